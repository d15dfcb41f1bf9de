namespace TQ.ResourceSystem.Infrastructure;

/// <summary>
/// A request for a resource of type <typeparamref name="T"/>. Providers complete it with the resource or with an
/// error, each of which answers <see cref="Response"/>; the plain completion finishes it without an answer.
/// </summary>
public class ResourceRequest<T> : ResourceRequest
{
    public ResourceRequest(OnResponse<T> response, OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium)
        : base(onProgress, priority) =>
        Response = response ?? throw new ArgumentNullException(nameof(response));

    public OnResponse<T> Response { get; }

    private T? _resource;

    /// <summary>Set by a successful completion.</summary>
    public virtual T? Resource
    {
        get => Stand is ResourceRequest<T> stand ? stand.Resource : _resource;
        private set => _resource = value;
    }

    public Type ResourceType { get; } = typeof(T);

    internal virtual void Complete(T resource)
    {
        Resource = resource;
        base.Complete();
        Response.Call(resource);
    }

    internal override void Complete(Exception? error)
    {
        base.Complete(error);
        Response.Call(error);
    }
}
