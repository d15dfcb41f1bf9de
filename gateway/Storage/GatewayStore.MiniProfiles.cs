using Microsoft.Data.Sqlite;

namespace Vantor.Gateway.Storage;

/// <summary>A leaderboard group's member with what it shows others; no attributes when its player is gone.</summary>
public sealed record LeaderboardEntry(LeaderboardMember Member, byte[]? Attributes);

/// <summary>
/// The players' mini profiles (<see cref="MiniProfiles"/>), written with each save of a player, so answers that list
/// other players read these rows rather than whole players. A player without a row (one stored before the rows were
/// kept, or one changed apart from its saves) gets it from its stored player at its first read, once.
/// </summary>
public sealed partial class GatewayStore
{
    private long _playerReads;

    /// <summary>How many times a whole player was read from the store (its snapshot and the records after it).</summary>
    public long PlayerReads => Interlocked.Read(ref _playerReads);

    /// <summary>The player's serialized public attributes, or null when there is no such player.</summary>
    public byte[]? GetMiniProfile(string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        lock (_gate)
        {
            var command = Prepared(null, "SELECT attributes FROM mini_profiles WHERE player_id = $id");
            command.Parameters.AddWithValue("$id", playerId);
            return command.ExecuteScalar() as byte[] ?? FillMiniProfile(playerId);
        }
    }

    /// <summary>Every member of the group with its mini profile's attributes, in no particular order.</summary>
    public IReadOnlyList<LeaderboardEntry> GetLeaderboardGroupProfiles(string leaderboardId, string groupId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(groupId);
        lock (_gate)
        {
            var entries = new List<LeaderboardEntry>();
            var command = Prepared(null,
                """
                SELECT m.member_id, m.score, m.updated_at, p.attributes FROM leaderboard_members m
                LEFT JOIN mini_profiles p ON p.player_id = m.member_id
                WHERE m.leaderboard_id = $leaderboard AND m.group_id = $group
                """);
            command.Parameters.AddWithValue("$leaderboard", leaderboardId);
            command.Parameters.AddWithValue("$group", groupId);
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    var member = new LeaderboardMember(reader.GetString(0), reader.GetInt32(1), new DateTime(reader.GetInt64(2), DateTimeKind.Utc));
                    entries.Add(new LeaderboardEntry(member, reader.IsDBNull(3) ? null : (byte[])reader.GetValue(3)));
                }
            }

            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i].Attributes is null)
                    entries[i] = entries[i] with { Attributes = FillMiniProfile(entries[i].Member.MemberId) };
            }

            return entries;
        }
    }

    // The player's row from its stored player, under the lock, so no save comes between the read and the write.
    private byte[]? FillMiniProfile(string playerId)
    {
        if (GetPlayer(null, playerId) is not { } stored)
            return null;
        var attributes = MiniProfiles.FromSnapshot(stored.Snapshot);
        WriteMiniProfile(null, playerId, attributes);
        return attributes;
    }

    private void WriteMiniProfile(SqliteTransaction? transaction, string playerId, byte[] attributes)
    {
        var upsert = Prepared(transaction,
            """
            INSERT INTO mini_profiles (player_id, attributes) VALUES ($id, $attributes)
            ON CONFLICT (player_id) DO UPDATE SET attributes = excluded.attributes
            """);
        upsert.Parameters.AddWithValue("$id", playerId);
        upsert.Parameters.AddWithValue("$attributes", attributes);
        upsert.ExecuteNonQuery();
    }

    private void DropMiniProfile(SqliteTransaction transaction, string playerId)
    {
        var delete = Prepared(transaction, "DELETE FROM mini_profiles WHERE player_id = $id");
        delete.Parameters.AddWithValue("$id", playerId);
        delete.ExecuteNonQuery();
    }
}
