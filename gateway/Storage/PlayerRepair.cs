using Google.Protobuf;
using Dto = Veltrix.Serialization.Proto;

namespace Vantor.Gateway.Storage;

/// <summary>
/// Brings a stored player that outgrew an answer frame (one stored before the limits held) back within it, so its
/// account can sign in again: the attributes no command may set any more (paths over the limit) are dropped from the
/// profile and the items. A player still too large after that is left as it is.
/// </summary>
public static class PlayerRepair
{
    /// <summary>The repaired snapshot, or null when the snapshot fits already or cannot be brought within the limit.</summary>
    public static byte[]? Shrink(byte[] snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot.Length <= PlayerLimits.MaxSnapshotBytes)
            return null;
        var player = Dto.Player.Parser.ParseFrom(snapshot);
        var dropped = Trim(player.Profile?.Attributes);
        if (player.Inventory is { } inventory)
        {
            foreach (var item in inventory.Items)
                dropped += Trim(item.Attributes);
        }

        if (dropped == 0)
            return null;
        var repaired = player.ToByteArray();
        return repaired.Length <= PlayerLimits.MaxSnapshotBytes ? repaired : null;
    }

    /// <summary>Stores the repaired player, one version on, when it needed and allowed a repair; the player as stored now.</summary>
    public static StoredPlayer? RepairIfOversized(GatewayStore store, string playerId, StoredPlayer? player, Veltrix.Common.Logging.ILog log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        if (player is null || player.Snapshot.Length <= PlayerLimits.MaxSnapshotBytes)
            return player;
        var changed = store.UpdatePlayer(playerId, stored => Shrink(stored.Snapshot) is { } repaired
            ? new StoredPlayer(stored.Version + 1, repaired)
            : stored);
        if (changed is not { } done || ReferenceEquals(done.Before, done.After))
        {
            log.Warn("Player {player_id} is " + player.Snapshot.Length + " bytes, above what an answer carries, and cannot be shrunk", [playerId]);
            return player;
        }

        log.Warn("Player {player_id} was " + done.Before.Snapshot.Length + " bytes; attributes over the path limit were dropped, leaving "
                 + done.After.Snapshot.Length, [playerId]);
        return done.After;
    }

    private static int Trim(Dto.Bundle? bundle)
    {
        if (bundle is null)
            return 0;
        var before = bundle.Entries.Count;
        var kept = bundle.Entries.Where(static e => e.PathCase != Dto.Bundle.Types.Entry.PathOneofCase.PathString
                                                    || e.PathString.Length <= PlayerLimits.MaxAttributePathLength).ToList();
        if (kept.Count == before)
            return 0;
        bundle.Entries.Clear();
        bundle.Entries.AddRange(kept);
        return before - kept.Count;
    }
}
