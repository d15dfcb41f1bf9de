using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Requests;

namespace TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider;

/// <summary>
/// The external provider's operations reached through the front it is bound to.
/// Each fails with the front's "not binded" error when no <see cref="ExternalResourceProvider"/> is bound.
/// </summary>
public static class ExternalResourceProviderExtensions
{
    /// <inheritdoc cref="ExternalResourceProvider.LoadExternal{T}(string, OnResponse{T}, OnProgress, RequestPriority, LoadMode)"/>
    public static LoadExternalResourceRequest<T> LoadExternal<T>(this ResourceSystem resourceSystem, string url, OnResponse<T> onResponse,
        OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium, LoadMode loadMode = LoadMode.Default) =>
        Provider(resourceSystem).LoadExternal(url, onResponse, onProgress, priority, loadMode);

    /// <inheritdoc cref="ExternalResourceProvider.LoadExternal{T1, T2}(T1, OnResponse{T2}, OnProgress, RequestPriority, LoadMode)"/>
    public static LoadContentRequest<T1, T2> LoadExternal<T1, T2>(this ResourceSystem resourceSystem, T1 content, OnResponse<T2> onResponse,
        OnProgress? onProgress = null, RequestPriority priority = RequestPriority.Medium, LoadMode loadMode = LoadMode.Default)
        where T1 : LoadableContent =>
        Provider(resourceSystem).LoadExternal(content, onResponse, onProgress, priority, loadMode);

    /// <inheritdoc cref="ExternalResourceProvider.LoadExternal{T}(LoadableContent, IResourceCreator)"/>
    public static T LoadExternal<T>(this ResourceSystem resourceSystem, LoadableContent content, IResourceCreator? resourceCreator = null) =>
        Provider(resourceSystem).LoadExternal<T>(content, resourceCreator);

    /// <inheritdoc cref="ExternalResourceProvider.IsInCache(string)"/>
    public static bool IsInCache(this ResourceSystem resourceSystem, string url) => Provider(resourceSystem).IsInCache(url);

    /// <inheritdoc cref="ExternalResourceProvider.IsInCache(LoadableContent)"/>
    public static bool IsInCache(this ResourceSystem resourceSystem, LoadableContent content) => Provider(resourceSystem).IsInCache(content);

    private static ExternalResourceProvider Provider(ResourceSystem resourceSystem)
    {
        ArgumentNullException.ThrowIfNull(resourceSystem);
        return resourceSystem.GetResourceProvider<ExternalResourceProvider>();
    }
}
