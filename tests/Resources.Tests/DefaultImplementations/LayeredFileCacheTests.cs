/*
 * Checks file caches over real folders: two layers, a read folder of shipped files and a write
 * folder for downloads, and a composite cache that files entries by a group attribute. Tests put
 * files in place with Ship or through Add, then ask the cache with descriptions built by Info or
 * Grouped. Shipped files are written before TwoLayers, which initializes the cache over both
 * folders. Content is compared through Read, which waits for the asynchronous answer of LoadData.
 */
using System.Text;
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using static TQ.ResourceSystem.DefaultImplementations.FileCache;
using MD5 = TQ.Common.Utils.MD5;

namespace Resources.Tests.DefaultImplementations;

public sealed class LayeredFileCacheTests : IDisposable
{
    /// <summary>
    /// The delegate hands over mode before priority while the constructor takes priority first, so
    /// the arguments are swapped here. The ".cache" ending must match the one Ship puts on its file
    /// names.
    /// </summary>
    private static readonly ReadWriteFileCache.InitFileCacheInstance<FileCache> Layer =
        (folder, mode, priority, hashMethod) => new FileCache(folder, priority, mode, ".cache", hashMethod);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so folders and logs are not shared
    /// between tests.
    /// </summary>
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Shipped_content_in_the_asked_version_is_contained_and_read_from_the_shipped_layer()
    {
        Ship("externalcontents/a.json", "A", "shipped");
        var cache = TwoLayers();

        Assert.True(cache.Contains(Info("a.json", "A")));
        Assert.Equal("shipped", Read(cache, Info("a.json", "A")));
        // The path follows the layer that holds the entry, while GetCacheFolder answers the write
        // folder even for shipped content.
        Assert.StartsWith(_engine.Shipped.Path, cache.GetCachePath(Info("a.json", "A")));
        Assert.Equal(_engine.Data.Path, cache.GetCacheFolder());
    }

    [Fact]
    public void A_newer_version_goes_to_the_write_layer_and_is_read_from_there_while_the_shipped_file_stays()
    {
        var shipped = Ship("externalcontents/a.json", "A", "shipped");
        var cache = TwoLayers();
        // The key is known but only in version A, so a request for B counts as a miss.
        Assert.False(cache.Contains(Info("a.json", "B")));

        cache.Add(_engine.Data.Write("externalcontents/a.json", "downloaded"), Info("a.json", "B"), false);

        Assert.True(cache.Contains(Info("a.json", "B")));
        Assert.Equal("downloaded", Read(cache, Info("a.json", "B")));
        // Asked without a version, GetCachedVersion reports the write layer's B, not the shipped
        // A.
        Assert.Equal("B", cache.GetCachedVersion(Info("a.json", null))!.HashCode);
        Assert.Equal("shipped", File.ReadAllText(shipped));
        Assert.StartsWith(_engine.Data.Path, cache.GetCachePath(Info("a.json", "B")));
    }

    [Fact]
    public void A_description_without_a_version_is_answered_by_the_shipped_layer_whenever_it_has_one()
    {
        Ship("externalcontents/a.json", "A", "shipped");
        var cache = TwoLayers();
        cache.Add(_engine.Data.Write("dl", "downloaded"), Info("a.json", "B"), false);

        // The same versionless description gets two answers: LoadData takes the shipped bytes,
        // while GetCachedVersion names the version of the write layer.
        Assert.Equal("shipped", Read(cache, Info("a.json", null)));
        Assert.Equal("B", cache.GetCachedVersion(Info("a.json", null))!.HashCode);
    }

    [Fact]
    public void Shipped_content_is_never_removed()
    {
        var shipped = Ship("externalcontents/a.json", "A", "shipped");
        var cache = TwoLayers();

        // Both ways of removing come back empty: by description it answers false, and by predicate
        // it counts 0 although the predicate accepts everything.
        Assert.False(cache.Remove(Info("a.json", null)));
        Assert.Equal(0, cache.Remove(_ => true));
        Assert.True(File.Exists(shipped));
        Assert.True(cache.Contains(Info("a.json", "A")));
    }

    [Fact]
    public void GetFileCache_answers_one_writable_cache_over_a_writable_read_folder_and_both_layers_otherwise()
    {
        var single = ReadWriteFileCache.GetFileCache(_engine.Shipped.Path, _engine.Data.Path, Layer, LoadingPriority.Normal, HashMethod.MD5);
        Assert.IsNotType<ReadWriteFileCache>(single);
        Assert.Equal(FileCacheMode.ReadWrite, single.CacheMode);

        // Write returns the path of a plain file, and no folder can exist beneath a file. That
        // makes the read folder unwritable without depending on the user's permissions.
        var readOnlyFolder = Path.Combine(_engine.Shipped.Write("plain", "x"), "shipped");
        var layered = Assert.IsType<ReadWriteFileCache>(
            FileCacheFactory.CreateAutoDetectFileCache(readOnlyFolder, _engine.Data.Path, Layer, LoadingPriority.Normal));
        Assert.Equal(FileCacheMode.ReadOnly, layered.ReadFileCache.CacheMode);
        Assert.Equal(FileCacheMode.ReadWrite, layered.WriteFileCache.CacheMode);
    }

    [Fact]
    public void A_write_folder_that_cannot_be_written_fails_the_two_layer_cache()
    {
        // The same trick on the write folder: its parent is a plain file, so the layer opens in
        // ReadOnly mode and the factory throws. The message shows the folder with a slash
        // appended.
        var folder = Path.Combine(_engine.Data.Write("plain", "x"), "data");

        var error = Assert.Throws<IOException>(() => FileCacheFactory.CreateReadWriteFileCache(_engine.Shipped.Path, folder, Layer, LoadingPriority.Normal));
        Assert.Equal("File cache directory: '" + folder + "/' in ReadOnly mode", error.Message);
    }

    [Fact]
    public void A_grouped_cache_files_by_the_group_attribute_and_marks_its_entries_with_their_group()
    {
        var cache = FileCacheFactory.CreateCompositeFileCache(_engine.Data.Path, ["hd", "sd"], LoadingPriority.Normal, FileCacheMode.ReadWrite);
        cache.Add(_engine.Data.Write("dl/a", "hd bytes"), Grouped("a", "v1", "hd"), false);
        // The group "unknown" is not in the list given to the factory, so this entry falls to the
        // default part, whose folder is the root itself.
        cache.Add(_engine.Data.Write("dl/b", "default bytes"), Grouped("b", "v1", "unknown"), false);

        Assert.True(File.Exists(Path.Combine(_engine.Data.Path, "hd", "externalcontents", "a.hashCode=v1")));
        Assert.True(File.Exists(Path.Combine(_engine.Data.Path, "externalcontents", "b.hashCode=v1")));
        // Key and version match, but the entry was filed under hd, so asking under sd misses.
        Assert.False(cache.Contains(Grouped("a", "v1", "sd")));

        // Unchecked: these names carry no hash of their own, so a check would hold the version code for one.
        cache.Initialize(false);
        Assert.Equal("hd", cache.CacheParts["hd"].CachedFiles["externalcontents/a"].GetCustomInfo("group"));
        // The unlisted group given to Add is not kept: after the folder is read again, the entry
        // has none.
        Assert.Null(cache.DefaultFileCache.CachedFiles["externalcontents/b"].GetCustomInfo("group"));
        Assert.Equal("hd bytes", Read(cache, Grouped("a", "v1", "hd")));

        // Records each entry the predicate is offered, which also fixes the order: the default
        // part's two entries come first, then the hd part's one. Only the last is accepted, hence
        // the count of 1.
        var seen = new List<string?>();
        Assert.Equal(1, cache.Remove(entry =>
        {
            seen.Add(entry.GetCustomInfo("group"));
            return entry.GetCustomInfo("group") == "hd";
        }));
        // The default part spans the whole folder, so it lists the group's file too, without a group.
        Assert.Equal([null, null, "hd"], seen);
    }

    [Fact]
    public void A_grouped_cache_may_answer_from_any_default_version_and_then_clears_the_asked_version()
    {
        var cache = FileCacheFactory.CreateCompositeFileCache(_engine.Data.Path, ["hd"], LoadingPriority.Normal, FileCacheMode.ReadWrite);
        cache.Add(_engine.Data.Write("dl/a", "default"), Info("a", "v1"), false);
        // Kept in a variable because Contains may rewrite the description it is given; the asserts
        // below read its HashCode after each call.
        var asked = Grouped("a", "v2", "hd");

        Assert.False(cache.Contains(asked));
        Assert.Equal("v2", asked.HashCode);

        // With the flag set, v1 from the default part may stand in for the missing v2 of hd. The
        // cleared version lets the following Read of the same object load v1.
        cache.AllowUseDefaultFileCacheVersion = true;
        Assert.True(cache.Contains(asked));
        Assert.Equal(string.Empty, asked.HashCode);
        Assert.Equal("default", Read(cache, asked));
    }

    /// <summary>
    /// Builds the name the cache parses: version A of a.json becomes
    /// "a.json.hashCode=A_hash=&lt;MD5 of the text&gt;.cache". The hash is computed from the text
    /// written, so the entry passes the check made by Initialize(true).
    /// </summary>
    private string Ship(string contentPath, string version, string text) =>
        _engine.Shipped.Write(contentPath + ".hashCode=" + version + "_hash=" + MD5.CalculateStringMD5(text) + ".cache", text);

    /// <summary>
    /// Calls the constructor directly: the shipped folder is writable here, and GetFileCache would
    /// answer a single cache for it.
    /// </summary>
    private ReadWriteFileCache TwoLayers()
    {
        var cache = new ReadWriteFileCache(_engine.Shipped.Path, _engine.Data.Path, Layer, LoadingPriority.Normal, HashMethod.MD5);
        cache.Initialize(true);
        return cache;
    }

    private static FileInfo Info(string key, string? version) => new("externalcontents/" + key, version, null);

    private static FileInfo Grouped(string key, string version, string group) =>
        new("externalcontents/" + key, version, null, new Dictionary<string, string> { ["group"] = group });

    /// <summary>
    /// LoadData answers through a callback, so frames are run until it has come. A failed load
    /// stops the test with the cache's own error message.
    /// </summary>
    private static string Read(FileCache cache, FileInfo info)
    {
        ObjectResponse<byte[]>? answer = null;
        cache.LoadData(info, null, response => answer = response);
        Engine.RunFrames(() => answer is not null);
        Assert.True(answer!.Success, answer.Error?.Message);
        return Encoding.UTF8.GetString(answer.Object!);
    }
}
