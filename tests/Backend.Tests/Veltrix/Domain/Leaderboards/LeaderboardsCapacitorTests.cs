/*
 * Checks how a leaderboard sorting is built and how the capacitor turns a position request into a
 * call to the leaderboards service. The capacitor is created with a service, a player and a time;
 * a request gives it the board, group and sorting, and it asks the service for that player's
 * place. A small in-memory service at the end does real ranking, so the expected places follow
 * from the scores set in each test. It also counts the calls it gets, which shows when the
 * capacitor refuses a request by itself.
 */
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure;

namespace Backend.Tests.Veltrix.Domain.Leaderboards;

public sealed class LeaderboardsCapacitorTests
{
    private static readonly LeaderboardId Weekly = new("weekly");
    private static readonly DateTime Monday = new(2026, 3, 2, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Rows hold functions, so each sorting is built inside the test that checks it. A direction
    /// call touches only the field added last: Desc before ThenByScoreUpdatedAt belongs to the
    /// score, Asc after it to the update time. Ascending is the default for both fields.
    /// </summary>
    public static TheoryData<Func<LeaderboardSorting>, string> Sortings => new()
    {
        { LeaderboardSorting.ByScore, "Score Asc" },
        { () => LeaderboardSorting.ByScore().Desc(), "Score Desc" },
        { () => LeaderboardSorting.ByScore().Desc().Asc(), "Score Asc" },
        { () => LeaderboardSorting.ByScore().ThenByScoreUpdatedAt(), "Score Asc, ScoreUpdatedAt Asc" },
        { () => LeaderboardSorting.ByScore().Desc().ThenByScoreUpdatedAt().Asc(), "Score Desc, ScoreUpdatedAt Asc" },
        { () => LeaderboardSorting.ByScore().ThenByScoreUpdatedAt().Desc(), "Score Asc, ScoreUpdatedAt Desc" },
    };

    [Theory]
    [MemberData(nameof(Sortings))]
    public void Sortings_chain_on_one_object_and_a_direction_sets_the_last_field(Func<LeaderboardSorting> build, string fields)
    {
        Assert.Equal(fields, string.Join(", ", build().Fields.Select(static f => f.Field + " " + f.Direction)));
    }

    [Fact]
    public void A_third_field_is_refused()
    {
        var sorting = LeaderboardSorting.ByScore().ThenByScoreUpdatedAt();

        var error = Assert.Throws<InvalidOperationException>(sorting.ThenByScoreUpdatedAt);

        Assert.Equal("Only 2 fields can be specified for sorting", error.Message);
        // The refused call must leave the sorting as it was, with its two fields.
        Assert.Equal(2, sorting.Fields.Count);
    }

    /// <summary>
    /// Attribute arguments must be constants, so texts stand for the objects: any non-null sorting
    /// text means ByScore, and null means a null argument. The third row has both an empty group
    /// and no sorting and expects groupId, which fixes the order of the checks as board, group,
    /// sorting.
    /// </summary>
    [Theory]
    [InlineData(null, "group", "sorting", "leaderboardId", typeof(ArgumentNullException))]
    [InlineData("weekly", " ", "sorting", "groupId", typeof(ArgumentException))]
    [InlineData("weekly", "", null, "groupId", typeof(ArgumentException))]
    [InlineData("weekly", "group", null, "sorting", typeof(ArgumentNullException))]
    public void Arguments_are_checked_before_the_service_is_asked(string? board, string groupId, string? sorting, string argument, Type error)
    {
        var service = new RankingService();
        var capacitor = new LeaderboardsCapacitor(service, new PlayerId("me"), Monday);

        // This overload demands the exact exception type, so a blank group must give
        // ArgumentException itself and not a subclass.
        var thrown = Assert.Throws(
            error,
            () => capacitor.GetPosition(board is null ? null! : new LeaderboardId(board), groupId, sorting is null ? null! : LeaderboardSorting.ByScore()));

        // The cast holds for every row because ArgumentNullException derives from
        // ArgumentException.
        Assert.Equal(argument, ((ArgumentException)thrown).ParamName);
        Assert.Equal(0, service.Queries);
    }

    [Fact]
    public void The_position_comes_from_the_service_under_the_sorting_it_is_handed()
    {
        var service = new RankingService();
        // ann and me tie at 30 points and differ only in time, so the second sort field decides
        // between them.
        service.SetScore(Weekly, "g1", "ann", 30, Monday.AddHours(2));
        service.SetScore(Weekly, "g1", "me", 30, Monday.AddHours(1));
        service.SetScore(Weekly, "g1", "bob", 10, Monday);
        // With 99 points cid would lead every descending ranking if groups were mixed.
        service.SetScore(Weekly, "g2", "cid", 99, Monday);
        var capacitor = new LeaderboardsCapacitor(service, new PlayerId("me"), Monday);

        // Score descending puts bob last, and the earlier time then puts me at hour 1 before ann
        // at hour 2, giving place 1. Sorting the time descending reverses the pair and gives place
        // 2. Ascending score puts bob with 10 points first.
        var rewarded = capacitor.GetPosition(Weekly, "g1", LeaderboardSorting.ByScore().Desc().ThenByScoreUpdatedAt().Asc());
        var latest = capacitor.GetPosition(Weekly, "g1", LeaderboardSorting.ByScore().Desc().ThenByScoreUpdatedAt().Desc());
        var lowest = capacitor.GetPosition(Weekly, "g1", LeaderboardSorting.ByScore());

        Assert.Equal(new LeaderboardPosition(1, 30), rewarded);
        Assert.Equal(new LeaderboardPosition(2, 30), latest);
        Assert.Equal(new LeaderboardPosition(2, 30), lowest);
        // Asking for positions must not add any points to the capacitor.
        Assert.Empty(capacitor.Points);
    }

    [Fact]
    public void A_failure_of_the_service_reaches_the_caller_as_it_is()
    {
        var capacitor = new LeaderboardsCapacitor(new RankingService(), new PlayerId("nobody"), Monday);

        // The service reports the failure through a faulted task. The caller must see the original
        // exception, not an AggregateException around it, although GetPosition returns its result
        // synchronously.
        var error = Assert.Throws<KeyNotFoundException>(() => capacitor.GetPosition(Weekly, "g1", LeaderboardSorting.ByScore()));

        Assert.Equal("nobody has no score in weekly/g1", error.Message);
    }

    /// <summary>Keeps scores in memory and ranks a group by the fields it is handed, 1 being the first place.</summary>
    private sealed class RankingService : ILeaderboardsService
    {
        private readonly List<(LeaderboardId Board, string Group, string Member, int Score, DateTime At)> _scores = [];

        public int Queries { get; private set; }

        /// <summary>
        /// Appends without replacing, so a member scored twice in one group would hold two rows,
        /// and the better placed one would be found.
        /// </summary>
        public void SetScore(LeaderboardId leaderboardId, string groupId, string memberId, int score, DateTime grantedAt) =>
            _scores.Add((leaderboardId, groupId, memberId, score, grantedAt));

        public Task<LeaderboardPosition> GetPosition(
            LeaderboardId leaderboardId,
            string groupId,
            string memberId,
            IReadOnlyList<(MemberSortField Field, MemberSortDirection Direction)> sortFields)
        {
            // Counted before any other work, so a query that ends in a failure counts too.
            Queries++;
            // ToList makes a copy, so sorting the group leaves the stored order alone for the next
            // query.
            var group = _scores.Where(s => s.Board == leaderboardId && s.Group == groupId).ToList();
            group.Sort((x, y) =>
            {
                // The first field that differs decides, and later fields matter only on a tie.
                // Descending order negates the comparison.
                foreach (var (field, direction) in sortFields)
                {
                    var order = field == MemberSortField.Score ? x.Score.CompareTo(y.Score) : x.At.CompareTo(y.At);
                    if (order != 0)
                        return direction == MemberSortDirection.Asc ? order : -order;
                }

                return 0;
            });
            // FindIndex counts from zero and gives -1 for a member without a score; places count
            // from one, hence the + 1 below.
            var place = group.FindIndex(s => s.Member == memberId);
            return place < 0
                ? Task.FromException<LeaderboardPosition>(new KeyNotFoundException(memberId + " has no score in " + leaderboardId + "/" + groupId))
                : Task.FromResult(new LeaderboardPosition(place + 1, group[place].Score));
        }
    }
}
