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

        var moved = EarlierBoardEntries.Rekeyed(player.ToByteArray(), "week", "week-20261228", new EarlierBoardEntries.Row("g1", 650, pool, Monday.AddDays(5)));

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
            // Made when the row's score was last set: a player's item without a time does not read.
            Assert.Equal(Monday.AddDays(5), made.CreatedAt?.ToDateTime());
        }
    }

    public static TheoryData<string, string, string, string> Joined => new()
    {
        // the earlier entry's and the run's own entry's state, and the joined entry's: score, the milestones collected
        // (m), the place reached (p) and the place reward taken (taken); the earlier entry is read after the run's own
        { "milestones of the earlier entry", "650 m500", "40", "690 m500" },
        { "milestones of both, each once", "650 m100,m500", "40 m100", "690 m100,m500" },
        { "milestones of the run's own", "650", "40 m100", "690 m100" },
        { "the earlier's place reward taken, with its place", "650 m500 p1 taken", "40 p3", "690 m500 p1 taken" },
        { "the run's own place reward taken", "650 p2", "40 p1 taken", "690 p1 taken" },
        { "a place reached, its reward not taken", "650 p2", "40", "690 p2" },
        { "nothing taken", "650", "40", "690" },
    };

    [Theory]
    [MemberData(nameof(Joined))]
    public void An_earlier_entry_joining_the_runs_own_keeps_what_either_collected(string name, string earlier, string own, string joined)
    {
        var player = new Dto.Player { Inventory = new Dto.Inventory() };
        player.Inventory.Items.Add(new Dto.Item { BlueprintId = new Dto.ItemBlueprintId { Value = "week-20261228" }, Attributes = Entry(own) });
        player.Inventory.Items.Add(new Dto.Item { BlueprintId = new Dto.ItemBlueprintId { Value = "week" }, Attributes = Entry(earlier) });

        var moved = EarlierBoardEntries.Rekeyed(player.ToByteArray(), "week", "week-20261228", new EarlierBoardEntries.Row("g1", 650, "casual"));

        var item = Assert.Single(Dto.Player.Parser.ParseFrom(moved).Inventory.Items);
        Assert.Equal("week-20261228", item.BlueprintId.Value);
        Assert.True(joined == State(item.Attributes), name + ": " + State(item.Attributes));
    }

    // A player's entry of the run as a start finds it (score, milestones collected, place, place reward taken), and
    // the entry made again from its row of 650 points once an earlier build withdrew it from the record
    [Theory]
    [InlineData("650 m20 p1 taken", "650 m20 p1 taken")]
    [InlineData("650 m20,m100", "650 m20,m100")]
    [InlineData("650 p2 taken", "650 p2 taken")]
    [InlineData("650 p2", "650")]
    [InlineData("650", "650")]
    public void An_entry_made_again_from_its_row_holds_what_the_withdrawn_entry_took(string held, string made)
    {
        const string run = "week-20261228";
        using var store = GatewayStore.Open(_folder);
        var player = new Dto.Player { Inventory = new Dto.Inventory { LastRegisteredItemId = new Dto.ItemId { Value = 1 } } };
        player.Inventory.Items.Add(new Dto.Item { Id = new Dto.ItemId { Value = 1 }, BlueprintId = new Dto.ItemBlueprintId { Value = run }, Attributes = Entry(held) });
        var id = store.CreateAccount(GatewayStore.HashToken("token"), player.ToByteArray(), Monday).PlayerId;
        store.SetLeaderboardScore(run, "g1", id, 650, Monday.AddDays(2));

        // A start finds the entry held: nothing is made, what it took is kept.
        Assert.Equal(0, EarlierBoardEntries.Restore(store, [run], static _ => "casual"));
        store.UpdatePlayer(id, static stored =>
        {
            var withdrawn = Dto.Player.Parser.ParseFrom(stored.Snapshot);
            withdrawn.Inventory.Items.Clear();
            return new StoredPlayer(stored.Version + 1, withdrawn.ToByteArray());
        });

        Assert.Equal(1, EarlierBoardEntries.Restore(store, [run], static _ => "casual"));
        Assert.Equal(0, EarlierBoardEntries.Restore(store, [run], static _ => "casual"));
        var item = Assert.Single(Dto.Player.Parser.ParseFrom(store.GetPlayer(id)!.Snapshot).Inventory.Items);
        Assert.Equal((run, made), (item.BlueprintId.Value, State(item.Attributes)));
    }

    // "score [mA,mB] [pN] [taken]" as the backend writes an entry's attributes.
    private static Dto.Bundle Entry(string state)
    {
        var bundle = new Dto.Bundle();
        var parts = state.Split(' ');
        bundle.Entries.Add(new Dto.Bundle.Types.Entry { PathString = "score", Value = new Dto.BundleValue { Long = long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) } });
        foreach (var part in parts.Skip(1))
        {
            var value = part switch
            {
                "taken" => new Dto.BundleValue { Bool = true },
                ['p', .. var place] => new Dto.BundleValue { Long = long.Parse(place, System.Globalization.CultureInfo.InvariantCulture) },
                _ => new Dto.BundleValue { LongArray = new Dto.LongArray { Value = { part.Split(',').Select(static m => long.Parse(m[1..], System.Globalization.CultureInfo.InvariantCulture)) } } },
            };
            var path = part switch { "taken" => "position_collected", ['p', ..] => "reached_position", _ => "collected_milestones" };
            bundle.Entries.Add(new Dto.Bundle.Types.Entry { PathString = path, Value = value });
        }

        // A place reward not taken is written as taken false once the place is reached.
        if (parts.Any(static p => p.StartsWith('p')) && !parts.Contains("taken"))
            bundle.Entries.Add(new Dto.Bundle.Types.Entry { PathString = "position_collected", Value = new Dto.BundleValue { Bool = false } });
        return bundle;
    }

    private static string State(Dto.Bundle bundle)
    {
        Dto.BundleValue? At(string path) => bundle.Entries.SingleOrDefault(e => e.PathString == path)?.Value;
        var parts = new List<string> { At("score")!.Long.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (At("collected_milestones") is { } milestones)
            parts.Add(string.Join(',', milestones.LongArray.Value.Order().Select(static m => "m" + m)));
        if (At("reached_position") is { } place)
            parts.Add("p" + place.Long);
        if (At("position_collected") is { Bool: true })
            parts.Add("taken");
        return string.Join(' ', parts);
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
