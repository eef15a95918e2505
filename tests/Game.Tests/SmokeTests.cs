/*
 * Builds a seeded level and checks after two frames that its tower is complete and play has begun.
 */
namespace Vellora.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void TowerBuilds()
    {
        var h = new Harness(seed: 3);
        h.Step(2);
        var stacks = h.PlacedStacks();
        Assert.Equal(h.Manager.totalStack, stacks.Count);
        Assert.True(stacks.Count > 10);
        Assert.Equal(IngameState.Ingame_Playing, h.Manager.IngameState);
    }
}
