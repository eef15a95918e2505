using Vellora.Engine;

namespace Vellora.Game.Tests;

/// <summary>A headless play scene: a seeded world with the game installed, stepped at a fixed delta time.</summary>
public sealed class Harness
{
    public World World { get; }
    public float Dt { get; set; } = 1f / 60f;

    public Harness(int seed = 1, int testingLevel = 0, LevelTable? levels = null, PreferenceStore? prefs = null, string scene = IngameScene.Name, bool autoplay = false, GameSettings? settings = null)
    {
        var log = new Log(null, LogLevel.Warning, TextWriter.Null);
        World = new World(seed, prefs, log) { RethrowFaults = true };
        // No ads unless a test asks for them: a filled interstitial would pause the world under the test.
        VelloraGame.Install(World, new GameOptions
        {
            TestingLevel = testingLevel,
            Levels = levels ?? LevelTable.LoadDefault(),
            Autoplay = autoplay,
            Settings = settings ?? GameSettings.LoadDefault().WithFillRate(0f),
        });
        World.Scenes.LoadNow(scene);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    // The game's singletons are the running world's: this harness's world first becomes the running one.
    public IngameManager Manager { get { World.MakeCurrent(); return IngameManager.Instance!; } }
    public PlayerController Ball { get { World.MakeCurrent(); return PlayerController.Instance!; } }
    public PoolManager Pool { get { World.MakeCurrent(); return PoolManager.Instance!; } }

    public List<StackController> PlacedStacks()
    {
        var list = new List<StackController>();
        World.FindObjectsOfType(list);
        return list;
    }
}
