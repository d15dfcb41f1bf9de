using Vantor.Context.Definitions.Friends;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;
using Veltrix.Sandbox;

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

/// <summary>Collects the rewards of ended leaderboards.</summary>
public struct CollectExpiredLeaderboardsRewardsScenario : IScenario
{
}

/// <summary>Collects a leaderboard milestone reward once the points reach it.</summary>
public struct CollectLeaderboardMilestoneScenario : IScenario
{
    public LeaderboardId? LeaderboardId;

    public int Milestone;

    public string? ChestId;
}

/// <summary>Collects a leaderboard position reward.</summary>
public struct CollectLeaderboardPositionScenario : IScenario
{
    public LeaderboardId? LeaderboardId;
}

/// <summary>Refreshes and presents new leaderboards.</summary>
public struct RefreshNewLeaderboardsScenario : IScenario
{
}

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

/// <summary>Grants the current onboarding step's reward and shows it.</summary>
public struct GetOnboardingStepRewardScenario : IScenario
{
}

/// <summary>Shows a new-event popup in that style.</summary>
public struct ShowNewEventPopupScenario : IScenario
{
    public ShowNewEventPopupScenario(StyleId styleId)
    {
        StyleId = styleId;
    }

    public readonly StyleId StyleId;
}

/// <summary>Migration announcement.</summary>
public struct MigrationAnnouncementScenario : IScenario
{
}

/// <summary>Shows a profile screen for that profile type and player.</summary>
public struct ShowProfileScenario : IScenario
{
    public PlayerProfileType ProfileType;

    public PlayerId? PlayerId;

    /// <summary>The profile of another player.</summary>
    public static ShowProfileScenario CreateForOther(PlayerId playerId) =>
        new() { ProfileType = PlayerProfileType.Others, PlayerId = playerId };
}
