namespace Veltrix.Receipts.Quests.Group;

/// <summary>Marks the type of object a quest's activate, complete and invalidate scripts see.</summary>
#pragma warning disable CA1040 // A marker: the game's context types carry the members.
public interface IQuestLifecycleScriptContext;
#pragma warning restore CA1040
