/*
 * Pushes MetaModelsService and PostCombatModelsService onto a signed-in session's kernel and
 * checks which models can be resolved, what was fetched and what is let go afterwards. The
 * constructor mounts the session, pushes a FriendshipService and wraps the session's player in
 * WatchedPlayer, which records subscriptions. Bundle hands the models the services of that same
 * session. The in-process peer counts requests, so a test reads a count before and after a push.
 * Test bodies run inside SessionFixture.Frames, where Run and StepUntil carry asynchronous work to
 * its end.
 */
using Deduz;
using Meta.Tests.Startup;
using ReactiveBindings;
using Vantor;
using Vantor.Context.Model;
using Vantor.Meta.Core;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Sandbox;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Meta.Tests.Session;

/// <summary>
/// The lobby's models layer and its post-battle twin over a signed-in session against the in-process peer, with the
/// session's player watched for who listens to it and when each listener lets go.
/// </summary>
public sealed class ModelsServiceTests : IDisposable
{
    // Every type the lobby's layer offers, in the order its models are built.
    private static readonly (Type Type, Func<IKernel, object?> Resolve)[] Offered =
    [
        (typeof(IInventoryModel), Resolve<IInventoryModel>),
        (typeof(IProgressionModel), Resolve<IProgressionModel>),
        (typeof(IWalletModel), Resolve<IWalletModel>),
        (typeof(IUpgradeModel), Resolve<IUpgradeModel>),
        (typeof(ChestsModel), Resolve<ChestsModel>),
        (typeof(TavernModel), Resolve<TavernModel>),
        (typeof(LobbyAnimationsModel), Resolve<LobbyAnimationsModel>),
        (typeof(ProfileConflictModel), Resolve<ProfileConflictModel>),
        (typeof(AdsPlacementsModel), Resolve<AdsPlacementsModel>),
        (typeof(IGachaProbabilitiesModel), Resolve<IGachaProbabilitiesModel>),
        (typeof(IFriendRequestsModel), Resolve<IFriendRequestsModel>),
        (typeof(IFriendsModel), Resolve<IFriendsModel>),
        (typeof(IQuestsModel), Resolve<IQuestsModel>),
        (typeof(IPlayerProfilesModel), Resolve<IPlayerProfilesModel>),
        (typeof(IBattleSeasonModel), Resolve<IBattleSeasonModel>),
        (typeof(ICollectionModel), Resolve<ICollectionModel>),
        (typeof(ILeaderboardsModel), Resolve<ILeaderboardsModel>),
    ];

    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _session = new();
    private readonly FriendshipService _friendship;
    private readonly WatchedPlayer _player;
    /// <summary>
    /// Holds the same FriendshipService instance that the constructor pushes, so the models and the
    /// kernel work with one friendship service.
    /// </summary>
    private readonly Bundle _services;

    public ModelsServiceTests()
    {
        // The mount comes first because it signs the session in, and the lines below build on its
        // gateway and its model.
        _session.Mount();
        _friendship = new FriendshipService(_session.Gateway);
        // Pushed before a test grabs its scope, so disposing that scope takes down the models
        // layer and not the friendship service beneath it.
        SessionFixture.Frames(() => SessionFixture.Run(_session.Kernel.Push(_friendship, CancellationToken.None)));
        _player = new WatchedPlayer(_session.Model);
        _services = new Bundle(_session, _friendship, new PublicProfileService(_session.Gateway));
    }

    public void Dispose()
    {
        // The session goes before the log capture, so lines written during its teardown are still
        // captured.
        _session.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The count runs on through the whole session, so a single reading says little: tests take one
    /// before the action and compare the difference.
    /// </summary>
    private int Received(Kind kind) => _session.Peer.Peer.Handlers.Received(kind);

    [Fact]
    public void The_lobby_layer_offers_one_model_per_type_while_pushed_and_disposes_each_once_last_built_first() => SessionFixture.Frames(() =>
    {
        var kernel = _session.Kernel;
        // Read before the service is built, so a fetch started by its constructor would be counted
        // as well as one started by the push.
        var (friends, requests) = (Received(Kind.GetFriends), Received(Kind.GetIncomingFriendRequests));
        var service = new MetaModelsService(_player, new InAppProductsModel(), _services);
        // Built and listening before the push.
        var listening = _player.Listeners.ToArray();
        // The list was copied because a release removes its entry from the live one. This check
        // keeps the comparison with Released further down from passing on two empty sequences.
        Assert.NotEmpty(listening);

        // Grabbed right before the push, so that disposing it undoes this push alone.
        var scope = kernel.GrabScope();
        SessionFixture.Run(kernel.Push(service, CancellationToken.None));
        // The push does not wait for the friend lists, so their task is run to its end before the
        // requests are counted.
        SessionFixture.Run(service.FriendListsFetched);

        Assert.Equal((friends + 1, requests + 1), (Received(Kind.GetFriends), Received(Kind.GetIncomingFriendRequests)));
        var models = Offered.Select(o => o.Resolve(kernel)).ToArray();
        for (var i = 0; i < Offered.Length; i++)
        {
            Assert.True(models[i] is not null && Offered[i].Type.IsInstanceOfType(models[i]), Offered[i].Type.Name);
            // Resolving again must give the same instance, which rules out a model being built per
            // lookup.
            Assert.Same(models[i], Offered[i].Resolve(kernel));
        }

        // Compared by reference, so two models that happen to be equal by value still count as
        // two. The 17 rows of the table must give 17 objects.
        Assert.Equal(Offered.Length, models.Distinct(ReferenceEqualityComparer.Instance).Count());
        IMetaModels meta = service;
        // The indexes are rows of Offered: 0 inventory, 1 progression, 3 upgrades, 15 collection.
        // A row inserted above one of them shifts these numbers.
        Assert.Equal(new[] { models[0], models[1], models[3], models[15] }, new object?[] { meta.Inventory, meta.Progression, meta.Upgrades, meta.Collection });

        scope.Dispose();

        foreach (var (type, resolve) in Offered)
        {
            Assert.True(resolve(kernel) is null, type.Name + " is still offered");
        }

        // Every listener of the player let go once, in the reverse of the order they started listening.
        Assert.Empty(_player.Listeners);
        // Released notes repeated disposals too, so this one comparison proves both order and
        // count: listeners A, B, C must give C, B, A. A listener that joined after the copy was
        // taken would also break it.
        Assert.Equal(listening.Reverse(), _player.Released);
        Assert.Equal(typeof(LeaderboardsModel), _player.Released[0].GetType());
        Assert.Equal(typeof(InventoryModel), _player.Released[^1].GetType());
    });

    /// <summary>
    /// Holds the friends answer behind a gate and then lets it fail, for the lobby layer and the
    /// post-battle layer in turn. While the gate is shut no call for requests may go out; once it
    /// opens, exactly one must follow.
    /// </summary>
    [Fact]
    public void The_requests_are_fetched_only_after_the_friends_answer_came_even_a_failed_one() => SessionFixture.Frames(() =>
    {
        // The friends model logs a failed fetch and keeps its list, so the fetch goes on to the requests. It runs
        // behind the mount, which holds the kernel for none of it.
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The lambda captures the variable and not its value, so every turn of the loop below can
        // put a new gate in place without replacing the handler again.
        _session.Peer.Peer.Handlers.Replace(Kind.GetFriends, async (_, _) =>
        {
            await held.Task;
            throw new InvalidOperationException("no friends list");
        });
        var kernel = _session.Kernel;

        foreach (IStorey service in new IStorey[] { new MetaModelsService(_player, new InAppProductsModel(), _services), new PostCombatModelsService(_player, _services) })
        {
            // Renewed before each push, since the gate of the turn before is already open and
            // would let the friends answer through at once. The option keeps the handler's
            // continuation from running inside SetResult.
            held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var (friends, requests) = (Received(Kind.GetFriends), Received(Kind.GetIncomingFriendRequests));
            // Disposed at the end of each turn, so the lobby layer is gone before the post-battle
            // layer is pushed and the friends model resolved below belongs to the service of this
            // turn.
            using var scope = kernel.GrabScope();
            SessionFixture.Run(kernel.Push(service, CancellationToken.None));
            var fetched = service is MetaModelsService lobby ? lobby.FriendListsFetched : ((PostCombatModelsService)service).FriendListsFetched;
            // The friends request must have reached the peer first; otherwise the checks below
            // would hold merely because nothing had started.
            Assert.True(SessionFixture.StepUntil(() => Received(Kind.GetFriends) > friends));
            // Ten more steps give a call for requests that comes too early the chance to arrive
            // before its absence is checked.
            SessionFixture.Step(10);
            Assert.Equal(requests, Received(Kind.GetIncomingFriendRequests));
            Assert.False(fetched.IsCompleted);

            held.SetResult();
            SessionFixture.Run(fetched);

            Assert.Equal(requests + 1, Received(Kind.GetIncomingFriendRequests));
            // The friends model is still offered after its failed fetch, and it is the very object
            // the service exposes as its property.
            Assert.Same(((IPropertyOwner<IFriendsModel>)service).Property, kernel.RequireProperty<IFriendsModel>());
        }

        Assert.Empty(_player.Listeners);
    });

    [Fact]
    public void The_post_battle_layer_offers_the_two_friend_models_only_and_disposes_both() => SessionFixture.Frames(() =>
    {
        var kernel = _session.Kernel;
        var (friends, requests) = (Received(Kind.GetFriends), Received(Kind.GetIncomingFriendRequests));
        var service = new PostCombatModelsService(_player, _services);
        var scope = kernel.GrabScope();
        SessionFixture.Run(kernel.Push(service, CancellationToken.None));
        SessionFixture.Run(service.FriendListsFetched);

        Assert.Equal((friends + 1, requests + 1), (Received(Kind.GetFriends), Received(Kind.GetIncomingFriendRequests)));
        // Filtering the whole table shows what is absent too: 15 of the 17 types must resolve to
        // nothing. The result keeps the table's order, which puts friend requests before friends.
        var offered = Offered.Where(o => o.Resolve(kernel) is not null).Select(static o => o.Type).ToArray();
        Assert.Equal([typeof(IFriendRequestsModel), typeof(IFriendsModel)], offered);
        Assert.NotSame((object)kernel.RequireProperty<IFriendsModel>(), kernel.RequireProperty<IFriendRequestsModel>());

        scope.Dispose();

        Assert.Null(Resolve<IFriendsModel>(kernel));
        Assert.Null(Resolve<IFriendRequestsModel>(kernel));
        Assert.Empty(_player.Listeners);
    });

    /// <summary>
    /// Turns a failed lookup into null, so presence and identity can be checked through one
    /// delegate type whatever T is.
    /// </summary>
    private static object? Resolve<T>(IKernel kernel) => kernel.TryResolveProperty<T>(out var model) ? model : null;

    /// <summary>The session's player, noting each listener as it starts and as its subscription is disposed.</summary>
    private sealed class WatchedPlayer(IPlayerModel inner) : IPlayerModel
    {
        /// <summary>
        /// Live subscriptions in the order they started: Subscribe appends, and the first disposal
        /// of a handle removes.
        /// </summary>
        public List<ISubscriber> Listeners { get; } = [];

        public List<ISubscriber> Released { get; } = [];

        public Player? Player => inner.Player;

        public Player? SatchelPlayer => inner.SatchelPlayer;

        public PlayerId PlayerId => inner.PlayerId;

        public PublicId PublicId => inner.PublicId;

        /// <summary>
        /// The inner player is asked first and the listener noted after. A handle is returned even
        /// when the inner one is null, so the release of such a listener is still recorded.
        /// </summary>
        public IDisposable? Subscribe(ISubscriber subscriber)
        {
            var subscription = inner.Subscribe(subscriber);
            Listeners.Add(subscriber);
            return new Release(this, subscriber, subscription);
        }

        public Task Reload(CancellationToken token) => inner.Reload(token);

        public Task ExecuteCommand(ICommand command, CancellationToken token, bool inBackground = false) => inner.ExecuteCommand(command, token, inBackground);

        public Task<SandboxCommandExecutionResult?> ExecuteCommandWithResult(ICommand command, CancellationToken token) =>
            inner.ExecuteCommandWithResult(command, token);

        public Task<GameResult> SaveLocalGameResult<T>(GameId gameId, T statistics, CancellationToken token) =>
            inner.SaveLocalGameResult(gameId, statistics, token);

        private sealed class Release(WatchedPlayer owner, ISubscriber subscriber, IDisposable? subscription) : IDisposable
        {
            private bool _done;

            public void Dispose()
            {
                // A second disposal is noted too, so a model disposed twice shows.
                owner.Released.Add(subscriber);
                // List.Remove takes out the first equal entry, so without this guard a second
                // disposal could strike off another live subscription of the same subscriber.
                if (!_done)
                {
                    _done = true;
                    owner.Listeners.Remove(subscriber);
                    subscription?.Dispose();
                }
            }
        }
    }

    /// <summary>
    /// Serves what the models layers read, taken from the session or passed in. The five services
    /// that throw make a test fail as soon as a model starts to read one of them.
    /// </summary>
    private sealed class Bundle(SessionFixture session, IFriendshipService friendship, IPublicProfileService profiles) : IApplicationServices
    {
        private readonly ITimeService _time = new FixedTime();

        public IMetaService Meta => session.Service;

        public IPublicProfileService PublicProfile => profiles;

        public IFriendshipService Friendship => friendship;

        public ITimeService Time => _time;

        public ISocialService Social => session.Social;

        public IGatewayService Gateway => session.Gateway;

        public IPopupService Popup => session.Popups;

        public IScenarioService Scenario => session.Scenarios;

        public IMatchmakingService Matchmaking => throw new NotSupportedException();

        public ISquadService Squad => throw new NotSupportedException();

        public IGameEventsService GameEvents => throw new NotSupportedException();

        public ISceneService Scene => throw new NotSupportedException();

        public ZendeskService Zendesk => throw new NotSupportedException();
    }

    /// <summary>
    /// Reads the clock once when built and answers with that instant from then on, so no time
    /// passes between two reads within a test.
    /// </summary>
    private sealed class FixedTime : ITimeService
    {
        private readonly DateTimeOffset _now = DateTimeOffset.UtcNow;

        public DateTimeOffset CurrentTime => _now;

        public DateTime CurrentUtcTime => _now.UtcDateTime;

        public Task Validate() => Task.CompletedTask;
    }
}
