using System.Numerics;
using Raylib_cs;
using EngineMesh = Vellora.Engine.Mesh;
using EngineTexture = Vellora.Engine.Texture;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Vellora.Engine.RaylibBackend;

/// <summary>Which triangle side faces outward, so the renderer can cull the other one.</summary>
internal enum Winding : byte
{
    /// <summary>Counter-clockwise seen from outside (cross product along the normals).</summary>
    Outward,
    Inward,
    /// <summary>Open or inconsistent: drawn with both sides.</summary>
    Mixed,
}

internal sealed class GpuMesh(int generation, EngineMesh owner)
{
    public readonly int Generation = generation;
    // Weak, so a mesh dropped by the game can be collected and its buffers freed.
    public readonly WeakReference<EngineMesh> Owner = new(owner);
    public RlMesh Mesh;
    public int Version = -1;
    public int Id;
    public Winding Winding;
    public bool Empty;
    /// <summary>On the GPU (only meshes drawn on their own are; batched ones are copied into a stream).</summary>
    public bool Loaded;
    public int VertexCount;
    /// <summary>The vertex colours in raylib's bytes, or null for white.</summary>
    public RlColor[]? Colors;
    /// <summary>Texture coordinates when the mesh has one per vertex, else null (zeros).</summary>
    public Vector2[]? Uvs;
}

internal sealed class GpuTexture(int generation, EngineTexture owner)
{
    public readonly int Generation = generation;
    public readonly WeakReference<EngineTexture> Owner = new(owner);
    public Texture2D Texture;
    public int Version = -1;
    public bool Smooth;
    public bool Loaded;
}

/// <summary>
/// Uploads engine meshes and textures on first use (and again when their version changes), keeps the upload
/// in the object's backend handle, and frees the GPU copy once the engine object is gone.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private static int s_generations;
    private readonly int _generation = Interlocked.Increment(ref s_generations);
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private int _nextMeshId = 1;
    private long _frames;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>The mesh's cached data, refreshed when its version changed; not necessarily on the GPU.</summary>
    public GpuMesh Get(EngineMesh mesh)
    {
        // A handle from an earlier window (tests open several) holds ids of a context that is gone.
        if (mesh.BackendHandle is not GpuMesh gm || gm.Generation != _generation)
        {
            gm = new GpuMesh(_generation, mesh) { Id = _nextMeshId++ };
            mesh.BackendHandle = gm;
            _meshes.Add(gm);
        }
        if (gm.Version != mesh.Version) Refresh(gm, mesh);
        return gm;
    }

    /// <summary>The mesh on the GPU, for drawing it on its own.</summary>
    public GpuMesh GetUploaded(EngineMesh mesh)
    {
        var gm = Get(mesh);
        if (!gm.Loaded && !gm.Empty) Upload(gm, mesh);
        return gm;
    }

    private static void Refresh(GpuMesh gm, EngineMesh mesh)
    {
        if (gm.Loaded) Raylib.UnloadMesh(gm.Mesh);
        gm.Loaded = false;
        gm.Mesh = default;
        gm.Version = mesh.Version;
        int vertexCount = mesh.Vertices.Length;
        gm.VertexCount = vertexCount;
        gm.Empty = vertexCount == 0 || mesh.TriangleCount == 0;
        gm.Uvs = mesh.Uvs is { } u && u.Length == vertexCount ? u : null;
        if (mesh.Colors is { } c && c.Length == vertexCount)
        {
            var colors = gm.Colors is { } old && old.Length == vertexCount ? old : new RlColor[vertexCount];
            for (int i = 0; i < vertexCount; i++) colors[i] = ColorUtil.ToRaylib(c[i]);
            gm.Colors = colors;
        }
        else gm.Colors = null;
        gm.Winding = WindingOf(mesh);
    }

    public Texture2D Get(EngineTexture texture)
    {
        if (texture.BackendHandle is not GpuTexture gt || gt.Generation != _generation)
        {
            gt = new GpuTexture(_generation, texture);
            texture.BackendHandle = gt;
            _textures.Add(gt);
        }
        if (gt.Version != texture.Version || gt.Smooth != texture.Smooth) Upload(gt, texture);
        return gt.Texture;
    }

    private static void Upload(GpuMesh gm, EngineMesh mesh)
    {
        int vertexCount = mesh.Vertices.Length;
        int triangleCount = mesh.TriangleCount;
        var rm = new RlMesh(vertexCount, triangleCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocColors();
        rm.AllocIndices();
        mesh.Vertices.AsSpan().CopyTo(rm.VerticesAs<Vector3>());
        mesh.Normals.AsSpan().CopyTo(rm.NormalsAs<Vector3>());
        mesh.Indices.AsSpan().CopyTo(rm.IndicesAs<ushort>());
        // Texture coordinates and colours are always present: a shader attribute without a buffer reads
        // whatever generic value the context last had.
        var uvs = rm.TexCoordsAs<Vector2>();
        if (gm.Uvs is { } u) u.AsSpan().CopyTo(uvs);
        else uvs.Clear();
        var colors = rm.ColorsAs<RlColor>();
        if (gm.Colors is { } c) c.AsSpan().CopyTo(colors);
        else colors.Fill(ColorUtil.White);
        Raylib.UploadMesh(ref rm, false);
        // Drawn from the GPU only: no CPU copy of the arrays is kept (the engine mesh has its own).
        Raylib.MemFree(rm.Vertices);
        Raylib.MemFree(rm.Normals);
        Raylib.MemFree(rm.TexCoords);
        Raylib.MemFree(rm.Colors);
        Raylib.MemFree(rm.Indices);
        rm.Vertices = rm.Normals = rm.TexCoords = null;
        rm.Colors = null;
        rm.Indices = null;
        gm.Mesh = rm;
        gm.Loaded = true;
    }

    /// <summary>Most triangles agreeing with their normals decides the outward side.</summary>
    internal static Winding WindingOf(EngineMesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        int outward = 0, inward = 0;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            float d = Vector3.Dot(face, n[a] + n[b] + n[c]);
            if (d > 1e-12f) outward++;
            else if (d < -1e-12f) inward++;
        }
        int total = outward + inward;
        if (total == 0) return Winding.Mixed;
        if (outward >= total * 0.98f) return Winding.Outward;
        if (inward >= total * 0.98f) return Winding.Inward;
        return Winding.Mixed;
    }

    private static void Upload(GpuTexture gt, EngineTexture texture)
    {
        bool sameSize = gt.Loaded && gt.Texture.Width == texture.Width && gt.Texture.Height == texture.Height && gt.Smooth == texture.Smooth
            && gt.Texture.Format == PixelFormat.UncompressedR8G8B8A8;
        if (sameSize) TextureUpload.Update(ref gt.Texture, texture);
        else
        {
            if (gt.Loaded) Raylib.UnloadTexture(gt.Texture);
            gt.Texture = TextureUpload.Create(texture);
        }
        gt.Smooth = texture.Smooth;
        gt.Version = texture.Version;
        gt.Loaded = true;
        // The GPU holds it now; a picture that can be drawn again need not also sit in managed memory.
        texture.ReleasePixels();
    }

    /// <summary>Every few seconds, frees the uploads of meshes and textures the game no longer holds.</summary>
    public void CollectUnused()
    {
        if (++_frames % 300 != 0) return;
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var gm = _meshes[i];
            if (gm.Owner.TryGetTarget(out _)) continue;
            if (gm.Loaded) Raylib.UnloadMesh(gm.Mesh);
            gm.Loaded = false;
            RemoveAt(_meshes, i);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var gt = _textures[i];
            if (gt.Owner.TryGetTarget(out _)) continue;
            if (gt.Loaded) Raylib.UnloadTexture(gt.Texture);
            gt.Loaded = false;
            RemoveAt(_textures, i);
        }
    }

    private static void RemoveAt<T>(List<T> list, int i)
    {
        int last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }

    /// <summary>Reads every live picture's pixels, drawing again those that went after their upload.</summary>
    public void KeepPictures()
    {
        foreach (var gt in _textures)
            if (gt.Owner.TryGetTarget(out var t)) _ = t.Pixels;
    }

    public void Dispose()
    {
        foreach (var gm in _meshes)
        {
            if (gm.Loaded) Raylib.UnloadMesh(gm.Mesh);
            gm.Loaded = false;
            if (gm.Owner.TryGetTarget(out var m) && ReferenceEquals(m.BackendHandle, gm)) m.BackendHandle = null;
        }
        foreach (var gt in _textures)
        {
            if (gt.Loaded) Raylib.UnloadTexture(gt.Texture);
            gt.Loaded = false;
            if (gt.Owner.TryGetTarget(out var t) && ReferenceEquals(t.BackendHandle, gt)) t.BackendHandle = null;
        }
        _meshes.Clear();
        _textures.Clear();
    }
}

internal static class ColorUtil
{
    public static readonly RlColor White = new(255, 255, 255, 255);

    public static RlColor ToRaylib(Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static byte To8(float f) => f <= 0f ? (byte)0 : f >= 1f ? (byte)255 : (byte)(f * 255f + 0.5f);
}
