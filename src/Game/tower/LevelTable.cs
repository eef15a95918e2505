/*
 * Turns a level table written in JSON into checked LevelConfig ranges, or throws a
 * LevelTableException that says where the table is wrong. LoadDefault and LoadFile only obtain the
 * text; both pass it to Parse, which reads ranges through ReadRange and their groups through
 * ReadGroup, then runs CheckCoverage on the whole list and collects warnings. The private
 * constructor is called only at the end of Parse, so a table exists only once its text has passed
 * those checks. The ranges stay in file order, because the first one holding a level wins.
 */
using System.Text.Json;
using Vellora.Engine;

namespace Vellora;

/// <summary>A level table that cannot be played; the message names the range and the field.</summary>
public sealed class LevelTableException(string message) : Exception(message);

/// <summary>The designer's level ranges, read from JSON and checked before the game starts.</summary>
public sealed class LevelTable
{
    // Far above any real design (the shipped table peaks under a hundred stacks a level), low enough that the
    // largest table loads and builds its largest tower well within a second.
    public const long MaxFileBytes = 2 << 20;
    public const int MaxRanges = 1000;
    public const int MaxGroupsPerRange = 100;
    public const int MaxStacksPerGroup = 250;
    /// <summary>
    /// Checked against the sum of the groups' largest counts, apart from the limit per group: two
    /// groups of 250 just fit, and a third that can have a stack is refused.
    /// </summary>
    public const int MaxStacksPerLevel = 500;
    /// <summary>
    /// Counts entries as written, repeats included, so it may exceed the 16 parts of the largest
    /// kind.
    /// </summary>
    public const int MaxDeadlyIndices = 64;

    /// <summary>
    /// The hash covers the exact text given to Parse, so even a changed space or JSON comment makes
    /// a different table for replays. LoadFile drops a byte order mark first, so that alone does
    /// not change the hash.
    /// </summary>
    private LevelTable(string source, List<LevelConfig> ranges, string text, List<string> warnings)
    {
        Source = source;
        Ranges = ranges;
        Text = text;
        Hash = Convert.ToHexStringLower(Sha256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
        Warnings = warnings;
    }

    public string Source { get; }
    /// <summary>
    /// In file order, which must be kept: LevelConfig.RangeOf returns the first match, and messages
    /// name ranges by their position here.
    /// </summary>
    public List<LevelConfig> Ranges { get; }
    /// <summary>The table as it was read, so a replay can carry it.</summary>
    public string Text { get; }
    /// <summary>SHA-256 of <see cref="Text"/> in hex: a replay plays only on the table it was recorded with.</summary>
    public string Hash { get; }
    /// <summary>What is allowed but often a mistake: overlapping ranges, levels below 1.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>The highest level some range holds: a saved level is never raised past it.</summary>
    public int LastLevel => Ranges.Max(r => r.MaxLevel) - 1;

    /// <summary>Whether a range holds the level (the table covers every level from 1 to <see cref="LastLevel"/>).</summary>
    public bool Covers(int level) => LevelConfig.RangeOf(Ranges, level) is not null;

    /// <summary>
    /// Must equal the resource's name in the assembly, or LoadDefault throws at run time.
    /// </summary>
    private const string Embedded = "Vellora.content.levels.json";

    /// <summary>
    /// The built-in table goes through the same Parse as a designer's file, so a mistake in it also
    /// stops the load.
    /// </summary>
    public static LevelTable LoadDefault()
    {
        using var s = typeof(LevelTable).Assembly.GetManifestResourceStream(Embedded)
            ?? throw new LevelTableException("the built-in level table is missing from the game");
        using var r = new StreamReader(s);
        return Parse(r.ReadToEnd(), "levels.json");
    }

    /// <summary>
    /// Read and decoding failures become a LevelTableException that starts with the path, so a
    /// caller has one exception type to handle for a bad table.
    /// </summary>
    public static LevelTable LoadFile(string path)
    {
        string text;
        try
        {
            // Only a regular file of bounded size: a FIFO or a device would never end the read.
            var bytes = SafeFile.ReadAll(path, MaxFileBytes, followLinks: true);
            // Some editors start the file with a byte order mark; it is not part of the JSON.
            int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            // Strict decoding: invalid UTF-8 throws a DecoderFallbackException, which is an
            // ArgumentException and so is reported by the second catch below. A lenient decoder
            // would quietly put replacement characters into the text and its hash.
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, start, bytes.Length - start);
        }
        catch (UnsafeFileException ex)
        {
            throw new LevelTableException($"{path}: cannot be read ({ex.Message}; a level table is a regular file of at most {SafeFile.FormatBytes(MaxFileBytes)})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LevelTableException($"{path}: cannot be read ({ex.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Takes either a bare array of ranges or an object whose "ranges" field holds it. The source
    /// is only a label for messages.
    /// </summary>
    public static LevelTable Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new LevelTableException($"{source}: not valid JSON ({ex.Message})"); }
        // The elements read below belong to the document and are unusable once it is disposed, so
        // ReadRange and ReadGroup copy plain values out of them.
        using (doc)
        {
            var root = doc.RootElement;
            // Root fields are checked only when "ranges" is there. An object without it falls
            // through as the list itself and gets the clearer "expected a list" error.
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("ranges", out _))
                RefuseUnknown(root, RootFields, (field, problem) => new LevelTableException($"{source}: field '{field}': {problem}"));
            JsonElement list = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("ranges", out var r) ? r : root;
            if (list.ValueKind != JsonValueKind.Array)
                throw new LevelTableException($"{source}: expected a list of level ranges (or an object with \"ranges\")");
            if (list.GetArrayLength() > MaxRanges)
                throw new LevelTableException($"{source}: {list.GetArrayLength()} level ranges; a table holds at most {MaxRanges}");
            var ranges = new List<LevelConfig>();
            int index = 0;
            // Positions count from 0, so "range 2" in a message is the third entry of the list.
            foreach (var e in list.EnumerateArray())
                ranges.Add(ReadRange(e, new Where(source, index++)));
            CheckCoverage(ranges, source);
            return new LevelTable(source, ranges, json, FindWarnings(ranges));
        }
    }

    /// <summary>
    /// The place being read, carried along so that each error can name it. Group stays -1 while
    /// range fields are read; with Group 0 a message reads "range 2, stack group 0: field
    /// 'stackType': ...".
    /// </summary>
    private readonly record struct Where(string Source, int Range, int Group = -1)
    {
        public LevelTableException Fail(string field, string problem) =>
            new(Group < 0
                ? $"{Source}: range {Range}: field '{field}': {problem}"
                : $"{Source}: range {Range}, stack group {Group}: field '{field}': {problem}");
    }

    /// <summary>
    /// Fields left out take the fallbacks passed here, not the initialisers in LevelConfig, so a
    /// changed default must be changed in both. Leaving out both level fields gives levels 0 to 9.
    /// </summary>
    private static LevelConfig ReadRange(JsonElement e, Where at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw at.Fail("(range)", "expected an object");
        RefuseUnknown(e, RangeFields, at.Fail);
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
        // Equal bounds are refused because maxLevel is excluded: 5 and 6 hold level 5 alone, 5 and
        // 5 would hold nothing.
        if (c.minLevel >= c.maxLevel) throw at.Fail("maxLevel", $"{c.maxLevel} must be above minLevel {c.minLevel}");
        if (c.minCenterPillarRotatingSpeed > c.maxCenterPillarRotatingSpeed)
            throw at.Fail("minCenterPillarRotatingSpeed", "is above maxCenterPillarRotatingSpeed");
        if (c.minCenterPillarRotatingTime > c.maxCenterPillarRotatingTime)
            throw at.Fail("minCenterPillarRotatingTime", "is above maxCenterPillarRotatingTime");
        // A pillar whose phases can never last would spin its routine forever within one frame.
        if (c.maxCenterPillarRotatingTime <= 0)
            throw at.Fail("maxCenterPillarRotatingTime", "must be above 0");
        // Reached only with a positive maximum, so it catches cases such as 0 to 60; when both are
        // 0 or less, the check above has already named the maximum.
        if (c.minCenterPillarRotatingTime <= 0)
            throw at.Fail("minCenterPillarRotatingTime", "must be above 0");

        // Unlike the other fields, the group list has no default. An empty list passes here and is
        // refused below, as its largest total is 0.
        if (!e.TryGetProperty("listStackConfig", out var groups) || groups.ValueKind != JsonValueKind.Array)
            throw at.Fail("listStackConfig", "expected a list of stack groups");
        if (groups.GetArrayLength() > MaxGroupsPerRange)
            throw at.Fail("listStackConfig", $"{groups.GetArrayLength()} stack groups; a range holds at most {MaxGroupsPerRange}");
        int g = 0;
        foreach (var ge in groups.EnumerateArray())
            c.listStackConfig.Add(ReadGroup(ge, at with { Group = g++ }));
        // ReadGroup has already held each group to 0 to 250 stacks, so the sum is at most 25,000
        // and cannot overflow, and no negative count can hide another.
        int most = c.listStackConfig.Sum(LargestCount);
        // An empty tower is won at once and pays: the same fault as a level in no range.
        if (most == 0)
            throw at.Fail("listStackConfig", "every level of the range would build an empty tower (no group can have a stack)");
        if (most > MaxStacksPerLevel)
            throw at.Fail("listStackConfig", $"up to {most} stacks a level; a level holds at most {MaxStacksPerLevel}");
        return c;
    }

    /// <summary>
    /// Reads one stack group. The kind must be settled before the deadly parts, as their valid
    /// indices depend on it.
    /// </summary>
    private static StackConfig ReadGroup(JsonElement e, Where at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw at.Fail("(group)", "expected an object");
        RefuseUnknown(e, GroupFields, at.Fail);
        var s = new StackConfig
        {
            minStackNumber = Int(e, "minStackNumber", 20, at),
            maxStackNumber = Int(e, "maxStackNumber", 20, at),
            stackColor = Col(e, "stackColor", at),
            firstStackAngle = Num(e, "firstStackAngle", 0, at),
            rotationChangeAmount = Int(e, "rotationChangeAmount", 2, at),
        };
        // Without this field the group keeps StackConfig's own default, STACK_8_PARTS.
        if (e.TryGetProperty("stackType", out var t))
        {
            // By exact name only: the enum parser would also take a number or a comma list of names as flags.
            if (t.ValueKind != JsonValueKind.String || Array.IndexOf(Enum.GetNames<StackType>(), t.GetString()) < 0
                || !Enum.TryParse<StackType>(t.GetString(), ignoreCase: false, out var kind))
                throw at.Fail("stackType", $"unknown stack kind {t.GetRawText()} (one of {string.Join(", ", StackKinds.All)})");
            s.stackType = kind;
        }
        if (s.minStackNumber < 0) throw at.Fail("minStackNumber", "must not be negative");
        if (s.minStackNumber > s.maxStackNumber) throw at.Fail("minStackNumber", $"{s.minStackNumber} is above maxStackNumber {s.maxStackNumber}");
        // The limit applies to what can be drawn, not to the written maximum: 0 to 251 passes
        // because 251 is excluded, while 251 to 251 means exactly 251 and is refused.
        if (LargestCount(s) > MaxStacksPerGroup)
            throw at.Fail("maxStackNumber", $"{s.maxStackNumber} allows up to {LargestCount(s)} stacks; a group holds at most {MaxStacksPerGroup}");
        if (e.TryGetProperty("listIndexOfDeadlyPart", out var d))
        {
            if (d.ValueKind != JsonValueKind.Array) throw at.Fail("listIndexOfDeadlyPart", "expected a list of part indices");
            if (d.GetArrayLength() > MaxDeadlyIndices)
                throw at.Fail("listIndexOfDeadlyPart", $"{d.GetArrayLength()} indices; a group lists at most {MaxDeadlyIndices}");
            // Index 8 is valid for a kind of 10 parts but refused for one of 8, whose indices run
            // from 0 to 7.
            int parts = StackKinds.PartCount(s.stackType);
            foreach (var x in d.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out int i))
                    throw at.Fail("listIndexOfDeadlyPart", $"{x.GetRawText()} is not a part index");
                if (i < 0 || i >= parts)
                    throw at.Fail("listIndexOfDeadlyPart", $"index {i} is beyond the {parts} parts of {s.stackType}");
                s.listIndexOfDeadlyPart.Add(i);
            }
            // Repeats are allowed, so distinct indices are counted: 0, 0, 1 on a 6-part stack
            // marks two parts. Every index is already known to be in range, so reaching the part
            // count means all are deadly.
            if (s.listIndexOfDeadlyPart.Distinct().Count() >= parts)
                throw at.Fail("listIndexOfDeadlyPart", "marks every part deadly: the stack could never be smashed");
        }
        return s;
    }

    /// <summary>The most stacks a group can have in one attempt (the upper end is excluded unless equal).</summary>
    public static int LargestCount(StackConfig g) => g.MaxStackNumber > g.MinStackNumber ? g.MaxStackNumber - 1 : g.MinStackNumber;

    /// <summary>The fewest stacks a group can have in one attempt.</summary>
    public static int SmallestCount(StackConfig g) => g.MinStackNumber;

    private static readonly string[] RootFields = { "ranges" };
    /// <summary>
    /// Must list every name that ReadRange reads: a field read there but missing here would make
    /// each table using it fail to load.
    /// </summary>
    private static readonly string[] RangeFields =
    {
        "minLevel", "maxLevel", "playerColor", "deadlyPartColor", "backgroundTopColor", "backgroundBottomColor",
        "minCenterPillarRotatingSpeed", "maxCenterPillarRotatingSpeed", "minCenterPillarRotatingTime", "maxCenterPillarRotatingTime",
        "listStackConfig",
    };
    /// <summary>
    /// The same rule for the names ReadGroup reads. Matching is by exact case.
    /// </summary>
    private static readonly string[] GroupFields =
    {
        "minStackNumber", "maxStackNumber", "stackType", "stackColor", "firstStackAngle", "rotationChangeAmount", "listIndexOfDeadlyPart",
    };

    // A misspelt field would otherwise be skipped and the new-record value used without a word.
    private static void RefuseUnknown(JsonElement e, string[] known, Func<string, string, LevelTableException> fail)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) >= 0) continue;
            // Compared in lower case, so a name wrong only in its case, such as "MinLevel", is at
            // distance 0 from the right one and gets it as the suggestion.
            string closest = known.MinBy(k => Distance(k.ToLowerInvariant(), p.Name.ToLowerInvariant()))!;
            throw fail(Printable(p.Name), $"is not a known field (did you mean '{closest}'?)");
        }
    }

    /// <summary>
    /// Makes a name from the file fit for a one-line message: control characters become '?', and a
    /// name over 60 characters is cut to 60 and given an ellipsis.
    /// </summary>
    private static string Printable(string name) =>
        name.Length > 60 || name.Any(char.IsControl) ? new string(name.Take(60).Select(c => char.IsControl(c) ? '?' : c).ToArray()) + (name.Length > 60 ? "…" : "") : name;

    /// <summary>Edits (insertions, deletions, substitutions) between two short names.</summary>
    internal static int Distance(string a, string b)
    {
        // An overlong name skips the table, whose cost grows with its length. Every known field
        // then gets the same distance, so the suggestion is simply the first one listed.
        if (b.Length > 200) return b.Length;
        // One row stands for the whole edit table: after pass i, row[j] is the distance between
        // the first i characters of a and the first j of b. It starts as the distances from an
        // empty a.
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // Saved before it is overwritten, since the next column needs this old value as
                // its diagonal.
                int above = row[j];
                // The cheapest of dropping a character of a, adding one of b, or pairing the two,
                // which is free when they match. "range" against "ranges" ends at 1.
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>
    /// Compares each range with those before it in the file, because the earlier one wins. Nothing
    /// here refuses the table.
    /// </summary>
    private static List<string> FindWarnings(List<LevelConfig> ranges)
    {
        const int MaxWarnings = 50;
        var warnings = new List<string>();
        for (int i = 0; i < ranges.Count && warnings.Count < MaxWarnings; i++)
        {
            var r = ranges[i];
            // The upper end is capped at 0 to leave out playable levels: minLevel -3 with maxLevel
            // 5 reports -3 to 0.
            if (r.MinLevel < 1)
                warnings.Add($"range {i}: levels {r.MinLevel} to {Math.Min(0, r.MaxLevel - 1)} are below 1 and never played");
            for (int j = 0; j < i; j++)
            {
                var earlier = ranges[j];
                // Both ends of the overlap are inclusive. Ranges 1 to 10 and 5 to 20 share levels
                // 5 to 9; 1 to 10 and 10 to 20 give 10 to 9, which is empty and skipped.
                long from = Math.Max(r.MinLevel, earlier.MinLevel), to = Math.Min(r.MaxLevel, earlier.MaxLevel) - 1L;
                if (from > to) continue;
                // Finds a range hidden by one earlier range. If two earlier ranges hide it only
                // between them, each gets its own partial warning.
                warnings.Add(from <= r.MinLevel && to >= r.MaxLevel - 1L
                    ? $"range {i}: every level is also in range {j}, which comes first, so range {i} is never played"
                    : $"range {i}: levels {from} to {to} are also in range {j}, which comes first and wins");
            }
        }
        if (warnings.Count >= MaxWarnings) warnings.Add($"(only the first {MaxWarnings} warnings are listed)");
        return warnings;
    }

    private static void CheckCoverage(List<LevelConfig> ranges, string source)
    {
        if (ranges.Count == 0) throw new LevelTableException($"{source}: the table has no level ranges");
        // Every level from 1 up to the largest int must fall in some range.
        long next = 1;
        // Sorts a copy paired with the original positions: the table's own order decides which
        // range wins, and messages must give the position in the file.
        var sorted = ranges.Select((r, i) => (r, i)).OrderBy(p => p.r.minLevel).ToList();
        foreach (var (r, i) in sorted)
        {
            // next is the first level not yet covered, so a range ending at or before it adds
            // nothing. After 1 to 10 and 5 to 20, next is 20; a range starting at 25 then fails
            // with levels 20 to 24 in no range.
            if (r.maxLevel <= next) continue;
            if (r.minLevel > next)
                throw new LevelTableException($"{source}: range {i}: field 'minLevel': levels {next} to {r.minLevel - 1} are in no range");
            next = r.maxLevel;
        }
        // As maxLevel is excluded, the highest level a full table holds is one below int.MaxValue.
        if (next < int.MaxValue)
        {
            int last = ranges.Select((r, i) => (r, i)).MaxBy(p => p.r.maxLevel).i;
            throw new LevelTableException($"{source}: range {last}: field 'maxLevel': levels from {next} up are in no range (the last range must end at {int.MaxValue})");
        }
    }

    /// <summary>
    /// The fallback is only for an absent field. A written null, a fraction such as 2.5 or a number
    /// too large for an int is an error. The kind is tested first because TryGetInt32 throws on
    /// anything but a number.
    /// </summary>
    private static int Int(JsonElement e, string name, int fallback, Where at)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw at.Fail(name, $"{v.GetRawText()} is not a whole number");
        return i;
    }

    /// <summary>
    /// Like Int, but for fractions, and refuses sizes above 1,000,000 either way. The finite check
    /// catches numbers too large for a double, which can parse as infinity.
    /// </summary>
    private static float Num(JsonElement e, string name, float fallback, Where at)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
            throw at.Fail(name, $"{v.GetRawText()} is not a number");
        return (float)d;
    }

    /// <summary>
    /// An absent colour is white; a value that is present must be a string that Color.TryParseHex
    /// accepts.
    /// </summary>
    private static Color Col(JsonElement e, string name, Where at)
    {
        if (!e.TryGetProperty(name, out var v)) return Color.White;
        if (v.ValueKind != JsonValueKind.String || !Color.TryParseHex(v.GetString(), out var c))
            throw at.Fail(name, $"{v.GetRawText()} is not a colour like \"#RRGGBB\"");
        return c;
    }
}
