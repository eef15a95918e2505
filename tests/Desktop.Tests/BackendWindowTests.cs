using System.Numerics;
using Vellora.Engine;
using Vellora.Engine.RaylibBackend;
using Color = Vellora.Engine.Color;
using Mesh = Vellora.Engine.Mesh;
using Rl = Raylib_cs.Raylib;

namespace Vellora.Desktop.Tests;

/// <summary>raylib has one window per process: tests that open one run one after another (beside the headless ones).</summary>
[CollectionDefinition("window")]
public sealed class WindowCollection;

/// <summary>
/// The raylib backend for real, in a window (under xvfb-run in CI): each test builds a small scene with the
/// engine, runs frames through <see cref="GameHost"/>, saves screenshots and reads their pixels back.
/// </summary>
[Collection("window")]
public sealed class BackendWindowTests : IDisposable
{
    private static readonly Color Top = Color.FromBytes(20, 40, 200);
    private static readonly Color Bottom = Color.FromBytes(230, 200, 40);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellora-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(540, 960, 9f / 16f, 0, 0, 540, 960)]
    [InlineData(1000, 600, 9f / 16f, 331, 0, 338, 600)]   // wide: bars left and right
    [InlineData(540, 2000, 9f / 16f, 0, 520, 540, 960)]   // tall: bars above and below
    [InlineData(300, 200, 1f, 50, 0, 200, 200)]
    [InlineData(0, 600, 9f / 16f, 0, 0, 0, 0)]            // minimised
    public void Letterbox_is_the_largest_centred_picture(int w, int h, float aspect, int x, int y, int vw, int vh) =>
        Assert.Equal(new PixelRect(x, y, vw, vh), PixelRect.Letterbox(w, h, aspect));

    [WindowFact]
    public void Scene_is_lit_shown_left_handed_letterboxed_and_saved()
    {
        var world = new World(7) { RethrowFaults = true };
        var camera = MakeCamera(world);
        MakeSun(world, new Vector3(1f, -0.3f, 0.6f));
        world.Render.Ambient = new Color(0.35f, 0.35f, 0.35f);

        // Two cubes turned 45° so two faces show: the sun reaches the left-facing one only. The second is wound
        // the other way round: culling must still keep the faces its normals say are outside.
        var red = new Material("red", new Color(0.9f, 0.1f, 0.1f));
        var turn = MathUtil.Euler(0f, 45f, 0f);
        var right = AddCube(world, Cube("cube", inward: false), red, new Vector3(1.6f, 0f, 8f), turn, 1.6f);
        var green = new Material("green", new Color(0.1f, 0.85f, 0.2f));
        var left = AddCube(world, Cube("inward cube", inward: true), green, new Vector3(-1.6f, -2.2f, 8f), turn, 1.6f);

        // A half-transparent white sprite and a few unmoving additive particles on the left.
        var sprite = world.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Transform.Position = new Vector3(-1.6f, 2.4f, 8f);
        sprite.Color = new Color(1f, 1f, 1f, 0.5f);
        var particles = world.CreateObject("Sparks").AddComponent<ParticleSystem>();
        particles.Transform.Position = new Vector3(-1.6f, 0.4f, 8f);
        particles.Shape = ParticleShape.Point;
        particles.StartSpeed = 0f;
        particles.StartLifetime = 100f;
        particles.StartSize = 1f;
        particles.AlphaFadeOut = 0f;
        particles.Additive = true;

        using var backend = new RaylibBackend(new RaylibOptions { Width = 540, Height = 960, FrameCap = false });
        var host = new GameHost(world, backend);
        host.Run(3);
        particles.Emit(20);
        host.Run(6);

        Assert.Equal(new PixelRect(0, 0, 540, 960), backend.Viewport);
        Assert.Equal(new Vector2(540, 960), world.ScreenSize);
        Assert.True(backend.LastFrameMs > 0);

        // Saved after the loop: the backend draws the last world again, unshown, to read it.
        string shot = Path.Combine(_dir, "nested", "folder", "scene.png");
        Assert.True(backend.TrySaveScreenshot(shot, out var error), error);
        Assert.False(File.Exists(shot + ".tmp.png"));
        var pic = Shot.Load(shot);
        Assert.Equal((540, 960), (pic.Width, pic.Height));

        AssertNear(Top, pic[270, 2]);
        AssertNear(Bottom, pic[270, 957]);

        // Left-handed display: the cube at +x is on the right half, the one at -x on the left.
        Assert.InRange(pic.MeanX(IsRed), 300, 540);
        Assert.InRange(pic.MeanX(IsGreen), 0, 240);
        foreach (var (cube, isColour) in new[] { (right, (Func<Pixel, bool>)IsRed), (left, IsGreen) })
        {
            // The face the sun reaches is brighter than the one turned away; both are the cube's colour.
            var lit = FacePixel(backend, pic, cube, -Vector3.UnitZ);   // turned to the camera's left
            var shaded = FacePixel(backend, pic, cube, Vector3.UnitX); // turned to its right
            Assert.True(isColour(lit) && isColour(shaded), $"{cube.Name}: {lit} {shaded}");
            Assert.True(lit.Sum > shaded.Sum + 60, $"{cube.Name}: lit {lit} vs shaded {shaded}");
        }

        // Blended sprite and additive particles brighten the background behind them.
        var spritePx = Project(backend, sprite.Transform.Position);
        var besideSprite = pic[(int)spritePx.X + 90, (int)spritePx.Y];
        Assert.True(pic[(int)spritePx.X, (int)spritePx.Y].Sum > besideSprite.Sum + 60, "sprite");
        var sparkPx = Project(backend, particles.Transform.Position);
        Assert.True(pic[(int)sparkPx.X, (int)sparkPx.Y].Sum > pic[(int)sparkPx.X - 80, (int)sparkPx.Y].Sum + 60, "particles");

        // A queued screenshot is written by the next frame, before its swap; a shake moves the picture over.
        camera.ShakeOffset = new Vector2(12f, 0f);
        string queued = Path.Combine(_dir, "queued.png");
        ScreenshotResult? taken = null;
        backend.ScreenshotTaken += r => taken = r;
        backend.RequestScreenshot(queued);
        host.Run(host.FramesRun + 1);
        Assert.Equal(new ScreenshotResult(queued, true, null), taken);
        Assert.Equal(new PixelRect(12, 0, 540, 960), backend.SceneViewport);
        var shaken = Shot.Load(queued);
        Assert.True(IsBar(shaken[5, 480]), $"shaken left edge {shaken[5, 480]}");
        AssertNear(Top, shaken[270, 2]);
        // Shaken down and to the left: the strips above and to the right are bars, each cleared on its own.
        camera.ShakeOffset = new Vector2(-9f, 10f);
        string down = Path.Combine(_dir, "shaken-down.png");
        backend.RequestScreenshot(down);
        host.Run(host.FramesRun + 1);
        var shakenDown = Shot.Load(down);
        Assert.True(IsBar(shakenDown[270, 4]), $"shaken top edge {shakenDown[270, 4]}");
        Assert.True(IsBar(shakenDown[536, 480]), $"shaken right edge {shakenDown[536, 480]}");
        AssertNear(Top, shakenDown[270, 13]);
        camera.ShakeOffset = Vector2.Zero;

        // A wide window letterboxes the 9:16 picture between dark bars.
        Rl.SetWindowSize(1000, 600);
        for (int i = 0; i < 60 && backend.WindowWidth != 1000; i++) host.Run(host.FramesRun + 1);
        host.Run(host.FramesRun + 2);
        Assert.Equal(new Vector2(1000, 600), world.ScreenSize);
        Assert.Equal(new PixelRect(331, 0, 338, 600), backend.Viewport);
        string wide = Path.Combine(_dir, "wide.png");
        Assert.True(backend.TrySaveScreenshot(wide, out error), error);
        var letterboxed = Shot.Load(wide);
        Assert.Equal((1000, 600), (letterboxed.Width, letterboxed.Height));
        foreach (int x in new[] { 5, 200, 325, 675, 800, 995 })
            Assert.True(IsBar(letterboxed[x, 300]), $"bar at x={x}: {letterboxed[x, 300]}");
        AssertNear(Top, letterboxed[500, 2]);
        AssertNear(Bottom, letterboxed[500, 597]);
        Assert.InRange(letterboxed.MeanX(IsRed), 500, 669);
    }

    [WindowFact]
    public void Batched_and_one_by_one_draw_the_same_cubes_and_cull_what_is_behind()
    {
        var world = new World(3) { RethrowFaults = true };
        MakeCamera(world);
        MakeSun(world, new Vector3(0.3f, -0.5f, 1f));
        var cube = Cube("cube", inward: false);
        var material = new Material("shared", new Color(0.9f, 0.1f, 0.1f));
        var visible = new List<GameObject>();
        for (int row = 0; row < 20; row++)
            for (int col = 0; col < 10; col++)
                visible.Add(AddCube(world, cube, material, new Vector3((col - 4.5f) * 1.6f, (row - 9.5f) * 1.6f, 30f), Quaternion.Identity, 0.8f));
        for (int i = 0; i < 50; i++)
            AddCube(world, cube, material, new Vector3(i * 0.5f - 12f, 0f, -5f), Quaternion.Identity, 0.8f);

        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false });
        var host = new GameHost(world, backend);

        var pictures = new List<Shot>();
        foreach (bool batching in new[] { true, false })
        {
            backend.Batching = batching;
            host.Run(host.FramesRun + 3);
            var stats = backend.Stats;
            Assert.Equal(250, stats.MeshRenderers);
            Assert.Equal(200, stats.VisibleMeshes);
            Assert.Equal(50, stats.CulledMeshes);
            Assert.Equal(batching ? 1 : 200, stats.MeshDrawCalls);
            string path = Path.Combine(_dir, batching ? "batched.png" : "one-by-one.png");
            Assert.True(backend.TrySaveScreenshot(path, out var error), error);
            var pic = Shot.Load(path);
            foreach (var go in visible)
            {
                var px = Project(backend, go.Transform.Position);
                Assert.True(IsRed(pic[(int)px.X, (int)px.Y]), $"batching={batching}: no cube at {px} ({pic[(int)px.X, (int)px.Y]})");
            }
            pictures.Add(pic);
        }
        Assert.True(pictures[0].CountDifferent(pictures[1], 12) < pictures[0].Width * pictures[0].Height / 500,
            "batched and one-by-one pictures differ");

        // Once warm, a frame of the backend allocates nothing.
        backend.Batching = true;
        host.Run(host.FramesRun + 5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            backend.BeginFrame(world);
            backend.Draw(world);
            backend.EndFrame(world);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ---- scene helpers ----

    private static Camera MakeCamera(World world)
    {
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundTop = Top;
        camera.BackgroundBottom = Bottom;
        return camera;
    }

    private static void MakeSun(World world, Vector3 travel)
    {
        var sun = world.CreateObject("Sun").AddComponent<DirectionalLight>();
        var d = Vector3.Normalize(travel);
        var axis = Vector3.Cross(Vector3.UnitZ, d);
        sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Vector3.Dot(Vector3.UnitZ, d)));
        sun.Intensity = 0.9f;
    }

    private static GameObject AddCube(World world, Mesh mesh, Material material, Vector3 position, Quaternion rotation, float size)
    {
        var go = world.CreateObject(mesh.Name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = new Vector3(size);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
        return go;
    }

    /// <summary>A unit cube with outward normals; <paramref name="inward"/> winds its triangles the other way.</summary>
    private static Mesh Cube(string name, bool inward)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u); // (u, v, n) right-handed: u, u+v, v runs counter-clockwise seen from outside
            var c = n * 0.5f;
            var b = (ushort)vertices.Count;
            vertices.AddRange([c - 0.5f * u - 0.5f * v, c + 0.5f * u - 0.5f * v, c + 0.5f * u + 0.5f * v, c - 0.5f * u + 0.5f * v]);
            normals.AddRange([n, n, n, n]);
            ushort[] quad = inward ? [b, (ushort)(b + 2), (ushort)(b + 1), b, (ushort)(b + 3), (ushort)(b + 2)]
                                   : [b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)];
            indices.AddRange(quad);
        }
        return new Mesh(name, vertices.ToArray(), normals.ToArray(), indices.ToArray());
    }

    private static Vector2 Project(RaylibBackend backend, Vector3 world)
    {
        Assert.True(backend.TryWorldToScreen(world, out var px), $"{world} is behind the camera");
        return px;
    }

    /// <summary>The pixel a little inside the centre of the cube face whose local normal is given.</summary>
    private static Pixel FacePixel(RaylibBackend backend, Shot pic, GameObject cube, Vector3 localNormal)
    {
        var point = cube.Transform.TransformPoint(localNormal * 0.5f + new Vector3(0f, 0.1f, 0f));
        var px = Project(backend, point);
        return pic[(int)px.X, (int)px.Y];
    }

    // ---- pixels ----

    private static bool IsRed(Pixel c) => c.R > 60 && c.R > 2 * c.G && c.R > 2 * c.B;
    private static bool IsGreen(Pixel c) => c.G > 60 && c.G > 2 * c.R && c.G > 2 * c.B;
    private static bool IsBar(Pixel c) => c.Sum < 60;

    private static void AssertNear(Color expected, Pixel actual)
    {
        int r = (int)MathF.Round(expected.R * 255), g = (int)MathF.Round(expected.G * 255), b = (int)MathF.Round(expected.B * 255);
        Assert.True(Math.Abs(actual.R - r) <= 12 && Math.Abs(actual.G - g) <= 12 && Math.Abs(actual.B - b) <= 12,
            $"expected about ({r}, {g}, {b}), got {actual}");
    }
}
