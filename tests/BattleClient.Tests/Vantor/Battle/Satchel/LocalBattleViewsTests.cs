
/*
 * Runs a real local battle through LocalBattleHarness and checks what its views show, from the
 * first packing stage to a finished purchase. StepUntil advances the simulation until a condition
 * holds and calls TagProtagonistRows on the way, because Items and the cell check select by the
 * protagonist tags. Items, ShopViews and Rows turn world entities into pairs of entity and view,
 * on which the checks are made.
 */
using global::Lattix;
using global::Lattix.Network;
using global::Vantor.Battle;
using global::Vantor.Battle.Utility;
using global::Vantor.Battle.Views;
using global::Vantor.Definitions;
using global::Vantor.Foundation;
using global::Vantor.Foundation.Satchel;
using global::Vantor.Foundation.Satchel.Definitions;
using Playhost;

namespace BattleClient.Tests.Vantor.Battle.Satchel;

/// <summary>The views of a local battle against the bot, stepped by its simulation.</summary>
public sealed class LocalBattleViewsTests
{
    [Fact]
    public void The_board_shows_the_bag_the_starting_items_and_the_shop_and_a_purchase_lands_in_the_bag()
    {
        // The fixed seed is there to give the same shop and starting items on each run, which the
        // search for a suitable item below depends on.
        using var harness = new LocalBattleHarness(seed: 7);
        var bootstrap = harness.StartLocalBattle();
        var state = bootstrap.GameState!;
        var world = state.World;
        var catalog = state.SatchelCatalog;
        var errors = new List<string>();
        // Warnings and errors are gathered only to explain a failed wait. The handler is removed
        // straight after the wait, as the event is static and would go on calling it from other
        // tests.
        Action<LogMessage> collect = m => { if (m.Type != LogType.Log) { errors.Add(m.Text); } };
        PlayhostLog.MessageReceived += collect;
        // The packing timer alone is not enough: the views load later, so the wait also asks for
        // five shop items with presented views.
        var ready = LocalBattleHarness.StepUntil(() => world.HasComponent<RoundPackingTimer>(state.BattleEntity) && ShopViews(world).Count == 5, 20 * 10,
            () => TagProtagonistRows(world));
        PlayhostLog.MessageReceived -= collect;
        Assert.True(ready, $"packing {world.HasComponent<RoundPackingTimer>(state.BattleEntity)}, items {Items(world).Count}, "
            + $"shop {world.GetTableKeys<ShopSlot>().Length}, views {Items(world).Count(i => i.Reference.View is not null)}, presented {ShopViews(world).Count}, "
            + $"loading {world.GetTagTableSize<LoadingTag>()}, presentation {bootstrap.Presentation is not null}; " + string.Join(" | ", errors.Distinct().Take(5)));

        // 64 cells of the protagonist, each with its view; the starting item on its cells.
        var cells = Rows<BagCellViewReference>(world, world.GetTableKeys<BagCellState>().ToArray().Where(c => world.HasTag<ProtagonistBagCellTag>(c)));
        Assert.Equal(64, cells.Count);
        Assert.All(cells, c => Assert.NotNull(c.Reference.View));
        var bagged = Items(world).Where(i => world.HasComponent<BagPosition>(i.Entity)).ToList();
        Assert.NotEmpty(bagged);
        foreach (var (entity, reference) in bagged)
        {
            var at = world.GetComponentOrDefault<BagPosition>(entity);
            Assert.Equal((at.X, at.Y), reference.View!.BagPosition);
            // A cell lies at (x - 4, y - 4), with the bag root 2.5 lower: cell (0, 0) is at (-4,
            // -6.5).
            Assert.Equal(new Playhost.Vector3(at.X - 4, at.Y - 4 - 2.5f, 0), reference.View.TargetPosition);
        }

        // Buy the cheapest shop item that fits two free rows of the unlocked square.
        var gold = world.GetComponentOrDefault<PlayerGold>(Protagonist(world)).Value;
        // Price and shape are both filtered, because an item that costs too much or does not fit
        // would be refused and the view would never arrive. First throws when no item is left,
        // which fails the test here and not at the later wait.
        var (item, view) = ShopViews(world)
            .Where(s => world.GetComponentOrDefault<EquipmentBuyPrice>(s.Entity).Value <= gold)
            .Where(s => Fits(world.GetComponentOrDefault<EquipmentShape>(s.Entity).Shape, world.GetComponentOrDefault<EquipmentRotate>(s.Entity).Value))
            .OrderBy(s => world.GetComponentOrDefault<EquipmentBuyPrice>(s.Entity).Value)
            .First();
        Assert.True(view.IsInShop);
        var id = world.GetComponentOrDefault<NetworkEntity>(item);
        // With a size of at most 4 x 2, an item placed at (2, 4) stays within columns 2 to 5 and
        // rows 4 to 5. The rotation is passed on unchanged, as it is the one the size was checked
        // with.
        bootstrap.playerInput.EquipmentMoveTo(id, true, new BagPosition(2, 4), (byte)world.GetComponentOrDefault<EquipmentRotate>(item).Value, System.Numerics.Vector2.Zero);

        Assert.True(LocalBattleHarness.StepUntil(() => view.IsInSatchel, 40, () => TagProtagonistRows(world)), "the bought item's view never reached the bag");
        Assert.False(view.IsInShop);
        Assert.Equal((2, 4), view.BagPosition);
        // The view counts as in the bag before it has come to rest, so these steps let its
        // position and scale settle.
        LocalBattleHarness.Step(20);
        // Cell (2, 4) gives 2 - 4 = -2 and 4 - 4 - 2.5 = -2.5.
        Assert.Equal(new Playhost.Vector3(-2, -2.5f, 0), view.Transform.Position);
        Assert.Equal(1f, view.Scale, 3);
        // Less gold shows that the item was paid for and not merely moved.
        Assert.True(world.GetComponentOrDefault<PlayerGold>(Protagonist(world)).Value < gold);
    }

    // The rules tag the local player's items and cells in a world with input; done here as well where they do not yet.
    private static void TagProtagonistRows(World world)
    {
        var protagonist = Protagonist(world);
        // The keys are copied first, since tags are added to the same entities inside the loop.
        foreach (var item in world.GetTableKeys<Equipment>().ToArray())
        {
            // The check for an existing tag lets this run again on later steps, which also catches
            // items that appear in the meantime.
            if (world.GetComponentOrDefault<OwnerEntity>(item).LocalEntity == protagonist && !world.HasTag<ProtagonistEquipmentTag>(item))
            {
                world.AddTag<ProtagonistEquipmentTag>(item);
            }
        }

        foreach (var cell in world.GetTableKeys<BagCellState>().ToArray())
        {
            if (world.GetComponentOrDefault<OwnerEntity>(cell).LocalEntity == protagonist && !world.HasTag<ProtagonistBagCellTag>(cell))
            {
                world.AddTag<ProtagonistBagCellTag>(cell);
            }
        }
    }

    private static bool Fits(Shape shape, int rotation)
    {
        // The size is taken after rotation: a 3 x 1 item fits as it is, but turned upright it is 1
        // x 3 and too high.
        var (w, h) = shape.GetShapeSizeV2(rotation);
        return w <= 4 && h <= 2;
    }

    /// <summary>
    /// Single throws unless exactly one client entity has the tag, so this can be called only once
    /// the protagonist exists.
    /// </summary>
    private static Entity Protagonist(World world) => world.GetTableKeys<ClientId>().ToArray().Single(p => world.HasTag<ProtagonistTag>(p));

    private static List<(Entity Entity, EquipmentViewReference Reference)> Items(World world) =>
        Rows<EquipmentViewReference>(world, world.GetTableKeys<Equipment>().ToArray().Where(e => world.HasTag<ProtagonistEquipmentTag>(e)));

    /// <summary>
    /// An item counts only when it is in the shop, has a view and has been presented; the filter on
    /// the view is what makes the null-forgiving access in the Select hold.
    /// </summary>
    private static List<(Entity Entity, EquipmentView View)> ShopViews(World world) =>
        [.. Items(world).Where(i => world.HasComponent<ShopSlot>(i.Entity) && i.Reference.View is { } v && world.HasTag<PresentedTag>(i.Entity))
            .Select(i => (i.Entity, i.Reference.View!))];

    private static List<(Entity Entity, T Reference)> Rows<T>(World world, IEnumerable<Entity> entities)
        where T : class, IManagedComponentData
    {
        var rows = new List<(Entity, T)>();
        foreach (var entity in entities)
        {
            // Managed components are read through a View, so each entity gets one of its own,
            // updated with a list of just that entity. An entity without the component leaves the
            // view empty and is skipped, so the result can be shorter than the input.
            using var view = new View(world, NativeMemory.Allocator.Persistent, useCache: false);
            view.RequireManaged<T>();
            // The scope bounds the arena memory of the one-element list to this turn of the loop.
            // The rows keep only the entity and the object reference, not that memory.
            using var scope = world.ViewArena.EnterScope();
            var one = world.ViewArena.Take<Entity>(1);
            one[0] = entity;
            view.Update(one);
            if (view.Length == 1)
            {
                rows.Add((entity, view.GetManagedComponents<T>()[0]));
            }
        }

        return rows;
    }
}
