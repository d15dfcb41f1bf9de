using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Views;
using Vantor.Battle.Utility;
using Vantor.Definitions;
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
        S("resource/name"), I("resource/amount"), B("resource/interactable"), E("resource/on-click"), I("resource/granted-amount"), E("resource/update"),
    ];

    private static readonly P[] Bar =
    [
        I("battle-pass-widget/current-step"), I("battle-pass-widget/current-value"), I("battle-pass-widget/target-value"),
        F("battle-pass-widget/progression"), B("battle-pass-widget/all-achieved"), I("battle-pass-widget/battle-season-point-granted-count"),
        E("battle-pass-widget/update"),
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
            E("screen/back"), E("screen/home"), E("screen/info"), F("screen/timer"), Initial("battle-pass/tab/selected-tab", "Rewards"),
            B("battle-pass/quests/has-timer"), F("battle-pass/quests/timer"), B("meta/is-busy"), .. Bar,
            S("battle-pass-card/state"), S("battle-pass-card/id"), E("battle-pass-card/buy"), E("battle-pass-card/collect"),
            B("battle-pass-card/full-content/active"), B("battle-pass-card/full-content/is-bought"), I("battle-pass-card/full-content/main/robotIndex"),
            S("battle-pass-card/full-content/main/robot-id"), I("battle-pass-card/full-content/main/tooltip-value"),
            I("battle-pass/current-level"), I("battle-pass/curren-level/price-value"), B("battle-pass/has-enough-money"), E("battle-pass/buy-level"),
            I("battle-pass/selected"), E("battle-pass/to-cool-reward"), I("notification/rewards/count"), I("notification/quests/count"),
            S("notification/quests/type"), B("battle-pass/full-content/is-active"), S("battle-pass/full-content/robot-id"),
        ],
        new C("resources", Resource),
        new C("battle-pass/levels", [I("level/index"), B("level/is-achieved"), Size(), .. Track("premium"), .. Track("regular")]),
        new C("battle-pass/quests", QuestElement, new C(Vantor.Presentation.QuestPresentationExtensions.RewardsId.ToString(), Vantor.Presentation.QuestPresentationExtensions.RewardProperties)));

    public static Table BoughtTable() => TableJson.BuildTree([E("screen/back")]);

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
        S(prefix + "/reward/id"), S(prefix + "/reward/view-id"), S(prefix + "/reward/type"), I(prefix + "/reward/count"), B(prefix + "/reward/is-locked"),
        S(prefix + "/reward/rarity"), B(prefix + "/reward/is-ready-to-collect"), B(prefix + "/reward/is-collected"), E(prefix + "/reward/on-click"),
        E(prefix + "/reward/on-show-info"),
    ];

    private static P Size() => new(WidgetList.SizeKey, PropertyType.Float, LeaderboardViews.RowHeight);

    // A text key the screen starts from, as the tabs' selection does.
    private static P Initial(string id, string value) => new(id, PropertyType.String, value);
}
