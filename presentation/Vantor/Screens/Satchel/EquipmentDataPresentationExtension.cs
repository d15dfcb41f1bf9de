using System.Globalization;
using Reactive;
using ReactiveBindings;
using Utility;

namespace Vantor.Screens.Satchel;

/// <summary>Writes one equipment item's data into a view model under the keys every item screen shares.</summary>
public static class EquipmentDataPresentationExtension
{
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
}
