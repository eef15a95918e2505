/*
 * Tests which stack the pool hands out and when it makes a new one. A stack is free while it is
 * inactive; asking for one does not activate it, so the caller has to do that to claim it. The
 * first step of a Harness builds the tower and so fills listStackControl, and later requests are
 * judged by identity and by how far that list grows.
 */
using System.Numerics;
using Vellora.Engine;
using static Vellora.Game.Tests.TowerFixtures;

namespace Vellora.Game.Tests;

public class StackPoolTests
{
    [Fact]
    public void AFreeStackIsHandedOutUntilItIsActivated()
    {
        // No group of six parts: the measuring stack stays free in the pool.
        var h = new Harness(seed: 1, levels: OneRange(Group("STACK_8_PARTS", 3, 3)));
        h.Step();
        var pool = h.Pool;
        // The count is taken after the tower is built, so growth from here on comes from the
        // test's own requests.
        int made = pool.listStackControl.Count;

        var a = pool.GetStackController(StackType.STACK_6_PARTS)!;
        var b = pool.GetStackController(StackType.STACK_6_PARTS)!;
        Assert.Same(a, b);
        Assert.Same(pool.listStackControl[0], a); // the one made to measure the pillar
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(made, pool.listStackControl.Count);

        // Every stack of eight parts is placed: a new copy, even though a stack of six is free.
        var placed = h.PlacedStacks();
        var c = pool.GetStackController(StackType.STACK_8_PARTS)!;
        Assert.DoesNotContain(c, placed);
        Assert.Equal(StackType.STACK_8_PARTS, c.StackType);
        Assert.Equal(made + 1, pool.listStackControl.Count);
        Assert.Same(c, pool.listStackControl[^1]);
        Assert.False(c.GameObject.ActiveSelf);
        // A new copy stands at the world's root with no offset or turn, so the caller has to place
        // it.
        Assert.Null(c.Transform.Parent);
        Assert.Equal(Vector3.Zero, c.Transform.Position);
        Assert.Equal(Quaternion.Identity, c.Transform.Rotation);
        Assert.Equal(8, c.stackPartControls.Length);
        // The copy has parts of its own; shared ones would carry marks and poses over to the
        // template.
        Assert.NotSame(pool.stackTemplates.First(t => t.StackType == StackType.STACK_8_PARTS).stackPartControls[0], c.stackPartControls[0]);
        // Still inactive, the new copy is itself free now, so the next request finds it and makes
        // no other.
        Assert.Same(c, pool.GetStackController(StackType.STACK_8_PARTS));
    }

    [Fact]
    public void AShatteringStackReturnsToThePoolAfterOneSecond()
    {
        var h = new Harness(seed: 1, levels: OneRange(Group("STACK_8_PARTS", 3, 3)));
        h.Step();
        var pool = h.Pool;
        var smashed = TowerTopDown(h)[1];
        int made = pool.listStackControl.Count;

        smashed.ShatterAllParts();
        // The smashed stack is still active while its parts fly, so the pool cannot give it out
        // and makes one more.
        var whileFlying = pool.GetStackController(StackType.STACK_8_PARTS)!;
        Assert.NotSame(smashed, whileFlying);
        // Claims the new copy. Left inactive, it would be free too and could be returned below in
        // place of the smashed stack.
        whileFlying.GameObject.SetActive(true);

        h.StepSeconds(1.1f);
        Assert.Same(smashed, pool.GetStackController(StackType.STACK_8_PARTS));
        Assert.Equal(made + 1, pool.listStackControl.Count);
    }

    [Fact]
    public void AKindWithoutTemplateGivesNoStackAndTheTowerLeavesItOut()
    {
        // The groups ask for 3 + 4 + 2 = 9 stacks, and the four of twelve parts will have no
        // template.
        var table = OneRange(Group("STACK_8_PARTS", 3, 3), Group("STACK_12_PARTS", 4, 4), Group("STACK_8_PARTS", 2, 2));
        var h = new Harness(seed: 6, levels: table);
        // The template has to go before the first step, because that step builds the tower.
        h.Pool.stackTemplates = h.Pool.stackTemplates.Where(t => t.StackType != StackType.STACK_12_PARTS).ToArray();
        h.Step();

        // This request comes on top of those made by the build, and the log must still hold a
        // single error line.
        Assert.Null(h.Pool.GetStackController(StackType.STACK_12_PARTS));
        Assert.Single(h.World.Log.RecentLines, l => l.Contains("[error]") && l.Contains("STACK_12_PARTS")); // said once, not once a stack
        var tower = TowerTopDown(h);
        // 3 + 2 stacks remain, at heights −1, −3, −5, −7 and −9 whichever group is drawn first.
        Assert.Equal(5, tower.Count);
        Assert.Equal(5, h.Manager.totalStack);
        Assert.All(tower, s => Assert.Equal(StackType.STACK_8_PARTS, s.StackType));
        // The missing stacks leave no hole in the tower.
        for (int k = 0; k < tower.Count; k++)
            Assert.Equal(-1f - 2f * k, tower[k].Transform.Position.Y, 3);
        Assert.Equal(IngameState.Ingame_Playing, h.Manager.IngameState);
    }
}
