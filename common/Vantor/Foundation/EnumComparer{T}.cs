namespace Vantor.Foundation;

/// <summary>Equality of enumeration values on their underlying integer, without the general enumeration paths.</summary>
public sealed class EnumComparer<T> : IEqualityComparer<T>
    where T : struct, Enum
{
    public bool Equals(T x, T y) => EnumTraits<T>.Equals(x, y);

    public int GetHashCode(T obj) => EnumTraits<T>.UnderlyingHashCode(obj);
}
