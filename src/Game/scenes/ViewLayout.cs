/*
 * Builds the view coordinator's interface in code, as a tree of rects under one canvas. AddTo
 * attaches the manager, then has the Build methods make the loading, home and in-game views, and
 * last adds the chest, payment, shop, share and pause pieces from the other layout classes. A
 * Build method attaches the view's controller before its children, because the buttons are bound
 * to that controller's methods, then hands the controller the rects, texts and images it is to
 * drive. The views are switched off before they are returned, so showing one is up to the
 * controllers. Creation order is part of the design: later siblings draw over earlier ones, and
 * some children are looked up by index.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The view coordinator's object tree: one canvas holding the loading, home and in-game views. Every scene
/// builds it; the first one survives and later copies remove themselves.
/// </summary>
public static class ViewLayout
{
    public static readonly Color Ink = Color.FromBytes(38, 26, 84);
    public static readonly Color Violet = Color.FromBytes(91, 60, 196, 230);
    public static readonly Color Pink = Look.Pink;
    public static readonly Color Gold = Look.Gold;
    public static readonly Color Green = Color.FromBytes(38, 196, 110);
    /// <summary>
    /// ReviveView uses this strength of 0.45 as it is, while the result view takes the same black
    /// at 0.3. Changing the alpha here therefore touches only the revive view.
    /// </summary>
    private static readonly Color Shade = new(0f, 0f, 0f, 0.45f);

    /// <summary>
    /// Anchors are fractions of the parent, with y = 1 at the top. A position is an offset from
    /// that point with y pointing up, so things hung from Top or TopRight need a negative y to lie
    /// inside the parent.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);

    /// <summary>
    /// Returns the manager with its three view controllers set. The order inside matters: the chest
    /// and the skins button need the home view's transform, and the share and pause layouts are
    /// given the manager, so they run once its views are in place. Of the options, only the links
    /// are used here.
    /// </summary>
    public static ViewManager AddTo(World world, GameOptions options)
    {
        var canvas = Ui.CreateCanvas(world, "ViewManager", sortOrder: 10);
        // First, so a later scene's copy is gone before its views wake.
        var manager = canvas.GameObject.AddComponent<ViewManager>();
        var root = canvas.Transform;
        manager.loadingViewControl = BuildLoading(world, root);
        manager.homeViewControl = BuildHome(world, root);
        manager.ingameViewControl = BuildIngame(world, root);
        RewardsLayout.AddChestTo(manager, manager.homeViewControl.Transform);
        // Panels after the views, so they draw over them.
        var payment = RewardsLayout.AddPaymentPanelTo(root);
        // BuildHome gives this button a handler that only plays the click sound, because the
        // payment panel does not exist yet at that point. Opening the panel is a second listener,
        // added once the panel is built, so one press does both.
        manager.homeViewControl.paymentButton!.GetComponent<Button>()!.OnClick.AddListener(() => RewardsLayout.OpenPaymentPanel(payment));
        // The shop comes before its button because the button is bound to shop.Open. The panel
        // hangs from the canvas root, while the button goes into the home view and is shown and
        // hidden with it.
        var shop = ShopLayout.AddTo(root);
        ShopLayout.AddSkinsButton(manager.homeViewControl!.Transform, shop);
        ShareLayout.AddTo(root, manager, options.Settings.Links);
        PauseLayout.AddTo(root, manager);
        return manager;
    }

    // ---- small builders ----

    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, Color? color = null)
    {
        // A colour cannot be a compile-time default, so the parameter is nullable and null means
        // white. The Text is returned rather than its rect; callers that need to move or scale the
        // label fetch the RectTransform from it.
        var t = Ui.CreateRect(parent, name, anchor, pos, size).AddText(text, fontSize, color ?? Color.White);
        t.ShadowOffset = new Vector2(0, -5);
        t.ShadowColor = new Color(0.08f, 0.05f, 0.2f, 0.45f);
        return t;
    }

    private static RectTransform Icon(Transform parent, Texture picture, float size, string name = "Icon")
    {
        var rt = Ui.CreateRect(parent, name, Center, Vector2.Zero, new Vector2(size, size));
        // The picture lies over its button, so it must not take the press itself; with raycasts
        // off, the press lands on the button's own image.
        rt.AddImage(Color.White, 0f, picture).RaycastTarget = false;
        return rt;
    }

    private static (RectTransform Rect, Button Button) RoundButton(Transform parent, string name, Vector2 anchor, Vector2 pos, float size, Color color, Action onClick, Vector2? pivot = null)
    {
        var rt = Ui.CreateRect(parent, name, anchor, pos, new Vector2(size, size), pivot: pivot);
        // A corner radius of half the side turns the square into a circle: size 130 gives 65. A
        // null pivot is passed on as it is, which leaves the choice to Ui.CreateRect.
        rt.AddImage(color, size * 0.5f);
        return (rt, rt.AddButton(onClick));
    }

    private static (RectTransform Rect, Button Button) PillButton(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string text, Action onClick)
    {
        var rt = Ui.CreateRect(parent, name, anchor, pos, size);
        // Half the height serves twice, as the corner radius that rounds the ends and as the
        // label's font size. A button 170 high gets a radius of 85 and text of size 85, so
        // changing the height also rescales the text.
        rt.AddImage(color, size.Y * 0.5f);
        var label = Ui.CreateStretched(rt.Transform, "Label").AddText(text, size.Y * 0.5f, Color.White);
        label.ShadowOffset = new Vector2(0, -4);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        return (rt, rt.AddButton(onClick));
    }

    private static Image Bar(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color track, Color fill)
    {
        var rt = Ui.CreateRect(parent, name, anchor, pos, size);
        rt.AddImage(track, size.Y * 0.5f).RaycastTarget = false;
        // The fill sits 4 units inside the track, and its radius is 4 smaller so both curves stay
        // parallel: a bar 44 high has a track radius of 22 and a fill radius of 18. A bar no
        // higher than 8 would leave the fill no radius. The fill image is what gets returned,
        // since that is the part callers drive.
        var fillImage = Ui.CreateStretched(rt.Transform, "Fill", 4f).AddImage(fill, size.Y * 0.5f - 4f);
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.RaycastTarget = false;
        return fillImage;
    }

    // ---- the loading view ----

    private static LoadingViewController BuildLoading(World world, Transform root)
    {
        var view = Ui.CreateStretched(root, "LoadingView");
        // The shade reaches over the banner's strip too (no banner is up yet while loading): the whole picture.
        var shade = Ui.CreateStretched(view.Transform, "Shade");
        // On a stretched rect SizeDelta is added to the parent's size and shared between the two
        // ends, so twice the banner's height reaches one banner height past the top and one past
        // the bottom.
        shade.SizeDelta = new Vector2(0f, 2f * HouseAdOverlay.BannerHeight);
        shade.AddImage(Ink.WithAlpha(0.35f)).RaycastTarget = false;
        var control = view.GameObject.AddComponent<LoadingViewController>();
        Label(view.Transform, "Title", Center, new Vector2(0, 260), new Vector2(1000, 220), "VELLORA", 170f);
        control.loadingTxt = Label(view.Transform, "LoadingText", Center, new Vector2(0, -300), new Vector2(560, 110), "LOADING.", 70f);
        // The box is 560 wide and is moved to x = 55 below, so the word starts 225 left of the
        // middle (55 - 280). A change to the text, its size or the box width needs a new offset.
        control.loadingTxt.Alignment = TextAnchor.MiddleLeft;
        // Left-aligned so the running dots do not shake the word; placed so the longest text sits centred.
        control.loadingTxt.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(55, -300);
        control.loadingSlider = Bar(view.Transform, "LoadingBar", Center, new Vector2(0, -420), new Vector2(720, 44), new Color(1, 1, 1, 0.35f), Pink);
        view.GameObject.SetActive(false);
        return control;
    }

    // ---- the home view ----

    private static HomeViewController BuildHome(World world, Transform root)
    {
        var view = Ui.CreateStretched(root, "HomeView");
        var home = view.GameObject.AddComponent<HomeViewController>();
        var t = view.Transform;

        // Narrow enough to keep clear of the chest and skins buttons on the right.
        var title = Label(t, "GameName", Top, new Vector2(-700, -330), new Vector2(720, 200), "VELLORA", 130f);
        home.gameNameTrans = title.GetComponent<RectTransform>();
        home.currentLevelTxt = Label(t, "CurrentLevel", Top, new Vector2(-600, -560), new Vector2(800, 100), "LEVEL: 1", 64f);
        home.currentLevelTxtTrans = home.currentLevelTxt.GetComponent<RectTransform>();

        var money = Label(t, "Money", TopRight, new Vector2(-210, -90), new Vector2(360, 100), "$0.00", 60f, Gold);
        // The box's right edge stays 30 from the screen's edge (210 - 180). Right alignment makes
        // a longer amount grow to the left instead of moving that edge.
        money.Alignment = TextAnchor.MiddleRight;
        // Gold on a light sky needs a dark edge to read at small window sizes.
        money.OutlineWidth = 5f;
        money.OutlineColor = Ink.WithAlpha(0.85f);
        home.Money = money;

        // The level strip: five boxes with their numbers, and the slider under them.
        var strip = Ui.CreateRect(t, "LevelStrip", Top, new Vector2(0, -720), new Vector2(800, 140));
        home.levelTexts = new Text[5];
        for (int i = 0; i < 5; i++)
        {
            // The centres are 160 apart and symmetric about the strip: -320, -160, 0, 160, 320.
            // The texts are stored in the same left-to-right order, so index 0 is the leftmost
            // box.
            var box = Ui.CreateRect(strip.Transform, $"Box{i}", Center, new Vector2(-320 + 160 * i, 0), new Vector2(120, 120));
            box.AddImage(HomeViewController.BoxAhead, 26f).RaycastTarget = false;
            home.levelTexts[i] = Ui.CreateStretched(box.Transform, "Number").AddText((i + 1).ToString(), 54f, Color.White);
        }
        var track = Ui.CreateRect(t, "LevelSlider", Top, new Vector2(0, -835), new Vector2(660, 16));
        track.AddImage(new Color(1, 1, 1, 0.4f), 8f).RaycastTarget = false;
        var fill = Ui.CreateStretched(track.Transform, "Fill");
        fill.AddImage(HomeViewController.ReachedBox, 8f).RaycastTarget = false;
        var handle = Ui.CreateRect(track.Transform, "Handle", Left, Vector2.Zero, new Vector2(44, 44));
        handle.AddImage(Color.White, 22f).RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>();
        // Whole values from 0 to 4 give five stops, one for each box above. A quarter of the 660
        // track is 165, close to the boxes' spacing of 160, so the handle stays nearly under its
        // box. Another number of boxes needs a new maximum and track width.
        slider.MinValue = 0;
        slider.MaxValue = 4;
        slider.WholeNumbers = true;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        home.levelSlider = slider;

        // The settings button and its column of six, hidden off the left edge until opened.
        var pivotLeft = new Vector2(0f, 0.5f);
        // With the pivot on the left side, x is the button's left edge: it covers -150 to -20,
        // which leaves it 20 units short of the screen. The column below uses the same x and
        // pivot, so it lines up with this button.
        var settings = RoundButton(t, "SettingButton", TopLeft, new Vector2(-150, -120), 130f, Violet, home.SettingBtn, pivotLeft);
        Icon(settings.Rect.Transform, IconPictures.Settings, 84f);
        home.settingButtonViewTrans = settings.Rect;

        RectTransform ColumnButton(int row, string name, Action onClick)
        {
            // Rows step down by 150, which leaves 20 between buttons of 130: row 0 is at -280 and
            // row 5 at -1030. Two buttons given the same row would lie on top of each other.
            var b = RoundButton(t, name, TopLeft, new Vector2(-150, -280 - 150 * row), 130f, Violet, onClick, pivotLeft);
            return b.Rect;
        }
        (GameObject On, GameObject Off) Pair(RectTransform button, Texture on, Texture off) =>
            (Icon(button.Transform, on, 84f, "On").GameObject, Icon(button.Transform, off, 84f, "Off").GameObject);

        // Pair puts the on and off pictures at the same spot, and both are active when built. The
        // controller receives both objects so that it can leave just one showing; no setting is
        // read here. The music and vibration buttons work the same way.
        home.soundButtonsTrans = ColumnButton(0, "SoundButton", home.ToggleSound);
        (home.soundOnButtonView, home.soundOffButtonView) = Pair(home.soundButtonsTrans, IconPictures.SoundOn, IconPictures.SoundOff);
        home.musicButtonsTrans = ColumnButton(1, "MusicButton", home.ToggleMusic);
        (home.musicOnButtonView, home.musicOffButtonView) = Pair(home.musicButtonsTrans, IconPictures.MusicOn, IconPictures.MusicOff);
        home.vibrateButtonsTrans = ColumnButton(2, "VibrateButton", home.ToggleVibrate);
        (home.vibrateOnButtonView, home.vibrateOffButtonView) = Pair(home.vibrateButtonsTrans, IconPictures.VibrationOn, IconPictures.VibrationOff);
        home.privacyPolicy = ColumnButton(3, "PrivacyPolicyButton", () => ViewManager.Instance?.PlayClickButtonSound());
        Icon(home.privacyPolicy.Transform, IconPictures.Privacy, 84f);
        // The manager is looked up when the button is pressed, not while the tree is being built,
        // and without an instance the press makes no sound. The panel's opening is attached later,
        // in AddTo.
        home.paymentButton = ColumnButton(4, "PaymentButton", () => ViewManager.Instance?.PlayClickButtonSound());
        Icon(home.paymentButton.Transform, IconPictures.Payment, 84f);
        home.ShareTra = ColumnButton(5, "ShareButton", home.NativeShareBtn);
        Icon(home.ShareTra.Transform, IconPictures.Share, 84f);

        var play = PillButton(t, "PlayButton", Bottom, new Vector2(0, 420), new Vector2(520, 170), Pink, "PLAY", home.PlayBtn);
        _ = play;
        view.GameObject.SetActive(false);
        return home;
    }

    // ---- the in-game views ----

    private static IngameViewController BuildIngame(World world, Transform root)
    {
        var view = Ui.CreateStretched(root, "IngameView");
        // Tagged so the ball finds the reward text at child path 2, 3, 0, 0, 1: inside the result view.
        view.GameObject.Tag = "EarnMoney";
        var ingame = view.GameObject.AddComponent<IngameViewController>();
        // The four calls fix the child indices: playing 0, revive 1, result 2, coin shower 3. The
        // reward path starts with that 2, so a new sub-view placed ahead of the result view would
        // break the lookup. Add new ones after it, and before the coin shower if the coins are to
        // fly over them.
        ingame.playingViewControl = BuildHud(view.Transform);
        ingame.reviveViewControl = BuildRevive(view.Transform);
        ingame.endGameViewControl = BuildEndGame(view.Transform);
        ingame.coinShower = BuildCoinShower(view.Transform);
        view.GameObject.SetActive(false);
        return ingame;
    }

    /// <summary>The completion's money counter (top right, under the top bar) and the coins that fly into it;
    /// over the sub-views, so it stays up from the finish through the result.</summary>
    private static CoinShower BuildCoinShower(Transform parent)
    {
        var layer = Ui.CreateStretched(parent, "CoinShower");
        var shower = layer.GameObject.AddComponent<CoinShower>();
        var pill = Ui.CreateRect(layer.Transform, "MoneyCounter", TopRight, new Vector2(-40, -250), new Vector2(330, 100), pivot: new Vector2(1f, 0.5f));
        pill.AddImage(Ink.WithAlpha(0.82f), 50f).RaycastTarget = false;
        var icon = Ui.CreateRect(pill.Transform, "Coin", Left, new Vector2(52, 0), new Vector2(76, 76));
        icon.AddImage(Gold, 38f).RaycastTarget = false;
        Ui.CreateStretched(icon.Transform, "Sign").AddText("$", 52f, Color.FromBytes(150, 96, 0));
        var label = Ui.CreateRect(pill.Transform, "Balance", new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(220, 90), pivot: new Vector2(1f, 0.5f))
            .AddText("$0.00", 54f, Gold, TextAnchor.MiddleRight);
        label.BestFit = true;
        shower.counter = pill.GameObject;
        shower.label = label;
        shower.icon = icon;
        // The coins are made once and kept hidden for reuse. The array's length is the only count,
        // as the loop follows it. They are anchored at the parent's lower left corner, so a coin's
        // anchored position is measured from there.
        shower.coins = new RectTransform[10];
        for (int i = 0; i < shower.coins.Length; i++)
        {
            var coin = Ui.CreateRect(layer.Transform, $"FlyingCoin{i}", Vector2.Zero, Vector2.Zero, new Vector2(70, 70));
            coin.AddImage(Gold, 35f).RaycastTarget = false;
            Ui.CreateStretched(coin.Transform, "Sign").AddText("$", 48f, Color.FromBytes(150, 96, 0));
            coin.GameObject.SetActive(false);
            shower.coins[i] = coin;
        }
        // Only the counter and the coins are hidden, not the layer that carries the CoinShower
        // component. The component is thus active whenever the in-game view is, even with nothing
        // of it on screen.
        pill.GameObject.SetActive(false);
        return shower;
    }

    private static PlayingViewController BuildHud(Transform parent)
    {
        var hud = Ui.CreateStretched(parent, "PlayingView");
        var control = hud.GameObject.AddComponent<PlayingViewController>();
        // The pivot is on the top edge, so y = 150 puts that edge 150 above the view, and just the
        // lowest 50 of the bar's 200 units are inside as built. The controller gets the rect to
        // move it.
        var bar = Ui.CreateRect(hud.Transform, "TopBar", Top, new Vector2(0, 150), new Vector2(940, 200), pivot: new Vector2(0.5f, 1f));
        control.topBarTrans = bar;
        var current = Ui.CreateRect(bar.Transform, "CurrentLevel", Left, new Vector2(70, 0), new Vector2(124, 124));
        current.AddImage(Pink, 62f).RaycastTarget = false;
        control.currentLevelTxt = Ui.CreateStretched(current.Transform, "Number").AddText("1", 60f, Color.White);
        var next = Ui.CreateRect(bar.Transform, "NextLevel", new Vector2(1f, 0.5f), new Vector2(-70, 0), new Vector2(124, 124));
        next.AddImage(Color.White, 62f).RaycastTarget = false;
        control.nextLevelTxt = Ui.CreateStretched(next.Transform, "Number").AddText("2", 60f, Pink);
        // The bar takes the middle 600 of 940, starting 170 from either side. The level circles
        // end at 132 (70 + 62), which leaves a gap of 38.
        control.levelSliderImg = Bar(bar.Transform, "LevelBar", Center, Vector2.Zero, new Vector2(600, 44), new Color(1, 1, 1, 0.45f), Pink);

        var gauge = Ui.CreateRect(hud.Transform, "ImmortalGauge", Top, new Vector2(0, -340), new Vector2(210, 210));
        gauge.AddImage(new Color(1, 1, 1, 0.35f), 0f, IconPictures.GaugeBack).RaycastTarget = false;
        var gaugeFill = Ui.CreateStretched(gauge.Transform, "Fill").AddImage(Color.White, 0f, ChargingGauge.Value);
        gaugeFill.FillMethod = FillMethod.Radial360;
        gaugeFill.RaycastTarget = false;
        control.immortalModeTimeCountView = gauge.GameObject;
        control.immortalModeTimeSlider = gaugeFill;
        // The controller gets both pictures, the blue one as gradient1 and the fire one as
        // gradient2. The fill image was created with the blue one, so the gauge starts in the
        // charging look.
        control.gradient1 = ChargingGauge.Value;
        control.gradient2 = IconPictures.GaugeFill;
        gauge.GameObject.SetActive(false);
        control.hint = BuildHint(hud.Transform);
        hud.GameObject.SetActive(false);
        return control;
    }

    /// <summary>The first levels' lesson, low on the screen, clear of the ball and of the top bar.</summary>
    private static ControlsHint BuildHint(Transform hud)
    {
        var root = Ui.CreateRect(hud, "ControlsHint", Center, new Vector2(0, -650), new Vector2(960, 200));
        var hint = root.GameObject.AddComponent<ControlsHint>();
        hint.root = root;
        var finger = Ui.CreateRect(root.Transform, "Finger", Left, new Vector2(70, 0), new Vector2(110, 110));
        var ring = finger.AddImage(Color.White.WithAlpha(0.55f), 55f);
        ring.RaycastTarget = false;
        var dot = Ui.CreateRect(finger.Transform, "Dot", Center, Vector2.Zero, new Vector2(54, 54)).AddImage(Color.White, 27f);
        dot.RaycastTarget = false;
        hint.finger = finger;
        Text Line(string name, float y, float height, string text, float size)
        {
            var line = Ui.CreateRect(root.Transform, name, Center, new Vector2(70, y), new Vector2(780, height)).AddText(text, size, Color.White);
            line.OutlineWidth = 5f;
            line.OutlineColor = Ink.WithAlpha(0.75f);
            line.BestFit = true;
            return line;
        }
        var hold = Line("Hold", 40, 90, "HOLD TO SMASH", 70f);
        var letGo = Line("LetGo", -45, 66, "LET GO OVER DARK PARTS", 48f);
        // This list covers the four visible pieces of the hint, so the controller can treat them
        // as one. A new picture or line has to be added here too, or it is left out of whatever is
        // done to the group.
        hint.graphics = new Graphic[] { ring, dot, hold, letGo };
        root.GameObject.SetActive(false);
        return hint;
    }

    /// <summary>The gauge while the hold builds up: the fire picture turned cool blue.</summary>
    private static readonly Lazy<Texture> ChargingGauge = new(() => IconPictures.Redrawable(() =>
    {
        // Drawn from a fresh fire picture, so drawing this again does not bring the shared one's pixels back.
        var fire = IconPictures.Makers["GaugeFill"]();
        var from = fire.Pixels;
        var blue = new Texture("gauge charging", fire.Width, fire.Height);
        var to = blue.Pixels;
        for (int i = 0; i < from.Length; i += 4)
        {
            // Pixels are four bytes each. The first and third are swapped, which turns the warm
            // colour cool, and the fourth, alpha, is copied so the shape stays. Reading from one
            // texture and writing to another means the swap needs no temporary value.
            to[i] = from[i + 2];
            // The middle channel is squeezed into 40 to 231, so the cast to byte cannot overflow:
            // 0 gives 40, 200 gives 190, and 255 gives 191 + 40 = 231. The sum is done in int, so
            // the multiplication by 3 is not cut off either.
            to[i + 1] = (byte)(from[i + 1] * 3 / 4 + 40);
            to[i + 2] = from[i];
            to[i + 3] = from[i + 3];
        }
        return blue;
    }));

    private static ReviveViewController BuildRevive(Transform parent)
    {
        var revive = Ui.CreateStretched(parent, "ReviveView");
        // This shade only darkens. Unlike the shop's, it lets taps through, so it does not block
        // what lies behind it.
        revive.AddImage(Shade).RaycastTarget = false;
        var control = revive.GameObject.AddComponent<ReviveViewController>();
        Label(revive.Transform, "Title", Center, new Vector2(0, 470), new Vector2(1000, 160), "CONTINUE?", 110f);
        control.reviveCountTxt = Label(revive.Transform, "Count", Center, new Vector2(-500, 150), new Vector2(500, 320), "5", 240f, Gold);
        var reviveButton = PillButton(revive.Transform, "ReviveButton", Center, new Vector2(500, -250), new Vector2(560, 170), Green, "REVIVE", control.ReviveBtn);
        control.reviveButtonTrans = reviveButton.Rect;
        var close = RoundButton(revive.Transform, "CloseButton", TopRight, new Vector2(-110, -140), 120f, new Color(1, 1, 1, 0.25f), control.CloseReviveViewBtn);
        Icon(close.Rect.Transform, IconPictures.Close, 64f);
        control.closeReviveViewButtonTrans = close.Rect;
        revive.GameObject.SetActive(false);
        return control;
    }

    private static EndGameViewController BuildEndGame(Transform parent)
    {
        var end = Ui.CreateStretched(parent, "EndGameView");
        end.AddImage(Shade.WithAlpha(0.3f)).RaycastTarget = false;
        var control = end.GameObject.AddComponent<EndGameViewController>();
        var t = end.Transform;
        // Child order matters: 3 leads to the reward text (3, 0, 0, 1) and 5 is the rating prompt.
        control.levelResultTxt = Label(t, "LevelResult", Center, new Vector2(-700, 430), new Vector2(1000, 170), "LEVEL COMPLETED !", 96f);   // 0
        control.nextLevelTxt = Label(t, "NextLevel", Center, new Vector2(700, 290), new Vector2(900, 110), "NEXT LEVEL: 1", 64f);          // 1
        var tapNext = Label(t, "TapToNextLevel", Center, new Vector2(0, -570), new Vector2(1000, 110), "TAP TO PLAY THE NEXT LEVEL", 56f);  // 2
        control.tapToNextLevelTextTrans = tapNext.GetComponent<RectTransform>();
        // At zero scale the line is there but cannot be seen until it is scaled up. The replay
        // line further down has the same position and size and starts the same way, so only one of
        // the two should be scaled up at a time.
        control.tapToNextLevelTextTrans!.Scale = Vector2.Zero;

        var reward = Ui.CreateRect(t, "Reward", Center, new Vector2(0, 120), new Vector2(560, 150));                                         // 3
        control.rewardPanel = reward.GameObject;
        // Row and Badge fill the reward panel and look redundant, but each is a step of the path
        // 3, 0, 0, 1. Within the badge the coin has to be created before the amount, or index 1
        // would no longer be the text.
        var row = Ui.CreateStretched(reward.Transform, "Row");
        var badge = Ui.CreateStretched(row.Transform, "Badge");
        badge.AddImage(new Color(1, 1, 1, 0.22f), 75f).RaycastTarget = false;
        var coin = Ui.CreateRect(badge.Transform, "Coin", Left, new Vector2(80, 0), new Vector2(96, 96));                                  // 3,0,0,0
        coin.AddImage(Gold, 48f).RaycastTarget = false;
        Ui.CreateStretched(coin.Transform, "Sign").AddText("$", 64f, Color.FromBytes(150, 96, 0));
        var amount = Ui.CreateRect(badge.Transform, "Amount", Center, new Vector2(50, 0), new Vector2(360, 130)).AddText("", 80f, Gold);  // 3,0,0,1
        amount.ShadowOffset = new Vector2(0, -4);
        amount.ShadowColor = new Color(0.1f, 0.05f, 0.2f, 0.4f);

        var home = RoundButton(t, "HomeButton", Left, new Vector2(-150, -800), 130f, Violet, control.HomeBtn, new Vector2(0f, 0.5f));   // 4
        Icon(home.Rect.Transform, IconPictures.Home, 84f);
        control.homeButtonViewTrans = home.Rect;

        // A card of its own between the reward and the tap line: its buttons sit inside it, and a press anywhere
        // on it selects it, so a tap on the card is never also the tap that goes on.
        var rating = Ui.CreateRect(t, "RatingPrompt", Center, new Vector2(0, -250), new Vector2(820, 460));                                // 5
        rating.AddImage(Color.White.WithAlpha(0.94f), 40f);
        // The button has no handler; it exists to take the press. The card's image keeps its
        // raycasts on for the same reason, unlike the decorative images elsewhere in this view.
        // White as the pressed colour keeps the card from darkening under a finger.
        rating.AddButton().PressedColor = Color.White;
        // Shifted 30 to the left, the question ends at x = 290, while the close button starts at
        // 312, so the two stay apart. Best fit adapts the text to the 640 box.
        Ui.CreateRect(rating.Transform, "Question", Top, new Vector2(-30, -70), new Vector2(640, 90)).AddText("ENJOYING VELLORA?", 54f, Ink).BestFit = true;
        // The stars sit at -240, -120, 0, 120 and 240. The question is child 0 of the card, which
        // makes them children 1 to 5 from left to right.
        for (int i = 0; i < 5; i++)
            Ui.CreateRect(rating.Transform, $"Star{i}", Center, new Vector2(-240 + 120 * i, 20), new Vector2(100, 100))
                .AddImage(Gold, 0f, IconPictures.StarEmpty);
        // Closing it is the player's way out until rated; it stays shut until the next fifth level.
        var later = RoundButton(rating.Transform, "Close", TopRight, new Vector2(-60, -60), 76f, Ink.WithAlpha(0.8f), () =>
        {
            ViewManager.Instance?.PlayClickButtonSound();
            // Hides the card and stores nothing, so closing it does not count as a rating.
            rating.GameObject.SetActive(false);
        });
        Icon(later.Rect.Transform, IconPictures.Close, 40f);
        // An inactive child keeps its place among its siblings, so the prompt remains child 5
        // while it is hidden.
        rating.GameObject.SetActive(false);

        // Created after the rating prompt so the indices before it hold. Further children of this
        // view belong after this one.
        var tapReplay = Label(t, "TapToReplay", Center, new Vector2(0, -570), new Vector2(1000, 110), "TAP TO TRY AGAIN", 56f);          // 6
        control.tapToReplayTextTrans = tapReplay.GetComponent<RectTransform>();
        control.tapToReplayTextTrans!.Scale = Vector2.Zero;
        end.GameObject.SetActive(false);
        return control;
    }
}
