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
        try
        {
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
                stream.WriteByte(0);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"the data folder {dir} is not writable ({e.Message})";
            return false;
        }

        error = null;
        return true;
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

    public static DataFolderLock? TryAcquire(string dir, out string? error)
    {
        var path = Path.Combine(dir, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is what makes .NET take the lock; the stream must stay open to keep it.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is DirectoryNotFoundException or UnauthorizedAccessException or PathTooLongException or NotSupportedException or ArgumentException)
        {
            error = $"the lock file {path} cannot be opened ({e.Message})";
            return null;
        }
        catch (IOException)
        {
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
