/*
 * Plays seeded battles in process and checks what reaches the analytics sender: event names,
 * order, parameter shapes and values. The nested Match builds the driver, seats one or two
 * scripted players, then spawns and connects them, so the match start event is already recorded
 * when its constructor returns. Tests step the match, in their own loop or through the helper that
 * stops on a condition, and then query the recorder. Match finish events are read only after the
 * driver is disposed. One test plays the same seed with and without a sender and compares the
 * outcomes.
 */
using Lattix;
using Lattix.Network;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Analytics;
using Vantor.Foundation.Satchel;
using Vantor.Server;
using Vantor.Server.Hosting;
using Vantor.Server.Match;
using Vantor.Server.Scripting;

namespace Server.Tests.Analytics;

/// <summary>The battle's analytics over real headless matches of the sample catalog, with a recording sender.</summary>
public sealed class MatchAnalyticsTests
{
    /// <summary>
    /// Compared as one string with Sent.Shape, so key order and the runtime type name of each value
    /// both count: a Byte sent as Int32, a swapped pair or a null value fails the test.
    /// </summary>
    private const string RoundStartShape = "match_id:String round_number:Int32 lives_amount:Byte items_satchel_list:String items_satchel:Int32 "
        + "items_storage:Int32 merges_count:Int32 cells_added:Int32 cells_total:Int32 cells_used:Int32 is_frozen:Boolean rerolls_count:Int32 "
        + "preparation_time:Single waiting_time:Double";

    private const string RoundFinishShape = "match_id:String round_number:Int32 health:Single player_result:String end_type:String is_last:Boolean "
        + "damage:Int32 health_regen:Int32 stamina_usage:Int32 duration:Single is_active_fatigue:Boolean";

    private sealed class Match : IDisposable
    {
        public Match(ulong seed, int players = 2, Func<HeadlessOptions, HeadlessOptions>? change = null, bool withSender = true)
        {
            var catalog = SampleCatalog.Load();
            // The driver does not exist yet, so the lambda reads the property at each send and
            // gives tick 0 for anything sent before the assignment below.
            Sender = new RecordingSender(() => Driver?.Tick ?? 0);
            var options = new HeadlessOptions
            {
                BattleModeId = "satchel-duel", MatchSeed = seed, RestartAfterFinishTimeout = 200, AnalyticsSender = withSender ? Sender : null,
            };
            Driver = new HeadlessDriver(catalog, change?.Invoke(options) ?? options);
            var owned = new ReadOnlyArray<EquipmentData>(MatchRunner.OwnedEquipment(catalog));
            // The numbers feed later expectations: ratings 1200 and 1000 give a delta of 200,
            // taverns 3 and 1 a delta of 2, and the index gives levels 5 and 6. Take keeps only
            // alder when one player is asked for.
            var tickets = new[] { ("alder", "knight", 1200, 3), ("birch", "ranger", 1000, 1) }.Take(players).Select((p, i) =>
            {
                catalog.TryGetBlueprint(p.Item2, out CharacterBlueprint character);
                var setup = new CharacterSetupData(character, 1, owned);
                var parameters = new PlayerParameters(p.Item1, new SatchelPlayerParameters(p.Item1, p.Item3, p.Item4, setup))
                {
                    Level = 5 + i, PlayerRating = p.Item3, PlayerTavern = p.Item4, PlayerWinRate = 0.5f,
                };
                return Driver.Room!.AddPlayer(p.Item1, parameters, i);
            }).ToArray();
            // The ToArray above has already added the players; a lazy query would add them only
            // when the tickets are read below, after the spawn.
            Driver.State.SpawnPlayers();
            Players = [.. tickets.Select(t => new ScriptedPlayer(Driver, Driver.Connect(t)))];
        }

        public HeadlessDriver Driver { get; }

        public RecordingSender Sender { get; }

        public ScriptedPlayer[] Players { get; }

        public World World => Driver.World;

        public Entity Battle => Driver.State.BattleEntity;

        public void Step()
        {
            foreach (var player in Players)
            {
                player.PlayDefault();
                player.Submit();
            }

            Driver.Step();
        }

        public void Dispose() => Driver.Dispose();
    }

    [Fact]
    public void A_whole_match_reports_the_start_every_round_start_and_end_and_the_finish_in_their_shapes()
    {
        using var match = new Match(7);
        var names = new[] { "alder", "birch" };
        var readyTicks = new Dictionary<Entity, ushort>();
        var waits = new List<(double Reported, double Expected)>();
        while (match.Driver.Host.Calls.Count == 0 && match.Driver.Tick < MatchOptions.DefaultMaxTicks)
        {
            foreach (var player in match.Players)
            {
                if (match.World.TryGetComponent<ReadyForFight>(player.Entity, out var ready))
                {
                    // Sampled before the step, because the step that starts the round also removes
                    // the mark. The last tick seen per player is the basis for the expected wait.
                    readyTicks[player.Entity] = ready.Tick;
                }
            }

            var before = match.Sender.Events(BattleAnalyticsEvents.PlayerRoundBattleStart).Count();
            match.Step();
            var started = match.Sender.Events(BattleAnalyticsEvents.PlayerRoundBattleStart).Skip(before).ToArray();
            if (started.Length > 0)
            {
                // The round start reads the ready marks, then clears them.
                Assert.All(match.Players, p => Assert.False(match.World.HasComponent<ReadyForFight>(p.Entity)));
                var now = (ushort)((IGameTime)match.Driver.State).Tick;
                foreach (var sent in started)
                {
                    var player = match.Players[Array.IndexOf(names, sent.UserId)];
                    // A tick counts as 0.05 s, so a player ready at tick 100 in a round that
                    // starts at tick 140 should report 40 * 0.05 = 2 s. A player with no mark is
                    // expected to report 0.
                    waits.Add(((double)sent[BattleAnalyticsKeys.WaitingTime]!, readyTicks.TryGetValue(player.Entity, out var at) ? Tick.Elapsed(at, now) * 0.05 : 0));
                }

                // Without this, a mark from an earlier round would count as a wait for a player
                // who did not get ready in the next one.
                readyTicks.Clear();
            }
        }

        // The stored round counts from 0, so a value of 4 means five rounds, numbered 1 to 5 in
        // the events. It is read here because the world belongs to the driver disposed just below.
        var rounds = match.World.GetComponentOrDefault<CurrentRound>(match.Battle).Value + 1;
        var room = match.Driver.Room!;
        // The finish events are checked only after this, from the recorder's own list. The using
        // disposes once more at the end, so a second Dispose has to be harmless.
        match.Dispose();
        var sender = match.Sender;

        // The spawn: matchmaking data and the match start, then the attachments, in that order.
        Assert.Equal(
            ["mm_technical_players", "mm_technical_players", "global_match_start", "player_match_start", "player_match_start",
                "match_id=local", "match_id=local", "match_id=local", "match_id=local"],
            sender.All.Take(9).Select(s => s.Name));
        var mm = sender.Events(BattleAnalyticsEvents.MmTechnicalPlayers).ToArray();
        Assert.Equal(["alder", "birch"], mm.Select(s => s.UserId));
        Assert.Equal("match_id:String player_0:String player_1:String", mm[0].Shape);
        Assert.Equal(["local", "level 5, winrate 0.5, team 0", "level 6, winrate 0.5, team 1"], mm[0].Parameters.Select(p => p.Value));
        var global = sender.Events(BattleAnalyticsEvents.GlobalMatchStart).Single();
        Assert.Equal("match_id:String rating_delta:Int32 division_delta:Int32 is_bot:Boolean", global.Shape);
        Assert.Equal((200, 2, false, (string?)null), ((int)global["rating_delta"]!, (int)global["division_delta"]!, (bool)global["is_bot"]!, global.UserId));
        Assert.Equal(["knight", "ranger"], sender.Events(BattleAnalyticsEvents.PlayerMatchStart).Select(s => (string)s["match_hero"]!));
        Assert.Equal(
            ["match_id:String is_tutorial:Boolean", "match_id:String match_type:String", "match_id:String game_event_id:String", "match_id:String map:String"],
            sender.Attachments.Take(4).Select(s => s.Shape));
        Assert.Equal("SatChel", sender.Attachments.ElementAt(1)["match_type"]);

        // One start and one finish per human player and round, numbered from 1, each map in its shape.
        var starts = sender.Events(BattleAnalyticsEvents.PlayerRoundBattleStart).ToArray();
        var finishes = sender.Events(BattleAnalyticsEvents.PlayerRoundBattleFinish).ToArray();
        // For three rounds this is 1, 1, 2, 2, 3, 3: both players report a round before the next
        // one is reported, and the order of the two within it is left open.
        Assert.Equal(Enumerable.Range(1, rounds).SelectMany(r => new[] { r, r }), starts.Select(s => (int)s["round_number"]!));
        Assert.Equal(Enumerable.Range(1, rounds).SelectMany(r => new[] { r, r }), finishes.Select(s => (int)s["round_number"]!));
        Assert.All(starts, s => Assert.Equal(RoundStartShape, s.Shape));
        Assert.All(finishes, s => Assert.Equal(RoundFinishShape, s.Shape));
        Assert.All(starts.Concat(finishes), s => Assert.Contains(s.UserId, new[] { "alder", "birch" }));
        Assert.All(starts, s => Assert.Equal(((string)s["items_satchel_list"]!).Split(',', StringSplitOptions.RemoveEmptyEntries).Length, (int)s["items_satchel"]!));
        Assert.All(starts, s => Assert.InRange((int)s["cells_used"]!, 0, (int)s["cells_total"]!));
        Assert.Contains(starts, s => (int)s["items_satchel"]! > 0);
        Assert.All(waits, w => Assert.Equal(w.Expected, w.Reported, 6));
        Assert.Contains(waits, w => w.Reported > 0);
        // With three rounds there are six finishes: four false values, then true for both players
        // of the last round.
        Assert.Equal(Enumerable.Repeat(false, finishes.Length - 2).Append(true).Append(true), finishes.Select(s => (bool)s["is_last"]!));
        Assert.Equal(1, finishes[^2..].Count(s => (string)s["player_result"]! == BattleAnalytics.Win));

        // The finish: per meta player, then the match, then its time attached.
        var statistics = sender.Events(BattleAnalyticsEvents.PlayerMatchFinish).ToArray();
        Assert.Equal(["alder", "birch"], statistics.Select(s => s.UserId));
        Assert.All(statistics, s => Assert.Equal("match_id:String end_type:String battles_count:Int32 wins_count:Int32", s.Shape));
        Assert.All(statistics, s => Assert.Equal(rounds, (int)s["battles_count"]!));
        var end = sender.Events(BattleAnalyticsEvents.GlobalMatchFinish).Single();
        Assert.Equal("match_id:String rounds_count:Int32 match_duration:Single", end.Shape);
        Assert.Equal(rounds, (int)end["rounds_count"]!);
        var time = sender.All[^1];
        Assert.Equal(("match_id=local", "match_time:Single"), (time.Name, time.Shape));
        Assert.Equal((float)end["match_duration"]!, (float)time["match_time"]!);
        // Each record leads with the match id except the closing time attachment, which holds
        // match_time alone. Sent is a record, yet its Parameters array compares by reference, so
        // the filter drops only that one entry.
        Assert.All(sender.All.Where(s => s != time), s => Assert.Equal(room.GameId, s.Parameters[0].Value));
    }

    [Fact]
    public void A_surrender_before_the_first_round_end_is_the_last_round_lost_by_the_one_who_gave_up()
    {
        using var match = new Match(7);
        // Stops once the battle has its packing timer in round one, which is why the finishes
        // below carry round 1 and a duration of 0. Asserting the result makes a timer that never
        // shows up within 400 ticks fail here and not later.
        Assert.True(Step(match, () => match.World.HasComponent<RoundPackingTimer>(match.Battle), 400));
        match.World.AddTag<InputSurrenderRequest>(match.Players[0].Entity);
        match.Step();

        var finishes = match.Sender.Events(BattleAnalyticsEvents.PlayerRoundBattleFinish).OrderBy(s => s.UserId, StringComparer.Ordinal).ToArray();
        Assert.Equal(
            [("alder", "lose", "surrender", true, 1, 0f), ("birch", "win", "normal", true, 1, 0f)],
            finishes.Select(s => (s.UserId, (string)s["player_result"]!, (string)s["end_type"]!, (bool)s["is_last"]!, (int)s["round_number"]!, (float)s["duration"]!)));
        match.Driver.Dispose();
        Assert.Equal([("alder", "surrender"), ("birch", "normal")],
            match.Sender.Events(BattleAnalyticsEvents.PlayerMatchFinish).OrderBy(s => s.UserId, StringComparer.Ordinal).Select(s => (s.UserId, (string)s["end_type"]!)));
    }

    [Fact]
    public void A_room_of_one_player_reports_no_gaps_a_bot_and_the_human_alone()
    {
        using var match = new Match(7, players: 1, change: o => o with { FillUpWithBots = true, BotPresetId = "bot-novice" });
        var global = match.Sender.Events(BattleAnalyticsEvents.GlobalMatchStart).Single();
        Assert.Equal((0, 0, true), ((int)global["rating_delta"]!, (int)global["division_delta"]!, (bool)global["is_bot"]!));
        // Two client entries show that the bot holds a seat, so its absence from the round events
        // below does not come from an empty seat.
        Assert.Equal(2, match.World.GetTableKeys<ClientId>().Length);

        Assert.True(Step(match, () => match.Sender.Events(BattleAnalyticsEvents.PlayerRoundBattleStart).Any(), 2000));
        Assert.Equal(["alder"], match.Sender.Events(BattleAnalyticsEvents.PlayerRoundBattleStart).Select(s => s.UserId));
    }

    [Theory]
    [InlineData(7UL)]
    [InlineData(3UL)]
    public void The_analytics_read_the_battle_and_change_nothing_of_it(ulong seed)
    {
        (int Tick, ulong Hash, int Team) Play(bool withSender)
        {
            // Each run gets its own world from the same seed, so a difference in tick count, world
            // hash or winning team points to the sender.
            using var match = new Match(seed, withSender: withSender);
            Assert.True(Step(match, () => match.Driver.Host.Calls.Count > 0, MatchOptions.DefaultMaxTicks));
            Assert.Equal(withSender, match.Sender.All.Count > 0);
            return (match.Driver.Tick, global::Lattix.WorldHash.Compute(match.World), match.Driver.State.GetWinningTeam());
        }

        Assert.Equal(Play(withSender: false), Play(withSender: true));
    }

    /// <summary>
    /// Steps until the condition holds or the cap is spent. The condition is asked before each
    /// step, so one that already holds costs no tick, and once more at the end, so one met on the
    /// last allowed step counts as success. It must therefore have no side effects.
    /// </summary>
    private static bool Step(Match match, Func<bool> done, int maxTicks)
    {
        for (var i = 0; i < maxTicks && !done(); i++)
        {
            match.Step();
        }

        return done();
    }
}
