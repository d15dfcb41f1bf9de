using Veltrix.Receipts.Quests;

namespace Vantor.Model;

/// <summary>One of the player's quests as the battle's screens read it: its state and its description's facts.</summary>
/// <param name="IsSeason">The quest belongs to a quest group whose description is a season group.</param>
public readonly record struct PlayerQuest(QuestState State, bool IsSeason, string QuestType, int Target, string ContentId, string ContentType);
