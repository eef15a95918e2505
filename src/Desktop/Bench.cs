using System.Diagnostics;
using System.Globalization;
using Vellora.Engine;
using Vellora.Engine.RaylibBackend;

namespace Vellora.Desktop;

/// <summary>
/// Performance figures of the play scene with the largest tower the level table can give:
/// building it, one headless frame while it turns and stacks shatter, the garbage per frame,
/// and with a window whole frames beside empty frames (clear and swap) in the same window, at two sizes.
/// </summary>
internal static class Bench
{
    private const int BuildRuns = 50;
    private const int ShatterEvery = 30;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 1800;
    private const int WindowWarmupFrames = 120;
    private const int WindowFrames = 600;
    private const float Dt = 1f / 60f;

    public static int Run(BenchSettings settings, TextWriter output, TextWriter error)
    {
        // Every figure is kept and printed at the end: formatting one allocates, and must not land inside
        // the next measurement.
        var figures = new Figures();
        int code = Measure(settings, figures, error);
        figures.WriteTo(output);
        return code;
    }

    private static int Measure(BenchSettings settings, Figures figures, TextWriter error)
    {
        if (settings.FootprintMinutes is { } minutes) return FootprintBench.Run(minutes, settings.FootprintLevels, figures.Add, figures.Add, error);
        var log = new Log(null, LogLevel.Warning, error);
        var (options, stacks, parts) = LargestTower(LevelTable.LoadDefault());
        figures.Add("tower_level", options.TestingLevel, "level");
        figures.Add("tower_stacks", stacks, "stacks");
        figures.Add("tower_parts", parts, "parts");

        // The game as it runs (a new tower made from the last one's copies) beside a world whose every copy is made anew.
        var world = NewWorld(options, log);
        var anew = NewWorld(options, log);
        anew.ReuseCopies = false;
        var (builds, switches) = (new double[BuildRuns], new double[BuildRuns]);
        var (anewBuilds, anewSwitches) = (new double[BuildRuns], new double[BuildRuns]);
        // Back to back from the start: the JIT still compiles the code again, optimised, as it goes.
        var (coldBuilds, coldSwitches) = (new double[BuildRuns], new double[BuildRuns]);
        for (int i = -3; i < BuildRuns; i++) Switch(world, i, coldBuilds, coldSwitches);
        // Then as a player meets it from the second attempt on: a level's play is time enough for the JIT to finish.
        SettleJit(world);
        for (int i = 0; i < BuildRuns; i++) Switch(world, i, builds, switches);
        // Not interleaved switch by switch: the megabytes of new objects each of its switches makes push the other
        // world's tower out of the processor's caches, which no game does.
        for (int i = -3; i < BuildRuns; i++) Switch(anew, i, anewBuilds, anewSwitches);
        figures.Add("tower_build_ms", Percentile(builds, 0.5), "ms");
        figures.Add("tower_build_cold_ms", Percentile(coldBuilds, 0.5), "ms");
        figures.Add("tower_build_new_copies_ms", Percentile(anewBuilds, 0.5), "ms");
        // A level switch: the play scene loaded again and its first frame, which builds the tower.
        figures.Add("level_switch_alloc_kb", Percentile(switches, 0.5), "KB");
        figures.Add("level_switch_new_copies_alloc_kb", Percentile(anewSwitches, 0.5), "KB");

        figures.Add("level_sim_ms", LevelSim(log), "ms");
        HomeFigures(log, figures);

        // A fresh scene, so the whole measurement has whole stacks to shatter.
        world.Scenes.LoadNow(IngameScene.Name);
        var driver = new Driver(new GameHost(world, new HeadlessBackend(Dt)));
        // Warm until the pools and the physics world exist: a few smashes, not just a few frames.
        // The clouds' and routines' pools reach their high-water marks in about a minute.
        for (int i = 0; i < 60 * 60 || (IngameManager.Instance?.currentBrokenStack < 4 && i < 20 * WarmupFrames); i++)
            driver.Frame();

        var steps = new double[MeasuredFrames];
        GC.Collect();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            driver.Frame();
            steps[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        figures.Add("frame_step_us_median", Percentile(steps, 0.5), "us");
        figures.Add("frame_step_us_p99", Percentile(steps, 0.99), "us");
        figures.Add("alloc_bytes_per_frame", (double)allocated / MeasuredFrames, "bytes");

        StartupBench.Print(figures.Add, error);
        if (!settings.Window) return CommandLine.Ok;
        bool msaa = settings.Msaa ?? new RaylibOptions().Msaa;
        if (!WindowFigures(options, log, 540, 960, msaa, "window", figures, error)) return CommandLine.Failed;
        return WindowFigures(options, log, 1080, 1920, msaa, "window_1080x1920", figures, error) ? CommandLine.Ok : CommandLine.Failed;
    }

    // Switches with pauses between them until the JIT has compiled nothing new across one (at most a few seconds).
    private static void SettleJit(World world)
    {
        long compiled = -1;
        for (int round = 0; round < 20; round++)
        {
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == compiled) return;
            compiled = now;
            Switch(world, -1, [], []);
            Thread.Sleep(250);
        }
    }

    private static void Switch(World world, int i, double[] builds, double[] switches)
    {
        // The garbage the last switch left (megabytes, in the world that copies anew) is collected outside the timing:
        // a game switches levels seconds apart, not with another world's garbage filling the young generation.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        world.Scenes.LoadNow(IngameScene.Name); // tearing the last tower down is not part of building one
        long t0 = Stopwatch.GetTimestamp();
        world.Tick(Dt); // the manager's Start builds the tower
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        if (i < 0) return; // the first few pay for the JIT
        builds[i] = ms;
        switches[i] = bytes / 1024.0;
    }

    private const int Rounds = 5;

    /// <summary>
    /// Whole frames of play in a window of the game's own settings (the frame cap aside), interleaved round by
    /// round with empty frames (clear and swap only) in the same window, so both see the same machine load.
    /// </summary>
    private static bool WindowFigures(GameOptions options, Log log, int width, int height, bool msaa, string name, Figures figures, TextWriter error)
    {
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new RaylibOptions { Width = width, Height = height, FrameCap = false, Resizable = false, Msaa = msaa, KeepPicturesOnClose = true });
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"vellora: bench --window: {e.Message}");
            return false;
        }

        using (backend)
        {
            if (name == "window") figures.Add("window_msaa", backend.Multisampled ? "on" : "off");
            var world = NewWorld(options, log);
            world.Scenes.LoadNow(IngameScene.Name);
            var driver = new Driver(new GameHost(world, backend));
            for (int i = 0; i < WindowWarmupFrames; i++) driver.Frame();
            for (int i = 0; i < WindowWarmupFrames; i++) backend.DrawEmptyFrame();

            int perRound = WindowFrames / Rounds;
            var play = new double[perRound * Rounds];
            var streamed = new double[perRound * Rounds];
            var floor = new double[perRound * Rounds];
            long playAllocated = 0; // managed bytes of the play frames, drawing included
            int loadFrames = 0;
            for (int round = 0; round < Rounds; round++)
            {
                for (int i = 0; i < perRound; i++)
                {
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    int loads = world.Scenes.LoadCount;
                    long t0 = Stopwatch.GetTimestamp();
                    driver.Frame();
                    play[round * perRound + i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    // A new attempt (the built-in player dies now and then) reloads the scene: the switch has a
                    // figure of its own, and its frame and the next (the tower build) are not play.
                    if (world.Scenes.LoadCount != loads) loadFrames += 2;
                    if (loadFrames > 0) loadFrames--;
                    else playAllocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                }
                // The same play with every batch copied in world space each frame, as before still batches.
                backend.StaticBatching = false;
                for (int i = 0; i < perRound; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    driver.Frame();
                    streamed[round * perRound + i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                backend.StaticBatching = true;
                for (int i = 0; i < perRound; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    backend.DrawEmptyFrame();
                    floor[round * perRound + i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
            }
            var stats = backend.Stats;

            // Where the time goes: each pass waits for the GPU before the next starts (slower as a whole).
            backend.Passes = new PassTimes { Enabled = true };
            for (int i = 0; i < perRound; i++) driver.Frame();
            var passes = backend.Passes;
            backend.Passes = default;
            double playMedian = Percentile(play, 0.5), floorMedian = Percentile(floor, 0.5);
            figures.Add(name + "_frame_ms_median", playMedian, "ms");
            figures.Add(name + "_frame_ms_p99", Percentile(play, 0.99), "ms");
            string floorName = name == "window" ? "floor" : name + "_floor";
            figures.Add(floorName + "_frame_ms_median", floorMedian, "ms");
            figures.Add(floorName + "_frame_ms_p99", Percentile(floor, 0.99), "ms");
            figures.Add(name + "_floor_ratio", playMedian / floorMedian, "x");
            figures.Add(name + "_alloc_bytes_per_frame", (double)playAllocated / play.Length, "bytes");
            figures.Add(name + "_streamed_tower_frame_ms_median", Percentile(streamed, 0.5), "ms");
            figures.Add(name + "_pass_clear_ms", passes.Clear / perRound, "ms");
            figures.Add(name + "_pass_opaque_ms", passes.Opaque / perRound, "ms");
            figures.Add(name + "_pass_sky_ms", passes.Sky / perRound, "ms");
            figures.Add(name + "_pass_transparent_ms", passes.Transparent / perRound, "ms");
            figures.Add(name + "_pass_ui_ms", passes.Ui / perRound, "ms");
            figures.Add(name + "_visible_meshes", stats.VisibleMeshes, "meshes");
            figures.Add(name + "_mesh_draw_calls", stats.MeshDrawCalls, "calls");
        }
        return true;
    }

    private const int SceneLoads = 20;

    /// <summary>Home → Ingame load times, and a frame of the home screen (time and allocation).</summary>
    private static void HomeFigures(Log log, Figures figures)
    {
        var world = new World(1, new PreferenceStore(null, log), log);
        VelloraGame.Install(world, new GameOptions { TestingLevel = 0, Settings = GameSettings.LoadDefault() });
        var loads = new List<double>();
        for (int i = -3; i < SceneLoads; i++)
        {
            world.Scenes.LoadNow(HomeScene.Name);
            for (int f = 0; f < 5; f++) world.Tick(Dt);
            world.Scenes.LoadScene(IngameScene.Name);
            long t0 = Stopwatch.GetTimestamp();
            world.EndFrame(); // the pending load happens here
            world.Tick(Dt);   // and the play scene's first frame builds the tower
            if (i >= 0) loads.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        figures.Add("scene_load_ms", Percentile(loads.ToArray(), 0.5), "ms");

        world.Scenes.LoadNow(HomeScene.Name);
        for (int f = 0; f < 60 * 90; f++) world.Tick(Dt); // ads load; the clouds take a minute and more to fill their pools
        var frames = new double[MeasuredFrames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < MeasuredFrames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Tick(Dt);
            frames[f] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        figures.Add("ui_frame_us", Percentile(frames, 0.5), "us");
        figures.Add("home_alloc_bytes_per_frame", (double)allocated / MeasuredFrames, "bytes");
    }

    private const int LevelSimSeeds = 20;
    private const int LevelSimLevel = 10;

    /// <summary>One whole attempt at level 10 by the built-in player, headless: the median over seeds.</summary>
    private static double LevelSim(Log log)
    {
        var table = LevelTable.LoadDefault();
        var times = new List<double>();
        for (int seed = -2; seed <= LevelSimSeeds; seed++)
        {
            var world = new World(seed, new PreferenceStore(null, log), log);
            VelloraGame.Install(world, new GameOptions { TestingLevel = LevelSimLevel, Levels = table, Autoplay = true });
            world.Scenes.LoadNow(IngameScene.Name);
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < 60 * 300; f++)
            {
                world.Tick(Dt);
                if (IngameManager.Instance is { IngameState: not IngameState.Ingame_Playing } && f > 0) break;
            }
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (seed >= 1) times.Add(ms); // the first runs pay for the JIT
        }
        return Percentile(times.ToArray(), 0.5);
    }

    /// <summary>The ball plays: the built-in player smashes one stack every 30 frames and bounces in between.</summary>
    private sealed class Driver(GameHost host)
    {
        private AutoPlayer? _player;

        public GameHost Host { get; } = host;

        public void Frame()
        {
            if (_player is null || _player.GameObject.IsDestroyed)
            {
                _player = Host.World.FindObjectOfType<AutoPlayer>();
                if (_player != null) _player.framesBetweenSmashes = ShatterEvery;
            }
            Host.RunFrame();
        }
    }

    private static World NewWorld(GameOptions options, Log log)
    {
        var world = new World(seed: 1, new PreferenceStore(null, log), log);
        VelloraGame.Install(world, new GameOptions { TestingLevel = options.TestingLevel, Levels = options.Levels, Autoplay = true });
        return world;
    }

    /// <summary>
    /// The range that can give the most parts, with every group's count fixed at the most it can draw
    /// (the draw excludes the upper end), played as that range's first level.
    /// </summary>
    private static (GameOptions Options, int Stacks, int Parts) LargestTower(LevelTable table)
    {
        static int Most(StackConfig g) => g.maxStackNumber > g.minStackNumber ? g.maxStackNumber - 1 : g.minStackNumber;
        var range = table.Ranges.MaxBy(r => r.listStackConfig.Sum(g => Most(g) * StackKinds.PartCount(g.stackType)))!;
        foreach (var g in range.listStackConfig) g.minStackNumber = g.maxStackNumber = Most(g);
        int stacks = range.listStackConfig.Sum(g => g.minStackNumber);
        int parts = range.listStackConfig.Sum(g => g.minStackNumber * StackKinds.PartCount(g.stackType));
        var options = new GameOptions { TestingLevel = Math.Max(1, range.minLevel), Levels = table };
        return (options, stacks, parts);
    }

    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>Figures in measuring order, one "name: value unit" line each when written.</summary>
    private sealed class Figures
    {
        private readonly List<(string Name, string Value)> _lines = new(64);

        public void Add(string name, double value, string unit) =>
            _lines.Add((name, string.Create(CultureInfo.InvariantCulture, $"{value:0.###} {unit}")));

        public void Add(string name, string value) => _lines.Add((name, value));

        public void WriteTo(TextWriter output)
        {
            foreach (var (name, value) in _lines) output.WriteLine($"{name}: {value}");
        }
    }
}
