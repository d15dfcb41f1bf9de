/*
 * Follows notifications from the gateway to the events of GatewayApi. Two tests use real sessions
 * from ApiHarness, one causing a notification by a second sign-in and one pushing them through the
 * peer; the third raises one by hand through StubClient. In the first two, handlers may run on
 * other threads than the test, so they add to a list under its lock and the test waits before
 * comparing.
 */
using Backend.Tests;
using Veltrix.Common;
using Veltrix.Domain.Model.Notifications;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Protocol;
using Dto = Veltrix.Serialization.Proto;
using Timestamp = Google.Protobuf.WellKnownTypes.Timestamp;

namespace Gateway.Tests.Api;

public sealed class NotificationsTests
{
    [Fact]
    public async Task A_parallel_sign_in_knocks_the_first_session_out_once_per_listener_in_order()
    {
        await using var first = await ApiHarness.StartAsync();
        // The token lets the second client sign in as the same player, which is what ends the
        // first session.
        var token = (await first.SignInAsync()).Unused.InstallToken.Value.Value;
        var heard = new List<string>();
        // Continuations run elsewhere, so the rest of the test does not run on the thread that is
        // still raising the event.
        var knockedOut = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        first.Api.OnSessionKnockedOut += n =>
        {
            lock (heard)
                heard.Add("a:" + n.KnockOutReason);
        };
        first.Api.OnSessionKnockedOut += _ =>
        {
            lock (heard)
                heard.Add("b");
            // Only the second listener signals. Listeners run in the order they were added, so "a"
            // is recorded by then.
            knockedOut.TrySetResult();
        };

        await using var second = await first.SecondAsync();
        await second.Api.Auth(new Veltrix.Gateway.Client.Domain.Model.Auth.Factors { InstallToken = Option.Some(new Veltrix.Gateway.Client.Domain.Model.Auth.InstallToken(token)) }, null, null, false);
        await knockedOut.Task.WaitAsync(TimeSpan.FromMinutes(1));
        // Leaves time for a repeated notification to arrive, which would show as extra entries.
        await Task.Delay(100);
        lock (heard)
            Assert.Equal(["a:ParallelSessions", "b"], heard);
    }

    [Fact]
    public async Task Pushed_notifications_raise_their_events_and_those_not_for_the_client_raise_nothing()
    {
        using var log = CapturedLog.Open(debug: false);
        await using var gateway = await ApiHarness.StartAsync();
        var player = (await gateway.SignInAsync()).PlayerId.Value;
        var raised = new List<string>();
        var api = gateway.Api;
        api.OnFriendRequest += n => Add(raised, "friend " + n.Profile.Id.Value);
        api.OnSquadInvite += n => Add(raised, "invite " + n.Squad.Value);
        api.OnSquadInviteRecall += n => Add(raised, "recall " + n.Reason);
        api.OnGameResult += n => Add(raised, "game " + n.GameId.Value);
        api.OnSessionKnockedOut += _ => Add(raised, "knocked out");

        var at = Timestamp.FromDateTime(DateTime.UtcNow);
        var profile = new Dto.MiniProfile { PlayerId = "friend-1" };
        // The first three must raise no event, and each of the other four has a listener above.
        Dto.Notification[] pushes =
        [
            new() { Login = new() { SourceSessionId = "s" } },
            new() { PlayerDeleted = new() },
            new() { PlayerBanned = new() },
            new() { FriendRequest = new() { Requester = profile, CreatedAt = at } },
            new() { SquadInvite = new() { SquadId = "sq-1", Inviter = profile, ExpiresAt = at } },
            new() { SquadInviteRecall = new() { SquadId = "sq-1", Reason = Dto.SquadInviteRecallNotification.Types.SquadInviteRecallReason.Timeout } },
            new() { GameResult = new() { GameId = "g-1" } },
        ];
        foreach (var push in pushes)
            Assert.True(await gateway.Peer.Peer.Push.SendAsync(player, push));

        // Pushes arrive in the background, so the test polls until four events are in or ten
        // seconds have passed.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (Count(raised) < 4 && DateTime.UtcNow < end)
            await Task.Delay(10);
        lock (raised)
            Assert.Equal(["friend friend-1", "invite sq-1", "recall Timeout", "game g-1"], raised);
        // One line each for the login, the deletion and the ban.
        Assert.Equal(3, log.Lines.Count(line => line.StartsWith("E Error on handle gateway response.", StringComparison.Ordinal)));
        Assert.Contains(log.Lines, line => line.Contains("LoginNotification should not be passed to client", StringComparison.Ordinal));
        Assert.Contains(log.Lines, line => line.Contains("Notification of type PlayerBanned is not supported", StringComparison.Ordinal));
        // The link stays up.
        Assert.Equal(GatewayConnectionState.Connected, gateway.Client.Client.State);
        // A full round trip shows that the refused notifications did not break the session.
        await gateway.Api.GetCurrentTime();
    }

    [Fact]
    public void Listeners_added_and_removed_from_many_threads_at_once_are_none_lost()
    {
        var client = new StubClient();
        var api = new GatewayApi(client, new ApiHarness.SystemJson());
        var calls = 0;
        // A kept listener adds 1 and a dropped one adds 1000, so the total tells what went wrong:
        // 399 means one was lost, 1400 that one survived its removal.
        var kept = Enumerable.Range(0, 400).Select(_ => new Action<SessionKnockedOutNotification>(_ => Interlocked.Increment(ref calls))).ToArray();
        var dropped = Enumerable.Range(0, 400).Select(_ => new Action<SessionKnockedOutNotification>(_ => Interlocked.Add(ref calls, 1000))).ToArray();
        // Adding and removing both replace the whole listener list, so threads that overlap could
        // overwrite each other's change unless the event guards against it.
        Parallel.For(0, 400, i =>
        {
            api.OnSessionKnockedOut += kept[i];
            api.OnSessionKnockedOut += dropped[i];
            api.OnSessionKnockedOut -= dropped[i];
        });

        // Parallel.For has returned and Raise calls the listeners on this thread, so the counter
        // is final when it is read.
        client.Raise(new Dto.Notification { SessionKnockedOut = new() { Reason = Dto.SessionKnockedOutNotification.Types.SessionKnockOutReason.ParallelSessions } });
        Assert.Equal(400, calls);
    }

    /// <summary>
    /// Locks the list itself, the same lock that Count and the final comparison take.
    /// </summary>
    private static void Add(List<string> raised, string what)
    {
        lock (raised)
            raised.Add(what);
    }

    private static int Count(List<string> raised)
    {
        lock (raised)
            return raised.Count;
    }

    /// <summary>
    /// Offers only the notification event. Handle throws, so a test that sent a request through
    /// this client would fail at once.
    /// </summary>
    private sealed class StubClient : IGatewayClient
    {
        public event Action<Dto.Notification>? OnNotification;

        public Task<Response> Handle(Veltrix.Infrastructure.RequestId requestId, Request request) => throw new NotSupportedException();

        public void Raise(Dto.Notification notification) => OnNotification?.Invoke(notification);
    }
}
