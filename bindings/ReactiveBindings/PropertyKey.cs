/*
 * Combines a name and a type into a dictionary-ready key; the same name under two types gives two
 * different keys.
 */
using Playhost;

namespace ReactiveBindings;

/// <summary>Identifies a view-model property: the interned name and the value type.</summary>
public readonly struct PropertyKey : IEquatable<PropertyKey>
{
    public PropertyKey(NameId id, PropertyType type)
    {
        Id = id;
        Type = type;
    }

    public NameId Id { get; }

    public PropertyType Type { get; }

    public static bool operator ==(PropertyKey a, PropertyKey b) => a.Equals(b);

    public static bool operator !=(PropertyKey a, PropertyKey b) => !a.Equals(b);

    public bool Equals(PropertyKey other) => Type == other.Type && Id == other.Id;

    public override bool Equals(object? obj) => obj is PropertyKey other && Equals(other);

    /// <summary>
    /// Uses the same two fields as Equals. An Id hash of 2 with Float (3) gives 794 ^ 3 = 793;
    /// unchecked lets large products wrap.
    /// </summary>
    public override int GetHashCode() => unchecked((Id.GetHashCode() * 397) ^ (int)Type);

    public override string ToString() => $"{Id} ({Type})";
}
