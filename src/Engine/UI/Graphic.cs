namespace Vellora.Engine;

/// <summary>Something a canvas draws in its object's rectangle: an <see cref="Image"/> or a <see cref="Text"/>.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Catches the pointer (and so hides what is below it from clicks).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform =>
        _rect is { } r && ReferenceEquals(r.GameObject, GameObject) ? r : _rect = GetComponent<RectTransform>();

    /// <summary>The control whose pressed state tints this graphic, if any.</summary>
    internal Selectable? TintedBy;

    protected internal override void OnCopied() => _rect = null;
}
