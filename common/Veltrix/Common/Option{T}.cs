/*
 * Represents presence or absence without null and offers ways to read, transform and compare the
 * result. Some is the way to a filled option and refuses null, so IsExists alone decides whether
 * the stored value counts. It is also a list of zero or one element, enumerated through
 * OptionEnumerator.
 */
using System.Collections;

namespace Veltrix.Common;

/// <summary>A value that may be absent; the default value is the empty option.</summary>
public readonly struct Option<T> : IReadOnlyList<T>, IEquatable<Option<T>>
{
    public static readonly Option<T> None = default;

    private readonly T _value;
    public readonly bool IsExists;

    private Option(T value, bool isExists)
    {
        _value = value;
        IsExists = isExists;
    }

    public static Option<T> Some(T value)
    {
        // Absence is the empty option, never a null element inside one.
        if (value is null)
            throw new ArgumentNullException();
        return new Option<T>(value, true);
    }

    public bool IsEmpty => !IsExists;

    public T Value => IsExists ? _value : throw new InvalidOperationException("Option is empty.");

    public int Count => IsExists ? 1 : 0;

    public T this[int index] => IsExists && index == 0 ? _value : throw new IndexOutOfRangeException();

    public void Just(Action<T> action)
    {
        if (IsExists)
            action(_value);
    }

    /// <summary>
    /// The function runs only when a value exists; if it returns null, Some throws instead of
    /// giving an empty option. Use FlatMap when the function itself may have no result.
    /// </summary>
    public Option<TResult> Map<TResult>(Func<T, TResult> func) =>
        IsExists ? Option.Some(func(_value)) : Option<TResult>.None;

    public Option<TResult> FlatMap<TResult>(Func<T, Option<TResult>> func) =>
        IsExists ? func(_value) : Option<TResult>.None;

    public T GetOrElse(T defaultValue) => IsExists ? _value : defaultValue;

    /// <summary>
    /// The fallback is called only when the option is empty, which suits a default that is costly
    /// to build.
    /// </summary>
    public T GetOr(Func<T> defaultValue) => IsExists ? _value : defaultValue();

    /// <summary>
    /// On an empty option the out value is the type's default, such as 0 for int, so check the
    /// result before using it.
    /// </summary>
    public bool TryGetValue(out T value)
    {
        value = _value;
        return IsExists;
    }

    public T GetOrThrow(Func<Exception> exception) => IsExists ? _value : throw exception();

    /// <summary>
    /// An empty option matches nothing, not even the default: None of int does not match 0.
    /// </summary>
    public bool Match(T value) => IsExists && EqualityComparer<T>.Default.Equals(_value, value);

    public IEnumerator<T> GetEnumerator() => new OptionEnumerator<T>(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public bool Equals(Option<T> other)
    {
        if (!IsExists)
            return !other.IsExists;
        return other.IsExists && EqualityComparer<T>.Default.Equals(_value, other._value);
    }

    public override bool Equals(object? obj) => obj is Option<T> other && Equals(other);

    /// <summary>
    /// Zero for the empty option agrees with Equals, which treats two empty options as equal.
    /// </summary>
    public override int GetHashCode() => IsExists ? EqualityComparer<T>.Default.GetHashCode(_value!) : 0;

    public override string ToString() => IsExists ? string.Format("Some({0})", _value) : "None()";

    /// <summary>
    /// Lets Option.None() be returned or assigned where an option is expected; the argument is not
    /// read, so null converts too.
    /// </summary>
    public static implicit operator Option<T>(OptionToNone? ignore) => None;
}
