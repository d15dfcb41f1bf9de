using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// Stands for a sub-asset load whose work can move to another request; everything the caller observes or sets goes
/// to the current inner request.
/// </summary>
public class LoadSubAssetRequestWrapper<T> : LoadSubAssetRequest<T>
{
    private volatile LoadSubAssetRequest<T>? _innerRequest;

    public LoadSubAssetRequestWrapper(LoadSubAssetRequest<T> innerRequest)
        : base(Required(innerRequest).Response, innerRequest.OnProgress, innerRequest.Priority, innerRequest.LoadMode) =>
        _innerRequest = innerRequest;

    public LoadSubAssetRequest<T> InnerRequest => _innerRequest!;

    private protected override ResourceRequest? Stand => _innerRequest;

    public void SetInnerRequest(LoadSubAssetRequest<T> innerRequest) => _innerRequest = Required(innerRequest);

    private static LoadSubAssetRequest<T> Required(LoadSubAssetRequest<T> request) => request ?? throw new ArgumentNullException(nameof(request));
}
