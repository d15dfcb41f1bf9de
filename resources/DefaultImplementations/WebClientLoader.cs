using System.Net.Http;
using TQ.Common.Net;
using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>
/// A download transport over the client library's web client: each attempt is one client downloading straight into
/// the temporary file. The clients answer on their own threads; the maps between downloads and clients are guarded by
/// the queue's lock. Every loader's limit adds to the connection limit per server that all its clients share
/// (<see cref="ExtendedWebClient.ConnectionsLimit"/>).
/// </summary>
public class WebClientLoader : QueueRemoteFileLoader
{
    private short _maxRequestsCount;

    public WebClientLoader(short maxRequestsCount, short maxAttempts, int connectionTimeout)
        : base(maxRequestsCount, maxAttempts, connectionTimeout)
    {
    }

    /// <summary>Writing also moves the shared connection limit by the change.</summary>
    public override short MaxRequestsCount
    {
        get => _maxRequestsCount;
        set
        {
            ExtendedWebClient.AddConnections(value - _maxRequestsCount);
            _maxRequestsCount = value;
        }
    }

    /// <summary>The client of each download's current attempt.</summary>
    protected Dictionary<DownloadFileRequest, AsyncWebClient> RequestToWebClient { get; } = [];

    /// <summary>The download of each client, for the clients' callbacks.</summary>
    protected Dictionary<AsyncWebClient, DownloadFileRequest> WebClientToRequest { get; } = [];

    protected override void InitializeRequest(DownloadFileRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var client = new ExtendedWebClient { Timeout = ConnectionTimeout };
        client.DownloadProgressChanged += OnProgressChanged;
        client.DownloadFileCompleted += OnDownloadFileComplete;
        Map(request, client);
        request.DownloadAction = download => client.DownloadFileAsync(download.Uri, download.LocalTempPath);
    }

    protected override void DisposeRequest(DownloadFileRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Unmap(request) is not { } client)
        {
            return;
        }

        client.DownloadProgressChanged -= OnProgressChanged;
        client.DownloadFileCompleted -= OnDownloadFileComplete;
        // A given-up transfer must not go on writing the file the next attempt writes.
        client.CancelAsync();
    }

    /// <summary>The status of a client's last answer: 200 without a client or for a client of another kind.</summary>
    /// <exception cref="InvalidOperationException">The client has received no answer it could read.</exception>
    protected virtual int GetStatusCode(AsyncWebClient? client) => client switch
    {
        ExtendedWebClient extended => extended.GetLastStatusCode(),
        _ => SuccessStatusCode,
    };

    /// <summary>Replaces the download's old client in both maps.</summary>
    protected void Map(DownloadFileRequest request, AsyncWebClient client)
    {
        lock (QueueLock)
        {
            if (RequestToWebClient.Remove(request, out var old))
            {
                WebClientToRequest.Remove(old);
            }

            RequestToWebClient[request] = client;
            WebClientToRequest[client] = request;
        }
    }

    /// <summary>Drops the download's client from both maps and gives it back, or null when it had none.</summary>
    protected AsyncWebClient? Unmap(DownloadFileRequest request)
    {
        lock (QueueLock)
        {
            if (!RequestToWebClient.Remove(request, out var client))
            {
                return null;
            }

            WebClientToRequest.Remove(client);
            return client;
        }
    }

    protected void OnProgressChanged(object? sender, DownloadProgress progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        DownloadFileRequest? request;
        lock (QueueLock)
        {
            if (sender is not AsyncWebClient client || !WebClientToRequest.TryGetValue(client, out request))
            {
                return;
            }
        }

        OnProgress(request, progress.BytesReceived, progress.TotalBytesToReceive);
    }

    /// <summary>
    /// Ends the attempt of the client that finished; a client whose attempt was given up is ignored. The lock is held
    /// throughout, so the time-out checker cannot end the same attempt meanwhile.
    /// </summary>
    protected void OnDownloadFileComplete(object? sender, CompletionRecord completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        lock (QueueLock)
        {
            if (sender is not AsyncWebClient client || !WebClientToRequest.TryGetValue(client, out var request))
            {
                return;
            }

            int status;
            try
            {
                status = GetStatusCode(client);
            }
            catch (Exception)
            {
                status = NoStatusCode;
            }

            var error = completion.Error;
            if (error is not null && IsIoError(error))
            {
                ExtendedWebClient.AddConnections(1);
            }

            OnAttemptFinished(request, status, error);
        }
    }

    /// <summary>
    /// The library's web client, remembering its last request and answer, whose requests take the process-wide
    /// connection limit per server.
    /// </summary>
    public class ExtendedWebClient : ExWebClient
    {
        private static int _connectionsLimit = 2;
        private WebRequestSetup? _request;
        private HttpResponseMessage? _response;

        public ExtendedWebClient()
            : base(false, DefaultUserAgent)
        {
        }

        /// <summary>The connection limit per server of the requests made from now on; 2 at start, shared by every loader.</summary>
        public static int ConnectionsLimit
        {
            get => Volatile.Read(ref _connectionsLimit);
            set => Volatile.Write(ref _connectionsLimit, value);
        }

        /// <summary>The request the client made last, or null.</summary>
        public WebRequestSetup? LastRequest => _request;

        /// <summary>Moves the limit by <paramref name="change"/>, staying within 32 bits.</summary>
        public static void AddConnections(long change)
        {
            var current = Volatile.Read(ref _connectionsLimit);
            while (true)
            {
                var next = (int)Math.Clamp(current + change, int.MinValue, int.MaxValue);
                var seen = Interlocked.CompareExchange(ref _connectionsLimit, next, current);
                if (seen == current)
                {
                    return;
                }

                current = seen;
            }
        }

        /// <exception cref="InvalidOperationException">No answer has been received.</exception>
        public int GetLastStatusCode() => _response is { } response
            ? (int)response.StatusCode
            : throw new InvalidOperationException("Unable to retrieve the status code, maybe you haven't made a request yet.");

        protected override WebRequestSetup GetWebRequest(Uri address)
        {
            var request = base.GetWebRequest(address);
            _request = request;
            if (request is HttpRequestSetup http)
            {
                http.ConnectionLimit = ConnectionsLimit;
            }

            return request;
        }

        protected override void OnResponse(WebRequestSetup request, HttpResponseMessage response)
        {
            base.OnResponse(request, response);
            // An answer outside 2xx fails the download while it is received, so it is never kept.
            if (response.IsSuccessStatusCode)
            {
                _response = response;
            }
        }
    }
}
