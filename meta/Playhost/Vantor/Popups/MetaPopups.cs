using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model.GachaProbabilities;
using Vantor.Services;
using Vantor.UI;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;

namespace Vantor.Popups;

/// <summary>The maintenance notice: it closes when the player confirms it.</summary>
public interface IMaintenancePopup : IPopup;

/// <summary>The notice that the backend cannot be reached: it closes when the player confirms it.</summary>
public interface IMetaDisconnectPopup : IPopup;

/// <summary>The notice that the backend has no player for this device's sign-in: a new game starts once it closes.</summary>
public interface INewGamePopup : IPopup;

/// <summary>The notice that this session was knocked out by the backend (another sign-in of the same account).</summary>
public interface ISessionKnockedAttentionPopup : IPopup;

/// <summary>The notice that the account is to be deleted: it closes when the player confirms it.</summary>
public interface IDeleteProfileAttentionPopup : IPopup;

/// <summary>A received squad invitation: closed with the player's answer, or without one when its token ends.</summary>
public interface ISquadInvitationResolutionPopup : IPopup
{
    bool Accepted { get; }
}

/// <summary>The question whether to kick a squad member: closed with the player's answer.</summary>
public interface ISquadMemberKickConfirmationPopup : IPopup
{
    bool Confirmed { get; }
}

/// <summary>The field for a friend's public id: closed with the typed or pasted text sent, or empty when closed otherwise.</summary>
public interface IAddFriendPopup : IPopup
{
    string PublicIdText { get; }
}

/// <summary>The question whether to remove a friend: closed with the player's answer.</summary>
public interface IDeleteFriendPopup : IPopup
{
    bool DeleteRequested { get; }
}

/// <summary>The question whether to reject every friend request: closed with the player's answer.</summary>
public interface IRejectAllFriendRequestsPopup : IPopup
{
    bool RejectAllRequested { get; }
}

/// <summary>The avatar choice: a new choice is set through the avatar service and closes it.</summary>
public interface IChangeAvatarPopup : IPopup;

/// <summary>The player's name (the onboarding's form when asked): it closes once the name is given.</summary>
public interface IRenamePopup : IPopup;

/// <summary>The onboarding's pause: it takes a tap to close once its delay has passed.</summary>
public interface IOnboardingTapToContinuePopup : IPopup;

/// <summary>The question whether to buy the next battle season level: closed with the player's answer.</summary>
public interface IBattlePassPurchaseLevelConfirmationPopup : IPopup
{
    bool Result { get; }
}

/// <summary>The rate-us question: closed with true for a like, false for a dislike, none without an answer.</summary>
public interface IRateUsPopup : IPopup
{
    bool? Result { get; }
}

/// <summary>
/// The popups the meta start-up makes, one factory slot each, so the code here never sees the classes that draw them.
/// Every slot starts with <see cref="MetaLeastPopup"/> under the popup's id, drawn by <see cref="MetaNoticeView"/> once
/// <see cref="RegisterTemplates"/> ran and the scene's popup map holds <see cref="PopupEntries"/>; the game's
/// composition may fill the slots with other popups, tests with scripted ones.
/// </summary>
public static class MetaPopups
{
    public const string MaintenanceAddress = "Popups/Maintenance";
    public const string DisconnectAddress = "Popups/DisconnectedMeta";
    public const string ReconnectingAddress = "Popups/Reconnecting";
    public const string NewGameAddress = "Popups/NewGame";
    public const string KnockedOutAddress = "Popups/SessionKnocked";
    public const string SquadInvitationAddress = "Popups/ResolveSquadInvitation";
    public const string KickSquadMemberAddress = "Popups/KickSquadMember";
    public const string AddFriendAddress = "Popups/AddFriend";
    public const string DeleteFriendAddress = "Popups/DeleteFriend";
    public const string RejectAllFriendRequestsAddress = "Popups/RejectAllFriendRequests";
    public const string ChangeAvatarAddress = "Popups/ChangeAvatar";
    public const string DeleteProfileAttentionAddress = "Popups/DeleteProfileAttention";
    public const string SeasonLevelConfirmationAddress = "Popups/BattleSeasonLevelConfirmation";
    public const string TitleKey = "popup/title";
    public const string LineKey = "popup/line";
    public const string OkKey = "popup/ok";
    public const int SortingOrder = 250;

    public const string MaintenanceTitle = "Maintenance";
    public const string MaintenanceLine = "The servers are under maintenance. Please try again later.";
    public const string DisconnectTitle = "No connection";
    public const string DisconnectLine = "The game could not reach its servers.";
    public const string ReconnectingLine = "Reconnecting…";
    public const string NewGameTitle = "New game";
    public const string NewGameLine = "No saved game was found for this device. A new game starts now.";
    public const string KnockedOutTitle = "Signed in elsewhere";
    public const string KnockedOutLine = "Your account was opened on another device or window.";
    public const string SquadInvitationTitle = "Squad invitation";
    public const string SquadInvitationLine = "{0} invites you to a squad.";
    public const string KickSquadMemberTitle = "Remove from squad";
    public const string KickSquadMemberLine = "Remove {0} from the squad?";
    public const string AddFriendTitle = "Add a friend";
    public const string AddFriendLine = "Friends are added by their public id.";
    public const string DeleteFriendTitle = "Remove friend";
    public const string DeleteFriendLine = "Remove this player from your friends?";
    public const string RejectAllTitle = "Friend requests";
    public const string RejectAllLine = "Reject every friend request?";
    public const string ChangeAvatarTitle = "Avatar";
    public const string ChangeAvatarLine = "{0} avatars to choose from.";
    public const string RenameTitle = "Your name";
    public const string RenameLine = "Names are chosen in the game window.";
    public const string TapToContinueTitle = "Continue";
    public const string TapToContinueLine = "Tap to continue.";
    public const string DeleteProfileAttentionTitle = "Account deletion";
    public const string DeleteProfileAttentionLine = "Your account is to be deleted. Until then you can cancel the deletion in the settings.";
    public const string SeasonLevelConfirmationTitle = "Next level";
    public const string SeasonLevelConfirmationLine = "Buy the next season level for {0} {1}?";

    public const string OfferTitle = "Offer";
    public const string BattlePassTitle = "Battle pass";
    public const string ShopItemLine = "Open the shop to buy {0}.";

    public const string RateUsTitle = "Do you like the game?";
    public const string RateUsLine = "Rating opens in the game window.";
    public const string SurveyTitle = "Tell us more";
    public const string SurveyLine = "The survey opens in the game window.";
    public const string CharacterInfoTitle = "Character";
    public const string EquipmentInfoTitle = "Equipment";
    public const string InfoLine = "Details open in the game window.";
    public const string SettingsTitle = "Settings";
    public const string SettingsLine = "Settings open in the game window.";

    private static Func<IMaintenancePopup> _maintenance = DefaultMaintenance;
    private static Func<ZendeskService, IPopupService, IMetaDisconnectPopup> _disconnect = DefaultDisconnect;
    private static Func<INewGamePopup> _newGame = DefaultNewGame;
    private static Func<ISessionKnockedAttentionPopup> _knockedOut = DefaultKnockedOut;
    private static Func<MiniProfile, OnlineStatus, ISquadInvitationResolutionPopup> _squadInvitation = DefaultSquadInvitation;
    private static Func<string, ISquadMemberKickConfirmationPopup> _kickSquadMember = DefaultKickSquadMember;
    private static Func<IFriendRequestsModel, IAddFriendPopup> _addFriend = DefaultAddFriend;
    private static Func<IFriendsModel, PlayerId, IDeleteFriendPopup> _deleteFriend = DefaultDeleteFriend;
    private static Func<IRejectAllFriendRequestsPopup> _rejectAll = DefaultRejectAll;
    private static Func<AvatarService, int, IReadOnlyList<string>, IChangeAvatarPopup> _changeAvatar = DefaultChangeAvatar;
    private static Func<IPlayerModel, bool, IRenamePopup> _rename = DefaultRename;
    private static Func<int, IOnboardingTapToContinuePopup> _tapToContinue = DefaultTapToContinue;
    private static Func<ProfileDeletionModel, ITimeService, IDeleteProfileAttentionPopup> _deleteProfileAttention = DefaultDeleteProfileAttention;
    private static Func<IBattleSeasonModel, IBattlePassPurchaseLevelConfirmationPopup> _seasonLevelConfirmation = DefaultSeasonLevelConfirmation;

    private static Func<OfferShopItem, IPlayerModel, ShopService, Source, Action<IShopItem>, IScenarioService, IPopupService, PopupId, IPopup> _offer =
        DefaultOffer;
    private static Func<IBattleSeasonModel, IScenarioService, IPopupService, InAppProductsModel, IPlayerModel, IPopup> _battlePassPurchase =
        DefaultBattlePassPurchase;

    // The lobby's own popups: rate-us and its survey, collection information, settings.
    private static Func<IRateUsPopup> _rateUs = DefaultRateUs;
    private static Func<ZendeskService, IPopupService, string, string, IPopup> _rateUsSurvey = DefaultRateUsSurvey;
    private static Func<Context.Model.CharacterData, IPlayerModel, Context.Model.ICollectionModel, IScenarioService, IPopupService, IPopup> _characterInfo =
        DefaultCharacterInfo;
    private static Func<IPlayerModel, Context.Model.EquipmentData, IPopupService, IPopup> _equipmentInfo = DefaultEquipmentInfo;
    private static Func<IPlayerModel, SoundService, ZendeskService, IPopupService, HapticService, ZunoWrapper, ITimeService, DidomiWrapper, ProfileDeletionModel,
        IPopup> _settings = DefaultSettings;

    /// <summary>Makes the maintenance popup.</summary>
    public static Func<IMaintenancePopup> Maintenance
    {
        get => Volatile.Read(ref _maintenance);
        set => Volatile.Write(ref _maintenance, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the disconnect popup from the support desk (its support button) and the popup service.</summary>
    public static Func<ZendeskService, IPopupService, IMetaDisconnectPopup> Disconnect
    {
        get => Volatile.Read(ref _disconnect);
        set => Volatile.Write(ref _disconnect, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the new-game popup shown when the backend has no player for the sign-in.</summary>
    public static Func<INewGamePopup> NewGamePopup
    {
        get => Volatile.Read(ref _newGame);
        set => Volatile.Write(ref _newGame, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the popup that tells the player the session was knocked out.</summary>
    public static Func<ISessionKnockedAttentionPopup> SessionKnockedAttentionPopup
    {
        get => Volatile.Read(ref _knockedOut);
        set => Volatile.Write(ref _knockedOut, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the popup of a received squad invitation from the inviter's profile and online status.</summary>
    public static Func<MiniProfile, OnlineStatus, ISquadInvitationResolutionPopup> SquadInvitationResolutionPopup
    {
        get => Volatile.Read(ref _squadInvitation);
        set => Volatile.Write(ref _squadInvitation, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the confirmation of a kick from the member's name.</summary>
    public static Func<string, ISquadMemberKickConfirmationPopup> SquadMemberKickConfirmationPopup
    {
        get => Volatile.Read(ref _kickSquadMember);
        set => Volatile.Write(ref _kickSquadMember, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the notice of a pending account deletion from the deletion model and the server time.</summary>
    public static Func<ProfileDeletionModel, ITimeService, IDeleteProfileAttentionPopup> DeleteProfileAttentionPopup
    {
        get => Volatile.Read(ref _deleteProfileAttention);
        set => Volatile.Write(ref _deleteProfileAttention, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the confirmation of the next battle season level from the season model (its price).</summary>
    public static Func<IBattleSeasonModel, IBattlePassPurchaseLevelConfirmationPopup> BattlePassPurchaseLevelConfirmationPopup
    {
        get => Volatile.Read(ref _seasonLevelConfirmation);
        set => Volatile.Write(ref _seasonLevelConfirmation, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the add-friend popup from the friend-request model (its public-id pattern).</summary>
    public static Func<IFriendRequestsModel, IAddFriendPopup> AddFriendPopup
    {
        get => Volatile.Read(ref _addFriend);
        set => Volatile.Write(ref _addFriend, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the confirmation of a friend's removal from the friends model and the friend's id.</summary>
    public static Func<IFriendsModel, PlayerId, IDeleteFriendPopup> DeleteFriendPopup
    {
        get => Volatile.Read(ref _deleteFriend);
        set => Volatile.Write(ref _deleteFriend, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the confirmation of rejecting every friend request.</summary>
    public static Func<IRejectAllFriendRequestsPopup> RejectAllFriendRequestsPopup
    {
        get => Volatile.Read(ref _rejectAll);
        set => Volatile.Write(ref _rejectAll, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the avatar choice from the avatar service, the selected index and the avatars' view ids.</summary>
    public static Func<AvatarService, int, IReadOnlyList<string>, IChangeAvatarPopup> ChangeAvatarPopup
    {
        get => Volatile.Read(ref _changeAvatar);
        set => Volatile.Write(ref _changeAvatar, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the name popup from the player model; the onboarding's form when the flag is set.</summary>
    public static Func<IPlayerModel, bool, IRenamePopup> RenamePopup
    {
        get => Volatile.Read(ref _rename);
        set => Volatile.Write(ref _rename, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the onboarding's tap-to-continue popup from the delay, in milliseconds, before a tap counts.</summary>
    public static Func<int, IOnboardingTapToContinuePopup> OnboardingTapToContinuePopup
    {
        get => Volatile.Read(ref _tapToContinue);
        set => Volatile.Write(ref _tapToContinue, value ?? throw new ArgumentNullException(nameof(value)));
    }

    // The chest and reward information popups of the lobby's chest flows.
    public const string BattleChestTitle = "Chest";
    public const string QuestChestTitle = "Quest chest";
    public const string RewardInfoTitle = "Reward";
    public const string GameModeInfoTitle = "Game mode";
    public const string ChestChancesTitle = "Drop chances";
    public const string TempChestTitle = "Limited chest";
    public const string GuaranteedChestTitle = "Guaranteed chest";

    private static Func<ChestDefinition, ChestType, ReceivedReward, IPlayerModel, IWalletModel, IPopupService, IScreenService, IGachaProbabilitiesModel, bool, int,
        IBattleChestPopup> _battleChest = DefaultBattleChest;
    private static Func<ChestDefinition, Currency, int, ReceivedReward, IPlayerModel, IPopupService, IGachaProbabilitiesModel, bool, IQuestChestPopup> _questChest =
        DefaultQuestChest;
    private static Func<IAmountableReward, ICurrencyPopup> _currencyInfo = DefaultCurrencyInfo;
    private static Func<string, int, int, IItemInfoPopup> _itemInfo = DefaultItemInfo;
    private static Func<Vantor.Foundation.BattleMode, IGameModeInfoPopup> _gameModeInfo = DefaultGameModeInfo;
    private static Func<string, IGachaProbabilitiesModel, IChestChancesPopup> _chestChances = DefaultChestChances;
    private static Func<IShopItem, ShopService, IPlayerModel, IPopupService, IScenarioService, IGachaProbabilitiesModel, Action<IShopItem>?, ITempChestPopup> _tempChest =
        DefaultTempChest;
    private static Func<GuaranteedChestShopItem, ShopService, IPlayerModel, IScenarioService, IPopupService, IGachaProbabilitiesModel, Action<IShopItem>?,
        IGuaranteedChestPopup> _guaranteedChest = DefaultGuaranteedChest;

    /// <summary>
    /// Makes the chest popup from the definition, the type it is shown as, its reward preview, the player and wallet
    /// models, the popup and screen services, the drop chances, the info flag and the price shown (0: the definition's).
    /// </summary>
    public static Func<ChestDefinition, ChestType, ReceivedReward, IPlayerModel, IWalletModel, IPopupService, IScreenService, IGachaProbabilitiesModel, bool, int,
        IBattleChestPopup> BattleChestPopup
    {
        get => Volatile.Read(ref _battleChest);
        set => Volatile.Write(ref _battleChest, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the quest chest popup from the definition, the quest's currency and price, the reward preview and the info flag.</summary>
    public static Func<ChestDefinition, Currency, int, ReceivedReward, IPlayerModel, IPopupService, IGachaProbabilitiesModel, bool, IQuestChestPopup> QuestChestPopup
    {
        get => Volatile.Read(ref _questChest);
        set => Volatile.Write(ref _questChest, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the information popup of a currency-like reward.</summary>
    public static Func<IAmountableReward, ICurrencyPopup> CurrencyPopup
    {
        get => Volatile.Read(ref _currencyInfo);
        set => Volatile.Write(ref _currencyInfo, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the information popup of a reward item from its id, amount and maximum amount.</summary>
    public static Func<string, int, int, IItemInfoPopup> ItemInfoPopup
    {
        get => Volatile.Read(ref _itemInfo);
        set => Volatile.Write(ref _itemInfo, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the information popup of a battle mode.</summary>
    public static Func<Vantor.Foundation.BattleMode, IGameModeInfoPopup> GameModeInfoPopup
    {
        get => Volatile.Read(ref _gameModeInfo);
        set => Volatile.Write(ref _gameModeInfo, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the drop chances of a chest, shown at the chest's place, from its id and the chances model.</summary>
    public static Func<string, IGachaProbabilitiesModel, IChestChancesPopup> ChestChancesPopup
    {
        get => Volatile.Read(ref _chestChances);
        set => Volatile.Write(ref _chestChances, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the temporary chest popup from the shop item, its services and the action for a buy without enough currency.</summary>
    public static Func<IShopItem, ShopService, IPlayerModel, IPopupService, IScenarioService, IGachaProbabilitiesModel, Action<IShopItem>?, ITempChestPopup> TempChestPopup
    {
        get => Volatile.Read(ref _tempChest);
        set => Volatile.Write(ref _tempChest, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>
    /// Makes the guaranteed chest popup (shards or content, by the chest's type) from the shop item, its services and
    /// the action for a buy without enough currency.
    /// </summary>
    public static Func<GuaranteedChestShopItem, ShopService, IPlayerModel, IScenarioService, IPopupService, IGachaProbabilitiesModel, Action<IShopItem>?,
        IGuaranteedChestPopup> GuaranteedChestPopup
    {
        get => Volatile.Read(ref _guaranteedChest);
        set => Volatile.Write(ref _guaranteedChest, value ?? throw new ArgumentNullException(nameof(value)));
    }

    private static void ResetChestPopups()
    {
        BattleChestPopup = DefaultBattleChest;
        QuestChestPopup = DefaultQuestChest;
        CurrencyPopup = DefaultCurrencyInfo;
        ItemInfoPopup = DefaultItemInfo;
        GameModeInfoPopup = DefaultGameModeInfo;
        ChestChancesPopup = DefaultChestChances;
        TempChestPopup = DefaultTempChest;
        GuaranteedChestPopup = DefaultGuaranteedChest;
    }

    private static IBattleChestPopup DefaultBattleChest(ChestDefinition chest, ChestType type, ReceivedReward reward, IPlayerModel player, IWalletModel wallet,
        IPopupService popups, IScreenService screens, IGachaProbabilitiesModel chances, bool isInfo, int overridePrice) =>
        new MetaLeastChestPopup(PopupId.Chest, BattleChestTitle, ChestText(chest.Id));

    private static IQuestChestPopup DefaultQuestChest(ChestDefinition chest, Currency currency, int price, ReceivedReward reward, IPlayerModel player,
        IPopupService popups, IGachaProbabilitiesModel chances, bool isInfo) =>
        new MetaLeastChestPopup(PopupId.ChestQuests, QuestChestTitle, ChestText(chest.Id));

    private static ICurrencyPopup DefaultCurrencyInfo(IAmountableReward reward) => new MetaLeastChestPopup(PopupId.Currency, RewardInfoTitle, ChestText(reward.Id));

    private static IItemInfoPopup DefaultItemInfo(string id, int amount, int maxAmount) => new MetaLeastChestPopup(PopupId.ItemInfo, RewardInfoTitle, ChestText(id));

    private static IGameModeInfoPopup DefaultGameModeInfo(Vantor.Foundation.BattleMode mode) => new MetaLeastChestPopup(PopupId.GameModeInfo, GameModeInfoTitle, ChestText(mode.ToString()));

    private static IChestChancesPopup DefaultChestChances(string chestId, IGachaProbabilitiesModel chances) =>
        new MetaLeastChestPopup(PopupId.ChestChancesPopup, ChestChancesTitle, ChestText(chestId));

    private static ITempChestPopup DefaultTempChest(IShopItem item, ShopService shop, IPlayerModel player, IPopupService popups, IScenarioService scenarios,
        IGachaProbabilitiesModel chances, Action<IShopItem>? onNotEnough) =>
        new MetaLeastChestPopup(PopupId.TempChest, TempChestTitle, ChestText(item.Id));

    private static IGuaranteedChestPopup DefaultGuaranteedChest(GuaranteedChestShopItem item, ShopService shop, IPlayerModel player, IScenarioService scenarios,
        IPopupService popups, IGachaProbabilitiesModel chances, Action<IShopItem>? onNotEnough) =>
        new MetaLeastChestPopup(item.ChestType == GuaranteedChestType.Shards ? PopupId.GuaranteedChest : PopupId.GuaranteedContentChest, GuaranteedChestTitle,
            ChestText(item.Id));

    // The least popups name what they show: the chest, reward or mode id.
    private static string ChestText(string? id) => id ?? string.Empty;

    // The missed-reward popups of the reward collections.
    public const string BattleSeasonMissedRewardsTitle = "Season rewards";
    public const string BattleSeasonMissedRewardsLine = "The season has ended: {0} rewards you had not collected are yours.";
    public const string MissedRewardsTitle = "Missed rewards";
    public const string MissedRewardsLine = "{0} rewards you had not collected are yours.";

    private static Func<ReceivedReward, IPlayerModel, IBattleSeasonMissedRewardsPopup> _battleSeasonMissedRewards = DefaultBattleSeasonMissedRewards;
    private static Func<ReceivedReward, IPlayerModel, IMissedRewardsPopup> _missedRewards = DefaultMissedRewards;

    /// <summary>Makes the popup of an ended season's uncollected rewards from the reward and the player model.</summary>
    public static Func<ReceivedReward, IPlayerModel, IBattleSeasonMissedRewardsPopup> BattleSeasonMissedRewardsPopup
    {
        get => Volatile.Read(ref _battleSeasonMissedRewards);
        set => Volatile.Write(ref _battleSeasonMissedRewards, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the popup of missed quest-progression rewards from the reward and the player model.</summary>
    public static Func<ReceivedReward, IPlayerModel, IMissedRewardsPopup> MissedRewardsPopup
    {
        get => Volatile.Read(ref _missedRewards);
        set => Volatile.Write(ref _missedRewards, value ?? throw new ArgumentNullException(nameof(value)));
    }

    private static IBattleSeasonMissedRewardsPopup DefaultBattleSeasonMissedRewards(ReceivedReward reward, IPlayerModel playerModel) =>
        new MetaLeastMissedRewardsPopup(PopupId.BattleSeasonMissedRewards, BattleSeasonMissedRewardsTitle, BattleSeasonMissedRewardsLine, reward);

    private static IMissedRewardsPopup DefaultMissedRewards(ReceivedReward reward, IPlayerModel playerModel) =>
        new MetaLeastMissedRewardsPopup(PopupId.MissedRewards, MissedRewardsTitle, MissedRewardsLine, reward);

    /// <summary>
    /// Makes an offer's purchase popup from the offer, the player, the shop, where it is bought from, the step for too
    /// little money, the scenarios, the popups and the popup's id (the advert offer's or the plain one's).
    /// </summary>
    public static Func<OfferShopItem, IPlayerModel, ShopService, Source, Action<IShopItem>, IScenarioService, IPopupService, PopupId, IPopup> OfferPopup
    {
        get => Volatile.Read(ref _offer);
        set => Volatile.Write(ref _offer, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the battle-pass purchase popup of the active season.</summary>
    public static Func<IBattleSeasonModel, IScenarioService, IPopupService, InAppProductsModel, IPlayerModel, IPopup> BattlePassPurchasePopup
    {
        get => Volatile.Read(ref _battlePassPurchase);
        set => Volatile.Write(ref _battlePassPurchase, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the rate-us question.</summary>
    public static Func<IRateUsPopup> RateUsPopup
    {
        get => Volatile.Read(ref _rateUs);
        set => Volatile.Write(ref _rateUs, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the survey after a dislike from the support desk, the popup service, the survey's address and the player's id.</summary>
    public static Func<ZendeskService, IPopupService, string, string, IPopup> RateUsSurveyPopup
    {
        get => Volatile.Read(ref _rateUsSurvey);
        set => Volatile.Write(ref _rateUsSurvey, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes a collection character's information popup.</summary>
    public static Func<Context.Model.CharacterData, IPlayerModel, Context.Model.ICollectionModel, IScenarioService, IPopupService, IPopup> CharacterInfoPopup
    {
        get => Volatile.Read(ref _characterInfo);
        set => Volatile.Write(ref _characterInfo, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes a collection equipment item's information popup.</summary>
    public static Func<IPlayerModel, Context.Model.EquipmentData, IPopupService, IPopup> EquipmentInfoPopup
    {
        get => Volatile.Read(ref _equipmentInfo);
        set => Volatile.Write(ref _equipmentInfo, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Makes the lobby's settings popup from its nine services and models.</summary>
    public static Func<IPlayerModel, SoundService, ZendeskService, IPopupService, HapticService, ZunoWrapper, ITimeService, DidomiWrapper, ProfileDeletionModel,
        IPopup> SettingsPopup
    {
        get => Volatile.Read(ref _settings);
        set => Volatile.Write(ref _settings, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Puts the least popups back in every slot.</summary>
    public static void Reset()
    {
        Maintenance = DefaultMaintenance;
        Disconnect = DefaultDisconnect;
        NewGamePopup = DefaultNewGame;
        SessionKnockedAttentionPopup = DefaultKnockedOut;
        SquadInvitationResolutionPopup = DefaultSquadInvitation;
        SquadMemberKickConfirmationPopup = DefaultKickSquadMember;
        DeleteProfileAttentionPopup = DefaultDeleteProfileAttention;
        ResetChestPopups();
        BattleSeasonMissedRewardsPopup = DefaultBattleSeasonMissedRewards;
        MissedRewardsPopup = DefaultMissedRewards;
        OfferPopup = DefaultOffer;
        BattlePassPurchasePopup = DefaultBattlePassPurchase;
        BattlePassPurchaseLevelConfirmationPopup = DefaultSeasonLevelConfirmation;
        RateUsPopup = DefaultRateUs;
        RateUsSurveyPopup = DefaultRateUsSurvey;
        CharacterInfoPopup = DefaultCharacterInfo;
        EquipmentInfoPopup = DefaultEquipmentInfo;
        SettingsPopup = DefaultSettings;
    }

    /// <summary>The map entries of the least popups, for every scene that may run the start-up checks.</summary>
    public static PopupMapAsset.Entry[] PopupEntries =>
    [
        new PopupMapAsset.Entry { key = PopupId.Maintenance, value = MaintenanceAddress },
        new PopupMapAsset.Entry { key = PopupId.DisconnectedMeta, value = DisconnectAddress },
        new PopupMapAsset.Entry { key = PopupId.Reconnecting, value = ReconnectingAddress },
        new PopupMapAsset.Entry { key = PopupId.StartNewGame, value = NewGameAddress },
        new PopupMapAsset.Entry { key = PopupId.SessionKnockedAttention, value = KnockedOutAddress },
        new PopupMapAsset.Entry { key = PopupId.ResolveSquadInvitation, value = SquadInvitationAddress },
        new PopupMapAsset.Entry { key = PopupId.KickSquadMember, value = KickSquadMemberAddress },
        new PopupMapAsset.Entry { key = PopupId.DeleteProfileAttention, value = DeleteProfileAttentionAddress },
    ];

    /// <summary>Registers the view templates of the least popups.</summary>
    public static void RegisterTemplates()
    {
        Templates.Register(MaintenanceAddress, static () => BuildNotice("maintenance popup"));
        Templates.Register(DisconnectAddress, static () => BuildNotice("meta disconnect popup"));
        Templates.Register(ReconnectingAddress, static () =>
        {
            // Shown by id: the plain popup lasts until its token ends, so the view has no keys to fill.
            var canvas = Canvas.Create("reconnecting popup", SortingOrder);
            // The shade takes the pointer, so nothing under it is pressed while the session is away.
            canvas.SceneObject.AddComponent<GraphicRaycaster>();
            canvas.SceneObject.AddComponent<ViewModel>().Table = Table.FromJson(
                "{\"_root\":{\"_booleans\":[],\"_integers\":[],\"_floats\":[],\"_strings\":[],\"_properties\":[]}}");
            canvas.SceneObject.AddComponent<MetaReconnectingView>();
            return canvas.SceneObject;
        });
        Templates.Register(NewGameAddress, static () => BuildNotice("new game popup"));
        Templates.Register(KnockedOutAddress, static () => BuildNotice("session knocked out popup"));
        Templates.Register(SquadInvitationAddress, static () => BuildNotice("squad invitation popup"));
        Templates.Register(KickSquadMemberAddress, static () => BuildNotice("squad kick popup"));
        Templates.Register(AddFriendAddress, static () => BuildNotice("add friend popup"));
        Templates.Register(DeleteFriendAddress, static () => BuildNotice("delete friend popup"));
        Templates.Register(RejectAllFriendRequestsAddress, static () => BuildNotice("reject friend requests popup"));
        Templates.Register(ChangeAvatarAddress, static () => BuildNotice("change avatar popup"));
        Templates.Register(DeleteProfileAttentionAddress, static () => BuildNotice("delete profile attention popup"));
        Templates.Register(SeasonLevelConfirmationAddress, static () => BuildNotice("season level confirmation popup"));
    }

    public static void UnregisterTemplates()
    {
        Templates.Unregister(MaintenanceAddress);
        Templates.Unregister(DisconnectAddress);
        Templates.Unregister(ReconnectingAddress);
        Templates.Unregister(NewGameAddress);
        Templates.Unregister(KnockedOutAddress);
        Templates.Unregister(SquadInvitationAddress);
        Templates.Unregister(KickSquadMemberAddress);
        Templates.Unregister(AddFriendAddress);
        Templates.Unregister(DeleteFriendAddress);
        Templates.Unregister(RejectAllFriendRequestsAddress);
        Templates.Unregister(ChangeAvatarAddress);
        Templates.Unregister(DeleteProfileAttentionAddress);
        Templates.Unregister(SeasonLevelConfirmationAddress);
    }

    private static SceneObject BuildNotice(string name)
    {
        var canvas = Canvas.Create(name, SortingOrder);
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        canvas.SceneObject.AddComponent<ViewModel>().Table = Table.FromJson(
            "{\"_root\":{\"_booleans\":[],\"_integers\":[],\"_floats\":[],\"_strings\":[{\"_value\":\"\"},{\"_value\":\"\"}],\"_properties\":["
            + $"{{\"Id\":\"{TitleKey}\",\"Type\":{(int)PropertyType.String}}},{{\"Id\":\"{LineKey}\",\"Type\":{(int)PropertyType.String}}},"
            + $"{{\"Id\":\"{OkKey}\",\"Type\":{(int)PropertyType.Event}}}]}}}}");
        canvas.SceneObject.AddComponent<MetaNoticeView>();
        return canvas.SceneObject;
    }

    private static IMaintenancePopup DefaultMaintenance() => new MetaLeastPopup(PopupId.Maintenance, MaintenanceTitle, MaintenanceLine);

    private static IMetaDisconnectPopup DefaultDisconnect(ZendeskService zendesk, IPopupService popups) =>
        new MetaLeastPopup(PopupId.DisconnectedMeta, DisconnectTitle, DisconnectLine);

    private static INewGamePopup DefaultNewGame() => new MetaLeastPopup(PopupId.StartNewGame, NewGameTitle, NewGameLine);

    private static ISessionKnockedAttentionPopup DefaultKnockedOut() =>
        new MetaLeastPopup(PopupId.SessionKnockedAttention, KnockedOutTitle, KnockedOutLine);

    private static ISquadInvitationResolutionPopup DefaultSquadInvitation(MiniProfile inviter, OnlineStatus status) =>
        new MetaLeastQuestionPopup(PopupId.ResolveSquadInvitation, SquadInvitationTitle,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, SquadInvitationLine, inviter.Name()));

    private static ISquadMemberKickConfirmationPopup DefaultKickSquadMember(string memberName) =>
        new MetaLeastQuestionPopup(PopupId.KickSquadMember, KickSquadMemberTitle,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, KickSquadMemberLine, memberName));

    private static IDeleteProfileAttentionPopup DefaultDeleteProfileAttention(ProfileDeletionModel model, ITimeService time) =>
        new MetaLeastPopup(PopupId.DeleteProfileAttention, DeleteProfileAttentionTitle, DeleteProfileAttentionLine);

    private static IBattlePassPurchaseLevelConfirmationPopup DefaultSeasonLevelConfirmation(IBattleSeasonModel season) =>
        new MetaLeastQuestionPopup(PopupId.BattleSeasonLevelConfirmation, SeasonLevelConfirmationTitle,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, SeasonLevelConfirmationLine, season.NextLevelPrice.Amount,
                season.NextLevelPrice.Currency?.Name));

    // The least add-friend popup has no field: it tells how friends are found and closes with no id.
    private static IAddFriendPopup DefaultAddFriend(IFriendRequestsModel requests) => new MetaLeastPopup(PopupId.AddFriend, AddFriendTitle, AddFriendLine);

    private static IDeleteFriendPopup DefaultDeleteFriend(IFriendsModel friends, PlayerId friend) =>
        new MetaLeastQuestionPopup(PopupId.DeleteFriend, DeleteFriendTitle, DeleteFriendLine);

    private static IRejectAllFriendRequestsPopup DefaultRejectAll() => new MetaLeastQuestionPopup(PopupId.RejectAllFriendRequests, RejectAllTitle, RejectAllLine);

    private static IChangeAvatarPopup DefaultChangeAvatar(AvatarService avatars, int selectedIndex, IReadOnlyList<string> avatarList) =>
        new MetaLeastPopup(PopupId.ChangeAvatar, ChangeAvatarTitle,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, ChangeAvatarLine, avatarList.Count));

    private static IRenamePopup DefaultRename(IPlayerModel playerModel, bool isOnboarding) => new MetaLeastPopup(PopupId.Rename, RenameTitle, RenameLine);

    private static IOnboardingTapToContinuePopup DefaultTapToContinue(int millisecondsDelay) =>
        new MetaLeastPopup(PopupId.OnboardingTapToContinue, TapToContinueTitle, TapToContinueLine);

    private static IPopup DefaultOffer(OfferShopItem offer, IPlayerModel playerModel, ShopService shopService, Source source, Action<IShopItem> onNotEnough,
        IScenarioService scenarioService, IPopupService popupService, PopupId popupId) =>
        new MetaLeastPopup(popupId, OfferTitle, ShopItemLineOf(offer));

    private static IPopup DefaultBattlePassPurchase(IBattleSeasonModel battleSeasonModel, IScenarioService scenarioService, IPopupService popupService,
        InAppProductsModel productsModel, IPlayerModel playerModel) =>
        new MetaLeastPopup(PopupId.BattlePassPurchasePopup, BattlePassTitle, string.Format(System.Globalization.CultureInfo.InvariantCulture, ShopItemLine, BattlePassTitle));

    private static string ShopItemLineOf(IShopItem item) => string.Format(System.Globalization.CultureInfo.InvariantCulture, ShopItemLine, item.Id);

    private static IRateUsPopup DefaultRateUs() => new MetaLeastRateUsPopup();

    private static IPopup DefaultRateUsSurvey(ZendeskService zendesk, IPopupService popups, string survey, string playerId) =>
        new MetaLeastPopup(PopupId.Survey, SurveyTitle, SurveyLine);

    private static IPopup DefaultCharacterInfo(Context.Model.CharacterData data, IPlayerModel playerModel, Context.Model.ICollectionModel collection,
        IScenarioService scenarios, IPopupService popups) => new MetaLeastPopup(PopupId.CharacterInfo, CharacterInfoTitle, InfoLine);

    private static IPopup DefaultEquipmentInfo(IPlayerModel playerModel, Context.Model.EquipmentData data, IPopupService popups) =>
        new MetaLeastPopup(PopupId.EquipmentInfo, EquipmentInfoTitle, InfoLine);

    private static IPopup DefaultSettings(IPlayerModel playerModel, SoundService sound, ZendeskService zendesk, IPopupService popups, HapticService haptic,
        ZunoWrapper zuno, ITimeService time, DidomiWrapper didomi, ProfileDeletionModel deletion) => new MetaLeastPopup(PopupId.Settings, SettingsTitle, SettingsLine);
}

/// <summary>
/// A least popup that asks: its one OK answers yes; closed by its token, the answer stays no. It draws with the
/// notice view until the squad popups have their own.
/// </summary>
public sealed class MetaLeastQuestionPopup(PopupId id, string title, string line) : Popup(id), ISquadInvitationResolutionPopup,
    ISquadMemberKickConfirmationPopup, IDeleteFriendPopup, IRejectAllFriendRequestsPopup, IBattlePassPurchaseLevelConfirmationPopup
{
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Title { get; } = title ?? throw new ArgumentNullException(nameof(title));

    public string Line { get; } = line ?? throw new ArgumentNullException(nameof(line));

    public bool Answer { get; private set; }

    bool ISquadInvitationResolutionPopup.Accepted => Answer;

    bool ISquadMemberKickConfirmationPopup.Confirmed => Answer;

    bool IDeleteFriendPopup.DeleteRequested => Answer;

    bool IRejectAllFriendRequestsPopup.RejectAllRequested => Answer;

    bool IBattlePassPurchaseLevelConfirmationPopup.Result => Answer;

    /// <summary>Stores the answer and closes the popup; a later answer changes nothing.</summary>
    public void SetResolution(bool answer)
    {
        if (_closed.TrySetResult())
        {
            Answer = answer;
        }
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        if (viewModel.GetString(NameId.Intern(MetaPopups.TitleKey), required: false) is { } titleText)
        {
            titleText.Value = Title;
        }

        if (viewModel.GetString(NameId.Intern(MetaPopups.LineKey), required: false) is { } lineText)
        {
            lineText.Value = Line;
        }

        using var ok = viewModel.GetEvent(NameId.Intern(MetaPopups.OkKey), required: false)?.Subscribe(() => SetResolution(true));
        try
        {
            await _closed.Task.WaitAsync(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Closed without an answer.
        }
    }
}

/// <summary>
/// A popup of a title, one line and an OK that closes it: its show puts the texts in its view and lasts until the
/// view's OK is pressed, <see cref="Confirm"/> or the token's end.
/// </summary>
public sealed class MetaLeastPopup(PopupId id, string title, string line) : Popup(id), IMaintenancePopup, IMetaDisconnectPopup, INewGamePopup,
    ISessionKnockedAttentionPopup, IDeleteProfileAttentionPopup, IAddFriendPopup, IChangeAvatarPopup, IRenamePopup, IOnboardingTapToContinuePopup
{
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Title { get; } = title ?? throw new ArgumentNullException(nameof(title));

    public string Line { get; } = line ?? throw new ArgumentNullException(nameof(line));

    string IAddFriendPopup.PublicIdText => string.Empty;

    /// <summary>The OK button.</summary>
    public void Confirm() => _closed.TrySetResult();

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // A view without the keys is not ours to fill: the popup still closes by Confirm or the token.
        if (viewModel.GetString(NameId.Intern(MetaPopups.TitleKey), required: false) is { } titleText)
        {
            titleText.Value = Title;
        }

        if (viewModel.GetString(NameId.Intern(MetaPopups.LineKey), required: false) is { } lineText)
        {
            lineText.Value = Line;
        }

        using var ok = viewModel.GetEvent(NameId.Intern(MetaPopups.OkKey), required: false)?.Subscribe(Confirm);
        await _closed.Task.WaitAsync(token);
    }
}

/// <summary>The look of the least popups: a dimmed screen, a panel with the title, the line and an OK button.</summary>
public sealed class MetaNoticeView : Behaviour
{
    public const string OkCaption = "OK";

    private readonly List<IDisposable> _subscriptions = [];

    public TextLabel? TitleLabel { get; private set; }

    public TextLabel? LineLabel { get; private set; }

    public WidgetButton? OkButton { get; private set; }

    protected override void Start()
    {
        // A clone keeps fields only, so the canvas is ordered here, above the scene's screens.
        SceneObject.GetComponent<Canvas>()!.SortingOrder = MetaPopups.SortingOrder;
        var model = SceneObject.GetComponent<ViewModel>()!;
        var title = model.GetString(NameId.Intern(MetaPopups.TitleKey), required: true)!;
        var line = model.GetString(NameId.Intern(MetaPopups.LineKey), required: true)!;
        var ok = model.GetEvent(NameId.Intern(MetaPopups.OkKey), required: true)!;

        var root = SceneObject.Transform;
        Widgets.Backing(Widgets.Stretched("shade", root), new Color(0, 0, 0, 0.7f));
        var panel = Widgets.Place("panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 280));
        Widgets.Backing(panel, new Color(0.1f, 0.12f, 0.18f, 0.96f));
        TitleLabel = Widgets.Label("title", panel, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(580, 60), title.Value ?? string.Empty, 32,
            Color.White);
        LineLabel = Widgets.Label("line", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(580, 80), line.Value ?? string.Empty, 22,
            Color.White);
        OkButton = Widgets.Button("ok", panel, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(200, 64), OkCaption, 24,
            new Color(0.2f, 0.45f, 0.7f, 1), ok.Dispatch);
        Keep(title.Subscribe(text => TitleLabel.Text = text ?? string.Empty));
        Keep(line.Subscribe(text => LineLabel.Text = text ?? string.Empty));
    }

    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }

    private void Keep(IDisposable? subscription)
    {
        if (subscription is not null)
        {
            _subscriptions.Add(subscription);
        }
    }
}

/// <summary>The look of the reconnecting popup: a dimmed screen and a panel saying so, without a button.</summary>
public sealed class MetaReconnectingView : Behaviour
{
    public TextLabel? LineLabel { get; private set; }

    protected override void Start()
    {
        // A clone keeps fields only, so the canvas is ordered here, above the scene's screens.
        SceneObject.GetComponent<Canvas>()!.SortingOrder = MetaPopups.SortingOrder;
        var root = SceneObject.Transform;
        Widgets.Backing(Widgets.Stretched("shade", root), new Color(0, 0, 0, 0.7f));
        var panel = Widgets.Place("panel", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 140));
        Widgets.Backing(panel, new Color(0.1f, 0.12f, 0.18f, 0.96f));
        LineLabel = Widgets.Label("line", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 80), MetaPopups.ReconnectingLine, 30,
            Color.White);
    }
}

/// <summary>The least rate-us question: the notice look, and an OK that closes it without an answer.</summary>
public sealed class MetaLeastRateUsPopup() : Popup(PopupId.RateUs), IRateUsPopup
{
    private readonly MetaLeastPopup _notice = new(PopupId.RateUs, MetaPopups.RateUsTitle, MetaPopups.RateUsLine);

    public bool? Result => null;

    public override Task Show(IViewModel viewModel, CancellationToken token) => _notice.Show(viewModel, token);
}
