using System.Collections;
using System.Globalization;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The revive offer: a count-down, a Revive button that asks for a rewarded video, and a close button.</summary>
public sealed class ReviveViewController : Component
{
    public Text? reviveCountTxt;
    public RectTransform? reviveButtonTrans;
    public RectTransform? closeReviveViewButtonTrans;

    private readonly WaitForSeconds _oneSecond = new(1f);

    // A copy makes its own runs (these are bound to the component that made them).
    protected override void OnCopied() => (_show, _countdown) = (null, null);

    private static readonly WorldLocal<Action<World>> s_showRewardedVideo = new();

    /// <summary>A stand-in for the ad manager of the running world that tests may set; left null, the Revive button asks the ad manager.</summary>
    public static Action<World>? ShowRewardedVideo
    {
        get => s_showRewardedVideo.Current;
        set
        {
            if (World.Current is { } world) s_showRewardedVideo.Set(world, value);
        }
    }

    private readonly Action _watchedToTheEnd;

    public ReviveViewController() => _watchedToTheEnd = WatchedToTheEnd;

    public static string Number(float value)
    {
        // The count-down shows whole seconds: those texts are made once for the run.
        if (value >= 0f && value < WholeTexts.Length && value == MathF.Floor(value) && !float.IsNegative(value))
            return WholeTexts[(int)value] ??= value.ToString("G", CultureInfo.InvariantCulture);
        return value.ToString("G", CultureInfo.InvariantCulture);
    }

    private static readonly string?[] WholeTexts = new string?[100];

    public void OnShow()
    {
        if (reviveCountTxt != null) reviveCountTxt.Value = Number(IngameManager.Instance?.ReviveWaitTime ?? 0f);
        _showRun = StartCoroutine(CROnShow());
    }

    public IEnumerator CROnShow()
    {
        // A show still running (only a second offer within a second) keeps its run; this one gets a new one.
        if (_show is null || _showRun.IsRunning) _show = new Sequence(this).Do(BeginShow).Wait(() => _oneSecond.Seconds);
        return _show.Restart();
    }

    private void BeginShow()
    {
        var vm = ViewManager.Instance;
        if (vm != null)
        {
            var countRect = reviveCountTxt?.GetComponent<RectTransform>();
            if (countRect != null) vm.MoveRect(countRect, countRect.AnchoredPosition, new Vector2(0f, countRect.AnchoredPosition.Y), 0.5f);
            if (reviveButtonTrans != null) vm.MoveRect(reviveButtonTrans, reviveButtonTrans.AnchoredPosition, new Vector2(0f, reviveButtonTrans.AnchoredPosition.Y), 0.5f);
        }
        _countdownRun = StartCoroutine(CRReviveCountDown());
    }

    /// <summary>Counts the offer down a second at a time while it is open; at 0 the attempt is over.</summary>
    public IEnumerator CRReviveCountDown()
    {
        if (_countdown is null || _countdownRun.IsRunning) _countdown = new Countdown(this);
        return _countdown.Begin();
    }

    // Every revive offer shows and counts down: the runs are made once and reused.
    private Sequence? _show;
    private Coroutine _showRun, _countdownRun;
    private Countdown? _countdown;

    internal sealed class Countdown(ReviveViewController view) : IEnumerator
    {
        private const float DecreaseAmount = 1f;
        private readonly WaitForSeconds _wait = new(DecreaseAmount);
        private IngameManager? _manager;
        private float _left;
        private bool _begun, _over;

        public object? Current { get; private set; }

        public Countdown Begin()
        {
            (_begun, _over, Current, _manager) = (false, false, null, null);
            return this;
        }

        public bool MoveNext()
        {
            if (_over) return false;
            if (!_begun)
            {
                _begun = true;
                _manager = IngameManager.Instance;
                _left = _manager?.ReviveWaitTime ?? 0f;
            }
            if (_left > 0f)
            {
                if (_manager is null || _manager.IngameState != IngameState.Ingame_Revive) return End();
                _left -= DecreaseAmount;
                if (view.reviveCountTxt != null) view.reviveCountTxt.Value = Number(_left);
                Current = _wait;
                return true;
            }
            _manager?.GameOver();
            return End();
        }

        private bool End()
        {
            (_over, Current, _manager) = (true, null, null);
            return false;
        }

        public void Reset() => Begin();
    }

    protected override void OnDisable()
    {
        var countRect = reviveCountTxt?.GetComponent<RectTransform>();
        if (countRect != null) countRect.AnchoredPosition = new Vector2(-500f, countRect.AnchoredPosition.Y);
        if (reviveButtonTrans != null) reviveButtonTrans.AnchoredPosition = new Vector2(500f, reviveButtonTrans.AnchoredPosition.Y);
    }

    public void ReviveBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        if (ShowRewardedVideo is { } show) { show(World); return; }
        var ads = FacebookAdsManager.Find(World);
        if (ads is null) { World.Log.Info(FacebookAdsManager.NotLoadedLine); return; }
        // The video held now is the one shown; watched to the end, it lets this attempt go on.
        if (ads.isLoaded && ads.rewardedVideoAd is { } video) video.RewardedVideoAdComplete = _watchedToTheEnd;
        ads.ShowRewardedVideo();
    }

    // The report comes after the video, when the game runs again; only an offer still open takes it.
    private void WatchedToTheEnd()
    {
        if (IngameManager.Instance is { IngameState: IngameState.Ingame_Revive } manager) manager.SetContinueGame();
    }

    public void CloseReviveViewBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        IngameManager.Instance?.GameOver();
    }
}
