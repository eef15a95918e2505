using Vellora.Desktop;
using Vellora.Engine;

namespace Vellora.Desktop.Tests;

// Runs start the game, which keeps static singletons and (in a window) raylib's one window:
// this collection runs alone, after every parallel test of the assembly.
[CollectionDefinition(nameof(CommandLineTests), DisableParallelization = true)]
public sealed class CommandLineCollection;

[Collection(nameof(CommandLineTests))]
public sealed class CommandLineTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vellora-cli-").FullName;
    private string Data => Path.Combine(_root, "data");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private string[] Expand(string args) =>
        args.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Replace("{root}", _root)).ToArray();

    public static TheoryData<string, string> BadValues => new()
    {
        { "--scene Nowhere", "--scene" },
        { "--scene ingame", "--scene" },
        { "--frames -1", "--frames" },
        { "--ads-fill 1.5", "--ads-fill" },
        { "--ads-fill -0.1", "--ads-fill" },
        { "--frames 0", "--frames" },
        { "--frames ten", "--frames" },
        { "--level -4", "--level" },
        { "--seed 12abc", "--seed" },
        { "--seed 99999999999", "--seed" },
        { "--window 540", "--window" },
        { "--window 540x960x2", "--window" },
        { "--window -540x960", "--window" },
        { "--window 199x960", "--window" },
        { "--window 540x150", "--window" },
        { "--duration -1", "--duration" },
        { "--duration soon", "--duration" },
        { "--screenshot-every NaN", "--screenshot-every" },
        { "--screenshot {root}/last.jpg", "--screenshot" },
        { "--headless --screenshot {root}/last.png", "--screenshot" },
        { "--headless --screenshot-every 5", "--screenshot-every" },
        { "--levels {root}/missing.json", "--levels" },
        { "--levels {root}/not-json.json", "--levels" },
        { "--levels {root}/gap.json", "--levels" },
        { "--data-dir {root}/a-file/data", "--data-dir" },
        { "--frames", "--frames" },
        { "--no-such-option", "--no-such-option" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Bad_values_are_refused_with_one_line_naming_the_option_before_anything_is_written(string args, string option)
    {
        File.WriteAllText(Path.Combine(_root, "not-json.json"), "[{\"minLevel\": 1,");
        // Levels 1-9 and 20 up, but nothing from 10 to 19.
        File.WriteAllText(Path.Combine(_root, "gap.json"), """
            [ { "minLevel": 1, "maxLevel": 10, "listStackConfig": [ {} ] },
              { "minLevel": 20, "maxLevel": 2147483647, "listStackConfig": [ {} ] } ]
            """);
        File.WriteAllText(Path.Combine(_root, "a-file"), "");
        var before = Directory.GetFileSystemEntries(_root).Order().ToArray();

        var line = Expand(args);
        if (!line.Contains("--data-dir")) line = ["--data-dir", Data, .. line];
        if (!line.Contains("--headless") && !line.Contains("--screenshot")) line = ["--headless", .. line];
        var (code, _, err) = Run(line);

        Assert.Equal(CommandLine.BadValue, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(option, lines[0]);
        Assert.Equal(before, Directory.GetFileSystemEntries(_root).Order().ToArray());
    }

    [Fact]
    public void A_broken_level_table_is_named_by_range_and_field()
    {
        var file = Path.Combine(_root, "inverted.json");
        File.WriteAllText(file, """[ { "minLevel": 1, "maxLevel": 2147483647, "listStackConfig": [ { "minStackNumber": 9, "maxStackNumber": 3 } ] } ]""");

        var (code, _, err) = Run("--headless", "--data-dir", Data, "--levels", file);

        Assert.Equal(CommandLine.BadValue, code);
        Assert.Contains("range 0", err);
        Assert.Contains("minStackNumber", err);
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0_without_writing()
    {
        var (code, output, _) = Run("--help", "--data-dir", Data);

        Assert.Equal(CommandLine.Ok, code);
        foreach (var option in new[] { "--scene", "--level", "--seed", "--data-dir", "--levels", "--window", "--headless", "--frames", "--screenshot", "--duration", "--screenshot-every", "bench" })
            Assert.Contains(option, output);
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void A_headless_run_plays_its_frames_and_keeps_prefs_and_log_in_the_data_folder()
    {
        var (code, _, err) = Run("--headless", "--frames", "30", "--seed", "7", "--data-dir", Data);

        Assert.True(code == CommandLine.Ok, err);
        var prefs = File.ReadAllText(Path.Combine(Data, "prefs.json"));
        Assert.Contains("\"ints\"", prefs);
        var log = File.ReadAllText(Path.Combine(Data, "vellora.log"));
        Assert.Contains("seed 7", log);
        Assert.Contains("after 30 frames", log);
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_while_the_first_holds_it()
    {
        Directory.CreateDirectory(Data);
        using (var first = DataFolderLock.TryAcquire(Data, out _))
        {
            Assert.NotNull(first);
            var (code, _, err) = Run("--headless", "--frames", "1", "--data-dir", Data);

            Assert.Equal(CommandLine.AlreadyRunning, code);
            Assert.Contains("already running", err);
            Assert.False(File.Exists(Path.Combine(Data, "prefs.json")));
        }

        Assert.Equal(CommandLine.Ok, Run("--headless", "--frames", "1", "--data-dir", Data).Code);
    }

    [Fact]
    public void A_window_run_writes_timed_screenshots_and_the_last_frame_at_the_window_size()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them with ./test");
        var last = Path.Combine(_root, "shots", "last.png");

        var (code, output, err) = Run("--window", "300x400", "--duration", "1.2", "--screenshot-every", "0.5",
            "--screenshot", last, "--data-dir", Data);

        Assert.True(code == CommandLine.Ok, err);
        var printed = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(last, printed[^1]);
        var timed = printed[..^1];
        Assert.InRange(timed.Length, 1, 2);
        Assert.All(timed, p => Assert.Equal(Data, Path.GetDirectoryName(p)));
        foreach (var png in printed)
            Assert.Equal((300, 400), PngSize(png));
    }

    private static (int, int) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), $"{path} is not a PNG");
        static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
        return (BigEndian(bytes, 16), BigEndian(bytes, 20));
    }
}
