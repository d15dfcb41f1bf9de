/*
 * Checks the two objects that quest scripts are given: the counter context, which answers about
 * what happened during one execution, and the lifecycle context, which answers about the player as
 * it stands. Table rows pair a question with its expected answer, and small helpers set a game,
 * chest, upgrade or advert context before asking. Two further tests put the same members into Lua
 * scripts, because a script binds to them by name and a renamed member would break only there. The
 * order matters for the counter context: contexts are set first, the player is changed next, and
 * only then are the members read.
 */
using System.Globalization;
using System.Text.Json;
using Vantor.Foundation;
using Vantor.Foundation.BattleEventLog;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Quests;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Lua;
using static Meta.Tests.Model.Quests.QuestWorld;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Model.Quests;

public sealed class ScriptContextTests
{
    /// <summary>
    /// The pair differs in id and in the win flag, so a result that depends on whose statistics are
    /// passed can be told apart.
    /// </summary>
    private static readonly SatchelPlayerStatistics Winner = new() { PlayerId = "p-1", IsWinner = true };
    private static readonly SatchelPlayerStatistics Loser = new() { PlayerId = "p-2", IsWinner = false };

    /// <summary>
    /// Only p-1 has events: damage of 30 and 12 adds up to 42, and the one heal is 7. The mode id
    /// "duel" is what the rows ask for as "SatChel", and the event is "season".
    /// </summary>
    private static SatchelGameStatistics Game(params SatchelPlayerStatistics[] players) => new()
    {
        BattleModeId = "duel",
        GameEventId = "season",
        SatchelPlayers = players,
        PlayerEvents = new Dictionary<string, BattleEventsStorageDto>
        {
            ["p-1"] = new(
                [new BattleEventStorage.DamageEventStorageItem(1) { Amount = 30 }, new BattleEventStorage.DamageEventStorageItem(2) { Amount = 12 }],
                [new BattleEventStorage.HealEventStorageItem(1) { Amount = 7 }],
                [], [], [], []),
        },
    };

    // The quest items of the daily board: "win-one" collected, "spend-hard" active.
    private static readonly ItemSnapshot[] BoardItems =
    [
        Item(1, "win-one", ("__type", "quest"), ("state", 8), ("group_id", "daily-board")),
        Item(2, "spend-hard", ("__type", "quest"), ("state", 4), ("group_id", "daily-board")),
        Item(3, "knight", ("level", 2)),
    ];

    /// <summary>
    /// Each row holds a name, a change to the player, a question and the answer. A row whose name
    /// begins with "no game" is run without a game context. Differences do not go below zero: when
    /// collected quests fall from 1 to 0, the answer is 0 and not -1. Tuples are equal only if
    /// their element types match, which is why float answers are written as 42f or 0f.
    /// </summary>
    public static TheoryData<string, Action<Player>, Func<QuestCounterScriptContext, object>, object> CounterCases => new()
    {
        { "no game: no battle", static _ => { }, static c => c.PlayBattles(), 0 },
        { "no game: no mode", static _ => { }, static c => c.PlayBattle("SatChel") || c.PlayBattleInEvent("season"), false },
        { "no game: no damage or heal", static _ => { }, static c => c.DamageInMode("SatChel") + c.DamageInEvent("season") + c.HealInMode("SatChel") + c.HealInEvent("season"), 0f },
        { "no game: no duel points", static _ => { }, static c => c.FinishGame(), 0 },
        { "100 to 40 hard: spent", static p => p.Wallet.Withdraw(60, Currencies.Hard, out _), static c => (c.SpentCurrency("hard"), c.ReceivedCurrency("hard"), c.CurrencyAmount("hard")), (60, 0, 40) },
        { "100 to 160 hard: received", static p => Grant(p, 60), static c => (c.SpentCurrency("hard"), c.ReceivedCurrency("hard")), (0, 60) },
        { "a currency never held", static _ => { }, static c => (c.CurrencyAmount("ruby"), c.SpentCurrency("ruby")), (0, 0) },
        { "upgrades: three equipment, two characters, none ignored", static _ => { }, static c => Upgrades(c), (3, 2, 5) },
        { "a game in the SatChel mode and the season event", static _ => { }, static c => (c.PlayBattles(), c.PlayBattle("SatChel"), c.PlayBattle("satchel"), c.PlayBattleInEvent("season")), (1, true, false, true) },
        { "damage and heal of the player's events", static _ => { }, static c => (c.DamageInMode("SatChel"), c.DamageInEvent("season"), c.HealInMode("SatChel"), c.HealInEvent("other")), (42f, 42f, 7f, 0f) },
        { "a won game of two gives the win points", static _ => { }, static c => WithGame(c, Winner, Game(Winner, Loser)), 30 },
        { "a lost game gives the lose points", static _ => { }, static c => WithGame(c, Loser, Game(Winner, Loser)), 5 },
        { "every player a winner is a draw, also for the winner", static _ => { }, static c => WithGame(c, Winner, Game(Winner, Winner)), 12 },
        { "no players is a draw", static _ => { }, static c => WithGame(c, Loser, Game()), 12 },
        { "a battle chest counts; its id as a specific chest", static _ => { }, static c => Chest(c, "battle-box"), (true, true, false) },
        { "a shop chest is no battle chest", static _ => { }, static c => Chest(c, "shop-box"), (false, false, false) },
        { "a chest the configuration lacks answers false", static _ => { }, static c => Chest(c, "weekend-chest"), (false, false, false) },
        { "login and the viewed placement", static _ => { }, static c => Ads(c), (true, true, false) },
        { "collected quests rose from 1 to 2", static p => SetState(p, 2, 8), static c => (c.CompleteQuestInGroup("daily-board"), c.CompleteQuestInGroup("gone")), (1, 0) },
        { "collected quests fell from 1 to 0", static p => SetState(p, 1, 10), static c => c.CompleteQuestInGroup("daily-board"), 0 },
        { "shards earned", static p => p.Inventory.RawInventory.GrantStackableItems(MetaFixture.KnightCards, 5), static c => c.EarnShards(), 1 },
        { "stackables received: the granted amount of the id asked", static p => p.Inventory.RawInventory.GrantStackableItems(MetaFixture.KnightCards, 5), static c => (c.ReceivedItem(MetaFixture.KnightCards.Value), c.ReceivedItem("no-such-item"), c.ReceivedItem("")), (5, 0, 0) },
        { "kills and damage are not counted", static _ => { }, static c => (c.KillsCount(), c.KillsInMode("SatChel"), c.Damage()), (0, 0, 0f) },
    };

    [Theory]
    [MemberData(nameof(CounterCases))]
    public void The_counter_context_answers_about_this_execution(string name, Action<Player> change, Func<QuestCounterScriptContext, object> member, object expected)
    {
        // The starting point for the differences: 100 hard, one collected quest and one active.
        // Withdrawing 60 then reads as 60 spent, 0 received and 40 left.
        var player = Mutable(Bundle(("rating", 100)), BoardItems, Money((Currencies.Hard, 100)));
        var context = player.Quests.QuestsCounterContext;
        // The name is a switch here, not just a label, so renaming a row to or from the "no game"
        // prefix changes what it checks.
        if (!name.StartsWith("no game", StringComparison.Ordinal))
            context.SetGameContext("game-1", "p-1", Game(Winner, Loser), Winner);

        // Runs after the context has been fetched and given its game, so the change falls within
        // the execution the context reports on.
        change(player);

        Assert.Equal(expected, member(context));
    }

    [Fact]
    public void Duel_points_missing_from_the_catalog_are_zero()
    {
        // This catalog is built without duel points. With the usual one the same won game gives
        // 30, so the 0 comes from the missing configuration and not from the result of the game.
        var context = Mutable(catalog: Make()).Quests.QuestsCounterContext;

        Assert.Equal(0, WithGame(context, Winner, Game(Winner, Loser)));
    }

    [Fact]
    public void The_same_game_twice_keeps_the_first_and_the_updated_mark()
    {
        var context = Mutable().Quests.QuestsCounterContext;
        context.SetGameContext("game-1", "p-1", Game(Winner, Loser), Winner);
        context.MarkQuestsUpdated();

        // The id repeats, so the call is ignored as a whole: the winner's statistics stay, giving
        // 30 and not the loser's 5, and the mark survives.
        context.SetGameContext("game-1", "p-2", Game(Loser), Loser);

        Assert.True(context.QuestsUpdated);
        Assert.Equal(30, context.FinishGame());
        // A new id replaces the statistics and clears the mark together, so the loser's 5 points
        // now show.
        context.SetGameContext("game-2", "p-2", Game(Winner, Loser), Loser);
        Assert.False(context.QuestsUpdated);
        Assert.Equal(5, context.FinishGame());
    }

    /// <summary>
    /// A time text must have the month-first form with slashes and a full clock; another form or an
    /// empty text answers false instead of throwing. A period of 24 hours counts only the purchase
    /// of 1.5, while zero or a negative period means no limit: 1.5 + 4.25 = 5.75.
    /// </summary>
    public static TheoryData<string, Func<QuestLifecycleScriptContext, object>, object> LifecycleCases => new()
    {
        { "level, rating and tavern", static c => (c.PlayerLevel(), c.PlayerRating(), c.PlayerTavernNumber()), (3, 500, 2) },
        { "owned content by blueprint id", static c => (c.HasRobot("knight"), c.HasWeapon("bow"), c.HasRobot("ranger")), (true, false, false) },
        { "quests of a group with a tag", static c => (c.QuestsWithTagCount("daily-board", "daily"), c.QuestsWithTagCount("daily-board", "season"), c.QuestsWithTagCount("gone", "daily")), (2, 0, 0) },
        { "the season running now", static c => (c.HasActiveSeason(), c.IsSeasonWithIdActive("spring"), c.IsSeasonWithIdActive("autumn"), c.HasBattlePass()), (true, true, false, false) },
        { "a time passed, one to come, one of another form", static c => (c.Time("01/01/2020 00:00:00"), c.Time("12/31/2098 23:59:59"), c.Time("2030-12-31"), c.Time("")), (true, false, false, false) },
        { "purchases of the last day, and of all time", static c => (c.TotalPurchasesForPeriod(24), c.TotalPurchasesForPeriod(0), c.TotalPurchasesForPeriod(-3)), (1.5f, 5.75f, 5.75f) },
    };

    [Theory]
    [MemberData(nameof(LifecycleCases))]
    public void The_lifecycle_context_reads_the_player_as_it_is(string name, Func<QuestLifecycleScriptContext, object> member, object expected)
    {
        // The name only labels the case in the test output; the discard marks it as unused on
        // purpose.
        _ = name;
        // Times are taken relative to the present, so one purchase is 30 hours old and stays
        // outside a 24-hour period, and the other is one hour old and stays inside, whenever the
        // test runs.
        var history = JsonSerializer.Serialize(new[]
        {
            new PlayerPurchaseHistory.HistoryEntry { Id = "old", Price = 4.25f, Time = DateTime.UtcNow.AddHours(-30) },
            new PlayerPurchaseHistory.HistoryEntry { Id = "new", Price = 1.5f, Time = DateTime.UtcNow.AddHours(-1) },
        });
        var player = ReadOnly(Bundle(("rating", 500), ("tavern/current", "market"), ("purchase/full-history", history)), BoardItems);

        Assert.Equal(expected, member(player.Quests.QuestsLifecycleContext));
    }

    [Fact]
    public void Both_contexts_see_the_pass_of_the_season_running_now()
    {
        // The pass is a flag on the player's season item. Its id must match the running season,
        // which is "spring" here.
        var player = ReadOnly(items: [Item(9, "spring", ("__type", "battle_season"), ("battlepass", true))]);

        Assert.True(player.Quests.QuestsCounterContext.HasBattlePass());
        Assert.True(player.Quests.QuestsLifecycleContext.HasBattlePass());
    }

    [Fact]
    public void A_time_text_keeps_its_meaning_under_a_culture_of_other_separators()
    {
        // The invariant culture is read-only, so its separators can be changed only on a clone.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.DateTimeFormat.DateSeparator = ".";
        culture.DateTimeFormat.TimeSeparator = "-";
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            var context = ReadOnly().Quests.QuestsLifecycleContext;

            // In a .NET date format "/" and ":" stand for the culture's own separators. A parse
            // under the current culture would accept the last text and refuse the first, so these
            // answers show that the culture plays no part.
            Assert.Equal((true, false, false), (context.Time("01/01/2020 00:00:00"), context.Time("12/31/2098 23:59:59"), context.Time("01.01.2020 00-00-00")));
        }
        finally
        {
            // Put back even when an assertion fails, so that later code on this thread does not
            // inherit the odd separators.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_catalog_script_calls_every_counter_member_by_name()
    {
        var player = Mutable(Bundle(("rating", 100)), BoardItems, Money((Currencies.Hard, 100)));
        var context = player.Quests.QuestsCounterContext;
        context.SetGameContext("game-1", "p-1", Game(Winner, Loser), Winner);
        // Contexts can be set only from here, as the script merely reads. Leaving one out would
        // turn a condition false and the answer into -1.
        context.SetChestContext("battle-box");
        context.SetAdsContext("reward");
        context.SetAuthContext(true);
        Upgrades(context);
        // The numeric members are summed and the boolean ones guard the sum, so one integer proves
        // them all. QuestsUpdated is read with a dot because it is a property, while the methods
        // need the colon.
        const string script = """
            local n = c:PlayerLevel() + c:CurrencyAmount('hard') + c:SpentCurrency('hard') + c:ReceivedCurrency('hard')
              + c:RobotUpgrade() + c:WeaponUpgrade() + c:ContentUpgrade() + c:EarnShards() + c:PlayBattles()
              + c:KillsCount() + c:KillsInMode('SatChel') + c:Damage() + c:CompleteQuestInGroup('daily-board')
              + c:DamageInMode('SatChel') + c:DamageInEvent('season') + c:HealInMode('SatChel') + c:HealInEvent('season') + c:FinishGame()
            if c:PlayBattle('SatChel') and c:PlayBattleInEvent('season') and not c:HasBattlePass() and c:OpenChest()
              and c:OpenSpecificChest('battle-box') and c:Login() and c:ViewAdsForPlacement('reward') and not c.QuestsUpdated then
              return n
            end
            return -1
            """;

        // The terms missing from the sum are zero: nothing was spent, received or earned, no quest
        // was completed, and kills and plain damage are not counted.
        var answer = LuaScript<QuestCounterScriptContext, int>.Create(script, "c").Execute(context);

        // Level 2, 100 hard, 3 + 2 + 5 upgrades, one battle, 42 damage twice, 7 heal twice, 30 duel points.
        Assert.Equal(2 + 100 + 10 + 1 + 84 + 14 + 30, answer);
    }

    [Fact]
    public void A_catalog_script_calls_every_lifecycle_member_by_name()
    {
        // No purchase history is given, which is why the total over all time is compared with 0.
        var player = ReadOnly(Bundle(("rating", 500), ("tavern/current", "market")), BoardItems);
        const string script = """
            return c:PlayerLevel() == 3 and c:PlayerRating() == 500 and c:PlayerTavernNumber() == 2 and c:HasRobot('knight')
              and not c:HasWeapon('bow') and c:QuestsWithTagCount('daily-board', 'daily') == 2 and not c:HasBattlePass()
              and c:HasActiveSeason() and c:IsSeasonWithIdActive('spring') and c:Time('01/01/2020 00:00:00')
              and c:TotalPurchasesForPeriod(0) == 0
            """;

        Assert.True(LuaScript<QuestLifecycleScriptContext, bool>.Create(script, "c").Execute(player.Quests.QuestsLifecycleContext));
    }

    /// <summary>
    /// Upgrades are kept by content type, so the second call does not wipe the first. The None call
    /// adds nothing, and the content total is 3 + 2 = 5.
    /// </summary>
    private static (int, int, int) Upgrades(QuestCounterScriptContext context)
    {
        context.SetUpgradeContext([1, 2, 3], SatchelContentType.Equipment);
        context.SetUpgradeContext([4, 5], SatchelContentType.Character);
        context.SetUpgradeContext([6], SatchelContentType.None);
        return (context.WeaponUpgrade(), context.RobotUpgrade(), context.ContentUpgrade());
    }

    /// <summary>
    /// Builds a game id from the player, the number of players and the number of winners, since a
    /// repeated id would be ignored. For p-1 in a game of two with one winner it is "duel-p-121",
    /// which also differs from the "game-1" set beforehand.
    /// </summary>
    private static int WithGame(QuestCounterScriptContext context, SatchelPlayerStatistics own, SatchelGameStatistics game)
    {
        context.SetGameContext("duel-" + own.PlayerId + game.SatchelPlayers.Count + game.SatchelPlayers.Count(static p => p.IsWinner), own.PlayerId, game, own);
        return context.FinishGame();
    }

    /// <summary>
    /// Asks about one fixed chest and one that is never opened, so a specific chest is proved to
    /// match by id and not merely by some chest being open.
    /// </summary>
    private static (bool, bool, bool) Chest(QuestCounterScriptContext context, string id)
    {
        context.SetChestContext(id);
        return (context.OpenChest(), context.OpenSpecificChest("battle-box"), context.OpenSpecificChest("other"));
    }

    private static (bool, bool, bool) Ads(QuestCounterScriptContext context)
    {
        context.SetAuthContext(true);
        context.SetAdsContext("reward");
        return (context.Login(), context.ViewAdsForPlacement("reward"), context.ViewAdsForPlacement("other"));
    }

    private static void Grant(Player player, int amount) =>
        player.Wallet.Grant(amount, Currencies.Hard, Veltrix.Domain.Model.Wallets.CurrencySource.Free, null);

    /// <summary>
    /// Writes the attribute straight into the stored item, so the context must notice a state that
    /// did not pass through the quests model.
    /// </summary>
    private static void SetState(Player player, int itemId, int state) =>
        player.Inventory.RawInventory.GetItemById(ItemId.ValueOf(itemId)).Attributes.Set("state", state);
}
