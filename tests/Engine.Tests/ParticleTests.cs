/*
 * Checks how a particle system emits, moves, ages, colours and copies its particles by ticking a
 * real world and reading the live particles back. Make builds a seeded world holding one system
 * with quiet defaults, then lets the test's callback override them. Tests start emission with Play
 * or Emit, advance time with Run or single ticks, and assert on counts, flags and particle values.
 * The deactivation and copy tests build their own worlds instead. Expected numbers come from frame
 * arithmetic at 60 ticks a second, so a change to Dt or to Make's defaults moves the margins of
 * several tests.
 */
using System.Numerics;

namespace Vellora.Engine.Tests;

public sealed class ParticleTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The callback runs after the defaults, so its values win, and before any Play or Emit, so the
    /// first particle already sees them.
    /// </summary>
    private static (World world, ParticleSystem ps) Make(Action<ParticleSystem>? setup = null)
    {
        // The palette test builds its own generator from seed 7 and expects it to match this
        // world's, so the two seeds must change together.
        var world = new World(7) { RethrowFaults = true };
        var ps = world.CreateObject("fx").AddComponent<ParticleSystem>();
        // Long-lived, still particles unless a test says otherwise, so the count is the number emitted.
        ps.StartLifetime = 100f;
        ps.StartSpeed = 0f;
        // The shape test emits 500 particles at once, so a cap below that would quietly shrink its
        // sample.
        ps.MaxParticles = 1000;
        setup?.Invoke(ps);
        return (world, ps);
    }

    private static void Run(World world, float seconds)
    {
        // Rounding keeps float error from losing a frame: 0.1 s divided by Dt may land just under
        // 6, and a plain cast would then give 5.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) world.Tick(Dt);
    }

    [Fact]
    public void BurstsFireOnceAtTheirTimeAndAgainEachLoop()
    {
        var (world, ps) = Make(p => { p.Duration = 1f; p.Bursts.Add(new Burst(0f, 3)); p.Bursts.Add(new Burst(0.5f, 10)); p.Bursts.Add(new Burst(1f, 99)); });
        ps.Play();
        // The burst at time 0 has to fire within the very first frame, not one loop later.
        world.Tick(Dt);
        Assert.Equal(3, ps.ParticleCount);
        // 27 more frames make 28 in all, about 0.467 s, which is still short of the burst at 0.5
        // s.
        Run(world, 0.45f);
        Assert.Equal(3, ps.ParticleCount);
        // Six more frames reach about 0.567 s, past the second burst: 3 + 10 = 13.
        Run(world, 0.1f);
        Assert.Equal(13, ps.ParticleCount);
        Run(world, 2f);
        Assert.Equal(13, ps.ParticleCount); // one-shot: nothing more, and a burst at Duration never fires
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying); // its particles are still alive
        // The last particles are born near 0.5 s and live 100 s, so they are gone by about 100.5
        // s. The clock stands at about 100.57 s after this run, which leaves only a few frames of
        // margin.
        Run(world, 98f);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);

        var (loopWorld, looping) = Make(p => { p.Duration = 1f; p.Loop = true; p.Bursts.Add(new Burst(0.5f, 10)); });
        looping.Play();
        // 2.6 s covers the bursts due at 0.5, 1.5 and 2.5 s, giving 3 × 10 particles, and ends
        // inside the third cycle.
        Run(loopWorld, 2.6f);
        Assert.Equal(30, looping.ParticleCount);
        Assert.True(looping.IsEmitting);
    }

    [Fact]
    public void LoopingBurstsSurviveLongFramesWithoutDoublingOrLosingCycles()
    {
        // Bursts fall due at 0.1, 0.35, 0.6 and 0.85 s. The frame from 0.2 to 0.3 s crosses the
        // cycle end at 0.25 s, so the leftover 0.05 s must carry into the next cycle or later
        // bursts would drift.
        var (world, ps) = Make(p => { p.Duration = 0.25f; p.Loop = true; p.Bursts.Add(new Burst(0.1f, 1)); });
        ps.Play();
        for (int i = 0; i < 10; i++) world.Tick(0.1f); // 1 s: four cycles, frames straddling the cycle ends
        Assert.Equal(4, ps.ParticleCount);
    }

    [Theory]
    [InlineData(50f, 2f, true)]
    [InlineData(30f, 0.5f, false)] // a one-shot cycle stops emitting at its end
    public void RateOverTimeEmitsAboutRateTimesSeconds(float rate, float seconds, bool loop)
    {
        // The looping case uses a 0.3 s cycle so that its 2 s cross six cycle ends; a fraction of
        // a particle dropped at each end would add up and show in the count.
        var (world, ps) = Make(p => { p.RateOverTime = rate; p.Duration = loop ? 0.3f : seconds; p.Loop = loop; });
        ps.Play();
        // The one-shot case runs a second past its end. It should hold about 15 particles, where
        // emission that failed to stop would reach about 45.
        Run(world, seconds + (loop ? 0f : 1f));
        Assert.InRange(ps.ParticleCount, rate * seconds - 1, rate * seconds + 1);
    }

    [Fact]
    public void ParticlesDieAfterTheirLifetimeScaledByTheMultiplierAtBirth()
    {
        var (world, ps) = Make(p => p.StartLifetime = 1f);
        ps.Emit(4);
        // The multiplier changes between the two emissions, so the first four must keep their 1 s
        // while the next six get 0.5 s.
        ps.StartLifetimeMultiplier = 0.5f;
        ps.Emit(6);
        // Nothing has died yet, so the first four entries are still the first four emitted.
        Assert.All(ps.Particles.ToArray()[..4], p => Assert.Equal(1f, p.Lifetime));
        // The checks sit on both sides of each death: 0.45 s with all ten alive, 0.55 s with the
        // six short-lived ones gone, and 1.05 s with none left.
        Run(world, 0.45f);
        Assert.Equal(10, ps.ParticleCount);
        Run(world, 0.1f);
        Assert.Equal(4, ps.ParticleCount);
        Run(world, 0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void StopEndsEmissionButLetsLiveParticlesFinish()
    {
        var (world, ps) = Make(p => { p.StartLifetime = 1f; p.RateOverTime = 60f; p.Loop = true; });
        ps.Play();
        Run(world, 0.5f);
        int before = ps.ParticleCount;
        // About 30 are expected after half a second at 60 a second; the loose bound only makes
        // sure that the stop below has something to act on.
        Assert.True(before > 20);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive);
        world.Tick(Dt);
        // The oldest particle is only about half a second into its 1 s life, so an unchanged count
        // means that nothing was born and nothing was cleared.
        Assert.Equal(before, ps.ParticleCount);
        // Longer than one full lifetime, so even a particle born just before the stop has run out.
        Run(world, 1.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);

        // A stopped system must be able to start again, and this also supplies live particles for
        // the clearing stop.
        ps.Play();
        Run(world, 0.2f);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void GravityPullsDownAndDragSlows()
    {
        var (world, ps) = Make(p => { p.GravityModifier = 1f; p.Shape = ParticleShape.Point; });
        ps.Emit(5);
        Run(world, 0.5f);
        // Starting at rest, half a second of gravity gives -4.905 for the speed and a fall of
        // about 1.23 units, hence the bound of -1.
        Assert.All(ps.Particles.ToArray(), p =>
        {
            Assert.Equal(-9.81f * 0.5f, p.Velocity.Y, 0.05f);
            Assert.True(p.Position.Y < -1f);
        });

        var (dragWorld, dragged) = Make(p => { p.Drag = 2f; p.StartSpeed = 10f; });
        dragged.Emit(5);
        Run(dragWorld, 1f);
        // Drag acts as exponential decay: a drag of 2 over 1 s leaves 10 × e^-2, about 1.35. The
        // tolerance leaves room for stepping error.
        Assert.All(dragged.Particles.ToArray(), p => Assert.Equal(10f * MathF.Exp(-2f), p.Velocity.Length(), 0.05f));
    }

    [Fact]
    public void MaxParticlesIsAHardCap()
    {
        // The direct emission, the rate and the burst each ask for more than 10, and with 100 s
        // lifetimes no death frees a slot during the run.
        var (world, ps) = Make(p => { p.MaxParticles = 10; p.RateOverTime = 1000f; p.Loop = true; p.Bursts.Add(new Burst(0f, 50)); });
        ps.Emit(25);
        Assert.Equal(10, ps.ParticleCount);
        ps.Play();
        Run(world, 1f);
        Assert.Equal(10, ps.ParticleCount);
        // The span covers live particles only, so its length has to agree with the count.
        Assert.Equal(10, ps.Particles.Length);
    }

    [Theory]
    [InlineData(ParticleShape.Cone, 20f, 0f)]
    [InlineData(ParticleShape.Cone, 60f, 1f)]
    [InlineData(ParticleShape.Sphere, 0f, 1f)]
    [InlineData(ParticleShape.Hemisphere, 0f, 1f)]
    [InlineData(ParticleShape.Box, 0f, 0f)]
    [InlineData(ParticleShape.Circle, 0f, 1f)]
    public void EmissionShapesStayInsideTheirVolumeAndDirectionsOnATurnedObject(ParticleShape shape, float coneAngle, float radius)
    {
        var (world, ps) = Make(p =>
        {
            p.Shape = shape;
            p.ConeAngle = coneAngle;
            p.Radius = radius;
            p.BoxSize = new Vector3(1f, 2f, 3f);
            // Unit speed makes each velocity a direction, which the loop below can check without
            // normalising.
            p.StartSpeed = 1f;
        });
        var t = ps.Transform;
        t.Position = new Vector3(3f, 4f, 5f);
        t.Rotation = MathUtil.Euler(0f, 30f, 90f); // local +y now points along world -x, roughly
        // Particles report world-space values, so they are brought back into the object's frame,
        // where each shape has simple limits. Positions need the full inverse matrix, directions
        // only the inverse rotation.
        Matrix4x4.Invert(t.LocalToWorld, out var toLocal);
        var inverse = Quaternion.Inverse(t.Rotation);
        // Emit fills in positions and velocities at once; no tick runs before they are read, so
        // motion cannot blur the shape limits.
        ps.Emit(500);

        float maxTilt = 0f;
        foreach (var p in ps.Particles)
        {
            var pos = Vector3.Transform(p.Position, toLocal);
            var dir = Vector3.Transform(p.Velocity, inverse);
            Assert.Equal(1f, dir.Length(), 1e-3f);
            const float e = 1e-3f;
            switch (shape)
            {
                case ParticleShape.Cone:
                    // The cone opens around local +y, so the tilt is the angle from that axis.
                    // Without the clamp, rounding could push dir.Y slightly past 1 and Acos would
                    // return NaN.
                    float tilt = MathF.Acos(Math.Clamp(dir.Y, -1f, 1f)) * MathUtil.Rad2Deg;
                    Assert.True(tilt <= coneAngle + 0.01f, $"tilt {tilt}");
                    maxTilt = MathF.Max(maxTilt, tilt);
                    // Cone particles start on a flat disc at y = 0; a radius of 0 shrinks it to a
                    // point.
                    Assert.True(MathF.Abs(pos.Y) < e && pos.Length() <= radius + e);
                    break;
                case ParticleShape.Sphere:
                    Assert.True(pos.Length() <= radius + e);
                    break;
                case ParticleShape.Hemisphere:
                    Assert.True(pos.Length() <= radius + e && pos.Y >= -e && dir.Y >= -e);
                    break;
                case ParticleShape.Box:
                    // BoxSize holds full edge lengths, so (1, 2, 3) allows half of each on either
                    // side of the centre.
                    Assert.True(MathF.Abs(pos.X) <= 0.5f + e && MathF.Abs(pos.Y) <= 1f + e && MathF.Abs(pos.Z) <= 1.5f + e);
                    Assert.Equal(1f, dir.Y, 1e-3f);
                    break;
                case ParticleShape.Circle:
                    Assert.True(MathF.Abs(pos.Y) < e && pos.Length() <= radius + e && MathF.Abs(dir.Y) < e);
                    break;
            }
        }
        // The limit checks alone would pass if all particles went straight up. For 20 degrees, at
        // least one of the 500 must tilt beyond 18.
        if (shape == ParticleShape.Cone) Assert.True(maxTilt > coneAngle * 0.9f, "the cone is actually filled");
    }

    [Theory]
    [InlineData(SimulationSpace.Local, true)]
    [InlineData(SimulationSpace.World, false)]
    public void LocalParticlesFollowTheObjectWorldOnesStay(SimulationSpace space, bool follows)
    {
        var (world, ps) = Make(p => { p.Space = space; p.Shape = ParticleShape.Point; });
        ps.Emit(3);
        world.Tick(Dt);
        var before = ps.Particles.ToArray();

        ps.Transform.Position += new Vector3(5f, 0f, 0f);
        // The point shape and zero speed keep particles at the object's origin, so this turn must
        // not shift them; only the 5 unit move shows in X.
        ps.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        world.Tick(Dt);
        var after = ps.Particles.ToArray();
        // Positions are compared in world space in both modes, so a local particle has to report
        // the object's new place.
        for (int i = 0; i < before.Length; i++)
            Assert.Equal(follows ? before[i].Position.X + 5f : before[i].Position.X, after[i].Position.X, 1e-4f);
        Assert.True(ps.Bounds.Contains(after[0].Position));
    }

    [Fact]
    public void RateOverDistanceLaysATrailAlongThePath()
    {
        var (world, ps) = Make(p => { p.RateOverDistance = 10f; p.Loop = true; p.Shape = ParticleShape.Point; });
        ps.Play();
        world.Tick(Dt);
        Assert.Equal(0, ps.ParticleCount); // standing still lays nothing
        ps.Transform.Position = new Vector3(2f, 0f, 0f); // one long frame
        world.Tick(Dt);
        // 2 units at 10 particles a unit make 20, with one either way for the carried fraction.
        Assert.InRange(ps.ParticleCount, 19, 21);
        var xs = ps.Particles.ToArray().Select(p => p.Position.X).Order().ToArray();
        // Dropping all 20 at the end position would satisfy the count, so the ends of the sorted
        // positions are checked as well.
        Assert.True(xs[0] < 0.2f && xs[^1] > 1.8f, "spread from where it was to where it is");
    }

    [Fact]
    public void OverLifetimeSizeColourAndFades()
    {
        var (world, ps) = Make(p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.SizeOverLifetimeEnd = 0f;
            p.AlphaFadeIn = 0.2f;
            p.AlphaFadeOut = 0.5f;
            // Equal start colours take chance out of the birth colour, which makes the blended
            // values predictable.
            p.StartColorA = p.StartColorB = new Color(1f, 0f, 0f);
            p.ColorOverLifetimeEnd = new Color(0f, 0f, 1f);
        });
        ps.Emit(1);
        Assert.Equal(0f, ps.Particles[0].Color.A); // fading in from nothing
        Run(world, 0.1f);
        // Age 0.1 is half of the 0.2 fade-in, so alpha is 0.5.
        Assert.Equal(0.5f, ps.Particles[0].Color.A, 0.02f);
        // Brings the age to 0.75. Size goes from 2 to 0 and stands at 0.5, the fade-out has 0.25
        // of its 0.5 left, and the colour is three quarters of the way from red to blue.
        Run(world, 0.65f);
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.Size, 0.02f);
        Assert.Equal(0.5f, p.Color.A, 0.04f);
        Assert.Equal(0.75f, p.Color.B, 0.02f);
        Assert.Equal(0.25f, p.Color.R, 0.02f);
    }

    [Fact]
    public void PaletteColoursAreUsedAndEffectsNeverDrawFromTheGameRandom()
    {
        var palette = new[] { new Color(1f, 0f, 0f), new Color(0f, 1f, 0f), new Color(0f, 0f, 1f) };
        // Random speeds and palette picks both need random numbers, so this setup would disturb
        // the world's main generator if effects drew from it. The zero fade-out keeps colours
        // equal to their palette entries.
        var (world, ps) = Make(p => { p.Palette = palette; p.StartSpeed = new FloatRange(1f, 3f); p.AlphaFadeOut = 0f; });
        // The first value of a fresh generator with the world's seed; the world must still return
        // it after 60 emissions.
        var expected = new Rng(7).NextUInt();
        ps.Emit(60);
        Assert.All(ps.Particles.ToArray(), p => Assert.Contains(p.Color, palette));
        Assert.Equal(3, ps.Particles.ToArray().Select(p => p.Color).Distinct().Count());
        Assert.Equal(expected, world.Random.NextUInt());
    }

    [Fact]
    public void DeactivatingHidesAndClearsAndPlayOnAwakePlaysAgain()
    {
        var world = new World(1) { RethrowFaults = true };
        var go = world.CreateObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.RateOverTime = 30f;
        ps.PlayOnAwake = true;
        Assert.Equal(1, world.Renderables.Particles.Count);
        // PlayOnAwake was set after the component was added to a live object, so the first start
        // is made by hand; the reactivation below then tests the automatic one.
        ps.Play();
        Run(world, 0.3f);
        Assert.True(ps.ParticleCount > 0);

        go.SetActive(false);
        Assert.Equal(0, world.Renderables.Particles.Count);
        Assert.False(ps.IsAlive);

        go.SetActive(true);
        Assert.Equal(1, world.Renderables.Particles.Count);
        Assert.True(ps.IsPlaying);
        // Playing again starts from an empty system: particles from before the deactivation must
        // not return.
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void CopiesGetTheirOwnBuffersAndPlayOnAwake()
    {
        var world = new World(1) { RethrowFaults = true };
        // The template is created outside any world, so it is not counted among the renderables
        // checked at the end.
        var template = new GameObject("confetti");
        var t = template.AddComponent<ParticleSystem>();
        t.PlayOnAwake = true;
        t.StartLifetime = 5f;
        t.Bursts.Add(new Burst(0f, 8));

        var a = world.Instantiate(template).GetComponent<ParticleSystem>()!;
        world.Tick(Dt);
        // The 8 burst particles from the tick plus these 2 give the 10 expected below, as the
        // burst at time 0 does not fire a second time.
        a.Emit(2);
        var live = world.Instantiate(a.GameObject).GetComponent<ParticleSystem>()!; // copying a live system
        Assert.Equal(0, live.ParticleCount);
        var b = world.Instantiate(template, new Vector3(10f, 0f, 0f)).GetComponent<ParticleSystem>()!;
        // Added to the copy alone: b ends with 8 + 1 particles while the template keeps its single
        // burst, which proves that the lists are separate.
        b.Bursts.Add(new Burst(0f, 1));
        world.Tick(Dt);

        Assert.Equal(10, a.ParticleCount);
        Assert.Equal(8, live.ParticleCount);
        Assert.Equal(9, b.ParticleCount);
        Assert.Single(t.Bursts);
        // Each copy's particles must lie near its own object, so a shared buffer would fail one of
        // these two checks.
        Assert.All(b.Particles.ToArray(), p => Assert.True(p.Position.X > 8f));
        Assert.All(a.Particles.ToArray(), p => Assert.True(p.Position.X < 2f));
        Assert.Equal(3, world.Renderables.Particles.Count);
    }

    [Fact]
    public void ARunningSystemAllocatesNothingPerFrame()
    {
        // Turns on many features together, so that an allocation in any of their paths shows up in
        // the one measurement.
        var (world, ps) = Make(p =>
        {
            p.Loop = true;
            p.Duration = 0.5f;
            p.MaxParticles = 300;
            p.StartLifetime = new FloatRange(0.5f, 1.5f);
            p.StartSpeed = new FloatRange(1f, 4f);
            p.RateOverTime = 120f;
            p.RateOverDistance = 5f;
            p.Bursts.Add(new Burst(0.1f, 20));
            p.GravityModifier = 0.5f;
            p.Drag = 1f;
            p.Space = SimulationSpace.Local;
            p.Shape = ParticleShape.Cone;
            p.Palette = [Color.White, Color.Black];
            p.ColorOverLifetimeEnd = Color.Clear;
            p.Stretch = true;
        });
        var trail = world.CreateObject("trail").AddComponent<ParticleSystem>();
        trail.Loop = true;
        trail.RateOverDistance = 20f;
        ps.Play();
        trail.Play();

        // Two seconds of warm-up outlast the longest lifetime of 1.5 s and pass several 0.5 s
        // cycles, so births, deaths and loops have all happened before counting starts.
        for (int i = 0; i < 120; i++) Step(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The index starts again at 0, so the trail object jumps back from y = 11.9 in the first
        // measured frame and that long move is measured too.
        for (int i = 0; i < 100; i++) Step(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty pass: a system without particles would allocate nothing either.
        Assert.True(ps.ParticleCount > 50);
        Assert.True(trail.ParticleCount > 0);
        Assert.Equal(0, allocated);

        // As a local function that is never turned into a delegate, it captures its variables
        // without a heap allocation that would spoil the count.
        void Step(int i)
        {
            ps.Transform.Position = new Vector3(MathF.Sin(i * 0.1f), 0f, 0f);
            trail.Transform.Position = new Vector3(0f, i * 0.1f, 0f);
            world.Tick(Dt);
            _ = ps.Bounds;
        }
    }
}
