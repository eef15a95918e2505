/*
 * Runs the ad manager, its network and the overlay through whole frames, either alone in a bare
 * world or inside the game's scenes, and reads the outcome from their state and from captured log
 * lines. The network answers a request one to two seconds after it was started, so tests step
 * until isLoaded or for a fixed time such as 2.5 seconds. A full-window ad pauses the world, and
 * what it has to tell the game is delivered once it is closed and frames run again.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Game.Tests;

public class AdTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Every line the log writes (its own memory keeps only the last 200).</summary>
    private sealed class Lines : TextWriter
    {
        public readonly List<string> All = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value) => All.Add(value ?? "");
        /// <summary>
        /// Compares line endings, so a prefix in front of the message does not matter, but a text
        /// in mid-line is not counted: asking for error does not find a line that goes on after
        /// that word.
        /// </summary>
        public int Count(string line) => All.Count(l => l.EndsWith(line, StringComparison.Ordinal));
    }

    /// <summary>A world with the game's scenes, each carrying the ad manager, from the given ad settings.</summary>
    private sealed class AdGame
    {
        public World World { get; }
        public Lines Log { get; } = new();

        /// <summary>
        /// The saved level is stored before the first scene is built, so that scene can start from
        /// it, and one tick has already passed when the constructor returns. Each scene's builder
        /// adds an ad manager of its own, so later loads bring further copies.
        /// </summary>
        public AdGame(string scene, float fill = 1f, bool banner = false, int savedLevel = 1, bool autoplay = false)
        {
            World = new World(3, null, new Log(null, LogLevel.Debug, Log)) { RethrowFaults = true };
            var settings = new GameSettings { Ads = new GameSettings.AdSettings { FillRate = fill, IsBannerShow = banner } };
            var options = new GameOptions { Settings = settings, Autoplay = autoplay };
            World.Scenes.Register(LoadingScene.Name, w => { LoadingScene.Build(w, options); AdsLayout.AddTo(w, settings.Ads, autoplay); });
            World.Scenes.Register(HomeScene.Name, w => { HomeScene.Build(w, options); AdsLayout.AddTo(w, settings.Ads, autoplay); });
            World.Scenes.Register(IngameScene.Name, w => { IngameScene.Build(w, options); AdsLayout.AddTo(w, settings.Ads, autoplay); });
            World.Prefs.SetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, savedLevel);
            World.Scenes.LoadNow(scene);
            Step();
        }

        public FacebookAdsManager Ads => FacebookAdsManager.Find(World)!;
        public AdNetwork Network => AdNetwork.Find(World)!;
        public HouseAdOverlay Overlay => Network.overlay!;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) World.Tick(Dt);
        }

        /// <summary>
        /// Rounds up to whole frames: 2.5 seconds make 150 ticks.
        /// </summary>
        public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

        /// <summary>
        /// isLoaded turns true with the first kind that arrives, so the other kind may still be on
        /// its way afterwards. Tests that need both step 2.5 seconds instead.
        /// </summary>
        public void StepUntilLoaded()
        {
            for (int f = 0; f < 200 && !Ads.isLoaded; f++) Step();
            Assert.True(Ads.isLoaded, "no ad loaded in 200 frames");
        }

        public void Click(RectTransform rect) =>
            ClickWindow(UiScaling.CanvasToWindow(rect.GetCanvasRect().Center, World.Viewport, UiScaling.ReferenceResolution));

        /// <summary>
        /// Press and release take a tick each, so a click also moves the clock by two frames, which
        /// counts in tests with tight timing.
        /// </summary>
        public void ClickWindow(Vector2 pixel)
        {
            World.Input.MoveTo(pixel);
            World.Input.Press();
            Step();
            World.Input.Release();
            Step();
        }

        public int Lines(string line) => Log.Count(line);
    }

    /// <summary>A world holding only the ad manager and its network.</summary>
    private static (World World, FacebookAdsManager Ads, AdNetwork Network, Lines Log) Bare(float fill = 1f, bool banner = false)
    {
        var log = new Lines();
        var world = new World(5, null, new Log(null, LogLevel.Debug, log)) { RethrowFaults = true };
        var ads = AdsLayout.AddTo(world, new GameSettings.AdSettings { FillRate = fill, IsBannerShow = banner });
        return (world, ads, AdNetwork.Find(world)!, log);
    }

    [Fact]
    public void Ads_load_after_the_latency_with_one_request_per_kind_outstanding_however_often_the_manager_asks()
    {
        var (world, ads, network, log) = Bare();
        int frame = 0;
        while (!ads.isLoaded && frame < 200) { world.Tick(Dt); frame++; }
        float loadedAt = frame * Dt;
        Assert.InRange(loadedAt, 1f, 2f + 2 * Dt);
        // The manager asked anew for both kinds every frame meanwhile, each time with a fresh request object (one
        // it had let go of, made fresh again: a handful in all), yet the network answered one request of each kind.
        Assert.True(network.RequestsAsked >= 2 * (frame - 1), $"{network.RequestsAsked} asks in {frame} frames");
        Assert.True(network.Renewed > 100, $"{network.Renewed} renewed ad objects");
        Assert.InRange(network.Created, 2, 6);
        Assert.InRange(network.RequestsStarted, 2, 3);
        Assert.True(network.Outstanding(AdKind.Interstitial) + network.Outstanding(AdKind.RewardedVideo) <= 1);
        Assert.True(ads.interstitialAd!.IsValid() || ads.rewardedVideoAd!.IsValid());

        // Loaded, the manager stops asking.
        int asked = network.RequestsAsked;
        // Two more seconds let the slower kind arrive from the request already outstanding,
        // although the manager no longer asks.
        for (int i = 0; i < 120; i++) world.Tick(Dt);
        Assert.Equal(asked, network.RequestsAsked);
        Assert.True(ads.interstitialAd!.IsValid() && ads.rewardedVideoAd!.IsValid());
        Assert.Equal((1, 1), (log.Count("Interstitial ad loaded."), log.Count("RewardedVideo ad loaded.")));
        Assert.Null(ads.adView); // no banner asked for
        Assert.Equal(0, network.Outstanding(AdKind.Banner));
    }

    [Fact]
    public void With_no_fill_nothing_loads_and_an_hour_of_retries_piles_up_no_requests_or_ad_objects()
    {
        var (world, ads, network, log) = Bare(fill: 0f, banner: true);
        world.Tick(Dt);
        // The first tick comes before the count, so objects made at the start belong to the
        // baseline and only growth shows.
        int objects = world.ObjectCount;
        // In frames: 60 minutes × 60 seconds × 60 ticks = 216,000.
        const int hour = 60 * 60 * 60;
        int maxReferenced = 0, maxQueued = 0;
        for (int f = 0; f < hour; f++)
        {
            world.Tick(Dt);
            // The peaks are kept rather than the last values, so a pile-up that drains again is
            // caught too.
            maxReferenced = Math.Max(maxReferenced, network.ReferencedAds);
            maxQueued = Math.Max(maxQueued, network.QueuedCallbacks);
            Assert.False(ads.isLoaded);
        }
        Assert.Equal(objects, world.ObjectCount);
        Assert.InRange(maxReferenced, 1, 3); // at most the latest asker of each kind
        Assert.InRange(maxQueued, 0, 3);
        // One request of each kind every one to two seconds, the banner once and again only if the game asks.
        Assert.InRange(network.RequestsStarted, 2 * 1800, 2 * 3600 + 3);
        Assert.True(log.Count("Interstitial ad failed to load with error: " + AdNetwork.NoFillError) >= 1800);
        Assert.True(log.Count("RewardedVideo ad failed to load with error: " + AdNetwork.NoFillError) >= 1800);
        // The banner's line ends with the word itself, while those of the other two kinds go on
        // with the reason, so this count does not include them.
        Assert.Equal(1, log.Count("error")); // the banner's one request
        Assert.Null(network.BannerOnScreen);

        // Superseded requests are let go of: the manager makes the same few objects fresh again, never more of them.
        Assert.True(network.RequestsAsked >= 2 * hour, $"{network.RequestsAsked} asks");
        Assert.InRange(network.Created, 2, 7); // the banner, and a few of each kind

        // Nothing to show: the interstitial is silent, the video says so, and neither changes a flag.
        int lines = log.All.Count;
        ads.ShowInterstitial();
        Assert.Equal(lines, log.All.Count);
        ads.ShowRewardedVideo();
        Assert.Equal(lines + 1, log.All.Count);
        Assert.EndsWith(FacebookAdsManager.NotLoadedLine, log.All[^1]);
        Assert.Equal((false, false, false, (AdObject?)null), (ads.isLoaded, ads.didClose, world.Paused, network.OnScreen));
    }

    [Fact]
    public void A_request_object_made_fresh_again_carries_nothing_of_its_last_request()
    {
        var (world, ads, network, _) = Bare(fill: 0f);
        world.Tick(Dt);
        var video = ads.rewardedVideoAd!;
        bool watched = false;
        video.RewardedVideoAdComplete = () => watched = true; // as a revive offer sets it on the video it shows
        int renewed = network.Renewed;
        // Being the same object is already true before the loop, so the renewal count has to rise
        // as well to show that the object was let go of and taken up again. With no fill the
        // manager keeps asking, so this takes a few ticks.
        for (int f = 0; f < 10 && !(ReferenceEquals(ads.rewardedVideoAd, video) && network.Renewed > renewed); f++) world.Tick(Dt);

        // The let-go object asks again as a new one: the manager's own callbacks only, loading, not released.
        Assert.Same(video, ads.rewardedVideoAd);
        Assert.Null(video.RewardedVideoAdComplete);
        Assert.NotNull(video.RewardedVideoAdDidLoad);
        Assert.Equal((AdState.Loading, false, ads.GameObject), (video.State, video.Released, video.Host));
        Assert.False(watched);
    }

    [Fact]
    public void A_show_acts_on_the_held_object_only_when_it_has_loaded()
    {
        var (world, ads, network, _) = Bare();
        // 150 ticks are 2.5 seconds, past the longest latency, so both kinds are in.
        for (int i = 0; i < 150; i++) world.Tick(Dt);
        Assert.True(ads.isLoaded);

        // The flag is shared: a freshly asked-for video has not loaded, so the show puts nothing up but still clears it.
        ads.LoadRewardedVideo();
        // LoadRewardedVideo swaps the loaded video for one that is still loading. Showing that
        // clears isLoaded even though nothing goes up, and so sets the manager asking for both
        // kinds again.
        ads.ShowRewardedVideo();
        Assert.Equal((false, (AdObject?)null, false), (ads.isLoaded, network.OnScreen, world.Paused));

        // The next frame asks for both kinds again; the loaded interstitial the manager held is replaced.
        world.Tick(Dt);
        Assert.False(ads.interstitialAd!.IsValid());
        for (int i = 0; i < 150 && !ads.isLoaded; i++) world.Tick(Dt);
        ads.ShowInterstitial();
        Assert.Equal((false, ads.interstitialAd, true), (ads.isLoaded, network.OnScreen, world.Paused));
        Assert.False(ads.interstitialAd!.Show()); // shown once only
    }

    [Fact]
    public void The_interstitial_can_be_closed_after_a_second_and_the_play_scene_stands_still_until_then()
    {
        var g = new AdGame(IngameScene.Name);
        g.StepUntilLoaded();
        var ball = PlayerController.Instance!;
        g.Step(10);
        var before = ball.Transform.Position;
        g.Step();
        Assert.NotEqual(before, ball.Transform.Position); // it bounces

        var probe = g.World.CreateObject("Probe").AddComponent<UpdateProbe>();
        g.Ads.ShowInterstitial();
        Assert.True(g.World.Paused);
        g.Step(); // the frame in which the show came
        long probed = probe.LastFrame;
        var held = ball.Transform.Position;
        float time = g.World.Time.Time;
        // With the step before it this makes about 55 frames, just short of the 60 after which the
        // ad can be closed. The click below adds two and the last 0.1 second six, about 63 in all.
        g.StepSeconds(0.9f);
        Assert.Equal((true, false, false), (g.Overlay.FullWindowShown, g.Overlay.CloseShown, g.Network.CanClose));
        g.Network.AskClose(); // no close button yet: ignored
        g.Click(g.Overlay.FullWindowRect); // a click on the ad itself is reported, the ad stays
        Assert.True(g.Overlay.FullWindowShown);
        g.StepSeconds(0.1f);
        Assert.True(g.Overlay.CloseShown);
        // Frames went on ticking, but position, game time, physics steps and component updates all
        // stood still; the probe's last frame is the one recorded right after the show.
        Assert.Equal((held, time, 0, probed), (ball.Transform.Position, g.World.Time.Time, g.World.PhysicsStepsLastFrame, probe.LastFrame));

        g.Click(g.Overlay.CloseButtonRect);
        Assert.Equal((false, false), (g.Overlay.FullWindowShown, g.World.Paused));
        Assert.Equal(1, g.Lines("Interstitial ad clicked."));
        Assert.Equal(1, g.Lines("Interstitial ad did close."));
        Assert.Equal(0, g.Lines("Interstitial activity destroyed without being closed first."));
        Assert.True(g.Ads.didClose);
        g.Step(3);
        Assert.NotEqual(held, ball.Transform.Position);
        g.StepUntilLoaded();
        Assert.False(g.Ads.didClose && g.Ads.interstitialAd!.IsValid());
    }

    [Fact]
    public void The_chests_video_tells_what_the_chest_paid_and_a_later_revive_video_promises_its_reward_again()
    {
        var g = new AdGame(HomeScene.Name);
        g.StepSeconds(2.5f); // both kinds loaded
        // The payout is measured as the growth of the wallet, so the test does not depend on the
        // amount the chest picks.
        float before = g.World.Prefs.GetFloat(Wallet.MoneyKey, 0f);
        ViewManager.Instance!.RewardButton();
        float paid = g.World.Prefs.GetFloat(Wallet.MoneyKey, 0f) - before;
        Assert.Equal(AdKind.RewardedVideo, g.Network.OnScreen!.Kind);
        Assert.Equal($"Your chest paid ${paid.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)}: it is in your wallet", g.Overlay.Subline);
        Assert.StartsWith("Ad ends in ", g.Overlay.CountDownText);
        g.StepSeconds(5.1f);
        Assert.Equal("Thanks for watching", g.Overlay.CountDownText);
        g.Click(g.Overlay.CloseButtonRect);
        g.StepSeconds(2.5f);

        // Shown without the chest, the video must fall back to the usual promise; the chest's text
        // may not linger from the earlier show.
        g.Ads.ShowRewardedVideo();
        Assert.Equal(HouseAdOverlay.RewardSubline, g.Overlay.Subline);
        Assert.StartsWith(HouseAdOverlay.RewardCounting, g.Overlay.CountDownText);
    }

    [Fact]
    public void The_home_tap_shows_a_loaded_interstitial_and_the_play_scene_comes_once_it_is_closed()
    {
        var g = new AdGame(HomeScene.Name);
        g.StepUntilLoaded();
        g.ClickWindow(g.World.ScreenSize * new Vector2(0.5f, 0.62f)); // the empty screen
        Assert.True(g.World.Paused);
        // The home scene has to stay for as long as the ad is up, here three seconds, well past
        // the moment the close button appears.
        g.StepSeconds(3f);
        Assert.Equal(HomeScene.Name, g.World.Scenes.ActiveSceneName);
        g.Click(g.Overlay.CloseButtonRect);
        g.StepSeconds(0.5f);
        Assert.Equal(IngameScene.Name, g.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_lets_the_revived_attempt_go_on()
    {
        var g = new AdGame(IngameScene.Name);
        g.StepUntilLoaded();
        var manager = IngameManager.Instance!;
        // Switched off, the ball no longer runs its own update and cannot disturb the attempt
        // while the offer is up.
        PlayerController.Instance!.Enabled = false;
        manager.Revive();
        var revive = ViewManager.Instance!.IngameViewController!.reviveViewControl!;
        for (int i = 0; i < 120 && !revive.GameObject.ActiveInHierarchy; i++) g.Step();
        g.StepSeconds(0.6f);
        string count = revive.reviveCountTxt!.Value;

        g.Click(revive.reviveButtonTrans!);
        Assert.Equal((true, AdKind.RewardedVideo), (g.World.Paused, g.Network.OnScreen!.Kind));
        // About half a second is left of the video's five, and the count-down rounds up, so it
        // reads 1. The next 0.55 seconds take it past the end.
        g.StepSeconds(4.5f);
        Assert.Equal(("Reward in 1", false), (g.Overlay.CountDownText, g.Overlay.CloseShown));
        Assert.Equal((IngameState.Ingame_Revive, count), (manager.IngameState, revive.reviveCountTxt.Value)); // the offer's count-down stands still too
        g.StepSeconds(0.55f);
        Assert.Equal(("Reward earned", true), (g.Overlay.CountDownText, g.Overlay.CloseShown));
        Assert.Equal(IngameState.Ingame_Revive, manager.IngameState); // reported once the game runs again

        g.Click(g.Overlay.CloseButtonRect);
        // Closing unpauses the world and lets the waiting completion callback through, which puts
        // the attempt back into play within the click's two ticks.
        Assert.Equal((IngameState.Ingame_Playing, true), (manager.IngameState, manager.IsRevived));
        Assert.Equal(1, g.Lines("Rewarded video ad did close."));
        g.Step();
        Assert.False(revive.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Without_an_ad_the_revive_button_only_logs_and_the_count_down_ends_the_attempt()
    {
        var g = new AdGame(IngameScene.Name, fill: 0f);
        var manager = IngameManager.Instance!;
        PlayerController.Instance!.Enabled = false;
        manager.Revive();
        var revive = ViewManager.Instance!.IngameViewController!.reviveViewControl!;
        for (int i = 0; i < 120 && !revive.GameObject.ActiveInHierarchy; i++) g.Step();
        // Nothing is loaded, so the press logs one line and leaves the world running; the offer's
        // own count-down then runs out within 5.5 seconds.
        g.Click(revive.reviveButtonTrans!);
        Assert.Equal((1, false), (g.Lines(FacebookAdsManager.NotLoadedLine), g.World.Paused));
        g.StepSeconds(5.5f);
        Assert.Equal(IngameState.Ingame_GameOver, manager.IngameState);
    }

    [Fact]
    public void Callbacks_run_on_the_main_thread_at_the_start_of_a_frame_and_only_for_a_live_registered_ad()
    {
        var (world, ads, network, _) = Bare();
        ads.Enabled = false; // only the probe's ads ask
        var host = world.CreateObject("Host");
        var probe = host.AddComponent<UpdateProbe>();
        int thread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, long Frame, bool ProbeRanThisFrame, string What)>();
        // Makes an interstitial of the test's own whose callbacks note the thread, the frame and
        // whether the probe had already updated in that frame. With register false the ad has no
        // host and must get no answer.
        InterstitialAd Ask(string what, bool register = true)
        {
            var ad = new InterstitialAd(network, "probe");
            if (register) ad.Register(host);
            ad.InterstitialAdDidLoad = () => seen.Add((Environment.CurrentManagedThreadId, world.Time.FrameCount, probe.LastFrame == world.Time.FrameCount, what));
            ad.InterstitialAdWillLogImpression = () => seen.Add((Environment.CurrentManagedThreadId, world.Time.FrameCount, probe.LastFrame == world.Time.FrameCount, what + " impression"));
            ad.LoadAd();
            return ad;
        }
        // The manager's own interstitial request is outstanding; these join it and the latest takes the answer.
        var superseded = Ask("superseded");
        var unregistered = Ask("unregistered", register: false);
        var latest = Ask("latest");
        var released = Ask("released");
        released.Dispose();
        // Asking again makes it the latest asker once more, after the released ad had taken that
        // place.
        latest.LoadAd(); // the latest asker again
        for (int i = 0; i < 150 && seen.Count == 0; i++) world.Tick(Dt);
        // The frame is taken from the entry itself, so what is tested is the thread, the false
        // that puts the callback ahead of the probe's update, and that one ad alone was told.
        Assert.Equal(new[] { (thread, seen[0].Frame, false, "latest") }, seen);
        Assert.Equal((AdState.Idle, AdState.Idle, AdState.Loaded), (superseded.State, unregistered.State, latest.State));

        Assert.True(latest.Show());
        Assert.Single(seen); // not from inside the call, and not while the ad is up
        world.Tick(Dt);
        Assert.Single(seen);
        // 70 ticks are more than the second for which AskClose is ignored; closing then lets the
        // held impression callback out at the start of the next frame.
        for (int i = 0; i < 70; i++) world.Tick(Dt);
        network.AskClose();
        world.Tick(Dt);
        Assert.Equal((thread, false, "latest impression"), (seen[1].Thread, seen[1].ProbeRanThisFrame, seen[1].What));
    }

    /// <summary>
    /// Remembers the frame of its last update. If that equals the current frame count, it has
    /// already run in this frame; if it lags, the world is paused or the update is still to come.
    /// </summary>
    private sealed class UpdateProbe : Component
    {
        public long LastFrame;
        protected override void Update() => LastFrame = World.Time.FrameCount;
    }

    [Fact]
    public void One_manager_and_one_banner_serve_the_whole_run_across_scene_loads()
    {
        var g = new AdGame(HomeScene.Name, banner: true);
        var first = g.Ads;
        g.StepSeconds(2.5f);
        Assert.True(g.Overlay.BannerShown);
        Assert.Equal(0f, g.Overlay.BannerRect.GetCanvasRect().Min.Y, 3);
        Assert.Equal(1, g.Lines("Show"));
        var tagged = new List<GameObject>();
        // Each load builds another manager with the scene. The first must survive as the one
        // tagged object beside the one network, and each copy must log its own destruction, at
        // least three in all.
        foreach (var scene in new[] { IngameScene.Name, HomeScene.Name, IngameScene.Name })
        {
            g.World.Scenes.LoadScene(scene);
            g.Step(2);
            tagged.Clear();
            g.World.FindAllWithTag(FacebookAdsManager.ObjectName, tagged);
            Assert.Equal(new[] { first.GameObject }, tagged);
            var networks = new List<AdNetwork>();
            g.World.FindObjectsOfType(networks);
            Assert.Single(networks);
        }
        Assert.True(g.Lines("AdViewTest was destroyed!") >= 3); // the copies
        Assert.Same(first.adView, g.Network.BannerOnScreen);
        Assert.True(g.Overlay.BannerShown);
    }

    [Fact]
    public void Autoplay_with_no_fill_plays_on_level_after_level_without_ads()
    {
        var g = new AdGame(HomeScene.Name, fill: 0f, autoplay: true);
        // 240 seconds are 14,400 ticks. The saved level starts at 1, so passing 2 takes an advance
        // of at least two levels.
        g.StepSeconds(240f);
        Assert.True(g.World.Prefs.GetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, 0) > 2, "no level completed");
        Assert.False(g.World.Paused);
        Assert.InRange(g.Network.ReferencedAds, 0, 2);
    }
}
