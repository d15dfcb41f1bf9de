using Vantor.Meta.Model.Catalog;
using Vantor.Model;

namespace Vantor.Model;

/// <summary>Shows the rewards of a player level.</summary>
public struct ShowLevelRewardsScenario : IScenario
{
    public ShowLevelRewardsScenario(LevelIndex level)
    {
        Level = level;
    }

    public readonly LevelIndex Level;
}

/// <summary>Shows the rewards of all uncollected player levels on the unpacking screen.</summary>
public struct CollectAllUncollectedLevelsRewardsScenario : IScenario
{
}

/// <summary>Grants items for collected shards.</summary>
public struct GrantItemsForShardsScenario : IScenario
{
}

/// <summary>Grants concrete shards for random-shard rewards.</summary>
public struct GrantShardsForUncertainShardsScenario : IScenario
{
}

/// <summary>Checks the battle equipment before a battle.</summary>
public struct CheckBattleEquipmentScenario : IScenario<bool>
{
    private bool _result;

    public bool Result
    {
        readonly get => _result;
        set => _result = value;
    }
}
