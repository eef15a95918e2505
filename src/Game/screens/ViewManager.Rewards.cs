using System.Globalization;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The reward chest: shown on the home view while it may be opened; opened while an ad is ready it pays a few
/// dollars, plays a rewarded video and stays shut for two hours of clock time, across restarts.
/// </summary>
public sealed partial class ViewManager
{
    /// <summary>0 while the chest may be opened, 1 while it waits (the name reads the other way round).</summary>
    public const string RewardAvailableKey = PlayerPrefsKey.RewardAvailable;
    /// <summary>When the chest was last opened, as the decimal text of <see cref="DateTime.ToBinary"/> of a local time.</summary>
    public const string LastRewardDateKey = PlayerPrefsKey.LastRewardDate;
    public const double RewardWaitSeconds = 7200.0;
    public const float ChestMinReward = 1f;
    public const float ChestMaxReward = 5f;

    /// <summary>The chest button on the home view; shown and hidden every frame from the stored state.</summary>
    public GameObject? RewardChestButton;

    /// <summary>Replaces the world's wall clock when set (tests move time with it).</summary>
    public Func<DateTime>? Clock;

    // The wall clock is an input of the world (taken at a step and recorded), never read here directly.
    public DateTime ClockNow => Clock?.Invoke() ?? World.Now;

    protected override void Update() => UpdateRewardChest();

    private void UpdateRewardChest()
    {
        var chest = RewardChestButton;
        if (chest is null || chest.IsDestroyed) return;
        // ActiveSelf, not the hierarchy: the chest keeps its own state while the home view is away.
        if (!chest.ActiveSelf) CheckTime();
        var prefs = World.Prefs;
        if (prefs.GetInt(RewardAvailableKey, 0) == 0) chest.SetActive(true);
        if (prefs.GetInt(RewardAvailableKey, 0) == 1) chest.SetActive(false);
    }

    /// <summary>Makes the chest available again once two hours have passed since it was opened.</summary>
    public void CheckTime()
    {
        var prefs = World.Prefs;
        var stored = prefs.GetString(LastRewardDateKey, "");
        if (!TryDecodeRewardDate(stored, out var openedUtc))
        {
            // Only a lost or damaged store gets here; keeping the chest shut for good would be worse than an early chest.
            World.Log.Warning(stored.Length == 0
                ? "reward chest is waiting but no opening time is stored; it is available again"
                : $"reward chest opening time '{Shorten(stored)}' cannot be read; it is available again");
            prefs.SetInt(RewardAvailableKey, 0);
            return;
        }

        // Measured in UTC, not as a difference of local wall-clock times, so a daylight-saving change or a new
        // time zone neither opens the chest early nor keeps it an hour longer. No absolute value: a clock set
        // back gives a negative time, and the chest waits until the clock is two hours past the opening.
        double elapsed = (ToUtc(ClockNow) - openedUtc).TotalSeconds;
        // Every frame while the chest waits: debug level, so a normal log does not grow by 60 lines a second.
        if (World.Log.IsEnabled(LogLevel.Debug)) LogWaiting(elapsed);
        if (elapsed >= RewardWaitSeconds) prefs.SetInt(RewardAvailableKey, 0);
    }

    // Put together in place: the line goes to the log file every frame for two hours.
    private void LogWaiting(double elapsed)
    {
        const string Before = "reward chest: ", After = " s since opened";
        Span<char> line = stackalloc char[Before.Length + 32 + After.Length];
        Before.CopyTo(line);
        int n = Before.Length;
        if (!elapsed.TryFormat(line[n..^After.Length], out int digits, "F1", CultureInfo.InvariantCulture))
        {
            World.Log.Debug(Before + elapsed.ToString("F1", CultureInfo.InvariantCulture) + After);
            return;
        }
        n += digits;
        After.CopyTo(line[n..]);
        World.Log.WriteChars(LogLevel.Debug, line[..(n + After.Length)]);
    }

    /// <summary>The chest button: with an ad ready, pays $1–$5, plays a rewarded video and shuts the chest for two hours.</summary>
    /// <summary>What the chest paid at its last opening in this run (0 before one).</summary>
    public float LastChestReward { get; private set; }

    public void RewardButton()
    {
        var ads = FacebookAdsManager.Find(World);
        if (ads is null || !ads.isLoaded) return;
        var prefs = World.Prefs;
        // Paid at the press, whether or not the video is watched to the end.
        float amount = World.Random.Range(ChestMinReward, ChestMaxReward);
        Wallet.Add(prefs, amount);
        LastChestReward = amount;
        // The video then tells what the chest paid instead of promising a reward it will not give.
        AdNetwork.Find(World)?.NoteNextVideo(AdNetwork.ChestPaid(amount));
        ads.ShowRewardedVideo();
        prefs.SetInt(RewardAvailableKey, 1);
        prefs.SetString(LastRewardDateKey, EncodeRewardDate(ClockNow));
    }

    /// <summary>The stored text of a moment: a local time's binary form, ticks of the moment in UTC with the top bit marking local.</summary>
    public static string EncodeRewardDate(DateTime moment)
    {
        var local = moment.Kind switch
        {
            DateTimeKind.Utc => moment.ToLocalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(moment, DateTimeKind.Local),
            _ => moment,
        };
        return local.ToBinary().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a stored moment back as a UTC time; false for empty, non-numeric or out-of-range text.</summary>
    public static bool TryDecodeRewardDate(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return false;
        try
        {
            utc = ToUtc(DateTime.FromBinary(value));
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    internal static DateTime ToUtc(DateTime moment) => moment.Kind switch
    {
        DateTimeKind.Utc => moment,
        DateTimeKind.Local => moment.ToUniversalTime(),
        _ => DateTime.SpecifyKind(moment, DateTimeKind.Local).ToUniversalTime(),
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
