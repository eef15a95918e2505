namespace Vellora.Engine;

/// <summary>
/// A run's input events with the step of each: written while a run records, read back while a replay plays.
/// Bounded: past <see cref="MaxEvents"/> recording stops and the log ends at the last whole step it holds, so a
/// run of any length leaves a replay of known size (shorter than the run, never broken).
/// </summary>
public sealed class InputLog : IInputRecorder, IInputPlayback
{
    public const int DefaultMaxEvents = 200_000;

    private readonly List<(long Step, InputEvent Event)> _events = new(256);
    private int _next;

    public InputLog(int maxEvents = DefaultMaxEvents) => MaxEvents = Math.Max(1, maxEvents);

    public int MaxEvents { get; }
    public int Count => _events.Count;

    /// <summary>The step recording stopped at because the log was full; null while it is not.</summary>
    public long? FullAtStep { get; private set; }

    /// <summary>The last step a replay of this log plays: set when the run ends (or when the log filled up).</summary>
    public long LastStep { get; set; }

    public IReadOnlyList<(long Step, InputEvent Event)> Events => _events;

    public void Record(long step, in InputEvent e)
    {
        if (FullAtStep is not null) return;
        if (_events.Count >= MaxEvents)
        {
            // The step being recorded is incomplete: the replay ends just before it.
            FullAtStep = step - 1;
            while (_events.Count > 0 && _events[^1].Step >= step) _events.RemoveAt(_events.Count - 1);
            return;
        }
        _events.Add((step, e));
    }

    /// <summary>Adds an event read from a file; steps must not go backwards.</summary>
    public bool TryAdd(long step, in InputEvent e)
    {
        if (step < 1 || (_events.Count > 0 && step < _events[^1].Step) || _events.Count >= MaxEvents) return false;
        _events.Add((step, e));
        return true;
    }

    public void EventsOf(long step, Action<InputEvent> apply)
    {
        // Steps come in order; a step asked twice (or skipped) finds its place again.
        if (_next > 0 && _next <= _events.Count && _events[_next - 1].Step >= step) _next = FirstAtOrAfter(step);
        while (_next < _events.Count && _events[_next].Step < step) _next++;
        while (_next < _events.Count && _events[_next].Step == step) apply(_events[_next++].Event);
    }

    private int FirstAtOrAfter(long step)
    {
        int lo = 0, hi = _events.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_events[mid].Step < step) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
