using Veltrix.Common;
using Veltrix.Infrastructure;
using Veltrix.Persistence;
using Veltrix.Sandbox;
using Veltrix.Serialization;

namespace Vantor.Gateway.Storage;

/// <summary>
/// The engine's player data over the gateway store. Every save writes the whole new snapshot (serializing only the
/// items that changed since the last save, see <see cref="PlayerSnapshotWriter"/>), so a load gives the
/// stored snapshot and version and no transactions. A save writes snapshot, version + 1 and the transaction record in
/// one store transaction, and only when the command registered events; without events nothing is written and the
/// version stays, as the client's replay expects.
/// </summary>
public sealed class PeerPlayerRepository(GatewayStore store) : IPlayerDataRepository
{
    private readonly GatewayStore _store = store ?? throw new ArgumentNullException(nameof(store));
    private readonly PlayerSnapshotWriter _snapshots = new();

    public Option<PlayerDataForRestore> Load(IUnitOfWork uow)
    {
        ArgumentNullException.ThrowIfNull(uow);
        if (_store.GetPlayer(uow.Session.PlayerId.Value) is not { } stored)
            return Option<PlayerDataForRestore>.None;
        return Option.Some(new PlayerDataForRestore(
            new PlayerDataVersion(checked((int)stored.Version)),
            Serializer.PlayerFromBytes(stored.Snapshot),
            []));
    }

    public ISaveDataResult Save(IUnitOfWork uow, IDataToSave data)
    {
        ArgumentNullException.ThrowIfNull(uow);
        var result = data as PlayerCommandResultTransaction ?? throw new ArgumentException("The peer saves command results only.", nameof(data));
        if (result.TransactionEvents.Count == 0)
            return NothingSaved.Instance;
        var player = uow.PlayerState.Player ?? throw new InvalidOperationException("The player's data is not loaded.");
        var before = result.Player.Version.Value;
        var record = new TransactionRecord(
            uow.TransactionId.Value,
            before,
            before + 1L,
            new DateTimeOffset(DateTime.SpecifyKind(uow.CreatedAt, DateTimeKind.Utc)),
            EventBatchWriter.Bytes(result.TransactionEvents),
            Serializer.BundleToBytes(result.Attributes).ToArray(),
            uow.EventsCompacted);
        using var snapshot = _snapshots.Write(player.CreateSnapshot());
        var next = _store.SaveTransaction(uow.Session.PlayerId.Value, before, snapshot.Bytes, record);
        return new PlayerDataVersionIncreased(new PlayerDataVersion(checked((int)next)));
    }

    public Option<Transaction> FindTransaction(IUnitOfWork uow, TransactionId txId)
    {
        ArgumentNullException.ThrowIfNull(uow);
        ArgumentNullException.ThrowIfNull(txId);
        return _store.FindTransaction(uow.Session.PlayerId.Value, txId.Value) is { } record
            ? Option.Some(ToTransaction(record))
            : Option<Transaction>.None;
    }

    /// <summary>The stored record as the engine's transaction: its events read back with the record's time.</summary>
    public static Transaction ToTransaction(TransactionRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var createdAt = record.CreatedAt.UtcDateTime;
        return new Transaction(
            new PlayerDataVersion(checked((int)record.VersionBefore)),
            new PlayerDataVersion(checked((int)record.VersionAfter)),
            createdAt,
            Serializer.EventsFromBytes(record.Events, createdAt),
            Serializer.BundleFromBytes(record.Attributes),
            record.EventsCompacted);
    }

    /// <summary>A save that wrote nothing: the command registered no events.</summary>
    public sealed class NothingSaved : ISaveDataResult
    {
        public static readonly NothingSaved Instance = new();

        private NothingSaved()
        {
        }
    }
}
