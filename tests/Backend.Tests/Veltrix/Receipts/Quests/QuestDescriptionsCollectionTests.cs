/*
 * Tests the way from a catalog and a player's stored items to a working quest collection. The
 * first table checks that a catalog either yields its groups and quests or reports the errors of
 * one stage. The other tests create a player collection over an inventory and look at both sides
 * afterwards: the states the collection reports and the items the inventory holds. They cover
 * repair of stale items, the moment items are written, read-only views, and how a quest passes
 * from one group to another over time.
 */
using Backend.Tests.Support;
using Backend.Tests.Veltrix.Lua;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Quests;
using static Backend.Tests.Veltrix.Receipts.Quests.QuestCatalogs;

namespace Backend.Tests.Veltrix.Receipts.Quests;

/// <summary>
/// Classes in the same xUnit collection don't run in parallel with each other, so this class takes
/// turns with the others that name LuaPoolCollection.
/// </summary>
[Collection(nameof(LuaPoolCollection))]
public class QuestDescriptionsCollectionTests
{
    /// <summary>
    /// Takes quests tagged "daily", which is the default tag of the Quest helper, so alpha and beta
    /// belong to this board unless a case gives them another tag.
    /// </summary>
    private const string Board = "\"capacity\": { \"Int\": 2 }, \"filter/tags\": { \"StringArray\": [\"daily\"] }";

    /// <summary>
    /// The cases show three stages, and a failing one hides those after it: first the quests are
    /// parsed, then the groups, then the two are matched. The zero counter target of alpha
    /// therefore hides the board's negative capacity. Within a stage the errors come together: a
    /// group without quests and a quest without a group are both reported, the group first.
    /// </summary>
    public static TheoryData<string, string[], string[], string> Checks => new()
    {
        { "all claimed", [Quest("alpha"), Quest("beta")], [Group("board", Board)], "ok groups=board quests=alpha,beta" },
        { "no quests and no groups", [], [], "ok groups= quests=" },
        { "quests without groups", [Quest("alpha"), Quest("beta")], [], "QuestId=alpha Tags: Quest 'alpha' is not belongs to any quests group: no group's filter/tags takes its tags | QuestId=beta Tags: Quest 'beta' is not belongs to any quests group: no group's filter/tags takes its tags" },
        { "an orphan quest", [Quest("alpha"), Quest("loner", "weekly")], [Group("board", Board)], "QuestId=loner Tags: Quest 'loner' is not belongs to any quests group: no group's filter/tags takes its tags" },
        {
            "an empty group and an orphan quest", [Quest("alpha"), Quest("loner", "weekly")], [Group("board", Board), Group("events", "\"capacity\": { \"Int\": 1 }, \"filter/tags\": { \"StringArray\": [\"event\"] }")],
            "QuestGroupId=events filter/tags: Quests group 'events' has not suitable quests in pool | QuestId=loner Tags: Quest 'loner' is not belongs to any quests group: no group's filter/tags takes its tags"
        },
        {
            "a quest error stops before the groups", [Quest("alpha", settings: "\"counter/target\": { \"Int\": 0 }"), Quest("beta")], [Group("board", "\"capacity\": { \"Int\": -1 }")],
            "LootBoxId=alpha counter/target: Value must be greater than 0, but 0 provided"
        },
        {
            "group errors come together", [Quest("alpha")], [Group("board", "\"capacity\": { \"Int\": -1 }"), Group("other", "\"filter/tags\": { \"StringArray\": [] }, \"capacity\": { \"Int\": 1 }")],
            "Blueprint(id=board) filter/tags: Value required | Blueprint(id=board) capacity: Value must be greater than or equal to 0, but -1 provided | Blueprint(id=other) filter/tags: Value must be a non-empty array"
        },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_catalog_gives_the_collection_or_every_error_of_its_first_failing_stage(string name, string[] quests, string[] groups, string expected)
    {
        var collected = Collect(Catalog(quests, groups));

        // The error's location goes into the text as well, because it changes with the stage:
        // LootBoxId for a quest that can't be parsed, Blueprint for a group, QuestId or
        // QuestGroupId once both are matched.
        var actual = collected.IsFail
            ? string.Join(" | ", collected.Errors.Select(static e => e.Location + " " + e.PropertyName + ": " + e.ErrorMessage))
            : "ok groups=" + string.Join(",", collected.Value.Groups.Select(static g => g.Id.Value)) + " quests=" + string.Join(",", collected.Value.Quests.Keys);
        Assert.Equal(expected, actual);
        Assert.NotNull(name);
    }

    /// <summary>
    /// Shared by the repair cases and the two write tests. Players change their own inventories and
    /// not this catalog, so one instance serves them all.
    /// </summary>
    private static readonly global::Veltrix.Domain.Model.Catalogs.Catalog Repairs = Catalog([Quest("alpha"), Quest("beta")], [Group("board", Board)]);

    /// <summary>
    /// Stored items by blueprint id, in the order they lie in the inventory. The expected texts
    /// below show what the states mean: 4 is Active, 6 CanCollect, 8 Collected and 10 Completed,
    /// while 3 is not a known state. "gamma" and "old-board" have no entry in the catalog.
    /// </summary>
    private static readonly Dictionary<string, (string Blueprint, (string Key, BundleValue Value)[] Attributes)[]> Inventories = new(StringComparer.Ordinal)
    {
        ["none"] = [],
        ["quest type in capitals"] = [("alpha", [("__type", "QUEST"), ("state", 4), ("group_id", "board")])],
        ["group type in other case"] = [("board", [("__type", "Quest_Group"), ("generated_count", 3)])],
        ["blueprint no longer a quest"] = [("gamma", [("__type", "quest"), ("state", 4)]), ("alpha", [("__type", "quest")])],
        ["unknown state"] = [("alpha", [("__type", "quest"), ("state", 3)])],
        ["vanished group"] = [("alpha", [("__type", "quest"), ("state", 4), ("group_id", "old-board"), ("counter/actual", 2)])],
        ["vanished group type"] = [("old-board", [("__type", "quest_group"), ("generated_count", 1)])],
        ["two items of one quest"] = [("alpha", [("__type", "quest"), ("state", 4), ("group_id", "board")]), ("alpha", [("__type", "quest"), ("state", 10)])],
        ["an item of each"] = [("board", [("__type", "quest_group"), ("generated_count", 2)]), ("beta", [("__type", "quest"), ("state", 6), ("group_id", "board")]), ("alpha", [("__type", "quest"), ("state", 8), ("group_id", "board")])],
    };

    // The inventory, writable or not, then: the quests (in collection order) and groups, and the inventory's items
    // afterwards as blueprint:state.
    public static TheoryData<string, bool, string> RepairCases => new()
    {
        { "none", true, "alpha:Inactive beta:Inactive | board:0 | " },
        { "none", false, "alpha:Inactive beta:Inactive | board:0 | " },
        { "quest type in capitals", true, "alpha:Active(board) beta:Inactive | board:0 | alpha:4" },
        { "quest type in capitals", false, "alpha:Active(board) beta:Inactive | board:0 | alpha:4" },
        { "group type in other case", true, "alpha:Inactive beta:Inactive | board:0 | board:-" },
        { "group type in other case", false, "alpha:Inactive beta:Inactive | board:0 | board:-" },
        { "blueprint no longer a quest", true, "alpha:Inactive beta:Inactive | board:0 | alpha:-" },
        { "blueprint no longer a quest", false, "alpha:Inactive beta:Inactive | board:0 | gamma:4 alpha:-" },
        { "unknown state", true, "alpha:Inactive beta:Inactive | board:0 | " },
        { "unknown state", false, "alpha:Inactive beta:Inactive | board:0 | alpha:3" },
        { "vanished group", true, "alpha:Completed beta:Inactive | board:0 | alpha:10" },
        { "vanished group", false, "alpha:Inactive beta:Inactive | board:0 | alpha:4" },
        { "vanished group type", true, "alpha:Inactive beta:Inactive | board:0 | " },
        { "vanished group type", false, "alpha:Inactive beta:Inactive | board:0 | old-board:-" },
        { "two items of one quest", true, "alpha:Active(board) beta:Inactive | board:0 | alpha:4 alpha:10" },
        { "two items of one quest", false, "alpha:Active(board) beta:Inactive | board:0 | alpha:4 alpha:10" },
        { "an item of each", true, "beta:CanCollect(board) alpha:Collected(board) | board:2 | board:- beta:6 alpha:8" },
        { "an item of each", false, "beta:CanCollect(board) alpha:Collected(board) | board:2 | board:- beta:6 alpha:8" },
    };

    /// <summary>
    /// Creating the collection is what triggers the repair; no update is called. In a writable
    /// inventory an item with an unknown state or a vanished blueprint is removed, and a quest
    /// whose group vanished goes from 4 to 10, Completed. Over a read-only view the same quest
    /// reads as Inactive and its item stays at 4. The type "QUEST" is still recognised, but
    /// "Quest_Group" is not, so that board starts with a count of 0. Of two items for one quest the
    /// first one counts, and both stay.
    /// </summary>
    [Theory]
    [MemberData(nameof(RepairCases))]
    public void A_player_collection_repairs_a_writable_inventory_and_only_reads_a_read_only_one(string inventory, bool writable, string expected)
    {
        var player = new QuestPlayer(Snapshot(Inventories[inventory]), Repairs);
        // Both branches show the same player. The snapshot read further down comes from the player
        // and not from the view, so it reveals any write that happened.
        var views = writable ? (player.Profile, player.Wallet, player.Inventory) : player.ReadOnly();

        var collection = Collect(Repairs).Value.CreatePlayerCollection(Repairs, views.Item1, views.Item2, views.Item3);

        // Stored quests come in inventory order and not in catalog order: with beta's item ahead
        // of alpha's the text starts with beta.
        var quests = string.Join(" ", collection.Quests.Select(static q => q.Id.Value + ":" + q.State + (q.GroupId.TryGetValue(out var g) ? "(" + g.Value + ")" : "")));
        var groups = string.Join(" ", collection.Groups.Select(static g => g.Id.Value + ":" + g.GeneratedCount));
        // An item without a state attribute, such as a group's item, shows "-".
        var items = string.Join(" ", player.InventorySnapshot.Items.Select(static i => i.BlueprintId.Value + ":" + (i.Attributes.GetOptional("state").TryGetValue(out var s) ? s.ToString() : "-")));
        Assert.Equal(expected, quests + " | " + groups + " | " + items);
        // Lookup by id must return the very object from the list; with two copies, a change made
        // through one would not be seen through the other.
        Assert.All(collection.Quests, quest => Assert.Same(quest, collection.GetQuest(quest.Id)));
    }

    /// <summary>
    /// A quest without a stored item exists just in memory as Inactive, so opening the collection
    /// costs no writes. The first change grants the item, with the __type that lets a later load
    /// recognise it.
    /// </summary>
    [Fact]
    public void Nothing_is_written_until_a_quest_changes_and_then_its_item_is_granted_with_its_type()
    {
        var player = new QuestPlayer(catalog: Repairs);
        var collection = Collect(Repairs).Value.CreatePlayerCollection(Repairs, player.Profile, player.Wallet, player.Inventory);

        Assert.Equal(0, player.Events);
        Assert.Empty(player.InventorySnapshot.Items);

        collection.GetQuest(new QuestId("beta")).Complete(forceComplete: false);
        // The board has never generated, so this update is its first generation: it draws alpha,
        // which is still free, and records itself.
        collection.Groups[0].Update(default, QuestFixtures.Analytics(), QuestFixtures.Now, TestQuestContexts.Lifecycle);

        var items = player.InventorySnapshot.Items.Select(static i => (i.BlueprintId.Value, i.Attributes.GetString("__type", null))).ToList();
        // The order shows when each item was granted: beta by the explicit Complete, then alpha by
        // the draw, and the board's own item last.
        Assert.Equal([("beta", "quest"), ("alpha", "quest"), ("board", "quest_group")], items);
        Assert.Equal(QuestState.Active, collection.GetQuest(new QuestId("alpha")).State);
    }

    /// <summary>
    /// Creating the collection and looking up a quest work over a read-only view; the exception
    /// comes with the first change, here Complete.
    /// </summary>
    [Fact]
    public void Writes_over_a_read_only_view_fail_with_the_bundle_message()
    {
        var player = new QuestPlayer(catalog: Repairs);
        var views = player.ReadOnly();
        var collection = Collect(Repairs).Value.CreatePlayerCollection(Repairs, views.Profile, views.Wallet, views.Inventory);

        var failure = Assert.Throws<VeltrixException>(() => collection.GetQuest(new QuestId("alpha")).Complete(forceComplete: false));

        Assert.Equal("Can't mutate readonly bundle.", failure.Message);
        // The lookup is written "Gamma" but the message says "gamma", because QuestId lower-cases
        // its text on construction.
        Assert.Equal("Quest not found (id=gamma)", Assert.Throws<VeltrixException>(() => collection.GetQuest(new QuestId("Gamma"))).Message);
    }

    // The weekly board's filter once took daily quests too: a player's daily quest stored under it is still the
    // weekly board's until that board retires it, then only the board whose filter takes it draws it.
    [Theory]
    [InlineData(6, "alpha:CanCollect(weekly-board) beta:Active(weekly-board)")]
    [InlineData(4, "alpha:Active(weekly-board) beta:Active(weekly-board)")]
    public void A_quest_held_by_a_group_whose_filter_no_longer_takes_it_stays_there_until_retired_and_is_drawn_only_by_its_own_group(int state, string first)
    {
        // The weekly board has two places, fills free ones between generations and doesn't keep
        // active quests when it generates anew. The daily board has one place and a period of one
        // day.
        var catalog = Catalog(
            [Quest("alpha"), Quest("beta", "weekly")],
            [
                Group("daily-board", "\"capacity\": { \"Int\": 1 }, \"filter/tags\": { \"StringArray\": [\"daily\"] }, \"schedule/period\": { \"TimeSpan\": \"1.00:00:00\" }"),
                Group("weekly-board", "\"capacity\": { \"Int\": 2 }, \"filter/tags\": { \"StringArray\": [\"weekly\"] }, \"schedule/period\": { \"TimeSpan\": \"7.00:00:00\" }, \"generation/tryToFill\": { \"Bool\": true }, \"generation/keepActive\": { \"Bool\": false }"),
            ]);
        // The stored times set the timetable: the daily board, last generated an hour ago, is due
        // again 23 hours from now, and the weekly board, last generated a day ago, in 6 days.
        // Alpha is tagged daily but stored under the weekly board.
        var player = new QuestPlayer(Snapshot([
            ("daily-board", [("__type", "quest_group"), ("generated_at", new DateTimeOffset(QuestFixtures.Now.AddHours(-1))), ("generated_count", 4)]),
            ("weekly-board", [("__type", "quest_group"), ("generated_at", new DateTimeOffset(QuestFixtures.Now.AddDays(-1))), ("generated_count", 1)]),
            ("alpha", [("__type", "quest"), ("state", state), ("group_id", "weekly-board"), ("counter/actual", 3)]),
        ]), catalog);
        var collection = Collect(catalog).Value.CreatePlayerCollection(catalog, player.Profile, player.Wallet, player.Inventory);
        // Goes through the groups and not through the quest list, so a quest that no group holds
        // is missing from the text.
        string Held() => string.Join(" ", collection.Groups.SelectMany(static g => g.Quests).Select(static q => q.Id.Value + ":" + q.State + (q.GroupId.TryGetValue(out var g) ? "(" + g.Value + ")" : "")));
        var alpha = collection.GetQuest(new QuestId("alpha"));

        // Neither board is due yet. Alpha keeps one of the weekly board's two places and beta, the
        // one weekly quest, fills the other.
        collection.Update(QuestFixtures.Analytics(), QuestFixtures.Now, TestQuestContexts.Lifecycle);
        Assert.Equal(first, Held());

        // Applies to the row with state 6; in the other row alpha is still active and there is
        // nothing to collect.
        if (alpha.State == QuestState.CanCollect)
            alpha.Collect(QuestFixtures.Analytics());
        // Weekly tops up between its generations, never with the quest it let go of.
        collection.Update(QuestFixtures.Analytics(), QuestFixtures.Now.AddHours(1), TestQuestContexts.Lifecycle);
        Assert.Contains("(weekly-board)", Held(), StringComparison.Ordinal);

        // Weekly's next generation retires it; the daily board's next one draws it.
        collection.Update(QuestFixtures.Analytics(), QuestFixtures.Now.AddDays(6.5), TestQuestContexts.Lifecycle);
        // Day 6.5 lies past the weekly board's due time on day 6, so alpha is completed and beta
        // is drawn again. The daily board is due as well, but holds nothing after this update.
        Assert.Equal((QuestState.Completed, "beta:Active(weekly-board)"), (alpha.State, Held()));
        // One full daily period after the previous update the daily board is due again. Alpha is
        // free now, and having been completed does not keep it from being drawn.
        collection.Update(QuestFixtures.Analytics(), QuestFixtures.Now.AddDays(7.5), TestQuestContexts.Lifecycle);
        Assert.Equal("alpha:Active(daily-board) beta:Active(weekly-board)", Held());
    }

    /// <summary>
    /// Item ids are the 1-based positions, so three items get 1, 2 and 3, and the snapshot's first
    /// argument equals the highest one. As the id comes from the position, the same blueprint may
    /// occur twice, which the case with two items of one quest needs. Within one item the attribute
    /// keys must differ, since ToDictionary throws on a duplicate.
    /// </summary>
    private static InventorySnapshot Snapshot((string Blueprint, (string Key, BundleValue Value)[] Attributes)[] items) =>
        new(
            ItemId.ValueOf(items.Length),
            items.Select(static (item, index) => new ItemSnapshot(
                ItemId.ValueOf(index + 1),
                new ItemBlueprintId(item.Blueprint),
                QuestFixtures.Now,
                new ReadonlyBundle(item.Attributes.ToDictionary(static a => (BundlePath)a.Key, static a => a.Value), copyOnWrite: false))),
            []);
}
