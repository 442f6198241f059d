/*
 * Checks by repeated draws that SecretRandom stays within its bounds and reaches each possible
 * value.
 */
using Game.Ads;

namespace Tessivar.Tests.Ads;

public sealed class SecretRandomTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(1_000_000, 1_000_004)]
    public void Whole_numbers_cover_the_range_and_stay_inside_it(int min, int max)
    {
        var seen = new HashSet<int>();
        // The widest range has ten values, so 400 even draws practically never miss one.
        for (int i = 0; i < 400; i++)
        {
            int v = SecretRandom.Int(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The upper bound is exclusive: -5 to 5 gives ten values.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Characters_come_from_the_set_each_of_them_and_the_range_is_checked()
    {
        const string set = "0123456789abcdef";
        string s = SecretRandom.Chars(set, 2000);
        Assert.Equal(2000, s.Length);
        Assert.All(s, c => Assert.Contains(c, set));
        Assert.Equal(set.Length, s.Distinct().Count());
        Assert.NotEqual(SecretRandom.Chars(set, 32), SecretRandom.Chars(set, 32));
        // Equal bounds leave nothing to draw.
        Assert.Throws<ArgumentOutOfRangeException>(() => SecretRandom.Int(3, 3));
    }
}
