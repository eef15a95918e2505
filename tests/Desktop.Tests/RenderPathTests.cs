using Vellora.Engine;
using Vellora.Engine.RaylibBackend;

namespace Vellora.Desktop.Tests;

/// <summary>
/// The renderer's fast paths against its plain one: the same world drawn both ways must give the same picture.
/// Set VELLORA_SHOT_DIR to keep the pictures (named by scene and window size) for looking at them.
/// </summary>
[Collection("window")]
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
                Width = width, Height = height, FrameCap = false, Resizable = false, Msaa = msaa ?? new RaylibOptions().Msaa,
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

    private Shot Blank(Session s, string name)
    {
        s.Backend.BackgroundOnly = true;
        var blank = s.Shoot(Path.Combine(_dir, name + "-sky.png"));
        s.Backend.BackgroundOnly = false;
        return blank;
    }
}
