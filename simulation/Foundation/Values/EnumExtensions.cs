/*
 * Forwards enum-to-text calls to EnumTraits, with the enum type inferred from the receiver.
 * EqualsString tests against the text AsString returns, not the descriptive one, so a string taken
 * from AsDescriptiveString need not match.
 */
namespace Vantor.Foundation;

public static class EnumExtensions
{
    public static string AsString<T>(this T value)
        where T : struct, Enum => EnumTraits<T>.ToString(value);

    public static string AsDescriptiveString<T>(this T value)
        where T : struct, Enum => EnumTraits<T>.ToDescriptiveString(value);

    /// <summary>Ordinal comparison of the value's text with <paramref name="stringValue"/>; null never equals.</summary>
    public static bool EqualsString<T>(this T value, string? stringValue, bool ignoreCase)
        where T : struct, Enum =>
        stringValue is not null
        && string.Equals(EnumTraits<T>.ToString(value), stringValue, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
