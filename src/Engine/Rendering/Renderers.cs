using System.Numerics;

namespace Vellora.Engine;

/// <summary>Holds the mesh an object shows; swap <see cref="Mesh"/> to change its shape.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    // The renderer's batches keep what lies under a root until the root hears of a change.
    public Mesh? Mesh { get => _mesh; set { _mesh = value; GameObject?.Transform.NoteChangeBelowRoot(); } }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material.</summary>
public sealed class MeshRenderer : Component, ISwapListItem
{
    private MeshFilter? _filter;
    private int _boundsVersion = -1;
    private Mesh? _boundsMesh;
    private Bounds _bounds;

    private Material? _material;

    public Material? Material { get => _material; set { _material = value; GameObject?.Transform.NoteChangeBelowRoot(); } }
    int ISwapListItem.Slot { get; set; } = -1;

    /// <summary>A backend's slot for its drawing state of this renderer (which batch it sits in); the engine clears it on a copy.</summary>
    public object? BackendHandle { get; set; }

    public MeshFilter? Filter => _filter ??= GetComponent<MeshFilter>();
    public Mesh? Mesh => Filter?.Mesh;

    /// <summary>World-space box of the mesh, exact under rotation and scale; works whether active or not.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            var t = Transform;
            ref readonly var m = ref t.LocalToWorld;
            if (_boundsVersion != t.Version || !ReferenceEquals(_boundsMesh, mesh))
            {
                _bounds = mesh.LocalBounds.Transformed(m);
                _boundsVersion = t.Version;
                _boundsMesh = mesh;
            }
            return _bounds;
        }
    }

    protected internal override void OnEnable() => World.Renderables.Meshes.Add(this);
    protected internal override void OnDisable() => World.Renderables.Meshes.Remove(this);

    protected internal override void OnCopied()
    {
        _filter = null;
        _boundsVersion = -1;
        _boundsMesh = null;
        BackendHandle = null;
        ((ISwapListItem)this).Slot = -1;
    }
}

/// <summary>A textured quad facing +z in its object's space (or the camera, when billboarded).</summary>
public sealed class SpriteRenderer : Component, ISwapListItem
{
    public Texture? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Width and height in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Drawn lying flat, facing up (splashes on a ring) instead of facing +z.</summary>
    public bool FaceUp { get; set; }
    public bool Billboard { get; set; }
    /// <summary>Higher draws later among sprites at the same depth.</summary>
    public int SortingOrder { get; set; }
    int ISwapListItem.Slot { get; set; } = -1;

    public Bounds Bounds
    {
        get
        {
            var half = FaceUp ? new Vector3(Size.X * 0.5f, 0.001f, Size.Y * 0.5f) : new Vector3(Size.X * 0.5f, Size.Y * 0.5f, 0.001f);
            return new Bounds(Vector3.Zero, half).Transformed(Transform.LocalToWorld);
        }
    }

    protected internal override void OnEnable() => World.Renderables.Sprites.Add(this);
    protected internal override void OnDisable() => World.Renderables.Sprites.Remove(this);
    protected internal override void OnCopied() => ((ISwapListItem)this).Slot = -1;
}

/// <summary>A perspective camera looking along its transform's forward (+z).</summary>
public sealed class Camera : Component, ISwapListItem
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 200f;
    /// <summary>The background is a vertical gradient between these.</summary>
    public Color BackgroundTop { get; set; } = Color.FromBytes(120, 190, 255);
    public Color BackgroundBottom { get; set; } = Color.FromBytes(255, 220, 240);
    /// <summary>Width over height of the picture; the window letterboxes to it.</summary>
    public float Aspect { get; set; } = 9f / 16f;
    /// <summary>Extra offset of the picture in pixels (the desktop's stand-in for a vibration).</summary>
    public Vector2 ShakeOffset { get; set; }
    /// <summary>Shares of the picture's height kept free at its bottom and top (under an ad banner): the scene is
    /// drawn in the rest, the background still fills the whole picture.</summary>
    public float ReservedBottom { get; set; }
    public float ReservedTop { get; set; }
    int ISwapListItem.Slot { get; set; } = -1;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            return Matrix4x4.CreateLookAt(pos, pos + t.Forward, t.Up);
        }
    }

    protected internal override void OnEnable() => World.Renderables.Cameras.Add(this);
    protected internal override void OnDisable() => World.Renderables.Cameras.Remove(this);
    protected internal override void OnCopied() => ((ISwapListItem)this).Slot = -1;
}

/// <summary>The sun: light travels along its transform's forward.</summary>
public sealed class DirectionalLight : Component, ISwapListItem
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    int ISwapListItem.Slot { get; set; } = -1;

    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected internal override void OnEnable() => World.Renderables.Lights.Add(this);
    protected internal override void OnDisable() => World.Renderables.Lights.Remove(this);
    protected internal override void OnCopied() => ((ISwapListItem)this).Slot = -1;
}

/// <summary>Scene-wide lighting.</summary>
public sealed class RenderSettings
{
    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);
}
