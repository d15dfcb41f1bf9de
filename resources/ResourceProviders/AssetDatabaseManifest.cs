using TQ.ResourceSystem.ResourceProviders.PathResourceProvider;

namespace TQ.ResourceSystem.ResourceProviders;

/// <summary>The key-to-path manifest of the editor-only provider.</summary>
public class AssetDatabaseManifest : PathManifest
{
    /// <summary>The project location of this manifest for the tooling that writes it.</summary>
    public const string DefaultPath = "Assets/Resources/RS.AssetDatabse.manifest";
}
