/*
 * Reads the repository's shipped cache folder through a read-only FileCache and checks it from two
 * directions. One test goes from the files on disk to the cache's entries and compares names,
 * paths and MD5s; the other goes from the cached manifest to the tables it names. Both initialise
 * the cache with hash checking off, so it is the assertions that compare hashes and versions. The
 * tests share no state.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Localization;
using TQ.ResourceSystem;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.Extensions.LanguageProvider;
using MD5 = TQ.Common.Utils.MD5;

namespace Resources.Tests;

/// <summary>
/// The shipped layer is never hash-checked at start-up, so a mis-named or stale shipped file would be served, or
/// skipped, silently: every file under content/StreamingAssets is checked here instead.
/// </summary>
public sealed class ShippedContentTests
{
    [Fact]
    public void Every_shipped_file_is_a_cache_file_whose_name_reads_back_and_whose_hash_matches_its_bytes()
    {
        var folder = Repository.ShippedFolder;
        Assert.True(Directory.Exists(folder), folder);
        var files = Repository.ShippedFiles();

        var cache = new FileCache(folder, LoadingPriority.Normal, FileCache.FileCacheMode.ReadOnly, ".cache", HashMethod.MD5);
        cache.Initialize(checkHashes: false);

        foreach (var file in files)
        {
            Assert.EndsWith(".cache", file);
            // A name the cache could not read back leaves its file without an entry, so Single
            // fails here rather than the file being passed over.
            var entry = Assert.Single(cache.CachedFiles.Values, entry => entry.Path == file);
            var description = new FileInfo(entry.FileInfoPath, entry.HashCode, entry.Hash);
            Assert.Null(ContentPaths.Refusal(description));
            // Closes the round trip: the parts parsed from the name must build the same path
            // again. This second cache is never initialised.
            Assert.Equal(file, new FileCache(folder, LoadingPriority.Normal, FileCache.FileCacheMode.ReadOnly, ".cache", HashMethod.MD5)
                .GetCachePath(description));
            Assert.Equal(MD5.CalculateFileMD5(file), entry.Hash);
        }

        // Each file has matched exactly one entry by now, so equal counts mean that no entry lacks
        // a listed file.
        Assert.Equal(files.Count, cache.CachedFiles.Count);
    }

    [Fact]
    public void The_shipped_manifest_names_each_shipped_table_in_the_version_the_layer_holds()
    {
        var folder = Repository.ShippedFolder;
        var cache = new FileCache(folder, LoadingPriority.Normal, FileCache.FileCacheMode.ReadOnly, ".cache", HashMethod.MD5);
        cache.Initialize(checkHashes: false);
        var files = new FileCacheFileInfoProvider();
        var manifestEntry = cache.GetCachedVersion(files.GetFileInfo(LocalizationManifest.GetLocalizationManifestContent(null)));
        Assert.NotNull(manifestEntry);

        var manifest = (LocalizationManifest)new JSONResourceCreator<LocalizationManifest>().Create(File.ReadAllBytes(manifestEntry.Path))!;

        Assert.Contains("enUS", manifest.Keys);
        foreach (var (name, language) in manifest)
        {
            Assert.Equal(name, language.Language);
            var table = cache.GetCachedVersion(files.GetFileInfo(language));
            // A missing table gives a null HashCode here, so a manifest version with no file fails
            // with this message instead of a null reference.
            Assert.True(table?.HashCode == language.HashCode,
                $"The shipped manifest names '{name}' in version '{language.HashCode}'; the layer holds '{table?.HashCode}' (a table's version is its file's MD5).");
            Assert.NotEmpty((LocalizationTable)new JSONResourceCreator<LocalizationTable>().Create(File.ReadAllBytes(table!.Path))!);
        }
    }
}
