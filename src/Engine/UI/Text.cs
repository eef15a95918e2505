using System.Numerics;

namespace Vellora.Engine;

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label in the UI font (DejaVu Sans Bold), laid out in its object's rectangle: aligned, wrapped at word
/// boundaries when <see cref="WordWrap"/> is on, shrunk to fit with <see cref="BestFit"/>. The backend renders it
/// at the pixel size it actually covers, so it stays sharp at any window size.
/// </summary>
public sealed class Text : Graphic
{
    // Either a string or characters in the label's own buffer (see SetChars); the string of a buffer is made
    // only when someone asks for Value.
    private string? _value = "";
    private char[] _buffer = Array.Empty<char>();
    private int _bufferLength;

    // A label does not catch the pointer unless asked: a click on a button's caption belongs to the button.
    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value ??= new string(_buffer, 0, _bufferLength);
        set => _value = value ?? "";
    }

    /// <summary>What the label shows, without making a string of it.</summary>
    public ReadOnlySpan<char> Chars => _value is { } v ? v.AsSpan() : _buffer.AsSpan(0, _bufferLength);

    /// <summary>
    /// Shows these characters, copied into the label's own buffer: a label that changes often (a count-down)
    /// makes no garbage, where a new string each time would.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (_value is null && chars.SequenceEqual(_buffer.AsSpan(0, _bufferLength))) return;
        if (_buffer.Length < chars.Length) _buffer = new char[Math.Max(chars.Length, _buffer.Length * 2)];
        chars.CopyTo(_buffer);
        _bufferLength = chars.Length;
        _value = null;
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at spaces (and inside words longer than the rectangle) to stay inside its width.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Shrinks the font, down to <see cref="MinFontSize"/>, until the text fits its rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 12f;

    /// <summary>Distance between baselines as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>An outline this thick (canvas units) in <see cref="OutlineColor"/>; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>A copy behind the text, moved by this much (canvas units, y up: (4, -4) falls down right); zero for none.</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>A backend's slot for its layout of this label (glyph runs, sizes), kept between frames; the engine
    /// never reads it and clears it on a copy.</summary>
    public object? BackendLayout { get; set; }

    protected internal override void OnCopied()
    {
        base.OnCopied();
        BackendLayout = null;
    }
}
