using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>The desktop platform of a raylib window: its pixels, its clipboard, and the system's opener.</summary>
public sealed class RaylibPlatform(RaylibBackend backend, string dataFolder, Log log, SafeOpener? opener = null) : IPlatform
{
    private readonly SafeOpener _opener = opener ?? new SafeOpener(log);

    public string? DataFolder { get; } = dataFolder;

    /// <summary>Done at once: from an end-of-frame routine the backend reads the frame just drawn (at any other
    /// time it draws the last picture again, unshown). The file is written to a temporary name and renamed.</summary>
    public void RequestScreenshot(string path, Action<ScreenshotOutcome> done)
    {
        // The picture goes to a temporary name first: a link or a folder there is named at once.
        string temporary = Path.GetFullPath(path) + ".tmp.png";
        if (SafeFile.KindOf(temporary) is var kind and not (FileKind.Missing or FileKind.Regular))
        {
            done(new ScreenshotOutcome(path, false, $"{temporary} is {SafeFile.Describe(kind)}"));
            return;
        }
        bool saved = backend.TrySaveScreenshot(path, out var error);
        done(new ScreenshotOutcome(path, saved, error));
    }

    public void SetClipboard(string text)
    {
        if (!Raylib.IsWindowReady())
        {
            log.Warning("the clipboard is not available without a window");
            return;
        }
        Raylib.SetClipboardText(text);
    }

    public bool OpenAddress(string address) => _opener.OpenAddress(address);

    public bool OpenFolder(string folder) => _opener.OpenFolder(folder);
}
