/*
 * Checks how a squad service handles invitations, recalls, kicks, leaves, locks and rejoins, with
 * a real peer answering. Most cases start from TwoPlayers, which mounts a first session, builds a
 * second on the same peer and mounts a service over each; CreateSquad and BobInAnnsSquad go on
 * from there. The tests run inside SessionFixture.Frames and move time on with Run, StepUntil and
 * Step. Results are read from the services, the peer's request counts and the doubles at the end
 * of the class. ClientPrefs is shared by the whole process, so its token and squad id must be set
 * before the session or service that reads them is mounted.
 */
using Deduz;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using ReactiveBindings;
using Vantor;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Gateway.Handlers;
using Vantor.Meta.Core;
using Vantor.Model;
using Vantor.Model.Squad;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;
using Veltrix.Gateway.Protocol;
using LobbyId = Veltrix.Domain.Model.LobbyId;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;

namespace Meta.Tests.Squads;

/// <summary>Two players' squad services, each over its own meta session against one in-process peer over TLS.</summary>
public sealed class SquadServiceTests : IDisposable
{
    /// <summary>
    /// Shared by the services built here and by the direct join in the restart test, so both
    /// clients name the same lobby.
    /// </summary>
    private static readonly LobbyId Lobby = new("lobby-squads");
    /// <summary>
    /// Created before the first session, since field initializers run in textual order, and
    /// disposed after both, so lines logged while sessions start and stop are captured too.
    /// </summary>
    private readonly TestSupport.LogCapture _log = new();
    /// <summary>
    /// Owns the peer that the second session is built on, so it has to outlive that session.
    /// </summary>
    private readonly SessionFixture _first = new();
    /// <summary>
    /// Services that were mounted and not yet unmounted by a test. Mount adds and Unmount removes,
    /// so Dispose ends just those still running.
    /// </summary>
    private readonly List<SquadService> _mounted = [];
    /// <summary>
    /// Null until TwoPlayers or the restart test creates it; tests that use one session leave it
    /// null.
    /// </summary>
    private SessionFixture? _second;
    /// <summary>
    /// Set by TwoPlayers, so that a test starting from BobInAnnsSquad, which returns Ann's squad
    /// but not her service, can still reach the service.
    /// </summary>
    private SquadService? _annService;
    private Notices? _bobNotices;

    /// <summary>
    /// Takes down in reverse order of dependence: the services first, on frames, while their
    /// sessions are still there, then the session that borrows the peer, then the one that holds
    /// it, and the log capture last.
    /// </summary>
    public void Dispose()
    {
        SessionFixture.Frames(() =>
        {
            // Calls the interface's Unmount and not the helper below, because the helper removes
            // from this list and changing a list while enumerating it throws.
            foreach (var service in _mounted)
            {
                ((IStorey)service).Unmount();
            }
        });
        _second?.Dispose();
        _first.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The peer's table counts requests by kind for both clients together, so tests take a count
    /// just before the step they look at and compare against that baseline instead of an absolute
    /// number.
    /// </summary>
    private HandlerTable Handlers => _first.Peer.Peer.Handlers;

    [Fact]
    public void An_invitation_to_a_player_alone_is_shown_and_accepted_and_both_see_the_squad_of_two() => SessionFixture.Frames(() =>
    {
        var (ann, annAnswers, bob, bobAnswers) = TwoPlayers();
        var annSquad = CreateSquad(ann);
        var bobOwn = CreateSquad(bob);
        // Subscribed before the invitation goes out, so the batch that carries Bob's join cannot
        // be missed.
        var members = new Recorder<ISquadModel>(annSquad, static m => m.SubscribeToMembers);

        Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(annSquad.Invite(PlayerOf(_second!), CancellationToken.None)));
        var shown = bobAnswers.Next();
        Assert.Equal(annSquad.Id, shown.Scenario.Invitation!.Squad);
        Assert.Equal(1, bob.PendingInvitations);
        shown.Answer(true);

        // Bob was alone in his own squad: the peer lets him go from it, and his service installs the joined one.
        Assert.True(SessionFixture.StepUntil(() => bob.Squad is { } squad && squad.Id == annSquad.Id));
        // The test kept a reference to Bob's own model, since his service now holds the joined
        // one; the model he let go must be marked expired and not just replaced.
        Assert.True(((SquadModel)bobOwn).Expired);
        Assert.Equal(0, bob.PendingInvitations);
        Assert.True(SessionFixture.StepUntil(() => members.Seen.Any(static batch => batch.OfType<PlayerJoined>().Any())));
        Assert.Equal(2, annSquad.Members.Count);
        Assert.Equal(SquadPlayerStatus.Leader, annSquad.GetPlayerStatus(PlayerOf(_first)));
        Assert.Equal(SquadPlayerStatus.Member, annSquad.GetPlayerStatus(PlayerOf(_second!)));
        // Outside a notification the model holds no events, which is why Recorder copies them at
        // the moment it is told.
        Assert.Empty(annSquad.Events);
        Assert.Empty(annAnswers.Runs);
    });

    [Fact]
    public void An_invitation_to_a_player_whose_squad_counts_two_is_declined_at_once_and_the_inviter_sees_it() => SessionFixture.Frames(() =>
    {
        var (ann, annAnswers, bob, bobAnswers) = TwoPlayers();
        var annSquad = CreateSquad(ann);
        var bobSquad = CreateSquad(bob);
        // Bob's squad: himself and a pending invitation to Ann, whose own squad of one keeps it and shows it.
        Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(bobSquad.Invite(PlayerOf(_first), CancellationToken.None)));
        // Waits until Ann's service shows the invitation and leaves it unanswered, so it stays
        // pending and keeps Bob's squad at two: one member and one invited player.
        annAnswers.Next();

        var members = new Recorder<ISquadModel>(annSquad, static m => m.SubscribeToMembers);
        Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(annSquad.Invite(PlayerOf(_second!), CancellationToken.None)));

        Assert.True(SessionFixture.StepUntil(() => members.Seen.Any(static batch => batch.OfType<InviteRejected>().Any())));
        // The decline must come from Bob's service by itself: no resolution flow was run, so no
        // window would have asked him.
        Assert.Empty(bobAnswers.Runs);
        Assert.Equal(0, bob.PendingInvitations);
        Assert.Equal(SquadPlayerStatus.Rejected, annSquad.GetPlayerStatus(PlayerOf(_second!)));
    });

    [Fact]
    public void A_recall_ends_the_shown_invitation_with_no_request() => SessionFixture.Frames(() =>
    {
        var (ann, _, bob, bobAnswers) = TwoPlayers();
        var annSquad = CreateSquad(ann);
        SessionFixture.Run(annSquad.Invite(PlayerOf(_second!), CancellationToken.None));
        var shown = bobAnswers.Next();
        // Both baselines are taken after the invitation is shown and before the recall, so any
        // request sent from here on shows up as a difference.
        var rejects = Handlers.Received(Request.PayloadOneofCase.RejectInviteToSquad);
        var joins = Handlers.Received(Request.PayloadOneofCase.JoinSquad);

        Assert.True(SessionFixture.Run(annSquad.Recall(PlayerOf(_second!), CancellationToken.None)));
        Assert.True(SessionFixture.StepUntil(() => shown.Token.IsCancellationRequested));
        // The scripted flow only stores its token and does not watch it, so it is still waiting
        // after the cancellation. This late yes must lead to neither a join nor a reject.
        shown.Answer(true);
        // The absence of a request cannot be awaited, so a few steps give a stray one the chance
        // to go out before the counts are compared.
        SessionFixture.Step(5);

        Assert.Equal(0, bob.PendingInvitations);
        Assert.Equal(rejects, Handlers.Received(Request.PayloadOneofCase.RejectInviteToSquad));
        Assert.Equal(joins, Handlers.Received(Request.PayloadOneofCase.JoinSquad));
        Assert.Null(bob.Squad);
        Assert.Empty(annSquad.Invites);
    });

    [Fact]
    public void Of_three_invitations_one_accepted_declines_the_other_two_and_clears_the_map() => SessionFixture.Frames(() =>
    {
        var (ann, _, bob, bobAnswers) = TwoPlayers();
        // One invitation from the peer; two more notices delivered as the gateway would.
        var squads = new[] { CreateSquad(ann) };
        SessionFixture.Run(squads[0].Invite(PlayerOf(_second!), CancellationToken.None));
        var first = bobAnswers.Next();
        var others = new[] { SquadId.ValueOf("other-1"), SquadId.ValueOf("other-2") };
        foreach (var other in others)
        {
            bob.Receive(new SquadInviteNotification(other, first.Scenario.Invitation!.Inviter, first.Scenario.Invitation.ExpiresAt));
        }

        // Shown invitations queue up in order, so these two are the ones handed to Receive above.
        var second = bobAnswers.Next();
        var third = bobAnswers.Next();
        Assert.Equal(3, bob.PendingInvitations);
        var rejects = Handlers.Received(Request.PayloadOneofCase.RejectInviteToSquad);

        first.Answer(true);
        Assert.True(SessionFixture.StepUntil(() => bob.Squad is { } squad && squad.Id == squads[0].Id));
        // Of three pending invitations one is accepted and two are declined, so the peer must
        // receive exactly two rejects above the baseline; the accepted one sends a join and no
        // reject.
        Assert.True(SessionFixture.StepUntil(() => Handlers.Received(Request.PayloadOneofCase.RejectInviteToSquad) == rejects + 2));
        Assert.True(second.Token.IsCancellationRequested && third.Token.IsCancellationRequested);
        Assert.Equal(0, bob.PendingInvitations);
    });

    // Accepting one invitation declines the others while the peer pushes the recall of one of them: the declined
    // invitation's cancellation waits until the recall was handled on the gateway's service thread, and the decline
    // still reaches the peer. Neither thread may hold what the other waits for.
    [Fact]
    public void An_invitation_accepted_while_another_is_recalled_frees_both_threads() => SessionFixture.Frames(() =>
    {
        var (ann, _, bob, bobAnswers) = TwoPlayers();
        var annSquad = CreateSquad(ann);
        SessionFixture.Run(annSquad.Invite(PlayerOf(_second!), CancellationToken.None));
        // The first one taken from the queue came from the peer, so the peer can recall it. The
        // next one is given straight to Bob's service and is the one accepted.
        var recalled = bobAnswers.Next();
        var invitation = recalled.Scenario.Invitation!;
        bob.Receive(new SquadInviteNotification(SquadId.ValueOf("other-1"), invitation.Inviter, invitation.ExpiresAt));
        var accepted = bobAnswers.Next();
        // Heard after Bob's service: set once his service is done with the recall.
        using var handled = new ManualResetEventSlim();
        void Handled(SquadInviteRecallNotification notice) => handled.Set();
        _second!.Gateway.Api.OnSquadInviteRecall += Handled;
        var rejects = Handlers.Received(Request.PayloadOneofCase.RejectInviteToSquad);
        // Stays null until the cancellation callback runs. The wait below matches on a completed
        // task, so it cannot pass before the recall has begun.
        Task<bool>? recall = null;
        var waited = false;
        // A token's callbacks run on the thread that cancels it, here the one accepting. The
        // callback starts the recall and then blocks that thread until the recall notice has been
        // handled. If the service cancelled while holding what its recall handler needs, the
        // handler could not finish and the wait would run out after 20 seconds.
        using var registration = recalled.Token.Register(() =>
        {
            recall = annSquad.Recall(PlayerOf(_second), CancellationToken.None);
            waited = handled.Wait(TimeSpan.FromSeconds(20));
            if (!waited)
            {
                // Let go of whatever the accepting frame holds, so the test ends instead of freezing with it.
                throw new TimeoutException("the recall was not handled while the declined invitation's cancellation waited");
            }
        });

        accepted.Answer(true);

        Assert.True(SessionFixture.StepUntil(() => recall is { IsCompleted: true } && bob.PendingInvitations == 0), "the accept or the recall did not end");
        // Detached before the event it sets is disposed at the end of the test.
        _second.Gateway.Api.OnSquadInviteRecall -= Handled;
        Assert.True(waited, "the recall waited for the accepting frame");
        Assert.True(recall!.Result);
        // Just the declined invitation sends a reject, hence one above the baseline even though it
        // was being recalled at the same time.
        Assert.True(SessionFixture.StepUntil(() => Handlers.Received(Request.PayloadOneofCase.RejectInviteToSquad) == rejects + 1), "the decline never reached the peer");
        Assert.Empty(annSquad.Invites);
    });

    /// <summary>What ends a shown invitation by cancelling its token.</summary>
    public static TheoryData<string> Endings => new() { "invited again", "recalled", "unmounted" };

    // An invitation's cancellation runs its callbacks at once, on whichever thread ends it: another thread reading the
    // invitations meanwhile is not kept waiting.
    [Theory]
    [MemberData(nameof(Endings))]
    public void An_ended_invitations_callbacks_run_with_the_invitations_free(string ending) => SessionFixture.Frames(() =>
    {
        var (ann, _, bob, bobAnswers) = TwoPlayers();
        var annSquad = CreateSquad(ann);
        SessionFixture.Run(annSquad.Invite(PlayerOf(_second!), CancellationToken.None));
        var shown = bobAnswers.Next();
        var read = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Runs on the thread that ends the invitation and has a second thread read the pending
        // count meanwhile. If the service cancelled under the lock that guards its invitations,
        // that read would hang, Wait would return false after 20 seconds, and false becomes the
        // recorded result.
        using var registration = shown.Token.Register(() => read.TrySetResult(Task.Run(() => bob.PendingInvitations).Wait(TimeSpan.FromSeconds(20))));

        switch (ending)
        {
            // A second invitation to the same squad ends the one being shown, so its token is
            // cancelled although nobody recalled or answered it.
            case "invited again":
                bob.Receive(shown.Scenario.Invitation!);
                break;
            case "recalled":
                Assert.True(SessionFixture.Run(annSquad.Recall(PlayerOf(_second!), CancellationToken.None)));
                break;
            // Stands for "unmounted". The helper also takes the service off the mounted list, so
            // Dispose does not unmount it again.
            default:
                Unmount(bob);
                break;
        }

        // Two separate checks: this one fails when the token was never cancelled, the next when it
        // was cancelled but the invitations were held meanwhile.
        Assert.True(SessionFixture.StepUntil(() => read.Task.IsCompleted, 40), "the invitation was not ended");
        Assert.True(read.Task.Result, "the invitations were held while the cancellation's callbacks ran");
    });

    [Fact]
    public void A_kick_between_polls_expires_the_kicked_players_model() => SessionFixture.Frames(() =>
    {
        var (annSquad, bob) = BobInAnnsSquad();
        // Taken before the kick, because the service drops its reference once the squad is gone
        // and the model's expiry could no longer be read through it.
        var bobsModel = (SquadModel)bob.Squad!;

        Assert.True(SessionFixture.Run(annSquad.Kick(PlayerOf(_second!), CancellationToken.None)));

        Assert.True(SessionFixture.StepUntil(() => bobsModel.Expired));
        Assert.Null(bob.Squad);
        Assert.Single(annSquad.Members);
    });

    // Before, the kicked member read it only on the squad screen: on the lobby's home, or searching (the squad not
    // polled then), nothing told him.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kicked_member_is_told_over_whatever_screen_is_open_searching_or_not(bool searching) => SessionFixture.Frames(() =>
    {
        var bobNotices = new Notices();
        var (annSquad, bob) = BobInAnnsSquad(bobNotices);
        // When searching, the lock is held to the end of the test, so the kick has to be found and
        // told while the service is locked. When not, the variable is null, and a using of null
        // does nothing.
        using var search = searching ? bob.LockService() : null;

        Assert.True(SessionFixture.Run(annSquad.Kick(PlayerOf(_second!), CancellationToken.None)));

        Assert.True(SessionFixture.StepUntil(() => bob.Squad is null), "the kick was not found");
        Assert.True(SessionFixture.StepUntil(() => bobNotices.Lines.Count > 0), "the kick was not told");
        // Compares the whole list, so a second notice of the same kick by this point would fail as
        // well.
        Assert.Equal([Vantor.Services.LocalizationServiceExtensions.LocalizedText(MetaPopups.SquadKickedLine)], bobNotices.Lines);
    });

    // Before, an Accept the peer refused (the squad filled meanwhile) left the window saying nothing.
    [Theory]
    [InlineData("full", MetaPopups.SquadJoinFullLine)]
    [InlineData("gone", MetaPopups.SquadJoinRefusedKey)]
    public void An_accepted_invitation_whose_join_the_peer_refuses_is_told_in_words(string refusal, string line) => SessionFixture.Frames(() =>
    {
        var (ann, _, bob, bobAnswers) = TwoPlayers(bobNotices: new Notices());
        var annSquad = CreateSquad(ann);
        SessionFixture.Run(annSquad.Invite(PlayerOf(_second!), CancellationToken.None));
        var shown = bobAnswers.Next();
        // Replaced only after the invitation is shown, so inviting works as usual and just the
        // join fails. The kind of exception the peer throws decides the wording: a full squad gets
        // its own line, a squad that no longer exists gets the general refusal.
        Handlers.Replace(Request.PayloadOneofCase.JoinSquad, (_, _) => refusal == "full"
            ? throw new Veltrix.Domain.Model.Squads.Exceptions.SquadIsFullException()
            : throw new Veltrix.Domain.Model.Squads.Exceptions.SquadNotExistException());

        shown.Answer(true);

        var notices = _bobNotices!;
        Assert.True(SessionFixture.StepUntil(() => notices.Lines.Count > 0), "the refused join was not told");
        Assert.Equal([Vantor.Services.LocalizationServiceExtensions.LocalizedText(line)], notices.Lines);
        Assert.Null(bob.Squad);
    });

    // Before, the leader's squad was not polled through his search and battle: a member who left meanwhile still
    // counted, and his friends read "in another squad" of a player alone. The events wait for the lock's end, when
    // the lobby's watchers are back to hear them.
    [Fact]
    public void Through_a_locked_service_the_members_follow_the_peer_and_their_events_wait_for_its_end() => SessionFixture.Frames(() =>
    {
        var (annSquad, bob) = BobInAnnsSquad();
        var ann = _annService!;
        var published = new PublishedSizes();
        // Publishes the service's squad size through the double. The wait below reads the last
        // recorded size, which needs at least one to have been published by then.
        using var sizes = new Vantor.Model.PublicProfile.SquadSizeStatusObserver(ann, published);
        var heard = new Recorder<ISquadModel>(annSquad, static m => m.SubscribeToMembers);
        // Not in a using, because its release halfway through is the step under test: before it
        // the members change silently, after it the event is told.
        var search = ann.LockService();

        SessionFixture.Run(bob.Squad!.Leave(CancellationToken.None));

        // The size falls from 2 to 1 while the lock is still held, which shows that the squad is
        // polled during a search.
        Assert.True(SessionFixture.StepUntil(() => published.Sizes[^1] == 1, 60), "the leader alone still published the member who left");
        Assert.Single(annSquad.Members);
        Assert.DoesNotContain(heard.Seen, static batch => batch.OfType<PlayerLeft>().Any());
        Assert.Same(annSquad, ann.Squad);

        search.Dispose();
        Assert.True(SessionFixture.StepUntil(() => heard.Seen.Any(static batch => batch.OfType<PlayerLeft>().Any()), 60), "the held leave was never told");
        // Flattens the batches to count single events: the held leave must be told once, neither
        // lost nor repeated.
        Assert.Single(heard.Seen.SelectMany(static batch => batch).OfType<PlayerLeft>());
        Assert.Equal(0, ((SquadModel)annSquad).HeldEvents);
    });

    [Fact]
    public void A_version_the_peer_refuses_rejoins_by_id_and_installs_a_fresh_model() => SessionFixture.Frames(() =>
    {
        _first.Mount();
        var ann = Mount(_first, new ScriptedInvitations());
        var first = CreateSquad(ann);
        var heard = new List<ISquadModel?>();
        // Reads the service's squad at the moment of each notification, so the list keeps the
        // order of states and not just the last one.
        using var _ = ann.SubscribeToSquad(new Told(() => heard.Add(ann.Squad)));
        // Kept so that the replacement can pass later polls on to the real handler; without it the
        // rejoined model could not be polled either.
        Handlers.TryGet(Request.PayloadOneofCase.GetSquadEvents, out var original);
        var refused = 0;
        // Refuses the first poll only: the counter is 0 on that call and throws, then 1 or more,
        // which goes through to the original.
        Handlers.Replace(Request.PayloadOneofCase.GetSquadEvents, (request, context) =>
            refused++ == 0 ? throw new Veltrix.Domain.Model.Squads.Exceptions.InvalidSquadVersionException("refused") : original(request, context));

        // The rejoined squad has the same id, so only a different instance shows that a fresh
        // model was installed.
        Assert.True(SessionFixture.StepUntil(() => ann.Squad is { } squad && !ReferenceEquals(squad, first)));
        Assert.Equal(first.Id, ann.Squad!.Id);
        Assert.True(((SquadModel)first).Expired);
        // The refused model's end, then the one installation of the rejoined model.
        Assert.Equal([null, ann.Squad], heard);
        Assert.Equal(SquadPlayerStatus.Leader, ann.Squad.GetPlayerStatus(PlayerOf(_first)));
    });

    [Fact]
    public void After_leaving_a_new_squad_is_installed_and_serviced() => SessionFixture.Frames(() =>
    {
        _first.Mount();
        var ann = Mount(_first, new ScriptedInvitations());
        var first = CreateSquad(ann);
        SessionFixture.Run(first.Leave(CancellationToken.None));
        Assert.Null(ann.Squad);

        var second = CreateSquad(ann);
        Assert.Same(second, ann.Squad);
        Assert.Equal(second.Id.Value, ClientPrefs.LastSquadId);
        // Counted after the second squad is installed, so a further poll must come from the
        // service polling the new squad and not from the one that was left.
        var polls = Handlers.Received(Request.PayloadOneofCase.GetSquadEvents);
        Assert.True(SessionFixture.StepUntil(() => Handlers.Received(Request.PayloadOneofCase.GetSquadEvents) > polls));
    });

    // The leaver's subscribers hear of the squad's end within frames, not at the next poll, and none of them stays on
    // the model it let go: the member left alone on the other client sees it at its own poll.
    [Fact]
    public void A_member_who_leaves_is_told_at_once_and_leaves_no_subscription_on_the_squad() => SessionFixture.Frames(() =>
    {
        var (annSquad, bob) = BobInAnnsSquad();
        var members = new Counter();
        var matchmaking = new Counter();
        // One subscription for each kind of change, both attached to the squad Bob's service
        // holds, which the loop below confirms before he leaves.
        var subscriptions = new[] { SquadSubscription.ToMembers(bob, members), SquadSubscription.ToMatchmaking(bob, matchmaking) };
        foreach (var subscription in subscriptions)
        {
            Assert.Same(bob.Squad, subscription.GetSquad());
        }

        // Started but not run to its end, so the checks after the next five steps see what the
        // subscribers hear without waiting for the leave to complete. The task is completed
        // further down.
        var leaving = bob.Squad!.Leave(CancellationToken.None);
        SessionFixture.Step(5);

        Assert.Null(bob.Squad);
        Assert.Equal(1, members.Count);
        Assert.Equal(1, matchmaking.Count);
        SessionFixture.Run(leaving);
        Assert.True(SessionFixture.StepUntil(() => annSquad.Members.Count == 1, 120));
        // Checked before the subscriptions are released below, because releasing them first would
        // hide a subscriber still attached to the squad that was let go.
        Assert.DoesNotContain(_log.Lines, static l => l.Contains(" is leaked with ", StringComparison.Ordinal));
        foreach (var subscription in subscriptions)
        {
            subscription.Release();
        }
    });

    [Fact]
    public void A_restore_rejoins_the_held_squad_and_asks_the_peer_once_when_it_holds_none() => SessionFixture.Frames(() =>
    {
        _first.Mount();
        var ann = Mount(_first, new ScriptedInvitations());
        var squad = CreateSquad(ann);
        // Unmounts without leaving, so the peer still holds the squad and the next service has
        // something to rejoin.
        Unmount(ann);

        var again = Mount(_first, new ScriptedInvitations());
        Assert.True(SessionFixture.StepUntil(() => again.Squad is not null));
        Assert.Equal(squad.Id, again.Squad!.Id);
        Assert.Equal(SquadPlayerStatus.Leader, again.Squad.GetPlayerStatus(PlayerOf(_first)));
        SessionFixture.Run(again.Squad.Leave(CancellationToken.None));
        Unmount(again);

        var tries = Handlers.Received(Request.PayloadOneofCase.TryJoinSquad);
        var gone = Mount(_first, new ScriptedInvitations());
        // The remembered id being emptied marks the end of the restore attempt, so the request
        // count can be read after it.
        Assert.True(SessionFixture.StepUntil(() => ClientPrefs.LastSquadId.Length == 0));
        Assert.Equal(tries + 1, Handlers.Received(Request.PayloadOneofCase.TryJoinSquad));
        Unmount(gone);

        // Whatever the data folder remembers, the peer is asked: it holds no squad, and none is installed.
        var none = Mount(_first, new ScriptedInvitations());
        Assert.True(SessionFixture.StepUntil(() => Handlers.Received(Request.PayloadOneofCase.TryJoinSquad) == tries + 2));
        // Gives a repeated request the chance to go out; the count must stay at two above the
        // baseline, one for each of the two services mounted since.
        SessionFixture.Step(10);
        Assert.Equal(tries + 2, Handlers.Received(Request.PayloadOneofCase.TryJoinSquad));
        Assert.Null(none.Squad);
    });

    /// <summary>What another data folder of the member remembers of squads.</summary>
    public static TheoryData<string> Remembered => new() { "nothing", "a squad gone" };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void A_member_on_another_data_folder_is_shown_the_squad_the_peer_holds(string remembered) => SessionFixture.Frames(() =>
    {
        var (annSquad, bob) = BobInAnnsSquad();
        // Bob's service stops, but he does not leave, so the peer goes on counting him as a
        // member.
        Unmount(bob);
        // Written between the unmount and the next mount, so the new service starts with either no
        // remembered id or one that is not Ann's squad. Both must end in the squad the peer holds.
        ClientPrefs.LastSquadId = remembered == "nothing" ? string.Empty : "0123456789abcdef0123456789abcdef";

        var again = Mount(_second!, new ScriptedInvitations());

        Assert.True(SessionFixture.StepUntil(() => again.Squad is not null), "the member was shown no squad");
        Assert.Equal(annSquad.Id, again.Squad!.Id);
        Assert.Equal(2, again.Squad.Members.Count);
        Assert.Equal(SquadPlayerStatus.Leader, again.Squad.GetPlayerStatus(PlayerOf(_first)));
        Assert.Equal(SquadPlayerStatus.Member, again.Squad.GetPlayerStatus(PlayerOf(_second!)));
        // The peer still holds the member in the leader's squad.
        Assert.Equal(annSquad.Id.Value, _first.Peer.Peer.Store.FindSquadOf(PlayerOf(_second!).Value));
    });

    [Fact]
    public void An_invitation_past_its_expiry_on_arrival_is_dropped_and_one_that_lapses_while_shown_sends_nothing() => SessionFixture.Frames(() =>
    {
        _first.Mount();
        var answers = new ScriptedInvitations();
        var time = new SystemTime();
        var bob = Mount(_first, answers, time);
        var inviter = new Veltrix.Domain.Model.Profiles.Public.MiniProfile(PlayerOf(_first), Veltrix.Domain.Model.Bundles.ReadonlyBundle.Empty);
        var rejects = Handlers.Received(Request.PayloadOneofCase.RejectInviteToSquad);

        // One second in the past when it arrives, so no flow may start and only a warning is
        // logged.
        bob.Receive(new SquadInviteNotification(SquadId.ValueOf("late"), inviter, DateTime.UtcNow.AddSeconds(-1)));
        SessionFixture.Step(5);
        Assert.Empty(answers.Runs);
        Assert.Equal(0, bob.PendingInvitations);
        Assert.Contains(_log.Of(TQ.Logs.Infrastructure.LogLevel.Warning), static w => w.Contains("expired on arrival", StringComparison.Ordinal));

        // Far enough ahead to be shown and close enough to lapse during the test. The token is
        // cancelled by the expiry alone, and the no given afterwards must not reach the peer as a
        // reject.
        bob.Receive(new SquadInviteNotification(SquadId.ValueOf("brief"), inviter, DateTime.UtcNow.AddMilliseconds(300)));
        var shown = answers.Next();
        Assert.True(SessionFixture.StepUntil(() => shown.Token.IsCancellationRequested));
        shown.Answer(false);
        SessionFixture.Step(5);
        Assert.Equal(rejects, Handlers.Received(Request.PayloadOneofCase.RejectInviteToSquad));
        Assert.Equal(1, bob.PendingInvitations);
    });

    [Fact]
    public void The_service_lock_counts_its_holders_and_never_below_zero() => SessionFixture.Frames(() =>
    {
        // Never mounted, so it is not on the mounted list: the lock count works without a running
        // session.
        var service = new SquadService(Lobby, _first.Gateway, new SystemTime(), new ScriptedInvitations());
        Assert.Equal(SquadService.DefaultMaxSquadSize, service.MaxSquadSize);
        var one = service.LockService();
        var two = service.LockService();
        one.Dispose();
        Assert.True(service.ServiceLocked);
        two.Dispose();
        // Disposing the same holder twice must count once: the count goes 2, 1, 0 and stays at 0.
        // Had it dropped to -1, the lock taken next would bring it only to 0 and the service would
        // read as unlocked.
        two.Dispose();
        Assert.False(service.ServiceLocked);
        using (service.LockService())
        {
            Assert.True(service.ServiceLocked);
        }

        Assert.False(service.ServiceLocked);
    });

    [Fact]
    public void Two_clients_form_a_squad_ready_up_share_the_ticket_and_the_squad_is_restored_after_the_peer_restarts() => SessionFixture.Frames(() =>
    {
        _first.Mount();
        // The preferences hold one token for the whole process. Ann's is kept here because the
        // second session's sign-in replaces it, and her session needs it again after the restart.
        var annToken = ClientPrefs.AuthToken;
        ClientPrefs.AuthToken = string.Empty;
        _second = new SessionFixture(_first.Peer, _first);
        _second.Mount();
        var ann = Mount(_first, new ScriptedInvitations());
        var annSquad = CreateSquad(ann);
        var annTickets = new Recorder<ISquadModel>(annSquad, static m => m.SubscribeToMatchmaking);

        // Bob is the backend layer's own client: its session's squad client, no squad service.
        Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(annSquad.Invite(PlayerOf(_second), CancellationToken.None)));
        var bobSquad = SessionFixture.Run(_second.Gateway.Sandbox.JoinSquad(annSquad.Id, Lobby, SquadModel.DefaultJoinAttributes));
        using var bob = new SquadModel(bobSquad, _second.Gateway);
        var bobTickets = new Recorder<ISquadModel>(bob, static m => m.SubscribeToMatchmaking);
        SessionFixture.Run(bob.SetReadyForBattle(true, CancellationToken.None));
        SessionFixture.Run(annSquad.SetReadyForBattle(true, CancellationToken.None));
        Assert.True(SessionFixture.StepUntil(() => annSquad.GetMemberMatchmakingStatus(PlayerOf(_second)) == SquadMemberMatchmakingStatus.Ready, 6));

        SessionFixture.Run(annSquad.StartBattle(CancellationToken.None));
        Assert.Equal(2, annTickets.Seen.Count(static b => b.OfType<MatchmakingTicketCreated>().Any()));
        // Bob has no squad service to poll for him, so his model is brought up to date by hand
        // before its events are read.
        SessionFixture.Run(bob.Service(CancellationToken.None));
        Assert.Single(bobTickets.Seen, static b => b.OfType<MatchmakingTicketCreated>().Any());

        // The peer's store keeps the squad; a restarted squad service rejoins it from the kept id.
        // The preferences are the process's: Ann's session signs in again with her own token, Bob's is gone.
        var (annId, bobId) = (PlayerOf(_first), PlayerOf(_second));
        // The ids were read just above, while both sessions still had a model. From here both
        // clients are taken down, so that what comes back after the restart can only come from the
        // peer's store and the kept squad id.
        Unmount(ann);
        _second.Unmount();
        ClientPrefs.AuthToken = annToken;
        // Started on the thread pool, so the restart's continuations do not need the frame thread,
        // which is blocked here until it ends.
        Task.Run(() => _first.Peer.RestartAsync()).GetAwaiter().GetResult();
        var again = Mount(_first, new ScriptedInvitations());
        Assert.True(SessionFixture.StepUntil(() => again.Squad is not null, 40), "the kept squad was not restored");
        var restored = again.Squad!;
        Assert.Equal(annSquad.Id, restored.Id);
        Assert.Equal(annId, PlayerOf(_first));
        Assert.Equal([annId, bobId], restored.Members.Select(static m => m.PlayerId));
        Assert.Equal(annId, restored.Leader);
        Assert.True(restored.ReadyForBattle);
        Assert.Equal(SquadMemberMatchmakingStatus.Ready, restored.GetMemberMatchmakingStatus(bobId));
        Assert.Equal("everyday", restored.SelectedGameEventId);
    });

    private static PlayerId PlayerOf(SessionFixture session) => session.Model.PlayerId;

    /// <summary>
    /// Creates a squad and returns only once the service holds that very instance, so callers can
    /// compare references and invite at once without waiting for the installation themselves.
    /// </summary>
    private static ISquadModel CreateSquad(SquadService service)
    {
        var squad = SessionFixture.Run(service.CreateSquad("everyday", CancellationToken.None));
        Assert.NotNull(squad);
        Assert.True(SessionFixture.StepUntil(() => ReferenceEquals(service.Squad, squad)));
        return squad;
    }

    // Ann's squad, which Bob joined on her invitation; his service holds it.
    private (ISquadModel AnnSquad, SquadService Bob) BobInAnnsSquad(Notices? bobNotices = null)
    {
        var (ann, _, bob, bobAnswers) = TwoPlayers(bobNotices);
        var annSquad = CreateSquad(ann);
        SessionFixture.Run(annSquad.Invite(PlayerOf(_second!), CancellationToken.None));
        // Next waits until the invitation is shown, and the yes makes Bob's service join. Bob has
        // no squad of his own here, so nothing has to be left first.
        bobAnswers.Next().Answer(true);
        Assert.True(SessionFixture.StepUntil(() => bob.Squad is { } joined && joined.Id == annSquad.Id));
        return (annSquad, bob);
    }

    /// <summary>
    /// Mounts two accounts on one peer. The order matters: the first session signs in, the token is
    /// cleared, and only then is the second session mounted, as it would otherwise find the first
    /// one's token in the shared preferences.
    /// </summary>
    private (SquadService Ann, ScriptedInvitations AnnAnswers, SquadService Bob, ScriptedInvitations BobAnswers) TwoPlayers(Notices? bobNotices = null)
    {
        _bobNotices = bobNotices;
        _first.Mount();
        // The second session asks for an account of its own.
        ClientPrefs.AuthToken = string.Empty;
        _second = new SessionFixture(_first.Peer, _first);
        _second.Mount();
        // Guards the set-up: if both sessions signed in as the same player, the invitations in the
        // tests would go to the inviter.
        Assert.NotEqual(PlayerOf(_first), PlayerOf(_second));
        var annAnswers = new ScriptedInvitations();
        var bobAnswers = new ScriptedInvitations();
        _annService = Mount(_first, annAnswers);
        return (_annService, annAnswers, Mount(_second, bobAnswers, popups: bobNotices), bobAnswers);
    }

    /// <summary>
    /// Builds a service with the given doubles, or the real clock and no popups when left out, and
    /// runs its mount to the end. It joins the list only after that, so a mount that throws is not
    /// unmounted later.
    /// </summary>
    private SquadService Mount(SessionFixture session, ScriptedInvitations answers, ITimeService? time = null, IPopupService? popups = null)
    {
        var service = new SquadService(Lobby, session.Gateway, time ?? new SystemTime(), answers, popups);
        SessionFixture.Run(((IStorey)service).Mount(session.Kernel, CancellationToken.None));
        _mounted.Add(service);
        return service;
    }

    /// <summary>
    /// Taken off the list first, so Dispose will not end it a second time. The steps afterwards let
    /// work already under way settle before the test goes on.
    /// </summary>
    private void Unmount(SquadService service)
    {
        _mounted.Remove(service);
        ((IStorey)service).Unmount();
        SessionFixture.Step(2);
    }

    /// <summary>The invitation-resolution flow, answered by the test; other flows end at once.</summary>
    private sealed class ScriptedInvitations : IScenarioService
    {
        /// <summary>
        /// Invitations shown but not yet taken by a test, in the order they were shown.
        /// </summary>
        private readonly Queue<Shown> _waiting = new();

        /// <summary>
        /// Keeps each invitation ever shown, also after Next has taken it, so an empty list proves
        /// that the player was never asked.
        /// </summary>
        public List<Shown> Runs { get; } = [];

        public Shown Next()
        {
            Assert.True(SessionFixture.StepUntil(() => _waiting.Count > 0), "no invitation was shown");
            return _waiting.Dequeue();
        }

        /// <summary>
        /// Stands in for the window: records the invitation with its token and waits for the test's
        /// answer. The token does not end the wait, so a test can answer after a cancellation and
        /// check that the service ignores it.
        /// </summary>
        public async Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario
        {
            if (scenario is not SquadInvitationResolutionScenario resolution)
            {
                return scenario;
            }

            var shown = new Shown(resolution, token);
            Runs.Add(shown);
            _waiting.Enqueue(shown);
            resolution.Result = await shown.Answered.Task;
            // The same object that came in, so the cast succeeds; it goes through object because
            // the compiler allows no direct cast from this class to the type parameter.
            return (TScenario)(object)resolution;
        }

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;
    }

    private sealed class Shown(SquadInvitationResolutionScenario scenario, CancellationToken token)
    {
        public SquadInvitationResolutionScenario Scenario { get; } = scenario;

        public CancellationToken Token { get; } = token;

        public TaskCompletionSource<bool> Answered { get; } = new();

        /// <summary>
        /// Uses the Try form, so a second answer changes nothing instead of throwing.
        /// </summary>
        public void Answer(bool accepted) => Answered.TrySetResult(accepted);
    }

    /// <summary>
    /// The real clock, which lets the expiry test set its deadlines relative to UtcNow.
    /// </summary>
    private sealed class SystemTime : ITimeService
    {
        public DateTimeOffset CurrentTime => DateTimeOffset.UtcNow;

        public DateTime CurrentUtcTime => DateTime.UtcNow;

        public Task Validate() => Task.CompletedTask;
    }

    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }

    /// <summary>The lines of the notices shown, each closed at once.</summary>
    private sealed class Notices : PopupServiceDouble
    {
        public List<string> Lines { get; } = [];

        /// <summary>
        /// Returning a completed task is what closes the popup at once. Popups of other kinds end
        /// the same way but leave no line.
        /// </summary>
        public override Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token)
        {
            if (popup is MetaLeastPopup notice)
            {
                Lines.Add(notice.Line);
            }

            return Task.CompletedTask;
        }
    }

    /// <summary>The squad sizes published to friends, in order.</summary>
    private sealed class PublishedSizes : IPublicProfileService
    {
        public List<long> Sizes { get; } = [];

        public IReadOnlySet<PlayerId> UpdatedPlayers => new HashSet<PlayerId>();

        public IDisposable? Subscribe(ISubscriber subscriber) => null;

        public Task UpdateAttribute(Veltrix.Domain.Model.Bundles.BundlePath path, Veltrix.Domain.Model.Bundles.BundleValue? value)
        {
            // Records only a squad size that has a value; updates to other attributes, and ones
            // that clear the value, are passed over.
            if (path.Value == PublicProfileServiceExtensions.SquadSizePath.Value && value is not null)
            {
                Sizes.Add(value.AsLong());
            }

            return Task.CompletedTask;
        }

        public Task Fetch(PublicProfileRequest request, IReadOnlyList<PlayerId> players, CancellationToken token) => Task.CompletedTask;

        /// <summary>
        /// The profile lookups are not expected in these tests, so they throw instead of returning
        /// an answer that could pass unnoticed.
        /// </summary>
        public bool TryGetProfile(PlayerId playerId, out Veltrix.Domain.Model.Profiles.Public.MiniProfile? profile) => throw new NotSupportedException();

        public bool TryGetStatus(PlayerId playerId, out Veltrix.Domain.Model.Profiles.Public.OnlineStatus.OnlineStatus? status) =>
            throw new NotSupportedException();
    }

    private sealed class Told(Action heard) : ISubscriber
    {
        public void OnChanged() => heard();
    }

    /// <summary>The events of every notification of one kind, read while being told.</summary>
    private sealed class Recorder<T> : ISubscriber
        where T : ISquadModel
    {
        private readonly T _model;

        /// <summary>
        /// Takes the subscription method as a selector, so one class serves both member and
        /// matchmaking events. The handle it returns is dropped, so nothing here ends the
        /// subscription.
        /// </summary>
        public Recorder(T model, Func<T, Func<ISubscriber, IDisposable>> subscribe)
        {
            _model = model;
            subscribe(model)(this);
        }

        /// <summary>
        /// One entry for each notification, holding its batch of events. Tests search the batches
        /// to see whether something was told and flatten them to count how often.
        /// </summary>
        public List<ISquadEvent[]> Seen { get; } = [];

        /// <summary>
        /// Copies the events into a new array, since the model's own list is empty again once the
        /// notification is over.
        /// </summary>
        public void OnChanged() => Seen.Add([.. _model.Events]);
    }
}
