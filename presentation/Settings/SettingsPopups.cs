/*
 * Checks its services on construction and touches the view only in Show, which binds one presenter
 * per section to the same view model. Each presenter writes its starting values, subscribes to the
 * view's events and is handed to Lifetime; Show then returns the task that waits for the close.
 * The licences page binds nothing and only waits for its own close.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Popups.Satchel;

/// <summary>
/// The lobby's settings page: it composes the settings presenters and the help button on its view, ends them
/// together, last first, when it closes, and opens the licences above itself.
/// </summary>
public sealed class SettingsPopup : Popup
{
    public const string LicensesKey = "settings/licenses";

    private readonly IPlayerModel _playerModel;
    private readonly SoundService _soundService;
    private readonly ZendeskService _zendeskService;
    private readonly IPopupService _popupService;
    private readonly HapticService _hapticService;
    private readonly ZunoWrapper _zunoWrapper;
    private readonly ITimeService _timeService;
    private readonly DidomiWrapper _didomiWrapper;
    private readonly ProfileDeletionModel _deletionModel;

    public SettingsPopup(IPlayerModel playerModel, SoundService soundService, ZendeskService zendeskService, IPopupService popupService,
        HapticService hapticService, ZunoWrapper zunoWrapper, ITimeService timeService, DidomiWrapper didomiWrapper, ProfileDeletionModel deletionModel)
        : base(PopupId.Settings)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _soundService = soundService ?? throw new ArgumentNullException(nameof(soundService));
        _zendeskService = zendeskService ?? throw new ArgumentNullException(nameof(zendeskService));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        _hapticService = hapticService ?? throw new ArgumentNullException(nameof(hapticService));
        _zunoWrapper = zunoWrapper ?? throw new ArgumentNullException(nameof(zunoWrapper));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _didomiWrapper = didomiWrapper ?? throw new ArgumentNullException(nameof(didomiWrapper));
        _deletionModel = deletionModel ?? throw new ArgumentNullException(nameof(deletionModel));
    }

    public override Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // Read before anything is bound, so a missing player throws straight to the caller with no
        // subscription made. The catalog is taken once, and the presenters below work from this
        // instance.
        var catalog = (_playerModel.Player ?? throw new InvalidOperationException("The settings need a player")).Catalog;
        // The task is discarded, so the settings stay open beneath; with no token passed on,
        // cancelling this page's token does not cancel the licences.
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(LicensesKey), required: true)!.Subscribe(() =>
            _ = _popupService.ShowPopup(new LicensesPopup(), Priority.Default, CancellationToken.None)));
        // The switches are set from the volumes before their subscriptions, so opening the page
        // changes no volume.
        Lifetime.Retain(new SoundSettingsPresenter(_soundService, viewModel));
        Lifetime.Retain(new HelpPresenter(_zendeskService, _popupService, viewModel, skipStartPopup: false));
        Lifetime.Retain(new HapticSettingsPresenter(_hapticService, viewModel));
        Lifetime.Retain(new CcpaPresenter(_zunoWrapper, viewModel));
        // The countdown is recomputed when the view raises "on-update" or the deletion model
        // notifies: a date 90 seconds ahead gives 90, a past one 0.
        Lifetime.Retain(new ProfileDeleteRequestPresenter(viewModel, _popupService, _deletionModel, catalog.ProfileCreationSettings, _timeService));
        // The address is a format template: "x?id={0}" with the id "a b" opens "x?id=a%20b". An
        // empty one marks the survey unavailable, while null throws.
        Lifetime.Retain(new SurveyPresenter(catalog.OnboardingDefinition.SurveyUrl, _playerModel.PlayerId.Value, _zendeskService, _popupService, viewModel));
        Lifetime.Retain(new LegalPresenter(catalog.LegalDefinition, viewModel));
        Lifetime.Retain(new TcfPresenter(viewModel, _didomiWrapper));
        Lifetime.Retain(new SocialButtonsPresenter(catalog, viewModel));
        return WaitForClose(viewModel, token);
    }
}

/// <summary>The licences of the game's parts; their texts lie in its view.</summary>
public sealed class LicensesPopup() : Popup(PopupId.Licenses)
{
    public override Task Show(IViewModel viewModel, CancellationToken token) => WaitForClose(viewModel, token);
}
