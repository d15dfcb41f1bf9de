using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Receipts.Quests.Group;

namespace Veltrix.Receipts.Quests;

/// <summary>A quest group as the catalog defines it: a schedule, a pool of quests and how many of them it keeps active.</summary>
public interface IQuestGroupDescription
{
    QuestGroupId Id { get; }

    IReadOnlyList<Tag> Tags { get; }

    IGroupGenerationSchedule Schedule { get; }

    IGenerationBehavior GenerationBehavior { get; }

    IQuestsPoolFilter QuestsFilter { get; }

    /// <summary>How many quests a generation fills the group up to.</summary>
    int Capacity { get; }

    /// <summary>Once the group has generated this many times, no generation is due and none is next.</summary>
    Option<int> MaxGenerations { get; }

    /// <summary>The blueprint's whole attribute bundle, for derived description types.</summary>
    IReadonlyBundle CustomAttributes { get; }

    /// <summary><see cref="QuestSelectionType.Weight"/> draws at random by weight; any other value takes the highest priority first.</summary>
    QuestSelectionType SelectBy { get; }
}
