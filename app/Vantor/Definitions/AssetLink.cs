using Playhost;

namespace Vantor.Definitions;

/// <summary>A stand-alone asset that points at another asset, so a resource path can lead elsewhere.</summary>
public sealed class AssetLink : DataAsset
{
    public const string LinksFolder = "AssetLinks";

    public DataAsset? asset;

    public DataAsset? GetAsset() => asset;
}
