using Veltrix.Common;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Sandbox;

namespace Veltrix.Persistence;

/// <summary>
/// The versioned view one command works on. It shares its entities with the <see cref="Player"/> it was made from, so
/// a change through one is a change of the other; only <see cref="Version"/> changes afterwards.
/// </summary>
public sealed class PlayerData
{
    private readonly IEventsPlayer[] _replayOrder;

    public PlayerData(
        PlayerDataVersion version,
        Experiments experiments,
        Profile profile,
        Inventory inventory,
        Wallet wallet,
        Schedule schedule,
        PushTokenStorage pushTokenStorage,
        ProfileMigrations migrations,
        Option<PlayerProtectedPersonalDataInfo> protectedPersonalDataInfo)
    {
        Version = Ensure.NotNull(version, nameof(version));
        Experiments = Ensure.NotNull(experiments, nameof(experiments));
        Profile = Ensure.NotNull(profile, nameof(profile));
        Inventory = Ensure.NotNull(inventory, nameof(inventory));
        Wallet = Ensure.NotNull(wallet, nameof(wallet));
        Schedule = Ensure.NotNull(schedule, nameof(schedule));
        PushTokenStorage = Ensure.NotNull(pushTokenStorage, nameof(pushTokenStorage));
        Migrations = Ensure.NotNull(migrations, nameof(migrations));
        ProtectedPersonalDataInfo = protectedPersonalDataInfo;
        _replayOrder = [inventory, profile, wallet, schedule, experiments, pushTokenStorage, migrations];
    }

    public PlayerDataVersion Version { get; set; }

    public Experiments Experiments { get; }

    public Profile Profile { get; }

    public Inventory Inventory { get; }

    public Wallet Wallet { get; }

    public Schedule Schedule { get; }

    public PushTokenStorage PushTokenStorage { get; }

    public ProfileMigrations Migrations { get; }

    public Option<PlayerProtectedPersonalDataInfo> ProtectedPersonalDataInfo { get; }

    /// <summary>The view of <paramref name="player"/>'s entities at <paramref name="version"/>.</summary>
    public static PlayerData Of(PlayerDataVersion version, Player player)
    {
        Ensure.NotNull(player, nameof(player));
        return new PlayerData(
            version,
            player.Experiments,
            player.Profile,
            player.Inventory,
            player.Wallet,
            player.Schedule,
            player.PushTokenStorage,
            player.Migrations,
            player.ProtectedPersonalDataInfo);
    }

    /// <summary>
    /// Replays stored transactions in order, each event offered to the inventory, profile, wallet, schedule,
    /// experiments, push tokens and migrations until one takes it; after each transaction the version is its version
    /// after execution. An event nobody takes fails with "Unexpected event (path=...,type=...)", the transactions
    /// before it staying applied.
    /// </summary>
    public void ApplyTransactions(IReadOnlyList<Transaction> transactions)
    {
        Ensure.NotNull(transactions, nameof(transactions));
        for (var i = 0; i < transactions.Count; i++)
        {
            var transaction = transactions[i];
            var events = transaction.Events;
            for (var j = 0; j < events.Count; j++)
                EnvelopeReplay.Apply(_replayOrder, events[j]);
            Version = transaction.VersionAfterExecution;
        }
    }
}
