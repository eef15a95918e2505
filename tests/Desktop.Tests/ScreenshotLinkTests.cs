/*
 * Opens a real raylib window, runs one frame and asks twice for a screenshot at the same path. The
 * first attempt meets a symbolic link and must fail with the link's target unchanged; the second,
 * with the link gone, must succeed and leave no temporary file.
 */
using Vellora.Engine;
using Vellora.Engine.RaylibBackend;

namespace Vellora.Desktop.Tests;

/// <summary>A screenshot never writes through a link planted at its temporary name while the game runs.</summary>
[Collection("window")]
public sealed class ScreenshotLinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vellora-shot-link-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void A_link_at_the_temporary_name_is_refused_and_its_target_left_alone()
    {
        var world = new World(1, null, new Log(null, LogLevel.Warning, TextWriter.Null)) { RethrowFaults = true };
        using var backend = new RaylibBackend(new RaylibOptions { Width = 200, Height = 300, FrameCap = false });
        var host = new GameHost(world, backend);
        host.RunFrame();

        string victim = Path.Combine(_dir, "victim.txt"), shot = Path.Combine(_dir, "shot.png");
        File.WriteAllText(victim, "keep me");
        // The suffix has to match the temporary name the backend uses, or the link would never be
        // met and the first save would succeed.
        File.CreateSymbolicLink(shot + ".tmp.png", victim);

        Assert.False(backend.TrySaveScreenshot(shot, out var error));
        Assert.Contains("link", error);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(shot));

        // Without the link the same call writes the picture.
        File.Delete(shot + ".tmp.png");
        Assert.True(backend.TrySaveScreenshot(shot, out error), error);
        Assert.True(new FileInfo(shot).Length > 0);
        Assert.False(File.Exists(shot + ".tmp.png"));
    }
}
