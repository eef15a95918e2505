namespace Vellora.Engine;

/// <summary>The outcome of a screenshot request: where it was to go, whether it was written, and why not.</summary>
public readonly record struct ScreenshotOutcome(string Path, bool Saved, string? Error);

/// <summary>
/// The few operating-system services the game asks for beyond drawing: the data folder, a picture of the
/// screen, the clipboard and opening an address or a folder. A desktop backend does them for real; the
/// headless one records them.
/// </summary>
public interface IPlatform
{
    /// <summary>The persistent data folder, or null when the game runs without one.</summary>
    string? DataFolder { get; }

    /// <summary>Writes the frame just drawn as a PNG at <paramref name="path"/> (atomically, replacing any earlier
    /// file) and reports to <paramref name="done"/>. Call it from an end-of-frame routine so the frame is complete.</summary>
    void RequestScreenshot(string path, Action<ScreenshotOutcome> done);

    void SetClipboard(string text);

    /// <summary>Hands an http, https or mailto address to the system's handler; anything else is refused with a
    /// log line. False when refused or when the handler could not be started.</summary>
    bool OpenAddress(string address);

    /// <summary>Shows an existing folder (given by its full path) in the system's file browser.</summary>
    bool OpenFolder(string folder);
}
