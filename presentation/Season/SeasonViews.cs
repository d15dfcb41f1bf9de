using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Views;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Presentation.BattleSeason;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;
using C = Vantor.Battle.Utility.TableJson.Collection;
using static Vantor.Screens.Content.TemplateTables;

namespace Vantor.Screens.Content;

/// <summary>
/// The templates of the battle season screen, the screen after the pass was bought and the quests screen, built in
/// code: each holds its screen, its view model with every key its presenters look up, and the view that draws it.
/// </summary>
public static class SeasonViews
{
    public const string SeasonAddress = "Screens/BattleSeason";
    public const string BoughtAddress = "Screens/BattleSeasonBought";
    public const string QuestsAddress = "Screens/Quests";

    /// <summary>The season's art: "season/rung" and "season/rung-reached", the reward cards, the quest frames and points.</summary>
    public const string ArtMap = "Art/Maps/Season";

    /// <summary>A sprite of the season's art; none before the game draws it.</summary>
    public static Sprite? Art(string key) =>
        Resources.Load<global::Utility.SpriteMapAsset>(ArtMap) is { } map && map.TryGetValue(key, out var sprite) ? sprite : null;

    /// <summary>Every text key the views show; the shipped tables carry each one.</summary>
    public static readonly string[] TextKeys =
    [
        "loc_season_tab_rewards", "loc_season_tab_quests", "loc_season_ends_in", "loc_season_bar", "loc_season_bar_done",
        "loc_season_buy_level", "loc_season_buy_pass", "loc_season_collect_all", "loc_season_rules", "loc_season_to_last", "loc_season_level_row",
        "loc_season_locked", "loc_season_ready", "loc_season_collected", "loc_season_next_quests", "loc_season_bought_title",
        "loc_season_bought_line", "loc_quests_title", "loc_quests_tab_daily", "loc_quests_tab_weekly", "loc_quests_tab_event",
        "loc_quests_refresh_in", "loc_quests_row", "loc_quests_goal_row", "loc_quests_points", "loc_quests_step_row", "loc_leaderboards_back", "loc_leaderboards_home",
    ];

    public static readonly P[] QuestElement = [.. Vantor.Presentation.QuestPresentationExtensions.ElementProperties, Size()];

    private static readonly P[] Resource =
    [
        S(BaseResourcePanelPresenter.ResourceNameId), I(BaseResourcePanelPresenter.ResourceAmountId), B(BaseResourcePanelPresenter.ResourceInteractableId),
        E(BaseResourcePanelPresenter.ResourceOnClickId), I(BaseResourcePanelPresenter.ResourceGrantedAmountId), E(BaseResourcePanelPresenter.ResourceUpdateId),
    ];

    private static readonly P[] Bar =
    [
        I(BattleSeasonProgress.CurrentStepId), I(BattleSeasonProgress.CurrentValueId), I(BattleSeasonProgress.TargetValueId),
        F(BattleSeasonProgress.ProgressionId), B(BattleSeasonProgress.AllAchievedId), I(BattleSeasonProgress.GrantedCountId),
        E(BattleSeasonProgress.UpdateId),
    ];

    public static void RegisterTemplates()
    {
        Templates.Register(SeasonAddress, static () => TemplateTables.ScreenCanvas<BattleSeasonScreen, BattleSeasonView>("battle season screen", SeasonTable()));
        Templates.Register(BoughtAddress, static () => TemplateTables.ScreenCanvas<BattlePassPurchasedScreen, BattlePassPurchasedView>("battle pass bought screen", BoughtTable()));
        Templates.Register(QuestsAddress, static () => TemplateTables.ScreenCanvas<QuestsScreen, QuestsView>("quests screen", QuestsTable()));
    }

    public static void UnregisterTemplates()
    {
        Templates.Unregister(SeasonAddress);
        Templates.Unregister(BoughtAddress);
        Templates.Unregister(QuestsAddress);
    }

    /// <summary>The lobby map's entries of the three screens.</summary>
    public static ScreenMapAsset.Entry[] ScreenEntries =>
    [
        new ScreenMapAsset.Entry { key = ScreenId.BattleSeason, value = SeasonAddress },
        new ScreenMapAsset.Entry { key = ScreenId.BattleSeasonBoughtScreen, value = BoughtAddress },
        new ScreenMapAsset.Entry { key = ScreenId.Quests, value = QuestsAddress },
    ];

    public static Table SeasonTable() => TableJson.BuildTree([
            E(ScreenProperties.BackId), E(ScreenProperties.HomeId), E(BattleSeasonScreen.InfoId), F(BattleSeasonScreen.TimerId),
            Initial(BattleSeasonScreen.SelectedTabId, "Rewards"), B(BattleSeasonScreen.QuestsHasTimerId), F(BattleSeasonScreen.QuestsTimerId),
            B(MetaIsBusyPresenter.IsBusyId), .. Bar,
            S(BattlePassScreenWidgetPresenter.StateId), S(BattlePassScreenWidgetPresenter.IdId), E(BattlePassScreenWidgetPresenter.BuyId),
            E(BattlePassScreenWidgetPresenter.CollectId), B(BattlePassFullContentWidgetPresenter.ActiveId), B(BattlePassFullContentWidgetPresenter.IsBoughtId),
            I(BattlePassFullContentWidgetPresenter.RobotIndexId), S(BattlePassFullContentWidgetPresenter.RobotId),
            I(BattlePassFullContentWidgetPresenter.TooltipValueId), I(BattleSeasonRewardsFeedPresenter.CurrentLevelId),
            I(BattleSeasonNextLevelPresenter.PriceValueId), B(BattleSeasonNextLevelPresenter.HasEnoughMoneyId), E(BattleSeasonNextLevelPresenter.BuyLevelId),
            I(BattleSeasonLevelSelectionPresenter.SelectedId), E(BattleSeasonLevelSelectionPresenter.ToCoolRewardId),
            I(BattleSeasonRewardsNotificationsPresenter.CountId), I(BattleSeasonQuestsNotificationsPresenter.CountId),
            S(BattleSeasonQuestsNotificationsPresenter.TypeId), B(BattlePassFullContentPresenter.IsActiveId), S(BattlePassFullContentPresenter.RobotIdId),
        ],
        new C(BaseResourcePanelPresenter.ResourcesId.ToString(), Resource),
        new C(BattleSeasonRewardsFeedPresenter.LevelsId.ToString(), [
            I(BattleSeasonRewardsFeedPresenter.LevelIndexId), B(BattleSeasonRewardsFeedPresenter.IsAchievedId), Size(),
            .. Track(BattleSeasonRewardsFeedPresenter.PremiumPrefix), .. Track(BattleSeasonRewardsFeedPresenter.RegularPrefix)]),
        new C(BattleSeasonScreen.QuestsId.ToString(), QuestElement, new C(Vantor.Presentation.QuestPresentationExtensions.RewardsId.ToString(), Vantor.Presentation.QuestPresentationExtensions.RewardProperties)));

    public static Table BoughtTable() => TableJson.BuildTree([E(ScreenProperties.BackId)]);

    public static Table QuestsTable() => TableJson.BuildTree([
            E("screen/back"), E("screen/home"), S("screen/event-id"), Initial("tab/selected-tab", "Daily"), B("tab/daily-is-active"), B("tab/weekly-is-active"),
            B("tab/event-is-active"), I("tab/daily/notifications"), I("tab/weekly/notifications"), I("tab/event/notifications"), I("tab/daily/rewards"),
            I("tab/weekly/rewards"), I("tab/event/rewards"), F("timer/daily-refresh-time"), F("timer/weekly-refresh-time"), F("timer/event-ends-time"),
            F("progress/daily"), F("progress/weekly"), F("progress/event"), I("progression/daily_quest_point_count"),
            I("progression/weekly_quest_point_count"), I("progression/event_quest_point_count"), S("resource/name"),
            I("progression/daily-quest-point-granted-count"), I("progression/weekly-quest-point-granted-count"), E("resource/update"), B("meta/is-busy"),
            .. Bar, I("ad/box/current"), I("ad/box/total"), F("ad/box/progress"), B("ad/box/is-active"), I("current"), I("total"), F("progress"),
            E("on-click"), E("on-changed"),
        ],
        new C("resources", Resource),
        Quests("daily"), Quests("weekly"), Quests("event"), Steps("daily"), Steps("weekly"), Steps("event"));

    private static C Quests(string group) =>
        new("quests/" + group, QuestElement, new C(Vantor.Presentation.QuestPresentationExtensions.RewardsId.ToString(), Vantor.Presentation.QuestPresentationExtensions.RewardProperties));

    private static C Steps(string group) => new("progression/" + group, [
        I("progression/target"), S("progression/reward/type"), S("progression/reward/id"), S("progression/reward/view-id"), I("progression/reward/amount"),
        B("progression/is-reached"), S("progression/state"), E("progression/on-click"), Size(),
    ]);

    private static P[] Track(string prefix) =>
    [
        S(BattleSeasonRewardsFeedPresenter.RewardIdPath(prefix)), S(BattleSeasonRewardsFeedPresenter.RewardViewIdPath(prefix)),
        S(BattleSeasonRewardsFeedPresenter.RewardTypePath(prefix)), I(BattleSeasonRewardsFeedPresenter.RewardCountPath(prefix)),
        B(BattleSeasonRewardsFeedPresenter.RewardIsLockedPath(prefix)), S(BattleSeasonRewardsFeedPresenter.RewardRarityPath(prefix)),
        B(BattleSeasonRewardsFeedPresenter.RewardIsReadyToCollectPath(prefix)), B(BattleSeasonRewardsFeedPresenter.RewardIsCollectedPath(prefix)),
        E(BattleSeasonRewardsFeedPresenter.RewardOnClickPath(prefix)), E(BattleSeasonRewardsFeedPresenter.RewardShowInfoPath(prefix)),
    ];

    private static P Size() => new(WidgetList.SizeKey, PropertyType.Float, LeaderboardViews.RowHeight);

    // A text key the screen starts from, as the tabs' selection does.
    private static P Initial(string id, string value) => new(id, PropertyType.String, value);

    private static P Initial(NameId id, string value) => Initial(id.ToString(), value);
}
