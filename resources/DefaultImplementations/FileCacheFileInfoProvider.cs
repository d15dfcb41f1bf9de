using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>
/// The folder layout of a cache: a content lies under its type folder (its type's name lower-cased, without the
/// service words "data", "info", "model" and "container", plus "s") joined with its key.
/// </summary>
public class FileCacheFileInfoProvider : IFileCacheFileInfoProvider
{
    public static readonly IReadOnlyList<string> ServiceWords = ["data", "info", "model", "container"];

    public FileInfo GetFileInfo(LoadableContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return new FileInfo(GetTypeFolder(content.GetType()) + Path.DirectorySeparatorChar + content.GetKey(),
            content.HashCode, content.Hash, content.CustomInfo);
    }

    /// <summary>The type folder of a kind of content, as "externalcontents" for <c>ExternalContent</c>.</summary>
    public static string GetTypeFolder(Type contentType)
    {
        var name = contentType.Name.ToLowerInvariant();
        foreach (var word in ServiceWords)
        {
            name = name.Replace(word, string.Empty, StringComparison.Ordinal);
        }

        return name + "s";
    }
}
