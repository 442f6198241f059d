/*
 * Pins how GameUtils.GetNumFormat shortens counts in the three languages, with cases placed around
 * the points where the unit or the number of decimals changes. The overload without a language
 * takes it from the current engine context, so those tests enter one first; the other is given the
 * language directly.
 */
using System.Globalization;
using Game;
using Tessivar.Engine;

namespace Tessivar.Tests.Model;

public sealed class NumFormatTests
{
    /// <summary>
    /// Decimals depend on the value before rounding: 99999 is 9.9999 units, below ten, so it gets
    /// two and reads 10.00, while 100001 gets one. Exact multiples get none, and negatives stay
    /// plain.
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
        // A fresh game shows Simplified Chinese.
        using var context = EngineContext.Enter();
        Assert.Equal(expected, GameUtils.GetNumFormat(num));
    }

    /// <summary>
    /// English drops a zero decimal, so 99999 is 100K where the wan form keeps 10.00.
    /// </summary>
    [Theory]
    [InlineData(9999, "9999", "9999")]
    [InlineData(10000, "1萬", "10K")]
    [InlineData(12345, "1.23萬", "12.3K")]
    [InlineData(99999, "10.00萬", "100K")]
    [InlineData(123456, "12.3萬", "123.5K")]
    [InlineData(999949, "100.0萬", "999.9K")]
    [InlineData(999950, "100.0萬", "1M")] // rounded up to a thousand K, written in M
    [InlineData(1234567, "123.5萬", "1.2M")]
    [InlineData(12_345_678, "1234.6萬", "12.3M")]
    [InlineData(999_950_000, "99995萬", "1B")]
    [InlineData(int.MaxValue, "214748.4萬", "2.1B")]
    [InlineData(-20000, "-20000", "-20000")]
    public void Traditional_keeps_the_wan_unit_in_its_own_form_and_English_counts_in_thousands_millions_and_billions(
        int num, string traditional, string english)
    {
        Assert.Equal((traditional, english),
            (GameUtils.GetNumFormat(num, GameLanguage.Traditional), GameUtils.GetNumFormat(num, GameLanguage.English)));
    }

    [Fact]
    public void The_format_does_not_follow_the_machines_culture()
    {
        using var context = EngineContext.Enter();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a format that followed the culture would give 1,23
            // here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(("1.23万", "12.3万", "-5"), (GameUtils.GetNumFormat(12345), GameUtils.GetNumFormat(123456), GameUtils.GetNumFormat(-5)));
            Assert.Equal(("12.3K", "1.2M"), (GameUtils.GetNumFormat(12345, GameLanguage.English), GameUtils.GetNumFormat(1234567, GameLanguage.English)));
        }
        finally
        {
            // Restored even when an assertion fails, so later code on this thread does not run
            // under German rules.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
