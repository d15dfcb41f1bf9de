using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

/// <summary>The manifest file as a content of the resource system, keyed by its type.</summary>
public class ResourceSystemManifestContent : CustomLoadableContent
{
    public const string ResourceSystemManifestContentKey = "RS.Manifest.data";

    public ResourceSystemManifestContent(string? manifestType)
        : base(GetContentKey(manifestType), string.Empty, string.Empty) =>
        ManifestType = manifestType;

    public ResourceSystemManifestContent(string downloadUrlWithHashCode, string? manifestType)
        : base(GetContentKey(manifestType), downloadUrlWithHashCode) =>
        ManifestType = manifestType;

    public ResourceSystemManifestContent(string? downloadUrl, string? hashCode, string? manifestType)
        : base(GetContentKey(manifestType), downloadUrl, hashCode) =>
        ManifestType = manifestType;

    /// <summary>Tells several manifests apart; may be empty.</summary>
    public string? ManifestType { get; set; }

    /// <summary>"RS.Manifest.data", after the type and "_" when there is a type.</summary>
    public static string GetContentKey(string? manifestType) =>
        string.IsNullOrEmpty(manifestType) ? ResourceSystemManifestContentKey : manifestType + "_" + ResourceSystemManifestContentKey;

    public static ResourceSystemManifestContent GetManifestContent(string? downloadUrlWithHashCode, string? manifestType) =>
        string.IsNullOrEmpty(downloadUrlWithHashCode)
            ? new ResourceSystemManifestContent(manifestType)
            : new ResourceSystemManifestContent(downloadUrlWithHashCode, manifestType);
}
