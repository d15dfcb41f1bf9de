using ReactiveBindings;
using Vantor.Services;

namespace Vantor.Model.Squad;

/// <summary>
/// Keeps its owner subscribed to whichever squad model the squad service holds: the owner hears of every
/// installation and, at its next <see cref="GetSquad"/>, follows the new model's member or matchmaking events.
/// Held by value in its owner's field; main thread only.
/// </summary>
public struct SquadSubscription
{
    private readonly Mode _mode;
    private readonly ISquadService _squadService;
    private readonly ISubscriber _subscriber;
    private ISquadModel? _squadModel;
    private ReactiveBindings.Utils.Subscription _serviceSubscription;
    private ReactiveBindings.Utils.Subscription _squadSubscription;

    public SquadSubscription(Mode mode, ISquadService squadService, ISubscriber subscriber)
    {
        _mode = mode;
        _squadService = squadService ?? throw new ArgumentNullException(nameof(squadService));
        _subscriber = subscriber ?? throw new ArgumentNullException(nameof(subscriber));
        _squadModel = null;
        _serviceSubscription = default;
        _squadSubscription = default;
        _serviceSubscription.Retain(squadService.SubscribeToSquad(subscriber));
    }

    public enum Mode
    {
        Members = 0,
        Matchmaking = 1,
    }

    public readonly ISquadService Service => _squadService;

    public static SquadSubscription ToMembers(ISquadService squadService, ISubscriber subscriber) => new(Mode.Members, squadService, subscriber);

    public static SquadSubscription ToMatchmaking(ISquadService squadService, ISubscriber subscriber) => new(Mode.Matchmaking, squadService, subscriber);

    /// <summary>The current squad model, or none; a different model than last time moves the subscription to it.</summary>
    public ISquadModel? GetSquad()
    {
        var previous = _squadModel;
        var current = _squadService.Squad;
        _squadModel = current;
        if (ReferenceEquals(previous, current))
        {
            return current;
        }

        var subscription = current is null
            ? null
            : _mode == Mode.Members ? current.SubscribeToMembers(_subscriber) : current.SubscribeToMatchmaking(_subscriber);
        _squadSubscription.Retain(subscription);
        return current;
    }

    public void Release()
    {
        _squadSubscription.Release();
        _serviceSubscription.Release();
    }
}
