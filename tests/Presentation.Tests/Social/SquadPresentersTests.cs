/*
 * Checks the squad presenters against a view model built in code, with no drawn screen. Fakes hold
 * the squad, friends, profiles and selected mode; the real models read the fakes, and the
 * presenters carry the result into the view's properties, events and rows. A test sets the fakes
 * first, then builds the view, models and presenters, and reads the view back or fires an event as
 * a button would. Scenarios that a presenter starts are collected in the answering fake's Runs,
 * where the kick and invitation tests look for them.
 */
using Playhost;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Model;
using Vantor.Model.Squad;
using Vantor.Presentation.Squad;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;
using static Presentation.Tests.Social.Social;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;

namespace Presentation.Tests.Social;

public sealed class SquadPresentersTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the host exists before the player and the fakes
    /// are made. xUnit builds a new instance for each test case, so a squad or team size set in one
    /// theory row does not reach the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private readonly TestSupport.StubPlayerModel _player = Leaderboards.LeaderboardFixture.PlayerModel();
    private readonly FakeSquads _squads = new();
    private readonly FakeFriends _friends = new();
    private readonly FakeProfiles _profiles = new();
    private readonly FakeGameEvents _events = new();
    private readonly AnsweringScenarios _scenarios = new();

    /// <summary>
    /// One table serves all the presenters tested here, so a given test leaves many keys untouched.
    /// A key that a test reads, counts or fires has to be declared here, at the top level or among
    /// the row keys of its collection. Friend rows take the shared FriendKeys and add the squad
    /// status to them.
    /// </summary>
    private static ReactiveBindings.ViewModel SquadView() => Model([
            I("squad/members-count"), I("squad/max-members-count"), I("squad/online-count"), B("squad/created"), I("squad/current-size"), E("squad/leave"),
            B("player/is-squad-leader"), S("squad/leader"), E("floating/next"), S("floating/player-name"), E("floating/event/player-joined"),
            E("floating/event/player-left"), E("floating/event/kicked-out"), I("friends/current-amount"), E("SquadInvitationResult.Success"), E("SquadInvitationResult.ModeLimit"),
            E("floating/squad/mode-limit"), E("floating/add/success"), E("floating/delete/success"),
        ],
        new C("squad/members", [
            S("squad-member/id"), S("squad-member/name"), S("squad-member/division"), S("squad-member/state"), S("squad-member/avatar/id"),
            I("squad-member/rating"), I("squad-member/index"), B("squad-member/invited-by-player"), E("squad-member/to-profile"), E("squad-member/kick"),
            E("squad-member/recall"), S("squad-member/matchmaking-status"),
        ]),
        new C("friends/list", [.. FriendKeys, S("friend/squad-status")]));

    /// <summary>
    /// The id as plain text, the form in which FakeSquad takes its members and the view shows them.
    /// </summary>
    private string Me => _player.PlayerId.Value;

    /// <summary>
    /// No squad is installed, so the presenters have to fall back on the player alone. Four places
    /// are still listed: the player's own, one free and two closed, which is the split a mode of
    /// two seats gives.
    /// </summary>
    [Fact]
    public void Without_a_squad_the_player_alone_leads_a_squad_of_one()
    {
        _friends.Add(Friend("ann", "Ann"), Friend("bob", "Bob", location: LocationOnlineStatus.Offline), Friend("cat", "Cat", squadSize: 2));
        var view = SquadView();
        using var members = new SquadMembersModel(_player, _friends, _squads, _profiles);
        using var matchmaking = new SquadMatchmakingModel(_player, _events, _squads);
        using var entry = (IDisposable)new SquadEntryPresenter(_squads, _friends, view);
        using var state = (IDisposable)new SquadStatePresenter(_squads, _scenarios, view);
        using var slots = (IDisposable)new SquadMembersPresenter(matchmaking, members, _scenarios, view);

        // Ann alone is free to join: Bob is offline, Cat is in a squad of two.
        Assert.Equal((1, 4, 1, false, 1), (view.Int("squad/members-count"), view.Int("squad/max-members-count"), view.Int("squad/online-count"),
            view.Bool("squad/created"), view.Int("squad/current-size")));
        Assert.Equal((Me, true), (view.Text("squad/leader"), view.Bool("player/is-squad-leader")));
        Assert.Equal(["Self", "Empty", "NotAvailable", "NotAvailable"], view.Items("squad/members").Select(static s => s.Text("squad-member/state")));

        // This presenter comes last, over rows the slots presenter has already built. With no
        // squad the player's own place reads None as well, whereas in a squad a member who is not
        // ready reads Idle.
        using var states = (IDisposable)new SquadMatchMembersPresenter(_player, _squads, view);
        Assert.Equal(Enumerable.Repeat("None", 4), view.Items("squad/members").Select(static s => s.Text("squad-member/matchmaking-status")));
    }

    // The header read "5 in the squad" over four members and an open invitation, until the invitation ran out.
    [Theory]
    [InlineData(4, 1)]
    [InlineData(2, 2)]
    [InlineData(1, 0)]
    public void The_squad_header_counts_its_members_and_no_open_invitation(int members, int invites)
    {
        // For four members this gives the player, m1, m2 and m3. For one the range is empty and
        // the player stands alone, yet the squad still counts as created, unlike the case where
        // none is installed.
        var squad = new FakeSquad([Me, .. Enumerable.Range(1, members - 1).Select(static i => "m" + i)]);
        for (var i = 0; i < invites; i++)
        {
            // A hundred years past the Unix epoch is still ahead of the clock, so the invitation
            // stays open during the test. With two members and two such invitations the header
            // must read 2, not 4.
            squad.Invited.Add(new SquadInvitedMemberSnapshot(new PlayerId(Me), new PlayerId("i" + i), DateTime.UnixEpoch.AddYears(100)));
        }

        _squads.Install(squad);
        var view = SquadView();
        using var state = (IDisposable)new SquadStatePresenter(_squads, _scenarios, view);

        Assert.Equal((true, members), (view.Bool("squad/created"), view.Int("squad/current-size")));
    }

    // The lobby's entry counts the places the backend gives a squad, whatever the selected mode seats: a squad of four
    // in a mode of two a team read "4/2", over full, on the window while the backend held it as it should.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public void The_squad_entry_counts_the_places_the_backend_gives_a_squad_whatever_the_mode(int teamSize)
    {
        // None of the sizes 1, 2 and 9 equals the four places the fake gives a squad, so a maximum
        // taken from the mode would fail in every row, whether it came out too low or too high.
        _events.TeamSize = teamSize;
        var view = SquadView();
        using var entry = (IDisposable)new SquadEntryPresenter(_squads, _friends, view);

        Assert.Equal((1, _squads.MaxSquadSize), (view.Int("squad/members-count"), view.Int("squad/max-members-count")));
    }

    // A squad past its mode's seats (two in a mode played alone) keeps its member in a place, and closes the rest.
    [Theory]
    [InlineData(1, new[] { "Self", "Member", "NotAvailable", "NotAvailable" })]
    [InlineData(2, new[] { "Self", "Member", "NotAvailable", "NotAvailable" })]
    [InlineData(3, new[] { "Self", "Member", "Empty", "NotAvailable" })]
    [InlineData(4, new[] { "Self", "Member", "Empty", "Empty" })]
    public void The_places_past_the_members_are_free_up_to_the_team_size_and_closed_beyond(int teamSize, string[] expected)
    {
        // The open places number the larger of the team size and the member count. With two
        // members and a team size of 1, places 0 and 1 stay taken and the other two close. With a
        // team size of 3, place 2 is free because it lies below 3, and place 3 is closed.
        _events.TeamSize = teamSize;
        _profiles.Add(Profile("ann", "Ann", 700));
        _squads.Install(new FakeSquad(Me, "ann"));
        var view = SquadView();
        using var members = new SquadMembersModel(_player, _friends, _squads, _profiles);
        using var matchmaking = new SquadMatchmakingModel(_player, _events, _squads);
        using var slots = (IDisposable)new SquadMembersPresenter(matchmaking, members, _scenarios, view);

        // The player leads and so holds place 0, which makes row 1 Ann's, the one whose kick is
        // fired below. Indexes run from zero over all four places, closed ones included.
        var shown = view.Items("squad/members");
        Assert.Equal(expected, shown.Select(static s => s.Text("squad-member/state")));
        Assert.Equal(Enumerable.Range(0, 4), shown.Select(static s => s.Int("squad-member/index")));
        // The leader may kick a member.
        shown[1].Fire("squad-member/kick");
        // Single also proves that one click starts one scenario. Ann is not on the friend list
        // here, so the name the scenario carries comes from her profile.
        var kick = Assert.IsType<SquadMemberKickScenario>(Assert.Single(_scenarios.Runs));
        Assert.Equal(("ann", "Ann"), (kick.PlayerId!.Value, kick.PlayerName));
    }

    /// <summary>
    /// The squad holds the player first and Ann second, but Ann leads and is listed first. A status
    /// matched by position in the squad would land on the wrong slot, so the readiness has to be
    /// looked up by member id.
    /// </summary>
    [Fact]
    public void Each_slots_ready_state_is_its_own_members_with_the_leader_listed_first_and_kept_through_a_profile_update()
    {
        _profiles.Add(Profile("ann", "Ann", 700));
        var squad = new FakeSquad(Me, "ann") { LedBy = "ann" };
        squad.Ready.Add("ann");
        _squads.Install(squad);
        var view = SquadView();
        using var members = new SquadMembersModel(_player, _friends, _squads, _profiles);
        using var matchmaking = new SquadMatchmakingModel(_player, _events, _squads);
        using var slots = (IDisposable)new SquadMembersPresenter(matchmaking, members, _scenarios, view);

        // Pairs the id with the status so that a swap between two members shows up. A place
        // without a member has an empty id, hence the bare ":None". The view is read anew on each
        // call, so the same function serves before and after the update.
        string[] Shown() => [.. view.Items("squad/members").Select(static s => s.Text("squad-member/id") + ":" + s.Text("squad-member/matchmaking-status"))];
        Assert.Equal(["ann:Ready", Me + ":Idle", ":None", ":None"], Shown());

        // A profile update rebuilds the slots; the states stay with their members.
        _profiles.Add(Profile("ann", "Ann", 720));
        ((HashSet<PlayerId>)_profiles.UpdatedPlayers).Add(new PlayerId("ann"));
        // The new profile and Ann's id among the updated players are both in place before the
        // refresh is asked for. The rating going from 700 to 720 then proves that the slots were
        // really redrawn; without that check the unchanged states would prove nothing.
        members.RefreshProfiles();
        Assert.Equal(720, view.Items("squad/members")[0].Int("squad-member/rating"));
        Assert.Equal(["ann:Ready", Me + ":Idle", ":None", ":None"], Shown());
    }

    // A friend in the squad is shown from the friend list, which holds the newest of its reloads and profile fetches;
    // the profile cache alone may be older: the friend's rating read 210 in the slot and 200 in the list.
    [Fact]
    public void A_friend_in_the_squad_shows_the_friend_lists_rating_over_an_older_cached_one()
    {
        // The two ratings differ on purpose: 200 can come only from the friend list and 210 only
        // from the profile cache, so the number shown tells which source was used.
        _friends.Add(Friend("ann", "Ann", rating: 200));
        _profiles.Add(Profile("ann", "Ann", 210));
        _profiles.Add(Profile("zed", "Zed", 300));
        _squads.Install(new FakeSquad(Me, "ann", "zed"));
        var view = SquadView();
        using var members = new SquadMembersModel(_player, _friends, _squads, _profiles);
        using var matchmaking = new SquadMatchmakingModel(_player, _events, _squads);
        using var slots = (IDisposable)new SquadMembersPresenter(matchmaking, members, _scenarios, view);

        // The first three places hold the three members and the fourth has none. The checks below
        // look for a pair anywhere among them, so this test does not depend on the order of the
        // members.
        var shown = view.Items("squad/members").Take(3).Select(static s => (s.Text("squad-member/id"), s.Int("squad-member/rating"))).ToArray();
        Assert.Contains(("ann", 200), shown);
        // One who is no friend is shown from the cache.
        Assert.Contains(("zed", 300), shown);
    }

    /// <summary>
    /// Three events arrive in one call and the view's "next" event moves through them. The join
    /// shows at once, the first "next" uses its turn on the rejection and shows nothing, and the
    /// second brings the departure.
    /// </summary>
    [Fact]
    public void Notices_show_one_at_a_time_until_the_view_asks_for_the_next()
    {
        _profiles.Add(Profile("ann", "Ann"));
        var squad = new FakeSquad(Me, "ann");
        _squads.Install(squad);
        var view = SquadView();
        var names = new List<string>();
        // Count returns a function that gives the number of times the event has been raised so
        // far. It is taken before the presenter exists, so no early notice is missed.
        var joined = view.Count("floating/event/player-joined");
        var left = view.Count("floating/event/player-left");
        using var members = new SquadMembersModel(_player, _friends, _squads, _profiles);
        using var presenter = (IDisposable)new SquadMemberEventsPresenter(members, _squads, view);

        // A rejection has no notice in this view: it is dropped when its turn comes.
        squad.Notify(new PlayerJoined(new PlayerId("ann"), DateTime.UnixEpoch, ReadonlyBundle.Empty),
            new InviteRejected(new PlayerId("bob"), default, default), new PlayerLeft(new PlayerId("zed")));
        Assert.Equal((1, 0, "Ann"), (joined(), left(), view.Text("floating/player-name")));

        // The dropped rejection still takes up this turn: the departure behind it does not move
        // forward by itself and waits for another "next".
        view.Fire("floating/next");
        Assert.Equal((1, 0), (joined(), left()));
        view.Fire("floating/next");
        // No profile for Zed: his id stands in for the name.
        Assert.Equal((1, 1, "zed"), (joined(), left(), view.Text("floating/player-name")));
        // The queue is empty now, so a further "next" must neither repeat the last notice nor
        // fail.
        view.Fire("floating/next");
        Assert.Equal((1, 1), (joined(), left()));
    }

    // Before, a kick had no notice: the kicked member's screen showed its squad alone with no word.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_players_own_kick_is_told_and_another_members_is_not(bool self, int told)
    {
        // The fake squad keeps both members in either case, so the id inside the event is all that
        // decides whether the player is told.
        var squad = new FakeSquad(Me, "ann");
        _squads.Install(squad);
        var view = SquadView();
        var kicked = view.Count("floating/event/kicked-out");
        using var members = new SquadMembersModel(_player, _friends, _squads, _profiles);
        using var presenter = (IDisposable)new SquadMemberEventsPresenter(members, _squads, view);

        squad.Notify(new PlayerKicked(self ? _player.PlayerId : new PlayerId("ann")));

        Assert.Equal(told, kicked());
    }

    /// <summary>
    /// Three sources of a status meet here. Ann has no squad and no status, so she may be invited.
    /// Cat is in a squad of two and is forbidden. Dan is in a squad of three, but the status the
    /// player's own squad holds for him, Invited, wins over that. The team size of 4 leaves room
    /// for the invitation.
    /// </summary>
    [Fact]
    public void The_friend_list_shows_each_friends_squad_status_and_an_invitation_raises_its_result()
    {
        _events.TeamSize = 4;
        _friends.Add(Friend("ann", "Ann"), Friend("cat", "Cat", squadSize: 2), Friend("dan", "Dan", squadSize: 3));
        var squad = new FakeSquad(Me);
        squad.Statuses["dan"] = SquadPlayerStatus.Invited;
        _squads.Install(squad);
        // Only an invitation is answered with Success; any other scenario comes back as it was
        // sent. The presenter turns that result into the event of the same name, which is what is
        // counted below.
        _scenarios.Answer = static s => s is SquadInvitationScenario i ? i with { Result = SquadInvitationResult.Success } : s;
        var view = SquadView();
        var success = view.Count("SquadInvitationResult.Success");
        using var squadFriends = new SquadFriendsModel(_player, _events, _squads);
        using var presenter = (IDisposable)new FriendsSquadListPresenter(squadFriends, _friends, _scenarios, view);

        var rows = view.Items("friends/list");
        Assert.Equal(["NotInvited", "Forbidden", "Invited"], rows.Select(static r => r.Text("friend/squad-status")));

        rows[0].Fire("friend/to-squad");
        Assert.Equal(1, success());
        Assert.Equal("ann", Assert.IsType<SquadInvitationScenario>(Assert.Single(_scenarios.Runs)).PlayerId!.Value);
    }

    // The friends screen invites too: in a mode of one seat it asks nobody over and says why, as the squad screen does.
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 0)]
    public void The_friends_tab_invites_within_the_seats_of_the_mode_only(int teamSize, int runs, int refused)
    {
        // With one seat the limit notice is raised and no scenario starts. With two seats it is
        // the other way round. Checking both numbers rules out a click that does both or neither.
        _events.TeamSize = teamSize;
        _friends.Add(Friend("ann", "Ann"));
        _scenarios.Answer = static s => s is SquadInvitationScenario i ? i with { Result = SquadInvitationResult.Success } : s;
        var view = SquadView();
        var limit = view.Count("floating/squad/mode-limit");
        using var squadFriends = new SquadFriendsModel(_player, _events, _squads);
        using var presenter = (IDisposable)new Vantor.Presentation.Friends.FriendsTabPresenter(_friends, _scenarios, view, squadFriends);

        view.Items("friends/list")[0].Fire("friend/to-squad");

        Assert.Equal((runs, refused), (_scenarios.Runs.Count, limit()));
    }
}
