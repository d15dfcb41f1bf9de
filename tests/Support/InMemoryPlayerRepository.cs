using Veltrix.Common;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure;
using Veltrix.Persistence;
using Veltrix.Sandbox;

namespace Backend.Tests.Support;

/// <summary>
/// The engine's player data in memory, as a backend keeps it: a snapshot with its version and the transactions saved
/// after it, oldest first, each findable by its id. Saves append a transaction (or, with <see cref="StoreSaves"/> off,
/// only answer the new version); with <see cref="IncreaseVersion"/> off a save answers a result that is no increase.
/// Shared by the engine tests and the engine benchmark.
/// </summary>
internal sealed class InMemoryPlayerRepository : IPlayerDataRepository
{
    private readonly Dictionary<PlayerId, Stored> _players = [];

    /// <summary>Whether a save keeps its transaction; off, every load sees the same data.</summary>
    public bool StoreSaves { get; set; } = true;

    public bool IncreaseVersion { get; set; } = true;

    public int Loads { get; private set; }

    public int Saves { get; private set; }

    /// <summary>Stores the player's snapshot at the version, with the transactions saved after it.</summary>
    public void Put(PlayerId playerId, PlayerDataVersion version, PlayerSnapshot snapshot, IEnumerable<(TransactionId Id, Transaction Transaction)>? transactions = null)
    {
        var stored = new Stored(version, snapshot);
        foreach (var (id, transaction) in transactions ?? [])
            stored.Add(id, transaction);
        _players[playerId] = stored;
    }

    /// <summary>The transactions saved after the snapshot, oldest first.</summary>
    public IReadOnlyList<Transaction> TransactionsOf(PlayerId playerId) => _players[playerId].Transactions;

    public Option<PlayerDataForRestore> Load(IUnitOfWork uow)
    {
        Loads++;
        return _players.TryGetValue(uow.Session.PlayerId, out var stored)
            ? Option.Some(new PlayerDataForRestore(stored.Version, stored.Snapshot, [.. stored.Transactions]))
            : Option<PlayerDataForRestore>.None;
    }

    public ISaveDataResult Save(IUnitOfWork uow, IDataToSave data)
    {
        Saves++;
        if (!IncreaseVersion)
            return Unchanged.Instance;
        var result = (PlayerCommandResultTransaction)data;
        var stored = _players[uow.Session.PlayerId];
        var before = result.Player.Version;
        var transaction = new Transaction(before, before.Next(), uow.CreatedAt, [.. result.TransactionEvents], result.Attributes, uow.EventsCompacted);
        if (StoreSaves)
            stored.Add(uow.TransactionId, transaction);
        return new PlayerDataVersionIncreased(transaction.VersionAfterExecution);
    }

    public Option<Transaction> FindTransaction(IUnitOfWork uow, TransactionId txId) =>
        _players.TryGetValue(uow.Session.PlayerId, out var stored) && stored.ById.TryGetValue(txId, out var found)
            ? Option.Some(found)
            : Option<Transaction>.None;

    private sealed class Stored(PlayerDataVersion version, PlayerSnapshot snapshot)
    {
        public PlayerDataVersion Version => version;

        public PlayerSnapshot Snapshot => snapshot;

        public List<Transaction> Transactions { get; } = [];

        public Dictionary<TransactionId, Transaction> ById { get; } = [];

        public void Add(TransactionId id, Transaction transaction)
        {
            Transactions.Add(transaction);
            ById[id] = transaction;
        }
    }

    private sealed class Unchanged : ISaveDataResult
    {
        public static readonly Unchanged Instance = new();
    }
}
