/*
 * Checks the friendship service over sessions that share one peer. Each service is mounted over
 * its own session's gateway, and the assertions read what the peer received, what subscribers
 * heard and what each session's analytics recorded. The test bodies run inside
 * SessionFixture.Frames and drive their tasks with Run, Fail or StepUntil instead of awaiting
 * them. TwoPlayers has to run before a test touches the second session, because that session is
 * created there. Services still mounted at the end are unmounted in Dispose before the sessions
 * go.
 */
using Deduz;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Vantor;
using Vantor.Meta.Core;
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Friends.Exceptions;
using Veltrix.Gateway.Protocol;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;
using Success = Veltrix.Gateway.Protocol.Response.Types.Success;

namespace Meta.Tests.Friends;

/// <summary>Two players' friendship services, each over its own meta session against one in-process peer.</summary>
public sealed class FriendshipServiceTests : IDisposable
{
    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _first = new();
    /// <summary>
    /// Holds the services that Mount added and Unmount has not removed, so Dispose unmounts none of
    /// them a second time.
    /// </summary>
    private readonly List<FriendshipService> _mounted = [];
    /// <summary>
    /// Null until TwoPlayers runs, so a test with one player leaves nothing here to dispose.
    /// </summary>
    private SessionFixture? _second;

    public void Dispose()
    {
        SessionFixture.Frames(() =>
        {
            foreach (var service in _mounted)
            {
                ((IStorey)service).Unmount();
            }
        });
        // The second session is built on the first one's peer, so it is disposed before the first.
        _second?.Dispose();
        _first.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Both sessions share this peer, so a replaced handler or a received count covers both
    /// players.
    /// </summary>
    private Vantor.Gateway.Handlers.HandlerTable Handlers => _first.Peer.Peer.Handlers;

    [Fact]
    public void A_request_names_the_requestee_by_one_id_carries_its_source_and_each_success_is_timed_once() => SessionFixture.Frames(() =>
    {
        var (ann, bob) = TwoPlayers();
        var sent = new List<RequestFriendshipRequest>();
        // This replacement answers with an empty success and does not pass the request on, so only
        // the shape of what was sent is under test.
        Handlers.Replace(Request.PayloadOneofCase.RequestFriendshipRequest, (request, _) =>
        {
            sent.Add(request.RequestFriendshipRequest);
            return Task.FromResult(new Success { RequestFriendshipResponse = new RequestFriendshipResponse() });
        });

        SessionFixture.Run(ann.RequestFriendship(_second!.Model.PublicId, "friends"));
        SessionFixture.Run(ann.RequestFriendship(_second.Model.PlayerId, string.Empty));

        Assert.Equal(
            [(RequestFriendshipRequest.RequesteeOneofCase.PublicId, _second.Model.PublicId.Value, "friends"),
                (RequestFriendshipRequest.RequesteeOneofCase.PlayerId, _second.Model.PlayerId.Value, string.Empty)],
            sent.Select(static r => (r.RequesteeCase, r.RequesteeCase == RequestFriendshipRequest.RequesteeOneofCase.PublicId ? r.PublicId : r.PlayerId, r.UiSource)));
        // Two successful calls give two entries: one per call, whichever id overload was used.
        Assert.Equal(["Friends.RequestFriendshipAsync", "Friends.RequestFriendshipAsync"], Timed(_first));

        // A refusal passes unchanged and is not timed.
        var refused = SessionFixture.Fail(ann.AcceptFriendRequest(_second.Model.PlayerId));
        Assert.IsType<RequestNotExistsException>(refused);
        Assert.Equal(2, Timed(_first).Length);
        // Bob's service is mounted with the first session's kernel too, yet its timing lands in
        // the second session's analytics, the session its gateway belongs to.
        Assert.NotNull(SessionFixture.Run(bob.GetIncomingRequests()));
        Assert.Equal(["Friends.GetIncomingRequestsAsync"], Timed(_second));
    });

    [Fact]
    public void Without_a_connection_the_loads_give_none_the_actions_fail_and_nothing_is_sent() => SessionFixture.Frames(() =>
    {
        _first.Mount();
        var gateway = new SwitchedGateway(_first.Gateway) { Offline = true };
        var service = Mount(gateway);
        var other = new PlayerId("someone");

        Assert.Null(SessionFixture.Run(service.GetFriends()));
        Assert.Null(SessionFixture.Run(service.GetIncomingRequests()));
        // The tasks are created before any is inspected, so an action has to report the failure
        // through its task: a direct throw would end the test here.
        Task[] actions =
        [
            service.RequestFriendship(other, "friends"), service.RequestFriendship(_first.Model.PublicId, "friends"),
            service.AcceptFriendRequest(other), service.DiscardFriendRequest(other), service.Unfriend(other),
        ];
        Assert.All(actions, static action => Assert.IsType<Veltrix.Gateway.Client.ClientDisconnectedException>(SessionFixture.Fail(action)));

        // Seven calls map to six kinds, as both RequestFriendship overloads send the same one.
        var kinds = new[]
        {
            Request.PayloadOneofCase.GetFriends, Request.PayloadOneofCase.GetIncomingFriendRequests, Request.PayloadOneofCase.RequestFriendshipRequest,
            Request.PayloadOneofCase.AcceptFriend, Request.PayloadOneofCase.DiscardFriend, Request.PayloadOneofCase.Unfriend,
        };
        Assert.All(kinds, kind => Assert.Equal(0, Handlers.Received(kind)));
        Assert.Empty(Timed(_first));
    });

    [Fact]
    public void A_pushed_request_reaches_subscribers_on_the_gateway_thread_until_they_leave_or_the_service_unmounts() => SessionFixture.Frames(() =>
    {
        var (ann, bob) = TwoPlayers();
        var heard = new List<(FriendRequestNotification Notice, bool MainThread)>();
        var main = Environment.CurrentManagedThreadId;
        using var kept = bob.Subscribe(notice =>
        {
            // The callback runs on another thread while the test polls the list, so writer and
            // Count lock the same object.
            lock (heard)
            {
                heard.Add((notice, Environment.CurrentManagedThreadId == main));
            }
        });
        var left = 0;
        // Subscribed and left at once: the counter must still be 0 after a request has been
        // delivered to the other subscriber.
        bob.Subscribe(_ => Interlocked.Increment(ref left)).Dispose();

        SessionFixture.Run(ann.RequestFriendship(_second!.Model.PlayerId, "friends"));
        Assert.True(SessionFixture.StepUntil(() => Count(heard) == 1));
        Assert.Equal(_first.Model.PlayerId, heard[0].Notice.Profile.Id);
        Assert.False(heard[0].MainThread);

        // Unmounted, the service hears nothing more: the next request lands in the list only. (A discarded requester
        // may not ask again for a while, so the two become friends and part before Ann asks anew.)
        SessionFixture.Run(bob.AcceptFriendRequest(_first.Model.PlayerId));
        SessionFixture.Run(bob.Unfriend(_first.Model.PlayerId));
        Unmount(bob);
        SessionFixture.Run(ann.RequestFriendship(_second.Model.PlayerId, "friends"));
        // Silence cannot be waited for, so ten steps give a stray notice the chance to arrive.
        SessionFixture.Step(10);
        Assert.Equal(1, Count(heard));
        Assert.Equal(0, left);
    });

    private static int Count<T>(List<T> list)
    {
        lock (list)
        {
            return list.Count;
        }
    }

    /// <summary>
    /// Keeps the names in recorded order and drops timings of calls outside "Friends.", which the
    /// session may record as well.
    /// </summary>
    private static string[] Timed(SessionFixture session) =>
        [.. session.Analytics.Events.Where(static e => e.Name == "meta_api_performance").Select(static e => (string)e["api_name"]!)
            .Where(static name => name.StartsWith("Friends.", StringComparison.Ordinal))];

    private (FriendshipService Ann, FriendshipService Bob) TwoPlayers()
    {
        _first.Mount();
        // The second session asks for an account of its own.
        ClientPrefs.AuthToken = string.Empty;
        // Passing the first session's peer puts both accounts in one store, so that the players
        // can find each other.
        _second = new SessionFixture(_first.Peer, _first);
        _second.Mount();
        return (Mount(_first.Gateway), Mount(_second.Gateway));
    }

    private FriendshipService Mount(Vantor.Services.IGatewayService gateway)
    {
        var service = new FriendshipService(gateway);
        SessionFixture.Run(((IStorey)service).Mount(_first.Kernel, CancellationToken.None));
        // Listed only once mounting has succeeded, so Dispose does not unmount a service whose
        // mount failed.
        _mounted.Add(service);
        return service;
    }

    private void Unmount(FriendshipService service)
    {
        _mounted.Remove(service);
        ((IStorey)service).Unmount();
    }
}
