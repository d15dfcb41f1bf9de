/*
 * Tests the loader that downloads bundles, opens them and keeps the open ones in a registry keyed
 * by bundle info. LoadBundles answers through a callback, taking open bundles from the registry
 * and fetching the rest, while GetBundles works at once but only with files already in the cache.
 * Both gather failures into one message with a line for each bundle. A second class covers a
 * bundle stored inside an archive, which has to be opened in place at an offset.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

namespace Resources.Tests.ResourceProviders.ManifestResourceProvider;

public sealed class BundleLoaderTests : IDisposable
{
    private readonly BundleWorld _world = new();

    public void Dispose() => _world.Dispose();

    private BundleLoader Loader => _world.Provider.BundleLoader;

    /// <summary>
    /// The cast relies on the world using a folder-backed loader. It gives access to the list of
    /// requested files and to the hook that can make a copy fail.
    /// </summary>
    private FolderFileLoader Files => (FolderFileLoader)_world.Loader;

    [Fact]
    public void An_open_bundle_is_answered_from_the_registry_without_the_resource_loader()
    {
        var first = Load(_world["common"]);
        Assert.True(first.Success, first.Error?.ToString());
        // Taken after the first load, so an unchanged count later proves that the second one asked
        // for no file.
        var downloads = Files.Requested.Count;
        var progress = new List<float>();

        ObjectResponse<Dictionary<BundleInfo, AssetBundle>>? again = null;
        Loader.LoadBundles([_world["common"]], LoadMode.Default, progress.Add, r => again = r);

        // No frame has run since the call, so the registry answer must arrive before LoadBundles
        // returns. The same bundle object comes back and no progress is reported.
        Assert.Same(first.Object![_world["common"]], again!.Object![_world["common"]]);
        Assert.Equal(downloads, Files.Requested.Count);
        Assert.Empty(progress);
        Assert.Equal("Bundles in memory: 1\ncommon", Loader.ToString());
    }

    [Fact]
    public void One_failing_bundle_of_two_gives_one_answer_with_exactly_its_line_and_the_other_stays_open()
    {
        // Removing the source file makes the lobby download fail while common can still succeed.
        File.Delete(_world.Server["bundles/lobby.bundle"]);
        var answers = 0;
        ObjectResponse<Dictionary<BundleInfo, AssetBundle>>? answer = null;

        Loader.LoadBundles([_world["common"], _world["lobby"]], LoadMode.Default, AssetsProviderProgress, r =>
        {
            answers++;
            answer = r;
        });
        Engine.RunFrames(() => answer is not null);
        // Keeps the engine going after the first answer, so that a second callback, for example
        // one per bundle, would be counted.
        Engine.RunFor(0.05);

        Assert.Equal(1, answers);
        var message = answer!.Error!.Message;
        Assert.StartsWith("Can't load bundle 'lobby': ", message, StringComparison.Ordinal);
        Assert.EndsWith("\n", message, StringComparison.Ordinal);
        // Splitting a message with one error line gives an empty part and one filled part; a line
        // for common as well would give two.
        Assert.Single(message.Split("Can't load bundle"), part => part.Length > 0);
        Assert.Equal(["common"], _world.OpenBundles());
    }

    [Fact]
    public void A_failure_for_a_bundle_another_load_opened_meanwhile_is_no_error()
    {
        var elsewhere = AssetBundle.LoadFromFile(_world.Server["bundles/lobby.bundle"]);
        // The hook runs before the copy. It first registers an open lobby bundle, as a parallel
        // load would, and then returns an exception that fails this download. The loader must look
        // in the registry again before it reports an error. The lock is on the dictionary itself.
        Files.BeforeCopy = url =>
        {
            // Another load finishes first; this download then fails.
            lock (Loader.Bundles)
            {
                Loader.Bundles[_world["lobby"]] = elsewhere;
            }

            return new IOException("connection reset");
        };

        var answer = Load(_world["lobby"]);

        Assert.True(answer.Success, answer.Error?.ToString());
        Assert.Same(elsewhere, answer.Object![_world["lobby"]]);
    }

    [Fact]
    public void An_empty_list_is_answered_at_once_with_an_empty_map()
    {
        ObjectResponse<Dictionary<BundleInfo, AssetBundle>>? answer = null;

        Loader.LoadBundles([], LoadMode.Default, AssetsProviderProgress, r => answer = r);

        Assert.Empty(answer!.Object!);
    }

    [Fact]
    public void Opening_at_once_needs_the_file_in_the_cache_and_says_so_line_by_line()
    {
        // Neither file is cached yet. Both are reported, which shows that the first failure does
        // not end the pass over the list.
        var error = Assert.Throws<InvalidOperationException>(() => Loader.GetBundles([_world["arena"], _world["lobby"]]));

        Assert.Equal("Can't get bundle 'arena': Requested bundle not in cache\nCan't get bundle 'lobby': Requested bundle not in cache\n", error.Message);
        Assert.Empty(_world.OpenBundles());

        // A full load puts the file in the cache, and unloading then closes the bundle but leaves
        // the file. GetBundles can therefore only succeed by opening it from there.
        Assert.True(Load(_world["arena"]).Success);
        Loader.UnloadBundle(_world["arena"]);
        var opened = Loader.GetBundles([_world["arena"]]);
        Assert.Equal(["Arena"], opened[_world["arena"]].ScenePaths);
    }

    [Fact]
    public void A_malformed_cached_bundle_fails_to_open_and_never_enters_the_registry()
    {
        Assert.True(Load(_world["lobby"]).Success);
        Loader.UnloadBundle(_world["lobby"]);
        // Finds the cached file through the same file info the loader uses, then cuts it to half
        // its length so that it is present but cannot be opened.
        var cached = _world.Cache.GetCachedVersion(new FileCacheFileInfoProvider().GetFileInfo(_world["lobby"]))!;
        var bytes = File.ReadAllBytes(cached.Path);
        File.WriteAllBytes(cached.Path, bytes[..(bytes.Length / 2)]);

        var error = Assert.Throws<InvalidOperationException>(() => Loader.GetBundles([_world["lobby"]]));

        Assert.StartsWith("Can't get bundle 'lobby': Failed to load bundle 'lobby': Asset bundle '", error.Message, StringComparison.Ordinal);
        Assert.Empty(_world.OpenBundles());
        // The asynchronous route meets the same damaged file and must also fail without
        // registering anything, under its own "Can't load" prefix.
        var again = Load(_world["lobby"]);
        Assert.StartsWith("Can't load bundle 'lobby': ", again.Error!.Message, StringComparison.Ordinal);
        Assert.Empty(_world.OpenBundles());
    }

    [Fact]
    public void Dispose_closes_every_open_bundle()
    {
        var answer = Load(_world["common"], _world["lobby"]);
        // The bundles are kept aside before Dispose, because the registry is empty afterwards and
        // could not show whether they were really closed.
        var bundles = answer.Object!.Values.ToList();

        Loader.Dispose();

        Assert.Empty(_world.OpenBundles());
        Assert.All(bundles, b => Assert.True(b.IsUnloaded));
    }

    /// <summary>
    /// Progress handler that does nothing, for tests that do not look at progress.
    /// </summary>
    private static void AssetsProviderProgress(float value)
    {
    }

    /// <summary>
    /// Runs frames until the single answer arrives. It returns failures too, so each test has to
    /// check Success or Error itself.
    /// </summary>
    private ObjectResponse<Dictionary<BundleInfo, AssetBundle>> Load(params BundleInfo[] bundles)
    {
        ObjectResponse<Dictionary<BundleInfo, AssetBundle>>? answer = null;
        Loader.LoadBundles(bundles, LoadMode.Default, AssetsProviderProgress, r => answer = r);
        Engine.RunFrames(() => answer is not null);
        return answer!;
    }
}

/// <summary>A bundle in a patch archive of a phone build, read from the shipped layer at its offset.</summary>
public sealed class ArchivedBundleTests : IDisposable
{
    private readonly Engine _engine = new();

    /// <summary>
    /// The platform is set once the engine field exists, since field initialisers run before the
    /// constructor body.
    /// </summary>
    public ArchivedBundleTests() => Application.Platform = RuntimePlatform.Android;

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_cached_bundle_inside_an_archive_opens_at_its_offset()
    {
        var main = _engine.Shipped["Android/obb/main.3.com.vantor.obb"];
        var patch = _engine.Shipped["Android/obb/patch.3.com.vantor.obb"];
        ZipFixture.Write(main, new ZipFixture.Entry("assets/externalcontents/x.json.hashCode=v1.cache", [1]));
        // The bundle is only in the patch archive, while the main one holds an unrelated entry.
        // Finding it means that the cache searched both.
        ZipFixture.Write(patch, new ZipFixture.Entry("assets/bundles/p.hashCode=v2.cache",
            new AssetBundleWriter().AddText("notes", "from the patch").ToArray(), LocalExtra: 7));
        // The path names the main archive only, so the patch archive has to be found from it.
        var streamingAssets = "jar:file://" + main + "!/assets";
        Application.StreamingAssetsPath = streamingAssets;
        var cache = new FileCache(streamingAssets, LoadingPriority.Normal, FileCache.FileCacheMode.ReadOnly, ".cache", HashMethod.MD5);
        // The cache must be initialised before the loader asks it for a version.
        cache.Initialize(checkHashes: true);
        using var loader = new BundleLoader(new ResourceLoader(new FolderFileLoader(_engine.Data.Path), cache, new FileCacheFileInfoProvider(), HashMethod.MD5));
        // Name and hash code have to match the entry "p.hashCode=v2.cache", or the lookup would
        // miss.
        var info = new BundleInfo("p", ["notes"]) { HashCode = "v2" };

        var bundle = loader.GetBundles([info])[info];

        Assert.Equal(patch, bundle.SourcePath);
        // An offset other than zero, with the patch archive as the source path, shows that the
        // bundle was opened inside the archive and not from an extracted copy.
        Assert.NotEqual(0UL, bundle.Offset);
        Assert.Equal("from the patch", bundle.LoadAsset<TextAsset>("notes")!.Text);
    }
}
