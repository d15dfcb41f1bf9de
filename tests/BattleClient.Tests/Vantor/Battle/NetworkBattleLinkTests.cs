/*
 * Plays the client's network battle against a BattleServer in the same process, with a UDP relay
 * between them whose drop rate a test sets to 1 to hold the link and to 0 to release it. Join
 * builds harness, server and relay and returns a bootstrap whose connection is active. Tests then
 * wait for conditions through Run, which steps relay, server and client by one stopwatch. These
 * objects sit in fields so that Run can drive them and Dispose can release them; a test that takes
 * the server away also clears its field, and Run goes on without it.
 */
using System.Diagnostics;
using global::Deduz;
using global::Lattix;
using global::QorFrame;
using global::QorFrame.Client;
using global::Vantor.Battle;
using global::Vantor.Battle.Content.Overlay;
using global::Vantor.Battle.Services;
using global::Vantor.Definitions;
using global::Vantor.Foundation;
using global::Vantor.Foundation.Satchel;
using global::Vantor.Server.Network;
using global::Vantor.Services;
using Playhost;
using TQ.Logs;
using TQ.Logs.Infrastructure;
using Veltrix.Domain.Model;
using Wirecell;

namespace BattleClient.Tests.Vantor.Battle;

/// <summary>The network battle against a real game server through the lossy relay, the harness's frames kept to real time.</summary>
[Collection(WallClockCollection.Name)]
public sealed class NetworkBattleLinkTests : IDisposable
{
    /// <summary>
    /// The one time source for server frames, relay pumps and deadlines; it starts with the test
    /// instance, before Join.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Read before a test body can change the static value, and put back in Dispose so that the
    /// change does not reach later tests.
    /// </summary>
    private readonly int _timeout = SmartSock.DefaultConnectionTimeout;
    private LocalBattleHarness? _harness;
    private BattleServer? _server;
    private UdpRelay? _relay;
    private LocalGameResults? _results;
    /// <summary>
    /// Time of the last frame in seconds. It starts at 0, so the first server frame's delta also
    /// covers the setup since the clock started.
    /// </summary>
    private float _last;

    /// <summary>
    /// Each field may still be null here, when Join failed halfway or a test already disposed the
    /// server and cleared it.
    /// </summary>
    public void Dispose()
    {
        SmartSock.DefaultConnectionTimeout = _timeout;
        _harness?.Dispose();
        _relay?.Dispose();
        _server?.Dispose();
    }

    [Fact]
    public void A_held_link_shows_the_reconnecting_popup_until_the_connection_is_active_again()
    {
        var bootstrap = Join();
        var popups = LocalBattleHarness.Kernel.Locate<PopupService>();

        _relay!.DropRate = 1;
        Assert.True(Run(() => bootstrap.IsReconnecting && popups.ActualPopup == PopupId.Reconnecting, 30), "the held link never showed the popup");
        _relay.DropRate = 0;
        // All three must hold in the same frame: the loop has ended, the link is active and the
        // popup is gone.
        Assert.True(Run(() => !bootstrap.IsReconnecting && bootstrap.GameInstance!.ConnectionStatus == ClientStatus.Active && popups.ActualPopup == PopupId.Undefined, 40),
            "the connection did not come back: " + bootstrap.GameInstance!.ConnectionStatus);
    }

    [Fact]
    public void A_second_Lost_while_a_reconnect_runs_is_only_logged()
    {
        using var log = new LogCapture();
        var bootstrap = Join();
        _relay!.DropRate = 1;
        Assert.True(Run(() => bootstrap.IsReconnecting, 30), "the held link started no reconnect");

        var instance = bootstrap.GameInstance!;
        // Going through Connecting makes the Lost that follows a real change of status. No frame
        // runs from here to the asserts, so what they see comes from these two calls alone.
        instance.UpdateConnectionStatus(ClientStatus.Connecting);
        instance.UpdateConnectionStatus(ClientStatus.Lost);
        Assert.Contains(log.Of(LogLevel.Error), static line => line.EndsWith("!!! Connection status: Lost", StringComparison.Ordinal));
        Assert.True(bootstrap.IsReconnecting);

        _relay.DropRate = 0;
        Assert.True(Run(() => !bootstrap.IsReconnecting && instance.ConnectionStatus == ClientStatus.Active, 40),
            "the connection did not come back: " + instance.ConnectionStatus);
    }

    [Fact]
    public void Without_reconnect_attempts_a_lost_link_shows_the_disconnect_popup_at_once()
    {
        using var log = new LogCapture();
        var bootstrap = Join();
        // Set after Join, which needs a bootstrap to exist, and before the link is held, so that
        // the loss already finds zero attempts.
        bootstrap.ConnectionConfig = bootstrap.ConnectionConfig with { ReconnectionAttempts = 0 };
        var popups = LocalBattleHarness.Kernel.Locate<PopupService>();

        _relay!.DropRate = 1;
        Assert.True(Run(() => popups.ActualPopup == PopupId.DisconnectedGame && NetworkBattleBootstrapTests.ReloadButton() is not null, 30),
            "no disconnect popup; the connection is " + bootstrap.GameInstance!.ConnectionStatus);
        // The popup alone would not prove that nothing was tried; the missing attempt line does.
        Assert.DoesNotContain(log.Of(LogLevel.Info), static line => line.Contains("Reconnection attempt", StringComparison.Ordinal));
        Assert.Contains(log.Of(LogLevel.Info), static line => line.EndsWith("Show disconnect game server", StringComparison.Ordinal));
        Assert.Equal(global::Vantor.Battle.Content.BattleContent.BattleLeftLineKey, NetworkBattleBootstrapTests.PopupLine());
        NetworkBattleBootstrapTests.ReloadButton()!.OnClick.Invoke();
        Assert.True(Run(() => _harness!.Scenes.ActualScene == SceneId.Meta, 10), "the meta scene did not load");
    }

    [Fact]
    public void A_server_gone_mid_battle_shows_the_disconnect_popup_whose_reload_button_loads_the_meta_scene()
    {
        // Each of the three reconnect attempts waits out a connect time-out, then five seconds.
        SmartSock.DefaultConnectionTimeout = 1000;
        using var log = new LogCapture();
        var bootstrap = Join();
        var popups = LocalBattleHarness.Kernel.Locate<PopupService>();

        _server!.Dispose();
        // Run skips a null server; left set, the disposed one would be asked for another frame.
        _server = null;
        // The five-second pauses alone take 15 seconds over three attempts, and the connect
        // time-outs and the time to notice the loss come on top, so the limit is a wide 60.
        Assert.True(Run(() => popups.ActualPopup == PopupId.DisconnectedGame && NetworkBattleBootstrapTests.ReloadButton() is not null, 60),
            "no disconnect popup; the connection is " + bootstrap.GameInstance!.ConnectionStatus);
        Assert.NotEqual(SceneId.Meta, _harness!.Scenes.ActualScene);
        // The attempts and the popup handle a server gone: each failed attempt is a warning of one line, none an error.
        var failed = log.Lines.Where(static l => !l.StartsWith("engine ", StringComparison.Ordinal) && l.Contains("Reconnection attempt ", StringComparison.Ordinal)
                                                  && l.Contains(" failed: ", StringComparison.Ordinal)).ToList();
        // The engine's own log lines are filtered out above, so the count is one line per attempt.
        Assert.Equal(bootstrap.ConnectionConfig.ReconnectionAttempts, failed.Count);
        Assert.All(failed, static l => Assert.True(l.StartsWith("Warning|", StringComparison.Ordinal) && l.EndsWith('|') && !l.Contains('\n', StringComparison.Ordinal), l));
        Assert.Empty(log.Errors);
        // Given up, the window has left a battle the server may play on: it says so, not that the server is gone.
        Assert.Equal(global::Vantor.Battle.Content.BattleContent.BattleLeftLineKey, NetworkBattleBootstrapTests.PopupLine());
        NetworkBattleBootstrapTests.ReloadButton()!.OnClick.Invoke();
        Assert.True(Run(() => _harness.Scenes.ActualScene == SceneId.Meta, 10), "the meta scene did not load");
    }

    [Fact]
    public void Regained_focus_rejoins_only_a_running_active_battle_and_the_rejoin_ends_with_its_popup()
    {
        var bootstrap = Join();
        var popups = LocalBattleHarness.Kernel.Locate<PopupService>();

        // Paused: no rejoin.
        bootstrap.Pause(true);
        Scene.SetFocus(true);
        // The whole second has to pass without a rejoin, so this also catches one that starts some
        // frames late.
        Assert.False(Run(() => bootstrap.IsRejoining, 1), "a paused battle rejoined");
        bootstrap.Pause(false);

        // Running and active: the reconnecting popup shows until the clock's offset changes, at most five seconds.
        Scene.SetFocus(true);
        // Checked with no frame in between: the focus change itself must start the rejoin.
        Assert.True(bootstrap.IsRejoining, "focus regained started no rejoin");
        Assert.True(Run(() => popups.ActualPopup == PopupId.Reconnecting, 5), "the rejoin showed no popup");
        // The rejoin's own time-out plus three seconds of slack for the popup to close.
        Assert.True(Run(() => !bootstrap.IsRejoining && popups.ActualPopup == PopupId.Undefined, (int)NetworkBattleBootstrap.RejoinTimeout + 3),
            "the rejoin did not end with its popup");

        // Not active: a held link is lost, and focus then starts no rejoin.
        _relay!.DropRate = 1;
        // Waits only until the status leaves Active, so the focus below comes while the link is
        // down.
        Assert.True(Run(() => bootstrap.GameInstance!.ConnectionStatus != ClientStatus.Active, 30), "the held link stayed active");
        Scene.SetFocus(true);
        Assert.False(bootstrap.IsRejoining, "a battle that is not active rejoined");

        // The reconnect is left to finish: a loop still running would post its frames into the next test's scene.
        _relay.DropRate = 0;
        Assert.True(Run(() => !bootstrap.IsReconnecting && bootstrap.GameInstance!.ConnectionStatus == ClientStatus.Active, 40),
            "the connection did not come back: " + bootstrap.GameInstance!.ConnectionStatus);
    }

    /// <summary>
    /// The first case announces this game's id and must end the wait early; the second announces a
    /// foreign id and must run into the time-out.
    /// </summary>
    [Theory]
    [InlineData("loopback", false)]
    [InlineData("another", true)]
    public void At_the_finish_the_result_waits_for_this_games_notification_or_the_time_out(string announced, bool waitsOut)
    {
        var bootstrap = Join();
        // Four seconds keep the two cases apart: under 2 counts as ended by the notification, 3.5
        // or more as timed out, with half a second of tolerance.
        bootstrap.ResultTimeout = TimeSpan.FromSeconds(4);
        var finishedAt = TimeSpan.Zero;
        // Announcing from inside the event puts the notification right at the finish, and the wait
        // is measured from the same moment.
        bootstrap.Finished += (_, _) =>
        {
            finishedAt = _clock.Elapsed;
            _results!.Announce(new GameId(announced));
        };

        var world = _server!.World;
        // The battle is ended by hand in the server's world and reaches the client over the link.
        // The tick is cut to its low 16 bits, so 70000 would be stored as 4464.
        world.AddComponent(_server.State.BattleEntity, new BattleFinished { Reason = BattleFinishReason.Score, Tick = unchecked((ushort)_server.State.Tick) });
        var service = LocalBattleHarness.Kernel.Locate<BattleResultService>();
        Assert.True(Run(() => service.LastBattleResult is not null, 30), "no result after the finish");

        // Another game's notification leaves the wait to its time-out; this game's ends it at once.
        var waited = _clock.Elapsed - finishedAt;
        // Zero means the event never fired; the measured wait would then count from the start of
        // the clock and mean nothing.
        Assert.True(finishedAt > TimeSpan.Zero, "the finish was not told");
        Assert.True(waitsOut ? waited >= TimeSpan.FromSeconds(3.5) : waited < TimeSpan.FromSeconds(2), "waited " + waited);
        Assert.True(waited < TimeSpan.FromSeconds(8), "waited " + waited);
        Assert.True(Run(() => _harness!.Scenes.ActualScene == SceneId.Meta, 10), "the finish did not load the meta scene");
    }

    [Fact]
    public void An_active_link_whose_client_entity_went_back_to_0_is_handled_as_a_dropped_server()
    {
        using var log = new LogCapture();
        var bootstrap = Join();
        var popups = LocalBattleHarness.Kernel.Locate<PopupService>();
        var client = bootstrap.Client!;
        // The entity must be nonzero first, or the wait for 0 below would pass before any seat was
        // taken away.
        Assert.True(Run(() => client.ClientEntity != 0 && bootstrap.GameState!.ClientEntityAssigned, 10), "the seat was never assigned");

        // The server's answer to a seat it refuses; its next frame would assign the seat again, so it does not run.
        var connection = _server!.Instance.GetConnections()[0];
        connection.AssignController(0, connection.ClientId);
        // A loop of its own instead of Run, which would also run a server frame. The relay is
        // still pumped, so the answer already sent can reach the client.
        var until = _clock.Elapsed + TimeSpan.FromSeconds(5);
        while (client.ClientEntity != 0 && _clock.Elapsed < until)
        {
            Thread.Sleep(1);
            _relay!.Pump((int)_clock.ElapsedMilliseconds);
            LocalBattleHarness.Step();
        }

        Assert.Equal(0u, client.ClientEntity);
        var instance = bootstrap.GameInstance!;
        // The link was active all along, so the status leaves Active and returns to make the
        // client handle Active again, now with entity 0.
        instance.UpdateConnectionStatus(ClientStatus.Connecting);
        instance.UpdateConnectionStatus(ClientStatus.Active);
        Assert.Contains(log.Of(LogLevel.Error), static line => line.EndsWith("GameServer connection dropped", StringComparison.Ordinal));
        Assert.True(Run(() => popups.ActualPopup == PopupId.DisconnectedGame && NetworkBattleBootstrapTests.ReloadButton() is not null, 30), "no disconnect popup");
        // The line differs from the one after failed reconnects: here the server dropped the
        // client, there the client gave up.
        Assert.Equal(global::Vantor.Battle.Content.BattleContent.ServerGoneLineKey, NetworkBattleBootstrapTests.PopupLine());
        NetworkBattleBootstrapTests.ReloadButton()!.OnClick.Invoke();
        Assert.True(Run(() => _harness!.Scenes.ActualScene == SceneId.Meta, 10), "the meta scene did not load");
    }

    [Fact]
    public async Task A_game_without_an_id_finishes_at_once_from_the_statistics_without_asking_the_backend()
    {
        var bootstrap = Join();
        // Much longer than anything below waits, so a finish that completes cannot owe it to the
        // time-out.
        bootstrap.ResultTimeout = TimeSpan.FromSeconds(30);
        var state = bootstrap.GameState!;

        var finish = bootstrap.FinishBattle(null, state, CancellationToken.None);
        // No frame has run since the call, so the task must have completed within it.
        Assert.True(finish.IsCompletedSuccessfully, "the finish waited");
        var result = await finish;
        Assert.Equal(state.GetPlayerStatistics().Count, result.Participants!.Count);
        Assert.Equal(0, _results!.Requests);

        // This game's id asks the backend once its result is announced.
        var named = bootstrap.FinishBattle(bootstrap.GameId, state, CancellationToken.None);
        // Announced only after the finish has begun, so the call has to pick up a notification
        // that arrives while it waits.
        _results.Announce(bootstrap.GameId!);
        Assert.True(Run(() => named.IsCompleted, 5), "the named finish did not end");
        Assert.Equal(1, _results.Requests);
    }

    [Fact]
    public void In_the_short_mode_the_versus_screen_and_the_loader_are_gone_while_most_of_the_first_packing_is_left()
    {
        // The server runs longer than its versus screen and first packing together before the player comes.
        var bootstrap = Join("satchel-short", alone: TimeSpan.FromSeconds(6));
        var world = bootstrap.GameState!.World;
        var battle = bootstrap.GameState.BattleEntity;
        SatchelOverlayView? view = null;
        // Latched, because a screen not yet shown and one already gone both read as not shown;
        // only seen first and hidden now counts.
        var versusSeen = false;
        Assert.True(Run(() =>
        {
            view ??= Scene.FindFirstObjectOfType<SatchelOverlayView>();
            versusSeen |= view is { IsVersusShown: true };
            return versusSeen && !view!.IsVersusShown && !bootstrap.Loader!.IsVisible;
        }, 30), "the versus screen never came and went");

        // A missing component would read as 0 too, so the packing timer is checked separately on
        // the next line.
        Assert.Equal(0, world.GetComponentOrDefault<CurrentRound>(battle).Value);
        Assert.True(world.TryGetComponent<RoundPackingTimer>(battle, out var packing), "the first packing is over");
        Assert.InRange(packing.Value, 3f, 4f);
        // The server must lie in the same range as the client, so the time left is not just a
        // stale value on the client's side.
        Assert.InRange(_server!.World.GetComponentOrDefault<RoundPackingTimer>(_server.State.BattleEntity).Value, 3f, 4f);
    }

    [Theory]
    // The ticks the server plays on after the end before it goes.
    [InlineData(40)]
    [InlineData(1)]
    public void A_spectated_battle_its_server_ends_shows_its_result_then_the_lobby(int serverStays)
    {
        // Spectating makes Join seat two bots, so the battle can play to its end without this
        // window.
        var bootstrap = Join("satchel-short", spectate: true, serverStays: serverStays);
        var popups = LocalBattleHarness.Kernel.Locate<PopupService>();
        var results = LocalBattleHarness.Kernel.Locate<BattleResultService>();
        var state = bootstrap.GameState!;

        // The server plays its bots to the end and goes, as "server serve" exits then.
        Assert.True(Run(() => _server!.Done, 120), "the server's battle did not end");
        _server!.Dispose();
        _server = null;
        // The disconnect popup also ends the wait, so the wrong outcome fails at once and is named
        // in the message instead of using up the 60 seconds.
        Assert.True(Run(() => results.LastBattleResult is not null || popups.ActualPopup is PopupId.DisconnectedGame, 60),
            "no result; the connection is " + bootstrap.GameInstance!.ConnectionStatus + ", the popup " + popups.ActualPopup);
        Assert.NotNull(results.LastBattleResult);
        Assert.Equal(PopupId.Undefined, popups.ActualPopup);
        // The result screen stays until the spectator leaves it, the server gone meanwhile.
        Assert.False(Run(() => _harness!.Scenes.ActualScene == SceneId.Meta || popups.ActualPopup != PopupId.Undefined, 5),
            "the result screen went: the scene is " + _harness!.Scenes.ActualScene + ", the popup " + popups.ActualPopup);

        // Its Leave goes to the lobby.
        state.World.AddTag<LeaveBattleTag>(state.BattleEntity);
        Assert.True(Run(() => _harness.Scenes.ActualScene == SceneId.Meta, 10), "the meta scene did not load");
    }

    [Fact]
    public void A_squad_teammate_who_never_joins_reads_so_over_the_local_panel_and_on_the_result_screen()
    {
        // This window takes the first seat of a squad of two; its teammate never comes, and bots take the other team.
        var bootstrap = Join(options: new ServeOptions
        {
            BattleModeId = "satchel-squads",
            Seed = 7,
            JoinTimeout = TimeSpan.FromSeconds(2),
            Humans = [new BattleSeat("ann", "ticket-ann", "Ann", 0), new BattleSeat("bob", "ticket-bob", "Bob", 0)],
        });
        // Longer than the 30 seconds allowed for the result screen below, so the time-out cannot
        // end the finish while the test still waits for it.
        bootstrap.ResultTimeout = TimeSpan.FromSeconds(60);
        SatchelOverlayView? view = null;
        var waited = string.Empty;
        Assert.True(Run(() =>
        {
            view ??= Scene.FindFirstObjectOfType<SatchelOverlayView>();
            // While the versus screen waits for him he is a teammate like any other.
            if (view is { IsVersusShown: true })
                waited = view.TeammateText;
            return view is { IsVersusShown: false } && view.TeammateText.Contains("never joined", StringComparison.Ordinal);
        }, 60), "the teammate line reads '" + view?.TeammateText + "'");
        Assert.StartsWith("Teammate Bob \u00b7 \u2665 ", waited, StringComparison.Ordinal);
        Assert.StartsWith("Teammate Bob never joined \u00b7 \u2665 ", view!.TeammateText, StringComparison.Ordinal);

        var world = _server!.World;
        // Both components are added between two frames, so the server's next frame finds the
        // winner together with the finish.
        world.AddComponent(_server.State.BattleEntity, new TeamVictory { TeamIndex = 0 });
        world.AddComponent(_server.State.BattleEntity, new BattleFinished { Reason = BattleFinishReason.Score, Tick = unchecked((ushort)_server.State.Tick) });
        Assert.True(Run(() => view.IsResultShown, 30), "the result screen never showed");
        Assert.Equal("Bob never joined the battle", view.ResultTeamText);
    }

    /// <summary>
    /// Brings up harness, server and relay in that order, then switches to the battle scene and
    /// returns once the connection is active. With alone set, the server plays that long before the
    /// relay exists. Given options take the place of mode, bots and serverStays, while spectate
    /// still decides whether a seat is taken.
    /// </summary>
    private NetworkBattleBootstrap Join(string mode = "satchel-duel", TimeSpan alone = default, bool spectate = false, int serverStays = 40, ServeOptions? options = null)
    {
        _harness = new LocalBattleHarness();
        _server = new BattleServer(global::Vantor.Content.SampleCatalog.Load(),
            options ?? new ServeOptions { BattleModeId = mode, Seed = 7, Bots = spectate ? 2 : 1, RestartAfterFinishTimeout = serverStays });
        _server.Start(Now());
        // The condition never holds, so the whole span passes; with the default of zero no frame
        // runs at all.
        Run(() => false, alone);
        _relay = new UdpRelay(_server.Port, 5);
        NetworkGameDefinition? game;
        if (spectate)
        {
            // A spectator names the server alone, as "--spectate" does: no game, no seat.
            game = new NetworkGameDefinition(string.Empty, "127.0.0.1", _relay.Port, string.Empty);
        }
        else
        {
            var seat = new Uri(_server.JoinAddresses[0]);
            // Only the port changes: the rest of the seat's address stays, and the traffic goes
            // through the relay instead of straight to the server.
            var address = new UriBuilder(seat) { Port = _relay.Port }.Uri.OriginalString;
            Assert.True(NetworkGameDefinition.TryParse(address, out game, out var fault), fault);
        }

        var kernel = LocalBattleHarness.Kernel;
        // Both services must be in the kernel before the scene is switched, hence the wait on the
        // next line. It steps the harness only; server and relay stand still meanwhile.
        var pushes = Task.WhenAll(kernel.Push(_results = new LocalGameResults(), CancellationToken.None), kernel.Push(new JoinedGameService(game!), CancellationToken.None));
        Assert.True(LocalBattleHarness.StepUntil(() => pushes.IsCompleted, 10));
        // The task is not awaited, since the scene needs frames to load; the Run below supplies
        // them and looks for the bootstrap itself.
        _ = _harness.Scenes.SwitchScene(SceneId.NetworkBattle, CancellationToken.None);
        NetworkBattleBootstrap? bootstrap = null;
        // The pattern is tested first, so GameInstance is read only once the bootstrap is
        // configured and has a game state.
        Assert.True(Run(() => (bootstrap = Scene.FindFirstObjectOfType<NetworkBattleBootstrap>()) is { IsConfigured: true, GameState: not null }
            && bootstrap.GameInstance!.ConnectionStatus == ClientStatus.Active, 30), "the battle never started");
        return bootstrap!;
    }

    // Each harness frame waits for the real time it stands for, and runs the server and the relay.
    private bool Run(Func<bool> done, int seconds) => Run(done, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Steps frames until the condition holds or the span is over. It is tested before each frame
    /// and once more at the end, so a result of the last frame still counts and a zero span still
    /// tests once.
    /// </summary>
    private bool Run(Func<bool> done, TimeSpan span)
    {
        var until = _clock.Elapsed + span;
        while (_clock.Elapsed < until)
        {
            if (done())
            {
                return true;
            }

            // Waits until a frame length has passed since the last frame, pumping the relay about
            // every millisecond so that packets do not pile up until the next one.
            var next = _last + LocalBattleHarness.FrameLength;
            while (Now() < next)
            {
                _relay?.Pump((int)_clock.ElapsedMilliseconds);
                Thread.Sleep(1);
            }

            var now = Now();
            // The server gets the time that really passed: with the last frame at 2.00 and the
            // wait ending at 2.03, its delta is 0.03. Slow frames therefore do not make it fall
            // behind the clock.
            _server?.RunFrame(new TimeData(now - _last, now));
            _last = now;
            // Pumped again after the server's frame, so packets it just sent can be passed on
            // before the client steps.
            _relay?.Pump((int)_clock.ElapsedMilliseconds);
            LocalBattleHarness.Step();
        }

        return done();
    }

    private float Now() => (float)_clock.Elapsed.TotalSeconds;
}
