using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vellora.Engine;
using Vellora.Engine.RaylibBackend;

namespace Vellora.Desktop;

/// <summary>One run of the game from settings that passed the command-line checks.</summary>
internal static class GameRunner
{
    public static int Run(LaunchSettings s, TextWriter output, TextWriter error)
    {
        // The first writes happen here, and only now that every value is known to be good.
        if (!DataFolder.TryPrepare(s.DataDir, out var folderError))
        {
            error.WriteLine($"vellora: --data-dir: {folderError}");
            return CommandLine.BadValue;
        }

        using var folderLock = DataFolderLock.TryAcquire(s.DataDir, out var lockError);
        if (folderLock is null)
        {
            error.WriteLine($"vellora: {lockError}");
            return CommandLine.AlreadyRunning;
        }

        // Every line goes to the log file; the console shows only what a player must know (warnings and errors).
        using var log = new Log(Path.Combine(s.DataDir, "vellora.log"), LogLevel.Debug, error) { ConsoleLevel = LogLevel.Warning };
        var prefs = new PreferenceStore(Path.Combine(s.DataDir, "prefs.json"), log);
        var world = new World(s.Seed, prefs, log);
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Vellora starting: scene {s.Scene}, seed {s.Seed}, levels {s.Levels.Source}, data folder {s.DataDir}"));

        // The sounds and pictures are made while the window opens.
        if (!s.Headless) GameContent.Prepare();
        IBackend backend;
        try
        {
            backend = s.Headless
                ? new HeadlessBackend()
                : new RaylibBackend(new RaylibOptions
                {
                    Width = s.WindowWidth, Height = s.WindowHeight, FitToScreen = !s.WindowGiven,
                    Placement = prefs, Icon = Task.Run(() => AppIcon.Make()), Log = log,
                });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            log.Error($"cannot start: {e.Message}");
            return CommandLine.Failed;
        }

        // Sound only with a window: a headless run is for machines and tests.
        using var audio = s.Headless ? null : new RaylibAudio(log);
        if (audio is not null) world.Audio = audio;
        using (backend)
        {
            if (s.Headless) world.ScreenSize = new(s.WindowWidth, s.WindowHeight);
            world.Platform = backend is RaylibBackend raylibBackend
                ? new RaylibPlatform(raylibBackend, s.DataDir, log)
                : new HeadlessPlatform(log, s.DataDir);
            var settings = GameSettings.LoadDefault();
            if (s.AdsFill is { } fill) settings = settings.WithFillRate((float)fill);
            VelloraGame.Install(world, new GameOptions { TestingLevel = s.TestingLevel, Levels = s.Levels, Autoplay = s.Autoplay, Settings = settings });
            world.Scenes.LoadNow(s.Scene);

            Loop(s, world, backend, output, log);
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
            if (!prefs.Flush()) code = CommandLine.Failed;
            log.Info($"Vellora quits after {world.Time.FrameCount} frames");
            return code;
        }
    }

    private static void Loop(LaunchSettings s, World world, IBackend backend, TextWriter output, Log log)
    {
        var host = new GameHost(world, backend);
        var raylib = backend as RaylibBackend;
        int requested = 0, taken = 0;
        if (raylib is not null)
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
        while (!Volatile.Read(ref stop) && !backend.ShouldQuit)
        {
            host.RunFrame();
            if (s.Frames is { } frames && host.FramesRun >= frames) break;

            double elapsed = clock.Elapsed.TotalSeconds;
            if (raylib is not null && elapsed >= nextShot)
            {
                requested++;
                raylib.RequestScreenshot(Path.Combine(s.DataDir, $"screenshot-{requested:000}.png"));
                while (nextShot <= elapsed) nextShot += every;
            }
            if (s.DurationSeconds is { } duration && elapsed >= duration) break;
        }

        // A screenshot asked for after the last frame is drawn by one more.
        if (requested > taken && !backend.ShouldQuit) host.RunFrame();
    }
}
