/*
 * Turns a player snapshot into its wire message, part by part. ToDto(PlayerSnapshot) requires the
 * seven main parts through Part and passes each to its own overload, which in turn converts the
 * nested items, money, tasks, tokens and migrations. No string pool is used here, so texts are
 * written in full and the message can be read without a directory. Times given as DateTimeOffset
 * keep their instant but lose their offset, while times given as DateTime must be UTC or the
 * conversion throws.
 */
using Google.Protobuf.WellKnownTypes;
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
using ScheduleSnapshot = Veltrix.Domain.Model.Schedule.ScheduleSnapshot;

namespace Veltrix.Serialization;

internal static partial class ToDtoConversions
{
    public static Dto.Player ToDto(PlayerSnapshot player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var dto = new Dto.Player();
        // The protection record is the one optional part: when absent, its field stays unset and
        // the conversion goes on. When present it must have hashes, or the failure names Hashes.
        if (player.ProtectedPersonalDataInfo.TryGetValue(out var record))
        {
            ArgumentNullException.ThrowIfNull(record.Hashes, nameof(record.Hashes));
            var info = new Dto.ProtectedPersonalDataInfo { ProtectedAt = Timestamp.FromDateTimeOffset(record.ProtectedAt), Salt = record.Salt };
            info.Hashes.Add(record.Hashes);
            dto.ProtectedPersonalDataInfo = info;
        }

        // Parts are checked and converted one at a time, so with several missing the first in this
        // order is reported. Any failure ends the call by exception, and no half-filled message is
        // returned.
        dto.Experiments = ToDto(Part(player.Experiments, nameof(player.Experiments)));
        dto.Profile = ToDto(Part(player.Profile, nameof(player.Profile)));
        dto.Inventory = ToDto(Part(player.Inventory, nameof(player.Inventory)));
        dto.Wallet = ToDto(Part(player.Wallet, nameof(player.Wallet)));
        dto.Schedule = ToDto(Part(player.Schedule, nameof(player.Schedule)));
        dto.PushTokenStorage = ToDto(Part(player.PushTokenStorage, nameof(player.PushTokenStorage)));
        dto.Migrations = ToDto(Part(player.Migrations, nameof(player.Migrations)));
        return dto;
    }

    public static Dto.Experiments ToDto(ExperimentsSnapshot model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var dto = new Dto.Experiments();
        // Entries keep the order in which the snapshot enumerates them, and the group is written
        // as its enum number.
        foreach (var (id, group) in model.Experiments)
            dto.Entries.Add(new Dto.ExperimentEntry { Id = ToDto(id), Group = ToDto(group) });
        return dto;
    }

    public static Dto.Profile ToDto(ProfileSnapshot model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // A null name becomes an empty text because generated string properties reject null; after
        // reading, the two can't be told apart.
        var dto = new Dto.Profile
        {
            Name = model.Name ?? string.Empty,
            RegisteredAt = Timestamp.FromDateTimeOffset(model.RegisteredAt),
            Attributes = ToDto(model.Attributes),
            LastUsedCatalog = ToDto(model.LastUsedCatalog),
        };
        if (model.Locale.TryGetValue(out var locale))
            dto.Locale = locale.Value;
        // A player without a last login leaves the field unset. A present value must have
        // DateTimeKind.Utc.
        if (model.LastLogin.TryGetValue(out var lastLogin))
            dto.LastLogin = Timestamp.FromDateTime(lastLogin);
        return dto;
    }

    public static Dto.Inventory ToDto(InventorySnapshot model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var dto = new Dto.Inventory { LastRegisteredItemId = ToDto(model.LastRegisteredItemId) };
        foreach (var item in model.Items)
            dto.Items.Add(ToDto(item));
        foreach (var amount in model.StackableItems)
            dto.StackableItems.Add(ToDto(amount));
        return dto;
    }

    /// <summary>
    /// CreatedAt must be UTC, otherwise Timestamp.FromDateTime throws and the whole player fails
    /// with it.
    /// </summary>
    public static Dto.Item ToDto(ItemSnapshot model)
    {
        ArgumentNullException.ThrowIfNull(model);
        return new Dto.Item
        {
            Id = ToDto(model.Id),
            BlueprintId = ToDto(model.BlueprintId),
            CreatedAt = Timestamp.FromDateTime(model.CreatedAt),
            Attributes = ToDto(model.Attributes),
        };
    }

    public static Dto.StackableItemEntry ToDto(StackableItemAmount model)
    {
        ArgumentNullException.ThrowIfNull(model);
        return new Dto.StackableItemEntry { Id = ToDto(model.Id), Amount = model.Amount };
    }

    public static Dto.Wallet ToDto(WalletSnapshot model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var dto = new Dto.Wallet();
        foreach (var pair in model.Money)
            dto.Entries.Add(ToDto(pair));
        return dto;
    }

    /// <summary>
    /// The key joins currency and source, so one currency can have several entries: 50 from one
    /// source and 20 from another stay two entries and are not summed to 70. The check catches a
    /// default pair, whose key is null.
    /// </summary>
    public static Dto.Wallet.Types.Entry ToDto(KeyValuePair<CurrencyWithSource, int> model)
    {
        ArgumentNullException.ThrowIfNull(model.Key);
        return new Dto.Wallet.Types.Entry { Amount = model.Value, Currency = ToDto(model.Key.Currency), Source = model.Key.Source.Value };
    }

    public static Dto.Schedule ToDto(ScheduleSnapshot model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var dto = new Dto.Schedule();
        foreach (var task in model.Tasks)
        {
            dto.Tasks.Add(new Dto.Schedule.Types.Task
            {
                Id = ToDto(task.Id),
                Parameters = ToDto(task.Parameters),
                CreatedAt = Timestamp.FromDateTimeOffset(task.CreatedAt),
                ExecuteAt = Timestamp.FromDateTimeOffset(task.ExecuteAt),
                ExecuteInBackground = task.ExecuteInBackground,
            });
        }

        return dto;
    }

    public static Dto.PushTokenStorage ToDto(PushTokenStorageSnapshot model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var dto = new Dto.PushTokenStorage();
        foreach (var token in model.Tokens)
            dto.Tokens.Add(new Dto.PushTokenStorage.Types.PushToken { Id = ToDto(token.Id) });
        return dto;
    }

    public static Dto.Migrations ToDto(ProfileMigrationsSnapshot model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // -1 stands for no known migration. Leaving the number at its default of 0 would look the
        // same as a migration whose id is 0.
        var dto = new Dto.Migrations
        {
            LastKnownMigrationOnProfileCreate = model.LastKnownMigrationOnProfileCreate.TryGetValue(out var last) ? last.Value : -1,
        };
        foreach (var migration in model.AppliedMigrations)
            dto.Entries.Add(ToDto(migration));
        return dto;
    }

    public static Dto.Migrations.Types.Entry ToDto(AppliedMigration model)
    {
        ArgumentNullException.ThrowIfNull(model);
        return new Dto.Migrations.Types.Entry { Id = model.Id.Value, ProcessedAt = Timestamp.FromDateTime(model.ProcessedAt) };
    }

    /// <summary>
    /// Returns the part itself, or fails with the part's own name, such as "The player snapshot has
    /// no Wallet.", where the overload's check could only name its parameter, model.
    /// </summary>
    private static T Part<T>(T? part, string name)
        where T : class =>
        part ?? throw new ArgumentNullException(name, "The player snapshot has no " + name + ".");
}
