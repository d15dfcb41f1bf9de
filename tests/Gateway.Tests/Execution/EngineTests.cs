/*
 * Drives the command engine over an in-memory repository and checks what a unit of work does, from
 * the source restriction through loading, migrations, due tasks and the handler to the save and
 * the steps after it. Each test builds its own Rig, which wires the engine to recording services
 * and sends commands through Run. The player stays in the Rig's state between calls, so the order
 * of calls matters: it is loaded for the first command and again after a catalog change or a
 * failure. A RecordingLifecycle per unit of work keeps the names of its steps.
 */
using Backend.Tests;
using Backend.Tests.Support;
using Vantor.Content;
using Vantor.Gateway.Testing;
using Vantor.Gateway.Execution;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Analytics;
using Veltrix.Infrastructure.Session;
using Veltrix.Lua;
using Veltrix.Persistence;
using Veltrix.Sandbox;
using Veltrix.Sandbox.AdminPanel;
using Veltrix.Sandbox.Migration;
using ScheduledTask = Veltrix.Domain.Model.Schedule.Task;
using ScheduleSnapshot = Veltrix.Domain.Model.Schedule.ScheduleSnapshot;
using TaskId = Veltrix.Domain.Model.Schedule.TaskId;

namespace Gateway.Tests.Execution;

/// <summary>The command engine in process: the peer's units of work over the in-memory repository, with recording services.</summary>
public sealed class EngineTests
{
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    private static readonly Currency Soft = Currency.ValueOf("soft");

    /// <summary>
    /// The steps for a player not yet in memory. Migrations and due tasks come before the handler,
    /// so a command acts on a player already brought up to date; analytics, index and leaderboards
    /// follow the save.
    /// </summary>
    private static readonly string[] FirstCommand =
    [
        "Begin", "CheckAlreadyProcessedTransaction", "LoadPlayerData", "ProcessMigrations", "ProcessTasks", "BeforeCommandExecuteHook",
        "InvokeHandler", "ResolveExperiments", "AfterCommandExecuteHook", "UpdateLastUsedCatalog", "SavePlayerData", "Finish",
        "SendAnalytics", "UpdateIndex", "ApplyLeaderboardEvents", "End",
    ];

    [Fact]
    public void The_steps_run_in_order_for_a_new_a_cached_and_an_already_processed_command()
    {
        var rig = new Rig();
        var id = TransactionId.Generate();

        // The first and third calls share an id, while the second gets a fresh one and therefore
        // counts as a new command.
        rig.Run(Records.Currency("soft", 1), id);
        rig.Run(Records.Currency("soft", 1));
        var repeated = rig.Run(Records.Currency("soft", 1), id);

        Assert.Equal(FirstCommand, rig.Lifecycles[0].Steps);
        // The player is still in the state from the first command, so only the load step drops
        // out.
        Assert.Equal(FirstCommand.Where(static s => s != "LoadPlayerData"), rig.Lifecycles[1].Steps);
        // A repeat stops at the duplicate check, with no load, handler or save, yet still passes
        // through analytics, index and leaderboards before it ends.
        Assert.Equal(
            ["Begin", "CheckAlreadyProcessedTransaction", "AlreadyProcessedTransactionDetected", "SendAnalytics", "UpdateIndex", "ApplyLeaderboardEvents", "End"],
            rig.Lifecycles[2].Steps);
        // The repeat returns the first command's versions, 0 to 1, although a second command has
        // run since. The balance is 2 and not 3, so nothing was granted again.
        Assert.Equal((0, 1), (repeated.VersionBeforeExecution.Value, repeated.VersionAfterExecution.Value));
        Assert.Equal(2, rig.SoftHeld);
    }

    /// <summary>
    /// The columns are command, source, test environment and whether it runs. The first two
    /// commands are refused to a client even in a test environment, and run from the administration
    /// panel outside one. The Records.Currency command runs for a client only in a test
    /// environment, is refused to a job outside one, and runs from the panel there.
    /// </summary>
    public static TheoryData<ICommand, OperationSource, bool, bool> Restrictions => new()
    {
        { new TrackMatchedGameCommand(), OperationSource.ClientApi, true, false },
        { new TrackMatchedGameCommand(), OperationSource.AdministrationPanel, false, true },
        { new AddCurrencyCommand("soft", 1, CurrencySource.Free.Value), OperationSource.ClientApi, true, false },
        { new AddCurrencyCommand("soft", 1, CurrencySource.Free.Value), OperationSource.AdministrationPanel, false, true },
        { Records.Currency("soft", 1), OperationSource.ClientApi, true, true },
        { Records.Currency("soft", 1), OperationSource.ClientApi, false, false },
        { Records.Currency("soft", 1), OperationSource.Job, false, false },
        { Records.Currency("soft", 1), OperationSource.AdministrationPanel, false, true },
    };

    [Theory]
    [MemberData(nameof(Restrictions))]
    public void Admin_and_cheat_commands_run_only_where_they_are_allowed(ICommand command, OperationSource source, bool testEnvironment, bool runs)
    {
        var rig = new Rig(testEnvironment);

        if (runs)
        {
            // The player is stored at version 0, so version 1 shows that the command ran and was
            // saved.
            Assert.Equal(1, rig.Run(command, source: source).VersionAfterExecution.Value);
            return;
        }

        Assert.Equal("Command execution was restricted.", Assert.Throws<VeltrixException>(() => rig.Run(command, source: source)).Message);
        // No lifecycle was created, so the refusal comes before any unit of work begins.
        Assert.Empty(rig.Lifecycles);
    }

    [Fact]
    public void The_default_admin_commands_grant_under_their_source_and_count_matched_games()
    {
        var rig = new Rig();

        rig.Run(new AddCurrencyCommand("hard", 3, CurrencySource.Paid.Value), source: OperationSource.AdministrationPanel);
        rig.Run(new TrackMatchedGameCommand(), source: OperationSource.AdministrationPanel);
        rig.Run(new TrackMatchedGameCommand(), source: OperationSource.AdministrationPanel);

        var player = rig.State.Player!;
        // The amount is read for the paid source alone, so a grant booked under another source
        // would fail here.
        Assert.Equal(3, player.Wallet.GetAmountOf(CurrencySource.Paid, Currency.ValueOf("hard")));
        Assert.Equal(2, player.Profile.Attributes.GetInt(TrackMatchedGameHandler.MatchedGamesCount, 0));
    }

    [Fact]
    public void A_scheduled_sample_task_grants_when_a_later_command_finds_it_due_and_an_item_granted_before_it_stays()
    {
        var rig = new Rig();

        // The task falls due at 13:00. The equipment command at 12:30 is too early and leaves the
        // soft balance at 0; the one at 14:00 sets the task off.
        rig.Run(new ScheduleTaskCommand(DailyRewardTaskHandler.Id.Value, Now.AddHours(1)));
        rig.Run(Records.Equipment("oak-shield"), at: Now.AddMinutes(30));
        Assert.Equal(0, rig.SoftHeld);
        var due = rig.Run(Records.Currency("soft", 1), at: Now.AddHours(2));

        // The task's reward and the command's own grant of 1 both land in the same unit of work.
        Assert.Equal(DailyRewardTaskHandler.Amount + 1, rig.SoftHeld);
        Assert.Contains(due.Events, static e => e.Stage == OperationStage.HandleScheduledTask && e.Event is TaskRemoved);
        var item = Assert.Single(rig.State.Player!.Inventory.FindAllItems());
        Assert.Equal("oak-shield", item.BlueprintId.ToString());
        // An id without a handler is refused when a command schedules it, whereas one already in a
        // stored schedule is logged and skipped.
        Assert.Throws<NotSupportedException>(() => rig.Run(new ScheduleTaskCommand("nobody-handles-this", Now.AddHours(3))));

        // Reloaded and replayed from the stored transactions, the task is gone and does not grant again.
        rig.Catalogs.Catalog = Catalog.FromParts(SampleBackendCatalog.LoadParts()
            .Select(static p => new CatalogPart(p.Id, CatalogVersion.ValueOf(p.Version.Value + 1), p.Data, p.Deleted)));
        rig.Run(Records.Currency("soft", 1), at: Now.AddHours(4));
        // One reward plus the two grants of 1; a second run of the task would add the reward
        // again.
        Assert.Equal(DailyRewardTaskHandler.Amount + 2, rig.SoftHeld);
        Assert.Empty(rig.State.Player!.Schedule.CreateSnapshot().Tasks);
    }

    [Fact]
    public void Another_catalog_reloads_the_player_and_replays_its_stored_transactions()
    {
        var rig = new Rig();
        rig.Run(Records.Currency("soft", 4));
        rig.Run(Records.Currency("soft", 5));
        // Two commands need just one load, because the second finds the player in the state.
        Assert.Equal(1, rig.Repository.Loads);

        // The parts keep their ids and data and only their versions rise by one, which is enough
        // to count as another catalog and force a reload.
        rig.Catalogs.Catalog = Veltrix.Domain.Model.Catalogs.Catalog.FromParts(SampleBackendCatalog.LoadParts()
            .Select(static p => new CatalogPart(p.Id, CatalogVersion.ValueOf(p.Version.Value + 1), p.Data, p.Deleted)));
        var third = rig.Run(Records.Currency("soft", 6));

        Assert.Equal(2, rig.Repository.Loads);
        // Versions carry on from the two stored commands instead of restarting at the initial one.
        Assert.Equal((2, 3), (third.VersionBeforeExecution.Value, third.VersionAfterExecution.Value));
        // 4 + 5 come back with the reload and 6 is the new grant; a reload that lost the stored
        // transactions would leave 6.
        Assert.Equal(15, rig.SoftHeld);
    }

    [Fact]
    public void After_a_failed_command_its_changes_are_gone_and_the_player_is_loaded_again()
    {
        var rig = new Rig();
        rig.Run(Records.Currency("soft", 4));

        Assert.Throws<InvalidOperationException>(() => rig.Run(new FailingCommand("soft", 50)));
        // The loaded player is dropped after a failure, so changes a handler made before throwing
        // cannot reach the next command.
        Assert.Null(rig.State.Player);
        var next = rig.Run(Records.Currency("soft", 1));

        Assert.Equal(2, rig.Repository.Loads);
        // The failed command used up no version: the first took 0 to 1 and this one takes 1 to 2.
        Assert.Equal((1, 2), (next.VersionBeforeExecution.Value, next.VersionAfterExecution.Value));
        // 4 + 1, with nothing left of the failed command's 50.
        Assert.Equal(5, rig.SoftHeld);
    }

    /// <summary>
    /// The columns are the last migration id known at the profile's creation, the ids already
    /// applied, the ids registered and the expected failure. In the first row 2 is outstanding
    /// while 3 is applied, so running it would break the order and the command fails. In the second
    /// 3 and 4 run. In the third 1 and 2 are not above the last known id 2, so only 3 runs.
    /// </summary>
    public static TheoryData<int?, int[], int[], string?> Migrations => new()
    {
        { null, [1, 3], [1, 2, 3], "Unable to process migration 2 because migration with greater id 3 already applied" },
        { null, [1, 2], [1, 2, 3, 4], null },
        { 2, [], [1, 2, 3], null },
    };

    [Theory]
    [MemberData(nameof(Migrations))]
    public void Migrations_run_in_id_order_once_and_never_at_or_below_the_profile_s_creation(int? lastKnown, int[] applied, int[] registered, string? failure)
    {
        // A null last known id becomes an empty option, which leaves no lower limit on the ids
        // that may run.
        var snapshot = Snapshot(migrations: new ProfileMigrationsSnapshot(
            lastKnown is { } known ? Option.Some(MigrationId.ValueOf(known)) : Option<MigrationId>.None,
            applied.Select(static id => new AppliedMigration(MigrationId.ValueOf(id), Now.AddDays(-1)))));
        var rig = new Rig(snapshot: snapshot);
        // Registration has to come before the first Run, since that is the command during which
        // migrations are processed.
        rig.Engine.AddHandlers(config =>
        {
            foreach (var id in registered)
                config.RegisterMigrationHandler<CountingMigration>(MigrationId.ValueOf(id));
        });

        if (failure is not null)
        {
            Assert.Equal(failure, Assert.Throws<VeltrixException>(() => rig.Run(Records.Currency("soft", 1))).Message);
            return;
        }

        var transaction = rig.Run(Records.Currency("soft", 1));
        // These lists belong to the two succeeding rows above, so a further row that succeeds
        // needs its own expected ids here.
        var expected = lastKnown is null ? new[] { 1, 2, 3, 4 } : [3];
        Assert.Equal(expected, rig.State.Player!.Migrations.AppliedMigrations.Select(static m => m.Id.Value));
        // Only migrations run now leave an event: 4 - 2 = 2 for the second row and 1 - 0 = 1 for
        // the third.
        Assert.Equal(expected.Length - applied.Length,
            transaction.Events.Count(static e => e.Stage == OperationStage.Migration && e.Event is MigrationProcessed));
    }

    [Fact]
    public void A_due_task_without_a_handler_is_skipped_with_its_log_line_and_the_later_tasks_and_the_command_still_run()
    {
        using var log = CapturedLog.Open(debug: false);
        // The tasks are put straight into the stored schedule because scheduling an unhandled id
        // by command throws. The unhandled one was due at 10:00 and the reward at 11:00, so the
        // reward shows that the skip does not stop later tasks.
        var snapshot = Snapshot(schedule: new ScheduleSnapshot(
        [
            new ScheduledTask(TaskId.ValueOf("nobody-handles-this"), ReadonlyBundle.Empty, Now.AddDays(-2), Now.AddHours(-2), false),
            new ScheduledTask(DailyRewardTaskHandler.Id, ReadonlyBundle.Empty, Now.AddDays(-2), Now.AddHours(-1), false),
        ]));
        var rig = new Rig(snapshot: snapshot);

        var transaction = rig.Run(Records.Currency("soft", 1));

        Assert.Contains("E Task nobody-handles-this handler not found", log.Lines);
        // The stage sets the task's grant apart from the command's own, which is a money event
        // too.
        Assert.Contains(transaction.Events, static e => e.Stage == OperationStage.HandleScheduledTask && e.Event is MoneyReceived { Amount: DailyRewardTaskHandler.Amount });
        Assert.Equal(DailyRewardTaskHandler.Amount + 1, rig.SoftHeld);
    }

    [Fact]
    public void Tracked_currencies_that_moved_get_their_context_keys_on_one_properties_action()
    {
        var rig = new Rig();

        // All three grants go in one command so that their keys can meet on a single action; xp is
        // there as a currency that gets no key.
        rig.Run(new AddManyCurrenciesCommand(
        [
            new AddCurrencyCommand("soft", 30, CurrencySource.Free.Value),
            new AddCurrencyCommand("hard", 4, CurrencySource.Paid.Value),
            new AddCurrencyCommand("xp", 9, CurrencySource.Free.Value),
        ]), source: OperationSource.AdministrationPanel);

        // The experiments the first command joins record their own properties action; the wallet's is one more.
        var action = Assert.Single(rig.Analytics.Actions.OfType<PlayerPropertiesAction>(),
            static a => a.Properties.Any(static p => p.Key.EndsWith("_context", StringComparison.Ordinal)));
        // The plain key holds the whole balance and the paid key its paid share: 30 free soft
        // gives 30 and 0, 4 paid hard gives 4 and 4. The comparison is exact, so a key for xp
        // would fail it.
        Assert.Equal(
            new Dictionary<string, object> { ["soft_context"] = 30, ["soft_paid_context"] = 0, ["hard_context"] = 4, ["hard_paid_context"] = 4 },
            action.Properties.ToDictionary(static p => p.Key, static p => p.Value));
    }

    [Fact]
    public void A_save_that_is_no_increase_gives_equal_versions()
    {
        var rig = new Rig();
        // Set before the command runs, because it decides what version the save reports.
        rig.Repository.IncreaseVersion = false;

        var transaction = rig.Run(Records.Currency("soft", 1));

        Assert.Equal((0, 0), (transaction.VersionBeforeExecution.Value, transaction.VersionAfterExecution.Value));
        // The state keeps the version the save gave it and does not count up by itself.
        Assert.Equal(0, rig.State.Version.Value.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_compaction_the_transaction_carries_the_compacted_events_and_the_flag(bool compaction)
    {
        var rig = new Rig(compaction: compaction);

        // Both grants have the same currency and source and sit in one command, which gives
        // compaction something to merge.
        var transaction = rig.Run(new AddManyCurrenciesCommand(
            [new AddCurrencyCommand("soft", 5, CurrencySource.Free.Value), new AddCurrencyCommand("soft", 7, CurrencySource.Free.Value)]),
            source: OperationSource.AdministrationPanel);

        var grants = transaction.Events.Select(static e => e.Event).OfType<MoneyReceived>().Select(static m => m.Amount);
        // Compacted, 5 + 7 becomes a single event of 12; otherwise both events stay, in the order
        // granted.
        Assert.Equal(compaction ? [12] : new[] { 5, 7 }, grants);
        Assert.Equal(compaction, transaction.EventsCompacted);
        // The flag must also be on the stored transaction, not just on the one returned.
        Assert.Equal(compaction, rig.Repository.TransactionsOf(Rig.Player)[0].EventsCompacted);
    }

    /// <summary>
    /// The limit is exclusive: exactly 100 ms passes without a warning and 101 ms is the first
    /// whole value reported.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(101, true)]
    public void Only_a_unit_of_work_longer_than_100_ms_is_reported_as_too_long(int milliseconds, bool reported)
    {
        using var log = CapturedLog.Open(debug: false);
        // The lifecycle reports this duration as its elapsed time, so the test does not have to
        // wait or depend on the machine's speed.
        var rig = new Rig(elapsed: TimeSpan.FromMilliseconds(milliseconds));

        rig.Run(Records.Currency("soft", 1));

        Assert.Equal(reported, log.Lines.Any(static l => l.StartsWith("W Unit of work ", StringComparison.Ordinal) && l.EndsWith(" was too long", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Takes each part from the empty player except the schedule and migrations, which a test may
    /// replace; null keeps the empty one.
    /// </summary>
    private static PlayerSnapshot Snapshot(ScheduleSnapshot? schedule = null, ProfileMigrationsSnapshot? migrations = null)
    {
        var empty = PlayerFixtures.Empty;
        return new PlayerSnapshot(
            empty.Experiments,
            empty.Profile,
            empty.Inventory,
            empty.Wallet,
            schedule ?? empty.Schedule,
            empty.PushTokenStorage,
            migrations ?? empty.Migrations,
            empty.ProtectedPersonalDataInfo);
    }

    /// <summary>A migration that only counts as applied.</summary>
    public sealed class CountingMigration : IMigrationHandler
    {
        /// <summary>
        /// Empty on purpose, as the tests look only at what the engine records. The id comes from
        /// the registration, so this one type can serve under several ids.
        /// </summary>
        public void Handle(ICommandContext context)
        {
        }
    }

    /// <summary>An engine with the peer's commands and the test commands over one stored player, with every unit of work's lifecycle kept.</summary>
    private sealed class Rig
    {
        public static readonly PlayerId Player = new("3f2a6c1e-0000-4000-8000-00000000e9e1");

        public Rig(bool testEnvironment = true, PlayerSnapshot? snapshot = null, bool compaction = false, TimeSpan? elapsed = null)
        {
            // The player has to be stored before the first Run, which loads it. The property
            // initializers have run by now, so the repository and the other services exist.
            Repository.Put(Player, PlayerDataVersion.Initial, snapshot ?? PlayerFixtures.Empty);
            Engine = new Engine(
                new PeerUnitOfWorkFactory(TimeProvider.System, description =>
                {
                    // A new lifecycle for each unit of work, kept in creation order so that tests
                    // can find it by index. The default of 1 ms stays well under the limit for the
                    // too-long warning.
                    var lifecycle = new RecordingLifecycle(description, elapsed ?? TimeSpan.FromMilliseconds(1));
                    Lifecycles.Add(lifecycle);
                    return lifecycle;
                }),
                Repository,
                UnusedServices.Instance,
                UnusedServices.Instance,
                Catalogs,
                Analytics,
                UnusedServices.Instance,
                () => compaction,
                new LuaScriptFactory(),
                new InMemoryLeaderboardsService(),
                indexUpdater: null,
                isTestEnvironment: testEnvironment,
                cacheDomainCatalog: false);
            // Handlers add up over calls: the peer's come first, then the test commands, and a
            // test may still add its own before it runs anything.
            Engine.AddHandlers(PeerEngine.Register);
            Engine.AddHandlers(TestCommands.Register);
            State = new PlayerState(new PeerPlayerSession(Player));
        }

        public Engine Engine { get; }

        public InMemoryPlayerRepository Repository { get; } = new();

        /// <summary>
        /// Assigning another catalog here makes the next Run reload the player.
        /// </summary>
        public SampleCatalogRepository Catalogs { get; } = new();

        public RecordingAnalyticsService Analytics { get; } = new();

        public List<RecordingLifecycle> Lifecycles { get; } = [];

        public PlayerState State { get; }

        /// <summary>
        /// Needs a loaded player, so it cannot be read before the first Run or straight after a
        /// failed one.
        /// </summary>
        public int SoftHeld => State.Player!.Wallet.GetAmountOf(Soft);

        /// <summary>
        /// Leaving out the id gives a new one, so a test must pass an id again to get a repeat.
        /// Time stands at Now unless given, and each call starts the same seeded random sequence.
        /// </summary>
        public Transaction Run(ICommand command, TransactionId? id = null, OperationSource source = OperationSource.ClientApi, DateTime? at = null) =>
            Engine.Handle(State, source, RequestId.Generate(), id ?? TransactionId.Generate(), command, new SeededRandom(7), at ?? Now);
    }

    /// <summary>Records the steps by name and reports a fixed elapsed time.</summary>
    private sealed class RecordingLifecycle(string description, TimeSpan elapsed) : IUnitOfWorkLifecycle
    {
        /// <summary>
        /// Names are added as the engine calls the methods, so the list gives both which steps ran
        /// and their order.
        /// </summary>
        public List<string> Steps { get; } = [];

        public TimeSpan ElapsedTime => elapsed;

        public void Begin() => Steps.Add(nameof(Begin));

        public void CheckAlreadyProcessedTransaction() => Steps.Add(nameof(CheckAlreadyProcessedTransaction));

        public void AlreadyProcessedTransactionDetected() => Steps.Add(nameof(AlreadyProcessedTransactionDetected));

        public void LoadPlayerData() => Steps.Add(nameof(LoadPlayerData));

        public void ResolveExperiments() => Steps.Add(nameof(ResolveExperiments));

        public void ProcessTasks() => Steps.Add(nameof(ProcessTasks));

        public void BeforeCommandExecuteHook() => Steps.Add(nameof(BeforeCommandExecuteHook));

        public void AfterCommandExecuteHook() => Steps.Add(nameof(AfterCommandExecuteHook));

        public void InvokeHandler() => Steps.Add(nameof(InvokeHandler));

        public void UpdateLastUsedCatalog() => Steps.Add(nameof(UpdateLastUsedCatalog));

        public void SavePlayerData() => Steps.Add(nameof(SavePlayerData));

        public void Finish() => Steps.Add(nameof(Finish));

        public void SendAnalytics() => Steps.Add(nameof(SendAnalytics));

        public void ApplyLeaderboardEvents() => Steps.Add(nameof(ApplyLeaderboardEvents));

        public void ProcessMigrations() => Steps.Add(nameof(ProcessMigrations));

        public void UpdateIndex() => Steps.Add(nameof(UpdateIndex));

        public void End() => Steps.Add(nameof(End));

        /// <summary>
        /// Puts the description and the steps so far on one line, which makes a lifecycle readable
        /// where it is printed.
        /// </summary>
        public override string ToString() => description + " " + string.Join(",", Steps);
    }
}
