using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lattix;
using Meta.Tests.Matchmaking;
using Meta.Tests.Session;
using Microsoft.Extensions.Time.Testing;
using Vantor.Analytics;
using Vantor.Battle;
using Vantor.Content;
using Vantor.Context.Definitions.Friends;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Meta.Core;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Server.Hosting;
using Vantor.Server.Network;
using Vantor.Server.Match;
using Vantor.Server.Scripting;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Squads;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using LobbyId = Veltrix.Domain.Model.LobbyId;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;
using Serializer = Veltrix.Serialization.Serializer;

namespace Meta.Tests.Squads;

/// <summary>
/// What the peer keeps of a game in two teams of two: every member of a team gets the team's outcome in the kept
/// result, the rating, the battle history and the profile's counts, whoever of the team fell or gave up; the games
/// are counted in the squad line and filed under the squad mode, with the damage each player dealt. A local game of
/// any mode is the player's own against its one bot, with the damage the player dealt.
/// </summary>
[Collection(Matchmaking.RealTimeCollection.Name)]
public sealed class SquadResultsEndToEndTests : IDisposable
{
    private const string SquadMode = MatchmakingHandlers.DefaultSquadMode;
    private const string SquadEvent = "squads";
    private static readonly LobbyId Lobby = new("lobby-squad-results");

    private readonly FakeTimeProvider _clock = new(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1));
    private readonly BattlePeer _battle;
    private readonly TestPeer _peer;

    public SquadResultsEndToEndTests()
    {
        // The peer's clock is the test's, so a search is seated only when the test moves it past the opponent wait.
        _battle = new BattlePeer(() => TestPeer.StartAsync(clock: _clock, settings: new PeerSettings { Matchmaking = BattlePeer.Patient() }));
        _peer = _battle.Peer;
    }

    public void Dispose() => _battle.Dispose();

    // Ann and Bob against Cid and his bot teammate: Ann, Bob and Cid fall on their last life in one fight, the bot stands.
    [Fact]
    public void A_game_won_by_a_bot_teammate_is_won_by_the_whole_team_and_lost_by_the_whole_other()
    {
        var players = new[] { _battle.Join(), _battle.Join(), _battle.Join() };
        var ids = players.Select(static p => p.Id.Value).ToArray();
        var catalog = SampleCatalog.Load();
        SatchelGameStatistics statistics;
        using (var driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = SquadMode, MatchSeed = 7, WithRoom = false, Scene = "market" }))
        {
            driver.State.AddTeamSizes([2, 2]);
            var seats = Bots(driver, catalog, [.. ids, "bot-of-cid"]);
            var world = driver.World;
            var battle = driver.State.BattleEntity;

            // A first round played out; in the second fight the three fall together.
            Assert.True(StepUntil(driver, () => world.HasTag<RoundBattleFinished>(battle)), "the first fight did not end");
            Assert.True(StepUntil(driver, () => world.HasComponent<RoundBattleTimer>(battle)), "the second fight did not start");
            Assert.False(world.HasComponent<BattleFinished>(battle));
            Assert.Equal([0, 0, 1, 1], seats.Select(s => (int)world.GetComponentOrDefault<PlayerTeam>(s).Value));
            for (var i = 0; i < 3; i++)
            {
                world.AddComponent(seats[i], new Lives { Value = 1 });
                world.AddComponent(seats[i], new Health(0));
            }

            driver.Step();
            Assert.True(world.HasComponent<BattleFinished>(battle));
            statistics = BattleHost.Statistics(driver.State, ids);
        }

        Assert.Equal(1, statistics.WinningTeam);
        var game = Keep("squad-bot-" + ids[0], SquadMode, ids, statistics);
        Assert.Equal([Expected(false), Expected(false), Expected(true)], players.Select(p => Kept(game, p.Id, players[0])));
    }

    // A bot plays Ann's seat against another through a duel: it is counted in Ann's solo line with the damage she dealt.
    [Fact]
    public void A_duel_is_counted_in_the_solo_line_with_the_best_damage_dealt()
    {
        var ann = _battle.Join();
        var catalog = SampleCatalog.Load();
        SatchelGameStatistics statistics;
        using (var driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = MatchmakingHandlers.DefaultMode, MatchSeed = 7, WithRoom = false, Scene = "market" }))
        {
            var seats = Bots(driver, catalog, [ann.Id.Value, "bot"]);
            Assert.True(StepUntil(driver, () => driver.World.HasComponent<BattleFinished>(driver.State.BattleEntity)), "the duel did not end");
            // A bot's battle events are kept by its client id alone.
            var client = driver.World.GetComponentOrDefault<Lattix.Network.ClientId>(seats[0]).Value;
            statistics = BattleHost.Statistics(driver.State, [ann.Id.Value]) with
            {
                PlayerEvents = new Dictionary<string, Vantor.Foundation.BattleEventLog.BattleEventsStorageDto> { [ann.Id.Value] = driver.State.GetBattleEvents()[(int)client].Extract() },
            };
        }

        var damage = GameResultCommandHandler.DamageDealt(statistics, ann.Id.Value);
        Assert.True(damage > 0, "Ann dealt no damage");
        var won = statistics.SatchelPlayers.Single(p => p.PlayerId == ann.Id.Value).IsWinner;
        var game = Keep("duel-" + ann.Id.Value, MatchmakingHandlers.DefaultMode, [ann.Id.Value], statistics);

        var kept = Kept(game, ann.Id, ann);
        Assert.StartsWith(won ? "victory" : "defeat", kept, StringComparison.Ordinal);
        Assert.EndsWith("filed under " + MatchmakingHandlers.DefaultMode + " on market, squad line 0 of 0, solo line " + (won ? 1 : 0) + " of 1, best damage " + (int)damage, kept,
            StringComparison.Ordinal);
    }

    // Ann and Bob in a duel: both fall on their last lives in one fight, or both leave and nobody comes back. The
    // line the server reports and what the peer books for each agree: a draw is a draw for both, a battle closed
    // with its room empty is no draw but each leaver's defeat.
    [Theory]
    [InlineData("fall", "winner: draw", "history 0")]
    [InlineData("leave", "winner: none, every player left", "history -1")]
    public void What_the_server_reports_of_a_duel_without_winner_is_what_the_peer_books(string how, string line, string booked)
    {
        var players = new[] { _battle.Join(), _battle.Join() };
        var ids = players.Select(static p => p.Id.Value).ToArray();
        var catalog = SampleCatalog.Load();
        SatchelGameStatistics statistics;
        string? reported;
        using (var driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = MatchmakingHandlers.DefaultMode, MatchSeed = 7, Scene = "market" }))
        {
            catalog.TryGetBlueprint("knight", out CharacterBlueprint knight);
            var setup = new CharacterSetupData(knight, 1, new ReadOnlyArray<EquipmentData>(MatchRunner.OwnedEquipment(catalog)));
            var tickets = ids.Select((id, team) => driver.Room!.AddPlayer(id, new PlayerParameters(id, new SatchelPlayerParameters(id, 1000, 1, setup)), team)).ToArray();
            driver.State.SpawnPlayers();
            var seats = tickets.Select(t => new ScriptedPlayer(driver, driver.Connect(t))).ToArray();
            var world = driver.World;
            var battle = driver.State.BattleEntity;
            var fighting = false;
            for (var i = 0; i < MatchOptions.DefaultMaxTicks && !world.HasComponent<BattleFinished>(battle); i++)
            {
                var fight = world.HasComponent<RoundBattleTimer>(battle);
                if (fight && !fighting && how == "fall")
                {
                    foreach (var seat in seats)
                    {
                        world.AddComponent(seat.Entity, new Lives { Value = 1 });
                        world.AddComponent(seat.Entity, new Health(0));
                    }
                }

                if (fight && !fighting && how == "leave")
                {
                    foreach (var seat in seats)
                    {
                        driver.Disconnect(seat.ClientId);
                    }
                }

                fighting = fight;
                foreach (var seat in seats)
                {
                    seat.PlayDefault();
                    seat.Submit();
                }

                driver.Step();
            }

            Assert.True(world.HasComponent<BattleFinished>(battle), "the duel did not end");
            reported = BattleOutcome.WinnerLine(world, battle);
            statistics = BattleHost.Statistics(driver.State, ids);
        }

        Assert.StartsWith(line + ", finish tick ", reported, StringComparison.Ordinal);
        var game = Keep("duel-" + how + "-" + ids[0], MatchmakingHandlers.DefaultMode, ids, statistics);
        Assert.All(players, p => Assert.Equal(booked, History(game, p.Id)));
    }

    // Ann and Bob, squad mates searching from the lobby, against Cid and a bot: Ann gives up in the first fight, Bob plays on.
    [Fact]
    public void A_game_lost_by_a_surrender_is_lost_by_the_teammate_who_played_on() => SessionFixture.Frames(() =>
    {
        var seated = SquadSeating.AgainstAStranger(_battle, _clock, Lobby, SquadEvent);
        Assert.Equal(SquadMode, seated.Mode);
        var (game, a, b, c, teams) = (seated.Game, seated.A, seated.B, seated.C, seated.Teams);
        Assert.Equal(teams[a], teams[b.Id.Value]);
        Assert.NotEqual(teams[a], teams[c.Id.Value]);

        string Ticket(BackendPlayer player) => MatchmakingHandlers.SeatTicket(SHA256.HashData(Encoding.UTF8.GetBytes(player.Token.Value)), game.Game);
        var plays = new[]
        {
            Task.Run(() => HeadlessSeats.Play(game.Port, game.Game, game.Ticket)),
            Task.Run(() => HeadlessSeats.Play(game.Port, game.Game, Ticket(b), surrenders: false)),
            Task.Run(() => HeadlessSeats.Play(game.Port, game.Game, Ticket(c), surrenders: false)),
        };
        Assert.All(plays.Select(p => SessionFixture.Run(p, 360)), static o => Assert.Equal(0, o.Code));
        Assert.Contains("(team " + teams[c.Id.Value] + ")", _peer.Peer.Battles.OutcomeOf(game.Game), StringComparison.Ordinal);
        Assert.True(SessionFixture.StepUntil(() => new[] { a, b.Id.Value, c.Id.Value }.All(p => _peer.Peer.Store.GetGameResult(game.Game, p) is not null), 120),
            "the peer kept no result of every player");

        Assert.Equal(
            [Expected(false), Expected(false), Expected(true)],
            new[] { new PlayerId(a), b.Id, c.Id }.Select(p => Kept(game.Game, p, b)));
    });

    public static TheoryData<string, string, int, bool> LocalGames => new()
    {
        // The mode, how the player's game goes, the team the player is seated on, whether the player wins.
        { SquadMode, "falls", 0, false },
        { SquadMode, "falls", 1, false },
        { SquadMode, "surrenders", 0, false },
        { SquadMode, "surrenders", 1, false },
        { SquadMode, "wins", 0, true },
        { SquadMode, "wins", 1, true },
        { MatchmakingHandlers.DefaultMode, "falls", 1, false },
        { MatchmakingHandlers.DefaultMode, "wins", 0, true },
    };

    // Ann searches alone; past the opponent wait she plays the mode locally against one bot, as the game does.
    [Theory]
    [MemberData(nameof(LocalGames))]
    public void A_local_game_is_the_players_own_against_the_bot_in_every_mode_with_the_damage_dealt(string mode, string how, int team, bool won)
    {
        var squads = mode == SquadMode;
        var ann = _battle.Join();
        HeadlessSeats.PastTheTutorial(_peer.Peer.Store, ann.Id.Value);
        var wants = HeadlessSeats.Wants(mode, squads ? SquadEvent : "everyday");
        Assert.IsType<InProgressResult>(BackendPlayer.Await(() => ann.Api.FindGame(Lobby, wants)));
        _clock.Advance(_peer.Peer.Options.Settings.Matchmaking.OpponentWait);
        var local = Assert.IsType<LocalGameFoundResult>(BackendPlayer.Await(() => ann.Api.FindGame(Lobby, wants)));
        Assert.Equal(mode, local.Attributes.GetString(MatchmakingAttributes.GameModeIdAttr, null));
        var before = WinQuestCounter(ann);

        var statistics = PlayLocally(mode, local.Attributes.GetString(MatchmakingAttributes.GameEventIdAttr, string.Empty), ann.Id.Value, team, how,
            local.Attributes.GetString(MatchmakingAttributes.LocalBotIdAttr, string.Empty));
        var damage = (int)GameResultCommandHandler.DamageDealt(statistics, ann.Id.Value);
        Assert.True(how == "surrenders" || damage > 0, "Ann dealt no damage");
        var held = BackendPlayer.Await(() => ann.Sandbox.GetPlayer(reloadFromServer: false)).Snapshot;
        BackendPlayer.Await(() => ann.Sandbox.SaveGameResult(local.Id, new Dictionary<PlayerId, Veltrix.Domain.Model.Players.PlayerSnapshot> { [ann.Id] = held }, statistics));

        var line = (won ? 1 : 0) + " of 1";
        Assert.Equal(
            (won ? "victory, rating up, history 1" : "defeat, rating not up, history -1") + " filed under " + mode + " on market"
            + ", squad line " + (squads ? line : "0 of 0") + ", solo line " + (squads ? "0 of 0" : line) + ", best damage " + damage,
            Kept(local.Id.Value, ann.Id, ann));
        Assert.Equal(before + (won ? 1 : 0), WinQuestCounter(ann));
    }

    // Squad battles land no attack yet: their rounds end by fatigue, so no player of one has dealt damage.
    private static string Expected(bool won) =>
        (won ? "victory, rating up" : "defeat, rating not up") + ", history " + (won ? 1 : -1) + " filed under " + SquadMode + " on market"
        + ", squad line " + (won ? 1 : 0) + " of 1, solo line 0 of 0, best damage 0";

    // The game's results kept as the peer keeps a hosted game's at its end.
    private string Keep(string game, string mode, string[] players, SatchelGameStatistics statistics)
    {
        _peer.Peer.Store.AddHostedGame(game, mode, players, _clock.GetUtcNow());
        Assert.Equal(players.Length, SessionFixture.Run(new HostedGameResults(_peer.Peer.Engine, _peer.Peer.Store, _peer.Peer.Options.Clock)
            .KeepAsync(new HostedGameEnd(game, "the match ended", players, statistics))));
        return game;
    }

    // The outcomes in the player's stored battle history: 1 a victory, 0 a draw, -1 a defeat.
    private string History(string game, PlayerId player)
    {
        Assert.NotNull(_peer.Peer.Store.GetGameResult(game, player.Value));
        var attributes = Serializer.PlayerFromBytes(_peer.Peer.Store.GetPlayer(player.Value)!.Snapshot).Profile.Attributes;
        var history = JsonSerializer.Deserialize<PlayerBattleStatistics.BattlesHistory>(attributes.GetString(PlayerAttributes.BattlesHistory, "{}"))!;
        return "history " + string.Join(",", history.Results);
    }

    // The kept result and the stored profile of the player, and the profile another player reads.
    private string Kept(string game, PlayerId player, BackendPlayer asker)
    {
        var kept = _peer.Peer.Store.GetGameResult(game, player.Value) ?? throw new Xunit.Sdk.XunitException("no result of " + player.Value);
        var scoreline = PlayerGameRewards.FromBundle(Serializer.BundleFromBytes(kept.Transaction.Attributes));
        var attributes = Serializer.PlayerFromBytes(_peer.Peer.Store.GetPlayer(player.Value)!.Snapshot).Profile.Attributes;
        var history = JsonSerializer.Deserialize<PlayerBattleStatistics.BattlesHistory>(attributes.GetString(PlayerAttributes.BattlesHistory, "{}"))!;
        var filed = string.Join(";", history.Items.Select(static i => i.Key + " on " + string.Join(",", i.Value.MapsHistory)));
        var profile = new PublicProfileFullData(null!, BackendPlayer.Await(() => asker.Api.GetPublicProfile(player)), DateTimeOffset.UnixEpoch);
        return (scoreline.SatchelStatistics.IsWinner ? "victory, " : "defeat, ") + (scoreline.Earnings.RatingIncrease > 0 ? "rating up" : "rating not up")
            + ", history " + string.Join(",", history.Results) + " filed under " + filed
            + ", squad line " + profile.SquadBattles.Wins + " of " + profile.SquadBattles.Total
            + ", solo line " + profile.BagBattles.Wins + " of " + profile.BagBattles.Total
            + ", best damage " + profile.MaxDamage;
    }

    // The player's seat of a local room and the bot against it; the side that falls does so on its last life in the
    // second fight, after a first one played out. The statistics are those the game saves of its local battle.
    private static SatchelGameStatistics PlayLocally(string mode, string gameEvent, string playerId, int team, string how, string botId)
    {
        var catalog = SampleCatalog.Load();
        using var driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = mode, GameEventId = gameEvent, MatchSeed = 3, Scene = "market" });
        catalog.TryGetBlueprint("knight", out CharacterBlueprint knight);
        var setup = new CharacterSetupData(knight, 1, new ReadOnlyArray<EquipmentData>(MatchRunner.OwnedEquipment(catalog)));
        var ticket = driver.Room!.AddPlayer(playerId, new PlayerParameters("Ann", new SatchelPlayerParameters("Ann", 1000, 1, setup)), team);
        driver.State.SpawnPlayers();
        Assert.True(catalog.TryGetBlueprint(botId, out SatchelBotPresetBlueprint preset), "no bot preset " + botId);
        ref readonly var bot = ref catalog.GetDefinition(preset);
        catalog.TryGetBlueprint(bot.Character, out CharacterBlueprint character);
        var opponent = driver.State.AddOpponentBot(preset, new CharacterSetupData(character, bot.MinLevel, default), "Wren", 1000);
        var ann = new ScriptedPlayer(driver, driver.Connect(ticket));
        var world = driver.World;
        var battle = driver.State.BattleEntity;
        var (fights, fighting, surrendered) = (0, false, false);
        for (var i = 0; i < MatchOptions.DefaultMaxTicks && !world.HasComponent<BattleFinished>(battle); i++)
        {
            var fight = world.HasComponent<RoundBattleTimer>(battle);
            if (fight && !fighting && ++fights == 2 && how != "surrenders")
            {
                var falling = how == "falls" ? ann.Entity : opponent;
                world.AddComponent(falling, new Lives { Value = 1 });
                world.AddComponent(falling, new Health(0));
            }

            fighting = fight;

            if (how == "surrenders" && !surrendered && world.HasComponent<RoundPackingTimer>(battle) && !world.HasComponent<VersusScreenDelay>(battle))
            {
                ann.Surrender();
                surrendered = true;
            }
            else
            {
                ann.PlayDefault();
            }

            ann.Submit();
            driver.Step();
        }

        Assert.True(world.HasComponent<BattleFinished>(battle), "the local game did not end");
        var state = driver.State;
        return LocalBattleMetaResults.WithPlayerEvents(LocalBattleMetaResults.GetSatchelGameStatistics(state.GetPlayerStatistics(), state), state, playerId, (int)ann.ClientId);
    }

    // The count of the daily "win three battles" quest in the player's stored snapshot.
    private int WinQuestCounter(BackendPlayer player)
    {
        var catalog = SampleCatalog.Load();
        var snapshot = Serializer.PlayerFromBytes(_peer.Peer.Store.GetPlayer(player.Id.Value)!.Snapshot);
        var held = new Vantor.Meta.Model.SatchelModel.Player(catalog, new Veltrix.Domain.Model.Profiles.ProfileUnion(snapshot.Profile),
            new Veltrix.Domain.Model.Inventories.InventoryUnion(catalog.RawCatalog, snapshot.Inventory), new Veltrix.Domain.Model.Wallets.WalletUnion(snapshot.Wallet),
            new Veltrix.Domain.Model.Schedule.ScheduleUnion(snapshot.Schedule), snapshot.Experiments);
        return (int)held.Quests.Collection.Quests.Single(static q => q.Id.Value == "daily-win-three").CounterValue;
    }

    // Bots of the sample's two presets in turn, named as given, in seat order.
    private static Entity[] Bots(HeadlessDriver driver, Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog catalog, string[] names)
    {
        var presets = MatchRunner.ResolvePresets(catalog, []);
        return [.. names.Select((name, i) =>
        {
            ref readonly var preset = ref catalog.GetDefinition(presets[i % 2]);
            catalog.TryGetBlueprint(preset.Character, out CharacterBlueprint character);
            return driver.State.AddSatchelBot(presets[i % 2], new CharacterSetupData(character, preset.MinLevel, default), name, 1000);
        })];
    }

    private static bool StepUntil(HeadlessDriver driver, Func<bool> done)
    {
        for (var i = 0; i < MatchOptions.DefaultMaxTicks; i++)
        {
            if (done())
            {
                return true;
            }

            driver.Step();
        }

        return false;
    }
}
