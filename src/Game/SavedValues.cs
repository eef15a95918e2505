using System.Globalization;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The saved level, money and skin as the game can use them. A hand-edited or damaged preference file may hold a
/// level no range covers, an amount that is not a number or a skin that does not exist; each bad value is replaced
/// by the nearest sound one with one warning, written back, and the rest of the file is kept.
/// </summary>
public static class SavedValues
{
    /// <summary>Checks the stored values once, when the game starts on a world.</summary>
    public static void Check(PreferenceStore prefs, Log log, LevelTable table)
    {
        CheckInt(prefs, log, PlayerPrefsKey.SAVED_LEVEL_PPK, "saved level", 1, table.LastLevel, fallback: 1);
        CheckInt(prefs, log, PlayerPrefTag.SkinIndex, "saved skin", 0, SkinMeshes.Count - 1, fallback: 0, clamp: false);
        CheckMoney(prefs, log);
    }

    private static void CheckMoney(PreferenceStore prefs, Log log)
    {
        string key = Wallet.MoneyKey;
        var kind = prefs.KindOf(key);
        if (kind is null) return;
        float stored;
        string shown;
        if (kind == typeof(float))
        {
            stored = prefs.GetFloat(key);
            if (BitConverter.SingleToInt32Bits(Wallet.Sound(stored)) == BitConverter.SingleToInt32Bits(stored)) return;
            shown = stored.ToString("R", CultureInfo.InvariantCulture);
        }
        else
        {
            // An amount stored as an int or a string (a hand edit) is kept when it reads as a number.
            string text = Text(prefs, key, kind);
            stored = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0f;
            shown = $"'{text}' (not stored as an amount)";
        }
        float sound = Wallet.Sound(stored);
        log.Warning($"saved money {shown} is not an amount from 0 to {Wallet.MaxMoney:0}; it is now {sound.ToString("0.00", CultureInfo.InvariantCulture)}");
        prefs.SetFloat(key, sound);
    }

    private static string Text(PreferenceStore prefs, string key, Type kind) =>
        kind == typeof(int) ? prefs.GetInt(key).ToString(CultureInfo.InvariantCulture)
        : kind == typeof(float) ? prefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture)
        : prefs.GetString(key);

    private static void CheckInt(PreferenceStore prefs, Log log, string key, string what, int min, int max, int fallback, bool clamp = true)
    {
        var kind = prefs.KindOf(key);
        if (kind is null) return;
        int value;
        string shown;
        if (kind == typeof(int))
        {
            value = prefs.GetInt(key);
            if (value >= min && value <= max) return;
            shown = value.ToString(CultureInfo.InvariantCulture);
            value = clamp ? Math.Clamp(value, min, max) : fallback;
        }
        else
        {
            // Stored as a float or a string (a hand edit, an older build): kept when it reads as a whole number.
            string text = Text(prefs, key, kind);
            shown = $"'{text}' (not stored as a whole number)";
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) && d == Math.Floor(d))
                value = clamp ? (int)Math.Clamp(d, min, max) : d >= min && d <= max ? (int)d : fallback;
            else value = fallback;
        }
        log.Warning($"{what} {shown} is not a value from {min} to {max}; it is now {value}");
        prefs.SetInt(key, value);
    }
}
