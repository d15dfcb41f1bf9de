using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>A load of a part of an asset, for providers that deliver one; no provider here issues it.</summary>
public class LoadSubAssetRequest<T> : NetResourceRequest<T>
{
    public LoadSubAssetRequest(OnResponse<T> onResponse, OnProgress? onProgress, RequestPriority priority, LoadMode loadMode)
        : base(loadMode, onResponse, onProgress, priority)
    {
    }
}
