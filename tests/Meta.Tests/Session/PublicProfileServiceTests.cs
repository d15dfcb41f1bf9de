/*
 * Drives PublicProfileService through real gateway sessions to check what it fetches, publishes,
 * keeps and announces. Each test first calls TwoPlayers, which signs in two players on one peer in
 * this process and gives each a service, so one can publish and the other fetch. Results are then
 * read from several sides: the service's stored profiles and statuses, the announcements a
 * Recorder copied, the request counts in the peer's handler table, and the captured log. Handlers
 * can be replaced on that table to cancel, fail or hold an answer at a chosen moment, while
 * SwitchedGateway imitates a lost connection for one service only.
 */
using Deduz;
using Google.Protobuf;
using Meta.Tests.Startup;
using ReactiveBindings;
using TQ.Logs.Infrastructure;
using Vantor;
using Vantor.Definitions;
using Vantor.Gateway.Handlers;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Gateway.Protocol;
using Dto = Veltrix.Serialization.Proto;
using Success = Veltrix.Gateway.Protocol.Response.Types.Success;

namespace Meta.Tests.Session;

/// <summary>Two players' public profile services, each over its own meta session against one in-process peer.</summary>
public sealed class PublicProfileServiceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the capture is in place before the first
    /// session is created. It is also disposed last, and so spans the whole life of both sessions.
    /// </summary>
    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _first = new();
    /// <summary>
    /// Null until TwoPlayers runs, which is why Dispose allows for its absence.
    /// </summary>
    private SessionFixture? _second;

    /// <summary>
    /// xUnit makes a new instance for each test and calls this after it. The second session goes
    /// first because it was built on the first one's peer.
    /// </summary>
    public void Dispose()
    {
        _second?.Dispose();
        _first.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The peer is shared, so a count read here adds up the requests of both players. A test that
    /// counts must know which of them sends that kind of request.
    /// </summary>
    private HandlerTable Handlers => _first.Peer.Peer.Handlers;

    [Fact]
    public void Two_players_see_each_others_location_and_whether_they_are_online() => SessionFixture.Frames(() =>
    {
        var (mine, me, theirs, them) = TwoPlayers();
        // Made before any fetch, since it sees only the announcements that come after it
        // subscribes.
        var changes = new Recorder(mine);

        // Both locations are published before either player fetches, because a fetch returns what
        // the peer holds at that moment.
        SessionFixture.Run(theirs.UpdateAttribute(PublicProfileServiceExtensions.LocationPath, (int)LocationOnlineStatus.Battle));
        SessionFixture.Run(mine.UpdateAttribute(PublicProfileServiceExtensions.LocationPath, (int)LocationOnlineStatus.Matchmaking));
        SessionFixture.Run(theirs.Fetch(PublicProfileRequest.OnlineStatus, me, CancellationToken.None));
        SessionFixture.Run(mine.Fetch(PublicProfileRequest.All, them, CancellationToken.None));

        Assert.True(mine.TryGetStatus(them, out var status));
        Assert.Equal(LocationOnlineStatus.Battle, status.GetLocation());
        Assert.True(theirs.TryGetStatus(me, out var myStatus));
        Assert.Equal(LocationOnlineStatus.Matchmaking, myStatus.GetLocation());
        Assert.True(mine.TryGetProfile(them, out var profile));
        Assert.Equal(them, profile!.Id);
        // Fetching All brings both a profile and a status, yet it ends in a single announcement
        // that names the player once.
        Assert.Equal([[them]], changes.Seen);
        // The set of updated players is filled only while subscribers are being told; afterwards
        // it is empty again.
        Assert.Empty(mine.UpdatedPlayers);

        // Their session ends: offline, told once; the shared offline value repeats unchanged.
        _second!.Unmount();
        // The peer may take a while to notice the closed session, so the fetch is repeated until
        // the answer turns to Offline.
        Assert.True(SessionFixture.StepUntil(() =>
        {
            SessionFixture.Run(mine.Fetch(PublicProfileRequest.OnlineStatus, them, CancellationToken.None));
            return mine.TryGetStatus(them, out var s) && s is Offline;
        }), "their closed session stayed online");
        // Taken after the loop instead of expecting a fixed number: each poll that still finds a
        // status with attributes announces again, so the count depends on how many polls were
        // needed.
        var told = changes.Seen.Count;
        SessionFixture.Run(mine.Fetch(PublicProfileRequest.OnlineStatus, them, CancellationToken.None));
        Assert.Equal(told, changes.Seen.Count);
        Assert.Equal(LocationOnlineStatus.Offline, (mine.TryGetStatus(them, out var gone) ? gone : null).GetLocation());
    });

    [Fact]
    public void A_fetch_announces_only_what_changed() => SessionFixture.Frames(() =>
    {
        var (mine, _, theirs, them) = TwoPlayers();
        var changes = new Recorder(mine);
        SessionFixture.Run(theirs.UpdateAttribute(PublicProfileServiceExtensions.LocationPath, (int)LocationOnlineStatus.Menu));

        // None asks nothing.
        SessionFixture.Run(mine.Fetch(PublicProfileRequest.None, [them], CancellationToken.None));
        // Publishing the location above sends SetOnlineStatus, which neither of these two counters
        // includes.
        Assert.Equal(0, Handlers.Received(Request.PayloadOneofCase.GetMiniProfiles) + Handlers.Received(Request.PayloadOneofCase.GetOnlineStatuses));

        // An unchanged mini profile is news once.
        SessionFixture.Run(mine.Fetch(PublicProfileRequest.MiniProfile, them, CancellationToken.None));
        SessionFixture.Run(mine.Fetch(PublicProfileRequest.MiniProfile, them, CancellationToken.None));
        // Both fetches reached the peer, so a stored profile does not spare the request; only the
        // second announcement is left out.
        Assert.Equal(2, Handlers.Received(Request.PayloadOneofCase.GetMiniProfiles));
        Assert.Single(changes.Seen);

        // An online status with attributes is news on every fetch.
        SessionFixture.Run(mine.Fetch(PublicProfileRequest.OnlineStatus, them, CancellationToken.None));
        SessionFixture.Run(mine.Fetch(PublicProfileRequest.OnlineStatus, them, CancellationToken.None));
        // One announcement from the two profile fetches plus one from each of the two status
        // fetches makes three.
        Assert.Equal([[them], [them], [them]], changes.Seen);
        Assert.Empty(mine.UpdatedPlayers);
        Assert.Empty(_log.Errors);
    });

    [Fact]
    public void A_cancellation_once_the_profiles_arrived_keeps_them_tells_nobody_and_asks_no_status() => SessionFixture.Frames(() =>
    {
        var (mine, _, _, them) = TwoPlayers();
        var changes = new Recorder(mine);
        using var cancel = new CancellationTokenSource();
        var attributes = Veltrix.Serialization.Serializer.BundleToBytes(Bundle("Name", "Ayla"));
        // Cancelling inside the handler fixes the moment: the request has already reached the
        // peer, and its answer has not yet gone back. Cancelling before the fetch would test a
        // different path.
        Handlers.Replace(Request.PayloadOneofCase.GetMiniProfiles, (request, _) =>
        {
            cancel.Cancel();
            return Task.FromResult(new Success
            {
                GetMiniProfiles = new GetMiniProfilesResponse
                {
                    Profiles = { new Dto.MiniProfile { PlayerId = them.Value, Attributes = ByteString.CopyFrom(attributes.Span) } },
                },
            });
        });

        // The fetch is expected to complete normally here, not to throw for the cancelled token.
        SessionFixture.Run(mine.Fetch(PublicProfileRequest.All, [them], cancel.Token));

        Assert.True(mine.TryGetProfile(them, out var profile));
        Assert.Equal("Ayla", profile!.Name());
        Assert.Empty(changes.Seen);
        // All asks for profiles first and statuses second, so a count of zero shows that the
        // cancelled token stopped the fetch between the two requests.
        Assert.Equal(0, Handlers.Received(Request.PayloadOneofCase.GetOnlineStatuses));
        Assert.False(mine.TryGetStatus(them, out _));
    });

    [Fact]
    public void A_publication_sends_the_whole_set_only_when_it_changes_and_keeps_a_change_made_offline() => SessionFixture.Frames(() =>
    {
        var (_, me, theirs, _) = TwoPlayers();
        var gateway = new SwitchedGateway(_first.Gateway);
        // Replaces the service from TwoPlayers with one over the switchable gateway. It still
        // publishes as the same player, so the other one can fetch the result under the same id.
        var mine = new PublicProfileService(gateway);
        // Counts for the whole peer, but only this player publishes in this test, so the number is
        // this service's alone.
        int Sent() => Handlers.Received(Request.PayloadOneofCase.SetOnlineStatus);
        var path = PublicProfileServiceExtensions.LocationPath;

        // An equal value, or the removal of an absent one, sends nothing.
        SessionFixture.Run(mine.UpdateAttribute(path, (int)LocationOnlineStatus.Menu));
        SessionFixture.Run(mine.UpdateAttribute(path, (int)LocationOnlineStatus.Menu));
        SessionFixture.Run(mine.UpdateAttribute(PublicProfileServiceExtensions.SquadSizePath, null));
        // Of three updates only the first was sent: Menu was new, the second Menu was equal, and
        // the squad size was not there to remove.
        Assert.Equal(1, Sent());

        // Offline: kept here, sent with the next change.
        gateway.Offline = true;
        SessionFixture.Run(mine.UpdateAttribute(path, (int)LocationOnlineStatus.Battle));
        Assert.Equal(1, Sent());
        gateway.Offline = false;
        // Only the squad size changes here, yet the one request it causes also carries the Battle
        // location held back while offline. The other player therefore reads both Battle and 3
        // below.
        SessionFixture.Run(mine.UpdateAttribute(PublicProfileServiceExtensions.SquadSizePath, 3));
        Assert.Equal(2, Sent());
        SessionFixture.Run(theirs.Fetch(PublicProfileRequest.OnlineStatus, me, CancellationToken.None));
        Assert.True(theirs.TryGetStatus(me, out var status));
        Assert.Equal(LocationOnlineStatus.Battle, status.GetLocation());
        Assert.Equal(3, status.GetSquadSize());

        // A removal is a change.
        SessionFixture.Run(mine.UpdateAttribute(PublicProfileServiceExtensions.SquadSizePath, null));
        Assert.Equal(3, Sent());
        SessionFixture.Run(theirs.Fetch(PublicProfileRequest.OnlineStatus, me, CancellationToken.None));
        Assert.True(theirs.TryGetStatus(me, out var after));
        // A missing squad size reads as 0, while the location survives because the set sent again
        // still held it.
        Assert.Equal(0, after.GetSquadSize());
        Assert.Equal(LocationOnlineStatus.Battle, after.GetLocation());
    });

    [Fact]
    public void A_failing_fetch_is_logged_keeps_what_arrived_and_completes() => SessionFixture.Frames(() =>
    {
        var (mine, _, _, them) = TwoPlayers();
        var changes = new Recorder(mine);
        Handlers.Replace(Request.PayloadOneofCase.GetOnlineStatuses, static (_, _) => throw new InvalidOperationException("statuses are down"));

        SessionFixture.Run(mine.Fetch(PublicProfileRequest.All, [them], CancellationToken.None));

        Assert.True(mine.TryGetProfile(them, out _));
        // The profile was new, but the announcement comes only after the status request, which
        // failed.
        Assert.Empty(changes.Seen);
        Assert.Contains(_log.Errors, static e => e.Contains("statuses are down", StringComparison.Ordinal));
    });

    // A fetch held by the peer when it stops: the link goes, the request ends without an answer, told once as a
    // warning where it went out, and the service adds no error of its own.
    [Fact]
    public void A_fetch_in_flight_when_the_peer_stops_answering_is_one_warning_line() => SessionFixture.Frames(() =>
    {
        var (mine, _, _, them) = TwoPlayers();
        // Without this option, completing the source could run the waiting peer code inline, on
        // the test's own thread.
        var held = new TaskCompletionSource<Success>(TaskCreationOptions.RunContinuationsAsynchronously);
        var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Handlers.Replace(Request.PayloadOneofCase.GetMiniProfiles, (_, _) =>
        {
            asked.TrySetResult();
            return held.Task;
        });
        // Started but not run to its end, as the handler withholds the answer until the peer is
        // being stopped.
        var fetch = mine.Fetch(PublicProfileRequest.All, [them], CancellationToken.None);
        Assert.True(SessionFixture.StepUntil(() => asked.Task.IsCompleted), "the fetch never reached the peer");

        // Also left running: the held handler is still unfinished. The fetch must end first, by
        // losing its link; only then is the handler released and the stop awaited. Releasing it
        // earlier could end the fetch by an answer instead.
        var stopping = _first.Peer.StopAsync();
        SessionFixture.Run(fetch);
        held.TrySetCanceled();
        SessionFixture.Run(stopping);

        Assert.False(mine.TryGetProfile(them, out _));
        Assert.Empty(_log.Errors);
        // The session's own attempts to reach the stopped peer are lines of their own, as many as it makes meanwhile.
        var disconnected = _log.Of(TQ.Logs.Infrastructure.LogLevel.Warning)
            .Where(static w => w.Contains(Veltrix.Gateway.Client.GatewayClientStateConnecting.DisconnectedText, StringComparison.Ordinal)
                && !w.Contains("Can't connect", StringComparison.Ordinal)).ToList();
        Assert.Single(disconnected);
        // Stack trace lines in .NET start with this text, so its absence shows that the warning
        // carries no trace.
        Assert.DoesNotContain("   at ", disconnected[0], StringComparison.Ordinal);
    });

    // Both signed in as different players, each with a mounted service.
    private (PublicProfileService Mine, PlayerId Me, PublicProfileService Theirs, PlayerId Them) TwoPlayers()
    {
        _first.Mount();
        // The second session asks for an account of its own.
        ClientPrefs.AuthToken = string.Empty;
        // Stored in the field before mounting, so Dispose still cleans up if the mount throws.
        _second = new SessionFixture(_first.Peer, _first);
        _second.Mount();
        var me = ((IPropertyOwner<PlayerId>)_first.Service).Property;
        var them = ((IPropertyOwner<PlayerId>)_second.Service).Property;
        Assert.NotEqual(me, them);
        var mine = new PublicProfileService(_first.Gateway);
        var theirs = new PublicProfileService(_second.Gateway);
        return (mine, me, theirs, them);
    }

    /// <summary>
    /// Builds a bundle with one entry. Callers can pass plain strings, which convert implicitly to
    /// the path and value types.
    /// </summary>
    private static ReadonlyBundle Bundle(BundlePath path, BundleValue value) =>
        new(new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance) { [path] = value }, copyOnWrite: false);

    /// <summary>The changed players of each announcement, read while being told.</summary>
    private sealed class Recorder : ISubscriber
    {
        private readonly IPublicProfileService _service;

        public Recorder(IPublicProfileService service)
        {
            _service = service;
            // Subscribing comes after the field is set, because OnChanged reads the service
            // through it.
            service.Subscribe(this);
        }

        public List<PlayerId[]> Seen { get; } = [];

        /// <summary>
        /// Copies the players into a new array, since the service's own set is empty again once the
        /// announcement is over.
        /// </summary>
        public void OnChanged() => Seen.Add([.. _service.UpdatedPlayers]);
    }

    /// <summary>The session's gateway, whose connection wait can be made to answer false.</summary>
    private sealed class SwitchedGateway(IGatewayService inner) : IGatewayService
    {
        public bool Offline { get; set; }

        /// <summary>
        /// The switch can only hide a connection; it cannot make a lost one look alive.
        /// </summary>
        public bool Connected => !Offline && inner.Connected;

        /// <summary>
        /// Passed through even while Offline, so a request sent in spite of the failed wait would
        /// still reach the peer and show up in the count.
        /// </summary>
        public Veltrix.Gateway.Client.GatewayApi Api => inner.Api;

        public Veltrix.Sandbox.Sandbox Sandbox => inner.Sandbox;

        public IPlayerModel PlayerModel => inner.PlayerModel;

        public Vantor.Analytics.RequestDurationTracker DurationTracker => inner.DurationTracker;

        /// <summary>
        /// While Offline it answers false at once and leaves the real session connected, so the
        /// test can switch back without signing in again.
        /// </summary>
        public Task<bool> WaitForConnection(CancellationToken token) => Offline ? Task.FromResult(false) : inner.WaitForConnection(token);

        public Task<bool> FetchCatalog(Veltrix.Domain.Model.Catalogs.CatalogVersion catalogVersion, CancellationToken token) =>
            inner.FetchCatalog(catalogVersion, token);
    }
}
