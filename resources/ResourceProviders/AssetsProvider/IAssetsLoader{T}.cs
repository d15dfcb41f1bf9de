using Playhost;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>Who performs the loads of a memory cache.</summary>
public interface IAssetsLoader<in T> where T : LoadAssetToMemoryRequest
{
    /// <summary>Starts a load that ends by completing the request.</summary>
    void ProcessRequest(T request);

    /// <summary>Loads at once and returns the asset.</summary>
    PlayhostObject ProcessRequestSync(T request);
}
