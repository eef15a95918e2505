using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// The keyboard's and the first gamepad's navigation and pause keys, and the window's focus, polled once a frame
/// into <see cref="World.Desktop"/>. The pointer keys (Space, the pad's A or right trigger) hold the pointer unless
/// a keyboard focus is shown; then they press the focused button instead, so one press never does both.
/// </summary>
internal static class RaylibKeys
{
    private const int Pad = 0;
    private const float TriggerDown = 0.5f;
    private static bool s_triggerWasDown;
    // A Space or A that pressed a focused button holds nothing until it is let go: one press, one action.
    private static bool s_spaceSpent, s_padSpent;

    public static void Poll(World world)
    {
        var keys = world.Desktop;
        keys.SetWindowFocused(Raylib.IsWindowFocused());
        bool typing = world.EventSystem.WantsTextInput;

        // From raylib's queue of presses: a key pressed and let go within one (slow) frame still counts.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) Pressed(keys, (KeyboardKey)k, typing);
        foreach (var key in Repeating)
            if (Raylib.IsKeyPressedRepeat(key)) Pressed(keys, key, typing);

        bool trigger = PadTriggerDown();
        if (Raylib.IsGamepadAvailable(Pad))
        {
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceUp)) keys.Press(NavKey.Up);
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceDown)) keys.Press(NavKey.Down);
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceLeft)) keys.Press(NavKey.Left);
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceRight)) keys.Press(NavKey.Right);
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight)) keys.Press(NavKey.Pause);
            if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight)) keys.Press(NavKey.Back);
            if (keys.FocusShown && (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown) || (trigger && !s_triggerWasDown)))
            {
                keys.Press(NavKey.Submit);
                s_padSpent = true;
            }
        }
        s_triggerWasDown = trigger;
    }

    private static readonly KeyboardKey[] Repeating = { KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Tab };

    private static void Pressed(DesktopInput keys, KeyboardKey key, bool typing)
    {
        switch (key)
        {
            case KeyboardKey.Up: keys.Press(NavKey.Up); break;
            case KeyboardKey.Down: keys.Press(NavKey.Down); break;
            case KeyboardKey.Left when !typing: keys.Press(NavKey.Left); break;
            case KeyboardKey.Right when !typing: keys.Press(NavKey.Right); break;
            case KeyboardKey.Tab:
                bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
                keys.Press(shift ? NavKey.Previous : NavKey.Next);
                break;
            // In a text field Enter belongs to the field (it is typed as '\n').
            case KeyboardKey.Enter or KeyboardKey.KpEnter when !typing: keys.Press(NavKey.Submit); break;
            case KeyboardKey.Space when !typing && keys.FocusShown:
                keys.Press(NavKey.Submit);
                s_spaceSpent = true;
                break;
            case KeyboardKey.Escape: keys.Press(NavKey.Back); break;
            case KeyboardKey.P when !typing: keys.Press(NavKey.Pause); break;
        }
    }

    /// <summary>Space holds the pointer, unless it presses a focused button or types into a field.</summary>
    public static bool SpaceHeld(World world)
    {
        bool down = Raylib.IsKeyDown(KeyboardKey.Space);
        if (!down) s_spaceSpent = false;
        return down && SpaceMayHold(world) && !world.EventSystem.WantsTextInput;
    }

    /// <summary>Space may drive the pointer now: no focus is shown and it has not just pressed a focused button.</summary>
    public static bool SpaceMayHold(World world) => !s_spaceSpent && !world.Desktop.FocusShown;

    /// <summary>The pad's A or its right trigger hold the pointer, as Space does.</summary>
    public static bool PadHeld(World world)
    {
        bool down = Raylib.IsGamepadAvailable(Pad) && (Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown) || PadTriggerDown());
        if (!down) s_padSpent = false;
        return down && !s_padSpent && !world.Desktop.FocusShown;
    }

    // Triggers rest at -1 and read +1 fully pulled.
    private static bool PadTriggerDown() =>
        Raylib.IsGamepadAvailable(Pad) && Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) > TriggerDown;

}
