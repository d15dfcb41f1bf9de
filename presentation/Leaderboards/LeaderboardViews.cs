using System.Globalization;
using Deduz;
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using Vantor.Battle.Utility;
using Vantor.Context;
using Vantor.Definitions;
using Vantor.Services;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;
using C = Vantor.Battle.Utility.TableJson.Collection;
using static Vantor.Screens.Content.TemplateTables;

namespace Vantor.Screens.Content;

/// <summary>
/// The leaderboard screens' templates built in code: the list, the details with its four tabs, and the trophy road's
/// member list. Each template holds its screen, its view model and the view that draws it once attached.
/// </summary>
public static class LeaderboardViews
{
    public const string LeaderboardsAddress = "Screens/Leaderboards";
    public const string DetailsAddress = "Screens/LeaderboardDetails";
    public const string SatchelAddress = "Screens/SatchelLeaderboard";
    public const string SatchelStyle = "satchel";

    public const float RowHeight = 44;

    /// <summary>The leaderboards' art: badges by "style/" and visual style, "style/plain", "medal/1" to "medal/3", marks and "refresh".</summary>
    public const string ArtMap = "Art/Maps/Leaderboards";

    /// <summary>A sprite of the leaderboards' art; none before the game draws it.</summary>
    public static Sprite? Art(string key) =>
        Resources.Load<global::Utility.SpriteMapAsset>(ArtMap) is { } map && map.TryGetValue(key, out var sprite) ? sprite : null;

    /// <summary>The medal of places 1 to 3; none for any other place, or before the game draws its art.</summary>
    public static Sprite? Medal(int place) =>
        place is >= 1 and <= 3 ? Art("medal/" + place.ToString(System.Globalization.CultureInfo.InvariantCulture)) : null;

    /// <summary>Every text key the views show; the shipped tables carry each one.</summary>
    public static readonly string[] TextKeys =
    [
        "loc_leaderboards_title", "loc_leaderboards_empty", "loc_leaderboards_back", "loc_leaderboards_home", "loc_leaderboards_refresh",
        "loc_leaderboards_tab_overview", "loc_leaderboards_tab_leaderboard", "loc_leaderboards_tab_milestones", "loc_leaderboards_tab_tasks",
        "loc_leaderboards_next", "loc_leaderboards_previous", "loc_leaderboards_collect", "loc_leaderboards_collected", "loc_leaderboards_row",
        "loc_leaderboards_completed", "loc_leaderboards_ends_in", "loc_leaderboards_dates", "loc_leaderboards_me", "loc_leaderboards_milestones_line",
        "loc_leaderboards_place_line", "loc_leaderboards_member_row", "loc_leaderboards_step_row", "loc_leaderboards_task_row",
        "loc_leaderboards_satchel_title", "loc_leaderboards_satchel_row", "loc_leaderboards_satchel_row_free", "loc_leaderboards_row_unranked",
        TimerFormatAdapter.DaysHoursFormat, TimerFormatAdapter.HoursMinutesFormat, TimerFormatAdapter.MinutesSecondsFormat,
        TimerFormatAdapter.SecondsFormat,
    ];

    internal static readonly P[] Reward =
    [
        S("reward/type"), S("reward/id"), S("reward/rarity"), I("reward/amount"), I("reward/max-amount"), I("reward/priority"), S("reward/view-id"),
    ];

    internal static readonly P[] Navigation =
    [
        E("screen/next/on-click"), S("screen/next/id"), B("screen/next/has-next"), S("screen/next/visual-style"),
        E("screen/previous/on-click"), S("screen/previous/id"), B("screen/previous/has-previous"), S("screen/previous/visual-style"),
    ];

    public static void RegisterTemplates()
    {
        Templates.Register(LeaderboardsAddress, static () => ScreenCanvas<LeaderboardsScreen, LeaderboardsView>("leaderboards screen", LeaderboardsTable()));
        Templates.Register(DetailsAddress, static () => ScreenCanvas<LeaderboardDetailsScreen, LeaderboardDetailsView>("leaderboard details screen", DetailsTable()));
        Templates.Register(SatchelAddress, static () => ScreenCanvas<Satchel.SatchelLeaderboardScreen, SatchelLeaderboardView>("satchel leaderboard screen", SatchelTable()));
    }

    public static void UnregisterTemplates()
    {
        Templates.Unregister(LeaderboardsAddress);
        Templates.Unregister(DetailsAddress);
        Templates.Unregister(SatchelAddress);
    }

    /// <summary>The lobby map's entries of the two screens.</summary>
    public static ScreenMapAsset.Entry[] ScreenEntries =>
    [
        new ScreenMapAsset.Entry { key = ScreenId.Leaderboards, value = LeaderboardsAddress },
        new ScreenMapAsset.Entry { key = ScreenId.LeaderboardDetails, value = DetailsAddress },
    ];

    public static Table LeaderboardsTable() => TableJson.BuildTree([E("screen/back"), E("screen/home")],
        new C("leaderboards", [
            S("item/id"), S("item/unique-id"), I("item/start-date/day"), I("item/start-date/month"), I("item/finish-date/day"), I("item/finish-date/month"),
            B("item/is-completed"), I("item/place"), I("item/score"), S("item/visual-style"), B("item/is-new"), I("item/notification/count"),
            E("item/on-click"), F("milestones/steps-progress"), Size(),
        ], new C("milestones/steps", [I("step/id"), B("step/is-achieved"), Size()])));

    public static Table DetailsTable() => TableJson.BuildTree([
            E("screen/back"), E("screen/home"), S("screen/tab/selected-tab"), F("leaderboard/timer"), B("meta/is-busy"), S("screen/visual-style"),
            S("item/id"), B("item/is-completed"), I("item/place"), I("item/score"), .. Navigation,
            S("overview/id"), I("overview/start-date/day"), I("overview/start-date/month"), I("overview/finish-date/day"), I("overview/finish-date/month"),
            B("overview/is-completed"), I("overview/place"), I("overview/score"), E("overview/place/collect"), S("overview/place/position"),
            B("overview/place/is-collected"), I("milestones/current"), I("milestones/current-score"), I("milestones/next-score"),
            I("leaderboard/me/place"), I("leaderboard/me/score"), S("leaderboard/me/nickname"), B("leaderboard/me/is-collect"),
            B("leaderboard/me/is-collected"), E("leaderboard/me/on-collect"), I("notification/milestones/count"), I("notification/leaderboard/count"),
            F("milestones/steps-progress"), F("overview/steps-progress"), E("screen/refresh"), E("screen/refresh-success"),
        ],
        new C("overview/place/rewards", Reward),
        new C("milestones/next-rewards", Reward),
        new C("milestones/steps", [I("step/id"), B("step/is-achieved"), I("step/required-points"), B("step/is-collected"), E("reward/on-click"), Size(), .. Reward]),
        new C("leaderboard/items", [I("item/place"), I("item/score"), S("item/nickname"), B("item/is-me"), B("item/is-filled"), E("item/on-click"), Size()],
            new C("item/rewards", Reward)),
        new C("leaderboard/me/rewards", Reward),
        new C("tasks", [S("quest-element/type"), I("quest-element/target"), S("quest-element/content/type"), S("quest-element/content/id"), Size()],
            new C("quest-element/rewards", [S("reward-element/id"), I("reward-element/value")])));

    public static Table SatchelTable() => TableJson.BuildTree([E("screen/back")],
        new C("members", [S("member/name"), S("member/tavern"), I("member/rating"), I("member/position"), I("member/score"), B("member/is-mine"), Size()]));

    /// <summary>The key's text in the language of <paramref name="localization"/>; the key itself without one.</summary>
    public static string Text(ILocalizationService? localization, string key) => localization is not null ? localization.Localize(key) : key;

    /// <summary>The key's text in the game's language, for views outside these screens.</summary>
    public static string Text(string key) => Text(RootContext.Kernel.TryLocate<ILocalizationService>(out var localization) ? localization : null, key);

    /// <summary>The key's text with the arguments put in, numbers in the current culture.</summary>
    public static string Format(ILocalizationService? localization, string key, params object?[] arguments)
    {
        var format = Text(localization, key);
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, arguments);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>A countdown in the largest two units that show, as the timer keys format it.</summary>
    public static string Timer(ILocalizationService? localization, float seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        return Format(localization, TimerFormatAdapter.KeyFor(seconds), span.Days, span.Hours, span.Minutes, span.Seconds);
    }

    private static P Size() => new(WidgetList.SizeKey, PropertyType.Float, RowHeight);

}
