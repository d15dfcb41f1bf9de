/*
 * Checks what the battle analytics sends by writing components and log records straight into a
 * live world and then calling one tracking method. The constructor seats and connects two players
 * and steps the driver once, which gives the tests a battle entity and two player entities. Events
 * land in a recording sender, where the tests compare names, values and order; warnings are read
 * from the driver's debugger. AddItem builds the items for the bag tests, and FixedTime replaces
 * the clock where ticks matter.
 */
using Vantor.Meta.Model.SatchelModel.Catalog;
using Lattix;
using QorPlay.Catalog;
using Server.Tests.Support;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Analytics;
using Vantor.Foundation.BattleEventLog;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;
using static Server.Tests.Support.Battle;

namespace Server.Tests.Analytics;

/// <summary>The battle analytics over a world set up by hand: two seated players of the sample catalog, before their first round.</summary>
public sealed class BattleAnalyticsTests : IDisposable
{
    private readonly ISatchelServerCatalog _catalog = SampleCatalog.Load();
    private readonly HeadlessDriver _driver;
    private readonly RecordingSender _sender = new();
    private readonly BattleAnalytics _analytics;

    /// <summary>
    /// The order matters: seats give the tickets, both tickets connect, and one step then lets the
    /// world take in the connections before a test looks for the players. The analytics shares the
    /// driver's debugger, so its warnings can be read there.
    /// </summary>
    public BattleAnalyticsTests()
    {
        _driver = Create(_catalog, "satchel-duel");
        var tickets = Seat(_driver, Player(_catalog, "ann"), Player(_catalog, "bob", "ranger"));
        _driver.Connect(tickets[0]);
        _driver.Connect(tickets[1]);
        _driver.Step();
        _analytics = new BattleAnalytics(_sender, _driver.Debugger);
    }

    private World World => _driver.World;

    private Entity Battle => _driver.State.BattleEntity;

    /// <summary>
    /// Looked up by client id on each use; Ann holds seat 1 and Bob seat 2.
    /// </summary>
    private Entity Ann => PlayerOf(World, 1);

    private Entity Bob => PlayerOf(World, 2);

    private BattleEventsLog Log => _driver.State.BattleParameters.BattleEventsLog;

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// The winner is a client id, so 2 means Bob won and Ann lost. The match is over once a player
    /// has no lives left. A draw with lives remaining is a draw for both, but with none left on
    /// either side it is reported as a loss for both.
    /// </summary>
    [Theory]
    [InlineData(RoundResult.Draw, 2, 2, "draw", "draw", false)]
    [InlineData(2, 2, 2, "lose", "win", false)]
    [InlineData(2, 0, 1, "lose", "win", true)]
    // Both out in the same round: nobody wins the match.
    [InlineData(RoundResult.Draw, 0, 0, "lose", "lose", true)]
    public void A_round_end_reports_each_players_result_and_whether_the_match_is_over(byte winner, byte annLives, byte bobLives, string ann, string bob, bool last)
    {
        // The result belongs to the battle entity and the lives to the players, so one shared
        // winner value yields a different result for each player.
        World.AddComponent(Battle, new RoundResult { ClientId = winner });
        World.AddComponent(Ann, new Lives { Value = annLives });
        World.AddComponent(Bob, new Lives { Value = bobLives });

        _analytics.TrackRoundEndPlayer(_driver.Room, World, Log);

        var sent = _sender.Events(BattleAnalyticsEvents.PlayerRoundBattleFinish).ToArray();
        // One event per player, with Ann's before Bob's.
        Assert.Equal([("meta-ann", ann, last), ("meta-bob", bob, last)], sent.Select(s => (s.UserId, (string)s["player_result"]!, (bool)s["is_last"]!)));
    }

    [Fact]
    public void A_round_end_counts_only_this_rounds_fight_records_and_tells_how_each_player_left()
    {
        // Rounds are stored from zero and reported from one, so value 1 is sent as round_number 2.
        World.AddComponent(Battle, new CurrentRound { Value = 1 });
        World.AddComponent(Battle, new LastRoundBattleDuration { Value = 12.5f });
        World.AddComponent(Battle, new Fatigue { Value = 1 });
        // The tag on Bob alone turns his end_type into "disconnected", while Ann's stays "normal".
        World.AddTag<PlayerDisconnectedTag>(Bob);
        var ann = Log.GetStorageAccess(1);
        // This record belongs to round 0. If it were counted, Ann's damage would be 47 instead of
        // 7.
        ann.Append(new BattleEventStorage.DamageEventStorageItem(0) { Amount = 40 });
        ann.Append(new BattleEventStorage.DamageEventStorageItem(1) { Amount = 7 });
        ann.Append(new BattleEventStorage.HealEventStorageItem(1) { Amount = 3 });
        ann.Append(new BattleEventStorage.StaminaDamageStorageItem(1) { Amount = 5 });

        _analytics.TrackRoundEndPlayer(_driver.Room, World, Log);

        var sent = _sender.Events(BattleAnalyticsEvents.PlayerRoundBattleFinish).ToArray();
        // Duration and fatigue come from the battle entity, so both players report the same. Bob
        // has no records in the log, so his sums are zero.
        Assert.Equal(
            [(2, 7, 3, 5, "normal", 12.5f, true), (2, 0, 0, 0, "disconnected", 12.5f, true)],
            sent.Select(s => ((int)s["round_number"]!, (int)s["damage"]!, (int)s["health_regen"]!, (int)s["stamina_usage"]!, (string)s["end_type"]!,
                (float)s["duration"]!, (bool)s["is_active_fatigue"]!)));
    }

    [Fact]
    public void A_round_start_counts_this_rounds_packing_records_and_an_empty_bag_as_nothing()
    {
        World.AddComponent(Battle, new CurrentRound { Value = 1 });
        World.AddComponent(Battle, new LastRoundPackingDuration { Value = 9.5f });
        var ann = Log.GetStorageAccess(1);
        // Round 0 again, to be left out: the expected reroll count is 2, not 5.
        ann.Append(new BattleEventStorage.RerollEventStorageItem(0) { Amount = 3 });
        ann.Append(new BattleEventStorage.RerollEventStorageItem(1) { Amount = 2 });
        ann.Append(new BattleEventStorage.MergeEventStorageItem(default, 0) { Amount = 4 });
        // A merge record with no amount set still adds one to the count; the earlier one, with
        // amount 4, is of round 0 and is left out.
        ann.Append(new BattleEventStorage.MergeEventStorageItem(default, 1));
        ann.Append(new BattleEventStorage.BuyCellEventStorageItem(1) { Amount = 2 });

        _analytics.TrackRoundStartPlayer(_driver.State.BattleParameters, World, _driver.State.Arena);

        var sent = _sender.Events(BattleAnalyticsEvents.PlayerRoundBattleStart).ToArray();
        Assert.Equal(["meta-ann", "meta-bob"], sent.Select(s => s.UserId));
        // The preparation time is the battle's and is the same for both. Bob has no log records
        // and neither player has items, yet each still gets an event.
        Assert.Equal(
            [(2, 2, 1, 2, 0, string.Empty, 9.5f), (2, 0, 0, 0, 0, string.Empty, 9.5f)],
            sent.Select(s => ((int)s["round_number"]!, (int)s["rerolls_count"]!, (int)s["merges_count"]!, (int)s["cells_added"]!,
                (int)s["items_satchel"]!, (string)s["items_satchel_list"]!, (float)s["preparation_time"]!)));
    }

    [Fact]
    public void A_round_start_lists_the_bag_in_row_order_and_counts_storage_and_cells_per_player()
    {
        World.AddComponent(Battle, new LastRoundPackingDuration());
        var items = ((ISatchelDefinitionCatalog)_catalog).GetBlueprints<EquipmentBlueprint>();
        // The second blueprint goes in before the first, so a list sorted by catalog order would
        // fail the comparison below. AddItem gives both the same bag position, so position cannot
        // decide the order either.
        AddItem(Ann, bag: new BattleEquipment(items[1]));
        AddItem(Ann, bag: new BattleEquipment(items[0]));
        AddItem(Ann, storage: new Equipment(items[2]));
        AddItem(Bob, storage: new Equipment(items[2]));
        // A shop item also carries Equipment; Bob's expected storage count of 1 shows that it is
        // not counted as stored.
        AddItem(Bob, shop: new Equipment(items[2]));
        // The cells of both players are in one table, so they are filtered by owner. The expected
        // total is counted from the world, not written as a number that would depend on the
        // catalog.
        var cells = World.GetTableKeys<BagCellState>().ToArray().Where(c => World.GetComponentOrDefault<OwnerEntity>(c).LocalEntity == Ann).ToArray();
        var unlocked = cells.Count(c => World.GetComponentOrDefault<BagCellState>(c).IsUnlocked);
        // Marks a single unlocked cell as occupied, so cells_used is 1 while cells_total still
        // counts the unlocked cells.
        World.AddComponent(cells.First(c => World.GetComponentOrDefault<BagCellState>(c).IsUnlocked), new BagCellEntity(Ann));

        _analytics.TrackRoundStartPlayer(_driver.State.BattleParameters, World, _driver.State.Arena);

        var sent = _sender.Events(BattleAnalyticsEvents.PlayerRoundBattleStart).ToArray();
        // Ids are joined by a comma in the order the items were added.
        var names = _catalog.GetDefinition(items[1]).Id + "," + _catalog.GetDefinition(items[0]).Id;
        Assert.Equal((names, 2, 1, unlocked, 1), ((string)sent[0]["items_satchel_list"]!, (int)sent[0]["items_satchel"]!, (int)sent[0]["items_storage"]!,
            (int)sent[0]["cells_total"]!, (int)sent[0]["cells_used"]!));
        Assert.Equal((0, 1), ((int)sent[1]["items_satchel"]!, (int)sent[1]["items_storage"]!));
        Assert.True(unlocked > 0);
    }

    /// <summary>
    /// The expected seconds are elapsed ticks times 0.05. From 65530 to 4 is 65536 - 65530 + 4 = 10
    /// ticks, or 0.5 s; from 100 to 140 is 40 ticks, or 2 s.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 0.0)]
    // Ticks are 16-bit: a mark just before the wrap, read just after it, is ten ticks old.
    [InlineData(65530, 4, 0.5)]
    [InlineData(100, 140, 2.0)]
    public void The_waiting_time_runs_from_the_ready_mark_across_the_tick_wrap(int readyTick, int now, double seconds)
    {
        World.AddComponent(Battle, new LastRoundPackingDuration());
        // A negative tick stands for a player who has no ready mark, whose waiting time is then
        // zero.
        if (readyTick >= 0)
        {
            World.AddComponent(Ann, new ReadyForFight { Ready = true, Tick = (ushort)readyTick });
        }

        var parameters = _driver.State.BattleParameters;
        // Replaces the battle's clock, so that "now" is exactly the tick the row asks for; it must
        // be set before the tracking call reads it.
        parameters.GameTime = new FixedTime((ushort)now);
        _analytics.TrackRoundStartPlayer(parameters, World, _driver.State.Arena);

        // The first event is Ann's, the player who got the mark. The comparison is to nine
        // decimals.
        Assert.Equal(seconds, (double)_sender.Events(BattleAnalyticsEvents.PlayerRoundBattleStart).First()["waiting_time"]!, 9);
    }

    [Fact]
    public void A_battle_without_a_current_round_counts_one_round_and_attaches_only_the_match_time()
    {
        // A new entity without components takes the battle's place, so there is no CurrentRound to
        // read and the count falls back to 1.
        var bare = World.CreateEntity();

        _analytics.TrackBattleFinishGlobal(_driver.Room!, null, 20f, 1000, World, _catalog, _driver.State.Arena, bare);

        // The finish event is sent first and the match time after it. The duration of 50 is 1000
        // divided by 20, the ticks over the tick rate.
        var (finish, time) = (_sender.All[0], _sender.All[1]);
        Assert.Equal((1, 50f), ((int)finish["rounds_count"]!, (float)finish["match_duration"]!));
        Assert.Equal(("match_id=local", "match_time:Single", false), (time.Name, time.Shape, finish.IsAttachment));
    }

    [Fact]
    public void Without_a_meta_player_the_match_finish_warns_and_sends_nothing()
    {
        // Both tags have to go: with either one left there would still be a meta player to report
        // on.
        World.RemoveTag<MetaPlayerTag>(Ann);
        World.RemoveTag<MetaPlayerTag>(Bob);

        _analytics.TrackBattleFinishPlayer(_driver.Room!, World, _driver.State.Arena, _catalog, 0, 20f, Log, []);

        Assert.Empty(_sender.All);
        // The warning is the only trace of the skipped report, so its exact text is checked.
        Assert.Contains("[BattleAnalytics] Not found player in match local", _driver.Debugger.Warnings);
    }

    [Fact]
    public void An_unknown_battle_mode_is_refused_with_its_message_and_a_nameless_kind_goes_by_number()
    {
        var error = Assert.Throws<InvalidOperationException>(() => _analytics.TrackBattleType("g", "no-such-mode", _catalog));
        Assert.Equal("Can't find battleModeId = no-such-mode blueprint in catalog", error.Message);
        // The refusal comes before anything is sent, so no partial event is left behind.
        Assert.Empty(_sender.All);

        // The value 7 is cast into the enum without having a name there, and .NET formats such a
        // value as its number, hence "7" below.
        var catalog = TestCatalog.Create(c => c.BattleModes = [.. c.BattleModes, new BattleModeDefinition { Id = "odd", Mode = (BattleMode)7 }]);
        _analytics.TrackBattleType("g", "odd", catalog);
        _analytics.TrackBattleType("g", TestCatalog.Async, catalog);
        Assert.Equal(["7", "FfaAsync"], _sender.Attachments.Select(s => (string)s["match_type"]!));
    }

    [Fact]
    public void The_bots_matchmaking_event_goes_to_every_room_player_with_one_map()
    {
        _catalog.TryGetBlueprint("bot-novice", out SatchelBotPresetBlueprint preset);

        _analytics.TrackMmTechnicalBotsInfo(_driver.Room!, _catalog, _catalog.GetDefinition(preset), 4, 1, 900, 1);

        var sent = _sender.Events(BattleAnalyticsEvents.MmTechnicalBots).ToArray();
        Assert.Equal(["meta-ann", "meta-bob"], sent.Select(s => s.UserId));
        // The shape lists names and types in order, so adding, renaming or moving a parameter
        // fails here even when the values still match.
        Assert.Equal("match_id:String preset:String level:Int32 level_deviation:Int32 rating:Int32 team:Int32 dropteam:String", sent[0].Shape);
        Assert.Equal(["local", "bot-novice", 4, 1, 900, 1, string.Empty], sent[0].Parameters.Select(p => p.Value));
        // Team numbers count from zero in the model and from one in the text, so 2 becomes
        // "team_3".
        Assert.Equal("team_3", BattleAnalytics.GetTeamId(new PlayerTeam(new Team(2))));
    }

    /// <summary>
    /// Creates one owned item, whose place follows from its components: a bag item has
    /// BattleEquipment and a position, a stored one Equipment alone, a shop one Equipment plus
    /// ShopSlot. Callers pass one of the three.
    /// </summary>
    private void AddItem(Entity owner, BattleEquipment? bag = null, Equipment? storage = null, Equipment? shop = null)
    {
        var item = World.CreateEntity();
        World.AddComponent(item, new OwnerEntity(owner));
        if (bag is { } battle)
        {
            World.AddComponent(item, battle);
            World.AddComponent(item, new BagPosition(0, 0));
        }

        // Storage and shop items share the Equipment component; only the ShopSlot added below
        // tells them apart.
        if ((storage ?? shop) is { } equipment)
        {
            World.AddComponent(item, equipment);
        }

        if (shop is not null)
        {
            World.AddComponent(item, new ShopSlot());
        }
    }

    /// <summary>
    /// A clock that stands still at one tick. Its rate and duration must agree, 1 / 20 = 0.05,
    /// since waiting times are expected in seconds.
    /// </summary>
    private sealed class FixedTime(ushort tick) : IGameTime
    {
        public Tick Tick => tick;

        public double TickRate => 20;

        public double TickDuration => 0.05;
    }
}
