/*
 * Walks both collection buttons of the lobby in one running game: click the button, wait for the
 * collection, open a row's popup, close it and go back. Each click waits first for a log line or a
 * screen report, and those waits keep it from landing on a screen that is not up yet. The session
 * sits in a field so that Dispose ends it even when an assertion fails.
 */
using System.Globalization;
using Game.Tests.Support;
using Vantor.Gateway.Testing;

namespace Game.Tests;

/// <summary>
/// The lobby's Characters and Equipment under Xvfb against the test's own peer: each opens the collection on its tab,
/// the list shows the catalog's entries, and a row opens the entry's information popup.
/// </summary>
[WindowLine]
public sealed class CollectionWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public async Task Characters_and_Equipment_list_the_catalog_and_a_row_opens_its_information()
    {
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { PingPort = 0 });
        var catalog = Vantor.Content.SampleCatalog.Load();
        var definitions = ((Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)catalog).GetDefinitions();
        _game = GameSession.StartWithAccount(860, Patience, account => PeerAccounts.CreatePastTutorialOn(peer.Peer, account), PeerArgs.Remote(peer));
        _game.WaitFor(static l => l == "lobby Default");

        // Both rounds share the session, so the second one needs the first to end back on the
        // Default lobby.
        foreach (var (button, tab, shot, first) in new[]
        {
            ("characters", "tab/character", "collection-characters.png", definitions.CharacterDefinitionItems[0].Id),
            ("equipment", "tab/equipment", "collection-equipment.png", definitions.EquipmentDefinitionItems[0].Id),
        })
        {
            _game.Click(_game.WaitUntil(r => r.LobbyScreen == "Default" && r.Button(button) is not null).Button(button)!.Value.Centre);
            _game.WaitFor(l => l == "ui: click " + button);
            // One report must meet all the conditions at once, because the rows checked and
            // clicked below are taken from that same report.
            var report = _game.WaitUntil(r => r.LobbyScreen == "SatchelCollection" && r.Button(tab) is not null && r.Rows.Count > 0
                && r.ToldRows.Any(row => row.Text.Contains(first, StringComparison.Ordinal)));
            var rows = report.Rows;
            // Assert.All passes on an empty list; the wait for Rows.Count > 0 is what gives this
            // check something to test.
            Assert.All(rows, static row => Assert.DoesNotContain("##", row.Text, StringComparison.Ordinal));
            _game.WaitDrawn();
            _game.Shot(shot);

            var row = report.ToldRows.First(r => r.Text.Contains(first, StringComparison.Ordinal));
            _game.Click(row.Plate.Centre);
            var close = _game.StillButton("popup/close");
            // The popup of collection-characters.png is shot as collection-characters-info.png,
            // which keeps both pictures.
            _game.Shot(shot.Replace(".png", "-info.png", StringComparison.Ordinal));
            _game.Click(close.Centre);
            _game.WaitUntil(static r => r.Button("popup/close") is null);

            _game.Click(_game.WaitUntil(static r => r.Button("back") is not null).Button("back")!.Value.Centre);
            _game.WaitUntil(static r => r.LobbyScreen == "Default");
        }

        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
    }
}
