/*
 * Builds the start info that runs vellora.dll from the tests' output folder under the dotnet host,
 * with both output streams redirected for the caller to read.
 */
using System.Diagnostics;

namespace Vellora.Desktop.Tests;

/// <summary>How the tests start the game built next to them, in its own process.</summary>
internal static class GameProcess
{
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "vellora.dll");
        Assert.True(File.Exists(dll), $"no {dll}: the game is built next to the tests");
        // Without DOTNET_HOST_PATH, dotnet is looked up on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
