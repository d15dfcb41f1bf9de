using System.Globalization;
using Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.Common;

/// <summary>
/// Loads content by its description: from the file cache when it holds the right version, otherwise downloaded,
/// hash-checked, added to the cache and then read from it. Concurrent loads of one content share one operation and
/// all get its one response; the progress of a load that downloads gives 0.8 to the download and the rest to the read.
/// </summary>
/// <remarks>
/// It owns no thread: it runs on the caller's and answers on the threads the cache and the file loader answer on.
/// Each map of running operations is its own lock, held only for a lookup, an insert or a removal.
/// </remarks>
public class ResourceLoader : IDisposable
{
    public const float ProgressPartLoadFile = 0.8f;

    /// <summary>What the read after a download gets: 1 - 0.8 in single precision, one step below 0.2.</summary>
    public const float ProgressPartLoadData = 1f - ProgressPartLoadFile;

    public ResourceLoader(IFileLoader fileLoader, IFileCache fileCache, IFileCacheFileInfoProvider fileCacheFileInfoProvider,
        HashMethod hashMethod)
    {
        FileLoader = fileLoader ?? throw new ArgumentNullException(nameof(fileLoader));
        FileCache = fileCache ?? throw new ArgumentNullException(nameof(fileCache));
        FileCacheFileInfoProvider = fileCacheFileInfoProvider ?? throw new ArgumentNullException(nameof(fileCacheFileInfoProvider));
        HashMethod = hashMethod;
    }

    public IFileLoader FileLoader { get; }

    public IFileCache FileCache { get; }

    public IFileCacheFileInfoProvider FileCacheFileInfoProvider { get; }

    public HashMethod HashMethod { get; }

    /// <summary>The running loads by content; the map is its own lock.</summary>
    protected Dictionary<LoadableContent, LoadRequestBase> LoadRequests { get; } = [];

    /// <summary>The running downloads by content; the map is its own lock.</summary>
    protected Dictionary<LoadableContent, DownloadRequest> DownloadRequests { get; } = [];

    /// <summary>The content's bytes.</summary>
    /// <exception cref="ArgumentException">A load of the same content for another result type is running.</exception>
    public void LoadData(LoadableContent content, LoadMode loadMode, OnProgress? onProgress, OnResponse<byte[]> onResponse) =>
        LoadResource(content, loadMode, FileCache.LoadData, onProgress, onResponse);

    /// <summary>The content opened as an asset bundle.</summary>
    /// <exception cref="ArgumentException">A load of the same content for another result type is running.</exception>
    public void LoadBundle(LoadableContent content, LoadMode loadMode, OnProgress? onProgress, OnResponse<AssetBundle> onResponse) =>
        LoadResource(content, loadMode, FileCache.LoadBundle, onProgress, onResponse);

    /// <summary>
    /// Reads the content with <paramref name="read"/> from the cache, downloading it first when the cache lacks its
    /// version (never in <see cref="LoadMode.Offline"/>). A load of an equal content that is running answers this
    /// caller too, whatever mode it was asked in.
    /// </summary>
    /// <exception cref="ArgumentException">A load of the same content for another result type is running.</exception>
    public void LoadResource<T>(LoadableContent content, LoadMode loadMode,
        Func<FileInfo, OnProgress?, OnResponse<T>, FileCacheRequest<T>> read, OnProgress? onProgress, OnResponse<T> onResponse)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(onResponse);
        LoadRequest<T> load;
        lock (LoadRequests)
        {
            if (LoadRequests.TryGetValue(content, out var running) && running is LoadRequest<T> same)
            {
                same.ProgressChanged += onProgress;
                same.ResponseReceived += onResponse;
                return;
            }

            load = new LoadRequest<T>(content, onProgress, onResponse);
            LoadRequests.Add(content, load);
        }

        OnProgress progress = load.OnProgress;
        OnResponse<T> answer = response =>
        {
            Forget(LoadRequests, content, load);
            load.OnResponse(response);
        };

        try
        {
            var fileInfo = FileCacheFileInfoProvider.GetFileInfo(content);
            if (FileCache.Contains(fileInfo))
            {
                load.FileCacheRequest = read(fileInfo, progress, answer);
                return;
            }

            if (loadMode == LoadMode.Offline)
            {
                answer.Call(new FileNotFoundException("Requested content '" + fileInfo.Path + "' with hash '" + fileInfo.HashCode
                                                      + "' not found in cache in " + loadMode + " mode"));
                return;
            }

            DownloadContent(content, loadMode, value => progress(value * ProgressPartLoadFile), response =>
            {
                if (response.HasErrors)
                {
                    answer.Call(response.Error);
                    return;
                }

                try
                {
                    load.FileCacheRequest = read(fileInfo, value => progress(ProgressPartLoadFile + value * ProgressPartLoadData), answer);
                }
                catch (Exception e)
                {
                    answer.Call(e);
                }
            });
        }
        catch (Exception e)
        {
            // A refused description or a failing cache answers every joined caller instead of leaving them waiting.
            answer.Call(e);
        }
    }

    /// <summary>
    /// The bundle that a running load of the content has opened already, its answer not yet delivered; null in every
    /// other case.
    /// </summary>
    public AssetBundle? TryGetOpenedBundle(LoadableContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        lock (LoadRequests)
        {
            return LoadRequests.TryGetValue(content, out var running)
                   && running is LoadRequest<AssetBundle> { FileCacheRequest.InternalRequest: AssetBundleCreateRequest { IsDone: true } open }
                ? open.AssetBundle
                : null;
        }
    }

    /// <summary>Makes sure the cache holds the content's version: at once when it does, otherwise after a download.</summary>
    public void DownloadContent(LoadableContent content, LoadMode loadMode, OnProgress? onProgress, OnResponse onResponse)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(onResponse);
        var fileInfo = FileCacheFileInfoProvider.GetFileInfo(content);
        if (FileCache.Contains(fileInfo))
        {
            onResponse.Call();
            return;
        }

        if (loadMode == LoadMode.Offline)
        {
            onResponse.Call(new FileNotFoundException("Requested content '" + fileInfo.Path + "' not found in cache in " + loadMode + " mode"));
            return;
        }

        DownloadRequest download;
        lock (DownloadRequests)
        {
            if (DownloadRequests.TryGetValue(content, out var running))
            {
                running.ProgressChanged += onProgress;
                running.ResponseReceived += onResponse;
                return;
            }

            download = new DownloadRequest(content, onProgress, onResponse);
            DownloadRequests.Add(content, download);
        }

        var target = Path.Combine(FileCache.GetCacheFolder(), fileInfo.Path);
        var url = content.DownloadUrl ?? string.Empty;
        try
        {
            FileLoader.LoadFile(url, target, download.OnProgress, response => OnDownloaded(download, fileInfo, target, response),
                path => CheckHash(content, url, path), content.Size);
        }
        catch (Exception e)
        {
            OnDownloaded(download, fileInfo, target, new SimpleResponse(e));
        }
    }

    /// <summary>
    /// Makes sure the cache holds every content; one answer when all have answered, an error naming each failure in
    /// the order the failures arrived. The progress is the average over the contents.
    /// </summary>
    public void DownloadContents(IReadOnlyList<LoadableContent> contents, LoadMode loadMode, OnProgress? onProgress, OnResponse onResponse)
    {
        ArgumentNullException.ThrowIfNull(contents);
        ArgumentNullException.ThrowIfNull(onResponse);
        var count = contents.Count;
        if (count == 0)
        {
            onResponse.Call();
            return;
        }

        var gate = new Lock();
        var progress = new float[count];
        var errors = new System.Text.StringBuilder();
        var answered = 0;
        for (var i = 0; i < count; i++)
        {
            var index = i;
            DownloadContent(contents[i], loadMode, value =>
            {
                float average;
                lock (gate)
                {
                    progress[index] = value;
                    average = progress.Sum() / count;
                }

                onProgress?.Invoke(average);
            }, response =>
            {
                string? failures;
                lock (gate)
                {
                    if (response.Error is { } error)
                    {
                        errors.Append(error.Message).Append('\n');
                    }

                    if (++answered < count)
                    {
                        return;
                    }

                    failures = errors.Length == 0 ? null : errors.ToString();
                }

                onResponse.Call(failures is null ? null : new Exception(failures));
            });
        }
    }

    /// <summary>Forgets the running operations; they go on and still answer their callers.</summary>
    public void Dispose()
    {
        lock (DownloadRequests)
        {
            DownloadRequests.Clear();
        }

        lock (LoadRequests)
        {
            LoadRequests.Clear();
        }

        GC.SuppressFinalize(this);
    }

    public override string ToString()
    {
        int loads;
        int downloads;
        lock (LoadRequests)
        {
            loads = LoadRequests.Count;
        }

        lock (DownloadRequests)
        {
            downloads = DownloadRequests.Count;
        }

        return string.Format(CultureInfo.InvariantCulture, "LoadRequests: {0}; DownloadRequests: {1}", loads, downloads);
    }

    private static void Forget<TRequest>(Dictionary<LoadableContent, TRequest> map, LoadableContent content, TRequest request)
        where TRequest : class
    {
        lock (map)
        {
            // Only this operation's own entry: after a dispose a newer one may stand under the content.
            if (map.TryGetValue(content, out var current) && ReferenceEquals(current, request))
            {
                map.Remove(content);
            }
        }
    }

    private Exception? CheckHash(LoadableContent content, string url, string path)
    {
        var (expected, method) = string.IsNullOrEmpty(content.MD5) ? (content.Hash, HashMethod) : (content.MD5, HashMethod.MD5);
        if (string.IsNullOrEmpty(expected))
        {
            return null;
        }

        var actual = HashMethodUtils.GetHash(path, method);
        // Not an I/O error: the file loader tries a mismatch again.
        return string.Equals(actual, expected, StringComparison.Ordinal)
            ? null
            : new Exception(string.Format(CultureInfo.InvariantCulture,
                "The downloaded file from url '{0}' has an incorrect hash. Current: '{1}'; Required: '{2}'; HashMethod: '{3}'.",
                url, actual, expected, method));
    }

    private void OnDownloaded(DownloadRequest download, FileInfo fileInfo, string target, SimpleResponse response)
    {
        if (response.Success)
        {
            try
            {
                if (string.IsNullOrEmpty(fileInfo.Hash))
                {
                    fileInfo.Hash = HashMethodUtils.GetHash(target, HashMethod);
                }

                FileCache.Add(target, fileInfo, external: false);
            }
            catch (Exception e)
            {
                response = new SimpleResponse(new IOException("Can't add file to " + FileCache.GetType().Name + "; (FileInfo: Path: '"
                                                              + fileInfo.Path + "', HashCode: '" + fileInfo.HashCode + "'; Hash: '"
                                                              + fileInfo.Hash + "')\n" + e.Message, e));
            }
        }

        Forget(DownloadRequests, download.Content, download);
        download.OnResponse(response);
    }

    /// <summary>The callers of one running operation.</summary>
    public abstract class LoadRequestBase
    {
        private OnProgress? _progressChanged;

        protected LoadRequestBase(LoadableContent content, OnProgress? onProgress)
        {
            Content = content;
            _progressChanged = onProgress;
        }

        public LoadableContent Content { get; }

        public event OnProgress? ProgressChanged
        {
            add => AtomicHandlers.Add(ref _progressChanged, value);
            remove => AtomicHandlers.Remove(ref _progressChanged, value);
        }

        public void OnProgress(float progress) => Volatile.Read(ref _progressChanged)?.Invoke(progress);
    }

    /// <summary>The callers of one running download.</summary>
    public class DownloadRequest : LoadRequestBase
    {
        private OnResponse? _responseReceived;

        public DownloadRequest(LoadableContent content, OnProgress? onProgress, OnResponse onResponse)
            : base(content, onProgress) =>
            _responseReceived = onResponse;

        public event OnResponse? ResponseReceived
        {
            add => AtomicHandlers.Add(ref _responseReceived, value);
            remove => AtomicHandlers.Remove(ref _responseReceived, value);
        }

        public void OnResponse(SimpleResponse response) => Volatile.Read(ref _responseReceived)?.Invoke(response);
    }

    /// <summary>The callers of one running load; it answers once, whatever reports after.</summary>
    public class LoadRequest<T> : LoadRequestBase
    {
        private OnResponse<T>? _responseReceived;
        private int _answered;

        public LoadRequest(LoadableContent content, OnProgress? onProgress, OnResponse<T> onResponse)
            : base(content, onProgress) =>
            _responseReceived = onResponse;

        public event OnResponse<T>? ResponseReceived
        {
            add => AtomicHandlers.Add(ref _responseReceived, value);
            remove => AtomicHandlers.Remove(ref _responseReceived, value);
        }

        /// <summary>The cache read started after the download.</summary>
        public FileCacheRequest<T>? FileCacheRequest { get; set; }

        public void OnResponse(ObjectResponse<T> response)
        {
            if (Interlocked.Exchange(ref _answered, 1) == 0)
            {
                Volatile.Read(ref _responseReceived)?.Invoke(response);
            }
        }
    }
}
