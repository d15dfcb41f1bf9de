namespace TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

/// <summary>An asset of the manifest: its lower-case name (its key and its name inside its bundle), tag, dependencies and attributes.</summary>
public class AssetInfo
{
    public AssetInfo()
    {
    }

    public AssetInfo(string name) => Name = name;

    public string? Name { get; set; }

    /// <summary>The game asset type the asset belongs to.</summary>
    public string? GameAssetTypeTag { get; set; }

    /// <summary>Lower-case names of the assets it needs; unset only in the trimmed state.</summary>
    public List<string>? Dependencies { get; set; } = [];

    /// <summary>Free attributes; unset only in the trimmed state.</summary>
    public Dictionary<string, string>? CustomInfo { get; set; } = new(StringComparer.Ordinal);

    public override string ToString() => "AssetInfo '" + Name + "'";
}

/// <summary>A scene of the manifest: its name as the engine knows it (case kept), the assets it needs and its attributes.</summary>
public class SceneInfo : AssetInfo
{
    public SceneInfo()
    {
    }

    public SceneInfo(string name)
        : base(name)
    {
    }

    public override string ToString() => "SceneInfo '" + Name + "'";
}
