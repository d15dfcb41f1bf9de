using System.Globalization;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain;

/// <summary>
/// Lenient reads of catalog attributes: a time span from a time-span value or a duration text such as "1d 12h", and a
/// boolean from a few words.
/// </summary>
public static class BundleValueConversions
{
    private const int LongestUnit = 2;

    // Units by their lower-case text, in ticks per unit.
    private static readonly Dictionary<string, long> TimeUnits = new(StringComparer.Ordinal)
    {
        ["d"] = TimeSpan.TicksPerDay,
        ["h"] = TimeSpan.TicksPerHour,
        ["m"] = TimeSpan.TicksPerMinute,
        ["s"] = TimeSpan.TicksPerSecond,
        ["ms"] = TimeSpan.TicksPerMillisecond,
    };

    private static readonly Dictionary<string, long>.AlternateLookup<ReadOnlySpan<char>> UnitsBySpan =
        TimeUnits.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The attribute read by <see cref="AsTimeSpanWithConversion"/>, or the default when it is absent.</summary>
    public static TimeSpan GetTimeSpanWithConversion(this IBundleAttributeProvider bundle, BundlePath path, TimeSpan defaultValue)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        return bundle.GetOptional(path).TryGetValue(out var value) ? AsTimeSpanWithConversion(value) : defaultValue;
    }

    /// <summary>
    /// A time-span value's span, or the span a duration text stands for; any other value, integers included, fails
    /// with "Can't convert 'X' to 'TimeSpan'.".
    /// </summary>
    public static TimeSpan AsTimeSpanWithConversion(this BundleValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value is BundleTimeSpanValue)
            return value.AsTimeSpan();
        if (value is BundleStringValue && TryConvertStringToTimeSpan(value.AsString(), out var span))
            return span;
        throw value.CannotConvert(typeof(TimeSpan));
    }

    /// <summary>
    /// Reads a duration: components of digits 0 to 9 followed at once by a unit (d, h, m, s, ms, any case), apart or
    /// separated by white space. Anything else, or a total beyond the time-span range, gives false and a zero span.
    /// </summary>
    public static bool TryConvertStringToTimeSpan(string text, out TimeSpan span)
    {
        ArgumentNullException.ThrowIfNull(text);
        span = TimeSpan.Zero;
        var total = 0L;
        var components = 0;
        var position = 0;
        while (true)
        {
            while (position < text.Length && char.IsWhiteSpace(text[position]))
                position++;
            if (position == text.Length)
                break;

            var digitsStart = position;
            while (position < text.Length && char.IsAsciiDigit(text[position]))
                position++;
            if (position == digitsStart || position == text.Length || !char.IsLetter(text[position]))
                return false;
            var digits = text.AsSpan(digitsStart, position - digitsStart);
            if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                return false;

            var unitStart = position;
            while (position < text.Length && char.IsLetter(text[position]))
                position++;
            var unit = text.AsSpan(unitStart, position - unitStart);
            // A unit ends at a digit (the next component), at white space (consumed) or at the end.
            if (position < text.Length && !char.IsAsciiDigit(text[position]))
            {
                if (!char.IsWhiteSpace(text[position]))
                    return false;
                position++;
            }

            if (!TryTicksPerUnit(unit, out var ticksPerUnit)
                || number > long.MaxValue / ticksPerUnit
                || total > long.MaxValue - (number * ticksPerUnit))
                return false;
            total += number * ticksPerUnit;
            components++;
        }

        if (components == 0)
            return false;
        span = TimeSpan.FromTicks(total);
        return true;
    }

    /// <summary>"Y", "T" and "true" are true; "N", "F" and "false" are false; letter case is ignored.</summary>
    public static bool TryConvertStringToBool(string text, out bool flag)
    {
        ArgumentNullException.ThrowIfNull(text);
        flag = false;
        if (IsWord(text, "y") || IsWord(text, "t") || IsWord(text, "true"))
        {
            flag = true;
            return true;
        }

        return IsWord(text, "n") || IsWord(text, "f") || IsWord(text, "false");
    }

    private static bool IsWord(string text, string word) => string.Equals(text, word, StringComparison.OrdinalIgnoreCase);

    private static bool TryTicksPerUnit(ReadOnlySpan<char> unit, out long ticksPerUnit)
    {
        ticksPerUnit = 0;
        if (unit.Length > LongestUnit)
            return false;
        Span<char> lower = stackalloc char[LongestUnit];
        var length = unit.ToLowerInvariant(lower);
        return UnitsBySpan.TryGetValue(lower[..length], out ticksPerUnit);
    }
}
