using TQ.Common.Extensions;
using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;

/// <summary>
/// A content named by its URL alone: the key is the URL's path, percent-decoded, without its leading "/", and the
/// version code is the "hashCode" query parameter. Addresses that differ only in host, scheme or other parameters
/// name the same content.
/// </summary>
public class ExternalContent : CustomLoadableContent
{
    /// <exception cref="ArgumentException">The URL is not absolute or its path cannot be read.</exception>
    public ExternalContent(string downloadUrl)
        : base(null, downloadUrl, null)
    {
        try
        {
            var uri = new Uri(downloadUrl, UriKind.Absolute);
            HashCode = uri.GetUrlParam(HashCodeParam);
            var path = Uri.UnescapeDataString(uri.AbsolutePath);
            ContentKey = path.StartsWith('/') ? path[1..] : path;
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            throw new ArgumentException("Can't get url path and version code from url '" + downloadUrl + "' : " + e.Message, e);
        }
    }
}
