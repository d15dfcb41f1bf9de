/*
 * Tests the memory cache that loads assets out of open bundles and records who holds them.
 * LoadAssets takes a main asset name, a map from asset names to bundles and a reference: the main
 * asset is loaded, while the others are only recorded as held. Asynchronous calls queue their
 * work, share one load per asset and run it in a limited number of routines as engine frames pass,
 * and the overload without callbacks loads at once. All tests use one small bundle written by the
 * constructor.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider.AssetMemoryCache;

namespace Resources.Tests.ResourceProviders.ManifestResourceProvider;

public sealed class BundlesAssetMemoryCacheTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly AssetBundle _bundle;
    private readonly Referrer _referrer = new();
    private readonly ReferenceInfo _reference;

    public BundlesAssetMemoryCacheTests()
    {
        // The hero template contains a Badge, so component types are registered before the bundle
        // is used. The file name units.bundle appears in the expected error messages.
        Bundles.RegisterComponents();
        var icon = Texture.Generate("icon", 1, 1, static (_, _) => new Color(1, 1, 1, 1));
        _bundle = AssetBundle.LoadFromFile(new AssetBundleWriter()
            .AddText("main", "the main asset")
            .AddText("low", "low")
            .AddText("high", "high")
            .AddImage("dep1", icon)
            .AddImage("dep2", icon, BundleAssetKind.Sprite)
            .AddTemplate("hero", """{"name": "Hero", "components": [{"type": "Badge"}]}""")
            .WriteTo(_engine.Data["units.bundle"]));
        _reference = new ReferenceInfo(_referrer, "main");
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Only_the_main_asset_is_loaded_its_dependencies_are_held_without_objects_under_the_callers_hold()
    {
        var cache = new BundlesAssetMemoryCache(20);

        // The helper lowers "Main" to "main" before the call, so the key matches the name in the
        // map.
        var answer = Load<TextAsset>(cache, "Main", "main", "dep1", "dep2");

        Assert.True(answer.Success, answer.Error?.ToString());
        Assert.Equal("the main asset", Assert.IsType<TextAsset>(answer.Object!["main"]).Text);
        // Dependencies appear in the answer with null values. Callers must expect that only the
        // main entry carries an object.
        Assert.Null(answer.Object["dep1"]);
        Assert.Null(cache.CachedAssets["dep2"].Asset);
        // The dependency is held under the caller's reference, the one naming "main", so it lives
        // as long as the asset that needs it.
        Assert.Equal([_reference], cache.CachedAssets["dep1"].ReferenceInfos);
        Assert.True(cache.IsInUse("DEP2"));
    }

    [Fact]
    public void A_main_asset_cached_as_the_type_answers_during_the_call_and_one_of_another_type_is_loaded_again()
    {
        var cache = new BundlesAssetMemoryCache(20);
        Assert.True(Load<Texture>(cache, "dep2", "dep2").Success);
        var texture = cache.CachedAssets["dep2"].Asset;

        ObjectResponse<Dictionary<string, PlayhostObject?>>? atOnce = null;
        // The cached texture already fits the requested type, so the answer comes within the call
        // and nothing enters the queue.
        cache.LoadAssets<Texture>("dep2", Map("dep2"), _reference, null, r => atOnce = r, RequestPriority.Medium);
        Assert.Same(texture, atOnce!.Object!["dep2"]);
        Assert.Empty(cache.LoadingQueue);

        // A cached Texture cannot serve a request for a Sprite. The asset is loaded again under
        // the same name and the new object replaces the cached one.
        var sprite = Load<Sprite>(cache, "dep2", "dep2");
        Assert.IsType<Sprite>(sprite.Object!["dep2"]);
        Assert.Same(sprite.Object["dep2"], cache.CachedAssets["dep2"].Asset);
    }

    /// <summary>
    /// Badge is a component, and a bundle stores the object carrying it, so the broad base type is
    /// asked for. Texture and SceneObject are asked for as themselves.
    /// </summary>
    [Theory]
    [InlineData(typeof(Badge), typeof(PlayhostObject))]
    [InlineData(typeof(Texture), typeof(Texture))]
    [InlineData(typeof(SceneObject), typeof(SceneObject))]
    public void A_component_type_is_asked_of_the_bundle_as_the_base_asset_type(Type requested, Type asked) =>
        Assert.Equal(asked, BundlesAssetMemoryCache.GetAssetTypeToLoad(requested));

    [Fact]
    public void A_component_asked_for_comes_as_the_template_object_that_carries_it()
    {
        var cache = new BundlesAssetMemoryCache(20);

        var answer = Load<Badge>(cache, "hero", "hero");

        // The answer holds the whole template object and not the component, so the caller has to
        // call GetComponent on it.
        Assert.NotNull(Assert.IsType<SceneObject>(answer.Object!["hero"]).GetComponent<Badge>());
    }

    [Fact]
    public void Two_groups_share_one_queued_load_which_runs_at_the_later_priority()
    {
        var cache = new BundlesAssetMemoryCache(20);
        ObjectResponse<Dictionary<string, PlayhostObject?>>? first = null;
        ObjectResponse<Dictionary<string, PlayhostObject?>>? second = null;

        // Both calls are made before any frame runs, so the second finds the first still waiting.
        // It joins that load and raises its priority from Low to High instead of adding another.
        cache.LoadAssets<TextAsset>("main", Map("main"), _reference, null, r => first = r, RequestPriority.Low);
        cache.LoadAssets<TextAsset>("main", Map("main"), new ReferenceInfo(new Referrer("other"), "main"), null, r => second = r, RequestPriority.High);

        Assert.Equal(RequestPriority.High, Assert.Single(cache.LoadingMap).Value.Priority);
        Engine.RunFrames(() => first is not null && second is not null);
        Assert.Same(first!.Object!["main"], second!.Object!["main"]);
        // Sharing the load must not merge the holders: each caller keeps a reference of its own.
        Assert.Equal(2, cache.CachedAssets["main"].ReferenceInfos.Count);
    }

    [Fact]
    public void No_more_routines_than_the_limit_run_and_the_most_urgent_load_goes_first()
    {
        var cache = new BundlesAssetMemoryCache(1);
        var order = new List<string>();
        var peak = 0;
        // Queued from least to most urgent with a limit of one routine. The finishing order high,
        // main, low shows that a routine picks by priority when it runs, and that the first call
        // does not take the free slot at once. The progress callback samples how many loads are
        // active.
        foreach (var (key, priority) in new[] { ("low", RequestPriority.Low), ("main", RequestPriority.Medium), ("high", RequestPriority.High) })
        {
            cache.LoadAssets<TextAsset>(key, Map(key), _reference, _ => peak = Math.Max(peak, cache.ActiveLoadings), r => order.Add(key), priority);
        }

        Engine.RunFrames(() => order.Count == 3);

        Assert.Equal(["high", "main", "low"], order);
        Assert.Equal(1, peak);
        // The last answer can arrive while its routine is still counted, so more frames are run
        // until the count returns to zero.
        Engine.RunFrames(() => cache.ActiveLoadings == 0);
    }

    [Fact]
    public void Argument_faults_are_refused_before_anything_loads_and_loads_start_only_in_routines()
    {
        var cache = new BundlesAssetMemoryCache(20);

        // An empty map is refused with the same exception type as a null argument, and the
        // parameter name tells the two faults apart.
        Assert.Equal("assetsToLoad", Assert.Throws<ArgumentNullException>(() =>
            cache.LoadAssets<TextAsset>("main", new Dictionary<string, AssetBundle>(), _reference, null, _ => { }, RequestPriority.Medium)).ParamName);
        Assert.Equal("referenceInfo", Assert.Throws<ArgumentNullException>(() => cache.LoadAssets<TextAsset>("main", Map("main"), null!)).ParamName);
        Assert.Throws<NotImplementedException>(() => cache.ProcessRequest(new LoadAssetFromBundleRequest("main", typeof(TextAsset), _bundle, RequestPriority.Medium)));
        Assert.Empty(cache.CachedAssets);
    }

    [Fact]
    public void A_group_whose_assets_fail_names_each_of_them_and_keeps_what_loaded()
    {
        var cache = new BundlesAssetMemoryCache(20);

        // The asset "main" is text, so it cannot be loaded as a Texture, while dep1 is only a
        // dependency and adds no error. This overload throws, where the queued one below puts its
        // error in the response.
        var error = Assert.Throws<InvalidOperationException>(() => cache.LoadAssets<Texture>("main", Map("main", "dep1"), _reference));
        var asynchronous = Load<Texture>(cache, "ghost", "ghost", "dep2");

        Assert.StartsWith("Can't load asset 'main': 'main' can't be loaded from bundle 'units.bundle'.\n", error.Message, StringComparison.Ordinal);
        // Skipping the part before the first match leaves one piece per error line, so a single
        // piece means that only "main" was reported.
        Assert.Single(error.Message.Split("Can't load asset").Skip(1));
        Assert.StartsWith("Can't load asset 'ghost': 'ghost' can't be loaded from bundle 'units.bundle'.", asynchronous.Error!.Message, StringComparison.Ordinal);
        // Entries for the dependencies stay cached although their group failed, but the failed
        // main asset leaves none.
        Assert.True(cache.Contains("dep1") && cache.Contains("dep2"));
        Assert.False(cache.Contains("main"));
    }

    private Dictionary<string, AssetBundle> Map(params string[] names) => names.ToDictionary(n => n, _ => _bundle);

    /// <summary>
    /// Lowers the case of the main name only, so the names passed for the map must already be in
    /// lower case.
    /// </summary>
    private ObjectResponse<Dictionary<string, PlayhostObject?>> Load<T>(BundlesAssetMemoryCache cache, string main, params string[] names)
    {
        ObjectResponse<Dictionary<string, PlayhostObject?>>? answer = null;
        cache.LoadAssets<T>(main.ToLowerInvariant(), Map(names), _reference, null, r => answer = r, RequestPriority.Medium);
        Engine.RunFrames(() => answer is not null);
        return answer!;
    }
}
