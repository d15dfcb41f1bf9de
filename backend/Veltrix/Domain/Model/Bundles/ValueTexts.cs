using System.Globalization;
using System.Text;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>Text forms, equality and hashes shared by the scalar kinds and the elements of the array kinds.</summary>
internal static class ValueTexts
{
    private const double DoubleTolerance = 1e-7;

    public static string FormatInt(long value) => value.ToString(CultureInfo.InvariantCulture);

    // Custom formats round the exact binary value half away from zero; a value that rounds to zero prints unsigned.
    public static string FormatDouble(double value)
    {
        var text = value.ToString("0.0000", CultureInfo.InvariantCulture);
        return text == "-0.0000" ? "0.0000" : text;
    }

    public static string FormatBool(bool value) => value ? "True" : "False";

    // [-][d.]hh:mm:ss[.fffffff]
    public static string FormatTimeSpan(TimeSpan value) => value.ToString("c", CultureInfo.InvariantCulture);

    /// <summary>Doubles are equal within the tolerance; identical numbers (infinities too) are always equal.</summary>
    public static bool NearlyEqual(double x, double y) => x == y || Math.Abs(x - y) < DoubleTolerance;

    public static string FormatArray<T>(T[] values, Func<T, string> format)
    {
        if (values.Length == 0)
            return "[]";
        var text = new StringBuilder("[");
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0)
                text.Append(',');
            text.Append(format(values[i]));
        }

        return text.Append(']').ToString();
    }

    public static bool SequenceEqual<T>(T[] x, T[] y)
        where T : IEquatable<T> =>
        x.AsSpan().SequenceEqual(y);

    /// <summary>From the elements in order; texts hash ordinally.</summary>
    public static int Hash<T>(T[] values)
        where T : notnull
    {
        var hash = values.Length;
        foreach (var value in values)
            hash = unchecked((hash * 397) ^ value.GetHashCode());
        return hash;
    }
}
