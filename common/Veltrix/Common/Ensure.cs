/*
 * Checks arguments and state at the point of use, so that a caller can validate and assign in one
 * expression. The value guards hand back what they were given; the That overloads return nothing
 * and differ in the exception they throw.
 */
namespace Veltrix.Common;

/// <summary>Argument guards that return their argument or throw with a fixed default message.</summary>
public static class Ensure
{
    public static T NotNull<T>(T? value, string argumentName, string? message = null) where T : class =>
        value ?? throw new ArgumentNullException(argumentName, message ?? "Argument can't be null.");

    /// <summary>
    /// Text made only of white space is refused as well as null and empty, and an accepted string
    /// comes back untrimmed.
    /// </summary>
    public static string NotBlank(string? value, string argumentName, string? message = null) =>
        string.IsNullOrWhiteSpace(value)
            ? throw new ArgumentException(message ?? "Argument can't be null or empty string.", argumentName)
            : value;

    public static int Positive(int value, string argumentName, string? message = null) =>
        value > 0 ? value : throw new ArgumentException(message ?? "Argument should be greater then zero.", argumentName);

    public static void That(bool condition, string? message = null)
    {
        if (!condition)
            throw message is null ? new InvalidOperationException() : new InvalidOperationException(message);
    }

    /// <summary>
    /// Three arguments select this overload and give an ArgumentException; with two, the string is
    /// the message of an InvalidOperationException.
    /// </summary>
    public static void That(bool condition, string argumentName, string? message)
    {
        if (!condition)
            throw new ArgumentException(message, argumentName);
    }
}
