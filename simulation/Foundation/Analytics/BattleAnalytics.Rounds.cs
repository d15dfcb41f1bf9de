/*
 * Reports the start and end of a round and the end of a match as analytics events. The three
 * per-player methods read the world through temporary views, fill a fresh map for each player and
 * hand it to the sender with the player's meta id. Amounts for the round come from the battle
 * event log through PackingRecords and FightRecords, which compare records with the raw
 * CurrentRound value, while the events carry that value plus one. Views are released in finally
 * blocks, so the early returns release them too.
 */
using System.Text;
using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Vantor.Foundation.BattleEventLog;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using K = Vantor.Foundation.Analytics.BattleAnalyticsKeys;

namespace Vantor.Foundation.Analytics;

// The round and match-end events, read from the world through views on the temporary allocator.
public sealed partial class BattleAnalytics
{
    /// <summary>
    /// The first three are the values of "player_result", chosen only in TrackRoundEndPlayer.
    /// </summary>
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Draw = "draw";
    /// <summary>
    /// The remaining four are values of "end_type". Disconnected is used only for a round's end and
    /// Leave only for a match's end; Surrender and Normal serve both.
    /// </summary>
    public const string Surrender = "surrender";
    public const string Disconnected = "disconnected";
    public const string Leave = "leave";
    public const string Normal = "normal";

    /// <summary>
    /// "player_round_battle_start" for every human player: the round, lives, the bag and storage, this round's
    /// merges, bought cells and reroll, the cells, the shop lock, the packing time and the time since the player
    /// got ready (ticks compared across the 16-bit wrap).
    /// </summary>
    public void TrackRoundStartPlayer(in BattleParameters parameters, World world, Arena arena)
    {
        ArgumentNullException.ThrowIfNull(world);
        var now = parameters.GameTime.Tick;
        var tickDuration = parameters.GameTime.TickDuration;
        var catalog = parameters.SatchelCatalog;
        var gameId = parameters.MatchRoom?.GameId ?? string.Empty;
        var log = parameters.BattleEventsLog;

        using var scope = arena.EnterScope();
        // Built outside the try because the constructor releases its own views when it fails; the
        // finally below covers only a completed set.
        var views = new RoundStartViews(world);
        try
        {
            ref var battle = ref views.Battle;
            // Without a battle entity that has both required components there is no round to
            // report, so no event is sent.
            if (battle.Length == 0)
            {
                return;
            }

            var round = battle.GetComponent<CurrentRound>(0).Value;
            var packing = battle.GetComponent<LastRoundPackingDuration>(0).Value;
            ref var players = ref views.Players;
            // Slices taken from one view run in parallel: index i in clients, lives and locks is
            // the same player as players.Entities[i]. Indexes must not be mixed between views.
            var clients = players.GetComponents<ClientId>();
            var lives = players.GetComponents<Lives>();
            var locks = players.GetComponents<ShopLockState>();
            var storageOwners = views.Storage.GetComponents<OwnerEntity>();
            var bagOwners = views.Bag.GetComponents<OwnerEntity>();
            var bagItems = views.Bag.GetComponents<BattleEquipment>();
            var cellOwners = views.Cells.GetComponents<OwnerEntity>();
            var cellStates = views.Cells.GetComponents<BagCellState>();
            var cellItems = views.Cells.GetComponents<BagCellEntity>();
            // Scratch rows sized for the worst case, where one player owns everything. They are
            // shared by all players in the loop, so only the entries below the count that Collect
            // returned for the current player are valid.
            var bagRows = arena.Take<int>(bagOwners.Length);
            var cellRows = arena.Take<int>(cellOwners.Length);
            var text = new StringBuilder();
            for (var i = 0; i < players.Length; i++)
            {
                var player = players.Entities[i];
                var client = clients[i].Value;
                // Takes the raw round, without the plus one used in the map, because the log's
                // records are matched against the CurrentRound value.
                var (merges, rerolls, cellsAdded) = PackingRecords(log, client, round);

                var storage = 0;
                for (var r = 0; r < storageOwners.Length; r++)
                {
                    storage += storageOwners[r].LocalEntity == player ? 1 : 0;
                }

                var bagCount = Collect(bagOwners, player, bagRows);
                // The builder is reused between players, so it must be emptied here or one
                // player's list would run on into the next.
                text.Clear();
                for (var r = 0; r < bagCount; r++)
                {
                    if (r > 0)
                    {
                        text.Append(',');
                    }

                    var item = bagItems[bagRows[r]].Blueprint;
                    // An invalid blueprint adds an empty entry but keeps its comma, so the list
                    // has as many positions as bagCount. Three items with an invalid one in the
                    // middle give "a,,b".
                    text.Append(item.IsValid ? catalog.GetDefinition(item).Id : string.Empty);
                }

                var cellCount = Collect(cellOwners, player, cellRows);
                var cellsTotal = 0;
                var cellsUsed = 0;
                for (var r = 0; r < cellCount; r++)
                {
                    var row = cellRows[r];
                    // Locked cells count in neither figure, even if they hold an item, which keeps
                    // cellsUsed from exceeding cellsTotal.
                    if (cellStates[row].IsUnlocked)
                    {
                        cellsTotal++;
                        cellsUsed += cellItems[row].Entity.IsValid ? 1 : 0;
                    }
                }

                // Elapsed ticks times the tick length: 40 ticks of 0.5 give 20. A player without
                // ReadyForFight reports 0.
                var waiting = world.TryGetComponent<ReadyForFight>(player, out var ready)
                    ? Tick.Elapsed(ready.Tick, now) * tickDuration
                    : 0.0;
                var map = CreateBattleParameters(gameId);
                // The stored round counts from zero and the event from one, so a CurrentRound of 0
                // is sent as 1.
                map.Add(K.RoundNumber, round + 1);
                map.Add(K.LivesAmount, lives[i].Value);
                map.Add(K.ItemsSatchelList, text.ToString());
                map.Add(K.ItemsSatchel, bagCount);
                map.Add(K.ItemsStorage, storage);
                map.Add(K.MergesCount, merges);
                map.Add(K.CellsAdded, cellsAdded);
                map.Add(K.CellsTotal, cellsTotal);
                map.Add(K.CellsUsed, cellsUsed);
                map.Add(K.IsFrozen, locks[i].Lock);
                map.Add(K.RerollsCount, rerolls);
                map.Add(K.PreparationTime, packing);
                map.Add(K.WaitingTime, waiting);
                _battleAnalyticsSender.SendEvent(BattleAnalyticsEvents.PlayerRoundBattleStart, map, StringBuffer.GetString(players.GetBuffer<PlayerMetaId>(i)));
            }
        }
        finally
        {
            views.Dispose();
        }
    }

    /// <summary>
    /// "player_round_battle_finish" for every human player: the round, health, result, how the round ended for the
    /// player, whether it ends the match, this round's damage, healing and stamina, its duration and fatigue. A
    /// battle without a round result yet (a surrender before the first round end) counts as no winner and lasts 0.
    /// </summary>
    public void TrackRoundEndPlayer(IMatchRoom? room, World world, BattleEventsLog battleEventsLog)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(battleEventsLog);
        // A null room is accepted here and leaves the game id empty; the world and the log are
        // required.
        var gameId = room?.GameId ?? string.Empty;
        var battle = world.CreateView(Allocator.Temp, useCache: false);
        var fighters = world.CreateView(Allocator.Temp, useCache: false);
        var players = world.CreateView(Allocator.Temp, useCache: false);
        try
        {
            battle.RequireTag<BattleTag>();
            battle.Require<CurrentRound>(false);
            battle.Update();
            if (battle.Length == 0)
            {
                return;
            }

            var battleEntity = battle.Entities[0];
            var round = battle.GetComponent<CurrentRound>(0).Value;
            // A missing RoundResult is read as a draw. This only matters while isLast is false,
            // since the last round ignores the winner.
            var winner = world.TryGetComponent<RoundResult>(battleEntity, out var result) ? result.ClientId : RoundResult.Draw;
            var duration = world.GetComponentOrDefault<LastRoundBattleDuration>(battleEntity).Value;
            var fatigue = world.EntityManager.IsAlive(battleEntity) && world.HasComponent<Fatigue>(battleEntity);

            // This view does not exclude bots, unlike the players view below, so a bot that has
            // run out of lives or surrendered also makes the round the last one.
            fighters.Require<ClientId>(false);
            fighters.Require<Lives>(false);
            fighters.Update();
            var fighterLives = fighters.GetComponents<Lives>();
            var fighterSurrendered = fighters.HasTags<InputSurrenderRequest>();
            var isLast = false;
            // Needs a full pass before any event is built, because a single fighter with no lives
            // or a surrender request changes how the result of every player is worked out.
            for (var i = 0; i < fighters.Length; i++)
            {
                isLast |= fighterLives[i].Value == 0 || fighterSurrendered[i];
            }

            players.Require<ClientId>(false);
            players.RequireBuffer<PlayerMetaId>(false);
            players.Require<Health>(false);
            players.Require<Lives>(false);
            players.ExcludeTag<BotTag>();
            players.Update();
            var clients = players.GetComponents<ClientId>();
            var health = players.GetComponents<Health>();
            var lives = players.GetComponents<Lives>();
            var disconnected = players.HasTags<PlayerDisconnectedTag>();
            var surrendered = players.HasTags<InputSurrenderRequest>();
            for (var i = 0; i < players.Length; i++)
            {
                var client = clients[i].Value;
                var (damage, heal, stamina) = FightRecords(battleEventsLog, client, round);
                string outcome;
                if (isLast)
                {
                    // In the last round the player's own state decides, not the round's winner. A
                    // player with 2 lives who did not surrender wins even if the round was a draw;
                    // one with 0 lives loses. "draw" is never sent for a last round.
                    outcome = !surrendered[i] && lives[i].Value > 0 ? Win : Lose;
                }
                else
                {
                    // Draw is a marker value in the winner's place, so it is tested before the
                    // winner is compared with a client id.
                    outcome = winner == RoundResult.Draw ? Draw : client == winner ? Win : Lose;
                }

                var map = CreateBattleParameters(gameId);
                map.Add(K.RoundNumber, round + 1);
                map.Add(K.Health, health[i].Value);
                map.Add(K.PlayerResult, outcome);
                // Surrender is tested first, so a player who surrendered and also disconnected is
                // reported as "surrender".
                map.Add(K.EndType, surrendered[i] ? Surrender : disconnected[i] ? Disconnected : Normal);
                map.Add(K.IsLast, isLast);
                map.Add(K.Damage, damage);
                map.Add(K.HealthRegen, heal);
                map.Add(K.StaminaUsage, stamina);
                map.Add(K.Duration, duration);
                map.Add(K.IsActiveFatigue, fatigue);
                _battleAnalyticsSender.SendEvent(BattleAnalyticsEvents.PlayerRoundBattleFinish, map, StringBuffer.GetString(players.GetBuffer<PlayerMetaId>(i)));
            }
        }
        finally
        {
            // Released in the reverse of the order in which they were created.
            players.Dispose();
            fighters.Dispose();
            battle.Dispose();
        }
    }

    /// <summary>"player_match_finish" for every meta player, from its statistics record (none counts as all zero).</summary>
    public void TrackBattleFinishPlayer(IMatchRoom room, World world, Arena arena, ISatchelDefinitionCatalog catalog, int battleFinishTick, float tickRate,
        BattleEventsLog battleEventsLog, IReadOnlyList<SatchelPlayerStatistics> statistics)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(statistics);
        _ = (catalog, battleFinishTick, tickRate, battleEventsLog);
        using var scope = arena.EnterScope();
        var players = world.CreateView(Allocator.Temp, useCache: false);
        try
        {
            players.Require<ClientId>(false);
            players.RequireBuffer<PlayerMetaId>(false);
            players.Require<PlayerTeam>(false);
            players.RequireTag<MetaPlayerTag>();
            players.Update();
            if (players.Length == 0)
            {
                // With no matching player the method leaves a warning with the game id and sends
                // nothing.
                _trace.Warning(NotFoundPlayerWarning + room.GameId);
                return;
            }

            var clients = players.GetComponents<ClientId>();
            for (var i = 0; i < players.Length; i++)
            {
                // Reset for each player, so a player without statistics cannot inherit the
                // previous player's record. The default has both flags false and therefore ends as
                // "normal".
                var record = default(SatchelPlayerStatistics);
                foreach (var candidate in statistics)
                {
                    // The first record with the client's id wins; later ones with the same id are
                    // not looked at.
                    if (candidate.Id == clients[i].Value)
                    {
                        record = candidate;
                        break;
                    }
                }

                var map = CreateBattleParameters(room.GameId);
                // A record flagged both as surrender and as leaver is reported as "surrender".
                map.Add(K.EndType, record.IsSurrender ? Surrender : record.IsLeaver ? Leave : Normal);
                map.Add(K.BattlesCount, record.RoundBattleCount);
                map.Add(K.WinsCount, record.WindsCount);
                _battleAnalyticsSender.SendEvent(BattleAnalyticsEvents.PlayerMatchFinish, map, StringBuffer.GetString(players.GetBuffer<PlayerMetaId>(i)));
            }
        }
        finally
        {
            players.Dispose();
        }
    }

    /// <summary>"global_match_finish" with the rounds played and the match's length, then the match time attached to the match.</summary>
    public void TrackBattleFinishGlobal(IMatchRoom room, MetricsRegistry? metrics, float tickRate, int battleFinishTick, World world,
        ISatchelDefinitionCatalog catalog, Arena arena, Entity battleEntity)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(world);
        _ = (metrics, catalog, arena);
        // The float rate keeps the fraction: 45 ticks at a rate of 30 give 1.5.
        var seconds = battleFinishTick / tickRate;
        // The round index becomes a count, so a value of 4 means 5 rounds. A battle entity without
        // CurrentRound counts as 1 round.
        var rounds = world.TryGetComponent<CurrentRound>(battleEntity, out var round) ? round.Value + 1 : 1;
        var parameters = CreateBattleParameters(room.GameId);
        parameters.Add(K.RoundsCount, rounds);
        parameters.Add(K.MatchDuration, seconds);
        _battleAnalyticsSender.SendEvent(BattleAnalyticsEvents.GlobalMatchFinish, parameters, null);
        // Holds only "match_time", with no "match_id" entry; the match is identified by the game
        // id passed to the call below. The value equals the event's "match_duration".
        var attachment = new Dictionary<string, object?>(StringComparer.Ordinal) { [K.MatchTime] = seconds };
        _battleAnalyticsSender.AttachEntityProperties(BattleAnalyticsEvents.MatchEntity, room.GameId, attachment, null);
    }

    // The first count entries of rows become the matching rows, in row order: the cursor moves only on a match.
    private static int Collect(Slice<OwnerEntity> owners, Entity player, Slice<int> rows)
    {
        var count = 0;
        for (var r = 0; r < owners.Length; r++)
        {
            // Every row is written at the cursor, and a row that does not match is overwritten by
            // the next write. For owners A, B, A and player A, rows[1] first gets 1 and then 2,
            // giving rows 0, 2 and a count of 2. The cursor never passes r, so rows must be at
            // least as long as owners; entries from count onwards are leftovers.
            rows[count] = r;
            count += owners[r].LocalEntity == player ? 1 : 0;
        }

        return count;
    }

    /// <summary>
    /// Sums this round's merges and bought cells, and takes the last reroll amount. A null log or a
    /// client without an entry gives three zeros, so the round start event is still sent.
    /// </summary>
    private static (int Merges, int Rerolls, int CellsAdded) PackingRecords(BattleEventsLog log, int client, int round)
    {
        if (log is null || !log.BattleEvents.TryGetValue(client, out var storage))
        {
            return default;
        }

        var records = storage.Extract();
        var merges = 0;
        foreach (var merge in records.MergeEvents)
        {
            merges += merge.Round == round ? merge.Amount : 0;
        }

        var rerolls = 0;
        foreach (var reroll in records.RerollEvents)
        {
            if (reroll.Round == round)
            {
                // Assigns where the other loops add: reroll amounts of 1, 2 and 3 in one round
                // give 3, while merges with the same amounts give 6. The result therefore depends
                // on the order of the records.
                rerolls = reroll.Amount;
            }
        }

        var cells = 0;
        foreach (var cell in records.BuyCellEvents)
        {
            cells += cell.Round == round ? cell.Amount : 0;
        }

        return (merges, rerolls, cells);
    }

    /// <summary>
    /// Sums the round's damage, healing and stamina records, each from its own list. A client
    /// without an entry gives zeros. The log itself must not be null, which TrackRoundEndPlayer
    /// checks before calling.
    /// </summary>
    private static (int Damage, int Heal, int Stamina) FightRecords(BattleEventsLog log, int client, int round)
    {
        if (!log.BattleEvents.TryGetValue(client, out var storage))
        {
            return default;
        }

        var records = storage.Extract();
        var damage = 0;
        foreach (var record in records.DamageEvents)
        {
            damage += record.Round == round ? record.Amount : 0;
        }

        var heal = 0;
        foreach (var record in records.HealEvents)
        {
            heal += record.Round == round ? record.Amount : 0;
        }

        var stamina = 0;
        foreach (var record in records.StaminaUsageEvents)
        {
            stamina += record.Round == round ? record.Amount : 0;
        }

        return (damage, heal, stamina);
    }

    /// <summary>The five views of the round start, released last built first.</summary>
    private struct RoundStartViews : IDisposable
    {
        public View Battle;
        public View Players;
        public View Cells;
        public View Storage;
        public View Bag;
        /// <summary>
        /// How many views have been created, in the fixed order Battle, Players, Cells, Storage,
        /// Bag. Dispose relies on that order to know which fields hold a view.
        /// </summary>
        private int _built;

        public RoundStartViews(World world)
        {
            try
            {
                Battle = world.CreateView(Allocator.Temp, useCache: false);
                // Raised straight after each creation and before the view is set up, so a throw
                // from a Require or Update call still releases that view. A failure while setting
                // up Cells leaves 3, and Dispose then releases Cells, Players and Battle.
                _built++;
                Battle.Require<CurrentRound>(false);
                Battle.Require<LastRoundPackingDuration>(false);
                Battle.Update();

                Players = world.CreateView(Allocator.Temp, useCache: false);
                _built++;
                Players.Require<ClientId>(false);
                Players.RequireBuffer<PlayerMetaId>(false);
                Players.Require<Lives>(false);
                Players.Require<ShopLockState>(false);
                Players.ExcludeTag<BotTag>();
                Players.Update();

                Cells = world.CreateView(Allocator.Temp, useCache: false);
                _built++;
                Cells.Require<BagCellState>(false);
                Cells.Require<OwnerEntity>(false);
                Cells.Require<BagCellEntity>(false);
                Cells.Update();

                Storage = world.CreateView(Allocator.Temp, useCache: false);
                _built++;
                Storage.Require<Equipment>(false);
                Storage.Require<OwnerEntity>(false);
                // Equipment with an owner but neither a bag position nor a shop slot is what
                // counts as stored, so an item is not counted in both the storage and the bag.
                Storage.Exclude<BagPosition>();
                Storage.Exclude<ShopSlot>();
                Storage.Update();

                Bag = world.CreateView(Allocator.Temp, useCache: false);
                _built++;
                Bag.Require<BattleEquipment>(false);
                Bag.Require<BagPosition>(false);
                Bag.Require<OwnerEntity>(false);
                Bag.Update();
            }
            catch
            {
                // A constructor that throws gives its caller no value to dispose, so the views
                // built so far have to be released here before the exception goes on.
                Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            // Each threshold is one less than the view's place in the build order: Bag is the
            // fifth, so it exists only when the count is above 4. A view added to the constructor
            // needs its own step here.
            if (_built > 4)
            {
                Bag.Dispose();
            }

            if (_built > 3)
            {
                Storage.Dispose();
            }

            if (_built > 2)
            {
                Cells.Dispose();
            }

            if (_built > 1)
            {
                Players.Dispose();
            }

            if (_built > 0)
            {
                Battle.Dispose();
            }

            // Makes a second call on the same instance do nothing. A copy of this struct would
            // carry its own count, so the set should be kept in one variable.
            _built = 0;
        }
    }
}
