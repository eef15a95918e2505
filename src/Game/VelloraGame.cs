using Vellora.Engine;

namespace Vellora;

/// <summary>What the desktop shell passes to the game.</summary>
public sealed class GameOptions
{
    /// <summary>When not 0, the level played instead of the saved one.</summary>
    public int TestingLevel { get; init; }

    private LevelTable _levels = LevelTable.LoadDefault();

    /// <summary>The level table the next tower is built from. Set it on the main thread between frames (a reload);
    /// the tower being played keeps the table it was built from.</summary>
    public LevelTable Levels
    {
        get => _levels;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _levels)) return;
            _levels = value;
            LevelsChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="Levels"/> takes a new table (a run's record can keep it, so the run replays).</summary>
    public event Action<LevelTable>? LevelsChanged;

    // A table (or why an edited one was refused) handed over by a file watcher on another thread.
    private object? _offered;

    /// <summary>From any thread: a newly read table; the game takes it at its next frame.</summary>
    public void OfferLevels(LevelTable table) => Volatile.Write(ref _offered, table);

    /// <summary>From any thread: an edited table that could not be used; the game reports it and keeps its table.</summary>
    public void OfferLevelsProblem(string problem) => Volatile.Write(ref _offered, problem);

    /// <summary>The last offer (a <see cref="LevelTable"/> or a problem text), once; null when there is none.</summary>
    public object? TakeOffer() => Interlocked.Exchange(ref _offered, null);

    /// <summary>Every table the run has taken after its first, in order: a replay carries them, and a replay's run
    /// finds them here (filled from the replay) when its recording says one was taken.</summary>
    public List<LevelTable> TakenTables { get; } = new();
    /// <summary>Addresses, identifiers and ad placements.</summary>
    public GameSettings Settings { get; init; } = GameSettings.LoadDefault();
    /// <summary>The built-in player holds and lifts the pointer.</summary>
    public bool Autoplay { get; init; }
}

/// <summary>The game's entry point for a host: registers its scenes on a world.</summary>
public static class VelloraGame
{
    private static readonly string[] Scenes = { LoadingScene.Name, HomeScene.Name, IngameScene.Name };

    public static IReadOnlyList<string> SceneNames => Scenes;

    /// <summary>The first scene when none is asked for: the loading scene, which goes on to the home screen.</summary>
    public static string DefaultScene => LoadingScene.Name;

    public static void Install(World world, GameOptions options)
    {
        SavedValues.Check(world.Prefs, world.Log, options.Levels);
        world.Scenes.Register(LoadingScene.Name, w => LoadingScene.Build(w, options));
        world.Scenes.Register(HomeScene.Name, w => HomeScene.Build(w, options));
        world.Scenes.Register(IngameScene.Name, w => IngameScene.Build(w, options));
    }
}
