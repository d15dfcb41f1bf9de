using Meta.Tests.Startup;
using Vantor.Foundation;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Vantor.Model;
using Veltrix.Domain.Model.LootBoxes;

namespace Meta.Tests.Session;

/// <summary>Chests opened and bought through the chests model against the peer, read again after a restart of peer and client.</summary>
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
    /// Walks every entry of every group of every loot box a sample chest can name, under the resolver its opening
    /// uses: the content-aware one for shop, battle, victory, ads and common chests, the one that never drops an item
    /// for temporary and guaranteed chests. The peer refuses an opening that comes out empty, so none may: a loot box
    /// that draws one group needs every group to grant whatever the draws, one that opens them all needs one such group.
    /// </summary>
    [Fact]
    public void No_draw_of_a_sample_chest_leaves_a_new_player_s_opening_empty() => SessionFixture.Frames(() =>
    {
        Fixture.Mount();
        var player = Fixture.Model.Player!;
        var catalog = player.Catalog.RawCatalog;
        var faults = new List<string>();
        var walked = 0;
        foreach (var (chestId, lootBoxIds, resolver) in SampleChests(player))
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
                var alwaysGrants = 0;
                foreach (var group in box.Groups)
                {
                    walked += group.Entries.Count;
                    var blanks = group.Entries.Where(e => IsBlank(e, resolver)).Select(e => Describe(e.Thing)).ToList();
                    if (!CanEndEmpty(group, resolver))
                        alwaysGrants++;
                    else if (drawsOne && group.Weight.GetOrElse(0) > 0)
                        faults.Add(where + "/" + group.Id + " can end empty; blank draws: " + string.Join(", ", blanks));
                }

                if (!drawsOne && alwaysGrants == 0)
                    faults.Add(where + ": every group can end empty");
            }
        }

        Assert.True(walked > 0);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    });

    /// <summary>Every chest of the sample, the loot boxes its openings can name (its own and its overrides') and the resolver that opens it.</summary>
    private static List<(string ChestId, List<string> LootBoxIds, ILootBoxOpenResolver Resolver)> SampleChests(Player player)
    {
        var config = player.Catalog.ChestsConfig;
        var contentAware = new SatchelLootBoxResolver(player);
        var noItems = new UniqueContentLootBoxResolver(player);
        var chests = new List<(string, List<string>, ILootBoxOpenResolver)>();
        void Add(string id, string? lootBoxId, in LootBoxOverrideConfig overrides, ILootBoxOpenResolver resolver)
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

            chests.Add((id, ids, resolver));
        }

        foreach (var chest in (ChestDefinition[])[config.BattleChest, config.VictoryChest, config.AdsChest])
            Add(chest.Id, chest.LootBoxId, chest.Overrides, contentAware);
        foreach (var list in (ReadOnlyArray<ChestDefinition>[])[config.ShopChests, config.CommonChests])
        {
            for (var i = 0; i < list.Length; i++)
                Add(list[i].Id, list[i].LootBoxId, list[i].Overrides, contentAware);
        }

        for (var i = 0; i < config.TemporaryChests.Length; i++)
            Add(config.TemporaryChests[i].Id, config.TemporaryChests[i].LootBoxId, config.TemporaryChests[i].Overrides, noItems);
        foreach (var list in (ReadOnlyArray<GuaranteedChestDefinition>[])[config.GuaranteedChests, config.GuaranteedContentChests])
        {
            for (var i = 0; i < list.Length; i++)
                Add(list[i].Id, list[i].LootBoxId, list[i].Overrides, noItems);
        }

        return chests;
    }

    // Declined while its cost is spent, or granted as nothing.
    private static bool IsBlank(LootBoxGroup.Entry entry, ILootBoxOpenResolver resolver) =>
        entry.Thing.Accept(resolver) switch
        {
            LootBoxThingDecision.DeclineDecreaseVolume => true,
            LootBoxThingDecision.Grant => entry.Thing is LootBoxThingNothing,
            _ => false,
        };

    /// <summary>
    /// Whether some order of draws spends the group's volume on blank draws alone until no granting entry fits. An
    /// entry set aside without spending is never drawn again, so it only drops out.
    /// </summary>
    private static bool CanEndEmpty(LootBoxGroup group, ILootBoxOpenResolver resolver)
    {
        var drawable = group.Entries.Where(e => e.Weight > 0).ToList();
        var grants = drawable.Where(e => e.Thing.Accept(resolver) == LootBoxThingDecision.Grant && e.Thing is not LootBoxThingNothing).ToList();
        var blanks = drawable.Where(e => IsBlank(e, resolver)).ToList();
        var seen = new HashSet<int>();
        var open = new Stack<int>([group.Volume]);
        while (open.Count > 0)
        {
            var remaining = open.Pop();
            if (!seen.Add(remaining))
                continue;
            if (!grants.Any(e => e.Cost <= remaining) || remaining < 1)
                return true;
            foreach (var blank in blanks.Where(e => e.Cost <= remaining && e.Cost > 0))
                open.Push(remaining - blank.Cost);
        }

        return false;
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
