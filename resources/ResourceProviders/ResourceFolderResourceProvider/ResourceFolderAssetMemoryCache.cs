using System.Collections;
using Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.ResourceProviders.PathResourceProvider;

namespace TQ.ResourceSystem.ResourceProviders.ResourceFolderResourceProvider;

/// <summary>The path memory cache over the engine's built-in resources folder (the resource registry).</summary>
public class ResourceFolderAssetMemoryCache : PathAssetMemoryCache
{
    public ResourceFolderAssetMemoryCache(int maxActiveLoadings)
        : base(maxActiveLoadings)
    {
    }

    protected override PlayhostObject? Load(string assetPath, Type assetType) => ResourceRegistry.LoadNow(assetPath, assetType);

    /// <summary>
    /// Takes queued requests one by one and loads each asynchronously: progress every frame until it is done, then
    /// progress 1, the completion under the queue lock and one frame's wait before the next.
    /// </summary>
    protected override IEnumerator LoadQueuedAssetsCoroutine() => DrainQueue(
        static request => ResourceRegistry.LoadAsync(request.AssetPath, request.AssetType),
        static operation => operation.Progress,
        static (request, operation) => operation.Asset is { } asset
            ? new ObjectResponse<PlayhostObject>(asset)
            : new ObjectResponse<PlayhostObject>(new InvalidOperationException(
                "'" + request.AssetKey + "' can't be loaded by path '" + request.AssetPath + "'.", operation.Error)),
        pauseBetweenLoads: true);
}
