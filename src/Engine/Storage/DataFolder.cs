namespace Vellora.Engine;

/// <summary>Where the game keeps its preferences and log, and the check that it can write there.</summary>
public static class DataFolder
{
    public static string DefaultPath() => DefaultPath(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultPath(string localAppData, string home)
    {
        if (!string.IsNullOrEmpty(localAppData)) return Path.Combine(localAppData, "vellora");
        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", "vellora");
        // No home at all (a bare service account): the working folder is the only place left.
        return Path.GetFullPath("vellora");
    }

    /// <summary>Creates the folder if needed and proves a file can be written in it.</summary>
    public static bool TryPrepare(string dir, out string? error)
    {
        if (string.IsNullOrWhiteSpace(dir))
        {
            error = "the data folder path is empty";
            return false;
        }

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"the data folder {dir} cannot be created ({e.Message})";
            return false;
        }

        // Permissions, read-only mounts and full disks only show up when a file is actually written.
        var probe = Path.Combine(dir, $".vellora-probe-{Environment.ProcessId}");
        bool created = false;
        try
        {
            using (var stream = SafeFile.CreateNew(probe))
            {
                created = true;
                stream.WriteByte(0);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"the data folder {dir} is not writable ({e.Message})";
            return false;
        }
        finally
        {
            // Removed on every path: a full disk must not leave an empty probe behind.
            if (created) TryDelete(probe);
        }

        return CheckFiles(dir, out error);
    }

    /// <summary>The one folder the game makes in its data folder.</summary>
    public const string FolderName = "replays";

    /// <summary>The names the game writes in its data folder (screenshots aside, which <see cref="IsGameFile"/> knows).</summary>
    public static readonly string[] FileNames =
    {
        "prefs.json", "prefs.json.tmp", "prefs.json.corrupt", "vellora.log", "vellora.lock", "screenshot.png",
    };

    /// <summary>Whether the game writes a file of this name in its data folder (temporary names included).</summary>
    public static bool IsGameFile(string name)
    {
        if (Array.IndexOf(FileNames, name) >= 0) return true;
        if (name.EndsWith(".tmp.png", StringComparison.Ordinal)) name = name[..^".tmp.png".Length] + ".png";
        return name.StartsWith("screenshot", StringComparison.Ordinal) && name.EndsWith(".png", StringComparison.Ordinal);
    }

    /// <summary>Refuses a folder where one of the game's files is a symbolic link, a folder, a FIFO or a device:
    /// writing there would follow the link, fail for the whole run, or hang.</summary>
    public static bool CheckFiles(string dir, out string? error)
    {
        try
        {
            foreach (var path in Directory.EnumerateFileSystemEntries(dir))
            {
                string name = Path.GetFileName(path);
                var kind = SafeFile.KindOf(path);
                // The folder the game keeps its replays in: a link would send those writes and clean-ups elsewhere.
                if (name == FolderName && kind is FileKind.Link or FileKind.Regular or FileKind.Other)
                {
                    error = $"{path} is {SafeFile.Describe(kind)} where the game keeps a folder (remove it)";
                    return false;
                }
                if (!IsGameFile(name)) continue;
                if (kind is FileKind.Regular or FileKind.Missing) continue;
                error = kind == FileKind.Link
                    ? $"{path} is a symbolic link; the game never writes through one (remove it)"
                    : $"{path} is {SafeFile.Describe(kind)} where the game keeps a file (remove it)";
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the data folder {dir} cannot be listed ({e.Message})";
            return false;
        }
        error = null;
        return true;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// One running game per data folder. The lock is the operating system's own lock on an open
/// file (flock on Linux, a share lock on Windows), so it goes away with the process however
/// the process ends, and a killed game never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private const string FileName = "vellora.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    public static DataFolderLock? TryAcquire(string dir, out string? error) => TryAcquire(dir, out error, out _);

    /// <param name="anotherGame">True only when another running game holds the lock; false for a file that cannot
    /// be used as the lock (a link, a folder, no permission).</param>
    public static DataFolderLock? TryAcquire(string dir, out string? error, out bool anotherGame)
    {
        var path = Path.Combine(dir, FileName);
        anotherGame = false;
        FileStream? stream;
        try
        {
            // Opened without following a link, so a planted link cannot make the game truncate its target.
            stream = SafeFile.OpenLocked(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"the lock file {path} cannot be opened ({e.Message})";
            return null;
        }
        if (stream is null)
        {
            anotherGame = true;
            error = $"another Vellora is already running with the data folder {dir}";
            return null;
        }

        // The process id is for a curious human only; the lock itself is what counts.
        try
        {
            stream.SetLength(0);
            using var writer = new StreamWriter(stream, leaveOpen: true);
            writer.WriteLine(Environment.ProcessId);
        }
        catch (IOException) { }

        error = null;
        return new DataFolderLock(stream);
    }

    public void Dispose()
    {
        // The file stays: deleting it would race with a game that is opening it right now.
        _stream?.Dispose();
        _stream = null;
    }
}
