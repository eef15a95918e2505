using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The share panel and its note on the view coordinator's canvas, the share manager behind them, and the
/// wiring of the home view's share and privacy buttons and of the result view's rating prompt.
/// </summary>
public static class ShareLayout
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>Builds the share layer under <paramref name="canvasRoot"/> (after the views, so it draws on top)
    /// and wires the buttons of <paramref name="vm"/>'s views that lead to it.</summary>
    public static SharePanel AddTo(Transform canvasRoot, ViewManager vm, GameSettings.LinkSettings links)
    {
        vm.ConfigureLinks(links);

        var root = Ui.CreateStretched(canvasRoot, "Share");
        var share = root.GameObject.AddComponent<ShareManager>();
        share.Configure(links);
        var control = root.GameObject.AddComponent<SharePanel>();
        control.share = share;

        var panel = Ui.CreateStretched(root.Transform, "SharePanel");
        panel.AddImage(new Color(0f, 0f, 0f, 0.55f)); // catches taps so the home screen does not start a level
        control.panel = panel.GameObject;
        var card = Ui.CreateRect(panel.Transform, "Card", Center, Vector2.Zero, new Vector2(860, 1180));
        card.AddImage(ViewLayout.Ink.WithAlpha(0.95f), 56f);
        var title = Ui.CreateRect(card.Transform, "Title", Top, new Vector2(0, -110), new Vector2(760, 130)).AddText("SHARE", 96f, Color.White);
        title.ShadowOffset = new Vector2(0, -5);
        title.ShadowColor = new Color(0f, 0f, 0f, 0.35f);

        void Row(int row, string name, string label, Color color, Action onClick) =>
            PillButton(card.Transform, name, new Vector2(0, 300 - 165 * row), label, color, () =>
            {
                vm.PlayClickButtonSound();
                onClick();
            });
        Row(0, "ShareTextButton", "SHARE TEXT", ViewLayout.Pink, vm.shareText);
        Row(1, "SharePictureButton", "SHARE WITH PICTURE", ViewLayout.Pink, () =>
        {
            // Closed first, so the picture shows the game and not this panel.
            control.Close();
            share.ShareWithScreenshot();
        });
        Row(2, "TweetButton", "TWEET", ViewLayout.Violet, share.TwitterShare);
        Row(3, "FeedButton", "POST TO FEED", ViewLayout.Violet, share.FacebookShare);
        Row(4, "FeedbackButton", "FEEDBACK E-MAIL", ViewLayout.Green, vm.SendEmail);

        var close = Ui.CreateRect(card.Transform, "CloseButton", TopRight, new Vector2(-80, -80), new Vector2(110, 110));
        close.AddImage(new Color(1, 1, 1, 0.2f), 55f);
        close.AddButton(() =>
        {
            vm.PlayClickButtonSound();
            control.Close();
        });
        Ui.CreateRect(close.Transform, "Icon", Center, Vector2.Zero, new Vector2(60, 60)).AddImage(Color.White, 0f, IconPictures.Close).RaycastTarget = false;
        panel.GameObject.SetActive(false);

        var note = Ui.CreateRect(root.Transform, "ShareNote", Bottom, new Vector2(0, 200), new Vector2(1000, 130));
        note.AddImage(ViewLayout.Ink.WithAlpha(0.88f), 65f).RaycastTarget = false;
        control.note = Ui.CreateStretched(note.Transform, "Text", 20f).AddText("", 44f, Color.White);
        control.note.BestFit = true;
        note.GameObject.SetActive(false);

        if (vm.homeViewControl is { } home)
        {
            home.ShareTra?.GetComponent<Button>()?.OnClick.AddListener(control.Open);
            home.privacyPolicy?.GetComponent<Button>()?.OnClick.AddListener(vm.PrivayPolicy);
        }
        if (vm.ingameViewControl?.endGameViewControl?.Transform.Find("RatingPrompt") is { } prompt)
            WireRatingPrompt(prompt.GameObject, links, vm);
        return control;
    }

    /// <summary>Makes the result view's prompt (five images "Star0".."Star4") a working rating panel: star buttons
    /// and a RATE button that opens the store page, records the rating and closes the prompt.</summary>
    public static RateUs WireRatingPrompt(GameObject prompt, GameSettings.LinkSettings links, ViewManager? vm = null)
    {
        var rate = prompt.AddComponent<RateUs>();
        rate.storePage = links.StorePage;
        rate.starOnSprite = IconPictures.Star;
        rate.starOffSprite = IconPictures.StarEmpty;
        rate.starON = ViewLayout.Gold;
        rate.starOff = ViewLayout.Gold.WithAlpha(0.8f);
        for (int i = 0; i < 5; i++)
        {
            var star = prompt.Transform.Find($"Star{i}")
                ?? throw new InvalidOperationException($"the rating prompt has no Star{i}");
            rate.stars.Add(star.GameObject.GetComponent<Image>()
                ?? throw new InvalidOperationException($"Star{i} of the rating prompt has no image"));
            int number = i + 1;
            star.GameObject.GetComponent<RectTransform>()!.AddButton(() => rate.TapStar(number));
        }
        var button = PillButton(prompt.Transform, "RateButton", new Vector2(0, -150), "RATE", ViewLayout.Pink, () =>
        {
            vm?.PlayClickButtonSound();
            rate.RateUsButton();
            prompt.SetActive(false);
        }, new Vector2(320, 96));
        _ = button;
        return rate;
    }

    private static Button PillButton(Transform parent, string name, Vector2 pos, string text, Color color, Action onClick, Vector2? size = null)
    {
        var s = size ?? new Vector2(680, 130);
        var rt = Ui.CreateRect(parent, name, Center, pos, s);
        rt.AddImage(color, s.Y * 0.5f);
        var label = Ui.CreateStretched(rt.Transform, "Label").AddText(text, s.Y * 0.42f, Color.White);
        label.ShadowOffset = new Vector2(0, -4);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        return rt.AddButton(onClick);
    }
}
