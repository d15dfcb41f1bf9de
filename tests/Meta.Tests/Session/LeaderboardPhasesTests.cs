/*
 * Checks how LeaderboardsModel treats a weekly board while it runs, in its finish phase and after
 * it. NearNow rewrites the sample catalog so that the board is already running when the peer
 * starts, and one fake clock drives both the peer and, through PeerTime, the times handed to the
 * model. Each test mounts the session, adds points by a command, builds the model and then steps
 * frames until the peer's answers have been applied. Fetches counts what reached the peer, so a
 * request the client suppressed shows up as an unchanged number.
 */
using System.Globalization;
using Meta.Tests.Startup;
using Microsoft.Extensions.Time.Testing;
using Vantor.Content;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Gateway.Protocol;

namespace Meta.Tests.Session;

/// <summary>
/// The leaderboards model against an in-process peer whose sample weekly board runs around the test's start: it ends
/// ten minutes in and stays in its finish phase ten minutes more. The fake clock only moves minutes ahead, so the
/// peer's certificates stay valid.
/// </summary>
public sealed class LeaderboardPhasesTests : IDisposable
{
    private static readonly LeaderboardId Weekly = new("arena-weekly");
    private readonly TestSupport.LogCapture _log = new();
    /// <summary>
    /// Shared by the peer and PeerTime, so one SetUtcNow moves the backend and the client's view of
    /// it together. It stands still between those calls.
    /// </summary>
    private readonly FakeTimeProvider _clock;
    private readonly DateTime _end;
    private readonly TestPeer _peer;
    private readonly SessionFixture _session;

    public LeaderboardPhasesTests()
    {
        TestAuthority.Trust();
        // Going through Unix seconds drops the fraction of a second. NearNow writes its times in
        // whole seconds, so a fraction kept here would make _end differ from the parsed end and
        // break the exact comparison with FinishPhaseUntil.
        _clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1));
        var now = _clock.GetUtcNow().UtcDateTime;
        _end = now.AddMinutes(10);
        var parts = NearNow(now.AddHours(-1), _end);
        // The peer starts on a pool thread, so blocking here cannot hold up continuations that
        // would want this thread's context. The catalog parts must be ready first, as they go in
        // with the start options.
        _peer = Task.Run(() => TestPeer.StartAsync(clock: _clock, configure: o => o with { CatalogParts = parts })).GetAwaiter().GetResult();
        _session = new SessionFixture(_peer);
    }

    public void Dispose()
    {
        // The session goes before the peer it was built on, and the log capture goes last, so it
        // is still there while both shut down.
        _session.Dispose();
        Task.Run(async () => await _peer.DisposeAsync()).GetAwaiter().GetResult();
        _log.Dispose();
    }

    private HandlerTable Handlers => _peer.Peer.Handlers;

    /// <summary>
    /// Counted on the peer's side, by request kind.
    /// </summary>
    private int Fetches => Handlers.Received(Request.PayloadOneofCase.GetLeaderboardGroupPlayers);

    [Fact]
    public void Members_are_fetched_only_over_a_connection_and_a_change_with_members_loaded_fetches_nothing() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        SessionFixture.Run(_session.Model.ExecuteCommand(new CheatAddLeaderboardPointsCommand { Id = Weekly.Value, Count = 150 }, CancellationToken.None));
        var time = new PeerTime(_clock);

        // Without a connection neither the fill nor a forced fetch asks the peer.
        using var offline = new LeaderboardsModel(_session.Model, new Offline(_session.Gateway), time);
        // This model reads the same player state as the session; just its gateway is replaced.
        // That is why the board already has a group while its members are missing.
        var board = offline.Leaderboards[Weekly];
        Assert.NotEmpty(board.GroupId);
        Assert.True(board.IsActive(time.CurrentUtcTime));
        // A forced fetch without a connection still completes and hands back the board the model
        // already holds, not null and not a new one.
        Assert.Same(board, SessionFixture.Run(offline.GetLeaderboardMembers(Weekly, force: true)));
        SessionFixture.Step(5);
        Assert.Equal((0, 0), (Fetches, board.Members.Count));

        using var online = new LeaderboardsModel(_session.Model, _session.Gateway, time);
        // Nothing calls GetLeaderboardMembers here: building the model with a live gateway is
        // enough to start the fill. One account has scored, so one member is expected.
        Assert.True(SessionFixture.StepUntil(() => online.Leaderboards[Weekly].Members.Count == 1), "the fill fetched no members");
        Assert.Equal(1, Fetches);

        // A change of the player: both apply the new state; the running board with members fetches nothing, the
        // one without members would, but has no connection.
        SessionFixture.Run(online.GetMilestoneReward(Weekly, 100, CancellationToken.None));
        // The reward is collected through the online model, yet the offline one must show it too,
        // as both follow the same player model.
        Assert.True(SessionFixture.StepUntil(() => online.Leaderboards[Weekly].ReceivedMilestones.Count == 1), "the change was not applied");
        SessionFixture.Step(5);
        Assert.Equal([100], board.ReceivedMilestones);
        // Still the one fetch from the fill, although five more frames have passed since the
        // change; the offline board has stayed without members.
        Assert.Equal((1, 0), (Fetches, board.Members.Count));
    });

    /// <summary>
    /// Walks one board through three moments: running, one minute past its end, and one second past
    /// its finish phase. The board object is kept throughout, so its answers change with the time
    /// passed in and with the collected state.
    /// </summary>
    [Fact]
    public void Past_its_end_a_board_is_in_its_finish_phase_pays_its_position_once_then_is_gone() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        SessionFixture.Run(_session.Model.ExecuteCommand(new CheatAddLeaderboardPointsCommand { Id = Weekly.Value, Count = 150 }, CancellationToken.None));
        var time = new PeerTime(_clock);
        using var leaderboards = new LeaderboardsModel(_session.Model, _session.Gateway, time);
        var board = leaderboards.Leaderboards[Weekly];
        Assert.True(SessionFixture.StepUntil(() => board.Members.Count == 1), "the fill fetched no members");
        Assert.Equal(Weekly, leaderboards.GetFirstActiveLeaderboard());
        Assert.False(board.HasPositionRewards(time.CurrentUtcTime));

        // Minute 11 of the test: the board ended at minute 10 and its finish phase lasts until
        // minute 20.
        _clock.SetUtcNow(new DateTimeOffset(_end.AddMinutes(1), TimeSpan.Zero));
        var now = time.CurrentUtcTime;
        Assert.Equal(_end.AddMinutes(10), board.FinishPhaseUntil);
        Assert.Equal((false, true, true, true), (board.IsActive(now), board.IsInFinishPhase(now), board.IsVisible(now), board.HasPositionRewards(now)));
        // The first active leaderboard includes one in its finish phase, although IsActive is
        // already false for it.
        Assert.Equal(Weekly, leaderboards.GetFirstActiveLeaderboard());
        Assert.True(board.HasNotifications(now), "an uncollected position shows no badge");

        var first = SessionFixture.Run(leaderboards.GetPositionReward(Weekly, CancellationToken.None))!;
        Assert.NotEmpty(RewardBuilder.FromCommandResult(first, _session.Model.Player!.Catalog).Items);
        // The command's result can arrive before the board reflects it, so frames are stepped
        // until the flag turns. The second collection must start from that applied state.
        Assert.True(SessionFixture.StepUntil(() => board.IsPositionRewardCollected), "the collection was not applied");
        Assert.False(board.HasPositionRewards(now));
        // Collecting again is not refused with null: a result comes back, and the rewards built
        // from it are empty.
        var second = SessionFixture.Run(leaderboards.GetPositionReward(Weekly, CancellationToken.None))!;
        Assert.Empty(RewardBuilder.FromCommandResult(second, _session.Model.Player!.Catalog).Items);

        // The local time has to be read again after this move, since it is a copied value and
        // would still lie inside the finish phase.
        _clock.SetUtcNow(new DateTimeOffset(board.FinishPhaseUntil.AddSeconds(1), TimeSpan.Zero));
        now = time.CurrentUtcTime;
        Assert.Equal((false, false), (board.IsInFinishPhase(now), board.IsVisible(now)));
        Assert.NotEqual(Weekly, leaderboards.GetFirstActiveLeaderboard());
        Assert.Equal(0, leaderboards.LeaderboardsWithNotificationsCount(now));
    });

    // The sample catalog with the weekly board moved to the given times and a finish phase of ten minutes.
    private static IReadOnlyList<CatalogPart> NearNow(DateTime start, DateTime end)
    {
        // The offset is literal text, so the time passed in must already be UTC. Midnight on 9
        // March 2026 becomes 2026-03-09T00:00:00+00:00, the same shape as the text it replaces.
        static string Text(DateTime at) => at.ToString("yyyy-MM-dd'T'HH:mm:ss'+00:00'", CultureInfo.InvariantCulture);
        return
        [
            .. SampleBackendCatalog.ResourceNames().Select(name =>
            {
                var json = SampleBackendCatalog.ReadText(name);
                // Both texts are required, so a part that mentions the board's id without a
                // Leaderboards section is read unchanged.
                if (json.Contains("\"arena-weekly\"", StringComparison.Ordinal) && json.Contains("\"Leaderboards\"", StringComparison.Ordinal))
                {
                    json = Replace(Replace(Replace(json,
                        "\"StartsAt\": \"2026-03-09T00:00:00+00:00\"", "\"StartsAt\": \"" + Text(start) + "\""),
                        "\"EndsAt\": \"2026-03-16T00:00:00+00:00\"", "\"EndsAt\": \"" + Text(end) + "\""),
                        "\"finish_phase_duration\": {\"TimeSpan\": \"2.00:00:00\"}", "\"finish_phase_duration\": {\"TimeSpan\": \"00:10:00\"}");
                }

                return BackendCatalogJsonReader.ReadPart(json, name);
            }),
        ];
    }

    private static string Replace(string text, string old, string now)
    {
        // string.Replace returns its input when nothing matches, which would leave the board on
        // its old dates and make the tests fail far from the cause. The check stops at the catalog
        // text instead.
        Assert.Contains(old, text, StringComparison.Ordinal);
        return text.Replace(old, now, StringComparison.Ordinal);
    }

    /// <summary>A gateway whose connection is down: it waits for none and reports none.</summary>
    private sealed class Offline(IGatewayService inner) : IGatewayService
    {
        /// <summary>
        /// The connection is the part being faked; the API and the other members still lead to the
        /// real gateway, so a fetch that ignored this flag would reach the peer and be counted.
        /// </summary>
        public bool Connected => false;

        public Veltrix.Gateway.Client.GatewayApi Api => inner.Api;

        public Veltrix.Sandbox.Sandbox Sandbox => inner.Sandbox;

        public IPlayerModel PlayerModel => inner.PlayerModel;

        public Vantor.Analytics.RequestDurationTracker DurationTracker => inner.DurationTracker;

        /// <summary>
        /// Completes at once with false, so a caller waiting for the connection goes on without one
        /// instead of hanging the test.
        /// </summary>
        public Task<bool> WaitForConnection(CancellationToken token) => Task.FromResult(false);

        public Task<bool> FetchCatalog(Veltrix.Domain.Model.Catalogs.CatalogVersion catalogVersion, CancellationToken token) => inner.FetchCatalog(catalogVersion, token);
    }

    /// <summary>The backend's time as the peer's clock has it.</summary>
    private sealed class PeerTime(TimeProvider clock) : ITimeService
    {
        /// <summary>
        /// Read from the clock on each call, so a moved clock is seen without rebuilding the model.
        /// </summary>
        public DateTimeOffset CurrentTime => clock.GetUtcNow();

        public DateTime CurrentUtcTime => clock.GetUtcNow().UtcDateTime;

        public Task Validate() => Task.CompletedTask;
    }
}
