/*
 * Drives the command line in-process and judges it by exit code, printed text and the files it
 * leaves. Run captures both output streams, and StateOf picks out the final state line, so two
 * runs count as the same game when those lines match. The refusal tests expect BadValue, empty
 * output, one error line and a data folder that does not exist. xUnit builds a new instance per
 * test case, so each works under its own temporary root.
 */
using Vellora.Desktop;

namespace Vellora.Desktop.Tests;

/// <summary>Runs and their replays through the command line: one seed and one input log give one game.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vellora-replay-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    internal static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Takes the last matching line and checks its form before a caller compares it, so two missing
    /// or garbled lines cannot pass as equal. "state 0123456789abcdef level 3 money 12.50" would
    /// pass.
    /// </summary>
    internal static string StateOf(string output)
    {
        var line = output.Split('\n', StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith("state ", StringComparison.Ordinal));
        Assert.True(line is not null, "no state line in: " + output);
        Assert.Matches("^state [0-9a-f]{16} level [0-9]+ money [0-9]+\\.[0-9]{2}$", line);
        return line!;
    }

    [Fact]
    public void Headless_render_rates_end_on_one_state_and_the_replay_plays_it_again_without_touching_the_data_folder()
    {
        string a = Path.Combine(_root, "a"), b = Path.Combine(_root, "b"), record = Path.Combine(_root, "run.json");
        // Twelve seconds come to 60 frames at 5 per second and 2880 at 240, so the two runs slice
        // the same time very differently.
        var slow = Run("--headless", "--autoplay", "--seed", "4", "--duration", "12", "--fps", "5", "--data-dir", a, "--record", record);
        var fast = Run("--headless", "--autoplay", "--seed", "4", "--duration", "12", "--fps", "240", "--data-dir", b);
        Assert.True(slow.Code == 0, slow.Err);
        Assert.True(fast.Code == 0, fast.Err);
        Assert.Equal(StateOf(slow.Out), StateOf(fast.Out));
        // Without --record the run goes into the data folder's replays.
        Assert.Single(Directory.GetFiles(Path.Combine(b, "replays"), "replay-*.json"));

        // Sorted because the listing order is not guaranteed. Files carry their write time and
        // folders a default value, so a file added, removed or rewritten by the replay makes the
        // two snapshots differ.
        var before = Directory.GetFileSystemEntries(a, "*", SearchOption.AllDirectories).Order().Select(p => (p, File.Exists(p) ? File.GetLastWriteTimeUtc(p) : default)).ToArray();
        var replay = Run("--headless", "--replay", record, "--data-dir", a, "--fps", "33");
        Assert.True(replay.Code == 0, replay.Err);
        Assert.Equal(StateOf(slow.Out), StateOf(replay.Out));
        var after = Directory.GetFileSystemEntries(a, "*", SearchOption.AllDirectories).Order().Select(p => (p, File.Exists(p) ? File.GetLastWriteTimeUtc(p) : default)).ToArray();
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_render_rate_is_only_for_headless_runs_and_a_replay_brings_its_own_seed()
    {
        var data = Path.Combine(_root, "data");
        // The first set gives a rate without --headless, the second a seed beside a replay. Both
        // must be refused before the data folder is created.
        foreach (var args in new[] { new[] { "--fps", "30" }, new[] { "--headless", "--replay", "x.json", "--seed", "3" } })
        {
            var (code, output, err) = Run([.. args, "--data-dir", data]);
            Assert.Equal(CommandLine.BadValue, code);
            Assert.Equal("", output);
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.False(Directory.Exists(data));
        }
    }

    public static TheoryData<string> BadReplays => new() { "truncated", "version", "junk", "huge", "table", "empty", "folder", "events" };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public void A_malformed_replay_is_refused_with_one_line_and_exit_2_and_nothing_written(string kind)
    {
        string record = Path.Combine(_root, "good.json");
        // Records into "rec" so that "data" stays absent until the replay under test, which the
        // last assertion relies on.
        Assert.Equal(0, Run("--headless", "--autoplay", "--seed", "2", "--duration", "3", "--data-dir", Path.Combine(_root, "rec"), "--record", record).Code);
        var good = File.ReadAllText(record);
        string bad = Path.Combine(_root, "bad.json");
        string[] extra = [];
        switch (kind)
        {
            case "truncated": File.WriteAllText(bad, good[..(good.Length / 2)]); break;
            case "version": File.WriteAllText(bad, good.Replace("\"gameVersion\":\"", "\"gameVersion\":\"0.0.1 ")); break;
            case "junk": File.WriteAllBytes(bad, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray()); break;
            // Trailing spaces leave the JSON content as it was and push the file past MaxBytes, so
            // only its size is wrong.
            case "huge": File.WriteAllText(bad, good + new string(' ', (int)ReplayFile.MaxBytes)); break;
            case "empty": File.WriteAllText(bad, ""); break;
            case "folder": Directory.CreateDirectory(bad); break;
            // Puts an extra number ahead of the first event's own values. Replace changes nothing
            // if the recording holds no event.
            case "events": File.WriteAllText(bad, good.Replace("\"events\":[[", "\"events\":[[99999999,")); break;
            case "table":
                File.WriteAllText(bad, good);
                var table = Path.Combine(_root, "levels.json");
                // The replay itself stays intact here. The table loses one space and keeps its
                // values, so a difference in text alone must be refused.
                File.WriteAllText(table, Vellora.LevelTable.LoadDefault().Text.Replace("\"minLevel\": 1,", "\"minLevel\":1,"));
                extra = ["--levels", table];
                break;
        }
        var data = Path.Combine(_root, "data");
        var (code, output, err) = Run(["--headless", "--replay", bad, "--data-dir", data, .. extra]);
        Assert.Equal(CommandLine.BadValue, code);
        Assert.Equal("", output);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--replay", err);
        Assert.False(Directory.Exists(data));
    }
}
