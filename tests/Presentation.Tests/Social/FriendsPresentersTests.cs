/*
 * Runs the friends tab, add-friend, requests tab and requests badge presenters against in-memory
 * views and checks the resulting rows, messages and scenarios. A test usually fills a fake model,
 * builds a view with the keys the presenter needs, creates the presenter, then changes the model
 * or fires a view event and reads the view again. AnsweringScenarios records what is run and
 * replies with what Answer makes of it, which is how a test picks the outcome of a flow. The fakes
 * are instance fields, and xUnit makes a new instance per case, so nothing carries over.
 */
using Playhost;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Model;
using Vantor.Presentation.Friends;
using Veltrix.Domain.Model.Players;
using static Presentation.Tests.Social.Social;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;

namespace Presentation.Tests.Social;

public sealed class FriendsPresentersTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private readonly FakeFriends _friends = new();
    private readonly FakeRequests _requests = new();
    private readonly AnsweringScenarios _scenarios = new();

    /// <summary>
    /// Serves both FriendsTabPresenter and AddFriendsPresenter. They share "floating/add/success":
    /// the first shows it for a sent squad invitation, the second for an added friend.
    /// </summary>
    private static ReactiveBindings.ViewModel FriendsView() => Model([
            I("friends/current-amount"), E("floating/delete/success"), E("floating/add/success"), E("floating/add/not-found"),
            E("floating/add/limit-reached"), E("floating/add/common-error"), E("floating/add/own-id"), E("floating/add/already-asked"), E("floating/add/already-friend"), E("button/add-friend"),
            B("friends/limit-reached"),
        ],
        new C("friends/list", FriendKeys));

    /// <summary>
    /// A request row is a friend row plus its confirm and reject events. The tab starts as
    /// "Friends", which the badge test depends on.
    /// </summary>
    private static ReactiveBindings.ViewModel RequestsView() => Model([
            E("requests/confirm-all"), E("requests/cancel-all"), E("floating/add/common-error"), I("notification/count"), E("requests/on-show"),
            S("screen/tab", "Friends"),
        ],
        new C("requests/list", [.. FriendKeys, E("friend/request/confirm"), E("friend/request/reject")]));

    [Fact]
    public void A_status_change_rewrites_the_rows_in_place_and_a_new_or_removed_friend_rebuilds_the_list()
    {
        _friends.Add(Friend("ann", "Ann", 1200), Friend("bob", "Bob", 900, LocationOnlineStatus.Offline));
        var view = FriendsView();
        using var presenter = (IDisposable)new FriendsTabPresenter(_friends, _scenarios, view);
        var first = view.Items("friends/list");
        // The amount counts Bob although he is offline, so it is 2 here.
        Assert.Equal(("ann", "Ann", "menu", 1200, 2), (first[0].Text("friend/player-id"), first[0].Text("friend/name"), first[0].Text("friend/status"),
            first[0].Int("friend/rating"), view.Int("friends/current-amount")));

        // Bob comes online: the same rows, Bob's rewritten.
        _friends.Map[new PlayerId("bob")].RefreshStatus(Status(LocationOnlineStatus.Battle));
        // A friend or the map edited in place needs this call before the view is read again; Add,
        // used below, does not.
        _friends.Changed();
        var refreshed = view.Items("friends/list");
        // Identity is the point: a rebuilt list would show "battle" as well, but in a new row
        // object.
        Assert.Same(first[1], refreshed[1]);
        Assert.Equal("battle", refreshed[1].Text("friend/status"));

        // A third friend: the list is built again, in the model's order.
        _friends.Add(Friend("cat", "Cat"));
        Assert.Equal(["ann", "bob", "cat"], view.Items("friends/list").Select(static e => e.Text("friend/player-id")));
        Assert.Equal(3, view.Int("friends/current-amount"));
        _friends.Map.Remove(new PlayerId("ann"));
        _friends.Changed();
        Assert.Equal(["bob", "cat"], view.Items("friends/list").Select(static e => e.Text("friend/player-id")));
    }

    /// <summary>
    /// The lower value sorts first. Within one status the higher rating wins, 1500 before 1000.
    /// Across statuses the rating does not decide: menu at 0 comes before battle at 9999, offline
    /// at 0 before menu at 9999, and matchmaking at 100 before battle at 5000.
    /// </summary>
    [Theory]
    [InlineData(LocationOnlineStatus.Menu, 1500, LocationOnlineStatus.Menu, 1000)]
    [InlineData(LocationOnlineStatus.Menu, 0, LocationOnlineStatus.Battle, 9999)]
    [InlineData(LocationOnlineStatus.Offline, 0, LocationOnlineStatus.Menu, 9999)]
    [InlineData(LocationOnlineStatus.Matchmaking, 100, LocationOnlineStatus.Battle, 5000)]
    public void The_sorting_value_puts_the_first_friend_before_the_second(LocationOnlineStatus firstAt, int firstRating, LocationOnlineStatus secondAt,
        int secondRating) =>
        Assert.True(FriendElementPresenter.SortingValue(firstAt, firstRating) < FriendElementPresenter.SortingValue(secondAt, secondRating));

    [Fact]
    public void The_row_actions_run_their_flows_and_only_their_successes_show_a_message()
    {
        _friends.Add(Friend("ann", "Ann"));
        var view = FriendsView();
        using var presenter = (IDisposable)new FriendsTabPresenter(_friends, _scenarios, view);
        // Count returns a function that reports the firings so far, so it has to be taken before
        // the event it is meant to count.
        var deleted = view.Count("floating/delete/success");
        var invited = view.Count("floating/add/success");
        var row = view.Items("friends/list")[0];

        // Unsuccessful outcomes come first and must leave both counters at 0. Answer is then
        // swapped and the same row fired again, so the final (1, 1) can only come from the
        // successes.
        _scenarios.Answer = static s => s switch
        {
            SquadInvitationScenario i => i with { Result = SquadInvitationResult.Cooldown },
            DeleteFriendScenario d => d with { Result = FriendRequestResult.None },
            _ => s,
        };
        row.Fire("friend/to-squad");
        row.Fire("friend/delete");
        Assert.Equal((0, 0), (invited(), deleted()));

        _scenarios.Answer = static s => s switch
        {
            SquadInvitationScenario i => i with { Result = SquadInvitationResult.Success },
            DeleteFriendScenario d => d with { Result = FriendRequestResult.DeleteSuccess },
            _ => s,
        };
        row.Fire("friend/to-squad");
        row.Fire("friend/delete");
        // Fired last, so the profile scenario is the one found at Runs[^1].
        row.Fire("friend/to-profile");
        Assert.Equal((1, 1), (invited(), deleted()));
        var profile = Assert.IsType<Vantor.Context.Model.Scenario.ShowProfileScenario>(_scenarios.Runs[^1]);
        Assert.Equal((Vantor.Context.Definitions.Friends.PlayerProfileType.Others, "ann"), (profile.ProfileType, profile.PlayerId!.Value));
    }

    /// <summary>
    /// Each add result has one message key. None and DeleteSuccess pass null, which equals no key,
    /// so all seven counters must stay at 0.
    /// </summary>
    [Theory]
    [InlineData(FriendRequestResult.AddSuccess, "floating/add/success")]
    [InlineData(FriendRequestResult.AddNotFound, "floating/add/not-found")]
    [InlineData(FriendRequestResult.AddLimitReached, "floating/add/limit-reached")]
    [InlineData(FriendRequestResult.AddCommonError, "floating/add/common-error")]
    [InlineData(FriendRequestResult.AddOwnId, "floating/add/own-id")]
    [InlineData(FriendRequestResult.AddAlreadyAsked, "floating/add/already-asked")]
    [InlineData(FriendRequestResult.AddAlreadyFriend, "floating/add/already-friend")]
    [InlineData(FriendRequestResult.None, null)]
    [InlineData(FriendRequestResult.DeleteSuccess, null)]
    public void An_add_shows_the_message_of_its_result_and_nothing_for_others(FriendRequestResult result, string? shown)
    {
        var view = FriendsView();
        _scenarios.Answer = s => s is AddFriendScenario add ? add with { Result = result } : s;
        using var presenter = (IDisposable)new AddFriendsPresenter(view, _friends, _scenarios, ScreenId.Friends);
        string[] keys = ["floating/add/success", "floating/add/not-found", "floating/add/limit-reached", "floating/add/common-error", "floating/add/own-id", "floating/add/already-asked", "floating/add/already-friend"];
        // ToArray makes the counters start now. A lazy query would create them only when read,
        // after the button had been fired, and they would count nothing.
        var counts = keys.Select(k => view.Count(k)).ToArray();

        view.Fire("button/add-friend");

        // Checks the seven counters together: AddSuccess expects 1, 0, 0, 0, 0, 0, 0, so a second
        // message beside the right one fails too.
        Assert.Equal(keys.Select(k => k == shown ? 1 : 0), counts.Select(static c => c()));
        // The scenario runs once whatever its result, and carries the screen the presenter was
        // constructed with.
        Assert.Equal(ScreenId.Friends, Assert.IsType<AddFriendScenario>(Assert.Single(_scenarios.Runs)).Screen);
    }

    [Fact]
    public void The_full_list_flag_follows_the_friend_list()
    {
        // The flag turns on when the limit is reached, not passed: 1 of 2 is off, 2 of 2 is on,
        // and removing Bob turns it off again.
        _friends.FriendsLimit = 2;
        _friends.Add(Friend("ann", "Ann"));
        var view = FriendsView();
        using var presenter = (IDisposable)new AddFriendsPresenter(view, _friends, _scenarios, ScreenId.Friends);
        Assert.False(view.Bool("friends/limit-reached"));
        _friends.Add(Friend("bob", "Bob"));
        Assert.True(view.Bool("friends/limit-reached"));
        _friends.Map.Remove(new PlayerId("bob"));
        _friends.Changed();
        Assert.False(view.Bool("friends/limit-reached"));
    }

    [Fact]
    public void An_accept_or_a_reject_takes_the_request_off_the_list_and_a_failed_accept_shows_the_common_error()
    {
        var at = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        _requests.Add(Request("ann", "Ann", at), Request("bob", "Bob", at.AddMinutes(1)), Request("dan", "Dan", at.AddMinutes(2)));
        var busy = new MetaBusynessModel();
        var view = RequestsView();
        using var presenter = (IDisposable)new RequestsTabPresenter(view, _requests, _scenarios, busy);
        var error = view.Count("floating/add/common-error");

        // The accepted row's confirm goes with it: pressed again, it asks nothing.
        var accepted = view.Items("requests/list")[0];
        accepted.Fire("friend/request/confirm");
        Assert.Equal(["bob", "dan"], view.Items("requests/list").Select(static r => r.Text("friend/player-id")));
        accepted.Fire("friend/request/confirm");
        Assert.Equal(["accept ann"], _requests.Calls);

        // Ann's row is gone, so index 0 is now Bob.
        view.Items("requests/list")[0].Fire("friend/request/reject");
        Assert.Equal(["dan"], view.Items("requests/list").Select(static r => r.Text("friend/player-id")));
        Assert.Equal(0, error());

        _requests.Add(Request("cat", "Cat", at));
        // Makes the coming accept fail; the presenter has to turn the exception into one message
        // instead of letting it escape.
        _requests.Failure = new InvalidOperationException("refused");
        // Picked by id, so the test does not depend on where Cat lands beside Dan.
        view.Items("requests/list").Single(static r => r.Text("friend/player-id") == "cat").Fire("friend/request/confirm");
        Assert.Equal(1, error());
        // The busy mark must be lifted on the failing path too, or it would stay set after the
        // error.
        Assert.False(busy.MetaIsBusy);

        view.Fire("requests/cancel-all");
        Assert.IsType<DiscardAllFriendRequestsScenario>(_scenarios.Runs[^1]);
    }

    [Fact]
    public void Seeing_the_requests_tab_stores_the_newest_request_time_and_a_request_on_the_friends_tab_raises_the_badge()
    {
        var player = new TestSupport.StubPlayerModel();
        var sync = new PlayerAttributesSyncService(player, new WalletModel(player));
        var view = RequestsView();
        using var presenter = (IDisposable)new RequestsNotificationPresenter(view, _requests, sync);
        // A local function, so each call reads the commands sent up to that moment, flattened to
        // "key=value" strings.
        string[] Sent() => [.. player.Commands.OfType<Vantor.Meta.Model.Commands.ApplyLongAttributeCommand>().SelectMany(static c => c.Attributes)
            .Select(static a => a.Key + "=" + a.Value)];

        // Nothing to see: nothing written.
        view.Fire("requests/on-show");
        Assert.Empty(Sent());

        var at = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        _requests.Add(Request("ann", "Ann", at));
        Assert.Equal(1, view.Int("notification/count"));
        // The tab still reads "Friends", so the request raises the badge but its time is not
        // stored as seen.
        Assert.Empty(Sent());

        view.Write("screen/tab", "Requests");
        // Zero is older than both requests, so the last view time cannot hold back the write
        // expected next.
        _requests.LastView = 0;
        _requests.Add(Request("bob", "Bob", at.AddMinutes(5)));
        // One entry in all: switching the tab sent nothing by itself, and the stored value is the
        // newer request's time, Bob's, in ticks.
        Assert.Equal(["friends/request-view-time=" + at.AddMinutes(5).Ticks], Sent());
    }
}
