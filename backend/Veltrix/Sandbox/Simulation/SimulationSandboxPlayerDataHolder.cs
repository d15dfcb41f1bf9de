using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Persistence;

namespace Veltrix.Sandbox.Simulation;

/// <summary>
/// Keeps the player the server last confirmed beside the simulated one the game sees: the confirmed player with the
/// events of every queued command applied. Both are taken up again from the store when it holds a snapshot.
/// </summary>
public sealed class SimulationSandboxPlayerDataHolder : ISandboxPlayerDataHolder
{
    private static readonly ILog Log = LogManager.Create<SimulationSandboxPlayerDataHolder>();

    private readonly Lock _syncRoot = new();
    private readonly ISimulationStorage _storage;
    private PlayerData? _playerData;
    private PlayerData? _syncedData;

    // Set when a replay failed part-way: the confirmed player is then no version the server knows, so the next
    // transaction reports a gap and the caller reloads.
    private bool _stale;

    // Set once the server sent or confirmed the held player; one taken up from the store may be of another history.
    private bool _confirmedByServer;

    public SimulationSandboxPlayerDataHolder(ISimulationStorage storage)
    {
        _storage = storage ?? throw new ArgumentNullException(nameof(storage), "Simulation storage must be specified");
        if (_storage.LoadPlayerSnapshot().TryGetValue(out var stored))
        {
            _syncedData = CreatePlayerData(stored.Version, stored.Snapshot);
            _playerData = ApplySimulatedTransactions(_syncedData);
        }
    }

    /// <summary>True when the confirmed player has caught up with every queued command that produced events.</summary>
    public bool IsSynced
    {
        get
        {
            lock (_syncRoot)
                return _syncedData is not null && _playerData is not null && _syncedData.Version == _playerData.Version;
        }
    }

    /// <summary>
    /// True when the server itself confirmed a later player than <paramref name="version"/> to this holder; the server's
    /// versions only grow, so a player at that version is older than the held one.
    /// </summary>
    public bool HoldsConfirmedLaterThan(PlayerDataVersion version)
    {
        ArgumentNullException.ThrowIfNull(version);
        lock (_syncRoot)
            return _confirmedByServer && !_stale && _syncedData is { } synced && synced.Version > version;
    }

    public PlayerSnapshotVersioned? Get()
    {
        lock (_syncRoot)
            return _playerData is null ? null : new PlayerSnapshotVersioned(_playerData.CreateSnapshot(), _playerData.Version);
    }

    /// <summary>Plays a local execution's events on the simulated player.</summary>
    public void ApplySimulationTransactionResult(Transaction transaction)
    {
        ArgumentNullException.ThrowIfNull(transaction);
        lock (_syncRoot)
        {
            if (_playerData is not null && ApplyEvents(_playerData, transaction.Events))
                _playerData.UpdateVersionTo(_playerData.Version.Next());
        }
    }

    /// <summary>
    /// The server's transaction for a simulated command: applied to the confirmed player at the matching version, then
    /// compared with the simulated events as multisets. False on a gap or when the results differ.
    /// </summary>
    public bool ApplyTransactionResults(
        SandboxContext context,
        TransactionId transactionId,
        Transaction transaction,
        IReadOnlyList<EventEnvelope> simulatedTransactionEvents)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(transactionId);
        ArgumentNullException.ThrowIfNull(transaction);
        ArgumentNullException.ThrowIfNull(simulatedTransactionEvents);
        lock (_syncRoot)
        {
            if (!TryApplyToSynced(context, transaction, transactionId, out var applied))
                return false;
            if (!applied)
                return true;
            if (ResultsAgree(transaction, simulatedTransactionEvents))
                return true;
            context.Lifecycle.TransactionResultsDiffers(transactionId);
            return false;
        }
    }

    /// <summary>
    /// A server transaction outside the synchronisation (an online command, a purchase). False as well when the queued
    /// commands' events no longer apply on top of it: they were simulated on an older player, so the caller reloads.
    /// </summary>
    public bool ApplyTransactionResults(SandboxContext context, Transaction transaction)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(transaction);
        lock (_syncRoot)
        {
            if (!TryApplyToSynced(context, transaction, transactionId: null, out var applied))
                return false;
            if (!applied)
                return true;
            try
            {
                _playerData = ApplySimulatedTransactions(_syncedData!);
                return true;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or VeltrixException)
            {
                // The confirmed player took the server's events and stays right; only the simulated one is behind.
                Log.Warn("Queued commands no longer apply on the server's player: {error}", [e.Message]);
                Inconsistent(context.Lifecycle, 0, transactionId: null);
                return false;
            }
        }
    }

    public void SetPlayerDataFromServer(SandboxContext context, PlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        lock (_syncRoot)
        {
            _syncedData = playerData;
            _stale = false;
            _confirmedByServer = true;
            _playerData = ApplySimulatedTransactions(playerData);
            SavePlayerDataToLocalStorage();
        }
    }

    /// <summary>A clone of the given player with every queued command's events applied, one version per non-empty list.</summary>
    public PlayerData ApplySimulatedTransactions(PlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        var queued = _storage.GetSimulatedTransactionsEvents();
        var clone = Clone(playerData);
        var version = playerData.Version;
        foreach (var events in queued)
        {
            if (ApplyEvents(clone, events))
                version = version.Next();
        }

        clone.UpdateVersionTo(version);
        return clone;
    }

    public void SavePlayerDataToLocalStorage()
    {
        lock (_syncRoot)
        {
            if (_syncedData is { } synced)
                _storage.SavePlayerSnapshot(new PlayerSnapshotVersioned(synced.CreateSnapshot(), synced.Version));
        }
    }

    public static bool ApplyEvents(PlayerData playerData, IReadOnlyList<EventEnvelope> events) =>
        SandboxPlayerDataHolder.ApplyEvents(playerData, events);

    public static PlayerData Clone(PlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        return CreatePlayerData(playerData.Version, playerData.CreateSnapshot());
    }

    public static PlayerData CreatePlayerData(PlayerDataVersion version, PlayerSnapshot snapshot) => PlayerData.FromSnapshot(version, snapshot);

    /// <summary>
    /// The version decision and the replay on the confirmed player, under the caller's holding of the lock. False on a
    /// gap, including while no confirmed player is held; <paramref name="applied"/> tells whether events were played.
    /// </summary>
    private bool TryApplyToSynced(SandboxContext context, Transaction transaction, TransactionId? transactionId, out bool applied)
    {
        applied = false;
        var lifecycle = context.Lifecycle;
        if (_syncedData is null || _stale)
        {
            Inconsistent(lifecycle, 0, transactionId);
            return false;
        }

        var events = transaction.Events;
        if (events.Count == 0)
        {
            lifecycle.TransactionWithoutAnyEventInResponseDetected();
            return true;
        }

        var held = _syncedData.Version;
        var before = transaction.VersionBeforeExecution;
        if (held > before)
        {
            lifecycle.TransactionWithObsoleteEventsInResponseDetected();
            return true;
        }

        if (held != before)
        {
            Inconsistent(lifecycle, before.Value - held.Value + 1, transactionId);
            return false;
        }

        lifecycle.ApplyTransactionToPlayerData("CommandResult", events.Count);
        try
        {
            ApplyEvents(_syncedData, events);
        }
        catch
        {
            _stale = true;
            throw;
        }

        _syncedData.UpdateVersionTo(transaction.VersionAfterExecution);
        _confirmedByServer = true;
        SavePlayerDataToLocalStorage();
        applied = true;
        return true;
    }

    private static void Inconsistent(SandboxLifecycle lifecycle, int missed, TransactionId? transactionId)
    {
        if (transactionId is null)
            lifecycle.PlayerDataInconsistencyDetected(missed);
        else
            lifecycle.PlayerDataInconsistencyDetected(missed, transactionId);
    }

    /// <summary>Equal as multisets; a compacted server list is compared with the simulated events compacted.</summary>
    private static bool ResultsAgree(Transaction transaction, IReadOnlyList<EventEnvelope> simulated)
    {
        var server = transaction.Events;
        if (server.Count == simulated.Count)
            return SameMultiset(server, simulated);
        if (!transaction.EventsCompacted)
            return false;
        var compacted = EventsCompactor.Compact(simulated) ?? [];
        return compacted.Count == server.Count && SameMultiset(server, compacted);
    }

    private static bool SameMultiset(IReadOnlyList<EventEnvelope> left, IReadOnlyList<EventEnvelope> right)
    {
        var counts = new Dictionary<EventEnvelope, int>(left.Count);
        foreach (var envelope in left)
            counts[envelope] = counts.GetValueOrDefault(envelope) + 1;
        foreach (var envelope in right)
        {
            if (!counts.TryGetValue(envelope, out var count) || count == 0)
                return false;
            counts[envelope] = count - 1;
        }

        return true;
    }
}
