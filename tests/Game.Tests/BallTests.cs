/*
 * Checks the ball's behaviour in a headless game: the order in which ball and manager start, what
 * a landing does, how the smash charge and immortal mode run, and death, revival and the paid
 * finish. A test builds its own world, drives it frame by frame through a press or release of the
 * finger, and reads the result from the ball, the manager, the effect pools and counters of sounds
 * and vibrations. Those counters only grow, so tests usually read them before the step in question
 * and compare the difference. Some tests put the ball just over a stack by hand, others let it
 * fall and wait for a state.
 */
using System.Globalization;
using System.Numerics;
using Vellora.Engine;
using static Vellora.Game.Tests.TowerFixtures;

namespace Vellora.Game.Tests;

public class BallTests
{
    /// <summary>
    /// The frame length behind the expected charges, speeds and frame counts below. Those numbers
    /// hold only while the harness ticks by the same amount; the one test that needs another length
    /// sets it on the harness and hands it to PlaceOver as well.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Held is pressed before the first frames, so it is long down at the landing.
    /// PressedOnLandingFrame goes down after the ball is placed and just before the step that lands
    /// it, and is expected to bounce like Up.
    /// </summary>
    public enum Finger { Up, Held, PressedOnLandingFrame }

    public enum Outcome { Bounce, Smash, Death }

    /// <summary>A tower of plain eight-part stacks, none of them deadly.</summary>
    private static LevelTable Plain(int stacks) => OneRange(Group("STACK_8_PARTS", stacks, stacks));

    /// <summary>
    /// The cast throws if the world runs on any other audio device; the counts of played clips come
    /// from this one.
    /// </summary>
    private static NullAudioDevice Device(Harness h) => (NullAudioDevice)h.World.Audio;

    private static SoundManager Sound => ServicesManager.Instance!.SoundManager;

    /// <summary>
    /// Holds selectors rather than clips, because the table is static while the sound manager is
    /// looked up through the current services at the time of the call. A sound added here is also
    /// checked for silence in the landing theory and after a completed level.
    /// </summary>
    private static readonly (string Name, Func<SoundManager, SoundClip?> Clip)[] Clips =
    {
        ("jump", s => s.jump),
        ("normalBreakStack", s => s.normalBreakStack),
        ("immortalBreakStack", s => s.immortalBreakStack),
        ("playerDied", s => s.playerDied),
        ("passedLevel", s => s.passedLevel),
    };

    /// <summary>
    /// The running total of one-shots of this clip on the harness's device. A clip that is not set
    /// ends the test with a null reference instead of counting as zero.
    /// </summary>
    private static int Shots(Harness h, Func<SoundManager, SoundClip?> clip) => Device(h).OneShotCount(clip(Sound)!.AudioClip!);

    private static Dictionary<string, int> AllShots(Harness h) => Clips.ToDictionary(c => c.Name, c => Shots(h, c.Clip));

    /// <summary>
    /// Counts the copies on show. A pool's list also keeps the hidden ones waiting for reuse, so
    /// its Count can be larger than this.
    /// </summary>
    private static int Active<T>(IEnumerable<T> pool) where T : Component => pool.Count(c => c.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Marks the whole ring of parts, so the outcome does not depend on which part has turned under
    /// the ball when it lands.
    /// </summary>
    private static void MakeDeadly(StackController stack)
    {
        foreach (var part in stack.stackPartControls) part.SetDeadlyPart(true);
    }

    private static float HalfHeight(PlayerController ball) => ball.meshRender!.Bounds.Size.Y * 0.5f;

    /// <summary>Puts the ball over <paramref name="top"/> falling at <paramref name="speed"/>, so that after the
    /// next frame's move its lowest point lies <paramref name="bottomAfterMove"/> above the top.</summary>
    private static void PlaceOver(PlayerController ball, float top, float bottomAfterMove, float speed, float dt)
    {
        // The distance the ball covers in the coming frame, s = v·t + ½·a·t². Subtracting it from
        // the wanted end height gives the start height: at speed -10 and a frame of 1/60 s the
        // first term is -0.167, so the ball starts at least that much above where it should end.
        // The dt given here must be the one the next step uses.
        float move = speed * dt + 0.5f * ball.fallDownVelocity * dt * dt;
        var p = ball.Transform.Position;
        ball.Transform.Position = new Vector3(p.X, top + HalfHeight(ball) + bottomAfterMove - move, p.Z);
        ball.currentJumpVelocity = speed;
    }

    /// <summary>
    /// Steps at least once before it asks, and returns the number of frames taken, counted from 1.
    /// The state is left exactly at the first frame where the condition holds, which lets callers
    /// check what has not happened yet. Running out of frames throws, so a condition that never
    /// comes true fails the test rather than hanging it.
    /// </summary>
    private static int StepUntil(Harness h, Func<bool> done, int limit = 60 * 30)
    {
        for (int f = 1; f <= limit; f++)
        {
            h.Step();
            if (done()) return f;
        }
        throw new Xunit.Sdk.XunitException($"not reached in {limit} frames");
    }

    /// <summary>
    /// The callback makes the manager first on purpose, so creation order alone would start it
    /// before the ball. The check for the preparing state before the tick shows that the living
    /// state comes from that one tick.
    /// </summary>
    [Fact]
    public void TheBallsSceneStartRunsBeforeTheInGameManagersEvenWhenTheManagerIsMadeFirst()
    {
        PlayerController? ball = null;
        IngameManager? manager = null;
        var world = BareWorld(w =>
        {
            manager = w.CreateObject("IngameManager").AddComponent<IngameManager>();
            ball = BallLayout.Add(w);
        });
        Assert.Equal(PlayerState.Player_Prepare, ball!.PlayerState);
        world.Tick(Dt);
        Assert.Equal(IngameState.Ingame_Playing, manager!.IngameState);
        // Had the ball started second, it would have fallen back to getting ready and stayed there.
        Assert.Equal(PlayerState.Player_Living, ball.PlayerState);
        Assert.False(ball.fireEffect!.GameObject.ActiveSelf);
        Assert.False(ball.explodeEffect!.GameObject.ActiveSelf);
    }

    // One landing on the top stack, from a place set by hand; counted over the landing frame and the one after.
    [Theory]
    [InlineData(false, Finger.Up, false, true, "jump", 1, 0, 1, Outcome.Bounce)]
    [InlineData(false, Finger.Up, false, false, "jump", 1, 0, 0, Outcome.Bounce)]
    [InlineData(false, Finger.PressedOnLandingFrame, false, true, "jump", 1, 0, 1, Outcome.Bounce)] // the finger counts from the next landing
    [InlineData(false, Finger.Held, false, true, "normalBreakStack", 0, 0, 1, Outcome.Smash)]      // the stack's own buzz
    [InlineData(false, Finger.Held, false, false, "normalBreakStack", 0, 0, 0, Outcome.Smash)]
    [InlineData(true, Finger.Up, true, true, "jump", 1, 0, 0, Outcome.Bounce)]                     // no buzz in immortal mode
    [InlineData(true, Finger.Held, true, true, "immortalBreakStack", 0, 1, 1, Outcome.Smash)]      // deadly parts break too
    [InlineData(false, Finger.Held, true, true, "playerDied", 0, 0, 1, Outcome.Death)]             // the 100 ms buzz, a frame later
    [InlineData(false, Finger.Held, true, false, "playerDied", 0, 0, 0, Outcome.Death)]
    public void ALandingBouncesSmashesOrKillsAsImmortalModeAndTheFingerSay(
        bool immortal, Finger finger, bool deadly, bool vibrate,
        string sound, int splashes, int fadingStacks, int vibrations, Outcome outcome)
    {
        var h = new Harness(seed: 5, levels: Plain(4));
        if (!vibrate) h.World.Prefs.SetInt(SoundManager.Vibrate_PPK, 0);
        if (finger == Finger.Held) h.World.Input.Press();
        h.Step(2); // still high above the top stack

        var ball = h.Ball;
        var effects = EffectManager.Instance!;
        // The stack is taken, made deadly and measured after the first steps and before the ball
        // is placed, with no frame in between, so the height and the parts are those the landing
        // meets.
        var stack = TowerTopDown(h)[0];
        if (deadly) MakeDeadly(stack);
        float top = stack.GetTopYAxis();
        ball.isImmortal = immortal;
        // A charge between empty and full tells the outcomes apart: a bounce lowers it to about
        // 0.083, a smash raises it to about 0.117, a death clears it to 0, and immortal mode
        // leaves it at 0.1.
        ball.currentTimeCount = 0.1f;
        PlaceOver(ball, top, bottomAfterMove: -0.1f, speed: -10f, Dt);
        if (finger == Finger.PressedOnLandingFrame) h.World.Input.Press();

        // Baselines are read after the set-up and right before the landing. The part under the
        // ball is noted now too, since the smash breaks the stack and the fading copy has to be
        // compared with where the part was.
        var shots = AllShots(h);
        int vib = Vibration.RequestCount;
        var expectedPart = stack.GetClosestStackPartController(ball.Transform.Position)!;
        var partPosition = expectedPart.Transform.Position;
        int broken = h.Manager.currentBrokenStack;

        h.Step();
        // Position, speed and charge are read between the two steps, because the second frame
        // moves the ball on and changes them. That second frame is still needed: a death's buzz
        // and the manager's change to the revive state come one frame after the landing.
        var landed = ball.Transform.Position;
        float speed = ball.currentJumpVelocity;
        float charge = ball.currentTimeCount;
        h.Step();

        var heard = AllShots(h);
        // Goes through the whole table, so the expected sound must play exactly once and the
        // others not at all.
        foreach (var (name, _) in Clips)
            Assert.True(heard[name] - shots[name] == (name == sound ? 1 : 0), $"{name}: {heard[name] - shots[name]} one-shots");
        Assert.Equal(vibrations, Vibration.RequestCount - vib);
        Assert.Equal(splashes, Active(effects.listSplashesTextureControl));
        Assert.Equal(splashes, Active(effects.listSplashesDustParticle));
        Assert.Equal(fadingStacks, Active(effects.listFadingStackControl));
        // The pools were empty: every effect shown is a fresh copy.
        Assert.Equal(splashes, effects.listSplashesTextureControl.Count);
        Assert.Equal(fadingStacks, effects.listFadingStackControl.Count);
        // Holds for all three outcomes: the height is recorded even when the stack breaks or
        // kills.
        Assert.Equal(top, ball.TargetY);

        switch (outcome)
        {
            case Outcome.Bounce:
                Assert.Equal(ball.jumpUpVelocity, speed);
                Assert.Equal(immortal ? 0.1f : 0.1f - Dt, charge, 1e-6);
                Assert.False(stack.IsShattered);
                Assert.Same(stack, ball.closestStackControl); // kept for the next bounce
                Assert.Equal(top, ball.closestYAxis);
                var splash = effects.listSplashesTextureControl[0];
                Assert.Same(stack.Transform, splash.Transform.Parent);
                // Where the ball came down, just over the top; it has turned with the stack since.
                var axis = stack.Transform.Position;
                var at = splash.Transform.Position;
                Assert.Equal(top + 0.05f, at.Y, 1e-4);
                // Turning about the stack's axis changes the splash's direction but not its
                // distance from the axis, so only the horizontal distance is compared.
                Assert.Equal(Flat(landed - axis).Length(), Flat(at - axis).Length(), 1e-4);
                var colour = ball.playerMaterial!.Color;
                var drawn = splash.spRender!.Color;
                // Alpha is left out of the comparison, because the splash fades while its colour
                // stays that of the ball.
                Assert.Equal((colour.R, colour.G, colour.B), (drawn.R, drawn.G, drawn.B));
                break;
            case Outcome.Smash:
                // A smash does not stop or slow the ball: its speed is the placed -10 plus one
                // frame of the fall's acceleration.
                Assert.Equal(-10f + ball.fallDownVelocity * Dt, speed, 1e-4); // falls on
                Assert.Equal(immortal ? 0.1f : 0.1f + Dt, charge, 1e-6);
                Assert.True(stack.IsShattered);
                Assert.Equal(broken + 1, h.Manager.currentBrokenStack);
                // The ball must let go of the broken stack, or its next landing would be measured
                // against one that is gone.
                Assert.NotSame(stack, ball.closestStackControl);
                if (fadingStacks > 0)
                    Assert.True(Vector3.Distance(partPosition, effects.listFadingStackControl[0].Transform.Position) < 1e-4f);
                break;
            case Outcome.Death:
                Assert.Equal(PlayerState.Player_Died, ball.PlayerState);
                // The first death in a fresh game leads to the revive offer; only a later one ends
                // the game.
                Assert.Equal(IngameState.Ingame_Revive, h.Manager.IngameState);
                Assert.Equal(0f, charge);
                Assert.Equal(top, ball.lastSavedYPos);
                Assert.False(stack.IsShattered);
                Assert.False(ball.meshRender!.Enabled);
                Assert.False(ball.trailEffect!.ActiveSelf);
                Assert.True(ball.explodeEffect!.GameObject.ActiveSelf);
                Assert.True(ball.explodeEffect.IsPlaying);
                break;
        }
    }

    /// <summary>
    /// Drops the height, leaving the horizontal plane in which the tower turns.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // bottomAfterMove: where the frame's move leaves the ball's lowest point, measured from the stack's top.
    [Theory]
    [InlineData(Dt, 0.09f, true)]
    [InlineData(Dt, 0.12f, false)]
    [InlineData(0.5f, -11f, true)]  // a long frame carries it past five stacks: it still lands on the first
    public void ALandingNeedsTheLowestPointWithinATenthAboveTheTopAndHasNoLowerBound(float dt, float bottomAfterMove, bool lands)
    {
        var h = new Harness(seed: 2, levels: Plain(8));
        h.Step();
        var ball = h.Ball;
        var stack = TowerTopDown(h)[0];
        float top = stack.GetTopYAxis();
        PlaceOver(ball, top, bottomAfterMove, speed: -20f, dt);
        // The same formula PlaceOver uses, run forward: the ball should end where the free fall
        // takes it. A landing that snapped the ball onto the stack would miss this height.
        float expectedY = ball.Transform.Position.Y + (-20f * dt + 0.5f * ball.fallDownVelocity * dt * dt);
        int jumps = Shots(h, s => s.jump);

        // Must equal the dt given to PlaceOver, otherwise the ball's lowest point would not end at
        // the distance the case names.
        h.Dt = dt;
        h.Step();

        Assert.Equal(expectedY, ball.Transform.Position.Y, 1e-4); // never put back on the top
        Assert.Equal(lands ? 1 : 0, Shots(h, s => s.jump) - jumps);
        Assert.Equal(lands, ball.currentJumpVelocity > 0f);
        // Without a landing the target height keeps its starting value of 0.
        Assert.Equal(lands ? top : 0f, ball.TargetY);
        Assert.All(h.PlacedStacks(), s => Assert.False(s.IsShattered));
    }

    /// <summary>
    /// Ten seconds at 0.6 s a bounce make about 16.7 bounces, hence 15 to 18. A splash that lasts
    /// up to 3 s is free again after five bounces, so six copies are enough; dust lasting 1 s needs
    /// two.
    /// </summary>
    [Fact]
    public void BouncingOnOneStackReusesTheSplashesAndAsksForNoOtherStack()
    {
        var h = new Harness(seed: 3, levels: Plain(3));
        h.StepSeconds(10f);
        var effects = EffectManager.Instance!;
        var top = TowerTopDown(h)[0];
        int bounces = Shots(h, s => s.jump);
        Assert.InRange(bounces, 15, 18); // 0.6 s up and down at the scene's speeds
        Assert.Same(top, h.Ball.closestStackControl);
        Assert.Equal(top.GetTopYAxis(), h.Ball.TargetY);
        // Splashes fade in up to 3 s and dust in 1 s, so a handful of copies serve every bounce.
        Assert.InRange(effects.listSplashesTextureControl.Count, 1, 6);
        Assert.InRange(effects.listSplashesDustParticle.Count, 1, 2);
        Assert.Empty(effects.listFadingStackControl);
        Assert.Equal(0, h.Manager.currentBrokenStack);
    }

    /// <summary>
    /// Runs through one whole cycle: charging by smashes, the switch to immortal mode, smashing
    /// deadly stacks, bouncing on one with the finger up, and the end of the mode. Thirty stacks
    /// leave some standing after roughly 18 charging smashes and 3 immortal ones.
    /// </summary>
    [Fact]
    public void HeldSmashesChargeImmortalModeWhichStartsOnTheFillingSmashAndLastsItsTime()
    {
        var h = new Harness(seed: 7, levels: Plain(30));
        var ball = h.Ball;
        float threshold = ball.timeCountToEnableImmortalMode;
        h.World.Input.Press();

        int smashes = 0;
        while (!ball.isImmortal)
        {
            float charge = ball.currentTimeCount;
            int broken = h.Manager.currentBrokenStack;
            h.Step();
            Assert.Equal(PlayerState.Player_Living, ball.PlayerState);
            Assert.True(h.Manager.currentBrokenStack - broken <= 1);
            // Frames spent falling between stacks must leave the charge as it was: only the smash
            // itself adds to it, one frame's worth each time.
            if (h.Manager.currentBrokenStack == broken)
            {
                Assert.Equal(charge, ball.currentTimeCount);
                Assert.False(ball.isImmortal);
                continue;
            }
            smashes++;
            Assert.Equal(smashes, Shots(h, s => s.normalBreakStack)); // the filling smash is a normal one too
            // The filling smash is left out here, because the charge then stops at the threshold
            // instead of growing by a full frame; its value is checked after the loop.
            if (!ball.isImmortal)
            {
                Assert.Equal(charge + Dt, ball.currentTimeCount, 1e-6);
                Assert.True(ball.currentTimeCount < threshold);
            }
            Assert.True(smashes < 25, "immortal mode never started");
        }

        Assert.InRange(smashes, 17, 19); // 0.3 s of charge at one frame per stack
        Assert.Equal(threshold, ball.currentTimeCount);
        Assert.Equal(0, Shots(h, s => s.immortalBreakStack));
        Assert.True(ball.fireEffect!.GameObject.ActiveSelf);
        Assert.True(ball.fireEffect.IsPlaying);

        // Immortal from here on: the next stacks are all deadly, and the held finger breaks them all the same.
        foreach (var s in h.PlacedStacks()) if (!s.IsShattered) MakeDeadly(s);
        // Counts on through both loops below, so that the total can be compared with the mode's
        // full length, within one frame for rounding.
        int framesImmortal = 0;
        while (Shots(h, s => s.immortalBreakStack) < 3)
        {
            h.Step();
            framesImmortal++;
            Assert.Equal(0f, ball.currentTimeCount);
        }
        Assert.Equal(PlayerState.Player_Living, ball.PlayerState);
        Assert.Equal(smashes + 3, h.Manager.currentBrokenStack);
        Assert.Equal(smashes, Shots(h, s => s.normalBreakStack));

        // The finger lifted, it bounces on a deadly stack without a buzz of its own, and the charge stays at 0.
        h.World.Input.Release();
        int jumps = Shots(h, s => s.jump), vib = Vibration.RequestCount;
        while (ball.isImmortal)
        {
            h.Step();
            framesImmortal++;
            Assert.True(framesImmortal < 400, "immortal mode never ended");
        }
        Assert.True(Shots(h, s => s.jump) - jumps >= 4);
        Assert.Equal(0, Vibration.RequestCount - vib);
        Assert.Equal(ball.immortalModeTime / Dt, framesImmortal, 1.01);
        Assert.Equal(0f, ball.currentTimeCount);
        // The fire stops giving off particles at once, but its object stays active until those in
        // the air have died out, which the next second covers.
        Assert.False(ball.fireEffect.IsEmitting);
        Assert.True(ball.fireEffect.GameObject.ActiveSelf);
        h.StepSeconds(1.05f);
        Assert.False(ball.fireEffect.GameObject.ActiveSelf);
        Assert.Equal(PlayerState.Player_Living, ball.PlayerState); // and the deadly stack it bounces on is harmless while the finger is up
    }

    /// <summary>
    /// With the finger down and the whole tower deadly, the first landing kills. StepUntil stops on
    /// the very frame of the death, so the manager can be seen still playing before the next step
    /// moves it to the revive state, and later to game over.
    /// </summary>
    [Fact]
    public void TheFirstDeathAsksForAReviveAFrameLaterTheRevivedBallBouncesOnThatStackAndTheSecondDeathEndsTheGame()
    {
        var h = new Harness(seed: 4, levels: Plain(3));
        var ball = h.Ball;
        h.World.Input.Press();
        h.Step();
        foreach (var s in h.PlacedStacks()) MakeDeadly(s);
        StepUntil(h, () => ball.PlayerState == PlayerState.Player_Died);
        var stack = TowerTopDown(h)[0];
        float top = stack.GetTopYAxis();
        Assert.Equal(top, ball.lastSavedYPos);
        Assert.Equal(IngameState.Ingame_Playing, h.Manager.IngameState); // not yet
        var stillAt = ball.Transform.Position;

        h.Step();
        Assert.Equal(IngameState.Ingame_Revive, h.Manager.IngameState);
        h.StepSeconds(2f);
        Assert.Equal(stillAt, ball.Transform.Position); // a dead ball stands still
        Assert.Equal(1, Shots(h, s => s.playerDied));

        // The finger goes up before the revival, because the ball comes back on the same deadly
        // stack and would die again on its first landing.
        h.World.Input.Release();
        h.Step();
        h.Manager.SetContinueGame();
        Assert.Equal(PlayerState.Player_Living, ball.PlayerState);
        // Only the height is set anew, to the one saved at death; the ball keeps its place across
        // the tower.
        Assert.Equal(top, ball.Transform.Position.Y);
        Assert.Equal((stillAt.X, stillAt.Z), (ball.Transform.Position.X, ball.Transform.Position.Z));
        Assert.True(ball.meshRender!.Enabled);
        Assert.True(ball.trailEffect!.ActiveSelf);
        Assert.False(ball.explodeEffect!.GameObject.ActiveSelf);

        int jumps = Shots(h, s => s.jump);
        h.Step();
        Assert.Equal(jumps + 1, Shots(h, s => s.jump)); // at once: its centre is at the top, so it has already landed
        Assert.Equal(ball.jumpUpVelocity, ball.currentJumpVelocity);
        Assert.Same(stack, ball.closestStackControl);
        Assert.False(stack.IsShattered);

        h.World.Input.Press();
        StepUntil(h, () => ball.PlayerState == PlayerState.Player_Died);
        Assert.Equal(IngameState.Ingame_Playing, h.Manager.IngameState);
        h.Step();
        Assert.Equal(IngameState.Ingame_GameOver, h.Manager.IngameState);
        Assert.Equal(2, Shots(h, s => s.playerDied));
    }

    /// <summary>
    /// Starting with money of 1 shows that the reward is added and does not replace the balance.
    /// Completion and payment fall on different frames: the balance is still 1 when the level
    /// completes, and the next step pays, fills in the text and starts the finish particles.
    /// </summary>
    [Fact]
    public void ClearingTheTowerCompletesTheLevelAndPaysTheRewardOnce()
    {
        var h = new Harness(seed: 9, levels: Plain(2));
        h.World.Prefs.SetFloat("Money", 1f);
        var ball = h.Ball;
        var finish = h.World.FindWithTag("Finish")!.GetComponent<ParticleSystem>()!;
        h.Step(); // the in-game view, which carries the reward text, is shown at the scene's start
        var label = h.World.FindWithTag("EarnMoney")!.Transform.ChildAt(2, 3, 0, 0, 1)!.GameObject.GetComponent<Text>()!;
        h.World.Input.Press();

        StepUntil(h, () => ball.PlayerState == PlayerState.Player_CompletedLevel);
        Assert.Equal(IngameState.Ingame_CompletedLevel, h.Manager.IngameState);
        Assert.Equal(1, Shots(h, s => s.passedLevel));
        Assert.Equal(ball.jumpUpVelocity, ball.currentJumpVelocity);
        Assert.Equal(1f, h.World.Prefs.GetFloat("Money", 0f));
        Assert.False(finish.IsPlaying);

        h.Step();
        // The amount is random within its range, so the balance and the text are checked against
        // what the ball says it paid.
        float paid = ball.RewardPaid;
        Assert.InRange(paid, 0.1f, 0.5f);
        Assert.Equal(1f + paid, h.World.Prefs.GetFloat("Money", 0f), 1e-5);
        Assert.Equal("$" + paid.ToString("F2", CultureInfo.InvariantCulture), label.Value);
        Assert.Matches(@"^\$0\.\d\d$", label.Value);
        Assert.Same(label, ball.EarnCoins);
        Assert.True(finish.IsPlaying);

        // It goes on bouncing on the bottom, silently, without splashes, and is never paid again.
        var shots = AllShots(h);
        int splashes = EffectManager.Instance!.listSplashesTextureControl.Count;
        float money = h.World.Prefs.GetFloat("Money", 0f);
        // The finger is still down through these three seconds, so holding it has no effect on a
        // ball that has finished the level.
        h.StepSeconds(3f);
        Assert.Equal(shots, AllShots(h));
        Assert.Equal(splashes, EffectManager.Instance.listSplashesTextureControl.Count);
        Assert.Equal(money, h.World.Prefs.GetFloat("Money", 0f));
        Assert.Equal(PlayerState.Player_CompletedLevel, ball.PlayerState);
        Assert.True(ball.Transform.Position.Y > h.Manager.bottomPillarTrans!.Position.Y - 0.5f);
    }
}
