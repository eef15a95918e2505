using System.Numerics;

namespace Vellora.Engine;

/// <summary>
/// The root of a UI tree. Its rectangle is the whole letterboxed picture, measured in canvas units (the
/// reference resolution, 1080×1920, fitted with one uniform scale). Canvases draw in <see cref="SortOrder"/>,
/// lower first; the later one is on top and gets the pointer first. A canvas inside another draws as part of it.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = UiScaling.ReferenceResolution;
    public int SortOrder { get; set; }

    /// <summary>Canvas units kept free at the bottom and the top of the picture (an ad banner's strip, say): the
    /// canvas's rectangle, and so everything laid out in it, stops short of them.</summary>
    public float ReservedBottom { get; set; }
    public float ReservedTop { get; set; }

    /// <summary>A canvas drawn over everything (a focus frame, a full-window ad): strips kept free for others never
    /// apply to it.</summary>
    public bool KeepsWholePicture { get; set; }

    internal long EnableSerial;

    private Rect Viewport => GameObject.World?.Viewport ?? new Rect(0, 0, ReferenceResolution.X, ReferenceResolution.Y);

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => UiScaling.ScaleFactor(Viewport, ReferenceResolution);

    /// <summary>The canvas rectangle's size in canvas units.</summary>
    public Vector2 Size => UiScaling.CanvasSize(Viewport, ReferenceResolution);

    public Vector2 ScreenToCanvas(Vector2 windowPixel) => UiScaling.WindowToCanvas(windowPixel, Viewport, ReferenceResolution);

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => UiScaling.CanvasToWindow(canvasPoint, Viewport, ReferenceResolution);

    internal UiPlacement RootPlacement
    {
        get
        {
            var size = Size;
            float bottom = Math.Clamp(ReservedBottom, 0f, size.Y * 0.5f), top = Math.Clamp(ReservedTop, 0f, size.Y * 0.5f);
            return new(new Vector2(0f, bottom), Vector2.One, Vector2.Zero, new Vector2(size.X, size.Y - bottom - top));
        }
    }

    protected internal override void OnEnable() => World.EventSystem.AddCanvas(this);
    protected internal override void OnDisable() => World.EventSystem.RemoveCanvas(this);
}
