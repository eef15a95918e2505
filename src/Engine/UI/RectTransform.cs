using System.Numerics;

namespace Vellora.Engine;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle (the parent object's <see cref="RectTransform"/>,
/// or the canvas). Anchors are fractions of the parent's rectangle; <see cref="AnchoredPosition"/> is the
/// pivot's offset from the anchor point; <see cref="SizeDelta"/> is the size beyond the anchors' span. The scale
/// is the object's <see cref="Transform.LocalScale"/> (x, y), applied around the pivot and passed on to children.
/// Canvas units, y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The object's local scale in x and y (its z is kept).</summary>
    public Vector2 Scale
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>One point anchor at <paramref name="anchor"/> with this size.</summary>
    public void SetAnchor(Vector2 anchor, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        SizeDelta = size;
    }

    /// <summary>Fills the parent's rectangle, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>The local rectangle around the pivot, before scale (as wide and high as the object is).</summary>
    public Rect Rect
    {
        get
        {
            var p = PlacementOf(GameObject);
            return new Rect(p.LocalMin.X, p.LocalMin.Y, p.Size.X, p.Size.Y);
        }
    }

    /// <summary>The rectangle in canvas units, after the scales of the object and its parents.</summary>
    public Rect GetCanvasRect() => PlacementOf(GameObject).CanvasRect;

    /// <summary>Hit test in canvas units; a rectangle scaled to 0 on either axis holds nothing.</summary>
    public bool Contains(Vector2 canvasPoint) => GetCanvasRect().Contains(canvasPoint);

    /// <summary>The canvas this object belongs to (the nearest one above it), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    internal UiPlacement Place(in UiPlacement parent) =>
        parent.Child(AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta, Scale);

    /// <summary>Walks up to the canvas. An object with a canvas fills the picture; one without a
    /// <see cref="RectTransform"/> takes its parent's rectangle.</summary>
    internal static UiPlacement PlacementOf(GameObject go)
    {
        if (go.GetComponent<Canvas>() is { } canvas) return canvas.RootPlacement;
        var parent = go.Transform.Parent;
        var outer = parent is null
            ? new UiPlacement(Vector2.Zero, Vector2.One, Vector2.Zero, UiScaling.ReferenceResolution)
            : PlacementOf(parent.GameObject);
        return go.GetComponent<RectTransform>() is { } rt ? rt.Place(outer) : outer;
    }
}
