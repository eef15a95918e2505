using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineTexture = Vellora.Engine.Texture;

namespace Vellora.Engine.RaylibBackend;

/// <summary>Where a picture sits in the atlas, in texture coordinates.</summary>
internal readonly record struct AtlasRect(float U0, float V0, float U1, float V1);

/// <summary>
/// One texture holding the pictures of sprites and particles, premultiplied by their alpha: the transparent pass
/// then draws with one texture and one blend mode (premultiplied alpha covers additive too, with a zero alpha),
/// so it is a single flush of raylib's batch. Pictures are packed in shelves with a clamped border against
/// bleeding under bilinear filtering; when the atlas is full it starts over and repacks what is drawn next.
/// </summary>
internal sealed unsafe class QuadAtlas : IDisposable
{
    // Room for the scene's pictures (three 256x128 clouds and a splash on the first shelf) and no more:
    // the texture sits in memory whether or not it is full.
    public const int Width = 1024, Height = 512;
    /// <summary>Bigger pictures keep a texture of their own.</summary>
    public const int MaxPicture = 256;
    private const int Pad = 2;

    private sealed class Entry
    {
        public int Generation = -1;
        public int Version = -1;
        public int X, Y, Width, Height;
        public AtlasRect Rect;
    }

    private readonly ConditionalWeakTable<EngineTexture, Entry> _entries = new();
    private Texture2D _texture;
    private int _generation;
    private int _shelfX, _shelfY, _shelfHeight;
    private bool _restartedThisFrame;
    private byte[] _staging = new byte[(MaxPicture + 2 * Pad) * (MaxPicture + 2 * Pad) * 4];

    public uint TextureId => _texture.Id;
    /// <summary>The soft dot of particles without a picture of their own.</summary>
    public AtlasRect Dot { get; private set; }
    /// <summary>The middle of a small white square, for sprites without a picture.</summary>
    public AtlasRect White { get; private set; }
    private static readonly byte[] WhitePixels = Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray();
    private byte[] _dotPixels;
    private int _dotSize;

    public QuadAtlas(byte[] dotPixels, int dotSize)
    {
        var image = Raylib.GenImageColor(Width, Height, new Raylib_cs.Color(0, 0, 0, 0));
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        _dotPixels = dotPixels;
        _dotSize = dotSize;
        PlaceFixed();
    }

    private void PlaceFixed()
    {
        Dot = Place(_dotPixels, _dotSize, _dotSize, out _, out _);
        var w = Place(WhitePixels, 4, 4, out _, out _);
        float mu = (w.U0 + w.U1) * 0.5f, mv = (w.V0 + w.V1) * 0.5f;
        White = new AtlasRect(mu, mv, mu, mv);
    }

    public void BeginFrame() => _restartedThisFrame = false;

    /// <summary>The picture's place in the atlas (uploaded or refreshed as needed); false when it keeps its own texture.</summary>
    public bool TryGet(EngineTexture texture, out AtlasRect rect)
    {
        rect = default;
        if (!texture.Smooth || texture.Width > MaxPicture || texture.Height > MaxPicture) return false;
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            _entries.Add(texture, e);
        }
        if (e.Generation == _generation && e.Version == texture.Version)
        {
            rect = e.Rect;
            return true;
        }
        if (e.Generation == _generation && e.Width == texture.Width && e.Height == texture.Height)
        {
            // New pixels, same size: the same place.
            Upload(texture.Pixels, texture.Width, texture.Height, e.X, e.Y);
            e.Version = texture.Version;
            rect = e.Rect;
            return true;
        }
        if (!Fits(texture.Width, texture.Height))
        {
            // More pictures in one frame than the atlas holds: the rest keep their own textures this frame.
            if (_restartedThisFrame) return false;
            _restartedThisFrame = true;
            // Full: start over. What is already in raylib's batch must be drawn from the old layout first.
            Rlgl.DrawRenderBatchActive();
            _generation++;
            _shelfX = _shelfY = _shelfHeight = 0;
            PlaceFixed();
        }
        e.Rect = Place(texture.Pixels, texture.Width, texture.Height, out e.X, out e.Y);
        e.Width = texture.Width;
        e.Height = texture.Height;
        e.Version = texture.Version;
        e.Generation = _generation;
        rect = e.Rect;
        return true;
    }

    private bool Fits(int w, int h)
    {
        int pw = w + 2 * Pad, ph = h + 2 * Pad;
        if (_shelfX + pw <= Width && _shelfY + Math.Max(_shelfHeight, ph) <= Height) return true;
        return _shelfY + _shelfHeight + ph <= Height && pw <= Width;
    }

    private AtlasRect Place(byte[] pixels, int w, int h, out int x, out int y)
    {
        int pw = w + 2 * Pad, ph = h + 2 * Pad;
        if (_shelfX + pw > Width)
        {
            _shelfY += _shelfHeight;
            _shelfX = _shelfHeight = 0;
        }
        x = _shelfX + Pad;
        y = _shelfY + Pad;
        _shelfX += pw;
        _shelfHeight = Math.Max(_shelfHeight, ph);
        Upload(pixels, w, h, x, y);
        const float tu = 1f / Width, tv = 1f / Height;
        return new AtlasRect(x * tu, y * tv, (x + w) * tu, (y + h) * tv);
    }

    /// <summary>Premultiplies the picture and writes it with its edge pixels repeated into the border around it.</summary>
    private void Upload(byte[] pixels, int w, int h, int x, int y)
    {
        int pw = w + 2 * Pad, ph = h + 2 * Pad;
        if (_staging.Length < pw * ph * 4) _staging = new byte[pw * ph * 4];
        var dst = _staging;
        for (int py = 0; py < ph; py++)
        {
            int sy = Math.Clamp(py - Pad, 0, h - 1);
            for (int px = 0; px < pw; px++)
            {
                int sx = Math.Clamp(px - Pad, 0, w - 1);
                int s = (sy * w + sx) * 4, d = (py * pw + px) * 4;
                int a = pixels[s + 3];
                dst[d] = (byte)((pixels[s] * a + 127) / 255);
                dst[d + 1] = (byte)((pixels[s + 1] * a + 127) / 255);
                dst[d + 2] = (byte)((pixels[s + 2] * a + 127) / 255);
                dst[d + 3] = (byte)a;
            }
        }
        fixed (byte* p = dst)
            Raylib.UpdateTextureRec(_texture, new Rectangle(x - Pad, y - Pad, pw, ph), p);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
