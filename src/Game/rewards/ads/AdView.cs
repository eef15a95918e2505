namespace Vellora;

/// <summary>A banner: loads once, then shows at the top or bottom of the window until released.</summary>
public sealed class AdView : AdObject
{
    public AdView(AdNetwork network, string placementId, AdSize size) : base(network, placementId, AdKind.Banner) => Size = size;

    public AdSize Size { get; }

    public Action? AdViewDidLoad;
    public Action<string>? AdViewDidFailWithError;
    public Action? AdViewWillLogImpression;
    public Action? AdViewDidClick;

    /// <summary>Shows the loaded banner; false if it has not loaded or was released.</summary>
    public bool Show(AdPosition position) => Network.ShowBanner(this, position);

    private protected override void ClearCallbacks() =>
        (AdViewDidLoad, AdViewDidFailWithError, AdViewWillLogImpression, AdViewDidClick) = (null, null, null, null);

    internal override void Deliver(AdEvent e, string? error)
    {
        switch (e)
        {
            case AdEvent.DidLoad: AdViewDidLoad?.Invoke(); break;
            case AdEvent.DidFail: AdViewDidFailWithError?.Invoke(error ?? ""); break;
            case AdEvent.WillLogImpression: AdViewWillLogImpression?.Invoke(); break;
            case AdEvent.DidClick: AdViewDidClick?.Invoke(); break;
        }
    }
}
