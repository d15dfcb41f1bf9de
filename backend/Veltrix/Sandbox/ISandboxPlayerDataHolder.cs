using Veltrix.Domain.Model.Players;

namespace Veltrix.Sandbox;

/// <summary>Guards the session's copy of the player and replays the server's transactions on it.</summary>
public interface ISandboxPlayerDataHolder
{
    /// <summary>A new snapshot of the held player with its version, or null before any player data was set.</summary>
    PlayerSnapshotVersioned? Get();

    /// <summary>
    /// True when the held player is consistent with the server afterwards (applied, or nothing to apply); false on a
    /// gap, after which the caller reloads the player.
    /// </summary>
    bool ApplyTransactionResults(SandboxContext context, Transaction transaction);

    void SetPlayerDataFromServer(SandboxContext context, PlayerData playerData);
}
