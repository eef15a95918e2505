using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Vellora.Engine;

public enum HostOs { Linux, MacOS, Windows }

/// <summary>
/// Opens addresses and folders with the system's own handler, never through a command shell: the program is
/// started directly and the address is its one argument. Only http, https and mailto addresses pass.
/// </summary>
public sealed class SafeOpener
{
    /// <summary>Longer than any address the game builds, short enough for every system's command line.</summary>
    public const int MaxLength = 4096;

    private static readonly string[] AllowedSchemes = { "http", "https", "mailto" };

    private readonly Log _log;
    private readonly Func<ProcessStartInfo, bool> _launch;

    /// <param name="launcher">Starts the process; tests pass one that only records. Returns false when nothing started.</param>
    public SafeOpener(Log log, Func<ProcessStartInfo, bool>? launcher = null, HostOs? os = null)
    {
        _log = log;
        _launch = launcher ?? StartProcess;
        Os = os ?? CurrentOs();
    }

    public HostOs Os { get; }

    public static HostOs CurrentOs() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? HostOs.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? HostOs.MacOS
        : HostOs.Linux;

    /// <summary>Whether an address may be opened; when it may, <paramref name="normalized"/> is the form handed over
    /// (fully percent-escaped, so no blank or quote reaches a command line).</summary>
    public static bool CheckAddress(string? address, out string normalized, out string? reason)
    {
        normalized = "";
        if (string.IsNullOrEmpty(address)) { reason = "the address is empty"; return false; }
        if (address.Length > MaxLength) { reason = $"the address is longer than {MaxLength} characters"; return false; }
        foreach (char c in address)
            if (char.IsControl(c)) { reason = "the address contains control characters"; return false; }
        // The parser forgives a blank before the scheme; what is handed over must be what was checked.
        if (char.IsWhiteSpace(address[0])) { reason = "the address starts with a blank"; return false; }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) { reason = "it is not an absolute address"; return false; }
        string scheme = uri.Scheme.ToLowerInvariant();
        if (Array.IndexOf(AllowedSchemes, scheme) < 0) { reason = $"the scheme '{scheme}' is not http, https or mailto"; return false; }
        // A file path can parse as an absolute address; what counts is what the text itself says.
        if (!address.StartsWith(scheme + ":", StringComparison.OrdinalIgnoreCase)) { reason = "the address does not start with its scheme"; return false; }
        if (scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) { reason = "the address has no host"; return false; }
        if (scheme == "mailto" && address.Length <= "mailto:".Length) { reason = "the mail address is empty"; return false; }
        normalized = uri.AbsoluteUri;
        reason = null;
        return true;
    }

    /// <summary>Whether a folder may be shown: a full path to a folder that exists.</summary>
    public static bool CheckFolder(string? folder, out string? reason)
    {
        if (string.IsNullOrEmpty(folder)) { reason = "the folder path is empty"; return false; }
        foreach (char c in folder)
            if (char.IsControl(c)) { reason = "the folder path contains control characters"; return false; }
        if (!Path.IsPathFullyQualified(folder)) { reason = "the folder path is not a full path"; return false; }
        if (!Directory.Exists(folder)) { reason = "the folder does not exist"; return false; }
        reason = null;
        return true;
    }

    /// <summary>The program and its arguments that open <paramref name="target"/> on a system: one argument for the
    /// target itself, whatever it contains.</summary>
    public static ProcessStartInfo CommandFor(HostOs os, string target, bool folder)
    {
        var info = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        switch (os)
        {
            case HostOs.Windows when folder:
                info.FileName = "explorer.exe";
                break;
            case HostOs.Windows:
                info.FileName = "rundll32.exe";
                info.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case HostOs.MacOS:
                info.FileName = "open";
                break;
            default:
                info.FileName = "xdg-open";
                break;
        }
        info.ArgumentList.Add(target);
        return info;
    }

    public bool OpenAddress(string? address)
    {
        if (!CheckAddress(address, out var normalized, out var reason))
        {
            _log.Warning($"refused to open '{Printable(address)}': {reason}");
            return false;
        }
        return Launch(CommandFor(Os, normalized, folder: false), normalized);
    }

    public bool OpenFolder(string? folder)
    {
        if (!CheckFolder(folder, out var reason))
        {
            _log.Warning($"refused to show the folder '{Printable(folder)}': {reason}");
            return false;
        }
        return Launch(CommandFor(Os, folder!, folder: true), folder!);
    }

    private bool Launch(ProcessStartInfo info, string target)
    {
        try
        {
            if (_launch(info)) return true;
            _log.Warning($"could not open {target}: {info.FileName} did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"could not open {target}: {info.FileName} failed ({e.Message})");
        }
        return false;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }

    /// <summary>An untrusted string fit for one log line: control characters shown as '?', cut short.</summary>
    internal static string Printable(string? s)
    {
        if (s is null) return "";
        var b = new StringBuilder(Math.Min(s.Length, 200));
        foreach (char c in s)
        {
            if (b.Length == 200) { b.Append('…'); break; }
            b.Append(char.IsControl(c) ? '?' : c);
        }
        return b.ToString();
    }
}
