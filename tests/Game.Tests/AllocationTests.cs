using Vellora.Engine;

namespace Vellora.Game.Tests;

/// <summary>
/// The garbage of a long sitting, headless, once the pools a scene fills on demand are warm: nothing is allocated
/// per frame on the home screen, in steady play on the largest tower, or through whole levels — playing, smashes,
/// fire mode, deaths, revive offers taken with a video or left to run out, completions, the result view and its
/// interstitials, ads filled or not — from the first frame of a loaded play scene to the next load. Only a scene
/// load itself (the load and the frame that builds the tower) is left out.
/// <para>Run on their own, after the tests that run side by side: the physics library keeps pools that every world
/// in the process shares, so another test's world can take what this one put back and make it allocate anew.</para>
/// </summary>
[Collection(nameof(AllocationTests))]
public sealed class AllocationTests
{
    private const float Dt = 1f / 60f;

    private static World NewWorld(int level, float fill = 1f, bool autoplay = true, Log? log = null)
    {
        log ??= new Log(null, LogLevel.Warning, TextWriter.Null);
        var world = new World(1, new PreferenceStore(null, log), log) { RethrowFaults = true };
        var options = new GameOptions
        {
            TestingLevel = level,
            Levels = LevelTable.LoadDefault(),
            Autoplay = autoplay,
            Settings = GameSettings.LoadDefault().WithFillRate(fill),
        };
        VelloraGame.Install(world, options);
        // Rated already: the rating prompt of every fifth result waits for a tap the built-in player never makes.
        world.Prefs.SetInt(RateUs.IsRatedKey, 1);
        return world;
    }

    /// <summary>Runs frames, counting what each allocates outside scene loads: "frame: bytes (where)" lines, the total.</summary>
    private sealed class Meter(World world)
    {
        public readonly List<string> Frames = new(64);
        public long Total;
        private int _loads = world.Scenes.LoadCount, _sinceLoad = 2;

        public void Frame(int index, Action? beforeTick = null)
        {
            beforeTick?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Tick(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The load happens at a frame's end, and the new scene's first frame builds its tower.
            if (world.Scenes.LoadCount != _loads) (_loads, _sinceLoad) = (world.Scenes.LoadCount, 0);
            else if (_sinceLoad < 2) _sinceLoad++;
            if (_sinceLoad < 2 || bytes == 0) return;
            Total += bytes;
            if (Frames.Count < 30)
                Frames.Add($"frame {index}: {bytes} B ({world.Scenes.ActiveSceneName}, {IngameManager.Instance?.IngameState.ToString() ?? "no attempt"})");
        }

        public string Report => $"{Total} B:\n" + string.Join("\n", Frames);
    }

    [Fact]
    public void The_home_screen_allocates_nothing_per_frame()
    {
        var world = NewWorld(level: 0, autoplay: false);
        world.Scenes.LoadNow(HomeScene.Name);
        // A minute and a half: the ads load, and the clouds reach the number that cross at once.
        for (int f = 0; f < 60 * 90; f++) world.Tick(Dt);
        var meter = new Meter(world);
        for (int f = 0; f < 60 * 30; f++) meter.Frame(f);
        Assert.True(meter.Total == 0, meter.Report);
        Assert.Equal(HomeScene.Name, world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_waiting_chest_on_the_home_screen_allocates_nothing_while_its_count_down_runs()
    {
        // As a windowed run logs: everything to the file, where the chest notes every frame how long it has waited.
        using var file = new TempLogFile();
        var log = file.Log;
        {
            var world = NewWorld(level: 0, autoplay: false, log: log);
            world.Prefs.SetString(ViewManager.LastRewardDateKey, ViewManager.EncodeRewardDate(world.Now));
            world.Prefs.SetInt(ViewManager.RewardAvailableKey, 1);
            world.Scenes.LoadNow(HomeScene.Name);
            for (int f = 0; f < 60 * 90; f++) world.Tick(Dt);
            var label = world.FindObjectOfType<ChestCountdown>()!.label!;
            Assert.StartsWith("NEXT CHEST", label.Value);

            var shown = new char[64];
            int shownLength = 0;
            var meter = new Meter(world);
            int changes = 0;
            for (int f = 0; f < 60 * 30; f++)
            {
                meter.Frame(f);
                if (label.Chars.SequenceEqual(shown.AsSpan(0, shownLength))) continue;
                changes++;
                label.Chars.CopyTo(shown);
                shownLength = label.Chars.Length;
            }
            Assert.InRange(changes, 29, 31);
            Assert.True(meter.Total == 0, meter.Report);
            Assert.Matches(@"^NEXT CHEST\n1:5\d:\d\d$", label.Value);
            Assert.Matches(@" \[debug\] reward chest: 1[12]\d\.\d s since opened$", log.RecentLines[^1]);
        }
    }

    [Fact]
    public void Steady_play_on_the_largest_tower_allocates_nothing()
    {
        var world = NewWorld(level: 64);
        world.Scenes.LoadNow(IngameScene.Name);
        var player = world.FindObjectOfType<AutoPlayer>()!;
        player.framesBetweenSmashes = 30;
        for (int f = 0; f < 60 * 60; f++) world.Tick(Dt);
        Assert.Equal(IngameState.Ingame_Playing, IngameManager.Instance!.IngameState);
        int brokenBefore = IngameManager.Instance.currentBrokenStack;

        var meter = new Meter(world);
        for (int f = 0; f < 60 * 30; f++) meter.Frame(f);

        Assert.Equal(IngameState.Ingame_Playing, IngameManager.Instance!.IngameState);
        int smashed = IngameManager.Instance.currentBrokenStack - brokenBefore;
        Assert.True(smashed >= 10, $"the built-in player smashed only {smashed} stacks");
        // Bounces leave a splash on a stack every half second: its child list has the room.
        Assert.True(meter.Total == 0, meter.Report);
    }

    /// <summary>What a run of levels went through, so a test knows it saw every screen it means to.</summary>
    private sealed record Seen(int Levels, int Deaths, int VideoRevives, int GameOvers, int Completions, int Interstitials, int AdRequests);

    /// <summary>
    /// The built-in player plays <paramref name="levels"/> levels on from the current one. Every other attempt it
    /// smashes blindly for a moment and dies; a first death's revive offer is taken with a video every other time
    /// (when one has loaded) and otherwise runs out, which ends the attempt.
    /// </summary>
    private static Seen PlayLevels(World world, int levels, Meter? meter)
    {
        var network = AdNetwork.Find(world)!;
        int loads = world.Scenes.LoadCount, requests = network.RequestsStarted;
        int attempts = 0, deaths = 0, videos = 0, overs = 0, completions = 0, interstitials = 0, blindFrom = -1;
        var manager = IngameManager.Instance;
        var last = manager?.IngameState ?? IngameState.Ingame_GameOver;
        AdObject? onScreen = null;
        for (int frame = 0; world.Scenes.LoadCount - loads < levels && frame < 60 * 60 * 30; frame++)
        {
            // A new scene's manager starts over (in the state of no attempt), counted from its first change.
            if (IngameManager.Instance != manager) (manager, last) = (IngameManager.Instance, IngameManager.Instance?.IngameState ?? last);
            var state = manager?.IngameState ?? last;
            if (state != last)
            {
                if (state == IngameState.Ingame_Playing && last != IngameState.Ingame_Revive)
                    blindFrom = ++attempts % 2 == 0 ? frame + 90 : -1;
                if (state == IngameState.Ingame_Revive) deaths++;
                if (state == IngameState.Ingame_GameOver) overs++;
                if (state == IngameState.Ingame_CompletedLevel) completions++;
                last = state;
            }
            if (network.OnScreen != onScreen && (onScreen = network.OnScreen) is { Kind: AdKind.Interstitial }) interstitials++;

            var player = world.FindObjectOfType<AutoPlayer>();
            bool blind = state == IngameState.Ingame_Playing && blindFrom >= 0 && frame >= blindFrom
                && PlayerController.Instance is { isImmortal: false } && player != null;
            var revive = ViewManager.Instance?.IngameViewController?.reviveViewControl;
            bool video = state == IngameState.Ingame_Revive && deaths % 2 == 1 && !world.Paused && network.OnScreen is null
                && revive is { GameObject.ActiveInHierarchy: true } && FacebookAdsManager.Find(world) is { isLoaded: true };
            void Inputs()
            {
                if (blind) { player!.Enabled = false; world.Input.Press(); }
                if (video) { revive!.ReviveBtn(); videos++; }
            }
            if (meter != null) meter.Frame(frame, Inputs);
            else { Inputs(); world.Tick(Dt); }
            if (blind && !player!.GameObject.IsDestroyed) player.Enabled = true;
        }
        return new Seen(world.Scenes.LoadCount - loads, deaths, videos, overs, completions, interstitials, network.RequestsStarted - requests);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Whole_levels_allocate_nothing_outside_their_scene_loads(float fill)
    {
        // Logging as a windowed run does (every line to the file): the ad manager notes each frame it asks for ads.
        using var file = new TempLogFile();
        var world = NewWorld(level: 0, fill, log: file.Log);
        world.Scenes.LoadNow(IngameScene.Name);
        // The first levels fill the pools a run keeps (the views' runs and texts, parked physics bodies).
        PlayLevels(world, 10, meter: null);
        world.Tick(Dt); // the new scene's first frame: it builds the tower

        var meter = new Meter(world);
        var seen = PlayLevels(world, 12, meter);

        Assert.True(meter.Total == 0, $"{seen}: {meter.Report}");
        Assert.Equal(12, seen.Levels);
        Assert.True(seen.Deaths >= 3 && seen.GameOvers >= 2 && seen.Completions >= 4, seen.ToString());
        Assert.True(seen.AdRequests >= 4, seen.ToString());
        if (fill == 1f) Assert.True(seen.Interstitials >= 1 && seen.VideoRevives >= 1, seen.ToString());
        if (fill == 0f) Assert.Equal((0, 0), (seen.Interstitials, seen.VideoRevives));
        Assert.True(file.Log.CountOf(LogLevel.Debug) > 1000, $"{file.Log.CountOf(LogLevel.Debug)} debug lines");
    }

    /// <summary>A log at the debug level to a file of its own, the console getting warnings only.</summary>
    private sealed class TempLogFile : IDisposable
    {
        private readonly string _path = Path.Combine(Path.GetTempPath(), $"vellora-alloc-{Guid.NewGuid():N}.log");

        public TempLogFile() => Log = new Log(_path, LogLevel.Debug, TextWriter.Null) { ConsoleLevel = LogLevel.Warning };

        public Log Log { get; }

        public void Dispose()
        {
            Log.Dispose();
            File.Delete(_path);
        }
    }
}

[CollectionDefinition(nameof(AllocationTests), DisableParallelization = true)]
public sealed class AllocationTestsRunAlone;

public sealed class RewardLabelTests
{
    [Fact]
    public void Labels_made_ahead_read_as_formatting_the_amount_would()
    {
        var rng = new Random(5);
        var amounts = new List<float> { 0.1f, 0.5f, 0.105f, 0.115f, 0.125f, 0.495f, 0.2f, 0f, 0.994999f, 0.995f, 1.25f, -0.3f };
        for (int i = 0; i < 20000; i++) amounts.Add(0.1f + (float)rng.NextDouble() * 0.4f);
        foreach (float a in amounts)
            Assert.Equal("$" + a.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), PlayerController.MoneyText(a));
    }
}
