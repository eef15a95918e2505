namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// A text's glyphs placed in lines, in pixels at the size it is drawn. Kept on the <see cref="Text"/> and redone
/// only when the string, the size, the rectangle or a setting changes; the arrays grow once and are reused.
/// </summary>
internal sealed class TextLayout
{
    // What the layout was made from.
    // The characters it was made from, copied: a label set from a span reuses one buffer, so no string to keep.
    private char[] _value = new char[32];
    private int _valueLength = -1;
    private FontFace? _face;
    // The faces' generations when laid out: a face reloaded at another size since leaves this layout stale.
    private int _faceGeneration, _drawnGeneration;
    private int _targetSize;
    private float _width, _height, _squeeze, _lineSpacing, _minSize;
    private bool _wrap, _bestFit;

    public int[] Glyphs = new int[32];
    /// <summary>Pen position of each glyph from its line's left end, in whole pixels.</summary>
    public int[] GlyphX = new int[32];
    public int GlyphCount;
    public int[] LineStart = new int[4];
    public int[] LineEnd = new int[4];
    public float[] LineWidth = new float[4];
    public int LineCount;

    /// <summary>The drawn pixel size and the face its glyphs come from (the same size, unless borrowed).</summary>
    public int Size;
    public FontFace Face = null!;
    /// <summary>Horizontal stretch of the glyphs when the rectangle is scaled unevenly.</summary>
    public float Squeeze = 1f;
    public float LinePitch;

    // Where the last draw put the end of the last line, for an input field's caret.
    public float CaretX, CaretTop;
    public long DrawnInFrame = -1;

    public bool Matches(ReadOnlySpan<char> value, FontFace face, int targetSize, float width, float height, float squeeze, Text t) =>
        ReferenceEquals(face, _face) && face.Loaded && face.Generation == _faceGeneration
        && Face is { Loaded: true } && Face.Generation == _drawnGeneration && targetSize == _targetSize && width == _width && height == _height
        && squeeze == _squeeze && t.WordWrap == _wrap && t.BestFit == _bestFit && t.LineSpacing == _lineSpacing
        && t.MinFontSize == _minSize && value.Length == _valueLength && value.SequenceEqual(_value.AsSpan(0, _valueLength));

    /// <summary>Room for a text of this many characters on a few lines, so laying it out later grows nothing.</summary>
    public void Reserve(int chars)
    {
        if (_value.Length < chars) _value = new char[chars];
        if (Glyphs.Length < chars)
        {
            Glyphs = new int[chars];
            GlyphX = new int[chars];
        }
    }

    public void Remember(ReadOnlySpan<char> value, FontFace face, int targetSize, float width, float height, float squeeze, Text t)
    {
        if (_value.Length < value.Length) _value = new char[Math.Max(value.Length, _value.Length * 2)];
        value.CopyTo(_value);
        _valueLength = value.Length;
        _face = face;
        _faceGeneration = face.Generation;
        _targetSize = targetSize;
        _width = width;
        _height = height;
        _squeeze = squeeze;
        _wrap = t.WordWrap;
        _bestFit = t.BestFit;
        _lineSpacing = t.LineSpacing;
        _minSize = t.MinFontSize;
    }

    /// <summary>Greedy line breaking: at the last space that keeps the line inside <paramref name="maxWidth"/>,
    /// inside a word only when the word alone is too wide. Returns the widest line.</summary>
    public float Build(ReadOnlySpan<char> text, FontFace face, int size, float squeeze, float lineSpacing, bool wrap, float maxWidth)
    {
        Face = face;
        _drawnGeneration = face.Generation;
        Size = size;
        Squeeze = squeeze;
        LinePitch = MathF.Round(size * (lineSpacing > 0f ? lineSpacing : 1f));
        float k = (float)size / face.Size * squeeze;
        int space = face.IndexOf(' ');
        GlyphCount = 0;
        LineCount = 0;
        int lineFirst = 0;
        int x = 0;
        int lastSpace = -1; // glyph index of the last space on this line
        float widest = 0f;
        var advance = face.Advance;

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (c == '\n')
            {
                widest = MathF.Max(widest, EndLine(lineFirst, GlyphCount, x, space));
                lineFirst = GlyphCount;
                x = 0;
                lastSpace = -1;
                continue;
            }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[++i]);
            int g = face.IndexOf(cp);
            int adv = (int)MathF.Round(advance[g] * k);
            if (c == ' ') lastSpace = GlyphCount;
            else if (wrap && x + adv > maxWidth + 0.5f && GlyphCount > lineFirst)
            {
                if (lastSpace > lineFirst)
                {
                    // The word after the last space moves down; the space itself goes.
                    widest = MathF.Max(widest, EndLine(lineFirst, lastSpace, GlyphX[lastSpace], space));
                    int from = lastSpace + 1, n = GlyphCount - from;
                    int shift = n > 0 ? GlyphX[from] : x;
                    Array.Copy(Glyphs, from, Glyphs, lastSpace, n);
                    Array.Copy(GlyphX, from, GlyphX, lastSpace, n);
                    GlyphCount = lastSpace + n;
                    for (int j = lastSpace; j < GlyphCount; j++) GlyphX[j] -= shift;
                    lineFirst = lastSpace;
                    x -= shift;
                }
                else
                {
                    widest = MathF.Max(widest, EndLine(lineFirst, GlyphCount, x, space));
                    lineFirst = GlyphCount;
                    x = 0;
                }
                lastSpace = -1;
            }
            Add(g, x);
            x += adv;
        }
        widest = MathF.Max(widest, EndLine(lineFirst, GlyphCount, x, space));
        return widest;
    }

    private void Add(int glyph, int x)
    {
        if (GlyphCount == Glyphs.Length)
        {
            Array.Resize(ref Glyphs, Glyphs.Length * 2);
            Array.Resize(ref GlyphX, GlyphX.Length * 2);
        }
        Glyphs[GlyphCount] = glyph;
        GlyphX[GlyphCount] = x;
        GlyphCount++;
    }

    /// <summary>Closes a line; trailing spaces count neither for its width nor for alignment.</summary>
    private float EndLine(int first, int end, int x, int space)
    {
        int width = x;
        for (int last = end; last > first && Glyphs[last - 1] == space; last--) width = GlyphX[last - 1];
        if (LineCount == LineStart.Length)
        {
            Array.Resize(ref LineStart, LineCount * 2);
            Array.Resize(ref LineEnd, LineCount * 2);
            Array.Resize(ref LineWidth, LineCount * 2);
        }
        LineStart[LineCount] = first;
        LineEnd[LineCount] = end;
        LineWidth[LineCount] = width;
        LineCount++;
        return width;
    }

    public float Height => LineCount == 0 ? 0f : Size + (LineCount - 1) * LinePitch;
}
