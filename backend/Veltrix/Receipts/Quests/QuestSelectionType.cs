namespace Veltrix.Receipts.Quests;

/// <summary>How a group picks quests from its pool.</summary>
public enum QuestSelectionType
{
    Priority = 0,
    Weight = 1,
}
