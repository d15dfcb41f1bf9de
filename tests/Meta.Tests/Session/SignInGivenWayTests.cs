using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using TQ.Common.Net;
using TQ.Logs.Infrastructure;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Veltrix.Gateway.Protocol;

namespace Meta.Tests.Session;

/// <summary>
/// A start whose first sign-in is under way when the peer's places of links not signed in are full and its link gives
/// way to a newer one: the attempt fails, the next one signs in after its pause, and the game, which handles all of
/// it, tells the failed attempt in warnings of one line, no error.
/// </summary>
public sealed class SignInGivenWayTests : IDisposable
{
    private readonly TestSupport.LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void A_sign_in_whose_link_gives_way_is_told_in_warnings_and_the_next_attempt_signs_in()
    {
        // One place of each kind, and a sign-in deadline nobody's clock reaches.
        var peer = StartPeer();
        var newer = new List<(TcpClient Tcp, SslStream Tls)>();
        try
        {
            Assert.True(peer.Peer.Handlers.TryGet(Request.PayloadOneofCase.Auth, out var signIn));
            var held = 0;
            var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            peer.Peer.Handlers.Replace(Request.PayloadOneofCase.Auth, async (request, context) =>
            {
                // The first sign-in waits until its link has given way.
                if (Interlocked.Increment(ref held) == 1)
                {
                    holding.TrySetResult();
                    await Task.Delay(Timeout.InfiniteTimeSpan, context.Closing);
                }

                return await signIn(request, context);
            });

            using var session = new SessionFixture(peer);
            SessionFixture.Frames(() =>
            {
                var mount = session.MountAsync();
                Assert.True(SessionFixture.StepUntil(() => holding.Task.IsCompleted), "the sign-in never reached the peer");
                // A newer link's handshake needs the one place: the sign-in's link gives way.
                newer.Add(Open(peer.Endpoint));
                SessionFixture.Run(mount, seconds: 240);

                Assert.True(session.Service.IsConnected);
                Assert.InRange(peer.Peer.Links.DisplacedLinks, 1, 2);
                Assert.Equal(2, session.Steps.Count(static s => s == Vantor.Analytics.StartAppFunnel.ConnectStart));
                Assert.Single(_log.Of(LogLevel.Info), static l => l.Contains("Connection attempt failed: 1", StringComparison.Ordinal));
                Assert.Empty(_log.Errors);
                var stacked = _log.Lines.Where(static l => l.StartsWith("Warning|", StringComparison.Ordinal) && (!l.EndsWith('|') || l.Contains('\n', StringComparison.Ordinal)));
                Assert.Empty(stacked);
            });
        }
        finally
        {
            foreach (var (tcp, tls) in newer)
            {
                tls.Dispose();
                tcp.Dispose();
            }

            DisposePeer(peer);
        }
    }

    private static TestPeer StartPeer() =>
        Task.Run(() => TestPeer.StartAsync(settings: new PeerSettings { UnauthenticatedLinks = 1, QuietLinks = 1 }, configure: static o => o with { LinkClock = new FakeTimeProvider() }))
            .GetAwaiter().GetResult();

    private static void DisposePeer(TestPeer peer) => Task.Run(async () => await peer.DisposeAsync()).GetAwaiter().GetResult();

    private static (TcpClient, SslStream) Open(IPEndPoint endpoint) => Task.Run(() => QuietTlsLink.OpenAsync(endpoint)).GetAwaiter().GetResult();
}
