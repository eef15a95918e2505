using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// The UI font rasterised at one pixel size: raylib's atlas plus the glyph metrics copied into managed arrays,
/// so laying out and drawing text needs no native call per glyph.
/// </summary>
internal sealed unsafe class FontFace
{
    private readonly int[] _ascii = new int[128];
    private readonly Dictionary<int, int> _others = new();

    public readonly int Size;
    public readonly Font Font;
    public readonly uint TextureId;
    public readonly float TextureWidth, TextureHeight;
    /// <summary>Per glyph, in pixels of this size: pen advance, and the quad (padding included) relative to the line's top left.</summary>
    public readonly float[] Advance;
    public readonly Rectangle[] Source;
    public readonly float[] OffsetX, OffsetY;
    public readonly int Fallback;
    public long LastUsedFrame;
    public bool Loaded { get; private set; }

    public FontFace(byte[] ttf, int size, int[] codepoints)
    {
        Size = size;
        Font = Raylib.LoadFontFromMemory(".ttf", ttf, size, codepoints, codepoints.Length);
        if (Font.GlyphCount <= 0 || Font.Texture.Id == 0)
            throw new InvalidOperationException($"the UI font did not load at {size} px");
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
        TextureId = Font.Texture.Id;
        TextureWidth = Font.Texture.Width;
        TextureHeight = Font.Texture.Height;
        int n = Font.GlyphCount;
        Advance = new float[n];
        Source = new Rectangle[n];
        OffsetX = new float[n];
        OffsetY = new float[n];
        Array.Fill(_ascii, -1);
        float pad = Font.GlyphPadding;
        for (int i = 0; i < n; i++)
        {
            var g = Font.Glyphs[i];
            var r = Font.Recs[i];
            Advance[i] = g.AdvanceX > 0 ? g.AdvanceX : r.Width;
            Source[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            OffsetX[i] = g.OffsetX - pad;
            OffsetY[i] = g.OffsetY - pad;
            if (g.Value is >= 0 and < 128) _ascii[g.Value] = i;
            else _others[g.Value] = i;
        }
        Fallback = _ascii['?'] >= 0 ? _ascii['?'] : 0;
        // raylib keeps every glyph's picture in CPU memory beside the atlas it drew them into: drop them
        // (unloading the font then frees nothing twice).
        for (int i = 0; i < n; i++)
        {
            Raylib.UnloadImage(Font.Glyphs[i].Image);
            Font.Glyphs[i].Image = default;
        }
        Loaded = true;
    }

    /// <summary>The glyph of a code point; '?' for one the face does not hold.</summary>
    public int IndexOf(int codepoint)
    {
        if (codepoint is >= 0 and < 128) return _ascii[codepoint] is var i and >= 0 ? i : Fallback;
        return _others.TryGetValue(codepoint, out int j) ? j : Fallback;
    }

    public void Unload()
    {
        if (!Loaded) return;
        Raylib.UnloadFont(Font);
        Loaded = false;
    }
}
