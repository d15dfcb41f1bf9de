using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Bench.Gateway.Anchor;
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bench.Gateway;

/// <summary>
/// A gRPC unary call over TLS on loopback, client and server in this process: the outside yardstick for a request
/// and an answer of given sizes. The server's certificate comes from the peer's authority and the client trusts that
/// authority alone, as the gateway client does.
/// </summary>
internal sealed class GrpcAnchor : IDisposable
{
    private readonly WebApplication _app;
    private readonly GrpcChannel _channel;
    private readonly Sizes.SizesClient _client;

    private GrpcAnchor(WebApplication app, GrpcChannel channel)
    {
        _app = app;
        _channel = channel;
        _client = new Sizes.SizesClient(channel);
    }

    public static GrpcAnchor Start(X509Certificate2 certificate, X509Certificate2 root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0, listen =>
        {
            listen.Protocols = HttpProtocols.Http2;
            listen.UseHttps(https =>
            {
                https.ServerCertificate = certificate;
                https.SslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13;
            });
        }));
        builder.Services.AddGrpc();
        var app = builder.Build();
        app.MapGrpcService<SizesService>();
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        var port = new Uri(address).Port;

        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(root);
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
                CertificateChainPolicy = policy,
            },
        };
        var channel = GrpcChannel.ForAddress($"https://127.0.0.1:{port}", new GrpcChannelOptions { HttpHandler = handler });
        return new GrpcAnchor(app, channel);
    }

    /// <summary>A request of these bytes whose answer carries that many bytes.</summary>
    public static Blob Request(int requestBytes, int answerBytes) =>
        new() { Data = ByteString.CopyFrom(new byte[Math.Max(0, requestBytes - 4)]), AnswerSize = answerBytes };

    public int Call(Blob request) => _client.Call(request).Data.Length;

    public void Dispose()
    {
        _channel.Dispose();
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private sealed class SizesService : Sizes.SizesBase
    {
        private static readonly ConcurrentDictionary<int, Blob> Answers = new();

        public override Task<Blob> Call(Blob request, ServerCallContext context) =>
            Task.FromResult(Answers.GetOrAdd(Math.Clamp(request.AnswerSize, 0, 1 << 20),
                static size => new Blob { Data = ByteString.CopyFrom(new byte[Math.Max(0, size - 4)]) }));
    }
}
