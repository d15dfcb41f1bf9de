/*
 * Stores one float per combination of option, definition id and grade. A caller builds a key with
 * MakeKey and tries TryGetOption; on a miss it computes the value itself and hands it to
 * AddOption. KeyComparer gives the dictionary its equality and hashing, so it decides which
 * combinations share an entry.
 */
using Vantor.Foundation.Components;

namespace Vantor.Foundation;

/// <summary>Memo of option values computed from a definition, an option and a grade; it only grows.</summary>
public class OptionsCache<TOption>
    where TOption : struct, Enum
{
    /// <summary>
    /// Holds no state, so the caches of one TOption can share it.
    /// </summary>
    public static readonly KeyComparer Comparer = new();

    private readonly Dictionary<Key, float> _values = new(Comparer);

    public Key MakeKey(string? definitionId, TOption option, Grade grade) => new(option, definitionId, grade);

    /// <summary>A key already cached is rejected with the map's duplicate-key error.</summary>
    public void AddOption(in Key key, float value) => _values.Add(key, value);

    public bool TryGetOption(in Key key, out float value) => _values.TryGetValue(key, out value);

    public readonly struct Key
    {
        public readonly TOption Option;
        public readonly string? DefinitionId;
        public readonly Grade Grade;

        public Key(TOption option, string? definitionId, Grade grade)
        {
            Option = option;
            DefinitionId = definitionId;
            Grade = grade;
        }
    }

    public sealed class KeyComparer : IEqualityComparer<Key>
    {
        /// <summary>
        /// Ids match by exact characters, case included, and two null ids are equal.
        /// </summary>
        public bool Equals(Key x, Key y) =>
            EnumTraits<TOption>.Equals(x.Option, y.Option)
            && string.Equals(x.DefinitionId, y.DefinitionId, StringComparison.Ordinal)
            && x.Grade == y.Grade;

        /// <summary>
        /// Mixes the same three fields that Equals compares, so equal keys hash alike; a null id
        /// contributes 0 and overflow wraps.
        /// </summary>
        public int GetHashCode(Key obj)
        {
            unchecked
            {
                var hash = EnumTraits<TOption>.GetHashCode(obj.Option);
                hash = (hash * 397) ^ (obj.DefinitionId?.GetHashCode(StringComparison.Ordinal) ?? 0);
                return (hash * 397) ^ obj.Grade.GetHashCode();
            }
        }
    }
}
