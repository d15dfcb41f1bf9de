/*
 * Follows the player's selected character and writes it to the view model. Construction needs a
 * loaded player, whose catalog is kept for the presenter's whole life; after that the first
 * refresh and each OnChanged take the same route. A refresh sets the id, collects the item's
 * triggers into a reused dictionary, hands that to the abilities presenter and finally writes the
 * stats from the catalog's definition.
 */
using Playhost;
using QorPlay.Catalog;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Utility;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;

namespace Vantor.Screens.Satchel;

/// <summary>
/// The panel of the selected character: its id, its trigger and abilities and its stats, refreshed on every change of
/// the player. Without a selected character it keeps what it showed.
/// </summary>
public sealed class CharacterInfoPresenter : ReactivePresenter, ISubscriber
{
    public static readonly NameId IdKey = NameId.Intern("character-info/id");

    private readonly IPlayerModel _playerModel;
    private readonly IViewModel _viewModel;
    private readonly ISatchelServerCatalog _catalog;
    /// <summary>
    /// Scratch storage reused by each refresh; its content is only meaningful between the
    /// collecting and the Fill call.
    /// </summary>
    private readonly Dictionary<TriggerInfoTuple, List<ActionInfoTuple>> _triggersData = [];
    private readonly CharacterAbilitiesPresenter _abilities;
    private readonly IMutableProperty<string?> _id;

    public CharacterInfoPresenter(IPlayerModel playerModel, IViewModel viewModel)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        // Read once here, so a later refresh looks up blueprints in this same catalog even if the
        // player object has changed.
        _catalog = (playerModel.Player ?? throw new InvalidOperationException("No player is loaded to show a character for")).Catalog;
        _id = viewModel.GetString(IdKey, required: true)!;
        _abilities = new CharacterAbilitiesPresenter(viewModel);
        // Ties the inner presenter to this one: disposing the panel also empties the abilities
        // list.
        Lifetime.Retain(_abilities);
        Lifetime.Retain(playerModel, (ISubscriber)this);
        // Runs last, because it uses the id property and the abilities presenter assigned above.
        Refresh();
    }

    public void OnChanged() => Refresh();

    private void Refresh()
    {
        if (_playerModel.Player is not { } player || !player.DeckModel.GetSelectedCharacterItem().TryGetValue(out var item))
        {
            return;
        }

        var id = item.BlueprintId.Value;
        _id.Value = id;
        // CollectData adds to the dictionary it is given, so entries of the previously selected
        // character have to go first.
        _triggersData.Clear();
        ActionInfoExtension.CollectData(_triggersData, _catalog, item);
        _abilities.Fill(_triggersData);
        // Typing the catalog as this interface selects the character registry's lookup methods for
        // the two calls below.
        IRegistryDefinitionProvider<CharacterBlueprint, CharacterDefinition> characters = _catalog;
        if (characters.TryGetBlueprint(id, out var blueprint))
        {
            _viewModel.PresentCharacterStats(characters.GetDefinition(blueprint));
        }
    }
}
