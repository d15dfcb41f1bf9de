/*
 * Tests how copies of a prefab keep the loaded asset in memory. Each prefab name has one referrer
 * in a static factory, which stays undisposed while it has a live instance or a lock.
 * InstantiatePrefab locks the referrer for a pending request and records the finished instance in
 * it, and UnloadUnused then frees the assets whose referrers are disposed. Because factory and
 * clearing flag are static, Dispose has to tidy them after each test.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Extensions;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;

namespace Resources.Tests.Extensions;

public sealed class TemplateInstancingTests : IDisposable
{
    private readonly AssetWorld _world = new();

    public void Dispose()
    {
        // This flag is static, so a test that switches it on would otherwise change how later
        // tests record instances.
        PrefabInstancesReferrer.AutoClearDestroyedInstances = false;
        _world.Dispose();
        // Comes after the world is disposed, so that referrers whose instances ended with it can
        // be dropped from the static factory too.
        PrefabInstancesReferrerFactory.ClearDisposedReferrers();
    }

    [Fact]
    public void Instances_keep_their_template_until_the_last_one_is_destroyed()
    {
        var parent = new SceneObject("parent");
        var first = _world.Provider.InstantiatePrefab(AssetWorld.Hero);
        var second = _world.Provider.InstantiatePrefab("units/HERO", parent.Transform);
        // Referrers are filed under the lower-case name, so "units/HERO" and AssetWorld.Hero end
        // up in the same one.
        var referrer = PrefabInstancesReferrerFactory.Referrers["units/hero"];

        Assert.Same(parent.Transform, second.Transform.Parent);
        Assert.Equal([first, second], referrer.PrefabInstances);
        Assert.Empty(referrer.LockIds);
        // The asset has one reference, to the shared referrer, however many instances that
        // referrer counts.
        Assert.Same(referrer, Assert.Single(_world.Cache.CachedAssets["units/hero"].ReferenceInfos).Referrer);

        PlayhostObject.Destroy(first);
        // Unloading is tried after each destruction: with one of the two instances left the asset
        // must stay, and with none left it must go.
        _world.Provider.UnloadUnused();
        Assert.True(_world.Provider.IsInMemory(AssetWorld.Hero));

        PlayhostObject.Destroy(second);
        Assert.True(referrer.IsDisposed());
        _world.Provider.UnloadUnused();
        Assert.False(_world.Provider.IsInMemory(AssetWorld.Hero));
    }

    [Fact]
    public void A_pending_instantiation_keeps_its_referrer_and_a_failed_one_frees_its_lock()
    {
        ObjectResponse<SceneObject>? made = null;
        _world.Provider.InstantiatePrefab(AssetWorld.Hero, r => made = r);
        var referrer = PrefabInstancesReferrerFactory.Referrers["units/hero"];
        // Until the copy exists there is no instance to hold the referrer, so the lock alone keeps
        // it from counting as disposed. Without it, the UnloadUnused call below could drop what
        // the request is waiting for.
        Assert.Single(referrer.LockIds);
        Assert.Empty(referrer.PrefabInstances);
        Assert.False(referrer.IsDisposed());
        _world.Provider.UnloadUnused();

        Engine.RunUntil(() => made is not null);
        Assert.Equal("Hero", made!.Object?.Name);
        Assert.Empty(referrer.LockIds);
        Assert.Equal([made.Object!], referrer.PrefabInstances);

        ObjectResponse<SceneObject>? failed = null;
        _world.Provider.InstantiatePrefab("Units/Ghost", r => failed = r);
        Engine.RunUntil(() => failed is not null);
        Assert.StartsWith("Can't load asset 'units/ghost'", failed!.Error?.Message, StringComparison.Ordinal);
        Assert.Empty(PrefabInstancesReferrerFactory.Referrers["units/ghost"].LockIds);

        // The call without a callback throws where the other answers with an error, and neither
        // leaves a lock behind. The same holds for the empty name, for which a referrer is created
        // under "" before the argument is refused.
        Assert.Throws<InvalidOperationException>(() => _world.Provider.InstantiatePrefab("Units/Ghost"));
        Assert.Throws<ArgumentNullException>(() => _world.Provider.InstantiatePrefab("", _ => { }));
        Assert.Empty(PrefabInstancesReferrerFactory.Referrers["units/ghost"].LockIds);
        Assert.Empty(PrefabInstancesReferrerFactory.Referrers[""].LockIds);
    }

    [Fact]
    public void An_instantiation_that_is_cancelled_or_fails_frees_its_lock()
    {
        // The test's own lock keeps the referrer alive throughout, so the lock lists below show
        // exactly what each request added and removed.
        var referrer = PrefabInstancesReferrerFactory.GetReferrer(AssetWorld.Hero, out var held);
        try
        {
            // With no loading allowed to start, the request stays pending and can still be
            // cancelled. Its lock is the second one beside the held one.
            _world.Cache.MaxActiveLoadings = 0;
            var request = _world.Provider.InstantiatePrefab(AssetWorld.Hero, static _ => { });
            Assert.Equal(2, referrer.LockIds.Count);
            request.Cancel();
            Assert.Equal([held], referrer.LockIds);

            // Here the call itself throws, so the caller gets no request to cancel and the lock
            // has to be released before the exception leaves.
            Assert.Throws<InvalidOperationException>(() =>
                _world.Provider.InstantiatePrefab(AssetWorld.Hero, _ => throw new InvalidOperationException("copy failed")));
            Assert.Equal([held], referrer.LockIds);
        }
        finally
        {
            // Released even when an assertion fails, because the referrer lives in the static
            // factory and would stay locked for later tests.
            referrer.Unlock(held);
        }

        Assert.True(referrer.IsDisposed());
    }

    [Fact]
    public void Names_in_any_case_share_a_referrer_and_lock_ids_follow_each_other()
    {
        var first = PrefabInstancesReferrerFactory.GetReferrer("Hero", out var firstLock);
        var second = PrefabInstancesReferrerFactory.GetReferrer("hero", out var secondLock);

        Assert.Same(first, second);
        Assert.Equal("hero", first.PrefabName);
        Assert.Equal(firstLock + 1, secondLock);
        first.Unlock(firstLock);
        first.Unlock(secondLock);
        // Unlocking an id that is already released does nothing, so a second release is harmless.
        first.Unlock(secondLock);
        Assert.True(first.IsDisposed());

        // Clearing removes the disposed referrer from the factory, so the next request for the
        // name, in whatever case, gets a new object.
        PrefabInstancesReferrerFactory.ClearDisposedReferrers();
        Assert.NotSame(first, PrefabInstancesReferrerFactory.GetReferrer("HERO", out _));
    }

    [Fact]
    public void Recording_an_instance_can_first_drop_the_destroyed_ones()
    {
        var referrer = new PrefabInstancesReferrer("hero");
        var gone = new SceneObject("gone");
        referrer.AddInstance(gone, 0);
        PlayhostObject.Destroy(gone);
        var live = new SceneObject("live");

        // Switched on only after the destroyed object was recorded, so the removal seen below must
        // happen inside the next AddInstance call.
        PrefabInstancesReferrer.AutoClearDestroyedInstances = true;
        referrer.AddInstance(live, 0);

        Assert.Equal([live], referrer.PrefabInstances);
    }

    [Fact]
    public void Each_live_scene_object_holds_through_a_referrer_of_its_own()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        var firstReferrer = GameObjectReferrer.Create(first);
        Assert.Same(firstReferrer, GameObjectReferrer.Create(first));
        var secondReferrer = GameObjectReferrer.Create(second);
        Assert.NotSame(firstReferrer, secondReferrer);

        _world.Provider.LoadAsset<SceneObject>(AssetWorld.Hero, firstReferrer);
        _world.Provider.LoadAsset<SceneObject>(AssetWorld.Hero, secondReferrer);
        // Both objects hold the same asset. Destroying the first disposes only its own referrer,
        // and the second one's is enough to keep the asset through UnloadUnused.
        PlayhostObject.Destroy(first);
        Assert.True(firstReferrer.IsDisposed());
        _world.Provider.UnloadUnused();

        Assert.True(_world.Provider.IsInMemory(AssetWorld.Hero));
        // A destroyed scene object is refused exactly like null, although the variable still
        // refers to it, and the referrer made for it earlier is not handed out again.
        Assert.Equal("referrer", Assert.Throws<ArgumentNullException>(() => GameObjectReferrer.Create(first)).ParamName);
        Assert.Same(secondReferrer, GameObjectReferrer.Create(second));
        Assert.Equal("referrer", Assert.Throws<ArgumentNullException>(() => GameObjectReferrer.Create(null!)).ParamName);
    }
}
