/*
 * Builds the levels command and carries out its two subcommands. Check loads a table and prints
 * its report and warnings; Preview tests its arguments in turn, then has the play delegate run the
 * game for a few frames with a screenshot path set. Both load through LevelTable, so a table that
 * doesn't load ends as one line on the error writer and CommandLine.BadValue.
 */
using System.CommandLine;
using System.Globalization;

namespace Vellora.Desktop;

/// <summary><c>vellora levels check FILE</c> and <c>vellora levels preview N --screenshot FILE</c>: a designer's
/// tools for the level table, without playing.</summary>
internal static class LevelTools
{
    public static Command Command(Func<LaunchSettings, int> play, TextWriter output, TextWriter error)
    {
        var levels = new Command("levels", "tools for a level table: check one, or take a picture of a level's tower");

        var file = new Argument<string>("FILE") { Description = "the level table to check" };
        var check = new Command("check", "check a level table without starting the game: exit 0 when it is playable, 2 when not");
        check.Arguments.Add(file);
        check.SetAction(r => Check(r.GetValue(file)!, output, error));
        levels.Subcommands.Add(check);

        var level = new Argument<int>("N") { Description = "the level whose tower is shown" };
        var shot = new Option<string>("--screenshot") { Description = "the PNG file to write", HelpName = "FILE", Required = true };
        var table = new Option<string>("--levels") { Description = "a level table instead of the built-in one", HelpName = "FILE" };
        var preview = new Command("preview", "write a picture of a level's tower (needs a display)");
        preview.Arguments.Add(level);
        preview.Options.Add(shot);
        preview.Options.Add(table);
        // The table option isn't required, so its value is null when left out, which Preview takes
        // as the built-in table.
        preview.SetAction(r => Preview(r.GetValue(level), r.GetValue(shot)!, r.GetValue(table), play, error));
        levels.Subcommands.Add(preview);
        return levels;
    }

    /// <summary>
    /// Warnings don't change the exit code: a table that loads with 3 of them ends in "playable
    /// with 3 to look at" and still returns Ok.
    /// </summary>
    public static int Check(string path, TextWriter output, TextWriter error)
    {
        LevelTable table;
        try { table = LevelTable.LoadFile(path); }
        catch (LevelTableException e)
        {
            error.WriteLine($"vellora: levels check: {e.Message}");
            return CommandLine.BadValue;
        }
        foreach (var line in LevelTableReport.Lines(table)) output.WriteLine(line);
        foreach (var warning in table.Warnings) output.WriteLine($"warning: {warning}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{path}: {table.Ranges.Count} ranges, levels 1 to {table.LastLevel}, playable{(table.Warnings.Count > 0 ? $" with {table.Warnings.Count} to look at" : "")}"));
        return CommandLine.Ok;
    }

    private static int Preview(int level, string screenshot, string? levelsPath, Func<LaunchSettings, int> play, TextWriter error)
    {
        LevelTable table;
        try { table = levelsPath is null ? LevelTable.LoadDefault() : LevelTable.LoadFile(levelsPath); }
        catch (LevelTableException e)
        {
            error.WriteLine($"vellora: levels preview: --levels: {e.Message}");
            return CommandLine.BadValue;
        }
        if (!screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            error.WriteLine($"vellora: levels preview: --screenshot: '{screenshot}' must end in .png");
            return CommandLine.BadValue;
        }
        // Asked only after loading, since the levels that exist depend on the table chosen.
        if (!table.Covers(level))
        {
            error.WriteLine($"vellora: levels preview: {level} is in no range of the level table (it covers 1 to {table.LastLevel})");
            return CommandLine.BadValue;
        }
        // Tested before the game starts, so a path that can't be written is reported without
        // opening a window. A missing folder passes, as it is made on writing.
        if (OutputPaths.Check(screenshot) is { } problem)
        {
            error.WriteLine($"vellora: levels preview: --screenshot: {problem}");
            return CommandLine.BadValue;
        }

        // A folder of its own: a preview never touches the player's saves, nor waits for a running game.
        var data = Directory.CreateTempSubdirectory("vellora-preview-");
        try
        {
            // The level doubles as the seed, so repeated previews of level 7 all start from seed
            // 7. The exit code is whatever play returns.
            return play(new LaunchSettings
            {
                Scene = IngameScene.Name,
                TestingLevel = level,
                Seed = level,
                DataDir = data.FullName,
                Levels = table,
                Frames = PreviewFrames,
                Screenshot = screenshot,
            });
        }
        finally
        {
            // A folder that can't be deleted is left behind: an exception leaving this block would
            // replace the result of play.
            try { data.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // Enough for the scene to be built and the camera to settle on the top of the tower.
    private const int PreviewFrames = 20;
}
