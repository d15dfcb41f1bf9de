using Deduz;
using Playhost;
using Playhost.Timeline;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Services;

namespace Vantor.Screens.Satchel;

/// <summary>
/// The first run's choice of a look: either confirm button takes the avatar the view has chosen, then the lobby shows.
/// The stage shows its content view while the screen is up.
/// </summary>
public sealed class CharacterSelectionScreen : AbstractScreen
{
    public static readonly NameId ClickOnGirlKey = NameId.Intern("click-on-girl");
    public static readonly NameId ClickOnBoyKey = NameId.Intern("click-on-boy");
    public static readonly NameId SelectedAvatarKey = NameId.Intern("selected-avatar-id");

    private static readonly Trace Log = Trace.ForType<CharacterSelectionScreen>();

    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;

    private AvatarService? _avatarService;
    private IScreenService? _screenService;
    private MetaSceneService? _sceneService;
    private IProperty<string?>? _selectedAvatar;

    /// <summary>The last confirmation started, for callers that want to see it end.</summary>
    public Task? Confirmation { get; private set; }

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        _avatarService = Kernel.Locate<AvatarService>();
        _screenService = Kernel.Locate<IScreenService>();
        _sceneService = Kernel.Locate<MetaSceneService>();
        _sceneService.SceneDefinition.SetLobbyState(lobbyState);
        _sceneService.SetContentState(true);
        model.Subscribe(ClickOnGirlKey, Confirm, Lifetime).Subscribe(ClickOnBoyKey, Confirm, Lifetime);
        _selectedAvatar = model.GetString(SelectedAvatarKey, required: true);
    }

    // Back to the stage's plain view: the screens after this one expect it.
    protected override void Disabled() => _sceneService?.SetContentState(false);

    private void Confirm()
    {
        Confirmation = Apply(_selectedAvatar?.Value ?? string.Empty);
        Confirmation.Forget(Log);
    }

    // A failed change of the avatar stays on this screen.
    private async Task Apply(string avatar)
    {
        await _avatarService!.SetAvatar(avatar);
        await _screenService!.ShowScreen(ScreenId.Default, CancellationToken.None, saveInHistory: true);
    }
}
