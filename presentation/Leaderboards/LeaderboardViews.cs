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
using Vantor.Presentation;
using Vantor.Presentation.Leaderboards;
using Vantor.Screens.Satchel;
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
        "loc_leaderboards_me_unranked", "loc_leaderboards_place_line_unranked", "loc_leaderboards_tasks_empty", "loc_leaderboards_to_collect",
        "loc_leaderboards_to_collect_places", "loc_leaderboards_to_collect_places_one", "loc_leaderboards_to_collect_milestones",
        "loc_leaderboards_to_collect_milestones_one",
        TimerFormatAdapter.DaysHoursFormat, TimerFormatAdapter.HoursMinutesFormat, TimerFormatAdapter.MinutesSecondsFormat,
        TimerFormatAdapter.SecondsFormat,
    ];

    internal static readonly P[] Reward =
    [
        S(LootBoxItemPresenter.TypeKey), S(LootBoxItemPresenter.IdKey), S(LootBoxItemPresenter.RarityKey), I(LootBoxItemPresenter.AmountKey),
        I(LootBoxItemPresenter.MaxAmountKey), I(LootBoxItemPresenter.PriorityKey), S(LootBoxItemPresenter.ViewIdKey),
    ];

    internal static readonly P[] Navigation =
    [
        E(LeaderboardsNavigationPresenter.NextClickId), S(LeaderboardsNavigationPresenter.NextIdId), B(LeaderboardsNavigationPresenter.HasNextId),
        S(LeaderboardsNavigationPresenter.NextStyleId), E(LeaderboardsNavigationPresenter.PreviousClickId), S(LeaderboardsNavigationPresenter.PreviousIdId),
        B(LeaderboardsNavigationPresenter.HasPreviousId), S(LeaderboardsNavigationPresenter.PreviousStyleId),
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

    public static Table LeaderboardsTable()
    {
        var item = LeaderboardPresentationExtensions.ItemKeys;
        return TableJson.BuildTree([E(ScreenProperties.BackId), E(ScreenProperties.HomeId)],
            new C(LeaderboardsFeedPresenter.LeaderboardsId.ToString(), [
                S(item.Id), S(item.UniqueId), I(item.StartDay), I(item.StartMonth), I(item.FinishDay), I(item.FinishMonth), B(item.IsCompleted), I(item.Place),
                I(item.Score), S(item.VisualStyle), B(item.IsNew), I(item.NotificationCount), E(LeaderboardsFeedPresenter.OnClickId),
                F(LeaderboardProgressPresenter.StepsProgressKey(LeaderboardDetailsScreen.Tabs.Milestones)), Size(),
            ], new C(LeaderboardProgressionBasePresenter.StepsId.ToString(),
                [I(LeaderboardProgressionBasePresenter.StepIdId), B(LeaderboardProgressionBasePresenter.IsAchievedId), Size()])));
    }

    public static Table DetailsTable()
    {
        var (item, overview) = (LeaderboardPresentationExtensions.ItemKeys, LeaderboardPresentationExtensions.OverviewKeys);
        return TableJson.BuildTree([
                E(ScreenProperties.BackId), E(ScreenProperties.HomeId), S(LeaderboardDetailsScreen.SelectedTabId), F(LeaderboardPresentationExtensions.TimerId),
                B(MetaIsBusyPresenter.IsBusyId), S(LeaderboardVisualStylePresenter.VisualStyleId),
                S(item.Id), S(item.UniqueId), B(item.IsCompleted), I(item.Place), I(item.Score), .. Navigation,
                S(overview.Id), I(overview.StartDay), I(overview.StartMonth), I(overview.FinishDay), I(overview.FinishMonth),
                B(overview.IsCompleted), I(overview.Place), I(overview.Score), E(LeaderboardOverviewTabPresenter.CollectId),
                S(LeaderboardOverviewTabPresenter.PositionId), B(LeaderboardOverviewTabPresenter.IsCollectedId),
                I(LeaderboardProgressionDetailedPresenter.CurrentId), I(LeaderboardProgressionDetailedPresenter.CurrentScoreId),
                I(LeaderboardProgressionDetailedPresenter.NextScoreId),
                I(LeaderboardMemberPresenter.MyPlaceId), I(LeaderboardMemberPresenter.MyScoreId), S(LeaderboardMemberPresenter.MyNicknameId),
                B(LeaderboardMemberPresenter.MyIsCollectId), B(LeaderboardMemberPresenter.MyIsCollectedId), E(LeaderboardMemberPresenter.MyOnCollectId),
                I(LeaderboardTabNotificationsPresenter.MilestonesCountId), I(LeaderboardTabNotificationsPresenter.LeaderboardCountId),
                F(LeaderboardProgressPresenter.StepsProgressKey(LeaderboardDetailsScreen.Tabs.Milestones)),
                F(LeaderboardProgressPresenter.StepsProgressKey(LeaderboardDetailsScreen.Tabs.Overview)),
                E(LeaderboardRefreshPresenter.RefreshId), E(LeaderboardRefreshPresenter.RefreshSuccessId),
            ],
            new C(LeaderboardOverviewTabPresenter.RewardsId.ToString(), Reward),
            new C(LeaderboardProgressionDetailedPresenter.NextRewardsId.ToString(), Reward),
            new C(LeaderboardProgressionBasePresenter.StepsId.ToString(), [
                I(LeaderboardProgressionBasePresenter.StepIdId), B(LeaderboardProgressionBasePresenter.IsAchievedId),
                I(LeaderboardProgressionDetailedPresenter.RequiredPointsId), B(LeaderboardProgressionDetailedPresenter.IsCollectedId),
                E(LeaderboardProgressionDetailedPresenter.OnClickId), Size(), .. Reward]),
            new C(LeaderboardMemberPresenter.ItemsId.ToString(), [
                I(LeaderboardMemberPresenter.PlaceId), I(LeaderboardMemberPresenter.ScoreId), S(LeaderboardMemberPresenter.NicknameId),
                B(LeaderboardMemberPresenter.IsMeId), B(LeaderboardMemberPresenter.IsFilledId), E(LeaderboardMemberPresenter.OnClickId), Size()],
                new C(LeaderboardMemberPresenter.RewardsId.ToString(), Reward)),
            new C(LeaderboardMemberPresenter.MyRewardsId.ToString(), Reward),
            new C(LeaderboardTargetsPresenter.TasksId.ToString(), [
                S(QuestPresentationExtensions.TypeId), I(QuestPresentationExtensions.TargetId), S(QuestPresentationExtensions.ContentTypeId),
                S(QuestPresentationExtensions.ContentIdId), Size()],
                new C(QuestPresentationExtensions.RewardsId.ToString(), [S(QuestPresentationExtensions.RewardIdId), I(QuestPresentationExtensions.RewardValueId)])));
    }

    public static Table SatchelTable() => TableJson.BuildTree([E(ScreenProperties.BackId)],
        new C(SatchelLeaderboardMembersPresenter.MembersId.ToString(), [
            S(SatchelLeaderboardMembersPresenter.NameKey), S(SatchelLeaderboardMembersPresenter.TavernId), I(SatchelLeaderboardMembersPresenter.RatingId),
            I(SatchelLeaderboardMembersPresenter.PositionId), I(SatchelLeaderboardMembersPresenter.ScoreId), B(SatchelLeaderboardMembersPresenter.IsMineId),
            Size()]));

    /// <summary>The key's text in the language of <paramref name="localization"/>, else the game's; the key itself without either.</summary>
    public static string Text(ILocalizationService? localization, string key) =>
        (localization ?? (RootContext.Kernel.TryLocate<ILocalizationService>(out var game) ? game : null)) is { } texts ? texts.Localize(key) : key;

    /// <summary>The key's text in the game's language, for views outside these screens.</summary>
    public static string Text(string key) => Text(null, key);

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

    /// <summary>
    /// A number that changes exactly when <see cref="Timer"/>'s text for the seconds would: its pattern, and the count
    /// of the smallest unit that pattern shows (hours from a day, minutes from an hour, else seconds).
    /// </summary>
    public static long TimerStep(float seconds)
    {
        var key = TimerFormatAdapter.KeyFor(seconds);
        var whole = (long)Math.Max(0, Math.Floor(seconds));
        return key switch
        {
            TimerFormatAdapter.DaysHoursFormat => (3L << 60) | (whole / 3600),
            TimerFormatAdapter.HoursMinutesFormat => (2L << 60) | (whole / 60),
            TimerFormatAdapter.MinutesSecondsFormat => (1L << 60) | whole,
            _ => whole,
        };
    }

    private static P Size() => new(WidgetList.SizeKey, PropertyType.Float, RowHeight);
}

/// <summary>
/// A caption around a countdown ("Refreshes in {0}"), formatted again only when its text would change: the timer's
/// visible step, or the patterns the language gives the caption's key and the timer's. In between it hands back the
/// text made last, so a caption refreshed several times a second makes a string only when what it shows moves.
/// </summary>
public sealed class CountdownCaption(string key)
{
    private long _step = long.MinValue;
    private string? _pattern;
    private string? _timerPattern;
    private string _text = string.Empty;

    public string Text(ILocalizationService? localization, float seconds)
    {
        var step = LeaderboardViews.TimerStep(seconds);
        var pattern = LeaderboardViews.Text(localization, key);
        var timerPattern = LeaderboardViews.Text(localization, TimerFormatAdapter.KeyFor(seconds));
        if (step != _step || !string.Equals(pattern, _pattern, StringComparison.Ordinal) || !string.Equals(timerPattern, _timerPattern, StringComparison.Ordinal))
        {
            _text = LeaderboardViews.Format(localization, key, LeaderboardViews.Timer(localization, seconds));
            (_step, _pattern, _timerPattern) = (step, pattern, timerPattern);
        }

        return _text;
    }
}
