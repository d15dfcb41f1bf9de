/*
 * Shows one item's state through its sprite, shadow, labels and effects. Callers push state in,
 * and the update methods store it, set targets, switch layers or colours, or start and stop
 * effects; LateUpdate then sends position, size and cooldown to the sprite's material and eases
 * the shadow toward its target offset. Effects held in fields are played directly, while those
 * named by the effect maps go through the controller that SetVfxPoolService makes, so PlayEffects
 * and StopEffects do nothing until it has been called. EnsureAwake captures the sprite's starting
 * colour, layer and material once, so the template's fields must be filled before the first call
 * that reaches it.
 */
using Playhost;
using Vantor.Battle.Effects;
using Vantor.Foundation.Satchel;
using Vantor.Services;

namespace Vantor.Battle.Views;

/// <summary>
/// The visual template's component: the item's sprite and shadow, the cooldown fed to the sprite's shader, the
/// frozen look, and the item's effects through its effects controller.
/// </summary>
public sealed class EquipmentVisualView : Behaviour
{
    /// <summary>The world points the merge line's effect runs between.</summary>
    public const string LineStartProperty = "startPos";

    public const string LineEndProperty = "endPos";

    public SpriteRenderer? spriteRenderer;
    public SpriteRenderer? shadowRenderer;

    /// <summary>Renderers drawn on the sprite (its label) that follow its sorting layer.</summary>
    public List<Renderer> overlays = [];

    /// <summary>
    /// The shadow's distance from the sprite in world units while the item rests; selectedOffset
    /// takes over while it is selected.
    /// </summary>
    public Vector3 worldOffset = new(0.05f, -0.05f, 0);
    public Vector3 selectedOffset = new(0.3f, -0.3f, 0);
    public Color frozenInShopColor = new(0.5f, 0.5f, 0.5f, 1);
    public Effect? equipmentActivateEffect;
    public Effect? equipmentStaminaOutEffect;
    public Effect? equipmentGoingToFallEffect;
    public Effect? equipmentManaOutEffect;
    public List<EquipmentEffectMap> effectMaps = [];
    /// <summary>
    /// A single extra map that EnsureAwake adds to effectMaps. Setting it after the wake-up changes
    /// nothing, because the list is completed only once.
    /// </summary>
    public EquipmentEffectMap? effectMap;

    /// <summary>
    /// Descriptors gathered by StartMergeHighlight and emptied by StopMergeHighlight, so
    /// UpdateMergeHighlight touches nothing outside that span.
    /// </summary>
    private readonly List<EffectDescriptor> _mergeLines = [];
    private bool _awake;
    private bool _selected;
    private string _defaultLayer = SortingLayers.Default;
    private string _selectedLayer = SatchelLayers.Selected;
    /// <summary>
    /// The share of the remaining shadow distance covered per second, before the clamp in
    /// LateUpdate.
    /// </summary>
    private float _moveLerpFactor = 10;
    private Vector3 _currentOffset;
    private Vector3 _targetOffset;
    private int _positionId;
    private int _sizeId;
    private int _progressId;
    private Material? _material;
    private float _currentCooldown = 1;
    /// <summary>
    /// The sprite's colour as it was at wake-up, put back when the item thaws or its status clears.
    /// </summary>
    private Color _defaultColor = Color.White;
    private EquipmentStateFlags _currentStatus;
    private EquipmentEffectsController? _effects;
    private bool _dragging;
    private bool _frozen;

    public EquipmentEffectsController? Effects => _effects;

    public float CurrentCooldown => _currentCooldown;

    public EquipmentStateFlags CurrentStatus => _currentStatus;

    public bool IsSelected => _selected;

    public bool IsFrozenInShop => _frozen;

    /// <summary>The cooldown the shader shows: full while the activation plays or stamina is out.</summary>
    public float ShownCooldown =>
        equipmentActivateEffect is { IsPlaying: true } || (_currentStatus & EquipmentStateFlags.NoStamina) != 0 ? 1 : _currentCooldown;

    /// <summary>Makes the effects controller over this visual with the item's centre as default parent.</summary>
    public void SetVfxPoolService(VfxPoolService pool, Transform center)
    {
        EnsureAwake();
        _effects = new EquipmentEffectsController(SceneObject.Transform, center, pool);
    }

    /// <summary>Loads the templates of the item's effects ahead of their first play; nothing without an effects controller.</summary>
    public Task PrewarmEffects(CancellationToken token)
    {
        EnsureAwake();
        return _effects?.Prewarm(effectMaps, token) ?? Task.CompletedTask;
    }

    /// <summary>
    /// Acts only on a change, so repeating the same state neither replays the pickup or drop effect
    /// nor sets the layer again.
    /// </summary>
    public void UpdateSelectState(bool selected)
    {
        EnsureAwake();
        if (selected == _selected)
        {
            return;
        }

        _selected = selected;
        SetLayer(selected ? _selectedLayer : _defaultLayer);
        // Sets only the target; LateUpdate slides the shadow there over the next frames.
        _targetOffset = selected ? selectedOffset : worldOffset;
        if (selected)
        {
            PlayEffects(EquipmentEffectType.Pickup, false);
        }
        else
        {
            PlayEffects(EquipmentEffectType.Drop, false);
            // Dropping ends the drag too, even if SetDragState(false) was not called. Clearing the
            // flag lets the next drag play its effect again.
            StopEffects(EquipmentEffectType.Drag);
            _dragging = false;
        }
    }

    /// <summary>
    /// May be called repeatedly during a drag: the effect starts only on the step from not dragging
    /// to dragging, since PlayEffects is asked here for a new instance each time.
    /// </summary>
    public void SetDragState(bool dragging)
    {
        EnsureAwake();
        if (!dragging)
        {
            StopEffects(EquipmentEffectType.Drag);
        }
        else if (!_dragging)
        {
            PlayEffects(EquipmentEffectType.Drag, false);
        }

        _dragging = dragging;
    }

    public void UpdateCooldown(float progress)
    {
        // Compares with the stored value, not the last one passed in, so small steps add up: from
        // 0.50, a call with 0.505 is ignored and a later 0.52 is stored. The stored cooldown can
        // therefore trail the passed one by about 0.01.
        if (MathF.Abs(progress - _currentCooldown) > 0.01f)
        {
            _currentCooldown = progress;
        }
    }

    public void UpdateFreeStatus(bool free)
    {
        EnsureAwake();
        // A free item is drawn one order above a placed one on the same layer. The sprite and its
        // overlays get the same number, and the shadow's order is left alone.
        var order = free ? 5 : 4;
        if (spriteRenderer is { } sprite)
        {
            sprite.SortingOrder = order;
        }

        foreach (var overlay in overlays)
        {
            overlay.SortingOrder = order;
        }
    }

    public void UpdateEquipmentStatus(EquipmentStateFlags flags)
    {
        EnsureAwake();
        _currentStatus = flags;
        // An exact match, not a bit test: Activated combined with another flag goes to the next
        // branch, where just the stamina and mana bits are looked at.
        if (flags == EquipmentStateFlags.Activated)
        {
            PlayActivateEquipmentEffect();
        }
        else if (flags != EquipmentStateFlags.None)
        {
            if ((flags & EquipmentStateFlags.NoStamina) != 0)
            {
                PlayOutOfStaminaEffect();
            }

            if ((flags & EquipmentStateFlags.NoMana) != 0)
            {
                PlayOutOfManaEffect();
            }
        }
        else if (!_frozen && spriteRenderer is { } sprite)
        {
            // Reached only when no flag is set. A frozen item is excluded so that a cleared status
            // does not wipe its frozen colour.
            sprite.Color = _defaultColor;
        }
    }

    public void UpdateFrozenInShopState(bool frozen)
    {
        EnsureAwake();
        if (frozen == _frozen)
        {
            return;
        }

        _frozen = frozen;
        if (spriteRenderer is { } sprite)
        {
            // Thawing returns to the colour captured at wake-up, whatever the sprite's colour was
            // just before freezing.
            sprite.Color = frozen ? frozenInShopColor : _defaultColor;
        }
    }

    public void UpdateMergingStatus(bool canMerge)
    {
        if (canMerge)
        {
            // Asks for a single instance, so repeated calls while merging stays possible do not
            // pile up tints.
            PlayEffects(EquipmentEffectType.MergeTint, true);
        }
        else
        {
            StopEffects(EquipmentEffectType.MergeTint);
        }
    }

    public void StartMergeHighlight()
    {
        // Plays before collecting, because the loop below asks the controller for the effects it
        // holds under each id, and these have to be started first.
        PlayEffects(EquipmentEffectType.CanMerge, false);
        // Emptied before refilling, so a second start without a stop does not list the same line
        // twice. It also leaves no old lines when there is no controller.
        _mergeLines.Clear();
        if (_effects is null)
        {
            return;
        }

        // The lines move every frame while an item is held: kept at hand rather than looked up by id each time.
        foreach (var map in effectMaps)
        {
            var id = map.GetEffectId(EquipmentEffectType.CanMerge);
            if (!string.IsNullOrEmpty(id))
            {
                _mergeLines.AddRange(_effects.GetEffects(id));
            }
        }
    }

    public void StopMergeHighlight()
    {
        StopEffects(EquipmentEffectType.CanMerge);
        // Forgets the descriptors along with stopping them, so later calls to UpdateMergeHighlight
        // no longer write to them.
        _mergeLines.Clear();
    }

    /// <summary>Points every playing merge-highlight line from the dragged item's centre to this item's.</summary>
    public void UpdateMergeHighlight(Vector3 dragCenter, Vector3 target)
    {
        foreach (var line in _mergeLines)
        {
            line.SetPropertyValue(LineStartProperty, dragCenter);
            line.SetPropertyValue(LineEndProperty, target);
        }
    }

    public void OnMerge() => PlayEffects(EquipmentEffectType.Merge, false);

    public void OnRotate() => PlayEffects(EquipmentEffectType.Rotate, false);

    public void OnInsertSatchel() => PlayEffects(EquipmentEffectType.InsertSatchel, false);

    public void OnInsertShop() => PlayEffects(EquipmentEffectType.InsertShop, false);

    public void PlayActivateEquipmentEffect() => PlayOnce(equipmentActivateEffect);

    public void PlayOutOfStaminaEffect() => PlayOnce(equipmentStaminaOutEffect);

    public void PlayOutOfManaEffect() => PlayOnce(equipmentManaOutEffect);

    public void PlayGoingToFallEffect() => equipmentGoingToFallEffect?.Play();

    public void StopGoingToFallEffect() => equipmentGoingToFallEffect?.Stop();

    /// <summary>Plays the type's effect of every map; with <paramref name="singleInstance"/>, not one that already plays.</summary>
    public void PlayEffects(EquipmentEffectType type, bool singleInstance)
    {
        EnsureAwake();
        if (_effects is null)
        {
            return;
        }

        foreach (var map in effectMaps)
        {
            var id = map.GetEffectId(type);
            // A map with no effect for this type is skipped, and the single-instance test is made
            // for each id, so one map's running effect does not hold back another map's different
            // one.
            if (string.IsNullOrEmpty(id) || (singleInstance && _effects.IsPlaying(id)))
            {
                continue;
            }

            _effects.PlayEffect(id);
        }
    }

    public void StopEffects(EquipmentEffectType type)
    {
        EnsureAwake();
        if (_effects is null)
        {
            return;
        }

        foreach (var map in effectMaps)
        {
            var id = map.GetEffectId(type);
            if (!string.IsNullOrEmpty(id))
            {
                _effects.StopEffect(id);
            }
        }
    }

    /// <summary>
    /// Sends the shader values on each run, which is why UpdateCooldown and the status methods need
    /// only store theirs.
    /// </summary>
    protected override void LateUpdate()
    {
        EnsureAwake();
        if (_material is not null && spriteRenderer is { } sprite)
        {
            var p = sprite.SceneObject.Transform.Position;
            var bounds = sprite.WorldRect;
            _material.SetVector(_positionId, new Vector4(p.X, p.Y, 0, 0));
            _material.SetVector(_sizeId, new Vector4(bounds.Width, bounds.Height, 0, 0));
            // A sprite on a shared page tells the band which rows are its own (texture rows run from the top).
            var rows = sprite.Sprite is { Texture: not null } art ? art.OuterUv : new Vector4(0, 1, 0, 1);
            _material.SetVector(_progressId, new Vector4(0, ShownCooldown, 1 - rows.W, 1 - rows.Y));
        }

        if (spriteRenderer is not null && shadowRenderer is not null)
        {
            if (_currentOffset != _targetOffset)
            {
                // Unscaled time keeps the shadow moving when game time is slowed or paused. At a
                // factor of 10, a 0.02 s frame covers 0.2 of the gap, taking X from 0.05 to 0.1 on
                // the way to 0.3; a 0.15 s frame would give 1.5, and the clamp makes it land on
                // the target instead of overshooting.
                var t = Math.Clamp(_moveLerpFactor * Time.UnscaledDeltaTime, 0, 1);
                _currentOffset = _currentOffset + (_targetOffset - _currentOffset) * t;
            }

            // Set as a world position from the sprite, so the shadow falls to the same side
            // however the item is rotated.
            shadowRenderer.SceneObject.Transform.Position = spriteRenderer.SceneObject.Transform.Position + _currentOffset;
            _effects?.UpdateEffects();
        }
    }

    // Template fields are filled after the component is added, so the wake-up reads them on first use.
    private void EnsureAwake()
    {
        if (_awake)
        {
            return;
        }

        _awake = true;
        if (spriteRenderer is { } sprite)
        {
            // These must be read before any method here changes the sprite, or a selected layer or
            // frozen colour would be taken for the default.
            _defaultColor = sprite.Color;
            _defaultLayer = sprite.SortingLayerName;
            _material = sprite.Material;
        }

        _selectedLayer = SatchelLayers.Selected;
        // Both offsets start equal, so the shadow is in place on the first frame and does not
        // slide in.
        _currentOffset = _targetOffset = worldOffset;
        _positionId = Shader.PropertyToID("_Position");
        _sizeId = Shader.PropertyToID("_Size");
        _progressId = Shader.PropertyToID(BuiltInShaders.ProgressProperty);
        // The check keeps a map that is also in the list from being added again, which would play
        // its effects twice.
        if (effectMap is not null && !effectMaps.Contains(effectMap))
        {
            effectMaps.Add(effectMap);
        }
    }

    /// <summary>
    /// Moves sprite, shadow and overlays together, so that a selected item's label and shadow do
    /// not stay behind on the old layer.
    /// </summary>
    private void SetLayer(string layer)
    {
        if (spriteRenderer is { } sprite)
        {
            sprite.SortingLayerName = layer;
        }

        if (shadowRenderer is { } shadow)
        {
            shadow.SortingLayerName = layer;
        }

        foreach (var overlay in overlays)
        {
            overlay.SortingLayerName = layer;
        }
    }

    /// <summary>
    /// Leaves a running effect to finish instead of restarting it, and skips one that is unset or
    /// already destroyed.
    /// </summary>
    private static void PlayOnce(Effect? effect)
    {
        if (effect is { IsDestroyed: false, IsPlaying: false })
        {
            effect.Play();
        }
    }
}
