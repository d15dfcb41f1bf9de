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
    public static readonly NameId TriggerTypeKey = NameId.Intern("character-info/trigger/type");
    public static readonly NameId TriggerValueKey = NameId.Intern("character-info/trigger/value");
    public static readonly NameId TriggerStatIdKey = NameId.Intern("character-info/trigger/stat-id");

    /// <summary>The trigger that sets the character's abilities off.</summary>
    public static TViewModel PresentCharacterTrigger<TViewModel>(this TViewModel viewModel, in TriggerInfoTuple trigger)
        where TViewModel : IViewModel => viewModel
            .Set(TriggerTypeKey, trigger.Type)
            .Set(TriggerValueKey, trigger.Value)
            .Set(TriggerStatIdKey, trigger.StatId);

    public static TViewModel PresentCharacterId<TViewModel>(this TViewModel viewModel, in CharacterDefinition definition)
        where TViewModel : IViewModel => viewModel.Set("character/id", definition.Id);

    public static TViewModel PresentCharacterStatus<TViewModel>(this TViewModel viewModel, in CharacterData data)
        where TViewModel : IViewModel => viewModel
            .Set("character/is-selected", data.IsSelected)
            .Set("character/is-unlocked", data.IsUnlocked)
            .Set("character/unlock-tavern", data.UnlockTavern ?? string.Empty)
            .SetOptional("character/unlock-tavern-index", data.UnlockTavernIndex.ToString(CultureInfo.InvariantCulture));

    public static TViewModel PresentCharacterStats<TViewModel>(this TViewModel viewModel, in CharacterData data)
        where TViewModel : IViewModel => viewModel.PresentCharacterStats(data.Definition);

    /// <summary>The stats in the current culture, at most one decimal digit.</summary>
    public static TViewModel PresentCharacterStats<TViewModel>(this TViewModel viewModel, in CharacterDefinition definition)
        where TViewModel : IViewModel
    {
        var culture = CultureInfo.CurrentCulture;
        return viewModel
            .Set("character/stat/hp", string.Format(culture, "{0:0.#}", definition.Health))
            .Set("character/stat/stamina", string.Format(culture, "{0:0.#}", definition.Stamina))
            .Set("character/stat/stamina-regen", string.Format(culture, "{0:0.#}", definition.StaminaRegen));
    }
}
