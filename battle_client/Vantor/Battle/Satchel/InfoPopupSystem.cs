/*
 * Serves one tap request per pass by writing to the overlay's view model. Initialize looks up the
 * property handles once; Execute then takes the request left on the drag-and-drop object, places
 * and shows the popup, and rebuilds the contents only when the blueprint or the level has changed.
 * FillTriggers turns the collected trigger data into nested collections and gathers the stat ids
 * on the way, so it has to run before the hints are written from them. The working dictionary and
 * list are fields reused between requests and are cleared before each rebuild.
 */
using Lattix;
using Reactive;
using Reactive.Extensions;
using ReactiveBindings;
using Utility;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Screens.Satchel;
using ReactiveSubscribe = ReactiveBindings.Extensions.ReactiveExtensions;

namespace Vantor.Battle.Satchel;

/// <summary>
/// Fills the overlay's item popup for the item the player tapped: place and size beside it, and, when the kind or the
/// grade differs from what it shows, the item's name, rarity, attack figures, triggers with their abilities and the
/// status effects whose hints it can show. The view closes it through "info-popup/hide".
/// </summary>
public sealed class InfoPopupSystem(BattleSceneDescriptor descriptor) : PresentationSystem
{
    /// <summary>
    /// InfoPopupTable declares the overlay's properties from these same constants, so a name
    /// changed here changes on both sides, while a name typed by hand elsewhere would stop
    /// matching.
    /// </summary>
    public const string IsEnabledProp = "info-popup/is-enabled";
    public const string IsVisibleProp = "info-popup/is-visible";
    public const string HideEventProp = "info-popup/hide";
    public const string PosXProp = "info-popup/pos-x";
    public const string PosYProp = "info-popup/pos-y";
    public const string SizeXProp = "info-popup/size-x";
    public const string SizeYProp = "info-popup/size-y";
    public const string BlueprintProp = "item/blueprint-id";
    public const string NameProp = "item/id";
    public const string MergeStepProp = "item/merge-level";
    public const string RarityProp = "item/rarity";
    public const string DamageMaxProp = "item/damage";
    public const string DamageMinProp = "item/damage-min";
    public const string StaminaUsageProp = "item/stamina";
    public const string CooldownProp = "item/cooldown";
    public const string ActionsHasAnyProp = "item/has-ability";
    public const string ActionsCollectionProp = "item/triggers";
    public const string TriggerHasAnyProp = "has-trigger";
    public const string TriggerTypeProp = "trigger/type";
    public const string TriggerValueProp = "trigger/value";
    public const string TriggerStatProp = "trigger/stat-id";
    public const string ActionsEffectsCollectionProp = "trigger/ability";
    public const string AbilityTypeProp = "ability/type";
    public const string AbilityValueProp = "ability/value";
    public const string AbilityStatProp = "ability/stat-id";
    public const string AbilityChargesProp = "ability/charges";
    public const string AbilityChanceProp = "ability/chance";
    public const string BuffsDetailsCollectionProp = "buffs-debuffs/hint";
    public const string BuffsDetailsId = "hint/id";

    private readonly CanvixDragAndDrop? _dragAndDrop = descriptor?.DragAndDrop;
    /// <summary>
    /// Abilities grouped by trigger for the item being described; triggers with equal tuples share
    /// one list.
    /// </summary>
    private readonly Dictionary<TriggerInfoTuple, List<ActionInfoTuple>> _data = [];
    /// <summary>
    /// The distinct stat ids of the abilities, in the order first met. FillTriggers adds them and
    /// Execute writes one hint for each.
    /// </summary>
    private readonly List<string> _actionStats = [];
    private IViewModel? _viewModel;
    private IProperty<bool>? _isEnabled;
    private IMutableProperty<bool>? _isVisible;
    private IEvent? _hideEvent;
    private IMutableProperty<float>? _posX;
    private IMutableProperty<float>? _posY;
    private IMutableProperty<int>? _sizeX;
    private IMutableProperty<int>? _sizeY;
    private IMutableProperty<int>? _blueprint;
    private IMutableProperty<string?>? _name;
    private IMutableProperty<int>? _mergeStep;
    private IMutableProperty<string?>? _rarity;
    private IMutableCollection? _actions;
    private IMutableProperty<bool>? _actionsHasAny;
    private IDisposable? _hideSubscription;
    /// <summary>
    /// With the blueprint property this forms the key of the contents now shown. It starts at -1,
    /// whereas an item without a Grade counts as level 0, so the first such item is always filled
    /// in.
    /// </summary>
    private int _level = -1;

    protected override void Initialize()
    {
        _viewModel = Loop.OverlayViewModel;
        _viewModel?.Lookup(IsEnabledProp, out _isEnabled).Lookup(IsVisibleProp, out _isVisible).Lookup(HideEventProp, out _hideEvent)
            .Lookup(PosXProp, out _posX).Lookup(PosYProp, out _posY).Lookup(SizeXProp, out _sizeX).Lookup(SizeYProp, out _sizeY)
            .Lookup(BlueprintProp, out _blueprint).Lookup(NameProp, out _name).Lookup(MergeStepProp, out _mergeStep)
            .Lookup(RarityProp, out _rarity).Lookup(ActionsHasAnyProp, out _actionsHasAny).Lookup(ActionsCollectionProp, out _actions);
        if (_hideEvent is not null)
        {
            // Hiding changes visibility alone. The blueprint and level stay, so tapping the same
            // item again shows the kept contents without a rebuild.
            _hideSubscription = ReactiveSubscribe.Subscribe(_hideEvent, () => _isVisible?.Value = false);
        }
    }

    protected override void Execute()
    {
        if (_dragAndDrop is null)
        {
            return;
        }

        // Consumed once, served or not.
        var request = _dragAndDrop.ShowInfoPopupFor;
        _dragAndDrop.ShowInfoPopupFor = null;
        // A missing enabled property counts as disabled. As the request is already cleared, one
        // made while the popup is disabled does not open it later.
        if (!(_isEnabled?.Value ?? false) || request is null || _viewModel is null)
        {
            return;
        }

        var view = request.View;
        var entity = view.Entity;
        // The entity can be gone by the time its tap is handled; leaving here keeps the popup as
        // it was.
        if (!World.EntityManager.IsAlive(entity) || !World.TryGetComponent<EquipmentScreenPosition>(entity, out var screen))
        {
            return;
        }

        // Place, size and visibility are written before the contents are compared, so an item
        // already described still moves and reopens the popup. A view of 2 by 3 gives a size of
        // 200 by 300.
        var (w, h) = view.CurrentSize;
        _posX?.Value = screen.Position.X;
        _posY?.Value = screen.Position.Y;
        _sizeX?.Value = w * 100;
        _sizeY?.Value = h * 100;
        _isVisible?.Value = true;

        var blueprint = World.TryGetComponent<Equipment>(entity, out var item) ? item.Blueprint
            : World.TryGetComponent<BattleEquipment>(entity, out var battleItem) ? battleItem.Blueprint
            : EquipmentBlueprint.Invalid;
        if (!blueprint.IsValid)
        {
            return;
        }

        var level = World.TryGetComponent<Grade>(entity, out var grade) ? grade.Level : 0;
        // Another grade of the same kind shows other numbers: both must match to keep the contents.
        if (_blueprint is { } shown && shown.Value == blueprint.ToIndex() && level == _level)
        {
            // With blueprint 7 at level 1 shown, another item of blueprint 7 at level 1 stops
            // here, while one at level 2 goes on to a rebuild.
            return;
        }

        _level = level;
        _blueprint?.Value = blueprint.ToIndex();
        ref readonly var definition = ref Loop.SatchelCatalog.GetEquipment(blueprint);
        _name?.Value = definition.Id;
        _mergeStep?.Value = definition.MergeStep;
        // The specialization can override the rarity. Lowercasing with the invariant culture keeps
        // the text the same under every device language.
        _rarity?.Value = definition.Rarity.GetHeroOverride(definition.Specialization).ToString().ToLowerInvariant();

        _data.Clear();
        var attack = ActionInfoExtension.CollectData(_data, Loop.SatchelCatalog, definition, level);
        _actionStats.Clear();
        _viewModel.PresentEquipmentAttackInfo(attack);
        FillTriggers();
        _actionsHasAny?.Value = _data.Count > 0;

        _viewModel.Lookup(BuffsDetailsCollectionProp, out IMutableCollection? hints);
        // Unlike the optional handles above, this collection is required once contents are
        // rebuilt.
        if (hints is null)
        {
            throw new InvalidOperationException("Unable to resolve property " + BuffsDetailsCollectionProp + " of type " + nameof(ICollection));
        }

        hints.Resize(_actionStats.Count);
        for (var i = 0; i < _actionStats.Count; i++)
        {
            hints.GetItem(i).Set(BuffsDetailsId, _actionStats[i]);
        }

        hints.Notify();
    }

    protected override void Terminate()
    {
        _hideSubscription?.Dispose();
        _hideSubscription = null;
        base.Terminate();
    }

    private void FillTriggers()
    {
        // Without the trigger collection no stat ids are gathered either, so the hints end up
        // empty.
        if (_actions is null)
        {
            return;
        }

        // Sized for the most that could be needed, then trimmed below. Of three triggers whose
        // second has no abilities, the first and third fill items 0 and 1, and the collection
        // shrinks to two.
        _actions.Resize(_data.Count);
        var filled = 0;
        foreach (var (trigger, abilities) in _data)
        {
            if (abilities.Count == 0)
            {
                continue;
            }

            var element = _actions.GetItem(filled++);
            // A trigger with a type and two abilities takes three lines, 3 × 14 = 42; without a
            // type it takes 28.
            element.Set(TriggerHasAnyProp, trigger.Type.Length > 0).Set(TriggerTypeProp, trigger.Type).Set(TriggerValueProp, trigger.Value)
                .Set(TriggerStatProp, trigger.StatId)
                .SetOptional(InfoPopupTable.SizeProp, InfoPopupTable.TriggerSize(trigger.Type.Length > 0, abilities.Count));
            element.Lookup(ActionsEffectsCollectionProp, out IMutableCollection? list);
            if (list is null)
            {
                throw new InvalidOperationException("Unable to resolve property " + ActionsEffectsCollectionProp + " of type " + nameof(ICollection));
            }

            list.Resize(abilities.Count);
            for (var j = 0; j < abilities.Count; j++)
            {
                var ability = abilities[j];
                list.GetItem(j).Set(AbilityTypeProp, ability.Type).Set(AbilityValueProp, ability.Value).Set(AbilityStatProp, ability.StatId)
                    .Set(AbilityChargesProp, ability.Charges).Set(AbilityChanceProp, ability.Chance);
                // Abilities that share a stat produce one hint: stats a, b, a give two. An empty
                // stat id gives none.
                if (ability.StatId.Length > 0 && !_actionStats.Contains(ability.StatId))
                {
                    _actionStats.Add(ability.StatId);
                }
            }

            list.Notify();
        }

        _actions.Resize(filled);
        _actions.Notify();
    }
}
