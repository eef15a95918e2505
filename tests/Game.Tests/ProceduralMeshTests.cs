using System.Numerics;
using Vellora.Engine;

namespace Vellora.Game.Tests;

public class ProceduralMeshTests
{
    public static TheoryData<string> Meshes => new() { "sector", "sector-shifted", "cylinder", "sphere" };

    private static Mesh Make(string kind) => kind switch
    {
        "sector" => ProceduralMeshes.RingSector("s", 0.62f, 2.25f, 0.5f, 43.6f),
        "sector-shifted" => ProceduralMeshes.RingSector("s", 0.62f, 2.25f, 0.5f, 21.1f, 1.4f),
        "cylinder" => ProceduralMeshes.Cylinder("c", 0.6f, 0f, -1f, 24),
        _ => ProceduralMeshes.Sphere("b", 0.3f),
    };

    // Faces must wind counter-clockwise seen from outside, so the renderer can cull back faces.
    [Theory, MemberData(nameof(Meshes))]
    public void EveryTriangleWindsTowardsItsNormal(string kind)
    {
        var m = Make(kind);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            if (face.LengthSquared() < 1e-12f) continue; // the sphere's poles
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"{kind}: triangle {t / 3} winds away from its normal");
        }
    }

    [Fact]
    public void SectorSpansItsRadiiAndHeight()
    {
        var m = ProceduralMeshes.RingSector("s", 0.62f, 2.25f, 0.5f, 90f);
        Assert.Equal(0.5f, m.LocalBounds.Size.Y, 4);
        Assert.Equal(2.25f, m.LocalBounds.Max.Z, 1); // the arc is cut in 9° steps
        float sin45 = MathF.Sin(MathF.PI / 4);
        Assert.Equal(2.25f * sin45, m.LocalBounds.Max.X, 3); // half the span each side of +z
        Assert.Equal(0.62f * sin45, m.LocalBounds.Min.Z, 3);
    }

    public static TheoryData<float, float, float> Eyes => new()
    {
        { 2.5f, 5.2f, 19f },   // where the camera sees the sun from (its sphere's seam and poles in view or not)
        { -2.5f, 5.2f, 19f },
        { 0f, 0f, -3f },
        { 0f, 40f, 0.01f },    // over a pole
    };

    // The fan must cover what the faces turned to the eye cover, no more: the same area seen from the eye, and
    // only the mesh's own corners.
    [Theory, MemberData(nameof(Eyes))]
    public void ASilhouetteCoversWhatTheFacesTurnedToTheEyeCover(float x, float y, float z)
    {
        var eye = new Vector3(x, y, z);
        var sphere = ProceduralMeshes.Sphere("sun", 0.95f, 20, 28);
        var outline = ProceduralMeshes.Silhouette("outline", sphere, eye);
        Assert.InRange(outline.TriangleCount, 20, 100); // of 1 120
        Assert.All(outline.Vertices, v => Assert.Contains(v, sphere.Vertices));

        // Areas on a plane across the line of sight, each triangle projected from the eye.
        var forward = Vector3.Normalize(-eye);
        var side = Vector3.Normalize(Vector3.Cross(forward, MathF.Abs(forward.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var up = Vector3.Cross(side, forward);
        Vector2 Project(Vector3 p)
        {
            var d = p - eye;
            float depth = Vector3.Dot(d, forward);
            return new Vector2(Vector3.Dot(d, side), Vector3.Dot(d, up)) / depth;
        }
        double Area(Mesh m, bool frontOnly)
        {
            double sum = 0;
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                Vector2 a = Project(m.Vertices[m.Indices[t]]), b = Project(m.Vertices[m.Indices[t + 1]]), c = Project(m.Vertices[m.Indices[t + 2]]);
                double twice = (b.X - a.X) * (double)(c.Y - a.Y) - (b.Y - a.Y) * (double)(c.X - a.X);
                if (frontOnly && twice <= 0) continue; // counter-clockwise on the plane is turned to the eye
                sum += Math.Abs(twice) / 2;
            }
            return sum;
        }
        double shown = Area(sphere, frontOnly: true), fan = Area(outline, frontOnly: false);
        Assert.Equal(shown, fan, shown * 1e-4);
        Assert.Equal(fan, Area(outline, frontOnly: true), fan * 1e-6); // every fan triangle faces the eye
    }

    [Fact]
    public void ASilhouetteIsRefusedForAnOpenMeshOrFromInside()
    {
        var face = new Mesh("face", [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 2, 0, 2, 3]);
        // A lone quad's outline is its own border: fine. Inside a sphere nothing faces the eye.
        Assert.Equal(2, ProceduralMeshes.Silhouette("quad", face, new Vector3(0.5f, 0.5f, 3f)).TriangleCount);
        Assert.Throws<ArgumentException>(() => ProceduralMeshes.Silhouette("in", ProceduralMeshes.Sphere("s", 1f), Vector3.Zero));
        // Two quads apart show two loops: no one fan covers them.
        var two = new Mesh("two", [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(3, 0, 0), new(4, 0, 0), new(4, 1, 0), new(3, 1, 0)],
            Enumerable.Repeat(Vector3.UnitZ, 8).ToArray(), [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7]);
        Assert.Throws<ArgumentException>(() => ProceduralMeshes.Silhouette("two", two, new Vector3(2f, 0.5f, 3f)));
    }
}
