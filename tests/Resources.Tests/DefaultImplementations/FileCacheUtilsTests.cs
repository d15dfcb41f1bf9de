/*
 * Checks three upkeep helpers of FileCacheUtils: removing content that a new list drops, deleting
 * outdated bundles, and copying content from one cache to another. World builds a cache with its
 * manifest provider and keeps it for Dispose. Cached then stores a small file through the cache's
 * own Add, so names and index entries come about as in real use. World has to be called before
 * Cached, which writes its temporary file into that world's Data folder.
 */
using Resources.Tests.Support;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

namespace Resources.Tests.DefaultImplementations;

public sealed class FileCacheUtilsTests : IDisposable
{
    private readonly FileCacheFileInfoProvider _files = new();
    /// <summary>
    /// Stays null until World is called, hence the null check in Dispose.
    /// </summary>
    private BundleWorld? _world;

    public void Dispose() => _world?.Dispose();

    private BundleWorld World(Action<Engine>? beforeCache = null) => _world = new BundleWorld(beforeCache: beforeCache);

    [Theory]
    [InlineData(false, new[] { "b" })]
    [InlineData(true, new[] { "a", "b" })]
    public void Old_content_that_the_new_list_drops_goes_and_old_versions_go_only_when_asked(bool removeOldVersions, string[] removed)
    {
        var cache = World().Cache;
        var a1 = Cached(cache, new BundleInfo("a", []) { HashCode = "v1" });
        var b1 = Cached(cache, new BundleInfo("b", []) { HashCode = "v1" });

        // The old list holds a, b and c, the new one only a at v2. So b goes in both cases, while
        // a goes only when old versions are to be removed. c was never cached, so it is not
        // reported as removed although the new list drops it.
        var result = FileCacheUtils.RemoveOldContent(cache, _files, [a1, b1, new BundleInfo("c", []) { HashCode = "v1" }],
            [new BundleInfo("a", []) { HashCode = "v2" }], removeOldVersions);

        Assert.Equal(removed, result.Select(c => c.GetKey()));
        Assert.Equal(!removeOldVersions, cache.Contains(_files.GetFileInfo(a1)));
        Assert.False(cache.Contains(_files.GetFileInfo(b1)));
    }

    [Fact]
    public void Outdated_bundles_go_other_content_and_the_shipped_layer_stay()
    {
        // The shipped layer holds an unlisted bundle of its own; it is read-only and stays.
        var world = World(engine => engine.Shipped.Write("bundles/shipped.hashCode=v1.cache", "shipped"));
        var cache = world.Cache;
        Cached(cache, world["common"]);
        // This and the next line are the two bundles expected to go: arena under the old version
        // v0, and gone, which is not listed. The external content after them is no bundle and has
        // to survive.
        var oldArena = Cached(cache, new BundleInfo("arena", []) { HashCode = "v0" });
        Cached(cache, new BundleInfo("gone", []) { HashCode = "v1" });
        var external = Cached(cache, new ExternalContent("https://cdn.test/notes.txt?hashCode=v1"));
        // A provider that has been given no manifest; passing it along must neither fail nor
        // change the outcome.
        using var unset = new ManifestResourceProvider(world.Loader, cache, _files);

        var count = FileCacheUtils.DeleteOutdatedBundles(cache, _files, out var removed, out var current, world.Provider, unset);

        Assert.Equal(2, count);
        Assert.Equal(["bundles/arena", "bundles/gone"], removed.Select(e => e.FileInfoPath).Order());
        Assert.Equal(3, current.Length);
        Assert.True(cache.Contains(_files.GetFileInfo(world["common"])));
        Assert.False(cache.Contains(_files.GetFileInfo(oldArena)));
        Assert.True(cache.Contains(_files.GetFileInfo(external)));
        Assert.True(cache.Contains(new FileInfo("bundles/shipped", "v1", null)));
    }

    [Fact]
    public void A_copy_moves_the_file_into_the_target_under_its_name()
    {
        var source = World().Cache;
        var content = Cached(source, new BundleInfo("a", []) { HashCode = "v1" });
        using var targetFolder = new TempFolder();
        var target = new FileCache(targetFolder.Path, Playhost.LoadingPriority.Normal, FileCache.FileCacheMode.ReadWrite, ".cache", HashMethod.MD5);
        target.Initialize(checkHashes: false);

        FileCacheUtils.Copy(source, target, [content], _files);

        Assert.True(target.Contains(_files.GetFileInfo(content)));
        // Asks the target for the path instead of building one, since each cache composes its own
        // file names.
        Assert.Equal("bytes of a", File.ReadAllText(target.GetCachePath(_files.GetFileInfo(content))));
    }

    private T Cached<T>(IFileCache cache, T content) where T : LoadableContent
    {
        // Add moves this file away. The fresh Guid keeps several calls in one test from clashing.
        var file = Path.Combine(_world!.Engine.Data.Path, "incoming-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "bytes of " + content.GetKey());
        cache.Add(file, _files.GetFileInfo(content), false);
        return content;
    }
}
