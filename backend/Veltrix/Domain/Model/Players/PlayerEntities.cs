using Veltrix.Common;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Players;

/// <summary>
/// The seven top-level entities of one player's tree and the two rules that join them to a player snapshot:
/// <see cref="Restore"/> rebuilds them from a snapshot under the root with the null context, so they only replay
/// events (see <see cref="EnvelopeReplay"/>), and <see cref="CreateSnapshot"/> composes their snapshots again.
/// </summary>
public sealed class PlayerEntities
{
    private readonly IEventsPlayer[] _eventsPlayers;

    /// <summary>A tree of the given entities, whatever context they act with (the backend's own execution passes live ones).</summary>
    public PlayerEntities(
        IEventsPlayerEntity<ExperimentsSnapshot> experiments,
        IEventsPlayerEntity<ProfileSnapshot> profile,
        IEventsPlayerEntity<WalletSnapshot> wallet,
        IEventsPlayerEntity<InventorySnapshot> inventory,
        IEventsPlayerEntity<ScheduleSnapshot> schedule,
        IEventsPlayerEntity<PushTokenStorageSnapshot> pushTokenStorage,
        IEventsPlayerEntity<ProfileMigrationsSnapshot> migrations)
    {
        Experiments = Ensure.NotNull(experiments, nameof(experiments));
        Profile = Ensure.NotNull(profile, nameof(profile));
        Wallet = Ensure.NotNull(wallet, nameof(wallet));
        Inventory = Ensure.NotNull(inventory, nameof(inventory));
        Schedule = Ensure.NotNull(schedule, nameof(schedule));
        PushTokenStorage = Ensure.NotNull(pushTokenStorage, nameof(pushTokenStorage));
        Migrations = Ensure.NotNull(migrations, nameof(migrations));
        _eventsPlayers = [experiments, profile, wallet, inventory, schedule, pushTokenStorage, migrations];
    }

    public IEventsPlayerEntity<ExperimentsSnapshot> Experiments { get; }

    public IEventsPlayerEntity<ProfileSnapshot> Profile { get; }

    public IEventsPlayerEntity<WalletSnapshot> Wallet { get; }

    public IEventsPlayerEntity<InventorySnapshot> Inventory { get; }

    public IEventsPlayerEntity<ScheduleSnapshot> Schedule { get; }

    public IEventsPlayerEntity<PushTokenStorageSnapshot> PushTokenStorage { get; }

    public IEventsPlayerEntity<ProfileMigrationsSnapshot> Migrations { get; }

    /// <summary>The seven entities in the order experiments, profile, wallet, inventory, schedule, push tokens, migrations.</summary>
    public IReadOnlyList<IEventsPlayer> EventsPlayers => _eventsPlayers;

    /// <summary>
    /// A new, independent tree of the snapshot's seven parts; the protected-data record is not part of it. Each entity
    /// copies its own tables, so events replayed on the tree reach neither the snapshot nor another restored tree.
    /// </summary>
    public static PlayerEntities Restore(PlayerSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var root = EventPath.Root;
        return new PlayerEntities(
            ExperimentsEventsPlayer.Restore(root, Ensure.NotNull(snapshot.Experiments, nameof(snapshot.Experiments))),
            ProfileEventsPlayer.Restore(root, Ensure.NotNull(snapshot.Profile, nameof(snapshot.Profile))),
            WalletEventsPlayer.Restore(root, Ensure.NotNull(snapshot.Wallet, nameof(snapshot.Wallet))),
            InventoryEventsPlayer.Restore(root, Ensure.NotNull(snapshot.Inventory, nameof(snapshot.Inventory))),
            ScheduleEventsPlayer.Restore(root, Ensure.NotNull(snapshot.Schedule, nameof(snapshot.Schedule))),
            PushTokenStorageEventsPlayer.Restore(root, Ensure.NotNull(snapshot.PushTokenStorage, nameof(snapshot.PushTokenStorage))),
            ProfileMigrationsEventsPlayer.Restore(root, Ensure.NotNull(snapshot.Migrations, nameof(snapshot.Migrations))));
    }

    /// <summary>The snapshot of the entities as they stand; it never carries the protected-data record.</summary>
    public PlayerSnapshot CreateSnapshot() =>
        new(
            Experiments.CreateSnapshot(),
            Profile.CreateSnapshot(),
            Inventory.CreateSnapshot(),
            Wallet.CreateSnapshot(),
            Schedule.CreateSnapshot(),
            PushTokenStorage.CreateSnapshot(),
            Migrations.CreateSnapshot(),
            Option<PlayerProtectedPersonalDataInfo>.None);
}
