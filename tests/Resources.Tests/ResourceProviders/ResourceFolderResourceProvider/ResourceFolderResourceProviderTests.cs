/*
 * Tests the provider that loads assets and scenes from the engine's resource folder, together with
 * its memory cache and the request front that AssetWorld supplies. A key is resolved to a path,
 * through the manifest or as the path itself, and is lower-cased for the cache. What is in memory
 * is answered at once; the rest goes through the front and needs engine frames, which
 * AssetWorld.Await and Engine.RunUntil provide. LoadAsset without a response callback is
 * synchronous and returns the asset, while the overloads with one return a request. Several tests
 * look at the counts of the front to show that a call never reached it.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using TQ.ResourceSystem.ResourceProviders.PathResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ResourceFolderResourceProvider;

namespace Resources.Tests.ResourceProviders.ResourceFolderResourceProvider;

public sealed class ResourceFolderResourceProviderTests : IDisposable
{
    /// <summary>
    /// Built anew for each test, because xUnit creates an instance of the class per test; Dispose
    /// then tears it down.
    /// </summary>
    private readonly AssetWorld _world = new();
    private readonly Referrer _referrer = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The full name is needed because this file's own namespace ends in
    /// ResourceFolderResourceProvider, and the short name would resolve to that namespace instead
    /// of the type.
    /// </summary>
    private TQ.ResourceSystem.ResourceProviders.ResourceFolderResourceProvider.ResourceFolderResourceProvider Provider => _world.Provider;

    [Fact]
    public void Keys_are_paths_without_a_manifest_and_answers_come_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var thread = 0;
        // The callback is wrapped to note its thread before it lets Await go on.
        var answer = AssetWorld.Await<ObjectResponse<Badge>>(answered => Provider.LoadAsset<Badge>(AssetWorld.Hero, _referrer, r =>
        {
            thread = Environment.CurrentManagedThreadId;
            answered(r);
        }));

        Assert.Equal("Hero", answer.Object?.Name);
        Assert.Equal(mainThread, thread);
        Assert.True(Provider.IsInMemory("UNITS/HERO"));
        // The key was given as a mixed-case path, yet both the cache entry and the hold carry it
        // in lower case. ReferenceInfo compares by value, so a newly made one is equal.
        Assert.Equal(new ReferenceInfo(_referrer, "units/hero"), Assert.Single(_world.Cache.CachedAssets["units/hero"].ReferenceInfos));
    }

    [Fact]
    public void An_asset_in_memory_answers_before_the_load_returns_without_the_front_and_holds_once_more()
    {
        Provider.LoadAsset<SceneObject>(AssetWorld.Hero, _referrer);
        var other = new Referrer("other");
        ObjectResponse<SceneObject>? answer = null;

        // Another referrer and another casing of the same key: it still finds the entry and adds a
        // second hold.
        var request = Provider.LoadAsset<SceneObject>("units/HERO", other, r => answer = r);

        Assert.True(answer?.Success);
        Assert.True(request.IsFinished);
        Assert.False(request.IsInProgress);
        // A request answered from memory is never handed to the front, neither queued nor active.
        Assert.Equal(0, _world.Front.QueuedRequestsCount + _world.Front.ActiveRequestsCount);
        Assert.Equal([_referrer, other], _world.Cache.CachedAssets["units/hero"].ReferenceInfos.Select(r => r.Referrer));
    }

    [Fact]
    public void A_forced_hold_of_another_referrer_is_taken_even_with_a_disposed_referrer_and_a_disposed_holder_is_refused()
    {
        // A disposed referrer is normally refused, as the checks further down show, so these loads
        // pass only because of the forced hold.
        var disposed = new Referrer("disposed") { Disposed = true };
        var forced = new ReferenceInfo(_referrer, "kept");

        Provider.LoadAsset<SceneObject>(AssetWorld.Hero, disposed, forced);
        var answer = AssetWorld.Await<ObjectResponse<TextAsset>>(answered =>
            Provider.LoadAsset<TextAsset>(AssetWorld.Intro, disposed, r => answered(r), forceReferenceInfo: forced));

        Assert.True(answer.Success);
        // The forced info itself is stored, with its own key "kept", and no hold is added for the
        // referrer argument.
        Assert.Same(forced, Assert.Single(_world.Cache.CachedAssets["units/hero"].ReferenceInfos));
        Assert.Same(forced, Assert.Single(_world.Cache.CachedAssets["notes/intro"].ReferenceInfos));
        // A disposed referrer is reported just like a null one, as an ArgumentNullException naming
        // "referrer".
        Assert.Equal("referrer", Assert.Throws<ArgumentNullException>(() => Provider.LoadAsset<SceneObject>(AssetWorld.Hero, disposed)).ParamName);
        Assert.Equal("referrer", Assert.Throws<ArgumentNullException>(() => Provider.LoadAsset<SceneObject>(AssetWorld.Hero, null!, _ => { })).ParamName);
        // The live referrer argument does not help here: what counts is the one that would hold
        // the asset, and that one is disposed.
        Assert.Equal("referrer", Assert.Throws<ArgumentNullException>(() =>
            Provider.LoadAsset<SceneObject>(AssetWorld.Hero, _referrer, _ => { }, forceReferenceInfo: new ReferenceInfo(disposed, "x"))).ParamName);
        Assert.Equal(0, _world.Front.QueuedRequestsCount + _world.Front.ActiveRequestsCount);
    }

    [Fact]
    public void An_unload_releases_the_hold_of_the_lower_cased_key_and_nothing_for_another_case()
    {
        Provider.LoadAsset<SceneObject>("Units/Hero", _referrer);
        Assert.True(ResourceRegistry.IsLoaded(AssetWorld.Hero));

        // The load stored its hold under "units/hero", and holds are matched by exact case, so
        // this call releases nothing although the asset itself would be found in any case.
        Provider.Unload("Units/Hero", _referrer);
        Assert.True(Provider.IsInMemory("units/hero"));

        // This matches the stored key and releases the last hold, which takes the asset out of
        // memory.
        Provider.Unload("units/hero", _referrer);
        Assert.False(Provider.IsInMemory("units/hero"));
    }

    [Fact]
    public void A_direct_get_holds_under_the_empty_key_and_a_key_not_in_memory_fails()
    {
        // GetAsset reads memory only; it does not start a load for a missing key.
        var missing = Assert.Throws<KeyNotFoundException>(() => Provider.GetAsset<SceneObject>("units/hero", _referrer));
        Assert.Equal("Asset 'units/hero' is not in memory", missing.Message);

        var loader = new Referrer("loader");
        Provider.LoadAsset<SceneObject>(AssetWorld.Hero, loader);
        // Both gets are served from the one cached template, the Badge being a component on it.
        // They leave equal holds, which count as one.
        Assert.Same(Provider.GetAsset<SceneObject>("units/hero", _referrer).GetComponent<Badge>(), Provider.GetAsset<Badge>("units/hero", _referrer));
        // With the loader disposed, its hold no longer keeps the asset, so only the hold of the
        // direct gets is left.
        loader.Disposed = true;

        Provider.UnloadUnused();
        Assert.True(Provider.IsInMemory("units/hero"));
        // That hold must be named exactly as GetAsset made it, with string.Empty as its key and
        // not the asset key; a single release then frees the asset.
        Provider.Unload("units/hero", new ReferenceInfo(_referrer, string.Empty));
        Assert.False(Provider.IsInMemory("units/hero"));
    }

    [Fact]
    public void With_a_manifest_and_no_paths_keys_map_to_their_paths_and_others_are_refused()
    {
        // The shared world allows paths as keys, so this test needs one of its own.
        using var world = new AssetWorld(allowUsingAssetPaths: false);
        var provider = world.Provider;
        // Without paths the manifest is the sole source of keys, so even a plain question about
        // memory fails before Initialize.
        var uninitialized = Assert.Throws<InvalidOperationException>(() => provider.IsInMemory("hero"));
        Assert.Equal("ResourceFolderResourceProvider is not initialized, use Initialize method before", uninitialized.Message);

        provider.Initialize(new ResourceFolderManifest { ["hero"] = AssetWorld.Hero });
        var hero = AssetWorld.Await<ObjectResponse<SceneObject>>(answered => provider.LoadAsset<SceneObject>("HERO", _referrer, r => answered(r)));

        Assert.Equal("Hero", hero.Object?.Name);
        // The cache is keyed by the manifest key, not by the path it maps to.
        Assert.True(world.Cache.Contains("hero"));
        // The message is the bare parameter name, because the string given to a
        // KeyNotFoundException becomes its message.
        Assert.Equal("assetKey", Assert.Throws<KeyNotFoundException>(() => provider.LoadAsset<SceneObject>("villain", _referrer)).Message);
        // The whole list is checked before anything is queued: "hero" is known, but two of the
        // three keys are not, so no request is made for it either.
        var list = Assert.Throws<KeyNotFoundException>(() => provider.LoadAssets<SceneObject>(["hero", "a", "b"], _referrer, _ => { }));
        Assert.Equal("2 of 3 requested assets not found in manifest:\na,b", list.Message);
        Assert.Equal(0, world.Front.QueuedRequestsCount);
    }

    /// <summary>
    /// The first key is absent from the manifest and is taken as a path; the second is found there
    /// and mapped to the same path.
    /// </summary>
    [Theory]
    [InlineData("Units/Hero")]
    [InlineData("hero")]
    public void With_paths_allowed_a_key_the_manifest_lacks_is_its_own_path(string key)
    {
        Provider.Initialize(new PathManifest { ["hero"] = AssetWorld.Hero });
        Assert.Equal(AssetWorld.Hero, Provider.GetAssetsPath(key));
        Assert.Equal("Notes/Intro", Provider.GetAssetsPath("Notes/Intro"));

        var answer = AssetWorld.Await<ObjectResponse<SceneObject>>(answered => Provider.LoadAsset<SceneObject>(key, _referrer, r => answered(r)));
        Assert.True(answer.Success);
        // The asset is in memory by now, and the synchronous overload returns it directly.
        Assert.Equal("Hero", Provider.LoadAsset<SceneObject>(key, _referrer).Name);
    }

    [Fact]
    public void A_list_with_one_missing_asset_answers_one_error_after_all_and_full_progress_only_at_the_last_report()
    {
        var progress = new List<float>();
        var answers = new List<(SimpleResponse Response, int Finished)>();
        // Declared before the call because the response callback reads it; the callback runs only
        // in a later frame, when the list has been assigned.
        List<LoadAssetRequest<PlayhostObject>>? requests = null;
        requests = Provider.LoadAssets<PlayhostObject>([AssetWorld.Hero, "Units/Ghost", AssetWorld.Intro], _referrer,
            r => answers.Add((r, requests!.Count(q => q.IsFinished))), progress.Add);

        Engine.RunUntil(() => answers.Count > 0);
        // Runs on a little so that a second answer or a late progress report would be caught.
        Engine.RunFor(0.05);

        Assert.Equal(["units/hero", "units/ghost", "notes/intro"], requests.Select(r => r.AssetKey));
        var (answer, finished) = Assert.Single(answers);
        // The error names the key as the caller wrote it, while the requests carry it in lower
        // case.
        Assert.Equal("Failed to load assets: Units/Ghost", answer.Error?.Message);
        // The answer waits for all three requests, so one failure does not cut the list short.
        Assert.Equal(3, finished);
        Assert.Equal(1, progress[^1]);
        Assert.All(progress.SkipLast(1), p => Assert.True(p < 1));
    }

    [Fact]
    public void A_list_of_loadable_assets_succeeds_and_an_empty_one_answers_at_once()
    {
        SimpleResponse? answer = null;
        Provider.LoadAssets<PlayhostObject>([AssetWorld.Hero, AssetWorld.Intro], _referrer, r => answer = r);
        Engine.RunUntil(() => answer is not null);

        Assert.True(answer!.Success);
        Assert.True(Provider.IsInMemory(AssetWorld.Hero) && Provider.IsInMemory(AssetWorld.Intro));

        SimpleResponse? none = null;
        // There is nothing to wait for, so the callback runs inside the call and no frame is
        // needed.
        Assert.Empty(Provider.LoadAssets<SceneObject>([], _referrer, r => none = r));
        Assert.True(none?.Success);
    }

    [Fact]
    public void A_throwing_response_callback_is_logged_with_its_key()
    {
        // Puts the asset in memory first, so that the next load calls its callback before it
        // returns. The exception must then be logged and not thrown into this test.
        Provider.LoadAsset<SceneObject>(AssetWorld.Hero, _referrer);
        Provider.LoadAsset<SceneObject>(AssetWorld.Hero, _referrer, _ => throw new InvalidOperationException("caller broke"));

        Assert.Contains(_world.Engine.Log.Errors, e => e.StartsWith("Error in response handler for requested asset 'units/hero' : caller broke\n",
            StringComparison.Ordinal));
    }

    [Fact]
    public void A_synchronous_scene_load_answers_at_once_and_leaves_a_finished_request_outside_the_front()
    {
        var scene = Provider.LoadScene("Menu");

        Assert.True(scene.IsLoaded);
        Assert.Same(scene, Provider.SceneManager.CurrentScene);
        // A scene loaded without a request of the caller's still has one, reachable through its
        // referrer.
        var request = ((LoadSceneRequestReferrer)scene.SceneReferrer).LoadSceneRequest;
        Assert.True(request.IsFinished);
        Assert.Same(scene, request.Resource);
        // Nothing was asked about the mode; the synchronous scene load sets Offline itself.
        Assert.Equal(LoadMode.Offline, request.LoadMode);
        Assert.Equal((0, 0), (_world.Front.QueuedRequestsCount, _world.Front.ActiveRequestsCount));

        Assert.Throws<InvalidOperationException>(() => Provider.LoadScene("Nowhere"));
        // An empty key and a null key are refused alike, in the synchronous and in the callback
        // overload.
        Assert.Equal("sceneKey", Assert.Throws<ArgumentNullException>(() => Provider.LoadScene("")).ParamName);
        Assert.Equal("sceneKey", Assert.Throws<ArgumentNullException>(() => Provider.LoadScene(null!, _ => { })).ParamName);
    }

    /// <summary>
    /// Default means "as the provider": asked of an Offline provider it becomes Offline, while an
    /// explicit Online wins over the provider. If both say Default, it stays Default.
    /// </summary>
    [Theory]
    [InlineData(LoadMode.Offline, LoadMode.Default, LoadMode.Offline)]
    [InlineData(LoadMode.Offline, LoadMode.Online, LoadMode.Online)]
    [InlineData(LoadMode.Default, LoadMode.Default, LoadMode.Default)]
    public void A_request_asking_the_default_mode_takes_the_providers(LoadMode provider, LoadMode asked, LoadMode taken)
    {
        Provider.LoadMode = provider;
        Assert.Equal(taken, Provider.GetRequestLoadMode(asked));
        Assert.Equal(taken, Provider.LoadAsset<SceneObject>(AssetWorld.Hero, _referrer, _ => { }, loadMode: asked).LoadMode);
    }

    [Fact]
    public void The_editor_only_provider_cannot_be_made()
    {
        // The constructor itself throws, so the type cannot be used by mistake outside the editor;
        // the message names the providers to use instead.
        var failure = Assert.Throws<NotSupportedException>(() => new AssetDatabaseResourceProvider());
        Assert.Equal("AssetDatabaseResourceProvider available only on editor. Use other providers for runtime (ManifestResourceProvider, "
                     + "ResourceFolderResourceProvider)", failure.Message);
    }
}
