/*
 * Holds a recorded run and converts it to and from JSON. ToBytes writes the fields and the input
 * log, and SaveIntoDataFolder stores those bytes under a time-stamped name and prunes older files.
 * In the other direction TryRead reads a size-limited file, has Parse check its shape and ranges,
 * and then compares the build and the level table's hash with the ones in use. ToBytes and Parse
 * must agree on field names and on the position of each number in an event, so a change to one
 * needs the same change in the other.
 */
using System.Buffers;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Vellora.Engine;

namespace Vellora.Desktop;

/// <summary>
/// One run as a small JSON file: what shaped it (seed, options, the preferences it started from, the level table's
/// hash, the game's build) and every input event with its step. Played back, it gives the very same run.
/// </summary>
internal sealed class ReplayFile
{
    public const string FormatName = "vellora-replay";
    /// <summary>
    /// Parse accepts this number alone, so raising it makes files written with the old one
    /// unreadable.
    /// </summary>
    public const int FormatVersion = 1;
    /// <summary>Files above this are refused unread: a full log stays far below it.</summary>
    public const long MaxBytes = 16L << 20;
    /// <summary>Replays kept in the data folder's replays/ folder; the oldest go first.</summary>
    public const int KeptInDataFolder = 20;

    public required string GameVersion { get; init; }
    public required string LevelsHash { get; init; }
    public required int Seed { get; init; }
    public required string Scene { get; init; }
    public int Level { get; init; }
    /// <summary>
    /// Null leaves the field out of the JSON, and a missing field reads back as null; a value must
    /// lie in 0 to 1.
    /// </summary>
    public double? AdsFill { get; init; }
    public bool Autoplay { get; init; }
    public required long StartUtcTicks { get; init; }
    /// <summary>The preference file's content at the start (a snapshot).</summary>
    public required byte[] Prefs { get; init; }
    /// <summary>
    /// Its LastStep is stored apart from the events, because a run can go on after the last input.
    /// </summary>
    public required InputLog Log { get; init; }
    /// <summary>The level tables the run took while it ran (a reloaded --levels file), as their text, in order.</summary>
    public IReadOnlyList<string> Tables { get; init; } = [];
    /// <summary><see cref="Tables"/> read back (set when a replay is read).</summary>
    public IReadOnlyList<LevelTable> ParsedTables { get; private init; } = [];

    /// <summary>This build of the game: its version and the identity of the compiled game and engine, so a replay is
    /// never played on code that might play it differently.</summary>
    public static string CurrentGameVersion { get; } = BuildIdentity();

    /// <summary>
    /// Joins the version and the module ids of the game and engine assemblies, each as 32 hex
    /// digits. A version such as "1.2.0+abc" is cut to "1.2.0"; the ids tell apart builds that
    /// share a version.
    /// </summary>
    private static string BuildIdentity()
    {
        var game = typeof(VelloraGame).Assembly;
        string version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        int plus = version.IndexOf('+');
        if (plus >= 0) version = version[..plus];
        return $"{version} {game.ManifestModule.ModuleVersionId:N}.{typeof(World).Assembly.ManifestModule.ModuleVersionId:N}";
    }

    // ---- writing ----

    public byte[] ToBytes()
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        // The writer's own block has to end before the buffer is read: disposing it flushes what
        // it still holds.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("formatVersion", FormatVersion);
            w.WriteString("gameVersion", GameVersion);
            w.WriteString("levelsHash", LevelsHash);
            w.WriteNumber("seed", Seed);
            w.WriteString("scene", Scene);
            w.WriteNumber("level", Level);
            if (AdsFill is { } fill) w.WriteNumber("adsFill", fill);
            w.WriteBoolean("autoplay", Autoplay);
            w.WriteNumber("startUtcTicks", StartUtcTicks);
            w.WriteNumber("lastStep", Log.LastStep);
            w.WriteStartArray("tables");
            foreach (var table in Tables) w.WriteStringValue(table);
            w.WriteEndArray();
            w.WritePropertyName("prefs");
            // Parsed and written again so the preferences nest as a JSON object instead of a
            // string; Prefs must therefore hold valid JSON.
            using (var prefs = JsonDocument.Parse(Prefs)) prefs.WriteTo(w);
            // One array an event: step, kind, then its numbers with trailing zeros left out.
            w.WriteStartArray("events");
            // Allocated once outside the loop, since stack memory taken inside it would pile up
            // with each event until the method returns.
            Span<float> f = stackalloc float[6];
            foreach (var (step, e) in Log.Events)
            {
                w.WriteStartArray();
                w.WriteNumberValue(step);
                w.WriteNumberValue((int)e.Kind);
                f[0] = e.A; f[1] = e.B; f[2] = e.C; f[3] = e.D; f[4] = e.E; f[5] = e.F;
                // Counts the numbers to write. With A=3, B=0, C=5, the rest and Value zero, n
                // falls from 6 to 3 and the array is step, kind, 3, 0, 5; the zero between stays
                // because position gives meaning. A nonzero Value keeps all six, so that it lands
                // at index 8, where Parse looks for it.
                int n = 6;
                while (n > 0 && f[n - 1] == 0f && e.Value == 0) n--;
                if (e.Value != 0) n = 6;
                for (int i = 0; i < n; i++) w.WriteNumberValue(f[i]);
                if (e.Value != 0) w.WriteNumberValue(e.Value);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes the replay to the data folder's replays/ folder and keeps only the newest ones there.</summary>
    public static string? SaveIntoDataFolder(ReplayFile replay, string dataDir, Log log)
    {
        string dir = Path.Combine(dataDir, "replays");
        try
        {
            Directory.CreateDirectory(dir);
            // Fixed-width UTC parts, largest first, make the ordinal order of the names the order
            // in time, which the pruning below relies on.
            string name = "replay-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".json";
            string path = Path.Combine(dir, name);
            AtomicFile.WriteAllBytes(path, replay.ToBytes());
            // The new file is already there and counts: with 20 older ones present, 21 are found,
            // the newest 20 are skipped and the oldest is deleted.
            var old = new DirectoryInfo(dir).GetFiles("replay-*.json").OrderByDescending(f => f.Name, StringComparer.Ordinal).Skip(KeptInDataFolder);
            foreach (var f in old) f.Delete();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the run's replay could not be written into {dir}: {e.Message}");
            return null;
        }
    }

    // ---- reading ----

    /// <summary>Reads and checks a replay; null with one line saying why when it is not one this build can play.</summary>
    public static ReplayFile? TryRead(string path, LevelTable levels, out string? error)
    {
        if (!BoundedFile.TryRead(path, MaxBytes, out var bytes, out var readError))
        {
            error = $"'{path}' {readError}";
            return null;
        }
        try
        {
            var replay = Parse(bytes, out error);
            // Parse words its errors as the rest of a sentence, so the path in front gives, for
            // example, "'run.json' has a negative length".
            if (replay is null) { error = $"'{path}' {error}"; return null; }
            // Compared as a whole string, module ids included, so an equal version number alone
            // isn't enough.
            if (replay.GameVersion != CurrentGameVersion)
            {
                error = $"'{path}' was recorded by another build of the game ({replay.GameVersion}; this is {CurrentGameVersion})";
                return null;
            }
            if (replay.LevelsHash != levels.Hash)
            {
                error = $"'{path}' was recorded with another level table than {levels.Source}";
                return null;
            }
            return replay;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException or KeyNotFoundException or IndexOutOfRangeException)
        {
            // Reached when Parse meets broken JSON, a missing property, a value of the wrong kind
            // or a number that doesn't fit its type. Parse can thus read fields directly and test
            // only what these exceptions don't cover.
            error = $"'{path}' is not a replay: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Returns null with an error for the first rule broken, and never a partly filled replay.
    /// </summary>
    private static ReplayFile? Parse(byte[] bytes, out string? error)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        // The kind is tested first, because TryGetProperty throws on a root that isn't an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
        {
            error = "is not a replay (no \"format\": \"" + FormatName + "\")";
            return null;
        }
        if (!root.TryGetProperty("formatVersion", out var fv) || !fv.TryGetInt32(out int version) || version != FormatVersion)
        {
            error = $"is a replay of another format version (this build reads version {FormatVersion})";
            return null;
        }
        var log = new InputLog();
        long lastStep = root.GetProperty("lastStep").GetInt64();
        if (lastStep < 0) { error = "has a negative length"; return null; }
        Span<float> f = stackalloc float[6];
        foreach (var item in root.GetProperty("events").EnumerateArray())
        {
            int n = item.GetArrayLength();
            // Step and kind make 2, six numbers and a Value make 9.
            if (n < 2 || n > 9) { error = "has an event of the wrong shape"; return null; }
            long step = item[0].GetInt64();
            int kind = item[1].GetInt32();
            if (!Enum.IsDefined((InputEventKind)kind)) { error = $"has an event of unknown kind {kind}"; return null; }
            // Brings back the trailing zeros left out on writing and clears the previous event's
            // numbers. An array of 5 items fills f[0] to f[2] and leaves the other three at 0.
            f.Clear();
            for (int i = 0; i < 6 && i + 2 < n; i++)
            {
                f[i] = item[i + 2].GetSingle();
                // A number too large for a float, such as 1e50, is read as infinity without an
                // exception, so it has to be caught here.
                if (!float.IsFinite(f[i])) { error = "has an event with a number out of range"; return null; }
            }
            long value = n == 9 ? item[8].GetInt64() : 0;
            // An event past lastStep is refused, as is one the log won't take; the log's count
            // then decides which of the two messages is given.
            if (step > lastStep || !log.TryAdd(step, new InputEvent((InputEventKind)kind, f[0], f[1], f[2], f[3], f[4], f[5], value)))
            {
                error = log.Count >= log.MaxEvents ? $"holds more than {log.MaxEvents} events" : "has events out of order";
                return null;
            }
        }
        // The run's length comes from the file and not from the last event, so a quiet ending is
        // kept.
        log.LastStep = lastStep;
        var prefs = root.GetProperty("prefs");
        if (prefs.ValueKind != JsonValueKind.Object) { error = "has no preferences object"; return null; }
        string scene = root.GetProperty("scene").GetString() ?? "";
        if (!VelloraGame.SceneNames.Contains(scene, StringComparer.Ordinal)) { error = $"starts in an unknown scene '{scene}'"; return null; }
        double? fill = root.TryGetProperty("adsFill", out var af) ? af.GetDouble() : null;
        if (fill is { } x && !(x >= 0 && x <= 1)) { error = "has an ad fill rate outside 0 to 1"; return null; }
        int level = root.GetProperty("level").GetInt32();
        if (level < 0) { error = "has a negative level"; return null; }
        long start = root.GetProperty("startUtcTicks").GetInt64();
        // Keeps the ticks within what a DateTime can hold.
        if (start < DateTime.MinValue.Ticks || start > DateTime.MaxValue.Ticks) { error = "has a start time out of range"; return null; }
        var tables = new List<string>();
        var parsed = new List<LevelTable>();
        // Both lists grow together, so a text and its parsed table share an index. A file without
        // the property leaves both empty, and one table that fails to load refuses the whole
        // replay.
        if (root.TryGetProperty("tables", out var list))
            foreach (var t in list.EnumerateArray())
            {
                string text = t.GetString() ?? "";
                try { parsed.Add(LevelTable.Parse(text, $"the replay's level table {parsed.Count + 1}")); }
                catch (LevelTableException e) { error = $"holds a level table that does not load: {e.Message}"; return null; }
                tables.Add(text);
            }
        error = null;
        return new ReplayFile
        {
            Tables = tables,
            ParsedTables = parsed,
            GameVersion = root.GetProperty("gameVersion").GetString() ?? "",
            LevelsHash = root.GetProperty("levelsHash").GetString() ?? "",
            Seed = root.GetProperty("seed").GetInt32(),
            Scene = scene,
            Level = level,
            AdsFill = fill,
            Autoplay = root.GetProperty("autoplay").GetBoolean(),
            StartUtcTicks = start,
            Prefs = System.Text.Encoding.UTF8.GetBytes(prefs.GetRawText()),
            Log = log,
        };
    }
}
