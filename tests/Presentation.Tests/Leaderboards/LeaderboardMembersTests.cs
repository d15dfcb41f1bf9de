/*
 * Checks how the presenters for the member list and the overview tab turn a leaderboard's members
 * into view values. A test builds a board through the fixture, wraps it in a fake model and a
 * selection model, constructs a presenter over a hand-declared view, then reads the view by key or
 * fires its events. Presenters write to the view on construction, so values can be asserted
 * straight away; later changes arrive through the model's change signal or a selection move.
 * Clock, player and scenario recorder are instance fields, and xUnit creates a new instance per
 * test case, so recorded runs do not carry over.
 */
using Playhost;
using ReactiveBindings;
using Vantor.Context.Model.Scenario;
using Vantor.Model;
using Vantor.Presentation.Leaderboards;
using static Presentation.Tests.Leaderboards.LeaderboardFixture;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Leaderboards;

public sealed class LeaderboardMembersTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Shared by the member rows, the player's own reward list and the overview's reward list, so
    /// one set of keys must suit all three.
    /// </summary>
    private static readonly P[] Reward = [S("reward/type"), S("reward/id"), S("reward/rarity"), I("reward/amount")];

    // Place rewards told apart by their amounts: place 1 → 100, 2 → 50, 3-10 → 20, 11-20 → 5.
    private static readonly (int[] Places, Veltrix.Domain.Model.LootBoxes.LootBox Box)[] Ranges =
        [([1], Box(100)), ([2], Box(50)), ([3, 4, 5, 6, 7, 8, 9, 10], Box(20)), ([11, 20], Box(5))];

    private readonly FixedTime _time = new(During);
    private readonly TestSupport.StubPlayerModel _player = PlayerModel();
    private readonly RecordingScenarios _scenarios = new();

    /// <summary>
    /// Declares the keys the member presenter binds to. Rewards appear twice: nested inside each
    /// row, and as a separate top-level collection for the player.
    /// </summary>
    private static ViewModel Tab() => Model(
        [I("leaderboard/me/place"), I("leaderboard/me/score"), S("leaderboard/me/nickname"), B("leaderboard/me/is-collect"), B("leaderboard/me/is-collected"),
            E("leaderboard/me/on-collect")],
        new C("leaderboard/items", [I("item/place"), I("item/score"), S("item/nickname"), B("item/is-me"), B("item/is-filled"), E("item/on-click")],
            new C("item/rewards", Reward)),
        new C("leaderboard/me/rewards", Reward));

    /// <summary>
    /// Flattens a reward collection into its amounts, which identify the range because each range
    /// in Ranges has its own amount. An empty collection gives an empty string, the expected value
    /// for a player without a place.
    /// </summary>
    private static string Rewards(ReactiveBindings.IViewModel view, string key) =>
        string.Join(",", view.Items(key).Select(static r => r.Int("reward/amount")));

    private LeaderboardData Board(string id, int groupSize, params (string Id, int Score)[] members) =>
        LeaderboardFixture.Board(new BoardShape(id) { GroupSize = groupSize, Positions = Ranges }, _player, members);

    /// <summary>
    /// Scores fall by one per member, so list order is also ranking order and nobody ties:
    /// Members(12, 4) gives p1 999, p2 998, p3 997, me 996. With mePlace 0 no index matches, and
    /// the player is left out of the group.
    /// </summary>
    private static (string Id, int Score)[] Members(int count, int mePlace = 0) =>
        [.. Enumerable.Range(1, count).Select(i => (i == mePlace ? "me" : "p" + i, 1000 - i))];

    [Fact]
    public void Every_slot_of_the_group_gets_a_row_with_its_place_reward_and_the_members_fill_them_in_order()
    {
        var view = Tab();
        // With no screen data the selection starts on the first visible board, here the only one.
        using var selection = new LeaderboardsSelectionModel(null, new FakeLeaderboards(_time, Board("a", 20, Members(12, mePlace: 4))), _time);

        // Using declarations dispose in reverse order, so the presenter is released before the
        // selection it listens to.
        using var presenter = new LeaderboardMemberPresenter(view, selection, _player, _time, _scenarios);
        var rows = view.Items("leaderboard/items");

        Assert.Equal(20, rows.Length);
        // Twelve members in a group of twenty: indexes 0 to 11 are filled, and 12 to 19 are rows
        // without a member.
        Assert.Equal(Enumerable.Range(0, 20).Select(static k => k < 12), rows.Select(static r => r.Bool("item/is-filled")));
        Assert.Equal(("N-p3", 3, 997, false, "N-me", true), (rows[2].Text("item/nickname"), rows[2].Int("item/place"), rows[2].Int("item/score"),
            rows[2].Bool("item/is-me"), rows[3].Text("item/nickname"), rows[3].Bool("item/is-me")));
        // Indexes are zero-based, so these are places 1, 2, 3, 10, 13 and 20. The last two rows
        // have no member yet still show a reward, and place 13 gets 5 although Ranges names only
        // the ends 11 and 20 of that range.
        Assert.Equal(["100", "50", "20", "20", "5", "5"], new[] { 0, 1, 2, 9, 12, 19 }.Select(k => Rewards(rows[k], "item/rewards")));
        Assert.Equal((4, 996, "N-me", "20", false), (view.Int("leaderboard/me/place"), view.Int("leaderboard/me/score"), view.Text("leaderboard/me/nickname"),
            Rewards(view, "leaderboard/me/rewards"), view.Bool("leaderboard/me/is-collect")));

        // Another member's row opens the profile; the player's own row does nothing.
        rows[3].Fire("item/on-click");
        rows[0].Fire("item/on-click");
        // Fired while is-collect reads false, so the event reaches the scenario without depending
        // on that flag.
        view.Fire("leaderboard/me/on-collect");
        // Compares the whole run list in order, so a scenario started by the player's own row
        // would show up as an extra entry. The fallback arm prints the type name, which makes an
        // unexpected scenario readable in the failure message.
        Assert.Equal(["profile p1", "collect a"], _scenarios.Runs.Select(static s => s switch
        {
            ShowProfileScenario profile => "profile " + profile.PlayerId!.Value,
            CollectLeaderboardPositionScenario collect => "collect " + collect.LeaderboardId!.Value,
            _ => s.GetType().Name,
        }));
    }

    /// <summary>
    /// Place 25 lies past the last range, which ends at 20, and still earns that range's 5. Place 0
    /// matches no range and gives no rows, while place 1 gives 100.
    /// </summary>
    [Theory]
    // Group size, members, the player's place (0: not a member): the player's reward amounts.
    [InlineData(30, 25, 25, "5")]
    [InlineData(10, 5, 0, "")]
    [InlineData(10, 5, 1, "100")]
    public void The_players_reward_is_the_range_holding_the_place_the_last_range_beyond_them_and_none_without_a_place(int size, int count, int place,
        string rewards)
    {
        var view = Tab();
        using var selection = new LeaderboardsSelectionModel(null, new FakeLeaderboards(_time, Board("a", size, Members(count, place))), _time);

        using var presenter = new LeaderboardMemberPresenter(view, selection, _player, _time, _scenarios);

        Assert.Equal((place, rewards), (view.Int("leaderboard/me/place"), Rewards(view, "leaderboard/me/rewards")));
        // Without a place the nickname is written as an empty string.
        Assert.Equal(place == 0 ? string.Empty : "N-me", view.Text("leaderboard/me/nickname"));
    }

    [Fact]
    public void Another_leaderboard_rebuilds_the_rows_to_its_group_size_and_a_refresh_of_the_same_keeps_them()
    {
        // Starts as p1 999, me 998, p3 997 in a group of five, which leaves the last two rows
        // empty.
        var a = Board("a", 5, Members(3, mePlace: 2));
        var model = new FakeLeaderboards(_time, a, Board("b", 8, Members(8)));
        var view = Tab();
        using var selection = new LeaderboardsSelectionModel(null, model, _time);
        using var presenter = new LeaderboardMemberPresenter(view, selection, _player, _time, _scenarios);
        var rows = view.Items("leaderboard/items");

        // Changes the scores on the board object the model already holds; the presenter hears of
        // it only through the Changed call that follows. The player moves from place 2 to 1, and
        // p4 takes the fourth, so far empty, row.
        Score(a, ("me", 2000), ("p1", 999), ("p3", 997), ("p4", 996));
        model.Changed();
        // The rows captured before the refresh must be the ones still in the list, which is why
        // the next assertion can read new values through the old array.
        Assert.Equal(rows, view.Items("leaderboard/items"));
        Assert.Equal(("N-me", 1, "N-p4", true), (rows[0].Text("item/nickname"), view.Int("leaderboard/me/place"), rows[3].Text("item/nickname"),
            rows[3].Bool("item/is-filled")));

        // Board b has eight slots and no player in it, so the row count changes, the place drops
        // to 0 and no row may be marked as the player's.
        selection.Next();
        Assert.Equal((8, 0), (view.List("leaderboard/items").Length, view.Int("leaderboard/me/place")));
        Assert.All(view.Items("leaderboard/items"), static r => Assert.False(r.Bool("item/is-me")));
    }

    /// <summary>
    /// A range of one place is shown as a single number; longer ones as first and last place, so 5
    /// falls in "3-10" and 14 in "11-20".
    /// </summary>
    [Theory]
    // The player's place: the range shown.
    [InlineData(5, "3-10")]
    [InlineData(1, "1")]
    [InlineData(14, "11-20")]
    public void The_overview_shows_the_range_of_the_players_place(int place, string range)
    {
        var view = Model([S("overview/id"), I("overview/start-date/day"), I("overview/start-date/month"), I("overview/finish-date/day"),
                I("overview/finish-date/month"), B("overview/is-completed"), I("overview/place"), I("overview/score"), S("overview/place/position"),
                B("overview/place/is-collected"), E("overview/place/collect"), S("overview/specialization")],
            new C("overview/place/rewards", Reward));
        // Passing the place as the member count too puts the player last in the group, with
        // exactly that place.
        using var selection = new LeaderboardsSelectionModel(null, new FakeLeaderboards(_time, Board("a", 20, Members(place, place))), _time);

        using var presenter = new LeaderboardOverviewTabPresenter(view, selection, _time, _player, _scenarios);
        view.Fire("overview/place/collect");

        Assert.Equal((range, place, "board/a", "knight"), (view.Text("overview/place/position"), view.Int("overview/place"), view.Text("overview/id"),
            view.Text("overview/specialization")));
        Assert.Single(view.Items("overview/place/rewards"));
        // The inner Single also proves that one tap starts one scenario and that construction
        // starts none.
        Assert.IsType<CollectLeaderboardPositionScenario>(Assert.Single(_scenarios.Runs));
    }
}
