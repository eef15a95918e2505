namespace Vellora.Game.Tests;

public class AutoplayTests
{
    private static readonly LevelTable Table = LevelTable.LoadDefault();

    /// <summary>Plays one attempt with the built-in player; the outcome and the frames it took.</summary>
    internal static (IngameState State, int Frames) Play(int level, int seed, int maxFrames = 60 * 180)
    {
        var h = new Harness(seed, testingLevel: level, levels: Table, autoplay: true);
        for (int f = 1; f <= maxFrames; f++)
        {
            h.Step();
            var state = h.Manager.IngameState;
            if (state is IngameState.Ingame_CompletedLevel or IngameState.Ingame_Revive or IngameState.Ingame_GameOver)
                return (state, f);
        }
        return (h.Manager.IngameState, maxFrames);
    }

    [Fact]
    public void The_built_in_player_clears_every_level_from_1_to_30_with_seeds_1_to_5()
    {
        var failures = new List<string>();
        for (int level = 1; level <= 30; level++)
            for (int seed = 1; seed <= 5; seed++)
            {
                var (state, frames) = Play(level, seed);
                if (state != IngameState.Ingame_CompletedLevel) failures.Add($"level {level} seed {seed}: {state} after {frames} frames");
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Every fifth level the result view asks for a rating on a card over the middle of the screen, which
    /// takes a tap for itself: the built-in player still goes on, level after level.</summary>
    [Fact]
    public void The_built_in_player_plays_on_past_the_rating_prompt()
    {
        var h = new Harness(seed: 3, levels: TowerFixtures.OneRange(TowerFixtures.Group("STACK_8_PARTS", 3, 3)), autoplay: true);
        int Saved() => h.World.Prefs.GetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, 0);
        for (int f = 0; f < 60 * 300 && Saved() < 12; f++) h.Step();
        Assert.True(Saved() >= 12, $"the built-in player stopped at level {Saved()}");
    }
}
