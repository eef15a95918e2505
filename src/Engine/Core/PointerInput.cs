using System.Numerics;

namespace Vellora.Engine;

/// <summary>
/// The primary pointer: left mouse button, first touch or Space. Also the characters typed, for a selected input field.
/// <para>Everything arrives as queued events (<see cref="InputEvent"/>) and each simulation step takes its share:
/// every move and character, and at most one press or release. So a press and release that reach the game between
/// two steps (a quick tap inside one render frame) still give one step held and one released, and holding is
/// sampled per step whatever the render rate.</para>
/// </summary>
public sealed class PointerInput
{
    /// <summary>Characters one step takes; more wait for the next step.</summary>
    public const int MaxTypedPerFrame = 64;
    /// <summary>Events kept waiting at most; a flood beyond that (a stuck device) is dropped, never grown into.</summary>
    public const int MaxQueued = 1024;

    private readonly Queue<InputEvent> _queue = new(64);
    private readonly char[] _typed = new char[MaxTypedPerFrame];
    private int _typedCount;
    // The pointer as it will be once every queued event is applied: repeated presses queue nothing.
    private bool _queuedDown;
    private Vector2 _queuedPos;

    public bool Held { get; private set; }
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }
    /// <summary>Window pixels, origin top left.</summary>
    public Vector2 ScreenPosition { get; private set; }

    /// <summary>The position in UI units: the 1080×1920 reference canvas fitted into the letterboxed picture, origin bottom left, y up.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>What was typed this step, in order: printable characters, '\b' for a backspace, '\n' for Enter.</summary>
    public ReadOnlySpan<char> Typed => _typed.AsSpan(0, _typedCount);

    /// <summary>While on, the device is ignored and only <see cref="Press"/>/<see cref="Release"/> drive the pointer (the built-in player).</summary>
    public bool Autopilot { get; set; }

    /// <summary>While on (a replay plays), only <see cref="Inject"/> reaches the pointer: devices and the built-in player are ignored.</summary>
    public bool Locked { get; set; }

    public int QueuedCount => _queue.Count;

    /// <summary>Backend: the state polled for the coming step. Both edges in one call are a tap that began and
    /// ended between two polls: it is queued as a press followed by a release.</summary>
    public void Feed(bool held, bool pressedEdge, bool releasedEdge, Vector2 screenPosition)
    {
        if (Autopilot || Locked) return;
        MoveQueued(screenPosition);
        if (pressedEdge && releasedEdge && !held)
        {
            SetQueued(true);
            SetQueued(false);
            return;
        }
        if (pressedEdge && releasedEdge && held)
        {
            // Up and down again between polls.
            SetQueued(false);
            SetQueued(true);
            return;
        }
        SetQueued(held);
    }

    /// <summary>Puts the finger down for the next step.</summary>
    public void Press()
    {
        if (!Locked) SetQueued(true);
    }

    /// <summary>Lifts the finger for the next step.</summary>
    public void Release()
    {
        if (!Locked) SetQueued(false);
    }

    public void MoveTo(Vector2 screenPosition)
    {
        if (!Locked) MoveQueued(screenPosition);
    }

    /// <summary>A typed character for the next step (the backend's character queue, or a test).</summary>
    public void Type(char c)
    {
        if (!Locked) Enqueue(new InputEvent(InputEventKind.Char, Value: c));
    }

    public void Type(string text)
    {
        foreach (char c in text) Type(c);
    }

    public void Backspace() => Type('\b');

    public void Submit() => Type('\n');

    /// <summary>A recorded event, queued whatever drives the pointer otherwise.</summary>
    public void Inject(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Down: _queuedDown = true; _queuedPos = e.Point; break;
            case InputEventKind.Up: _queuedDown = false; _queuedPos = e.Point; break;
            case InputEventKind.Move: _queuedPos = e.Point; break;
            case InputEventKind.Char: break;
            default: return;
        }
        Enqueue(e);
    }

    private void SetQueued(bool down)
    {
        if (down == _queuedDown) return;
        _queuedDown = down;
        Enqueue(InputEvent.Pointer(down ? InputEventKind.Down : InputEventKind.Up, _queuedPos));
    }

    private void MoveQueued(Vector2 screenPosition)
    {
        if (screenPosition == _queuedPos) return;
        _queuedPos = screenPosition;
        Enqueue(InputEvent.Pointer(InputEventKind.Move, screenPosition));
    }

    private void Enqueue(in InputEvent e)
    {
        if (_queue.Count >= MaxQueued) return;
        _queue.Enqueue(e);
    }

    /// <summary>One step's share of the queue: moves and characters, and at most one press or release.</summary>
    internal void Latch(World world, long step)
    {
        Pressed = Released = false;
        _typedCount = 0;
        bool transition = false;
        var recorder = world.Recorder;
        while (_queue.TryPeek(out var e))
        {
            switch (e.Kind)
            {
                case InputEventKind.Down or InputEventKind.Up:
                    bool down = e.Kind == InputEventKind.Down;
                    if (down != Held)
                    {
                        if (transition) goto done;
                        transition = true;
                        Held = down;
                        if (down) Pressed = true;
                        else Released = true;
                    }
                    ScreenPosition = e.Point;
                    break;
                case InputEventKind.Move:
                    ScreenPosition = e.Point;
                    break;
                case InputEventKind.Char:
                    if (_typedCount >= _typed.Length) goto done;
                    _typed[_typedCount++] = (char)e.Value;
                    break;
            }
            _queue.Dequeue();
            recorder?.Record(step, e);
        }
    done:
        Position = UiScaling.WindowToCanvas(ScreenPosition, world.Viewport, UiScaling.ReferenceResolution);
    }
}
