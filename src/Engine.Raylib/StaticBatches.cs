using System.Numerics;
using EngineMaterial = Vellora.Engine.Material;

namespace Vellora.Engine.RaylibBackend;

/// <summary>Where a renderer sits in the opaque batches (kept in the renderer's backend handle).</summary>
internal sealed class BatchMember
{
    public MeshRenderer? Renderer;
    public StaticBatch? Batch;
    public int Generation = -1;
    public int Slot = -1;
    public Matrix4x4 Relative;
    public Mesh? Mesh;
    public int MeshVersion;
    public bool Visible;
    /// <summary>The mesh's box in the root's space, and whether <see cref="Relative"/> turns it inside out.</summary>
    public Bounds RootBounds;
    public bool Mirrors;

    /// <summary>The root's <see cref="Transform.BelowVersion"/> when Relative was worked out, and the mesh's winding then.</summary>
    public int Stamp;
    public Winding Winding;
}

/// <summary>
/// The opaque renderers of one material and culled side under one root transform. While their poses relative to
/// the root hold still, their geometry stays on the GPU in the root's space and is drawn with the root's matrix:
/// a turning tower costs no vertex work on the CPU. Members that leave (a smashed stack) only leave a gap that
/// the draw skips; a new member or a moved one rebuilds the batch, and a batch whose members keep moving (flying
/// parts) is streamed in world space each frame instead.
/// </summary>
internal sealed class StaticBatch(Transform anchor, EngineMaterial material, int cull)
{
    public Transform Anchor { get; private set; } = anchor;
    public EngineMaterial Material { get; private set; } = material;
    public int Cull { get; private set; } = cull;

    /// <summary>A batch that was let go, made into a new one (its lists and slot arrays keep their room). Its
    /// generation goes on counting, so a member still pointing at it never finds its old slot valid.</summary>
    public void Renew(Transform anchor, EngineMaterial material, int cull)
    {
        (Anchor, Material, Cull) = (anchor, material, cull);
        Current.Clear();
        Chunks.Clear();
        Generation++;
        Built = false;
        Calm = 0;
        LastFrame = -1;
        ViewFrame = -1;
        Slots = 0;
    }

    /// <summary>Let go: it keeps no object of a scene that is gone alive while it waits to be renewed.</summary>
    public void Release()
    {
        Anchor = null!;
        Material = null!;
        Current.Clear();
        Chunks.Clear();
    }
    public readonly List<BatchMember> Current = new();
    public readonly List<StreamBuffer> Chunks = new();
    public int Generation;
    public bool Built;
    public int Calm;
    public long LastFrame = -1;

    // Per frame.
    public bool Changed, Missing;
    /// <summary>This frame's view in the root's space and whether the root's matrix mirrors (see <see cref="StaticBatches.TryAddStill"/>).</summary>
    public long ViewFrame = -1;
    public Frustum RootView;
    public Matrix4x4 RootToWorld;
    public bool AnchorMirrors;
    public float Nearest;
    public int VisibleCount;

    // Per slot of the built geometry: its chunk, first index, index count, and this frame's state.
    public int[] SlotChunk = Array.Empty<int>();
    public int[] SlotFirst = Array.Empty<int>();
    public int[] SlotCount = Array.Empty<int>();
    /// <summary>0 gone, 1 present but outside the view, 2 visible.</summary>
    public byte[] State = Array.Empty<byte>();
    public int Slots;
}

/// <summary>Keeps the static batches across frames; see <see cref="StaticBatch"/>.</summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Smaller groups are simply streamed: a draw of their own would cost more than copying them.</summary>
    public const int MinMembers = 4;
    /// <summary>Frames without a change before a batch (re)builds.</summary>
    private const int CalmNeeded = 2;
    private const int ExpireFrames = 120;

    private readonly record struct Key(Transform Anchor, EngineMaterial Material, int Cull);

    // Room made up front for what play makes come and go (smashed rings fading with a material each), so drawing a
    // frame never grows a collection.
    private readonly Dictionary<Key, StaticBatch> _byKey = new(MaxSpareBatches);
    private readonly List<StaticBatch> _all = new(MaxSpareBatches);
    private readonly Stack<BatchMember> _spare = new(256);
    private int _members;
    // Batches let go, for the next new key: a group that comes and goes (a fading ring with a material of its own)
    // would otherwise make a batch each time it shows again.
    private readonly Stack<StaticBatch> _spareBatches = new(MaxSpareBatches);
    private const int MaxSpareBatches = 64;
    // Spares made with the renderer, each with room for a ring's parts: fire mode can have dozens of smashed rings
    // in the air at once, each a group of its own.
    private const int SparesAtStart = MaxSpareBatches, SpareMembers = 16;
    // And buffers for them: a smashed ring that holds still is a batch of a few hundred vertices.
    private const int SmallChunksAtStart = 8, SmallChunkVertices = 1024;
    // Buffers of batches that are gone, for the next scene's batches: a level switch reuses them instead of
    // freeing and allocating megabytes, which the C heap would keep as fragments.
    private readonly List<StreamBuffer> _spareChunks = new(16);
    private const int MaxSpareVertices = 2 * StreamBuffer.MaxVertices;
    private float[] _sortKeys = new float[64];
    private int[] _sortOrder = new int[64];
    private BatchMember[] _sorted = new BatchMember[64];
    private Transform? _cachedParent;
    private Matrix4x4 _cachedParentRelative;

    public readonly List<StaticBatch> Active = new(MaxSpareBatches);

    public StaticBatches()
    {
        for (int i = 0; i < SparesAtStart; i++)
        {
            var spare = new StaticBatch(null!, null!, 0);
            spare.Current.Capacity = SpareMembers;
            spare.Chunks.Capacity = 1;
            spare.SlotChunk = new int[SpareMembers];
            spare.SlotFirst = new int[SpareMembers];
            spare.SlotCount = new int[SpareMembers];
            spare.State = new byte[SpareMembers];
            _spareBatches.Push(spare);
        }
        for (int i = 0; i < SmallChunksAtStart; i++)
            _spareChunks.Add(new StreamBuffer(SmallChunkVertices, 3 * SmallChunkVertices, dynamic: false, transient: true));
    }
    public long Frame { get; private set; }
    public int Rebuilds { get; private set; }
    public int BatchCount => _all.Count;

    public void BeginFrame()
    {
        Frame++;
        Active.Clear();
        _cachedParent = null;
    }

    /// <summary>Files an opaque renderer under its batch for this frame.</summary>
    public void Add(MeshRenderer mr, Mesh mesh, Winding winding, int cull, bool visible, float distanceSquared)
    {
        var t = mr.Transform;
        var anchor = t.Root;
        var relative = Relative(t, anchor);
        var material = mr.Material!;

        var member = mr.BackendHandle as BatchMember;
        if (member is null || !ReferenceEquals(member.Renderer, mr))
        {
            if (!_spare.TryPop(out member))
            {
                member = new BatchMember();
                // Room for every member there is, so a scene's batches expiring (seconds into the next one) hand
                // theirs back without the spares growing then.
                _spare.EnsureCapacity(++_members);
            }
            member.Renderer = mr;
            member.Batch = null;
            member.Generation = member.Slot = -1;
            mr.BackendHandle = member;
        }
        var batch = member.Batch;
        bool joined = batch is null || !ReferenceEquals(batch.Anchor, anchor) || !ReferenceEquals(batch.Material, material) || batch.Cull != cull;
        if (joined) batch = Find(anchor, material, cull);
        if (batch!.LastFrame != Frame) Open(batch);

        bool moved = joined || !ReferenceEquals(member.Mesh, mesh) || member.MeshVersion != mesh.Version || member.Relative != relative;
        member.Stamp = anchor.BelowVersion;
        member.Winding = winding;
        if (moved)
        {
            member.RootBounds = mesh.LocalBounds.Transformed(relative);
            member.Mirrors = Determinant3(relative) < 0f;
        }
        member.Batch = batch;
        member.Mesh = mesh;
        member.MeshVersion = mesh.Version;
        member.Relative = relative;
        member.Visible = visible;
        batch.Current.Add(member);
        batch.Changed |= moved;
        bool slotted = member.Generation == batch.Generation && batch.Built && member.Slot >= 0 && member.Slot < batch.Slots;
        batch.Missing |= !slotted;
        if (slotted) batch.State[member.Slot] = visible ? (byte)2 : (byte)1;
        if (!visible) return;
        batch.VisibleCount++;
        if (distanceSquared < batch.Nearest) batch.Nearest = distanceSquared;
    }

    /// <summary>
    /// Files a member that holds still in its built batch without looking at its renderer or working out its pose:
    /// true when nothing below the batch's root changed a pose, a parent, a mesh or a material since the member's last
    /// filing (only the root may have moved) and its mesh kept its version; the member is then tested against the view
    /// in the root's space. False, having changed nothing: file it with <see cref="Add"/>.
    /// </summary>
    public bool TryAddStill(MeshRenderer mr, BatchMember member, in Frustum view, Vector3 camera, out bool visible)
    {
        visible = false;
        if (!ReferenceEquals(member.Renderer, mr)) return false;
        var batch = member.Batch;
        if (batch is null || !batch.Built || member.Generation != batch.Generation || member.Slot < 0 || member.Slot >= batch.Slots) return false;
        var anchor = batch.Anchor;
        if (anchor.Parent != null || anchor.BelowVersion != member.Stamp) return false;
        if (member.Mesh is not { } mesh || member.MeshVersion != mesh.Version || batch.Material.Transparent) return false;
        if (batch.ViewFrame != Frame)
        {
            batch.ViewFrame = Frame;
            batch.RootToWorld = anchor.LocalToWorld;
            batch.RootView = view.InSpaceOf(in batch.RootToWorld);
            batch.AnchorMirrors = Determinant3(batch.RootToWorld) < 0f;
        }
        if (SceneRenderer.CullFor(member.Winding, member.Mirrors ^ batch.AnchorMirrors) != batch.Cull) return false;

        if (batch.LastFrame != Frame) Open(batch);
        visible = member.Visible = batch.RootView.Intersects(in member.RootBounds);
        batch.Current.Add(member);
        batch.State[member.Slot] = visible ? (byte)2 : (byte)1;
        if (!visible) return true;
        batch.VisibleCount++;
        float distance = Vector3.DistanceSquared(Vector3.Transform(member.RootBounds.Center, batch.RootToWorld), camera);
        if (distance < batch.Nearest) batch.Nearest = distance;
        return true;
    }

    internal static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
        - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
        + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    private StaticBatch Find(Transform anchor, EngineMaterial material, int cull)
    {
        var key = new Key(anchor, material, cull);
        if (!_byKey.TryGetValue(key, out var batch))
        {
            if (_spareBatches.TryPop(out var spare))
            {
                spare.Renew(anchor, material, cull);
                batch = spare;
            }
            else batch = new StaticBatch(anchor, material, cull);
            _byKey.Add(key, batch);
            _all.Add(batch);
        }
        return batch;
    }

    private void Open(StaticBatch batch)
    {
        batch.LastFrame = Frame;
        batch.Current.Clear();
        batch.Changed = batch.Missing = false;
        batch.Nearest = float.MaxValue;
        batch.VisibleCount = 0;
        if (batch.Slots > 0) Array.Clear(batch.State, 0, batch.Slots);
        Active.Add(batch);
    }

    /// <summary>
    /// After every renderer is filed: whether the batch draws from its GPU copy this frame (rebuilding it when it
    /// has held still long enough) or is streamed in world space.
    /// </summary>
    public bool Resolve(StaticBatch batch)
    {
        int calmBefore = batch.Calm;
        batch.Calm = batch.Changed ? 0 : calmBefore + 1;
        if (batch.Current.Count < MinMembers) { batch.Built = batch.Built && !batch.Changed && !batch.Missing; return false; }
        if (batch.Built && !batch.Changed && !batch.Missing) return true;
        if (calmBefore >= CalmNeeded || batch.Calm >= CalmNeeded)
        {
            Rebuild(batch);
            return true;
        }
        batch.Built = false;
        return false;
    }

    /// <summary>Frees the batches no renderer has used for a while (a scene that is gone).</summary>
    public void Expire()
    {
        bool freed = false;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var batch = _all[i];
            if (batch.LastFrame >= Frame - ExpireFrames) continue;
            Free(batch);
            _byKey.Remove(new Key(batch.Anchor, batch.Material, batch.Cull));
            _all[i] = _all[^1];
            _all.RemoveAt(_all.Count - 1);
            if (_spareBatches.Count < MaxSpareBatches)
            {
                batch.Release();
                _spareBatches.Push(batch);
            }
            freed = true;
        }
        if (!freed) return;
        int kept = 0;
        for (int i = _spareChunks.Count - 1; i >= 0; i--)
        {
            kept += _spareChunks[i].VertexCapacity;
            if (kept <= MaxSpareVertices) continue;
            _spareChunks[i].Dispose();
            _spareChunks.RemoveAt(i);
        }
        NativeHeap.Trim();
    }

    /// <summary>A buffer for at least this much, from the spares when one fits without wasting more than half of it.</summary>
    private StreamBuffer TakeChunk(int vertices, int indices)
    {
        for (int i = 0; i < _spareChunks.Count; i++)
        {
            var c = _spareChunks[i];
            if (c.VertexCapacity < vertices || c.IndexCapacity < indices || c.VertexCapacity > 2 * vertices + 1024) continue;
            _spareChunks.RemoveAt(i);
            c.Reset();
            return c;
        }
        // A little room to spare, so a tower one ring taller next level reuses the buffer. Written once a build:
        // no CPU copy is kept between builds.
        var made = new StreamBuffer(vertices + vertices / 4, indices + indices / 4, dynamic: false, transient: true);
        made.Reset();
        return made;
    }

    private void Free(StaticBatch batch)
    {
        _spareChunks.AddRange(batch.Chunks);
        batch.Chunks.Clear();
        foreach (var member in batch.Current)
        {
            if (!ReferenceEquals(member.Batch, batch)) continue;
            // The renderer may come back (a pooled object): it then finds a member that is not its own.
            member.Renderer = null;
            member.Batch = null;
            member.Mesh = null;
            _spare.Push(member);
        }
        batch.Current.Clear();
    }

    /// <summary>The renderer's pose in its root's space, from the local poses between them.</summary>
    private Matrix4x4 Relative(Transform t, Transform anchor)
    {
        if (ReferenceEquals(t, anchor)) return Matrix4x4.Identity;
        var parent = t.Parent!;
        if (ReferenceEquals(parent, anchor)) return t.LocalMatrix;
        if (!ReferenceEquals(parent, _cachedParent))
        {
            var m = parent.LocalMatrix;
            for (var p = parent.Parent; p != null && !ReferenceEquals(p, anchor); p = p.Parent) m *= p.LocalMatrix;
            _cachedParent = parent;
            _cachedParentRelative = m;
        }
        return t.LocalMatrix * _cachedParentRelative;
    }

    /// <summary>Lays the members out top to bottom in the root's space (what the camera sees is then one run) and uploads them.</summary>
    private void Rebuild(StaticBatch batch)
    {
        Rebuilds++;
        batch.Generation++;
        var members = batch.Current;
        int n = members.Count;
        if (_sortKeys.Length < n)
        {
            int size = Math.Max(n, _sortKeys.Length * 2);
            _sortKeys = new float[size];
            _sortOrder = new int[size];
            _sorted = new BatchMember[size];
        }
        for (int i = 0; i < n; i++)
        {
            _sortKeys[i] = -members[i].Relative.M42;
            _sortOrder[i] = i;
        }
        Array.Sort(_sortKeys, _sortOrder, 0, n);
        if (batch.SlotChunk.Length < n)
        {
            int size = Math.Max(n, batch.SlotChunk.Length * 2);
            batch.SlotChunk = new int[size];
            batch.SlotFirst = new int[size];
            batch.SlotCount = new int[size];
            batch.State = new byte[size];
        }

        // Plan the chunks first, so each buffer is made the size it needs.
        int chunks = 0, vertices = 0, indices = 0;
        Span<int> planV = stackalloc int[64];
        Span<int> planI = stackalloc int[64];
        for (int k = 0; k < n; k++)
        {
            var mesh = members[_sortOrder[k]].Mesh!;
            int vc = mesh.Vertices.Length, ic = mesh.Indices.Length;
            if (vertices + vc > StreamBuffer.MaxVertices || indices + ic > StreamBuffer.MaxIndices)
            {
                if (chunks < planV.Length) { planV[chunks] = vertices; planI[chunks] = indices; }
                chunks++;
                vertices = indices = 0;
            }
            vertices += vc;
            indices += ic;
        }
        if (chunks < planV.Length) { planV[chunks] = vertices; planI[chunks] = indices; }
        chunks++;
        for (int c = 0; c < chunks; c++)
        {
            int wantV = c < planV.Length ? planV[c] : StreamBuffer.MaxVertices, wantI = c < planI.Length ? planI[c] : StreamBuffer.MaxIndices;
            if (c < batch.Chunks.Count && batch.Chunks[c].VertexCapacity >= wantV && batch.Chunks[c].IndexCapacity >= wantI)
            {
                batch.Chunks[c].Reset();
                continue;
            }
            var buffer = TakeChunk(wantV, wantI);
            if (c < batch.Chunks.Count)
            {
                _spareChunks.Add(batch.Chunks[c]);
                batch.Chunks[c] = buffer;
            }
            else batch.Chunks.Add(buffer);
        }
        while (batch.Chunks.Count > chunks)
        {
            _spareChunks.Add(batch.Chunks[^1]);
            batch.Chunks.RemoveAt(batch.Chunks.Count - 1);
        }

        int chunk = 0;
        for (int k = 0; k < n; k++)
        {
            var member = members[_sortOrder[k]];
            var mesh = member.Mesh!;
            var data = (GpuMesh)mesh.BackendHandle!;
            var target = batch.Chunks[chunk];
            int first = target.IndexCount;
            if (!target.Append(mesh, data, in member.Relative))
            {
                target = batch.Chunks[++chunk];
                first = 0;
                target.Append(mesh, data, in member.Relative);
            }
            member.Slot = k;
            member.Generation = batch.Generation;
            batch.SlotChunk[k] = chunk;
            batch.SlotFirst[k] = first;
            batch.SlotCount[k] = mesh.Indices.Length;
            batch.State[k] = member.Visible ? (byte)2 : (byte)1;
        }
        batch.Slots = n;
        foreach (var c in batch.Chunks) c.Upload();
        batch.Built = true;
    }

    public void Dispose()
    {
        foreach (var batch in _all) Free(batch);
        foreach (var chunk in _spareChunks) chunk.Dispose();
        _spareChunks.Clear();
        _all.Clear();
        _byKey.Clear();
    }
}
