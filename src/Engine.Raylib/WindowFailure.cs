using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// A window that cannot be opened or kept ends the game with exit code 1 and one line, never with a crash.
/// raylib 5.5 carries on after GLFW fails to start (a display that refuses the connection for a moment) and then
/// crashes inside InitWindow, where nothing can be caught; its log line about the failure comes first, so that
/// line ends the process at once. A display that goes away later (the X server stopped) reaches Xlib's fatal
/// error handler, which here says so in one line too instead of Xlib's several.
/// </summary>
internal static unsafe partial class WindowFailure
{
    public const int ExitCode = 1;

    private static Log? s_log;
    private static volatile bool s_opening;
    private static string? s_lastGlfwError;

    /// <summary>Around InitWindow: a failure report from raylib in this span ends the process.</summary>
    public static void BeginOpening(Log? log)
    {
        s_log = log;
        s_opening = true;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            try { XSetIOErrorHandler(&OnDisplayLost); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    public static void EndOpening() => s_opening = false;

    /// <summary>Called for every raylib line; true when it was the end.</summary>
    public static void Notice(string text)
    {
        if (text.StartsWith("GLFW: Error:", StringComparison.Ordinal)) s_lastGlfwError = text;
        if (!s_opening) return;
        if (text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
            || text.StartsWith("SYSTEM: Failed to initialize Platform", StringComparison.Ordinal))
        {
            string why = s_lastGlfwError is { } e && e.IndexOf("Description: ", StringComparison.Ordinal) is int i and >= 0
                ? e[(i + "Description: ".Length)..] : text;
            Die("could not open a window: " + why);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnDisplayLost(nint display)
    {
        Die("the display went away; the game cannot go on without its window");
        return 0;
    }

    private static void Die(string message)
    {
        if (s_log is { } log) log.Error(message);
        else Console.Error.WriteLine("vellora: " + message);
        try { Console.Error.Flush(); Console.Out.Flush(); } catch (IOException) { }
        // Not Environment.Exit: the native side is in a state where nothing more of it may run.
        if (OperatingSystem.IsLinux()) LinuxExit(ExitCode);
        else if (OperatingSystem.IsMacOS()) MacExit(ExitCode);
        Environment.Exit(ExitCode);
    }

    [LibraryImport("libc.so.6", EntryPoint = "_exit")]
    private static partial void LinuxExit(int code);

    [LibraryImport("libSystem.dylib", EntryPoint = "_exit")]
    private static partial void MacExit(int code);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);
}
