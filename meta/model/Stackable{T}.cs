/*
 * Pairs an item with a lower and an upper amount in an immutable value. Tuples convert to it
 * implicitly, and Deconstruct hands the parts back in constructor order. Equality, its operators
 * and the hash code rest on the same three fields, so equal ranges act as one dictionary key.
 */
namespace Vantor.Meta.Model;

/// <summary>An amount range of something countable; a fixed amount has equal bounds. Any two bounds are kept as given.</summary>
public readonly struct Stackable<T> : IEquatable<Stackable<T>>
{
    public readonly T Item;
    public readonly int MinAmount;
    public readonly int MaxAmount;

    public Stackable(T item, int minAmount, int maxAmount)
    {
        Item = item;
        MinAmount = minAmount;
        MaxAmount = maxAmount;
    }

    /// <summary>A fixed amount.</summary>
    public static implicit operator Stackable<T>((T Item, int Amount) pair) => new(pair.Item, pair.Amount, pair.Amount);

    public static implicit operator Stackable<T>((T Item, int MinAmount, int MaxAmount) triple) =>
        new(triple.Item, triple.MinAmount, triple.MaxAmount);

    public void Deconstruct(out T item, out int minAmount, out int maxAmount)
    {
        item = Item;
        minAmount = MinAmount;
        maxAmount = MaxAmount;
    }

    /// <summary>
    /// The default comparer uses T's own equality and accepts a null Item, which a default struct
    /// value can hold.
    /// </summary>
    public bool Equals(Stackable<T> other) =>
        EqualityComparer<T>.Default.Equals(Item, other.Item) && MinAmount == other.MinAmount && MaxAmount == other.MaxAmount;

    public override bool Equals(object? obj) => obj is Stackable<T> other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Item, MinAmount, MaxAmount);

    /// <summary>
    /// Bounds 5 and 5 end in "x5"; bounds 2 and 5 end in "x2-5".
    /// </summary>
    public override string ToString() => MinAmount == MaxAmount ? $"{Item} x{MinAmount}" : $"{Item} x{MinAmount}-{MaxAmount}";

    public static bool operator ==(Stackable<T> left, Stackable<T> right) => left.Equals(right);

    public static bool operator !=(Stackable<T> left, Stackable<T> right) => !left.Equals(right);
}
