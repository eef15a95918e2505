using System.Globalization;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// Where the chest button stood while the chest waits: first what the chest just paid, then how long until the
/// next chest. The text changes once a second at most.
/// </summary>
public sealed class ChestCountdown : Component
{
    public const float PaidNoteSeconds = 4f;

    public ViewManager? manager;
    public Text? label;

    private long _shownKey = long.MinValue;
    private float _paidAt = float.NegativeInfinity;
    private float _paidSeen;

    protected override void Update()
    {
        if (label is null || manager?.RewardChestButton is not { } chest) return;
        if (chest.ActiveSelf)
        {
            Show(long.MinValue + 1, "");
            return;
        }
        float now = World.Time.Time;
        if (manager.LastChestReward != _paidSeen)
        {
            _paidSeen = manager.LastChestReward;
            _paidAt = now;
        }
        if (now - _paidAt < PaidNoteSeconds && _paidSeen > 0f)
        {
            // Put together once, not at every frame of the note.
            if (_shownKey != -1) Show(-1, "+$" + _paidSeen.ToString("F2", CultureInfo.InvariantCulture));
            return;
        }
        if (!ViewManager.TryDecodeRewardDate(World.Prefs.GetString(ViewManager.LastRewardDateKey, ""), out var openedUtc)) return;
        double left = ViewManager.RewardWaitSeconds - (ViewManager.ToUtc(manager.ClockNow) - openedUtc).TotalSeconds;
        long seconds = (long)Math.Ceiling(Math.Clamp(left, 0, ViewManager.RewardWaitSeconds * 2));
        if (seconds == _shownKey || label is null) return;
        _shownKey = seconds;
        // Put together in place: the text changes every second for hours, and a string a second is garbage.
        var span = TimeSpan.FromSeconds(seconds);
        Span<char> chars = stackalloc char[48];
        int n = CountdownPrefix.Length;
        CountdownPrefix.CopyTo(chars);
        ((int)span.TotalHours).TryFormat(chars[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        span.TryFormat(chars[n..], out w, @"\:mm\:ss", CultureInfo.InvariantCulture);
        label.SetChars(chars[..(n + w)]);
    }

    private const string CountdownPrefix = "NEXT CHEST\n";

    private void Show(long key, string text)
    {
        if (key == _shownKey || label is null) return;
        _shownKey = key;
        label.Value = text;
    }
}
