using System.Text.Json;
using Vellora.Engine;

namespace Vellora;

/// <summary>A level table that cannot be played; the message names the range and the field.</summary>
public sealed class LevelTableException(string message) : Exception(message);

/// <summary>The designer's level ranges, read from JSON and checked before the game starts.</summary>
public sealed class LevelTable
{
    private LevelTable(string source, List<LevelConfig> ranges, string text)
    {
        Source = source;
        Ranges = ranges;
        Text = text;
        Hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    public string Source { get; }
    public List<LevelConfig> Ranges { get; }
    /// <summary>The table as it was read, so a replay can carry it.</summary>
    public string Text { get; }
    /// <summary>SHA-256 of <see cref="Text"/> in hex: a replay plays only on the table it was recorded with.</summary>
    public string Hash { get; }

    private const string Embedded = "Vellora.content.levels.json";

    public static LevelTable LoadDefault()
    {
        using var s = typeof(LevelTable).Assembly.GetManifestResourceStream(Embedded)
            ?? throw new LevelTableException("the built-in level table is missing from the game");
        using var r = new StreamReader(s);
        return Parse(r.ReadToEnd(), "levels.json");
    }

    public static LevelTable LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LevelTableException($"{path}: cannot be read ({ex.Message})");
        }
        return Parse(text, path);
    }

    public static LevelTable Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new LevelTableException($"{source}: not valid JSON ({ex.Message})"); }
        using (doc)
        {
            var root = doc.RootElement;
            JsonElement list = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("ranges", out var r) ? r : root;
            if (list.ValueKind != JsonValueKind.Array)
                throw new LevelTableException($"{source}: expected a list of level ranges (or an object with \"ranges\")");
            var ranges = new List<LevelConfig>();
            int index = 0;
            foreach (var e in list.EnumerateArray())
                ranges.Add(ReadRange(e, new Where(source, index++)));
            CheckCoverage(ranges, source);
            return new LevelTable(source, ranges, json);
        }
    }

    private readonly record struct Where(string Source, int Range, int Group = -1)
    {
        public LevelTableException Fail(string field, string problem) =>
            new(Group < 0
                ? $"{Source}: range {Range}: field '{field}': {problem}"
                : $"{Source}: range {Range}, stack group {Group}: field '{field}': {problem}");
    }

    private static LevelConfig ReadRange(JsonElement e, Where at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw at.Fail("(range)", "expected an object");
        var c = new LevelConfig
        {
            minLevel = Int(e, "minLevel", 0, at),
            maxLevel = Int(e, "maxLevel", 10, at),
            playerColor = Col(e, "playerColor", at),
            deadlyPartColor = Col(e, "deadlyPartColor", at),
            backgroundTopColor = Col(e, "backgroundTopColor", at),
            backgroundBottomColor = Col(e, "backgroundBottomColor", at),
            minCenterPillarRotatingSpeed = Num(e, "minCenterPillarRotatingSpeed", 30, at),
            maxCenterPillarRotatingSpeed = Num(e, "maxCenterPillarRotatingSpeed", 100, at),
            minCenterPillarRotatingTime = Num(e, "minCenterPillarRotatingTime", 30, at),
            maxCenterPillarRotatingTime = Num(e, "maxCenterPillarRotatingTime", 60, at),
        };
        if (c.minLevel >= c.maxLevel) throw at.Fail("maxLevel", $"{c.maxLevel} must be above minLevel {c.minLevel}");
        if (c.minCenterPillarRotatingSpeed > c.maxCenterPillarRotatingSpeed)
            throw at.Fail("minCenterPillarRotatingSpeed", "is above maxCenterPillarRotatingSpeed");
        if (c.minCenterPillarRotatingTime > c.maxCenterPillarRotatingTime)
            throw at.Fail("minCenterPillarRotatingTime", "is above maxCenterPillarRotatingTime");
        // A pillar whose phases can never last would spin its routine forever within one frame.
        if (c.maxCenterPillarRotatingTime <= 0)
            throw at.Fail("maxCenterPillarRotatingTime", "must be above 0");

        if (!e.TryGetProperty("listStackConfig", out var groups) || groups.ValueKind != JsonValueKind.Array)
            throw at.Fail("listStackConfig", "expected a list of stack groups");
        int g = 0;
        foreach (var ge in groups.EnumerateArray())
            c.listStackConfig.Add(ReadGroup(ge, at with { Group = g++ }));
        return c;
    }

    private static StackConfig ReadGroup(JsonElement e, Where at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw at.Fail("(group)", "expected an object");
        var s = new StackConfig
        {
            minStackNumber = Int(e, "minStackNumber", 20, at),
            maxStackNumber = Int(e, "maxStackNumber", 20, at),
            stackColor = Col(e, "stackColor", at),
            firstStackAngle = Num(e, "firstStackAngle", 0, at),
            rotationChangeAmount = Int(e, "rotationChangeAmount", 2, at),
        };
        if (e.TryGetProperty("stackType", out var t))
        {
            if (t.ValueKind != JsonValueKind.String || !Enum.TryParse<StackType>(t.GetString(), ignoreCase: false, out var kind)
                || !Enum.IsDefined(kind) || int.TryParse(t.GetString(), out _))
                throw at.Fail("stackType", $"unknown stack kind {t.GetRawText()} (one of {string.Join(", ", StackKinds.All)})");
            s.stackType = kind;
        }
        if (s.minStackNumber < 0) throw at.Fail("minStackNumber", "must not be negative");
        if (s.minStackNumber > s.maxStackNumber) throw at.Fail("minStackNumber", $"{s.minStackNumber} is above maxStackNumber {s.maxStackNumber}");
        if (e.TryGetProperty("listIndexOfDeadlyPart", out var d))
        {
            if (d.ValueKind != JsonValueKind.Array) throw at.Fail("listIndexOfDeadlyPart", "expected a list of part indices");
            int parts = StackKinds.PartCount(s.stackType);
            foreach (var x in d.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out int i))
                    throw at.Fail("listIndexOfDeadlyPart", $"{x.GetRawText()} is not a part index");
                if (i < 0 || i >= parts)
                    throw at.Fail("listIndexOfDeadlyPart", $"index {i} is beyond the {parts} parts of {s.stackType}");
                s.listIndexOfDeadlyPart.Add(i);
            }
            if (s.listIndexOfDeadlyPart.Distinct().Count() >= parts)
                throw at.Fail("listIndexOfDeadlyPart", "marks every part deadly: the stack could never be smashed");
        }
        return s;
    }

    private static void CheckCoverage(List<LevelConfig> ranges, string source)
    {
        if (ranges.Count == 0) throw new LevelTableException($"{source}: the table has no level ranges");
        // Every level from 1 up to the largest int must fall in some range.
        long next = 1;
        var sorted = ranges.Select((r, i) => (r, i)).OrderBy(p => p.r.minLevel).ToList();
        foreach (var (r, i) in sorted)
        {
            if (r.maxLevel <= next) continue;
            if (r.minLevel > next)
                throw new LevelTableException($"{source}: range {i}: field 'minLevel': levels {next} to {r.minLevel - 1} are in no range");
            next = r.maxLevel;
        }
        if (next < int.MaxValue)
        {
            int last = ranges.Select((r, i) => (r, i)).MaxBy(p => p.r.maxLevel).i;
            throw new LevelTableException($"{source}: range {last}: field 'maxLevel': levels from {next} up are in no range (the last range must end at {int.MaxValue})");
        }
    }

    private static int Int(JsonElement e, string name, int fallback, Where at)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw at.Fail(name, $"{v.GetRawText()} is not a whole number");
        return i;
    }

    private static float Num(JsonElement e, string name, float fallback, Where at)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
            throw at.Fail(name, $"{v.GetRawText()} is not a number");
        return (float)d;
    }

    private static Color Col(JsonElement e, string name, Where at)
    {
        if (!e.TryGetProperty(name, out var v)) return Color.White;
        if (v.ValueKind != JsonValueKind.String || !Color.TryParseHex(v.GetString(), out var c))
            throw at.Fail(name, $"{v.GetRawText()} is not a colour like \"#RRGGBB\"");
        return c;
    }
}
