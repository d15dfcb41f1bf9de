/*
 * Tests how a shop draws rarities, fills its slots, is rerolled and is locked. The draw tests call
 * DrawRarity directly with a fixed random source, so the outcome of a given draw value is known.
 * The other tests run the shop systems in a SystemRig with a catalog whose rounds allow one rarity
 * each, which makes the drawn rarity certain whatever the random source gives. Player sets up a
 * deck and the guarantee counters, and ShopOf reads back the items a fill made for that player.
 */
using Lattix;
using Lattix.Network;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Satchel;

public class ShopTests
{
    /// <summary>Answers each ranged draw with a fixed value.</summary>
    private sealed class FixedRandom(int value) : Random
    {
        /// <summary>
        /// Keeps within the contract of Next by holding the value below the limit. The zero case is
        /// separate because the minimum would otherwise be -1.
        /// </summary>
        public override int Next(int maxValue) => maxValue == 0 ? 0 : Math.Min(value, maxValue - 1);
    }

    [Theory]
    [InlineData(true, "[ShopLockState True]")]
    [InlineData(false, "[ShopLockState False]")]
    public void Shop_lock_reads_as_its_text_form(bool locked, string text) =>
        Assert.Equal(text, new ShopLockState { Lock = locked }.ToString());

    /// <summary>
    /// Counts how often each rarity wins over the draw values 0 to the sum of the weights that
    /// still have items left. With 20, 50 and 30 all available, that makes 101 draws. The last
    /// value lands on the highest rarity, hence 31 and not 30.
    /// </summary>
    private static int[] Tally(int[] chances, int[] remaining, int[] counters)
    {
        var sum = chances.Where((_, i) => remaining[i] > 0).Sum();
        var wins = new int[chances.Length];
        using var scratch = new ScratchArena();
        for (var r = 0; r <= sum; r++)
        {
            // Fresh copies for each draw, because DrawRarity takes one from the count of the
            // rarity it picks; with shared counts of 1 the second draw would already see a
            // different shop.
            var left = scratch.Of(remaining.ToArray());
            var counter = scratch.Of(counters.Select(c => new ShopRarityGuaranteedRolls { Rerolls = c }).ToArray());
            wins[ShopFillEquipmentSystem.DrawRarity(new FixedRandom(r), chances, left, chances.Length, counter)]++;
        }

        return wins;
    }

    /// <summary>
    /// A counter at zero or below makes its rarity the lowest the draw can give: with the middle
    /// one at 0, the first rarity's 20 wins move up and give 70. A rarity with none left drops out
    /// of the weights, and with nothing left at all the single draw gives index 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 5, 5 }, new[] { 1, 1, 1 }, new[] { 20, 50, 31 })]
    [InlineData(new[] { 0, 5, 5 }, new[] { 1, 1, 1 }, new[] { 20, 50, 31 })]
    [InlineData(new[] { 5, 0, 5 }, new[] { 1, 1, 1 }, new[] { 0, 70, 31 })]
    [InlineData(new[] { 5, 5, -3 }, new[] { 1, 1, 1 }, new[] { 0, 0, 101 })]
    [InlineData(new[] { 5, 5, 5 }, new[] { 1, 0, 1 }, new[] { 20, 0, 31 })]
    [InlineData(new[] { 5, 5, 5 }, new[] { 0, 0, 0 }, new[] { 1, 0, 0 })]
    public void Every_draw_value_picks_the_rarity_the_weights_counts_and_counters_give(int[] counters, int[] remaining, int[] wins) =>
        Assert.Equal(wins, Tally([20, 50, 30], remaining, counters));

    [Fact]
    public void All_zero_weights_go_to_the_highest_rarity_still_left()
    {
        using var scratch = new ScratchArena();
        var left = scratch.Of(2, 1, 0);
        // Counters of 9 are far from running out, so the guarantee has no part in these picks.
        var counter = scratch.Of(Enumerable.Repeat(new ShopRarityGuaranteedRolls { Rerolls = 9 }, 3).ToArray());
        var picks = Enumerable.Range(0, 4).Select(_ => ShopFillEquipmentSystem.DrawRarity(new FixedRandom(0), [0, 0, 0], left, 3, counter)).ToArray();
        // Index 2 has none left, so index 1 goes first, then index 0 twice. The fourth draw finds
        // nothing, still answers 0, and leaves the counts at zero without going negative.
        Assert.Equal([1, 0, 0, 0], picks);
        Assert.Equal([0, 0, 0], left.ToArray());
    }

    /// <summary>
    /// Round r1 can give only Common and r2 only Rare. The guaranteed rolls, 4 and 7, differ from
    /// the counters that Player sets, so a reset can be told from a step.
    /// </summary>
    private static DefinitionCatalog ShopCatalog(int slots, int price = 2) => CatalogJsonReader.Read($$$"""
        {
          "Rarities": [{"Id": "Common", "ShopGuaranteedRolls": 4}, {"Id": "Rare", "ShopGuaranteedRolls": 7}],
          "ShopRounds": [
            {"Id": "r1", "Chances": [100, 0], "Count": [9, 0]},
            {"Id": "r2", "Chances": [0, 100], "Count": [0, 9]}
          ],
          "GlobalValues": {"shop/equipment-count": {"Integer": {{{slots}}}}, "shop/reroll-price": {"Integer": {{{price}}}}}
        }
        """);

    private static Entity Player(SystemRig rig, uint client, params (int Blueprint, Rarity Rarity, int Level)[] deck)
    {
        var player = rig.Create(1)[0];
        rig.World.AddComponent(player, new ClientId(client));
        rig.World.AddTag<LocalEntityTag>(player);
        var cards = rig.World.RequireBuffer<Deck>(player);
        foreach (var (blueprint, rarity, level) in deck)
        {
            cards.Push(new Deck { Value = new EquipmentBlueprint(blueprint), Rarity = rarity, Level = level });
        }

        // One counter per rarity in catalog order, Common at 3 and Rare at 5. A step takes one
        // off; a draw of the rarity sets it back to its guaranteed rolls.
        var rolls = rig.World.RequireBuffer<ShopRarityGuaranteedRolls>(player);
        rolls.Push(new ShopRarityGuaranteedRolls { Rerolls = 3 });
        rolls.Push(new ShopRarityGuaranteedRolls { Rerolls = 5 });
        return player;
    }

    /// <summary>
    /// Keeps the order in which the rig lists the entities; the slot and reroll checks compare in
    /// that order.
    /// </summary>
    private static Entity[] ShopOf(SystemRig rig, Entity player) =>
        rig.Keys<ShopSlot>().Where(i => rig.Get<OwnerEntity>(i).LocalEntity == player).ToArray();

    [Fact]
    public void A_fill_takes_every_free_slot_from_the_deck_of_the_drawn_rarity()
    {
        using var rig = new SystemRig(ShopCatalog(slots: 3));
        rig.Add(new ShopFillEquipmentSystem());
        // The Rare card 4 must not show up, as the first round draws only Common.
        var player = Player(rig, 1, (4, Rarity.Rare, 2), (6, Rarity.Common, 3), (7, Rarity.Common, 3));
        // With an empty deck this player gets no items, yet the shop still counts as ready and
        // updated.
        var other = Player(rig, 2);
        rig.Tick();

        var items = ShopOf(rig, player);
        Assert.Equal([0, 1, 2], items.Select(i => rig.Get<ShopSlot>(i).Slot));
        Assert.All(items, i =>
        {
            Assert.Contains(rig.Get<Equipment>(i).Blueprint.ToIndex(), new[] { 6, 7 });
            Assert.Equal(new Grade(1, 3), rig.Get<Grade>(i));
            Assert.Equal(player, rig.Get<PredictEntityRequest>(i).Owner);
            Assert.Equal((uint)PredictionPriority.Equipment, rig.Get<PredictEntityRequest>(i).Priority);
            Assert.Equal(100, (ushort)rig.Get<LastUpdatedTick>(i).Tick);
            Assert.True(rig.HasTag<LocalEntityTag>(i));
        });

        // Counter step for Common (count left), then each Common draw resets it to its rolls; Rare has no count.
        Assert.Equal([4, 5], rig.Items<ShopRarityGuaranteedRolls>(player).Select(r => r.Rerolls));
        Assert.Empty(ShopOf(rig, other));
        Assert.All(new[] { player, other }, p => Assert.True(rig.HasTag<ShopReadyTag>(p) && rig.HasTag<ShopUpdatedTag>(p)));

        // Filled shops are skipped until rerolled.
        rig.Tick();
        Assert.Equal(3, rig.Keys<ShopSlot>().Length);
    }

    [Fact]
    public void A_later_round_than_the_catalog_has_uses_the_last_and_a_missing_rarity_falls_back_to_the_first_card()
    {
        using var rig = new SystemRig(ShopCatalog(slots: 2));
        // Round 9 is past the two in the catalog, so r2 applies and draws only Rare. The deck has
        // no Rare card, and the first card, blueprint 6, is taken instead.
        rig.World.AddComponent(rig.Battle, new CurrentRound { Value = 9 });
        rig.Add(new ShopFillEquipmentSystem());
        var player = Player(rig, 1, (6, Rarity.Common, 1), (4, Rarity.Epic, 1));
        rig.Tick();

        Assert.All(ShopOf(rig, player), i => Assert.Equal(6, rig.Get<Equipment>(i).Blueprint.ToIndex()));
        // Common has no count in r2, so its counter stays at 3, while Rare is drawn and goes back
        // to 7.
        Assert.Equal([3, 7], rig.Items<ShopRarityGuaranteedRolls>(player).Select(r => r.Rerolls));
    }

    [Fact]
    public void No_slots_make_no_items_yet_the_counters_step_and_the_tags_are_set()
    {
        using var rig = new SystemRig(ShopCatalog(slots: 0));
        rig.Add(new ShopFillEquipmentSystem());
        var player = Player(rig, 1, (6, Rarity.Common, 1));
        rig.Tick();

        Assert.Empty(rig.Keys<ShopSlot>());
        // Common steps from 3 to 2 and nothing sets it back, since no item is drawn. Rare has no
        // count in this round and stays at 5.
        Assert.Equal([2, 5], rig.Items<ShopRarityGuaranteedRolls>(player).Select(r => r.Rerolls));
        Assert.True(rig.HasTag<ShopReadyTag>(player) && rig.HasTag<ShopUpdatedTag>(player));
    }

    /// <summary>
    /// The reroll price is 2, so gold of exactly 2 is enough and 1 is refused with a notice.
    /// </summary>
    [Theory]
    [InlineData(5, 3, true, false)]
    [InlineData(2, 0, true, false)]
    [InlineData(1, 1, false, true)]
    public void A_reroll_is_paid_when_the_gold_suffices_and_refills_the_shop_next_tick(int gold, int goldAfter, bool rerolled, bool notified)
    {
        using var rig = new SystemRig(ShopCatalog(slots: 2), new ExecutionFlags { HasAuthority = true, HasVisual = true });
        // The request system comes after the fill, so a paid reroll empties and refills the shop
        // one tick later.
        rig.Add(new ShopRerollPrepareSystem());
        rig.Add(new ShopFillEquipmentSystem());
        rig.Add(new InputShopRerollRequestSystem());
        var player = Player(rig, 1, (6, Rarity.Common, 1));
        var other = Player(rig, 2, (7, Rarity.Common, 1));
        rig.World.AddComponent(player, new PlayerGold(gold));
        rig.Tick();
        var before = ShopOf(rig, player);
        var untouched = ShopOf(rig, other);

        rig.World.AddTag<InputShopRerollRequest>(player);
        rig.Tick();
        // Taken off by hand so that the second tick does not handle the same request again.
        rig.World.RemoveTag<InputShopRerollRequest>(player);
        Assert.Equal(goldAfter, rig.Get<PlayerGold>(player).Value);
        Assert.Equal(notified, rig.HasTag<NotificationNotEnoughGoldTag>(player));
        rig.Tick();

        var after = ShopOf(rig, player);
        Assert.Equal(2, after.Length);
        // Compares entities, not contents: the deck has a single card, so a refilled shop holds
        // the same equipment but in new entities.
        Assert.Equal(rerolled, !after.SequenceEqual(before));
        Assert.Equal(untouched, ShopOf(rig, other));
    }

    [Fact]
    public void A_lock_request_sets_the_lock()
    {
        using var rig = new SystemRig(ShopCatalog(slots: 0));
        rig.Add(new InputShopRerollLockRequestSystem());
        var player = Player(rig, 1);
        // The lock state is put on the player first, so the request system has a component to
        // write to.
        rig.World.AddComponent(player, new ShopLockState());
        rig.World.AddComponent(player, new InputShopLockRequest(true));
        rig.Tick();
        Assert.True(rig.Get<ShopLockState>(player).Lock);

        rig.World.AddComponent(player, new InputShopLockRequest(false));
        rig.Tick();
        Assert.False(rig.Get<ShopLockState>(player).Lock);
    }
}
