/*
 * Selects which formula EasyType.MatchedLerpType applies to t; a member added here stays linear
 * until that switch gets an arm for it.
 */
namespace Vellora;

/// <summary>The easing curves of <see cref="EasyType"/>, by name.</summary>
public enum LerpType
{
    /// <summary>
    /// Has no arm of its own: the switch's default returns t, so 0.3 stays 0.3.
    /// </summary>
    Liner = 0,
    EaseInQuad = 1,
    EaseOutQuad = 2,
    EaseInOutQuad = 3,
    EaseInCubic = 4,
    EaseOutCubic = 5,
    EaseInOutCubic = 6,
    EaseInQuart = 7,
    EaseOutQuart = 8,
    EaseInOutQuart = 9,
    EaseInQuint = 10,
    EaseOutQuint = 11,
    EaseInOutQuint = 12,
    EaseInElastic = 13,
    EaseOutElastic = 14,
    EaseInOutElastic = 15,
}
