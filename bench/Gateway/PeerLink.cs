using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using TQ.Common.Net;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;

namespace Bench.Gateway;

/// <summary>A TLS link to a peer apart that trusts its authority, writes whole frames and reads the peer's answers.</summary>
internal sealed class PeerLink : IDisposable
{
    private const int Cap = 16 * 1024 * 1024;
    private static readonly byte[] KeepAliveBytes = [0xFF, 0xFF, 0xFF, 0xFF];

    private readonly TcpClient _tcp;
    private readonly SslStream _tls;
    private volatile bool _disposed;

    private PeerLink(TcpClient tcp, SslStream tls)
    {
        _tcp = tcp;
        _tls = tls;
    }

    /// <summary>Connects and completes the handshake, the peer's chain and host name checked against its authority.</summary>
    public static Task<PeerLink> ConnectAsync(PeerApart peer, CancellationToken token) => ConnectAsync(peer.Endpoint, peer.Authority, token);

    /// <summary>Connects and completes the handshake, the chain and host name checked against the authority.</summary>
    public static async Task<PeerLink> ConnectAsync(IPEndPoint endpoint, X509Certificate2 authority, CancellationToken token)
    {
        var tcp = new TcpClient();
        try
        {
            await tcp.ConnectAsync(endpoint, token).ConfigureAwait(false);
            var tls = new SslStream(tcp.GetStream());
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = endpoint.Address.ToString(),
                CertificateChainPolicy = TlsTrust.CreateChainPolicy(new X509Certificate2Collection(authority)),
            }, token).ConfigureAwait(false);
            return new PeerLink(tcp, tls);
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
    }

    /// <summary>A link signed in as a new account.</summary>
    public static async Task<PeerLink> SignInAsync(PeerApart peer)
    {
        using var limit = new CancellationTokenSource(PatientClient.Connect);
        var link = await ConnectAsync(peer, limit.Token).ConfigureAwait(false);
        try
        {
            _ = await link.SignInAsync(null, limit.Token).ConfigureAwait(false);
            return link;
        }
        catch
        {
            link.Dispose();
            throw;
        }
    }

    /// <summary>Signs the link in, as the account of the install token or a new one; the answer, its token in it for a new account.</summary>
    /// <exception cref="InvalidOperationException">The sign-in was refused.</exception>
    public async Task<AuthResponse.Types.Authenticated> SignInAsync(string? installToken, CancellationToken token)
    {
        var factors = installToken is null ? new Factors() : new Factors { InstallToken = new InstallToken { Value = installToken } };
        var auth = new ClientToServer
        {
            RequestUncompressed = new RequestEnvelope { RequestId = "auth", Request = new Request { Auth = new AuthRequest { Factors = factors } } },
        }.ToByteArray();
        await _tls.WriteAsync(Framed(auth), token).ConfigureAwait(false);
        var answer = ServerToClient.Parser.ParseFrom(await ReadFrameAsync(token).ConfigureAwait(false));
        var envelope = answer.PayloadCase == ServerToClient.PayloadOneofCase.ResponseCompressed
            ? CompressedEnvelope.Decode(answer.ResponseCompressed, Cap, ResponseEnvelope.Parser)
            : answer.ResponseUncompressed;
        return envelope?.Response?.Success?.Auth?.Authenticated ?? throw new InvalidOperationException("The sign-in failed: " + answer);
    }

    public static byte[] Framed(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Writes the bytes as they are, whole frames or not.</summary>
    public Task WriteAsync(byte[] bytes, CancellationToken token) => _tls.WriteAsync(bytes, token).AsTask();

    /// <summary>Asks the peer's time and waits for its answer.</summary>
    public async Task AskTimeAsync(CancellationToken token)
    {
        var ask = new ClientToServer
        {
            RequestUncompressed = new RequestEnvelope { RequestId = "time", Request = new Request { GetCurrentTime = new() } },
        }.ToByteArray();
        await _tls.WriteAsync(Framed(ask), token).ConfigureAwait(false);
        _ = await ReadFrameAsync(token).ConfigureAwait(false);
    }

    public async Task SendAllAsync(byte[][] frames)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        await _tls.WriteAsync(frames.SelectMany(static f => f).ToArray(), limit.Token).ConfigureAwait(false);
        // While the answers wait their turn in the decode budget, keep-alives keep the link from going silent.
        using var answered = CancellationTokenSource.CreateLinkedTokenSource(limit.Token);
        var alive = Task.Run(async () =>
        {
            while (!answered.IsCancellationRequested)
            {
                await Task.Delay(1000, answered.Token).ConfigureAwait(false);
                await _tls.WriteAsync(KeepAliveBytes, answered.Token).ConfigureAwait(false);
            }
        }, answered.Token);
        for (var i = 0; i < frames.Length; i++)
            await ReadFrameAsync(limit.Token).ConfigureAwait(false);
        await answered.CancelAsync().ConfigureAwait(false);
        try
        {
            await alive.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Reads until the link ends: true when the peer closed it, false when this side let go of it first.</summary>
    public async Task<bool> EndedByPeerAsync()
    {
        var buffer = new byte[256];
        try
        {
            while (await _tls.ReadAsync(buffer).ConfigureAwait(false) > 0)
            {
            }

            return !_disposed;
        }
        catch (IOException)
        {
            return !_disposed;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _tls.Dispose();
        _tcp.Dispose();
    }

    private async Task<byte[]> ReadFrameAsync(CancellationToken token)
    {
        var header = new byte[4];
        while (true)
        {
            await _tls.ReadExactlyAsync(header, token).ConfigureAwait(false);
            if (!KeepAlive.IsKeepAlive(header))
                break;
        }

        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        await _tls.ReadExactlyAsync(body, token).ConfigureAwait(false);
        return body;
    }
}
