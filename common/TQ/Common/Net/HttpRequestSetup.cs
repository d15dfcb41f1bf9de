namespace TQ.Common.Net;

/// <summary>The set-up of an HTTP or HTTPS request.</summary>
public class HttpRequestSetup(Uri requestUri) : WebRequestSetup(requestUri)
{
    public bool PreAuthenticate { get; set; }

    public string? Method { get; set; }

    public string? UserAgent { get; set; }

    /// <summary>Connections allowed to the request's server endpoint.</summary>
    public int ConnectionLimit { get; set; } = 2;

    public string? Expect { get; set; }

    public string? ContentType { get; set; }

    public string? Accept { get; set; }

    public string? Connection { get; set; }

    public string? Referer { get; set; }

    /// <summary>First byte of an open byte range ("bytes=N-"); null asks for the whole body.</summary>
    public long? RangeFrom { get; private set; }

    public void AddRange(long from)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        RangeFrom = from;
    }
}
