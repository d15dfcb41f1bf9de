/*
 * Holds the settings of one quest group as get-only properties. The first constructor stores them
 * after null checks, and the copy constructor forwards each member of another description to it,
 * passing references on without cloning.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Receipts.Quests.Group;

namespace Veltrix.Receipts.Quests;

/// <summary>The group description read from the catalog; derived types of the game copy it.</summary>
public class BaseQuestGroupDescription : IQuestGroupDescription
{
    /// <summary>
    /// Capacity, the generation limit and the selection type are stored as given;
    /// BaseQuestGroupDescriptionParser is what refuses negative numbers, so other callers must do
    /// so themselves.
    /// </summary>
    public BaseQuestGroupDescription(
        QuestGroupId id,
        IReadOnlyList<Tag> tags,
        IGroupGenerationSchedule schedule,
        IGenerationBehavior generationBehavior,
        IQuestsPoolFilter questsFilter,
        int capacity,
        Option<int> maxGenerations,
        IReadonlyBundle customAttributes,
        QuestSelectionType selectBy)
    {
        Id = Ensure.NotNull(id, nameof(id));
        Tags = Ensure.NotNull(tags, nameof(tags));
        Schedule = Ensure.NotNull(schedule, nameof(schedule));
        GenerationBehavior = Ensure.NotNull(generationBehavior, nameof(generationBehavior));
        QuestsFilter = Ensure.NotNull(questsFilter, nameof(questsFilter));
        Capacity = capacity;
        MaxGenerations = maxGenerations;
        CustomAttributes = Ensure.NotNull(customAttributes, nameof(customAttributes));
        SelectBy = selectBy;
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the null check on the first one runs before any
    /// other member is read. A member added to this class has to be forwarded here too, or copies
    /// lose it.
    /// </summary>
    public BaseQuestGroupDescription(IQuestGroupDescription other)
        : this(
            Ensure.NotNull(other, nameof(other)).Id,
            other.Tags,
            other.Schedule,
            other.GenerationBehavior,
            other.QuestsFilter,
            other.Capacity,
            other.MaxGenerations,
            other.CustomAttributes,
            other.SelectBy)
    {
    }

    public QuestGroupId Id { get; }

    public IReadOnlyList<Tag> Tags { get; }

    public IGroupGenerationSchedule Schedule { get; }

    public IGenerationBehavior GenerationBehavior { get; }

    public IQuestsPoolFilter QuestsFilter { get; }

    public int Capacity { get; }

    public Option<int> MaxGenerations { get; }

    public IReadonlyBundle CustomAttributes { get; }

    public QuestSelectionType SelectBy { get; }

    public override string ToString() => "QuestGroup(" + Id + ")";
}
