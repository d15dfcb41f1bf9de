/*
 * Carries a validation's outcome in one of three states: a success, a failure with its errors, or
 * the default struct, which has IsSuccess false and so counts as a failure. Value throws unless
 * IsSuccess is true, so callers test that first or go through Map, FlatMap or From.
 */
namespace Veltrix.Common.Validation;

/// <summary>A success value or a non-empty set of distinct validation errors.</summary>
public readonly struct Validated<T>
{
    private readonly T _value;
    public readonly bool IsSuccess;
    /// <summary>
    /// Null only in the default struct; a success holds the empty array, so its Errors is empty and
    /// not NotInitialized.
    /// </summary>
    private readonly IReadOnlyCollection<ValidationError>? _errors;

    private Validated(T value)
    {
        _value = value;
        IsSuccess = true;
        _errors = ValidationError.EmptyArray;
    }

    private Validated(IReadOnlyCollection<ValidationError> errors)
    {
        _value = default!;
        IsSuccess = false;
        _errors = errors;
    }

    public static Validated<T> Success(T value) => new(value);

    public static Validated<T> Fail(string propertyName, string errorMessage, IErrorLocation location) =>
        new([new ValidationError(propertyName, errorMessage, location)]);

    public static Validated<T> Fail(IReadOnlyCollection<ValidationError> errors)
    {
        Ensure.NotNull(errors, nameof(errors));
        Ensure.That(errors.Count > 0, "Failed validation result should contains at least 1 error.");
        // Distinct drops repeats by ValidationError.Equals, and ToArray makes a copy that later
        // changes to the caller's collection don't reach.
        return new Validated<T>(errors.Distinct().ToArray());
    }

    public bool IsFail => !IsSuccess;

    // The default value was never made by a factory: it reads as a failure, never as a success of default(T).
    public IReadOnlyCollection<ValidationError> Errors => _errors ?? ValidatedDefaults.NotInitialized;

    public T Value => IsSuccess
        ? _value
        : throw new ValidationException("Can't get success validation result, because validation is failed.", Errors);

    public static implicit operator Validated<T>(List<ValidationError> errors) => Fail(errors);

    public static implicit operator Validated<T>(T value) => Success(value);
}
