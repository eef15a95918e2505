using System.Globalization;
using System.Text;

namespace Vellora.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// Lines like <c>2026-12-23T11:30:00.123Z [warning] message</c> to a console writer and,
/// optionally, appended to a file. Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    private const int RecentCapacity = 200;

    private static readonly string[] LevelNames = { "debug", "info", "warning", "error" };

    /// <summary>Writes nowhere and keeps nothing; shared, so it records no lines or counts either.</summary>
    public static Log Null { get; } = new(TextWriter.Null, silent: true);

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private readonly bool _silent;
    private StreamWriter? _file;

    // A ring of the last lines, so tests can look at what was said without a file.
    private readonly string[] _recent = new string[RecentCapacity];
    private int _recentStart;
    private int _recentCount;
    private readonly int[] _counts = new int[LevelNames.Length];

    public Log(string? filePath = null, LogLevel minLevel = LogLevel.Info, TextWriter? console = null)
    {
        _console = console ?? Console.Error;
        MinLevel = minLevel;
        if (filePath is null) return;

        try
        {
            // Never through a link: appending to whatever a planted link names would be a gift to its planter.
            var stream = SafeFile.OpenAppend(filePath);
            _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Warning($"cannot open the log file {filePath} ({e.Message}); logging to the console only");
        }
    }

    private Log(TextWriter console, bool silent)
    {
        _console = console;
        _silent = silent;
        MinLevel = LogLevel.Error;
    }

    public LogLevel MinLevel { get; set; }

    /// <summary>The least level that also reaches the console (the file, when there is one, gets every line).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Debug;

    public bool IsEnabled(LogLevel level) => !_silent && level >= MinLevel;

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (!IsEnabled(level)) return;

        var line = string.Concat(
            DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            " [", LevelNames[(int)level], "] ", message);

        lock (_gate)
        {
            _counts[(int)level]++;
            _recent[(_recentStart + _recentCount) % RecentCapacity] = line;
            if (_recentCount < RecentCapacity) _recentCount++;
            else _recentStart = (_recentStart + 1) % RecentCapacity;

            // A broken console or log file must never take the game down with it.
            try { if (level >= ConsoleLevel || _file is null) _console.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }

            if (_file is not null)
            {
                try { _file.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
        }
    }

    /// <summary>The last 200 lines written, oldest first (a copy).</summary>
    public IReadOnlyList<string> RecentLines
    {
        get
        {
            lock (_gate)
            {
                var lines = new string[_recentCount];
                for (var i = 0; i < _recentCount; i++)
                    lines[i] = _recent[(_recentStart + i) % RecentCapacity];
                return lines;
            }
        }
    }

    public int CountOf(LogLevel level)
    {
        lock (_gate) return _counts[(int)level];
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // Later lines still reach the console; only the file is closed.
            _file?.Dispose();
            _file = null;
        }
    }
}
