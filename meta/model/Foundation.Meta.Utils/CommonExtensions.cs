/*
 * Small helpers for sets, sequences, validated values and options, each independent of the others.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;

namespace Vantor.Foundation.Meta.Utils;

public static class CommonExtensions
{
    public static void AddRange<T>(this ISet<T> set, IReadOnlyList<T> values)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(values);
        // Values already in the set are ignored by Add, so duplicates are harmless.
        for (var i = 0; i < values.Count; i++)
            set.Add(values[i]);
    }

    /// <summary>The first element whose converted key equals the key; none when no element matches.</summary>
    public static Option<T> Find<T, TKey>(this IEnumerable<T> sequence, TKey key, Func<T, TKey> converter)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(converter);
        // The default comparer uses the key type's own equality and accepts null keys.
        var comparer = EqualityComparer<TKey>.Default;
        foreach (var element in sequence)
        {
            if (comparer.Equals(converter(element), key))
                return Option.Some(element);
        }

        return Option<T>.None;
    }

    public static bool TryGetValue<T>(this Validated<T> validated, out T value)
    {
        // Value is read only after success; on failure the caller gets the type's default,
        // possibly null, and must check the result first.
        value = validated.IsSuccess ? validated.Value : default!;
        return validated.IsSuccess;
    }

    public static bool TryGetValueReadonly<T>(this in Option<T> option, out T value) => option.TryGetValue(out value);
}
