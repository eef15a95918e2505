/*
 * Pins down which lifecycle calls components get, in what order and how often, when objects are
 * made, switched on and off, moved or destroyed. The probes write each call into a journal kept
 * per world as "Object.Call" lines. A test builds its objects, acts on them or runs frames, and
 * compares the lines exactly, clearing the journal between steps to look at one step alone.
 * FrameProbe keeps its own list instead, with frame numbers. The last test covers what the world's
 * find methods may return.
 */
namespace Vellora.Engine.Tests;

public sealed class CoreLifecycleTests
{
    /// <summary>Records the frame of each Start and Update it gets.</summary>
    private sealed class FrameProbe : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Start() => Calls.Add($"Start@{World.Time.FrameCount}");
        protected internal override void Update() => Calls.Add($"Update@{World.Time.FrameCount}");
    }

    /// <summary>Makes a <see cref="FrameProbe"/> object in its first Update.</summary>
    private sealed class Spawner : Component
    {
        public FrameProbe? Spawned;
        /// <summary>
        /// Spawned is set on the first Update and stops later ones from making more objects.
        /// </summary>
        protected internal override void Update() => Spawned ??= World.CreateObject("spawned").AddComponent<FrameProbe>();
    }

    /// <summary>First instance wins: a later one removes its own object while waking.</summary>
    private sealed class Singleton : LifeProbe
    {
        /// <summary>
        /// Keyed by world, so the first instance in one test's world does not count in another's.
        /// The table holds its keys weakly, so it does not keep a world alive, even though the
        /// stored component refers back to it.
        /// </summary>
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Singleton> Instances = new();

        protected internal override void Awake()
        {
            // Notes the call before the object may be destroyed, so a duplicate leaves an Awake
            // line in the journal.
            base.Awake();
            if (Instances.TryGetValue(World, out var first) && first != this) World.Destroy(GameObject);
            else Instances.AddOrUpdate(World, this);
        }
    }

    [Theory]
    [InlineData("activate")]
    [InlineData("instantiate")]
    [InlineData("scene")]
    public void AwakeAndOnEnableInterleavePerComponentParentsFirst(string how)
    {
        var world = WorldKit.NewWorld();
        var journal = LifeJournal.Of(world);
        string root = "P";

        // With a template, the tree is built from objects that belong to no world, so nothing
        // wakes yet. Without one, the same tree is made inside the world.
        void Build(World w, GameObject? template)
        {
            var top = template ?? w.CreateObject("P");
            top.AddComponent<LifeProbe>();
            top.AddComponent<OtherProbe>();
            var child = template != null ? new GameObject("C") : w.CreateObject("C", top.Transform);
            if (template != null) child.Transform.SetParent(top.Transform, false);
            child.AddComponent<LifeProbe>();
        }

        switch (how)
        {
            case "activate":
                var holder = world.CreateObject("holder");
                // Switched off before anything is put under it, so P and C gather their components
                // asleep and wake together when the holder is turned on.
                holder.SetActive(false);
                var p = world.CreateObject("P", holder.Transform);
                p.AddComponent<LifeProbe>();
                p.AddComponent<OtherProbe>();
                world.CreateObject("C", p.Transform).AddComponent<LifeProbe>();
                Assert.Empty(journal.Lines);
                holder.SetActive(true);
                break;
            case "instantiate":
                var template = new GameObject("P");
                Build(world, template);
                world.Instantiate(template);
                // Just the copied root gets the "(Clone)" suffix; the child is still called "C".
                root = "P(Clone)";
                break;
            case "scene":
                world.Scenes.Register("s", w =>
                {
                    Build(w, null);
                    Assert.Empty(LifeJournal.Of(w).Lines); // nothing wakes while the scene is being laid out
                });
                world.Scenes.LoadNow("s");
                break;
        }

        // Each component gets Awake and OnEnable before the next one wakes, and both components of
        // the parent come before the child's.
        Assert.Equal(new[] { $"{root}.Awake", $"{root}.OnEnable", $"{root}.Other.Awake", $"{root}.Other.OnEnable", "C.Awake", "C.OnEnable" }, journal.Lines);
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateInTheFrameAfterCreation()
    {
        var world = WorldKit.NewWorld();
        var early = world.CreateObject("early").AddComponent<FrameProbe>();
        var spawner = world.CreateObject("spawner").AddComponent<Spawner>();
        world.Run(3);

        Assert.Equal(new[] { "Start@1", "Update@1", "Update@2", "Update@3" }, early.Calls);
        // Made during frame 1's Update: its first calls belong to frame 2.
        Assert.Equal(new[] { "Start@2", "Update@2", "Update@3" }, spawner.Spawned!.Calls);
    }

    [Fact]
    public void ExecutionOrderPutsALowerOrderFirstEvenWhenCreatedLater()
    {
        var world = WorldKit.NewWorld();
        world.CreateObject("plain").AddComponent<LifeProbe>();
        world.CreateObject("early").AddComponent<EarlyProbe>();
        world.Run(2);

        // In the first frame all Starts come before the first Update, and the second frame has no
        // Starts. LateUpdate lines are left out, because the filter looks for ".Update" with its
        // dot.
        Assert.Equal(
            new[] { "early.Start", "plain.Start", "early.Update", "plain.Update", "early.Update", "plain.Update" },
            LifeJournal.Of(world).Only("Start", "Update"));
    }

    [Fact]
    public void ObjectsUnderAnInactiveParentWakeOnceWhenTheParentTurnsOn()
    {
        var world = WorldKit.NewWorld();
        var journal = LifeJournal.Of(world);
        var parent = world.CreateObject("parent");
        parent.SetActive(false);
        var child = world.CreateObject("child", parent.Transform);
        var probe = child.AddComponent<LifeProbe>();
        world.Run(2);

        // ActiveSelf is the object's own switch and stays on; ActiveInHierarchy also takes the
        // parents into account and is off.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        Assert.Empty(journal.Lines);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        // Both calls arrive inside SetActive, before any tick. The tick after this lets Start and
        // the first Update run, so that the cleared journal holds neither.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, journal.Lines);
        world.Tick(1f / 60f);

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "child.OnDisable" }, journal.Lines);
        world.Tick(1f / 60f);
        parent.SetActive(true);
        world.Tick(1f / 60f);
        // No second Awake and no second Start; nothing ran while it was off.
        Assert.Equal(new[] { "child.OnDisable", "child.OnEnable", "child.Update", "child.LateUpdate" }, journal.Lines);

        // Moving under an inactive parent and back out counts as turning off and on.
        journal.Clear();
        var dark = world.CreateObject("dark");
        dark.SetActive(false);
        child.Transform.SetParent(dark.Transform);
        Assert.False(child.ActiveInHierarchy);
        // A null parent puts the child back at the top level, where no inactive parent holds it
        // down.
        child.Transform.SetParent(null);
        Assert.Equal(new[] { "child.OnDisable", "child.OnEnable" }, journal.Lines);
    }

    [Fact]
    public void DestroyDisablesThenDestroysEveryComponentOfTheTree()
    {
        var world = WorldKit.NewWorld();
        var journal = LifeJournal.Of(world);
        var root = world.CreateObject("root");
        root.AddComponent<LifeProbe>();
        root.AddComponent<OtherProbe>();
        var child = world.CreateObject("child", root.Transform);
        child.AddComponent<LifeProbe>();
        var sleeper = world.CreateObject("sleeper", root.Transform);
        // Switched off before the probe is added, so the probe never wakes.
        sleeper.SetActive(false);
        sleeper.AddComponent<LifeProbe>();
        world.Tick(1f / 60f);
        journal.Clear();

        // Acts at once: the lines are checked before another tick. Children go before their
        // parent. The root's lines come in pairs because OtherProbe overrides just Awake and
        // OnEnable, so its other calls read like those of LifeProbe.
        world.Destroy(root);
        // Each object is disabled, then destroyed; a component that never woke hears nothing.
        Assert.Equal(new[] { "child.OnDisable", "child.OnDestroy", "root.OnDisable", "root.OnDisable", "root.OnDestroy", "root.OnDestroy" }, journal.Lines);
        Assert.True(child.IsDestroyed);

        journal.Clear();
        // Further frames must bring no late calls to the destroyed components.
        world.Run(2);
        Assert.Empty(journal.Lines);
        Assert.Null(world.Find("child"));
        Assert.Null(world.FindObjectOfType<LifeProbe>());
        Assert.Equal(0, world.ObjectCount);
    }

    /// <summary>Takes other objects down with it.</summary>
    private sealed class Takedown : Component
    {
        public GameObject[] Partners = [];
        protected internal override void OnDestroy()
        {
            // Runs in the middle of the parent's teardown, so a partner may already be destroyed
            // or may still be waiting its turn.
            foreach (var p in Partners) World.Destroy(p);
        }
    }

    [Fact]
    public void AnOnDestroyThatRemovesSiblingsDoesNotDerailTheTeardown()
    {
        var world = WorldKit.NewWorld();
        var root = world.CreateObject("root");
        var first = world.CreateObject("first", root.Transform);
        first.AddComponent<LifeProbe>();
        var middle = world.CreateObject("middle", root.Transform);
        middle.AddComponent<LifeProbe>();
        world.CreateObject("last", root.Transform).AddComponent<Takedown>().Partners = [first, middle];

        world.Destroy(root);
        world.Tick(1f / 60f);
        // Sorted, so the test does not depend on which sibling goes first. What counts is that
        // each one hears OnDestroy exactly once.
        Assert.Equal(new[] { "first.OnDestroy", "middle.OnDestroy" }, LifeJournal.Of(world).Only("OnDestroy").Order());
        Assert.Equal(0, world.ObjectCount);
    }

    [Fact]
    public void AnObjectThatRemovesItselfWhileWakingGetsNothingMoreAndItsSiblingsStillWake()
    {
        var world = WorldKit.NewWorld();
        var journal = LifeJournal.Of(world);
        var keeper = world.CreateObject("keeper").AddComponent<Singleton>();

        var template = new GameObject("group");
        var dup = new GameObject("dup");
        // Placed before "after", so the duplicate removes itself while a sibling is still waiting
        // to be woken.
        dup.Transform.SetParent(template.Transform);
        dup.AddComponent<Singleton>();
        var after = new GameObject("after");
        after.Transform.SetParent(template.Transform);
        after.AddComponent<LifeProbe>();

        var copy = world.Instantiate(template);
        var second = world.CreateObject("second");
        // The object is active, so the singleton wakes inside this call and destroys it. The probe
        // added next lands on a destroyed object and must stay silent.
        second.AddComponent<Singleton>();
        second.AddComponent<LifeProbe>();
        world.Run(2);

        Assert.True(copy.Transform.Find("after") is { } a && a.GameObject.ActiveInHierarchy);
        Assert.Contains("after.Awake", journal.Lines);
        Assert.Contains("after.Start", journal.Lines);

        // The usual case: a reloaded scene brings its own copy along while the first one survives.
        world.DontDestroyOnLoad(keeper.GameObject);
        world.Scenes.Register("level", w =>
        {
            var again = w.CreateObject("again");
            again.AddComponent<Singleton>();
            again.AddComponent<LifeProbe>();
            w.CreateObject("again-child", again.Transform).AddComponent<LifeProbe>();
        });
        world.Scenes.LoadNow("level");
        world.Run(2);

        foreach (var name in new[] { "dup", "second", "again" })
        {
            // The dot in the prefix keeps "again-child" lines out of the "again" case. No
            // OnDisable is expected, as the object was destroyed before it was ever enabled.
            Assert.Equal(new[] { $"{name}.Awake", $"{name}.OnDestroy" }, journal.Lines.Where(l => l.StartsWith(name + ".", StringComparison.Ordinal)));
            Assert.Null(world.Find(name));
        }
        Assert.Same(keeper, world.FindObjectOfType<Singleton>());
        Assert.DoesNotContain(journal.Lines, l => l.StartsWith("again-child", StringComparison.Ordinal));
    }

    [Fact]
    public void FindSeesOnlyLiveActiveObjectsOfTheWorld()
    {
        var world = WorldKit.NewWorld();
        // Has the name, tag and component searched for below, but belongs to no world and so must
        // not be found.
        var template = new GameObject("target") { Tag = "Enemy" };
        template.AddComponent<OtherProbe>();

        var off = world.CreateObject("target");
        off.Tag = "Enemy";
        off.AddComponent<OtherProbe>();
        off.SetActive(false);

        var hidden = world.CreateObject("hidden");
        hidden.SetActive(false);
        // Active itself but under a switched-off parent, which is enough to hide it.
        var under = world.CreateObject("under", hidden.Transform);
        under.Tag = "Enemy";

        var disabled = world.CreateObject("disabled").AddComponent<OtherProbe>();
        // The object stays active; here the switched-off component alone must be passed over.
        disabled.Enabled = false;

        Assert.Null(world.Find("target"));
        Assert.Null(world.Find("under"));
        Assert.Null(world.FindWithTag("Enemy"));
        Assert.Null(world.FindObjectOfType<OtherProbe>());

        var live = world.Instantiate(template);
        var found = new List<GameObject>();
        world.FindAllWithTag("Enemy", found);
        Assert.Equal(new[] { live }, found);
        Assert.Same(live, world.Find("target(Clone)"));
        Assert.Same(live.GetComponent<OtherProbe>(), world.FindObjectOfType<OtherProbe>());
        var probes = new List<LifeProbe>();
        world.FindObjectsOfType(probes);
        // Asking for the base type also finds the derived OtherProbe. The disabled one and the one
        // on the inactive object are left out.
        Assert.Equal(new LifeProbe[] { live.GetComponent<OtherProbe>()! }, probes);
    }
}
