using System.Globalization;
using System.Text.Json.Nodes;
using Game.Tests.Support;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;

namespace Game.Tests;

/// <summary>
/// The lobby's Battle under Xvfb against the test's own peer: the wait's counter rises while the peer holds the
/// request, then the game the peer found. The squads event's mode seats four, so the counter has two steps to take.
/// Screenshots go into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class MatchmakingWaitWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    // Longer than any step of these tests takes: the bot's seat comes only when the test moves the peer's clock on.
    private static readonly TimeSpan OpponentWait = TimeSpan.FromMinutes(1);
    private readonly MovableClock _peerClock = new();
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public async Task Alone_the_wait_counts_up_while_the_peer_holds_the_request_and_ends_in_a_local_game_with_the_bot()
    {
        await using var peer = await TestPeer.StartAsync(clock: _peerClock, settings: Waiting(), configure: static o => o with { PingPort = 0 });
        _game = GameSession.StartWithAccount(960, Patience, account =>
        {
            PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
            SelectEvent(account, "squads");
        }, PeerArgs.Remote(peer));
        _game.WaitFor(static l => l == "lobby Default");
        _game.Click(_game.WaitUntil(static r => r.Button("battle") is not null).Button("battle")!.Value.Centre);

        _game.WaitFor(static l => l == "matchmaking players 1/4");
        _game.WaitUntil(static r => r.Button("cancel") is not null);
        _game.SawOrWaitFor(static l => l == "matchmaking players 2/4");
        // The count rose while the peer still held the search.
        Assert.Equal(1, peer.Peer.Matchmaking.Waiting);
        _game.WaitDrawn();
        _game.Shot("matchmaking-wait.png");

        _peerClock.MoveOn(OpponentWait);
        _game.SawOrWaitFor(static l => l.StartsWith("battle LocalBattle", StringComparison.Ordinal));
        Assert.Equal(0, peer.Peer.Matchmaking.Waiting);
        _game.Shot("matchmaking-local-battle.png");
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
    }

    // The screen's Cancel, and Escape as the back key of the wait.
    [Theory]
    [InlineData("cancel")]
    [InlineData("escape")]
    public async Task Cancel_or_escape_ends_the_search_on_the_peer_and_goes_back_to_the_lobby(string press)
    {
        await using var peer = await TestPeer.StartAsync(clock: _peerClock, settings: Waiting(), configure: static o => o with { PingPort = 0 });
        _game = GameSession.StartWithAccount(960, Patience, account =>
        {
            PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
            SelectEvent(account, "squads");
        }, PeerArgs.Remote(peer));
        _game.WaitFor(static l => l == "lobby Default");
        _game.Click(_game.WaitUntil(static r => r.Button("battle") is not null).Button("battle")!.Value.Centre);
        _game.WaitFor(static l => l == "matchmaking players 1/4");
        var cancel = _game.WaitUntil(static r => r.Button("cancel") is not null).Button("cancel")!.Value;
        // The screen shows before its request reaches the peer.
        Assert.True(Until(() => peer.Peer.Matchmaking.Waiting == 1), "the peer never held the search");

        var lobbies = _game.Seen.Count(static l => l == "lobby Default");
        if (press == "cancel")
        {
            _game.Click(cancel.Centre);
        }
        else
        {
            _game.Key("Escape", 1);
        }

        _game.WaitUntil(r => r.LobbyScreen == "Default" && _game.Seen.Count(static l => l == "lobby Default") > lobbies);
        Assert.True(Until(() => peer.Peer.Matchmaking.Waiting == 0), "the peer still holds the search");
        Assert.DoesNotContain(_game.Seen, static l => l.StartsWith("battle ", StringComparison.Ordinal));
    }

    private static PeerSettings Waiting() => new() { Matchmaking = new MatchmakingSettings { OpponentWait = OpponentWait } };

    private static bool Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }

        return condition();
    }

    // The lobby's selected event, as an earlier run left it in the preferences.
    private static void SelectEvent(string productFolder, string gameEvent)
    {
        var file = Path.Combine(productFolder, Playhost.PreferencesStore.FileName);
        var entries = File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file))!.AsObject() : [];
        entries["selected_mode"] = new JsonObject { ["text"] = gameEvent };
        File.WriteAllText(file, entries.ToJsonString());
    }
}
