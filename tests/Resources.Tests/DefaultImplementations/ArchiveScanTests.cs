using System.Text;
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using static Resources.Tests.Support.ZipFixture;

namespace Resources.Tests.DefaultImplementations;

/// <summary>The shipped layer of a phone build: the streaming-assets folder is a folder inside the application archive.</summary>
public sealed class ArchiveScanTests : IDisposable
{
    private readonly Engine _engine = new();

    /// <summary>
    /// The engine field is initialized before this body runs, so the platform is set on the fresh
    /// engine state and not overwritten by it.
    /// </summary>
    public ArchiveScanTests() => Application.Platform = RuntimePlatform.Android;

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_application_archive_is_indexed_from_its_directory_and_read_in_place_without_hash_checks()
    {
        var apk = _engine.Shipped["app/base.apk"];
        // Two entries are there to be left out: one lacks the ".cache" suffix and the other lies
        // outside "assets/". The bundle's extra local bytes move its data away from where the
        // directory alone would place it.
        Write(apk,
            new Entry("assets/externalcontents/a.json.hashCode=v1.cache", Bytes("shipped a")),
            new Entry("assets/externalcontents/stale.json.hashCode=v1_hash=ffff.cache", Bytes("x")),
            new Entry("assets/other.txt", Bytes("not cached")),
            new Entry("lib/arm64/x.so.hashCode=v1.cache", Bytes("elf")),
            new Entry("assets/bundles/b.hashCode=v1.cache", Bundle(["textures/b.png"]), LocalExtra: 3));
        var streamingAssets = "jar:file://" + apk + "!/assets";
        Application.StreamingAssetsPath = streamingAssets;

        var cache = new FileCache(streamingAssets, LoadingPriority.Normal, FileCache.FileCacheMode.ReadOnly, ".cache", HashMethod.MD5);
        // Hash checks are asked for, yet the entry with the hash "ffff" stays in the index below,
        // so they have no effect on shipped files.
        cache.Initialize(checkHashes: true);

        Assert.Equal(streamingAssets + "/", cache.CacheFolder);
        // Keys are the paths below "assets/" without the version, hash and suffix parts of the
        // file name.
        Assert.Equal(["bundles/b", "externalcontents/a.json", "externalcontents/stale.json"], cache.CachedFiles.Keys.Order());
        var a = cache.CachedFiles["externalcontents/a.json"];
        Assert.Equal(streamingAssets + "/externalcontents/a.json.hashCode=v1.cache", a.Path);
        // Entries of the main archive are addressed through the streaming-assets path and carry
        // neither the external nor the zip flag, unlike those of a patch archive.
        Assert.False(a.IsExternal || a.IsZipEntry);
        Assert.Equal("shipped a", Encoding.UTF8.GetString(Load(cache, "externalcontents/a.json").Object!));
        Assert.Equal(["textures/b.png"], LoadBundle(cache, "bundles/b").Object!.AssetNames);
        Assert.Empty(_engine.Log.Exceptions);
    }

    [Fact]
    public void A_patch_archive_adds_the_entries_the_main_archive_lacks_read_at_their_data_offset()
    {
        var main = _engine.Shipped["Android/obb/main.3.com.vantor.obb"];
        var patch = _engine.Shipped["Android/obb/patch.3.com.vantor.obb"];
        Write(main,
            new Entry("assets/externalcontents/shared.json.hashCode=v1.cache", Bytes("main shared")),
            new Entry("assets/bundles/m.hashCode=v1.cache", Bundle(["m.png"])));
        // The local header carries a longer extra field than the directory lists, as alignment tools leave it.
        var offsets = Write(patch,
            new Entry("assets/bundles/p.hashCode=v2.cache", Bundle(["p.png"], ["scenes/p.scene"]), LocalExtra: 11),
            new Entry("assets/externalcontents/shared.json.hashCode=v2.cache", Bytes("patch shared")));
        // The path names the main archive only; the patch archive is found without being
        // mentioned, beside it and with the same version and package in its name.
        var streamingAssets = "jar:file://" + main + "!/assets";
        Application.StreamingAssetsPath = streamingAssets;

        var cache = new FileCache(streamingAssets, LoadingPriority.Normal, FileCache.FileCacheMode.ReadOnly, ".cache", HashMethod.MD5);
        cache.Initialize(checkHashes: true);

        var p = cache.CachedFiles["bundles/p"];
        Assert.True(p.IsExternal && p.IsZipEntry);
        Assert.Equal(patch, p.ZipPath);
        // The expected offset is the one noted while writing, after the local header with its 11
        // extra bytes. An offset worked out from the directory's lengths would point into the
        // header.
        Assert.Equal((ulong)offsets["assets/bundles/p.hashCode=v2.cache"], p.Offset);
        var bundle = LoadBundle(cache, "bundles/p").Object!;
        Assert.Equal(["p.png"], bundle.AssetNames);
        Assert.Equal(["scenes/p.scene"], bundle.ScenePaths);
        // The bundle is unloaded before the test goes on, so it does not stay open in the engine's
        // shared state.
        bundle.Unload(true);

        // Both archives hold this path, and the main one wins although the patch has the version
        // "v2".
        Assert.Equal("v1", cache.CachedFiles["externalcontents/shared.json"].HashCode);
        Assert.Equal("main shared", Encoding.UTF8.GetString(Load(cache, "externalcontents/shared.json").Object!));
        // The duplicate is not dropped silently: exactly one exception is logged, and it names the
        // path.
        Assert.Contains("externalcontents/shared.json", Assert.Single(_engine.Log.Exceptions).Message);
    }

    [Fact]
    public void A_scan_that_fails_is_logged_and_leaves_the_index_empty()
    {
        // The archive is not written on purpose, so opening it fails during the scan.
        var streamingAssets = "jar:file://" + _engine.Shipped["app/missing.apk"] + "!/assets";
        Application.StreamingAssetsPath = streamingAssets;

        var cache = new FileCache(streamingAssets, LoadingPriority.Normal, FileCache.FileCacheMode.Automatic, ".cache", HashMethod.MD5);
        // The failure does not reach the caller: initialization returns normally with one logged
        // error, one logged exception and an empty index.
        cache.Initialize(true);

        // Automatic turns into read-only for the streaming-assets folder, even when the scan
        // fails.
        Assert.Equal(FileCache.FileCacheMode.ReadOnly, cache.CacheMode);
        Assert.Empty(cache.CachedFiles);
        Assert.StartsWith("File cache initialization from streaming assets folder failed: ", Assert.Single(_engine.Log.Errors));
        Assert.Single(_engine.Log.Exceptions);
        // A cache that took the address for an ordinary path would have created a folder of this
        // name under the working directory.
        Assert.False(Directory.Exists("jar:file:"));
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Asks by path alone, without version or hash, and runs frames until the answer arrives; a
    /// failed load ends the test with the cache's own message.
    /// </summary>
    private static ObjectResponse<byte[]> Load(FileCache cache, string path)
    {
        ObjectResponse<byte[]>? answer = null;
        cache.LoadData(new FileInfo(path, null, null), null, response => answer = response);
        Engine.RunFrames(() => answer is not null);
        Assert.True(answer!.Success, answer.Error?.Message);
        return answer;
    }

    private static ObjectResponse<AssetBundle> LoadBundle(FileCache cache, string path)
    {
        ObjectResponse<AssetBundle>? answer = null;
        cache.LoadBundle(new FileInfo(path, null, null), null, response => answer = response);
        Engine.RunFrames(() => answer is not null);
        Assert.True(answer!.Success, answer.Error?.Message);
        return answer;
    }
}
