/*
 * Checks that the game's outcome depends on its fixed steps, seed and recorded input, not on how
 * frames are timed. Most tests run a Harness world under a GameHost, whose backend says how long
 * each frame lasts and so how many steps it holds. Replay tests record an InputLog, play it into a
 * fresh world and compare state checksums, usually beside a control run that must differ. Others
 * step two worlds in turn, or drop worlds and check that they can be collected.
 */
using Vellora.Engine;
using static Vellora.Game.Tests.TowerFixtures;

namespace Vellora.Game.Tests;

/// <summary>The game in fixed steps: any render rate, any hitch, two worlds side by side, worlds dropped.</summary>
public sealed class FixedStepTests
{
    /// <summary>A real-clock backend whose frames last what the test says.</summary>
    private sealed class ClockBackend(Func<long, double> frameSeconds) : IBackend
    {
        /// <summary>
        /// Counts frames from zero and is passed to the test's function, so a test can pick out a
        /// single frame to be long.
        /// </summary>
        private long _frame;
        public bool ShouldQuit => false;
        public float BeginFrame(World world) => (float)frameSeconds(_frame++);
        public void Draw(World world) { }
        public void EndFrame(World world) { }
        public bool TrySaveScreenshot(string path, out string? error) { error = "none"; return false; }
        public void Dispose() { }
    }

    /// <summary>After every step: how far the ball's lowest point went under the top of the highest whole stack.</summary>
    [ExecutionOrder(10_000)]
    private sealed class DepthProbe : Component
    {
        /// <summary>
        /// Starts at zero and only grows, so a ball that stays above the rings leaves it at 0.
        /// </summary>
        public float Deepest;
        /// <summary>Stacks smashed when fire mode first came on; -1 before.</summary>
        public int SmashesToFire = -1;

        protected override void LateUpdate()
        {
            var ball = PlayerController.Instance;
            var manager = IngameManager.Instance;
            // Recorded once, and before the check for a living ball below, so the count is kept
            // whatever state the ball is in on that step.
            if (ball is not null && manager is not null && ball.isImmortal && SmashesToFire < 0) SmashesToFire = manager.currentBrokenStack;
            if (ball is null || manager is null || ball.PlayerState != PlayerState.Player_Living) return;
            float top = manager.GetTopYAxisOfClosestPlatform(out var stack);
            if (stack is null || ball.meshRender is null) return;
            // The ball's position is its centre, so half its drawn height gives its lowest point.
            float bottom = ball.Transform.Position.Y - ball.meshRender.Bounds.Size.Y * 0.5f;
            Deepest = MathF.Max(Deepest, top - bottom);
        }
    }

    public static TheoryData<int, double> RatesAndHitches()
    {
        var data = new TheoryData<int, double>();
        foreach (int hz in new[] { 30, 60, 144, 240 })
            foreach (double hitch in new[] { 0.0, 0.1, 0.25, 1.0 })
                data.Add(hz, hitch);
        return data;
    }

    [Theory]
    [MemberData(nameof(RatesAndHitches))]
    public void Any_render_rate_and_any_hitch_charge_fire_mode_in_18_smashes_and_never_let_the_ball_through_a_ring(int hz, double hitch)
    {
        // Fifty safe rings: a held pointer smashes one after another until fire mode.
        var h = new Harness(seed: 3, levels: OneRange(Group("STACK_8_PARTS", 50, 50)));
        var probe = h.World.CreateObject("probe").AddComponent<DepthProbe>();
        // Every fifth frame of the first second is a hitch, while the ball falls and smashes.
        var host = new GameHost(h.World, new ClockBackend(f => hitch > 0 && f % 5 == 3 && f < hz ? hitch : 1.0 / hz));
        host.RunFrame();
        h.World.Input.Press();

        // Gives up after ten seconds' worth of ordinary frames; fire mode not reached then shows
        // as -1 in the next assertion.
        for (int frame = 0; frame < hz * 10 && probe.SmashesToFire < 0; frame++) host.RunFrame();

        Assert.Equal(18, probe.SmashesToFire);
        Assert.InRange(probe.Deepest, 0f, 1f);
        Assert.InRange(host.StepsLastFrame, 0, GameHost.DefaultMaxStepsPerFrame);
    }

    [Fact]
    public void A_hitch_on_the_real_clock_runs_a_bounded_number_of_steps_and_drops_the_rest()
    {
        var h = new Harness(seed: 3);
        // Frame 10 claims to last 30 seconds. Eight steps use up only 8/60 = 0.13 of them, so
        // about 29.87 seconds must be reported as dropped.
        var host = new GameHost(h.World, new ClockBackend(f => f == 10 ? 30.0 : 1.0 / 60));
        for (int i = 0; i < 12; i++) host.RunFrame();
        // Eleven ordinary frames (the first after the load capped to one step) and one hitch of at most eight steps.
        Assert.Equal(11 + GameHost.DefaultMaxStepsPerFrame, h.World.StepCount);
        Assert.True(host.DroppedSeconds > 29.8, $"dropped {host.DroppedSeconds} s");
    }

    [Fact]
    public void The_headless_host_runs_every_step_its_frames_hold_so_render_rates_meet_on_the_same_step()
    {
        // All the pairs below span ten seconds. At 5 frames a second each frame holds 12 steps,
        // more than a real-clock host would run at once, so RunsEveryStep is needed for the counts
        // to meet.
        long StepsAfter(int fps, int frames)
        {
            var h = new Harness(seed: 1);
            var host = new GameHost(h.World, new HeadlessBackend(1f / fps)) { RunsEveryStep = true };
            for (int i = 0; i < frames; i++) host.RunFrame();
            return h.World.StepCount;
        }

        Assert.Equal(StepsAfter(60, 600), StepsAfter(5, 50));
        Assert.Equal(StepsAfter(60, 600), StepsAfter(240, 2400));
        Assert.Equal(StepsAfter(60, 600), StepsAfter(30, 300));
    }

    [Fact]
    public void One_seed_and_one_input_log_give_one_game_at_any_render_rate_and_in_replay()
    {
        (ulong State, InputLog Log) Live(int fps)
        {
            var h = new Harness(seed: 11, autoplay: true, scene: LoadingScene.Name);
            var log = new InputLog();
            h.World.Recorder = log;
            var host = new GameHost(h.World, new HeadlessBackend(1f / fps)) { RunsEveryStep = true, LastStep = 60 * 40 };
            host.Run();
            // Taken from the world after the run, so a replay stops on exactly the step where the
            // recording ended.
            log.LastStep = h.World.StepCount;
            return (StateChecksum.Of(h.World), log);
        }

        var (at30, log30) = Live(30);
        var (at144, _) = Live(144);
        Assert.Equal(at30, at144);
        // Guards the replay below: with an empty log it would prove nothing.
        Assert.NotEmpty(log30.Events);

        // Played back with the built-in player's own presses locked out: the log alone drives it.
        var replay = new Harness(seed: 11, autoplay: true, scene: LoadingScene.Name);
        replay.World.Playback = log30;
        // The replay runs at a rate that neither recording used, so events must be tied to steps,
        // not to frames.
        new GameHost(replay.World, new HeadlessBackend(1f / 77)) { RunsEveryStep = true, LastStep = log30.LastStep }.Run();
        Assert.Equal(at30, StateChecksum.Of(replay.World));

        // And the log is what made it: without its events the run differs.
        var silent = new Harness(seed: 11, autoplay: true, scene: LoadingScene.Name);
        // Autoplay is on here too, but a playback log, even an empty one, shuts out its presses.
        silent.World.Playback = new InputLog { LastStep = log30.LastStep };
        new GameHost(silent.World, new HeadlessBackend(1f / 60)) { RunsEveryStep = true, LastStep = log30.LastStep }.Run();
        Assert.NotEqual(at30, StateChecksum.Of(silent.World));
    }

    [Fact]
    public void Cosmetic_randomness_never_moves_the_games_generator()
    {
        // The same tower, whatever the clouds and splashes drew before it was built.
        var quiet = new Harness(seed: 8, scene: HomeScene.Name);
        var busy = new Harness(seed: 8, scene: HomeScene.Name);
        // Two disturbances in one world: 400 extra cosmetic draws and a far longer stay on the
        // home screen, 600 steps against 3. Neither may move the generator that gameplay uses.
        for (int i = 0; i < 400; i++) busy.World.EffectsRandom.NextUInt();
        busy.Step(600);
        quiet.Step(3);
        Assert.Equal(quiet.World.Random.State, busy.World.Random.State);
    }

    [Fact]
    public void Two_worlds_step_side_by_side_without_touching_each_other()
    {
        ulong Alone()
        {
            var h = new Harness(seed: 21, autoplay: true);
            h.Step(900);
            return StateChecksum.Of(h.World);
        }
        // The baseline is finished before the other worlds exist, so it shows what this seed gives
        // undisturbed.
        ulong alone = Alone();

        var a = new Harness(seed: 21, autoplay: true);
        // Another seed and another level table, so state leaking between the worlds would be
        // likely to change the first one's checksum.
        var b = new Harness(seed: 99, levels: OneRange(Group("STACK_8_PARTS", 3, 3)));
        b.Step();
        Assert.NotSame(a.Ball, b.Ball);
        for (int i = 0; i < 900; i++)
        {
            a.Step();
            b.Step();
            // Completing a level in one world flips only its own ball.
            if (i == 20) b.Manager.CompletedLevel();
            // One step after the completion, time enough for the change of state to reach the
            // ball.
            if (i == 21) Assert.Equal(PlayerState.Player_CompletedLevel, b.Ball.PlayerState);
            if (i == 21) Assert.True(a.Ball.PlayerState != PlayerState.Player_CompletedLevel, $"a: {a.Manager.currentBrokenStack}/{a.Manager.totalStack} {a.Manager.IngameState}");
        }
        Assert.Equal(alone, StateChecksum.Of(a.World));
        // Asked of a world in which no game was installed, so handlers belonging to the two
        // running games must not be counted.
        Assert.Equal(1, IngameManager.GameStateChangedHandlerCount(new World()));
    }

    [Fact]
    public void A_dropped_world_leaves_nothing_behind()
    {
        // The harness lives only inside this static function, and just a weak reference leaves it.
        // A local in the test body could keep the world alive and spoil the check.
        static WeakReference Make()
        {
            var h = new Harness(seed: 5);
            h.Step(30);
            return new WeakReference(h.World);
        }

        int handlersInAFreshWorld = IngameManager.GameStateChangedHandlerCount(new Harness(seed: 5).World);
        // The list is built here and now; left lazy, each later pass would make ten new worlds.
        var dropped = Enumerable.Range(0, 10).Select(_ => Make()).ToList();
        var kept = new Harness(seed: 5);
        GC.Collect();
        // Objects with finalizers survive the first collection, so the second one is needed to
        // free them and what they hold.
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(dropped, w => Assert.False(w.IsAlive));
        Assert.Equal(handlersInAFreshWorld, IngameManager.GameStateChangedHandlerCount(kept.World));
        Assert.Same(kept.Manager, IngameManager.Instance);
    }

    [Fact]
    public void A_level_table_reloaded_during_a_run_is_an_input_its_replay_brings_back()
    {
        var other = OneRange(Group("STACK_6_PARTS", 30, 30, color: "#00FF00"));
        (World World, GameOptions Options) Start(InputLog? playback, IEnumerable<LevelTable> taken)
        {
            // Playback is set before the game is installed and the scene loaded, so the log is in
            // place from the first step.
            var world = new World(4, log: new Log(null, LogLevel.Warning, TextWriter.Null)) { RethrowFaults = true };
            var options = new GameOptions { Autoplay = true, Settings = GameSettings.LoadDefault().WithFillRate(0f) };
            options.TakenTables.AddRange(taken);
            if (playback is not null) world.Playback = playback;
            VelloraGame.Install(world, options);
            world.Scenes.LoadNow(LoadingScene.Name);
            return (world, options);
        }

        var log = new InputLog();
        var (live, liveOptions) = Start(null, []);
        live.Recorder = log;
        var host = new GameHost(live, new HeadlessBackend()) { RunsEveryStep = true, LastStep = 60 * 30 };
        for (int i = 0; i < 300; i++) host.RunFrame();
        // Offered mid-run, after 300 frames, so the switch has to be replayed on the right step
        // and not merely be in force from the start.
        liveOptions.OfferLevels(other);
        host.Run();
        log.LastStep = live.StepCount;
        Assert.Same(other, liveOptions.Levels);
        Assert.Contains(log.Events, e => e.Event.Kind == InputEventKind.External && (int)e.Event.A == GameNotices.ReloadChannel);

        // The log holds only the notice that a table was reloaded. The table itself comes from
        // TakenTables, so both must be handed to the replay, which never calls OfferLevels.
        var (replay, replayOptions) = Start(log, liveOptions.TakenTables);
        new GameHost(replay, new HeadlessBackend()) { RunsEveryStep = true, LastStep = log.LastStep }.Run();
        Assert.Same(other, replayOptions.Levels);
        Assert.Equal(StateChecksum.Of(live), StateChecksum.Of(replay));
    }

    [Fact]
    public void A_pause_from_a_lost_focus_and_its_resume_replay_like_presses()
    {
        (ulong State, bool PausedMidway) Run(InputLog? record, InputLog? playback, bool pause = true)
        {
            var h = new Harness(seed: 12, autoplay: true);
            if (record is not null) h.World.Recorder = record;
            if (playback is not null) h.World.Playback = playback;
            bool pausedMidway = false;
            for (int i = 1; i <= 900; i++)
            {
                // The focus goes at step 200 and returns at 205, yet the pause must still hold at
                // 300: regaining the focus does not resume. The Back key at 400 does.
                if (pause && i == 200) h.World.Desktop.SetWindowFocused(false);
                if (pause && i == 205) h.World.Desktop.SetWindowFocused(true);
                if (pause && i == 400) h.World.Desktop.Press(NavKey.Back);
                // Read before the step; if no pause controller is found, this counts as not
                // paused.
                if (i == 300) pausedMidway = PauseViewController.Find(h.World)?.IsPaused == true;
                h.Step();
            }
            return (StateChecksum.Of(h.World), pausedMidway);
        }

        var log = new InputLog();
        var live = Run(log, null);
        log.LastStep = 900;
        Assert.True(live.PausedMidway, "losing the focus paused the level");
        Assert.Contains(log.Events, e => e.Event.Kind == InputEventKind.Key);

        // Played back, the devices are locked out (the same calls reach nothing) and the recording pauses and resumes.
        var replay = Run(null, log);
        Assert.True(replay.PausedMidway);
        // The checksum covers the resume as well: a replay that paused but resumed on another step
        // would end differently.
        Assert.Equal(live.State, replay.State);
        // And the pause is what made it: the same run unpaused ends elsewhere.
        Assert.NotEqual(live.State, Run(null, null, pause: false).State);
    }

    [Fact]
    public void The_headless_backend_reads_a_frame_through_the_drawing_backends_contract()
    {
        var h = new Harness(seed: 2, scene: HomeScene.Name);
        var backend = new HeadlessBackend { CountDrawn = true };
        var host = new GameHost(h.World, backend) { RunsEveryStep = true };
        for (int i = 0; i < 30; i++) host.RunFrame();
        Assert.True(backend.UiItemsLastFrame > 10, $"{backend.UiItemsLastFrame} UI items on the home screen");
        // Kept as a baseline, so the check in play measures what the tower adds, not what any
        // scene draws.
        int home = backend.MeshesLastFrame;
        Assert.True(home > 0);

        h.World.Scenes.LoadScene(IngameScene.Name);
        for (int i = 0; i < 30; i++) host.RunFrame();
        Assert.True(backend.MeshesLastFrame > home + 100, $"{backend.MeshesLastFrame} meshes in play against {home} at home: the tower's parts");
    }
}
