/*
 * Checks copies of object trees and the replacement of scenes. The copy tests build a template
 * with plain constructors, outside any world, instantiate it, and check that references within the
 * tree lead to the copy while others stay shared. The scene tests register level builders, request
 * loads and run frames, checking that the swap waits for the end of the frame and leaves nothing
 * behind. Life-cycle order is read from journals: probes write to the one belonging to their world
 * unless Into names another. Delegates held by components are covered separately at the end.
 */
using System.Collections;
using System.Numerics;

namespace Vellora.Engine.Tests;

public sealed class SceneAndCopyTests
{
    /// <summary>Holds every kind of reference a copy has to sort into "inside the tree" and "outside".</summary>
    private sealed class Rig : LifeProbe
    {
        public int Count;
        public float Speed;
        public string Label = "";
        public Vector3 Offset;
        public Transform? Arm;
        public Rig? Sibling;
        public GameObject? Self;
        public OtherProbe? ChildProbe;
        public OtherProbe[] ChildArray = [];
        public List<OtherProbe> ChildList = new();
        /// <summary>
        /// The field cannot be assigned again after construction, yet the copy must end up with its
        /// own list holding its own transforms.
        /// </summary>
        public readonly List<Transform> ReadonlyList = new();
        /// <summary>
        /// There is no setter, but the copy still needs its own array with redirected entries. The
        /// second slot stays null.
        /// </summary>
        public Transform[] Pins { get; } = new Transform[2];
        public GameObject? Outside;
        public Material? Shared;
        public List<int> Numbers = new();
    }

    /// <summary>Reads its own world position while it is being copied.</summary>
    private sealed class EagerReader : Component
    {
        /// <summary>
        /// If the position were worked out and remembered here before the parent is in place, the
        /// placement test would see a stale value.
        /// </summary>
        protected internal override void OnCopied() => _ = Transform.Position;
    }

    [Fact]
    public void ACopyIsADeepCopyWhoseInsideReferencesPointIntoIt()
    {
        var world = WorldKit.NewWorld();
        var outside = world.CreateObject("outside");
        var material = new Material("paint", Color.White);
        var templateJournal = new LifeJournal();

        // Made without a world, so it stays a template; only Instantiate brings a copy of it to
        // life.
        var template = new GameObject("rig") { Tag = "Rig" };
        var arm = new GameObject("arm");
        arm.Transform.SetParent(template.Transform);
        arm.Transform.LocalPosition = new Vector3(1, 2, 3);
        var hand = new GameObject("hand");
        hand.Transform.SetParent(arm.Transform);
        var rig = template.AddComponent<Rig>();
        var sibling = template.AddComponent<Rig>();
        var childProbe = hand.AddComponent<OtherProbe>();
        // All three probes write to one journal. It lies outside the tree, so the copies share it,
        // and their lines can be read from the same place.
        rig.Into = sibling.Into = childProbe.Into = templateJournal;
        rig.Count = 7; rig.Speed = 2.5f; rig.Label = "seven"; rig.Offset = new Vector3(4, 5, 6);
        rig.Arm = arm.Transform; rig.Sibling = sibling; rig.Self = template; rig.ChildProbe = childProbe;
        rig.ChildArray = [childProbe]; rig.ChildList.Add(childProbe); rig.ReadonlyList.Add(hand.Transform);
        rig.Pins[0] = arm.Transform;
        rig.Outside = outside; rig.Shared = material; rig.Numbers.Add(42);

        // The root is placed at (10, 0, 0) and the arm keeps its local (1, 2, 3), which gives (11,
        // 2, 3) below.
        var copy = world.Instantiate(template, new Vector3(10, 0, 0));

        Assert.Equal("rig(Clone)", copy.Name);
        Assert.Equal("Rig", copy.Tag);
        var copyArm = copy.Transform.Find("arm")!;
        var copyHand = copyArm.Find("hand")!;
        Assert.Equal(new Vector3(11, 2, 3), copyArm.Position);
        // Returns the first Rig, the copy of rig. The copy of sibling is the second component, at
        // index 1.
        var c = copy.GetComponent<Rig>()!;
        var copyProbe = copyHand.GameObject.GetComponent<OtherProbe>()!;
        Assert.NotSame(rig, c);
        Assert.Equal((7, 2.5f, "seven", new Vector3(4, 5, 6)), (c.Count, c.Speed, c.Label, c.Offset));
        Assert.Same(copyArm, c.Arm);
        Assert.Same(copy.Components[1], c.Sibling);
        Assert.Same(copy, c.Self);
        Assert.Same(copyProbe, c.ChildProbe);
        Assert.Equal(new[] { copyProbe }, c.ChildArray);
        Assert.Equal(new[] { copyProbe }, c.ChildList);
        Assert.Equal(new[] { copyHand }, c.ReadonlyList);
        Assert.Same(copyArm, c.Pins[0]);
        Assert.Same(outside, c.Outside);
        Assert.Same(material, c.Shared);
        // The copy's collections are its own: growing one leaves the template alone.
        c.Numbers.Add(1);
        c.ReadonlyList.Add(copyArm);
        Assert.Equal(new[] { 42 }, rig.Numbers);
        Assert.Equal(new[] { hand.Transform }, rig.ReadonlyList);
        Assert.Same(arm.Transform, rig.Pins[0]);

        world.Run(2);
        // Each component gets its Awake and OnEnable together, parents before children, and the
        // two Rigs on the root account for the repeated pair.
        Assert.Equal(new[] { "rig(Clone).Awake", "rig(Clone).OnEnable", "rig(Clone).Awake", "rig(Clone).OnEnable", "hand.Other.Awake", "hand.Other.OnEnable" },
            templateJournal.Only("Awake", "OnEnable"));
        // Only the copied root is renamed, so "rig." can come from the template alone. A child
        // keeps its name, which is why a waking template hand would show only as extra lines in
        // the exact list above.
        Assert.DoesNotContain(templateJournal.Lines, l => l.StartsWith("rig.", StringComparison.Ordinal) || l.StartsWith("arm.", StringComparison.Ordinal));
        Assert.True(template.IsTemplate);
        Assert.False(c.GameObject.IsTemplate);
    }

    [Fact]
    public void ACopyOfAnInactiveTemplateIsInactiveAndAsleep()
    {
        var world = WorldKit.NewWorld();
        var template = new GameObject("ghost");
        template.AddComponent<LifeProbe>();
        var child = new GameObject("limb");
        child.Transform.SetParent(template.Transform);
        child.AddComponent<LifeProbe>();
        // Switched off at the root only; the child must be inactive through its parent.
        template.SetActive(false);

        var copy = world.Instantiate(template);
        world.Run(2);
        Assert.False(copy.ActiveSelf);
        Assert.False(copy.Transform.GetChild(0).GameObject.ActiveInHierarchy);
        // Two frames have passed, and an inactive copy must not even have had its Awake.
        Assert.Empty(LifeJournal.Of(world).Lines);

        copy.SetActive(true);
        world.Tick(1f / 60f);
        // Activation wakes the tree parent first, and the Start calls follow once all of it is
        // awake.
        Assert.Equal(new[] { "ghost(Clone).Awake", "ghost(Clone).OnEnable", "limb.Awake", "limb.OnEnable", "ghost(Clone).Start", "limb.Start" },
            LifeJournal.Of(world).Only("Awake", "OnEnable", "Start"));
    }

    [Fact]
    public void ACopyPlacedUnderAParentSitsInTheParentsSpace()
    {
        var world = WorldKit.NewWorld();
        var parent = world.CreateObject("parent");
        parent.Transform.Position = new Vector3(0, 5, 0);
        var template = new GameObject("t");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        template.AddComponent<EagerReader>();

        var copy = world.Instantiate(template, parent: parent.Transform);
        // No position was given, so the template's local (1, 0, 0) is kept and added to the
        // parent's (0, 5, 0).
        Assert.Equal(new Vector3(1, 5, 0), copy.Transform.Position);
    }

    /// <summary>Loops, waits and schedules calls, so a reload has something to clean up.</summary>
    private sealed class Busy : LifeProbe
    {
        private readonly WaitForSeconds _wait = new(0.05f);
        protected internal override void Start()
        {
            base.Start();
            StartCoroutine(Loop());
            // The long delay leaves the call pending when the scene goes, so unloading has a
            // scheduled call to drop as well as a routine.
            Invoke(nameof(Later), 10f);
        }
        /// <summary>
        /// Never ends, so each living Busy accounts for exactly one running routine.
        /// </summary>
        private IEnumerator Loop() { while (true) yield return _wait; }
        private void Later() { }
    }

    /// <summary>Leaves something behind when it goes, as an effect spawner would.</summary>
    private sealed class LeavesDebris : Component
    {
        /// <summary>
        /// Creates an object while the scene is being taken down. Were it to survive, the object
        /// count would grow with each reload.
        /// </summary>
        protected internal override void OnDestroy() => World.CreateObject("debris");
    }

    /// <summary>
    /// Builds a root, a child and an instantiated piece. Only the root has a Busy, so one level
    /// means one running routine.
    /// </summary>
    private static void Level(World w, string name)
    {
        var root = w.CreateObject(name);
        root.AddComponent<Busy>();
        w.CreateObject(name + "-child", root.Transform).AddComponent<LifeProbe>();
        var template = new GameObject(name + "-piece");
        template.AddComponent<LifeProbe>();
        w.Instantiate(template, parent: root.Transform);
    }

    [Fact]
    public void LoadingReplacesTheSceneAtTheEndOfTheFrameAndKeepsSurvivors()
    {
        var world = WorldKit.NewWorld();
        var journal = LifeJournal.Of(world);
        world.Scenes.Register("a", w => Level(w, "a"));
        world.Scenes.Register("b", w => Level(w, "b"));
        world.Scenes.LoadNow("a");
        // Created after the first load and marked to survive, so it lives through the swap to "b".
        var keeper = world.CreateObject("keeper");
        keeper.AddComponent<Busy>();
        world.DontDestroyOnLoad(keeper);
        world.Run(2);
        Assert.Equal("a", world.Scenes.ActiveSceneName);
        // From here on the journal shows only the swap and what follows; the keeper's own Awake
        // and Start are dropped, which the check on its lines relies on.
        journal.Clear();

        var load = world.Scenes.LoadSceneAsync("b");
        Assert.False(load.IsDone);
        // The frame is taken apart to look at the world after Simulate, when the old scene must
        // still be in place.
        world.BeginFrame(1f / 60f);
        world.Simulate();
        Assert.NotNull(world.Find("a"));
        Assert.Equal("a", world.Scenes.ActiveSceneName);
        world.EndFrame();

        Assert.True(load.IsDone);
        Assert.Equal("b", world.Scenes.ActiveSceneName);
        Assert.Null(world.Find("a"));
        Assert.Null(world.Find("a-child"));
        Assert.NotNull(world.Find("b-child"));
        Assert.Same(keeper, world.Find("keeper"));
        // Sorted, because the order of destruction is not what is tested. The missing keeper is
        // part of the check.
        Assert.Equal(new[] { "a-child.OnDestroy", "a-piece(Clone).OnDestroy", "a.OnDestroy" }, journal.Only("OnDestroy").Order());

        world.Tick(1f / 60f);
        var newScene = journal.Only("Awake", "Start").Where(l => l.StartsWith('b')).ToList();
        // The Start calls need the tick above. They come after every Awake of the new scene, in
        // the order the objects were made.
        Assert.Equal(new[] { "b.Awake", "b-child.Awake", "b-piece(Clone).Awake", "b.Start", "b-child.Start", "b-piece(Clone).Start" }, newScene);
        // The survivor may only have been updated: a line for Awake, Start or OnDestroy would mean
        // it was rebuilt or removed. The ending also matches LateUpdate.
        Assert.DoesNotContain(journal.Lines, l => l.StartsWith("keeper", StringComparison.Ordinal) && !l.EndsWith("Update", StringComparison.Ordinal));
        Assert.Equal(2, world.RunningRoutineCount); // the survivor's loop and the new scene's
    }

    [Fact]
    public void ReloadingAHundredTimesLeavesNothingBehind()
    {
        var world = WorldKit.NewWorld();
        world.Scenes.Register("level", w => { Level(w, "x"); w.CreateObject("bomb").AddComponent<LeavesDebris>(); });
        world.Scenes.LoadNow("level");
        world.Run(3);
        // The baseline is taken three frames after a load, and each round below runs three frames
        // too, so levels of the same age are compared.
        int objects = world.ObjectCount, routines = world.RunningRoutineCount;

        for (int i = 0; i < 100; i++)
        {
            world.Scenes.LoadScene("level");
            world.Run(3);
        }
        // The first load, made by LoadNow, is subtracted.
        Assert.Equal(100, world.Scenes.LoadCount - 1);
        Assert.Equal(objects, world.ObjectCount);
        Assert.Equal(routines, world.RunningRoutineCount);
        Assert.Equal(1, world.RunningRoutineCount);
    }

    [Fact]
    public void AnUnknownSceneIsIgnored()
    {
        var world = WorldKit.NewWorld();
        world.Scenes.Register("a", w => w.CreateObject("a"));
        world.Scenes.LoadNow("a");
        var load = world.Scenes.LoadSceneAsync("nowhere");
        world.Tick(1f / 60f);
        // The request is dropped but its handle never reports completion, so code that waits on it
        // would not go on.
        Assert.False(load.IsDone);
        Assert.Equal("a", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.Find("a"));
    }
}

public sealed class DelegateCopyTests
{
    private sealed class Counter : Component
    {
        public int Count;
        private readonly Action _bump;
        /// <summary>
        /// The lambda captures this instance. If the delegate were copied as it is, the copy would
        /// go on raising the template's Count.
        /// </summary>
        public Counter() => _bump = () => Count++;
        public void Bump() => _bump();
    }

    private sealed class Captures : Component
    {
        public Action? Handler;
    }

    [Fact]
    public void A_delegate_cached_at_construction_acts_on_the_copy_not_on_the_template()
    {
        var world = new World();
        var template = new GameObject("template");
        var counter = template.AddComponent<Counter>();
        var copy = world.Instantiate(template).GetComponent<Counter>()!;

        copy.Bump();
        copy.Bump();

        // Both bumps landed on the copy (2) and none on the template (0).
        Assert.Equal((0, 2), (counter.Count, copy.Count));
    }

    [Fact]
    public void A_closure_that_cannot_be_followed_into_the_copy_is_refused_by_name()
    {
        var world = new World();
        var template = new GameObject("button");
        int clicks = 0;
        // The lambda captures a local variable, so its target is a closure object and not a
        // component in the tree, and the copy has nothing of its own to point it at.
        template.AddComponent<Captures>().Handler = () => clicks++;

        var e = Assert.Throws<InvalidOperationException>(() => world.Instantiate(template));
        // The message must name both the component type and the object, so that the field at fault
        // can be found.
        Assert.Contains("Captures", e.Message);
        Assert.Contains("'button'", e.Message);

        // A lambda that captures nothing is shared as before.
        template.GetComponent<Captures>()!.Handler = static () => { };
        Assert.NotNull(world.Instantiate(template).GetComponent<Captures>()!.Handler);
    }
}
