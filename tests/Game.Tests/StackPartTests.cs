/*
 * Tests how a stack and its parts are set up, searched, smashed and put back. Tests of a whole
 * stack run a Harness, whose first step builds the tower, and take a stack from the pool or from
 * the placed ones. Tests of the part search and of single parts use BareWorld, which runs its
 * builder before it returns, so variables set inside the builder can be used straight after. Steps
 * and ticks drive the physics, and a push from Shatter shows in the velocity only after two of
 * them. Poses and sides are therefore read before the smash and compared afterwards.
 */
using System.Numerics;
using Vellora.Engine;
using static Vellora.Game.Tests.TowerFixtures;

namespace Vellora.Game.Tests;

public class StackPartTests
{
    /// <summary>
    /// One stack takes the rows in turn, so a deadly mark or material left by an earlier row would
    /// fail a later one. The second row, with an empty list, has to clear what the first row
    /// marked.
    /// </summary>
    [Fact]
    public void InitValuesSetsEveryPartAndTurnsTheStackInTheWorld()
    {
        var h = new Harness(seed: 1);
        h.Step();
        var stack = h.Pool.GetStackController(StackType.STACK_8_PARTS)!;
        // A stack from the pool comes inactive and would be handed out again, so it is switched on
        // before use.
        stack.GameObject.SetActive(true);
        var normal = Material.SelfIlluminatedDiffuse("normal", Color.White);
        var deadly = Material.SelfIlluminatedDiffuse("deadly", Color.Black);
        var turned = h.World.CreateObject("turned");
        turned.Transform.Rotation = MathUtil.Euler(0, 40, 0);

        // Applied one after another to the same stack: nothing carries over from the use before.
        var rows = new (float yaw, int[] listed, int[] deadlyParts, Transform? parent)[]
        {
            (30, new[] { 0, 3 }, new[] { 0, 3 }, null),
            (0, Array.Empty<int>(), Array.Empty<int>(), null),
            (275, new[] { 7, 8, 100, -1 }, new[] { 7 }, null),   // indices the stack lacks mark nothing
            (30, new[] { 3, 0, 3 }, new[] { 0, 3 }, turned.Transform), // the turn is in the world, not under the parent
        };
        foreach (var (yaw, listed, deadlyParts, parent) in rows)
        {
            // The parent is set before InitValues. Under the parent turned by 40 the asked yaw of
            // 30 needs a local yaw of −10; a turn written as local would read 70 in the world and
            // fail.
            stack.Transform.SetParent(parent, worldPositionStays: true);
            // A repeated index, as in 3, 0, 3, marks its part once and does no harm.
            stack.InitValues(yaw, listed.ToList(), normal, deadly);
            for (int k = 0; k < 8; k++)
            {
                var part = stack.stackPartControls[k];
                bool expected = deadlyParts.Contains(k);
                Assert.Equal(expected, part.IsDeadlyPart);
                // Assert.Same compares references, so the part has to hold the very material
                // passed in, not a copy with the same colour.
                Assert.Same(expected ? deadly : normal, part.meshRenderer!.Material);
            }
            // Both sides go through Signed, so 275 is compared as −85, whichever form ToEuler
            // gives.
            Assert.Equal(Signed(yaw), Yaw(stack.Transform.Rotation), 3);
            // Signed keeps a tiny negative tilt near 0 instead of near 360, where the comparison
            // would fail.
            Assert.Equal(0f, Signed(MathUtil.ToEuler(stack.Transform.Rotation).X), 3);
        }
    }

    /// <summary>
    /// Distances run to the centre of the part's mesh box. The Cube mesh is centred on its object,
    /// so the positions given below are those centres.
    /// </summary>
    [Fact]
    public void ClosestPartIsTheNearestMeshCentreWithTiesToTheLowerIndex()
    {
        StackController stack = null!;
        BareWorld(w =>
        {
            var go = w.CreateObject("stack");
            stack = go.AddComponent<StackController>();
            stack.stackPartControls = new[]
            {
                MakePart(w, go.Transform, new Vector3(1, 0, 0)),
                MakePart(w, go.Transform, new Vector3(-1, 0, 0)),
                MakePart(w, go.Transform, new Vector3(0, 0, 3)),
            };
        });
        // From (0, 5, 0) parts 0 and 1 are both √26 away and part 2 is √34 away, so the tie goes
        // to index 0. From x = 1000.5 part 0 is 999.5 away and still counts.
        var rows = new (Vector3 ball, int expected)[]
        {
            (new(0, 0, 0), 0),          // parts 0 and 1 exactly as near
            (new(0, 5, 0), 0),
            (new(-0.1f, 0, 0), 1),
            (new(0, 0, 2.5f), 2),
            (new(1000.5f, 0, 0), 0),
            (new(1001, 0, 0), -1),      // 1000 away is not nearer than 1000
            (new(0, -5000, 0), -1),
        };
        foreach (var (ball, expected) in rows)
        {
            var found = stack.GetClosestStackPartController(ball);
            // No part in reach gives null, which is written as −1 so that one number covers both
            // outcomes.
            Assert.Equal(expected, found is null ? -1 : Array.IndexOf(stack.stackPartControls, found));
        }
    }

    [Fact]
    public void ASmashedStackIsWholeAndFreeOneSecondLater()
    {
        var h = new Harness(seed: 2, levels: OneRange(Group("STACK_8_PARTS", 4, 4, deadly: new[] { 2 })));
        h.Step(3);
        var stack = TowerTopDown(h)[0];
        var worldPos = stack.Transform.Position;
        // The local poses are kept before the smash, since the parts have to return to exactly
        // these under their stack.
        var poses = stack.stackPartControls.Select(p => (p.Transform.LocalPosition, p.Transform.LocalRotation)).ToArray();
        var splash = h.World.CreateObject("splash", stack.stackPartControls[2].Transform); // as the ball leaves one

        var confetti = h.World.Find("Confetti")!.GetComponent<ParticleSystem>();
        Assert.Same(confetti, stack.Conffeti);
        // The confetti is stopped first, so that IsPlaying after the smash can only come from
        // ShatterAllParts.
        confetti!.Stop(clear: true);

        stack.ShatterAllParts();
        Assert.True(confetti.IsPlaying);
        Assert.True(stack.IsShattered);
        Assert.Null(stack.Transform.Parent);
        // The stack leaves the pillar but keeps its height in the world, so letting go must not
        // reinterpret its local position.
        Assert.Equal(worldPos.Y, stack.Transform.Position.Y, 4);
        // Physics moves a body only when it is not kinematic, so each part has to be released
        // before it can fly.
        Assert.All(stack.stackPartControls, p => Assert.False(p.rigid!.IsKinematic));

        // The steps bracket the second: after 30 and again after 30 + 28 = 58 the stack is still
        // out, and after 62 it is back.
        h.Step(30);
        var turnedBefore = stack.Transform.Rotation;
        Assert.True(stack.GameObject.ActiveInHierarchy && stack.IsShattered);
        h.Manager.GetTopYAxisOfClosestPlatform(out var best);
        // A shattering stack is still active, yet it must no longer count as the closest platform.
        Assert.NotSame(stack, best);
        Assert.All(stack.stackPartControls, p => Assert.True(Vector3.Distance(p.Transform.LocalPosition, Vector3.Zero) > 0.5f));
        h.Step(28);
        Assert.True(stack.GameObject.ActiveInHierarchy, "still flying just before the second is up");
        h.Step(4);

        Assert.False(stack.GameObject.ActiveSelf);
        Assert.False(stack.IsShattered);
        Assert.Null(stack.Transform.Parent);
        Assert.Equal(turnedBefore, stack.Transform.Rotation); // detached: it no longer turns with the pillar
        // The splash hung on a part when the stack broke. It has to be let go, or it would come
        // back with the stack on its next use.
        Assert.Null(splash.Transform.Parent);
        for (int k = 0; k < poses.Length; k++)
        {
            var p = stack.stackPartControls[k];
            // Kinematic and not simulated again: the body is at rest and cannot drift from the
            // restored pose while the stack waits.
            Assert.True(p.rigid!.IsKinematic);
            Assert.False(p.rigid.IsSimulated);
            Assert.True(Vector3.Distance(poses[k].LocalPosition, p.Transform.LocalPosition) < Eps, $"part {k} not back in place");
            Assert.True(AngleBetween(poses[k].LocalRotation, p.Transform.LocalRotation) < 0.1f, $"part {k} not turned back");
        }
    }

    /// <summary>
    /// Turning the stack changes which parts lie left and right, so the three yaws show that the
    /// push follows world x and not the stack's own axes.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(33f)]
    public void HalvesFlyApartLeftAndRightWithNoPushAlongZ(float yaw)
    {
        var h = new Harness(seed: 3, levels: OneRange(Group("STACK_10_PARTS", 3, 3)));
        h.Step();
        var stack = TowerTopDown(h)[0];
        stack.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        float centreX = stack.Transform.Position.X;
        // Positive means left of the centre and negative means right: a part 1 to the left gives
        // +1. It is measured before the smash, while the parts are still in place.
        var sides = stack.stackPartControls.Select(p => centreX - p.GetCenterMeshPosition().X).ToArray();

        stack.ShatterAllParts();
        h.Step(2); // the push is given after the next physics step and acts in the one after

        int left = 0, right = 0;
        for (int k = 0; k < sides.Length; k++)
        {
            var v = stack.stackPartControls[k].rigid!.Velocity;
            Assert.True(MathF.Abs(v.Z) < Eps, $"part {k} pushed along z: {v}");
            Assert.True(v.Y < 0f, $"part {k} does not fall: {v}");
            if (MathF.Abs(sides[k]) < 1e-3f) continue; // above the centre: float noise decides its side
            if (sides[k] < 0) { Assert.True(v.X > 0f, $"part {k} right of centre, v {v}"); right++; }
            else { Assert.True(v.X < 0f, $"part {k} left of centre, v {v}"); left++; }
        }
        // Parts over the centre are skipped, so this count keeps the loop from passing with
        // nothing checked. Of ten parts, at most two may be left out.
        Assert.True(left >= 4 && right >= 4, $"left {left}, right {right}");
    }

    // The stack stands at x = 3, so the side is taken from the stack's centre, not from the world's.
    [Theory]
    [InlineData(0f, -1)]       // exactly above the centre: left
    [InlineData(0.001f, 1)]
    [InlineData(-0.001f, -1)]
    [InlineData(-2f, -1)]      // at world x = 1 > 0, still left of the stack
    [InlineData(2f, 1)]
    public void APartIsPushedAwayFromTheStacksCentreAlongX(float dx, int expectedSign)
    {
        StackPartController part = null!;
        var w = BareWorld(w =>
        {
            var stack = w.CreateObject("stack");
            stack.Transform.Position = new Vector3(3, 0, 0);
            // The part also stands 1.5 off the centre along z. A push straight away from the
            // centre would show in v.Z, which has to stay 0.
            part = MakePart(w, stack.Transform, new Vector3(dx, 0, 1.5f));
        });
        w.Tick(1f / 60f);
        part.Shatter();
        w.Tick(1f / 60f);
        w.Tick(1f / 60f);
        var v = part.rigid!.Velocity;
        Assert.Equal(expectedSign, Math.Sign(v.X));
        Assert.Equal(0f, v.Z, 5);
    }

    /// <summary>
    /// Repeats the draws of the effects generator from the same seed and works out the velocities
    /// they must give. Drawing the torque first, or drawing anything before the two, changes the
    /// expected numbers.
    /// </summary>
    [Fact]
    public void ForceIsDrawnBeforeTorque()
    {
        const int seed = 11;
        const float dt = 1f / 60f;
        StackPartController part = null!;
        var w = BareWorld(w =>
        {
            var stack = w.CreateObject("stack");
            part = MakePart(w, stack.Transform, new Vector3(1, 0, 0));
            // Without gravity, and with the drag MakePart sets to 0, the velocity can be compared
            // with a plain formula.
            part.rigid!.UseGravity = false;
        }, seed);
        w.Tick(dt);
        part.Shatter();
        w.Tick(dt);
        w.Tick(dt);

        var expect = new Rng(World.EffectsSeedOf(seed));
        float force = expect.Range(30f, 45f);
        float torque = expect.Range(110f, 180f);
        // Turns the torque draw into the force the same draw would have given: 145 is halfway
        // through 110 to 180, so it maps to 37.5. If that were close to the real force, a swapped
        // order would go unnoticed.
        Assert.True(MathF.Abs((torque - 110f) / 70f * 15f + 30f - force) > 0.1f, "pick a seed whose two draws differ");
        var body = part.rigid!;
        // The part stands right of the centre, so x is positive. Normalized, the direction is
        // about (0.555, 0.832, 0).
        var dir = Vector3.Normalize(new Vector3(1, 1.5f, 0));
        var v = body.Velocity;
        // Force is divided by mass without dt, so it acts as one impulse. With mass 2, a force of
        // 36 gives 0.555 · 18 ≈ 9.98 along x, and −15 + 0.832 · 18 ≈ −0.02 along y.
        Assert.Equal(dir.X * force / body.Mass, v.X, 3);
        Assert.Equal(-15f + dir.Y * force / body.Mass, v.Y, 3);
        // The torque acts about world x over one step: Δω = I⁻¹ τ dt.
        Assert.Equal(-torque / body.Inertia.X * dt, body.AngularVelocity.X, 2);
    }

    [Fact]
    public void RemoveAllChildsLetsChildrenGoWhereTheyStand()
    {
        StackPartController bare = null!, busy = null!;
        var children = new List<Transform>();
        var w = BareWorld(w =>
        {
            var stack = w.CreateObject("stack");
            stack.Transform.Position = new Vector3(2, -7, 4);
            stack.Transform.Rotation = MathUtil.Euler(0, 65, 0);
            // The stack is moved, turned and squashed, so a child that kept its local pose instead
            // of its world pose would visibly jump when let go.
            stack.Transform.LocalScale = new Vector3(1, 0.25f, 1);
            bare = MakePart(w, stack.Transform, new Vector3(0.5f, 0, 1));
            busy = MakePart(w, stack.Transform, new Vector3(-1, 0, 0.5f));
            busy.Transform.LocalRotation = MathUtil.Euler(10, 20, 30);
            // Several children are needed because the child list shrinks as they leave; a loop
            // that walks it carelessly would skip some.
            for (int i = 0; i < 3; i++)
            {
                var c = w.CreateObject($"child{i}", busy.Transform);
                c.Transform.LocalPosition = new Vector3(i, 0.3f * i, -i);
                children.Add(c.Transform);
            }
        });
        w.Tick(1f / 60f);
        var before = children.Select(c => (c.Position, c.Rotation)).ToList();

        // A part without children is a valid case and has to pass without an error.
        bare.RemoveAllChilds();
        Assert.Equal(0, bare.Transform.ChildCount);
        busy.RemoveAllChilds();
        Assert.Equal(0, busy.Transform.ChildCount);
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(children[i].Parent);
            // The children are only detached, neither destroyed nor switched off.
            Assert.True(children[i].GameObject.ActiveInHierarchy);
            Assert.True(Vector3.Distance(before[i].Position, children[i].Position) < Eps, $"child {i} moved");
            Assert.True(AngleBetween(before[i].Rotation, children[i].Rotation) < 0.1f, $"child {i} turned");
        }
    }
}
