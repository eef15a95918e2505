using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The skin shop under the view coordinator's canvas (hidden until the home view's skins button opens it), that
/// button, and the home scene's preview ball that wears the chosen skin.
/// </summary>
public static class ShopLayout
{
    /// <summary>The level each skin unlocks at: the first from the start, then rising.</summary>
    public static readonly int[] TargetLevels = { 0, 2, 5, 10, 15, 20, 30, 40, 50 };

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Color Track = new(1f, 1f, 1f, 0.16f);
    private static readonly Color Card = ViewLayout.Ink.WithAlpha(0.96f);

    // The preview ball's meshes: each skin at the size it is worn.
    private static readonly Lazy<List<Mesh>> PreviewMeshes = new(SkinMeshes.HomeBallSkins);

    /// <summary>The colour a skin is worn in: the ball's own for the first three, its material's for the rest.</summary>
    private static Color PreviewColour(int index) =>
        index < 3 ? SkinMeshes.ShopColors[index] : SkinMeshes.HomeBallMaterials()[index - 3].Color;

    public static ShopPanel AddTo(Transform canvasRoot)
    {
        var panel = Ui.CreateStretched(canvasRoot, "ShopPanel");
        // Hidden before its items exist, so each item wakes on the first opening with its children in place.
        panel.GameObject.SetActive(false);
        // The shade catches every tap, so nothing behind the shop reacts while it is open.
        panel.AddImage(new Color(0f, 0f, 0f, 0.55f));
        var shop = panel.GameObject.AddComponent<ShopPanel>();

        var card = Ui.CreateRect(panel.Transform, "Card", Center, new Vector2(0, 40), new Vector2(1000, 1420));
        card.AddImage(Card, 60f);
        var title = Ui.CreateRect(card.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(700, 130)).AddText("SKINS", 96f, Color.White);
        title.ShadowOffset = new Vector2(0, -5);
        title.ShadowColor = new Color(0f, 0f, 0f, 0.35f);

        var close = Ui.CreateRect(card.Transform, "CloseButton", TopRight, new Vector2(-90, -95), new Vector2(110, 110));
        close.AddImage(new Color(1f, 1f, 1f, 0.2f), 55f);
        close.AddButton(shop.Close);
        Ui.CreateRect(close.Transform, "Icon", Center, Vector2.Zero, new Vector2(60, 60)).AddImage(Color.White, 0f, IconPictures.Close).RaycastTarget = false;

        shop.items = new Skin[SkinMeshes.Count];
        for (int i = 0; i < SkinMeshes.Count; i++)
            shop.items[i] = AddItem(card.Transform, i, new Vector2(-310 + 310 * (i % 3), 330 - 340 * (i / 3)));

        var message = Ui.CreateRect(card.Transform, "Message", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(900, 100));
        shop.message = message.AddText(ShopPanel.Hint, 50f, ViewLayout.Gold);
        return shop;
    }

    /// <summary>
    /// An item: a faint track under the item's own picture, which fills as the level nears its target; the item's
    /// first child holds the check mark (its own first child), the skin's badge, name and unlock level.
    /// </summary>
    private static Skin AddItem(Transform parent, int index, Vector2 position)
    {
        var size = new Vector2(280, 310);
        var slot = Ui.CreateRect(parent, $"Slot{index}", Center, position, size);
        slot.AddImage(Track, 40f).RaycastTarget = false;

        var item = Ui.CreateStretched(slot.Transform, $"Skin{index}");
        var fill = item.AddImage(ViewLayout.Violet, 40f);
        fill.FillMethod = FillMethod.Horizontal;
        var skin = item.GameObject.AddComponent<Skin>();
        skin.SkinIndex = index;
        skin.TargetValue = TargetLevels[index];
        item.AddButton(skin.OnPointerClick);

        var content = Ui.CreateStretched(item.Transform, "Content");
        var check = Ui.CreateRect(content.Transform, "Check", TopRight, new Vector2(-44, -44), new Vector2(72, 72));
        check.AddImage(Color.White, 0f, IconPictures.Check).RaycastTarget = false;

        var preview = Ui.CreateRect(content.Transform, "Preview", Center, new Vector2(0, 45), new Vector2(170, 170));
        var picture = preview.GameObject.AddComponent<UiMesh>();
        picture.Mesh = PreviewMeshes.Value[index];
        var name = Ui.CreateRect(content.Transform, "Name", new Vector2(0.5f, 0f), new Vector2(0, 78), new Vector2(260, 60)).AddText(SkinMeshes.Names[index], 42f, Color.White);
        name.ShadowOffset = new Vector2(0, -3);
        name.ShadowColor = new Color(0f, 0f, 0f, 0.4f);
        var status = Ui.CreateRect(content.Transform, "Target", new Vector2(0.5f, 0f), new Vector2(0, 32), new Vector2(260, 44))
            .AddText(TargetLevels[index] == 0 ? "FREE" : $"LEVEL {TargetLevels[index]}", 32f, new Color(1f, 1f, 1f, 0.8f));
        var look = preview.GameObject.AddComponent<SkinPreview>();
        look.skin = skin;
        look.picture = picture;
        look.status = status;
        look.colour = PreviewColour(index);
        return skin;
    }

    /// <summary>The home view's round skins button, under the balance on the right.</summary>
    public static Button AddSkinsButton(Transform homeView, ShopPanel shop)
    {
        // Under the chest, which sits under the balance.
        var rt = Ui.CreateRect(homeView, "SkinsButton", TopRight, new Vector2(-95, -360), new Vector2(130, 130));
        rt.AddImage(ViewLayout.Violet, 65f);
        Ui.CreateRect(rt.Transform, "Icon", Center, Vector2.Zero, new Vector2(84, 84)).AddImage(Color.White, 0f, IconPictures.Shop).RaycastTarget = false;
        return rt.AddButton(shop.Open);
    }

    /// <summary>
    /// The home scene's ball: the returned renderer is the one that bounces and squashes (it only measures, and
    /// draws nothing); its child, tagged "Player", wears the skins, so a skin's own scale and turn stay clear of
    /// the squash.
    /// </summary>
    public static MeshRenderer AddPreviewBall(World world, Vector3 position, Material material)
    {
        var skins = SkinMeshes.HomeBallSkins();
        var ball = world.CreateObject("HomeBall");
        ball.Transform.Position = position;
        ball.AddComponent<MeshFilter>().Mesh = skins[0];
        var bouncer = ball.AddComponent<MeshRenderer>();
        bouncer.Enabled = false;

        var model = world.CreateObject("Model", ball.Transform);
        model.Tag = "Player";
        model.AddComponent<MeshFilter>().Mesh = skins[0];
        model.AddComponent<MeshRenderer>().Material = material;
        var demo = model.AddComponent<PlayerDemo>();
        demo.PlayerSkins = skins;
        demo.PlayerMat = SkinMeshes.HomeBallMaterials();
        return bouncer;
    }
}
