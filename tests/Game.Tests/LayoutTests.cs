/*
 * Builds a World for each screen recipe, ticks it until the screen has settled, then measures what
 * its canvases hold and gathers layout faults as text. A Game does the set-up: it installs the
 * game, seeds the preferences, loads a scene and waits for the banner, after which the recipe acts
 * through Instance properties, so the Game must exist before they are read. Inspect is the judge:
 * Walk collects visible graphics and usable controls, raycasts decide which controls a tap
 * reaches, and the rectangle helpers test overlap, containment and text fit. Two further tests
 * check the strip kept free for the banner and the taps a full-window ad ignores.
 */
using System.Globalization;
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Game.Tests;

/// <summary>
/// Every screen and panel, opened at three window sizes with the banner up, looked over the way a player would:
/// no two controls a tap can reach overlap (the banner included), no control is hidden under something that is
/// not a panel's shade, nothing sticks out of its card or the window, and every text fits its rectangle at the
/// pixel size the window draws it.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// One frame at 60 frames a second; waits given in seconds are turned into whole frames of this
    /// length.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The three sizes share the ratio 9:16, so they differ in scale and not in shape: what changes
    /// is the pixel rounding and font size that Clipped works with.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 360, 640 }, { 1080, 1920 } };

    private sealed class Game
    {
        public readonly World World;

        /// <summary>
        /// Preferences are written before the scene is loaded, so the scene already finds the saved
        /// level and the money when it starts. For all but the loading scene it returns with the
        /// banner up.
        /// </summary>
        public Game(string scene, int width, int height, int savedLevel = 3)
        {
            // The ad manager's lines are debug lines: the counter hears them all.
            World = new World(5, null, new Log(null, LogLevel.Debug, Lines)) { RethrowFaults = true };
            // Set before anything is installed or loaded, so the interface is built for the tested
            // window from its first frame.
            World.ScreenSize = new Vector2(width, height);
            var settings = GameSettings.LoadDefault().WithFillRate(1f);
            VelloraGame.Install(World, new GameOptions { Levels = LevelTable.LoadDefault(), Settings = settings });
            World.Prefs.SetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, savedLevel);
            World.Prefs.SetFloat(Wallet.MoneyKey, 12.5f);
            World.Scenes.LoadNow(scene);
            // The loading scene is looked at without a banner, so it leaves before the longer wait
            // and the assertion below.
            if (scene == LoadingScene.Name)
            {
                Step(0.3f); // the loading screen is gone before the first banner comes
                return;
            }
            Step(2.2f);
            Assert.True(Network.BannerOnScreen != null, "the banner is up for the layout checks");
        }

        public AdNetwork Network => AdNetwork.Find(World)!;
        /// <summary>
        /// Field initialisers run before the constructor body, so the log built there already gets
        /// this counter although it is declared further down.
        /// </summary>
        public readonly LineCounter Lines = new();

        public void Step(float seconds)
        {
            // Rounds up, so a wait is not cut short: 0.02 s is 1.2 frames and takes 2.
            for (int i = 0, n = (int)MathF.Ceiling(seconds / Dt); i < n; i++) World.Tick(Dt);
        }

        public void Click(Component c) => ScreenKit.Tap(World, c, Dt);
    }

    /// <summary>
    /// Read afresh on each use, because each recipe builds a new world and a reference kept from an
    /// earlier one would lead to the wrong view manager.
    /// </summary>
    private static ViewManager Vm => ViewManager.Instance!;

    private sealed class LineCounter : TextWriter
    {
        private readonly List<string> _lines = new();
        /// <summary>
        /// TextWriter leaves this abstract, so it must be given; lines are kept as strings and
        /// nothing is encoded.
        /// </summary>
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value) => _lines.Add(value ?? "");
        /// <summary>
        /// Matches the end of a line, so whatever the log puts in front of the message does not
        /// matter.
        /// </summary>
        public int Count(string ending) => _lines.Count(l => l.EndsWith(ending, StringComparison.Ordinal));
    }

    /// <summary>Each screen: how to open it, and its name in a failure.</summary>
    private static IEnumerable<(string Name, Func<int, int, Game> Open)> Screens()
    {
        // Yields a function and not a finished Game, so a world is built when the test asks for
        // it, at the size it passes, and is inspected before the next one takes over the shared
        // instances.
        yield return ("loading", (w, h) =>
        {
            var g = new Game(LoadingScene.Name, w, h);
            return g;
        }
        );
        yield return ("home", (w, h) => new Game(HomeScene.Name, w, h));
        yield return ("home, chest waiting", (w, h) =>
        {
            var g = new Game(HomeScene.Name, w, h);
            // Both preferences are written while the home screen is already running, so the half
            // second of ticks that follows is what gives the screen time to react to them.
            g.World.Prefs.SetString(ViewManager.LastRewardDateKey, ViewManager.EncodeRewardDate(DateTime.Now));
            g.World.Prefs.SetInt(ViewManager.RewardAvailableKey, 1);
            g.Step(0.5f);
            return g;
        }
        );
        yield return ("home, settings open", (w, h) =>
        {
            var g = new Game(HomeScene.Name, w, h);
            g.Click(Vm.HomeViewController!.settingButtonViewTrans!);
            g.Step(1.2f);
            return g;
        }
        );
        yield return ("skin shop", (w, h) =>
        {
            var g = new Game(HomeScene.Name, w, h);
            // Found by child name and opened directly, so the recipe does not depend on a menu
            // button; renaming the object would break it here with a null.
            Vm.Transform.Find("ShopPanel")!.GameObject.GetComponent<ShopPanel>()!.Open();
            g.Step(0.3f);
            return g;
        }
        );
        yield return ("skin shop, locked skin tapped", (w, h) =>
        {
            var g = new Game(HomeScene.Name, w, h);
            var shop = Vm.Transform.Find("ShopPanel")!.GameObject.GetComponent<ShopPanel>()!;
            shop.Open();
            g.Step(0.1f);
            // The recipe counts on the last item being locked under the preferences the
            // constructor seeds. The panel gets 0.1 s to appear first, since a tap needs something
            // on screen to hit.
            g.Click(shop.items[^1]);
            g.Step(0.1f);
            return g;
        }
        );
        yield return ("payment panel", (w, h) =>
        {
            var g = new Game(HomeScene.Name, w, h);
            var money = Vm.Transform.Find("PaymentPanel")!.GameObject.GetComponent<MoneyManager>()!;
            RewardsLayout.OpenPaymentPanel(money);
            g.Step(0.2f);
            // Puts the confirmation text in by hand, so the panel is measured with its message
            // showing and not just as it opens.
            money.message!.Value = MoneyManager.SentMessage;
            g.Step(0.1f);
            return g;
        }
        );
        yield return ("share panel", (w, h) =>
        {
            var g = new Game(HomeScene.Name, w, h);
            g.World.FindObjectOfType<SharePanel>()!.Open();
            g.Step(0.2f);
            return g;
        }
        );
        yield return ("playing", (w, h) => new Game(IngameScene.Name, w, h));
        yield return ("revive offer", (w, h) =>
        {
            var g = new Game(IngameScene.Name, w, h);
            // Switches the player's own updates off first, so play cannot go on and change the
            // state while the offer comes in.
            PlayerController.Instance!.Enabled = false;
            IngameManager.Instance!.Revive();
            g.Step(1.8f);
            return g;
        }
        );
        yield return ("level completed, rating prompt", (w, h) =>
        {
            // Level 4 in place of the default 3 is what brings the interstitial here; it has to be
            // closed before the rating prompt can be inspected.
            var g = new Game(IngameScene.Name, w, h, savedLevel: 4);
            PlayerController.Instance!.Enabled = false;
            IngameManager.Instance!.CompletedLevel();
            g.Step(1.0f);
            // The fifth level's interstitial first; the player closes it once it lets them.
            g.Step(1.1f);
            g.Network.AskClose();
            g.Step(1.0f);
            return g;
        }
        );
        yield return ("level failed", (w, h) =>
        {
            var g = new Game(IngameScene.Name, w, h);
            PlayerController.Instance!.Enabled = false;
            IngameManager.Instance!.GameOver();
            g.Step(1.6f);
            return g;
        }
        );
        yield return ("interstitial", (w, h) =>
        {
            var g = new Game(HomeScene.Name, w, h);
            FacebookAdsManager.Find(g.World)!.ShowInterstitial();
            g.Step(1.2f);
            return g;
        }
        );
        yield return ("rewarded video", (w, h) =>
        {
            var g = new Game(HomeScene.Name, w, h);
            FacebookAdsManager.Find(g.World)!.ShowRewardedVideo();
            g.Step(5.2f);
            return g;
        }
        );
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_screen_and_panel_is_laid_out_cleanly(int width, int height)
    {
        // Faults of all screens are gathered before the assertion, so one bad screen does not hide
        // the rest. An exception while opening a screen still ends the run.
        var faults = new List<string>();
        foreach (var (name, open) in Screens())
        {
            var g = open(width, height);
            foreach (var fault in Inspect(g.World)) faults.Add($"{name}: {fault}");
        }
        Assert.True(faults.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_scene_and_every_panel_stop_above_the_banner_and_a_full_window_ad_covers_the_banner()
    {
        var g = new Game(IngameScene.Name, 540, 960);
        var banner = g.Network.overlay!.BannerRect.GetCanvasRect();
        var camera = g.World.Renderables.MainCamera!;
        // The camera holds the strip as a share of the height, the canvases in canvas units: a
        // banner 100 units high on a reference height of 1000 would be 0.1 for the camera and 100
        // for a canvas.
        Assert.Equal(banner.Height / UiScaling.ReferenceResolution.Y, camera.ReservedBottom, 4);
        // The ad canvas is left out because it carries the banner itself and must reach down into
        // the strip.
        foreach (var canvas in g.World.EventSystem.Canvases)
            if (canvas.GameObject.Name != AdNetwork.ObjectName) Assert.Equal(banner.Height, canvas.ReservedBottom);
        // Canvas Y grows upwards, so the bottom edge of the play view has to meet the top edge of
        // the banner.
        Assert.Equal(banner.YMax, Vm.IngameViewController!.GetComponent<RectTransform>()!.GetCanvasRect().Y, 2);

        FacebookAdsManager.Find(g.World)!.ShowInterstitial();
        g.Step(0.1f);
        var hits = new List<GameObject>();
        g.World.EventSystem.RaycastAll(banner.Center, hits);
        // Hits come topmost first, so the first one at the banner's centre tells which object a
        // tap there would go to.
        Assert.Equal("FullWindowAd", hits[0].Name);
    }

    [Fact]
    public void Taps_in_a_full_window_ads_first_half_second_are_not_ad_clicks()
    {
        var g = new Game(IngameScene.Name, 540, 960);
        var ads = FacebookAdsManager.Find(g.World)!;
        int Clicks() => g.Lines.Count("Interstitial ad clicked.");
        ads.ShowInterstitial();
        var full = g.Network.overlay!.FullWindowRect;
        g.Step(0.2f);
        g.Click(full);
        g.Step(0.1f);
        Assert.Equal(0, Clicks());
        g.Step(0.3f);
        // By now at least 0.6 s have been ticked since the ad was asked for, past the half second
        // in which taps are dropped.
        g.Click(full);
        g.Step(0.5f);
        g.Network.AskClose(); // clicks are told once the ad is gone
        g.Step(0.1f);
        // Two taps were made and one must be told: a count of 2 would mean that the early tap was
        // kept as well.
        Assert.Equal(1, Clicks());
    }

    // ---- the checks ----

    private static IEnumerable<string> Inspect(World world)
    {
        // All rectangles below are in canvas units, the same as GetCanvasRect gives, so the window
        // is converted to them too; only Clipped goes back to pixels.
        var canvasSize = UiScaling.CanvasSize(world.Viewport, UiScaling.ReferenceResolution);
        var window = new Rect(0, 0, canvasSize.X, canvasSize.Y);
        var graphics = new List<Graphic>();
        var controls = new List<Selectable>();
        foreach (var canvas in world.EventSystem.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            Walk(canvas.GameObject, graphics, controls);
        }

        // Controls a tap can reach: the topmost hit at their centre is theirs, or a full-window shade of a panel
        // over them (then they are behind the panel, which is right).
        var reachable = new List<(Selectable Control, Rect Rect)>();
        var hits = new List<GameObject>();
        foreach (var c in controls)
        {
            var rect = c.GetComponent<RectTransform>()!.GetCanvasRect();
            if (!Overlaps(rect, window)) continue; // parked off screen
            hits.Clear();
            world.EventSystem.RaycastAll(rect.Center, hits);
            // From the top down: the control itself, or a panel's shade (it is behind the panel, which is right),
            // or something else in between, which covers it.
            GameObject? cover = null;
            // Traced by hits from the top: [control] is reachable; [shade, control] is neither
            // reachable nor a fault; [label, control] reports the label as cover; [label, shade,
            // control] clears the cover again, because the label belongs to the panel in front. A
            // control that is not hit at all counts as covered by the topmost hit, unless a shade
            // comes up.
            foreach (var hit in hits)
            {
                if (IsWithin(hit, c.GameObject))
                {
                    if (cover is null) reachable.Add((c, rect));
                    break;
                }
                // Asked after the test for the control itself, so a control that fills the window
                // counts as reachable and not as its own shade.
                if (IsShade(hit, window)) { cover = null; break; }
                cover ??= hit;
            }
            if (cover != null) yield return $"{Path(c.GameObject)} is covered by {Path(cover)}";
        }
        for (int i = 0; i < reachable.Count; i++)
            for (int j = i + 1; j < reachable.Count; j++)
            {
                var (a, ra) = reachable[i];
                var (b, rb) = reachable[j];
                // A control nested in another shares its area by design, so such pairs are passed
                // over.
                if (IsWithin(a.GameObject, b.GameObject) || IsWithin(b.GameObject, a.GameObject)) continue;
                // Allows one square unit for rounding where neighbours touch: 0.01 by 80 gives 0.8
                // and passes, 0.02 by 80 gives 1.6 and is reported.
                if (Intersection(ra, rb) > 1f) yield return $"{Path(a.GameObject)} overlaps {Path(b.GameObject)}";
            }

        foreach (var g in graphics)
        {
            var rect = g.RectTransform!.GetCanvasRect();
            // Collapsed graphics and those parked wholly outside the window cannot be seen, so
            // they are not judged.
            if (rect.Width < 0.5f || rect.Height < 0.5f || !Overlaps(rect, window)) continue;
            // A backdrop over the whole picture may reach past it (into a strip the canvas keeps free, say).
            bool backdrop = rect.Width >= window.Width - 1f && rect.Height >= window.Height * 0.8f && g is Image;
            if (!backdrop && !Inside(rect, window)) yield return $"{Path(g.GameObject)} leaves the window ({Show(rect)})";
            // Separate from the window test, and backdrops are not excused here: a graphic may lie
            // inside the window and still stick out of its card.
            if (CardOf(g) is { } card && !Inside(rect, card.RectTransform!.GetCanvasRect()))
                yield return $"{Path(g.GameObject)} leaves its card {Path(card.GameObject)}";
            if (g is Text { Value.Length: > 0 } text && Clipped(world, text, rect) is { } why)
                yield return $"{Path(g.GameObject)} \"{text.Value}\" is clipped: {why}";
        }
    }

    /// <summary>
    /// Collects depth first. It does not test the object it is given, so the caller has to pass an
    /// active one; children are filtered before the call.
    /// </summary>
    private static void Walk(GameObject go, List<Graphic> graphics, List<Selectable> controls)
    {
        foreach (var c in go.Components)
        {
            // Nearly transparent graphics are left out of the visual checks, but an invisible tap
            // area can still make its object a control through the raycast test below.
            if (c is Graphic { Enabled: true } g && g.Color.A > 0.02f && g.RectTransform != null) graphics.Add(g);
            if (c is Selectable { Enabled: true, Interactable: true } s && go.GetComponent<RectTransform>() != null
                && go.Components.Any(x => x is Graphic { RaycastTarget: true })) controls.Add(s);
        }
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var child = go.Transform.GetChild(i).GameObject;
            if (child.ActiveInHierarchy) Walk(child, graphics, controls);
        }
    }

    /// <summary>A card: the nearest rounded panel above the graphic, at least 200 units each way.</summary>
    private static Image? CardOf(Graphic g)
    {
        // Starts at the parent, so a card is not measured against itself. Small rounded shapes are
        // passed over: a label on a button 180 by 60 is held to the larger card behind that
        // button.
        for (var t = g.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Image>() is { CornerRadius: >= 20f } image && image.RectTransform is { } rt)
            {
                var r = rt.GetCanvasRect();
                if (r.Width >= 200f && r.Height >= 200f) return image;
            }
        return null;
    }

    /// <summary>
    /// Gives null when the text fits, or else the reason. It measures in whole pixels, because a
    /// text that fits in canvas units can still be too wide once its font size is rounded.
    /// </summary>
    private static string? Clipped(World world, Text text, Rect rect)
    {
        float s = UiScaling.ScaleFactor(world.Viewport, UiScaling.ReferenceResolution);
        var scale = text.Transform.LossyScale;
        float sy = MathF.Abs(scale.Y);
        // Font size in pixels after canvas and object scale: size 40 at factor 0.5 and object
        // scale 1 gives 20.
        int target = (int)MathF.Round(text.FontSize * s * sy);
        if (target < 1) return null;
        // Rounds the two edges and not the width: edges at 10.4 and 20.6 become 10 and 21, so 11
        // pixels, where rounding the width of 10.2 would give 10.
        float width = MathF.Round(rect.XMax * s) - MathF.Round(rect.X * s);
        float height = MathF.Round(rect.YMax * s) - MathF.Round(rect.Y * s);
        var font = FontMetrics.UiFont.Value;
        int size = target;
        var (widest, tall) = font.Measure(text.Value, size, text.LineSpacing, text.WordWrap, width);
        if (text.BestFit)
        {
            // Scales the smallest size by the same factor as the full one: minimum 20 of 40 with a
            // target of 30 gives 15, and at least 1.
            int min = Math.Max(1, (int)MathF.Round(text.MinFontSize / text.FontSize * target));
            while (size > min && (tall > height + 0.5f || widest > width + 0.5f))
            {
                // Steps down by a sixteenth, at least 1, and stops at the minimum: 40 goes to 38,
                // while 20 goes to 19. Each step makes the size smaller, so the loop ends.
                size = Math.Max(min, size - Math.Max(1, size / 16));
                (widest, tall) = font.Measure(text.Value, size, text.LineSpacing, text.WordWrap, width);
            }
        }
        if (widest > width + 0.5f) return $"{widest} px wide in {width} px";
        if (tall > height + 0.5f) return $"{tall} px high in {height} px";
        return null;
    }

    /// <summary>
    /// Judged by size alone. Four fifths of the height is enough, because a panel's canvas stops
    /// above the banner and its shade cannot fill the window. The object must have a RectTransform.
    /// </summary>
    private static bool IsShade(GameObject go, Rect window)
    {
        var r = go.GetComponent<RectTransform>()!.GetCanvasRect();
        return r.Width >= window.Width - 1f && r.Height >= window.Height * 0.8f;
    }

    /// <summary>
    /// True for the object itself as well, so a hit on a control or on its own label both count as
    /// that control.
    /// </summary>
    private static bool IsWithin(GameObject go, GameObject ancestor)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, ancestor)) return true;
        return false;
    }

    private static bool Overlaps(Rect a, Rect b) => Intersection(a, b) > 0f;

    /// <summary>
    /// Gives the shared area. Both sides are tested before multiplying, since two rectangles apart
    /// on both axes would give -10 by -10, a false area of 100. Touching edges give 0.
    /// </summary>
    private static float Intersection(Rect a, Rect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0f && h > 0f ? w * h : 0f;
    }

    private static bool Inside(Rect inner, Rect outer, float slack = 1f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    private static string Show(Rect r) => string.Create(CultureInfo.InvariantCulture, $"{r.X:F0},{r.Y:F0} {r.Width:F0}x{r.Height:F0}");

    /// <summary>
    /// Climbs from the object and keeps at most four names, then reverses them, so a fault reads
    /// from ancestor to object.
    /// </summary>
    private static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null && names.Count < 4; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
