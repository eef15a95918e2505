using Vellora.Engine;

namespace Vellora;

/// <summary>The kinds of stack, named by their number of parts.</summary>
public enum StackType
{
    STACK_6_PARTS = 0,
    STACK_8_PARTS = 1,
    STACK_10_PARTS = 2,
    STACK_12_PARTS = 3,
    STACK_16_PARTS = 4,
}

/// <summary>One level range of the designer's table.</summary>
public sealed class LevelConfig
{
    public int minLevel = 0;
    public int maxLevel = 10;
    public Color playerColor = Color.White;
    public Color deadlyPartColor = Color.White;
    public Color backgroundTopColor = Color.White;
    public Color backgroundBottomColor = Color.White;
    public float minCenterPillarRotatingSpeed = 30;
    public float maxCenterPillarRotatingSpeed = 100;
    public float minCenterPillarRotatingTime = 30;
    public float maxCenterPillarRotatingTime = 60;
    public List<StackConfig> listStackConfig = new();

    public int MinLevel => minLevel;
    public int MaxLevel => maxLevel;
    public Color PlayerColor => playerColor;
    public Color DeadlyPartColor => deadlyPartColor;
    public Color BackgroundTopColor => backgroundTopColor;
    public Color BackgroundBottomColor => backgroundBottomColor;
    public float MinCenterPillarRotatingSpeed => minCenterPillarRotatingSpeed;
    public float MaxCenterPillarRotatingSpeed => maxCenterPillarRotatingSpeed;
    public float MinCenterPillarRotatingTime => minCenterPillarRotatingTime;
    public float MaxCenterPillarRotatingTime => maxCenterPillarRotatingTime;
    public List<StackConfig> ListStackConfig => listStackConfig;

    /// <summary>Whether a level falls in [minLevel, maxLevel).</summary>
    public bool Contains(int level) => minLevel <= level && level < maxLevel;

    /// <summary>The level after <paramref name="level"/>, or the level itself when no range holds the next one
    /// (an increment past the largest int would turn negative).</summary>
    public static int NextLevel(int level, IReadOnlyList<LevelConfig> ranges) =>
        level < int.MaxValue && RangeOf(ranges, level + 1) is not null ? level + 1 : level;

    /// <summary>The first range in list order that holds the level, or null.</summary>
    public static LevelConfig? RangeOf(IReadOnlyList<LevelConfig> ranges, int level)
    {
        for (int i = 0; i < ranges.Count; i++)
            if (ranges[i].Contains(level)) return ranges[i];
        return null;
    }
}

/// <summary>One stack group of a level range.</summary>
public sealed class StackConfig
{
    public int minStackNumber = 20;
    public int maxStackNumber = 20;
    public StackType stackType = StackType.STACK_8_PARTS;
    public Color stackColor = Color.White;
    public float firstStackAngle = 0;
    public int rotationChangeAmount = 2;
    public List<int> listIndexOfDeadlyPart = new();

    public int MinStackNumber => minStackNumber;
    public int MaxStackNumber => maxStackNumber;
    public StackType StackType => stackType;
    public Color StackColor => stackColor;
    public float FirstStackAngle => firstStackAngle;
    public int RotationChangeAmount => rotationChangeAmount;
    public List<int> ListIndexOfDeadlyPart => listIndexOfDeadlyPart;
}

/// <summary>One stack group as drawn for this attempt.</summary>
public sealed class StackData
{
    public int StackNumber { get; private set; }
    public StackType StackType { get; private set; }
    public Color StackColor { get; private set; }
    /// <summary>The group's own list, shared and never copied.</summary>
    public List<int> ListIndexOfDeadlyPart { get; private set; } = null!;
    public float StackAngle { get; private set; }
    public float RotationChangeAmount { get; private set; }

    public void SetStackNumber(int value) => StackNumber = value;
    public void SetStackType(StackType value) => StackType = value;
    public void SetStackColor(Color value) => StackColor = value;
    public void SetListIndexOfDeadlyPart(List<int> value) => ListIndexOfDeadlyPart = value;
    public void SetStackAngle(float value) => StackAngle = value;
    public void SetRotationChangeAmount(float value) => RotationChangeAmount = value;
}

/// <summary>The rotation ranges handed to the centre pillar.</summary>
public sealed class CenterPillarData
{
    public float MinRotatingSpeed { get; private set; }
    public float MaxRotatingSpeed { get; private set; }
    public float MinRotatingTime { get; private set; }
    public float MaxRotatingTime { get; private set; }

    public void SetMinRotatingSpeed(float value) => MinRotatingSpeed = value;
    public void SetMaxRotatingSpeed(float value) => MaxRotatingSpeed = value;
    public void SetMinRotatingTime(float value) => MinRotatingTime = value;
    public void SetMaxRotatingTime(float value) => MaxRotatingTime = value;
}
