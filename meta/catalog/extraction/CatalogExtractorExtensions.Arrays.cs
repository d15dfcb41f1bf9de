using System.Globalization;
using Veltrix.Domain.Model.Bundles;

namespace QorPlay.Catalog.Extraction;

public static partial class CatalogExtractorExtensions
{
    // Sign, "." separator, exponent and surrounding blanks; no group separators, whatever the machine's culture.
    private const NumberStyles FloatStyle = NumberStyles.Float;
    private const NumberStyles IntegerStyle = NumberStyles.Integer;

    /// <summary>
    /// A text array as it stands, or a text split at "," with empty pieces dropped and each piece trimmed (so a piece
    /// of blanks stays as an empty element); empty when absent. False only after a value of another kind.
    /// </summary>
    public static bool TryExtractStringArray(this CatalogExtractor cursor, BundlePath path, out string[] target)
    {
        target = [];
        if (!cursor.Bundle.GetOptional(path).TryGetValue(out var value))
            return true;
        switch (value)
        {
            case BundleStringArrayValue:
                target = value.AsStringArray();
                return true;
            case BundleStringValue:
                var pieces = value.AsString().Split(',', StringSplitOptions.RemoveEmptyEntries);
                for (var i = 0; i < pieces.Length; i++)
                    pieces[i] = Trim(pieces[i]);
                target = pieces;
                return true;
            default:
                cursor.RegisterError(path, ExpectedTypeMessage(typeof(string[]).FullName!, value));
                return false;
        }
    }

    public static void Extract(this CatalogExtractor cursor, BundlePath path, out string[] target) =>
        cursor.TryExtractStringArray(path, out target);

    /// <summary>
    /// A double array, one double, a text array or a comma-separated text (empty pieces kept, each parsed); a piece
    /// that is not a finite number is registered and read as 0.
    /// </summary>
    public static void Extract(this CatalogExtractor cursor, BundlePath path, out float[] target)
    {
        target = [];
        if (!cursor.Bundle.GetOptional(path).TryGetValue(out var value))
            return;
        switch (value)
        {
            case BundleDoubleArrayValue:
                target = Array.ConvertAll(value.AsDoubleArray(), static number => (float)number);
                break;
            case BundleDoubleValue:
                target = [(float)value.AsDouble()];
                break;
            case BundleStringArrayValue:
                target = ParseFloats(cursor, path, value.AsStringArray());
                break;
            case BundleStringValue:
                target = ParseFloats(cursor, path, value.AsString().Split(','));
                break;
            default:
                cursor.RegisterError(path, "Can't convert property value from " + FoundTypeName(value) + " to float[].");
                break;
        }
    }

    /// <summary>
    /// An int array, a long array (each element range-checked and narrowed) or a comma-separated text (empty pieces
    /// kept, each parsed); the default array, or an empty one, when absent.
    /// </summary>
    public static void Extract(this CatalogExtractor cursor, BundlePath path, out int[] target, int[]? defaultValue = null)
    {
        if (!cursor.Bundle.GetOptional(path).TryGetValue(out var value))
        {
            target = defaultValue ?? [];
            return;
        }

        switch (value)
        {
            case BundleIntArrayValue:
                target = value.AsIntArray();
                break;
            case BundleLongArrayValue:
                var longs = value.AsLongArray();
                target = new int[longs.Length];
                for (var i = 0; i < longs.Length; i++)
                {
                    cursor.ValidateRange(path, longs[i], int.MinValue, int.MaxValue);
                    target[i] = unchecked((int)longs[i]);
                }

                break;
            case BundleStringValue:
                var pieces = value.AsString().Split(',');
                target = new int[pieces.Length];
                for (var i = 0; i < pieces.Length; i++)
                {
                    if (!int.TryParse(pieces[i], IntegerStyle, CultureInfo.InvariantCulture, out target[i]))
                        cursor.RegisterError(path, "Unable to parse int value '" + pieces[i] + "'.");
                }

                break;
            default:
                cursor.RegisterError(path, "Can't convert property value from " + FoundTypeName(value) + " to int[].");
                target = [];
                break;
        }
    }

    private static float[] ParseFloats(CatalogExtractor cursor, BundlePath path, string[] pieces)
    {
        var numbers = new float[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (float.TryParse(pieces[i], FloatStyle, CultureInfo.InvariantCulture, out var number) && float.IsFinite(number))
                numbers[i] = number;
            else
                cursor.RegisterError(path, "Unable to parse float value '" + pieces[i] + "'.");
        }

        return numbers;
    }
}
