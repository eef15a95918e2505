using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Vellora.Engine.RaylibBackend;

namespace Vellora.Desktop;

/// <summary>
/// Start to first window frame of this very executable (the Native AOT release build when that is what runs the
/// bench), against an empty raylib window started the same way: each a fresh process, alternating, the median of
/// several. Needs a display; without one nothing is printed.
/// </summary>
internal static partial class StartupBench
{
    private const int Runs = 5;

    public static void Print(Action<string, double, string> add, TextWriter error)
    {
        if (!StartupClock.DisplayReachable || Environment.ProcessPath is null) return;
        var game = new List<double>();
        var floor = new List<double>();
        string data = Path.Combine(Path.GetTempPath(), $"vellora-startup-{Environment.ProcessId}");
        try
        {
            for (int i = 0; i < Runs; i++)
            {
                if (Measure(null, "empty-window") is { } f) floor.Add(f);
                Directory.CreateDirectory(data);
                if (Measure(data, "--frames", "1", "--window", "540x960", "--data-dir", data) is { } g) game.Add(g);
                Directory.Delete(data, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            error.WriteLine($"bench: start-up not measured: {e.Message}");
            return;
        }
        if (game.Count == 0 || floor.Count == 0)
        {
            error.WriteLine("bench: start-up not measured: no window frame was reported");
            return;
        }
        double g50 = Median(game), f50 = Median(floor);
        add("start_to_first_frame_ms", Math.Round(g50), "ms");
        add("empty_window_first_frame_ms", Math.Round(f50), "ms");
        add("start_to_first_frame_ratio", Math.Round(g50 / f50, 2), "x");
    }

    /// <summary><c>vellora empty-window</c>: the floor's own process; prints its milliseconds to the first frame.</summary>
    public static int RunEmptyWindow(TextWriter output, double holdSeconds)
    {
        double ms = StartupClock.EmptyWindow(holdSeconds);
        if (ms < 0) return CommandLine.Failed;
        output.WriteLine(ms.ToString("F1", CultureInfo.InvariantCulture));
        return CommandLine.Ok;
    }

    private static double? Measure(string? dataDir, params string[] args)
    {
        using var p = Process.Start(SelfCommand.With(args)!)!;
        string stdout = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) return null;
        string text = dataDir is null ? stdout : File.ReadAllText(Path.Combine(dataDir, "vellora.log"));
        var m = dataDir is null ? Number().Match(text) : FirstFrame().Match(text);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    [GeneratedRegex(@"^\s*([0-9.]+)")]
    private static partial Regex Number();

    [GeneratedRegex(@"first frame ([0-9]+) ms after the process started")]
    private static partial Regex FirstFrame();
}
