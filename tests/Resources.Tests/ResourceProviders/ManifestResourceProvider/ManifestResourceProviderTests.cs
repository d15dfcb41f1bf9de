/*
 * Checks how the provider turns asset keys into bundle downloads, open bundles and cached assets,
 * and how holds decide when these are let go. A load registers a hold made of a referrer and a
 * key, and dependencies are held under the key of the asset that needed them. Tests therefore
 * unload with the same pair they loaded with and then compare the list of open bundles. Calls that
 * go over frames are awaited or pumped through the engine, while immediate ones are checked right
 * after they return. Preloading only fills the bundle cache, so it serves as the setup for the
 * immediate forms.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.Infrastructure;

namespace Resources.Tests.ResourceProviders.ManifestResourceProvider;

/// <summary>Assets, groups, bundles and unloading of the asset-bundle provider over the three-bundle catalogue.</summary>
public sealed class ManifestResourceProviderTests : IDisposable
{
    private readonly BundleWorld _world = new();
    /// <summary>
    /// Default referrer for loads; tests that need two independent holds on one asset create a
    /// second one.
    /// </summary>
    private readonly Referrer _holder = new("holder");

    public void Dispose() => _world.Dispose();

    private TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.ManifestResourceProvider Provider => _world.Provider;

    [Fact]
    public void Every_operation_that_reads_the_manifest_needs_it_first_but_bundles_load_without_it()
    {
        // A separate world whose provider has not been given its manifest; the shared one is
        // already initialised.
        using var world = new BundleWorld(initialize: false);
        var provider = world.Provider;
        const string message = "ManifestResourceProvider is not initialized, use Initialize method before";

        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => provider.LoadAsset<TextAsset>(Bundles.Banner, _holder, _ => { })).Message);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => provider.LoadScene("lobby", _ => { })).Message);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => provider.PreLoadAssets([Bundles.Banner], _ => { })).Message);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => provider.IsInMemory(Bundles.Banner)).Message);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(provider.GetUncachedBundleInfos).Message);

        // Works without Initialize because the caller passes the bundle info itself, so no key has
        // to be looked up in the manifest.
        var loaded = AssetWorld.Await<SimpleResponse>(answer => provider.LoadBundles([world["lobby"]], r => answer(r), loadToMemory: true));
        Assert.True(loaded.Success, loaded.Error?.ToString());
        Assert.Equal(["lobby"], world.OpenBundles());
    }

    [Fact]
    public void An_upper_case_key_loads_the_asset_under_its_lower_case_key_and_a_second_load_comes_from_memory_at_once()
    {
        var first = AssetWorld.Await<ObjectResponse<TextAsset>>(answer => Provider.LoadAsset<TextAsset>("LOBBY/Banner", _holder, r => answer(r)));
        Assert.Equal("Welcome back", first.Object!.Text);
        var entry = Provider.AssetMemoryCache.CachedAssets[Bundles.Banner];
        // The hold is recorded under the lower-case key although the load was asked for with
        // "LOBBY/Banner", so unloading by either spelling can match it.
        Assert.Equal(new ReferenceInfo(_holder, Bundles.Banner), Assert.Single(entry.ReferenceInfos));

        var other = new Referrer("other");
        ObjectResponse<TextAsset>? second = null;
        // No waiting here: the callback has to run before LoadAsset returns, otherwise second
        // would still be null below.
        var request = Provider.LoadAsset<TextAsset>(Bundles.Banner, other, r => second = r);

        Assert.True(request.IsFinished);
        Assert.Same(first.Object, second!.Object);
        // A sum of zero shows that the second load was neither queued nor started on the front.
        Assert.Equal(0, _world.Front.QueuedRequestsCount + _world.Front.ActiveRequestsCount);
        // The entry was fetched before the second load and now lists both referrers, so the load
        // added a hold to the same entry and did not replace it.
        Assert.Equal(2, entry.ReferenceInfos.Count);
        Assert.True(Provider.IsInMemory("Lobby/Banner"));
    }

    [Fact]
    public void Argument_faults_are_refused_before_any_request_exists()
    {
        // A referrer that reports itself disposed is refused like a null one, since a hold taken
        // for it would have no live owner.
        Assert.Equal("referrer", Assert.Throws<ArgumentNullException>(() =>
            Provider.LoadAsset<TextAsset>(Bundles.Banner, new Referrer { Disposed = true }, _ => { })).ParamName);
        Assert.Equal("assetKey", Assert.Throws<ArgumentNullException>(() => Provider.LoadAsset<TextAsset>("", _holder, _ => { })).ParamName);
        Assert.Equal("assetKey", Assert.Throws<KeyNotFoundException>(() => Provider.LoadAsset<TextAsset>("nothing", _holder, _ => { })).Message);
        // The group is checked as a whole before loading: two of the three keys are unknown, so
        // the known banner is not loaded either. The missing keys are quoted as given and joined
        // by a comma without a space.
        Assert.Equal("2 of 3 requested assets not found in manifest:\nGhost,shade",
            Assert.Throws<InvalidOperationException>(() => Provider.LoadAssets<TextAsset>(["Ghost", Bundles.Banner, "shade"], _holder, _ => { })).Message);
        // An empty bundle list is treated as a missing argument and not as a request that succeeds
        // at once.
        Assert.Equal("bundleInfos", Assert.Throws<ArgumentNullException>(() => Provider.LoadBundles([], _ => { })).ParamName);
        Assert.Equal(0, _world.Front.QueuedRequestsCount);
        Assert.Empty(_world.OpenBundles());
    }

    [Fact]
    public void A_group_with_one_failing_asset_answers_once_naming_it()
    {
        // The theme is a data asset: asked as a text it gives nothing.
        var answers = new List<SimpleResponse>();
        Provider.LoadAssets<TextAsset>([Bundles.Banner, Bundles.Theme], _holder, answers.Add);

        Engine.RunUntil(() => answers.Count > 0);
        // Runs on a little after the first answer, so that a second answer, for example one per
        // asset, would be caught by Assert.Single.
        Engine.RunFor(0.05);

        Assert.Equal("Failed to load assets: " + Bundles.Theme, Assert.Single(answers).Error!.Message);
        // The failure of one member does not undo the others: the banner that did load stays in
        // memory.
        Assert.True(Provider.IsInMemory(Bundles.Banner));
    }

    [Fact]
    public void A_throwing_response_callback_is_logged_and_the_provider_goes_on()
    {
        var thrown = false;
        Provider.LoadAsset<TextAsset>(Bundles.Banner, _holder, _ =>
        {
            // Set before the throw, because the wait below ends only on this flag.
            thrown = true;
            throw new InvalidOperationException("caller bug");
        });
        Engine.RunUntil(() => thrown);

        Assert.StartsWith("Error in response handler for requested asset 'lobby/banner' : caller bug\n", Assert.Single(_world.Engine.Log.Errors),
            StringComparison.Ordinal);
        // A different asset is loaded so that the request has to go through the loading path again
        // and is not answered from memory.
        var again = AssetWorld.Await<ObjectResponse<Sprite>>(answer => Provider.LoadAsset<Sprite>(Bundles.Icon, _holder, r => answer(r)));
        Assert.True(again.Success);
    }

    [Fact]
    public void Preloading_downloads_every_needed_bundle_once_in_online_mode_and_opens_none()
    {
        var loader = (FolderFileLoader)_world.Loader;

        // Hero brings the arena bundle and, through its dependencies, the common one; the icon
        // needs common as well. That makes two bundles, and common must be fetched only once.
        var request = Provider.PreLoadAssets(["ARENA/Hero", Bundles.Icon], _ => { });
        Engine.RunUntil(() => request.IsFinished);

        Assert.True(request.Success, request.Error?.ToString());
        Assert.Equal(LoadMode.Online, request.LoadMode);
        Assert.Equal(["arena", "common"], request.BundleInfos.Select(b => b.Name!).Order());
        // Counts files asked of the loader: one for arena and one for common.
        Assert.Equal(2, loader.Requested.Count);
        Assert.Empty(_world.OpenBundles());
        // Only the lobby bundle was not needed, so it alone is still missing from the cache.
        Assert.Equal(["lobby"], Provider.GetUncachedBundleInfos().Select(b => b.Name));
    }

    [Fact]
    public void Loading_at_once_opens_cached_bundles_and_holds_the_dependencies()
    {
        // The immediate load can only use bundles that are already cached, so arena and common are
        // fetched first.
        AssetWorld.Await<SimpleResponse>(answer => Provider.PreLoadAssets([Bundles.Hero], r => answer(r)));

        var hero = Provider.LoadAsset<Badge>("ARENA/hero", _holder);

        Assert.Equal("Hero", hero.SceneObject.Name);
        Assert.Equal(["arena", "common"], _world.OpenBundles());
        // The icon was not asked for; it is in use because loading the hero took a hold on its
        // dependencies.
        Assert.True(Provider.AssetMemoryCache.IsInUse(Bundles.Icon));
        // The banner lives in the lobby bundle, which was not preloaded, and the immediate form
        // throws instead of downloading it.
        Assert.Throws<InvalidOperationException>(() => Provider.LoadAsset<TextAsset>(Bundles.Banner, _holder));
    }

    [Fact]
    public void Forced_opening_at_once_serves_cached_bundles_on_the_main_thread_and_falls_back_to_loading_the_others()
    {
        AssetWorld.Await<SimpleResponse>(answer => Provider.PreLoadAssets([Bundles.Hero], r => answer(r)));
        // Switched on after the preload, so that the hero's bundles are cached and the banner's is
        // not; the two loads below cover both paths.
        Provider.ForceSyncBundlesLoad = true;
        var loader = (FolderFileLoader)_world.Loader;
        // Baseline for the counts below: it must not change for the hero and must grow by one for
        // the banner.
        var downloads = loader.Requested.Count;

        var hero = Load<SceneObject>(Bundles.Hero, _holder);
        Assert.Equal(downloads, loader.Requested.Count);
        var banner = Load<TextAsset>(Bundles.Banner, _holder);

        Assert.Equal("Hero", hero.Name);
        Assert.Equal("Welcome back", banner.Text);
        Assert.Equal(downloads + 1, loader.Requested.Count);
        Assert.Equal(["arena", "common", "lobby"], _world.OpenBundles());
    }

    [Fact]
    public void A_bundle_closes_with_its_last_hold_unless_an_open_bundle_in_use_needs_it()
    {
        var other = new Referrer("other");
        Load<SceneObject>(Bundles.Hero, _holder);
        // This second hold on the icon is independent of the one the hero's load takes, and it
        // keeps common open to the end of the test.
        Load<Sprite>(Bundles.Icon, other);
        Assert.Equal(["arena", "common"], _world.OpenBundles());

        // Drops the hold on the hero alone. Nothing else in the arena bundle is held, so that
        // bundle closes.
        Provider.Unload(Bundles.Hero, _holder);
        // The hero's dependency is still held by its load, and by the other holder.
        Assert.Equal(["common"], _world.OpenBundles());

        Load<SceneObject>(Bundles.Hero, _holder);
        // Also drops the holds this load placed on the dependencies, which is why the pair names
        // the hero's key. Common stays open only for the other referrer now.
        Provider.UnloadWithDependencies("Arena/HERO", new ReferenceInfo(_holder, Bundles.Hero));
        Assert.Equal(["common"], _world.OpenBundles());
        // The last hold on anything in common goes, so the bundle closes and the cache ends up
        // empty.
        Provider.Unload(Bundles.Icon, other);
        Assert.Empty(_world.OpenBundles());
        Assert.Empty(Provider.AssetMemoryCache.CachedAssets);
    }

    [Fact]
    public void A_needed_bundle_stays_open_while_a_bundle_in_use_needs_it()
    {
        Load<SceneObject>(Bundles.Hero, _holder);
        // The pair under which the hero's load holds its dependencies: the same referrer with the
        // hero's key, not the icon's.
        var icon = new ReferenceInfo(_holder, Bundles.Hero);

        // Dropping only the dependency's hold: the hero's own bundle is in use and needs the common one.
        Provider.Unload([Bundles.Icon], icon);

        Assert.Equal(["arena", "common"], _world.OpenBundles());
    }

    [Fact]
    public void Without_auto_unloading_bundles_stay_open_until_closed_by_hand()
    {
        using var world = new BundleWorld(autoUnloadUnusedBundles: false);
        var text = AssetWorld.Await<ObjectResponse<TextAsset>>(answer => world.Provider.LoadAsset<TextAsset>(Bundles.Banner, _holder, r => answer(r)));
        Assert.True(text.Success);

        // The hold is gone, yet the bundle stays open because this world was built with automatic
        // unloading off.
        world.Provider.Unload(Bundles.Banner, _holder);
        Assert.Equal(["lobby"], world.OpenBundles());

        world.Provider.UnloadBundles([world["lobby"]]);
        Assert.Empty(world.OpenBundles());
        // Closing the bundle also destroys the objects loaded from it, so a reference kept by a
        // caller is no longer usable.
        Assert.True(text.Object!.IsDestroyed);
    }

    [Fact]
    public void A_used_bundle_is_closed_by_hand_only_when_asked_to_close_used_ones()
    {
        Load<TextAsset>(Bundles.Banner, _holder);

        // Skipped without an error, because the banner is still held and used bundles are left
        // alone by default.
        Provider.UnloadBundles([_world["lobby"]]);
        Assert.Equal(["lobby"], _world.OpenBundles());

        // The flag overrides the hold, so the bundle closes although nobody has unloaded the
        // banner.
        Provider.UnloadBundles([_world["lobby"]], unloadUsedBundles: true);
        Assert.Empty(_world.OpenBundles());
    }

    [Fact]
    public void A_bundle_request_answers_on_the_main_thread_and_its_throwing_callback_is_logged()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();

        Provider.LoadBundles([_world["common"], _world["lobby"]], _ =>
        {
            // Recorded before the throw: the wait below depends on it, and the list also shows how
            // often the callback ran.
            threads.Add(Environment.CurrentManagedThreadId);
            throw new InvalidOperationException("caller bug");
        });
        Engine.RunUntil(() => threads.Count > 0);

        // One comparison proves two things: the callback ran once, and it ran on the thread that
        // drives the engine.
        Assert.Equal([mainThread], threads);
        Assert.StartsWith("Error in response handler for requested bundles 'common, lobby' : caller bug", Assert.Single(_world.Engine.Log.Errors),
            StringComparison.Ordinal);
        // Without loadToMemory the bundles are only put in the cache and not opened, which the
        // next line confirms.
        Assert.Empty(_world.OpenBundles());
        Assert.DoesNotContain(Provider.GetUncachedBundleInfos(), b => b.Name is "common" or "lobby");
    }

    [Fact]
    public void Dispose_closes_the_bundles_and_empties_the_cache()
    {
        Load<SceneObject>(Bundles.Hero, _holder);

        Provider.Dispose();

        Assert.Empty(_world.OpenBundles());
        // Asks the engine and not the world, so a bundle that is still loaded there would show up
        // as well.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(Provider.AssetMemoryCache.CachedAssets);
    }

    /// <summary>
    /// Waits for the answer, fails the test with the error text if the load failed, and otherwise
    /// returns the object. The holder is passed in because the unload tests depend on who holds
    /// what.
    /// </summary>
    private T Load<T>(string key, IReferrer holder) where T : class
    {
        var answer = AssetWorld.Await<ObjectResponse<T>>(done => Provider.LoadAsset<T>(key, holder, r => done(r)));
        Assert.True(answer.Success, answer.Error?.ToString());
        return answer.Object!;
    }
}
