/*
 * Checks which leaderboards can be selected and how that selection drives navigation, the list
 * screen, badges, the lobby button and member refreshes. The selection model takes the model's
 * visible boards, starts at the id from the screen data or at the first board, and notifies
 * subscribers when it moves. Presenters are built over views declared in the tests and react to
 * the selection, to the model's change signal or to view events. Time matters throughout, because
 * the clock decides whether a board is running, in its finish phase or hidden. Fakes record opened
 * screens, member loads and viewed updates for the assertions.
 */
using Playhost;
using ReactiveBindings;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Presentation.Leaderboards;
using static Presentation.Tests.Leaderboards.LeaderboardFixture;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;

namespace Presentation.Tests.Leaderboards;

public sealed class LeaderboardSelectionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private readonly FixedTime _time = new(During);
    private readonly TestSupport.StubPlayerModel _player = PlayerModel();

    /// <summary>
    /// A null end means the fixture's usual End, so callers that pass members positionally can
    /// write null and still get a running board.
    /// </summary>
    private LeaderboardData Board(string id, DateTime? end = null, params (string Id, int Score)[] members) =>
        LeaderboardFixture.Board(new BoardShape(id) { End = end ?? End }, _player, members);

    // Over, and past its finish phase too.
    private LeaderboardData Past(string id) => LeaderboardFixture.Board(new BoardShape(id) { Start = Start.AddDays(-30), End = Start.AddDays(-20) }, _player);

    private static ViewModel Navigation() => Model([
        E("screen/next/on-click"), S("screen/next/id"), B("screen/next/has-next"), S("screen/next/visual-style"),
        E("screen/previous/on-click"), S("screen/previous/id"), B("screen/previous/has-previous"), S("screen/previous/visual-style"),
    ]);

    /// <summary>
    /// Prints both neighbours as id(has, style). A missing neighbour reads "(False,)", which shows
    /// that id and style are cleared together with the flag.
    /// </summary>
    private static string Shown(IViewModel view) =>
        $"{view.Text("screen/previous/id")}({view.Bool("screen/previous/has-previous")},{view.Text("screen/previous/visual-style")}) < > "
        + $"{view.Text("screen/next/id")}({view.Bool("screen/next/has-next")},{view.Text("screen/next/visual-style")})";

    [Fact]
    public void Next_and_previous_walk_the_visible_leaderboards_without_wrapping()
    {
        // The hidden board sits between a and b, so stepping from b back to a proves that it is
        // skipped.
        var model = new FakeLeaderboards(_time, Board("a"), Past("hidden"), Board("b"), Board("c"));
        var view = Navigation();
        using var selection = new LeaderboardsSelectionModel(new LeaderboardDetailsScreenData("b"), model, _time);
        using var presenter = new LeaderboardsNavigationPresenter(view, selection);
        var changes = 0;
        // Subscribed after construction, so choosing the initial board is not counted.
        using var watch = selection.Subscribe(new Watch(() => changes++));

        Assert.Equal(["a", "b", "c"], selection.Ids.Select(static id => id.Value));
        Assert.Equal("board/a(True,style-a) < > board/c(True,style-c)", Shown(view));

        view.Fire("screen/next/on-click");
        Assert.Equal(("c", "board/b(True,style-b) < > (False,)"), (selection.Current!.Id.Value, Shown(view)));
        // Already on c, the last board: the tap changes nothing and notifies nobody, so the count
        // stays at 1.
        view.Fire("screen/next/on-click");
        Assert.Equal(("c", 1), (selection.Current!.Id.Value, changes));

        // Three taps over two steps: c to b, b to a, then a tap with nothing before it. The count
        // goes from 1 to 3, not 4.
        view.Fire("screen/previous/on-click");
        view.Fire("screen/previous/on-click");
        view.Fire("screen/previous/on-click");
        Assert.Equal(("a", "(False,) < > board/b(True,style-b)", 3), (selection.Current!.Id.Value, Shown(view), changes));
    }

    [Fact]
    public void An_id_that_is_known_but_hidden_is_selected_outside_the_list_and_an_unknown_one_falls_back_to_the_first()
    {
        var model = new FakeLeaderboards(_time, Board("a"), Past("hidden"), Board("b"));

        // A hidden board stays the current one without joining the list. Its next is the first
        // visible board and it has no previous.
        using var hidden = new LeaderboardsSelectionModel(new LeaderboardDetailsScreenData("hidden"), model, _time);
        Assert.Equal(("hidden", "a", null), (hidden.Current!.Id.Value, hidden.NextId?.Value, hidden.PreviousId?.Value));

        // A history entry naming a leaderboard that a new season removed.
        using var gone = new LeaderboardsSelectionModel(new LeaderboardDetailsScreenData("removed"), model, _time);
        Assert.Equal(("a", "b"), (gone.Current!.Id.Value, gone.NextId?.Value));

        // With no visible board and no requested id there is nothing to fall back to, so Current
        // is null and callers must allow for that.
        using var none = new LeaderboardsSelectionModel(null, new FakeLeaderboards(_time, Past("old")), _time);
        Assert.Null(none.Current);
        Assert.Empty(none.Ids);
    }

    [Fact]
    public void The_list_rows_show_each_visible_leaderboard_and_a_tap_opens_its_details()
    {
        // Ended a day ago: in its finish phase, still listed, and completed.
        var finished = Board("done", Start.AddDays(1), ("me", 30));
        // The null end keeps a running. Player x has 200 against the player's 120, hence place 2.
        var model = new FakeLeaderboards(_time, Board("a", null, ("me", 120), ("x", 200)), finished);
        var view = Model([], new C("leaderboards", [
            S("item/id"), S("item/unique-id"), I("item/start-date/day"), I("item/start-date/month"), I("item/finish-date/day"), I("item/finish-date/month"),
            B("item/is-completed"), I("item/place"), I("item/score"), S("item/visual-style"), B("item/is-new"), I("item/notification/count"),
            E("item/on-click"), F("milestones/steps-progress"),
        ], new C("milestones/steps", [I("step/id"), B("step/is-achieved")])));
        var screens = new RecordingScreens();

        using var presenter = new LeaderboardsFeedPresenter(view, model, _time, screens);
        var rows = view.Items("leaderboards");

        // Dates are printed as day.month. The board that has ended carries a badge of 1 and the
        // running one 0.
        Assert.Equal(
            ["a board/a 9.3-16.3 False 2/120 style-a new=False badge=0", "done board/done 9.3-10.3 True 1/30 style-done new=False badge=1"],
            rows.Select(static r => $"{r.Text("item/unique-id")} {r.Text("item/id")} {r.Int("item/start-date/day")}.{r.Int("item/start-date/month")}-"
                + $"{r.Int("item/finish-date/day")}.{r.Int("item/finish-date/month")} {r.Bool("item/is-completed")} {r.Int("item/place")}/{r.Int("item/score")} "
                + $"{r.Text("item/visual-style")} new={r.Bool("item/is-new")} badge={r.Int("item/notification/count")}"));

        // The second row is tapped, so the id "done" shows that the handler belongs to its row and
        // does not open the first board. The screen is saved in history and opens on tab 1.
        rows[1].Fire("item/on-click");
        var shown = Assert.Single(screens.Shown);
        Assert.Equal((Vantor.Definitions.ScreenId.LeaderboardDetails, "done", 1, true),
            (shown.Id, ((LeaderboardDetailsScreenData)shown.Data!).LeaderboardId, ((LeaderboardDetailsScreenData)shown.Data!).Tab, shown.SaveInHistory));

        // The board is changed in place and then announced. The row array was taken earlier, so
        // reading 1 and 500 from it shows that the rows follow the model without being replaced.
        Score(model.Leaderboards[new("a")], ("me", 500), ("x", 200));
        model.Changed();
        Assert.Equal((1, 500), (rows[0].Int("item/place"), rows[0].Int("item/score")));
    }

    [Fact]
    public void A_waiting_position_reward_badges_the_row_the_tab_and_the_lobby_until_it_is_collected()
    {
        // Moves the clock past the end before any presenter exists, since each computes its badge
        // from this time on construction. An hour after the end the board is completed.
        _time.Now = End.AddHours(1);
        var shape = new BoardShape("a") { Positions = [([1], Box(10))] };
        var waiting = LeaderboardFixture.Board(shape, _player, ("me", 30));
        // The with expression copies the shape, so the two boards differ only in whether the
        // position reward was collected.
        var collected = LeaderboardFixture.Board(shape with { PositionCollected = true }, _player, ("me", 30));
        var view = Model([I("notification/milestones/count"), I("notification/leaderboard/count"), B("item/is-completed"), I("item/place"), I("item/score"),
            I("item/notification/count"), S("item/id")]);
        var lobby = LobbyView();

        // Both rounds write to the same view and lobby, so the second must bring the badges from 1
        // back to 0. The using declarations end with each round, which releases the first round's
        // presenters before the next ones bind.
        foreach (var (board, badge) in new[] { (waiting, 1), (collected, 0) })
        {
            var model = new FakeLeaderboards(_time, board);
            using var selection = new LeaderboardsSelectionModel(null, model, _time);
            using var tabs = new LeaderboardTabNotificationsPresenter(view, selection, _time);
            using var info = new LeaderboardCommonInfoPresenter(view, selection, _time);
            using var button = new LeaderboardsLobbyPresenter(lobby, model, _time);

            // The same badge is expected on the leaderboard tab, the row and the lobby, while the
            // milestones tab stays at 0: a position reward does not count there.
            Assert.Equal((badge, badge, badge, 0, true), (view.Int("notification/leaderboard/count"), view.Int("item/notification/count"),
                lobby.Int("leaderboard/notification/count"), view.Int("notification/milestones/count"), view.Bool("item/is-completed")));
        }
    }

    [Fact]
    public void The_lobby_button_tells_the_unlock_and_sends_a_points_update_once()
    {
        var model = new FakeLeaderboards(_time, Board("a")) { IsEnabled = true, IsLockedByLevel = true, UnlockRating = -1, PointsUpdate = true };
        var lobby = LobbyView();
        // The counter is attached before the presenter is made, because the pending points update
        // can be sent during construction.
        var updates = lobby.Count("leaderboard/update-points");

        using var presenter = new LeaderboardsLobbyPresenter(lobby, model, _time);
        model.Changed();

        Assert.Equal((true, true, -1, "Rewards"), (lobby.Bool("leaderboard/is-available"), lobby.Bool("leaderboard/is-locked-by-level"),
            lobby.Int("leaderboard/unlock-exp"), lobby.Text("leaderboard/notification/type")));
        // Construction and the following Changed call give two chances to send the update. It goes
        // out once and is marked as viewed once in the model.
        Assert.Equal((1, 1), (updates(), model.ViewedPointsUpdates));
    }

    [Fact]
    public async Task A_refresh_holds_the_busy_lock_until_the_members_arrive_and_only_a_requested_one_says_so()
    {
        // The unfinished source keeps a member load open, so the test can look at the busy lock
        // while loading and decide when it ends.
        var model = new FakeLeaderboards(_time, Board("a"), Board("b")) { PendingLoad = new TaskCompletionSource() };
        var busy = new MetaBusynessModel();
        var view = Model([E("screen/refresh"), E("screen/refresh-success")]);
        var successes = view.Count("screen/refresh-success");
        using var selection = new LeaderboardsSelectionModel(null, model, _time);

        // Construction itself starts a load. It is a silent one: it takes the lock, but completing
        // it does not fire refresh-success.
        using var presenter = new LeaderboardRefreshPresenter(view, model, selection, busy);
        Assert.True(busy.MetaIsBusy);
        // Created with default options, the source lets waiting continuations run inside
        // SetResult. The next line relies on this, since it checks the released lock without
        // awaiting anything.
        model.PendingLoad.SetResult();
        Assert.Equal((false, 0), (busy.MetaIsBusy, successes()));

        // A completed source cannot be used again, so a new one has to be in place before the
        // refresh event starts another load.
        model.PendingLoad = new TaskCompletionSource();
        // Moves to b before refreshing, so that the recorded load id shows which board the
        // presenter is bound to.
        selection.Next();
        view.Fire("screen/refresh");
        Assert.Equal((true, 0), (busy.MetaIsBusy, successes()));
        model.PendingLoad.SetResult();
        Assert.Equal((false, 1), (busy.MetaIsBusy, successes()));
        // Bound to the leaderboard selected when it was made, and always a forced load.
        Assert.Equal([("a", true), ("a", true)], model.MemberLoads.Select(static l => (l.Id.Value, l.Force)));

        model.PendingLoad = new TaskCompletionSource();
        // Called directly to get hold of the task, which an event would not return. The load is
        // still pending here; the failure is set on the next line.
        var failing = presenter.Refresh(silent: false);
        model.PendingLoad.SetException(new InvalidOperationException("offline"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        // The exception reaches the caller, yet the lock is released and the success count stays
        // at 1, so a failed load neither blocks the interface nor reports success.
        Assert.Equal((false, 1), (busy.MetaIsBusy, successes()));
    }

    /// <summary>
    /// The lobby keys shared by the badge test and the points update test; update-points is an
    /// event the presenter fires, not one the view sends.
    /// </summary>
    private static ViewModel LobbyView() => Model([B("leaderboard/is-available"), B("leaderboard/is-locked-by-level"), I("leaderboard/unlock-exp"),
        I("leaderboard/notification/count"), S("leaderboard/notification/type"), E("leaderboard/update-points")]);

    /// <summary>
    /// Adapts a delegate to the subscriber interface, so a test can count notifications with a
    /// lambda.
    /// </summary>
    private sealed class Watch(Action action) : ISubscriber
    {
        public void OnChanged() => action();
    }
}
