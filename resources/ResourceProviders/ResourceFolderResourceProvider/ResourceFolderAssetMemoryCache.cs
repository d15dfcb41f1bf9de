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
    protected override IEnumerator LoadQueuedAssetsCoroutine()
    {
        LoadAssetByPathRequest? request = null;
        var ended = false;
        try
        {
            while ((request = TakeNextOrEnd()) is not null)
            {
                Playhost.ResourceRequest? operation;
                try
                {
                    operation = ResourceRegistry.LoadAsync(request.AssetPath, request.AssetType);
                }
                catch (Exception e)
                {
                    lock (QueueLock)
                    {
                        request.OnLoadComplete(new ObjectResponse<PlayhostObject>(e));
                    }

                    continue;
                }

                while (!operation.IsDone)
                {
                    request.OnProgressChanged(operation.Progress);
                    yield return null;
                }

                request.OnProgressChanged(1);
                lock (QueueLock)
                {
                    request.OnLoadComplete(operation.Asset is { } asset
                        ? new ObjectResponse<PlayhostObject>(asset)
                        : new ObjectResponse<PlayhostObject>(new InvalidOperationException(
                            "'" + request.AssetKey + "' can't be loaded by path '" + request.AssetPath + "'.", operation.Error)));
                }

                // The routine is kept between frames: it must not keep the asset from the engine's release.
                operation = null;
                request = null;
                yield return null;
            }

            ended = true;
        }
        finally
        {
            // What escapes a step ends the routine; its request and its place must not be lost with it.
            if (!ended)
            {
                AbandonRoutine(request);
            }
        }
    }
}
