namespace Vellora.Desktop.Tests;

/// <summary>Whole runs of the game in a window, through the command line.</summary>
[Collection("window")]
[Trait("screen", "third")] // ./test runs these on a third virtual screen, beside the others
public sealed class WindowRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vellora-window-run-").FullName;
    private string Data => Path.Combine(_root, "data");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [WindowFact]
    public void A_window_run_writes_timed_screenshots_and_the_last_frame_at_the_window_size()
    {
        var last = Path.Combine(_root, "shots", "last.png");

        var (code, output, err) = ReplayTests.Run("--window", "300x400", "--duration", "1.2", "--screenshot-every", "0.5",
            "--screenshot", last, "--data-dir", Data);

        Assert.True(code == CommandLine.Ok, err);
        var printed = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(last, printed[^1]);
        var timed = printed[..^1];
        Assert.InRange(timed.Length, 1, 2);
        Assert.All(timed, p => Assert.Equal(Data, Path.GetDirectoryName(p)));
        foreach (var png in printed)
            Assert.Equal((300, 400), CommandLineTests.PngSize(png));
    }

    /// <summary>The built-in player in a window, told to stop at level 3: it quits as that level is saved, and
    /// the heap is settled once, after the loading screen, not at every level's switch.</summary>
    [WindowFact]
    public void A_window_run_told_to_stop_at_a_level_quits_there_having_settled_its_heap_once()
    {
        var (code, _, err) = ReplayTests.Run("--window", "540x960", "--autoplay", "--until-level", "3", "--seed", "6", "--duration", "240", "--data-dir", Data);

        Assert.True(code == CommandLine.Ok, err);
        var log = File.ReadAllText(Path.Combine(Data, "vellora.log"));
        Assert.Contains(" level 3 money", log);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(log, "heap settled after the start"));
    }

    [WindowFact]
    public void Levels_preview_writes_a_picture_of_the_tower_at_the_window_size()
    {
        var shot = Path.Combine(_root, "level-7.png");
        var (code, output, err) = ReplayTests.Run("levels", "preview", "7", "--screenshot", shot);
        Assert.True(code == CommandLine.Ok, err);
        Assert.Equal(shot, output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1]);
        Assert.Equal((540, 960), CommandLineTests.PngSize(shot));

        var (badCode, _, badErr) = ReplayTests.Run("levels", "preview", "2147483647", "--screenshot", shot);
        Assert.Equal(CommandLine.BadValue, badCode);
        Assert.Contains("no range", badErr);
    }

    [WindowFact]
    public void A_windowed_recorded_run_replayed_headless_ends_on_the_state_its_log_wrote()
    {
        string data = Path.Combine(_root, "window"), record = Path.Combine(_root, "window.json");
        var run = ReplayTests.Run("--window", "540x960", "--autoplay", "--seed", "6", "--duration", "3", "--record", record, "--data-dir", data);
        Assert.True(run.Code == 0, run.Err);
        // A windowed run keeps the console for screenshot paths: its state line is in the log only.
        Assert.DoesNotContain("state ", run.Out);
        var log = File.ReadAllText(Path.Combine(data, "vellora.log"));
        string logged = ReplayTests.StateOf(string.Join('\n', log.Split('\n').Select(l => l.Contains("] state ") ? l[(l.IndexOf("] state ", StringComparison.Ordinal) + 2)..] : l)));

        var replay = ReplayTests.Run("--headless", "--replay", record);
        Assert.True(replay.Code == 0, replay.Err);
        Assert.Equal(logged, ReplayTests.StateOf(replay.Out));
    }

    [WindowFact]
    public void Bench_footprint_samples_the_game_beside_an_empty_window_and_prints_its_figures()
    {
        using var p = System.Diagnostics.Process.Start(GameProcess.StartInfo(["bench", "--footprint", "--minutes", "0.5"]))!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == CommandLine.Ok, err.Result);

        var figures = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(':', 2))
            .ToDictionary(kv => kv[0], kv => kv[1].Trim().Split(' ')[0]);
        double Mb(string name) => double.Parse(figures[name], System.Globalization.CultureInfo.InvariantCulture);
        double empty = Mb("footprint_empty_mb"), max = Mb("footprint_game_mb_max"), last = Mb("footprint_game_mb_last");
        // An empty window of the runtime and a GL context holds tens of megabytes; the game more, never less.
        Assert.InRange(empty, 20, 2000);
        Assert.InRange(max, empty + 5, 4000);
        Assert.InRange(last, 20, max);
        Assert.Equal(Math.Round(max / empty, 3), Mb("footprint_ratio"), 3);
        Assert.InRange(Mb("footprint_growth_mb"), -max, max);
        // A sample every 10 s of the half minute, each also shown as it is taken.
        Assert.InRange(Mb("footprint_samples"), 2, 4);
        Assert.Equal((int)Mb("footprint_samples"), err.Result.Split('\n').Count(l => l.StartsWith("footprint: ", StringComparison.Ordinal)));
        Assert.True(Mb("footprint_levels") >= 0, output);
        Assert.Contains(figures["footprint_sound"], new[] { "on", "off" });
    }
}
