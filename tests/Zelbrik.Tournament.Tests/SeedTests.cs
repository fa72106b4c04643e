/*
 * Tests where match seeds come from: the UTC date for daily tournaments and a typed code for
 * matches between friends. Codes go through TryNormalizeCode before CodeSeed, so different ways of
 * typing one code lead to the same seed. The hash is tested against known values, since a change
 * to it could give players different seeds for the same day or code.
 */
using Zelbrik.Rules;
using Zelbrik.Tournament.Data;


namespace Zelbrik.Tournament.Tests;

public class SeedTests
{
    [Fact]
    public void DailySeedIsStableWithinAUtcDayAndChangesAcrossDays()
    {
        // The first two times lie at the two ends of one UTC day, and the third is the first
        // moment of the next.
        var morning = new DateTime(2026, 12, 23, 0, 0, 1, DateTimeKind.Utc);
        var night = new DateTime(2026, 12, 23, 23, 59, 59, DateTimeKind.Utc);
        var nextDay = new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc);
        long seed = SeedCodes.DailySeed(morning, "daily");

        Assert.Equal(seed, SeedCodes.DailySeed(night, "daily"));
        Assert.NotEqual(seed, SeedCodes.DailySeed(nextDay, "daily"));
        // Same day and month, one year on: the year has to count as well.
        Assert.NotEqual(seed, SeedCodes.DailySeed(morning.AddYears(1), "daily"));
        Assert.NotEqual(seed, SeedCodes.DailySeed(morning, "other"));
        Assert.InRange(seed, 0, int.MaxValue);
    }

    [Fact]
    public void DailySeedFollowsTheUtcDateNotTheLocalOne()
    {
        var utc = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
        // Both arguments are the same instant, but the second is marked as local time. In a zone
        // far enough from UTC its calendar date differs, so it must be converted before the date
        // is taken.
        Assert.Equal(SeedCodes.DailySeed(utc, "daily"), SeedCodes.DailySeed(utc.ToLocalTime(), "daily"));
    }

    [Fact]
    public void Fnv1a64MatchesItsPublishedValues()
    {
        Assert.Equal(0xcbf29ce484222325ul, SeedCodes.Fnv1a64(""));
        Assert.Equal(0xaf63dc4c8601ec8cul, SeedCodes.Fnv1a64("a"));
        Assert.Equal(0x85944171f73967e8ul, SeedCodes.Fnv1a64("foobar"));
    }

    [Theory]
    [InlineData("k7p2qx", "K7P2QX")]
    [InlineData(" K7P-2QX ", "K7P2QX")]
    [InlineData("K7 P2 QX", "K7P2QX")]
    [InlineData("K7P2Q", null)]        // too short
    [InlineData("K7P2QXA", null)]      // too long
    [InlineData("K7P2Q0", null)]       // 0 is not in the alphabet (looks like O)
    [InlineData("K7P2QI", null)]       // nor I
    [InlineData("K7P2Q!", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void TypedCodesAreNormalisedOrRefused(string typed, string expected)
    {
        bool ok = SeedCodes.TryNormalizeCode(typed, out var code);
        Assert.Equal(expected != null, ok);
        // A refused code leaves the output null, so a caller never gets a half-cleaned code.
        Assert.Equal(expected, code);
    }

    [Fact]
    public void ACodeMapsToOneSeedHoweverItIsTyped()
    {
        SeedCodes.TryNormalizeCode("k7p-2qx", out var typed);
        Assert.Equal(SeedCodes.CodeSeed("K7P2QX"), SeedCodes.CodeSeed(typed));
        Assert.NotEqual(SeedCodes.CodeSeed("K7P2QX"), SeedCodes.CodeSeed("K7P2QY"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NewCodesAreValidCodes(bool local)
    {
        // A fixed seed makes the local case repeatable; the overload without an argument picks its
        // own randomness.
        var random = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            string code = local ? SeedCodes.NewCode(random) : SeedCodes.NewCode();
            Assert.True(SeedCodes.TryNormalizeCode(code, out var n));
            // New codes are already in normal form, so the code shown to a player equals the one
            // used for the seed.
            Assert.Equal(code, n);
        }
    }
}
