using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;

namespace Veltrix.Domain;

/// <summary>
/// Reads of one catalog attribute as a given type, answering with the value or one validation error, so a reader
/// gathers every error of a definition. Missing and wrong-typed attributes fail under the key "attr/" and the path,
/// with the caller's message where one is given.
/// </summary>
public static class Validate
{
    public static Validated<string> ShouldHasStringAttr(
        IReadonlyBundle bundle,
        BundlePath path,
        IErrorLocation location,
        string? message = null)
    {
        if (!Read(bundle, path, out var value))
        {
            return Fail<string>(
                AttributeKey(path),
                message ?? string.Format(CultureInfo.InvariantCulture, "{0} should has attribute '{1}'.", location, path),
                location);
        }

        return value is BundleStringValue ? value.AsString() : WrongType<string>(path, typeof(string), value, location, message);
    }

    public static Validated<Option<string>> ShouldHasOptStringAttr(
        IReadonlyBundle bundle,
        BundlePath path,
        IErrorLocation location,
        string? message = null)
    {
        if (!Read(bundle, path, out var value))
            return Option<string>.None;
        return value is BundleStringValue
            ? Option.Some(value.AsString())
            : WrongType<Option<string>>(path, typeof(string), value, location, message);
    }

    public static Validated<int> ShouldHasIntAttr(
        IReadonlyBundle bundle,
        BundlePath path,
        int defaultValue,
        IErrorLocation location,
        string? message = null)
    {
        if (!Read(bundle, path, out var value))
            return defaultValue;
        return AttributeReads.TryAsInt(value, out var number) ? number : WrongType<int>(path, typeof(int), value, location, message);
    }

    public static Validated<Option<int>> ShouldHasOptIntAttr(
        IReadonlyBundle bundle,
        BundlePath path,
        IErrorLocation location,
        string? message = null)
    {
        if (!Read(bundle, path, out var value))
            return Option<int>.None;
        return AttributeReads.TryAsInt(value, out var number)
            ? Option.Some(number)
            : WrongType<Option<int>>(path, typeof(int), value, location, message);
    }

    /// <summary>A time-span value, or a duration text such as "1h30m".</summary>
    public static Validated<Option<TimeSpan>> ShouldHasOptTimeSpanAttr(
        IReadonlyBundle bundle,
        BundlePath path,
        IErrorLocation location,
        string? message = null)
    {
        if (!Read(bundle, path, out var value))
            return Option<TimeSpan>.None;
        if (value is BundleTimeSpanValue)
            return Option.Some(value.AsTimeSpan());
        if (value is BundleStringValue && BundleValueConversions.TryConvertStringToTimeSpan(value.AsString(), out var span))
            return Option.Some(span);
        return WrongType<Option<TimeSpan>>(path, typeof(TimeSpan), value, location, message);
    }

    /// <summary>
    /// A text naming a member, letter case ignored, or a defined member's number. A text naming none fails under the
    /// plain path with the conversion message, whatever message the caller gave.
    /// </summary>
    public static Validated<Option<TEnum>> ShouldHasOptEnumAttr<TEnum>(
        IReadonlyBundle bundle,
        BundlePath path,
        IErrorLocation location,
        string? message = null)
        where TEnum : struct, Enum
    {
        if (!Read(bundle, path, out var value))
            return Option<TEnum>.None;
        if (value is not BundleStringValue)
            return WrongType<Option<TEnum>>(path, typeof(string), value, location, message);
        var text = value.AsString();
        return BundleAttributeProviderCompanion.TryParseEnum<TEnum>(text, out var member)
            ? Option.Some(member)
            : Fail<Option<TEnum>>(path.Value, "Can't convert '" + text + "' to enum '" + typeof(TEnum).FullName + "'", location);
    }

    /// <summary>
    /// A boolean, or a text that is, in lower case, one of yes, true, y, t, no, false, n, f. Another text fails under
    /// the plain path.
    /// </summary>
    public static Validated<bool> ShouldHasBoolAttr(
        IBundleAttributeProvider provider,
        BundlePath path,
        IErrorLocation location,
        bool defaultValue)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentNullException.ThrowIfNull(path);
        if (!provider.GetOptional(path).TryGetValue(out var value))
            return defaultValue;
        if (value is BundleBoolValue)
            return value.AsBool();
        if (value is not BundleStringValue)
            return WrongType<bool>(path, typeof(bool), value, location, message: null);
        if (AttributeReads.TryParseBoolWord(value.AsString().ToLower(CultureInfo.InvariantCulture), out var flag))
            return flag;
        return Fail<bool>(
            path.Value,
            string.Format(
                CultureInfo.InvariantCulture,
                "Property '{0}' can assign only one of: 'y', 'yes', 'true', 'n', 'no', 'false'.",
                path),
            location);
    }

    /// <summary>The same read of the blueprint's own attributes; errors point to the blueprint.</summary>
    public static Validated<bool> ShouldHasBoolAttr(ItemBlueprint blueprint, BundlePath path, bool defaultValue)
    {
        ArgumentNullException.ThrowIfNull(blueprint);
        return ShouldHasBoolAttr(blueprint.Attributes, path, blueprint, defaultValue);
    }

    private static bool Read(IReadonlyBundle bundle, BundlePath path, out BundleValue value)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(path);
        return bundle.GetOptional(path).TryGetValue(out value);
    }

    private static string AttributeKey(BundlePath path) => "attr/" + path.Value;

    private static Validated<T> WrongType<T>(BundlePath path, Type expected, BundleValue stored, IErrorLocation location, string? message) =>
        Fail<T>(
            AttributeKey(path),
            message ?? string.Format(
                CultureInfo.InvariantCulture,
                "Attribute '{0}' must be {1}, but {2} was found.",
                path,
                expected.Name,
                AttributeReads.KindName(stored)),
            location);

    private static Validated<T> Fail<T>(string key, string message, IErrorLocation location) =>
        Validated<T>.Fail(key, message, location);
}
