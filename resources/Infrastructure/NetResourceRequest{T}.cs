using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.Infrastructure;

/// <summary>A request for remote content; its load mode is fixed when it is made.</summary>
public class NetResourceRequest<T> : ResourceRequest<T>
{
    public NetResourceRequest(LoadMode loadMode, OnResponse<T> response, OnProgress? onProgress = null,
        RequestPriority priority = RequestPriority.Medium)
        : base(response, onProgress, priority) =>
        LoadMode = loadMode;

    public LoadMode LoadMode { get; }
}
