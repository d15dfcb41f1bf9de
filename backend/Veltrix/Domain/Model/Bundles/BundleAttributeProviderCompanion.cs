/*
 * Turns a bundle's untyped lookup into typed reads, either with a caller's default or as an
 * Option. Every read ends in TryGet, which checks the arguments and asks the bundle's GetOptional;
 * a value that is found is then converted by its own As method, so the stored kind decides which
 * reads succeed and what they give. The enumeration read builds on the string read and hands the
 * text to TryParseEnum, which prefers an exact name, then a caseless one, then a defined number.
 * No state is kept between calls.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Model.Bundles;

/// <summary>
/// Typed reads of any bundle. An absent attribute gives the default or the empty option; a present one that cannot
/// serve the requested type fails with its conversion error, never the default.
/// </summary>
public static class BundleAttributeProviderCompanion
{
    /// <summary>
    /// The conversion may lose information: a stored double of 2.9 reads as 2, because
    /// BundleDoubleValue truncates in AsInt.
    /// </summary>
    public static int GetInt(this IBundleAttributeProvider bundle, BundlePath path, int defaultValue) =>
        TryGet(bundle, path, out var value) ? value.AsInt() : defaultValue;

    /// <summary>
    /// Unlike the overload with a default, this tells an absent attribute from one that happens to
    /// hold the default number.
    /// </summary>
    public static Option<int> GetIntOptional(this IBundleAttributeProvider bundle, BundlePath path) =>
        TryGet(bundle, path, out var value) ? Option.Some(value.AsInt()) : Option<int>.None;

    public static long GetLong(this IBundleAttributeProvider bundle, BundlePath path, long defaultValue) =>
        TryGet(bundle, path, out var value) ? value.AsLong() : defaultValue;

    /// <summary>
    /// A stored date-time offset is readable here too and gives its UTC ticks.
    /// </summary>
    public static Option<long> GetLongOptional(this IBundleAttributeProvider bundle, BundlePath path) =>
        TryGet(bundle, path, out var value) ? Option.Some(value.AsLong()) : Option<long>.None;

    /// <summary>
    /// The annotation lets a caller with a non-null default use the result without a null check; a
    /// null default comes back as null when the attribute is absent.
    /// </summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? GetString(this IBundleAttributeProvider bundle, BundlePath path, string? defaultValue) =>
        TryGet(bundle, path, out var value) ? value.AsString() : defaultValue;

    public static Option<string> GetStringOptional(this IBundleAttributeProvider bundle, BundlePath path) =>
        TryGet(bundle, path, out var value) ? Option.Some(value.AsString()) : Option<string>.None;

    public static bool GetBool(this IBundleAttributeProvider bundle, BundlePath path, bool defaultValue) =>
        TryGet(bundle, path, out var value) ? value.AsBool() : defaultValue;

    public static Option<bool> GetBoolOptional(this IBundleAttributeProvider bundle, BundlePath path) =>
        TryGet(bundle, path, out var value) ? Option.Some(value.AsBool()) : Option<bool>.None;

    /// <summary>
    /// Integers widen without loss, so a stored int of 5 reads as 5.0.
    /// </summary>
    public static double GetDouble(this IBundleAttributeProvider bundle, BundlePath path, double defaultValue) =>
        TryGet(bundle, path, out var value) ? value.AsDouble() : defaultValue;

    public static Option<double> GetDoubleOptional(this IBundleAttributeProvider bundle, BundlePath path) =>
        TryGet(bundle, path, out var value) ? Option.Some(value.AsDouble()) : Option<double>.None;

    /// <summary>A copy of the attribute's array, or <paramref name="defaultValue"/> itself (not copied).</summary>
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static int[]? GetIntArray(this IBundleAttributeProvider bundle, BundlePath path, int[]? defaultValue) =>
        TryGet(bundle, path, out var value) ? value.AsIntArray() : defaultValue;

    /// <summary>
    /// A single stored int also serves this read: BundleIntValue gives 5 as the one-element array
    /// [5].
    /// </summary>
    public static Option<int[]> GetIntArrayOptional(this IBundleAttributeProvider bundle, BundlePath path) =>
        TryGet(bundle, path, out var value) ? Option.Some(value.AsIntArray()) : Option<int[]>.None;

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static long[]? GetLongArray(this IBundleAttributeProvider bundle, BundlePath path, long[]? defaultValue) =>
        TryGet(bundle, path, out var value) ? value.AsLongArray() : defaultValue;

    public static Option<long[]> GetLongArrayOptional(this IBundleAttributeProvider bundle, BundlePath path) =>
        TryGet(bundle, path, out var value) ? Option.Some(value.AsLongArray()) : Option<long[]>.None;

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string[]? GetStringArray(
        this IBundleAttributeProvider bundle,
        BundlePath path,
        string[]? defaultValue) =>
        TryGet(bundle, path, out var value) ? value.AsStringArray() : defaultValue;

    public static Option<string[]> GetStringArrayOptional(this IBundleAttributeProvider bundle, BundlePath path) =>
        TryGet(bundle, path, out var value) ? Option.Some(value.AsStringArray()) : Option<string[]>.None;

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static double[]? GetDoubleArray(
        this IBundleAttributeProvider bundle,
        BundlePath path,
        double[]? defaultValue) =>
        TryGet(bundle, path, out var value) ? value.AsDoubleArray() : defaultValue;

    /// <summary>
    /// Integer arrays are converted element by element, so a stored int or long array can be read
    /// as doubles.
    /// </summary>
    public static Option<double[]> GetDoubleArrayOptional(this IBundleAttributeProvider bundle, BundlePath path) =>
        TryGet(bundle, path, out var value) ? Option.Some(value.AsDoubleArray()) : Option<double[]>.None;

    public static Option<bool[]> GetBoolArrayOptional(this IBundleAttributeProvider bundle, BundlePath path) =>
        TryGet(bundle, path, out var value) ? Option.Some(value.AsBoolArray()) : Option<bool[]>.None;

    /// <summary>The attribute's instant as a UTC date-time.</summary>
    public static Option<DateTime> GetDateTimeOptional(this IBundleAttributeProvider bundle, BundlePath path) =>
        TryGet(bundle, path, out var value) ? Option.Some(value.AsDateTime().UtcDateTime) : Option<DateTime>.None;

    /// <summary>
    /// The member a text attribute names: a member's name, letter case ignored, or the decimal number of a defined
    /// member. Any other text fails with an argument error.
    /// </summary>
    public static Option<TEnum> GetEnumOptional<TEnum>(this IBundleAttributeProvider bundle, BundlePath path)
        where TEnum : struct, Enum =>
        bundle.GetStringOptional(path).Map(static text => TryParseEnum<TEnum>(text, out var member)
            ? member
            : throw new ArgumentException(string.Format(
                CultureInfo.InvariantCulture,
                "'{0}' names no member of {1}.",
                text,
                typeof(TEnum).Name)));

    /// <summary>Reads an enumeration text by the rule of <see cref="GetEnumOptional{TEnum}"/>.</summary>
    internal static bool TryParseEnum<TEnum>(string text, out TEnum member)
        where TEnum : struct, Enum
    {
        // Checked up front, since a null text would otherwise match no name and fail only later,
        // in IsDecimalNumber.
        ArgumentNullException.ThrowIfNull(text);
        // Remembers the first name that matches when case is ignored, to be used only if the whole
        // loop finds no exact match.
        string? caseless = null;
        foreach (var name in Enum.GetNames<TEnum>())
        {
            // An exact match ends the search at once. With members Ready and READY, the text
            // "READY" therefore gives READY even if Ready was met first.
            if (string.Equals(name, text, StringComparison.Ordinal))
                return Enum.TryParse(name, out member);
            // The null test keeps the first caseless match; without it a later name differing only
            // in case would replace it.
            if (caseless is null && string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
                caseless = name;
        }

        // The enumeration's own spelling is parsed rather than the caller's text, because this
        // TryParse overload is case-sensitive.
        if (caseless is not null)
            return Enum.TryParse(caseless, out member);
        // The digit test comes first because Enum.TryParse also takes forms such as "A, B", " 1"
        // or "+1". IsDefined then drops numbers without a member: for MemberSortField, "1" gives
        // ScoreUpdatedAt while "7" is refused, as is a number too large for the underlying type.
        if (IsDecimalNumber(text) && Enum.TryParse(text, out member) && Enum.IsDefined(member))
            return true;
        // Clears the undefined number that TryParse may have left in member before IsDefined
        // refused it.
        member = default;
        return false;
    }

    /// <summary>
    /// Accepts ASCII digits with at most one leading minus, whatever the current culture.
    /// </summary>
    private static bool IsDecimalNumber(string text)
    {
        // Only the sign is skipped, so "-5" leaves "5" to be checked.
        var digits = text.AsSpan(text.StartsWith('-') ? 1 : 0);
        // The emptiness test refuses "" and a lone "-", which contain no wrong character and would
        // otherwise pass.
        return !digits.IsEmpty && !digits.ContainsAnyExceptInRange('0', '9');
    }

    /// <summary>
    /// The shared entry of the typed reads; value is meaningful only when the result is true, so
    /// callers touch it in that branch alone.
    /// </summary>
    private static bool TryGet(IBundleAttributeProvider bundle, BundlePath path, out BundleValue value)
    {
        // These are extension methods, so a call on a null bundle gets this far and is reported
        // here by argument name.
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(path);
        return bundle.GetOptional(path).TryGetValue(out value);
    }
}
