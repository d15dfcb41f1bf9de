using System.Collections;
using Playhost;
using TQ.Common.Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;

namespace TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;

/// <summary>
/// A loader of single assets out of their open bundles, apart from the provider's own cache: each request loads in a
/// main-thread routine of its own, with progress every frame, and completes with the bundle's object of that name.
/// </summary>
public sealed class AssetsFromBundleLoader : IAssetsLoader<LoadAssetFromBundleRequest>
{
    /// <summary>Starts the request's load at the end of the current frame; it completes the request when done.</summary>
    public void ProcessRequest(LoadAssetFromBundleRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        CoroutineManager.StartCoroutineInMainThread(Load(request));
    }

    /// <summary>This loader loads over frames only.</summary>
    /// <exception cref="NotImplementedException">Always.</exception>
    public PlayhostObject ProcessRequestSync(LoadAssetFromBundleRequest request) => throw new NotImplementedException();

    private static IEnumerator Load(LoadAssetFromBundleRequest request)
    {
        AssetBundleRequest operation;
        try
        {
            // Without a type: the bundle's object of that name, whatever it is.
            operation = request.AssetBundle.LoadAssetAsync(request.AssetKey, typeof(PlayhostObject));
        }
        catch (Exception e)
        {
            request.OnLoadComplete(new ObjectResponse<PlayhostObject>(e));
            yield break;
        }

        while (!operation.IsDone)
        {
            request.OnProgressChanged(operation.Progress);
            yield return null;
        }

        request.OnLoadComplete(operation.Asset is { } asset
            ? new ObjectResponse<PlayhostObject>(asset)
            : new ObjectResponse<PlayhostObject>(
                new InvalidOperationException("'" + request.AssetKey + "' can't be loaded from bundle '" + request.AssetBundle.Name + "'.")));
    }
}
