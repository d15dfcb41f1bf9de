/*
 * Carries the URL of a remote load on top of the mode, callbacks and priority its base request
 * takes.
 */
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Requests;

/// <summary>A load of remote content by its URL.</summary>
public class LoadExternalResourceRequest<T> : NetResourceRequest<T>
{
    /// <summary>
    /// The null check on url runs after the base constructor; an empty string passes.
    /// </summary>
    public LoadExternalResourceRequest(string url, LoadMode loadMode, OnResponse<T> onResponse, OnProgress? onProgress,
        RequestPriority priority)
        : base(loadMode, onResponse, onProgress, priority) =>
        Url = url ?? throw new ArgumentNullException(nameof(url));

    public string Url { get; }
}
