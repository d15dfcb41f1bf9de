/*
 * Exercises ResourceFolderAssetMemoryCache through the world that AssetWorld sets up. A LoadAsset
 * call for something not cached puts a request in LoadingQueue, routines limited by
 * MaxActiveLoadings work the queue off as frames run, and the result lands in CachedAssets with
 * one ReferenceInfo for each distinct hold. Time moves only when a test runs frames, so a check
 * placed between a call and the next frame sees the state the call itself left. Setting
 * MaxActiveLoadings to 0 is how the tests freeze a request in the queue.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using TQ.ResourceSystem.ResourceProviders.PathResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ResourceFolderResourceProvider;

namespace Resources.Tests.ResourceProviders.PathResourceProvider;

public sealed class PathAssetMemoryCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the cache, its limit and the
    /// referrers start fresh every time.
    /// </summary>
    private readonly AssetWorld _world = new();
    /// <summary>
    /// Two referrers let the tests tell apart the holds that separate callers leave on one entry.
    /// </summary>
    private readonly Referrer _first = new("first");
    private readonly Referrer _second = new("second");

    public void Dispose() => _world.Dispose();

    private ResourceFolderAssetMemoryCache Cache => _world.Cache;

    [Fact]
    public void Two_calls_for_a_key_share_one_load_and_each_adds_its_own_hold()
    {
        var answers = new List<ObjectResponse<PlayhostObject>>();
        var progress = new List<float>();
        Cache.LoadAsset<TextAsset>("notes/intro", AssetWorld.Intro, new ReferenceInfo(_first, "notes/intro"), progress.Add, answers.Add);
        Cache.LoadAsset<TextAsset>("notes/intro", AssetWorld.Intro, new ReferenceInfo(_second, "notes/intro"), null, answers.Add);
        // The second call joined the request of the first, which is still queued because no frame
        // has run yet.
        Assert.Single(Cache.LoadingQueue);

        Engine.RunFrames(() => answers.Count == 2);

        // A text is made anew by every engine load, so one asset for both means one load.
        Assert.Same(answers[0].Object, answers[1].Object);
        Assert.Equal("Once upon a time", ((TextAsset)answers[0].Object!).Text);
        Assert.Equal(2, Cache.CachedAssets["notes/intro"].ReferenceInfos.Count);
        // Exactly two reports reach the first caller, the start and the end; the second caller
        // passed null and gets none.
        Assert.Equal([0f, 1f], progress);
        Assert.Empty(Cache.LoadingMap);
        // The routine ends once it finds the queue empty, a frame later.
        Engine.RunFrames(() => Cache.ActiveLoadings == 0, 2);
    }

    [Fact]
    public void A_key_cached_as_another_exact_type_loads_again_and_keeps_its_older_holds()
    {
        var template = Load<SceneObject>("units/hero", AssetWorld.Hero, _first);
        Assert.IsType<SceneObject>(template);

        // The cached SceneObject is not a Badge, so the key is loaded again, and the answer is the
        // component that sits on the same template.
        var badge = Load<Badge>("units/hero", AssetWorld.Hero, _second);

        Assert.Same(template.GetComponent<Badge>(), badge);
        var entry = Cache.CachedAssets["units/hero"];
        Assert.Same(badge, entry.Asset);
        // The new asset replaces the old one in the entry, but the hold taken for the old one
        // stays, in order of arrival.
        Assert.Equal([_first, _second], entry.ReferenceInfos.Select(r => r.Referrer));
        // Asked as the base asset type, whatever is cached answers at once.
        var answered = false;
        // No frame runs between this call and the check, so the callback must have been called
        // inside LoadAsset.
        Cache.LoadAsset<PlayhostObject>("units/hero", AssetWorld.Hero, new ReferenceInfo(_first, "units/hero"), null, r => answered = r.Success);
        Assert.True(answered);
    }

    [Fact]
    public void Calls_for_one_key_as_two_types_in_one_frame_each_get_their_own_type()
    {
        var answers = new Dictionary<string, ObjectResponse<PlayhostObject>>();
        Cache.LoadAsset<Badge>("units/hero", AssetWorld.Hero, new ReferenceInfo(_first, "units/hero"), null, r => answers["badge"] = r);
        Cache.LoadAsset<SceneObject>("units/hero", AssetWorld.Hero, new ReferenceInfo(_second, "units/hero"), null, r => answers["object"] = r);
        Cache.LoadAsset<PlayhostObject>("units/hero", AssetWorld.Hero, new ReferenceInfo(_second, "units/hero"), null, r => answers["any"] = r);

        Engine.RunFrames(() => answers.Count == 3);

        Assert.IsType<Badge>(answers["badge"].Object);
        Assert.IsType<SceneObject>(answers["object"].Object);
        // A request for the base type is content with either asset; here it gets the Badge, the
        // type asked for first.
        Assert.IsType<Badge>(answers["any"].Object);
        // Three calls leave two holds, since the last two pass equal infos: the same referrer with
        // the same key.
        Assert.Equal(2, Cache.CachedAssets["units/hero"].ReferenceInfos.Count);
    }

    [Fact]
    public void A_synchronous_load_takes_a_queued_request_and_answers_its_callers_before_it_returns()
    {
        // Without room for a routine the request stays queued until the synchronous load comes for
        // it.
        Cache.MaxActiveLoadings = 0;
        ObjectResponse<PlayhostObject>? queued = null;
        Cache.LoadAsset<SceneObject>("units/hero", AssetWorld.Hero, new ReferenceInfo(_first, "units/hero"), null, r => queued = r);
        // Several frames go by to show that the request is held back and not merely late.
        for (var frame = 0; frame < 3; frame++)
        {
            Host.Current.RunFrame(0.02f);
        }

        Assert.Null(queued);
        Assert.Single(Cache.LoadingQueue);

        var asset = Cache.LoadAssetSync<SceneObject>("units/hero", AssetWorld.Hero, new ReferenceInfo(_second, "units/hero"));

        // The queued caller already has its answer, the same object, though no frame has run since
        // the synchronous load.
        Assert.Same(asset, queued?.Object);
        Assert.Empty(Cache.LoadingQueue);
        Assert.Empty(Cache.LoadingMap);
        Assert.Equal(2, Cache.CachedAssets["units/hero"].ReferenceInfos.Count);
    }

    [Fact]
    public void An_asset_the_folder_lacks_fails_each_caller_with_its_path_and_a_queued_one_hears_the_synchronous_failure()
    {
        var answer = Await<SceneObject>("units/ghost", "Units/Ghost", _first);
        // The asynchronous failure says "by path"; the synchronous one below says "from
        // resources". Both give the key first and then the path.
        Assert.Equal("Can't load asset 'units/ghost': 'units/ghost' can't be loaded by path 'Units/Ghost'.\n", answer.Error?.Message);

        // From here on just the synchronous load can end the queued request, so the answer that
        // caller gets must come from its failure.
        Cache.MaxActiveLoadings = 0;
        ObjectResponse<PlayhostObject>? queued = null;
        Cache.LoadAsset<SceneObject>("units/ghost", "Units/Ghost", new ReferenceInfo(_first, "units/ghost"), null, r => queued = r);
        var failure = Assert.Throws<InvalidOperationException>(() =>
            Cache.LoadAssetSync<SceneObject>("units/ghost", "Units/Ghost", new ReferenceInfo(_second, "units/ghost")));

        Assert.Equal("'units/ghost' can't be loaded from resources 'Units/Ghost'.", failure.Message);
        // The queued caller gets the text of the thrown exception, wrapped in the same prefix and
        // line end as an asynchronous failure.
        Assert.Equal("Can't load asset 'units/ghost': " + failure.Message + "\n", queued?.Error?.Message);
        Assert.False(Cache.Contains("units/ghost"));
        Assert.Empty(Cache.LoadingMap);
    }

    /// <summary>
    /// Runs once with a single routine and once with more room than requests. The order must be the
    /// same, because a request is picked when a frame runs and not when it is added; otherwise
    /// note0, a Low one, would come first.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void Ten_keys_asked_in_one_frame_load_the_most_urgent_first(int maxActiveLoadings)
    {
        Cache.MaxActiveLoadings = maxActiveLoadings;
        var priorities = new[]
        {
            RequestPriority.Low, RequestPriority.Medium, RequestPriority.Critical, RequestPriority.High, RequestPriority.Low,
            RequestPriority.Medium, RequestPriority.Critical, RequestPriority.Low, RequestPriority.High, RequestPriority.Medium,
        };
        var order = new List<string>();
        for (var i = 0; i < priorities.Length; i++)
        {
            // Declared inside the loop so that each callback records its own key.
            var key = "note" + i;
            TextResources.Add(key + ".txt", key);
            Cache.LoadAsset<TextAsset>(key, key, new ReferenceInfo(_first, key), null, _ => order.Add(key), priorities[i]);
        }

        try
        {
            // Routines start during the calls, one for each request up to the limit: 1 for a limit
            // of 1, and 10 for a limit of 20.
            Assert.Equal(Math.Min(maxActiveLoadings, priorities.Length), Cache.ActiveLoadings);
            Engine.RunFrames(() => order.Count == priorities.Length);

            // Critical 2 and 6, High 3 and 8, Medium 1, 5 and 9, Low 0, 4 and 7: within a priority
            // the order of the calls decides.
            Assert.Equal(["note2", "note6", "note3", "note8", "note1", "note5", "note9", "note0", "note4", "note7"], order);
            Engine.RunFrames(() => Cache.ActiveLoadings == 0);
        }
        finally
        {
            // TextResources is static, so the notes would outlive this test if a failed check
            // skipped their removal.
            for (var i = 0; i < priorities.Length; i++)
            {
                TextResources.Remove("note" + i + ".txt");
            }
        }
    }

    [Fact]
    public void No_routine_runs_without_room_and_loads_start_only_through_routines()
    {
        Cache.MaxActiveLoadings = 0;
        var answered = false;
        Cache.LoadAsset<SceneObject>("units/hero", AssetWorld.Hero, new ReferenceInfo(_first, "units/hero"), null, _ => answered = true);
        for (var frame = 0; frame < 5; frame++)
        {
            Host.Current.RunFrame(0.02f);
        }

        Assert.False(answered);
        Assert.Equal(0, Cache.ActiveLoadings);
        Assert.Throws<NotImplementedException>(() => Cache.ProcessRequest(Cache.LoadingQueue[0]));
        // A missing hold is refused in the call itself, before anything is queued for it.
        Assert.Throws<ArgumentNullException>(() => Cache.LoadAsset<SceneObject>("units/hero", AssetWorld.Hero, null!, null, _ => { }));

        Cache.MaxActiveLoadings = 1;
        // With room for one routine now, this gets the waiting request moving.
        Cache.ProcessQueue();
        Engine.RunFrames(() => answered);
    }

    [Fact]
    public void A_routine_stopped_by_a_throwing_progress_callback_answers_its_callers_and_frees_its_place()
    {
        // With a single place, the hero can load only if the broken routine gives its place back.
        Cache.MaxActiveLoadings = 1;
        ObjectResponse<PlayhostObject>? intro = null;
        ObjectResponse<PlayhostObject>? hero = null;
        Cache.LoadAsset<TextAsset>("notes/intro", AssetWorld.Intro, new ReferenceInfo(_first, "notes/intro"),
            _ => throw new InvalidOperationException("progress view gone"), r => intro = r);
        Cache.LoadAsset<SceneObject>("units/hero", AssetWorld.Hero, new ReferenceInfo(_first, "units/hero"), null, r => hero = r);

        Engine.RunFrames(() => intro is not null && hero is not null);

        // The caller learns just that the load stopped; the exception of the progress callback
        // goes to the engine log.
        Assert.Equal("Can't load asset 'notes/intro': The load of 'notes/intro' stopped before it ended.\n", intro!.Error!.Message);
        Assert.Contains(_world.Engine.Log.Exceptions, e => e.Message == "progress view gone");
        Assert.True(hero!.Success);
        Assert.Empty(Cache.LoadingMap);
        Engine.RunFrames(() => Cache.ActiveLoadings == 0, 3);
        // The key loads again for a caller whose progress view works.
        Assert.True(Await<TextAsset>("notes/intro", AssetWorld.Intro, _second).Success);
    }

    /// <summary>
    /// Callbacks receive the asset as PlayhostObject, so it is cast back to the type that was asked
    /// for.
    /// </summary>
    private T Load<T>(string key, string path, IReferrer referrer) where T : class =>
        LoadAssetRequest<T>.CastAsset(key, Await<T>(key, path, referrer).Object);

    private ObjectResponse<PlayhostObject> Await<T>(string key, string path, IReferrer referrer)
    {
        ObjectResponse<PlayhostObject>? answer = null;
        Cache.LoadAsset<T>(key, path, new ReferenceInfo(referrer, key), null, r => answer = r);
        // For a cached asset the answer is already set by now, since the callback then runs inside
        // LoadAsset.
        Engine.RunFrames(() => answer is not null);
        return answer!;
    }
}
