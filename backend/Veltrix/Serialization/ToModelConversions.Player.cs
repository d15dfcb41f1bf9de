/*
 * Builds the full player snapshot from its protobuf message, along with the snapshots it consists
 * of: experiments, profile, inventory, wallet, schedule, push tokens and migrations. The player
 * conversion calls one overload per section, and those walk their repeated fields in wire order.
 * Profile, inventory, wallet and schedule must be present, while the other sections have a defined
 * result when absent. Wallet entries resolve their source numbers through GetCurrencySource, which
 * works on a registry that outlives the call, so loading a player can add to it.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using Dto = Veltrix.Serialization.Proto;
using ScheduledTask = Veltrix.Domain.Model.Schedule.Task;
using ScheduleSnapshot = Veltrix.Domain.Model.Schedule.ScheduleSnapshot;

namespace Veltrix.Serialization;

internal static partial class ToModelConversions
{
    /// <summary>
    /// How many currency sources the registry may hold before unknown numbers stop being registered, so that a broken
    /// or hostile payload cannot grow it without end.
    /// </summary>
    internal const int CurrencySourceRegistryBound = 10_000;

    public static PlayerSnapshot ToModel(Dto.Player dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        // Stays None when the message is absent, which keeps "no protected data" apart from a
        // record whose salt or hashes are empty.
        var record = Option<PlayerProtectedPersonalDataInfo>.None;
        if (dto.ProtectedPersonalDataInfo is { } info)
        {
            // Once the record is present its time is required. The hashes are spread into a new
            // collection, so the snapshot does not hold on to the message's repeated field.
            record = Option.Some(new PlayerProtectedPersonalDataInfo(
                Required(info.ProtectedAt, "ProtectedPersonalDataInfo.protected_at").ToDateTimeOffset(),
                info.Salt,
                [.. info.Hashes]));
        }

        // An absent section means no experiments and gives an empty map, the same content as a
        // present message without entries.
        var experiments = dto.Experiments is null ? new ExperimentsSnapshot(new Dictionary<ExperimentId, ExperimentGroup>()) : ToModel(dto.Experiments);
        var profile = ToModel(Required(dto.Profile, "Player.profile"));
        var inventory = ToModel(Required(dto.Inventory, "Player.inventory"));
        var wallet = ToModel(Required(dto.Wallet, "Player.wallet"));
        var schedule = ToModel(Required(dto.Schedule, "Player.schedule"));
        var tokens = dto.PushTokenStorage is null ? PushTokenStorageSnapshot.Empty : ToModel(dto.PushTokenStorage);
        // Absent and empty differ here: no message gives the Empty snapshot, but a present message
        // with no fields set is converted and yields migration 0 as the last known one.
        var migrations = dto.Migrations is null ? ProfileMigrationsSnapshot.Empty : ToModel(dto.Migrations);
        return new PlayerSnapshot(experiments, profile, inventory, wallet, schedule, tokens, migrations, record);
    }

    public static ExperimentsSnapshot ToModel(Dto.Experiments dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        var map = new Dictionary<ExperimentId, ExperimentGroup>(dto.Entries.Count);
        // Add throws on a repeated key, so two entries with equal experiment ids fail the whole
        // player instead of the later one silently winning.
        foreach (var entry in dto.Entries)
            map.Add(ToModel(Required(entry.Id, "ExperimentEntry.id")), ToModel(entry.Group));
        return new ExperimentsSnapshot(map);
    }

    public static ProfileSnapshot ToModel(Dto.Profile dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        var registeredAt = Required(dto.RegisteredAt, "Profile.registered_at").ToDateTimeOffset();
        var catalog = ToModel(Required(dto.LastUsedCatalog, "Profile.last_used_catalog"));
        // The wire has no null string, so length zero stands for "no locale".
        var locale = dto.Locale.Length == 0 ? Option<Locale>.None : Option.Some(new Locale(dto.Locale));
        // Absence means no recorded login and becomes None. A present timestamp becomes a UTC
        // DateTime, whereas the registration time keeps a DateTimeOffset with zero offset.
        var lastLogin = dto.LastLogin is null ? Option<DateTime>.None : Option.Some(dto.LastLogin.ToDateTime());
        return new ProfileSnapshot(dto.Name, locale, lastLogin, registeredAt, catalog, ToModel(dto.Attributes));
    }

    public static InventorySnapshot ToModel(Dto.Inventory dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        // Read from the message and not derived from the items, so it is required even when the
        // inventory holds none, and it is not compared with the ids below.
        var last = ToModel(Required(dto.LastRegisteredItemId, "Inventory.last_registered_item_id"));
        var items = new ItemSnapshot[dto.Items.Count];
        for (var i = 0; i < items.Length; i++)
            items[i] = ToModel(dto.Items[i]);
        var stackables = new StackableItemAmount[dto.StackableItems.Count];
        for (var i = 0; i < stackables.Length; i++)
            stackables[i] = ToModel(dto.StackableItems[i]);
        return new InventorySnapshot(last, items, stackables);
    }

    /// <summary>
    /// The creation time comes from the stored item itself, in contrast to the ItemGranted event,
    /// which takes the transaction's.
    /// </summary>
    public static ItemSnapshot ToModel(Dto.Item dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        return new ItemSnapshot(
            ToModel(Required(dto.Id, "Item.id")),
            ToModel(Required(dto.BlueprintId, "Item.blueprint_id")),
            Required(dto.CreatedAt, "Item.created_at").ToDateTime(),
            ToModel(dto.Attributes));
    }

    public static StackableItemAmount ToModel(Dto.StackableItemEntry dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        return new StackableItemAmount(ToModel(Required(dto.Id, "StackableItemEntry.id")), dto.Amount);
    }

    public static WalletSnapshot ToModel(Dto.Wallet dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        // The key is the currency together with its source. 50 coins from source 1 and 20 coins
        // from source 2 stay two entries and are not summed to 70; a second entry for the same
        // pair makes Add throw.
        var money = new Dictionary<CurrencyWithSource, int>(dto.Entries.Count);
        foreach (var entry in dto.Entries)
            money.Add(ToModel(entry.Source, Required(entry.Currency, "Wallet.Entry.currency")), entry.Amount);
        return new WalletSnapshot(money);
    }

    /// <summary>
    /// Gives the wallet its key. The source is resolved first, so an unknown number may be
    /// registered even if converting the currency then fails.
    /// </summary>
    public static CurrencyWithSource ToModel(int source, Dto.Currency currency) =>
        new(GetCurrencySource(source), ToModel(currency));

    /// <summary>
    /// The registered source of the number; an unknown number registers a source named "unknown" under it in the same
    /// step, until the registry is full, after which it gets an equal source that is not registered.
    /// </summary>
    public static CurrencySource GetCurrencySource(int sourceValue) =>
        CurrencySource.GetOrRegister(sourceValue, "unknown", CurrencySourceRegistryBound);

    public static ScheduleSnapshot ToModel(Dto.Schedule dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        // Tasks keep their wire order; nothing here sorts them by execution time.
        var tasks = new ScheduledTask[dto.Tasks.Count];
        for (var i = 0; i < tasks.Length; i++)
            tasks[i] = ToModel(dto.Tasks[i]);
        return new ScheduleSnapshot(tasks);
    }

    /// <summary>
    /// Only the id of each token is read, and a present storage without tokens gives a snapshot
    /// over an empty array.
    /// </summary>
    public static PushTokenStorageSnapshot ToModel(Dto.PushTokenStorage dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        var tokens = new PushToken[dto.Tokens.Count];
        for (var i = 0; i < tokens.Length; i++)
            tokens[i] = new PushToken(ToModel(Required(dto.Tokens[i].Id, "PushTokenStorage.PushToken.id")));
        return new PushTokenStorageSnapshot(tokens);
    }

    public static ProfileMigrationsSnapshot ToModel(Dto.Migrations dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        // -1 is none; every other number, 0 (an absent field) included, is a migration.
        var last = dto.LastKnownMigrationOnProfileCreate == -1
            ? Option<MigrationId>.None
            : Option.Some(MigrationId.ValueOf(dto.LastKnownMigrationOnProfileCreate));
        // Applied migrations keep their wire order and are not checked for duplicates or against
        // the last known id.
        var applied = new AppliedMigration[dto.Entries.Count];
        for (var i = 0; i < applied.Length; i++)
        {
            var entry = dto.Entries[i];
            applied[i] = new AppliedMigration(MigrationId.ValueOf(entry.Id), Required(entry.ProcessedAt, "Migrations.Entry.processed_at").ToDateTime());
        }

        return new ProfileMigrationsSnapshot(last, applied);
    }

    /// <summary>
    /// Has no null check because its caller passes elements of a repeated field, which protobuf
    /// does not let be null. Both times are stored with the task, so unlike TaskAdded no
    /// transaction time is needed.
    /// </summary>
    private static ScheduledTask ToModel(Dto.Schedule.Types.Task dto)
    {
        var id = ToModel(Required(dto.Id, "Schedule.Task.id"));
        var parameters = ToModel(dto.Parameters);
        var createdAt = Required(dto.CreatedAt, "Schedule.Task.created_at").ToDateTimeOffset();
        var executeAt = Required(dto.ExecuteAt, "Schedule.Task.execute_at").ToDateTimeOffset();
        return new ScheduledTask(id, parameters, createdAt, executeAt, dto.ExecuteInBackground);
    }
}
