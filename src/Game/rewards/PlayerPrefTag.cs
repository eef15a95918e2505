namespace Vellora;

/// <summary>The preference keys the skin shop reads and writes.</summary>
public static class PlayerPrefTag
{
    public const string SkinIndex = PlayerPrefsKey.SkinIndex;
    public const string Level = PlayerPrefsKey.SAVED_LEVEL_PPK;
}
