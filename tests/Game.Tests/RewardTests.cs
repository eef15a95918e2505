/*
 * Tests the money side of the game: the reward chest that pays out and then shuts for two hours,
 * and the payment panel that takes 150 from the balance. Each part has its own rig, which builds a
 * small world with a view coordinator and an ad manager whose ready flag the test sets by hand.
 * Tests act through pointer presses and frame ticks, then read the results from the preferences,
 * the log and the UI. The chest's wait follows the rig's settable clock, while the panel's closing
 * delay follows ticked frames. The last test checks both on the real home screen.
 */
using Vellora.Engine;

namespace Vellora.Game.Tests;

public class RewardTests
{
    private const float Dt = 1f / 60f;
    private static readonly DateTime Noon = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A view coordinator with the chest on a home view, an ad manager and a clock the test moves.</summary>
    private sealed class ChestRig
    {
        public World World { get; }
        public ViewManager Vm { get; }
        public GameObject Chest => Vm.RewardChestButton!;
        public FacebookAdsManager Ads { get; }
        /// <summary>
        /// The view manager's clock reads this field through a closure, so a new value counts from
        /// the next frame ticked.
        /// </summary>
        public DateTime Now;

        /// <summary>
        /// The clock is set before the closing Step, because that first frame already judges
        /// whether a stored wait is over. Passing a store lets a test begin with saved values, and
        /// passing a time lets it begin later than noon.
        /// </summary>
        public ChestRig(PreferenceStore? prefs = null, int seed = 1, DateTime? now = null)
        {
            Now = now ?? Noon;
            World = new World(seed, prefs, new Log(null, LogLevel.Debug, TextWriter.Null)) { RethrowFaults = true };
            var canvas = Ui.CreateCanvas(World, "ViewManager");
            Vm = canvas.GameObject.AddComponent<ViewManager>();
            Vm.Clock = () => Now;
            var home = Ui.CreateStretched(canvas.Transform, "HomeView");
            RewardsLayout.AddChestTo(Vm, home.Transform);
            var adsObject = World.CreateObject("QuernAdsManager");
            adsObject.Tag = "QuernAdsManager";
            Ads = StillAds(adsObject);
            Step();
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) World.Tick(Dt);
        }

        /// <summary>
        /// The offset is absolute, counted from noon and not from the last call, and may be
        /// negative. The single frame afterwards lets the view manager see the new time.
        /// </summary>
        public void At(double secondsAfterNoon)
        {
            Now = Noon.AddSeconds(secondsAfterNoon);
            Step();
        }

        public float Money => World.Prefs.GetFloat("Money");
        public bool Shown => Chest.ActiveSelf;

        /// <summary>A real press and release on the chest button.</summary>
        public void ClickChest()
        {
            var centre = Chest.GetComponent<RectTransform>()!.GetCanvasRect().Center;
            // Input works in window coordinates, so the canvas centre is converted first. Press
            // and release each get their own frame, since a click needs both to be seen.
            World.Input.MoveTo(UiScaling.CanvasToWindow(centre, World.Viewport, UiScaling.ReferenceResolution));
            World.Input.Press();
            Step();
            World.Input.Release();
            Step();
        }

        /// <summary>
        /// It does not check that the chest is showing, so a test can also use it to press where a
        /// hidden chest was. The ready flag then stays true, as no ad is used up.
        /// </summary>
        public void OpenWithAd()
        {
            Ads.isLoaded = true;
            ClickChest();
        }
    }

    /// <summary>The real ad manager with no network and its per-frame reload off: the test says when an ad is ready,
    /// and a show is seen as the flag going down.</summary>
    private static FacebookAdsManager StillAds(GameObject holder)
    {
        var ads = holder.AddComponent<FacebookAdsManager>();
        ads.Enabled = false;
        return ads;
    }

    [Fact]
    public void The_chest_is_available_at_first_and_gives_nothing_without_an_ad()
    {
        var rig = new ChestRig();
        Assert.True(rig.Shown);
        // A missing key counts as available, so a fresh player sees the chest without anything
        // being written.
        Assert.False(rig.World.Prefs.HasKey("RewardAvailable"));

        rig.Ads.isLoaded = false;
        rig.ClickChest();
        Assert.True(rig.Shown);
        Assert.Equal(0f, rig.Money);
        // No date means that the press did not start a wait either, so the player can try again
        // once an ad is ready.
        Assert.False(rig.World.Prefs.HasKey("LastRewardDate"));
        Assert.Equal(0, rig.World.Log.CountOf(LogLevel.Warning));
    }

    [Fact]
    public void Opening_with_an_ad_ready_pays_one_to_five_dollars_plays_the_video_and_shuts_the_chest_for_two_hours()
    {
        var rig = new ChestRig();
        rig.OpenWithAd();

        Assert.InRange(rig.Money, 1f, 5f);
        Assert.False(rig.Ads.isLoaded); // the rewarded video was asked for, which uses the ad up
        Assert.False(rig.Shown);
        // The stored number runs against its name: 1 means the chest is waiting and 0 means it can
        // be opened.
        Assert.Equal(1, rig.World.Prefs.GetInt("RewardAvailable"));
        var stored = rig.World.Prefs.GetString("LastRewardDate");
        Assert.StartsWith("-", stored); // the local-time mark is the top bit
        // The expected text is made from the same instant in local time, so the test holds in
        // whatever time zone it runs.
        Assert.Equal(Noon.ToLocalTime().ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), stored);
        Assert.True(ViewManager.TryDecodeRewardDate(stored, out var opened));
        // DateTime equality compares ticks and ignores the kind, so the decoder has to return UTC
        // for this to match away from UTC.
        Assert.Equal(Noon, opened);

        float paid = rig.Money;
        rig.At(3600);
        rig.OpenWithAd(); // hidden: a press on where it was does nothing
        Assert.Equal(paid, rig.Money);
        // The wait ends at exactly 7200 s: a tenth of a second earlier the chest is still hidden,
        // and at the limit it shows.
        rig.At(7199.9);
        Assert.False(rig.Shown);
        rig.At(7200);
        Assert.True(rig.Shown);
        Assert.Equal(0, rig.World.Prefs.GetInt("RewardAvailable"));
    }

    [Fact]
    public void Every_opening_pays_between_one_and_five_dollars()
    {
        var rig = new ChestRig(seed: 7);
        var gains = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            float before = rig.Money;
            rig.OpenWithAd();
            gains.Add(rig.Money - before);
            // Frames do not move the rig's clock, so opening i happens at 7200 * i seconds and
            // this lands exactly two hours after it.
            rig.At(7200.0 * (i + 1));
            Assert.True(rig.Shown);
        }
        // Each gain is the difference of two float balances that grow towards 200 at most, so a
        // little rounding error is allowed at both ends.
        Assert.All(gains, g => Assert.InRange(g, 1f - 1e-3f, 5f + 1e-3f));
        // The range is 4 wide, so a spread above 2 rules out a fixed or nearly fixed amount. The
        // fixed seed keeps the result repeatable.
        Assert.True(gains.Max() - gains.Min() > 2f, "the amounts should spread over the range");
    }

    [Fact]
    public void The_wait_survives_a_restart_through_the_saved_preferences()
    {
        var dir = Directory.CreateTempSubdirectory("vellora-rewards");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            var first = new ChestRig(new PreferenceStore(path, Log.Null));
            first.OpenWithAd();
            float paid = first.Money;
            // The second rig reads the same path through a new store, so the values must be on
            // disk before it is built.
            Assert.True(first.World.Prefs.Flush());

            // The second run starts 5400 s after the opening with 1800 s still to wait. Reopening
            // at 7200 shows that the wait counts from the stored date and not from the restart.
            var again = new ChestRig(new PreferenceStore(path, Log.Null), now: Noon.AddSeconds(5400));
            again.Step();
            Assert.False(again.Shown);
            Assert.Equal(paid, again.Money);
            again.At(7200);
            Assert.True(again.Shown);
            Assert.Equal(0, again.World.Log.CountOf(LogLevel.Warning));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The rows fail at different stages: nothing to read, text that does not parse, a number that
    /// overflows, and a number that parses but is no date. In the last, long.MaxValue leaves about
    /// 4.6e18 ticks once the two kind bits are removed, beyond the roughly 3.16e18 of
    /// DateTime.MaxValue.
    /// </summary>
    public static TheoryData<string, string?> BadDates => new()
    {
        { "no date stored", null },
        { "empty text", "" },
        { "not a number", "yesterday" },
        { "too large for a 64-bit number", "99999999999999999999" },
        { "out of the date range", long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture) },
    };

    [Theory]
    [MemberData(nameof(BadDates))]
    public void A_waiting_chest_without_a_readable_date_is_available_again_with_a_warning(string why, string? stored)
    {
        var prefs = new PreferenceStore(null, Log.Null);
        // The flag must say waiting, because an available chest has no need of a date and would
        // not reach the case under test.
        prefs.SetInt("RewardAvailable", 1);
        if (stored != null) prefs.SetString("LastRewardDate", stored);
        var rig = new ChestRig(prefs);
        // The rig's constructor has already run one frame, so these extra ones show that the
        // warning comes once and is not repeated per frame. Clearing the flag to 0 ends the wait
        // for good.
        rig.Step(3);

        Assert.True(rig.Shown, why);
        Assert.Equal(0, rig.World.Prefs.GetInt("RewardAvailable"));
        Assert.Equal(1, rig.World.Log.CountOf(LogLevel.Warning));
        Assert.Contains(rig.World.Log.RecentLines, l => l.Contains("[warning] reward chest", StringComparison.Ordinal));
    }

    [Fact]
    public void A_clock_set_back_keeps_the_chest_shut_until_two_hours_past_the_opening()
    {
        var rig = new ChestRig();
        rig.OpenWithAd();
        // Set back three hours: the distance is more than two hours, but the wrong way.
        rig.At(-3 * 3600);
        rig.Step(10);
        Assert.False(rig.Shown);
        // This also shows that the opening date is not moved back with the clock. Had it been
        // reset to -10800 s, the wait would have ended at -3600 s and the chest would show by now.
        rig.At(-60);
        Assert.False(rig.Shown);
        rig.At(7199);
        Assert.False(rig.Shown);
        rig.At(7200);
        Assert.True(rig.Shown);
    }

    // ---- the payment panel ----

    /// <summary>The payment panel open on a bare canvas, with an ad manager and a balance.</summary>
    private sealed class PanelRig
    {
        public World World { get; }
        public MoneyManager Money { get; }
        public FacebookAdsManager Ads { get; }

        /// <summary>
        /// The balance is stored before the first frame and the panel is opened after it. The
        /// second frame then lets the open panel set its send button from that balance, so tests
        /// can read Interactable at once.
        /// </summary>
        public PanelRig(float balance, PreferenceStore? prefs = null, TextWriter? logTo = null)
        {
            World = new World(3, prefs, new Log(null, LogLevel.Debug, logTo ?? TextWriter.Null)) { RethrowFaults = true };
            var canvas = Ui.CreateCanvas(World, "ViewManager");
            canvas.GameObject.AddComponent<ViewManager>();
            var adsObject = World.CreateObject("QuernAdsManager");
            adsObject.Tag = "QuernAdsManager";
            Ads = StillAds(adsObject);
            Money = RewardsLayout.AddPaymentPanelTo(canvas.Transform);
            World.Prefs.SetFloat("Money", balance);
            World.Tick(Dt);
            RewardsLayout.OpenPaymentPanel(Money);
            World.Tick(Dt);
        }

        public float Balance => World.Prefs.GetFloat("Money");
        public bool Open => Money.panel!.ActiveSelf;
        public Button Send => Money.SendRequestButton!.GetComponent<Button>()!;
        public Text Message => Money.message!;

        public void Tap(Component c) => ScreenKit.Tap(World, c, Dt);

        /// <summary>
        /// The tap gives the field focus, without which the typed text would have nowhere to go.
        /// Use this where the keyboard path matters; Request sets the text directly.
        /// </summary>
        public void TypeInto(InputField field, string text)
        {
            Tap(field);
            World.Input.Type(text);
            World.Tick(Dt);
        }

        /// <summary>
        /// The fields are filled even when the send button is shut; the tap then simply has no
        /// effect. The tap takes two frames, which count towards the panel's closing delay.
        /// </summary>
        public void Request(string name, string phone)
        {
            Money.names!.Text = name;
            Money.phoneNumber!.Text = phone;
            Tap(Send);
        }

        /// <summary>
        /// The frame count is rounded up, so at least the asked time passes.
        /// </summary>
        public void Seconds(float s)
        {
            for (int i = 0; i < (int)MathF.Ceiling(s / Dt); i++) World.Tick(Dt);
        }
    }

    /// <summary>
    /// The limit is strict: exactly 150 is not enough, although it would cover the amount taken.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(149.99f, false)]
    [InlineData(150f, false)]
    [InlineData(150.01f, true)]
    [InlineData(1000f, true)]
    public void The_send_button_works_only_above_150(float balance, bool pressable)
    {
        var rig = new PanelRig(balance);
        Assert.Equal(pressable, rig.Send.Interactable);

        rig.Request("Ann", "0123456789");
        Assert.Equal(pressable ? balance - 150f : balance, rig.Balance, 3);
        // An empty message shows that a press on a shut button never reached the request's checks,
        // which would have left some text.
        Assert.Equal(pressable ? MoneyManager.SentMessage : "", rig.Message.Value);
    }

    /// <summary>
    /// The rows fix the order of the checks as well as their limits. Empty fields come first, so a
    /// 25-character name with no number gets the empty-field message. Names are refused from 20
    /// characters, and numbers of 9, 11 or 13 characters are refused where 10 and 12 pass.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "", "0123456789", "All Field Require." },
        { "Ann", "", "All Field Require." },
        { "", "", "All Field Require." },
        { new string('n', 20), "0123456789", "Please Enter Valid Name." },
        { new string('n', 25), "", "All Field Require." },
        { "Ann", "012345678", "Please Enter Valid PhoneNumber." },
        { "Ann", "01234567890", "Please Enter Valid PhoneNumber." },
        { "Ann", "0123456789012", "Please Enter Valid PhoneNumber." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_request_only_shows_its_message(string name, string phone, string expected)
    {
        var rig = new PanelRig(400f);
        var colour = rig.Message.Color;
        // With an ad ready, an interstitial shown by mistake would lower the flag and be noticed
        // below.
        rig.Ads.isLoaded = true;
        rig.Request(name, phone);

        Assert.Equal(expected, rig.Message.Value);
        Assert.Equal(colour, rig.Message.Color);
        Assert.Equal(400f, rig.Balance);
        Assert.True(rig.Ads.isLoaded, "no interstitial after a refusal");
        Assert.Contains(rig.World.Log.RecentLines, l => l.EndsWith("] " + expected, StringComparison.Ordinal));
        // Six seconds is longer than the five after which an accepted request closes the panel, so
        // a refusal must not have started that delay.
        rig.Seconds(6f);
        Assert.True(rig.Open);
    }

    [Theory]
    [InlineData("Ann", "0123456789")]
    [InlineData("nnnnnnnnnnnnnnnnnnn", "0123456789")] // 19 characters is still a name
    [InlineData("Ann", "+44 12345678")]               // twelve, whatever they are
    [InlineData("Ann", "abcdefghij")]
    public void An_accepted_request_takes_150_shows_the_promise_asks_for_an_interstitial_and_closes_after_5_s(string name, string phone)
    {
        // Just above the limit, the payment leaves 0.01; the comparison allows for float rounding.
        var rig = new PanelRig(150.01f);
        rig.Ads.isLoaded = true;
        rig.Request(name, phone);

        Assert.Equal(0.01f, rig.Balance, 3);
        Assert.Equal(" Payment Request Has Been Sent Successfully You Will Get Paid After 72 Hours.", rig.Message.Value);
        Assert.Equal(Color.White, rig.Message.Color);
        Assert.False(rig.Ads.isLoaded); // the interstitial was shown
        Assert.Contains(rig.World.Log.RecentLines, l => l.EndsWith("] A", StringComparison.Ordinal));
        Assert.False(rig.Send.Interactable); // the next frame sees the lower balance

        // The two waits bracket the 5 s delay: the panel is still open at about 4.8 s and closed
        // by about 5.1 s, with the frames of the tap on top.
        rig.Seconds(4.8f);
        Assert.True(rig.Open);
        rig.Seconds(0.3f);
        Assert.False(rig.Open);
    }

    [Fact]
    public void Two_requests_before_the_panel_closes_each_take_150()
    {
        var rig = new PanelRig(400f);
        rig.Request("Ann", "0123456789");
        rig.Request("Ann", "0123456789");
        // 400 falls to 250, still above the limit, and then to 100, which shuts the button. A
        // pending close does not block the second request.
        Assert.Equal(100f, rig.Balance);
        Assert.False(rig.Send.Interactable);
        rig.Request("Ann", "0123456789"); // the button is shut now
        Assert.Equal(100f, rig.Balance);
        rig.Seconds(5.1f);
        Assert.False(rig.Open);
    }

    [Fact]
    public void The_name_and_the_number_are_never_stored_or_logged()
    {
        var dir = Directory.CreateTempSubdirectory("vellora-payment");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            // The writer collects the log's output from the first frame, so the search below
            // covers the whole run.
            var everyLine = new StringWriter();
            var rig = new PanelRig(400f, new PreferenceStore(path, Log.Null), everyLine);
            const string name = "Quillon Vashte";
            const string longName = "Quillon Vashte Marrowby";
            const string phone = "5550199876";
            const string badPhone = "55501998761";

            rig.TypeInto(rig.Money.names!, longName);
            rig.TypeInto(rig.Money.phoneNumber!, badPhone);
            // Checking that the typed text arrived matters, because a search for values that were
            // never entered would pass for nothing.
            Assert.Equal(longName, rig.Money.names!.Text);
            Assert.Equal(badPhone, rig.Money.phoneNumber!.Text);
            // Both fields are wrong here and the name is reported first. Together the three
            // requests pass through each outcome that handles personal text: bad name, bad number
            // and accepted.
            rig.Tap(rig.Send);
            Assert.Equal("Please Enter Valid Name.", rig.Message.Value);
            rig.Request(name, badPhone);
            Assert.Equal("Please Enter Valid PhoneNumber.", rig.Message.Value);
            rig.Request(name, phone);
            Assert.Equal(MoneyManager.SentMessage, rig.Message.Value);
            // The panel has closed by the time the store is flushed, so anything saved on closing
            // would be in the file too.
            rig.Seconds(5.5f);
            Assert.True(rig.World.Prefs.Flush());

            var saved = File.ReadAllText(path);
            var log = everyLine.ToString();
            // Finding the line logged on acceptance proves that the log was captured, so the
            // absences below mean something.
            Assert.Contains("] A", log, StringComparison.Ordinal);
            // The name is searched for word by word and without regard to case, so a shortened or
            // recased copy is caught as well.
            foreach (var secret in new[] { "Quillon", "Vashte", "Marrowby", "5550199876", "55501998761" })
            {
                Assert.DoesNotContain(secret, saved, StringComparison.OrdinalIgnoreCase);
                Assert.DoesNotContain(secret, log, StringComparison.OrdinalIgnoreCase);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // ---- on the home screen ----

    [Fact]
    public void The_home_screen_shows_the_chest_under_the_balance_and_its_payment_button_opens_the_panel()
    {
        var h = new Harness(seed: 2, scene: HomeScene.Name);
        h.Step(2);
        var vm = ViewManager.Instance!;
        var chest = vm.RewardChestButton;
        Assert.NotNull(chest);
        Assert.True(chest!.ActiveInHierarchy);
        var chestRect = chest.GetComponent<RectTransform>()!.GetCanvasRect();
        var moneyRect = vm.HomeViewController!.Money!.GetComponent<RectTransform>()!.GetCanvasRect();
        // Canvas y grows upwards, so under the balance means a smaller y.
        Assert.True(chestRect.Center.Y < moneyRect.Center.Y && chestRect.Center.X > 540f, "top right, under the balance");

        var home = vm.HomeViewController!;
        home.SettingBtn();
        // Time passes before the button's rectangle is read, so that the press goes to where the
        // button is once the settings have opened.
        h.StepSeconds(1.2f);
        var paymentButton = home.paymentButton!;
        h.World.Input.MoveTo(UiScaling.CanvasToWindow(paymentButton.GetCanvasRect().Center, h.World.Viewport, UiScaling.ReferenceResolution));
        h.World.Input.Press();
        h.Step();
        h.World.Input.Release();
        h.Step();
        var money = FindPanel(vm);
        Assert.True(money.panel!.ActiveInHierarchy);
        // The panel opens over the home screen without a change of scene.
        Assert.Equal(HomeScene.Name, h.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Only direct children of the coordinator's canvas are searched, and the first match wins.
    /// Throwing gives a clear reason for the failure instead of a null reference later.
    /// </summary>
    private static MoneyManager FindPanel(ViewManager vm)
    {
        var t = vm.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<MoneyManager>() is { } m) return m;
        throw new InvalidOperationException("no payment panel on the view coordinator's canvas");
    }
}
