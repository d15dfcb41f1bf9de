/*
 * Creates options with the element type inferred from the argument. AsOption maps null to the
 * empty option, whereas Some throws on it.
 */
namespace Veltrix.Common;

public static class Option
{
    public static OptionToNone None() => OptionToNone.Instance;

    public static Option<T> None<T>() => Option<T>.None;

    public static Option<T> Some<T>(T value) => Option<T>.Some(value);

    public static Option<T> AsOption<T>(T value) => value is null ? Option<T>.None : Option<T>.Some(value);

    /// <summary>
    /// Unwraps the nullable, so an int? gives an Option of int.
    /// </summary>
    public static Option<T> AsOption<T>(T? value) where T : struct =>
        value.HasValue ? Option<T>.Some(value.Value) : Option<T>.None;
}
