/*
 * Holds the errors of a default Validated{T}; outside the generic struct, one array serves every
 * T.
 */
namespace Veltrix.Common.Validation;

internal static class ValidatedDefaults
{
    public static readonly ValidationError[] NotInitialized =
        [new ValidationError("Validated", "Validated value is not initialized")];
}
