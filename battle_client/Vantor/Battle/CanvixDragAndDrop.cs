using Deduz;
using Lattix.Network;
using Playhost;
using ReactiveBindings;
using Vantor.Battle.Views;
using Vantor.Context;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Battle;

/// <summary>
/// An invisible raycast rectangle over the battle overlay that turns pointer gestures into drags of item views: a press
/// picks an item up, dragging carries it, the release leaves a pending input on its view, a second pointer's release
/// turns it, a tap asks for its popup, a click on empty space closes the popup and a press on a cell that is not
/// unlocked asks to buy it. It never writes to the world: the state-to-world system sends what the views propose.
/// </summary>
public sealed class CanvixDragAndDrop : Graphic, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    public const float RaycastDistance = 20;

    private static readonly Vector3 DefaultPivotOffset = new(0, 1, 0);
    private static readonly Vector3 DefaultDeltaOffset = new(0.5f, 0.5f, 0);

    private int? _pointerId;
    private EquipmentViewBehaviour? _equipmentView;
    private bool _isDragging;
    private Vector3 _pivotOffset = DefaultPivotOffset;
    private Vector3 _deltaOffset = DefaultDeltaOffset;
    private Vector3 _inventoryOffset;
    private int _bagSizeX;
    private int _bagSizeY;
    private Vector3 _worldPosition;

    /// <summary>Item and cell colliders; every layer until the scene narrows it.</summary>
    public int layerMask = PhysicsLayers.AllLayers;

    public Camera? Camera { get; private set; }

    public Transform? BagRoot { get; private set; }

    /// <summary>Same as <see cref="Camera"/>, for callers that read the scene's camera.</summary>
    public Camera? SceneCamera => Camera;

    public bool IsActive => _equipmentView is not null;

    public EquipmentViewBehaviour? ViewBehaviour => _equipmentView;

    public Vector3 WorldPosition => _worldPosition;

    public bool IsDragging => _isDragging;

    public (float X, float Y) PivotOffset => (_pivotOffset.X, _pivotOffset.Y);

    public (float X, float Y) DeltaOffset => (_deltaOffset.X, _deltaOffset.Y);

    public (int X, int Y) BagSize => (_bagSizeX, _bagSizeY);

    /// <summary>Lower-left corner of the bag grid in world units.</summary>
    public Vector3 InventoryOffset => _inventoryOffset;

    /// <summary>Read and cleared by the info popup system each pass.</summary>
    public EquipmentViewBehaviour? ShowInfoPopupFor { get; set; }

    /// <summary>The cell the player pressed to buy; <see cref="BagPosition.Invalid"/> when none.</summary>
    public BagPosition BagBuyCell { get; set; } = BagPosition.Invalid;

    public CanvixDragAndDrop() => Color = new Playhost.Color(0, 0, 0, 0);

    /// <summary>After enabling: the bag size read then places the grid's origin.</summary>
    public void Configure(Camera? sceneCamera, Transform? bagRoot)
    {
        Camera = sceneCamera;
        BagRoot = bagRoot;
        var root = bagRoot?.Position ?? Vector3.Zero;
        _inventoryOffset = new Vector3(root.X - (_bagSizeX * 0.5f), root.Y - (_bagSizeY * 0.5f), root.Z);
    }

    /// <summary>Reads the offsets and the bag size from the catalog's global values; without a catalog the defaults stay.</summary>
    public void ReadSettings(ISatchelDefinitionCatalog? catalog)
    {
        if (catalog is null)
        {
            return;
        }

        var values = catalog.GlobalValues;
        _pivotOffset = new Vector3(_pivotOffset.X, Setting(values, "test/tetris-drag-offset", DefaultPivotOffset.Y), _pivotOffset.Z);
        _deltaOffset = new Vector3(Setting(values, "test/dnd-delta-offset-x", DefaultDeltaOffset.X),
            Setting(values, "test/dnd-delta-offset-y", DefaultDeltaOffset.Y), _deltaOffset.Z);
        _bagSizeX = BagSetting(values, "bag/size-x");
        _bagSizeY = BagSetting(values, "bag/size-y");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ReadSettings(RootContext.Kernel.TryResolveProperty<ISatchelDefinitionCatalog>(out var catalog) ? catalog : null);
    }

    // Draws nothing: it only catches pointers.
    protected override void Collect(DrawList list, int sequence, float alpha)
    {
    }

    // The host's pointers beyond the first (the right button) only ever turn a held item.
    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Accepts(eventData.PointerId))
        {
            PointerDown(eventData.PointerId, eventData.Position);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Accepts(eventData.PointerId))
        {
            Drag(eventData.PointerId, eventData.Position);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Accepts(eventData.PointerId))
        {
            PointerUp(eventData.PointerId, eventData.Position);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Accepts(eventData.PointerId))
        {
            Click(eventData.PointerId, eventData.Position);
        }
    }

    // The R key is the second finger's tap while an item is held.
    protected override void Update()
    {
        if (_pointerId is not null && _equipmentView is not null && Input.GetKeyDown(KeyCode.R))
        {
            var second = _pointerId == 0 ? 1 : 0;
            PointerDown(second, Input.MousePosition);
            PointerUp(second, Input.MousePosition);
        }
    }

    private bool Accepts(int pointerId) => pointerId == 0 || (_pointerId is { } owner && owner != pointerId && _equipmentView is not null);

    public void PointerDown(int pointerId, Vector2 screen)
    {
        if (_pointerId is not null)
        {
            return;
        }

        var p = ToWorld(screen);
        var hit = Physics2D.Raycast(new Vector2(p.X, p.Y), Vector2.Zero, RaycastDistance, layerMask);
        var body = hit.Rigidbody;
        if (hit.Collider is { } collider && body is null)
        {
            var root = collider.SceneObject.Transform.Root.SceneObject;
            if (root.GetComponent<BagCellViewBehaviour>() is { } cell && (cell.View.State & (int)BagCellView.CellViewState.Unlocked) == 0)
            {
                var (x, y) = cell.View.Pos;
                BagBuyCell = new BagPosition(x, y);
            }

            return;
        }

        Unselect();
        if (body?.SceneObject.GetComponent<EquipmentViewBehaviour>() is { } item && item.View.Interactivity == InteractivityLevel.DragAndSelect)
        {
            Select(item);
            _pointerId = pointerId;
            _worldPosition = new Vector3(p.X + _deltaOffset.X, p.Y + _deltaOffset.Y, _deltaOffset.Z);
        }
    }

    public void Drag(int pointerId, Vector2 screen)
    {
        if (_equipmentView is not { } held || held.View.Interactivity != InteractivityLevel.DragAndSelect
            || (_pointerId is { } owner && owner != pointerId))
        {
            return;
        }

        _isDragging = true;
        var view = held.View;
        var anchor = Anchor(view, ToWorld(screen));
        var (cx, cy) = CellOf(anchor.X, anchor.Y);
        var inGrid = InGrid(cx, cy);
        view.SetDragging(inGrid ? cx : -1, inGrid ? cy : -1, view.InputIsInSaleBounds, isDragging: true);
        view.SetDraggingUnclamped(cx, cy);
        view.MoveTo(anchor, instant: false);
    }

    public void PointerUp(int pointerId, Vector2 screen)
    {
        if (_pointerId is { } owner && owner != pointerId)
        {
            if (_equipmentView is not null)
            {
                RotateEquipment();
            }

            return;
        }

        if (_equipmentView is not { } held || held.View.Interactivity != InteractivityLevel.DragAndSelect)
        {
            return;
        }

        var view = held.View;
        if (!_isDragging)
        {
            ShowInfoPopupFor = held;
        }
        else
        {
            _isDragging = false;
            var anchor = Anchor(view, ToWorld(screen));
            var (cx, cy) = CellOf(anchor.X, anchor.Y);
            if (!view.InputIsInStorageBounds && view.HasShopSlot)
            {
                view.SetDragging(-1, -1, isInShop: true, isDragging: true);
            }
            else if (view.InputIsInSaleBounds && !view.HasShopSlot)
            {
                view.SetDragging(-1, -1, isInShop: true, isDragging: true);
            }
            else if (view.InputMergeTarget == NetworkEntity.Invalid)
            {
                var inGrid = InGrid(cx, cy);
                view.SetDragging(inGrid ? cx : -1, inGrid ? cy : -1, isInShop: false, isDragging: true);
                if (inGrid)
                {
                    view.MoveTo(new Vector3(_inventoryOffset.X + cx, _inventoryOffset.Y + cy, _inventoryOffset.Z), instant: true);
                    view.SetDraggingUnclamped(cx, cy);
                }
            }
        }

        Unselect();
    }

    public void Click(int pointerId, Vector2 screen)
    {
        if (_pointerId is not null)
        {
            return;
        }

        var p = ToWorld(screen);
        var hit = Physics2D.Raycast(new Vector2(p.X, p.Y), Vector2.Zero, RaycastDistance, layerMask);
        Unselect();
        if (hit.Rigidbody?.SceneObject.GetComponent<EquipmentViewBehaviour>() is not { } item)
        {
            HideInfoPopup();
        }
        else if (item.View.Interactivity == InteractivityLevel.SelectOnly)
        {
            ShowInfoPopupFor = item;
            _pointerId = pointerId;
        }
    }

    // A click on empty space closes the item popup, as Escape does: through the overlay's own hide event.
    private void HideInfoPopup()
    {
        if (SceneObject.GetComponentInParent<ViewModelBase>()?.LookupProperty(new PropertyKey(Satchel.InfoPopupSystem.HideEventProp, PropertyType.Event)) is IEvent hide)
        {
            hide.Dispatch();
        }
    }

    public void Select(EquipmentViewBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (_equipmentView is { } held && !held.View.IsSelected)
        {
            _equipmentView = null;
        }

        if (!ReferenceEquals(behaviour, _equipmentView))
        {
            Unselect();
            _equipmentView = behaviour;
            behaviour.View.Select();
        }
    }

    public void Unselect()
    {
        _pointerId = null;
        if (_equipmentView is { } held)
        {
            _equipmentView = null;
            held.View.Unselect();
        }
    }

    /// <summary>The cell a view position falls in, cut toward zero; it may lie outside the grid.</summary>
    public (int X, int Y) CellOf(float x, float y) =>
        ((int)MathF.Truncate(x + _deltaOffset.X - _inventoryOffset.X), (int)MathF.Truncate(y + _deltaOffset.Y - _inventoryOffset.Y));

    public bool InGrid(int x, int y) => x >= 0 && y >= 0 && x < _bagSizeX && y < _bagSizeY;

    // A quarter turn about the item's centre.
    private void RotateEquipment()
    {
        var view = _equipmentView!.View;
        var t = view.TargetPosition;
        var (w0, h0) = view.CurrentSize;
        view.Rotate();
        var (w1, h1) = view.CurrentSize;
        var turned = new Vector3(t.X + (w0 * 0.5f) - (w1 * 0.5f), t.Y + (h0 * 0.5f) - (h1 * 0.5f), t.Z);
        view.MoveTo(turned, instant: true);
        var (cx, cy) = CellOf(turned.X, turned.Y);
        var inGrid = InGrid(cx, cy);
        view.SetDragging(inGrid ? cx : -1, inGrid ? cy : -1, view.InputIsInSaleBounds, _isDragging);
        view.SetDraggingUnclamped(cx, cy);
    }

    // The pointer, shifted by the pivot offset, sits at the middle of the item's bottom edge.
    private Vector3 Anchor(EquipmentView view, Vector3 p)
    {
        var (w, _) = view.CurrentSize;
        _worldPosition = new Vector3(p.X + _pivotOffset.X, p.Y + _pivotOffset.Y, _pivotOffset.Z);
        return new Vector3(p.X + _pivotOffset.X - (w * 0.5f), p.Y + _pivotOffset.Y, _pivotOffset.Z);
    }

    private Vector3 ToWorld(Vector2 screen)
    {
        var camera = Camera ?? throw new InvalidOperationException("The drag and drop was not configured with a camera.");
        return camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
    }

    // An absent offset keeps its default; a warning says the catalog lacks it.
    private static float Setting(ValuesCollectionDefinition values, string key, float fallback)
    {
        if (values.TryGetValue<float>(key, out var value))
        {
            return value;
        }

        PlayhostLog.LogWarning("[" + nameof(CanvixDragAndDrop) + "] The catalog has no " + key + "; using " +
            fallback.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return fallback;
    }

    // A bag size cannot be guessed: it stays 0, so every cell counts as outside, and the error says why.
    private static int BagSetting(ValuesCollectionDefinition values, string key)
    {
        if (values.TryGetValue<int>(key, out var value))
        {
            return value;
        }

        PlayhostLog.LogError("[" + nameof(CanvixDragAndDrop) + "] The catalog has no " + key + "; no cell lies in the grid");
        return 0;
    }
}
