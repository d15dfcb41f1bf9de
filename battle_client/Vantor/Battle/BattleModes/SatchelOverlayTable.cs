using ReactiveBindings;
using ReactiveBindings.Detail;
using Vantor.Battle.Satchel;
using Vantor.Battle.Utility;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Battle.BattleModes;

/// <summary>The keys of the bag battle's overlay: the HUD, the player panels with their effect chips, and the item list.</summary>
public static class SatchelOverlayTable
{
    public const string PlayersKey = "battle/players";

    /// <summary>The height of a player's row in the result screen's list, read from each player's "layout/size".</summary>
    public const float PlayerRowSize = 24;

    public static readonly P[] Root =
    [
        new("packing/show-battle-items", PropertyType.Boolean),
        new("battle/start-countdown", PropertyType.Integer),
        new("battle/is-start-countdown", PropertyType.Boolean),
        new(ConnectionIssuesPresenter.IsBadKey, PropertyType.Boolean),
        new(PresentationNotificationsSystem.NotEnoughGoldPath, PropertyType.Event),
        new(PresentationNotificationsSystem.NotEnoughCrystalsPath, PropertyType.Event),
        new(PresentationNotificationsSystem.MergeEventPath, PropertyType.Event),
        new(PresentationNotificationsSystem.MergeViewIdPath, PropertyType.String),
        new(PresentationNotificationsSystem.MergeIdPath, PropertyType.String),
        new(PresentationNotificationsSystem.MergeRarityPath, PropertyType.String),
        new(DragAndDropIsActiveSystem.IsActiveKey, PropertyType.Boolean),
        new(DragAndDropShopSaleSystem.GoldDeltaKey, PropertyType.Integer),
        new("show-versus", PropertyType.Boolean),
        new("protagonist-name", PropertyType.String),
        new("enemy-name", PropertyType.String),
        new("protagonist-rating", PropertyType.Integer),
        new("enemy-rating", PropertyType.Integer),
        new("protagonist-character-id", PropertyType.String),
        new("enemy-character-id", PropertyType.String),
        new("battle/packing-timer", PropertyType.Float),
        new("battle/round-timer", PropertyType.Float),
        new("battle/round", PropertyType.Integer),
        new("battle/max-round", PropertyType.Integer),
        new("battle/player-ready", PropertyType.Boolean),
        new("battle/opponent-is-ready", PropertyType.Boolean),
        new("battle/is-started", PropertyType.Boolean),
        new("battle/is-finished", PropertyType.Boolean),
        new("battle/finish-reason", PropertyType.String),
        new("battle/leave", PropertyType.Event),
        new("battle/switch-scene-in-progress", PropertyType.Boolean),
        new(Postcombat.PlayAgainPresentation.FlagId, PropertyType.Boolean),
        new("battle/mode", PropertyType.String),
        new("battle/is-draw", PropertyType.Boolean),
        new("battle/is-defeat", PropertyType.Boolean),
        new("battle/is-victory", PropertyType.Boolean),
        new("battle/gold-reward", PropertyType.Integer),
        new("battle/gold-reward-bonus", PropertyType.Integer),
        new("battle/crystals-reward", PropertyType.Integer),
        new(Vantor.Battle.Emoji.EmojiReactionInputPresenter.PickedIdKey, PropertyType.String),
        new(Vantor.Battle.Emoji.EmojiReactionInputPresenter.UseKey, PropertyType.Event),
        new("message/protagonist-show", PropertyType.Event),
        new("message/protagonist-hide", PropertyType.Event),
        new("message/antagonist-id", PropertyType.String),
        new("message/antagonist-show", PropertyType.Event),
        new("message/antagonist-hide", PropertyType.Event),
        new("opponent/is-surrendered", PropertyType.Boolean),
        new("protagonist/nickname", PropertyType.String),
        new("protagonist/lives", PropertyType.Integer),
        new("protagonist/character-id", PropertyType.String),
        new("character-info/trigger/type", PropertyType.String),
        new("character-info/trigger/value", PropertyType.String),
        new("character-info/trigger/stat-id", PropertyType.String),
        new("battle/player-gold", PropertyType.Integer),
        new("battle/player-crystal", PropertyType.Integer),
        new("battle/reroll-price", PropertyType.Integer),
        new("battle/shop-is-freeze", PropertyType.Boolean),
        new("battle/player-gold-increase-delta", PropertyType.Integer),
        new("battle/player-gold-increase", PropertyType.Event),
        new("battle/player-gold-decrease", PropertyType.Event),
        new("battle/player-crystal-increase-delta", PropertyType.Integer),
        new("battle/player-crystal-increase", PropertyType.Event),
        new("battle/player-crystal-decrease", PropertyType.Event),
        new("battle/result", PropertyType.String),
        new("battle/player/rating", PropertyType.Integer),
        new("battle/tavern/rating", PropertyType.Integer),
        new("battle/player/rating-delta", PropertyType.Integer),
        new("battle/tavern/id", PropertyType.String),
        new("battle/tavern/value", PropertyType.Integer),
        new("battle/tavern/progress", PropertyType.Float),
        new("leaderboard/is-available", PropertyType.Boolean),
        new("leaderboard/points/current", PropertyType.Integer),
        new("leaderboard/points/diff", PropertyType.Integer),
    ];

    public static readonly P[] Player =
    [
        new("player/nickname", PropertyType.String),
        new("player/character-id", PropertyType.String),
        new("player/is-protagonist", PropertyType.Boolean),
        new("player/health", PropertyType.Integer),
        new("player/max-health", PropertyType.Integer),
        new("player/stamina", PropertyType.Integer),
        new("player/max-stamina", PropertyType.Integer),
        new("player/armor", PropertyType.Integer),
        new("player/lives", PropertyType.Integer),
        new("player/max-lives", PropertyType.Integer),
        new("player/rating", PropertyType.Integer),
        new("player/show-fatigue", PropertyType.Event),
        new("player/is-fatigue", PropertyType.Boolean),
        new("player/fatigue/value", PropertyType.Integer),
        new("player/is-afk", PropertyType.Boolean),
        new("player/damage-number/value", PropertyType.String),
        new("player/damage-number/show", PropertyType.Event),
        new("player/damage-number/icon-id", PropertyType.String),
        new("player/damage-number/impact-id", PropertyType.Integer),
        new("layout/size", PropertyType.Float, PlayerRowSize),
    ];

    public static readonly P[] Emoji = [new(Vantor.Battle.Emoji.EmojiReactionCollectionPresenter.IdKey, PropertyType.String)];

    /// <summary>One ability of the local player's character.</summary>
    public static readonly P[] Ability =
    [
        new("ability/type", PropertyType.String),
        new("ability/value", PropertyType.String),
        new("ability/stat-id", PropertyType.String),
        new("ability/charges", PropertyType.Integer),
        new("ability/chance", PropertyType.String),
    ];

    public static readonly P[] Effect =
    [
        new("effect/view-id", PropertyType.String),
        new("effect/amount", PropertyType.Integer),
    ];

    /// <summary>A fresh overlay table; <paramref name="extra"/> and <paramref name="lists"/> add root keys and collections.</summary>
    public static Table Build(P[] extra, params TableJson.Collection[] lists)
    {
        ArgumentNullException.ThrowIfNull(extra);
        ArgumentNullException.ThrowIfNull(lists);
        return TableJson.BuildTree(
            [.. Root, .. extra],
            [
                new TableJson.Collection(EquipmentViewModelReference.CollectionId, [.. EquipmentViewModelReference.Schema.Select(static s => new P(s.Id, s.Type))]),
                new TableJson.Collection(PlayersKey, Player, new TableJson.Collection("player/buffs", Effect), new TableJson.Collection("player/debuffs", Effect)),
                new TableJson.Collection(Vantor.Battle.Emoji.EmojiReactionCollectionPresenter.CollectionKey, Emoji),
                new TableJson.Collection("character-info/abilities", Ability),
                .. lists,
            ]);
    }

    public static Table Build() => Build([]);
}
