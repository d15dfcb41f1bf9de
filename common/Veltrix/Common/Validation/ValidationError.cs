/*
 * Describes one failed rule by property name, message and location, and compares such errors by
 * content. Validated{T} relies on that to remove repeats when it builds a failure from a
 * collection.
 */
namespace Veltrix.Common.Validation;

public sealed class ValidationError : IEquatable<ValidationError>
{
    public static readonly ValidationError[] EmptyArray = [];

    public ValidationError(string propertyName, string errorMessage)
        : this(propertyName, errorMessage, UnknownErrorLocation.Instance)
    {
    }

    /// <summary>
    /// Name and message pass through Ensure.NotBlank; the location is stored unchecked, which is
    /// why Equals and GetHashCode allow for null.
    /// </summary>
    public ValidationError(string propertyName, string errorMessage, IErrorLocation location)
    {
        PropertyName = Ensure.NotBlank(propertyName, nameof(propertyName));
        ErrorMessage = Ensure.NotBlank(errorMessage, nameof(errorMessage));
        Location = location;
    }

    public string PropertyName { get; }

    public string ErrorMessage { get; }

    public IErrorLocation Location { get; }

    // Locations compare by their text, so distinct location objects of the same place collapse.
    public bool Equals(ValidationError? other) =>
        ReferenceEquals(this, other)
        || (other is not null
            && string.Equals(PropertyName, other.PropertyName, StringComparison.Ordinal)
            && string.Equals(ErrorMessage, other.ErrorMessage, StringComparison.Ordinal)
            && string.Equals(Location?.ToString(), other.Location?.ToString(), StringComparison.Ordinal));

    public override bool Equals(object? obj) => obj is ValidationError other && Equals(other);

    /// <summary>
    /// Hashes the same three texts by the same ordinal rule as Equals, so equal errors share a
    /// hash, which Distinct needs. A missing text counts as 0, and unchecked lets the
    /// multiplication wrap on overflow.
    /// </summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var hash = PropertyName?.GetHashCode(StringComparison.Ordinal) ?? 0;
            hash = (hash * 397) ^ (ErrorMessage?.GetHashCode(StringComparison.Ordinal) ?? 0);
            return (hash * 397) ^ (Location?.ToString()?.GetHashCode(StringComparison.Ordinal) ?? 0);
        }
    }
}
