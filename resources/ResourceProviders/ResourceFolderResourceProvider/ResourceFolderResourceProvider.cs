namespace TQ.ResourceSystem.ResourceProviders.ResourceFolderResourceProvider;

/// <summary>The path provider over the engine's built-in resources folder.</summary>
public class ResourceFolderResourceProvider : PathResourceProvider.PathResourceProvider
{
    public ResourceFolderResourceProvider(int maxAssetsLoadingsCount = 20, bool allowUsingAssetPaths = true)
        : base(allowUsingAssetPaths) =>
        AssetMemoryCache = new ResourceFolderAssetMemoryCache(maxAssetsLoadingsCount);
}
