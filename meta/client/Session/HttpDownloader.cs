using System.Globalization;
using System.Net;
using TQ.Common.Net;
using Vantor.Analytics;
using Veltrix.Compression;
using Veltrix.Sandbox;

namespace Vantor.Meta.Core;

/// <summary>
/// Reads a catalog part's address into bytes with a client of its own per call, trusting what the process's trust
/// setting trusts. Called from the session client's worker threads.
/// </summary>
public sealed class HttpDownloader(IClientAnalytics clientAnalytics) : IHttpDownloader
{
    private static readonly Trace Trace = Trace.ForType<HttpDownloader>();

    private readonly IClientAnalytics _clientAnalytics = clientAnalytics ?? throw new ArgumentNullException(nameof(clientAnalytics));

    public byte[] Get(string url)
    {
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(url);
            Trace.Info("Try load catalog from cdn link " + url);
            using var client = CatalogDownloads.CreateClient();
            return client.GetByteArrayAsync(url).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            CatalogDownloads.ReportFailure(_clientAnalytics, Trace, url, e);
            throw;
        }
    }
}

/// <summary>
/// Reads a catalog part's address with one plain GET and its response stream; only a 200 is a success. Same trust
/// as <see cref="HttpDownloader"/>.
/// </summary>
public sealed class HttpWebRequestDownloader(IClientAnalytics clientAnalytics) : IHttpDownloader
{
    private static readonly Trace Trace = Trace.ForType<HttpWebRequestDownloader>();

    private readonly IClientAnalytics _clientAnalytics = clientAnalytics ?? throw new ArgumentNullException(nameof(clientAnalytics));

    public byte[] Get(string url)
    {
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(url);
            using var client = CatalogDownloads.CreateClient();
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                throw new HttpRequestException(string.Format(CultureInfo.InvariantCulture,
                    "Couldn't download catalog's part using HttpWebRequest: {0}", response.StatusCode), null, response.StatusCode);
            }

            if (response.Content.Headers.ContentLength is > Codec.MaxPayloadSize + sizeof(int))
            {
                throw new HttpRequestException("A catalog part of " + response.Content.Headers.ContentLength + " bytes is above the limit.");
            }

            using var body = response.Content.ReadAsStream();
            return CatalogDownloads.ReadBounded(body);
        }
        catch (Exception e)
        {
            CatalogDownloads.ReportFailure(_clientAnalytics, Trace, url, e);
            throw;
        }
    }
}

/// <summary>What both catalog downloaders share: the client they make per call and their failure report.</summary>
internal static class CatalogDownloads
{
    public static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler();
        TlsTrust.Apply(handler);
        return new HttpClient(handler, disposeHandler: true)
        {
            MaxResponseContentBufferSize = Codec.MaxPayloadSize + sizeof(int),
        };
    }

    /// <summary>The whole body; one longer than a catalog part can be (a chunked one announces no length) is refused.</summary>
    public static byte[] ReadBounded(Stream body)
    {
        const int Limit = Codec.MaxPayloadSize + sizeof(int);
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = body.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (copy.Length + read > Limit)
            {
                throw new HttpRequestException("A catalog part's body runs past the limit of " + Limit + " bytes.");
            }

            copy.Write(buffer, 0, read);
        }

        return copy.ToArray();
    }

    public static void ReportFailure(IClientAnalytics analytics, Trace trace, string? url, Exception error)
    {
        analytics.TrackCatalogLoad(MetaAnalyticsExtension.CdnErrorState);
        analytics.TrackCatalogLoadError(error.Message);
        trace.Error(string.Format(CultureInfo.InvariantCulture, "Can't load data by url: {0}, error: {1}", url, error));
    }
}
