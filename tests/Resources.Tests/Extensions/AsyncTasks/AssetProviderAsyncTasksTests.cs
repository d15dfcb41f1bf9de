/*
 * Checks the task-returning forms of the asset provider's loads, prefab instancing and scene calls
 * against an AssetWorld built anew for each test. Each test starts calls on the world's provider,
 * then hands the tasks to Done or Failure, which run the engine until the task has ended and
 * return its result or its one error. Where a task must already be finished when the call returns,
 * the test inspects it before any frame is run.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.ResourceSystem.Extensions;
using TQ.ResourceSystem.Extensions.AsyncTasks;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using EngineScenes = Playhost.SceneManager;

namespace Resources.Tests.Extensions.AsyncTasks;

public sealed class AssetProviderAsyncTasksTests : IDisposable
{
    private readonly AssetWorld _world = new();
    private readonly Referrer _referrer = new();

    public void Dispose()
    {
        _world.Dispose();
        // This call is static, so what it clears would otherwise carry over from one test to the
        // next; it comes after the world has been disposed.
        PrefabInstancesReferrerFactory.ClearDisposedReferrers();
    }

    [Fact]
    public void A_refused_start_fails_the_task_instead_of_throwing()
    {
        var emptyKey = _world.Provider.LoadAssetAsync<SceneObject>("", _referrer);
        var disposed = _world.Provider.LoadAssetAsync<SceneObject>(AssetWorld.Hero, new Referrer { Disposed = true });
        var noScene = _world.Provider.LoadSceneAsync(null!);

        // No frame has run yet, so the refusal must already be in the task when the call returns.
        // The task wraps it in an AggregateException, hence InnerException.
        Assert.Equal("assetKey", Assert.IsType<ArgumentNullException>(emptyKey.Exception?.InnerException).ParamName);
        Assert.Equal("referrer", Assert.IsType<ArgumentNullException>(disposed.Exception?.InnerException).ParamName);
        Assert.Equal("sceneKey", Assert.IsType<ArgumentNullException>(noScene.Exception?.InnerException).ParamName);
    }

    [Fact]
    public void Loads_and_instances_finish_their_tasks_with_what_the_provider_delivers()
    {
        var template = _world.Provider.LoadAssetAsync<Badge>(AssetWorld.Hero, _referrer);
        var instance = _world.Provider.InstantiatePrefabAsync(AssetWorld.Hero);
        // The delegate receives the template and does the instancing itself, which lets the caller
        // choose the parent checked below.
        var placed = _world.Provider.InstantiatePrefabAsync(AssetWorld.Hero, static t => PlayhostObject.Instantiate(t, new SceneObject("parent").Transform));

        Assert.Equal("Hero", Done(template).Name);
        Assert.NotSame(Done(template).SceneObject, Done(instance));
        Assert.Equal("parent", Done(placed).Transform.Parent?.Name);
        Assert.Contains("'units/ghost'", Failure(_world.Provider.LoadAssetAsync<SceneObject>("Units/Ghost", _referrer)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_list_of_assets_all_in_memory_gives_every_key_with_its_asset_at_once()
    {
        _world.Provider.LoadAsset<SceneObject>(AssetWorld.Hero, _referrer);
        _world.Provider.LoadAsset<TextAsset>(AssetWorld.Intro, _referrer);

        // The second key is spelled in mixed case on purpose: results are keyed in lower case, in
        // the order asked for.
        var assets = _world.Provider.LoadAssetsAsync<PlayhostObject>([AssetWorld.Hero, "NOTES/intro"], _referrer);

        Assert.True(assets.IsCompletedSuccessfully);
        Assert.Equal(["units/hero", "notes/intro"], Done(assets).Keys);
        Assert.IsType<SceneObject>(Done(assets)["units/hero"]);
        // One missing key fails the whole list, although Hero is in memory, and the message keeps
        // the caller's spelling. The single load above reports its key in lower case.
        Assert.Equal("Failed to load assets: Units/Ghost",
            Failure(_world.Provider.LoadAssetsAsync<PlayhostObject>([AssetWorld.Hero, "Units/Ghost"], _referrer)).Message);
    }

    [Fact]
    public void Scene_tasks_load_unload_and_fail_with_the_scene_name()
    {
        var menu = Done(_world.Provider.LoadSceneAsync("Menu"));
        Assert.True(menu.IsLoaded);

        Assert.True(Done(_world.Provider.UnloadSceneAsync(menu)));
        Assert.False(menu.IsLoaded);
        // Unloading a scene that is already unloaded succeeds at once, with no frames run.
        Assert.True(_world.Provider.UnloadSceneAsync(menu).IsCompletedSuccessfully);

        Assert.Equal("Can't load scene 'Nowhere'", Failure(_world.Provider.LoadSceneAsync("Nowhere")).Message);
        Assert.Equal(0, EngineScenes.SceneCount);
    }

    /// <summary>Steps frames until the task is done and gives its result.</summary>
    private static T Done<T>(Task<T> task)
    {
        Engine.RunUntil(() => task.IsCompleted);
        // GetResult rethrows a failed task's own exception rather than an AggregateException, so a
        // test shows the real cause.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// For tasks expected to fail only: Exception is null on a task that succeeded, and reading it
    /// here would then throw.
    /// </summary>
    private static Exception Failure<T>(Task<T> task)
    {
        Engine.RunUntil(() => task.IsCompleted);
        return Assert.Single(task.Exception!.InnerExceptions);
    }
}
