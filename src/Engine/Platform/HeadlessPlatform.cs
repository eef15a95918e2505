namespace Vellora.Engine;

/// <summary>
/// The platform without a window: it opens nothing and only records what it was asked, after the same checks
/// as the real opener. A screenshot is written only when a test gives it a <see cref="Picture"/>.
/// </summary>
public sealed class HeadlessPlatform(Log log, string? dataFolder = null) : IPlatform
{
    private readonly List<string> _addresses = new();
    private readonly List<string> _folders = new();
    private readonly List<string> _screenshots = new();

    public string? DataFolder { get; set; } = dataFolder;

    /// <summary>The bytes written for a screenshot; with none, a request fails as there is no picture.</summary>
    public Func<byte[]>? Picture { get; set; }

    public string? Clipboard { get; private set; }
    /// <summary>The addresses that passed the checks, as the game gave them.</summary>
    public IReadOnlyList<string> OpenedAddresses => _addresses;
    public IReadOnlyList<string> OpenedFolders => _folders;
    public IReadOnlyList<string> ScreenshotRequests => _screenshots;

    public void RequestScreenshot(string path, Action<ScreenshotOutcome> done)
    {
        _screenshots.Add(path);
        if (Picture is null)
        {
            done(new ScreenshotOutcome(path, false, "there is no picture in headless mode"));
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, Picture());
            done(new ScreenshotOutcome(path, true, null));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            done(new ScreenshotOutcome(path, false, e.Message));
        }
    }

    public void SetClipboard(string text) => Clipboard = text;

    public bool OpenAddress(string address)
    {
        if (!SafeOpener.CheckAddress(address, out _, out var reason))
        {
            log.Warning($"refused to open '{SafeOpener.Printable(address)}': {reason}");
            return false;
        }
        _addresses.Add(address);
        return true;
    }

    public bool OpenFolder(string folder)
    {
        if (!SafeOpener.CheckFolder(folder, out var reason))
        {
            log.Warning($"refused to show the folder '{SafeOpener.Printable(folder)}': {reason}");
            return false;
        }
        _folders.Add(folder);
        return true;
    }
}
