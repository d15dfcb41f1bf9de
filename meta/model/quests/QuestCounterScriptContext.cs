namespace Vantor.Meta.Model.Quests;

/// <summary>What the catalog's quest counter scripts see as "c"; its vocabulary arrives with the player's quests.</summary>
public class QuestCounterScriptContext;
