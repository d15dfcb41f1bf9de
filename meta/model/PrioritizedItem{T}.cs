/*
 * Pairs an item with a priority in fields that cannot change after construction, built directly or
 * converted from a tuple or a bare item. Equality needs both parts to match, and the operators,
 * the object overload and the hash code follow the same rule, so pairs can serve as dictionary
 * keys.
 */
namespace Vantor.Meta.Model;

/// <summary>A reward with the priority it is shown at; an item converted alone is <see cref="RewardPriority.Main"/>.</summary>
public readonly struct PrioritizedItem<T> : IEquatable<PrioritizedItem<T>>
{
    public readonly T Item;
    public readonly RewardPriority Priority;

    public PrioritizedItem(T item, RewardPriority priority)
    {
        Item = item;
        Priority = priority;
    }

    public static implicit operator PrioritizedItem<T>((T Item, RewardPriority Priority) pair) => new(pair.Item, pair.Priority);

    public static implicit operator PrioritizedItem<T>(T item) => new(item, RewardPriority.Main);

    public void Deconstruct(out T item, out RewardPriority priority)
    {
        item = Item;
        priority = Priority;
    }

    /// <summary>
    /// The default comparer copes with null items and uses the item type's own equality.
    /// </summary>
    public bool Equals(PrioritizedItem<T> other) => EqualityComparer<T>.Default.Equals(Item, other.Item) && Priority == other.Priority;

    public override bool Equals(object? obj) => obj is PrioritizedItem<T> other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Item, Priority);

    public override string ToString() => $"{Item} ({Priority})";

    public static bool operator ==(PrioritizedItem<T> left, PrioritizedItem<T> right) => left.Equals(right);

    public static bool operator !=(PrioritizedItem<T> left, PrioritizedItem<T> right) => !left.Equals(right);
}
