/*
 * Lets several checks report together: the caller passes the same list by ref to each, and a list
 * still null at the end means that nothing failed.
 */
namespace Veltrix.Common.Validation;

/// <summary>Collects errors into a caller-owned list that stays absent until the first error.</summary>
public static class ValidationErrorBuilder
{
    public static void AddError(
        ref List<ValidationError>? errors, string propertyName, string errorMessage, IErrorLocation location) =>
        AddError(ref errors, new ValidationError(propertyName, errorMessage, location));

    public static void AddError(ref List<ValidationError>? errors, ValidationError error) =>
        (errors ??= []).Add(error);

    /// <summary>
    /// Hands the result back unchanged, so the call can sit inside a longer expression.
    /// </summary>
    public static Validated<T> DropErrorsTo<T>(this Validated<T> result, ref List<ValidationError>? errors)
    {
        if (result.IsFail)
            (errors ??= []).AddRange(result.Errors);
        return result;
    }

    /// <summary>
    /// A failure returns default(T), which can pass for a real value, such as 0 for an int; check
    /// the list before using it.
    /// </summary>
    public static T StripErrorsTo<T>(this Validated<T> result, ref List<ValidationError>? errors)
    {
        if (result.IsSuccess)
            return result.Value;
        (errors ??= []).AddRange(result.Errors);
        return default!;
    }
}
