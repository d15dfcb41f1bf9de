using Playhost;
using TQ.Common.Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Requests;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.ResourceCreators;

namespace TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider;

/// <summary>
/// Remote content by URL or by content record: loaded through the front's queue and the resource loader, turned
/// into a resource by the creator registered for exactly the requested type, and answered on the main thread at the
/// dispatcher's next run. Texts and byte arrays have creators from the start; JSON types get theirs from the set-up.
/// </summary>
/// <remarks>
/// Creators and <see cref="LoadMode"/> are set up before loads start and then only read. No creator is handed more
/// than <see cref="MaxContentSize"/> bytes.
/// </remarks>
public class ExternalResourceProvider : ResourceProvider, IDisposable
{
    private static readonly OnProgress ProgressDummy = static _ => { };

    public ExternalResourceProvider(IFileLoader fileLoader, IFileCache fileCache, IFileCacheFileInfoProvider fileCacheFileInfoProvider,
        HashMethod hashMethod = HashMethod.MD5)
    {
        FileLoader = fileLoader ?? throw new ArgumentNullException(nameof(fileLoader));
        FileCache = fileCache ?? throw new ArgumentNullException(nameof(fileCache));
        FileCacheFileInfoProvider = fileCacheFileInfoProvider ?? throw new ArgumentNullException(nameof(fileCacheFileInfoProvider));
        ResourceLoader = new ResourceLoader(fileLoader, fileCache, fileCacheFileInfoProvider, hashMethod);
        SetResourceCreator<byte[]>(new ByteArrayResourceCreator());
        SetResourceCreator<string>(new StringResourceCreator());
    }

    /// <summary>The mode of requests that ask for <see cref="LoadMode.Default"/>.</summary>
    public LoadMode LoadMode { get; set; } = LoadMode.Online;

    /// <summary>The largest content handed to a creator; a larger one answers "Content too large".</summary>
    public long MaxContentSize { get; set; } = ContentLimits.DefaultMaxContentSize;

    public IFileLoader FileLoader { get; }

    public IFileCache FileCache { get; }

    public IFileCacheFileInfoProvider FileCacheFileInfoProvider { get; }

    public Dictionary<Type, IResourceCreator> ResourceCreators { get; } = [];

    public ResourceLoader ResourceLoader { get; }

    public void SetResourceCreator<T>(IResourceCreator resourceCreator) => SetResourceCreator(typeof(T), resourceCreator);

    /// <summary>Registers the creator for exactly <paramref name="type"/>, replacing an earlier one.</summary>
    public void SetResourceCreator(Type type, IResourceCreator resourceCreator)
    {
        ArgumentNullException.ThrowIfNull(type);
        ResourceCreators[type] = resourceCreator ?? throw new ArgumentNullException(nameof(resourceCreator));
    }

    /// <summary>Queues a load of the URL; the version is its "hashCode" parameter. The answer comes on the main thread.</summary>
    /// <exception cref="ArgumentException">The URL's path and version cannot be read; nothing is queued.</exception>
    /// <exception cref="InvalidOperationException">The provider is bound to no front.</exception>
    public LoadExternalResourceRequest<T> LoadExternal<T>(string url, OnResponse<T> onResponse, OnProgress? onProgress = null,
        RequestPriority priority = RequestPriority.Medium, LoadMode loadMode = LoadMode.Default)
    {
        ArgumentNullException.ThrowIfNull(url);
        var answer = OnMainThread(onResponse, "Error in response handler for requested url '" + url + "' : ");
        var request = new LoadExternalResourceRequest<T>(url, GetRequestLoadMode(loadMode), answer, onProgress ?? ProgressDummy, priority);
        var content = new ExternalContent(request.Url);
        Queue(content, request);
        return request;
    }

    /// <summary>Queues a load of the content record. The answer comes on the main thread.</summary>
    /// <exception cref="InvalidOperationException">The provider is bound to no front.</exception>
    public LoadContentRequest<T1, T2> LoadExternal<T1, T2>(T1 content, OnResponse<T2> onResponse, OnProgress? onProgress = null,
        RequestPriority priority = RequestPriority.Medium, LoadMode loadMode = LoadMode.Default)
        where T1 : LoadableContent
    {
        ArgumentNullException.ThrowIfNull(content);
        var answer = OnMainThread(onResponse, "Error in response handler for requested content '" + content.GetKey() + "' : ");
        var request = new LoadContentRequest<T1, T2>(content, GetRequestLoadMode(loadMode), answer, onProgress ?? ProgressDummy, priority);
        Queue(content, request);
        return request;
    }

    /// <summary>Reads the content's cached version at once, on the calling thread, without the queue.</summary>
    /// <exception cref="ArgumentNullException">No content.</exception>
    /// <exception cref="FileNotFoundException">The cache lacks the content's version.</exception>
    /// <exception cref="IOException">The file cannot be read, or is larger than <see cref="MaxContentSize"/>.</exception>
    /// <exception cref="InvalidOperationException">No creator, or the creator fails.</exception>
    public T LoadExternal<T>(LoadableContent content, IResourceCreator? resourceCreator = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        var fileInfo = FileCacheFileInfoProvider.GetFileInfo(content);
        if (!FileCache.Contains(fileInfo))
        {
            throw new FileNotFoundException();
        }

        var path = FileCache.GetCachePath(fileInfo);
        byte[] data;
        try
        {
            if (new System.IO.FileInfo(path).Length > MaxContentSize)
            {
                throw ContentLimits.TooLarge();
            }

            data = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            throw new IOException("Can't load data for requested content '" + fileInfo.Path + "' from path '" + path + "': " + e, e);
        }

        return CreateResource<T>(data, resourceCreator);
    }

    /// <exception cref="ArgumentException">The URL's path and version cannot be read.</exception>
    public bool IsInCache(string url) => IsInCache(new ExternalContent(url));

    /// <summary>Whether the cache holds the content's current version.</summary>
    public bool IsInCache(LoadableContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return FileCache.Contains(FileCacheFileInfoProvider.GetFileInfo(content));
    }

    /// <summary><see cref="LoadMode.Default"/> becomes the provider's <see cref="LoadMode"/>; any other mode stays.</summary>
    public LoadMode GetRequestLoadMode(LoadMode loadMode) => loadMode == LoadMode.Default ? LoadMode : loadMode;

    /// <summary>Forgets the loader's running operations; they still answer.</summary>
    public void Dispose()
    {
        ResourceLoader.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The resource of type <typeparamref name="T"/> the creator makes from the bytes.</summary>
    /// <exception cref="InvalidOperationException">No creator is registered for exactly the type, or the creator fails.</exception>
    protected T CreateResource<T>(byte[] data, IResourceCreator? resourceCreator = null)
    {
        var creator = resourceCreator
                      ?? (ResourceCreators.TryGetValue(typeof(T), out var registered)
                          ? registered
                          : throw new InvalidOperationException("Creator for type '" + typeof(T).Name + "' not set"));
        try
        {
            var resource = creator.Create(data) ?? throw new InvalidOperationException("Resource creator return 'null'");
            return resource is T typed
                ? typed
                : throw new InvalidCastException("Can't cast resource of type '" + typeof(T).Name + "' to '" + resource.GetType().Name + "'");
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("Can't create resource with type '" + typeof(T).Name + "' using '" + creator.GetType().Name
                                                + "': " + e.Message, e);
        }
    }

    private static OnResponse<T> OnMainThread<T>(OnResponse<T> onResponse, string failurePrefix)
    {
        ArgumentNullException.ThrowIfNull(onResponse);
        return response => CoroutineManager.Dispatch(() =>
        {
            try
            {
                onResponse(response);
            }
            catch (Exception e)
            {
                PlayhostLog.LogError(failurePrefix + e.Message + "\n" + e.StackTrace);
            }
        });
    }

    private void Queue<T>(LoadableContent content, NetResourceRequest<T> request)
    {
        var front = ResourceSystem ?? throw new InvalidOperationException(GetType().Name + " is not bound to a resource system");
        request.ProcessAction = () => ResourceLoader.LoadData(content, request.LoadMode, request.OnProgress, response => Complete(request, response));
        front.AddRequest(request);
    }

    private void Complete<T>(NetResourceRequest<T> request, ObjectResponse<byte[]> response)
    {
        if (response.Error is { } error)
        {
            request.Complete(error);
            return;
        }

        T resource;
        try
        {
            var data = response.Object ?? throw new InvalidOperationException("The loader answered no bytes");
            if (data.LongLength > MaxContentSize)
            {
                throw ContentLimits.TooLarge();
            }

            resource = CreateResource<T>(data);
        }
        catch (Exception e)
        {
            request.Complete(e);
            return;
        }

        request.Complete(resource);
    }
}
