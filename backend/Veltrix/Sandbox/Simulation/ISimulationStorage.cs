using Veltrix.Common;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Sandbox.Simulation;

/// <summary>
/// The device's store of the offline simulation: the commands executed locally and not yet confirmed by the server,
/// oldest first, and the player as the server last confirmed it.
/// </summary>
public interface ISimulationStorage
{
    /// <summary>Appends a locally executed command with its simulated transaction and the seed it ran with.</summary>
    void EnqueueCommand(ICommand command, TransactionId transactionId, Transaction transaction, int randomSeed);

    /// <summary>The oldest queued command in its wire form, left in the queue.</summary>
    Option<SimulationCommand> PeekCommand();

    /// <summary>Removes the queued command of the transaction id; answers how many commands are left.</summary>
    int RemoveCommand(TransactionId transactionId);

    /// <summary>The snapshot last saved, or none.</summary>
    Option<PlayerSnapshotVersioned> LoadPlayerSnapshot();

    /// <summary>Replaces the saved snapshot.</summary>
    void SavePlayerSnapshot(PlayerSnapshotVersioned snapshot);

    /// <summary>The events of each queued command's simulated transaction, in queue order.</summary>
    IReadOnlyList<IReadOnlyList<EventEnvelope>> GetSimulatedTransactionsEvents();

    void RemoveAllCommands();
}

/// <summary>A queued command as the session client sends it: its transaction id, wire form and simulated events.</summary>
public sealed record SimulationCommand(TransactionId TransactionId, Gateway.Protocol.Command Command, IReadOnlyList<EventEnvelope> Events);
