using System.Globalization;
using Game.Tests.Support;
using Vantor.Content;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands.Cheats;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Wallets;

namespace Game.Tests;

/// <summary>
/// A chest bought in the lobby's shop under Xvfb against the test's own peer: the unpacking screen opens the chest and
/// reveals its rewards one after another over the bare stage, and its collect leads back to the shop, the lobby's stage
/// whole again behind it.
/// </summary>
[WindowLine]
public sealed class RewardUnpackingWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    // Where the lobby's stage shows between its widgets (1280 × 720): its props and their reflections in the floor.
    private static readonly (string Name, GameReport.Box Box)[] StageProps =
    [
        ("barrels", new(255, 370, 100, 60)), ("window", new(830, 100, 80, 90)), ("post", new(636, 150, 40, 100)),
        ("unit", new(690, 285, 20, 15)), ("barrels' reflection", new(270, 460, 60, 40)), ("window's reflection", new(830, 450, 60, 40)),
    ];

    public void Dispose() => _game?.Dispose();

    [Fact]
    public async Task A_chest_bought_in_the_shop_is_unpacked_with_its_rewards_over_the_bare_stage_and_collect_returns_with_the_stage_whole()
    {
        await using var peer = await TestPeer.StartAsync(configure: o => o with { PingPort = 0 });
        var player = string.Empty;
        _game = GameSession.StartWithAccount(881, Patience, account =>
        {
            player = PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatRemoveAllCurrenciesCommand());
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatAddCurrencyCommand { Currency = "soft", Amount = 150 });
        }, PeerArgs.Remote(peer));
        _game.WaitFor(static l => l == "lobby Default");
        var before = StageShot("reward-stage-before.png");
        _game.Click(_game.WaitUntil(static r => r.Button("shop") is not null && r.LobbyScreen == "Default").Button("shop")!.Value.Centre);
        _game.Click(_game.WaitUntil(static r => r.LobbyScreen == "Shop" && r.Button("tab/Chest") is not null).Button("tab/Chest")!.Value.Centre);

        // The wooden chest costs 100 soft; its first opening draws from the gold chest, often shards alone.
        // The tab's rows are laid out over its first frames: the click waits for the row to stand still.
        var chest = _game.StillValue(static r => r.ToldRows.Where(static x => x.Text.Contains("shop-wooden-chest", StringComparison.Ordinal))
            .Select(static x => (GameReport.Box?)x.Plate).FirstOrDefault());
        _game.Click(chest.Centre);
        _game.Click(_game.WaitUntil(static r => r.Button("popup/buy") is not null).Button("popup/buy")!.Value.Centre);
        // Paid on the peer.
        Assert.True(Eventually(() => StoredSoft(peer, player) < 150), $"the peer holds {StoredSoft(peer, player)} soft");

        // The reveal plays by itself: the lid, then every reward of the chest.
        var report = _game.WaitUntil(static r => r.LobbyScreen == "LootBoxUnpacking" && r.Button("collect") is not null
            && r.Reveal is { Count: > 0 } reveal && reveal.Shown == reveal.Count);
        Assert.NotNull(report.Reveal);
        // The last entry's pop and a loaded machine's late frame.
        // The content view hides every prop of the stage, reflections included: where one stood, the unpacking
        // screen or the bare floor shows.
        var unpacking = new Dictionary<string, (double R, double G, double B)>();
        _game.ShotUntil("reward-unpacking.png", () =>
        {
            unpacking = Colours("reward-unpacking.png");
            return StageProps.All(p => !Near(before[p.Name], unpacking[p.Name]));
        });
        Assert.All(StageProps.Select(static p => p.Name), name => Assert.False(Near(before[name], unpacking[name]),
            $"the stage's {name} shows behind the unpacking screen: {unpacking[name]}"));

        _game.Click(_game.Report.Button("collect")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Shop" && r.Button("tab/Currency") is not null);
        // The shop it came back to takes clicks, once it stands drawn: its currency tab opens.
        _game.WaitDrawn();
        _game.ClickTaken("tab/Currency");
        _game.WaitUntil(static r => r.ToldRows.Any(static x => x.Text.Contains("1000 soft", StringComparison.Ordinal)));

        // The shop covers the stage: home in the lobby it is drawn as before the purchase.
        _game.Click(_game.Report.Button("home")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Default" && r.Button("shop") is not null);
        var after = StageShot("reward-stage-after.png");
        Assert.All(StageProps.Select(static p => p.Name), name => Assert.True(Near(before[name], after[name]),
            $"the stage's {name} reads {after[name]} back in the lobby, {before[name]} before the purchase"));
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
        _game.CloseCleanly();
    }

    [Fact]
    public async Task A_season_that_ended_with_rewards_waiting_hands_them_over_at_lobby_open_and_the_peer_keeps_them()
    {
        // Published to the game: the spring season ended yesterday. The peer's engine runs it still while the player
        // earns two levels in it, then moves on to the ended schedule before the game signs in.
        var now = DateTimeOffset.UtcNow;
        var ended = SeasonParts(now.AddDays(-31));
        await using var peer = await TestPeer.StartAsync(configure: o => o with { PingPort = 0, CatalogParts = ended });
        var catalogs = (SampleCatalogRepository)peer.Peer.Engine.Catalogs;
        catalogs.Catalog = Catalog.FromParts(SeasonParts(now));
        var player = string.Empty;
        var before = 0;
        _game = GameSession.StartWithAccount(884, Patience, account =>
        {
            player = PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatAddCurrencyCommand { Currency = "battle_season_points", Amount = 120 });
            catalogs.Catalog = Catalog.FromParts(ended);
            before = StoredSoft(peer, player);
        }, PeerArgs.Remote(peer));

        // The missed-rewards popup first; its collect leads to the unpacking screen with the same rewards.
        var popup = _game.WaitUntil(static r => r.Button("popup/collect") is not null);
        _game.WaitDrawn();
        _game.Shot("reward-missed.png");
        _game.Click(popup.Button("popup/collect")!.Value.Centre);
        _game.ClickStill("collect", static r => r.LobbyScreen == "LootBoxUnpacking" && r.Reveal is { Count: > 0 } reveal && reveal.Shown == reveal.Count);
        _game.WaitUntil(static r => r.LobbyScreen == "Default");
        var collected = StoredSoft(peer, player);
        Assert.True(collected > before, $"the peer holds {collected} soft, {before} before the season's rewards");
        _game.CloseCleanly();

        await peer.RestartAsync();
        Assert.Equal(collected, StoredSoft(peer, player));
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
    }

    // The lobby once its stage is drawn and still: a loaded machine may draw its first lit frames late.
    private Dictionary<string, (double R, double G, double B)> StageShot(string name)
    {
        var barrels = StageProps[0].Box;
        _game!.ShotUntil(name, () => _game.Brightness(name, barrels) > 0.1);

        _game!.ShotSettled(name, TimeSpan.FromMilliseconds(300), [.. StageProps.Select(static p => p.Box)]);
        return Colours(name);
    }

    private Dictionary<string, (double R, double G, double B)> Colours(string shot) =>
        StageProps.ToDictionary(static p => p.Name, p => _game!.MeanColour(shot, p.Box));

    // The stage holds still, so the same view reads the same; a prop against the floor differs by far more.
    private static bool Near((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Abs(a.R - b.R) < 0.03 && Math.Abs(a.G - b.G) < 0.03 && Math.Abs(a.B - b.B) < 0.03;

    // The sample with its season around the day and open from the first level.
    private static IReadOnlyList<CatalogPart> SeasonParts(DateTimeOffset day) =>
    [
        .. SampleBackendCatalog.ResourceNames().Select(name => BackendCatalogJsonReader.ReadPart(
            name.EndsWith(SampleSeasonSchedule.SeasonPart, StringComparison.Ordinal)
                ? Unlocked(SampleSeasonSchedule.Move(SampleBackendCatalog.ReadText(name), day))
                : SampleBackendCatalog.ReadText(name),
            name)),
    ];

    private static string Unlocked(string seasonPart) => SampleSeasonSchedule.UnlockedFrom(seasonPart, 0);

    internal static bool Eventually(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(200);
        }

        return done();
    }

    private static int StoredSoft(TestPeer peer, string playerId)
    {
        var stored = peer.Peer.Store.GetPlayer(playerId) ?? throw new InvalidOperationException("The peer stored no player " + playerId);
        return new WalletUnion(Veltrix.Serialization.Serializer.PlayerFromBytes(stored.Snapshot).Wallet)[Currency.ValueOf("soft")];
    }
}
