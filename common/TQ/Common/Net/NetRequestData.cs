/*
 * Describes a request before a client sends it. The Post overloads turn text, pairs or a form into
 * bytes and pass them to the byte overload, which falls back to Get when there is nothing to send.
 * NetClient later chooses download or upload by whether PostData is null.
 */
using System.Net;
using System.Text;

namespace TQ.Common.Net;

/// <summary>What a request sends: address, method, extra headers and an optional body (none means a GET).</summary>
public class NetRequestData
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";

    private Dictionary<string, string> _headers = [];

    public string Url { get; set; } = string.Empty;

    public string Method { get; set; } = MethodGet;

    /// <summary>Informational only: a request's content type is sent only from a "Content-Type" header.</summary>
    public string? ContentType { get; set; }

    public Dictionary<string, string> Headers
    {
        get => _headers;
        // Null or empty becomes a new dictionary, so readers can loop without a null check; a
        // filled one is kept by reference.
        set => _headers = value is null || value.Count == 0 ? [] : value;
    }

    public byte[]? PostData { get; set; }

    public string? PostDataString => PostData is null ? null : Encoding.UTF8.GetString(PostData);

    public static NetRequestData Get(string address, Dictionary<string, string>? headers) =>
        new() { Url = address, Method = MethodGet, Headers = headers! };

    public static NetRequestData Post(string address, byte[]? bytes, Dictionary<string, string>? headers)
    {
        // An empty body turns the request into a GET, so Post with an empty array leaves PostData
        // null.
        if (bytes is null || bytes.Length == 0)
            return Get(address, headers);
        return new NetRequestData
        {
            Url = address,
            Method = MethodPost,
            Headers = headers!,
            PostData = bytes,
            ContentType = "application/octet-stream",
        };
    }

    public static NetRequestData Post(string address, string? text, Dictionary<string, string>? headers) =>
        Post(address, string.IsNullOrEmpty(text) ? null : Encoding.UTF8.GetBytes(text), headers);

    public static NetRequestData Post(
        string address, Dictionary<string, string>? pairs, Dictionary<string, string>? headers)
    {
        if (pairs is null || pairs.Count == 0)
            return Get(address, headers);
        // Keys and values are encoded separately, so "a b" with "1&2" gives "a+b=1%262" and the
        // joining signs stay unambiguous.
        var body = string.Join("&", pairs.Select(p => WebUtility.UrlEncode(p.Key) + "=" + WebUtility.UrlEncode(p.Value)));
        return Post(address, Encoding.UTF8.GetBytes(body), headers);
    }

    /// <summary>
    /// The form's headers must travel with its bytes, as they name the boundary.
    /// </summary>
    public static NetRequestData Post(string address, MultipartForm? form) =>
        form is null ? Get(address, null) : Post(address, form.Data, new Dictionary<string, string>(form.Headers));
}
