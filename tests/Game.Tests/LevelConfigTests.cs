/*
 * Checks how a level is matched to its range and how that range becomes a tower. The first tests
 * call LevelConfig.RangeOf on ranges built by hand; the later ones run a Harness, whose Step
 * builds the tower, and compare the manager's stack data and the placed stacks with the
 * configuration. Any change to the ranges therefore has to be made before that Step.
 */
using static Vellora.Game.Tests.TowerFixtures;

namespace Vellora.Game.Tests;

public class LevelConfigTests
{
    private static LevelConfig R(int min, int max) => new() { minLevel = min, maxLevel = max };

    // Ranges: 0 = [1, 5), 1 = [5, 10), 2 = [3, 8) overlapping both, 3 = [20, 30) after a gap.
    [Theory]
    [InlineData(1, 0)]     // minLevel is in
    [InlineData(4, 0)]
    [InlineData(5, 1)]     // maxLevel of range 0 is out, minLevel of range 1 is in
    [InlineData(6, 1)]     // range 2 also holds 6: the earlier one wins
    [InlineData(3, 0)]     // range 2 starts at 3, but range 0 comes first
    [InlineData(9, 1)]
    [InlineData(10, -1)]   // maxLevel of the last contiguous range is out
    [InlineData(0, -1)]
    [InlineData(-4, -1)]
    [InlineData(20, 3)]
    [InlineData(29, 3)]
    [InlineData(30, -1)]
    public void RangeOfPicksTheFirstRangeHoldingTheLevel(int level, int expected)
    {
        var ranges = new List<LevelConfig> { R(1, 5), R(5, 10), R(3, 8), R(20, 30) };
        var found = LevelConfig.RangeOf(ranges, level);
        // Compares positions in the list, with -1 for no range, so an overlap shows which of the
        // two ranges won.
        Assert.Equal(expected, found is null ? -1 : ranges.IndexOf(found));
    }

    [Fact]
    public void RangeOfAnEmptyListIsNone() => Assert.Null(LevelConfig.RangeOf(new List<LevelConfig>(), 1));

    /// <summary>
    /// The upper bound is left out unless both are equal: 20 to 25 gives 20 to 24, while 20 to 20
    /// gives 20. The seeds are fixed, so whether both ends turn up among the 40 does not vary
    /// between runs.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 20, 20)]
    [InlineData(20, 25, 20, 24)]
    [InlineData(0, 3, 0, 2)]
    public void StackCountsStayInTheirRangeAndReachBothEnds(int min, int max, int lowest, int highest)
    {
        var table = OneRange(Group("STACK_6_PARTS", min, max));
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            var h = new Harness(seed, levels: table);
            h.Step();
            int n = Assert.Single(h.Manager.listStackData).StackNumber;
            Assert.InRange(n, lowest, highest);
            Assert.Equal(n, h.Manager.totalStack);
            Assert.Equal(n, h.PlacedStacks().Count);
            seen.Add(n);
        }
        Assert.Contains(lowest, seen);
        Assert.Contains(highest, seen);
    }

    [Fact]
    public void StackDataCopiesTheGroupAndSharesItsDeadlyList()
    {
        var h = new Harness(seed: 2, levels: ThreeGroups());
        h.Step();
        var configs = h.Manager.CurrentRange!.ListStackConfig;
        Assert.Equal(3, h.Manager.listStackData.Count);
        foreach (var data in h.Manager.listStackData)
        {
            // Groups are matched by kind, which works as long as each kind occurs once in the
            // range; a repeated kind would fail here.
            var c = Assert.Single(configs, c => c.StackType == data.StackType);
            // The list is the same object, so changing it through the stack data would change the
            // configuration too.
            Assert.Same(c.ListIndexOfDeadlyPart, data.ListIndexOfDeadlyPart);
            Assert.Equal(c.StackColor, data.StackColor);
            Assert.Equal(c.FirstStackAngle, data.StackAngle);
            Assert.Equal((float)c.RotationChangeAmount, data.RotationChangeAmount);
        }
    }

    [Fact]
    public void DeadlyIndicesBeyondThePartCountMarkNothing()
    {
        // The table loader refuses such indices, so the range is built in code, as a scene could hold it.
        var h = new Harness(seed: 1);
        // Replaced before the first Step, because the tower is built from whatever list the
        // manager holds then.
        h.Manager.listLevelConfig = new List<LevelConfig>
        {
            new()
            {
                minLevel = 1, maxLevel = int.MaxValue,
                listStackConfig =
                {
                    new StackConfig { minStackNumber = 4, maxStackNumber = 4, stackType = StackType.STACK_8_PARTS, listIndexOfDeadlyPart = { 8, 9, 1000 } },
                    new StackConfig { minStackNumber = 3, maxStackNumber = 3, stackType = StackType.STACK_6_PARTS, listIndexOfDeadlyPart = { 5, 6 } },
                },
            },
        };
        h.Step();

        var stacks = h.PlacedStacks();
        Assert.Equal(7, stacks.Count);
        foreach (var s in stacks)
        {
            var deadly = s.stackPartControls.Select((p, i) => (p, i)).Where(x => x.p.IsDeadlyPart).Select(x => x.i).ToList();
            // Six parts have indices 0 to 5, so 5 marks the last one and 6 marks nothing; with
            // eight parts, 8, 9 and 1000 all lie past index 7.
            Assert.Equal(s.StackType == StackType.STACK_6_PARTS ? new[] { 5 } : Array.Empty<int>(), deadly);
        }
    }
}
