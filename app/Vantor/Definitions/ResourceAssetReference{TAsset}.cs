namespace Vantor.Definitions;

/// <summary>A reference to a loadable resource of type <typeparamref name="TAsset"/>; a null or empty path is no resource.</summary>
public struct ResourceAssetReference<TAsset> : IEquatable<ResourceAssetReference<TAsset>>
{
    public string? resourcePath;

    public ResourceAssetReference(string? path) => resourcePath = path;

    public readonly bool IsEmpty => string.IsNullOrEmpty(resourcePath);

    public readonly bool Equals(ResourceAssetReference<TAsset> other) => string.Equals(resourcePath, other.resourcePath, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is ResourceAssetReference<TAsset> other && Equals(other);

    public override readonly int GetHashCode() => resourcePath is null ? 0 : StringComparer.Ordinal.GetHashCode(resourcePath);

    public override readonly string ToString() => resourcePath ?? string.Empty;
}
