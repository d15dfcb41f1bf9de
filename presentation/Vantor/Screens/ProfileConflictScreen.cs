/*
 * Lets the player settle a profile conflict. OnAttached collects the view model, conflict model
 * and services, and must run before OnProfileClick, which relies on those fields being set. The
 * presenter passes each click to OnProfileClick, which shows a confirmation popup and then reads
 * the outcome from the conflict model it shares with that popup.
 */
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
        // The presenter's callback is synchronous, so the click's task is started and not awaited
        // here.
        Lifetime.Retain(new ProfileConflictScreenPresenter(model, _conflictModel, data => OnProfileClick(data).Forget(Trace.ForType<ProfileConflictScreen>())));
        Lifetime.Retain(new HelpPresenter(Kernel.Locate<ZendeskService>(), _popupService, model, skipStartPopup: false));
    }

    /// <summary>Asks to confirm the pick; a confirmed pick resolves the conflict, an unconfirmed one says so.</summary>
    public async Task OnProfileClick(PlayerConflictViewData data)
    {
        var conflict = _conflictModel!;
        await _popupService!.ShowPopup(new ConflictChoiceConfirmationPopup(data, conflict), Priority.Highest, CancellationToken.None);
        // The popup returns no result here; PlayerChoice on the shared model carries it, and None
        // counts as unconfirmed.
        if (conflict.PlayerChoice == ProfileType.None)
        {
            _choiceError!.Dispatch();
            return;
        }

        // Copied before resolving, so the branch below does not depend on what that call does to
        // the model.
        var choice = conflict.PlayerChoice;
        _metaService!.ResolveProfileConflict();
        if (choice == ProfileType.Local)
        {
            await _screenService!.ShowScreen(ScreenId.Previous, StyleId.Default, null, CancellationToken.None, true);
        }
    }
}
