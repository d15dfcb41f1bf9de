/*
 * Checks what quest, season-quest and leaderboard records do to a player when they run through a
 * backend peer in process. Each test builds its own peer over a QuestWorld catalog and signs the
 * player in with ActualizePlayerCommand first, because the rows are written against the state that
 * sign-in leaves. The static tables feed the theories: Effects compares the resulting state and
 * the soft currency gained, Counted compares one quest's counter, and Refusals expects an exact
 * error message and an unchanged player. A row's commands run in the order written, and several
 * rows depend on that order.
 */
using Meta.Tests.Model.Quests;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.BattleSeason;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Meta.Model.Commands.Quests;
using Vantor.Meta.Model.Commands.Shop;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.Commands;
using Veltrix.Receipts.Quests;
using Veltrix.Sandbox;

namespace Meta.Tests.Backend;

/// <summary>The quest and leaderboard reward records through the command engine in process.</summary>
public sealed class QuestBackendTests
{
    /// <summary>
    /// Passes the count on unchecked, so a row can hand in a negative number and leave it to the
    /// command to reject it.
    /// </summary>
    private static ICommand Points(string board, int count) => new CheatAddLeaderboardPointsCommand { Id = board, Count = count };

    /// <summary>
    /// Sorting by ordinal id frees the expected text from the order in which the collection holds
    /// its quests: season-win comes first, then spend-hard, then win-one.
    /// </summary>
    private static string States(Player player) =>
        string.Join(",", player.Quests.Collection.Quests.OrderBy(static q => q.Id.Value, StringComparer.Ordinal).Select(static q => q.Id.Value + "=" + q.State));

    /// <summary>
    /// Puts score, collected milestones and position flag into one text, so 150 points with
    /// milestone 100 and the position both taken read as "150 [100] True".
    /// </summary>
    private static string Board(Player player, string id)
    {
        // Single throws when the board is absent or present twice, so the row that never adds
        // points also shows that sign-in alone gives the player the monthly board.
        var board = player.Leaderboards.Leaderboards.Single(b => b.Id.Value == id);
        return board.Score + " [" + string.Join(",", board.CollectedMilestoneRewards) + "] " + board.IsPositionRewardCollected;
    }

    /// <summary>
    /// The last number in a row is the soft currency its commands gain. On the monthly board the
    /// position pays 7 and milestone 100 pays another 7, so missed rewards at 150 points give 14.
    /// Where the milestone is collected first, it brings 7, the first missed-reward command adds 7
    /// for the position, and the second adds nothing, which is 14 again.
    /// </summary>
    public static TheoryData<string, ICommand[], Func<Player, string>, string, int> Effects => new()
    {
        {
            "the first sign-in makes the battle quests collectable",
            [], States, "season-win=CanCollect,spend-hard=Active,win-one=CanCollect", 0
        },
        {
            "a collected quest pays its reward once",
            [new CollectQuestCommand { QuestId = "win-one" }], States, "season-win=CanCollect,spend-hard=Active,win-one=Collected", 10
        },
        {
            "the season's quests collected together, the daily ones left",
            [new CollectSeasonQuestsCommand { SeasonId = "spring" }], States, "season-win=Collected,spend-hard=Active,win-one=CanCollect", 10
        },
        {
            "a later sign-in keeps a collected quest collected",
            [new CollectQuestCommand { QuestId = "win-one" }, new ActualizePlayerCommand()], States, "season-win=CanCollect,spend-hard=Active,win-one=Collected", 10
        },
        {
            "the quests cleaned up",
            [new CheatQuestsCleanUpCommand()], States, "season-win=Inactive,spend-hard=Inactive,win-one=Inactive", 0
        },
        {
            "points go to the score and a default group and pool",
            [Points("monthly", 60), Points("monthly", 90)], static p => Board(p, "monthly"), "150 [] False", 0
        },
        {
            "the position reward of an ended board",
            [Points("monthly", 150), new GrantLeaderboardPositionRewardCommand { LeaderboardId = "monthly" }], static p => Board(p, "monthly"), "150 [] True", 7
        },
        {
            "a position collected twice pays once",
            [Points("monthly", 150), new GrantLeaderboardPositionRewardCommand { LeaderboardId = "monthly" }, new GrantLeaderboardPositionRewardCommand { LeaderboardId = "monthly" }],
            static p => Board(p, "monthly"), "150 [] True", 7
        },
        {
            "missed rewards: the reached milestone, then the position",
            [Points("monthly", 150), new GrantLeaderboardMissedRewardCommand { LeaderboardId = "monthly" }], static p => Board(p, "monthly"), "150 [100] True", 14
        },
        {
            "missed rewards skip what was collected and a milestone not reached",
            [
                Points("monthly", 150), new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = "monthly", Milestone = 100 },
                new GrantLeaderboardMissedRewardCommand { LeaderboardId = "monthly" }, new GrantLeaderboardMissedRewardCommand { LeaderboardId = "monthly" },
            ],
            static p => Board(p, "monthly"), "150 [100] True", 14
        },
        {
            "missed rewards of a board never played grant nothing",
            [new GrantLeaderboardMissedRewardCommand { LeaderboardId = "monthly" }], static p => Board(p, "monthly"), "0 [] False", 0
        },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_record_changes_the_player_as_its_rules_say(string what, ICommand[] commands, Func<Player, string> read, string expected, int softGained)
    {
        var backend = new MetaBackendTests.Peer(catalog: QuestWorld.Collectable.RawCatalog);
        backend.Run(new ActualizePlayerCommand());
        // Taken after the sign-in but before the row's commands, so soft currency the player
        // already holds doesn't count as gained.
        var soft = backend.Read(QuestWorld.Collectable).Wallet.GetCurrencyAmount(Currencies.Soft);

        foreach (var command in commands)
            backend.Run(command);

        var player = backend.Read(QuestWorld.Collectable);
        // The message names the row that failed. It is built on passing rows too, so read runs
        // twice and must not change the player.
        Assert.True(expected == read(player), what + ": " + read(player));
        Assert.True(softGained == player.Wallet.GetCurrencyAmount(Currencies.Soft) - soft, what + ": soft " + (player.Wallet.GetCurrencyAmount(Currencies.Soft) - soft));
    }

    /// <summary>
    /// The tail "and 1 or 0" turns a yes-or-no condition into a number the counter can add, while
    /// the upgrade expressions stand without it. Rows expecting 0 run a command that does happen
    /// but must not match the expression, such as a shop chest against OpenChest.
    /// </summary>
    public static TheoryData<string, string, ICommand[], int> Counted => new()
    {
        { "the first sign-in of a day is a login", "c:Login() and 1 or 0", [], 1 },
        { "a second sign-in the same day is none", "c:Login() and 1 or 0", [new ActualizePlayerCommand()], 1 },
        {
            "a chest opened by its record", "c:OpenSpecificChest('shop-box') and 1 or 0",
            [new CheatAddCurrencyCommand { Currency = "hard", Amount = 100 }, new OpenChestCommand { ChestId = "shop-box" }], 1
        },
        { "an equipment upgrade", "c:WeaponUpgrade()", [new UpgradeEquipmentCommand { ItemId = 2 }], 1 },
        { "an equipment upgrade is no character's", "c:RobotUpgrade()", [new UpgradeEquipmentCommand { ItemId = 2 }], 0 },
        {
            "a shop chest is no battle chest", "c:OpenChest() and 1 or 0",
            [new CheatAddCurrencyCommand { Currency = "hard", Amount = 100 }, new OpenChestCommand { ChestId = "shop-box" }], 0
        },
    };

    [Theory]
    [MemberData(nameof(Counted))]
    public void A_record_tells_the_quest_counters_what_it_did(string what, string counter, ICommand[] commands, int expected)
    {
        // The expression has to land on the quest win-one, since that is the quest whose counter
        // is read back below.
        var catalog = QuestWorld.Counting(counter, 5);
        var backend = new MetaBackendTests.Peer(catalog: catalog.RawCatalog);
        // This sign-in is itself the login that the first row counts, which is why a row without
        // commands expects 1. The second row signs in again and must stay at 1.
        backend.Run(new ActualizePlayerCommand());

        foreach (var command in commands)
            backend.Run(command);

        var quest = backend.Read(catalog).Quests.Collection.GetQuest(new QuestId("win-one"));
        Assert.True(expected == quest.CounterValue, what + ": " + quest);
    }

    /// <summary>
    /// Quests that are still active, unknown or already collected share one message. The first row
    /// needs the Battles catalog because in Collectable the same sign-in already makes win-one
    /// collectable.
    /// </summary>
    public static TheoryData<string, CatalogPick, ICommand[], ICommand, string> Refusals => new()
    {
        { "an active quest", CatalogPick.Battles, [], new CollectQuestCommand { QuestId = "win-one" }, "quest win-one can't be collected" },
        { "a quest the catalog lacks", CatalogPick.Collectable, [], new CollectQuestCommand { QuestId = "nope" }, "quest nope can't be collected" },
        { "a quest twice", CatalogPick.Collectable, [new CollectQuestCommand { QuestId = "win-one" }], new CollectQuestCommand { QuestId = "win-one" }, "quest win-one can't be collected" },
        { "season quests of another season", CatalogPick.Collectable, [], new CollectSeasonQuestsCommand { SeasonId = "autumn" }, "season autumn is not the active season" },
        { "a position without a score", CatalogPick.Collectable, [], new GrantLeaderboardPositionRewardCommand { LeaderboardId = "monthly" }, "Reward is not allowed to players with zero score" },
        { "points to a board the player lacks", CatalogPick.Collectable, [], Points("nope", 5), "leaderboard nope is not the player's" },
        { "negative points", CatalogPick.Collectable, [], Points("monthly", -5), "leaderboard points can't be negative" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_record_keeps_the_stored_player(string what, CatalogPick pick, ICommand[] setup, ICommand command, string message)
    {
        // Any pick other than Battles falls through to Collectable, so a new enum member needs its
        // own branch here.
        var catalog = pick == CatalogPick.Battles ? QuestWorld.Catalog : QuestWorld.Collectable;
        var backend = new MetaBackendTests.Peer(catalog: catalog.RawCatalog);
        backend.Run(new ActualizePlayerCommand());
        foreach (var step in setup)
            backend.Run(step);
        // Captured after the setup steps, because those are meant to be stored; only the refused
        // command has to leave no trace.
        var before = backend.Snapshot();
        var stored = backend.Transactions;

        // ThrowsAny accepts derived exception types as well, so the exact message below is what
        // tells one refusal from another.
        var thrown = Assert.ThrowsAny<Exception>(() => backend.Run(command));

        Assert.True(message == thrown.Message, what + ": " + thrown);
        Assert.Equal(stored, backend.Transactions);
        // Comparing serialized bytes covers all the state the serializer writes, so a partial
        // change shows up even in a field no row mentions.
        Assert.Equal(Veltrix.Serialization.Serializer.PlayerToBytes(before).ToArray(), Veltrix.Serialization.Serializer.PlayerToBytes(backend.Snapshot()).ToArray());
    }

    /// <summary>
    /// Public because the public theory takes it as a parameter, and C# doesn't allow a less
    /// accessible type in that signature.
    /// </summary>
    public enum CatalogPick
    {
        Battles,
        Collectable,
    }
}
