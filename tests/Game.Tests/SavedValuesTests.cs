/*
 * Checks that damaged level, money and skin values in the saved preferences are repaired when the
 * game starts on the home screen. The theory writes one bad value to a real file, starts the game
 * on a fresh store and expects one warning, a sound value and untouched neighbours. The other test
 * covers the opposite case, where good values pass silently, and the limits that Wallet.Add keeps.
 */
using Vellora.Engine;

namespace Vellora.Game.Tests;

public class SavedValuesTests
{
    private const string Level = PlayerPrefsKey.SAVED_LEVEL_PPK;

    /// <summary>
    /// Each row holds a label, a writer, a reader and the expected value. The last two are compared
    /// as boxed objects, so their types must match: a money row needs 0f, since a boxed int 0 would
    /// not equal a float.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>, Func<PreferenceStore, object>, object> BadValues => new()
    {
        { "level 0", p => p.SetInt(Level, 0), p => p.GetInt(Level), 1 },
        { "level below 0", p => p.SetInt(Level, int.MinValue), p => p.GetInt(Level), 1 },
        { "level beyond every range", p => p.SetInt(Level, int.MaxValue), p => p.GetInt(Level), int.MaxValue - 1 },
        { "level stored as a float", p => p.SetFloat(Level, 7f), p => p.GetInt(Level), 7 },
        { "level stored as text", p => p.SetString(Level, "12"), p => p.GetInt(Level), 12 },
        { "level stored as nonsense", p => p.SetString(Level, "lots"), p => p.GetInt(Level), 1 },
        { "money NaN", p => p.SetFloat("Money", float.NaN), p => p.GetFloat("Money"), 0f },
        { "money negative", p => p.SetFloat("Money", -1e9f), p => p.GetFloat("Money"), 0f },
        { "money too large", p => p.SetFloat("Money", 3.4e38f), p => p.GetFloat("Money"), Wallet.MaxMoney },
        { "money infinite", p => p.SetFloat("Money", float.PositiveInfinity), p => p.GetFloat("Money"), Wallet.MaxMoney },
        { "money stored as text", p => p.SetString("Money", "12.5"), p => p.GetFloat("Money"), 12.5f },
        { "skin beyond the list", p => p.SetInt("SkinIndex", 42), p => p.GetInt("SkinIndex"), 0 },
        { "skin negative", p => p.SetInt("SkinIndex", -1), p => p.GetInt("SkinIndex"), 0 },
        { "skin stored as a float", p => p.SetFloat("SkinIndex", 3f), p => p.GetInt("SkinIndex"), 3 },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadSavedValueIsReplacedByTheNearestSoundOneWithOneWarningAndTheRestKept(
        string why, Action<PreferenceStore> store, Func<PreferenceStore, object> read, object expected)
    {
        // A new GUID gives each row its own file, so rows cannot disturb one another.
        var path = Path.Combine(Path.GetTempPath(), $"vellora-saved-{Guid.NewGuid():N}.json");
        try
        {
            var prefs = new PreferenceStore(path, Log.Null);
            // These two values are sound and only stand by, to show that a repair leaves other
            // keys alone.
            prefs.SetInt("IsRated", 1);
            prefs.SetString("LastRewardDate", "-8585000000000000000");
            store(prefs);
            Assert.True(prefs.Flush());

            var reread = new PreferenceStore(path, Log.Null);
            var h = new Harness(prefs: reread, scene: HomeScene.Name);
            // Three frames with one warning show that the repair is not repeated. The test does
            // not flush this store, so the final read from disk passes only if the run saved the
            // replacement itself.
            h.Step(3);

            Assert.True(expected.Equals(read(reread)), $"{why}: {read(reread)} instead of {expected}");
            Assert.Equal(1, h.World.Log.CountOf(LogLevel.Warning));
            Assert.Equal(1, reread.GetInt("IsRated"));
            Assert.Equal("-8585000000000000000", reread.GetString("LastRewardDate"));
            // Written back: the next start finds the sound value and says nothing.
            Assert.True(expected.Equals(read(new PreferenceStore(path, Log.Null))));
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so an early failure above is not
            // hidden by a second one here.
            File.Delete(path);
        }
    }

    [Fact]
    public void SoundValuesAreLeftAloneAndMoneyNeverLeavesItsBounds()
    {
        var prefs = new PreferenceStore(null, Log.Null);
        prefs.SetInt(Level, 40);
        prefs.SetFloat("Money", 151.25f);
        // Count - 1 is the last valid index, the edge just before the values that get replaced.
        prefs.SetInt("SkinIndex", SkinMeshes.Count - 1);
        var h = new Harness(prefs: prefs, scene: HomeScene.Name);
        h.Step();
        Assert.Equal(0, h.World.Log.CountOf(LogLevel.Warning));
        Assert.Equal((40, 151.25f, SkinMeshes.Count - 1), (prefs.GetInt(Level), prefs.GetFloat("Money"), prefs.GetInt("SkinIndex")));

        prefs.SetFloat("Money", Wallet.MaxMoney - 0.25f);
        // Adding 5 would pass the maximum, so the result stops there. Below, 0.5 - 150 would be
        // -149.5 and stops at 0.
        Assert.Equal(Wallet.MaxMoney, Wallet.Add(prefs, 5f));
        prefs.SetFloat("Money", 0.5f);
        Assert.Equal(0f, Wallet.Add(prefs, -150f));
    }
}
