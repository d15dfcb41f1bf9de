using Veltrix.Common;

namespace QorPlay.Catalog.Extraction;

/// <summary>
/// The by-id lookups of one extraction, one per blueprint type. Copies share the map, so every cursor of an
/// extraction sees the kinds registered through any of them. Used by one thread at a time.
/// </summary>
public readonly struct DefinitionRegistry
{
    private readonly Dictionary<Type, Delegate>? _lookupMap;

    private DefinitionRegistry(Dictionary<Type, Delegate> lookupMap) => _lookupMap = lookupMap;

    public static DefinitionRegistry Create() => new([]);

    /// <summary>Makes <paramref name="lookup"/> the lookup of <typeparamref name="T"/>, replacing an earlier one.</summary>
    public void AddLookup<T>(LookupDelegate<T> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        if (_lookupMap is null)
            throw new InvalidOperationException("The registry was not made by Create.");
        _lookupMap[typeof(T)] = lookup;
    }

    /// <summary>What the lookup of <typeparamref name="T"/> finds for the key; empty when no lookup is registered.</summary>
    public Option<T> Get<T>(string key) => GetDelegate<T>() is { } lookup ? lookup(key ?? string.Empty) : Option<T>.None;

    public LookupDelegate<T>? GetDelegate<T>() =>
        _lookupMap is not null && _lookupMap.TryGetValue(typeof(T), out var lookup) ? (LookupDelegate<T>)lookup : null;
}
