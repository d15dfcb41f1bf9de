using System.Globalization;
using Lattix;

namespace Vantor.Foundation.Components;

/// <summary>Upgrade grade of an item or character: a rank, then a level within the rank.</summary>
public readonly struct Grade : IComponentData, IEquatable<Grade>, IComparable<Grade>
{
    public static readonly Grade Default = new((byte)1, (byte)1);
    public static readonly Grade Empty;

    public readonly byte Rank;
    public readonly byte Level;

    public Grade(byte rank, byte level)
    {
        Rank = rank;
        Level = level;
    }

    /// <summary>Keeps the low eight bits of each number.</summary>
    public Grade(int rank, int level)
        : this(unchecked((byte)rank), unchecked((byte)level))
    {
    }

    public bool IsValid => Rank != 0 && Level != 0;

    /// <summary>The grade of a linear level; the inverse of <see cref="ToInt"/> for levels 1 to <paramref name="maxLevel"/>.</summary>
    public static Grade FromInt(int value, int maxLevel)
    {
        var rank = value / maxLevel;
        var level = value - (rank * maxLevel);
        return level == 0 ? new Grade(rank - 1, maxLevel) : new Grade(rank, level);
    }

    /// <summary>Fails with an overflow error where rank × max level passes the 32-bit range.</summary>
    public int ToInt(int maxLevel) => checked((maxLevel * Rank) + Level);

    public bool Equals(Grade other) => Rank == other.Rank && Level == other.Level;

    public override bool Equals(object? obj) => obj is Grade other && Equals(other);

    public int CompareTo(Grade other) => Rank != other.Rank ? Rank - other.Rank : Level - other.Level;

    public override int GetHashCode() => (Rank * 397) ^ Level;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[rank: {0}, level: {1}]", Rank, Level);

    public static bool operator ==(Grade left, Grade right) => left.Equals(right);

    public static bool operator !=(Grade left, Grade right) => !left.Equals(right);

    public static bool operator <(Grade left, Grade right) => left.CompareTo(right) < 0;

    public static bool operator >(Grade left, Grade right) => left.CompareTo(right) > 0;

    public static bool operator <=(Grade left, Grade right) => left.CompareTo(right) <= 0;

    public static bool operator >=(Grade left, Grade right) => left.CompareTo(right) >= 0;
}
