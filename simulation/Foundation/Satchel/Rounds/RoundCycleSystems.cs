using Lattix;
using QorPlay.Catalog;
using Lattix.Network;
using Vantor.Foundation.Components;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Holds packing back until the versus screen's end tick. While the battle waits for its players, the versus
/// screen starts afresh each tick, and the battle's start tick with it, so a client learns from the start tick
/// where the versus screen ends.
/// </summary>
public sealed class VersusScreenDelaySystem : BattleSystem
{
    private Group _battle = null!;
    private Group _waiting = null!;
    private Group _missing = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().Require<BattleStarted>(true).Require<VersusScreenDelay>(true)
            .Exclude<RoundBattleTimer>().Exclude<BattleFinished>().EnsureNotEmpty();
        _waiting = CreateGroup().Require<VersusScreenJoinWait>(true).Require<BattleStarted>(true).Require<VersusScreenDelay>(true);
        _missing = CreateGroup().RequireTag<MetaPlayerTag>().RequireTag<PlayerDisconnectedTag>();
    }

    protected override void Execute()
    {
        if (_waiting.Length > 0)
        {
            Wait();
        }

        var end = _battle.GetComponent<VersusScreenDelay>(0).EndTick;

        // Across the wrap, so a battle built near tick 65535 still waits its versus screen.
        if (LoopParameters.GameTime.Tick.HasReached(end))
        {
            _battle.RemoveComponents<VersusScreenDelay>();
        }
    }

    // Until the last player is in, or the deadline, the versus screen starts afresh each tick: it runs in full after.
    private void Wait()
    {
        var now = LoopParameters.GameTime.Tick;
        if (_missing.Length == 0 || now.HasReached(_waiting.GetComponent<VersusScreenJoinWait>(0).Deadline))
        {
            _waiting.RemoveComponents<VersusScreenJoinWait>();
            return;
        }

        var match = LoopParameters.SatchelCatalog.GetSatchelMatchDefinition(LoopParameters.Battle.BattleModeId);
        // At least a tick, so packing waits too where there is no versus screen to show.
        var ticks = Math.Max(1, SatchelMode.VersusScreenTicks(match, LoopParameters.GameTime.TickRate));
        _waiting.UpdateComponents(new BattleStarted { Tick = now });
        _waiting.UpdateComponents(new VersusScreenDelay { EndTick = unchecked((ushort)(now + ticks)) });
    }
}

/// <summary>Counts the packing phase down; at its end, or on an early start, the round fight starts.</summary>
public class PackingBagTimerSystem : BattleSystem
{
    private Group _battle = null!;

    protected override void Initialize() =>
        _battle = CreateGroup().Require<BattleStarted>(true).Require<RoundPackingTimer>(true)
            .Exclude<BattleFinished>().Exclude<VersusScreenDelay>().EnsureNotEmpty();

    protected override void Execute()
    {
        var battleEntity = _battle.Entities[0];
        var steps = Steps(battleEntity);
        if (steps <= 0)
        {
            return;
        }

        // One subtraction a tick, as the authority counts, so a client that catches up lands on the same value.
        var remaining = _battle.GetComponent<RoundPackingTimer>(0).Value;
        for (var i = 0; i < steps; i++)
        {
            remaining -= TimeDelta;
        }

        _battle.UpdateComponents(new RoundPackingTimer { Value = remaining });
        var forced = World.HasTag<ForceStartRoundTag>(battleEntity);
        if (remaining >= float.Epsilon && !forced)
        {
            Counted(battleEntity, started: false);
            return;
        }

        var match = LoopParameters.SatchelCatalog.GetSatchelMatchDefinition(LoopParameters.Battle.BattleModeId);
        var packed = new LastRoundPackingDuration { Value = match.PackSatchelDuration - remaining };
        var battle = Arena.Take<Entity>(_battle.Length);
        battle.CopyFrom(_battle.Entities);
        World.RemoveComponents<RoundPackingTimer>(battle);
        World.AddTags<RoundBattleStartTag>(battle, sorted: true);
        World.AddComponents(battle, packed, sorted: true);
        World.DropTagTable<ForceStartRoundTag>();
        Counted(battleEntity, started: true);
    }

    /// <summary>Ticks of the packing clock in this tick: one on the authority.</summary>
    protected virtual int Steps(Entity battle) => 1;

    /// <summary>Told after the clock was counted, <paramref name="started"/> once the round fight starts.</summary>
    protected virtual void Counted(Entity battle, bool started)
    {
    }
}

/// <summary>The round clock: counts down to 0 and keeps the time spent in the fight.</summary>
public sealed class RoundTimerSystem : BattleSystem
{
    private Group _battle = null!;

    protected override void Initialize() =>
        _battle = CreateGroup().Require<BattleStarted>(true).Require<RoundBattleTimer>(true)
            .Require<LastRoundBattleDuration>(true).Exclude<BattleFinished>().EnsureNotEmpty();

    protected override void Execute()
    {
        var timers = _battle.GetComponents<RoundBattleTimer>();
        var durations = _battle.GetComponents<LastRoundBattleDuration>();
        var delta = TimeDelta;
        for (var i = 0; i < timers.Length; i++)
        {
            var remaining = timers[i].Value - delta;
            timers.GetItem(i).Value = remaining < float.Epsilon ? 0 : remaining;
            durations.GetItem(i).Value += delta;
        }

        _battle.UpdateComponents(timers);
        _battle.UpdateComponents(durations);
    }
}

/// <summary>At the round start: full health, stamina and armor, passive effects, and the round clock.</summary>
public sealed class SatchelRoundBattleStartSystem : BattleSystem
{
    private Group _battle = null!;
    private Group _fighters = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().RequireTag<BattleTag>().RequireTag<RoundBattleStartTag>().Require<CurrentRound>(true).EnsureNotEmpty();
        _fighters = CreateGroup().Require<Health>(true).Require<Stamina>(true).Require<Armor>(true).Require<ClientId>(true)
            .RequireBuffer<StatusEffectMessage>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var world = World;
        var now = LoopParameters.GameTime.Tick;
        var catalog = LoopParameters.SatchelCatalog;
        var round = _battle.GetComponent<CurrentRound>(0).Value;
        var shopRounds = catalog.GetBlueprints<ShopRoundBlueprint>();
        var bonus = 0f;
        if (shopRounds.Count > 0)
        {
            var shopRound = shopRounds[Math.Min(round, shopRounds.Count - 1)];
            bonus = catalog.GetDefinition(shopRound).HealthBonus;
        }

        var fighters = _fighters.Entities;
        var clients = _fighters.GetComponents<ClientId>();
        var count = fighters.Length;
        var health = Arena.Take<float>(count);
        var stamina = Arena.Take<float>(count);
        var armor = Arena.Take<float>(count);
        var registry = LoopParameters.PlayerParameters;
        for (var i = 0; i < count; i++)
        {
            health[i] = stamina[i] = armor[i] = 0;
            var setup = registry[clients[i].Value].SatchelParameters.CharacterSetupData;
            if (!setup.Character.IsValid)
            {
                continue;
            }

            ref readonly var definition = ref catalog.GetDefinition(setup.Character);
            var level = setup.CharacterLevel;
            health[i] = MathF.Round(definition.GetHealth(level) * (1 + bonus), MidpointRounding.ToEven);
            stamina[i] = definition.GetStamina(level);
            armor[i] = definition.GetArmor(level);
            var messages = world.GetBuffer<StatusEffectMessage>(fighters[i]);
            foreach (var id in definition.StatusEffect)
            {
                if (catalog.TryGetBlueprint(id, out StatusEffectBlueprint effect))
                {
                    messages.Push(new StatusEffectMessage
                    {
                        NetworkType = StatusEffectNetworkType.Host,
                        Blueprint = effect,
                        Source = fighters[i],
                        Target = fighters[i],
                        GradeOverride = Grade.Empty,
                    });
                }
            }
        }

        _fighters.AddComponents(health.Reinterpret<BaseHealthMax>());
        _fighters.AddComponents(health.Reinterpret<HealthMax>());
        _fighters.AddComponents(health.Reinterpret<Health>());
        _fighters.AddComponents(stamina.Reinterpret<StaminaMax>());
        _fighters.AddComponents(stamina.Reinterpret<Stamina>());
        _fighters.AddComponents(armor.Reinterpret<Armor>());
        _fighters.AddComponents(new StaminaRegenCooldown(now));

        var match = catalog.GetSatchelMatchDefinition(LoopParameters.Battle.BattleModeId);
        _battle.AddComponents(new RoundBattleTimer { Value = match.RoundDuration });
        _battle.AddComponents(new LastRoundBattleDuration { Value = 0 });
        // Read before the ready marks go: the report tells how long each player waited.
        LoopParameters.BattleAnalytics?.TrackRoundStartPlayer(LoopParameters, world, Arena);
        world.DropTable<ReadyForFight>();
    }
}

/// <summary>Marks players ready when they press ready, or when they are idle.</summary>
public sealed class PlayerReadySystem : BattleSystem
{
    private Group _battle = null!;
    private Group _players = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().Require<BattleStarted>(true).Require<RoundPackingTimer>(true).Exclude<BattleFinished>().EnsureNotEmpty();
        _players = CreateGroup().Require<SampledPlayerInput>(true).Exclude<ReadyForFight>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var inputs = _players.GetComponents<SampledPlayerInput>();
        var idle = _players.HasTags<PlayerIsAfkTag>();
        var ready = Arena.Take<bool>(inputs.Length);
        var any = false;
        for (var i = 0; i < inputs.Length; i++)
        {
            ready[i] = inputs[i].Value.PlayerReady || idle[i];
            any |= ready[i];
        }

        if (any)
        {
            World.AddComponents(_players.Entities, new ReadyForFight { Ready = true, Tick = LoopParameters.GameTime.Tick }, ready, sorted: true);
        }
    }
}

/// <summary>Two ready entities end packing early.</summary>
public sealed class ForceStartRoundBattleSystem : BattleSystem
{
    private Group _battle = null!;
    private Group _ready = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().RequireTag<BattleTag>().Require<RoundPackingTimer>(true).ExcludeTag<RoundBattleStartTag>().EnsureNotEmpty();
        _ready = CreateGroup().Require<ReadyForFight>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        if (_ready.Length == 2)
        {
            _battle.AddTags<ForceStartRoundTag>();
        }
    }
}

/// <summary>
/// On a predicting client, the part of the round start that readiness needs: every <see cref="ReadyForFight"/>
/// goes, as the authority's round start drops them, so the next packing phase starts unready.
/// </summary>
public sealed class ReadinessResetSystem : BattleSystem
{
    private Group _battle = null!;

    protected override void Initialize() => _battle = CreateGroup().RequireTag<RoundBattleStartTag>().EnsureNotEmpty();

    protected override void Execute() => World.DropTable<ReadyForFight>();
}

/// <summary>Watches the entities that have not started; changes nothing.</summary>
public sealed class BattleWaitToStartSystem : BattleSystem
{
    private Group _waiting = null!;

    protected override void Initialize() => _waiting = CreateGroup().Exclude<BattleStarted>().EnsureNotEmpty();

    protected override void Execute() => _ = LoopParameters.GameTime.Tick;
}
