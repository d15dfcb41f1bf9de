/*
 * Extension methods that copy equipment data into any view model, one group of keys per method:
 * attack figures, trigger effects, item identity, unlock status and triggers. They keep no state
 * and return the view model they were given, so a caller can chain them, as the collection list
 * does with the info and the unlock status. Methods can be combined on one view model because
 * their keys do not overlap.
 */
using System.Globalization;
using Playhost;
using Reactive;
using ReactiveBindings;
using Utility;
using Vantor.Context.Model;
using RarityRules = Vantor.Foundation.RarityExtensions;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Screens.Satchel;

/// <summary>Writes one equipment item's data into a view model under the keys every item screen shares.</summary>
public static class EquipmentDataPresentationExtension
{
    /// <summary>
    /// Keys are interned once and shared, so writers and subscribers refer to the same names;
    /// changing a string here changes what a bound view must ask for.
    /// </summary>
    public static readonly NameId ShowStatsKey = NameId.Intern("item/show-stats");
    public static readonly NameId DamageKey = NameId.Intern("item/damage");
    public static readonly NameId DamageMinKey = NameId.Intern("item/damage-min");
    public static readonly NameId StaminaKey = NameId.Intern("item/stamina");
    public static readonly NameId CooldownKey = NameId.Intern("item/cooldown");
    public static readonly NameId IdKey = NameId.Intern("equipment/id");
    public static readonly NameId ViewIdKey = NameId.Intern("equipment/view-id");
    public static readonly NameId RarityKey = NameId.Intern("equipment/rarity");
    public static readonly NameId RaritySortingKey = NameId.Intern("equipment/rarity-sorting");
    public static readonly NameId CharacterIdKey = NameId.Intern("equipment/character-id");
    public static readonly NameId ItemCharactersKey = NameId.Intern("equipment/item-characters");
    public static readonly NameId VisualStateKey = NameId.Intern("equipment/visual-state");
    public static readonly NameId IsUnlockedKey = NameId.Intern("equipment/is-unlocked");
    public static readonly NameId UnlockTavernKey = NameId.Intern("equipment/unlock-tavern");
    public static readonly NameId UnlockTavernIndexKey = NameId.Intern("equipment/unlock-tavern-index");
    /// <summary>
    /// Effect values have their own prefix, apart from the trigger's type, value and stat id below,
    /// so the two sets never overwrite each other.
    /// </summary>
    public static readonly NameId AbilityTypeKey = NameId.Intern("ability/type");
    public static readonly NameId AbilityValueKey = NameId.Intern("ability/value");
    public static readonly NameId AbilityStatIdKey = NameId.Intern("ability/stat-id");
    public static readonly NameId AbilityChargesKey = NameId.Intern("ability/charges");
    public static readonly NameId AbilityChanceKey = NameId.Intern("ability/chance");

    /// <summary>The attack figures; the floats in the current culture, at most one decimal digit.</summary>
    public static TViewModel PresentEquipmentAttackInfo<TViewModel>(this TViewModel viewModel, in AttackInfo attack)
        where TViewModel : IViewModel
    {
        // Only stamina and cooldown are formatted here, and a zero decimal is dropped: 2.34
        // becomes "2.3", or "2,3" in a culture with a decimal comma, and 3.0 becomes "3". Damage
        // is passed on unformatted.
        var culture = CultureInfo.CurrentCulture;
        return viewModel
            .SetOptional(ShowStatsKey, attack.HasAttack)
            .Set(DamageKey, attack.DamageMax)
            .Set(DamageMinKey, attack.DamageMin)
            .Set(StaminaKey, string.Format(culture, "{0:0.#}", attack.StaminaUsage))
            .Set(CooldownKey, string.Format(culture, "{0:0.#}", attack.Cooldown));
    }

    /// <summary>One effect of a trigger; its texts are shown as the collector formatted them.</summary>
    public static TViewModel PresentEquipmentAbilityAction<TViewModel>(this TViewModel viewModel, in ActionInfoTuple action)
        where TViewModel : IViewModel => viewModel
            .Set(AbilityTypeKey, action.Type)
            .Set(AbilityValueKey, action.Value)
            .Set(AbilityStatIdKey, action.StatId)
            .Set(AbilityChargesKey, action.Charges)
            .Set(AbilityChanceKey, action.Chance);

    public static readonly NameId TriggerTypeKey = NameId.Intern("trigger/type");
    public static readonly NameId TriggerValueKey = NameId.Intern("trigger/value");
    public static readonly NameId TriggerStatIdKey = NameId.Intern("trigger/stat-id");

    /// <summary>The item as shown at the grade of <paramref name="definition"/>, which need not be the entry's own.</summary>
    public static TViewModel PresentEquipmentInfo<TViewModel>(this TViewModel viewModel, in EquipmentDefinition definition, in EquipmentData data)
        where TViewModel : IViewModel
    {
        // The displayed rarity is computed from the definition's rarity together with its
        // specialization. The name and the sorting number below both come from this result, so
        // they cannot disagree; using the definition's raw rarity for one of them would break
        // that.
        var rarity = RarityRules.GetHeroOverride(definition.Rarity, definition.Specialization);
        // Id, view id, rarity and specialization come from the definition, while the visual state
        // is asked of the entry for the definition's merge step. Passing another grade's
        // definition therefore previews that grade against the same entry. The rarity name is
        // lowered invariantly, so the text does not vary with the device's language, and the
        // sorting value is the enum's number.
        return viewModel
            .Set(IdKey, definition.Id)
            .Set(ViewIdKey, definition.ViewId)
            .Set(RarityKey, rarity.ToString().ToLowerInvariant())
            .SetOptional(RaritySortingKey, (int)rarity)
            .SetOptional(CharacterIdKey, definition.Specialization)
            .SetOptional(ItemCharactersKey, !string.IsNullOrEmpty(definition.Specialization))
            .SetOptional(VisualStateKey, data.GetVisualState(definition.MergeStep));
    }

    /// <summary>
    /// Reads the entry alone, without a definition, so the result is the same whichever grade is
    /// being shown. The tavern index is written as text in the invariant culture, unlike the attack
    /// floats, which follow the current one.
    /// </summary>
    public static TViewModel PresentEquipmentUnlockStatus<TViewModel>(this TViewModel viewModel, in EquipmentData data)
        where TViewModel : IViewModel => viewModel
            .Set(IsUnlockedKey, data.IsUnlocked)
            .Set(UnlockTavernKey, data.UnlockTavern)
            .SetOptional(UnlockTavernIndexKey, data.UnlockTavernIndex.ToString(CultureInfo.InvariantCulture));

    /// <summary>One trigger of the item, over the list of its effects.</summary>
    public static TViewModel PresentEquipmentTrigger<TViewModel>(this TViewModel viewModel, in TriggerInfoTuple trigger)
        where TViewModel : IViewModel => viewModel
            .Set(TriggerTypeKey, trigger.Type)
            .Set(TriggerValueKey, trigger.Value)
            .Set(TriggerStatIdKey, trigger.StatId);
}
