/*
 * Watches battle tags, the packing timer, health, emoji requests and readiness, and appends
 * matching catalog reactions to the bots' AgentTriggerFired buffers, which
 * AgentTriggersResolutionSystem reads and removes. AgentTriggerFireSystem.Initialize collects the
 * reactions of one trigger type, and its parameterless Execute passes that list to the derived
 * overload, which decides what fired. Filter and answer arrays run parallel to this list, so index
 * r means the same reaction throughout. The two health systems keep the last seen fraction on the
 * bot and share the crossing test in AgentHealthThresholds. Derived Initialize methods call the
 * base first, then build their own groups.
 */
using Lattix;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using QorPlay.Catalog;
using Vantor.Foundation.Satchel.Emoji;

namespace Vantor.Foundation.Satchel.Agents;

/// <summary>Base of the bot triggers: the catalog's reactions of one trigger type, fired into the bots' buffers.</summary>
public abstract class AgentTriggerFireSystem : BattleSystem
{
    private readonly AgentTriggerType _triggerType;
    /// <summary>
    /// Filled by Initialize and dropped by Terminate; while it is null or empty, Execute does
    /// nothing.
    /// </summary>
    private AgentReactionBlueprint[]? _reactions;

    protected AgentTriggerFireSystem(AgentTriggerType triggerType) => _triggerType = triggerType;

    public AgentTriggerType TriggerType => _triggerType;

    protected override void Initialize()
    {
        // The group is not kept because it only serves as a gate: the system runs only while there
        // is a battle entity without the disabled tag.
        CreateGroup().RequireTag<BattleTag>().ExcludeTag<BattleAgentTriggersDisabledTag>().EnsureNotEmpty();
        var catalog = LoopParameters.SatchelCatalog;
        IRegistryDefinitionProvider<AgentReactionBlueprint, AgentReactionDefinition> reactions = catalog;
        var list = new List<AgentReactionBlueprint>();
        foreach (var blueprint in reactions.GetBlueprints())
        {
            // Filtering happens once, here, so a run only walks reactions of its own type, in the
            // order the catalog lists them.
            if (reactions.GetDefinition(blueprint).TriggerType == _triggerType)
            {
                list.Add(blueprint);
            }
        }

        _reactions = [.. list];
    }

    protected override void Terminate() => _reactions = null;

    protected override void Execute()
    {
        // With no reactions of this type the derived code is not entered, so bots get no buffer
        // and no health is recorded.
        if (_reactions is not { Length: > 0 } reactions)
        {
            return;
        }

        Execute(reactions);
    }

    /// <summary>
    /// Called only with a non-empty list, whose order stays the same from run to run until
    /// Initialize builds it anew.
    /// </summary>
    protected abstract void Execute(ReadOnlySpan<AgentReactionBlueprint> reactions);

    protected ref readonly AgentReactionDefinition Definition(AgentReactionBlueprint blueprint) =>
        ref LoopParameters.SatchelCatalog.GetDefinition(blueprint);

    /// <summary>The bot's buffer, created empty when missing.</summary>
    protected BufferAccess<AgentTriggerFired> Fired(Entity bot) => World.RequireBuffer<AgentTriggerFired>(bot);

    /// <summary>Every bot gets the buffer; the reactions whose filter is set are appended to all of them.</summary>
    protected void FireForAll(Slice<Entity> bots, ReadOnlySpan<AgentReactionBlueprint> reactions, Slice<bool> fires)
    {
        // The filter is indexed by reaction, not by bot, and needs an entry for each reaction. A
        // bot's buffer is fetched even when nothing fires, which leaves it empty; the resolution
        // skips empty buffers.
        for (var b = 0; b < bots.Length; b++)
        {
            var buffer = Fired(bots[b]);
            for (var r = 0; r < reactions.Length; r++)
            {
                if (fires[r])
                {
                    buffer.Push(new AgentTriggerFired(reactions[r]));
                }
            }
        }
    }
}

/// <summary>While the battle entity carries <typeparamref name="T"/>, every reaction of the type fires for every bot.</summary>
public sealed class AgentBattleTagTriggerFireSystem<T> : AgentTriggerFireSystem
    where T : unmanaged, ITagComponent
{
    private Group _bots = null!;

    public AgentBattleTagTriggerFireSystem(AgentTriggerType triggerType)
        : base(triggerType)
    {
    }

    protected override void Initialize()
    {
        // Needed first: without the base call the reaction list stays null and nothing fires.
        base.Initialize();
        // Also only a gate: it limits the system to ticks when the battle entity carries the tag,
        // which is why Execute need not check for it.
        CreateGroup().RequireTag<BattleTag>().RequireTag<T>().EnsureNotEmpty();
        _bots = CreateGroup().RequireTag<BotTag>().EnsureNotEmpty();
    }

    protected override void Execute(ReadOnlySpan<AgentReactionBlueprint> reactions)
    {
        // Each entry is set explicitly, so the result does not depend on what the arena memory
        // held before.
        var fires = Arena.Take<bool>(reactions.Length);
        for (var r = 0; r < fires.Length; r++)
        {
            fires[r] = true;
        }

        // The loop walks a copy because fetching a bot's buffer may add one to the entity while
        // the loop is running.
        FireForAll(Arena.TakeCopy(_bots.Entities), reactions, fires);
    }
}

/// <summary>Fires the reactions whose threshold the packing time left crossed during the last tick.</summary>
public sealed class AgentPackingTimerTriggeringSystem : AgentTriggerFireSystem
{
    private Group _battle = null!;
    private Group _bots = null!;

    public AgentPackingTimerTriggeringSystem()
        : base(AgentTriggerType.PackingTimerBelow)
    {
    }

    protected override void Initialize()
    {
        base.Initialize();
        _battle = CreateGroup().RequireTag<BattleTag>().Require<RoundPackingTimer>(true).EnsureNotEmpty();
        _bots = CreateGroup().RequireTag<BotTag>().EnsureNotEmpty();
    }

    protected override void Execute(ReadOnlySpan<AgentReactionBlueprint> reactions)
    {
        // Reading index 0 relies on EnsureNotEmpty in Initialize, which keeps the system from
        // running without a packing timer.
        var left = _battle.GetComponent<RoundPackingTimer>(0).Value;
        var step = TimeDelta;
        var fires = Arena.Take<bool>(reactions.Length);
        for (var r = 0; r < reactions.Length; r++)
        {
            var threshold = Definition(reactions[r]).Threshold;
            // The time left one tick ago is taken as left + step. With threshold 10 and step 0.05,
            // a time left of 9.98 fires because 10 < 10.03; on the next tick, at 9.93, the upper
            // bound is 9.98 and it does not fire again.
            fires[r] = threshold < left + step && left <= threshold;
        }

        FireForAll(Arena.TakeCopy(_bots.Entities), reactions, fires);
    }
}

/// <summary>Fires the reactions whose health threshold the bot's own health crossed downwards.</summary>
public sealed class AgentHealthTriggeringSystem : AgentTriggerFireSystem
{
    private Group _bots = null!;

    public AgentHealthTriggeringSystem()
        : base(AgentTriggerType.AgentHealthBelow)
    {
    }

    protected override void Initialize()
    {
        base.Initialize();
        _bots = CreateGroup().RequireTag<BotTag>().Require<HealthFraction>(true).EnsureNotEmpty();
    }

    protected override void Execute(ReadOnlySpan<AgentReactionBlueprint> reactions)
    {
        var bots = Arena.TakeCopy(_bots.Entities);
        var current = _bots.GetComponents<HealthFraction>();
        // A bot without a stored fraction starts from Max, so one first seen already below a
        // threshold fires it on that run.
        World.GetComponents(bots, new AgentTriggerHealthFraction { PreviousHealth = HealthFraction.Max }, out var previous);
        for (var b = 0; b < bots.Length; b++)
        {
            var buffer = Fired(bots[b]);
            AgentHealthThresholds.Fire(this, buffer, reactions, current[b], previous[b].PreviousHealth);
            // Overwritten only after Fire has compared the old value; the other way round no fall
            // would ever be seen.
            previous.GetItem(b).PreviousHealth = current[b];
        }

        // Stored for all bots, including those where nothing fired, so the next run measures its
        // change from this one.
        World.AddComponents(bots, previous, sorted: true);
    }
}

/// <summary>Fires the reactions whose health threshold the bot's opponent's health crossed downwards.</summary>
public sealed class AgentOpponentHealthTriggeringSystem : AgentTriggerFireSystem
{
    private Group _bots = null!;
    private Group _fighters = null!;

    public AgentOpponentHealthTriggeringSystem()
        : base(AgentTriggerType.OpponentHealthBelow)
    {
    }

    protected override void Initialize()
    {
        base.Initialize();
        _bots = CreateGroup().RequireTag<BotTag>().Require<SatchelOpponent>(true).EnsureNotEmpty();
        // Has no EnsureNotEmpty on purpose of the lookup below: the system also runs when no
        // entity has health.
        _fighters = CreateGroup().Require<HealthFraction>(true);
    }

    protected override void Execute(ReadOnlySpan<AgentReactionBlueprint> reactions)
    {
        var bots = Arena.TakeCopy(_bots.Entities);
        var opponents = _bots.GetComponents<SatchelOpponent>();
        var fighters = _fighters.Entities;
        // The binary search needs ascending entities, so it relies on the group's order; health is
        // then read at the same index.
        ReadOnlySpan<Entity> sorted = fighters.AsSpan();
        var health = _fighters.GetComponents<HealthFraction>();
        World.GetComponents(bots, new AgentTriggerOpponentHealthFraction { PreviousHealth = HealthFraction.Max }, out var previous);
        for (var b = 0; b < bots.Length; b++)
        {
            var at = sorted.BinarySearch(opponents[b].Entity);
            // An opponent without a health fraction counts as Max, and that value is stored too.
            // If it later appears with low health, this is seen as a fall from Max.
            var current = at >= 0 ? health[at] : HealthFraction.Max;
            AgentHealthThresholds.Fire(this, Fired(bots[b]), reactions, current, previous[b].PreviousHealth);
            previous.GetItem(b).PreviousHealth = current;
        }

        World.AddComponents(bots, previous, sorted: true);
    }
}

/// <summary>Answers the emoji the bot's opponent requested this tick.</summary>
public sealed class AgentOpponentEmojiTriggeringSystem : AgentTriggerFireSystem
{
    private Group _bots = null!;
    private Group _requests = null!;
    /// <summary>
    /// Holds at index r the emoji that reaction r answers; built on the first run that reaches
    /// Execute.
    /// </summary>
    private EmojiBlueprint[]? _answered;

    public AgentOpponentEmojiTriggeringSystem()
        : base(AgentTriggerType.OpponentUsedEmoji)
    {
    }

    protected override void Initialize()
    {
        base.Initialize();
        _bots = CreateGroup().RequireTag<BotTag>().Require<SatchelOpponent>(true).EnsureNotEmpty();
        // Keeps the system from running in ticks without emoji requests.
        _requests = CreateGroup().Require<EmojiSpawnRequest>(true).EnsureNotEmpty();
    }

    protected override void Execute(ReadOnlySpan<AgentReactionBlueprint> reactions)
    {
        _answered ??= Answered(reactions);
        var bots = Arena.TakeCopy(_bots.Entities);
        var opponents = _bots.GetComponents<SatchelOpponent>();
        var requesters = _requests.Entities;
        ReadOnlySpan<Entity> sorted = requesters.AsSpan();
        var requests = _requests.GetComponents<EmojiSpawnRequest>();
        for (var b = 0; b < bots.Length; b++)
        {
            var buffer = Fired(bots[b]);
            var at = sorted.BinarySearch(opponents[b].Entity);
            // The opponent requested nothing; the bot's buffer was already created above and stays
            // as it is.
            if (at < 0)
            {
                continue;
            }

            var used = requests[at].Blueprint;
            for (var r = 0; r < reactions.Length; r++)
            {
                // The validity check comes first so that a reaction with a missing or unknown
                // emoji cannot match a request that carries an invalid blueprint itself.
                if (_answered[r].IsValid && _answered[r] == used)
                {
                    buffer.Push(new AgentTriggerFired(reactions[r]));
                }
            }
        }
    }

    private EmojiBlueprint[] Answered(ReadOnlySpan<AgentReactionBlueprint> reactions)
    {
        IRegistryDefinitionProvider<EmojiBlueprint, Definitions.EmojiDefinition> emojis = LoopParameters.SatchelCatalog;
        // Looks the ids up by string once, so later runs only compare blueprints. An empty id
        // skips the lookup and becomes Invalid, like an unknown one.
        var answered = new EmojiBlueprint[reactions.Length];
        for (var r = 0; r < reactions.Length; r++)
        {
            var id = Definition(reactions[r]).OpponentEmoji;
            answered[r] = !string.IsNullOrEmpty(id) && emojis.TryGetBlueprint(id, out var emoji) ? emoji : EmojiBlueprint.Invalid;
        }

        return answered;
    }
}

/// <summary>Fires when the bot became ready this tick.</summary>
public sealed class AgentReadyForFightTriggeringSystem : AgentTriggerFireSystem
{
    private Group _bots = null!;

    public AgentReadyForFightTriggeringSystem()
        : base(AgentTriggerType.ReadyForBattle)
    {
    }

    protected override void Initialize()
    {
        base.Initialize();
        _bots = CreateGroup().RequireTag<BotTag>().Require<ReadyForFight>(true).EnsureNotEmpty();
    }

    protected override void Execute(ReadOnlySpan<AgentReactionBlueprint> reactions)
    {
        var bots = Arena.TakeCopy(_bots.Entities);
        var ready = _bots.GetComponents<ReadyForFight>();
        // Both ticks are narrowed to 16 bits before they are compared, so they match across the
        // wrap.
        var now = (ushort)LoopParameters.GameTime.Tick;
        for (var b = 0; b < bots.Length; b++)
        {
            var buffer = Fired(bots[b]);
            // Tests for the exact tick, not for at or after it, so a bot that stays ready fires
            // once and not on each later run.
            if (!ready[b].Ready || (ushort)ready[b].Tick != now)
            {
                continue;
            }

            foreach (var reaction in reactions)
            {
                buffer.Push(new AgentTriggerFired(reaction));
            }
        }
    }
}

/// <summary>
/// Crossing test for both health systems; it keeps no state, so the caller must supply the previous
/// fraction and store the new one afterwards.
/// </summary>
internal static class AgentHealthThresholds
{
    /// <summary>A threshold fires when health fell this run, now lies at or below it and lay above it before.</summary>
    public static void Fire(
        AgentTriggerFireSystem system,
        BufferAccess<AgentTriggerFired> buffer,
        ReadOnlySpan<AgentReactionBlueprint> reactions,
        HealthFraction current,
        HealthFraction previous)
    {
        // Unchanged or rising health ends here, so healing back over a threshold fires nothing but
        // lets a later fall cross it again.
        if (!(current.Value < previous.Value))
        {
            return;
        }

        var catalog = system.LoopParameters.SatchelCatalog;
        float now = current.Value;
        foreach (var reaction in reactions)
        {
            var threshold = catalog.GetDefinition(reaction).Threshold;
            QuantizedFractionWord line = threshold;
            // The previous value is compared with the threshold in its quantized form, the current
            // one with the plain float. For a threshold of 0.5, a fall from 0.6 to 0.45 fires, and
            // a further fall to 0.3 does not. One large fall, say from 0.8 to 0.2, pushes the
            // reactions for both 0.5 and 0.3, and the resolution then picks at most one.
            if (now <= threshold && previous.Value > line)
            {
                buffer.Push(new AgentTriggerFired(reaction));
            }
        }
    }
}
