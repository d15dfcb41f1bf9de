/*
 * Takes players through setup and their connection life cycle in four systems that share no fields
 * and meet through components and tags on the player entity. Construction adds ConstructedTag,
 * which localization requires before it adds LocalizedEntityTag to a local player. The AFK check
 * turns an expired PlayerIsAfkTimer into PlayerIsAfkTag, and the connection system folds that tag,
 * the disconnect tag and the bot tag into PlayerConnectionState. In the one-time steps the group
 * excludes what Execute adds, or requires what it removes, so a handled player drops out.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;

namespace Vantor.Foundation;

/// <summary>Builds a player's battle state once: team, ownership, effect buffers and the character's stats.</summary>
public sealed class PlayerConstructionSystem : BattleSystem
{
    private readonly UnknownBlueprints<CharacterBlueprint> _unknown = new("Character");
    private Group _players = null!;

    protected override void Initialize() =>
        _players = CreateGroup()
            .Require<ClientId>(true)
            .Require<PlayerTeam>(true)
            .RequireBuffer<PlayerMetaId>(true)
            .RequireBuffer<PlayerName>(true)
            .Require<Character>(true)
            .Require<Grade>(true)
            .ExcludeTag<ConstructedTag>()
            .EnsureNotEmpty();

    protected override void Execute()
    {
        var world = World;
        var arena = Arena;
        var players = _players.Entities;
        var teams = _players.GetComponents<PlayerTeam>();
        var characters = _players.GetComponents<Character>();
        var grades = _players.GetComponents<Grade>();
        // When some characters are unknown to the catalog, Exclude replaces the player list. The
        // three component slices still follow the group's order at that point, so they are fetched
        // again for the new list; otherwise index i would pair one player with another's team,
        // character or level.
        if (_unknown.Exclude(this, LoopParameters.SatchelCatalog, players, characters.Reinterpret<CharacterBlueprint>(), out players))
        {
            teams = world.GetComponents<PlayerTeam>(players, arena);
            characters = world.GetComponents<Character>(players, arena);
            grades = world.GetComponents<Grade>(players, arena);
        }

        var count = players.Length;

        var team = arena.Take<Team>(count);
        var owners = arena.Take<OwnerEntity>(count);
        // These plain float arrays are later reinterpreted as components, which works for Health,
        // HealthMax, BaseHealthMax and StaminaRegen because each holds a single float.
        var health = arena.Take<float>(count);
        var stamina = arena.Take<float>(count);
        var regen = arena.Take<float>(count);
        var catalog = LoopParameters.SatchelCatalog;
        for (var i = 0; i < count; i++)
        {
            team[i] = teams[i].Team;
            owners[i] = new OwnerEntity(players[i]);
            ref readonly var definition = ref catalog.GetDefinition(characters[i].Blueprint);
            var level = grades[i].Level;
            health[i] = definition.GetHealth(level);
            stamina[i] = definition.GetStamina(level);
            regen[i] = definition.GetStaminaRegen(level);
        }

        world.AddComponents(players, team, sorted: true);
        // Players dropped for an unknown character do not get this tag here, so the group goes on
        // matching them.
        world.AddTags<ConstructedTag>(players, sorted: true);
        world.AddTags<ModifiableTag>(players, sorted: true);
        world.AddComponents(players, owners, sorted: true);
        world.RequireBuffers<StatusEffectMessage>(players, arena, sorted: true);
        world.RequireBuffers<ActiveStatusEffectItem>(players, arena, sorted: true);
        world.RequireBuffers<ModificationItem>(players, arena, sorted: true);
        world.RequireBuffers<InflictedImpactItem>(players, arena, sorted: true);
        world.RequireBuffers<StatusEffectRemovalMessage>(players, arena, sorted: true);
        world.AddComponents(players, default(LastInputActionSampledId), sorted: true);
        world.AddTags<BagCellStateUpdateTag>(players, sorted: true);
        // One health array feeds the current value, the maximum and the base maximum: a definition
        // value of 120 gives 120 in all three, so the player starts at full, unmodified health.
        // Stamina follows the same pattern.
        world.AddComponents(players, health.Reinterpret<Health>(), sorted: true);
        world.AddComponents(players, health.Reinterpret<HealthMax>(), sorted: true);
        world.AddComponents(players, stamina.Reinterpret<Stamina>(), sorted: true);
        world.AddComponents(players, stamina.Reinterpret<StaminaMax>(), sorted: true);
        world.AddComponents(players, default(Armor), sorted: true);
        world.AddComponents(players, regen.Reinterpret<StaminaRegen>(), sorted: true);
        world.AddComponents(players, health.Reinterpret<BaseHealthMax>(), sorted: true);
        world.AddComponents(players, HealthFraction.Max, sorted: true);
        world.AddComponents(players, stamina.Reinterpret<BaseStaminaMax>(), sorted: true);
        world.AddComponents(players, StaminaFraction.Max, sorted: true);
    }
}

/// <summary>Marks constructed local players as set up on this peer.</summary>
public sealed class PlayerLocalizationSystem : BattleSystem
{
    private Group _players = null!;

    protected override void Initialize() =>
        _players = CreateGroup()
            .Require<ClientId>(true)
            .RequireTag<ConstructedTag>()
            .RequireTag<LocalEntityTag>()
            .ExcludeTag<LocalizedEntityTag>()
            .EnsureNotEmpty();

    protected override void Execute()
    {
        var players = _players.Entities;
        World.AddTags<LocalizedEntityTag>(players, sorted: true);
        if (LoopParameters.Execution.HasAuthority)
        {
            World.RequireBuffers<StatusEffectMessage>(players, Arena, sorted: true);
        }
    }
}

/// <summary>Keeps the connection flags in step with the connection tags; bots always count as connected.</summary>
public sealed class PlayerConnectionStateSystem : BattleSystem
{
    private Group _players = null!;

    protected override void Initialize() =>
        _players = CreateGroup().Require<PlayerConnectionState>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var states = _players.GetComponents<PlayerConnectionState>();
        var disconnected = _players.HasTags<PlayerDisconnectedTag>();
        var bots = _players.HasTags<BotTag>();
        var afk = _players.HasTags<PlayerIsAfkTag>();
        for (var i = 0; i < states.Length; i++)
        {
            // Edited through a reference into the slice; UpdateComponents after the loop hands the
            // whole slice back.
            ref var state = ref states.GetItem(i);
            // A bot tagged as disconnected and AFK still gets IsConnected true and IsAfk false; a
            // human with both tags gets the reverse.
            state.IsConnected = !disconnected[i] || bots[i];
            state.IsAfk = afk[i] && !bots[i];
        }

        _players.UpdateComponents(states);
    }
}

/// <summary>At a round end, turns disconnected players past their rejoin deadline into idle players.</summary>
public sealed class PlayerIsAfkCheckSystem : BattleSystem
{
    /// <summary>
    /// Gives Execute no data; it ties the system to the time when a round battle is finished and
    /// the match is not.
    /// </summary>
    private Group _gate = null!;
    private Group _players = null!;

    protected override void Initialize()
    {
        _gate = CreateGroup().RequireTag<RoundBattleFinished>().Exclude<BattleFinished>().EnsureNotEmpty();
        _players = CreateGroup()
            .RequireTag<PlayerDisconnectedTag>()
            .Require<PlayerConnectionState>(true)
            .Require<PlayerIsAfkTimer>(true)
            .EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var now = LoopParameters.GameTime.Tick;
        var timers = _players.GetComponents<PlayerIsAfkTimer>();
        // Parallel to the group's entities: expired[i] decides for players[i] in both world calls
        // at the end.
        var expired = Arena.Take<bool>(timers.Length);
        var any = false;
        for (var i = 0; i < timers.Length; i++)
        {
            expired[i] = now.HasReached(timers[i].At);
            any |= expired[i];
        }

        // Skips both world changes while no timer has run out.
        if (!any)
        {
            return;
        }

        var players = _players.Entities;
        World.AddTags<PlayerIsAfkTag>(players, expired, sorted: true);
        // Removing the timer takes the player out of the group, so one deadline is acted on once.
        World.RemoveComponents<PlayerIsAfkTimer>(players, expired, sorted: true);
    }
}
