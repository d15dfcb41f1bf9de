using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Player = Vantor.Meta.Model.SatchelModel.Player;
using ScheduleUnion = Veltrix.Domain.Model.Schedule.ScheduleUnion;

namespace Vantor.Meta.Core;

/// <summary>
/// The session's player as the backend last answered it: the snapshot and its version, the account's deletion time,
/// and the catalog they are read over. Each answer or catalog rebuilds the player once both are there and hands it to
/// <paramref name="rebuilt"/> (the session's player model). Main thread only.
/// </summary>
public sealed class MetaPlayerStore(Action<Player> rebuilt)
{
    private readonly Action<Player> _rebuilt = rebuilt ?? throw new ArgumentNullException(nameof(rebuilt));

    /// <summary>The loaded catalog; none before the first load.</summary>
    public MetaService.SatchelCatalog Catalog { get; private set; }

    /// <summary>The player state of the last answer.</summary>
    public PlayerSnapshot? Snapshot { get; private set; }

    public PlayerDataVersion? Version { get; private set; }

    public DateTime? WillBeDeletedAt { get; private set; }

    public void SetCatalog(ICatalog catalog)
    {
        Catalog = new MetaService.SatchelCatalog(catalog);
        Rebuild();
    }

    /// <summary>Sets the catalog unless it cannot be built into one; then nothing changes and its refusal is given, unlogged.</summary>
    public bool TrySetCatalog(ICatalog catalog, out Veltrix.Common.Validation.ValidationException? refused)
    {
        MetaService.SatchelCatalog built;
        try
        {
            built = new MetaService.SatchelCatalog(catalog, logged: false);
        }
        catch (Veltrix.Common.Validation.ValidationException e)
        {
            refused = e;
            return false;
        }

        refused = null;
        Catalog = built;
        Rebuild();
        return true;
    }

    /// <summary>The state a sign-in answered with, with the account's deletion time it gave.</summary>
    public void SignedIn(PlayerSnapshot snapshot, PlayerDataVersion version, DateTime? willBeDeletedAt)
    {
        WillBeDeletedAt = willBeDeletedAt;
        Store(snapshot, version);
    }

    public void Store(PlayerSnapshotVersioned answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Store(answer.Snapshot, answer.Version);
    }

    /// <exception cref="InvalidOperationException">No catalog is loaded yet.</exception>
    public Player CreatePlayer(PlayerSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var catalog = Catalog.DomainCatalog ?? throw new InvalidOperationException("No catalog is loaded");
        return new Player(
            catalog,
            new ProfileUnion(snapshot.Profile),
            new InventoryUnion(Catalog.CatalogData!, snapshot.Inventory),
            new WalletUnion(snapshot.Wallet),
            new ScheduleUnion(snapshot.Schedule),
            snapshot.Experiments);
    }

    private void Store(PlayerSnapshot snapshot, PlayerDataVersion version)
    {
        Snapshot = snapshot ?? throw new ArgumentNullException(nameof(snapshot));
        Version = version;
        Rebuild();
    }

    private void Rebuild()
    {
        if (Catalog.DomainCatalog is null || Snapshot is null)
        {
            return;
        }

        _rebuilt(CreatePlayer(Snapshot));
    }
}
