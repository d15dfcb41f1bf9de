using System.Globalization;
using Game.Tests.Support;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Cheats;
using Veltrix.Domain.Model.Catalogs;

namespace Game.Tests;

/// <summary>The season and quests screens under Xvfb, reached from the lobby's season widget and Quests button, over the test's own peer.</summary>
[WindowLine]
public sealed class SeasonWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public async Task The_lobby_season_widget_opens_the_feed_that_collects_a_level_and_the_quests_button_a_completed_quest()
    {
        // The test's peer runs the sample's season around today, as the game's own peer does, on the real clock its
        // certificates need.
        var parts = SampleSeasonSchedule.Parts(DateTimeOffset.UtcNow);
        await using var peer = await TestPeer.StartAsync(configure: o => o with { PingPort = 0, CatalogParts = parts });
        ((SampleCatalogRepository)peer.Peer.Engine.Catalogs).Catalog = Catalog.FromParts(parts);
        _game = GameSession.StartWithAccount(830, Patience, account =>
        {
            var player = PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
            // Season points in place of won battles reach the second level; a battle saved on the peer completes the
            // daily first-battle quest; the third player level opens the fair's event tab.
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatAddCurrencyCommand { Currency = "battle_season_points", Amount = 120 });
            PeerAccounts.ExecuteOn(peer.Peer, player, new GameResultCommand("window-battle", Lost(player)));
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatNextLevelCommand());
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatNextLevelCommand());
        }, PeerArgs.Remote(peer));
        // The lobby first shows what the levels gave.
        _game.Click(_game.WaitUntil(static r => r.LobbyScreen == "SatchelReward" && r.Button("close") is not null).Button("close")!.Value.Centre);

        // The lobby's season widget: the third level under way with the 120 points, and a badge for the two levels
        // whose rewards wait; it opens the season screen with its locked and ready rows, and a click collects a ready level.
        var lobby = _game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("season") is not null
            && r.Label("season-widget") is { } line && line.StartsWith("Lv 3 \u00b7 ", StringComparison.Ordinal) && r.Label("season/badge") is { Length: > 0 });
        _game.Click(lobby.Button("season")!.Value.Centre);
        // The report tells a row's state by name, where the window shows its mark.
        var ready = _game.WaitUntil(static r => r.LobbyScreen == "BattleSeason" && r.ToldRows.Any(static x => x.Text.Contains("[ready]", StringComparison.Ordinal)))
            .ToldRows.First(static x => x.Text.Contains("[ready]", StringComparison.Ordinal));
        // Without the pass the premium track of the second level reads locked.
        _game.WaitUntil(static r => r.ToldRows.Any(static x => x.Text.Contains("Battle pass: soft ×150 [locked]", StringComparison.Ordinal)));
        var rewards = _game.WaitDrawn().Rows;
        _game.Click(_game.Report.Button("tab/Quests")!.Value.Centre);
        _game.WaitDrawn(r => !r.Rows.SequenceEqual(rewards));
        _game.Click(_game.Report.Button("tab/Rewards")!.Value.Centre);
        _game.WaitDrawn(r => r.Rows.SequenceEqual(rewards));
        _game.Shot("season.png");
        _game.Click(ready.Plate.Centre);
        // The reward is revealed on the unpacking screen; its Collect comes back to the feed, where the level reads collected.
        BackFromUnpacking("BattleSeason");
        _game.WaitUntil(r => r.LobbyScreen == "BattleSeason" && r.ToldRows.Any(x => x.Plate == ready.Plate && !x.Text.Contains("[ready]", StringComparison.Ordinal)
            && x.Text.Contains("[collected]", StringComparison.Ordinal)));
        // The screen it came back to takes clicks again: no popup stands over it, and Home leads to the lobby.
        Assert.Null(_game.Report.Button("popup/close"));
        _game.Click(_game.Report.Button("home")!.Value.Centre);

        // Back in the lobby the Quests button, badged for the completed quest, opens the quests screen: its three tabs
        // switch, and a click collects the completed quest, whose points reach the daily track's first step.
        _game.Click(_game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("quests") is not null && r.Label("quests/badge") is { Length: > 0 })
            .Button("quests")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Quests" && r.Button("tab/Weekly") is not null);
        // Each page shows its own track: the daily one starts at 20 points, the weekly one at 40, the fair's at 15.
        foreach (var (tab, first) in (ReadOnlySpan<(string, string)>)[("Weekly", "40 points"), ("Event", "15 points"), ("Daily", "20 points")])
        {
            _game.Click(_game.WaitDrawn().Button("tab/" + tab)!.Value.Centre);
            _game.WaitUntil(r => r.ToldRows.Any(x => x.Text.TrimStart().StartsWith(first, StringComparison.Ordinal)));
        }

        // The first-battle quest, 1 of 1, is the one ready to collect.
        var done = _game.WaitUntil(static r => r.ToldRows.Any(static x => x.Text.Contains("PlayBattles", StringComparison.Ordinal) && x.Text.EndsWith("1 / 1   CommonReady", StringComparison.Ordinal)))
            .ToldRows.First(static x => x.Text.EndsWith("1 / 1   CommonReady", StringComparison.Ordinal));
        _game.Click(done.Plate.Centre);
        _game.WaitUntil(r => r.ToldRows.Any(x => x.Plate == done.Plate && x.Text.EndsWith("CommonCollected", StringComparison.Ordinal))
            && r.ToldRows.Any(static x => x.Text.EndsWith("Reached", StringComparison.Ordinal)));
        _game.WaitDrawn();
        _game.Shot("quests.png");
        _game.Click(_game.Report.Button("home")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Default");

        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Two_levels_bought_past_the_last_stand_as_rows_that_each_collect_what_they_show_on_either_track()
    {
        var parts = SampleSeasonSchedule.Parts(DateTimeOffset.UtcNow);
        await using var peer = await TestPeer.StartAsync(configure: o => o with { PingPort = 0, CatalogParts = parts });
        ((SampleCatalogRepository)peer.Peer.Engine.Catalogs).Catalog = Catalog.FromParts(parts);
        var player = string.Empty;
        _game = GameSession.StartWithAccount(832, Patience, account =>
        {
            player = PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
            // The second player level opens the season; with the pass and 450 points the four first levels are
            // reached and the last, repeated one is next; 60 gems pay for two levels of 25.
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatNextLevelCommand());
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatGrantBattlePassCommand());
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatAddCurrencyCommand { Currency = "battle_season_points", Amount = 450 });
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatAddCurrencyCommand { Currency = "hard", Amount = 60 });
        }, PeerArgs.Remote(peer));
        _game.Click(_game.WaitUntil(static r => r.LobbyScreen == "SatchelReward" && r.Button("close") is not null).Button("close")!.Value.Centre);
        _game.Click(_game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("season") is not null).Button("season")!.Value.Centre);

        // The four reached levels are collected at once; the last level then waits, shown without a state.
        _game.WaitUntil(static r => r.LobbyScreen == "BattleSeason" && r.ToldRows.Count(static x => x.Text.Contains("[ready]", StringComparison.Ordinal)) == 4);
        _game.ClickStill("card");
        BackFromUnpacking("BattleSeason");
        var last = _game.WaitUntil(static r => r.LobbyScreen == "BattleSeason" && r.ToldRows.Count == 5
            && !r.ToldRows.Any(static x => x.Text.Contains("[ready]", StringComparison.Ordinal))).ToldRows[4];
        Assert.Equal("Level 5   soft ×60   |   Battle pass: soft ×150", last.Text.Trim());
        var (soft, hard) = (Stored(peer, player, "soft"), Stored(peer, player, "hard"));

        // Each purchase takes its 25 gems and stands as a row of its own, both its rewards ready; the purchase stays
        // on offer, as the level repeats.
        Buy();
        Row(4, "Level 5   soft ×60 [ready]   |   Battle pass: soft ×150 [ready]", rows: 5);
        Buy();
        Row(5, "Level 5 again   soft ×60 [ready]   |   Battle pass: soft ×150 [ready]", rows: 6);
        Row(4, "Level 5   soft ×60 [ready]   |   Battle pass: soft ×150 [ready]", rows: 6);
        Assert.True(RewardUnpackingWindowTests.Eventually(() => Stored(peer, player, "hard") == hard - 50), $"the peer holds {Stored(peer, player, "hard")} gems");
        Assert.NotNull(_game.Report.Button("buy-level"));

        // A click on a row's pass part collects the pass reward, one on the row's own part its regular reward; each
        // collects once, and the rows follow what is left.
        Collect(Row(5, "Level 5 again   soft ×60 [ready]   |   Battle pass: soft ×150 [ready]", rows: 6), pass: true);
        var again = Row(5, "Level 5 again   soft ×60 [ready]   |   Battle pass: soft ×150 [collected]", rows: 6);
        Assert.True(RewardUnpackingWindowTests.Eventually(() => Stored(peer, player, "soft") == soft + 150), $"the peer holds {Stored(peer, player, "soft")} soft");
        Collect(again, pass: false);
        Collect(Row(4, "Level 5   soft ×60 [ready]   |   Battle pass: soft ×150 [ready]", rows: 5), pass: true);
        Collect(Row(4, "Level 5   soft ×60 [ready]   |   Battle pass: soft ×150 [collected]", rows: 5), pass: false);
        Row(4, "Level 5   soft ×60   |   Battle pass: soft ×150", rows: 5);

        // Two levels of 60 and 150 coins each, paid once each.
        Assert.True(RewardUnpackingWindowTests.Eventually(() => Stored(peer, player, "soft") == soft + 420), $"the peer holds {Stored(peer, player, "soft")} soft");
        Assert.Equal(hard - 50, Stored(peer, player, "hard"));
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
    }

    // The row at that place once the feed holds that many rows, it reads so and it stands still.
    private GameReport.Box Row(int index, string text, int rows) =>
        _game!.StillValue(r => r.LobbyScreen == "BattleSeason" && r.ToldRows.Count == rows && r.ToldRows[index].Text.Trim() == text
            ? r.ToldRows[index].Plate : (GameReport.Box?)null);

    private void Buy()
    {
        _game!.ClickStill("buy-level");
        _game.ClickStill("popup/confirm");
        _game.WaitUntil(static r => r.Button("popup/confirm") is null);
    }

    // A row's own part stands at its left, its pass part at its right.
    private void Collect(GameReport.Box plate, bool pass)
    {
        _game!.Click((plate.Left + (plate.Width * (pass ? 4 : 1) / 5), plate.Centre.Y));
        BackFromUnpacking("BattleSeason");
    }

    private static int Stored(TestPeer peer, string playerId, string currency)
    {
        var stored = peer.Peer.Store.GetPlayer(playerId) ?? throw new InvalidOperationException("The peer stored no player " + playerId);
        return new Veltrix.Domain.Model.Wallets.WalletUnion(Veltrix.Serialization.Serializer.PlayerFromBytes(stored.Snapshot).Wallet)[Veltrix.Domain.Model.Currency.ValueOf(currency)];
    }

    private void BackFromUnpacking(string screen)
    {
        // One click once the reveal has shown everything: a click sent on a report that still shows the unpacking screen
        // after it left lands on the screen below (here the pass card, whose purchase popup then holds every click).
        _game!.ClickStill("collect", static r => r.LobbyScreen == "LootBoxUnpacking" && r.Reveal is { } reveal && reveal.Shown == reveal.Count);
        _game.WaitUntil(r => r.LobbyScreen == screen);
    }

    // A game lost to a bot, saved on the peer as a battle result: it completes the daily first-battle quest.
    internal static SatchelGameStatistics Lost(string playerId) => new()
    {
        SatchelPlayers =
        [
            new SatchelPlayerStatistics { PlayerId = playerId, PlayerName = "Me", CharacterBlueprint = -1 },
            new SatchelPlayerStatistics { PlayerId = "bot", PlayerName = "Bot", IsWinner = true, CharacterBlueprint = -1, Team = 1 },
        ],
        BattleModeId = "satchel-duel",
        WinningTeam = 1,
    };
}
