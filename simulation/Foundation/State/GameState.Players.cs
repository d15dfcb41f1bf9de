/*
 * Seats players and bots in the battle and follows the connections of their clients. SpawnPlayers
 * takes a client id for each room player, has ConfigurePlayer build the entity, and fills the two
 * dictionaries that OnClientConnect later checks a ticket's player against, so on the authority it
 * must run before clients connect. Bots draw ids from the same counter but enter neither
 * dictionary. Connecting and disconnecting change the entity's tags and idle timer, and keep the
 * empty-room flag and closing tick that AdvanceOneTick acts on.
 */
using System.Globalization;
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using QorFrame.Extensions;
using QorFrame.Input;
using Vantor.Foundation.Analytics;
using Vantor.Foundation.Satchel;

namespace Vantor.Foundation;

// Players, bots, team sizes and client connections.
public sealed partial class GameState
{
    /// <summary>The player registry: parameters by client id.</summary>
    public PlayerRegistry PlayerParameters => _playerParameters;

    /// <summary>
    /// Finds room players seated by SpawnPlayers and, on a client, the local player that
    /// PostRestore linked; bots are not in the dictionary.
    /// </summary>
    public bool TryGetClientId(string metaPlayerId, out byte clientId) => _playerIdToClientId.TryGetValue(metaPlayerId, out clientId);

    /// <summary>Whether the player's seat was taken: a client connected with its ticket, whether or not it stayed.</summary>
    public bool HasJoined(string metaPlayerId) => _playerIdToAuthorized.TryGetValue(metaPlayerId, out var joined) && joined;

    /// <summary>One player entity per room player, then the fill-up bot against them; authority only.</summary>
    public void SpawnPlayers()
    {
        // A world without authority creates no players here; PostRestore marks the local one among
        // the entities a snapshot brought.
        if (!_execution.HasAuthority || _matchRoom is null)
        {
            return;
        }

        var room = _matchRoom;
        var count = room.PlayerIds.Count;
        // Sized for the whole room but filled through seated, so a player refused an id leaves no
        // gap: with four players and one refused, the reports get slices of three. Without
        // analytics, seated stays 0 and the empty arrays still slice validly.
        var levels = _battleAnalytics is null ? [] : new int[count];
        var winRates = _battleAnalytics is null ? [] : new float[count];
        var teams = _battleAnalytics is null ? [] : new int[count];
        var seated = 0;
        foreach (var id in room.PlayerIds)
        {
            // A refused player is skipped and enters neither dictionary, so OnClientConnect later
            // turns its client away; the others are still seated.
            if (!TryTakeClientId(out var clientId))
            {
                _trace.Error("No client id left for player " + id);
                continue;
            }

            var parameters = room.GetPlayerParameters(id);
            var entity = ConfigurePlayer(clientId, id, parameters);
            var team = room.GetPlayerTeamIndex(id);
            // FromIndex keeps the low eight bits, so a room index of -1 would become 255, the
            // environment's team.
            _world.AddComponent(entity, new PlayerTeam(Team.FromIndex(team)));
            _world.AddTag<MetaPlayerTag>(entity);
            _trace.Info(string.Format(CultureInfo.InvariantCulture, "Spawn player {0} with index {1}", id, clientId));
            _playerIdToClientId[id] = clientId;
            // False means seated but not yet claimed. The first accepted connection sets it to
            // true, which later sends the player down the rejoin branch.
            _playerIdToAuthorized[id] = false;
            _trace.Info(string.Format(CultureInfo.InvariantCulture, "Params for {0}: lvl = {1}, win rate = {2}, team = {3}", id, parameters.Level, parameters.PlayerWinRate, team));
            if (_battleAnalytics is not null)
            {
                levels[seated] = parameters.Level;
                winRates[seated] = parameters.PlayerWinRate;
                teams[seated] = team;
                seated++;
            }
        }

        TrackAnalytics(analytics => analytics.TrackMmTechnicalPlayersInfo(room, levels.AsSpan(0, seated), winRates.AsSpan(0, seated), teams.AsSpan(0, seated)));
        // Counts the room's players, not the seated ones. The lone player's character setup is
        // passed on as the fallback for a preset that names no known character.
        if (_addBot && room.PlayerIds.Count == 1)
        {
            AddFillUpBot(room.GetPlayerParameters(room.PlayerIds[0]).SatchelParameters.CharacterSetupData);
        }

        // A second block, apart from the first, because TrackAnalytics guards each block as a
        // whole: a failed player report above does not cost these start reports.
        TrackAnalytics(analytics =>
        {
            var gameId = room.GameId;
            analytics.TrackBattleStartGlobal(room, _satchelCatalog);
            analytics.TrackBattleStartPlayer(room, gameId, _satchelCatalog);
            analytics.TrackIsTutorial(gameId, room.IsTutorial);
            analytics.TrackBattleType(gameId, room.BattleModeId, _satchelCatalog);
            analytics.TrackGameEventIdType(gameId, room.GameEventId);
            analytics.TrackBattleMap(gameId, MapId);
        });
    }

    /// <summary>A bot player; with a valid preset it gets its preset and bag.</summary>
    public Entity AddSatchelBot(SatchelBotPresetBlueprint botBlueprint, CharacterSetupData character, string name, int botRating)
    {
        ArgumentNullException.ThrowIfNull(name);
        var parameters = new PlayerParameters(name, new SatchelPlayerParameters(name, botRating, 0, character));
        // Running out of ids throws here, whereas SpawnPlayers logs and goes on: the caller
        // expects an entity back.
        if (!TryTakeClientId(out var clientId))
        {
            throw new InvalidOperationException("No client id left for bot " + name);
        }

        // The bot's name also serves as its player id, so it is stored as the entity's
        // PlayerMetaId.
        var entity = ConfigurePlayer(clientId, name, parameters);
        _world.AddTag<BotTag>(entity);
        // ConfigurePlayer marks each new player as disconnected until its client joins. No client
        // joins for a bot, so the tag has to go at once.
        _world.RemoveTag<PlayerDisconnectedTag>(entity);
        if (botBlueprint.IsValid)
        {
            ref readonly var preset = ref _satchelCatalog.GetDefinition(botBlueprint);
            _satchelCatalog.TryGetBlueprint(preset.BotBag, out BotBagBlueprint bag);
            _world.AddComponent(entity, new SatchelBot { Blueprint = botBlueprint });
            _world.AddComponent(entity, new SatchelBotBag { Blueprint = bag });
        }

        return entity;
    }

    /// <summary>
    /// A bot against the room's players: on the first team with room that holds none of them, where the team
    /// arrangement would take the first team with room, a player's own where teams hold several. Without such a team
    /// the arrangement seats it.
    /// </summary>
    public Entity AddOpponentBot(SatchelBotPresetBlueprint botBlueprint, CharacterSetupData character, string name, int botRating)
    {
        // Chosen before the bot exists; otherwise the bot's own seat could already count against
        // the room left in a team.
        var team = OpponentTeam();
        var bot = AddSatchelBot(botBlueprint, character, name, botRating);
        if (team >= 0)
        {
            _world.AddComponent(bot, new PlayerTeam(Team.FromIndex(team)));
        }

        return bot;
    }

    // The first team with room that no room player holds; -1 when there is none.
    private int OpponentTeam()
    {
        // The scratch blocks below belong to this scope and must not be kept after the method
        // returns.
        using var scope = _arena.EnterScope();
        var teams = _world.GetTableKeys<TeamSize>();
        var keys = _arena.Take<Entity>(teams.Length);
        keys.CopyFrom(teams);
        var sizes = _world.GetComponents<TeamSize>(keys, _arena);
        var room = _arena.Take<int>(sizes.Length);
        // The position in the TeamSize table is taken as the team index: entry t holds the seats
        // of team t.
        for (var t = 0; t < sizes.Length; t++)
        {
            room[t] = sizes[t].Value;
        }

        var players = _world.GetTableKeys<PlayerTeam>();
        // With two teams of three and one room player on team 0, room goes from 3, 3 to 0, 3 and
        // team 1 is chosen. A bot on team 1 would lower it to 2. The order of the players does not
        // matter: a bot counted after a room player leaves -1, which is no room either.
        for (var i = 0; i < players.Length; i++)
        {
            var team = _world.GetComponentOrDefault<PlayerTeam>(players[i]).Value;
            // Skips a team index beyond the table, such as the environment's 255, which would
            // index past the block.
            if (team < room.Length)
            {
                // A team a room player holds has no room for its opponent.
                room[team] = _world.HasTag<MetaPlayerTag>(players[i]) ? 0 : room[team] - 1;
            }
        }

        for (var t = 0; t < room.Length; t++)
        {
            if (room[t] > 0)
            {
                return t;
            }
        }

        return -1;
    }

    /// <summary>Cuts each team's size to the given entry and sums them into the battle's player count.</summary>
    public void AddTeamSizes(byte[] teamSizes)
    {
        ArgumentNullException.ThrowIfNull(teamSizes);
        using var scope = _arena.EnterScope();
        var keys = _world.GetTableKeys<TeamSize>();
        // With no teams, or fewer entries than teams, nothing changes and MaxPlayersCount is not
        // written. Surplus entries are ignored.
        if (keys.Length == 0 || teamSizes.Length < keys.Length)
        {
            return;
        }

        var teams = _arena.Take<Entity>(keys.Length);
        teams.CopyFrom(keys);
        var sizes = _world.GetComponents<TeamSize>(teams, _arena);
        byte total = 0;
        for (var i = 0; i < sizes.Length; i++)
        {
            // The entry can only shrink a team: sizes 3, 3 with entries 1, 5 become 1, 3, and the
            // battle holds 4 players.
            var size = Math.Min(sizes[i].Value, teamSizes[i]);
            sizes.GetItem(i).Value = size;
            total = unchecked((byte)(total + size));
        }

        _world.AddComponents(teams, sizes, sorted: true);
        _world.AddComponent(_battleEntity, new MaxPlayersCount { Value = total });
    }

    /// <summary>A new player entity with its network, connection and mode components; disconnected until it joins.</summary>
    public Entity ConfigurePlayer(byte clientId, string playerId, PlayerParameters parameters)
    {
        // Sole way to a player entity for both room players and bots. The caller must have taken
        // clientId from TryTakeClientId, since the id keys the registry and the entity lookups on
        // connect and disconnect.
        ArgumentNullException.ThrowIfNull(playerId);
        if (clientId == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(clientId), "Client id 0 means no client");
        }

        using var scope = _arena.EnterScope();
        var entity = _world.CreateEntity();
        _world.AddComponent(entity, new ClientId(clientId));
        _world.AddTag<LocalEntityTag>(entity);
        _world.AddTag<RequestNetworkEntityTag>(entity);
        _world.AddComponent(entity, new PlayerSpawnCounter { Value = 0 });
        _world.AddComponent(entity, new OwnerClientId(new ClientId(clientId)));
        // A missing nickname is stored as empty text. The id stored next is what PostRestore reads
        // back on a client to link its entity to the client id.
        StringBuffer.AddString<PlayerName>(_world, entity, parameters.Nickname ?? string.Empty);
        StringBuffer.AddString<PlayerMetaId>(_world, entity, playerId);
        // Runs before the parameters enter the registry under this client id, so the mode has to
        // use the argument here and not look them up.
        _battleMode.ConfigurePlayer(_world, entity, parameters);
        _playerParameters.Add(clientId, parameters);
        _world.AddComponent(entity, default(PlayerConnectionState));
        _world.AddTag<PlayerDisconnectedTag>(entity);
        _world.AddComponent(entity, new PlayerIsAfkTimer { At = 0 });
        return entity;
    }

    /// <summary>
    /// Returns the player's client id, or 0 for a refusal. The checks go from room to game id to
    /// ticket, and no state changes until they have passed. A player whose seat was already claimed
    /// gets the same client id and entity back; a first connection claims the seat.
    /// </summary>
    public uint OnClientConnect(Uri localUri, IPlayerInputQueue? localInput, ref string userId)
    {
        ArgumentNullException.ThrowIfNull(localUri);

        // The address carries the join ticket: only its path is logged.
        _trace.Info(string.Format(CultureInfo.InvariantCulture, "On client connect {0}", PathOf(localUri)));
        if (_matchRoom is null)
        {
            _trace.Error("Client connected to a battle without a match room");
            return 0;
        }

        var gameId = localUri.GetQueryParameter(UrlParameters.GameIdToken);
        if (!string.Equals(gameId, _matchRoom.GameId, StringComparison.Ordinal))
        {
            _trace.Error("Client connected with invalid game id. Expected " + _matchRoom.GameId + ". Actual " + gameId);
            return 0;
        }

        var ticket = localUri.GetQueryParameter(UrlParameters.AuthToken);
        // The player comes from the ticket alone. The userId sent by the client only tells a new
        // session from a resumed one.
        if (string.IsNullOrEmpty(ticket) || !_matchRoom.TryGetPlayerByTicket(ticket, out var playerId))
        {
            _trace.Warning("unknown player with id (unknown join ticket)");
            return 0;
        }

        // A client that asks for no controller it held is a new session of the player (a game started again): it
        // numbers its actions from the start, so the ids the last session used must not count as seen.
        var newSession = string.IsNullOrEmpty(userId);
        // Must follow the newSession test, which reads the client's own value. The caller sees the
        // player's id here even if the seat lookup below still refuses.
        userId = playerId;
        byte clientId;
        if (_playerIdToAuthorized.TryGetValue(playerId, out var authorized) && authorized)
        {
            clientId = _playerIdToClientId[playerId];
            var entity = _world.GetEntityByComponent(new ClientId(clientId));
            _trace.Info(string.Format(CultureInfo.InvariantCulture, "Connected player '{0}' already registered. Client id: {1}, entity: {2}", playerId, clientId, entity));
            // Clears what the absence left on the entity: the disconnected tag, the idle timer and
            // the idle tag. ReadyForFight goes too, so the player is not ready again until
            // something adds it anew.
            if (entity.IsValid)
            {
                _world.RemoveTag<PlayerDisconnectedTag>(entity);
                _world.RemoveComponent<PlayerIsAfkTimer>(entity);
                _world.RemoveTag<PlayerIsAfkTag>(entity);
                _world.RemoveComponent<ReadyForFight>(entity);
                if (newSession)
                {
                    _world.AddComponent(entity, default(LastInputActionSampledId));
                }
            }
        }
        else
        {
            // A valid ticket is not enough: the player must also hold a client id, which one
            // skipped by SpawnPlayers lacks.
            if (!_matchRoom.ContainsPlayer(playerId) || !_playerIdToClientId.TryGetValue(playerId, out clientId))
            {
                _trace.Warning("unknown player with id " + playerId);
                return 0;
            }

            // A disconnect does not reset this, so the next connection takes the rejoin branch
            // above and HasJoined stays true.
            _playerIdToAuthorized[playerId] = true;
            var entity = _world.GetEntityByComponent(new ClientId(clientId));
            if (_execution.HasAuthority && entity.IsValid)
            {
                _world.RemoveTag<PlayerDisconnectedTag>(entity);
            }

            // A local input queue means the player sits at this very world, so its entity must
            // exist already. Its absence throws instead of refusing the client.
            if (localInput is not null)
            {
                if (!entity.IsValid)
                {
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Not found client with index {0} for player id {1}", clientId, playerId));
                }

                _world.AddTag<ProtagonistTag>(entity);
            }

            _trace.Info(string.Format(CultureInfo.InvariantCulture, "New player registered '{0}', client id: {1}", playerId, clientId));
        }

        // Stops the closing check in AdvanceOneTick. The old closing tick stays in its field,
        // unused until OnClientDisconnect sets a new one.
        _roomIsEmpty = false;
        return clientId;
    }

    public void OnClientDisconnect(uint clientController)
    {
        var entity = _world.GetEntityByComponent(new ClientId(clientController));
        _trace.Info(string.Format(CultureInfo.InvariantCulture, "Client disconnected, id: {0}, entity: {1}", clientController, entity));
        if (entity.IsValid)
        {
            _world.AddTag<PlayerDisconnectedTag>(entity);
            // After the battle has finished no idle timer is started, though the disconnected tag
            // is still set.
            if (!_world.HasComponent<BattleFinished>(_battleEntity))
            {
                // Kept as a 16-bit tick that may wrap: at 30 ticks a second and a 30 s rejoin
                // period, leaving at tick 65,000 gives 65,900, stored as 364.
                _world.AddComponent(entity, new PlayerIsAfkTimer { At = unchecked((ushort)(Tick + (int)(TickRate * _rejoinPeriod))) });
            }
        }

        var connected = 0;
        foreach (var connection in _gameInstance.GetConnections())
        {
            connected += connection.ClientConnected ? 1 : 0;
        }

        // The flag test keeps a further disconnect in an already empty room from pushing the
        // closing tick back.
        if (connected == 0 && !_roomIsEmpty)
        {
            _roomIsEmpty = true;
            // Ten seconds beyond the rejoin period, so idle deadlines fall due before the room
            // closes. This is a full tick, not a 16-bit one: 1,200 ticks ahead at 30 ticks a
            // second and a 30 s period.
            _tickToCloseGame = Tick + (int)(TickRate * (_rejoinPeriod + 10));
        }
    }

    /// <summary>
    /// The next client id. Id 0 means "no client" on the wire, so the counter never wraps to it: once 255 is
    /// taken every further seat is refused.
    /// </summary>
    private bool TryTakeClientId(out byte clientId)
    {
        clientId = _playerCounter;
        if (clientId == 0)
        {
            return false;
        }

        // Handing out 255 turns the counter to 0, and the test above then refuses each later call,
        // because a refusal does not move it on.
        _playerCounter = unchecked((byte)(_playerCounter + 1));
        return true;
    }

    // One guarded block of reports: a failure is logged with its text and skips the rest of the block, never the battle.
    private void TrackAnalytics(Action<BattleAnalytics> reports)
    {
        if (_battleAnalytics is not { } analytics)
        {
            return;
        }

        try
        {
            reports(analytics);
        }
        catch (Exception e)
        {
            _trace.Error(e.ToString());
        }
    }

    /// <summary>
    /// GetLeftPart throws for a relative address, so there the text is cut at the first question
    /// mark instead. Both ways drop the query.
    /// </summary>
    private static string PathOf(Uri uri) => uri.IsAbsoluteUri ? uri.GetLeftPart(UriPartial.Path) : uri.OriginalString.Split('?')[0];

    private void AddFillUpBot(CharacterSetupData setup)
    {
        // An unknown preset id adds no bot and reports nothing.
        if (!_satchelCatalog.TryGetBlueprint(_botPreset, out SatchelBotPresetBlueprint presetBlueprint))
        {
            return;
        }

        ref readonly var preset = ref _satchelCatalog.GetDefinition(presetBlueprint);
        // The upper bound of Next is exclusive: ratings from 100 to 200 give 100 to 199. The level
        // below adds one to include its maximum, so levels 3 to 5 can give 5. Since the generator
        // is seeded from the match, changing the order of these draws changes the bot a given seed
        // yields.
        var rating = _random.Next(preset.MinRating, preset.MaxRating);
        var name = string.IsNullOrEmpty(preset.BotName) ? PlayerNameGenerator.GenerateBotName(_satchelCatalog.NameGenerator, _random) : preset.BotName;
        // The preset's character replaces the lone player's setup; without a known one the bot
        // plays that player's character.
        if (_satchelCatalog.TryGetBlueprint(preset.Character, out CharacterBlueprint character))
        {
            setup = new CharacterSetupData(character, _random.Next(preset.MinLevel, preset.MaxLevel + 1), default);
        }

        AddOpponentBot(presetBlueprint, setup, name, rating);
    }
}
