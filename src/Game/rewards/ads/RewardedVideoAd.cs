namespace Vellora;

/// <summary>What a server-side reward check would be given; the local network has none to check.</summary>
public sealed class RewardData
{
    public string UserId { get; init; } = "";
    public string Currency { get; init; } = "";
}

/// <summary>A full-window video with a five-second count-down before it can be closed.</summary>
public sealed class RewardedVideoAd : AdObject
{
    public RewardedVideoAd(AdNetwork network, string placementId, RewardData? rewardData = null)
        : base(network, placementId, AdKind.RewardedVideo) => RewardData = rewardData;

    public RewardData? RewardData { get; }

    public Action? RewardedVideoAdDidLoad;
    public Action<string>? RewardedVideoAdDidFailWithError;
    public Action? RewardedVideoAdWillLogImpression;
    public Action? RewardedVideoAdDidClick;
    public Action? RewardedVideoAdDidClose;
    /// <summary>The video was watched to the end; comes before its close.</summary>
    public Action? RewardedVideoAdComplete;

    /// <summary>Puts the loaded video on screen; false if it has not loaded, was shown or released, or another ad is up.</summary>
    public bool Show() => Network.ShowFullWindow(this);

    private protected override void ClearCallbacks() =>
        (RewardedVideoAdDidLoad, RewardedVideoAdDidFailWithError, RewardedVideoAdWillLogImpression, RewardedVideoAdDidClick, RewardedVideoAdDidClose, RewardedVideoAdComplete)
            = (null, null, null, null, null, null);

    internal override void Deliver(AdEvent e, string? error)
    {
        switch (e)
        {
            case AdEvent.DidLoad: RewardedVideoAdDidLoad?.Invoke(); break;
            case AdEvent.DidFail: RewardedVideoAdDidFailWithError?.Invoke(error ?? ""); break;
            case AdEvent.WillLogImpression: RewardedVideoAdWillLogImpression?.Invoke(); break;
            case AdEvent.DidClick: RewardedVideoAdDidClick?.Invoke(); break;
            case AdEvent.DidClose: RewardedVideoAdDidClose?.Invoke(); break;
            case AdEvent.Complete: RewardedVideoAdComplete?.Invoke(); break;
        }
    }
}
