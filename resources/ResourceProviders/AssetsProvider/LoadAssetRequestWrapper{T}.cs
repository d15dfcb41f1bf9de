using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// Stands for an asset load whose work can move to another request: the caller keeps this object, and everything it
/// observes or sets goes to the current inner request. Handlers stay with the inner request they were added to.
/// </summary>
public class LoadAssetRequestWrapper<T> : LoadAssetRequest<T> where T : class
{
    private volatile LoadAssetRequest<T>? _innerRequest;

    public LoadAssetRequestWrapper(LoadAssetRequest<T> innerRequest)
        : base(Required(innerRequest).AssetKey, innerRequest.ReferenceInfo, innerRequest.Response, innerRequest.OnProgress,
            innerRequest.Priority, innerRequest.LoadMode) =>
        _innerRequest = innerRequest;

    public LoadAssetRequest<T> InnerRequest => _innerRequest!;

    private protected override ResourceRequest? Stand => _innerRequest;

    public void SetInnerRequest(LoadAssetRequest<T> innerRequest) => _innerRequest = Required(innerRequest);

    private static LoadAssetRequest<T> Required(LoadAssetRequest<T> request) => request ?? throw new ArgumentNullException(nameof(request));
}
