/*
 * Presses keys and moves the window focus on the simulated desktop, steps the world, and checks
 * what pauses, resumes, closes or quits. Tests start a scene through Started, or build a Harness
 * with the default settings when an ad has to be shown, and then act mostly through Key, which
 * includes the frame that handles the press. Pause and Focus look their controllers up at each
 * use, so they follow a newly built harness or scene. PauseTestKit at the end supplies the panel's
 * waiting time and the search for a button by name.
 */
using System.Numerics;
using Vellora.Engine;
using static Vellora.Game.Tests.ScreenKit;

namespace Vellora.Game.Tests;

public class PauseAndKeyTests
{
    /// <summary>
    /// Goes through the current ViewManager instance, so a harness must have been started before
    /// this is read. A reference kept across two harnesses would point into the earlier world.
    /// </summary>
    private static PauseViewController Pause => PauseViewController.Find(ViewManager.Instance!.World)!;

    /// <summary>
    /// The press is followed by one frame, so an assertion right after it sees the result. Stepping
    /// goes on working while the world is paused, which is how a second key can resume it.
    /// </summary>
    private static void Key(Harness h, NavKey key)
    {
        h.World.Desktop.Press(key);
        h.Step();
    }

    /// <summary>
    /// Runs no frame: the caller has to step before the pause shows.
    /// </summary>
    private static void Unfocus(Harness h) => h.World.Desktop.SetWindowFocused(false);

    /// <summary>
    /// Waits up to 300 frames for a loaded ad. The pattern also holds while interstitialAd is null,
    /// so the wait covers the time before an ad object exists. Show must return true, and one more
    /// frame runs before the network is handed back for the caller to look at OnScreen.
    /// </summary>
    private static AdNetwork ShowInterstitial(Harness h)
    {
        var ads = FacebookAdsManager.Find(h.World)!;
        for (int f = 0; f < 300 && ads.interstitialAd is not { State: AdState.Loaded }; f++) h.Step();
        Assert.True(ads.interstitialAd!.Show());
        h.Step();
        return AdNetwork.Find(h.World)!;
    }

    private static KeyboardFocus Focus(Harness h) => KeyboardFocus.Find(h.World)!;

    /// <summary>What a level is made of that moves while it runs.</summary>
    private static string Snapshot(Harness h)
    {
        var pillar = h.World.FindObjectOfType<CenterPillarController>()!;
        // Two equal strings mean that none of these values moved between the calls. Add only
        // values that stand still during a pause, or the tests comparing snapshots will fail.
        return string.Join("|", h.World.Time.Time, h.Ball.Transform.Position, pillar.Transform.Rotation,
            h.Manager.IngameState, Hud.levelSliderImg!.FillAmount, h.World.RunningRoutineCount,
            h.World.Physics.DynamicBodyCount, Hud.topBarTrans!.AnchoredPosition);
    }

    [Fact]
    public void Losing_the_focus_in_a_level_stops_everything_for_as_long_as_it_lasts_and_only_a_key_resumes()
    {
        var h = Started(IngameScene.Name, savedLevel: 3);
        h.World.Input.Press(); // the ball is smashing down when the window goes
        h.StepSeconds(0.7f);
        Unfocus(h);
        h.Step();
        Assert.True(Pause.IsPaused);
        Assert.True(h.World.Paused);
        Assert.True(Active(Pause.pausePanel!.GetComponent<RectTransform>()!));
        // The panel gets the time of its entrance first, so the two seconds compared below start
        // with the pause fully in place.
        h.StepSeconds(Pause.PanelInSeconds());
        string before = Snapshot(h);
        h.StepSeconds(2f);
        Assert.Equal(before, Snapshot(h));

        h.World.Desktop.SetWindowFocused(true);
        h.StepSeconds(0.5f);
        Assert.True(Pause.IsPaused); // the focus coming back is no reason to play on
        Assert.Equal(before, Snapshot(h));

        Key(h, NavKey.Back);
        Assert.False(Pause.IsPaused);
        Assert.False(h.World.Paused);
        Assert.False(Active(Pause.pausePanel.GetComponent<RectTransform>()!));
        // Three frames of play must change the snapshot. This also proves that the snapshot
        // notices movement, without which the equalities above would say little.
        h.Step(3);
        Assert.NotEqual(before, Snapshot(h));
    }

    [Fact]
    public void The_pause_fades_the_music_down_and_Resume_brings_it_back()
    {
        var h = Started(IngameScene.Name);
        h.StepSeconds(1.5f);
        var music = ServicesManager.Instance!.SoundManager.musicSource!;
        Assert.True(music.IsPlaying);
        float volume = music.Volume;
        Key(h, NavKey.Pause);
        // Partway through the fade the volume must be at least 0.01 below its start and still at
        // least 0.01 above silence, so both an instant cut and a fade that has not begun fail
        // here. After a further MusicFadeSeconds the source itself is paused.
        h.StepSeconds(0.2f);
        Assert.InRange(music.Volume, 0.01f, volume - 0.01f);
        h.StepSeconds(PauseViewController.MusicFadeSeconds);
        Assert.True(music.IsPaused);
        // The same key resumes, and the old volume has to be back after that single frame.
        Key(h, NavKey.Pause);
        Assert.True(music.IsPlaying);
        Assert.Equal(volume, music.Volume, 3);
    }

    [Fact]
    public void An_ad_and_the_pause_each_keep_the_world_still_until_both_have_ended()
    {
        var h = new Harness(seed: 2, scene: IngameScene.Name, settings: GameSettings.LoadDefault());
        h.Step();
        var network = ShowInterstitial(h);
        Assert.NotNull(network.OnScreen);
        Unfocus(h); // the player looks away while the ad is up
        h.Step();
        Assert.True(Pause.IsPaused);
        // The close delay has to pass before the ad is asked to close. The focus was lost while
        // the ad was up, so by now two separate reasons hold the world still.
        h.StepSeconds(AdNetwork.InterstitialCloseDelay);
        network.AskClose();
        h.Step(2);
        Assert.Null(network.OnScreen);
        Assert.True(h.World.Paused); // the ad is gone, the pause is not
        // With the ad gone, ten frames must leave the time exactly as it was, because the pause
        // still holds. Ending the pause then removes the last reason, and one frame is enough to
        // move time on.
        float t = h.World.Time.Time;
        h.Step(10);
        Assert.Equal(t, h.World.Time.Time);
        Key(h, NavKey.Back);
        Assert.False(h.World.Paused);
        h.Step();
        Assert.True(h.World.Time.Time > t);
    }

    // ---- Escape, screen by screen ----

    [Fact]
    public void Escape_on_the_loading_and_home_screens_asks_before_quitting_and_a_second_Escape_stays()
    {
        foreach (var scene in new[] { LoadingScene.Name, HomeScene.Name })
        {
            // Each scene gets its own harness, and the scene name passed to the assertions tells
            // which of the two failed.
            var h = Started(scene);
            Key(h, NavKey.Back);
            Assert.True(Pause.IsAskingToQuit, scene);
            Assert.False(h.World.Paused, scene);
            Key(h, NavKey.Back);
            Assert.False(Pause.IsAskingToQuit, scene);
            Assert.False(h.World.Desktop.QuitRequested, scene);
            // The second Escape withdrew the question, so it has to be asked again before its
            // QuitGame button can be clicked.
            Key(h, NavKey.Back);
            Click(h, Pause.quitPanel!.GetComponentsInChildrenNamed("QuitGame"));
            Assert.True(h.World.Desktop.QuitRequested, scene);
        }
    }

    [Fact]
    public void Escape_on_the_home_screen_closes_the_open_panel_first_then_the_settings_column()
    {
        var h = Started(HomeScene.Name);
        var shop = Vm.Transform.Find("ShopPanel")!.GameObject.GetComponent<ShopPanel>()!;
        shop.Open();
        h.Step();
        Key(h, NavKey.Back);
        Assert.False(shop.IsOpen);
        Assert.False(Pause.IsAskingToQuit);

        // Each Escape undoes one layer: the shop panel, then the settings column, and with nothing
        // left open, the question about quitting. The second of wait lets the column finish
        // opening before the key arrives.
        HomeView.SettingBtn();
        h.StepSeconds(1f);
        Key(h, NavKey.Back);
        Assert.Equal(1, HomeView.settingButtonTurn);
        Assert.False(Pause.IsAskingToQuit);
        Key(h, NavKey.Back);
        Assert.True(Pause.IsAskingToQuit);
    }

    [Theory]
    [InlineData("playing")]
    [InlineData("revive")]
    [InlineData("result")]
    public void Escape_in_a_level_pauses_on_every_one_of_its_views_and_Escape_again_resumes(string view)
    {
        var h = Started(IngameScene.Name, savedLevel: 2);
        // With the ball switched off, it cannot smash on or die by itself while the view under
        // test is brought up.
        h.Ball.Enabled = false;
        if (view == "revive") { h.Manager.Revive(); h.StepSeconds(1.1f); Assert.True(Active(ReviveView)); }
        if (view == "result") { h.Manager.GameOver(); h.StepSeconds(0.6f); Assert.True(Active(EndView)); }
        // Read for all three views, though it matters for "revive", where a running count-down
        // would change the text during the three seconds below.
        string count = ReviveView.reviveCountTxt!.Value;

        Key(h, NavKey.Back);
        Assert.True(Pause.IsPaused);
        h.StepSeconds(3f);
        Assert.Equal(count, ReviveView.reviveCountTxt.Value); // the revive count-down stands still with the rest
        Key(h, NavKey.Back);
        Assert.False(Pause.IsPaused);
        Assert.Equal(IngameScene.Name, h.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_full_window_ad_keeps_Escape_until_its_close_button_is_up_and_then_Escape_closes_it()
    {
        var h = new Harness(seed: 2, scene: IngameScene.Name, settings: GameSettings.LoadDefault());
        h.Step();
        var network = ShowInterstitial(h);
        Assert.NotNull(network.OnScreen);
        // The early press is swallowed whole: the ad stays, and no pause opens beneath it.
        Key(h, NavKey.Back);
        Assert.NotNull(network.OnScreen);
        Assert.False(Pause.IsPaused);
        // Once the delay is over, the same key closes the ad. The checks at the end make sure that
        // this one press did not also open the pause.
        h.StepSeconds(AdNetwork.InterstitialCloseDelay);
        Key(h, NavKey.Back);
        h.Step();
        Assert.Null(network.OnScreen);
        Assert.False(h.World.Paused);
        Assert.False(Pause.IsPaused);
    }

    [Fact]
    public void Home_on_the_pause_panel_leaves_the_level_unpaused()
    {
        var h = Started(IngameScene.Name);
        Key(h, NavKey.Pause);
        Click(h, Pause.pausePanel!.GetComponentsInChildrenNamed("Home"));
        // Two frames let the scene change take place. Pause is then looked up again, so the checks
        // read the controller found from the home scene.
        h.Step(2);
        Assert.Equal(HomeScene.Name, h.World.Scenes.ActiveSceneName);
        Assert.False(h.World.Paused);
        Assert.False(Pause.IsPaused);
        Assert.False(Active(Pause.pausePanel!.GetComponent<RectTransform>()!));
    }

    // ---- the keyboard focus ----

    [Fact]
    public void The_focus_shows_only_after_a_move_key_starts_on_Play_and_is_no_selection()
    {
        var h = Started(HomeScene.Name);
        h.StepSeconds(1f); // the home view's buttons have slid in: the frame is measured against buttons at rest
        // With no focus shown, Submit must do nothing: the scene stays the same, so Enter cannot
        // start a level by surprise.
        Key(h, NavKey.Submit);
        Assert.False(Focus(h).Shown);
        Assert.Equal(HomeScene.Name, h.World.Scenes.ActiveSceneName);

        Key(h, NavKey.Down);
        Assert.True(Focus(h).Shown);
        Assert.Equal("PlayButton", Focus(h).Focused!.Name);
        // The focused button is tracked apart from the event system, whose selection stays null,
        // while the desktop is told that a focus is showing.
        Assert.Null(h.World.EventSystem.CurrentSelectedGameObject);
        Assert.True(h.World.Desktop.FocusShown);

        Key(h, NavKey.Up); // up the screen, away from Play
        Assert.NotEqual("PlayButton", Focus(h).Focused!.Name);
        Key(h, NavKey.Previous);
        Key(h, NavKey.Next);
        Assert.True(Focus(h).Shown);

        // The gold frame sits around the focused button, above everything else (a frame later: a button that hides,
        // like the chest, hands its focus on after the frame has been placed).
        h.Step();
        var ring = h.World.Find("FocusRing")!;
        Assert.True(ring.ActiveInHierarchy);
        // The ring's first child is measured as one bar of the frame: wider than the button on
        // both sides and wholly beyond its YMin edge. A button at X 100 to 200 and Y 50 to 80
        // would pass with a bar at X 95 to 205 and Y 42 to 46.
        var frame = ring.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.GetCanvasRect();
        var button = Focus(h).FocusedRect;
        Assert.True(frame.XMin < button.XMin && frame.XMax > button.XMax && frame.YMax < button.YMin, $"{frame} {button}");

        h.World.Input.MoveTo(new Vector2(10, 10)); // the mouse takes over
        h.Step();
        Assert.False(Focus(h).Shown);
        Assert.False(h.World.Desktop.FocusShown);
        Assert.Null(h.World.Find("FocusRing"));
    }

    [Fact]
    public void The_focus_skips_what_a_panel_covers()
    {
        var h = Started(IngameScene.Name);
        Key(h, NavKey.Pause);
        h.StepSeconds(0.3f);
        var names = new HashSet<string>();
        // Six presses for three buttons. Comparing whole sets catches both a covered button that
        // takes the focus and a panel button that is never reached.
        for (int i = 0; i < 6; i++)
        {
            Key(h, NavKey.Next);
            names.Add(Focus(h).Focused!.Name);
        }
        Assert.Equal(new HashSet<string> { "Resume", "Home", "Quit" }, names);
        for (int i = 0; i < 3; i++) Key(h, NavKey.Up);
        Assert.Equal("Resume", Focus(h).Focused!.Name);
        Key(h, NavKey.Submit);
        Assert.False(Pause.IsPaused);
    }

    [Fact]
    public void Keyboard_alone_plays_from_home_through_a_level_to_the_result_and_back_home()
    {
        var h = Started(HomeScene.Name, savedLevel: 1);
        // The first move key merely brings up the focus, on Play; the Submit after it does the
        // pressing.
        Key(h, NavKey.Down);
        Key(h, NavKey.Submit); // Enter on Play
        h.StepSeconds(0.5f);
        Assert.Equal(IngameScene.Name, h.World.Scenes.ActiveSceneName);
        Assert.False(Focus(h).Shown);

        // Space held is the hold: the ball smashes down until the level ends, one way or the other.
        h.World.Input.Press();
        // Ends when the result view is up or after 3600 frames, and the assertion below tells the
        // two apart. If the revive view comes first, the hold is released, Down brings up the
        // focus and Submit presses the button it lands on; the pointer then stays up.
        for (int f = 0; f < 60 * 60 && !Active(EndView); f++)
        {
            h.Step();
            if (Active(ReviveView)) { h.World.Input.Release(); Key(h, NavKey.Down); Key(h, NavKey.Submit); }
        }
        // A level that ended without the revive view leaves the pointer down, so it is let go
        // before the keys take over.
        h.World.Input.Release();
        h.Step();
        Assert.True(Active(EndView));
        h.StepSeconds(0.6f); // the home button slides in

        // Which button gets the focus first is left open. Next is pressed until HomeButton has it,
        // so that button must stay reachable with Next for the test to end.
        Key(h, NavKey.Down);
        Assert.True(Focus(h).Shown);
        while (Focus(h).Focused!.Name != "HomeButton") Key(h, NavKey.Next);
        Key(h, NavKey.Submit);
        h.Step(2);
        Assert.Equal(HomeScene.Name, h.World.Scenes.ActiveSceneName);
        Assert.True(Active(HomeView));
    }
}

internal static class PauseTestKit
{
    /// <summary>
    /// The instance is not used; it lets the call read as Pause.PanelInSeconds(). The extra 0.05
    /// seconds carry a wait past the last frame of the entrance.
    /// </summary>
    public static float PanelInSeconds(this PauseViewController _) => PauseViewController.PanelInSeconds + 0.05f;

    /// <summary>
    /// Returns a single match, searching depth-first from the root itself. An object with the right
    /// name but no RectTransform is passed over and its children are still searched. The stack
    /// takes the last pushed child first, so of two siblings with the same name the later one is
    /// returned.
    /// </summary>
    public static RectTransform GetComponentsInChildrenNamed(this GameObject root, string name)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.GameObject.Name == name && t.GameObject.GetComponent<RectTransform>() is { } rt) return rt;
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
        // Throwing here makes a renamed or missing button fail the test with both names in the
        // message, instead of a null error in the click that follows.
        throw new Xunit.Sdk.XunitException($"no '{name}' under {root.Name}");
    }
}
