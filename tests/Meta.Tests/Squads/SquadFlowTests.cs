/*
 * Drives the squad flows one test at a time: Start builds and mounts the services, the test
 * arranges the squad with the second player, runs a handler or lets a pushed invitation start one,
 * and checks the answer against the peer's store and request counts. Requests and busy notices are
 * compared as differences, so a test notes the counts after its arrangement and before the run.
 * Changes made by the second player reach the local model while frames are stepped, which is why
 * such checks wait in StepUntil. The service fields are replaced when Start runs again, and
 * Dispose unmounts the services and then checks that the busy lock was let go.
 */
using Deduz;
using Google.Protobuf;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using TQ.Common.Playhost;
using Vantor;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Storage;
using Vantor.Meta.Core;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;
using Veltrix.Domain.Model.Squads.Exceptions;
using OnlineStatus = Veltrix.Domain.Model.Profiles.Public.OnlineStatus.OnlineStatus;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;
using Dto = Veltrix.Serialization.Proto;
using LobbyId = Veltrix.Domain.Model.LobbyId;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;
using Serializer = Veltrix.Serialization.Serializer;

namespace Meta.Tests.Squads;

/// <summary>
/// The squad flows of a full client against one in-process peer over TLS: its real squad, profile and game events
/// services, popups answered by script and a screen service the test sets. The other player is the backend layer's
/// own client. The busy lock is watched through its notices: two a run, one when taken and one when released.
/// </summary>
public sealed class SquadFlowTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private const string SquadEvent = "squads";
    private static readonly LobbyId Lobby = new("lobby-squads");

    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _a = new();
    private readonly MetaBusynessModel _busy = new();
    /// <summary>
    /// Tests note this count before a run and expect it two higher after; a run that took the lock
    /// and kept it would add only one.
    /// </summary>
    private readonly Counter _busyNotices = new();
    private readonly IDisposable? _busySubscription;
    private readonly AnsweringPopups _popups = new();
    private readonly Screens _screens = new();
    private readonly RecordingScenarios _scenarios = new();
    /// <summary>
    /// Filled by the wrapped popup maker in the constructor, so an entry means the invitation popup
    /// was really made, with the profile and status it was given.
    /// </summary>
    private readonly List<(MiniProfile Profile, OnlineStatus Status)> _invitationsShown = [];
    /// <summary>
    /// Kept in mounting order, because UnmountAll walks it backwards.
    /// </summary>
    private readonly List<IStorey> _mounted = [];
    /// <summary>
    /// Null until B is first read, so a test that needs no second player signs none in and Dispose
    /// has nothing to close.
    /// </summary>
    private BackendPlayer? _b;
    /// <summary>
    /// This field and the next two are null until Start sets them. Read them anew after a second
    /// Start, since an instance kept from before it has been unmounted.
    /// </summary>
    private PublicProfileService _profiles = null!;
    private SquadService _squads = null!;
    private GameEventsService _events = null!;

    /// <summary>
    /// Subscribes the counter before any flow can run, so the count begins at zero with the lock
    /// free, and puts a recording wrapper around the invitation popup's maker.
    /// </summary>
    public SquadFlowTests()
    {
        _busySubscription = _busy.Subscribe(_busyNotices);
        // Taken before the wrapper is registered under the same type, so that the wrapper can call
        // on to it and the popup is still made.
        var made = _popupMakers.Get<SquadInvitationResolutionPopupMaker>();
        _popupMakers.Add<SquadInvitationResolutionPopupMaker>((profile, status) =>
        {
            _invitationsShown.Add((profile, status));
            return made(profile, status);
        });
    }

    /// <summary>
    /// The services are unmounted within frames while the session and its peer are still up; the
    /// clients close after them and the log last. The lock is checked at the very end, so a failed
    /// check leaves nothing open.
    /// </summary>
    public void Dispose()
    {
        SessionFixture.Frames(() => UnmountAll());
        _b?.Dispose();
        _busySubscription?.Dispose();
        _a.Dispose();
        _log.Dispose();
        Assert.False(_busy.MetaIsBusy);
        // Taken and released gives an even count whatever the number of runs: three runs make 6
        // notices, while a third run that never let go would make 5.
        Assert.True(_busyNotices.Count % 2 == 0, "the busy lock was not released");
    }

    /// <summary>
    /// The peer's own request table: Received counts the requests of a kind, from either player,
    /// and Replace lets a test make the peer refuse them.
    /// </summary>
    private HandlerTable Handlers => _a.Peer.Peer.Handlers;

    /// <summary>
    /// The peer's stored state, read directly to check that a flow took effect there and not just
    /// in the local model.
    /// </summary>
    private GatewayStore Store => _a.Peer.Peer.Store;

    private PlayerId A => _a.Model.PlayerId;

    /// <summary>
    /// Signs the second player in on first use and keeps that client. Once disposed it is not
    /// replaced, so a test that closes it must not send through B afterwards.
    /// </summary>
    private BackendPlayer B => _b ??= BackendPlayer.SignIn(_a.Peer);

    /// <summary>
    /// The first column picks the arrangement in the test's switch and names the case in failure
    /// messages. A name the switch does not know arranges nothing, as with the invitee alone, so a
    /// name must be changed in both places.
    /// </summary>
    public static TheoryData<string, SquadInvitationResult, bool> Invitations => new()
    {
        // Case, result, whether a squad was made for the selected event.
        { "the invitee alone", SquadInvitationResult.Success, true },
        { "the invitee offline", SquadInvitationResult.Success, true },
        { "the invitee in a squad of one", SquadInvitationResult.Success, true },
        { "the invitee in a squad of two", SquadInvitationResult.Forbidden, false },
        { "no status for the invitee", SquadInvitationResult.Forbidden, false },
        { "already in a squad", SquadInvitationResult.Success, false },
    };

    /// <summary>
    /// Arranges the invitee by case, runs the invitation flow once and compares its answer, the
    /// number of squads created and the lock's notices. A refusal must leave the local player
    /// without a squad both locally and at the peer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Invitations))]
    public void An_invitation_checks_the_invitee_and_without_a_squad_makes_one_for_the_selected_event(string why, SquadInvitationResult result, bool made) =>
        SessionFixture.Frames(() =>
        {
            Start();
            var invitee = B.Id;
            switch (why)
            {
                case "the invitee offline":
                    _b!.Dispose();
                    // The peer learns of the closed session in its own time, so the status is
                    // fetched again at each step until it reads offline.
                    Assert.True(SessionFixture.StepUntil(() =>
                    {
                        SessionFixture.Run(_profiles.Fetch(PublicProfileRequest.OnlineStatus, invitee, CancellationToken.None));
                        return _profiles.TryGetStatus(invitee, out var status) && status is Offline;
                    }), "the closed session stayed online");
                    break;
                case "the invitee in a squad of one":
                    // Here the invitee has a real squad at the peer and also publishes a size of
                    // one, and the invitation still succeeds.
                    BackendPlayer.Await(() => B.Sandbox.CreateAndJoinSquad(Lobby, SquadModel.DefaultJoinAttributes, SquadModel.GetCreationAttributes(invitee, SquadEvent)));
                    BackendPlayer.Await(() => B.Api.SetOnlineStatus(MetaPlayers.Bundle(("squad_size", 1))));
                    break;
                case "the invitee in a squad of two":
                    // No squad is made here, only the published size is set, so the expected
                    // refusal has to come from the status and not from the peer's squads.
                    BackendPlayer.Await(() => B.Api.SetOnlineStatus(MetaPlayers.Bundle(("squad_size", 2))));
                    break;
                case "no status for the invitee":
                    // An id that no player signed in with, so there is no status to find.
                    invitee = new PlayerId("nobody-at-all");
                    break;
                case "already in a squad":
                    // Made for another event than the selected one, so that the check on the
                    // squad's event below can tell a kept squad from a new one.
                    Assert.NotNull(SessionFixture.Run(_squads.CreateSquad("everyday", CancellationToken.None)));
                    break;
            }

            // Counted after the arrangement, because two of the cases create a squad there;
            // counted earlier, the invitee's squad of one would make the difference 2 instead of
            // 1.
            var creations = Handlers.Received(Request.PayloadOneofCase.CreateAndJoinSquad);
            var busy = _busyNotices.Count;

            var answer = SessionFixture.Run(Run(new SquadInvitationHandler(_squads, _profiles, _events.Property, _busy), new SquadInvitationScenario { PlayerId = invitee }));

            Assert.True(result == answer.Result, why + ": " + answer.Result);
            Assert.True((made ? 1 : 0) == Handlers.Received(Request.PayloadOneofCase.CreateAndJoinSquad) - creations, why);
            // Holds for refusals too: the lock is taken once and released once whatever the
            // answer.
            Assert.Equal(busy + 2, _busyNotices.Count);
            // Forbidden ends the test here, since the checks below need a squad.
            if (result != SquadInvitationResult.Success)
            {
                Assert.Null(_squads.Squad);
                Assert.Null(Store.FindSquadOf(A.Value));
                return;
            }

            var squad = _squads.Squad!;
            Assert.Equal(made ? SquadEvent : "everyday", squad.SelectedGameEventId);
            Assert.Equal(SquadPlayerStatus.Invited, squad.GetPlayerStatus(invitee));
            Assert.Equal(squad.Id.Value, Store.FindSquadOf(A.Value));
            // The offline invitee's client has been disposed and can no longer be asked what it
            // received.
            if (why != "the invitee offline")
            {
                Assert.Equal(squad.Id, B.Invitation().Squad);
            }
        });

    /// <summary>
    /// The squad screen is open and the popup's answer is set to yes, so the other popup is the one
    /// thing holding the flow back. Clearing it must let the flow run through to the join without
    /// further help.
    /// </summary>
    [Fact]
    public void An_invitation_pushed_while_the_squad_screen_is_open_waits_only_for_another_invitation_then_shows_the_inviters_profile_and_joins() => SessionFixture.Frames(() =>
    {
        Start();
        _screens.ActualScreen = ScreenId.Squad;
        _popups.Actual = PopupId.ResolveSquadInvitation;
        _popups.Answer = true;
        // Noted before the invitation, to show that no join is sent while the flow waits.
        var joins = Handlers.Received(Request.PayloadOneofCase.JoinSquad);
        var squadId = InviteA();

        Assert.True(SessionFixture.StepUntil(() => _scenarios.Started == 1));
        // The flow has started by now; the extra steps give it time to show the popup or join too
        // early, which the next checks would catch.
        SessionFixture.Step(10);
        // Another invitation is up.
        Assert.Empty(_invitationsShown);
        Assert.Equal(joins, Handlers.Received(Request.PayloadOneofCase.JoinSquad));
        _popups.Actual = PopupId.Undefined;

        Assert.True(SessionFixture.StepUntil(() => _squads.Squad is { } squad && squad.Id == squadId));
        var (profile, status) = Assert.Single(_invitationsShown);
        Assert.Equal(B.Id, profile.Id);
        Assert.IsType<Online>(status);
        Assert.Equal([true], _scenarios.Results);
        // The squad screen is asked for once after the join, although it was already the actual
        // screen.
        Assert.Equal([ScreenId.Squad], _screens.Shown);
        // Read from the peer's stored snapshot, so the join is proved there and not just in the
        // local model.
        Assert.Equal(2, Serializer.SquadSnapshotFromBytes(Store.GetSquad(squadId.Value)!.Snapshot).Players.Count);
    });

    /// <summary>
    /// The invitation is recalled while the shop screen keeps the popup back. The flow must end by
    /// itself with false, without a popup, a screen change or a request to the peer.
    /// </summary>
    [Fact]
    public void An_answer_whose_invitation_is_recalled_while_it_waits_ends_false_and_sends_nothing() => SessionFixture.Frames(() =>
    {
        Start();
        _screens.ActualScreen = ScreenId.Shop;
        _popups.Answer = true;
        var squadId = InviteA(out var bSquad);
        Assert.True(SessionFixture.StepUntil(() => _scenarios.Started == 1));
        // Both possible answers are counted, joining and rejecting, since a recalled invitation
        // must cause neither.
        var sent = (Handlers.Received(Request.PayloadOneofCase.JoinSquad), Handlers.Received(Request.PayloadOneofCase.RejectInviteToSquad));

        BackendPlayer.Await(() => bSquad.RecallInviteAsync(A));

        Assert.True(SessionFixture.StepUntil(() => _scenarios.Results.Count == 1));
        Assert.Equal([false], _scenarios.Results);
        // A request sent just after the flow's end would arrive late; these steps give it time to
        // be counted.
        SessionFixture.Step(5);
        Assert.Equal(sent, (Handlers.Received(Request.PayloadOneofCase.JoinSquad), Handlers.Received(Request.PayloadOneofCase.RejectInviteToSquad)));
        Assert.Empty(_invitationsShown);
        Assert.Empty(_screens.Shown);
        Assert.Null(_squads.Squad);
        Assert.Empty(Serializer.SquadSnapshotFromBytes(Store.GetSquad(squadId.Value)!.Snapshot).Invites);
    });

    /// <summary>
    /// The peer refuses profile requests from before the invitation is sent, so the popup has to
    /// fall back on what the notification itself carries.
    /// </summary>
    [Fact]
    public void An_inviter_whose_profile_cannot_be_fetched_is_shown_with_the_notices_profile_as_offline() => SessionFixture.Frames(() =>
    {
        Start();
        Handlers.Replace(Request.PayloadOneofCase.GetMiniProfiles, static (_, _) => throw new InvalidRequestException("no profiles today"));
        _popups.Answer = false;
        InviteA();

        Assert.True(SessionFixture.StepUntil(() => _scenarios.Results.Count == 1));
        var (profile, status) = Assert.Single(_invitationsShown);
        // Checks for the very object from the notification, which shows that no fetched profile
        // took its place.
        Assert.Same(_scenarios.Invitations.Single().Inviter, profile);
        // The inviter is online, but no status came either.
        Assert.Same(Offline.Instance, status);
        Assert.Equal([false], _scenarios.Results);
        Assert.Empty(_screens.Shown);
    });

    /// <summary>
    /// One squad of two for each answer of the popup. Confirmed, one action is sent and the member
    /// is in no squad; declined, nothing is sent and the member stays.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kick_asks_first_takes_the_busy_lock_either_way_and_sends_only_when_confirmed(bool confirmed) => SessionFixture.Frames(() =>
    {
        Start();
        var squad = SquadOfTwo();
        _popups.Answer = confirmed;
        var actions = Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction);
        var busy = _busyNotices.Count;

        var answer = SessionFixture.Run(Run(new SquadMemberKickHandler(_squads, _popups, _busy, _popupMakers.Late<SquadMemberKickConfirmationPopupMaker>()),
            new SquadMemberKickScenario { PlayerId = B.Id, PlayerName = "Bea" }));

        Assert.Equal(confirmed, answer.Result);
        Assert.Equal([PopupId.KickSquadMember], _popups.Shown);
        // The name in the question comes from the scenario, not from a profile.
        Assert.Equal("Remove Bea from the squad?", _popups.Lines.Single());
        // Declining costs the same two notices as confirming, so the lock is taken in both cases.
        Assert.Equal(busy + 2, _busyNotices.Count);
        Assert.Equal(confirmed ? 1 : 0, Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction) - actions);
        Assert.Equal(confirmed ? null : squad.Id.Value, Store.FindSquadOf(B.Id.Value));
    });

    /// <summary>
    /// The columns after the name are: a squad of two, the local player ready, the other ready, and
    /// a ticket expected. The other is never ready in a squad of one, which is why its sandbox may
    /// be used without a null check.
    /// </summary>
    [Theory]
    [InlineData("the other member not ready", true, true, false, false)]
    [InlineData("the local player not ready", true, false, true, false)]
    [InlineData("every member ready", true, true, true, true)]
    [InlineData("alone and ready", false, true, false, true)]
    [InlineData("alone, not ready", false, false, false, false)]
    public void A_battle_starts_only_when_every_member_is_ready(string why, bool pair, bool aReady, bool bReady, bool ticket) => SessionFixture.Frames(() =>
    {
        Start();
        SquadSandbox? bSquad = null;
        var squad = pair ? SquadOfTwo(out bSquad) : SessionFixture.Run(_squads.CreateSquad(SquadEvent, CancellationToken.None))!;
        // The handlers work on the service's squad, so the test goes on only once that is the same
        // object as the one it holds.
        Assert.True(SessionFixture.StepUntil(() => ReferenceEquals(_squads.Squad, squad)));
        SessionFixture.Run(Run(new SquadSetReadyFlagHandler(_squads, _busy), new SquadSetReadyFlagScenario { IsReady = aReady }));
        if (bReady)
        {
            BackendPlayer.Await(() => bSquad!.SetOwnMemberAttributes([(SquadModel.ReadyFlagPath, (BundleValue)true)]));
            // The flag is set at the peer and the local model learns of it later; started before
            // that, the battle would still see a member who is not ready.
            Assert.True(SessionFixture.StepUntil(() => squad.GetMemberMatchmakingStatus(B.Id) == SquadMemberMatchmakingStatus.Ready));
        }

        // Subscribed before the start, so that the ticket's notification cannot be missed.
        var tickets = new Recorder(squad, static m => m.SubscribeToMatchmaking);
        // Counted after the ready flags, because setting a flag is itself a squad action; the
        // difference is then the request for the ticket alone, 1 or 0.
        var actions = Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction);
        var busy = _busyNotices.Count;

        SessionFixture.Run(Run(new SquadStartBattleHandler(_squads, _busy), new SquadStartBattleScenario()));

        Assert.True((ticket ? 1 : 0) == Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction) - actions, why);
        Assert.True(ticket == tickets.Seen.Any(static b => b.OfType<MatchmakingTicketCreated>().Any()), why);
        // A start that asks for no ticket still takes and releases the lock.
        Assert.Equal(busy + 2, _busyNotices.Count);
    });

    /// <summary>
    /// The second number is added to the local player's rating to give the leader's: with 0 they
    /// are equal and the lead is claimed, with 10 the leader is higher and keeps it. The same 10
    /// without a cached profile does not count, and the lead is claimed.
    /// </summary>
    [Theory]
    [InlineData("the leader rated the same", 0, false, true)]
    [InlineData("the leader rated higher", 10, false, false)]
    [InlineData("the leader's profile not to be had", 10, true, true)]
    public void The_lead_is_claimed_unless_a_cached_member_is_rated_higher(string why, int above, bool refused, bool claimed) => SessionFixture.Frames(() =>
    {
        Start();
        if (refused)
        {
            // From the start: not even the invitation's answer caches the leader's profile.
            Handlers.Replace(Request.PayloadOneofCase.GetMiniProfiles, static (_, _) => throw new InvalidRequestException("no profiles today"));
        }

        // The second player leads; the local player joins it.
        _popups.Answer = true;
        var squadId = InviteA();
        Assert.True(SessionFixture.StepUntil(() => _squads.Squad is { } joined && joined.Id == squadId));
        var squad = _squads.Squad!;
        // The local player must not lead yet, or the flow would have nothing to claim.
        Assert.Equal(B.Id, squad.Leader);
        SetRating(B.Id, _a.Model.Player!.Profile.RatingData.Rating + above);
        // Checks the arrangement before the run: the leader's profile is cached unless the peer
        // refused profiles.
        Assert.Equal(!refused, _profiles.TryGetProfile(B.Id, out _));

        var actions = Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction);
        var busy = _busyNotices.Count;

        SessionFixture.Run(Run(new SquadLeadershipResolutionHandler(_a.Model, _squads, _profiles), new SquadLeadershipResolutionScenario()));

        Assert.True((claimed ? 1 : 0) == Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction) - actions, why);
        // Read straight after the run without stepping, so the local model must show the new
        // leader by the time the flow ends.
        Assert.True(Equals(claimed ? A : B.Id, squad.Leader), why);
        // The leadership flow takes no busy lock.
        Assert.Equal(busy, _busyNotices.Count);
    });

    /// <summary>
    /// Runs each flow once with the peer answering and three of them again with it refusing, and
    /// keeps one running count of the lock's notices. Each run adds two, so the expected sums are
    /// 4, then 10, then 12.
    /// </summary>
    [Fact]
    public void Recall_ready_and_leave_reach_the_peer_and_a_refused_request_still_lets_go_of_the_busy_lock() => SessionFixture.Frames(() =>
    {
        Start();
        var squad = SessionFixture.Run(_squads.CreateSquad(SquadEvent, CancellationToken.None))!;
        Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(squad.Invite(B.Id, CancellationToken.None)));
        var busy = _busyNotices.Count;

        var recall = SessionFixture.Run(Run(new SquadInvitationRecallHandler(_squads, _busy), new SquadInvitationRecallScenario { PlayerId = B.Id }));
        SessionFixture.Run(Run(new SquadSetReadyFlagHandler(_squads, _busy), new SquadSetReadyFlagScenario { IsReady = true }));

        Assert.True(recall.Result);
        // The recall reaches the invitee as a push over its own connection, which may come after
        // the flow has ended here.
        Assert.True(SpinUntil(() => B.Pushed<SquadInviteRecallNotification>().Length == 1));
        var stored = Serializer.SquadSnapshotFromBytes(Store.GetSquad(squad.Id.Value)!.Snapshot);
        Assert.Empty(stored.Invites);
        // The flag has to be present and true in the stored snapshot; a missing attribute fails
        // the check as well.
        Assert.True(stored.Players.Single().Attributes.GetOptional(SquadModel.ReadyFlagPath).TryGetValue(out var ready) && ready.Equals((BundleValue)true));
        Assert.Equal(busy + 4, _busyNotices.Count);

        // Every squad action refused: the flows fail or answer false, and the lock is let go all the same.
        Handlers.Replace(Request.PayloadOneofCase.ExecuteSquadAction, static (_, _) => throw new InvalidRequestException("refused"));
        // Fail is used for a run that is expected to end in an error, as the replaced handler
        // refuses each squad action from here on.
        SessionFixture.Fail(Run(new SquadSetReadyFlagHandler(_squads, _busy), new SquadSetReadyFlagScenario { IsReady = false }));
        SessionFixture.Fail(Run(new SquadStartBattleHandler(_squads, _busy), new SquadStartBattleScenario()));
        SessionFixture.Fail(Run(new SquadInvitationRecallHandler(_squads, _busy), new SquadInvitationRecallScenario { PlayerId = B.Id }));
        Assert.False(_busy.MetaIsBusy);
        // The 4 notices from before and 3 refused runs of 2 each make 10.
        Assert.Equal(busy + 10, _busyNotices.Count);

        // Succeeds while squad actions are still refused, so leaving goes to the peer as another
        // kind of request.
        SessionFixture.Run(Run(new SquadLeaveHandler(_squads, _busy), new SquadLeaveScenario()));
        Assert.Null(_squads.Squad);
        Assert.Null(Store.FindSquadOf(A.Value));
        Assert.Equal(busy + 12, _busyNotices.Count);
    });

    /// <summary>
    /// Carries one squad from the invitation to the ticket, then takes down the local services,
    /// restarts the peer and mounts new services. The restored squad is compared with the peer's
    /// stored snapshot in members, leader, ready flags and event.
    /// </summary>
    [Fact]
    public void Two_clients_form_a_squad_through_the_flows_share_the_ticket_and_the_squad_is_restored_after_the_peer_restarts() => SessionFixture.Frames(() =>
    {
        Start();
        var bob = B;

        // A, with the squad event selected, makes its squad by inviting B; B accepts on the backend layer.
        var invited = SessionFixture.Run(Run(new SquadInvitationHandler(_squads, _profiles, _events.Property, _busy), new SquadInvitationScenario { PlayerId = bob.Id }));
        Assert.Equal(SquadInvitationResult.Success, invited.Result);
        var squad = _squads.Squad!;
        Assert.Equal(SquadEvent, squad.SelectedGameEventId);
        var bSquad = BackendPlayer.Await(() => bob.Sandbox.JoinSquad(bob.Invitation().Squad, Lobby, SquadModel.DefaultJoinAttributes));
        // The service sees the join later than the peer does, and the ready flags need both
        // members to be there.
        Assert.True(SessionFixture.StepUntil(() => squad.Members.Count == 2));

        SessionFixture.Run(Run(new SquadSetReadyFlagHandler(_squads, _busy), new SquadSetReadyFlagScenario { IsReady = true }));
        BackendPlayer.Await(() => bSquad.SetOwnMemberAttributes([(SquadModel.ReadyFlagPath, (BundleValue)true)]));
        Assert.True(SessionFixture.StepUntil(() => squad.GetMemberMatchmakingStatus(bob.Id) == SquadMemberMatchmakingStatus.Ready));
        var aTickets = new Recorder(squad, static m => m.SubscribeToMatchmaking);

        SessionFixture.Run(Run(new SquadStartBattleHandler(_squads, _busy), new SquadStartBattleScenario()));

        Assert.Contains(aTickets.Seen, static b => b.OfType<MatchmakingTicketCreated>().Any());
        var bSeen = new List<ISquadEvent>();
        // The backend client has no frames to collect events for it, so the test polls by hand. It
        // asks at most twice and stops once the ticket has come.
        for (var poll = 0; poll < 2 && !bSeen.OfType<MatchmakingTicketCreated>().Any(); poll++)
        {
            bSeen.AddRange(BackendPlayer.Await(bSquad.Service));
        }

        Assert.Contains(bSeen, static e => e is MatchmakingTicketCreated);

        // The peer keeps the squad; A's services, started again after the peer, rejoin it from the kept id.
        var squadId = squad.Id;
        // The restored services have just this stored id to find the squad by, so it must be there
        // before they are taken down.
        Assert.Equal(squadId.Value, ClientPrefs.LastSquadId);
        // Unmounting must not leave the squad: its stored id and the peer's copy are what the new
        // services start from.
        UnmountAll();
        _b!.Dispose();
        // Started on the thread pool, so that the restart's continuations do not need this thread,
        // which is blocked until it ends.
        Task.Run(() => _a.Peer.RestartAsync()).GetAwaiter().GetResult();
        // The session stays mounted and the event is not selected again, so the event checked at
        // the end must come from the stored choice.
        Start(mountSession: false);

        Assert.True(SessionFixture.StepUntil(() => _squads.Squad is not null, 40), "the kept squad was not restored");
        var restored = _squads.Squad!;
        var stored = Serializer.SquadSnapshotFromBytes(Store.GetSquad(squadId.Value)!.Snapshot);
        Assert.Equal(squadId, restored.Id);
        // The order is compared too: the player who made the squad comes first, then the one who
        // joined.
        Assert.Equal(stored.Players.Select(static m => m.PlayerId), restored.Members.Select(static m => m.PlayerId));
        Assert.Equal([A, bob.Id], restored.Members.Select(static m => m.PlayerId));
        Assert.Equal(stored.Attributes.GetString(SquadModel.LeaderIdPath, string.Empty), restored.Leader?.Value);
        Assert.Equal(A, restored.Leader);
        foreach (var member in stored.Players)
        {
            // A flag that is missing counts like one that is not true, and the restored member
            // must then be idle.
            var storedReady = member.Attributes.GetOptional(SquadModel.ReadyFlagPath).TryGetValue(out var flag) && flag.Equals((BundleValue)true);
            Assert.Equal(storedReady ? SquadMemberMatchmakingStatus.Ready : SquadMemberMatchmakingStatus.Idle, restored.GetMemberMatchmakingStatus(member.PlayerId));
        }

        Assert.True(restored.ReadyForBattle);
        Assert.Equal(SquadEvent, restored.SelectedGameEventId);
        Assert.Equal(SquadEvent, _events.Property.GameEventId);
    });

    /// <summary>
    /// Here no handler is asked to start the battle: the ready flags are set, the ready-flags
    /// observer runs the start through the scenario service, and the other observer passes the
    /// ticket to the search and switches the scene.
    /// </summary>
    [Fact]
    public void Both_ready_the_leaders_observers_get_the_ticket_and_hand_it_to_the_search_with_the_squad_events_mode() => SessionFixture.Frames(() =>
    {
        Start();
        var squad = SquadOfTwo(out var bSquad);
        // Start registers just the invitation's handler, as other tests run theirs directly. The
        // observer goes through the service, so the start handler must be added before the
        // observer is made.
        var scenarios = (ScenarioService)_scenarios.Inner;
        scenarios.Add(new SquadStartBattleHandler(_squads, _busy));
        var scenes = new SceneSwitches();
        var search = new SquadSearch();
        var actions = Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction);
        // Both observers are disposed when the test's body ends, and so before Dispose unmounts
        // the services they watch.
        using var startBattle = new SquadStartBattleObserver(_squads, scenes, search, _events);
        using var readyFlags = new SquadReadyFlagsObserver(_a.Model, _squads, _scenarios);

        // The lobby opening with the lead checks at once; with no one ready it asks for no ticket.
        Assert.True(SessionFixture.StepUntil(() => !_busy.MetaIsBusy));
        Assert.Equal(actions, Handlers.Received(Request.PayloadOneofCase.ExecuteSquadAction));

        // A's flag alone asks for nothing; B's flag, seen at A's next poll, gets the ticket.
        SessionFixture.Run(Run(new SquadSetReadyFlagHandler(_squads, _busy), new SquadSetReadyFlagScenario { IsReady = true }));
        // Gives the observers time to react to the single flag; a search configured now would be
        // too early.
        SessionFixture.Step(2);
        Assert.Empty(search.Configured);
        BackendPlayer.Await(() => bSquad!.SetOwnMemberAttributes([(SquadModel.ReadyFlagPath, (BundleValue)true)]));

        Assert.True(SessionFixture.StepUntil(() => search.Configured.Count > 0), "no ticket reached the search");
        var config = search.Configured[0];
        Assert.NotNull(config.TicketId);
        // Either a mode is found or the name is left empty, and the configuration must carry that
        // same value.
        Assert.True(_events.Property.TryGetBattleModeId(SquadEvent, out var mode) || mode.Length == 0);
        Assert.Equal(mode, config.BattleModeId);
        // The search may be configured more than once, but each time with the same ticket and with
        // one scene switch to match.
        Assert.All(search.Configured, c => Assert.Equal(config.TicketId, c.TicketId));
        Assert.Equal(search.Configured.Count, scenes.Switches.Count);
        Assert.All(scenes.Switches, static s => Assert.Equal(SceneId.Matchmaking, s));
        Assert.True(SessionFixture.StepUntil(() => !_busy.MetaIsBusy));

        // B's side hears of the same ticket.
        var bSeen = new List<ISquadEvent>();
        // The friend's events are polled by hand, at most twice, because the ticket may not be in
        // the first answer.
        for (var poll = 0; poll < 2 && !bSeen.OfType<MatchmakingTicketCreated>().Any(); poll++)
        {
            bSeen.AddRange(BackendPlayer.Await(bSquad!.Service));
        }

        Assert.Equal(config.TicketId, bSeen.OfType<MatchmakingTicketCreated>().First().TicketId);
    });

    /// <summary>Mounts the session (unless it is already) and the player's squad, profile and game events services; selects the squad event.</summary>
    private void Start(bool mountSession = true)
    {
        // A start after a restart passes false, since the session is still mounted and just the
        // services are new.
        if (mountSession)
        {
            _a.Mount();
        }

        var time = new SystemTime();
        var scenarios = new ScenarioService();
        _profiles = new PublicProfileService(_a.Gateway);
        // This flow is registered because the squad service starts it itself when an invitation is
        // pushed; the other handlers are made by the tests that run them.
        scenarios.Add(new SquadInvitationResolutionHandler(_popups, _screens, _profiles, _popupMakers.Late<SquadInvitationResolutionPopupMaker>()));
        // Set before the squad service is mounted, because that service runs its flows through the
        // recorder, which passes them on to Inner.
        _scenarios.Inner = scenarios;
        _squads = new SquadService(Lobby, _a.Gateway, time, _scenarios);
        _events = new GameEventsService(_a.Model, time, _squads, _profiles);
        // Mounted in the order of need: the event service uses the squads and profiles and comes
        // last. A service is added to the list once its mount has ended, so one that failed is not
        // unmounted.
        foreach (var storey in new IStorey[] { scenarios, _profiles, _squads, _events })
        {
            SessionFixture.Run(storey.Mount(_a.Kernel, CancellationToken.None));
            _mounted.Add(storey);
        }

        // Chosen once; a restart reads the stored choice.
        if (mountSession)
        {
            _events.Property.GameEventId = SquadEvent;
        }
    }

    /// <summary>
    /// Unmounts in reverse, so that a service goes before those it uses. The list is emptied, which
    /// lets Dispose call this again after a restart, or before anything was mounted, without
    /// unmounting twice.
    /// </summary>
    private void UnmountAll()
    {
        for (var i = _mounted.Count - 1; i >= 0; i--)
        {
            _mounted[i].Unmount();
        }

        _mounted.Clear();
        // Lets work that the unmounting left for the next frames run while the session is still
        // there.
        SessionFixture.Step(2);
    }

    /// <summary>The second player makes a squad it leads and invites the local player to it.</summary>
    private SquadId InviteA() => InviteA(out _);

    /// <summary>
    /// Returns once the peer has taken the invitation. The push to the local player comes later, so
    /// callers step until the flow has started or the squad has changed.
    /// </summary>
    private SquadId InviteA(out SquadSandbox squad)
    {
        // Read here, so that a first sign-in is finished before the awaited call and not started
        // inside it.
        var b = B;
        var made = BackendPlayer.Await(() => b.Sandbox.CreateAndJoinSquad(Lobby, SquadModel.DefaultJoinAttributes, SquadModel.GetCreationAttributes(b.Id, SquadEvent)));
        BackendPlayer.Await(() => made.Invite(A));
        squad = made;
        return made.SquadId;
    }

    /// <summary>The local player's squad, with the second player joined; the local player leads.</summary>
    private ISquadModel SquadOfTwo() => SquadOfTwo(out _);

    /// <summary>
    /// The invitation goes first, since the peer refuses a player who was not invited. Returns when
    /// the local model shows both members, as the join itself happens at the peer.
    /// </summary>
    private ISquadModel SquadOfTwo(out SquadSandbox? joined)
    {
        var squad = SessionFixture.Run(_squads.CreateSquad(SquadEvent, CancellationToken.None))!;
        Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(squad.Invite(B.Id, CancellationToken.None)));
        var b = B;
        joined = BackendPlayer.Await(() => b.Sandbox.JoinSquad(squad.Id, Lobby, SquadModel.DefaultJoinAttributes));
        Assert.True(SessionFixture.StepUntil(() => squad.Members.Count == 2));
        return squad;
    }

    /// <summary>Writes the player's rating into the peer's store, as a won battle would.</summary>
    private void SetRating(PlayerId player, int rating) => Store.UpdatePlayer(player.Value, stored =>
    {
        var snapshot = Dto.Player.Parser.ParseFrom(stored.Snapshot);
        var entries = snapshot.Profile.Attributes.Entries;
        // Walked from the end because removing an entry moves the later ones down. With the rating
        // second of three entries, the third moves into its place, and it has already been looked
        // at.
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].PathString == "rating")
            {
                entries.RemoveAt(i);
            }
        }

        // Exactly one rating is left after this, whether the snapshot held none, one or several
        // before.
        entries.Add(new Dto.Bundle.Types.Entry { PathString = "rating", Value = new Dto.BundleValue { Long = rating } });
        // The stored version is handed on unchanged; just the snapshot's bytes are new.
        return new StoredPlayer(stored.Version, snapshot.ToByteArray());
    });

    // Refusals the player is told of in words: before, each also logged an error with its stack.
    [Theory]
    // Kicked by the other member: the kicked member's screens hear of it as of a kick of its own, and the squad is gone.
    [InlineData("kicked")]
    // A squad's link the player is not invited to: refused as a forbidden join, which the squad screen says.
    [InlineData("link not invited")]
    // An invitation during the invitee's cooldown after a refusal: the answer the invitation's notice says.
    [InlineData("cooldown")]
    // Quick invite, recall and accept loops: an invitation recalled twice, one sent twice, one the squad has no place
    // for, and a squad asked for while the peer holds the player in one this client has not installed yet.
    [InlineData("recalled twice")]
    [InlineData("invited twice")]
    [InlineData("squad full")]
    [InlineData("held in another squad")]
    public void A_refusal_told_in_words_logs_no_error(string refusal) => SessionFixture.Frames(() =>
    {
        // Each case provokes one refusal and checks the answer it should give; the captured log is
        // read once at the end for all of them.
        Start();
        var b = B;
        switch (refusal)
        {
            case "kicked":
                var squad = SquadOfTwo(out var joined);
                // Subscribed before the kick, because the squad is gone from the service by the
                // time the events are checked.
                var heard = new Recorder(squad, static m => m.SubscribeToMembers);
                BackendPlayer.Await(() => joined!.KickSquadMemberAsync(A));
                Assert.True(SessionFixture.StepUntil(() => _squads.Squad is null));
                Assert.Contains(heard.Seen, static batch => batch.Any(static e => e is PlayerKicked));
                // Single over all batches together also proves that the kick was told once and not
                // repeated in a later notification.
                Assert.Equal(A, heard.Seen.SelectMany(static batch => batch).OfType<PlayerKicked>().Single().PlayerId);
                break;
            case "link not invited":
                // The other player leads this squad and sends no invitation, which is what makes
                // the join below forbidden.
                var other = BackendPlayer.Await(() => b.Sandbox.CreateAndJoinSquad(Lobby, SquadModel.DefaultJoinAttributes, SquadModel.GetCreationAttributes(b.Id, SquadEvent)));
                Assert.Equal(SquadJoinResult.SquadForbidden, SessionFixture.Run(_squads.Join(other.SquadId, CancellationToken.None)));
                Assert.Null(_squads.Squad);
                break;
            case "cooldown":
                var mine = SessionFixture.Run(_squads.CreateSquad(SquadEvent, CancellationToken.None))!;
                Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(mine.Invite(b.Id, CancellationToken.None)));
                // The invitee's refusal starts the cooldown that the second invitation then runs
                // into.
                BackendPlayer.Await(() => b.Api.RejectInviteToSquad(mine.Id));
                Assert.Equal(SquadInvitationResult.Cooldown, SessionFixture.Run(mine.Invite(b.Id, CancellationToken.None)));
                break;
            case "recalled twice":
                var recalling = SessionFixture.Run(_squads.CreateSquad(SquadEvent, CancellationToken.None))!;
                Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(recalling.Invite(b.Id, CancellationToken.None)));
                var recall = new SquadInvitationRecallHandler(_squads, _busy);
                Assert.True(SessionFixture.Run(Run(recall, new SquadInvitationRecallScenario { PlayerId = b.Id })).Result);
                // The invitation is already gone, so the second recall answers false, and it must
                // do so without the run failing.
                Assert.False(SessionFixture.Run(Run(recall, new SquadInvitationRecallScenario { PlayerId = b.Id })).Result);
                break;
            case "invited twice":
                var twice = SessionFixture.Run(_squads.CreateSquad(SquadEvent, CancellationToken.None))!;
                Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(twice.Invite(b.Id, CancellationToken.None)));
                // Inviting a player who is already invited counts as a success and leaves the
                // status as it was.
                Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(twice.Invite(b.Id, CancellationToken.None)));
                Assert.Equal(SquadPlayerStatus.Invited, twice.GetPlayerStatus(b.Id));
                break;
            case "squad full":
                var full = SessionFixture.Run(_squads.CreateSquad(SquadEvent, CancellationToken.None))!;
                // Filled by joins this client has not polled yet.
                Handlers.Replace(Request.PayloadOneofCase.ExecuteSquadAction, static (_, _) => throw new SquadIsFullException());
                // The peer's exception has to come back as a result and not as a failed task.
                Assert.Equal(SquadInvitationResult.SquadFull, SessionFixture.Run(full.Invite(b.Id, CancellationToken.None)));
                break;
            case "held in another squad":
                // Made through the gateway's sandbox and not the squad service, so the peer holds
                // the player in a squad while the service still has none.
                var held = SessionFixture.Run(_a.Gateway.Sandbox.CreateAndJoinSquad(Lobby, SquadModel.DefaultJoinAttributes, SquadModel.GetCreationAttributes(A, SquadEvent)));
                Assert.Null(_squads.Squad);
                var invited = SessionFixture.Run(Run(new SquadInvitationHandler(_squads, _profiles, _events.Property, _busy), new SquadInvitationScenario { PlayerId = b.Id }));
                // The flow tries to make a squad, since it sees none, and the peer's refusal ends
                // as Unknown. The next check shows that the earlier squad is still held.
                Assert.Equal(SquadInvitationResult.Unknown, invited.Result);
                Assert.Equal(held.SquadId.Value, Store.FindSquadOf(A.Value));
                break;
        }

        // Only the squad's lines: the log also hears the peer's other clients.
        var errors = _log.Errors.Where(static l => l.Contains("squad", StringComparison.OrdinalIgnoreCase) || l.Contains("Kicked", StringComparison.Ordinal)
            || l.Contains("invit", StringComparison.OrdinalIgnoreCase)).ToList();
        // The lines found are joined into the failure message, so a failing case shows what was
        // logged.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    });

    /// <summary>
    /// The type parameter is a struct, so the outcome is on the scenario the task returns; the one
    /// passed in keeps its old values.
    /// </summary>
    private static Task<T> Run<T>(IScenarioHandler<T> handler, T scenario) where T : struct, IScenario =>
        handler.RunScenario(scenario, CancellationToken.None);

    /// <summary>
    /// Steps frames while it waits, so the local client goes on working until the condition holds
    /// or the limit of 10 is reached.
    /// </summary>
    private static bool SpinUntil(Func<bool> done) => SessionFixture.StepUntil(done, 10);

    /// <summary>
    /// Counts the notices alone and does not look at the lock's state, which the tests read from
    /// the model itself.
    /// </summary>
    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }

    /// <summary>The events of every notification of one kind, read while being told.</summary>
    private sealed class Recorder : ISubscriber
    {
        private readonly ISquadModel _model;

        /// <summary>
        /// The second argument picks the kind of notification by choosing one of the model's
        /// subscribe methods. The subscription is not kept, so a recorder goes on listening and
        /// cannot be stopped.
        /// </summary>
        public Recorder(ISquadModel model, Func<ISquadModel, Func<ISubscriber, IDisposable>> subscribe)
        {
            _model = model;
            subscribe(model)(this);
        }

        public List<ISquadEvent[]> Seen { get; } = [];

        /// <summary>
        /// Copied into a new array at each notice, so a batch stays as it was when told, and
        /// several notices give several batches.
        /// </summary>
        public void OnChanged() => Seen.Add([.. _model.Events]);
    }

    /// <summary>
    /// Keeps each synchronous switch in order and takes the last as the actual scene. The
    /// asynchronous switch throws, so code that took that way would fail the test.
    /// </summary>
    private sealed class SceneSwitches : ISceneService
    {
        public List<SceneId> Switches { get; } = [];

        public SceneId ActualScene => Switches.Count > 0 ? Switches[^1] : SceneId.Unknown;

        public Task SwitchScene(SceneId id, CancellationToken token) => throw new NotSupportedException();

        public void SwitchSceneSync(SceneId id) => Switches.Add(id);
    }

    /// <summary>
    /// Stands where the search would be and keeps the configurations handed to it. Searching and
    /// cancelling throw, since the test ends with the ticket's arrival.
    /// </summary>
    private sealed class SquadSearch : IMatchmakingService
    {
        public List<SquadConfig> Configured { get; } = [];

        public bool CancellationLocked { get; set; }

        public void ConfigureSquad(SquadConfig config) => Configured.Add(config);

        public Task<FindGameResult> FindGame(CancellationToken token) => throw new NotSupportedException();

        public Task<bool> Cancel() => throw new NotSupportedException();
    }

    /// <summary>Runs the flows through the real scenario service and keeps each answer's invitation and result.</summary>
    private sealed class RecordingScenarios : IScenarioService
    {
        /// <summary>
        /// Must be set before the first flow runs. Start puts a new service here each time, while
        /// the counts and lists below carry on.
        /// </summary>
        public IScenarioService Inner { get; set; } = null!;

        public int Started { get; private set; }

        public List<SquadInviteNotification> Invitations { get; } = [];

        public List<bool> Results { get; } = [];

        /// <summary>
        /// Counts a flow before handing it on, so a test can see that it has started while it still
        /// waits. A flow that fails adds no result.
        /// </summary>
        public async Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario
        {
            Started++;
            if (scenario is SquadInvitationResolutionScenario { Invitation: { } invitation })
            {
                Invitations.Add(invitation);
            }

            var ended = await Inner.RunScenario(scenario, token);
            // The result is read from the returned scenario, as a struct passed in would not show
            // what the handler set.
            if (ended is SquadInvitationResolutionScenario resolution)
            {
                Results.Add(resolution.Result);
            }

            return ended;
        }

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => Inner.ContainsHandler(scenario);
    }

    /// <summary>
    /// The services run on the machine's real clock here, and validation is done at once without
    /// asking a server.
    /// </summary>
    private sealed class SystemTime : ITimeService
    {
        public DateTimeOffset CurrentTime => DateTimeOffset.UtcNow;

        public DateTime CurrentUtcTime => DateTime.UtcNow;

        public Task Validate() => Task.CompletedTask;
    }
}
