using Veltrix.Common;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Domain.Model.Players;

/// <summary>
/// The whole backend state of one player: the snapshots of the seven top-level entities and, as the backend sends it
/// for a protected player, the protected-data record. The parts are stored as given.
/// </summary>
public sealed class PlayerSnapshot
{
    public PlayerSnapshot(
        ExperimentsSnapshot experiments,
        ProfileSnapshot profile,
        InventorySnapshot inventory,
        WalletSnapshot wallet,
        ScheduleSnapshot schedule,
        PushTokenStorageSnapshot pushTokenStorage,
        ProfileMigrationsSnapshot migrations,
        Option<PlayerProtectedPersonalDataInfo> protectedPersonalDataInfo)
    {
        Experiments = experiments;
        Profile = profile;
        Inventory = inventory;
        Wallet = wallet;
        Schedule = schedule;
        PushTokenStorage = pushTokenStorage;
        Migrations = migrations;
        ProtectedPersonalDataInfo = protectedPersonalDataInfo;
    }

    public ExperimentsSnapshot Experiments { get; }

    public ProfileSnapshot Profile { get; }

    public InventorySnapshot Inventory { get; }

    public WalletSnapshot Wallet { get; }

    public ScheduleSnapshot Schedule { get; }

    public PushTokenStorageSnapshot PushTokenStorage { get; }

    public ProfileMigrationsSnapshot Migrations { get; }

    public Option<PlayerProtectedPersonalDataInfo> ProtectedPersonalDataInfo { get; }
}
