/*
 * Runs a mounted client session against a peer in the same process and checks how local battle
 * results are saved, kept through a cancelled save, fetched and announced. Most tests mount the
 * session, have the peer hand out a game id, then save or fetch under that id. Watch wraps a peer
 * handler so a test can count requests and see whether the busy indicator was up as each arrived.
 * Because it records from the moment it is installed, its place relative to the save decides what
 * is counted.
 */
using Google.Protobuf;
using Meta.Tests.Startup;
using Vantor.Foundation;
using Vantor.Gateway.Handlers;
using Vantor.Meta.Model;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using GameId = Veltrix.Domain.Model.GameId;

namespace Meta.Tests.Session;

/// <summary>The session's game results against the in-process peer: saving a local battle and fetching a game's result.</summary>
public sealed class GameResultTests : IDisposable
{
    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _session = new();

    public void Dispose()
    {
        // The session goes first, so the log capture is still in place while it closes.
        _session.Dispose();
        _log.Dispose();
    }

    private MetaBusynessModel Busy => ((Deduz.IPropertyOwner<MetaBusynessModel>)_session.Service).Property;

    /// <summary>
    /// Reads the player id when called, so the tests call it after mounting. The player's team is
    /// left at its default while the bot is put in team 1, and the winner is marked both by
    /// IsWinner and by WinningTeam.
    /// </summary>
    private SatchelGameStatistics Won() => new()
    {
        SatchelPlayers =
        [
            new SatchelPlayerStatistics { Id = 1, PlayerId = _session.Model.PlayerId.Value, PlayerName = "Me", IsWinner = true, Lives = 1 },
            new SatchelPlayerStatistics { Id = 2, PlayerId = "bot", PlayerName = "Bot", Team = 1 },
        ],
        BattleModeId = "satchel-duel",
        WinningTeam = 0,
    };

    // The peer's own handler of the kind, with what the peer saw of each request and of the busy indicator then.
    private List<(Request Request, bool Busy)> Watch(Request.PayloadOneofCase kind, bool fail = false)
    {
        // The current handler is taken before it is replaced, since the wrapper passes requests on
        // to it.
        Assert.True(_session.Peer.Peer.Handlers.TryGet(kind, out var own));
        var seen = new List<(Request, bool)>();
        var busy = Busy;
        _session.Peer.Peer.Handlers.Replace(kind, (request, context) =>
        {
            // Recorded before the request is answered or refused, so a refused request counts too.
            // The lock keeps simultaneous requests from corrupting the list.
            lock (seen)
                seen.Add((request, busy.MetaIsBusy));
            // With fail set, the peer's own handler is not run, so the request changes nothing on
            // the peer.
            return fail ? throw new InvalidRequestException("refused for the test") : own(request, context);
        });
        // The list is live: it goes on growing with each later request of this kind.
        return seen;
    }

    [Fact]
    public void A_saved_local_battle_sends_the_held_player_alone_and_reloads_it_under_the_busy_indicator() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var saves = Watch(Request.PayloadOneofCase.SaveGameResult);
        var reloads = Watch(Request.PayloadOneofCase.GetPlayer);
        // Taken before the save, because the reload that follows replaces the held player.
        var held = Veltrix.Serialization.Serializer.PlayerToBytes(_session.Service.HeldSnapshot!).ToArray();

        _session.Peer.HandOut("local-1", _session.Model.PlayerId.Value);
        var saving = _session.Model.SaveLocalGameResult(new GameId("local-1"), Won(), CancellationToken.None);
        // Checked before Run waits for the save, so the indicator has to go up within the call
        // itself.
        Assert.True(Busy.MetaIsBusy);
        var result = SessionFixture.Run(saving);

        var (save, busyAtSave) = Assert.Single(saves);
        // The statistics name two players, but the bot is not sent as a participant.
        var participant = Assert.Single(save.SaveGameResult.Participants);
        Assert.Equal(_session.Model.PlayerId.Value, participant.Id.Value);
        Assert.Equal(held, participant.Data.ToByteArray());
        Assert.Equal("SatchelGameStatistics", save.SaveGameResult.StatisticsTypeName);
        Assert.True(busyAtSave);
        // Busy at the save and again at the reload: the indicator covers both requests and drops
        // only afterwards.
        Assert.True(Assert.Single(reloads).Busy);
        Assert.False(Busy.MetaIsBusy);
        Assert.Equal(_session.Model.PlayerId, Assert.Single(result.Participants).Id);
        // The reload brought the peer's player, with the battle counted.
        Assert.Equal(1, _session.Model.Player!.Profile.BattleStatistics.GamesCount);
        Assert.Equal(_session.Peer.Peer.Store.GetPlayer(_session.Model.PlayerId.Value)!.Version, _session.Service.PlayerVersion!.Value);
    });

    [Fact]
    public void A_save_whose_reload_fails_reaches_the_caller_and_releases_the_busy_indicator() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var reloads = Watch(Request.PayloadOneofCase.GetPlayer, fail: true);

        _session.Peer.HandOut("local-2", _session.Model.PlayerId.Value);
        var failure = SessionFixture.Fail(_session.Model.SaveLocalGameResult(new GameId("local-2"), Won(), CancellationToken.None));

        Assert.IsType<InvalidRequestException>(failure);
        Assert.True(Assert.Single(reloads).Busy);
        Assert.False(Busy.MetaIsBusy);
        // The save reached the peer before the reload was refused, so the caller's exception does
        // not mean that the result was lost.
        Assert.NotNull(_session.Peer.Peer.Store.GetGameResult("local-2", _session.Model.PlayerId.Value));
    });

    [Fact]
    public void A_local_battle_whose_save_was_cut_short_is_kept_on_the_device_and_booked_once_at_the_next_sign_in() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var player = _session.Model.PlayerId.Value;
        var saves = Watch(Request.PayloadOneofCase.SaveGameResult);
        _session.Peer.HandOut("kept-1", player);

        // The battle's save is cut short before it reached the peer, as a lost link and its reload cut it.
        using (var cut = new CancellationTokenSource())
        {
            // Cancelled before the call, so no save request goes out, yet the result must still be
            // written to the preferences.
            cut.Cancel();
            Assert.IsAssignableFrom<OperationCanceledException>(SessionFixture.Fail(_session.Model.SaveLocalGameResult(new GameId("kept-1"), Won(), cut.Token)));
        }

        Assert.Empty(saves);
        Assert.False(Busy.MetaIsBusy);
        Assert.NotEqual(string.Empty, global::Vantor.ClientPrefs.KeptGameResults);

        // Restarts of the client (its preferences read again from the data folder) and of the peer: the first sign-in
        // books the kept result, and none after it sends it again.
        _session.Unmount();
        // Task.Run starts the restart on a pool thread, so its continuations need not return to
        // this thread, which blocks until it is done.
        Task.Run(() => _session.Peer.RestartAsync()).GetAwaiter().GetResult();
        Playhost.PreferencesStore.Reload();
        // The restarted peer has handlers of its own.
        saves = Watch(Request.PayloadOneofCase.SaveGameResult);
        using var again = new SessionFixture(_session.Peer, _session);
        again.Mount();
        // Booking may finish after Mount returns, so frames are stepped until the save, the
        // cleared preference, the released indicator and the counted battle all hold together.
        Assert.True(SessionFixture.StepUntil(() => saves.Count == 1 && global::Vantor.ClientPrefs.KeptGameResults.Length == 0 && !Busy.MetaIsBusy
            && again.Model.Player!.Profile.BattleStatistics.GamesCount == 1), "the kept result was not booked");
        Assert.NotNull(_session.Peer.Peer.Store.GetGameResult("kept-1", player));

        again.Unmount();
        Playhost.PreferencesStore.Reload();
        using var third = new SessionFixture(_session.Peer, _session);
        third.Mount();
        Assert.Equal(string.Empty, global::Vantor.ClientPrefs.KeptGameResults);
        // The peer was not restarted before this third sign-in, so the same list covers both
        // sign-ins and would show a second save.
        Assert.Single(saves);
        Assert.Equal(1, third.Model.Player!.Profile.BattleStatistics.GamesCount);
    });

    public static TheoryData<string> Unanswered => new() { "cancelled", "reload fails", "unknown game" };

    [Theory]
    [MemberData(nameof(Unanswered))]
    public void A_game_result_that_cannot_be_had_is_none_and_logs_nothing_of_the_session(string row) => SessionFixture.Frames(() =>
    {
        _session.Mount();
        _session.Peer.HandOut("g-1", _session.Model.PlayerId.Value);
        // Saved in every row, so only "unknown game" asks for a result the peer lacks. It also
        // comes before the failing reload is installed, which would otherwise break this save.
        SessionFixture.Run(_session.Model.SaveLocalGameResult(new GameId("g-1"), Won(), CancellationToken.None));
        var fetches = Watch(Request.PayloadOneofCase.GetGameResultForPostCombat);
        using var cancelled = new CancellationTokenSource();
        var game = new GameId("g-1");
        switch (row)
        {
            case "cancelled":
                cancelled.Cancel();
                break;
            case "reload fails":
                Watch(Request.PayloadOneofCase.GetPlayer, fail: true);
                break;
            case "unknown game":
                game = new GameId("g-2");
                break;
        }

        var before = _log.Lines.Count;
        Assert.Null(SessionFixture.Run(_session.Service.GetGameResult(game, cancelled.Token)));

        // A cancelled token stops the fetch before it is sent. In the other two rows the peer is
        // asked once and the answer is still null.
        Assert.Equal(row == "cancelled" ? 0 : 1, fetches.Count);
        // Only the gateway client's own line of a refused request may appear; the session adds none.
        Assert.DoesNotContain(_log.Lines.Skip(before), static l => l.Contains("MetaService", StringComparison.Ordinal));
        if (row == "cancelled")
            Assert.Empty(_log.Lines.Skip(before));
    });

    [Fact]
    public void A_kept_result_is_fetched_with_the_player_reloaded() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        _session.Peer.HandOut("g-3", _session.Model.PlayerId.Value);
        var saved = SessionFixture.Run(_session.Model.SaveLocalGameResult(new GameId("g-3"), Won(), CancellationToken.None));
        // Installed after the save, whose own reload would otherwise be counted.
        var reloads = Watch(Request.PayloadOneofCase.GetPlayer);

        var fetched = SessionFixture.Run(_session.Service.GetGameResult(new GameId("g-3"), CancellationToken.None));

        Assert.NotNull(fetched);
        // The fallbacks differ on purpose: if both sides lacked the value, -1 against -2 would
        // fail instead of passing as equal.
        Assert.Equal(
            Assert.Single(saved.Participants).Scoreline.Data.GetInt("RatingIncrease", -1),
            Assert.Single(fetched!.Participants).Scoreline.Data.GetInt("RatingIncrease", -2));
        Assert.Single(reloads);
    });

    [Fact]
    public void A_pushed_result_and_a_joined_games_announcement_reach_the_subscribers_until_they_leave() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var heard = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Hear(Vantor.Services.GameResultNotification notification) => heard.Enqueue(notification.GameId.Value);
        var joined = new Vantor.Services.LocalGameResults();
        _session.Service.HearAnnouncements(joined);
        IGameResultSourceOf(_session.Service).OnGameResult += Hear;

        Push("pushed-1");
        // Waits for the push before announcing the joined game, which fixes the order asserted at
        // the end.
        Assert.True(SessionFixture.StepUntil(() => heard.Count == 1));
        joined.Announce(new GameId("joined-1"));
        // Both conversions of Hear give equal delegates, so this removes the handler added above.
        IGameResultSourceOf(_session.Service).OnGameResult -= Hear;
        joined.Announce(new GameId("joined-2"));
        Push("pushed-2");
        // Silence cannot be waited for, so some frames are stepped to give a wrongly delivered
        // notification time to arrive.
        SessionFixture.Step(20);

        Assert.Equal(["pushed-1", "joined-1"], heard.ToArray());
    });

    /// <summary>
    /// Returns the same service typed as the interface, so subscribing goes through the interface's
    /// event.
    /// </summary>
    private static Vantor.Services.IGameResultSource IGameResultSourceOf(Vantor.Meta.Core.MetaService service) => service;

    /// <summary>
    /// Blocks until the peer has sent the notification and requires SendAsync to return true, but
    /// delivery to subscribers still needs frames to be stepped.
    /// </summary>
    private void Push(string gameId) =>
        Assert.True(Task.Run(() => _session.Peer.Peer.Push.SendAsync(_session.Model.PlayerId.Value,
            new Veltrix.Serialization.Proto.Notification { GameResult = new() { GameId = gameId } })).GetAwaiter().GetResult());
}
