/*
 * Checks the number generator that matches draw from, both as pure arithmetic and as a seeded
 * sequence. The static RangeFromValue is tested with chosen fractions, so rounding and limits show
 * without any randomness. The instance methods are then run from fixed seeds, which makes even the
 * statistical checks repeatable. The pinned outputs at the end hold the sequence itself in place,
 * which the range and mean checks could not do.
 */
using Zelbrik.Rules;
using Zelbrik.Tournament.Data;


namespace Zelbrik.Tournament.Tests;

public class RandomTests
{
    [Theory]
    [InlineData(0.0, 0, 939, 0)]
    [InlineData(0.999, 0, 939, 938)]        // v never reaches 1: the upper bound itself is out of reach
    [InlineData(0.5, 3, 7, 5)]
    [InlineData(0.75, 0, 1, 0)]
    [InlineData(0.9, 5, 5, 5)]
    [InlineData(0.5, -10, -2, -6)]
    [InlineData(0.25, 10, 0, 8)]            // lower > upper: truncation toward zero of -2.5 is -2
    [InlineData(0.99, -3, 3, 2)]
    [InlineData(0.01, -3, 3, -3)]           // -2.94 truncates toward zero to -2: -3 + 0 = -3
    public void RangeIsLowerPlusTruncatedScaledValue(double v, int lower, int upper, int expected)
    {
        Assert.Equal(expected, MatchRandom.RangeFromValue(v, lower, upper));
    }

    [Fact]
    public void RangeOverTheWholeIntSpanDoesNotOverflow()
    {
        // This is 1 - 2^-24, a fraction just under 1. Scaled by the full span of 4294967295 it
        // loses about 256, so the result lands near int.MaxValue - 256. The span does not fit in
        // an int, so 32-bit arithmetic would wrap here.
        double highest = (16777215) / 16777216.0;
        Assert.Equal(int.MinValue, MatchRandom.RangeFromValue(0.0, int.MinValue, int.MaxValue));
        int top = MatchRandom.RangeFromValue(highest, int.MinValue, int.MaxValue);
        Assert.InRange(top, int.MaxValue - 512, int.MaxValue - 1);
    }

    [Theory]
    [InlineData(0, 940)]
    [InlineData(0, 1)]
    [InlineData(-5, 5)]
    [InlineData(0, 2)]
    public void DrawsStayInsideTheBounds(int lower, int upper)
    {
        var random = new MatchRandom(12345);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20000; i++)
        {
            int r = random.Range(lower, upper);
            Assert.InRange(r, lower, upper - 1);
            seen.Add(r);
        }
        // At most 940 values share 20000 draws, about 21 each, so a missing value points to a
        // skewed mapping rather than bad luck.
        Assert.Equal(Math.Min(upper - lower, 940), seen.Count); // every value shows up; none is starved
    }

    [Fact]
    public void ValuesAreUniformInUnitInterval()
    {
        var random = new MatchRandom(7);
        double sum = 0;
        for (int i = 0; i < 100000; i++)
        {
            double v = random.NextValue();
            Assert.InRange(v, 0.0, 1.0 - 1e-9);
            sum += v;
        }
        // The mean of 100000 uniform draws strays by only about 0.001, so this band leaves wide
        // room.
        Assert.InRange(sum / 100000, 0.49, 0.51);
    }

    [Fact]
    public void SameSeedGivesSameSequenceAndOtherSeedsDiffer()
    {
        var a = new MatchRandom(2024);
        var b = new MatchRandom(2024);
        var c = new MatchRandom(2025);
        var d = new MatchRandom(0);
        int differC = 0, differD = 0;
        for (int i = 0; i < 200; i++)
        {
            // Each generator draws once per pass; an extra draw on one would put a and b out of
            // step.
            int x = a.Range(0, 1000);
            Assert.Equal(x, b.Range(0, 1000));
            if (c.Range(0, 1000) != x) differC++;
            if (d.Range(0, 1000) != x) differD++;
        }
        // Unrelated sequences agree about once in 1000 draws, so nearly all 200 should differ; 150
        // is a loose floor.
        Assert.True(differC > 150);
        Assert.True(differD > 150);
    }

    // Pinned outputs (checked against an independent implementation): a seed's sequence must never change
    // between runs, machines or runtime versions.
    [Theory]
    [InlineData(0L, new uint[] { 3737715805, 2584255861, 2876756834, 3286328325 })]
    [InlineData(42L, new uint[] { 1776835114, 4165204688, 17111135, 2317295270 })]
    [InlineData(-1L, new uint[] { 477689756, 2493998634, 555695776, 607808419 })]
    public void SequenceOfASeedIsPinned(long seed, uint[] expected)
    {
        var random = new MatchRandom(seed);
        var actual = new uint[expected.Length];
        for (int i = 0; i < actual.Length; i++)
            actual[i] = random.NextUInt();
        Assert.Equal(expected, actual);
    }
}
