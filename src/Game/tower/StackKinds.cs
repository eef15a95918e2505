/*
 * Lists the stack kinds and gives each its part count, which bounds the deadly part indices in
 * LevelTable. A new StackType needs an entry in both members, since PartCount throws for unlisted
 * kinds.
 */
namespace Vellora;

public static class StackKinds
{
    public static readonly StackType[] All =
        { StackType.STACK_6_PARTS, StackType.STACK_8_PARTS, StackType.STACK_10_PARTS, StackType.STACK_12_PARTS, StackType.STACK_16_PARTS };

    /// <summary>The part count of each kind's template.</summary>
    public static int PartCount(StackType type) => type switch
    {
        StackType.STACK_6_PARTS => 6,
        StackType.STACK_8_PARTS => 8,
        StackType.STACK_10_PARTS => 10,
        StackType.STACK_12_PARTS => 12,
        StackType.STACK_16_PARTS => 16,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown stack kind"),
    };
}
