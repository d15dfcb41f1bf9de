/*
 * Runs a simulating session client against a test peer and checks that commands answered on the
 * device reach the peer afterwards, in order and once. Simulating wires the store, the _simulate
 * switch, the analytics and the _stop token into the client and signs it in. Exec then puts a
 * command in the store and a background loop sends it, so the tests compare the store, the peer's
 * player version and the analytics reports. HoldCommands delays the peer so that the state in
 * between can be read, and Eventually polls for what the loop does. Desync reports and GetPlayer
 * requests show whether the client had to reload.
 */
using Vantor.Meta.Model.Commands.Leaderboards;
using System.Collections.Concurrent;
using Gateway.Tests.Api;
using Gateway.Tests.Session;
using Vantor.Content;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Vantor.Gateway.Testing;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Sandbox;
using Veltrix.Sandbox.Simulation;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Gateway.Tests.Simulation;

public sealed class SimulationSessionTests : IDisposable
{
    /// <summary>
    /// Names the first currency of the sample catalog; wallet assertions look up the same entry, so
    /// command and check agree.
    /// </summary>
    private static readonly string Money = SampleBackendCatalog.Load().Currencies[0].Currency.Name;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "simulation-session-" + Guid.NewGuid().ToString("N"));
    private readonly CancellationTokenSource _stop = new();
    private readonly RecordingAnalytics _analytics = new();
    /// <summary>
    /// Read through the lambda given to SimulationOptions and switched by tests while an Exec may
    /// be running on another thread, hence volatile. True lets commands run on the device, false
    /// sends them to the server.
    /// </summary>
    private volatile bool _simulate = true;

    private string StoreFile => Path.Combine(_folder, "simulation.json");

    public void Dispose()
    {
        // Cancelled before the folder is deleted, because this token ends the sync loop that works
        // on the store file there. Cancelling again after a test has already done so has no
        // effect.
        _stop.Cancel();
        _stop.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private SimulationFileStore OpenStore() => new(StoreFile, new ApiHarness.SystemJson());

    /// <summary>
    /// A session client simulating commands over the new player's file store, signed in with its catalog loaded; with
    /// <paramref name="onlineFirst"/> one command runs on the server first, which joins the player's experiments.
    /// </summary>
    private async Task<(SessionHarness Session, ISimulationStorage Store, Start SignedIn)> Simulating(
        TestPeer peer, ISimulationStorage? store = null, bool onlineFirst = false)
    {
        store ??= OpenStore();
        var options = new SimulationOptions(() => _simulate, store, Records.Simulate, _analytics, _stop.Token);
        var session = await SessionHarness.ConnectAsync(peer, simulation: options);
        var signedIn = Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(new Factors(), null, null));
        await session.Sandbox.GetCatalog(false);
        var version = signedIn.PlayerVersion.Value;
        if (onlineFirst)
        {
            _simulate = false;
            // The starting version comes from this command's answer rather than the sign-in, so
            // that signedIn.Version + n counts only the commands the test itself runs.
            version = (await session.Sandbox.Exec(Records.Currency(Money, 1), null)).Player.Version.Value;
            _simulate = true;
        }

        return (session, store, new Start(signedIn, version));
    }

    /// <summary>
    /// Polls every 10 ms because the sync loop offers the tests no task to await. The condition is
    /// checked before the deadline, so one that already holds returns at once; after two minutes
    /// the test fails with the given text.
    /// </summary>
    private static async Task Eventually(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting until " + what);
            await Task.Delay(10);
        }
    }

    /// <summary>Stops the peer and runs two commands on the device, which then wait in the store.</summary>
    private static async Task<(SandboxCommandExecutionResult First, SandboxCommandExecutionResult Second)> QueueTwoWhileStopped(
        TestPeer peer, SessionHarness session)
    {
        // The peer stops first, so neither command can be synced before both are queued. The
        // results carry the transaction ids by which callers check the order.
        await peer.StopAsync();
        var first = await session.Sandbox.Exec(Records.Marker("level", 3), null);
        var second = await session.Sandbox.Exec(Records.Marker("level", 4), null);
        return (first, second);
    }

    // The peer runs each command only once the task made for it has ended.
    private static void HoldCommands(TestPeer peer, Func<Task> until)
    {
        // The real handler is fetched before it is replaced, so the wrapper can still call it. The
        // until function is invoked anew for each command: a shared gate task lets later commands
        // straight through once it is set, while a delay starts afresh each time.
        Assert.True(peer.Peer.Handlers.TryGet(Kind.ExecuteCommand, out var execute));
        peer.Peer.Handlers.Replace(Kind.ExecuteCommand, async (request, context) =>
        {
            await until();
            return await execute(request, context);
        });
    }

    /// <summary>
    /// Reads the peer's store directly instead of asking through the session, so it does not
    /// disturb the request counts that tests assert on.
    /// </summary>
    private static long PeerVersion(TestPeer peer, Start signedIn) => peer.Peer.Store.GetPlayer(signedIn.Auth.PlayerId.Value)!.Version;

    [Fact]
    public async Task Exec_answers_before_any_request_and_the_loop_sends_the_command_until_the_store_is_empty()
    {
        await using var peer = await TestPeer.StartAsync();
        var (session, store, signedIn) = await Simulating(peer);
        using var _ = session;
        // Continuations run asynchronously so that SetResult does not run the held handler on the
        // test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        HoldCommands(peer, () => gate.Task);
        // With false the client answers from its own copy, so the GetPlayer count can still be
        // zero at the end.
        var before = (await session.Sandbox.GetPlayer(false)).Snapshot.Wallet.GetAmountOf(SampleBackendCatalog.Load().Currencies[0].Currency);

        var result = await session.Sandbox.Exec(Records.Currency(Money, 25), null);

        // Answered from the device while the peer holds the command back.
        Assert.Equal(signedIn.Version + 1, result.Player.Version.Value);
        Assert.Equal(before + 25, result.Player.Snapshot.Wallet.GetAmountOf(SampleBackendCatalog.Load().Currencies[0].Currency));
        // Between Exec and sync the two sides differ: starting from version v, the client is at v
        // + 1 with the command in the store, while the peer is still at v.
        Assert.Equal(result.TransactionId, store.PeekCommand().Value.TransactionId);
        Assert.Equal(signedIn.Version, PeerVersion(peer, signedIn));

        gate.SetResult();
        await Eventually(() => store.PeekCommand().IsEmpty, "the store is empty");
        Assert.Equal(signedIn.Version + 1, PeerVersion(peer, signedIn));

        // Read without another wait, so this and the snapshot check rely on the loop having
        // reported success and saved the snapshot by the time the store is empty.
        Assert.Contains("CommandSyncSuccess " + result.TransactionId.Value, _analytics.Reports);
        Assert.Equal(signedIn.Version + 1, store.LoadPlayerSnapshot().Value.Version.Value);
        // Exactly one request shows that the command was not sent again after its confirmation.
        Assert.Equal(1, session.Received(Kind.ExecuteCommand));
        Assert.Equal(0, session.Received(Kind.GetPlayer));
        Assert.DoesNotContain(_analytics.Reports, static report => report.StartsWith("Desync", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_new_players_first_commands_run_on_the_device_join_its_experiments_as_the_server_does()
    {
        // Not brought up to date at sign-in, which would join the experiments on the peer first.
        await using var peer = await TestPeer.StartAsync(settings: ApiHarness.EmptyNewPlayer);
        var (session, store, signedIn) = await Simulating(peer);
        using var _ = session;
        // Confirms the premise: the player has no experiments yet, so the first command on the
        // device has to join them.
        Assert.Empty(signedIn.Auth.PlayerSnapshot.Experiments.Experiments);
        // The peer holds the commands back until the device's own are read: a first command already synced would
        // have left the store, however fast the machine.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        HoldCommands(peer, () => gate.Task);

        var first = await session.Sandbox.Exec(Records.Marker("level", 3), null);
        await session.Sandbox.Exec(Records.Currency(Money, 5), null);
        await session.Sandbox.Exec(Records.Marker("level", 4), null);

        // Index 0 holds the events of the first queued command, which is the one expected to carry
        // the experiment assignment.
        Assert.Contains(store.GetSimulatedTransactionsEvents()[0], static envelope => envelope.Event is ExperimentGroupResolved);
        gate.SetResult();
        await Eventually(() => store.PeekCommand().IsEmpty, "the store is empty");
        Assert.DoesNotContain(_analytics.Reports, static report => report.StartsWith("Desync", StringComparison.Ordinal));
        Assert.Equal(3, _analytics.Reports.Count(static report => report.StartsWith("CommandSyncSuccess", StringComparison.Ordinal)));
        Assert.Equal(signedIn.Version + 3, PeerVersion(peer, signedIn));
        Assert.Equal(0, session.Received(Kind.GetPlayer));
        // Comes after the zero-request check because reloading from the server is itself a
        // GetPlayer request.
        var server = await session.Sandbox.GetPlayer(reloadFromServer: true);
        // Compares the state after the first device command with the server's after all three, so
        // the later two must not have changed the experiments.
        Assert.Equal(first.Player.Snapshot.Experiments.Experiments, server.Snapshot.Experiments.Experiments);
    }

    [Fact]
    public async Task Loot_boxes_agree_when_the_peer_trusts_the_client_seeds()
    {
        // The peer draws with the seed sent by the client, so both sides get the same loot and no
        // result can differ.
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { TrustClientSeeds = true });
        var (session, store, signedIn) = await Simulating(peer);
        using var _ = session;

        for (var i = 0; i < 5; i++)
            await session.Sandbox.Exec(new Vantor.Meta.Model.Commands.Cheats.CheatOpenLootBoxCommand { LootBoxId = "wooden-chest" }, null);

        await Eventually(() => store.PeekCommand().IsEmpty, "the store is empty");
        // Each of the five openings raises the version by one on the peer, and none may force a
        // reload.
        Assert.Equal(signedIn.Version + 5, PeerVersion(peer, signedIn));
        Assert.Equal(5, _analytics.Reports.Count(static report => report.StartsWith("CommandSyncSuccess", StringComparison.Ordinal)));
        Assert.Equal(0, session.Received(Kind.GetPlayer));
        Assert.DoesNotContain(_analytics.Reports, static report => report.StartsWith("Desync", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_loot_box_drawn_with_the_peers_own_seed_differs_and_the_player_is_reloaded_with_the_store_emptied()
    {
        // Default settings leave the peer drawing with its own seed, unlike the test above.
        await using var peer = await TestPeer.StartAsync();
        var (session, store, signedIn) = await Simulating(peer);
        using var _ = session;

        // A different seed may still draw the same loot now and then: open until one differs.
        for (var i = 0; i < 20 && !_analytics.Reports.Any(static report => report.Contains("TransactionResultsDiffers", StringComparison.Ordinal)); i++)
        {
            await session.Sandbox.Exec(new Vantor.Meta.Model.Commands.Cheats.CheatOpenLootBoxCommand { LootBoxId = "wooden-chest" }, null);
            // Each opening is settled before the next, so the loop condition sees its report.
            // After 20 openings without a difference the loop gives up and the assertion below
            // fails.
            await Eventually(() => store.PeekCommand().IsEmpty, "the store is empty");
        }

        Assert.Contains(_analytics.Reports, static report => report.StartsWith("Desync", StringComparison.Ordinal) && report.EndsWith("TransactionResultsDiffers", StringComparison.Ordinal));
        await Eventually(() => session.Received(Kind.GetPlayer) >= 1, "the player is reloaded");
        // A counted request does not show that its answer has been applied, so the version is
        // polled too. Result blocks because the condition is a synchronous function.
        await Eventually(() => session.Sandbox.GetPlayer(false).Result.Version.Value == PeerVersion(peer, signedIn), "the client shows the server's player");
        Assert.True(store.PeekCommand().IsEmpty);
    }

    [Fact]
    public async Task While_the_peer_is_stopped_commands_wait_and_sync_in_order_after_its_restart()
    {
        // The sign-in after the restart must not change the player (an empty daily-deal slot drawn again would), or the
        // queued commands no longer apply on top of it and the client reloads instead.
        await using var peer = await TestPeer.StartAsync(settings: new Vantor.Gateway.Hosting.PeerSettings { ActualizeAtSignIn = false });
        var (session, store, signedIn) = await Simulating(peer);
        using var _ = session;
        // Signing in again with this token returns to the same player, without which the queued
        // commands would have nothing to apply to.
        var token = signedIn.Auth.Unused.InstallToken;
        var (first, second) = await QueueTwoWhileStopped(peer, session);
        // Gives the loop time to do something wrong while the peer is down, such as dropping or
        // reordering the queue.
        await Task.Delay(300);
        Assert.Equal(first.TransactionId, store.PeekCommand().Value.TransactionId);
        Assert.Equal(2, store.GetSimulatedTransactionsEvents().Count);
        // The prefix covers both CommandSyncSuccess and CommandSyncFailed, so an unreachable peer
        // must count as neither.
        Assert.DoesNotContain(_analytics.Reports, static report => report.StartsWith("CommandSync", StringComparison.Ordinal));

        await peer.StartAgainAsync();
        // Held until the sign-in is in, so the sign-in's player is not older than a command confirmed meanwhile. The
        // peer answers a connection's requests in order: when the loop's command went out before the sign-in, the
        // sign-in waits behind it, so the hold is bounded rather than a deadlock.
        var signedInAgain = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        HoldCommands(peer, () => Task.WhenAny(signedInAgain.Task, Task.Delay(TimeSpan.FromSeconds(1))));
        await session.Client.ConnectAsync();
        await session.Sandbox.Auth(new Factors { InstallToken = token }, null, null);
        signedInAgain.SetResult();

        await Eventually(() => store.PeekCommand().IsEmpty, "the store is empty");
        var synced = _analytics.Reports.Where(static report => report.StartsWith("CommandSyncSuccess", StringComparison.Ordinal)).ToArray();
        // The reports keep their order of arrival, so this equality checks the sending order as
        // well as the number.
        Assert.Equal(["CommandSyncSuccess " + first.TransactionId.Value, "CommandSyncSuccess " + second.TransactionId.Value], synced);
        Assert.Equal(signedIn.Version + 2, PeerVersion(peer, signedIn));
        Assert.Equal(0, session.Received(Kind.GetPlayer));
    }

    [Fact]
    public async Task A_command_confirmed_while_the_sign_in_is_answered_keeps_the_newer_player_and_the_queue()
    {
        // As above: the sign-in after the restart must leave the player as it was.
        await using var peer = await TestPeer.StartAsync(settings: new Vantor.Gateway.Hosting.PeerSettings { ActualizeAtSignIn = false });
        var (session, store, signedIn) = await Simulating(peer);
        using var _ = session;
        var token = signedIn.Auth.Unused.InstallToken;
        var (first, _) = await QueueTwoWhileStopped(peer, session);

        await peer.StartAgainAsync();
        // The sign-in's player is taken before the send loop confirms the first command, and reaches the client after it.
        session.Recorder.HoldAuthAnswer = () =>
            Eventually(() => _analytics.Reports.Contains("CommandSyncSuccess " + first.TransactionId.Value), "the first command is confirmed");
        await session.Client.ConnectAsync();
        var again = Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(new Factors { InstallToken = token }, null, null));
        // Shows that the intended overlap happened: the answer still carries the old version v
        // although the first command, which makes it v + 1, was confirmed before it arrived.
        Assert.Equal(signedIn.Version, again.PlayerVersion.Value);

        await Eventually(() => store.PeekCommand().IsEmpty, "the store is empty");
        Assert.Equal(signedIn.Version + 2, PeerVersion(peer, signedIn));
        // The client must end at v + 2. Had it taken over the older player from the sign-in, the
        // second command would not fit on top.
        Assert.Equal(signedIn.Version + 2, (await session.Sandbox.GetPlayer(false)).Version.Value);
        Assert.Equal(2, _analytics.Reports.Count(static report => report.StartsWith("CommandSyncSuccess", StringComparison.Ordinal)));
        Assert.DoesNotContain(_analytics.Reports, static report => report.StartsWith("Desync", StringComparison.Ordinal));
        Assert.Equal(0, session.Received(Kind.GetPlayer));
    }

    [Fact]
    public async Task An_online_transaction_landing_inside_an_offline_exec_applies_the_local_command_once()
    {
        await using var peer = await TestPeer.StartAsync();
        // The wrapper stops the first enqueue halfway, which opens a repeatable window for the
        // online command.
        var store = new PausingStore(OpenStore());
        // Joined beforehand: the online command, served first, would join the experiments the queued one joined on the
        // device, whose events then no longer apply.
        var (session, _, signedIn) = await Simulating(peer, store, onlineFirst: true);
        using var _ = session;
        var money = SampleBackendCatalog.Load().Currencies[0].Currency;
        var before = (await session.Sandbox.GetPlayer(false)).Snapshot.Wallet.GetAmountOf(money);

        // Runs on a pool thread because the pausing enqueue blocks its caller, which would
        // otherwise be the test itself.
        var offline = Task.Run(() => session.Sandbox.Exec(Records.Currency(Money, 25), null));
        await store.Enqueued.Task;
        // Switched only after the offline command is in the store, so that one has already taken
        // the device path and just the next goes to the server.
        _simulate = false;
        var online = session.Sandbox.Exec(Records.Currency(Money, 100), null);
        // Without mutual exclusion the online replay finishes inside the pause, between the enqueue and the local apply.
        store.Release(online);
        await Task.WhenAll(offline, online);
        _simulate = true;

        await Eventually(() => store.PeekCommand().IsEmpty, "the store is empty");
        var player = await session.Sandbox.GetPlayer(false);
        // 25 and 100 applied once each give 125; a local command applied twice would give 150.
        Assert.Equal(before + 125, player.Snapshot.Wallet.GetAmountOf(money));
        Assert.Equal(signedIn.Version + 2, PeerVersion(peer, signedIn));
        Assert.Equal(PeerVersion(peer, signedIn), player.Version.Value);
    }

    [Fact]
    public async Task A_stored_snapshot_at_another_version_than_the_sign_in_drops_the_queue()
    {
        Directory.CreateDirectory(_folder);
        var store = OpenStore();
        // The stored player is at version 7 and the queued transaction leads from 7 to 8, so the
        // store is consistent in itself and only the sign-in's version contradicts it.
        var player = Veltrix.Sandbox.PlayerData.FromSnapshot(new PlayerDataVersion(7),
            Backend.Tests.Support.PlayerFixtures.Player(SampleBackendCatalog.Load(), Backend.Tests.Support.PlayerShape.Small));
        store.SavePlayerSnapshot(new PlayerSnapshotVersioned(player.CreateSnapshot(), player.Version));
        store.EnqueueCommand(Records.Marker("level", 9), TransactionId.Generate(),
            new Transaction(new PlayerDataVersion(7), new PlayerDataVersion(8), DateTime.UtcNow, [], ReadonlyBundle.Empty), randomSeed: 5);
        await using var peer = await TestPeer.StartAsync();

        var (session, _, signedIn) = await Simulating(peer, store);
        using var _ = session;

        // Guards the premise: if the new player happened to be at version 7, the queue would
        // rightly be kept.
        Assert.NotEqual(7, signedIn.Version);
        Assert.True(store.PeekCommand().IsEmpty);
        Assert.Contains("Desync PlayerDataInconsistencyDetected", _analytics.Reports);
        // The sign-in's player replaces the stored snapshot, so later commands build on the
        // server's state.
        Assert.Equal(signedIn.Version, store.LoadPlayerSnapshot().Value.Version.Value);
        // Leaves the loop time to send a command it should have dropped, before the request count
        // is checked.
        await Task.Delay(200);
        Assert.Equal(0, session.Received(Kind.ExecuteCommand));
    }

    [Fact]
    public async Task A_leaderboard_command_runs_on_the_server_when_in_sync_and_fails_while_commands_wait()
    {
        await using var peer = await TestPeer.StartAsync();
        var (session, store, signedIn) = await Simulating(peer);
        using var _ = session;

        // Simulation is switched on, yet this command goes to the server: client and peer both
        // advance by one and nothing is queued.
        var online = await session.Sandbox.Exec(new CheatAddLeaderboardPointsCommand { Id = "weekly-trophies", Count = 30 }, null);

        Assert.Equal(signedIn.Version + 1, online.Player.Version.Value);
        Assert.Equal(signedIn.Version + 1, PeerVersion(peer, signedIn));
        Assert.True(store.PeekCommand().IsEmpty);

        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Keeps the next currency command in the store, so the client is out of step with the
        // server when the leaderboard command comes.
        HoldCommands(peer, () => gate.Task);
        await session.Sandbox.Exec(Records.Currency(Money, 2), null);

        var refused = await Assert.ThrowsAsync<SimulationNotAvailableException>(() =>
            session.Sandbox.Exec(new CheatAddLeaderboardPointsCommand { Id = "weekly-trophies", Count = 10 }, null));
        Assert.Equal("Leaderboards are not available for simulation", refused.Message);
        // Only the currency command is queued; the refused one left nothing behind.
        Assert.Single(store.GetSimulatedTransactionsEvents());

        // Lets the waiting command through so that the queue drains before the session and peer
        // are disposed.
        gate.SetResult();
        await Eventually(() => store.PeekCommand().IsEmpty, "the store is empty");
    }

    [Fact]
    public async Task Cancelling_the_options_token_ends_the_sync_thread()
    {
        await using var peer = await TestPeer.StartAsync();
        var (session, _, _) = await Simulating(peer);
        using var _ = session;
        var thread = session.Sandbox.SyncThread!;
        Assert.Equal("Sandbox sync", thread.Name);
        Assert.True(thread.IsAlive);

        await _stop.CancelAsync();

        // Join returns false if the thread is still running after five seconds, which fails the
        // test instead of hanging it.
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)));
    }

    /// <summary>The sign-in's answer and the player's version once the session is ready to simulate.</summary>
    private sealed record Start(AuthResult.Authenticated Auth, int Version);

    /// <summary>A store whose next enqueue pauses until the released task is done, or a short while at most.</summary>
    private sealed class PausingStore(ISimulationStorage inner) : ISimulationStorage
    {
        /// <summary>
        /// Carries a task rather than a bare signal, because the online task to wait for exists
        /// only after the pause has begun.
        /// </summary>
        private readonly TaskCompletionSource<Task> _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _paused;

        /// <summary>
        /// Completes once the command is in the inner store and before the pause, so a test
        /// awaiting it knows the enqueue is halfway.
        /// </summary>
        public TaskCompletionSource Enqueued { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// May be called once; SetResult throws on a second call.
        /// </summary>
        public void Release(Task done) => _release.SetResult(done);

        public void EnqueueCommand(ICommand command, TransactionId transactionId, Transaction transaction, int randomSeed)
        {
            // Stored before pausing, so the command is already visible to the sync loop and to
            // other callers during the pause.
            inner.EnqueueCommand(command, transactionId, transaction, randomSeed);
            // Exchange returns the old value: 0 on the first call, which goes on to pause, and 1
            // on later ones, which return at once, even when calls overlap.
            if (Interlocked.Exchange(ref _paused, 1) != 0)
                return;
            Enqueued.SetResult();
            // Blocks first until Release hands over a task, without a time limit, then at most 500
            // ms for that task. The limit matters when the client keeps the two commands apart:
            // the online one then cannot finish until this enqueue returns.
            _release.Task.Result.Wait(TimeSpan.FromMilliseconds(500));
        }

        public Option<SimulationCommand> PeekCommand() => inner.PeekCommand();

        public int RemoveCommand(TransactionId transactionId) => inner.RemoveCommand(transactionId);

        public Option<PlayerSnapshotVersioned> LoadPlayerSnapshot() => inner.LoadPlayerSnapshot();

        public void SavePlayerSnapshot(PlayerSnapshotVersioned snapshot) => inner.SavePlayerSnapshot(snapshot);

        public IReadOnlyList<IReadOnlyList<EventEnvelope>> GetSimulatedTransactionsEvents() => inner.GetSimulatedTransactionsEvents();

        public void RemoveAllCommands() => inner.RemoveAllCommands();
    }

    /// <summary>Each report as its name and, where there is one, the transaction id or the reason.</summary>
    private sealed class RecordingAnalytics : ISimulationAnalytics
    {
        /// <summary>
        /// Written by the sync thread and by Exec callers while the test reads, so it must be
        /// concurrent; being a queue, it also keeps the order the tests compare.
        /// </summary>
        private readonly ConcurrentQueue<string> _reports = new();

        /// <summary>
        /// Copies the queue on each read, so an assertion works on a fixed list while reports keep
        /// arriving.
        /// </summary>
        public IReadOnlyList<string> Reports => [.. _reports];

        public void CommandLocalExecutionStarted(string commandName) => _reports.Enqueue("CommandLocalExecutionStarted");

        public void CommandLocalExecutionFinished(string commandName, TransactionId transactionId) =>
            _reports.Enqueue("CommandLocalExecutionFinished " + transactionId.Value);

        public void CommandSentToServer(string commandName, TransactionId transactionId) => _reports.Enqueue("CommandSentToServer " + transactionId.Value);

        /// <summary>
        /// Tests match this text exactly, including the single space before the id, so a change of
        /// format has to be made there too.
        /// </summary>
        public void CommandSyncSuccess(string commandName, TransactionId transactionId) => _reports.Enqueue("CommandSyncSuccess " + transactionId.Value);

        public void CommandSyncFailed(string commandName, TransactionId transactionId, Exception exception) =>
            _reports.Enqueue("CommandSyncFailed " + transactionId.Value);

        public void CommandExecutionFailed(string commandName, Exception exception) => _reports.Enqueue("CommandExecutionFailed");

        public void Desync(string commandName, TransactionId transactionId, string reason) => _reports.Enqueue("Desync " + reason);

        /// <summary>
        /// Writes the same form as the overload with a transaction id, so tests find a desync by
        /// its reason whichever overload was called.
        /// </summary>
        public void Desync(string commandName, string reason) => _reports.Enqueue("Desync " + reason);
    }
}
