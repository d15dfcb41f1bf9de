/*
 * Checks how the scene manager of the asset provider records loaded scenes, the current scene and
 * pending load requests, using a simulated engine whose frames the tests advance. The Load and
 * Unload helpers go through the provider and wait for its answer, after which a test reads the
 * manager's collections. Other tests build bare requests with NewRequest and drive ProcessRequest,
 * Complete, Cancel or BeginSceneLoading by hand, so that each request state can be held still and
 * inspected. Each test has its own AssetWorld, disposed when the test ends, so no scene record
 * carries over.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using EngineScenes = Playhost.SceneManager;
using SceneManager = TQ.ResourceSystem.ResourceProviders.AssetsProvider.SceneManager;

namespace Resources.Tests.ResourceProviders.AssetsProvider;

public sealed class SceneManagerTests : IDisposable
{
    private readonly AssetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Read from the provider on each use, so the tests see the same manager that the provider's
    /// own loads update.
    /// </summary>
    private SceneManager Scenes => _world.Provider.SceneManager;

    [Fact]
    public void A_single_load_becomes_the_current_and_only_scene_and_an_additive_one_joins_it()
    {
        var menu = Load("Menu", LoadSceneMode.Single);
        Assert.Same(menu, Scenes.CurrentScene);
        Assert.Equal([menu], Scenes.LoadedScenes);
        Assert.True(menu.IsLoaded);
        Assert.Equal("Menu", menu.Scene.Name);

        // An additive load is appended after the existing scene and leaves CurrentScene alone, so
        // the expected list is in load order.
        var arena = Load("Arena", LoadSceneMode.Additive);
        Assert.Same(menu, Scenes.CurrentScene);
        Assert.Equal([menu, arena], Scenes.LoadedScenes);

        // Loading a name that is already loaded gives a new record. The single load drops both
        // earlier records, the first Arena included, so the list must hold just this one.
        var again = Load("Arena", LoadSceneMode.Single);
        Assert.Same(again, Scenes.CurrentScene);
        Assert.Equal([again], Scenes.LoadedScenes);
        Assert.False(menu.IsLoaded);
    }

    [Fact]
    public void Unloading_the_current_scene_clears_it_and_unloading_another_leaves_it()
    {
        var menu = Load("Menu", LoadSceneMode.Single);
        var arena = Load("Arena", LoadSceneMode.Additive);

        // The scene that is not current goes first, so CurrentScene can be seen to survive one
        // unload and be cleared by the next.
        Assert.True(Unload(arena).Success);
        Assert.False(arena.IsLoaded);
        Assert.Same(menu, Scenes.CurrentScene);
        // Looks at the engine's live objects as well, since a cleared record alone would not prove
        // that the scene's content is gone.
        Assert.DoesNotContain(Scene.Objects, o => o.Name == "arena object");

        Assert.True(Unload(menu).Success);
        Assert.Null(Scenes.CurrentScene);
        Assert.Empty(Scenes.LoadedScenes);
    }

    [Fact]
    public void Unloading_a_scene_the_engine_no_longer_has_answers_at_once_and_forgets_it()
    {
        var menu = Load("Menu", LoadSceneMode.Single);
        // Unloads behind the manager's back, leaving it with a record of a scene that the engine
        // no longer has.
        EngineScenes.UnloadSceneNow(menu.Scene);

        SimpleResponse? answer = null;
        Scenes.UnloadSceneAsync(menu, r => answer = r);

        // No frame runs between the call and this check, so the answer has to come from inside
        // UnloadSceneAsync.
        Assert.True(answer?.Success);
        Assert.Null(Scenes.CurrentScene);
        Assert.Empty(Scenes.LoadedScenes);
    }

    [Fact]
    public void A_scene_is_in_use_by_any_case_of_its_name_until_a_frame_after_the_engine_unloaded_it()
    {
        var menu = Load("Menu", LoadSceneMode.Single);
        Assert.True(Scenes.IsInUse("menu"));
        Assert.False(Scenes.IsInUse("Arena"));

        // Unloaded by the engine in the frame the scene was recorded: it still counts in that frame.
        EngineScenes.LoadSceneNow("Arena", LoadSceneMode.Single);
        Assert.False(menu.IsLoaded);
        Assert.True(Scenes.IsInUse("MENU"));
        // One frame moves the frame count past the one in which the scene was recorded. From then
        // on only a scene that is really loaded counts as in use.
        Host.Current.RunFrame(0.02f);
        Assert.False(Scenes.IsInUse("MENU"));
        // Clearing removes the stale record from LoadedScenes but does not touch CurrentScene, so
        // the two can disagree and code reading CurrentScene may get an unloaded scene.
        Scenes.ClearUnusedScenes();
        Assert.Empty(Scenes.LoadedScenes);
        Assert.Same(menu, Scenes.CurrentScene);
    }

    [Fact]
    public void A_scene_referrer_is_disposed_once_cancelled_or_failed_and_not_while_pending_or_running()
    {
        // Four requests for one scene are put in four states: cancelled while running, running,
        // failed and never started. Only the two that ended without a scene may report a disposed
        // referrer.
        var cancelled = NewRequest("Menu");
        cancelled.ProcessRequest();
        cancelled.Cancel();
        var running = NewRequest("Menu");
        running.ProcessRequest();
        var failed = NewRequest("Menu");
        failed.ProcessRequest();
        failed.Complete(new InvalidOperationException("no"));
        var queued = NewRequest("Menu");

        Assert.True(cancelled.Referrer.IsDisposed());
        Assert.False(running.Referrer.IsDisposed());
        Assert.True(failed.Referrer.IsDisposed());
        Assert.False(queued.Referrer.IsDisposed());

        // Both requests are registered under the same name. The queued one keeps "menu" in use,
        // and clearing must then drop the failed request alone, judging by each request's referrer
        // and not by the name.
        Scenes.BeginSceneLoading(queued);
        Scenes.BeginSceneLoading(failed);
        Assert.True(Scenes.IsInUse("menu"));
        Scenes.ClearUnusedScenes();
        Assert.Equal([queued], Scenes.LoadingRequests);
    }

    [Fact]
    public void In_the_frame_a_scene_is_recorded_its_referrer_holds_even_without_a_loaded_scene()
    {
        var request = NewRequest("Menu");
        request.ProcessRequest();
        // A default Scene is not loaded, so nothing but the frame of recording can keep the
        // referrer alive here.
        var recorded = new LoadedScene(request, default);
        request.Complete(recorded);

        Assert.Equal(Time.FrameCount, request.Referrer.LoadedAtFrame);
        Assert.False(request.Referrer.IsDisposed());
        Assert.Equal(new ReferenceInfo(request.Referrer, "Menu"), recorded.GetReferenceInfo());

        // In the next frame the recording frame no longer protects the referrer, and with no
        // loaded scene behind it, it counts as disposed.
        Host.Current.RunFrame(0.02f);
        Assert.True(request.Referrer.IsDisposed());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_activation_keeps_the_load_at_ninety_percent_until_it_is_allowed(bool throughWrapper)
    {
        var progress = new List<float>();
        ObjectResponse<LoadedScene>? answer = null;
        var inner = _world.Provider.LoadScene("Arena", r => answer = r, progress.Add, allowSceneActivation: false);
        // With the wrapper, every read and write below goes through it, while the load itself runs
        // on the inner request. Both cases must behave alike.
        LoadSceneRequest request = throughWrapper ? new LoadSceneRequestWrapper(inner) : inner;

        // Waits for the held load to report 0.9, then runs three more frames to show that it stays
        // there without answering, finishing or adding a scene to the engine.
        Engine.RunUntil(() => progress.Contains(0.9f));
        for (var frame = 0; frame < 3; frame++)
        {
            Host.Current.RunFrame(0.02f);
        }

        Assert.Null(answer);
        Assert.False(request.IsFinished);
        Assert.False(request.AllowSceneActivation);
        Assert.Equal(0, EngineScenes.SceneCount);

        request.AllowSceneActivation = true;
        // The setter must reach the engine operation straight away; setting a flag on the request
        // alone would leave the load held.
        Assert.True(inner.AsyncOperation!.AllowSceneActivation);
        Engine.RunFrames(() => answer is not null);

        Assert.True(request.IsFinished);
        Assert.Equal("Arena", answer!.Object!.Scene.Name);
        Assert.Equal(1, progress[^1]);
        Assert.Same(answer.Object, Scenes.CurrentScene);
    }

    [Fact]
    public void A_wrapper_follows_its_inner_request_and_new_handlers_go_to_the_new_one()
    {
        var first = NewRequest("Menu");
        var wrapper = new LoadSceneRequestWrapper(first);
        Assert.Equal("menu", wrapper.SceneKey);
        var firstCompleted = 0;
        // This handler is attached while the first request is the inner one and stays with it, so
        // completing the second request must not raise it.
        wrapper.Completed += () => firstCompleted++;

        var second = NewRequest("Arena");
        second.ProcessRequest();
        wrapper.SetInnerRequest(second);
        var secondCompleted = 0;
        wrapper.Completed += () => secondCompleted++;
        // Set after the switch, so it reaches the second request only; the first keeps the Medium
        // that NewRequest gave it.
        wrapper.Priority = RequestPriority.Critical;

        Assert.True(wrapper.IsInProgress);
        Assert.Equal(RequestPriority.Critical, second.Priority);
        Assert.Equal(RequestPriority.Medium, first.Priority);

        second.Complete(new InvalidOperationException("lost"));
        Assert.Equal((0, 1), (firstCompleted, secondCompleted));
        Assert.True(wrapper.HasErrors);
        Assert.Equal("lost", wrapper.Error?.Message);
        Assert.True(wrapper.IsFinished);
        Assert.False(wrapper.Success);
    }

    [Fact]
    public void Loads_the_engine_refuses_fail_with_the_scene_name_and_leave_no_load_recorded()
    {
        var refused = NewRequest("Nowhere");
        // Registers the load first, so the empty LoadingRequests below shows that the failure
        // removed it and not that it was never there.
        Scenes.BeginSceneLoading(refused);
        var failure = Assert.Throws<InvalidOperationException>(() => Scenes.LoadScene(refused));
        Assert.Equal("Can't load scene 'Nowhere'. See console logs for details.", failure.Message);
        Assert.Empty(Scenes.LoadingRequests);

        var asked = NewRequest("Nowhere");
        Scenes.BeginSceneLoading(asked);
        // The overload with callbacks reports the same refusal as an error response instead of
        // throwing, and its message has no hint about the console logs.
        var answer = AssetWorld.Await<ObjectResponse<LoadedScene>>(answered => Scenes.LoadScene(asked, null, r => answered(r)));
        Assert.Equal("Can't load scene 'Nowhere'", answer.Error?.Message);
        Assert.Empty(Scenes.LoadingRequests);
        Assert.Empty(Scenes.LoadedScenes);
    }

    [Fact]
    public void A_load_whose_progress_callback_throws_is_still_answered_and_finishes_its_request()
    {
        ObjectResponse<LoadedScene>? answer = null;
        // The progress callback throws whenever it is called. The load must still answer with an
        // error, finish the request and release its referrer, or the caller would wait forever.
        var request = _world.Provider.LoadScene("Menu", r => answer = r, _ => throw new InvalidOperationException("progress view gone"));

        AssetWorld.Await(() => answer);

        Assert.Equal("The load of scene 'Menu' stopped before it ended", answer!.Error?.Message);
        Assert.True(request.IsFinished);
        Assert.True(request.Referrer.IsDisposed());
        Assert.Empty(Scenes.LoadedScenes);
    }

    /// <summary>
    /// Builds a request without giving it to the provider, so it stays pending until a test moves
    /// it on.
    /// </summary>
    private static LoadSceneRequest NewRequest(string name) =>
        new(name, LoadSceneMode.Single, static _ => { }, null, RequestPriority.Medium, LoadMode.Default, true);

    private LoadedScene Load(string name, LoadSceneMode mode) =>
        AssetWorld.Await<ObjectResponse<LoadedScene>>(answer => _world.Provider.LoadScene(name, r => answer(r), loadSceneMode: mode)).Object!;

    private SimpleResponse Unload(LoadedScene scene) =>
        AssetWorld.Await<SimpleResponse>(answer => _world.Provider.UnloadSceneAsync(scene, r => answer(r)));
}
