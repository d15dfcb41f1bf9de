using System.Globalization;
using Game.Tests.Support;
using Vantor.Content;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands.Leaderboards;
using Veltrix.Domain.Model.Catalogs;

namespace Game.Tests;

/// <summary>The stand-in lobby's Leaderboards under Xvfb: a click leaves the lobby home for the list of leaderboards.</summary>
[WindowLine]
public sealed class LeaderboardsWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private static readonly GameReport.Box BackPlate = new(100, 50, 100, 30);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void The_lobbys_Leaderboards_button_opens_the_list()
    {
        _game = GameSession.Start(800, Patience);
        _game.WaitFor(static l => l == "lobby Default");
        var button = _game.WaitUntil(static r => r.Button("leaderboards") is not null && r.LobbyScreen == "Default").Button("leaderboards")!.Value;

        _game.Click(button.Centre);
        _game.WaitFor(static l => l == "ui: click leaderboards");
        // The lobby home leaves for the list.
        _game.WaitFor(static l => l == "button leaderboards gone");
        // The report names the screen shown and the list's own buttons.
        var back = _game.WaitUntil(static r => r.LobbyScreen == "Leaderboards" && r.Button("back") is not null).Button("back")!.Value;
        Assert.True(back.Centre.X < 400 && back.Centre.Y < 200, $"Back stands at {back.Centre}");
        // A loaded machine draws late: shots until the list's Back plate stands in the top left corner, black in the lobby.
        var deadline = DateTime.UtcNow + Patience;
        double plate;
        do
        {
            _game.Shot("leaderboard-list.png");
            plate = _game.Brightness("leaderboard-list.png", BackPlate);
        }
        while (plate < 0.15 && DateTime.UtcNow < deadline);

        Assert.True(plate >= 0.15, $"the list's Back was not drawn: {plate}");
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_row_opens_the_details_whose_tabs_switch_and_whose_reached_milestone_is_collected_by_the_mouse()
    {
        // The sample boards ran in a past March: the test's peer publishes them around today, on the real clock its
        // certificates need.
        var today = DateTimeOffset.UtcNow;
        var parts = AroundToday(today);
        var weekly = SampleSeasonSchedule.RunId("arena-weekly", today);
        await using var peer = await TestPeer.StartAsync(configure: o => o with { PingPort = 0, CatalogParts = parts });
        ((SampleCatalogRepository)peer.Peer.Engine.Catalogs).Catalog = Catalog.FromParts(parts);
        var player = string.Empty;
        _game = GameSession.StartWithAccount(820, Patience, account =>
        {
            player = PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatAddLeaderboardPointsCommand { Id = weekly, Count = 150 });
        }, PeerArgs.Remote(peer));
        _game.WaitFor(static l => l == "lobby Default");
        _game.Click(_game.WaitUntil(static r => r.Button("leaderboards") is not null).Button("leaderboards")!.Value.Centre);

        var row = _game.WaitDrawn(static r => r.LobbyScreen == "Leaderboards" && r.Rows.Count >= 2).Rows[0];
        _game.Shot("leaderboard-list-today.png");
        _game.Click(row.Plate.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "LeaderboardDetails" && r.Button("tab/Milestones") is not null);
        _game.Click(_game.Report.Button("tab/Leaderboard")!.Value.Centre);
        _game.WaitUntil(static r => r.Rows.Any(static x => x.Text.EndsWith(" points  ◀", StringComparison.Ordinal)));
        foreach (var tab in new[] { "Tasks", "Overview" })
        {
            _game.ClickTaken("tab/" + tab);
        }

        _game.Click(_game.Report.Button("tab/Milestones")!.Value.Centre);
        var collect = _game.WaitUntil(static r => r.Rows.Any(static x => x.Text.EndsWith("Collect", StringComparison.Ordinal)))
            .Rows.First(static x => x.Text.EndsWith("Collect", StringComparison.Ordinal));
        _game.WaitDrawn();
        _game.Shot("leaderboard-details.png");
        _game.Click(collect.Plate.Centre);
        _game.WaitUntil(r => r.Rows.Any(x => x.Plate == collect.Plate && x.Text.EndsWith("Collected", StringComparison.Ordinal)));
        Assert.Equal([100], StoredBoard(peer, player, parts, weekly).CollectedMilestoneRewards);

        // Next leaves for the monthly board, where nothing is collected; Previous comes back to the weekly one.
        _game.Click(_game.Report.Button("next")!.Value.Centre);
        // The monthly board is the last: Next goes, Previous comes.
        _game.WaitUntil(static r => r.Button("previous") is not null && r.Button("next") is null
            && !r.Rows.Any(static x => x.Text.EndsWith("Collected", StringComparison.Ordinal)));
        _game.Click(_game.Report.Button("previous")!.Value.Centre);
        _game.WaitUntil(static r => r.Button("next") is not null && r.Rows.Any(static x => x.Text.EndsWith("Collected", StringComparison.Ordinal)));
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
    }

    // That board of the player the peer has stored.
    private static Veltrix.Receipts.Leaderboards.PlayerLeaderboard StoredBoard(TestPeer peer, string playerId, IReadOnlyList<CatalogPart> parts, string board)
    {
        var catalog = Vantor.Meta.Model.SatchelModel.Catalog.SatchelServerDefinitionCatalog.Create(Catalog.FromParts(parts));
        var stored = peer.Peer.Store.GetPlayer(playerId) ?? throw new InvalidOperationException("The peer stored no player " + playerId);
        var snapshot = Veltrix.Serialization.Serializer.PlayerFromBytes(stored.Snapshot);
        var player = new Vantor.Meta.Model.SatchelModel.Player(catalog, new Veltrix.Domain.Model.Profiles.ProfileUnion(snapshot.Profile),
            new Veltrix.Domain.Model.Inventories.InventoryUnion(catalog.RawCatalog, snapshot.Inventory), new Veltrix.Domain.Model.Wallets.WalletUnion(snapshot.Wallet),
            new Veltrix.Domain.Model.Schedule.ScheduleUnion(snapshot.Schedule), snapshot.Experiments);
        return player.Leaderboards.Leaderboards.Single(l => l.Id.Value == board);
    }

    // The sample catalog around today, as the game's own peer runs it: this week's and this month's runs and the ones before.
    private static IReadOnlyList<CatalogPart> AroundToday(DateTimeOffset now) => SampleSeasonSchedule.Parts(now);
}
