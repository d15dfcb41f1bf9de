using TQ.Common.Net;
using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.DefaultImplementations;

/// <summary>
/// A download transport over the client library's resumable net-client download: an attempt after a failed one asks
/// only for the bytes not yet held. The status of an attempt is the server's.
/// </summary>
public class NetClientLoader : WebClientLoader
{
    private const int PreallocatedSize = 8192;

    public NetClientLoader(short maxRequestsCount, short maxAttempts, int connectionTimeout)
        : base(maxRequestsCount, maxAttempts, connectionTimeout)
    {
    }

    protected override void InitializeRequest(DownloadFileRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var client = new ExNetClientDownload(request.Uri.AbsoluteUri, request.LocalTempPath) { Timeout = ConnectionTimeout };
        Map(request, client);
        client.DownloadProgressChanged += OnProgressChanged;
        client.OnSuccessful = OnSuccessful;
        client.OnError = OnError;
        request.DownloadAction = _ => client.SendData(null);
    }

    protected override void DisposeRequest(DownloadFileRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Unmap(request) is not ExNetClientDownload client)
        {
            return;
        }

        client.DownloadProgressChanged -= OnProgressChanged;
        client.OnSuccessful = static _ => { };
        client.OnError = static _ => { };
        // A given-up transfer must not go on writing the parts the next attempt resumes from.
        client.CancelAsync();
    }

    /// <summary>The server's status of the client's answer: 200 without a client or for a client of another kind.</summary>
    /// <exception cref="InvalidOperationException">The net client finished without an answer.</exception>
    protected override int GetStatusCode(AsyncWebClient? client) => client switch
    {
        NetClient net => net.Response is { } response
            ? (int)response.StatusCode
            : throw new InvalidOperationException("The download finished without a response."),
        _ => SuccessStatusCode,
    };

    private void OnSuccessful(NetClient client) => OnDownloadFileComplete(client, ((ExNetClientDownload)client).AsyncCompletedArgs);

    private void OnError(NetClient client) => OnDownloadFileComplete(client, ((ExNetClientDownload)client).AsyncCompletedArgs);

    /// <summary>The library's download, keeping how it ended for the completion handler.</summary>
    public class ExNetClientDownload : NetClientDownload
    {
        private bool _cancelled;

        public ExNetClientDownload(string address, string filePath)
            : base(address, filePath, null, null, null, PreallocatedSize)
        {
        }

        /// <summary>How the download ended: its error (after the parts were joined and checked), cancelled flag and user state.</summary>
        public CompletionRecord AsyncCompletedArgs => new(Error, _cancelled, UserState);

        protected override void OnDownloadFileCompleted(CompletionRecord e)
        {
            ArgumentNullException.ThrowIfNull(e);
            _cancelled = e.Cancelled;
            base.OnDownloadFileCompleted(e);
        }
    }
}
