/*
 * Checks when templates, text assets and scenes leave the provider's memory cache and the engine's
 * resource registry. The tests load through one AssetWorld, take the holder away by destroying
 * instances or switching scenes, then call UnloadUnused and look at what is left. Frames are run
 * by hand with RunFrame, because some releases become visible a frame later than the call that
 * causes them. The order of destroy, unload and frame is therefore part of what is tested.
 */
using System.Runtime.CompilerServices;
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Extensions;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using EngineScenes = Playhost.SceneManager;

namespace Resources.Tests;

/// <summary>Templates and scenes of the built-in resources through the resource-folder provider, end to end.</summary>
public sealed class BuiltInAssetsTests : IDisposable
{
    private readonly AssetWorld _world = new();

    public void Dispose()
    {
        // The world is torn down before the static referrer factory is swept, so a referrer that
        // ends with the world does not stay behind for the next test.
        _world.Dispose();
        PrefabInstancesReferrerFactory.ClearDisposedReferrers();
    }

    [Fact]
    public void A_template_instanced_twice_is_dropped_from_the_cache_and_the_registry_once_both_instances_are_gone()
    {
        var first = InstantiateLater();
        var second = _world.Provider.InstantiatePrefab(AssetWorld.Hero);
        Assert.NotSame(first, second);
        Assert.NotNull(first.GetComponent<Badge>());
        Assert.True(ResourceRegistry.IsLoaded(AssetWorld.Hero));

        PlayhostObject.Destroy(first);
        // One instance is still alive, so the sweep has to keep the template; the frame afterwards
        // gives a late release the chance to show itself.
        _world.Provider.UnloadUnused();
        Host.Current.RunFrame(0.02f);
        Assert.True(_world.Provider.IsInMemory(AssetWorld.Hero));
        Assert.True(ResourceRegistry.IsLoaded(AssetWorld.Hero));

        PlayhostObject.Destroy(second);
        _world.Provider.UnloadUnused();
        // The cache entry is gone as soon as the sweep returns, while the registry is looked at
        // after one more frame.
        Assert.False(_world.Provider.IsInMemory(AssetWorld.Hero));
        Host.Current.RunFrame(0.02f);
        Assert.False(ResourceRegistry.IsLoaded(AssetWorld.Hero));
    }

    [Fact]
    public void A_scene_loaded_through_the_provider_is_current_and_its_holds_end_from_the_frame_after_it_is_unloaded()
    {
        var menu = AssetWorld.Await<ObjectResponse<LoadedScene>>(answer => _world.Provider.LoadScene("Menu", r => answer(r))).Object!;
        Assert.Same(menu, _world.Provider.SceneManager.CurrentScene);
        // The text asset is held in the scene's name, so its stay in memory depends on the scene's
        // referrer.
        _world.Provider.LoadAsset<TextAsset>(AssetWorld.Intro, menu.SceneReferrer, menu.GetReferenceInfo());

        EngineScenes.LoadSceneNow("Arena", LoadSceneMode.Single);
        Assert.False(menu.IsLoaded);
        Assert.False(menu.SceneReferrer.IsDisposed());
        // The scene is already unloaded here, but its referrer is not yet disposed, so this sweep
        // must still spare the asset.
        _world.Provider.UnloadUnused();
        Assert.True(_world.Provider.IsInMemory(AssetWorld.Intro));

        Host.Current.RunFrame(0.02f);
        Assert.True(menu.SceneReferrer.IsDisposed());
        _world.Provider.UnloadUnused();
        Assert.False(_world.Provider.IsInMemory(AssetWorld.Intro));
    }

    // The answer's request holds the template; out of line, no frame of the test keeps it past this call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private SceneObject InstantiateLater()
    {
        ObjectResponse<SceneObject>? made = null;
        _world.Provider.InstantiatePrefab(AssetWorld.Hero, r => made = r);
        return AssetWorld.Await(() => made).Object!;
    }
}
