using System.Numerics;

namespace Vellora.Engine;

/// <summary>Triangle mesh data. Shared between objects; the backend uploads it once per <see cref="Version"/>.</summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, ushort[] indices, Vector2[]? uvs = null, Color[]? colors = null)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in triangles", nameof(indices));
        foreach (var i in indices) if (i >= vertices.Length) throw new ArgumentException($"index {i} beyond {vertices.Length} vertices", nameof(indices));
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Uvs = uvs;
        Colors = colors;
        RecalculateBounds();
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public Vector2[]? Uvs { get; }
    /// <summary>Per-vertex colours multiplied with the material colour; null = white.</summary>
    public Color[]? Colors { get; }
    public Bounds LocalBounds { get; private set; }
    public int Version { get; private set; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>A backend's slot for this mesh's upload (GPU buffers); the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public void RecalculateBounds() => LocalBounds = Bounds.Of(Vertices);

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }
}
