using Playhost;
using Reactive;
using ReactiveBindings;
using Utility;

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
}
