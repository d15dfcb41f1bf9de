using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Sandbox;

namespace Vantor.Model;

/// <summary>Shows what the command granted on the unpacking screen.</summary>
public struct ShowBoughtContentScenario : IScenario
{
    public ShowBoughtContentScenario(SandboxCommandExecutionResult result)
    {
        Result = result;
    }

    public readonly SandboxCommandExecutionResult Result;
}

/// <summary>Opens a chest and shows its contents.</summary>
public struct OpenChestScenario : IScenario
{
    public OpenChestScenario(string chestId)
    {
        ChestId = chestId;
    }

    public readonly string ChestId;
}

/// <summary>Shows the quest chest popup with that price.</summary>
public struct ShowQuestChestInfoScenario : IScenario
{
    public ShowQuestChestInfoScenario(ChestDefinition chestDefinition, Currency currency, int price, bool isInfo)
    {
        ChestDefinition = chestDefinition;
        Currency = currency;
        Price = price;
        IsInfo = isInfo;
    }

    public readonly ChestDefinition ChestDefinition;

    public readonly Currency Currency;

    public readonly int Price;

    public readonly bool IsInfo;
}

/// <summary>Shows the drop chances of a chest.</summary>
public struct ShowGachaProbabilitiesScenario : IScenario
{
    public ShowGachaProbabilitiesScenario(string chestId)
    {
        ChestId = chestId;
    }

    public readonly string ChestId;
}

/// <summary>Shows a guaranteed-content chest of the shop.</summary>
public struct ShowGuaranteedContentChestScenario : IScenario
{
    public ShowGuaranteedContentChestScenario(IShopItem shopItem)
    {
        ShopItem = shopItem;
    }

    public readonly IShopItem ShopItem;
}

/// <summary>Shows the information of one reward.</summary>
public struct ShowRewardInfoScenario : IScenario
{
    public ShowRewardInfoScenario(IReward reward)
    {
        Reward = reward;
    }

    public readonly IReward Reward;
}

/// <summary>Shows the chest popup with the rewards of the chest's loot box.</summary>
public readonly struct ShowChestInfoScenario : IScenario
{
    /// <summary>The chest as its own type, at its own price.</summary>
    public ShowChestInfoScenario(ChestDefinition chestDefinition, bool isInfo)
        : this(chestDefinition, chestDefinition.Type, isInfo, 0)
    {
    }

    public ShowChestInfoScenario(ChestDefinition chestDefinition, ChestType chestType, bool isInfo)
        : this(chestDefinition, chestType, isInfo, 0)
    {
    }

    /// <param name="overridePrice">Shown instead of the definition's price amount when greater than 0.</param>
    public ShowChestInfoScenario(ChestDefinition chestDefinition, ChestType chestType, bool isInfo, int overridePrice)
    {
        ChestDefinition = chestDefinition;
        ChestType = chestType;
        IsInfo = isInfo;
        OverridePrice = overridePrice;
    }

    public readonly ChestDefinition ChestDefinition;

    public readonly ChestType ChestType;

    /// <summary>The popup is shown for information.</summary>
    public readonly bool IsInfo;

    public readonly int OverridePrice;
}
