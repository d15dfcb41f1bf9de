/*
 * Tests the client's sandbox session against a scripted gateway: sign-in, player loads, commands,
 * receipts, time and squads. A test scripts the answers, runs operations and checks what comes
 * back and, in many cases, which requests were sent. Sign-in gives the session its held player and
 * version; later transactions are replayed on that player, ignored as old, or answered by a reload
 * when they start beyond it. Reloads hand out the same fixture player under a chosen version, so
 * the wallet and the version together tell a replay from a load.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Sandbox;
using Session = Veltrix.Sandbox.Sandbox;

namespace Backend.Tests.Veltrix.Sandbox;

public sealed class SandboxTests
{
    private static readonly PlayerSnapshot Player = PlayerFixtures.Player(SampleBackendCatalog.Load(), PlayerShape.Small);
    private static readonly Currency Money = SampleBackendCatalog.Load().Currencies[0].Currency;
    private static readonly EventPath WalletPath = EventPath.Root.CombineWith(Wallet.WalletPath);

    private static int Paid(PlayerSnapshotVersioned player) => player.Snapshot.Wallet.GetAmountOf(Money);

    /// <summary>
    /// The stage is HandleCommand unless given. The events listed in an Exec result depend on it,
    /// so a test can pass other stages to see them left out.
    /// </summary>
    private static EventEnvelope Received(int amount, OperationStage stage = OperationStage.HandleCommand) =>
        new(stage, WalletPath, new MoneyReceived(CurrencySource.Paid, Money, amount));

    /// <summary>
    /// Takes the player from before to the version after it. Without events it serves as the
    /// transaction that a sign-in result carries.
    /// </summary>
    private static Transaction Tx(int before, params EventEnvelope[] events) =>
        new(new PlayerDataVersion(before), new PlayerDataVersion(before + 1), PlayerFixtures.Registered, events, ReadonlyBundle.Empty);

    /// <summary>
    /// The wallet is the fixture's at whatever version is asked for, so a load undoes what a replay
    /// had added: after Loaded(11) the amount is again that of the start.
    /// </summary>
    private static Task<(PlayerDataVersion, PlayerSnapshot)> Loaded(int version) =>
        Task.FromResult((new PlayerDataVersion(version), Player));

    private static IAuthResult SignedIn(int version) => new AuthResult.Authenticated(
        new PlayerId("p1"), new PublicId("pub"), new PlayerDataVersion(version), Player, Tx(version),
        new Factors(), new BoundFactors(Option<InstallToken>.None, false, false, false, false), Option<DateTime>.None);

    /// <summary>
    /// Gives a session that holds Player at the version asked for, and leaves Auth as the first
    /// entry of api.Calls, which the tests then expect or skip. Session is an alias because the
    /// bare name Sandbox means a namespace here.
    /// </summary>
    private static async Task<Session> SignedInSandbox(ScriptedGatewayApi api, int version)
    {
        api.OnAuth = () => Task.FromResult(SignedIn(version));
        var sandbox = new Session(api, null, null);
        await sandbox.Auth(new Factors(), null, null);
        return sandbox;
    }

    [Fact]
    public async Task GetPlayer_after_sign_in_sends_nothing_and_a_reload_always_asks()
    {
        var api = new ScriptedGatewayApi { OnGetPlayer = () => Loaded(9) };
        var sandbox = await SignedInSandbox(api, 4);

        var held = await sandbox.GetPlayer(reloadFromServer: false);
        var reloaded = await sandbox.GetPlayer(reloadFromServer: true);

        Assert.Equal(4, held.Version.Value);
        Assert.Equal(9, reloaded.Version.Value);
        // One Auth and one GetPlayer: the first read was answered from the held player, and the
        // second went out although a player was held.
        Assert.Equal(["Auth", "GetPlayer"], api.Calls.Select(static c => c.Name));
    }

    /// <summary>
    /// With nothing held the flag makes no difference: false still has to load.
    /// </summary>
    [Fact]
    public async Task GetPlayer_before_any_sign_in_loads()
    {
        var api = new ScriptedGatewayApi { OnGetPlayer = () => Loaded(2) };

        var player = await new Session(api, null, null).GetPlayer(reloadFromServer: false);

        Assert.Equal(2, player.Version.Value);
        // Requests are numbered from 1 within an operation, so the suffix shows that the load was
        // the first one sent.
        Assert.EndsWith("_1", api.Calls.Single().RequestId!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_sign_in_that_is_not_authenticated_is_handed_back_and_leaves_the_held_player()
    {
        var api = new ScriptedGatewayApi();
        var sandbox = await SignedInSandbox(api, 4);
        var banned = new AuthResult.Banned(new PlayerId("p1"), new PublicId("pub"), new Factors(), new BoundFactors(Option<InstallToken>.None, false, false, false, false), DateTime.UnixEpoch);
        api.OnAuth = () => Task.FromResult<IAuthResult>(banned);

        Assert.Same(banned, await sandbox.Auth(new Factors(), null, null));

        // No load is scripted, so version 4 can come only from the first sign-in: the ban replaced
        // neither the player nor its version.
        Assert.Equal(4, (await sandbox.GetPlayer(false)).Version.Value);
    }

    /// <summary>
    /// The session holds 4, and a load would give 11. A transaction from 4 is played and gives 5,
    /// one from 2 leaves 4 without a further request, and one from 6 starts beyond the held version
    /// and ends at the loaded 11.
    /// </summary>
    public static TheoryData<string, int, int, string[]> Replays => new()
    {
        // name, transaction's before-version (held 4), version after, requests
        { "next", 4, 5, ["Execute"] },
        { "obsolete", 2, 4, ["Execute"] },
        { "gap", 6, 11, ["Execute", "GetPlayer"] },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public async Task Exec_replays_the_next_transaction_ignores_an_old_one_and_reloads_on_a_gap(string name, int before, int after, string[] requests)
    {
        var api = new ScriptedGatewayApi { OnGetPlayer = () => Loaded(11), OnExecute = _ => Task.FromResult(Tx(before, Received(7))) };
        var sandbox = await SignedInSandbox(api, 4);
        var start = await sandbox.GetPlayer(false);

        var result = await sandbox.Exec(new Grant(), null);

        Assert.Equal(after, result.Player.Version.Value);
        // Only the row "next" gains the 7. In the gap row the amount is the fixture's: the loaded
        // version 11 is already past 6, so the transaction is not played on top of it.
        Assert.Equal(name == "next" ? Paid(start) + 7 : Paid(start), Paid(result.Player));
        // The first call is the sign-in, which is an operation of its own and takes no part in the
        // numbering below.
        var calls = api.Calls.Skip(1).ToArray();
        Assert.Equal(requests, calls.Select(static c => c.Name));
        // The operation's requests count from 1 under its own id.
        var id = calls[0].RequestId!.Value[..^2];
        // Cutting two characters from the first id removed its _1 and left the operation's id, so
        // a gap expects id_1 for Execute and id_2 for GetPlayer.
        Assert.Equal(calls.Select((c, i) => id + "_" + (i + 1)), calls.Select(static c => c.RequestId!.Value));
    }

    public static TheoryData<string, string, bool> InFlight => new()
    {
        // The operation sent first, the one sent second, whether the server refused the first; the second's answer
        // resumes its caller first.
        { "Exec", "Exec", false },
        { "Exec", "HandleReceipt", false },
        { "HandleReceipt", "Exec", false },
        { "HandleReceipt", "HandleReceipt", false },
        { "Exec", "Exec", true },
        { "HandleReceipt", "Exec", true },
    };

    /// <summary>
    /// The second answer arrives first, yet its replay has to wait for the first operation, since
    /// its transaction starts from the version that one leaves. Played on arrival, a transaction
    /// from 5 against the held 4 would look like a gap and cause a load.
    /// </summary>
    [Theory]
    [MemberData(nameof(InFlight))]
    public async Task Operations_in_flight_together_replay_their_transactions_in_the_order_sent_whichever_answer_resumes_first(
        string first, string second, bool refused)
    {
        TaskCompletionSource<Transaction>[] answers = [new(), new()];
        // Index 0 answers the request sent first and index 1 the one sent second, whichever kind
        // of operation each belongs to.
        var sent = 0;
        // Version 40 is far from any expected value, so a load that should not happen would show
        // in the versions as well as in the count of calls.
        var api = new ScriptedGatewayApi { OnGetPlayer = () => Loaded(40) };
        api.OnExecute = _ => answers[sent++].Task;
        api.OnHandleReceipt = async () =>
        {
            // The index is taken before the await, at the moment of sending; taken after it, the
            // index would follow the order of the answers instead.
            var answer = answers[sent++].Task;
            return new HandleReceiptResult([Purchase("p", await answer.ConfigureAwait(false))]);
        };
        var sandbox = await SignedInSandbox(api, 4);
        var start = Paid(await sandbox.GetPlayer(false));

        // Neither operation is awaited here: both are left waiting for their answers, and the
        // order of these two calls is the order sent.
        var early = Run(sandbox, first);
        var late = Run(sandbox, second);
        // The server ran the first at version 4 and the second after it; a refused first left the version as it was.
        // Answered off the test's context, an answer resumes its caller inside SetResult, as a pool thread may run it.
        await Task.Run(() => answers[1].SetResult(Tx(refused ? 4 : 5, Received(5))));
        // Its own answer is in, so the only thing left to wait for is the outcome of the first
        // operation.
        Assert.False(late.IsCompleted);
        await Task.Run(() =>
        {
            if (refused)
            {
                // A refusal has to free the second operation just as an answer does, or the await
                // of late below would never end.
                answers[0].SetException(new InvalidOperationException("refused"));
            }
            else
            {
                answers[0].SetResult(Tx(4, Received(3)));
            }
        });

        var last = await late;
        // When both succeed, 4 goes to 5 with 3 and 5 to 6 with 5, so version 6 and start + 8.
        // After a refusal only the second counts: 4 goes to 5 with 5.
        Assert.Equal((refused ? 5 : 6, start + (refused ? 5 : 8)), (last.Version.Value, Paid(last)));
        if (refused)
        {
            // The refusal reaches the first caller only; the second has already received its
            // player above.
            Assert.Equal("refused", (await Assert.ThrowsAsync<InvalidOperationException>(() => early)).Message);
        }
        else
        {
            // Each caller holds the player as its own transaction left it.
            var mine = await early;
            Assert.Equal((5, start + 3), (mine.Version.Value, Paid(mine)));
        }

        Assert.Equal(0, api.Count("GetPlayer"));
        // The held player is the one after the last replay, even though the first caller was given
        // the earlier version 5.
        Assert.Equal(refused ? 5 : 6, (await sandbox.GetPlayer(false)).Version.Value);
    }

    /// <summary>
    /// Lets the table name operations as text and brings both to one result, the player. An unknown
    /// name throws, so a misspelt row fails rather than running nothing.
    /// </summary>
    private static async Task<PlayerSnapshotVersioned> Run(Session sandbox, string operation) => operation switch
    {
        "Exec" => (await sandbox.Exec(new Grant(), null)).Player,
        "HandleReceipt" => (await sandbox.HandleReceipt(new PlayhostJsonReceipt("{}"), null)).Player,
        _ => throw new ArgumentOutOfRangeException(nameof(operation), operation, null),
    };

    [Fact]
    public async Task Exec_without_a_transaction_id_sends_a_new_one_and_returns_it_with_the_commands_own_events()
    {
        // Only the middle event has the stage HandleCommand, so it is the one listed in
        // result.Events; the other two can be seen only through result.Transaction.
        var api = new ScriptedGatewayApi
        {
            OnExecute = _ => Task.FromResult(Tx(4, Received(1, OperationStage.ResolveExperimentGroup), Received(2), Received(3, OperationStage.AfterCommandExecuteHook))),
        };
        var sandbox = await SignedInSandbox(api, 4);

        var result = await sandbox.Exec(new Grant(), null);
        var given = new TransactionId("given");
        // The script answers from version 4 again while the session now holds 5, so this
        // transaction is obsolete and causes no load; the test needs only its id.
        var second = await sandbox.Exec(new Grant(), given);

        // For Execute the recorded argument is the transaction id as it was sent, so the id on the
        // wire can be compared with the one handed back.
        var sent = api.Calls.Where(static c => c.Name == "Execute").Select(static c => (TransactionId)c.Argument!).ToArray();
        Assert.Equal(sent[0], result.TransactionId);
        Assert.Equal(32, sent[0].Value.Length);
        Assert.Equal(given, sent[1]);
        Assert.Equal(given, second.TransactionId);
        var only = Assert.IsType<MoneyReceived>(Assert.Single(result.Events));
        Assert.Equal(2, only.Amount);
        Assert.Equal(3, result.Transaction.Events.Count);
    }

    /// <summary>
    /// Held 4 against the first purchase's 7 is a gap, so the player is loaded at 8. The second
    /// purchase starts from 8, fits and gives 9; compared with the old 4 it would have caused a
    /// second load.
    /// </summary>
    [Fact]
    public async Task A_receipt_whose_first_purchase_shows_a_gap_loads_once_and_compares_the_second_with_the_reloaded_version()
    {
        var api = new ScriptedGatewayApi
        {
            OnGetPlayer = () => Loaded(8),
            OnHandleReceipt = () => Task.FromResult(new HandleReceiptResult([Purchase("a", Tx(7, Received(5))), Purchase("b", Tx(8, Received(6)))])),
        };
        var sandbox = await SignedInSandbox(api, 4);
        var start = await sandbox.GetPlayer(false);

        var result = await sandbox.HandleReceipt(new PlayhostJsonReceipt("{}"), null);

        Assert.Equal(["Auth", "HandleReceipt", "GetPlayer"], api.Calls.Select(static c => c.Name));
        Assert.Equal(9, result.Player.Version.Value);
        // Only the 6 of purchase b shows: the 5 of purchase a was not played, as the loaded
        // version 8 was already past its 7.
        Assert.Equal(Paid(start) + 6, Paid(result.Player));
        Assert.Equal(["a", "b"], result.Purchases.Select(static p => p.ProductId.Value));
    }

    [Fact]
    public async Task A_replay_that_fails_part_way_reloads_the_player_before_the_failure_reaches_the_caller()
    {
        // No entity owns this path, so the replay throws after the 2 ahead of it has been
        // received.
        var stray = new EventEnvelope(OperationStage.HandleCommand, new EventPath("nowhere/7"), new MoneyReceived(CurrencySource.Paid, Money, 1));
        var api = new ScriptedGatewayApi { OnGetPlayer = () => Loaded(20), OnExecute = _ => Task.FromResult(Tx(4, Received(2), stray)) };
        var sandbox = await SignedInSandbox(api, 4);
        var start = await sandbox.GetPlayer(false);

        var failure = await Assert.ThrowsAsync<VeltrixException>(() => sandbox.Exec(new Grant(), null));

        Assert.StartsWith("Unexpected event", failure.Message, StringComparison.Ordinal);
        // False asks for the held player, so version 20 shows that the load had been made by the
        // time the exception arrived. The wallet is back at its starting amount, without the 2 of
        // the broken replay.
        var after = await sandbox.GetPlayer(false);
        Assert.Equal(20, after.Version.Value);
        Assert.Equal(Paid(start), Paid(after));
        Assert.Equal(["Auth", "Execute", "GetPlayer"], api.Calls.Select(static c => c.Name));
    }

    public static TheoryData<string, Exception, string, string> GatewayFailures => new()
    {
        // The link's own failure is the client's: an error with its message.
        { "a lost link", new IOException("link lost"), "E Error", "| link lost" },
        // No answer in time, or a refusal of the peer's rules, is the caller's to tell: noted, not an error.
        { "no answer", new TimeoutException("no answer"), "I Error", ")" },
        { "a refusal", new global::Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException("refused"), "I Error", ")" },
    };

    [Theory]
    [MemberData(nameof(GatewayFailures))]
    public async Task A_gateway_failure_reaches_the_caller_unchanged_with_error_and_end_last_in_the_trace(string what, Exception failure, string level, string end)
    {
        var api = new ScriptedGatewayApi { OnHandleReceipt = () => Task.FromException<HandleReceiptResult>(failure) };
        // Opened before the session is made, so the trace is captured from Begin on.
        using var log = CapturedLog.Open();

        // The same object has to arrive, not a wrapped one, so a caller can still tell a timeout
        // from a refusal by its type.
        Assert.Same(failure, await Assert.ThrowsAnyAsync<Exception>(() => new Session(api, null, null).HandleReceipt(new PlayhostJsonReceipt("{}"), null)));

        var lines = log.Lines;
        Assert.StartsWith("D Begin (", lines[0], StringComparison.Ordinal);
        // A noted failure ends with the closing bracket of its fields, while an error ends with a
        // bar and the message. The label in what appears only when the check fails.
        Assert.True(lines[^2].StartsWith(level, StringComparison.Ordinal) && lines[^2].EndsWith(end, StringComparison.Ordinal), what + ": " + lines[^2]);
        Assert.StartsWith("D End (", lines[^1], StringComparison.Ordinal);
        // Ahead of the Error line nothing may be logged as an error or a warning, so one failure
        // is not reported twice.
        Assert.DoesNotContain(lines.Take(lines.Count - 2), static line => line.StartsWith("E ", StringComparison.Ordinal) || line.StartsWith("W ", StringComparison.Ordinal));
    }

    /// <summary>
    /// ParamName is checked so that the caller learns which argument was absent. The constructor
    /// refuses a null gateway at once, hence the plain Throws, but accepts null for its other two
    /// arguments.
    /// </summary>
    [Fact]
    public async Task Absent_commands_and_receipts_fail_with_their_names_and_nothing_is_sent()
    {
        var sandbox = new Session(new ScriptedGatewayApi(), null, null);

        Assert.Equal("command", (await Assert.ThrowsAsync<ArgumentNullException>(() => sandbox.Exec(null!, null))).ParamName);
        Assert.Equal("receipt", (await Assert.ThrowsAsync<ArgumentNullException>(() => sandbox.HandleReceipt(null!, null))).ParamName);
        Assert.Throws<ArgumentNullException>(() => new Session(null!, null, null));
    }

    [Fact]
    public async Task Two_time_reads_without_reload_send_one_request_and_differ_by_the_monotonic_time_elapsed()
    {
        var server = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.FromHours(2));
        var api = new ScriptedGatewayApi { OnGetCurrentTime = () => Task.FromResult(server) };
        var sandbox = new Session(api, null, null);

        // Started before the first read and stopped after the second, so elapsed is an upper bound
        // for both differences below.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var first = await sandbox.GetCurrentTime(false);
        await Task.Delay(60);
        var second = await sandbox.GetCurrentTime(false);
        var elapsed = watch.Elapsed;

        Assert.Equal(1, api.Count("GetCurrentTime"));
        // The server answers with an offset of two hours and the session hands the time out at
        // offset zero. Subtracting two DateTimeOffset values compares instants, so the change of
        // offset does not disturb the differences below.
        Assert.Equal(TimeSpan.Zero, first.Offset);
        Assert.InRange(first - server, TimeSpan.Zero, elapsed);
        // The second time is the first answer moved on by the local clock. The lower bound sits 5
        // ms under the delay, which leaves room for a timer that fires slightly early.
        Assert.InRange(second - first, TimeSpan.FromMilliseconds(55), elapsed);
        // True asks the server again although a time is already known.
        await sandbox.GetCurrentTime(true);
        Assert.Equal(2, api.Count("GetCurrentTime"));
    }

    [Fact]
    public async Task TryJoinSquad_without_a_squad_from_the_server_gives_the_empty_option()
    {
        var api = new ScriptedGatewayApi { OnTryJoinSquad = () => Task.FromResult(Option<SquadSnapshotVersioned>.None) };

        var joined = await new Session(api, null, null).TryJoinSquad(SquadId.ValueOf("s"), new LobbyId("l"), ReadonlyBundle.Empty);

        // The absence of a squad comes back as an empty option, neither as null nor as a failure.
        Assert.True(joined.IsEmpty);
        Assert.EndsWith("_1", api.Calls.Single().RequestId!.Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// One text serves as both the purchase id and the product id, so a test can recognise a
    /// purchase by its ProductId.
    /// </summary>
    private static PurchaseTransaction Purchase(string product, Transaction transaction) =>
        new(new PurchaseId(product), ProductId.ValueOf(product), transaction);

    /// <summary>
    /// Carries nothing, as the scripted gateway gives its answer whatever command is sent.
    /// </summary>
    private sealed class Grant : ICommand
    {
    }
}
