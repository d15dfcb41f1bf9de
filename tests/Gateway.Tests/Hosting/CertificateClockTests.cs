using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using TQ.Common.Net;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Gateway.Protocol;
using static Gateway.Tests.Hosting.LinkBudgetTests;

namespace Gateway.Tests.Hosting;

/// <summary>
/// The peer's certificates against the machine clock's errors, on the peer's own clock: a client checks the chain and
/// host name against the peer's "ca.crt" at this machine's time, as the game does.
/// </summary>
public sealed class CertificateClockTests : IDisposable
{
    private static readonly TimeSpan Cap = TimeSpan.FromMinutes(2);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "clock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    // The game's peer first started when the clock read a day later than it does now (the clock was set back since):
    // its port, its private socket and its web host are all trusted at the next start.
    [Fact]
    public async Task A_start_with_the_clock_a_day_behind_the_first_start_is_trusted_on_every_listener()
    {
        var clock = new ShiftedClock(TimeSpan.FromDays(1));
        await (await Start(clock)).StopAsync();

        clock.Shift = TimeSpan.Zero;
        var peer = await Start(clock);
        try
        {
            await SignInAsync(peer, privateSocket: false);
            await SignInAsync(peer, privateSocket: true);
            await GetWebAsync(peer);
        }
        finally
        {
            await peer.StopAsync();
        }
    }

    // A peer whose clock passes its server certificate's end while it runs: a new link gets a renewed certificate it
    // trusts, and the link opened before goes on.
    [Fact]
    public async Task A_peer_whose_clock_passes_its_certificates_end_renews_it_and_keeps_its_links()
    {
        var clock = new ShiftedClock(-TimeSpan.FromDays(65));
        var peer = await Start(clock);
        try
        {
            var (early, first) = await SignInAsync(peer, privateSocket: false);
            await using (early)
            {
                var firstWeb = await GetWebAsync(peer);
                // Past the first certificate's end on the peer's clock, still within this machine's reach.
                clock.Shift += first.NotAfter.ToUniversalTime() - clock.GetUtcNow().UtcDateTime + TimeSpan.FromDays(1);

                var (late, renewed) = await SignInAsync(peer, privateSocket: false);
                await using (late)
                {
                    Assert.True(renewed.NotAfter > first.NotAfter, "the certificate was not renewed: it ends " + renewed.NotAfter);
                    Assert.True(renewed.NotBefore.ToUniversalTime() <= clock.GetUtcNow().UtcDateTime);
                    Assert.True((await GetWebAsync(peer)).NotAfter > firstWeb.NotAfter, "the web host's certificate was not renewed");
                    // The link of before answers on.
                    await early.WriteAsync(Frame(Uncompressed(Envelope("time", new Request { GetCurrentTime = new() }))));
                    Assert.Equal("time", Answer((await early.ReadFrameAsync(Cap))!).RequestId);
                    Assert.Equal(2, peer.SessionCount);
                }
            }
        }
        finally
        {
            await peer.StopAsync();
        }
    }

    // A peer first started with its clock 200 days ahead, set right while it runs: every new link is shown a
    // certificate valid at the right time, on every listener.
    [Fact]
    public async Task A_peer_whose_clock_is_set_back_while_it_runs_is_trusted_at_the_right_time()
    {
        var clock = new ShiftedClock(TimeSpan.FromDays(200));
        var peer = await Start(clock);
        try
        {
            clock.Shift = TimeSpan.Zero;
            var (link, shown) = await SignInAsync(peer, privateSocket: false);
            await using (link)
                Assert.True(shown.NotBefore.ToUniversalTime() <= DateTime.UtcNow, "the certificate starts " + shown.NotBefore);
            await using ((await SignInAsync(peer, privateSocket: true)).Link)
            {
            }

            await GetWebAsync(peer);
        }
        finally
        {
            await peer.StopAsync();
        }
    }

    private Task<GatewayPeer> Start(TimeProvider clock) => GatewayPeer.StartAsync(new GatewayPeerOptions
    {
        WebPort = 0, GatewayPort = 0, DataFolder = _folder, Clock = clock, PrivateSocket = true,
        Settings = new PeerSettings { ActualizeAtSignIn = false },
    });

    private static X509ChainPolicy Trust(GatewayPeer peer) =>
        TlsTrust.CreateChainPolicy([X509Certificate2.CreateFromPem(File.ReadAllText(peer.CaCertificatePath))])!;

    // Connects as the game's client does (chain and host name checked), signs in; the link and the certificate it was shown.
    private static async Task<(LinkClient Link, X509Certificate2 Certificate)> SignInAsync(GatewayPeer peer, bool privateSocket)
    {
        X509Certificate2? shown = null;
        var options = new SslClientAuthenticationOptions
        {
            TargetHost = "127.0.0.1",
            CertificateChainPolicy = Trust(peer),
        };
        var link = await LinkClient.ConnectAsync(privateSocket ? new UnixDomainSocketEndPoint(peer.PrivateSocketPath!) : peer.Endpoint, options,
            certificate => shown = certificate);
        await link.WriteAsync(Frame(Uncompressed(Envelope("auth", new Request { Auth = new AuthRequest { Factors = new Factors() } }))));
        Assert.NotNull(Answer((await link.ReadFrameAsync(Cap))!).Response.Success.Auth.Authenticated);
        return (link, shown!);
    }

    private static async Task<X509Certificate2> GetWebAsync(GatewayPeer peer)
    {
        X509Certificate2? shown = null;
        var policy = Trust(peer);
        using var handler = new SocketsHttpHandler();
        handler.SslOptions.CertificateChainPolicy = policy;
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
        {
            shown = X509CertificateLoader.LoadCertificate(certificate!.GetRawCertData());
            return errors == SslPolicyErrors.None;
        };
        using var http = new HttpClient(handler);
        using var answer = await http.GetAsync(new Uri(peer.WebEndpoint, "nothing"));
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        return shown!;
    }
}
