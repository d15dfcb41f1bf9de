/*
 * Takes its key from the caller instead of deriving it from the address.
 */
namespace TQ.ResourceSystem.Common;

/// <summary>A content that carries a key of its own.</summary>
public class CustomLoadableContent : LoadableContent
{
    public CustomLoadableContent(string? contentKey, string? downloadUrl, string? hashCode)
        : base(downloadUrl, hashCode) =>
        ContentKey = contentKey;

    /// <inheritdoc cref="LoadableContent(string)"/>
    public CustomLoadableContent(string? contentKey, string downloadUrlWithHashCode)
        : base(downloadUrlWithHashCode) =>
        ContentKey = contentKey;

    /// <summary>
    /// Equality and the hash code include it, so it must stay unchanged while the content is a
    /// dictionary key.
    /// </summary>
    public string? ContentKey { get; set; }

    public override string? GetKey() => ContentKey;
}
