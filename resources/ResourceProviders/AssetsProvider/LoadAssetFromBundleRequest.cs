using Playhost;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>The load of one asset out of a loaded asset bundle: the request of a bundle's memory cache.</summary>
public class LoadAssetFromBundleRequest : LoadAssetToMemoryRequest
{
    public LoadAssetFromBundleRequest(string assetKey, Type assetType, AssetBundle assetBundle, RequestPriority priority)
        : base(assetKey, assetType, priority) =>
        AssetBundle = assetBundle ?? throw new ArgumentNullException(nameof(assetBundle));

    public AssetBundle AssetBundle { get; }
}
