/*
 * Declares the view models behind the season, pass-bought and quests screens as property tables,
 * and ties each table to its screen and view under a fixed address. RegisterTemplates binds an
 * address to a factory that runs one of the table methods, and ScreenEntries leads from a screen
 * id to the same address. The tables are put together from shared property lists and small
 * builders for quests, track steps and level rewards. Views and rows look their values up by these
 * keys, so a key and its type here have to agree with what the views watch.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Views;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Presentation.BattleSeason;
using Vantor.Presentation.Shop;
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
    /// <summary>
    /// The three addresses are the link between RegisterTemplates, UnregisterTemplates and
    /// ScreenEntries, so use the constants rather than repeat the text. As constants they are
    /// copied into any assembly that uses them, which must be rebuilt when one changes.
    /// </summary>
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
        "loc_season_buy_level", "loc_season_buy_pass", "loc_season_collect_all", "loc_season_rules", "loc_season_to_last", "loc_season_level_row", "loc_season_level_again_row", "loc_season_level_pass",
        "loc_season_level_pass_none", "loc_season_next_quests", "loc_season_bought_title",
        "loc_season_bought_line", "loc_quests_title", "loc_quests_tab_daily", "loc_quests_tab_weekly", "loc_quests_tab_event",
        "loc_quests_refresh_in", "loc_quests_row", "loc_quests_goal_row", "loc_quests_points", "loc_quests_step_row", "loc_leaderboards_back", "loc_leaderboards_home",
    ];

    /// <summary>
    /// The shape of one quest row, used for the season's quests and for each group of the quests
    /// screen, and read by QuestRow in both. The quest's rewards are not in it: they are a nested
    /// collection, added where the quest collection is declared. The tables share this one array,
    /// so changing an element in place would reach them all.
    /// </summary>
    public static readonly P[] QuestElement = [.. Vantor.Presentation.QuestPresentationExtensions.ElementProperties, Size()];

    /// <summary>
    /// The element of the resources collection, the same in the season and quests tables. Unlike
    /// the quest, level and step elements it carries no Size().
    /// </summary>
    private static readonly P[] Resource =
    [
        S(BaseResourcePanelPresenter.ResourceNameId), I(BaseResourcePanelPresenter.ResourceAmountId), B(BaseResourcePanelPresenter.ResourceInteractableId),
        E(BaseResourcePanelPresenter.ResourceOnClickId), I(BaseResourcePanelPresenter.ResourceGrantedAmountId), E(BaseResourcePanelPresenter.ResourceUpdateId),
    ];

    /// <summary>
    /// Progress keys spread into the root of both the season and quests tables. The current step
    /// counts from zero: BattleSeasonView adds one, so a step of 4 reads as level 5. Once all is
    /// achieved, the view shows the done text instead and hides the level purchase button.
    /// </summary>
    private static readonly P[] Bar =
    [
        I(BattleSeasonProgress.CurrentStepId), I(BattleSeasonProgress.CurrentValueId), I(BattleSeasonProgress.TargetValueId),
        F(BattleSeasonProgress.ProgressionId), B(BattleSeasonProgress.AllAchievedId), I(BattleSeasonProgress.GrantedCountId),
        E(BattleSeasonProgress.UpdateId),
    ];

    /// <summary>
    /// Nothing is built here: each lambda runs its table method only when the factory is called. A
    /// template added here also needs its line in UnregisterTemplates, and an entry in
    /// ScreenEntries if the lobby map is to lead to it.
    /// </summary>
    public static void RegisterTemplates()
    {
        Templates.Register(SeasonAddress, static () => TemplateTables.ScreenCanvas<BattleSeasonScreen, BattleSeasonView>("battle season screen", SeasonTable()));
        Templates.Register(BoughtAddress, static () => TemplateTables.ScreenCanvas<BattlePassPurchasedScreen, BattlePassPurchasedView>("battle pass bought screen", BoughtTable()));
        Templates.Register(QuestsAddress, static () => TemplateTables.ScreenCanvas<QuestsScreen, QuestsView>("quests screen", QuestsTable()));
    }

    /// <summary>
    /// Mirrors RegisterTemplates address for address; keep the two lists the same.
    /// </summary>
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

    /// <summary>
    /// The starting tab "Rewards" is a tab name from BattleSeasonView, not a text key, so renaming
    /// the tab there means changing it here too. Each level element holds 24 properties: four of
    /// its own and ten for each of its two reward tracks. The track's fill is a fraction, which the
    /// view multiplies by 100 and rounds, so 0.456 reads as 46.
    /// </summary>
    public static Table SeasonTable() => TableJson.BuildTree([
            E(ScreenProperties.BackId), E(ScreenProperties.HomeId), E(BattleSeasonScreen.InfoId), F(BattleSeasonScreen.TimerId),
            Initial(BattleSeasonScreen.SelectedTabId, "Rewards"), B(BattleSeasonScreen.QuestsHasTimerId), F(BattleSeasonScreen.QuestsTimerId),
            B(MetaIsBusyPresenter.IsBusyId), .. Bar,
            S(BattlePassScreenWidgetPresenter.StateId), S(BattlePassScreenWidgetPresenter.IdId), E(BattlePassScreenWidgetPresenter.BuyId),
            E(BattlePassScreenWidgetPresenter.CollectId), B(BattlePassFullContentWidgetPresenter.ActiveId), B(BattlePassFullContentWidgetPresenter.IsBoughtId),
            I(BattlePassFullContentWidgetPresenter.RobotIndexId), S(BattlePassFullContentWidgetPresenter.RobotId),
            I(BattlePassFullContentWidgetPresenter.TooltipValueId), I(BattleSeasonRewardsFeedPresenter.CurrentLevelId),
            I(BattleSeasonNextLevelPresenter.PriceValueId), S(BattleSeasonNextLevelPresenter.PriceCurrencyId), B(BattleSeasonNextLevelPresenter.HasEnoughMoneyId), E(BattleSeasonNextLevelPresenter.BuyLevelId),
            I(BattleSeasonLevelSelectionPresenter.SelectedId), E(BattleSeasonLevelSelectionPresenter.ToCoolRewardId),
            I(BattleSeasonRewardsNotificationsPresenter.CountId), I(BattleSeasonQuestsNotificationsPresenter.CountId),
            S(BattleSeasonQuestsNotificationsPresenter.TypeId), B(BattlePassFullContentPresenter.IsActiveId), S(BattlePassFullContentPresenter.RobotIdId),
            F(BattleSeasonScreen.TrackFillId), I(BattleSeasonScreen.TrackPointsId),
        ],
        new C(BaseResourcePanelPresenter.ResourcesId.ToString(), Resource),
        new C(BattleSeasonRewardsFeedPresenter.LevelsId.ToString(), [
            I(BattleSeasonRewardsFeedPresenter.LevelIndexId), I(BattleSeasonRewardsFeedPresenter.RepetitionId), B(BattleSeasonRewardsFeedPresenter.IsAchievedId), Size(),
            .. Track(BattleSeasonRewardsFeedPresenter.PremiumPrefix), .. Track(BattleSeasonRewardsFeedPresenter.RegularPrefix)]),
        new C(BattleSeasonScreen.QuestsId.ToString(), QuestElement, new C(Vantor.Presentation.QuestPresentationExtensions.RewardsId.ToString(), Vantor.Presentation.QuestPresentationExtensions.RewardProperties)),
        Steps(BattleSeasonScreen.TrackId));

    /// <summary>
    /// One key is enough, because the view's title and line are fixed texts set while it is built;
    /// only its back button uses the model.
    /// </summary>
    public static Table BoughtTable() => TableJson.BuildTree([E(ScreenProperties.BackId)]);

    /// <summary>
    /// Fill keys, quest lists and tracks are made once for each name in GroupNames, through the
    /// same key methods QuestsView calls. That view pairs tabs, groups, timers and point currencies
    /// by index, so GroupNames must keep the order daily, weekly, event. A further group also needs
    /// its timer, currency, rewards count and tab name added by hand.
    /// </summary>
    public static Table QuestsTable() => TableJson.BuildTree([
            E(ScreenProperties.BackId), E(ScreenProperties.HomeId), S(QuestsScreen.EventIdId), Initial(QuestTabsPresenter.SelectedTabId, "Daily"),
            B(QuestTabsPresenter.DailyIsActiveId), B(QuestTabsPresenter.WeeklyIsActiveId), B(QuestTabsPresenter.EventIsActiveId),
            I(QuestNotificationsPresenter.DailyNotificationsId), I(QuestNotificationsPresenter.WeeklyNotificationsId),
            I(QuestNotificationsPresenter.EventNotificationsId), I(QuestNotificationsPresenter.DailyRewardsId), I(QuestNotificationsPresenter.WeeklyRewardsId),
            I(QuestNotificationsPresenter.EventRewardsId), F(QuestsScreen.DailyTimerId), F(QuestsScreen.WeeklyTimerId), F(QuestsScreen.EventTimerId),
            .. QuestsScreen.GroupNames.Select(static group => F(QuestsScreen.FillKey(group))),
            .. new[] { Vantor.Meta.Model.Currencies.DailyQuestPoint, Vantor.Meta.Model.Currencies.WeeklyQuestPoint, Vantor.Meta.Model.Currencies.EventQuestPoint }
                .Select(static currency => I(QuestProgressionPointsPresenter.CountKey(currency))),
            S(QuestProgressionPointsPresenter.ResourceNameId), .. QuestProgressionPointsPresenter.Resources.Select(static r => I(r.Key)),
            E(QuestProgressionPointsPresenter.ResourceUpdateId), B(MetaIsBusyPresenter.IsBusyId),
            .. Bar, I(AdChestProgressPresenter.CurrentProperty), I(AdChestProgressPresenter.TargetProperty), F(AdChestProgressPresenter.ProgressProperty),
            B(AdChestProgressPresenter.ChestIsActiveProperty), I(AdChestFloatingWidgetPresenter.CurrentProperty), I(AdChestFloatingWidgetPresenter.TotalProperty),
            F(AdChestFloatingWidgetPresenter.ProgressProperty), E(AdChestFloatingWidgetPresenter.OnClickProperty),
            E(AdChestFloatingWidgetPresenter.OnChangedProperty),
        ],
        [
            new C(BaseResourcePanelPresenter.ResourcesId.ToString(), Resource),
            .. QuestsScreen.GroupNames.Select(Quests), .. QuestsScreen.GroupNames.Select(Steps),
        ]);

    /// <summary>
    /// The nested rewards collection gives QuestRow its picture: the row draws the first reward,
    /// and shows none when the list is empty.
    /// </summary>
    private static C Quests(string group) =>
        new(QuestsScreen.QuestsKey(group).ToString(), QuestElement, new C(Vantor.Presentation.QuestPresentationExtensions.RewardsId.ToString(), Vantor.Presentation.QuestPresentationExtensions.RewardProperties));

    /// <summary>
    /// Lets GroupNames.Select(Steps) work on group names by turning each into its track key; the
    /// season has a single track and passes its key straight to the other overload.
    /// </summary>
    private static C Steps(string group) => Steps(QuestsScreen.TrackKey(group));

    // A track's steps, each with every good its reward grants.
    private static C Steps(NameId track) => new(track.ToString(), [
        I(QuestProgressionPresenter.TargetId), S(QuestProgressionPresenter.RewardTypeId), S(QuestProgressionPresenter.RewardIdId),
        S(QuestProgressionPresenter.RewardViewIdId), I(QuestProgressionPresenter.RewardAmountId), B(QuestProgressionPresenter.IsReachedId),
        S(QuestProgressionPresenter.StateId), E(QuestProgressionPresenter.OnClickId), Size(),
    ], new C(QuestProgressionPresenter.RewardsId.ToString(), Vantor.Game.ChestPopupViews.RewardEntry));

    /// <summary>
    /// Called once with the premium and once with the regular prefix, so both rewards of a level
    /// sit side by side in one element under different paths. SeasonLevelRow checks collected
    /// before ready and ready before locked, so a reward flagged both collected and locked shows as
    /// collected.
    /// </summary>
    private static P[] Track(string prefix) =>
    [
        S(BattleSeasonRewardsFeedPresenter.RewardIdPath(prefix)), S(BattleSeasonRewardsFeedPresenter.RewardViewIdPath(prefix)),
        S(BattleSeasonRewardsFeedPresenter.RewardTypePath(prefix)), I(BattleSeasonRewardsFeedPresenter.RewardCountPath(prefix)),
        B(BattleSeasonRewardsFeedPresenter.RewardIsLockedPath(prefix)), S(BattleSeasonRewardsFeedPresenter.RewardRarityPath(prefix)),
        B(BattleSeasonRewardsFeedPresenter.RewardIsReadyToCollectPath(prefix)), B(BattleSeasonRewardsFeedPresenter.RewardIsCollectedPath(prefix)),
        E(BattleSeasonRewardsFeedPresenter.RewardOnClickPath(prefix)), E(BattleSeasonRewardsFeedPresenter.RewardShowInfoPath(prefix)),
    ];

    /// <summary>
    /// Gives a row element its starting height under the key WidgetList defines. Quests, levels and
    /// steps all take it from the leaderboards' row height, so a change there resizes these rows as
    /// well.
    /// </summary>
    private static P Size() => new(WidgetList.SizeKey, PropertyType.Float, LeaderboardViews.RowHeight);

    // A text key the screen starts from, as the tabs' selection does.
    private static P Initial(string id, string value) => new(id, PropertyType.String, value);

    /// <summary>
    /// Takes the tab keys as the screens declare them; the property itself is stored under the
    /// key's text.
    /// </summary>
    private static P Initial(NameId id, string value) => Initial(id.ToString(), value);
}
