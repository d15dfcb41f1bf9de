/*
 * Checks that a whole player survives the trip from snapshot to entities and back, and that events
 * recorded by one tree of entities bring another tree to the same state. PlayerFixtures supplies
 * the starting player, Execute changes it through a collecting context, and EnvelopeReplay hands
 * the recorded envelopes to a freshly restored tree by path. SnapshotComparer lists differences as
 * text, so an empty list means equal content. The protected personal data is the one part that
 * restoring drops, and the tests expect exactly that difference.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;
using PlayerExperiments = Veltrix.Domain.Model.Experiments.Experiments;
using PlayerSchedule = Veltrix.Domain.Model.Schedule.Schedule;
using TaskId = Veltrix.Domain.Model.Schedule.TaskId;

namespace Backend.Tests.Veltrix.Domain.Model.Players;

public sealed class PlayerSnapshotTests
{
    private static readonly ICatalog Catalog = SampleBackendCatalog.Load();

    /// <summary>
    /// The only difference allowed between a starting player and one composed from its entities.
    /// </summary>
    private static readonly string[] OnlyProtectedDataDropped = ["protected personal data: present expected, absent found"];

    [Fact]
    public void A_full_player_restored_and_composed_again_has_equal_content_in_every_part_and_no_protected_record()
    {
        var player = PlayerFixtures.Player(Catalog, PlayerShape.Small);

        var entities = PlayerEntities.Restore(player);
        var composed = entities.CreateSnapshot();

        Assert.Equal(OnlyProtectedDataDropped, SnapshotComparer.Differences(player, composed));
        // Pins the order of the entities as well as their paths.
        Assert.Equal(
            ["experiments", "profile", "wallet", "inv", "sched", "push-tokens", "migrations"],
            entities.EventsPlayers.Select(static entity => entity.Path.Value));
        Assert.True(composed.ProtectedPersonalDataInfo.IsEmpty);
    }

    [Fact]
    public void Replaying_what_an_executing_tree_recorded_on_a_restored_tree_reaches_the_executed_player()
    {
        // Both trees start from the same snapshot, and the second one sees nothing of the
        // execution but the recorded events.
        var start = PlayerFixtures.Player(Catalog, PlayerShape.Small);
        var context = CollectingOperationContext.Opened(seed: 3, Catalog);
        var executing = Execute(context, start);

        var replayed = PlayerEntities.Restore(start);
        EnvelopeReplay.ApplyAll(replayed.EventsPlayers, context.RegisteredEvents);

        var expected = executing.CreateSnapshot();
        // An entity that changes state without registering an event, or replays one differently,
        // shows up here.
        Assert.Empty(SnapshotComparer.Differences(expected, replayed.CreateSnapshot()));
        // Guards against an empty success: with the protected data left aside, execution must
        // really have changed the player.
        Assert.NotEmpty(SnapshotComparer.Differences(start, expected).Except(OnlyProtectedDataDropped));
        // A set ignores order and repeats, and asks only that each entity recorded something. Path
        // inv/3/attr belongs to an item already held and inv/10/attr to the one granted during
        // execution.
        Assert.Equal(
            new HashSet<string> { "experiments", "profile", "profile/attr", "wallet", "inv", "inv/3/attr", "inv/10/attr", "sched", "push-tokens", "migrations" },
            context.RegisteredEvents.Select(static envelope => envelope.Path.Value).ToHashSet());
    }

    [Fact]
    public void Two_restores_of_one_snapshot_are_independent_of_each_other_and_of_the_snapshot()
    {
        var start = PlayerFixtures.Player(Catalog, PlayerShape.Small);
        var context = CollectingOperationContext.Opened(seed: 3, Catalog);
        // The returned tree is dropped; only the events left in the context are needed.
        Execute(context, start);
        var first = PlayerEntities.Restore(start);
        var second = PlayerEntities.Restore(start);

        EnvelopeReplay.ApplyAll(first.EventsPlayers, context.RegisteredEvents);

        // Only the first tree received the events, so the second must still match the start. The
        // next check compares the start with a newly built fixture, which would reveal a snapshot
        // changed through shared collections.
        Assert.Equal(OnlyProtectedDataDropped, SnapshotComparer.Differences(start, second.CreateSnapshot()));
        Assert.Empty(SnapshotComparer.Differences(PlayerFixtures.Player(Catalog, PlayerShape.Small), start));
        Assert.NotEmpty(SnapshotComparer.Differences(second.CreateSnapshot(), first.CreateSnapshot()));
    }

    /// <summary>
    /// The paths miss in three ways: an unknown root, an item that isn't held, and an unknown child
    /// of a known entity.
    /// </summary>
    [Theory]
    [InlineData("clans/7")]
    [InlineData("inv/999/attr")]
    [InlineData("profile/stats")]
    public void An_envelope_no_entity_takes_fails_naming_its_path_and_type(string path)
    {
        var entities = PlayerEntities.Restore(PlayerFixtures.Player(Catalog, PlayerShape.Small));

        var error = Assert.Throws<VeltrixException>(
            () => EnvelopeReplay.Apply(entities.EventsPlayers, new EventEnvelope(OperationStage.HandleCommand, new EventPath(path), new NameChanged("Ada", "Bea"))));

        Assert.Equal("Unexpected event (path=" + path + ",type=Veltrix.Domain.Events.NameChanged)", error.Message);
        // The event would have renamed Ada to Bea, so the old name shows that nothing was applied
        // before the failure.
        Assert.Equal("Ada", entities.CreateSnapshot().Profile.Name);
    }

    [Fact]
    public void The_protected_record_prints_neither_its_salt_nor_its_hashes()
    {
        var info = PlayerFixtures.Player(Catalog, PlayerShape.Small).ProtectedPersonalDataInfo.Value;

        var text = info.ToString();

        // The text gives the number of hashes, 2, and not their values.
        Assert.Equal("PlayerProtectedPersonalDataInfo:ProtectedAt=12/02/2025 18:04:05 +00:00,Hashes=2", text);
        Assert.DoesNotContain(info.Salt, text, StringComparison.Ordinal);
        Assert.All(info.Hashes, hash => Assert.DoesNotContain(hash, text, StringComparison.Ordinal));
    }

    /// <summary>
    /// A command's worth of changes on every entity of a tree acting through <paramref name="context"/>: the profile's
    /// catalog and attributes, money, an item and its attributes, a held item's attributes, a task scheduled and one cancelled, an experiment
    /// left, a token and a migration.
    /// </summary>
    private static PlayerEntities Execute(CollectingOperationContext context, PlayerSnapshot start)
    {
        // The entities share one context and root, so their events form one list in call order,
        // which the replay depends on.
        var root = EventPath.Root;
        var profile = Profile.Restore(context, root, start.Profile);
        var wallet = Wallet.Restore(context, root, start.Wallet);
        // No loot box is opened below, so the strategy can be null.
        var inventory = Inventory.Restore(context, root, start.Inventory, Catalog, lootBoxOpenStrategy: null);
        var schedule = PlayerSchedule.Restore(context, root, start.Schedule);
        var experiments = PlayerExperiments.Restore(context, root, start.Experiments);
        var tokens = PushTokenStorage.Restore(context, root, start.PushTokenStorage);
        var migrations = ProfileMigrations.Restore(context, root, start.Migrations);

        // One above the catalog's own version, so the recorded value can't be mistaken for it.
        profile.LastUsedCatalog = CatalogVersion.ValueOf(Catalog.Version.Value + 1);
        profile.Attributes.Set("Onboarding/Step", "battle-intro").Remove("profile/0");
        wallet.Grant(15, Currency.ValueOf("hard"), CurrencySource.Paid);
        wallet.Withdraw(120, Currency.ValueOf("soft"));
        // The item granted here gets id 10, which is where the inv/10/attr path comes from.
        var item = inventory.GrantItem(new ItemBlueprintId("ranger"), checkBlueprint: true);
        item.Attributes.Set("level", 2);
        // Items 3 and 2 and the task "task-1" must exist in the starting player. Item 3 is changed
        // and item 2 withdrawn, so the two steps don't touch the same item.
        inventory.GetItemById(ItemId.ValueOf(3)).Attributes.Set("attr/0", 9.5).Remove("attr/1");
        inventory.WithdrawItem(ItemId.ValueOf(2));
        schedule.ScheduleTask(TaskId.ValueOf("daily-reward"), ReadonlyBundle.Empty, new DateTimeOffset(context.CreatedAt.AddDays(1)));
        // The assertion makes sure a task was really cancelled and the step didn't silently do
        // nothing.
        Assert.True(schedule.Cancel(TaskId.ValueOf("task-1")));
        experiments.UpdateExperimentsFrom(new PlayerId("p-1"), Catalog, new AnalyticsImplementation(new PlayerId("p-1"), new WalletUnion(wallet), Catalog), isNewPlayer: false);
        // The storage takes the event directly along with the context. The id is read from the
        // start, which must hold at least one token.
        tokens.Pass(context, new PushTokenRemoved(start.PushTokenStorage.Tokens[0].Id));
        migrations.RegisterAppliedMigration(MigrationId.ValueOf(7));

        return new PlayerEntities(experiments, profile, wallet, inventory, schedule, tokens, migrations);
    }
}
