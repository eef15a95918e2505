namespace Vellora;

/// <summary>
/// Every key the game keeps in the preference store, in one place. The classes that read a key name it through
/// their own constants where those are given names of theirs (<c>SoundManager.Sound_PPK</c>, <c>PlayerPrefTag</c>,
/// <c>RateUs.IsRatedKey</c>, the chest's keys); each of those is this one.
/// </summary>
public static class PlayerPrefsKey
{
    /// <summary>int: the level the player has reached.</summary>
    public const string SAVED_LEVEL_PPK = "VELLORA_SAVED_LEVEL";
    /// <summary>float: the money balance.</summary>
    public const string Money = "Money";
    /// <summary>int: the chosen ball skin.</summary>
    public const string SkinIndex = "SkinIndex";
    /// <summary>int: 1 once the player has rated the game.</summary>
    public const string IsRated = "IsRated";
    /// <summary>int: the sound, music and vibration switches (0 off).</summary>
    public const string Sound = "SOUND_KEY";
    public const string Music = "MUSIC_KEY";
    public const string Vibrate = "VIBRATE_KEY";
    /// <summary>int: 0 while the reward chest may be opened, 1 while it waits.</summary>
    public const string RewardAvailable = "RewardAvailable";
    /// <summary>string: when the chest was last opened.</summary>
    public const string LastRewardDate = "LastRewardDate";
}
