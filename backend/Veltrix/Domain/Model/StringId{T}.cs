using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Model;

/// <summary>
/// A text identifier of one kind: never blank, compared ordinally, and never equal to an identifier of another kind
/// even when the texts agree.
/// </summary>
public abstract class StringId<T> : IEquatable<T>
    where T : StringId<T>
{
    protected StringId(string id, bool lowerCase)
    {
        Ensure.NotBlank(id, nameof(id));
        Value = lowerCase ? id.ToLower(CultureInfo.InvariantCulture) : id;
    }

    public string Value { get; }

    public bool Equals(T? other) =>
        other is not null && (ReferenceEquals(this, other) || string.Equals(Value, other.Value, StringComparison.Ordinal));

    public override bool Equals(object? obj) => obj is not null && obj.GetType() == GetType() && Equals((T)obj);

    public override int GetHashCode() => Value.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Value;

    public static bool operator ==(StringId<T>? left, StringId<T>? right) =>
        left is null ? right is null : right is not null && left.GetType() == right.GetType() && left.Equals((T)right);

    public static bool operator !=(StringId<T>? left, StringId<T>? right) => !(left == right);
}
