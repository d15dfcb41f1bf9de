/*
 * Connects the view's avatar and rename events to their flows, and offers a stateless helper that
 * writes an avatar id. The two presenters subscribe in their constructors for their own Lifetime;
 * an event starts a task that is not awaited, with Trace passed to Forget for its failures.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>Writes an avatar id.</summary>
public static class AvatarPresenter
{
    public static readonly NameId AvatarIdId = NameId.Intern("avatar/id");

    public static void Present(string? avatarId, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetString(AvatarIdId, required: true)!.Value = avatarId ?? string.Empty;
    }
}

/// <summary>Runs the change-avatar flow and then refreshes the avatar, picked or not.</summary>
public sealed class ChangeAvatarScenarioPresenter : Presenter
{
    public static readonly NameId ToAvatarsId = NameId.Intern("event/to-avatars");

    private readonly IScenarioService _scenarioService;
    private readonly Action _refresh;

    public ChangeAvatarScenarioPresenter(IScenarioService scenarioService, Action refresh, IViewModel viewModel)
    {
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _refresh = refresh ?? throw new ArgumentNullException(nameof(refresh));
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Subscribe(ToAvatarsId, () => ChangeAvatar().Forget(Trace), Lifetime);
    }

    private async Task ChangeAvatar()
    {
        await _scenarioService.RunScenario(new ChangeAvatarScenario(), CancellationToken.None);
        // Reached only when the scenario ends without throwing; a failed one leaves the avatar as
        // it was.
        _refresh();
    }
}

/// <summary>Opens the rename popup, not waiting for it.</summary>
public sealed class PlayerChangeNamePresenter : Presenter
{
    public static readonly NameId RenameShowId = NameId.Intern("rename/show");

    public PlayerChangeNamePresenter(IPopupService popupService, IPlayerModel playerModel, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(popupService);
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        // A new popup for each event: RenamePopup does not reset Accepted, so a reused one would
        // still read as accepted from an earlier showing.
        viewModel.Subscribe(RenameShowId, () =>
            popupService.ShowPopup(new RenamePopup(playerModel, isOnboarding: false), Priority.Default, CancellationToken.None).Forget(Trace), Lifetime);
    }
}
