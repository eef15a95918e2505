using System.Numerics;

namespace Vellora.Engine;

/// <summary>
/// Where a UI object sits: its local rectangle (around its pivot, before scale) and the map from local
/// coordinates to canvas units, canvas = <see cref="Origin"/> + <see cref="Scale"/> × local.
/// </summary>
internal readonly struct UiPlacement(Vector2 origin, Vector2 scale, Vector2 localMin, Vector2 size)
{
    public readonly Vector2 Origin = origin;
    public readonly Vector2 Scale = scale;
    public readonly Vector2 LocalMin = localMin;
    public readonly Vector2 Size = size;

    /// <summary>The rectangle in canvas units after every scale in the chain; a negative scale mirrors it.</summary>
    public Rect CanvasRect
    {
        get
        {
            var a = Origin + Scale * LocalMin;
            var b = Origin + Scale * (LocalMin + Size);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>A child's placement from its anchors, pivot, anchored position, size delta and own scale.</summary>
    public UiPlacement Child(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 localScale)
    {
        var size = Vector2.Max(Vector2.Zero, Size * (anchorMax - anchorMin) + sizeDelta);
        var anchorPoint = LocalMin + Size * Vector2.Lerp(anchorMin, anchorMax, pivot);
        var pivotInParent = anchorPoint + anchoredPosition;
        return new UiPlacement(Origin + Scale * pivotInParent, Scale * localScale, -pivot * size, size);
    }
}
