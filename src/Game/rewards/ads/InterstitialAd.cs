namespace Vellora;

/// <summary>A full-window ad with a close button that appears after a second.</summary>
public sealed class InterstitialAd : AdObject
{
    public InterstitialAd(AdNetwork network, string placementId) : base(network, placementId, AdKind.Interstitial) { }

    public Action? InterstitialAdDidLoad;
    public Action<string>? InterstitialAdDidFailWithError;
    public Action? InterstitialAdWillLogImpression;
    public Action? InterstitialAdDidClick;
    public Action? InterstitialAdDidClose;
    public Action? InterstitialAdActivityDestroyed;

    /// <summary>Puts the loaded ad on screen; false if it has not loaded, was shown or released, or another ad is up.</summary>
    public bool Show() => Network.ShowFullWindow(this);

    private protected override void ClearCallbacks() =>
        (InterstitialAdDidLoad, InterstitialAdDidFailWithError, InterstitialAdWillLogImpression, InterstitialAdDidClick, InterstitialAdDidClose, InterstitialAdActivityDestroyed)
            = (null, null, null, null, null, null);

    internal override void Deliver(AdEvent e, string? error)
    {
        switch (e)
        {
            case AdEvent.DidLoad: InterstitialAdDidLoad?.Invoke(); break;
            case AdEvent.DidFail: InterstitialAdDidFailWithError?.Invoke(error ?? ""); break;
            case AdEvent.WillLogImpression: InterstitialAdWillLogImpression?.Invoke(); break;
            case AdEvent.DidClick: InterstitialAdDidClick?.Invoke(); break;
            case AdEvent.DidClose: InterstitialAdDidClose?.Invoke(); break;
            case AdEvent.ActivityDestroyed: InterstitialAdActivityDestroyed?.Invoke(); break;
        }
    }
}
