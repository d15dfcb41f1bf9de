/*
 * Drives one item's body, shape and visuals on the battle screen. EquipmentViewBehaviour
 * configures and initializes its EquipmentView, then calls Step from LateUpdate to move and scale
 * it. State setters store the new placement, selection or drag first and then call ApplyPhysics,
 * ApplyScale or ApplyRotation, which derive everything from those fields. A drag runs through
 * Select, SetDragging and Unselect, and the last leaves the drop as pending input until it is
 * reset. ShapeViewBehaviour shows the background and selection marker, and SatchelLayers defines
 * the physics layers that Initialize looks up by name.
 */
using Lattix;
using Lattix.Network;
using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Services;

namespace Vantor.Battle.Views;

public enum InteractivityLevel
{
    None = 0,
    SelectOnly = 1,
    DragAndSelect = 2,
}

/// <summary>
/// One item on the battle screen. It owns the item's body, shape and visual part and turns the presentation's
/// requests into movement, rotation, scale, draw order, physics mode, view-model flags and effects. Main thread only.
/// </summary>
public sealed class EquipmentView
{
    /// <summary>The scale of an item out of the bag and not held: in the shop or in storage.</summary>
    public const float ShrunkScale = 0.7f;
    private const int FreeDrawOrder = 5;
    private const int PlacedDrawOrder = 4;
    private static readonly Trace Trace = Trace.ForType<EquipmentView>();
    /// <summary>
    /// Static, like the flag below, so a value missing from the catalog is traced once and not
    /// again for each item.
    /// </summary>
    private static bool _warnedMoveFactor;
    private static bool _warnedScaleDuration;

    // Set by the core template.
    public Transform VisualRoot = null!;
    public Transform ShapeRoot = null!;
    public Transform Transform = null!;
    public Rigidbody2D Rigidbody = null!;
    public ViewModelBase? viewModel;
    public Transform shapeTransform = null!;
    public Transform Center = null!;

    private ISatchelDefinitionCatalog? _catalog;
    private VfxPoolService? _pool;
    private int _sizeX = 1;
    private int _sizeY = 1;
    /// <summary>
    /// Counts quarter turns; adding one turns the item counter-clockwise. Read it through Rotation,
    /// which brings it into 0 to 3.
    /// </summary>
    private int _currentRotation;
    private bool _rotateClockwise = true;
    /// <summary>
    /// -1 in either coordinate means that the item is not in the bag; IsInSatchel needs both to
    /// differ from -1.
    /// </summary>
    private int _bagX = -1;
    private int _bagY = -1;
    private int _shopSlot = -1;
    private Vector3 _shopPosition = new(0, -15, 0);
    private Vector3 _targetPosition;
    private float _moveLerpFactor = 10;
    private float _moveShopLerpFactor = 5;
    /// <summary>
    /// Remembers which of the two scale goals was requested last, so ApplyScale can tell a real
    /// change from a repeated call.
    /// </summary>
    private bool _scaleNormal = true;
    private float _scaleCurrent = 1;
    private float _scaleSource = 1;
    private float _scaleTarget = 1;
    private float _scaleLerpDuration = 0.99f;
    /// <summary>
    /// The largest float means that no scaling is running, because Step only advances while this
    /// time is below the duration.
    /// </summary>
    private float _scaleLerpTime = float.MaxValue;
    private bool _isDragging;
    private int _draggingX = -1;
    private int _draggingY = -1;
    /// <summary>
    /// Holds (-100, -100) outside a selection; Select replaces it with the bag cell when the item
    /// lies in the bag.
    /// </summary>
    private (int X, int Y) _draggingUnclamped = (-100, -100);
    private bool _draggingShop;
    /// <summary>
    /// Set when a drag ends in Unselect and kept until ResetInput or ResetInputData, so the drop
    /// can be picked up by a later pass.
    /// </summary>
    private bool _hasInput;
    private bool _inputIsInBag;
    private int _inputBagX = -1;
    private int _inputBagY = -1;
    private bool _isInitialized;
    private int _freeLayer;
    private int _bagLayer;
    private readonly List<Collider2D> _colliders = [];
    private ShapeViewBehaviour? _shape;
    private EquipmentVisualView? _visual;

    // The flags mirror their view-model properties, so the view keeps working on a template without them.
    private bool _isSelected;
    private bool _isInSatchelFlag;
    private bool _isInShopFlag;
    private IMutableProperty<bool>? _selectedProperty;
    private IMutableProperty<bool>? _inSatchelProperty;
    private IMutableProperty<bool>? _inShopProperty;
    private IMutableProperty<int>? _mergeStepProperty;
    private IMutableProperty<string?>? _rarityProperty;

    public EquipmentBlueprint Blueprint { get; set; }

    public Shape Shape { get; set; }

    public bool CanMerge { get; set; }

    public byte MergeStep { get; set; }

    public Rarity Rarity { get; set; }

    public Entity Entity { get; set; }

    public InteractivityLevel Interactivity { get; set; } = InteractivityLevel.DragAndSelect;

    public NetworkEntity InputMergeTarget { get; set; }

    public bool InputIsInSaleBounds { get; set; }

    public bool InputIsInStorageBounds { get; set; }

    public Transform? RootTransform => Transform;

    public ViewModelBase? ViewModel => viewModel;

    public EquipmentVisualView? VisualView => _visual;

    public ShapeViewBehaviour? ShapeView => _shape;

    public bool IsInitialized => _isInitialized;

    public bool IsSelected => _isSelected;

    public bool IsInSatchel => _bagX != -1 && _bagY != -1;

    public bool IsInShop => _isInShopFlag;

    public bool IsDragging => _isDragging;

    public bool HasShopSlot => _shopSlot != -1;

    public int ShopSlot => _shopSlot;

    public (int X, int Y) CurrentSize
    {
        get
        {
            var (w, h) = Shape.GetShapeSizeV2(Rotation);
            return (w, h);
        }
    }

    public (int X, int Y) BagPosition => (_bagX, _bagY);

    public (int X, int Y) DraggingCell => (_draggingX, _draggingY);

    public bool DraggingShop => _draggingShop;

    public bool HasInput => _hasInput;

    public (bool IsInBag, int X, int Y) InputData => (_inputIsInBag, _inputBagX, _inputBagY);

    /// <summary>
    /// The remainder in C# keeps the sign of its left side, so 4 is added before the second
    /// remainder: -1 gives -1 + 4 = 3, and 5 gives 1.
    /// </summary>
    public int Rotation => ((_currentRotation % 4) + 4) % 4;

    public Vector3 TargetPosition => _targetPosition;

    public float Scale => _scaleCurrent;

    public float ScaleTarget => _scaleTarget;

    public float MoveLerpFactor => _moveLerpFactor;

    public float ScaleLerpDuration => _scaleLerpDuration;

    public Vector3 GetCenterPosition() => Center.Position;

    /// <summary>Keeps the blueprint and what the view needs of its definition.</summary>
    public void Configure(EquipmentBlueprint blueprint, ISatchelDefinitionCatalog catalog, VfxPoolService? pool)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // Must run before Initialize, which uses the catalog, pool, size, merge step and rarity
        // stored here.
        Blueprint = blueprint;
        _catalog = catalog;
        ref readonly var definition = ref catalog.GetEquipment(blueprint);
        Shape = definition.Shape;
        var (w, h) = definition.Shape.GetShapeSizeV2(0);
        // The size is taken at rotation 0 and is not updated by turning; ApplyRotation relies on
        // these unrotated values, while CurrentSize gives the turned ones.
        _sizeX = w;
        _sizeY = h;
        CanMerge = definition.MergeResult.IsValid;
        MergeStep = definition.MergeStep;
        Rarity = definition.Rarity;
        _pool = pool;
    }

    public Task Initialize()
    {
        _freeLayer = PhysicsLayers.NameToLayer(SatchelLayers.Pickable);
        _bagLayer = PhysicsLayers.NameToLayer(SatchelLayers.Robot);
        _colliders.Clear();
        // Inactive children are included, so colliders switched off at this moment also follow
        // later layer changes. The list is filled only here; colliders added afterwards are not
        // covered.
        Transform.SceneObject.GetComponentsInChildren(true, _colliders);
        _shape = Transform.SceneObject.GetComponentInChildren<ShapeViewBehaviour>(includeInactive: true);
        _visual = Transform.SceneObject.GetComponentInChildren<EquipmentVisualView>(includeInactive: true);
        if (_pool is not null)
        {
            _visual?.SetVfxPoolService(_pool, Center);
        }

        if (viewModel is { } vm)
        {
            vm.Lookup("is-selected", out _selectedProperty)
                .Lookup("is-in-satchel", out _inSatchelProperty)
                .Lookup("is-in-shop", out _inShopProperty)
                .Lookup("merge-step", out _mergeStepProperty)
                .Lookup("rarity", out _rarityProperty);
        }

        // Written only after the lookup above, because Write skips a property whose handle is
        // still null.
        Write(_mergeStepProperty, MergeStep);
        Write(_rarityProperty, RarityName(Rarity));
        // Puts the item in its free state. Layers, colliders and components have to be found by
        // now, since the setters apply physics and update the shape; with -1 neither of them plays
        // an insert effect.
        SetIsInSatchel(-1, -1);
        SetIsInShop(-1);

        if (_catalog is { } catalog)
        {
            var values = catalog.GlobalValues;
            // When the catalog lacks a value the field's default stays in force: 10 for the move
            // factor and 0.99 for the scale duration. The shop move factor is not read from the
            // catalog and stays 5.
            if (values.TryGetValue<float>("test/tetris-move-lerp-factor", out var factor))
            {
                _moveLerpFactor = factor;
            }
            else if (!_warnedMoveFactor)
            {
                _warnedMoveFactor = true;
                Trace.Warning("Catalog has no \"test/tetris-move-lerp-factor\"; items approach at " + _moveLerpFactor);
            }

            if (values.TryGetValue<float>("test/tetris-scale-lerp-duration", out var duration))
            {
                _scaleLerpDuration = duration;
            }
            else if (!_warnedScaleDuration)
            {
                _warnedScaleDuration = true;
                Trace.Warning("Catalog has no \"test/tetris-scale-lerp-duration\"; scaling takes " + _scaleLerpDuration + " s");
            }

            _rotateClockwise = values.GetValue("test/clockwise-rotate", true);
        }

        // The centre is half the unrotated size: a 2 by 3 item gets (1, 1.5).
        Center.LocalPosition = new Vector3(_sizeX * 0.5f, _sizeY * 0.5f, 0);
        // Step does nothing before this flag is set, so a half-built item is not moved.
        _isInitialized = true;
        MoveTo(new Vector3(0, -10, 0), instant: true);
        return Task.CompletedTask;
    }

    public void Destroy()
    {
        if (Transform is { } t && !t.SceneObject.IsDestroyed)
        {
            PlayhostObject.Destroy(t.SceneObject);
        }

        // Clearing the reference makes IsDestroyed true straight away and turns a second Destroy
        // into a no-op.
        Transform = null!;
    }

    public bool IsDestroyed => Transform is null || Transform.SceneObject.IsDestroyed;

    public void SetActive(bool active)
    {
        // Toggles the view model's scene object, not the one behind Transform; without a living
        // view model the call has no effect and IsActive reads false.
        if (viewModel is { IsDestroyed: false } vm)
        {
            vm.SceneObject.SetActive(active);
        }
    }

    public bool IsActive => viewModel is { IsDestroyed: false } vm && vm.SceneObject.IsActive;

    public void SetInteractivity(InteractivityLevel level) => Interactivity = level;

    public void Select()
    {
        // The flag is set first because ApplyPhysics below reads it to take the body out of the
        // simulation.
        SetSelected(true);
        _shape?.UpdateSelectedEquipmentState(true);
        _visual?.UpdateSelectState(true);
        _draggingUnclamped = (-100, -100);
        if (_isInSatchelFlag)
        {
            (_draggingX, _draggingY) = (_bagX, _bagY);
            _draggingUnclamped = (_bagX, _bagY);
        }

        _draggingShop = _isInShopFlag;
        // A selected item approaches its target in Step, so the target starts at the current
        // position; an old one would pull the item away on pick-up.
        _targetPosition = Transform.Position;
        // A free item may have been tilted by physics, so its angle is folded into whole quarter
        // turns. Adding 40 moves the switch point to 50 degrees: 49 gives 0 turns, 50 gives 1, and
        // 320 gives 4, which wraps to 0.
        var quotient = (ZAngle(Transform.Rotation) + 40) / 90;
        // A non-finite angle must not be cast directly. int.MinValue is a multiple of 4, so it
        // leaves the rotation unchanged.
        var turns = float.IsFinite(quotient) ? (long)MathF.Truncate(quotient) : int.MinValue;
        _currentRotation = (int)((((_currentRotation + turns) % 4) + 4) % 4);
        // Resets the body's tilt to identity and shows the turns on the shape, so the item snaps
        // upright as soon as it is picked up.
        ApplyRotation();
        ApplyPhysics();
        ApplyScale();
    }

    public void Unselect()
    {
        SetSelected(false);
        _shape?.UpdateSelectedEquipmentState(false);
        _visual?.UpdateSelectState(false);
        // Only a drag produces input; selecting and unselecting without one leaves the bag cell
        // and shop flag as they were.
        if (_isDragging)
        {
            // The drop shows at once and waits for the next pass to be sent to the world.
            _hasInput = true;
            (_inputBagX, _inputBagY) = (_draggingX, _draggingY);
            // A drop counts as in the bag only if both coordinates differ from -1, the same rule
            // as IsInSatchel.
            _inputIsInBag = _inputBagX != -1 && _inputBagY != -1;
            SetInSatchelFlag(_inputIsInBag);
            _shape?.UpdateInSatchelState(_inputIsInBag);
            SetInShopFlag(_draggingShop);
            (_bagX, _bagY) = (_inputBagX, _inputBagY);
        }

        // The drag state is cleared after the drop has been copied and before ApplyScale, which
        // would otherwise still treat the item as held and keep its full-size goal.
        _isDragging = false;
        (_draggingX, _draggingY) = (-1, -1);
        _draggingUnclamped = (-100, -100);
        ApplyPhysics();
        ApplyScale();
    }

    public void SetDragging(int x, int y, bool isInShop, bool isDragging)
    {
        _visual?.SetDragState(isDragging);
        _isDragging = isDragging;
        _draggingX = x;
        _draggingY = y;
        _draggingShop = isInShop;
        // Comes last because the scale goal depends on the drag flag: a held item aims for full
        // size even outside the bag.
        ApplyScale();
    }

    public void SetDraggingUnclamped(int x, int y) => _draggingUnclamped = (x, y);

    public (int X, int Y) DraggingUnclamped() => _draggingUnclamped;

    /// <summary>One quarter turn in the configured direction.</summary>
    public void Rotate()
    {
        // Clockwise counts down, so 0 becomes 3; the other direction counts up, so 3 becomes 0.
        _currentRotation = _rotateClockwise ? (_currentRotation - 1 + 4) % 4 : (_currentRotation + 1 + 4) % 4;
        ApplyRotation();
        _visual?.PlayEffects(EquipmentEffectType.Rotate, false);
    }

    public void Rotate(int rotation)
    {
        var r = ((rotation % 4) + 4) % 4;
        // The effect plays only when the rotation really changes. ApplyRotation runs in either
        // case, so a tilted body is straightened even when the turn count is already right.
        if (r != Rotation)
        {
            _visual?.PlayEffects(EquipmentEffectType.Rotate, false);
            _currentRotation = r;
        }

        ApplyRotation();
    }

    public void MoveTo(Vector3 position, bool instant)
    {
        _targetPosition = position;
        // Without instant the position is only stored; Step approaches it while the item is
        // selected or in the bag. An instant move also sets the body, so physics does not go on
        // from the old place.
        if (instant)
        {
            Transform.Position = position;
            Rigidbody?.MovePosition(new Vector2(position.X, position.Y));
        }
    }

    public void SetIsInSatchel(int x, int y)
    {
        (_bagX, _bagY) = (x, y);
        var inBag = x != -1 && y != -1;
        SetInSatchelFlag(inBag);
        _shape?.UpdateInSatchelState(inBag);
        ApplyPhysics();
        ApplyScale();
        // Plays on each call with a valid cell, even an unchanged one, whereas SetIsInShop plays
        // only when the slot differs from the previous one.
        if (inBag)
        {
            _visual?.PlayEffects(EquipmentEffectType.InsertSatchel, false);
        }
    }

    public void SetIsInShop(int slot)
    {
        var previous = _shopSlot;
        _shopSlot = slot;
        // Set before ApplyPhysics, which reads the flag and not the slot to decide whether the
        // item counts as placed.
        SetInShopFlag(slot != -1);
        ApplyPhysics();
        ApplyScale();
        _shape?.UpdateInShopState(slot >= 0);
        if (slot != -1 && slot != previous)
        {
            _visual?.PlayEffects(EquipmentEffectType.InsertShop, false);
        }
    }

    public void SetShopPosition(Vector3 position) => _shopPosition = position;

    public Vector3 GetShopPosition() => _shopPosition;

    public void ResetInput() => _hasInput = false;

    public void ResetInputData()
    {
        // Unlike ResetInput, which only drops the pending mark, this also clears the cell, the
        // sale and storage marks and the merge target. Clearing the target lets Step pull an item
        // with a shop slot home again.
        _hasInput = false;
        _inputIsInBag = false;
        (_inputBagX, _inputBagY) = (-1, -1);
        InputIsInSaleBounds = false;
        InputIsInStorageBounds = false;
        InputMergeTarget = default;
    }

    public void UpdateCooldown(float progress) => _visual?.UpdateCooldown(progress);

    public void UpdateEquipmentStatus(EquipmentStateFlags flags) => _visual?.UpdateEquipmentStatus(flags);

    public void UpdateMergeStatus(bool canMerge) => _visual?.UpdateMergingStatus(canMerge);

    public void StartMergeHighlight() => _visual?.StartMergeHighlight();

    public void StopMergeHighlight() => _visual?.StopMergeHighlight();

    public void UpdateMergeHighlight(Vector3 dragCenter) => _visual?.UpdateMergeHighlight(dragCenter, GetCenterPosition());

    public void OnMerge() => _visual?.OnMerge();

    /// <summary>The per-frame step, after all updates.</summary>
    public void Step(float deltaTime)
    {
        if (!_isInitialized || IsDestroyed)
        {
            return;
        }

        if (_scaleLerpTime < _scaleLerpDuration)
        {
            _scaleLerpTime += deltaTime;
            // The clamp ends the run at exactly 1, so a long last frame cannot overshoot the
            // target scale.
            var t = Math.Clamp(_scaleLerpTime / _scaleLerpDuration, 0, 1);
            _scaleCurrent = _scaleSource + (_scaleTarget - _scaleSource) * t;
            Transform.LocalScale = new Vector3(_scaleCurrent, _scaleCurrent, _scaleCurrent);
        }

        var position = Transform.Position;
        // Selected and bagged items follow the target position. Others return to their shop place
        // if they have a slot, except while a merge target is pending, when they stay where they
        // were dropped. Free items without a slot are left to physics.
        if (_isSelected || IsInSatchel)
        {
            if (position != _targetPosition)
            {
                Approach(position, _targetPosition, _moveLerpFactor * deltaTime);
            }
        }
        else if (HasShopSlot && !InputMergeTarget.IsValid && position != _shopPosition)
        {
            Approach(position, _shopPosition, _moveShopLerpFactor * deltaTime);
        }
    }

    internal static float ZAngle(Quaternion q)
    {
        // Extracts the rotation about Z: with W and Z near 0.7071 and X and Y zero, this is
        // Atan2(1, 0), or 90 degrees. Negative results are shifted by 360, so -90 is returned as
        // 270.
        var radians = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z));
        var degrees = radians * 180 / MathF.PI;
        return degrees < 0 ? degrees + 360 : degrees;
    }

    /// <summary>
    /// A value without an arm here yields its number as invariant text instead of throwing.
    /// </summary>
    internal static string RarityName(Rarity rarity) => rarity switch
    {
        Rarity.None => "None",
        Rarity.Common => "Common",
        Rarity.Rare => "Rare",
        Rarity.Epic => "Epic",
        Rarity.Legendary => "Legendary",
        Rarity.Mythical => "Mythical",
        Rarity.Heroic => "Heroic",
        _ => ((int)rarity).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private void Approach(Vector3 from, Vector3 to, float amount)
    {
        // The amount is a share of the remaining distance: factor 10 at 0.016 s covers 16 percent,
        // so the item slows as it nears its goal. At 0.2 s the product is 2, and the clamp makes
        // it land on the goal instead of passing it.
        var t = Math.Clamp(amount, 0, 1);
        var p = new Vector3(from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t, from.Z + (to.Z - from.Z) * t);
        Transform.Position = p;
        Rigidbody?.MovePosition(new Vector2(p.X, p.Y));
    }

    private void ApplyRotation()
    {
        Transform.LocalRotation = Quaternion.Identity;
        var r = Rotation;
        shapeTransform.LocalRotation = Quaternion.Euler(0, 0, 90 * r);
        // The shape turns about its corner, so it is shifted back to keep its footprint at
        // positive coordinates. A 2 by 3 item turned once spans x from -3 to 0; adding _sizeY = 3
        // brings it to 0 to 3.
        shapeTransform.LocalPosition = r switch
        {
            1 => new Vector3(_sizeY, 0, 0),
            2 => new Vector3(_sizeX, _sizeY, 0),
            3 => new Vector3(0, _sizeX, 0),
            _ => Vector3.Zero,
        };
    }

    private void ApplyPhysics()
    {
        // Three cases follow: a selected item is kinematic and not simulated, a placed one is
        // kinematic but simulated, and a free one is dynamic. Velocities are zeroed each time, so
        // a released item starts from rest.
        var placed = IsInSatchel || _isInShopFlag;
        if (Rigidbody is { } body)
        {
            body.Simulated = !_isSelected;
            var kinematic = _isSelected || placed;
            body.BodyType = kinematic ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
            body.FreezeRotation = kinematic;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0;
        }

        var layer = placed ? _bagLayer : _freeLayer;
        foreach (var collider in _colliders)
        {
            // A negative layer means that the name was not defined when Initialize looked it up;
            // the colliders then keep the layer they have.
            if (!collider.IsDestroyed && layer >= 0)
            {
                collider.Layer = layer;
            }
        }

        _visual?.UpdateFreeStatus(!placed);
    }

    private void ApplyScale()
    {
        var normal = IsInSatchel || _isDragging;
        // Calls that do not change the goal return here, so repeated SetDragging calls during a
        // drag do not restart the scaling time.
        if (normal == _scaleNormal)
        {
            return;
        }

        _scaleLerpTime = 0;
        _scaleTarget = normal ? 1 : ShrunkScale;
        _scaleNormal = normal;
    }

    private void SetSelected(bool selected)
    {
        _isSelected = selected;
        Write(_selectedProperty, selected);
    }

    private void SetInSatchelFlag(bool value)
    {
        _isInSatchelFlag = value;
        Write(_inSatchelProperty, value);
    }

    private void SetInShopFlag(bool value)
    {
        _isInShopFlag = value;
        Write(_inShopProperty, value);
    }

    private static void Write<T>(IMutableProperty<T>? property, T value)
    {
        if (property is not null)
        {
            property.Value = value;
        }
    }
}

/// <summary>The core template's component: it holds the item's view and runs its per-frame step.</summary>
public sealed class EquipmentViewBehaviour : Behaviour
{
    public EquipmentView View { get; } = new();

    /// <summary>
    /// Configure has to come first, since Initialize reads what it stores. The same View instance
    /// is returned each time, as it belongs to this component.
    /// </summary>
    public async Task<EquipmentView> Initialize(EquipmentBlueprint blueprint, ISatchelDefinitionCatalog catalog, VfxPoolService? pool,
        CancellationToken token)
    {
        View.Configure(blueprint, catalog, pool);
        await View.Initialize();
        return View;
    }

    protected override void LateUpdate() => View.Step(Time.UnscaledDeltaTime);
}

/// <summary>The shape template's component: its background shows only for a free, unselected item.</summary>
public sealed class ShapeViewBehaviour : Behaviour
{
    public SceneObject? backGo;
    public SceneObject? selectedGo;

    /// <summary>
    /// These flags start false and an unchanged value returns early, so the first update with false
    /// touches nothing. The template therefore has to be authored in the free, unselected look.
    /// </summary>
    private bool _inSatchel;
    private bool _inShop;
    private bool _selected;

    public bool InSatchel => _inSatchel;

    public bool InShop => _inShop;

    public bool Selected => _selected;

    public void UpdateSelectedEquipmentState(bool selected)
    {
        if (selected == _selected)
        {
            return;
        }

        _selected = selected;
        // The marker follows selection alone, while the background also depends on the two
        // placement flags and is worked out in Refresh.
        selectedGo?.SetActive(selected);
        Refresh();
    }

    public void UpdateInSatchelState(bool inSatchel)
    {
        if (inSatchel == _inSatchel)
        {
            return;
        }

        _inSatchel = inSatchel;
        Refresh();
    }

    public void UpdateInShopState(bool inShop)
    {
        if (inShop == _inShop)
        {
            return;
        }

        _inShop = inShop;
        Refresh();
    }

    private void Refresh() => backGo?.SetActive(!(_inSatchel || _inShop) && !_selected);
}

/// <summary>Names of the layers the satchel's views use.</summary>
public static class SatchelLayers
{
    public const string Pickable = "Pickable";
    public const string Robot = "Robot";
    public const string Selected = "EquipmentSelected";

    // Looking a layer up and defining it is one step: two clients starting side by side would both find it missing.
    private static readonly Lock Gate = new();

    /// <summary>Defines the physics layers and the top sorting layer when they are missing.</summary>
    public static void Ensure()
    {
        // EquipmentView.Initialize looks the layers up once by name, so they should be defined
        // before items are initialized. Calling this again leaves existing physics layers as they
        // are.
        lock (Gate)
        {
            if (PhysicsLayers.NameToLayer(Pickable) < 0)
            {
                PhysicsLayers.Define(FreeIndex(8), Pickable);
            }

            // Looked up after Pickable has been defined, so the search for a free index already
            // sees that layer as taken.
            if (PhysicsLayers.NameToLayer(Robot) < 0)
            {
                PhysicsLayers.Define(FreeIndex(9), Robot);
            }

            SortingLayers.AddOnTop(Selected);
        }
    }

    private static int FreeIndex(int preferred)
    {
        // The preferred index is used if it has no name; otherwise the lowest nameless one from 1
        // to 31 is taken. With 8 and 1 to 3 named, a request for 8 returns 4. Index 0 is not
        // tried.
        if (PhysicsLayers.LayerToName(preferred) is null)
        {
            return preferred;
        }

        for (var i = 1; i < 32; i++)
        {
            if (PhysicsLayers.LayerToName(i) is null)
            {
                return i;
            }
        }

        throw new InvalidOperationException("No free physics layer is left.");
    }
}
