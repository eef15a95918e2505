using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The sun's shape, by where it sits from the camera.</summary>
public static class SunMeshes
{
    private static readonly Lazy<Mesh> Sphere = new(() => ProceduralMeshes.Sphere("sun", 0.95f, 20, 28));
    private static readonly Dictionary<Vector3, Mesh> Outlines = new();

    /// <summary>
    /// The sun rides with the camera, so the camera always sees its sphere from the same place: one flat colour,
    /// it is drawn as the outline the sphere shows from there, the same pixels from 60 triangles instead of 1 120.
    /// </summary>
    public static Mesh SeenFrom(Vector3 localPosition)
    {
        lock (Outlines)
        {
            if (!Outlines.TryGetValue(localPosition, out var mesh))
            {
                Outlines[localPosition] = mesh = ProceduralMeshes.Silhouette("sun", Sphere.Value, -localPosition);
                // Levels put the sun on either side: its mirror is made now, not in the middle of play.
                var mirror = localPosition with { X = -localPosition.X };
                if (!Outlines.ContainsKey(mirror)) Outlines[mirror] = ProceduralMeshes.Silhouette("sun", Sphere.Value, -mirror);
            }
            return mesh;
        }
    }
}
