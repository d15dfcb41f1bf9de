/*
 * Runs squad scenario handlers against a scripted squad, profile cache, popups and screens, then
 * checks the returned scenario, the recorded requests and the number of busy notices. A test sets
 * up the fakes and starts the handler through Run; where the handler waits on frames, the test
 * keeps the task and advances the host with Frames before awaiting it. xUnit builds a new instance
 * for each case, so records and counts start empty, but within one test they add up over the
 * handlers run.
 */
using Meta.Tests.Squads;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using TestSupport;
using TQ.Common.Playhost;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Squads;

namespace Meta.Tests.Model;

/// <summary>
/// The squad flows over a scripted squad, a profile cache the test fills and popups answered by script; the busy
/// lock is watched through its notices (one when taken, one when released).
/// </summary>
public sealed class SquadHandlerTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private const string Self = "player-1";

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Read in a field initializer, which runs before the constructor body installs the frame
    /// context, so that Dispose can put the earlier context back.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly OneSquad _squads = new();
    private readonly CachedStatuses _profiles = new();
    private readonly MetaBusynessModel _busy = new();
    private readonly Counter _busyNotices = new();
    private readonly IDisposable? _busySubscription;
    private readonly AnsweringPopups _popups = new();
    private readonly Screens _screens = new();

    public SquadHandlerTests()
    {
        FrameSynchronizationContext.Install();
        _busySubscription = _busy.Subscribe(_busyNotices);
    }

    /// <summary>
    /// The lock check closes each case, including the refused, cancelled and declined ones: a
    /// handler that returned without releasing the lock fails here even if the test's own
    /// assertions passed.
    /// </summary>
    public void Dispose()
    {
        Assert.False(_busy.MetaIsBusy);
        _busySubscription?.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previous);
        _host.Dispose();
    }

    /// <summary>
    /// The first value is also the key of the switch in the test, so a label must be spelled alike
    /// in both places; one without a matching case runs with an empty profile cache, as "alone, no
    /// status cached" does. An invitee in a squad of one may still be invited, one in a squad of
    /// two may not.
    /// </summary>
    public static TheoryData<string, SquadInvitationResult, string, string> Invitations => new()
    {
        // Case, result, squads created (events), requests to the squad.
        { "alone, the invitee alone", SquadInvitationResult.Success, "squads", "Invite friend" },
        { "alone, the invitee offline", SquadInvitationResult.Success, "squads", "Invite friend" },
        { "alone, the invitee in a squad of one", SquadInvitationResult.Success, "squads", "Invite friend" },
        { "alone, no status cached", SquadInvitationResult.Forbidden, "", "" },
        { "alone, the invitee in a squad of two", SquadInvitationResult.Forbidden, "", "" },
        { "alone, no squad can be made", SquadInvitationResult.Unknown, "squads", "" },
        { "in a squad, the squad full", SquadInvitationResult.SquadFull, "", "Invite friend" },
    };

    [Theory]
    [MemberData(nameof(Invitations))]
    public async Task An_invitation_checks_the_invitee_makes_a_squad_for_the_selected_event_and_invites(string why, SquadInvitationResult result,
        string created, string calls)
    {
        var squad = new FixedSquad(null, Self);
        switch (why)
        {
            case "alone, the invitee alone":
            case "alone, no squad can be made":
                _profiles.Levels["friend"] = 2;
                break;
            case "alone, the invitee offline":
                _profiles.Offline.Add("friend");
                break;
            case "alone, the invitee in a squad of one":
                _profiles.SquadSizes["friend"] = 1;
                break;
            case "alone, the invitee in a squad of two":
                _profiles.SquadSizes["friend"] = 2;
                break;
            case "in a squad, the squad full":
                _profiles.Levels["friend"] = 2;
                squad.InviteResult = SquadInvitationResult.SquadFull;
                _squads.Install(squad);
                break;
        }

        // With null here CreateSquad still records the event but returns no squad, which has to
        // end in the Unknown result.
        _squads.Creatable = why == "alone, no squad can be made" ? null : squad;
        var handler = new SquadInvitationHandler(_squads, _profiles, new SelectedEvent("squads"), _busy);

        var answer = await Run(handler, new SquadInvitationScenario { PlayerId = new PlayerId("friend") });

        Assert.True(result == answer.Result, why + ": " + answer.Result);
        Assert.True(created == string.Join(' ', _squads.Created), why);
        Assert.True(calls == string.Join(", ", squad.Calls), why);
        // The status is fetched exactly once in each row, also when a squad exists already or the
        // invitation ends up forbidden, and the lock is taken and released once.
        Assert.Equal(["OnlineStatus: friend"], _profiles.Fetches);
        Assert.Equal(2, _busyNotices.Count);
    }

    /// <summary>
    /// The popup and the two busy notices are expected in all three rows, so the question is put
    /// even without a squad. Only the row with both a squad and a confirmation gives true.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Kick friend", true)]
    [InlineData(true, false, "", false)]
    [InlineData(false, true, "", false)]
    public async Task A_kick_asks_first_and_takes_the_busy_lock_whatever_the_answer(bool inSquad, bool confirmed, string calls, bool kicked)
    {
        var squad = new FixedSquad(null, Self, "friend");
        if (inSquad)
        {
            _squads.Install(squad);
        }

        _popups.Answer = confirmed;
        var handler = new SquadMemberKickHandler(_squads, _popups, _busy, _popupMakers.Late<SquadMemberKickConfirmationPopupMaker>());

        var answer = await Run(handler, new SquadMemberKickScenario { PlayerId = new PlayerId("friend"), PlayerName = "Fern" });

        Assert.Equal((kicked, calls, 2), (answer.Result, string.Join(", ", squad.Calls), _busyNotices.Count));
        Assert.Equal([PopupId.KickSquadMember], _popups.Shown);
        Assert.Equal("Remove Fern from the squad?", _popups.Lines.Single());
    }

    /// <summary>
    /// In the first row friend is a member missing from the ready set, so the squad reports Idle
    /// for that id and the battle may not start. In the last row the local player is alone and
    /// ready, which is enough.
    /// </summary>
    [Theory]
    [InlineData(new[] { Self, "friend" }, new[] { Self }, "")]
    [InlineData(new[] { Self, "friend" }, new[] { Self, "friend" }, "Start")]
    [InlineData(new[] { Self }, new[] { Self }, "Start")]
    public async Task A_battle_starts_only_when_every_member_is_ready(string[] members, string[] ready, string calls)
    {
        var squad = new FixedSquad(null, members);
        squad.Ready.UnionWith(ready);
        _squads.Install(squad);

        await Run(new SquadStartBattleHandler(_squads, _busy), new SquadStartBattleScenario());

        Assert.Equal((calls, 2), (string.Join(", ", squad.Calls), _busyNotices.Count));
    }

    /// <summary>
    /// A member with the same rating does not block the claim: tied has 500 against the player's
    /// 500. Only high, at 900, does. The id unknown has no entry in the ratings, so its profile
    /// lookup fails and the member is passed over.
    /// </summary>
    public static TheoryData<string, string[], string> Leaderships => new()
    {
        // Case, other members, requests (the local player is rated 500).
        { "alone", [], "Lead" },
        { "rated above the others", ["low", "tied"], "Lead" },
        { "another rated higher", ["low", "high"], "" },
        { "the higher member's profile not cached", ["low", "unknown"], "Lead" },
    };

    [Theory]
    [MemberData(nameof(Leaderships))]
    public async Task The_lead_is_claimed_unless_a_cached_member_is_rated_higher(string why, string[] others, string calls)
    {
        _profiles.Ratings["low"] = 100;
        _profiles.Ratings["tied"] = 500;
        _profiles.Ratings["high"] = 900;
        var squad = new FixedSquad(null, [Self, .. others]);
        _squads.Install(squad);
        var player = new StubPlayerModel { Player = Progression.ProgressionFixture.Player(500) };

        await Run(new SquadLeadershipResolutionHandler(player, _squads, _profiles), new SquadLeadershipResolutionScenario());

        Assert.True(calls == string.Join(", ", squad.Calls), why);
        // The other members' profiles are asked for in a single fetch that leaves out the local
        // player. When the player is alone the fetch is still made, with no ids after the prefix.
        Assert.Equal(["MiniProfile: " + string.Join(' ', others)], _profiles.Fetches);
        // The leadership flow takes no busy lock.
        Assert.Equal(0, _busyNotices.Count);
    }

    [Fact]
    public async Task Flows_without_a_squad_send_nothing_and_with_one_pass_their_request_on()
    {
        await Run(new SquadLeaveHandler(_squads, _busy), new SquadLeaveScenario());
        await Run(new SquadSetReadyFlagHandler(_squads, _busy), new SquadSetReadyFlagScenario { IsReady = true });
        await Run(new SquadStartBattleHandler(_squads, _busy), new SquadStartBattleScenario());
        await Run(new SquadLeadershipResolutionHandler(new StubPlayerModel(), _squads, _profiles), new SquadLeadershipResolutionScenario());
        var recall = await Run(new SquadInvitationRecallHandler(_squads, _busy), new SquadInvitationRecallScenario { PlayerId = new PlayerId("friend") });
        // Only the recall holds the lock without a squad.
        Assert.Equal((false, 2), (recall.Result, _busyNotices.Count));

        var squad = new FixedSquad(null, Self);
        _squads.Install(squad);
        await Run(new SquadSetReadyFlagHandler(_squads, _busy), new SquadSetReadyFlagScenario { IsReady = true });
        recall = await Run(new SquadInvitationRecallHandler(_squads, _busy), new SquadInvitationRecallScenario { PlayerId = new PlayerId("friend") });
        await Run(new SquadLeaveHandler(_squads, _busy), new SquadLeaveScenario());
        // The counter runs on from the first half: 2 notices from the recall there, then 2 each
        // from the ready flag, the recall and the leave, 2 + 6 = 8. The recall is now true, as the
        // squad's Answer is by default.
        Assert.Equal((true, "Ready True, Recall friend, Leave", 8), (recall.Result, string.Join(", ", squad.Calls), _busyNotices.Count));
    }

    [Theory]
    [InlineData(ScreenId.Default)]
    [InlineData(ScreenId.Squad)]
    [InlineData(ScreenId.Friends)]
    [InlineData(ScreenId.Shop)]
    public async Task An_answer_is_asked_on_the_screen_open_and_waits_only_for_another_invitation_to_close(ScreenId screen)
    {
        _screens.ActualScreen = screen;
        // Another invitation popup counts as open, which is what holds the handler back; the
        // profile must not be fetched until it closes.
        _popups.Actual = PopupId.ResolveSquadInvitation;
        _popups.Answer = true;
        var handler = new SquadInvitationResolutionHandler(_popups, _screens, _profiles, _popupMakers.Late<SquadInvitationResolutionPopupMaker>());
        var invitation = new SquadInviteNotification(SquadId.ValueOf("squad-1"), new MiniProfile(new PlayerId("host"), MetaPlayers.Bundle(("Name", "Holly"))), DateTime.UnixEpoch);

        // Kept as a task and not awaited yet, because the handler goes on only when the frames
        // below are stepped.
        var run = Run(handler, new SquadInvitationResolutionScenario { Invitation = invitation });
        Frames(5);
        Assert.False(run.IsCompleted);
        Assert.Empty(_profiles.Fetches);
        _popups.Actual = PopupId.Undefined;
        Frames(2);

        // Checked before the await, so that a run still waiting fails with a message; awaiting it
        // could hang, as the test steps no more frames.
        Assert.True(run.IsCompleted, "still held back on " + screen);
        Assert.True((await run).Result);
        // No profile could be had: the notice's own profile is shown.
        Assert.Equal(["All: host"], _profiles.Fetches);
        Assert.Equal("Holly invites you to a squad.", _popups.Lines.Single());
        Assert.Equal([ScreenId.Squad], _screens.Shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_answer_cancelled_or_declined_is_false_and_opens_nothing(bool shown)
    {
        _screens.ActualScreen = ScreenId.Default;
        // With true no popup is in the way, so the question is shown and declined before the
        // cancel comes. With false the other invitation stays open, and the cancel ends the wait
        // before anything is shown.
        _popups.Actual = shown ? PopupId.Undefined : PopupId.ResolveSquadInvitation;
        _popups.Answer = false;
        using var cancel = new CancellationTokenSource();
        var handler = new SquadInvitationResolutionHandler(_popups, _screens, _profiles, _popupMakers.Late<SquadInvitationResolutionPopupMaker>());
        var invitation = new SquadInviteNotification(SquadId.ValueOf("squad-1"), new MiniProfile(new PlayerId("host"), ReadonlyBundle.Empty), DateTime.UnixEpoch);

        var run = Run(handler, new SquadInvitationResolutionScenario { Invitation = invitation }, cancel.Token);
        Frames(3);
        cancel.Cancel();
        Frames(2);

        // Cancelling must end in a false result and not in an OperationCanceledException, which
        // the await would rethrow.
        Assert.False((await run).Result);
        Assert.Equal(shown ? 1 : 0, _popups.Shown.Count);
        Assert.Empty(_screens.Shown);
    }

    /// <summary>
    /// Scenarios are structs passed by value, so the one the caller handed in stays as it was and
    /// the result has to be read from the returned scenario.
    /// </summary>
    private static Task<T> Run<T>(IScenarioHandler<T> handler, T scenario, CancellationToken token = default) where T : struct, IScenario =>
        handler.RunScenario(scenario, token);

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _host.Step(0.05f);
        }
    }

    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }

    /// <summary>
    /// Answers only GameEventId, the event a new squad is made for. Subscribe gives no subscription
    /// and the other members throw, so a handler that came to need them would fail its test.
    /// </summary>
    private sealed class SelectedEvent(string id) : IGameEventsModel
    {
        public string GameEventId { get => id; set => throw new NotSupportedException(); }

        public IDisposable? Subscribe(ISubscriber subscriber) => null;

        public Vantor.Foundation.BattleMode GetBattleMode(string gameEventId) => throw new NotSupportedException();

        public bool TryGetBattleModeId(string gameEventId, out string battleModeId) => throw new NotSupportedException();

        public int GetEventTeamSize(string gameEventId) => throw new NotSupportedException();

        public DateTimeOffset GetBattleModeChangeTimestamp(string gameEventId) => throw new NotSupportedException();

        public bool HasRotateModes(string gameEventId) => throw new NotSupportedException();

        public bool HasEndTime(string gameEventId) => throw new NotSupportedException();

        public Vantor.Foundation.GameEventDefinition GetGameEventDefinition(string gameEventId) => throw new NotSupportedException();
    }
}
