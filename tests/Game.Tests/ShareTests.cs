/*
 * Drives sharing, link building and the rating prompt inside a headless world and checks what
 * reaches a recording platform: opened addresses, opened folders, clipboard text and screenshot
 * requests. Most tests begin with Home, which brings up the home scene, installs that platform and
 * returns a Fixture; they then click real buttons or call the ShareManager directly. The two
 * rating tests start the ingame scene instead. Files go to a temporary folder owned by the test
 * instance, which Dispose removes.
 */
using Vellora.Engine;
using static Vellora.Game.Tests.ScreenKit;

namespace Vellora.Game.Tests;

public sealed class ShareTests : IDisposable
{
    /// <summary>
    /// Passed to ShareLayout.AddTo when a scene has no share panel yet, and also the source of the
    /// store page in expected texts, so both sides read the same settings.
    /// </summary>
    private static readonly GameSettings.LinkSettings Links = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so no
    /// case sees a file written by another.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vellora-share-");

    /// <summary>
    /// Recursive, because tests leave a screenshot or a blocking file inside and a plain delete
    /// throws on a folder that is not empty.
    /// </summary>
    public void Dispose() => _dir.Delete(recursive: true);

    private sealed record Fixture(Harness H, HeadlessPlatform Platform, SharePanel Panel)
    {
        public ShareManager Share => Panel.share!;
    }

    /// <summary>The home screen with the share layer, a recording platform and (unless told) a data folder.</summary>
    private Fixture Home(string? dataFolder = "", bool picture = true)
    {
        var h = Started(HomeScene.Name);
        // Left at its default, the argument becomes this test's own temporary folder. Null goes
        // through unchanged, which is how a test asks for no data folder, and any other path is
        // used as given.
        var platform = new HeadlessPlatform(h.World.Log, dataFolder == "" ? _dir.FullName : dataFolder);
        // No test decodes the image; they look at the file's existence, path or raw bytes, so a
        // few bytes are enough.
        if (picture) platform.Picture = () => new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' };
        h.World.Platform = platform;
        // A panel the scene already carries is reused, since adding a second one would leave two
        // share layers in the same world.
        var panel = h.World.FindObjectOfType<SharePanel>() ?? ShareLayout.AddTo(Vm.Transform, Vm, Links);
        h.StepSeconds(0.6f);
        return new Fixture(h, platform, panel);
    }

    /// <summary>
    /// The share button is reached through the settings view, so that is opened first and given 1.5
    /// s of frames before the second click. The closing assert makes a failed opening show up here
    /// and not as a puzzling failure in the calling test.
    /// </summary>
    private static void OpenPanelFromHome(Fixture f)
    {
        Click(f.H, HomeView.settingButtonViewTrans!);
        f.H.StepSeconds(1.5f);
        Click(f.H, HomeView.ShareTra!);
        Assert.True(f.Panel.IsOpen);
    }

    /// <summary>
    /// Looks the button up by node name below the panel's Card, so renaming a node in the layout
    /// breaks the tests that click it.
    /// </summary>
    private static Button PanelButton(Fixture f, string name) =>
        f.Panel.panel!.Transform.Find("Card")!.Find(name)!.GameObject.GetComponent<Button>()!;

    /// <summary>
    /// The rows cover what would corrupt a query: a literal plus becomes %2B so that it cannot be
    /// read as a blank, &amp; = and ? lose their separator meaning, and é turns into its two UTF-8
    /// bytes, C3 and A9.
    /// </summary>
    [Theory]
    [InlineData("Tavrine", "Tavrine")]
    [InlineData("Share your experience.", "Share%20your%20experience.")]
    [InlineData("a+b c", "a%2Bb%20c")]
    [InlineData("x&y=z?", "x%26y%3Dz%3F")]
    [InlineData("é", "%C3%A9")]
    [InlineData("", "")]
    public void MyEscapeURL_escapes_query_values_with_blanks_as_percent_20(string value, string escaped)
    {
        // The returned fixture is dropped; the call is here to bring up the home scene before Vm
        // is used.
        Home();
        Assert.Equal(escaped, Vm.MyEscapeURL(value));
    }

    [Fact]
    public void The_panel_buttons_open_the_links_exactly_as_built_from_the_settings()
    {
        var f = Home();
        OpenPanelFromHome(f);
        // Counted after the panel is open, so the clicks that led there do not help to meet the
        // minimum checked below.
        int sounds = ClickSounds(f.H.World);

        Click(f.H, PanelButton(f, "TweetButton"));
        Click(f.H, PanelButton(f, "FeedButton"));
        Click(f.H, PanelButton(f, "FeedbackButton"));
        // The open panel covers the home screen; closed, the privacy button is reachable again.
        Click(f.H, HomeView.privacyPolicy!);
        Click(f.H, f.Panel.panel!.Transform.Find("Card")!.Find("CloseButton")!.GameObject.GetComponent<Button>()!);
        Assert.False(f.Panel.IsOpen);
        Click(f.H, HomeView.privacyPolicy!);

        // Order and number both matter in this comparison. The privacy button is clicked twice but
        // its address appears once, at the end, which proves that the click under the open panel
        // opened nothing.
        Assert.Equal(new[]
        {
            "https://twitter.com/intent/tweet?text=Hey+Guys!+Check+out+my+score%3A+&amp;lang=en",
            "https://www.facebook.com/dialog/feed?app_id=100000000000000&link=https://play.google.com/store/apps/details?id=com.vellora.game"
                + "&picture=https://vellora.example/share.png&caption=Check out My New Score: "
                + "&description=Enjoy Fun, free games! Challenge yourself or share with friends. Fun and easy to use games.",
            "mailto:feedback@vellora.example?subject=Tavrine&body=Share%20your%20experience.",
            "https://vellora.example/privacy",
        }, f.Platform.OpenedAddresses);
        // A lower bound: the three link buttons must each sound, while the close and privacy
        // clicks may add more.
        Assert.True(ClickSounds(f.H.World) >= sounds + 3);

        // No picture address, no picture part.
        f.Share.pictureUrl = "";
        Assert.DoesNotContain("&picture=", f.Share.FacebookLink());
        // The caption has to follow the link directly, so dropping the picture leaves no empty
        // parameter behind.
        Assert.Contains("&link=https://play.google.com/store/apps/details?id=com.vellora.game&caption=Check out My New Score: &description=", f.Share.FacebookLink());
    }

    [Fact]
    public void Sharing_before_any_screenshot_sends_subject_and_text_only()
    {
        var f = Home();
        f.Share.NativeShare();

        var share = f.Share.LastShare!;
        Assert.Equal(("Share With", "Can you beat my score!!! " + Links.StorePage, (string?)null), (share.Subject, share.Text, share.FilePath));
        Assert.Equal(share.Text, f.Platform.Clipboard);
        Assert.Empty(f.Platform.OpenedFolders);
        // The missing file is logged as an error, yet the share still goes out, with a null path
        // and the text on the clipboard.
        Assert.Contains(f.H.World.Log.RecentLines, l => l.Contains("[error] share: no file at ''"));
        Assert.True(f.Panel.note!.GameObject.ActiveInHierarchy);
        Assert.Contains("clipboard", f.Panel.note.Value);

        // The note goes away by itself.
        f.H.StepSeconds(f.Panel.noteSeconds + 0.1f);
        // The extra 0.1 s keeps the rounding of time to whole frames from deciding the result.
        Assert.False(f.Panel.note.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Sharing_with_a_picture_writes_the_one_screenshot_then_hands_over_its_path_and_folder()
    {
        var f = Home();
        OpenPanelFromHome(f);
        Click(f.H, PanelButton(f, "SharePictureButton"));
        // Frames have to run between the request and the checks, because the screenshot is not
        // expected to be on disk by the time the click returns.
        f.H.Step(2);

        string path = Path.Combine(_dir.FullName, "screenshot.png");
        // Nothing here clicks the close button: starting a picture share closes the panel by
        // itself.
        Assert.False(f.Panel.IsOpen);
        Assert.Equal(path, f.Share.ScreenshotPath);
        Assert.True(File.Exists(path));
        Assert.Equal(path, f.Share.LastShare!.FilePath);
        // With a picture, the clipboard gets the share text, a line break and the file's path, and
        // the folder holding the file is opened.
        Assert.Equal("Can you beat my score!!! " + Links.StorePage + "\n" + path, f.Platform.Clipboard);
        Assert.Equal(new[] { _dir.FullName }, f.Platform.OpenedFolders);
        Assert.Contains("folder", f.Panel.note!.Value);

        // Each screenshot replaces the last; nothing else is left in the folder.
        f.Platform.Picture = () => new byte[] { 7 };
        f.Share.CreateScreenshot();
        f.H.Step();
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(path));
        // One request came from the panel button and one from the direct call above.
        Assert.Equal(2, f.Platform.ScreenshotRequests.Count);
        Assert.DoesNotContain(Directory.GetFiles(_dir.FullName), p => p.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unwritable_or_missing_data_folder_is_a_warning_and_the_share_goes_ahead_with_the_text(bool hasFolder)
    {
        // A file where the folder should be: no permission trick, so it holds for root as well.
        string blocked = Path.Combine(_dir.FullName, "not-a-folder");
        File.WriteAllText(blocked, "");
        // The first case asks for a folder below a regular file, which cannot be created on any
        // system; the second passes null, so there is no folder at all.
        var f = Home(hasFolder ? Path.Combine(blocked, "data") : null);

        f.Share.ShareWithScreenshot();
        f.H.Step(2);

        var warnings = f.H.World.Log.RecentLines.Where(l => l.Contains("[warning]")).ToList();
        // The two cases may warn in different words, so either phrase is accepted.
        Assert.Contains(warnings, l => l.Contains("screenshot") || l.Contains("data folder"));
        Assert.NotNull(f.Share.LastShare);
        Assert.Null(f.Share.LastShare!.FilePath);
        Assert.Equal("Can you beat my score!!! " + Links.StorePage, f.Platform.Clipboard);
        Assert.Empty(f.Platform.OpenedFolders);
    }

    [Fact]
    public void The_send_intent_copies_its_body_and_says_so()
    {
        var f = Home();
        OpenPanelFromHome(f);
        Click(f.H, PanelButton(f, "ShareTextButton"));

        Assert.Equal("Pellomir :\n  " + Links.StorePage, f.Platform.Clipboard);
        // The subject is kept on Vm and does not become part of the copied text.
        Assert.Equal("share", Vm.subject);
        Assert.Empty(f.Platform.OpenedFolders);
        Assert.True(f.Panel.note!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_rating_prompt_lights_the_tapped_stars_and_the_rate_button_records_the_rating()
    {
        var h = Started(IngameScene.Name);
        var platform = new HeadlessPlatform(h.World.Log);
        h.World.Platform = platform;
        if (h.World.FindObjectOfType<SharePanel>() is null) ShareLayout.AddTo(Vm.Transform, Vm, Links);
        var prompt = EndView.Transform.Find("RatingPrompt")!.GameObject;
        // RatingPrompt is a child of EndView. The test plays no level to reach the end screen, so
        // it switches on the views and the prompt itself before clicking.
        IngameView.GameObject.SetActive(true);
        EndView.GameObject.SetActive(true);
        prompt.SetActive(true);
        h.Step();
        var rate = prompt.GetComponent<RateUs>()!;
        // A star counts as lit when both its sprite and its colour are the lit ones, so a
        // half-changed star reads as unlit.
        bool[] Lit() => rate.stars.Select(s => ReferenceEquals(s.Sprite, rate.starOnSprite) && s.Color == rate.starON).ToArray();

        // Indexes start at 0: tapping star 2 lights 0, 1 and 2, and a later tap on star 0 puts 1
        // and 2 out again.
        Click(h, rate.stars[2]);
        Assert.Equal(new[] { true, true, true, false, false }, Lit());
        Click(h, rate.stars[0]);
        Assert.Equal(new[] { true, false, false, false, false }, Lit());
        // Lit would also report false for a star with one property wrong, so the unlit look is
        // checked in full here.
        Assert.All(rate.stars.Skip(1), s => Assert.Equal((rate.starOffSprite, rate.starOff), (s.Sprite, s.Color)));
        // Out-of-range indexes do not throw: 9 lights the whole row of five and -1 clears it.
        rate.TapStar(9);
        Assert.All(Lit(), Assert.True);
        rate.TapStar(-1);
        Assert.All(Lit(), Assert.False);
        // Tapping stars stores nothing; the rated flag is written by the rate button.
        Assert.Equal(0, h.World.Prefs.GetInt(RateUs.IsRatedKey, 0));

        Click(h, prompt.Transform.Find("RateButton")!.GameObject.GetComponent<Button>()!);
        Assert.Equal(1, h.World.Prefs.GetInt(RateUs.IsRatedKey, 0));
        Assert.Equal(new[] { Links.StorePage }, platform.OpenedAddresses);
        Assert.False(prompt.ActiveSelf);
    }

    [Fact]
    public void Rating_is_recorded_even_when_the_store_page_cannot_be_opened()
    {
        // No recording platform is installed here, so the world keeps the one it started with, and
        // that one refuses the market address set below.
        var h = Started(IngameScene.Name);
        if (h.World.FindObjectOfType<SharePanel>() is null) ShareLayout.AddTo(Vm.Transform, Vm, Links);
        var rate = EndView.Transform.Find("RatingPrompt")!.GameObject.GetComponent<RateUs>()!;
        rate.storePage = "market://details?id=com.vellora.game";
        rate.RateUsButton();
        Assert.Equal(1, h.World.Prefs.GetInt(RateUs.IsRatedKey, 0));
        Assert.Contains(h.World.Log.RecentLines, l => l.Contains("refused to open 'market://"));
    }
}
