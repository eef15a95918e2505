namespace Vellora.Engine.RaylibBackend;

/// <summary>How the window opens (the frame cap can also be changed on the backend later).</summary>
public sealed class RaylibOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Vellora";
    /// <summary>Waits for the world's target frame rate; false runs uncapped (benchmarks).</summary>
    public bool FrameCap { get; init; } = true;
    public bool Resizable { get; init; } = true;
    /// <summary>4× multisampling: smooth edges on the rings. On by default; a machine without it opens the window without.</summary>
    public bool Msaa { get; init; } = true;
    /// <summary>Shrink the first window to fit the screen (at most 90 % of its height, 9:16); off when a size was
    /// asked for, which is then obeyed.</summary>
    public bool FitToScreen { get; init; }
    /// <summary>Where the window's size, place, full screen and display are kept between runs (none: not kept).</summary>
    public PreferenceStore? Placement { get; init; }
    /// <summary>The window's icon (RGBA), or none; set as soon as it is made, so making it never delays the window.</summary>
    public Task<Texture>? Icon { get; init; }
    /// <summary>As the window closes, the pictures it let go of after uploading are drawn again into memory, so a
    /// window opened after it in the same process uploads them without drawing them in the middle of a frame (a
    /// bench or a test that opens windows one after another; a game that closes its one window to quit does not).</summary>
    public bool KeepPicturesOnClose { get; init; }
    /// <summary>Receives raylib's and GLFW's messages instead of the console.</summary>
    public Log? Log { get; init; }
}

/// <summary>A rectangle in window pixels, origin top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Bottom;

    /// <summary>The largest rectangle of the given aspect (width over height) centred in a window.</summary>
    public static PixelRect Letterbox(int windowWidth, int windowHeight, float aspect)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return default;
        if (!(aspect > 0f) || float.IsInfinity(aspect)) aspect = 9f / 16f;
        int w = windowWidth, h = windowHeight;
        if ((float)windowWidth / windowHeight > aspect)
            w = Math.Clamp((int)MathF.Round(windowHeight * aspect), 1, windowWidth);
        else
            h = Math.Clamp((int)MathF.Round(windowWidth / aspect), 1, windowHeight);
        return new PixelRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}

/// <summary>What the last frame drew, for benchmarks and tests.</summary>
public struct RenderStats
{
    /// <summary>Mesh renderers with a mesh and a material.</summary>
    public int MeshRenderers;
    /// <summary>Mesh renderers inside the view frustum and drawn.</summary>
    public int VisibleMeshes;
    /// <summary>Mesh renderers left out by frustum culling.</summary>
    public int CulledMeshes;
    /// <summary>Mesh draw calls (opaque batches, renderers drawn on their own, transparent meshes).</summary>
    public int MeshDrawCalls;
    /// <summary>Of those, draws from still batches kept on the GPU (no vertex copied this frame).</summary>
    public int StaticDraws;
    /// <summary>Mesh renderers seen to in their still batch's root space, their own pose not worked out this frame.</summary>
    public int HeldStill;
    /// <summary>Still batches (re)built on the GPU since the window opened.</summary>
    public int BatchRebuilds;
    public int Sprites;
    public int Particles;
}

/// <summary>Milliseconds of each pass of the last frame, each ended by waiting for the GPU; off by default.</summary>
public struct PassTimes
{
    public bool Enabled;
    public double Clear, Opaque, Sky, Transparent, Ui;
    private long _last;

    /// <summary>Starts timing a frame's passes.</summary>
    public void Start()
    {
        if (!Enabled) return;
        GlQuery.Finish();
        _last = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>Ends a pass: waits for the GPU and adds the time since the last mark to <paramref name="pass"/>.</summary>
    public void Mark(ref double pass)
    {
        if (!Enabled) return;
        GlQuery.Finish();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        pass += System.Diagnostics.Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
    }
}
