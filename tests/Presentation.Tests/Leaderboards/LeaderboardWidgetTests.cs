/*
 * Checks the presenters behind the lobby's leaderboard widget, the trophy road block's
 * availability and timer, and its member list, each on a bare view model that has just the
 * properties needed. The widget presenter gets the test's Wait as its delay, so a test decides
 * when the second is over by completing the stored task. The last shown position outlives a
 * presenter in the preferences, which are static; the constructor and Dispose therefore both clear
 * its key. FakeProgression supplies a one-entry level table whose only variable is whether that
 * level is the top one.
 */
using Playhost;
using ReactiveBindings;
using Vantor;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Screens.Satchel;
using static Presentation.Tests.Leaderboards.LeaderboardFixture;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;

namespace Presentation.Tests.Leaderboards;

/// <summary>The lobby's widget and the trophy road's block. The shown position lives in the preferences of the test's own data folder.</summary>
public sealed class LeaderboardWidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    // The shown position is kept in the player's preferences, which are saved to the host's data folder.
    private readonly TempFolder _data = new();

    private readonly FixedTime _time = new(During);
    private readonly TestSupport.StubPlayerModel _player = PlayerModel();
    /// <summary>
    /// The delays the presenter has asked for, oldest first; none of them ends until the test
    /// completes it.
    /// </summary>
    private readonly List<TaskCompletionSource> _waits = [];

    public LeaderboardWidgetTests()
    {
        // Set before the first use of the preferences, so that what is saved lands in this test's
        // own folder.
        Application.PersistentDataPath = _data.Path;
        PreferencesStore.DeleteKey("shown_leaderboard_position");
    }

    public void Dispose()
    {
        // Cleared again while the host and the folder still exist, so the next test starts with no
        // position.
        PreferencesStore.DeleteKey("shown_leaderboard_position");
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// The last two are events without a value; tests count how often they fire.
    /// </summary>
    private static ViewModel Widget() => Model([B("screen/leaderboard/is-available"), I("leaderboard/position"), I("leaderboard/score"),
        E("leaderboard/position/is-down"), E("leaderboard/position/is-up")]);

    // One frame clock for the test: each wait ends when the test says a second has passed.
    private Task Wait(TimeSpan delay)
    {
        // Runs inside the presenter's call, so a delay of any other length fails the test.
        Assert.Equal(TimeSpan.FromSeconds(1), delay);
        // A plain completion source lets continuations run inside SetResult, which is why tests
        // read the new position straight after it.
        var wait = new TaskCompletionSource();
        _waits.Add(wait);
        return wait.Task;
    }

    /// <summary>
    /// Member i scores 1000 - i and the player is the last one, so they stand exactly at the given
    /// place: Boards(7) puts p1 to p6 above the player, who has 993.
    /// </summary>
    private FakeLeaderboards Boards(int place) =>
        new(_time, Board(new BoardShape("a"), _player, [.. Enumerable.Range(1, place).Select(i => (i == place ? "me" : "p" + i, 1000 - i))]));

    [Fact]
    public void A_new_position_shows_the_old_one_first_and_the_new_one_a_second_later_once_only()
    {
        var view = Widget();
        var up = view.Count("leaderboard/position/is-up");
        var down = view.Count("leaderboard/position/is-down");

        using (new LeaderboardWidgetPresenter(view, new FakeProgression(top: true), Boards(7), Wait))
        {
            // With nothing stored the old position is 0. The score is written at once; only the
            // position waits.
            Assert.Equal((0, 993, 0), (view.Int("leaderboard/position"), view.Int("leaderboard/score"), up()));
            // Assert.All serves as a loop here, ending each pending delay.
            Assert.All(_waits, static w => w.SetResult());
            Assert.Equal((7, 1, 0), (view.Int("leaderboard/position"), up(), down()));
        }

        // Emptied so that the count below shows only what the second presenter asks for. The
        // stored position is already 7, so it starts no delay, and the event count on the reused
        // view stays at 1.
        _waits.Clear();
        using (new LeaderboardWidgetPresenter(view, new FakeProgression(top: true), Boards(7), Wait))
        {
            Assert.Equal((7, 1, 0), (view.Int("leaderboard/position"), up(), _waits.Count));
        }
    }

    [Fact]
    public void Climbing_from_five_to_three_says_the_number_went_down()
    {
        ClientPrefs.ShownLeaderboardPosition = 5;
        var view = Widget();
        var down = view.Count("leaderboard/position/is-down");

        using var presenter = new LeaderboardWidgetPresenter(view, new FakeProgression(top: true), Boards(3), Wait);
        // The new position is stored while the view still shows the old one, so leaving before the
        // second is over does not replay the change.
        Assert.Equal((5, 3), (view.Int("leaderboard/position"), ClientPrefs.ShownLeaderboardPosition));
        _waits[0].SetResult();

        // The events follow the number and not the player's fortune: from 5 to 3 is "down", though
        // the player climbed.
        Assert.Equal((3, 1), (view.Int("leaderboard/position"), down()));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Only_the_top_level_sees_a_running_leaderboard(bool top, bool running, bool available)
    {
        if (!running)
        {
            // Moved before the presenters are made, since they read the boards in their
            // constructors.
            _time.Now = End.AddDays(10);
        }

        var view = Widget();
        // The timer starts at -1, a value no countdown gives, so an untouched timer can be told
        // from one that reached 0.
        var block = Model([B("leaderboard-is-active"), F("timer-value", -1f)]);

        using var widget = new LeaderboardWidgetPresenter(view, new FakeProgression(top), Boards(2), Wait);
        using var availability = new SatchelLeaderboardAvailabilityPresenter(block, Boards(2), new FakeProgression(top), _time);

        Assert.Equal((available, available), (view.Bool("screen/leaderboard/is-available"), block.Bool("leaderboard-is-active")));
        // Without a leaderboard the block writes no timer.
        Assert.Equal(running ? (float)(End - During).TotalSeconds : -1f, block.Float("timer-value"));
        // One second past the end the timer stands at 0 and does not go negative. The row with a
        // running board below the top level expects this too: the level decides availability, not
        // the timer.
        _time.Now = End.AddSeconds(1);
        availability.Update();
        Assert.Equal(running ? 0f : -1f, block.Float("timer-value"));
    }

    [Theory]
    // Members and the player's place (0: not among them), with the sample's list of three: the rows shown.
    [InlineData(2, 1, "1 N-me 999 mine | 2 N-p2 998 | 3")]
    [InlineData(5, 4, "1 N-p1 999 | 2 N-p2 998 | 4 N-me 996 mine")]
    [InlineData(4, 2, "1 N-p1 999 | 2 N-me 998 mine | 3 N-p3 997")]
    public void The_member_list_has_as_many_rows_as_the_view_list_and_the_player_takes_the_last_when_below_it(int count, int place, string shown)
    {
        var view = Model([], new C("members", [S("member/name"), S("member/tavern"), I("member/rating"), I("member/position"), I("member/score"),
            B("member/is-mine")]));
        // Scores fall with the place, as in Boards, but the player may stand anywhere. With five
        // members and place 4 the player is below the three rows, so the third shows place 4 and
        // p3 is left out; with two members the third row keeps only its number.
        var members = Enumerable.Range(1, count).Select(i => (i == place ? "me" : "p" + i, 1000 - i)).ToArray();

        using var presenter = new SatchelLeaderboardMembersPresenter(new FakeLeaderboards(_time, Board(new BoardShape("a"), _player, members)), view, Catalog);

        // Writes each row as "position name score mine", leaving out an empty name, a score of 0
        // and the mark on other members' rows. The pattern keeps the score in s and tests it in
        // one go.
        Assert.Equal(shown, string.Join(" | ", view.Items("members").Select(static m =>
            string.Join(" ", new[] { m.Int("member/position").ToString(), m.Text("member/name"), m.Int("member/score") is var s and > 0 ? s.ToString() : null,
                m.Bool("member/is-mine") ? "mine" : null }.Where(static t => !string.IsNullOrEmpty(t))))));
    }

    /// <summary>A level table of one level, the top one or not.</summary>
    private sealed class FakeProgression(bool top) : IProgressionModel
    {
        public int Rating => 0;

        public int MaxReachedRating => 0;

        public LevelIndex MaxReachedLevel => LevelIndex.First;

        public LevelIndex Level => LevelIndex.First;

        public LevelIndex FirstUncollectedLevel => LevelIndex.First;

        public int UncollectedLevelsCount => 0;

        public IReadOnlyDictionary<LevelIndex, ProgressionItem> ProgressionItems { get; } = new Dictionary<LevelIndex, ProgressionItem>
        {
            [LevelIndex.First] = new(new ReceivedReward([], []), 0, 100, top, "level", string.Empty),
        };

        public IReadOnlyDictionary<string, LevelIndex> TavernLevels => new Dictionary<string, LevelIndex>();

        public ISquadModel? Squad => null;

        public void GetUncollectedLevels(List<LevelIndex> levels)
        {
        }

        public bool IsCollected(LevelIndex level) => true;

        public bool CanBeAutoCollectedLevelReward(out LevelIndex level)
        {
            level = LevelIndex.Invalid;
            return false;
        }

        /// <summary>
        /// Members that throw are ones these presenters have no need to call; a presenter that
        /// starts to use one fails its test here.
        /// </summary>
        public ChestDefinition GetChestForProgression(ProgressionItem item) => throw new NotSupportedException();

        public Task<ReceivedReward> CollectPlayerLevels(LevelIndex[] levels, CancellationToken token) => throw new NotSupportedException();

        public (int Rating, LevelIndex Level) GetAcquireRating(string itemId) => (0, LevelIndex.Invalid);

        public (string Tavern, int Level) GetAcquireTavern(string itemId) => (string.Empty, 0);

        public string GetCurrentTavern() => string.Empty;

        public IDisposable SubscribeToSquad(ReactiveBindings.ISubscriber subscriber) => throw new NotSupportedException();

        public Task<ISquadModel?> CreateSquad(string gameEventId, CancellationToken token) => throw new NotSupportedException();

        public Task<Vantor.Definitions.Squads.SquadJoinResult> Join(Veltrix.Domain.Model.Squads.SquadId squadId, CancellationToken token) =>
            throw new NotSupportedException();

        public IDisposable LockService() => throw new NotSupportedException();
    }
}
