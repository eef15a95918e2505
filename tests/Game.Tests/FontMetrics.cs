/*
 * Turns a TrueType file into glyph widths and uses them to measure wrapped text without a window.
 * The constructor parses the bytes once into a character-to-glyph map, the glyph advances and the
 * font height in font units, and nothing changes them afterwards. Measure breaks the text into
 * lines and sums Advance over the characters, which reads all three. Callers go through UiFont,
 * which finds and loads the file on first use.
 */
using System.Buffers.Binary;

namespace Vellora.Game.Tests;

/// <summary>
/// The UI font's advance widths, read from the TrueType file the game ships, so a headless test can lay text out
/// the way the window's renderer does: a face of N pixels scales the font's ascender-to-descender height to N
/// pixels, each glyph advances by its rounded width, lines break greedily at spaces.
/// </summary>
internal sealed class FontMetrics
{
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advance;
    private readonly int _height;

    /// <summary>
    /// A failure to find or parse the file is kept by Lazy and thrown again on each later read of
    /// Value.
    /// </summary>
    public static readonly Lazy<FontMetrics> UiFont = new(() => new FontMetrics(File.ReadAllBytes(FindFont())));

    private static string FindFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Engine.Raylib", "fonts", "DejaVuSans-Bold.ttf");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("the UI font was not found above " + AppContext.BaseDirectory);
    }

    private FontMetrics(byte[] ttf)
    {
        var tables = new Dictionary<string, int>();
        int count = U16(ttf, 4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(ttf, rec, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 8));
        }
        int hhea = tables["hhea"];
        // The descender is stored as a negative number, so subtracting it adds: 1900 - (-500)
        // gives 2400 units.
        _height = (short)U16(ttf, hhea + 4) - (short)U16(ttf, hhea + 6);
        int metrics = U16(ttf, hhea + 34);
        int hmtx = tables["hmtx"];
        _advance = new ushort[metrics];
        for (int i = 0; i < metrics; i++) _advance[i] = (ushort)U16(ttf, hmtx + 4 * i);

        int cmap = tables["cmap"];
        int sub = -1;
        for (int i = 0, n = U16(ttf, cmap + 2); i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            if (U16(ttf, rec) == 3 && U16(ttf, rec + 2) == 1) sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 4));
        }
        if (sub < 0 || U16(ttf, sub) != 4) throw new InvalidDataException("no Unicode BMP character map");
        int segs = U16(ttf, sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(ttf, ends + 2 * s), start = U16(ttf, starts + 2 * s);
            int delta = (short)U16(ttf, deltas + 2 * s), offset = U16(ttf, offsets + 2 * s);
            // Characters from U+2200 up are left out of the map, so Advance measures them as a
            // question mark.
            for (int c = start; c <= end && c < 0x2200; c++)
            {
                // With no offset the glyph is the character plus delta, modulo 65536: 65 with
                // delta -29 gives 36. Otherwise the offset counts in bytes from its own position
                // in the table, and delta is added only to a nonzero glyph.
                int g = offset == 0 ? (c + delta) & 0xFFFF : U16(ttf, offsets + 2 * s + offset + 2 * (c - start));
                if (offset != 0 && g != 0) g = (g + delta) & 0xFFFF;
                _glyphOf[c] = g;
            }
        }
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

    private int Advance(char c, int size)
    {
        int g = _glyphOf.TryGetValue(c, out var found) ? found : _glyphOf.GetValueOrDefault('?');
        // Glyphs past the end of the advance table share its last entry, as in a monospaced tail.
        int units = _advance[Math.Min(g, _advance.Length - 1)];
        return (int)MathF.Round((float)units * size / _height);
    }

    /// <summary>The widest line and the block height of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public (float Widest, float Height) Measure(string text, int size, float lineSpacing, bool wrap, float maxWidth)
    {
        int pitch = (int)MathF.Round(size * (lineSpacing > 0f ? lineSpacing : 1f));
        var lines = new List<float>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            float x = 0f, lastWordEnd = 0f;
            bool lineHasGlyph = false;
            foreach (var word in paragraph.Split(' '))
            {
                float w = 0f;
                foreach (char c in word) w += Advance(c, size);
                float space = Advance(' ', size);
                float start = lineHasGlyph ? x + space : x;
                // The half pixel absorbs rounding. A word too wide for the limit stays whole,
                // because a line's first word never wraps.
                if (wrap && lineHasGlyph && start + w > maxWidth + 0.5f)
                {
                    lines.Add(lastWordEnd);
                    x = w;
                    lastWordEnd = w;
                }
                else
                {
                    x = start + w;
                    lastWordEnd = x;
                }
                lineHasGlyph = true;
            }
            lines.Add(lastWordEnd);
        }
        // Even empty text gives one line of width 0, so Max has a value. Three lines at size 20
        // and spacing 1.2 are 20 + 2 * 24 = 68 high.
        return (lines.Max(), size + (lines.Count - 1) * pitch);
    }
}
