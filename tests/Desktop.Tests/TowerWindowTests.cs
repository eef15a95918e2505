using Vellora.Engine;
using Vellora.Engine.RaylibBackend;
using Rl = Raylib_cs.Raylib;

namespace Vellora.Desktop.Tests;

/// <summary>The play scene in a real window: the level's colours where the tower stands, the turning, the shatter.</summary>
[Collection("window")]
public sealed class TowerWindowTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellora-tower-" + Guid.NewGuid().ToString("N"));

    public TowerWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir) && Environment.GetEnvironmentVariable("VELLORA_KEEP_SHOTS") is null) Directory.Delete(_dir, recursive: true);
    }

    // The play scene at level and seed in a 540x960 window, stepped with fixed steps (the render-path tests' rig).
    private static RenderPathTests.Session Session(int level, int seed) =>
        new(IngameScene.Name, level, seed, 540, 960);

    [WindowFact]
    public void Level_one_shows_its_group_colours_and_its_deadly_parts_and_turns()
    {
        using var s = Session(level: 1, seed: 1);
        s.Frames(60);
        var first = s.Shoot(Path.Combine(_dir, "a.png"));
        s.Frames(30);
        var later = s.Shoot(Path.Combine(_dir, "b.png"));

        // Every group with a ring in view shows its colour, and its deadly parts their near-black.
        var manager = IngameManager.Instance!;
        int k = 0, inView = 0;
        foreach (var group in manager.listStackData)
        {
            bool seen = false;
            for (int i = 0; i < group.StackNumber; i++, k++)
                seen |= s.Backend.TryWorldToScreen(new System.Numerics.Vector3(0, manager.firstStackYPosition - k * manager.stackSpace, manager.stackZPosition), out var px)
                        && px.Y >= 0 && px.Y < s.Backend.SceneViewport.Bottom; // the scene stops above the banner's strip
            if (!seen) continue;
            inView++;
            Assert.True(first.Count(p => Shot.SameHue(p, group.StackColor)) > 2000, $"no {group.StackColor.ToHex()} rings in the picture");
            if (group.ListIndexOfDeadlyPart.Count > 0)
                Assert.True(first.CountInTowerColumn(p => p.Sum < 150) > 300, "no deadly parts in the picture");
        }
        Assert.True(inView > 0, "no ring in view");
        Assert.True(first.CountDifferent(later, 24) > 3000, "the tower did not turn in half a second");
    }

    [WindowFact]
    public void In_real_time_the_ball_bounces_above_the_top_ring_in_the_level_colour()
    {
        using var s = Session(level: 1, seed: 7);
        var host = new GameHost(s.World, s.Backend);
        // Real frame times, and a scene start as slow as a big level on a slow machine: loading must not drop the ball into the tower.
        s.World.CreateObject("SlowStart").AddComponent<SlowStart>();
        float lowest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            host.RunFrame();
            lowest = MathF.Min(lowest, PlayerController.Instance!.Transform.Position.Y);
        }
        var ball = PlayerController.Instance!;
        IngameManager.Instance!.GetTopYAxisOfClosestPlatform(out var top);
        float topFace = top!.GetTopYAxis();
        Assert.True(lowest > topFace, $"the ball went down to {lowest}, under the top ring's face at {topFace}");

        var shot = s.Shoot(Path.Combine(_dir, "ball.png"));
        Assert.True(s.Backend.TryWorldToScreen(ball.Transform.Position, out var at), "the ball is behind the camera");
        var colour = IngameManager.Instance!.CurrentRange!.PlayerColor;
        int near = 0;
        for (int dy = -12; dy <= 12; dy++)
            for (int dx = -12; dx <= 12; dx++)
            {
                int x = (int)at.X + dx, y = (int)at.Y + dy;
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && Shot.SameHue(shot[x, y], colour, 0.09f)) near++;
            }
        Assert.True(near > 120, $"only {near} pixels of the ball's colour around its place on screen");
        Assert.True(s.Backend.TryWorldToScreen(new System.Numerics.Vector3(ball.Transform.Position.X, topFace, ball.Transform.Position.Z), out var face));
        Assert.True(at.Y < face.Y, "the ball is drawn above the ring it bounces on");
    }

    [WindowFact]
    public void A_smashed_stack_throws_its_parts_clear_of_the_tower()
    {
        using var s = Session(level: 1, seed: 2);
        s.Frames(20);
        var whole = s.Shoot(Path.Combine(_dir, "whole.png"));
        IngameManager.Instance!.GetTopYAxisOfClosestPlatform(out var top);
        var colour = top!.stackPartControls.First(p => !p.IsDeadlyPart).meshRenderer!.Material!.Color;
        top.ShatterAllParts();
        s.Frames(14);
        var flying = s.Shoot(Path.Combine(_dir, "flying.png"));

        var (left, right) = whole.ColumnsWith(p => Shot.SameHue(p, colour));
        Assert.True(right - left > 100, "the tower is not in the picture");
        int outside = flying.CountOutsideColumns(left - 6, right + 6, p => Shot.SameHue(p, colour));
        Assert.True(outside > 400, $"only {outside} part pixels beside the tower");
    }

    [WindowFact]
    public void Play_drawn_in_a_window_allocates_nothing_once_its_first_seconds_are_past()
    {
        // The built-in player on a tall tower: smashes, fading rings, flying parts, splashes, fire mode, deaths and
        // new attempts, each frame drawn. Only a scene load and the tower build after it may allocate.
        using var s = new RenderPathTests.Session(IngameScene.Name, level: 40, seed: 2, 360, 640, autoplay: true);
        s.Frames(480);
        long garbage = 0;
        int skip = 0, loads = 0, played = 0;
        var events = new List<string>();
        for (int i = 0; i < 720; i++)
        {
            int before = s.World.Scenes.LoadCount;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            s.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (s.World.Scenes.LoadCount != before) { skip = 2; loads++; }
            if (skip > 0) { skip--; continue; }
            played++;
            if (bytes == 0) continue;
            garbage += bytes;
            events.Add($"frame {i}: {bytes} B");
        }
        Assert.True(played > 640, $"only {played} frames of play ({loads} loads)");
        Assert.True(garbage == 0, string.Join("; ", events));
    }
}

/// <summary>Takes half a second in its Start, like a heavy scene start.</summary>
public sealed class SlowStart : Component
{
    protected override void Start() => Thread.Sleep(500);
}

public readonly record struct Pixel(int R, int G, int B)
{
    public int Sum => R + G + B;
}

/// <summary>A PNG decoded by raylib into plain pixels.</summary>
public sealed class Shot
{
    private readonly Pixel[] _pixels;

    private Shot(int width, int height, Pixel[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public Pixel this[int x, int y] => _pixels[y * Width + x];

    public static unsafe Shot Load(string path)
    {
        Assert.True(File.Exists(path), $"no file {path}");
        var image = Rl.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} does not decode");
            var colors = Rl.LoadImageColors(image);
            var pixels = new Pixel[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = new Pixel(colors[i].R, colors[i].G, colors[i].B);
            Rl.UnloadImageColors(colors);
            return new Shot(image.Width, image.Height, pixels);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>Same colour up to lighting: the share of each channel matches and the pixel is not dark.</summary>
    public static bool SameHue(Pixel p, Color c, float tolerance = 0.07f)
    {
        float sum = p.Sum;
        if (sum < 90) return false;
        float cs = c.R + c.G + c.B;
        return MathF.Abs(p.R / sum - c.R / cs) < tolerance && MathF.Abs(p.G / sum - c.G / cs) < tolerance
            && MathF.Abs(p.B / sum - c.B / cs) < tolerance;
    }

    public int Count(Func<Pixel, bool> match) => _pixels.Count(match);

    /// <summary>Pixels in the middle third of the picture's width, where the tower stands.</summary>
    public int CountInTowerColumn(Func<Pixel, bool> match)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = Width / 4; x < Width * 3 / 4; x++)
                if (match(this[x, y])) n++;
        return n;
    }

    public (int Left, int Right) ColumnsWith(Func<Pixel, bool> match)
    {
        int left = Width, right = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (match(this[x, y])) { left = Math.Min(left, x); right = Math.Max(right, x); }
        return (left, right);
    }

    public int CountOutsideColumns(int left, int right, Func<Pixel, bool> match)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if ((x < left || x > right) && match(this[x, y])) n++;
        return n;
    }

    /// <summary>The mean x of the matching pixels (there must be a fair number of them).</summary>
    public double MeanX(Func<Pixel, bool> match)
    {
        long sum = 0, count = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (match(this[x, y])) { sum += x; count++; }
        Assert.True(count > 200, "too few matching pixels");
        return (double)sum / count;
    }

    public int CountDifferent(Shot other, int tolerance)
    {
        int n = 0;
        for (int i = 0; i < _pixels.Length; i++)
        {
            Pixel a = _pixels[i], b = other._pixels[i];
            if (Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance) n++;
        }
        return n;
    }
}

/// <summary>Skips a window test only where there is no screen to open one on (./test always gives one).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: window tests need a screen (./test runs them under xvfb-run)";
    }
}
