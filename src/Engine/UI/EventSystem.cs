using System.Numerics;

namespace Vellora.Engine;

/// <summary>
/// The UI's pointer handling, run once per frame in the frame's UI slot (after physics, before Start): hit tests
/// the pointer against every raycast-target graphic of the active canvases, topmost first; a press selects the
/// interactable control under it (or clears the selection) and shows it pressed; a release over the same control
/// clicks it; a selected input field takes the typed characters. Also keeps the canvases and their draw order.
/// </summary>
public sealed class EventSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _items = new(64);
    private readonly List<UiDrawItem> _scratch = new(64);
    private long _canvasSerial;
    private GameObject? _selected;
    private Selectable? _pressed;
    private bool _pressEnded;

    internal EventSystem(World world) => _world = world;

    /// <summary>Off: no hits, presses or clicks (the canvases still draw).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The selected control's object: set by a press on an interactable control, cleared by a press elsewhere.</summary>
    public GameObject? CurrentSelectedGameObject
    {
        get
        {
            if (_selected is { IsDestroyed: true }) _selected = null;
            return _selected;
        }
    }

    /// <summary>The topmost raycast target under the pointer this frame, or null.</summary>
    public GameObject? PointerOverGameObject { get; private set; }

    /// <summary>The pointer is over a UI element that catches it.</summary>
    public bool IsPointerOverUi => PointerOverGameObject != null;

    /// <summary>This frame's press landed on the UI.</summary>
    public bool PressedOverUi { get; private set; }

    /// <summary>The current press began on the UI: true from its press frame through its release frame. Game code
    /// that reacts to presses on the empty screen checks this so that a press on a button is not also a tap.</summary>
    public bool PressStartedOverUi { get; private set; }

    /// <summary>A selected input field wants the keyboard (the backend then keeps Space from driving the pointer).</summary>
    public bool WantsTextInput =>
        CurrentSelectedGameObject?.GetComponent<InputField>() is { } f && f.IsInteractable;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void SetSelectedGameObject(GameObject? go)
    {
        var old = CurrentSelectedGameObject;
        if (ReferenceEquals(old, go)) return;
        _selected = go;
        if (old?.World != null) CallSelectables(old, select: false);
        // A deselect handler may have selected something else meanwhile; only the latest one is told.
        if (go != null && ReferenceEquals(_selected, go)) CallSelectables(go, select: true);
    }

    private void CallSelectables(GameObject go, bool select)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Selectable s)
            {
                try { if (select) s.HandleSelect(); else s.HandleDeselect(); }
                catch (Exception ex) when (!_world.RethrowFaults) { Fault(s, ex); }
            }
    }

    /// <summary>Every raycast-target object under a point in UI units (the reference canvas), topmost first.</summary>
    public void RaycastAll(Vector2 uiPosition, List<GameObject> results)
    {
        var pixel = UiScaling.CanvasToWindow(uiPosition, _world.Viewport, UiScaling.ReferenceResolution);
        Collect(_scratch);
        for (int i = _scratch.Count - 1; i >= 0; i--)
        {
            var item = _scratch[i];
            if (item.Graphic is { RaycastTarget: true } g && Hits(item, pixel)
                && (results.Count == 0 || !ReferenceEquals(results[^1], g.GameObject)))
                results.Add(g.GameObject);
        }
        _scratch.Clear();
    }

    private static bool Hits(in UiDrawItem item, Vector2 windowPixel) =>
        item.Rect.Contains(item.Canvas.ScreenToCanvas(windowPixel));

    internal void Process()
    {
        if (_pressEnded) { PressStartedOverUi = false; _pressEnded = false; }
        PressedOverUi = false;
        if (_selected is { } sel && (sel.IsDestroyed || !sel.ActiveInHierarchy)) SetSelectedGameObject(null);
        if (_pressed is { } p && !p.IsInteractable) { p.IsPressed = false; _pressed = null; }
        if (!Enabled)
        {
            PointerOverGameObject = null;
            return;
        }

        var input = _world.Input;
        Collect(_items);
        var pixel = input.ScreenPosition;
        var over = Topmost(pixel, out var overItem);
        PointerOverGameObject = over;
        var control = ControlOf(over);

        if (input.Pressed)
        {
            PressedOverUi = PressStartedOverUi = over != null;
            var target = control is { IsInteractable: true } ? control : null;
            SetSelectedGameObject(target?.GameObject);
            if (_pressed != null) _pressed.IsPressed = false;
            _pressed = target;
            if (target != null)
            {
                target.IsPressed = true;
                try { target.HandlePointerDown(overItem.Canvas.ScreenToCanvas(pixel)); }
                catch (Exception ex) when (!_world.RethrowFaults) { Fault(target, ex); }
            }
        }
        else if (_pressed != null && input.Held)
        {
            _pressed.IsPressed = ReferenceEquals(control, _pressed);
            var canvas = _pressed.GetComponent<RectTransform>()?.Canvas;
            if (canvas != null)
            {
                try { _pressed.HandleDrag(canvas.ScreenToCanvas(pixel)); }
                catch (Exception ex) when (!_world.RethrowFaults) { Fault(_pressed, ex); }
            }
        }

        if (input.Released)
        {
            _pressEnded = true;
            if (_pressed is { } released)
            {
                released.IsPressed = false;
                _pressed = null;
                if (ReferenceEquals(control, released) && released.IsInteractable)
                {
                    try { released.HandleClick(); }
                    catch (Exception ex) when (!_world.RethrowFaults) { Fault(released, ex); }
                }
            }
        }
        else if (!input.Held && !input.Pressed) _pressEnded = true;

        if (input.Typed.Length > 0 && CurrentSelectedGameObject?.GetComponent<InputField>() is { IsInteractable: true } field)
        {
            try { field.Type(input.Typed); }
            catch (Exception ex) when (!_world.RethrowFaults) { Fault(field, ex); }
        }
        _items.Clear();
    }

    /// <summary>The control a press at a window pixel would reach now, or null (the keyboard focus asks whether a
    /// control is covered by a panel or an ad).</summary>
    internal Selectable? ControlAt(Vector2 windowPixel)
    {
        Collect(_scratch);
        Selectable? control = null;
        for (int i = _scratch.Count - 1; i >= 0; i--)
        {
            var item = _scratch[i];
            if (item.Graphic is { RaycastTarget: true } g && Hits(item, windowPixel)) { control = ControlOf(g.GameObject); break; }
        }
        _scratch.Clear();
        return control;
    }

    private GameObject? Topmost(Vector2 windowPixel, out UiDrawItem hit)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Graphic is { RaycastTarget: true } g && Hits(item, windowPixel))
            {
                hit = item;
                return g.GameObject;
            }
        }
        hit = default;
        return null;
    }

    /// <summary>The control that handles a press on an object: the nearest enabled one at or above it.</summary>
    private static Selectable? ControlOf(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Selectable s && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    private void Fault(Component c, Exception ex) =>
        _world.Log.Error($"{c}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    // ---- canvases and draw order ----

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.EnableSerial = ++_canvasSerial;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Everything the canvases draw, in draw order: canvases by sort order (then the order they were
    /// enabled), inside each the hierarchy depth first, an object's graphics before its children's. A backend's
    /// UI pass starts here.</summary>
    public void Collect(List<UiDrawItem> items) => Collect(items, all: false);

    /// <summary>
    /// Every graphic the enabled canvases hold, shown now or not (under an inactive object, or disabled), placed as
    /// it would be drawn: a backend gets ready what they need (a text's layout, a picture's record) before one
    /// first shows, not in the frame it does.
    /// </summary>
    public void CollectAll(List<UiDrawItem> items) => Collect(items, all: true);

    private void Collect(List<UiDrawItem> items, bool all)
    {
        items.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            Visit(canvas.GameObject, canvas, canvas.RootPlacement, Color.White, items, all);
        }
    }

    private static bool IsNested(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } outer && outer.IsActiveAndEnabled) return true;
        return false;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is nearly always sorted already.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.EnableSerial < b.EnableSerial;

    private static void Visit(GameObject go, Canvas canvas, in UiPlacement outer, Color tint, List<UiDrawItem> items, bool all)
    {
        var list = go.ComponentList;
        // Like RectTransform.PlacementOf: a canvas fills the picture, an object without a rectangle takes its parent's.
        var placement = go.GetComponent<Canvas>() is { } own ? own.RootPlacement
            : go.GetComponent<RectTransform>() is { } rt ? rt.Place(outer) : outer;
        Selectable? control = null;
        InputField? field = null;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case Selectable s when s.Enabled:
                    control ??= s;
                    _ = s.TargetGraphic; // wires the tint before the graphic is collected
                    if (s is InputField f) field = f;
                    break;
            }
        }
        if (control is { Interactable: false }) tint = Multiply(tint, control.DisabledColor);

        var rect = placement.CanvasRect;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Graphic g || !(g.Enabled || all)) continue;
            var shade = g.TintedBy is { Interactable: true } s && s.IsActiveAndEnabled ? Multiply(tint, s.StateTint) : tint;
            items.Add(new UiDrawItem { Graphic = g, Canvas = canvas, Rect = rect, Scale = placement.Scale, Tint = shade });
        }

        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if ((all || child.ActiveInHierarchy) && !child.IsDestroyed) Visit(child, canvas, placement, tint, items, all);
        }

        if (field is { IsFocused: true } && !all)
            items.Add(new UiDrawItem { Caret = field, Canvas = canvas, Rect = rect, Scale = placement.Scale, Tint = tint });
    }

    /// <summary>Channel by channel: how a tint is applied to a graphic's colour (the backend draws with the same).</summary>
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
