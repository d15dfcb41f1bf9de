using Google.Protobuf;
using Vantor.Gateway.Storage;
using Dto = Veltrix.Serialization.Proto;

namespace Gateway.Tests.Storage;

/// <summary>Entries kept under a board's own id meeting entries a later build already made in the run they belong to.</summary>
public sealed class EarlierBoardEntriesTests : IDisposable
{
    private static readonly DateTime Monday = new(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc);
    private readonly string _folder = Directory.CreateTempSubdirectory("earlier-boards-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string[], string?, string[]> Items => new()
    {
        // the player's leaderboard items as blueprint@score before, the run's pool (none: not served) and the items
        // after, none for no change; the member's row holds 650 points in group g1
        { "earlier only", ["week@650", "other@5"], "casual", ["week-20261228@650", "other@5"] },
        { "both: the points join", ["week@650", "week-20261228@40"], "casual", ["week-20261228@690"] },
        { "dropped by a build between, the run's own made since", ["week-20261228@40"], "casual", ["week-20261228@690"] },
        { "dropped by a build between: made again from the row", ["other@5"], "casual", ["other@5", "week-20261228@650"] },
        { "dropped, the run not served", ["other@5"], null, [] },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void A_players_earlier_item_takes_the_runs_id_or_joins_the_runs_own(string name, string[] held, string? pool, string[] carried)
    {
        var player = new Dto.Player { Inventory = new Dto.Inventory() };
        foreach (var item in held)
        {
            var (id, score) = (item[..item.IndexOf('@', StringComparison.Ordinal)], long.Parse(item[(item.IndexOf('@', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            var attributes = new Dto.Bundle();
            attributes.Entries.Add(new Dto.Bundle.Types.Entry { PathString = "score", Value = new Dto.BundleValue { Long = score } });
            player.Inventory.Items.Add(new Dto.Item { BlueprintId = new Dto.ItemBlueprintId { Value = id }, Attributes = attributes });
        }

        var moved = EarlierBoardEntries.Rekeyed(player.ToByteArray(), "week", "week-20261228", new EarlierBoardEntries.Row("g1", 650, pool));

        var items = moved is null ? [] : Dto.Player.Parser.ParseFrom(moved).Inventory.Items.ToArray();
        var after = items.Select(static i => i.BlueprintId.Value + "@" + i.Attributes.Entries.Single(static e => e.PathString == "score").Value.Long).ToArray();
        Assert.True(carried.SequenceEqual(after), name + ": " + string.Join(", ", after));
        // One made again is a leaderboard entry of the run's pool in the member's group, with an id of its own.
        if (held.Length == 1 && held[0] == "other@5" && pool is not null)
        {
            var made = items[^1];
            Assert.Equal([("__type", "leaderboard"), ("pool", pool), ("group", "g1")],
                made.Attributes.Entries.Where(static e => e.Value.ValueCase == Dto.BundleValue.ValueOneofCase.String).Select(static e => (e.PathString, e.Value.String)));
            Assert.Equal(1, made.Id.Value);
        }
    }

    [Fact]
    public void Rows_move_to_the_run_of_their_last_update_and_join_a_members_row_there_once()
    {
        using (var store = GatewayStore.Open(_folder))
        {
            store.SetLeaderboardScore("week", "g1", "a", 650, Monday.AddDays(5));
            store.SetLeaderboardScore("week", "g1", "b", 200, Monday.AddDays(-2));
            store.SetLeaderboardScore("week-20261228", "g3", "a", 40, Monday.AddDays(6));

            Assert.Equal(2, EarlierBoardEntries.Carry(store, ["week"], static (board, at) => board + "-" + (at < Monday ? "20261221" : "20261228"), static _ => "casual"));
        }

        using var reopened = GatewayStore.Open(_folder);
        Assert.Equal(0, EarlierBoardEntries.Carry(reopened, ["week"], static (_, _) => throw new InvalidOperationException("nothing to carry"), static _ => null));
        Assert.Empty(reopened.GetLeaderboardMembers("week"));
        Assert.Equal([("g3", "a", 690, Monday.AddDays(6))], reopened.GetLeaderboardMembers("week-20261228").Select(static m => (m.GroupId, m.Member.MemberId, m.Member.Score, m.Member.UpdatedAt)));
        Assert.Equal([("g1", "b", 200)], reopened.GetLeaderboardMembers("week-20261221").Select(static m => (m.GroupId, m.Member.MemberId, m.Member.Score)));
    }
}
