using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The background clouds, drawn in code: a few round puffs heaped on a flat base, with soft edges and a faint
/// blue shade on the undersides. Near white, so a sprite's colour sets the look; the same pictures every time.
/// </summary>
public static class CloudPictures
{
    public const int Width = 256;
    public const int Height = 128;

    /// <summary>A round puff, or with a half length a flat-bottomed bar the puffs sit on.</summary>
    private readonly record struct Puff(float X, float Y, float Radius, float HalfLength = 0f);
    private readonly record struct Shape(string Name, float BaseY, Puff[] Puffs);

    // In pixels, y down. Puffs are painted in this order, so later ones sit in front of earlier ones.
    private static readonly Shape[] Shapes =
    {
        new("cloud heap", 104f, new Puff[]
        {
            new(128f, 94f, 14f, 80f),
            new(52f, 90f, 20f), new(196f, 86f, 26f), new(86f, 72f, 32f), new(160f, 64f, 36f),
            new(122f, 52f, 40f), new(222f, 96f, 14f), new(110f, 88f, 24f), new(176f, 92f, 22f),
        }),
        new("cloud drift", 100f, new Puff[]
        {
            new(128f, 90f, 12f, 90f),
            new(34f, 90f, 12f), new(224f, 90f, 12f), new(60f, 80f, 22f), new(196f, 78f, 22f),
            new(96f, 68f, 28f), new(164f, 64f, 30f), new(130f, 58f, 30f), new(80f, 88f, 16f), new(146f, 86f, 18f),
        }),
        new("cloud tuft", 106f, new Puff[]
        {
            new(128f, 96f, 12f, 56f),
            new(72f, 92f, 18f), new(182f, 90f, 20f), new(100f, 70f, 30f), new(154f, 68f, 32f),
            new(128f, 46f, 34f), new(128f, 88f, 22f),
        }),
    };

    private static readonly Lazy<Texture>[] Cache = Shapes.Select((_, i) => new Lazy<Texture>(() => Make(i))).ToArray();

    public static int Count => Shapes.Length;

    /// <summary>A big heap with a crown in the middle.</summary>
    public static Texture Heap => Cache[0].Value;
    /// <summary>A long, low bank.</summary>
    public static Texture Drift => Cache[1].Value;
    /// <summary>A small, tall one.</summary>
    public static Texture Tuft => Cache[2].Value;

    /// <summary>Shared across scene loads, so the backend uploads each once.</summary>
    public static Texture Get(int index) => Cache[index].Value;

    /// <summary>A fresh copy of picture <paramref name="index"/> (0 to <see cref="Count"/> − 1).</summary>
    public static Texture Make(int index)
    {
        var shape = Shapes[index];
        const float soft = 5f;          // half the width of the fading rim, in pixels
        const float baseSoft = 4f;      // the base is crisper than the tops, but never a hard line
        var light = Vector2.Normalize(new Vector2(-0.35f, -1f)); // from the upper left; y points down
        float top = float.MaxValue;
        foreach (var puff in shape.Puffs) top = MathF.Min(top, puff.Y - puff.Radius);

        var pixels = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float coverage = 0f;
                float tone = 1f;
                foreach (var puff in shape.Puffs)
                {
                    var nearest = new Vector2(Math.Clamp(p.X, puff.X - puff.HalfLength, puff.X + puff.HalfLength), puff.Y);
                    var offset = p - nearest;
                    float d = offset.Length() - puff.Radius;
                    float c = SmoothStep(soft, -soft, d);
                    if (c <= 0f) continue;
                    // Each puff is lit as a ball, so where one overlaps another its rounded edge shows.
                    var normal = offset / (puff.Radius + soft);
                    float lit = 0.5f + 0.5f * Vector2.Dot(normal, light);
                    float puffTone = 0.9f + 0.1f * MathUtil.Clamp01(lit * 1.25f);
                    tone += (puffTone - tone) * c;
                    coverage = 1f - (1f - coverage) * (1f - c);
                }
                // A flat, slightly shaded base, as clouds have where they stop rising.
                float alpha = coverage * SmoothStep(shape.BaseY + baseSoft, shape.BaseY - baseSoft, p.Y);
                float height = MathUtil.Clamp01((shape.BaseY - p.Y) / (shape.BaseY - top));
                tone *= 0.95f + 0.05f * MathF.Sqrt(height);

                // Shade leans blue, never grey: r drops most, b least.
                int i = (y * Width + x) * 4;
                pixels[i] = To8(tone);
                pixels[i + 1] = To8(tone + (1f - tone) * 0.3f);
                pixels[i + 2] = To8(tone + (1f - tone) * 0.7f);
                pixels[i + 3] = To8(alpha);
            }
        return new Texture(shape.Name, Width, Height, pixels);
    }

    private static byte To8(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    private static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
