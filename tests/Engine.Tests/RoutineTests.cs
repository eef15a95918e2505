/*
 * Drives a world frame by frame and compares what its coroutines and delayed calls did with an
 * exact expected list. Most tests hang routines on a Host, whose log stamps each note with the
 * frame number, so one string holds both order and timing. The usual pattern is one tick first,
 * which takes the host through its Start, then routines begun between frames, then a fixed number
 * of frames. Frame numbers in the expected strings count from that first tick.
 */
using System.Collections;

namespace Vellora.Engine.Tests;

public sealed class RoutineTests
{
    /// <summary>A bare component to hang routines and delayed calls on, noting into a list.</summary>
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
        public Action? OnStart, OnUpdate, OnLateUpdate;
        /// <summary>
        /// The frame is read when the note is made, so "r1@2" says that step r1 ran in frame 2.
        /// </summary>
        public void Note(string s) => Log.Add($"{s}@{World.Time.FrameCount}");
        protected internal override void Start() => OnStart?.Invoke();
        protected internal override void Update() => OnUpdate?.Invoke();
        protected internal override void LateUpdate() => OnLateUpdate?.Invoke();
        /// <summary>
        /// Reached by the string "Ping" given to Invoke, so a rename has to change those strings
        /// too.
        /// </summary>
        private void Ping() => Note("ping");
    }

    private static Host NewHost(World world, string name = "host", Transform? parent = null) =>
        world.CreateObject(name, parent).AddComponent<Host>();

    /// <summary>
    /// Yields count times and notes before each yield, then notes the end: count 2 gives name0,
    /// name1, name-end. With count 0 it finishes without yielding. The same wait object is yielded
    /// on each turn, so the tests also cover waits that are used again.
    /// </summary>
    private static IEnumerator Steps(Host h, string name, object? wait, int count = 3)
    {
        for (int i = 0; i < count; i++)
        {
            h.Note($"{name}{i}");
            yield return wait;
        }
        h.Note($"{name}-end");
    }

    [Fact]
    public void AFrameRunsItsStepsInOrder()
    {
        var world = WorldKit.NewWorld();
        var h = NewHost(world);
        var order = new List<string>();
        world.UiEvents += () => order.Add("ui");
        // The builder reads IsDirty while the scene is loading, which shows whether preferences
        // were flushed before it.
        world.Scenes.Register("next", w => order.Add("scene load, prefs clean: " + !w.Prefs.IsDirty));

        // The label is a function so that it reads the world when the routine resumes, not when it
        // is started.
        IEnumerator Waiter(object? wait, Func<string> label)
        {
            yield return wait;
            order.Add(label());
        }

        h.OnStart = () => order.Add("Start");
        h.OnUpdate = () =>
        {
            order.Add("Update");
            // Frame 1 is only the warm-up, so the work below happens once, in the frame that is
            // recorded.
            if (world.Time.FrameCount != 2) return;
            h.StartCoroutine(Waiter(WaitForEndOfFrame.Instance, () => "end of frame, prefs dirty: " + world.Prefs.IsDirty));
            // Leaves the preferences dirty during the frame. The two labels that read IsDirty then
            // pin the flush between the end-of-frame waits and the scene load.
            world.Prefs.SetInt("k", world.Prefs.GetInt("k") + 1);
            world.Scenes.LoadScene("next");
        };
        h.OnLateUpdate = () => order.Add("LateUpdate");
        // Uses up the first host's Start, so the only Start recorded in frame 2 is that of the
        // late component.
        world.Tick(1f / 60f);
        // Waits begun in frame 1, each resuming in frame 2.
        h.StartCoroutine(Waiter(WaitForFixedUpdate.Instance, () => "after physics"));
        h.StartCoroutine(Waiter(null, () => "routine"));
        var late = world.CreateObject("late").AddComponent<Host>();
        late.OnStart = () => order.Add("Start of a component made between frames");
        // Drops what frame 1 recorded; the expected list covers frame 2 alone.
        order.Clear();

        // The frame is run in its three parts so that "draw" can be noted between Simulate and
        // EndFrame, where rendering would happen.
        world.BeginFrame(1f / 60f);
        world.Simulate();
        order.Add("draw");
        world.EndFrame();

        Assert.Equal(new[]
        {
            "after physics", "ui", "Start of a component made between frames", "Update", "routine", "LateUpdate", "draw",
            "end of frame, prefs dirty: True", "scene load, prefs clean: True",
        }, order);
    }

    [Fact]
    public void TheFirstStepRunsAtOnceAndNextFrameMeansTheNextFrame()
    {
        var world = WorldKit.NewWorld();
        var h = NewHost(world);
        bool started = false;
        h.OnUpdate = () =>
        {
            // Update runs every frame, and without this guard each one would start another
            // routine.
            if (started) return;
            started = true;
            h.StartCoroutine(Steps(h, "r", null));
            h.Note("after start");
        };
        world.Run(5);
        // "r0" comes before "after start" because StartCoroutine runs the routine up to its first
        // yield before it returns. The yield of null in frame 1 then resumes in frame 2, not later
        // in frame 1.
        Assert.Equal(new[] { "r0@1", "after start@1", "r1@2", "r2@3", "r-end@4" }, h.Log);
    }

    /// <summary>
    /// Frames last 0.125 s, which a float holds exactly, so the sums have no rounding error. A wait
    /// of 0.3 s is not over after two frames (0.25) but is after three (0.375). A wait of zero
    /// still costs one frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4)]
    [InlineData(0.125f, 1)]
    [InlineData(0.3f, 3)]
    [InlineData(0f, 1)]
    public void WaitForSecondsResumesInTheFirstFrameThatReachesItsTime(float seconds, int framesLater)
    {
        var world = WorldKit.NewWorld();
        var h = NewHost(world);
        var wait = new WaitForSeconds(seconds);
        world.Tick(0.125f);
        h.StartCoroutine(Steps(h, "w", wait, 2));
        world.Run(12, 0.125f);
        // The second wait counts from the frame that resumed the first, and lateness is not
        // carried over. For 0.3 s the steps fall in frames 1, 4 and 7; counted from the start, 0.6
        // s would already end in frame 6.
        Assert.Equal(new[] { "w0@1", $"w1@{1 + framesLater}", $"w-end@{1 + 2 * framesLater}" }, h.Log);
    }

    /// <summary>
    /// Gives the frame of each resume. A delta of 1/60 brings one physics step per frame, while
    /// 2/60 brings two, so two resumes share frame 2. With a delta of zero no step runs and the
    /// routine stays at its first wait.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, new[] { 2, 3, 4 })]
    [InlineData(2f / 60f, new[] { 2, 2, 3 })]
    [InlineData(0f, new int[0])]
    public void WaitForFixedUpdateResumesAfterEachPhysicsStep(float dt, int[] resumeFrames)
    {
        var world = WorldKit.NewWorld();
        var h = NewHost(world);
        world.Tick(dt);
        h.StartCoroutine(Steps(h, "f", WaitForFixedUpdate.Instance, 3));
        world.Run(3, dt);
        var expected = new List<string> { "f0@1" };
        // The routine has three yields, so the first two resumes note f1 and f2 and the third
        // notes the end.
        for (int i = 0; i < resumeFrames.Length; i++) expected.Add(i < 2 ? $"f{i + 1}@{resumeFrames[i]}" : $"f-end@{resumeFrames[i]}");
        Assert.Equal(expected, h.Log);
    }

    [Fact]
    public void RoutinesWaitOnOtherRoutinesAndRunNestedOnesInline()
    {
        var world = WorldKit.NewWorld();
        var h = NewHost(world);

        IEnumerator Inner()
        {
            h.Note("inner0");
            yield return null;
            h.Note("inner-end");
        }

        IEnumerator Outer()
        {
            h.Note("outer0");
            // A yielded enumerator starts in the same frame, hence inner0@1, and its caller goes
            // on in the frame it ends, hence outer1@2.
            yield return Inner();
            h.Note("outer1");
            var other = h.StartCoroutine(Steps(h, "o", null, 2));
            // The other routine starts in frame 2 and ends in frame 4, and the waiting one
            // continues within frame 4.
            yield return other;
            h.Note("outer-after-other");
            yield return h.StartCoroutine(Steps(h, "done", null, 0)); // already finished: no wait at all
            h.Note("outer-end");
        }

        world.Tick(1f / 60f);
        h.StartCoroutine(Outer());
        world.Run(6);
        Assert.Equal(new[]
        {
            "outer0@1", "inner0@1", "inner-end@2", "outer1@2", "o0@2", "o1@3", "o-end@4", "outer-after-other@4",
            "done-end@4", "outer-end@4",
        }, h.Log);
    }

    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    [InlineData("destroy")]
    [InlineData("destroy parent")]
    public void RoutinesEndWithTheirObjectAndDoNotComeBack(string how)
    {
        var world = WorldKit.NewWorld();
        var parent = world.CreateObject("parent");
        var h = NewHost(world, "host", parent.Transform);
        world.Tick(1f / 60f);
        // One routine for each kind of wait, since each must end with the object. A count of 100
        // is far more than the frames run here, so none can finish by itself and hide a failure.
        var next = h.StartCoroutine(Steps(h, "n", null, 100));
        var timed = h.StartCoroutine(Steps(h, "t", new WaitForSeconds(0.05f), 100));
        var fixedStep = h.StartCoroutine(Steps(h, "f", WaitForFixedUpdate.Instance, 100));
        var end = h.StartCoroutine(Steps(h, "e", WaitForEndOfFrame.Instance, 100));
        world.Run(2);
        Assert.Equal(4, world.RunningRoutineCount);

        switch (how)
        {
            case "self": h.GameObject.SetActive(false); break;
            case "parent": parent.SetActive(false); break;
            case "destroy": world.Destroy(h.GameObject); break;
            case "destroy parent": world.Destroy(parent); break;
        }
        int seen = h.Log.Count;
        // The handles must report the end at once, before another frame has run.
        Assert.False(next.IsRunning || timed.IsRunning || fixedStep.IsRunning || end.IsRunning);
        world.Run(3);
        // Only a deactivated object can come back, and its routines must not resume with it. A
        // destroyed one stays gone.
        if (how is "self" or "parent")
        {
            h.GameObject.SetActive(true);
            parent.SetActive(true);
        }
        world.Run(10);
        Assert.Equal(seen, h.Log.Count);
        Assert.Equal(0, world.RunningRoutineCount);
    }

    [Fact]
    public void AStaleHandleCannotStopTheRoutineThatReusesItsSlot()
    {
        var world = WorldKit.NewWorld();
        var h = NewHost(world);
        world.Tick(1f / 60f);
        // With one yield this ends in frame 2, but the handle is kept beyond the routine's life.
        var old = h.StartCoroutine(Steps(h, "a", null, 1));
        world.Run(3); // finished and returned to the pool
        Assert.False(old.IsRunning);

        var fresh = h.StartCoroutine(Steps(h, "b", null, 100));
        // Both ways of stopping get the outdated handle, and neither may touch the new routine.
        old.Stop();
        h.StopCoroutine(old);
        world.Run(2);
        Assert.True(fresh.IsRunning);
        Assert.Equal(1, world.RunningRoutineCount);
        fresh.Stop();
        world.Tick(1f / 60f);
        Assert.Equal(0, world.RunningRoutineCount);
    }

    [Fact]
    public void WaitUntilResumesInTheFirstFrameItsConditionHolds()
    {
        var world = WorldKit.NewWorld();
        var h = NewHost(world);
        bool open = false;
        // The comparison holds in frame 4 only; the |= keeps the condition true afterwards.
        // Routines resume after Update, so the wait ends within frame 4 itself.
        h.OnUpdate = () => open |= world.Time.FrameCount == 4;
        world.Tick(1f / 60f);
        h.StartCoroutine(Steps(h, "u", new WaitUntil(() => open), 2));
        world.Run(5);
        Assert.Equal(new[] { "u0@1", "u1@4", "u-end@4" }, h.Log); // already true on the second wait: no pause
    }

    [Fact]
    public void DelayedCallsFireAtTheirTimeUnlessCancelled()
    {
        var world = WorldKit.NewWorld();
        var h = NewHost(world);
        var cancelled = NewHost(world, "cancelled");
        var destroyed = NewHost(world, "destroyed");
        var doomed = NewHost(world, "doomed");
        world.Tick(0.125f);
        // Times count from frame 1 in steps of 0.125 s: 0.25 falls in frame 3, 0.5 in frame 5 and
        // 0.75 in frame 7.
        h.Invoke("Ping", 0.5f);
        h.Invoke(() => h.Note("delegate"), 0.25f);
        cancelled.Invoke(() => cancelled.Note("never"), 0.25f);
        cancelled.Invoke("Ping", 0.25f);
        destroyed.Invoke(() => destroyed.Note("never"), 0.25f);
        // Must drop both the delegate and the named call. It stands before the 0.75 s calls are
        // scheduled, because those are to be cancelled from inside frame 7.
        cancelled.CancelInvoke();
        world.Destroy(destroyed.GameObject);
        // Calls due in one frame: the first ones take the later ones' object away or cancel them.
        h.Invoke(() => world.Destroy(doomed.GameObject), 0.75f);
        h.Invoke(() => cancelled.CancelInvoke(), 0.75f);
        doomed.Invoke(() => doomed.Note("never"), 0.75f);
        cancelled.Invoke(() => cancelled.Note("never"), 0.75f);
        world.Run(8, 0.125f);

        Assert.Equal(new[] { "delegate@3", "ping@5" }, h.Log);
        Assert.Empty(cancelled.Log);
        Assert.Empty(destroyed.Log);
        Assert.True(doomed.GameObject.IsDestroyed);
        Assert.Empty(doomed.Log);
    }

    /// <summary>Loops forever on cached waits, the way game code keeps its routines allocation-free.</summary>
    private sealed class Looper : Component
    {
        private readonly WaitForSeconds _pause = new(0.1f);
        public int Turns;
        protected internal override void Start()
        {
            StartCoroutine(EveryFrame());
            StartCoroutine(EveryPause());
        }
        protected internal override void Update() => Turns++;
        private IEnumerator EveryFrame() { while (true) { Turns++; yield return null; } }
        private IEnumerator EveryPause() { while (true) { Turns++; yield return _pause; } }
    }

    [Fact]
    public void ASteadyWorldAllocatesNothingPerFrame()
    {
        var world = WorldKit.NewWorld();
        var root = world.CreateObject("root");
        for (int i = 0; i < 200; i++)
        {
            var go = world.CreateObject($"o{i}", i % 2 == 0 ? root.Transform : null);
            // Ten of the 200 objects get a Looper with two routines each, which makes the 20
            // checked at the end.
            if (i % 20 == 0) go.AddComponent<Looper>();
        }
        // Lets the Start calls and any early growth of buffers happen before measuring.
        world.Run(120);
        // The counter covers this thread only, so tests running in parallel on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(20, world.RunningRoutineCount);
    }
}
