/*
 * Drives scene loads and unloads of the provider and checks progress, reference holds and open
 * bundles afterwards. The world is built uninitialised so that the constructor can edit the
 * manifest before Initialize reads it. The Load helper waits for a load's answer and returns the
 * scene, whose reference info is then looked up in the cache entries to see what that scene still
 * holds. Open bundle names serve as the final check, because a bundle left open or closed too
 * early shows there.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using LoadSceneMode = Playhost.LoadSceneMode;

namespace Resources.Tests.ResourceProviders.ManifestResourceProvider;

/// <summary>Scenes of the asset-bundle provider; the lobby here also needs its banner, which loads over frames.</summary>
public sealed class ManifestResourceProviderSceneTests : IDisposable
{
    private readonly BundleWorld _world = new(initialize: false);

    public ManifestResourceProviderSceneTests()
    {
        // Must run before Initialize. With this dependency a lobby load has an asset phase that
        // spans frames, which the single-switch test needs in order to sample the cache midway.
        _world.Manifest.SceneInfos!["lobby"].Dependencies!.Add(Bundles.Banner);
        _world.Provider.Initialize(_world.Manifest);
    }

    public void Dispose() => _world.Dispose();

    private TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.ManifestResourceProvider Provider => _world.Provider;

    /// <summary>
    /// Looked up through the provider on each read, so a progress callback sees the cache as it
    /// stands at that moment.
    /// </summary>
    private IReadOnlyDictionary<string, CachedAssetInfo> Cached => Provider.AssetMemoryCache.CachedAssets;

    [Fact]
    public void A_scene_load_reports_its_assets_up_to_half_its_bundle_up_to_seven_tenths_and_the_scene_to_the_end()
    {
        var progress = new List<float>();

        // The key is given in upper case on purpose; the scene still comes back under its own
        // spelling, "Arena".
        var arena = Load("ARENA", progress.Add);

        Assert.Equal("Arena", arena.SceneName);
        // Comparing the list with its sorted copy proves that progress does not go backwards;
        // repeated values are allowed.
        Assert.Equal(progress.Order(), progress);
        // The largest value not above one half must be exactly 0.5, so the asset phase is reported
        // to its end before the bundle phase begins.
        Assert.Equal(0.5f, progress.Where(p => p <= 0.5f).Max());
        Assert.Contains(progress, p => p is > 0.5f and <= 0.7f);
        Assert.Equal(1f, progress[^1]);
        Assert.Contains(Scene.Objects, o => o.Name == "arena floor");
        Assert.Equal(["arena", "common"], _world.OpenBundles());
    }

    [Fact]
    public void A_scene_without_dependencies_goes_straight_to_its_bundle()
    {
        // A separate world is needed: the shared one was already initialised with the banner as a
        // lobby dependency.
        using var world = new BundleWorld(initialize: false);
        world.Manifest.SceneInfos!["lobby"].Dependencies!.Clear();
        world.Provider.Initialize(world.Manifest);
        var progress = new List<float>();

        var lobby = AssetWorld.Await<ObjectResponse<LoadedScene>>(done => world.Provider.LoadScene("lobby", r => done(r), progress.Add));

        Assert.True(lobby.Success, lobby.Error?.ToString());
        // With no assets to load the first half is skipped, so even the first report is at 0.5 or
        // above.
        Assert.True(progress[0] >= 0.5f);
        Assert.Equal(["lobby"], world.OpenBundles());
        Assert.Empty(world.Provider.AssetMemoryCache.CachedAssets);
    }

    [Fact]
    public void A_single_switch_releases_the_old_scenes_own_assets_first_and_the_shared_ones_once_the_new_ones_are_in()
    {
        var arena = Load("arena");
        var arenaHold = arena.GetReferenceInfo();
        Assert.Contains(arenaHold, Cached[Bundles.Theme].ReferenceInfos);
        var seenWhileLoading = new List<(bool HeroHeld, bool ThemeHeldByArena)>();

        var lobby = Load("lobby", p =>
        {
            // Below 0.5 the lobby's own assets are still loading, which is the window in which the
            // arena's shared holds must survive.
            if (p < 0.5f)
            {
                seenWhileLoading.Add((Cached.ContainsKey(Bundles.Hero), Cached[Bundles.Theme].ReferenceInfos.Contains(arenaHold)));
            }
        });

        // Guards the next check, since Assert.All passes on an empty list.
        Assert.NotEmpty(seenWhileLoading);
        // Hero is needed by the arena alone and is already gone; the theme is needed by both
        // scenes and still carries the arena's hold, so it is not dropped and loaded again.
        Assert.All(seenWhileLoading, seen => Assert.Equal((false, true), seen));
        // Exactly one hold is left: the lobby's was added and the arena's removed.
        Assert.Equal([lobby.GetReferenceInfo()], Cached[Bundles.Theme].ReferenceInfos);
        Assert.False(Cached.ContainsKey(Bundles.Hero));
        Assert.Equal(["common", "lobby"], _world.OpenBundles());
        Assert.Same(lobby, Provider.SceneManager.CurrentScene);
    }

    [Fact]
    public void Loading_the_current_scene_again_keeps_its_bundle_open()
    {
        Load("arena");

        // The old and the new instance share one bundle, so releasing the old one must not close
        // what the new one runs from.
        Load("arena");

        Assert.Equal(["arena", "common"], _world.OpenBundles());
        Assert.Contains(Scene.Objects, o => o.Name == "arena floor");
    }

    [Fact]
    public void An_additive_load_releases_nothing_of_the_current_scene()
    {
        var arena = Load("arena");

        var lobby = Load("lobby", mode: LoadSceneMode.Additive);

        Assert.True(arena.IsLoaded && lobby.IsLoaded);
        Assert.Contains(arena.GetReferenceInfo(), Cached[Bundles.Hero].ReferenceInfos);
        // One hold from the arena and one from the lobby.
        Assert.Equal(2, Cached[Bundles.Theme].ReferenceInfos.Count);
        Assert.Equal(["arena", "common", "lobby"], _world.OpenBundles());
    }

    [Fact]
    public void A_single_load_unloads_the_other_loaded_scenes()
    {
        Load("arena");
        var lobby = Load("lobby", mode: LoadSceneMode.Additive);

        var again = Load("arena");

        Assert.False(lobby.IsLoaded);
        Assert.DoesNotContain(lobby, Provider.SceneManager.LoadedScenes);
        // The banner was held only by the lobby, so it leaves the cache with that scene and the
        // lobby bundle can close.
        Assert.False(Cached.ContainsKey(Bundles.Banner));
        Assert.Equal(["arena", "common"], _world.OpenBundles());
        Assert.True(again.IsLoaded);
    }

    [Fact]
    public void Unloading_a_scene_the_scene_manager_no_longer_lists_releases_nothing()
    {
        var arena = Load("arena");
        // Takes the scene off the manager's list first. The later unload still succeeds and
        // unloads the scene, but the holds on its assets stay and so do the bundles.
        Provider.SceneManager.OnSceneUnloaded(arena);

        var answer = AssetWorld.Await<SimpleResponse>(done => Provider.UnloadSceneAsync(arena, r => done(r)));

        Assert.True(answer.Success);
        Assert.False(arena.IsLoaded);
        Assert.Contains(arena.GetReferenceInfo(), Cached[Bundles.Hero].ReferenceInfos);
        Assert.Equal(["arena", "common"], _world.OpenBundles());
    }

    [Fact]
    public void A_scene_loads_at_once_from_cached_bundles_and_unloads_at_once()
    {
        // Preloading the hero caches the arena and common bundles, which the immediate load below
        // relies on; it has no callback and returns the scene itself.
        AssetWorld.Await<SimpleResponse>(done => Provider.PreLoadAssets([Bundles.Hero], r => done(r)));

        var arena = Provider.LoadScene("Arena");

        Assert.True(arena.IsLoaded);
        Assert.Contains(Scene.Objects, o => o.Name == "arena floor");
        Assert.Equal(["arena", "common"], _world.OpenBundles());
#pragma warning disable CS0618 // The immediate unload is the form under test.
        Provider.UnloadScene(arena);
#pragma warning restore CS0618
        Assert.False(arena.IsLoaded);
        Assert.Empty(_world.OpenBundles());
        Assert.Empty(Cached);
    }

    [Fact]
    public void An_unknown_scene_is_refused_before_anything_is_queued()
    {
        // Both refusals are thrown to the caller directly and do not reach the response callback.
        // For an unknown key the message is just the parameter name; an empty key counts as a
        // missing argument.
        Assert.Equal("sceneKey", Assert.Throws<KeyNotFoundException>(() => Provider.LoadScene("Nowhere", _ => { })).Message);
        Assert.Equal("sceneKey", Assert.Throws<ArgumentNullException>(() => Provider.LoadScene("", _ => { })).ParamName);
        Assert.Empty(Provider.SceneManager.LoadingRequests);
    }

    /// <summary>
    /// Waits for the answer, fails the test with the load's error text if it was not successful,
    /// and otherwise returns the scene. The default mode is Single, so a plain call replaces what
    /// is loaded.
    /// </summary>
    private LoadedScene Load(string key, OnProgress? progress = null, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var loaded = AssetWorld.Await<ObjectResponse<LoadedScene>>(done => Provider.LoadScene(key, r => done(r), progress, mode));
        Assert.True(loaded.Success, loaded.Error?.ToString());
        return loaded.Object!;
    }
}
