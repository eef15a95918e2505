using Vellora.Engine;

namespace Vellora.Desktop;

/// <summary>Checks, before a run starts, that a picture can be written where the command line asks for one.</summary>
internal static class OutputPaths
{
    /// <summary>Null when a PNG can be written at <paramref name="path"/> (its folder may still be missing and is
    /// made on writing); otherwise why not. Leaves nothing behind.</summary>
    public static string? Check(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{path}' is not a usable path ({e.Message})"; }

        var kind = SafeFile.KindOf(full);
        if (kind is FileKind.Directory or FileKind.Other) return $"{full} is {SafeFile.Describe(kind)}";
        // The picture is written beside it first, and that write must not go through a link.
        string temporary = full + ".tmp.png";
        var tmpKind = SafeFile.KindOf(temporary);
        if (tmpKind is not (FileKind.Missing or FileKind.Regular)) return $"{temporary}, where the picture is written first, is {SafeFile.Describe(tmpKind)}";

        string? folder = Path.GetDirectoryName(full);
        while (folder is not null && SafeFile.KindOfTarget(folder) == FileKind.Missing) folder = Path.GetDirectoryName(folder);
        if (folder is null) return $"no folder of {full} exists";
        if (SafeFile.KindOfTarget(folder) != FileKind.Directory) return $"{folder} is not a folder";

        string probe = Path.Combine(folder, $".vellora-probe-{Environment.ProcessId}");
        try
        {
            using (SafeFile.CreateNew(probe)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the folder {folder} is not writable ({e.Message})";
        }
        return null;
    }
}
