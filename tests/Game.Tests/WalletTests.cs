/*
 * Seeds a new store with a raw balance, valid or not, applies one add or spend through Wallet,
 * then checks the outcome and the balance read back.
 */
using Vellora.Engine;

namespace Vellora.Game.Tests;

public sealed class WalletTests
{
    [Theory]
    // stored, change (+ adds, - spends), spent?, balance after
    [InlineData(10f, 5f, true, 15f)]
    [InlineData(float.NaN, 2f, true, 2f)]
    [InlineData(-1e9f, 1f, true, 1f)]
    [InlineData(3.4e38f, 1f, true, Wallet.MaxMoney)]
    [InlineData(10f, float.NaN, true, 10f)]
    [InlineData(10f, -10f, true, 0f)]
    [InlineData(10f, -10.5f, false, 10f)]
    [InlineData(float.NaN, -1f, false, 0f)]
    public void The_balance_is_never_negative_never_NaN_never_past_the_top(float stored, float change, bool done, float after)
    {
        var prefs = new PreferenceStore(null, Log.Null);
        prefs.SetFloat(Wallet.MoneyKey, stored);
        // NaN fails `>= 0f`, so it needs its own test to reach Add; -10.5 becomes a spend of 10.5.
        bool ok = change >= 0f || float.IsNaN(change) ? Wallet.Add(prefs, change) >= 0f : Wallet.TrySpend(prefs, -change);
        Assert.Equal((done, after), (ok, Wallet.Read(prefs)));
        // A refused spend is exempt: for stored NaN, only Read must give 0.
        Assert.True(float.IsFinite(prefs.GetFloat(Wallet.MoneyKey)) || !ok);
    }
}
