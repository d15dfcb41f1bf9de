/*
 * Carries one player's five entities into dependency resolution: ModelBindersContainer keeps the
 * object in its scope's values, and its extractors and union registrations read these properties
 * when a handler's dependency is resolved.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Sandbox;

/// <summary>The player's entities a command's scope hands to handlers.</summary>
public sealed class PlayerScope
{
    public PlayerScope(IProfile profile, IInventory inventory, IWallet wallet, IExperiments experiments, ISchedule schedule)
    {
        Profile = Ensure.NotNull(profile, nameof(profile));
        Inventory = Ensure.NotNull(inventory, nameof(inventory));
        Wallet = Ensure.NotNull(wallet, nameof(wallet));
        Experiments = Ensure.NotNull(experiments, nameof(experiments));
        Schedule = Ensure.NotNull(schedule, nameof(schedule));
    }

    public IProfile Profile { get; }

    public IInventory Inventory { get; }

    public IWallet Wallet { get; }

    /// <summary>
    /// Handlers asking for an ExperimentsSnapshot get one created from this value only when it is
    /// an Experiments; another implementation yields ExperimentsSnapshot.Empty.
    /// </summary>
    public IExperiments Experiments { get; }

    public ISchedule Schedule { get; }
}
