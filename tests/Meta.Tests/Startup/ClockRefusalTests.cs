using Vantor.Definitions;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;

namespace Meta.Tests.Startup;

/// <summary>The TLS verdict's note is the process's, so these run alone: no other test's connection comes between.</summary>
[CollectionDefinition(nameof(ClockRefusalTests), DisableParallelization = true)]
public sealed class ClockRefusalCollection;

/// <summary>
/// A backend whose certificate this machine's clock lies outside of (the clock far off, beyond what the certificates
/// reach) is told as a wrong clock, not as no connection; other failures stay "No connection".
/// </summary>
[Collection(nameof(ClockRefusalTests))]
public sealed class ClockRefusalTests : IAsyncLifetime
{
    public Task InitializeAsync() => Task.CompletedTask;

    // A certificate that validates replaces the note, so the tests after these find it as an ordinary run leaves it.
    public async Task DisposeAsync()
    {
        await using var peer = await TestPeer.StartAsync();
        var fixture = new MetaManifestServiceTests.Fixture("1.0", new Uri(peer.WebEndpoint, "meta/manifest").ToString());
        fixture.Transport.WebFromHttp = true;
        await fixture.Service.UpdateCurrentManifestEntry(CancellationToken.None);
        Assert.False(TQ.Common.Net.TlsTrust.RefusedForTime);
    }

    [Theory]
    // days the peer's clock stands from this machine's (as a machine clock set that far the other way), the popup
    [InlineData(0, PopupId.Undefined)]
    [InlineData(2 * 365, PopupId.ClockWrong)]
    [InlineData(-2 * 365, PopupId.ClockWrong)]
    public async Task A_certificate_refused_for_the_clock_alone_says_the_clock_is_wrong(int days, PopupId popup)
    {
        await using var peer = await TestPeer.StartAsync(clock: new ShiftedClock(TimeSpan.FromDays(days)));
        var fixture = new MetaManifestServiceTests.Fixture("1.0", new Uri(peer.WebEndpoint, "meta/manifest").ToString());
        fixture.Transport.WebFromHttp = true;

        if (popup == PopupId.Undefined)
        {
            await fixture.Service.UpdateCurrentManifestEntry(CancellationToken.None);
            Assert.Empty(fixture.Popups.Shown);
            return;
        }

        await Assert.ThrowsAsync<ClientDisconnectedException>(() => fixture.Service.UpdateCurrentManifestEntry(CancellationToken.None));
        Assert.Equal(popup, Assert.Single(fixture.Popups.Shown).Id);
    }

    // After a refusal for the clock, a backend that cannot be reached at all, or one of an authority not trusted, is no connection.
    [Fact]
    public async Task After_a_refusal_for_the_clock_another_failure_is_no_connection()
    {
        await using (var ahead = await TestPeer.StartAsync(clock: new ShiftedClock(TimeSpan.FromDays(2 * 365))))
        {
            var refused = new MetaManifestServiceTests.Fixture("1.0", new Uri(ahead.WebEndpoint, "meta/manifest").ToString());
            refused.Transport.WebFromHttp = true;
            await Assert.ThrowsAsync<ClientDisconnectedException>(() => refused.Service.UpdateCurrentManifestEntry(CancellationToken.None));
            Assert.Equal(PopupId.ClockWrong, Assert.Single(refused.Popups.Shown).Id);
        }

        using var other = Vantor.Gateway.Hosting.CertificateAuthority.Create(TimeProvider.System);
        using var server = new ScriptedTlsServer(other);
        var accepted = server.AcceptAsync(TimeSpan.FromSeconds(30));
        var stranger = new MetaManifestServiceTests.Fixture("1.0", $"https://127.0.0.1:{server.Port}/meta/manifest");
        stranger.Transport.WebFromHttp = true;

        await Assert.ThrowsAsync<ClientDisconnectedException>(() => stranger.Service.UpdateCurrentManifestEntry(CancellationToken.None));

        Assert.Equal(PopupId.DisconnectedMeta, Assert.Single(stranger.Popups.Shown).Id);
        (await accepted)?.Dispose();
    }
}
