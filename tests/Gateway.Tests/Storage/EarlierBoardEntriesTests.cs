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

        var moved = EarlierBoardEntries.Rekeyed(player.ToByteArray(), "week", "week-20261228", new EarlierBoardEntries.Row("g1", 650, pool, Monday.AddDays(5))).Snapshot;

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

        var moved = EarlierBoardEntries.Rekeyed(player.ToByteArray(), "week", "week-20261228", new EarlierBoardEntries.Row("g1", 650, "casual")).Snapshot!;

        var item = Assert.Single(Dto.Player.Parser.ParseFrom(moved).Inventory.Items);
        Assert.Equal("week-20261228", item.BlueprintId.Value);
        Assert.True(joined == State(item.Attributes), name + ": " + State(item.Attributes));
    }

    public static TheoryData<string, string?, string?, int?, string, string> Agreed => new()
    {
        // the earlier entry's state (none: the record holds none), the run's own entry's (none: withdrawn, or never
        // made), the member's row in the run before the move (none: it has none there), what the store kept as taken
        // by the run's entry, and the run's entry after the move; the earlier row holds 10 points in group g1, a row
        // in the run keeps its group g4
        { "the run's entry withdrawn since, its row kept", "10", null, 650, "0", "660" },
        { "and what the withdrawn entry took", "10", null, 650, "0 m100 p1 taken", "660 m100 p1 taken" },
        { "and what either took", "10 m20", null, 650, "0 m100", "660 m20,m100" },
        { "both entries held: the row's points, not the entry's", "10", "640 m100", 650, "0", "660 m100" },
        { "no row in the run: the earlier entry's own", "10 m20", null, null, "0", "10 m20" },
        { "the earlier entry dropped too: made from both rows", null, null, 650, "0 m100", "660 m100" },
    };

    // An earlier build started again after the upgrade: it withdrew the run's entry, kept its row, and scored under the
    // board's own id. The carried entry agrees with the run's row after the move and holds whatever either entry took.
    [Theory]
    [MemberData(nameof(Agreed))]
    public void A_carried_entry_agrees_with_the_runs_row_and_holds_what_either_entry_took(string name, string? earlier, string? own, int? row, string kept, string carried)
    {
        const string run = "week-20261228";
        var player = new Dto.Player { Inventory = new Dto.Inventory() };
        if (own is not null)
            player.Inventory.Items.Add(new Dto.Item { BlueprintId = new Dto.ItemBlueprintId { Value = run }, Attributes = Entry(own) });
        if (earlier is not null)
            player.Inventory.Items.Add(new Dto.Item { BlueprintId = new Dto.ItemBlueprintId { Value = "week" }, Attributes = Entry(earlier) });
        var taken = Entry(kept);
        var keptTaken = new LeaderboardTaken(run, [.. taken.Entries.Where(static e => e.PathString == "collected_milestones").SelectMany(static e => e.Value.LongArray.Value).Select(static m => (int)m)],
            taken.Entries.Any(static e => e.PathString == "position_collected" && e.Value.Bool), (int)(taken.Entries.SingleOrDefault(static e => e.PathString == "reached_position")?.Value.Long ?? -1));

        var (moved, keep) = EarlierBoardEntries.Rekeyed(player.ToByteArray(), "week", run, new EarlierBoardEntries.Row("g1", 10, "casual", Monday.AddDays(5)),
            row is { } score ? ("g4", score) : null, keptTaken);

        var item = Assert.Single(Dto.Player.Parser.ParseFrom(moved).Inventory.Items);
        Assert.True((run, carried) == (item.BlueprintId.Value, State(item.Attributes)), name + ": " + State(item.Attributes));
        Assert.Equal(row is null ? "g1" : "g4", item.Attributes.Entries.Single(static e => e.PathString == "group").Value.String);
        // What it took is kept again, so a later withdrawal makes it with the same (one made from the rows holds only
        // what was kept already).
        if (earlier is not null || own is not null)
            Assert.Equal(string.Join(' ', carried.Split(' ').Skip(1)), keep is null ? "" : Taken(keep));
    }

    // "mA,mB [pN] [taken]" of what was kept as taken.
    private static string Taken(LeaderboardTaken taken) => string.Join(' ', new[]
    {
        taken.Milestones.Count > 0 ? string.Join(',', taken.Milestones.Order().Select(static m => "m" + m)) : null,
        taken.PlaceTaken && taken.Place >= 0 ? "p" + taken.Place : null,
        taken.PlaceTaken ? "taken" : null,
    }.Where(static p => p is not null));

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
        string id;
        using (var store = GatewayStore.Open(_folder))
        {
            var player = new Dto.Player { Inventory = new Dto.Inventory { LastRegisteredItemId = new Dto.ItemId { Value = 1 } } };
            player.Inventory.Items.Add(new Dto.Item { Id = new Dto.ItemId { Value = 1 }, BlueprintId = new Dto.ItemBlueprintId { Value = run }, Attributes = Entry(held) });
            id = store.CreateAccount(GatewayStore.HashToken("token"), player.ToByteArray(), Monday).PlayerId;
            store.SetLeaderboardScore(run, "g1", id, 650, Monday.AddDays(2));

            // A start finds the entry held: nothing is made, what it took is kept.
            Assert.Equal(0, EarlierBoardEntries.Restore(store, [run], static _ => "casual"));
        }

        // An earlier build's command withdraws it, leaving this build's check as it was.
        var through = Checked();
        using (var store = GatewayStore.Open(_folder))
            Save(store, id, static withdrawn => { withdrawn.Inventory.Items.Clear(); return withdrawn; });
        Checked(through);

        using (var reopened = GatewayStore.Open(_folder))
        {
            Assert.Equal(1, EarlierBoardEntries.Restore(reopened, [run], static _ => "casual"));
            Assert.Equal(0, EarlierBoardEntries.Restore(reopened, [run], static _ => "casual"));
            var item = Assert.Single(Dto.Player.Parser.ParseFrom(reopened.GetPlayer(id)!.Snapshot).Inventory.Items);
            Assert.Equal((run, made), (item.BlueprintId.Value, State(item.Attributes)));
        }
    }

    // A start reads a player only where another build may have changed its record since the records were last
    // checked: every member of a store never checked, then only the players an earlier build wrote a record of (it
    // leaves the check as it was), and what this build writes while it runs counts as checked once it closes.
    [Fact]
    public void A_start_reads_only_the_players_whose_records_another_build_wrote_since_the_last_check()
    {
        const string run = "week-20261228";
        string[] ids;
        using (var store = GatewayStore.Open(_folder))
        {
            ids = [.. Enumerable.Range(1, 3).Select(i =>
            {
                var player = new Dto.Player { Inventory = new Dto.Inventory { LastRegisteredItemId = new Dto.ItemId { Value = 1 } } };
                player.Inventory.Items.Add(new Dto.Item { Id = new Dto.ItemId { Value = 1 }, BlueprintId = new Dto.ItemBlueprintId { Value = run }, Attributes = Entry("100") });
                var id = store.CreateAccount(GatewayStore.HashToken("token" + i), player.ToByteArray(), Monday).PlayerId;
                store.SetLeaderboardScore(run, "g1", id, 100, Monday.AddDays(2));
                return id;
            })];
            Assert.Equal((0, 3), Restore(store));
            Assert.Equal((0, 0), Restore(store));
            Save(store, ids[0], static player => player);
        }

        using (var store = GatewayStore.Open(_folder))
            Assert.Equal((0, 0), Restore(store));

        // An earlier build's command withdraws the second player's entry and leaves the check where it was.
        var through = Checked();
        using (var store = GatewayStore.Open(_folder))
            Save(store, ids[1], static player => { player.Inventory.Items.Clear(); return player; });
        Checked(through);
        // A store opened without a start's check takes nothing of it as checked.
        GatewayStore.Open(_folder).Dispose();

        using (var store = GatewayStore.Open(_folder))
        {
            Assert.Equal((1, 1), Restore(store));
            Assert.Equal((0, 0), Restore(store));
            Assert.Equal((run, "100"), Single(store, ids[1]));
        }

        // The entries made and the players read by one start, the start's reads counted where the store reads a player.
        static (int Made, long Read) Restore(GatewayStore store)
        {
            var before = store.PlayerReads;
            var made = EarlierBoardEntries.Restore(store, [run], static _ => "casual");
            return (made, store.PlayerReads - before);
        }

        static (string, string) Single(GatewayStore store, string id)
        {
            var item = Assert.Single(Dto.Player.Parser.ParseFrom(store.GetPlayer(id)!.Snapshot).Inventory.Items);
            return (item.BlueprintId.Value, State(item.Attributes));
        }
    }

    // One command of the player saved with its snapshot, as a build saves one.
    private static void Save(GatewayStore store, string id, Func<Dto.Player, Dto.Player> change)
    {
        var stored = store.GetPlayer(id)!;
        var after = change(Dto.Player.Parser.ParseFrom(stored.Snapshot)).ToByteArray();
        store.SaveTransaction(id, stored.Version,
            new TransactionRecord(Guid.NewGuid().ToString("N"), stored.Version, stored.Version + 1, new DateTimeOffset(Monday), [], [], false), 1, () => after);
    }

    // How far the store's records were checked, read or set as a build that knows nothing of it leaves it.
    private long Checked(long? set = null)
    {
        var builder = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, GatewayStore.FileName), Pooling = false };
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(builder.ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = set is null
            ? "SELECT through_seq FROM leaderboard_records_checked"
            : "UPDATE leaderboard_records_checked SET through_seq = $seq";
        command.Parameters.AddWithValue("$seq", set ?? 0);
        return set is null ? (long)command.ExecuteScalar()! : command.ExecuteNonQuery();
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
