using System.Numerics;
using Vellora.Engine;
using static Vellora.Game.Tests.ScreenKit;

namespace Vellora.Game.Tests;

public class ViewManagerTests
{
    /// <summary>A coordinator on a bare canvas with one rectangle; one frame has run, so slides see a delta time.</summary>
    private static (World World, ViewManager Vm, RectTransform Rect) Bare()
    {
        var world = new World(1) { RethrowFaults = true };
        var canvas = Ui.CreateCanvas(world);
        var vm = canvas.GameObject.AddComponent<ViewManager>();
        var rect = Ui.CreateRect(canvas.Transform, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        world.Tick(Dt);
        return (world, vm, rect);
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
    }

    public static TheoryData<string, Vector2, Vector2, Vector2, float, Vector2, Vector2, Vector2> Slides => new()
    {
        // name, where the rectangle is, start, end, duration, right after the call, once settled, right after asking again
        { "a plain slide", new(-150, 12), new(-150, 12), new(0, 12), 0.5f, new(-150, 12), new(0, 12), new(0, 12) },
        { "starts from its start, not from where it is", new(300, 40), new(-150, 12), new(0, 12), 0.5f, new(-150, 12), new(0, 12), new(0, 12) },
        { "already at its end", new(0, 12), new(-150, 12), new(0, 12), 0.5f, new(0, 12), new(0, 12), new(0, 12) },
        { "at its end once rounded", new(0.3f, 12), new(-150, 12), new(0, 12), 0.5f, new(0.3f, 12), new(0.3f, 12), new(0.3f, 12) },
        { "a small negative rounds to 0 as well", new(-0.4f, 11.6f), new(-150, 12), new(0, 12), 0.5f, new(-0.4f, 11.6f), new(-0.4f, 11.6f), new(-0.4f, 11.6f) },
        // A coordinate with a fraction never equals a rounded one: such a slide runs again every time it is asked for.
        { "an end with a fraction is never reached by rounding", new(0.3f, 12.5f), new(-150, 12.5f), new(0, 12.5f), 0.5f, new(-150, 12.5f), new(0, 12.5f), new(-150, 12.5f) },
        { "zero duration stays at its start", new(-150, 12), new(-80, 12), new(0, 12), 0f, new(-80, 12), new(-80, 12), new(-80, 12) },
        { "negative duration stays at its start", new(-150, 12), new(-80, 12), new(0, 12), -1f, new(-80, 12), new(-80, 12), new(-80, 12) },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_slide_goes_from_its_start_to_its_end_unless_it_is_there_already(string name, Vector2 at, Vector2 start, Vector2 end,
        float time, Vector2 first, Vector2 settled, Vector2 again)
    {
        var (world, vm, rect) = Bare();
        rect.AnchoredPosition = at;
        vm.MoveRect(rect, start, end, time);
        Near(first, rect.AnchoredPosition, 0.01f, $"{name}, first step");
        for (int i = 0; i < 60; i++) world.Tick(Dt);
        Near(settled, rect.AnchoredPosition, 0.01f, $"{name}, settled");
        Assert.Equal(0, world.RunningRoutineCount);

        // The same slide asked for again, as when a view is shown once more.
        vm.MoveRect(rect, start, end, time);
        Near(again, rect.AnchoredPosition, 0.01f, $"{name}, asked again");
    }

    [Fact]
    public void A_slide_eases_in_and_out_and_ends_within_a_hair_of_its_end()
    {
        var (world, vm, rect) = Bare();
        vm.MoveRect(rect, new Vector2(-150, 12), new Vector2(0, 12), 0.6f);
        // The first step has taken one frame's time already; 0.15 s, 0.3 s and 0.45 s are a quarter, half and three quarters.
        var samples = new List<float>();
        for (int frame = 2; frame <= 40; frame++)
        {
            world.Tick(Dt);
            if (frame is 9 or 18 or 27) samples.Add(rect.AnchoredPosition.X);
        }
        Assert.Equal(-150 + 150 * 0.03125f, samples[0], 1);
        Assert.Equal(-75f, samples[1], 1);
        Assert.Equal(-150 + 150 * 0.96875f, samples[2], 1);
        Assert.Equal(12f, rect.AnchoredPosition.Y);
        Assert.InRange(rect.AnchoredPosition.X, -0.01f, 0f);
        Assert.Equal(0, world.RunningRoutineCount);
    }

    public static TheoryData<string, Vector3, Vector2, Vector2, float, Vector3, Vector3> Scalings => new()
    {
        // name, scale before, start, end, duration, right after the call, once settled
        { "scales in from nothing", Vector3.One, Vector2.Zero, Vector2.One, 0.75f, Vector3.Zero, new(1, 1, 0) },
        { "no already-there test: a full scale starts again from its start", Vector3.One, new(0.5f, 0.5f), Vector2.One, 0.75f, new(0.5f, 0.5f, 0), new(1, 1, 0) },
        { "zero duration stays at its start", Vector3.One, new(0.4f, 0.6f), Vector2.One, 0f, new(0.4f, 0.6f, 0), new(0.4f, 0.6f, 0) },
    };

    [Theory]
    [MemberData(nameof(Scalings))]
    public void A_scaling_writes_its_start_at_once_and_always_a_depth_of_zero(string name, Vector3 before, Vector2 start, Vector2 end,
        float time, Vector3 first, Vector3 settled)
    {
        var (world, vm, rect) = Bare();
        rect.Transform.LocalScale = before;
        vm.ScaleRect(rect, start, end, time);
        Assert.True(Vector3.Distance(first, rect.Transform.LocalScale) < 0.01f, $"{name}, first step: {rect.Transform.LocalScale}");
        for (int i = 0; i < 60; i++)
        {
            world.Tick(Dt);
            Assert.Equal(0f, rect.Transform.LocalScale.Z);
        }
        Assert.True(Vector3.Distance(settled, rect.Transform.LocalScale) < 0.01f, $"{name}, settled: {rect.Transform.LocalScale}");
    }

    [Theory]
    [InlineData("Home", true, false, false)]
    [InlineData("Ingame", false, false, true)]
    [InlineData("Loading", false, true, false)]
    [InlineData("home", true, false, false)]
    [InlineData("", true, false, false)]
    [InlineData("Ingame ", true, false, false)]
    public void A_started_scene_shows_its_own_view_and_hides_the_other_two(string scene, bool home, bool loading, bool ingame)
    {
        Started(HomeScene.Name);
        Assert.True(Active(HomeView));
        HomeView.settingButtonTurn = -1;

        Vm.OnLoadingSceneDone(scene);
        Assert.Equal((home, loading, ingame), (Active(HomeView), Active(LoadingView), Active(IngameView)));
        // The home view was active already for "Home"; its OnShow still ran and marked the column closed.
        if (scene == "Home") Assert.Equal(1, HomeView.settingButtonTurn);
        Vm.OnLoadingSceneDone("Home"); // lets the in-game view stop listening to the play scene's states
    }

    [Fact]
    public void Showing_the_play_scene_again_keeps_the_in_game_view_running_and_listening_once()
    {
        int asked = 0;
        {
            var h = Started(IngameScene.Name, savedLevel: 10);
            EndGameViewController.ShowInterstitial = _ => asked++;
            h.Ball.Enabled = false;
            h.Manager.GameOver();
            // A replay calls OnShow on the active view: no reset, so the pending result view still comes.
            Vm.OnLoadingSceneDone(IngameScene.Name);
            Assert.True(Active(IngameView));
            h.StepSeconds(0.55f);
            Assert.True(Active(EndView));
            Assert.Equal(1, asked);

            // Two replays later one game over still opens one result view and asks for one interstitial.
            for (int replay = 0; replay < 2; replay++)
            {
                h.World.Scenes.LoadScene(IngameScene.Name);
                h.Step(2);
            }
            Assert.True(Active(Hud));
            asked = 0;
            h.Ball.Enabled = false;
            h.Manager.GameOver();
            h.StepSeconds(0.55f);
            Assert.True(Active(EndView));
            Assert.Equal(1, asked);
        }
    }

    [Fact]
    public void LoadScene_waits_records_its_name_as_the_loading_target_and_always_loads_the_play_scene()
    {
        var h = Started(HomeScene.Name);
        SceneLoader.targetScene = "untouched";
        int loads = h.World.Scenes.LoadCount;
        Vm.LoadScene(HomeScene.Name, 1f);
        h.Step(58);
        Assert.Equal((loads, "untouched", HomeScene.Name), (h.World.Scenes.LoadCount, SceneLoader.targetScene, h.World.Scenes.ActiveSceneName));
        h.Step(3);
        Assert.Equal((loads + 1, HomeScene.Name, IngameScene.Name), (h.World.Scenes.LoadCount, SceneLoader.targetScene, h.World.Scenes.ActiveSceneName));
    }

    [Fact]
    public void Two_delayed_loads_a_tenth_apart_each_load_the_play_scene()
    {
        var h = Started(HomeScene.Name);
        var loadFrames = new List<int>();
        int loads = h.World.Scenes.LoadCount;
        Vm.LoadScene(IngameScene.Name, 0.3f);
        for (int frame = 1; frame <= 60; frame++)
        {
            if (frame == 7) Vm.LoadScene(IngameScene.Name, 0.3f);
            h.Step();
            if (h.World.Scenes.LoadCount != loads) { loads = h.World.Scenes.LoadCount; loadFrames.Add(frame); }
        }
        Assert.Equal(2, loadFrames.Count);
        Assert.InRange(loadFrames[0], 18, 19);
        Assert.Equal(6, loadFrames[1] - loadFrames[0]);
        Assert.Equal(IngameScene.Name, h.World.Scenes.ActiveSceneName);
    }
}
