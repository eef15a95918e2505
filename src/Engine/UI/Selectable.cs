using System.Numerics;

namespace Vellora.Engine;

/// <summary>
/// A control the pointer works: <see cref="Button"/>, <see cref="Slider"/>, <see cref="InputField"/>. A press on it
/// selects it (when it is interactable) and shows it pressed; a control that is not interactable ignores the
/// pointer and is drawn dimmed with everything under it.
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? _target;
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
                if (IsSelected) World.EventSystem.SetSelectedGameObject(null);
            }
        }
    }

    /// <summary>The graphic tinted while pressed; by default the first graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (_target is null && GetComponent<Graphic>() is { } g) TargetGraphic = g;
            return _target;
        }
        set
        {
            if (_target is { } old && ReferenceEquals(old.TintedBy, this)) old.TintedBy = null;
            _target = value;
            if (value != null) value.TintedBy = this;
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.7f, 0.7f, 0.7f, 1f);
    /// <summary>Multiplies the colours of the control and everything under it while it is not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The pointer went down on this control, is still down and is over it.</summary>
    public bool IsPressed { get; internal set; }

    public bool IsSelected => GameObject.World is { } w && ReferenceEquals(w.EventSystem.CurrentSelectedGameObject, GameObject);

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled;

    /// <summary>Makes this the event system's selected object.</summary>
    public void Select() => World.EventSystem.SetSelectedGameObject(GameObject);

    internal Color StateTint => IsPressed ? PressedColor : NormalColor;

    internal virtual void HandlePointerDown(Vector2 canvasPoint) { }
    internal virtual void HandleDrag(Vector2 canvasPoint) { }
    internal virtual void HandleClick() { }
    internal virtual void HandleSelect() { }
    internal virtual void HandleDeselect() { }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (IsSelected) World.EventSystem.SetSelectedGameObject(null);
    }

    protected internal override void OnCopied() => IsPressed = false;
}
