namespace Vellora.Engine;

/// <summary>
/// One thing to draw (and hit-test), in draw order: a graphic in its rectangle, or an input field's caret. The UI's
/// part of the contract between the engine and a backend: <see cref="EventSystem.Collect"/> fills a list of these,
/// and a backend draws them as they come.
/// </summary>
public struct UiDrawItem
{
    public Graphic? Graphic;
    /// <summary>Set instead of <see cref="Graphic"/> for the caret of a selected field, after the field's tree.</summary>
    public InputField? Caret;
    public Canvas Canvas;
    /// <summary>The rectangle in canvas units.</summary>
    public Rect Rect;
    /// <summary>Product of the local scales down the chain (sizes fonts and outlines).</summary>
    public System.Numerics.Vector2 Scale;
    /// <summary>Colour to multiply with the graphic's own: the dimming of controls that are not interactable, the pressed tint.</summary>
    public Color Tint;
}
