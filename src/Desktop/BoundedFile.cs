/*
 * Opens the path and copies it in 64 KB chunks into memory, so the size limit is checked on bytes
 * actually read and not on a reported length. On Linux and macOS the open goes through libc,
 * elsewhere through FileStream. Failures the filter names come back as a short phrase meant to
 * follow the path in a message.
 */
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vellora.Desktop;

/// <summary>Reads a whole file given on the command line without hanging or filling memory: a FIFO with no
/// writer reads as empty instead of blocking, and a device or file longer than the limit is refused.</summary>
internal static partial class BoundedFile
{
    public static bool TryRead(string path, long maxBytes, out byte[] bytes, out string? error)
    {
        bytes = Array.Empty<byte>();
        try
        {
            if (Directory.Exists(path)) { error = "is a folder, not a file"; return false; }
            using var stream = Open(path);
            var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            while (true)
            {
                int n = stream.Read(chunk, 0, chunk.Length);
                if (n <= 0) break;
                // Checked before the chunk is stored, so the buffer never holds more than the
                // limit; exactly maxBytes still passes.
                if (buffer.Length + n > maxBytes) { error = $"is larger than {maxBytes >> 20} MB"; return false; }
                buffer.Write(chunk, 0, n);
            }
            bytes = buffer.ToArray();
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "does not exist" : $"cannot be read: {e.Message}";
            return false;
        }
    }

    private static Stream Open(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // The flag's number differs by system. Passed alone it also opens for reading, because
            // the read-only mode is 0.
            int nonBlock = OperatingSystem.IsLinux() ? 0x800 : 0x4;
            int fd = OpenFile(path, nonBlock);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // Error 2 means no such file, and this exception type is what makes TryRead say
                // "does not exist".
                if (errno == 2) throw new FileNotFoundException(path);
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }
            // The stream owns the descriptor, so disposing it closes the file.
            return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1, isAsync: false);
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags);
}
