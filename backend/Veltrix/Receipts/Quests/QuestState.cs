namespace Veltrix.Receipts.Quests;

/// <summary>The stored states of a quest item; any other stored number is an unknown state.</summary>
public enum QuestState
{
    Inactive = 2,
    Active = 4,
    CanCollect = 6,
    Collected = 8,
    Completed = 10,
}
