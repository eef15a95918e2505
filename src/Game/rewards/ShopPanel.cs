using Vellora.Engine;

namespace Vellora;

/// <summary>The skin shop: a panel over the home screen with one <see cref="Skin"/> item per skin.</summary>
public sealed class ShopPanel : Component
{
    public const string Hint = "Reach a level to unlock its skin";

    public Skin[] items = Array.Empty<Skin>();
    public Text? message;

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>The home view's skins button.</summary>
    public void Open()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        if (message != null) message.Value = Hint;
        // The items recount their progress as they are enabled.
        GameObject.SetActive(true);
    }

    public void Close()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        GameObject.SetActive(false);
    }
}
