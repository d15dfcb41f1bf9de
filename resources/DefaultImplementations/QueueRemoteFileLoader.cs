using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using Playhost;
using TQ.Common.Playhost;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>
/// The common core of the remote file loaders: downloads wait first in, first out for one of
/// <see cref="MaxRequestsCount"/> places; each gets <see cref="MaxAttempts"/> attempts, retried at once after a
/// failure unless it was an I/O error; an attempt without a sign of life for 1.2 x <see cref="ConnectionTimeout"/> is
/// failed by a checker on the main thread. A finished file passes the hash check before it replaces the one at the
/// download's path. A transport derived from it installs each attempt's transfer and reports back through
/// <see cref="OnProgress"/> and <see cref="OnAttemptFinished"/>.
/// </summary>
/// <remarks>
/// One re-entrant lock guards the queue, the active set and the activity stamps. It is held while an attempt starts
/// and while the checker fails idle attempts, so a transport's immediate failure, a retry and a response callback
/// may all run with it held.
/// </remarks>
public abstract class QueueRemoteFileLoader : IFileLoader
{
    /// <summary>The status of a failure that has none of HTTP's (no network, a file-system or transport error).</summary>
    public const int NoStatusCode = 303;

    public const int TimeoutStatusCode = 408;

    public const int SuccessStatusCode = 200;

    private readonly Queue<DownloadFileRequest> _queue = new();
    private readonly HashSet<DownloadFileRequest> _activeRequests = [];
    private readonly Dictionary<DownloadFileRequest, long> _activeRequestsLastActivity = [];
    private readonly Lock _lock = new();
    private Action<DownloadResult>? _downloadComplete;
    private bool _checkerIsActive;

    protected QueueRemoteFileLoader(short maxRequestsCount, short maxAttempts, int connectionTimeout)
    {
        // Through the overridable writer: a transport that keeps a connection limit of its own follows it from the start.
        MaxRequestsCount = maxRequestsCount;
        MaxAttempts = maxAttempts;
        ConnectionTimeout = connectionTimeout;
    }

    /// <summary>Raised after every attempt, successful or not; a throwing handler is ignored.</summary>
    public event Action<DownloadResult> DownloadComplete
    {
        add => AtomicHandlers.Add(ref _downloadComplete, value);
        remove => AtomicHandlers.Remove(ref _downloadComplete, value);
    }

    /// <summary>Downloads that may run at once; a raised limit starts more downloads as others are queued or finish.</summary>
    public virtual short MaxRequestsCount { get; set; }

    /// <summary>Attempts given to each new download; even at 0 or below one attempt runs.</summary>
    public short MaxAttempts { get; set; }

    /// <summary>Milliseconds: the base of the inactivity time-out and of the checker's period.</summary>
    public int ConnectionTimeout { get; set; }

    /// <summary>Downloads waiting for a place.</summary>
    public int QueuedCount
    {
        get
        {
            lock (_lock)
            {
                return _queue.Count;
            }
        }
    }

    /// <summary>Downloads holding a place, also between their attempts.</summary>
    public int ActiveCount
    {
        get
        {
            lock (_lock)
            {
                return _activeRequests.Count;
            }
        }
    }

    /// <summary>The lock of the queue; transports guard their own maps of attempts with it.</summary>
    protected Lock QueueLock => _lock;

    /// <summary>
    /// Queues a download of an absolute http(s) URL. Plain http is taken for loopback hosts only: content without
    /// an expected hash enters the cache unchecked, so it must come over a channel that is authenticated.
    /// </summary>
    public virtual DownloadFileRequest? LoadFile(string url, string path, OnProgress onProgress, OnResponse onResponse,
        Func<string, Exception?>? checkHash, long size)
    {
        ArgumentNullException.ThrowIfNull(onResponse);
        if (!TryParse(url, out var uri))
        {
            onResponse.Call(new ArgumentException("Invalid http(s) URI format: '" + url + "'"));
            return null;
        }

        var request = new DownloadFileRequest(uri, path, onProgress, onResponse, MaxAttempts, checkHash, size);
        lock (_lock)
        {
            _queue.Enqueue(request);
        }

        ProcessNextRequest();
        return request;
    }

    /// <summary>A transport's progress: a sign of life, and the counts for the caller when the total is known.</summary>
    public void OnProgress(DownloadFileRequest request, long bytesReceived, long totalBytesToReceive)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_lock)
        {
            if (!Stamp(request))
            {
                return;
            }
        }

        if (totalBytesToReceive > 0)
        {
            request.OnProgress(totalBytesToReceive, bytesReceived);
        }
    }

    /// <summary>A transport's sign of life without counts (a body of unknown length still arriving).</summary>
    public void OnActivity(DownloadFileRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_lock)
        {
            Stamp(request);
        }
    }

    /// <summary>
    /// Ends the current attempt: an error fails it; otherwise the hash check decides, and a file that passes replaces
    /// the one at the download's path. A download that is no longer active (answered already) is ignored.
    /// </summary>
    public void OnAttemptFinished(DownloadFileRequest request, int statusCode, Exception? error)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_lock)
        {
            if (!_activeRequests.Contains(request))
            {
                return;
            }
        }

        request.OnAttemptFinish();
        if (error is not null)
        {
            OnDownloadComplete(request, statusCode, error);
            OnDownloadFailed(request, error);
            return;
        }

        Exception? mismatch;
        try
        {
            request.CheckHash(out mismatch);
        }
        catch (Exception e)
        {
            mismatch = e;
        }

        OnDownloadComplete(request, statusCode, mismatch);
        if (mismatch is not null)
        {
            OnDownloadFailed(request, mismatch);
            return;
        }

        try
        {
            // One rename over the older file: it stays whole until the new one is in place.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(request.LocalPath))!);
            File.Move(request.LocalTempPath, request.LocalPath, overwrite: true);
        }
        catch (Exception e)
        {
            request.AttemptsLeft = 0;
            OnDownloadFailed(request, e);
            return;
        }

        RemoveActiveRequest(request);
        ProcessNextRequest();
        request.OnResponse.Call();
    }

    /// <summary>
    /// An error of the file system, which a retry would meet again. A transfer cut by the network surfaces as an
    /// I/O error too, and is not one of these.
    /// </summary>
    protected static bool IsIoError(Exception error) =>
        error is IOException and not HttpIOException && error.InnerException is not SocketException;

    /// <summary>Puts the attempt's transfer into the request's <see cref="DownloadFileRequest.DownloadAction"/>, with fresh state.</summary>
    protected abstract void InitializeRequest(DownloadFileRequest request);

    /// <summary>Releases what the transport keeps for the request's current attempt.</summary>
    protected abstract void DisposeRequest(DownloadFileRequest request);

    private static bool TryParse(string? url, out Uri uri)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri!))
        {
            return false;
        }

        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri));
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));

    private static long Now => Environment.TickCount64;

    private bool Stamp(DownloadFileRequest request)
    {
        // A late report of a finished download must not bring its stamp back.
        if (!_activeRequests.Contains(request))
        {
            return false;
        }

        _activeRequestsLastActivity[request] = Now;
        return true;
    }

    private void ProcessNextRequest()
    {
        lock (_lock)
        {
            if (!_checkerIsActive)
            {
                _checkerIsActive = true;
                CoroutineManager.StartCoroutineInMainThread(CheckActiveRequests());
            }

            if (_queue.Count == 0 || _activeRequests.Count >= MaxRequestsCount)
            {
                return;
            }

            var request = _queue.Dequeue();
            _activeRequests.Add(request);
            InitializeRequest(request);
            ProcessRequest(request);
        }
    }

    private void ProcessRequest(DownloadFileRequest request)
    {
        lock (_lock)
        {
            request.AttemptsLeft--;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(request.LocalTempPath))!);
            }
            catch (Exception e)
            {
                OnAttemptFinished(request, NoStatusCode, e);
                return;
            }

            _activeRequestsLastActivity[request] = Now;
            try
            {
                request.Process();
            }
            catch (Exception e)
            {
                // A transfer that cannot even start is a failed attempt, not a download that never answers.
                OnAttemptFinished(request, NoStatusCode, e);
            }
        }
    }

    private void OnDownloadFailed(DownloadFileRequest request, Exception error)
    {
        if (IsIoError(error))
        {
            request.AttemptsLeft = 0;
        }

        request.BytesReceived = 0;
        request.Progress(0);
        if (request.AttemptsLeft < 1)
        {
            RemoveActiveRequest(request);
            try
            {
                File.Delete(request.LocalTempPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlayhostLog.LogWarning($"[{GetType().Namespace}] Can't delete '{request.LocalTempPath}': {e.Message}");
            }

            ProcessNextRequest();
            request.OnResponse.Call(error);
            return;
        }

        lock (_lock)
        {
            DisposeRequest(request);
            InitializeRequest(request);
            ProcessRequest(request);
        }
    }

    private void RemoveActiveRequest(DownloadFileRequest request)
    {
        lock (_lock)
        {
            _activeRequests.Remove(request);
            _activeRequestsLastActivity.Remove(request);
            DisposeRequest(request);
        }
    }

    private void OnDownloadComplete(DownloadFileRequest request, int statusCode, Exception? error)
    {
        var handlers = Volatile.Read(ref _downloadComplete);
        if (handlers is null)
        {
            return;
        }

        try
        {
            handlers(new DownloadResult(request.Uri, request.LocalPath, Path.GetFileNameWithoutExtension(request.LocalPath),
                statusCode, request.Duration, error));
        }
        catch (Exception)
        {
            // Listeners only watch; a failing one must not disturb the download.
        }
    }

    private IEnumerator CheckActiveRequests()
    {
        while (true)
        {
            var wait = ConnectionTimeout / 1000 * 1000L;
            var since = Now;
            do
            {
                yield return null;
            }
            while (Now - since < wait);

            lock (_lock)
            {
                try
                {
                    CheckIdle();
                }
                catch (Exception e)
                {
                    PlayhostLog.LogException(e);
                }
            }
        }
    }

    private void CheckIdle()
    {
        DownloadFileRequest[] active = [.. _activeRequests];
        var limit = ConnectionTimeout * 1.2;
        foreach (var request in active)
        {
            if (!_activeRequestsLastActivity.TryGetValue(request, out var last))
            {
                PlayhostLog.LogWarning(string.Format(CultureInfo.InvariantCulture,
                    "[{0}] CheckActiveRequests. Can't find last activity time for request '{1}'", GetType().Namespace, request.Uri));
                continue;
            }

            var idle = Now - last;
            if (idle >= limit)
            {
                OnAttemptFinished(request, TimeoutStatusCode,
                    new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"Custom timeout exceeded: {idle}ms")));
            }
        }
    }

    /// <summary>One attempt's outcome, for the <see cref="DownloadComplete"/> event.</summary>
    /// <param name="Uri">The download's address.</param>
    /// <param name="LocalPath">Where the finished file goes.</param>
    /// <param name="Key">The file name of <paramref name="LocalPath"/> without its last extension.</param>
    /// <param name="StatusCode">The attempt's status: 200, 408, 303 or the server's.</param>
    /// <param name="Duration">Milliseconds of the attempt.</param>
    /// <param name="Error">Why the attempt failed; null for a success.</param>
    public sealed record DownloadResult(Uri Uri, string LocalPath, string Key, int StatusCode, long Duration, Exception? Error);
}
