using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Vantor.Gateway.Hosting;

namespace Vantor.Gateway.Testing;

/// <summary>
/// A TLS server whose test writes the bytes, for a gateway that must misbehave. By default its certificate comes from
/// the test run's authority for "localhost", 127.0.0.1 and ::1; a test may give another authority, another address
/// (a name the certificate does not hold), TLS 1.2 only, or no handshake at all.
/// </summary>
internal sealed class ScriptedTlsServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly X509Certificate2 _certificate;
    private readonly SslProtocols _protocols;
    private readonly List<IDisposable> _accepted = [];

    public ScriptedTlsServer(CertificateAuthority? authority = null, IPAddress? address = null, SslProtocols protocols = SslProtocols.Tls12 | SslProtocols.Tls13)
    {
        TestAuthority.Trust();
        _certificate = (authority ?? TestAuthority.Authority).IssueServerCertificate(TimeProvider.System);
        _protocols = protocols;
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
    }

    public IPEndPoint Endpoint => (IPEndPoint)_listener.LocalEndpoint;

    public int Port => Endpoint.Port;

    /// <summary>The next client, its handshake done; null when it gave up on the handshake.</summary>
    public async Task<SslStream?> AcceptAsync(TimeSpan? timeout = null)
    {
        var tcp = await AcceptTcpAsync(timeout);
        var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false);
        lock (_accepted)
            _accepted.Add(tls);
        try
        {
            using var limit = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(30));
            await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
            {
                ServerCertificate = _certificate,
                EnabledSslProtocols = _protocols,
            }, limit.Token);
            return tls;
        }
        catch (Exception e) when (e is AuthenticationException or IOException or OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>The next client's socket, with no handshake.</summary>
    public async Task<TcpClient> AcceptTcpAsync(TimeSpan? timeout = null)
    {
        using var limit = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(30));
        var tcp = await _listener.AcceptTcpClientAsync(limit.Token);
        lock (_accepted)
            _accepted.Add(tcp);
        return tcp;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Dispose();
        lock (_accepted)
        {
            foreach (var item in _accepted)
                item.Dispose();
        }

        _certificate.Dispose();
    }
}
