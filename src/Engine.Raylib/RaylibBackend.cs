using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>A screenshot written (or not) by <see cref="RaylibBackend.RequestScreenshot"/>.</summary>
public sealed record ScreenshotResult(string Path, bool Saved, string? Error);

/// <summary>
/// The desktop platform: one raylib window, its input, the 9:16 letterboxed picture and screenshots.
/// <para>Frame: <see cref="BeginFrame"/> polls input and sizes, <see cref="Draw"/> renders into the back buffer,
/// <see cref="EndFrame"/> swaps, waits for the frame cap and polls the next input.</para>
/// <para>Screenshots. The picture exists only until the swap, so there are two ways to get one:
/// <list type="bullet">
/// <item><see cref="RequestScreenshot"/> queues a path; the next <see cref="Draw"/> writes it before the swap.
/// Periodic screenshots call it every N frames; the outcome arrives in <see cref="ScreenshotTaken"/>.</item>
/// <item><see cref="TrySaveScreenshot"/> writes synchronously. Between <see cref="Draw"/> and <see cref="EndFrame"/>
/// (an end-of-frame routine) it reads the frame just drawn; at any other time (after the loop ended, for
/// <c>--screenshot FILE</c> at quit) it draws the last drawn world again into the back buffer, without showing it,
/// and reads that: the same picture as long as nothing changed since.</item>
/// </list>
/// Files are written atomically (to <c>path + ".tmp.png"</c>, then renamed) and their folder is created.</para>
/// <para>raylib's own F12 screenshot key is compiled into the native library and cannot be switched off;
/// it writes screenshotNNN.png into the working folder.</para>
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private static bool s_windowOpen;

    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly List<string> _pendingShots = new();
    private readonly double[] _frameTimes = new double[600];
    private int _frameTimeCount, _frameTimeNext;
    private long _frameStart;
    private bool _open;
    private readonly bool _keepPicturesOnClose;
    private bool _quit;
    private bool _firstFrame = true;
    private bool _pictureInBackBuffer;
    private bool _rendering;
    private bool _wasHeld, _mouseDown, _spaceDown;
    private readonly List<GlfwEdges.Edge> _edges = new(32);
    private int _appliedFps = -1;
    private World? _lastWorld;
    private readonly WindowPlacement _placement = null!;
    private readonly Log? _log;
    private Task<Texture>? _pendingIcon;

    public RaylibBackend(RaylibOptions? options = null)
    {
        options ??= new RaylibOptions();
        if (s_windowOpen) throw new InvalidOperationException("a raylib window is already open; raylib has only one");
        if (DisplayCheck.Problem() is { } problem) throw new InvalidOperationException("could not open a window: " + problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Install(options.Log);
        _log = options.Log;
        _keepPicturesOnClose = options.KeepPicturesOnClose;
        // Hidden until sized and placed, when there is anything to size or place (it costs a little start-up time).
        bool place = options.FitToScreen || options.Placement is { } kept && kept.HasKey(WindowPlacement.WidthKey);
        ConfigFlags flags = place ? ConfigFlags.HiddenWindow : 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        WindowFailure.BeginOpening(options.Log);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        WindowFailure.EndOpening();
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window (raylib's InitWindow failed" + (options.Log is null ? "; see its log above)" : "; see the log file)"));
        s_windowOpen = true;
        _open = true;
        try
        {
            _placement = new WindowPlacement(options.Placement);
            bool full = _placement.Apply(options);
            _pendingIcon = options.Icon;
            if (place) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            if (full) Raylib.ToggleBorderlessWindowed();
            // Escape belongs to the game, not to raylib's quit.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(90, 160);
            GlQuery.Resolve();
            _scene = new SceneRenderer();
            _ui = new UiRenderer();
            if (!GlfwEdges.TryInstall(out var why)) EdgeHookProblem = why;
        }
        catch
        {
            Raylib.CloseWindow();
            s_windowOpen = _open = false;
            throw;
        }
        FrameCap = options.FrameCap;
        // The hint is a wish: a machine without multisampling opens the window without it.
        Multisampled = options.Msaa && (GlQuery.Samples() ?? 4) > 1;
        Viewport = PixelRect.Letterbox(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 9f / 16f);
    }

    // ---- settings ----

    /// <summary>Wait for the world's <see cref="GameTime.TargetFrameRate"/>; false runs uncapped.</summary>
    public bool FrameCap { get; set; }
    /// <summary>Draw only the bars and the background gradient.</summary>
    public bool BackgroundOnly { get; set; }
    /// <summary>Whether the window's framebuffer really is multisampled (asked for and granted).</summary>
    public bool Multisampled { get; }
    /// <summary>Draw all opaque renderers of a material (meshes up to 4096 vertices) in one call; false draws one call each.</summary>
    public bool Batching { get => _scene.Batching; set => _scene.Batching = value; }
    /// <summary>Skip renderers whose bounds lie outside the camera's view.</summary>
    public bool FrustumCulling { get => _scene.FrustumCulling; set => _scene.FrustumCulling = value; }

    /// <summary>Drawn after the scene and the UI canvases, in window pixels (raylib 2D), before screenshots are read.</summary>
    public event Action<World>? Overlay;
    public event Action<ScreenshotResult>? ScreenshotTaken;

    // ---- state ----

    /// <summary>Why presses and releases are only polled (a tap inside one frame may be lost); null when every edge is seen.</summary>
    public string? EdgeHookProblem { get; private set; }

    public bool ShouldQuit => _quit || !_open || Raylib.WindowShouldClose() || _lastWorld is { Desktop.QuitRequested: true };
    public void RequestQuit() => _quit = true;

    /// <summary>Window size in pixels.</summary>
    public int WindowWidth => _open ? Raylib.GetRenderWidth() : 0;
    public int WindowHeight => _open ? Raylib.GetRenderHeight() : 0;
    /// <summary>The largest picture of the camera's aspect centred in the window (window pixels, top left origin).</summary>
    public PixelRect Viewport { get; private set; }
    /// <summary>Where the last frame drew the scene: <see cref="Viewport"/> moved by the camera's shake offset.</summary>
    public PixelRect SceneViewport => _scene.SceneViewport;
    public RenderStats Stats => _scene.Stats;
    /// <summary>Per-pass GPU-waited times, summed over frames while enabled (for the bench).</summary>
    public ref PassTimes Passes => ref _scene.Passes;
    /// <summary>Keep still batches on the GPU in their root's space; false streams every batch each frame.</summary>
    public bool StaticBatching { get => _scene.StaticBatching; set => _scene.StaticBatching = value; }
    public ScreenshotResult? LastScreenshot { get; private set; }

    /// <summary>Milliseconds of the last whole frame, from <see cref="BeginFrame"/> to after the swap (and the cap's wait).</summary>
    public double LastFrameMs { get; private set; }
    /// <summary>Milliseconds the last <see cref="Draw"/> took on the CPU (the GPU finishes during the swap).</summary>
    public double LastDrawMs { get; private set; }
    public long FramesDrawn { get; private set; }

    /// <summary>Copies up to the last 600 frame times, oldest first; returns how many were written.</summary>
    public int CopyRecentFrameTimes(Span<double> destination)
    {
        int n = Math.Min(destination.Length, _frameTimeCount);
        int start = (_frameTimeNext - n + _frameTimes.Length) % _frameTimes.Length;
        for (int i = 0; i < n; i++) destination[i] = _frameTimes[(start + i) % _frameTimes.Length];
        return n;
    }

    public void ClearFrameTimes() => _frameTimeCount = _frameTimeNext = 0;

    /// <summary>Where a world point appeared in the last frame, in window pixels; false when behind the camera.</summary>
    public bool TryWorldToScreen(Vector3 world, out Vector2 pixel) => _scene.TryWorldToScreen(world, out pixel);

    // ---- the frame ----

    public float BeginFrame(World world)
    {
        _frameStart = Stopwatch.GetTimestamp();
        if (!_open) return 1f / 60f;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        _placement.Track();

        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        world.ScreenSize = new Vector2(w, h);
        UpdateViewport(world, w, h);
        FeedInput(world);
        RaylibKeys.Poll(world);

        int fps = FrameCap ? Math.Max(0, world.Time.TargetFrameRate) : 0;
        if (fps != _appliedFps)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFps = fps;
        }

        if (_firstFrame)
        {
            _firstFrame = false;
            return 1f / 60f;
        }
        return Raylib.GetFrameTime();
    }

    private void FeedInput(World world)
    {
        var input = world.Input;
        // While a text field has the keyboard, Space is a character, not the smash key.
        bool typing = world.EventSystem.WantsTextInput;
        // Space that presses a focused button (or did, and is still down) holds nothing.
        GlfwEdges.IgnoreSpace = typing || !RaylibKeys.SpaceMayHold(world);
        bool touch = Raylib.GetTouchPointCount() > 0;
        var position = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (GlfwEdges.Active && !touch)
        {
            // Every edge in the order it happened, so a press and release between two polls is still a tap.
            _edges.Clear();
            GlfwEdges.Drain(_edges);
            foreach (var edge in _edges)
            {
                if (edge.Space) _spaceDown = edge.Down;
                else _mouseDown = edge.Down;
                bool now = _mouseDown || _spaceDown;
                input.Feed(now, now && !_wasHeld, !now && _wasHeld, position);
                _wasHeld = now;
            }
            // The polled state stays the truth for anything the callbacks did not see (focus lost while held).
            _mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
            _spaceDown = !typing && RaylibKeys.SpaceHeld(world);
        }
        else
        {
            _mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
            _spaceDown = !typing && RaylibKeys.SpaceHeld(world);
        }
        bool held = _mouseDown || _spaceDown || touch || RaylibKeys.PadHeld(world);
        // One pointer: it goes down when the first source starts and up when the last one stops.
        input.Feed(held, held && !_wasHeld, !held && _wasHeld, position);
        _wasHeld = held;

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= char.MaxValue) input.Type((char)c);
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.Backspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.Submit();
    }

    private void UpdateViewport(World world, int w, int h)
    {
        float aspect = world.Renderables.MainCamera?.Aspect ?? 9f / 16f;
        Viewport = PixelRect.Letterbox(w, h, aspect);
        world.Viewport = new Rect(Viewport.X, Viewport.Y, Viewport.Width, Viewport.Height);
    }

    public void Draw(World world)
    {
        if (!_open) return;
        long t0 = Stopwatch.GetTimestamp();
        _lastWorld = world;
        Raylib.BeginDrawing();
        RenderPicture(world);
        _pictureInBackBuffer = true;
        for (int i = 0; i < _pendingShots.Count; i++)
        {
            string path = _pendingShots[i];
            bool ok = Capture(path, out string? error);
            var result = new ScreenshotResult(path, ok, error);
            LastScreenshot = result;
            ScreenshotTaken?.Invoke(result);
        }
        _pendingShots.Clear();
        LastDrawMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        FramesDrawn++;
    }

    private void RenderPicture(World world)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        UpdateViewport(world, w, h);
        _rendering = true;
        try
        {
            if (!BackgroundOnly) Prepare(world);
            _scene.Draw(world, Viewport, w, h, BackgroundOnly);
            if (!BackgroundOnly)
            {
                _ui.Draw(world, Viewport);
                _scene.Passes.Mark(ref _scene.Passes.Ui);
                Overlay?.Invoke(world);
            }
        }
        finally
        {
            _rendering = false;
        }
    }

    private World? _preparedWorld;
    private int _preparedLoads = -1, _preparedFrames;

    // What a scene will show is got ready on the two frames after its load (its objects are made over its first
    // frame): frames that pay for building already.
    private void Prepare(World world)
    {
        int loads = world.Scenes.LoadCount;
        if (!ReferenceEquals(world, _preparedWorld) || loads != _preparedLoads)
            (_preparedWorld, _preparedLoads, _preparedFrames) = (world, loads, 0);
        if (_preparedFrames >= 2) return;
        _preparedFrames++;
        _scene.Prepare(world);
        _ui.Prepare(world);
    }

    public void EndFrame(World world)
    {
        if (!_open) return;
        Raylib.EndDrawing();
        if (_pendingIcon is { IsCompleted: true } icon)
        {
            _pendingIcon = null;
            if (icon.IsCompletedSuccessfully) RaylibPictures.SetWindowIcon(icon.Result);
            else _log?.Warning($"the window icon could not be made: {icon.Exception?.GetBaseException().Message}");
        }
        if (FramesDrawn == 1) _log?.Info(string.Create(CultureInfo.InvariantCulture, $"first frame {StartupClock.SinceProcessStart():F0} ms after the process started"));
        _pictureInBackBuffer = false;
        double ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        LastFrameMs = ms;
        _frameTimes[_frameTimeNext] = ms;
        _frameTimeNext = (_frameTimeNext + 1) % _frameTimes.Length;
        if (_frameTimeCount < _frameTimes.Length) _frameTimeCount++;
    }

    /// <summary>Shows a vertical gradient in the whole window at once, before the first frame: the game's content
    /// takes a moment to build, and a window should not sit black meanwhile.</summary>
    public void ShowSplash(Engine.Color top, Engine.Color bottom)
    {
        if (!_open) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SceneRenderer.BarColor);
        var vp = PixelRect.Letterbox(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 9f / 16f);
        Raylib.DrawRectangleGradientV(vp.X, vp.Y, vp.Width, vp.Height, ColorUtil.ToRaylib(top), ColorUtil.ToRaylib(bottom));
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The cheapest frame this window can show: clear, swap, poll, as an empty raylib program does. The floor
    /// that whole frames are measured against, in the same window with the same settings.
    /// </summary>
    public void DrawEmptyFrame()
    {
        if (!_open) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SceneRenderer.BarColor);
        Raylib.EndDrawing();
    }

    // ---- screenshots ----

    /// <summary>The next <see cref="Draw"/> writes its picture to <paramref name="path"/> before the swap.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _pendingShots.Add(path);
    }

    public bool TrySaveScreenshot(string path, out string? error)
    {
        if (string.IsNullOrWhiteSpace(path)) { error = "no screenshot path given"; return false; }
        if (!_open) { error = "the window is closed"; return false; }
        if (_rendering) { error = "the picture is still being drawn; use RequestScreenshot"; return false; }
        if (!_pictureInBackBuffer)
        {
            if (_lastWorld is null) { error = "nothing has been drawn yet"; return false; }
            // The swapped-out back buffer is undefined: draw the last picture again, unshown.
            RenderPicture(_lastWorld);
        }
        bool ok = Capture(path, out error);
        LastScreenshot = new ScreenshotResult(path, ok, error);
        return ok;
    }

    // ".png" for raylib's encoder, null-terminated.
    private static readonly byte[] PngType = ".png\0"u8.ToArray();

    /// <summary>The picture in the back buffer as PNG, written whole or not at all (a temporary file created
    /// exclusively, never through a link, then renamed).</summary>
    private static unsafe bool Capture(string path, out string? error)
    {
        error = null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"cannot write a screenshot to '{path}': {e.Message}";
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte* png = null;
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                error = "could not read the window's pixels";
                return false;
            }
            int size = 0;
            fixed (byte* type = PngType) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0)
            {
                error = "could not encode the window's pixels as PNG";
                return false;
            }
            AtomicFile.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size), ".tmp.png");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot write a screenshot to '{path}': {e.Message}";
            return false;
        }
        finally
        {
            if (png != null) Raylib.MemFree(png);
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        if (_keepPicturesOnClose)
        {
            _ui.KeepPictures();
            _scene.KeepPictures();
        }
        _ui.Dispose();
        _scene.Dispose();
        GlfwEdges.Uninstall();
        Raylib.CloseWindow();
        _open = false;
        s_windowOpen = false;
        _lastWorld = null;
    }
}
