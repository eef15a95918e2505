/*
 * Builds the tree of options and subcommands, parses the arguments against it, and turns the
 * result into a settings object for the game, the bench or a tool. Checks come in two stages:
 * parsers and validators judge values during parsing, then the root action judges what needs
 * several options, the level table or the file system. A failure in either stage prints one line
 * to the error writer and returns BadValue before the game starts. Otherwise the code returned by
 * the chosen action is the result.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Vellora.Engine;

namespace Vellora.Desktop;

/// <summary>
/// Parses and checks the command line. Nothing here touches the disk except reading a <c>--levels</c>
/// file, so a bad value is refused before any log, preference or lock file exists.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// Results of Run. BadValue is the one this class returns by name; the others are there for the
    /// code it launches.
    /// </summary>
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadValue = 2;
    public const int AlreadyRunning = 3;

    public const int MinWindowSide = 200;
    public const double MinScreenshotEvery = 0.1;
    private const int MaxWindowSide = 16384;

    /// <summary>Parses <paramref name="args"/> and hands valid settings to the game or the bench.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error,
        Func<LaunchSettings, int>? play = null, Func<BenchSettings, int>? bench = null)
    {
        // A caller that passes its own delegates receives the parsed settings without the game or
        // the bench being run. The shots, icon and empty-window commands do not go through them.
        play ??= settings => GameRunner.Run(settings, output, error);
        bench ??= settings => Bench.Run(settings, output, error);

        var root = Build(play, bench, error, output);
        var result = root.Parse(args);
        // With the library's exception handler off, an exception thrown by an action reaches the
        // caller of Run. The null timeout keeps the library from installing its own handling of
        // Ctrl+C and termination signals.
        var config = new InvocationConfiguration
        {
            Output = output,
            Error = error,
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        };

        // Help wins over anything else on the line, as people expect.
        if (result.Action is HelpAction) return result.Invoke(config);

        // Only the first error is shown, and no action is invoked. The actions can therefore rely
        // on each parser and validator having accepted its value.
        if (result.Errors.Count > 0)
        {
            Fail(error, result.Errors[0].Message);
            return BadValue;
        }
        return result.Invoke(config);
    }

    /// <summary>
    /// For errors found while parsing, where the help text is likely to show the right form. Refuse
    /// leaves that hint out, as its messages concern well-formed values that do not fit together or
    /// fail a later check.
    /// </summary>
    private static void Fail(TextWriter error, string message) =>
        error.WriteLine($"vellora: {message} (see --help)");

    /// <summary>
    /// Returns the code along with printing, so the root action can refuse and leave in one
    /// statement.
    /// </summary>
    private static int Refuse(TextWriter error, string message)
    {
        error.WriteLine($"vellora: {message}");
        return BadValue;
    }

    /// <summary>
    /// Each option is a local that the action lambdas capture and use as the key to its value.
    /// Options with the same name under different commands are therefore separate objects with
    /// separate types and meanings.
    /// </summary>
    private static RootCommand Build(Func<LaunchSettings, int> play, Func<BenchSettings, int> bench, TextWriter error, TextWriter output)
    {
        var scene = new Option<string>("--scene")
        {
            Description = $"the first scene: {string.Join(", ", VelloraGame.SceneNames)}",
            HelpName = "NAME",
            DefaultValueFactory = _ => VelloraGame.DefaultScene,
        };
        scene.Validators.Add(r =>
        {
            // Scene names must match in case too, since the comparison is ordinal.
            var name = r.GetValueOrDefault<string>();
            if (!VelloraGame.SceneNames.Contains(name, StringComparer.Ordinal))
                r.AddError($"--scene: no scene named '{name}' (there are: {string.Join(", ", VelloraGame.SceneNames)})");
        });

        // The minimum of 1 keeps 0 free to mean that no level was given, which the root action
        // relies on.
        var level = IntOption("--level", "N", "play this level instead of the saved one (for testing)", min: 1);
        // Every int is a valid seed, so no value can stand for a missing one. The action asks
        // whether the option has a result instead.
        var seed = IntOption("--seed", "N", "seed of the game's random generator (default: a new one each start)", min: int.MinValue);
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "where the preferences, the log and screenshots are kept",
            HelpName = "DIR",
            DefaultValueFactory = _ => DataFolder.DefaultPath(),
        };
        dataDir.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>())) r.AddError("--data-dir: the folder path is empty");
        });
        var levels = new Option<string>("--levels") { Description = "a level table to play instead of the built-in one", HelpName = "FILE" };
        var window = new Option<(int W, int H)?>("--window")
        {
            Description = $"window size in pixels, like 540x960 (at least {MinWindowSide}x{MinWindowSide})",
            HelpName = "WxH",
            CustomParser = ParseWindow,
        };
        var headless = new Option<bool>("--headless") { Description = "no window: run the frames as fast as they go" };
        var frames = IntOption("--frames", "N", "quit after this many frames", min: 1);
        var screenshot = new Option<string>("--screenshot") { Description = "on quit, write the last frame to this PNG file", HelpName = "FILE" };
        screenshot.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(path)) r.AddError("--screenshot: the file path is empty");
            else if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError($"--screenshot: '{path}' must end in .png");
        });
        var autoplay = new Option<bool>("--autoplay") { Description = "the built-in player holds and lifts the pointer" };
        var adsFill = new Option<double?>("--ads-fill")
        {
            Description = "share of ad requests the local ad network fills, 0 to 1 (default from the settings)",
            HelpName = "F",
            // Our own parser: the default one throws on a value it cannot read instead of reporting it.
            CustomParser = r =>
            {
                // For example 0.25 passes, 1.5 is read but refused by the range check, and "NaN"
                // or "Infinity" is refused as not a number because it is not finite.
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double f) || !double.IsFinite(f))
                    r.AddError($"--ads-fill: '{text}' is not a number from 0 to 1");
                else if (!(f >= 0 && f <= 1))
                    r.AddError($"--ads-fill: {text} is not between 0 and 1");
                return f;
            },
        };
        var duration = SecondsOption("--duration", "quit after this many seconds");
        var untilLevel = IntOption("--until-level", "N", "quit once the saved level is N or higher (from a fresh data folder, the built-in player plays N-1 levels)", min: 2);
        // Shorter gaps ask for a screenshot every frame and more: the loop would do nothing else.
        var screenshotEvery = SecondsOption("--screenshot-every", $"write a screenshot into the data folder every this many seconds (at least {MinScreenshotEvery}), printing its path", atLeast: MinScreenshotEvery);
        var fps = IntOption("--fps", "N", $"with --headless: the render rate the host pretends to have, 1 to {MaxFps} (default 60); the game is the same at any rate", min: 1, max: MaxFps);
        var record = new Option<string>("--record") { Description = "write the run's replay to this file (default: into the data folder's replays/, the newest 20 kept)", HelpName = "FILE" };
        record.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>())) r.AddError("--record: the file path is empty");
        });
        var replayOption = new Option<string>("--replay") { Description = "play a replay back (in the window, or with --headless) and quit when it ends", HelpName = "FILE" };

        var root = new RootCommand("Vellora: hold the mouse button, a touch or Space to smash down through a turning tower.");
        // An option has to be in this list to be recognised on the command line; declaring it
        // above and reading it below is not enough.
        foreach (var option in new Option[] { scene, level, seed, dataDir, levels, window, headless, frames, screenshot, autoplay, adsFill, duration, untilLevel, screenshotEvery, fps, record, replayOption })
            root.Options.Add(option);

        // The order matters: combinations that need no file are refused first, then the level
        // table is loaded, because both the level check and the replay reader need it. Output
        // paths are checked before the replay is read, and play is called only when nothing has
        // been refused.
        root.SetAction(r =>
        {
            bool isHeadless = r.GetValue(headless);
            if (isHeadless && r.GetValue(screenshot) is not null)
                return Refuse(error, "--screenshot: there is no picture to save with --headless");
            if (isHeadless && r.GetValue(screenshotEvery) is not null)
                return Refuse(error, "--screenshot-every: there is no picture to save with --headless");

            // This option has no default factory, so a result exists only when it was typed. Even
            // --fps 60 is refused without --headless.
            if (!isHeadless && r.GetResult(fps) is not null)
                return Refuse(error, "--fps: only with --headless (a window runs at the display's rate)");
            var replayPath = r.GetValue(replayOption);
            if (replayPath is not null)
            {
                // An option with a default factory, such as --scene, has a result even when nobody
                // typed it. Implicit being false picks out the ones really given; a plain null
                // test would refuse every replay. --levels is not in the list, so a replay can be
                // read against a custom table.
                foreach (var shaping in new Option[] { scene, level, seed, autoplay, adsFill, record })
                    if (r.GetResult(shaping) is { Implicit: false })
                        return Refuse(error, $"--replay: {shaping.Name} cannot be given with a replay (it brings its own)");
            }

            LevelTable table;
            var levelsPath = r.GetValue(levels);
            try
            {
                table = levelsPath is null ? LevelTable.LoadDefault() : LevelTable.LoadFile(levelsPath);
            }
            catch (LevelTableException e)
            {
                return Refuse(error, $"--levels: {e.Message}");
            }
            // 0 here means --level was absent, and then the range check is skipped.
            int testingLevel = r.GetValue(level);
            if (testingLevel != 0 && !table.Covers(testingLevel))
                return Refuse(error, $"--level: {testingLevel} is in no range of the level table (it covers 1 to {table.LastLevel})");
            // Found now rather than after the whole run.
            if (r.GetValue(screenshot) is { } shotPath && OutputPaths.Check(shotPath) is { } shotProblem)
                return Refuse(error, $"--screenshot: {shotProblem}");
            // The pattern runs the path check only when the option was given, and a null answer
            // means no problem was found.
            if (r.GetValue(record) is { } recordTo && OutputPaths.Check(recordTo) is { } recordProblem)
                return Refuse(error, $"--record: {recordProblem}");

            ReplayFile? replay = null;
            if (replayPath is not null)
            {
                // A null replay signals failure, with the reason in replayError. The variable
                // stays null without --replay, which is how the settings tell an ordinary run from
                // a playback.
                replay = ReplayFile.TryRead(replayPath, table, out var replayError);
                if (replay is null) return Refuse(error, $"--replay: {replayError}");
            }

            // The default size and an explicit --window 540x960 give the same numbers, but only
            // the default sets FitWindowToScreen. A size the user typed is passed on without that
            // flag.
            var size = r.GetValue(window) ?? (540, 960);
            // An absent int option reads as 0, so Fps, Seed, Frames and UntilLevel first ask
            // whether a result exists. --seed 0 thus plays seed 0, while leaving it out draws a
            // random one. The seconds options and --ads-fill are nullable and carry their own
            // null. Folder and level file paths are made absolute here, against the current
            // directory.
            return play(new LaunchSettings
            {
                Fps = r.GetResult(fps) is null ? 60 : r.GetValue(fps),
                Record = r.GetValue(record),
                Replay = replay,
                Scene = r.GetValue(scene)!,
                TestingLevel = testingLevel,
                Seed = r.GetResult(seed) is null ? Random.Shared.Next() : r.GetValue(seed),
                DataDir = Path.GetFullPath(r.GetValue(dataDir)!),
                Levels = table,
                LevelsFile = levelsPath is null ? null : Path.GetFullPath(levelsPath),
                WindowWidth = size.W,
                WindowHeight = size.H,
                FitWindowToScreen = r.GetValue(window) is null,
                Headless = isHeadless,
                Autoplay = r.GetValue(autoplay),
                AdsFill = r.GetValue(adsFill),
                Frames = r.GetResult(frames) is null ? null : r.GetValue(frames),
                Screenshot = r.GetValue(screenshot),
                DurationSeconds = r.GetValue(duration),
                UntilLevel = r.GetResult(untilLevel) is null ? null : r.GetValue(untilLevel),
                ScreenshotEverySeconds = r.GetValue(screenshotEvery),
            });
        });

        // A plain switch under bench, unlike the root's --window, which takes a size. In the same
        // way --levels is a count here and a file name at the root.
        var benchWindow = new Option<bool>("--window") { Description = "also time whole frames in a 540x960 and a 1080x1920 window, uncapped" };
        var benchMsaa = new Option<string>("--msaa")
        {
            Description = "multisampling in the bench's windows (default: the game's own setting)",
            HelpName = "on|off",
        };
        benchMsaa.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is not ("on" or "off")) r.AddError($"--msaa: '{r.GetValueOrDefault<string>()}' is neither on nor off");
        });
        var benchCommand = new Command("bench", "print performance figures, one 'name: value unit' a line");
        var benchFootprint = new Option<bool>("--footprint") { Description = "only resident memory: the built-in player in a 540x960 window beside an empty window, sampled every 10 s" };
        var benchMinutes = MinutesOption();
        var benchLevels = IntOption("--levels", "N", string.Create(CultureInfo.InvariantCulture,
            $"with --footprint: play until N levels are completed, --minutes being the most it may take (default then {FootprintBench.MaxMinutes})"), min: 1, max: FootprintBench.MaxLevels);
        benchCommand.Options.Add(benchWindow);
        benchCommand.Options.Add(benchMsaa);
        benchCommand.Options.Add(benchFootprint);
        benchCommand.Options.Add(benchMinutes);
        benchCommand.Options.Add(benchLevels);
        // These rules compare several options, so they sit on the command and not on one option.
        // They run during parsing, which makes them show up in the errors Run checks. None of the
        // three tested options has a default, so a result means it was typed.
        benchCommand.Validators.Add(r =>
        {
            if (r.GetResult(benchMsaa) is not null && !r.GetValue(benchWindow)) r.AddError("--msaa: only the window figures use it; add --window");
            if (r.GetResult(benchMinutes) is not null && !r.GetValue(benchFootprint)) r.AddError("--minutes: only with --footprint");
            if (r.GetResult(benchLevels) is not null && !r.GetValue(benchFootprint)) r.AddError("--levels: only with --footprint");
        });
        // A null FootprintMinutes selects the ordinary bench. With --footprint, typed minutes win;
        // without them the time is DefaultMinutes, or MaxMinutes when --levels is given, so that
        // the level count and not the clock normally ends the run. For example, --footprint
        // --levels 5 may take up to MaxMinutes, and adding --minutes 3 caps it at 3. A null Msaa
        // leaves the choice to the game's own setting.
        benchCommand.SetAction(r => bench(new BenchSettings
        {
            Window = r.GetValue(benchWindow),
            Msaa = r.GetValue(benchMsaa) is { } m ? m == "on" : null,
            FootprintMinutes = !r.GetValue(benchFootprint) ? null
                : r.GetValue(benchMinutes) ?? (r.GetResult(benchLevels) is null ? FootprintBench.DefaultMinutes : FootprintBench.MaxMinutes),
            FootprintLevels = r.GetResult(benchLevels) is null ? null : r.GetValue(benchLevels),
        }));
        root.Subcommands.Add(benchCommand);
        root.Subcommands.Add(LevelTools.Command(play, output, error));

        var shotsOut = new Option<string>("--out") { Description = "the folder the screenshots go to", HelpName = "DIR", DefaultValueFactory = _ => "docs" };
        var shotsWindow = new Option<(int W, int H)?>("--window") { Description = "window size in pixels (default 540x960)", HelpName = "WxH", CustomParser = ParseWindow };
        var shotsOnly = new Option<string>("--only") { Description = "only these screens, comma-separated (home, shop, play, fire, result, ...)", HelpName = "NAMES" };
        var shotsCommand = new Command("shots", "drive the game through its screens in a window and write a screenshot of each");
        shotsCommand.Options.Add(shotsOut);
        shotsCommand.Options.Add(shotsWindow);
        shotsCommand.Options.Add(shotsOnly);
        shotsCommand.SetAction(r =>
        {
            var size = r.GetValue(shotsWindow) ?? (540, 960);
            // Empty entries are dropped and spaces trimmed, so "home, shop,,play" gives three
            // names. Case counts, and the names are not checked here. Without the option the set
            // is null, whereas "," gives an empty set.
            var only = r.GetValue(shotsOnly) is { } names
                ? new HashSet<string>(names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.Ordinal)
                : null;
            // The default "docs" is relative, so it lands under the current directory.
            return Tour.Run(new TourSettings(Path.GetFullPath(r.GetValue(shotsOut)!), size.W, size.H, only), output, error);
        });
        root.Subcommands.Add(shotsCommand);
        root.Subcommands.Add(IconCommand.Create(error));
        var emptySeconds = SecondsOption("--seconds", "keep it open this long, clearing at 60 Hz (the footprint bench's floor)");
        // Hidden only leaves the command out of the help; it can still be run by name.
        var emptyWindow = new Command("empty-window", "open an empty window for one frame (the start-up bench's floor)") { Hidden = true };
        emptyWindow.Options.Add(emptySeconds);
        // 0 can only mean that --seconds was absent, since the parser refuses a typed 0.
        emptyWindow.SetAction(r => StartupBench.RunEmptyWindow(Console.Out, r.GetValue(emptySeconds) ?? 0));
        root.Subcommands.Add(emptyWindow);
        return root;
    }

    public const int MaxFps = 1000;

    /// <summary>
    /// Both bounds are inclusive. Only digits with an optional leading sign are read, in the
    /// invariant culture, so "5.0", "1,000" and " 5" are refused. A number too large for an int,
    /// such as 2147483648, is also reported as not a whole number.
    /// </summary>
    private static Option<int> IntOption(string name, string helpName, string description, int min, int max = int.MaxValue) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                r.AddError($"{name}: '{text}' is not a whole number");
            else if (value < min)
                r.AddError($"{name}: {value} is below the smallest allowed, {min}");
            else if (value > max)
                r.AddError($"{name}: {value} is above the largest allowed, {max}");
            // A value comes back even after an error was added, 0 when the text could not be read.
            // It does no harm, because Run stops on errors before an action uses it.
            return value;
        },
    };

    /// <summary>
    /// The type is nullable so that an absent option reads as null and not as 0 seconds.
    /// </summary>
    private static Option<double?> SecondsOption(string name, string description, double atLeast = 0) => new(name)
    {
        Description = description,
        HelpName = "SECONDS",
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            // The finite test is needed because "NaN" parses and would pass both comparisons
            // below, while a huge number such as 1e999 parses to infinity. With atLeast 0.1, a
            // value of 0 gets the "above 0" message and 0.05 the "below 0.1" one. With the default
            // of 0 the last check cannot fire.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
                r.AddError($"{name}: '{text}' is not a number of seconds");
            else if (value <= 0)
                r.AddError($"{name}: {text} must be above 0 seconds");
            else if (value < atLeast)
                r.AddError($"{name}: {text} is below {atLeast.ToString(CultureInfo.InvariantCulture)} seconds");
            return value;
        },
    };

    /// <summary>
    /// The limits come from FootprintBench and are inclusive. Messages are formatted in the
    /// invariant culture, so a fraction is shown with the decimal point the parser expects.
    /// </summary>
    private static Option<double?> MinutesOption() => new("--minutes")
    {
        Description = string.Create(CultureInfo.InvariantCulture, $"how long bench --footprint plays (default {FootprintBench.DefaultMinutes})"),
        HelpName = "N",
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
                r.AddError($"--minutes: '{text}' is not a number of minutes");
            else if (value < FootprintBench.MinMinutes || value > FootprintBench.MaxMinutes)
                r.AddError(string.Create(CultureInfo.InvariantCulture, $"--minutes: {text} is outside {FootprintBench.MinMinutes} to {FootprintBench.MaxMinutes}"));
            return value;
        },
    };

    /// <summary>
    /// Shared by the root and the shots command. Null means the text could not be read, and an
    /// error is then recorded with it; an absent option also reads as null, which the callers
    /// replace with 540x960.
    /// </summary>
    private static (int W, int H)? ParseWindow(ArgumentResult r)
    {
        var text = r.Tokens[0].Value;
        // Either case of the letter separates, so 540X960 gives (540, 960). "540" yields one part
        // and "1x2x3" three, and "540x" has an empty second part; all are refused.
        // NumberStyles.None allows digits only, so signs and spaces fail as well.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            r.AddError($"--window: '{text}' is not a size like 540x960");
            return null;
        }
        // Each side is checked on its own and the limits themselves pass: 200x200 is accepted,
        // while 199x960 is too small even though its height is fine.
        if (w < MinWindowSide || h < MinWindowSide)
            r.AddError($"--window: {w}x{h} is smaller than {MinWindowSide}x{MinWindowSide}");
        else if (w > MaxWindowSide || h > MaxWindowSide)
            r.AddError($"--window: {w}x{h} is larger than {MaxWindowSide}x{MaxWindowSide}");
        return (w, h);
    }
}
