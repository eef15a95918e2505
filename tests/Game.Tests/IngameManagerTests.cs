using System.Numerics;
using Vellora.Engine;
using static Vellora.Game.Tests.TowerFixtures;

namespace Vellora.Game.Tests;

public class IngameManagerTests
{
    [Fact]
    public void EveryStateChangeIsAnnouncedOnceAndAtOnce()
    {
        var h = new Harness(seed: 4);
        var m = h.Manager;
        Assert.Equal(IngameState.Ingame_GameOver, m.IngameState);

        var seenInside = new List<IngameState>();
        Action<IngameState> second = _ => seenInside.Add(m.IngameState);
        WithStateLog(heard =>
        {
            IngameManager.GameStateChanged += second;
            try
            {
                var steps = new (string op, Action act, IngameState[] raised)[]
                {
                    ("scene start", () => h.Step(), new[] { IngameState.Ingame_Playing }),
                    ("PlayingGame again", m.PlayingGame, Array.Empty<IngameState>()),
                    ("Revive", m.Revive, new[] { IngameState.Ingame_Revive }),
                    ("SetContinueGame", m.SetContinueGame, new[] { IngameState.Ingame_Playing }),
                    ("GameOver", m.GameOver, new[] { IngameState.Ingame_GameOver }),
                    ("GameOver twice", m.GameOver, Array.Empty<IngameState>()),
                    ("PlayingGame after game over", m.PlayingGame, new[] { IngameState.Ingame_Playing }),
                    ("CompletedLevel", m.CompletedLevel, new[] { IngameState.Ingame_CompletedLevel }),
                    ("CompletedLevel twice", m.CompletedLevel, Array.Empty<IngameState>()),
                };
                foreach (var (op, act, raised) in steps)
                {
                    heard.Clear();
                    seenInside.Clear();
                    act();
                    Assert.True(raised.SequenceEqual(heard), $"{op}: heard [{string.Join(", ", heard)}]");
                    // The second handler ran too, after the first, and saw the new state already stored.
                    Assert.Equal(raised, seenInside);
                    if (raised.Length > 0) Assert.Equal(raised[^1], m.IngameState);
                }
                Assert.True(m.IsRevived);
            }
            finally { IngameManager.GameStateChanged -= second; }
        });
    }

    [Fact]
    public void HandlersRunInSubscriptionOrder()
    {
        var h = new Harness(seed: 1);
        var order = new List<string>();
        Action<IngameState> a = _ => order.Add("a"), b = _ => order.Add("b");
        IngameManager.GameStateChanged += a;
        IngameManager.GameStateChanged += b;
        try
        {
            h.Step();
            IngameManager.GameStateChanged -= a;
            h.Manager.Revive();
        }
        finally
        {
            IngameManager.GameStateChanged -= a;
            IngameManager.GameStateChanged -= b;
        }
        Assert.Equal(new[] { "a", "b", "b" }, order);
        h.Manager.GameOver(); // with only the starting handler left, raising still works
    }

    // saved: null = no key yet (first run).
    [Theory]
    [InlineData(null, 0, 1, 1, 2)]
    [InlineData(12, 0, 12, 12, 13)]
    [InlineData(30, 7, 7, 30, 30)]      // a testing level is played whatever is saved, and never saved
    [InlineData(null, 7, 7, 1, 1)]      // the first run stores 1 even then
    [InlineData(5, -3, -3, 5, 5)]       // a negative testing level counts too (and no range covers it)
    [InlineData(2147483646, 0, 2147483646, 2147483646, 2147483646)] // the last level a range holds is not raised into a negative
    [InlineData(0, 0, 1, 1, 2)]         // a saved level below 1 would play an empty tower: it is corrected
    [InlineData(-5, 0, 1, 1, 2)]
    public void SavedLevelIsReadStoredAndRaised(int? saved, int testing, int played, int savedAfterStart, int savedAfterCompletion)
    {
        var prefs = new PreferenceStore(null, Log.Null);
        if (saved is int s) prefs.SetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, s);
        var h = new Harness(seed: 1, testingLevel: testing, prefs: prefs);
        h.Step();
        Assert.Equal(played, h.Manager.CurrentLevel);
        Assert.Equal(savedAfterStart, prefs.GetInt(PlayerPrefsKey.SAVED_LEVEL_PPK));
        Assert.Same(LevelConfig.RangeOf(h.Manager.listLevelConfig, played), h.Manager.CurrentRange);
        h.Manager.CompletedLevel();
        Assert.Equal(savedAfterCompletion, prefs.GetInt(PlayerPrefsKey.SAVED_LEVEL_PPK));
    }

    [Fact]
    public void CompletionActivatesAndPlaysTheCelebration()
    {
        var h = new Harness(seed: 1);
        h.Step();
        var effects = h.Manager.completedLevelEffects;
        Assert.NotEmpty(effects);
        Assert.All(effects, e => Assert.False(e.GameObject.ActiveSelf)); // put away at scene start
        h.Manager.CompletedLevel();
        Assert.All(effects, e => Assert.True(e.GameObject.ActiveInHierarchy && e.IsPlaying));
    }

    [Fact]
    public void LevelProgressCountsBrokenStacksOverTheTower()
    {
        var h = new Harness(seed: 3, levels: ThreeGroups());
        h.Step();
        Assert.Equal(45, h.Manager.totalStack);
        var tower = TowerTopDown(h);
        tower[0].ShatterAllParts();
        Assert.Equal(1, h.Manager.currentBrokenStack);
        Assert.Equal(1f / 45f, h.Manager.LevelProgress);
        foreach (var s in tower.Skip(1)) s.ShatterAllParts();
        Assert.Equal(45, h.Manager.currentBrokenStack);
        Assert.Equal(1f, h.Manager.LevelProgress);
    }

    [Fact]
    public void LandingSearchFindsTheHighestWholeStack()
    {
        var h = new Harness(seed: 5, levels: OneRange(Group("STACK_8_PARTS", 6, 6)));
        h.Step();
        var m = h.Manager;
        var tower = TowerTopDown(h);

        // The free measuring stack rests in the pool at y = 0, above the tower: inactive, so never the answer.
        Assert.True(h.Pool.listStackControl[0].Transform.Position.Y > tower[0].Transform.Position.Y);
        Assert.Equal(tower[0].GetTopYAxis(), m.GetTopYAxisOfClosestPlatform(out var best));
        Assert.Same(tower[0], best);
        Assert.Equal(tower[0].Transform.Position.Y + 0.25f, tower[0].GetTopYAxis(), 4);

        // A stack that is shattering is still active but never the answer.
        tower[0].ShatterAllParts();
        Assert.True(tower[0].GameObject.ActiveInHierarchy);
        m.GetTopYAxisOfClosestPlatform(out best);
        Assert.Same(tower[1], best);

        // Two whole stacks at exactly the same height: the one the engine lists first.
        var listed = h.PlacedStacks().Where(s => !s.IsShattered).ToList();
        var (early, late) = (listed[1], listed[3]);
        foreach (var s in new[] { late, early }) s.Transform.Position = new Vector3(0, 50, 4);
        Assert.Equal(early.Transform.Position.Y, late.Transform.Position.Y);
        m.GetTopYAxisOfClosestPlatform(out best);
        Assert.Same(early, best);

        // Every stack broken: no stack, and the bottom pillar's own position, not its top.
        foreach (var s in tower.Skip(1)) s.ShatterAllParts();
        float bottomY = m.bottomPillarTrans!.Position.Y;
        Assert.Equal(bottomY, m.GetTopYAxisOfClosestPlatform(out best));
        Assert.Null(best);
        h.StepSeconds(1.2f);
        Assert.Empty(h.PlacedStacks());
        Assert.Equal(bottomY, m.GetTopYAxisOfClosestPlatform(out best));
        Assert.Null(best);
    }

    [Fact]
    public void ANewManagerOrPoolReplacesTheOldOne()
    {
        var h = new Harness(seed: 1);
        var cases = new (Func<Component?> instance, Func<GameObject, Component> add)[]
        {
            (() => IngameManager.Instance, go => go.AddComponent<IngameManager>()),
            (() => PoolManager.Instance, go => go.AddComponent<PoolManager>()),
        };
        foreach (var (instance, add) in cases)
        {
            var old = instance()!;
            var newer = add(h.World.CreateObject("second"));
            Assert.Same(newer, instance());
            Assert.True(old.GameObject.IsDestroyed);
            h.World.Destroy(newer.GameObject);
            Assert.Null(instance());
        }
        // A reload makes fresh ones.
        h.World.Scenes.LoadNow(IngameScene.Name);
        Assert.NotNull(IngameManager.Instance);
        Assert.False(IngameManager.Instance!.GameObject.IsDestroyed);
        Assert.NotNull(PoolManager.Instance);
    }
}
