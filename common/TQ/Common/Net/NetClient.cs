/*
 * Sends the body of a NetRequestData, if any, and gathers the outcome in properties that callbacks
 * read from the client itself. The constructors lead to Init, which fixes the address; SendData
 * and SendString choose download or upload by whether there is a body. GetWebRequest turns the
 * settings into a request, OnResponse keeps the response, and the completion overrides end in
 * Completed, which stores the record and raises OnError or OnSuccessful. Callbacks and settings
 * must therefore be in place before sending.
 */
using System.Net;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using TQ.Common.Extensions;
using TQ.Common.Utils;

namespace TQ.Common.Net;

/// <summary>One callback-style request (download or upload of bytes or text) with its result and status.</summary>
public class NetClient : AsyncWebClient
{
    public const int TimeoutDefault = 5000;
    public const int ConnectionLimit = 20;

    /// <summary>
    /// Headers that GetWebRequest takes out of the general collection, because the request has a
    /// property for each.
    /// </summary>
    private static readonly string[] SpecialHeaders = ["Expect", "Content-Type", "Accept", "Connection", "Referer", "User-Agent"];

    private NetUri _uri = null!;
    private object? _externalData;
    private DownloadProgress? _downloadProgressChanged;
    private CompletionRecord? _dataCompleted;

    public NetClient(string address) : this(NetRequestData.Get(address, null))
    {
    }

    public NetClient(string address, Dictionary<string, string>? headers) : this(NetRequestData.Get(address, headers))
    {
    }

    public NetClient(string address, string? text, Dictionary<string, string>? headers)
        : this(NetRequestData.Post(address, text, headers))
    {
    }

    public NetClient(string address, Dictionary<string, string>? pairs, Dictionary<string, string>? headers)
        : this(NetRequestData.Post(address, pairs, headers))
    {
    }

    public NetClient(string address, MultipartForm? form) : this(NetRequestData.Post(address, form))
    {
    }

    public NetClient(string address, byte[]? bytes, Dictionary<string, string>? headers)
        : this(NetRequestData.Post(address, bytes, headers))
    {
    }

    public NetClient(NetRequestData requestData) => Init(requestData);

    public Action<NetClient> OnSuccessful { get; set; } = _ => { };

    public Action<NetClient> OnError { get; set; } = _ => { };

    public Action<NetClient> OnProgress { get; set; } = _ => { };

    public int Timeout { get; set; }

    public bool PreAuthenticate { get; set; }

    public string? UserAgent { get; set; }

    public NetRequestData RequestData { get; set; } = null!;

    public HttpRequestSetup? Request { get; private set; }

    public HttpResponseMessage? Response { get; private set; }

    public string Url => _uri.Url;

    public int Progress => _downloadProgressChanged?.ProgressPercentage ?? 0;

    /// <summary>
    /// Reads 0 before the first progress event and -1 when the server announced no length, so check
    /// for both before dividing by it.
    /// </summary>
    public long Total => _downloadProgressChanged?.TotalBytesToReceive ?? 0;

    /// <summary>
    /// Filled by a data request only; after SendString it stays null and Text holds the body.
    /// </summary>
    public byte[]? Bytes => (_dataCompleted as DataCompletionRecord)?.Result;

    /// <summary>
    /// A text result comes first, then bytes decoded as UTF-8. A request that failed or has not
    /// completed gives an empty string, not null.
    /// </summary>
    public string Text =>
        (_dataCompleted as TextCompletionRecord)?.Result
        ?? (Bytes is { } bytes ? Encoding.UTF8.GetString(bytes) : string.Empty);

    public object? UserState => _dataCompleted?.UserState;

    public Exception? Error => _dataCompleted?.Error;

    public string Method
    {
        get => RequestData.Method;
        set => RequestData.Method = value;
    }

    /// <summary>The response's status code; 0 until a response has arrived, so a transport failure never reads as success.</summary>
    public int StatusCode => Response is { } response ? (int)response.StatusCode : 0;

    public string StatusDescription => Response?.ReasonPhrase ?? string.Empty;

    public WebHeaderCollection RequestHeaders => Headers;

    public void SendData(object? userToken) => SendData(_uri, userToken);

    /// <summary>
    /// The overload without an address comes here too, so an override, such as the resumable
    /// download's, covers both. A null body selects a download, yet GetWebRequest still sets
    /// RequestData.Method on the request.
    /// </summary>
    public virtual void SendData(NetUri uri, object? userToken)
    {
        SetUri(uri);
        if (RequestData.PostData is { } body)
            UploadDataAsync(_uri.Uri, RequestData.Method, body, userToken);
        else
            DownloadDataAsync(_uri.Uri, userToken);
    }

    public void SendString(object? userToken) => SendString(_uri, userToken);

    protected void SetUri(NetUri uri) => _uri = uri;

    public void SendString(NetUri uri, object? userToken)
    {
        _uri = uri;
        // An upload here passes the body through UTF-8 text, which replaces invalid sequences, so
        // binary bodies belong in SendData.
        if (RequestData.PostData is null)
            DownloadStringAsync(_uri.Uri, userToken);
        else
            UploadStringAsync(_uri.Uri, RequestData.Method, RequestData.PostDataString!, userToken);
    }

    public void SaveResponse(string path) => FileTools.WriteAllBytes(path, Bytes);

    public void SetExternalData(object? value) => _externalData = value;

    /// <summary>
    /// A null or a value of another type gives the default: with a string stored, asking for int
    /// returns 0.
    /// </summary>
    public T? GetExternalData<T>() => _externalData is T value ? value : default;

    public T? DeserializeXML<T>() => DeserializeXML<T>(Text);

    /// <summary>Reads the text as an XML document of <typeparamref name="T"/>; a document of another type gives the default.</summary>
    public T? DeserializeXML<T>(string text)
    {
        var serializer = new XmlSerializer(typeof(T));
        // A document with a DTD is refused with an exception, and external resources are not
        // resolved.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        // The check looks only at the root element, so a matching root with unreadable content
        // still throws in Deserialize.
        return serializer.CanDeserialize(reader) ? (T?)serializer.Deserialize(reader) : default;
    }

    protected override WebRequestSetup GetWebRequest(Uri address)
    {
        var request = base.GetWebRequest(address);
        // Forgets the previous response, so StatusCode reads 0 until the new one arrives.
        Response = null;
        request.Timeout = Timeout;
        request.Proxy = Proxy;
        request.Credentials = Credentials;
        // Copied in for each request because the special ones are removed from Headers further
        // down. A value here replaces one of the same name set on the client.
        foreach (var (name, value) in RequestData.Headers)
            Headers[name] = value;
        if (request is not HttpRequestSetup http)
        {
            Request = null;
            return request;
        }

        Request = http;
        http.PreAuthenticate = PreAuthenticate;
        http.Method = RequestData.Method;
        if (UserAgent is not null)
            http.UserAgent = UserAgent;
        http.ConnectionLimit = ConnectionLimit;

        // Read before the loop below removes them from Headers. A User-Agent entry is dropped
        // unread, since the agent comes from the UserAgent property.
        var expect = Headers["Expect"];
        var accept = Headers["Accept"];
        var connection = Headers["Connection"];
        var referer = Headers["Referer"];
        var contentType = Headers["Content-Type"];
        foreach (var name in SpecialHeaders)
            Headers.Remove(name);
        if (!string.IsNullOrEmpty(expect))
            http.Expect = expect;
        if (!string.IsNullOrEmpty(contentType))
            http.ContentType = contentType;
        if (!string.IsNullOrEmpty(accept))
            http.Accept = accept;
        if (!string.IsNullOrEmpty(connection))
            http.Connection = connection;
        if (!string.IsNullOrEmpty(referer))
            http.Referer = referer;
        return http;
    }

    protected override void OnResponse(WebRequestSetup request, HttpResponseMessage response)
    {
        base.OnResponse(request, response);
        Response = response;
    }

    protected override void OnDownloadDataCompleted(DataCompletionRecord e)
    {
        base.OnDownloadDataCompleted(e);
        Completed(e);
    }

    protected override void OnUploadDataCompleted(DataCompletionRecord e)
    {
        base.OnUploadDataCompleted(e);
        Completed(e);
    }

    protected override void OnDownloadStringCompleted(TextCompletionRecord e)
    {
        base.OnDownloadStringCompleted(e);
        Completed(e);
    }

    protected override void OnUploadStringCompleted(TextCompletionRecord e)
    {
        base.OnUploadStringCompleted(e);
        Completed(e);
    }

    protected override void OnDownloadProgressChanged(DownloadProgress e)
    {
        base.OnDownloadProgressChanged(e);
        // Stored before the callback, which reads Progress and Total through the client.
        _downloadProgressChanged = e;
        OnProgress.InvokeSafe(this);
    }

    /// <summary>Stores the completion and raises the error or success callback.</summary>
    protected void Completed(CompletionRecord record)
    {
        // Stored first, so the callbacks already see Text, Bytes and Error. The record's Error
        // alone decides which callback runs.
        _dataCompleted = record;
        if (record.Error is not null)
            OnError.InvokeSafe(this);
        else
            OnSuccessful.InvokeSafe(this);
    }

    /// <summary>
    /// The address is parsed once, and one that is not absolute throws. Replacing RequestData later
    /// changes method, headers and body, but not where a SendData call without an address goes.
    /// </summary>
    private void Init(NetRequestData requestData)
    {
        Timeout = TimeoutDefault;
        RequestData = requestData;
        _uri = new NetUri(RequestData.Url);
    }
}
