using System.Globalization;
using Playhost;
using Reactive;
using ReactiveBindings;
using Utility;

namespace Vantor.Screens.Satchel;

/// <summary>Writes one equipment item's data into a view model under the keys every item screen shares.</summary>
public static class EquipmentDataPresentationExtension
{
    public static readonly NameId AbilityTypeKey = NameId.Intern("ability/type");
    public static readonly NameId AbilityValueKey = NameId.Intern("ability/value");
    public static readonly NameId AbilityStatIdKey = NameId.Intern("ability/stat-id");
    public static readonly NameId AbilityChargesKey = NameId.Intern("ability/charges");
    public static readonly NameId AbilityChanceKey = NameId.Intern("ability/chance");

    /// <summary>The attack figures; the floats in the current culture, at most one decimal digit.</summary>
    public static TViewModel PresentEquipmentAttackInfo<TViewModel>(this TViewModel viewModel, in AttackInfo attack)
        where TViewModel : IViewModel
    {
        var culture = CultureInfo.CurrentCulture;
        return viewModel
            .SetOptional("item/show-stats", attack.HasAttack)
            .Set("item/damage", attack.DamageMax)
            .Set("item/damage-min", attack.DamageMin)
            .Set("item/stamina", string.Format(culture, "{0:0.#}", attack.StaminaUsage))
            .Set("item/cooldown", string.Format(culture, "{0:0.#}", attack.Cooldown));
    }

    /// <summary>One effect of a trigger; its texts are shown as the collector formatted them.</summary>
    public static TViewModel PresentEquipmentAbilityAction<TViewModel>(this TViewModel viewModel, in ActionInfoTuple action)
        where TViewModel : IViewModel => viewModel
            .Set(AbilityTypeKey, action.Type)
            .Set(AbilityValueKey, action.Value)
            .Set(AbilityStatIdKey, action.StatId)
            .Set(AbilityChargesKey, action.Charges)
            .Set(AbilityChanceKey, action.Chance);
}
