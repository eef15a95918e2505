using System.Numerics;

namespace Vellora.Engine;

/// <summary>
/// The primary pointer: left mouse button, first touch or Space. Edges are true for exactly one frame.
/// A backend feeds it once per frame; tests press and release it directly.
/// </summary>
public sealed class PointerInput
{
    private bool _queuedDown, _queuedPress, _queuedRelease;
    private Vector2 _queuedPos;

    public bool Held { get; private set; }
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }
    /// <summary>Window pixels, origin top left.</summary>
    public Vector2 ScreenPosition { get; private set; }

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

    internal void Latch()
    {
        Pressed = _queuedPress;
        Released = _queuedRelease;
        Held = _queuedDown;
        ScreenPosition = _queuedPos;
        _queuedPress = _queuedRelease = false;
    }
}
