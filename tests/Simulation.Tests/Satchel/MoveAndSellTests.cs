/*
 * Tests moving and selling satchel items through the request systems that PackingRig runs. A test
 * creates items by hand, puts a move or sell request on a player, ticks, and then reads gold, item
 * positions and cell occupants back from the rig. Cell occupants are refreshed by a tick, so tests
 * that start with items in a bag tick once before they act. Two players share one world, which
 * lets the tests check that a request by one leaves the other's items alone.
 */
using Lattix;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Simulation.Tests.Satchel;

public class MoveAndSellTests
{
    /// <summary>
    /// The club costs 3 and covers two cells, side by side at rotation 0 and one above the other at
    /// rotation 1; columns 0 to 2 are unlocked. At (2, 0) it therefore needs locked column 3 when
    /// flat, but fits in column 2 when turned. Buying and placing are separate results: a bad
    /// position still costs 3 (9 to 6) and leaves the item without a position, while a rotation of
    /// 4 stops the purchase too.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool, int, (int, int)?, bool, bool> ShopMoves => new()
    {
        // case, gold, x, y, rotation, to bag, gold after, position after, bought, notice
        { "exact gold into unlocked cells", 3, 1, 1, 0, true, 0, (1, 1), true, false },
        { "bought but a covered cell is locked", 3, 2, 0, 0, true, 0, null, true, false },
        { "one gold short", 2, 0, 0, 0, true, 2, null, false, true },
        { "box past the right edge", 9, 3, 0, 0, true, 6, null, true, false },
        { "turned upright fits the edge column", 9, 2, 0, 1, true, 6, (2, 0), true, false },
        { "into the storage", 9, 0, 0, 0, false, 6, null, true, false },
        { "rotation outside 0 to 3", 9, 0, 0, 4, true, 9, null, false, false },
        { "negative position", 9, -1, 0, 0, true, 6, null, true, false },
    };

    [Theory]
    [MemberData(nameof(ShopMoves))]
    public void A_shop_item_is_bought_on_its_way_and_placed_only_on_unlocked_cells(
        string name, int gold, int x, int y, int rotation, bool inBag, int goldAfter, (int, int)? placed, bool bought, bool notice)
    {
        using var rig = new PackingRig();
        var (item, id) = rig.Item(0, "club", slot: 2);
        rig.Gold(0, gold);
        rig.Move(0, id, x, y, rotation, inBag);
        // Ticks the inner rig directly, because PackingRig.Tick drops the not-enough-gold tag
        // after its tick and the notice check below would never see it.
        rig.Rig.Tick();

        Assert.True(rig.GoldOf(0) == goldAfter, name);
        Assert.Equal(placed is { } p ? new BagPosition(p.Item1, p.Item2) : null, rig.PositionOf(item));
        Assert.Equal(!bought, rig.Rig.Has<ShopSlot>(item));
        Assert.Equal(notice, rig.Rig.HasTag<NotificationNotEnoughGoldTag>(rig.Players[0]));
        // A bought item takes the requested rotation. The refused row with rotation 4 must keep
        // the 0 the item was created with.
        Assert.Equal(bought ? rotation : 0, rig.Rig.Get<EquipmentRotate>(item).Value);
        if (placed is { } cell)
        {
            Assert.Equal(item, rig.Occupant(0, cell.Item1, cell.Item2));
        }
    }

    [Fact]
    public void Moves_of_unknown_or_foreign_items_change_nothing()
    {
        using var rig = new PackingRig();
        var (foreign, foreignId) = rig.Item(1, "stone", at: (0, 0));
        rig.Tick();
        rig.Move(0, foreignId, 1, 1);
        // Ids handed out by the rig start at 100 and count up, so 999 belongs to no item here.
        rig.Move(1, new Lattix.Network.NetworkEntity(999), 1, 1);
        rig.Tick();

        Assert.Equal(new BagPosition(0, 0), rig.PositionOf(foreign));
    }

    [Fact]
    public void A_placed_item_pushes_the_items_under_it_into_the_storage_but_not_itself()
    {
        using var rig = new PackingRig();
        var (a, _) = rig.Item(0, "stone", at: (0, 0));
        var (b, _) = rig.Item(0, "stone", at: (0, 1));
        // Lies at the same coordinates as a stone of player 0, to show that pushing out stays
        // within the mover's bag.
        var (other, _) = rig.Item(1, "stone", at: (0, 0));
        // Upright, the four-cell plank fills column 1 from (1, 0) to (1, 3), next to both stones
        // and on neither.
        var (plank, plankId) = rig.Item(0, "plank", at: (1, 0), rotation: 1);
        rig.Tick();
        Assert.Equal(plank, rig.Occupant(0, 1, 3));

        // Upright plank one column left: covers (0,0)..(0,3).
        rig.Move(0, plankId, 0, 0, rotation: 1);
        rig.Tick();
        Assert.Null(rig.PositionOf(a));
        Assert.Null(rig.PositionOf(b));
        Assert.Equal(new BagPosition(0, 0), rig.PositionOf(plank));
        Assert.Equal(new BagPosition(0, 0), rig.PositionOf(other));
        Assert.Equal(plank, rig.Occupant(0, 0, 3));
        // The old column must be released in the same tick, or the plank would hold eight cells.
        Assert.Equal(Entity.Invalid, rig.Occupant(0, 1, 3));

        // Onto the cells it covers itself: it does not push itself out.
        rig.Move(0, plankId, 0, 0, rotation: 1);
        rig.Tick();
        Assert.Equal(new BagPosition(0, 0), rig.PositionOf(plank));
    }

    [Fact]
    public void A_sale_pays_the_sell_price_marks_the_item_destroyed_and_frees_its_cells()
    {
        using var rig = new PackingRig();
        var (club, clubId) = rig.Item(0, "club", at: (0, 0));
        var (shopped, shopId) = rig.Item(0, "club", slot: 0);
        var (foreign, foreignId) = rig.Item(1, "club", at: (0, 0));
        rig.Tick();
        Assert.Equal(club, rig.Occupant(0, 1, 0));

        rig.Request(0, new InputEquipmentSellRequest(clubId));
        // Player 1 asks to sell an item that player 0 owns and that still lies in the shop; it
        // must neither pay nor destroy.
        rig.Request(1, new InputEquipmentSellRequest(shopId));
        rig.Tick();
        Assert.Equal(2, rig.GoldOf(0));
        // The clock reads one higher once the tick has returned, so the stamp of the tick that
        // made the sale is the current value less one.
        Assert.Equal((ushort)rig.Rig.Time.Tick - 1, (ushort)rig.Rig.Get<DestroyedEntity>(club).Tick);
        Assert.Equal(Entity.Invalid, rig.Occupant(0, 1, 0));
        Assert.Equal(0, rig.GoldOf(1));
        Assert.False(rig.Rig.Has<DestroyedEntity>(shopped));

        // The owner cannot sell an item that is still in the shop, and the club already sold pays
        // nobody a second time, so gold stays at 2.
        rig.Request(0, new InputEquipmentSellRequest(shopId));
        rig.Request(1, new InputEquipmentSellRequest(clubId));
        rig.Tick();
        Assert.Equal(2, rig.GoldOf(0));
        Assert.False(rig.Rig.Has<DestroyedEntity>(shopped));
        Assert.False(rig.Rig.Has<DestroyedEntity>(foreign));
        _ = foreignId;
    }
}
