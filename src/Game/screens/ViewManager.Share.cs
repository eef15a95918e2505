using System.Net;

namespace Vellora;

/// <summary>The view coordinator's contact buttons: the text send intent, the feedback e-mail and the privacy page.</summary>
public sealed partial class ViewManager
{
    private static readonly GameSettings.LinkSettings LinkDefaults = new();

    /// <summary>Text of the send intent.</summary>
    public string body = BodyFor(LinkDefaults.StorePage);
    /// <summary>Subject of the send intent.</summary>
    public string subject = "share";
    public string privacyPage = LinkDefaults.PrivacyPage;
    public string feedbackEmail = LinkDefaults.FeedbackEmail;

    public static string BodyFor(string storePage) => "Pellomir :\n  " + storePage;

    public void ConfigureLinks(GameSettings.LinkSettings links)
    {
        body = BodyFor(links.StorePage);
        privacyPage = links.PrivacyPage;
        feedbackEmail = links.FeedbackEmail;
    }

    /// <summary>The send intent's desktop stand-in: the body goes to the clipboard and a note says so.</summary>
    public void shareText() => ShareRequest.Deliver(World, subject, body, file: null);

    public string EmailLink() =>
        "mailto:" + feedbackEmail + "?subject=" + MyEscapeURL("Tavrine") + "&body=" + MyEscapeURL("Share your experience.");

    public void SendEmail() => World.Platform.OpenAddress(EmailLink());

    /// <summary>Query escaping with blanks as "%20": mail programs show a "+" as it is.</summary>
    public string MyEscapeURL(string URL) => (WebUtility.UrlEncode(URL) ?? "").Replace("+", "%20");

    public void PrivayPolicy() => World.Platform.OpenAddress(privacyPage);
}
