using System.Reflection;

namespace Vellora.Engine.RaylibBackend;

/// <summary>
/// The UI font at the pixel sizes the picture needs. A text asks for the whole-pixel size it covers on screen
/// and gets a face rasterised at exactly that size, so glyphs map one texel to one pixel and stay sharp at every
/// window size. Faces are loaded on demand and kept (the least recently used go beyond <see cref="MaxFaces"/>).
/// A size that changes every frame (a label scaling in) borrows the nearest loaded face instead of loading
/// one per frame: a new size loads once it is asked for two frames running, a couple a frame.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    public const int MinSize = 4, MaxSize = 400, MaxFaces = 24;
    /// <summary>A face takes 0.5–5 ms to rasterise at the usual sizes.</summary>
    private const int LoadsPerFrame = 2;

    /// <summary>ASCII and the few signs the game's texts use.</summary>
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly byte[] _ttf;
    private readonly List<FontFace> _faces = new(MaxFaces);
    // Faces made up front without glyphs: loading a size later (a view's first show) then rasterises into arrays
    // that exist, and makes no garbage.
    private readonly Stack<FontFace> _shells = new(MaxFaces);
    private readonly long[] _askedInFrame = new long[MaxSize + 1];
    private long _frame;
    private int _loadsThisFrame;

    public UiFonts()
    {
        using var stream = typeof(UiFonts).Assembly.GetManifestResourceStream("Vellora.Fonts.DejaVuSans-Bold.ttf")
            ?? throw new InvalidOperationException("the UI font is missing from the backend assembly");
        _ttf = new byte[stream.Length];
        stream.ReadExactly(_ttf);
        for (int i = 0; i < MaxFaces; i++) _shells.Push(new FontFace(Codepoints.Length));
    }

    public int LoadedCount => _faces.Count;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (char c in "…•✓×–—‘’“”€£°·") list.Add(c);
        return list.ToArray();
    }

    public void BeginFrame()
    {
        _frame++;
        _loadsThisFrame = 0;
    }

    /// <summary>A face for this pixel size: exact when it can be, otherwise the closest one loaded.</summary>
    public FontFace Get(int size)
    {
        size = Math.Clamp(size, MinSize, MaxSize);
        bool steady = _askedInFrame[size] >= _frame - 1;
        _askedInFrame[size] = _frame;

        FontFace? best = null;
        float bestMiss = float.MaxValue;
        for (int i = 0; i < _faces.Count; i++)
        {
            var f = _faces[i];
            if (f.Size == size) return Use(f);
            // Shrinking a bigger face looks better than blowing up a smaller one.
            float miss = f.Size > size ? (float)f.Size / size : 1.5f * size / f.Size;
            if (miss < bestMiss) { bestMiss = miss; best = f; }
        }
        bool nothingClose = best is null || bestMiss > 1.6f;
        if (nothingClose || (steady && _loadsThisFrame < LoadsPerFrame)) return Use(Load(size));
        return Use(best!);
    }

    private FontFace Use(FontFace f)
    {
        f.LastUsedFrame = _frame;
        return f;
    }

    private FontFace Load(int size)
    {
        _loadsThisFrame++;
        FontFace face;
        if (_faces.Count >= MaxFaces)
        {
            int oldest = 0;
            for (int i = 1; i < _faces.Count; i++)
                if (_faces[i].LastUsedFrame < _faces[oldest].LastUsedFrame) oldest = i;
            face = _faces[oldest];
            _faces.RemoveAt(oldest);
        }
        else face = _shells.TryPop(out var shell) ? shell : new FontFace(Codepoints.Length);
        try
        {
            // raylib's note of each texture made would be the only garbage of a face loaded in play.
            face.Reload(_ttf, size, Codepoints);
        }
        catch
        {
            _shells.Push(face);
            throw;
        }
        _faces.Add(face);
        return face;
    }

    public void Dispose()
    {
        foreach (var f in _faces) f.Unload();
        _faces.Clear();
        _shells.Clear();
    }
}
