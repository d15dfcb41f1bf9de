using Playhost;
using TQ.Common.Playhost;
using Vantor.Battle;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Model.Commands;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Meta.Scenario;

/// <summary>Opens the profile screen on the player's own profile or another player's.</summary>
public sealed class ShowProfileHandler(IScreenService screenService) : ScenarioHandler<ShowProfileScenario>
{
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));

    protected override Task Run(ShowProfileScenario scenario, CancellationToken token) =>
        _screenService.ShowScreen(ScreenId.Profile, new PlayerProfileScreenData(scenario.ProfileType, scenario.PlayerId), token, saveInHistory: true);
}

/// <summary>Opens the avatar choice on the current avatar, or on the first one when the catalog lacks it.</summary>
public sealed class ChangeAvatarScenarioHandler(AvatarService avatarService, IInventoryModel inventoryModel, IPopupService popupService,
    ChangeAvatarPopupMaker makeChangeAvatarPopup)
    : ScenarioHandler<ChangeAvatarScenario>
{
    private readonly AvatarService _avatarService = avatarService ?? throw new ArgumentNullException(nameof(avatarService));
    private readonly IInventoryModel _inventoryModel = inventoryModel ?? throw new ArgumentNullException(nameof(inventoryModel));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly ChangeAvatarPopupMaker _makeChangeAvatarPopup = makeChangeAvatarPopup ?? throw new ArgumentNullException(nameof(makeChangeAvatarPopup));

    protected override async Task Run(ChangeAvatarScenario scenario, CancellationToken token)
    {
        var avatars = ListPool<string>.Get();
        try
        {
            var current = _avatarService.CurrentAvatar;
            var selected = 0;
            foreach (var blueprint in _inventoryModel.CatalogAvatars)
            {
                var viewId = _inventoryModel.GetDefinition(blueprint).ViewId;
                if (string.Equals(viewId, current, StringComparison.Ordinal))
                {
                    selected = avatars.Count;
                }

                avatars.Add(viewId);
            }

            await _popupService.ShowPopup(_makeChangeAvatarPopup(_avatarService, selected, avatars), Priority.Default, token);
        }
        finally
        {
            avatars.Clear();
            ListPool<string>.Release(avatars);
        }
    }
}

/// <summary>The onboarding's personalization: a character first for a player without an avatar, then the name.</summary>
public sealed class PersonalizationScenarioHandler(IPlayerModel playerModel, IScreenService screenService, IPopupService popupService,
    RenamePopupMaker makeRenamePopup)
    : ScenarioHandler<PersonalizationScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly RenamePopupMaker _makeRenamePopup = makeRenamePopup ?? throw new ArgumentNullException(nameof(makeRenamePopup));

    protected override async Task Run(PersonalizationScenario scenario, CancellationToken token)
    {
        if (NeedsAvatar(_playerModel))
        {
            await _screenService.ShowScreen(ScreenId.CharacterSelection, token, saveInHistory: true);
            await _screenService.WaitForClose(ScreenId.CharacterSelection, token);
        }

        if (IsNamed(_playerModel))
        {
            return;
        }

        var popup = _makeRenamePopup(_playerModel, true);
        await _popupService.ShowPopup(popup, Priority.Default, token);
        if (popup.Accepted)
        {
            ClientPrefs.NamedPlayer = _playerModel.PlayerId.Value;
        }
    }

    private static bool NeedsAvatar(IPlayerModel playerModel) => string.IsNullOrEmpty(playerModel.Player?.Profile.Avatar);

    // A name once accepted stands: the onboarding runs this step again at every start until its next battle.
    private static bool IsNamed(IPlayerModel playerModel) => string.Equals(ClientPrefs.NamedPlayer, playerModel.PlayerId.Value, StringComparison.Ordinal);
}

/// <summary>The onboarding's pause: the tap-to-continue popup, then the next onboarding step in the background.</summary>
public sealed class OnboardingTapToContinueHandler(IPlayerModel playerModel, IPopupService popupService,
    OnboardingTapToContinuePopupMaker makeOnboardingTapToContinuePopup) : ScenarioHandler<OnboardingTapToContinueScenario>
{
    private static readonly Trace Trace = Trace.ForType<OnboardingTapToContinueHandler>();

    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly OnboardingTapToContinuePopupMaker _makeOnboardingTapToContinuePopup = makeOnboardingTapToContinuePopup ?? throw new ArgumentNullException(nameof(makeOnboardingTapToContinuePopup));

    protected override async Task Run(OnboardingTapToContinueScenario scenario, CancellationToken token)
    {
        await _popupService.ShowPopup(_makeOnboardingTapToContinuePopup(scenario.MillisecondsDelay), Priority.Highest, token);
        // The popup service ends a request quietly when its token goes while the view loads, and a popup may end
        // quietly on it too: the lobby closing (a battle starting) took the popup away, no tap did, so the step stays.
        if (token.IsCancellationRequested)
        {
            return;
        }

        _playerModel.ExecuteCommand(new GoToNextOnboardingStepCommand(), CancellationToken.None, inBackground: true).Forget(Trace);
    }
}

/// <summary>
/// Opens the conflict screen when the meta service finds the other profile of a social sign-in. One run at a time:
/// the shared conflict model is busy for the run's whole way, whichever way it ends.
/// </summary>
public sealed class ResolveProfileConflictHandler(ISocialService socialService, ProfileConflictModel conflictModel, IScreenService screenService,
    MetaBusynessModel busynessModel) : ScenarioHandler<ResolveProfileConflictScenario>
{
    private readonly ISocialService _socialService = socialService ?? throw new ArgumentNullException(nameof(socialService));
    private readonly ProfileConflictModel _conflictModel = conflictModel ?? throw new ArgumentNullException(nameof(conflictModel));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly MetaBusynessModel _busynessModel = busynessModel ?? throw new ArgumentNullException(nameof(busynessModel));

    protected override async Task Run(ResolveProfileConflictScenario scenario, CancellationToken token)
    {
        if (_conflictModel.IsBusy || (!_socialService.HasUnresolvedProfileConflict && !scenario.BindRequest))
        {
            return;
        }

        _conflictModel.IsBusy = true;
        try
        {
            if (await FindAmbiguous() is not null)
            {
                await _screenService.ShowScreen(ScreenId.ProfileConflict, token, saveInHistory: true);
            }
        }
        finally
        {
            // Cleared on a failure too, or no later conflict run would ever start.
            _conflictModel.IsBusy = false;
        }
    }

    private async Task<Veltrix.Gateway.Client.Domain.Model.Auth.Player?> FindAmbiguous()
    {
        using var busy = _busynessModel.Lock();
        return await _conflictModel.TryGetAmbiguous(force: true) ? _conflictModel.RemotePlayer : null;
    }
}

public sealed class ReloadGameScenarioHandler(ApplicationService applicationService) : ScenarioHandler<ReloadGameScenario>
{
    private readonly ApplicationService _applicationService = applicationService ?? throw new ArgumentNullException(nameof(applicationService));

    protected override Task Run(ReloadGameScenario scenario, CancellationToken token)
    {
        _applicationService.ReloadApplication();
        return Task.CompletedTask;
    }
}

/// <summary>
/// Tells the player that the session was knocked out, in the lobby or matchmaking, then reloads. It may start on the
/// gateway's thread; once shown, the notice ends only when the player closes it.
/// </summary>
public sealed class ShowSessionKnockedOutAttentionHandler(ApplicationService applicationService, IPopupService popupService,
    SessionKnockedAttentionPopupMaker makeSessionKnockedAttentionPopup)
    : ScenarioHandler<ShowSessionKnockedOutAttentionScenario>
{
    private readonly ApplicationService _applicationService = applicationService ?? throw new ArgumentNullException(nameof(applicationService));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly SessionKnockedAttentionPopupMaker _makeSessionKnockedAttentionPopup = makeSessionKnockedAttentionPopup ?? throw new ArgumentNullException(nameof(makeSessionKnockedAttentionPopup));

    protected override async Task Run(ShowSessionKnockedOutAttentionScenario scenario, CancellationToken token)
    {
        await FrameSynchronizationContext.NextFrame();
        await KnockOutNotice.ShowUntilClosed(_popupService, _makeSessionKnockedAttentionPopup);
        _applicationService.ReloadApplication();
    }
}

/// <summary>The knock-out notice in a battle: the battle is paused before the notice shows.</summary>
public sealed class ShowSessionKnockedOutAttentionInBattleHandler(ApplicationService applicationService, IPopupService popupService,
    SessionKnockedAttentionPopupMaker makeSessionKnockedAttentionPopup)
    : ScenarioHandler<ShowSessionKnockedOutAttentionScenario>
{
    private readonly ApplicationService _applicationService = applicationService ?? throw new ArgumentNullException(nameof(applicationService));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly SessionKnockedAttentionPopupMaker _makeSessionKnockedAttentionPopup = makeSessionKnockedAttentionPopup ?? throw new ArgumentNullException(nameof(makeSessionKnockedAttentionPopup));

    protected override async Task Run(ShowSessionKnockedOutAttentionScenario scenario, CancellationToken token)
    {
        await FrameSynchronizationContext.NextFrame();
        Scene.FindFirstObjectOfType<IPausable>()?.Pause(true);
        await KnockOutNotice.ShowUntilClosed(_popupService, _makeSessionKnockedAttentionPopup);
        _applicationService.ReloadApplication();
    }
}

/// <summary>The knock-out notice stands until the player closes it, whatever scene the window goes to meanwhile.</summary>
internal static class KnockOutNotice
{
    /// <summary>
    /// Shows the notice until it is closed: a scene that ends (a battle left) takes its popups with it, so the notice
    /// taken away so is shown again in the next scene, which has nothing else to tell the knocked-out player.
    /// </summary>
    public static async Task ShowUntilClosed(IPopupService popups, SessionKnockedAttentionPopupMaker make)
    {
        while (true)
        {
            var shown = popups.ShowPopup(make(), Priority.Highest, CancellationToken.None);
            var up = false;
            while (!shown.IsCompleted)
            {
                var active = popups.ActualPopup == PopupId.SessionKnockedAttention;
                if (up && !active)
                {
                    break;
                }

                up |= active;
                await FrameSynchronizationContext.NextFrame();
            }

            if (shown.IsCompleted)
            {
                await shown;
                return;
            }
        }
    }
}
