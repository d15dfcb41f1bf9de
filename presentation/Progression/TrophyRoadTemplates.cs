/*
 * Builds the trophy road and reward screens from code instead of from loaded assets.
 * RegisterTemplates gives Templates one factory per address, and ScreenEntries maps the screen ids
 * to those same addresses, so an entry leads to a template only while it is registered. When a
 * factory runs, it pairs a screen with its view and a freshly built table. The tables declare
 * under the presenters' own key constants what the presenters and views share, so a key's type
 * here has to agree with the type the view watches.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Screens.Satchel;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;
using C = Vantor.Battle.Utility.TableJson.Collection;
using static Vantor.Screens.Content.TemplateTables;

namespace Vantor.Screens.Content;

/// <summary>The trophy road's and the reward screen's templates built in code: each holds its screen, its view model and its view.</summary>
public static class TrophyRoadTemplates
{
    /// <summary>
    /// Registration, removal and the screen map all use this constant and the next, so a changed
    /// address stays consistent across the three.
    /// </summary>
    public const string TrophyRoadAddress = "Screens/TrophyRoad";
    public const string RewardAddress = "Screens/SatchelReward";

    /// <summary>Every text key the two views show; the shipped tables carry each one.</summary>
    public static readonly string[] TextKeys =
    [
        "loc_trophy_road_title", "loc_trophy_road_back", "loc_trophy_road_summary", "loc_trophy_road_my_place", "loc_trophy_road_leaderboard",
        "loc_trophy_road_leaderboard_closed", "loc_trophy_road_see_all", "loc_trophy_road_row", "loc_trophy_road_lost", "loc_trophy_road_locked_why",
        "loc_trophy_road_state_collected", "loc_trophy_road_state_collectable", "loc_trophy_road_state_locked",
        "loc_satchel_reward_title", "loc_satchel_reward_tavern", "loc_satchel_reward_tavern_opened", "loc_satchel_reward_level", "loc_satchel_reward_characters", "loc_satchel_reward_equipments",
        "loc_satchel_reward_close", "loc_satchel_reward_row",
    ];

    /// <summary>
    /// Entry shape shared by the character and equipment collections of both tables. The reward
    /// table spreads it into a new array before adding a size, which leaves this one unchanged for
    /// the ladder.
    /// </summary>
    private static readonly P[] Reward = [S(ProgressionRewardItemPresenter.IdKey), S(ProgressionRewardItemPresenter.ViewIdKey), S(ProgressionRewardItemPresenter.RarityKey), I(ProgressionRewardItemPresenter.RaritySortingKey), E(ProgressionRewardItemPresenter.OnClickKey)];

    /// <summary>The lobby map's entries of the two screens.</summary>
    public static ScreenMapAsset.Entry[] ScreenEntries =>
    [
        new ScreenMapAsset.Entry { key = ScreenId.TrophyRoad, value = TrophyRoadAddress },
        new ScreenMapAsset.Entry { key = ScreenId.SatchelReward, value = RewardAddress },
    ];

    /// <summary>
    /// Registering builds no table: each lambda calls its table method only when the template is
    /// made.
    /// </summary>
    public static void RegisterTemplates()
    {
        Templates.Register(TrophyRoadAddress, static () => ScreenCanvas<SatchelTrophyRoadScreen, TrophyRoadView>("trophy road screen", TrophyRoadTable()));
        Templates.Register(RewardAddress, static () => ScreenCanvas<SatchelRewardScreen, SatchelRewardView>("satchel reward screen", RewardTable()));
    }

    /// <summary>
    /// Must name each address that RegisterTemplates adds, or that template stays registered.
    /// </summary>
    public static void UnregisterTemplates()
    {
        Templates.Unregister(TrophyRoadAddress);
        Templates.Unregister(RewardAddress);
    }

    /// <summary>
    /// Two collections sit under the root: the levels, each nesting its equipment, characters and
    /// other rewards, and the leaderboard members. Only members carry a size, as WidgetList lays
    /// them out, while ladder rows have the fixed LadderRowHeight of 96.
    /// </summary>
    public static Table TrophyRoadTable() => TableJson.BuildTree([
            E(ScreenProperties.BackId), I(ProgressionPresenter.RatingKey), I(ProgressionPresenter.MaxRatingKey), I(ProgressionPresenter.LevelKey), I(ProgressionPresenter.MaxLevelKey),
            I(ProgressionPresenter.SelectedLevelKey), E(ProgressionPresenter.ForceSelectKey), E(ProgressionPresenter.LockedTapKey), I(ProgressionPresenter.LockedLevelKey), I(ProgressionPresenter.LockedRatingKey), B(SatchelLeaderboardAvailabilityPresenter.IsActiveId), F(SatchelLeaderboardAvailabilityPresenter.TimerValueId), E(SatchelTrophyRoadScreen.SeeAllKey),
        ],
        new C(ProgressionPresenter.TavernsKey.ToString(), [
            S(ProgressionItemPresenter.IdKey), S(ProgressionItemPresenter.ViewIdKey), I(ProgressionItemPresenter.LevelKey), I(ProgressionItemPresenter.RatingUnlockKey), F(ProgressionItemPresenter.RatingProgressKey), F(ProgressionItemPresenter.MaxProgressKey),
            S(ProgressionItemPresenter.StateKey), B(ProgressionItemPresenter.IsReceivedKey), B(ProgressionItemPresenter.IsReachedKey), B(ProgressionItemPresenter.IsLostKey), B(ProgressionItemPresenter.IsCollectableKey), E(ProgressionItemPresenter.CollectKey),
        ], new C(ProgressionItemPresenter.EquipmentsKey.ToString(), Reward), new C(ProgressionItemPresenter.CharactersKey.ToString(), Reward),
            new C(ProgressionItemPresenter.RewardsKey.ToString(), Vantor.Game.ChestPopupViews.RewardEntry)),
        new C(SatchelLeaderboardMembersPresenter.MembersId.ToString(), [S(SatchelLeaderboardMembersPresenter.NameKey), S(SatchelLeaderboardMembersPresenter.TavernId), I(SatchelLeaderboardMembersPresenter.RatingId), I(SatchelLeaderboardMembersPresenter.PositionId), I(SatchelLeaderboardMembersPresenter.ScoreId), B(SatchelLeaderboardMembersPresenter.IsMineId), Size()]));

    /// <summary>
    /// The tavern index is a string because the view watches and reads it as text. The view looks
    /// up the three collections as optional, so one left out here would look like an empty list,
    /// with no error from that lookup.
    /// </summary>
    public static Table RewardTable() => TableJson.BuildTree([E(SatchelRewardScreen.CloseKey), S(SatchelRewardScreen.TavernIdKey), S(SatchelRewardScreen.TavernViewIdKey), S(SatchelRewardScreen.TavernIndexKey)],
        new C(SatchelRewardPresenter.CharactersKey.ToString(), [.. Reward, Size()]), new C(SatchelRewardPresenter.EquipmentsKey.ToString(), [.. Reward, Size()]),
        new C(SatchelRewardPresenter.GoodsKey.ToString(), [.. Vantor.Game.ChestPopupViews.RewardEntry, Size()]));

    /// <summary>
    /// Row height entry for collections shown through WidgetList, carrying the leaderboard's row
    /// height.
    /// </summary>
    private static P Size() => new(WidgetList.SizeKey, PropertyType.Float, LeaderboardViews.RowHeight);

}
