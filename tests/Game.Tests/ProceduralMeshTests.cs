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
}
