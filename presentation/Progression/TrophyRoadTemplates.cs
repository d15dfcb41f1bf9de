using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Screens.Satchel;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;
using C = Vantor.Battle.Utility.TableJson.Collection;
using static Vantor.Screens.Content.TemplateTables;

namespace Vantor.Screens.Content;

/// <summary>The trophy road's and the reward screen's templates built in code: each holds its screen, its view model and its view.</summary>
public static class TrophyRoadTemplates
{
    public const string TrophyRoadAddress = "Screens/TrophyRoad";
    public const string RewardAddress = "Screens/SatchelReward";

    /// <summary>Every text key the two views show; the shipped tables carry each one.</summary>
    public static readonly string[] TextKeys =
    [
        "loc_trophy_road_title", "loc_trophy_road_back", "loc_trophy_road_summary", "loc_trophy_road_my_place", "loc_trophy_road_leaderboard",
        "loc_trophy_road_leaderboard_closed", "loc_trophy_road_see_all", "loc_trophy_road_row", "loc_trophy_road_lost",
        "loc_trophy_road_state_collected", "loc_trophy_road_state_collectable", "loc_trophy_road_state_locked",
        "loc_satchel_reward_title", "loc_satchel_reward_tavern", "loc_satchel_reward_level", "loc_satchel_reward_characters", "loc_satchel_reward_equipments",
        "loc_satchel_reward_close", "loc_satchel_reward_row",
    ];

    private static readonly P[] Reward = [S("reward/id"), S("reward/view-id"), S("reward/rarity"), I("reward/rarity-sorting"), E("reward/on-click")];

    /// <summary>The lobby map's entries of the two screens.</summary>
    public static ScreenMapAsset.Entry[] ScreenEntries =>
    [
        new ScreenMapAsset.Entry { key = ScreenId.TrophyRoad, value = TrophyRoadAddress },
        new ScreenMapAsset.Entry { key = ScreenId.SatchelReward, value = RewardAddress },
    ];

    public static void RegisterTemplates()
    {
        Templates.Register(TrophyRoadAddress, static () => ScreenCanvas<SatchelTrophyRoadScreen, TrophyRoadView>("trophy road screen", TrophyRoadTable()));
        Templates.Register(RewardAddress, static () => ScreenCanvas<SatchelRewardScreen, SatchelRewardView>("satchel reward screen", RewardTable()));
    }

    public static void UnregisterTemplates()
    {
        Templates.Unregister(TrophyRoadAddress);
        Templates.Unregister(RewardAddress);
    }

    public static Table TrophyRoadTable() => TableJson.BuildTree([
            E("screen/back"), I("progression/rating"), I("progression/max-rating"), I("progression/level"), I("progression/max-level"),
            I("progression/selected-level"), E("progression/force-select"), B("leaderboard-is-active"), F("timer-value"), E("leaderboard/see-all"),
        ],
        new C("progression/taverns", [
            S("tavern/id"), S("tavern/view-id"), I("tavern/level"), I("tavern/rating-unlock"), F("tavern/rating-progress"), F("tavern/max-progress"),
            S("tavern/state"), B("tavern/is-received"), B("tavern/is-reached"), B("tavern/is-lost"), B("tavern/is-collectable"), E("reward/collect"),
        ], new C("tavern/equipments", Reward), new C("tavern/characters", Reward)),
        new C("members", [S("member/name"), S("member/tavern"), I("member/rating"), I("member/position"), I("member/score"), B("member/is-mine"), Size()]));

    public static Table RewardTable() => TableJson.BuildTree([E("screen/close"), S("tavern/id"), S("tavern/view-id"), S("tavern/index")],
        new C("rewards/characters", [.. Reward, Size()]), new C("rewards/equipments", [.. Reward, Size()]),
        new C("rewards/currencies", [S("reward/id"), I("reward/amount"), Size()]));

    private static P Size() => new(WidgetList.SizeKey, PropertyType.Float, LeaderboardViews.RowHeight);

}
