/*
 * Tests four parts of a session by themselves: the player store, the command runner, the
 * connection and the sign-in. The store and command tests stay in memory, with delegates that
 * record calls and give scripted answers. The connection and sign-in tests borrow the peer,
 * popups, app and scenarios of a SessionFixture whose own service is not mounted. Their bodies run
 * inside SessionFixture.Frames, and they wait through its Run, StepUntil and Fail, since work on
 * the frame context moves only while frames are pumped. The successful sign-in test joins three
 * parts: the connection calls the sign-in, the sign-in fills the store, and a catalog then makes
 * the store build the player.
 */
using Backend.Tests.Support;
using Meta.Tests.Startup;
using TestSupport;
using TQ.Logs.Infrastructure;
using Vantor;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Meta.Core;
using Vantor.Model;
using Vantor.Popups;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Gateway.Client;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Sandbox;
using ClientDisconnectedException = Vantor.Meta.Core.ClientDisconnectedException;
using Player = Vantor.Meta.Model.SatchelModel.Player;

namespace Meta.Tests.Session;

/// <summary>The session's player store on its own: what an answer or a catalog rebuilds, and when.</summary>
public sealed class MetaPlayerStoreTests
{
    /// <summary>
    /// One instance for the whole class, so Assert.Same can tell that the store hands back the
    /// object it was given and not a copy.
    /// </summary>
    private static readonly Veltrix.Domain.Model.Catalogs.ICatalog Catalog = Vantor.Content.SampleCatalog.Load().RawCatalog;

    /// <summary>
    /// Collects what the store's callback receives, in order. xUnit makes a new test class instance
    /// for each case, so the list starts empty.
    /// </summary>
    private readonly List<Player> _rebuilt = [];

    private MetaPlayerStore Store() => new(_rebuilt.Add);

    private static PlayerSnapshotVersioned Answer(string name, int version) => new(Named(name), new PlayerDataVersion(version));

    /// <summary>
    /// Takes everything but the name from the empty fixture player, so the name alone tells which
    /// answer a rebuilt player came from.
    /// </summary>
    private static PlayerSnapshot Named(string name)
    {
        var empty = PlayerFixtures.Empty;
        var profile = new ProfileSnapshot(name, Option<Veltrix.Domain.Model.Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch, empty.Profile.LastUsedCatalog,
            ReadonlyBundle.Empty);
        return new PlayerSnapshot(empty.Experiments, profile, empty.Inventory, empty.Wallet, empty.Schedule, empty.PushTokenStorage, empty.Migrations,
            empty.ProtectedPersonalDataInfo);
    }

    /// <summary>
    /// In both orders the first half rebuilds nothing and the second half gives "ada". The answer
    /// "grace" at version 4 then rebuilds at once, and so does the catalog set after it, which
    /// makes three rebuilds in all.
    /// </summary>
    [Theory]
    [InlineData("catalog first")]
    [InlineData("answer first")]
    public void The_player_is_rebuilt_once_both_the_catalog_and_an_answer_are_there_and_again_at_every_later_one(string order)
    {
        var store = Store();
        if (order == "catalog first")
        {
            store.SetCatalog(Catalog);
            Assert.Empty(_rebuilt);
            store.Store(Answer("ada", 3));
        }
        else
        {
            store.Store(Answer("ada", 3));
            Assert.Empty(_rebuilt);
            store.SetCatalog(Catalog);
        }

        Assert.Equal(["ada"], _rebuilt.Select(static p => p.Profile.Name));
        store.Store(Answer("grace", 4));
        // The same catalog object again still counts as a new one: the store rebuilds over the
        // snapshot it holds, which gives the second "grace".
        store.SetCatalog(Catalog);

        Assert.Equal(["ada", "grace", "grace"], _rebuilt.Select(static p => p.Profile.Name));
        Assert.Equal(4, store.Version!.Value);
        Assert.Equal("grace", store.Snapshot!.Profile.Name);
        Assert.Same(Catalog, store.Catalog.CatalogData);
    }

    /// <summary>
    /// Version 1 sets the deletion time, the plain answer at version 2 carries none and leaves it,
    /// and the sign-in at version 3 clears it.
    /// </summary>
    [Fact]
    public void A_sign_in_keeps_the_deletion_time_which_later_answers_leave_as_it_is()
    {
        var store = Store();
        var at = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

        store.SignedIn(Named("ada"), new PlayerDataVersion(1), at);
        store.Store(Answer("ada", 2));

        Assert.Equal(at, store.WillBeDeletedAt);
        // Null from a sign-in is a value to store, not a sign to keep the old time.
        store.SignedIn(Named("ada"), new PlayerDataVersion(3), null);
        Assert.Null(store.WillBeDeletedAt);
    }

    [Fact]
    public void A_player_is_made_only_over_a_loaded_catalog()
    {
        var store = Store();

        Assert.Equal("No catalog is loaded", Assert.Throws<InvalidOperationException>(() => store.CreatePlayer(Named("ada"))).Message);
        store.SetCatalog(Catalog);
        Assert.Equal("ada", store.CreatePlayer(Named("ada")).Profile.Name);
        // Neither step reaches the callback: SetCatalog had no stored answer to build from, and
        // CreatePlayer gives its player to the caller alone without storing it.
        Assert.Empty(_rebuilt);
    }
}

/// <summary>The session's command runner on its own, over a scripted backend.</summary>
public sealed class MetaCommandsTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Shared by the command runner and the scripted backend, which is how a step can record the
    /// busy state in the middle of a command.
    /// </summary>
    private readonly MetaBusynessModel _busy = new();
    private readonly List<string> _steps = [];
    private readonly MetaPlayerStore _store;
    /// <summary>
    /// Read through the field when a command reaches the backend, so a test may replace it before
    /// or after it calls Commands.
    /// </summary>
    private Func<ICommand, Task<SandboxCommandExecutionResult>> _backend;

    public MetaCommandsTests()
    {
        // The callback can be empty: no catalog is set in these tests, so they look only at the
        // store's Snapshot and Version.
        _store = new MetaPlayerStore(static _ => { });
        _backend = command => Task.FromResult(Result(5));
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The first delegate stands for the wait for a connection and the second for the backend. The
    /// first ignores its token and completes at once, so even a cancelled command gets past it and
    /// leaves a "connected" step.
    /// </summary>
    private MetaCommands Commands() => new(
        _ =>
        {
            _steps.Add("connected");
            return Task.CompletedTask;
        },
        (command, transaction) =>
        {
            // Busy has to be sampled here, while the command runs; once the command has ended the
            // indicator is off again and the difference between the ways of running is gone.
            _steps.Add("exec " + command.GetType().Name + (_busy.MetaIsBusy ? " busy" : " free"));
            return _backend(command);
        },
        _store,
        _busy);

    /// <summary>
    /// Keeps the transaction and the player in step: for version 5 the transaction leads from 4 to
    /// 5 and the player carries 5.
    /// </summary>
    private static SandboxCommandExecutionResult Result(int version)
    {
        var player = new PlayerSnapshotVersioned(PlayerFixtures.Empty, new PlayerDataVersion(version));
        var transaction = new Transaction(new PlayerDataVersion(version - 1), new PlayerDataVersion(version), DateTime.UnixEpoch, Array.Empty<EventEnvelope>(),
            ReadonlyBundle.Empty);
        return new SandboxCommandExecutionResult(transaction, TransactionId.Generate(), player);
    }

    /// <summary>
    /// Held commands and those with a result show the busy indicator while the backend works; a
    /// background command leaves it off.
    /// </summary>
    public static TheoryData<string, string> Runs => new()
    {
        // How the command is run, and the backend step it made.
        { "held", "exec ActualizePlayerCommand busy" },
        { "in the background", "exec ActualizePlayerCommand free" },
        { "with its result", "exec ActualizePlayerCommand busy" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task A_command_waits_for_the_session_then_runs_and_stores_the_answered_player(string how, string step)
    {
        var commands = Commands();
        var command = new Vantor.Meta.Model.Commands.ActualizePlayerCommand();

        // Brings the three ways to one nullable result. Execute and ExecuteInBackground return a
        // bare Task, so only ExecuteWithResult can give something other than null.
        var result = how switch
        {
            "held" => await Wrap(commands.Execute(command, CancellationToken.None)),
            "in the background" => await Wrap(commands.ExecuteInBackground(command, CancellationToken.None)),
            _ => await commands.ExecuteWithResult(command, CancellationToken.None),
        };

        // Comparing the whole list proves both the order, connection before backend, and that the
        // backend was called once.
        Assert.Equal(["connected", step], _steps);
        Assert.Equal(5, _store.Version!.Value);
        Assert.False(_busy.MetaIsBusy);
        Assert.Equal(how == "with its result", result is not null);
    }

    /// <summary>
    /// The token is cancelled before either call. Both get through the connection wait, which
    /// ignores it, and end before the backend: two "connected" steps, no "exec" step and one
    /// warning per call.
    /// </summary>
    [Fact]
    public async Task A_cancelled_command_ends_quietly_with_a_warning_and_sends_nothing()
    {
        using var cancelled = new CancellationTokenSource();
        await cancelled.CancelAsync();
        var commands = Commands();
        var command = new Vantor.Meta.Model.Commands.ActualizePlayerCommand();

        await commands.Execute(command, cancelled.Token);
        // Cancellation does not throw here; the caller has to read null as "not run".
        var result = await commands.ExecuteWithResult(command, cancelled.Token);

        Assert.Null(result);
        Assert.Equal(["connected", "connected"], _steps);
        Assert.Equal(2, _log.Of(LogLevel.Warning).Count(static l => l.Contains("Command execution canceled", StringComparison.Ordinal)));
        Assert.Null(_store.Snapshot);
        Assert.False(_busy.MetaIsBusy);
    }

    [Fact]
    public async Task A_refused_command_reaches_the_caller_logged_stores_nothing_and_frees_the_busy_indicator()
    {
        // A faulted task rather than a direct throw, so the failure comes out of the backend's
        // answer, as a refusal in the middle of a call would.
        _backend = static _ => Task.FromException<SandboxCommandExecutionResult>(new InvalidOperationException("refused"));
        var commands = Commands();

        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => commands.ExecuteWithResult(new Vantor.Meta.Model.Commands.ActualizePlayerCommand(),
            CancellationToken.None));

        Assert.Equal("refused", failure.Message);
        Assert.Contains(_log.Errors, static l => l.Contains("Command execution failed", StringComparison.Ordinal));
        Assert.Null(_store.Snapshot);
        // The indicator must be cleared on the failing path too, or it would stay on after the
        // command is gone.
        Assert.False(_busy.MetaIsBusy);
    }

    /// <summary>
    /// Awaits the command first, so that its exception still reaches the test, and then gives null
    /// for "no result to give".
    /// </summary>
    private static async Task<SandboxCommandExecutionResult?> Wrap(Task run)
    {
        await run;
        return null;
    }
}

/// <summary>
/// The session's connection on its own: a client to the in-process peer, signed in by a scripted sign-in, with the
/// popups, reloads and thread it owns.
/// </summary>
public sealed class MetaConnectionTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly SessionFixture _session = new();
    private readonly PopupMakers _popups = LatePopups.Notices();
    /// <summary>
    /// Answers for the coming sign-ins, in order. Once the queue is empty, SignIn answers Success.
    /// </summary>
    private readonly Queue<MetaService.AuthorizationResult> _answers = new();
    /// <summary>
    /// Counts sign-ins over all attempts, which shows whether waiters shared one attempt and how
    /// often a refusal was tried again.
    /// </summary>
    private int _signIns;

    /// <summary>
    /// The session closes first, so anything logged while it does still meets the capture.
    /// </summary>
    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Builds a connection to the fixture's peer without starting it: the test calls Start before
    /// it waits, and Stop at its end. The two-minute spans equal the fixture's 120 seconds, so a
    /// slow machine does not decide the verdict.
    /// </summary>
    private MetaConnection Connection()
    {
        var factory = new GatewayTlsConnectionFactory("127.0.0.1", _session.Peer.Endpoint.Port, TimeSpan.FromMinutes(2), null,
            TQ.Common.Net.TlsTrust.CustomRoots);
        var client = new GatewayClient("connection-under-test", factory, TimeSpan.FromMinutes(2), compressionEnabled: true);
        var analytics = new RecordingAnalytics();
        return new MetaConnection(client, new GatewayApi(client, new MetaService.JsonSerializer()), SignIn, _session.Popups,
            _popups.Get<NewGamePopupMaker>(), _popups.Get<DisconnectPopupMaker>(), new Vantor.Services.ZendeskService(new Deduz.SignalDispatcher<Vantor.Signals.ApplicationPausedSignal>()),
            _session.App, _session.Scenarios, new AnalyticsFunnel(analytics, SessionFixture.Funnel, "00"), new RequestDurationTracker(analytics));
    }

    private Task<MetaService.AuthorizationResult> SignIn(CancellationToken token)
    {
        _signIns++;
        return Task.FromResult(_answers.Count > 0 ? _answers.Dequeue() : MetaService.AuthorizationResult.Success);
    }

    /// <summary>
    /// Both waits begin before a frame is pumped, and both ask for the popup, yet one sign-in is
    /// made and one popup shown: the second waiter joins the attempt under way.
    /// </summary>
    [Fact]
    public void A_signed_in_attempt_is_one_that_the_waiters_share_and_a_stop_ends_the_thread_and_the_socket() => SessionFixture.Frames(() =>
    {
        var connection = Connection();
        connection.Start(CancellationToken.None);

        var first = connection.WaitForConnection(CancellationToken.None, showReconnectingPopup: true);
        var second = connection.WaitForConnection(CancellationToken.None, showReconnectingPopup: true);
        SessionFixture.Run(Task.WhenAll(first, second));

        Assert.True(connection.IsConnected);
        Assert.Equal(MetaService.MetaState.Authorized, connection.State);
        Assert.Equal(1, _signIns);
        // The reconnecting popup lasted while the attempt did.
        Assert.Equal([PopupId.Reconnecting], _session.Popups.ShownIds);
        // The scripted popup closes only when its token ends, and that may need further frames
        // after the waiters are done, hence the pumping.
        Assert.True(SessionFixture.StepUntil(() => _session.Popups.OpenById == 0));

        // Taken before the stop, so its end can be checked whatever Stop does to the property.
        var thread = connection.ServiceThread!;
        connection.Stop("test");
        // Nothing is pumped or awaited in between, so the thread must have ended by the time Stop
        // returns.
        Assert.False(thread.IsAlive);
        Assert.False(connection.IsConnected);
        Assert.Equal(GatewayConnectionState.Disconnected, connection.Client.State);
    });

    /// <summary>
    /// Failed is worth another try: the first sign-in plus ReconnectAttemptCount more.
    /// PlayerNotFound is final after one, since trying again would not bring the player back, and
    /// it offers a new game instead.
    /// </summary>
    public static TheoryData<MetaService.AuthorizationResult, int, PopupId> Refusals => new()
    {
        // The sign-in's answer every time, the sign-ins made, and the popup that ends it.
        { MetaService.AuthorizationResult.Failed, MetaService.ReconnectAttemptCount + 1, PopupId.DisconnectedMeta },
        { MetaService.AuthorizationResult.PlayerNotFound, 1, PopupId.StartNewGame },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_sign_in_drops_its_socket_and_ends_in_its_popup_a_reload_and_the_disconnected_exception(MetaService.AuthorizationResult answer,
        int signIns, PopupId popup) => SessionFixture.Frames(() =>
    {
        // The queue must not run dry, as SignIn would then answer Success and the session would
        // get in. Ten answers cover a ReconnectAttemptCount of up to 9.
        for (var i = 0; i < 10; i++)
        {
            _answers.Enqueue(answer);
        }

        var connection = Connection();
        connection.Start(CancellationToken.None);

        // Fail hands back the exception instead of throwing it. The long limit leaves room for the
        // pauses between attempts, which pass in game time and so only as frames are pumped.
        var failure = SessionFixture.Fail(connection.WaitForConnection(CancellationToken.None, showReconnectingPopup: false), 120);

        Assert.IsType<ClientDisconnectedException>(failure);
        Assert.Equal(signIns, _signIns);
        // Ids lists popups shown as objects, while the reconnecting popup is shown by its id and
        // would land in ShownIds. The list is therefore just the popup that ends the attempts.
        Assert.Equal([popup], _session.Popups.Ids);
        Assert.Equal(1, _session.Reloads);
        Assert.False(connection.IsConnected);
        // Checked before Stop, so it is the refusal itself that dropped the socket.
        Assert.Equal(GatewayConnectionState.Disconnected, connection.Client.State);
        connection.Stop("test");
    });
}

/// <summary>The session's sign-in on its own, on a connection to the in-process peer.</summary>
public sealed class MetaSignInTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly SessionFixture _session = new();
    private readonly PopupMakers _popups = LatePopups.Notices();
    private readonly List<Player> _rebuilt = [];

    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_sign_in_keeps_the_players_ids_and_state_reports_its_steps_and_a_catalog_then_builds_the_player() => SessionFixture.Frames(() =>
    {
        var factory = new GatewayTlsConnectionFactory("127.0.0.1", _session.Peer.Endpoint.Port, TimeSpan.FromMinutes(2), null,
            TQ.Common.Net.TlsTrust.CustomRoots);
        var client = new GatewayClient("sign-in-under-test", factory, TimeSpan.FromMinutes(2), compressionEnabled: true);
        var api = new GatewayApi(client, new MetaService.JsonSerializer());
        // Runs over the same api and client as the connection below, so the sign-in's requests
        // travel on the socket that connection opens.
        var sandbox = new Sandbox(api, new CatalogPartsStorage(), null, null);
        var analytics = new RecordingAnalytics();
        // One funnel for the sign-in and the connection, so the steps of both land in one list in
        // the order they happened.
        var funnel = new AnalyticsFunnel(analytics, SessionFixture.Funnel, "00");
        // The fixture's service is not mounted, so the ids found in its model later were put there
        // by this sign-in.
        var model = (MetaService.PlayerModel)_session.Model;
        var store = new MetaPlayerStore(_rebuilt.Add);
        var signIn = new MetaSignIn(sandbox, analytics, _session.Social, null, funnel, new RequestDurationTracker(analytics), store, model);
        var connection = new MetaConnection(client, api, signIn.SignIn, _session.Popups, _popups.Get<NewGamePopupMaker>(), _popups.Get<DisconnectPopupMaker>(),
            new Vantor.Services.ZendeskService(new Deduz.SignalDispatcher<Vantor.Signals.ApplicationPausedSignal>()), _session.App, _session.Scenarios, funnel,
            new RequestDurationTracker(analytics));
        connection.Start(CancellationToken.None);

        SessionFixture.Run(connection.WaitForConnection(CancellationToken.None, showReconnectingPopup: false));

        Assert.True(connection.IsConnected);
        Assert.False(string.IsNullOrEmpty(model.PlayerId?.Value));
        Assert.False(string.IsNullOrEmpty(model.PublicId?.Value));
        Assert.NotNull(store.Snapshot);
        Assert.NotNull(store.Version);
        var steps = analytics.Events.Where(static e => e.Name == SessionFixture.Funnel).Select(static e => (string)e[AnalyticsFunnel.StepParamKey]!).ToList();
        // Only these four steps are compared, in order; other funnel steps may come between them
        // without breaking the test.
        Assert.Equal([StartAppFunnel.ConnectStart, StartAppFunnel.ConnectSuccess, StartAppFunnel.AuthSuccess, StartAppFunnel.GetSnapshotSuccess],
            steps.Where(static s => s is StartAppFunnel.ConnectStart or StartAppFunnel.ConnectSuccess or StartAppFunnel.AuthSuccess or StartAppFunnel.GetSnapshotSuccess));
        // No catalog yet: the player waits for it.
        Assert.Empty(_rebuilt);
        // The catalog is fetched from the peer, so this has to come before Stop. The sign-in's
        // answer is already stored, so setting the catalog builds the player at once, and only
        // once.
        store.SetCatalog(SessionFixture.Run(sandbox.GetCatalog(reloadFromServer: true)));
        Assert.Single(_rebuilt);
        connection.Stop("test");
    });

    [Fact]
    public void A_sign_in_without_a_socket_fails_as_a_failed_one_logged_and_keeps_nothing() => SessionFixture.Frames(() =>
    {
        // The client is never connected: no MetaConnection is made for it. Its two-second spans
        // stay well below the 30 seconds that Run allows by default.
        var factory = new GatewayTlsConnectionFactory("127.0.0.1", _session.Peer.Endpoint.Port, TimeSpan.FromSeconds(2), null,
            TQ.Common.Net.TlsTrust.CustomRoots);
        var client = new GatewayClient("never-connected", factory, TimeSpan.FromSeconds(2), compressionEnabled: true);
        var sandbox = new Sandbox(new GatewayApi(client, new MetaService.JsonSerializer()), new CatalogPartsStorage(), null, null);
        var analytics = new RecordingAnalytics();
        var store = new MetaPlayerStore(_rebuilt.Add);
        var signIn = new MetaSignIn(sandbox, analytics, _session.Social, null, new AnalyticsFunnel(analytics, SessionFixture.Funnel, "00"),
            new RequestDurationTracker(analytics), store, (MetaService.PlayerModel)_session.Model);

        // The missing link comes back as Failed and not as an exception, and Failed is the answer
        // on which a connection tries again.
        var result = SessionFixture.Run(signIn.SignIn(CancellationToken.None));

        Assert.Equal(MetaService.AuthorizationResult.Failed, result);
        // No link is what the attempts are for: a warning of one line, no error.
        Assert.Contains(_log.Of(TQ.Logs.Infrastructure.LogLevel.Warning), static l => l.Contains("Can't authorize", StringComparison.Ordinal) && !l.Contains('\n', StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Errors, static l => l.Contains("Can't authorize", StringComparison.Ordinal));
        Assert.Null(store.Snapshot);
        Assert.Empty(_rebuilt);
    });
}
