namespace Vellora.Engine;

/// <summary>The keys and pad buttons the game reacts to besides the pointer.</summary>
public enum NavKey
{
    Up,
    Down,
    Left,
    Right,
    /// <summary>Tab.</summary>
    Next,
    /// <summary>Shift+Tab.</summary>
    Previous,
    /// <summary>Enter, or Space / the pad's A while a keyboard focus is shown: presses the focused control.</summary>
    Submit,
    /// <summary>Escape (or the pad's B).</summary>
    Back,
    /// <summary>P or the pad's Start.</summary>
    Pause,
}

/// <summary>
/// What a desktop adds to the pointer: navigation and pause keys, whether the window has the focus, and the
/// game's wish to close the window. A backend (or a test) queues presses and focus changes; the game reads them
/// during its update. Queued input is taken over at the first read of a new frame, so it is never lost between
/// frames and each press is seen in exactly one frame.
/// </summary>
public sealed class DesktopInput
{
    private readonly GameTime _time;
    private long _latchedFrame = -1;
    private int _queued, _pressed;
    private bool _queuedFocus = true, _focus = true, _focusLost, _queuedFocusLost;

    public DesktopInput(GameTime time) => _time = time;

    // ---- the backend's side ----

    /// <summary>A key press for the coming frame (one per press; auto-repeat is the backend's choice).</summary>
    public void Press(NavKey key)
    {
        if (!Locked) _queued |= 1 << (int)key;
    }

    /// <summary>The window's focus as polled; a loss in between two frames is kept even if it came back.</summary>
    public void SetWindowFocused(bool focused)
    {
        if (Locked) return;
        if (_queuedFocus && !focused) _queuedFocusLost = true;
        _queuedFocus = focused;
    }

    /// <summary>While on (a replay plays), only recorded events reach the keys and the focus.</summary>
    public bool Locked { get; set; }

    private bool _recordedFocus = true;

    /// <summary>A recorded step's keys and focus (see <see cref="LatchStep"/>).</summary>
    internal void Inject(in InputEvent e)
    {
        _queued = (int)e.A;
        int flags = (int)e.B;
        _queuedFocus = (flags & 1) != 0;
        _queuedFocusLost = (flags & 2) != 0;
    }

    /// <summary>Takes this step's keys and focus, at the step's start whatever reads them, and hands any change
    /// to the world's recorder: pauses and menus replay like presses of the pointer.</summary>
    internal void LatchStep(World world, long step)
    {
        Latch();
        if (_pressed == 0 && _focus == _recordedFocus && !_focusLost) return;
        _recordedFocus = _focus;
        world.Recorder?.Record(step, new InputEvent(InputEventKind.Key, _pressed, (_focus ? 1 : 0) | (_focusLost ? 2 : 0)));
    }

    // ---- the game's side ----

    public bool WasPressed(NavKey key)
    {
        Latch();
        return (_pressed & (1 << (int)key)) != 0;
    }

    /// <summary>Any of the focus-moving keys (arrows, Tab, Shift+Tab) this frame.</summary>
    public bool AnyMove
    {
        get
        {
            Latch();
            const int moves = 1 << (int)NavKey.Up | 1 << (int)NavKey.Down | 1 << (int)NavKey.Left
                | 1 << (int)NavKey.Right | 1 << (int)NavKey.Next | 1 << (int)NavKey.Previous;
            return (_pressed & moves) != 0;
        }
    }

    /// <summary>The window has the keyboard focus (true where a platform cannot tell).</summary>
    public bool HasWindowFocus
    {
        get { Latch(); return _focus; }
    }

    /// <summary>The window lost the focus since the last frame.</summary>
    public bool FocusLost
    {
        get { Latch(); return _focusLost; }
    }

    /// <summary>A keyboard focus is on screen: Space and the pad's A then press it instead of holding the pointer.
    /// Set by the focus navigator, read by the backend.</summary>
    public bool FocusShown { get; set; }

    /// <summary>The game asked to close the window (its Quit button); the host ends the run after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    private void Latch()
    {
        long frame = _time.FrameCount;
        if (frame == _latchedFrame) return;
        _latchedFrame = frame;
        _pressed = _queued;
        _queued = 0;
        _focus = _queuedFocus;
        _focusLost = _queuedFocusLost;
        _queuedFocusLost = false;
    }
}
