using System.Globalization;

namespace Quillmere.Engine;

/// <summary>How numbers are grouped and which mark separates decimals.</summary>
public enum NumberCulture
{
    /// <summary>1,234,567.89</summary>
    Invariant,
    /// <summary>1.234.567,89</summary>
    Turkish,
}

/// <summary>
/// Number text built by hand: the process runs with invariant globalization, so the runtime
/// cannot group digits the Turkish way, and the machine's own culture must never leak into UI text.
/// </summary>
public static class NumberFormat
{
    // Math.Round accepts at most 15 fractional digits.
    public const int MaxDecimals = 15;

    /// <summary>Whole number with thousands groups, e.g. "-1.234.567" in Turkish.</summary>
    public static string Grouped(long value, NumberCulture culture)
    {
        // Magnitude as ulong so long.MinValue has no positive counterpart problem.
        ulong magnitude = value < 0 ? (ulong)(-(value + 1)) + 1UL : (ulong)value;
        Span<char> digits = stackalloc char[20];
        magnitude.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        return Compose(value < 0, digits[..length], ReadOnlySpan<char>.Empty, culture);
    }

    /// <summary>
    /// Grouped number with exactly <paramref name="decimals"/> fractional digits, rounded half to even.
    /// NaN and infinities come back as "NaN", "∞" and "-∞".
    /// </summary>
    public static string Fixed(double value, int decimals, NumberCulture culture)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(decimals);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(decimals, MaxDecimals);
        if (double.IsNaN(value)) return "NaN";
        if (double.IsPositiveInfinity(value)) return "∞";
        if (double.IsNegativeInfinity(value)) return "-∞";

        double rounded = Math.Round(value, decimals, MidpointRounding.ToEven);
        // Rounding can leave -0; a minus sign on zero only confuses players.
        if (rounded == 0d) rounded = 0d;
        bool negative = rounded < 0d;

        // "F" prints the exact shortest round-trip digits, never exponent notation.
        Span<char> buffer = stackalloc char[400];
        Span<char> format = stackalloc char[3];
        format[0] = 'F';
        decimals.TryFormat(format[1..], out int formatDigits, default, CultureInfo.InvariantCulture);
        Math.Abs(rounded).TryFormat(buffer, out int written, format[..(1 + formatDigits)], CultureInfo.InvariantCulture);
        ReadOnlySpan<char> text = buffer[..written];

        int point = text.IndexOf('.');
        ReadOnlySpan<char> integral = point < 0 ? text : text[..point];
        ReadOnlySpan<char> fraction = point < 0 ? ReadOnlySpan<char>.Empty : text[(point + 1)..];
        return Compose(negative, integral, fraction, culture);
    }

    /// <summary>"tr", "tr-TR" and other Turkish culture names pick Turkish; anything else, null included, is invariant.</summary>
    public static NumberCulture FromName(string? cultureName)
    {
        if (string.IsNullOrEmpty(cultureName)) return NumberCulture.Invariant;
        if (!cultureName.StartsWith("tr", StringComparison.OrdinalIgnoreCase)) return NumberCulture.Invariant;
        if (cultureName.Length == 2) return NumberCulture.Turkish;
        char next = cultureName[2];
        return next is '-' or '_' ? NumberCulture.Turkish : NumberCulture.Invariant;
    }

    public static char GroupSeparator(NumberCulture culture) => culture == NumberCulture.Turkish ? '.' : ',';

    public static char DecimalSeparator(NumberCulture culture) => culture == NumberCulture.Turkish ? ',' : '.';

    private static string Compose(bool negative, ReadOnlySpan<char> integral, ReadOnlySpan<char> fraction, NumberCulture culture)
    {
        char group = GroupSeparator(culture);
        int groups = (integral.Length - 1) / 3;
        int length = (negative ? 1 : 0) + integral.Length + groups + (fraction.IsEmpty ? 0 : 1 + fraction.Length);
        Span<char> result = length <= 512 ? stackalloc char[length] : new char[length];

        int pos = 0;
        if (negative) result[pos++] = '-';
        int lead = integral.Length - groups * 3;
        for (int i = 0; i < integral.Length; i++)
        {
            if (i >= lead && (i - lead) % 3 == 0 && i > 0) result[pos++] = group;
            result[pos++] = integral[i];
        }
        if (!fraction.IsEmpty)
        {
            result[pos++] = DecimalSeparator(culture);
            fraction.CopyTo(result[pos..]);
        }
        return new string(result);
    }
}
