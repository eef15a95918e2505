using static Vellora.Game.Tests.ScreenKit;

namespace Vellora.Game.Tests;

public class ScreenTests
{
    [Theory]
    [InlineData("")]
    [InlineData(HomeScene.Name)]
    public void The_loading_scene_runs_its_dots_fills_its_bar_and_gives_way_to_the_home_scene(string target)
    {
        SceneLoader.targetScene = target;
        var h = new Harness(seed: 1, scene: LoadingScene.Name);
        var frames = new List<(string Scene, string Text, float Fill, bool LoadingShown, bool HomeShown)>();
        for (int f = 1; f <= 45; f++)
        {
            h.Step();
            frames.Add((h.World.Scenes.ActiveSceneName, LoadingView.loadingTxt!.Value, LoadingView.loadingSlider!.FillAmount,
                Active(LoadingView), Active(HomeView)));
        }

        // Frame 1 is the scene's start: the view is up with "LOADING." and a bar one frame from empty.
        Assert.Equal((LoadingScene.Name, "LOADING.", true, false), (frames[0].Scene, frames[0].Text, frames[0].LoadingShown, frames[0].HomeShown));
        Assert.InRange(frames[0].Fill, 0f, 0.05f);
        // 0.25 s in, the dots have moved at 0.1 s and 0.2 s.
        Assert.Equal("LOADING...", frames[15].Text);
        var texts = new List<string>();
        foreach (var f in frames.Take(30)) if (texts.Count == 0 || texts[^1] != f.Text) texts.Add(f.Text);
        Assert.Equal(new[] { "LOADING.", "LOADING..", "LOADING...", "LOADING.", "LOADING.." }, texts);
        // Halfway the bar is about half full; at 0.5 s it stops at 0.99 and never shows 1.
        Assert.Equal(0.495f, frames[14].Fill, 2);
        Assert.Equal(0.99f, frames[31].Fill, 4);
        Assert.All(frames.TakeWhile(f => f.Scene == LoadingScene.Name), f => Assert.True(f.Fill <= 0.99f + 1e-6f));

        // The load starts 0.6 s after the scene start; until then the loading scene stays.
        int lastLoadingFrame = frames.FindLastIndex(f => f.Scene == LoadingScene.Name) + 1;
        Assert.InRange(lastLoadingFrame, 36, 37);
        Assert.All(frames.Skip(lastLoadingFrame), f => Assert.Equal(HomeScene.Name, f.Scene));
        var last = frames[^1];
        Assert.Equal((false, true), (last.LoadingShown, last.HomeShown));
    }

    [Fact]
    public void The_built_in_player_goes_from_the_loading_screen_through_home_into_one_level_after_another()
    {
        ForgetEarlierPlayScenes();
        SceneLoader.targetScene = "";
        var h = new Harness(seed: 3, scene: LoadingScene.Name, autoplay: true);
        var scenes = new List<string>();
        var savedLevels = new List<int>();
        bool homeViewSeen = false;
        for (int f = 0; f < 60 * 150 && savedLevels.Count < 4; f++)
        {
            h.Step();
            string scene = h.World.Scenes.ActiveSceneName;
            if (scenes.Count == 0 || scenes[^1] != scene) scenes.Add(scene);
            if (scene == HomeScene.Name && Active(HomeView)) homeViewSeen = true;
            int saved = h.World.Prefs.GetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, 0);
            if (saved != 0 && (savedLevels.Count == 0 || savedLevels[^1] != saved)) savedLevels.Add(saved);
            Assert.NotEqual(IngameState.Ingame_Revive, IngameManager.Instance?.IngameState);
        }
        Assert.Equal(new[] { LoadingScene.Name, HomeScene.Name, IngameScene.Name }, scenes);
        Assert.True(homeViewSeen);
        // The first play stores level 1; every completion raises it by one and the tap on the result view plays the next.
        Assert.Equal(new[] { 1, 2, 3, 4 }, savedLevels);
    }
}
