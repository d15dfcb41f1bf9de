using Veltrix.Common;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Persistence;
using Veltrix.Sandbox;
using Veltrix.Serialization;

namespace Vantor.Gateway.Storage;

/// <summary>
/// The engine's player data over the gateway store. A save writes the version + 1 and the transaction record in one
/// store transaction, and only when the command registered events; without events nothing is written and the version
/// stays, as the client's replay expects. The whole snapshot (serializing only the items that changed since it was last
/// written, see <see cref="PlayerSnapshotWriter"/>) goes with every <see cref="SnapshotEvery"/>-th record, so a load
/// gives the stored snapshot and the records after it, which the engine replays.
/// </summary>
public sealed class PeerPlayerRepository : IPlayerDataRepository
{
    /// <summary>How many records a save lets follow the stored snapshot before it writes the snapshot anew.</summary>
    public const int DefaultSnapshotEvery = 100;

    private readonly GatewayStore _store;
    private readonly ICatalogRepository _catalogs;
    private readonly PlayerSnapshotWriter _snapshots = new();

    // Per player, a size its snapshot is known not to exceed: measured exactly, then raised by each save's event and
    // attribute bytes (what a command adds to the snapshot is in its events), measured again only near the limit.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _sizeBound = new(StringComparer.Ordinal);

    // Per player, the mini profile attributes its last save wrote, so a save that leaves them as they were writes none.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> _miniProfiles = new(StringComparer.Ordinal);

    // Per loaded player, the ids of its kept records: a command whose id is not among them (nearly every one) is new
    // without asking the store, whose lock each command would otherwise take twice. An id the store forgot since
    // stays here and is only looked up in the store again.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, HashSet<string>> _keptIds = new(StringComparer.Ordinal);

    // Store receipts to be kept with the record of the command that grants them, by player and transaction id.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Player, string Transaction), StoreReceiptClaim> _receipts = new();

    // Game results to be kept with the record of the command that applies them, by player and transaction id, with how
    // many saves of the game wait for them (two saves of one game may be asked at once; the engine runs one of them).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Player, string Transaction), (GameResultClaim Claim, int Holders)> _gameResults = new();

    /// <param name="store">The store; its <see cref="GatewayStore.Replay"/> becomes this repository's.</param>
    /// <param name="catalogs">The catalog a replayed player is restored against.</param>
    /// <param name="snapshotEvery">Records between whole snapshots, at most <see cref="GatewayStore.TransactionsKept"/>.</param>
    public PeerPlayerRepository(GatewayStore store, ICatalogRepository catalogs, int snapshotEvery = DefaultSnapshotEvery)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _catalogs = catalogs ?? throw new ArgumentNullException(nameof(catalogs));
        ArgumentOutOfRangeException.ThrowIfLessThan(snapshotEvery, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(snapshotEvery, GatewayStore.TransactionsKept);
        SnapshotEvery = snapshotEvery;
        _store.Replay = Replay;
    }

    public int SnapshotEvery { get; }

    /// <summary>
    /// Has the save of the player's transaction <paramref name="transactionId"/> keep the receipt with its record, in
    /// one store transaction, until the returned handle is disposed. A transaction that saves nothing (no events)
    /// keeps no receipt.
    /// </summary>
    public IDisposable KeepReceiptWith(string playerId, string transactionId, StoreReceiptClaim receipt)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        ArgumentException.ThrowIfNullOrEmpty(transactionId);
        ArgumentNullException.ThrowIfNull(receipt);
        var key = (playerId, transactionId);
        if (!_receipts.TryAdd(key, receipt))
            throw new InvalidOperationException("A receipt waits for transaction " + transactionId + " of player " + playerId + " already.");
        return new ReceiptClaim(_receipts, key);
    }

    /// <summary>
    /// Has the save of the player's transaction <paramref name="transactionId"/> keep the game's result with its record,
    /// in one store transaction, until the returned handle is disposed. A transaction found kept rather than run saves
    /// nothing, and keeps no result.
    /// </summary>
    public IDisposable KeepGameResultWith(string playerId, string transactionId, GameResultClaim gameResult)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        ArgumentException.ThrowIfNullOrEmpty(transactionId);
        ArgumentNullException.ThrowIfNull(gameResult);
        var key = (playerId, transactionId);
        lock (_gameResults)
        {
            if (_gameResults.TryGetValue(key, out var held))
            {
                if (held.Claim != gameResult)
                    throw new InvalidOperationException("Another game's result waits for transaction " + transactionId + " of player " + playerId + " already.");
                _gameResults[key] = (held.Claim, held.Holders + 1);
            }
            else
            {
                _gameResults[key] = (gameResult, 1);
            }
        }

        return new GameResultHold(_gameResults, key);
    }

    /// <summary>Drops what is kept of the player between saves, for a player that left the engine's cache.</summary>
    public void Forget(string playerId)
    {
        _sizeBound.TryRemove(playerId, out _);
        _miniProfiles.TryRemove(playerId, out _);
        _keptIds.TryRemove(playerId, out _);
    }

    public Option<PlayerDataForRestore> Load(IUnitOfWork uow)
    {
        ArgumentNullException.ThrowIfNull(uow);
        var playerId = uow.Session.PlayerId.Value;
        _keptIds.TryRemove(playerId, out _);
        if (_store.GetPlayerLog(playerId) is not { } stored)
            return Option<PlayerDataForRestore>.None;
        // A player's commands run one at a time, so nothing is saved for it between the two reads.
        _keptIds[playerId] = _store.KeptTransactionIds(playerId);
        return Option.Some(new PlayerDataForRestore(
            new PlayerDataVersion(checked((int)stored.Snapshot.Version)),
            Serializer.PlayerFromBytes(stored.Snapshot.Snapshot),
            stored.Records.Select(ToTransaction).ToArray()));
    }

    public ISaveDataResult Save(IUnitOfWork uow, IDataToSave data)
    {
        ArgumentNullException.ThrowIfNull(uow);
        var result = data as PlayerCommandResultTransaction ?? throw new ArgumentException("The peer saves command results only.", nameof(data));
        if (result.TransactionEvents.Count == 0)
            return NothingSaved.Instance;
        var player = uow.PlayerState.Player ?? throw new InvalidOperationException("The player's data is not loaded.");
        var before = result.Player.Version.Value;
        var writing = System.Diagnostics.Stopwatch.GetTimestamp();
        var record = new TransactionRecord(
            uow.TransactionId.Value,
            before,
            before + 1L,
            new DateTimeOffset(DateTime.SpecifyKind(uow.CreatedAt, DateTimeKind.Utc)),
            EventBatchWriter.Bytes(result.TransactionEvents),
            Serializer.BundleToBytes(result.Attributes).ToArray(),
            uow.EventsCompacted);
        // The answer carries the record's events and attributes: one that no frame can carry is refused before
        // anything is stored, as a client told it failed must find its player unchanged.
        var answered = (long)record.Events.Length + record.Attributes.Length;
        if (answered > PlayerLimits.MaxSnapshotBytes)
        {
            throw new Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException(
                "The command's answer would take " + answered + " bytes, above the " + PlayerLimits.MaxSnapshotBytes
                + " an answer can carry; nothing was changed.");
        }

        var playerId = uow.Session.PlayerId.Value;
        var bound = SizeBound(playerId, player, record);
        var miniProfile = MiniProfiles.Bytes(player.Profile.Name, player.Profile.Attributes);
        var miniProfileChanged = !_miniProfiles.TryGetValue(playerId, out var written) || !written.AsSpan().SequenceEqual(miniProfile);
        _store.Timings.AddSerialise(System.Diagnostics.Stopwatch.GetTimestamp() - writing);
        PlayerSnapshotWriter.SnapshotBytes? snapshotWritten = null;
        try
        {
            _receipts.TryGetValue((playerId, record.TransactionId), out var receipt);
            var next = _store.SaveTransaction(playerId, before, record, SnapshotEvery, () =>
            {
                snapshotWritten = _snapshots.Write(player.CreateSnapshot());
                return snapshotWritten.Value.Bytes;
            }, receipt, miniProfileChanged ? miniProfile : null, GameResultOf(playerId, record.TransactionId),
                LeaderboardRewardsKept.Of(result.TransactionEvents, player));
            if (_keptIds.TryGetValue(playerId, out var ids))
                ids.Add(record.TransactionId);
            _sizeBound[playerId] = snapshotWritten is { } snapshot ? snapshot.Bytes.Length : bound;
            if (miniProfileChanged)
                _miniProfiles[playerId] = miniProfile;
            return new PlayerDataVersionIncreased(new PlayerDataVersion(checked((int)next)));
        }
        finally
        {
            snapshotWritten?.Dispose();
        }
    }

    // A command whose player would not fit an answer frame fails here, before anything is stored; the engine then
    // drops its changed player and the next command starts from the stored one.
    private long SizeBound(string playerId, Player player, TransactionRecord record)
    {
        var grown = (long)record.Events.Length + record.Attributes.Length;
        if (_sizeBound.TryGetValue(playerId, out var bound) && bound + grown <= PlayerLimits.MaxSnapshotBytes)
            return bound + grown;
        int size;
        using (var measured = _snapshots.Write(player.CreateSnapshot()))
            size = measured.Bytes.Length;
        if (size > PlayerLimits.MaxSnapshotBytes)
        {
            throw new Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException(
                "The command would make the player's data " + size + " bytes, above the " + PlayerLimits.MaxSnapshotBytes
                + " an answer can carry; nothing was changed.");
        }

        return size;
    }

    /// <summary>The current snapshot's bytes: the stored snapshot restored, its records replayed, serialized again.</summary>
    public byte[] Replay(StoredPlayerLog stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        var player = Player.Restore(
            Serializer.PlayerFromBytes(stored.Snapshot.Snapshot), new PlayerReusableOperationContext(), EventPath.Root, _catalogs.GetLatest());
        Veltrix.Persistence.PlayerData.Of(new PlayerDataVersion(checked((int)stored.Snapshot.Version)), player)
            .ApplyTransactions(stored.Records.Select(ToTransaction).ToArray());
        return Serializer.PlayerToBytes(player.CreateSnapshot()).ToArray();
    }

    public Option<Transaction> FindTransaction(IUnitOfWork uow, TransactionId txId)
    {
        ArgumentNullException.ThrowIfNull(uow);
        ArgumentNullException.ThrowIfNull(txId);
        // Only a player whose state the engine holds: one it must load may have records saved by another run.
        if (uow.PlayerState.Player is not null && _keptIds.TryGetValue(uow.Session.PlayerId.Value, out var ids) && !ids.Contains(txId.Value))
            return Option<Transaction>.None;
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

    // Read without the lock the holds are changed under: every command's save asks.
    private GameResultClaim? GameResultOf(string playerId, string transactionId) =>
        _gameResults.TryGetValue((playerId, transactionId), out var held) ? held.Claim : null;

    private sealed class GameResultHold(System.Collections.Concurrent.ConcurrentDictionary<(string, string), (GameResultClaim Claim, int Holders)> holds, (string, string) key) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0)
                return;
            lock (holds)
            {
                var held = holds[key];
                if (held.Holders > 1)
                    holds[key] = (held.Claim, held.Holders - 1);
                else
                    holds.TryRemove(key, out _);
            }
        }
    }

    private sealed class ReceiptClaim(System.Collections.Concurrent.ConcurrentDictionary<(string, string), StoreReceiptClaim> claims, (string, string) key)
        : IDisposable
    {
        public void Dispose() => claims.TryRemove(key, out _);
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
