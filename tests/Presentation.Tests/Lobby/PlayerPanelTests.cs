/*
 * Exercises the presenters of the lobby header by binding them to view models built from small key
 * tables and reading the bound values back. The rating tests share one path: Player makes a model
 * with a current and a last shown rating, Rating wires a presenter whose frame source is a
 * delegate, and ShowProgression runs the count. Outcomes are then read from the view, from the
 * commands the stub player kept and from the recorded scenarios. One animations model is shared by
 * the presenters of a test and tells whether a count is playing. Disposables passed to Own are
 * released newest first, then the host.
 */
using Playhost;
using ReactiveBindings;
using TestSupport;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands;
using Vantor.Model;
using Vantor.Presentation;
using Veltrix.Domain.Model.Bundles;
using static Presentation.Tests.Leaderboards.LeaderboardFixture;
using static Presentation.Tests.Views;

namespace Presentation.Tests.Lobby;

/// <summary>The lobby header's rating counter, tavern badge and the level presenters, over the sample catalog's levels.</summary>
public sealed class PlayerPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the scenarios and the
    /// animation state of one case are not seen by another.
    /// </summary>
    private readonly RecordingScenarios _scenarios = new();
    private readonly LobbyAnimationsModel _animations = new();
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Goes backwards because later objects are built on earlier ones: a presenter is
        // registered after the models it was given, so it is disposed while they still exist.
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }

        // The host goes last, after the presenters and models that were made while it was up.
        _host.Dispose();
    }

    /// <summary>
    /// Returns its argument so that a disposable can be registered inside an argument list.
    /// Arguments are evaluated before the outer call, so in Own(new X(Own(new Y()))) the inner
    /// object is registered first and disposed after the outer one.
    /// </summary>
    private T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    /// <summary>
    /// The two ratings are separate attributes: "rating" is the current one and "shown/rating" the
    /// one last seen in the lobby. Their difference is what the counter runs over, so equal
    /// arguments leave it nothing to count.
    /// </summary>
    internal static StubPlayerModel Player(int rating, int shown) =>
        new() { PlayerId = Me, Player = MetaPlayers.ReadOnly(Catalog, "Ada", MetaPlayers.Bundle(("rating", rating), ("shown/rating", shown))) };

    /// <summary>
    /// The table must hold the keys a test reads: the helpers look a key up by name and type and
    /// throw when it is missing.
    /// </summary>
    private static ViewModel Counter() => Model([I("rating/amount"), I("leaderboard/score"), I("rating/target-amount"), E("rating/increase")]);

    /// <summary>
    /// Takes the highest level from the catalog's own keys, so tests do not depend on how many
    /// levels the sample has. The assertion stops a test early if that level is not flagged as the
    /// last one.
    /// </summary>
    private static ProgressionItem TopItem(ProgressionModel progression, out LevelIndex level)
    {
        level = progression.ProgressionItems.Keys.Max();
        var top = progression.ProgressionItems[level];
        Assert.True(top.IsMaxLevel, "the highest level is the last one");
        return top;
    }

    /// <summary>The counter over the player, with frames of <paramref name="step"/> seconds whose writes are kept.</summary>
    private (TavernProgressPresenter Presenter, List<int> Frames) Rating(StubPlayerModel player, ViewModel view, AnimationCurve? curve,
        Leaderboards.FakeLeaderboards? boards = null, float step = 0.1f)
    {
        var frames = new List<int>();
        var progression = Own(new ProgressionModel(player));
        // The models are registered while the arguments are evaluated, before the presenter
        // itself, which gives the order Dispose relies on. Without boards an empty fake is used,
        // so no leaderboard points can take the place of the rating.
        var presenter = Own(new TavernProgressPresenter(view, _scenarios, Own(new TavernModel(player)), progression,
            boards ?? new Leaderboards.FakeLeaderboards(new FixedTime(During)), Own(new PlayerAttributesSyncService(player, new WalletModel(player))),
            new ProgressionViewSettings(null, curve), _animations, _ =>
            {
                // Reads the amount at the moment the presenter asks for a frame, so the first
                // entry is the value before any step. The returned task is already complete and
                // carries the elapsed seconds, which lets a one second count finish without real
                // waiting.
                frames.Add(view.Int("rating/amount"));
                return Task.FromResult(step);
            }));
        return (presenter, frames);
    }

    /// <summary>
    /// Storing the shown rating is visible only as a command on the stub, so this flattens the
    /// commands' attributes and keeps the values in order. An empty array means nothing was stored.
    /// </summary>
    private static int[] ShownRatings(StubPlayerModel player) =>
        [.. player.Commands.OfType<ApplyIntAttributeCommand>().SelectMany(static c => c.Attributes).Where(static a => a.Key == "shown/rating")
            .Select(static a => a.Value)];

    /// <summary>
    /// The first case counts up 30 points and the second down 20. Both last one second by the
    /// linear curve, and with frames of 0.1 s that makes about ten frames whatever the distance.
    /// </summary>
    [Theory]
    [InlineData(100, 130, true)]
    [InlineData(130, 110, false)]
    public async Task The_counter_runs_from_the_shown_rating_to_the_current_one_over_the_curve_and_stores_it_as_seen(int shown, int rating, bool up)
    {
        var player = Player(rating, shown);
        var view = Counter();
        // Must be taken before the run, since it counts from the moment of subscribing.
        var increase = view.Count("rating/increase");
        var (presenter, frames) = Rating(player, view, AnimationCurve.Linear(0, 0, 1, 1));
        // Creating the presenter already puts the old rating on the view; the run has not started
        // yet.
        Assert.Equal(shown, view.Int("rating/amount"));

        await presenter.ShowProgression();

        // Ten frames of a tenth of a second, give or take the rounding of the sum, each one step further on.
        Assert.InRange(frames.Count, 10, 11);
        Assert.Equal(shown, frames[0]);
        // Comparing with a sorted copy proves the values never turn back, while equal neighbours
        // are still allowed.
        Assert.Equal(frames, up ? frames.Order() : frames.OrderDescending());
        // The increase event fires once for a rise and not at all for a fall, and the animation
        // flag is down again once the awaited run is over.
        Assert.Equal((rating, up ? 1 : 0, false), (view.Int("rating/amount"), increase(), _animations.IsPlaying));
        Assert.Equal([rating], ShownRatings(player));
        Assert.IsType<ShowNewTavernScenario>(Assert.Single(_scenarios.Runs));
    }

    // At level 1 with 30 rating the badge's bar fills towards level 2 at 100: the counter reads against the same 100,
    // before and after it has run, not the next tavern's 500.
    [Fact]
    public async Task The_counter_reads_against_the_rating_the_tavern_bar_fills_towards()
    {
        var player = Player(30, 30);
        // Both presenters write to this one view, so the table joins the counter's keys with those
        // of the tavern badge.
        var view = Model([I("rating/amount"), I("leaderboard/score"), I("rating/target-amount"), E("rating/increase"),
            S("tavern/id"), S("tavern/view-id"), S("tavern/index"), F("tavern/progress")]);
        var (presenter, _) = Rating(player, view, AnimationCurve.Linear(0, 0, 1, 1));
        using var badge = new TavernPresenter(Own(new ProgressionModel(player)), view);
        // The bar's fill is 30 / 100 = 0.3, the same two numbers the counter shows.
        Assert.Equal((30, 100, 0.3f), (view.Int("rating/amount"), view.Int("rating/target-amount"), view.Float("tavern/progress")));

        await presenter.ShowProgression();

        Assert.Equal((30, 100), (view.Int("rating/amount"), view.Int("rating/target-amount")));
        // Recomputes the ratio from the view instead of repeating 0.3, so counter and bar are tied
        // to each other; four decimals absorb the float rounding.
        Assert.Equal(view.Int("rating/amount") / (float)view.Int("rating/target-amount"), view.Float("tavern/progress"), 4);
    }

    [Fact]
    public async Task Equal_ratings_skip_the_count_and_the_write_but_still_show_a_new_tavern()
    {
        var player = Player(120, 120);
        var (presenter, frames) = Rating(player, Counter(), AnimationCurve.Linear(0, 0, 1, 1));

        await presenter.ShowProgression();

        // No frame was asked for and no command was sent, so the early exit comes before both the
        // loop and the write.
        Assert.Equal((0, 0), (frames.Count, ShownRatings(player).Length));
        Assert.IsType<ShowNewTavernScenario>(Assert.Single(_scenarios.Runs));
    }

    [Fact]
    public async Task A_curve_without_keys_writes_the_new_rating_at_once()
    {
        var player = Player(150, 100);
        var view = Counter();
        // A curve without keys gives no length of time to run over. The count therefore takes 0
        // frames, yet 150 still reaches the view and is stored.
        var (presenter, frames) = Rating(player, view, new AnimationCurve());

        await presenter.ShowProgression();

        Assert.Equal((0, 150, 150), (frames.Count, view.Int("rating/amount"), ShownRatings(player).Single()));
    }

    [Fact]
    public async Task At_the_top_level_a_running_leaderboard_counts_its_points_in_place_of_the_rating()
    {
        // This first model serves only to read the top level's MaxRating from the catalog.
        var top = TopItem(Own(new ProgressionModel(Player(0, 0))), out var topLevel);
        // Current and shown rating are equal on purpose. Counting the rating would store nothing,
        // as the equal ratings test shows, so the single stored value at the end can only come
        // from the leaderboard points.
        var player = Player(top.MaxRating + 1000, top.MaxRating + 1000);
        Assert.Equal(topLevel, Own(new ProgressionModel(player)).Level);
        var boards = new Leaderboards.FakeLeaderboards(new FixedTime(During), Board(new BoardShape("a"), player, ("me", 40), ("p2", 20)));
        var view = Counter();
        var (presenter, _) = Rating(player, view, AnimationCurve.Linear(0, 0, 1, 1), boards);
        var points = boards.Leaderboards.Values.Single().MyData.Points;

        await presenter.ShowProgression();

        // Guards the next assertion: if the points happened to equal the rating, it could not tell
        // which of them was counted.
        Assert.NotEqual(top.MaxRating + 1000, points);
        Assert.Equal((points, points), (view.Int("rating/amount"), ShownRatings(player).Single()));
    }

    [Fact]
    public void A_change_while_a_count_runs_starts_no_second_one_and_disposing_stops_the_count_without_storing_it()
    {
        var player = Player(200, 100);
        var view = Counter();
        // Never completed, so the count stays inside its first frame until its token is cancelled.
        var frame = new TaskCompletionSource<float>();
        var frames = 0;
        var progression = Own(new ProgressionModel(player));
        var taverns = Own(new TavernModel(player));
        // Not passed to Own, because disposing the presenter is itself the step under test.
        var presenter = new TavernProgressPresenter(view, _scenarios, taverns, progression, new Leaderboards.FakeLeaderboards(new FixedTime(During)),
            Own(new PlayerAttributesSyncService(player, new WalletModel(player))), new ProgressionViewSettings(null, AnimationCurve.Linear(0, 0, 1, 1)),
            _animations, token =>
            {
                frames++;
                // Ties the pending frame to the presenter's token, so that cancelling ends the
                // wait; the bare task would hang for good.
                return frame.Task.WaitAsync(token);
            });

        // A model change starts the count; a second one while it runs is ignored.
        taverns.OnChanged();
        taverns.OnChanged();
        // One frame request after two changes shows that the second change did not start a loop of
        // its own.
        Assert.Equal((1, true), (frames, _animations.IsPlaying));

        ((IDisposable)presenter).Dispose();
        // The cancelled wait may resume on another thread, so the flag is polled. The two minutes
        // are only an upper limit for a slow machine.
        Assert.True(SpinWait.SpinUntil(() => !_animations.IsPlaying, TimeSpan.FromMinutes(2)));
        // A count cut short stores no shown rating and runs no scenario, so the difference between
        // the two ratings remains.
        Assert.Equal((1, 0, 0), (frames, ShownRatings(player).Length, _scenarios.Runs.Count));
    }

    [Fact]
    public void The_tavern_badge_shows_the_level_and_the_next_levels_progress_and_the_top_level_is_full()
    {
        var probe = Own(new ProgressionModel(Player(0, 0)));
        var first = probe.ProgressionItems[LevelIndex.First];
        var second = probe.ProgressionItems[LevelIndex.First.Next];
        var top = TopItem(probe, out var topLevel);
        var third = probe.ProgressionItems[LevelIndex.First.Next.Next];
        // The second case below depends on this: it expects the first level's tavern for a player
        // on level 2.
        Assert.True(string.IsNullOrEmpty(second.Tavern), "the second level opens no tavern of its own");
        // Progress is asked of the item above the player's level, since the bar fills towards that
        // one: level 1 uses second.GetProgress and level 2 uses third.GetProgress. The top level
        // has none above it and is expected at 1.
        var cases = new (int Rating, int Level, ProgressionItem Item, string Tavern, float Progress)[]
        {
            (first.MinRating, 1, first, first.Tavern, second.GetProgress(first.MinRating)),
            // A level that opens no tavern is still in the one opened below it.
            (second.MaxRating, 2, second, first.Tavern, third.GetProgress(second.MaxRating)),
            (top.MaxRating + 1000, topLevel.Value, top, probe.ReachedTavern(topLevel), 1f),
        };

        foreach (var (rating, level, item, tavern, progress) in cases)
        {
            // A new view for each case, so a value left from the case before cannot satisfy the
            // assertion.
            var view = Model([S("tavern/id"), S("tavern/view-id"), S("tavern/index"), F("tavern/progress")]);
            Own(new TavernPresenter(Own(new ProgressionModel(Player(rating, 0))), view));
            // Rules out a match between two empty tavern ids.
            Assert.False(string.IsNullOrEmpty(tavern));
            Assert.Equal((level.ToString(System.Globalization.CultureInfo.InvariantCulture), tavern, item.ViewId, progress),
                (view.Text("tavern/index"), view.Text("tavern/id"), view.Text("tavern/view-id"), view.Float("tavern/progress")));
        }
    }

    // The header's picture: the avatar the player chose, and before any choice the character they play.
    [Theory]
    [InlineData("avatar/owl", "avatar/owl")]
    [InlineData("", "knight")]
    public void The_header_shows_the_chosen_avatar(string chosen, string shown)
    {
        // The bundle's character 1 refers to the item made with id 1. With an empty "Avatar" the
        // header falls back to that item's "knight"; with "avatar/owl" the item is ignored.
        var player = new StubPlayerModel
        {
            PlayerId = Me,
            Player = MetaPlayers.ReadOnly(Catalog, "Ada", MetaPlayers.Bundle(("rating", 0), ("character", 1), ("Avatar", chosen)), [MetaPlayers.Item(1, "knight")]),
        };
        var view = Model([S("player/nickname"), S("player/avatar")]);

        Own(new PlayerNamePresenter(player, new Popups.RecordingPopups(), view, static (_, _) => null!));

        Assert.Equal(("Ada", shown), (view.Text("player/nickname"), view.Text("player/avatar")));
    }

    /// <summary>
    /// Ratings 0 and 100 fall in levels 1 and 2, which share one tavern. Level 3 at 500 opens the
    /// next, and level 4 at 900 opens none, so it keeps the one from level 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "cellar-tavern")]
    [InlineData(100, 2, "cellar-tavern")]
    [InlineData(500, 3, "market-tavern")]
    [InlineData(900, 4, "market-tavern")]
    public void A_level_that_opens_no_tavern_is_in_the_last_tavern_opened_below_it(int rating, int level, string tavern)
    {
        var progression = Own(new ProgressionModel(Player(rating, 0)));

        Assert.Equal((level, tavern), (progression.Level.Value, progression.ReachedTavern(progression.Level)));
    }

    [Fact]
    public void The_level_badge_refreshes_once_after_its_own_run_and_shows_an_auto_collected_level()
    {
        var player = Player(0, 0);
        var progression = Own(new ProgressionModel(player));
        var view = Model([I("player/level"), B("player/is-max-level"), I("player/progression/notification/count")]);
        var presenter = Own(new PlayerProgressPresenter(progression, _scenarios, view, _animations));

        // A change of the animations model starts one run; its own writes of the flag start nothing more.
        _animations.IsPlaying = false;
        Assert.Equal((1, 1, false), (presenter.Runs, view.Int("player/level"), _animations.IsPlaying));
        // The expected count is taken from the model and not written as a number, so the test
        // follows the catalog's levels.
        var uncollected = new List<LevelIndex>();
        progression.GetUncollectedLevels(uncollected);
        Assert.Equal(uncollected.Count, view.Int("player/progression/notification/count"));
        // Whether a level can be collected automatically depends on the catalog, so both outcomes
        // are covered: no rewards scenario, or exactly one for that same level.
        var expected = progression.CanBeAutoCollectedLevelReward(out var auto) ? 1 : 0;
        Assert.Equal(expected, _scenarios.Runs.OfType<ShowLevelRewardsScenario>().Count());
        if (expected == 1)
        {
            Assert.Equal(auto, _scenarios.Runs.OfType<ShowLevelRewardsScenario>().Single().Level);
        }

        // While another animation plays, a change waits for it.
        _animations.IsPlaying = true;
        // Still 1: raising the flag from outside notified the presenter, but it did not refresh.
        Assert.Equal(1, presenter.Runs);
    }

    [Fact]
    public void The_next_level_preview_names_the_first_uncollected_level_and_what_it_gives()
    {
        var progression = Own(new ProgressionModel(Player(0, 0)));
        var view = Model([I("player/next-level"), S("player/next-division"), B("player/next-level/reward/exists"), S("player/next-level/reward/type"),
            S("player/next-level/reward/id")]);
        Own(new NextLevelRewardsPresenter(progression, view));

        var level = progression.FirstUncollectedLevel;
        // When the first uncollected level has no item there is nothing to preview, and the test
        // ends after checking that the view says so.
        if (!progression.ProgressionItems.TryGetValue(level, out var item))
        {
            Assert.False(view.Bool("player/next-level/reward/exists"));
            return;
        }

        var (id, type) = item.GetIdAndType();
        // A tavern takes precedence over the level's rewards: type "Tavern" with the tavern's id.
        // Note the order: GetIdAndType gives the id first, while the expected pair holds the type
        // first.
        var (expectedType, expectedId) = item.IsTavern ? ("Tavern", item.Tavern) : (type.ToString(), id);
        Assert.Equal((level.Value, item.Tavern, item.IsTavern || item.Rewards.Items.Count > 0, expectedType, expectedId),
            (view.Int("player/next-level"), view.Text("player/next-division"), view.Bool("player/next-level/reward/exists"),
                view.Text("player/next-level/reward/type"), view.Text("player/next-level/reward/id")));
    }

    [Fact]
    public void The_player_id_is_shown_and_copied()
    {
        var copied = new List<string>();
        var view = Model([S("player-id"), E("on-copy-player-id-click")]);
        // The copy action is passed in as a delegate, so the list stands in for the clipboard and
        // one click must leave exactly one entry.
        Own(new PlayerIdPresenter("PUBLIC1", view, copied.Add));

        view.Fire("on-copy-player-id-click");

        Assert.Equal("PUBLIC1", view.Text("player-id"));
        Assert.Equal(["PUBLIC1"], copied);
    }
}
