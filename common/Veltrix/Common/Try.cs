/*
 * Lets a caller write Try.Success(value) and have T inferred from the argument.
 */
namespace Veltrix.Common;

public static class Try
{
    public static Try<T> Success<T>(T value) => Try<T>.Success(value);
}
