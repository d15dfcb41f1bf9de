using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// Stands for a scene load whose work can move to another request: the caller keeps this object, and everything it
/// observes or sets goes to the current inner request. Handlers stay with the inner request they were added to.
/// </summary>
public class LoadSceneRequestWrapper : LoadSceneRequest
{
    private volatile LoadSceneRequest? _innerRequest;

    public LoadSceneRequestWrapper(LoadSceneRequest innerRequest)
        : base(Required(innerRequest).SceneKey, innerRequest.LoadSceneMode, innerRequest.Response, innerRequest.OnProgress,
            innerRequest.Priority, innerRequest.LoadMode, innerRequest.AllowSceneActivation) =>
        _innerRequest = innerRequest;

    public LoadSceneRequest InnerRequest => _innerRequest!;

    private protected override ResourceRequest? Stand => _innerRequest;

    public override bool AllowSceneActivation
    {
        get => InnerRequest.AllowSceneActivation;
        set => InnerRequest.AllowSceneActivation = value;
    }

    public void SetInnerRequest(LoadSceneRequest innerRequest) => _innerRequest = Required(innerRequest);

    private static LoadSceneRequest Required(LoadSceneRequest request) => request ?? throw new ArgumentNullException(nameof(request));
}
