/*
 * Drives a SquadSandbox against a scripted gateway and checks how it keeps the squad's version and
 * snapshot in step with the answers. Each test gives a ScriptedGatewayApi the delegates that
 * answer its calls, wraps it with Squad, calls the sandbox, then reads back api.Calls and
 * Snapshot. SentVersions turns the recorded calls into the versions that went out, so a second
 * exchange shows which version the first one left behind. The squad starts at version 3 with the
 * leader as its one member, and the clock stands still at Now, so the cooldown case does not
 * depend on real time.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;
using Veltrix.Domain.Model.Squads.Exceptions;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking.Squads;
using Veltrix.Gateway.ClientServer.Model.Squads;
using Veltrix.Sandbox;

namespace Backend.Tests.Veltrix.Sandbox;

public sealed class SquadSandboxTests
{
    private static readonly DateTime Now = new(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);
    private static readonly PlayerId Leader = new("leader");
    private static readonly PlayerId Friend = new("friend");

    private static SquadSnapshotVersioned Created(int version) => new(version, new SquadSnapshot(
        Now,
        Leader,
        new LobbyId("lobby"),
        [new SquadMemberSnapshot(Leader, Now, ReadonlyBundle.Empty)],
        [],
        ReadonlyBundle.Empty,
        [],
        new SquadSettingsSnapshot(4, TimeSpan.FromMinutes(5)),
        []));

    private static SquadSandbox Squad(ScriptedGatewayApi api, int version = 3) =>
        new(api, SquadId.ValueOf("s1"), Created(version), new FixedClock(Now));

    /// <summary>
    /// The missed events are those of other players since the sent version; the caller's own follow
    /// as params, so leaving them out gives an empty array.
    /// </summary>
    private static Task<SquadActionResult> Result(int version, ISquadEvent[] missed, params ISquadEvent[] own) =>
        Task.FromResult(new SquadActionResult(version, missed, own));

    /// <summary>
    /// A poll records the bare version and an action records a (version, action) tuple. Any other
    /// argument becomes -99, a number no test expects, so a stray call fails the comparison instead
    /// of being skipped.
    /// </summary>
    private static int[] SentVersions(ScriptedGatewayApi api) =>
        [.. api.Calls.Select(static c => c.Argument switch { int v => v, ValueTuple<int, ISquadAction> t => t.Item1, _ => -99 })];

    [Fact]
    public async Task An_empty_poll_keeps_the_snapshot_object_and_its_version_of_minus_one_is_never_taken()
    {
        var api = new ScriptedGatewayApi { OnGetSquadEvents = _ => Task.FromResult(GetSquadEventsResult.Empty) };
        var squad = Squad(api);
        var before = squad.Snapshot;

        Assert.Empty(await squad.Service());
        Assert.Empty(await squad.Service());

        Assert.Same(before, squad.Snapshot);
        // The second poll is the proof: had the sandbox taken the empty answer's version, the list
        // would read 3, -1.
        Assert.Equal([3, 3], SentVersions(api));
    }

    [Fact]
    public async Task An_action_applies_the_missed_events_first_and_takes_the_answers_version()
    {
        var api = new ScriptedGatewayApi
        {
            OnExecuteSquadAction = (_, _) => Result(
                9,
                [new PlayerJoined(Friend, Now, ReadonlyBundle.Empty)],
                new PlayerLeft(Friend)),
            OnGetSquadEvents = _ => Task.FromResult(GetSquadEventsResult.Empty),
        };
        var squad = Squad(api);

        var result = await squad.CreateMatchmakingTicket();
        // This poll is here only to reveal the version held after the action. It sends 9, the
        // version of the action's answer.
        await squad.Service();

        // Joined then left: the other order would leave the friend in the squad.
        Assert.Equal([Leader], squad.Snapshot.Players.Select(static p => p.PlayerId));
        // The answer carried two events, but only the action's own one is reported; the missed
        // join shows up in the snapshot alone.
        Assert.Single(result.ActionEvents);
        Assert.Equal([3, 9], SentVersions(api));
    }

    [Fact]
    public async Task An_event_that_does_not_apply_fails_the_poll_and_keeps_version_and_snapshot()
    {
        var api = new ScriptedGatewayApi
        {
            // The leader has no member attributes to change twice: Single finds no member "ghost".
            OnGetSquadEvents = v => Task.FromResult(new GetSquadEventsResult(8, [new SquadMemberAttributesChanged(new PlayerId("ghost"), ReadonlyBundle.Empty)])),
        };
        var squad = Squad(api);
        var before = squad.Snapshot;

        // The poll runs twice because the second request shows what the first failure left behind:
        // it sends 3 again, not the 8 of the answer that could not be applied.
        await Assert.ThrowsAnyAsync<InvalidOperationException>(squad.Service);
        await Assert.ThrowsAnyAsync<InvalidOperationException>(squad.Service);

        Assert.Same(before, squad.Snapshot);
        Assert.Equal([3, 3], SentVersions(api));
    }

    [Fact]
    public async Task Polling_fails_without_a_request_after_a_successful_leave_and_goes_on_after_a_failed_one()
    {
        // The lambda below captures the variable itself, so setting it to false later changes what
        // the next LeaveSquad call does.
        var leaveFails = true;
        var api = new ScriptedGatewayApi
        {
            OnLeaveSquad = () => leaveFails ? Task.FromException(new TimeoutException()) : Task.CompletedTask,
            OnGetSquadEvents = _ => Task.FromResult(GetSquadEventsResult.Empty),
        };
        var squad = Squad(api);

        await Assert.ThrowsAsync<TimeoutException>(squad.Leave);
        await squad.Service();
        leaveFails = false;
        await squad.Leave();
        await Assert.ThrowsAsync<PlayerIsNotSquadMemberException>(squad.Service);

        // There are two polls that matter but one GetSquadEvents: the poll after the failed leave
        // goes out, the one after the successful leave throws before it reaches the gateway.
        Assert.Equal(["LeaveSquad", "GetSquadEvents", "LeaveSquad"], api.Calls.Select(static c => c.Name));
    }

    /// <summary>
    /// The rows sit on either side of the boundary. With 0 ticks the cooldown expires exactly at
    /// Now and counts as ended, so the invitation goes out; with 1 tick it still runs and the
    /// invitation is refused.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public async Task An_invitation_is_refused_without_a_request_until_the_cooldown_has_ended(int ticksAfterNow, bool sent)
    {
        var expires = Now.AddTicks(ticksAfterNow);
        var api = new ScriptedGatewayApi
        {
            OnGetSquadEvents = _ => Task.FromResult(new GetSquadEventsResult(
                4, [new PlayerInvited(Friend, Leader, Now), new InviteRejected(Friend, SquadInviteRejectionReason.Manual, Option.Some(expires))])),
            OnExecuteSquadAction = (_, _) => Result(5, [], new PlayerInvited(Friend, Leader, Now.AddMinutes(1))),
        };
        var squad = Squad(api);
        // The cooldown reaches the sandbox only through this poll, which applies the invitation
        // and then its rejection with the expiry time.
        await squad.Service();

        // The task is kept rather than awaited so that each branch can check it. A refusal
        // therefore has to come through the task: a direct throw would end the test here, before
        // the assertion.
        var invite = squad.Invite(Friend);

        if (sent)
        {
            await invite;
            Assert.IsType<InvitePlayerByInternalId>((((int, ISquadAction))api.Calls.Last().Argument!).Item2);
        }
        else
        {
            var refused = await Assert.ThrowsAsync<SquadInvitationOnCooldownException>(() => invite);
            Assert.Equal(expires, refused.CooldownExpiresAt.Value);
            // The one recorded call is the poll above, so the refused invitation sent nothing.
            Assert.Single(api.Calls);
            // The semaphore was released: the next exchange goes out.
            await squad.CreateMatchmakingTicket();
        }
    }

    [Fact]
    public async Task Two_concurrent_actions_go_out_one_after_the_other_the_second_with_the_first_answers_version()
    {
        // Leaves the first action in flight until the test sets its answer, which opens the window
        // in which the second action has to wait.
        var firstAnswer = new TaskCompletionSource<SquadActionResult>();
        var api = new ScriptedGatewayApi
        {
            OnExecuteSquadAction = (version, _) => version == 3 ? firstAnswer.Task : Result(version + 1, [], new LobbyIdChanged(new LobbyId("b"))),
        };
        var squad = Squad(api);

        var first = squad.SetAttributes(ReadonlyBundle.Empty);
        var second = squad.KickSquadMemberAsync(Friend);
        // Gives the second action time to go out if nothing held it back; a single recorded call
        // then shows that it is waiting.
        await Task.Delay(50);
        Assert.Single(api.Calls);
        firstAnswer.SetResult(new SquadActionResult(6, [], [new LobbyIdChanged(new LobbyId("a"))]));
        await Task.WhenAll(first, second);

        // The second action sends 6, which it can know only from the first answer. Lobby "b"
        // replaces "a" because the second answer is applied last.
        Assert.Equal([3, 6], SentVersions(api));
        Assert.Equal("b", squad.Snapshot.LobbyId.Value);
    }

    [Fact]
    public async Task The_snapshot_is_read_at_once_while_a_poll_is_in_flight()
    {
        var answer = new TaskCompletionSource<GetSquadEventsResult>();
        var api = new ScriptedGatewayApi { OnGetSquadEvents = _ => answer.Task };
        var squad = Squad(api);
        var before = squad.Snapshot;

        var poll = squad.Service();
        // The poll cannot finish yet, so a getter that waited for it would block. Reading on
        // another thread with a time limit turns that into a failure instead of a hung test.
        var read = await Task.Run(() => squad.Snapshot).WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Same(before, read);
        answer.SetResult(new GetSquadEventsResult(4, [new LobbyIdChanged(new LobbyId("next"))]));
        await poll;
        Assert.Equal("next", squad.Snapshot.LobbyId.Value);
    }

    [Fact]
    public async Task A_repeated_path_is_refused_before_anything_is_sent()
    {
        var api = new ScriptedGatewayApi { OnExecuteSquadAction = (_, _) => Result(4, []) };
        var squad = Squad(api);
        BundlePath ready = "ready";
        (BundlePath, BundleValue)[] pairs = [(ready, BundleBoolValue.True), ("ready", BundleBoolValue.False)];

        // GetResult rethrows the task's own exception, so the assertion holds whether the method
        // throws at once or returns a failed task.
        Assert.Throws<ArgumentException>(() => squad.SetOwnMemberAttributes(pairs).GetAwaiter().GetResult());

        Assert.Empty(api.Calls);
        // The same path given once is accepted, which shows that the repetition was refused and
        // not the path.
        await squad.SetOwnMemberAttributes([(ready, BundleBoolValue.True)]);
        var sent = (SetMemberAttributesSquadAction)(((int, ISquadAction))api.Calls.Single().Argument!).Item2;
        Assert.Equal(BundleBoolValue.True, sent.Attributes.ToDictionary()[ready]);
    }

    private sealed class FixedClock(DateTime now) : TimeProvider
    {
        /// <summary>
        /// Now has the Utc kind, so this gives offset zero. A local or unspecified DateTime would
        /// take the machine's offset and shift the cooldown comparison.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(now);
    }
}
