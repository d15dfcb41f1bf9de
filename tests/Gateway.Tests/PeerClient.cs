using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using TQ.Common.Net;

namespace Gateway.Tests;

/// <summary>Clients of a test's peer that trust the test run's authority through the process's setting.</summary>
internal static class PeerClient
{
    public static HttpClient Http()
    {
        var handler = new SocketsHttpHandler();
        TlsTrust.Apply(handler);
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Sends a request line exactly as given (no client folds its dot segments) and gives the status code.</summary>
    public static async Task<int> RawStatus(Uri endpoint, string method, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(endpoint.Host, endpoint.Port);
        await using var tls = new SslStream(tcp.GetStream());
        await tls.AuthenticateAsClientAsync(TlsTrust.CreateClientOptions(endpoint.Host));
        var request = $"{method} {target} HTTP/1.1\r\nHost: {endpoint.Authority}\r\nConnection: close\r\n\r\n";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(tls, Encoding.ASCII);
        var status = await reader.ReadLineAsync() ?? string.Empty;
        var parts = status.Split(' ');
        return parts.Length >= 2 && int.TryParse(parts[1], out var code) ? code : -1;
    }
}
