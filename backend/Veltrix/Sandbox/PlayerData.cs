using Veltrix.Common;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Sandbox;

/// <summary>The player's backend state on the device as live entities, and the version it corresponds to.</summary>
public sealed class PlayerData
{
    public PlayerData(PlayerDataVersion version, PlayerEntities entities)
    {
        Version = Ensure.NotNull(version, nameof(version));
        Entities = Ensure.NotNull(entities, nameof(entities));
    }

    public PlayerDataVersion Version { get; private set; }

    /// <summary>The seven entities, in the order events are routed to them.</summary>
    public PlayerEntities Entities { get; }

    /// <summary>A new tree restored from a snapshot the server sent, at the version it sent with it.</summary>
    public static PlayerData FromSnapshot(PlayerDataVersion version, PlayerSnapshot snapshot) =>
        new(version, PlayerEntities.Restore(snapshot));

    /// <summary>Plays one envelope; one that no entity takes fails with "Unexpected event (path=...,type=...)".</summary>
    public void Apply(EventEnvelope envelope) => EnvelopeReplay.Apply(Entities.EventsPlayers, envelope);

    public void UpdateVersionTo(PlayerDataVersion version) => Version = Ensure.NotNull(version, nameof(version));

    /// <summary>A new snapshot of the entities as they stand, without the protected-data record.</summary>
    public PlayerSnapshot CreateSnapshot() => Entities.CreateSnapshot();
}
