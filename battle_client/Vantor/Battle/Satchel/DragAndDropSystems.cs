/*
 * Follows the item held by the drag and drop and turns where it hangs into flags on its view and
 * values on the view models. DragAndDropShopSaleSystem and DragAndDropMoveToStorageSystem write
 * the sale and storage flags, and DragAndDropGoldDeltaSystem reads them to show the gold a drop
 * would bring or cost, so it sees this pass's flags only if it runs after both. These three work
 * only while DragAndDropZones.Packing holds. The selection tag and the pressed buy cell are
 * handled in any phase.
 */
using Lattix;
using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Battle.Utility;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Satchel;

/// <summary>Mirrors the held item into the world as <see cref="SelectedEquipmentTag"/> and tells the overlay whether one is held.</summary>
public sealed class DragAndDropIsActiveSystem(BattleSceneDescriptor descriptor) : PresentationSystem
{
    public const string IsActiveKey = "dnd/is-active";

    private readonly CanvixDragAndDrop? _dragAndDrop = descriptor?.DragAndDrop;
    private Group _group = null!;
    private IMutableProperty<bool>? _isActive;

    protected override void Initialize()
    {
        _group = CreateGroup().RequireTag<ProtagonistEquipmentTag>().RequireManaged<EquipmentViewReference>().ExcludeTag<LoadingTag>();
        Loop.OverlayViewModel?.Lookup(IsActiveKey, out _isActive);
    }

    protected override void Execute()
    {
        var selected = Entity.Invalid;
        var views = _group.GetManagedComponents<EquipmentViewReference>();
        for (var i = 0; i < views.Length; i++)
        {
            // The first selected view wins; its index also finds the entity, as views and entities
            // of the group run in parallel.
            if (views[i].TryGetView(out var view) && view.IsSelected)
            {
                selected = _group.Entities[i];
                break;
            }
        }

        // The tag moves only when the selection does: rewriting it every frame would make every group over it
        // rebuild while an item is held.
        var tagged = World.GetTagTableSize<SelectedEquipmentTag>();
        // The count catches a pick-up (0 tags, one held) and a release (1 tag, none held). Going
        // straight from one item to another leaves the count at 1, so the second test asks whether
        // the right entity has the tag.
        if (tagged != (selected.IsValid ? 1 : 0) || (selected.IsValid && !World.HasTag<SelectedEquipmentTag>(selected)))
        {
            // Dropping the whole table first leaves at most one tagged entity, which the systems
            // reading the selection count on.
            World.DropTagTable<SelectedEquipmentTag>();
            if (selected.IsValid)
            {
                var one = Arena.Take<Entity>(1);
                one[0] = selected;
                World.AddTags<SelectedEquipmentTag>(one, sorted: true);
            }
        }

        _isActive?.Value = _dragAndDrop?.IsActive ?? false;
    }
}

/// <summary>A zone of the scene: a box centred on a transform, as large as its world scale, fixed when the system is made.</summary>
internal readonly struct SceneZone
{
    private readonly Bounds _bounds;

    public SceneZone(Transform? transform)
    {
        Transform = transform;
        // The scale is the full size of the box, not half of it: a scale of 4 centred on x = 10
        // covers 8 to 12. A transform that moves later does not move the zone.
        _bounds = transform is null ? default : new Bounds(transform.Position, transform.LossyScale);
    }

    public Transform? Transform { get; }

    /// <summary>
    /// The null test is needed because a zone without a transform holds default bounds, which
    /// should not match any point.
    /// </summary>
    public bool Contains(Vector3 point) => Transform is not null && _bounds.Contains(point);
}

/// <summary>While packing: lights the sell box up under a held bag item and shows what it would sell for.</summary>
public sealed class DragAndDropShopSaleSystem : PresentationSystem
{
    public const string SellActiveKey = "sell-square/is-active";
    public const string SellHighlightedKey = "sell-square/is-highlighted";
    public const string SellValueKey = "sell-square/value";
    public const string GoldDeltaKey = "battle/player-gold-delta";

    private readonly CanvixDragAndDrop? _dragAndDrop;
    private readonly SceneZone _sellBox;
    private readonly IMutableProperty<bool>? _isActive;
    private readonly IMutableProperty<bool>? _isHighlighted;
    private readonly IMutableProperty<int>? _value;
    private IMutableProperty<int>? _goldDelta;

    public DragAndDropShopSaleSystem(BattleSceneDescriptor descriptor)
    {
        _dragAndDrop = descriptor?.DragAndDrop;
        _sellBox = new SceneZone(descriptor?.ShopSellBox);
        // With no descriptor or scene view model the properties stay null, and the conditional
        // writes in Execute then do nothing.
        descriptor?.SatchelSceneViewModel?.Lookup(SellActiveKey, out _isActive).Lookup(SellHighlightedKey, out _isHighlighted)
            .Lookup(SellValueKey, out _value);
    }

    protected override void Initialize() => Loop.OverlayViewModel?.Lookup(GoldDeltaKey, out _goldDelta);

    protected override void Execute()
    {
        if (!DragAndDropZones.Packing(World, Loop) || _dragAndDrop is null)
        {
            return;
        }

        var held = _dragAndDrop.ViewBehaviour?.View;
        // False when nothing is held, which is why the code under this flag may use the held view
        // without a null check.
        var bagItem = held is { HasShopSlot: false };
        _isActive?.Value = bagItem && _dragAndDrop.IsDragging;
        if (bagItem && _sellBox.Transform is { } box && box.SceneObject.ActiveInHierarchy)
        {
            // The item's centre decides, not its edges or the pointer.
            var inside = _sellBox.Contains(held!.GetCenterPosition());
            _isHighlighted?.Value = inside;
            // DragAndDropGoldDeltaSystem reads this flag to decide whether to show a sale.
            held.InputIsInSaleBounds = inside;
            if (held.Blueprint.IsValid)
            {
                var price = Loop.SatchelCatalog.GetEquipment(held.Blueprint).SellPrice;
                // The price is shown wherever the item hangs, but the gold change only over the
                // box: a price of 3 gives a delta of 3 inside and 0 outside.
                _value?.Value = price;
                _goldDelta?.Value = inside ? price : 0;
            }
        }
        else
        {
            // Reached for shop items too; DragAndDropGoldDeltaSystem supplies their cost when it
            // runs after this.
            _goldDelta?.Value = 0;
        }
    }
}

/// <summary>While packing: whether a held item lies over the storage box; a bought item always does.</summary>
public sealed class DragAndDropMoveToStorageSystem(BattleSceneDescriptor descriptor) : PresentationSystem
{
    private readonly CanvixDragAndDrop? _dragAndDrop = descriptor?.DragAndDrop;
    private readonly SceneZone _storage = new(descriptor?.StorageBox);

    protected override void Execute()
    {
        if (!DragAndDropZones.Packing(World, Loop) || _dragAndDrop?.ViewBehaviour?.View is not { } held)
        {
            return;
        }

        // For an item not in the shop the box is not tested at all, so the flag is true even when
        // the scene has no storage box. A shop item without a box gets false.
        held.InputIsInStorageBounds = !held.IsInShop || _storage.Contains(held.GetCenterPosition());
    }
}

/// <summary>While packing: the gold the drop would earn (a sale) or cost (a purchase).</summary>
public sealed class DragAndDropGoldDeltaSystem : PresentationSystem
{
    private readonly CanvixDragAndDrop? _dragAndDrop;
    private readonly IMutableProperty<int>? _value;
    private IMutableProperty<int>? _goldDelta;

    public DragAndDropGoldDeltaSystem(BattleSceneDescriptor descriptor)
    {
        _dragAndDrop = descriptor?.DragAndDrop;
        descriptor?.SatchelSceneViewModel?.Lookup(DragAndDropShopSaleSystem.SellValueKey, out _value);
    }

    protected override void Initialize() => Loop.OverlayViewModel?.Lookup(DragAndDropShopSaleSystem.GoldDeltaKey, out _goldDelta);

    protected override void Execute()
    {
        if (!DragAndDropZones.Packing(World, Loop))
        {
            return;
        }

        if (_dragAndDrop?.ViewBehaviour?.View is not { } held)
        {
            // Clears the amount left by the item that was just let go.
            _goldDelta?.Value = 0;
            return;
        }

        // An item without a valid blueprint keeps both prices at 0, so it shows no gain or cost.
        var (sell, buy) = (0, 0);
        if (held.Blueprint.IsValid)
        {
            ref readonly var definition = ref Loop.SatchelCatalog.GetEquipment(held.Blueprint);
            (sell, buy) = (definition.SellPrice, definition.BuyPrice);
        }

        // The shop slot chooses the direction: without one the drop can only be a sale, with one a
        // purchase. Outside the matching zone nothing is written, and the delta keeps the value it
        // already had.
        if (!held.HasShopSlot)
        {
            if (held.InputIsInSaleBounds)
            {
                _value?.Value = sell;
                _goldDelta?.Value = sell;
            }
        }
        else if (held.InputIsInStorageBounds)
        {
            // Negative because gold is spent: a price of 5 shows as -5.
            _goldDelta?.Value = -buy;
        }
    }
}

/// <summary>Passes a cell the player pressed to buy to the player input, once.</summary>
public sealed class DragAndDropBagBuyCell(BattleSceneDescriptor descriptor) : PresentationSystem
{
    private readonly CanvixDragAndDrop? _dragAndDrop = descriptor?.DragAndDrop;

    protected override void Execute()
    {
        if (_dragAndDrop is null)
        {
            return;
        }

        var cell = _dragAndDrop.BagBuyCell;
        // A coordinate of -1 means no cell is waiting.
        if (cell.X != -1 && cell.Y != -1)
        {
            Loop.SatchelPlayerInput?.BagBuyCell(cell.X, cell.Y);
            // Without this reset the same press would be sent again on the next pass. It happens
            // even when there is no player input, so such a press is dropped rather than kept.
            _dragAndDrop.BagBuyCell = BagPosition.Invalid;
        }
    }
}

internal static class DragAndDropZones
{
    /// <summary>
    /// The battle entity must be known to be alive before its components are asked for. The packing
    /// timer's presence alone marks the phase; its value is not read.
    /// </summary>
    public static bool Packing(World world, PresentationLoop loop) =>
        world.EntityManager.IsAlive(loop.BattleEntity) && world.HasComponent<RoundPackingTimer>(loop.BattleEntity);
}
