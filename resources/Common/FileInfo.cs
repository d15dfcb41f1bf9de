namespace TQ.ResourceSystem.Common;

/// <summary>The file of a content in a cache: its path relative to the cache folder, version code and file hash.</summary>
public class FileInfo
{
    public FileInfo(string path, string? hashCode, string? hash, Dictionary<string, string>? customInfo = null)
    {
        Path = path;
        HashCode = hashCode;
        Hash = hash;
        CustomInfo = customInfo;
    }

    public string Path { get; set; }

    public string? HashCode { get; set; }

    public string? Hash { get; set; }

    public Dictionary<string, string>? CustomInfo { get; set; }

    /// <summary>The attribute stored under the key, or null.</summary>
    public string? GetCustomInfo(string key) => CustomInfo is not null && CustomInfo.TryGetValue(key, out var value) ? value : null;

    public override string ToString() => $"'{Path}' version '{HashCode}' hash '{Hash}'";
}
