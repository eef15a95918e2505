using System.Collections;

namespace Vellora.Engine;

/// <summary>
/// A routine built once and started again and again without allocating: its steps run in order, each a call, a
/// wait (a frame, the next physics step, some seconds) or a tween (a callback every frame with the elapsed share of
/// a duration). For the short effects that run many times a level — a fade, a shatter, a move — where an iterator
/// method would allocate its enumerator at every start.
/// <para>Build it with the component (in OnCopied for a copy: the delegates point at the component that builds it),
/// then hand <see cref="Restart"/>'s result to StartCoroutine each time it runs.</para>
/// </summary>
public sealed class Sequence : IEnumerator
{
    private enum Kind : byte { Do, Frame, PhysicsStep, Seconds, Tween, While }

    private readonly record struct Step(Kind Kind, Action? Act = null, Func<float>? Length = null, Action<float>? Progress = null, Func<bool>? Holds = null);

    private readonly List<Step> _steps = new(4);
    private readonly WaitForSeconds _wait = new(0f);
    private int _index;
    private float _elapsed, _length;
    private bool _entered, _inStep, _cutShort;
    private readonly Component _owner;

    /// <summary>A sequence of <paramref name="owner"/>'s: its tweens run on the owner's world's clock.</summary>
    public Sequence(Component owner) => _owner = owner;

    public object? Current { get; private set; }

    /// <summary>Runs <paramref name="action"/> and goes straight on to the next step.</summary>
    public Sequence Do(Action action) => Add(new Step(Kind.Do, Act: action));

    /// <summary>Waits for the next frame.</summary>
    public Sequence NextFrame() => Add(new Step(Kind.Frame));

    /// <summary>Waits until right after the next physics step.</summary>
    public Sequence NextPhysicsStep() => Add(new Step(Kind.PhysicsStep));

    /// <summary>Waits this many seconds of game time, read when the wait begins.</summary>
    public Sequence Wait(Func<float> seconds) => Add(new Step(Kind.Seconds, Length: seconds));

    /// <summary>
    /// Every frame while less than the length (read when the tween begins) has passed: the frame's time is added,
    /// then <paramref name="progress"/> gets the elapsed share (it reaches 1 or a little over on the last frame;
    /// clamp it where that matters) and the frame ends. Once the length has passed, the tween is over at once and
    /// the next step runs in the same frame.
    /// </summary>
    public Sequence Tween(Func<float> seconds, Action<float> progress) => Add(new Step(Kind.Tween, Length: seconds, Progress: progress));

    /// <summary>Waits a frame at a time for as long as <paramref name="holds"/> is true (asked before each frame).</summary>
    public Sequence While(Func<bool> holds) => Add(new Step(Kind.While, Holds: holds));

    /// <summary>What this run is about (the particle system it plays, say), for steps shared by the runs of a pool.</summary>
    public object? Context { get; set; }

    /// <summary>Called once a run is over: its last step done, or its routine stopped before that (an object put
    /// away, a level left). A pool takes the sequence back.</summary>
    public Action<Sequence>? Finished { get; set; }

    // Its routine was stopped: the run is over as surely as if it had ended. Stopped from inside one of its own
    // steps (the step put its object away), it goes on to its next wait first, as an iterator method would.
    internal void Abandon()
    {
        if (_index > _steps.Count) return;
        if (_inStep) _cutShort = true;
        else Over();
    }

    private void Over()
    {
        _index = _steps.Count + 1;
        Current = null;
        Finished?.Invoke(this);
    }

    /// <summary>Back to the first step, ready to be started again.</summary>
    public Sequence Restart()
    {
        _index = 0;
        _entered = false;
        _cutShort = false;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        _inStep = true;
        try
        {
            bool waits = Advance();
            if (!_cutShort) return waits;
            _cutShort = false;
            if (_index <= _steps.Count) Over();
            return false;
        }
        finally { _inStep = false; }
    }

    private bool Advance()
    {
        while (_index < _steps.Count)
        {
            var step = _steps[_index];
            bool first = !_entered;
            _entered = true;
            switch (step.Kind)
            {
                case Kind.Do:
                    step.Act!();
                    break;
                case Kind.Frame when first:
                    Current = null;
                    return true;
                case Kind.PhysicsStep when first:
                    Current = WaitForFixedUpdate.Instance;
                    return true;
                case Kind.Seconds when first:
                    _wait.Seconds = step.Length!();
                    Current = _wait;
                    return true;
                case Kind.Tween:
                    if (first)
                    {
                        _length = step.Length!();
                        _elapsed = 0f;
                    }
                    if (_elapsed < _length)
                    {
                        _elapsed += _owner.World.Time.DeltaTime;
                        step.Progress!(_elapsed / _length);
                        Current = null;
                        return true;
                    }
                    break;
                case Kind.While:
                    if (step.Holds!())
                    {
                        Current = null;
                        return true;
                    }
                    break;
            }
            _index++;
            _entered = false;
        }
        Current = null;
        if (_index == _steps.Count)
        {
            _index++; // told once, however often it is asked again
            Finished?.Invoke(this);
        }
        return false;
    }

    public void Reset() => Restart();

    private Sequence Add(in Step step)
    {
        _steps.Add(step);
        return this;
    }
}

/// <summary>
/// Sequences of one kind for runs that may overlap (a dust puff while the last still plays): each run takes one
/// and gives it back when it ends, so the pool grows to the most that ever ran at once and then allocates nothing.
/// </summary>
public sealed class SequencePool
{
    private readonly Func<Sequence> _make;
    private readonly Stack<Sequence> _idle = new();
    private readonly Action<Sequence> _giveBack;

    public SequencePool(Func<Sequence> make)
    {
        _make = make;
        _giveBack = _idle.Push;
    }

    public int Idle => _idle.Count;

    /// <summary>Makes spares up front, so the first runs allocate nothing either.</summary>
    public void Reserve(int count)
    {
        while (_idle.Count < count) _idle.Push(New());
    }

    /// <summary>A sequence ready to run about <paramref name="context"/>; back in the pool once it has ended.</summary>
    public Sequence Take(object? context = null)
    {
        var sequence = _idle.Count > 0 ? _idle.Pop() : New();
        sequence.Context = context;
        return sequence.Restart();
    }

    private int _made;

    private Sequence New()
    {
        var sequence = _make();
        sequence.Finished = _giveBack;
        // Room for every run there is, so giving one back never grows the stack.
        _idle.EnsureCapacity(++_made);
        return sequence;
    }
}

/// <summary>
/// Sequences that each carry their own values (<typeparamref name="T"/>, made with the sequence), for a routine
/// started with arguments — a slide from here to there, a wait of so long: the caller fills the values of the run
/// it takes, and the run goes back to the pool when it is over (ended, or its routine stopped).
/// </summary>
public sealed class SequencePool<T> where T : class, new()
{
    private readonly Func<T, Sequence> _build;
    private readonly Stack<(Sequence Run, T Values)> _idle = new();

    /// <summary><paramref name="build"/> makes a run's steps over its own values.</summary>
    public SequencePool(Func<T, Sequence> build) => _build = build;

    public int Idle => _idle.Count;

    /// <summary>A run ready to start; fill <paramref name="values"/> before starting it.</summary>
    public Sequence Take(out T values)
    {
        if (_idle.Count == 0) return New(out values);
        (var run, values) = _idle.Pop();
        return run.Restart();
    }

    /// <summary>Makes spares up front, so the first runs allocate nothing either.</summary>
    public void Reserve(int count)
    {
        while (_idle.Count < count)
        {
            var run = New(out var values);
            _idle.Push((run, values));
        }
    }

    private int _made;

    private Sequence New(out T values)
    {
        // Room for every run there is, so giving one back never grows the stack.
        _idle.EnsureCapacity(++_made);
        var v = new T();
        var run = _build(v);
        run.Finished = _ => _idle.Push((run, v));
        values = v;
        return run;
    }
}
