/*
 * Stores a colour as four floats and converts it to and from bytes and hex text. Parsing goes
 * through FromBytes and printing through B8, so a parsed colour prints back with the same byte
 * values. Nothing limits the channels on construction or scaling; B8 clamps them when text is
 * made.
 */
using System.Globalization;

namespace Vellora.Engine;

/// <summary>An RGBA colour of floats in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float a) => new(R, G, B, a);

    public Color Scaled(float k) => new(R * k, G * k, B * k, A);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // On failure the caller is left with White, not a half-read colour.
        color = White;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        // uint.TryParse with HexNumber also takes surrounding spaces ("# FFFFF"), which is no colour.
        foreach (char ch in text.AsSpan(1)) if (!char.IsAsciiHexDigit(ch)) return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so opaque is appended: 0xFF8000 becomes 0xFF8000FF and the
        // shifts below serve both lengths.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex() =>
        string.Create(CultureInfo.InvariantCulture, $"#{B8(R):X2}{B8(G):X2}{B8(B):X2}{B8(A):X2}");

    /// <summary>
    /// Rounds before clamping: 0.5 gives 128, 1.2 gives 306 and then 255.
    /// </summary>
    private static byte B8(float f) => (byte)System.Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
