using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Vellora.Engine.RaylibBackend;

namespace Vellora.Desktop;

/// <summary>
/// Resident memory of a windowed run of the built-in player against an empty raylib window of the same size and
/// settings, both this very executable (so the floor carries the same runtime and its settings), side by side in
/// one run and sampled every 10 seconds. Progress goes to the error stream a sample a line.
/// </summary>
internal static partial class FootprintBench
{
    public const double DefaultMinutes = 3, MinMinutes = 0.5, MaxMinutes = 240;
    public const int MaxLevels = 10_000;
    public static readonly TimeSpan SampleEvery = TimeSpan.FromSeconds(10);
    /// <summary>The floor's window opens first, so the game's opens last and keeps the focus.</summary>
    private static readonly TimeSpan FloorHeadStart = TimeSpan.FromSeconds(2);

    /// <summary>One sample: seconds since the game started, and both resident sets in megabytes.</summary>
    public readonly record struct Sample(double Seconds, double EmptyMb, double GameMb);

    /// <param name="levels">Play until this many levels are completed (the game then quits), with <paramref name="minutes"/>
    /// the most it may take; null: play for the minutes.</param>
    public static int Run(double minutes, int? levels, Action<string, double, string> add, Action<string, string> addText, TextWriter error)
    {
        if (!StartupClock.DisplayReachable)
        {
            error.WriteLine("vellora: bench --footprint needs a display (./play runs it in a virtual one)");
            return CommandLine.Failed;
        }
        double seconds = minutes * 60;
        string data = Path.Combine(Path.GetTempPath(), $"vellora-footprint-{Environment.ProcessId}");
        var samples = new List<Sample>();
        Process? floor = null, game = null;
        // Only the two processes started here are ended, and their folder removed: at the end, or when the bench
        // itself is stopped (a signal to it alone would otherwise leave both windows running).
        void End()
        {
            foreach (var p in new[] { game, floor })
            {
                try
                {
                    if (p is null || p.HasExited) continue;
                    p.Kill();
                    p.WaitForExit();
                }
                catch (InvalidOperationException) { }
            }
            try
            {
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            }
            catch (IOException) { }
        }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => End());
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => End());
        try
        {
            Directory.CreateDirectory(data);
            floor = Start(error, "empty-window", "--seconds", Text(seconds + 60));
            Thread.Sleep(FloorHeadStart);
            var gameArgs = new List<string> { "--autoplay", "--window", "540x960", "--data-dir", data, "--duration", Text(seconds) };
            // A fresh data folder starts at level 1: the game quits on reaching the level after the last one wanted.
            if (levels is { } wanted) gameArgs.AddRange(["--until-level", (wanted + 1).ToString(CultureInfo.InvariantCulture)]);
            game = Start(error, [.. gameArgs]);
            string prefs = Path.Combine(data, "prefs.json");
            var clock = Stopwatch.StartNew();
            // The first sample once the game is up, not while its runtime is still starting.
            while (!game.WaitForExit(SampleEvery))
            {
                if (Resident(floor) is not { } empty || floor.HasExited)
                {
                    error.WriteLine("vellora: bench --footprint: the empty window closed early");
                    return CommandLine.Failed;
                }
                if (Resident(game) is not { } played) break;
                var sample = new Sample(Math.Round(clock.Elapsed.TotalSeconds), empty, played);
                samples.Add(sample);
                error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"footprint: {sample.Seconds:0} s  level {SavedLevel(prefs)?.ToString(CultureInfo.InvariantCulture) ?? "?"}  empty {empty:0} MB  game {played:0} MB"));
            }
            game.WaitForExit();
            if (game.ExitCode != 0)
            {
                error.WriteLine($"vellora: bench --footprint: the game stopped with exit code {game.ExitCode}");
                return CommandLine.Failed;
            }
            var summary = Summarise(samples);
            if (summary is null)
            {
                error.WriteLine("vellora: bench --footprint: the game ended before its first sample");
                return CommandLine.Failed;
            }
            string log = File.ReadAllText(Path.Combine(data, "vellora.log"));
            add("footprint_minutes", Math.Round(clock.Elapsed.TotalMinutes, 1), "min");
            addText("footprint_sound", log.Contains(RaylibAudio.SilentWarning, StringComparison.Ordinal) ? "off" : "on");
            add("footprint_samples", samples.Count, "samples");
            add("footprint_empty_mb", summary.Value.EmptyMax, "MB");
            add("footprint_game_mb_max", summary.Value.GameMax, "MB");
            add("footprint_game_mb_last", summary.Value.GameLast, "MB");
            add("footprint_ratio", summary.Value.Ratio, "x");
            add("footprint_growth_mb", summary.Value.SecondHalfGrowth, "MB");
            int? completed = LevelsPlayed(log);
            if (completed is { } n) add("footprint_levels", n, "levels");
            if (levels is { } target && !(completed >= target))
            {
                error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"vellora: bench --footprint: {completed ?? 0} of {target} levels in {minutes} minutes"));
                return CommandLine.Failed;
            }
            return CommandLine.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error.WriteLine($"vellora: bench --footprint: {e.Message}");
            return CommandLine.Failed;
        }
        finally
        {
            End();
            game?.Dispose();
            floor?.Dispose();
        }
    }

    /// <summary>The figures of a run: the largest sets, the game's last, the game's largest over the floor's largest,
    /// and the game's growth over the second half of the run (its last sample against the one at half time, so the
    /// first minutes, which fill pools and caches, are left out).</summary>
    public static (double EmptyMax, double GameMax, double GameLast, double Ratio, double SecondHalfGrowth)? Summarise(IReadOnlyList<Sample> samples)
    {
        if (samples.Count == 0) return null;
        double emptyMax = samples.Max(s => s.EmptyMb), gameMax = samples.Max(s => s.GameMb);
        var last = samples[^1];
        var half = samples.MinBy(s => Math.Abs(s.Seconds - last.Seconds / 2));
        return (emptyMax, gameMax, last.GameMb, Math.Round(gameMax / emptyMax, 3), last.GameMb - half.GameMb);
    }

    private static Process Start(TextWriter error, params string[] args)
    {
        var info = SelfCommand.With(args) ?? throw new InvalidOperationException("this executable's path is unknown");
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        // Their output is only read so that a full pipe never stalls them; the game's warnings are passed on.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) error.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Megabytes resident, or null once the process is gone.</summary>
    private static double? Resident(Process p)
    {
        try
        {
            p.Refresh();
            if (p.HasExited) return null;
            return Math.Round(p.WorkingSet64 / (1024.0 * 1024.0), 1);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Levels completed: a fresh data folder starts at level 1, and the windowed run logs its saved level at its end.</summary>
    private static int? LevelsPlayed(string log)
    {
        var m = StateLine().Match(log);
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) - 1 : null;
    }

    /// <summary>The level the game has saved, read as it plays; null while the file is missing or being replaced.</summary>
    private static int? SavedLevel(string prefsPath)
    {
        try
        {
            var m = SavedLevelEntry().Match(File.ReadAllText(prefsPath));
            return m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int level) ? level : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Text(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);

    [GeneratedRegex(@"state [0-9a-f]{16} level ([0-9]+) money")]
    private static partial Regex StateLine();

    [GeneratedRegex("\"" + PlayerPrefsKey.SAVED_LEVEL_PPK + "\"\\s*:\\s*([0-9]+)")]
    private static partial Regex SavedLevelEntry();
}
