/*
 * Checks what each lifecycle hook of a sandbox operation leaves behind: a recorded step, a log
 * line and an analytics call. Two tables share their keys: Hooks holds the call to make and Rows
 * what to expect of it, and one theory runs the pairs with debug logging on and off, with and
 * without an analytics sink. The sink stamps each call with the number of steps recorded so far,
 * which shows whether a hook reports before or after recording. Further tests cover the begin and
 * end of an operation, the effect of a repeated request on a later hook, and the numbering of
 * request ids.
 */
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Veltrix.Sandbox.Simulation;

namespace Backend.Tests.Veltrix.Sandbox;

public sealed class SandboxLifecycleTests
{
    /// <summary>
    /// The fields that follow the hook's name in the expected log lines, for a context named op
    /// with request id G. The id is given in upper case and expected in lower, so the tests also
    /// pin that change of case.
    /// </summary>
    private const string Entry = "LogPair=op, RequestId=g";
    /// <summary>
    /// Given in upper case and expected as tx1 in the analytics calls, so a change in how ids are
    /// written out shows up in Rows.
    /// </summary>
    private static readonly TransactionId Tx = new("TX1");
    /// <summary>
    /// Neither a refusal, a timeout nor a lost link, so the hooks log it as an error, with its
    /// message after a bar.
    /// </summary>
    private static readonly InvalidOperationException Boom = new("boom");

    // The peer's outcomes, which the caller tells: noted at Info, never as errors.
    private static readonly global::Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException Refused = new("refused");
    private static readonly TimeoutException Unanswered = new("no answer");

    // The link gone under a request: the gateway client's warning tells the request, the session's reconnects handle it.
    private static readonly global::Veltrix.Gateway.Client.ClientDisconnectedException Lost = new("link lost");

    /// <summary>
    /// A key is the hook's name, with a suffix after a slash where the same hook is run again with
    /// another overload or exception: Error/lost calls Error with Lost. The key only joins this
    /// table to Rows. The initializer assigns through the indexer, so a key written twice would
    /// silently keep just the last action.
    /// </summary>
    private static readonly Dictionary<string, Action<SandboxLifecycle>> Hooks = new()
    {
        ["Auth"] = static l => l.Auth(),
        ["GetCurrentTime"] = static l => l.GetCurrentTime(),
        ["LoadCatalogFromStorage"] = static l => l.LoadCatalogFromStorage(),
        ["SaveCatalogToStorage"] = static l => l.SaveCatalogToStorage(),
        ["LoadCatalogFromServer"] = static l => l.LoadCatalogFromServer(),
        ["LoadPlayerDataFromServer"] = static l => l.LoadPlayerDataFromServer(),
        ["CreatePlayerDataFromSnapshot"] = static l => l.CreatePlayerDataFromSnapshot(),
        ["ExecuteCommandOnServer"] = static l => l.ExecuteCommandOnServer(Tx),
        ["HandleReceiptOnServer"] = static l => l.HandleReceiptOnServer(),
        ["TransactionWithoutAnyEventInResponseDetected"] = static l => l.TransactionWithoutAnyEventInResponseDetected(),
        ["TransactionWithObsoleteEventsInResponseDetected"] = static l => l.TransactionWithObsoleteEventsInResponseDetected(),
        ["ApplyTransactionToPlayerData"] = static l => l.ApplyTransactionToPlayerData("CommandResult", 3),
        ["PlayerDataInconsistencyDetected"] = static l => l.PlayerDataInconsistencyDetected(3),
        ["PlayerDataInconsistencyDetected/tx"] = static l => l.PlayerDataInconsistencyDetected(2, Tx),
        ["ExecuteOffline"] = static l => l.ExecuteOffline(),
        ["ExecutedOffline"] = static l => l.ExecutedOffline(Tx),
        ["CommandSynced"] = static l => l.CommandSynced(Tx),
        ["CommandNotSynced"] = static l => l.CommandNotSynced(Tx, Boom),
        ["CommandExecutionFailed"] = static l => l.CommandExecutionFailed(Boom),
        ["CommandExecutionFailed/refused"] = static l => l.CommandExecutionFailed(Refused),
        ["CommandExecutionFailed/unanswered"] = static l => l.CommandExecutionFailed(Unanswered),
        ["CommandExecutionFailed/lost"] = static l => l.CommandExecutionFailed(Lost),
        ["AskedAgain"] = static l => l.AskedAgain(),
        ["TransactionResultsDiffers"] = static l => l.TransactionResultsDiffers(Tx),
        ["Error"] = static l => l.Error(Boom),
        ["Error/refused"] = static l => l.Error(Refused),
        ["Error/unanswered"] = static l => l.Error(Unanswered),
        ["Error/lost"] = static l => l.Error(Lost),
    };

    /// <summary>
    /// Hook, the step it records, the line it logs with debug on (W and E lines are logged with debug off too), and
    /// the analytics call with the number of steps recorded when it was made: 1 before the hook's step, 2 after.
    /// </summary>
    public static TheoryData<string, string, string?, string?> Rows => new()
    {
        { "Auth", "Auth", "D Auth (" + Entry + ")", null },
        { "GetCurrentTime", "GetCurrentTime", "D GetCurrentTime (" + Entry + ")", null },
        { "LoadCatalogFromStorage", "LoadCatalogFromStorage", "D LoadCatalogFromStorage (" + Entry + ")", null },
        { "SaveCatalogToStorage", "SaveCatalogToStorage", "D SaveCatalogToStorage (" + Entry + ")", null },
        { "LoadCatalogFromServer", "LoadCatalogFromServer", "D LoadCatalogFromServer (" + Entry + ")", null },
        { "LoadPlayerDataFromServer", "LoadPlayerDataFromServer", "D LoadPlayerDataFromServer (" + Entry + ")", null },
        { "CreatePlayerDataFromSnapshot", "CreatePlayerDataFromSnapshot", "D CreatePlayerDataFromSnapshot (" + Entry + ")", null },
        { "ExecuteCommandOnServer", "ExecuteCommandOnServer", "D ExecuteCommandOnServer (" + Entry + ")", "CommandSentToServer(op,tx1)@2" },
        { "HandleReceiptOnServer", "HandleReceiptOnServer", "D HandleReceiptOnServer (" + Entry + ")", null },
        {
            "TransactionWithoutAnyEventInResponseDetected", "TransactionWithoutAnyEventInResponseDetected",
            "W TransactionWithoutAnyEventInResponseDetected (" + Entry + ")", null
        },
        {
            "TransactionWithObsoleteEventsInResponseDetected", "TransactionWithObsoleteEventsInResponseDetected",
            "W TransactionWithObsoleteEventsInResponseDetected (" + Entry + ")", null
        },
        { "ApplyTransactionToPlayerData", "ApplyEventsToPlayerData:CommandResult", "D ApplyTransactionToPlayerData (" + Entry + ", LogPair=3)", null },
        {
            "PlayerDataInconsistencyDetected", "PlayerDataInconsistencyDetected",
            "W PlayerDataInconsistencyDetected (" + Entry + ", LogPair=3)", "Desync(op,PlayerDataInconsistencyDetected)@1"
        },
        {
            "PlayerDataInconsistencyDetected/tx", "PlayerDataInconsistencyDetected",
            "W PlayerDataInconsistencyDetected (" + Entry + ", LogPair=2)", "Desync(op,tx1,PlayerDataInconsistencyDetected)@1"
        },
        { "ExecuteOffline", "ExecuteOffline", "D ExecuteOffline", "CommandLocalExecutionStarted(op)@1" },
        { "ExecutedOffline", "ExecutedOffline", "D ExecutedOffline", "CommandLocalExecutionFinished(op,tx1)@1" },
        { "CommandSynced", "CommandSynced", "D CommandSynced", "CommandSyncSuccess(op,tx1)@1" },
        { "CommandNotSynced", "CommandNotSynced", "D CommandNotSynced", "CommandSyncFailed(op,tx1,boom)@1" },
        { "CommandExecutionFailed", "CommandExecutionFailed", "E CommandExecutionFailed | boom", "CommandExecutionFailed(op,boom)@1" },
        { "CommandExecutionFailed/refused", "CommandExecutionFailed", "I CommandExecutionFailed: refused", "CommandExecutionFailed(op,refused)@1" },
        { "CommandExecutionFailed/unanswered", "CommandExecutionFailed", "I CommandExecutionFailed: no answer", "CommandExecutionFailed(op,no answer)@1" },
        { "CommandExecutionFailed/lost", "CommandExecutionFailed", "I CommandExecutionFailed: link lost", "CommandExecutionFailed(op,link lost)@1" },
        { "AskedAgain", "AskedAgain", "I AskedAgain (" + Entry + ")", null },
        { "TransactionResultsDiffers", "TransactionResultsDiffers", "D TransactionResultsDiffers", "Desync(op,tx1,TransactionResultsDiffers)@1" },
        { "Error", "Error", "E Error | boom", null },
        { "Error/refused", "Error", "I Error (" + Entry + ")", null },
        { "Error/unanswered", "Error", "I Error (" + Entry + ")", null },
        { "Error/lost", "Error", "I Error (" + Entry + ")", null },
    };

    /// <summary>
    /// Runs Begin and then one hook on a fresh context, four times per row. The step is expected in
    /// all four runs, while the log line depends on debug alone and the analytics call on the sink
    /// alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_hook_records_its_step_logs_and_reports(string hook, string step, string? line, string? analytics)
    {
        foreach (var debug in new[] { true, false })
        {
            foreach (var withSink in new[] { true, false })
            {
                // Made even when it is not handed to the context, so that the last assertion can
                // show that it stayed untouched.
                var sink = new RecordingAnalytics();
                var context = new SandboxContext("op", new RequestId("G"), withSink ? sink : null);
                // The context takes the sink in its constructor, so the link back to the lifecycle
                // can be set only now. It has to be set before the first hook that reports, as the
                // sink reads the step count from it.
                sink.Lifecycle = context.Lifecycle;
                // Disposed at the end of each pass of the inner loop, so the next pass opens its
                // own capture with its own debug setting.
                using var log = CapturedLog.Open(debug);
                context.Lifecycle.Begin();
                // With debug on, Begin has already logged a line; counting here keeps it out of
                // the comparison below.
                var before = log.Lines.Count;

                Hooks[hook](context.Lifecycle);

                // Exactly two steps: a hook that recorded twice or not at all fails here. The
                // step's text can differ from the hook's name, as with
                // ApplyTransactionToPlayerData, which records
                // ApplyEventsToPlayerData:CommandResult.
                Assert.Equal(["Begin", step], context.Lifecycle.Steps.Select(static s => s.Description));
                var logged = log.Lines.Skip(before).ToList();
                Assert.Equal(line is null || (!debug && line.StartsWith('D')) ? [] : [line], logged);
                Assert.Equal(withSink && analytics is not null ? [analytics] : [], sink.Calls);
            }
        }
    }

    // A transaction asked for again after a lost link may be answered older than the player a sign-in loaded since:
    // expected, so noted rather than warned of.
    [Fact]
    public void An_obsolete_answer_to_a_transaction_asked_again_is_only_noted()
    {
        var context = new SandboxContext("op", new RequestId("G"), null);
        using var log = CapturedLog.Open(false);
        context.Lifecycle.Begin();
        context.Lifecycle.AskedAgain();
        context.Lifecycle.TransactionWithObsoleteEventsInResponseDetected();

        Assert.Equal(["Begin", "AskedAgain", "TransactionWithObsoleteEventsInResponseDetected"], context.Lifecycle.Steps.Select(static s => s.Description));
        Assert.Equal(["I AskedAgain (" + Entry + ")", "I TransactionWithObsoleteEventsInResponseDetected (" + Entry + ")"], log.Lines);
    }

    /// <summary>
    /// An action without a row would never be run by the theory, and a row without an action would
    /// fail there on a missing key. Both sides are sorted, as the order of the tables carries no
    /// meaning, and a row listed twice makes the lengths differ.
    /// </summary>
    [Fact]
    public void Every_hook_is_in_the_table() =>
        Assert.Equal(Hooks.Keys.Order(), Rows.Select(static row => (string)row[0]).Order());

    /// <summary>
    /// Begin's step stands at zero and End's carries the time since Begin, here at least the 15 ms
    /// slept.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Begin_and_end_log_at_debug_with_the_elapsed_total_in_milliseconds(bool debug)
    {
        var context = new SandboxContext("op", new RequestId("G"), null);
        using var log = CapturedLog.Open(debug);
        context.Lifecycle.Begin();
        Thread.Sleep(15);
        context.Lifecycle.End();

        Assert.Equal(["Begin", "End"], context.Lifecycle.Steps.Select(static s => s.Description));
        Assert.Equal(TimeSpan.Zero, context.Lifecycle.Steps[0].Elapsed);
        Assert.True(context.Lifecycle.Steps[1].Elapsed >= TimeSpan.FromMilliseconds(15));
        // The steps checked above are recorded in both modes, but the two lines are at debug
        // level, so with debug off the log stays empty.
        if (!debug)
        {
            Assert.Empty(log.Lines);
            return;
        }

        Assert.Equal("D Begin (" + Entry + ")", log.Lines[0]);
        // The time varies from run to run, so only its shape is matched: digits, a separator, two
        // decimals and ms, as in 15.62ms. The separator may be a point or a comma, so the pattern
        // holds under cultures that write either.
        Assert.Matches(@"^D End \(" + Entry + @", LogPair=[0-9]+[.,][0-9]{2}ms\)$", log.Lines[1]);
    }

    /// <summary>
    /// An id is the operation's own id, an underscore and a counter that belongs to the context, so
    /// a new context starts again from 1.
    /// </summary>
    [Fact]
    public void Request_ids_of_an_operation_count_from_one_even_across_threads()
    {
        var guid = RequestId.Generate();
        var context = new SandboxContext("op", guid, null);
        Assert.Equal(
            [guid.Value + "_1", guid.Value + "_2", guid.Value + "_3"],
            Enumerable.Range(0, 3).Select(_ => context.GetNextRequestIdForTrack().Value));

        var ids = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The ids above have used up 1 to 3, so 400 parallel calls must give exactly 4 to 403. A
        // counter that lost an update would give one number twice and miss another.
        Parallel.For(0, 400, _ => ids.Add(context.GetNextRequestIdForTrack().Value));
        // The bag keeps no useful order, so both sides are sorted. The sort is by text, which puts
        // _10 before _4, but it does so on both sides alike.
        Assert.Equal(
            Enumerable.Range(4, 400).Select(n => guid.Value + "_" + n).Order(),
            ids.Order());
    }

    /// <summary>
    /// Turns each analytics call into one line of text that Rows can compare: the method, its
    /// arguments in order and the step count. An exception is reduced to its message.
    /// </summary>
    private sealed class RecordingAnalytics : ISimulationAnalytics
    {
        public SandboxLifecycle? Lifecycle { get; set; }

        public List<string> Calls { get; } = [];

        public void CommandLocalExecutionStarted(string commandName) => Add($"CommandLocalExecutionStarted({commandName})");

        public void CommandLocalExecutionFinished(string commandName, TransactionId transactionId) =>
            Add($"CommandLocalExecutionFinished({commandName},{transactionId})");

        public void CommandSentToServer(string commandName, TransactionId transactionId) =>
            Add($"CommandSentToServer({commandName},{transactionId})");

        public void CommandSyncSuccess(string commandName, TransactionId transactionId) =>
            Add($"CommandSyncSuccess({commandName},{transactionId})");

        public void CommandSyncFailed(string commandName, TransactionId transactionId, Exception exception) =>
            Add($"CommandSyncFailed({commandName},{transactionId},{exception.Message})");

        public void CommandExecutionFailed(string commandName, Exception exception) =>
            Add($"CommandExecutionFailed({commandName},{exception.Message})");

        /// <summary>
        /// The two overloads stay apart in the text by their arguments: Desync(op,tx1,reason)
        /// against Desync(op,reason).
        /// </summary>
        public void Desync(string commandName, TransactionId transactionId, string reason) =>
            Add($"Desync({commandName},{transactionId},{reason})");

        public void Desync(string commandName, string reason) => Add($"Desync({commandName},{reason})");

        /// <summary>
        /// The count is taken at the moment of the call; read after the hook had returned it would
        /// be 2 for each row and tell nothing of the order. Lifecycle must be set by then, or this
        /// throws.
        /// </summary>
        private void Add(string call) => Calls.Add(call + "@" + Lifecycle!.Steps.Count);
    }
}
