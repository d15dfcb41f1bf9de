/*
 * Exercises an effect pool against a resource service whose loads the test finishes by hand, so
 * each test decides whether a template arrives before or after a pop. The constructor builds and
 * mounts a pool that knows the ids "a" and "b". A test then pops descriptors, plays or stops them,
 * moves frames on with Step and calls UpdatePool itself, because instances are taken back in that
 * pass and not on Stop. Loaded brings a template in beforehand when a test needs pops that are
 * answered at once; without it a pop waits for Complete.
 */
using Deduz;
using Playhost;
using Vantor.Battle.Configs;
using Vantor.Battle.Effects;
using Vantor.Services;

namespace Effects.Tests.Vantor.Services;

public sealed class VfxPoolServiceTests : EffectFixture
{
    private readonly ControlledResources _resources = new();
    private readonly SceneObject _templates;
    private readonly VfxPoolService _pool;

    public VfxPoolServiceTests()
    {
        _templates = new SceneObject("templates") { IsActive = false };
        // The second value of a pair is the address the resource service is asked for, so a test
        // completes a load by "fx/a" and not by the id "a".
        _pool = new VfxPoolService(Config(("a", "fx/a"), ("b", "fx/b")), _resources);
        ((IStorey)_pool).Mount(null!, CancellationToken.None);
    }

    [Fact]
    public void Two_preloads_of_one_id_load_it_once_and_a_loaded_id_answers_at_once()
    {
        // Neither load has been completed when the second call comes, so it has to join the
        // pending one: Addresses gains an entry for each Load call and must still hold one.
        var first = _pool.PreloadEffect("a", CancellationToken.None);
        var second = _pool.PreloadEffect("a", CancellationToken.None);
        Assert.Equal(["fx/a"], _resources.Addresses);
        Assert.False(second.IsCompleted);

        var template = Template("a");
        _resources.Complete("fx/a", template);
        Pump(second);

        // Done does not step frames, so the first caller must have been answered no later than the
        // second, which was the one pumped.
        Assert.Same(template, Done(first));
        Assert.Same(template, Done(second));
        var third = _pool.PreloadEffect("a", CancellationToken.None);
        Assert.True(third.IsCompletedSuccessfully);
        Assert.Same(template, Done(third));
        Assert.Single(_resources.Addresses);
        // An empty id gets an already finished task with null, not an exception.
        Assert.Null(Done(_pool.PreloadEffect("", CancellationToken.None)));
    }

    [Fact]
    public void A_pop_before_the_load_buffers_play_pose_and_values_until_its_instance_arrives()
    {
        var parent = new SceneObject("parent");
        // The pop returns a descriptor although no template exists yet. The calls made on it below
        // have no instance to act on, so the descriptor has to hold them.
        var descriptor = _pool.PopEffect("a", parent.Transform, resetLocalPose: true);
        descriptor.Play();
        descriptor.SetPose(new Vector3(3, 4, 0), Quaternion.Identity);
        descriptor.SetPropertyValue("size", 5f);
        Step(3);
        // A pass during the load must not take the descriptor back, although it has no instance
        // that could be playing.
        _pool.UpdatePool();
        Assert.Null(descriptor.Instance);
        Assert.Equal(1, _pool.ActiveCount);

        var template = Template("a");
        _resources.Complete("fx/a", template);
        Step(3);

        var instance = (TestEffect)descriptor.Instance!;
        Assert.NotSame(template, instance);
        Assert.False(template.SceneObject.IsActive);
        Assert.Same(parent.Transform, instance.SceneObject.Transform.Parent);
        Assert.True(instance.SceneObject.IsActive && instance.IsPlaying);
        Assert.Equal(new Vector3(3, 4, 0), instance.SceneObject.Transform.Position);
        // The template's own "size" is 1, so 5 can only come from the value set before the
        // instance existed.
        Assert.Equal(5f, descriptor.GetPropertyValue<float>("size"));
    }

    [Fact]
    public void A_waiting_pop_stays_active_until_its_instance_arrives_and_an_unplayed_one_is_taken_back_after()
    {
        var unplayed = _pool.PopEffect("a", resetLocalPose: true);
        // Play was never called, so the pending load is the only thing that keeps this descriptor
        // active through the three passes.
        for (var i = 0; i < 3; i++)
        {
            _pool.UpdatePool();
            Step();
        }

        Assert.Equal(1, _pool.ActiveCount);
        _resources.Complete("fx/a", Template("a"));
        Step(3);
        // The instance is held in a local because the next pass spends the descriptor, and its
        // object is still to be checked.
        var instance = unplayed.Instance!;
        // The instance is there now and is not playing, so this pass takes it back.
        _pool.UpdatePool();

        Assert.Equal(0, _pool.ActiveCount);
        Assert.True(unplayed.IsSpent);
        Assert.False(instance.SceneObject.IsActive);
    }

    [Fact]
    public void Taken_back_instances_are_reset_detached_at_their_world_placement_and_reused_oldest_first()
    {
        var template = Loaded("a");
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var first = _pool.PopEffect("a", parent.Transform, resetLocalPose: true);
        var second = _pool.PopEffect("a", parent.Transform, resetLocalPose: true);
        var (x, y) = (first.Instance!, second.Instance!);
        // The parent stands at x 5, so local x 1 is world x 6. That is where the instance must
        // stay once it is detached.
        x.SceneObject.Transform.LocalPosition = new Vector3(1, 0, 0);
        first.Play();
        first.SetPropertyValue("size", 9f);
        second.Play();
        first.Stop();
        second.Stop();
        _pool.UpdatePool();

        Assert.Equal(0, _pool.ActiveCount);
        Assert.Null(x.SceneObject.Transform.Parent);
        Assert.Equal(new Vector3(6, 0, 0), x.SceneObject.Transform.Position);
        // The 9 set through the descriptor is gone and the template's 1 is back, so the next user
        // does not inherit it.
        Assert.Equal(1f, ((EffectPropertyFloat)x.properties[0].propertyValue!).GetValue());
        Assert.False(x.SceneObject.IsActive);

        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(10, 0, 0);
        // Without a reset the instance keeps its local position. Detached at world x 6 its local x
        // is 6 too, and under a parent at x 10 that gives 16. With a reset the local position is
        // zero, which gives 10.
        var kept = _pool.PopEffect("a", other.Transform, resetLocalPose: false);
        var reset = _pool.PopEffect("a", other.Transform, resetLocalPose: true);
        Assert.Same(x, kept.Instance);
        Assert.Same(y, reset.Instance);
        Assert.Equal(new Vector3(16, 0, 0), x.SceneObject.Transform.Position);
        Assert.Equal(new Vector3(10, 0, 0), y.SceneObject.Transform.Position);
        // A pop alone does not activate the instance; in the earlier test it was active after
        // Play.
        Assert.False(x.SceneObject.IsActive);
        Assert.NotSame(template, x);
    }

    [Fact]
    public void Stopping_all_effects_stops_what_is_active_and_leaves_the_take_back_to_the_next_pass()
    {
        // With nothing active the call has to pass without an exception.
        _pool.StopAllEffects();
        Loaded("a");
        var playing = _pool.PopEffect("a", resetLocalPose: true);
        // Nothing has loaded "b", so this descriptor stays without an instance for the whole test.
        var waiting = _pool.PopEffect("b", resetLocalPose: true);
        playing.Play();
        waiting.Play();

        _pool.StopAllEffects();

        Assert.False(playing.IsPlaying || waiting.IsPlaying);
        Assert.Equal(2, _pool.ActiveCount);
        // The pass takes back the stopped "a". The stopped "b" still waits for its load and
        // remains, which leaves one.
        _pool.UpdatePool();
        Assert.Equal(1, _pool.ActiveCount);
    }

    [Fact]
    public void An_id_outside_the_configuration_fails_to_pop_and_a_direct_preload_of_it_logs()
    {
        var failure = Assert.Throws<KeyNotFoundException>(() => _pool.PopEffect("nope", resetLocalPose: true));

        Assert.Equal("Not found effect with ID `nope`", failure.Message);
        // The failed pop must not leave a descriptor behind in the active count.
        Assert.Equal(0, _pool.ActiveCount);
        Assert.Null(Done(_pool.PreloadEffect("nope", CancellationToken.None)));
        // The single entry belongs to the preload: the pop reported its failure by throwing and
        // logged nothing.
        Assert.Equal(["Unable to resolve effect resource path for id 'nope'"], Log.Errors.Select(LogCapture.Message));
        // A repeated id is refused when the pool is built, even though the two paths differ.
        Assert.Throws<ArgumentException>(() => new VfxPoolService(Config(("a", "x"), ("a", "y")), _resources));
    }

    [Fact]
    public void Unmounting_cancels_loads_and_waiting_preloads_while_pops_keep_waiting_quietly()
    {
        var descriptor = _pool.PopEffect("a", resetLocalPose: true);
        descriptor.Play();
        var waiting = _pool.PreloadEffect("a", CancellationToken.None);
        var own = new CancellationTokenSource();
        // This preload has a token of its own, cancelled only after the unmount. It has to end as
        // cancelled, not as failed, and without a logged error.
        var cancelled = _pool.PreloadEffect("b", own.Token);

        ((IStorey)_pool).Unmount();
        own.Cancel();
        Step(3);

        Assert.True(descriptor.IsPlaying);
        Assert.Null(descriptor.Instance);
        Assert.False(descriptor.IsSpent);
        Assert.True(cancelled.IsCanceled);
        Assert.Empty(Log.Errors);
        // Complete needs a load of this address that is still open. The template then arrives
        // after the unmount and must not reach the descriptor.
        _resources.Complete("fx/a", Template("a"));
        Step(3);
        Assert.Null(descriptor.Instance);
        // Any ending is accepted here, be it a result, a cancellation or a failure; the caller
        // must just not be left waiting.
        Assert.True(waiting.IsCompleted);
    }

    [Fact]
    public void A_taken_back_handle_cannot_reach_the_instance_another_caller_popped_since()
    {
        Loaded("a");
        var old = _pool.PopEffect("a", resetLocalPose: true);
        old.Play();
        old.Stop();
        _pool.UpdatePool();
        // The only free instance is the one just taken back, so old and current have both been
        // given the same object.
        var current = _pool.PopEffect("a", resetLocalPose: true);
        current.Play();
        var instance = (TestEffect)current.Instance!;

        old.Stop();
        old.SetPropertyValue("size", 3f);
        old.SetPose(new Vector3(9, 9, 9), Quaternion.Identity);
        old.Play();

        Assert.True(old.IsSpent);
        Assert.False(old.IsPlaying);
        Assert.True(instance.IsPlaying);
        // One stop is the total over both uses, so the second old.Stop() did not arrive. Likewise
        // the size is the template's 1 and not 3, and the position is zero and not 9.
        Assert.Equal((1, 1f, Vector3.Zero), (instance.Stops, current.GetPropertyValue<float>("size"), current.Pose.Position));
        // Disposing a spent handle must not hand the current user's instance back either.
        old.Dispose();
        _pool.UpdatePool();
        Assert.Equal(1, _pool.ActiveCount);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("failing")]
    public void A_template_that_cannot_be_had_is_reported_once_and_its_descriptors_come_back_spent(string fault)
    {
        var descriptor = _pool.PopEffect("b", resetLocalPose: true);
        descriptor.Play();
        // Complete goes by the type of the value: null ends the load well but without an asset,
        // and an exception makes it fail.
        _resources.Complete("fx/b", fault == "empty" ? null : new InvalidOperationException("no such asset"));
        Step(3);

        Assert.True(descriptor.IsSpent);
        Assert.False(descriptor.IsPlaying);
        _pool.UpdatePool();
        Assert.Equal(0, _pool.ActiveCount);

        // An empty template is kept and answers at once; a failed load is tried again.
        var again = _pool.PopEffect("b", resetLocalPose: true);
        again.Play();
        // Only the failed load is asked for again. In the empty case no load is open, and Complete
        // would throw as it finds none.
        if (fault == "failing")
        {
            _resources.Complete("fx/b", new InvalidOperationException("still no asset"));
            Step(3);
        }

        Assert.True(again.IsSpent);
        Assert.Equal(fault == "empty" ? 1 : 2, _resources.Addresses.Count);
        // One entry is expected in both cases, so the second failure, "still no asset", is not
        // logged again.
        Assert.Equal([fault == "empty" ? "The template of effect 'b' is empty; the effect is not shown" : "The template of effect 'b' failed to load: no such asset"],
            Log.Errors.Select(LogCapture.Message));
    }

    [Fact]
    public void An_instance_destroyed_with_what_it_sat_on_is_dropped()
    {
        Loaded("a");
        var parent = new SceneObject("parent");
        var descriptor = _pool.PopEffect("a", parent.Transform, resetLocalPose: true);
        descriptor.Play();
        // The instance is a child of this object and goes with it. No frame is stepped before the
        // pass, so the pool has to notice within the same frame.
        PlayhostObject.Destroy(parent);

        _pool.UpdatePool();

        Assert.Equal(0, _pool.ActiveCount);
        Assert.True(descriptor.IsSpent);
        // The template is not harmed by the loss, so a new pop has an instance at once.
        Assert.NotNull(_pool.PopEffect("a", resetLocalPose: true).Instance);
    }

    private static VfxIdsConfig Config(params (string Id, string Path)[] entries)
    {
        var config = DataAsset.CreateInstance<VfxIdsConfig>();
        config.Effects = [.. entries.Select(e => new VfxIdsConfig.IdToPath(e.Id, e.Path))];
        return config;
    }

    /// <summary>
    /// The check comes first because GetResult would block the test's thread on an unfinished task.
    /// </summary>
    private static T Done<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Steps up to ten frames, since an awaiting method may need some to resume after its load is
    /// completed. GetResult rethrows a failed task's own exception unwrapped.
    /// </summary>
    private static T Pump<T>(Task<T> task)
    {
        for (var i = 0; i < 10 && !task.IsCompleted; i++)
        {
            Step();
        }

        return task.GetAwaiter().GetResult();
    }

    // A template under the inactive holder, as the registry keeps its prototypes: "size" 1 and trigger "hit".
    private TestEffect Template(string name)
    {
        var template = MakeEffect(name, true, new EffectProperty("size", new EffectPropertyFloat(1)), new EffectProperty("hit", new TriggerPropertyValue()));
        template.SceneObject.Transform.SetParent(_templates.Transform);
        return template;
    }

    private TestEffect Loaded(string id)
    {
        // The preload has to start before Complete, which can only finish a load that has been
        // asked for.
        var load = _pool.PreloadEffect(id, CancellationToken.None);
        var template = Template(id);
        _resources.Complete("fx/" + id, template);
        Assert.Same(template, Pump(load));
        return template;
    }

    /// <summary>A resource service whose loads the test completes, with an asset, none or a failure.</summary>
    private sealed class ControlledResources : IResourceService
    {
        /// <summary>
        /// Finished loads stay in the list, so Addresses counts every request made and shows
        /// whether something was loaded twice.
        /// </summary>
        private readonly List<(string Address, TaskCompletionSource<PlayhostObject?> Load)> _loads = [];

        public IReadOnlyList<string> Addresses => [.. _loads.Select(l => l.Address)];

        public void Complete(string address, object? result)
        {
            // Takes the newest open load of the address and throws if there is none, so completing
            // something that was not requested fails the test.
            var (_, load) = _loads.Last(l => l.Address == address && !l.Load.Task.IsCompleted);
            if (result is Exception failure)
            {
                load.SetException(failure);
            }
            else
            {
                load.SetResult((PlayhostObject?)result);
            }
        }

        public Task<T?> Load<T>(string address, CancellationToken token) where T : PlayhostObject
        {
            var load = new TaskCompletionSource<PlayhostObject?>();
            // The Try form is needed because a token may be cancelled after the test has completed
            // the load.
            token.Register(() => load.TrySetCanceled(token));
            _loads.Add((address, load));
            return As<T>(load.Task);
        }

        public Task<SceneHandle> LoadScene(string sceneName, LoadSceneMode mode, CancellationToken token) => throw new NotSupportedException();

        public void LoadSceneSync(string sceneName, LoadSceneMode mode) => throw new NotSupportedException();

        public Task UnloadScene(SceneHandle scene) => throw new NotSupportedException();

        public Task UnloadUnused() => throw new NotSupportedException();

        /// <summary>
        /// A Task of the base type cannot be cast to a Task of T, so the result is awaited and
        /// cast. Null passes through, as do failures and cancellations.
        /// </summary>
        private static async Task<T?> As<T>(Task<PlayhostObject?> load) where T : PlayhostObject => (T?)await load;
    }
}
