using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Vellora.Engine;

namespace Vellora.Desktop.Tests;

/// <summary>
/// The built game in its own process, played with real X pointer events: home, a death, the revive
/// offer closed, the result view, and back home through its home button.
/// </summary>
[Collection("window")]
[Trait("screen", "second")] // ./test runs these on a second virtual screen, beside the others
public sealed class ClickThroughTests : IDisposable
{
    private const int DurationSeconds = 25;
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(10);

    // Window pixels in a 540x960 window: the 1080x1920 canvas at half size, y down from the top.
    private static readonly (int X, int Y) EmptyHomeSpot = (270, 560);
    private static readonly (int X, int Y) ReviveClose = (485, 70);
    // Anchored mid-left at (30, -800) once slid in, 130 wide: canvas centre (95, 160) from the bottom left.
    // Above the banner strip, which the scene and every view leave free.
    private static readonly (int X, int Y) ResultHome = (48, 842);

    private static readonly Color Green = Color.FromBytes(38, 196, 110);
    private static readonly Color Violet = Color.FromBytes(91, 60, 196);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellora-click-" + Guid.NewGuid().ToString("N"));
    private readonly BlockingCollection<string> _shots = new();
    private readonly StringBuilder _errors = new();
    private Process? _game;

    public ClickThroughTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (_game is { HasExited: false }) _game.Kill(entireProcessTree: true);
        _game?.Dispose();
        if (Directory.Exists(_dir) && Environment.GetEnvironmentVariable("VELLORA_KEEP_SHOTS") is null) Directory.Delete(_dir, recursive: true);
    }

    [ClickFact]
    public void Home_then_a_death_then_closing_the_offer_then_home_from_the_result_view()
    {
        string window = StartAtHome(screenshotEvery: "0.5");
        Click(window, EmptyHomeSpot);
        WaitFor(s => !IsHome(s), "the play scene after a tap on the home screen");

        // Hold until the ball lands on a deadly part; a hold that begins while the scene still loads is tried again.
        bool offered = false;
        for (int attempt = 0; attempt < 4 && !offered; attempt++)
        {
            Xdo("mousedown", "1");
            offered = TryWaitFor(IsReviveOffer, TimeSpan.FromSeconds(4)) is not null;
            Xdo("mouseup", "1");
            offered = offered || TryWaitFor(IsReviveOffer, TimeSpan.FromSeconds(3)) is not null;
        }
        Assert.True(offered, "no revive offer after four holds of the pointer" + Diagnostics());

        var clicked = Stopwatch.StartNew();
        Click(window, ReviveClose);
        WaitFor(IsResultView, "the result view after closing the revive offer");
        // The offer's own count-down ends the attempt after 5 s; this much sooner, it was the close button.
        Assert.True(clicked.Elapsed < TimeSpan.FromSeconds(3.5), $"the result view came {clicked.Elapsed.TotalSeconds:F1} s after the close click: the count-down, not the button" + Diagnostics());
        Assert.DoesNotContain("Brask", ReadLog());

        Click(window, ResultHome);
        WaitFor(IsHome, "the home screen after the result view's home button");
        Assert.Contains("Brask", ReadLog());

        // Its last check done, the game is ended as a desktop ends a program: it finishes the frame and quits cleanly.
        Thread.Sleep(800);
        Terminate();
        Assert.True(_game!.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not quit on SIGTERM" + Diagnostics());
        _game.WaitForExit();
        Assert.True(_game.ExitCode == 0, $"the game exited with {_game.ExitCode}" + Diagnostics());
        // The last shot still shows home: the tap that pressed the home button started nothing.
        var last = Directory.GetFiles(_dir, "screenshot-*.png").Order(StringComparer.Ordinal).Last();
        Assert.True(IsHome(Shot.Load(last)), $"{Path.GetFileName(last)}, the last screenshot, is not the home screen" + Diagnostics());
    }

    [ClickFact]
    public void A_click_of_no_duration_on_the_home_screen_still_starts_the_level()
    {
        string window = StartAtHome(screenshotEvery: "0.5");
        Xdo("mousemove", "--window", window, EmptyHomeSpot.X.ToString(), EmptyHomeSpot.Y.ToString());
        Thread.Sleep(120);
        // Press and release in one go: both reach the window between two of its polls.
        Xdo("mousedown", "1", "mouseup", "1");
        WaitFor(s => !IsHome(s), "the play scene after a 0 ms click on the home screen");
        // Gone with its window before the next test looks for one.
        Terminate();
        Assert.True(_game!.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not quit on SIGTERM" + Diagnostics());
        _game.WaitForExit();
    }

    /// <summary>Starts the game and waits for its home screen; the window's id.</summary>
    private string StartAtHome(string screenshotEvery)
    {
        // A hard saved level, so holding down meets a deadly part quickly (and the strip's reached boxes fill the
        // red the home check looks for); saved, not --level, so the home button leads home.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), """{"ints":{"VELLORA_SAVED_LEVEL":70},"floats":{},"strings":{}}""");
        Start("--data-dir", _dir, "--seed", "5", "--window", "540x960", "--ads-fill", "0",
            "--duration", DurationSeconds.ToString(), "--screenshot-every", screenshotEvery);
        string window = Xdo("search", "--sync", "--name", "Vellora").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        WaitFor(IsHome, "the home screen");
        return window;
    }

    // The home view's reached-level boxes, in their solid red, up in the top half.
    private static bool IsHome(Shot s)
    {
        int n = 0;
        for (int y = 0; y < s.Height / 2; y++)
            for (int x = 0; x < s.Width; x++)
            {
                var p = s[x, y];
                if (Math.Abs(p.R - 255) <= 8 && Math.Abs(p.G - 47) <= 8 && Math.Abs(p.B - 47) <= 8) n++;
            }
        return n > 5000;
    }

    // The green REVIVE button where it comes to rest in the middle.
    private static bool IsReviveOffer(Shot s) => CountIn(s, 135, 565, 405, 645, p => Shot.SameHue(p, Green)) > 10000;

    // The result view's violet home button slid all the way in at the bottom left.
    private static bool IsResultView(Shot s) => CountIn(s, ResultHome.X - 40, ResultHome.Y - 40, ResultHome.X + 40, ResultHome.Y + 40, p => Shot.SameHue(p, Violet, 0.09f)) > 1200;

    private static int CountIn(Shot s, int left, int top, int right, int bottom, Func<Pixel, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, top); y < Math.Min(s.Height, bottom); y++)
            for (int x = Math.Max(0, left); x < Math.Min(s.Width, right); x++)
                if (match(s[x, y])) n++;
        return n;
    }

    private void Start(params string[] args)
    {
        _game = new Process { StartInfo = GameProcess.StartInfo(args) };
        // The game prints each screenshot's path once the file is complete.
        _game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.EndsWith(".png", StringComparison.Ordinal)) _shots.Add(line);
        };
        _game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) lock (_errors) _errors.AppendLine(line);
        };
        Assert.True(_game.Start());
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    private Shot? TryWaitFor(Func<Shot, bool> match, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (!_shots.TryTake(out var path, timeout - clock.Elapsed)) break;
            // Only the newest shot counts: one left over from before a click says nothing about after it.
            while (_shots.TryTake(out var newer)) path = newer;
            var shot = Shot.Load(path);
            if (match(shot)) return shot;
            if (_game!.HasExited) break;
        }
        return null;
    }

    private Shot WaitFor(Func<Shot, bool> match, string what) =>
        TryWaitFor(match, StepTimeout) ?? throw new Xunit.Sdk.XunitException($"no screenshot showed {what} within {StepTimeout.TotalSeconds} s" + Diagnostics());

    // Every pointer change a few frames after the last: two within one frame, the window system's polling
    // loses the pair (a press right after the hold's release as much as a press and its own release).
    private static void Click(string window, (int X, int Y) at)
    {
        Xdo("mousemove", "--window", window, at.X.ToString(), at.Y.ToString());
        Thread.Sleep(120);
        Xdo("mousedown", "1");
        Thread.Sleep(120);
        Xdo("mouseup", "1");
    }

    private void Terminate()
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _game!.Id.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit();
    }

    private static string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var xdo = Process.Start(info)!;
        var output = xdo.StandardOutput.ReadToEndAsync();
        var error = xdo.StandardError.ReadToEndAsync();
        Assert.True(xdo.WaitForExit(TimeSpan.FromSeconds(15)), $"xdotool {string.Join(' ', args)} did not finish");
        xdo.WaitForExit();
        Assert.True(xdo.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({xdo.ExitCode}): {error.Result}");
        return output.Result;
    }

    private string ReadLog()
    {
        var path = Path.Combine(_dir, "vellora.log");
        if (!File.Exists(path)) return "";
        // The game holds the log open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private string Diagnostics()
    {
        string errors;
        lock (_errors) errors = _errors.ToString();
        var shots = Directory.GetFiles(_dir, "screenshot-*.png").Length;
        return $"\n{shots} screenshots in {_dir} (VELLORA_KEEP_SHOTS=1 keeps them)\n--- vellora.log ---\n{ReadLog()}--- stderr ---\n{errors}";
    }
}

/// <summary>A window test that also needs xdotool to press the pointer.</summary>
public sealed class ClickFactAttribute : FactAttribute
{
    public ClickFactAttribute()
    {
        if (new WindowFactAttribute().Skip is { } skip) Skip = skip;
        else if (!OnPath("xdotool")) Skip = "no xdotool on PATH: the click-through test presses the pointer with it (apt-get install xdotool; ./test installs it as root)";
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, name)));
}
