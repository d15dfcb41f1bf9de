namespace Vantor.Foundation;

/// <summary>How far a battle moved one of the player's quests.</summary>
public readonly record struct PlayerQuestProgress(string QuestId, int PrevValue, int CurrentValue);
