/*
 * Plays a level in a real window, pauses it and compares screenshots pixel by pixel. One shot is
 * taken during play and two during the pause, 90 frames apart: the paused pair must match exactly,
 * and against the playing shot more than half the pixels must be darker.
 */
using Vellora.Engine;
using Vellora.Engine.RaylibBackend;

namespace Vellora.Desktop.Tests;

/// <summary>The pause as a player sees it, in this process's one raylib window.</summary>
[Collection("window")]
public sealed class PausePictureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vellora-pause-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Once_the_pause_panel_is_in_nothing_on_screen_moves()
    {
        var world = new World(4, null, new Log(null, LogLevel.Warning, TextWriter.Null)) { RethrowFaults = true };
        VelloraGame.Install(world, new GameOptions { TestingLevel = 3 });
        world.Scenes.LoadNow(IngameScene.Name);
        // No frame cap, so the 150 frames run without being held to a frame rate.
        using var backend = new RaylibBackend(new RaylibOptions { FrameCap = false });
        var host = new GameHost(world, backend);
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) host.RunFrame();
        }
        Shot Shoot(string name)
        {
            string path = Path.Combine(_dir, name);
            Assert.True(backend.TrySaveScreenshot(path, out var error), error);
            return Shot.Load(path);
        }

        world.Input.Press(); // smashing, with splashes and flying parts about
        Frames(40);
        var playing = Shoot("playing.png");
        world.Desktop.Press(NavKey.Pause);
        // These 20 frames let the panel finish coming in; a shot taken earlier would count its own
        // movement as a difference.
        Frames(20);
        var a = Shoot("paused-a.png");
        Frames(90);
        var b = Shoot("paused-b.png");
        int moved = 0, dimmed = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                // One differing pixel is enough to fail, with no tolerance for rounding.
                if (a[x, y] != b[x, y]) moved++;
                if (a[x, y].Sum < playing[x, y].Sum) dimmed++;
            }
        Assert.Equal(0, moved);
        Assert.True(dimmed > a.Width * a.Height / 2, "the shade is over the level");
    }
}
