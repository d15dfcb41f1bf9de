/*
 * Tests the loader that takes one asset out of an open bundle and reports through events on the
 * request. A request is given its handlers, handed to ProcessRequest, and completes only as engine
 * frames run. Failures, including those that stop the load from starting, arrive as an error in
 * the response.
 */
using Playhost;
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.AssetsProvider;
using TQ.ResourceSystem.ResourceProviders.ManifestResourceProvider;

namespace Resources.Tests.ResourceProviders.ManifestResourceProvider;

public sealed class AssetsFromBundleLoaderTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly AssetBundle _bundle;

    public AssetsFromBundleLoaderTests()
    {
        // Component types are registered and the bundle is written and opened before each test;
        // its file name is what the error message quotes.
        Bundles.RegisterComponents();
        _bundle = AssetBundle.LoadFromFile(new AssetBundleWriter()
            .AddText("main", "the main asset")
            .WriteTo(_engine.Data["units.bundle"]));
    }

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("main", null)]
    [InlineData("absent", "'absent' can't be loaded from bundle 'units.bundle'.")]
    public void A_request_loads_in_a_routine_of_its_own_and_completes_with_the_object_or_names_what_is_missing(string key, string? error)
    {
        // Asked as a texture, the loader still takes the bundle's object of that name whatever it is.
        var request = new LoadAssetFromBundleRequest(key, typeof(Texture), _bundle, RequestPriority.Medium);
        var progress = new List<float>();
        ObjectResponse<PlayhostObject>? answer = null;
        request.ProgressChanged += progress.Add;
        request.LoadComplete += r => answer = r;

        new AssetsFromBundleLoader().ProcessRequest(request);
        // ProcessRequest only starts the routine. The answer must still be missing here, which
        // gives callers time to act before completion.
        Assert.Null(answer);
        Engine.RunFrames(() => answer is not null);

        Assert.Equal(error, answer!.Error?.Message);
        Assert.Equal(error is null ? "the main asset" : null, (answer.Object as TextAsset)?.Text);
        Assert.NotEmpty(progress);
    }

    [Fact]
    public void A_load_that_cannot_start_completes_with_its_error_and_nothing_loads_at_once()
    {
        // Closes the bundle while the request still refers to it, so the load fails at its start.
        _bundle.Unload(false);
        var request = new LoadAssetFromBundleRequest("main", typeof(TextAsset), _bundle, RequestPriority.Medium);
        ObjectResponse<PlayhostObject>? answer = null;
        request.LoadComplete += r => answer = r;
        var loader = new AssetsFromBundleLoader();

        // Synchronous processing is refused with an exception and raises no completion, so the one
        // answer below comes from ProcessRequest.
        Assert.Throws<NotImplementedException>(() => loader.ProcessRequestSync(request));
        loader.ProcessRequest(request);
        Engine.RunFrames(() => answer is not null);

        Assert.IsType<ObjectDisposedException>(answer!.Error);
    }
}
