using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Requests;

/// <summary>A load of remote content by its content record, for a resource of type <typeparamref name="T2"/>.</summary>
public class LoadContentRequest<T1, T2> : NetResourceRequest<T2>
    where T1 : LoadableContent
{
    public LoadContentRequest(T1 content, LoadMode loadMode, OnResponse<T2> onResponse, OnProgress? onProgress, RequestPriority priority)
        : base(loadMode, onResponse, onProgress, priority) =>
        Content = content ?? throw new ArgumentNullException(nameof(content));

    public T1 Content { get; }
}
