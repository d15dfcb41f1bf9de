using Veltrix.Domain;
using Veltrix.Domain.Model.Bundles;

namespace QorPlay.Catalog.Extraction;

public static partial class CatalogExtractorExtensions
{
    private const string TimeSpanName = "TimeSpan";

    // "yyyy-MM-dd H:mm:ss": 11 characters of date and blank, one or two of hour, 6 of minutes and seconds.
    private const int DatePartLength = 11;
    private const int ShortestTimeLength = DatePartLength + 7;

    /// <summary>A time point read from a text; an absent or non-text attribute is registered as unparsable.</summary>
    public static void Extract(this CatalogExtractor cursor, BundlePath path, out DateTime target)
    {
        var text = cursor.GetProperty<BundleStringValue>(path, required: false)?.AsString();
        cursor.TryExtractTime(path, text, out target);
    }

    /// <summary>Each element of a text array parsed as a time point; a bad element is registered and left at the minimum.</summary>
    public static void Extract(this CatalogExtractor cursor, BundlePath path, out DateTime[] target)
    {
        cursor.TryExtractStringArray(path, out var texts);
        target = new DateTime[texts.Length];
        for (var i = 0; i < texts.Length; i++)
            cursor.TryExtractTime(path, texts[i], out target[i]);
    }

    /// <summary>
    /// Exactly "yyyy-MM-dd H:mm:ss" (hour in one or two digits), taken as UTC. Anything else, no text included, is
    /// registered and gives the minimum time point.
    /// </summary>
    public static bool TryExtractTime(this CatalogExtractor cursor, BundlePath path, string? text, out DateTime target)
    {
        if (text is not null && TryParseTime(text, out target))
            return true;
        target = DateTime.MinValue;
        cursor.RegisterError(path, "Unable to parse DateTime '" + text + "'.");
        return false;
    }

    public static void Extract(this CatalogExtractor cursor, BundlePath path, out TimeSpan target)
    {
        if (cursor.Bundle.GetOptional(path).TryGetValue(out var value))
        {
            target = cursor.GetTimeSpan(path, value);
        }
        else
        {
            cursor.RegisterError(path, MissingMessage);
            target = TimeSpan.Zero;
        }
    }

    public static void Extract(this CatalogExtractor cursor, BundlePath path, out TimeSpan target, TimeSpan defaultValue) =>
        target = cursor.Bundle.GetOptional(path).TryGetValue(out var value) ? cursor.GetTimeSpan(path, value) : defaultValue;

    /// <summary>
    /// A time span; a duration text such as "1h 30m", negated by a leading "-"; a double as seconds rounded to whole
    /// milliseconds; an int as whole seconds. Anything else is registered and gives zero.
    /// </summary>
    public static TimeSpan GetTimeSpan(this CatalogExtractor cursor, BundlePath path, BundleValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        switch (value)
        {
            case BundleTimeSpanValue:
                return value.AsTimeSpan();
            case BundleStringValue:
                var text = value.AsString();
                var negative = text.StartsWith('-');
                if (BundleValueConversions.TryConvertStringToTimeSpan(negative ? text[1..] : text, out var span))
                    return negative ? span.Negate() : span;
                break;
            case BundleDoubleValue:
                var milliseconds = Math.Round(value.AsDouble() * 1000, MidpointRounding.AwayFromZero);
                // Not a number, or beyond the span range: there is no duration to give.
                if (double.IsFinite(milliseconds)
                    && Math.Abs(milliseconds) <= TimeSpan.MaxValue.Ticks / TimeSpan.TicksPerMillisecond)
                    return TimeSpan.FromTicks((long)milliseconds * TimeSpan.TicksPerMillisecond);
                break;
            case BundleIntValue:
                return TimeSpan.FromSeconds(value.AsInt());
            default:
                cursor.RegisterError(
                    path, "Attribute '" + path.Value + "' must be " + TimeSpanName + ", " + "but " + FoundTypeName(value) + " was found.");
                return TimeSpan.Zero;
        }

        cursor.RegisterError(path, "Can't convert value of " + path.Value + " " + "from '" + FoundTypeName(value) + "' to 'TimeSpan'.");
        return TimeSpan.Zero;
    }

    public static void Extract(this CatalogExtractor cursor, BundlePath path, out DateTimeOffset target) =>
        target = cursor.GetProperty<BundleDateTimeOffsetValue>(path, required: true)?.AsDateTime() ?? default;

    public static void Extract(this CatalogExtractor cursor, BundlePath path, out DateTimeOffset target, DateTimeOffset defaultValue) =>
        target = cursor.GetProperty<BundleDateTimeOffsetValue>(path, required: false)?.AsDateTime() ?? defaultValue;

    private static bool TryParseTime(string text, out DateTime time)
    {
        time = default;
        if (text.Length is < ShortestTimeLength or > ShortestTimeLength + 1)
            return false;
        var hourDigits = text.Length - ShortestTimeLength + 1;
        var at = DatePartLength + hourDigits;
        if (!Digits(text, 0, 4, out var year) || text[4] != '-'
            || !Digits(text, 5, 2, out var month) || text[7] != '-'
            || !Digits(text, 8, 2, out var day) || text[10] != ' '
            || !Digits(text, DatePartLength, hourDigits, out var hour) || text[at] != ':'
            || !Digits(text, at + 1, 2, out var minute) || text[at + 3] != ':'
            || !Digits(text, at + 4, 2, out var second))
            return false;
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour > 23 || minute > 59 || second > 59)
            return false;
        time = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc);
        return true;
    }

    private static bool Digits(string text, int start, int count, out int number)
    {
        number = 0;
        for (var i = start; i < start + count; i++)
        {
            if (!char.IsAsciiDigit(text[i]))
                return false;
            number = (number * 10) + (text[i] - '0');
        }

        return true;
    }
}
