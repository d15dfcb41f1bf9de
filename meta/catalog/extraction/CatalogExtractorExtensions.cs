using System.Globalization;
using Veltrix.Common.Validation;
using Veltrix.Domain;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.StackableItems;

namespace QorPlay.Catalog.Extraction;

/// <summary>
/// The typed attribute readers. A reader never throws for bad data: it registers an error (the path as property,
/// the cursor's location) and leaves a defined value, so extraction goes on and reports every problem at once.
/// Catalog numbers are read in the invariant culture, so one catalog means the same on every machine.
/// </summary>
public static partial class CatalogExtractorExtensions
{
    public const string MissingMessage = "Property is missing.";

    /// <summary>Applied to every piece of a comma-separated text read as a text array.</summary>
    public static readonly Func<string, string> Trim = static text => text.Trim();

    /// <summary>A value of each kind the readers want; only its type is used, to name the expected type.</summary>
    public static readonly IReadOnlyDictionary<Type, BundleValue> Defaults = new Dictionary<Type, BundleValue>
    {
        [typeof(BundleBoolValue)] = false,
        [typeof(BundleIntValue)] = 0,
        [typeof(BundleDoubleValue)] = 0.0,
        [typeof(BundleStringValue)] = string.Empty,
        [typeof(BundleTimeSpanValue)] = TimeSpan.Zero,
        [typeof(BundleStringArrayValue)] = Array.Empty<string>(),
    };

    /// <summary>
    /// The value at the path when it is of kind <typeparamref name="TKind"/>; otherwise null, after "Property is
    /// missing." for an absent required one or the expected-type error for a value of another kind.
    /// </summary>
    public static TKind? GetProperty<TKind>(this CatalogExtractor cursor, BundlePath path, bool required)
        where TKind : BundleValue
    {
        if (!cursor.Bundle.GetOptional(path).TryGetValue(out var value))
        {
            if (required)
                cursor.RegisterError(path, MissingMessage);
            return null;
        }

        if (value is TKind kind)
            return kind;
        cursor.RegisterError(path, ExpectedTypeMessage(ExpectedTypeName(typeof(TKind)), value));
        return null;
    }

    public static void ValidateRange(this CatalogExtractor cursor, BundlePath path, long value, long min, long max)
    {
        if (value < min || value > max)
        {
            cursor.RegisterError(path, string.Format(
                CultureInfo.InvariantCulture, "Property value is out of range [{0}, {1}]. Actual {2}.", min, max, value));
        }
    }

    /// <summary>The errors of a validation result taken over from another library, in order.</summary>
    public static void RegisterErrors(this CatalogExtractor cursor, IEnumerable<ValidationError> errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        foreach (var error in errors)
            cursor.RegisterError(error);
    }

    /// <summary>A bool value, or a text "Y", "T", "true", "N", "F" or "false" in any case; false when absent or bad.</summary>
    public static bool TryExtractBool(this CatalogExtractor cursor, BundlePath path, out bool target)
    {
        target = false;
        if (!cursor.Bundle.GetOptional(path).TryGetValue(out var value))
            return false;
        switch (value)
        {
            case BundleBoolValue:
                target = value.AsBool();
                return true;
            case BundleStringValue:
                var text = value.AsString();
                if (BundleValueConversions.TryConvertStringToBool(text, out target))
                    return true;
                cursor.RegisterError(path, "Unable to convert property value from '" + text + "' to boolean.");
                return false;
            default:
                cursor.RegisterError(path, "Can't convert property value from " + FoundTypeName(value) + " to boolean.");
                return false;
        }
    }

    /// <summary>An int or double value as a double; false and 0 when absent or of another kind.</summary>
    public static bool TryExtractNumber(this CatalogExtractor cursor, BundlePath path, out double target)
    {
        target = 0;
        if (!cursor.Bundle.GetOptional(path).TryGetValue(out var value))
            return false;
        if (value is BundleIntValue or BundleDoubleValue)
        {
            target = value.AsDouble();
            return true;
        }

        cursor.RegisterError(path, "Can't convert property value from " + FoundTypeName(value) + " to number.");
        return false;
    }

    /// <summary>Required: after a bad value, also "Property is missing.".</summary>
    public static void Extract(this CatalogExtractor cursor, BundlePath path, out bool target)
    {
        if (!cursor.TryExtractBool(path, out target))
            cursor.RegisterError(path, MissingMessage);
    }

    public static void Extract(this CatalogExtractor cursor, BundlePath path, out bool target, bool defaultValue)
    {
        if (!cursor.TryExtractBool(path, out target))
            target = defaultValue;
    }

    public static void Extract(this CatalogExtractor cursor, BundlePath path, out int target)
    {
        target = 0;
        if (cursor.GetProperty<BundleIntValue>(path, required: true) is { } value)
        {
            target = value.AsInt();
            cursor.ValidateRange(path, target, int.MinValue, int.MaxValue);
        }
    }

    public static void Extract(this CatalogExtractor cursor, BundlePath path, out int target, int defaultValue)
    {
        target = cursor.GetProperty<BundleIntValue>(path, required: false) is { } value ? value.AsInt() : defaultValue;
        cursor.ValidateRange(path, target, int.MinValue, int.MaxValue);
    }

    /// <summary>0 to 255; a number out of range is registered and written cut to eight bits.</summary>
    public static void Extract(this CatalogExtractor cursor, BundlePath path, out byte target)
    {
        target = 0;
        if (cursor.GetProperty<BundleIntValue>(path, required: true) is { } value)
            target = ToByte(cursor, path, value.AsInt());
    }

    public static void Extract(this CatalogExtractor cursor, BundlePath path, out byte target, byte defaultValue) =>
        target = cursor.GetProperty<BundleIntValue>(path, required: false) is { } value
            ? ToByte(cursor, path, value.AsInt())
            : defaultValue;

    /// <summary>Required: after a value of another kind, also "Property is missing.".</summary>
    public static void Extract(this CatalogExtractor cursor, BundlePath path, out float target)
    {
        target = 0;
        if (cursor.TryExtractNumber(path, out var number))
            target = (float)number;
        else
            cursor.RegisterError(path, MissingMessage);
    }

    public static void Extract(this CatalogExtractor cursor, BundlePath path, out float target, float defaultValue) =>
        target = cursor.TryExtractNumber(path, out var number) ? (float)number : defaultValue;

    public static void Extract(this CatalogExtractor cursor, BundlePath path, out double target, double defaultValue) =>
        target = cursor.TryExtractNumber(path, out var number) ? number : defaultValue;

    /// <summary>
    /// Required: the stackable item id of a text; null after an error. A blank text names no item (an id cannot be
    /// blank), so it is registered as missing rather than stopping the extraction.
    /// </summary>
    public static void Extract(this CatalogExtractor cursor, BundlePath path, out StackableItemId? target)
    {
        target = null;
        if (cursor.GetProperty<BundleStringValue>(path, required: true) is not { } value)
            return;
        var text = value.AsString();
        if (string.IsNullOrWhiteSpace(text))
            cursor.RegisterError(path, MissingMessage);
        else
            target = StackableItemId.ValueOf(text);
    }

    /// <summary>Optional: null when absent or of another kind.</summary>
    public static void Extract(this CatalogExtractor cursor, BundlePath path, out string? target) =>
        target = cursor.GetProperty<BundleStringValue>(path, required: false)?.AsString();

    public static void Extract(this CatalogExtractor cursor, BundlePath path, out string? target, string? defaultValue) =>
        target = cursor.GetProperty<BundleStringValue>(path, required: false)?.AsString() ?? defaultValue;

    internal static string FoundTypeName(BundleValue value) => value.UnderlyingType.Name;

    internal static string ExpectedTypeMessage(string expected, BundleValue found) =>
        "Expected property type is " + expected + ". " + "Actual " + FoundTypeName(found) + ".";

    // The kinds without an entry in Defaults (the date-time offset) name their own value type.
    private static string ExpectedTypeName(Type kind)
    {
        if (Defaults.TryGetValue(kind, out var sample))
            return sample.UnderlyingType.FullName!;
        return kind == typeof(BundleDateTimeOffsetValue) ? typeof(DateTimeOffset).FullName! : kind.Name;
    }

    private static byte ToByte(CatalogExtractor cursor, BundlePath path, int value)
    {
        cursor.ValidateRange(path, value, byte.MinValue, byte.MaxValue);
        return unchecked((byte)value);
    }
}
