using System.Buffers;
using System.Net;
using System.Threading.Channels;
using TQ.Common.Net;

namespace Playhost;

/// <summary>
/// The engine's web request: a GET whose response headers are read first and whose body is streamed into a
/// <see cref="Playhost.DownloadHandler"/> on the main thread, at the start of each frame's update. At most
/// <see cref="ReadAhead"/> bytes wait between the socket and the main thread, and at most as many reach the handler in
/// one frame, so a slow frame slows the socket instead of filling memory. TLS validates the chain and the host name the ordinary way, against the roots of the
/// process-wide setting (<see cref="TlsTrust"/>); there is no time-out of its own.
/// </summary>
/// <remarks>
/// It ends in one of four ways: done with the body delivered; an HTTP error (a status outside 2xx: <see cref="Error"/>
/// reads "HTTP/1.1 404 Not Found"); a network error (no connection, a cut or malformed body); or a failure of the
/// handler. <see cref="Dispose"/> releases it: the transfer stops and the handler is disposed with it.
/// </remarks>
public sealed class PlayhostWebRequest : AsyncOperation, IFrameLoad, IDisposable
{
    /// <summary>The most body bytes read from the socket and not yet handed to the handler.</summary>
    public const int ReadAhead = 1024 * 1024;

    private const int BlockSize = 64 * 1024;

    private static readonly Lock ClientGate = new();
    private static (int Trust, HttpClient Client)? _shared;

    // One block is being filled while the others wait: together never more than the read-ahead.
    private readonly Channel<Block> _blocks = Channel.CreateBounded<Block>(new BoundedChannelOptions(ReadAhead / BlockSize - 1)
    {
        SingleReader = true,
        SingleWriter = true,
    });

    private readonly CancellationTokenSource _stop = new();
    private volatile bool _headersArrived;
    private long _contentLength = -1;
    // How the transfer ended, as its own thread saw it; the main thread publishes it when the request ends.
    private string? _transferError;
    private bool _transferHttpError;
    private bool _lengthDelivered;
    private bool _sent;
    private bool _released;

    private PlayhostWebRequest(Uri uri, DownloadHandler handler)
    {
        Uri = uri;
        DownloadHandler = handler;
    }

    public Uri Uri { get; }

    public DownloadHandler DownloadHandler { get; }

    /// <summary>The response's status code once its headers arrived; 0 before.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed, once done; null while it runs and after a success.</summary>
    public string? Error { get; private set; }

    /// <summary>The server answered with a status outside 2xx.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The connection failed, or the body was cut or malformed.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>Body bytes handed to the handler so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>From 0 to 1 when the length is known, otherwise 0 until done; 1 once done.</summary>
    public float DownloadProgress => IsDone ? 1 : _contentLength > 0 ? (float)DownloadedBytes / _contentLength : 0;

    /// <exception cref="ArgumentException">The address is not an absolute http or https URL.</exception>
    public static PlayhostWebRequest Get(Uri uri, DownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(handler);
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"'{uri}' is not an absolute http or https address.", nameof(uri));
        }

        return new PlayhostWebRequest(uri, handler);
    }

    /// <summary>Starts the transfer; the handler hears of it from the next frame on. Any thread.</summary>
    /// <exception cref="InvalidOperationException">It was sent or released already.</exception>
    public void SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_released, this);
        if (_sent)
        {
            throw new InvalidOperationException("The request was sent already.");
        }

        _sent = true;
        FrameLoads.Add(this);
        _ = Task.Run(TransferAsync);
    }

    /// <summary>Stops the transfer and disposes the handler; the request answers nothing more.</summary>
    public void Dispose()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        _stop.Cancel();
        while (_blocks.Reader.TryRead(out var block))
        {
            block.Return();
        }

        DownloadHandler.Dispose();
    }

    void IFrameLoad.Release() => Dispose();

    bool IFrameLoad.Step()
    {
        if (_released || IsDone)
        {
            return false;
        }

        if (!_headersArrived)
        {
            return true;
        }

        try
        {
            Deliver();
        }
        catch (Exception e)
        {
            Finish($"The download handler failed: {e.Message}", http: false, network: false);
        }

        return !IsDone;
    }

    private static HttpClient SharedClient()
    {
        lock (ClientGate)
        {
            var trust = TlsTrust.Version;
            if (_shared is { } shared && shared.Trust == trust)
            {
                return shared.Client;
            }

            // Clients built before a change of the setting keep serving the transfers they started.
            var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) };
            TlsTrust.Apply(handler);
            var client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
            _shared = (trust, client);
            return client;
        }
    }

    private void Deliver()
    {
        if (!_lengthDelivered)
        {
            _lengthDelivered = true;
            if (_contentLength >= 0)
            {
                DownloadHandler.ReceiveContentLength(_contentLength);
            }
        }

        // A frame hands on at most the read-ahead, however fast the socket refills it meanwhile.
        for (var budget = ReadAhead; budget >= BlockSize && _blocks.Reader.TryRead(out var block); budget -= block.Length)
        {
            bool taken;
            try
            {
                taken = DownloadHandler.ReceiveData(block.Data, block.Length);
            }
            finally
            {
                block.Return();
            }

            if (!taken)
            {
                Finish("The download handler refused the data.", http: false, network: false);
                return;
            }

            DownloadedBytes += block.Length;
        }

        if (!_blocks.Reader.Completion.IsCompleted)
        {
            return;
        }

        if (Volatile.Read(ref _transferError) is { } error)
        {
            Finish(error, _transferHttpError, network: !_transferHttpError);
            return;
        }

        DownloadHandler.CompleteContent();
        Finish(null, http: false, network: false);
    }

    private void Finish(string? error, bool http, bool network)
    {
        Error = error;
        IsHttpError = http;
        IsNetworkError = network;
        _stop.Cancel();
        Complete();
    }

    private async Task TransferAsync()
    {
        var writer = _blocks.Writer;
        var token = _stop.Token;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, Uri);
            using var response = await SharedClient().SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                _transferHttpError = true;
                Volatile.Write(ref _transferError, $"HTTP/{response.Version.ToString(2)} {(int)response.StatusCode} {Reason(response)}");
                _headersArrived = true;
                writer.TryComplete();
                return;
            }

            _contentLength = response.Content.Headers.ContentLength ?? -1;
            _headersArrived = true;
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            while (true)
            {
                var data = ArrayPool<byte>.Shared.Rent(BlockSize);
                int read;
                try
                {
                    read = await body.ReadAsync(data.AsMemory(0, BlockSize), token).ConfigureAwait(false);
                }
                catch
                {
                    ArrayPool<byte>.Shared.Return(data);
                    throw;
                }

                if (read == 0)
                {
                    ArrayPool<byte>.Shared.Return(data);
                    break;
                }

                await writer.WriteAsync(new Block(data, read), token).ConfigureAwait(false);
            }

            writer.TryComplete();
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Released or finished on the main thread: nobody is listening any more.
            writer.TryComplete();
        }
        catch (Exception e)
        {
            Volatile.Write(ref _transferError, NetworkErrorText(e));
            _headersArrived = true;
            writer.TryComplete();
        }
    }

    private static string Reason(HttpResponseMessage response) =>
        string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)response.StatusCode).ToString() : response.ReasonPhrase;

    private static string NetworkErrorText(Exception e)
    {
        // The innermost message names the cause ("Connection refused", a certificate that does not validate).
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            text += " " + inner.Message;
        }

        return text;
    }

    private readonly record struct Block(byte[] Data, int Length)
    {
        public void Return() => ArrayPool<byte>.Shared.Return(Data);
    }
}
