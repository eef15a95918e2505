using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineMaterial = Vellora.Engine.Material;
using EngineTexture = Vellora.Engine.Texture;
using RlColor = Raylib_cs.Color;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// Draws a world's picture: background gradient, opaque meshes (batched: every renderer sharing a material is
/// copied, in world space, into a streaming buffer and drawn in one call), then transparent meshes, sprites
/// and particles back to front. Frustum-culls everything first. Works from preallocated arrays, so a steady
/// scene allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1, CullNone = 2;
    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>Meshes up to this many vertices (and twice as many triangles) are copied into the batch stream; bigger ones are drawn on their own.</summary>
    internal const int MergeVertexLimit = 4096;
    private const int StreamVertices = 16384;

    private readonly GpuResources _gpu = new();
    private readonly LitShader _lit = new(LitShader.Kind.Lit);
    private readonly LitShader _litTextured = new(LitShader.Kind.LitTextured);
    private readonly LitShader _unlit = new(LitShader.Kind.Unlit);
    private readonly LitShader[] _shaders;
    private readonly StaticBatches _batches = new();
    private readonly List<StreamBuffer> _streams = new();
    private readonly Texture2D _white;
    private readonly QuadAtlas _atlas;
    private Shader _sky;

    // The gradient needs no texture: raylib's own program would fetch its white pixel for every fragment of
    // the window, and every fragment is shaded, hidden or not, with multisampling.
    private const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
    private const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private long[] _keys = new long[256];
    private int[] _items = new int[256];
    private Segment[] _segments = new Segment[64];
    private float[] _distances = new float[64];
    private long[] _streamKeys = new long[64];
    private int[] _streamOrder = new int[64];
    private int[] _order = new int[64];
    private DrawItem[] _transparent = new DrawItem[64];
    private int _cull = -1;
    private bool _depthWrite = true;

    // The last frame's camera, for picking and world-to-screen.
    private Matrix4x4 _viewProjection;
    private Vector3 _cameraPosition, _cameraRight, _cameraUp;
    private Frustum _frustum;

    public bool Batching = true;
    /// <summary>Keep batches whose members hold still on the GPU in their root's space (else every batch is streamed).</summary>
    public bool StaticBatching = true;
    public bool FrustumCulling = true;
    public RenderStats Stats;
    public bool HasCamera { get; private set; }
    public PixelRect SceneViewport { get; private set; }

    /// <summary>Near-black for the bars beside the picture.</summary>
    public static readonly RlColor BarColor = new(8, 8, 12, 255);

    public SceneRenderer()
    {
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _atlas = new QuadAtlas(SoftDotPixels(64), 64);
        _shaders = [_lit, _litTextured, _unlit];
        _sky = Raylib.LoadShaderFromMemory(SkyVertex, SkyFragment);
        if (_sky.Id == 0 || _sky.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the sky shader did not compile (OpenGL 3.3 is needed)");
    }

    /// <summary>
    /// Draws into the current framebuffer; leaves raylib's 2D state as it found it. The sky goes in after the
    /// opaque pass, at the far plane and depth-tested, so only the pixels the scene leaves open are shaded once.
    /// </summary>
    public void Draw(World world, PixelRect viewport, int windowWidth, int windowHeight, bool backgroundOnly)
    {
        Stats = default;
        Passes.Start();
        _gpu.CollectUnused();
        _atlas.BeginFrame();
        var camera = world.Renderables.MainCamera;
        HasCamera = camera != null && viewport.Width > 0 && viewport.Height > 0;
        if (!HasCamera)
        {
            Raylib.ClearBackground(BarColor);
            return;
        }

        var shake = camera!.ShakeOffset;
        var picture = new PixelRect(viewport.X + (int)MathF.Round(shake.X), viewport.Y + (int)MathF.Round(shake.Y), viewport.Width, viewport.Height);
        var vp = Reserve(picture, camera.ReservedBottom, camera.ReservedTop);
        SceneViewport = vp;
        // Colour is cleared only where bars show; the picture itself is covered by the scene and the sky.
        if (!GlQuery.ClearDepth()) Raylib.ClearBackground(BarColor);
        else ClearBars(vp, windowWidth, windowHeight);
        Passes.Mark(ref Passes.Clear);
        SetupCamera(camera, vp);

        var saved2dProjection = Rlgl.GetMatrixProjection();
        var saved2dModelView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(vp.X, windowHeight - vp.Bottom, vp.Width, vp.Height);
        Rlgl.EnableDepthTest();
        _cull = -1;

        if (!backgroundOnly)
        {
            var sun = world.Renderables.Sun;
            Vector3 towardsSun = Vector3.UnitY, sunColor = Vector3.Zero;
            if (sun != null)
            {
                var d = sun.Transform.Forward;
                if (d.LengthSquared() > 1e-12f) towardsSun = -Vector3.Normalize(d);
                sunColor = ColorUtil.Rgb(sun.Color) * sun.Intensity;
            }
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
            int transparentCount = DrawOpaque(world, towardsSun, sunColor, ColorUtil.Rgb(world.Render.Ambient));
            Passes.Mark(ref Passes.Opaque);
            DrawSky(camera);
            Passes.Mark(ref Passes.Sky);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
            transparentCount = CollectQuads(world, transparentCount);
            DrawTransparent(world, transparentCount);
            Rlgl.DrawRenderBatchActive();
            Passes.Mark(ref Passes.Transparent);
        }
        else DrawSky(camera);

        SetDepthWrite(true);
        Rlgl.DisableDepthTest();
        SetCull(CullBack);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        Rlgl.SetMatrixProjection(saved2dProjection);
        Rlgl.SetMatrixModelView(saved2dModelView);
    }

    private readonly List<SpriteRenderer> _prepareSprites = new();
    private readonly List<ParticleSystem> _prepareSystems = new();
    private readonly List<MeshRenderer> _prepareMeshes = new();

    /// <summary>
    /// Gets what the scene holds ready before it first shows, reserves and hidden objects included: every sprite's
    /// and particle system's picture in the atlas, every mesh's handle, and transparent meshes on the GPU. Done on
    /// a frame that pays for a load already, so a cloud, a splash or a shadow that appears later costs neither an
    /// upload nor garbage then.
    /// </summary>
    public void Prepare(World world)
    {
        world.FindAllObjectsOfType(_prepareSprites);
        foreach (var sr in _prepareSprites)
            if (sr.Sprite is { } picture) PreparePicture(picture);
        world.FindAllObjectsOfType(_prepareSystems);
        foreach (var ps in _prepareSystems)
            if (ps.Texture is { } picture) PreparePicture(picture);
        world.FindAllObjectsOfType(_prepareMeshes);
        foreach (var mr in _prepareMeshes)
        {
            if (mr.Mesh is not { } mesh) continue;
            if (mr.Material is { Transparent: true }) _gpu.GetUploaded(mesh);
            else _gpu.Get(mesh);
        }
        _prepareSprites.Clear();
        _prepareSystems.Clear();
        _prepareMeshes.Clear();
    }

    private void PreparePicture(EngineTexture picture)
    {
        if (!_atlas.TryGet(picture, out _)) _gpu.Get(picture);
    }

    /// <summary>The background gradient as one quad on the far plane: depth-tested, unblended, written nowhere else.</summary>
    private void DrawSky(Camera camera)
    {
        var top = ColorUtil.ToRaylib(camera.BackgroundTop);
        var bottom = ColorUtil.ToRaylib(camera.BackgroundBottom);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        SetCull(CullNone);
        SetDepthWrite(false);
        Rlgl.DisableColorBlend();
        // The quad covers every sample of the picture at one depth: coverage and depth found once a pixel give
        // each sample what per-sample rasterising would, and cost less.
        bool single = GlQuery.Multisample(false);
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        if (single) GlQuery.Multisample(true);
        Rlgl.EnableColorBlend();
    }

    /// <summary>With <see cref="PassTimes.Enabled"/>, each pass waits for the GPU and is timed (for the bench only).</summary>
    public PassTimes Passes;

    private Matrix4x4 _view, _projection;

    /// <summary>The picture without the strips the camera keeps free (shares of its height, each at most a half).</summary>
    internal static PixelRect Reserve(PixelRect picture, float bottom, float top)
    {
        int b = (int)MathF.Round(picture.Height * Math.Clamp(bottom, 0f, 0.5f));
        int t = (int)MathF.Round(picture.Height * Math.Clamp(top, 0f, 0.5f));
        return new PixelRect(picture.X, picture.Y + t, picture.Width, Math.Max(1, picture.Height - b - t));
    }

    private void SetupCamera(Camera camera, PixelRect vp)
    {
        var t = camera.Transform;
        var position = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        // The game's world is displayed left-handed (+x to the right of a camera looking along +z):
        // a right-handed look-at with x mirrored in view space.
        _view = Matrix4x4.CreateLookAt(position, position + forward, up) * MirrorX;
        float near = camera.Near > 1e-4f ? camera.Near : 1e-4f;
        float far = camera.Far > near ? camera.Far : near + 1f;
        _projection = Perspective(camera.FieldOfView, (float)vp.Width / vp.Height, near, far);
        _viewProjection = _view * _projection;
        _frustum = Frustum.FromViewProjection(_viewProjection);
        _cameraPosition = position;
        _cameraRight = t.Right;
        _cameraUp = up;
    }

    /// <summary>OpenGL's perspective (depth -1..1) in the row-vector convention.</summary>
    internal static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float fov = Math.Clamp(fovYDegrees, 1f, 179f) * MathUtil.Deg2Rad;
        float f = 1f / MathF.Tan(fov * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public bool TryWorldToScreen(Vector3 world, out Vector2 pixel)
    {
        pixel = default;
        if (!HasCamera) return false;
        var clip = Vector4.Transform(new Vector4(world, 1f), _viewProjection);
        if (clip.W <= 1e-6f) return false;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        var vp = SceneViewport;
        pixel = new Vector2(vp.X + (x * 0.5f + 0.5f) * vp.Width, vp.Y + (0.5f - y * 0.5f) * vp.Height);
        return true;
    }

    // ---- opaque ----

    private enum SegmentKind : byte { Stream, Static, Direct }

    /// <summary>A draw of the opaque pass: a range of a vertex array under a model matrix, or one renderer on its own.</summary>
    private struct Segment
    {
        public SegmentKind Kind;
        public EngineMaterial Material;
        public uint Texture;
        public int Cull;
        public uint Vao;
        public int FirstIndex, IndexCount;
        public Transform? Anchor;
        public int Renderer;
    }

    private int DrawOpaque(World world, Vector3 towardsSun, Vector3 sunColor, Vector3 ambient)
    {
        var meshes = world.Renderables.Meshes.AsSpan();
        EnsureCapacity(meshes.Length);
        _batches.BeginFrame();
        int directCount = 0, transparent = 0;
        bool fastStill = Batching && StaticBatching && FrustumCulling;
        for (int i = 0; i < meshes.Length; i++)
        {
            var mr = meshes[i];
            // A member of a built batch that holds still relative to its root (a part of a turning tower) is seen
            // to in the root's space, from what its batch keeps: neither the renderer nor its pose is looked at.
            if (fastStill && mr.BackendHandle is BatchMember member && _batches.TryAddStill(mr, member, in _frustum, _cameraPosition, out bool seen))
            {
                Stats.MeshRenderers++;
                if (seen) Stats.VisibleMeshes++;
                else Stats.CulledMeshes++;
                Stats.HeldStill++;
                continue;
            }
            var material = mr.Material;
            var mesh = mr.Mesh;
            if (material is null || mesh is null) continue;
            Stats.MeshRenderers++;
            var bounds = mr.Bounds;
            bool visible = !FrustumCulling || _frustum.Intersects(bounds);
            if (!visible) Stats.CulledMeshes++;
            var gm = _gpu.Get(mesh);
            if (gm.Empty) continue;
            if (material.Transparent)
            {
                if (visible) AddTransparent(ref transparent, DrawKind.Mesh, i, bounds.Center, 0);
                continue;
            }
            float distance = Vector3.DistanceSquared(bounds.Center, _cameraPosition);
            int cull = CullFor(gm.Winding, in mr.Transform.LocalToWorld);
            bool direct = !Batching || gm.VertexCount > MergeVertexLimit || mesh.TriangleCount > 2 * MergeVertexLimit;
            if (direct)
            {
                if (!visible) continue;
                _gpu.GetUploaded(mesh);
                _items[directCount] = i;
                _keys[directCount++] = BitConverter.SingleToInt32Bits(distance);
                continue;
            }
            // Out of view or not, a member keeps its batch's geometry whole; only the visible ones are drawn.
            _batches.Add(mr, mesh, gm.Winding, cull, visible, distance);
            if (visible) Stats.VisibleMeshes++;
        }

        // Batches first (CPU: rebuilds and this frame's streamed copies, one upload per stream), then draw.
        int segments = 0, streamed = 0;
        var active = _batches.Active;
        for (int k = 0; k < active.Count; k++)
        {
            var batch = active[k];
            bool still = StaticBatching && _batches.Resolve(batch);
            if (batch.VisibleCount == 0) continue;
            if (still)
            {
                AddStaticRuns(batch, TextureOf(batch.Material), ref segments);
                continue;
            }
            // Streamed batches of one material and side share a draw, whatever their roots.
            if (streamed == _streamKeys.Length)
            {
                Array.Resize(ref _streamKeys, streamed * 2);
                Array.Resize(ref _streamOrder, streamed * 2);
            }
            _streamKeys[streamed] = ((long)(uint)RuntimeHelpers.GetHashCode(batch.Material) << 2) | (uint)batch.Cull;
            _streamOrder[streamed++] = k;
        }
        Array.Sort(_streamKeys, _streamOrder, 0, streamed);
        int stream = -1;
        for (int start = 0; start < streamed;)
        {
            var first = active[_streamOrder[start]];
            var material = first.Material;
            int end = start + 1;
            float nearest = first.Nearest;
            // Equal keys with another material are a hash collision: they simply get a draw of their own.
            while (end < streamed && _streamKeys[end] == _streamKeys[start] && ReferenceEquals(active[_streamOrder[end]].Material, material))
                nearest = MathF.Min(nearest, active[_streamOrder[end++]].Nearest);
            uint texture = TextureOf(material);
            if (stream < 0) stream = NextStream(-1);
            int firstIndex = _streams[stream].IndexCount;
            for (int k = start; k < end; k++)
            {
                foreach (var member in active[_streamOrder[k]].Current)
                {
                    if (!member.Visible) continue;
                    ref readonly var toWorld = ref member.Renderer!.Transform.LocalToWorld;
                    var mesh = member.Mesh!;
                    var gm = (GpuMesh)mesh.BackendHandle!;
                    var s = _streams[stream];
                    if (s.Append(mesh, gm, in toWorld)) continue;
                    if (s.IndexCount > firstIndex)
                        AddSegment(ref segments, nearest) = new Segment { Kind = SegmentKind.Stream, Material = material, Texture = texture, Cull = first.Cull, Vao = s.Vao, FirstIndex = firstIndex, IndexCount = s.IndexCount - firstIndex };
                    stream = NextStream(stream);
                    firstIndex = 0;
                    _streams[stream].Append(mesh, gm, in toWorld);
                }
            }
            var last = _streams[stream];
            if (last.IndexCount > firstIndex)
                AddSegment(ref segments, nearest) = new Segment { Kind = SegmentKind.Stream, Material = material, Texture = texture, Cull = first.Cull, Vao = last.Vao, FirstIndex = firstIndex, IndexCount = last.IndexCount - firstIndex };
            start = end;
        }
        _batches.Expire();
        for (int s = 0; s <= stream; s++) _streams[s].Upload();
        for (int k = 0; k < directCount; k++)
        {
            var mr = meshes[_items[k]];
            var gm = _gpu.Get(mr.Mesh!);
            AddSegment(ref segments, BitConverter.Int32BitsToSingle((int)_keys[k])) = new Segment
            {
                Kind = SegmentKind.Direct,
                Material = mr.Material!,
                Texture = TextureOf(mr.Material!),
                Cull = CullFor(gm.Winding, in mr.Transform.LocalToWorld),
                Renderer = _items[k],
            };
        }

        // Front to back: nearer geometry fills the depth buffer first, so what it hides is never shaded.
        for (int i = 0; i < segments; i++) _order[i] = i;
        Array.Sort(_distances, _order, 0, segments);

        // Opaque means opaque: blending here would read every sample for nothing (dearly, on a software renderer),
        // and a colour less than opaque would blend over whatever the last frame left, the sky coming after.
        Rlgl.DisableColorBlend();
        LitShader? bound = null;
        foreach (var shader in _shaders)
        {
            shader.Bind();
            shader.SetFrame(_viewProjection, towardsSun, sunColor, ambient, _cameraPosition);
        }
        for (int o = 0; o < segments; o++)
        {
            ref readonly var seg = ref _segments[_order[o]];
            var shader = ShaderFor(seg.Material, seg.Texture);
            if (!ReferenceEquals(shader, bound)) { shader.Bind(); bound = shader; }
            SetCull(seg.Cull);
            shader.SetMaterial(seg.Material, seg.Texture);
            switch (seg.Kind)
            {
                case SegmentKind.Stream:
                    shader.SetModelIdentity();
                    LitShader.DrawElements(seg.Vao, seg.FirstIndex, seg.IndexCount);
                    break;
                case SegmentKind.Static:
                    shader.SetModel(in seg.Anchor!.LocalToWorld);
                    LitShader.DrawElements(seg.Vao, seg.FirstIndex, seg.IndexCount);
                    Stats.StaticDraws++;
                    break;
                default:
                {
                    var mr = meshes[seg.Renderer];
                    shader.SetModel(in mr.Transform.LocalToWorld);
                    var gm = _gpu.Get(mr.Mesh!);
                    LitShader.DrawElements(gm.Mesh.VaoId, 0, gm.Mesh.TriangleCount * 3);
                    Stats.VisibleMeshes++;
                    break;
                }
            }
            Stats.MeshDrawCalls++;
        }
        bound?.Unbind();
        Rlgl.EnableColorBlend();
        Stats.BatchRebuilds = _batches.Rebuilds;
        return transparent;
    }

    /// <summary>One draw per run of slots still in the batch around the visible ones (a gap is a member that left).</summary>
    private void AddStaticRuns(StaticBatch batch, uint texture, ref int segments)
    {
        var state = batch.State;
        int n = batch.Slots;
        for (int i = 0; i < n;)
        {
            if (state[i] != 2) { i++; continue; }
            int chunk = batch.SlotChunk[i], lastVisible = i, j = i + 1;
            for (; j < n && state[j] != 0 && batch.SlotChunk[j] == chunk; j++)
                if (state[j] == 2) lastVisible = j;
            int first = batch.SlotFirst[i];
            AddSegment(ref segments, batch.Nearest) = new Segment
            {
                Kind = SegmentKind.Static,
                Material = batch.Material,
                Texture = texture,
                Cull = batch.Cull,
                Vao = batch.Chunks[chunk].Vao,
                FirstIndex = first,
                IndexCount = batch.SlotFirst[lastVisible] + batch.SlotCount[lastVisible] - first,
                Anchor = batch.Anchor,
            };
            i = j;
        }
    }

    private uint TextureOf(EngineMaterial material) => material.MainTexture is { } tex ? _gpu.Get(tex).Id : _white.Id;

    /// <summary>The cheapest program that draws this exactly: no light when unlit, no texture fetch without a texture.</summary>
    private LitShader ShaderFor(EngineMaterial material, uint texture) =>
        material.Shader == ShaderKind.Unlit ? _unlit : texture != _white.Id ? _litTextured : _lit;

    private ref Segment AddSegment(ref int count, float distanceSquared)
    {
        if (count == _segments.Length)
        {
            Array.Resize(ref _segments, count * 2);
            Array.Resize(ref _distances, count * 2);
            Array.Resize(ref _order, count * 2);
        }
        _distances[count] = distanceSquared;
        return ref _segments[count++];
    }

    /// <summary>The stream after <paramref name="current"/>, emptied (made on first need).</summary>
    private int NextStream(int current)
    {
        int next = current + 1;
        // A frame streams a few thousand vertices (the ball, the pillar, flying parts): more take another buffer.
        if (next == _streams.Count) _streams.Add(new StreamBuffer(StreamVertices, 3 * StreamVertices));
        if (current < 0)
            foreach (var s in _streams) s.Reset();
        return next;
    }

    private static int CullFor(Winding winding, in Matrix4x4 m) => CullFor(winding, StaticBatches.Determinant3(m) < 0f);

    /// <summary>The side to cull of a mesh of this winding under a matrix that does or does not mirror.</summary>
    internal static int CullFor(Winding winding, bool mirrored)
    {
        if (winding == Winding.Mixed) return CullNone;
        bool outward = (winding == Winding.Outward) ^ mirrored;
        // The mirrored view turns outward faces clockwise on screen: OpenGL calls them back faces.
        return outward ? CullFront : CullBack;
    }

    // ---- transparent ----

    private int CollectQuads(World world, int count)
    {
        var sprites = world.Renderables.Sprites.AsSpan();
        for (int i = 0; i < sprites.Length; i++)
        {
            var sr = sprites[i];
            if (sr.Color.A <= 0f) continue;
            var bounds = sr.Billboard ? BillboardBounds(sr) : sr.Bounds;
            if (FrustumCulling && !_frustum.Intersects(bounds)) continue;
            AddTransparent(ref count, DrawKind.Sprite, i, sr.Transform.Position, sr.SortingOrder);
        }
        var systems = world.Renderables.Particles.AsSpan();
        for (int i = 0; i < systems.Length; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0) continue;
            var bounds = ps.Bounds;
            if (FrustumCulling && !_frustum.Intersects(bounds)) continue;
            AddTransparent(ref count, DrawKind.Particles, i, bounds.Center, 0);
        }
        return count;
    }

    private static Bounds BillboardBounds(SpriteRenderer sr)
    {
        var s = sr.Transform.LossyScale;
        float r = 0.5f * MathF.Max(MathF.Abs(sr.Size.X * s.X), MathF.Abs(sr.Size.Y * s.Y));
        return new Bounds(sr.Transform.Position, new Vector3(r));
    }

    private void AddTransparent(ref int count, DrawKind kind, int index, Vector3 center, int order)
    {
        if (count == _transparent.Length) Array.Resize(ref _transparent, count * 2);
        _transparent[count++] = new DrawItem(Vector3.DistanceSquared(center, _cameraPosition), order, index, kind);
    }

    private void DrawTransparent(World world, int count)
    {
        if (count == 0) return;
        HeapSort(_transparent.AsSpan(0, count));
        SetDepthWrite(false);
        // Sprites and particles come from the atlas, premultiplied: one texture, one blend mode, one flush.
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        var meshes = world.Renderables.Meshes.AsSpan();
        var sprites = world.Renderables.Sprites.AsSpan();
        var systems = world.Renderables.Particles.AsSpan();
        for (int i = 0; i < count; i++)
        {
            ref readonly var item = ref _transparent[i];
            switch (item.Kind)
            {
                case DrawKind.Mesh:
                {
                    // raylib's batch switches programs and textures when it draws: flush it, then take over.
                    Rlgl.DrawRenderBatchActive();
                    var mr = meshes[item.Index];
                    var material = mr.Material!;
                    var gm = _gpu.GetUploaded(mr.Mesh!);
                    uint texture = TextureOf(material);
                    SetCull(CullFor(gm.Winding, in mr.Transform.LocalToWorld));
                    var shader = ShaderFor(material, texture);
                    Rlgl.SetBlendMode(BlendMode.Alpha);
                    shader.Bind();
                    shader.SetMaterial(material, texture);
                    shader.SetModel(in mr.Transform.LocalToWorld);
                    LitShader.DrawElements(gm.Mesh.VaoId, 0, gm.Mesh.TriangleCount * 3);
                    Stats.MeshDrawCalls++;
                    Stats.VisibleMeshes++;
                    shader.Unbind();
                    Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
                    break;
                }
                case DrawKind.Sprite:
                    SetCull(CullNone);
                    DrawSprite(sprites[item.Index]);
                    Stats.Sprites++;
                    break;
                default:
                    SetCull(CullNone);
                    DrawParticles(systems[item.Index]);
                    break;
            }
        }
    }

    // The framework's sort of a span of structs wraps their comparison in a new delegate each call in the build
    // without a JIT: a heap sort of our own allocates nothing anywhere (the order is total, so stability is moot).
    internal static void HeapSort<T>(Span<T> items) where T : IComparable<T>
    {
        int n = items.Length;
        for (int i = n / 2 - 1; i >= 0; i--) SiftDown(items, i, n);
        for (int end = n - 1; end > 0; end--)
        {
            (items[0], items[end]) = (items[end], items[0]);
            SiftDown(items, 0, end);
        }
    }

    private static void SiftDown<T>(Span<T> items, int root, int end) where T : IComparable<T>
    {
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= end) return;
            if (child + 1 < end && items[child].CompareTo(items[child + 1]) < 0) child++;
            if (items[root].CompareTo(items[child]) >= 0) return;
            (items[root], items[child]) = (items[child], items[root]);
            root = child;
        }
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        var t = sr.Transform;
        ref readonly var m = ref t.LocalToWorld;
        float hw = sr.Size.X * 0.5f, hh = sr.Size.Y * 0.5f;
        Vector3 center = m.Translation, right, up;
        if (sr.Billboard)
        {
            var s = t.LossyScale;
            right = _cameraRight * (hw * MathF.Abs(s.X));
            up = _cameraUp * (hh * MathF.Abs(s.Y));
        }
        else if (sr.FaceUp)
        {
            // Lying flat: the picture's top points along the object's +z.
            right = Vector3.TransformNormal(new Vector3(hw, 0f, 0f), m);
            up = Vector3.TransformNormal(new Vector3(0f, 0f, hh), m);
        }
        else
        {
            right = Vector3.TransformNormal(new Vector3(hw, 0f, 0f), m);
            up = Vector3.TransformNormal(new Vector3(0f, hh, 0f), m);
        }
        var c = ColorUtil.ToRaylib(sr.Color);
        var uv = BeginQuads(sr.Sprite, _atlas.White, additive: false, out bool premultiplied);
        SetQuadColor(c, premultiplied, additive: false);
        Quad(center, right, up, uv);
        Rlgl.End();
    }

    /// <summary>
    /// Sets up quads of a picture: from the atlas with premultiplied blending when it is there, else from its own
    /// texture with straight (or additive) blending, which costs a flush when the blend mode changes.
    /// </summary>
    private AtlasRect BeginQuads(EngineTexture? picture, AtlasRect fallback, bool additive, out bool premultiplied)
    {
        uint id;
        AtlasRect uv;
        if (picture is null) { id = _atlas.TextureId; uv = fallback; premultiplied = true; }
        else if (_atlas.TryGet(picture, out uv)) { id = _atlas.TextureId; premultiplied = true; }
        else
        {
            id = _gpu.Get(picture).Id;
            uv = new AtlasRect(0f, 0f, 1f, 1f);
            premultiplied = false;
        }
        Rlgl.SetBlendMode(premultiplied ? BlendMode.AlphaPremultiply : additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        return uv;
    }

    private static void SetQuadColor(RlColor c, bool premultiplied, bool additive)
    {
        if (!premultiplied)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            return;
        }
        // Premultiplied: an additive quad is one that keeps all of what lies behind it (alpha 0).
        int a = c.A;
        Rlgl.Color4ub((byte)((c.R * a + 127) / 255), (byte)((c.G * a + 127) / 255), (byte)((c.B * a + 127) / 255), additive ? (byte)0 : c.A);
    }

    private void DrawParticles(ParticleSystem ps)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        bool additive = ps.Additive;
        var uv = BeginQuads(ps.Texture, _atlas.Dot, additive, out bool premultiplied);
        bool stretch = ps.Stretch;
        float stretchScale = MathF.Max(0f, ps.StretchScale);
        var camRight = _cameraRight;
        var camUp = _cameraUp;
        var camPos = _cameraPosition;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float half = p.Size * 0.5f;
            SetQuadColor(ColorUtil.ToRaylib(p.Color), premultiplied, additive);
            if (stretch)
            {
                float speed = p.Velocity.Length();
                var side = speed > 1e-5f ? Vector3.Cross(p.Velocity, camPos - p.Position) : Vector3.Zero;
                float sideLength = side.Length();
                if (sideLength > 1e-6f)
                {
                    // Lies along the velocity, turned to face the camera as far as it can.
                    var along = p.Velocity * ((half + speed * stretchScale * 0.5f) / speed);
                    Quad(p.Position, side * (half / sideLength), along, uv);
                    continue;
                }
            }
            var (sin, cos) = MathF.SinCos(p.Rotation * MathUtil.Deg2Rad);
            var right = (camRight * cos + camUp * sin) * half;
            var up = (camUp * cos - camRight * sin) * half;
            Quad(p.Position, right, up, uv);
        }
        Rlgl.End();
        Stats.Particles += particles.Length;
    }

    private static void Quad(Vector3 center, Vector3 right, Vector3 up, in AtlasRect uv)
    {
        var tl = center - right + up;
        var bl = center - right - up;
        var br = center + right - up;
        var tr = center + right + up;
        Rlgl.TexCoord2f(uv.U0, uv.V0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(uv.U0, uv.V1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(uv.U1, uv.V1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(uv.U1, uv.V0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    // ---- state ----

    /// <summary>
    /// Culling is OpenGL state that raylib's pending quad batch would draw with, so callers change it only with
    /// that batch empty. (Flushing here is no answer: even an empty flush unbinds the current program.)
    /// </summary>
    private void SetCull(int mode)
    {
        if (mode == _cull) return;
        if (mode == CullNone) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(mode);
        }
        _cull = mode;
    }

    private void SetDepthWrite(bool on)
    {
        if (on == _depthWrite) return;
        if (on) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        _depthWrite = on;
    }

    private void EnsureCapacity(int n)
    {
        if (_keys.Length >= n) return;
        int size = Math.Max(n, _keys.Length * 2);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _items, size);
    }

    /// <summary>White, its alpha falling off smoothly from the centre: the default particle.</summary>
    private static byte[] SoftDotPixels(int size)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r2 = MathF.Min(1f, dx * dx + dy * dy);
                float a = (1f - r2) * (1f - r2);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = ColorUtil.To8(a);
            }
        return pixels;
    }

    /// <summary>The bar colour in the strips of the window around the scene's viewport (a banner's, a letterbox's),
    /// each cleared in a scissor box of its own: clearing the whole window would fill the picture's pixels for nothing.</summary>
    private static void ClearBars(PixelRect vp, int windowWidth, int windowHeight)
    {
        int top = Math.Clamp(vp.Y, 0, windowHeight), bottom = Math.Clamp(vp.Bottom, top, windowHeight);
        int left = Math.Clamp(vp.X, 0, windowWidth), right = Math.Clamp(vp.Right, left, windowWidth);
        if (top == 0 && bottom == windowHeight && left == 0 && right == windowWidth) return;
        Rlgl.ClearColor(BarColor.R, BarColor.G, BarColor.B, BarColor.A);
        Rlgl.EnableScissorTest();
        ClearStrip(0, 0, windowWidth, top, windowHeight);
        ClearStrip(0, bottom, windowWidth, windowHeight - bottom, windowHeight);
        ClearStrip(0, top, left, bottom - top, windowHeight);
        ClearStrip(right, top, windowWidth - right, bottom - top, windowHeight);
        Rlgl.DisableScissorTest();
    }

    private static void ClearStrip(int x, int y, int width, int height, int windowHeight)
    {
        if (width <= 0 || height <= 0) return;
        Rlgl.Scissor(x, windowHeight - y - height, width, height); // GL counts rows from the bottom
        GlQuery.ClearColour();
    }

    /// <summary>Draws back into memory the pictures whose pixels went once uploaded (the window is closing).</summary>
    public void KeepPictures() => _gpu.KeepPictures();

    public void Dispose()
    {
        _batches.Dispose();
        _gpu.Dispose();
        foreach (var s in _streams) s.Dispose();
        _streams.Clear();
        _atlas.Dispose();
        foreach (var shader in _shaders) shader.Dispose();
        if (_sky.Id != 0) Raylib.UnloadShader(_sky);
        _sky = default;
    }

    private enum DrawKind : byte { Mesh, Sprite, Particles }

    /// <summary>Farthest first; among equal depths, lower sorting order first, then registry order.</summary>
    private readonly struct DrawItem(float distanceSquared, int order, int index, DrawKind kind) : IComparable<DrawItem>
    {
        public readonly float DistanceSquared = distanceSquared;
        public readonly int Order = order;
        public readonly int Index = index;
        public readonly DrawKind Kind = kind;

        public int CompareTo(DrawItem other)
        {
            int c = other.DistanceSquared.CompareTo(DistanceSquared);
            if (c != 0) return c;
            c = Order.CompareTo(other.Order);
            if (c != 0) return c;
            // As numbers: an enum's own CompareTo takes an object, and the build without a JIT boxes both sides.
            c = ((byte)Kind).CompareTo((byte)other.Kind);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }
}
