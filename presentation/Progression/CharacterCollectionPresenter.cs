/*
 * Keeps the view model's character list in step with the collection model. The constructor takes
 * the required list and selected property, subscribes to the collection model, then runs the first
 * fill; later changes arrive through OnChanged and take the same path. Each fill releases what the
 * previous one held, rewrites the entries from scratch and announces the list at the end. Tap
 * handlers belong to a lifetime that lasts from one fill to the next, while that lifetime and the
 * model subscription belong to the presenter's own.
 */
using System.Globalization;
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Screens.Satchel;

/// <summary>
/// The character list of the collection: one entry per character with its unlock state; a tap opens the character's
/// information. Every change of the collection rebuilds the whole list.
/// </summary>
public sealed class CharacterCollectionPresenter : ReactivePresenter, ISubscriber
{
    public static readonly NameId CharactersKey = NameId.Intern("characters");
    public static readonly NameId SelectedKey = NameId.Intern("character/selected");
    /// <summary>
    /// Aliases of the shared character keys, so entries of this list and the other character views
    /// read the same names.
    /// </summary>
    public static readonly NameId IdKey = CharacterDataPresentationExtension.IdKey;
    public static readonly NameId IndexKey = NameId.Intern("character/index");
    public static readonly NameId RarityKey = NameId.Intern("character/rarity");
    public static readonly NameId IsUnlockedKey = CharacterDataPresentationExtension.IsUnlockedKey;
    public static readonly NameId UnlockTavernKey = CharacterDataPresentationExtension.UnlockTavernKey;
    /// <summary>
    /// Differs from the shared "character/unlock-tavern-index", so a table for this list has to
    /// declare this name.
    /// </summary>
    public static readonly NameId TavernIndexKey = NameId.Intern("character/tavern-index");
    public static readonly NameId ComingSoonKey = NameId.Intern("character/coming-soon");
    public static readonly NameId OnClickKey = NameId.Intern("character/on-click");

    private readonly IPlayerModel _playerModel;
    private readonly ICollectionModel _collectionModel;
    private readonly IScenarioService _scenarioService;
    private readonly IMutableCollection _characters;
    private readonly IMutableProperty<int> _selected;
    /// <summary>
    /// Holds the tap subscriptions and the pending clear of one fill; released at the start of the
    /// next.
    /// </summary>
    private readonly DisposableCollection _itemsLifetime = new();

    public CharacterCollectionPresenter(IViewModel viewModel, IPlayerModel playerModel, ICollectionModel collectionModel, IScenarioService scenarioService)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _collectionModel = collectionModel ?? throw new ArgumentNullException(nameof(collectionModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _characters = viewModel.GetMutableCollection(CharactersKey, required: true)!;
        _selected = viewModel.GetInteger(SelectedKey, required: true)!;
        // Retained before the first fill, so disposing the presenter also ends the handlers of the
        // last fill.
        Lifetime.Retain(_itemsLifetime);
        Lifetime.Retain(collectionModel as IReactive, (ISubscriber)this);
        Fill();
    }

    public void OnChanged() => Fill();

    private void Fill()
    {
        // Must come before the entries are replaced: it drops handlers that still hold the
        // previous fill's character data.
        _itemsLifetime.Release();
        _characters.Clear().ClearWith(_itemsLifetime, notify: false);
        // Set before the entries, because a row reads it to decide on its tick. Without a player
        // it is -1.
        _selected.Value = _playerModel.Player?.Profile.CharacterId ?? -1;
        var characters = _collectionModel.GetCharacters();
        _characters.Insert(0, characters.Count);
        for (var i = 0; i < characters.Count; i++)
        {
            var data = characters[i];
            // IndexKey carries the item id, not the position i, and is what the selected value is
            // compared with. The rarity goes out in lower case, since rows append it to an art
            // address: a value named Epic would give "epic".
            var entry = _characters.GetItem(i)
                .Set(IdKey, data.Definition.Id)
                .Set(IndexKey, data.ItemId)
                .Set(RarityKey, data.Definition.Rarity.ToString().ToLowerInvariant())
                .Set(IsUnlockedKey, data.IsUnlocked)
                .Set(UnlockTavernKey, data.UnlockTavern ?? string.Empty)
                .SetOptional(TavernIndexKey, data.UnlockTavernIndex.ToString(CultureInfo.InvariantCulture))
                .SetOptional(ComingSoonKey, data.MetaDefinition.ComingSoon);
            // Not awaited: the scenario and popup services decide what a second tap shows.
            entry.Subscribe(OnClickKey, () => _scenarioService.RunAndForget(new ShowCharacterInfoScenario(data)), _itemsLifetime);
        }

        // Comes last, so listeners hear of the list once its entries have their values and
        // handlers.
        _characters.Notify();
    }
}
