using System.Numerics;
using Vellora.Engine;
using Vellora.Engine.RaylibBackend;
using Rl = Raylib_cs.Raylib;

namespace Vellora.Desktop.Tests;

/// <summary>The UI toolkit in a real window: shapes, fills and text where the canvas puts them, sharp, at two window sizes.</summary>
[Collection("window")]
public sealed class UiWindowTests : IDisposable
{
    private static readonly Color Green = Color.FromBytes(40, 200, 90);
    private static readonly Color Red = Color.FromBytes(255, 47, 47);
    private static readonly Color Yellow = Color.FromBytes(255, 210, 40);
    private static readonly Color Blue = Color.FromBytes(40, 110, 240);
    private static readonly Color Dark = Color.FromBytes(30, 30, 40);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellora-ui-" + Guid.NewGuid().ToString("N"));

    public UiWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir) && Environment.GetEnvironmentVariable("VELLORA_KEEP_SHOTS") is null) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A column of elements on one canvas, by centre (canvas units, from the picture's centre).</summary>
    private sealed class Screen
    {
        public readonly RectTransform Panel, Gauge, Bar, TextBox, Play;
        public readonly Text Label;
        public int Clicks;

        public Screen(World world)
        {
            var cam = world.CreateObject("camera").AddComponent<Camera>();
            cam.BackgroundTop = cam.BackgroundBottom = Color.FromBytes(200, 200, 210);
            var canvas = Ui.CreateCanvas(world).Transform;
            var mid = new Vector2(0.5f, 0.5f);

            Panel = Ui.CreateRect(canvas, "panel", mid, new Vector2(0, 600), new Vector2(600, 300));
            Panel.AddImage(Green, cornerRadius: 80);

            Gauge = Ui.CreateRect(canvas, "gauge", mid, new Vector2(0, 250), new Vector2(240, 240));
            var g = Gauge.AddImage(Yellow);
            g.FillMethod = FillMethod.Radial360;
            g.FillAmount = 0.25f;

            Bar = Ui.CreateRect(canvas, "bar", mid, Vector2.Zero, new Vector2(800, 60));
            Bar.AddImage(Dark);
            var fill = Ui.CreateStretched(Bar.Transform, "fill").AddImage(Red);
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0.5f;

            TextBox = Ui.CreateRect(canvas, "textbox", mid, new Vector2(0, -350), new Vector2(900, 200));
            TextBox.AddImage(Dark, cornerRadius: 24);
            Label = Ui.CreateStretched(TextBox.Transform, "label").AddText("LEVEL 12 ✓ $3.50", 96, Color.White);

            Play = Ui.CreateRect(canvas, "play", mid, new Vector2(0, -700), new Vector2(400, 140));
            Play.AddImage(Blue, cornerRadius: 70);
            Play.AddButton(() => Clicks++);
            Ui.CreateStretched(Play.Transform, "caption").AddText("PLAY", 72, Color.White);
        }
    }

    private static void Frames(World world, RaylibBackend backend, int n)
    {
        for (int i = 0; i < n; i++)
        {
            backend.BeginFrame(world);
            world.BeginFrame(1f / 60f);
            world.Simulate();
            backend.Draw(world);
            world.EndFrame();
            backend.EndFrame(world);
        }
    }

    private Shot Shoot(RaylibBackend backend, string name)
    {
        string path = Path.Combine(_dir, name);
        Assert.True(backend.TrySaveScreenshot(path, out var error), error);
        return Shot.Load(path);
    }

    /// <summary>Window pixel of a canvas point given from the picture's centre.</summary>
    private static (int X, int Y) At(RaylibBackend backend, Vector2 fromCentre)
    {
        var vp = backend.Viewport;
        float s = vp.Height / 1920f;
        return ((int)MathF.Floor(vp.X + (540 + fromCentre.X) * s), (int)MathF.Floor(vp.Y + (960 - fromCentre.Y) * s));
    }

    private static bool Near(Pixel p, Color c, int tolerance = 12) =>
        Math.Abs(p.R - c.R * 255) <= tolerance && Math.Abs(p.G - c.G * 255) <= tolerance && Math.Abs(p.B - c.B * 255) <= tolerance;

    private static void AssertColour(Shot shot, (int X, int Y) at, Color expected, string what) =>
        Assert.True(Near(shot[at.X, at.Y], expected), $"{what} at {at}: {shot[at.X, at.Y]}, expected {expected.ToHex()}");

    private static void AssertNotColour(Shot shot, (int X, int Y) at, Color expected, string what) =>
        Assert.False(Near(shot[at.X, at.Y], expected, 40), $"{what} at {at}: {shot[at.X, at.Y]} should not be {expected.ToHex()}");

    /// <summary>The text's pixels inside the dark box: how many, and how many of them are fully lit (crisp glyphs have
    /// solid stems; a blurred label is mostly half-tones).</summary>
    private static (int Ink, int Solid) TextPixels(Shot shot, RaylibBackend backend)
    {
        var (l, t) = At(backend, new Vector2(-430, -270));
        var (r, b) = At(backend, new Vector2(430, -430));
        int ink = 0, solid = 0;
        for (int y = t; y < b; y++)
            for (int x = l; x < r; x++)
            {
                var p = shot[x, y];
                if (p.Sum > 3 * 80) ink++;
                if (p.R > 235 && p.G > 235 && p.B > 235) solid++;
            }
        return (ink, solid);
    }

    private static void CheckLayout(Shot shot, RaylibBackend backend, string size)
    {
        var vp = backend.Viewport;
        float s = vp.Height / 1920f;
        AssertColour(shot, At(backend, new Vector2(0, 600)), Green, $"{size}: panel centre");
        AssertColour(shot, At(backend, new Vector2(-290, 600)), Green, $"{size}: panel left edge");
        // The rounded corner leaves the bounding box's corner empty but fills in along the radius.
        AssertNotColour(shot, At(backend, new Vector2(-297, 747)), Green, $"{size}: panel corner");
        AssertColour(shot, At(backend, new Vector2(-280, 700)), Green, $"{size}: inside the corner's curve");

        // A quarter of the radial gauge: the top right quadrant only.
        AssertColour(shot, At(backend, new Vector2(50, 300)), Yellow, $"{size}: gauge top right");
        AssertNotColour(shot, At(backend, new Vector2(-50, 300)), Yellow, $"{size}: gauge top left");
        AssertNotColour(shot, At(backend, new Vector2(50, 200)), Yellow, $"{size}: gauge bottom right");

        // The bar fills to its middle.
        AssertColour(shot, At(backend, new Vector2(-380, 0)), Red, $"{size}: bar start");
        AssertColour(shot, At(backend, new Vector2(-20, 0)), Red, $"{size}: bar before half");
        AssertColour(shot, At(backend, new Vector2(20, 0)), Dark, $"{size}: bar after half");
        var (_, row) = At(backend, Vector2.Zero);
        int lastRed = -1;
        for (int x = 0; x < shot.Width; x++) if (Near(shot[x, row], Red, 30)) lastRed = x;
        Assert.InRange(lastRed, vp.X + 540 * s - 2, vp.X + 540 * s + 1);

        // Nothing of the UI in the bars beside the picture.
        for (int x = 0; x < vp.X; x += 7)
            for (int y = 0; y < shot.Height; y += 7)
                Assert.True(shot[x, y].Sum < 60, $"{size}: the bar at ({x}, {y}) is {shot[x, y]}");

        var (ink, solid) = TextPixels(shot, backend);
        float textHeight = 96 * s;
        Assert.True(ink > textHeight * textHeight * 2, $"{size}: only {ink} text pixels");
        Assert.True(solid > ink * 0.5f, $"{size}: the text is blurred: {solid} of {ink} pixels fully lit");
    }

    [WindowFact]
    public void Ui_lands_in_the_letterboxed_picture_sharp_at_every_size_and_the_pointer_clicks_what_it_points_at()
    {
        var world = new World(1, null, new Log(null, LogLevel.Warning, TextWriter.Null)) { RethrowFaults = true };
        var screen = new Screen(world);
        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false });
        Frames(world, backend, 3);
        Assert.Equal(new PixelRect(0, 0, 540, 960), backend.Viewport);
        CheckLayout(Shoot(backend, "tall.png"), backend, "540×960");

        world.Input.Autopilot = true;
        void ClickAt((int X, int Y) px)
        {
            world.Input.MoveTo(new Vector2(px.X + 0.5f, px.Y + 0.5f));
            world.Input.Press();
            Frames(world, backend, 1);
            world.Input.Release();
            Frames(world, backend, 1);
        }
        ClickAt(At(backend, new Vector2(0, -700)));
        Assert.Equal(1, screen.Clicks);

        Rl.SetWindowSize(1000, 600);
        for (int i = 0; i < 60 && backend.WindowWidth != 1000; i++) Frames(world, backend, 1);
        Frames(world, backend, 3);
        Assert.Equal(new PixelRect(331, 0, 338, 600), backend.Viewport);
        var wide = Shoot(backend, "wide.png");
        CheckLayout(wide, backend, "1000×600");

        ClickAt(At(backend, new Vector2(0, -700)));
        Assert.Equal(2, screen.Clicks);
        ClickAt(At(backend, new Vector2(0, -820))); // just below the button
        Assert.Equal(2, screen.Clicks);
        Assert.False(world.EventSystem.PressStartedOverUi);

        // Down to a tiny window, the picture and its button still meet the pointer.
        Rl.SetWindowSize(200, 200);
        for (int i = 0; i < 60 && backend.WindowWidth != 200; i++) Frames(world, backend, 1);
        Frames(world, backend, 3);
        Assert.Equal(200, backend.Viewport.Height);
        Shoot(backend, "tiny.png");
        ClickAt(At(backend, new Vector2(0, -700)));
        Assert.Equal(3, screen.Clicks);
    }

    [WindowFact]
    public void A_steady_ui_and_a_picture_first_shown_later_draw_without_allocating()
    {
        var world = new World(1, null, new Log(null, LogLevel.Warning, TextWriter.Null)) { RethrowFaults = true };
        var screen = new Screen(world);
        var field = screen.TextBox.GameObject.AddComponent<InputField>();
        field.TextComponent = screen.Label;
        field.Text = "LEVEL 12 $3.50";
        field.Select();
        // A gauge's picture that first shows in play, as the fire gauge does: its first draw uploads it, and must
        // make no garbage then.
        var px = new byte[16 * 16 * 4];
        Array.Fill(px, (byte)255);
        var gauge = Ui.CreateRect(screen.Panel.Transform, "late gauge", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        gauge.AddImage(Color.White, sprite: new Texture("gauge", 16, 16, px));
        gauge.GameObject.SetActive(false);
        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false });
        // Long enough for the JIT to have compiled the drawing code again, optimised: its tiering allocates a
        // little on the calling thread, some thirty calls after a method first runs.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        do Frames(world, backend, 30); while (warm.Elapsed < TimeSpan.FromSeconds(1.5));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(world, backend, 120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A few frames only, for the same reason: the code that draws the picture runs for the first time.
        gauge.GameObject.SetActive(true);
        before = GC.GetAllocatedBytesForCurrentThread();
        Frames(world, backend, 10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Once uploaded, a picture that can be drawn again gives its pixels up and stays on screen; one that
    /// cannot keeps them; and a window made anew draws the given-up picture again from its redraw.</summary>
    [WindowFact]
    public void A_picture_that_can_be_drawn_again_leaves_memory_once_uploaded_and_a_closing_window_can_draw_it_back()
    {
        static byte[] Square()
        {
            var px = new byte[64 * 64 * 4];
            for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (250, 120, 40, 255);
            return px;
        }
        int redraws = 0;
        var redrawable = new Texture("redrawable", 64, 64, Square(), () => { redraws++; return Square(); });
        var kept = new Texture("kept", 64, 64, Square());
        var orange = Color.FromBytes(250, 120, 40);
        for (int window = 0; window < 2; window++)
        {
            var world = new World(1, null, new Log(null, LogLevel.Warning, TextWriter.Null)) { RethrowFaults = true };
            world.CreateObject("camera").AddComponent<Camera>().BackgroundTop = Color.FromBytes(30, 30, 40);
            var canvas = Ui.CreateCanvas(world).Transform;
            var mid = new Vector2(0.5f, 0.5f);
            Ui.CreateRect(canvas, "a", mid, new Vector2(-250, 0), new Vector2(300, 300)).AddImage(Color.White, sprite: redrawable);
            Ui.CreateRect(canvas, "b", mid, new Vector2(250, 0), new Vector2(300, 300)).AddImage(Color.White, sprite: kept);
            // The first window draws its pictures back as it closes: the second's upload then draws nothing.
            using (var backend = new RaylibBackend(new RaylibOptions { FrameCap = false, Resizable = false, KeepPicturesOnClose = window == 0 }))
            {
                Frames(world, backend, 3);
                Assert.False(redrawable.HoldsPixels);
                Assert.True(kept.HoldsPixels);
                var shot = Shoot(backend, $"redrawn-{window}.png");
                AssertColour(shot, At(backend, new Vector2(-250, 0)), orange, $"window {window}: the given-up picture");
                AssertColour(shot, At(backend, new Vector2(250, 0)), orange, $"window {window}: the kept picture");
                Assert.Equal(window, redraws);
            }
            Assert.Equal(window == 0, redrawable.HoldsPixels);
            Assert.Equal(1, redraws);
        }
    }

    [WindowFact]
    public void A_mesh_in_the_ui_is_drawn_lit_inside_its_rectangle_and_in_grey_when_desaturated()
    {
        var world = new World(1, log: new Log(null, LogLevel.Warning, TextWriter.Null)) { RethrowFaults = true };
        var cam = world.CreateObject("camera").AddComponent<Camera>();
        cam.BackgroundTop = cam.BackgroundBottom = Dark;
        var canvas = Ui.CreateCanvas(world).Transform;
        var sphere = ProceduralMeshes.Sphere("ui sphere", 1f, 16, 24);
        var mid = new Vector2(0.5f, 0.5f);
        UiMesh Add(string name, float x, float saturation)
        {
            var mesh = Ui.CreateRect(canvas, name, mid, new Vector2(x, 0), new Vector2(400, 400)).GameObject.AddComponent<UiMesh>();
            mesh.Mesh = sphere;
            mesh.Color = Red;
            mesh.Saturation = saturation;
            return mesh;
        }
        Add("coloured", -250, 1f);
        Add("grey", 250, 0f);
        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false });
        Frames(world, backend, 3);
        var shot = Shoot(backend, "mesh.png");

        var centre = shot[At(backend, new Vector2(-250, 0)).X, At(backend, new Vector2(-250, 0)).Y];
        Assert.True(centre.R > centre.G + 80 && centre.R > centre.B + 80, $"the coloured sphere's centre is {centre}");
        var grey = shot[At(backend, new Vector2(250, 0)).X, At(backend, new Vector2(250, 0)).Y];
        Assert.True(Math.Abs(grey.R - grey.G) < 10 && Math.Abs(grey.G - grey.B) < 10 && grey.Sum > 3 * 50, $"the grey sphere's centre is {grey}");
        // Fitted to 0.9 of the rectangle: its corner shows the background; lit from the upper left.
        AssertColour(shot, At(backend, new Vector2(-250 - 190, 190)), Dark, "outside the sphere");
        var lit = shot[At(backend, new Vector2(-250 - 80, 80)).X, At(backend, new Vector2(-250 - 80, 80)).Y];
        var shaded = shot[At(backend, new Vector2(-250 + 80, -80)).X, At(backend, new Vector2(-250 + 80, -80)).Y];
        Assert.True(lit.Sum > shaded.Sum + 40, $"upper left {lit} should be brighter than lower right {shaded}");
    }

    /// <summary>The UI font's atlas keeps one coverage byte a texel on the GPU; drawn, it must give the very pixels
    /// raylib's own font loading (white and alpha pairs) gives, in colour over colour, at small and large sizes and
    /// between pixels where filtering blends texels.</summary>
    [WindowFact]
    public unsafe void Text_from_the_one_byte_font_atlas_draws_as_raylibs_own_font_does()
    {
        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false, Resizable = false });
        using var stream = typeof(RaylibBackend).Assembly.GetManifestResourceStream("Vellora.Fonts.DejaVuSans-Bold.ttf")!;
        var ttf = new byte[stream.Length];
        stream.ReadExactly(ttf);
        const string text = "Lj$3.5✓…";
        int[] codepoints = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var gold = new Raylib_cs.Color(250, 200, 40, 230);
        foreach (int size in new[] { 9, 31, 85 })
        {
            var face = new FontFace(ttf, size, codepoints);
            var reference = Rl.LoadFontFromMemory(".ttf", ttf, size, codepoints, codepoints.Length);
            Rl.SetTextureFilter(reference.Texture, Raylib_cs.TextureFilter.Bilinear);
            try
            {
                Rl.BeginDrawing();
                Rl.ClearBackground(new Raylib_cs.Color(30, 60, 200, 255));
                Rl.DrawTextEx(face.Font, text, new Vector2(10.4f, 20.6f), size * 1.3f, 1, gold);
                Rl.DrawTextEx(reference, text, new Vector2(10.4f, 500.6f), size * 1.3f, 1, gold);
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                var image = Rl.LoadImageFromScreen();
                Rl.EndDrawing();
                try
                {
                    var px = (byte*)image.Data;
                    int ink = 0, differ = 0;
                    for (int y = 0; y < 440; y++)
                        for (int x = 0; x < image.Width * 4; x++)
                        {
                            byte ours = px[y * image.Width * 4 + x], theirs = px[(y + 480) * image.Width * 4 + x];
                            if (ours != theirs) differ++;
                            if (x % 4 == 2 && ours < 150) ink++; // gold over blue: the blue falls where a glyph lies
                        }
                    Assert.True(ink > size * size / 2, $"{size} px: only {ink} pixels of text");
                    Assert.True(differ == 0, $"{size} px: {differ} channel values differ from raylib's own font");
                }
                finally
                {
                    Rl.UnloadImage(image);
                }
            }
            finally
            {
                face.Unload();
                Rl.UnloadFont(reference);
            }
        }
    }

    /// <summary>A white picture keeps only its alpha on the GPU; drawn shrunk (through its smaller levels), at its
    /// size and turned, tinted over colour, it must give the pixels its full RGBA upload gives.</summary>
    [WindowFact]
    public unsafe void A_white_picture_kept_as_alpha_only_draws_as_its_full_colour_upload_does()
    {
        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false, Resizable = false });
        const int size = 192;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)((x * 7 + y * 13) % 256 * ((x / 24 + y / 24) % 2)); // ramps, stripes and holes
            }
        var alphaOnly = TextureUpload.CreateMipmapped(pixels, size, size);
        var full = TextureUpload.CreateMipmapped(pixels, size, size, alphaOnlyWhenWhite: false);
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, alphaOnly.Format);
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedR8G8B8A8, full.Format);
        var tint = new Raylib_cs.Color(250, 120, 40, 220);
        try
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(30, 60, 200, 255));
            var source = new Raylib_cs.Rectangle(0, 0, size, size);
            foreach (var (texture, top) in new[] { (alphaOnly, 0f), (full, 480f) })
            {
                Rl.DrawTexturePro(texture, source, new Raylib_cs.Rectangle(10.3f, top + 10.6f, 37, 37), Vector2.Zero, 0, tint);
                Rl.DrawTexturePro(texture, source, new Raylib_cs.Rectangle(60, top + 10, size, size), Vector2.Zero, 0, tint);
                Rl.DrawTexturePro(texture, source, new Raylib_cs.Rectangle(260.5f, top + 10.5f, 200, 300), Vector2.Zero, 17, tint); // turned, within its half
            }
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            Rl.EndDrawing();
            try
            {
                var px = (byte*)image.Data;
                int row = image.Width * 4, differ = 0, drawn = 0, worst = 0;
                for (int y = 0; y < 470; y++)
                    for (int x = 0; x < row; x++)
                    {
                        byte ours = px[y * row + x], theirs = px[(y + 480) * row + x];
                        if (ours != theirs) differ++;
                        worst = Math.Max(worst, Math.Abs(ours - theirs));
                        if (x % 4 == 0 && ours > 100) drawn++; // the orange tint shows over the blue
                    }
                Assert.True(drawn > 20_000, $"only {drawn} pixels of the picture");
                // Filtering between texels of a one-channel texture may round the other way: by one, now and then.
                Assert.True(worst <= 1 && differ <= row * 470 / 1000, $"{differ} channel values differ from the full colour upload, by up to {worst}");
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }
        finally
        {
            Rl.UnloadTexture(alphaOnly);
            Rl.UnloadTexture(full);
        }
    }
}
