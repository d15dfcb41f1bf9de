using System.Security.Cryptography;
using System.Text.Json;

namespace Content.Tests;

/// <summary>
/// The shipped cache layer names each file by the hash of its content, and the language manifest names the table by
/// the same hash: a table edited without its new name is served under a version that is not its own.
/// </summary>
public class ShippedCacheFilesTests
{
    private static string StreamingAssets()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
        {
            folder = folder.Parent;
        }

        return Path.Combine(folder!.FullName, "content", "StreamingAssets");
    }

    [Fact]
    public void Every_cached_file_is_named_by_the_hash_of_its_content_and_the_manifest_names_the_tables_hash()
    {
        var files = Directory.GetFiles(StreamingAssets(), "*.hashCode=*.cache", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var named = Path.GetFileNameWithoutExtension(file).Split(".hashCode=")[1];
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))), named);
        }

        var table = Path.GetFileNameWithoutExtension(Directory.GetFiles(Path.Combine(StreamingAssets(), "languages"), "enUS.hashCode=*.cache").Single()).Split(".hashCode=")[1];
        var manifest = Directory.GetFiles(Path.Combine(StreamingAssets(), "customloadablecontents"), "localizationManifest.hashCode=*.cache").Single();
        var entry = JsonDocument.Parse(File.ReadAllText(manifest)).RootElement.GetProperty("enUS");
        Assert.Equal(table, entry.GetProperty("versionCode").GetString());
        Assert.EndsWith("?hashCode=" + table, entry.GetProperty("downloadUrl").GetString(), StringComparison.Ordinal);
    }
}
