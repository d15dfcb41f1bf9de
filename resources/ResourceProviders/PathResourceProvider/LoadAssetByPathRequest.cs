using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;

namespace TQ.ResourceSystem.ResourceProviders.PathResourceProvider;

/// <summary>The load of one asset key from its path inside the resources folder.</summary>
public class LoadAssetByPathRequest : LoadAssetToMemoryRequest
{
    public LoadAssetByPathRequest(string assetKey, Type assetType, string assetPath, RequestPriority priority)
        : base(assetKey, assetType, priority) =>
        AssetPath = assetPath ?? throw new ArgumentNullException(nameof(assetPath));

    public string AssetPath { get; }
}
