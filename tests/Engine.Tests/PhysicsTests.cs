/*
 * Checks rigid bodies through the world that steps them: falling, drag, pushes, parenting,
 * switching between kinematic and dynamic, pooling, copying and allocations. NewWorld and Body set
 * up the scene, Tick advances it by whole frames of Dt, and the Near helpers compare with a
 * tolerance. Most expectations are computed from the step's own formula, in which gravity and
 * pushes change the velocity, drag divides it, and the new velocity moves the body. They therefore
 * depend on one physics step per tick. The allocation tests call the physics step directly, to
 * leave the rest of the world out of the count.
 */
using System.Collections;
using System.Numerics;

namespace Vellora.Engine.Tests;

public sealed class PhysicsTests
{
    private const float Dt = 1f / 60f;
    private const float G = 9.81f;

    private static World NewWorld() => new(seed: 1) { RethrowFaults = true };

    private static void Tick(World world, int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Tick(Dt);
    }

    private static Rigidbody Body(World world, Vector3 position = default, Transform? parent = null)
    {
        var go = world.CreateObject("part", parent);
        // The position is set in world space before the body is added, so the body starts from
        // this pose even under a parent.
        go.Transform.Position = position;
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// A NaN result fails here, since no comparison with NaN is true, and the message shows both
    /// values.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---- free fall, gravity, drag ----

    [Fact]
    public void FreeBodyFallsFromItsFirstStepAndAcceleratesAtG()
    {
        var world = NewWorld();
        var rb = Body(world, new Vector3(1, 2, 3));
        Assert.Equal(1, world.Physics.DynamicBodyCount);

        Tick(world);
        // Gravity acts in the first step, and the position already uses the new speed, which is
        // why the body must also have dropped after a single tick.
        Near(-G * Dt, rb.Velocity.Y);
        Assert.True(rb.Transform.Position.Y < 2f, "no fall in the first step");

        Tick(world, 59);
        Near(-G, rb.Velocity.Y, 1e-3f);
        // Moving with the updated speed overshoots slightly: 60 steps fall about 4.99 units
        // against the exact 4.905, a gap of 0.08 that the 0.1 tolerance covers.
        Near(2f - 0.5f * G, rb.Transform.Position.Y, 0.1f);      // one second of fall, to the step's error
        Assert.Equal(new Vector2(1, 3), new Vector2(rb.Transform.Position.X, rb.Transform.Position.Z));
        Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);
    }

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 2f, 0.5f)]
    [InlineData(true, 1f, 3f)]
    public void GravityAndDragShapeTheVelocity(bool useGravity, float drag, float angularDrag)
    {
        var world = NewWorld();
        var rb = Body(world);
        rb.UseGravity = useGravity;
        rb.Drag = drag;
        rb.AngularDrag = angularDrag;
        rb.Velocity = new Vector3(3, 0, 0);
        rb.AngularVelocity = new Vector3(0, 5, 0);

        // Repeats the step by hand, and the order matters: gravity is added first, then drag
        // divides the sum. With drag 2 the factor is 1 / (1 + 2/60) a step, which takes the X
        // speed from 3 to about 1.12 after 30 steps.
        var v = rb.Velocity;
        float w = 5f;
        for (int i = 0; i < 30; i++)
        {
            if (useGravity) v.Y -= G * Dt;
            v /= 1f + drag * Dt;
            w /= 1f + angularDrag * Dt;
        }
        Tick(world, 30);
        Near(v, rb.Velocity, 1e-3f);
        Near(w, rb.AngularVelocity.Y, 1e-3f);
    }

    // ---- parents and kinematic bodies ----

    [Fact]
    public void KinematicBodyFollowsItsParentAndPhysicsNeverMovesIt()
    {
        var world = NewWorld();
        var parent = world.CreateObject("tower");
        var rb = Body(world, new Vector3(0, 0, 2), parent.Transform);
        rb.IsKinematic = true;
        // A push on a kinematic body must leave no trace, neither now nor in the ticks that
        // follow.
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        Assert.Equal(0, world.Physics.DynamicBodyCount);

        for (int i = 1; i <= 30; i++)
        {
            parent.Transform.Position = new Vector3(0, i * 0.1f, 0);
            parent.Transform.EulerAngles = new Vector3(0, i * 3f, 0);
            Tick(world);
        }
        // Compared exactly: the physics must not write the pose at all, since a round trip through
        // the parent's moving frame would leave rounding errors.
        Assert.Equal(new Vector3(0, 0, 2), rb.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, rb.Transform.LocalRotation);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void DynamicChildStartsFromItsWorldPoseAndWritesItBackThroughTheParent()
    {
        var world = NewWorld();
        var parent = world.CreateObject("tower");
        parent.Transform.Position = new Vector3(10, 5, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        // With the parent turned and scaled by 2, the child sits 2 units from it in world space.
        // Mixing up local and world values at either end would move the result well beyond the
        // tolerances.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var go = world.CreateObject("part", parent.Transform);
        go.Transform.LocalPosition = new Vector3(1, 0, 0);
        var startPos = go.Transform.Position;
        var startRot = go.Transform.Rotation;

        var rb = go.AddComponent<Rigidbody>();
        Tick(world, 60);

        var p = go.Transform.Position;
        Near(startPos.X, p.X, 1e-3f);
        Near(startPos.Z, p.Z, 1e-3f);
        // The fall is measured in world units, so the parent's scale must not double or halve it.
        Near(startPos.Y - 0.5f * G, p.Y, 0.1f);
        Assert.True(Quaternion.Dot(startRot, go.Transform.Rotation) > 0.9999f);
        Assert.Same(parent.Transform, go.Transform.Parent);
        Near(-G, rb.Velocity.Y, 1e-3f);
    }

    // ---- pushes ----

    [Fact]
    public void PushTorqueAndVelocitySetInOneRoutineAllActInTheNextStep()
    {
        var world = NewWorld();
        var rb = Body(world, new Vector3(0, 3, 0));
        rb.Mass = 2f;                                   // unit box: moments 1/3
        var force = new Vector3(0, -3, 4);
        var torque = new Vector3(1, 0, 0);
        bool done = false;

        IEnumerator Smash()
        {
            // Resumes inside the first tick but after that tick's step, so what it queues acts in
            // the second one. The single G × Dt in the expected speed below depends on this.
            yield return WaitForFixedUpdate.Instance;
            var point = rb.Transform.Position + new Vector3(0, 0.5f, 0);
            rb.AddForceAtPosition(force, point, ForceMode.Impulse);  // torque (0.5·4, 0, 0)
            rb.AddTorque(torque, ForceMode.Force);
            // Setting the velocity after the pushes must not discard them: the next step starts
            // from -15 and still adds the queued impulse.
            rb.Velocity = new Vector3(0, -15, 0);
            done = true;
        }

        rb.StartCoroutine(Smash());
        Tick(world);
        Assert.True(done);
        var before = rb.Transform.Up;

        Tick(world);
        // The impulse divided by mass 2 adds -1.5 in Y and 2 in Z, on top of the -15 that was set
        // and one step of gravity.
        Near(new Vector3(0, -15 - 1.5f - G * Dt, 2f), rb.Velocity, 1e-3f);
        // The off-centre impulse gives 2 / (1/3) = 6 and the plain torque adds Dt / (1/3) = 0.05.
        // The sum is then divided by the default angular drag of 0.05, leaving about 6.045.
        float spin = (2f / (1f / 3f) + Dt / (1f / 3f)) / (1f + 0.05f * Dt);
        Near(new Vector3(spin, 0, 0), rb.AngularVelocity, 1e-3f);

        // Spinning about +x turns the top towards +z.
        Tick(world, 5);
        // Six steps at about 6 radians a second turn the body by roughly 0.6 radians, which moves
        // the top about 0.57 towards +z.
        Assert.True(rb.Transform.Up.Z > before.Z + 0.3f, $"up {rb.Transform.Up}");
    }

    [Theory]
    [InlineData(ForceMode.Force, Dt / 2f, Dt / 3f)]
    [InlineData(ForceMode.Impulse, 1f / 2f, 1f / 3f)]
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    [InlineData(ForceMode.Acceleration, Dt, Dt)]
    public void ForceModesScaleByMassInertiaAndStepOnce(ForceMode mode, float linearPerUnit, float angularPerUnit)
    {
        var world = NewWorld();
        var go = world.CreateObject("part");
        // The torque about world z therefore meets the body's y moment of 3. Ignoring the rotation
        // would divide by 5 instead.
        go.Transform.EulerAngles = new Vector3(90, 0, 0);   // body y axis along world z
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // The default angular drag would shave a little off the spin in each step and blur the
        // exact factors.
        rb.AngularDrag = 0f;
        rb.Mass = 2f;
        rb.Inertia = new Vector3(1, 3, 5);

        rb.AddForce(new Vector3(0, 0, 6), mode);
        rb.AddTorque(new Vector3(0, 0, 6), mode);
        Assert.Equal(Vector3.Zero, rb.Velocity);            // nothing until the step

        Tick(world);
        Near(new Vector3(0, 0, 6 * linearPerUnit), rb.Velocity);
        Near(new Vector3(0, 0, 6 * angularPerUnit), rb.AngularVelocity);

        Tick(world, 3);                                      // no push carries over to later steps
        Near(new Vector3(0, 0, 6 * linearPerUnit), rb.Velocity);
        Near(6 * angularPerUnit, rb.AngularVelocity.Length());
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f, 1f)]   // above the centre, pushed along z: spins about +x
    [InlineData(0f, 0f, 0f, 0f)]     // at the centre: no spin
    [InlineData(0f, 0f, 0.5f, 0f)]   // in line with the push: no spin
    public void ImpulseOffTheCentreSpinsAndGoingKinematicStopsIt(float dx, float dy, float dz, float expectSpinX)
    {
        var world = NewWorld();
        var rb = Body(world, new Vector3(4, 4, 4));
        rb.UseGravity = false;
        // The offsets are added to the body's centre at (4, 4, 4), so the point is a world
        // position. Half a unit above, the push has a torque of 0.5, which a moment of 1/6 turns
        // into 3 radians a second.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(4 + dx, 4 + dy, 4 + dz), ForceMode.Impulse);
        Tick(world, 10);

        Near(new Vector3(0, 0, 1), rb.Velocity);
        // Rounding to three decimals first turns tiny numerical noise into 0, so its sign does not
        // count as spin.
        Assert.Equal(MathF.Sign(expectSpinX), MathF.Sign(MathF.Round(rb.AngularVelocity.X, 3)));
        Near(0f, rb.AngularVelocity.Y);
        Near(0f, rb.AngularVelocity.Z);
        // Ten steps at about 3 radians a second turn the body by half a radian, for a dot product
        // near 0.97; without spin it stays at 1.
        Assert.Equal(expectSpinX != 0f, Quaternion.Dot(Quaternion.Identity, rb.Transform.Rotation) < 0.999f);

        // Going kinematic must clear both speeds and take the body out of the step at once,
        // without waiting for a tick.
        rb.IsKinematic = true;
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(0, world.Physics.DynamicBodyCount);
        var pos = rb.Transform.Position;
        var rot = rb.Transform.Rotation;
        Tick(world, 10);
        Assert.Equal(pos, rb.Transform.Position);
        Assert.Equal(rot, rb.Transform.Rotation);
    }

    [Fact]
    public void TurningDynamicAgainStartsAtRestFromWhereTheTransformWasMoved()
    {
        var world = NewWorld();
        var rb = Body(world);
        // Builds up a fall speed of about 1.6, which would show in the last check if it survived
        // the kinematic phase.
        Tick(world, 10);
        rb.IsKinematic = true;
        Tick(world);                                          // parked through exactly one step
        rb.Transform.Position = new Vector3(5, 5, 5);
        rb.Transform.EulerAngles = new Vector3(0, 45, 0);
        var rot = rb.Transform.Rotation;
        rb.IsKinematic = false;

        Tick(world);
        Near(new Vector3(0, -G * Dt, 0), rb.Velocity);
        // From rest, one step gains G × Dt of speed and moves by that times Dt, about 0.0027
        // units. The old pose or the old speed would give a clearly different place.
        Near(new Vector3(5, 5 - G * Dt * Dt, 5), rb.Transform.Position);
        Assert.True(Quaternion.Dot(rot, rb.Transform.Rotation) > 0.9999f);
    }

    // ---- parking, copies ----

    public static TheoryData<string> Parkings => new() { "component", "object", "parent" };

    [Theory]
    [MemberData(nameof(Parkings))]
    public void DisabledBodyIsParkedAndComesBackFromItsTransform(string how)
    {
        var world = NewWorld();
        var holder = world.CreateObject("holder");
        var rb = Body(world, default, holder.Transform);
        Tick(world, 10);
        Assert.True(rb.Velocity.Y < 0f);

        // Switches the same body off by its component, its own object or its parent, and all three
        // must have the same effect.
        void Set(bool on)
        {
            switch (how)
            {
                case "component": rb.Enabled = on; break;
                case "object": rb.GameObject.SetActive(on); break;
                default: holder.SetActive(on); break;
            }
        }

        Set(false);
        Assert.Equal(0, world.Physics.DynamicBodyCount);
        // Moved while parked, so the body has to read its transform again on return rather than
        // resume from its old pose.
        rb.Transform.Position = new Vector3(0, 20, 0);
        Tick(world, 10);
        Assert.Equal(new Vector3(0, 20, 0), rb.Transform.Position);

        Set(true);
        Assert.Equal(1, world.Physics.DynamicBodyCount);
        Tick(world);
        Near(-G * Dt, rb.Velocity.Y);                     // parked bodies lose their speed
        Near(20 - G * Dt * Dt, rb.Transform.Position.Y);
        Assert.Equal(1, world.Physics.CreatedBodyCount);  // parked and reused, never re-created
    }

    [Fact]
    public void DestroyedBodiesLeaveTheStepAndTheirJitterBodiesAreReused()
    {
        var world = NewWorld();
        var a = Body(world);
        var b = Body(world);
        var c = Body(world);
        var d = Body(world);
        Tick(world);

        // Removal swaps the last body into the hole; the moved one must still be stepped and removable.
        world.Destroy(a.GameObject);
        // Destroying d after a tests the moved entry: d was added last, so it is the one that
        // fills a's place and must be found there.
        world.Destroy(d.GameObject);
        Assert.Equal(2, world.Physics.DynamicBodyCount);
        float bY = b.Transform.Position.Y, cY = c.Transform.Position.Y;
        Tick(world);
        Assert.True(b.Transform.Position.Y < bY && c.Transform.Position.Y < cY);

        Body(world);
        Body(world);
        Assert.Equal(4, world.Physics.DynamicBodyCount);
        // The two bodies added last take over those released by a and d, so the created count
        // stays at 4.
        Assert.Equal(4, world.Physics.CreatedBodyCount);
    }

    [Fact]
    public void CopyFromInstantiateGetsItsOwnBody()
    {
        var world = NewWorld();
        var original = Body(world, new Vector3(0, 10, 0));
        original.Mass = 3f;
        original.Drag = 0.5f;
        Tick(world, 20);
        var originalV = original.Velocity;

        var copyGo = world.Instantiate(original.GameObject, new Vector3(5, 0, 0));
        var copy = copyGo.GetComponent<Rigidbody>()!;
        Assert.Equal(2, world.Physics.DynamicBodyCount);
        // Settings are copied but motion is not, even though the original has been falling for 20
        // steps.
        Assert.Equal(Vector3.Zero, copy.Velocity);        // a copy starts at rest
        Assert.Equal(3f, copy.Mass);
        Assert.Equal(0.5f, copy.Drag);

        Tick(world);
        // One step from rest with the copied drag of 0.5, so this also proves that the setting
        // reaches the simulation and not only the property.
        Near(new Vector3(0, -G * Dt / (1 + 0.5f * Dt), 0), copy.Velocity);
        Assert.Equal(5f, copyGo.Transform.Position.X);
        Assert.True(original.Velocity.Y < originalV.Y);

        // Switching off the copy must park the copy's body alone; if the two shared one, the
        // original would stop as well.
        copyGo.SetActive(false);
        var y = original.Transform.Position.Y;
        Tick(world);
        Assert.Equal(1, world.Physics.DynamicBodyCount);
        Assert.True(original.Transform.Position.Y < y, "the original stopped with its copy");
    }

    [Fact]
    public void TemplateCopiesKeepSettingsAndSimulate()
    {
        var world = NewWorld();
        var template = new GameObject("shard");
        var t = template.AddComponent<Rigidbody>();
        t.UseGravity = false;
        t.Inertia = new Vector3(1, 2, 3);
        // Set on the template to show that speed is not inherited: b must still be at its spawn
        // point after six steps.
        t.Velocity = new Vector3(1, 0, 0);

        var a = world.Instantiate(template).GetComponent<Rigidbody>()!;
        var b = world.Instantiate(template, new Vector3(0, 1, 0)).GetComponent<Rigidbody>()!;
        Assert.Equal(2, world.Physics.DynamicBodyCount);
        Assert.Equal(new Vector3(1, 2, 3), a.Inertia);
        a.Velocity = new Vector3(0, 0, 2);
        Tick(world, 6);
        // Six steps at speed 2 cover 2 × 6 / 60 = 0.2 units, with gravity off as on the template.
        Near(new Vector3(0, 0, 0.2f), a.Transform.Position);
        Near(new Vector3(0, 1, 0), b.Transform.Position);
    }

    // ---- properties ----

    [Fact]
    public void InertiaFollowsMassUntilSetAndBadValuesAreRefused()
    {
        var rb = new GameObject().AddComponent<Rigidbody>();
        // A unit box has moments of mass / 6, so the default mass of 1 gives 1/6 and a mass of 3
        // gives 0.5.
        Assert.Equal(new Vector3(1f / 6f), rb.Inertia);
        rb.Mass = 3f;
        Assert.Equal(new Vector3(0.5f), rb.Inertia);
        rb.Inertia = new Vector3(1, 2, 3);
        rb.Mass = 6f;
        // Once set by hand, the inertia no longer follows the mass.
        Assert.Equal(new Vector3(1, 2, 3), rb.Inertia);

        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        // NaN needs its own case, because a simple test for values of zero or less would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Inertia = new Vector3(1, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Drag = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.AngularDrag = float.NaN);
        // The refused assignments must leave the last valid mass in place.
        Assert.Equal(6f, rb.Mass);
    }

    [Fact]
    public void SteadyStepsAllocateNothing()
    {
        var world = NewWorld();
        for (int i = 0; i < 20; i++)
        {
            var rb = Body(world, new Vector3(i, 0, 0));
            rb.Drag = 0.1f;
            rb.AngularVelocity = new Vector3(1, 2, 3);
        }
        // Warm-up steps let one-time allocations happen before the count begins.
        for (int i = 0; i < 100; i++) world.Physics.Step(Dt);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) world.Physics.Step(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_first_step_of_bodies_reserved_at_build_allocates_nothing()
    {
        // As a scene does: bodies reserved when it is built, none simulated until the first smash.
        var world = NewWorld();
        // Room for 16 covers the 12 bodies added next. There is no warm-up here, since the very
        // first step is the one being measured.
        world.Physics.Reserve(16);
        for (int i = 0; i < 12; i++) Body(world, new Vector3(i, 0, 0)).AngularVelocity = new Vector3(1, 2, 3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Physics.Step(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
