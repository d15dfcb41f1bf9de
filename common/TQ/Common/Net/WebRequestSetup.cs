using System.Net;

namespace TQ.Common.Net;

/// <summary>The set-up of one request, filled in by the client's request-creation hook before it is sent.</summary>
public class WebRequestSetup
{
    public const int DefaultTimeout = 100000;

    public WebRequestSetup(Uri requestUri) => RequestUri = requestUri;

    public Uri RequestUri { get; }

    /// <summary>Milliseconds allowed for connecting and for the response headers; 0 or less means no limit.</summary>
    public int Timeout { get; set; } = DefaultTimeout;

    public IWebProxy? Proxy { get; set; }

    public ICredentials? Credentials { get; set; }

    /// <summary>Ordinary headers sent besides the client's own header collection.</summary>
    public WebHeaderCollection Headers { get; set; } = new();
}
