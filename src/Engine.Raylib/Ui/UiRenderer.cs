/*
 * Draws the UI once per frame from a flat list of items that the world's event system collects.
 * Draw sends each item to the image, text, mesh or caret path, which turns canvas units into
 * window pixels through the picture rectangle stored in _vx, _vy and _vh, then emits quads. Order
 * in the list matters: later quads cover earlier ones, and a caret uses the position its text left
 * behind in the same frame. Text layouts live on the text objects and are rebuilt only when their
 * inputs change. Prepare fills the same list ahead of time to create layouts and picture records,
 * and shares it with Draw, so the two must not overlap.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// Draws the canvases after the 3D picture, inside the letterboxed picture: canvases in sort order, each tree
/// parent first and children in sibling order. Images are textured or rounded quads (corners from one
/// anti-aliased disc texture), cut by their fill; texts are glyph quads at the exact pixel size they cover.
/// Works from reused lists and cached layouts, so a steady UI allocates nothing.
/// </summary>
internal sealed unsafe partial class UiRenderer : IDisposable
{
    private const int DiscSize = 256;

    /// <summary>
    /// Scratch list shared by Draw and Prepare; both empty it before returning, so it keeps its
    /// capacity but holds no scene objects between calls.
    /// </summary>
    private readonly List<UiDrawItem> _items = new(128);
    private readonly UiFonts _fonts = new();
    private readonly UiTextures _textures = new();
    private readonly Texture2D _disc;
    /// <summary>
    /// Goes up on each Draw and is stamped on every layout drawn, which lets DrawCaret tell a
    /// position from this frame from an old one.
    /// </summary>
    private long _frame;

    // The picture being drawn into, in window pixels.
    private float _vx, _vy, _vh;

    /// <summary>
    /// Uploads a texture, so the window and its graphics context must already exist.
    /// </summary>
    public UiRenderer()
    {
        _disc = MakeDisc(DiscSize);
    }

    public int FontFacesLoaded => _fonts.LoadedCount;

    public void Draw(World world, PixelRect viewport)
    {
        _frame++;
        world.EventSystem.Collect(_items);
        if (_items.Count == 0 || viewport.Width <= 0 || viewport.Height <= 0)
        {
            _items.Clear();
            return;
        }
        _fonts.BeginFrame();
        // Counts calls and sweeps on every 300th, so frames that returned above, with nothing to
        // draw, do not bring the sweep closer.
        _textures.CollectUnused();
        _vx = viewport.X;
        _vy = viewport.Y;
        _vh = viewport.Height;

        // Elements parked off the picture (slid out of view) must not show in the bars.
        Raylib.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        // Quads now show whichever way their corners wind; the finally block turns culling back
        // on, even after an exception.
        Rlgl.DisableBackfaceCulling();
        try
        {
            var vp = new Rect(viewport.X, viewport.Y, viewport.Width, viewport.Height);
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                // Worked out per item because canvases in one list can have different reference
                // resolutions.
                float scale = UiScaling.ScaleFactor(vp, item.Canvas.ReferenceResolution);
                switch (item.Graphic)
                {
                    case Image image: DrawImage(image, item, scale); break;
                    case Text text: DrawText(text, item, scale); break;
                    case UiMesh mesh: DrawMesh(mesh, item, scale); break;
                    // A caret item carries no graphic, only its input field.
                    case null when item.Caret is { } field: DrawCaret(field, item, scale); break;
                }
            }
            // rlgl batches vertices and draws them on a flush. Flushing here makes the last quads
            // use the scissor and culling state set above, before the finally block changes it.
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            Raylib.EndScissorMode();
            _items.Clear();
        }
    }

    /// <summary>
    /// Gets every text and picture the canvases hold ready, shown or not: a text's layout, with room for its
    /// characters, and a picture's record. Done when a scene has loaded, so the first time a view, a gauge or a
    /// banner shows makes no garbage (a face at a size not drawn before is still rasterised then, into a spare face,
    /// and a picture is uploaded when first drawn: uploading every hidden view's pictures would cost memory).
    /// </summary>
    public void Prepare(World world)
    {
        world.EventSystem.CollectAll(_items);
        try
        {
            for (int i = 0; i < _items.Count; i++)
            {
                switch (_items[i].Graphic)
                {
                    case Text text:
                        if (text.BackendLayout is not TextLayout layout) text.BackendLayout = layout = new TextLayout();
                        // Only makes room: no face is requested and no line is built, which is
                        // left to the first DrawText.
                        layout.Reserve(text.Chars.Length);
                        break;
                    // Images without a sprite need no preparation, since they are drawn from the
                    // shared disc texture.
                    case Image { Sprite: { } sprite }:
                        _textures.Prepare(sprite);
                        break;
                }
            }
        }
        finally
        {
            _items.Clear();
        }
    }

    // ---- rectangles ----

    private void ToPixels(in Rect r, float s, out float l, out float t, out float right, out float b)
    {
        // Each edge is rounded on its own, so neighbours sharing an edge land on the same pixel
        // with no gap or overlap. Canvas Y grows upwards and pixels downwards, so YMax gives the
        // top: with _vy 0, _vh 800 and s 2, a rect from Y 10 to 60 spans pixels 680 to 780.
        l = MathF.Round(_vx + r.X * s);
        right = MathF.Round(_vx + r.XMax * s);
        t = MathF.Round(_vy + _vh - r.YMax * s);
        b = MathF.Round(_vy + _vh - r.Y * s);
    }

    private static RlColor Shade(Color own, Color tint) => ColorUtil.ToRaylib(EventSystem.Multiply(own, tint));

    private void DrawImage(Image image, in UiDrawItem item, float s)
    {
        var color = Shade(image.Color, item.Tint);
        if (color.A == 0) return;
        ToPixels(item.Rect, s, out float l, out float t, out float r, out float b);
        if (r <= l || b <= t) return;
        var mask = FillMask.Make(image.FillMethod, image.FillAmount, l, t, r, b);
        // Leaving before the texture lookup means an image with nothing to show does not cause an
        // upload.
        if (mask.Pieces == 0) return;

        if (image.Sprite is { } sprite)
        {
            // May upload here: on first use, or when the sprite's version or smoothing has changed
            // since the last upload.
            var tex = _textures.Get(sprite);
            if (image.PreserveAspect)
            {
                // Fits the largest rectangle of the sprite's shape in the box and centres it. A
                // square sprite in a 200 by 100 box gets fw = min(200, 100) = 100 and fh = 100,
                // and moves right by 50.
                float w = r - l, h = b - t, aspect = (float)sprite.Width / sprite.Height;
                float fw = MathF.Min(w, h * aspect), fh = fw / aspect;
                l = MathF.Round(l + (w - fw) * 0.5f);
                t = MathF.Round(t + (h - fh) * 0.5f);
                r = l + MathF.Round(fw);
                b = t + MathF.Round(fh);
                // The first mask was cut for the whole box; the fill has to be measured on the
                // shrunken picture.
                mask = FillMask.Make(image.FillMethod, image.FillAmount, l, t, r, b);
            }
            UiGeometry.Quad(tex.Id, color, l, t, r, b, 0f, 0f, 1f, 1f, mask);
            return;
        }

        float scale = MathF.Min(MathF.Abs(item.Scale.X), MathF.Abs(item.Scale.Y));
        // Capped at half the shorter side so opposite corners cannot cross: a 40 by 20 box asking
        // for 16 gets 10, which makes round ends.
        float radius = MathF.Min(image.CornerRadius * s * scale, MathF.Min(r - l, b - t) * 0.5f);
        uint disc = _disc.Id;
        if (radius < 0.5f)
        {
            // All four corners sample the disc's opaque white centre, giving a plain colour
            // without switching texture.
            UiGeometry.Quad(disc, color, l, t, r, b, 0.5f, 0.5f, 0.5f, 0.5f, mask);
            return;
        }
        // Nine pieces: the corners are quarters of the disc, the edges and the middle its solid centre line.
        float il = l + radius, ir = r - radius, it = t + radius, ib = b - radius;
        // Every piece takes the mask built from the full rectangle, so a partial fill cuts across
        // all nine as if they were one.
        UiGeometry.Quad(disc, color, l, t, il, it, 0f, 0f, 0.5f, 0.5f, mask);
        UiGeometry.Quad(disc, color, il, t, ir, it, 0.5f, 0f, 0.5f, 0.5f, mask);
        UiGeometry.Quad(disc, color, ir, t, r, it, 0.5f, 0f, 1f, 0.5f, mask);
        UiGeometry.Quad(disc, color, l, it, il, ib, 0f, 0.5f, 0.5f, 0.5f, mask);
        UiGeometry.Quad(disc, color, il, it, ir, ib, 0.5f, 0.5f, 0.5f, 0.5f, mask);
        UiGeometry.Quad(disc, color, ir, it, r, ib, 0.5f, 0.5f, 1f, 0.5f, mask);
        UiGeometry.Quad(disc, color, l, ib, il, b, 0f, 0.5f, 0.5f, 1f, mask);
        UiGeometry.Quad(disc, color, il, ib, ir, b, 0.5f, 0.5f, 0.5f, 1f, mask);
        UiGeometry.Quad(disc, color, ir, ib, r, b, 0.5f, 0.5f, 1f, 1f, mask);
    }

    /// <summary>A white disc filling the texture, its rim shaded by coverage so that scaled corners look smooth.</summary>
    private static Texture2D MakeDisc(int size)
    {
        var pixels = new byte[size * size * 4];
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                int i = (y * size + x) * 4;
                // Colour stays white even where alpha is zero, so filtering at the rim does not
                // blend in a dark fringe.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                // Alpha falls from 1 to 0 over one texel around the radius. With c at 128, a
                // distance of 127.5 gives 1, 128 gives 0.5 and 128.5 gives 0.
                pixels[i + 3] = ColorUtil.To8(Math.Clamp(c - d + 0.5f, 0f, 1f));
            }
        var tex = TextureUpload.CreateMipmapped(pixels, size, size);
        // Without clamping, filtering at coordinates 0 and 1 would blend in texels from the
        // opposite side.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    // ---- text ----

    private void DrawText(Text text, in UiDrawItem item, float s)
    {
        var layout = text.BackendLayout as TextLayout;
        float sx = MathF.Abs(item.Scale.X), sy = MathF.Abs(item.Scale.Y);
        float needed = text.FontSize * s * sy;
        // Also rules out a zero sy, which the squeeze division below depends on.
        if (needed < 1f || sx <= 0f) return;
        ToPixels(item.Rect, s, out float l, out float t, out float r, out float b);
        float width = r - l, height = b - t;
        float squeeze = sx / sy;
        // Text that needs more than MaxSize is laid out and drawn at MaxSize.
        int target = Math.Clamp((int)MathF.Round(needed), 1, UiFonts.MaxSize);

        if (layout == null) text.BackendLayout = layout = new TextLayout();
        var face = _fonts.Get(target);
        if (!layout.Matches(text.Chars, face, target, width, height, squeeze, text))
        {
            Layout(layout, text, face, target, width, height, squeeze);
            // Stores the target size, not the smaller one best fit may have chosen, so an
            // unchanged text matches next frame and skips the search.
            layout.Remember(text.Chars, face, target, width, height, squeeze, text);
        }
        else if (layout.Size != target && _fonts.Get(layout.Size) is var exact && exact != layout.Face)
        {
            // A best-fit size first drawn with a borrowed face gets its own once loaded.
            layout.Build(text.Chars, exact, layout.Size, squeeze, text.LineSpacing, text.WordWrap, width);
        }
        // Leaving here also leaves DrawnInFrame unset for this frame, so a caret falls back to its
        // field's box.
        if (!layout.Face.Loaded) return;

        // Block placement: whole pixels, so glyphs drawn at their own size land texel on pixel.
        float blockTop = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => t,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => b - layout.Height,
            _ => t + (height - layout.Height) * 0.5f,
        };
        float align = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        blockTop = MathF.Round(blockTop);

        var color = Shade(text.Color, item.Tint);
        float unit = s * sy;
        if (text.ShadowOffset != Vector2.Zero)
        {
            // The text's own alpha is multiplied in, so the shadow fades together with the text.
            var shadow = Shade(text.ShadowColor, EventSystem.Multiply(item.Tint, new Color(1, 1, 1, text.Color.A)));
            if (shadow.A > 0)
                DrawGlyphs(layout, l, width, blockTop, align, MathF.Round(text.ShadowOffset.X * unit), MathF.Round(-text.ShadowOffset.Y * unit), shadow);
        }
        if (text.OutlineWidth > 0f)
        {
            var outline = Shade(text.OutlineColor, EventSystem.Multiply(item.Tint, new Color(1, 1, 1, text.Color.A)));
            // A requested outline is at least one pixel wide, however small the canvas is scaled.
            float w = MathF.Max(1f, MathF.Round(text.OutlineWidth * unit));
            // Diagonal copies move by about w divided by the square root of 2 on each axis, to
            // keep a similar distance: w 3 gives d 2.
            float d = MathF.Round(w * 0.7071f);
            if (outline.A > 0)
            {
                DrawGlyphs(layout, l, width, blockTop, align, -w, 0, outline);
                DrawGlyphs(layout, l, width, blockTop, align, w, 0, outline);
                DrawGlyphs(layout, l, width, blockTop, align, 0, -w, outline);
                DrawGlyphs(layout, l, width, blockTop, align, 0, w, outline);
                DrawGlyphs(layout, l, width, blockTop, align, -d, -d, outline);
                DrawGlyphs(layout, l, width, blockTop, align, d, -d, outline);
                DrawGlyphs(layout, l, width, blockTop, align, -d, d, outline);
                DrawGlyphs(layout, l, width, blockTop, align, d, d, outline);
            }
        }
        if (color.A > 0) DrawGlyphs(layout, l, width, blockTop, align, 0, 0, color);

        int last = layout.LineCount - 1;
        // The caret goes after the end of the last line, using the same rounded line start as
        // DrawGlyphs.
        layout.CaretX = MathF.Round(l + (width - layout.LineWidth[last]) * align) + layout.LineWidth[last];
        layout.CaretTop = blockTop + last * layout.LinePitch;
        layout.DrawnInFrame = _frame;
    }

    private void Layout(TextLayout layout, Text text, FontFace face, int target, float width, float height, float squeeze)
    {
        float widest = layout.Build(text.Chars, face, target, squeeze, text.LineSpacing, text.WordWrap, width);
        if (!text.BestFit) return;
        // Brings the minimum into target pixels: a minimum of 10 for font size 20 at target 40
        // gives 20.
        int min = Math.Max(1, (int)MathF.Round(text.MinFontSize / text.FontSize * target));
        int size = target;
        // Half a pixel of overflow is tolerated. At the minimum the loop stops even if the text
        // still does not fit.
        while (size > min && (layout.Height > height + 0.5f || widest > width + 0.5f))
        {
            // Steps shrink with the size, to keep rebuilds few: 40, 38, 36, 34, 32, 30, then 29
            // and on by one.
            size = Math.Max(min, size - Math.Max(1, size / 16));
            widest = layout.Build(text.Chars, face, size, squeeze, text.LineSpacing, text.WordWrap, width);
        }
        // Measured with the target's face; drawn with the best face there is for the size chosen.
        if (size != target) layout.Build(text.Chars, _fonts.Get(size), size, squeeze, text.LineSpacing, text.WordWrap, width);
    }

    private void DrawGlyphs(TextLayout layout, float left, float width, float top, float align, float dx, float dy, RlColor color)
    {
        var face = layout.Face;
        // A face may have been rasterised at another size than the layout's; a face of 40 serving
        // size 30 is scaled by 0.75.
        float k = (float)layout.Size / face.Size;
        float kx = k * layout.Squeeze;
        float invW = 1f / face.TextureWidth, invH = 1f / face.TextureHeight;
        int space = face.IndexOf(' ');
        var whole = FillMask.Whole;
        for (int line = 0; line < layout.LineCount; line++)
        {
            // Rounded per line so each starts on a whole pixel: left 100, width 200, a line of 80
            // and align 0.5 start at 160.
            float penX = MathF.Round(left + (width - layout.LineWidth[line]) * align) + dx;
            float penY = top + line * layout.LinePitch + dy;
            for (int i = layout.LineStart[line]; i < layout.LineEnd[line]; i++)
            {
                int g = layout.Glyphs[i];
                if (g == space) continue;
                var src = face.Source[g];
                // GlyphX is added unscaled, so the layout must hold it in final pixels; only the
                // face's own offsets need kx.
                float gl = penX + layout.GlyphX[i] + MathF.Round(face.OffsetX[g] * kx);
                float gt = penY + MathF.Round(face.OffsetY[g] * k);
                UiGeometry.Quad(face.TextureId, color, gl, gt, gl + src.Width * kx, gt + src.Height * k,
                    src.X * invW, src.Y * invH, (src.X + src.Width) * invW, (src.Y + src.Height) * invH, whole);
            }
        }
    }

    private void DrawCaret(InputField field, in UiDrawItem item, float s)
    {
        if (!field.CaretVisible) return;
        var text = field.TextComponent;
        float x, top, h;
        RlColor color;
        if (text?.BackendLayout is TextLayout layout && layout.DrawnInFrame == _frame)
        {
            x = layout.CaretX + 1f;
            top = layout.CaretTop;
            h = layout.Size;
            color = Shade(text.Color, item.Tint);
        }
        else
        {
            // Without a text drawn this frame, the caret is placed from the box alone: a 40 pixel
            // high box gives a height of 24, starting 7 pixels in and 8 down.
            ToPixels(item.Rect, s, out float l, out float t, out _, out float b);
            h = MathF.Round((b - t) * 0.6f);
            x = l + MathF.Round(h * 0.3f);
            top = MathF.Round(t + (b - t - h) * 0.5f);
            color = Shade(Color.Black, item.Tint);
        }
        // Width follows height but stays at least 2 pixels: a height of 42 gives 3.
        float w = MathF.Max(2f, MathF.Round(h / 14f));
        UiGeometry.Quad(_disc.Id, color, x, top, x + w, top + h, 0.5f, 0.5f, 0.5f, 0.5f, FillMask.Whole);
    }

    /// <summary>Draws back into memory the pictures whose pixels went once uploaded (the window is closing).</summary>
    public void KeepPictures() => _textures.KeepPictures();

    /// <summary>
    /// Frees graphics textures, so it must run before the window closes.
    /// </summary>
    public void Dispose()
    {
        _fonts.Dispose();
        _textures.Dispose();
        Raylib.UnloadTexture(_disc);
    }
}
