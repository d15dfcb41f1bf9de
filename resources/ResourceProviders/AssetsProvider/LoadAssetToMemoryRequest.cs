using Playhost;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>The load of one asset key into a memory cache, as the given type.</summary>
public class LoadAssetToMemoryRequest : LoadingRequest<PlayhostObject>
{
    public LoadAssetToMemoryRequest(string assetKey, Type assetType, RequestPriority priority)
    {
        AssetKey = assetKey ?? throw new ArgumentNullException(nameof(assetKey));
        AssetType = assetType ?? throw new ArgumentNullException(nameof(assetType));
        Priority = priority;
    }

    public string AssetKey { get; }

    public Type AssetType { get; }

    /// <summary>Read when the queue is sorted; a change alone does not sort it again.</summary>
    public RequestPriority Priority { get; set; }

    /// <summary>The place in its cache's queue among requests of one priority; set when enqueued.</summary>
    internal long Arrival { get; set; }

    public override string ToString() => AssetKey + " (" + AssetType.Name + ", " + Priority + ")";
}
