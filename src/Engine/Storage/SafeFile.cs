using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vellora.Engine;

/// <summary>What is found at a path, without following a symbolic link.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>A file the game will not touch: a link, a FIFO, a device or a folder where it keeps a file, or a file
/// larger than it reads.</summary>
public sealed class UnsafeFileException(string message) : IOException(message);

/// <summary>
/// Opens the game's own files without ever following a symbolic link, and only when they are regular files: a
/// link planted in the data folder could otherwise make the game truncate or append to any file it may write,
/// and a FIFO or a device would hang a read or never end it. Temporary files are created exclusively.
/// </summary>
public static partial class SafeFile
{
    /// <summary>What <paramref name="path"/> itself is (a link is reported as a link).</summary>
    public static FileKind KindOf(string path) => Unix.Supported ? Unix.Kind(path, follow: false) : ManagedKind(path, follow: false);

    /// <summary>What <paramref name="path"/> names once links are followed.</summary>
    public static FileKind KindOfTarget(string path) => Unix.Supported ? Unix.Kind(path, follow: true) : ManagedKind(path, follow: true);

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.Link => "a symbolic link",
        _ => "not a regular file (a FIFO, a device or a socket)",
    };

    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/>. Links are followed only when
    /// <paramref name="followLinks"/>; a FIFO or a device is refused before anything is read, so nothing blocks.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="UnsafeFileException">Not a regular file, a refused link, or too large; the message says which.</exception>
    public static byte[] ReadAll(string path, long maxBytes, bool followLinks)
    {
        using var stream = Open(path, Access.Read, followLinks);
        long length = stream.Length;
        if (length > maxBytes) throw new UnsafeFileException($"{path} is larger than the {FormatBytes(maxBytes)} limit");
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        // A file that grows while it is read is cut at its size when opened: a read always ends.
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>Opens a regular file for appending, creating it when missing; never through a link.</summary>
    public static FileStream OpenAppend(string path) => Open(path, Access.Append, followLinks: false);

    /// <summary>Creates a file that did not exist (never opening an existing one or a link's target).</summary>
    public static FileStream CreateNew(string path) => Open(path, Access.CreateNew, followLinks: false);

    /// <summary>Opens (or creates) a regular file for reading and writing, never through a link, and takes the
    /// operating system's exclusive lock on it. Null when another process holds the lock.</summary>
    public static FileStream? OpenLocked(string path)
    {
        if (!Unix.Supported)
        {
            RefuseManaged(path);
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)) { return null; }
        }
        var stream = Open(path, Access.ReadWrite, followLinks: false);
        if (Unix.TryLock(stream.SafeFileHandle)) return stream;
        stream.Dispose();
        return null;
    }

    public static string FormatBytes(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes >> 10} KB" : $"{bytes} bytes";

    private enum Access { Read, Append, CreateNew, ReadWrite }

    private static FileStream Open(string path, Access access, bool followLinks)
    {
        if (!Unix.Supported) return OpenManaged(path, access, followLinks);
        var handle = Unix.Open(path, access, followLinks);
        try
        {
            var kind = Unix.KindOf(handle);
            if (kind != FileKind.Regular) throw new UnsafeFileException($"{path} is {Describe(kind)}");
            var stream = new FileStream(handle, access == Access.Read ? FileAccess.Read : access == Access.ReadWrite ? FileAccess.ReadWrite : FileAccess.Write, 4096);
            if (access == Access.Append) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // Windows: no FIFOs or devices among plain paths; a reparse point is what a link is there.
    private static FileStream OpenManaged(string path, Access access, bool followLinks)
    {
        if (!followLinks) RefuseManaged(path);
        return access switch
        {
            Access.Read => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read),
            Access.Append => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite),
            Access.CreateNew => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None),
            _ => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None),
        };
    }

    private static void RefuseManaged(string path)
    {
        var kind = ManagedKind(path, follow: false);
        if (kind is FileKind.Link or FileKind.Directory or FileKind.Other) throw new UnsafeFileException($"{path} is {Describe(kind)}");
    }

    private static FileKind ManagedKind(string path, bool follow)
    {
        var info = new FileInfo(path);
        if (!follow && info.LinkTarget is not null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!info.Exists) return FileKind.Missing;
        return (info.Attributes & FileAttributes.Device) != 0 ? FileKind.Other : FileKind.Regular;
    }

    /// <summary>The few system calls the framework does not offer: open without following links, the file type of a
    /// path or a handle, and the advisory lock.</summary>
    private static unsafe partial class Unix
    {
        public static readonly bool Supported = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();
        private static readonly bool Mac = OperatingSystem.IsMacOS();
        private static readonly bool LinuxArm = OperatingSystem.IsLinux()
            && RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;

        // Flag values differ between the two systems (and O_NOFOLLOW between Linux architectures).
        private static int O_WRONLY => 1;
        private static int O_RDWR => 2;
        private static int O_CREAT => Mac ? 0x200 : 0x40;
        private static int O_EXCL => Mac ? 0x800 : 0x80;
        private static int O_APPEND => Mac ? 0x8 : 0x400;
        private static int O_NONBLOCK => Mac ? 0x4 : 0x800;
        private static int O_NOFOLLOW => Mac ? 0x100 : LinuxArm ? 0x8000 : 0x20000;
        private static int O_CLOEXEC => Mac ? 0x1000000 : 0x80000;
        private static int ELOOP => Mac ? 62 : 40;
        private static int EWOULDBLOCK => Mac ? 35 : 11;
        private const int ENOENT = 2, ENOTDIR = 20, EEXIST = 17, EINTR = 4;

        private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;

        public static SafeFileHandle Open(string path, Access access, bool followLinks)
        {
            // Non-blocking so that opening a FIFO returns at once; the type check then refuses it.
            int flags = O_NONBLOCK | O_CLOEXEC | (followLinks ? 0 : O_NOFOLLOW) | access switch
            {
                Access.Read => 0,
                Access.Append => O_WRONLY | O_APPEND | O_CREAT,
                Access.CreateNew => O_WRONLY | O_CREAT | O_EXCL,
                _ => O_RDWR | O_CREAT,
            };
            int fd, errno;
            do
            {
                fd = Mac ? MacOpen(path, flags, 0x1A4) : LinuxOpen(path, flags, 0x1A4); // rw-r--r--
                errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            } while (fd < 0 && errno == EINTR);
            if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);

            if (errno == ENOENT) throw new FileNotFoundException($"{path} does not exist", path);
            if (errno == ENOTDIR) throw new DirectoryNotFoundException($"a part of {path} is not a folder");
            // ELOOP: the last part of the path is a link. A created file that exists may be a link too.
            if (errno == ELOOP) throw new UnsafeFileException($"{path} is a symbolic link");
            if (errno == EEXIST)
            {
                var existing = Kind(path, follow: false);
                if (existing is FileKind.Link or FileKind.Directory or FileKind.Other) throw new UnsafeFileException($"{path} is {Describe(existing)}");
                throw new IOException($"{path} already exists");
            }
            if (access != Access.Read && Kind(path, follow: false) is var kind and (FileKind.Directory or FileKind.Other))
                throw new UnsafeFileException($"{path} is {Describe(kind)}");
            string reason = Marshal.GetPInvokeErrorMessage(errno);
            if (errno is 1 or 13) throw new UnauthorizedAccessException($"{path}: {reason}");
            throw new IOException($"{path}: {reason}");
        }

        public static bool TryLock(SafeFileHandle handle)
        {
            const int LOCK_EX = 2, LOCK_NB = 4;
            int r, errno;
            do
            {
                r = Mac ? MacFlock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB) : LinuxFlock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB);
                errno = r < 0 ? Marshal.GetLastPInvokeError() : 0;
            } while (r < 0 && errno == EINTR);
            if (r == 0) return true;
            if (errno == EWOULDBLOCK) return false;
            throw new IOException($"the lock cannot be taken: {Marshal.GetPInvokeErrorMessage(errno)}");
        }

        public static FileKind Kind(string path, bool follow)
        {
            int mode = Mode(path, follow, out int errno);
            if (mode < 0) return errno == ENOENT || errno == ENOTDIR ? FileKind.Missing : FileKind.Other;
            return FromMode(mode);
        }

        public static FileKind KindOf(SafeFileHandle handle)
        {
            int fd = (int)handle.DangerousGetHandle();
            int mode;
            if (Mac)
            {
                byte* buf = stackalloc byte[256];
                mode = (OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacFstatX64(fd, buf) : MacFstat(fd, buf)) == 0 ? *(ushort*)(buf + 4) : -1;
            }
            else
            {
                byte* buf = stackalloc byte[256];
                mode = LinuxStatx(fd, "", 0x1000 /* AT_EMPTY_PATH */, 1 /* STATX_TYPE */, buf) == 0 ? *(ushort*)(buf + 28) : -1;
            }
            if (mode < 0) throw new IOException($"the file type cannot be read: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            return FromMode(mode);
        }

        private static int Mode(string path, bool follow, out int errno)
        {
            byte* buf = stackalloc byte[256];
            int r;
            if (Mac)
            {
                bool x64 = RuntimeInformation.ProcessArchitecture == Architecture.X64;
                r = follow ? (x64 ? MacStatX64(path, buf) : MacStat(path, buf)) : (x64 ? MacLstatX64(path, buf) : MacLstat(path, buf));
                errno = r < 0 ? Marshal.GetLastPInvokeError() : 0;
                return r == 0 ? *(ushort*)(buf + 4) : -1;
            }
            // AT_FDCWD, and AT_SYMLINK_NOFOLLOW unless links are followed.
            r = LinuxStatx(-100, path, follow ? 0 : 0x100, 1, buf);
            errno = r < 0 ? Marshal.GetLastPInvokeError() : 0;
            return r == 0 ? *(ushort*)(buf + 28) : -1;
        }

        private static FileKind FromMode(int mode) => (mode & S_IFMT) switch
        {
            S_IFREG => FileKind.Regular,
            S_IFDIR => FileKind.Directory,
            S_IFLNK => FileKind.Link,
            _ => FileKind.Other,
        };

        [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int LinuxOpen(string path, int flags, int mode);
        [LibraryImport("libc.so.6", EntryPoint = "flock", SetLastError = true)]
        private static partial int LinuxFlock(int fd, int operation);
        [LibraryImport("libc.so.6", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int LinuxStatx(int dirfd, string path, int flags, uint mask, byte* buffer);

        [LibraryImport("libSystem.dylib", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int MacOpen(string path, int flags, int mode);
        [LibraryImport("libSystem.dylib", EntryPoint = "flock", SetLastError = true)]
        private static partial int MacFlock(int fd, int operation);
        [LibraryImport("libSystem.dylib", EntryPoint = "fstat", SetLastError = true)]
        private static partial int MacFstat(int fd, byte* buffer);
        [LibraryImport("libSystem.dylib", EntryPoint = "fstat$INODE64", SetLastError = true)]
        private static partial int MacFstatX64(int fd, byte* buffer);
        [LibraryImport("libSystem.dylib", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int MacStat(string path, byte* buffer);
        [LibraryImport("libSystem.dylib", EntryPoint = "stat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int MacStatX64(string path, byte* buffer);
        [LibraryImport("libSystem.dylib", EntryPoint = "lstat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int MacLstat(string path, byte* buffer);
        [LibraryImport("libSystem.dylib", EntryPoint = "lstat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int MacLstatX64(string path, byte* buffer);
    }
}
