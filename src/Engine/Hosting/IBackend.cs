namespace Vellora.Engine;

/// <summary>What a host needs from a platform: frame timing, input, drawing and presenting.</summary>
public interface IBackend : IDisposable
{
    /// <summary>True once the user closed the window.</summary>
    bool ShouldQuit { get; }

    /// <summary>Polls input into the world and returns the delta time of the coming frame.</summary>
    float BeginFrame(World world);

    /// <summary>Draws the world's picture.</summary>
    void Draw(World world);

    /// <summary>Presents the picture and waits for the frame cap, if any.</summary>
    void EndFrame(World world);

    /// <summary>Writes the last drawn picture as PNG. Returns false with a reason when it cannot.</summary>
    bool TrySaveScreenshot(string path, out string? error);
}
