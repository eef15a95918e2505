/*
 * Pins the easing curves to exact values, both when a curve's own method is called and when
 * MatchedLerpType picks it from a LerpType. One theory walks the table of curves at the five
 * shared Points, one checks the elastic curves around the input where their formula breaks down,
 * and one covers unknown numbers and inputs outside 0 to 1. The functions are pure, so the tests
 * share no state and need no order.
 */
namespace Vellora.Game.Tests;

public class EasingTests
{
    private static readonly float[] Points = { 0f, 0.25f, 0.5f, 0.75f, 1f };

    // Each row: the enumeration's number, the curve's name, and its values at 0, 0.25, 0.5, 0.75 and 1.
    [Theory]
    [InlineData(0, "Liner", 0f, 0.25f, 0.5f, 0.75f, 1f)]
    [InlineData(1, "EaseInQuad", 0f, 0.0625f, 0.25f, 0.5625f, 1f)]
    [InlineData(2, "EaseOutQuad", 0f, 0.4375f, 0.75f, 0.9375f, 1f)]
    [InlineData(3, "EaseInOutQuad", 0f, 0.125f, 0.5f, 0.875f, 1f)]
    [InlineData(4, "EaseInCubic", 0f, 0.015625f, 0.125f, 0.421875f, 1f)]
    [InlineData(5, "EaseOutCubic", 0f, 0.578125f, 0.875f, 0.984375f, 1f)]
    [InlineData(6, "EaseInOutCubic", 0f, 0.0625f, 0.5f, 0.9375f, 1f)]
    [InlineData(7, "EaseInQuart", 0f, 0.00390625f, 0.0625f, 0.31640625f, 1f)]
    [InlineData(8, "EaseOutQuart", 0f, 0.68359375f, 0.9375f, 0.99609375f, 1f)]
    [InlineData(9, "EaseInOutQuart", 0f, 0.03125f, 0.5f, 0.96875f, 1f)]
    [InlineData(10, "EaseInQuint", 0f, 0.0009765625f, 0.03125f, 0.2373047f, 1f)]
    [InlineData(11, "EaseOutQuint", 0f, 0.7626953f, 0.96875f, 0.9990234f, 1f)]
    [InlineData(12, "EaseInOutQuint", 0f, 0.015625f, 0.5f, 0.984375f, 1f)]
    [InlineData(13, "EaseInElastic", 0f, 1.003982f, 1.002653f, 1.001325f, 1f)]
    [InlineData(14, "EaseOutElastic", 0f, -0.001325221f, -0.002652876f, -0.003981506f, 1f)]
    [InlineData(15, "EaseInOutElastic", 0f, -0.001326438f, 0.5f, 1.001326f, 1f)]
    public void EveryCurveByNumberByNameAndThroughTheDispatch(int number, string name, float at0, float at25, float at50, float at75, float at100)
    {
        // The number is cast, not parsed, so reordering the enumeration changes the name found
        // here and fails the row, even if the curves themselves are still right.
        var type = (LerpType)number;
        Assert.Equal(name, type.ToString());
        // Looked up by name and a single float parameter; a renamed curve gives null and fails at
        // the next assertion.
        var curve = typeof(EasyType).GetMethod(name, new[] { typeof(float) });
        Assert.NotNull(curve);
        float[] expected = { at0, at25, at50, at75, at100 };
        for (int i = 0; i < Points.Length; i++)
        {
            Assert.Equal(expected[i], (float)curve.Invoke(null, new object[] { Points[i] })!, 1e-6);
            Assert.Equal(expected[i], EasyType.MatchedLerpType(type, Points[i]), 1e-6);
        }
    }

    [Theory]
    [InlineData(LerpType.EaseInElastic, 0f)]
    [InlineData(LerpType.EaseOutElastic, 1f)]
    [InlineData(LerpType.EaseInOutElastic, 0.5f)]
    public void ElasticCurvesGiveTheirLimitWhereTheirFormulaDividesByZero(LerpType type, float t)
    {
        float limit = t; // all three pass through (t, t) there
        // Exact equality at the point itself, where a NaN or infinity would show. The loop then
        // steps 0.001 and 0.000001 to either side and allows 0.01, so the curve must also approach
        // that value without a jump.
        Assert.Equal(limit, EasyType.MatchedLerpType(type, t));
        foreach (float near in new[] { t - 1e-3f, t + 1e-3f, t - 1e-6f, t + 1e-6f })
            Assert.Equal(limit, EasyType.MatchedLerpType(type, near), 0.01);
    }

    /// <summary>
    /// Numbers 16 and -1 name no curve and must hand t back. For a known curve outside the range,
    /// row 2 works out as 1 - (1 - 1.5)² = 0.75.
    /// </summary>
    [Theory]
    [InlineData(16, 0.3f, 0.3f)]
    [InlineData(-1, 0.3f, 0.3f)]
    [InlineData(0, 1.7f, 1.7f)]
    [InlineData(1, -1f, 1f)]          // nothing is clamped: outside [0, 1] the same formulas apply
    [InlineData(2, 1.5f, 0.75f)]
    [InlineData(4, -0.5f, -0.125f)]
    [InlineData(9, 1.5f, 0.5f)]
    public void UnknownCurvesLeaveTAsItIsAndNothingIsClamped(int number, float t, float expected) =>
        Assert.Equal(expected, EasyType.MatchedLerpType((LerpType)number, t), 1e-6);
}
