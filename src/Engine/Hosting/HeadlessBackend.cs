namespace Vellora.Engine;

/// <summary>No window: a fixed delta time, as fast as the machine goes, drawing only counted.</summary>
public sealed class HeadlessBackend(float deltaTime = 1f / 60f) : IBackend
{
    public float DeltaTime { get; set; } = deltaTime;
    public long FramesDrawn { get; private set; }
    public bool ShouldQuit { get; set; }

    public float BeginFrame(World world) => DeltaTime;

    public void Draw(World world) => FramesDrawn++;

    public void EndFrame(World world) { }

    public bool TrySaveScreenshot(string path, out string? error)
    {
        error = "there is no picture to save in headless mode";
        return false;
    }

    public void Dispose() { }
}
