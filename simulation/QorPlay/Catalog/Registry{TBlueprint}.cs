namespace QorPlay.Catalog;

/// <summary>
/// Definition id to blueprint map of one catalog kind; the blueprint of a definition is its array position + 1.
/// Built once by <see cref="Register{TDefinition}"/>; copies share the map.
/// </summary>
public readonly struct Registry<TBlueprint>
    where TBlueprint : struct, IBlueprint<TBlueprint>
{
    public static readonly TBlueprint Default;

    private readonly DefinitionMap? _map;

    private Registry(DefinitionMap map) => _map = map;

    public BlueprintCollection<TBlueprint> Blueprints => new(_map?.Count ?? 0);

    /// <summary>
    /// Maps every definition's key to the blueprint of its position. Fails with the index type's overflow past its
    /// largest index, or with the map's duplicate-key error; no registry results then.
    /// </summary>
    public static Registry<TBlueprint> Register<TDefinition>(TDefinition[]? definitions)
        where TDefinition : struct, IReferencedDefinition<TBlueprint>
    {
        var count = definitions?.Length ?? 0;
        var map = new DefinitionMap(count);
        for (var i = 0; i < count; i++)
        {
            map.Add(definitions![i].GetKey(), Default.FromIndex(i));
        }

        return new Registry<TBlueprint>(map);
    }

    /// <summary>A missing id is looked up as the empty text; not found gives false and the empty blueprint.</summary>
    public bool TryGetBlueprint(string? id, out TBlueprint blueprint)
    {
        if (_map is null)
        {
            blueprint = default;
            return false;
        }

        return _map.TryGetValue(id, out blueprint);
    }

    /// <summary>Ordinal (exact, case-sensitive) id map.</summary>
    public sealed class DefinitionMap
    {
        private readonly Dictionary<string, TBlueprint> _entries;

        public DefinitionMap(int capacity) => _entries = new Dictionary<string, TBlueprint>(capacity, StringComparer.Ordinal);

        public int Count => _entries.Count;

        public bool TryGetValue(string? key, out TBlueprint value) => _entries.TryGetValue(key ?? string.Empty, out value);

        internal void Add(string key, TBlueprint value) => _entries.Add(key, value);
    }
}
