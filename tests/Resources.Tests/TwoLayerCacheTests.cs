/*
 * Runs the two-folder cache through one long scenario: a shipped file is served, a newer version
 * is added, a second cache is started over the same folders, and bad descriptions are refused.
 * Start builds each cache from the engine's folders, and Read turns the callback load into a plain
 * call by running frames. The steps depend on each other, since each builds on the files the
 * earlier ones left.
 */
using System.Text;
using Playhost;
using Resources.Tests.DefaultImplementations;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;
using MD5 = TQ.Common.Utils.MD5;

namespace Resources.Tests;

/// <summary>The client's composition: the shipped folder under the data folder, both with the ".cache" extension and MD5.</summary>
public sealed class TwoLayerCacheTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_shipped_version_is_served_until_a_newer_download_which_a_restart_keeps()
    {
        var shippedBytes = Encoding.UTF8.GetBytes("{\"hello\": \"shipped\"}");
        var shippedVersion = MD5.CalculateDataMD5(shippedBytes);
        // The version in the file name is the MD5 of the bytes, so name and content agree when
        // Start opens the folders with hash checking on.
        var shippedFile = _engine.Shipped.Write($"externalcontents/loc/texts/en.json.hashCode={shippedVersion}.cache", shippedBytes);
        var provider = new FileCacheFileInfoProvider();
        var shipped = provider.GetFileInfo(new ExternalContent($"https://cdn.example/loc/texts/en.json?hashCode={shippedVersion}"));

        var cache = Start();
        Assert.True(cache.Contains(shipped));
        Assert.Equal(shippedFile, cache.GetCachePath(shipped));
        Assert.Equal(shippedBytes, Read(cache, shipped));

        // What the loader does with a newer version: download beside its final name, then add it with its hash.
        var newerBytes = Encoding.UTF8.GetBytes("{\"hello\": \"downloaded\"}");
        // Another host and an extra lang parameter, yet the same path; the stored name checked
        // below keeps only the path, the version and the hash.
        var newer = provider.GetFileInfo(new ExternalContent("https://mirror.example/loc/texts/en.json?hashCode=v2&lang=en"));
        Assert.False(cache.Contains(newer));
        var download = _engine.Data.Write(newer.Path, newerBytes);
        // The hash must be set before Add, because it becomes part of the stored file's name.
        newer.Hash = MD5.CalculateDataMD5(newerBytes);
        cache.Add(download, newer, external: false);
        Assert.Equal(newerBytes, Read(cache, newer));

        // A new cache object shares no memory with the first, so whatever it knows of v2 comes
        // from the folders.
        var restarted = Start();
        // Asked with a path alone, the cache gives the version it holds for it.
        Assert.Equal("v2", restarted.GetCachedVersion(new FileInfo(newer.Path, null, null))!.HashCode);
        Assert.True(restarted.Contains(newer));
        Assert.Equal(newerBytes, Read(restarted, newer));
        Assert.Equal(shippedBytes, Read(restarted, shipped));
        // One file is left in the data folder, so Add renamed the download rather than leaving a
        // copy beside it.
        Assert.Equal([$"externalcontents/loc/texts/en.json.hashCode=v2_hash={newer.Hash}.cache"], _engine.Data.Files());
        Assert.Equal(shippedBytes, File.ReadAllBytes(shippedFile));

        // Taken before the refusals, so that any file they created, changed or deleted would show
        // in the comparison at the end.
        var shippedBefore = _engine.Shipped.Snapshot();
        var dataBefore = _engine.Data.Snapshot();
        // The sequence is lazy: GetFileInfo runs for each refused URL as the loop reaches it,
        // after both snapshots.
        var refusals = ContentPathTests.RefusedDescriptions.Select(row => (FileInfo)new FileInfo((string)row[0], (string?)row[1], (string?)row[2]))
            .Concat(ContentPathTests.RefusedUrls.Select(row => provider.GetFileInfo(new ExternalContent((string)row[0]))));
        using var elsewhere = new TempFolder();
        foreach (var refused in refusals)
        {
            // The source lies outside both layers, so writing it cannot change the snapshots.
            var source = elsewhere.Write("download.tmp", "x");
            Assert.Throws<ArgumentException>(() => restarted.Add(source, refused, false));
            Assert.Throws<ArgumentException>(() => restarted.Contains(refused));
            Assert.False(restarted.Remove(refused));
        }

        Assert.Equal(shippedBefore, _engine.Shipped.Snapshot());
        Assert.Equal(dataBefore, _engine.Data.Snapshot());
    }

    /// <summary>
    /// Shipped folder first, data folder second. The factory is called with a folder and its mode,
    /// and gives each layer the same extension and hash method.
    /// </summary>
    private static ReadWriteFileCache Start()
    {
        var cache = new ReadWriteFileCache(Application.StreamingAssetsPath, Application.PersistentDataPath,
            (folder, mode, priority, hashMethod) => new FileCache(folder, priority, mode, ".cache", hashMethod),
            LoadingPriority.Normal, HashMethod.MD5);
        cache.Initialize(checkHashes: true);
        return cache;
    }

    private static byte[] Read(FileCache cache, FileInfo info)
    {
        // LoadData answers through a callback, so frames are run until the answer is set; a failed
        // load shows its own message in the assertion.
        ObjectResponse<byte[]>? answer = null;
        cache.LoadData(info, null, response => answer = response);
        Engine.RunFrames(() => answer is not null);
        Assert.True(answer!.Success, answer.Error?.Message);
        return answer.Object!;
    }
}
