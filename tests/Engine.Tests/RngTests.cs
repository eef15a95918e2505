/*
 * Checks the random generator for repeatable sequences, range limits and exact end values. Fixed
 * seeds make each run draw the same numbers, so the tests that sample thousands of values give the
 * same result every time. Exact bit patterns cover the ends that sampling would hardly ever hit.
 */
namespace Vellora.Engine.Tests;

public sealed class RngTests
{
    [Fact]
    public void ASeedReplaysItsSequence()
    {
        uint[] Draw(Rng r) => Enumerable.Range(0, 1000).Select(_ => r.NextUInt()).ToArray();
        var a = new Rng(42);
        var first = Draw(a);
        Assert.Equal(first, Draw(new Rng(42)));
        a.Reseed(42);
        Assert.Equal(first, Draw(a));
        Assert.NotEqual(first, Draw(new Rng(43)));
        // Seeds 0 and 1 must differ too, which rules out a generator that quietly replaces a zero
        // seed with 1.
        Assert.NotEqual(Draw(new Rng(0)), Draw(new Rng(1)));

        var world = new World(42);
        Assert.Equal(first, Draw(world.Random));
        // Effects draw from a separate sequence, so they cannot shift the one the game replays
        // from its seed.
        Assert.NotEqual(first, Draw(world.EffectsRandom));
    }

    [Theory]
    [InlineData(0, 7)]
    [InlineData(-3, 3)]
    [InlineData(10, 11)]
    public void IntegerRangesExcludeTheTopAndHitEveryOtherValue(int min, int max)
    {
        var rng = new Rng(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // From -3 to 3 there are six values, -3 to 2, and 5000 draws make a missed one very
        // unlikely.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void IntegerRangesCopeWithEmptyAndHugeSpans()
    {
        var rng = new Rng(9);
        Assert.Equal(5, rng.Range(5, 5));
        // An empty or reversed range returns its lower argument instead of throwing.
        Assert.Equal(5, rng.Range(5, 2));
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // This span is 2^32 - 1, which overflows an int, so a signed subtraction would break
            // the range.
            int v = rng.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void UnitValuesReachBothEnds()
    {
        Assert.Equal(0f, Rng.Unit(0));
        Assert.Equal(0f, Rng.Unit(0xFF)); // only the top 24 bits count
        Assert.Equal(1f, Rng.Unit(uint.MaxValue));
        Assert.Equal(1f, Rng.Unit(0xFFFFFF00));
        Assert.True(Rng.Unit(0x100) > 0f);
        // The second-highest 24-bit value must stay below 1, so only the top one reaches it.
        Assert.True(Rng.Unit(0xFFFFFE00) < 1f);
        Assert.Equal(0.5f, Rng.Unit(0x80000000), 1e-6f);

        var rng = new Rng(3);
        // A double keeps the sum of 100,000 floats precise enough for the mean check.
        double sum = 0;
        for (int i = 0; i < 100_000; i++)
        {
            float v = rng.Value;
            Assert.InRange(v, 0f, 1f);
            sum += v;
        }
        Assert.Equal(0.5, sum / 100_000, 0.01);
    }

    [Theory]
    [InlineData(-3.3f, 12.9f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(1e-3f, 1e7f)]
    [InlineData(-100f, -99.99f)]
    [InlineData(12.9f, -3.3f)]
    [InlineData(2f, 2f)]
    public void FloatRangesIncludeBothEndsAndStayInside(float min, float max)
    {
        Assert.Equal(min, Rng.Lerp(min, max, 0f));
        // Must be exact: computing min + (max - min) can miss max by a rounding error.
        Assert.Equal(max, Rng.Lerp(min, max, 1f));
        // One case passes its ends in reverse, so the limits are sorted before checking.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        foreach (uint bits in new uint[] { 0x100, 0x80000000, 0xFFFFFD00, 0xFFFFFE00 })
            Assert.InRange(Rng.Lerp(min, max, Rng.Unit(bits)), lo, hi);

        var rng = new Rng(11);
        for (int i = 0; i < 10_000; i++) Assert.InRange(rng.Range(min, max), lo, hi);
    }
}
