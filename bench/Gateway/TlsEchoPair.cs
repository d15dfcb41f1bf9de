using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;

namespace Bench.Gateway;

/// <summary>A TLS client and a server that writes back every byte it reads.</summary>
internal sealed class TlsEchoPair : IDisposable
{
    private readonly TcpListener _listener;
    private readonly TcpClient _tcp;
    private readonly Task _serving;

    private TlsEchoPair(TcpListener listener, TcpClient tcp, SslStream client, Task serving)
    {
        _listener = listener;
        _tcp = tcp;
        Client = client;
        _serving = serving;
    }

    public SslStream Client { get; }

    public SslProtocols Protocol => Client.SslProtocol;

    /// <summary>The client's own frame of the request, compressed as the client sends it, with its length in front.</summary>
    public static byte[] ClientFrame(Request request)
    {
        var envelope = new RequestEnvelope { RequestId = RequestId.Generate().Value, Request = request }.ToByteArray();
        var payload = new ClientToServer
        {
            RequestCompressed = new Compressed { UncompressedSize = envelope.Length, Bytes = ByteString.CopyFrom(Veltrix.Compression.Codec.Encode(envelope)) },
        }.ToByteArray();
        var frame = new byte[payload.Length + 4];
        GatewayFrameReader.WriteHeader(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Writes the frame and reads its echo back into the buffer.</summary>
    public void RoundTrip(byte[] frame, byte[] buffer)
    {
        Client.Write(frame);
        Client.ReadExactly(buffer, 0, frame.Length);
    }

    public static TlsEchoPair Start(X509Certificate2 certificate, X509Certificate2 root, bool perFrame)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serving = Task.Run(async () =>
        {
            using var accepted = await listener.AcceptTcpClientAsync();
            accepted.NoDelay = true;
            await using var tls = new SslStream(accepted.GetStream());
            await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
            {
                ServerCertificate = certificate,
                EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
            });
            if (!perFrame)
            {
                var buffer = new byte[64 * 1024];
                int read;
                while ((read = await tls.ReadAsync(buffer)) > 0)
                    await tls.WriteAsync(buffer.AsMemory(0, read));
                return;
            }

            var reader = new GatewayFrameReader();
            var frame = new byte[64 * 1024];
            int count;
            while ((count = await tls.ReadAsync(reader.FreeSpace)) > 0)
            {
                reader.Advance(count);
                while (reader.TryCut(out var payload))
                {
                    GatewayFrameReader.WriteHeader(frame, payload!.Length);
                    payload.CopyTo(frame, 4);
                    await tls.WriteAsync(frame.AsMemory(0, payload.Length + 4));
                }
            }
        });
        var tcp = new TcpClient { NoDelay = true };
        tcp.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var client = new SslStream(tcp.GetStream());
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(root);
        client.AuthenticateAsClient(new SslClientAuthenticationOptions
        {
            TargetHost = "127.0.0.1",
            EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
            CertificateChainPolicy = policy,
        });
        return new TlsEchoPair(listener, tcp, client, serving);
    }

    public void Dispose()
    {
        Client.Dispose();
        _tcp.Dispose();
        _listener.Stop();
        _listener.Dispose();
        try
        {
            _serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The echo ends with its closed stream.
        }
    }
}
