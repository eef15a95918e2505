using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The phone's vibrator, kept call for call. A desktop has none, so a request shakes the picture instead for
/// as long as it asks (<see cref="ScreenShake"/> does the shaking). Callers check the vibration switch first;
/// this class never reads it.
/// </summary>
public static class Vibration
{
    // The running world's requests: two worlds in one process never shake each other's picture.
    private sealed class State
    {
        public GameTime? Clock;
        public float ShakeUntil = float.NegativeInfinity;
        public long[]? Pattern;
        public int PatternRepeat = -1;
        public float PatternStart;
        public int RequestCount;

        public float Now => Clock?.Time ?? 0f;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static readonly Func<State> MakeState = static () => new State();
    // Asked with no world running (nothing to shake): requests go nowhere.
    private static readonly State Nowhere = new();

    private static State Current => World.Current is { } w ? s_state.GetOrAdd(w, MakeState) : Nowhere;

    /// <summary>Vibration requests made in the running world since its start (or <see cref="ResetCount"/>), for tests.</summary>
    public static int RequestCount => Current.RequestCount;

    public static void Vibrate(long milliseconds)
    {
        var s = Current;
        s.RequestCount++;
        if (!isAndroid() || milliseconds <= 0) return;
        s.Pattern = null;
        s.ShakeUntil = System.Math.Max(s.ShakeUntil, s.Now + milliseconds / 1000f);
    }

    /// <summary>Pauses and pulses in turn, in milliseconds, starting with a pause; from the end the pattern
    /// starts again at index <paramref name="repeat"/>, or stops when it is -1.</summary>
    public static void Vibrate(long[] pattern, int repeat)
    {
        var s = Current;
        s.RequestCount++;
        if (!isAndroid() || pattern is null || pattern.Length == 0) return;
        if (repeat >= pattern.Length) throw new ArgumentOutOfRangeException(nameof(repeat), repeat, "the repeat index lies beyond the pattern");
        s.Pattern = (long[])pattern.Clone();
        s.PatternRepeat = repeat;
        s.PatternStart = s.Now;
        s.ShakeUntil = s.Now;
    }

    public static void Cancel()
    {
        var s = Current;
        s.Pattern = null;
        s.ShakeUntil = s.Now;
    }

    public static bool HasVibrator() => true;

    // The game was made for one platform; on the desktop this stand-in plays that platform's part.
    private static bool isAndroid() => true;

    /// <summary>True while a request still wants the running world's picture shaken.</summary>
    public static bool IsShaking
    {
        get
        {
            var s = Current;
            float now = s.Now;
            return now < s.ShakeUntil || (s.Pattern is { } p && PatternOn(p, s.PatternRepeat, (now - s.PatternStart) * 1000f));
        }
    }

    /// <summary>Requests are timed in this world's game time (the camera's shake sets it when it wakes).</summary>
    public static void UseClock(GameTime time)
    {
        var s = Current;
        if (ReferenceEquals(s.Clock, time)) return;
        s.Clock = time;
        s.Pattern = null;
        s.ShakeUntil = float.NegativeInfinity;
    }

    public static void ResetCount() => Current.RequestCount = 0;

    // Even entries are pauses, odd ones pulses.
    private static bool PatternOn(long[] p, int patternRepeat, float elapsedMs)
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
