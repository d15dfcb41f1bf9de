/*
 * Runs four transactions on an executing player tree and checks that a second tree, fed nothing
 * but the events read back from the wire, ends equal to it. Each round restores a Tree from the
 * latest snapshot, changes it, and takes the events that its CollectingOperationContext gathered.
 * EventBatchWriter turns these into bytes, Serializer reads them with the transaction's time, and
 * EnvelopeReplay applies them to the long-lived replayed entities. The rounds depend on each other
 * through the current snapshot and one seeded Random, so their order matters. The Change methods
 * and RunScript supply the changes.
 */
using Backend.Tests.Support;
using Backend.Tests.Veltrix.Domain.Model;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;
using Veltrix.Serialization;
using PlayerExperiments = Veltrix.Domain.Model.Experiments.Experiments;
using PlayerSchedule = Veltrix.Domain.Model.Schedule.Schedule;
using TaskId = Veltrix.Domain.Model.Schedule.TaskId;

namespace Backend.Tests.Veltrix.Serialization;

/// <summary>
/// The whole way of a transaction's events: an executing tree records them, the backend's writer puts them on the
/// wire, the client reads them with the transaction's time and replays them on a tree restored from a snapshot that
/// went through the wire too. Both sides must end with equal players.
/// </summary>
public sealed class ExecuteWriteReadReplayTests
{
    private static readonly ICatalog Catalog = SampleBackendCatalog.Load();

    private static readonly DateTime FirstTransaction = CollectingOperationContext.DefaultCreatedAt;

    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 6));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Replaying_the_read_batches_on_a_restored_tree_reaches_the_executed_player(int seed)
    {
        var fixture = PlayerFixtures.Player(Catalog, PlayerShape.Small);
        // Inventory and wallet come from ExecuteAgainstReplayTests because its RunScript changes
        // them in the first transaction. The other parts come from the fixture, whose tasks,
        // experiments and push tokens the later transactions use up.
        var start = new PlayerSnapshot(
            fixture.Experiments,
            fixture.Profile,
            ExecuteAgainstReplayTests.StartingInventory,
            ExecuteAgainstReplayTests.StartingWallet,
            fixture.Schedule,
            fixture.PushTokenStorage,
            fixture.Migrations,
            fixture.ProtectedPersonalDataInfo);
        // Restored once and kept for all four batches, while the executing tree is rebuilt every
        // round. A mistake in replaying an early batch therefore carries through to the final
        // comparison.
        var replayed = PlayerEntities.Restore(Serializer.PlayerFromBytes(Serializer.PlayerToBytes(start).Span));
        // Shared by the transactions, so adding or removing a draw in one changes the values drawn
        // in those after it. The same seed repeats the same run.
        var script = new Random(seed);
        var current = start;
        var kinds = new HashSet<Type>();

        Action<Tree>[] transactions =
        [
            tree => ExecuteAgainstReplayTests.RunScript(script, new WalletUnion(tree.Wallet), tree.Inventory),
            tree => ChangeProfile(tree, script),
            tree => ChangeSchedule(tree, script),
            tree => ChangeExperimentsTokensAndMigrations(tree),
        ];
        for (var i = 0; i < transactions.Length; i++)
        {
            // The transactions start at minutes 0, 17, 34 and 51 after the first. The same time
            // goes to the context and to the reader, as the reader is given it beside the bytes.
            var txTime = FirstTransaction.AddMinutes(17 * i);
            var context = new CollectingOperationContext(seed, Catalog, txTime);
            context.ProcessStage((OperationStage)(1 + i));
            var tree = Tree.Restore(context, current);

            transactions[i](tree);

            // The next round starts from this snapshot, so executed state passes between
            // transactions as a snapshot and not through live entities.
            current = tree.Entities.CreateSnapshot();
            var bytes = EventBatchWriter.Bytes(context.RegisteredEvents);
            var read = Serializer.EventsFromBytes(bytes, txTime);
            // Equal on the wire, not always as objects: an int array travels and reads back as a long array.
            Assert.Equal(bytes, EventBatchWriter.Bytes(read));
            // Replay uses the envelopes that were read, not the registered ones; anything lost on
            // the wire would then show up as a difference between the players.
            EnvelopeReplay.ApplyAll(replayed.EventsPlayers, read);
            kinds.UnionWith(read.Select(static envelope => envelope.Event.GetType()));
        }

        // The executing side as the client would receive it, int arrays read back as long arrays like the replayed ones.
        var executed = Serializer.PlayerFromBytes(Serializer.PlayerToBytes(current).Span);
        Assert.Empty(SnapshotComparer.Differences(executed, replayed.CreateSnapshot()));
        // Repeats the comparison on the written bytes, which also catches a difference in the
        // order of written entries.
        Assert.Equal(Serializer.PlayerToBytes(current).ToArray(), Serializer.PlayerToBytes(replayed.CreateSnapshot()).ToArray());
        // The first set is the required one: further kinds may occur, but every seed must yield
        // all of these. Dropping a change below can fail here even though both players still
        // match.
        Assert.Superset(
            new HashSet<Type>
            {
                typeof(MoneyReceived), typeof(MoneySpent), typeof(ItemGranted), typeof(ItemRemoved), typeof(BundleValueChanged),
                typeof(BundleValueRemoved), typeof(StackableItemsReceived), typeof(StackableItemsSpent), typeof(LastUsedCatalogUpdated),
                typeof(NameChanged), typeof(LocaleChanged), typeof(NewLogin), typeof(TaskAdded), typeof(TaskRemoved), typeof(TaskUpdated),
                typeof(ExperimentGroupResolved), typeof(ExperimentEnded), typeof(PushTokenAdded), typeof(PushTokenRemoved),
                typeof(MigrationProcessed),
            },
            kinds);
    }

    /// <summary>
    /// Changes the catalog and the attributes through the entity's own members, and hands name,
    /// locale and login to Pass as finished events. The rank drawn is between 1 and 89, since the
    /// upper bound of Next is exclusive.
    /// </summary>
    private static void ChangeProfile(Tree tree, Random script)
    {
        var profile = tree.Profile;
        profile.LastUsedCatalog = CatalogVersion.ValueOf(profile.LastUsedCatalog.Value + 1);
        profile.Attributes.Set("Onboarding/Step", "battle-intro").Remove("profile/0").Set("profile/rank", script.Next(1, 90));
        profile.Pass(tree.Context, new NameChanged(profile.Name, "Grace"));
        profile.Pass(tree.Context, new LocaleChanged(new Locale("PT-br")));
        profile.Pass(tree.Context, new NewLogin(tree.Context.CreatedAt));
    }

    private static void ChangeSchedule(Tree tree, Random script)
    {
        var schedule = tree.Schedule;
        var parameters = WireContractTests.Bundle(("reward", script.Next(1, 500)), ("kind", "chest"));
        schedule.ScheduleTask(TaskId.ValueOf("daily-reward"), parameters, new DateTimeOffset(tree.Context.CreatedAt.AddDays(1)));
        // Asserted because the starting schedule must hold task-1; without it there would be
        // nothing to remove.
        Assert.True(schedule.Cancel(TaskId.ValueOf("task-1")));
        var later = new DateTimeOffset(tree.Context.CreatedAt.AddHours(script.Next(1, 48)));
        // The two updates cover both forms of the optional fields: here a time and a present but
        // empty bundle, next a bare flag with both options absent. The wire has to keep an empty
        // bundle apart from none.
        schedule.Pass(tree.Context, new TaskUpdated(TaskId.ValueOf("task-2"), false, Option.Some(later), Option.Some<IReadonlyBundle>(ReadonlyBundle.Empty)));
        schedule.Pass(tree.Context, new TaskUpdated(TaskId.ValueOf("task-3"), true, Option<DateTimeOffset>.None, Option<IReadonlyBundle>.None));
    }

    private static void ChangeExperimentsTokensAndMigrations(Tree tree)
    {
        var context = tree.Context;
        var experiments = tree.Experiments;
        // First throws on an empty sequence, so the starting player needs at least one experiment.
        // The id is taken before ExperimentEnded is passed.
        var ended = experiments.CreateSnapshot().Experiments.Keys.First();
        experiments.Pass(context, new ExperimentEnded(ended));
        experiments.Pass(context, new ExperimentGroupResolved(new ExperimentId("Wire_Exp"), ExperimentGroup.I));
        experiments.UpdateExperimentsFrom(new PlayerId("p-1"), Catalog, new AnalyticsImplementation(new PlayerId("p-1"), new WalletUnion(tree.Wallet), Catalog), isNewPlayer: false);
        var tokens = tree.Tokens;
        // Needs at least one stored token, and removes it before the new one is added.
        tokens.Pass(context, new PushTokenRemoved(tokens.CreateSnapshot().Tokens[0].Id));
        tokens.Pass(context, new PushTokenAdded(new PushTokenId(PushTokenType.Firebase, "fcm-token-of-the-watch")));
        tree.Migrations.RegisterAppliedMigration(MigrationId.ValueOf(7));
    }

    /// <summary>The executing entities of one transaction, restored from the player as the previous one left it.</summary>
    private sealed record Tree(
        CollectingOperationContext Context,
        Profile Profile,
        Wallet Wallet,
        Inventory Inventory,
        PlayerSchedule Schedule,
        PlayerExperiments Experiments,
        PushTokenStorage Tokens,
        ProfileMigrations Migrations)
    {
        /// <summary>
        /// Wraps the same entity objects on each access, so a snapshot taken after a transaction
        /// holds its changes.
        /// </summary>
        public PlayerEntities Entities => new(Experiments, Profile, Wallet, Inventory, Schedule, Tokens, Migrations);

        /// <summary>
        /// All entities get one context and the root path, so a transaction that touches several of
        /// them still yields a single batch of events. Context and snapshot must be chosen per
        /// transaction, as the loop does.
        /// </summary>
        public static Tree Restore(CollectingOperationContext context, PlayerSnapshot player)
        {
            var root = EventPath.Root;
            return new Tree(
                context,
                Profile.Restore(context, root, player.Profile),
                Wallet.Restore(context, root, player.Wallet),
                Inventory.Restore(context, root, player.Inventory, Catalog, lootBoxOpenStrategy: null),
                PlayerSchedule.Restore(context, root, player.Schedule),
                PlayerExperiments.Restore(context, root, player.Experiments),
                PushTokenStorage.Restore(context, root, player.PushTokenStorage),
                ProfileMigrations.Restore(context, root, player.Migrations));
        }
    }
}
