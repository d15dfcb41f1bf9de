/*
 * Joins a blueprint with a rank and a level in an immutable value. The constructors and the tuple
 * conversion meet in the same three assignments, which check no range. Equality covers all three
 * fields, so one blueprint at two levels makes two different keys.
 */
namespace Vantor.Meta.Model;

/// <summary>One content item of a reward with its grade; made from a blueprint alone it has rank 0 and level 0.</summary>
public readonly struct Thing<T> : IEquatable<Thing<T>>
{
    public readonly T Blueprint;
    public readonly int Rank;
    public readonly int Level;

    public Thing(T blueprint, int rank, int level)
    {
        Blueprint = blueprint;
        Rank = rank;
        Level = level;
    }

    public Thing(T blueprint)
        : this(blueprint, 0, 0)
    {
    }

    /// <summary>
    /// The numbers are matched by position: (x, 2, 5) means rank 2 and level 5, and swapping them
    /// still compiles.
    /// </summary>
    public static implicit operator Thing<T>((T Blueprint, int Rank, int Level) triple) => new(triple.Blueprint, triple.Rank, triple.Level);

    public void Deconstruct(out T blueprint, out int rank, out int level)
    {
        blueprint = Blueprint;
        rank = Rank;
        level = Level;
    }

    public bool Equals(Thing<T> other) =>
        EqualityComparer<T>.Default.Equals(Blueprint, other.Blueprint) && Rank == other.Rank && Level == other.Level;

    public override bool Equals(object? obj) => obj is Thing<T> other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Blueprint, Rank, Level);

    public override string ToString() => $"{Blueprint} rank {Rank} level {Level}";

    public static bool operator ==(Thing<T> left, Thing<T> right) => left.Equals(right);

    public static bool operator !=(Thing<T> left, Thing<T> right) => !left.Equals(right);
}
