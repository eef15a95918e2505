using Vellora.Engine;

namespace Vellora;

/// <summary>What the desktop shell passes to the game.</summary>
public sealed class GameOptions
{
    /// <summary>When not 0, the level played instead of the saved one.</summary>
    public int TestingLevel { get; init; }
    public LevelTable Levels { get; init; } = LevelTable.LoadDefault();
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
        world.Scenes.Register(LoadingScene.Name, w => LoadingScene.Build(w, options));
        world.Scenes.Register(HomeScene.Name, w => HomeScene.Build(w, options));
        world.Scenes.Register(IngameScene.Name, w => IngameScene.Build(w, options));
    }
}
