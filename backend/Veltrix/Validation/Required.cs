using Veltrix.Common;
using Veltrix.Common.Validation;

namespace Veltrix.Validation;

/// <summary>A required read: the optional read's failure as it is, an absent value as "Value required".</summary>
internal static class Required
{
    public static Validated<T> From<T>(Validated<Option<T>> optional, ValidatedAttribute attribute)
    {
        if (optional.IsFail)
            return Validated<T>.Fail(optional.Errors);
        return optional.Value.TryGetValue(out var value) ? value : attribute.RequiredError<T>();
    }
}
