using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The reward chest on the home view and the payment-request panel on the view coordinator's canvas.</summary>
public static class RewardsLayout
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Color FieldColor = new(1f, 1f, 1f, 0.95f);
    private static readonly Color Hint = new(0.15f, 0.1f, 0.3f, 0.45f);

    /// <summary>The chest button, top right under the money label of the home view; it starts shown.</summary>
    public static RectTransform AddChestTo(ViewManager manager, Transform homeView)
    {
        var chest = Ui.CreateRect(homeView, "RewardChestButton", TopRight, new Vector2(-95, -195), new Vector2(130, 130));
        chest.AddImage(ViewLayout.Gold, 65f);
        chest.AddButton(manager.RewardButton);
        var icon = Ui.CreateRect(chest.Transform, "Icon", Center, Vector2.Zero, new Vector2(92, 92));
        icon.AddImage(Color.White, 0f, IconPictures.Chest).RaycastTarget = false;
        manager.RewardChestButton = chest.GameObject;

        // In the chest's place while it waits: what it paid, then how long until the next one.
        var wait = Ui.CreateRect(homeView, "ChestWait", TopRight, new Vector2(-30, -195), new Vector2(300, 110), pivot: new Vector2(1f, 0.5f));
        var waitText = wait.AddText("", 36f, Color.White, TextAnchor.MiddleRight);
        waitText.OutlineWidth = 3f;
        waitText.OutlineColor = ViewLayout.Ink.WithAlpha(0.8f);
        waitText.BestFit = true;
        var countdown = wait.GameObject.AddComponent<ChestCountdown>();
        countdown.manager = manager;
        countdown.label = waitText;
        return chest;
    }

    /// <summary>The payment panel over the whole canvas, hidden until <see cref="OpenPaymentPanel"/>.</summary>
    public static MoneyManager AddPaymentPanelTo(Transform canvasRoot)
    {
        var panel = Ui.CreateStretched(canvasRoot, "PaymentPanel");
        // The shade catches every press, so nothing under the panel reacts while it is open.
        panel.AddImage(new Color(0f, 0f, 0f, 0.6f));
        var money = panel.GameObject.AddComponent<MoneyManager>();
        money.panel = panel.GameObject;

        var box = Ui.CreateRect(panel.Transform, "Box", Center, new Vector2(0, 180), new Vector2(920, 1060));
        box.AddImage(ViewLayout.Ink, 48f);
        var b = box.Transform;

        var title = Ui.CreateRect(b, "Title", Top, new Vector2(0, -110), new Vector2(800, 110)).AddText("PAYMENT REQUEST", 72f, ViewLayout.Gold);
        title.ShadowOffset = new Vector2(0, -4);
        title.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        Ui.CreateRect(b, "Amount", Top, new Vector2(0, -205), new Vector2(800, 70)).AddText("$150", 52f, Color.White);

        // Up to 30 characters, so a name too long can be typed and refused with its message.
        money.names = Field(b, "NameField", new Vector2(0, -330), "NAME", ContentType.Standard, 30);
        money.phoneNumber = Field(b, "PhoneNumberField", new Vector2(0, -490), "PHONE NUMBER", ContentType.PhoneNumber, 16);

        var send = Ui.CreateRect(b, "SendRequestButton", Top, new Vector2(0, -670), new Vector2(600, 150));
        send.AddImage(ViewLayout.Green, 75f);
        var sendLabel = Ui.CreateStretched(send.Transform, "Label").AddText("SEND REQUEST", 64f, Color.White);
        sendLabel.ShadowOffset = new Vector2(0, -4);
        sendLabel.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        // Shut until the panel's first frame has read the balance.
        send.AddButton(money.SendPaymentRequest).Interactable = false;
        money.SendRequestButton = send.GameObject;

        money.reason = Ui.CreateRect(b, "SendReason", Top, new Vector2(0, -790), new Vector2(840, 70)).AddText("", 36f, new Color(1f, 1f, 1f, 0.75f));
        money.reason.BestFit = true;
        money.message = Ui.CreateRect(b, "Message", Top, new Vector2(0, -930), new Vector2(840, 170)).AddText("", 44f, ViewLayout.Pink);
        money.message.BestFit = true;

        var close = Ui.CreateRect(b, "CloseButton", TopRight, new Vector2(-80, -80), new Vector2(100, 100));
        close.AddImage(ViewLayout.Violet, 50f);
        close.AddButton(() =>
        {
            ViewManager.Instance?.PlayClickButtonSound();
            panel.GameObject.SetActive(false);
        });
        Ui.CreateRect(close.Transform, "Icon", Center, Vector2.Zero, new Vector2(56, 56))
            .AddImage(Color.White, 0f, IconPictures.Close).RaycastTarget = false;

        panel.GameObject.SetActive(false);
        return money;
    }

    /// <summary>What the home view's payment button does after its click sound: shows the panel with a clean message line.</summary>
    public static void OpenPaymentPanel(MoneyManager money)
    {
        if (money.panel is null) return;
        if (money.message != null) money.message.Value = "";
        money.panel.SetActive(true);
    }

    private static InputField Field(Transform parent, string name, Vector2 pos, string placeholder, ContentType type, int limit)
    {
        var rect = Ui.CreateRect(parent, name, Top, pos, new Vector2(760, 120));
        rect.AddImage(FieldColor, 28f);
        var field = rect.GameObject.AddComponent<InputField>();
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.TextComponent = Ui.CreateStretched(rect.Transform, "Text", 24f).AddText("", 52f, ViewLayout.Ink, TextAnchor.MiddleLeft);
        field.Placeholder = Ui.CreateStretched(rect.Transform, "Placeholder", 24f).AddText(placeholder, 52f, Hint, TextAnchor.MiddleLeft);
        return field;
    }
}
