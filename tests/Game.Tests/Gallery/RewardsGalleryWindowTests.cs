using System.Globalization;
using Game.Tests.Support;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands.Cheats;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;

namespace Game.Tests.Gallery;

/// <summary>
/// The rewards gallery under Xvfb over the test's peer, with the mouse: a chest popup's four kinds of reward each show
/// their drawn icon, its drop chances open and close, a content entry opens its information above the chest, the
/// equipment information steps through its merges and stops at the last, and a wallet panel built after the peer
/// granted 100 soft counts soft up once and leaves hard. Screenshots go into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class RewardsGalleryWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public async Task A_chest_shows_its_rewards_icons_chances_and_information_the_item_steps_its_merges_and_the_wallet_counts_the_grant()
    {
        await using var peer = await TestPeer.StartAsync(configure: o => o with { PingPort = 0 });
        var (soft, hard) = (0, 0);
        _game = GameSession.StartChildWithAccount(RewardsGalleryWindow.Mode, 917, Patience, account =>
        {
            var player = PeerAccounts.CreatePastTutorialOn(peer.Peer, account);
            (soft, hard) = Stored(peer, player);
            // This device last showed both amounts as they stand; then the peer grants 100 soft the game has not shown yet.
            Shown(account, ("soft", soft), ("hard", hard));
            PeerAccounts.ExecuteOn(peer.Peer, player, new CheatAddCurrencyCommand { Currency = "soft", Amount = 100 });
        }, PeerArgs.Remote(peer));

        _game.WaitFor(static l => l == RewardsGalleryWindow.Prefix + "chest ready" || l.StartsWith(RewardsGalleryWindow.Prefix + "failed", StringComparison.Ordinal));
        Assert.DoesNotContain(_game.Seen, static l => l.StartsWith(RewardsGalleryWindow.Prefix + "failed", StringComparison.Ordinal));
        var entries = _game.Seen.Where(static l => l.StartsWith(RewardsGalleryWindow.Prefix + "chest entry ", StringComparison.Ordinal))
            .Select(static l => l.Split(' ')).ToList();
        Assert.Equal(["Currency", "Equipment", "EquipmentShard", "Chest"], entries.Select(static p => p[4]));
        // Each entry's picture is its own, not the stand-in of an unknown one.
        Assert.All(entries, static p => Assert.Equal("own", p[9]));
        _game.WaitDrawn();
        _game.ShotUntil("rewards-chest.png", () => entries.All(e => _game.DistinctColors("rewards-chest.png", Box(e[8])) > 40));
        // A drawn icon has many colours in its box; a flat tile a handful.
        foreach (var entry in entries)
        {
            var colours = _game.DistinctColors("rewards-chest.png", Box(entry[8]));
            Assert.True(colours > 40, entry[4] + "'s icon holds " + colours + " colours");
        }

        _game.Click(Box(Said("chest chances ")).Centre);
        var chances = Said("chances shown ").Split(' ');
        Assert.Equal("ChestChancesPopup", chances[0]);
        var close = Box(chances[^1]);
        _game.Shot("rewards-chances.png");
        _game.Click(close.Centre);
        _game.WaitFor(static l => l == RewardsGalleryWindow.Prefix + "chances closed");

        _game.Click(Box(entries[1][6]).Centre);
        var info = _game.WaitFor(static l => l.StartsWith(RewardsGalleryWindow.Prefix + "info shown ", StringComparison.Ordinal));
        Assert.Contains(" above the chest ", info, StringComparison.Ordinal);
        _game.Click(Box(info.Split(' ')[^1]).Centre);
        _game.WaitFor(static l => l == RewardsGalleryWindow.Prefix + "info closed");
        _game.Click(Box(Said("chest close ")).Centre);
        _game.WaitFor(static l => l == RewardsGalleryWindow.Prefix + "chest closed");

        // Next through every merge step, once more at the last, then back one.
        var steps = Said("equipment steps ").Split(' ');
        var count = int.Parse(steps[0], CultureInfo.InvariantCulture);
        Assert.True(count >= 2, "the item has " + count + " merge steps");
        _game.WaitFor(static l => l.StartsWith(RewardsGalleryWindow.Prefix + "equipment step 1 ", StringComparison.Ordinal));
        for (var step = 2; step <= count; step++)
        {
            _game.Click(Box(steps[2]).Centre);
            var expected = RewardsGalleryWindow.Prefix + "equipment step " + step.ToString(CultureInfo.InvariantCulture) + " ";
            _game.WaitFor(l => l.StartsWith(expected, StringComparison.Ordinal));
        }

        // Next once more at the last step: the click is taken and its frame drawn, with no step past the last in the lines.
        _game.Click(Box(steps[2]).Centre);
        _game.WaitFor(static l => l.StartsWith("clicked ", StringComparison.Ordinal));
        _game.WaitDrawn();
        _game.Shot("rewards-equipment.png");
        Assert.DoesNotContain(_game.Seen, l => l.StartsWith(RewardsGalleryWindow.Prefix + "equipment step " + (count + 1).ToString(CultureInfo.InvariantCulture) + " ",
            StringComparison.Ordinal));
        _game.Click(Box(steps[4]).Centre);
        _game.WaitFor(l => l.StartsWith(RewardsGalleryWindow.Prefix + "equipment step " + (count - 1).ToString(CultureInfo.InvariantCulture) + " ", StringComparison.Ordinal));
        _game.Click(Box(steps[6]).Centre);
        _game.WaitFor(static l => l == RewardsGalleryWindow.Prefix + "equipment closed");

        var done = _game.WaitFor(static l => l.StartsWith(RewardsGalleryWindow.Prefix + "wallet done ", StringComparison.Ordinal));
        Assert.True(done.Contains("soft runs 1 ", StringComparison.Ordinal),
            done + " after " + string.Join(" | ", _game.Seen.Where(static l => l.StartsWith(RewardsGalleryWindow.Prefix + "wallet", StringComparison.Ordinal))));
        Assert.Contains("hard runs 0 ", done, StringComparison.Ordinal);
        var softShown = Shown("soft");
        Assert.Equal(soft + 100, softShown[^1]);
        Assert.True(softShown.Count > 3 && softShown[0] < soft + 50, "soft showed " + string.Join(",", softShown));
        Assert.Equal(softShown.Order(), softShown);
        Assert.Equal([hard], Shown("hard"));
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
        _game.CloseCleanly();
    }

    private List<int> Shown(string currency) =>
        [.. _game!.Seen.Where(l => l.StartsWith(RewardsGalleryWindow.Prefix + "wallet " + currency + " ", StringComparison.Ordinal))
            .Select(static l => int.Parse(l.Split(' ')[^1], NumberStyles.Integer | NumberStyles.AllowThousands, CultureInfo.CurrentCulture))];

    // The rest of the line that starts with the gallery's prefix and the text: one said already, or the next.
    private string Said(string start)
    {
        var prefix = RewardsGalleryWindow.Prefix + start;
        var line = _game!.Seen.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))
            ?? _game.WaitFor(l => l.StartsWith(prefix, StringComparison.Ordinal));
        return line[prefix.Length..];
    }

    // The wallet's record of the amounts last shown, in the game's preferences beside what is there already.
    private static void Shown(string account, params (string Currency, int Amount)[] amounts)
    {
        var path = Path.Combine(account, Playhost.PreferencesStore.FileName);
        var entries = File.Exists(path) ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject() : [];
        foreach (var (currency, amount) in amounts)
        {
            entries[string.Format(CultureInfo.InvariantCulture, Vantor.Model.WalletModel.CachedCurrencyKey, currency)] =
                new System.Text.Json.Nodes.JsonObject { ["int"] = amount };
        }

        File.WriteAllText(path, entries.ToJsonString());
    }

    private static GameReport.Box Box(string text)
    {
        var parts = text.Split(',').Select(static p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return new GameReport.Box(parts[0], parts[1], parts[2], parts[3]);
    }

    private static (int Soft, int Hard) Stored(TestPeer peer, string playerId)
    {
        var stored = peer.Peer.Store.GetPlayer(playerId) ?? throw new InvalidOperationException("The peer stored no player " + playerId);
        var wallet = new WalletUnion(Veltrix.Serialization.Serializer.PlayerFromBytes(stored.Snapshot).Wallet);
        return (wallet[Currency.ValueOf("soft")], wallet[Currency.ValueOf("hard")]);
    }
}
