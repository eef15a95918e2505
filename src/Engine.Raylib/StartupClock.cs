using System.Diagnostics;
using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>How long a process took from its start to its first window frame on screen, and the same for an
/// empty raylib window (the floor any game start is measured against).</summary>
public static class StartupClock
{
    /// <summary>Milliseconds since the operating system started this process.</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Opens an empty 540×960 window, presents one cleared frame, closes it: the milliseconds from the
    /// process start to that frame, or a negative value when no window could be opened.</summary>
    public static double EmptyWindow() => EmptyWindow(0);

    /// <summary>The same empty window, kept clearing at 60 frames a second for <paramref name="holdSeconds"/> after
    /// its first frame: the resident-memory floor a windowed run is measured against. A held window opens without
    /// taking the focus, so a game opened beside it is not paused by it.</summary>
    public static double EmptyWindow(double holdSeconds)
    {
        if (DisplayCheck.Problem() is not null) return -1;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        // The game's own window settings, so the two differ only in what the game does.
        var defaults = new RaylibOptions();
        ConfigFlags flags = holdSeconds > 0 ? ConfigFlags.UnfocusedWindow : 0;
        if (defaults.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (defaults.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(defaults.Width, defaults.Height, "empty");
        if (!Raylib.IsWindowReady()) return -1;
        ClearFrame();
        double ms = SinceProcessStart();
        if (holdSeconds > 0)
        {
            Raylib.SetTargetFPS(60);
            long end = Stopwatch.GetTimestamp() + (long)(holdSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end && !Raylib.WindowShouldClose()) ClearFrame();
        }
        Raylib.CloseWindow();
        return ms;
    }

    private static void ClearFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    }

    /// <summary>A window can be opened here.</summary>
    public static bool DisplayReachable => DisplayCheck.Problem() is null;
}
