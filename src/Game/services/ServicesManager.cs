using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The persistent holder of the game's sound. Every scene may carry one; the first one made serves the whole
/// run and survives scene loads, and a later one removes its own object the moment it is made.
/// </summary>
public sealed class ServicesManager : Component
{
    /// <summary>The live holder: set by the first one made, never cleared.</summary>
    public static ServicesManager? Instance { get; private set; }

    public SoundManager? soundManager;

    public SoundManager SoundManager => soundManager!;

    protected override void Awake()
    {
        // A holder left over from another world (a test before this one) is not this run's holder.
        if (Instance is { } first && first != this && !first.GameObject.IsDestroyed && first.GameObject.World == GameObject.World)
        {
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
    }
}
