/*
 * Holds the settings of one quest as get-only properties, with no behaviour of its own. The first
 * constructor checks and stores the values; the copy constructor hands each member of another
 * description to it, so a copy passes the same null checks. Nothing is cloned on the way: the tag
 * list, loot box, scripts and attribute bundle are passed on as references.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Lua;

namespace Veltrix.Receipts.Quests;

/// <summary>The quest description read from the catalog; the game's description types copy it.</summary>
public class BaseQuestDescription<TCounterLuaScriptContext, TLuaScriptContext> : IQuestDescription<TCounterLuaScriptContext, TLuaScriptContext>
{
    /// <summary>
    /// Ranges are not checked here: the rule that the counter target is above zero is kept by
    /// BaseQuestDescriptionParser, so code that builds a description directly has to keep it
    /// itself. Priority, target and weight are all plain ints, so swapped positional arguments
    /// would still compile; weight comes last, far from priority.
    /// </summary>
    public BaseQuestDescription(
        QuestId id,
        IReadOnlyList<Tag> tags,
        LootBox reward,
        string analyticsQuestType,
        int priority,
        ICounterFamily counterFamily,
        int counterTargetValue,
        ILuaScript<TCounterLuaScriptContext, int> counterScript,
        ILuaScript<TLuaScriptContext, bool> activateScript,
        ILuaScript<TLuaScriptContext, bool> completeScript,
        ILuaScript<TLuaScriptContext, bool> invalidateScript,
        bool disabled,
        Option<int> completionLimit,
        IReadonlyBundle customAttributes,
        int weight)
    {
        Id = Ensure.NotNull(id, nameof(id));
        Tags = Ensure.NotNull(tags, nameof(tags));
        Reward = Ensure.NotNull(reward, nameof(reward));
        AnalyticsQuestType = Ensure.NotNull(analyticsQuestType, nameof(analyticsQuestType));
        Priority = priority;
        Weight = weight;
        CounterFamily = Ensure.NotNull(counterFamily, nameof(counterFamily));
        CounterTargetValue = counterTargetValue;
        CounterScript = Ensure.NotNull(counterScript, nameof(counterScript));
        ActivateScript = Ensure.NotNull(activateScript, nameof(activateScript));
        CompleteScript = Ensure.NotNull(completeScript, nameof(completeScript));
        InvalidateScript = Ensure.NotNull(invalidateScript, nameof(invalidateScript));
        Disabled = disabled;
        CompletionLimit = completionLimit;
        CustomAttributes = Ensure.NotNull(customAttributes, nameof(customAttributes));
    }

    /// <summary>A copy of every member of <paramref name="other"/>.</summary>
    public BaseQuestDescription(IQuestDescription<TCounterLuaScriptContext, TLuaScriptContext> other)
        : this(
            Ensure.NotNull(other, nameof(other)).Id,
            other.Tags,
            other.Reward,
            other.AnalyticsQuestType,
            other.Priority,
            other.CounterFamily,
            other.CounterTargetValue,
            other.CounterScript,
            other.ActivateScript,
            other.CompleteScript,
            other.InvalidateScript,
            other.Disabled,
            other.CompletionLimit,
            other.CustomAttributes,
            other.Weight)
    {
    }

    public QuestId Id { get; }

    public IReadOnlyList<Tag> Tags { get; }

    public LootBox Reward { get; }

    public string AnalyticsQuestType { get; }

    public int Priority { get; }

    public int Weight { get; }

    public ICounterFamily CounterFamily { get; }

    public int CounterTargetValue { get; }

    public ILuaScript<TCounterLuaScriptContext, int> CounterScript { get; }

    /// <summary>
    /// All three lifecycle scripts are mandatory: the parser reports a missing one as an error and
    /// the constructor refuses null.
    /// </summary>
    public ILuaScript<TLuaScriptContext, bool> ActivateScript { get; }

    public ILuaScript<TLuaScriptContext, bool> CompleteScript { get; }

    public ILuaScript<TLuaScriptContext, bool> InvalidateScript { get; }

    public bool Disabled { get; }

    /// <summary>
    /// None when the catalog sets no limit, so readers must handle absence apart from any number.
    /// </summary>
    public Option<int> CompletionLimit { get; }

    /// <summary>
    /// In a parsed quest, the full bundle of its attributes, including the keys also exposed as
    /// typed properties.
    /// </summary>
    public IReadonlyBundle CustomAttributes { get; }
}
