/*
 * Hosts the bag and request systems over a small hand-written catalog, so that tests can drive
 * them without a full match. The constructor builds the catalog, adds the systems, creates the
 * players and ticks once, so the bag construction systems have run before a test adds items. Item,
 * Gold, Request and Move write components straight into the world, and nothing reacts until Tick.
 * PositionOf, Cell and Occupant then read the outcome. Cell lookups depend on the fixed bag size
 * of four by four.
 */
using Lattix;
using Lattix.Network;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Satchel;

/// <summary>
/// Two players with 4×4 bags (the left 3×4 unlocked), the request systems of the packing phase in their loop
/// order, and items made by hand. Requests and one-tick tags are dropped before each tick, as the frame reset does.
/// </summary>
internal sealed class PackingRig : IDisposable
{
    /// <summary>
    /// A fragment without outer braces, since the constructor wraps it and appends the global
    /// values. The club's buy price of 3 and sell price of 2 differ, so a test can tell from the
    /// gold which one was used.
    /// </summary>
    public const string Items = """
        "Equipment": [
          {"Id": "club", "Shape": "I2", "BuyPrice": 3, "SellPrice": 2, "MergeResult": "mace"},
          {"Id": "mace", "Shape": "L4", "BuyPrice": 6, "SellPrice": 4},
          {"Id": "stone", "Shape": "D1", "BuyPrice": 1, "SellPrice": 1},
          {"Id": "plank", "Shape": "I4", "BuyPrice": 2, "SellPrice": 1}
        ]
        """;

    /// <summary>
    /// Goes up by one with each item, so the items of one rig have different network ids.
    /// </summary>
    private ushort _nextId = 100;

    /// <summary>
    /// The globals text is pasted after the last entry inside the GlobalValues object, so when it
    /// is not empty it must begin with a comma. The unlocked size can vary per test, while the full
    /// size stays 4 by 4 because CellEntity counts on it.
    /// </summary>
    public PackingRig(bool visual = true, string globals = "", int unlockedWidth = 3, int unlockedHeight = 4)
    {
        var catalog = CatalogJsonReader.Read("{" + Items + """
            , "GlobalValues": {
                "bag/size-x": {"Integer": 4}, "bag/size-y": {"Integer": 4},
                "bag/unlocked-size-x": {"Integer": 
            """ + unlockedWidth + "}, \"bag/unlocked-size-y\": {\"Integer\": " + unlockedHeight + "}" + globals + "}}");
        Rig = new SystemRig(catalog, new ExecutionFlags { HasAuthority = true, HasVisual = visual });
        Rig.Add(new DelayedInputEquipmentMoveToRequestSystem());
        Rig.Add(new EquipmentConstructionSystem());
        Rig.Add(new BagInitializeSystem());
        Rig.Add(new BagCellConstructionSystem());
        Rig.Add(new BagCellLocalizationSystem());
        Rig.Add(new InputBagBuyCellRequestSystem());
        Rig.Add(new InputEquipmentSellRequestSystem());
        Rig.Add(new InputEquipmentMergeRequestSystem());
        Rig.Add(new InputEquipmentMoveToRequestSystem());
        Rig.Add(new InputEquipmentMoveToSystem());
        // The two cell updates come after the request systems, so a move or sale shows in the
        // cells by the end of the same tick.
        Rig.Add(new BagUpdateCellStateSystem());
        Rig.Add(new BagUpdateCellEntitySystem());
        Players = Rig.Create(2);
        // Client ids start at 1: player 0 is client 1 and player 1 is client 2.
        Rig.Add(Players, p => new ClientId((uint)(Array.IndexOf(Players, p) + 1)));
        Rig.Tag<LocalEntityTag>(Players);
        Rig.Tag<LocalizedEntityTag>(Players);
        Rig.Add(Players, _ => new PlayerGold(0));
        Rig.Add(Players, _ => new PlayerCrystals(0));
        Tick();
    }

    public SystemRig Rig { get; }

    public Entity[] Players { get; }

    public World World => Rig.World;

    /// <summary>
    /// The player already has a PlayerGold from the constructor, so adding it again replaces the
    /// amount and does not add to it.
    /// </summary>
    public void Gold(int player, int gold) => World.AddComponent(Players[player], new PlayerGold(gold));

    public int GoldOf(int player) => Rig.Get<PlayerGold>(Players[player]).Value;

    /// <summary>A constructed item of <paramref name="kind"/> for player <paramref name="player"/>, in the shop, the storage or the bag.</summary>
    public (Entity Entity, NetworkEntity Id) Item(int player, string kind, int? slot = null, (int X, int Y)? at = null, int rotation = 0, int level = 1)
    {
        // The kind must be one of the ids in Items, as the result of the lookup is not checked.
        Rig.Loop.Parameters.SatchelCatalog.TryGetBlueprint(kind, out EquipmentBlueprint blueprint);
        var entity = World.CreateEntity();
        var id = new NetworkEntity(_nextId++);
        World.AddComponent(entity, new Equipment(blueprint));
        World.AddComponent(entity, new OwnerEntity(Players[player]));
        World.AddComponent(entity, id);
        World.AddComponent(entity, new Grade(1, level));
        World.AddComponent(entity, new EquipmentRotate(rotation));
        World.AddTag<LocalEntityTag>(entity);
        if (slot is { } s)
        {
            World.AddComponent(entity, new ShopSlot(s));
        }

        // The position is written as given, with no check for overlap, locked cells or the bag's
        // edge; the test has to choose a valid one. With neither a slot nor a position the item
        // counts as lying in the storage.
        if (at is { } position)
        {
            World.AddComponent(entity, new BagPosition(position.X, position.Y));
            // Asks for the player's cells to be matched to the items again; Occupant reports the
            // new item only after the next tick.
            World.AddTag<BagCellEntityUpdateTag>(Players[player]);
        }

        return (entity, id);
    }

    /// <summary>
    /// The request is a component on the player entity, so a player holds at most one pending
    /// request of a type per tick.
    /// </summary>
    public void Request<T>(int player, T request)
        where T : unmanaged, IComponentData => World.AddComponent(Players[player], request);

    public void Move(int player, NetworkEntity id, int x, int y, int rotation = 0, bool inBag = true) =>
        Request(player, new InputEquipmentMoveToRequest { Source = id, Position = new BagPosition(x, y), Rotation = rotation, IsInBag = inBag });

    /// <summary>
    /// Clears after the tick and not before it, since requests and update tags set by the test
    /// since the last tick must still be there when the systems run. A test that wants to read a
    /// one-tick tag has to call Rig.Tick instead.
    /// </summary>
    public void Tick()
    {
        Rig.Tick();
        foreach (var drop in new Action[]
        {
            World.DropTable<InputEquipmentMoveToRequest>, World.DropTable<InputEquipmentSellRequest>,
            World.DropTable<InputEquipmentMergeRequest>, World.DropTable<InputBagBuyCellRequest>,
            World.DropTagTable<BagCellEntityUpdateTag>, World.DropTagTable<BagCellStateUpdateTag>,
            World.DropTagTable<NotificationNotEnoughGoldTag>,
        })
        {
            drop();
        }
    }

    /// <summary>
    /// Null stands for both the shop and the storage; ShopSlot tells them apart.
    /// </summary>
    public BagPosition? PositionOf(Entity item) => Rig.Has<BagPosition>(item) ? Rig.Get<BagPosition>(item) : null;

    public CellState Cell(int player, int x, int y) => Rig.Get<BagCellState>(CellEntity(player, x, y)).State;

    public Entity Occupant(int player, int x, int y) => Rig.Get<BagCellEntity>(CellEntity(player, x, y)).Entity;

    /// <summary>
    /// Relies on the cells being listed player by player, then row by row, with 16 cells to a bag
    /// and 4 to a row. Cell (1, 3) of player 1 is at 16 + 12 + 1 = 29.
    /// </summary>
    public Entity CellEntity(int player, int x, int y) => Rig.Keys<BagCellState>()[(player * 16) + (y * 4) + x];

    public void Dispose() => Rig.Dispose();
}
