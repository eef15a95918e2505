using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The application's icon, drawn in code like the game's other pictures: a rounded tile in the game's violet to
/// pink, a white ball over a tower of three coloured rings on a pillar. Rows run top to bottom (as in a PNG file).
/// </summary>
public static class AppIcon
{
    public const int Size = 256;

    private static readonly Color Top = Color.FromBytes(91, 60, 196);
    private static readonly Color Bottom = Color.FromBytes(255, 61, 110);
    private static readonly Color Pillar = Color.FromBytes(250, 240, 255);
    private static readonly Color[] Rings = { Color.FromBytes(38, 196, 110), Color.FromBytes(255, 205, 64), Color.FromBytes(64, 200, 255) };

    public static Texture Make(int size = Size)
    {
        var picture = new Texture("vellora icon", size, size);
        float s = size / 256f;
        var pixels = new Vector4[size * size];

        // The tile.
        Fill(pixels, size, (x, y) => RoundedBox(x, y, 128 * s, 128 * s, 118 * s, 118 * s, 54 * s),
            (_, y) => Mix(Top, Bottom, y / size));

        // Rings from the bottom up; the pillar's piece above each ring is drawn after it, so the next ring covers it.
        float[] ringY = { 196, 150, 104 };
        PillarPiece(pixels, size, s, 222, ringY[0]);
        for (int i = 0; i < ringY.Length; i++)
        {
            float cy = ringY[i] * s;
            var c = Rings[i];
            Fill(pixels, size, (x, y) => Ellipse(x, y, 128 * s, cy + 12 * s, 86 * s, 26 * s), (_, _) => Shade(c, 0.7f));
            Fill(pixels, size, (x, y) => Ellipse(x, y, 128 * s, cy, 86 * s, 26 * s), (_, _) => c);
            PillarPiece(pixels, size, s, ringY[i], i + 1 < ringY.Length ? ringY[i + 1] : 84);
        }

        // The ball, lit from the top left.
        Fill(pixels, size, (x, y) => Circle(x, y, 128 * s, 60 * s, 26 * s), (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x, y), new Vector2(118 * s, 50 * s)) / (40 * s);
            return Mix(Color.White, Color.FromBytes(255, 190, 215), Math.Clamp(d, 0f, 1f));
        });

        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            // Straight alpha: a fully transparent pixel keeps the tile's edge colour so filtering leaves no dark seam.
            picture.SetPixel(i % size, i / size, new Color(p.X, p.Y, p.Z, p.W));
        }
        picture.MarkChanged();
        return picture;
    }

    private static void PillarPiece(Vector4[] pixels, int size, float s, float fromY, float toY) =>
        Fill(pixels, size, (x, y) => RoundedBox(x, y, 128 * s, (fromY + toY) * 0.5f * s, 13 * s, MathF.Abs(fromY - toY) * 0.5f * s, 2 * s),
            (x, _) => Mix(Pillar, Shade(Pillar, 0.75f), Math.Clamp((x - 115 * s) / (26 * s), 0f, 1f)));

    /// <summary>Paints a shape (a signed distance in pixels) over what is there, with a pixel's worth of soft edge.</summary>
    private static void Fill(Vector4[] pixels, int size, Func<float, float, float> distance, Func<float, float, Color> color)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cover = Math.Clamp(0.5f - distance(px, py), 0f, 1f);
                if (cover <= 0f) continue;
                var c = color(px, py);
                ref var dst = ref pixels[y * size + x];
                float a = c.A * cover;
                float outA = a + dst.W * (1f - a);
                var rgb = (new Vector3(c.R, c.G, c.B) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / MathF.Max(outA, 1e-6f);
                dst = new Vector4(rgb, outA);
            }
    }

    private static float Circle(float x, float y, float cx, float cy, float r) => Vector2.Distance(new(x, y), new(cx, cy)) - r;

    // Not an exact distance, but within a pixel of one near the edge, which is all the soft edge needs.
    private static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float k = MathF.Sqrt((x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry));
        return (k - 1f) * MathF.Min(rx, ry);
    }

    private static float RoundedBox(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        return new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
