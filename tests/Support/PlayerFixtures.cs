using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using ScheduledTask = Veltrix.Domain.Model.Schedule.Task;
using ScheduleSnapshot = Veltrix.Domain.Model.Schedule.ScheduleSnapshot;
using TaskId = Veltrix.Domain.Model.Schedule.TaskId;

namespace Backend.Tests.Support;

/// <summary>How much a fixture player holds of each kind of state.</summary>
internal sealed record PlayerShape(
    int Items,
    int AttributesPerItem,
    int WalletPairs,
    int Stackables,
    int Tasks,
    int Experiments,
    int ProfileAttributes = 6)
{
    /// <summary>A few of everything: enough to show every part of a snapshot without hiding a difference.</summary>
    public static readonly PlayerShape Small = new(Items: 6, AttributesPerItem: 7, WalletPairs: 7, Stackables: 3, Tasks: 4, Experiments: 3);

    /// <summary>The player the meta game rebuilds after every transaction in the benchmarks.</summary>
    public static readonly PlayerShape Full = new(Items: 500, AttributesPerItem: 10, WalletPairs: 30, Stackables: 20, Tasks: 20, Experiments: 10);
}

/// <summary>
/// Whole players built on a catalog: every part of the snapshot filled, ids taken from the catalog where it has enough
/// (blueprints, currencies, stackable kinds, experiments) and made up beyond that. Deterministic: one shape and one
/// catalog give equal players. Shared by the backend tests and the backend benchmarks.
/// </summary>
internal static class PlayerFixtures
{
    public static readonly DateTime Registered = new(2025, 11, 2, 18, 4, 5, DateTimeKind.Utc);

    /// <summary>A player with nothing: no name, items, money, tasks, experiments or protected-data record.</summary>
    public static readonly PlayerSnapshot Empty = new(
        ExperimentsSnapshot.Empty,
        new ProfileSnapshot(null, Option<Locale>.None, Option<DateTime>.None, DateTimeOffset.UnixEpoch, CatalogVersion.Initial, ReadonlyBundle.Empty),
        InventorySnapshot.Empty,
        WalletSnapshot.Empty,
        ScheduleSnapshot.Empty,
        PushTokenStorageSnapshot.Empty,
        ProfileMigrationsSnapshot.Empty,
        Option<PlayerProtectedPersonalDataInfo>.None);

    private static readonly CurrencySource[] Sources =
        [CurrencySource.Paid, CurrencySource.Free, CurrencySource.Farm, CurrencySource.LootBox, CurrencySource.AdminPanel];

    private static readonly ExperimentGroup[] Groups = [ExperimentGroup.A, ExperimentGroup.B, ExperimentGroup.C];

    /// <summary>A player of the given shape on <paramref name="catalog"/>, with a protected-data record.</summary>
    public static PlayerSnapshot Player(ICatalogData catalog, PlayerShape shape)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(shape);
        return new PlayerSnapshot(
            Experiments(catalog, shape.Experiments),
            Profile(catalog, shape.ProfileAttributes),
            Inventory(catalog, shape.Items, shape.AttributesPerItem, shape.Stackables),
            Wallet(catalog, shape.WalletPairs),
            Schedule(shape.Tasks),
            new PushTokenStorageSnapshot(
            [
                new PushToken(new PushTokenId(PushTokenType.Firebase, "fcm-token-of-the-phone")),
                new PushToken(new PushTokenId(PushTokenType.Firebase, "fcm-token-of-the-tablet")),
            ]),
            new ProfileMigrationsSnapshot(
                Option.Some(MigrationId.ValueOf(3)),
                [new AppliedMigration(MigrationId.ValueOf(4), Registered.AddDays(1)), new AppliedMigration(MigrationId.ValueOf(6), Registered.AddDays(9))]),
            Option.Some(new PlayerProtectedPersonalDataInfo(new DateTimeOffset(Registered.AddDays(30)), "pepper-7f3a", ["hash-1a2b", "hash-3c4d"])));
    }

    /// <summary>One value of a different kind for each index, cycling through ints, texts, flags, fractions, times and arrays.</summary>
    public static BundleValue Value(int index) =>
        (index % 7) switch
        {
            0 => index,
            1 => "text-" + index,
            2 => index % 2 == 0,
            3 => index + 0.25,
            4 => TimeSpan.FromMinutes(index),
            5 => new long[] { index, 1L << 40 },
            _ => new[] { "tag-" + index, "tag-" + (index + 1) },
        };

    private static ProfileSnapshot Profile(ICatalogData catalog, int attributes)
    {
        var bundle = new Dictionary<BundlePath, BundleValue>();
        for (var i = 0; i < attributes; i++)
            bundle["profile/" + i] = Value(i);
        bundle["Onboarding/Step"] = "shop-intro";
        var version = catalog is ICatalog versioned ? versioned.Version : CatalogVersion.ValueOf(1);
        return new ProfileSnapshot(
            "Ada",
            Option.Some(new Locale("de")),
            Option.Some(Registered.AddDays(40)),
            At(Registered.AddHours(1), TimeSpan.FromHours(1)),
            version,
            new ReadonlyBundle(bundle, copyOnWrite: false));
    }

    private static InventorySnapshot Inventory(ICatalogData catalog, int items, int attributesPerItem, int stackables)
    {
        var blueprints = catalog.ItemBlueprints;
        var snapshots = new List<ItemSnapshot>(items);
        for (var id = 1; id <= items; id++)
        {
            var attributes = new Dictionary<BundlePath, BundleValue>(attributesPerItem);
            for (var j = 0; j < attributesPerItem; j++)
                attributes["attr/" + j] = Value(id + j);
            var blueprint = blueprints.Count > 0 ? blueprints[id % blueprints.Count].Id : new ItemBlueprintId("blueprint-" + id);
            snapshots.Add(new ItemSnapshot(ItemId.ValueOf(id), blueprint, Registered.AddMinutes(id), new ReadonlyBundle(attributes, copyOnWrite: false)));
        }

        var kinds = new List<StackableItemAmount>(stackables);
        for (var i = 0; i < stackables; i++)
        {
            var kind = i < catalog.StackableItems.Count ? catalog.StackableItems[i].Id : StackableItemId.ValueOf("stackable-" + i);
            kinds.Add(new StackableItemAmount(kind, 10 * (i + 1)));
        }

        return new InventorySnapshot(ItemId.ValueOf(items + 3), snapshots, kinds);
    }

    /// <summary>Each currency over several sources in turn.</summary>
    private static WalletSnapshot Wallet(ICatalogData catalog, int pairs)
    {
        var money = new Dictionary<CurrencyWithSource, int>(pairs);
        var currencies = catalog.Currencies.Select(static description => description.Currency).ToList();
        for (var i = 0; i < pairs; i++)
        {
            var slot = i / Sources.Length;
            var currency = slot < currencies.Count ? currencies[slot] : Currency.ValueOf("currency-" + slot);
            money[new CurrencyWithSource(Sources[i % Sources.Length], currency)] = 100 + i;
        }

        return new WalletSnapshot(money);
    }

    /// <summary>Foreground and background tasks, some due at one time, with parameters.</summary>
    private static ScheduleSnapshot Schedule(int tasks)
    {
        var list = new List<ScheduledTask>(tasks);
        for (var i = 0; i < tasks; i++)
        {
            var parameters = new Dictionary<BundlePath, BundleValue> { ["reward"] = i, ["source"] = "task-" + i };
            list.Add(new ScheduledTask(
                TaskId.ValueOf("task-" + i),
                new ReadonlyBundle(parameters, copyOnWrite: false),
                new DateTimeOffset(Registered.AddHours(i)),
                At(Registered.AddDays(1 + (i / 2)), TimeSpan.FromHours(i % 3)),
                executeInBackground: i % 4 == 3));
        }

        return new ScheduleSnapshot(list);
    }

    /// <summary>The UTC time's wall clock read at the given offset.</summary>
    private static DateTimeOffset At(DateTime time, TimeSpan offset) => new(DateTime.SpecifyKind(time, DateTimeKind.Unspecified), offset);

    private static ExperimentsSnapshot Experiments(ICatalogData catalog, int experiments)
    {
        var map = new Dictionary<ExperimentId, ExperimentGroup>(experiments);
        for (var i = 0; i < experiments; i++)
        {
            var id = i < catalog.Experiments.Count ? catalog.Experiments[i].ExperimentId : new ExperimentId("experiment-" + i);
            map[id] = Groups[i % Groups.Length];
        }

        return new ExperimentsSnapshot(map);
    }
}
