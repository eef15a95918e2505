/*
 * Checks how LevelTable turns JSON into level ranges: that the shipped table covers all levels and
 * grows harder, that faulty tables are refused with a message naming the place, and that unusual
 * but allowed ones load. Most tests hand text to Parse along with a source name; those about files
 * write a uniquely named temporary file and delete it in a finally block. The broken tables are
 * mostly spliced together by OneBadRange and OneBadGroup, which surround one faulty record with
 * valid ones so that the refusal can be traced to it.
 */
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
        // A gap can begin only where some range ends, so trying each MaxLevel along with the
        // levels at the edges finds any. With [1, 5) and [6, 9), level 5 would fail. The largest
        // int is left out because an exclusive upper bound cannot include it.
        foreach (var r in ranges) probes.AddRange(new[] { r.MinLevel, r.MaxLevel - 1, r.MaxLevel }.Where(l => l >= 1 && l < int.MaxValue));
        foreach (int level in probes) Assert.True(LevelConfig.RangeOf(ranges, level) is not null, $"level {level} has no range");
        Assert.Equal(1, ranges.Min(r => r.MinLevel));
        Assert.Equal(int.MaxValue, ranges.Max(r => r.MaxLevel));
    }

    [Fact]
    public void ShippedTableGetsHarderLevelByLevel()
    {
        // Sorted by first level, because the comparison follows the player's progress, while the
        // order in the list decides which range wins an overlap.
        var ranges = LevelTable.LoadDefault().Ranges.OrderBy(r => r.MinLevel).ToList();
        // Mean number of stacks, with the upper bound exclusive: 20 to 25 counts as (20 + 24) / 2
        // = 22. For 20 to 20 the inner Max lifts 19 back to 20.
        static float Stacks(LevelConfig r) => r.ListStackConfig.Sum(g => (g.MinStackNumber + Math.Max(g.MinStackNumber, g.MaxStackNumber - 1)) / 2f);
        // Counts the listed indices once per group, however many stacks the group has.
        static int Deadly(LevelConfig r) => r.ListStackConfig.Sum(g => g.ListIndexOfDeadlyPart.Count);
        // The sum of both bounds is twice their mean, which is enough for comparing two ranges.
        static float Speed(LevelConfig r) => r.MinCenterPillarRotatingSpeed + r.MaxCenterPillarRotatingSpeed;

        for (int i = 1; i < ranges.Count; i++)
        {
            var (a, b) = (ranges[i - 1], ranges[i]);
            // Neighbours may be equal, so a plateau is allowed; the strict comparisons after the
            // loop make sure that the table as a whole still rises.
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
        // The first range leaves out minLevel and holds an empty group, so nearly all its values
        // must come from defaults. The second is there because a table has to reach the largest
        // level to be accepted.
        string json = """
            [ { "maxLevel": 10, "listStackConfig": [ {} ] },
              { "minLevel": 10, "maxLevel": 2147483647, "listStackConfig": [ {} ] } ]
            """;
        var table = LevelTable.Parse(json, "bare");
        var range = table.Ranges[0];
        // Compared with fresh records first, so the reader and the classes cannot drift apart; the
        // literal values further down then pin the defaults themselves.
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

    /// <summary>
    /// Starts with a comma and closes the list, so it follows one range. It takes over at level 10,
    /// which is why a range under test that is otherwise sound ends at 10: another end would leave
    /// a gap or an overlap.
    /// </summary>
    private const string Tail = """, { "minLevel": 10, "maxLevel": 2147483647, "listStackConfig": [ {} ] } ]""";

    /// <summary>
    /// The range under test comes first, so messages must call it range 0.
    /// </summary>
    private static string OneBadRange(string range) => "[ " + range + Tail;

    /// <summary>
    /// A valid group stands in front of the faulty one, so the message has to say stack group 1,
    /// which also proves that the index is counted and not fixed at 0.
    /// </summary>
    private static string OneBadGroup(string group) => OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "listStackConfig": [ { "stackType": "STACK_8_PARTS" }, """ + group + " ] }");

    /// <summary>
    /// Each row holds a label, the table text and the fragments its refusal must contain. Some rows
    /// break two rules at once: a range from 9 to 3 also leaves a gap before level 10, yet its own
    /// maxLevel must be named. Where the kind is given after the deadly indices, 6 is still refused
    /// for a stack of six parts, so the check cannot depend on the order of the fields. Counts over
    /// a limit must be reported together with that limit, such as 600 and 500.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenTables => new()
    {
        { "not JSON", "[ { \"minLevel\": 1, ", new[] { "test.json", "not valid JSON" } },
        { "not a list", "{ \"levels\": [] }", new[] { "test.json", "list of level ranges" } },
        { "no ranges", "[]", new[] { "no level ranges" } },
        { "min above max", OneBadRange("""{ "minLevel": 9, "maxLevel": 3, "listStackConfig": [ {} ] }"""), new[] { "range 0", "'maxLevel'" } },
        { "empty range", OneBadRange("""{ "minLevel": 1, "maxLevel": 1, "listStackConfig": [ {} ] }"""), new[] { "range 0", "'maxLevel'" } },
        { "level not whole", OneBadRange("""{ "minLevel": 1.5, "maxLevel": 10, "listStackConfig": [ {} ] }"""), new[] { "range 0", "'minLevel'" } },
        { "speeds reversed", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "minCenterPillarRotatingSpeed": 90, "maxCenterPillarRotatingSpeed": 40, "listStackConfig": [ {} ] }"""), new[] { "range 0", "'minCenterPillarRotatingSpeed'" } },
        { "times reversed", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "minCenterPillarRotatingTime": 5, "maxCenterPillarRotatingTime": 2, "listStackConfig": [ {} ] }"""), new[] { "range 0", "'minCenterPillarRotatingTime'" } },
        { "phases never last", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "minCenterPillarRotatingTime": -1, "maxCenterPillarRotatingTime": 0, "listStackConfig": [ {} ] }"""), new[] { "range 0", "'maxCenterPillarRotatingTime'" } },
        { "no groups list", OneBadRange("""{ "minLevel": 1, "maxLevel": 10 }"""), new[] { "range 0", "'listStackConfig'" } },
        { "bad colour", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "playerColor": "red", "listStackConfig": [ {} ] }"""), new[] { "range 0", "'playerColor'" } },
        { "unknown kind", OneBadGroup("""{ "stackType": "STACK_7_PARTS" }"""), new[] { "range 0, stack group 1", "'stackType'", "STACK_7_PARTS" } },
        { "kind by number", OneBadGroup("""{ "stackType": "1" }"""), new[] { "range 0, stack group 1", "'stackType'" } },
        { "stack count reversed", OneBadGroup("""{ "minStackNumber": 12, "maxStackNumber": 11 }"""), new[] { "range 0, stack group 1", "'minStackNumber'" } },
        { "negative stack count", OneBadGroup("""{ "minStackNumber": -1, "maxStackNumber": 3 }"""), new[] { "range 0, stack group 1", "'minStackNumber'" } },
        { "deadly at part count", OneBadGroup("""{ "stackType": "STACK_8_PARTS", "listIndexOfDeadlyPart": [ 2, 8 ] }"""), new[] { "range 0, stack group 1", "'listIndexOfDeadlyPart'", "8" } },
        { "deadly beyond, kind given after", OneBadGroup("""{ "listIndexOfDeadlyPart": [ 6 ], "stackType": "STACK_6_PARTS" }"""), new[] { "range 0, stack group 1", "'listIndexOfDeadlyPart'" } },
        { "deadly negative", OneBadGroup("""{ "listIndexOfDeadlyPart": [ -1 ] }"""), new[] { "range 0, stack group 1", "'listIndexOfDeadlyPart'" } },
        { "every part deadly", OneBadGroup("""{ "stackType": "STACK_6_PARTS", "listIndexOfDeadlyPart": [ 0, 1, 2, 3, 4, 5 ] }"""), new[] { "range 0, stack group 1", "'listIndexOfDeadlyPart'" } },
        { "gap", """[ { "minLevel": 1, "maxLevel": 5, "listStackConfig": [ {} ] }, { "minLevel": 6, "maxLevel": 2147483647, "listStackConfig": [ {} ] } ]""", new[] { "range 1", "'minLevel'", "5" } },
        { "not from 1", """[ { "minLevel": 2, "maxLevel": 2147483647, "listStackConfig": [ {} ] } ]""", new[] { "range 0", "'minLevel'" } },
        { "misspelt group field", OneBadGroup("""{ "maxStackNumbr": 30 }"""), new[] { "range 0, stack group 1", "'maxStackNumbr'", "'maxStackNumber'" } },
        { "misspelt range field", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "playerColour": "#FFFFFF", "listStackConfig": [ {} ] }"""), new[] { "range 0", "'playerColour'", "'playerColor'" } },
        { "unknown root field", "{ \"ranges\": [], \"rangez\": [] }", new[] { "'rangez'", "'ranges'" } },
        { "two kinds as flags", OneBadGroup("""{ "stackType": "STACK_6_PARTS, STACK_8_PARTS" }"""), new[] { "range 0, stack group 1", "'stackType'" } },
        { "no groups at all", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "listStackConfig": [] }"""), new[] { "range 0", "'listStackConfig'", "empty tower" } },
        { "groups of no stacks", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "listStackConfig": [ { "minStackNumber": 0, "maxStackNumber": 0 }, { "minStackNumber": 0, "maxStackNumber": 1 } ] }"""), new[] { "range 0", "'listStackConfig'", "empty tower" } },
        { "shortest phase negative", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "minCenterPillarRotatingTime": -2, "listStackConfig": [ {} ] }"""), new[] { "range 0", "'minCenterPillarRotatingTime'", "above 0" } },
        { "shortest phase zero", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "minCenterPillarRotatingTime": 0, "listStackConfig": [ {} ] }"""), new[] { "range 0", "'minCenterPillarRotatingTime'" } },
        { "huge group", OneBadGroup("""{ "minStackNumber": 100000, "maxStackNumber": 100000 }"""), new[] { "range 0, stack group 1", "'maxStackNumber'", "250" } },
        { "a billion stacks", OneBadGroup("""{ "minStackNumber": 0, "maxStackNumber": 1000000000 }"""), new[] { "range 0, stack group 1", "'maxStackNumber'", "250" } },
        { "too many stacks a level", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "listStackConfig": [ { "minStackNumber": 200, "maxStackNumber": 200 }, { "minStackNumber": 200, "maxStackNumber": 200 }, { "minStackNumber": 200, "maxStackNumber": 200 } ] }"""), new[] { "range 0", "'listStackConfig'", "600", "500" } },
        { "too many groups", OneBadRange("""{ "minLevel": 1, "maxLevel": 10, "listStackConfig": [ """ + string.Join(", ", Enumerable.Repeat("{ \"minStackNumber\": 1, \"maxStackNumber\": 1 }", 10_000)) + " ] }"), new[] { "range 0", "'listStackConfig'", "10000", "100" } },
        { "too many ranges", "[ " + string.Join(", ", Enumerable.Range(1, 1500).Select(i => $"{{ \"minLevel\": {i}, \"maxLevel\": {i + 1}, \"listStackConfig\": [ {{}} ] }}")) + " ]", new[] { "1500", "1000" } },
        { "too many deadly indices", OneBadGroup("{ \"listIndexOfDeadlyPart\": [ " + string.Join(", ", Enumerable.Repeat("1", 65)) + " ] }"), new[] { "range 0, stack group 1", "'listIndexOfDeadlyPart'", "64" } },
        { "short of the largest level", """[ { "minLevel": 1, "maxLevel": 50, "listStackConfig": [ {} ] }, { "minLevel": 50, "maxLevel": 900, "listStackConfig": [ {} ] } ]""", new[] { "range 1", "'maxLevel'", "900" } },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void BrokenTablesAreRefusedNamingRangeAndField(string why, string json, string[] mustSay)
    {
        // Throws accepts this exact type and no other, so an exception from the JSON reader that
        // slipped through unwrapped would fail the test.
        var ex = Assert.Throws<LevelTableException>(() => LevelTable.Parse(json, "test.json"));
        // The label and the whole message go into the failure text, since the rows share this one
        // test.
        foreach (var part in mustSay) Assert.True(ex.Message.Contains(part, StringComparison.Ordinal), $"{why}: \"{ex.Message}\" lacks \"{part}\"");
    }

    [Fact]
    public void WhatTheRecordsAllowStaysAllowedWithWarningsForLikelyMistakes()
    {
        // Overlap (the earlier wins), a missing field taking its new-record value, a range starting at 0,
        // a group of 0 stacks beside one that has some, and the limits themselves.
        var table = LevelTable.Parse("""
            [ { "minLevel": 0, "maxLevel": 20, "listStackConfig": [ { "minStackNumber": 0, "maxStackNumber": 0 }, {} ] },
              { "minLevel": 10, "maxLevel": 2147483647, "listStackConfig": [ { "minStackNumber": 250, "maxStackNumber": 250 }, { "minStackNumber": 249, "maxStackNumber": 251 } ] },
              { "minLevel": 30, "maxLevel": 40, "listStackConfig": [ {} ] } ]
            """, "allowed");
        // The second range sits right at the limits: 249 to 251 excludes 251, so its groups reach
        // 250 stacks each and 500 together, the largest numbers the broken tables name as allowed.
        Assert.Equal(3, table.Ranges.Count);
        // The empty group beside the one without stacks takes the default of 20.
        Assert.Equal(20, table.Ranges[0].ListStackConfig[1].MaxStackNumber);
        // The upper bound is exclusive, so a table ending at the largest int has its last level
        // one below, and that int itself is not covered.
        Assert.Equal(int.MaxValue - 1, table.LastLevel);
        Assert.False(table.Covers(int.MaxValue));
        // Collection wants exactly these three warnings in this order. Range 1 shares levels 10 to
        // 19 with [0, 20), and [30, 40) lies wholly inside range 1, so it could never be picked.
        Assert.Collection(table.Warnings,
            w => Assert.Contains("range 0: levels 0 to 0 are below 1", w),
            w => Assert.Contains("range 1: levels 10 to 19 are also in range 0", w),
            w => Assert.Contains("range 2: every level is also in range 1", w));
        // The shipped table must load without a warning, so an overlap or an unreachable range
        // added to it by mistake fails here.
        Assert.Empty(LevelTable.LoadDefault().Warnings);
    }

    [Fact]
    public void TheLargestTableTheFileLimitAllowsLoadsWithinASecond()
    {
        // Five stacks a group keep a full range within the stack limit: the 100 groups named in
        // the broken tables come to 500.
        var group = "{ \"minStackNumber\": 5, \"maxStackNumber\": 5, \"listIndexOfDeadlyPart\": [ 1 ] }";
        var groups = string.Join(",", Enumerable.Repeat(group, LevelTable.MaxGroupsPerRange));
        var ranges = new List<string>();
        // Starts at 2 for the brackets around the list.
        long size = 2;
        for (int i = 0; i < LevelTable.MaxRanges; i++)
        {
            // The doubled braces leave the literal text {MAX}, filled in below. Ranges join
            // without gaps: the first runs from 1 to 10, the second from 10 to 20.
            var range = $"{{ \"minLevel\": {(i == 0 ? 1 : i * 10)}, \"maxLevel\": {{MAX}}, \"listStackConfig\": [ {groups} ] }}";
            // The 20 spare characters cover the comma and the longer number put into the last
            // range, so the finished file stays within the limit.
            if (size + range.Length + 20 > LevelTable.MaxFileBytes) break;
            ranges.Add(range.Replace("{MAX}", (i * 10 + 10).ToString()));
            size += range.Length + 20;
        }
        // Stretches the last range to the largest level, without which the table would be refused.
        // With three ranges the text looked for is 3 * 10 - 10 + 10 = 30, the end the loop gave
        // it.
        ranges[^1] = ranges[^1].Replace($"\"maxLevel\": {ranges.Count * 10 - 10 + 10}", $"\"maxLevel\": {int.MaxValue}");
        // The random name keeps test runs that share the temporary folder from touching each
        // other's file.
        string path = Path.Combine(Path.GetTempPath(), $"vellora-large-{Guid.NewGuid():N}.json");
        try
        {
            File.WriteAllText(path, "[" + string.Join(",", ranges) + "]");
            // Guards the test's own premise: the file must fill at least nine tenths of the limit,
            // or the timing would say little about the largest table.
            Assert.InRange(new FileInfo(path).Length, LevelTable.MaxFileBytes * 9 / 10, LevelTable.MaxFileBytes);
            LevelTable.LoadFile(path); // the first load also compiles the reader
            // The best of three: a test run beside others shares the machine.
            double best = double.MaxValue;
            LevelTable? table = null;
            // Stops at the first run under a second, so the further runs happen only when the
            // machine was slow.
            for (int run = 0; run < 3 && best >= 1; run++)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                table = LevelTable.LoadFile(path);
                best = Math.Min(best, clock.Elapsed.TotalSeconds);
            }
            Assert.Equal(ranges.Count, table!.Ranges.Count);
            Assert.True(best < 1, $"{new FileInfo(path).Length} bytes took {best:0.000} s");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void OverlappingRangesAreAcceptedAndTheEarlierWins()
    {
        var table = LevelTable.Parse(Json(Range(1, int.MaxValue, Group()), Range(5, 9, Group())), "overlap");
        // Level 6 is in both ranges, and the narrower one comes second: being first in the list
        // counts, not fitting more closely. Same checks for that very record.
        Assert.Same(table.Ranges[0], LevelConfig.RangeOf(table.Ranges, 6));
    }

    [Fact]
    public void AFileWithAByteOrderMarkStillLoadsAndOnlyRegularFilesOfBoundedSizeAreRead()
    {
        string path = Path.Combine(Path.GetTempPath(), $"vellora-bom-{Guid.NewGuid():N}.json");
        try
        {
            // Asks for the byte order mark explicitly; it puts three bytes in front of the JSON
            // that the loader has to get past.
            File.WriteAllText(path, Json(Range(1, int.MaxValue, Group())), new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            Assert.Single(LevelTable.LoadFile(path).Ranges);

            // Makes the file one byte too long without writing that much. The using block closes
            // it before LoadFile opens it again. What it then holds is no valid JSON either, so a
            // message about 2 MB shows that the size is judged first.
            using (var f = File.OpenWrite(path)) f.SetLength(LevelTable.MaxFileBytes + 1);
            Assert.Contains("2 MB", Assert.Throws<LevelTableException>(() => LevelTable.LoadFile(path)).Message);
            // A device that yields zeros without end and has no useful length, so a size check
            // alone would not stop the read; it has to be refused for its kind.
            Assert.Contains("regular file", Assert.Throws<LevelTableException>(() => LevelTable.LoadFile("/dev/zero")).Message);
        }
        finally
        {
            // File.Delete does not complain about a missing file, so this also works when the
            // first write failed.
            File.Delete(path);
        }
    }

    [Fact]
    public void AMissingFileIsRefusedNamingThePath()
    {
        string path = Path.Combine(Path.GetTempPath(), $"vellora-missing-{Guid.NewGuid():N}.json");
        // A missing file must come out as the table's own exception and not as the one from the
        // file system, so callers can handle all refusals alike.
        var ex = Assert.Throws<LevelTableException>(() => LevelTable.LoadFile(path));
        Assert.Contains(path, ex.Message);
    }
}
