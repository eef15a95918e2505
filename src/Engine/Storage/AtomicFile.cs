namespace Vellora.Engine;

/// <summary>Writes a whole file or nothing: a reader never sees half a picture.</summary>
public static class AtomicFile
{
    /// <summary>Writes to a temporary file beside <paramref name="path"/>, flushes it to disk, then renames it over
    /// the old file. Throws the IO error when the folder cannot take it; the temporary file is removed. The
    /// temporary file is the path with <paramref name="temporarySuffix"/> added.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string temporarySuffix = ".tmp")
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string tmp = full + temporarySuffix;
        bool created = false;
        try
        {
            using (var stream = CreateTemporary(tmp))
            {
                created = true;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // A rename replaces a link at the final name itself; it never writes into what the link names.
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            if (created)
            {
                try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            throw;
        }
    }

    /// <summary>Creates a temporary file exclusively, so it is never a link's target. A plain file left by a
    /// killed run is removed first; a link, a folder or a FIFO there is refused (an <see cref="UnsafeFileException"/>).</summary>
    public static FileStream CreateTemporary(string path)
    {
        try { return SafeFile.CreateNew(path); }
        catch (IOException e) when (e is not UnsafeFileException && SafeFile.KindOf(path) == FileKind.Regular)
        {
            File.Delete(path);
            return SafeFile.CreateNew(path);
        }
    }
}
