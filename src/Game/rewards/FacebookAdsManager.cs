using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The one component that talks to the ad network. It lives on the object named and tagged "QuernAdsManager",
/// which survives scene loads (a copy brought in by a later scene removes itself). It keeps a banner (when enabled),
/// an interstitial and a rewarded video asked for, and offers <see cref="ShowInterstitial"/> and
/// <see cref="ShowRewardedVideo"/>, both guarded by the one flag <see cref="isLoaded"/>.
/// </summary>
public sealed class FacebookAdsManager : Component
{
    public const string ObjectName = "QuernAdsManager";
    public const string NotLoadedLine = "Ad not loaded. Click load to request an ad.";

    public AdView? adView;
    public AdPosition currentAdViewPosition = AdPosition.BOTTOM;
    public ScreenOrientation currentScreenOrientation;
    public string BannerId = "";
    /// <summary>Set when either the interstitial or the rewarded video reports loaded; cleared by either show.</summary>
    public bool isLoaded;
    public bool didClose;
    public InterstitialAd? interstitialAd;
    public string InterstitialId = "";
    public string RewardedId = "";
    public RewardedVideoAd? rewardedVideoAd;
    public bool isBannerShow;
    /// <summary>The network the ads come from; found by name when not set.</summary>
    public AdNetwork? network;

    // Scratch for the duplicate check; each manager its own, since worlds may run side by side.
    private readonly List<GameObject> _tagged = new();

    // Made once: the manager asks for new ads every frame while none has loaded.
    private readonly Action _bannerDidLoad, _bannerImpression, _bannerClick;
    private readonly Action<string> _bannerFailed;
    private readonly Action _interstitialDidLoad, _interstitialImpression, _interstitialClick, _interstitialDidClose, _interstitialDestroyed;
    private readonly Action<string> _interstitialFailed;
    private readonly Action _videoDidLoad, _videoImpression, _videoClick, _videoDidClose;
    private readonly Action<string> _videoFailed;
    private bool _noNetworkSaid;
    private readonly FailureLine _interstitialFailure = new("Interstitial ad failed to load with error: ");
    private readonly FailureLine _videoFailure = new("RewardedVideo ad failed to load with error: ");

    public FacebookAdsManager()
    {
        _bannerDidLoad = BannerDidLoad;
        _bannerFailed = _ => Log("error");
        _bannerImpression = () => Log("Show");
        _bannerClick = () => Log("click");
        _interstitialDidLoad = () => { Log("Interstitial ad loaded."); isLoaded = true; didClose = false; };
        // Unfilled requests fail every second or two, always with the same error: its line is put together once.
        _interstitialFailed = error => { if (World.Log.IsEnabled(LogLevel.Debug)) Log(_interstitialFailure.For(error)); };
        _interstitialImpression = () => Log("Interstitial ad logged impression.");
        _interstitialClick = () => Log("Interstitial ad clicked.");
        _interstitialDidClose = InterstitialDidClose;
        _interstitialDestroyed = InterstitialActivityDestroyed;
        _videoDidLoad = () => { Log("RewardedVideo ad loaded."); isLoaded = true; };
        _videoFailed = error => { if (World.Log.IsEnabled(LogLevel.Debug)) Log(_videoFailure.For(error)); };
        _videoImpression = () => Log("RewardedVideo ad logged impression.");
        _videoClick = () => Log("RewardedVideo ad clicked.");
        _videoDidClose = VideoDidClose;
    }

    /// <summary>The manager serving the run: the one on the object named "QuernAdsManager".</summary>
    public static FacebookAdsManager? Find(World world) => world.Find(ObjectName)?.GetComponent<FacebookAdsManager>();

    protected override void Awake()
    {
        _tagged.Clear();
        World.FindAllWithTag(ObjectName, _tagged);
        int count = _tagged.Count;
        _tagged.Clear();
        if (count >= 2)
        {
            World.Destroy(GameObject);
            return;
        }
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (isBannerShow) LoadBanner();
        LoadInterstitial();
        LoadRewardedVideo();
    }

    protected override void Update()
    {
        if (isLoaded) return;
        LoadInterstitial();
        LoadRewardedVideo();
        World.Log.Debug("loadig....");
    }

    protected override void OnDestroy()
    {
        adView?.Dispose();
        interstitialAd?.Dispose();
        Log("AdViewTest was destroyed!");
    }

    /// <summary>Shows the interstitial held when an ad is loaded; otherwise nothing, and nothing is logged.</summary>
    public void ShowInterstitial()
    {
        if (!isLoaded) return;
        interstitialAd?.Show();
        isLoaded = false;
    }

    /// <summary>Shows the rewarded video held when an ad is loaded; otherwise only logs that none is.</summary>
    public void ShowRewardedVideo()
    {
        if (!isLoaded)
        {
            Log(NotLoadedLine);
            return;
        }
        rewardedVideoAd?.Show();
        isLoaded = false;
    }

    public void LoadBanner()
    {
        if (Network() is not { } net) return;
        adView?.Dispose();
        adView = new AdView(net, BannerId, AdSize.BANNER_HEIGHT_50);
        adView.Register(GameObject);
        adView.AdViewDidLoad = _bannerDidLoad;
        adView.AdViewDidFailWithError = _bannerFailed;
        adView.AdViewWillLogImpression = _bannerImpression;
        adView.AdViewDidClick = _bannerClick;
        adView.LoadAd();
    }

    public void LoadInterstitial()
    {
        World.Log.Debug("Load");
        if (Network() is not { } net) return;
        interstitialAd = Renewed(_interstitials, interstitialAd, net, InterstitialId) ?? Made(_interstitials, new InterstitialAd(net, InterstitialId));
        interstitialAd.Register(GameObject);
        interstitialAd.InterstitialAdDidLoad = _interstitialDidLoad;
        interstitialAd.InterstitialAdDidFailWithError = _interstitialFailed;
        interstitialAd.InterstitialAdWillLogImpression = _interstitialImpression;
        interstitialAd.InterstitialAdDidClick = _interstitialClick;
        interstitialAd.InterstitialAdDidClose = _interstitialDidClose;
        interstitialAd.InterstitialAdActivityDestroyed = _interstitialDestroyed;
        interstitialAd.LoadAd();
    }

    public void LoadRewardedVideo()
    {
        if (Network() is not { } net) return;
        rewardedVideoAd = Renewed(_videos, rewardedVideoAd, net, RewardedId) ?? Made(_videos, new RewardedVideoAd(net, RewardedId, rewardData: null));
        rewardedVideoAd.Register(GameObject);
        rewardedVideoAd.RewardedVideoAdDidLoad = _videoDidLoad;
        rewardedVideoAd.RewardedVideoAdDidFailWithError = _videoFailed;
        rewardedVideoAd.RewardedVideoAdWillLogImpression = _videoImpression;
        rewardedVideoAd.RewardedVideoAdDidClick = _videoClick;
        rewardedVideoAd.RewardedVideoAdDidClose = _videoDidClose;
        rewardedVideoAd.LoadAd();
    }

    // The manager asks anew every frame while nothing has loaded. Each ask is a fresh request object, as before,
    // but one made fresh again from those it has let go of (superseded, answered or released, and no longer held
    // by the network, so nothing can reach them), rather than a new one each frame.
    private readonly List<InterstitialAd> _interstitials = new(4);
    private readonly List<RewardedVideoAd> _videos = new(4);

    /// <summary>A failure's log line, kept for the error it was last made for.</summary>
    internal sealed class FailureLine(string prefix)
    {
        private string? _error, _line;

        public string For(string error)
        {
            if (!ReferenceEquals(error, _error) || _line is null) (_error, _line) = (error, prefix + error);
            return _line;
        }
    }

    private static T? Renewed<T>(List<T> made, T? current, AdNetwork net, string placementId) where T : AdObject
    {
        foreach (var ad in made)
        {
            if (ad == current || ad.Network != net || net.Holds(ad)) continue;
            ad.Renew(placementId);
            return ad;
        }
        return null;
    }

    private static T Made<T>(List<T> made, T ad) where T : AdObject
    {
        made.Add(ad);
        return ad;
    }

    private void BannerDidLoad()
    {
        var size = World.ScreenSize;
        currentScreenOrientation = size.Y >= size.X ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
        adView?.Show(currentAdViewPosition);
    }

    private void InterstitialDidClose()
    {
        Log("Interstitial ad did close.");
        didClose = true;
        interstitialAd?.Dispose();
        LoadInterstitial();
    }

    private void InterstitialActivityDestroyed()
    {
        if (didClose) return;
        Log("Interstitial activity destroyed without being closed first.");
        Log("Game should resume.");
    }

    private void VideoDidClose()
    {
        Log("Rewarded video ad did close.");
        rewardedVideoAd?.Dispose();
        LoadRewardedVideo();
    }

    private AdNetwork? Network()
    {
        network ??= AdNetwork.Find(World);
        if (network is null && !_noNetworkSaid)
        {
            _noNetworkSaid = true;
            World.Log.Warning("no ad network in this world: no ads");
        }
        return network;
    }

    private void Log(string line) => World.Log.Debug(line);
}
