using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>The bundle provider's request for bundles without assets: into the file cache, and opened too when asked.</summary>
public class LoadBundlesRequest : SimpleRequest
{
    public LoadBundlesRequest(IReadOnlyList<BundleInfo> bundleInfos, OnResponse onResponse, OnProgress? onProgress, bool loadToMemory,
        RequestPriority priority, LoadMode loadMode)
        : base(onResponse, onProgress, priority)
    {
        BundleInfos = bundleInfos ?? throw new ArgumentNullException(nameof(bundleInfos));
        LoadToMemory = loadToMemory;
        LoadMode = loadMode;
    }

    public IReadOnlyList<BundleInfo> BundleInfos { get; }

    /// <summary>Whether the bundles are opened, not only brought into the file cache.</summary>
    public bool LoadToMemory { get; }

    public LoadMode LoadMode { get; }
}
