using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using TQ.Common.Net;

namespace Meta.Tests.Session;

/// <summary>A raw TLS link to a peer that sends nothing after its handshake, as a flood's links do.</summary>
internal static class QuietTlsLink
{
    public static async Task<(TcpClient, SslStream)> OpenAsync(IPEndPoint endpoint)
    {
        var tcp = new TcpClient();
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await tcp.ConnectAsync(endpoint, limit.Token);
            var tls = new SslStream(tcp.GetStream());
            await tls.AuthenticateAsClientAsync(TlsTrust.CreateClientOptions(endpoint.Address.ToString()), limit.Token);
            return (tcp, tls);
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
    }
}
