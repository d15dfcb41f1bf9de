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
/// The shop under Xvfb against the test's own peer, as a new player would use it: Shop in the lobby opens the offers,
/// the currency tab's soft pack is bought with the mouse and the peer keeps it, a chest too dear switches to the
/// currency tab and changes nothing on the peer, and a store-priced pack goes through the stand-in store's confirmation;
/// a chest's chances, an offer's content entry and the battle pass card each open their popup.
/// </summary>
[WindowLine]
public sealed class ShopWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public async Task The_lobbys_Shop_sells_a_soft_pack_for_hard_and_a_chest_too_dear_leads_to_the_currency_tab()
    {
        // The sample's season runs around today and is open from the first level, so the shop's battle pass card is on sale.
        var parts = SeasonOpenToday();
        await using var peer = await TestPeer.StartAsync(configure: o => o with { PingPort = 0, CatalogParts = parts });
        ((SampleCatalogRepository)peer.Peer.Engine.Catalogs).Catalog = Catalog.FromParts(parts);
        var player = string.Empty;
        _game = GameSession.StartWithAccount(873, Patience, account =>
        {
            player = PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
            // The game's stand-in store signs with the run's store key, which the test's peer trusts (the window runs under Xvfb).
            if (!OperatingSystem.IsWindows())
            {
                var store = Directory.CreateDirectory(Path.Combine(account, "store"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                File.WriteAllText(Path.Combine(store.FullName, "store-key.pem"), TestStoreKey.Key.ExportPkcs8PrivateKeyPem());
                File.SetUnixFileMode(Path.Combine(store.FullName, "store-key.pem"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatRemoveAllCurrenciesCommand());
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatAddCurrencyCommand { Currency = "hard", Amount = 70 });
        }, PeerArgs.Remote(peer));
        _game.WaitFor(static l => l == "lobby Default");
        _game.Click(_game.WaitUntil(static r => r.Button("shop") is not null && r.LobbyScreen == "Default").Button("shop")!.Value.Centre);

        _game.WaitUntil(static r => r.LobbyScreen == "Shop" && r.Button("tab/Currency") is not null && r.Rows.Count > 0);
        _game.WaitDrawn();
        _game.Shot("shop-offers.png");
        _game.Shot("shop.png");

        _game.Click(_game.Report.Button("tab/Currency")!.Value.Centre);
        var pack = _game.WaitUntil(static r => r.ToldRows.Any(static x => x.Text.Contains("1000 soft", StringComparison.Ordinal)))
            .ToldRows.First(static x => x.Text.Contains("1000 soft", StringComparison.Ordinal));
        // A loaded machine draws late.
        _game.WaitDrawn();
        _game.Shot("shop-currency.png");
        _game.Click(pack.Plate.Centre);
        _game.Click(_game.WaitUntil(static r => r.Button("popup/buy") is not null).Button("popup/buy")!.Value.Centre);
        Assert.True(Eventually(() => Stored(peer, player) == (1000, 50)), $"the peer holds {Stored(peer, player)}");
        Collect();

        // The gold chest costs 60 hard: the purchase is refused in the window and the shop shows the currency tab.
        _game.WaitUntil(static r => r.Button("popup/buy") is null);
        _game.Click(_game.Report.Button("tab/Chest")!.Value.Centre);
        var chest = _game.WaitUntil(static r => r.ToldRows.Any(static x => x.Text.Contains("shop-gold-chest", StringComparison.Ordinal)))
            .ToldRows.First(static x => x.Text.Contains("shop-gold-chest", StringComparison.Ordinal));
        _game.Click(chest.Plate.Centre);
        _game.Click(_game.WaitUntil(static r => r.Button("popup/buy") is not null).Button("popup/buy")!.Value.Centre);
        _game.WaitUntil(static r => r.Button("popup/buy") is null && r.ToldRows.Any(static x => x.Text.Contains("1000 soft", StringComparison.Ordinal)));
        _game.WaitDrawn();
        _game.Shot("shop-not-enough.png");
        Assert.Equal((1000, 50), Stored(peer, player));

        // A store-priced pack asks the stand-in store, whose Buy the test accepts; the peer grants it on the receipt.
        var store = _game.Report.ToldRows.First(static x => x.Text.Contains("80 hard", StringComparison.Ordinal));
        _game.Click(store.Plate.Centre);
        _game.Click(_game.WaitUntil(static r => r.Button("popup/buy") is not null).Button("popup/buy")!.Value.Centre);
        _game.Click(_game.WaitUntil(static r => r.Button("accept") is not null).Button("accept")!.Value.Centre);
        Assert.True(Eventually(() => Stored(peer, player) == (1000, 130)), $"the peer holds {Stored(peer, player)}");
        Collect();

        // A chest's chances button shows its drop chances alone; its close leaves the shop.
        _game.Click(_game.Report.Button("tab/Chest")!.Value.Centre);
        _game.Click(_game.WaitUntil(static r => r.Button("chances") is not null).Button("chances")!.Value.Centre);
        _game.Click(_game.WaitUntil(static r => r.Button("popup/close") is not null && r.Button("popup/buy") is null).Button("popup/close")!.Value.Centre);
        _game.WaitUntil(static r => r.Button("popup/close") is null);

        // An offer's content entry opens the item's information above the offer, over its buy button; closing it
        // (its one button sits mid-plate) leaves the offer open.
        _game.Click(_game.Report.Button("tab/Offer")!.Value.Centre);
        var offer = _game.WaitUntil(static r => r.ToldRows.Any(CurrencyFirst)).ToldRows.First(CurrencyFirst);
        _game.Click(offer.Plate.Centre);
        var report = _game.WaitUntil(static r => r.Button("popup/buy") is not null && r.Button("popup/close") is not null);
        var (buy, close) = (report.Button("popup/buy")!.Value, report.Button("popup/close")!.Value);
        var entry = FirstEntry();
        _game.WaitDrawn();
        _game.Shot("shop-offer-popup.png");
        var uncovered = _game.Brightness("shop-offer-popup.png", buy);
        _game.Click(entry);
        _game.ShotUntil("shop-item-info.png", () => Math.Abs(_game.Brightness("shop-item-info.png", buy) - uncovered) > 0.02);
        Assert.True(Math.Abs(_game.Brightness("shop-item-info.png", buy) - uncovered) > 0.02, "no information came over the offer");
        // The information's own close, wherever the offer's taller plate left it.
        _game.Click(_game.WaitUntil(r => r.Button("popup/close") is { } c && c != close).Button("popup/close")!.Value.Centre);
        // The information's close leaves the offer's own close on top again, and the offer with its buy button.
        _game.WaitDrawn(r => r.Button("popup/close") == close);
        Assert.NotNull(_game.Report.Button("popup/buy"));
        _game.Click(close.Centre);
        _game.WaitUntil(static r => r.Button("popup/buy") is null);

        // The battle pass card opens the pass's purchase.
        _game.Click(_game.WaitUntil(static r => r.Button("card") is not null).Button("card")!.Value.Centre);
        _game.Click(_game.WaitUntil(static r => r.Button("battle-pass/buy-pass") is not null && r.Button("popup/close") is not null).Button("popup/close")!.Value.Centre);
        _game.WaitUntil(static r => r.Button("battle-pass/buy-pass") is null);
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));

        // Closing the game and the peer and starting both again shows the same amounts.
        _game.CloseCleanly();
        var data = _game.UserFolder("data");
        await peer.RestartAsync();
        using var again = GameSession.StartFresh(873, Patience, data, PeerArgs.Remote(peer));
        again.WaitFor(static l => l.StartsWith("meta: player ", StringComparison.Ordinal) && l.Contains(" soft 1000 hard 130 ", StringComparison.Ordinal));
        again.CloseCleanly();
    }

    // The sign-in's actualization activates the offers when the account is made; the peer's clock then stands 13 hours
    // on, so the game starts past the end of the 12-hour and the 6-hour offers and inside the day-long one.
    [Fact]
    public async Task An_offer_past_its_end_leaves_the_offers_list_and_one_still_running_counts_down()
    {
        var clock = new MovableClock();
        await using var peer = await TestPeer.StartAsync(clock: clock, configure: static o => o with { PingPort = 0 });
        _game = GameSession.StartWithAccount(877, Patience, account =>
        {
            PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
            clock.MoveOn(TimeSpan.FromHours(13));
        }, PeerArgs.Remote(peer));
        _game.WaitFor(static l => l == "lobby Default");
        _game.Click(_game.WaitUntil(static r => r.Button("shop") is not null && r.LobbyScreen == "Default").Button("shop")!.Value.Centre);

        var rows = _game.WaitUntil(static r => r.LobbyScreen == "Shop" && r.Rows.Any(static x => x.Text.TrimStart().StartsWith("Chest bundle", StringComparison.Ordinal))).Rows;
        var texts = string.Join(" | ", rows.Select(static x => x.Text));
        Assert.DoesNotContain(rows, static x => x.Text.TrimStart().StartsWith("Hour sale", StringComparison.Ordinal) || x.Text.TrimStart().StartsWith("Flash deal", StringComparison.Ordinal));
        Assert.DoesNotContain("ends in 0s", texts, StringComparison.Ordinal);
        Assert.Contains(rows, static x => x.Text.TrimStart().StartsWith("Chest bundle", StringComparison.Ordinal) && x.Text.Contains("ends in 10h", StringComparison.Ordinal));
        _game.CloseCleanly();
    }

    // A bought pack is unpacked on a screen of its own; its collect leads back to the shop on the tab left.
    private void Collect()
    {
        _game!.Click(_game.WaitUntil(static r => r.LobbyScreen == "LootBoxUnpacking" && r.Button("collect") is not null).Button("collect")!.Value.Centre);
        _game.WaitUntil(static r => r.LobbyScreen == "Shop" && r.Button("tab/Currency") is not null);
    }

    private static IReadOnlyList<CatalogPart> SeasonOpenToday() =>
    [
        .. SampleBackendCatalog.ResourceNames().Select(static name => BackendCatalogJsonReader.ReadPart(
            name.EndsWith(SampleSeasonSchedule.SeasonPart, StringComparison.Ordinal)
                ? SampleSeasonSchedule.UnlockedFrom(SampleSeasonSchedule.Move(SampleBackendCatalog.ReadText(name), DateTimeOffset.UtcNow), 0)
                : SampleBackendCatalog.ReadText(name),
            name)),
    ];

    // The popup's first content entry; its name holds a space, which the report's own lookup does not read.
    private (int X, int Y) FirstEntry()
    {
        const string Line = "button reward 0 ";
        var at = Array.Empty<int>();
        _game!.WaitUntil(_ => _game.Seen.LastOrDefault(static l => l.StartsWith(Line, StringComparison.Ordinal)) is { } line
            && !line.EndsWith(" gone", StringComparison.Ordinal)
            && (at = [.. line[Line.Length..].Split(',').Select(static v => int.Parse(v, CultureInfo.InvariantCulture))]).Length == 4);
        return (at[0] + (at[2] / 2), at[1] + (at[3] / 2));
    }

    // An offer row whose content starts with a currency, whose entry shows the plain item information.
    private static bool CurrencyFirst((GameReport.Box Plate, string Text) row) =>
        row.Text.Contains("[soft x", StringComparison.Ordinal) || row.Text.Contains("[hard x", StringComparison.Ordinal);

    /// <summary>Whether the peer-side condition holds within the patience, tested every 200 ms.</summary>
    internal static bool Eventually(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(200);
        }

        return done();
    }

    // The soft and hard currency of the player the peer has stored.
    private static (int Soft, int Hard) Stored(TestPeer peer, string playerId)
    {
        var stored = peer.Peer.Store.GetPlayer(playerId) ?? throw new InvalidOperationException("The peer stored no player " + playerId);
        var wallet = new WalletUnion(Veltrix.Serialization.Serializer.PlayerFromBytes(stored.Snapshot).Wallet);
        return (wallet[Currency.ValueOf("soft")], wallet[Currency.ValueOf("hard")]);
    }
}
