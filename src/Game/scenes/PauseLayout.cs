/*
 * Builds two hidden modal panels and hands their parts to one PauseViewController, which also
 * supplies the button handlers. AddTo looks up existing panels by object name, so it has to run
 * after the home, payment, shop, share and result views are built; a name that isn't found is
 * skipped without an error. Panel makes the shade and titled card, and Choice fills a card with
 * buttons. The quit question is created after the pause panel, so it draws over it.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The pause panel (Resume, Home, Quit), the question before quitting, and the keyboard focus with its ring. They
/// live in the view coordinator's tree, after every other panel, so they draw over the screens.
/// </summary>
public static class PauseLayout
{

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    public static PauseViewController AddTo(Transform canvasRoot, ViewManager manager)
    {
        var view = Ui.CreateStretched(canvasRoot, "PauseView");
        var pause = view.GameObject.AddComponent<PauseViewController>();
        view.GameObject.AddComponent<KeyboardFocus>();
        view.GameObject.AddComponent<FocusRing>();

        // Each screen marks one button as its default focus: play here, Resume on the pause card,
        // and Stay on the quit card, where the default is the choice that keeps the game running.
        manager.homeViewControl?.Transform.Find("PlayButton")?.GameObject.AddComponent<DefaultFocus>();
        foreach (var name in new[] { "PaymentPanel", "ShopPanel" })
            if (canvasRoot.Find(name) is { } panel) pause.closablePanels.Add(panel.GameObject);
        // The inner panel is listed, not its "Share" root, which also holds the share note and the
        // share components.
        if (canvasRoot.Find("Share")?.Find("SharePanel") is { } share) pause.closablePanels.Add(share.GameObject);
        if (manager.ingameViewControl?.endGameViewControl?.Transform.Find("RatingPrompt") is { } rating)
            pause.closablePanels.Add(rating.GameObject);

        (pause.pausePanel, pause.pauseShade, pause.pauseCard) = Panel(view.Transform, "PausePanel", "PAUSED", new Vector2(820, 980));
        var card = pause.pauseCard.Transform;
        // Choices are 200 apart and 150 high, which leaves gaps of 50; a fourth one at -510 would
        // fall off this 980 high card, whose lower edge is at -490.
        Choice(card, "Resume", new Vector2(0, 90), ViewLayout.Green, "RESUME", pause.Resume).GameObject.AddComponent<DefaultFocus>();
        Choice(card, "Home", new Vector2(0, -110), ViewLayout.Violet, "HOME", pause.Home);
        Choice(card, "Quit", new Vector2(0, -310), ViewLayout.Pink, "QUIT", pause.Quit);

        (pause.quitPanel, pause.quitShade, pause.quitCard) = Panel(view.Transform, "QuitPanel", "QUIT VELLORA?", new Vector2(880, 720));
        card = pause.quitCard.Transform;
        Choice(card, "Stay", new Vector2(0, -20), ViewLayout.Green, "KEEP PLAYING", pause.CancelQuit).GameObject.AddComponent<DefaultFocus>();
        // Runs the same handler as the pause card's Quit button, so a change to pause.Quit affects
        // both.
        Choice(card, "QuitGame", new Vector2(0, -220), ViewLayout.Pink, "QUIT", pause.Quit);
        return pause;
    }

    private static (GameObject Panel, Image Shade, RectTransform Card) Panel(Transform parent, string name, string title, Vector2 size)
    {
        var panel = Ui.CreateStretched(parent, name);
        // The shade catches every press, so nothing under the panel is reached while it is up.
        var shade = panel.AddImage(new Color(0.04f, 0.02f, 0.12f, 0.55f));
        var card = Ui.CreateRect(panel.Transform, "Card", Center, Vector2.Zero, size);
        card.AddImage(ViewLayout.Ink.WithAlpha(0.96f), 60f);
        // Titles over eight characters get the smaller type: "PAUSED" has 6 and is set at 110,
        // "QUIT VELLORA?" has 13 and is set at 80.
        var heading = Ui.CreateRect(card.Transform, "Title", Top, new Vector2(0, -130), new Vector2(size.X - 60, 140))
            .AddText(title, title.Length > 8 ? 80f : 110f, Color.White);
        heading.ShadowOffset = new Vector2(0, -6);
        heading.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        panel.GameObject.SetActive(false);
        return (panel.GameObject, shade, card);
    }

    private static RectTransform Choice(Transform card, string name, Vector2 pos, Color color, string text, Action onClick)
    {
        var size = new Vector2(600, 150);
        var rt = Ui.CreateRect(card, name, Center, pos, size);
        // A corner radius of half the height, 75 here, rounds the ends fully.
        rt.AddImage(color, size.Y * 0.5f);
        var label = Ui.CreateStretched(rt.Transform, "Label").AddText(text, 68f, Color.White);
        label.ShadowOffset = new Vector2(0, -4);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        // The label covers the whole button, so it lets presses through to the image beneath.
        label.RaycastTarget = false;
        rt.AddButton(onClick);
        return rt;
    }
}
