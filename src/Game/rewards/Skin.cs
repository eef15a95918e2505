using System.Globalization;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// One item of the skin shop: shows how far the player is towards its unlock level, a check mark on the skin in
/// use, and on a tap chooses its skin or says what is missing.
/// </summary>
public sealed class Skin : Component
{
    public const string MessagePattern = "At least {0} {1} ({2} / {0})";
    public static readonly Color UnlockedColor = new(0f, 1f, 0f, 1f);

    public int TargetValue = 50;
    public AchieveType type = AchieveType.Level;
    public int SkinIndex;
    public int curValue;
    public Image? ProgressImage;
    public Image? CheckImage;

    public bool IsUnlocked => curValue >= TargetValue;

    protected override void Awake()
    {
        var first = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        World.Log.Debug($"skin item {SkinIndex}: {first?.GameObject.Name ?? "no child"}");
        CheckImage = first != null && first.ChildCount > 0 ? first.GetChild(0).GameObject.GetComponent<Image>() : null;
        ProgressImage = GetComponent<Image>();
    }

    // Every opening of the shop recounts, so a level reached since the last one shows at once.
    protected override void OnEnable()
    {
        CheckImage?.GameObject.SetActive(false);
        if (type == AchieveType.Level) curValue = World.Prefs.GetInt(PlayerPrefTag.Level, 0);
        if (curValue >= TargetValue)
            CheckImage?.GameObject.SetActive(SkinIndex == World.Prefs.GetInt(PlayerPrefTag.SkinIndex, 0));
        if (ProgressImage is null) return;
        ProgressImage.FillAmount = (float)curValue / TargetValue;
        if (ProgressImage.FillAmount == 1f) ProgressImage.Color = UnlockedColor;
    }

    /// <summary>The tap on the item.</summary>
    public void OnPointerClick()
    {
        if (curValue < TargetValue)
        {
            var message = World.Find("Message")?.GetComponent<Text>();
            if (message != null) message.Value = string.Format(CultureInfo.InvariantCulture, MessagePattern, TargetValue, "Level", curValue);
            return;
        }
        World.Prefs.SetInt(PlayerPrefTag.SkinIndex, SkinIndex);
        World.Find("ShopPanel")?.SetActive(false);
        World.FindWithTag("Player")?.GetComponent<PlayerDemo>()?.ChangePlayer();
    }
}
