/*
 * Chains steps on a validated result: func runs only on a success, while a failure skips it and
 * hands its errors to a result of the new type.
 */
namespace Veltrix.Common.Validation;

public static class Validate
{
    public static Validated<R> Map<T, R>(this Validated<T> result, Func<T, R> func) =>
        result.IsSuccess ? Validated<R>.Success(func(result.Value)) : Validated<R>.Fail(result.Errors);

    public static Validated<R> FlatMap<T, R>(this Validated<T> result, Func<T, Validated<R>> func) =>
        result.IsSuccess ? func(result.Value) : Validated<R>.Fail(result.Errors);
}
