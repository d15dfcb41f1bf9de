/*
 * Keeps three facts of the player's public profile in step with the game's models: the highest
 * level, the selected game event and the squad's size. Each observer subscribes to its source in
 * the constructor, and OnChanged leads to a Refresh that reads the source anew and hands the value
 * to the public profile service. The observers share no state with one another, and each one
 * publishes until it is disposed, which ends its subscription.
 */
using Deduz;
using ReactiveBindings;
using Vantor.Model.Squad;
using Vantor.Services;

namespace Vantor.Model.PublicProfile;

/// <summary>Publishes the player's highest reached level to friends at each change of the player, not before the first.</summary>
public class PlayerLevelObserver : ISubscriber, IDisposable
{
    private readonly IPlayerModel _playerModel;
    private readonly IPublicProfileService _publicProfileService;
    private readonly IDisposable? _subscription;

    public PlayerLevelObserver(IPlayerModel playerModel, IPublicProfileService publicProfileService)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _publicProfileService = publicProfileService ?? throw new ArgumentNullException(nameof(publicProfileService));
        // Subscribed last, when both fields are set, so a notification finds the observer
        // complete. Nothing is published here: unlike the other two observers, this one waits for
        // a change.
        _subscription = _playerModel.Subscribe(this);
    }

    public virtual void OnChanged() => Refresh();

    public virtual void Dispose()
    {
        _subscription?.Dispose();
        GC.SuppressFinalize(this);
    }

    private void Refresh()
    {
        // Without a player nothing is sent, so the level published earlier is left as it is.
        if (_playerModel.Player is { } player)
        {
            _publicProfileService.UpdatePlayerLevel(player.Profile.ProgressionData.MaxReachedLevel);
        }
    }
}

/// <summary>Publishes the selected game event to friends, at once and at each change.</summary>
public class GameEventStatusObserver : ISubscriber, IDisposable
{
    private static readonly Trace Trace = Trace.ForType<GameEventStatusObserver>();

    private readonly IPublicProfileService _publicProfileService;
    private readonly IGameEventsModel _gameEventsModel;
    private readonly IDisposable? _subscription;

    public GameEventStatusObserver(IGameEventsService gameEventsService, IPublicProfileService publicProfileService)
    {
        ArgumentNullException.ThrowIfNull(gameEventsService);
        _publicProfileService = publicProfileService ?? throw new ArgumentNullException(nameof(publicProfileService));
        // The model is reached through the service's IPropertyOwner interface; a service that does
        // not implement it fails here with an InvalidCastException, before anything is subscribed.
        _gameEventsModel = ((IPropertyOwner<IGameEventsModel>)gameEventsService).Property;
        _subscription = _gameEventsModel.Subscribe(this);
        // Publishes the state found at the start, since a subscriber that only waited would leave
        // the profile stale until the next change. It follows the subscription, so no change falls
        // between the two.
        Refresh();
    }

    public virtual void OnChanged() => Refresh();

    public virtual void Dispose()
    {
        _subscription?.Dispose();
        GC.SuppressFinalize(this);
    }

    private void Refresh()
    {
        // None takes the attribute away.
        if (_gameEventsModel.GameEventId is { } id)
        {
            _publicProfileService.UpdateGameEvent(id);
        }
        else
        {
            // Not awaited: Refresh returns before the removal is done, and the task is left to
            // Forget with this class's trace.
            _publicProfileService.UpdateAttribute(PublicProfileServiceExtensions.GameEventIdPath, null).Forget(Trace);
        }
    }
}

/// <summary>Publishes the squad's size (members and pending invitations; 0 without a squad), at once and at each change.</summary>
public class SquadSizeStatusObserver : ISubscriber, IDisposable
{
    private readonly IPublicProfileService _publicProfileService;
    private SquadSubscription _squadSubscription;

    public SquadSizeStatusObserver(ISquadService squadService, IPublicProfileService publicProfileService)
    {
        ArgumentNullException.ThrowIfNull(squadService);
        _publicProfileService = publicProfileService ?? throw new ArgumentNullException(nameof(publicProfileService));
        _squadSubscription = SquadSubscription.ToMembers(squadService, this);
        // The squad is asked for at each refresh instead of being kept, so joining or leaving one
        // is seen.
        Refresh(_squadSubscription.GetSquad());
    }

    public virtual void OnChanged() => Refresh(_squadSubscription.GetSquad());

    public virtual void Dispose()
    {
        _squadSubscription.Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Three members and one open invitation give 4.
    /// </summary>
    private void Refresh(ISquadModel? squad) =>
        _publicProfileService.UpdateSquadSize(squad is null ? 0 : squad.Members.Count + squad.Invites.Count);
}
