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

    // A ring of the last lines, so tests can look at what was said without a file. Kept as characters in reused
    // buffers: a line that only goes to the file (the game's debug lines, some every frame) makes no garbage.
    private readonly char[]?[] _recent = new char[]?[RecentCapacity];
    private readonly int[] _recentLength = new int[RecentCapacity];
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

    public void Write(LogLevel level, string message) => WriteChars(level, (message ?? "").AsSpan());

    /// <summary>A line put together in a caller's buffer: for lines written every frame, which then make no garbage
    /// when they only go to the file.</summary>
    public void WriteChars(LogLevel level, ReadOnlySpan<char> message)
    {
        if (!IsEnabled(level)) return;
        var now = DateTime.UtcNow;

        lock (_gate)
        {
            _counts[(int)level]++;
            int slot = (_recentStart + _recentCount) % RecentCapacity;
            if (_recentCount < RecentCapacity) _recentCount++;
            else _recentStart = (_recentStart + 1) % RecentCapacity;
            var line = Compose(slot, now, level, message);

            // A broken console or log file must never take the game down with it.
            try { if (level >= ConsoleLevel || _file is null) _console.WriteLine(line.ToString()); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }

            if (_file is not null)
            {
                try { _file.WriteLine(line.Span); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
        }
    }

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    // "<time> [<level>] <message>" into the ring's buffer at the slot (grown when a line is longer than any before).
    private ReadOnlyMemory<char> Compose(int slot, DateTime now, LogLevel level, ReadOnlySpan<char> message)
    {
        var name = LevelNames[(int)level];
        int length = 32 + name.Length + message.Length;
        var buffer = _recent[slot];
        if (buffer is null || buffer.Length < length) _recent[slot] = buffer = new char[Math.Max(length, 128)];
        var span = buffer.AsSpan();
        now.TryFormat(span, out int n, TimeFormat, CultureInfo.InvariantCulture); // 24 characters: there is room
        Append(span, ref n, " [");
        Append(span, ref n, name);
        Append(span, ref n, "] ");
        Append(span, ref n, message);
        _recentLength[slot] = n;
        return buffer.AsMemory(0, n);
    }

    private static void Append(Span<char> to, ref int at, ReadOnlySpan<char> text)
    {
        text.CopyTo(to[at..]);
        at += text.Length;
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
                {
                    int slot = (_recentStart + i) % RecentCapacity;
                    lines[i] = new string(_recent[slot]!, 0, _recentLength[slot]);
                }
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
