using System.Numerics;

namespace Vellora.Engine;

/// <summary>
/// How canvas units map to the window: the reference resolution is fitted, with one uniform scale, into the
/// letterboxed picture (the viewport). Canvas units have their origin at the picture's bottom left and y up;
/// window pixels have theirs at the window's top left and y down.
/// </summary>
public static class UiScaling
{
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>The largest picture of the given aspect centred in a window, in whole pixels (as the desktop backend letterboxes).</summary>
    public static Rect Letterbox(Vector2 windowSize, float aspect = 9f / 16f)
    {
        int ww = (int)windowSize.X, wh = (int)windowSize.Y;
        if (ww <= 0 || wh <= 0) return default;
        int w = ww, h = wh;
        if ((float)ww / wh > aspect) w = Math.Clamp((int)MathF.Round(wh * aspect), 1, ww);
        else h = Math.Clamp((int)MathF.Round(ww / aspect), 1, wh);
        return new Rect((ww - w) / 2, (wh - h) / 2, w, h);
    }

    /// <summary>Window pixels per canvas unit; 0 for an empty viewport.</summary>
    public static float ScaleFactor(Rect viewport, Vector2 reference)
    {
        if (!(viewport.Width > 0f && viewport.Height > 0f && reference.X > 0f && reference.Y > 0f)) return 0f;
        return MathF.Min(viewport.Width / reference.X, viewport.Height / reference.Y);
    }

    /// <summary>The canvas in its own units: the reference resolution, grown on one axis when the picture is not quite of its aspect.</summary>
    public static Vector2 CanvasSize(Rect viewport, Vector2 reference)
    {
        float s = ScaleFactor(viewport, reference);
        return s > 0f ? new Vector2(viewport.Width / s, viewport.Height / s) : reference;
    }

    public static Vector2 WindowToCanvas(Vector2 pixel, Rect viewport, Vector2 reference)
    {
        float s = ScaleFactor(viewport, reference);
        if (s <= 0f) return Vector2.Zero;
        return new Vector2((pixel.X - viewport.X) / s, (viewport.Y + viewport.Height - pixel.Y) / s);
    }

    public static Vector2 CanvasToWindow(Vector2 point, Rect viewport, Vector2 reference)
    {
        float s = ScaleFactor(viewport, reference);
        return new Vector2(viewport.X + point.X * s, viewport.Y + viewport.Height - point.Y * s);
    }
}
