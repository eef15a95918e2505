using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// The UI font rasterised at one pixel size: raylib's atlas plus the glyph metrics copied into managed arrays,
/// so laying out and drawing text needs no native call per glyph.
/// </summary>
internal sealed unsafe class FontFace
{
    private readonly int[] _ascii = new int[128];
    private readonly Dictionary<int, int> _others;

    public int Size { get; private set; }
    public Font Font { get; private set; }
    public uint TextureId { get; private set; }
    public float TextureWidth { get; private set; }
    public float TextureHeight { get; private set; }
    /// <summary>Per glyph, in pixels of this size: pen advance, and the quad (padding included) relative to the line's top left.</summary>
    public readonly float[] Advance;
    public readonly Rectangle[] Source;
    public readonly float[] OffsetX, OffsetY;
    public int Fallback { get; private set; }
    public long LastUsedFrame;
    public bool Loaded { get; private set; }
    /// <summary>Counts the sizes this face has held: a layout made from an earlier one is stale.</summary>
    public int Generation { get; private set; }

    public FontFace(byte[] ttf, int size, int[] codepoints) : this(codepoints.Length) => Reload(ttf, size, codepoints);

    /// <summary>An empty face with room for this many glyphs, to be loaded later.</summary>
    public FontFace(int glyphs)
    {
        _others = new Dictionary<int, int>(Math.Max(0, glyphs - 95)); // all but printable ASCII
        Advance = new float[glyphs];
        Source = new Rectangle[glyphs];
        OffsetX = new float[glyphs];
        OffsetY = new float[glyphs];
    }

    /// <summary>Rasterises the face at a new size into the same arrays (unloaded first): a face that goes makes
    /// room for the next without garbage.</summary>
    public void Reload(byte[] ttf, int size, int[] codepoints)
    {
        Unload();
        Size = size;
        var font = Load(ttf, size, codepoints);
        Font = font;
        TextureId = font.Texture.Id;
        TextureWidth = font.Texture.Width;
        TextureHeight = font.Texture.Height;
        int n = Math.Min(font.GlyphCount, Advance.Length);
        Array.Fill(_ascii, -1);
        _others.Clear();
        float pad = font.GlyphPadding;
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            Advance[i] = g.AdvanceX > 0 ? g.AdvanceX : r.Width;
            Source[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            OffsetX[i] = g.OffsetX - pad;
            OffsetY[i] = g.OffsetY - pad;
            if (g.Value is >= 0 and < 128) _ascii[g.Value] = i;
            else _others[g.Value] = i;
        }
        Fallback = _ascii['?'] >= 0 ? _ascii['?'] : 0;
        Generation++;
        Loaded = true;
    }

    /// <summary>Glyph padding in the atlas, as raylib's own font loading leaves it.</summary>
    private const int Padding = 4;

    /// <summary>
    /// raylib's font loading, but with the atlas kept on the GPU as one coverage byte a texel, read back as white
    /// with that alpha (the same texels raylib's white-and-alpha pair gives, in half the memory); where the GL cannot
    /// be asked for that, raylib's pair as before. The glyphs' own pictures are dropped: the atlas holds them.
    /// </summary>
    private static Font Load(byte[] ttf, int size, int[] codepoints)
    {
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = Padding };
        fixed (byte* data = ttf)
        fixed (int* points = codepoints)
            font.Glyphs = Raylib.LoadFontData(data, ttf.Length, size, points, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) throw new InvalidOperationException($"the UI font did not load at {size} px");
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, Padding, 0);
        font.Recs = recs;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFont(font);
            throw new InvalidOperationException($"the UI font's atlas was not made at {size} px");
        }
        font.Texture = CoverageTexture(atlas);
        Raylib.UnloadImage(atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            throw new InvalidOperationException($"the UI font's atlas did not upload at {size} px");
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static Texture2D CoverageTexture(Raylib_cs.Image atlas)
    {
        // Each texel's coverage moved to the front, in place (a texel is never read after it is written).
        int texels = atlas.Width * atlas.Height;
        byte* bytes = (byte*)atlas.Data;
        for (int i = 0; i < texels; i++) bytes[i] = bytes[2 * i + 1];
        if (TextureUpload.AlphaOnly(bytes, atlas.Width, atlas.Height, 1) is { } alpha) return alpha;
        // Back to white-and-alpha pairs, from the end (again never overwriting what is still to be read).
        for (int i = texels - 1; i >= 0; i--)
        {
            bytes[2 * i + 1] = bytes[i];
            bytes[2 * i] = 255;
        }
        return Raylib.LoadTextureFromImage(atlas);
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
