/*
 * Puts signed-in players on one leaderboard through commands and cheats against a running test
 * gateway, then checks the group listing one of them asks for. One test checks that the listing
 * costs no player reads and follows a rename. The other stops the peer, rolls its SQLite file back
 * to an earlier schema, starts it again and checks that the listing is unchanged. Both measure
 * through Answer, which pairs a listing with the change in the store's PlayerReads; that counter
 * belongs to the store, so no other player reads may run during a measured request.
 */
using Gateway.Tests.Squads;
using Microsoft.Data.Sqlite;
using Vantor.Gateway.Storage;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Meta.Model.SatchelModel.Commands.Cheats;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Gateway.Client.Domain.Model;
using Veltrix.Infrastructure;
using Serializer = Veltrix.Serialization.Serializer;

namespace Gateway.Tests.Bounds;

/// <summary>A leaderboard group's players are answered from the kept mini profiles, over the real listener.</summary>
public sealed class LeaderboardGroupPlayersTests
{
    private const string Board = "weekly-trophies";

    [Fact]
    public async Task A_full_group_answers_without_reading_a_whole_player_and_a_rename_shows_in_the_next_answer()
    {
        await using var peer = await TestPeer.StartAsync();
        // The size comes from the catalog so that exactly enough players sign in to fill one
        // group; the check that they all share a group rests on it.
        var size = peer.Peer.Engine.Catalogs.GetLatest().Leaderboards.Single(static l => l.Id.Value == Board).GroupSize;
        var players = new List<PeerPlayer>();
        try
        {
            for (var i = 0; i < size; i++)
            {
                var player = await PeerPlayer.SignInAsync(peer);
                players.Add(player);
                // Each player gets values derived from its index, so a mixed-up entry shows:
                // player 3 is "p3" with rating 103 and score 13. The rating matches the amount
                // added because a new player starts from 0.
                await player.Api.Execute(new ChangeNameCommand { Name = "p" + i }, TransactionId.Generate());
                await player.Api.Execute(new CheatAddRatingCommand { Amount = 100 + i }, TransactionId.Generate());
                await player.Api.Execute(new CheatAddLeaderboardPointsCommand { Id = Board, Count = 10 + i }, TransactionId.Generate());
            }

            var group = peer.Peer.Store.FindLeaderboardGroup(Board, players[0].Id)!;
            Assert.All(players, p => Assert.Equal(group, peer.Peer.Store.FindLeaderboardGroup(Board, p.Id)));
            var reader = players[0];

            var (answer, reads) = await Answer(peer, reader, group);

            Assert.Equal(0, reads);
            // Both sides are sorted by player id first, so the order of the listing itself is not
            // checked.
            Assert.Equal(
                players.Select(static (p, i) => (p.Id, "p" + i, 100L + i, 10 + i)).Order(),
                answer.Select(static e => (e.Profile.Id.Value, Name(e), Rating(e), e.Score)).Order());
            // What is sent is what the whole player shows, byte for byte.
            var (_, stored) = await players[^1].Api.GetPlayer();
            Assert.Equal(
                Convert.ToHexString(MiniProfiles.Bytes(stored.Profile.Name, stored.Profile.Attributes)),
                Convert.ToHexString(Serializer.BundleToBytes(answer.Single(e => e.Profile.Id.Value == players[^1].Id).Profile.Attributes).Span));

            // Index 3 needs a group of at least four. Zero reads afterwards means the rename
            // itself brought the kept profile up to date, not the request that follows it.
            await players[3].Api.Execute(new ChangeNameCommand { Name = "renamed" }, TransactionId.Generate());
            (answer, reads) = await Answer(peer, reader, group);
            Assert.Equal((0L, "renamed"), (reads, Name(answer.Single(e => e.Profile.Id.Value == players[3].Id))));
        }
        finally
        {
            players.ForEach(static p => p.Dispose());
        }
    }

    [Fact]
    public async Task A_store_of_the_schema_before_mini_profiles_answers_the_same_and_fills_each_profile_once()
    {
        await using var peer = await TestPeer.StartAsync();
        var players = new List<PeerPlayer>();
        string group;
        IReadOnlyList<LeaderboardProfile> before;
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var player = await PeerPlayer.SignInAsync(peer);
                players.Add(player);
                await player.Api.Execute(new ChangeNameCommand { Name = "old" + i }, TransactionId.Generate());
                await player.Api.Execute(new CheatAddLeaderboardPointsCommand { Id = Board, Count = 5 + i }, TransactionId.Generate());
            }

            group = peer.Peer.Store.FindLeaderboardGroup(Board, players[0].Id)!;
            // The baseline has to be taken while the peer still runs on the untouched schema.
            before = await players[0].Api.GetLeaderboardGroupPlayers(new LeaderboardId(Board), group);
        }
        finally
        {
            players.ForEach(static p => p.Dispose());
        }

        await peer.StopAsync();
        // Opened after the peer has stopped, and without pooling, so that disposing the connection
        // really closes the file before the peer starts on it again.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(peer.DataFolder, GatewayStore.FileName), Pooling = false,
        }.ConnectionString))
        {
            connection.Open();
            using var schema = connection.CreateCommand();
            // Back to the schema before mini profiles: what the later migrations made goes too, so they run again.
            schema.CommandText = "DROP TABLE friend_request_holds; DROP TABLE squad_invite_holds; DROP TABLE squad_invites; DROP TABLE no_shows; "
                + $"DROP TABLE mini_profiles; ALTER TABLE players DROP COLUMN record_bytes; PRAGMA user_version = {GatewayStore.SchemaVersion - 4};";
            // The version number and the dropped objects belong together: a further migration
            // raises SchemaVersion, so the 4 must grow by one and what that migration makes must
            // be dropped here too.
            schema.ExecuteNonQuery();
        }

        await peer.StartAgainAsync();
        // The kept token signs the same account in again, still a member of the group, and does so
        // before any reads are counted.
        using var reader = await PeerPlayer.SignInAsync(peer, players[0].Token);

        var (filled, firstReads) = await Answer(peer, reader, group);
        var (again, laterReads) = await Answer(peer, reader, group);

        Assert.Equal(Show(before), Show(filled));
        Assert.Equal(Show(before), Show(again));
        // The reader is in the engine's cache; each other member is read once, to fill its row.
        Assert.InRange(firstReads, players.Count - 1, players.Count);
        Assert.Equal(0, laterReads);
        await reader.Api.Execute(new ChangeNameCommand { Name = "new0" }, TransactionId.Generate());
        Assert.Equal("new0", Name((await Answer(peer, reader, group)).Answer.Single(e => e.Profile.Id.Value == reader.Id)));
    }

    private static async Task<(IReadOnlyList<LeaderboardProfile> Answer, long Reads)> Answer(TestPeer peer, PeerPlayer reader, string group)
    {
        var reads = peer.Peer.Store.PlayerReads;
        var answer = await reader.Api.GetLeaderboardGroupPlayers(new LeaderboardId(Board), group);
        return (answer, peer.Peer.Store.PlayerReads - reads);
    }

    private static string Name(LeaderboardProfile entry) => entry.Profile.Attributes.GetString("Name", null) ?? "";

    /// <summary>
    /// The fallback of -1 keeps a missing rating from passing as one of the expected values, which
    /// start at 100.
    /// </summary>
    private static long Rating(LeaderboardProfile entry) => entry.Profile.Attributes.GetLong("rating", -1);

    /// <summary>
    /// Folds in the time of the score and the attribute bytes, so refilling a profile may change
    /// neither; sorting leaves the listing's order out of the comparison.
    /// </summary>
    private static IEnumerable<string> Show(IEnumerable<LeaderboardProfile> answer) => answer
        .Select(static e => e.Profile.Id.Value + " " + e.Score + " " + e.ScoreUpdatedAt.Ticks + " " + Convert.ToHexString(Serializer.BundleToBytes(e.Profile.Attributes).Span))
        .Order(StringComparer.Ordinal);
}
