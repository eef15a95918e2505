using System.Numerics;

namespace Vellora.Engine;

/// <summary>
/// The primary pointer: left mouse button, first touch or Space. Edges are true for exactly one frame.
/// A backend feeds it once per frame; tests press and release it directly.
/// Also the characters typed in the frame, for a selected input field.
/// </summary>
public sealed class PointerInput
{
    /// <summary>Characters kept per frame; more typed within one frame are dropped.</summary>
    public const int MaxTypedPerFrame = 64;

    private bool _queuedDown, _queuedPress, _queuedRelease;
    private Vector2 _queuedPos;
    private readonly char[] _queuedTyped = new char[MaxTypedPerFrame];
    private readonly char[] _typed = new char[MaxTypedPerFrame];
    private int _queuedTypedCount, _typedCount;

    public bool Held { get; private set; }
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }
    /// <summary>Window pixels, origin top left.</summary>
    public Vector2 ScreenPosition { get; private set; }

    /// <summary>The position in UI units: the 1080×1920 reference canvas fitted into the letterboxed picture, origin bottom left, y up.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>What was typed this frame, in order: printable characters, '\b' for a backspace, '\n' for Enter.</summary>
    public ReadOnlySpan<char> Typed => _typed.AsSpan(0, _typedCount);

    /// <summary>While on, the device is ignored and only <see cref="Press"/>/<see cref="Release"/> drive the pointer (the built-in player).</summary>
    public bool Autopilot { get; set; }

    /// <summary>Backend: the state polled for the coming frame.</summary>
    public void Feed(bool held, bool pressedEdge, bool releasedEdge, Vector2 screenPosition)
    {
        if (Autopilot) return;
        Queue(held, pressedEdge, releasedEdge, screenPosition);
    }

    private void Queue(bool held, bool pressedEdge, bool releasedEdge, Vector2 screenPosition)
    {
        _queuedDown = held;
        _queuedPress |= pressedEdge;
        _queuedRelease |= releasedEdge;
        _queuedPos = screenPosition;
    }

    /// <summary>Puts the finger down for the next frame.</summary>
    public void Press() => Queue(true, !_queuedDown, false, _queuedPos);

    /// <summary>Lifts the finger for the next frame.</summary>
    public void Release() => Queue(false, false, _queuedDown, _queuedPos);

    public void MoveTo(Vector2 screenPosition) => _queuedPos = screenPosition;

    /// <summary>A typed character for the next frame (the backend's character queue, or a test).</summary>
    public void Type(char c)
    {
        if (_queuedTypedCount < _queuedTyped.Length) _queuedTyped[_queuedTypedCount++] = c;
    }

    public void Type(string text)
    {
        foreach (char c in text) Type(c);
    }

    public void Backspace() => Type('\b');

    public void Submit() => Type('\n');

    internal void Latch(Rect viewport)
    {
        Pressed = _queuedPress;
        Released = _queuedRelease;
        Held = _queuedDown;
        ScreenPosition = _queuedPos;
        Position = UiScaling.WindowToCanvas(_queuedPos, viewport, UiScaling.ReferenceResolution);
        _queuedPress = _queuedRelease = false;
        _queuedTyped.AsSpan(0, _queuedTypedCount).CopyTo(_typed);
        _typedCount = _queuedTypedCount;
        _queuedTypedCount = 0;
    }
}
