using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The money balance: the one place that reads, adds and spends it. It is never negative, never above
/// <see cref="MaxMoney"/> and never NaN, whatever the stored value or the amount.
/// </summary>
public static class Wallet
{
    public const string MoneyKey = PlayerPrefsKey.Money;
    public const float MaxMoney = 1_000_000f;

    /// <summary>The balance as the game may use it.</summary>
    public static float Read(PreferenceStore prefs) => Sound(prefs.GetFloat(MoneyKey, 0f));

    /// <summary>Adds <paramref name="amount"/> (a bad amount adds nothing); the new balance.</summary>
    public static float Add(PreferenceStore prefs, float amount)
    {
        float money = Sound(Read(prefs) + (float.IsFinite(amount) ? amount : 0f));
        prefs.SetFloat(MoneyKey, money);
        return money;
    }

    /// <summary>Takes <paramref name="amount"/> off when the balance holds it; false (and nothing taken) otherwise.</summary>
    public static bool TrySpend(PreferenceStore prefs, float amount)
    {
        float money = Read(prefs);
        if (!(amount >= 0f) || float.IsInfinity(amount) || money < amount) return false;
        prefs.SetFloat(MoneyKey, Sound(money - amount));
        return true;
    }

    /// <summary>The nearest amount the wallet may hold.</summary>
    public static float Sound(float money) => float.IsNaN(money) ? 0f : Math.Clamp(money, 0f, MaxMoney);
}
