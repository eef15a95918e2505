using System.Globalization;

namespace Vellora;

/// <summary>A designer's view of a level table: one line a range, so the difficulty curve reads at a glance.</summary>
public static class LevelTableReport
{
    public static IEnumerable<string> Lines(LevelTable table)
    {
        for (int i = 0; i < table.Ranges.Count; i++) yield return Line(i, table.Ranges[i]);
    }

    public static string Line(int index, LevelConfig r)
    {
        var groups = r.ListStackConfig;
        int fewest = groups.Sum(LevelTable.SmallestCount), most = groups.Sum(LevelTable.LargestCount);
        string levels = r.MaxLevel == int.MaxValue ? $"{r.MinLevel} up" : r.MaxLevel - 1 == r.MinLevel ? $"{r.MinLevel}" : $"{r.MinLevel}-{r.MaxLevel - 1}";
        string stacks = fewest == most ? $"{most}" : $"{fewest}-{most}";
        return string.Create(CultureInfo.InvariantCulture,
            $"range {index}: levels {levels}: {groups.Count} groups, {stacks} stacks, deadly {DeadlyShare(r):0%} of parts, pillar {r.MinCenterPillarRotatingSpeed:0.##}-{r.MaxCenterPillarRotatingSpeed:0.##} deg/s for {r.MinCenterPillarRotatingTime:0.##}-{r.MaxCenterPillarRotatingTime:0.##} s");
    }

    /// <summary>The share of all parts of an average tower of the range that are deadly.</summary>
    public static double DeadlyShare(LevelConfig r)
    {
        double deadly = 0, parts = 0;
        foreach (var g in r.ListStackConfig)
        {
            double count = (LevelTable.SmallestCount(g) + LevelTable.LargestCount(g)) / 2.0;
            int partCount = StackKinds.PartCount(g.StackType);
            deadly += count * g.ListIndexOfDeadlyPart.Where(i => i >= 0 && i < partCount).Distinct().Count();
            parts += count * partCount;
        }
        return parts > 0 ? deadly / parts : 0;
    }
}
