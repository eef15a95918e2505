using Vellora.Engine;
using Vellora.Engine.RaylibBackend;

namespace Vellora.Desktop.Tests;

/// <summary>
/// The renderer's fast paths against its plain one: the same world drawn both ways must give the same picture.
/// Set VELLORA_SHOT_DIR to keep the pictures (named by scene and window size) for looking at them.
/// </summary>
[Collection("window")]
[Trait("screen", "third")] // ./test runs these on a third virtual screen, beside the others
public sealed class RenderPathTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellora-paths-" + Guid.NewGuid().ToString("N"));

    public RenderPathTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A scene stepped with fixed steps, so the picture depends on the seed only.</summary>
    internal sealed class Session : IDisposable
    {
        public readonly World World;
        public readonly RaylibBackend Backend;

        public Session(string scene, int level, int seed, int width, int height, bool autoplay = false, bool? msaa = null)
        {
            World = new World(seed, null, new Log(null, LogLevel.Warning, TextWriter.Null)) { RethrowFaults = true };
            VelloraGame.Install(World, new GameOptions { TestingLevel = level, Autoplay = autoplay });
            World.Scenes.LoadNow(scene);
            Backend = new RaylibBackend(new RaylibOptions
            {
                Width = width,
                Height = height,
                FrameCap = false,
                Resizable = false,
                Msaa = msaa ?? new RaylibOptions().Msaa,
            });
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Backend.BeginFrame(World);
                World.BeginFrame(Dt);
                World.Simulate();
                Backend.Draw(World);
                World.EndFrame();
                Backend.EndFrame(World);
            }
        }

        public Shot Shoot(string path)
        {
            Assert.True(Backend.TrySaveScreenshot(path, out var error), error);
            var keep = Environment.GetEnvironmentVariable("VELLORA_SHOT_DIR");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
            }
            return Shot.Load(path);
        }

        public void Dispose() => Backend.Dispose();
    }

    public static TheoryData<string, int, int, int, int> Pictures => new()
    {
        // scene, level, seed, window width, height
        { IngameScene.Name, 5, 3, 540, 960 },
        { IngameScene.Name, 12, 1, 360, 640 },
        { IngameScene.Name, 40, 2, 1080, 1920 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_batched_tower_draws_the_picture_that_one_call_per_part_draws(string scene, int level, int seed, int width, int height)
    {
        using var s = new Session(scene, level, seed, width, height, autoplay: true);
        s.Frames(150); // the built-in player has smashed a few stacks: parts fly, splashes and dust show
        string name = $"{scene.ToLowerInvariant()}-{width}x{height}";
        var fast = s.Shoot(Path.Combine(_dir, name + ".png"));
        s.Backend.Batching = false;
        var plain = s.Shoot(Path.Combine(_dir, name + "-plain.png"));
        s.Backend.Batching = true;

        Assert.Equal(width, fast.Width);
        Assert.Equal(height, fast.Height);
        // The tower is there at all (not the sky alone), and both ways agree up to rounding along edges.
        Assert.True(fast.CountDifferent(Blank(s, name), 8) > width * height / 50, "the picture shows no scene");
        int differ = fast.CountDifferent(plain, 6);
        Assert.True(differ < width * height / 2000, $"{differ} pixels differ between the batched and the plain path");
    }

    [WindowFact]
    public void The_turning_tower_is_drawn_from_the_gpu_and_smashing_a_stack_does_not_rebuild_it()
    {
        using var s = new Session(IngameScene.Name, level: 8, seed: 2, width: 540, height: 960, autoplay: true);
        s.Frames(10);
        var start = s.Backend.Stats;
        Assert.True(start.StaticDraws > 0, "the tower is streamed, not drawn from a still batch");
        int broken = IngameManager.Instance!.currentBrokenStack;
        s.Frames(240);
        var later = s.Backend.Stats;
        Assert.True(IngameManager.Instance!.currentBrokenStack - broken >= 3, "the built-in player smashed too little to tell");
        Assert.True(later.StaticDraws > 0);
        // Smashed stacks leave gaps that the draw skips; nothing in the tower moved relative to the pillar.
        Assert.Equal(start.BatchRebuilds, later.BatchRebuilds);
        // Far fewer draws than renderers: the groups are drawn a run at a time.
        Assert.InRange(later.MeshDrawCalls, 1, later.VisibleMeshes / 4);
    }

    [WindowFact]
    public void A_half_transparent_sprite_blends_the_same_from_the_atlas_and_from_its_own_texture()
    {
        var world = new World(1) { RethrowFaults = true };
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.BackgroundTop = camera.BackgroundBottom = Color.FromBytes(40, 80, 200);
        var half = new byte[16 * 16 * 4];
        for (int i = 0; i < half.Length; i += 4) { half[i] = 255; half[i + 1] = 255; half[i + 2] = 255; half[i + 3] = 128; }
        // Smooth pictures go into the atlas (premultiplied); point-filtered ones keep their own texture.
        var atlased = new Texture("half", 16, 16, (byte[])half.Clone()) { Smooth = true };
        var own = new Texture("half point", 16, 16, (byte[])half.Clone()) { Smooth = false };
        var sprites = new List<GameObject>();
        foreach (var (texture, x) in new[] { (atlased, -1.5f), (own, 1.5f) })
        {
            var go = world.CreateObject(texture.Name);
            go.Transform.Position = new System.Numerics.Vector3(x, 0f, 10f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = texture;
            sr.Color = Color.FromBytes(255, 40, 40);
            sr.Size = new System.Numerics.Vector2(2f, 2f);
            sr.Billboard = true;
            sprites.Add(go);
        }
        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false });
        var host = new GameHost(world, backend);
        host.Run(3);
        string path = Path.Combine(_dir, "blend.png");
        Assert.True(backend.TrySaveScreenshot(path, out var error), error);
        var pic = Shot.Load(path);
        // Straight alpha: 128/255 of the sprite's red over the background.
        float a = 128f / 255f;
        var expected = new Pixel((int)(255 * a + 40 * (1 - a) + 0.5f), (int)(40 * a + 80 * (1 - a) + 0.5f), (int)(40 * a + 200 * (1 - a) + 0.5f));
        foreach (var go in sprites)
        {
            Assert.True(backend.TryWorldToScreen(go.Transform.Position, out var at));
            var p = pic[(int)at.X, (int)at.Y];
            Assert.True(Math.Abs(p.R - expected.R) <= 3 && Math.Abs(p.G - expected.G) <= 3 && Math.Abs(p.B - expected.B) <= 3,
                $"{go.Name}: {p}, expected {expected}");
        }
    }

    [WindowFact]
    public void Vertex_colours_show_in_a_batch_and_on_their_own_and_white_meshes_keep_the_material_colour()
    {
        // Faces turned to the camera, no sun and a white ambient: each shows exactly material x vertex colour.
        var world = UnlitRoom();
        var material = new Material("tint", Color.FromBytes(255, 204, 102));
        var tinted = Color.FromBytes(128, 255, 255);
        // A group big enough to be batched, one member coloured; and a group of white members only.
        var mixed = world.CreateObject("mixed");
        var white = world.CreateObject("white");
        var faces = new List<(GameObject Face, Pixel Expected)>();
        for (int i = 0; i < 8; i++)
        {
            var group = i < 4 ? mixed : white;
            var face = world.CreateObject($"face {i}");
            face.Transform.SetParent(group.Transform);
            face.Transform.Position = new System.Numerics.Vector3(-3f + (i % 4) * 2f, i < 4 ? 1.2f : -1.2f, 10f);
            bool coloured = i == 1;
            face.AddComponent<MeshFilter>().Mesh = Face(coloured ? tinted : null);
            face.AddComponent<MeshRenderer>().Material = material;
            faces.Add((face, coloured ? new Pixel(128, 204, 102) : new Pixel(255, 204, 102)));
        }
        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false });
        var host = new GameHost(world, backend);
        foreach (bool batching in new[] { true, false })
        {
            backend.Batching = batching;
            host.Run(5); // long enough for the groups to settle into still batches
            AssertFaces(backend, $"colours-{batching}", faces, $"batching {batching}");
            if (batching) Assert.True(backend.Stats.StaticDraws > 0, "the groups were not drawn from still batches");
        }
    }

    [WindowFact]
    public void An_opaque_mesh_shows_its_own_colour_from_its_first_frame_whatever_its_alpha()
    {
        // The sky goes in after the opaque pass, so a blended opaque draw would mix with whatever the last frame
        // left there, creeping towards its colour frame by frame. Half alpha in the material (a batched group) and
        // in the vertices (a face alone) alike.
        var world = UnlitRoom();
        var half = new Material("half", Color.FromBytes(255, 204, 102).WithAlpha(0.5f));
        var group = world.CreateObject("group");
        var faces = new List<(GameObject Face, Pixel Expected)>();
        for (int i = 0; i < 4; i++)
        {
            var face = world.CreateObject($"face {i}");
            face.Transform.SetParent(group.Transform);
            face.Transform.Position = new System.Numerics.Vector3(-3f + i * 2f, 1.2f, 10f);
            face.AddComponent<MeshFilter>().Mesh = Face(null);
            face.AddComponent<MeshRenderer>().Material = half;
            faces.Add((face, new Pixel(255, 204, 102)));
        }
        var alone = world.CreateObject("alone");
        alone.Transform.Position = new System.Numerics.Vector3(0f, -1.2f, 10f);
        alone.AddComponent<MeshFilter>().Mesh = Face(new Color(0.5f, 1f, 1f, 0.5f));
        alone.AddComponent<MeshRenderer>().Material = new Material("tint", Color.FromBytes(255, 204, 102));
        faces.Add((alone, new Pixel(128, 204, 102)));

        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false });
        var host = new GameHost(world, backend);
        foreach (int frames in new[] { 2, 8 })
        {
            host.Run(frames);
            AssertFaces(backend, $"opaque-{frames}", faces, $"after {frames} frames");
        }
    }

    [WindowFact]
    public void A_flat_coloured_sphere_and_its_outline_from_the_eye_draw_the_same_pixels()
    {
        var world = UnlitRoom();
        var position = new System.Numerics.Vector3(2.5f, 5.2f, 19f); // where the sun sits from the camera
        var sphere = ProceduralMeshes.Sphere("sun", 0.95f, 20, 28);
        var sun = world.CreateObject("sun");
        sun.Transform.Position = position;
        var shape = sun.AddComponent<MeshFilter>();
        shape.Mesh = sphere;
        sun.AddComponent<MeshRenderer>().Material = new Material("sun", Color.FromBytes(255, 244, 176), ShaderKind.Unlit);
        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false });
        var host = new GameHost(world, backend);
        var shots = new List<Shot>();
        foreach (var mesh in new[] { sphere, ProceduralMeshes.Silhouette("outline", sphere, -position) })
        {
            shape.Mesh = mesh;
            host.Run(host.FramesRun + 3);
            string path = Path.Combine(_dir, $"{mesh.Name}.png");
            Assert.True(backend.TrySaveScreenshot(path, out var error), error);
            shots.Add(Shot.Load(path));
        }
        Assert.True(backend.TryWorldToScreen(position, out var at));
        Assert.Equal(new Pixel(255, 244, 176), shots[0][(int)at.X, (int)at.Y]);
        // Edges included, to the last bit: the outline's edges are the sphere's own.
        Assert.Equal(0, shots[1].CountDifferent(shots[0], 0));
    }

    [WindowFact]
    public void Parts_still_on_a_turning_root_are_seen_to_in_its_space_and_one_that_moves_shows_where_it_went()
    {
        // A root turning in the view, two groups hanging from it, faces hanging from the groups (a tower, its
        // stacks, their parts). What holds still relative to the root is not posed again each frame; whatever
        // moves between the root and a face (the face itself, its group, a new group) must show where it went.
        var world = UnlitRoom();
        var root = world.CreateObject("root");
        root.Transform.Position = new System.Numerics.Vector3(0f, 0f, 12f);
        var material = new Material("green", Color.FromBytes(0, 255, 0));
        var faces = new List<Transform>();
        GameObject Group(string name, float y)
        {
            var group = world.CreateObject(name, root.Transform);
            group.Transform.LocalPosition = new System.Numerics.Vector3(0f, y, 0f);
            for (int i = 0; i < 4; i++)
            {
                var face = world.CreateObject($"{name} {i}", group.Transform);
                face.Transform.LocalPosition = new System.Numerics.Vector3(-2.4f + i * 1.6f, 0f, 0f);
                face.AddComponent<MeshFilter>().Mesh = Face(null);
                face.AddComponent<MeshRenderer>().Material = material;
                faces.Add(face.Transform);
            }
            return group;
        }
        Group("upper", 1.4f);
        var lower = Group("lower", -1.4f);
        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false });
        var host = new GameHost(world, backend);
        float angle = 0f;
        void Turn(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                angle += 0.7f;
                root.Transform.LocalRotation = MathUtil.Euler(0f, 0f, angle);
                host.Run(host.FramesRun + 1);
            }
        }
        Turn(6);
        Assert.True(backend.Stats.StaticDraws > 0, "the faces are not drawn from a still batch");
        Assert.Equal(faces.Count, backend.Stats.HeldStill);

        // Each move, checked after the batch has had time to take it in, and at once (streamed meanwhile).
        var moves = new (string What, Transform Face, Action Move)[]
        {
            ("a face's own pose", faces[1], () => faces[1].LocalPosition += new System.Numerics.Vector3(0f, 0.9f, 0f)),
            ("its group's pose", faces[5], () => lower.Transform.LocalPosition += new System.Numerics.Vector3(0f, -1.1f, 0f)),
            ("a new group", faces[2], () => faces[2].SetParent(world.CreateObject("middle", root.Transform).Transform, worldPositionStays: false)),
        };
        foreach (var (what, face, move) in moves)
        {
            var before = root.Transform.InverseTransformPoint(face.Position);
            move();
            foreach (int wait in new[] { 1, 6 })
            {
                Turn(wait);
                string path = Path.Combine(_dir, "held-still.png");
                Assert.True(backend.TrySaveScreenshot(path, out var error), error);
                var pic = Shot.Load(path);
                Assert.True(backend.TryWorldToScreen(face.Position, out var now));
                var p = pic[(int)now.X, (int)now.Y];
                Assert.True(p.G >= 250 && p.R <= 4, $"{what}, {wait} frames on: the face is not where it went ({p})");
                Assert.True(backend.TryWorldToScreen(root.Transform.TransformPoint(before), out var then));
                Assert.Equal(new Pixel(0, 0, 0), pic[(int)then.X, (int)then.Y]);
            }
        }
        Assert.True(backend.Stats.StaticDraws > 0);
        Assert.Equal(faces.Count, backend.Stats.HeldStill);

        // Neither moved: one face takes another material, then another a smaller mesh.
        var red = new Material("red", Color.FromBytes(255, 0, 0));
        var small = new Mesh("small face", [new(-0.3f, -0.3f, 0f), new(0.3f, -0.3f, 0f), new(0.3f, 0.3f, 0f), new(-0.3f, 0.3f, 0f)],
            Enumerable.Repeat(-System.Numerics.Vector3.UnitZ, 4).ToArray(), [0, 1, 2, 0, 2, 3]);
        var swaps = new (Action Swap, Func<Shot, string?> Wrong)[]
        {
            (() => faces[4].GameObject.GetComponent<MeshRenderer>()!.Material = red, pic =>
            {
                Assert.True(backend.TryWorldToScreen(faces[4].Position, out var at));
                var p = pic[(int)at.X, (int)at.Y];
                return p.R >= 250 && p.G <= 4 ? null : $"the face did not take its new material ({p})";
            }),
            (() => faces[6].GameObject.GetComponent<MeshFilter>()!.Mesh = small, pic =>
            {
                Assert.True(backend.TryWorldToScreen(faces[6].TransformPoint(new System.Numerics.Vector3(0.6f, 0.6f, 0f)), out var corner));
                Assert.True(backend.TryWorldToScreen(faces[6].Position, out var centre));
                return pic[(int)corner.X, (int)corner.Y] == new Pixel(0, 0, 0) && pic[(int)centre.X, (int)centre.Y].G >= 250
                    ? null : "the face did not take its smaller mesh";
            }),
        };
        foreach (var (swap, wrong) in swaps)
        {
            swap();
            foreach (int wait in new[] { 1, 6 })
            {
                Turn(wait);
                string path = Path.Combine(_dir, "held-still-swaps.png");
                Assert.True(backend.TrySaveScreenshot(path, out var error), error);
                Assert.Null(wrong(Shot.Load(path)));
            }
        }
    }

    [WindowFact]
    public void A_batch_let_go_and_made_into_another_group_draws_that_group_only()
    {
        // A group that goes (its batch expires and is kept for reuse) and another that comes, with a material of
        // its own, somewhere else: the renewed batch must draw the new group, with none of the old one left.
        var world = UnlitRoom();
        GameObject Group(string name, Material material, float y)
        {
            var root = world.CreateObject(name);
            for (int i = 0; i < 4; i++)
            {
                var face = world.CreateObject($"{name} {i}");
                face.Transform.SetParent(root.Transform);
                face.Transform.Position = new System.Numerics.Vector3(-3f + i * 2f, y, 10f);
                face.AddComponent<MeshFilter>().Mesh = Face(null);
                face.AddComponent<MeshRenderer>().Material = material;
            }
            return root;
        }
        var first = Group("first", new Material("red", Color.FromBytes(255, 0, 0)), 1.2f);
        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false });
        var host = new GameHost(world, backend);
        host.Run(5);
        Assert.True(backend.Stats.StaticDraws > 0, "the first group is not drawn from a still batch");
        var firstAt = first.Transform.GetChild(0).Position;
        world.Destroy(first);
        host.Run(host.FramesRun + 150); // long past a batch's expiry
        var second = Group("second", new Material("green", Color.FromBytes(0, 255, 0)), -1.2f);
        host.Run(host.FramesRun + 5);
        Assert.True(backend.Stats.StaticDraws > 0, "the second group is not drawn from a still batch");
        string path = Path.Combine(_dir, "renewed-batch.png");
        Assert.True(backend.TrySaveScreenshot(path, out var error), error);
        var pic = Shot.Load(path);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(backend.TryWorldToScreen(second.Transform.GetChild(i).Position, out var at));
            var p = pic[(int)at.X, (int)at.Y];
            Assert.True(p.R <= 2 && p.G >= 253 && p.B <= 2, $"second {i}: {p}");
        }
        Assert.True(backend.TryWorldToScreen(firstAt, out var gone));
        Assert.Equal(new Pixel(0, 0, 0), pic[(int)gone.X, (int)gone.Y]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(300)]
    public void The_transparent_passs_own_sort_orders_as_the_frameworks_does(int n)
    {
        // Many ties, as items at one depth have; the order is total only with the second number.
        var rng = new Random(n);
        var items = Enumerable.Range(0, n).Select(i => (rng.Next(5), i)).ToArray();
        var expected = items.OrderBy(x => x).ToArray();
        SceneRenderer.HeapSort(items.AsSpan());
        Assert.Equal(expected, items);
    }

    // A camera on black, no sun and a white ambient: a face turned to the camera shows exactly its colours.
    /// <summary>A shot of the window, each face's centre within 2 of the colour it should show.</summary>
    private void AssertFaces(RaylibBackend backend, string name, List<(GameObject Face, Pixel Expected)> faces, string when)
    {
        string path = Path.Combine(_dir, name + ".png");
        Assert.True(backend.TrySaveScreenshot(path, out var error), error);
        var pic = Shot.Load(path);
        foreach (var (face, expected) in faces)
        {
            Assert.True(backend.TryWorldToScreen(face.Transform.Position, out var at));
            var p = pic[(int)at.X, (int)at.Y];
            Assert.True(Math.Abs(p.R - expected.R) <= 2 && Math.Abs(p.G - expected.G) <= 2 && Math.Abs(p.B - expected.B) <= 2,
                $"{face.Name}, {when}: {p}, expected {expected}");
        }
    }

    private static World UnlitRoom()
    {
        var world = new World(1) { RethrowFaults = true };
        world.Render.Ambient = new Color(1f, 1f, 1f);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.BackgroundTop = camera.BackgroundBottom = Color.FromBytes(0, 0, 0);
        return world;
    }

    /// <summary>A 1.6 x 1.6 square facing the camera (-z), its vertices in one colour or none.</summary>
    private static Mesh Face(Color? color)
    {
        var v = new System.Numerics.Vector3[] { new(-0.8f, -0.8f, 0f), new(0.8f, -0.8f, 0f), new(0.8f, 0.8f, 0f), new(-0.8f, 0.8f, 0f) };
        var n = Enumerable.Repeat(-System.Numerics.Vector3.UnitZ, 4).ToArray();
        var colors = color is { } c ? Enumerable.Repeat(c, 4).ToArray() : null;
        return new Mesh("face", v, n, [0, 1, 2, 0, 2, 3], colors: colors);
    }

    private Shot Blank(Session s, string name)
    {
        s.Backend.BackgroundOnly = true;
        var blank = s.Shoot(Path.Combine(_dir, name + "-sky.png"));
        s.Backend.BackgroundOnly = false;
        return blank;
    }
}
