/*
 * Pins the text GameUtils.GetNumFormat returns for a count: plain digits below 10000, negatives
 * included, then a multiple of 万 (10000) whose decimals shrink as the number grows, whatever the
 * current culture.
 */
using System.Globalization;
using Game;

namespace Tessivar.Tests.Model;

public sealed class NumFormatTests
{
    /// <summary>
    /// Rounding can carry past the step where the decimals change: 99999 / 10000 = 9.9999 still
    /// gets two decimals and gives 10.00, while 100001 gets one.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-5, "-5")]
    [InlineData(-20000, "-20000")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "1万")]
    [InlineData(20000, "2万")]
    [InlineData(12345, "1.23万")]
    [InlineData(15000, "1.50万")]
    [InlineData(99999, "10.00万")]
    [InlineData(100001, "10.0万")]
    [InlineData(123456, "12.3万")]
    [InlineData(1000000, "100万")]
    [InlineData(1089999, "109.0万")]
    public void Counts_below_ten_thousand_are_plain_and_larger_ones_use_the_wan_unit(int num, string expected)
    {
        Assert.Equal(expected, GameUtils.GetNumFormat(num));
    }

    [Fact]
    public void The_format_does_not_follow_the_machines_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so culture-bound formatting would give 1,23万 here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(("1.23万", "12.3万", "-5"), (GameUtils.GetNumFormat(12345), GameUtils.GetNumFormat(123456), GameUtils.GetNumFormat(-5)));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
