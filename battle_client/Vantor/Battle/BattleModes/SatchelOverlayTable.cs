/*
 * Declares which keys the bag battle's overlay has and of what type, and turns those declarations
 * into a Table. The static arrays are schemas only: Root describes the top level, while Player,
 * Emoji, Ability and Effect each describe one element of a collection. Build joins Root with the
 * caller's extra keys, pairs each collection with its element schema, nests the two effect lists
 * inside the player collection and hands the whole to TableJson.BuildTree. The arrays are shared
 * by all calls, so treat them as read-only: a changed entry would show up in tables built later.
 */
using ReactiveBindings;
using ReactiveBindings.Detail;
using Vantor.Battle.Satchel;
using Vantor.Battle.Utility;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Battle.BattleModes;

/// <summary>The keys of the bag battle's overlay: the HUD, the player panels with their effect chips, and the item list.</summary>
public static class SatchelOverlayTable
{
    /// <summary>
    /// Root-level id of the collection whose elements follow Player. It is a different list from
    /// "precombat/players", which BattlePlayerIntroViewSystem fills: Build does not name that one,
    /// so an overlay that should show it has to receive it through the lists argument, with
    /// BattlePlayerIntroViewSystem.Element as its schema.
    /// </summary>
    public const string PlayersKey = "battle/players";

    /// <summary>The height of a player's row in the result screen's list, read from each player's "layout/size".</summary>
    public const float PlayerRowSize = 24;

    /// <summary>
    /// Keys that exist once per overlay and not once per list element. Several ids are constants
    /// declared by other systems and presenters, so a change of the text there carries over without
    /// an edit here. A moment and its amount are separate entries: BattlePlayerGoldIncrease is an
    /// Event, and the number that belongs to it sits beside it as the Integer
    /// BattlePlayerGoldIncreaseDelta. Keys that only some callers need can go through Build's extra
    /// argument instead.
    /// </summary>
    public static readonly P[] Root =
    [
        new(OverlayKeys.PackingShowBattleItems, PropertyType.Boolean),
        new(OverlayKeys.BattleStartCountdown, PropertyType.Integer),
        new(OverlayKeys.BattleIsStartCountdown, PropertyType.Boolean),
        new(ConnectionIssuesPresenter.IsBadKey, PropertyType.Boolean),
        new(PresentationNotificationsSystem.NotEnoughGoldPath, PropertyType.Event),
        new(PresentationNotificationsSystem.NotEnoughCrystalsPath, PropertyType.Event),
        new(PresentationNotificationsSystem.MergeEventPath, PropertyType.Event),
        new(PresentationNotificationsSystem.MergeViewIdPath, PropertyType.String),
        new(PresentationNotificationsSystem.MergeIdPath, PropertyType.String),
        new(PresentationNotificationsSystem.MergeRarityPath, PropertyType.String),
        new(DragAndDropIsActiveSystem.IsActiveKey, PropertyType.Boolean),
        new(DragAndDropShopSaleSystem.GoldDeltaKey, PropertyType.Integer),
        new(OverlayKeys.ShowVersus, PropertyType.Boolean),
        new(OverlayKeys.VersusProtagonistName, PropertyType.String),
        new(OverlayKeys.VersusEnemyName, PropertyType.String),
        new(OverlayKeys.VersusProtagonistRating, PropertyType.Integer),
        new(OverlayKeys.VersusEnemyRating, PropertyType.Integer),
        new(OverlayKeys.VersusProtagonistCharacterId, PropertyType.String),
        new(OverlayKeys.VersusEnemyCharacterId, PropertyType.String),
        new(OverlayKeys.VersusProtagonistTeam, PropertyType.String),
        new(OverlayKeys.VersusEnemyTeam, PropertyType.String),
        new(OverlayKeys.BattlePackingTimer, PropertyType.Float),
        new(OverlayKeys.BattleRoundTimer, PropertyType.Float),
        new(OverlayKeys.BattleRound, PropertyType.Integer),
        new(OverlayKeys.BattleMaxRound, PropertyType.Integer),
        new(OverlayKeys.BattlePlayerReady, PropertyType.Boolean),
        new(OverlayKeys.BattleOpponentIsReady, PropertyType.Boolean),
        new(OverlayKeys.BattleIsStarted, PropertyType.Boolean),
        new(OverlayKeys.BattleIsFinished, PropertyType.Boolean),
        new(OverlayKeys.BattleFinishReason, PropertyType.String),
        new(OverlayKeys.BattleLeave, PropertyType.Event),
        new(OverlayKeys.BattleSwitchSceneInProgress, PropertyType.Boolean),
        new(Postcombat.PlayAgainPresentation.FlagId, PropertyType.Boolean),
        new(OverlayKeys.BattleMode, PropertyType.String),
        new(OverlayKeys.BattleIsDraw, PropertyType.Boolean),
        new(OverlayKeys.BattleIsDefeat, PropertyType.Boolean),
        new(OverlayKeys.BattleIsVictory, PropertyType.Boolean),
        new(OverlayKeys.BattleGoldReward, PropertyType.Integer),
        new(OverlayKeys.BattleGoldRewardBonus, PropertyType.Integer),
        new(OverlayKeys.BattleCrystalsReward, PropertyType.Integer),
        new(Vantor.Battle.Emoji.EmojiReactionInputPresenter.PickedIdKey, PropertyType.String),
        new(Vantor.Battle.Emoji.EmojiReactionInputPresenter.UseKey, PropertyType.Event),
        new(OverlayKeys.MessageProtagonistShow, PropertyType.Event),
        new(OverlayKeys.MessageProtagonistHide, PropertyType.Event),
        new(OverlayKeys.MessageAntagonistId, PropertyType.String),
        new(OverlayKeys.MessageAntagonistShow, PropertyType.Event),
        new(OverlayKeys.MessageAntagonistHide, PropertyType.Event),
        new(OverlayKeys.OpponentIsSurrendered, PropertyType.Boolean),
        new(OverlayKeys.TeammateNickname, PropertyType.String),
        new(OverlayKeys.TeammateLives, PropertyType.Integer),
        new(OverlayKeys.TeammateNeverJoined, PropertyType.Boolean),
        new(OverlayKeys.ProtagonistNickname, PropertyType.String),
        new(OverlayKeys.ProtagonistLives, PropertyType.Integer),
        new(OverlayKeys.ProtagonistCharacterId, PropertyType.String),
        new(OverlayKeys.CharacterInfoTriggerType, PropertyType.String),
        new(OverlayKeys.CharacterInfoTriggerValue, PropertyType.String),
        new(OverlayKeys.CharacterInfoTriggerStatId, PropertyType.String),
        new(OverlayKeys.BattlePlayerGold, PropertyType.Integer),
        new(OverlayKeys.BattlePlayerCrystal, PropertyType.Integer),
        new(OverlayKeys.BattleRerollPrice, PropertyType.Integer),
        new(OverlayKeys.BattleShopIsFreeze, PropertyType.Boolean),
        new(OverlayKeys.BattlePlayerGoldIncreaseDelta, PropertyType.Integer),
        new(OverlayKeys.BattlePlayerGoldIncrease, PropertyType.Event),
        new(OverlayKeys.BattlePlayerGoldDecrease, PropertyType.Event),
        new(OverlayKeys.BattlePlayerCrystalIncreaseDelta, PropertyType.Integer),
        new(OverlayKeys.BattlePlayerCrystalIncrease, PropertyType.Event),
        new(OverlayKeys.BattlePlayerCrystalDecrease, PropertyType.Event),
        new(OverlayKeys.BattleResult, PropertyType.String),
        new(OverlayKeys.BattlePlayerRating, PropertyType.Integer),
        new(OverlayKeys.BattleTavernRating, PropertyType.Integer),
        new(OverlayKeys.BattlePlayerRatingDelta, PropertyType.Integer),
        new(OverlayKeys.BattleNotRated, PropertyType.String),
        new(OverlayKeys.BattleTavernId, PropertyType.String),
        new(OverlayKeys.BattleTavernValue, PropertyType.Integer),
        new(OverlayKeys.BattleTavernProgress, PropertyType.Float),
        new(OverlayKeys.LeaderboardIsAvailable, PropertyType.Boolean),
        new(OverlayKeys.LeaderboardPointsCurrent, PropertyType.Integer),
        new(OverlayKeys.LeaderboardPointsDiff, PropertyType.Integer),
    ];

    /// <summary>
    /// Schema of one element under PlayersKey. LayoutSize is the one entry with a third argument,
    /// so the row height of 24 comes with the schema. The buff and debuff lists are missing here
    /// because they are collections and not plain properties; Build nests them beside these keys.
    /// </summary>
    public static readonly P[] Player =
    [
        new(OverlayKeys.PlayerNickname, PropertyType.String),
        new(OverlayKeys.PlayerCharacterId, PropertyType.String),
        new(OverlayKeys.PlayerIsProtagonist, PropertyType.Boolean),
        new(OverlayKeys.PlayerHealth, PropertyType.Integer),
        new(OverlayKeys.PlayerMaxHealth, PropertyType.Integer),
        new(OverlayKeys.PlayerStamina, PropertyType.Integer),
        new(OverlayKeys.PlayerMaxStamina, PropertyType.Integer),
        new(OverlayKeys.PlayerArmor, PropertyType.Integer),
        new(OverlayKeys.PlayerLives, PropertyType.Integer),
        new(OverlayKeys.PlayerMaxLives, PropertyType.Integer),
        new(OverlayKeys.PlayerRating, PropertyType.Integer),
        new(OverlayKeys.PlayerShowFatigue, PropertyType.Event),
        new(OverlayKeys.PlayerIsFatigue, PropertyType.Boolean),
        new(OverlayKeys.PlayerFatigueValue, PropertyType.Integer),
        new(OverlayKeys.PlayerIsAfk, PropertyType.Boolean),
        new(OverlayKeys.PlayerDamageNumberValue, PropertyType.String),
        new(OverlayKeys.PlayerDamageNumberShow, PropertyType.Event),
        new(OverlayKeys.PlayerDamageNumberIconId, PropertyType.String),
        new(OverlayKeys.PlayerDamageNumberImpactId, PropertyType.Integer),
        new(OverlayKeys.LayoutSize, PropertyType.Float, PlayerRowSize),
    ];

    /// <summary>
    /// An emoji element holds just its id. The picked id and the use event are in Root, since the
    /// overlay has one of each and not one per emoji.
    /// </summary>
    public static readonly P[] Emoji = [new(Vantor.Battle.Emoji.EmojiReactionCollectionPresenter.IdKey, PropertyType.String)];

    /// <summary>One ability of the local player's character.</summary>
    public static readonly P[] Ability =
    [
        new(OverlayKeys.AbilityType, PropertyType.String),
        new(OverlayKeys.AbilityValue, PropertyType.String),
        new(OverlayKeys.AbilityStatId, PropertyType.String),
        new(OverlayKeys.AbilityCharges, PropertyType.Integer),
        new(OverlayKeys.AbilityChance, PropertyType.String),
    ];

    /// <summary>
    /// Build uses this schema twice, for PlayerBuffs and for PlayerDebuffs, so a key added here
    /// appears in both lists. Nothing in the element says which kind of effect it is; only the
    /// collection that holds it does.
    /// </summary>
    public static readonly P[] Effect =
    [
        new(OverlayKeys.EffectViewId, PropertyType.String),
        new(OverlayKeys.EffectAmount, PropertyType.Integer),
    ];

    /// <summary>A fresh overlay table; <paramref name="extra"/> and <paramref name="lists"/> add root keys and collections.</summary>
    public static Table Build(P[] extra, params TableJson.Collection[] lists)
    {
        // Without this check a null would fail later, in the spread below, with an exception that
        // does not name the argument. A caller without extra keys passes an empty array.
        ArgumentNullException.ThrowIfNull(extra);
        // Leaving the params argument out gives an empty array, so only a null passed explicitly
        // is stopped here.
        ArgumentNullException.ThrowIfNull(lists);
        // Root's keys come first and the extra ones after them. Nothing here looks for duplicates,
        // so extra ids should differ from those in Root, and added collections from the fixed
        // ones. The equipment schema belongs to its own type and is converted on each call, taking
        // over only id and type. For example, Build([], one) passes on Root's keys and five
        // top-level collections: the four fixed ones, then the added one. The two effect lists are
        // not among the five, as they hang below PlayersKey.
        return TableJson.BuildTree(
            [.. Root, .. extra],
            [
                new TableJson.Collection(EquipmentViewModelReference.CollectionId, [.. EquipmentViewModelReference.Schema.Select(static s => new P(s.Id, s.Type))]),
                new TableJson.Collection(PlayersKey, Player, new TableJson.Collection(OverlayKeys.PlayerBuffs, Effect), new TableJson.Collection(OverlayKeys.PlayerDebuffs, Effect)),
                new TableJson.Collection(Vantor.Battle.Emoji.EmojiReactionCollectionPresenter.CollectionKey, Emoji),
                new TableJson.Collection(OverlayKeys.CharacterInfoAbilities, Ability),
                .. lists,
            ]);
    }

    /// <summary>
    /// The empty array becomes extra in the overload above, and lists defaults to empty, so the
    /// result is Root plus the four fixed collections. This does not call itself, because this
    /// overload takes no arguments.
    /// </summary>
    public static Table Build() => Build([]);
}
