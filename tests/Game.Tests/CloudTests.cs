/*
 * Checks the cloud manager's crossings and pooling, and the pictures the clouds are drawn from.
 * Two tests build a scene, let Predict repeat the manager's random draws from the same seed, then
 * tick the world and compare each cloud sent with its predicted pass. The scene has to come first,
 * because Predict reads the template count and the value ranges from the manager. A longer run
 * over several seeds puts bounds on the pool's size, and the last test looks only at pixels.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Game.Tests;

public class CloudTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Indexed by template. The three differ, so a cloud's colour shows which template it was
    /// copied from.
    /// </summary>
    private static readonly Color[] Tints =
    {
        new(0.9f, 0.95f, 1f), new(1f, 0.8f, 0.85f), new(0.7f, 1f, 0.75f),
    };

    /// <summary>One pass of the manager as the game's generator deals it: template, alpha, direction, height, time, pause.</summary>
    private readonly record struct Pass(int Index, float Alpha, bool ToTheRight, float Y, float Time, float Delay);

    /// <summary>
    /// Replays the manager's draws. Constructor arguments are evaluated from left to right, so the
    /// six draws of a pass happen in the order written here. That order has to match the manager's
    /// own: one draw added, dropped or moved there shifts every later value, and so does anything
    /// else in the scene drawing from the same generator.
    /// </summary>
    private static List<Pass> Predict(int seed, CloudManager m, int count)
    {
        var rng = new Rng(World.EffectsSeedOf(seed));
        var passes = new List<Pass>();
        for (int i = 0; i < count; i++)
            passes.Add(new Pass(
                rng.Range(0, m.cloudTemplates.Length),
                rng.Range(m.minCloudAlphaChannel, m.maxCloudAlphaChannel),
                rng.Value < 0.5f,
                rng.Range(m.limitBottom, m.limitTop),
                rng.Range(m.minCloudMovingTime, m.maxCloudMovingTime),
                rng.Range(m.minCreateCloudDelay, m.maxCreateCloudDelay)));
        return passes;
    }

    /// <summary>
    /// The build callback runs while the scene loads, and LoadNow has to finish it before the
    /// manager is handed out. Log text goes to a null writer, but the first test still reads the
    /// log's counts.
    /// </summary>
    private static World Scene(int seed, Func<World, CloudManager> build, out CloudManager manager)
    {
        var world = new World(seed, log: new Log(null, LogLevel.Warning, TextWriter.Null)) { RethrowFaults = true };
        CloudManager? made = null;
        world.Scenes.Register("T", w => made = build(w));
        world.Scenes.LoadNow("T");
        manager = made!;
        return world;
    }

    /// <summary>
    /// Sets the sprite reference by hand, because the tests read a cloud's colour and size through
    /// it.
    /// </summary>
    private static GameObject Template(string name, Color tint, Vector2 size)
    {
        var go = new GameObject(name);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Color = tint;
        sprite.Size = size;
        go.AddComponent<CloudController>().spriteRender = sprite;
        return go;
    }

    /// <summary>
    /// A cloud going right enters at the left limit, and one going left enters at the right limit.
    /// The height stays the same for the whole crossing.
    /// </summary>
    private static Vector3 Start(CloudManager m, Pass p) => new(p.ToTheRight ? m.limitLeft : m.limitRight, p.Y, 0f);
    private static Vector3 End(CloudManager m, Pass p) => Start(m, p) + new Vector3(p.ToTheRight ? 20f : -20f, 0f, 0f);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Leaves out alpha, which is drawn anew for each pass while the colour comes from the
    /// template.
    /// </summary>
    private static void Rgb(Color expected, Color actual) =>
        Assert.Equal((expected.R, expected.G, expected.B), (actual.R, actual.G, actual.B));

    [Fact]
    public void CloudsCrossTwentyUnitsOfTheManagersSpaceEitherWayAndThenDeactivate()
    {
        const int seed = 5;
        var world = Scene(seed, w =>
        {
            // A turned, shifted parent and a scaled manager: every position below is in the manager's own space.
            var holder = w.CreateObject("Camera").Transform;
            holder.Position = new Vector3(1f, 2f, -3f);
            holder.Rotation = MathUtil.Euler(33f, 20f, 0f);
            var m = CloudLayout.AddTo(w, holder, new Vector3(0.5f, -1f, 20f), 2f);
            for (int i = 0; i < m.cloudTemplates.Length; i++) m.cloudTemplates[i].GetComponent<SpriteRenderer>()!.Color = Tints[i];
            return m;
        }, out var manager);
        var passes = Predict(seed, manager, 8);
        // This is what lets pass number and list index be used as one: a cloud back early would be
        // sent again, and the list would not grow for that pass.
        Assert.True(passes.Sum(p => p.Delay) < 25f, "the first eight clouds must all be sent before the first one is back");
        int right = passes.FindIndex(p => p.ToTheRight), left = passes.FindIndex(p => !p.ToTheRight);
        Assert.True(right >= 0 && left >= 0, "this seed should send clouds both ways");

        // Nothing is back yet, so pass k makes cloud k.
        var sentAt = new int[passes.Count];
        // Raised after each tick and before it is stored, so a recorded frame is at least 1.
        int frame = 0;
        while (manager.listCloundControl.Count < passes.Count)
        {
            int before = manager.listCloundControl.Count;
            world.Tick(Dt);
            frame++;
            Assert.InRange(manager.listCloundControl.Count, before, before + 1);
            // Most frames fall in the pause between two passes and have nothing to check.
            if (manager.listCloundControl.Count == before) continue;

            var p = passes[before];
            var cloud = manager.listCloundControl[before];
            var sprite = cloud.spriteRender!;
            sentAt[before] = frame;
            Assert.Equal(CloudLayout.Templates[p.Index].Name + "(Clone)", cloud.Name);
            Assert.True(cloud.GameObject.ActiveInHierarchy);
            Assert.Same(manager.Transform, cloud.Transform.Parent);
            // The holder is turned, so a zero local rotation shows that the cloud takes its
            // orientation from the manager.
            Near(Vector3.Zero, cloud.Transform.LocalEulerAngles);
            Near(Vector3.One, cloud.Transform.LocalScale); // sizes are in the manager's units
            Rgb(Tints[p.Index], sprite.Color);
            Assert.Equal(p.Alpha, sprite.Color.A, 1e-6f);
            Assert.InRange(sprite.Color.A, 0.25f, 0.75f);
            // The first step of the crossing runs at once.
            Near(Vector3.Lerp(Start(manager, p), End(manager, p), Dt / p.Time), cloud.Transform.LocalPosition);
        }
        Assert.All(manager.listCloundControl, c => Assert.True(c.GameObject.ActiveInHierarchy));

        // Watched together: whichever comes back first may be sent again while the other is still out.
        var watched = new[] { right, left };
        // Zero means the cloud is still out, which works because frame numbers start at 1.
        var backAt = new int[watched.Length];
        var backLocal = new Vector3[watched.Length];
        var backWorld = new Vector3[watched.Length];
        // The limit counts from the start of the scene: 3600 frames, or 60 seconds of game time.
        while (backAt.Contains(0) && frame < 60 * 60)
        {
            world.Tick(Dt);
            frame++;
            for (int i = 0; i < watched.Length; i++)
            {
                var t = manager.listCloundControl[watched[i]].Transform;
                // Only the first return is recorded, in the frame it is seen, because a cloud sent
                // again would have moved back to a starting edge.
                if (backAt[i] != 0 || t.GameObject.ActiveInHierarchy) continue;
                (backAt[i], backLocal[i], backWorld[i]) = (frame, t.LocalPosition, t.Position);
            }
        }
        for (int i = 0; i < watched.Length; i++)
        {
            var p = passes[watched[i]];
            Assert.True(backAt[i] != 0, $"cloud {watched[i]} never came back");
            // Crossings end on whole frames and the first step falls in the sending frame, so the
            // measured time may differ from the drawn one by up to two frames.
            Assert.Equal(p.Time, (backAt[i] - sentAt[watched[i]]) * Dt, 2f * Dt);
            var end = End(manager, p);
            // With twenty units of travel, ending at 16 means a start at -4, and ending at -16
            // means a start at 4.
            Assert.Equal(p.ToTheRight ? 16f : -16f, end.X);
            Near(end, backLocal[i]);
            Near(manager.Transform.TransformPoint(end), backWorld[i], 1e-3f);
        }
        Assert.Equal(0, world.Log.CountOf(LogLevel.Warning) + world.Log.CountOf(LogLevel.Error));
    }

    [Fact]
    public void SameNamedTemplatesShareOnePoolCopiedFromTheFirstAndFinishedCloudsAreSentAgain()
    {
        const int seed = 9;
        var world = Scene(seed, w =>
        {
            var m = w.CreateObject("CloudManager").AddComponent<CloudManager>();
            // The first two count as one name, Puff, and differ in tint and width so that a copy
            // of the wrong one would show.
            m.cloudTemplates = new[]
            {
                Template("Puff", Tints[0], new Vector2(1f, 0.5f)),
                Template("Puff(wide)", Tints[1], new Vector2(3f, 0.5f)),
                Template("Wisp", Tints[2], new Vector2(2f, 0.5f)),
            };
            // A pass every second and 1.5 s crossings: one cloud per name is always back for the pass after next,
            // and none ever comes back in the frame of a pass.
            m.minCreateCloudDelay = m.maxCreateCloudDelay = 1f;
            m.minCloudMovingTime = m.maxCloudMovingTime = 1.5f;
            return m;
        }, out var manager);
        var passes = Predict(seed, manager, 30);
        var list = manager.listCloundControl;
        int made = 0, reused = 0, widePicks = 0;

        for (int n = 0; n < passes.Count; n++)
        {
            var p = passes[n];
            string name = p.Index == 2 ? "Wisp" : "Puff";
            CloudController? sent = null, expected = null;
            var wasActive = Array.Empty<bool>();
            // A pass is due every 60 frames, so 70 leave some slack before the pass is reported as
            // missing.
            for (int f = 0; f < 70 && sent is null; f++)
            {
                // Looked at before every frame: a cloud can come back and be sent again between two passes.
                expected = list.FirstOrDefault(c => !c.GameObject.ActiveInHierarchy && c.ObjectName == name);
                wasActive = list.Select(c => c.GameObject.ActiveInHierarchy).ToArray();
                world.Tick(Dt);
                // The cloud just sent is active now and either lies beyond the old snapshot or was
                // inactive in it. With two clouds before the frame and three after, index 2 is the
                // new one.
                for (int i = 0; i < list.Count && sent is null; i++)
                    if (list[i].GameObject.ActiveInHierarchy && (i >= wasActive.Length || !wasActive[i])) sent = list[i];
            }
            Assert.True(sent != null, $"pass {n} sent nothing");

            // With no idle cloud of that name the manager must append exactly one copy. Otherwise
            // it must take the first idle one in list order and leave the list's length alone.
            if (expected is null)
            {
                made++;
                Assert.Same(list[^1], sent);
                Assert.Equal(wasActive.Length + 1, list.Count);
            }
            else
            {
                reused++;
                Assert.Same(expected, sent);
                Assert.Equal(wasActive.Length, list.Count);
            }
            if (p.Index == 1) widePicks++;
            // Copies of a name always come from its first template, whichever template was picked.
            Assert.Equal(name + "(Clone)", sent.Name);
            Assert.Equal(name, sent.ObjectName);
            var sprite = sent.spriteRender!;
            Rgb(Tints[p.Index == 2 ? 2 : 0], sprite.Color);
            // A pick of the wide template must still give a width of 1, not 3.
            Assert.Equal(p.Index == 2 ? 2f : 1f, sprite.Size.X);
            // Fresh values on every send, a reused cloud too.
            Assert.Equal(p.Alpha, sprite.Color.A, 1e-6f);
            Near(Vector3.Lerp(Start(manager, p), End(manager, p), Dt / p.Time), sent.Transform.LocalPosition);
        }
        // Without new clouds, reused ones and wide picks all occurring, some of the checks above
        // would never have run.
        Assert.True(made > 0 && reused > 0 && widePicks > 0, $"made {made}, reused {reused}, wide picks {widePicks}");
        Assert.InRange(list.Count, 2, 4); // two of each name at most are ever busy at once
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(42)]
    public void WithTheStartingValuesThePoolGrowsOnlyAtFirst(int seed)
    {
        var world = Scene(seed, w => CloudLayout.AddTo(w, null, Vector3.Zero, 1f), out var manager);
        var list = manager.listCloundControl;
        // Turns seconds into ticks and drops any fraction of a frame.
        void Run(float seconds) { for (int i = (int)(seconds / Dt); i > 0; i--) world.Tick(Dt); }

        Run(30f);
        Assert.InRange(list.Count, 8, 35);
        // Together with the first 30 seconds this makes six minutes, the point at which the pool
        // is measured.
        Run(5.5f * 60f);
        int atSix = list.Count;
        // Each name's pool is as big as its busiest moment so far, a record that is beaten ever more rarely.
        Run(6f * 60f);
        // The second six minutes may add three clouds at most.
        Assert.InRange(list.Count - atSix, 0, 3);
        Assert.InRange(list.Count, 8, 35);
        Assert.InRange(list.Count(c => c.GameObject.ActiveInHierarchy), 8, 25);
        Assert.All(list, c => Assert.Same(manager.Transform, c.Transform.Parent));
    }

    [Fact]
    public void CloudPicturesAreFixedSoftHeapsOnAFlatBase()
    {
        for (int k = 0; k < CloudPictures.Count; k++)
        {
            var tex = CloudPictures.Make(k);
            // Made twice and compared byte by byte, so a picture has to depend on its index alone.
            Assert.Equal(tex.Pixels, CloudPictures.Make(k).Pixels);
            Assert.Equal((256, 128), (tex.Width, tex.Height));
            int w = tex.Width, h = tex.Height;
            // Pixels take four bytes each, row by row, with alpha last: x = 1, y = 0 reads byte 7.
            byte A(int x, int y) => tex.Pixels[(y * w + x) * 4 + 3];

            // Rows count downwards, so the last row in which a solid pixel is met is the lowest
            // one.
            int opaque = 0, soft = 0, lowestOpaqueRow = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    if (x == 0 || y == 0 || x == w - 1 || y == h - 1) Assert.Equal(0, A(x, y)); // nothing is cut off
                    if (A(x, y) == 255) { opaque++; lowestOpaqueRow = y; }
                    else if (A(x, y) > 0) soft++;
                    // Looks at the first colour byte of each pixel, fully transparent ones
                    // included.
                    Assert.True(tex.Pixels[(y * w + x) * 4] >= 200, "clouds are near white");
                }
            // For 256 by 128 pixels this asks for more than 6553 solid ones, and the next check
            // for more than 768 partly transparent ones.
            Assert.True(opaque > w * h / 5, $"picture {k} has a solid body");
            Assert.True(soft > 2 * (w + h), $"picture {k} fades out at its rim");
            // The base: the lowest solid row is wide, not the bottom tip of a round puff.
            int baseWidth = 0;
            for (int x = 0; x < w; x++) if (A(x, lowestOpaqueRow) == 255) baseWidth++;
            // A third of the width is 85 pixels, so at least 86 solid ones are needed in that row.
            Assert.True(baseWidth > w / 3, $"picture {k}: base only {baseWidth} pixels wide");
        }
    }
}
