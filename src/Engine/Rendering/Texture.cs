namespace Vellora.Engine;

/// <summary>An RGBA8 picture made in code. The backend uploads it once per <see cref="Version"/>.</summary>
public sealed class Texture
{
    private byte[]? _pixels;
    private Func<byte[]>? _redraw;

    /// <param name="redraw">Draws these very pixels again. With it, a backend holding the upload may let the
    /// copy in memory go (<see cref="ReleasePixels"/>): the picture is drawn again when it is next read.</param>
    public Texture(string name, int width, int height, byte[]? rgba = null, Func<byte[]>? redraw = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Name = name;
        Width = width;
        Height = height;
        _pixels = Checked(rgba ?? new byte[width * height * 4], nameof(rgba));
        _redraw = redraw;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels => _pixels ??= Checked(_redraw!(), "redraw");
    /// <summary>Whether the pixels are in memory now (false only after <see cref="ReleasePixels"/>).</summary>
    public bool HoldsPixels => _pixels is not null;
    public int Version { get; private set; }
    /// <summary>Bilinear filtering with mipmaps (true) or nearest.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>A backend's slot for this picture's upload (a GPU texture); the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Pixels were changed: they are uploaded again, and kept from now on, since drawing again would lose the change.</summary>
    public void MarkChanged()
    {
        _ = Pixels;
        _redraw = null;
        Version++;
    }

    /// <summary>Lets the copy in memory go when the picture can be drawn again; otherwise keeps it.</summary>
    public void ReleasePixels()
    {
        if (_redraw is not null) _pixels = null;
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        var p = Pixels;
        p[i] = To8(c.R); p[i + 1] = To8(c.G); p[i + 2] = To8(c.B); p[i + 3] = To8(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        var p = Pixels;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    private byte[] Checked(byte[] rgba, string what) =>
        rgba.Length == Width * Height * 4 ? rgba : throw new ArgumentException("RGBA8 needs 4 bytes a pixel", what);

    private static byte To8(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
