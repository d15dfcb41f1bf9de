using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Sandbox;

/// <summary>
/// Holds the player the server last sent and replays each returned transaction on it by version: the next one is
/// applied, an older one ignored, a later one reported as a gap.
/// </summary>
public sealed class SandboxPlayerDataHolder : ISandboxPlayerDataHolder
{
    private readonly Lock _syncRoot = new();
    private PlayerData? _playerData;

    // Set when a replay failed part-way: the held player is then not any version the server knows, so the next
    // transaction reports a gap and the caller reloads.
    private bool _stale;

    public PlayerSnapshotVersioned? Get()
    {
        lock (_syncRoot)
            return _playerData is null ? null : new PlayerSnapshotVersioned(_playerData.CreateSnapshot(), _playerData.Version);
    }

    public void SetPlayerDataFromServer(SandboxContext context, PlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        lock (_syncRoot)
        {
            _playerData = playerData;
            _stale = false;
        }
    }

    public bool ApplyTransactionResults(SandboxContext context, Transaction transaction)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(transaction);
        var lifecycle = context.Lifecycle;
        lock (_syncRoot)
        {
            if (_playerData is null || _stale)
            {
                lifecycle.PlayerDataInconsistencyDetected(0);
                return false;
            }

            var events = transaction.Events;
            if (events.Count == 0)
            {
                lifecycle.TransactionWithoutAnyEventInResponseDetected();
                return true;
            }

            var held = _playerData.Version;
            var before = transaction.VersionBeforeExecution;
            if (held > before)
            {
                lifecycle.TransactionWithObsoleteEventsInResponseDetected();
                return true;
            }

            if (held != before)
            {
                lifecycle.PlayerDataInconsistencyDetected(before.Value - held.Value + 1);
                return false;
            }

            lifecycle.ApplyTransactionToPlayerData("CommandResult", events.Count);
            try
            {
                if (ApplyEvents(_playerData, events))
                    _playerData.UpdateVersionTo(held.Next());
            }
            catch
            {
                _stale = true;
                throw;
            }

            return true;
        }
    }

    /// <summary>Plays the envelopes in order; true when at least one was played.</summary>
    public static bool ApplyEvents(PlayerData playerData, IReadOnlyList<EventEnvelope> events)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        ArgumentNullException.ThrowIfNull(events);
        for (var i = 0; i < events.Count; i++)
            playerData.Apply(events[i]);
        return events.Count > 0;
    }
}
