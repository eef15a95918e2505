using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vellora.Engine;
using Vellora.Engine.RaylibBackend;

namespace Vellora.Desktop;

/// <summary>One run of the game from settings that passed the command-line checks: a live run (recorded) or a replay.</summary>
internal static class GameRunner
{
    public static int Run(LaunchSettings s, TextWriter output, TextWriter error)
    {
        if (s.Replay is not null) return RunReplay(s, output, error);

        // The first writes happen here, and only now that every value is known to be good.
        if (!DataFolder.TryPrepare(s.DataDir, out var folderError))
        {
            error.WriteLine($"vellora: --data-dir: {folderError}");
            return CommandLine.BadValue;
        }

        using var folderLock = DataFolderLock.TryAcquire(s.DataDir, out var lockError, out bool anotherGame);
        if (folderLock is null)
        {
            error.WriteLine($"vellora: {(anotherGame ? lockError : $"--data-dir: {lockError}")}");
            // 3 is kept for another running game; a lock file that cannot be used is a bad data folder.
            return anotherGame ? CommandLine.AlreadyRunning : CommandLine.BadValue;
        }

        // Every line goes to the log file; the console shows only what a player must know (warnings and errors).
        using var log = new Log(Path.Combine(s.DataDir, "vellora.log"), LogLevel.Debug, error) { ConsoleLevel = LogLevel.Warning };
        var prefs = new PreferenceStore(Path.Combine(s.DataDir, "prefs.json"), log);
        var world = new World(s.Seed, prefs, log);
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Vellora starting: scene {s.Scene}, seed {s.Seed}, levels {s.Levels.Source}, data folder {s.DataDir}"));

        // What the replay needs to start the same run again, taken before the first step.
        var startPrefs = prefs.Snapshot();
        var start = DateTime.UtcNow;
        world.SetClock(start);
        var tape = new InputLog();
        world.Recorder = tape;

        var reloads = new List<LevelTable>();
        int code = Play(s, world, log, output, s.Levels, s.Autoplay, s.AdsFill, s.TestingLevel, s.Scene, reloads);

        tape.LastStep = tape.FullAtStep ?? world.StepCount;
        var replay = new ReplayFile
        {
            GameVersion = ReplayFile.CurrentGameVersion,
            LevelsHash = s.Levels.Hash,
            Seed = s.Seed,
            Scene = s.Scene,
            Level = s.TestingLevel,
            AdsFill = s.AdsFill,
            Autoplay = s.Autoplay,
            StartUtcTicks = start.Ticks,
            Prefs = startPrefs,
            Log = tape,
            Tables = reloads.Select(t => t.Text).ToList(),
        };
        if (s.Record is { } recordPath)
        {
            try
            {
                AtomicFile.WriteAllBytes(Path.GetFullPath(recordPath), replay.ToBytes());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"--record: the replay could not be written to {recordPath}: {e.Message}");
                code = CommandLine.Failed;
            }
        }
        else ReplayFile.SaveIntoDataFolder(replay, s.DataDir, log);
        if (tape.FullAtStep is { } full) log.Warning($"the replay holds the first {full} steps only: the run had more input events than a replay keeps");

        if (!prefs.Flush()) code = CommandLine.Failed;
        ReportState(s, world, output, log);
        return code;
    }

    /// <summary>Plays a replay back: nothing is read from or written to the player's data folder.</summary>
    private static int RunReplay(LaunchSettings s, TextWriter output, TextWriter error)
    {
        var replay = s.Replay!;
        using var log = new Log(null, LogLevel.Warning, error);
        var prefs = PreferenceStore.FromSnapshot(replay.Prefs, log, out var prefsError);
        if (prefs is null)
        {
            error.WriteLine($"vellora: --replay: its preferences {prefsError}");
            return CommandLine.BadValue;
        }
        var world = new World(replay.Seed, prefs, log);
        world.SetClock(new DateTime(replay.StartUtcTicks, DateTimeKind.Utc));
        world.Playback = replay.Log;
        int code = Play(s with { DataDir = "" }, world, log, output, s.Levels, replay.Autoplay, replay.AdsFill, replay.Level, replay.Scene,
            replay.ParsedTables.ToList(), lastStep: replay.Log.LastStep);
        ReportState(s, world, output, log);
        return code;
    }

    private static void ReportState(LaunchSettings s, World world, TextWriter output, Log log)
    {
        string line = StateLine(world);
        // Windowed runs keep the console for screenshot paths: the state goes into the log only.
        if (s.Headless) output.WriteLine(line);
        else log.Info(line);
    }

    /// <summary><c>state CHECKSUM level N money M</c>: what a run ended on, equal for equal runs.</summary>
    public static string StateLine(World world)
    {
        var prefs = world.Prefs;
        int level = prefs.GetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, 1);
        float money = prefs.GetFloat(PlayerPrefsKey.Money, 0f);
        return string.Create(CultureInfo.InvariantCulture,
            $"state {StateChecksum.Format(StateChecksum.Of(world))} level {level} money {money:F2}");
    }

    private static int Play(LaunchSettings s, World world, Log log, TextWriter output, LevelTable levels, bool autoplay,
        double? adsFill, int testingLevel, string scene, List<LevelTable> reloads, long? lastStep = null)
    {
        // A signal during the start (a tall tower takes a moment to build) ends the run before its first frame,
        // with what is saved written, like one during play; the frame loop takes the signals over from there.
        bool stopBeforeLoop = false;
        using var startInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; Volatile.Write(ref stopBeforeLoop, true); });
        using var startTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; Volatile.Write(ref stopBeforeLoop, true); });
        // The sounds and pictures are made while the window opens.
        if (!s.Headless) GameContent.Prepare();
        IBackend backend;
        try
        {
            backend = s.Headless
                ? new HeadlessBackend(1f / s.Fps)
                : new RaylibBackend(new RaylibOptions
                {
                    Width = s.WindowWidth,
                    Height = s.WindowHeight,
                    FitToScreen = s.FitWindowToScreen,
                    // Where the window sits is no game state: kept beside the preferences, out of replays.
                    Placement = s.DataDir.Length > 0 ? new PreferenceStore(Path.Combine(s.DataDir, WindowPlacement.FileName), log) : null,
                    Icon = Task.Run(() => AppIcon.Make()),
                    Log = log,
                });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            log.Error($"cannot start: {e.Message}");
            return CommandLine.Failed;
        }
        if (backend is RaylibBackend { EdgeHookProblem: { } why }) log.Debug($"taps are polled once a frame ({why})");

        // The sky at once, while the game's content is made: no black window before the loading screen.
        if (backend is RaylibBackend opened) opened.ShowSplash(IngameScene.SkyTop, IngameScene.SkyBottom);

        // Sound only with a window: a headless run is for machines and tests.
        using var audio = s.Headless ? null : new RaylibAudio(log);
        if (audio is not null) world.Audio = audio;
        using (backend)
        {
            if (s.Headless) world.ScreenSize = new(s.WindowWidth, s.WindowHeight);
            string? dataDir = s.DataDir.Length > 0 ? s.DataDir : null;
            world.Platform = backend is RaylibBackend raylibBackend
                ? new RaylibPlatform(raylibBackend, dataDir ?? Path.GetTempPath(), log)
                : new HeadlessPlatform(log, dataDir);
            var settings = GameSettings.LoadDefault();
            if (adsFill is { } fill) settings = settings.WithFillRate((float)fill);
            var options = new GameOptions { TestingLevel = testingLevel, Levels = levels, Autoplay = autoplay, Settings = settings };
            // A replay's reloads are there before they are taken; a live run's are handed back to be recorded.
            options.TakenTables.AddRange(reloads);
            VelloraGame.Install(world, options);
            // A replay plays the table it was recorded with; a live run follows edits of its --levels file.
            using var levelsWatcher = s.LevelsFile is null || world.Playback is not null ? null : new LevelFileWatcher(s.LevelsFile, options, log);
            world.Scenes.LoadNow(scene);

            var host = new GameHost(world, backend) { RunsEveryStep = s.Headless, LastStep = lastStep };
            // Headless, a duration is game time: every render rate stops on the same step.
            if (s.Headless && s.DurationSeconds is { } seconds)
                host.LastStep = Math.Min(host.LastStep ?? long.MaxValue, (long)Math.Round(seconds / world.Time.FixedDeltaTime));
            startInterrupt.Dispose();
            startTerminate.Dispose();
            if (!Volatile.Read(ref stopBeforeLoop)) Loop(s, host, output, log);
            int code = CommandLine.Ok;
            if (s.Screenshot is not null)
            {
                if (backend.TrySaveScreenshot(s.Screenshot, out var shotError)) output.WriteLine(Path.GetFullPath(s.Screenshot));
                else
                {
                    log.Error($"--screenshot: {shotError}");
                    code = CommandLine.Failed;
                }
            }
            log.Info($"Vellora quits after {host.FramesRun} frames, {world.StepCount} steps");
            reloads.Clear();
            reloads.AddRange(options.TakenTables);
            return code;
        }
    }

    /// <summary>
    /// Making the pictures and sounds at start leaves megabytes of scratch in the large-object heap, which the
    /// collector would keep committed for the whole session. Once the first scene past the loading screen is up
    /// (the content it shows is made by then), one compacting collection hands that memory back. Only once: a
    /// level's switch allocates a few kilobytes.
    /// </summary>
    private static void SettleHeap()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private static void Loop(LaunchSettings s, GameHost host, TextWriter output, Log log)
    {
        var world = host.World;
        var backend = host.Backend;
        var raylib = backend as RaylibBackend;
        int requested = 0, taken = 0;
        if (raylib is not null && s.DataDir.Length > 0)
            raylib.ScreenshotTaken += shot =>
            {
                taken++;
                if (shot.Saved) output.WriteLine(Path.GetFullPath(shot.Path));
                else log.Warning($"screenshot {shot.Path} not written: {shot.Error}");
            };

        // Ctrl+C and a plain kill end the run between frames, so the last frame's saves complete.
        bool stop = false;
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop = true; });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });

        var clock = Stopwatch.StartNew();
        double every = s.ScreenshotEverySeconds ?? double.PositiveInfinity;
        double nextShot = every;
        bool replaying = world.Playback is not null;
        bool settled = s.Headless;
        while (!Volatile.Read(ref stop) && !backend.ShouldQuit && !host.ReachedLastStep)
        {
            // The wall clock reaches the game as an input (a replay brings its own).
            if (!s.Headless && !replaying) world.SyncClock(DateTime.UtcNow);
            host.RunFrame();
            if (!settled && world.Scenes.LoadCount >= 2)
            {
                settled = true;
                long before = Stopwatch.GetTimestamp();
                SettleHeap();
                log.Debug(string.Create(CultureInfo.InvariantCulture, $"heap settled after the start in {Stopwatch.GetElapsedTime(before).TotalMilliseconds:0.0} ms"));
            }
            if (s.Frames is { } frames && host.FramesRun >= frames) break;
            if (s.UntilLevel is { } until && world.Prefs.GetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, 1) >= until) break;

            double elapsed = clock.Elapsed.TotalSeconds;
            if (raylib is not null && s.DataDir.Length > 0 && elapsed >= nextShot)
            {
                requested++;
                raylib.RequestScreenshot(Path.Combine(s.DataDir, $"screenshot-{requested:000}.png"));
                while (nextShot <= elapsed) nextShot += every;
            }
            if (!s.Headless && s.DurationSeconds is { } duration && elapsed >= duration) break;
        }

        // A screenshot asked for after the last frame is drawn by one more (with no step: the game is over).
        if (requested > taken && !backend.ShouldQuit)
        {
            host.LastStep = world.StepCount;
            host.RunFrame();
        }
    }
}
