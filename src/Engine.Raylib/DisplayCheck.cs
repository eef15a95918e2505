using System.Runtime.InteropServices;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// raylib 5.5 crashes (segmentation fault) inside InitWindow when GLFW cannot reach a display, instead of
/// returning. On X11 systems we therefore ask Xlib first and turn a missing display into a clear error.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a window can be tried, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // A Wayland-only session is raylib's to try; with neither there is nothing to open a window on.
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set (run in a desktop session or under xvfb-run)"
                : null;
        }
        try
        {
            // A display that is busy starting (or taking many clients at once) can refuse one connection and
            // take the next: try a few times before giving up.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                if (attempt > 0) Thread.Sleep(100);
                nint connection = XOpenDisplay(0);
                if (connection == 0) continue;
                _ = XCloseDisplay(connection);
                return null;
            }
            return $"cannot open the X display '{display}'";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"cannot open the X display '{display}': libX11 is not installed";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
