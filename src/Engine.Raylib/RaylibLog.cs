using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// Sends raylib's own messages (and GLFW's, which raylib passes on) into the game's log instead of the console:
/// its information lines at debug level, its warnings at info level (they are rarely the player's business, and
/// the game says in its own words what matters, such as a missing sound device), its errors as errors.
/// Also catches what the sound libraries under raylib write straight to the error stream while the sound device
/// opens and closes (ALSA's and PulseAudio's complaints on a machine without sound), and logs that at debug level.
/// </summary>
public static unsafe partial class RaylibLog
{
    private static Log? s_log;

    /// <summary>From now on raylib logs into <paramref name="log"/>.</summary>
    public static void Install(Log? log)
    {
        s_log = log;
        if (log is null) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Format(format, args);
            WindowFailure.Notice(text);
            if (s_log is not { } log) return;
            var ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            log.Write(ours, "raylib: " + text);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        sbyte* buffer = stackalloc sbyte[size];
        int n = OperatingSystem.IsWindows() ? WinFormat(buffer, size, format, args)
            : OperatingSystem.IsMacOS() ? MacFormat(buffer, size, format, args)
            : LinuxFormat(buffer, size, format, args);
        if (n < 0) return new string(format);
        return new string(buffer, 0, Math.Min(n, size - 1), Encoding.UTF8);
    }

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int LinuxFormat(sbyte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libSystem.dylib", EntryPoint = "vsnprintf")]
    private static partial int MacFormat(sbyte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    private static partial int WinFormat(sbyte* buffer, nuint size, sbyte* format, sbyte* args);

    // ---- the error stream around the sound device ----

    /// <summary>Runs <paramref name="action"/> with the process's error stream (file descriptor 2) sent to a
    /// temporary file, then logs what was written there at debug level. Outside Linux it only runs it.</summary>
    public static void QuietErrors(Log? log, string what, Action action)
    {
        if (!OperatingSystem.IsLinux() || log is null) { action(); return; }
        string file;
        // A fresh private file (made by the framework, readable by us only), never a guessable name in /tmp.
        try { file = Path.GetTempFileName(); }
        catch (IOException) { action(); return; }
        int saved = -1, target = -1;
        try
        {
            Console.Error.Flush();
            saved = Dup(2);
            target = Open(file, 0x201 /* O_WRONLY | O_TRUNC */, 0);
            if (saved < 0 || target < 0 || Dup2(target, 2) < 0) { action(); return; }
            action();
        }
        finally
        {
            if (saved >= 0) { _ = Dup2(saved, 2); _ = Close(saved); }
            if (target >= 0) _ = Close(target);
        }
        try
        {
            foreach (var line in File.ReadLines(file))
                if (!string.IsNullOrWhiteSpace(line)) log.Debug($"{what}: {line.TrimEnd()}");
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [LibraryImport("libc.so.6", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc.so.6", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int fd);
}
