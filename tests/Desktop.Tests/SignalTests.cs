/*
 * Starts the game as a child process, sends it a signal early in a run and checks that it exits in
 * time with its saved values intact. The test writes the level table and preferences first, waits
 * for the log to show the start, then signals. Exit code, log and preferences file are read only
 * after the process has ended.
 */
using System.Diagnostics;
using Vellora.Engine;

namespace Vellora.Desktop.Tests;

// Timed runs of a separate game process: alone, after the parallel tests, so their clocks measure the game.
[CollectionDefinition(nameof(SignalTests), DisableParallelization = true)]
public sealed class SignalCollection;

[Collection(nameof(SignalTests))]
public sealed class SignalTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vellora-signal-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    public async Task A_signal_ends_a_run_on_the_largest_tower_within_a_second_with_its_progress_saved(string name, int signal)
    {
        // The tallest tower the table may ask for, played by the built-in player as fast as frames go.
        int half = LevelTable.MaxStacksPerLevel / 2;
        var table = Path.Combine(_root, "tall.json");
        // Two entries of half the limit each fill the tower to MaxStacksPerLevel, or one short of
        // it if that limit is odd. The level range covers the saved level 7.
        File.WriteAllText(table, $$"""
            [ { "minLevel": 1, "maxLevel": 2147483647, "listStackConfig": [
                { "minStackNumber": {{half}}, "maxStackNumber": {{half}}, "stackType": "STACK_16_PARTS", "listIndexOfDeadlyPart": [ 3 ] },
                { "minStackNumber": {{half}}, "maxStackNumber": {{half}}, "stackType": "STACK_12_PARTS" } ] } ]
            """);
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, """{"ints":{"VELLORA_SAVED_LEVEL":7},"floats":{"Money":12.5},"strings":{}}""");
        // ProcessPath is the host running these tests, so it is reused to launch vellora.dll,
        // which must lie beside the test assembly.
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "vellora.dll"), "--headless", "--autoplay", "--scene", "Ingame", "--levels", table, "--data-dir", data },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var game = Process.Start(info)!;
        // Reading in the background keeps a full error pipe from blocking the game.
        var err = game.StandardError.ReadToEndAsync();
        var log = Path.Combine(data, "vellora.log");
        var started = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("Vellora starting")) && started.Elapsed.TotalSeconds < 20) await Task.Delay(20);
        await Task.Delay(300); // inside the first frames: the scene and its tower are being built

        var clock = Stopwatch.StartNew();
        Assert.Equal(0, Kill(game.Id, signal));
        bool ended = game.WaitForExit(1000);
        // Must come before the assertion: its message awaits err, which completes only once the
        // game's error stream closes.
        if (!ended) game.Kill();
        Assert.True(ended, $"{name}: still running {clock.Elapsed.TotalSeconds:0.0} s after the signal; {await err}");
        Assert.Equal(CommandLine.Ok, game.ExitCode);
        await err;
        Assert.Contains("quits after", File.ReadAllText(log));
        // A new store reads the values back from disk; they must equal those written before the
        // start.
        var saved = new PreferenceStore(prefs, Log.Null);
        Assert.Equal((7, 12.5f), (saved.GetInt("VELLORA_SAVED_LEVEL"), saved.GetFloat("Money")));
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
