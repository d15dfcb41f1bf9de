using Deduz;
using Vantor.Battle.Configs;

namespace Vantor.Services;

/// <summary>The battle's pool of visual effects by id; an id the table does not hold is a caller error.</summary>
public sealed class VfxPoolService : SyncStorey
{
    private readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);

    public VfxPoolService(VfxIdsConfig vfxIdsConfig, IResourceService resourceService)
    {
        ArgumentNullException.ThrowIfNull(vfxIdsConfig);
        ResourceService = resourceService ?? throw new ArgumentNullException(nameof(resourceService));
        foreach (var entry in vfxIdsConfig.entries)
        {
            if (!_paths.TryAdd(entry.id, entry.path))
            {
                throw new ArgumentException("Duplicate effect id " + entry.id, nameof(vfxIdsConfig));
            }
        }
    }

    public IResourceService ResourceService { get; }

    public IReadOnlyCollection<string> Ids => _paths.Keys;

    /// <summary>The resource path of the effect.</summary>
    /// <exception cref="KeyNotFoundException">The id is not in the table.</exception>
    public string GetPath(string id) =>
        _paths.TryGetValue(id ?? string.Empty, out var path) ? path : throw new KeyNotFoundException("Unknown effect id '" + id + "'");
}
