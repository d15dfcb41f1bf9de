using TQ.ResourceSystem.ResourceProviders.ResourceFolderResourceProvider;

namespace TQ.ResourceSystem.ResourceProviders;

/// <summary>The editor's project-asset provider: it exists only in the editor, so a built application cannot make one.</summary>
public sealed class AssetDatabaseResourceProvider : PathResourceProvider.PathResourceProvider
{
    // The asset-bundle provider's type name, the other provider for built applications.
    private const string BundleProviderName = "ManifestResourceProvider";

    /// <exception cref="NotSupportedException">Always.</exception>
    public AssetDatabaseResourceProvider(int maxAssetsLoadingsCount = 20, bool allowUsingAssetPaths = true)
        : base(allowUsingAssetPaths)
    {
        _ = maxAssetsLoadingsCount;
        throw new NotSupportedException(GetType().Name + " available only on editor. Use other providers for runtime ("
                                        + BundleProviderName + ", " + nameof(ResourceFolderResourceProvider.ResourceFolderResourceProvider) + ")");
    }
}
