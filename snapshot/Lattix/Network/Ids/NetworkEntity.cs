/*
 * Wraps a 16-bit id so that equality, hashing and ordering all rest on that one number. The
 * default value has id 0 and so equals Invalid.
 */
using System.Globalization;

namespace Lattix.Network;

/// <summary>The network id of an entity the server shares with its clients; 0 is no entity.</summary>
public readonly struct NetworkEntity : IComponentData, IEquatable<NetworkEntity>, IComparable<NetworkEntity>
{
    public static readonly NetworkEntity Invalid;

    public readonly ushort Id;

    /// <summary>
    /// Accepts 0 as well, which gives an entity equal to Invalid.
    /// </summary>
    public NetworkEntity(ushort id) => Id = id;

    public bool IsValid => Id != 0;

    public bool Equals(NetworkEntity other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is NetworkEntity other && other.Id == Id;

    /// <summary>
    /// The id itself, so different ids never share a hash code.
    /// </summary>
    public override int GetHashCode() => Id;

    /// <summary>The signed difference of the two unsigned ids (−65535 to 65535).</summary>
    public int CompareTo(NetworkEntity other) => Id - other.Id;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[NetworkEntity {0}]", Id);

    public static bool operator ==(NetworkEntity left, NetworkEntity right) => left.Id == right.Id;

    public static bool operator !=(NetworkEntity left, NetworkEntity right) => left.Id != right.Id;

    /// <summary>
    /// Plain unsigned order without wrap-around, in agreement with CompareTo: 65535 is greater than
    /// 1, and Invalid sorts before every valid id.
    /// </summary>
    public static bool operator <(NetworkEntity left, NetworkEntity right) => left.Id < right.Id;

    public static bool operator >(NetworkEntity left, NetworkEntity right) => left.Id > right.Id;

    public static bool operator <=(NetworkEntity left, NetworkEntity right) => left.Id <= right.Id;

    public static bool operator >=(NetworkEntity left, NetworkEntity right) => left.Id >= right.Id;
}
