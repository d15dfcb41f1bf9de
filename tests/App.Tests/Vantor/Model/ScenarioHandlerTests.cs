/*
 * Runs scenario records through the two ScenarioHandler bases and through ScenarioService, and
 * checks what the caller gets back and what is logged. A record goes in by value, the handler's
 * Run works on a copy, and the answer is the sent record, with a result filled in by the answering
 * base. Both bases share the Runs rows, because they treat the same ending differently: the silent
 * one logs a failure and the answering one passes it on. Done advances the frames before reading a
 * task, and Settled waits for the log before its errors are read, so assertions go through these
 * two helpers.
 */
using Vantor;
using Vantor.Context.Definitions.Friends;
using Vantor.Context.Model.Scenario;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Players;

namespace App.Tests.Vantor.Model;

public sealed class ScenarioHandlerTests : FrameFixture
{
    /// <summary>
    /// Writes the marker line that Settled waits for.
    /// </summary>
    private static readonly Trace Probe = Trace.WithPrefix("probe");

    /// <summary>
    /// Public because the public theory data and test methods have it in their signatures.
    /// </summary>
    public enum Outcome
    {
        Completed,
        Canceled,
        Failed,
    }

    /// <summary>How the flow's <c>Run</c> ends, and what the caller and the log see for each base.</summary>
    public static TheoryData<string, Func<Task>, Outcome, bool> Runs => new()
    {
        // name, run, what the answering base's caller sees, whether the silent base logs the failure
        { "completes at once", static () => Task.CompletedTask, Outcome.Completed, false },
        { "a canceled task", static () => Task.FromCanceled(new CancellationToken(true)), Outcome.Canceled, false },
        { "a faulted task", static () => Task.FromException(new InvalidOperationException("broken flow")), Outcome.Failed, true },
        { "a throw before the task", static () => throw new InvalidOperationException("broken flow"), Outcome.Failed, true },
        // Only the task's own cancellation ends the silent base quietly.
        { "a cancellation thrown before the task", static () => throw new OperationCanceledException("broken flow"), Outcome.Canceled, true },
        { "a later failure", static () => Later(static () => throw new InvalidOperationException("broken flow")), Outcome.Failed, true },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_silent_base_hands_back_the_record_as_sent_and_logs_only_failures(string why, Func<Task> run, Outcome outcome, bool logged)
    {
        // The rows are shared with the answering base's theory, and this column matters there
        // alone.
        _ = outcome;
        using var log = new LogCapture();
        IScenarioHandler<Record> handler = new Silent(run);

        var answer = Done(handler.RunScenario(new Record { Marker = 5 }, CancellationToken.None));

        // Marker is still 5 although Silent sets it to 99, and this holds for the failing rows
        // too: a failure does not reach the caller.
        Assert.Equal(new Record { Marker = 5 }, answer);
        var errors = Settled(log);
        if (logged)
        {
            // One failure writes two error lines, both carrying the exception's message. The first
            // also names the record type and the start of the exception's type name.
            Assert.Equal(2, errors.Count);
            Assert.Contains("Exception in " + typeof(Record).FullName + " System.", errors[0], StringComparison.Ordinal);
            Assert.Contains("broken flow", errors[0], StringComparison.Ordinal);
            Assert.Contains("broken flow", errors[1], StringComparison.Ordinal);
        }
        else
        {
            Assert.True(errors.Count == 0, why + ": " + string.Join(" | ", errors));
        }
    }

    /// <summary>What ends a flow that the session handles and tells in a warning of its own.</summary>
    public static TheoryData<string, Exception> Handled => new()
    {
        { "the link lost under a request", new Veltrix.Gateway.Client.ClientDisconnectedException("link lost") },
        { "a failure around the lost link", new InvalidOperationException("wrapped", new Veltrix.Gateway.Client.ClientDisconnectedException("link lost")) },
        { "the session given up", new global::Vantor.Meta.Core.ClientDisconnectedException() },
        { "the session knocked out", new Veltrix.Exceptions.SessionKnockedOutException("knocked out") },
    };

    /// <summary>
    /// The rows hold two different types named ClientDisconnectedException, one from the gateway
    /// client and one from the meta core, and one case where the lost link is an inner exception.
    /// Each must be recognised as an ending that the session reports by itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Handled))]
    public void A_flow_the_session_handles_the_end_of_is_noted_in_one_line_without_an_error(string why, Exception failure)
    {
        using var log = new LogCapture();
        IScenarioHandler<Record> handler = new Silent(() => Task.FromException(failure));

        var answer = Done(handler.RunScenario(new Record { Marker = 5 }, CancellationToken.None));

        Assert.Equal(new Record { Marker = 5 }, answer);
        // Call Settled before reading log.Lines below: its wait makes sure that the note has been
        // written by then.
        var errors = Settled(log);
        Assert.True(errors.Count == 0, why + ": " + string.Join(" | ", errors));
        // The client log's own lines, not the engine sink's copies.
        var noted = log.Lines.Where(static l => !l.StartsWith("engine ", StringComparison.Ordinal) && l.Contains("[ScenarioHandler`1]", StringComparison.Ordinal)).ToList();
        // Exactly one line without a line break, so no stack trace may be attached to the note.
        Assert.True(noted.Count == 1 && !noted[0].Contains('\n', StringComparison.Ordinal), why + ": " + string.Join(" | ", noted));
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_answering_base_writes_the_result_or_passes_the_failure_on_and_logs_nothing(string why, Func<Task> run, Outcome outcome, bool logged)
    {
        _ = logged;
        using var log = new LogCapture();
        IScenarioHandler<Record> handler = new Answering(run, 42);

        // Even a flow that throws before returning a task must not throw here: its failure has to
        // arrive in the returned task.
        var task = handler.RunScenario(new Record { Marker = 5 }, CancellationToken.None);
        // Stepped by hand instead of through Done, which would rethrow the failure that the switch
        // below wants to inspect.
        Step(3);

        Assert.True(task.IsCompleted, why);
        switch (outcome)
        {
            case Outcome.Completed:
                Assert.Equal(new Record { Marker = 5, Result = 42 }, Done(task));
                break;
            // Covers both a canceled task and a thrown OperationCanceledException, since an async
            // method that ends with that exception yields a canceled task.
            case Outcome.Canceled:
                Assert.True(task.IsCanceled, why);
                break;
            default:
                // Task.Exception is an AggregateException, so the flow's own exception is the
                // inner one.
                Assert.Equal("broken flow", Assert.IsType<InvalidOperationException>(task.Exception!.InnerException).Message);
                break;
        }

        // The caller receives the failure, so logging it here as well would report it twice.
        Assert.Empty(Settled(log));
    }

    [Fact]
    public void A_run_on_its_own_copy_changes_nothing_of_the_callers_record_and_the_caller_keeps_its_result()
    {
        var sent = new Record { Marker = 5 };
        IScenarioHandler<Record> handler = new Answering(static () => Task.CompletedTask, 42);

        var answer = Done(handler.RunScenario(sent, CancellationToken.None));

        Assert.Equal((5, 0), (sent.Marker, sent.Result));
        // The result is written to the base's copy, not to the one Run received: Marker reads 5
        // and not the 99 that Answering sets.
        Assert.Equal((5, 42), (answer.Marker, answer.Result));
    }

    [Fact]
    public void A_default_run_reaches_the_handler_with_empty_contents_and_the_callers_token()
    {
        var service = new ScenarioService();
        var seen = new List<(Record Record, CancellationToken Token)>();
        service.Add(new Recording(seen));
        using var cancel = new CancellationTokenSource();

        var answer = Done(service.RunScenario<Record>(cancel.Token));

        Assert.Equal(default, answer);
        // Assert.Single also proves that the handler ran once. The token must equal the caller's,
        // or canceling the source would not reach the flow.
        Assert.Equal((default(Record), cancel.Token), Assert.Single(seen));
    }

    [Fact]
    public void A_default_run_without_a_handler_answers_the_default_record_with_one_error()
    {
        using var log = new LogCapture();

        // A missing handler does not throw: the caller gets a completed task with the default
        // record, so BindRequest reads false.
        var answer = Done(new ScenarioService().RunScenario<ResolveProfileConflictScenario>(CancellationToken.None));

        Assert.False(answer.BindRequest);
        var error = Assert.Single(Settled(log));
        Assert.Contains("Handler not found for scenario " + typeof(ResolveProfileConflictScenario).FullName, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_and_forget_returns_before_the_flows_first_wait_ends_and_logs_a_later_failure()
    {
        using var log = new LogCapture();
        var service = new ScenarioService();
        // Holds the first flow open until the test sets a result, so a RunAndForget that waited
        // for its flow could not return.
        var gate = new TaskCompletionSource();
        service.Add(new Silent(() => gate.Task));
        var failing = new ScenarioService();
        failing.Add(new Failing());

        service.RunAndForget(new Record());
        failing.RunAndForget(new Other());

        Assert.False(gate.Task.IsCompleted);
        // Opening the gate lets the first flow end cleanly, and the steps give the second time to
        // fail. The single error must therefore be the "gone" of Failing.
        gate.SetResult();
        Step(2);
        var error = Assert.Single(Settled(log));
        Assert.Contains("gone", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A scenario added here also needs an arm in RunBoxed, or its row ends in an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, IScenario> WithoutHandlers => new()
    {
        { "equipment check", new CheckBattleEquipmentScenario() },
        { "ad offer", new BuyAdOfferScenario("offer-1", global::Vantor.Meta.Model.Source.Shop) },
        { "talent", new ShowTalentBoughtScenario(null!) },
        { "season item", new ShowBattleSeasonItemInfoScenario { Price = 3 } },
        { "kits ad", new VideoAdKitsScenario { WithCheat = true } },
        { "wheel in the lobby", new VideoAdLuckyWheelLobbyScenario() },
        { "wheel in the shop", new VideoAdLuckyWheelShopScenario() },
        { "quest ad", new VideoAdQuestWatchScenario() },
        { "new event", new ShowNewEventPopupScenario(global::Vantor.Definitions.StyleId.Default) },
        { "migration", new MigrationAnnouncementScenario() },
    };

    [Theory]
    [MemberData(nameof(WithoutHandlers))]
    public void A_record_no_scene_serves_comes_back_unchanged_with_one_error(string why, IScenario record)
    {
        using var log = new LogCapture();

        var answer = RunBoxed(new ScenarioService(), record);

        Assert.Equal(record, answer);
        // The list pattern matches exactly one error, so a second log line fails the row just as a
        // missing one does.
        Assert.True(Settled(log) is [var error] && error.Contains("Handler not found for scenario " + record.GetType().FullName, StringComparison.Ordinal), why);
    }

    [Fact]
    public void The_records_constructors_fill_what_they_are_given_and_the_chest_info_its_defaults()
    {
        var chest = ChestDefinition.Empty with { Id = "gold", Type = ChestType.Shop };

        // Without an explicit type the record takes the chest's own, here Shop. The next two lines
        // pass Battle, which wins over it, and the override price stays 0 unless given.
        Assert.Equal((ChestType.Shop, false, 0), Fields(new ShowChestInfoScenario(chest, false)));
        Assert.Equal((ChestType.Battle, true, 0), Fields(new ShowChestInfoScenario(chest, ChestType.Battle, true)));
        Assert.Equal((ChestType.Battle, true, 250), Fields(new ShowChestInfoScenario(chest, ChestType.Battle, true, 250)));
        Assert.Equal("gold", new ShowChestInfoScenario(chest, false).ChestDefinition.Id);

        var other = ShowProfileScenario.CreateForOther(new PlayerId("p-7"));
        Assert.Equal((PlayerProfileType.Others, new PlayerId("p-7")), (other.ProfileType, other.PlayerId));

        var added = default(AddFriendScenario);
        // A default record, built without a constructor, must still have a printable screen and a
        // result of None.
        Assert.Equal(("undefined", FriendRequestResult.None), (added.Screen.ToString().ToLowerInvariant(), added.Result));
    }

    private static (ChestType, bool, int) Fields(ShowChestInfoScenario record) => (record.ChestType, record.IsInfo, record.OverridePrice);

    /// <summary>
    /// RunScenario is called with the concrete record type, which also names the scenario in the
    /// error text. A boxed record therefore has to be matched to its type first, and the answer is
    /// boxed again for the comparison.
    /// </summary>
    private static IScenario RunBoxed(ScenarioService service, IScenario record) => record switch
    {
        CheckBattleEquipmentScenario r => Done(service.RunScenario(r, CancellationToken.None)),
        BuyAdOfferScenario r => Done(service.RunScenario(r, CancellationToken.None)),
        ShowTalentBoughtScenario r => Done(service.RunScenario(r, CancellationToken.None)),
        ShowBattleSeasonItemInfoScenario r => Done(service.RunScenario(r, CancellationToken.None)),
        VideoAdKitsScenario r => Done(service.RunScenario(r, CancellationToken.None)),
        VideoAdLuckyWheelLobbyScenario r => Done(service.RunScenario(r, CancellationToken.None)),
        VideoAdLuckyWheelShopScenario r => Done(service.RunScenario(r, CancellationToken.None)),
        VideoAdQuestWatchScenario r => Done(service.RunScenario(r, CancellationToken.None)),
        ShowNewEventPopupScenario r => Done(service.RunScenario(r, CancellationToken.None)),
        MigrationAnnouncementScenario r => Done(service.RunScenario(r, CancellationToken.None)),
        _ => throw new ArgumentException("no such record", nameof(record)),
    };

    // The error lines written so far: a marker line is logged last and waited for, so every earlier line is in.
    private static List<string> Settled(LogCapture log)
    {
        Probe.Error("settled");
        Assert.True(log.WaitFor(static l => l.Contains("settled", StringComparison.Ordinal)));
        // The marker is itself an error line, so it is filtered out of the answer. Markers from
        // earlier calls on the same log drop out too.
        return [.. log.Errors.Where(static e => !e.Contains("settled", StringComparison.Ordinal))];
    }

    /// <summary>
    /// The yield makes the task go back to the caller unfinished, so the failure comes after Run
    /// has returned.
    /// </summary>
    private static async Task Later(Action fail)
    {
        await Task.Yield();
        fail();
    }

    /// <summary>
    /// Steps the frames first so that flows that yield can resume. The completion check keeps
    /// GetResult from blocking the test on an unfinished task, and GetResult rethrows a flow's own
    /// exception rather than an AggregateException.
    /// </summary>
    private static T Done<T>(Task<T> task)
    {
        Step(3);
        Assert.True(task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// A struct, so passing it on copies it and Assert.Equal compares its field values. Marker
    /// shows whose copy the caller got, and Result is what the answering base fills in.
    /// </summary>
    public struct Record : IScenario<int>
    {
        public int Marker;

        public int Result { readonly get; set; }
    }

    public struct Other : IScenario
    {
    }

    // Each run edits its own copy first, which the caller must never see.
    private sealed class Silent(Func<Task> run) : ScenarioHandler<Record>
    {
        protected override Task Run(Record scenario, CancellationToken token)
        {
            scenario.Marker = 99;
            // Not async, so a throw from run leaves this method directly instead of ending up in a
            // task. The "throw before the task" rows depend on that.
            return run();
        }
    }

    private sealed class Answering(Func<Task> run, int answer) : ScenarioHandler<Record, int>
    {
        protected override async Task<int> Run(Record scenario, CancellationToken token)
        {
            scenario.Marker = 99;
            // Awaited inside an async method, so here a direct throw and a faulted task both end
            // up in the returned task, and the answer is returned only after the flow succeeds.
            await run();
            return answer;
        }
    }

    private sealed class Recording(List<(Record, CancellationToken)> seen) : ScenarioHandler<Record>
    {
        protected override Task Run(Record scenario, CancellationToken token)
        {
            // Keeps the record and token exactly as received, for the test to compare after the
            // run.
            seen.Add((scenario, token));
            return Task.CompletedTask;
        }
    }

    // A handler outside the bases, whose failure only the fire-and-forget's own log reports.
    private sealed class Failing : IScenarioHandler<Other>
    {
        public async Task<Other> RunScenario(Other scenario, CancellationToken token)
        {
            // Yields first, so RunAndForget has an unfinished task in hand when the exception
            // comes.
            await Task.Yield();
            throw new InvalidOperationException("gone");
        }
    }
}
