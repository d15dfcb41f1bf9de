using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;

namespace Veltrix.Receipts.Quests;

/// <summary>A quest as the catalog defines it; the loot box is its reward and its first entry's thing its settings.</summary>
public interface IQuestDescription
{
    QuestId Id { get; }

    IReadOnlyList<Tag> Tags { get; }

    LootBox Reward { get; }

    string AnalyticsQuestType { get; }

    /// <summary>Selection order in groups that select by priority, higher first.</summary>
    int Priority { get; }

    int Weight { get; }

    ICounterFamily CounterFamily { get; }

    /// <summary>The counter value at which the quest can be collected.</summary>
    int CounterTargetValue { get; }

    /// <summary>A disabled quest is forced to completion and never activated.</summary>
    bool Disabled { get; }

    /// <summary>After this many completions the quest is no longer activated.</summary>
    Option<int> CompletionLimit { get; }

    /// <summary>The whole settings bundle, for derived description types.</summary>
    IReadonlyBundle CustomAttributes { get; }
}
