/*
 * Gives data assets a dictionary-like lookup over a plain array of entries, with the array as the
 * only source of truth. A lookup goes through GetMap, which yields the index of an entry, and the
 * value is then read from the array at that index. When the key is missing, TryGetValue and the
 * indexer ask TryGetFallbackValue, which subclasses override along with KeyComparer.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Playhost;

namespace Utility;

/// <summary>Scopes the generic editor-authored key map and its entries.</summary>
public class MapAssetBuilder<TKey, TValue> where TKey : notnull
{
    public interface IDictionaryAssetEntry
    {
        TKey Key { get; }

        TValue Value { get; }
    }

    public class DefaultEntry : IDictionaryAssetEntry
    {
        public TKey key = default!;
        public TValue value = default!;

        public TKey Key => key;

        public TValue Value => value;

        public void ReplaceKey(TKey newKey) => key = newKey;

        public void ReplaceValue(TValue newValue) => value = newValue;
    }

    /// <summary>
    /// An ordered array of entries with a key-to-index dictionary built on the first lookup and rebuilt whenever its
    /// count differs from the entry count. The first of several equal keys wins. Main thread only.
    /// </summary>
    public abstract class Asset<TEntry> : DataAsset where TEntry : IDictionaryAssetEntry
    {
        public TEntry[] entries = [];

        private Dictionary<TKey, int>? _map;

        /// <summary>
        /// Decides which keys count as equal. It is read when the index is built, so it also
        /// decides which entries are duplicates.
        /// </summary>
        public virtual IEqualityComparer<TKey> KeyComparer => EqualityComparer<TKey>.Default;

        public int Count => entries.Length;

        /// <summary>
        /// Throws only when there is neither an entry nor a fallback, because TryGetValue reports a
        /// fallback as found.
        /// </summary>
        public TValue this[TKey key] => TryGetValue(key, out var value)
            ? value
            : throw new KeyNotFoundException(string.Format(CultureInfo.InvariantCulture,
                "The given key '{0}' was not present in the dictionary {1}.", key, Name));

        /// <summary>
        /// The base has no fallback. An override that returns true makes TryGetValue succeed for
        /// absent keys, while ContainsKey and TryGetIndex still report them absent.
        /// </summary>
        public virtual bool TryGetFallbackValue([MaybeNullWhen(false)] out TValue value)
        {
            value = default;
            return false;
        }

        public bool TryGetIndex(TKey key, out int index) => GetMap().TryGetValue(key, out index);

        public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
        {
            if (GetMap().TryGetValue(key, out var index))
            {
                value = entries[index].Value;
                return true;
            }

            return TryGetFallbackValue(out value);
        }

        public TValue GetValueByIndex(int index) => entries[index].Value;

        public TKey[] GetKeys()
        {
            var keys = new TKey[entries.Length];
            for (var i = 0; i < keys.Length; i++)
            {
                keys[i] = entries[i].Key;
            }

            return keys;
        }

        public bool ContainsKey(TKey key) => GetMap().ContainsKey(key);

        public void Add(TEntry entry)
        {
            // Arrays cannot grow, so each call copies all entries. The longer array no longer
            // matches the index's count, which makes the next lookup rebuild it.
            var grown = new TEntry[entries.Length + 1];
            entries.CopyTo(grown, 0);
            grown[^1] = entry;
            entries = grown;
        }

        public Dictionary<TKey, int> GetMap()
        {
            entries ??= [];
            if (_map is not null && _map.Count == entries.Length)
            {
                return _map;
            }

            var map = new Dictionary<TKey, int>(KeyComparer);
            _map = map;
            for (var i = 0; i < entries.Length; i++)
            {
                var key = entries[i].Key;
                // TryAdd keeps the index already stored: keys a, b, a give a = 0 and b = 1, and
                // the third entry is logged and left out of the index.
                if (!map.TryAdd(key, i))
                {
                    PlayhostLog.LogError(string.Format(CultureInfo.InvariantCulture, "Map {0} already has key {1}!", Name, key), this);
                }
            }

            return map;
        }
    }
}

/// <summary>Text comparers by the stored comparison kind, 0 to 5; any other number fails.</summary>
internal static class TextComparison
{
    public const int OrdinalIgnoreCase = 5;

    /// <summary>
    /// The kind is the number of a StringComparison member: with 4 (Ordinal) "Red" and "red" are
    /// two keys, with 5 they are one.
    /// </summary>
    public static StringComparer Comparer(int comparison) => comparison is >= 0 and <= 5
        ? StringComparer.FromComparison((StringComparison)comparison)
        : throw new InvalidOperationException($"Unknown text comparison kind {comparison}.");
}
