using Playhost;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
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
        var folder = Path.Combine(RepositoryRoot(), "content", "StreamingAssets");
        Assert.True(Directory.Exists(folder), folder);
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(file => Path.GetFileName(file) != ".gitkeep")
            .ToList();

        var cache = new FileCache(folder, LoadingPriority.Normal, FileCache.FileCacheMode.ReadOnly, ".cache", HashMethod.MD5);
        cache.Initialize(checkHashes: false);

        foreach (var file in files)
        {
            Assert.EndsWith(".cache", file);
            var entry = Assert.Single(cache.CachedFiles.Values, entry => entry.Path == file);
            var description = new FileInfo(entry.FileInfoPath, entry.HashCode, entry.Hash);
            Assert.Null(ContentPaths.Refusal(description));
            Assert.Equal(file, new FileCache(folder, LoadingPriority.Normal, FileCache.FileCacheMode.ReadOnly, ".cache", HashMethod.MD5)
                .GetCachePath(description));
            Assert.Equal(MD5.CalculateFileMD5(file), entry.Hash);
        }

        Assert.Equal(files.Count, cache.CachedFiles.Count);
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("No repository above " + AppContext.BaseDirectory);
    }
}
