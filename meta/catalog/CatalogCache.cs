using Veltrix.Domain.Model.Catalogs;

namespace Vantor.Meta.Model.Catalog;

/// <summary>
/// Values computed from a catalog at most once per catalog version and key, for the life of the process, while
/// <see cref="Enabled"/> is on. A catalog is known by its version number alone. Off by default.
/// </summary>
public static class CatalogCache
{
    private static volatile bool _enabled;

    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The cached value when <see cref="Enabled"/>; otherwise <paramref name="factory"/>'s, computed afresh.</summary>
    public static TValue Get<TValue, TKey>(ICatalog catalog, TKey key, Func<ICatalog, TKey, TValue> factory) =>
        Enabled ? Cache<TValue, TKey>.Get(catalog, key, factory) : factory(catalog, key);

    /// <summary>The entries of one pair of value and key types; one lock per pair, held while a value is computed.</summary>
    public static class Cache<TValue, TKey>
    {
        internal static readonly Dictionary<CatalogKey, TValue> Dict = [];

        /// <summary>
        /// The stored value for the catalog's version and the key, computed and stored on first request. A failed
        /// result is stored too; a factory that throws stores nothing, and the next request computes again.
        /// </summary>
        public static TValue Get(ICatalog catalog, TKey key, Func<ICatalog, TKey, TValue> factory)
        {
            ArgumentNullException.ThrowIfNull(catalog);
            ArgumentNullException.ThrowIfNull(factory);
            var entry = new CatalogKey(catalog.Version, key);
            lock (Dict)
            {
                if (Dict.TryGetValue(entry, out var value))
                    return value;
                value = factory(catalog, key);
                Dict.Add(entry, value);
                return value;
            }
        }

        public readonly struct CatalogKey : IEquatable<CatalogKey>
        {
            private readonly CatalogVersion _catalogVersion;
            private readonly TKey _key;

            public CatalogKey(CatalogVersion catalogVersion, TKey key)
            {
                _catalogVersion = catalogVersion;
                _key = key;
            }

            public bool Equals(CatalogKey other) =>
                _catalogVersion.Value == other._catalogVersion.Value && EqualityComparer<TKey>.Default.Equals(_key, other._key);

            public override bool Equals(object? obj) => obj is CatalogKey other && Equals(other);

            public override int GetHashCode() =>
                (_key is null ? 0 : EqualityComparer<TKey>.Default.GetHashCode(_key)) ^ unchecked(_catalogVersion.Value * 397);
        }
    }
}
