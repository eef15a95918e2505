using System.Globalization;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// What the local network shows: our own house ads, marked "AD". A full-window panel for the interstitial and the
/// rewarded video (a count-down, then the close button) and a banner strip; built once on the network's canvas,
/// which draws above every other canvas and so takes the pointer first.
/// </summary>
internal sealed class HouseAdOverlay
{
    /// <summary>The lines of a rewarded video whose reward was paid before it started.</summary>
    public sealed record VideoNote(string Subline, string Counting, string Done);

    public const float BannerHeight = 150f; // the 50-unit banner at the canvas's three units per phone unit

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Color Backdrop = Color.FromBytes(24, 16, 58, 250);
    private static readonly Color BadgeInk = Color.FromBytes(38, 26, 84);
    private static readonly Color Gold = Color.FromBytes(255, 205, 64);

    private readonly GameObject _fullWindow, _closeButton, _countDown, _banner;
    private readonly Text _headline, _subline, _countDownText;
    private readonly RectTransform _bannerRect;
    private readonly Button _fullButton;
    private string _counting = RewardCounting, _done = RewardDone;
    private int _shownSeconds = -1;

    public HouseAdOverlay(AdNetwork network, Transform canvasRoot)
    {
        // The banner first, so a full-window ad draws over it (and takes its taps).
        _bannerRect = Ui.CreateRect(canvasRoot, "BannerAd", new Vector2(0f, 0f), new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, BannerHeight), pivot: new Vector2(0.5f, 0f));
        _bannerRect.AddImage(Color.FromBytes(38, 26, 84, 240));
        _bannerRect.AddButton(network.ClickBanner).PressedColor = Color.White;
        Badge(_bannerRect.Transform, new Vector2(0f, 0.5f), new Vector2(30f, 0f), pivot: new Vector2(0f, 0.5f));
        Ui.CreateRect(_bannerRect.Transform, "Text", Center, new Vector2(60f, 0f), new Vector2(860f, BannerHeight))
            .AddText("VELLORA  -  smash the next tower!", 46f, Color.White);
        _banner = _bannerRect.GameObject;
        _banner.SetActive(false);

        var full = Ui.CreateStretched(canvasRoot, "FullWindowAd");
        full.AddImage(Backdrop);
        _fullButton = full.AddButton(network.ClickFullWindow);
        _fullButton.PressedColor = Color.White;
        _fullWindow = full.GameObject;
        Badge(full.Transform, TopLeft, new Vector2(40f, -40f), pivot: TopLeft);

        var card = Ui.CreateRect(full.Transform, "Card", Center, new Vector2(0f, 80f), new Vector2(900f, 900f));
        card.AddImage(Color.FromBytes(91, 60, 196), 60f).RaycastTarget = false;
        var ball = Ui.CreateRect(card.Transform, "Ball", Center, new Vector2(0f, 170f), new Vector2(260f, 260f));
        ball.AddImage(Color.FromBytes(255, 61, 110), 130f).RaycastTarget = false;
        _headline = Ui.CreateRect(card.Transform, "Headline", Center, new Vector2(0f, -80f), new Vector2(820f, 150f))
            .AddText("VELLORA", 120f, Color.White);
        _subline = Ui.CreateRect(card.Transform, "Subline", Center, new Vector2(0f, -250f), new Vector2(820f, 160f))
            .AddText("", 52f, Gold);

        var countDown = Ui.CreateRect(full.Transform, "CountDown", new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(900f, 120f));
        _countDownText = countDown.AddText("", 64f, Color.White);
        _countDown = countDown.GameObject;

        var close = Ui.CreateRect(full.Transform, "CloseButton", TopRight, new Vector2(-40f, -40f), new Vector2(130f, 130f), pivot: TopRight);
        close.AddImage(Color.FromBytes(255, 255, 255, 60), 65f);
        close.AddButton(network.AskClose);
        var cross = Ui.CreateRect(close.Transform, "Icon", Center, Vector2.Zero, new Vector2(80f, 80f));
        cross.AddImage(Color.White, 0f, IconPictures.Close).RaycastTarget = false;
        _closeButton = close.GameObject;
        _closeButton.SetActive(false);
        _fullWindow.SetActive(false);

    }

    private static void Badge(Transform parent, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        var badge = Ui.CreateRect(parent, "AdBadge", anchor, position, new Vector2(110f, 70f), pivot: pivot);
        badge.AddImage(Gold, 14f).RaycastTarget = false;
        Ui.CreateStretched(badge.Transform, "Label").AddText("AD", 44f, BadgeInk);
    }

    public bool FullWindowShown => _fullWindow.ActiveSelf;
    public bool CloseShown => _fullWindow.ActiveSelf && _closeButton.ActiveSelf;
    public bool BannerShown => _banner.ActiveSelf;
    public string CountDownText => _countDownText.Value;
    public string Subline => _subline.Value;
    public RectTransform CloseButtonRect => _closeButton.GetComponent<RectTransform>()!;
    public RectTransform FullWindowRect => _fullWindow.GetComponent<RectTransform>()!;
    public RectTransform BannerRect => _bannerRect;

    public const string RewardSubline = "Watch to the end for your reward";
    public const string RewardCounting = "Reward in ";
    public const string RewardDone = "Reward earned";

    /// <summary>Shows a full-window ad. A video that pays nothing at its end (the chest has paid already) says so
    /// instead of promising a reward: <paramref name="note"/> then holds its lines.</summary>
    public void ShowFullWindow(AdKind kind, int seconds, VideoNote? note = null)
    {
        bool video = kind == AdKind.RewardedVideo;
        _headline.Value = "VELLORA";
        _subline.Value = !video ? "Smash your way down the tower!" : note?.Subline ?? RewardSubline;
        _counting = note?.Counting ?? RewardCounting;
        _done = note?.Done ?? RewardDone;
        // Taps in its first moments were meant for the screen it covered.
        _fullButton.Interactable = false;
        _countDown.SetActive(video);
        _shownSeconds = -1;
        if (video) SetSecondsLeft(seconds);
        _closeButton.SetActive(false);
        _fullWindow.SetActive(true);
    }

    public void SetSecondsLeft(int seconds)
    {
        if (seconds == _shownSeconds) return; // text only changes once a second
        _shownSeconds = seconds;
        _countDownText.Value = seconds > 0 ? CountText(seconds) : _done;
    }

    // "Ad ends in 5", "... 4": made once for the lines in use, not once a second of every video.
    private readonly string?[] _countTexts = new string?[(int)AdNetwork.RewardedVideoLength + 1];
    private string? _countTextsOf;

    private string CountText(int seconds)
    {
        if (seconds >= _countTexts.Length) return _counting + seconds.ToString(CultureInfo.InvariantCulture);
        if (!ReferenceEquals(_countTextsOf, _counting))
        {
            Array.Clear(_countTexts);
            _countTextsOf = _counting;
        }
        return _countTexts[seconds] ??= _counting + seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The full-window ad takes taps again once its first moments are over.</summary>
    public void SetTappable(bool tappable)
    {
        if (_fullButton.Interactable != tappable) _fullButton.Interactable = tappable;
    }

    public void SetClosable(bool closable)
    {
        if (_closeButton.ActiveSelf != closable) _closeButton.SetActive(closable);
    }

    public void HideFullWindow() => _fullWindow.SetActive(false);

    public void ShowBanner(AdPosition position)
    {
        bool top = position == AdPosition.TOP;
        var edge = new Vector2(0f, top ? 1f : 0f);
        _bannerRect.AnchorMin = edge;
        _bannerRect.AnchorMax = new Vector2(1f, edge.Y);
        _bannerRect.Pivot = new Vector2(0.5f, edge.Y);
        _bannerRect.AnchoredPosition = Vector2.Zero;
        _banner.SetActive(true);
    }

    public void HideBanner() => _banner.SetActive(false);
}
