using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The persistent holder of the game's sound. Every scene may carry one; the first one made serves the whole
/// run and survives scene loads, and a later one removes its own object the moment it is made.
/// </summary>
public sealed class ServicesManager : Component
{
    /// <summary>The live holder: set by the first one made, never cleared.</summary>
    private static readonly WorldLocal<ServicesManager> s_instance = new();

    /// <summary>The running world's ServicesManager (see <see cref="World.Current"/>); each world keeps its own.</summary>
    public static ServicesManager? Instance => s_instance.Current;

    private ServicesManager? OwnInstance => s_instance.Get(World);

    public SoundManager? soundManager;

    public SoundManager SoundManager => soundManager!;

    protected override void Awake()
    {
        if (OwnInstance is { } first && first != this && !first.GameObject.IsDestroyed)
        {
            World.Destroy(GameObject);
            return;
        }
        s_instance.Set(World, this);
        World.DontDestroyOnLoad(GameObject);
    }
}
