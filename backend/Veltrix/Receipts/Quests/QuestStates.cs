namespace Veltrix.Receipts.Quests;

public static class QuestStates
{
    /// <summary>Whether a stored number is one of the five known states.</summary>
    public static bool IsKnown(int state) => Enum.IsDefined((QuestState)state);
}
