/*
 * Builds requests from the client's own settings. The GetWebRequest override takes the base
 * class's request, adds the timeout and hands it to SetupRequest, which copies proxy and
 * credentials and, for HTTP requests, the method, agent and headers. The settings are read at that
 * moment, so they must be made before a request is started.
 */
namespace TQ.Common.Net;

/// <summary>A thin web client for callers that handle the completion events themselves.</summary>
public class ExWebClient : AsyncWebClient
{
    public const string DefaultUserAgent =
        "Mozilla/4.0 (compatible; MSIE 8.0; Windows NT 5.1; Trident/4.0; .NET CLR 1.1.4322; .NET CLR 2.0.50727; .NET CLR 3.0.4506.2152; InfoPath.2; .NET CLR 3.5.21022; .NET CLR 3.5.30729; .NET4.0C; .NET4.0E)";

    private bool _preAuthenticate;
    /// <summary>
    /// Records that the property was assigned; the constructor's own assignment already counts.
    /// </summary>
    private bool _setPreAuthenticate;

    public ExWebClient(bool preAuthenticate, string? userAgent)
    {
        PreAuthenticate = preAuthenticate;
        UserAgent = userAgent;
    }

    public string? Method { get; set; }

    public string? UserAgent { get; set; }

    /// <summary>Applied to requests only once set explicitly.</summary>
    public bool PreAuthenticate
    {
        get => _preAuthenticate;
        set
        {
            _preAuthenticate = value;
            _setPreAuthenticate = true;
        }
    }

    /// <summary>Milliseconds; applied only when greater than 0.</summary>
    public int Timeout { get; set; }

    protected override WebRequestSetup GetWebRequest(Uri address)
    {
        var request = base.GetWebRequest(address);
        if (Timeout > 0)
            request.Timeout = Timeout;
        SetupRequest(request);
        return request;
    }

    private void SetupRequest(WebRequestSetup request)
    {
        if (Proxy is not null)
            request.Proxy = Proxy;
        request.Credentials = Credentials;
        if (request is not HttpRequestSetup http)
            return;
        if (_setPreAuthenticate)
            http.PreAuthenticate = _preAuthenticate;
        if (!string.IsNullOrEmpty(Method))
            http.Method = Method;
        if (UserAgent is not null)
            http.UserAgent = UserAgent;
        if (Headers is null || Headers.Count == 0)
            return;

        // These headers have properties of their own on the request. Their values are read first
        // because the loop removes them from Headers, and what remains is passed on as the general
        // headers.
        var expect = Headers["Expect"];
        var contentType = Headers["Content-Type"];
        var accept = Headers["Accept"];
        var connection = Headers["Connection"];
        var referer = Headers["Referer"];
        foreach (var name in new[] { "Expect", "Content-Type", "Accept", "Connection", "Referer", "User-Agent" })
            Headers.Remove(name);
        http.Headers = Headers;
        if (!string.IsNullOrEmpty(expect))
            http.Expect = expect;
        if (!string.IsNullOrEmpty(accept))
            http.Accept = accept;
        if (!string.IsNullOrEmpty(contentType))
            http.ContentType = contentType;
        if (!string.IsNullOrEmpty(connection))
            http.Connection = connection;
        // Reached only when there are headers: a null UserAgent then becomes DefaultUserAgent,
        // while without headers it leaves the request's agent as it was.
        http.UserAgent = UserAgent ?? DefaultUserAgent;
        if (!string.IsNullOrEmpty(referer))
            http.Referer = referer;
    }
}
