/*
 * Keeps the view model's character id in step with the player's selected character: the
 * constructor registers Refresh with the player model, then calls it once so the id need not wait
 * for a first change.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Model;
using Vantor.Presentation;

namespace Vantor.Screens.Satchel;

/// <summary>The character panel: the player's selected character.</summary>
public sealed class CharacterInfoPresenter : Presenter
{
    public static readonly NameId IdId = NameId.Intern("character-info/id");

    private readonly IPlayerModel _playerModel;
    private readonly IMutableProperty<string?> _id;

    public CharacterInfoPresenter(IPlayerModel playerModel, IViewModel viewModel)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        ArgumentNullException.ThrowIfNull(viewModel);
        _id = viewModel.GetString(IdId, required: true)!;
        Lifetime.Retain(playerModel, Refresh);
        Refresh();
    }

    private void Refresh()
    {
        // Without a player, or with a null or empty id, the property keeps its last value.
        if (_playerModel.Player is { } player && player.DeckModel.GetSelectedCharacterId() is { Length: > 0 } id)
        {
            _id.Value = id;
        }
    }
}
