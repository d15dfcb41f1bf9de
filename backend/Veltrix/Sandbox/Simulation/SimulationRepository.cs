using Veltrix.Common;
using Veltrix.Infrastructure;
using Veltrix.Persistence;

namespace Veltrix.Sandbox.Simulation;

/// <summary>The engine's player data over the holder's simulated player; saving writes nothing.</summary>
public sealed class SimulationRepository : IPlayerDataRepository
{
    private readonly SimulationSandboxPlayerDataHolder _holder;

    public SimulationRepository(SimulationSandboxPlayerDataHolder storage) =>
        _holder = storage ?? throw new ArgumentNullException(nameof(storage));

    /// <summary>None while the holder holds no player, so the engine reports the player as not found.</summary>
    public Option<PlayerDataForRestore> Load(IUnitOfWork uow) =>
        _holder.Get() is { } held
            ? Option.Some(new PlayerDataForRestore(held.Version, held.Snapshot, []))
            : Option<PlayerDataForRestore>.None;

    public ISaveDataResult Save(IUnitOfWork uow, IDataToSave data) =>
        data is PlayerCommandResultTransaction result
            ? new PlayerDataVersionIncreased(result.Player.Version.Next())
            : throw DeprecatedOperation("Unexpected data to save '" + data?.GetType().Name + "'");

    public Option<Transaction> FindTransaction(IUnitOfWork uow, TransactionId txId) => Option<Transaction>.None;

    public static InvalidOperationException DeprecatedOperation(string? msg) =>
        new(string.IsNullOrWhiteSpace(msg)
            ? "Operation is unavailable in simulation mode."
            : "Operation is unavailable in simulation mode. " + msg);
}
