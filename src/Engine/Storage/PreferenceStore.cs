using System.Buffers;
using System.Text.Json;

namespace Vellora.Engine;

/// <summary>
/// Typed ints, floats and strings kept in a JSON file
/// <c>{"ints":{…},"floats":{…},"strings":{…}}</c>. A key lives in exactly one of the three
/// maps; asking for it with another type gives the default, as PlayerPrefs does.
/// </summary>
/// <remarks>
/// Floats are written with the shortest text that reads back to the same bits. NaN and the
/// infinities have no JSON number, so they are written as the strings "NaN", "Infinity" and
/// "-Infinity" inside "floats" and read back as those values.
/// </remarks>
public sealed class PreferenceStore
{
    private const string IntsName = "ints";
    private const string FloatsName = "floats";
    private const string StringsName = "strings";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log _log;

    // Set when a bad file could not be moved aside: writing would destroy the only copy.
    private string? _writeBlockedReason;
    // Flush runs every frame; a failing disk gets one warning per run of failures, not one a frame.
    private bool _lastFlushFailed;

    /// <summary>Called after half of the temporary file is written; a test throws here to act out a crash.</summary>
    internal Action? AfterPartialWrite;

    public PreferenceStore(string? filePath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        FilePath = filePath;
        _log = log;
        if (filePath is not null) Load(filePath);
    }

    public string? FilePath { get; }

    public bool IsDirty { get; private set; }

    /// <summary>Why the values cannot be saved right now, or null while saving works; shown to the player.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Larger than any file the game writes by far; a bigger one is not read, it is set aside.</summary>
    public const long MaxFileBytes = 1 << 20;

    public bool HasKey(string key) =>
        _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>Which map holds the key: an int, a float or a string; null when it is absent.</summary>
    public Type? KindOf(string key) =>
        _ints.ContainsKey(key) ? typeof(int) : _floats.ContainsKey(key) ? typeof(float) : _strings.ContainsKey(key) ? typeof(string) : null;

    public int GetInt(string key, int defaultValue = 0) =>
        _ints.TryGetValue(key, out var value) ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _floats.TryGetValue(key, out var value) ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _strings.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Setting the value it already has is common (per-frame code) and must not cause a write.
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _floats.Remove(key);
        _strings.Remove(key);
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Compare bits so that NaN equals NaN and -0 differs from 0.
        if (_floats.TryGetValue(key, out var old) && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value)) return;
        _ints.Remove(key);
        _strings.Remove(key);
        _floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_strings.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
        _ints.Remove(key);
        _floats.Remove(key);
        _strings[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_ints.Count + _floats.Count + _strings.Count == 0) return;
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the file if anything changed: a temporary file in the same folder, flushed to the
    /// disk, then renamed over the old one, so a crash at any point leaves either the old or the
    /// new file whole. On failure the values stay in memory and dirty, and it returns false.
    /// </summary>
    public bool Flush()
    {
        if (!IsDirty) return true;
        if (FilePath is null)
        {
            IsDirty = false;
            return true;
        }
        if (_writeBlockedReason is not null) return false;

        var tempPath = FilePath + ".tmp";
        bool created = false;
        try
        {
            var bytes = Serialize();
            using (var stream = AtomicFile.CreateTemporary(tempPath))
            {
                created = true;
                var half = bytes.Length / 2;
                stream.Write(bytes, 0, half);
                AfterPartialWrite?.Invoke();
                stream.Write(bytes, half, bytes.Length - half);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Only what this write created: a link or a folder at the temporary name is not ours to remove.
            if (created) TryDelete(tempPath);
            if (!_lastFlushFailed)
                _log.Warning($"cannot save preferences to {FilePath} ({e.Message}); they are kept in memory and saving will be retried");
            _lastFlushFailed = true;
            SaveProblem = e.Message;
            return false;
        }

        if (_lastFlushFailed) _log.Info($"preferences saved to {FilePath} again");
        _lastFlushFailed = false;
        SaveProblem = null;
        IsDirty = false;
        return true;
    }

    /// <summary>Every value, as the file would hold it (keys sorted, so equal values give equal bytes).</summary>
    public byte[] Snapshot() => Serialize();

    /// <summary>A store without a file holding a snapshot's values (a replay's start); null with the reason when the
    /// bytes are not a snapshot.</summary>
    public static PreferenceStore? FromSnapshot(byte[] json, Log log, out string? error)
    {
        var store = new PreferenceStore(null, log);
        try
        {
            error = store.Parse(json);
        }
        catch (JsonException e)
        {
            error = "is not valid JSON: " + e.Message;
        }
        return error is null ? store : null;
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();

            writer.WriteStartObject(IntsName);
            foreach (var key in SortedKeys(_ints)) writer.WriteNumber(key, _ints[key]);
            writer.WriteEndObject();

            writer.WriteStartObject(FloatsName);
            foreach (var key in SortedKeys(_floats))
            {
                var value = _floats[key];
                if (float.IsFinite(value)) writer.WriteNumber(key, value);
                else writer.WriteString(key, float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
            }
            writer.WriteEndObject();

            writer.WriteStartObject(StringsName);
            foreach (var key in SortedKeys(_strings)) writer.WriteString(key, _strings[key]);
            writer.WriteEndObject();

            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // Sorted so that the same values always give the same file.
    private static string[] SortedKeys<T>(Dictionary<string, T> map)
    {
        var keys = map.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    private void Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAll(path, MaxFileBytes, followLinks: false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // first start
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAside(path, $"cannot be read ({e.Message})");
            return;
        }

        string? problem;
        try
        {
            problem = Parse(bytes);
        }
        catch (JsonException e)
        {
            problem = $"is not valid JSON ({e.Message})";
        }

        if (problem is not null)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            SetAside(path, problem);
        }
    }

    /// <summary>Fills the maps from the file; returns what is wrong with its shape, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        // A hand edit in some editors adds a byte order mark; the reader does not skip it.
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return "is not a JSON object";

        // Missing sections are fine (an empty map); unknown ones are ignored.
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not (IntsName or FloatsName or StringsName)) continue;
            if (section.Value.ValueKind != JsonValueKind.Object) return $"has \"{section.Name}\" that is not an object";

            foreach (var entry in section.Value.EnumerateObject())
            {
                var key = entry.Name;
                var value = entry.Value;
                switch (section.Name)
                {
                    case IntsName:
                        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
                            return $"has a value for \"{key}\" in \"ints\" that is not an int";
                        if (_floats.ContainsKey(key) || _strings.ContainsKey(key)) return Duplicate(key);
                        _ints[key] = i;
                        break;
                    case FloatsName:
                        if (!TryReadFloat(value, out var f))
                            return $"has a value for \"{key}\" in \"floats\" that is not a float";
                        if (_ints.ContainsKey(key) || _strings.ContainsKey(key)) return Duplicate(key);
                        _floats[key] = f;
                        break;
                    default:
                        if (value.ValueKind != JsonValueKind.String)
                            return $"has a value for \"{key}\" in \"strings\" that is not a string";
                        if (_ints.ContainsKey(key) || _floats.ContainsKey(key)) return Duplicate(key);
                        _strings[key] = value.GetString()!;
                        break;
                }
            }
        }
        return null;

        static string Duplicate(string key) => $"has \"{key}\" in more than one map";
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                return value.TryGetSingle(out result) && float.IsFinite(result);
            case JsonValueKind.String:
                switch (value.GetString())
                {
                    case "NaN": result = float.NaN; return true;
                    case "Infinity": result = float.PositiveInfinity; return true;
                    case "-Infinity": result = float.NegativeInfinity; return true;
                }
                break;
        }
        result = 0f;
        return false;
    }

    private void SetAside(string path, string problem)
    {
        var asidePath = path + ".corrupt";
        try
        {
            File.Move(path, asidePath, overwrite: true);
            _log.Warning($"the preference file {path} {problem}; it was kept as {asidePath} and the game starts from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _writeBlockedReason = problem;
            SaveProblem = $"the preference file {problem}";
            _log.Warning($"the preference file {path} {problem} and could not be moved aside ({e.Message}); the game starts from defaults and will not save preferences, so the file is left untouched");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
