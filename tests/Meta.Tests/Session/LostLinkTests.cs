/*
 * Takes the peer or the link away from a signed-in session and watches what the client does
 * unasked. The outcome is read from popups, connect steps, reloads and captured log lines, so the
 * exact wording of those lines is part of what is tested. Two paths end in ExpectGivenUp, which
 * waits for the session to give up and then checks the counts; the knocked-out path must show that
 * nothing was attempted. SquadLeftThenNetworkBattle gives the session a busy past first, to show
 * that the outcome does not depend on it.
 */
using System.Security.Cryptography;
using System.Text;
using Meta.Tests.Matchmaking;
using Meta.Tests.Squads;
using TQ.Logs.Infrastructure;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Notifications;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;

namespace Meta.Tests.Session;

/// <summary>
/// A signed-in session whose peer goes away while nobody asks it for anything: it brings the reconnecting popup by
/// itself, makes its five attempts and ends in the disconnect popup and a reload, whatever it went through before; a
/// battle's reconnect lock holds the attempts back until it goes, and a knocked-out session is left alone.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class LostLinkTests : IDisposable
{
    private const string SquadEvent = "squads";
    private const string Everyday = "everyday";
    /// <summary>
    /// The squad join and both game searches name this same lobby.
    /// </summary>
    private static readonly LobbyId Lobby = new("lobby-lost-link");

    /// <summary>
    /// Initialised before the battle peer, so the capture is in place while that peer and its
    /// client start.
    /// </summary>
    private readonly TestSupport.LogCapture _log = new();
    private readonly BattlePeer _battle = new();
    private readonly TestPeer _peer;
    private readonly SessionFixture _a;

    public LostLinkTests()
    {
        // Borrowed from the battle fixture, which owns both; that is why Dispose does not touch
        // them itself.
        _peer = _battle.Peer;
        _a = _battle.Client;
    }

    public void Dispose()
    {
        _battle.Dispose();
        _log.Dispose();
    }

    private MetaService Service => _a.Service;

    /// <summary>
    /// Counted over the whole log of the test, so a failed attempt before the peer stops would be
    /// included too.
    /// </summary>
    private int FailedAttempts => _log.Of(LogLevel.Info).Count(static l => l.Contains("Connection attempt failed: ", StringComparison.Ordinal));

    private bool Logged(string line) => _log.Of(LogLevel.Info).Any(l => l.Contains(line, StringComparison.Ordinal));

    /// <summary>
    /// Signing in takes such a step as well, so the tests compare with a count taken earlier rather
    /// than with zero.
    /// </summary>
    private int ConnectStarts => _a.Steps.Count(static s => s == "07_connect_start");

    /// <summary>
    /// The texts serve as case names and as the switch: the test compares with the first one
    /// literally, and a text that differs from it takes the squad and battle path.
    /// </summary>
    public static TheoryData<string> Pasts => new()
    {
        "nothing but the sign-in",
        "a squad it left and a network battle",
    };

    [Theory]
    [MemberData(nameof(Pasts))]
    public void The_peer_gone_brings_the_reconnecting_popup_the_attempts_and_the_disconnect_popup_unasked(string past) => SessionFixture.Frames(() =>
    {
        _a.Mount();
        if (past != "nothing but the sign-in")
        {
            SquadLeftThenNetworkBattle();
        }

        // Taken after the past has been played and before the peer stops, so popups from the squad
        // or the battle are not blamed on the lost link.
        var popups = _a.Popups.ShownIds.Count;
        StopPeer();
        ExpectGivenUp(popups);
    });

    /// <summary>
    /// The lock is taken while the link is still up. The test then needs two things in turn:
    /// silence while the lock is held, and the full sequence of attempts once it is released.
    /// </summary>
    [Fact]
    public void A_battles_lock_holds_the_attempts_back_until_it_goes() => SessionFixture.Frames(() =>
    {
        _a.Mount();
        var battle = Service.LockReconnectOnPause();
        var starts = ConnectStarts;
        StopPeer();
        // Either outcome ends the wait, so a wrong attempt fails at the next line instead of after
        // the whole limit. The result is ignored because the assertions below tell the two apart.
        SessionFixture.StepUntil(() => Logged(MetaConnection.LostWhileHeld) || ConnectStarts > starts, 120);
        Assert.Equal(starts, ConnectStarts);
        Assert.True(Logged(MetaConnection.LostWhileHeld), "the lost link was not told");
        Assert.Empty(_a.Popups.ShownIds);

        // Releasing the lock alone must start the attempts. No popup has been shown until now,
        // hence the zero.
        battle.Dispose();
        ExpectGivenUp(0);
    });

    [Fact]
    public void A_knocked_out_session_does_not_reconnect_by_itself() => SessionFixture.Frames(() =>
    {
        _a.Mount();
        // The notification is handed straight to the API, so no second client has to sign in to
        // cause it.
        Service.Api.Visit(new SessionKnockedOutNotification(SessionKnockOutReason.ParallelSessions));
        // The knock-out has to be handled before the link is cut; otherwise the loss could be
        // taken for an ordinary one and start the attempts.
        Assert.True(SessionFixture.StepUntil(() => _a.Scenarios.Runs.Count > 0), "the knock-out was not heard");
        var starts = ConnectStarts;
        // The peer stays up here, so an attempt to reconnect could well succeed; counting connect
        // starts catches it either way.
        Service.Client.Disconnect("test");
        SessionFixture.StepUntil(() => Logged(MetaConnection.LostAfterKnockOut) || ConnectStarts > starts, 120);
        Assert.Equal(starts, ConnectStarts);
        Assert.True(Logged(MetaConnection.LostAfterKnockOut), "the lost link was not told");
        Assert.Empty(_a.Popups.ShownIds);
    });

    // Nothing asks the session for anything: the reconnecting popup, five attempts, the disconnect popup, one reload.
    private void ExpectGivenUp(int popupsBefore)
    {
        // The disconnect popup is looked for in Ids, because the check on ShownIds below allows
        // nothing but the reconnecting popup after the earlier ones.
        Assert.True(SessionFixture.StepUntil(() => _a.Popups.Ids.Contains(PopupId.DisconnectedMeta), 240), "the session never gave up; popups: "
            + string.Join(", ", _a.Popups.ShownIds) + "; attempts " + FailedAttempts);
        Assert.Equal([PopupId.Reconnecting], _a.Popups.ShownIds.Skip(popupsBefore));
        Assert.Equal(5, FailedAttempts);
        Assert.True(Logged(MetaConnection.LostReconnecting));
        Assert.Equal(1, _a.Reloads);
        ExpectWarnedInOneLineEach();
    }

    // The game handles all of it (popup, attempts, reload): warnings of one line, no stack, and no error at all.
    private void ExpectWarnedInOneLineEach()
    {
        // The reload's last warning can come after the popup, so it is waited for before the
        // warnings are counted.
        Assert.True(SessionFixture.StepUntil(() => _log.Of(LogLevel.Warning).Any(static w => w.EndsWith(Vantor.Trace.GivenUp, StringComparison.Ordinal)), 120), "the reload's end was not told");
        Assert.Empty(_log.Errors);
        var warnings = _log.Of(LogLevel.Warning);
        Assert.Equal(1, warnings.Count(static w => w.EndsWith(Vantor.Trace.GivenUp, StringComparison.Ordinal)));
        // The session's own link once; the other players' clients of the fixture log theirs.
        Assert.Equal(1, warnings.Count(static w => w.EndsWith("/VantorMetaClient] The gateway link is lost: The gateway closed the connection.", StringComparison.Ordinal)));
        // One warning for each failed attempt, five in all here. Lines that also speak of the
        // gateway itself are left out, or an attempt could count twice.
        Assert.Equal(FailedAttempts, warnings.Count(static w => w.Contains("Can't connect: ", StringComparison.Ordinal)
                                                                && !w.Contains("Can't connect to the gateway", StringComparison.Ordinal)));
        // A captured warning without a stack ends in the separator, its last field being empty.
        // Text after that separator, or a line break anywhere, means a stack trace was logged.
        var stacked = _log.Lines.Where(static l => l.StartsWith("Warning|", StringComparison.Ordinal) && (!l.EndsWith('|') || l.Contains('\n', StringComparison.Ordinal)));
        Assert.Empty(stacked);
    }

    /// <summary>
    /// Blocks until the peer has stopped, so what follows starts with the link's other end gone.
    /// </summary>
    private void StopPeer() => Task.Run(() => _peer.StopAsync()).GetAwaiter().GetResult();

    // A squad made, joined by a friend and left; then a duel found by lobby id with another searcher, played through
    // on the peer's battle server, its result read.
    private void SquadLeftThenNetworkBattle()
    {
        var time = new WallClock();
        var scenarios = new ScenarioService();
        var profiles = new PublicProfileService(_a.Gateway);
        var squads = new SquadService(Lobby, _a.Gateway, time, scenarios);
        var events = new GameEventsService(_a.Model, time, squads, profiles);
        _battle.Mount(scenarios, profiles, squads, events);
        var b = _battle.Join();
        var c = _battle.Join();
        var squad = SessionFixture.Run(squads.CreateSquad(SquadEvent, CancellationToken.None))!;
        Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(squad.Invite(b.Id, CancellationToken.None)));
        BackendPlayer.Await(() => b.Sandbox.JoinSquad(b.Invitation().Squad, Lobby, SquadModel.DefaultJoinAttributes));
        // Membership is read from the session's own squad, so the join must have travelled back
        // through the peer before the session leaves.
        Assert.True(SessionFixture.StepUntil(() => squad.Members.Count == 2, 120), "the friend did not join");
        SessionFixture.Run(squad.Leave(CancellationToken.None));
        // The matchmaking service below is given this squad service, so the squad must be gone
        // before the search starts.
        Assert.True(SessionFixture.StepUntil(() => squads.Squad is null, 120), "the squad stayed");

        // Written directly into the peer's store for both searchers, before either of them asks
        // for a game.
        HeadlessSeats.PastTheTutorial(_peer.Peer.Store, _a.Model.PlayerId.Value);
        HeadlessSeats.PastTheTutorial(_peer.Peer.Store, c.Id.Value);
        events.Property.GameEventId = Everyday;
        // The mode selected for the event is used when there is one, the default otherwise; the
        // other searcher asks for this same mode.
        var mode = events.Property.TryGetBattleModeId(Everyday, out var selected) ? selected : MatchmakingHandlers.DefaultMode;
        var matchmaking = new MatchmakingService(Lobby, _a.Gateway, squads, events, static () => new Dictionary<string, int> { ["eu"] = 30 },
            new AnalyticsFunnelService(_a.Analytics));
        // Started but not waited for: it needs the second searcher to find a match, so waiting
        // here would hold back the very search it depends on.
        var aSearch = matchmaking.FindGame(CancellationToken.None);
        var cSearch = Task.Run(() => HeadlessSeats.Search(() => c.Api.FindGame(Lobby, HeadlessSeats.Wants(mode, Everyday)), static r => r is ServerGameFoundResult));
        Assert.Equal(FindGameResult.NetworkGameFound, SessionFixture.Run(aSearch, 150));
        var game = matchmaking.NetworkGame!;
        // Both searches must name the same game, which shows that the two were matched with each
        // other.
        Assert.Equal(game.Game, ((ServerGameFoundResult)SessionFixture.Run(cSearch, 150)).GameId.Value);

        // The session gets its seat ticket from the matchmaking service; the other seat's is
        // computed from the SHA-256 hash of its token's UTF-8 bytes and the game's id.
        var cTicket = MatchmakingHandlers.SeatTicket(SHA256.HashData(Encoding.UTF8.GetBytes(c.Token.Value)), game.Game);
        // ToArray starts both seats now. A lazy query could leave the second one unstarted while
        // the first is waited for, and the duel needs both.
        var players = new[] { game.Ticket, cTicket }.Select(seat => Task.Run(() => HeadlessSeats.Play(game.Port, game.Game, seat))).ToArray();
        Assert.All(players, p => Assert.Equal(0, SessionFixture.Run(p, 360).Code));
        // The peer stores the result as its battle server ends.
        Assert.True(SessionFixture.StepUntil(() => _peer.Peer.Store.GetGameResult(game.Game, _a.Model.PlayerId.Value) is not null, 120), "the peer kept no result");
        Assert.NotNull(SessionFixture.Run(Service.GetGameResult(new GameId(game.Game), CancellationToken.None), 120));
        // The link must have survived the battle, so that the loss the test causes next is the one
        // being measured.
        Assert.True(Service.IsConnected);
    }
}
