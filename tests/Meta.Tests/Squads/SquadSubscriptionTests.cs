using Meta.Tests.Session;
using Meta.Tests.Startup;
using ReactiveBindings;
using Vantor.Definitions.Squads;
using Vantor.Model;
using Vantor.Model.Squad;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;
using Veltrix.Sandbox;
using LobbyId = Veltrix.Domain.Model.LobbyId;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;

namespace Meta.Tests.Squads;

public sealed class SquadSubscriptionTests : IDisposable
{
    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _session = new();

    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void The_subscription_follows_the_installed_model_and_stops_when_released() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var service = new SettableSquads();
        var owner = new Counter();
        using var first = Model("first");
        using var second = Model("second");
        service.Squad = first;
        var subscription = SquadSubscription.ToMembers(service, owner);

        // Nothing is followed before the first read.
        Notify(first);
        Assert.Equal(0, owner.Count);

        Assert.Same(first, subscription.GetSquad());
        Assert.Same(first, subscription.GetSquad());
        Notify(first);
        Assert.Equal(1, owner.Count);

        // An installation tells the owner; its next read moves the subscription.
        service.Install(second);
        Assert.Equal(2, owner.Count);
        Assert.Same(second, subscription.GetSquad());
        Notify(first);
        Notify(second);
        Assert.Equal(3, owner.Count);

        // No squad (or an expired one) drops the subscription to the last.
        service.Squad = null;
        Assert.Null(subscription.GetSquad());
        Notify(second);
        Assert.Equal(3, owner.Count);

        service.Squad = second;
        Assert.Same(second, subscription.GetSquad());
        subscription.Release();
        Notify(second);
        service.Install(first);
        Assert.Equal(3, owner.Count);

        // Released: only a read of a different model than the last subscribes anew.
        service.Squad = second;
        subscription.GetSquad();
        Notify(second);
        Assert.Equal(3, owner.Count);
        service.Squad = first;
        subscription.GetSquad();
        Notify(first);
        Assert.Equal(4, owner.Count);
        subscription.Release();
    });

    // An owner that reads no squad when told (it only passes the notice on) still lets go of a model the service no
    // longer holds: the model's end leaks nothing, and the next model is heard.
    [Theory]
    [InlineData(SquadSubscription.Mode.Members)]
    [InlineData(SquadSubscription.Mode.Matchmaking)]
    public void A_notice_of_the_service_moves_the_subscription_though_the_owner_reads_nothing(SquadSubscription.Mode mode) => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var service = new SettableSquads();
        var owner = new Counter();
        var first = Model("first");
        using var second = Model("second");
        service.Squad = first;
        var subscription = new SquadSubscription(mode, service, owner);
        subscription.GetSquad();

        service.End();
        Assert.Equal(1, owner.Count);
        first.Dispose();
        Assert.DoesNotContain(_log.Lines, static l => l.Contains(" is leaked with ", StringComparison.Ordinal));

        service.Install(second);
        Assert.Equal(2, owner.Count);
        Tell(second, mode);
        Assert.Equal(3, owner.Count);
        subscription.Release();
    });

    [Fact]
    public void Matchmaking_mode_hears_matchmaking_events_only() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var service = new SettableSquads();
        var owner = new Counter();
        using var model = Model("one");
        service.Squad = model;
        var subscription = SquadSubscription.ToMatchmaking(service, owner);
        Assert.Same(service, subscription.Service);
        subscription.GetSquad();

        Notify(model);
        Assert.Equal(0, owner.Count);
        model.HandleEvents([new MatchmakingTicketCreated(new Veltrix.Domain.Model.Matchmaking.TicketId("t"))]);
        Assert.Equal(1, owner.Count);
        subscription.Release();
    });

    // A member event, which only member subscribers hear.
    private static void Notify(SquadModel model) => model.HandleEvents([new PlayerLeft(new PlayerId("gone"))]);

    private static void Tell(SquadModel model, SquadSubscription.Mode mode)
    {
        if (mode == SquadSubscription.Mode.Members)
        {
            Notify(model);
        }
        else
        {
            model.HandleEvents([new MatchmakingTicketCreated(new Veltrix.Domain.Model.Matchmaking.TicketId("t"))]);
        }
    }

    private SquadModel Model(string id)
    {
        var snapshot = new SquadSnapshot(DateTime.UtcNow, _session.Model.PlayerId, new LobbyId("lobby"), [], [], ReadonlyBundle.Empty, [],
            new SquadSettingsSnapshot(4, TimeSpan.FromSeconds(30)), []);
        return new SquadModel(new SquadSandbox(_session.Gateway.Api, SquadId.ValueOf(id), new SquadSnapshotVersioned(0, snapshot)), _session.Gateway);
    }

    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }

    /// <summary>A squad service whose squad the test sets; <see cref="Install"/> and <see cref="End"/> also tell the subscribers.</summary>
    private sealed class SettableSquads : ISquadService
    {
        private readonly Dispatcher _installed = new();

        public int MaxSquadSize => 4;

        public ISquadModel? Squad { get; set; }

        public void Install(ISquadModel model)
        {
            Squad = model;
            _installed.Dispatch();
        }

        /// <summary>The squad is gone (left, removed), as the service tells it before it lets the model go.</summary>
        public void End()
        {
            Squad = null;
            _installed.Dispatch();
        }

        public IDisposable SubscribeToSquad(ISubscriber subscriber) => _installed.Subscribe(subscriber);

        public Task<ISquadModel?> CreateSquad(string gameEventId, CancellationToken token) => throw new NotSupportedException();

        public Task<SquadJoinResult> Join(SquadId squadId, CancellationToken token) => throw new NotSupportedException();

        public IDisposable LockService() => throw new NotSupportedException();
    }
}
