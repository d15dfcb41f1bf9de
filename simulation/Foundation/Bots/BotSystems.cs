/*
 * Decides when bots report ready in the packing phase, and holds the bot name generator, the robot
 * message types and the switch for the bots' brains. The first ready system gives an unscheduled
 * bot a tick; the second, once a human is ready, replaces that tick a single time; the third turns
 * a bot whose tick has come into a ready one and clears its scheduling data. They share state only
 * through components and tags on the bot entities, and both scheduling systems compute the delay
 * with ReadyDelay.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation.Satchel;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation;

/// <summary>The tick at which the bot becomes ready.</summary>
public struct AgentReadyForFightTick : IComponentData
{
    /// <summary>
    /// Wraps at 16 bits, so compare it with HasReached and not by size. Having the component also
    /// marks the bot as scheduled.
    /// </summary>
    public Tick Tick;
}

/// <summary>The bot's ready tick was rescheduled once after a human became ready.</summary>
public struct AgentReadyForFightReactiveTag : ITagComponent;

/// <summary>A request to export the player's bag as preset text.</summary>
public struct CheatExportEquipment : IComponentData
{
    public bool CopyToClipboard;

    public CheatExportEquipment(bool copyToClipboard) => CopyToClipboard = copyToClipboard;
}

public enum RobotMessageType : byte
{
    None = 0,
    RobotSpawned = 1,
    LowerHealthThresholdReached = 2,
    UpperHealthThresholdReached = 3,
    StatusEffectExpired = 4,
    HostileDamaged = 5,
    HostileKilled = 6,
    AbilityActivated = 7,
    AbilityDeactivated = 8,
    StatusAreaLeft = 9,
    PortalDeployed = 10,
}

/// <summary>A message entity about a target; lives until the next frame reset.</summary>
public struct RobotMessage : IComponentData
{
    public Entity Target;
    public RobotMessageType MessageType;

    public RobotMessage(Entity target, RobotMessageType messageType)
    {
        Target = target;
        MessageType = messageType;
    }
}

public struct DisableAiCheatRequest : ITagComponent;

public struct EnableAiCheatRequest : ITagComponent;

/// <summary>The bots' brains are switched off.</summary>
public struct DisableAiTag : ITagComponent;

/// <summary>Bot names: a listed name by the catalog's ratio, else the prefix and a tag of alternating letters.</summary>
public static class PlayerNameGenerator
{
    private const string Consonants = "SPVTKZXMN";
    private const string Vowels = "AEOUYEO";

    public static string GenerateBotName(NameGeneratorDefinition definition, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        // The draw lies in [0, 1), so a ratio of 0 never picks a listed name and a ratio of 1 does
        // whenever the list is not empty.
        var u = random.NextDouble();
        return u < definition.BotNamesRatio && definition.BotNames.Length > 0
            ? definition.BotNames[random.Next(definition.BotNames.Length)]
            : GeneratePlayerName(definition, random);
    }

    /// <summary>The last letter of each set is never drawn: the draw's bound is the set's length − 1, exclusive.</summary>
    public static string GeneratePlayerName(NameGeneratorDefinition definition, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        // A negative length counts as 0; the name is then the prefix and a trailing space.
        var length = Math.Max(0, definition.TagLength);
        var name = new System.Text.StringBuilder(definition.Prefix.Length + 1 + length);
        name.Append(definition.Prefix).Append(' ');
        for (var i = 0; i < length; i++)
        {
            // Even places take a consonant and odd ones a vowel, so prefix Bot and length 3 can
            // give Bot SAP.
            var set = i % 2 == 0 ? Consonants : Vowels;
            name.Append(set[random.Next(0, set.Length - 1)]);
        }

        return name.ToString();
    }

    /// <summary>
    /// Ticks until ready: a random share of the seconds, rounded up to whole ticks. With offset
    /// 0.2, coef 0.4 and u 0.5 the share is 0.4, so 10 seconds give 4, or 64 ticks of 0.0625
    /// seconds. As u stays below 1, the share runs from offset up to offset + coef; zero seconds
    /// give a delay of 0.
    /// </summary>
    internal static int ReadyDelay(double seconds, float offset, float coef, double u, double tickDuration)
    {
        var share = offset + (coef * (float)u);
        var product = (float)seconds * share;
        return (int)Math.Ceiling(product / tickDuration);
    }
}

/// <summary>Schedules each bot's readiness after a random share of the packing time left.</summary>
public sealed class AgentReadyForFightRandomizerSystem : BattleSystem
{
    private Group _packing = null!;
    private Group _bots = null!;
    private float _offset;
    private float _coef;

    protected override void Initialize()
    {
        _packing = CreateRoundPackingGroup();
        // Bots that have a tick or are ready are left out, so each is scheduled once until both
        // components are gone.
        _bots = CreateGroup().RequireTag<BotTag>().Exclude<AgentReadyForFightTick>().Exclude<ReadyForFight>().EnsureNotEmpty();
        var globals = LoopParameters.SatchelCatalog.GlobalValues;
        // Read once at start, so later changes to the globals are not seen; the reacting system
        // reads the same keys with the same fallbacks, so change the two together.
        _offset = globals.GetValue("agent/ready-offset", 0.2f);
        _coef = globals.GetValue("agent/ready-coef", 0.4f);
    }

    protected override void Execute()
    {
        var left = _packing.GetComponent<RoundPackingTimer>(0).Value;
        var time = LoopParameters.GameTime;
        var ticks = Arena.Take<AgentReadyForFightTick>(_bots.Length);
        for (var i = 0; i < ticks.Length; i++)
        {
            var delay = PlayerNameGenerator.ReadyDelay(left, _offset, _coef, Loop.Random.NextDouble(), time.TickDuration);
            // The sum is cut to 16 bits: tick 65500 plus a delay of 100 gives 64.
            ticks[i] = new AgentReadyForFightTick { Tick = unchecked((ushort)(time.Tick + delay)) };
        }

        _bots.AddComponents(ticks);
    }
}

/// <summary>Once a human is ready, each bot reschedules once to a short reaction delay.</summary>
public sealed class AgentReadyForFightUpdatedSystem : BattleSystem
{
    private Group _packing = null!;
    private Group _readyHumans = null!;
    private Group _bots = null!;
    private float _offset;
    private float _coef;
    private float _interval;

    protected override void Initialize()
    {
        _packing = CreateRoundPackingGroup();
        _readyHumans = CreateGroup().Require<ReadyForFight>(true).ExcludeTag<BotTag>().EnsureNotEmpty();
        // The reactive tag keeps a bot from being rescheduled again on each run while the human
        // stays ready.
        _bots = CreateGroup().RequireTag<BotTag>().Require<AgentReadyForFightTick>(true).Exclude<ReadyForFight>()
            .ExcludeTag<AgentReadyForFightReactiveTag>().EnsureNotEmpty();
        var globals = LoopParameters.SatchelCatalog.GlobalValues;
        _offset = globals.GetValue("agent/ready-offset", 0.2f);
        _coef = globals.GetValue("agent/ready-coef", 0.4f);
        _interval = globals.GetValue("agent/reactive-time-interval", 10f);
    }

    protected override void Execute()
    {
        var time = LoopParameters.GameTime;
        var ticks = Arena.Take<AgentReadyForFightTick>(_bots.Length);
        for (var i = 0; i < ticks.Length; i++)
        {
            // Uses the fixed interval instead of the packing time left; with the fallback values
            // the delay is about 2 to 6 seconds.
            var delay = PlayerNameGenerator.ReadyDelay(_interval, _offset, _coef, Loop.Random.NextDouble(), time.TickDuration);
            ticks[i] = new AgentReadyForFightTick { Tick = unchecked((ushort)(time.Tick + delay)) };
        }

        _bots.AddComponents(ticks);
        // Tagging takes the bots out of this group's filter, so the ticks, sized to the group, are
        // written first.
        _bots.AddTags<AgentReadyForFightReactiveTag>();
    }
}

/// <summary>Bots whose ready tick has come become ready.</summary>
public sealed class AgentReadyForFightTimerSystem : BattleSystem
{
    private Group _packing = null!;
    private Group _bots = null!;

    protected override void Initialize()
    {
        _packing = CreateRoundPackingGroup();
        _bots = CreateGroup().RequireTag<BotTag>().Require<AgentReadyForFightTick>(true).Exclude<ReadyForFight>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var now = LoopParameters.GameTime.Tick;
        var ticks = _bots.GetComponents<AgentReadyForFightTick>();
        var due = Arena.Take<bool>(ticks.Length);
        var any = false;
        for (var i = 0; i < ticks.Length; i++)
        {
            // Across the wrap: a ready tick past 65535 still waits its delay.
            due[i] = now.HasReached(ticks[i].Tick);
            any |= due[i];
        }

        if (!any)
        {
            return;
        }

        var ready = Select(_bots.Entities, due);
        World.AddComponents(ready, new ReadyForFight { Ready = true, Tick = now }, sorted: true);
        // Clearing both lets the first system schedule the bot afresh once ReadyForFight is
        // removed, and the second react again.
        World.RemoveComponents<AgentReadyForFightTick>(ready);
        World.RemoveTagComponents<AgentReadyForFightReactiveTag>(ready);
    }
}

/// <summary>Switches the bots' brains off on request.</summary>
public sealed class DisableAiCheatSystem : BattleSystem
{
    private Group _requests = null!;

    protected override void Initialize() => _requests = CreateGroup().RequireTag<DisableAiCheatRequest>().EnsureNotEmpty();

    protected override void Execute()
    {
        // Copied first, since removing the request tag takes the entities out of the group; the
        // disabling tag goes on the same entities that carried the request.
        var entities = Arena.Take<Entity>(_requests.Length);
        entities.CopyFrom(_requests.Entities);
        World.AddTags<DisableAiTag>(entities, sorted: true);
        World.RemoveTagComponents<DisableAiCheatRequest>(entities);
    }
}

/// <summary>Switches the bots' brains back on on request.</summary>
public sealed class EnableAiCheatSystem : BattleSystem
{
    private Group _requests = null!;

    protected override void Initialize() => _requests = CreateGroup().RequireTag<EnableAiCheatRequest>().EnsureNotEmpty();

    protected override void Execute()
    {
        var entities = Arena.Take<Entity>(_requests.Length);
        entities.CopyFrom(_requests.Entities);
        // Clears the tag only on the entities that carry the request, so an enabling request must
        // sit on the entity that was disabled.
        World.RemoveTagComponents<DisableAiTag>(entities);
        World.RemoveTagComponents<EnableAiCheatRequest>(entities);
    }
}
