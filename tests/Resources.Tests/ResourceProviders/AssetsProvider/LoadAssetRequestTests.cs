/*
 * Checks how a loaded asset reaches the type its caller asked for, and how a wrapper follows the
 * request inside it. CastAsset turns the loaded object into the wanted type or throws, and
 * CompleteWithAsset hands such an exception to the response callback. LoadAssetRequestWrapper
 * takes its state from whichever inner request was set last.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;

namespace Resources.Tests.ResourceProviders.AssetsProvider;

public sealed class LoadAssetRequestTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_scene_object_casts_to_its_component_and_a_mismatch_names_both_types()
    {
        var hero = new SceneObject("Hero");
        var badge = hero.AddComponent<Badge>();

        Assert.Same(hero, LoadAssetRequest<SceneObject>.CastAsset("hero", hero));
        Assert.Same(hero, LoadAssetRequest<PlayhostObject>.CastAsset("hero", hero));
        // A SceneObject is not itself a Badge, so the cast has to find the component on it; asking
        // for the base type Behaviour finds the same one.
        Assert.Same(badge, LoadAssetRequest<Badge>.CastAsset("hero", hero));
        Assert.Same(badge, LoadAssetRequest<Behaviour>.CastAsset("hero", hero));

        var wrong = Assert.Throws<InvalidCastException>(() => LoadAssetRequest<Missing>.CastAsset("hero", hero));
        Assert.Equal("Asset 'hero' requested for load with wrong type 'Missing', instead of 'SceneObject' real asset type", wrong.Message);
        var texture = Assert.Throws<InvalidCastException>(() => LoadAssetRequest<Badge>.CastAsset("atlas", DataAsset.CreateInstance<Texture>()));
        Assert.Contains("'Badge', instead of 'Texture'", texture.Message, StringComparison.Ordinal);
        // No asset at all is kept apart from a wrong type: it gives an InvalidOperationException,
        // not a cast error.
        var unset = Assert.Throws<InvalidOperationException>(() => LoadAssetRequest<Badge>.CastAsset("hero", null));
        Assert.Equal("Unknown error occured while loading asset 'hero'", unset.Message);
    }

    [Fact]
    public void A_completion_with_an_asset_of_another_type_answers_the_cast_error()
    {
        TQ.Common.Responses.ObjectResponse<Missing>? answer = null;
        var request = new LoadAssetRequest<Missing>("hero", new ReferenceInfo(null, "hero"), r => answer = r, null, RequestPriority.Medium,
            LoadMode.Default);
        // The mismatch does not throw out of this call: the request finishes without a resource
        // and the callback gets the exception.
        request.CompleteWithAsset(new SceneObject("Hero"));

        Assert.True(request.IsFinished);
        Assert.IsType<InvalidCastException>(answer?.Error);
        Assert.Null(request.Resource);
    }

    [Fact]
    public void A_wrapper_reports_the_flags_error_and_resource_of_its_current_inner_request()
    {
        var first = NewRequest("a");
        var wrapper = new LoadAssetRequestWrapper<Badge>(first);
        Assert.Equal(("a", RequestPriority.Low, LoadMode.Offline), (wrapper.AssetKey, wrapper.Priority, wrapper.LoadMode));
        var firstCanceled = 0;
        // A handler added through the wrapper goes to the inner request of that moment and does
        // not move along with SetInnerRequest. That is why the later cancel gives 0 here and 1 for
        // the handler added after the swap.
        wrapper.Canceled += () => firstCanceled++;

        var second = NewRequest("b");
        wrapper.SetInnerRequest(second);
        var secondCanceled = 0;
        wrapper.Canceled += () => secondCanceled++;
        wrapper.Cancel();
        Assert.Equal((0, 1), (firstCanceled, secondCanceled));
        Assert.True(wrapper.IsCanceled);
        Assert.False(first.IsCanceled);

        var badge = new SceneObject("Hero").AddComponent<Badge>();
        second.CompleteWithAsset(badge.SceneObject);
        Assert.Same(badge, wrapper.Resource);
        Assert.True(wrapper.Success);
        Assert.False(wrapper.HasErrors);

        OnProgress seen = _ => { };
        // Going back to the unfinished first request shows that the wrapper keeps no copy of the
        // second one's result.
        wrapper.SetInnerRequest(first);
        Assert.Null(wrapper.Resource);
        Assert.False(wrapper.IsFinished);
        wrapper.OnProgress = seen;
        Assert.Same(seen, first.OnProgress);
    }

    /// <summary>
    /// The tuple check on the wrapper expects exactly this Low priority and Offline mode, so change
    /// them together.
    /// </summary>
    private static LoadAssetRequest<Badge> NewRequest(string key) =>
        new(key, new ReferenceInfo(null, key), static _ => { }, null, RequestPriority.Low, LoadMode.Offline);
}
