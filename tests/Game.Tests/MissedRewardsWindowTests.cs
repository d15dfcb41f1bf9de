using Game.Tests.Support;
using Vantor.Content;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using ScheduleUnion = Veltrix.Domain.Model.Schedule.ScheduleUnion;
using Veltrix.Domain.Model.Wallets;

namespace Game.Tests;

/// <summary>
/// A quest track's step reached and left uncollected when its board starts anew, under Xvfb against the test's own
/// peer whose clock the test moves: the next start grants it in the missed-rewards popup, and a start after that
/// grants nothing more.
/// </summary>
[WindowLine]
public sealed class MissedRewardsWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private static readonly Lazy<ISatchelServerCatalog> Catalog = new(static () => SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load()));
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    public static TheoryData<string, int, int, int> Tracks => new()
    {
        // The track's points, enough for its first step, the days on to the board's next start, and the step's coins.
        { "daily_quest_point", 20, 1, 25 },
        { "weekly_quest_point", 40, 7, 75 },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public async Task A_step_left_uncollected_when_its_board_starts_anew_is_granted_once_at_the_next_start(string points, int reached, int days, int coins)
    {
        var clock = new MovableClock();
        await using var peer = await TestPeer.StartAsync(clock: clock, configure: static o => o with { PingPort = 0 });
        var player = string.Empty;
        var soft = 0;
        _game = GameSession.StartWithAccount(887, Patience, account =>
        {
            player = PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatAddCurrencyCommand { Currency = points, Amount = reached });
            soft = Stored(peer, player).Soft;
            clock.MoveOn(TimeSpan.FromDays(days) + TimeSpan.FromMinutes(1));
        }, PeerArgs.Remote(peer));
        _game.WaitFor(static l => l == "lobby Default");

        _game.Click(_game.WaitUntil(static r => r.Button("popup/collect") is not null).Button("popup/collect")!.Value.Centre);
        _game.WaitUntil(static r => r.Button("popup/collect") is null);
        Assert.True(ShopWindowTests.Eventually(() => Stored(peer, player) == (soft + coins, 0)), $"the peer holds {Stored(peer, player)} against {soft} coins before");
        _game.CloseCleanly();

        // The next start finds nothing missed: no popup, nothing granted again.
        var data = _game.UserFolder("data");
        using var again = GameSession.StartFresh(887, Patience, data, PeerArgs.Remote(peer));
        again.WaitFor(static l => l == "lobby Default");
        again.WaitUntil(static r => r.Button("shop") is not null && r.LobbyScreen == "Default");
        again.CloseCleanly();
        Assert.DoesNotContain(again.Seen, static l => l.StartsWith("button popup/collect ", StringComparison.Ordinal));
        Assert.Equal((soft + coins, 0), Stored(peer, player));
    }

    // The stored player's coins and the number of track steps it keeps as missed.
    private static (int Soft, int Missed) Stored(TestPeer peer, string playerId)
    {
        var stored = peer.Peer.Store.GetPlayer(playerId) ?? throw new InvalidOperationException("The peer stored no player " + playerId);
        var snapshot = Veltrix.Serialization.Serializer.PlayerFromBytes(stored.Snapshot);
        var catalog = Catalog.Value;
        var model = new Player(catalog, new ProfileUnion(snapshot.Profile), new InventoryUnion(catalog.RawCatalog, snapshot.Inventory),
            new WalletUnion(snapshot.Wallet), new ScheduleUnion(snapshot.Schedule), ExperimentsSnapshot.Empty);
        return (model.Wallet.GetCurrencyAmount(Veltrix.Domain.Model.Currency.ValueOf("soft")), model.Profile.PlayerQuestProgressionData.MissedRewards.Count);
    }
}
