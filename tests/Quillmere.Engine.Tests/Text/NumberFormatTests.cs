/*
 * Checks how NumberFormat writes whole numbers and fixed-decimal numbers, and how a culture name
 * chooses the style. Each value is formatted twice, because the two cultures swap their signs:
 * Invariant groups with a comma and uses a decimal point, Turkish does the reverse. Rounding, the
 * sign of zero, non-finite values and the limits of long and double are covered as edge cases. The
 * calls are static and independent of each other.
 */
namespace Quillmere.Engine.Tests;

public class NumberFormatTests
{
    /// <summary>
    /// 999 and 1000 stand on either side of the first separator. long.MinValue matters because its
    /// magnitude, 9,223,372,036,854,775,808, does not fit in a long, so simply negating the value
    /// would overflow.
    /// </summary>
    [Theory]
    [InlineData(0L, "0", "0")]
    [InlineData(7L, "7", "7")]
    [InlineData(999L, "999", "999")]
    [InlineData(-999L, "-999", "-999")]
    [InlineData(1000L, "1,000", "1.000")]
    [InlineData(100000L, "100,000", "100.000")]
    [InlineData(-1234567L, "-1,234,567", "-1.234.567")]
    [InlineData(long.MaxValue, "9,223,372,036,854,775,807", "9.223.372.036.854.775.807")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808", "-9.223.372.036.854.775.808")]
    public void Grouped_puts_separators_every_three_digits(long value, string invariant, string turkish)
    {
        Assert.Equal(invariant, NumberFormat.Grouped(value, NumberCulture.Invariant));
        Assert.Equal(turkish, NumberFormat.Grouped(value, NumberCulture.Turkish));
    }

    /// <summary>
    /// A midpoint needs a value that binary can hold exactly: 0.125 lies halfway between 0.12 and
    /// 0.13 and goes to 0.12, while 0.375 lies between 0.37 and 0.38 and goes to 0.38.
    /// </summary>
    [Theory]
    [InlineData(1234.5, 2, "1,234.50", "1.234,50")]
    [InlineData(1234.0, 0, "1,234", "1.234")]
    [InlineData(-1234567.891, 1, "-1,234,567.9", "-1.234.567,9")]
    [InlineData(0.0, 3, "0.000", "0,000")]
    // Exactly representable midpoints go to the even neighbour.
    [InlineData(0.125, 2, "0.12", "0,12")]
    [InlineData(0.375, 2, "0.38", "0,38")]
    [InlineData(0.5, 0, "0", "0")]
    [InlineData(1.5, 0, "2", "2")]
    [InlineData(2.5, 0, "2", "2")]
    [InlineData(-2.5, 0, "-2", "-2")]
    [InlineData(-3.5, 0, "-4", "-4")]
    // Rounding to zero must not leave a minus sign behind.
    [InlineData(-0.004, 2, "0.00", "0,00")]
    [InlineData(-0.0, 1, "0.0", "0,0")]
    [InlineData(1e21, 0, "1,000,000,000,000,000,000,000", "1.000.000.000.000.000.000.000")]
    [InlineData(double.NaN, 2, "NaN", "NaN")]
    [InlineData(double.NegativeInfinity, 2, "-∞", "-∞")]
    public void Fixed_rounds_half_to_even_and_groups(double value, int decimals, string invariant, string turkish)
    {
        Assert.Equal(invariant, NumberFormat.Fixed(value, decimals, NumberCulture.Invariant));
        Assert.Equal(turkish, NumberFormat.Fixed(value, decimals, NumberCulture.Turkish));
    }

    [Fact]
    public void Fixed_handles_the_largest_double_at_full_precision()
    {
        string text = NumberFormat.Fixed(double.MaxValue, NumberFormat.MaxDecimals, NumberCulture.Turkish);
        Assert.StartsWith("179.769.313.486.231.570.", text, StringComparison.Ordinal);
        // The largest double is a whole number, so its decimals are all zeros; a comma followed by
        // fifteen zeros at the end means exactly fifteen decimals were written.
        Assert.EndsWith("," + new string('0', 15), text, StringComparison.Ordinal);
    }

    /// <summary>
    /// These are the nearest values outside the accepted range, 0 to 15.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    public void Fixed_rejects_decimals_out_of_range(int decimals)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => NumberFormat.Fixed(1.0, decimals, NumberCulture.Invariant));
    }

    /// <summary>
    /// Case does not matter, and the language part must be exactly "tr", ended by the string's end,
    /// a hyphen or an underscore; "trx" therefore stays Invariant. Null and empty names give
    /// Invariant and do not throw.
    /// </summary>
    [Theory]
    [InlineData("tr", NumberCulture.Turkish)]
    [InlineData("TR", NumberCulture.Turkish)]
    [InlineData("tr-TR", NumberCulture.Turkish)]
    [InlineData("tr_TR", NumberCulture.Turkish)]
    [InlineData("tr-CY", NumberCulture.Turkish)]
    [InlineData("trx", NumberCulture.Invariant)]
    [InlineData("en-US", NumberCulture.Invariant)]
    [InlineData("de-DE", NumberCulture.Invariant)]
    [InlineData("", NumberCulture.Invariant)]
    [InlineData(null, NumberCulture.Invariant)]
    public void FromName_picks_turkish_only_for_turkish_culture_names(string? name, NumberCulture expected)
    {
        Assert.Equal(expected, NumberFormat.FromName(name));
    }
}
