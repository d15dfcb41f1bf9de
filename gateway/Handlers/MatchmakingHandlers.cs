using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Vantor.Meta.Model;
using Vantor.Server.Network;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Common.Logging;
using Veltrix.Exceptions;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Dto = Veltrix.Serialization.Proto;
using Serializer = Veltrix.Serialization.Serializer;
using WireBundle = Veltrix.Gateway.Protocol.Bundle;

namespace Vantor.Gateway.Handlers;

/// <summary>
/// Finding games. A request by lobby id is one searcher per player, waiting for its mode and game event (a newer
/// session's request replaces an older one's, and a session knocked out searches no more); one that
/// names the searcher's own squad searches with those of its members who ask for the same, on one team, and waits for
/// the others until the opponent wait is over; a request by ticket is a member of the ticket's squad, which searches
/// as one once every member has asked. Searchers of one mode and event are gathered into one server game as soon as
/// they fill its seats, or after the opponent wait with
/// bots in the empty seats; a player alone past the wait, and a new player at the tutorial's first battle, gets a
/// local game. A matched player hears of its game, once its battle server listens, at its next request, and again at each
/// request while the game awaits its seat; a game that ended, or whose join deadline passed, before the player heard of
/// it is forgotten, and the request searches. Cancelling, or the session closing, drops the waiting request; a cancel
/// while the player's game awaits it is refused, since its seat there stays.
/// </summary>
public sealed class MatchmakingHandlers
{
    /// <summary>The onboarding step of the tutorial's first battle.</summary>
    public const int FirstBattleStep = 1;

    /// <summary>The mode a request without one plays: by lobby, and by a squad's ticket.</summary>
    public const string DefaultMode = "satchel-duel";

    public const string DefaultSquadMode = "satchel-squads";

    /// <summary>From this many missed games in a row a player is placed only with others who missed as many.</summary>
    public const int RepeatedNoShows = 2;

    /// <summary>The refusal of a cancel that comes once the player is placed in a game.</summary>
    public const string GameFoundAlready = "A game is found for the player already: it is joined, not cancelled.";

    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Handlers.MatchmakingHandlers");

    private readonly Lock _gate = new();
    private readonly MatchmakingSettings _settings;
    private readonly PublishedCatalog _catalog;
    private readonly ISatchelDefinitionCatalog _battleCatalog;
    private readonly BattleHost _host;

    // Waiting searchers by player, one each whatever its sessions; squads by ticket, or by squad, mode and event;
    // found games by player until the player asks again.
    private readonly Dictionary<string, Searcher> _byPlayer = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Unit> _squads = new(StringComparer.Ordinal);
    private readonly List<Unit> _waiting = [];
    private readonly Dictionary<string, Response.Types.Success> _found = new(StringComparer.Ordinal);
    // Players placed in a game whose battle server is still starting: their next requests wait for it rather than
    // search again, which would place them in a second game.
    private readonly HashSet<string> _placed = new(StringComparer.Ordinal);

    // Players told of a server game, by player: the answer that told them, until they search again once its seat no
    // longer awaits them. A search meanwhile is told of it again: the client that asks did not join it, or left it
    // before its match was under way.
    private readonly Dictionary<string, Response.Types.Success> _handed = new(StringComparer.Ordinal);
    // Players who missed server games (not joined by their join deadlines, or left before their matches were under
    // way): how many in a row, and until when they are placed in no server game. The store keeps them too, so a restart neither lifts a cool-down nor clears a count.
    private readonly Dictionary<string, NoShowRecord> _noShows;
    private readonly GatewayStore? _store;
    // The store's writes of those records, one after another and off the battle threads that report no-shows.
    private Task _writes = Task.CompletedTask;
    private readonly TimeProvider _clock;

    /// <summary>A test's hold between a battle server listening and its players hearing of it.</summary>
    internal Func<Task>? BeforeAnswering { get; set; }
    // Games matched whose battle server has not been asked to start yet: they count against the cap.
    private int _starting;

    private MatchmakingHandlers(MatchmakingSettings settings, PublishedCatalog catalog, ISatchelDefinitionCatalog battleCatalog, BattleHost host, TimeProvider clock,
        GatewayStore? store)
    {
        _settings = settings;
        _catalog = catalog;
        _battleCatalog = battleCatalog;
        _host = host;
        _clock = clock;
        _store = store;
        _noShows = store?.GetNoShows(clock.GetUtcNow() - settings.NoShowMemory) ?? new Dictionary<string, NoShowRecord>(StringComparer.Ordinal);
        host.NoShows += CoolDown;
        host.PlayedThrough += PlayedThrough;
    }

    /// <param name="clock">The peer's clock, which times the cool-down of players who joined no game they were told of.</param>
    /// <param name="store">Keeps the no-show records across restarts; in memory only without one.</param>
    public static MatchmakingHandlers Register(HandlerTable table, MatchmakingSettings settings, PublishedCatalog catalog,
        ISatchelDefinitionCatalog battleCatalog, BattleHost host, TimeProvider? clock = null, GatewayStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(battleCatalog);
        ArgumentNullException.ThrowIfNull(host);
        var handlers = new MatchmakingHandlers(settings, catalog, battleCatalog, host, clock ?? TimeProvider.System, store);
        table.Register(Request.PayloadOneofCase.FindGame, handlers.FindAsync);
        table.Register(Request.PayloadOneofCase.CancelFindGame, handlers.CancelAsync);
        return handlers;
    }

    /// <summary>How many requests wait now.</summary>
    public int Waiting
    {
        get
        {
            lock (_gate)
                return _byPlayer.Count;
        }
    }

    /// <summary>
    /// The seat ticket of a player in a game: the lower-case hex of HMAC-SHA256 over the game id's text, keyed by the
    /// hash of the player's install token, which the player's client can compute alike.
    /// </summary>
    public static string SeatTicket(byte[] tokenHash, string gameId)
    {
        ArgumentNullException.ThrowIfNull(tokenHash);
        ArgumentNullException.ThrowIfNull(gameId);
        return Convert.ToHexStringLower(HMACSHA256.HashData(tokenHash, Encoding.UTF8.GetBytes(gameId)));
    }

    private Task<Response.Types.Success> FindAsync(Request request, HandlerContext context)
    {
        var player = context.PlayerId;
        var find = request.FindGame;
        // Checked as a status's attributes are, before any of it is used.
        var attributes = ClientBundles.Read(find.Attributes, "The find-game attributes", ProfileHandlers.MaxStatusBytes, Vantor.Gateway.Storage.PlayerLimits.MaxItemAttributes,
            Vantor.Gateway.Storage.PlayerLimits.MaxAttributePathLength);
        var mode = ClientBundles.Text(attributes, MatchmakingAttributes.PlayerWantedModeIdAttr, "The find-game attributes");
        var gameEvent = ClientBundles.Text(attributes, MatchmakingAttributes.PlayerWantedGameEventIdAttr, "The find-game attributes");
        var byTicket = find.TicketId.Length > 0;
        if (!byTicket && find.LobbyId is null)
            throw new InvalidRequestException("find_game needs a lobby id or a ticket");
        mode = mode.Length > 0 ? mode : byTicket ? DefaultSquadMode : DefaultMode;
        var seats = SeatsOf(mode);
        var stored = context.Store.GetPlayer(player) ?? throw new PlayerNotFoundException("Player " + player + " was not found.", untracked: false);
        var profile = Serializer.PlayerFromBytes(stored.Snapshot).Profile;

        Pending? start;
        Response.Types.Success answer;
        lock (_gate)
        {
            // A game found for the player is handed to it while it awaits the player's seat; one that ended, or whose
            // join deadline passed, before the player asked is forgotten, and the player searches afresh.
            if (_found.Remove(player, out var found) && _host.AwaitsSeat(GameOf(found), player))
            {
                Drop(player);
                _handed[player] = found;
                return Task.FromResult(found);
            }

            if (_placed.Contains(player))
                return Task.FromResult(InProgress());


            if (!byTicket && AtFirstBattle(profile.Attributes))
            {
                Drop(player);
                return Task.FromResult(LocalGame(context, player, mode, gameEvent, _settings.TutorialBattle));
            }

            string? group = null;
            string? squadId = null;
            List<string> members;
            if (byTicket)
            {
                (squadId, members) = SquadMembers(context, player, find.TicketId);
                group = members.Count > 1 ? find.TicketId : null;
            }
            else if (OwnSquad(context, player, ClientBundles.Text(attributes, MatchmakingAttributes.SquadIdAttr, "The find-game attributes")) is { } squad)
            {
                members = squad.Members;
                group = members.Count > 1 ? "squad\n" + squad.Id + "\n" + mode + "\n" + gameEvent : null;
                squadId = squad.Id;
            }
            else
            {
                members = [player];
            }

            // Told of a game it has not joined, the player asks again (its client did not get into it): it is told again.
            if (_handed.TryGetValue(player, out var handed) && _host.AwaitsSeat(GameOf(handed), player))
            {
                Drop(player);
                return Task.FromResult(handed);
            }

            if (members.Count > seats.TeamSize)
            {
                Drop(player);
                return Task.FromResult(LocalGame(context, player, mode, gameEvent, BandBattle(profile.Attributes)));
            }

            var now = context.Clock.GetUtcNow();
            // A player who did not join the game it was told of is placed in no other while that one waits for it, nor
            // for a while after its join deadline passed without it: no-shows searching again would hold every battle server.
            if (NoShow(player, now))
            {
                Drop(player);
                return Task.FromResult(InProgress());
            }

            var searcher = Enlist(context, player, ProfileName(profile.Name, player), group, squadId, waitsForAll: byTicket, members, mode, gameEvent, now);
            start = Match(searcher.Unit, seats, now);
            // Nobody else was ready by the end of the wait: the searcher alone, or the one member of its squad who asked, plays locally.
            var unit = searcher.Unit;
            if (start is null && unit.Asked.Count == 1 && unit.Ready(now, _settings.OpponentWait) && now - unit.Since >= _settings.OpponentWait)
            {
                Drop(player);
                return Task.FromResult(LocalGame(context, player, mode, gameEvent, BandBattle(profile.Attributes)));
            }

            answer = InProgress();
        }

        // The battle server starts meanwhile: its players hear of it at their next request.
        if (start is not null)
            _ = StartQuietly(start, context);
        return Task.FromResult(answer);
    }

    private bool NoShow(string player, DateTimeOffset now)
    {
        if (_noShows.TryGetValue(player, out var record))
        {
            if (now < record.CoolUntil)
                return true;
            if (now - record.LastAt >= _settings.NoShowMemory)
                Forget(player);
        }

        // Joined and kept its seat, or past the join deadline (one who missed its game got the cool-down above).
        _handed.Remove(player);
        return false;
    }

    // Whether the player missed games often enough of late to be placed only with others who did.
    private bool Repeated(string player, DateTimeOffset now) =>
        _noShows.TryGetValue(player, out var record) && record.Missed >= RepeatedNoShows && now - record.LastAt < _settings.NoShowMemory;

    // The cool-down after the player's missed games in a row: the first one's, doubled for each after it, up to the cap.
    private TimeSpan CoolDownOf(int missed)
    {
        var cap = _settings.NoShowCooldownCap;
        var cool = _settings.NoShowCooldown;
        for (var i = 1; i < missed && cool < cap && cool > TimeSpan.Zero; i++)
            cool += cool;
        return cool < cap ? cool : cap;
    }

    private void CoolDown(string game, IReadOnlyList<string> players)
    {
        var now = _clock.GetUtcNow();
        lock (_gate)
        {
            // Every player placed in it who did not join, whether or not it asked for the game meanwhile; not those who
            // joined. Each missed game in a row cools its player down longer, so a set of accounts that never join is spent.
            foreach (var player in players)
            {
                if (_handed.TryGetValue(player, out var handed) && string.Equals(GameOf(handed), game, StringComparison.Ordinal))
                    _handed.Remove(player);
                var missed = _noShows.TryGetValue(player, out var before) && now - before.LastAt < _settings.NoShowMemory ? before.Missed + 1 : 1;
                var record = new NoShowRecord(missed, now, now + CoolDownOf(missed));
                _noShows[player] = record;
                Write(store => store.SetNoShow(player, record));
            }

            // A record is kept past its cool-down to count the next miss; those old enough go here once there are many
            // (and from the store at the next start).
            if (_noShows.Count > 4 * _settings.MaxBattles * 8)
            {
                foreach (var (player, record) in _noShows.ToArray())
                {
                    if (now - record.LastAt >= _settings.NoShowMemory)
                        _noShows.Remove(player);
                }
            }

            if (_handed.Count > 4 * _settings.MaxBattles * 8)
            {
                foreach (var (player, handed) in _handed.ToArray())
                {
                    if (!_host.AwaitsSeat(GameOf(handed), player))
                        _handed.Remove(player);
                }
            }
        }
    }

    // A match played to its end clears the record of each player still in it then: one who joined and left does not.
    private void PlayedThrough(string game, IReadOnlyList<string> players)
    {
        lock (_gate)
        {
            foreach (var player in players)
            {
                if (_noShows.ContainsKey(player))
                    Forget(player);
            }
        }
    }

    private void Forget(string player)
    {
        _noShows.Remove(player);
        Write(store => store.RemoveNoShow(player));
    }

    /// <summary>Completes once the no-show records changed so far are in the store.</summary>
    public Task StoredAsync()
    {
        lock (_gate)
            return _writes;
    }

    // Callers hold the gate, which keeps the writes in the order of the changes.
    private void Write(Action<GatewayStore> write)
    {
        if (_store is not { } store)
            return;
        _writes = _writes.ContinueWith(_ =>
        {
            try
            {
                write(store);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The record still holds in memory; only a restart before the next change loses it.
                Log.Warn("A no-show record was not stored: {why}", [e.Message]);
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private Task<Response.Types.Success> CancelAsync(Request request, HandlerContext context)
    {
        var player = context.PlayerId;
        lock (_gate)
        {
            // Placed in a game, the player has a seat there whose team counts on it, and a result booked at its end:
            // the cancel comes too late, and the player goes to the game.
            if (_placed.Contains(player) || (_found.TryGetValue(player, out var found) && _host.AwaitsSeat(GameOf(found), player))
                || (_handed.TryGetValue(player, out var handed) && _host.AwaitsSeat(GameOf(handed), player)))
                throw new InvalidRequestException(GameFoundAlready);
            // A game found that no longer awaits the player is not handed to it later.
            _found.Remove(player);
            Drop(player);
        }

        return Task.FromResult(new Response.Types.Success { CancelFindGame = new CancelFindGameResponse() });
    }

    // The requester's squad and its members when the ticket is that squad's latest matchmaking ticket.
    private static (string SquadId, List<string> Members) SquadMembers(HandlerContext context, string player, string ticket)
    {
        if (context.Store.FindSquadOf(player) is not { } squadId || context.Store.GetSquad(squadId) is not { } squad)
            throw new InvalidRequestException("The ticket is not one of the player's squad.");
        var known = false;
        foreach (var bytes in context.Store.GetSquadEvents(squadId, 0))
        {
            if (Dto.SquadEvent.Parser.ParseFrom(bytes).JoinedMatchmaking is { } joined)
                known = string.Equals(joined.TicketId, ticket, StringComparison.Ordinal);
        }

        if (!known)
            throw new InvalidRequestException("The ticket is not one of the player's squad.");
        return (squadId, MembersOf(squad));
    }

    // The squad a search by lobby names, with its members, when the player is one of them; none otherwise.
    private static (string Id, List<string> Members)? OwnSquad(HandlerContext context, string player, string squadId)
    {
        if (squadId.Length == 0 || !string.Equals(context.Store.FindSquadOf(player), squadId, StringComparison.Ordinal)
            || context.Store.GetSquad(squadId) is not { } squad)
            return null;
        return (squadId, MembersOf(squad));
    }

    private static List<string> MembersOf(StoredSquad squad) =>
        [.. Serializer.SquadSnapshotFromBytes(squad.Snapshot).Players.Select(static member => member.PlayerId.Value)];

    private Searcher Enlist(HandlerContext context, string player, string name, string? group, string? squadId, bool waitsForAll, List<string> members,
        string mode, string gameEvent, DateTimeOffset now)
    {
        var key = mode + "\n" + gameEvent;
        var session = context.Session;
        if (_byPlayer.TryGetValue(player, out var searcher) && searcher.Session == session && searcher.Unit.Key == key && searcher.Unit.Group == group)
        {
            // Who is in the squad counts as it stands now.
            if (group is not null && !waitsForAll)
                Regroup(searcher.Unit, members);
            return searcher;
        }

        // One search a player: this session's request replaces whatever the player searched for before, on any session.
        Drop(player);
        Unit unit;
        if (group is not null && _squads.TryGetValue(group, out var squad))
        {
            unit = squad;
        }
        else
        {
            unit = new Unit(key, mode, group, squadId, members, now, members.Any(m => Repeated(m, now)), waitsForAll);
            if (group is not null)
                _squads[group] = unit;
            _waiting.Add(unit);
        }

        searcher = new Searcher(session, player, name, unit);
        unit.Asked[player] = searcher;
        _byPlayer[player] = searcher;
        // After the requester is in: the unit never empties on the way.
        if (group is not null && !waitsForAll)
            Regroup(unit, members);
        // A session that closes drops its request with it, not one its player made since on another session.
        searcher.Registration = context.Closing.Register(() =>
        {
            lock (_gate)
                Drop(player, session);
        });
        return searcher;
    }

    // The squad's members as they are now; one who asked and is no longer among them searches no more.
    private void Regroup(Unit unit, List<string> members)
    {
        unit.Members = members;
        foreach (var gone in unit.Asked.Keys.Where(asked => !members.Contains(asked, StringComparer.Ordinal)).ToList())
            Drop(gone);
    }

    /// <summary>
    /// A member left the squad or was kicked from it: it is out of the squad's search at once, whether or not it asks
    /// again, and the others search as the squad is now.
    /// </summary>
    internal void LeftSquad(string squadId, string player)
    {
        lock (_gate)
        {
            foreach (var unit in _waiting.Where(u => string.Equals(u.SquadId, squadId, StringComparison.Ordinal)).ToList())
            {
                unit.Members = [.. unit.Members.Where(m => !string.Equals(m, player, StringComparison.Ordinal))];
                if (unit.Asked.ContainsKey(player))
                    Drop(player);
            }
        }
    }

    // The player's waiting request; with a session, only when it is that session's.
    private void Drop(string player, ClientSession? session = null)
    {
        if (!_byPlayer.TryGetValue(player, out var searcher) || (session is not null && searcher.Session != session))
            return;
        _byPlayer.Remove(player);
        // Under the gate: a dispose would wait for the closing session's drop, which waits for the gate.
        searcher.Registration.Unregister();
        var unit = searcher.Unit;
        unit.Asked.Remove(player);
        if (unit.Asked.Count == 0)
        {
            _waiting.Remove(unit);
            if (unit.Group is not null)
                _squads.Remove(unit.Group);
        }
    }

    // Places the ready units of the unit's mode and event on teams, the emptiest team that fits first, a unit on one
    // team; a game starts when every seat is taken, or after the opponent wait when a squad or two searchers are placed.
    private Pending? Match(Unit unit, Seats seats, DateTimeOffset now)
    {
        var teams = new List<Unit>[seats.Teams];
        for (var i = 0; i < teams.Length; i++)
            teams[i] = [];
        var free = new int[seats.Teams];
        Array.Fill(free, seats.TeamSize);
        var placed = new List<Unit>();
        // A session knocked out by a newer sign-in of its player never asks again: its request goes before it is placed.
        List<Searcher>? stale = null;
        foreach (var waiting in _waiting)
        {
            if (waiting.Key != unit.Key)
                continue;
            foreach (var searcher in waiting.Asked.Values)
            {
                if (searcher.Session.KnockedOut)
                    (stale ??= []).Add(searcher);
            }
        }

        foreach (var searcher in stale ?? [])
            Drop(searcher.PlayerId, searcher.Session);
        // Repeated no-shows meet only one another: one of them waiting alone would take whoever searches next.
        foreach (var candidate in _waiting.Where(u => u.Key == unit.Key && u.Apart == unit.Apart && u.Ready(now, _settings.OpponentWait)).OrderBy(static u => u.Since))
        {
            var team = -1;
            var size = candidate.Asked.Count;
            for (var i = 0; i < free.Length; i++)
            {
                if (free[i] >= size && (team < 0 || free[i] > free[team]))
                    team = i;
            }

            if (team < 0)
                continue;
            free[team] -= size;
            teams[team].Add(candidate);
            placed.Add(candidate);
        }

        if (placed.Count == 0 || _host.Running + _starting >= _settings.MaxBattles)
            return null;
        var full = free.All(static f => f == 0);
        var waited = now - placed[0].Since >= _settings.OpponentWait;
        if (!full && !(waited && (placed.Count > 1 || placed[0].Asked.Count > 1)))
            return null;

        var gameId = Guid.NewGuid().ToString("N");
        var humans = new List<(Searcher Searcher, int Team)>();
        for (var team = 0; team < teams.Length; team++)
        {
            foreach (var member in teams[team])
            {
                foreach (var searcher in member.Asked.Values)
                    humans.Add((searcher, team));
                _waiting.Remove(member);
                if (member.Group is not null)
                    _squads.Remove(member.Group);
            }
        }

        foreach (var (searcher, _) in humans)
        {
            _byPlayer.Remove(searcher.PlayerId);
            searcher.Registration.Unregister();
            _placed.Add(searcher.PlayerId);
        }

        _starting++;
        return new Pending(gameId, unit.Mode, humans);
    }

    private async Task StartQuietly(Pending pending, HandlerContext context)
    {
        try
        {
            await StartAsync(pending, context).ConfigureAwait(false);
        }

        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Its players are no longer waiting: their next requests search afresh.
            lock (_gate)
            {
                foreach (var (searcher, _) in pending.Humans)
                    _placed.Remove(searcher.PlayerId);
            }

            context.Log.Error("Server game {game} did not start", e, [pending.GameId]);
            try
            {
                context.Store.RemoveHostedGame(pending.GameId);
            }
            catch (Exception forgetting) when (forgetting is not OutOfMemoryException)
            {
                // Left in the store, it ends as an abandoned game at the next start.
                context.Log.Warn("Server game {game} stays recorded: {why}", [pending.GameId, forgetting.Message]);
            }
        }
    }

    /// <summary>
    /// The player's side as a local battle takes it from the profile: the selected character at its level with the
    /// owned equipment that fits it, the rating and the tavern. A snapshot that gives none (no selected character, or
    /// one the catalog lacks) leaves the seat's defaults, and says so.
    /// </summary>
    private SatchelPlayerParameters? SideOf(HandlerContext context, string playerId)
    {
        if (_battleCatalog is not Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog catalog || context.Store.GetPlayer(playerId) is not { } stored)
            return null;
        try
        {
            var snapshot = Serializer.PlayerFromBytes(stored.Snapshot);
            var player = new Vantor.Meta.Model.SatchelModel.Player(catalog,
                new Veltrix.Domain.Model.Profiles.ProfileUnion(snapshot.Profile),
                new Veltrix.Domain.Model.Inventories.InventoryUnion(catalog.RawCatalog, snapshot.Inventory),
                new Veltrix.Domain.Model.Wallets.WalletUnion(snapshot.Wallet), new Veltrix.Domain.Model.Schedule.ScheduleUnion(snapshot.Schedule),
                snapshot.Experiments);
            return player.GetSatchelPlayerParameters(context.Clock.GetUtcNow().UtcDateTime);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            context.Log.Warn("Player {player} plays the seat's default side: {why}", [playerId, e.Message]);
            return null;
        }
    }

    private async Task StartAsync(Pending pending, HandlerContext context)
    {
        var seats = new List<BattleSeat>(pending.Humans.Count);
        Task<int> listening;
        try
        {
            foreach (var (searcher, team) in pending.Humans)
            {
                var tokenHash = context.Store.GetTokenHash(searcher.PlayerId) ?? throw new PlayerNotFoundException("Player " + searcher.PlayerId + " was not found.", untracked: false);
                var ticket = SeatTicket(tokenHash, pending.GameId);
                seats.Add(SideOf(context, searcher.PlayerId) is { } side
                    ? new BattleSeat(searcher.PlayerId, ticket, searcher.Name, team, side.CharacterSetupData, side.PlayerRating, side.PlayerTavern)
                    : new BattleSeat(searcher.PlayerId, ticket, searcher.Name, team));
            }

            // Kept before the server runs, so a peer that stops meanwhile still knows the game's players at its next start.
            context.Store.AddHostedGame(pending.GameId, pending.Mode, [.. seats.Select(static s => s.PlayerId)], context.Clock.GetUtcNow());
            listening = _host.StartAsync(pending.GameId, pending.Mode, seats);
        }
        finally
        {
            // From here the host counts the game itself.
            lock (_gate)
                _starting--;
        }

        var port = await listening.ConfigureAwait(false);
        if (BeforeAnswering is { } hold)
            await hold().ConfigureAwait(false);
        context.Log.Info("Server game {game} of mode {mode} for {players} on port {port}",
            [pending.GameId, pending.Mode, string.Join(",", seats.Select(static s => s.PlayerId)), port]);
        var answer = new Response.Types.Success
        {
            FindGame = new FindGameResponse
            {
                ServerGameFound = new FindGameResponse.Types.ServerGameFound
                {
                    GameId = new GameId { Value = pending.GameId },
                    GameServer = new HostAndPort { Host = "127.0.0.1", Port = port },
                    CatalogVersion = new CatalogVersion { Value = CatalogVersionNow() },
                },
            },
        };
        lock (_gate)
        {
            // A player who cancelled meanwhile is not sent into it.
            foreach (var seat in seats)
            {
                if (_placed.Remove(seat.PlayerId))
                    _found[seat.PlayerId] = answer;
            }
        }
    }

    private static string GameOf(Response.Types.Success found) => found.FindGame.ServerGameFound.GameId.Value;

    private Response.Types.Success InProgress() => new()
    {
        FindGame = new FindGameResponse
        {
            InProgress = new FindGameResponse.Types.InProgress { TimeTillExpiration = Duration.FromTimeSpan(_settings.InProgressExpiry) },
        },
    };

    // The game is kept as handed to the player: only its result is taken from that player's save.
    private Response.Types.Success LocalGame(HandlerContext context, string player, string mode, string gameEvent, LocalBattle battle)
    {
        var gameId = Guid.NewGuid().ToString("N");
        context.Store.AddLocalGame(gameId, player, mode, context.Clock.GetUtcNow());
        var attributes = new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance)
        {
            [MatchmakingAttributes.GameMapAttr] = battle.Map,
            [MatchmakingAttributes.LocalBattleIdAttr] = battle.Id,
            [MatchmakingAttributes.LocalBattleScriptAttr] = battle.Script,
            [MatchmakingAttributes.LocalBotIdAttr] = battle.BotId,
            [MatchmakingAttributes.LocalBattleMMWaitTimeAttr] = 0.0,
            [MatchmakingAttributes.GameModeIdAttr] = mode,
            [MatchmakingAttributes.GameEventIdAttr] = gameEvent,
        };
        return new Response.Types.Success
        {
            FindGame = new FindGameResponse
            {
                LocalGameFound = new FindGameResponse.Types.LocalGameFound
                {
                    Id = new GameId { Value = gameId },
                    Attributes = new WireBundle { Data = ByteString.CopyFrom(Serializer.BundleToBytes(new ReadonlyBundle(attributes, copyOnWrite: false)).Span) },
                    CatalogVersion = new CatalogVersion { Value = CatalogVersionNow() },
                },
            },
        };
    }

    private int CatalogVersionNow()
    {
        var version = 0;
        foreach (var part in _catalog.Parts)
            version = Math.Max(version, part.Version.Value);
        return version;
    }

    private Seats SeatsOf(string mode)
    {
        IRegistryDefinitionProvider<BattleModeBlueprint, BattleModeDefinition> modes = _battleCatalog;
        if (modes.TryGetBlueprint(mode, out var blueprint))
        {
            var definition = modes.GetDefinition(blueprint);
            return new Seats(Math.Max(1, (int)definition.TeamsCount), Math.Max(1, (int)definition.MaxTeamSize));
        }

        throw new InvalidRequestException("Battle mode '" + mode + "' is not in the catalog.");
    }

    /// <summary>
    /// The settings' local battle against the bot preset whose rating band holds the player's rating, the narrowest
    /// band first, so a newcomer meets a bot of their own band; the settings' bot when no band holds it.
    /// </summary>
    private LocalBattle BandBattle(IBundleAttributeProvider profile)
    {
        var battle = _settings.LocalBattle;
        var best = BandPreset(_battleCatalog, profile.GetInt(PlayerAttributes.RatingPath, 0));
        return best is null ? battle : battle with { BotId = best };
    }

    /// <summary>The id of the preset with the narrowest rating band that holds the rating; none when no band holds it.</summary>
    internal static string? BandPreset(ISatchelDefinitionCatalog catalog, int rating)
    {
        string? best = null;
        var width = int.MaxValue;
        foreach (var preset in catalog.GetBlueprints<SatchelBotPresetBlueprint>())
        {
            ref readonly var bot = ref catalog.GetDefinition(preset);
            if (rating >= bot.MinRating && rating <= bot.MaxRating && bot.MaxRating - bot.MinRating < width)
            {
                (best, width) = (bot.Id, bot.MaxRating - bot.MinRating);
            }
        }

        return best;
    }

    // The tutorial's first battle: no game played yet, at its step or the next, since the lobby's tutorial moves the
    // step on as Battle is pressed, before the search reaches the peer.
    private static bool AtFirstBattle(IBundleAttributeProvider profile)
    {
        var step = profile.GetInt(PlayerAttributes.OnboardingStep, 0);
        return step is FirstBattleStep or FirstBattleStep + 1 && profile.GetInt(PlayerAttributes.GamesCount, 0) == 0;
    }

    private static string ProfileName(string name, string player) =>
        name.Length > 0 ? name : "player-" + player[..Math.Min(6, player.Length)].ToString(CultureInfo.InvariantCulture);

    private readonly record struct Seats(int Teams, int TeamSize);

    private sealed record Pending(string GameId, string Mode, List<(Searcher Searcher, int Team)> Humans);

    /// <summary>One searcher alone, or a squad searching as one.</summary>
    /// <param name="group">The squad's ticket, or its id with the mode and event; none for a searcher alone.</param>
    /// <param name="squadId">The squad searching; none for a searcher alone.</param>
    /// <param name="waitsForAll">A squad by ticket searches only once every member asked; one by lobby also with those who asked by the end of the wait.</param>
    private sealed class Unit(string key, string mode, string? group, string? squadId, List<string> members, DateTimeOffset since, bool apart, bool waitsForAll)
    {
        public string? SquadId { get; } = group is null ? null : squadId;

        /// <summary>A member missed games repeatedly: the unit is placed only with others that did.</summary>
        public bool Apart { get; } = apart;

        public string Key { get; } = key;

        public string Mode { get; } = mode;

        public string? Group { get; } = group;

        public List<string> Members { get; set; } = members;

        public DateTimeOffset Since { get; } = since;

        public Dictionary<string, Searcher> Asked { get; } = new(StringComparer.Ordinal);

        /// <summary>Whether the unit is placed now: a squad once every member has asked, or by lobby once the wait is over.</summary>
        public bool Ready(DateTimeOffset now, TimeSpan wait) => Members.All(Asked.ContainsKey) || (!waitsForAll && now - Since >= wait);
    }

    private sealed class Searcher(ClientSession session, string playerId, string name, Unit unit)
    {
        public ClientSession Session { get; } = session;

        public string PlayerId { get; } = playerId;

        public string Name { get; } = name;

        public Unit Unit { get; } = unit;

        public CancellationTokenRegistration Registration { get; set; }
    }
}

/// <summary>A local battle of the sample catalog, as a local game answer names it.</summary>
public sealed record LocalBattle(string Id, string Map, string Script, string BotId);

/// <summary>The peer's matchmaking times and the local battles it hands out.</summary>
public sealed record MatchmakingSettings
{
    /// <summary>The expiry an in-progress answer gives; the client asks again after half of it.</summary>
    public TimeSpan InProgressExpiry { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How long a searcher waits for opponents before a local game, or bots in the empty seats; the members of a squad
    /// searching by lobby wait as long for one another.
    /// </summary>
    public TimeSpan OpponentWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A battle server with no seat connected for this long ends.</summary>
    public TimeSpan BattleIdleEnd { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A battle server none of whose seats joined within this long after its start ends: a client joins within a few
    /// seconds of hearing of its game, and an unjoined server holds a place under <see cref="MaxBattles"/>.
    /// </summary>
    public TimeSpan BattleJoinDeadline { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The players of a server game who had not joined it by its join deadline are placed in no server game for this
    /// long after it passed, by the peer's clock (their searches answer in progress meanwhile), nor while it waits for
    /// them; those who joined are not held. Each further game missed in a row doubles it, up to
    /// <see cref="NoShowCooldownCap"/>.
    /// </summary>
    public TimeSpan NoShowCooldown { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The longest cool-down of a player who keeps missing its games.</summary>
    public TimeSpan NoShowCooldownCap { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// How long a player's missed games count after the last one; a match the player played in to its end clears
    /// them sooner.
    /// </summary>
    public TimeSpan NoShowMemory { get; init; } = TimeSpan.FromDays(1);

    /// <summary>
    /// The most battle servers the peer runs at once; searchers beyond it wait as for a busy matchmaker (in progress,
    /// then a local game once the opponent wait is over).
    /// </summary>
    public int MaxBattles { get; init; } = 64;

    /// <summary>Battle seconds per real second of the battle servers; 1 but in tests that play a match through quickly.</summary>
    public double BattleTimeScale { get; init; } = 1;

    /// <summary>
    /// Battle time a battle server's versus screen waits for its players before the match starts without them; it ends
    /// as soon as all have joined.
    /// </summary>
    public TimeSpan BattleVersusWait { get; init; } = new ServeOptions().JoinTimeout;

    public LocalBattle LocalBattle { get; init; } = new("tavern_battle", "market", string.Empty, "bot-sorrel");

    public LocalBattle TutorialBattle { get; init; } = new("first_battle", "market", "first_battle", "bot-novice");

    /// <summary>How long after it was handed out a local game's result is taken from its player.</summary>
    public TimeSpan LocalGameLifetime { get; init; } = TimeSpan.FromHours(1);
}
