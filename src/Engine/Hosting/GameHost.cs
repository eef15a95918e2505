namespace Vellora.Engine;

/// <summary>
/// Runs a world on a backend: each render frame adds the backend's elapsed seconds to a backlog and runs as many
/// fixed steps of game time as the backlog holds, then draws once. The game therefore plays the same at any
/// render rate; only how often it is drawn changes.
/// </summary>
public sealed class GameHost(World world, IBackend backend)
{
    /// <summary>Most steps one render frame runs on the real clock; a longer hitch is dropped, not replayed later.</summary>
    public const int DefaultMaxStepsPerFrame = 8;

    // A frame within this of a whole number of steps counts as exactly that many, so a 60 Hz display
    // whose frames jitter by a fraction of a millisecond runs one step a frame, not 0 and 2 in turn.
    private const double SnapSeconds = 0.0005;

    private double _backlog;
    private int _loadsSeen = -1;
    private int _framesAfterLoad;

    public World World { get; } = world;
    public IBackend Backend { get; } = backend;
    public long FramesRun { get; private set; }

    /// <summary>The headless host's policy: every step the frame's time holds runs, however many.</summary>
    public bool RunsEveryStep { get; init; }

    /// <summary>Most steps one frame runs unless <see cref="RunsEveryStep"/>.</summary>
    public int MaxStepsPerFrame { get; set; } = DefaultMaxStepsPerFrame;

    /// <summary>When set, no step beyond this one runs (a run of a given game time, a replay's end).</summary>
    public long? LastStep { get; set; }

    /// <summary>Steps the last frame ran.</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>Seconds of real time dropped so far because a frame held more steps than it may run.</summary>
    public double DroppedSeconds { get; private set; }

    public bool ReachedLastStep => LastStep is { } last && World.StepCount >= last;

    /// <summary>Input, the frame's steps, drawing (after the last step's update, before its end-of-frame work), presenting.</summary>
    public void RunFrame()
    {
        float step = World.Time.FixedDeltaTime;
        double dt = Backend.BeginFrame(World);
        if (!(dt >= 0) || double.IsInfinity(dt)) dt = 0;
        // The two frames after a scene load pay for building it (uploads, fonts, the tower): wall time that was
        // spent loading, not playing.
        if (World.Scenes.LoadCount != _loadsSeen)
        {
            _loadsSeen = World.Scenes.LoadCount;
            _framesAfterLoad = 0;
        }
        if (!RunsEveryStep && _framesAfterLoad++ < 2) dt = Math.Min(dt, step);
        _backlog += dt;

        // Headless frames are exact fractions of a second: only float rounding is forgiven.
        double snap = RunsEveryStep ? 1e-6 : SnapSeconds;
        int steps = (int)Math.Floor((_backlog + snap) / step);
        if (!RunsEveryStep && steps > MaxStepsPerFrame)
        {
            DroppedSeconds += (steps - MaxStepsPerFrame) * (double)step;
            _backlog -= (steps - MaxStepsPerFrame) * (double)step;
            steps = MaxStepsPerFrame;
        }
        if (LastStep is { } last) steps = (int)Math.Clamp(last - World.StepCount, 0, steps);

        bool drawn = false;
        for (int i = 0; i < steps; i++)
        {
            World.BeginFrame(step);
            World.Simulate();
            if (i == steps - 1)
            {
                Backend.Draw(World);
                drawn = true;
            }
            World.EndFrame();
            _backlog -= step;
        }
        // Snapping may leave a sliver below zero; it is paid back by the next frame.
        if (_backlog < -snap) _backlog = -snap;
        StepsLastFrame = steps;
        if (!drawn) Backend.Draw(World);
        Backend.EndFrame(World);
        FramesRun++;
    }

    /// <summary>Runs until the window closes, the last step is reached, or for a number of frames when one is given.</summary>
    public void Run(long? frames = null, Action<long>? afterFrame = null)
    {
        while (!Backend.ShouldQuit && !ReachedLastStep && (frames is null || FramesRun < frames))
        {
            RunFrame();
            afterFrame?.Invoke(FramesRun);
        }
    }
}
