using TQ.ResourceSystem.ResourceProviders.PathResourceProvider;

namespace TQ.ResourceSystem.ResourceProviders.ResourceFolderResourceProvider;

/// <summary>The key-to-path manifest of the resources folder.</summary>
public class ResourceFolderManifest : PathManifest
{
    /// <summary>The project location of this manifest for the tooling that writes it.</summary>
    public const string DefaultPath = "Assets/Resources/RS.ResourceFolder.manifest";
}
