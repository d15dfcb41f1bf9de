using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>The settings' deletion button: without a pending request it asks through the deletion popup, with one it cancels it.</summary>
public sealed class ProfileDeleteRequestPresenter : Presenter
{
    public const string ShowKey = "delete-request/show";

    private readonly IPopupService _popups;
    private readonly ProfileDeletionModel _deletionModel;
    private readonly ITimeService _timeService;

    public ProfileDeleteRequestPresenter(IViewModel viewModel, IPopupService popups, ProfileDeletionModel deletionModel,
        ProfileCreationSettings settings, ITimeService timeService)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _popups = popups ?? throw new ArgumentNullException(nameof(popups));
        _deletionModel = deletionModel ?? throw new ArgumentNullException(nameof(deletionModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        Settings = settings;
        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(ShowKey), required: true), () => _ = Show());
    }

    public ProfileCreationSettings Settings { get; }

    private async Task Show()
    {
        if (_deletionModel.HaveDeleteRequest())
        {
            await _deletionModel.CancelDeleteProfileRequest();
            return;
        }

        await _popups.ShowPopup(new DeleteProfilePopup(_deletionModel, _timeService), Priority.Default, CancellationToken.None);
    }
}

/// <summary>The settings' survey link: it opens the survey popup with the player's id.</summary>
public sealed class SurveyPresenter : Presenter
{
    public const string ShowKey = "survey/show";

    public SurveyPresenter(string surveyUrl, string playerId, ZendeskService support, IPopupService popups, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(surveyUrl);
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(support);
        ArgumentNullException.ThrowIfNull(popups);
        ArgumentNullException.ThrowIfNull(viewModel);
        if (viewModel.GetBoolean(NameId.Intern("survey/is-available"), required: false) is { } available)
        {
            available.Value = surveyUrl.Length > 0;
        }

        Lifetime.Retain(viewModel.GetEvent(NameId.Intern(ShowKey), required: true), () =>
            _ = popups.ShowPopup(new SurveyPopup(support, popups, surveyUrl, playerId, SurveyPopupType.Simple), Priority.Default, CancellationToken.None));
    }
}

/// <summary>The settings' sound switches; the settings page has none yet.</summary>
public sealed class SoundSettingsPresenter(SoundService sound, IViewModel viewModel) : Presenter
{
    public SoundService Sound { get; } = sound ?? throw new ArgumentNullException(nameof(sound));

    public IViewModel ViewModel { get; } = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
}

/// <summary>The settings' vibration switch; the settings page has none yet.</summary>
public sealed class HapticSettingsPresenter(HapticService haptics, IViewModel viewModel) : Presenter
{
    public HapticService Haptics { get; } = haptics ?? throw new ArgumentNullException(nameof(haptics));

    public IViewModel ViewModel { get; } = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
}

/// <summary>The settings' sale-of-data choice of the publisher's consent; the settings page has none yet.</summary>
public sealed class CcpaPresenter(ZunoWrapper publisher, IViewModel viewModel) : Presenter
{
    public ZunoWrapper Publisher { get; } = publisher ?? throw new ArgumentNullException(nameof(publisher));

    public IViewModel ViewModel { get; } = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
}

/// <summary>The settings' legal links; the settings page has none yet.</summary>
public sealed class LegalPresenter(LegalDefinition legal, IViewModel viewModel) : Presenter
{
    public LegalDefinition Legal { get; } = legal;

    public IViewModel ViewModel { get; } = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
}

/// <summary>The settings' privacy choices of the consent windows; the settings page has none yet.</summary>
public sealed class TcfPresenter(IViewModel viewModel, DidomiWrapper consent) : Presenter
{
    public DidomiWrapper Consent { get; } = consent ?? throw new ArgumentNullException(nameof(consent));

    public IViewModel ViewModel { get; } = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
}

/// <summary>The settings' social links; the settings page has none yet.</summary>
public sealed class SocialButtonsPresenter(Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog catalog, IViewModel viewModel) : Presenter
{
    public Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog Catalog { get; } = catalog ?? throw new ArgumentNullException(nameof(catalog));

    public IViewModel ViewModel { get; } = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
}
