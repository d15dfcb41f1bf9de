using Vantor.Model;

namespace Vantor.Context.Model.Scenario;

/// <summary>Collects the reward of a quest.</summary>
public struct CollectQuestRewardScenario : IScenario
{
    public string? QuestId;
}

/// <summary>Collects a quest progression step reward.</summary>
public struct CollectQuestProgressRewardScenario : IScenario
{
    public string? Id;

    public int Index;

    public string? ChestViewId;
}

/// <summary>Grants missed quest progression rewards and shows them.</summary>
public struct GetMissedQuestProgressionRewardScenario : IScenario
{
}
