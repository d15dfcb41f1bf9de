namespace TQ.ResourceSystem.ResourceProviders.PathResourceProvider;

/// <summary>Where each asset lies in the resources folder: lower-case asset key to path.</summary>
public class PathManifest : Dictionary<string, string>
{
    public PathManifest()
        : base(StringComparer.Ordinal)
    {
    }
}
