namespace Vellora.Engine;

/// <summary>The clock of a world: advanced once per frame by the host.</summary>
public sealed class GameTime
{
    /// <summary>Seconds the current frame stands for.</summary>
    public float DeltaTime { get; private set; }
    // Summed in double: a float sum of 1/60 s steps is a tenth of a second short after ten minutes.
    private double _time;

    /// <summary>Game seconds since the world started, at the start of this frame.</summary>
    public float Time => (float)_time;
    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }
    /// <summary>The physics step.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    /// <summary>Most physics steps one frame may take; the rest of a long frame is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;
    /// <summary>The frame rate the game asks the host for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float dt)
    {
        if (!(dt >= 0f) || float.IsInfinity(dt)) dt = 0f;
        DeltaTime = dt;
        _time += dt;
        FrameCount++;
    }
}
