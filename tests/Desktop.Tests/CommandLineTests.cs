/*
 * Drives CommandLine.Run inside the test process with string writers for both streams, then checks
 * the exit code, the text and what the run left on disk. xunit builds a new instance for each test
 * case, so each case gets its own temporary root, deleted by Dispose. The data folder lies under
 * that root but is only named, not created: its absence after a run shows that nothing was written
 * there. Most tests go through Run; the bench tests pass a callback to catch the settings, and the
 * level watcher and the folder lock are also used directly.
 */
using Vellora.Desktop;
using Vellora.Engine;

namespace Vellora.Desktop.Tests;

// Headless runs keep everything in their own world: they run beside the window tests. Runs that open a window
// are in WindowRunTests, in the window collection.
public sealed class CommandLineTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vellora-cli-").FullName;
    /// <summary>
    /// Tests that need the folder beforehand must create it themselves; the others rely on it not
    /// existing yet.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The exit code is an ordinary return value here, as no process is started. Separate writers
    /// let a test require a message on one stream and silence on the other.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Opening a FIFO for reading blocks until a writer appears, so it stands for a file that would
    /// hang a careless reader. The exit code is checked here so that a failed set-up is not
    /// mistaken for a refusal by the code under test.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Theory data is static and cannot know this instance's folder, hence the {root} mark.
    /// Splitting comes before replacing, so a temporary path with a space in it stays one argument.
    /// Empty arguments cannot be written this way, because the split drops them.
    /// </summary>
    private string[] Expand(string args) =>
        args.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Replace("{root}", _root)).ToArray();

    /// <summary>
    /// Each row is a command line and the text its one error line must contain: usually the option,
    /// but for misspelt.json the unknown field. Some values parse and must still be refused:
    /// 2147483647 is a valid int, NaN a valid float. 99999999999 does not fit in 32 bits. The /dev
    /// files have no end, so reading one whole would not finish.
    /// </summary>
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
        { "--record {root}/a-file/run.json", "--record" },
        { "--record {root}", "--record" },
        { "--fps 0", "--fps" },
        { "--fps 1001", "--fps" },
        { "--replay {root}/missing.json", "--replay" },
        { "--replay {root}/not-json.json", "--replay" },
        { "--headless --screenshot {root}/last.png", "--screenshot" },
        { "--headless --screenshot-every 5", "--screenshot-every" },
        { "--levels {root}/missing.json", "--levels" },
        { "--levels {root}/not-json.json", "--levels" },
        { "--levels {root}/gap.json", "--levels" },
        { "--data-dir {root}/a-file/data", "--data-dir" },
        { "--frames", "--frames" },
        { "--no-such-option", "--no-such-option" },
        { "--ads-fill abc", "--ads-fill" },
        { "--ads-fill NaN", "--ads-fill" },
        { "--screenshot-every 1e-12", "--screenshot-every" },
        { "--screenshot-every 0.09", "--screenshot-every" },
        { "--level 2147483647", "--level" },
        { "--levels /dev/zero", "--levels" },
        { "--levels /dev/urandom", "--levels" },
        { "--levels {root}/fifo", "--levels" },
        { "--levels {root}", "--levels" },
        { "--levels {root}/huge.json", "--levels" },
        { "--levels {root}/misspelt.json", "maxStackNumbr" },
        { "--screenshot {root}/a-file/last.png", "--screenshot" },
        { "--screenshot {root}", "--screenshot" },
    };

    /// <summary>
    /// The fixture files are made first and the folder listing taken after them, so any difference
    /// at the end comes from the run itself. missing.json is deliberately not created.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void Bad_values_are_refused_with_one_line_naming_the_option_before_anything_is_written(string args, string option)
    {
        // Cut off in the middle: neither the array nor the object is closed.
        File.WriteAllText(Path.Combine(_root, "not-json.json"), "[{\"minLevel\": 1,");
        // Levels 1-9 and 20 up, but nothing from 10 to 19.
        File.WriteAllText(Path.Combine(_root, "gap.json"), """
            [ { "minLevel": 1, "maxLevel": 10, "listStackConfig": [ {} ] },
              { "minLevel": 20, "maxLevel": 2147483647, "listStackConfig": [ {} ] } ]
            """);
        // A plain file that some rows use as a parent folder, so creating anything below it must
        // fail.
        File.WriteAllText(Path.Combine(_root, "a-file"), "");
        MakeFifo(Path.Combine(_root, "fifo"));
        // One byte over the limit, set by length so that no content has to be written. The handle
        // is closed before the run opens the file.
        using (var huge = File.Create(Path.Combine(_root, "huge.json"))) huge.SetLength(LevelTable.MaxFileBytes + 1);
        File.WriteAllText(Path.Combine(_root, "misspelt.json"), """[ { "minLevel": 1, "maxLevel": 2147483647, "listStackConfig": [ { "maxStackNumbr": 30 } ] } ]""");
        // Sorted, because the order of directory entries is not guaranteed. Only names directly
        // under the root are compared.
        var before = Directory.GetFileSystemEntries(_root).Order().ToArray();

        var line = Expand(args);
        // Keeps the run in the test's own folder, except in the row that tests --data-dir itself.
        if (!line.Contains("--data-dir")) line = ["--data-dir", Data, .. line];
        // --headless together with --screenshot is refused in its own right, so adding it to the
        // other screenshot rows would hide the reason they test. Contains compares whole
        // arguments: --screenshot-every does not count as --screenshot.
        if (!line.Contains("--headless") && !line.Contains("--screenshot")) line = ["--headless", .. line];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (code, _, err) = Run(line);

        // Measured after the run returns, so it catches slow refusals but does not interrupt a run
        // that hangs.
        Assert.True(clock.Elapsed.TotalSeconds < 1, $"took {clock.Elapsed.TotalSeconds:0.00} s");
        Assert.Equal(CommandLine.BadValue, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(option, lines[0]);
        Assert.Equal(before, Directory.GetFileSystemEntries(_root).Order().ToArray());
    }

    /// <summary>
    /// Passed straight to Run, because Expand would drop the empty argument.
    /// </summary>
    [Fact]
    public void An_empty_ads_fill_is_one_line_and_exit_2()
    {
        var (code, _, err) = Run("--headless", "--data-dir", Data, "--ads-fill", "");
        Assert.Equal(CommandLine.BadValue, code);
        Assert.Contains("--ads-fill", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(Directory.Exists(Data));
    }

    /// <summary>
    /// Each row names an entry the game would use in its data folder and what is put in its place:
    /// a symbolic link to a file outside, a directory, or a FIFO.
    /// </summary>
    public static TheoryData<string, string> WrongThingsInTheDataFolder => new()
    {
        { "vellora.lock", "link" }, { "vellora.lock", "folder" }, { "prefs.json", "fifo" }, { "prefs.json", "folder" },
        { "prefs.json.tmp", "link" }, { "prefs.json.tmp", "folder" }, { "vellora.log", "link" }, { "screenshot.png.tmp.png", "link" },
    };

    [Theory]
    [MemberData(nameof(WrongThingsInTheDataFolder))]
    public void A_link_or_a_wrong_kind_of_file_in_the_data_folder_is_one_line_and_exit_2_with_nothing_written(string name, string what)
    {
        Directory.CreateDirectory(Data);
        // A write that followed the link would change this text, which is read back at the end.
        var target = Path.Combine(_root, "target");
        File.WriteAllText(target, "precious");
        var path = Path.Combine(Data, name);
        if (what == "link") File.CreateSymbolicLink(path, target);
        else if (what == "folder") Directory.CreateDirectory(path);
        else MakeFifo(path);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", Data);

        Assert.Equal(CommandLine.BadValue, code);
        Assert.Contains(name, Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // The planted entry must still be alone: no lock, log or prefs file may have been added
        // before the refusal.
        Assert.Equal(new[] { name }, Directory.GetFileSystemEntries(Data).Select(Path.GetFileName));
        Assert.Equal("precious", File.ReadAllText(target));
        Assert.True(clock.Elapsed.TotalSeconds < 1);
    }

    [Fact]
    public void Levels_check_prints_a_line_a_range_and_warnings_and_exits_0_or_2()
    {
        var good = Path.Combine(_root, "good.json");
        // Upper bounds are exclusive: levels 0 to 10 print as 0-9 and stacks 8 to 12 as 8-11,
        // while an equal pair, 30 and 30, prints as 30. Two deadly parts of ten give 20%. The
        // first range names no pillar values, so its line shows the defaults. Level 0 and the
        // overlap at levels 5 to 9 bring warnings, yet the exit code stays Ok.
        File.WriteAllText(good, """
            [ { "minLevel": 0, "maxLevel": 10, "listStackConfig": [ { "minStackNumber": 8, "maxStackNumber": 12, "stackType": "STACK_10_PARTS", "listIndexOfDeadlyPart": [ 0, 5 ] } ] },
              { "minLevel": 5, "maxLevel": 2147483647, "minCenterPillarRotatingSpeed": 60, "maxCenterPillarRotatingSpeed": 120, "minCenterPillarRotatingTime": 1, "maxCenterPillarRotatingTime": 2, "listStackConfig": [ { "minStackNumber": 30, "maxStackNumber": 30 } ] } ]
            """);
        var (code, output, err) = Run("levels", "check", good);
        Assert.True(code == CommandLine.Ok, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("range 0: levels 0-9: 1 groups, 8-11 stacks, deadly 20% of parts, pillar 30-100 deg/s for 30-60 s", lines[0]);
        Assert.Equal("range 1: levels 5 up: 1 groups, 30 stacks, deadly 0% of parts, pillar 60-120 deg/s for 1-2 s", lines[1]);
        Assert.Contains(lines, l => l.StartsWith("warning: range 0: levels 0 to 0 are below 1"));
        Assert.Contains(lines, l => l.StartsWith("warning: range 1: levels 5 to 9 are also in range 0"));

        // Five steps up lead from the build output through the framework, configuration, bin,
        // project and tests folders to the root of the repository.
        var shipped = Run("levels", "check", Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Game", "content", "levels.json"));
        Assert.True(shipped.Code == CommandLine.Ok, shipped.Err);
        Assert.DoesNotContain("warning", shipped.Out);

        var (badCode, badOut, badErr) = Run("levels", "check", Path.Combine(_root, "nothing.json"));
        Assert.Equal(CommandLine.BadValue, badCode);
        Assert.Empty(badOut);
        Assert.Single(badErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void An_edited_levels_file_is_offered_once_it_stops_changing_and_a_broken_edit_as_its_problem()
    {
        var file = Path.Combine(_root, "levels.json");
        string Table(int stacks) => $$"""[ { "minLevel": 1, "maxLevel": 2147483647, "listStackConfig": [ { "minStackNumber": {{stacks}}, "maxStackNumber": {{stacks}} } ] } ]""";
        File.WriteAllText(file, Table(5));
        var options = new GameOptions { Levels = LevelTable.LoadFile(file) };
        // An hour is far longer than the test, so the explicit Poll calls below decide when the
        // file is looked at.
        using var watcher = new LevelFileWatcher(file, options, Log.Null, TimeSpan.FromHours(1));

        watcher.Poll();
        Assert.Null(options.TakeOffer()); // unchanged
        File.WriteAllText(file, Table(12));
        // The write time is pushed forward by hand, so the edit is noticed even if both writes
        // fall within one tick of the file system's clock. The later edit uses 10 seconds to
        // differ from this one too.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        watcher.Poll();
        Assert.Null(options.TakeOffer()); // may still be being written
        // The first poll after an edit sees the change; this second one finds the file unchanged
        // since and offers the table.
        watcher.Poll();
        var table = Assert.IsType<LevelTable>(options.TakeOffer());
        Assert.Equal(12, table.Ranges[0].ListStackConfig[0].MinStackNumber);

        // Still valid JSON with one unknown field name, so the offer is a string describing the
        // problem instead of a LevelTable.
        File.WriteAllText(file, Table(12).Replace("maxStackNumber", "maxStackNumbr"));
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(10));
        watcher.Poll();
        watcher.Poll();
        var problem = Assert.IsType<string>(options.TakeOffer());
        Assert.StartsWith("range 0, stack group 0: field 'maxStackNumbr'", problem);
        watcher.Poll();
        Assert.Null(options.TakeOffer()); // said once
    }

    [Fact]
    public void A_broken_level_table_is_named_by_range_and_field()
    {
        var file = Path.Combine(_root, "inverted.json");
        // The minimum, 9, is above the maximum, 3: well-formed JSON with known fields, refused for
        // its values alone.
        File.WriteAllText(file, """[ { "minLevel": 1, "maxLevel": 2147483647, "listStackConfig": [ { "minStackNumber": 9, "maxStackNumber": 3 } ] } ]""");

        var (code, _, err) = Run("--headless", "--data-dir", Data, "--levels", file);

        Assert.Equal(CommandLine.BadValue, code);
        Assert.Contains("range 0", err);
        Assert.Contains("minStackNumber", err);
        Assert.False(Directory.Exists(Data));
    }

    /// <summary>
    /// Msaa has three states: null when the option is absent, otherwise on or off. The last row
    /// puts --msaa before --window to show that their order does not matter.
    /// </summary>
    [Theory]
    [InlineData("bench", false, null)]
    [InlineData("bench --window", true, null)]
    [InlineData("bench --window --msaa on", true, true)]
    [InlineData("bench --msaa off --window", true, false)]
    public void Bench_takes_the_window_and_multisampling_as_asked(string args, bool window, bool? msaa)
    {
        // The callback takes the place of the benchmark and keeps the parsed settings; its return
        // value becomes the exit code.
        BenchSettings? got = null;
        int code = CommandLine.Run(Expand(args), new StringWriter(), new StringWriter(), bench: s => { got = s; return CommandLine.Ok; });

        Assert.Equal(CommandLine.Ok, code);
        Assert.Equal(new BenchSettings { Window = window, Msaa = msaa }, got);
    }

    /// <summary>
    /// An unknown value, a missing value, and a valid value without --window. The flag shows that
    /// the refusal comes before the benchmark is called.
    /// </summary>
    [Theory]
    [InlineData("bench --window --msaa 4x")]
    [InlineData("bench --window --msaa")]
    [InlineData("bench --msaa on")]
    public void Bench_refuses_a_multisampling_it_cannot_use(string args)
    {
        var error = new StringWriter();
        bool ran = false;
        int code = CommandLine.Run(Expand(args), new StringWriter(), error, bench: _ => { ran = true; return CommandLine.Ok; });

        Assert.Equal(CommandLine.BadValue, code);
        Assert.False(ran);
        Assert.Contains("--msaa", error.ToString());
        Assert.Single(error.ToString().TrimEnd().Split('\n'));
    }

    [Fact]
    public void Bench_footprint_lengths_outside_their_range_or_without_the_footprint_are_refused_before_anything_runs()
    {
        // In turn: no --footprint, too short, too long, NaN and not a number. NaN needs its own
        // row because every ordered comparison with it is false, so it can slip past a plain range
        // check.
        foreach (var args in new[] { "bench --minutes 5", "bench --footprint --minutes 0.1", "bench --footprint --minutes 241", "bench --footprint --minutes NaN", "bench --footprint --minutes soon" })
        {
            var (code, output, err) = Run(args.Split(' '));
            Assert.True(code == CommandLine.BadValue, $"{args}: exit {code}, {err}");
            Assert.Contains("--minutes", err);
            Assert.Equal("", output);
        }
        foreach (var args in new[] { "bench --levels 5", "bench --footprint --levels 0", "bench --footprint --levels many", "--until-level 1", "--until-level x" })
        {
            var (code, output, err) = Run(args.Split(' '));
            Assert.True(code == CommandLine.BadValue, $"{args}: exit {code}, {err}");
            // Each row ends in an option and its value, so the last argument but one is the option
            // the error must name: --levels in "bench --levels 5".
            Assert.Contains(args.Split(' ')[^2], err);
            Assert.Equal("", output);
        }
    }

    [Fact]
    public void A_run_told_to_stop_at_a_level_quits_as_it_is_saved()
    {
        var (code, output, err) = Run("--headless", "--autoplay", "--until-level", "3", "--duration", "600", "--seed", "7", "--data-dir", Data);

        Assert.True(code == CommandLine.Ok, err);
        Assert.Contains(" level 3 money", output);
        // Long before the duration: the two levels take a minute or two of game time.
        var steps = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(Data, "vellora.log")), "([0-9]+) steps").Groups[1].Value;
        // At 60 steps a second the upper bound is 18000 steps, five minutes of game time and half
        // the 600 seconds allowed, so the level and not the duration ended the run. If the log has
        // no step count, the group is empty and Parse throws, failing the test.
        Assert.InRange(int.Parse(steps, System.Globalization.CultureInfo.InvariantCulture), 60, 60 * 300);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0_without_writing()
    {
        // A data folder is given along with --help so that its absence afterwards proves nothing
        // was created.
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
        // The lock is held by the test itself, and leaving the using block releases it; the same
        // command must then succeed.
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

    /// <summary>
    /// Reads the size from the header without decoding the picture. After the 8-byte signature come
    /// the first chunk's length and type, 4 bytes each, so width starts at byte 16 and height at
    /// byte 20. A file shorter than that throws.
    /// </summary>
    internal static (int, int) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), $"{path} is not a PNG");
        // PNG stores integers with the highest byte first: the bytes 0, 0, 2, 28 give 2 * 256 + 28
        // = 540.
        static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
        return (BigEndian(bytes, 16), BigEndian(bytes, 20));
    }
}
