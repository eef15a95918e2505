using Vellora.Engine;

namespace Vellora.Desktop;

/// <summary>
/// Reads the --levels file again when it changes while the game runs and hands the result to the game, which
/// takes it at its next frame: the next tower uses an edited table, and a broken edit is reported while the old
/// table stays. The reading happens on a timer thread, so a frame never waits for the disk.
/// </summary>
internal sealed class LevelFileWatcher : IDisposable
{
    private readonly string _path;
    private readonly GameOptions _options;
    private readonly Log _log;
    private readonly Timer _timer;
    private readonly object _gate = new();
    private (long Length, DateTime Written)? _seen;
    private (long Length, DateTime Written)? _pending;
    private bool _disposed;

    public LevelFileWatcher(string path, GameOptions options, Log log, TimeSpan? period = null)
    {
        _path = path;
        _options = options;
        _log = log;
        _seen = Stamp();
        var every = period ?? TimeSpan.FromMilliseconds(500);
        _timer = new Timer(_ => Poll(), null, every, every);
    }

    /// <summary>One look at the file; an edit is read once it has stopped changing for one period (an editor may
    /// write it in pieces).</summary>
    internal void Poll()
    {
        if (!Monitor.TryEnter(_gate)) return; // the last look is still reading
        try
        {
            if (_disposed) return;
            var stamp = Stamp();
            // Gone for a moment (an editor replacing it): the table in use stays until the file is back.
            if (stamp is null) return;
            if (stamp == _seen) { _pending = null; return; }
            if (stamp != _pending) { _pending = stamp; return; }
            _seen = stamp;
            _pending = null;
            try { _options.OfferLevels(LevelTable.LoadFile(_path)); }
            catch (LevelTableException e)
            {
                // The player knows which file they edit; the note has room for what is wrong in it.
                string prefix = _path + ": ";
                _options.OfferLevelsProblem(e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"cannot look at the level table {_path}: {e.Message}");
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    private (long, DateTime)? Stamp()
    {
        var info = new FileInfo(_path);
        return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        _timer.Dispose();
    }
}
