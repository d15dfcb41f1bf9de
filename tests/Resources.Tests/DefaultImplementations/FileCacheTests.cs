/*
 * Fixes how FileCache behaves on real temporary folders: how it settles its mode, names and
 * indexes files, checks hashes, adds, removes and loads. Tests put files into the engine's Data
 * folder, build a cache and usually call Initialize, which indexes what is on disk; then they
 * compare index and folder. A cached name has the form path.hashCode=version_hash=hash.cache, with
 * the hash part left out where there is none of its own. Loads are answered over engine frames, so
 * those tests run frames until the callback has been called.
 */
using System.Text;
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;
using static TQ.ResourceSystem.DefaultImplementations.FileCache;
using MD5 = TQ.Common.Utils.MD5;

namespace Resources.Tests.DefaultImplementations;

public sealed class FileCacheTests : IDisposable
{
    private readonly Engine _engine = new();

    /// <summary>
    /// Belongs to _engine and goes away with it, so tests leave nothing to clean up.
    /// </summary>
    private TempFolder Folder => _engine.Data;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Rows give the asked mode, the mode the cache settles on, and whether the folder exists
    /// afterwards. Automatic is only a request: it becomes ReadWrite when the write test passes.
    /// </summary>
    [Theory]
    [InlineData(FileCacheMode.ReadWrite, FileCacheMode.ReadWrite, true)]
    [InlineData(FileCacheMode.Automatic, FileCacheMode.ReadWrite, true)]
    [InlineData(FileCacheMode.ReadOnly, FileCacheMode.ReadOnly, false)]
    public void A_missing_folder_is_made_by_the_write_test_of_a_writable_mode_only(FileCacheMode asked, FileCacheMode settled, bool made)
    {
        var folder = Folder["not/yet"];

        var cache = new FileCache(folder, LoadingPriority.Normal, asked, ".cache", HashMethod.MD5);
        cache.Initialize(true);

        Assert.Equal(settled, cache.CacheMode);
        Assert.Equal(made, Directory.Exists(folder));
        Assert.Empty(cache.CachedFiles);
        // CacheFolder ends in a slash and GetCacheFolder() does not. Error messages use the form
        // with the slash.
        Assert.Equal(folder + "/", cache.CacheFolder);
        Assert.Equal(folder, cache.GetCacheFolder());
        Assert.False(File.Exists(Path.Combine(folder, "tst.txt")));
        // The read-only case has no folder, and Directory.GetFiles would throw on it, so the check
        // for made has to come first.
        Assert.True(!made || Directory.GetFiles(folder).Length == 0, "the write test left its probe");
    }

    /// <summary>
    /// Up to eight of sixteen caches probe one folder at the same time. If they shared one probe
    /// file, one cache could delete or hold it while another tests, and that other one would
    /// wrongly find the folder unwritable.
    /// </summary>
    [Fact]
    public void Caches_opening_one_folder_at_once_each_pass_the_write_test()
    {
        var folder = Folder["shared"];

        var modes = new FileCacheMode[16];
        // CacheMode is read without Initialize because the constructor already runs the write
        // test. Each run writes only its own array slot, so no lock is needed.
        Parallel.For(0, modes.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            i => modes[i] = new FileCache(folder, LoadingPriority.Normal, FileCacheMode.ReadWrite, ".cache", HashMethod.MD5).CacheMode);

        Assert.All(modes, static m => Assert.Equal(FileCacheMode.ReadWrite, m));
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_fails_a_writable_cache_and_makes_an_automatic_one_read_only()
    {
        // Below a plain file no folder can be made, whoever runs the test.
        var folder = Path.Combine(Folder.Write("plain", "x"), "cache");

        // ReadWrite is a demand, so the constructor itself throws when the folder cannot be
        // written; Automatic takes the same failure as the answer and settles on ReadOnly.
        var error = Assert.Throws<IOException>(() => new FileCache(folder, LoadingPriority.Normal, FileCacheMode.ReadWrite, null, HashMethod.MD5));
        Assert.Equal("File cache directory: '" + folder + "/' in ReadOnly mode", error.Message);
        Assert.Equal(FileCacheMode.ReadOnly, new FileCache(folder, LoadingPriority.Normal, FileCacheMode.Automatic, null, HashMethod.MD5).CacheMode);
    }

    [Fact]
    public void The_worked_example_is_stored_under_its_golden_name_and_indexed_by_its_content_path()
    {
        var cache = WriteCache();
        var content = new ExternalContent("https://cdn.example/loc/texts/en.json?hashCode=0a1b2c3d")
        {
            Hash = "0123456789abcdef0123456789abcdef",
        };
        // The URL path "loc/texts/en.json" gets the prefix "externalcontents/", the hashCode query
        // value becomes the version, and Hash is taken from the content.
        var info = new FileCacheFileInfoProvider().GetFileInfo(content);
        // The download already lies inside the cache folder at the bare content path. Add has to
        // move it to its cached name, since the folder may hold just one file afterwards.
        var download = Folder.Write("externalcontents/loc/texts/en.json", "texts");

        cache.Add(download, info, external: false);

        var golden = Folder["externalcontents/loc/texts/en.json.hashCode=0a1b2c3d_hash=0123456789abcdef0123456789abcdef.cache"];
        Assert.Equal([Path.GetRelativePath(Folder.Path, golden)], Folder.Files());
        Assert.Equal(golden, cache.GetCachePath(info));
        Assert.Equal("externalcontents/loc/texts/en.json", Assert.Single(cache.CachedFiles).Key);

        // A hash equal to the version adds nothing, so the name stops after the version and has no
        // "_hash=" part.
        var sameAsVersion = new FileInfo("externalcontents/loc/texts/en.json", "0123456789abcdef0123456789abcdef", "0123456789abcdef0123456789abcdef");
        Assert.Equal(Folder["externalcontents/loc/texts/en.json.hashCode=0123456789abcdef0123456789abcdef.cache"], cache.GetCachePath(sameAsVersion));
    }

    [Fact]
    public void Initialize_indexes_only_cached_names_and_leaves_other_files_alone()
    {
        var good = Named("externalcontents/a.json", "v1", "a");
        Folder.Write("preferences.json", "{}");
        Folder.Write("logs/Vantor_1.log", "log");
        // This name and the next carry the ".hashCode=" mark, yet a further ending follows
        // ".cache", so the mark alone must not get a file indexed.
        Folder.Write("externalcontents/b.json.hashCode=v1.cache.meta", "meta");
        Folder.Write("externalcontents/c.json.hashCode=v1.cache.tmp", "partial");
        var before = Folder.Snapshot();

        var cache = WriteCache();
        cache.Initialize(checkHashes: true);

        var entry = Assert.Single(cache.CachedFiles);
        Assert.Equal("externalcontents/a.json", entry.Key);
        Assert.Equal(good, entry.Value.Path);
        // Hash checks were on, so this also shows that a checked Initialize deletes nothing it
        // does not recognise as cached.
        Assert.Equal(before, Folder.Snapshot());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_whose_bytes_no_longer_match_its_named_hash_is_deleted_at_Initialize_only_with_checks_on(bool checkHashes)
    {
        // The name promises the MD5 of "old" while the file holds "new".
        var stale = Folder.Write("externalcontents/a.json.hashCode=v1_hash=" + MD5.CalculateStringMD5("old") + ".cache", "new");
        var sound = Named("externalcontents/b.json", "v1", "b");

        var cache = WriteCache();
        cache.Initialize(checkHashes);

        Assert.Equal(!checkHashes, File.Exists(stale));
        // Keys are sorted because the order of the index is not part of the promise.
        Assert.Equal(checkHashes ? ["externalcontents/b.json"] : ["externalcontents/a.json", "externalcontents/b.json"],
            cache.CachedFiles.Keys.Order());
        Assert.True(File.Exists(sound));
        if (checkHashes)
        {
            // The mismatch is logged as an exception, not thrown, so Initialize goes on and still
            // indexes the sound file.
            var error = Assert.Single(_engine.Log.Exceptions);
            Assert.Equal("File '" + stale + "' has incorrect hash. Current: '" + MD5.CalculateStringMD5("new") + "'; Required: '"
                         + MD5.CalculateStringMD5("old") + "'. File deleted.", error.Message);
        }
    }

    /// <summary>
    /// With HashMethod.FileSize the hash part is a length in bytes: "12345" has the 5 bytes its
    /// name asks for and stays, "1234" has 4 and is deleted.
    /// </summary>
    [Fact]
    public void A_hash_check_by_file_size_keeps_a_file_of_the_named_length()
    {
        var kept = Folder.Write("externalcontents/a.hashCode=v1_hash=5.cache", "12345");
        var cut = Folder.Write("externalcontents/b.hashCode=v1_hash=5.cache", "1234");

        var cache = new FileCache(Folder.Path, LoadingPriority.Normal, FileCacheMode.ReadWrite, ".cache", HashMethod.FileSize);
        cache.Initialize(true);

        Assert.True(File.Exists(kept));
        Assert.False(File.Exists(cut));
    }

    /// <summary>
    /// In "x.hashCode=.cache" nothing stands between the mark and the extension, so ".cache" is
    /// read as the version. With no hash part the hash equals the version, and since no MD5 value
    /// reads ".cache", a checked start deletes the file.
    /// </summary>
    [Fact]
    public void A_name_without_a_version_reads_back_the_extension_as_its_version_and_is_deleted_by_a_check()
    {
        var path = Folder.Write("x.hashCode=.cache", "x");

        // The trailing underscore is there because unchecked is a C# keyword.
        var unchecked_ = WriteCache();
        unchecked_.Initialize(false);
        var entry = unchecked_.CachedFiles["x"];
        Assert.Equal((".cache", ".cache"), (entry.HashCode, entry.Hash));

        WriteCache().Initialize(true);
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// The index holds one entry per content path. The test leaves open whether v1 or v2 is kept
    /// and asks only for one entry and one logged exception that names the path.
    /// </summary>
    [Fact]
    public void A_second_file_for_one_content_path_is_not_indexed_and_the_clash_is_logged()
    {
        Named("externalcontents/a.json", "v1", "one");
        Named("externalcontents/a.json", "v2", "two");

        var cache = WriteCache();
        cache.Initialize(true);

        Assert.Single(cache.CachedFiles);
        Assert.Contains("externalcontents/a.json", Assert.Single(_engine.Log.Exceptions).Message);
    }

    /// <summary>
    /// A null or empty version means that any cached version will do; otherwise the versions must
    /// be equal.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("v1", true)]
    [InlineData("v2", false)]
    public void Contains_needs_the_asked_version_or_any_without_one(string? version, bool contained)
    {
        Named("externalcontents/a.json", "v1", "a");
        var cache = WriteCache();
        cache.Initialize(true);

        Assert.Equal(contained, cache.Contains(new FileInfo("externalcontents/a.json", version, null)));
        Assert.False(cache.Contains(new FileInfo("externalcontents/other.json", version, null)));
    }

    /// <summary>
    /// Contains looks at the disk as well as the index. GetCachedVersion still answers from the
    /// index after the file is gone, and it ignores the asked version: v9 finds the v1 entry.
    /// </summary>
    [Fact]
    public void Contains_is_false_once_the_cached_file_is_gone()
    {
        var path = Named("externalcontents/a.json", "v1", "a");
        var cache = WriteCache();
        cache.Initialize(true);

        File.Delete(path);

        Assert.False(cache.Contains(new FileInfo("externalcontents/a.json", "v1", null)));
        Assert.NotNull(cache.GetCachedVersion(new FileInfo("externalcontents/a.json", "v9", null)));
    }

    [Fact]
    public void Adding_a_new_version_replaces_the_old_file_and_adding_a_cached_version_leaves_the_source()
    {
        var cache = WriteCache();
        // Sources lie below the cache folder, so the file list further down would show a source
        // that Add left behind or an old version it did not delete.
        cache.Add(Folder.Write("dl/a.tmp", "one"), Info("a.json", "v1"), false);
        cache.Add(Folder.Write("dl/b.tmp", "two"), Info("a.json", "v2"), false);

        Assert.Equal(["externalcontents/a.json.hashCode=v2.cache"], Folder.Files());
        Assert.Equal("v2", cache.GetCachedVersion(Info("a.json", null))!.HashCode);

        var again = Folder.Write("dl/c.tmp", "two again");
        // Version v2 is already cached, so Add does nothing: the caller keeps its source file and
        // the cached text stays "two", not "two again".
        cache.Add(again, Info("a.json", "v2"), false);
        Assert.True(File.Exists(again));
        Assert.Equal("two", File.ReadAllText(cache.GetCachePath(Info("a.json", "v2"))));
    }

    [Fact]
    public void A_read_only_cache_registers_external_files_where_they_lie_and_removes_nothing()
    {
        var shipped = Named("externalcontents/a.json", "v1", "a");
        var cache = new FileCache(Folder.Path, LoadingPriority.Normal, FileCacheMode.ReadOnly, ".cache", HashMethod.MD5);
        cache.Initialize(true);
        var elsewhere = _engine.Shipped.Write("b.bin", "b");

        // With external true the cache records the path and moves nothing, which is why a
        // read-only cache can accept it. A normal Add must bring a file into the folder, so it
        // throws below.
        cache.Add(elsewhere, Info("b.json", "v1"), external: true);

        Assert.True(cache.Contains(Info("b.json", "v1")));
        Assert.Equal(elsewhere, cache.GetCachePath(Info("b.json", "v1")));
        var error = Assert.Throws<InvalidOperationException>(() => cache.Add(Folder.Write("c.tmp", "c"), Info("c.json", "v1"), false));
        Assert.Equal("File cache '" + Folder.Path + "/' in ReadOnly mode", error.Message);
        // Both forms of Remove answer false or 0 on a read-only cache instead of throwing as Add
        // does.
        Assert.False(cache.Remove(Info("a.json", null)));
        Assert.Equal(0, cache.Remove(_ => true));
        Assert.True(File.Exists(shipped) && File.Exists(elsewhere));
    }

    [Fact]
    public void Removing_by_condition_deletes_each_matching_file_once()
    {
        Named("externalcontents/a.json", "v1", "a");
        Named("externalcontents/b.json", "v1", "b");
        var keep = Named("languages/enUS", "v1", "en");
        var cache = WriteCache();
        cache.Initialize(true);
        var external = _engine.Shipped.Write("x.bin", "x");
        // This external entry matches the condition below too, but it is neither counted nor
        // deleted: the result is 2, not 3.
        cache.Add(external, Info("x.json", "v1"), external: true);

        Func<CacheInfo, bool> remote = entry => entry.FileInfoPath.StartsWith("externalcontents/", StringComparison.Ordinal);

        Assert.Equal(2, cache.Remove(remote));
        // The removed entries have left the index, so a second pass finds nothing to count.
        Assert.Equal(0, cache.Remove(remote));
        Assert.Equal(["languages/enUS.hashCode=v1_hash=" + MD5.CalculateStringMD5("en") + ".cache"], Folder.Files());
        Assert.True(File.Exists(keep) && File.Exists(external));
    }

    /// <summary>
    /// Follows the version rule of Contains: v1 or no version removes the v1 file, while v2 leaves
    /// it alone.
    /// </summary>
    [Theory]
    [InlineData("v1", true)]
    [InlineData(null, true)]
    [InlineData("v2", false)]
    public void Removing_a_description_needs_its_version_or_none(string? version, bool removed)
    {
        var path = Named("externalcontents/a.json", "v1", "a");
        var cache = WriteCache();
        cache.Initialize(true);

        Assert.Equal(removed, cache.Remove(Info("a.json", version)));
        Assert.Equal(!removed, File.Exists(path));
        Assert.False(cache.Remove(Info("missing.json", null)));
    }

    [Fact]
    public void GetCachePath_answers_the_indexed_file_for_contained_content_and_the_composed_name_otherwise()
    {
        // Indexed under another extension than this cache would compose.
        var indexed = Folder.Write("externalcontents/a.json.hashCode=v1.bin", "a");
        var cache = WriteCache();
        cache.Initialize(false);

        // Contained content is answered with the path found on disk, here ending in ".bin". The
        // next two are not cached, so their names are composed with this cache's ".cache"
        // extension, and no such file need exist.
        Assert.Equal(indexed, cache.GetCachePath(Info("a.json", "v1")));
        Assert.Equal(Folder["externalcontents/a.json.hashCode=v2.cache"], cache.GetCachePath(Info("a.json", "v2")));
        Assert.Equal(Folder["externalcontents/a.json.hashCode=v2_hash=ff.cache"], cache.GetCachePath(new FileInfo("externalcontents/a.json", "v2", "ff")));
    }

    [Fact]
    public void LoadData_reads_the_bytes_over_frames_with_progress_from_0_to_done()
    {
        // Large enough that a low-priority read cannot finish in one frame; the test asks for at
        // least four.
        var bytes = Encoding.UTF8.GetBytes(new string('x', 200_000));
        Named("externalcontents/a.json", "v1", bytes);
        var cache = new FileCache(Folder.Path, LoadingPriority.Low, FileCacheMode.ReadWrite, ".cache", HashMethod.MD5);
        cache.Initialize(true);
        var progress = new List<float>();
        ObjectResponse<byte[]>? answer = null;

        var request = cache.LoadData(Info("a.json", "v1"), progress.Add, response => answer = response);

        // No frame has run yet, so the answer must not come from inside LoadData.
        Assert.Null(answer);
        var frames = Engine.RunFrames(() => answer is not null);
        Assert.True(answer!.Success);
        Assert.Equal(bytes, answer.Object);
        Assert.True(frames >= 4, $"a low-priority read of 200,000 bytes took {frames} frames");
        Assert.Equal(0, progress[0]);
        // Comparing the list with its sorted copy proves that progress never goes back.
        Assert.Equal(progress.Order(), progress);
        Assert.IsType<LocalFileRequest>(request.InternalRequest);
    }

    /// <summary>
    /// No frames are run here: the error has to arrive before LoadData returns. A request is still
    /// handed back, with the asked version in it.
    /// </summary>
    [Fact]
    public void LoadData_of_content_not_cached_answers_at_once_with_the_path_and_version()
    {
        var cache = WriteCache();
        ObjectResponse<byte[]>? answer = null;

        var request = cache.LoadData(Info("a.json", "v7"), null, response => answer = response);

        Assert.Equal("File cache doesn't contains file 'externalcontents/a.json' with version code 'v7'", answer!.Error!.Message);
        Assert.Equal("v7", request.FileInfo.HashCode);
    }

    [Fact]
    public void A_read_that_fails_answers_the_read_error_after_progress_1()
    {
        var path = Named("externalcontents/a.json", "v1", "a");
        var cache = WriteCache();
        cache.Initialize(true);
        var progress = new List<float>();
        ObjectResponse<byte[]>? answer = null;

        cache.LoadData(Info("a.json", "v1"), progress.Add, response => answer = response);
        // Deleted only after LoadData was called, so the cache still found the file and the
        // failure comes from the read itself.
        File.Delete(path);
        Engine.RunFrames(() => answer is not null);

        Assert.StartsWith("Cannot read 'file://" + path + "'", answer!.Error!.Message);
        // Progress ends at 1 even on failure, so a display driven by it does not hang part way.
        Assert.Equal(1, progress[^1]);
    }

    [Fact]
    public void LoadBundle_opens_a_cached_bundle_and_a_malformed_one_answers_the_bundle_error()
    {
        var cache = WriteCache();
        cache.Add(Folder.Write("dl/ok", ZipFixture.Bundle(["textures/a.png"])), Info("ok", "v1"), false);
        // Add does not look into the file, so a broken bundle is stored like any other and fails
        // only when opened.
        cache.Add(Folder.Write("dl/bad", "not a zip"), Info("bad", "v1"), false);
        ObjectResponse<AssetBundle>? ok = null, bad = null;

        cache.LoadBundle(Info("ok", "v1"), null, response => ok = response);
        cache.LoadBundle(Info("bad", "v1"), null, response => bad = response);
        Engine.RunFrames(() => ok is not null && bad is not null);

        Assert.Equal(["textures/a.png"], ok!.Object!.AssetNames);
        ok.Object.Unload(true);
        Assert.Equal("Can't load AssetBundle at path: '" + cache.GetCachePath(Info("bad", "v1")) + "'", bad!.Error!.Message);
    }

    /// <summary>
    /// Does not call Initialize, so the index starts empty and files already in the folder stay
    /// unknown until a test calls it.
    /// </summary>
    private FileCache WriteCache() => new(Folder.Path, LoadingPriority.Normal, FileCacheMode.ReadWrite, ".cache", HashMethod.MD5);

    /// <summary>
    /// Gives no hash, so composed names stop after the version, as in "a.json.hashCode=v1.cache".
    /// </summary>
    private static FileInfo Info(string key, string? version) => new("externalcontents/" + key, version, null);

    private string Named(string contentPath, string version, string text) => Named(contentPath, version, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Names the file with the true MD5 of its bytes, so a checked Initialize keeps it. The file is
    /// only put on disk; a cache learns of it through Initialize.
    /// </summary>
    private string Named(string contentPath, string version, byte[] bytes) =>
        Folder.Write(contentPath + ".hashCode=" + version + "_hash=" + MD5.CalculateDataMD5(bytes) + ".cache", bytes);
}
