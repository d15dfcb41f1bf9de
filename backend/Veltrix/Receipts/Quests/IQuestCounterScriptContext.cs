namespace Veltrix.Receipts.Quests;

/// <summary>Marks the type of object a quest's counter script sees.</summary>
#pragma warning disable CA1040 // A marker: the game's context types carry the members.
public interface IQuestCounterScriptContext;
#pragma warning restore CA1040
