using TQ.Common.Net;
using Veltrix.Compression;
using Veltrix.Sandbox;

namespace Vantor.Gateway;

/// <summary>
/// Fetches catalog part payloads over HTTPS, trusting what the process's trust setting trusts (the peer's
/// authority, through custom root trust, with the ordinary chain and host-name checks). A status other than
/// success, a body over the payload limit, a failed connection or the time-out throws.
/// </summary>
public sealed class PeerHttpDownloader : IHttpDownloader, IDisposable
{
    private readonly HttpClient _client;

    public PeerHttpDownloader(TimeSpan? timeout = null)
    {
        var handler = new SocketsHttpHandler();
        TlsTrust.Apply(handler);
        _client = new HttpClient(handler)
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(10),
            MaxResponseContentBufferSize = Codec.MaxPayloadSize + sizeof(int),
        };
    }

    /// <summary>Blocks until the whole body arrived.</summary>
    /// <exception cref="HttpRequestException">The request failed or answered a status other than success.</exception>
    /// <exception cref="TaskCanceledException">The time-out passed.</exception>
    public byte[] Get(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using var response = _client.Send(request, HttpCompletionOption.ResponseContentRead);
        response.EnsureSuccessStatusCode();
        using var body = response.Content.ReadAsStream();
        using var copy = new MemoryStream(response.Content.Headers.ContentLength is { } length and <= Codec.MaxPayloadSize ? (int)length : 0);
        body.CopyTo(copy);
        return copy.ToArray();
    }

    public void Dispose() => _client.Dispose();
}
