/*
 * Turns validation results into comparable text and builds the bundles they are read from,
 * formatting with the invariant culture so that expected strings hold on any machine.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;

namespace Backend.Tests.Veltrix.Validation;

/// <summary>Validation results as one line of text, so a table of cases can state them.</summary>
internal static class ValidationResults
{
    public static string Show<T>(Validated<T> result) =>
        result.IsSuccess
            ? "ok " + ShowValue(result.Value)
            : string.Join(" / ", result.Errors.Select(static e => e.PropertyName + " | " + e.ErrorMessage + " | " + e.Location));

    /// <summary>
    /// A null value leaves the bundle empty instead of storing a null, which is how the cases
    /// express an absent attribute.
    /// </summary>
    public static IReadonlyBundle Stored(BundleValue? value)
    {
        var bundle = new DetachedBundle();
        if (value is not null)
            bundle.Set("reward/chest", value);
        return bundle.ToReadonly();
    }

    /// <summary>
    /// The order of the arms matters: an Option is itself enumerable, so it must be caught before
    /// the sequence arm, and strings are kept out of that arm or "gold" would print as [g,o,l,d].
    /// </summary>
    private static string ShowValue(object? value) => value switch
    {
        null => "null",
        _ when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Option<>) => ShowOption(value),
        System.Collections.IEnumerable sequence and not string => "[" + string.Join(",", sequence.Cast<object>().Select(ShowValue)) + "]",
        DateTime time => time.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " " + time.Kind,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null",
    };

    private static string ShowOption(object option)
    {
        // Enumerating the option yields no item for none and one for some, which avoids needing
        // its type argument here.
        var inner = ((System.Collections.IEnumerable)option).Cast<object>().ToList();
        return inner.Count == 0 ? "None()" : "Some(" + ShowValue(inner[0]) + ")";
    }
}
