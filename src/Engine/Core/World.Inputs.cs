using System.Numerics;

namespace Vellora.Engine;

// The running world, the game's per-world values, and everything a run takes from outside (screen, clock, outside
// events): taken at a step and handed to a recorder, or taken from a replay instead.
public sealed partial class World
{
    [ThreadStatic] private static WeakReference<World>? t_current;
    private static int s_slots;

    private readonly WeakReference<World> _self;
    private object?[] _slotValues = new object?[16];

    /// <summary>
    /// The world that runs on this thread: during a step the stepping one, outside a step the one last created,
    /// stepped or loaded on this thread. Held weakly, so a dropped world is never kept alive by having been current.
    /// </summary>
    public static World? Current => t_current is { } r && r.TryGetTarget(out var w) ? w : null;

    /// <summary>Makes this the world that static accessors reach on this thread.</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(t_current, _self)) t_current = _self;
    }

    internal static int AllocateSlot() => Interlocked.Increment(ref s_slots) - 1;

    internal object? GetSlot(int slot) => slot < _slotValues.Length ? _slotValues[slot] : null;

    internal void SetSlot(int slot, object? value)
    {
        if (slot >= _slotValues.Length) Array.Resize(ref _slotValues, Math.Max(slot + 1, _slotValues.Length * 2));
        _slotValues[slot] = value;
    }

    /// <summary>Steps begun so far; the first step is 1.</summary>
    public long StepCount { get; private set; }

    /// <summary>Takes every input event as it is applied (a replay being written).</summary>
    public IInputRecorder? Recorder { get; set; }

    private IInputPlayback? _playback;
    private Action<InputEvent>? _applyPlayback;

    /// <summary>While set, a replay drives the world: devices and the built-in player no longer reach it.</summary>
    public IInputPlayback? Playback
    {
        get => _playback;
        set
        {
            _playback = value;
            Input.Locked = value is not null;
            Desktop.Locked = value is not null;
            _applyPlayback ??= ApplyPlayback;
        }
    }

    // ---- the window's size ----

    private Vector2 _recordedScreen = new(-1f, -1f);
    private Rect _recordedViewport;

    // ---- the wall clock ----

    private long _clockBaseTicks;
    private double _wallSeconds;
    private long? _pendingClock;

    /// <summary>
    /// The wall clock as the game sees it: an instant taken from outside, moved on by every step's seconds (also
    /// while paused). Only a new reading from the host (<see cref="SyncClock"/>) moves it otherwise, as an input of
    /// the next step, so a replay sees the very instants the run saw.
    /// </summary>
    public DateTime UtcNow => new DateTime(_clockBaseTicks, DateTimeKind.Utc).AddSeconds(_wallSeconds);

    /// <summary>The wall clock in local time.</summary>
    public DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Sets the clock before the first step (a replay's recorded start, a test's moment).</summary>
    public void SetClock(DateTime utc)
    {
        _clockBaseTicks = utc.ToUniversalTime().Ticks;
        _wallSeconds = 0;
    }

    /// <summary>The host's reading of the real clock. Drift under <paramref name="toleranceSeconds"/> is ignored
    /// (steps carry the clock on by themselves); a larger one becomes an input of the next step.</summary>
    public void SyncClock(DateTime utc, double toleranceSeconds = 1.0)
    {
        if (Playback is not null) return;
        if (Math.Abs((utc.ToUniversalTime() - UtcNow).TotalSeconds) > toleranceSeconds) _pendingClock = utc.ToUniversalTime().Ticks;
    }

    // ---- outside events ----

    private readonly List<InputEvent> _externals = new(4);

    /// <summary>
    /// Something the game learns from outside (an ad's arrival), asked at a step: live, <paramref name="live"/> is
    /// the answer and is recorded when it has a value; while a replay plays, the recorded answer of this step on this
    /// channel is returned instead, whatever <paramref name="live"/> says.
    /// </summary>
    public long? External(int channel, long? live)
    {
        if (Playback is not null)
        {
            for (int i = 0; i < _externals.Count; i++)
                if ((int)_externals[i].A == channel)
                {
                    long v = _externals[i].Value;
                    _externals.RemoveAt(i);
                    return v;
                }
            return null;
        }
        if (live is { } value) Recorder?.Record(StepCount, new InputEvent(InputEventKind.External, channel, Value: value));
        return live;
    }

    private void TakeOutsideInputs()
    {
        if (Playback is { } playback)
        {
            _externals.Clear();
            // The window a replay plays in may differ: the recorded one holds until the recording changes it.
            if (_recordedScreen.X >= 0f)
            {
                ScreenSize = _recordedScreen;
                Viewport = _recordedViewport;
            }
            playback.EventsOf(StepCount, _applyPlayback!);
            return;
        }
        if (_pendingClock is { } ticks)
        {
            _pendingClock = null;
            ApplyClock(ticks);
            Recorder?.Record(StepCount, new InputEvent(InputEventKind.Clock, Value: ticks));
        }
        var viewport = Viewport;
        if (ScreenSize != _recordedScreen || !SameRect(viewport, _recordedViewport))
        {
            _recordedScreen = ScreenSize;
            _recordedViewport = viewport;
            Recorder?.Record(StepCount, InputEvent.Screen(ScreenSize, viewport));
        }
    }

    private void ApplyPlayback(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Screen:
                ScreenSize = _recordedScreen = new Vector2(e.A, e.B);
                Viewport = _recordedViewport = new Rect(e.C, e.D, e.E, e.F);
                break;
            case InputEventKind.Clock:
                ApplyClock(e.Value);
                break;
            case InputEventKind.External:
                _externals.Add(e);
                break;
            case InputEventKind.Key:
                Desktop.Inject(e);
                break;
            default:
                Input.Inject(e);
                break;
        }
    }

    private void ApplyClock(long ticks)
    {
        _clockBaseTicks = Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        _wallSeconds = 0;
    }

    private static bool SameRect(Rect a, Rect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}
