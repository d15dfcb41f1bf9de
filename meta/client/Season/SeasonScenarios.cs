using Vantor.Meta.Model;
using Vantor.Model;
using Veltrix.Domain.Model;

namespace Vantor.Context.Model.Scenario;

/// <summary>Buys the battle-pass item of that index of the active season.</summary>
public struct BuyBattlePassScenario : IScenario
{
    public BuyBattlePassScenario(int battlePassItemIndex, Source source)
    {
        BattlePassItemIndex = battlePassItemIndex;
        Source = source;
    }

    public readonly int BattlePassItemIndex;

    public readonly Source Source;
}

/// <summary>Buys a battle season level after a confirmation, or opens the shop when the wallet cannot afford it.</summary>
public struct BuyBattleSeasonLevelScenario : IScenario
{
}

/// <summary>Shows a battle season item.</summary>
public struct ShowBattleSeasonItemInfoScenario : IScenario
{
    public IReward? Reward;

    public int Price;
}

/// <summary>Collects every collectable battle season reward.</summary>
public struct CollectBattleSeasonAllRewardsScenario : IScenario
{
}

/// <summary>Collects one battle season level reward (a 0-based level; the premium track when asked) when it is ready.</summary>
public struct CollectBattleSeasonLevelScenario : IScenario
{
    public int Level;

    public bool IsPremium;
}

/// <summary>Collects the rewards left in an ended battle season.</summary>
public struct CollectExpiredBattleSeasonRewardsScenario : IScenario
{
}

/// <summary>Shows the battle pass purchase popup.</summary>
public struct ShowBattlePassPurchasePopupScenario : IScenario
{
}

/// <summary>Presents a new battle season with the battle pass purchase popup.</summary>
public struct ShowNewBattleSeasonPopupScenario : IScenario
{
}
