/*
 * Drives MatchmakingService through searches, cancels, restores and squad tickets against the
 * in-process peer. Most tests call Mounted for a service on a connected session, then Script to
 * replace the peer's find-game handler with fixed answers, and then run FindGame while frames are
 * pumped. The scripted handler records each request in _sent, from which the tests read how often,
 * when and for which event the service asked. FakeGameEvents holds the selection in the lobby, and
 * ClientPrefs keeps the stored game beyond a single service instance.
 */
using Deduz;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using ReactiveBindings;
using Vantor;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Gateway.Handlers;
using Vantor.Meta.Core;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Exceptions;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Serializer = Veltrix.Serialization.Serializer;
using LobbyId = Veltrix.Domain.Model.LobbyId;

namespace Meta.Tests.Matchmaking;

/// <summary>The matchmaking service over a meta session against the in-process peer, its find-game answers scripted where a case needs one.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class MatchmakingServiceTests : IDisposable
{
    private static readonly LobbyId Lobby = new("lobby-mm");
    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _session = new();
    private readonly FakeGameEvents _events = new();
    /// <summary>
    /// One entry for each find-game request that reaches the scripted handler, so its length is the
    /// number of times the service asked.
    /// </summary>
    private readonly List<(float GameTime, long WaitTime, string Event)> _sent = [];

    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    private HandlerTable Handlers => _session.Peer.Peer.Handlers;

    /// <summary>
    /// The highest version among the catalog's parts. A found game that names it can be loaded; one
    /// that names a later version cannot.
    /// </summary>
    private int CatalogVersion => _session.Peer.Peer.Catalog.Parts.Max(static p => p.Version.Value);

    /// <summary>
    /// Half of 3000 ms is a wait of 1.5 s. Half of 1 ms is less than a frame, so the second request
    /// is expected practically at once.
    /// </summary>
    [Theory]
    [InlineData(3000, 1.5f)]
    [InlineData(1, 0f)]
    public void An_in_progress_answer_is_asked_again_after_half_its_expiry_with_a_fresh_wait_time(int expiryMs, float wait) => SessionFixture.Frames(() =>
    {
        var service = Mounted();
        Script(InProgress(expiryMs), LocalFound(0));

        // Needs frames of real length: the gap is checked both in game time and in the wait time
        // the service reports in milliseconds.
        Assert.Equal(FindGameResult.LocalGameFound, RunInRealTime(service.FindGame(CancellationToken.None)));

        Assert.Equal(2, _sent.Count);
        Assert.InRange(_sent[1].GameTime - _sent[0].GameTime, wait, wait + 0.2f);
        // For the 1.5 s case the reported wait must grow by 1400 to 1900 ms. A service that
        // repeated its first value would give 0 and fail.
        Assert.InRange(_sent[1].WaitTime - _sent[0].WaitTime, (long)(wait * 1000) - 100, (long)(wait * 1000) + 400);
    });

    /// <summary>
    /// Zero and negative waits both mean no delay; 2.5 holds the found game back for 2.5 s of game
    /// time.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(-1.0, 0f)]
    [InlineData(2.5, 2.5f)]
    public void A_local_game_is_handed_over_after_its_matchmaking_wait(double mmWait, float after) => SessionFixture.Frames(() =>
    {
        var service = Mounted();
        Script(LocalFound(mmWait));

        Assert.Equal(FindGameResult.LocalGameFound, RunInRealTime(service.FindGame(CancellationToken.None)));

        // Measured from the moment the request reached the peer, with 0.4 s allowed for the answer
        // and the frames around it.
        Assert.InRange(Time.GameTime - _sent[0].GameTime, after, after + 0.4f);
        // The service owns both a local and a network game, each behind the same generic
        // interface, so the cast chooses which one is read.
        var local = ((IPropertyOwner<LocalGameDefinition>)service).Property;
        Assert.True(((IOptionalPropertyOwner<LocalGameDefinition>)service).HasProperty);
        Assert.Equal(("tavern_battle", "satchel-duel", "everyday", "bot-sorrel"), (local.LocalBattleId, local.BattleModeId, local.GameEventId, local.BotId));
        service.ResetLocalGame();
        Assert.False(((IOptionalPropertyOwner<LocalGameDefinition>)service).HasProperty);
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_found_server_game_is_stored_while_the_flag_is_on_and_restored_with_the_seat_ticket(bool flag) => SessionFixture.Frames(() =>
    {
        var service = Mounted();
        service.StoreNetworkGame = flag;
        // An older game is put in place first, so the test can tell a store that was overwritten
        // from one that was left alone.
        ClientPrefs.StoredNetworkGame = """{"gameId":"old","gameServerHost":"h","gameServerPort":1}""";
        // The peer names the game "G-1", while the assertions below expect "g-1": the service
        // lowers the case of the id before it stores it or derives the ticket.
        Script(ServerFound("G-1", CatalogVersion));
        // Before a search it offers no game, so one joined by its address below it is found.
        Assert.False(((IOptionalPropertyOwner<NetworkGameDefinition>)service).HasProperty);

        Assert.Equal(FindGameResult.NetworkGameFound, SessionFixture.Run(service.FindGame(CancellationToken.None)));
        Assert.True(((IOptionalPropertyOwner<NetworkGameDefinition>)service).HasProperty);

        var found = ((IPropertyOwner<NetworkGameDefinition>)service).Property;
        Assert.Equal(("g-1", "127.0.0.1", 9), (found.Game, found.Host, found.Port));
        // The ticket the peer seats this player with.
        var tokenHash = _session.Peer.Peer.Store.GetTokenHash(_session.Model.PlayerId!.Value)!;
        // The peer computes the ticket from the token hash it keeps and the lower-case id. The
        // client must arrive at the same text, or the seat would not be recognised.
        Assert.Equal(MatchmakingHandlers.SeatTicket(tokenHash, "g-1"), found.Ticket);
        var expected = flag
            ? "{\"catalogVersion\":" + CatalogVersion + ",\"gameId\":\"g-1\",\"gameServerHost\":\"127.0.0.1\",\"gameServerPort\":9}"
            : """{"gameId":"old","gameServerHost":"h","gameServerPort":1}""";
        Assert.Equal(expected, ClientPrefs.StoredNetworkGame);

        // A second service on the same session plays the restarted client. It shares no fields
        // with the first and can know the game only from what was stored. With the flag off, the
        // older game still lies there but is not restored.
        var restarted = Mounted();
        Assert.Equal(flag, restarted.TryRestoreNetworkGame());
        Assert.Equal(flag ? found : null, restarted.NetworkGame);
    });

    /// <summary>
    /// Three ways to be unreadable: no game id, an id of spaces only, and text that breaks off in
    /// the middle of a value.
    /// </summary>
    [Theory]
    [InlineData("""{"catalogVersion":1,"gameServerHost":"h","gameServerPort":2}""")]
    [InlineData("""{"catalogVersion":1,"gameId":"  ","gameServerHost":"h","gameServerPort":2}""")]
    [InlineData("""{"catalogVersion":1,"gameId":"g""")]
    public void A_stored_game_that_does_not_read_restores_nothing_and_stays_stored(string stored) => SessionFixture.Frames(() =>
    {
        var service = Mounted();
        service.StoreNetworkGame = true;
        ClientPrefs.StoredNetworkGame = stored;

        Assert.False(service.TryRestoreNetworkGame());

        Assert.Null(service.NetworkGame);
        // The failed restore must not rewrite or clear the text.
        Assert.Equal(stored, ClientPrefs.StoredNetworkGame);
    });

    [Fact]
    public void A_restore_reads_keys_by_name_and_ignores_others() => SessionFixture.Frames(() =>
    {
        var service = Mounted();
        service.StoreNetworkGame = true;
        // The keys are in another order, one is unknown and holds an array, and the catalog
        // version is missing. None of this may stop the restore.
        ClientPrefs.StoredNetworkGame = """{"gameServerPort":5,"extra":[1],"gameServerHost":"127.0.0.1","gameId":"AB"}""";

        Assert.True(service.TryRestoreNetworkGame());

        // The id "AB" comes back as "ab", and the ticket is derived again from the player's token,
        // since the stored text holds none.
        Assert.Equal(new NetworkGameDefinition("ab", "127.0.0.1", 5, MatchmakingService.SeatTicket(ClientPrefs.AuthToken, "ab")), service.NetworkGame);
    });

    [Fact]
    public void A_found_game_whose_catalog_does_not_load_gives_not_found_and_forgets_the_stored_game() => SessionFixture.Frames(() =>
    {
        var service = Mounted();
        service.StoreNetworkGame = true;
        // A hundred versions past the newest the peer has, so the catalog of the found game cannot
        // be loaded.
        Script(ServerFound("g-2", CatalogVersion + 100));

        Assert.Equal(FindGameResult.NotFound, SessionFixture.Run(service.FindGame(CancellationToken.None)));

        Assert.Equal(string.Empty, ClientPrefs.StoredNetworkGame);
        Assert.False(service.TryRestoreNetworkGame());
    });

    /// <summary>
    /// The ticket's mode must equal the selected one. The exception is an event without a mode of
    /// its own, which passes only when it is random with a fixed team size. The first argument
    /// merely labels the case.
    /// </summary>
    [Theory]
    [InlineData("another mode", "satchel-squads", "satchel-duel", false, false)]
    [InlineData("an empty mode of a fixed random event", "satchel-squads", "", true, true)]
    [InlineData("an empty mode of another event", "satchel-squads", "", false, false)]
    [InlineData("the same mode", "satchel-duel", "satchel-duel", false, true)]
    public void A_squad_ticket_searches_only_for_the_selected_mode_and_serves_one_search(string _, string squadMode, string selectedMode, bool fixedRandom,
        bool searches) => SessionFixture.Frames(() =>
    {
        var service = Mounted();
        _events.Mode = selectedMode;
        _events.FixedRandom = fixedRandom;
        Script(LocalFound(0));
        // Handing over the squad's ticket locks cancellation until a search has used the ticket
        // up.
        service.ConfigureSquad(new SquadConfig(new TicketId("t-1"), squadMode, "squads"));
        Assert.True(service.CancellationLocked);

        var result = SessionFixture.Run(service.FindGame(CancellationToken.None));

        Assert.Equal(searches ? FindGameResult.LocalGameFound : FindGameResult.NotFound, result);
        // A mismatch is decided on the client: the result is NotFound without any request to the
        // peer.
        Assert.Equal(searches ? 1 : 0, _sent.Count);
        // The lock goes with the ticket even when the search was turned down. The lines below show
        // that it can still be set by hand afterwards.
        Assert.False(service.CancellationLocked);
        service.CancellationLocked = true;
        Assert.True(service.CancellationLocked);
    });

    [Fact]
    public void In_a_squad_the_search_sends_the_squads_event_and_selects_it_in_the_lobby() => SessionFixture.Frames(() =>
    {
        // Mounted is not used here because it builds the service with NoSquad, and this case needs
        // a real squad service.
        _session.Mount();
        var squads = new SquadService(Lobby, _session.Gateway, new SystemTime(), _session.Scenarios);
        SessionFixture.Run(((IStorey)squads).Mount(_session.Kernel, CancellationToken.None));
        var squad = SessionFixture.Run(squads.CreateSquad("squads", CancellationToken.None))!;
        // The squad service publishes the new squad some frames after CreateSquad returns; a
        // search started earlier could still find no squad.
        Assert.True(SessionFixture.StepUntil(() => ReferenceEquals(squads.Squad, squad)));
        // Differs from the squad's event on purpose, so that the request shows which of the two
        // was used.
        _events.GameEventId = "everyday";
        var service = new MatchmakingService(Lobby, _session.Gateway, squads, _events, static () => new Dictionary<string, int> { ["eu"] = 40 },
            new AnalyticsFunnelService(_session.Analytics));
        Script(LocalFound(0));

        Assert.Equal(FindGameResult.LocalGameFound, SessionFixture.Run(service.FindGame(CancellationToken.None)));

        Assert.Equal("squads", Assert.Single(_sent).Event);
        // The service itself has written the squad's event over the lobby's selection.
        Assert.Equal("squads", _events.GameEventId);
        ((IStorey)squads).Unmount();
    });

    [Fact]
    public void A_spectator_address_is_found_at_once_without_a_request_and_keeps_the_squad_configuration() => SessionFixture.Frames(() =>
    {
        var service = Mounted();
        Script(LocalFound(0));
        service.ConfigureSquad(new SquadConfig(new TicketId("t-1"), "satchel-duel", "everyday"));
        // The address alone leads to the game: host and port are read from it, while the id and
        // the ticket stay empty.
        service.CheatBattleData = new CheatBattleData("satchel-duel", "qorframe://127.0.0.1:7777");

        Assert.Equal(FindGameResult.NetworkGameFound, SessionFixture.Run(service.FindGame(CancellationToken.None)));

        Assert.Equal(new NetworkGameDefinition(string.Empty, "127.0.0.1", 7777, string.Empty), service.NetworkGame);
        // The script would have answered with a local game, so the empty list shows that the peer
        // was not asked.
        Assert.Empty(_sent);
        // Unlike a normal search, this one does not use up the squad's ticket, so the lock it set
        // remains.
        Assert.True(service.CancellationLocked);
    });

    /// <summary>
    /// Both failures come back as a result and not as an exception. Only the knocked-out session
    /// gets a result of its own, so that the caller can tell it from a search that found nothing.
    /// </summary>
    [Theory]
    [InlineData("knocked out", FindGameResult.SessionKnockedOut)]
    [InlineData("another backend failure", FindGameResult.NotFound)]
    public void A_failed_request_ends_the_search(string failure, FindGameResult expected) => SessionFixture.Frames(() =>
    {
        var service = Mounted();
        Handlers.Replace(Request.PayloadOneofCase.FindGame, (_, _) => failure == "knocked out"
            ? throw new SessionKnockedOutException("knocked out")
            : throw new InvalidRequestException("no"));

        Assert.Equal(expected, SessionFixture.Run(service.FindGame(CancellationToken.None)));
    });

    [Fact]
    public void A_cancelled_token_ends_the_search_and_cancel_tells_the_peer_only_while_connected() => SessionFixture.Frames(() =>
    {
        var service = Mounted();
        // An expiry of 60 s makes the service wait 30 s before it asks again, which leaves ample
        // time to cancel within the wait.
        Script(InProgress(60_000));
        using var cancel = new CancellationTokenSource();
        var search = service.FindGame(cancel.Token);
        Assert.True(SessionFixture.StepUntil(() => _sent.Count == 1));
        cancel.Cancel();
        // Cancelled in the in-progress wait it fails; found cancelled as the answer arrives it gives nothing found.
        var failure = SessionFixture.Fail(search);
        // The result is read only if the search did not fail with a cancellation, so both
        // permitted endings pass and any other failure is reported.
        Assert.True(failure is OperationCanceledException || search.Result == FindGameResult.NotFound, failure?.ToString());

        SessionFixture.Run(service.Cancel());
        Assert.Equal(1, Handlers.Received(Request.PayloadOneofCase.CancelFindGame));
        // Takes the connection down, and the two frames let the service's state follow.
        _session.Unmount();
        SessionFixture.Step(2);
        var offline = service.Cancel();
        // Checked without pumping a frame: offline there is nobody to tell, so the task must be
        // finished on return. The peer's count therefore stays at 1.
        Assert.True(offline.IsCompletedSuccessfully);
        Assert.Equal(1, Handlers.Received(Request.PayloadOneofCase.CancelFindGame));
    });

    [Theory]
    // Taken: the search asks no more, since a request after the cancel would search again.
    [InlineData(true, FindGameResult.NotFound, 1)]
    // Refused, the player being placed in a game: the search goes on into it.
    [InlineData(false, FindGameResult.NetworkGameFound, 2)]
    public void A_cancel_in_the_wait_ends_the_search_when_taken_and_when_refused_the_search_goes_into_the_game(bool taken, FindGameResult result, int requests) =>
        SessionFixture.Frames(() =>
        {
            var service = Mounted();
            // The 400 ms expiry gives a wait of 200 ms, in which the cancel below is sent. The
            // server game is there for a second request, if one is made.
            Script(InProgress(400), ServerFound("g-1", CatalogVersion));
            Handlers.Replace(Request.PayloadOneofCase.CancelFindGame, (_, _) => taken
                ? Task.FromResult(new Response.Types.Success { CancelFindGame = new CancelFindGameResponse() })
                : throw new InvalidRequestException(MatchmakingHandlers.GameFoundAlready));
            var search = service.FindGame(CancellationToken.None);
            Assert.True(SessionFixture.StepUntil(() => _sent.Count == 1));

            // Cancel reports whether the peer took it; a refusal gives false and does not throw.
            Assert.Equal(taken, SessionFixture.Run(service.Cancel()));
            Assert.True(SessionFixture.StepUntil(() => search.IsCompleted));
            Assert.Equal(result, search.Result);
            // One request when the cancel was taken, two when it was refused and the search went
            // on to fetch its game.
            Assert.Equal(requests, _sent.Count);
            // Once a game is found, a cancel is the game's to refuse without asking.
            if (!taken)
            {
                Assert.False(SessionFixture.Run(service.Cancel()));
                Assert.Equal(1, Handlers.Received(Request.PayloadOneofCase.CancelFindGame));
            }
        });

    [Fact]
    public void A_new_players_first_search_on_the_peer_is_the_tutorial_battle_at_once() => SessionFixture.Frames(() =>
    {
        // No Script here, so the peer's own handler answers for a player without any games.
        var service = Mounted();

        Assert.Equal(FindGameResult.LocalGameFound, SessionFixture.Run(service.FindGame(CancellationToken.None)));

        var local = ((IPropertyOwner<LocalGameDefinition>)service).Property;
        Assert.Equal(("first_battle", "first_battle", 0f), (local.LocalBattleId, local.Script, local.MMWaitTime));
        Assert.Equal(1, Handlers.Received(Request.PayloadOneofCase.FindGame));
    });

    /// <summary>
    /// Connects the session on the first call only. Later calls give a new service on the same
    /// connection, which the restore test uses as a restart. The region's ping of 40 is what the
    /// scripted handler expects to find in each request.
    /// </summary>
    private MatchmakingService Mounted()
    {
        if (!_session.Service.IsConnected)
        {
            _session.Mount();
        }

        var service = new MatchmakingService(Lobby, _session.Gateway, new NoSquad(), _events, static () => new Dictionary<string, int> { ["eu"] = 40 },
            new AnalyticsFunnelService(_session.Analytics));
        return service;
    }

    // Answers in order, the last one again; each request's frame time, "wait_time" and "game_event_id" recorded.
    private void Script(params Response.Types.Success[] answers)
    {
        // Captured by the handler below, so each call of Script starts again from its first
        // answer.
        var next = 0;
        Handlers.Replace(Request.PayloadOneofCase.FindGame, (request, _) =>
        {
            var attributes = Serializer.BundleFromBytes(request.FindGame.Attributes.Data.Span);
            // Checks that the measured ping travels with every request. A mismatch throws inside
            // the peer's handler, so the test sees it as a failed search.
            Assert.Equal(40, attributes.GetInt("pings_eu", 0));
            lock (_sent)
            {
                // A missing wait time is recorded as -1 and a missing event as an empty string, so
                // an absent attribute does not look like a real value.
                _sent.Add((Time.GameTime, attributes.GetLong("wait_time", -1), attributes.GetString("game_event_id", null) ?? string.Empty));
            }

            // With two answers, requests 0 and 1 take them in order, and request 2 gives Min(2, 1)
            // = 1, the last one again.
            return Task.FromResult(answers[Math.Min(next++, answers.Length - 1)]);
        });
    }

    // Frames of real length, so the stopwatch's milliseconds and the game time agree.
    private static T RunInRealTime<T>(Task<T> task)
    {
        // Well above the longest wait in these cases, 2.5 s, so a slow machine does not end the
        // loop early.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!task.IsCompleted && DateTime.UtcNow < end)
        {
            SessionFixture.Step();
            // Sleeps for one frame's length after each step, so real time passes at least as fast
            // as game time.
            Thread.Sleep((int)(SessionFixture.FrameLength * 1000));
        }

        return task.GetAwaiter().GetResult();
    }

    private static Response.Types.Success InProgress(int expiryMs) => new()
    {
        FindGame = new FindGameResponse { InProgress = new FindGameResponse.Types.InProgress { TimeTillExpiration = Duration.FromTimeSpan(TimeSpan.FromMilliseconds(expiryMs)) } },
    };

    /// <summary>
    /// The search only hands the address over and no test here connects to it, so nothing has to
    /// listen there.
    /// </summary>
    private Response.Types.Success ServerFound(string gameId, int catalogVersion) => new()
    {
        FindGame = new FindGameResponse
        {
            ServerGameFound = new FindGameResponse.Types.ServerGameFound
            {
                GameId = new GameId { Value = gameId },
                GameServer = new HostAndPort { Host = "127.0.0.1", Port = 9 },
                CatalogVersion = new Veltrix.Gateway.Protocol.CatalogVersion { Value = catalogVersion },
            },
        },
    };

    /// <summary>
    /// Uses the current catalog version, so loading does not get in the way. The battle, mode,
    /// event and bot are the values the hand-over test reads back; mmWait becomes "mm_wait_time",
    /// in seconds.
    /// </summary>
    private Response.Types.Success LocalFound(double mmWait)
    {
        var attributes = new Veltrix.Serialization.Proto.Bundle();
        foreach (var (key, value) in new[] { ("local_battle_id", "tavern_battle"), ("modeId", "satchel-duel"), ("game_event_id", "everyday"), ("bot_id", "bot-sorrel"), ("map", "market") })
        {
            attributes.Entries.Add(new Veltrix.Serialization.Proto.Bundle.Types.Entry { PathString = key, Value = new Veltrix.Serialization.Proto.BundleValue { String = value } });
        }

        attributes.Entries.Add(new Veltrix.Serialization.Proto.Bundle.Types.Entry { PathString = "mm_wait_time", Value = new Veltrix.Serialization.Proto.BundleValue { Double = mmWait } });
        return new Response.Types.Success
        {
            FindGame = new FindGameResponse
            {
                LocalGameFound = new FindGameResponse.Types.LocalGameFound
                {
                    Id = new GameId { Value = "local-1" },
                    Attributes = new Veltrix.Gateway.Protocol.Bundle { Data = attributes.ToByteString() },
                    CatalogVersion = new Veltrix.Gateway.Protocol.CatalogVersion { Value = CatalogVersion },
                },
            },
        };
    }

    private sealed class SystemTime : ITimeService
    {
        public DateTimeOffset CurrentTime => DateTimeOffset.UtcNow;

        public DateTime CurrentUtcTime => DateTime.UtcNow;

        public Task Validate() => Task.CompletedTask;
    }

    /// <summary>
    /// A player outside any squad: with Squad null, the search takes its event from the lobby's
    /// selection.
    /// </summary>
    private sealed class NoSquad : ISquadService
    {
        public int MaxSquadSize => 4;

        public ISquadModel? Squad => null;

        /// <summary>
        /// A CancellationTokenSource serves merely as a disposable that has nothing to release.
        /// </summary>
        public IDisposable SubscribeToSquad(ISubscriber subscriber) => new CancellationTokenSource();

        public Task<ISquadModel?> CreateSquad(string gameEventId, CancellationToken token) => Task.FromResult<ISquadModel?>(null);

        /// <summary>
        /// Throws, so a search that tried to join a squad would be noticed.
        /// </summary>
        public Task<Vantor.Definitions.Squads.SquadJoinResult> Join(Veltrix.Domain.Model.Squads.SquadId squadId, CancellationToken token) =>
            throw new NotSupportedException();

        public IDisposable LockService() => new CancellationTokenSource();
    }

    /// <summary>One selected event whose battle mode the test sets; fixed random when the test says so.</summary>
    private sealed class FakeGameEvents : IGameEventsService, IGameEventsModel
    {
        public string Mode { get; set; } = "satchel-duel";

        public bool FixedRandom { get; set; }

        /// <summary>
        /// Service and model are one object, so what a test sets is seen through either interface.
        /// </summary>
        public IGameEventsModel Property => this;

        public string GameEventId { get; set; } = "everyday";

        /// <summary>
        /// The switch sets the random choice and the fixed team size together, since the squad case
        /// needs an event that has both.
        /// </summary>
        public GameEventDefinition GetGameEventDefinition(string gameEventId) => new()
        {
            Id = gameEventId,
            BattleModeChoosingType = FixedRandom ? BattleModeChoosingType.Random : default,
            FixedCommandSize = FixedRandom,
        };

        /// <summary>
        /// An empty Mode returns false, which is how a test describes an event without a mode of
        /// its own.
        /// </summary>
        public bool TryGetBattleModeId(string gameEventId, out string battleModeId)
        {
            battleModeId = Mode;
            return Mode.Length > 0;
        }

        public IDisposable? Subscribe(ISubscriber subscriber) => null;

        public BattleMode GetBattleMode(string gameEventId) => default;

        public int GetEventTeamSize(string gameEventId) => 1;

        /// <summary>
        /// Put at the end of time, so no change of mode falls into a test.
        /// </summary>
        public DateTimeOffset GetBattleModeChangeTimestamp(string gameEventId) => DateTimeOffset.MaxValue;

        public bool HasRotateModes(string gameEventId) => false;

        public bool HasEndTime(string gameEventId) => false;

        public DateTimeOffset GetNextBattleModeChangeDateTime(string gameEventId) => DateTimeOffset.MaxValue;

        public BattleMode GetCurrentBattleMode(string gameEventId) => default;

        /// <summary>
        /// Both lookups of the current mode go through TryGetBattleModeId, so they agree with the
        /// mode the test has set, whatever the level.
        /// </summary>
        public bool TryGetCurrentBattleModeIdForLevel(string gameEventId, int level, out string battleModeId) => TryGetBattleModeId(gameEventId, out battleModeId);

        public bool TryGetCurrentBattleModeId(string gameEventId, out string battleModeId) => TryGetBattleModeId(gameEventId, out battleModeId);

        public int GetEventTeamSizeForLevel(string gameEventId, int level) => 1;

        public string GetDefaultGameEvent() => "everyday";

        public bool IsGameEventValid(string gameEventId) => true;

        public bool IsGameEventActive(string gameEventId) => true;
    }
}
