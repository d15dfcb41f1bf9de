/*
 * Shows the game events and keeps their timers moving. Attaching resolves the view model, gives it
 * to a collection presenter along with the services that presenter needs, and binds the
 * navigation. From then on the frame update raises a refresh event on the same model about once a
 * second. The model is the link between the two: until attaching has stored it, the update does
 * nothing.
 */
using Deduz;
using Playhost;
using Playhost.Timeline;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Screens;

/// <summary>The game events with their states and timers; a pick becomes the next battle's event.</summary>
public sealed class GameModeScreen : AbstractScreen
{
    public const float TimerRefreshPeriod = 1.0f;

    public static readonly NameId OnUpdateId = NameId.Intern("on-update");

    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;

    private float _lastTimerUpdateTime = Time.UnscaledTime;
    private IViewModel? _model;

    protected override Task OnAttachedAsync(IScreenData? screenData, CancellationToken token)
    {
        var model = _model = LeaderboardScreenParts.ViewModelOf(this, viewModel);
        var notifications = Kernel.Locate<NotificationService>();
        LeaderboardScreenParts.PlayLobbyState(this, lobbyState);
        Lifetime.Retain(new GameModeCollectionPresenter(Kernel.RequireProperty<IPlayerModel>(), Kernel.Locate<IMetaModels>(),
            Kernel.RequireProperty<IGameEventsModel>(), Kernel.Locate<IScreenService>(), Kernel.Locate<IPopupService>(), Kernel.Locate<ISquadService>(),
            Kernel.Locate<IPublicProfileService>(), Kernel.Locate<ITimeService>(), notifications, model));
        LeaderboardScreenParts.BindNavigation(this, model, home: true);
        // Handed over as a method, so the flush runs when the screen's lifetime ends, not here.
        Lifetime.Retain(notifications.Flush);
        return Task.CompletedTask;
    }

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        // Unscaled time keeps the refresh going while game time is slowed or stopped.
        if (_model is null || now - _lastTimerUpdateTime < TimerRefreshPeriod)
        {
            return;
        }

        // Stores the present time, not the last one plus a period, so a long frame gives one
        // refresh and no burst: with checks at 0.9 and 1.4, it fires at 1.4 and next at 2.4 or
        // later.
        _lastTimerUpdateTime = now;
        _model.GetEvent(OnUpdateId, required: true)!.Dispatch();
    }
}
