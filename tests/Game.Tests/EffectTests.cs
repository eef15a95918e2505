/*
 * Checks the splash, dust and fading-stack effects: how they look, how long they last and how
 * their objects are reused. Fixture builds a small world with an EffectManager and two stacks;
 * tests ask the manager for effects and move time on with Step, one sixtieth of a second a frame.
 * A finished effect goes inactive but stays in the manager's list, and the next request takes the
 * first inactive one. Expected random values come from a second generator with the same seed, so
 * the order of draws matters. The last tests check the pixels of the generated pictures.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Game.Tests;

public class EffectTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A scene with just the effect manager and two bare stacks for splashes to lie on.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// Manager and the stacks are filled in by the scene's build function, not by the
        /// constructor directly, so they hold null until LoadNow has run.
        /// </summary>
        public World World { get; }
        public EffectManager Manager { get; private set; } = null!;
        public Transform StackA { get; private set; } = null!;
        public Transform StackB { get; private set; } = null!;

        /// <param name="setUp">Changes the manager (its templates) while the scene is built, as a scene's values are.</param>
        public Fixture(int seed = 3, Action<EffectManager>? setUp = null)
        {
            // Log text goes nowhere, but the log still counts its lines by level, and the tests
            // read those counts.
            World = new World(seed, log: new Log(null, LogLevel.Warning, TextWriter.Null)) { RethrowFaults = true };
            World.Scenes.Register("T", w =>
            {
                Manager = EffectTemplates.AddEffectManager(w);
                // Runs before the first tick and before any effect is requested, so a changed
                // template reaches the first copies made from it.
                setUp?.Invoke(Manager);
                StackA = w.CreateObject("StackA").Transform;
                StackA.Position = new Vector3(0, -1, 4);
                StackA.EulerAngles = new Vector3(0, 30, 0);
                StackB = w.CreateObject("StackB").Transform;
                StackB.Position = new Vector3(0, -3, 4);
            });
            World.Scenes.LoadNow("T");
            Step();
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) World.Tick(Dt);
        }

        /// <summary>Steps until the object is inactive; the frames it took.</summary>
        public int StepUntilInactive(GameObject go, int limit = 400)
        {
            // Counts only the frames stepped here, so an object already inactive gives 0, and
            // callers add the frames they stepped before. The default limit of 400 frames is about
            // 6.7 seconds, well over the longest splash fade of 3 seconds. An inactive parent ends
            // the wait too, because ActiveInHierarchy is read.
            int frames = 0;
            while (go.ActiveInHierarchy && frames < limit) { Step(); frames++; }
            Assert.False(go.ActiveInHierarchy, $"{go} still active after {limit} frames");
            return frames;
        }
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value. A dot product
    /// of 0.99999 allows a difference of about half a degree.
    /// </summary>
    private static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    // ---- splash and dust ----

    [Fact]
    public void TwoQuickBouncesGiveTwoSplashesAndTwoDustsAndLaterBouncesReuseTheFirstFreeOnes()
    {
        var fx = new Fixture();
        var m = fx.Manager;
        var red = new Color(1f, 0.2f, 0.1f);
        var blue = new Color(0.1f, 0.3f, 1f);

        var splash1 = m.CreateSplashesTextureEffect(new Vector3(0.2f, -0.7f, 2f), red, fx.StackA)!;
        var dust1 = m.CreateSplashesDustEffect(new Vector3(0.2f, -0.7f, 2f))!;
        fx.Step(5);
        var splash2 = m.CreateSplashesTextureEffect(new Vector3(-0.2f, -0.7f, 2f), blue, fx.StackA)!;
        var dust2 = m.CreateSplashesDustEffect(new Vector3(-0.2f, -0.7f, 2f))!;
        fx.Step();

        // Five frames after the first bounce its splash and dust are still running, so the second
        // request finds nothing free and has to make new objects.
        Assert.NotSame(splash1, splash2);
        Assert.NotSame(dust1, dust2);
        Assert.Equal(new[] { splash1, splash2 }, m.listSplashesTextureControl);
        Assert.Equal(new[] { dust1, dust2 }, m.listSplashesDustParticle);
        Assert.All(new[] { splash1.GameObject, splash2.GameObject, dust1.GameObject, dust2.GameObject }, go => Assert.True(go.ActiveInHierarchy));
        // Each splash keeps its own colour: sprite colours are per renderer.
        Assert.Equal((red.R, red.G, red.B), (splash1.spRender!.Color.R, splash1.spRender.Color.G, splash1.spRender.Color.B));
        Assert.Equal((blue.R, blue.G, blue.B), (splash2.spRender!.Color.R, splash2.spRender.Color.G, splash2.spRender.Color.B));
        // Both puffs are out, spreading sideways along the ring's top.
        foreach (var dust in new[] { dust1, dust2 })
        {
            Assert.InRange(dust.ParticleCount, 8, 12);
            foreach (var p in dust.Particles)
                Assert.True(MathF.Abs(p.Velocity.Y) < 0.2f * new Vector2(p.Velocity.X, p.Velocity.Z).Length(), $"dust velocity {p.Velocity}");
        }

        // The first dust is put away first; the next bounce takes it again (the first free in creation order).
        fx.StepUntilInactive(dust1.GameObject);
        // The second dust started five frames later and is still out, so the first is the only
        // free one for the request that follows.
        Assert.True(dust2.GameObject.ActiveInHierarchy);
        Assert.Same(dust1, m.CreateSplashesDustEffect(Vector3.Zero));

        // Fade times are random, so the second splash may already be free by now as well. The
        // reuse check holds either way, because the search goes in creation order.
        fx.StepUntilInactive(splash1.GameObject);
        var splash3 = m.CreateSplashesTextureEffect(new Vector3(0, -2.7f, 2f), red, fx.StackB)!;
        Assert.Same(splash1, splash3);
        Assert.Same(fx.StackB, splash3.Transform.Parent);
        Assert.True(splash3.GameObject.ActiveInHierarchy);
        Assert.Equal(2, m.listSplashesTextureControl.Count);
        Assert.Equal(2, m.listSplashesDustParticle.Count);
        Assert.Equal(0, fx.World.Log.CountOf(LogLevel.Warning));
    }

    [Fact]
    public void ASplashLiesFlatWithARandomTurnRidesItsStackAndFadesOverItsDrawnTime()
    {
        const int seed = 11;
        var fx = new Fixture(seed);
        // The scene draws nothing else from the game's generator: angle, then alpha, then fade time.
        var draws = new Rng(World.EffectsSeedOf(seed));
        // These three draws must keep the order, types and ranges the effect uses; a draw added or
        // moved there shifts each value after it and breaks the expectations below.
        int angle = draws.Range(0, 360);
        float alpha = draws.Range(0.4f, 0.8f);
        float fade = draws.Range(1f, 3f);

        var pos = new Vector3(0.4f, -0.45f, 2.5f);
        var splash = fx.Manager.CreateSplashesTextureEffect(pos, new Color(0.2f, 0.6f, 0.9f, 0.05f), fx.StackA)!;
        var t = splash.Transform;
        // The position is given in world space and must survive parenting to a stack that is
        // itself moved and turned by 30 degrees.
        Near(pos, t.Position);
        SameTurn(MathUtil.Euler(90, angle, 0), t.Rotation);
        Assert.Same(fx.StackA, t.Parent);
        Assert.InRange(splash.spRender!.Bounds.Size.Y, 0f, 0.01f);                  // flat on the ring
        Assert.InRange(splash.spRender.Bounds.Size.X, 1.0f, 1.6f);                   // about a ball and a half wide
        // No frame has been stepped since the request, yet one frame of fading is expected: the
        // request itself runs the first part of the fade. With alpha 0.6 and a fade of 2 seconds,
        // that reads 0.6 × (1 - 1/120) = 0.595.
        var color = splash.spRender.Color;
        Assert.Equal((0.2f, 0.6f, 0.9f), (color.R, color.G, color.B));
        Assert.Equal(alpha * (1f - Dt / fade), color.A, 1e-4);                       // the colour's own alpha is not used

        // It turns with the stack it lies on.
        var centre = fx.StackA.Position;
        // The stack goes from 30 to 75 degrees, so the splash's offset from the centre and its own
        // turn must both move by 45.
        fx.StackA.EulerAngles = new Vector3(0, 75, 0);
        Near(centre + Vector3.Transform(pos - centre, MathUtil.Euler(0, 45, 0)), t.Position);
        SameTurn(MathUtil.Euler(90, angle + 45, 0), t.Rotation);

        fx.Step(30);
        // 31 frames of fade: one run by the request and 30 stepped here.
        Assert.Equal(alpha * (1f - 31 * Dt / fade), splash.spRender.Color.A, 1e-3);
        int frames = 30 + fx.StepUntilInactive(splash.GameObject);
        Assert.Equal(fade, frames * Dt, 2.5 * Dt);
        Assert.Same(fx.StackA, t.Parent); // it stays where it was until it is reused
    }

    [Fact]
    public void ASplashOnADeactivatedStackIsFreeAtOnceAndIsReusedWithNewColourAlphaAndFadeTime()
    {
        const int seed = 5;
        var fx = new Fixture(seed);
        var draws = new Rng(World.EffectsSeedOf(seed));
        // Each splash takes three draws. The angles and the first fade time are not checked, but
        // they must still be drawn to keep the second splash's values in step.
        draws.Range(0, 360); float alpha1 = draws.Range(0.4f, 0.8f); draws.Range(1f, 3f);
        draws.Range(0, 360); float alpha2 = draws.Range(0.4f, 0.8f); float fade2 = draws.Range(1f, 3f);

        var splash = fx.Manager.CreateSplashesTextureEffect(new Vector3(0, -0.7f, 2f), new Color(1, 0, 0), fx.StackA)!;
        // One frame of fade is already gone, at most 0.8 / 60 = 0.013, which the tolerance of 0.02
        // covers.
        Assert.Equal(alpha1, splash.spRender!.Color.A, 0.02);
        // The shortest fade is 60 frames, so after ten the splash is surely still fading when its
        // stack is switched off.
        fx.Step(10);
        fx.StackA.GameObject.SetActive(false); // smashed, then put back in the pool
        Assert.False(splash.GameObject.ActiveInHierarchy);
        // Shown again later, the stack does not bring back a half-faded splash that nothing will ever fade.
        fx.StackA.GameObject.SetActive(true);
        // The splash must have switched itself off, not just been hidden by its parent; otherwise
        // showing the stack would show it again.
        Assert.False(splash.GameObject.ActiveInHierarchy);

        var pos = new Vector3(0.3f, -2.7f, 2.2f);
        var again = fx.Manager.CreateSplashesTextureEffect(pos, new Color(0, 0, 1, 1), fx.StackB)!;
        Assert.Same(splash, again);
        Assert.Single(fx.Manager.listSplashesTextureControl);
        Assert.True(again.GameObject.ActiveInHierarchy);
        Assert.Same(fx.StackB, again.Transform.Parent);
        Near(pos, again.Transform.Position);
        var color = again.spRender!.Color;
        Assert.Equal((0f, 0f, 1f), (color.R, color.G, color.B));
        Assert.Equal(alpha2 * (1f - Dt / fade2), color.A, 1e-4);
        Assert.Equal(fade2, fx.StepUntilInactive(again.GameObject) * Dt, 2.5 * Dt);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void TheDustIsPutAwayAfterAsManySecondsAsItsStartLifetimeMultiplier(float multiplier)
    {
        // The multiplier is set on the template, so this also shows that the copy takes its
        // lifetime from there.
        var fx = new Fixture(setUp: m => m.splashesDustTemplate!.GetComponent<ParticleSystem>()!.StartLifetimeMultiplier = multiplier);
        var dust = fx.Manager.CreateSplashesDustEffect(new Vector3(1, 2, 3))!;
        Near(new Vector3(1, 2, 3), dust.Transform.Position);
        Assert.True(dust.IsPlaying);
        int frames = fx.StepUntilInactive(dust.GameObject);
        // Within a frame and a half of the multiplier in seconds: about 60 frames for 1 and 120
        // for 2.
        Assert.Equal(multiplier, frames * Dt, 1.5 * Dt);
        Assert.Equal(0, dust.ParticleCount);
    }

    // ---- fading stack ----

    [Fact]
    public void TwoFadingStacksAtOnceEachFadeTheirOwnMaterialAndEndFlatAndWide()
    {
        var fx = new Fixture();
        var m = fx.Manager;
        // The template's material and its colour are kept to show later that fading a copy leaves
        // the template untouched.
        var templateMaterial = m.fadingStackTemplate!.GetComponent<MeshRenderer>()!.Material!;
        var look = templateMaterial.Color;

        var a = m.CreateFadingStackEffect(new Vector3(0, -3, 4))!;
        fx.Step(6);
        var b = m.CreateFadingStackEffect(new Vector3(0, -5, 4))!;
        Assert.NotSame(a, b);
        Near(new Vector3(0, -5, 4), b.Transform.Position);
        SameTurn(Quaternion.Identity, b.Transform.Rotation);
        // Unlike a splash, a fading stack has no parent, so it does not depend on the object whose
        // place it takes.
        Assert.Null(b.Transform.Parent);
        Assert.NotSame(templateMaterial, a.render!.Material);
        Assert.NotSame(a.render.Material, b.render!.Material);

        // Halfway through b's half second: 1.75 times as wide, half as tall, half the alpha; a is further on.
        fx.Step(14);
        // The fade lasts 30 frames. For b, one frame from the request and 14 stepped make 15, or
        // half: the width is 1 + 1.5 × 0.5 = 1.75 and the height 1 - 0.5. For a, 1 + 6 + 14 = 21
        // frames have run.
        Near(new Vector3(1.75f, 0.5f, 1.75f), b.Transform.LocalScale, 1e-3f);
        Assert.Equal(look.A * 0.5f, b.render.Material!.Color.A, 1e-3);
        Assert.Equal(look.A * (1f - 21f / 30f), a.render.Material!.Color.A, 1e-3);
        Assert.Equal(look, templateMaterial.Color);

        int frames = 15 + fx.StepUntilInactive(b.GameObject);
        Assert.Equal(0.5f, frames * Dt, 1.5 * Dt);
        Assert.False(a.GameObject.ActiveSelf);
        foreach (var done in new[] { a, b })
        {
            // The colour is restored at the end but the scale is not; it stays flat and wide until
            // the next use resets it.
            Near(new Vector3(2.5f, 0, 2.5f), done.Transform.LocalScale, 1e-3f);
            Assert.Equal(look, done.render!.Material!.Color); // back to the look for the next use
        }
        Assert.Equal(look, templateMaterial.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReusedFadingStackStartsFromScaleOneAndTheTemplateColourHoweverItsLastUseEnded(bool cutShort)
    {
        var fx = new Fixture();
        var m = fx.Manager;
        var look = m.fadingStackTemplate!.GetComponent<MeshRenderer>()!.Material!.Color;
        var first = m.CreateFadingStackEffect(new Vector3(0, -1, 4))!;
        if (cutShort)
        {
            // 13 of 30 frames have run by now, so neither the scale nor the alpha is at a start or
            // end value, and the normal end of the fade never runs.
            fx.Step(12);
            first.GameObject.SetActive(false); // put away halfway: shrunk and half faded
        }
        else fx.StepUntilInactive(first.GameObject);

        var again = m.CreateFadingStackEffect(new Vector3(0, -7, 4))!;
        Assert.Same(first, again);
        Assert.Single(m.listFadingStackControl);
        // The first step has already run one frame of the fade from (1, 1, 1) and the look's colour.
        float f = Dt / 0.5f;
        Near(new Vector3(1 + 1.5f * f, 1 - f, 1 + 1.5f * f), again.Transform.LocalScale);
        var color = again.render!.Material!.Color;
        Assert.Equal((look.R, look.G, look.B), (color.R, color.G, color.B));
        Assert.Equal(look.A * (1 - f), color.A, 1e-4);

        fx.StepUntilInactive(again.GameObject);
        Assert.Equal(look, again.render.Material!.Color);
    }

    [Fact]
    public void TheFadingStackIsAWholeRingTheSizeOfAStackWoundOneWay()
    {
        var fx = new Fixture();
        var mesh = fx.Manager.fadingStackTemplate!.GetComponent<MeshFilter>()!.Mesh!;
        var r = fx.Manager.fadingStackTemplate.GetComponent<MeshRenderer>()!.Material!;
        Assert.True(r.Transparent);
        // The mesh must match a real stack in width and height and be centred on its origin, since
        // the effect is placed at the stack's own position.
        Near(new Vector3(2 * StackTemplates.OuterRadius, StackTemplates.Height, 2 * StackTemplates.OuterRadius), mesh.LocalBounds.Size, 1e-3f);
        Near(Vector3.Zero, mesh.LocalBounds.Center, 1e-3f);
        foreach (var v in mesh.Vertices)
            Assert.InRange(new Vector2(v.X, v.Z).Length(), StackTemplates.InnerRadius - 1e-4f, StackTemplates.OuterRadius + 1e-4f);
        // Every triangle wound the same way about its normal: the backend then culls the right side of all of them.
        var idx = mesh.Indices;
        int agree = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            // The cross product of two edges gives the side the winding faces, and the three
            // summed normals give the side the surface faces. A positive dot product means that
            // they agree.
            Vector3 p0 = mesh.Vertices[idx[i]], p1 = mesh.Vertices[idx[i + 1]], p2 = mesh.Vertices[idx[i + 2]];
            var n = mesh.Normals[idx[i]] + mesh.Normals[idx[i + 1]] + mesh.Normals[idx[i + 2]];
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) > 0f) agree++;
        }
        // Either winding is accepted as long as no two triangles differ; a mix would leave some of
        // them culled on the wrong side.
        Assert.True(agree == 0 || agree == idx.Length / 3, $"{agree} of {idx.Length / 3} triangles wound one way");
    }

    // ---- manager ----

    [Fact]
    public void ANewerManagerTakesOverAndDestroysTheOlderOneAtOnce()
    {
        var fx = new Fixture();
        var older = fx.Manager;
        Assert.Same(older, EffectManager.Instance);

        var newer = EffectTemplates.AddEffectManager(fx.World);
        Assert.Same(newer, EffectManager.Instance);
        // Checked without a step in between: the older manager must be gone as soon as the newer
        // one exists, so that Instance and Find cannot disagree for a frame.
        Assert.True(older.GameObject.IsDestroyed);
        Assert.Same(newer.GameObject, fx.World.Find("EffectManager"));

        fx.World.Destroy(newer.GameObject);
        Assert.Null(EffectManager.Instance);
    }

    [Fact]
    public void AMissingTemplateLeavesTheEffectUndoneWithOneLogLine()
    {
        var fx = new Fixture();
        var m = fx.Manager;
        // Covers both ways a template can fail: missing altogether, or present without the
        // component its effect needs.
        m.fadingStackTemplate = null;
        m.splashesTextureTemplate = new GameObject("no controller");
        m.splashesDustTemplate = new GameObject("no particles");
        for (int i = 0; i < 2; i++)
        {
            Assert.Null(m.CreateFadingStackEffect(Vector3.Zero));
            Assert.Null(m.CreateSplashesTextureEffect(Vector3.Zero, Color.White, fx.StackA));
            Assert.Null(m.CreateSplashesDustEffect(Vector3.Zero));
        }
        // Six failed calls but three lines: each kind of effect logs its fault the first time
        // only, so a bad template does not flood the log on every bounce.
        Assert.Equal(3, fx.World.Log.CountOf(LogLevel.Error));
        Assert.Empty(m.listFadingStackControl);
        Assert.Empty(m.listSplashesTextureControl);
        Assert.Empty(m.listSplashesDustParticle);
        fx.Step();
    }

    [Fact]
    public void BouncesAllocateNothingOnceThePoolsAreWarm()
    {
        var fx = new Fixture();
        var m = fx.Manager;
        int bounce = 0;
        void Bounce()
        {
            // Alternating stacks means reused splashes are also moved to another parent while
            // allocations are measured.
            var stack = bounce++ % 2 == 0 ? fx.StackA : fx.StackB;
            var pos = stack.Position + new Vector3(0.2f, 0.3f, -1.8f);
            m.CreateSplashesTextureEffect(pos, new Color(1, 0.5f, 0), stack);
            m.CreateSplashesDustEffect(pos);
            m.CreateFadingStackEffect(stack.Position);
        }

        // Twelve at once, more than a bounce every twenty frames ever keeps busy; then a full round of the steady rhythm.
        for (int i = 0; i < 12; i++) Bounce();
        // 200 frames is 3.3 seconds, longer than the longest fade, so everything made at once is
        // free again. In the steady rhythm at most about ten splashes overlap (180 frames at one
        // in 20), fewer than the twelve made.
        fx.Step(200);
        for (int f = 0; f < 400; f++) { if (f % 20 == 0) Bounce(); fx.Step(); }
        int made = m.listSplashesTextureControl.Count + m.listSplashesDustParticle.Count + m.listFadingStackControl.Count;

        // Counts this thread's allocations only, so other threads do not disturb it. The
        // assertions come after the second reading because they may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 600; f++) { if (f % 20 == 0) Bounce(); fx.Step(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Twelve of each of the three kinds; the same total after the measured run shows that no
        // pool grew.
        Assert.Equal(36, made);
        Assert.Equal(made, m.listSplashesTextureControl.Count + m.listSplashesDustParticle.Count + m.listFadingStackControl.Count);
        Assert.Equal(0, allocated);
    }

    // ---- pictures ----

    [Fact]
    public void TheSplashIsAWhiteSoftEdgedBlobWithDropletsInsideThePicture()
    {
        var splash = EffectPictures.MakeSplash();
        Assert.Equal(splash.Pixels, EffectPictures.MakeSplash().Pixels); // the same every time
        int w = splash.Width, h = splash.Height;
        byte[] px = splash.Pixels;
        int opaque = 0, soft = 0;
        for (int i = 0; i < w * h; i++)
        {
            // Four bytes a pixel, alpha last. Transparent pixels must be white as well, or
            // blending between neighbours could darken the soft edge.
            Assert.True(px[i * 4] == 255 && px[i * 4 + 1] == 255 && px[i * 4 + 2] == 255, "the colour comes from the sprite");
            byte a = px[i * 4 + 3];
            if (a == 255) opaque++;
            else if (a > 0) soft++;
        }
        // One counter walks all four edges, which relies on the picture being square.
        for (int k = 0; k < w; k++)
            foreach (var (x, y) in new[] { (k, 0), (k, h - 1), (0, k), (w - 1, k) })
                Assert.Equal(0, px[(y * w + x) * 4 + 3]); // nothing is cut off by the quad's edge
        Assert.Equal(255, px[(h / 2 * w + w / 2) * 4 + 3]);
        Assert.InRange(opaque / (float)(w * h), 0.15f, 0.6f);
        Assert.True(soft > 200, "the edges are soft");
        Assert.InRange(Islands(px, w, h), 4, 20); // the blob and a few loose droplets

        var puff = EffectPictures.MakeDustPuff();
        int c = puff.Width / 2;
        Assert.True(puff.Pixels[(c * puff.Width + c) * 4 + 3] > 240);
        Assert.Equal(0, puff.Pixels[3]);
        // Halfway from the centre to the left edge the alpha must be in between, which rules out a
        // hard-edged disc.
        Assert.True(puff.Pixels[(c * puff.Width + c / 2) * 4 + 3] is > 20 and < 240, "the puff fades out softly");
    }

    // Separate patches of clearly visible paint (alpha above a half), counted by flood fill.
    private static int Islands(byte[] px, int w, int h)
    {
        // Pixels are marked when pushed, not when popped, so none enters the stack twice. Only the
        // four direct neighbours count, so patches touching at a corner are separate islands.
        var seen = new bool[w * h];
        var todo = new Stack<int>();
        int islands = 0;
        for (int start = 0; start < w * h; start++)
        {
            if (seen[start] || px[start * 4 + 3] < 128) continue;
            islands++;
            seen[start] = true;
            todo.Push(start);
            while (todo.Count > 0)
            {
                int i = todo.Pop(), x = i % w, y = i / w;
                foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                {
                    // Tested on x and y before the index is formed; otherwise a step off the right
                    // edge would land on the start of the next row.
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                    int j = ny * w + nx;
                    if (seen[j] || px[j * 4 + 3] < 128) continue;
                    seen[j] = true;
                    todo.Push(j);
                }
            }
        }
        return islands;
    }
}
