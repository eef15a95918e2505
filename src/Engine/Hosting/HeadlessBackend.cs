namespace Vellora.Engine;

/// <summary>
/// No window: a fixed delta time, as fast as the machine goes. It reads what a frame would draw through the same
/// public contract a drawing backend uses (the render registry and the UI's draw list) when asked to
/// (<see cref="CountDrawn"/>), and otherwise only counts frames.
/// </summary>
public sealed class HeadlessBackend(float deltaTime = 1f / 60f) : IBackend
{
    private readonly List<UiDrawItem> _ui = new(64);

    public float DeltaTime { get; set; } = deltaTime;
    public long FramesDrawn { get; private set; }
    public bool ShouldQuit { get; set; }

    /// <summary>Walk each frame's draw lists as a drawing backend would (tests of what is on screen); off, drawing costs nothing.</summary>
    public bool CountDrawn { get; set; }

    /// <summary>Enabled mesh renderers and UI items of the last frame drawn, when <see cref="CountDrawn"/> is on.</summary>
    public int MeshesLastFrame { get; private set; }
    public int UiItemsLastFrame { get; private set; }

    public float BeginFrame(World world) => DeltaTime;

    public void Draw(World world)
    {
        FramesDrawn++;
        if (!CountDrawn) return;
        int meshes = 0;
        foreach (var renderer in world.Renderables.Meshes.AsSpan())
            if (renderer.Enabled && renderer.GameObject.ActiveInHierarchy) meshes++;
        MeshesLastFrame = meshes;
        world.EventSystem.Collect(_ui);
        UiItemsLastFrame = _ui.Count;
    }

    public void EndFrame(World world) { }

    public bool TrySaveScreenshot(string path, out string? error)
    {
        error = "there is no picture to save in headless mode";
        return false;
    }

    public void Dispose() { }
}
