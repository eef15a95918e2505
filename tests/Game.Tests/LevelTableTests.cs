using static Vellora.Game.Tests.TowerFixtures;

namespace Vellora.Game.Tests;

public class LevelTableTests
{
    [Fact]
    public void ShippedTableCoversEveryLevelFromOneUp()
    {
        var ranges = LevelTable.LoadDefault().Ranges;
        Assert.True(ranges.Count >= 10);
        var probes = new List<int> { 1, 2, int.MaxValue - 1 };
        foreach (var r in ranges) probes.AddRange(new[] { r.MinLevel, r.MaxLevel - 1, r.MaxLevel }.Where(l => l >= 1 && l < int.MaxValue));
        foreach (int level in probes) Assert.True(LevelConfig.RangeOf(ranges, level) is not null, $"level {level} has no range");
        Assert.Equal(1, ranges.Min(r => r.MinLevel));
        Assert.Equal(int.MaxValue, ranges.Max(r => r.MaxLevel));
    }

    [Fact]
    public void ShippedTableGetsHarderLevelByLevel()
    {
        var ranges = LevelTable.LoadDefault().Ranges.OrderBy(r => r.MinLevel).ToList();
        static float Stacks(LevelConfig r) => r.ListStackConfig.Sum(g => (g.MinStackNumber + Math.Max(g.MinStackNumber, g.MaxStackNumber - 1)) / 2f);
        static int Deadly(LevelConfig r) => r.ListStackConfig.Sum(g => g.ListIndexOfDeadlyPart.Count);
        static float Speed(LevelConfig r) => r.MinCenterPillarRotatingSpeed + r.MaxCenterPillarRotatingSpeed;

        for (int i = 1; i < ranges.Count; i++)
        {
            var (a, b) = (ranges[i - 1], ranges[i]);
            Assert.True(Stacks(b) >= Stacks(a), $"levels {b.MinLevel}+ have fewer stacks than {a.MinLevel}+");
            Assert.True(Deadly(b) >= Deadly(a), $"levels {b.MinLevel}+ have fewer deadly parts than {a.MinLevel}+");
            Assert.True(Speed(b) >= Speed(a), $"levels {b.MinLevel}+ turn slower than {a.MinLevel}+");
        }
        var (first, last) = (ranges[0], ranges[^1]);
        Assert.True(Stacks(last) > Stacks(first));
        Assert.True(Deadly(last) > Deadly(first));
        Assert.True(Speed(last) > Speed(first));
        // Every range must be playable with the stack templates the pool holds.
        foreach (var g in ranges.SelectMany(r => r.ListStackConfig))
            Assert.All(g.ListIndexOfDeadlyPart, i => Assert.InRange(i, 0, StackKinds.PartCount(g.StackType) - 1));
    }

    [Fact]
    public void MissingFieldsTakeTheValuesOfANewRecord()
    {
        string json = """
            [ { "maxLevel": 10, "listStackConfig": [ {} ] },
              { "minLevel": 10, "maxLevel": 2147483647, "listStackConfig": [] } ]
            """;
        var table = LevelTable.Parse(json, "bare");
        var range = table.Ranges[0];
        var (r0, g0) = (new LevelConfig(), new StackConfig());
        Assert.Equal((r0.MinLevel, r0.PlayerColor, r0.DeadlyPartColor, r0.BackgroundTopColor, r0.BackgroundBottomColor),
            (range.MinLevel, range.PlayerColor, range.DeadlyPartColor, range.BackgroundTopColor, range.BackgroundBottomColor));
        Assert.Equal((r0.MinCenterPillarRotatingSpeed, r0.MaxCenterPillarRotatingSpeed, r0.MinCenterPillarRotatingTime, r0.MaxCenterPillarRotatingTime),
            (range.MinCenterPillarRotatingSpeed, range.MaxCenterPillarRotatingSpeed, range.MinCenterPillarRotatingTime, range.MaxCenterPillarRotatingTime));
        var g = Assert.Single(range.ListStackConfig);
        Assert.Equal((g0.MinStackNumber, g0.MaxStackNumber, g0.StackType, g0.StackColor, g0.FirstStackAngle, g0.RotationChangeAmount),
            (g.MinStackNumber, g.MaxStackNumber, g.StackType, g.StackColor, g.FirstStackAngle, g.RotationChangeAmount));
        Assert.Empty(g.ListIndexOfDeadlyPart);
        // The new-record values themselves: 0..10, white, 30–100 °/s, 30–60 s; 20 stacks of 8 parts turning by 2.
        Assert.Equal((0, 10, 30f, 100f, 30f, 60f), (r0.minLevel, r0.maxLevel, r0.minCenterPillarRotatingSpeed, r0.maxCenterPillarRotatingSpeed, r0.minCenterPillarRotatingTime, r0.maxCenterPillarRotatingTime));
        Assert.Equal((20, 20, StackType.STACK_8_PARTS, 0f, 2), (g0.minStackNumber, g0.maxStackNumber, g0.stackType, g0.firstStackAngle, g0.rotationChangeAmount));
        Assert.Equal(Vellora.Engine.Color.White, r0.playerColor);
    }

    private const string Tail = """, { "minLevel": 10, "maxLevel": 2147483647, "listStackConfig": [] } ]""";

    private static string OneBadRange(string range) => "[ " + range + Tail;

    private static string OneBadGroup(string group) => OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "listStackConfig": [ { "stackType": "STACK_8_PARTS" }, """ + group + " ] }");

    public static TheoryData<string, string, string[]> BrokenTables => new()
    {
        { "not JSON", "[ { \"minLevel\": 1, ", new[] { "test.json", "not valid JSON" } },
        { "not a list", "{ \"levels\": [] }", new[] { "test.json", "list of level ranges" } },
        { "no ranges", "[]", new[] { "no level ranges" } },
        { "min above max", OneBadRange("""{ "minLevel": 9, "maxLevel": 3, "listStackConfig": [] }"""), new[] { "range 0", "'maxLevel'" } },
        { "empty range", OneBadRange("""{ "minLevel": 1, "maxLevel": 1, "listStackConfig": [] }"""), new[] { "range 0", "'maxLevel'" } },
        { "level not whole", OneBadRange("""{ "minLevel": 1.5, "maxLevel": 10, "listStackConfig": [] }"""), new[] { "range 0", "'minLevel'" } },
        { "speeds reversed", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "minCenterPillarRotatingSpeed": 90, "maxCenterPillarRotatingSpeed": 40, "listStackConfig": [] }"""), new[] { "range 0", "'minCenterPillarRotatingSpeed'" } },
        { "times reversed", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "minCenterPillarRotatingTime": 5, "maxCenterPillarRotatingTime": 2, "listStackConfig": [] }"""), new[] { "range 0", "'minCenterPillarRotatingTime'" } },
        { "phases never last", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "minCenterPillarRotatingTime": -1, "maxCenterPillarRotatingTime": 0, "listStackConfig": [] }"""), new[] { "range 0", "'maxCenterPillarRotatingTime'" } },
        { "no groups list", OneBadRange("""{ "minLevel": 1, "maxLevel": 10 }"""), new[] { "range 0", "'listStackConfig'" } },
        { "bad colour", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "playerColor": "red", "listStackConfig": [] }"""), new[] { "range 0", "'playerColor'" } },
        { "unknown kind", OneBadGroup("""{ "stackType": "STACK_7_PARTS" }"""), new[] { "range 0, stack group 1", "'stackType'", "STACK_7_PARTS" } },
        { "kind by number", OneBadGroup("""{ "stackType": "1" }"""), new[] { "range 0, stack group 1", "'stackType'" } },
        { "stack count reversed", OneBadGroup("""{ "minStackNumber": 12, "maxStackNumber": 11 }"""), new[] { "range 0, stack group 1", "'minStackNumber'" } },
        { "negative stack count", OneBadGroup("""{ "minStackNumber": -1, "maxStackNumber": 3 }"""), new[] { "range 0, stack group 1", "'minStackNumber'" } },
        { "deadly at part count", OneBadGroup("""{ "stackType": "STACK_8_PARTS", "listIndexOfDeadlyPart": [ 2, 8 ] }"""), new[] { "range 0, stack group 1", "'listIndexOfDeadlyPart'", "8" } },
        { "deadly beyond, kind given after", OneBadGroup("""{ "listIndexOfDeadlyPart": [ 6 ], "stackType": "STACK_6_PARTS" }"""), new[] { "range 0, stack group 1", "'listIndexOfDeadlyPart'" } },
        { "deadly negative", OneBadGroup("""{ "listIndexOfDeadlyPart": [ -1 ] }"""), new[] { "range 0, stack group 1", "'listIndexOfDeadlyPart'" } },
        { "every part deadly", OneBadGroup("""{ "stackType": "STACK_6_PARTS", "listIndexOfDeadlyPart": [ 0, 1, 2, 3, 4, 5 ] }"""), new[] { "range 0, stack group 1", "'listIndexOfDeadlyPart'" } },
        { "gap", """[ { "minLevel": 1, "maxLevel": 5, "listStackConfig": [] }, { "minLevel": 6, "maxLevel": 2147483647, "listStackConfig": [] } ]""", new[] { "range 1", "'minLevel'", "5" } },
        { "not from 1", """[ { "minLevel": 2, "maxLevel": 2147483647, "listStackConfig": [] } ]""", new[] { "range 0", "'minLevel'" } },
        { "short of the largest level", """[ { "minLevel": 1, "maxLevel": 50, "listStackConfig": [] }, { "minLevel": 50, "maxLevel": 900, "listStackConfig": [] } ]""", new[] { "range 1", "'maxLevel'", "900" } },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void BrokenTablesAreRefusedNamingRangeAndField(string why, string json, string[] mustSay)
    {
        var ex = Assert.Throws<LevelTableException>(() => LevelTable.Parse(json, "test.json"));
        foreach (var part in mustSay) Assert.True(ex.Message.Contains(part, StringComparison.Ordinal), $"{why}: \"{ex.Message}\" lacks \"{part}\"");
    }

    [Fact]
    public void OverlappingRangesAreAcceptedAndTheEarlierWins()
    {
        var table = LevelTable.Parse(Json(Range(1, int.MaxValue), Range(5, 9)), "overlap");
        Assert.Same(table.Ranges[0], LevelConfig.RangeOf(table.Ranges, 6));
    }

    [Fact]
    public void AMissingFileIsRefusedNamingThePath()
    {
        string path = Path.Combine(Path.GetTempPath(), $"vellora-missing-{Guid.NewGuid():N}.json");
        var ex = Assert.Throws<LevelTableException>(() => LevelTable.LoadFile(path));
        Assert.Contains(path, ex.Message);
    }
}
