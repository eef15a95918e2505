using System.Globalization;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The advertising network, local to the game: no network is used. A request answers after a random latency,
/// filled at the set fill rate with one of our own house ads. At most one request of each kind is outstanding; a
/// newer ad object of the same kind that asks meanwhile takes over the answer, so requests never pile up however
/// often the game asks. Callbacks are queued and run on the main thread at the start of a frame's update, never
/// inside the call that caused them and never while an ad covers the window. A full-window ad pauses the world's
/// frame loop until it is closed, as a phone app is paused under one.
/// </summary>
[RunsWhilePaused]
[ExecutionOrder(-10000)] // callbacks land before any game component's update of the frame
public sealed class AdNetwork : Component
{
    public const string ObjectName = "AdNetwork";
    public const float InterstitialCloseDelay = 1f;
    public const float RewardedVideoLength = 5f;
    public const string NoFillError = "No fill";
    /// <summary>A full-window ad ignores taps this long after it opens: they were meant for the screen it covers.</summary>
    public const float TapGuardSeconds = 0.5f;

    public float latencyMinSeconds = 1f;
    public float latencyMaxSeconds = 2f;
    /// <summary>Share of requests that get an ad, 0 to 1.</summary>
    public float fillRate = 1f;
    /// <summary>Closes a full-window ad as soon as it may be closed (the built-in player cannot click it).</summary>
    public bool autoClose;
    internal HouseAdOverlay? overlay;

    // Ad timing is no game rule: its own generator keeps the game's random sequence the same with or without ads.
    private readonly Rng _random = new(0x5EED);
    private double _clock;
    private readonly Slot[] _slots = { new(), new(), new() };
    private List<Queued> _queue = new(16), _delivering = new(16);
    private AdObject? _onScreen;
    private double _shownAt;
    private bool _watched, _closeAsked, _pausedWorld;
    private AdView? _banner;
    private HouseAdOverlay.VideoNote? _nextVideoNote;

    /// <summary>The chest pays before its video: the next rewarded video says so instead of promising a reward.</summary>
    internal static HouseAdOverlay.VideoNote ChestPaid(float amount) =>
        new("Your chest paid " + amount.ToString("F2", CultureInfo.InvariantCulture).Insert(0, "$") + ": it is in your wallet", "Ad ends in ", "Thanks for watching");

    /// <summary>Lines for the next rewarded video only; the one after it promises its reward again.</summary>
    internal void NoteNextVideo(HouseAdOverlay.VideoNote note) => _nextVideoNote = note;

    internal sealed class Slot
    {
        public AdObject? Asker;
        public bool InFlight;
        public double DueAt;
    }

    internal readonly record struct Queued(AdObject Ad, AdEvent Event, string? Error);

    public static AdNetwork? Find(World world) => world.Find(ObjectName)?.GetComponent<AdNetwork>();

    public Log Log => World.Log;
    /// <summary>Seconds of the network's own clock, which runs on while the world is paused.</summary>
    public float Clock => (float)_clock;
    /// <summary>Ad objects made so far.</summary>
    public int Created { get; internal set; }
    /// <summary>Let-go ad objects made fresh again for a new request instead of making new ones.</summary>
    public int Renewed { get; internal set; }
    /// <summary>Loads asked of the network, joined to an outstanding request or not.</summary>
    public int RequestsAsked { get; private set; }
    public int RequestsStarted { get; private set; }
    public int Outstanding(AdKind kind) => _slots[(int)kind].InFlight ? 1 : 0;
    /// <summary>Ad objects the network still refers to: the ones waiting for an answer, the one on screen, the banner.</summary>
    public int ReferencedAds
    {
        get
        {
            int n = (_onScreen != null ? 1 : 0) + (_banner != null ? 1 : 0);
            foreach (var s in _slots) if (s.Asker != null) n++;
            return n;
        }
    }
    public int QueuedCallbacks => _queue.Count;
    /// <summary>The interstitial or rewarded video covering the window, or null.</summary>
    public AdObject? OnScreen => _onScreen;
    public AdView? BannerOnScreen => _banner;
    /// <summary>The close button of the ad on screen is up.</summary>
    public bool CanClose { get; private set; }
    /// <summary>Whole seconds left of the rewarded video on screen, 0 once watched.</summary>
    public int SecondsLeft { get; private set; }

    protected override void Awake() => World.DontDestroyOnLoad(GameObject);

    protected override void OnDestroy()
    {
        if (_pausedWorld) World.Paused = false;
    }

    // ---- what the ad objects call ----

    internal void Request(AdObject ad)
    {
        RequestsAsked++;
        var slot = _slots[(int)ad.Kind];
        if (slot.Asker is { State: AdState.Loading } older && older != ad) older.State = AdState.Idle; // the newer one takes the answer
        slot.Asker = ad;
        ad.State = AdState.Loading;
        if (slot.InFlight) return;
        float min = MathF.Max(0f, MathF.Min(latencyMinSeconds, latencyMaxSeconds));
        float max = MathF.Max(min, MathF.Max(latencyMinSeconds, latencyMaxSeconds));
        slot.InFlight = true;
        slot.DueAt = _clock + _random.Range(min, max);
        RequestsStarted++;
    }

    internal void Release(AdObject ad)
    {
        var slot = _slots[(int)ad.Kind];
        // The request goes on: the next object that asks takes its answer.
        if (slot.Asker == ad) slot.Asker = null;
        if (_onScreen == ad) TakeDown(silently: true);
        if (_banner == ad)
        {
            _banner = null;
            overlay?.HideBanner();
        }
    }

    internal bool ShowFullWindow(AdObject ad)
    {
        // A note is for the show it was given for, shown or not.
        var note = ad.Kind == AdKind.RewardedVideo ? _nextVideoNote : null;
        _nextVideoNote = null;
        if (ad.Released || ad.State != AdState.Loaded)
        {
            if (Log.IsEnabled(LogLevel.Debug)) Log.Debug($"ad '{ad.PlacementId}': show without a loaded ad");
            return false;
        }
        if (_onScreen != null) return false;
        ad.State = AdState.Shown;
        _onScreen = ad;
        _shownAt = _clock;
        _watched = _closeAsked = false;
        CanClose = false;
        SecondsLeft = ad.Kind == AdKind.RewardedVideo ? (int)RewardedVideoLength : 0;
        if (!World.Paused) { World.Paused = true; _pausedWorld = true; }
        overlay?.ShowFullWindow(ad.Kind, SecondsLeft, note);
        Enqueue(ad, AdEvent.WillLogImpression);
        return true;
    }

    internal bool ShowBanner(AdView banner, AdPosition position)
    {
        if (banner.Released || banner.State is not (AdState.Loaded or AdState.Shown)) return false;
        if (_banner is { } other && other != banner) other.State = AdState.Closed;
        bool first = banner.State == AdState.Loaded;
        banner.State = AdState.Shown;
        _banner = banner;
        overlay?.ShowBanner(position);
        if (first) Enqueue(banner, AdEvent.WillLogImpression);
        return true;
    }

    /// <summary>Whether the network still refers to the ad: it waits for an answer, is on screen or is the banner,
    /// or has a callback queued. One it does not hold gets nothing from it any more.</summary>
    public bool Holds(AdObject ad)
    {
        if (ad == _onScreen || ad == _banner) return true;
        foreach (var s in _slots) if (s.Asker == ad) return true;
        foreach (var q in _queue) if (q.Ad == ad) return true;
        foreach (var q in _delivering) if (q.Ad == ad) return true;
        return false;
    }

    // ---- what the overlay's buttons call ----

    internal void ClickFullWindow()
    {
        if (_onScreen != null && _clock - _shownAt >= TapGuardSeconds) Enqueue(_onScreen, AdEvent.DidClick);
    }

    internal void ClickBanner()
    {
        if (_banner != null) Enqueue(_banner, AdEvent.DidClick);
    }

    /// <summary>The close button: the ad leaves at the start of the next frame.</summary>
    public void AskClose()
    {
        if (CanClose) _closeAsked = true;
    }

    // ---- the frame ----

    protected override void Update()
    {
        _clock += World.UnpausedDeltaTime;
        AnswerRequests();
        RunOnScreen();
        if (!World.Paused) Deliver();
    }

    /// <summary>The world's outside-event channel of an ad kind's answers (an arrival is an input, as on a phone).</summary>
    public const int ArrivalChannel = 100;

    private void AnswerRequests()
    {
        for (int k = 0; k < _slots.Length; k++)
        {
            var slot = _slots[k];
            long? live = null;
            if (slot.InFlight && _clock >= slot.DueAt)
                live = fillRate >= 1f || (fillRate > 0f && _random.Value < fillRate) ? 1 : 0;
            // Live, the answer is recorded; in a replay the recorded answer arrives at its step instead.
            if (World.External(ArrivalChannel + k, live) is not { } answer || !slot.InFlight) continue;
            slot.InFlight = false;
            var ad = slot.Asker;
            slot.Asker = null;
            if (ad is null || ad.Released || ad.State != AdState.Loading) continue; // nobody waits for it any more
            bool filled = answer != 0;
            ad.State = filled ? AdState.Loaded : AdState.Idle;
            if (filled) Enqueue(ad, AdEvent.DidLoad);
            else Enqueue(ad, AdEvent.DidFail, NoFillError);
        }
    }

    private void RunOnScreen()
    {
        if (_onScreen is not { } ad) return;
        float elapsed = (float)(_clock - _shownAt);
        overlay?.SetTappable(elapsed >= TapGuardSeconds);
        if (ad.Kind == AdKind.Interstitial) CanClose = elapsed >= InterstitialCloseDelay;
        else
        {
            float left = RewardedVideoLength - elapsed;
            SecondsLeft = left > 0f ? (int)MathF.Ceiling(left) : 0;
            if (left <= 0f && !_watched)
            {
                _watched = true;
                Enqueue(ad, AdEvent.Complete);
            }
            CanClose = _watched;
            overlay?.SetSecondsLeft(SecondsLeft);
        }
        overlay?.SetClosable(CanClose);
        if (CanClose && (_closeAsked || autoClose)) TakeDown(silently: false);
    }

    private void TakeDown(bool silently)
    {
        var ad = _onScreen!;
        _onScreen = null;
        CanClose = false;
        SecondsLeft = 0;
        overlay?.HideFullWindow();
        if (_pausedWorld) { World.Paused = false; _pausedWorld = false; }
        ad.State = AdState.Closed;
        if (silently) return;
        Enqueue(ad, AdEvent.DidClose);
        if (ad.Kind == AdKind.Interstitial) Enqueue(ad, AdEvent.ActivityDestroyed);
    }

    private void Enqueue(AdObject ad, AdEvent e, string? error = null) => _queue.Add(new Queued(ad, e, error));

    private void Deliver()
    {
        if (_queue.Count == 0) return;
        (_queue, _delivering) = (_delivering, _queue);
        // What a callback causes (a show's impression, say) is queued for a later frame.
        foreach (var q in _delivering)
        {
            if (!q.Ad.CanReceive) continue;
            try { q.Ad.Deliver(q.Event, q.Error); }
            catch (Exception ex) when (!World.RethrowFaults) { Log.Error($"ad callback {q.Event} of '{q.Ad.PlacementId}' failed: {ex}"); }
        }
        _delivering.Clear();
    }
}
