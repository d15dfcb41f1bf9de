using System.Diagnostics.CodeAnalysis;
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

    public override event Action Completed
    {
        add => InnerRequest.Completed += value;
        remove => InnerRequest.Completed -= value;
    }

    public override event Action Canceled
    {
        add => InnerRequest.Canceled += value;
        remove => InnerRequest.Canceled -= value;
    }

    public override event Action<RequestPriority> PriorityChanged
    {
        add => InnerRequest.PriorityChanged += value;
        remove => InnerRequest.PriorityChanged -= value;
    }

    public override OnProgress? OnProgress
    {
        get => _innerRequest?.OnProgress;
        protected internal set
        {
            // The base constructor sets it before there is an inner request, which has its own already.
            if (_innerRequest is { } inner)
            {
                inner.OnProgress = value;
            }
        }
    }

    public override Exception? Error => InnerRequest.Error;

    public override RequestPriority Priority
    {
        get => InnerRequest.Priority;
        set => InnerRequest.Priority = value;
    }

    public override bool IsCanceled => InnerRequest.IsCanceled;

    public override bool IsInProgress
    {
        get => InnerRequest.IsInProgress;
        protected set { }
    }

    public override bool IsFinished
    {
        get => InnerRequest.IsFinished;
        protected set { }
    }

    public override bool Success => InnerRequest.Success;

    [MemberNotNullWhen(true, nameof(Error))]
    public override bool HasErrors => InnerRequest.Error is not null;

    public override T? Resource => InnerRequest.Resource;

    public void SetInnerRequest(LoadAssetRequest<T> innerRequest) => _innerRequest = Required(innerRequest);

    public override void ProcessRequest() => InnerRequest.ProcessRequest();

    public override void Cancel() => InnerRequest.Cancel();

    private static LoadAssetRequest<T> Required(LoadAssetRequest<T> request) => request ?? throw new ArgumentNullException(nameof(request));
}
