/*
 * Wraps one integer so that popup levels can be ordered, compared and stepped as a type of their
 * own. Equality, hashing, sorting and the operators all read that same field, so they agree with
 * one another. An instance never changes; stepping returns a value.
 */
namespace Vantor.Definitions;

/// <summary>The priority of a popup: one signed 32-bit level.</summary>
public readonly struct Priority : IComparable<Priority>, IEquatable<Priority>
{
    public static readonly Priority Lowest = new(int.MinValue);
    public static readonly Priority Low = new(10);
    public static readonly Priority Medium = new(50);
    public static readonly Priority High = new(90);
    public static readonly Priority Highest = new(int.MaxValue);
    /// <summary>
    /// Equals Medium, as only the level counts. It is not default(Priority), whose level 0 lies
    /// below Low.
    /// </summary>
    public static readonly Priority Default = new(50);

    private readonly int _level;

    public Priority(int level) => _level = level;

    public int Level => _level;

    /// <summary>One level up; <see cref="Highest"/> stays itself, so a request over a top-level one is never below it.</summary>
    public Priority Next => _level == int.MaxValue ? this : new(_level + 1);

    public Priority Previous => new(unchecked(_level - 1));

    /// <summary>
    /// Compares without subtracting, which would overflow for Lowest against Highest; an ascending
    /// sort puts the lowest level first.
    /// </summary>
    public int CompareTo(Priority other) => _level.CompareTo(other._level);

    public bool Equals(Priority other) => _level == other._level;

    /// <summary>
    /// A boxed int is never equal, even with the same number.
    /// </summary>
    public override bool Equals(object? obj) => obj is Priority other && Equals(other);

    public override int GetHashCode() => _level;

    public override string ToString() => _level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool operator <(Priority a, Priority b) => a._level < b._level;

    public static bool operator >(Priority a, Priority b) => a._level > b._level;

    public static bool operator <=(Priority a, Priority b) => a._level <= b._level;

    public static bool operator >=(Priority a, Priority b) => a._level >= b._level;

    public static bool operator ==(Priority a, Priority b) => a._level == b._level;

    public static bool operator !=(Priority a, Priority b) => a._level != b._level;
}
