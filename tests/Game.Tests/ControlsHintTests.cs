/*
 * Plays levels through the harness and reads the hint's Showing flag. The hint must outlast a
 * release that follows no smash, and a smash while the pointer is held; only a release after a
 * smash fades it out.
 */
namespace Vellora.Game.Tests;

public class ControlsHintTests
{
    [Fact]
    public void The_first_levels_teach_hold_and_let_go_until_the_player_has_smashed_and_released()
    {
        var h = new Harness(seed: 4, testingLevel: 1);
        h.Step(2);
        var hint = ScreenKit.Hud.hint!;
        Assert.True(hint.Showing);
        h.StepSeconds(1f);
        h.World.Input.Release(); // a release before any smash teaches nothing
        h.Step();
        Assert.True(hint.Showing);

        h.World.Input.Press();
        // Stops at the first smashed stack or after 600 steps, so a press that smashes nothing
        // fails the next assertion instead of looping on.
        for (int f = 0; f < 600 && h.Manager.currentBrokenStack == 0; f++) h.Step();
        Assert.True(h.Manager.currentBrokenStack > 0);
        h.Step(10);
        Assert.True(hint.Showing); // still held
        h.World.Input.Release();
        h.StepSeconds(ControlsHint.FadeSeconds + 0.1f);
        Assert.False(hint.Showing);
    }

    [Fact]
    public void Later_levels_show_no_hint()
    {
        var h = new Harness(seed: 4, testingLevel: ControlsHint.LastTaughtLevel + 1);
        h.Step(2);
        Assert.False(ScreenKit.Hud.hint!.Showing);
    }
}
