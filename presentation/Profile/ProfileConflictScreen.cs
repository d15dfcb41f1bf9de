using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Presentation.SaveProgress;
using Vantor.Services;

namespace Vantor.Screens;

/// <summary>The device's profile and the one bound to the platform account side by side; the player keeps one.</summary>
public sealed class ProfileConflictScreen : AbstractScreen
{
    public static readonly NameId ChoiceErrorId = NameId.Intern("on-choice-error");

    public ViewModelBase? viewModel;

    private ProfileConflictModel? _conflictModel;
    private IPopupService? _popupService;
    private IMetaService? _metaService;
    private IScreenService? _screenService;
    private IEvent? _choiceError;

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        _conflictModel = Kernel.RequireProperty<ProfileConflictModel>();
        _popupService = Kernel.Locate<IPopupService>();
        _metaService = Kernel.Locate<IMetaService>();
        _screenService = Kernel.Locate<IScreenService>();
        _choiceError = model.GetEvent(ChoiceErrorId, required: true);
        Lifetime.Retain(new ProfileConflictScreenPresenter(model, _conflictModel, data => OnProfileClick(data).Forget(Trace.ForType<ProfileConflictScreen>())));
        Lifetime.Retain(new HelpPresenter(Kernel.Locate<ZendeskService>(), _popupService, model, skipStartPopup: false));
    }

    /// <summary>Asks to confirm the pick; a confirmed pick resolves the conflict, an unconfirmed one says so.</summary>
    public Task OnProfileClick(PlayerConflictViewData data) => Choose(_popupService!, _metaService!, _screenService!, _conflictModel!, data, _choiceError!);

    /// <summary>
    /// The confirmation of <paramref name="data"/>; once confirmed the meta service resolves the conflict, and keeping
    /// the local profile goes back to the previous screen. Closed without a choice, <paramref name="choiceError"/> fires.
    /// </summary>
    public static async Task Choose(IPopupService popups, IMetaService meta, IScreenService screens, ProfileConflictModel conflict,
        PlayerConflictViewData data, IEvent choiceError)
    {
        ArgumentNullException.ThrowIfNull(popups);
        ArgumentNullException.ThrowIfNull(meta);
        ArgumentNullException.ThrowIfNull(screens);
        ArgumentNullException.ThrowIfNull(conflict);
        ArgumentNullException.ThrowIfNull(choiceError);
        await popups.ShowPopup(new ConflictChoiceConfirmationPopup(data, conflict), Priority.Highest, CancellationToken.None);
        var choice = conflict.PlayerChoice;
        if (choice == ProfileType.None)
        {
            choiceError.Dispatch();
            return;
        }

        meta.ResolveProfileConflict();
        if (choice == ProfileType.Local)
        {
            await screens.ShowScreen(ScreenId.Previous, StyleId.Default, null, CancellationToken.None, true);
        }
    }
}
