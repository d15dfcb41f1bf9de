/*
 * Exercises the thinner ways into the provider: calls on the front that are passed on to the bound
 * provider, queries about which bundles are cached, and forms that return a task instead of taking
 * a callback. Results are checked on the provider itself, so a shortcut has to have had its effect
 * there. Tasks progress only while the engine runs, so tests pump it until a task is completed
 * before awaiting it.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem;
using TQ.ResourceSystem.Extensions.AsyncTasks;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;

namespace Resources.Tests.ResourceProviders.ManifestResourceProvider;

/// <summary>The provider's front shortcuts, cache queries and task forms.</summary>
public sealed class ManifestShortcutsAndTasksTests : IDisposable
{
    private readonly BundleWorld _world = new();
    private readonly Referrer _holder = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Shortcuts_reach_the_bound_provider_through_the_front()
    {
        // A plain scene object serves as the referrer here, where the other tests use the Referrer
        // helper.
        var owner = new SceneObject("owner");

        var banner = AssetWorld.Await<ObjectResponse<TextAsset>>(done => _world.Front.LoadAsset<TextAsset>(Bundles.Banner, owner, r => done(r)));
        var group = AssetWorld.Await<SimpleResponse>(done => _world.Front.LoadAssets<Sprite>([Bundles.Icon], _holder, r => done(r)));
        var scene = AssetWorld.Await<ObjectResponse<LoadedScene>>(done => _world.Front.LoadScene("lobby", r => done(r)));

        Assert.Equal("Welcome back", banner.Object!.Text);
        Assert.True(group.Success && scene.Success);
        Assert.True(_world.Provider.IsInMemory(Bundles.Icon));
        _world.Front.Unload(Bundles.Icon, _holder);
        // The icon entry outlives the unload because the lobby scene depends on it too; only the
        // holder's own hold is gone.
        Assert.Contains(scene.Object!.GetReferenceInfo(), _world.Provider.AssetMemoryCache.CachedAssets[Bundles.Icon].ReferenceInfos);
        Assert.DoesNotContain(_world.Provider.AssetMemoryCache.CachedAssets[Bundles.Icon].ReferenceInfos, r => ReferenceEquals(r.Referrer, _holder));
    }

    [Fact]
    public void A_front_without_the_provider_refuses_each_shortcut()
    {
        // Created bare, with no provider bound to it, so the shortcuts have nothing to pass the
        // call on to.
        using var front = new ResourceSystem();

        var error = Assert.Throws<InvalidOperationException>(() => front.LoadAsset<TextAsset>(Bundles.Banner, _holder, _ => { }));
        Assert.EndsWith("' not binded to resource system", error.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.ManifestResourceProvider), error.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(front.UnloadUnused);
    }

    [Fact]
    public async Task The_uncached_bundles_are_all_of_them_at_first_and_those_a_preload_left_out_after_it()
    {
        Assert.Equal(Bundles.Names, _world.Provider.GetUncachedBundleInfos().Select(b => b.Name));

        var preload = _world.Provider.PreLoadAssets([Bundles.Banner]);
        // Awaiting straight away would leave nobody to run the engine, and the task could not
        // finish.
        Engine.RunUntil(() => preload.IsCompleted);

        Assert.True(await preload);
        // Not sorted before comparing: the remaining bundles must keep the order they have in
        // Bundles.Names.
        Assert.Equal(["common", "arena"], _world.Provider.GetUncachedBundleInfos().Select(b => b.Name));
        Assert.True(_world.Provider.IsInCache(_world["lobby"]));
    }

    [Fact]
    public void Refused_task_starts_end_in_failed_tasks_without_throwing()
    {
        // The callback form throws for the same empty list; here the refusal has to arrive inside
        // the task.
        var empty = _world.Provider.LoadBundlesAsync([]);
        var unknown = _world.Provider.PreLoadAssets([Bundles.Banner, "ghost"]);

        // A task wraps its failure in an AggregateException, so the real one is its inner
        // exception.
        Assert.Equal("bundleInfos", Assert.IsType<ArgumentNullException>(empty.Exception?.InnerException).ParamName);
        Assert.StartsWith("1 of 2 requested assets not found in manifest:\nghost", unknown.Exception?.InnerException?.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_bundle_task_ends_with_the_bundles_open_when_asked_and_fails_with_the_load()
    {
        var opened = _world.Provider.LoadBundlesAsync([_world["common"]], loadToMemory: true);
        // Deleted before the lobby is requested, so that this download has no file to fetch while
        // the common bundle loads normally.
        File.Delete(_world.Server["bundles/lobby.bundle"]);
        var failed = _world.Provider.LoadBundlesAsync([_world["lobby"]]);

        Engine.RunUntil(() => opened.IsCompleted && failed.IsCompleted);

        Assert.True(await opened);
        Assert.Equal(["common"], _world.OpenBundles());
        // Read from the task and not awaited, since awaiting a failed task would throw here.
        Assert.NotNull(failed.Exception);
    }
}
