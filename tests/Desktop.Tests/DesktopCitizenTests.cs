using System.Diagnostics;
using System.Text.Json;
using Vellora.Engine;
using Vellora.Engine.RaylibBackend;

namespace Vellora.Desktop.Tests;

/// <summary>The built game in its own process: what its console says, where its window opens and what it keeps.
/// In the window collection all the same: a window opening elsewhere takes the focus, and a game that loses
/// the focus pauses.</summary>
[Collection("window")]
[Trait("screen", "second")] // ./test runs these on a second virtual screen, beside the others
public sealed class DesktopCitizenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellora-citizen-" + Guid.NewGuid().ToString("N"));

    public DesktopCitizenTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private sealed record Run(int Code, string[] Out, string[] Err);

    /// <summary>glibc's C library takes the cap on its heap's arenas (a Linux without glibc skips it quietly).</summary>
    [Fact]
    public void The_c_heaps_arenas_are_capped_where_the_c_library_has_the_setting()
    {
        bool glibc = OperatingSystem.IsLinux() && System.Runtime.InteropServices.NativeLibrary.TryLoad("libc.so.6", out _);
        Assert.Equal(glibc, NativeHeap.LimitArenas());
    }

    private static Run Game(IDictionary<string, string?>? env, params string[] args)
    {
        var info = GameProcess.StartInfo(args);
        foreach (var (k, v) in env ?? new Dictionary<string, string?>()) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not finish");
        p.WaitForExit();
        static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return new Run(p.ExitCode, Lines(stdout.Result), Lines(stderr.Result));
    }

    private Dictionary<string, int> WindowPrefs()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, WindowPlacement.FileName)));
        return doc.RootElement.GetProperty("ints").EnumerateObject()
            .Where(p => p.Name.StartsWith("window.", StringComparison.Ordinal))
            .ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    private void WritePrefs(int w, int h, int x, int y) =>
        File.WriteAllText(Path.Combine(_dir, WindowPlacement.FileName),
            "{\"ints\":{" + $"\"window.width\":{w},\"window.height\":{h},\"window.x\":{x},\"window.y\":{y}," +
            "\"window.fullscreen\":0,\"window.monitor\":0},\"floats\":{},\"strings\":{}}");

    [WindowFact]
    public void Without_a_sound_device_a_windowed_run_says_one_line_and_logs_the_libraries_instead()
    {
        var run = Game(new Dictionary<string, string?> { ["PULSE_SERVER"] = "/nonexistent", ["ALSA_CONFIG_PATH"] = null },
            "--data-dir", _dir, "--frames", "30", "--seed", "3");
        Assert.Equal(0, run.Code);
        Assert.Empty(run.Out);
        Assert.True(run.Err.Length <= 1, "console:\n" + string.Join('\n', run.Err));
        Assert.All(run.Err, line => Assert.EndsWith(RaylibAudio.SilentWarning, line));
        string log = File.ReadAllText(Path.Combine(_dir, "vellora.log"));
        Assert.Contains("[debug] raylib: Initializing raylib", log);
        Assert.Contains("first frame", log);
    }

    [WindowFact]
    public void The_first_window_fits_the_screen_at_9_16_and_is_remembered_and_restored_only_while_it_fits()
    {
        Assert.Equal(0, Game(null, "--data-dir", _dir, "--frames", "5").Code);
        var first = WindowPrefs();
        int w = first["window.width"], h = first["window.height"];
        Assert.InRange(h, 160, 960);
        Assert.InRange(w * 16 - h * 9, -16, 16);

        // A kept window that fits comes back where it was.
        WritePrefs(360, 640, 40, 30);
        Assert.Equal(0, Game(null, "--data-dir", _dir, "--frames", "5").Code);
        var kept = WindowPrefs();
        Assert.Equal((360, 640, 40, 30), (kept["window.width"], kept["window.height"], kept["window.x"], kept["window.y"]));

        // One larger than any screen is forgotten: the fitted window opens instead.
        WritePrefs(9000, 16000, 0, 0);
        Assert.Equal(0, Game(null, "--data-dir", _dir, "--frames", "5").Code);
        var fitted = WindowPrefs();
        Assert.Equal((w, h), (fitted["window.width"], fitted["window.height"]));
        string prefs = Path.Combine(_dir, "prefs.json");
        if (File.Exists(prefs)) Assert.DoesNotContain("window.", File.ReadAllText(prefs)); // no game state

        // An asked-for size is obeyed, and remembered as the window's size.
        Assert.Equal(0, Game(null, "--data-dir", _dir, "--frames", "5", "--window", "300x600").Code);
        var asked = WindowPrefs();
        Assert.Equal((300, 600), (asked["window.width"], asked["window.height"]));
    }

    [LinuxFact]
    public void No_display_to_open_a_window_on_is_exit_1_with_one_line()
    {
        var run = Game(new Dictionary<string, string?> { ["DISPLAY"] = ":4711", ["WAYLAND_DISPLAY"] = null }, "--data-dir", _dir, "--frames", "5");
        Assert.Equal(1, run.Code);
        Assert.Single(run.Err);
        Assert.Contains("could not open a window", run.Err[0]);
    }

    [XvfbFact]
    public void A_display_that_goes_away_under_the_window_is_exit_1_with_one_line()
    {
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -screen 0 800x1000x24")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            string display = ":" + server.StandardOutput.ReadLine()!.Trim();
            var info = GameProcess.StartInfo(new[] { "--data-dir", _dir, "--duration", "20", "--window", "300x540" });
            info.Environment["DISPLAY"] = display;
            using var game = Process.Start(info)!;
            var stderr = game.StandardError.ReadToEndAsync();
            // Let it get going: the log says when the first frame is up (up to 30 s on a machine busy with other work;
            // killed before its window opens, the game rightly reports no display instead).
            var log = Path.Combine(_dir, "vellora.log");
            for (int i = 0; i < 600 && !(File.Exists(log) && ReadShared(log).Contains("first frame")); i++) Thread.Sleep(50);
            server.Kill();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game went on without its display");
            game.WaitForExit();
            Assert.Equal(1, game.ExitCode);
            var errors = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.EndsWith(RaylibAudio.SilentWarning)).ToArray();
            Assert.Contains("the display went away", Assert.Single(errors));
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void The_icon_command_writes_the_icon_drawn_in_code_as_a_256_pixel_png()
    {
        string path = Path.Combine(_dir, "icon", "vellora.png");
        var run = Game(null, "icon", path);
        Assert.Equal(0, run.Code);
        Assert.Equal(Path.GetFullPath(path), Assert.Single(run.Out));
        var shot = Shot.Load(path);
        Assert.Equal((256, 256), (shot.Width, shot.Height));
        Assert.True(shot[128, 128].Sum > 300, "the middle is the bright ring tower");
    }
}

/// <summary>A test that starts (and stops) a display server of its own.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux";
        else if (!File.Exists("/usr/bin/Xvfb")) Skip = "no /usr/bin/Xvfb to take away under the game (apt-get install xvfb)";
    }
}
