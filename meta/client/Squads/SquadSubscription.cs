using ReactiveBindings;
using Vantor.Services;

namespace Vantor.Model.Squad;

/// <summary>
/// Keeps its owner subscribed to whichever squad model the squad service holds: at every notice of the service (a
/// model installed, the squad gone) and at every <see cref="GetSquad"/>, it moves to the current model's member or
/// matchmaking events, then tells the owner. Held in its owner's field; main thread only.
/// </summary>
public readonly struct SquadSubscription
{
    private readonly Follower _follower;

    public SquadSubscription(Mode mode, ISquadService squadService, ISubscriber subscriber) =>
        _follower = new Follower(mode, squadService ?? throw new ArgumentNullException(nameof(squadService)),
            subscriber ?? throw new ArgumentNullException(nameof(subscriber)));

    public enum Mode
    {
        Members = 0,
        Matchmaking = 1,
    }

    public ISquadService Service => _follower.Service;

    public static SquadSubscription ToMembers(ISquadService squadService, ISubscriber subscriber) => new(Mode.Members, squadService, subscriber);

    public static SquadSubscription ToMatchmaking(ISquadService squadService, ISubscriber subscriber) => new(Mode.Matchmaking, squadService, subscriber);

    /// <summary>The current squad model, or none; a different model than last time moves the subscription to it.</summary>
    public ISquadModel? GetSquad() => _follower.Follow();

    public void Release() => _follower?.Release();

    // The service's subscriber in the owner's stead: it moves before the owner hears, so an owner that reads no squad
    // when told still lets go of a model that is gone.
    private sealed class Follower : ISubscriber
    {
        private readonly Mode _mode;
        private readonly ISubscriber _owner;
        private ISquadModel? _squadModel;
        private ReactiveBindings.Utils.Subscription _serviceSubscription;
        private ReactiveBindings.Utils.Subscription _squadSubscription;

        public Follower(Mode mode, ISquadService service, ISubscriber owner)
        {
            _mode = mode;
            Service = service;
            _owner = owner;
            _serviceSubscription.Retain(service.SubscribeToSquad(this));
        }

        public ISquadService Service { get; }

        public void OnChanged()
        {
            Follow();
            _owner.OnChanged();
        }

        public ISquadModel? Follow()
        {
            var current = Service.Squad;
            if (ReferenceEquals(_squadModel, current))
            {
                return current;
            }

            _squadModel = current;
            var subscription = current is null
                ? null
                : _mode == Mode.Members ? current.SubscribeToMembers(_owner) : current.SubscribeToMatchmaking(_owner);
            _squadSubscription.Retain(subscription);
            return current;
        }

        public void Release()
        {
            _squadSubscription.Release();
            _serviceSubscription.Release();
        }

        // A leak line names the owner, as when the owner itself was subscribed.
        public override string ToString() => _owner.ToString() ?? string.Empty;
    }
}
