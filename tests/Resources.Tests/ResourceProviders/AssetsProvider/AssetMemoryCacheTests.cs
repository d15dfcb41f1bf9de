/*
 * Tests the in-memory asset cache: who holds an entry, when an unload drops it, and how queued
 * loads are started and finished. TestCache opens the queue calls to the tests, and Loader only
 * collects the requests it is given, so a test ends a load itself by calling OnLoadComplete on a
 * collected request. A hold is a ReferenceInfo made of a referrer and a key, and a referrer marked
 * as disposed no longer keeps its entries alive. The fields are rebuilt for each test, and the
 * cache is disposed after it.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;

namespace Resources.Tests.ResourceProviders.AssetsProvider;

public sealed class AssetMemoryCacheTests : IDisposable
{
    private readonly Loader _loader = new();
    private readonly TestCache _cache;
    private readonly Referrer _first = new("first");
    private readonly Referrer _second = new("second");

    /// <summary>
    /// The cache needs _loader, which a field initialiser could not refer to, so it is built here.
    /// </summary>
    public AssetMemoryCacheTests() => _cache = new TestCache(_loader, 20);

    public void Dispose() => _cache.Dispose();

    [Fact]
    public void An_entry_held_by_two_referrers_stays_until_both_holds_are_unloaded()
    {
        var texture = NewTexture();
        _cache.AddAsset("a", texture, new ReferenceInfo(_first, "a"));
        // Adding under a key that is already cached joins the existing entry: it gains a second
        // hold instead of being replaced.
        _cache.AddAsset("a", texture, new ReferenceInfo(_second, "a"));
        Assert.Equal(2, _cache.CachedAssets["a"].ReferenceInfos.Count);

        // The result lists the keys that were really removed, so it is empty while the second
        // referrer still holds the entry.
        Assert.Empty(_cache.UnloadAssets(["a"], new ReferenceInfo(_first, "a")));
        Assert.True(_cache.Contains("A"));
        Assert.Equal(["a"], _cache.UnloadAssets(["a"], new ReferenceInfo(_second, "a")));
        Assert.False(_cache.Contains("a"));
    }

    [Fact]
    public void A_purge_removes_entries_of_disposed_or_unset_referrers_and_also_free_entries_not_named()
    {
        _cache.AddAsset("disposed", NewTexture(), new ReferenceInfo(_first, "disposed"));
        _cache.AddAsset("unset", NewTexture(), new ReferenceInfo(null, "unset"));
        _cache.AddAsset("held", NewTexture(), new ReferenceInfo(_second, "held"));
        _cache.AddAsset("named", NewTexture(), new ReferenceInfo(_second, "named"));
        // Disposing a referrer does not remove anything by itself; the entry goes with the next
        // unload.
        _first.Disposed = true;

        // One unload sweeps the whole cache. "disposed" goes because its referrer is disposed,
        // "unset" because it has none, and "named" because its only hold is given up here, while
        // "held" stays with the live _second. The keys come back in the order they were added.
        Assert.Equal(["disposed", "unset", "named"], _cache.UnloadAssets(["named"], new ReferenceInfo(_second, "named")));
        Assert.Equal(["held"], _cache.CachedAssets.Keys);
        Assert.Empty(_cache.UnloadUnusedAssets());

        _second.Disposed = true;
        Assert.Equal(["held"], _cache.UnloadUnusedAssets());
    }

    [Fact]
    public void Unloads_compare_keys_exactly_while_single_key_calls_lower_case_them()
    {
        var hold = new ReferenceInfo(_first, "a");
        _cache.AddAsset("a", NewTexture(), hold);

        // The list form takes keys as given, so "A" misses the entry stored as "a", while Contains
        // and UnloadAsset lower-case theirs and find it. Callers of the list form have to pass
        // lower-case keys.
        Assert.Empty(_cache.UnloadAssets(["A"], hold));
        Assert.True(_cache.Contains("A"));
        Assert.True(_cache.UnloadAsset("A", hold));
        Assert.False(_cache.UnloadAsset("a"));
    }

    [Fact]
    public void Holds_are_matched_by_referrer_and_key_and_a_hold_without_key_by_the_entry_key()
    {
        // A hold without a key takes the key of the entry it is added to, so below it matches
        // _first with "a" but not _first with "b".
        var keyless = new ReferenceInfo(_first, null);
        _cache.AddAsset("a", NewTexture(), keyless);
        var entry = _cache.CachedAssets["a"];

        Assert.True(entry.ContainsReference(new ReferenceInfo(_first, "a")));
        Assert.False(entry.ContainsReference(new ReferenceInfo(_first, "b")));
        Assert.False(entry.ContainsReference(new ReferenceInfo(_second, "a")));
        entry.RemoveReference(new ReferenceInfo(_first, "a"));
        Assert.Empty(entry.ReferenceInfos);

        var hold = new ReferenceInfo(_second, "a");
        entry.AddReference(hold);
        // A separate object with the same referrer and key counts as the same hold, so it is not
        // added twice and one removal is enough to free the entry.
        entry.AddReference(new ReferenceInfo(_second, "a"));
        Assert.Single(entry.ReferenceInfos);
        entry.RemoveReference(hold);
        Assert.True(entry.IsFree());
    }

    [Fact]
    public void Getting_an_asset_adds_a_hold_and_a_missing_key_fails_or_gives_nothing()
    {
        var texture = NewTexture();
        _cache.AddAsset("a", texture, new ReferenceInfo(_first, "a"));
        // A get is not a plain read: it leaves a hold for _second, so the count goes from 1 to 2
        // and the entry now stays until both are given up.
        Assert.Same(texture, _cache.GetAsset("A", new ReferenceInfo(_second, string.Empty)));
        Assert.Equal(2, _cache.CachedAssets["a"].ReferenceInfos.Count);

        // With throwException off a miss gives null, and it must not leave an empty entry behind,
        // which the next line checks.
        Assert.Null(_cache.GetAsset("b", new ReferenceInfo(_first, "b"), throwException: false));
        Assert.False(_cache.Contains("b"));
        var missing = Assert.Throws<KeyNotFoundException>(() => _cache.GetAsset("B", new ReferenceInfo(_first, "b")));
        // The message shows the key after lower-casing: "B" was asked for and "b" is reported.
        Assert.Equal("Asset with key 'b' not found in cache, use load before", missing.Message);
    }

    /// <summary>
    /// Rows carry factories instead of assets, so a texture is made, and where needed destroyed,
    /// when the test runs and not when the rows are listed. The first string serves only as the
    /// failure message.
    /// </summary>
    public static TheoryData<string, Func<PlayhostObject?>, Type, bool> RequiredTypes => new()
    {
        { "a texture as the base asset type", NewTexture, typeof(PlayhostObject), true },
        { "a texture as a texture", NewTexture, typeof(Texture), true },
        { "a texture as its intermediate base type", NewTexture, typeof(DataAsset), false },
        { "a destroyed texture as a texture", DestroyedTexture, typeof(Texture), false },
        { "nothing as the base asset type", static () => null, typeof(PlayhostObject), false },
    };

    [Theory]
    [MemberData(nameof(RequiredTypes))]
    public void Only_an_exact_type_or_the_base_asset_type_passes(string why, Func<PlayhostObject?> asset, Type required, bool passes) =>
        Assert.True(AssetMemoryCacheBase.IsRequiredType(required, asset()) == passes, why);

    [Fact]
    public void The_queue_takes_the_highest_priority_first_and_keeps_arrival_order_within_one()
    {
        // The arrival order is chosen so that neither it nor its reverse gives the expected
        // result, and the two Medium requests have another one between them.
        foreach (var (key, priority) in new[]
                 {
                     ("low", RequestPriority.Low), ("medium", RequestPriority.Medium), ("critical", RequestPriority.Critical),
                     ("medium2", RequestPriority.Medium), ("high", RequestPriority.High),
                 })
        {
            _cache.Enqueue(new LoadAssetToMemoryRequest(key, typeof(Texture), priority));
        }

        // A key can be pending only once. Asking for "low" again with a higher priority is
        // refused, and it does not move the waiting request forward, as the order below shows.
        Assert.Throws<ArgumentException>(() => _cache.Enqueue(new LoadAssetToMemoryRequest("low", typeof(Texture), RequestPriority.Critical)));
        var order = new List<string>();
        // Dequeue gives null once the queue is empty, which ends the loop.
        while (_cache.Dequeue() is { } request)
        {
            order.Add(request.AssetKey);
        }

        Assert.Equal(["critical", "high", "medium", "medium2", "low"], order);
        // Taken requests stay in the loading map until they complete.
        Assert.Equal(5, _cache.LoadingMap.Count);
    }

    [Fact]
    public void Loads_start_up_to_the_limit_and_a_completed_one_makes_room_for_the_next()
    {
        // A limit of zero holds back every load, so both requests wait in the queue until the
        // limit is raised.
        _cache.MaxActiveLoadings = 0;
        _cache.Enqueue(new LoadAssetToMemoryRequest("a", typeof(Texture), RequestPriority.Medium));
        _cache.Enqueue(new LoadAssetToMemoryRequest("b", typeof(Texture), RequestPriority.Medium));
        _cache.ProcessQueue();
        Assert.Empty(_loader.Started);

        _cache.MaxActiveLoadings = 1;
        _cache.ProcessQueue();
        // The first call starts "a" and fills the only slot; this one finds no room and must leave
        // "b" waiting.
        _cache.ProcessQueue();
        Assert.Equal(["a"], _loader.Started.Select(r => r.AssetKey));
        Assert.Equal(1, _cache.ActiveLoadings);

        // Completing "a" frees its slot and its key and also moves the queue on, so "b" starts
        // without another ProcessQueue call. ActiveLoadings reads 1 again, now for "b".
        _loader.Started[0].OnLoadComplete(new ObjectResponse<PlayhostObject>(NewTexture()));
        Assert.Equal(["a", "b"], _loader.Started.Select(r => r.AssetKey));
        Assert.False(_cache.LoadingMap.ContainsKey("a"));
        Assert.Equal(1, _cache.ActiveLoadings);

        // A failed load gives back its slot and key just as a successful one does; otherwise each
        // error would lower the number of loads that can run.
        _loader.Started[1].OnLoadComplete(new ObjectResponse<PlayhostObject>(new InvalidOperationException("gone")));
        Assert.Equal(0, _cache.ActiveLoadings);
        Assert.Empty(_cache.LoadingMap);
    }

    [Fact]
    public void A_loader_that_cannot_start_answers_the_request_and_frees_its_key()
    {
        _loader.Refuse = true;
        var request = new LoadAssetToMemoryRequest("a", typeof(Texture), RequestPriority.Medium);
        ObjectResponse<PlayhostObject>? answer = null;
        // Subscribed before the queue runs, because the refusal is answered inside ProcessQueue.
        // The loader's exception becomes the answer and does not reach the caller of ProcessQueue.
        request.LoadComplete += r => answer = r;
        _cache.Enqueue(request);
        _cache.ProcessQueue();

        Assert.Equal("refused", answer?.Error?.Message);
        Assert.Empty(_cache.LoadingMap);
        Assert.Equal(0, _cache.ActiveLoadings);
    }

    [Fact]
    public void ToString_names_the_counts_and_the_keys_in_map_order()
    {
        // Room for two lets "x" and "y" both start, and they stay active because Loader does not
        // complete them. Raising the limit to 20 afterwards shows that the text gives the current
        // limit, and the assets added directly do not count as loadings.
        _cache.MaxActiveLoadings = 2;
        _cache.Enqueue(new LoadAssetToMemoryRequest("x", typeof(Texture), RequestPriority.Medium));
        _cache.Enqueue(new LoadAssetToMemoryRequest("y", typeof(Texture), RequestPriority.Medium));
        _cache.ProcessQueue();
        _cache.ProcessQueue();
        _cache.MaxActiveLoadings = 20;
        _cache.AddAsset("a", NewTexture(), new ReferenceInfo(_first, "a"));
        _cache.AddAsset("b", NewTexture(), new ReferenceInfo(_first, "b"));

        Assert.Equal("ActiveLoadings: 2; MaxActiveLoadings: 20; Assets in cache 2:\na, b", _cache.ToString());
    }

    [Fact]
    public void A_locked_key_is_in_use_until_it_is_unlocked_with_the_same_list_object()
    {
        List<string> keys = ["a", "b"];
        Assert.False(_cache.IsInUse("A"));
        _cache.LockAssets(keys);
        Assert.True(_cache.IsInUse("A"));

        // Locks are matched by the list object, not by its contents, so an equal new list releases
        // nothing and raises no error while the keys are locked. Whoever locks has to keep the
        // list for unlocking; once the lock is gone, a further unlock throws.
        _cache.UnlockAssets(["a", "b"]);
        Assert.True(_cache.IsInUse("a"));
        _cache.UnlockAssets(keys);
        Assert.False(_cache.IsInUse("a"));
        Assert.False(_cache.IsInUse("b"));
        Assert.Throws<KeyNotFoundException>(() => _cache.UnlockAssets(keys));

        // Locks are not the only reason for a key to be in use: a pending load and a cached entry
        // count as well.
        _cache.Enqueue(new LoadAssetToMemoryRequest("c", typeof(Texture), RequestPriority.Medium));
        _cache.AddAsset("d", NewTexture(), new ReferenceInfo(_first, "d"));
        Assert.True(_cache.IsInUse("c"));
        Assert.True(_cache.IsInUse("d"));
    }

    /// <summary>
    /// Each row makes one call with a single null and names the parameter expected in the
    /// exception. In the row without a hold "a" is not cached either, so the null check has to come
    /// before the lookup, which would throw a KeyNotFoundException instead.
    /// </summary>
    public static TheoryData<string, Action<AssetMemoryCache<LoadAssetToMemoryRequest>>, string> MissingArguments => new()
    {
        { "Contains", c => c.Contains(null!), "assetKey" },
        { "Contains of a type", c => c.Contains<Texture>(null!), "assetKey" },
        { "GetAsset without key", c => c.GetAsset(null!, new ReferenceInfo(null, "a")), "assetKey" },
        { "GetAsset without hold", c => c.GetAsset("a", null!), "referenceInfo" },
        { "UnloadAsset", c => c.UnloadAsset(null!), "assetKey" },
        { "IsInUse", c => c.IsInUse(null!), "assetKey" },
    };

    [Theory]
    [MemberData(nameof(MissingArguments))]
    public void Missing_arguments_are_refused_by_name(string operation, Action<AssetMemoryCache<LoadAssetToMemoryRequest>> call, string name)
    {
        var refused = Assert.Throws<ArgumentNullException>(() => call(_cache));
        // Assert.True is used instead of Assert.Equal because it takes a message, which names the
        // failing operation.
        Assert.True(refused.ParamName == name, operation + ": " + refused.ParamName);
    }

    [Fact]
    public void Disposing_forgets_entries_and_pending_loads()
    {
        // Sets up one key for each reason IsInUse can give true: "a" is cached, "b" is pending and
        // "c" is locked. The test class disposes the cache once more afterwards, so Dispose has to
        // stand a second call.
        _cache.AddAsset("a", NewTexture(), new ReferenceInfo(_first, "a"));
        _cache.Enqueue(new LoadAssetToMemoryRequest("b", typeof(Texture), RequestPriority.Medium));
        _cache.LockAssets(["c"]);
        _cache.Dispose();

        Assert.False(_cache.IsInUse("a"));
        Assert.False(_cache.IsInUse("b"));
        Assert.False(_cache.IsInUse("c"));
        Assert.Empty(_cache.LoadingQueue);
    }

    private static Texture NewTexture() => DataAsset.CreateInstance<Texture>();

    /// <summary>
    /// The returned reference is not null, so the type check has to notice the destroyed state
    /// itself.
    /// </summary>
    private static Texture DestroyedTexture()
    {
        var texture = NewTexture();
        PlayhostObject.Destroy(texture);
        return texture;
    }

    private sealed class TestCache(IAssetsLoader<LoadAssetToMemoryRequest> loader, int max)
        : AssetMemoryCache<LoadAssetToMemoryRequest>(loader, max)
    {
        public void Enqueue(LoadAssetToMemoryRequest request)
        {
            // Takes QueueLock around the base call, so the request is added in one step as seen by
            // other code that holds the same lock.
            lock (QueueLock)
            {
                EnqueueLoadingRequest(request);
            }
        }

        public LoadAssetToMemoryRequest? Dequeue() => DequeueLoadingRequest();
    }

    private sealed class Loader : IAssetsLoader<LoadAssetToMemoryRequest>
    {
        public List<LoadAssetToMemoryRequest> Started { get; } = [];

        public bool Refuse { get; set; }

        /// <summary>
        /// Returning without an answer keeps the load active until the test completes it, while
        /// Refuse plays a load that fails before it starts.
        /// </summary>
        public void ProcessRequest(LoadAssetToMemoryRequest request)
        {
            if (Refuse)
            {
                throw new InvalidOperationException("refused");
            }

            Started.Add(request);
        }

        /// <summary>
        /// Throws so that a test reaching the synchronous path by mistake fails visibly.
        /// </summary>
        public PlayhostObject ProcessRequestSync(LoadAssetToMemoryRequest request) => throw new NotSupportedException();
    }
}
