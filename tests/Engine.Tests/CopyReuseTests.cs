/*
 * Checks that copies a world takes back at a scene load and hands out again cannot be told from
 * newly made ones. Most tests build a tree with Template, pass it to NewWorld, which registers a
 * "level" scene and loads it, then change the copies and load again. The list NewWorld returns is
 * the one the scene refills on each load, so a test that needs the earlier copies must save them
 * first. Describe turns a copy into text, which lets a reusing world be compared with one that
 * makes every copy anew. A last test covers particle buffers passed on between scenes.
 */
using System.Numerics;
using System.Text;

namespace Vellora.Engine.Tests;

/// <summary>Holds one of everything a copy has to get right: values, references into and out of its tree, lists and
/// arrays, a delegate bound into the tree, a routine of its own, and what its lifecycle was told.</summary>
public sealed class Keeper : Component
{
    public int count;
    public float speed = 1f;
    public string label = "plain";
    public Transform? child;
    public Keeper? sibling;
    public GameObject? outside;
    public List<Transform> marks = new();
    public Transform[] slots = Array.Empty<Transform>();
    public int[] numbers = Array.Empty<int>();
    public Action? onPoke;
    /// <summary>
    /// Describe prints this list, so a reused copy must hear the same calls in the same order as a
    /// new one, with nothing left over from its last life.
    /// </summary>
    public List<string> heard = new();
    public int copiedCalls;
    [OwnedByCopy] private Sequence? _late;

    public Sequence? Late => _late;

    protected internal override void OnCopied()
    {
        // An existing sequence is kept, so a second call makes no new one. Once started, it waits
        // half a second and then adds 100 to count, a number the tests can tell from Poke's 1.
        _late ??= new Sequence(this).Wait(() => 0.5f).Do(() => count += 100);
        copiedCalls++;
    }

    protected internal override void Awake() => heard.Add("Awake");
    protected internal override void OnEnable() => heard.Add("OnEnable");
    protected internal override void OnDisable() => heard.Add("OnDisable");
    protected internal override void Start() => heard.Add("Start");

    public void Poke() => count++;
    /// <summary>
    /// Needs OnCopied to have run first: on a template that was never copied _late is null and this
    /// throws.
    /// </summary>
    public void StartLate() => StartCoroutine(_late!.Restart());
}

public sealed class CopyReuseTests
{
    /// <summary>
    /// Shared by the tests and part of no template's tree. A copy must keep pointing at this very
    /// object, which Describe recognises by reference and writes as "&lt;outside&gt;".
    /// </summary>
    private static readonly GameObject Outside = new("outside");

    /// <summary>Root "Tower" (a keeper) with "A" (two keepers) and "B" (inactive, a renderer).</summary>
    internal static GameObject Template()
    {
        // Reuse needs this flag as well as the world's own ReuseCopies; a test below turns just
        // this one off and gets new copies.
        var root = new GameObject("Tower") { Tag = "Respawn", ReusesCopies = true };
        var a = new GameObject("A");
        a.Transform.SetParent(root.Transform, worldPositionStays: false);
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        var b = new GameObject("B");
        b.Transform.SetParent(root.Transform, worldPositionStays: false);
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        b.SetActive(false);
        b.AddComponent<MeshRenderer>();
        // A carries two keepers, so a reference to one of them has to be matched by its place on
        // the object, not by type alone.
        var inner = a.AddComponent<Keeper>();
        inner.label = "inner";
        a.AddComponent<Keeper>().label = "twin";
        var keeper = root.AddComponent<Keeper>();
        keeper.speed = 3f;
        keeper.child = a.Transform;
        keeper.sibling = inner;
        keeper.outside = Outside;
        keeper.marks.AddRange(new[] { a.Transform, b.Transform });
        // The same two children as in marks but in the opposite order, so a mix-up of element
        // order shows in the description.
        keeper.slots = new[] { b.Transform, a.Transform };
        keeper.numbers = new[] { 1, 2, 3 };
        // The delegate's target is the keeper on A. In a copy it must be that copy's own A, or a
        // poke would raise the count on the template.
        keeper.onPoke = inner.Poke;
        return root;
    }

    /// <summary>
    /// The named buildTime argument picks the overload below; the switch is on unless a caller
    /// passes it.
    /// </summary>
    internal static (World World, List<GameObject> Copies) NewWorld(GameObject template, bool reuse, params GameObject[] more) =>
        NewWorld(template, reuse, buildTime: true, more);

    internal static (World World, List<GameObject> Copies) NewWorld(GameObject template, bool reuse, bool buildTime, params GameObject[] more)
    {
        var world = new World(1) { RethrowFaults = true, ReuseCopies = reuse, BuildTimeCopyMethods = buildTime };
        var copies = new List<GameObject>();
        world.Scenes.Register("level", w =>
        {
            // The lambda holds the same list that is returned to the test. Without the clear,
            // copies from the last load would stay at the front and the indexes used by the tests
            // would be wrong.
            copies.Clear();
            // The two towers get different places. As reused objects come back in reverse order,
            // each has to take the pose of its new slot rather than keep its old one.
            copies.Add(w.Instantiate(template, new Vector3(0, 5, 0)));
            copies.Add(w.Instantiate(template));
            foreach (var m in more) copies.Add(w.Instantiate(m));
        });
        world.Scenes.Register("empty", _ => { });
        world.Scenes.LoadNow("level");
        return (world, copies);
    }

    /// <summary>Everything the tests can see of a copy, references written as paths inside the copy.</summary>
    private static string Describe(GameObject root)
    {
        var sb = new StringBuilder();
        // Two components of one type on one object share a path, so the index in the object's
        // component list is added to tell them apart.
        string Path(object? o) => o switch
        {
            null => "null",
            Transform t => PathOf(t.GameObject),
            GameObject g => PathOf(g),
            Component c => PathOf(c.GameObject) + ":" + c.GetType().Name + "#" + c.GameObject.Components.ToList().IndexOf(c),
            _ => o.ToString()!,
        };
        string PathOf(GameObject g)
        {
            if (ReferenceEquals(g, Outside)) return "<outside>";
            var names = new List<string>();
            // Climbs to the root, putting each name in front: for A the list goes from "A" to
            // "Tower(Clone)", "A" and gives "Tower(Clone)/A". If the climb ends without meeting
            // the root, the object lies outside this copy and is marked as such.
            for (var t = g.Transform; t != null; t = t.Parent)
            {
                names.Insert(0, t.GameObject.Name);
                if (t.GameObject == root) return string.Join("/", names);
            }
            return "<elsewhere>/" + string.Join("/", names);
        }
        void Walk(GameObject g)
        {
            var t = g.Transform;
            sb.AppendLine($"{PathOf(g)} tag={g.Tag} self={g.ActiveSelf} tree={g.ActiveInHierarchy} destroyed={g.IsDestroyed} " +
                          $"at={t.LocalPosition} turn={t.LocalRotation} scale={t.LocalScale} world={t.Position} children={t.ChildCount}");
            foreach (var c in g.Components)
            {
                sb.Append($"  {c.GetType().Name} enabled={c.Enabled}");
                if (c is MeshRenderer r) sb.Append($" material={r.Material?.Name ?? "none"}");
                if (c is Keeper k)
                    sb.Append($" count={k.count} speed={k.speed} label={k.label} child={Path(k.child)} sibling={Path(k.sibling)} outside={Path(k.outside)}" +
                              $" marks=[{string.Join(",", k.marks.Select(Path))}] slots=[{string.Join(",", k.slots.Select(Path))}]" +
                              $" numbers=[{string.Join(",", k.numbers)}] poke={Path(k.onPoke?.Target)}.{k.onPoke?.Method.Name}" +
                              $" heard=[{string.Join(",", k.heard)}] copied={k.copiedCalls} late={k.Late != null}");
                sb.AppendLine();
            }
            // Children are written in index order, so two trees with the same children in another
            // order do not match.
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject);
        }
        Walk(root);
        return sb.ToString();
    }

    // Everything a played copy may have been through before its scene went: values, lists and arrays written to,
    // poses moved, a child switched on, a component switched off, a stranger attached, a routine left waiting.
    internal static void Dirty(World world, GameObject copy)
    {
        var k = copy.GetComponent<Keeper>()!;
        k.count = 41;
        k.speed = -1f;
        k.label = "played";
        // Pointed at other objects of its own tree: the same kind on the same object, the same kind elsewhere.
        k.child = copy.Transform.GetChild(1);
        k.sibling = copy.Transform.GetChild(0).GameObject.Components[1] as Keeper;
        k.outside = copy;
        k.marks.Add(copy.Transform);
        k.slots[0] = copy.Transform;
        k.numbers[1] = 99;
        // Called before the delegate is replaced, so the keeper on A also has a changed count to
        // be put back.
        k.onPoke!();
        k.onPoke = k.Poke;
        // This routine needs 0.5 s and the Invoke below is given 0.2. The caller then runs two
        // frames, about 0.033 s, so both are still waiting when the scene is reloaded.
        k.StartLate();
        k.Invoke(() => k.count += 1000, 0.2f);
        copy.Transform.Position = new Vector3(7, 8, 9);
        copy.Transform.GetChild(0).LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        copy.Transform.GetChild(1).GameObject.SetActive(true);
        copy.Transform.GetChild(0).GetComponentOf<Keeper>().Enabled = false;
        // An extra object under A does not stop the reuse, unlike an added component, but it must
        // be gone when the copy comes back.
        world.CreateObject("stranger", copy.Transform.GetChild(0));
        copy.Name = "renamed";
        copy.Tag = "played";
    }

    [Fact]
    public void AReusedCopyIsInEveryWayANewCopy()
    {
        var template = Template();
        var (reusing, played) = NewWorld(template, reuse: true);
        var (fresh, freshPlayed) = NewWorld(template, reuse: false);
        // Both worlds go through the same frames and the same changes, so a difference found after
        // the reload comes from the reuse.
        foreach (var (world, copies) in new[] { (reusing, played), (fresh, freshPlayed) })
        {
            world.Run(3);
            foreach (var c in copies) Dirty(world, c);
            world.Run(2);
        }
        // The load clears and refills played, so the old copies have to be saved in a list of
        // their own.
        var before = played.ToList();
        reusing.Scenes.LoadNow("level");
        fresh.Scenes.LoadNow("level");

        // The old objects came back (reused, in reverse order of their retirement), the reference world's did not.
        Assert.All(played, c => Assert.Contains(c, before));
        Assert.All(freshPlayed, c => Assert.DoesNotContain(c, before));
        // The level asks for two towers and two were retired, so none is left over.
        Assert.Equal(0, reusing.RetiredCopyCount);
        // Sixty frames make one second, longer than the 0.2 and 0.5 left pending by Dirty, so a
        // call that survived the reload would show up in count. The first comparison comes before
        // any tick and covers the state straight after the load.
        for (int frame = 0; frame < 60; frame++)
        {
            for (int i = 0; i < played.Count; i++) Assert.Equal(Describe(freshPlayed[i]), Describe(played[i]));
            reusing.Tick(1f / 60f);
            fresh.Tick(1f / 60f);
        }
        // The routine left waiting in the last life never finished in this one; a new one runs on the copy's own.
        Assert.All(played, c => Assert.Equal(0, c.GetComponent<Keeper>()!.count));
        played[0].GetComponent<Keeper>()!.StartLate();
        // 40 frames at 1/60 s are about 0.67 s, enough for the 0.5 s wait, so count goes from 0 to
        // exactly 100.
        reusing.Run(40);
        Assert.Equal(100, played[0].GetComponent<Keeper>()!.count);
    }

    [Fact]
    public void ATemplateThatDoesNotAskForItHasEveryCopyMadeAnewAndTheOldOnesStayDestroyed()
    {
        var template = Template();
        template.ReusesCopies = false;
        var (world, copies) = NewWorld(template, reuse: true);
        var old = copies.ToList();
        world.Scenes.LoadNow("level");
        Assert.All(old, c => Assert.True(c.IsDestroyed));
        Assert.All(copies, c => Assert.DoesNotContain(c, old));
        Assert.Equal(0, world.RetiredCopyCount);
    }

    [Fact]
    public void ACopyDestroyedInPlayStaysDestroyedAndIsNeverReused()
    {
        var template = Template();
        var (world, copies) = NewWorld(template, reuse: true);
        var gone = copies[0];
        world.Destroy(gone);
        world.Run(2);
        // With a destroyed tower around, a new request must still give another object. The two
        // loads that follow check that it does not turn up later either.
        var again = world.Instantiate(template);
        Assert.NotSame(gone, again);
        world.Scenes.LoadNow("level");
        world.Scenes.LoadNow("level");
        Assert.True(gone.IsDestroyed);
        Assert.DoesNotContain(gone, copies);
    }

    [Fact]
    public void ACopyWhoseShapeChangedIsNotReusedAndTheNewOneIsFresh()
    {
        var cases = new (string Name, Action<World, GameObject> Change)[]
        {
            ("a component added", (_, c) => c.AddComponent<MeshFilter>()),
            ("its own child moved to a survivor", (w, c) =>
            {
                var keeper = w.CreateObject("keeper");
                // The holder outlives the load and takes the moved child with it, so the old tower
                // is left with one child instead of two.
                w.DontDestroyOnLoad(keeper);
                c.Transform.GetChild(0).SetParent(keeper.Transform);
            }),
            ("its own child destroyed alone", (w, c) => w.Destroy(c.Transform.GetChild(1).GameObject)),
        };
        foreach (var (name, change) in cases)
        {
            // Each case gets its own template and worlds, so a change made in one cannot affect
            // the next.
            var template = Template();
            var (world, copies) = NewWorld(template, reuse: true);
            var (fresh, freshCopies) = NewWorld(template, reuse: false);
            var changed = copies[1];
            change(world, changed);
            world.Run(1);
            world.Scenes.LoadNow("level");
            fresh.Scenes.LoadNow("level");
            Assert.DoesNotContain(changed, copies);
            // The old copy is either destroyed or still short of a child. The case name is the
            // failure message, since all cases share this line.
            Assert.True(changed.IsDestroyed || changed.Transform.ChildCount < 2, name);
            for (int i = 0; i < copies.Count; i++) Assert.Equal(Describe(freshCopies[i]), Describe(copies[i]));
        }
    }

    [Fact]
    public void AListTheCopyWasGivenFromOutsideIsLeftAloneByTheReuse()
    {
        var template = Template();
        var (world, copies) = NewWorld(template, reuse: true);
        // Holds one entry, while the template's marks hold two. Had the reuse cleared and refilled
        // the list in place, the count checked below would no longer be one.
        var borrowed = new List<Transform> { copies[1].Transform };
        var keeper = copies[0].GetComponent<Keeper>()!;
        keeper.marks = borrowed;
        world.Scenes.LoadNow("level");
        // Shows that the tower really was reused; with a new copy the checks on the list would
        // prove nothing.
        Assert.Contains(keeper.GameObject, copies);
        Assert.Single(borrowed);
        Assert.NotSame(borrowed, keeper.marks);
        Assert.Equal(new[] { "Tower(Clone)/A", "Tower(Clone)/B" }, keeper.marks.Select(t => t.GameObject.Transform.Parent!.GameObject.Name + "/" + t.GameObject.Name));
    }

    [Fact]
    public void ACopyLandedInsideAnotherIsReusedOnItsOwnAndTheHostComesBackWithoutIt()
    {
        var template = Template();
        var small = new GameObject("Splash") { ReusesCopies = true };
        small.AddComponent<Keeper>().label = "splash";
        var (world, copies) = NewWorld(template, reuse: true, small);
        var splash = copies[2];
        // The splash now sits inside the first tower's tree when the scene goes, yet both have to
        // be taken back as separate copies.
        splash.Transform.SetParent(copies[0].Transform.GetChild(0));
        world.Scenes.LoadNow("level");
        // The level makes one splash per load, so it is certain which object must come back. The
        // towers may swap places, which is why both are checked for a left-over child.
        Assert.Same(splash, copies[2]);
        Assert.Null(splash.Transform.Parent);
        Assert.All(copies.Take(2), c => Assert.Equal(0, c.Transform.GetChild(0).ChildCount));
    }

    [Fact]
    public void CopiesOfATemplateNoSceneAsksForAreLetGoAfterTwoLoads()
    {
        var (world, _) = NewWorld(Template(), reuse: true);
        // The empty scene asks for no towers, so both stay retired after this load. By the fourth
        // such load they must have been let go.
        world.Scenes.LoadNow("empty");
        Assert.Equal(2, world.RetiredCopyCount);
        world.Scenes.LoadNow("empty");
        world.Scenes.LoadNow("empty");
        world.Scenes.LoadNow("empty");
        Assert.Equal(0, world.RetiredCopyCount);
    }
}

internal static class TransformTestExtensions
{
    /// <summary>
    /// The null check is silenced, not made: if the object has no such component the caller gets
    /// null.
    /// </summary>
    public static T GetComponentOf<T>(this Transform t) where T : class => t.GameObject.GetComponent<T>()!;
}

public sealed class ParticleBufferTests
{
    [Fact]
    public void ASceneBuiltSystemHandsItsBuffersToTheNextScenesAndAStaleOneCannotReachThem()
    {
        var world = new World(1) { RethrowFaults = true };
        ParticleSystem? current = null;
        world.Scenes.Register("s", w =>
        {
            // Each load makes a new system and points current at it, so the test has to keep the
            // earlier one in a variable of its own.
            current = w.CreateObject("sparks").AddComponent<ParticleSystem>();
            current.MaxParticles = 20_000; // about 2 MB of buffers: plain to see in the allocation count
        });
        world.Scenes.LoadNow("s");
        world.Run(1);
        var old = current!;
        // Counts what this thread allocates, so the load must do its work here. The limit of
        // 200,000 bytes is about a tenth of what new buffers would take.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Scenes.LoadNow("s");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotSame(old, current);
        Assert.True(bytes < 200_000, $"the reload allocated {bytes} B: the buffers were made again");

        // The old system, poked through a reference kept from the last scene, gets buffers of its own: the new one's
        // particles stay as they were.
        current!.Emit(5);
        // A snapshot, because the check at the end needs the particles as they were before the old
        // system emits.
        var mine = current.Particles.ToArray();
        // Moved far away so that particles of the old system, if they landed in the new one's
        // buffers, would not look like those already there.
        old.Transform.Position = new System.Numerics.Vector3(100, 100, 100);
        old.Emit(50);
        Assert.Equal(mine, current.Particles.ToArray());
    }
}
