/*
 * Runs the game frame by frame through a Harness and then reads scene objects to see what the
 * player would be shown. Level tests press and hold through Holding or build a Harness directly,
 * while the shop and chest tests begin on the home scene through Started. Loops that wait for a
 * state have a frame limit, and the assertion after them fails if the state was not reached. A
 * value that must change or come back is read before the event, so the order of reads and steps
 * matters.
 */
using System.Numerics;
using Vellora.Engine;
using static Vellora.Game.Tests.ScreenKit;

namespace Vellora.Game.Tests;

/// <summary>The big moments and the screens' finishing touches, seen from their objects: fire mode, the death
/// shatter, the payout's coins, the level's colours on the pillar and finish, the ball's shadow, the shop's
/// pictures, the chest's wait and the payment panel's reason.</summary>
public class LookTests
{
    /// <summary>A tall tower without a deadly part: held, it goes into fire mode with rings left to smash.</summary>
    private static readonly Lazy<LevelTable> Harmless = new(() => LevelTable.Parse(
        """{"ranges":[{"minLevel":1,"maxLevel":2147483647,"listStackConfig":[{"minStackNumber":40,"maxStackNumber":40,"stackType":"STACK_8_PARTS","stackColor":"#14C9BE"}]}]}""",
        "harmless"));

    /// <summary>Holds the pointer from the first frame (level 1 is cleared this way, through fire mode).</summary>
    private static Harness Holding(int level, int seed = 3, LevelTable? levels = null)
    {
        var h = new Harness(seed, testingLevel: level, levels: levels);
        // One step runs before the press, so the caller's next Step is the first to see the
        // pointer down. Nothing here lets go again: a test that needs the hold to end must call
        // Release itself.
        h.Step();
        h.World.Input.Press();
        return h;
    }

    [Fact]
    public void Fire_mode_glows_and_scorches_what_it_smashes_and_the_ball_gets_its_own_look_back()
    {
        var h = Holding(1, levels: Harmless.Value);
        var ball = h.Ball;
        // Kept as a reference, because the end of the test asks for this very material instance
        // and not for one that looks alike.
        var own = ball.meshRender!.Material;
        for (int f = 0; f < 600 && !ball.isImmortal; f++) h.Step();
        Assert.True(ball.isImmortal);
        int broken = h.Manager.currentBrokenStack;
        // Waits for two more stacks to break after fire mode began, so that parts smashed in fire
        // mode exist when the scorched material is looked for.
        for (int f = 0; f < 120 && h.Manager.currentBrokenStack < broken + 2; f++) h.Step();
        Assert.NotSame(own, ball.meshRender.Material);
        Assert.Equal(ShaderKind.SelfIlluminated, ball.meshRender.Material!.Shader);
        var parts = new List<StackPartController>();
        h.World.FindObjectsOfType(parts);
        Assert.Contains(parts, p => p.meshRenderer!.Material == FireLook.Scorched);

        // The immortal smash's ring sits on the tower's axis, whichever part it was placed at.
        var fading = h.World.FindObjectOfType<FadingStackController>()!;
        // The ring's place is taken from the centre of its rendered bounds and compared with the
        // axis in X and Z to two decimals; height is left out.
        var ring = fading.ring!.GameObject.GetComponent<MeshRenderer>()!.Bounds.Center;
        var axis = h.Manager.centerPillarControl!.Transform.Position;
        Assert.Equal(axis.X, ring.X, 2);
        Assert.Equal(axis.Z, ring.Z, 2);

        // Fire mode can run out once the hold ends. The extra step after the loop gives the ball a
        // full frame with isImmortal false before its material is compared.
        h.World.Input.Release();
        for (int f = 0; f < 400 && ball.isImmortal; f++) h.Step();
        h.Step();
        Assert.Same(own, ball.meshRender.Material);
    }

    [Fact]
    public void A_death_shatters_the_ball_into_shards_and_shakes_the_picture_not_the_camera()
    {
        var h = Holding(2);
        var camera = h.World.Renderables.MainCamera!;
        for (int f = 0; f < 600 && h.Ball.PlayerState != PlayerState.Player_Died; f++) h.Step();
        Assert.Equal(PlayerState.Player_Died, h.Ball.PlayerState);
        // Read on the frame the death is seen. Three frames later the position must be exactly
        // equal while ShakeOffset is not zero, which shows that the shake stays out of the
        // camera's transform.
        var cameraAt = camera.Transform.Position;
        h.Step(3);
        // Shards are found by name, BallShard0 upwards. A missing one comes back as null and fails
        // the pattern in the next assertion, just as an inactive one does. The list is kept so
        // that the same objects can be checked once their lifetime is over.
        var shards = Enumerable.Range(0, BallShatter.ShardCount).Select(i => h.World.Find("BallShard" + i)).ToList();
        Assert.All(shards, s => Assert.True(s is { ActiveInHierarchy: true }));
        // It is enough that the farthest shard has left the ball by more than 0.2 units.
        Assert.True(shards.Max(s => Vector3.Distance(s!.Transform.Position, h.Ball.Transform.Position)) > 0.2f);
        Assert.NotEqual(Vector2.Zero, camera.ShakeOffset);
        Assert.Equal(cameraAt, camera.Transform.Position);

        h.StepSeconds(BallShatter.Lifetime + 0.1f);
        Assert.All(shards, s => Assert.False(s!.ActiveInHierarchy));
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
    }

    [Fact]
    public void Completion_sends_coins_into_a_counter_that_ends_on_the_new_balance()
    {
        var h = Holding(1);
        // The balance must be set before the level completes, since the counter is expected to
        // start from it with "$2.00".
        h.World.Prefs.SetFloat(Wallet.MoneyKey, 2f);
        for (int f = 0; f < 900 && h.Manager.IngameState != IngameState.Ingame_CompletedLevel; f++) h.Step();
        Assert.Equal(IngameState.Ingame_CompletedLevel, h.Manager.IngameState);
        h.Step(4);
        var shower = h.World.FindObjectOfType<CoinShower>()!;
        Assert.True(shower.counter!.ActiveSelf);
        Assert.Equal("$2.00", shower.label!.Value);
        // Two moments of one flight: 0.3 seconds on, at least one coin is active, and 1.5 seconds
        // after that none may be left.
        h.StepSeconds(0.3f);
        Assert.Contains(shower.coins, c => c.GameObject.ActiveSelf);
        h.StepSeconds(1.5f);
        // The size of the payout is not fixed here. Whatever balance was stored has to exceed 2
        // and match the label, so 2.35 would need "$2.35"; the invariant culture keeps the point
        // as decimal separator on every machine.
        float balance = h.World.Prefs.GetFloat(Wallet.MoneyKey, 0f);
        Assert.True(balance > 2f);
        Assert.Equal("$" + balance.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), shower.label.Value);
        Assert.DoesNotContain(shower.coins, c => c.GameObject.ActiveSelf);
        // The pillar holds nothing any more and has faded away.
        Assert.False(h.Manager.centerPillarControl!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void The_pillar_and_the_finish_take_the_levels_colours_and_the_shadow_lies_on_the_ring_under_the_ball()
    {
        var h = new Harness(seed: 2, testingLevel: 8);
        h.Step(30);
        var range = h.Manager.CurrentRange!;
        var pillar = h.Manager.centerPillarControl!.GetComponent<MeshRenderer>()!.Material!.Color;
        // The pillar is mixed from the range's first stack colour and the finish from its last,
        // each with its own share passed to Mix. Colours are compared exactly, so changing either
        // share in the game means changing it here.
        Assert.Equal(LevelPalette.Mix(range.ListStackConfig[0].StackColor, Color.White, 0.62f), pillar);
        var finish = h.Manager.bottomPillarTrans!.GameObject.GetComponent<MeshRenderer>()!.Material!.Color;
        Assert.Equal(LevelPalette.Mix(range.ListStackConfig[^1].StackColor, Color.White, 0.18f), finish);

        var shadow = h.World.Find("BallShadow")!;
        Assert.True(shadow.GetComponent<MeshRenderer>()!.Enabled);
        // The expected height is the top of the closest platform plus BallShadow.Lift, so it
        // follows the tower and needs no fixed number.
        float top = h.Manager.GetTopYAxisOfClosestPlatform(out _);
        Assert.Equal(top + BallShadow.Lift, shadow.Transform.Position.Y, 3);
        Assert.Equal(h.Ball.Transform.Position.X, shadow.Transform.Position.X, 3);
    }

    [Fact]
    public void The_shop_turns_each_skins_own_mesh_greys_the_locked_ones_and_marks_the_one_in_use()
    {
        // Saved level 5 and skin index 2 decide the expectations below: which skins are locked,
        // and which slot reads "IN USE".
        var h = Started(HomeScene.Name, savedLevel: 5, (PlayerPrefTag.SkinIndex, 2));
        var shop = Vm.Transform.Find("ShopPanel")!.GameObject.GetComponent<ShopPanel>()!;
        shop.Open();
        h.Step(2);
        var previews = shop.items.Select(i => i.GameObject.GetComponentInChildren<SkinPreview>()!).ToArray();
        var meshes = previews.Select(p => p.picture!.Mesh).ToArray();
        // As many distinct meshes as there are skins means that no two skins share a picture.
        Assert.Equal(SkinMeshes.Count, meshes.Distinct().Count());
        var turn = previews[0].picture!.Rotation;
        h.Step(10);
        Assert.NotEqual(turn, previews[0].picture!.Rotation);

        for (int i = 0; i < SkinMeshes.Count; i++)
        {
            // A skin whose target level equals the saved level counts as unlocked: with level 5, a
            // target of 5 is open and a target of 6 is grey and reads "LEVEL 6".
            bool locked = ShopLayout.TargetLevels[i] > 5;
            Assert.Equal(locked ? 0f : 1f, previews[i].picture!.Saturation);
            if (locked) Assert.Equal($"LEVEL {ShopLayout.TargetLevels[i]}", previews[i].status!.Value);
        }
        Assert.Equal("IN USE", previews[2].status!.Value);
        Assert.Equal("UNLOCKED", previews[1].status!.Value);
        Assert.Equal("FREE", previews[0].status!.Value);
    }

    [Fact]
    public void The_waiting_chest_tells_when_the_next_one_comes_and_the_payment_panel_says_why_it_cannot_send()
    {
        var h = Started(HomeScene.Name, savedLevel: 1);
        var opened = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        // The view's clock is replaced, so the count-down depends on these fixed moments and not
        // on the machine's time. One second of the 7200 has passed, which leaves 7199, shown as
        // 1:59:59.
        Vm.Clock = () => opened.AddSeconds(1);
        h.World.Prefs.SetString(ViewManager.LastRewardDateKey, ViewManager.EncodeRewardDate(opened));
        h.World.Prefs.SetInt(ViewManager.RewardAvailableKey, 1);
        h.Step(2);
        var wait = h.World.FindObjectOfType<ChestCountdown>()!;
        Assert.Equal("NEXT CHEST\n1:59:59", wait.label!.Value);
        // 7139 seconds have passed and 61 are left, so the label must carry one minute and pad
        // both minutes and seconds: 0:01:01.
        Vm.Clock = () => opened.AddSeconds(7200 - 61);
        h.Step();
        Assert.Equal("NEXT CHEST\n0:01:01", wait.label.Value);

        // Exactly 150 is still refused, which pins the limit as "more than"; 150.5 clears the
        // reason on the next frame, without the panel being opened again.
        h.World.Prefs.SetFloat(Wallet.MoneyKey, 150f);
        var money = Vm.Transform.Find("PaymentPanel")!.GameObject.GetComponent<MoneyManager>()!;
        RewardsLayout.OpenPaymentPanel(money);
        h.Step();
        Assert.Equal("MORE THAN $150 NEEDED: YOU HAVE $150.00", money.reason!.Value);
        h.World.Prefs.SetFloat(Wallet.MoneyKey, 150.5f);
        h.Step();
        Assert.Equal("", money.reason.Value);
    }
}
