/*
 * Advances iterator-based routines and fires delayed calls for one world. Start takes a Routine
 * from a pool and steps it at once. Step runs it until it ends or yields a wait, then queues it in
 * the frame, physics or end-of-frame list. RunFixed, RunFrame and RunEndOfFrame each drain their
 * own list and step what is ready. Finished routines stay listed until RunFrame recycles them,
 * which raises their Generation so that older handles and queue entries no longer match.
 */
using System.Collections;
using System.Reflection;

namespace Vellora.Engine;

/// <summary>Wait N seconds of game time. Reusable: keep one in a field to avoid an allocation per wait.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>
    /// Read once, when the yield is handled, so changing it later affects the next wait and not one
    /// already under way.
    /// </summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume in the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A handle on a started routine. Yield it from another routine to wait for its end.</summary>
public readonly struct Coroutine
{
    private readonly Routine? _routine;
    /// <summary>
    /// The routine's generation when the handle was made; a mismatch means that run is over and the
    /// object may be serving another.
    /// </summary>
    private readonly int _generation;

    internal Coroutine(Routine routine)
    {
        _routine = routine;
        _generation = routine.Generation;
    }

    /// <summary>
    /// False for a default handle too, so stopping one does nothing and yielding one costs no wait.
    /// </summary>
    public bool IsRunning => _routine != null && _routine.Generation == _generation && _routine.IsRunning;

    public void Stop()
    {
        if (IsRunning) _routine!.Stop();
    }
}

// Pooled: a finished routine is reused, so outside code holds a generation-checked Coroutine, never this.
internal sealed class Routine
{
    internal Component Owner = null!;
    /// <summary>
    /// The top iterator is the one being advanced; those below wait for it to end. Empty whenever
    /// the routine is not running.
    /// </summary>
    internal readonly Stack<IEnumerator> Frames = new(4);
    internal WaitKind Kind;
    internal float ResumeAt;
    /// <summary>
    /// Frame of the latest yield; RunFrame resumes the routine only in a later one.
    /// </summary>
    internal long YieldFrame;
    internal Coroutine Awaited;
    internal Func<bool>? Until;
    internal int Generation;
    internal bool IsRunning;

    internal void Stop()
    {
        // Cleared before the frames are told, so a handle's Stop called from a Finished callback
        // does nothing. The routine itself stays in the scheduler's list until Recycle.
        IsRunning = false;
        // A pooled run cut short goes back to its pool as one that ended would.
        foreach (var frame in Frames)
            if (frame is Sequence sequence) sequence.Abandon();
        Frames.Clear();
    }
}

internal enum WaitKind { NextFrame, Seconds, EndOfFrame, Fixed, Routine, Until }

/// <summary>Runs the routines and delayed calls of a world.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    // Sized for a busy scene, so a burst of routines does not grow them mid-play.
    private List<Waiting> _frame = new(256), _frameSpare = new(256);
    /// <summary>
    /// Each list has a spare: a run swaps the two and walks the old one while steps add to the new
    /// one, since adding to a list during its foreach throws.
    /// </summary>
    private List<Waiting> _fixed = new(256), _fixedSpare = new(256);
    private List<Waiting> _endOfFrame = new(32), _endSpare = new(32);
    /// <summary>
    /// Holds ended routines as well until the next Recycle, so the counts below test IsRunning.
    /// </summary>
    private readonly List<Routine> _all = new(256);
    private readonly Stack<Routine> _pool = new(256); // as many as _all holds: recycling never grows it

    private readonly record struct Waiting(Routine R, int Generation)
    {
        /// <summary>
        /// False once the routine was stopped, or recycled and started again for another body, so
        /// stale entries are simply skipped.
        /// </summary>
        public bool Live => R.Generation == Generation && R.IsRunning;
    }
    private readonly List<DelayedCall> _calls = new();
    private readonly List<DelayedCall> _callsDue = new();

    private struct DelayedCall
    {
        public Component Owner;
        public Action Action;
        public float DueAt;
        public bool Cancelled;
    }

    public RoutineScheduler(World world)
    {
        _world = world;
        // A busy scene runs a few dozen at once; having them ready keeps the first bursts from allocating.
        for (int i = 0; i < 64; i++) _pool.Push(new Routine());
    }

    public int RunningCount
    {
        get { int n = 0; foreach (var r in _all) if (r.IsRunning) n++; return n; }
    }

    public int RunningCountOf(Component owner)
    {
        int n = 0;
        foreach (var r in _all) if (r.IsRunning && r.Owner == owner) n++;
        return n;
    }

    /// <summary>
    /// Runs the body up to its first wait before returning, so the handle may already report a
    /// finished routine.
    /// </summary>
    public Coroutine Start(Component owner, IEnumerator body)
    {
        if (owner.GameObject.World != _world) throw new InvalidOperationException("routine started on a component of another world");
        if (!owner.GameObject.ActiveInHierarchy || owner.Destroyed)
        {
            _world.Log.Warning($"{owner}: routine not started, its object is inactive");
            return default;
        }
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Owner = owner;
        r.IsRunning = true;
        r.Until = null;
        r.Awaited = default;
        r.Frames.Push(body);
        _all.Add(r);
        var handle = new Coroutine(r);
        Step(r);
        return handle;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _all)
            if (r.Owner == owner) r.Stop();
    }

    public void Invoke(Component owner, string methodName, float delay)
    {
        // Matches only methods without parameters, and does not find private ones declared in a
        // base class. CreateDelegate throws if the match returns a value.
        var m = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null)
        {
            _world.Log.Warning($"{owner}: no method '{methodName}' to invoke");
            return;
        }
        Invoke(owner, m.CreateDelegate<Action>(owner), delay);
    }

    /// <summary>
    /// A negative delay counts as zero. A call added while due calls are firing waits for the next
    /// RunFrame, whose scan is the first to see it.
    /// </summary>
    public void Invoke(Component owner, Action action, float delay) =>
        _calls.Add(new DelayedCall { Owner = owner, Action = action, DueAt = _world.Time.Time + MathF.Max(0f, delay) });

    public void CancelInvokes(Component owner)
    {
        Cancel(_calls, owner);
        Cancel(_callsDue, owner); // a call that fires earlier in the same frame may cancel a later one
    }

    private static void Cancel(List<DelayedCall> calls, Component owner)
    {
        for (int i = 0; i < calls.Count; i++)
            if (calls[i].Owner == owner) { var c = calls[i]; c.Cancelled = true; calls[i] = c; }
    }

    public void RunFixed()
    {
        (_fixed, _fixedSpare) = (_fixedSpare, _fixed);
        // No frame check here: a routine that yields for physics again resumes at the next step,
        // even within the same frame.
        foreach (var w in _fixedSpare) if (w.Live) Step(w.R);
        _fixedSpare.Clear();
    }

    public void RunFrame()
    {
        RunDelayedCalls();
        long frame = _world.Time.FrameCount;
        float now = _world.Time.Time;
        (_frame, _frameSpare) = (_frameSpare, _frame);
        foreach (var w in _frameSpare)
        {
            if (!w.Live) continue;
            var r = w.R;
            // A routine that yielded in frame 10 is kept until frame 11, even for a wait of zero
            // seconds, and its condition is not asked before then.
            bool ready = r.YieldFrame < frame && r.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.Seconds => now >= r.ResumeAt,
                WaitKind.Routine => !r.Awaited.IsRunning,
                WaitKind.Until => r.Until!(),
                _ => true,
            };
            if (ready) Step(r);
            else _frame.Add(w);
        }
        _frameSpare.Clear();
        Recycle();
    }

    public void RunEndOfFrame()
    {
        (_endOfFrame, _endSpare) = (_endSpare, _endOfFrame);
        foreach (var w in _endSpare) if (w.Live) Step(w.R);
        _endSpare.Clear();
    }

    private void Recycle()
    {
        // Compacts in place and keeps the order: with A running, B ended and C running, C moves to
        // index 1, keep ends at 2 and one trailing entry is removed.
        int keep = 0;
        for (int i = 0; i < _all.Count; i++)
        {
            var r = _all[i];
            if (r.IsRunning) { _all[keep++] = r; continue; }
            // Must change before the object is reused, or old handles could stop the next run.
            r.Generation++;
            r.Owner = null!;
            r.Until = null;
            _pool.Push(r);
        }
        _all.RemoveRange(keep, _all.Count - keep);
    }

    private void RunDelayedCalls()
    {
        if (_calls.Count == 0) return;
        float now = _world.Time.Time;
        // Due calls are moved out before any fires, so actions can add to _calls freely. They fire
        // in the order they were added, not by DueAt.
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Owner.Destroyed) { _calls.RemoveAt(i--); continue; }
            if (now >= c.DueAt) { _callsDue.Add(c); _calls.RemoveAt(i--); }
        }
        for (int i = 0; i < _callsDue.Count; i++)
        {
            // Checked again here: an earlier call this frame may have destroyed or cancelled this one's owner.
            var c = _callsDue[i];
            if (c.Cancelled || c.Owner.Destroyed) continue;
            try { c.Action(); }
            catch (Exception ex) when (!_world.RethrowFaults) { _world.Log.Error($"{c.Owner}: delayed call failed: {ex}"); }
        }
        _callsDue.Clear();
    }

    private void Step(Routine r)
    {
        while (r.IsRunning)
        {
            // An inactive owner ends the routine for good; it is not paused.
            if (!r.Owner.GameObject.ActiveInHierarchy || r.Owner.Destroyed) { r.Stop(); return; }
            var top = r.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex) when (!_world.RethrowFaults)
            {
                _world.Log.Error($"{r.Owner}: routine failed: {ex}");
                // A failure in a nested iterator ends the whole routine, including the iterators
                // waiting below it.
                r.Stop();
                return;
            }
            // Must come before the Pop below, as Stop has already emptied the stack.
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { r.IsRunning = false; return; }
                // The outer iterator goes on at once, without losing a frame to the nested one's
                // end.
                continue;
            }
            r.YieldFrame = _world.Time.FrameCount;
            var wait = new Waiting(r, r.Generation);
            switch (top.Current)
            {
                case null:
                    r.Kind = WaitKind.NextFrame; _frame.Add(wait); return;
                case WaitForSeconds w:
                    // Stored as an absolute time: yielding 0.5 at time 3 resumes in the first
                    // later frame whose time is at least 3.5.
                    r.Kind = WaitKind.Seconds; r.ResumeAt = _world.Time.Time + w.Seconds; _frame.Add(wait); return;
                case WaitForEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame; _endOfFrame.Add(wait); return;
                case WaitForFixedUpdate:
                    r.Kind = WaitKind.Fixed; _fixed.Add(wait); return;
                case Coroutine other:
                    if (!other.IsRunning) continue;
                    r.Kind = WaitKind.Routine; r.Awaited = other; _frame.Add(wait); return;
                case WaitUntil u:
                    // A condition that already holds costs no frame; otherwise it is asked once
                    // per RunFrame.
                    if (u.Condition()) continue;
                    r.Kind = WaitKind.Until; r.Until = u.Condition; _frame.Add(wait); return;
                case IEnumerator nested:
                    // The nested iterator, a Sequence included, takes its first step straight away
                    // on the next turn of the loop.
                    r.Frames.Push(nested); continue;
                default:
                    // Any other yielded value waits one frame, like null.
                    r.Kind = WaitKind.NextFrame; _frame.Add(wait); return;
            }
        }
    }
}
