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

    public static string Number(float value) => value.ToString("G", CultureInfo.InvariantCulture);

    public void OnShow()
    {
        if (reviveCountTxt != null) reviveCountTxt.Value = Number(IngameManager.Instance?.ReviveWaitTime ?? 0f);
        StartCoroutine(CROnShow());
    }

    public IEnumerator CROnShow()
    {
        var vm = ViewManager.Instance;
        if (vm != null)
        {
            var countRect = reviveCountTxt?.GetComponent<RectTransform>();
            if (countRect != null) vm.MoveRect(countRect, countRect.AnchoredPosition, new Vector2(0f, countRect.AnchoredPosition.Y), 0.5f);
            if (reviveButtonTrans != null) vm.MoveRect(reviveButtonTrans, reviveButtonTrans.AnchoredPosition, new Vector2(0f, reviveButtonTrans.AnchoredPosition.Y), 0.5f);
        }
        StartCoroutine(CRReviveCountDown());
        yield return _oneSecond;
    }

    public IEnumerator CRReviveCountDown()
    {
        var manager = IngameManager.Instance;
        float t = manager?.ReviveWaitTime ?? 0f;
        const float decreaseAmount = 1f;
        var wait = new WaitForSeconds(decreaseAmount);
        while (t > 0f)
        {
            if (manager is null || manager.IngameState != IngameState.Ingame_Revive) yield break;
            t -= decreaseAmount;
            if (reviveCountTxt != null) reviveCountTxt.Value = Number(t);
            yield return wait;
        }
        manager?.GameOver();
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
