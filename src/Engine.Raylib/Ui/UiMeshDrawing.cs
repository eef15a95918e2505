/*
 * Draws a mesh inside a UI rectangle through raylib's 2D batch. DrawMesh scales the mesh by the
 * centre and radius from Fit, then fills per-vertex arrays with screen point, depth and
 * brightness. A second pass keeps the faces turned to the viewer and sorts them, and Corner emits
 * their vertices from those arrays. The arrays and the saturation are fields overwritten by each
 * draw, so Corner is valid only after DrawMesh has filled them for the same mesh.
 */
using System.Numerics;
using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// Meshes in the UI, drawn with the 2D batch: vertices turned and lit on the CPU, faces turned away dropped, the
/// rest painted far to near. The meshes shown this way are small (a few thousand faces), so this costs little
/// and needs no depth buffer, viewport or shader of its own.
/// </summary>
internal sealed partial class UiRenderer
{
    private Vector2[] _meshPoints = new Vector2[256];
    private float[] _meshShade = new float[256];
    private float[] _meshDepth = new float[256];
    private float[] _faceDepth = new float[256];
    private int[] _faceOrder = new int[256];
    /// <summary>
    /// Keyed by reference, and an entry counts only while its Version equals the mesh's: vertices
    /// changed under the same Version keep the old fit.
    /// </summary>
    private readonly Dictionary<Mesh, (int Version, Vector3 Centre, float Radius)> _meshFits = new(ReferenceEqualityComparer.Instance);

    private void DrawMesh(UiMesh graphic, in UiDrawItem item, float s)
    {
        if (graphic.Mesh is not { } mesh || mesh.Vertices.Length == 0) return;
        var tint = EventSystem.Multiply(graphic.Color, item.Tint);
        if (tint.A <= 0f) return;
        ToPixels(item.Rect, s, out float l, out float t, out float r, out float b);
        if (r <= l || b <= t) return;

        var (centre, radius) = Fit(mesh);
        // Pixels per mesh unit. A 100×60 rectangle with Fill 1 and radius 2 gives 30 / 2 = 15. The
        // radius spans the farthest vertex from the centre, so at Fill 1 or less no rotation
        // leaves the rectangle. The floor avoids dividing by zero when all vertices coincide.
        float k = MathF.Min(r - l, b - t) * 0.5f * graphic.Fill / MathF.Max(radius, 1e-6f);
        float cx = (l + r) * 0.5f, cy = (t + b) * 0.5f;
        var rotation = graphic.Rotation;
        var light = graphic.TowardsLight;
        float ambient = Math.Clamp(graphic.Ambient, 0f, 1f);

        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        int n = vertices.Length;
        if (_meshPoints.Length < n)
        {
            _meshPoints = new Vector2[n];
            _meshShade = new float[n];
            _meshDepth = new float[n];
        }
        // Taken after the growth above; earlier it could be the old, shorter array.
        var depth = _meshDepth;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(vertices[i] - centre, rotation);
            var normal = Vector3.Transform(normals[i], rotation);
            // Mesh y points up and window y down, hence the minus.
            _meshPoints[i] = new Vector2(cx + p.X * k, cy - p.Y * k);
            depth[i] = p.Z;
            float lit = MathF.Max(0f, Vector3.Dot(normal, light));
            // A touch of rim on the silhouette, so dark skins still read against a dark card.
            float rim = MathF.Pow(1f - MathF.Min(1f, MathF.Abs(normal.Z)), 3f) * 0.25f;
            // Ambient 0.4 with lit 0.5 and no rim gives 0.4 + 0.6 × 0.5 = 0.7. The sum may pass 1,
            // and Byte then clips the channel.
            _meshShade[i] = MathF.Min(1.15f, ambient + (1f - ambient) * lit + rim);
        }

        var indices = mesh.Indices;
        int faces = indices.Length / 3, kept = 0;
        if (_faceDepth.Length < faces)
        {
            _faceDepth = new float[faces];
            _faceOrder = new int[faces];
        }
        for (int f = 0; f < faces; f++)
        {
            int a = indices[3 * f], bb = indices[3 * f + 1], c = indices[3 * f + 2];
            // Facing away from the viewer (who looks along +z): its mean normal points along +z.
            var nz = Vector3.Transform(normals[a] + normals[bb] + normals[c], rotation).Z;
            if (nz > 0f) continue;
            _faceDepth[kept] = -(depth[a] + depth[bb] + depth[c]); // far first
            _faceOrder[kept] = f;
            kept++;
        }
        Array.Sort(_faceDepth, _faceOrder, 0, kept);

        var colors = mesh.Colors;
        _saturation = Math.Clamp(graphic.Saturation, 0f, 1f);
        uint white = Rlgl.GetTextureIdDefault();
        for (int i = kept - 1; i >= 0; i--)
        {
            int f = _faceOrder[i];
            // A flush resets the batch's texture, so room is checked before the texture is set.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(white);
            Rlgl.Begin(DrawMode.Quads);
            int a = indices[3 * f], bb = indices[3 * f + 1], c = indices[3 * f + 2];
            Corner(a, tint, colors);
            Corner(bb, tint, colors);
            Corner(c, tint, colors);
            // The third corner repeated folds the quad into a triangle.
            Corner(c, tint, colors);
            Rlgl.End();
        }
    }

    private float _saturation = 1f;

    private void Corner(int i, Color tint, Color[]? colors)
    {
        var own = colors != null && i < colors.Length ? colors[i] : Color.White;
        float shade = _meshShade[i];
        float r = own.R * tint.R, g = own.G * tint.G, b = own.B * tint.B;
        if (_saturation < 1f)
        {
            // Weighted grey to blend towards: pure red at saturation 0.5 has y = 0.3 and becomes
            // (0.65, 0.15, 0.15).
            float y = 0.3f * r + 0.59f * g + 0.11f * b;
            r = y + (r - y) * _saturation;
            g = y + (g - y) * _saturation;
            b = y + (b - y) * _saturation;
        }
        Rlgl.Color4ub(Byte(r * shade), Byte(g * shade), Byte(b * shade), Byte(own.A * tint.A));
        Rlgl.TexCoord2f(0.5f, 0.5f);
        var p = _meshPoints[i];
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private (Vector3 Centre, float Radius) Fit(Mesh mesh)
    {
        if (_meshFits.TryGetValue(mesh, out var fit) && fit.Version == mesh.Version) return (fit.Centre, fit.Radius);
        var centre = mesh.LocalBounds.Center;
        float radius = 0f;
        foreach (var v in mesh.Vertices) radius = MathF.Max(radius, Vector3.Distance(v, centre));
        _meshFits[mesh] = (mesh.Version, centre, radius);
        return (centre, radius);
    }
}
