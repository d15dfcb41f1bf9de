/*
 * Spares callers the type argument where it can be inferred, and combines two results into one
 * that reports the errors of both instead of stopping at the first.
 */
namespace Veltrix.Common.Validation;

public static class Validated
{
    public static Validated<T> Success<T>(T value) => Validated<T>.Success(value);

    public static Validated<T> Fail<T>(string propertyName, string errorMessage, IErrorLocation location) =>
        Validated<T>.Fail(propertyName, errorMessage, location);

    public static Validated<T> Fail<T>(IReadOnlyCollection<ValidationError> errors) => Validated<T>.Fail(errors);

    public static Validated<R> From<T1, T2, R>(Validated<T1> first, Validated<T2> second, Func<T1, T2, R> func)
    {
        List<ValidationError>? errors = null;
        first.DropErrorsTo(ref errors);
        second.DropErrorsTo(ref errors);
        // A null list proves that both succeeded, because a failed input creates it; only then can
        // neither Value read throw.
        return errors is null ? Validated<R>.Success(func(first.Value, second.Value)) : Validated<R>.Fail(errors);
    }
}
