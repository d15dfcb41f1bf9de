using System.Globalization;

namespace Lattix;

/// <summary>A 32-bit entity id: index in bits 8 to 31, generation of that index in bits 0 to 7.</summary>
public readonly struct Entity : IEquatable<Entity>, IComparable<Entity>
{
    public static readonly Entity Invalid;

    public readonly uint Id;

    public Entity(uint id) => Id = id;

    public bool IsValid => Id != 0;

    public int Index => (int)(Id >> 8);

    public byte Generation => (byte)Id;

    public bool Equals(Entity other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is Entity other && other.Id == Id;

    // Unsigned, so that ids order by index first and generation second even with bit 31 set.
    public int CompareTo(Entity other) => Id.CompareTo(other.Id);

    public override int GetHashCode() => (int)Id;

    public override string ToString() => Id.ToString("x8", CultureInfo.InvariantCulture);

    public static bool operator ==(Entity left, Entity right) => left.Id == right.Id;

    public static bool operator !=(Entity left, Entity right) => left.Id != right.Id;
}
