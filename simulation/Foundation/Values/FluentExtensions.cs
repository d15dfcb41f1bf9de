using System.Diagnostics.CodeAnalysis;

namespace Vantor.Foundation;

/// <summary>Assign-and-return and try-get helpers that let a try-pattern read as one expression.</summary>
public static class FluentExtensions
{
    public static T Assign<T>(this T input, out T output)
    {
        output = input;
        return input;
    }

    /// <summary>
    /// output = input as <typeparamref name="TOutput"/>: an invalid cast fails, and so does a null input for a value-type target.
    /// </summary>
    public static TInput AssignAs<TInput, TOutput>(this TInput input, out TOutput output)
    {
        output = (TOutput)(object?)input!;
        return input;
    }

    /// <summary>Yields <paramref name="output"/> from an expression that ends in an assignment.</summary>
    public static TOutput Out<TIgnored, TOutput>(this TIgnored ignored, TOutput output) => output;

    public static bool TryGetValue<T>(this T? nullable, out T value)
        where T : struct
    {
        value = nullable.GetValueOrDefault();
        return nullable.HasValue;
    }

    public static bool TryGetNonNullValue<T>(this T? nullable, [NotNullWhen(true)] out T? value)
        where T : class
    {
        value = nullable;
        return value is not null;
    }

    public static bool TryGetNonEmptyString(this string? input, [NotNullWhen(true)] out string? output)
    {
        output = input;
        return !string.IsNullOrEmpty(input);
    }
}
