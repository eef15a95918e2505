using System.Numerics;
using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// The window's first size and place, and remembering them: size, position, full screen and the display it was
/// on are kept in a preference file of their own (<see cref="FileName"/> in the data folder, not the game's
/// prefs.json, so a replay's saved state never depends on where a window stood) as they change, and the next start restores them only when they still fit on
/// that display (a display unplugged, or made smaller, gets the fitted first window instead).
/// </summary>
public sealed class WindowPlacement
{
    public const string FileName = "window.json";

    public const string WidthKey = "window.width", HeightKey = "window.height", XKey = "window.x", YKey = "window.y";
    public const string FullScreenKey = "window.fullscreen", MonitorKey = "window.monitor";
    /// <summary>The first window takes at most this share of the screen's height.</summary>
    public const float ScreenShare = 0.9f;

    private readonly PreferenceStore? _prefs;
    private (int W, int H, int X, int Y, bool Full, int Monitor) _kept;

    internal WindowPlacement(PreferenceStore? prefs) => _prefs = prefs;

    /// <summary>Sizes and places the (still hidden) window; returns whether it should go full screen once shown.</summary>
    internal bool Apply(RaylibOptions options)
    {
        if (Restored(options, out bool full)) return full;
        if (!options.FitToScreen) return false;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return false;
        var (w, h) = Fit(options.Width, options.Height, mw, mh);
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        return false;
    }

    /// <summary>The largest 9:16 window no bigger than the wanted size and within 90 % of the screen.</summary>
    public static (int W, int H) Fit(int wantW, int wantH, int screenW, int screenH)
    {
        int h = Math.Min(wantH, (int)(screenH * ScreenShare));
        int w = (int)MathF.Round(h * 9f / 16f);
        int maxW = (int)(screenW * ScreenShare);
        if (w > maxW)
        {
            w = maxW;
            h = (int)MathF.Round(w * 16f / 9f);
        }
        return (Math.Max(1, w), Math.Max(1, h));
    }

    /// <summary>Whether a kept window fits on a display at (mx, my) of size mw × mh.</summary>
    public static bool Fits(int x, int y, int w, int h, Vector2 origin, int mw, int mh) =>
        w >= 90 && h >= 160 && w <= mw && h <= mh
        && x >= origin.X && y >= origin.Y && x + w <= origin.X + mw && y + h <= origin.Y + mh;

    private bool Restored(RaylibOptions options, out bool full)
    {
        full = false;
        var p = _prefs;
        if (p is null || !p.HasKey(WidthKey) || !p.HasKey(MonitorKey)) return false;
        int monitor = p.GetInt(MonitorKey, 0);
        if (monitor < 0 || monitor >= Raylib.GetMonitorCount()) return false;
        int w = options.FitToScreen ? p.GetInt(WidthKey, 0) : options.Width;
        int h = options.FitToScreen ? p.GetInt(HeightKey, 0) : options.Height;
        int x = p.GetInt(XKey, 0), y = p.GetInt(YKey, 0);
        var origin = Raylib.GetMonitorPosition(monitor);
        if (!Fits(x, y, w, h, origin, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor))) return false;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(x, y);
        // An asked-for size is a window, not the full screen.
        full = options.FitToScreen && p.GetInt(FullScreenKey, 0) == 1;
        return true;
    }

    /// <summary>Keeps the window's state in its file when it changed.</summary>
    internal void Track()
    {
        if (_prefs is not { } p) return;
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        int monitor = Raylib.GetCurrentMonitor();
        var kept = _kept;
        if (full) kept = kept with { Full = true, Monitor = monitor };
        else
        {
            var pos = Raylib.GetWindowPosition();
            kept = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)pos.X, (int)pos.Y, false, monitor);
        }
        if (kept == _kept && p.HasKey(WidthKey)) return;
        _kept = kept;
        if (kept.W <= 0 || kept.H <= 0) return;
        p.SetInt(WidthKey, kept.W);
        p.SetInt(HeightKey, kept.H);
        p.SetInt(XKey, kept.X);
        p.SetInt(YKey, kept.Y);
        p.SetInt(FullScreenKey, kept.Full ? 1 : 0);
        p.SetInt(MonitorKey, kept.Monitor);
        p.Flush();
    }
}
