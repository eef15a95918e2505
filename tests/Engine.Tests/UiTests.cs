/*
 * Checks the UI layer in a headless world: layout, raycasts, draw order, buttons, text, input
 * fields, sliders and the mapping between window pixels and canvas units. Typically a test builds
 * a world with one canvas, places boxes on it, feeds pointer or keyboard input to world.Input and
 * ticks the world, which lets the event system act on that input. State is read after the tick, so
 * the number of ticks before an assertion is part of what a test says. Canvas points start at the
 * bottom left of 1080×1920 units with y up, while window pixels run downwards.
 */
using System.Numerics;

namespace Vellora.Engine.Tests;

public sealed class UiTests
{
    // The headless world's picture is 540×960: half a pixel per canvas unit, no bars.
    private static (World World, Canvas Canvas) NewUi()
    {
        var world = WorldKit.NewWorld();
        var canvas = Ui.CreateCanvas(world);
        return (world, canvas);
    }

    /// <summary>
    /// Canvas points are turned into window pixels first because the input takes its pointer
    /// position in pixels. The pointer stays down after the tick, so a test can look at the held
    /// state or drag before it calls ReleaseAt.
    /// </summary>
    private static void PressAt(World world, Vector2 canvasPoint)
    {
        world.Input.MoveTo(UiScaling.CanvasToWindow(canvasPoint, world.Viewport, UiScaling.ReferenceResolution));
        world.Input.Press();
        world.Tick(1f / 60f);
    }

    private static void ReleaseAt(World world, Vector2 canvasPoint)
    {
        world.Input.MoveTo(UiScaling.CanvasToWindow(canvasPoint, world.Viewport, UiScaling.ReferenceResolution));
        world.Input.Release();
        world.Tick(1f / 60f);
    }

    private static void Tap(World world, Vector2 canvasPoint)
    {
        PressAt(world, canvasPoint);
        ReleaseAt(world, canvasPoint);
    }

    /// <summary>
    /// Anchors a box to the middle of its parent, so its position is an offset from there: on the
    /// canvas (0, -600) puts the centre at (540, 360). With raycast false the image is still drawn
    /// but lets the pointer through to what lies behind.
    /// </summary>
    private static RectTransform Box(Transform parent, string name, Vector2 at, Vector2 size, bool raycast = true)
    {
        var rt = Ui.CreateRect(parent, name, new Vector2(0.5f, 0.5f), at, size);
        rt.AddImage(Color.White).RaycastTarget = raycast;
        return rt;
    }

    private static List<UiDrawItem> Collected(World world)
    {
        var items = new List<UiDrawItem>();
        world.EventSystem.Collect(items);
        return items;
    }

    /// <summary>
    /// The pivot lands at the anchor point plus the anchored position, and the scaled size spreads
    /// from it. For the top right corner that is (1080, 1920) + (-20, -30) = (1060, 1890), less the
    /// full 200×100, giving (860, 1790). With stretched anchors sizeDelta is added to the parent's
    /// size: 1080 - 100 = 980 wide. A negative scale still gives a positive width: mirrored about x
    /// = 540, the box covers 340 to 540.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, scale, expected canvas rect
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), Vector2.One, new(440, 910, 200, 100) },
        { "top right corner, pivot in its corner", Vector2.One, Vector2.One, Vector2.One, new(-20, -30), new(200, 100), Vector2.One, new(860, 1790, 200, 100) },
        { "stretched with a margin", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-100, -200), Vector2.One, new(50, 100, 980, 1720) },
        { "top bar pushed above the picture", new(0, 1), Vector2.One, new(0.5f, 1), new(0, 150), new(0, 200), Vector2.One, new(0, 1870, 1080, 200) },
        { "bottom left pivot scales away from it", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(200, 100), new(2, 2), new(640, 1010, 400, 200) },
        { "centre pivot scales about the centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(0.5f, 0.5f), new(490, 935, 100, 50) },
        { "mirrored", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), Vector2.Zero, new(200, 100), new(-1, 1), new(340, 910, 200, 100) },
        { "scaled to nothing in x", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(0, 1), new(540, 910, 0, 100) },
        { "scaled to nothing in y", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(1, 0), new(440, 960, 200, 0) },
    };

    [Fact]
    public void A_label_set_from_characters_reads_back_as_that_text_and_a_copy_keeps_its_own()
    {
        var (world, canvas) = NewUi();
        var label = Ui.CreateStretched(canvas.Transform, "label").AddText("first", 40f, Color.White);
        label.SetChars("0:59".AsSpan());
        Assert.Equal("0:59", label.Value);
        // Reading Value twice must give the same string instance, so unchanged text is not turned
        // into a new string on each read.
        Assert.Same(label.Value, label.Value);
        label.SetChars("0:58 and longer than the buffer was".AsSpan());
        Assert.Equal("0:58 and longer than the buffer was", label.Chars.ToString());
        // The copy is taken before the source changes again. If the two shared one character
        // buffer, writing 1:00 into the source would show up in the copy.
        var copy = world.Instantiate(label.GameObject).GetComponent<Text>()!;
        label.SetChars("1:00".AsSpan());
        Assert.Equal("0:58 and longer than the buffer was", copy.Value);
        label.Value = "plain";
        Assert.Equal("plain", label.Chars.ToString());
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rectangles_follow_anchors_pivots_and_scales_and_hit_only_inside(string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 position, Vector2 sizeDelta, Vector2 scale, Rect expected)
    {
        var (world, canvas) = NewUi();
        var rt = Ui.CreateRect(canvas.Transform, name, anchorMin, anchorMax, position, sizeDelta, pivot);
        rt.Scale = scale;
        rt.AddImage(Color.White);

        var r = rt.GetCanvasRect();
        Assert.Equal(expected.X, r.X, 3);
        Assert.Equal(expected.Y, r.Y, 3);
        Assert.Equal(expected.Width, r.Width, 3);
        Assert.Equal(expected.Height, r.Height, 3);

        var hits = new List<GameObject>();
        // The points lie at the centre and half a unit inside or outside the edges. The bar pushed
        // above the picture must be hit at its centre, y 1970, although the canvas ends at 1920:
        // hit testing does not stop at the canvas edge.
        foreach (var (point, inside) in new[]
                 {
                     (expected.Center, true),
                     (expected.Min + new Vector2(0.5f), true),
                     (expected.Max - new Vector2(0.5f), true),
                     (expected.Min - new Vector2(0.5f), false),
                     (new Vector2(expected.XMax + 0.5f, expected.Center.Y), false),
                     (new Vector2(expected.Center.X, expected.YMax + 0.5f), false),
                 })
        {
            hits.Clear();
            world.EventSystem.RaycastAll(point, hits);
            // A rectangle scaled to nothing has no inside, so for those rows even the centre must
            // miss.
            bool expectHit = inside && expected.Width > 0 && expected.Height > 0;
            Assert.True(expectHit == hits.Contains(rt.GameObject), $"{name}: point {point} should {(expectHit ? "" : "not ")}hit");
        }
    }

    [Fact]
    public void A_child_sits_in_its_scaled_parent_and_takes_its_scale()
    {
        var (world, canvas) = NewUi();
        var parent = Ui.CreateRect(canvas.Transform, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        parent.Scale = new Vector2(0.5f, 0.5f);
        var child = Ui.CreateRect(parent.Transform, "corner", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(100, 100), new Vector2(0, 1));
        child.AddImage(Color.White);

        // The parent's 400 units shrink to 200 and cover (440, 860) to (640, 1060). The child
        // hangs from the top left corner, (440, 1060), and its 100 units become 50, so its bottom
        // edge is at 1010.
        Assert.Equal(new Rect(440, 1010, 50, 50), child.GetCanvasRect());
        // Rect is the local rectangle around the pivot and ignores the scale, hence the full 400
        // units.
        Assert.Equal(new Rect(-200, -200, 400, 400), parent.Rect);
        var hits = new List<GameObject>();
        world.EventSystem.RaycastAll(new Vector2(460, 1030), hits);
        Assert.Equal([child.GameObject], hits);

        parent.Scale = new Vector2(0, 1);
        hits.Clear();
        world.EventSystem.RaycastAll(new Vector2(440, 1030), hits);
        Assert.Empty(hits);
    }

    /// <summary>
    /// Canvas sort order decides first, then the hierarchy within a canvas, where a child lies
    /// above its parent.
    /// </summary>
    [Fact]
    public void Raycasts_list_the_topmost_first_and_skip_what_does_not_catch_the_pointer()
    {
        var (world, low) = NewUi();
        var high = Ui.CreateCanvas(world, "Overlay", sortOrder: 5);
        var back = Box(low.Transform, "back", Vector2.Zero, new Vector2(600, 600));
        var front = Box(back.Transform, "front", Vector2.Zero, new Vector2(300, 300));
        // This box lies on top of front, yet must stay out of the hits because its image is no
        // raycast target. The draw list does contain it.
        var label = Box(front.Transform, "label", Vector2.Zero, new Vector2(300, 300), raycast: false);
        var hidden = Box(front.Transform, "hidden", Vector2.Zero, new Vector2(300, 300));
        hidden.GameObject.SetActive(false);
        var popup = Box(high.Transform, "popup", Vector2.Zero, new Vector2(100, 100));
        // Created later but sorted below: the overlay canvas still wins.
        var under = Ui.CreateCanvas(world, "Under", sortOrder: -1);
        var floor = Box(under.Transform, "floor", Vector2.Zero, new Vector2(1000, 1000));

        var hits = new List<GameObject>();
        world.EventSystem.RaycastAll(new Vector2(540, 960), hits);
        Assert.Equal(["popup", "front", "back", "floor"], hits.Select(h => h.Name));

        hits.Clear();
        // At x 740 only back (240 to 840) and floor (40 to 1040) are wide enough; front ends at
        // 690 and popup at 590.
        world.EventSystem.RaycastAll(new Vector2(540 + 200, 960), hits);
        Assert.Equal(["back", "floor"], hits.Select(h => h.Name));

        // Draw order is the reverse: lowest canvas first, parents before children.
        Assert.Equal(["floor", "back", "front", "label", "popup"], Collected(world).Select(i => i.Graphic!.Name));
        _ = label;
        _ = popup;
        _ = floor;
    }

    /// <summary>
    /// PressedOverUi holds for the one frame in which the press arrives, while PressStartedOverUi
    /// holds for the whole press, including the frame of the release, and clears on the tick after.
    /// </summary>
    [Fact]
    public void A_press_on_the_ui_is_told_apart_from_a_press_on_the_empty_screen()
    {
        var (world, canvas) = NewUi();
        var button = Box(canvas.Transform, "play", new Vector2(0, -600), new Vector2(400, 160)).AddButton();
        Box(canvas.Transform, "title", new Vector2(0, 600), new Vector2(800, 200));
        var events = world.EventSystem;

        PressAt(world, new Vector2(540, 360));
        Assert.True(events.PressedOverUi);
        Assert.True(events.PressStartedOverUi);
        Assert.Same(button.GameObject, events.CurrentSelectedGameObject);
        world.Tick(1f / 60f);
        Assert.False(events.PressedOverUi);
        Assert.True(events.PressStartedOverUi); // still the same press
        ReleaseAt(world, new Vector2(540, 360));
        Assert.True(events.PressStartedOverUi);
        world.Tick(1f / 60f);
        Assert.False(events.PressStartedOverUi);

        // A press on a picture that is no control is over the UI but selects nothing.
        PressAt(world, new Vector2(540, 1560));
        Assert.True(events.PressStartedOverUi);
        Assert.Null(events.CurrentSelectedGameObject);
        ReleaseAt(world, new Vector2(540, 1560));

        // The middle of the canvas lies between the play button, which ends at y 440, and the
        // title, which starts at 1460, so nothing catches this press.
        PressAt(world, new Vector2(540, 960));
        Assert.False(events.PressedOverUi);
        Assert.False(events.PressStartedOverUi);
        Assert.False(events.IsPointerOverUi);
        Assert.Null(events.CurrentSelectedGameObject);
    }

    /// <summary>
    /// A click needs the press and the release on the same button. Sliding off drops the pressed
    /// state, and turning Interactable off blocks click and selection alike.
    /// </summary>
    [Fact]
    public void Buttons_click_on_press_and_release_over_them_only_while_interactable()
    {
        var (world, canvas) = NewUi();
        var a = Box(canvas.Transform, "a", new Vector2(-300, 0), new Vector2(200, 200));
        var b = Box(canvas.Transform, "b", new Vector2(300, 0), new Vector2(200, 200));
        var log = new List<string>();
        var button = a.AddButton(() => log.Add("first"));
        // Kept in a variable because RemoveListener further down has to be given the same
        // delegate; a second lambda with the same body is not sure to be equal to it.
        Action second = () => log.Add("second");
        button.OnClick.AddListener(second);
        b.AddButton(() => log.Add("b"));
        var atA = new Vector2(240, 960);
        var atB = new Vector2(840, 960);

        Tap(world, atA);
        Assert.Equal(["first", "second"], log);

        // Pressed look while held over it, gone when the pointer slides off.
        PressAt(world, atA);
        Assert.True(button.IsPressed);
        Assert.True(Collected(world).Single(i => i.Graphic?.Name == "a").Tint.R < 1f);
        world.Input.MoveTo(UiScaling.CanvasToWindow(atB, world.Viewport, UiScaling.ReferenceResolution));
        world.Tick(1f / 60f);
        Assert.False(button.IsPressed);
        ReleaseAt(world, atB); // released over another button: neither clicks
        Assert.Equal(["first", "second"], log);

        log.Clear();
        button.OnClick.RemoveListener(second);
        button.Interactable = false;
        Tap(world, atA);
        Assert.Empty(log);
        Assert.Null(world.EventSystem.CurrentSelectedGameObject);
        Assert.True(Collected(world).Single(i => i.Graphic?.Name == "a").Tint.A < 1f, "a disabled button is dimmed");

        button.Interactable = true;
        Tap(world, atA);
        Assert.Equal(["first"], log);
    }

    /// <summary>
    /// Instantiating a button copies the listeners it has at that moment into a list of its own, so
    /// one tap runs the carried-over listener and the copy's new one, while the template still
    /// counts 1.
    /// </summary>
    [Fact]
    public void A_copied_button_has_listeners_of_its_own()
    {
        var (world, canvas) = NewUi();
        var template = new GameObject("template");
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        template.AddComponent<Image>();
        int original = 0, copied = 0;
        template.AddComponent<Button>().OnClick.AddListener(() => original++);

        var copy = world.Instantiate(template, parent: canvas.Transform);
        copy.GetComponent<Button>()!.OnClick.AddListener(() => copied++);
        Tap(world, new Vector2(540, 960));

        Assert.Equal((1, 1), (original, copied));
        Assert.Equal(1, template.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void An_input_field_is_selected_by_a_press_takes_typing_within_its_limit_and_ends_its_edit_on_a_press_elsewhere()
    {
        var (world, canvas) = NewUi();
        var rect = Box(canvas.Transform, "phone", new Vector2(0, 200), new Vector2(800, 120));
        var field = rect.GameObject.AddComponent<InputField>();
        var textRect = Ui.CreateStretched(rect.Transform, "text", 10);
        // The field writes what it holds into TextComponent and enables the placeholder while it
        // is empty, so both are assigned before any input comes.
        field.TextComponent = textRect.AddText("", 50, Color.Black);
        var placeholder = Ui.CreateStretched(rect.Transform, "hint", 10).AddText("Phone number", 50, Color.Black);
        field.Placeholder = placeholder;
        field.ContentType = ContentType.PhoneNumber;
        field.CharacterLimit = 8;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        var events = world.EventSystem;

        world.Input.Type("12"); // typed while nothing is selected: lost
        world.Tick(1f / 60f);
        Assert.Equal("", field.Text);

        Tap(world, new Vector2(540, 1160));
        Assert.True(field.IsFocused);
        Assert.True(events.WantsTextInput);
        Assert.True(field.CaretVisible);
        Assert.Contains(Collected(world), i => i.Caret == field);

        // The letter is refused by the phone number type. The accepted characters 1, 2, 3, +,
        // space, 4, 5, 6 fill the limit of 8, so 7 and 8 are dropped.
        world.Input.Type("12a3+ 45678");
        world.Tick(1f / 60f);
        Assert.Equal("123+ 456", field.Text);
        Assert.Equal("123+ 456", field.TextComponent.Value);
        Assert.False(placeholder.Enabled);
        // One change is reported for each accepted character, even though all of them came in a
        // single frame; refused ones report nothing.
        Assert.Equal(["1", "12", "123", "123+", "123+ ", "123+ 4", "123+ 45", "123+ 456"], changes);

        // Keys queued in one frame are applied in the order they came: 123+ 456 loses 6 and 5 and
        // then gains 9.
        world.Input.Backspace();
        world.Input.Backspace();
        world.Input.Type("9");
        world.Tick(1f / 60f);
        Assert.Equal("123+ 49", field.Text);

        Tap(world, new Vector2(540, 300)); // empty screen
        Assert.False(field.IsFocused);
        Assert.Null(events.CurrentSelectedGameObject);
        Assert.Equal(["123+ 49"], ends);
        Assert.DoesNotContain(Collected(world), i => i.Caret != null);

        // Enter ends the edit too; characters after it in the same frame are not taken.
        Tap(world, new Vector2(540, 1160));
        // Seven backspaces empty 123+ 49 exactly, so the placeholder must come back.
        for (int i = 0; i < 7; i++) world.Input.Backspace();
        world.Input.Submit();
        world.Input.Type("5");
        world.Tick(1f / 60f);
        Assert.Equal("", field.Text);
        Assert.True(placeholder.Enabled);
        Assert.False(field.IsFocused);
        Assert.Equal(["123+ 49", ""], ends);
    }

    [Fact]
    public void The_caret_blinks_and_lights_up_again_when_typing()
    {
        var (world, canvas) = NewUi();
        var field = Box(canvas.Transform, "name", Vector2.Zero, new Vector2(800, 120)).GameObject.AddComponent<InputField>();
        field.Select();
        var seen = new List<bool>();
        for (int i = 0; i < 90; i++)
        {
            world.Tick(1f / 60f);
            seen.Add(field.CaretVisible);
        }
        Assert.Contains(false, seen);
        // Searching from the first dark frame on proves that the caret lit up again, not merely
        // that it was lit at the start.
        Assert.Contains(true, seen.Skip(seen.IndexOf(false)));
        while (field.CaretVisible) world.Tick(1f / 60f);
        world.Input.Type("x");
        world.Tick(1f / 60f);
        Assert.True(field.CaretVisible);
    }

    [Fact]
    public void A_slider_keeps_its_value_in_range_shows_it_and_follows_a_drag()
    {
        var (world, canvas) = NewUi();
        var track = Box(canvas.Transform, "track", Vector2.Zero, new Vector2(1000, 60));
        var slider = track.GameObject.AddComponent<Slider>();
        var fill = Ui.CreateStretched(track.Transform, "fill");
        fill.AddImage(Color.Black);
        slider.FillRect = fill;
        slider.MaxValue = 4;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // 2.4 rounds to 2, and 2 of 4 is a fraction of 0.5. The track runs from x 40 to 1040, so
        // the fill covers 40 to 540.
        slider.Value = 2.4f;
        Assert.Equal(2f, slider.Value);
        Assert.Equal(0.5f, fill.AnchorMax.X, 4);
        Assert.Equal(new Rect(40, 930, 500, 60), fill.GetCanvasRect());
        slider.Value = 9;
        Assert.Equal(4f, slider.Value);
        // Leaves no entry among the reported values, which is why the expected list goes from 4
        // straight to 3.
        slider.SetValueWithoutNotify(1);

        // 0.76 × 4 = 3.04, which rounds to 3. The press alone sets the value, without any
        // movement.
        PressAt(world, new Vector2(40 + 760, 960)); // 76% along
        Assert.Equal(3f, slider.Value);
        // Still held, the pointer goes far to the left of the track; the slider keeps following it
        // and stops at its minimum.
        world.Input.MoveTo(UiScaling.CanvasToWindow(new Vector2(-500, 960), world.Viewport, UiScaling.ReferenceResolution));
        world.Tick(1f / 60f);
        Assert.Equal(0f, slider.Value);
        Assert.Equal([2f, 4f, 3f, 0f], values);
    }

    /// <summary>
    /// NaN has a row of its own because Math.Clamp hands NaN back unchanged; here it must end as 0.
    /// Infinity is clamped like any number above 1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void The_fill_amount_stays_between_empty_and_full(float set, float expected)
    {
        var image = new GameObject("bar").AddComponent<Image>();
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// The first group has a scale of 360 / 1080 = 1/3, so pixel x 100 maps to (100 - 220) × 3 =
    /// -360: points in the bars give coordinates outside the canvas and are not clamped. Pixel y
    /// runs downwards, so the picture's lowest edge, 640, becomes 0. The second group is at half
    /// scale.
    /// </summary>
    public static TheoryData<Rect, Vector2, Vector2> Mappings => new()
    {
        // 800×640 window: bars left and right, a third of a pixel per unit.
        { new Rect(220, 0, 360, 640), new(220, 640), new(0, 0) },
        { new Rect(220, 0, 360, 640), new(400, 320), new(540, 960) },
        { new Rect(220, 0, 360, 640), new(580, 0), new(1080, 1920) },
        { new Rect(220, 0, 360, 640), new(100, 320), new(-360, 960) },
        // 540×1200 window: bars above and below.
        { new Rect(0, 120, 540, 960), new(270, 600), new(540, 960) },
        { new Rect(0, 120, 540, 960), new(0, 1080), new(0, 0) },
        { new Rect(0, 120, 540, 960), new(540, 120), new(1080, 1920) },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Window_pixels_map_to_ui_units_through_the_letterboxed_picture(Rect viewport, Vector2 pixel, Vector2 ui)
    {
        var (world, canvas) = NewUi();
        world.Viewport = viewport;
        world.Input.MoveTo(pixel);
        world.Tick(1f / 60f);

        Assert.Equal(ui.X, world.Input.Position.X, 3);
        Assert.Equal(ui.Y, world.Input.Position.Y, 3);
        Assert.Equal(ui.X, canvas.ScreenToCanvas(pixel).X, 3);
        Assert.Equal(ui.Y, canvas.ScreenToCanvas(pixel).Y, 3);
        Assert.Equal(1080f, canvas.Size.X, 3);
        Assert.Equal(1920f, canvas.Size.Y, 3);
        var back = canvas.CanvasToScreen(ui);
        Assert.Equal(pixel.X, back.X, 3);
        Assert.Equal(pixel.Y, back.Y, 3);
    }

    /// <summary>
    /// Setting the window size must recompute the picture: 600 / 1920 = 0.3125, 1080 × 0.3125 =
    /// 337.5, rounded to 338, and (1000 - 338) / 2 = 331 on the left.
    /// </summary>
    [Fact]
    public void In_a_wide_window_a_press_hits_the_button_it_points_at_and_misses_in_the_bars()
    {
        var (world, canvas) = NewUi();
        world.ScreenSize = new Vector2(1000, 600);
        Assert.Equal(new Rect(331, 0, 338, 600), world.Viewport);
        int clicks = 0;
        // A button in the picture's bottom left corner, 200 units square.
        var corner = Box(canvas.Transform, "corner", Vector2.Zero, new Vector2(200, 200));
        // Box anchors to the centre, so the anchors and the pivot are moved to the corner
        // afterwards. With the position still zero the button covers 0 to 200 on both axes.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.Zero;
        corner.AddButton(() => clicks++);

        float s = 600f / 1920f;
        var inside = new Vector2(331 + 100 * s, 600 - 100 * s);
        world.Input.MoveTo(inside);
        // Press and release are queued before one tick, unlike in Tap, and must still make a full
        // click within two ticks.
        world.Input.Press();
        world.Input.Release();
        world.Tick(1f / 60f);
        world.Tick(1f / 60f);
        Assert.Equal(1, clicks);

        world.Input.MoveTo(new Vector2(320, 595)); // in the left bar, next to the button
        world.Input.Press();
        world.Input.Release();
        world.Tick(1f / 60f);
        world.Tick(1f / 60f);
        Assert.Equal(1, clicks);
        Assert.False(world.EventSystem.PressedOverUi);
    }

    /// <summary>
    /// Guards the rule that UI in use puts nothing on the managed heap, neither with a blinking
    /// caret nor during a slider drag. The counter covers the current thread alone.
    /// </summary>
    [Fact]
    public void Steady_ui_frames_allocate_nothing()
    {
        var (world, canvas) = NewUi();
        var field = Box(canvas.Transform, "field", new Vector2(0, 300), new Vector2(600, 100)).GameObject.AddComponent<InputField>();
        Box(canvas.Transform, "button", Vector2.Zero, new Vector2(300, 100)).AddButton(() => { });
        var slider = Box(canvas.Transform, "slider", new Vector2(0, -300), new Vector2(600, 40)).GameObject.AddComponent<Slider>();
        slider.FillRect = Ui.CreateStretched(slider.Transform, "fill");

        // A selected field with its blinking caret, then a slider held and dragged.
        Tap(world, new Vector2(540, 1260));
        Assert.True(field.IsFocused);
        // What the UI allocates once, while its lists grow, falls before the first reading and
        // does not count.
        world.Run(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        PressAt(world, new Vector2(540, 660));
        world.Run(30);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // These are window pixels, moving from 100 to 457. At y 480 the pointer is above the
            // slider, which is at 630, so the drag has to go on outside the track.
            world.Input.MoveTo(new Vector2(100 + i * 3, 480));
            world.Tick(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the drag really moved the value, so the zero above was not measured on an
        // idle UI.
        Assert.True(slider.Value > 0.5f);
    }
}
