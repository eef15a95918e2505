using System.Diagnostics;

namespace Vellora.Desktop;

/// <summary>This very executable started again with other arguments (through <c>dotnet</c> when that is what runs
/// it), its output kept from the console: what the benches measure the game and its floors with.</summary>
internal static class SelfCommand
{
    /// <summary>How to start this executable with <paramref name="args"/>, or null when its path is unknown.</summary>
    public static ProcessStartInfo? With(params string[] args)
    {
        if (Environment.ProcessPath is not { } exe) return null;
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }
}
