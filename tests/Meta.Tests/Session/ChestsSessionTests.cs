using Meta.Tests.Startup;
using Vantor.Foundation;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Vantor.Model;
using Veltrix.Domain.Model.LootBoxes;

namespace Meta.Tests.Session;

/// <summary>Chests opened and bought through the chests model against the peer, read again after a restart of peer and client.</summary>
[Collection(ClientLogCollection.Name)]
public sealed class ChestsSessionTests : CapturedSessionTests
{
    private const string WoodenChest = "shop-wooden-chest";

    [Fact]
    public void Every_group_of_a_shop_chest_loot_box_holds_something_a_new_player_may_receive() => SessionFixture.Frames(() =>
    {
        Fixture.Mount();
        var player = Fixture.Model.Player!;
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

    /// <summary>
    /// Walks every entry of every group of every loot box a sample chest can name. A draw the content-aware resolver
    /// declines while spending the group's volume (a blank draw) can end a group empty; an entry it sets aside is
    /// redrawn. So an opening never comes out empty when no entry is a blank draw and each group grants something:
    /// every group of a loot box that draws one group, at least one group of a loot box that opens them all.
    /// </summary>
    [Fact]
    public void No_opening_of_a_sample_chest_comes_out_empty_for_a_new_player() => SessionFixture.Frames(() =>
    {
        Fixture.Mount();
        var player = Fixture.Model.Player!;
        var catalog = player.Catalog.RawCatalog;
        var resolver = new SatchelLootBoxResolver(player);
        var faults = new List<string>();
        var walked = 0;
        foreach (var (chestId, lootBoxIds) in SampleChests(player.Catalog.ChestsConfig))
        {
            Assert.NotEmpty(lootBoxIds);
            foreach (var lootBoxId in lootBoxIds)
            {
                var where = chestId + "/" + lootBoxId;
                if (!catalog.FindLootBox(LootBoxId.ValueOf(lootBoxId)).TryGetValue(out var box))
                {
                    faults.Add(where + ": no such loot box");
                    continue;
                }

                var drawsOne = box.Groups.Any(g => g.Weight.IsExists);
                var yielding = 0;
                foreach (var group in box.Groups)
                {
                    var grants = false;
                    var blank = false;
                    foreach (var entry in group.Entries.Where(e => e.Cost <= group.Volume))
                    {
                        walked++;
                        var decision = entry.Thing.Accept(resolver);
                        if (decision == LootBoxThingDecision.DeclineDecreaseVolume || (decision == LootBoxThingDecision.Grant && entry.Thing is LootBoxThingNothing))
                        {
                            blank = true;
                            if (drawsOne)
                                faults.Add(where + "/" + group.Id + ": " + Describe(entry.Thing) + " is a blank draw");
                        }
                        else if (decision == LootBoxThingDecision.Grant)
                        {
                            grants = true;
                        }
                    }

                    if (grants && !blank && group.Volume > 0)
                        yielding++;
                    else if (drawsOne && !grants)
                        faults.Add(where + "/" + group.Id + ": grants nothing");
                }

                if (!drawsOne && yielding == 0)
                    faults.Add(where + ": no group always yields");
            }
        }

        Assert.True(walked > 0);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    });

    /// <summary>Every chest of the sample with the loot boxes its openings can name: its own and its overrides'.</summary>
    private static List<(string ChestId, List<string> LootBoxIds)> SampleChests(in ChestsConfig config)
    {
        var chests = new List<(string, List<string>)>();
        void Add(string id, string? lootBoxId, in LootBoxOverrideConfig overrides)
        {
            if (string.IsNullOrEmpty(id))
                return;
            var ids = new List<string>();
            if (!string.IsNullOrEmpty(lootBoxId))
                ids.Add(lootBoxId);
            for (var i = 0; i < overrides.Overrides.Length; i++)
            {
                var overriding = overrides.Overrides[i].LootBoxId;
                if (!string.IsNullOrEmpty(overriding) && !ids.Contains(overriding))
                    ids.Add(overriding);
            }

            chests.Add((id, ids));
        }

        foreach (var chest in (ChestDefinition[])[config.BattleChest, config.VictoryChest, config.AdsChest])
            Add(chest.Id, chest.LootBoxId, chest.Overrides);
        foreach (var list in (ReadOnlyArray<ChestDefinition>[])[config.ShopChests, config.CommonChests])
        {
            for (var i = 0; i < list.Length; i++)
                Add(list[i].Id, list[i].LootBoxId, list[i].Overrides);
        }

        for (var i = 0; i < config.TemporaryChests.Length; i++)
            Add(config.TemporaryChests[i].Id, config.TemporaryChests[i].LootBoxId, config.TemporaryChests[i].Overrides);
        foreach (var list in (ReadOnlyArray<GuaranteedChestDefinition>[])[config.GuaranteedChests, config.GuaranteedContentChests])
        {
            for (var i = 0; i < list.Length; i++)
                Add(list[i].Id, list[i].LootBoxId, list[i].Overrides);
        }
        return chests;
    }

    private static string Describe(ILootBoxThing thing) => thing switch
    {
        LootBoxThingItem item => "item " + item.ItemId.Value,
        LootBoxThingStackableItem stackable => "stackable " + stackable.ItemId.Value,
        LootBoxThingCustom custom => "custom " + custom.Name,
        LootBoxThingCurrency currency => "currency " + currency.Currency,
        _ => thing.GetType().Name,
    };

    [Fact]
    public void A_shop_chest_opened_for_a_new_player_is_paid_and_counted_after_a_restart() => SessionFixture.Frames(() =>
    {
        Fixture.Mount();
        var soft = Soft(Fixture);
        int price;
        using (var chests = new ChestsModel(Fixture.Model))
        {
            price = chests.GetDefinitionById(WoodenChest).Price.Amount;
            var reward = SessionFixture.Run(chests.OpenChest(WoodenChest, CancellationToken.None));
            Assert.NotNull(reward);
        }

        // Its first opening names a loot box without soft coins, so the balance shows the price alone.
        Assert.Equal(soft - price, Soft(Fixture));

        var after = Soft(Fixture);
        Fixture.Unmount();
        Task.Run(() => Fixture.Peer.RestartAsync()).GetAwaiter().GetResult();
        using var again = new SessionFixture(Fixture.Peer, Fixture);
        again.Mount();

        Assert.Equal(after, Soft(again));
        Assert.Equal(1, again.Model.Player!.Profile.PlayerChestHistory.GetChestOpenAmount(WoodenChest));
    });

    private static int Soft(SessionFixture session) => session.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Soft);
}
