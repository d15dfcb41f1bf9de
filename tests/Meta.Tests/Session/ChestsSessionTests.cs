using Meta.Tests.Startup;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Vantor.Model;
using Veltrix.Domain.Model.LootBoxes;

namespace Meta.Tests.Session;

/// <summary>Chests opened and bought through the chests model against the peer, read again after a restart of peer and client.</summary>
[Collection(ClientLogCollection.Name)]
public sealed class ChestsSessionTests : IDisposable
{
    private const string WoodenChest = "shop-wooden-chest";

    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _session = new();

    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Every_group_of_a_shop_chest_loot_box_holds_something_a_new_player_may_receive() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var player = _session.Model.Player!;
        var resolver = new SatchelLootBoxResolver(player);
        var shopChests = player.Catalog.ChestsConfig.ShopChests;
        var empty = new List<string>();
        for (var i = 0; i < shopChests.Length; i++)
        {
            // The first opening may name another loot box than the later ones.
            foreach (var openNumber in (int[])[1, 2])
            {
                var lootBoxId = LootBoxId.ValueOf(shopChests[i].GetLootBoxId(openNumber) ?? string.Empty);
                var lootBox = player.Catalog.RawCatalog.FindLootBox(lootBoxId);
                Assert.True(lootBox.TryGetValue(out var box), shopChests[i].Id + " names no loot box");
                foreach (var group in box.Groups)
                {
                    if (!group.Entries.Any(e => e.Thing.Accept(resolver) == LootBoxThingDecision.Grant))
                        empty.Add(shopChests[i].Id + "/" + lootBoxId.Value + "/" + group.Id);
                }
            }
        }

        Assert.Empty(empty);
    });

    [Fact]
    public void A_shop_chest_opened_for_a_new_player_is_paid_and_counted_after_a_restart() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var soft = Soft(_session);
        int price;
        using (var chests = new ChestsModel(_session.Model))
        {
            price = chests.GetDefinitionById(WoodenChest).Price.Amount;
            var reward = SessionFixture.Run(chests.OpenChest(WoodenChest, CancellationToken.None));
            Assert.NotNull(reward);
        }

        // Its first opening names a loot box without soft coins, so the balance shows the price alone.
        Assert.Equal(soft - price, Soft(_session));

        var after = Soft(_session);
        _session.Unmount();
        Task.Run(() => _session.Peer.RestartAsync()).GetAwaiter().GetResult();
        using var again = new SessionFixture(_session.Peer, _session);
        again.Mount();

        Assert.Equal(after, Soft(again));
        Assert.Equal(1, again.Model.Player!.Profile.PlayerChestHistory.GetChestOpenAmount(WoodenChest));
    });

    private static int Soft(SessionFixture session) => session.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Soft);
}
