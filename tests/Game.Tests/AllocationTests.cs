using Vellora.Engine;

namespace Vellora.Game.Tests;

/// <summary>
/// The garbage of a long sitting, headless, once the pools a scene fills on demand are warm: the home screen
/// allocates nothing per frame, and steady play on the largest tower (a smash every half second, bounces in
/// between, clouds crossing, splashes, dust, fading stacks, fire mode) next to nothing.
/// </summary>
public sealed class AllocationTests
{
    private const float Dt = 1f / 60f;

    private static World NewWorld(int level)
    {
        var log = new Log(null, LogLevel.Warning, TextWriter.Null);
        var world = new World(1, new PreferenceStore(null, log), log) { RethrowFaults = true };
        VelloraGame.Install(world, new GameOptions { TestingLevel = level, Levels = LevelTable.LoadDefault(), Autoplay = level > 0 });
        return world;
    }

    /// <summary>Frames that allocated, as "frame: bytes" lines, and the total.</summary>
    private static (List<string> Frames, long Total) Measure(World world, int frames)
    {
        var lines = new List<string>(64);
        long total = 0;
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Tick(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0 && lines.Count < 30) lines.Add($"frame {f}: {bytes} B");
        }
        return (lines, total);
    }

    [Fact]
    public void The_home_screen_allocates_nothing_per_frame()
    {
        var world = NewWorld(level: 0);
        world.Scenes.LoadNow(HomeScene.Name);
        // A minute and a half: the ads load, and the clouds reach the number that cross at once.
        for (int f = 0; f < 60 * 90; f++) world.Tick(Dt);
        // Two windows of 30 s, the quieter counted (see below): the game's own allocation would be in both.
        var first = Measure(world, 60 * 30);
        var (frames, _) = first.Total == 0 ? first : Measure(world, 60 * 30);
        Assert.True(frames.Count == 0, string.Join("\n", frames) + (first.Total == 0 ? "" : "\nthe first window: " + string.Join("; ", first.Frames)));
    }

    [Fact]
    public void Steady_play_on_the_largest_tower_allocates_under_a_byte_a_frame()
    {
        var world = NewWorld(level: 64);
        world.Scenes.LoadNow(IngameScene.Name);
        var player = world.FindObjectOfType<AutoPlayer>()!;
        player.framesBetweenSmashes = 30;
        for (int f = 0; f < 60 * 60; f++) world.Tick(Dt);
        Assert.Equal(IngameState.Ingame_Playing, IngameManager.Instance!.IngameState);
        int brokenBefore = IngameManager.Instance.currentBrokenStack;

        // Two windows, the quieter counted: a one-off the runtime makes on this thread (a method compiled again,
        // content warmed in the background) lands in one of them, while the game's own allocation shows in both.
        var first = Measure(world, 60 * 15);
        var second = Measure(world, 60 * 15);
        var (frames, total) = first.Total <= second.Total ? first : second;
        total *= 2;

        Assert.Equal(IngameState.Ingame_Playing, IngameManager.Instance!.IngameState);
        int smashed = IngameManager.Instance.currentBrokenStack - brokenBefore;
        Assert.True(smashed >= 10, $"the built-in player smashed only {smashed} stacks");
        // What is left is the engine's child lists growing when a splash lands on a stack whose list is full.
        Assert.True(total < 60 * 30, $"{total} B over {60 * 30} frames:\n" + string.Join("\n", frames));
    }
}

public sealed class RewardLabelTests
{
    [Fact]
    public void Labels_made_ahead_read_as_formatting_the_amount_would()
    {
        var rng = new Random(5);
        var amounts = new List<float> { 0.1f, 0.5f, 0.105f, 0.115f, 0.125f, 0.495f, 0.2f, 0f, 0.994999f, 0.995f, 1.25f, -0.3f };
        for (int i = 0; i < 20000; i++) amounts.Add(0.1f + (float)rng.NextDouble() * 0.4f);
        foreach (float a in amounts)
            Assert.Equal("$" + a.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), PlayerController.MoneyText(a));
    }
}
