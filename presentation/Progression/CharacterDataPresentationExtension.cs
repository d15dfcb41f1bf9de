/*
 * Maps character data and trigger data onto view model properties. The extension methods are
 * generic over the view model and return the one they were given, so calls can be chained without
 * losing its concrete type, and they work on a whole screen's model as well as on a single list
 * entry. The keys are public because templates must declare the same names that these methods
 * write.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using System.Globalization;
using Utility;
using Vantor.Context.Model;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Screens.Satchel;

/// <summary>Writes one character's data into a view model under the keys every character screen shares.</summary>
public static class CharacterDataPresentationExtension
{
    public static readonly NameId IdKey = NameId.Intern("character/id");
    public static readonly NameId IsSelectedKey = NameId.Intern("character/is-selected");
    public static readonly NameId IsUnlockedKey = NameId.Intern("character/is-unlocked");
    public static readonly NameId UnlockTavernKey = NameId.Intern("character/unlock-tavern");
    /// <summary>
    /// Written with SetOptional, unlike its neighbours, as not each view has to declare it.
    /// </summary>
    public static readonly NameId UnlockTavernIndexKey = NameId.Intern("character/unlock-tavern-index");
    public static readonly NameId HpKey = NameId.Intern("character/stat/hp");
    public static readonly NameId StaminaKey = NameId.Intern("character/stat/stamina");
    public static readonly NameId StaminaRegenKey = NameId.Intern("character/stat/stamina-regen");
    /// <summary>
    /// The trigger keys sit under "character-info", the prefix of the selected character's panel,
    /// while the stats stay under "character/stat".
    /// </summary>
    public static readonly NameId TriggerTypeKey = NameId.Intern("character-info/trigger/type");
    public static readonly NameId TriggerValueKey = NameId.Intern("character-info/trigger/value");
    public static readonly NameId TriggerStatIdKey = NameId.Intern("character-info/trigger/stat-id");

    /// <summary>The trigger that sets the character's abilities off.</summary>
    public static TViewModel PresentCharacterTrigger<TViewModel>(this TViewModel viewModel, in TriggerInfoTuple trigger)
        where TViewModel : IViewModel => viewModel
            .Set(TriggerTypeKey, trigger.Type)
            .Set(TriggerValueKey, trigger.Value)
            .Set(TriggerStatIdKey, trigger.StatId);

    /// <summary>
    /// Takes the definition alone, so the id can be shown where no ownership data is at hand.
    /// </summary>
    public static TViewModel PresentCharacterId<TViewModel>(this TViewModel viewModel, in CharacterDefinition definition)
        where TViewModel : IViewModel => viewModel.Set(IdKey, definition.Id);

    /// <summary>
    /// A character without an unlock tavern gets an empty text rather than null. The index is
    /// formatted invariantly because it serves as a key, not as a number to read.
    /// </summary>
    public static TViewModel PresentCharacterStatus<TViewModel>(this TViewModel viewModel, in CharacterData data)
        where TViewModel : IViewModel => viewModel
            .Set(IsSelectedKey, data.IsSelected)
            .Set(IsUnlockedKey, data.IsUnlocked)
            .Set(UnlockTavernKey, data.UnlockTavern ?? string.Empty)
            .SetOptional(UnlockTavernIndexKey, data.UnlockTavernIndex.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Forwards to the overload below, so both forms share one number format.
    /// </summary>
    public static TViewModel PresentCharacterStats<TViewModel>(this TViewModel viewModel, in CharacterData data)
        where TViewModel : IViewModel => viewModel.PresentCharacterStats(data.Definition);

    /// <summary>The stats in the current culture, at most one decimal digit.</summary>
    public static TViewModel PresentCharacterStats<TViewModel>(this TViewModel viewModel, in CharacterDefinition definition)
        where TViewModel : IViewModel
    {
        // The "0.#" format drops a zero decimal: 100 reads "100" and 12.34 reads "12.3", or "12,3"
        // under a culture with a decimal comma.
        var culture = CultureInfo.CurrentCulture;
        return viewModel
            .Set(HpKey, string.Format(culture, "{0:0.#}", definition.Health))
            .Set(StaminaKey, string.Format(culture, "{0:0.#}", definition.Stamina))
            .Set(StaminaRegenKey, string.Format(culture, "{0:0.#}", definition.StaminaRegen));
    }
}
