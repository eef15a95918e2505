using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// A vertex array that meshes are copied into under a matrix and drawn from in ranges: streamed batches are
/// written each frame in world space (one upload, one draw per material, whatever the meshes); static batches
/// are written once in their root's space and drawn with the root's matrix.
/// </summary>
internal sealed unsafe class StreamBuffer : IDisposable
{
    /// <summary>Indices are 16 bits.</summary>
    public const int MaxVertices = 65535;
    public const int MaxIndices = 3 * 65535;

    private RlMesh _mesh;
    private readonly bool _transient;
    private Vector3* _positions;
    private Vector3* _normals;
    private Vector2* _uvs;
    private RlColor* _colors;
    private ushort* _indices;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int VertexCapacity { get; }
    public int IndexCapacity { get; }
    public uint Vao => _mesh.VaoId;

    /// <param name="dynamic">Rewritten every frame (a streamed batch); else written now and then (a static one).</param>
    /// <param name="transient">Keep no CPU copy between writes: the arrays exist from <see cref="Reset"/> to <see cref="Upload"/>.</param>
    public StreamBuffer(int vertexCapacity = MaxVertices, int indexCapacity = MaxIndices, bool dynamic = true, bool transient = false)
    {
        _transient = transient;
        VertexCapacity = Math.Clamp(vertexCapacity, 3, MaxVertices);
        IndexCapacity = Math.Clamp(indexCapacity - indexCapacity % 3, 3, MaxIndices);
        var mesh = new RlMesh(VertexCapacity, IndexCapacity / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, dynamic);
        _positions = (Vector3*)mesh.Vertices;
        _normals = (Vector3*)mesh.Normals;
        _uvs = (Vector2*)mesh.TexCoords;
        _colors = (RlColor*)mesh.Colors;
        _indices = mesh.Indices;
        // From here on the arrays are ours, not the mesh's: raylib would free them again when it unloads.
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        mesh.Indices = null;
        _mesh = mesh;
        if (transient) FreeCpu();
    }

    private void AllocCpu()
    {
        if (_positions != null) return;
        _positions = (Vector3*)Raylib.MemAlloc((uint)(VertexCapacity * sizeof(Vector3)));
        _normals = (Vector3*)Raylib.MemAlloc((uint)(VertexCapacity * sizeof(Vector3)));
        _uvs = (Vector2*)Raylib.MemAlloc((uint)(VertexCapacity * sizeof(Vector2)));
        _colors = (RlColor*)Raylib.MemAlloc((uint)(VertexCapacity * sizeof(RlColor)));
        _indices = (ushort*)Raylib.MemAlloc((uint)(IndexCapacity * sizeof(ushort)));
    }

    private void FreeCpu()
    {
        if (_positions == null) return;
        Raylib.MemFree(_positions);
        Raylib.MemFree(_normals);
        Raylib.MemFree(_uvs);
        Raylib.MemFree(_colors);
        Raylib.MemFree(_indices);
        _positions = _normals = null;
        _uvs = null;
        _colors = null;
        _indices = null;
    }

    public bool Fits(int vertices, int indices) => VertexCount + vertices <= VertexCapacity && IndexCount + indices <= IndexCapacity;

    public void Reset()
    {
        VertexCount = IndexCount = 0;
        if (_transient) AllocCpu();
    }

    /// <summary>Appends a mesh under a world matrix; returns false when it does not fit.</summary>
    // Hot from the first frame: skip the slow first JIT tier, which showed as hitches at startup.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Append(Engine.Mesh mesh, GpuMesh data, in Matrix4x4 world)
    {
        int vc = mesh.Vertices.Length;
        var srcIndices = mesh.Indices;
        if (!Fits(vc, srcIndices.Length)) return false;
        int baseVertex = VertexCount;

        var normalMatrix = LitShader.NormalMatrix(world);

        var positions = new Span<Vector3>(_positions + baseVertex, vc);
        var normals = new Span<Vector3>(_normals + baseVertex, vc);
        var srcPositions = mesh.Vertices;
        var srcNormals = mesh.Normals;
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(srcPositions[i], world);
            normals[i] = Vector3.TransformNormal(srcNormals[i], normalMatrix);
        }
        var uvs = new Span<Vector2>(_uvs + baseVertex, vc);
        if (data.Uvs is { } u) u.AsSpan().CopyTo(uvs); else uvs.Clear();
        var colors = new Span<RlColor>(_colors + baseVertex, vc);
        if (data.Colors is { } c) c.AsSpan().CopyTo(colors); else colors.Fill(ColorUtil.White);

        var indices = new Span<ushort>(_indices + IndexCount, srcIndices.Length);
        for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)(srcIndices[i] + baseVertex);

        VertexCount += vc;
        IndexCount += indices.Length;
        return true;
    }

    /// <summary>Sends this frame's vertices and indices to the GPU.</summary>
    public void Upload()
    {
        if (VertexCount == 0)
        {
            if (_transient) FreeCpu();
            return;
        }
        var vbo = _mesh.VboId;
        Rlgl.UpdateVertexBuffer(vbo[RlMesh.VboIdIndexVertices], _positions, VertexCount * sizeof(Vector3), 0);
        Rlgl.UpdateVertexBuffer(vbo[RlMesh.VboIdIndexNormals], _normals, VertexCount * sizeof(Vector3), 0);
        Rlgl.UpdateVertexBuffer(vbo[RlMesh.VboIdIndexTexCoords], _uvs, VertexCount * sizeof(Vector2), 0);
        Rlgl.UpdateVertexBuffer(vbo[RlMesh.VboIdIndexColors], _colors, VertexCount * sizeof(RlColor), 0);
        // The element buffer belongs to the vertex array: bind ours before touching it.
        Rlgl.EnableVertexArray(_mesh.VaoId);
        Rlgl.UpdateVertexBufferElements(vbo[RlMesh.VboIdIndexIndices], _indices, IndexCount * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        if (_transient) FreeCpu();
    }

    public void Dispose()
    {
        FreeCpu();
        if (_mesh.VaoId == 0) return;
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }
}
