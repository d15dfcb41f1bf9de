/*
 * Runs lobby scenarios that end in a popup or a reward screen. Three of the handlers only build a
 * popup with the maker given to their constructor, hand it to the popup service and return its
 * task. The tavern handler does more: it asks the progression model which levels wait, collects
 * them and only then opens the screen. The handlers differ in how far the scenario's token
 * reaches: the information popups pass it on, the settings popup ignores it, and the tavern flow
 * uses it for the collection only.
 */
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Meta.Scenario.Satchel;

/// <summary>The information popup of one collection character, awaited until it closes.</summary>
public sealed class ShowCharacterInfoHandler(IPopupService popupService, IPlayerModel playerModel, ICollectionModel collectionModel,
    IScenarioService scenarioService, CharacterInfoPopupMaker makeCharacterInfoPopup) : ScenarioHandler<ShowCharacterInfoScenario>
{
    /// <summary>
    /// Checked while the handler is constructed, so a missing dependency fails there and not when
    /// the first scenario runs.
    /// </summary>
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly ICollectionModel _collectionModel = collectionModel ?? throw new ArgumentNullException(nameof(collectionModel));
    private readonly IScenarioService _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    /// <summary>
    /// Called once in each run, so no popup is kept in the handler between scenarios.
    /// </summary>
    private readonly CharacterInfoPopupMaker _makeCharacterInfoPopup = makeCharacterInfoPopup ?? throw new ArgumentNullException(nameof(makeCharacterInfoPopup));

    /// <summary>
    /// Not async: an exception from the maker leaves this method directly instead of through the
    /// returned task.
    /// </summary>
    protected override Task Run(ShowCharacterInfoScenario scenario, CancellationToken token) =>
        _popupService.ShowPopup(_makeCharacterInfoPopup(scenario.Data, _playerModel, _collectionModel, _scenarioService, _popupService),
            Priority.Default, token);
}

/// <summary>The information popup of one collection equipment item, awaited until it closes.</summary>
public sealed class ShowEquipmentInfoHandler(IPopupService popupService, IPlayerModel playerModel,
    EquipmentInfoPopupMaker makeEquipmentInfoPopup) : ScenarioHandler<ShowEquipmentInfoScenario>
{
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly EquipmentInfoPopupMaker _makeEquipmentInfoPopup = makeEquipmentInfoPopup ?? throw new ArgumentNullException(nameof(makeEquipmentInfoPopup));

    /// <summary>
    /// The player model comes before the scenario's data here, the reverse of the character maker's
    /// order.
    /// </summary>
    protected override Task Run(ShowEquipmentInfoScenario scenario, CancellationToken token) =>
        _popupService.ShowPopup(_makeEquipmentInfoPopup(_playerModel, scenario.Data, _popupService), Priority.Default, token);
}

/// <summary>
/// Collects every reached level whose reward is still waiting in one command and shows what it gave on the reward
/// screen, with the tavern and view of the last of those levels.
/// </summary>
public sealed class ShowNewTavernHandler(IScreenService screenService, IProgressionModel progressionModel) : ScenarioHandler<ShowNewTavernScenario>
{
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IProgressionModel _progressionModel = progressionModel ?? throw new ArgumentNullException(nameof(progressionModel));

    /// <summary>
    /// The order matters: the list and the last level's entry are checked before anything is
    /// collected, so both early returns leave the player's levels as they were.
    /// </summary>
    protected override async Task Run(ShowNewTavernScenario scenario, CancellationToken token)
    {
        var levels = new List<LevelIndex>();
        // Fills the list in rising order up to the player's current level, without levels already
        // collected or held by a collection still running. At level 5 with 1, 2 and 4 collected,
        // it holds 3 and 5.
        _progressionModel.GetUncollectedLevels(levels);
        // An empty list has to stop here: taking its last element would throw, and the progression
        // model sends a command even for an empty array.
        if (levels.Count == 0)
        {
            return;
        }

        // The list rises, so this is the highest waiting level, 5 in a list of 3 and 5.
        var last = levels[^1];
        // Without a table entry there is no tavern or view to show, so no level is collected and
        // all of them go on waiting.
        if (!_progressionModel.ProgressionItems.TryGetValue(last, out var item))
        {
            return;
        }

        // Throws a cancellation when the command is cancelled or the levels turn out to be
        // collected elsewhere, and then no screen opens. After a retry on a stale view the reward
        // can cover fewer levels than were listed.
        var reward = await _progressionModel.CollectPlayerLevels([.. levels], token);
        // Once collected the screen shows, whatever the token says now.
        await _screenService.ShowScreen(ScreenId.SatchelReward, new LootBoxScreenData(reward, item.Tavern, item.ViewId, last.Value), CancellationToken.None,
            saveInHistory: true);
    }
}

/// <summary>The lobby's settings popup over its services and models, awaited until it closes.</summary>
public sealed class ShowSettingsPopupHandler(IPlayerModel playerModel, SoundService soundService, ZendeskService zendeskService, IPopupService popupService,
    HapticService hapticService, ZunoWrapper zunoWrapper, ITimeService timeService, DidomiWrapper didomiWrapper, ProfileDeletionModel deletionModel,
        SettingsPopupMaker makeSettingsPopup)
    : ScenarioHandler<ShowSettingsPopupScenario>
{
    /// <summary>
    /// This and the other dependencies below are not used by the handler itself; they are held only
    /// to be passed to the maker in each run.
    /// </summary>
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly SoundService _soundService = soundService ?? throw new ArgumentNullException(nameof(soundService));
    private readonly ZendeskService _zendeskService = zendeskService ?? throw new ArgumentNullException(nameof(zendeskService));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly HapticService _hapticService = hapticService ?? throw new ArgumentNullException(nameof(hapticService));
    private readonly ZunoWrapper _zunoWrapper = zunoWrapper ?? throw new ArgumentNullException(nameof(zunoWrapper));
    private readonly ITimeService _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
    private readonly DidomiWrapper _didomiWrapper = didomiWrapper ?? throw new ArgumentNullException(nameof(didomiWrapper));
    private readonly ProfileDeletionModel _deletionModel = deletionModel ?? throw new ArgumentNullException(nameof(deletionModel));
    private readonly SettingsPopupMaker _makeSettingsPopup = makeSettingsPopup ?? throw new ArgumentNullException(nameof(makeSettingsPopup));

    /// <summary>
    /// Neither the scenario nor its token is read: the popup is requested even when the token is
    /// cancelled already, and cancelling it later does not reach the popup service.
    /// </summary>
    protected override Task Run(ShowSettingsPopupScenario scenario, CancellationToken token) =>
        _popupService.ShowPopup(_makeSettingsPopup(_playerModel, _soundService, _zendeskService, _popupService, _hapticService, _zunoWrapper,
            _timeService, _didomiWrapper, _deletionModel), Priority.Default, CancellationToken.None);
}
