/*
 * Tests the tower that the first step of a Harness builds from a level table: order, place, turn,
 * colours and marks of the stacks, the pillar's size, the side of the sun, a level without a
 * range, and the build time at the table's limits. The build draws the group order and counts from
 * the seed into listStackData, and the placed stacks have to follow that list from the top down.
 * Values the build changes are therefore read before the step, and the results after it.
 */
using System.Numerics;
using Vellora.Engine;
using static Vellora.Game.Tests.TowerFixtures;

namespace Vellora.Game.Tests;

public class TowerAssemblyTests
{
    [Fact]
    public void StacksHangOneUnderAnotherTurnedColouredAndMarked()
    {
        var h = new Harness(seed: 9, levels: ThreeGroups());
        h.Step();
        var m = h.Manager;
        var range = m.CurrentRange!;
        var pillar = m.centerPillarControl!.Transform;
        var tower = TowerTopDown(h);

        Assert.Equal(45, m.totalStack);
        Assert.Equal(45, tower.Count);
        // The groups may come in any order, so each is traced back to its place in the table by
        // its kind. Sorted, the indices must be 0, 1, 2: no group lost and none used twice.
        Assert.Equal(new[] { 0, 1, 2 }, m.listStackData.Select(d => range.ListStackConfig.FindIndex(c => c.StackType == d.StackType)).Order());
        Assert.Equal(range.DeadlyPartColor, m.deadlyStackPartMaterial!.Color);

        // k counts stacks through the whole tower and sets the height; i starts again in each
        // group and sets the turn.
        int k = 0;
        var groupMaterials = new List<Material>();
        foreach (var data in m.listStackData)
        {
            Material? groupMaterial = null;
            for (int i = 0; i < data.StackNumber; i++, k++)
            {
                var s = tower[k];
                Assert.Equal(data.StackType, s.StackType);
                var p = s.Transform.Position;
                // The spacing runs on across group borders: stack 20 stands at y = −41 whichever
                // group it belongs to.
                Assert.True(Vector3.Distance(new Vector3(0, -1 - 2 * k, 4), p) < 1e-3f, $"stack {k} at {p}");
                Assert.Same(pillar, s.Transform.Parent);
                // With a StackAngle of 350 and a change of −4, the stack at i = 3 stands at 338,
                // which is compared as −22.
                Assert.Equal(Signed(data.StackAngle + data.RotationChangeAmount * i), Yaw(s.Transform.Rotation), 2);
                // The pillar above it is stretched along y, so the stack's local scale has to
                // cancel that for its world scale to stay 1.
                Assert.True(Vector3.Distance(Vector3.One, s.Transform.LossyScale) < Eps, $"stack {k} scaled {s.Transform.LossyScale}");
                for (int part = 0; part < s.stackPartControls.Length; part++)
                {
                    var pc = s.stackPartControls[part];
                    bool deadly = data.ListIndexOfDeadlyPart.Contains(part);
                    Assert.Equal(deadly, pc.IsDeadlyPart);
                    // Deadly parts share one material across the tower. They are skipped here so
                    // that they never become the group's reference material.
                    if (deadly) { Assert.Same(m.deadlyStackPartMaterial, pc.meshRenderer!.Material); continue; }
                    // The first harmless part met in the group sets the reference for the parts
                    // after it, in this stack and the next ones.
                    groupMaterial ??= pc.meshRenderer!.Material;
                    Assert.Same(groupMaterial, pc.meshRenderer!.Material); // one material per group, shared by its stacks
                }
            }
            Assert.Equal(data.StackColor, groupMaterial!.Color);
            groupMaterials.Add(groupMaterial);
        }
        Assert.Equal(3, groupMaterials.Distinct().Count());
        Assert.Equal(-89f, tower[^1].Transform.Position.Y, 3);

        // Pillar: 2 × 44 + 0.5 + its own y + 5.5 high, the bottom pillar 5.5 less deep, keeping its x and z.
        Assert.Equal(StackTemplates.Height, h.Pool.listStackControl[0].GetYSize(), 5);
        float yp = pillar.Position.Y;
        Assert.Equal(new Vector3(1, 94 + yp, 1), pillar.LocalScale);
        Assert.Equal(new Vector3(0, -88.5f - yp, 4), m.bottomPillarTrans!.LocalPosition);
        // The measuring stack of six parts is the first one of its kind placed.
        var measure = h.Pool.listStackControl[0];
        Assert.Same(tower.First(s => s.StackType == StackType.STACK_6_PARTS), measure);
        // 45 entries for 45 stacks: the measuring stack is put to use in the tower and no spare is
        // made.
        Assert.Equal(45, h.Pool.listStackControl.Count);
    }

    /// <summary>
    /// Every group has its own kind, so a list of kinds tells the drawn order. Twelve seeds stand
    /// for twelve attempts.
    /// </summary>
    [Fact]
    public void GroupOrderAndCountsChangeFromAttemptToAttempt()
    {
        var table = OneRange(Group("STACK_6_PARTS", 2, 6), Group("STACK_8_PARTS", 2, 6), Group("STACK_12_PARTS", 2, 6));
        var orders = new HashSet<string>();
        var counts = new HashSet<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var h = new Harness(seed, levels: table);
            h.Step();
            var kinds = h.Manager.listStackData.Select(d => d.StackType).ToList();
            Assert.Equal(3, kinds.Distinct().Count()); // every group once
            orders.Add(string.Join(",", kinds));
            // Sorted by kind first, so that a mere change of order does not pass for a change of
            // counts.
            counts.Add(string.Join(",", h.Manager.listStackData.OrderBy(d => d.StackType).Select(d => d.StackNumber)));
            // The tower follows the drawn order.
            var towerKinds = TowerTopDown(h).Select(s => s.StackType).Distinct().ToList();
            Assert.Equal(kinds, towerKinds);
        }
        // Three groups can stand in six orders, and at least three of them have to turn up.
        Assert.True(orders.Count > 2, $"orders seen: {string.Join(" | ", orders)}");
        Assert.True(counts.Count > 2, $"counts seen: {string.Join(" | ", counts)}");
    }

    [Fact]
    public void TheSunStandsOnTheSideTheFirstDrawPicks()
    {
        var sides = new HashSet<float>();
        for (int seed = 1; seed <= 8; seed++)
        {
            var h = new Harness(seed);
            var sun = h.Manager.sunTrans!;
            // Read before the step, since the build may flip the sign of x.
            var before = sun.LocalPosition;
            h.Step();
            // A new generator with the same seed repeats the build's first draw. Any draw added to
            // the build ahead of the sun's breaks this.
            float r = new Rng(seed).Value; // the build's first draw
            // Above 0.5 the sun keeps its x; at 0.5 or below x is mirrored. Height and depth stay.
            var expected = new Vector3(before.X * (r > 0.5f ? 1 : -1), before.Y, before.Z);
            Assert.Equal(expected, sun.LocalPosition);
            sides.Add(MathF.Sign(sun.LocalPosition.X));
        }
        // Both signs have to appear within the eight seeds. A sun at x = 0 would fail here, as its
        // sign is always 0.
        Assert.Equal(2, sides.Count);
    }

    [Fact]
    public void ALevelNoRangeCoversGivesAnEmptyStillTowerThatIsPlayed()
    {
        var h = new Harness(seed: 1, testingLevel: -3);
        var m = h.Manager;
        var pillar = m.centerPillarControl!.Transform;
        // Kept before the first step, because a build with a range would change the pillar's
        // scale, the bottom pillar and the deadly colour.
        var (scale, bottom, deadlyColour) = (pillar.LocalScale, m.bottomPillarTrans!.Position, m.deadlyStackPartMaterial!.Color);
        IngameState? heard = null;
        WithStateLog(log =>
        {
            h.Step();
            // Exactly one state change may be heard during the first step; the check after the log
            // closes says which.
            heard = Assert.Single(log);
        });
        // More frames give the pillar time to turn, so the identity rotation below shows that it
        // stands still.
        h.Step(30);

        Assert.Equal(IngameState.Ingame_Playing, heard);
        Assert.Null(m.CurrentRange);
        Assert.Equal(0, m.totalStack);
        Assert.Empty(m.listStackData);
        Assert.Empty(h.PlacedStacks());
        Assert.Equal(scale, pillar.LocalScale);
        Assert.Equal(Quaternion.Identity, pillar.Rotation);
        Assert.Equal(bottom, m.bottomPillarTrans.Position);
        Assert.Equal(deadlyColour, m.deadlyStackPartMaterial.Color);
        // With no stack to land on, the bottom pillar's height is the answer and best is null.
        Assert.Equal(bottom.Y, m.GetTopYAxisOfClosestPlatform(out var best));
        Assert.Null(best);
    }
}

/// <summary>
/// Guards the build time at the largest stack count the table's limits name, so raising those
/// limits or slowing the build shows up here.
/// </summary>
public class TowerLimitTests
{
    [Fact]
    public void TheTallestTowerATableMayAskForBuildsWithinASecond()
    {
        // The second group takes what the first leaves of the level's limit, so the two add up to
        // MaxStacksPerLevel. Equal minimum and maximum fix the counts whatever the seed.
        var table = TowerFixtures.OneRange(
            TowerFixtures.Group("STACK_16_PARTS", LevelTable.MaxStacksPerGroup, LevelTable.MaxStacksPerGroup, deadly: new[] { 1, 5 }),
            TowerFixtures.Group("STACK_12_PARTS", LevelTable.MaxStacksPerLevel - LevelTable.MaxStacksPerGroup, LevelTable.MaxStacksPerLevel - LevelTable.MaxStacksPerGroup));
        var h = new Harness(levels: table);
        // Started after the harness is made, so parsing the table and setting up the world are not
        // timed.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        h.Step(); // the first frame builds the tower
        // The full count is checked first, so a build that is quick because it left stacks out
        // does not pass.
        Assert.Equal(LevelTable.MaxStacksPerLevel, h.Manager.totalStack);
        Assert.True(clock.Elapsed.TotalSeconds < 1, $"{LevelTable.MaxStacksPerLevel} stacks took {clock.Elapsed.TotalSeconds:0.00} s to build");
    }
}
