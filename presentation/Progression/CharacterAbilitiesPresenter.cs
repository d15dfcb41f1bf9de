using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Utility;

namespace Vantor.Screens.Satchel;

/// <summary>
/// Shows a character's trigger and the abilities it sets off: the first named trigger of the collected data wins,
/// the rest are not shown. Disposing empties the abilities list.
/// </summary>
public sealed class CharacterAbilitiesPresenter : ReactivePresenter
{
    public static readonly NameId AbilitiesKey = NameId.Intern("character-info/abilities");

    private readonly IViewModel _viewModel;
    private readonly IMutableCollection? _abilities;
    private bool _clearsOnRelease;

    /// <param name="viewModel">The view model shown; a view without the abilities list gets the trigger only.</param>
    public CharacterAbilitiesPresenter(IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _viewModel = viewModel;
        viewModel.Lookup(AbilitiesKey, out _abilities);
    }

    /// <summary>Shows the first entry whose trigger has a type; with none, the previous content stays.</summary>
    public void Fill(IReadOnlyDictionary<TriggerInfoTuple, List<ActionInfoTuple>> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (var (trigger, actions) in data)
        {
            if (string.IsNullOrEmpty(trigger.Type))
            {
                continue;
            }

            _viewModel.PresentCharacterTrigger(trigger);
            if (_abilities is not null)
            {
                Show(_abilities, actions);
            }

            return;
        }
    }

    private void Show(IMutableCollection abilities, List<ActionInfoTuple> actions)
    {
        abilities.Clear();
        // One clearing on release covers every later fill.
        if (!_clearsOnRelease)
        {
            _clearsOnRelease = true;
            abilities.ClearWith(Lifetime, notify: true);
        }

        abilities.Insert(0, actions.Count);
        for (var i = 0; i < actions.Count; i++)
        {
            abilities.GetItem(i).PresentEquipmentAbilityAction(actions[i]);
        }

        abilities.Notify();
    }
}
