/*
 * Drives the home screen through simulated presses and fixed frames, then checks what its view,
 * preferences, sounds and scene loads show. Most tests begin with Home, which starts the scene
 * from saved values and waits for the opening slides to end, and then read the view through
 * HomeView. Timing matters throughout: a click itself uses up frames, and the slides overlap, so
 * the step counts between actions are part of what is tested.
 */
using System.Globalization;
using System.Numerics;
using Vellora.Engine;
using static Vellora.Game.Tests.ScreenKit;

namespace Vellora.Game.Tests;

public class HomeScreenTests
{
    /// <summary>
    /// Listed in the order the buttons slide out, so index 0 starts first and index 5, the share
    /// button, last.
    /// </summary>
    private static RectTransform[] Column(HomeViewController v) =>
        new[] { v.soundButtonsTrans!, v.musicButtonsTrans!, v.vibrateButtonsTrans!, v.privacyPolicy!, v.paymentButton!, v.ShareTra! };

    /// <summary>The home scene after the title, level and settings button have slid in.</summary>
    private static Harness Home(int? savedLevel = null, params (string, int)[] ints)
    {
        var h = Started(HomeScene.Name, savedLevel, ints);
        h.StepSeconds(0.6f);
        return h;
    }

    /// <summary>
    /// The strip shows the block of five that holds the level, not two levels on each side. Level 7
    /// gives (7 - 1) / 5 * 5 + 1 = 6 as the first label and (7 - 1) % 5 = 1 as its place. Levels 10
    /// and 11 stand on either side of a block boundary.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 2, 3, 4, 5 }, 0)]
    [InlineData(7, new[] { 6, 7, 8, 9, 10 }, 1)]
    [InlineData(10, new[] { 6, 7, 8, 9, 10 }, 4)]
    [InlineData(11, new[] { 11, 12, 13, 14, 15 }, 0)]
    [InlineData(24, new[] { 21, 22, 23, 24, 25 }, 3)]
    public void The_level_strip_shows_the_five_levels_around_the_saved_one(int level, int[] labels, int current)
    {
        Home(level);
        var v = HomeView;
        Assert.Equal($"LEVEL: {level}", v.currentLevelTxt!.Value);
        Assert.Equal(labels.Select(n => n.ToString(CultureInfo.InvariantCulture)), v.levelTexts.Select(t => t.Value));
        for (int i = 0; i < 5; i++)
        {
            var box = v.levelTexts[i].Transform.Parent!;
            // Boxes up to and including the current one have the reached colour, but only the
            // current one is enlarged.
            Assert.Equal(i <= current ? HomeViewController.ReachedBox : HomeViewController.BoxAhead, box.GameObject.GetComponent<Image>()!.Color);
            Assert.Equal(new Vector3(i == current ? 1.2f : 1f), box.LocalScale);
        }
        Assert.Equal(current, v.levelSlider!.Value);
    }

    /// <summary>
    /// The title still prints the negative number; the labels stay at 1 to 5 and no box is
    /// enlarged.
    /// </summary>
    [Fact]
    public void A_negative_saved_level_leaves_the_strip_as_it_was()
    {
        Home(-3);
        var v = HomeView;
        Assert.Equal("LEVEL: -3", v.currentLevelTxt!.Value);
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, v.levelTexts.Select(t => t.Value));
        Assert.All(v.levelTexts, t => Assert.Equal(Vector3.One, t.Transform.Parent!.LocalScale));
    }

    [Fact]
    public void The_balance_and_the_strip_follow_the_store_on_the_next_frame()
    {
        var culture = CultureInfo.CurrentCulture;
        // The expected amounts use a decimal point, so the culture is pinned for the test and put
        // back in the finally block for whatever runs on this thread next.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var h = Home(1);
            Assert.Equal("$0.00", HomeView.Money!.Value);
            // The store is written directly, with no call to the view, so the single step that
            // follows must be enough for the view to notice.
            h.World.Prefs.SetFloat("Money", 3f);
            h.World.Prefs.SetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, 12);
            h.Step();
            Assert.Equal("$3.00", HomeView.Money.Value);
            Assert.Equal(new[] { "11", "12", "13", "14", "15" }, HomeView.levelTexts.Select(t => t.Value));
            Assert.Equal(1, HomeView.levelSlider!.Value);
            h.World.Prefs.SetFloat("Money", 12.5f);
            h.Step();
            Assert.Equal("$12.50", HomeView.Money.Value);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_settings_button_slides_the_column_out_one_button_after_another_and_back()
    {
        var h = Home();
        var v = HomeView;
        var column = Column(v);
        // An x of -150 is the hidden position and 0 the fully open one. A turn of -1 goes with an
        // open column and 1 with a closed one.
        Assert.All(column, r => Assert.Equal(-150f, X(r)));
        int sounds = ClickSounds(h.World);

        Click(h, v.settingButtonViewTrans!);
        Assert.Equal(-1, v.settingButtonTurn);
        Assert.Equal(sounds + 1, ClickSounds(h.World));
        h.StepSeconds(0.2f);
        // 0.2 s after the press the first buttons are under way and the last ones have not started.
        Assert.True(X(column[0]) > -150f && X(column[0]) < 0f, $"first button at {X(column[0])}");
        Assert.Equal(-150f, X(column[5]));
        h.StepSeconds(0.8f);
        Assert.All(column, r => Assert.InRange(X(r), -0.1f, 0f));

        Click(h, v.settingButtonViewTrans!);
        Assert.Equal(1, v.settingButtonTurn);
        h.StepSeconds(1f);
        Assert.All(column, r => Assert.InRange(X(r), -150.1f, -149.9f));
    }

    [Fact]
    public void Pressing_settings_again_mid_slide_cancels_nothing_and_both_presses_run_to_their_ends()
    {
        var h = Home();
        var v = HomeView;
        var share = v.ShareTra!;
        Click(h, v.settingButtonViewTrans!);
        h.Step(12);
        Click(h, v.settingButtonViewTrans!); // 14 frames after the first
        Assert.Equal(1, v.settingButtonTurn);
        // The first press's share slide (0.4 s after it) still starts and heads out, before the second press's one begins.
        h.Step(22);
        Assert.True(X(share) > -135f, $"share button at {X(share)}");
        h.StepSeconds(1f);
        Assert.All(Column(v), r => Assert.InRange(X(r), -150.1f, -149.9f));

        // The turn must have stayed in step with the column through the overlap, so a third press
        // opens it again.
        Click(h, v.settingButtonViewTrans!);
        Assert.Equal(-1, v.settingButtonTurn);
        h.StepSeconds(1f);
        Assert.All(Column(v), r => Assert.InRange(X(r), -0.1f, 0f));
    }

    [Fact]
    public void After_a_visit_to_the_play_scene_the_column_is_closed_and_the_first_press_opens_it()
    {
        var h = Home();
        var v = HomeView;
        Click(h, v.settingButtonViewTrans!);
        h.StepSeconds(1f);
        Assert.All(Column(v), r => Assert.InRange(X(r), -0.1f, 0f));

        // The column is left open on purpose, so that the closed state found on return can only
        // come from the scene change.
        h.World.Scenes.LoadScene(IngameScene.Name);
        h.Step(2);
        Assert.False(Active(v));
        // The title, level and settings button are already back at their starting places while the
        // view is hidden, ready to slide in again.
        Assert.Equal((-700f, -600f, -150f), (X(v.gameNameTrans!), X(v.currentLevelTxtTrans!), X(v.settingButtonViewTrans!)));
        EndView.HomeBtn();
        h.Step(2);
        Assert.True(Active(v));
        Assert.Equal(1, v.settingButtonTurn);
        Assert.All(Column(v), r => Assert.Equal(-150f, X(r)));

        h.StepSeconds(0.6f);
        Assert.All(new[] { v.gameNameTrans!, v.currentLevelTxtTrans!, v.settingButtonViewTrans! }, r => Assert.InRange(X(r), -0.1f, 0f));
        Click(h, v.settingButtonViewTrans!);
        Assert.Equal(-1, v.settingButtonTurn);
        h.StepSeconds(1f);
        Assert.All(Column(v), r => Assert.InRange(X(r), -0.1f, 0f));
    }

    [Theory]
    [InlineData(SoundManager.Sound_PPK)]
    [InlineData(SoundManager.Music_PPK)]
    [InlineData(SoundManager.Vibrate_PPK)]
    public void A_toggle_flips_its_switch_and_its_pictures(string key)
    {
        var h = Home();
        // The harness logs from Warning up; the level is lowered here so that the button's line,
        // looked for at the end, can be recorded.
        h.World.Log.MinLevel = LogLevel.Info;
        var v = HomeView;
        var (button, on, off) = key switch
        {
            SoundManager.Sound_PPK => (v.soundButtonsTrans!, v.soundOnButtonView!, v.soundOffButtonView!),
            SoundManager.Music_PPK => (v.musicButtonsTrans!, v.musicOnButtonView!, v.musicOffButtonView!),
            _ => (v.vibrateButtonsTrans!, v.vibrateOnButtonView!, v.vibrateOffButtonView!),
        };
        Click(h, v.settingButtonViewTrans!);
        h.StepSeconds(1f);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        // Counted after the column is open, since the settings press makes a click sound of its
        // own.
        int sounds = ClickSounds(h.World);

        Click(h, button);
        Assert.Equal(0, h.World.Prefs.GetInt(key, 1));
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        Click(h, button);
        Assert.Equal(1, h.World.Prefs.GetInt(key, 1));
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        // Both presses sound, even when the switch being flipped is the sound switch itself.
        Assert.Equal(sounds + 2, ClickSounds(h.World));
        // Vibration left on names its button in the log.
        bool named = h.World.Log.RecentLines.Any(l => l.EndsWith(" VibrateButton", StringComparison.Ordinal));
        Assert.Equal(key == SoundManager.Vibrate_PPK, named);
    }

    [Fact]
    public void The_switch_pictures_show_the_saved_switches_when_the_home_view_comes_up()
    {
        // Mixed values, so that a picture pair reading the wrong switch's key would show up in the
        // music pair or its neighbours.
        Home(1, (SoundManager.Sound_PPK, 0), (SoundManager.Music_PPK, 1), (SoundManager.Vibrate_PPK, 0));
        var v = HomeView;
        Assert.Equal((false, true), (v.soundOnButtonView!.ActiveSelf, v.soundOffButtonView!.ActiveSelf));
        Assert.Equal((true, false), (v.musicOnButtonView!.ActiveSelf, v.musicOffButtonView!.ActiveSelf));
        Assert.Equal((false, true), (v.vibrateOnButtonView!.ActiveSelf, v.vibrateOffButtonView!.ActiveSelf));
    }

    public enum TapTarget { EmptyScreen, SettingsButton, PlayButton, StartButton }

    [Theory]
    // target, play-scene loads within a second, frame of the load (press = frame 1), click sounds
    [InlineData(TapTarget.EmptyScreen, 1, 19, 1)]
    [InlineData(TapTarget.SettingsButton, 0, 0, 1)]
    [InlineData(TapTarget.PlayButton, 1, 20, 1)]
    [InlineData(TapTarget.StartButton, 1, 2, 0)]
    public void A_tap_outside_the_UI_starts_the_game_after_a_moment_and_the_start_button_at_once(TapTarget target, int loads, int loadFrame, int sounds)
    {
        var h = Home();
        var v = HomeView;
        Vector2 point = target switch
        {
            TapTarget.EmptyScreen => new Vector2(540, 800),
            TapTarget.SettingsButton => CentreOf(v.settingButtonViewTrans!),
            TapTarget.PlayButton => CentreOf(h.World.Find("PlayButton")!.GetComponent<RectTransform>()!),
            _ => CentreOf(h.World.FindWithTag("StartButton")!.GetComponent<RectTransform>()!),
        };
        // Loads and sounds are compared with their counts before the tap. firstLoad stays 0 until
        // the load count first changes.
        int before = h.World.Scenes.LoadCount, clicks = ClickSounds(h.World), firstLoad = 0;
        // The loop runs on to frame 60 even after a load, so that a second load within the second
        // would be counted too.
        for (int frame = 1; frame <= 60; frame++)
        {
            if (frame == 1) PressAt(h, point);
            else if (frame == 2) Release(h);
            else h.Step();
            if (firstLoad == 0 && h.World.Scenes.LoadCount != before) firstLoad = frame;
        }
        Assert.Equal(loads, h.World.Scenes.LoadCount - before);
        if (loads > 0)
        {
            // One frame of slack allows for rounding when a delay in seconds is counted in frames.
            Assert.InRange(firstLoad, loadFrame, loadFrame + 1);
            Assert.Equal(IngameScene.Name, h.World.Scenes.ActiveSceneName);
        }
        else Assert.Equal(HomeScene.Name, h.World.Scenes.ActiveSceneName);
        Assert.Equal(sounds, ClickSounds(h.World) - clicks);
    }

    [Fact]
    public void The_home_ball_bounces_on_its_turning_pillar_and_a_long_frame_clamps_its_fall_on_the_next()
    {
        var h = Home();
        var home = h.World.FindObjectOfType<HomeManager>()!;
        var ball = home.mainCharacterMeshRender!;
        var pillar = home.bottomPillarTrans!;
        float lowest = float.MaxValue, highest = float.MinValue;
        int bounces = 0;
        float yaw = pillar.EulerAngles.Y;
        for (int f = 0; f < 300; f++)
        {
            float before = home.currentJumpVelocity;
            h.Step();
            // A bounce is the frame in which a falling speed turns into exactly the jump speed.
            if (before < 0f && home.currentJumpVelocity == home.jumpVelocity) bounces++;
            // Height of the ball's underside above the pillar's position; half the bounds are
            // taken off because the position is the ball's centre.
            float bottom = ball.Transform.Position.Y - ball.Bounds.Size.Y * 0.5f - pillar.Position.Y;
            lowest = MathF.Min(lowest, bottom);
            highest = MathF.Max(highest, bottom);
            Assert.InRange(ball.Transform.LocalScale.X, home.minScale - 0.05f, home.maxScale + 0.05f);
        }
        // 20 up against 60 down: a hop of 2/3 s and 10/3 units, so five seconds hold seven or eight.
        Assert.InRange(bounces, 7, 8);
        Assert.InRange(lowest, -0.5f, 0.1f);
        Assert.InRange(highest, 3f, 3.6f);
        // The angle may wrap past 360 during the run: from 350 to 140 is -210, which becomes 150.
        // That is 30 degrees a second over 300 frames.
        float turned = ((pillar.EulerAngles.Y - yaw) % 360f + 360f) % 360f;
        Assert.Equal(150f % 360f, turned, 1);

        // A long frame while falling overshoots the lowest speed; the next frame puts it back.
        home.currentJumpVelocity = -59f;
        // Lifted far above the pillar so that the two long frames cannot end in a bounce, which
        // would reset the speed.
        ball.Transform.Position += new Vector3(0, 100f, 0);
        h.Dt = 0.1f;
        h.Step();
        // One frame of 0.1 s at a pull of 60 takes the speed from -59 to -59 - 6 = -65.
        Assert.Equal(-65f, home.currentJumpVelocity, 3);
        h.Step();
        Assert.Equal(home.fallingSpeed, home.currentJumpVelocity);
    }
}
