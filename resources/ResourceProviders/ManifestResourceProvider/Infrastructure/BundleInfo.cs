using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

/// <summary>
/// A bundle of the manifest: downloadable content (address, version code, hash, size) keyed by its lower-case name,
/// with the names of the assets and the scenes it holds.
/// </summary>
public class BundleInfo : ManageableContent
{
    public BundleInfo()
        : base(null, null)
    {
    }

    public BundleInfo(string name, List<string> assetNames)
        : base(null, null)
    {
        Name = name;
        AssetInfos = assetNames;
    }

    public string? Name { get; set; }

    /// <summary>The assets and the scenes it holds; a scene is named as exactly as its scene's name.</summary>
    public List<string> AssetInfos { get; set; } = [];

    public override string? GetKey() => Name;
}
