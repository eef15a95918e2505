namespace Vellora.Engine;

/// <summary>Runs a world's frame loop on a backend.</summary>
public sealed class GameHost(World world, IBackend backend)
{
    public World World { get; } = world;
    public IBackend Backend { get; } = backend;
    public long FramesRun { get; private set; }

    /// <summary>Input, simulation, drawing, presenting, end of frame.</summary>
    public void RunFrame()
    {
        float dt = Backend.BeginFrame(World);
        World.BeginFrame(dt);
        World.Simulate();
        Backend.Draw(World);
        World.EndFrame();
        Backend.EndFrame(World);
        FramesRun++;
    }

    /// <summary>Runs until the window closes, or for a number of frames when one is given.</summary>
    public void Run(long? frames = null, Action<long>? afterFrame = null)
    {
        while (!Backend.ShouldQuit && (frames is null || FramesRun < frames))
        {
            RunFrame();
            afterFrame?.Invoke(FramesRun);
        }
    }
}
