using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using TQ.Common.Utils;

namespace TQ.Common.Net;

/// <summary>
/// An asynchronous web client over <see cref="HttpClient"/>: download and upload of bytes and text, download to a
/// file, progress and completion events, a request set-up hook and a response hook. One request at a time.
/// The time-out of a request covers connecting and the response headers, never the transfer of the body. TLS
/// connections trust the roots the host hands in with <see cref="UseTrust"/> (the process-wide trust setting, which
/// this engine-free library cannot see), else the system's.
/// </summary>
public class AsyncWebClient
{
    protected const string ConcurrentRequestsMessage = "The client does not support concurrent requests.";

    private const int BodyBufferSize = 81920;

    // By connection limit and by trust setting: a changed setting never reaches a client built before it.
    private static readonly ConcurrentDictionary<(int Limit, int Trust), HttpClient> SharedClients = new();

    private static Func<int> _trustVersion = static () => 0;
    private static Func<X509ChainPolicy?> _trustPolicy = static () => null;

    private CancellationTokenSource? _operation;
    private string? _pendingMethod;

    public event EventHandler<DataCompletionRecord>? DownloadDataCompleted;

    public event EventHandler<DataCompletionRecord>? UploadDataCompleted;

    public event EventHandler<TextCompletionRecord>? DownloadStringCompleted;

    public event EventHandler<TextCompletionRecord>? UploadStringCompleted;

    public event EventHandler<CompletionRecord>? DownloadFileCompleted;

    public event EventHandler<DownloadProgress>? DownloadProgressChanged;

    private enum Kind
    {
        DownloadData,
        UploadData,
        DownloadString,
        UploadString,
        DownloadFile,
    }

    /// <summary>Headers sent with every request of this client.</summary>
    public WebHeaderCollection Headers { get; set; } = new();

    public IWebProxy? Proxy { get; set; }

    public ICredentials? Credentials { get; set; }

    public bool IsBusy => Volatile.Read(ref _operation) is not null;

    /// <summary>The clock the request time-outs run on.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public void DownloadDataAsync(Uri address, object? userToken = null) =>
        Start(Kind.DownloadData, address, null, null, null, userToken);

    public void DownloadStringAsync(Uri address, object? userToken = null) =>
        Start(Kind.DownloadString, address, null, null, null, userToken);

    public void DownloadFileAsync(Uri address, string fileName, object? userToken = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Start(Kind.DownloadFile, address, null, null, fileName, userToken);
    }

    public void UploadDataAsync(Uri address, string? method, byte[] data, object? userToken = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        Start(Kind.UploadData, address, method, data, null, userToken);
    }

    public void UploadStringAsync(Uri address, string? method, string data, object? userToken = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        Start(Kind.UploadString, address, method, Encoding.UTF8.GetBytes(data), null, userToken);
    }

    /// <summary>Stops the request in flight; it completes with the cancelled flag set.</summary>
    public void CancelAsync() => Volatile.Read(ref _operation)?.Cancel();

    /// <summary>Creates the set-up of a request; overrides adjust it before it is sent.</summary>
    protected virtual WebRequestSetup GetWebRequest(Uri address) =>
        address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps
            ? new HttpRequestSetup(address) { Method = _pendingMethod }
            : new WebRequestSetup(address);

    /// <summary>Called when the response headers have arrived, before the body is read.</summary>
    protected virtual void OnResponse(WebRequestSetup request, HttpResponseMessage response)
    {
    }

    protected virtual void OnDownloadDataCompleted(DataCompletionRecord e) => DownloadDataCompleted?.Invoke(this, e);

    protected virtual void OnUploadDataCompleted(DataCompletionRecord e) => UploadDataCompleted?.Invoke(this, e);

    protected virtual void OnDownloadStringCompleted(TextCompletionRecord e) => DownloadStringCompleted?.Invoke(this, e);

    protected virtual void OnUploadStringCompleted(TextCompletionRecord e) => UploadStringCompleted?.Invoke(this, e);

    protected virtual void OnDownloadFileCompleted(CompletionRecord e) => DownloadFileCompleted?.Invoke(this, e);

    protected virtual void OnDownloadProgressChanged(DownloadProgress e) => DownloadProgressChanged?.Invoke(this, e);

    private void Start(Kind kind, Uri address, string? method, byte[]? body, string? fileName, object? userToken)
    {
        ArgumentNullException.ThrowIfNull(address);
        var operation = new CancellationTokenSource();
        if (Interlocked.CompareExchange(ref _operation, operation, null) is not null)
        {
            operation.Dispose();
            throw new InvalidOperationException(ConcurrentRequestsMessage);
        }

        WebRequestSetup request;
        try
        {
            _pendingMethod = method ?? (body is null ? "GET" : "POST");
            request = GetWebRequest(address);
        }
        catch
        {
            Volatile.Write(ref _operation, null);
            operation.Dispose();
            throw;
        }

        _ = Task.Run(() => RunAsync(kind, request, body, fileName, userToken, operation));
    }

    private async Task RunAsync(
        Kind kind, WebRequestSetup request, byte[]? body, string? fileName, object? userToken,
        CancellationTokenSource operation)
    {
        byte[]? data = null;
        Exception? error = null;
        var cancelled = false;
        try
        {
            data = await TransferAsync(request, body, fileName, userToken, operation.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException exception) when (operation.IsCancellationRequested)
        {
            cancelled = true;
            error = exception;
        }
        catch (Exception exception)
        {
            error = exception;
        }
        finally
        {
            // Cleared before completion, so a completion handler may start the next request.
            Volatile.Write(ref _operation, null);
            operation.Dispose();
        }

        try
        {
            Complete(kind, data, error, cancelled, userToken);
        }
        catch (Exception exception)
        {
            EngineConsole.Error(exception.ToString());
        }
    }

    private void Complete(Kind kind, byte[]? data, Exception? error, bool cancelled, object? userToken)
    {
        switch (kind)
        {
            case Kind.DownloadData:
                OnDownloadDataCompleted(new DataCompletionRecord(data, error, cancelled, userToken));
                break;
            case Kind.UploadData:
                OnUploadDataCompleted(new DataCompletionRecord(data, error, cancelled, userToken));
                break;
            case Kind.DownloadString:
                OnDownloadStringCompleted(new TextCompletionRecord(Decode(data), error, cancelled, userToken));
                break;
            case Kind.UploadString:
                OnUploadStringCompleted(new TextCompletionRecord(Decode(data), error, cancelled, userToken));
                break;
            default:
                OnDownloadFileCompleted(new CompletionRecord(error, cancelled, userToken));
                break;
        }
    }

    private async Task<byte[]?> TransferAsync(
        WebRequestSetup request, byte[]? body, string? fileName, object? userToken, CancellationToken cancel)
    {
        var http = request as HttpRequestSetup
                   ?? throw new NotSupportedException($"The URI scheme '{request.RequestUri.Scheme}' is not supported.");
        using var message = BuildMessage(http, body);
        var (client, owned) = ClientFor(http);
        try
        {
            using var response = await SendAsync(client, message, http.Timeout, Time, cancel).ConfigureAwait(false);
            OnResponse(request, response);
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException(
                    $"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.",
                    null, response.StatusCode);
            }

            var total = response.Content.Headers.ContentLength ?? -1;
            await using var source = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            if (fileName is not null)
            {
                await using var file = new FileStream(
                    fileName, FileMode.Create, FileAccess.Write, FileShare.Read, 4096, useAsync: true);
                await CopyBodyAsync(source, file, total, userToken, cancel).ConfigureAwait(false);
                return null;
            }

            using var memory = new MemoryStream();
            await CopyBodyAsync(source, memory, total, userToken, cancel).ConfigureAwait(false);
            return memory.ToArray();
        }
        finally
        {
            if (owned)
                client.Dispose();
        }
    }

    private static async Task<HttpResponseMessage> SendAsync(
        HttpClient client, HttpRequestMessage message, int timeout, TimeProvider time, CancellationToken cancel)
    {
        using var deadline = timeout > 0
            ? new CancellationTokenSource(TimeSpan.FromMilliseconds(timeout), time)
            : new CancellationTokenSource();
        using var headersDeadline = CancellationTokenSource.CreateLinkedTokenSource(cancel, deadline.Token);
        try
        {
            return await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, headersDeadline.Token)
                .ConfigureAwait(false);
        }
        catch (OperationCanceledException exception) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException("The operation has timed out.", exception);
        }
    }

    private async Task CopyBodyAsync(Stream source, Stream target, long total, object? userToken, CancellationToken cancel)
    {
        var buffer = new byte[BodyBufferSize];
        long received = 0;
        int read;
        while ((read = await source.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            await target.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            received += read;
            var percentage = total > 0 ? (int)(received * 100 / total) : 0;
            OnDownloadProgressChanged(new DownloadProgress(received, total, percentage, userToken));
        }

        await target.FlushAsync(cancel).ConfigureAwait(false);
    }

    private HttpRequestMessage BuildMessage(HttpRequestSetup http, byte[]? body)
    {
        var message = new HttpRequestMessage(new HttpMethod(http.Method ?? "GET"), http.RequestUri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            if (!string.IsNullOrEmpty(http.ContentType))
                message.Content.Headers.TryAddWithoutValidation("Content-Type", http.ContentType);
        }

        AddOrdinary(message, Headers);
        if (!ReferenceEquals(http.Headers, Headers))
            AddOrdinary(message, http.Headers);
        SetIfPresent(message, "User-Agent", http.UserAgent);
        SetIfPresent(message, "Accept", http.Accept);
        SetIfPresent(message, "Connection", http.Connection);
        SetIfPresent(message, "Referer", http.Referer);
        if (string.Equals(http.Expect, "100-continue", StringComparison.OrdinalIgnoreCase))
            message.Headers.ExpectContinue = true;
        else
            SetIfPresent(message, "Expect", http.Expect);
        if (http.RangeFrom is { } from)
            message.Headers.Range = new RangeHeaderValue(from, null);
        return message;
    }

    private static void AddOrdinary(HttpRequestMessage message, WebHeaderCollection headers)
    {
        foreach (var name in headers.AllKeys)
        {
            if (name is null)
                continue;
            var value = headers[name];
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
    }

    private static void SetIfPresent(HttpRequestMessage message, string name, string? value)
    {
        if (string.IsNullOrEmpty(value))
            return;
        message.Headers.Remove(name);
        message.Headers.TryAddWithoutValidation(name, value);
    }

    /// <summary>
    /// Hands in the trust setting: its version (grows with every change, so clients built before a change are not
    /// reused) and a chain policy of the trusted roots (null for the system's roots).
    /// </summary>
    public static void UseTrust(Func<int> version, Func<X509ChainPolicy?> chainPolicy)
    {
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(chainPolicy);
        Volatile.Write(ref _trustPolicy, chainPolicy);
        Volatile.Write(ref _trustVersion, version);
    }

    private static (HttpClient Client, bool Owned) ClientFor(HttpRequestSetup http)
    {
        var limit = Math.Max(1, http.ConnectionLimit);
        if (http.Proxy is null && http.Credentials is null && !http.PreAuthenticate)
            return (SharedClients.GetOrAdd((limit, Volatile.Read(ref _trustVersion)()), key => NewClient(new SocketsHttpHandler { MaxConnectionsPerServer = key.Limit })), false);
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = limit,
            Credentials = http.Credentials,
            PreAuthenticate = http.PreAuthenticate,
        };
        if (http.Proxy is not null)
            handler.Proxy = http.Proxy;
        return (NewClient(handler), true);
    }

    private static HttpClient NewClient(SocketsHttpHandler handler)
    {
        handler.PooledConnectionLifetime = TimeSpan.FromMinutes(2);
        if (Volatile.Read(ref _trustPolicy)() is { } policy)
        {
            handler.SslOptions.CertificateChainPolicy = policy;
        }
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static string? Decode(byte[]? data) => data is null ? null : Encoding.UTF8.GetString(data);
}
