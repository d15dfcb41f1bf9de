namespace Veltrix.Receipts.Quests.Group;

/// <summary>Which quests of the catalog form a group's pool.</summary>
public interface IQuestsPoolFilter
{
    int SuitableQuestsCount { get; }

    bool IsInPool(IQuestDescription questDescription);
}
