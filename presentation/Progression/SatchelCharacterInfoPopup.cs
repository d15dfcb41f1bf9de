/*
 * Shows one character until the popup is closed. The constructor takes the catalog from the loaded
 * player; Show then binds the view's events, writes the character's data and trigger actions to
 * the view model, and waits for the close. Presenters and event subscriptions are tied to
 * Lifetime. Select, while that wait runs, either writes a refusal and leaves the popup open or
 * sends the select command and closes, which is why the view model is kept in a field.
 */
using Playhost;
using Reactive;
using ReactiveBindings.Extensions;
using ReactiveBindings;
using Utility;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Meta.Model.SatchelModel.Commands;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Screens.Satchel;
using Vantor.Services;

namespace Vantor.Popups.Satchel;

/// <summary>A character's stats, abilities and items; it can select the character before it closes.</summary>
public sealed class SatchelCharacterInfoPopup : Popup
{
    public static readonly NameId SelectKey = NameId.Intern("character/select");
    public static readonly NameId ShowInfoKey = NameId.Intern("popup/show-info");

    /// <summary>The language key of why Select did nothing; empty while it did not refuse.</summary>
    public static readonly NameId SelectRefusalKey = NameId.Intern("character/select-refusal");

    public const string LockedRefusal = "loc_character_select_locked";

    private readonly CharacterData _data;
    private readonly IPlayerModel _playerModel;
    private readonly ICollectionModel _collectionModel;
    private readonly IScenarioService _scenarioService;
    private readonly IPopupService _popupService;
    private readonly Dictionary<TriggerInfoTuple, List<ActionInfoTuple>> _triggersData = [];
    private readonly ISatchelServerCatalog _catalog;
    private CharacterAbilitiesPresenter? _abilitiesPresenter;
    private IViewModel? _viewModel;

    public SatchelCharacterInfoPopup(CharacterData data, IPlayerModel playerModel, ICollectionModel collectionModel, IScenarioService scenarioService,
        IPopupService popupService)
        : base(PopupId.CharacterInfo)
    {
        _data = data;
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _collectionModel = collectionModel ?? throw new ArgumentNullException(nameof(collectionModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        // The catalog is read once, here, so a player must be loaded before the popup is built;
        // without one the constructor throws and Show is never reached.
        _catalog = (playerModel.Player ?? throw new InvalidOperationException("No player is loaded to show a character for")).Catalog;
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _viewModel = viewModel;
        // Empties a refusal that an earlier showing may have left in the view model. It writes
        // through _viewModel, so that field has to be set first.
        Refusal(string.Empty);
        viewModel.Subscribe(SelectKey, Select, Lifetime).Subscribe(ShowInfoKey, ShowDetails, Lifetime);
        _abilitiesPresenter = new CharacterAbilitiesPresenter(viewModel);
        Lifetime.Retain(_abilitiesPresenter);
        Lifetime.Retain(new EquipmentCollectionPresenter(viewModel, _collectionModel, _scenarioService, _data.Definition.Id));
        viewModel.PresentCharacterId(_data.Definition).PresentCharacterStatus(_data).PresentCharacterStats(_data);
        // The dictionary outlives a single Show, so it is emptied before this character's triggers
        // are collected; the abilities presenter is filled only after that, from the finished
        // dictionary.
        _triggersData.Clear();
        ActionInfoExtension.CollectData(_triggersData, _catalog, _data.Blueprint);
        _abilitiesPresenter.Fill(_triggersData);
        await WaitForClose(viewModel, token);
    }

    // A locked character is not the player's to select: the popup says so and stays. Otherwise the command's outcome
    // is not awaited: the popup closes at once.
    private void Select()
    {
        if (!_data.IsUnlocked)
        {
            Refusal(LockedRefusal);
            return;
        }

        // The command gets no token of the popup's, so closing on the next line does not cancel it
        // through one.
        _ = _playerModel.ExecuteCommand(new SelectCharacterCommand { Id = _data.Definition.Id }, CancellationToken.None);
        Close();
    }

    /// <summary>
    /// The refusal text is optional for a view: with no such key, or before Show has stored a view
    /// model, nothing is written and a tap on a locked character just leaves the popup open.
    /// </summary>
    private void Refusal(string key)
    {
        if (_viewModel?.GetString(SelectRefusalKey, required: false) is { } refusal)
        {
            refusal.Value = key;
        }
    }

    private void ShowDetails() => _ = _popupService.ShowPopup(new GameDetailsPopup(), Priority.High, CancellationToken.None);
}
