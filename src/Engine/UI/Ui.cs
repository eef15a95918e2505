using System.Numerics;

namespace Vellora.Engine;

/// <summary>Shorthands for building UI trees, in a world or as templates.</summary>
public static class Ui
{
    /// <summary>A canvas object (with a rectangle that fills the picture).</summary>
    public static Canvas CreateCanvas(World world, string name = "Canvas", int sortOrder = 0, Transform? parent = null)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A child object with a rectangle: anchors, anchored position, size delta and pivot (default centre).
    /// Made in the parent's world, or as part of a template when the parent is one.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        GameObject go;
        if (parent.GameObject.World is { } world) go = world.CreateObject(name, parent);
        else
        {
            go = new GameObject(name);
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return rt;
    }

    /// <summary>A child rectangle of a fixed size at one anchor point.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null) =>
        CreateRect(parent, name, anchor, anchor, anchoredPosition, size, pivot);

    /// <summary>A child rectangle that fills its parent, inset on every side.</summary>
    public static RectTransform CreateStretched(Transform parent, string name, float inset = 0f)
    {
        var rt = CreateRect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.Stretch(inset);
        return rt;
    }

    public static Text AddText(this RectTransform rect, string value, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    public static Image AddImage(this RectTransform rect, Color color, float cornerRadius = 0f, Texture? sprite = null)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A button on a rectangle that already has its picture (or gets none); the listener is optional.</summary>
    public static Button AddButton(this RectTransform rect, Action? onClick = null)
    {
        var button = rect.GameObject.AddComponent<Button>();
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }
}
