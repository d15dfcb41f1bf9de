/*
 * Hands the comparer held by EnumTraits to the base in every constructor, so keys hash and compare
 * alike however the map was built; all other behaviour is inherited.
 */
namespace Vantor.Foundation;

/// <summary>Hash map keyed by an enumeration through <see cref="EnumComparer{T}"/>.</summary>
public class EnumDictionary<T1, T2> : Dictionary<T1, T2>
    where T1 : struct, Enum
{
    public EnumDictionary()
        : base(EnumTraits<T1>.Comparer)
    {
    }

    public EnumDictionary(int capacity)
        : base(capacity, EnumTraits<T1>.Comparer)
    {
    }

    public EnumDictionary(IDictionary<T1, T2> dictionary)
        : base(dictionary, EnumTraits<T1>.Comparer)
    {
    }
}
