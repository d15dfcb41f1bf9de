/*
 * Compares by invariant-culture rules without regard to case; two nulls are equal.
 */
namespace Veltrix.Common;

public static class StringExtensions
{
    public static bool EqualsIgnoreCase(this string? text, string? other) =>
        string.Equals(text, other, StringComparison.InvariantCultureIgnoreCase);
}
