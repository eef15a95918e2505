using System.Numerics;

namespace Vellora.Engine;

/// <summary>Position, rotation and scale in a parent chain. Y is up; Euler angles turn z, then x, then y.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>Bumped on every change of this or a parent's pose; lets caches know when to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>On a root: bumped whenever anything below it changes its own pose or parent, or a renderer below it
    /// (or on it) takes another mesh or material; never by the root's own pose. While it holds, everything below the
    /// root keeps its pose relative to the root, and a cache of those poses still holds however the root moves.</summary>
    public int BelowVersion { get; private set; }

    /// <summary>Tells this transform's root that something at or below this transform changed what it draws.</summary>
    internal void NoteChangeBelowRoot()
    {
        var r = this;
        while (r._parent != null) r = r._parent;
        r.BelowVersion++;
    }

    // A move of this transform relative to its parent: news for its root, unless it is the root.
    private void NoteMove()
    {
        if (_parent != null) NoteChangeBelowRoot();
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; PoseChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); PoseChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; PoseChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local to world, row-vector convention (v * M).</summary>
    public ref readonly Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                _world = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _dirty = false;
            }
            return ref _world;
        }
    }

    public Vector3 Position
    {
        get { ref readonly var m = ref LocalToWorld; return new Vector3(m.M41, m.M42, m.M43); }
        set
        {
            if (_parent is null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.Rotation));
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale, ignoring skew.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        NoteMove();
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        NoteMove();

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            MarkDirty();
            Rotation = worldRot;
            Position = worldPos;
        }
        else MarkDirty();

        GameObject.OnParentChanged();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Walks down by child index; null as soon as an index is out of range.</summary>
    public Transform? ChildAt(params int[] path)
    {
        var t = this;
        foreach (int i in path)
        {
            if (i < 0 || i >= t._children.Count) return null;
            t = t._children[i];
        }
        return t;
    }

    /// <summary>Finds a direct child by name.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.GameObject.Name == name) return c;
        return null;
    }

    internal void DetachChildrenForDestroy()
    {
        NoteMove();
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Room for <paramref name="count"/> children, so attaching that many later allocates nothing.</summary>
    public void ReserveChildren(int count)
    {
        if (_children.Capacity < count) _children.Capacity = count;
    }

    internal void AddChildRaw(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.PoseChanged(); // its world matrix may have been read (and cached) before it had a parent
    }

    /// <summary>A reused copy takes its template's pose again. Its version moves on either way, so nothing cached
    /// against its last life matches.</summary>
    internal void ResetPoseFrom(Transform other)
    {
        _dirty = false;
        CopyPoseFrom(other);
    }

    /// <summary>Drops the children past the first <paramref name="keep"/> (ones a copy gained after it was made).</summary>
    internal void TrimChildren(int keep)
    {
        for (int i = _children.Count - 1; i >= keep; i--)
        {
            if (_children[i]._parent == this)
            {
                NoteChangeBelowRoot();
                _children[i]._parent = null;
            }
            _children.RemoveAt(i);
        }
    }

    internal void CopyPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        PoseChanged();
    }

    private void PoseChanged()
    {
        NoteMove();
        MarkDirty();
    }

    // A dirty transform always has dirty descendants, so the walk stops at the first dirty one.
    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        Version++;
        foreach (var c in _children) c.MarkDirty();
    }
}
