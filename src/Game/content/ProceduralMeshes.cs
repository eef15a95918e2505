using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>Meshes the game builds in code.</summary>
public static class ProceduralMeshes
{
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<ushort> I = new();

        public int Add(Vector3 v, Vector3 n)
        {
            V.Add(v);
            N.Add(Vector3.Normalize(n));
            return V.Count - 1;
        }

        public void Quad(int a, int b, int c, int d)
        {
            I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c);
            I.Add((ushort)a); I.Add((ushort)c); I.Add((ushort)d);
        }

        public void Tri(int a, int b, int c)
        {
            I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c);
        }

        /// <summary>A flat quad with its own normal, wound counter-clockwise seen from the normal's side.</summary>
        public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var n = Vector3.Cross(b - a, c - a);
            int i0 = Add(a, n), i1 = Add(b, n), i2 = Add(c, n), i3 = Add(d, n);
            Quad(i0, i1, i2, i3);
        }

        public Mesh Build(string name) => new(name, V.ToArray(), N.ToArray(), I.ToArray());
    }

    private static Vector3 Polar(float radius, float angleRad, float y) =>
        new(MathF.Sin(angleRad) * radius, y, MathF.Cos(angleRad) * radius);

    /// <summary>
    /// One part of a ring: an annular sector centred on local +z, spanning <paramref name="spanDegrees"/>
    /// about the y axis, between two radii, <paramref name="height"/> tall and centred on y = 0.
    /// With <paramref name="shiftZ"/> the whole sector moves by -shiftZ along z, so a part can have its own
    /// centre as its origin.
    /// </summary>
    public static Mesh RingSector(string name, float innerRadius, float outerRadius, float height, float spanDegrees, float shiftZ = 0f)
    {
        var b = new Builder();
        float half = spanDegrees * 0.5f * MathUtil.Deg2Rad;
        int segments = Math.Max(2, (int)MathF.Ceiling(spanDegrees / 9f));
        float top = height * 0.5f, bottom = -height * 0.5f;

        // Top and bottom faces: one fan strip per segment.
        for (int face = 0; face < 2; face++)
        {
            float y = face == 0 ? top : bottom;
            var n = face == 0 ? Vector3.UnitY : -Vector3.UnitY;
            int start = b.V.Count;
            for (int s = 0; s <= segments; s++)
            {
                float a = -half + 2f * half * s / segments;
                b.Add(Polar(innerRadius, a, y), n);
                b.Add(Polar(outerRadius, a, y), n);
            }
            for (int s = 0; s < segments; s++)
            {
                int i0 = start + s * 2, o0 = i0 + 1, i1 = i0 + 2, o1 = i0 + 3;
                if (face == 0) b.Quad(i0, o0, o1, i1);
                else b.Quad(i0, i1, o1, o0);
            }
        }

        // Outer and inner walls with smooth normals.
        for (int wall = 0; wall < 2; wall++)
        {
            float r = wall == 0 ? outerRadius : innerRadius;
            float sign = wall == 0 ? 1f : -1f;
            int start = b.V.Count;
            for (int s = 0; s <= segments; s++)
            {
                float a = -half + 2f * half * s / segments;
                var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * sign;
                b.Add(Polar(r, a, top), n);
                b.Add(Polar(r, a, bottom), n);
            }
            for (int s = 0; s < segments; s++)
            {
                int t0 = start + s * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
                if (wall == 0) b.Quad(t0, b0, b1, t1);
                else b.Quad(t0, t1, b1, b0);
            }
        }

        // The two flat ends that face the gaps.
        for (int end = 0; end < 2; end++)
        {
            float a = end == 0 ? -half : half;
            Vector3 it = Polar(innerRadius, a, top), ot = Polar(outerRadius, a, top);
            Vector3 ib = Polar(innerRadius, a, bottom), ob = Polar(outerRadius, a, bottom);
            if (end == 0) b.FlatQuad(it, ot, ob, ib);
            else b.FlatQuad(ot, it, ib, ob);
        }
        if (shiftZ != 0f)
            for (int i = 0; i < b.V.Count; i++) b.V[i] -= new Vector3(0, 0, shiftZ);
        return b.Build(name);
    }

    /// <summary>A capped cylinder on the y axis from <paramref name="yTop"/> down to <paramref name="yBottom"/>.</summary>
    public static Mesh Cylinder(string name, float radius, float yTop, float yBottom, int segments = 32)
    {
        var b = new Builder();
        int start = b.V.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.Add(Polar(radius, a, yTop), n);
            b.Add(Polar(radius, a, yBottom), n);
        }
        for (int s = 0; s < segments; s++)
        {
            int t0 = start + s * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            b.Quad(t0, b0, b1, t1);
        }
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? yTop : yBottom;
            var n = cap == 0 ? Vector3.UnitY : -Vector3.UnitY;
            int centre = b.Add(new Vector3(0, y, 0), n);
            int ring = b.V.Count;
            for (int s = 0; s <= segments; s++) b.Add(Polar(radius, MathF.Tau * s / segments, y), n);
            for (int s = 0; s < segments; s++)
            {
                if (cap == 0) b.Tri(centre, ring + s, ring + s + 1);
                else b.Tri(centre, ring + s + 1, ring + s);
            }
        }
        return b.Build(name);
    }

    /// <summary>
    /// What a closed convex mesh shows of itself from <paramref name="eye"/> (in the mesh's space), as a fan over
    /// the loop of edges between the faces turned to the eye and those turned away. The loop's corners are the
    /// mesh's own, so for a mesh of one flat colour, seen from that point, the fan covers exactly the pixels the
    /// mesh does, with a fraction of its triangles. Its normals face the eye.
    /// </summary>
    public static Mesh Silhouette(string name, Mesh convex, Vector3 eye)
    {
        var v = convex.Vertices;
        var idx = convex.Indices;
        // Corners at one place are one corner (a sphere's seam and poles repeat them).
        var corner = new int[v.Length];
        var firstAt = new Dictionary<Vector3, int>();
        for (int i = 0; i < v.Length; i++)
        {
            var key = new Vector3(MathF.Round(v[i].X, 5), MathF.Round(v[i].Y, 5), MathF.Round(v[i].Z, 5));
            if (!firstAt.TryGetValue(key, out int first)) firstAt[key] = first = i;
            corner[i] = first;
        }
        // Directed edges of the faces turned to the eye; an edge whose reverse is among them lies inside the outline.
        var edges = new Dictionary<(int From, int To), (int From, int To)>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if (corner[a] == corner[b] || corner[b] == corner[c] || corner[c] == corner[a]) continue;
            if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), eye - v[a]) <= 0f) continue;
            foreach (var (from, to) in new[] { (a, b), (b, c), (c, a) })
                if (!edges.Remove((corner[to], corner[from]))) edges[(corner[from], corner[to])] = (from, to);
        }
        if (edges.Count < 3) throw new ArgumentException($"{convex.Name} shows no outline from {eye}");
        var next = new Dictionary<int, (int From, int To)>();
        foreach (var (key, edge) in edges)
            if (!next.TryAdd(key.From, edge)) throw new ArgumentException($"{convex.Name} is not convex: its outline from {eye} branches");
        var loop = new List<int>(edges.Count);
        int start = edges.Keys.First().From, at = start;
        do
        {
            if (!next.TryGetValue(at, out var edge) || loop.Count == edges.Count)
                throw new ArgumentException($"{convex.Name} is not closed: its outline from {eye} does not close");
            loop.Add(edge.From);
            at = corner[edge.To];
        }
        while (at != start);
        if (loop.Count != edges.Count) throw new ArgumentException($"{convex.Name}'s outline from {eye} is more than one loop");

        var b2 = new Builder();
        var centre = Vector3.Zero;
        foreach (int i in loop) centre += v[i];
        var towardsEye = eye - centre / loop.Count;
        foreach (int i in loop) b2.Add(v[i], towardsEye);
        for (int k = 1; k + 1 < loop.Count; k++) b2.Tri(0, k, k + 1);
        return b2.Build(name);
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(string name, float radius, int rings = 16, int segments = 24)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Add(n * radius, n);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                b.Quad(a, c, c + 1, a + 1);
            }
        return b.Build(name);
    }
}
