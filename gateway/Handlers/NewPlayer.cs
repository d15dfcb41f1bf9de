using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;

namespace Vantor.Gateway.Handlers;

/// <summary>The stored form of a new player.</summary>
public static class NewPlayer
{
    /// <summary>
    /// The profile registered now, nothing else; written by the backend's own serializer, so it holds every part a
    /// client's snapshot reader requires.
    /// </summary>
    public static byte[] Bytes(DateTimeOffset now) =>
        Veltrix.Serialization.Serializer.PlayerToBytes(new PlayerSnapshot(
            ExperimentsSnapshot.Empty,
            new ProfileSnapshot(null, Option<Locale>.None, Option<DateTime>.None, now, CatalogVersion.Initial, ReadonlyBundle.Empty),
            InventorySnapshot.Empty,
            WalletSnapshot.Empty,
            ScheduleSnapshot.Empty,
            PushTokenStorageSnapshot.Empty,
            ProfileMigrationsSnapshot.Empty,
            Option<PlayerProtectedPersonalDataInfo>.None)).ToArray();
}
