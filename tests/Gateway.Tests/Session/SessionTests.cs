using Backend.Tests;
using Google.Protobuf.WellKnownTypes;
using Vantor.Gateway.Testing;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
using Veltrix.Gateway.Protocol;
using AuthResult = Veltrix.Gateway.Client.Domain.Model.Auth.AuthResult;
using Factors = Veltrix.Gateway.Client.Domain.Model.Auth.Factors;
using InstallToken = Veltrix.Gateway.Client.Domain.Model.Auth.InstallToken;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Gateway.Tests.Session;

public sealed class SessionTests
{
    [Fact]
    public async Task GetPlayer_after_sign_in_sends_nothing_and_a_reload_asks_the_peer()
    {
        await using var peer = await TestPeer.StartAsync();
        using var session = await SessionHarness.ConnectAsync(peer);
        var signedIn = Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(new Factors(), null, null));

        var held = await session.Sandbox.GetPlayer(reloadFromServer: false);
        Assert.Equal(0, session.Received(Kind.GetPlayer));
        var reloaded = await session.Sandbox.GetPlayer(reloadFromServer: true);

        Assert.Equal(signedIn.PlayerVersion, held.Version);
        Assert.Equal(signedIn.PlayerSnapshot.Profile.RegisteredAt, held.Snapshot.Profile.RegisteredAt);
        Assert.Equal(held.Version, reloaded.Version);
        Assert.Equal(1, session.Received(Kind.GetPlayer));
    }

    [Fact]
    public async Task A_banned_sign_in_is_handed_back_and_leaves_the_held_player_as_it_was()
    {
        await using var peer = await TestPeer.StartAsync();
        using var session = await SessionHarness.ConnectAsync(peer);
        var first = Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(new Factors(), null, null));
        peer.Peer.Handlers.Replace(Kind.Auth, (_, _) => Task.FromResult(new Response.Types.Success
        {
            Auth = new AuthResponse
            {
                Banned = new AuthResponse.Types.Banned
                {
                    Id = new PlayerId { Value = "banned-player" },
                    PublicId = "banned",
                    Used = new FactorRefs(),
                    Unused = new BoundFactors(),
                    BannedUntil = Timestamp.FromDateTime(new DateTime(2031, 1, 1, 0, 0, 0, DateTimeKind.Utc)),
                },
            },
        }));

        var banned = Assert.IsType<AuthResult.Banned>(await session.Sandbox.Auth(new Factors(), null, null));

        Assert.Equal("banned-player", banned.PlayerId.Value);
        var held = await session.Sandbox.GetPlayer(reloadFromServer: false);
        Assert.Equal(first.PlayerVersion, held.Version);
        Assert.Equal(0, session.Received(Kind.GetPlayer));
    }

    [Fact]
    public async Task Two_time_reads_send_one_request_and_differ_by_the_monotonic_time_elapsed()
    {
        await using var peer = await TestPeer.StartAsync();
        using var session = await SessionHarness.ConnectAsync(peer);
        await session.Sandbox.Auth(new Factors(), null, null);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var first = await session.Sandbox.GetCurrentTime(reloadFromServer: false);
        var between = watch.Elapsed;
        await Task.Delay(80);
        var before = watch.Elapsed;
        var second = await session.Sandbox.GetCurrentTime(reloadFromServer: false);
        var elapsed = watch.Elapsed;

        // Each read takes its monotonic time somewhere inside its call, which a loaded machine may stretch.
        Assert.Equal(1, session.Received(Kind.GetCurrentTime));
        Assert.Equal(TimeSpan.Zero, second.Offset);
        Assert.InRange(second - first, before - between - TimeSpan.FromMilliseconds(1), elapsed + TimeSpan.FromMilliseconds(1));
        Assert.InRange(first, DateTimeOffset.UtcNow - TimeSpan.FromMinutes(1), DateTimeOffset.UtcNow + TimeSpan.FromMinutes(1));
    }

    [Fact]
    public async Task A_gateway_failure_in_HandleReceipt_reaches_the_caller_and_a_debug_session_logs_no_install_token()
    {
        using var log = CapturedLog.Open(debug: true);
        await using var peer = await TestPeer.StartAsync();
        string token;
        using (var first = await SessionHarness.ConnectAsync(peer))
        {
            var created = Assert.IsType<AuthResult.Authenticated>(await first.Sandbox.Auth(new Factors(), null, null));
            token = created.Unused.InstallToken.Value.Value;
        }

        using var session = await SessionHarness.ConnectAsync(peer);
        var factors = new Factors { InstallToken = Veltrix.Common.Option.Some(new InstallToken(token)) };
        Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(factors, null, null));
        await session.Sandbox.GetPlayer(reloadFromServer: true);
        await session.Sandbox.GetCatalog(reloadFromServer: true);
        await session.Sandbox.GetCurrentTime(reloadFromServer: true);

        // The peer has no billing attached, so every receipt is refused.
        await Assert.ThrowsAsync<PurchaseVerificationException>(() => session.Sandbox.HandleReceipt(new PlayhostJsonReceipt("{\"store\":1}"), null));

        var lines = log.Lines;
        Assert.Contains(lines, static l => l.StartsWith("D Begin (", StringComparison.Ordinal) && l.Contains("HandleReceipt", StringComparison.Ordinal));
        Assert.Contains(lines, static l => l.StartsWith("E Error | ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.OrdinalIgnoreCase));
    }
}
