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

namespace Vantor.Model;

/// <summary>Buys the store product of a shop item, then processes the purchase.</summary>
public struct BuyInAppItemScenario : IScenario
{
    public BuyInAppItemScenario(IShopItem item, Source source)
    {
        Item = item;
        Source = source;
    }

    public readonly IShopItem Item;

    public Source Source;
}

/// <summary>Processes the store purchases still pending.</summary>
public struct ProcessPendingInAppsScenario : IScenario
{
}

/// <summary>Buys a currency pack with in-game currency and shows what it granted.</summary>
public struct BuyInGameCurrencyScenario : IScenario
{
    public BuyInGameCurrencyScenario(IShopItem shopItem)
    {
        ShopItem = shopItem;
    }

    public readonly IShopItem ShopItem;
}

/// <summary>Buys an offer for in-game currency.</summary>
public struct BuyInGameOfferScenario : IScenario
{
    public BuyInGameOfferScenario(string offerId, Source source)
    {
        OfferId = offerId;
        Source = source;
    }

    public readonly string OfferId;

    public readonly Source Source;
}

/// <summary>Takes an offer for watching a video ad.</summary>
public struct BuyAdOfferScenario : IScenario
{
    public BuyAdOfferScenario(string offerId, Source source)
    {
        OfferId = offerId;
        Source = source;
    }

    public readonly string OfferId;

    public readonly Source Source;
}

/// <summary>Buys a daily deal.</summary>
public struct BuyDailyDealScenario : IScenario
{
    public BuyDailyDealScenario(string dailyDealId)
    {
        DailyDealId = dailyDealId;
    }

    public readonly string DailyDealId;
}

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

/// <summary>Shows one content entry of an offer; an offer the shop does not hold shows nothing.</summary>
public struct ShowOfferContentScenario : IScenario
{
    public ShowOfferContentScenario(string offerId, int contentIndex)
    {
        OfferId = offerId;
        ContentIndex = contentIndex;
    }

    public readonly string OfferId;

    public readonly int ContentIndex;
}

/// <summary>Presents newly available offers.</summary>
public struct ShowNewOffersScenario : IScenario
{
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

/// <summary>Migration compensation.</summary>
public struct MigrationCompensationScenario : IScenario
{
    public MigrationCompensationScenario(string migrationId)
    {
        MigrationId = migrationId;
    }

    public readonly string MigrationId;
}

/// <summary>Video ad for kits.</summary>
public struct VideoAdKitsScenario : IScenario
{
    public bool WithCheat;
}

/// <summary>Lucky-wheel video ad in the lobby.</summary>
public struct VideoAdLuckyWheelLobbyScenario : IScenario
{
}

/// <summary>Lucky-wheel video ad in the shop.</summary>
public struct VideoAdLuckyWheelShopScenario : IScenario
{
}

/// <summary>Video ad of a quest.</summary>
public struct VideoAdQuestWatchScenario : IScenario
{
}

/// <summary>Asks for a public id and sends a friendship request; the screen's lower-case name goes with it.</summary>
public struct AddFriendScenario : IScenario<FriendRequestResult>
{
    public ScreenId Screen;

    private FriendRequestResult _result;

    public FriendRequestResult Result
    {
        readonly get => _result;
        set => _result = value;
    }
}

/// <summary>Removes a friend.</summary>
public struct DeleteFriendScenario : IScenario<FriendRequestResult>
{
    public PlayerId? PlayerId;

    private FriendRequestResult _result;

    public FriendRequestResult Result
    {
        readonly get => _result;
        set => _result = value;
    }
}

/// <summary>Rejects every incoming friend request.</summary>
public struct DiscardAllFriendRequestsScenario : IScenario
{
}

/// <summary>Invites a player into the squad.</summary>
public struct SquadInvitationScenario : IScenario<SquadInvitationResult>
{
    public PlayerId? PlayerId;

    private SquadInvitationResult _result;

    public SquadInvitationResult Result
    {
        readonly get => _result;
        set => _result = value;
    }
}

/// <summary>Recalls an invitation; true when the recall succeeded.</summary>
public struct SquadInvitationRecallScenario : IScenario<bool>
{
    public PlayerId? PlayerId;

    private bool _result;

    public bool Result
    {
        readonly get => _result;
        set => _result = value;
    }
}

/// <summary>Shows a received invitation; true when the player accepted.</summary>
public struct SquadInvitationResolutionScenario : IScenario<bool>
{
    public SquadInviteNotification? Invitation;

    private bool _result;

    public bool Result
    {
        readonly get => _result;
        set => _result = value;
    }
}

/// <summary>Asks for confirmation and removes the member; false when not confirmed or in no squad.</summary>
public struct SquadMemberKickScenario : IScenario<bool>
{
    public PlayerId? PlayerId;

    public string? PlayerName;

    private bool _result;

    public bool Result
    {
        readonly get => _result;
        set => _result = value;
    }
}

/// <summary>Leaves the squad.</summary>
public struct SquadLeaveScenario : IScenario
{
}

/// <summary>Settles the squad's leadership when the leader is gone.</summary>
public struct SquadLeadershipResolutionScenario : IScenario
{
}

/// <summary>Sets the player's ready flag in the squad.</summary>
public struct SquadSetReadyFlagScenario : IScenario
{
    public bool IsReady;
}

/// <summary>Starts the squad's battle.</summary>
public struct SquadStartBattleScenario : IScenario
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

/// <summary>Opens the avatar selection popup.</summary>
public struct ChangeAvatarScenario : IScenario
{
}

/// <summary>Opens the character selection: the player names themselves and picks a character.</summary>
public struct PersonalizationScenario : IScenario
{
}

/// <summary>Shows the tap-to-continue popup, closed by a tap or after the delay, whichever comes first.</summary>
public struct OnboardingTapToContinueScenario : IScenario
{
    public OnboardingTapToContinueScenario(int millisecondsDelay)
    {
        MillisecondsDelay = millisecondsDelay;
    }

    public readonly int MillisecondsDelay;
}

/// <summary>Resolves a conflict between the local and the remote profile; with the bind request even when none is reported.</summary>
public struct ResolveProfileConflictScenario : IScenario
{
    public bool BindRequest;
}

/// <summary>Reloads the application.</summary>
public struct ReloadGameScenario : IScenario
{
}

/// <summary>Tells the player that the backend knocked the session out.</summary>
public struct ShowSessionKnockedOutAttentionScenario : IScenario
{
}

/// <summary>Shows the rate-us popup; with the cheat even when its conditions do not allow it.</summary>
public struct ShowRateUsScenario : IScenario
{
    public bool WithCheat;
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
