using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The phone's vibrator, kept call for call. A desktop has none, so a request shakes the picture instead for
/// as long as it asks (<see cref="ScreenShake"/> does the shaking). Callers check the vibration switch first;
/// this class never reads it.
/// </summary>
public static class Vibration
{
    private static GameTime? clock;
    private static float shakeUntil;
    private static long[]? pattern;
    private static int patternRepeat = -1;
    private static float patternStart;

    /// <summary>Vibration requests made since the start (or <see cref="ResetCount"/>), for tests.</summary>
    public static int RequestCount { get; private set; }

    public static void Vibrate(long milliseconds)
    {
        RequestCount++;
        if (!isAndroid() || milliseconds <= 0) return;
        pattern = null;
        shakeUntil = System.Math.Max(shakeUntil, Now + milliseconds / 1000f);
    }

    /// <summary>Pauses and pulses in turn, in milliseconds, starting with a pause; from the end the pattern
    /// starts again at index <paramref name="repeat"/>, or stops when it is -1.</summary>
    public static void Vibrate(long[] pattern, int repeat)
    {
        RequestCount++;
        if (!isAndroid() || pattern is null || pattern.Length == 0) return;
        if (repeat >= pattern.Length) throw new ArgumentOutOfRangeException(nameof(repeat), repeat, "the repeat index lies beyond the pattern");
        Vibration.pattern = (long[])pattern.Clone();
        patternRepeat = repeat;
        patternStart = Now;
        shakeUntil = Now;
    }

    public static void Cancel()
    {
        pattern = null;
        shakeUntil = Now;
    }

    public static bool HasVibrator() => true;

    // The game was made for one platform; on the desktop this stand-in plays that platform's part.
    private static bool isAndroid() => true;

    /// <summary>True while a request still wants the picture shaken.</summary>
    public static bool IsShaking
    {
        get
        {
            float now = Now;
            return now < shakeUntil || (pattern is { } p && PatternOn(p, (now - patternStart) * 1000f));
        }
    }

    /// <summary>Requests are timed in this world's game time (the camera's shake sets it when it wakes).</summary>
    public static void UseClock(GameTime time)
    {
        if (ReferenceEquals(clock, time)) return;
        clock = time;
        pattern = null;
        shakeUntil = float.NegativeInfinity;
    }

    public static void ResetCount() => RequestCount = 0;

    private static float Now => clock?.Time ?? 0f;

    // Even entries are pauses, odd ones pulses.
    private static bool PatternOn(long[] p, float elapsedMs)
    {
        double total = 0;
        foreach (long d in p) total += System.Math.Max(0, d);
        double t = elapsedMs;
        if (t >= total)
        {
            if (patternRepeat < 0) return false;
            double head = 0;
            for (int i = 0; i < patternRepeat; i++) head += System.Math.Max(0, p[i]);
            double cycle = total - head;
            if (cycle <= 0) return false;
            t = head + (t - total) % cycle;
        }
        double at = 0;
        for (int i = 0; i < p.Length; i++)
        {
            at += System.Math.Max(0, p[i]);
            if (t < at) return (i & 1) == 1;
        }
        return false;
    }
}
