/*
 * Gives derived id types equality, hashing and text based on their integer. The object overload of
 * Equals also demands the same runtime type, and the operators go through it.
 */
namespace Veltrix.Common;

/// <summary>Base of typed integer identifiers; <typeparamref name="T"/> is the derived id type itself.</summary>
public abstract class IntId<T> : IEquatable<T> where T : IntId<T>
{
    public readonly int Value;

    protected IntId(int value) => Value = value;

    /// <summary>
    /// Compares the number alone, without the runtime type check made by the object overload.
    /// </summary>
    public bool Equals(T? other) => other is not null && (ReferenceEquals(this, other) || Value == other.Value);

    public override bool Equals(object? obj)
    {
        if (obj is null)
            return false;
        if (ReferenceEquals(this, obj))
            return true;
        return obj.GetType() == GetType() && ((IntId<T>)obj).Value == Value;
    }

    public override int GetHashCode() => Value;

    public override string ToString() => string.Format("{0}({1})", GetType().Name, Value);

    public static bool operator ==(IntId<T>? left, IntId<T>? right)
    {
        if (ReferenceEquals(left, right))
            return true;
        // The cast picks the overload that checks the runtime type; both-null was already answered
        // by the reference test above.
        return left is not null && right is not null && left.Equals((object)right);
    }

    public static bool operator !=(IntId<T>? left, IntId<T>? right) => !(left == right);
}
