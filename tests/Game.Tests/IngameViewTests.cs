/*
 * Drives the play scene's three views (the HUD, the revive offer and the result view) through a
 * stepped world and checks what they show at given moments. Tests start from Play, which stops the
 * ball, then change the state by calling the manager, or feed the HUD directly; ResultView goes on
 * until the result view is up. The views are read through static names such as Hud and EndView, so
 * a harness has to be started before they are touched. Time passes only when the harness steps, at
 * about sixty frames to the second, so waits run slightly longer than the animation they cover and
 * many checks allow a small range.
 */
using System.Numerics;
using Vellora.Engine;
using static Vellora.Game.Tests.ScreenKit;

namespace Vellora.Game.Tests;

public class IngameViewTests
{
    /// <summary>A started play scene whose ball stands still, so only the test moves the attempt's state.</summary>
    private static Harness Play(int savedLevel = 1, params (string, int)[] ints)
    {
        var h = Started(IngameScene.Name, savedLevel, ints);
        // With the ball running, stacks could break or the attempt could end by itself, and the
        // exact bar fills and states checked in the tests would no longer follow from their own
        // calls.
        h.Ball.Enabled = false;
        return h;
    }

    /// <summary>Steps until the condition holds; the frames it took.</summary>
    private static int StepUntil(Harness h, Func<bool> condition, int maxFrames = 600)
    {
        // The world is stepped before the condition is looked at, so the count starts at 1 even if
        // the condition already held. Running out of frames throws, which keeps a view that never
        // appears from passing unnoticed.
        for (int f = 1; f <= maxFrames; f++)
        {
            h.Step();
            if (condition()) return f;
        }
        throw new Xunit.Sdk.XunitException("condition never held");
    }

    private static Harness ResultView(bool completed, int savedLevel, params (string, int)[] ints) => ResultView(completed, savedLevel, null, ints);

    /// <summary>The result view, with <paramref name="inWorld"/> run once the world exists (to set its seams).</summary>
    private static Harness ResultView(bool completed, int savedLevel, Action? inWorld, params (string, int)[] ints)
    {
        var h = Play(savedLevel, ints);
        // Runs after the world is there but before the attempt ends, so a callback set here is in
        // place by the time the result view comes up and calls it.
        inWorld?.Invoke();
        if (completed) h.Manager.CompletedLevel();
        else h.Manager.GameOver();
        // The result view appears half a second after the state changes; the extra frame covers a
        // wait that ends right on the boundary.
        h.StepSeconds(0.5f);
        h.Step();
        Assert.True(Active(EndView));
        return h;
    }

    // ---- the HUD ----

    [Fact]
    public void The_HUD_shows_the_level_and_the_next_one_and_slides_its_bar_in()
    {
        var h = Play(savedLevel: 7);
        Assert.Equal((true, false, false), (Active(Hud), Active(ReviveView), Active(EndView)));
        Assert.Equal(("7", "8"), (Hud.currentLevelTxt!.Value, Hud.nextLevelTxt!.Value));
        Assert.Equal(0f, Hud.levelSliderImg!.FillAmount);
        h.StepSeconds(0.6f);
        Assert.InRange(Hud.topBarTrans!.AnchoredPosition.Y, 0f, 0.01f);
        // Counts one broken stack without shattering any, so the bar must move to exactly one part
        // of the tower's total.
        h.Manager.UpdateCurrentBrokenStack();
        Assert.Equal(1f / h.Manager.totalStack, Hud.levelSliderImg.FillAmount, 5);
    }

    [Theory]
    [InlineData(true, 0.4f)]
    [InlineData(false, 0f)]
    public void The_level_bar_starts_empty_unless_the_attempt_goes_on_after_a_revive(bool revived, float bar)
    {
        var h = Play();
        // Sets the bar by hand while no stack is broken. A fill of 0.4 afterwards therefore means
        // the HUD kept its bar, and 0 means it was reset.
        Hud.UpdateLevelProgress(0.4f);
        if (revived)
        {
            h.Manager.Revive();
            // The offer takes about a second to replace the HUD. Once hidden, the HUD's top bar is
            // back at 150, so that it can slide in again when play continues.
            h.StepSeconds(1.1f);
            Assert.False(Active(Hud));
            Assert.Equal(150f, Hud.topBarTrans!.AnchoredPosition.Y);
            h.Manager.SetContinueGame();
        }
        else
        {
            h.Manager.GameOver();
            h.StepSeconds(0.6f);
            h.World.Scenes.LoadScene(IngameScene.Name); // the next attempt, in the same views
            h.Step(2);
        }
        Assert.True(Active(Hud));
        Assert.False(Active(ReviveView));
        Assert.Equal(bar, Hud.levelSliderImg!.FillAmount);
        h.StepSeconds(0.6f);
        Assert.InRange(Hud.topBarTrans!.AnchoredPosition.Y, 0f, 0.01f);
    }

    /// <summary>
    /// The expected fill is the hold divided by the time needed, capped at 1: 2.5 of 5 gives 0.5,
    /// and 9 of 5 gives 1. A hold of zero or less hides the gauge and clears it. In the last row
    /// the calls after the full one would hide the gauge and then leave it at 0.5 if they were
    /// heeded, so a fill of 1 shows they were dropped.
    /// </summary>
    public static TheoryData<string, (float Current, float Needed)[], bool, float, bool> GaugeCalls => new()
    {
        // name, calls, gauge shown, fill, counting down
        { "nothing held", new[] { (0f, 5f) }, false, 0f, false },
        { "half the hold", new[] { (2.5f, 5f) }, true, 0.5f, false },
        { "let go again", new[] { (2.5f, 5f), (0f, 5f) }, false, 0f, false },
        { "a negative hold", new[] { (2.5f, 5f), (-1f, 5f) }, false, 0f, false },
        { "held just long enough", new[] { (5f, 5f) }, true, 1f, true },
        { "held longer", new[] { (9f, 5f) }, true, 1f, true },
        { "calls during the count-down are ignored", new[] { (5f, 5f), (0f, 5f), (2.5f, 5f) }, true, 1f, true },
    };

    [Theory]
    [MemberData(nameof(GaugeCalls))]
    public void The_gauge_follows_the_hold_until_it_is_full(string name, (float Current, float Needed)[] calls, bool shown, float fill, bool counting)
    {
        // No frame is stepped after this, so the checks see what the calls themselves did. The
        // row's name is passed to the first assertion to tell which case failed.
        Play();
        foreach (var (current, needed) in calls) Hud.UpdateImmortalModeTimeView(current, needed);
        Assert.True(shown == Hud.immortalModeTimeCountView!.ActiveSelf, name);
        // A full gauge has already taken its first step down, one frame of the immortal time.
        Assert.InRange(Hud.immortalModeTimeSlider!.FillAmount, fill - 0.01f, fill);
        Assert.Equal(counting, Hud.isCountingImmortalMode);
        Assert.Same(counting ? Hud.gradient2 : Hud.gradient1, Hud.immortalModeTimeSlider.Sprite);
    }

    [Fact]
    public void A_full_gauge_empties_over_the_immortal_time_and_then_listens_again()
    {
        var h = Play();
        float immortal = h.Ball.ImmortalModeTime;
        Hud.UpdateImmortalModeTimeView(5f, 5f);
        h.StepSeconds(immortal / 2f);
        // This call would set the fill to 1 / 5 = 0.2 if it were heeded during the count-down. The
        // gauge must still stand near 0.5, compared to one decimal because the exact frame of the
        // halfway point is not fixed.
        Hud.UpdateImmortalModeTimeView(1f, 5f);
        Assert.Equal(0.5f, Hud.immortalModeTimeSlider!.FillAmount, 1);
        Assert.True(Hud.immortalModeTimeCountView!.ActiveSelf);
        h.StepSeconds(immortal / 2f);
        h.Step();
        Assert.False(Hud.immortalModeTimeCountView.ActiveSelf);
        Assert.False(Hud.isCountingImmortalMode);
        Assert.Same(Hud.gradient1, Hud.immortalModeTimeSlider.Sprite);
        Assert.Equal(0f, Hud.immortalModeTimeSlider.FillAmount, 3);

        // The same call that was ignored halfway now counts again: 1 / 5 = 0.2 and the gauge is
        // back.
        Hud.UpdateImmortalModeTimeView(1f, 5f);
        Assert.True(Hud.immortalModeTimeCountView.ActiveSelf);
        Assert.Equal(0.2f, Hud.immortalModeTimeSlider.FillAmount, 4);
    }

    // ---- the revive offer ----

    [Theory]
    [InlineData(5f, new[] { "4", "3", "2", "1", "0" }, 5)]
    [InlineData(2.5f, new[] { "1.5", "0.5", "-0.5" }, 3)]
    [InlineData(1f, new[] { "0" }, 1)]
    [InlineData(0f, new[] { "0" }, 0)]
    [InlineData(-2f, new[] { "-2" }, 0)]
    public void The_revive_offer_counts_down_from_a_second_below_its_wait_and_ends_in_game_over(float wait, string[] labels, int secondsToGameOver)
    {
        // Each second takes one off the wait and shows the rest for as long as something above
        // zero was left. From 2.5 that gives 1.5, 0.5 and -0.5, three seconds in all, then game
        // over. A wait of zero or less is shown as it is and ends the attempt without a second
        // passing.
        var h = Play();
        var m = h.Manager;
        m.reviveWaitTime = wait;
        m.Revive();
        int shownAfter = StepUntil(h, () => Active(ReviveView));
        // The last argument is a float, so it is a tolerance of one frame around sixty, not a
        // number of decimals.
        Assert.Equal(60, shownAfter, 1f);
        Assert.False(Active(Hud));

        var seen = new List<string> { ReviveView.reviveCountTxt!.Value };
        // Frames are counted from the moment the offer shows. For waits of zero or less the game
        // may already be over by then, hence 0; -1 means not yet and keeps the loop going.
        int shownFrame = 0, overFrame = m.IngameState == IngameState.Ingame_GameOver ? 0 : -1;
        for (int f = 1; overFrame < 0 && f <= 600; f++)
        {
            h.Step();
            string label = ReviveView.reviveCountTxt.Value;
            // Labels are recorded only when they change, so each one is listed once however many
            // frames it stays.
            if (label != seen[^1]) seen.Add(label);
            if (m.IngameState == IngameState.Ingame_GameOver) overFrame = f;
        }
        Assert.Equal(labels, seen);
        Assert.Equal(secondsToGameOver * 60, overFrame - shownFrame, 1f);

        h.StepSeconds(0.5f);
        h.Step();
        Assert.Equal((false, true, "LEVEL FAILED !"), (Active(ReviveView), Active(EndView), EndView.levelResultTxt!.Value));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_revive_state_ends_the_count_down_without_game_over(bool completedMeanwhile)
    {
        var h = Play();
        var m = h.Manager;
        m.Revive();
        StepUntil(h, () => Active(ReviveView));
        Assert.Equal("4", ReviveView.reviveCountTxt!.Value);
        if (completedMeanwhile)
        {
            // The offer stays up for the result view's half second; the count-down's next step sees the new state.
            h.StepSeconds(0.7f);
            // At 0.7 seconds the first label, 4, still stands. The offer remains visible until
            // about 1.2 seconds, past the one-second step where 3 would appear, so a label still
            // at 4 at the end proves that step did nothing.
            m.CompletedLevel();
        }
        else
        {
            h.StepSeconds(1.5f);
            m.SetContinueGame();
            Assert.Equal((true, false), (Active(Hud), Active(ReviveView)));
        }
        // Longer than what remains of the five-second count, so a count-down still alive would
        // have reached game over by now.
        h.StepSeconds(6f);
        Assert.Equal(completedMeanwhile ? IngameState.Ingame_CompletedLevel : IngameState.Ingame_Playing, m.IngameState);
        if (completedMeanwhile) Assert.Equal("4", ReviveView.reviveCountTxt.Value);
    }

    [Fact]
    public void The_revive_button_asks_for_a_video_and_the_count_down_goes_on_the_close_button_ends_the_attempt()
    {
        int videos = 0;
        {
            // The callback only counts requests and never reports a watched video, so the state
            // has to stay at revive after the click.
            var h = Play();
            // The seam belongs to the world, so it is set once the world exists and goes with it.
            ReviveViewController.ShowRewardedVideo = _ => videos++;
            var m = h.Manager;
            m.Revive();
            StepUntil(h, () => Active(ReviveView));
            h.StepSeconds(0.6f);
            Assert.InRange(X(ReviveView.reviveButtonTrans!), 0f, 0.01f);
            Assert.InRange(X(ReviveView.reviveCountTxt!.GetComponent<RectTransform>()!), -0.01f, 0f);
            int sounds = ClickSounds(h.World);

            Click(h, ReviveView.reviveButtonTrans!);
            Assert.Equal((1, IngameState.Ingame_Revive, sounds + 1), (videos, m.IngameState, ClickSounds(h.World)));
            h.StepSeconds(0.5f);
            // About 1.1 seconds have passed since the offer appeared, so the label has gone from 4
            // to 3: asking for a video does not pause the count.
            Assert.Equal("3", ReviveView.reviveCountTxt.Value);

            Click(h, ReviveView.closeReviveViewButtonTrans!);
            Assert.Equal((IngameState.Ingame_GameOver, sounds + 2), (m.IngameState, ClickSounds(h.World)));
            h.StepSeconds(0.5f);
            h.Step();
            Assert.Equal((false, true), (Active(ReviveView), Active(EndView)));
            // Hidden, the offer is back off-screen for the next time.
            Assert.Equal((-500f, 500f), (X(ReviveView.reviveCountTxt.GetComponent<RectTransform>()!), X(ReviveView.reviveButtonTrans!)));
        }
    }

    // ---- the result view ----

    [Theory]
    [InlineData(true, "LEVEL COMPLETED !", "NEXT LEVEL: 8")]
    [InlineData(false, "LEVEL FAILED !", "NEXT LEVEL: 7")]
    public void The_result_view_names_the_outcome_and_the_level_the_next_tap_plays(bool completed, string result, string next)
    {
        // Completing level 7 raises the saved level, so the next tap plays 8; a failed attempt
        // leaves it at 7.
        var h = ResultView(completed, savedLevel: 7);
        var v = EndView;
        Assert.Equal((result, next), (v.levelResultTxt!.Value, v.nextLevelTxt!.Value));
        var (shown, hidden) = completed ? (v.tapToNextLevelTextTrans!, v.tapToReplayTextTrans!) : (v.tapToReplayTextTrans!, v.tapToNextLevelTextTrans!);
        Assert.Equal((true, false), (Active(shown), Active(hidden)));
        Assert.False(Active(Hud));

        h.StepSeconds(0.8f);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), shown.Transform.LocalScale) < 0.01f, $"{shown.Transform.LocalScale}");
        Assert.InRange(X(v.levelResultTxt.GetComponent<RectTransform>()!), -0.01f, 0f);
        Assert.InRange(X(v.nextLevelTxt.GetComponent<RectTransform>()!), 0f, 0.01f);
        Assert.InRange(X(v.homeButtonViewTrans!), 29.99f, 30f);
    }

    [Theory]
    [InlineData(10, 0, true, 1)]
    [InlineData(10, 1, false, 1)]
    [InlineData(11, 0, false, 0)]
    public void Every_fifth_level_asks_for_an_interstitial_and_until_rated_shows_the_rating_prompt(int level, int rated, bool prompt, int interstitials)
    {
        // Level 10 asks for one interstitial whether or not the game is rated; the saved rating
        // only keeps the prompt away. Level 11 gets neither.
        int asked = 0;
        {
            ResultView(completed: false, level, () => EndGameViewController.ShowInterstitial = _ => asked++, ("IsRated", rated));
            // The prompt is found by its place among the children, so its name is checked first: a
            // reordered layout fails here instead of testing some other object.
            Assert.Equal("RatingPrompt", EndView.Transform.GetChild(5).GameObject.Name);
            Assert.Equal((prompt, interstitials), (EndView.Transform.GetChild(5).GameObject.ActiveSelf, asked));
        }
    }

    [Fact]
    public void A_press_on_the_home_button_is_no_tap_to_go_on_and_its_click_goes_home()
    {
        var h = ResultView(completed: false, savedLevel: 3);
        // Lowered before the click so that the debug line looked for after the release is kept in
        // the log.
        h.World.Log.MinLevel = LogLevel.Debug;
        h.StepSeconds(0.6f);
        int loads = h.World.Scenes.LoadCount, sounds = ClickSounds(h.World);
        PressAt(h, CentreOf(EndView.homeButtonViewTrans!));
        // A tap elsewhere on this view loads the scene after about 18 frames. Holding for 30
        // frames leaves time for that load to show up if the press were taken as such a tap.
        h.StepSeconds(0.5f);
        Assert.Equal((loads, sounds), (h.World.Scenes.LoadCount, ClickSounds(h.World)));

        Release(h);
        Assert.Equal((loads + 1, HomeScene.Name, sounds + 1), (h.World.Scenes.LoadCount, h.World.Scenes.ActiveSceneName, ClickSounds(h.World)));
        Assert.Contains(h.World.Log.RecentLines, l => l.EndsWith(" Brask", StringComparison.Ordinal));
        h.Step();
        Assert.Equal((true, false), (Active(HomeView), Active(IngameView)));
    }

    [Fact]
    public void Two_taps_on_the_result_view_within_a_moment_play_twice_and_the_view_goes_back_off_screen()
    {
        var h = ResultView(completed: true, savedLevel: 4);
        h.StepSeconds(0.8f);
        var empty = new Vector2(540, 1700);
        int loads = h.World.Scenes.LoadCount, sounds = ClickSounds(h.World);
        var loadFrames = new List<int>();
        for (int frame = 1; frame <= 60; frame++)
        {
            // Presses fall on frames 1 and 7, the second well before the first tap's load. Press
            // and release take the place of a plain step in their frames, which keeps the frame
            // numbers comparable.
            if (frame is 1 or 7) PressAt(h, empty);
            else if (frame is 2 or 8) Release(h);
            else h.Step();
            if (h.World.Scenes.LoadCount != loads) { loads = h.World.Scenes.LoadCount; loadFrames.Add(frame); }
        }
        Assert.Equal(2, loadFrames.Count);
        Assert.InRange(loadFrames[0], 18, 19);
        // The loads lie as far apart as the presses, 7 - 1 = 6 frames, so each tap runs its own
        // delay and the second is neither dropped nor merged with the first.
        Assert.Equal(6, loadFrames[1] - loadFrames[0]);
        Assert.Equal(sounds + 2, ClickSounds(h.World));

        // The play scene starts again on the next level, with the HUD up and the result view reset.
        Assert.Equal((IngameScene.Name, IngameState.Ingame_Playing, 5), (h.World.Scenes.ActiveSceneName, h.Manager.IngameState, h.Manager.CurrentLevel));
        var v = EndView;
        Assert.Equal((true, false), (Active(Hud), Active(v)));
        Assert.Equal((-700f, 700f, -150f), (X(v.levelResultTxt!.GetComponent<RectTransform>()!), X(v.nextLevelTxt!.GetComponent<RectTransform>()!), X(v.homeButtonViewTrans!)));
        Assert.Equal(Vector3.Zero, v.tapToNextLevelTextTrans!.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, v.tapToReplayTextTrans!.Transform.LocalScale);
    }
}
