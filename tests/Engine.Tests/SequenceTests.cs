/*
 * Drives routines built from chained steps through a ticking world and checks what was heard, in
 * which order, and what it cost. Host builds one Sequence by hand and restarts it; Pooled takes
 * its runs from a SequencePool, fills in their values and starts them as coroutines. The steps
 * append to a Heard list, so the order of that list is the evidence in these tests. Idle on the
 * pool tells whether a run has come back, by ending or by being stopped.
 */
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class SequenceTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Heard = new();
        public Sequence? Run;
        /// <summary>
        /// Read afresh by the While step, so setting it between ticks releases the sequence on a
        /// later tick.
        /// </summary>
        public bool Go;

        public Sequence Build() => new Sequence(this)
            .Do(() => Heard.Add("start"))
            .NextFrame()
            .Tween(() => 0.1f, t => Heard.Add($"t{t:0.00}"))
            .Wait(() => 0.05f)
            .While(() => !Go)
            .Do(() => Heard.Add("end"));
    }

    [Fact]
    public void Steps_run_in_order_frame_by_frame_and_a_restart_runs_them_again_without_allocating()
    {
        var world = WorldKit.NewWorld();
        var host = world.CreateObject("host").AddComponent<Host>();
        host.Run = host.Build();
        const float dt = 1f / 40f;
        world.Tick(dt);

        host.StartCoroutine(host.Run.Restart());
        // At 0.025 s a tick, the tween and the 0.05 s wait are over well before i reaches 10. Go
        // is set after that tick, so "go" is heard before "end".
        for (int i = 0; i < 20; i++)
        {
            world.Tick(dt);
            if (i == 10) { host.Heard.Add("go"); host.Go = true; }
        }
        // Four tween frames of 0.025 s in 0.1 s, the wait, frames until told to go, then the end.
        Assert.Equal(new[] { "start", "t0.25", "t0.50", "t0.75", "t1.00", "go", "end" }, host.Heard);
        Assert.Equal(0, world.RunningRoutineCount);

        // Clear keeps the list's capacity, so hearing "start" again does not grow the list inside
        // the measured stretch.
        host.Heard.Clear();
        host.Go = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StartCoroutine(host.Run.Restart());
        long after = GC.GetAllocatedBytesForCurrentThread();
        // No tick has passed: the first step runs inside StartCoroutine, up to the NextFrame.
        Assert.Equal("start", host.Heard[0]);
        Assert.True(after - before < 200, $"{after - before} bytes to start it again");
    }

    private sealed class Pooled : Component
    {
        /// <summary>
        /// The values one run reads while it plays. The steps capture this object and not its
        /// contents, so new contents change what an already built run does.
        /// </summary>
        public sealed class Slide
        {
            public float Seconds;
            public string Name = "";
        }

        public readonly List<string> Heard = new();
        public SequencePool<Slide> Pool = null!;
        public GameObject? PutAway;

        protected internal override void Awake() => Pool = new SequencePool<Slide>(v => new Sequence(this)
            .Do(() => Heard.Add(v.Name + " start"))
            .Wait(() => v.Seconds)
            .Do(() =>
            {
                Heard.Add(v.Name + " end");
                PutAway?.SetActive(false);
            })
            .Do(() => Heard.Add(v.Name + " after")));

        public Coroutine Begin(string name, float seconds)
        {
            // The values must be filled in before StartCoroutine, because the first step runs at
            // once and reads Name.
            var run = Pool.Take(out var values);
            (values.Name, values.Seconds) = (name, seconds);
            return StartCoroutine(run);
        }
    }

    [Fact]
    public void Giving_back_the_first_run_of_a_pool_allocates_nothing()
    {
        var world = WorldKit.NewWorld();
        var host = world.CreateObject("host").AddComponent<Pooled>();
        var run = host.Begin("a", 10f);
        world.Tick(0.1f);
        // The run is still in its 10 s wait here, and Stop is the one call measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Stop();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, host.Pool.Idle);
    }

    [Fact]
    public void A_pooled_run_comes_back_when_it_ends_or_its_routine_is_stopped_and_then_carries_new_values()
    {
        var world = WorldKit.NewWorld();
        var host = world.CreateObject("host").AddComponent<Pooled>();
        const float dt = 1f / 10f;
        var a = host.Begin("a", 0.3f);
        var b = host.Begin("b", 10f); // a second at once: a second run
        Assert.Equal(0, host.Pool.Idle);
        // Half a second passes: enough for the 0.3 s of a, far from the 10 s of b.
        for (int i = 0; i < 5; i++) world.Tick(dt);
        Assert.Equal((false, true, 1), (a.IsRunning, b.IsRunning, host.Pool.Idle));

        b.Stop(); // cut short: as good as ended for the pool, and its last steps never run
        Assert.Equal(2, host.Pool.Idle);
        host.Begin("c", 0.1f);
        host.Begin("d", 0.1f);
        Assert.Equal(0, host.Pool.Idle);
        for (int i = 0; i < 3; i++) world.Tick(dt);
        // There is no "b end". Runs c and d finish on the same tick, and c does both its last
        // steps before d goes on.
        Assert.Equal(new[] { "a start", "b start", "a end", "a after", "c start", "d start", "c end", "c after", "d end", "d after" }, host.Heard);
        Assert.Equal(2, host.Pool.Idle);
    }

    [Fact]
    public void A_step_that_puts_its_own_object_away_ends_the_run_at_its_next_wait_and_the_run_is_handed_out_again()
    {
        var world = WorldKit.NewWorld();
        var host = world.CreateObject("host").AddComponent<Pooled>();
        host.PutAway = host.GameObject;
        host.Begin("a", 0f);
        world.Tick(0.1f);
        // Put away in its "end" step: the steps up to the next wait still run, as an iterator method's would.
        Assert.Equal(new[] { "a start", "a end", "a after" }, host.Heard);
        Assert.Equal(1, host.Pool.Idle);

        // Back again, the same run is handed out for the next slide and runs it whole.
        host.GameObject.SetActive(true);
        // Without this, the "end" step of b would switch the object off again.
        host.PutAway = null;
        host.Begin("b", 0f);
        world.Tick(0.1f);
        Assert.Equal(new[] { "a start", "a end", "a after", "b start", "b end", "b after" }, host.Heard);
        Assert.Equal(1, host.Pool.Idle);
    }
}
