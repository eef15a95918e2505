using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Vellora.Engine.RaylibBackend;

/// <summary>A 2D vertex in window pixels with its texture coordinate.</summary>
internal struct UiVertex(float x, float y, float u, float v)
{
    public float X = x, Y = y, U = u, V = v;
}

/// <summary>Keeps the side of a line through <see cref="Point"/> that <see cref="Normal"/> points to.</summary>
internal readonly struct HalfPlane(Vector2 normal, Vector2 point)
{
    public readonly Vector2 Normal = normal;
    public readonly Vector2 Point = point;

    public float Side(in UiVertex v) => Normal.X * (v.X - Point.X) + Normal.Y * (v.Y - Point.Y);
}

/// <summary>
/// Which part of an image a fill amount keeps, as at most two convex pieces, each cut by at most two half-planes:
/// horizontal fills cut at one vertical line; a radial sweep of up to half a turn is one wedge, more is two.
/// </summary>
internal struct FillMask
{
    public int Pieces;
    public int Planes;
    public HalfPlane A0, A1, B0, B1;

    public static FillMask Whole => new() { Pieces = 1, Planes = 0 };

    public static FillMask Make(FillMethod method, float amount, float left, float top, float right, float bottom)
    {
        if (method == FillMethod.None || amount >= 1f) return Whole;
        if (amount <= 0f) return default;
        if (method == FillMethod.Horizontal)
        {
            float cut = left + (right - left) * amount;
            return new FillMask { Pieces = 1, Planes = 1, A0 = new HalfPlane(new Vector2(-1f, 0f), new Vector2(cut, 0f)) };
        }
        // Angles run clockwise on screen from straight up, measured in the rectangle's own proportions, so a
        // quarter fill is exactly one quadrant of any rectangle.
        var c = new Vector2((left + right) * 0.5f, (top + bottom) * 0.5f);
        var half = new Vector2((right - left) * 0.5f, (bottom - top) * 0.5f);
        float end = amount * MathF.Tau;
        if (amount <= 0.5f)
            return new FillMask { Pieces = 1, Planes = 2, A0 = After(0f, c, half), A1 = Before(end, c, half) };
        return new FillMask
        {
            Pieces = 2,
            Planes = 2,
            A0 = After(0f, c, half),
            A1 = Before(MathF.PI, c, half),
            B0 = After(MathF.PI, c, half),
            B1 = Before(end, c, half),
        };
    }

    private static Vector2 Direction(float angle, Vector2 half) => new(MathF.Sin(angle) * half.X, -MathF.Cos(angle) * half.Y);

    // Points clockwise of the ray at this angle (y down: cross(d, p) >= 0).
    private static HalfPlane After(float angle, Vector2 c, Vector2 half)
    {
        var d = Direction(angle, half);
        return new HalfPlane(new Vector2(-d.Y, d.X), c);
    }

    // Points counter-clockwise of the ray at this angle (cross(p, d) >= 0).
    private static HalfPlane Before(float angle, Vector2 c, Vector2 half)
    {
        var d = Direction(angle, half);
        return new HalfPlane(new Vector2(d.Y, -d.X), c);
    }
}

/// <summary>Emits textured, tinted triangles into raylib's 2D batch, optionally cut by a fill mask.</summary>
internal static class UiGeometry
{
    private const int Quads = 0x0007; // RL_QUADS

    /// <summary>An axis-aligned quad (top left to bottom right) with its texture rectangle, cut by the mask.</summary>
    public static void Quad(uint texture, RlColor color, float l, float t, float r, float b, float u0, float v0, float u1, float v1, in FillMask mask)
    {
        if (r <= l || b <= t || mask.Pieces == 0) return;
        Span<UiVertex> quad = stackalloc UiVertex[4];
        quad[0] = new UiVertex(l, t, u0, v0);
        quad[1] = new UiVertex(l, b, u0, v1);
        quad[2] = new UiVertex(r, b, u1, v1);
        quad[3] = new UiVertex(r, t, u1, v0);
        if (mask.Planes == 0)
        {
            Polygon(texture, color, quad);
            return;
        }
        Span<UiVertex> a = stackalloc UiVertex[8];
        Span<UiVertex> c = stackalloc UiVertex[8];
        for (int piece = 0; piece < mask.Pieces; piece++)
        {
            var p0 = piece == 0 ? mask.A0 : mask.B0;
            var p1 = piece == 0 ? mask.A1 : mask.B1;
            int n = Clip(quad, a, p0);
            if (mask.Planes > 1) n = Clip(a[..n], c, p1);
            if (n >= 3) Polygon(texture, color, mask.Planes > 1 ? c[..n] : a[..n]);
        }
    }

    /// <summary>Sutherland–Hodgman against one half-plane; a convex polygon stays convex.</summary>
    private static int Clip(ReadOnlySpan<UiVertex> input, Span<UiVertex> output, in HalfPlane plane)
    {
        int n = 0;
        for (int i = 0; i < input.Length; i++)
        {
            var cur = input[i];
            var next = input[(i + 1) % input.Length];
            float sc = plane.Side(cur), sn = plane.Side(next);
            if (sc >= 0f) output[n++] = cur;
            if ((sc >= 0f) != (sn >= 0f))
            {
                float k = sc / (sc - sn);
                output[n++] = new UiVertex(
                    cur.X + (next.X - cur.X) * k, cur.Y + (next.Y - cur.Y) * k,
                    cur.U + (next.U - cur.U) * k, cur.V + (next.V - cur.V) * k);
            }
        }
        return n;
    }

    /// <summary>A convex polygon as a fan of quads (the last one folded into a triangle when the count is odd).
    /// Quads, as raylib's own 2D drawing uses: a change of draw mode would reset the batch's texture.</summary>
    public static void Polygon(uint texture, RlColor color, ReadOnlySpan<UiVertex> poly)
    {
        int n = poly.Length;
        if (n < 3) return;
        int quads = (n - 1) / 2;
        // A full batch is drawn here, before the quads begin; the flush resets the texture, so set it after.
        Rlgl.CheckRenderBatchLimit(quads * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i + 1 < n; i += 2)
        {
            Vertex(poly[0]);
            Vertex(poly[i]);
            Vertex(poly[i + 1]);
            Vertex(poly[i + 2 < n ? i + 2 : i + 1]);
        }
        Rlgl.End();
    }

    private static void Vertex(in UiVertex v)
    {
        Rlgl.TexCoord2f(v.U, v.V);
        Rlgl.Vertex2f(v.X, v.Y);
    }
}
