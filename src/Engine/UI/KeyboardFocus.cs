using System.Numerics;

namespace Vellora.Engine;

/// <summary>Marks the button that a keyboard focus starts on when it first appears on a screen.</summary>
public sealed class DefaultFocus : Component;

/// <summary>
/// Moves a visible focus over the buttons on screen with the arrows, Tab and Shift+Tab (or a pad's D-pad), and
/// presses the focused one with Submit. The focus is shown only after such a key and hidden again by the pointer;
/// it is not the event system's selection, so game code that asks "is a button selected" is not fooled by it.
/// Only buttons a press could reach are candidates: one under a panel or an ad is skipped.
/// </summary>
[RunsWhilePaused]
public sealed class KeyboardFocus : Component
{
    private readonly List<Button> _all = new(64);
    private readonly List<Button> _candidates = new(32);
    private Vector2 _lastPointer;
    private bool _shown;

    /// <summary>The focused button while the focus is shown, else null.</summary>
    public Button? Focused { get; private set; }

    public bool Shown => _shown && Focused != null;

    /// <summary>The focused button's rectangle in canvas units (valid while <see cref="Shown"/>).</summary>
    public Rect FocusedRect => Focused?.GetComponent<RectTransform>()?.GetCanvasRect() ?? default;

    public static KeyboardFocus? Find(World world) => world.FindObjectOfType<KeyboardFocus>();

    protected internal override void Update()
    {
        var keys = World.Desktop;
        var pointer = World.Input;
        // The mouse takes over as soon as it is used.
        if (pointer.Pressed || (pointer.ScreenPosition != _lastPointer && !pointer.Autopilot)) Hide();
        _lastPointer = pointer.ScreenPosition;

        if (Focused != null && !Reachable(Focused)) Hide();

        if (keys.AnyMove)
        {
            Collect();
            if (_candidates.Count > 0)
            {
                if (!_shown || Focused is null) Focused = First();
                else Focused = Move(Focused, keys) ?? Focused;
                _shown = true;
            }
        }
        else if (_shown && Focused != null && keys.WasPressed(NavKey.Submit))
        {
            var pressed = Focused;
            try { pressed.HandleClick(); }
            catch (Exception ex) when (!World.RethrowFaults) { World.Log.Error($"{pressed}: {ex.GetType().Name}: {ex.Message}"); }
        }
        keys.FocusShown = Shown;
    }

    protected internal override void OnDisable()
    {
        Hide();
        if (GameObject.World is { } w) w.Desktop.FocusShown = false;
    }

    public void Hide()
    {
        _shown = false;
        Focused = null;
    }

    private void Collect()
    {
        _all.Clear();
        _candidates.Clear();
        World.FindObjectsOfType(_all);
        foreach (var b in _all) if (Reachable(b)) _candidates.Add(b);
        _all.Clear();
    }

    private bool Reachable(Button b)
    {
        if (!b.IsInteractable || b.GetComponent<RectTransform>() is not { } rt || rt.Canvas is not { } canvas) return false;
        var r = rt.GetCanvasRect();
        if (r.Width <= 0f || r.Height <= 0f) return false;
        var pixel = canvas.CanvasToScreen(r.Center);
        var view = World.Viewport;
        if (pixel.X < view.X || pixel.Y < view.Y || pixel.X >= view.X + view.Width || pixel.Y >= view.Y + view.Height) return false;
        return ReferenceEquals(World.EventSystem.ControlAt(pixel), b);
    }

    private static Vector2 Center(Button b) => b.GetComponent<RectTransform>()!.GetCanvasRect().Center;

    /// <summary>The marked default, else the first in reading order (top to bottom, left to right).</summary>
    private Button First()
    {
        foreach (var b in _candidates) if (b.GetComponent<DefaultFocus>() != null) return b;
        Button best = _candidates[0];
        foreach (var b in _candidates) if (ReadsBefore(b, best)) best = b;
        return best;
    }

    // Canvas units have y up: a higher centre comes first; on one line (within 20 units) the left one.
    private static bool ReadsBefore(Button a, Button b)
    {
        Vector2 ca = Center(a), cb = Center(b);
        if (MathF.Abs(ca.Y - cb.Y) > 20f) return ca.Y > cb.Y;
        return ca.X < cb.X;
    }

    private Button? Move(Button from, DesktopInput keys)
    {
        if (keys.WasPressed(NavKey.Next)) return Step(from, +1);
        if (keys.WasPressed(NavKey.Previous)) return Step(from, -1);
        Vector2 dir = keys.WasPressed(NavKey.Up) ? Vector2.UnitY
            : keys.WasPressed(NavKey.Down) ? -Vector2.UnitY
            : keys.WasPressed(NavKey.Left) ? -Vector2.UnitX : Vector2.UnitX;
        var c = Center(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (ReferenceEquals(b, from)) continue;
            var d = Center(b) - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0f ? d.Y : d.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>Tab order is reading order, wrapping at both ends.</summary>
    private Button Step(Button from, int by)
    {
        _candidates.Sort((a, b) => ReferenceEquals(a, b) ? 0 : ReadsBefore(a, b) ? -1 : 1);
        int i = _candidates.IndexOf(from);
        if (i < 0) return First();
        return _candidates[((i + by) % _candidates.Count + _candidates.Count) % _candidates.Count];
    }
}
