using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class SequenceTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Heard = new();
        public Sequence? Run;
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
        for (int i = 0; i < 20; i++)
        {
            world.Tick(dt);
            if (i == 10) { host.Heard.Add("go"); host.Go = true; }
        }
        // Four tween frames of 0.025 s in 0.1 s, the wait, frames until told to go, then the end.
        Assert.Equal(new[] { "start", "t0.25", "t0.50", "t0.75", "t1.00", "go", "end" }, host.Heard);
        Assert.Equal(0, world.RunningRoutineCount);

        host.Heard.Clear();
        host.Go = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StartCoroutine(host.Run.Restart());
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal("start", host.Heard[0]);
        Assert.True(after - before < 200, $"{after - before} bytes to start it again");
    }
}
