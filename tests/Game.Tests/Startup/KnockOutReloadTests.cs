/*
 * Signs a second session in to the account of a running client and follows the knock-out through
 * to the reload. OtherSession is that second session, a bare gateway client on its own thread,
 * which also collects the knock-outs sent to it. The tests wait for the notice, recognised by its
 * reload button, check that the client does not sign in again by itself, then press the button and
 * expect the knock-out to come back to the other session. A reload is proved by a new
 * MetaBootstrap instance. The battle tests also compare the peer's game count before and after, so
 * that a battle is booked once.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using TQ.Common.Net;
using Vantor;
using Vantor.Game;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Vantor.Meta.Model.Commands;
using Vantor.Popups;
using Vantor.Services;
using TestSupport;
using Veltrix.Common;
using Veltrix.Exceptions;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Notifications;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using Meta.Tests.Matchmaking;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Meta.Model;
using static Game.Tests.Support.ShownPlates;

namespace Game.Tests.Startup;

/// <summary>
/// Two sessions of one account: the started client in the lobby, and a second sign-in on the backend layer alone that
/// knocks it out. The client's notice reloads it, and its new start-up's sign-in takes the session back.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class KnockOutReloadTests
{
    /// <summary>
    /// The plain case from the lobby, followed in both directions: the client is knocked out, and
    /// after the reload the other session is.
    /// </summary>
    [Fact]
    public void A_knocked_out_client_reloads_after_its_notice_and_its_new_sign_in_knocks_the_other_session_out()
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        // Kept to compare by reference later: the same instance means no reload, another one means
        // the client started anew.
        var firstStart = Scene.FindFirstObjectOfType<MetaBootstrap>();

        // The token is the client's own, so this signs in to the same account, which is what
        // triggers the knock-out.
        using var other = OtherSession.SignIn(harness.Peer, ClientPrefs.AuthToken);
        PlateView? notice = null;
        Assert.True(StartupHarness.StepUntil(() => (notice = Views().FirstOrDefault(static v => v.Buttons.ContainsKey(SessionKnockedAttentionPopup.ReloadKey))) is not null),
            "the client showed no knock-out notice");
        // Until the player closes the notice the client stays as it is.
        StartupHarness.Step(10);
        Assert.Same(firstStart, Scene.FindFirstObjectOfType<MetaBootstrap>());
        // A sign-in by the client would have knocked the other session out, so an empty list shows
        // that it made none.
        Assert.Empty(other.KnockOuts());

        notice!.Buttons[SessionKnockedAttentionPopup.ReloadKey].Control.OnClick.Invoke();
        // LobbyShown alone could be met by the old lobby, so the bootstrap must also have changed.
        Assert.True(StartupHarness.StepUntil(() => harness.LobbyShown() && !ReferenceEquals(firstStart, Scene.FindFirstObjectOfType<MetaBootstrap>())),
            "the notice did not reload the client into a new lobby");

        // This waits by the machine's clock without stepping the game, since the notification
        // arrives on the other session's own thread.
        Assert.True(SpinWait.SpinUntil(() => other.KnockOuts().Length > 0, TimeSpan.FromMinutes(2)), "the new sign-in did not knock the other session out");
        Assert.Equal(SessionKnockOutReason.ParallelSessions, Assert.Single(other.KnockOuts()).KnockOutReason);
        var session = StartupHarness.Kernel.Locate<MetaService>();
        Assert.True(session.IsConnected);
        Assert.Equal(MetaService.MetaState.Authorized, session.State);
        // The reloaded client is not knocked out in its turn.
        StartupHarness.Step(20);
        // Two sessions that kept knocking each other out would show the notice again within these
        // steps.
        Assert.DoesNotContain(Views(), static v => v.Buttons.ContainsKey(SessionKnockedAttentionPopup.ReloadKey));
    }

    /// <summary>Where the window is when the newer sign-in knocks it out.</summary>
    public static TheoryData<string> Places => new() { "lobby", "in a squad", "over a popup", "local battle", "start-up" };

    /// <summary>
    /// Runs once for each place. All but "start-up" reach the lobby first and go on from there
    /// through Enter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Places))]
    public void A_knock_out_is_told_wherever_the_window_is_and_it_signs_in_again_only_on_reload(string place)
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        if (place == "start-up")
        {
            // Signed in, the lobby not yet loaded.
            Assert.True(harness.StartUp(static () => StartupHarness.Kernel.TryLocate<MetaService>(out var session) && session.State == MetaService.MetaState.Authorized));
            // Makes sure the stop came early enough; with the lobby shown, this case would merely
            // repeat "lobby".
            Assert.False(harness.LobbyShown());
        }
        else
        {
            Assert.True(harness.StartUp());
            Enter(place);
        }

        // Opened after the start-up, so the counts of warnings and errors below concern the
        // knock-out alone.
        using var log = new LogCapture();
        using var other = OtherSession.SignIn(harness.Peer, ClientPrefs.AuthToken);
        PlateView? notice = null;
        Assert.True(StartupHarness.StepUntil(() => (notice = Views().FirstOrDefault(static v => v.Buttons.ContainsKey(SessionKnockedAttentionPopup.ReloadKey))) is not null),
            "the client showed no knock-out notice");
        // Thirty seconds of the game's clock: the notice stays, and the window does not sign in again by itself.
        var until = Time.GameTime + 30;
        // The step limit merely keeps a standing clock from hanging the test; the assertion after
        // it tells whether thirty seconds really passed.
        StartupHarness.StepUntil(() => Time.GameTime >= until, 2000);
        Assert.True(Time.GameTime >= until);
        Assert.Contains(Views(), static v => v.Buttons.ContainsKey(SessionKnockedAttentionPopup.ReloadKey));
        Assert.Empty(other.KnockOuts());
        // The empty list shows that no notification came; this asks the peer itself, which must
        // still accept the session.
        Assert.True(other.SignedIn(), "the newer session was signed out");
        // The knock-out is one warning line of the client; nothing of it is an error.
        Assert.Single(log.Of(TQ.Logs.Infrastructure.LogLevel.Warning), static l => l.Contains("HandleSessionKnockedOut", StringComparison.Ordinal));
        Assert.True(log.Errors.Count == 0, string.Join("\n", log.Errors));
        // A line break followed by "at" is how a .NET stack trace continues, so no logged line may
        // carry one.
        Assert.DoesNotContain(log.Lines, static l => l.Contains("\n   at ", StringComparison.Ordinal));

        // Taken just before the press, so that the comparison covers this reload and nothing
        // earlier.
        var before = Scene.FindFirstObjectOfType<MetaBootstrap>();
        // Looked up again among the views shown now, because many steps have passed since the
        // first find.
        notice = Views().First(static v => v.Buttons.ContainsKey(SessionKnockedAttentionPopup.ReloadKey));
        notice.Buttons[SessionKnockedAttentionPopup.ReloadKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => harness.LobbyShown() && !ReferenceEquals(before, Scene.FindFirstObjectOfType<MetaBootstrap>())),
            "the notice did not reload the client into a new lobby: " + string.Join("\n", log.Lines));
        Assert.True(StartupHarness.StepUntil(() => other.KnockOuts().Length > 0), "the reload's sign-in did not take the session back");
    }

    /// <summary>
    /// Three accounts' worth of sessions would be one too many: the window and the other session
    /// share one account, and the rival has its own. The notice must outlast the battle, its end
    /// and the way out of it, and the result must be booked once through all of that.
    /// </summary>
    [Fact]
    public void A_knock_out_in_a_hosted_battle_is_told_over_it_and_the_battle_is_booked_once_also_after_the_reload()
    {
        // The two searches meet well within the wait, so the battle is the peer's battle server's, not a local one.
        var settings = new PeerSettings { Matchmaking = new MatchmakingSettings { OpponentWait = TimeSpan.FromMinutes(30), BattleTimeScale = 4 } };
        using var harness = new StartupHarness(peer: settings, hostedBattles: true);
        var player = harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        // The rival needs an account of its own; signing in with the window's would knock the
        // window out too early.
        var (_, rivalToken) = StartupHarness.CreateAccount(harness.Peer, Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var store = harness.Peer.Peer.Store;
        // Later checks compare with this figure, so they do not depend on how many games the new
        // account starts with.
        var gamesBefore = GamesCount(store, player);

        using var rival = OtherSession.SignIn(harness.Peer, rivalToken);
        _ = StartupHarness.Kernel.Locate<ISceneService>().SwitchScene(Vantor.Definitions.SceneId.Matchmaking, CancellationToken.None);
        // The window's search has to be waiting before the rival's begins, so that the rival finds
        // it as its opponent.
        Assert.True(StartupHarness.StepUntil(() => harness.Peer.Peer.Matchmaking.Waiting == 1), "the window's search did not reach the peer");
        var lobby = StartupHarness.Kernel.Locate<ApplicationService>().LobbyId!;
        // Runs in the background because this thread must go on stepping the game for the window
        // to join.
        var rivalSearch = Task.Run(() => HeadlessSeats.Search(() => rival.Api.FindGame(lobby, HeadlessSeats.Wants(MatchmakingHandlers.DefaultMode, "everyday")),
            static r => r is ServerGameFoundResult));
        // Both sides must be through: the scene is configured, and the rival's task has ended, so
        // reading its result does not block.
        Assert.True(StartupHarness.StepUntil(() => Scene.FindFirstObjectOfType<Vantor.Battle.NetworkBattleBootstrap>() is { IsConfigured: true } && rivalSearch.IsCompleted),
            "the window did not join the hosted battle");
        var gameId = ((ServerGameFoundResult)Ended(rivalSearch)).GameId.Value;
        var game = StartupHarness.Kernel.Locate<Vantor.Meta.Core.MatchmakingService>().NetworkGame!;
        // The window and the rival must have been given the same game, or the rest would watch two
        // different battles.
        Assert.Equal(gameId, game.Game);
        Assert.True(harness.Peer.Peer.Battles.Hosts(gameId));
        // The rival takes its seat and gives up in the first fight, so the battle ends on the battle server.
        var ticket = MatchmakingHandlers.SeatTicket(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(rivalToken)), gameId);
        // Also in the background: the rival plays while this thread steps the window.
        var rivalPlay = Task.Run(() => HeadlessSeats.Play(game.Port, gameId, ticket));

        using var log = new LogCapture();
        // This sign-in uses the window's token, so it knocks out the window and not the rival.
        using var other = OtherSession.SignIn(harness.Peer, ClientPrefs.AuthToken);
        Assert.True(StartupHarness.StepUntil(() => Views().Any(static v => v.Buttons.ContainsKey(SessionKnockedAttentionPopup.ReloadKey))),
            "the battle showed no knock-out notice");
        // The notice stands over the battle; the battle scene must not have been torn down for it.
        Assert.NotNull(Scene.FindFirstObjectOfType<Vantor.Battle.NetworkBattleBootstrap>());
        // Thirty seconds of the game's clock in the battle, and again once it is over: the notice stays and the window
        // does not sign in again by itself.
        void NoSignInFor30Seconds()
        {
            // Called during the battle, after its end and after leaving it, with a new deadline
            // from the current game time.
            var until = Time.GameTime + 30;
            StartupHarness.StepUntil(() => Time.GameTime >= until, 2000);
            Assert.True(Time.GameTime >= until);
            Assert.True(Views().Any(static v => v.Buttons.ContainsKey(SessionKnockedAttentionPopup.ReloadKey)), "the notice is gone: " + string.Join("\n", log.Lines.TakeLast(20)));
            Assert.Empty(other.KnockOuts());
            Assert.True(other.SignedIn(), "the newer session was signed out");
        }

        NoSignInFor30Seconds();
        // The battle server ends the game in its own time; the peer books it for the window's player once.
        // The battle server runs on its own time: the wait goes by the machine's, minutes at most.
        Assert.True(StartupHarness.StepUntil(() => store.GetGameResult(gameId, player) is not null, 72_000), "the peer kept no result of the hosted battle");
        // Waits for the rival's play to end, and would throw here if its task had failed.
        Assert.Equal(0, Ended(rivalPlay).Code);
        NoSignInFor30Seconds();
        // The player leaves the battle's result as its Leave does; out of the battle, the window still waits for Reload.
        _ = StartupHarness.Kernel.Locate<ISceneService>().SwitchScene(Vantor.Definitions.SceneId.Meta, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(static () => Scene.FindFirstObjectOfType<Vantor.Battle.NetworkBattleBootstrap>() is null), "the battle was not left");
        NoSignInFor30Seconds();
        // Exactly one more than at the start, before any reload has happened.
        Assert.Equal(gamesBefore + 1, GamesCount(store, player));

        var before = Scene.FindFirstObjectOfType<MetaBootstrap>();
        var notice = Views().First(static v => v.Buttons.ContainsKey(SessionKnockedAttentionPopup.ReloadKey));
        notice.Buttons[SessionKnockedAttentionPopup.ReloadKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => harness.LobbyShown() && !ReferenceEquals(before, Scene.FindFirstObjectOfType<MetaBootstrap>())),
            "the notice did not reload the client into a new lobby: " + string.Join("\n", log.Lines));
        Assert.True(StartupHarness.StepUntil(() => other.KnockOuts().Length > 0), "the reload's sign-in did not take the session back");
        // The reloaded lobby hears of the battle's end and books nothing more.
        StartupHarness.Step(200);
        // The same figure as before the reload, after enough steps for a second booking to show.
        Assert.Equal(gamesBefore + 1, GamesCount(store, player));
        Assert.Null(Scene.FindFirstObjectOfType<Vantor.Battle.NetworkBattleBootstrap>());
    }

    /// <summary>
    /// A local battle has no battle server to report it, so its result takes another way: the
    /// device keeps it, and the next sign-in sends it to the peer.
    /// </summary>
    [Fact]
    public void A_knock_out_in_a_local_battle_keeps_it_as_left_on_the_device_and_the_Reload_books_it_once()
    {
        using var harness = new StartupHarness();
        var player = harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var store = harness.Peer.Peer.Store;
        var gamesBefore = GamesCount(store, player);
        Enter("local battle");
        var battle = Scene.FindFirstObjectOfType<Vantor.Battle.LocalBattleBootstrap>()!;
        // The id is optional on the bootstrap, and without it the kept result could not be told
        // from another.
        var gameId = battle.GameId?.Value ?? throw new InvalidOperationException("the battle has no game");

        using var other = OtherSession.SignIn(harness.Peer, ClientPrefs.AuthToken);
        Assert.True(StartupHarness.StepUntil(() => Views().Any(static v => v.Buttons.ContainsKey(SessionKnockedAttentionPopup.ReloadKey))),
            "the battle showed no knock-out notice");
        // Kept on the device before the window could be closed: the next sign-in, at Reload or the next start, sends it.
        Assert.True(StartupHarness.StepUntil(() => ClientPrefs.KeptGameResults.Contains(gameId, StringComparison.Ordinal)), "the battle was not kept as left");
        // The battle itself has not ended and the peer has booked nothing, so the result exists on
        // the device alone.
        Assert.False(battle.IsFinished);
        Assert.Equal(gamesBefore, GamesCount(store, player));

        var before = Scene.FindFirstObjectOfType<MetaBootstrap>();
        Views().First(static v => v.Buttons.ContainsKey(SessionKnockedAttentionPopup.ReloadKey)).Buttons[SessionKnockedAttentionPopup.ReloadKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => harness.LobbyShown() && !ReferenceEquals(before, Scene.FindFirstObjectOfType<MetaBootstrap>())),
            "the notice did not reload the client into a new lobby");
        // An empty store on the device means the kept result was handed over after the reload's
        // sign-in.
        Assert.True(StartupHarness.StepUntil(static () => ClientPrefs.KeptGameResults.Length == 0, 4000), "the kept battle was not delivered");
        Assert.Equal(gamesBefore + 1, GamesCount(store, player));
        // The count could rise through some other game; this ties it to the battle that was left.
        Assert.NotNull(store.GetGameResult(gameId, player));

        // A further start books nothing more.
        StartupHarness.Kernel.Locate<ApplicationService>().ReloadApplication();
        // One step lets the reload begin, as the wait below could otherwise be met by the lobby
        // being left.
        StartupHarness.Step();
        Assert.True(StartupHarness.StepUntil(harness.LobbyShown));
        StartupHarness.Step(40);
        Assert.Equal(gamesBefore + 1, GamesCount(store, player));
    }

    // The answer of a task the test saw end.
    private static T Ended<T>(Task<T> task) => task.GetAwaiter().GetResult();

    // The games the peer counts for the player.
    private static long GamesCount(Vantor.Gateway.Storage.GatewayStore store, string player)
    {
        // The count lives in the player's serialized snapshot, so it is parsed anew at each call.
        // The player must exist in the store.
        var snapshot = Veltrix.Serialization.Proto.Player.Parser.ParseFrom(store.GetPlayer(player)!.Snapshot);
        // A player without the attribute counts as having 0 games.
        return snapshot.Profile.Attributes.Entries.FirstOrDefault(static e => e.PathString == PlayerAttributes.GamesCount.ToString())?.Value.Long ?? 0;
    }

    /// <summary>
    /// Brings a client in the lobby to the named place and returns once it is there. "lobby" has no
    /// case and leaves the client where it is, as would any other name.
    /// </summary>
    private static void Enter(string place)
    {
        switch (place)
        {
            case "over a popup":
                _ = StartupHarness.Kernel.Locate<IPopupService>().ShowPopup(Vantor.Definitions.PopupId.Settings, Vantor.Definitions.Priority.Default, CancellationToken.None);
                // The popup's task is dropped, so its arrival is read from the service instead.
                Assert.True(StartupHarness.StepUntil(static () => StartupHarness.Kernel.Locate<IPopupService>().ActualPopup == Vantor.Definitions.PopupId.Settings));
                break;
            case "in a squad":
                var squads = StartupHarness.Kernel.Locate<ISquadService>();
                var made = squads.CreateSquad("everyday", CancellationToken.None);
                Assert.True(StartupHarness.StepUntil(() => made.IsCompleted && squads.Squad is not null), "no squad was made");
                break;
            case "local battle":
                _ = StartupHarness.Kernel.Locate<ISceneService>().SwitchScene(Vantor.Definitions.SceneId.LocalBattle, CancellationToken.None);
                // The scene's object can exist before its room does; the wait is for both.
                Assert.True(StartupHarness.StepUntil(static () => Scene.FindFirstObjectOfType<Vantor.Battle.LocalBattleBootstrap>() is { Room: not null }));
                break;
        }
    }

    /// <summary>A second session of the account: its own gateway client over TLS, serviced on a thread of its own.</summary>
    private sealed class OtherSession : IDisposable
    {
        private readonly Thread _service;
        /// <summary>
        /// Filled by the notification handler and read by the test's thread, so access goes through
        /// a lock on the list itself.
        /// </summary>
        private readonly List<SessionKnockedOutNotification> _knockOuts = [];
        /// <summary>
        /// Set by the disposing thread and read by the service loop; volatile makes the loop see
        /// the change.
        /// </summary>
        private volatile bool _stopped;

        /// <summary>
        /// Prepares the client and starts its service thread, but does not connect; SignIn does
        /// that. The handler is attached before the thread starts, so no notification can slip past
        /// it.
        /// </summary>
        private OtherSession(TestPeer peer)
        {
            var factory = new GatewayTlsConnectionFactory("127.0.0.1", peer.Endpoint.Port, TimeSpan.FromSeconds(5), null, TlsTrust.CustomRoots);
            // Two minutes for both limits, so that long stretches of stepping on the test's thread
            // do not time the session out.
            Client = new GatewayClient("other session", factory, new GatewayClientSettings { DefaultRequestTimeout = TimeSpan.FromMinutes(2), LastReceivedMessageTimeout = TimeSpan.FromMinutes(2) });
            Api = new GatewayApi(Client, MetaJsonSerializer.Instance);
            Api.OnSessionKnockedOut += n =>
            {
                lock (_knockOuts)
                {
                    _knockOuts.Add(n);
                }
            };
            _service = new Thread(() =>
            {
                while (!_stopped)
                {
                    // Serviced every two milliseconds or so, whether or not the game is being
                    // stepped.
                    Client.Service();
                    Thread.Sleep(2);
                }
            }) { IsBackground = true, Name = "other session's service" };
            _service.Start();
        }

        private GatewayClient Client { get; }

        public GatewayApi Api { get; }

        /// <summary>
        /// Blocks the caller until the session is signed in, and the game does not step meanwhile.
        /// The work runs on the thread pool, so its continuations do not need the blocked thread.
        /// </summary>
        public static OtherSession SignIn(TestPeer peer, string token) => Task.Run(async () =>
        {
            // Comes before the connection, whose factory is set to accept custom roots.
            TestAuthority.Trust();
            var session = new OtherSession(peer);
            await session.Client.Connect().WaitAsync(TimeSpan.FromMinutes(2));
            var sandbox = new Veltrix.Sandbox.Sandbox(session.Api, null, null);
            // Any other answer than an authenticated one fails the test here, and not later as a
            // missing knock-out.
            Assert.IsType<AuthResult.Authenticated>(await sandbox.Auth(new Factors { InstallToken = Option.Some(new InstallToken(token)) }, null, null));
            return session;
        }).GetAwaiter().GetResult();

        /// <summary>Whether the peer still answers this session as signed in.</summary>
        public bool SignedIn() => Task.Run(async () =>
        {
            // A knock-out is the one failure that counts as signed out; a timeout or another error
            // goes on to the test.
            try
            {
                await Api.GetPlayer().WaitAsync(TimeSpan.FromMinutes(2));
                return true;
            }
            catch (SessionKnockedOutException)
            {
                return false;
            }
        }).GetAwaiter().GetResult();

        public SessionKnockedOutNotification[] KnockOuts()
        {
            lock (_knockOuts)
            {
                // Returns a copy made under the lock, so the caller can go through it while
                // further notifications arrive.
                return [.. _knockOuts];
            }
        }

        public void Dispose()
        {
            // Disconnects while the service thread still runs, then stops the loop and waits for
            // it, so no thread outlives the session.
            Client.Disconnect("test over");
            _stopped = true;
            _service.Join();
        }
    }
}
