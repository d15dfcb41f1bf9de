/*
 * Tests merging two items and buying bag cells through PackingRig, which sets up players, bags,
 * gold and a catalog. A test places items or currency, puts a request on a player and ticks; the
 * outcome shows in gold, destroyed items, cell states and notification tags. A merge spans two
 * ticks: the first destroys both items and creates the result with a delayed move, the second
 * gives the result its place in the bag.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;

namespace Simulation.Tests.Satchel;

public class MergeAndCellTests
{
    [Fact]
    public void A_shop_source_merged_into_a_bag_target_is_bought_and_the_result_takes_the_target_place_a_tick_later()
    {
        using var rig = new PackingRig();
        // The source is still for sale while the target lies in the bag. They differ in level,
        // place and rotation, so the result shows which values were carried over.
        var (source, sourceId) = rig.Item(0, "club", slot: 1, level: 1);
        var (target, targetId) = rig.Item(0, "club", at: (0, 1), rotation: 1, level: 3);
        rig.Gold(0, 5);
        rig.Tick();

        rig.Request(0, new InputEquipmentMergeRequest { Source = sourceId, Target = targetId, WorldPosition = new QuantizedVector2(7, 8) });
        rig.Tick();
        // The club costs 3, and merging straight from the shop pays for it: 5 - 3 = 2.
        Assert.Equal(2, rig.GoldOf(0));
        Assert.True(rig.Rig.Has<DestroyedEntity>(source) && rig.Rig.Has<DestroyedEntity>(target));
        Assert.False(rig.Rig.Has<ShopSlot>(source));
        // In these tests only an item made by a merge has a PresentationWorldPosition, so it
        // serves to find the result; Single also proves that exactly one was made.
        var made = rig.Rig.Keys<PresentationWorldPosition>().Single();
        Assert.Equal(new Grade(1, 3), rig.Rig.Get<Grade>(made));
        Assert.Equal(1, rig.Rig.Get<EquipmentRotate>(made).Value);
        Assert.Equal(rig.Players[0], rig.Rig.Get<PredictEntityRequest>(made).Owner);
        // The target's place is kept in the delayed request, and the item itself has no position
        // until the next tick.
        Assert.Equal(new BagPosition(0, 1), rig.Rig.Get<DelayedInputEquipmentMoveToRequest>(made).Value.Position);
        Assert.Null(rig.PositionOf(made));

        // Next tick: constructed as a mace and moved to the target's place (L4 upright at (0,1) covers rows 1 to 3).
        rig.World.AddComponent(made, new NetworkEntity(500));
        rig.Tick();
        Assert.Equal(new BagPosition(0, 1), rig.PositionOf(made));
        // Column 0, row 3 is the last cell the upright L4 covers, so the whole shape has been
        // entered and not just its origin.
        Assert.Equal(made, rig.Occupant(0, 0, 3));
        Assert.False(rig.Rig.Has<DelayedInputEquipmentMoveToRequest>(made));
    }

    /// <summary>
    /// Each row breaks one condition. The first four have 9 gold, well above the price of 3, so
    /// their refusal cannot come from a lack of gold.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, int> RefusedMerges => new()
    {
        // case, same item, other kind, target in shop, other owner, gold
        { "into itself", true, false, false, false, 9 },
        { "two kinds", false, true, false, false, 9 },
        { "target in the shop", false, false, true, false, 9 },
        { "another player's target", false, false, false, true, 9 },
        { "shop source without gold", false, false, false, false, 2 },
    };

    [Theory]
    [MemberData(nameof(RefusedMerges))]
    public void Refused_merges_leave_items_gold_and_the_request_alone(string name, bool same, bool otherKind, bool targetInShop, bool otherOwner, int gold)
    {
        using var rig = new PackingRig();
        // The source sits in the shop in all rows, so a merge that went through would also take
        // gold.
        var (source, sourceId) = rig.Item(0, "club", slot: 0);
        var (target, targetId) = rig.Item(otherOwner ? 1 : 0, otherKind ? "stone" : "club", slot: targetInShop ? 1 : null, at: targetInShop ? null : (0, 0));
        rig.Gold(0, gold);
        rig.Tick();

        rig.Request(0, new InputEquipmentMergeRequest { Source = sourceId, Target = same ? sourceId : targetId });
        rig.Rig.Tick();
        Assert.True(rig.GoldOf(0) == gold, name);
        Assert.False(rig.Rig.Has<DestroyedEntity>(source) || rig.Rig.Has<DestroyedEntity>(target));
        // The request is taken off the player even though the merge was refused, so it is not
        // tried again on the next tick.
        Assert.False(rig.Rig.Has<InputEquipmentMergeRequest>(rig.Players[0]));
        Assert.Empty(rig.Rig.Keys<PresentationWorldPosition>());
        // The notice appears only in the row with 2 gold; the other refusals are silent.
        Assert.Equal(gold < 3, rig.Rig.HasTag<NotificationNotEnoughGoldTag>(rig.Players[0]));
    }

    [Fact]
    public void A_target_without_a_merge_result_is_refused()
    {
        using var rig = new PackingRig();
        // Two items of one kind and one owner, both in the bag, so the missing merge result is the
        // only reason left to refuse.
        var (_, a) = rig.Item(0, "stone", at: (0, 0));
        var (_, b) = rig.Item(0, "stone", at: (1, 0));
        rig.Tick();
        rig.Request(0, new InputEquipmentMergeRequest { Source = a, Target = b });
        rig.Tick();
        Assert.Empty(rig.Rig.Keys<PresentationWorldPosition>());
    }

    /// <summary>
    /// A cell costs 1 unless the catalog sets another price. With a price of 4, 5 gold leaves 1,
    /// and 3 gold changes nothing but raises the notice. When the experiment flag is on, crystals
    /// pay instead: 5 gold does not help without crystals, and 2 crystals leave 1.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int, int, CellState, int, bool> CellPurchases => new()
    {
        // case, globals, x, y, gold, crystals, gold after, cell after, crystals after, notice
        { "exact gold", "", 3, 0, 1, 0, 0, (CellState)3, 0, false },
        { "price from the catalog", ", \"bag/cell-price\": {\"Integer\": 4}", 3, 0, 5, 0, 1, (CellState)3, 0, false },
        { "short of gold", ", \"bag/cell-price\": {\"Integer\": 4}", 3, 0, 3, 0, 3, CellState.Accessible, 0, true },
        { "already unlocked", "", 0, 0, 5, 0, 5, CellState.Accessible, 0, false },
        { "outside the grid", "", 4, 0, 5, 0, 5, CellState.Accessible, 0, false },
        { "in crystals, short of them", ", \"currency/bag-cell-buy-experiment\": {\"Boolean\": true}", 3, 0, 5, 0, 5, CellState.Accessible, 0, true },
        { "in crystals", ", \"currency/bag-cell-buy-experiment\": {\"Boolean\": true}", 3, 0, 0, 2, 0, (CellState)3, 1, false },
    };

    [Theory]
    [MemberData(nameof(CellPurchases))]
    public void A_buyable_cell_is_bought_for_its_price(string name, string globals, int x, int y, int gold, int crystals,
        int goldAfter, CellState after, int crystalsAfter, bool notice)
    {
        // The globals text is a piece of JSON that begins with a comma because it continues the
        // entries of the rig's own catalog.
        using var rig = new PackingRig(globals: globals);
        rig.Gold(0, gold);
        rig.World.AddComponent(rig.Players[0], new PlayerCrystals(crystals));
        rig.Request(0, new InputBagBuyCellRequest(new BagPosition(x, y)));
        rig.Rig.Tick();

        Assert.True(rig.GoldOf(0) == goldAfter, name);
        Assert.Equal(crystalsAfter, rig.Rig.Get<PlayerCrystals>(rig.Players[0]).Value);
        // This looks at cell (3, 0) whichever cell was requested, so the rows for (0, 0) and (4,
        // 0) also show that a refused request does not unlock it.
        Assert.Equal(after, rig.Cell(0, 3, 0));
        // The request stays on the player after a purchase and is removed after a refusal, the
        // notice rows included.
        Assert.Equal(goldAfter != gold || crystalsAfter != crystals, rig.Rig.Has<InputBagBuyCellRequest>(rig.Players[0]));
        Assert.Equal(notice, rig.Rig.HasTag<NotificationNotEnoughGoldTag>(rig.Players[0]) || rig.Rig.HasTag<NotificationNotEnoughCrystalsTag>(rig.Players[0]));
        // The other player's cell at the same position must not change.
        Assert.Equal(CellState.Accessible, rig.Cell(1, 3, 0));
    }

    [Fact]
    public void A_cell_without_an_unlocked_neighbour_cannot_be_bought()
    {
        // Only (0, 0) is unlocked, so (3, 3) touches no unlocked cell. With 5 gold against the
        // default price of 1, the refusal is about position and not money.
        using var rig = new PackingRig(unlockedWidth: 1, unlockedHeight: 1);
        rig.Gold(0, 5);
        rig.Request(0, new InputBagBuyCellRequest(new BagPosition(3, 3)));
        rig.Rig.Tick();
        Assert.Equal(5, rig.GoldOf(0));
        Assert.Equal(CellState.NotAccessible, rig.Cell(0, 3, 3));
    }
}
