using System.Runtime.ExceptionServices;

namespace Veltrix.Common;

/// <summary>The outcome of an operation: a value, or the exception that stopped it.</summary>
public readonly struct Try<T>
{
    private readonly T _value;
    private readonly Exception? _error;

    private Try(T value, Exception? error)
    {
        _value = value;
        _error = error;
    }

    public static Try<T> Success(T value) => new(value, null);

    // A failure without an exception would read as a success, so it is refused.
    public static Try<T> Fail(Exception error) => new(default!, error ?? throw new ArgumentNullException(nameof(error)));

    public bool IsSuccess => _error is null;

    public bool IsFail => _error is not null;

    public T Value
    {
        get
        {
            // The stored exception itself, with its original stack trace kept.
            if (_error is not null)
                ExceptionDispatchInfo.Throw(_error);
            return _value;
        }
    }

    public Exception Error => _error ?? throw new VeltrixException("Can't get value from Success.", false);
}
