/*
 * Runs the rematch vote and the automatic leave after a battle. PlayAgainPlayerState is the shared
 * mark of a decision: the acceptance system sets it from input, and the two rejection systems set
 * it for disconnected players and bots, all skipping those who already have it. With authority, an
 * acceptance also creates the team's squad, whose creation tick starts the countdown. The
 * extractor later turns squads that are due into requests for the host, and the host's answer is
 * stored on the squad entity as its ticket.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using Vantor.Foundation.Components;

namespace Vantor.Foundation.Satchel;

/// <summary>Accepting players decide; with authority each team with an acceptance gets one squad.</summary>
public sealed class PlayAgainAcceptanceSystem : BattleSystem
{
    /// <summary>
    /// Excluding the state makes a decision final here: once it is set, later input from that
    /// player is no longer read.
    /// </summary>
    private Group _undecided = null!;
    private Group _squads = null!;
    private Group _teams = null!;

    protected override void Initialize()
    {
        _undecided = CreateGroup().Require<PlayerTeam>(true).Require<SampledPlayerInput>(true).Exclude<PlayAgainPlayerState>().EnsureNotEmpty();
        _squads = CreateGroup().Require<PlayAgainSquad>(true);
        _teams = CreateGroup().RequireTag<TeamEntityTag>();
    }

    protected override void Execute()
    {
        var inputs = _undecided.GetComponents<SampledPlayerInput>();
        var teams = _undecided.GetComponents<PlayerTeam>();
        var accepted = Arena.Take<bool>(inputs.Length);
        var teamCount = _teams.Length;
        // Indexed by team. Unlike accepted, which is written in full, it only ever receives true
        // in the first loop and so must be cleared first.
        var wants = Arena.Take<bool>(Math.Max(teamCount, 1));
        wants.ClearMemory();
        var any = false;
        for (var i = 0; i < inputs.Length; i++)
        {
            accepted[i] = inputs[i].Value.PlayAgainAccepted;
            any |= accepted[i];
            var team = teams[i].Value;
            // A team index outside the team count gets no squad, but the player's acceptance is
            // still recorded below.
            if (accepted[i] && team < teamCount)
            {
                wants[team] = true;
            }
        }

        if (!any)
        {
            return;
        }

        World.AddComponents(_undecided.Entities, new PlayAgainPlayerState { Accepted = true }, accepted, sorted: true);
        // Without authority only the players' decisions are marked; squads are left to the
        // authority.
        if (!LoopParameters.Execution.HasAuthority)
        {
            return;
        }

        // A team that has a squad is struck out, so a second teammate accepting later adds no
        // other. If only team 0 accepts and it has a squad, wants goes from true to false and
        // count ends at 0.
        var squads = _squads.GetComponents<PlayAgainSquad>();
        for (var i = 0; i < squads.Length; i++)
        {
            if (squads[i].Team.Value < teamCount)
            {
                wants[squads[i].Team.Value] = false;
            }
        }

        var count = 0;
        for (var t = 0; t < teamCount; t++)
        {
            count += wants[t] ? 1 : 0;
        }

        if (count == 0)
        {
            return;
        }

        var entities = CreateEntities(count, "PlayAgainSquad");
        var values = Arena.Take<PlayAgainSquad>(count);
        var n = 0;
        var now = LoopParameters.GameTime.Tick;
        // Walks the same flags that were counted, so n ends at count and every created entity gets
        // a value, in ascending team order.
        for (var t = 0; t < teamCount; t++)
        {
            if (wants[t])
            {
                values[n++] = new PlayAgainSquad { Team = Team.FromIndex(t), CreationTick = now };
            }
        }

        World.AddComponents(entities, values, sorted: true);
        World.AddTags<RequestNetworkEntityTag>(entities, sorted: true);
    }
}

/// <summary>Undecided disconnected players refuse.</summary>
public sealed class PlayAgainRejectionSystem : BattleSystem
{
    private Group _gone = null!;

    protected override void Initialize() =>
        _gone = CreateGroup().RequireTag<PlayerDisconnectedTag>().Exclude<PlayAgainPlayerState>().EnsureNotEmpty();

    /// <summary>
    /// A player who accepted and then disconnected is not in this group, so that acceptance stands.
    /// </summary>
    protected override void Execute() => _gone.AddComponents(new PlayAgainPlayerState { Accepted = false });
}

/// <summary>Bots never accept: each refuses at a random tick within the rematch countdown.</summary>
public sealed class PlayAgainAgentRejectionSystem : BattleSystem
{
    private Group _idle = null!;
    private Group _waiting = null!;

    protected override void Initialize()
    {
        // Excluding the tick as well as the state means a bot draws its moment once, not anew in
        // each run.
        _idle = CreateGroup().RequireTag<BotTag>().Exclude<PlayAgainPlayerState>().Exclude<PlayAgainAgentRejectionTick>();
        _waiting = CreateGroup().Require<PlayAgainAgentRejectionTick>(true);
    }

    protected override void Execute()
    {
        if (_idle.Length == 0 && _waiting.Length == 0)
        {
            return;
        }

        var catalog = LoopParameters.SatchelCatalog;
        var mode = BattleModeFactory.FindDefinition(catalog, LoopParameters.Battle.BattleModeId);
        var countdown = catalog.GetPlayAgainConfig(mode.Id).CountdownDuration.TotalSeconds;
        var now = LoopParameters.GameTime.Tick;
        if (_idle.Length > 0)
        {
            // At least 1, so a zero countdown still gives a valid range. A countdown of 10 s with
            // ticks of 0.5 s gives 20, hence delays of 0 to 19 ticks.
            var range = Math.Max(1, (int)Math.Ceiling(countdown / LoopParameters.GameTime.TickDuration));
            var ticks = Arena.Take<PlayAgainAgentRejectionTick>(_idle.Length);
            for (var i = 0; i < ticks.Length; i++)
            {
                // The cast wraps the sum on purpose: tick 65530 plus 10 becomes 4.
                ticks[i] = new PlayAgainAgentRejectionTick { Tick = unchecked((ushort)(now + Loop.Random.Next(0, range))) };
            }

            _idle.AddComponents(ticks);
        }

        if (_waiting.Length > 0)
        {
            var ticks = _waiting.GetComponents<PlayAgainAgentRejectionTick>();
            var due = Arena.Take<bool>(ticks.Length);
            var any = false;
            for (var i = 0; i < ticks.Length; i++)
            {
                // Across the wrap, so a battle near tick 65535 still waits the delay.
                due[i] = now.HasReached(ticks[i].Tick);
                any |= due[i];
            }

            if (any)
            {
                // The due bots are picked out before the removal, which takes them out of the
                // waiting group; both calls then work on the same list.
                var refusing = Select(_waiting.Entities, due);
                World.RemoveComponents<PlayAgainAgentRejectionTick>(refusing);
                World.AddComponents(refusing, new PlayAgainPlayerState { Accepted = false }, sorted: true);
            }
        }
    }
}

/// <summary>Leaves a finished battle once the auto-leave time has passed.</summary>
public sealed class FinishedBattleLeaveSystem : BattleSystem
{
    private Group _battle = null!;
    private double _limit;

    protected override void Initialize()
    {
        // The excluded tag takes the battle out of the group once it is leaving, so the tag is
        // added once.
        _battle = CreateGroup().Require<BattleFinished>(true).Require<TeamVictory>(true).ExcludeTag<LeaveBattleTag>().EnsureNotEmpty();
        // In seconds, read once at setup; 180 applies when the catalog has no value.
        _limit = LoopParameters.SatchelCatalog.GlobalValues.GetValue("battle/auto-leave-timer", 180);
    }

    protected override void Execute()
    {
        var time = LoopParameters.GameTime;
        var finished = _battle.GetComponent<BattleFinished>(0).Tick;
        // Strictly greater: with a limit of 180 s and ticks of 0.5 s, 360 elapsed ticks still wait
        // and 361 leave.
        if (time.TickDuration * Tick.Elapsed(finished, time.Tick) > _limit)
        {
            _battle.AddTags<LeaveBattleTag>();
        }
    }
}

/// <summary>A rematch request of one squad, answered by the host with a matchmaking ticket.</summary>
public interface IPlayAgainRequest
{
    /// <summary>
    /// Meta ids of the team's players who had accepted when the request was built; later decisions
    /// do not change it.
    /// </summary>
    IReadOnlyList<string> Members { get; }

    /// <summary>
    /// Stores the ticket on the squad's entity; a null ticket throws.
    /// </summary>
    void Resolve(string ticketId);
}

/// <summary>Hands the host each squad's rematch request once, when its team has decided or its countdown ran out.</summary>
public readonly struct PlayAgainRequestExtractor
{
    public static readonly IReadOnlyList<IPlayAgainRequest> EmptyResult = [];

    private readonly World _world;
    private readonly string _modeId;
    private readonly BattleMode _mode;
    private readonly Definitions.ISatchelDefinitionCatalog _satchelCatalog;

    public PlayAgainRequestExtractor(World world, string modeId, BattleMode mode, Definitions.ISatchelDefinitionCatalog satchelCatalog)
    {
        _world = world;
        _modeId = modeId;
        _mode = mode;
        _satchelCatalog = satchelCatalog;
    }

    /// <summary>
    /// Only passed through for the caller; Extract looks up the countdown by the mode id.
    /// </summary>
    public BattleMode Mode => _mode;

    /// <summary>
    /// Returns the requests that became due since the last call, and nothing until a finished
    /// battle exists. A squad that is not due stays unmarked and is checked again on the next call.
    /// </summary>
    public IReadOnlyList<IPlayAgainRequest> Extract(Arena arena, IGameTime time)
    {
        ArgumentNullException.ThrowIfNull(time);
        var world = _world;
        if (world.GetTableKeys<BattleFinished>().Length == 0)
        {
            return EmptyResult;
        }

        using var scope = arena.EnterScope();
        var squads = new List<Entity>();
        foreach (var squad in world.GetTableKeys<PlayAgainSquad>().ToArray())
        {
            if (!world.HasTag<PlayAgainRequestedTag>(squad))
            {
                squads.Add(squad);
            }
        }

        var players = new List<(Entity Entity, int Team, bool Decided, bool Accepted)>();
        foreach (var player in world.GetTableKeys<PlayerTeam>().ToArray())
        {
            // Players without a meta id are left out entirely: they neither hold up their team's
            // decision nor appear among the members.
            if (!world.GetBuffer<PlayerMetaId>(player).IsValid)
            {
                continue;
            }

            var decided = world.TryGetComponent<PlayAgainPlayerState>(player, out var state);
            players.Add((player, world.GetComponentOrDefault<PlayerTeam>(player).Value, decided, decided && state.Accepted));
        }

        if (squads.Count == 0 || players.Count == 0)
        {
            return EmptyResult;
        }

        var countdown = _satchelCatalog.GetPlayAgainConfig(_modeId).CountdownDuration.TotalSeconds;
        var result = new List<IPlayAgainRequest>();
        var requested = new List<Entity>();
        foreach (var squad in squads)
        {
            var value = world.GetComponentOrDefault<PlayAgainSquad>(squad);
            var team = value.Team.Value;
            // True as well for a team with no listed player, whose squad is then due at once.
            var decidedAll = players.TrueForAll(p => p.Team != team || p.Decided);
            // If one of two teammates stays undecided, a countdown of 20 s with ticks of 0.5 s
            // makes the squad due at 40 elapsed ticks, and the request names only those who
            // accepted.
            var due = decidedAll || time.TickDuration * Tick.Elapsed(value.CreationTick, time.Tick) >= countdown;
            if (!due)
            {
                continue;
            }

            var members = players.Where(p => p.Team == team && p.Accepted)
                .Select(p => StringBuffer.GetString<PlayerMetaId>(world, p.Entity) ?? string.Empty).ToArray();
            result.Add(new Request(world, squad, members));
            requested.Add(squad);
        }

        // The tag is what makes a request one-time: the next call skips the squad, whether or not
        // the host has resolved it.
        foreach (var squad in requested)
        {
            world.AddTag<PlayAgainRequestedTag>(squad);
        }

        return result;
    }

    /// <summary>
    /// Keeps the world and the squad entity so the host can answer after Extract has returned.
    /// </summary>
    private sealed class Request : IPlayAgainRequest
    {
        private readonly World _world;
        private readonly Entity _squadEntity;
        private readonly string[] _members;

        public Request(World world, Entity squadEntity, string[] members)
        {
            _world = world;
            _squadEntity = squadEntity;
            _members = members;
        }

        public IReadOnlyList<string> Members => _members;

        public void Resolve(string ticketId)
        {
            ArgumentNullException.ThrowIfNull(ticketId);
            StringBuffer.AddString<PlayAgainTicket>(_world, _squadEntity, ticketId);
        }
    }
}
