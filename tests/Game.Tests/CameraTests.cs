/*
 * Runs the game frame by frame and checks how the camera follows the ball down the tower, plus the
 * separate rotator component. The first two tests build a Harness, which must exist before the
 * Camera and CameraY shortcuts are read because they go through the static controller instance.
 * They drive the game by pressing and releasing the input, then compare the camera's height with
 * the ball's TargetY plus originalDistance. The rotator test needs no tower and ticks a bare world
 * instead.
 */
using System.Numerics;
using Vellora.Engine;
using static Vellora.Game.Tests.TowerFixtures;

namespace Vellora.Game.Tests;

public class CameraTests
{
    /// <summary>
    /// Must match the time one Harness step advances, because the revive test recomputes a single
    /// camera step with it.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static LevelTable Plain(int stacks) => OneRange(Group("STACK_8_PARTS", stacks, stacks));

    private static CameraController Camera => CameraController.Instance!;

    private static float CameraY => Camera.Transform.Position.Y;

    [Fact]
    public void TheCameraKeepsItsStartingHeightOverTheBallStaysStillOnBouncesAndStepsDownOneSpacingAfterASmash()
    {
        var h = new Harness(seed: 6, levels: Plain(6));
        // Measured before the first step, so it is the gap of the untouched scene that
        // originalDistance has to reproduce.
        float startGap = Camera.Transform.Position.Y - h.Ball.Transform.Position.Y;
        h.Step();
        Assert.Equal(startGap, Camera.originalDistance, 1e-5);
        float distance = Camera.originalDistance;

        // Bouncing on the top stack: once it has caught up, the camera does not move however often the ball lands.
        var stacks = TowerTopDown(h);
        float firstTop = stacks[0].GetTopYAxis(), secondTop = stacks[1].GetTopYAxis();
        h.StepSeconds(1.5f);
        Assert.Equal(firstTop, h.Ball.TargetY);
        float settled = CameraY;
        Assert.Equal(h.Ball.TargetY + distance, settled, 1e-3);
        float lowest = settled, highest = settled;
        for (int f = 0; f < 180; f++)
        {
            h.Step();
            lowest = MathF.Min(lowest, CameraY);
            highest = MathF.Max(highest, CameraY);
        }
        Assert.InRange(highest - lowest, 0f, 1e-4f);

        // One smash: nothing moves until the ball lands on the next stack, then the camera slides down one spacing.
        h.World.Input.Press();
        StepUntil(h, () => h.Manager.currentBrokenStack == 1);
        h.World.Input.Release();
        float atSmash = CameraY;
        // The condition runs after each step, so it also checks the camera in every frame before
        // the landing. The landing frame itself is exempt, since the slide may begin there.
        StepUntil(h, () =>
        {
            if (h.Ball.TargetY == firstTop) Assert.Equal(atSmash, CameraY, 1e-4);
            return h.Ball.TargetY != firstTop;
        });
        Assert.Equal(secondTop, h.Ball.TargetY);
        float target = h.Ball.TargetY + distance;
        lowest = CameraY;
        for (int f = 0; f < 60; f++)
        {
            h.Step();
            lowest = MathF.Min(lowest, CameraY);
        }
        Assert.Equal(1, h.Manager.currentBrokenStack); // it bounced on the second stack
        Assert.Equal(settled - h.Manager.stackSpace, CameraY, 1e-3);
        Assert.True(lowest >= target - 1e-4f, $"overshot to {lowest} past {target}");
    }

    [Fact]
    public void ADeathStopsTheCameraMidSlideAndItsVelocityCarriesIntoTheSlideAfterTheRevive()
    {
        var h = new Harness(seed: 8, levels: Plain(8));
        h.World.Input.Press();
        h.Step();
        // Four stacks smashed at full speed leave the camera well behind when the fifth kills the ball.
        MakeDeadly(TowerTopDown(h)[4]);

        Vector3 before;
        // Each pass stores the position just before its step, so on exit it holds the camera as it
        // was one frame before the death.
        do
        {
            before = Camera.Transform.Position;
            h.Step();
        }
        while (h.Ball.PlayerState != PlayerState.Player_Died);
        Assert.Equal(before, Camera.Transform.Position); // not even the death frame moves it
        var stoppedAt = Camera.Transform.Position;
        var velocity = Camera.velocity;
        float distance = Camera.originalDistance;
        // These two checks guard the rest of the test: with the camera already at its target, or
        // nearly at rest, carried velocity could not be told from a fresh start.
        Assert.True(stoppedAt.Y - (h.Ball.TargetY + distance) > 0.5f, "the camera had already caught up");
        Assert.True(velocity.Y < -1f, $"velocity {velocity}");

        h.StepSeconds(2f);
        Assert.Equal(IngameState.Ingame_Revive, h.Manager.IngameState);
        Assert.Equal(stoppedAt, Camera.Transform.Position);
        Assert.Equal(velocity, Camera.velocity);

        h.World.Input.Release();
        h.Manager.SetContinueGame();
        h.Step();
        var target = new Vector3(stoppedAt.X, h.Ball.TargetY + distance, stoppedAt.Z);
        // SmoothDamp updates the velocity passed by ref, so each of the two calls gets its own
        // variable.
        var carried = velocity;
        var fromRest = Vector3.Zero;
        var expected = MathUtil.SmoothDamp(stoppedAt, target, ref carried, Camera.smoothTime, Dt);
        var restart = MathUtil.SmoothDamp(stoppedAt, target, ref fromRest, Camera.smoothTime, Dt);
        Assert.True(Vector3.Distance(expected, Camera.Transform.Position) < 1e-5f, $"{Camera.Transform.Position}, expected {expected}");
        Assert.True(Vector3.Distance(restart, expected) > 1e-3f); // the carried velocity made a difference
    }

    [Fact]
    public void TheRotatorTurnsItsObjectTenDegreesASecondTowardsDecreasingYaw()
    {
        CameraRotator? rotator = null;
        var world = BareWorld(w => rotator = w.CreateObject("Turning").AddComponent<CameraRotator>());
        // 90 frames of 1/60 s make 1.5 s, and at ten degrees a second that is a yaw of -15.
        for (int f = 0; f < 90; f++) world.Tick(Dt);
        Assert.Equal(-15f, Yaw(rotator!.Transform.Rotation), 1e-2);
    }

    private static void MakeDeadly(StackController stack)
    {
        // Each part is marked, so the ball dies whichever one it hits.
        foreach (var part in stack.stackPartControls) part.SetDeadlyPart(true);
    }

    /// <summary>
    /// Steps before it tests, so at least one frame runs even if the condition already holds. The
    /// default limit is 600 frames, after which the test fails instead of looping on.
    /// </summary>
    private static void StepUntil(Harness h, Func<bool> done, int limit = 60 * 10)
    {
        for (int f = 0; f < limit; f++)
        {
            h.Step();
            if (done()) return;
        }
        throw new Xunit.Sdk.XunitException($"not reached in {limit} frames");
    }
}
