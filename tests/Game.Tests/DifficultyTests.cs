using System.Text;
using Vellora.Engine;
using Xunit.Abstractions;

namespace Vellora.Game.Tests;

/// <summary>
/// The shipped level table against two players over levels 1–30 on several seeds: one that holds the pointer down
/// from the first frame and never lets go, and the built-in player. Holding blindly must lose from level 2 on, and
/// within a level range it must never get easier from one level to the next; the built-in player must clear
/// every level on every seed.
/// </summary>
public class DifficultyTests(ITestOutputHelper output)
{
    private const int Levels = 30;
    private static readonly int[] Seeds = { 1, 2, 3, 4, 5, 6 };
    private static readonly LevelTable Table = LevelTable.LoadDefault();

    /// <summary>Presses once and never lets go.</summary>
    private sealed class HoldForever : Component
    {
        protected override void OnEnable() => World.Input.Autopilot = true;

        protected override void LateUpdate()
        {
            if (!World.Input.Held) World.Input.Press();
        }
    }

    /// <summary>True when the ball holding from the start dies (its first death, before any revive).</summary>
    private static bool HoldingDies(int level, int seed)
    {
        var h = new Harness(seed, testingLevel: level, levels: Table);
        h.World.CreateObject("Holder").AddComponent<HoldForever>();
        for (int f = 0; f < 60 * 120; f++)
        {
            h.Step();
            switch (h.Manager.IngameState)
            {
                case IngameState.Ingame_Revive or IngameState.Ingame_GameOver: return true;
                case IngameState.Ingame_CompletedLevel: return false;
            }
        }
        throw new InvalidOperationException($"level {level} seed {seed}: holding neither died nor finished in two minutes");
    }

    [Fact]
    public void Holding_blindly_loses_from_level_2_on_and_never_gets_easier_within_a_range_while_the_built_in_player_clears_1_to_30()
    {
        var table = new StringBuilder("level  range    hold-forever deaths  built-in player\n");
        var faults = new List<string>();
        float previousShare = -1f;
        LevelConfig? previousRange = null;
        for (int level = 1; level <= Levels; level++)
        {
            var range = Table.Ranges.First(r => r.MinLevel <= level && level < r.MaxLevel);
            int deaths = Seeds.Count(seed => HoldingDies(level, seed));
            float share = (float)deaths / Seeds.Length;
            var cleared = Seeds.Where(seed => AutoplayTests.Play(level, seed).State == IngameState.Ingame_CompletedLevel).ToList();
            table.AppendLine($"{level,5}  {range.MinLevel,2}-{range.MaxLevel - 1,-5} {deaths,4} / {Seeds.Length}           {cleared.Count} / {Seeds.Length}");

            if (level >= 2 && deaths < Seeds.Length) faults.Add($"level {level}: holding without letting go survives on {Seeds.Length - deaths} of {Seeds.Length} seeds");
            if (ReferenceEquals(range, previousRange) && share < previousShare)
                faults.Add($"level {level}: holding dies on fewer seeds than on level {level - 1} of the same range");
            foreach (int seed in Seeds.Except(cleared)) faults.Add($"level {level} seed {seed}: the built-in player does not clear it");
            previousShare = share;
            previousRange = range;
        }
        output.WriteLine(table.ToString());
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\n" + table);
    }
}
