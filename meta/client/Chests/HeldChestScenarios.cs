using Vantor.Model;
using Veltrix.Sandbox;

namespace Vantor.Context.Model.Scenario;

/// <summary>Buys a guaranteed chest.</summary>
public struct BuyGuaranteedChestScenario : IScenario
{
    public BuyGuaranteedChestScenario(string chestId)
    {
        ChestId = chestId;
    }

    public readonly string ChestId;
}

/// <summary>Buys a temporary chest.</summary>
public struct BuyTemporaryChestScenario : IScenario
{
    public BuyTemporaryChestScenario(string chestId)
    {
        ChestId = chestId;
    }

    public readonly string ChestId;
}

/// <summary>Shows a bought talent.</summary>
public struct ShowTalentBoughtScenario : IScenario
{
    public ShowTalentBoughtScenario(SandboxCommandExecutionResult result)
    {
        Result = result;
    }

    public readonly SandboxCommandExecutionResult Result;
}

/// <summary>Shows the popup of a guaranteed chest.</summary>
public struct ShowGuaranteedChestPopupScenario : IScenario
{
    public ShowGuaranteedChestPopupScenario(string chestId)
    {
        ChestId = chestId;
    }

    public readonly string ChestId;
}

/// <summary>Shows the popup of a temporary chest.</summary>
public struct ShowTempChestPopupScenario : IScenario
{
    public ShowTempChestPopupScenario(string chestId)
    {
        ChestId = chestId;
    }

    public readonly string ChestId;
}

/// <summary>Presents newly available guaranteed chests.</summary>
public struct ShowNewGuaranteedChestsScenario : IScenario
{
}

/// <summary>Presents newly available temporary chests.</summary>
public struct ShowNewTempChestsScenario : IScenario
{
}
