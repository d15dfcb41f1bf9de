using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Game.Tests.Support;
using Vantor.Content;
using Vantor.Game;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.Commands.Cheats;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Quests;
using Xunit.Abstractions;
using Player = Vantor.Meta.Model.SatchelModel.Player;
using ScheduleUnion = Veltrix.Domain.Model.Schedule.ScheduleUnion;

namespace Game.Tests;

/// <summary>
/// The whole product once, as a player meets it, under Xvfb on a fresh data folder against the test's own peer: the
/// agreement, the lobby, Battle and the wait until the peer pairs the player with its bot, the battle played with the
/// mouse to its result, the lobby's rating counting up to the reached level and that level's reward screen, the trophy
/// road showing the level collected, the quests screen collecting the quest the battle completed, the season screen
/// after that quest paid its season points, and a second player's game asking for the friendship by the public id,
/// accepted with the mouse. Then the game and the peer stop and the peer, started again on its folder, still holds all
/// of it. A screenshot at each step goes into TestResults/screens ("play-*.png").
/// </summary>
[WindowLine]
public sealed class PlayThroughWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string Lobby = "lobby Default";
    private const int StartRating = 90;
    private const int SeasonPoints = 120;
    private const string Quest = "daily-win-three";
    private const double PackingSeconds = 60;
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan GiveUp = TimeSpan.FromMinutes(5);
    // Only says the play ended: each wait has its own cap, and a loaded machine takes several times an idle one's.
    private static readonly TimeSpan WholePlay = TimeSpan.FromMinutes(15);
    // Longer than any start of the search takes: the bot's seat comes when the test moves the peer's clock past it.
    private static readonly TimeSpan OpponentWait = TimeSpan.FromMinutes(1);
    private readonly MovableClock _peerClock = new();
    private readonly ITestOutputHelper _output = output;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly DirectoryInfo _folders = Directory.CreateTempSubdirectory("vantor-play-");
    private GameSession? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _folders.Delete(recursive: true);
    }

    [Fact]
    public async Task A_new_player_plays_a_battle_collects_what_it_gave_and_makes_a_friend_and_the_peer_keeps_it_all_over_a_restart()
    {
        var parts = Catalog(DateTimeOffset.UtcNow);
        // The bot takes the seat once the wait is over on the peer's clock, which the test moves on once the wait was
        // seen: a slow machine neither misses the wait screen nor sits the wait out.
        var settings = new PeerSettings { Matchmaking = new MatchmakingSettings { OpponentWait = OpponentWait } };
        await using var peer = await TestPeer.StartAsync(clock: _peerClock, settings: settings, configure: o => o with { PingPort = 0, CatalogParts = parts });
        ((SampleCatalogRepository)peer.Peer.Engine.Catalogs).Catalog = Veltrix.Domain.Model.Catalogs.Catalog.FromParts(parts);

        // The account is the peer's, past the lobby tutorial and a victory short of level 2; the data folder holds
        // nothing else: no agreement, no cache, no preferences.
        var fresh = Directory.CreateDirectory(Path.Combine(_folders.FullName, "fresh")).FullName;
        var player = PeerAccounts.CreatePastTutorialOn(peer.Peer, GameSession.ProductFolder(fresh));
        PeerAccounts.ExecuteOn(peer.Peer, player, new CheatAddRatingCommand { Amount = StartRating });
        var softBefore = Held(peer, player).Soft;
        _game = GameSession.StartFresh(1300, GiveUp, fresh, [.. PeerArgs.Remote(peer), "--mode", "satchel-short", "--seed", "7"]);

        Agreement();
        Battle();
        LevelReached();
        TrophyRoad();
        QuestCollected();
        var seasonReached = Season();
        var friend = Friend(peer, player);
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
        _game.CloseCleanly();
        Step("closed");

        // The peer stopped and started again on its folder: the stored player holds what the play gave.
        await peer.RestartAsync();
        var held = Held(peer, player);
        Assert.Equal(StartRating + 30, held.Rating);
        Assert.Contains(2, held.CollectedLevels);
        // The level's 200 and nothing spent.
        Assert.True(held.Soft >= softBefore + 200, $"soft {softBefore} before, {held.Soft} after");
        Assert.Equal(QuestState.Collected, held.Quest);
        Assert.Equal(SeasonPoints, held.SeasonPoints);
        Assert.True(peer.Peer.Store.AreFriends(player, friend), "the friendship was lost over the restart");
        Assert.True(peer.Peer.Store.AreFriends(friend, player), "the friendship is one way only");
        Step("peer restarted");

        // The quest's 120 season points passed level 2's 100: the season screen showed it ready to collect.
        Assert.True(seasonReached, "the season screen did not show level 2 reached by the quest's season points");
        Assert.True(_clock.Elapsed < WholePlay, "the play-through took " + _clock.Elapsed);
    }

    // The first start asks for the agreement; accepted, the lobby comes.
    private void Agreement()
    {
        _game!.WaitFor(static l => l == "consent shown");
        var accept = _game.StillButton(SceneReport.AcceptName);
        _game.Shot("play-agreement.png");
        _game.Click(accept.Centre);
        _game.WaitFor(static l => l == Lobby);
        _game.StillButton("battle", static r => r.LobbyScreen == "Default");
        _game.Shot("play-lobby.png");
        Step("lobby");
    }

    // Battle, the wait for an opponent, then the battle with the peer's bot played with the mouse to its result.
    private void Battle()
    {
        _game!.Click(_game.Report.Button("battle")!.Value.Centre);
        _game.WaitFor(static l => l.StartsWith("matchmaking players 1/", StringComparison.Ordinal));
        _game.WaitUntil(static r => r.Button("cancel") is not null);
        _game.Shot("play-matchmaking.png");
        Assert.DoesNotContain(_game.Seen, static l => l.StartsWith("battle ", StringComparison.Ordinal));
        _peerClock.MoveOn(OpponentWait);
        _game.SawOrWaitFor(static l => l.StartsWith("battle LocalBattle", StringComparison.Ordinal));
        Step("battle");

        var packed = new HashSet<string>(StringComparer.Ordinal);
        var fightShot = false;
        while (true)
        {
            Assert.True(_clock.Elapsed < WholePlay, "the battle did not finish within " + WholePlay);
            var report = _game.WaitUntil(r => r.Result is not null || (r.IsPacking && !packed.Contains(r.Phase!)) || (r.IsFight && !fightShot));
            if (report.Result is not null)
            {
                break;
            }

            if (report.IsFight)
            {
                _game.Shot("play-fight.png");
                fightShot = true;
                continue;
            }

            var phase = report.Phase!;
            packed.Add(phase);
            MatchWindowTests.BuyIntoTheBag(_game, phase);
            report = _game.WaitUntil(r => r.Button("ready") is not null || r.Phase != phase);
            if (report.Phase == phase && report.Button("ready") is { } ready)
            {
                _game.Click(ready.Centre);
            }
        }

        // Leave takes once the result screen lists both players and the button has grown into its place.
        _game.StillButton("leave", static r => r.Shown("result") && r.ResultRows == 2);
        _game.Shot("play-result.png");
        Step("result " + _game.Report.Result);
        Assert.Equal("victory", _game.Report.Result);
        // The result screen also leaves on its own after minutes: the screen must go, and Leave must have taken the
        // click before it went, so it was Leave that ended it.
        var clicked = Stopwatch.StartNew();
        var taken = false;
        while (_game.Report is { } report && report.Shown("result") && report.Button("leave") is { } leave && clicked.Elapsed < Patience)
        {
            // Once Leave took the click the screen goes by itself; a click it did not take is sent again.
            taken = taken || _game.TryClickTaken(leave.Centre, "leave", TimeSpan.FromSeconds(1));
            if (taken)
            {
                _game.WaitUntil(r => !r.Shown("result") || clicked.Elapsed >= Patience);
            }
        }

        Assert.False(_game.Report.Shown("result"), "Leave did not leave the result screen in " + clicked.Elapsed);
        Assert.True(taken, "the result screen went without Leave taking a click");
    }

    // Back in the lobby the rating counts up past level 2's 100 and the level's reward screen shows what it gave.
    private void LevelReached()
    {
        var close = _game!.StillButton("close", static r => r.LobbyScreen == "SatchelReward");
        _game.Shot("play-level-reward.png");
        _game.Click(close.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("trophy-road") is not null);
        var target = "meta: lobby rating " + (StartRating + 30).ToString(CultureInfo.InvariantCulture);
        if (!_game.Seen.Contains(target))
        {
            _game.WaitFor(l => l == target);
        }

        // The counter passed values between the old rating and the new one.
        var passed = _game.Seen.Where(static l => l.StartsWith("meta: lobby rating ", StringComparison.Ordinal))
            .Select(static l => int.Parse(l["meta: lobby rating ".Length..], CultureInfo.InvariantCulture)).Where(static r => r > StartRating).ToList();
        Assert.True(passed.Count >= 2 && passed.SequenceEqual(passed.Order()), "the rating did not count up: " + string.Join(", ", passed));
        _game.WaitDrawn();
        _game.Shot("play-lobby-rating.png");
        Step("level reached");
    }

    private void TrophyRoad()
    {
        _game!.Click(_game.Report.Button("trophy-road")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "TrophyRoad" && r.Rows.Any(static x => x.Text.TrimStart().StartsWith("Level 2 ", StringComparison.Ordinal)));
        var level = _game.Report.Rows.First(static x => x.Text.TrimStart().StartsWith("Level 2 ", StringComparison.Ordinal));
        Assert.EndsWith("Collected", level.Text.Split('\n')[0], StringComparison.Ordinal);
        _game.WaitDrawn();
        _game.Shot("play-trophy-road.png");
        _game.Click(_game.Report.Button("back")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("quests") is not null);
        Step("trophy road");
    }

    // The daily quest the victory completed is collected with a click; its reward comes through the unpacking screen.
    private void QuestCollected()
    {
        _game!.Click(_game.Report.Button("quests")!.Value.Centre);
        // The victories quest reads done (its one victory) and ready to collect.
        var row = _game.WaitUntil(static r => r.LobbyScreen == "Quests" && r.ToldRows.Any(Done)).ToldRows.First(Done);
        _game.WaitDrawn();
        _game.Shot("play-quests.png");
        _game.Click(row.Plate.Centre);
        // A reward of currency alone is granted in place; one with items comes through the unpacking screen.
        if (_game.WaitUntil(static r => r.LobbyScreen == "LootBoxUnpacking" || r.ToldRows.Any(Collected)).LobbyScreen == "LootBoxUnpacking")
        {
            BackFromUnpacking("Quests");
        }

        _game.WaitUntil(static r => r.LobbyScreen == "Quests" && r.ToldRows.Any(Collected) && !r.ToldRows.Any(Done));
        _output.WriteLine("quests after: " + string.Join(" | ", _game.Report.Rows.Select(static x => x.Text)));
        _game.WaitDrawn();
        _game.Shot("play-quest-collected.png");
        _game.Click(_game.Report.Button("home")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("season") is not null);
        Step("quest collected");
    }

    // The season screen with its levels after the quest paid its season points; whether level 2 reads ready to
    // collect is told back.
    private bool Season()
    {
        _game!.Click(_game.Report.Button("season")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "BattleSeason" && r.Rows.Any(static x => x.Text.TrimStart().StartsWith("Level 2 ", StringComparison.Ordinal)));
        // The points reach the screen's rows with the season's model: the rows are read once level 2 reads ready, or
        // after minutes without it, as the check at the end tells.
        var shown = Stopwatch.StartNew();
        _game.WaitDrawn(r => LevelTwoReady(r) || shown.Elapsed > Patience);
        _game.Shot("play-season.png");
        var reached = LevelTwoReady(_game.Report);
        _output.WriteLine("season: " + string.Join(" | ", _game.Report.Rows.Select(static x => x.Text)));
        _game.Click(_game.Report.Button("home")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("friends") is not null);
        Step("season");
        return reached;
    }

    // A second game, another player's, asks for the friendship by the public id the player's friends screen shows;
    // the player confirms it on the requests tab.
    private string Friend(TestPeer peer, string player)
    {
        _game!.Click(_game.Report.Button("friends")!.Value.Centre);
        var shown = _game.WaitUntil(static r => r.LobbyScreen == "Friends" && r.Label("public-id") is { Length: > 0 } t && !t.EndsWith(": ", StringComparison.Ordinal))
            .Label("public-id")!;
        var publicId = shown[(shown.LastIndexOf(' ') + 1)..];
        Assert.Equal(peer.Peer.Store.FindAccount(player)!.PublicId, publicId);
        _game.Click(_game.Report.Button("back")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("friends") is not null);

        var friend = string.Empty;
        using (var second = GameSession.StartWithAccount(1400, GiveUp, account => friend = PeerAccounts.CreatePastTutorialOn(peer.Peer, account), PeerArgs.Remote(peer)))
        {
            second.WaitFor(static l => l == "lobby Default");
            second.Click(second.WaitUntil(static r => r.Button("friends") is not null).Button("friends")!.Value.Centre);
            second.Click(second.WaitUntil(static r => r.LobbyScreen == "Friends" && r.Button("add-friend") is not null).Button("add-friend")!.Value.Centre);
            second.WaitDrawn(static r => r.Button("popup/add") is not null && r.Focused is not null);
            second.Type(publicId);
            second.WaitDrawn(r => r.Focused == publicId);
            second.Shot("play-friend-add.png");
            second.ClickStill("popup/add");

            // The request is pushed to the player's lobby, whose Friends entry counts it.
            _game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Label("friends/badge") == "1");
            _game.Click(_game.Report.Button("friends")!.Value.Centre);
            _game.Click(_game.WaitUntil(static r => r.LobbyScreen == "Friends" && r.Button("tab/Requests") is not null).Button("tab/Requests")!.Value.Centre);
            var asked = _game.WaitUntil(static r => r.Rows.Any(static x => x.Text.Contains("wants to be friends", StringComparison.Ordinal)))
                .Rows.First(static x => x.Text.Contains("wants to be friends", StringComparison.Ordinal));
            _game.WaitDrawn();
            _game.Shot("play-friend-request.png");
            _game.Click(asked.Plate.Centre);
            _game.Click(_game.WaitUntil(static r => r.LobbyScreen == "Profile" && r.Button("accept-request") is not null).Button("accept-request")!.Value.Centre);
            var deadline = DateTime.UtcNow + Patience;
            while (!peer.Peer.Store.AreFriends(player, friend) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }

            Assert.True(peer.Peer.Store.AreFriends(player, friend), "the confirmed request left no friendship on the peer");
            second.CloseCleanly();
        }

        _game.WaitUntil(static r => r.Button("accept-request") is null);
        _game.Click(_game.Report.Button("back")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Friends" && r.Button("tab/Friends") is not null);
        _game.Click(_game.Report.Button("tab/Friends")!.Value.Centre);
        _game.WaitUntil(static r => r.Rows.Count == 1);
        _game.WaitDrawn();
        _game.Shot("play-friends.png");
        _game.Click(_game.Report.Button("back")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Default");
        Step("friend");
        return friend;
    }

    private static bool LevelTwoReady(GameReport report) =>
        report.ToldRows.Any(static x => x.Text.TrimStart().StartsWith("Level 2 ", StringComparison.Ordinal) && x.Text.Contains("[ready]", StringComparison.Ordinal));

    // The victories quest's row: the battle also completes the daily "play a battle" quest, whose count reads the same.
    private static bool Done((GameReport.Box Plate, string Text) row) =>
        IsVictories(row) && row.Text.Contains(": 1 / 1 ", StringComparison.Ordinal) && row.Text.EndsWith("Ready", StringComparison.Ordinal);

    private static bool Collected((GameReport.Box Plate, string Text) row) =>
        IsVictories(row) && row.Text.Contains(": 1 / 1 ", StringComparison.Ordinal) && row.Text.EndsWith("Collected", StringComparison.Ordinal);

    private static bool IsVictories((GameReport.Box Plate, string Text) row) => row.Text.TrimStart().StartsWith("WinBattles ", StringComparison.Ordinal);

    private void BackFromUnpacking(string screen)
    {
        var collect = _game!.WaitDrawn(static r => r.LobbyScreen == "LootBoxUnpacking" && r.Button("collect") is not null).Button("collect")!.Value;
        _game.Shot("play-unpacking.png");
        // The reveal runs first; a click shows the rest at once and a second one collects; clicks only while the
        // unpacking screen stands, so none lands on the screen it goes back to.
        var deadline = DateTime.UtcNow + Patience;
        while (_game.Report is { LobbyScreen: "LootBoxUnpacking" } report && report.Button("collect") is not null && DateTime.UtcNow < deadline)
        {
            _game.TryClickTaken(collect.Centre, "collect", TimeSpan.FromMilliseconds(700));
        }

        _game.WaitUntil(r => r.LobbyScreen == screen);
    }

    private void Step(string name) => _output.WriteLine(_clock.Elapsed.ToString(@"m\:ss", CultureInfo.InvariantCulture) + " " + name);

    // What the peer stores of the player, read as the peer's own rules read it.
    private static (int Rating, IReadOnlyList<int> CollectedLevels, int Soft, int SeasonPoints, QuestState Quest) Held(TestPeer peer, string playerId)
    {
        var stored = peer.Peer.Store.GetPlayer(playerId) ?? throw new InvalidOperationException("The peer stored no player " + playerId);
        var snapshot = Veltrix.Serialization.Serializer.PlayerFromBytes(stored.Snapshot);
        var catalog = SatchelServerDefinitionCatalog.Create(((SampleCatalogRepository)peer.Peer.Engine.Catalogs).Catalog);
        var held = new Player(catalog, new ProfileUnion(snapshot.Profile), new InventoryUnion(catalog.RawCatalog, snapshot.Inventory),
            new WalletUnion(snapshot.Wallet), new ScheduleUnion(snapshot.Schedule), snapshot.Experiments);
        var quest = held.Quests.Collection.Quests.FirstOrDefault(static q => q.Id.Value == Quest);
        return (held.Profile.RatingData.Rating, held.Profile.ProgressionData.CollectedLevels, held.Wallet.GetCurrencyAmount(Currencies.Soft),
            held.Wallet.GetCurrencyAmount(Currencies.BattleSeasonPoint), quest?.State ?? QuestState.Inactive);
    }

    // The sample catalog with its season around today; the daily victories quest pays season points in place of soft
    // currency, as no battle rule of the sample pays them.
    private const string WinTarget = "\"counter/target\": { \"Int\": 3 }";

    private static IReadOnlyList<CatalogPart> Catalog(DateTimeOffset now)
    {
        const string Soft = "{\"Currency\": \"soft\", \"MinAmount\": 50, \"MaxAmount\": 50}";
        var points = "{\"Currency\": \"battle_season_points\", \"MinAmount\": " + SeasonPoints.ToString(CultureInfo.InvariantCulture)
            + ", \"MaxAmount\": " + SeasonPoints.ToString(CultureInfo.InvariantCulture) + "}";
        return
        [
            .. SampleSeasonSchedule.Parts(now).Select(part =>
            {
                if (part.Id.Value == "battle")
                {
                    return BattleForEveryItem();
                }

                var name = SampleBackendCatalog.ResourceNames().Single(n => n.EndsWith("quests.json", StringComparison.Ordinal));
                if (part.Id.Value != "quests")
                {
                    return part;
                }

                var text = SampleBackendCatalog.ReadText(name);
                Assert.Contains(Soft, text, StringComparison.Ordinal);
                // One victory completes the victories quest here: the play has one battle.
                var quest = text.IndexOf("\"Id\": \"" + Quest + "\"", StringComparison.Ordinal);
                var target = text.IndexOf(WinTarget, quest, StringComparison.Ordinal);
                Assert.True(quest >= 0 && target > quest, "the victories quest has no target of 3");
                text = text[..target] + "\"counter/target\": { \"Int\": 1 }" + text[(target + WinTarget.Length)..];
                return BackendCatalogJsonReader.ReadPart(text.Replace(Soft, points, StringComparison.Ordinal), name);
            }),
        ];
    }

    // The battle enters with the player's own equipment that fits its character: the sample's knight alone would
    // own its few warrior items and its own passive crest, whose shop offers clubs and free crests the scripted
    // buying takes and loses with. Here every item fits every character and no passive item is granted, so the
    // account owns the whole first-step deck the play was written against.
    private static CatalogPart BattleForEveryItem()
    {
        var name = SampleBackendCatalog.ResourceNames().Single(static n => n.EndsWith("battle.json", StringComparison.Ordinal));
        var part = JsonNode.Parse(SampleBackendCatalog.ReadText(name))!.AsObject();
        var items = part["ItemBlueprints"]!.AsArray().Select(static i => i!.AsObject()).ToList();
        var passive = items.Where(static i => HasTag(i, "character"))
            .SelectMany(static i => i["AttributesList"]![0]!["PassiveItems"]!["StringArray"]!.AsArray().Select(static p => (string)p!))
            .ToHashSet(StringComparer.Ordinal);
        var equipment = items.Where(static i => HasTag(i, "equipment")).ToList();
        Assert.Contains(equipment, static i => (string?)i["Id"] == "knight-crest");
        foreach (var item in equipment)
        {
            var attributes = item["AttributesList"]![0]!.AsObject();
            attributes["Specialization"] = new JsonObject { ["String"] = string.Empty };
            if (passive.Contains((string)item["Id"]!))
            {
                attributes["CanBeGranted"] = new JsonObject { ["Bool"] = false };
            }
        }

        // The packing phase lasts a minute of the battle's clock, which counts in real time: the player's buy and
        // Ready end each one long before that, however slowly a loaded machine drags the item in.
        var packing = items.Single(static i => (string?)i["Id"] == "satchel-short_option-packsatchelduration")["AttributesList"]![0]!.AsObject();
        Assert.Equal(4.0, (double)packing["OptionValue"]!["Double"]!);
        packing["OptionValue"] = new JsonObject { ["Double"] = PackingSeconds };

        // A version of its own, so nothing takes the sample's battle part for this one.
        part["Version"] = 2_000_000;
        return BackendCatalogJsonReader.ReadPart(part.ToJsonString(), name);

        static bool HasTag(JsonObject item, string tag) => item["Tags"]!.AsArray().Any(t => (string?)t == tag);
    }
}
