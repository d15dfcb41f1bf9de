using System.Text.Json;
using MD5 = TQ.Common.Utils.MD5;

namespace Resources.Tests.Support;

/// <summary>Language packs as files: manifests and tables in JSON, and cache files named the way the caches name them.</summary>
internal static class Pack
{
    public const string ManifestPath = "customloadablecontents/localizationManifest";

    /// <summary>A manifest of entries, each under its own language's name.</summary>
    public static string Manifest(params (string Language, string? Url, string Version)[] entries) =>
        ManifestUnder([.. entries.Select(e => (e.Language, e.Language, e.Url, e.Version))]);

    /// <summary>A manifest of entries under the names given, which need not be their languages'.</summary>
    public static string ManifestUnder(params (string Name, string Language, string? Url, string Version)[] entries) =>
        JsonSerializer.Serialize(entries.ToDictionary(e => e.Name,
            e => new Dictionary<string, string?> { ["language"] = e.Language, ["downloadUrl"] = e.Url, ["versionCode"] = e.Version }));

    public static string Table(params (string Key, string Text)[] texts) => JsonSerializer.Serialize(texts.ToDictionary(t => t.Key, t => t.Text));

    /// <summary>The table of one language whose single text names the version, so a test sees which version it got.</summary>
    public static string Table(string language, string version) => Table(("greeting", $"Hello {language} {version}"));

    /// <summary>
    /// Writes the content as the cache file of <paramref name="contentPath"/> in that version, with the file's MD5 in
    /// the name when it differs from the version (so a hash-checked start-up keeps it). Gives the file's path.
    /// </summary>
    public static string Cache(TempFolder folder, string contentPath, string version, string content)
    {
        var path = folder.Write(contentPath + ".tmp", content);
        var md5 = MD5.CalculateFileMD5(path)!;
        var named = folder[contentPath + ".hashCode=" + version + (md5 == version ? "" : "_hash=" + md5) + ".cache"];
        File.Move(path, named);
        return named;
    }

    public static string CacheManifest(TempFolder folder, string version, string manifest) => Cache(folder, ManifestPath, version, manifest);

    public static string CacheTable(TempFolder folder, string language, string version, string? table = null) =>
        Cache(folder, "languages/" + language, version, table ?? Table(language, version));

    /// <summary>The content's MD5, as a version code named by it.</summary>
    public static string Md5Of(string content) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(content)));
}
