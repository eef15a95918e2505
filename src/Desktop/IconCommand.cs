/*
 * Builds the `icon` subcommand, whose action checks the side length, creates the target folder,
 * exports the icon and returns the exit code: BadValue for a side out of range, Failed when the
 * folder or picture cannot be written.
 */
using System.CommandLine;
using Vellora.Engine.RaylibBackend;

namespace Vellora.Desktop;

/// <summary><c>vellora icon FILE</c>: writes the game's icon as a PNG (the release build ships it beside the game).</summary>
internal static class IconCommand
{
    public static Command Create(TextWriter error)
    {
        var file = new Argument<string>("FILE") { Description = "where to write the PNG" };
        var size = new Option<int>("--size") { Description = "side in pixels (16 to 1024)", DefaultValueFactory = _ => AppIcon.Size };
        var command = new Command("icon", "write the game's icon as a PNG file");
        command.Arguments.Add(file);
        command.Options.Add(size);
        command.SetAction(r =>
        {
            int side = r.GetValue(size);
            // Checked before the disk is touched, so a refused size leaves no new folder behind;
            // 16 and 1024 pass, 15 and 1025 do not.
            if (side is < 16 or > 1024)
            {
                error.WriteLine($"vellora: --size: {side} is not between 16 and 1024");
                return CommandLine.BadValue;
            }
            string path = Path.GetFullPath(r.GetValue(file)!);
            string? folder = Path.GetDirectoryName(path);
            try
            {
                // Missing parents are created too, and an existing folder is left as it is; a root
                // path has no parent, hence the check.
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"vellora: cannot write '{path}': {e.Message}");
                return CommandLine.Failed;
            }
            if (!RaylibPictures.ExportPng(AppIcon.Make(side), path))
            {
                error.WriteLine($"vellora: could not write '{path}'");
                return CommandLine.Failed;
            }
            // Prints the resolved path, so a relative FILE shows where it landed.
            Console.Out.WriteLine(path);
            return CommandLine.Ok;
        });
        return command;
    }
}
