/*
 * Gives presentation tests a small battle world whose loop runs only the systems a test picks. The
 * constructor wires world, view models, loop, loader and factories, then creates the battle entity
 * and both players. A test then calls Systems, changes the world through Item, Packing, Stamp or
 * Destroy, and calls Pass to let the loop present those changes. Results are read back through
 * ViewOf, ModelOf, SlotModel and Value.
 */
using Lattix;
using Lattix.Network;
using Playhost;
using ReactiveBindings;
using Vantor.Battle;
using Vantor.Battle.Services;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace BattleClient.Tests;

/// <summary>
/// A battle world by hand (battle entity, protagonist, opponent, items and cells) with a satchel presentation
/// loop of chosen systems, the view factories registered, the overlay's item list, the scene's view model and a
/// descriptor with a bag root, shop slots with view models and both battle bag centres.
/// </summary>
public abstract class PresentationRig : ViewsFixture
{
    /// <summary>
    /// Shared by the items of both players, so their network ids do not collide: the first item
    /// gets 1, the next 2.
    /// </summary>
    private ushort _nextId = 1;

    /// <summary>
    /// The order of the steps matters: the factories take the world and the loader, and the players
    /// can be created only once the world exists.
    /// </summary>
    protected PresentationRig(ISatchelDefinitionCatalog? catalog = null, int shopSlots = 5)
        : base(catalog)
    {
        World = new World();
        Camera = new SceneObject("camera").AddComponent<Camera>();
        Camera.OrthographicSize = 8;
        Overlay = new SceneObject("overlay").AddComponent<ViewModel>();
        // The collection's columns are taken from the reference type's own schema, so the table
        // follows when that schema changes.
        Overlay.Table = TableJson.BuildWithCollection([new P("packing/show-battle-items", PropertyType.Boolean)],
            EquipmentViewModelReference.CollectionId, [.. EquipmentViewModelReference.Schema.Select(s => new P(s.Id, s.Type))]);
        SceneModel = new SceneObject("satchel scene").AddComponent<ViewModel>();
        SceneModel.Table = TableJson.Build(new P("is-round", PropertyType.Boolean));
        Descriptor = new BattleSceneDescriptor
        {
            SceneCamera = Camera,
            SatchelSceneViewModel = SceneModel,
            ProtagonistBagRoot = Anchor("bag root", 0, 0),
            ShopSlots = [.. Enumerable.Range(0, shopSlots).Select(i => Slot(i))],
            BattleProtogonistBagCenter = Anchor("own battle bag", -10, 0),
            BattleOpponentBagCenter = Anchor("other battle bag", 10, 0),
        };
        // The same instance goes to the loop below, so input a test gives through this property is
        // what the loop's systems can see.
        Input = DataAsset.CreateInstance<PlayerInput>();
        Loop = World.AddLoop(new SatchelPresentationLoop());
        Loop.SatchelCatalog = Catalog;
        Loop.TickDuration = 0.05f;
        Loop.OverlayViewModel = Overlay;
        Loop.SatchelSceneViewModel = SceneModel;
        Loop.SatchelPlayerInput = Input;
        Loader = Pump(ViewLoader.Create(Views, Resources, Catalog));
        Factories =
        [
            new BagCellViewFactory(World, Loader),
            new BattleBagCellViewFactory(World, Loader),
            new EquipmentViewFactory(World, Loader),
            new BattleEquipmentViewFactory(World, Loader),
        ];
        // The array holds its elements as IDisposable, so each cast restores the concrete type
        // that the registration needs. The indices must match the order above; swapping two
        // elements there makes a cast throw.
        World.SetupManagedFactory((BagCellViewFactory)Factories[0]);
        World.SetupManagedFactory((BattleBagCellViewFactory)Factories[1]);
        World.SetupManagedFactory((EquipmentViewFactory)Factories[2]);
        World.SetupManagedFactory((BattleEquipmentViewFactory)Factories[3]);
        World.SetupManagedFactory(new ViewModelReferenceFactory<EquipmentViewModelReference>(Overlay, EquipmentViewModelReference.CollectionId,
            EquipmentViewModelReference.IndexId));

        Battle = World.CreateEntity();
        World.AddTag<BattleTag>(Battle);
        Loop.BattleEntity = Battle;
        // Item reads both players to set an item's owner, so they are created before a derived
        // test can add items.
        Protagonist = Player(protagonist: true);
        Opponent = Player(protagonist: false);
    }

    protected World World { get; }

    protected Camera Camera { get; }

    protected ViewModel Overlay { get; }

    protected ViewModel SceneModel { get; }

    protected BattleSceneDescriptor Descriptor { get; }

    protected PlayerInput Input { get; }

    protected SatchelPresentationLoop Loop { get; }

    protected ViewLoader Loader { get; }

    protected IDisposable[] Factories { get; }

    protected Entity Battle { get; }

    protected Entity Protagonist { get; }

    protected Entity Opponent { get; }

    /// <summary>
    /// The tick that Item and Stamp write. Stamping does not advance it, so a test that needs a
    /// newer change must raise it first: an item made at 100 carries 101 only after this is set to
    /// 101 and Stamp is called.
    /// </summary>
    protected Tick WorldTick { get; set; } = (Tick)(ushort)100;

    /// <summary>Sets the loop up with these systems in this order.</summary>
    protected void Systems(params PresentationSystem[] systems)
    {
        foreach (var system in systems)
        {
            Loop.AddSystem(system);
        }
    }

    /// <summary>One presentation pass; the frame runs first so views that finished loading are filled.</summary>
    protected void Pass(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
            // The last argument is a fixed 0.02 on each pass, whatever length the host frame had.
            Loop.Present(Time.UnscaledTime, Time.UnscaledTime, 0.02f);
        }
    }

    /// <summary>
    /// The phase is expressed by the timer being present on the battle entity, so leaving packing
    /// removes the component rather than setting it to zero.
    /// </summary>
    protected void Packing(bool on)
    {
        if (on)
        {
            World.AddComponent(Battle, new RoundPackingTimer { Value = 10 });
        }
        else
        {
            World.RemoveComponent<RoundPackingTimer>(Battle);
        }
    }

    /// <summary>A protagonist (or opponent) item stamped at the current world tick.</summary>
    protected (Entity Entity, NetworkEntity Id) Item(string kind, int? slot = null, (int X, int Y)? at = null, int rotation = 0,
        bool protagonist = true, int? price = null)
    {
        // The catalog entry for this blueprint supplies the shape and the default price.
        var blueprint = Blueprint(kind);
        var definition = Catalog.GetEquipment(blueprint);
        var entity = World.CreateEntity();
        var id = new NetworkEntity(_nextId++);
        World.AddComponent(entity, new Equipment(blueprint));
        World.AddComponent(entity, new EquipmentShape(definition.Shape));
        World.AddComponent(entity, new EquipmentRotate(rotation));
        // Only a null price falls back to the catalog, so an explicit 0 makes a free item.
        World.AddComponent(entity, new EquipmentBuyPrice(price ?? definition.BuyPrice));
        World.AddComponent(entity, new OwnerEntity(protagonist ? Protagonist : Opponent));
        World.AddComponent(entity, id);
        World.AddComponent(entity, new LastUpdatedTick(WorldTick));
        if (protagonist)
        {
            World.AddTag<ProtagonistEquipmentTag>(entity);
        }

        // Slot and bag position are independent: an item may have either, both or neither. The
        // patterns test for null, so slot 0 and position (0, 0) count as given.
        if (slot is { } s)
        {
            World.AddComponent(entity, new ShopSlot(s));
        }

        if (at is { } p)
        {
            World.AddComponent(entity, new BagPosition(p.X, p.Y));
        }

        return (entity, id);
    }

    /// <summary>A world change of the item, as the simulation stamps it.</summary>
    protected void Stamp(Entity item) => World.AddComponent(item, new LastUpdatedTick(WorldTick));

    /// <summary>
    /// Throws while the view is still missing, so run Pass until loading has finished before
    /// calling it.
    /// </summary>
    protected global::Vantor.Battle.Views.EquipmentView ViewOf(Entity item) =>
        Managed<EquipmentViewReference>(item).View ?? throw new InvalidOperationException("no view yet for " + item);

    protected EquipmentViewModelReference ModelOf(Entity item) => Managed<EquipmentViewModelReference>(item);

    /// <summary>
    /// Reads one entity's managed component through a view holding just that entity. The arena
    /// scope is entered before the buffer is taken and stays open until the component has been
    /// read. The length check makes an entity that does not match the view fail the test there,
    /// before index 0 is read.
    /// </summary>
    protected T Managed<T>(Entity entity)
        where T : class, IManagedComponentData
    {
        using var view = new View(World, NativeMemory.Allocator.Persistent, useCache: false);
        view.RequireManaged<T>();
        using var scope = World.ViewArena.EnterScope();
        var one = World.ViewArena.Take<Entity>(1);
        one[0] = entity;
        view.Update(one);
        Assert.Equal(1, view.Length);
        return view.GetManagedComponents<T>()[0];
    }

    /// <summary>
    /// Destruction works on a batch, so the single entity is placed in a one-element arena buffer
    /// that lives for this call.
    /// </summary>
    protected void Destroy(Entity entity)
    {
        using var scope = World.ViewArena.EnterScope();
        var one = World.ViewArena.Take<Entity>(1);
        one[0] = entity;
        World.DestroyEntities(one);
    }

    protected bool HasTag<T>(Entity entity)
        where T : unmanaged, ITagComponent => World.HasTag<T>(entity);

    /// <summary>
    /// T must agree with the property type: a mismatch fails in the cast, and a key that is not in
    /// the table ends in a null reference.
    /// </summary>
    protected static T Value<T>(IViewModel model, string key, PropertyType type) =>
        ((IProperty<T>)model.LookupProperty(new PropertyKey(key, type))!).Value;

    protected ViewModelBase SlotModel(int slot) => Descriptor.ShopSlots[slot].SceneObject.GetComponent<ViewModelBase>()!;

    /// <summary>
    /// Factories are disposed before the world they were built on, and the fixture's own resources
    /// go last.
    /// </summary>
    public override void Dispose()
    {
        foreach (var factory in Factories)
        {
            factory.Dispose();
        }

        World.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The protagonist gets client id 1 and the opponent 2; both start with 10 gold, and the tag is
    /// what marks the protagonist.
    /// </summary>
    private Entity Player(bool protagonist)
    {
        var player = World.CreateEntity();
        World.AddComponent(player, new ClientId(protagonist ? 1u : 2u));
        World.AddComponent(player, default(Character));
        World.AddComponent(player, new PlayerGold(10));
        World.AddComponent(player, default(ShopLockState));
        if (protagonist)
        {
            World.AddTag<ProtagonistTag>(player);
        }

        return player;
    }

    private static Transform Anchor(string name, float x, float y, float z = 0)
    {
        var anchor = new SceneObject(name).Transform;
        anchor.Position = new Vector3(x, y, z);
        return anchor;
    }

    /// <summary>
    /// Slots stand 4 units apart from x = -8, so the default five are at -8, -4, 0, 4 and 8, with y
    /// = 8. The view model added here is the one SlotModel returns.
    /// </summary>
    private static Transform Slot(int index)
    {
        var slot = Anchor("shop slot " + index, -8 + 4 * index, 8);
        slot.SceneObject.AddComponent<ViewModel>().Table = TableJson.Build(
            new P("price", PropertyType.Integer),
            new P("rarity", PropertyType.String),
            new P("not-enough", PropertyType.Boolean),
            new P("is-bought", PropertyType.Boolean));
        return slot;
    }
}
