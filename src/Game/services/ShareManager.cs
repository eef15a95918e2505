using System.Collections;
using System.Net;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The screenshot and the social links: the share sheet with the last screenshot, the tweet page and the
/// feed dialog. Every field is a scene setting; the layout fills the addresses in from the settings file.
/// </summary>
public sealed class ShareManager : Component
{
    private static readonly GameSettings.LinkSettings Defaults = new();

    public const string ScreenshotFileName = "screenshot.png";

    public string shareText = "Can you beat my score!!!";
    public string shareSubject = "Share With";
    public string appUrl = Defaults.StorePage;
    public string titterAddress = Defaults.TweetPage;
    public string textToDisplay = "Hey Guys! Check out my score: ";
    public string tweetLanguage = "en";
    public string fbAppID = Defaults.FacebookAppId;
    public string caption = "Check out My New Score: ";
    public string pictureUrl = Defaults.FacebookPicture;
    public string description = "Enjoy Fun, free games! Challenge yourself or share with friends. Fun and easy to use games.";
    /// <summary>The feed dialog the Facebook link starts with.</summary>
    public string feedDialogAddress = Defaults.FacebookFeedPage;

    /// <summary>The full path of the last screenshot, or null before the first one.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>The last share-sheet request made, for whoever wants to see what went out.</summary>
    public ShareRequest? LastShare { get; private set; }

    public void Configure(GameSettings.LinkSettings links)
    {
        appUrl = links.StorePage;
        titterAddress = links.TweetPage;
        fbAppID = links.FacebookAppId;
        pictureUrl = links.FacebookPicture;
        feedDialogAddress = links.FacebookFeedPage;
    }

    public void CreateScreenshot() => StartCoroutine(CRTakeScreenshot());

    /// <summary>Writes the finished frame to the one screenshot file in the data folder, replacing the last.</summary>
    public IEnumerator CRTakeScreenshot()
    {
        yield return WaitForEndOfFrame.Instance;
        var platform = World.Platform;
        if (platform.DataFolder is not { Length: > 0 } folder)
        {
            World.Log.Warning("no data folder to keep a screenshot in; a share sends the text only");
            yield break;
        }
        string path = Path.Combine(folder, ScreenshotFileName);
        ScreenshotPath = path;
        bool done = false;
        platform.RequestScreenshot(path, outcome =>
        {
            done = true;
            if (outcome.Saved) World.Log.Info($"screenshot written to {outcome.Path}");
            else World.Log.Warning($"the screenshot {outcome.Path} could not be written ({outcome.Error}); a share sends the text only");
        });
        if (!done) yield return new WaitUntil(() => done);
    }

    /// <summary>The share-sheet button that shows the current picture: screenshot first, then the share.</summary>
    public void ShareWithScreenshot() => StartCoroutine(CRShareWithScreenshot());

    private IEnumerator CRShareWithScreenshot()
    {
        yield return CRTakeScreenshot();
        NativeShare();
    }

    public void NativeShare()
    {
        var request = new ShareRequest(World);
        request.AddFile(ScreenshotPath);
        request.SetSubject(shareSubject);
        request.SetText(shareText + " " + appUrl);
        request.Share();
        LastShare = request;
    }

    public string TwitterLink() =>
        titterAddress + "?text=" + WebUtility.UrlEncode(textToDisplay) + "&amp;lang=" + WebUtility.UrlEncode(tweetLanguage);

    public void TwitterShare() => World.Platform.OpenAddress(TwitterLink());

    /// <summary>The feed-dialog link; the values go in as they are, the browser escapes what it must.</summary>
    public string FacebookLink() =>
        feedDialogAddress + "?app_id=" + fbAppID + "&link=" + appUrl
        + (string.IsNullOrEmpty(pictureUrl) ? "" : "&picture=" + pictureUrl)
        + "&caption=" + caption + "&description=" + description;

    public void FacebookShare() => World.Platform.OpenAddress(FacebookLink());
}

/// <summary>
/// The desktop's share sheet: the text (and the picture's path) go to the clipboard, the picture's folder
/// opens, and a note on screen says so.
/// </summary>
public sealed class ShareRequest(World world)
{
    public string? FilePath { get; private set; }
    public string Subject { get; private set; } = "";
    public string Text { get; private set; } = "";
    public bool Shared { get; private set; }
    /// <summary>What the note on screen said.</summary>
    public string Note { get; private set; } = "";

    /// <summary>A missing file is left out, with an error naming it; the rest of the share still goes.</summary>
    public void AddFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            world.Log.Error($"share: no file at '{path}'; sharing without a picture");
            return;
        }
        FilePath = path;
    }

    public void SetSubject(string subject) => Subject = subject;

    public void SetText(string text) => Text = text;

    public void Share()
    {
        Note = Deliver(world, Subject, Text, FilePath);
        Shared = true;
    }

    /// <summary>Hands a share to the desktop and returns the note it showed. Also the send intent's stand-in.</summary>
    public static string Deliver(World world, string subject, string text, string? file)
    {
        var platform = world.Platform;
        platform.SetClipboard(file is null ? text : text + "\n" + file);
        string note = "Copied to the clipboard";
        if (file is not null && Path.GetDirectoryName(file) is { Length: > 0 } folder && platform.OpenFolder(folder))
            note = "Text and picture path copied; the picture's folder is open";
        else if (file is not null)
            note = "Text and picture path copied to the clipboard";
        world.Log.Info($"share '{subject}': {note}");
        SharePanel.Notify(world, note);
        return note;
    }
}
