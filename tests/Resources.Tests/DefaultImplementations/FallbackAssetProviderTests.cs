/*
 * Pins how FallbackAssetProvider shares work between a main and a default provider: loads go to
 * the main one and move to the default one on failure, unloads go to both, and memory queries are
 * met by whichever has the asset. Two ScriptedAssetsProvider doubles play the providers. A test
 * scripts them through Answers, and with AnswersAtOnce off their requests stay open until
 * AnswerAll. Asked, Loads and Made show what reached a double, while _answers collects what the
 * caller's callback heard.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;

namespace Resources.Tests.DefaultImplementations;

public sealed class FallbackAssetProviderTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly ScriptedAssetsProvider _main = new("main");
    private readonly ScriptedAssetsProvider _default = new("default");
    private readonly FallbackAssetProvider _fallback;
    private readonly Referrer _referrer = new();
    /// <summary>
    /// Filled by the callback that the tests pass in; Assert.Single on it proves that the caller
    /// was answered exactly once.
    /// </summary>
    private readonly List<ObjectResponse<SceneObject>> _answers = [];

    /// <summary>
    /// Built in the constructor because a field initializer cannot refer to other instance fields.
    /// </summary>
    public FallbackAssetProviderTests() => _fallback = new FallbackAssetProvider { MainAssetsProvider = _main, DefaultAssetsProvider = _default };

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void What_the_main_provider_has_never_reaches_the_default_one()
    {
        var request = Load();

        Assert.Same(_main.Asset, Assert.Single(_answers).Object);
        // The caller holds a wrapper, not the provider's own request; InnerRequest tells which
        // provider is serving it.
        Assert.Same(_main.Made[0], Assert.IsType<LoadAssetRequestWrapper<SceneObject>>(request).InnerRequest);
        Assert.Empty(_default.Asked);
    }

    /// <summary>
    /// With true, the main provider fails inside LoadAsset, so the switch is over before the
    /// wrapper is returned. With false, the caller already holds the wrapper when the switch
    /// happens.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_main_provider_hands_the_same_load_to_the_default_one_and_the_caller_hears_once(bool atOnce)
    {
        _main.Answers = Outcome.Fails;
        _main.AnswersAtOnce = _default.AnswersAtOnce = atOnce;
        var forced = new ReferenceInfo(_referrer, "forced");

        var request = (LoadAssetRequestWrapper<SceneObject>)_fallback.LoadAsset<SceneObject>("hero", _referrer, _answers.Add, null,
            RequestPriority.High, forced, LoadMode.Offline);
        // The main provider has to be answered first, because its failure is what starts the
        // default provider's load; before that the default one has nothing to answer.
        _main.AnswerAll();
        _default.AnswerAll();

        Assert.Same(_default.Asset, Assert.Single(_answers).Object);
        Assert.Equal(_main.Loads, _default.Loads);
        // Equal lists alone would also pass if both providers got the same wrong arguments, so the
        // values are pinned here too.
        Assert.Equal(("hero", _referrer, RequestPriority.High, forced, LoadMode.Offline), _default.Loads[0]);
        Assert.Same(_default.Made[0], request.InnerRequest);
        Assert.True(request.Success);
        Assert.Same(_default.Asset, request.Resource);
    }

    /// <summary>
    /// Fails answers with an error, while Throws raises an exception out of the call itself. Both
    /// must lead to the default provider, and its exception too must reach the caller as an answer
    /// rather than escape from Load.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Fails, Outcome.Fails)]
    [InlineData(Outcome.Throws, Outcome.Fails)]
    [InlineData(Outcome.Throws, Outcome.Throws)]
    public void When_both_fail_the_caller_hears_only_the_default_providers_error(Outcome main, Outcome fallback)
    {
        _main.Answers = main;
        _default.Answers = fallback;

        var request = Load();

        Assert.Equal("default failed", Assert.Single(_answers).Error?.Message);
        Assert.True(request.HasErrors);
        Assert.Equal("default failed", request.Error.Message);
    }

    [Fact]
    public void Scene_loads_and_lists_fall_back_the_same_way()
    {
        _main.Answers = Outcome.Fails;
        var scenes = new List<ObjectResponse<LoadedScene>>();
        var scene = Assert.IsType<LoadSceneRequestWrapper>(_fallback.LoadScene("Menu", scenes.Add, allowSceneActivation: false));
        Assert.True(Assert.Single(scenes).Success);
        Assert.Same(_default.Made[0], scene.InnerRequest);
        // The activation flag was given before the fallback and must survive the switch to the
        // default provider's request.
        Assert.False(scene.AllowSceneActivation);

        var lists = new List<SimpleResponse>();
        var requests = _fallback.LoadAssets<SceneObject>(["a", "b"], _referrer, lists.Add);
        Assert.True(Assert.Single(lists).Success);
        Assert.Equal(["a", "b"], requests.Select(r => r.AssetKey));
        // The list falls back as one call for both keys, not as one call per key. The filter is
        // needed because Asked also holds the scene load from above.
        Assert.Equal(["LoadAssets a,b"], _default.Asked.Where(a => a.StartsWith("LoadAssets", StringComparison.Ordinal)));

        // The overloads without a callback fall back as well; this one returns the asset itself,
        // not a request.
        Assert.Same(_default.Asset, _fallback.LoadAsset<SceneObject>("hero", _referrer));
        Assert.Equal("Menu", _fallback.LoadScene("Menu").SceneName);
    }

    /// <summary>
    /// Neither call is wrapped in Assert.Throws, so exceptions from both providers must be
    /// swallowed; otherwise the main one's would keep the default one from being asked.
    /// </summary>
    [Fact]
    public void Unloads_reach_both_providers_even_when_the_main_one_throws()
    {
        _main.Answers = Outcome.Throws;
        _default.Answers = Outcome.Throws;

        _fallback.Unload(["hero"], new ReferenceInfo(_referrer, "hero"));
        _fallback.UnloadUnused();

        Assert.Equal(["Unload hero", "UnloadUnused"], _main.Asked);
        Assert.Equal(["Unload hero", "UnloadUnused"], _default.Asked);
    }

    /// <summary>
    /// For these queries Fails means that the provider does not hold the asset. A throwing provider
    /// counts the same, so Throws with Has still gives true.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Has, Outcome.Fails, true)]
    [InlineData(Outcome.Fails, Outcome.Has, true)]
    [InlineData(Outcome.Throws, Outcome.Has, true)]
    [InlineData(Outcome.Throws, Outcome.Throws, false)]
    [InlineData(Outcome.Fails, Outcome.Fails, false)]
    public void In_memory_means_in_either_provider_and_a_throwing_one_has_nothing(Outcome main, Outcome fallback, bool inMemory)
    {
        _main.Answers = main;
        _default.Answers = fallback;

        Assert.Equal(inMemory, _fallback.IsInMemory("hero"));
        if (inMemory)
        {
            var expected = main == Outcome.Has ? _main.Asset : _default.Asset;
            Assert.Same(expected, _fallback.GetAsset<SceneObject>("hero", _referrer));
        }
        else
        {
            // With no provider holding the asset, IsInMemory answers false but GetAsset throws.
            // ThrowsAny leaves the exception type open.
            Assert.ThrowsAny<Exception>(() => _fallback.GetAsset<SceneObject>("hero", _referrer));
        }
    }

    [Fact]
    public void A_request_gives_its_full_error_text_and_a_finished_one_is_waited_for_without_a_frame()
    {
        var done = Load();
        Assert.Equal(string.Empty, done.GetErrorMessage());
        // Each MoveNext of Wait stands for one frame of waiting, so a finished request ends the
        // wait on the first call.
        Assert.False(done.Wait().MoveNext());

        _main.Answers = _default.Answers = Outcome.Fails;
        _main.AnswersAtOnce = _default.AnswersAtOnce = false;
        var failing = Load();
        var wait = failing.Wait();
        // Nothing has been answered yet, so the wait goes on. The same enumerator must end later,
        // once the main failure has been passed on and the default one has failed too.
        Assert.True(wait.MoveNext());
        _main.AnswerAll();
        _default.AnswerAll();
        Assert.False(wait.MoveNext());
        // GetErrorMessage starts with the exception type, unlike Error.Message, which holds only
        // "default failed". Only the start is compared, as more text may follow.
        Assert.StartsWith("System.InvalidOperationException: default failed", failing.GetErrorMessage(), StringComparison.Ordinal);
    }

    private LoadAssetRequest<SceneObject> Load() => _fallback.LoadAsset<SceneObject>("hero", _referrer, _answers.Add);
}
