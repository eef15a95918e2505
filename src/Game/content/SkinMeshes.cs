using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The ball's nine skins, built in code: a smooth ball, a gem, a rounded cube, a donut, a star, a pill, a soccer
/// ball, a die and a rugby ball. Each skin's row scales and turns the model, so each mesh is made at the size that
/// the row brings back to the ball's 0.6 across (the die at 1/0.3 of it, the donut at 1/4). The preview ball at home
/// does not scale skin 8, so it gets a full-size rugby ball of its own. Made once and shared.
/// </summary>
public static class SkinMeshes
{
    public const int Count = 9;
    /// <summary>The ball's width, the size every skin comes out at.</summary>
    public const float BallSize = Look.BallRadius * 2f;

    /// <summary>The scale each row of the play ball's table sets (1 = none).</summary>
    public static readonly float[] PlayScale = { 1f, 0.8f, 1f, 4f, 1f, 1f, 1f, 0.3f, 10f };

    public static readonly string[] Names = { "BALL", "GEM", "CUBE", "DONUT", "STAR", "PILL", "SOCCER", "DIE", "RUGBY" };

    /// <summary>The colour that stands for each skin in the shop.</summary>
    public static readonly Color[] ShopColors =
    {
        Look.Pink, Color.FromBytes(255, 110, 150), Color.FromBytes(255, 80, 130), Color.FromBytes(255, 130, 190),
        Look.Gold, Color.FromBytes(235, 60, 60), Color.FromBytes(245, 245, 245), Color.FromBytes(250, 248, 240), Color.FromBytes(150, 84, 40),
    };

    private static readonly Color Dough = Color.FromBytes(226, 164, 96);
    private static readonly Color Icing = Color.FromBytes(255, 122, 184);
    private static readonly Color PillRed = Color.FromBytes(235, 60, 60);
    private static readonly Color PillWhite = Color.FromBytes(250, 250, 250);
    private static readonly Color PatchDark = Color.FromBytes(34, 34, 44);
    private static readonly Color Pip = Color.FromBytes(40, 30, 60);
    private static readonly Color Leather = Color.FromBytes(150, 84, 40);
    private static readonly Color Band = Color.FromBytes(248, 244, 236);

    private static readonly Lazy<Mesh[]> Shared = new(() => new[]
    {
        Ball(BallSize),
        Gem(BallSize / 0.8f),
        RoundedCube("skin cube", BallSize * 0.93f, 0.2f, 8, Color.White, pips: false),
        Donut(BallSize / 4f),
        Star(BallSize),
        Pill(BallSize),
        Soccer(BallSize),
        // Turned 45° about the vertical, the die is wider than tall: its side is a bit under the ball's.
        RoundedCube("skin die", BallSize * 0.85f / 0.3f, 0.16f, 8, Color.White, pips: true),
        Rugby("skin rugby", BallSize / 10f),
    });

    private static readonly Lazy<Mesh> HomeRugby = new(() => Rugby("skin rugby home", BallSize));

    private static readonly Lazy<Material[]> Materials = new(() => new[]
    {
        new Material("skin donut", Color.White),
        new Material("skin star", Look.Gold, ShaderKind.SelfIlluminated) { Emission = 0.3f },
        new Material("skin pill", Color.White),
        new Material("skin soccer", Color.White),
        new Material("skin die", Color.FromBytes(250, 248, 240)),
        new Material("skin rugby", Color.White),
    });

    /// <summary>The play ball's meshes, one per skin number.</summary>
    public static Mesh[] PlayBallSkins() => (Mesh[])Shared.Value.Clone();

    /// <summary>The materials of skins 3 to 8, in that order.</summary>
    public static Material[] PlayBallMaterials() => (Material[])Materials.Value.Clone();

    /// <summary>The preview ball's meshes: the play ball's, but skin 8 at full size (its row there sets no scale).</summary>
    public static List<Mesh> HomeBallSkins()
    {
        var list = new List<Mesh>(Shared.Value);
        list[8] = HomeRugby.Value;
        return list;
    }

    public static List<Material> HomeBallMaterials() => new(Materials.Value);

    // ---- building ----

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Color> C = new();
        public readonly List<ushort> I = new();

        public int Add(Vector3 v, Vector3 n, Color c)
        {
            V.Add(v);
            N.Add(Vector3.Normalize(n));
            C.Add(c);
            return V.Count - 1;
        }

        /// <summary>A triangle wound counter-clockwise seen from outside, whichever order the corners come in.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0) (b, c) = (c, b);
            I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        /// <summary>A flat triangle with its own normal pointing away from <paramref name="inside"/>.</summary>
        public void FlatTri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color color)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) n = -n;
            Tri(Add(a, n, color), Add(b, n, color), Add(c, n, color));
        }

        /// <summary>A grid of (rows+1)×(cols+1) vertices from a surface function, joined into quads.</summary>
        public void Grid(int rows, int cols, Func<float, float, (Vector3 P, Vector3 N, Color C)> at)
        {
            int start = V.Count;
            for (int r = 0; r <= rows; r++)
                for (int s = 0; s <= cols; s++)
                {
                    var (p, n, c) = at((float)r / rows, (float)s / cols);
                    Add(p, n, c);
                }
            int row = cols + 1;
            for (int r = 0; r < rows; r++)
                for (int s = 0; s < cols; s++)
                {
                    int a = start + r * row + s;
                    Quad(a, a + row, a + row + 1, a + 1);
                }
        }

        /// <summary>Scales the whole mesh so its widest side is <paramref name="across"/>, centred on the origin.</summary>
        public Mesh Build(string name, float across)
        {
            var box = Bounds.Of(V.ToArray());
            var size = box.Size;
            float k = across / MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            var verts = V.Select(v => (v - box.Center) * k).ToArray();
            return new Mesh(name, verts, N.ToArray(), I.ToArray(), colors: C.ToArray());
        }
    }

    private static Mesh Ball(float across)
    {
        var b = new Builder();
        b.Grid(18, 28, (r, s) =>
        {
            float phi = MathF.PI * r, theta = MathF.Tau * s;
            var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
            return (n, n, Color.White);
        });
        return b.Build("skin ball", across);
    }

    /// <summary>An icosahedron standing on a vertex, every face flat like a cut stone.</summary>
    private static Mesh Gem(float across)
    {
        var v = IcosahedronVertices();
        var b = new Builder();
        foreach (var (i, j, k) in IcosahedronFaces(v))
        {
            float shade = 0.88f + 0.12f * MathF.Abs(Vector3.Normalize(v[i] + v[j] + v[k]).Y);
            b.FlatTri(v[i], v[j], v[k], Vector3.Zero, new Color(shade, shade, shade, 1f));
        }
        return b.Build("skin gem", across);
    }

    private static Vector3[] IcosahedronVertices(bool vertexUp = true)
    {
        float p = (1f + MathF.Sqrt(5f)) * 0.5f;
        var list = new List<Vector3>();
        foreach (float s1 in new[] { -1f, 1f })
            foreach (float s2 in new[] { -1f, 1f })
            {
                list.Add(new Vector3(0, s1, s2 * p));
                list.Add(new Vector3(s1, s2 * p, 0));
                list.Add(new Vector3(s2 * p, 0, s1));
            }
        var verts = list.Select(Vector3.Normalize).ToArray();
        if (!vertexUp) return verts;
        // Turn the vertex nearest +y onto the axis, so the gem stands on a point.
        var top = verts[1];
        var axis = Vector3.Cross(top, Vector3.UnitY);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Vector3.Dot(top, Vector3.UnitY)));
        return verts.Select(x => Vector3.Transform(x, turn)).ToArray();
    }

    /// <summary>The twenty faces: every triple of mutually neighbouring vertices.</summary>
    private static List<(int, int, int)> IcosahedronFaces(Vector3[] v)
    {
        float edge = float.MaxValue;
        for (int j = 1; j < v.Length; j++) edge = MathF.Min(edge, Vector3.Distance(v[0], v[j]));
        bool Near(int a, int c) => Vector3.Distance(v[a], v[c]) < edge * 1.01f;
        var faces = new List<(int, int, int)>();
        for (int i = 0; i < v.Length; i++)
            for (int j = i + 1; j < v.Length; j++)
                for (int k = j + 1; k < v.Length; k++)
                    if (Near(i, j) && Near(j, k) && Near(i, k)) faces.Add((i, j, k));
        return faces;
    }

    /// <summary>A cube with rounded edges; the die gets its pips, one to six with opposite faces adding to seven.</summary>
    private static Mesh RoundedCube(string name, float across, float roundness, int steps, Color body, bool pips)
    {
        var b = new Builder();
        float inner = 1f - roundness;
        // Each face: a grid over [-1, 1]², pulled onto the rounded box.
        var faces = new (Vector3 N, Vector3 U, Vector3 W)[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        int n = steps * 2;
        foreach (var (fn, fu, fw) in faces)
        {
            b.Grid(n, n, (r, s) =>
            {
                // Points bunch towards the edges, where the surface bends.
                float u = Bunch(r * 2f - 1f, inner), w = Bunch(s * 2f - 1f, inner);
                var p = fn + fu * u + fw * w;
                var core = Vector3.Clamp(p, new Vector3(-inner), new Vector3(inner));
                var normal = p - core;
                normal = normal.LengthSquared() < 1e-8f ? fn : Vector3.Normalize(normal);
                return (core + normal * roundness, normal, body);
            });
        }
        if (pips)
        {
            // Faces +z, -z, +x, -x, +y, -y show 1, 6, 2, 5, 3, 4.
            var layout = new (Vector3 N, Vector3 U, Vector3 W, int Count)[]
            {
                (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 1), (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 6),
                (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 2), (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 5),
                (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 3), (-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 4),
            };
            foreach (var (fn, fu, fw, count) in layout)
                foreach (var (pu, pw) in PipSpots(count))
                    Disc(b, fn * 1.004f + fu * pu + fw * pw, fn, fu, fw, count == 1 ? 0.2f : 0.15f, Pip);
        }
        return b.Build(name, across);
    }

    /// <summary>Half the steps cover the flat middle, half the rounded rim, so the edges bend smoothly.</summary>
    private static float Bunch(float t, float inner)
    {
        float a = MathF.Abs(t);
        float x = a < 0.5f ? a * 2f * inner : inner + (a - 0.5f) * 2f * (1f - inner);
        return MathF.Sign(t) * x;
    }

    private static IEnumerable<(float, float)> PipSpots(int count)
    {
        const float d = 0.48f;
        return count switch
        {
            1 => new[] { (0f, 0f) },
            2 => new[] { (d, -d), (-d, d) },
            3 => new[] { (d, -d), (0f, 0f), (-d, d) },
            4 => new[] { (d, d), (d, -d), (-d, d), (-d, -d) },
            5 => new[] { (d, d), (d, -d), (0f, 0f), (-d, d), (-d, -d) },
            _ => new[] { (d, d), (0f, d), (-d, d), (d, -d), (0f, -d), (-d, -d) },
        };
    }

    private static void Disc(Builder b, Vector3 centre, Vector3 normal, Vector3 u, Vector3 w, float radius, Color color)
    {
        const int segments = 14;
        int c = b.Add(centre, normal, color);
        int first = b.V.Count;
        for (int s = 0; s < segments; s++)
        {
            float a = MathF.Tau * s / segments;
            b.Add(centre + (u * MathF.Cos(a) + w * MathF.Sin(a)) * radius, normal, color);
        }
        for (int s = 0; s < segments; s++) b.Tri(c, first + s, first + (s + 1) % segments);
    }

    /// <summary>A ring doughnut standing up to face the camera, iced on its front.</summary>
    private static Mesh Donut(float across)
    {
        var b = new Builder();
        const float major = 0.62f, minor = 0.38f;
        b.Grid(24, 40, (r, s) =>
        {
            float around = MathF.Tau * s, tube = MathF.Tau * r;
            var centre = new Vector3(MathF.Cos(around), MathF.Sin(around), 0) * major;
            var n = Vector3.Normalize(centre) * MathF.Cos(tube) + new Vector3(0, 0, MathF.Sin(tube));
            // The camera looks along +z: the icing covers the -z half, its edge a little wavy.
            float edge = 0.12f * MathF.Sin(around * 7f);
            var colour = n.Z < edge ? Icing : Dough;
            return (centre + n * minor, n, colour);
        });
        return b.Build("skin donut", across);
    }

    /// <summary>A five-pointed star with ridged faces, pointing up.</summary>
    private static Mesh Star(float across)
    {
        var b = new Builder();
        var rim = new Vector3[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * 0.5f + MathF.Tau * i / 10f;
            float r = i % 2 == 0 ? 1f : 0.45f;
            rim[i] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
        }
        var front = new Vector3(0, 0, -0.42f);
        var back = new Vector3(0, 0, 0.42f);
        for (int i = 0; i < 10; i++)
        {
            var p = rim[i];
            var q = rim[(i + 1) % 10];
            var light = new Color(1f, 1f, 1f, 1f);
            var dim = new Color(0.86f, 0.86f, 0.86f, 1f);
            b.FlatTri(front, p, q, Vector3.Zero, i % 2 == 0 ? light : dim);
            b.FlatTri(back, p, q, Vector3.Zero, i % 2 == 0 ? light : dim);
        }
        return b.Build("skin star", across);
    }

    /// <summary>An upright pill, red over white.</summary>
    private static Mesh Pill(float across)
    {
        var b = new Builder();
        const float radius = 0.34f, half = 0.16f;
        for (int top = 0; top < 2; top++)
        {
            float sign = top == 1 ? 1f : -1f;
            var colour = top == 1 ? PillRed : PillWhite;
            // From the waist (y = 0) up the side, then over the cap to the pole.
            b.Grid(14, 28, (r, s) =>
            {
                float around = MathF.Tau * s;
                var dir = new Vector3(MathF.Sin(around), 0, MathF.Cos(around));
                if (r < 0.25f)
                {
                    float y = half * (r / 0.25f);
                    return (dir * radius + new Vector3(0, sign * y, 0), dir, colour);
                }
                float phi = MathF.PI * 0.5f * (r - 0.25f) / 0.75f;
                var n = dir * MathF.Cos(phi) + new Vector3(0, sign * MathF.Sin(phi), 0);
                return (n * radius + new Vector3(0, sign * half, 0), n, colour);
            });
        }
        return b.Build("skin pill", across);
    }

    /// <summary>A truncated icosahedron blown up into a ball: twelve dark pentagons among white hexagons.</summary>
    private static Mesh Soccer(float across)
    {
        var v = IcosahedronVertices(vertexUp: false);
        var faces = IcosahedronFaces(v);
        var b = new Builder();
        Vector3 Cut(int from, int to) => v[from] + (v[to] - v[from]) / 3f;

        for (int a = 0; a < v.Length; a++)
        {
            var ring = new List<Vector3>();
            foreach (var (i, j, k) in faces)
            {
                if (i == a || j == a || k == a)
                    foreach (int o in new[] { i, j, k })
                        if (o != a && !ring.Any(p => Vector3.Distance(p, Cut(a, o)) < 1e-4f)) ring.Add(Cut(a, o));
            }
            Patch(b, SortAround(ring, v[a]), PatchDark);
        }
        foreach (var (i, j, k) in faces)
            Patch(b, SortAround(new List<Vector3> { Cut(i, j), Cut(j, i), Cut(j, k), Cut(k, j), Cut(k, i), Cut(i, k) }, v[i] + v[j] + v[k]), PillWhite);
        return b.Build("skin soccer", across);
    }

    private static List<Vector3> SortAround(List<Vector3> points, Vector3 axis)
    {
        axis = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var w = Vector3.Cross(axis, u);
        return points.OrderBy(p => MathF.Atan2(Vector3.Dot(p, w), Vector3.Dot(p, u))).ToList();
    }

    /// <summary>A polygon of the ball: fan triangles from its centre, subdivided and pushed onto the sphere.</summary>
    private static void Patch(Builder b, List<Vector3> ring, Color colour)
    {
        const int n = 3;
        var centre = ring.Aggregate(Vector3.Zero, (s, p) => s + p) / ring.Count;
        for (int e = 0; e < ring.Count; e++)
        {
            var p = ring[e];
            var q = ring[(e + 1) % ring.Count];
            var idx = new int[n + 1, n + 1];
            for (int i = 0; i <= n; i++)
                for (int j = 0; i + j <= n; j++)
                {
                    var x = Vector3.Normalize(centre + (p - centre) * i / n + (q - centre) * j / n);
                    idx[i, j] = b.Add(x, x, colour);
                }
            for (int i = 0; i < n; i++)
                for (int j = 0; i + j < n; j++)
                {
                    b.Tri(idx[i, j], idx[i + 1, j], idx[i, j + 1]);
                    if (i + j + 1 < n) b.Tri(idx[i + 1, j], idx[i + 1, j + 1], idx[i, j + 1]);
                }
        }
    }

    /// <summary>
    /// A rugby ball lying along z with two white bands. Its row turns it 90° about the vertical, so it lies across
    /// the picture, and 30° about its long axis, which tilts the bands; being long and thin along z keeps its
    /// bounding box, and so the bounce, close to the ball's.
    /// </summary>
    private static Mesh Rugby(string name, float across)
    {
        var b = new Builder();
        const float a = 1f, r = 0.68f;
        const int strips = 30;
        for (int k = 0; k < strips; k++)
        {
            float t0 = (float)k / strips, t1 = (float)(k + 1) / strips, mid = (t0 + t1) * 0.5f;
            float zMid = MathF.Abs(MathF.Cos(MathF.PI * mid));
            var colour = zMid > 0.62f && zMid < 0.74f ? Band : Leather;
            b.Grid(1, 28, (row, s) =>
            {
                float phi = MathF.PI * (row == 0 ? t0 : t1);
                float around = MathF.Tau * s;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(around), MathF.Sin(phi) * MathF.Sin(around), MathF.Cos(phi));
                var p = new Vector3(unit.X * r, unit.Y * r, unit.Z * a);
                var n = new Vector3(p.X / (r * r), p.Y / (r * r), p.Z / (a * a));
                if (n.LengthSquared() < 1e-8f) n = Vector3.UnitZ * MathF.Sign(p.Z == 0 ? 1 : p.Z);
                return (p, n, colour);
            });
        }
        return b.Build(name, across);
    }
}
