/*
 * Splits an absolute address once, at construction, into the parts callers ask for; an address
 * that is not absolute throws.
 */
namespace TQ.Common.Net;

/// <summary>A parsed absolute address and the file name parts taken from it.</summary>
public sealed class NetUri
{
    public NetUri(string url)
    {
        Url = url;
        Uri = new Uri(url, UriKind.Absolute);
        var tail = url[(url.LastIndexOf('/') + 1)..];
        var dot = tail.LastIndexOf('.');
        FileName = dot < 0 ? tail : tail[..dot];
        FileFullName = Path.GetFileName(Uri.LocalPath);
        FileExtension = Path.GetExtension(Uri.LocalPath);
    }

    public Uri Uri { get; }

    /// <summary>The address text as given.</summary>
    public string Url { get; }

    public string FileName { get; }

    public string FileFullName { get; }

    public string FileExtension { get; }

    public static bool CheckIsHttpURLValid(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public override string ToString() => "NetUri [" + Url + "]";
}
