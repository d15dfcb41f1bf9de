/*
 * Holds the text of the overlay's view model keys and interns each into a NameId when the class is
 * initialized. Presentation systems copy these fields and look up properties, events and
 * collections by them, so the code that writes a value and the view that shows it meet only
 * through equal text. Some keys are looked up on the overlay itself; others, such as
 * "player/health" or "effect/amount", on the elements of a collection, where one key serves every
 * element. Changing a text here without changing the views breaks that link, and a lookup made
 * with required: false then drops its writes silently.
 */
using Playhost;

namespace Vantor.Battle;

/// <summary>
/// The keys of the bag battle's overlay view model, each written once: the systems and presenters that fill them,
/// <see cref="BattleModes.SatchelOverlayTable"/> and the overlay's views all name these fields.
/// Keys an owner already declares as a constant are taken from it.
/// </summary>
public static class OverlayKeys
{
    public static readonly NameId PackingShowBattleItems = NameId.Intern(Content.BattleContent.ShowBattleItemsKey);
    public static readonly NameId BattleStartCountdown = NameId.Intern("battle/start-countdown");
    public static readonly NameId BattleIsStartCountdown = NameId.Intern("battle/is-start-countdown");
    public static readonly NameId ShowVersus = NameId.Intern("show-versus");
    public static readonly NameId VersusProtagonistName = NameId.Intern("protagonist-name");
    public static readonly NameId VersusEnemyName = NameId.Intern("enemy-name");
    public static readonly NameId VersusProtagonistRating = NameId.Intern("protagonist-rating");
    public static readonly NameId VersusEnemyRating = NameId.Intern("enemy-rating");
    public static readonly NameId VersusProtagonistCharacterId = NameId.Intern("protagonist-character-id");
    public static readonly NameId VersusEnemyCharacterId = NameId.Intern("enemy-character-id");
    public static readonly NameId BattlePackingTimer = NameId.Intern("battle/packing-timer");
    public static readonly NameId BattleRoundTimer = NameId.Intern("battle/round-timer");
    public static readonly NameId BattleRound = NameId.Intern("battle/round");
    public static readonly NameId BattleMaxRound = NameId.Intern("battle/max-round");
    public static readonly NameId BattlePlayerReady = NameId.Intern("battle/player-ready");
    public static readonly NameId BattleOpponentIsReady = NameId.Intern("battle/opponent-is-ready");
    public static readonly NameId BattleIsStarted = NameId.Intern("battle/is-started");
    public static readonly NameId BattleIsFinished = NameId.Intern("battle/is-finished");
    public static readonly NameId BattleFinishReason = NameId.Intern(BattleFinishReasonPresenter.FinishReasonKey);
    /// <summary>
    /// BattleLeavePresenter subscribes with this same constant, so an event raised under this key
    /// starts the switch to the meta scene. A second copy of the text could drift apart and reach
    /// no subscriber.
    /// </summary>
    public static readonly NameId BattleLeave = NameId.Intern(BattleLeavePresenter.LeaveId);
    public static readonly NameId BattleSwitchSceneInProgress = NameId.Intern(Postcombat.PlayAgainSquadStatusViewSystem.SwitchSceneInProgressId);
    public static readonly NameId BattleMode = NameId.Intern(BattleInfoPresenter.ModeKey);
    public static readonly NameId BattleIsDraw = NameId.Intern("battle/is-draw");
    public static readonly NameId BattleIsDefeat = NameId.Intern("battle/is-defeat");
    public static readonly NameId BattleIsVictory = NameId.Intern("battle/is-victory");
    public static readonly NameId BattleGoldReward = NameId.Intern("battle/gold-reward");
    public static readonly NameId BattleGoldRewardBonus = NameId.Intern("battle/gold-reward-bonus");
    public static readonly NameId BattleCrystalsReward = NameId.Intern("battle/crystals-reward");
    public static readonly NameId MessageProtagonistShow = NameId.Intern("message/protagonist-show");
    public static readonly NameId MessageProtagonistHide = NameId.Intern("message/protagonist-hide");
    public static readonly NameId MessageAntagonistId = NameId.Intern("message/antagonist-id");
    public static readonly NameId MessageAntagonistShow = NameId.Intern("message/antagonist-show");
    public static readonly NameId MessageAntagonistHide = NameId.Intern("message/antagonist-hide");
    /// <summary>
    /// Follows the player in element 1 of "battle/players" only; a teammate who surrenders does not
    /// set it.
    /// </summary>
    public static readonly NameId OpponentIsSurrendered = NameId.Intern("opponent/is-surrendered");
    /// <summary>
    /// The local player's name on the overlay itself, written once by
    /// ProtagonistPresentationSystem. The same name also goes into the local player's panel element
    /// under "player/nickname".
    /// </summary>
    public static readonly NameId ProtagonistNickname = NameId.Intern("protagonist/nickname");
    /// <summary>
    /// Two systems write this key: ProtagonistPresentationSystem with the plain count, and
    /// SatchelBattleFinishPresentationSystem, which puts 0 for a player who surrendered.
    /// </summary>
    public static readonly NameId ProtagonistLives = NameId.Intern("protagonist/lives");
    public static readonly NameId ProtagonistCharacterId = NameId.Intern("protagonist/character-id");
    public static readonly NameId CharacterInfoTriggerType = NameId.Intern("character-info/trigger/type");
    public static readonly NameId CharacterInfoTriggerValue = NameId.Intern("character-info/trigger/value");
    public static readonly NameId CharacterInfoTriggerStatId = NameId.Intern("character-info/trigger/stat-id");
    /// <summary>
    /// Also the memory for the pulses: ProtagonistPackingPresentationSystem reads the old amount
    /// back from this property before it writes the new one, so another writer would distort the
    /// computed change.
    /// </summary>
    public static readonly NameId BattlePlayerGold = NameId.Intern("battle/player-gold");
    public static readonly NameId BattlePlayerCrystal = NameId.Intern("battle/player-crystal");
    /// <summary>
    /// Written once, when the packing system initializes, from the global value
    /// "shop/reroll-price", or 0 when the catalog has none.
    /// </summary>
    public static readonly NameId BattleRerollPrice = NameId.Intern("battle/reroll-price");
    public static readonly NameId BattleShopIsFreeze = NameId.Intern("battle/shop-is-freeze");
    /// <summary>
    /// The size of the latest rise, set just before the increase event is dispatched so that a
    /// listener can read it. A fall leaves it untouched.
    /// </summary>
    public static readonly NameId BattlePlayerGoldIncreaseDelta = NameId.Intern("battle/player-gold-increase-delta");
    public static readonly NameId BattlePlayerGoldIncrease = NameId.Intern("battle/player-gold-increase");
    /// <summary>
    /// An event without an amount: a fall has no delta key of its own.
    /// </summary>
    public static readonly NameId BattlePlayerGoldDecrease = NameId.Intern("battle/player-gold-decrease");
    /// <summary>
    /// Crystals follow the same rule as gold: first the delta, then the increase event.
    /// </summary>
    public static readonly NameId BattlePlayerCrystalIncreaseDelta = NameId.Intern("battle/player-crystal-increase-delta");
    public static readonly NameId BattlePlayerCrystalIncrease = NameId.Intern("battle/player-crystal-increase");
    public static readonly NameId BattlePlayerCrystalDecrease = NameId.Intern("battle/player-crystal-decrease");
    /// <summary>
    /// Receives the word "victory", "defeat" or "draw", or "over" when a spectator watches a battle
    /// that was not drawn.
    /// </summary>
    public static readonly NameId BattleResult = NameId.Intern("battle/result");
    public static readonly NameId BattlePlayerRating = NameId.Intern("battle/player/rating");
    public static readonly NameId BattleTavernRating = NameId.Intern("battle/tavern/rating");
    public static readonly NameId BattlePlayerRatingDelta = NameId.Intern("battle/player/rating-delta");
    /// <summary>
    /// Filled from the result's NotRatedText, after the rewards have been presented.
    /// </summary>
    public static readonly NameId BattleNotRated = NameId.Intern("battle/player/not-rated");
    public static readonly NameId BattleTavernId = NameId.Intern("battle/tavern/id");
    public static readonly NameId BattleTavernValue = NameId.Intern("battle/tavern/value");
    public static readonly NameId BattleTavernProgress = NameId.Intern("battle/tavern/progress");
    public static readonly NameId LeaderboardIsAvailable = NameId.Intern("leaderboard/is-available");
    public static readonly NameId LeaderboardPointsCurrent = NameId.Intern("leaderboard/points/current");
    public static readonly NameId LeaderboardPointsDiff = NameId.Intern("leaderboard/points/diff");
    /// <summary>
    /// Looked up on an element of "battle/players", not on the overlay, like the panel keys below:
    /// element 0 is the local player and element 1 the first opponent.
    /// </summary>
    public static readonly NameId PlayerNickname = NameId.Intern("player/nickname");
    public static readonly NameId PlayerCharacterId = NameId.Intern("player/character-id");
    public static readonly NameId PlayerIsProtagonist = NameId.Intern("player/is-protagonist");
    /// <summary>
    /// Rounded up in a fight, so 0.2 health shows as 1; while packing it shows the maximum instead.
    /// </summary>
    public static readonly NameId PlayerHealth = NameId.Intern("player/health");
    public static readonly NameId PlayerMaxHealth = NameId.Intern("player/max-health");
    public static readonly NameId PlayerStamina = NameId.Intern("player/stamina");
    public static readonly NameId PlayerMaxStamina = NameId.Intern("player/max-stamina");
    public static readonly NameId PlayerArmor = NameId.Intern("player/armor");
    /// <summary>
    /// Shows 0 for a player who surrendered or asked to, whatever the world still counts.
    /// </summary>
    public static readonly NameId PlayerLives = NameId.Intern("player/lives");
    public static readonly NameId PlayerMaxLives = NameId.Intern("player/max-lives");
    /// <summary>
    /// Once the battle result gives a rating, the local player's element shows that one instead of
    /// the world's component.
    /// </summary>
    public static readonly NameId PlayerRating = NameId.Intern("player/rating");
    /// <summary>
    /// An event, dispatched only on the pass where "player/is-fatigue" turns from false to true.
    /// </summary>
    public static readonly NameId PlayerShowFatigue = NameId.Intern("player/show-fatigue");
    public static readonly NameId PlayerIsFatigue = NameId.Intern("player/is-fatigue");
    /// <summary>
    /// Impact times stack, truncated: an impact of 1.5 with 3 stacks is 4.5 and shows as 4.
    /// </summary>
    public static readonly NameId PlayerFatigueValue = NameId.Intern("player/fatigue/value");
    public static readonly NameId PlayerIsAfk = NameId.Intern("player/is-afk");
    public static readonly NameId PlayerDamageNumberValue = NameId.Intern("player/damage-number/value");
    public static readonly NameId PlayerDamageNumberShow = NameId.Intern("player/damage-number/show");
    public static readonly NameId PlayerDamageNumberIconId = NameId.Intern("player/damage-number/icon-id");
    public static readonly NameId PlayerDamageNumberImpactId = NameId.Intern("player/damage-number/impact-id");
    public static readonly NameId LayoutSize = NameId.Intern(Vantor.UI.WidgetList.SizeKey);
    public static readonly NameId AbilityType = NameId.Intern("ability/type");
    public static readonly NameId AbilityValue = NameId.Intern("ability/value");
    public static readonly NameId AbilityStatId = NameId.Intern("ability/stat-id");
    public static readonly NameId AbilityCharges = NameId.Intern("ability/charges");
    public static readonly NameId AbilityChance = NameId.Intern("ability/chance");
    /// <summary>
    /// Set on the elements of both "player/buffs" and "player/debuffs", so a chip looks the same to
    /// its view in either list.
    /// </summary>
    public static readonly NameId EffectViewId = NameId.Intern("effect/view-id");
    public static readonly NameId EffectAmount = NameId.Intern("effect/amount");
    /// <summary>
    /// A collection nested in each player's element. The panel system requires it and the debuff
    /// one, and throws when either cannot be resized.
    /// </summary>
    public static readonly NameId PlayerBuffs = NameId.Intern("player/buffs");
    public static readonly NameId PlayerDebuffs = NameId.Intern("player/debuffs");
    public static readonly NameId CharacterInfoAbilities = NameId.Intern("character-info/abilities");
    public static readonly NameId ItemShowStats = NameId.Intern("item/show-stats");
    public static readonly NameId StatId = NameId.Intern("stat/id");
    public static readonly NameId StatValue = NameId.Intern("stat/value");
    public static readonly NameId StatHasChange = NameId.Intern("stat/has-change");
    public static readonly NameId StatChangeValue = NameId.Intern("stat/change-value");
    public static readonly NameId StatIsUpgrade = NameId.Intern("stat/is-upgrade");
}
