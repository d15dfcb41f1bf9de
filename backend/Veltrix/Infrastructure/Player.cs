/*
 * Holds the entities of one player in memory and converts between them and a PlayerSnapshot.
 * Restore builds the entities from the matching parts of a snapshot, giving each of them the same
 * operation context and parent path, and CreateSnapshot asks the same entities for their parts
 * again. The properties have no setters, so a player keeps the same entity objects for its whole
 * life and state changes happen inside them. An entity added here has to be carried in both
 * directions, or its state is lost when a player goes through a snapshot.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Infrastructure;

/// <summary>One player's live entities, restored from a snapshot with the operation context commands run them in.</summary>
public sealed class Player
{
    public Player(
        Experiments experiments,
        Profile profile,
        Inventory inventory,
        Wallet wallet,
        Schedule schedule,
        PushTokenStorage pushTokenStorage,
        ProfileMigrations migrations,
        Option<PlayerProtectedPersonalDataInfo> protectedPersonalDataInfo)
    {
        Experiments = Ensure.NotNull(experiments, nameof(experiments));
        Profile = Ensure.NotNull(profile, nameof(profile));
        Inventory = Ensure.NotNull(inventory, nameof(inventory));
        Wallet = Ensure.NotNull(wallet, nameof(wallet));
        Schedule = Ensure.NotNull(schedule, nameof(schedule));
        PushTokenStorage = Ensure.NotNull(pushTokenStorage, nameof(pushTokenStorage));
        Migrations = Ensure.NotNull(migrations, nameof(migrations));
        // This argument alone skips the null check: having no protected data is a valid state,
        // which the Option itself expresses.
        ProtectedPersonalDataInfo = protectedPersonalDataInfo;
    }

    public Experiments Experiments { get; }

    public Profile Profile { get; }

    public Inventory Inventory { get; }

    public Wallet Wallet { get; }

    public Schedule Schedule { get; }

    public PushTokenStorage PushTokenStorage { get; }

    public ProfileMigrations Migrations { get; }

    public Option<PlayerProtectedPersonalDataInfo> ProtectedPersonalDataInfo { get; }

    /// <summary>
    /// Each entity restored from its part of the snapshot under <paramref name="parentPath"/>, acting in
    /// <paramref name="context"/>; the inventory gets the catalog and no loot-box opening strategy.
    /// </summary>
    public static Player Restore(PlayerSnapshot snapshot, IOperationContext context, EventPath parentPath, ICatalog catalog)
    {
        // The arguments are checked before the first entity is restored, so a null is reported
        // under its parameter name and not from inside some entity.
        Ensure.NotNull(snapshot, nameof(snapshot));
        Ensure.NotNull(context, nameof(context));
        Ensure.NotNull(parentPath, nameof(parentPath));
        Ensure.NotNull(catalog, nameof(catalog));
        // In this static method a name such as Experiments or Wallet means the type, while in
        // CreateSnapshot the same name means the property.
        var experiments = Experiments.Restore(context, parentPath, snapshot.Experiments);
        var profile = Profile.Restore(context, parentPath, snapshot.Profile);
        var inventory = Inventory.Restore(context, parentPath, snapshot.Inventory, catalog, lootBoxOpenStrategy: null);
        var wallet = Wallet.Restore(context, parentPath, snapshot.Wallet);
        var schedule = Schedule.Restore(context, parentPath, snapshot.Schedule);
        var pushTokens = PushTokenStorage.Restore(context, parentPath, snapshot.PushTokenStorage);
        var migrations = ProfileMigrations.Restore(context, parentPath, snapshot.Migrations);
        // The protected personal data is handed over as it stands in the snapshot, with no context
        // or path, because it is plain data here and not an entity that acts.
        return new Player(experiments, profile, inventory, wallet, schedule, pushTokens, migrations, snapshot.ProtectedPersonalDataInfo);
    }

    /// <summary>
    /// The arguments are positional and have to keep the order of the PlayerSnapshot constructor.
    /// </summary>
    public PlayerSnapshot CreateSnapshot() =>
        new(
            Experiments.CreateSnapshot(),
            Profile.CreateSnapshot(),
            Inventory.CreateSnapshot(),
            Wallet.CreateSnapshot(),
            Schedule.CreateSnapshot(),
            PushTokenStorage.CreateSnapshot(),
            Migrations.CreateSnapshot(),
            ProtectedPersonalDataInfo);
}
