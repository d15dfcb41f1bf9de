/*
 * Builds the leaderboard screens in code and turns view model values into text. Each view's Build
 * lays out its widgets and binds lists to the collection keys that the presenters fill; the list
 * rows then describe themselves from their own item. The details view adds Watch callbacks, each
 * given the keys it reads, which rewrite the header, the summary and the tab pages when those
 * values change. Views and rows hold no leaderboard state: they read the model by key and type, so
 * a key or type changed in a presenter has to be changed here too.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using Reactive;
using Reactive.Adapters;
using Vantor.Game;
using Vantor.Presentation;
using Vantor.Presentation.Leaderboards;
using Vantor.Screens.Satchel;
using Vantor.UI;
using static Vantor.UI.Widgets;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>The list of leaderboards: a row a leaderboard, back and home.</summary>
public sealed class LeaderboardsView : CodeBuiltView
{
    /// <summary>
    /// Null until Build has run.
    /// </summary>
    public WidgetList? Rows { get; private set; }

    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_leaderboards_back", ScreenProperties.BackId.ToString(), Plain);
        EventButton(bar.Right("home"), "loc_leaderboards_home", ScreenProperties.HomeId.ToString(), Plain);
        Label(bar.Title("title"), Text("loc_leaderboards_title"), 32, Color.White);
        var list = Layout.At("rows", root, Anchor.Top, ListSize, new Vector2(0, bar.Bottom));
        Backing(list, Panel);
        // Binds the column to the collection of leaderboards, each item being drawn by a
        // LeaderboardRow; the list takes its width from the rectangle placed above.
        Rows = WidgetList.Column(list, Model, LeaderboardsFeedPresenter.LeaderboardsId.ToString(), list.SizeDelta.X, buildRow: ListRow.BuildRow<LeaderboardRow>);
        // In the list's place while it is empty.
        var line = LayoutStyle.Default.RowHeight;
        var empty = Label(Layout.At("empty", root, Anchor.Top, new Vector2(600, line), new Vector2(0, bar.Bottom + ((ListSize.Y - line) / 2))),
            Text("loc_leaderboards_empty"), 22, Color.White);
        // Optional, so the screen also builds on a model without the collection; rows is then null
        // and the empty line stays visible.
        var rows = Model.GetCollection(LeaderboardsFeedPresenter.LeaderboardsId, required: false);
        void ShowEmpty() => empty.SceneObject.IsActive = rows is null || rows.Length == 0;
        // A missing collection gives no subscription, and the pattern skips Keep in that case.
        // Otherwise the line is shown or hidden again at each change of the collection.
        if (rows?.Subscribe(ShowEmpty) is { } subscription)
        {
            Keep(subscription);
        }

        // Called once by hand so that the first state is right without waiting for a change.
        ShowEmpty();
    }
}

/// <summary>A leaderboard of the list: its name, place, score, what is left of it and its badge.</summary>
public sealed class LeaderboardRow : ListRow
{
    /// <summary>
    /// The list feed's click key, so a tap on the row goes to the handler bound to that item.
    /// </summary>
    protected override string? ClickKey => LeaderboardsFeedPresenter.OnClickId.ToString();

    /// <summary>
    /// Pairs each field that Describe, Mark and Icon read with its type. The type has to agree with
    /// the reader used: Int with Integer, Str with String, Bool with Boolean.
    /// </summary>
    protected override (string Key, T Type)[] Keys =>
        [(LeaderboardPresentationExtensions.ItemKeys.Id.ToString(), T.String), (LeaderboardPresentationExtensions.ItemKeys.UniqueId.ToString(), T.String), (LeaderboardPresentationExtensions.ItemKeys.Place.ToString(), T.Integer), (LeaderboardPresentationExtensions.ItemKeys.Score.ToString(), T.Integer), (LeaderboardPresentationExtensions.ItemKeys.IsCompleted.ToString(), T.Boolean),
            (LeaderboardPresentationExtensions.ItemKeys.NotificationCount.ToString(), T.Integer), (LeaderboardPresentationExtensions.ItemKeys.StartDay.ToString(), T.Integer), (LeaderboardPresentationExtensions.ItemKeys.StartMonth.ToString(), T.Integer),
            (LeaderboardPresentationExtensions.ItemKeys.FinishDay.ToString(), T.Integer), (LeaderboardPresentationExtensions.ItemKeys.FinishMonth.ToString(), T.Integer), (LeaderboardPresentationExtensions.ItemKeys.VisualStyle.ToString(), T.String)];

    /// <summary>The id a board is named by: its look's, or its own where the catalog gives it no look.</summary>
    internal static string NameId(IViewModel item)
    {
        var look = Str(item, LeaderboardPresentationExtensions.ItemKeys.Id);
        return look.Length > 0 ? look : Str(item, LeaderboardPresentationExtensions.ItemKeys.UniqueId);
    }

    /// <summary>
    /// The style name becomes an art key, such as "style/gold" for "gold". A style without art
    /// falls back to "style/plain", so an unknown name from the data still gets a badge.
    /// </summary>
    protected override string? Mark(IViewModel item)
    {
        var badge = "style/" + Str(item, LeaderboardPresentationExtensions.ItemKeys.VisualStyle);
        return LeaderboardViews.Art(badge) is null ? "style/plain" : badge;
    }

    /// <summary>
    /// Chosen by place alone; the score and the completed flag play no part.
    /// </summary>
    protected override Sprite? Icon(IViewModel item) => LeaderboardViews.Medal(Int(item, LeaderboardPresentationExtensions.ItemKeys.Place));

    /// <summary>
    /// Puts together name, place, score and state. A completed board shows the completed text in
    /// place of its start and finish dates. With place 0, score 50 and two notifications, the
    /// unranked wording is used, without a place, and "  (2)" is added at the end.
    /// </summary>
    protected override string Describe(IViewModel item)
    {
        var state = Bool(item, LeaderboardPresentationExtensions.ItemKeys.IsCompleted)
            ? Text("loc_leaderboards_completed")
            : Format("loc_leaderboards_dates", Int(item, LeaderboardPresentationExtensions.ItemKeys.StartDay), Int(item, LeaderboardPresentationExtensions.ItemKeys.StartMonth), Int(item, LeaderboardPresentationExtensions.ItemKeys.FinishDay),
                Int(item, LeaderboardPresentationExtensions.ItemKeys.FinishMonth));
        var badge = Int(item, LeaderboardPresentationExtensions.ItemKeys.NotificationCount);
        // A player not placed yet reads so.
        var name = DisplayNames.Of(Localization, LocalizedEntityType.Leaderboard, NameId(item));
        var place = Int(item, LeaderboardPresentationExtensions.ItemKeys.Place);
        // The parentheses around the conditional matter: without them the badge count would be
        // added to the unranked text only.
        return (place > 0 ? Format("loc_leaderboards_row", name, place, Int(item, LeaderboardPresentationExtensions.ItemKeys.Score), state)
                : Format("loc_leaderboards_row_unranked", name, Int(item, LeaderboardPresentationExtensions.ItemKeys.Score), state))
            + (badge > 0 ? "  (" + badge.ToString(System.Globalization.CultureInfo.CurrentCulture) + ")" : string.Empty);
    }
}

/// <summary>
/// One leaderboard with its Overview, Leaderboard, Milestones and Tasks tabs, the way to the next and previous ones,
/// the refresh, back and home. Its header names the board as the list's row does; its summary tells the standing and
/// what waits to be collected, the overview the standing of the board it shows.
/// </summary>
public sealed class LeaderboardDetailsView : TabbedView
{
    /// <summary>
    /// These names tie the tabs to their pages: Build passes the same words to PageAt and lists the
    /// tab captions in this same order. Renaming or moving an entry means changing those places as
    /// well.
    /// </summary>
    public static readonly string[] Names = ["Overview", "Leaderboard", "Milestones", "Tasks"];

    /// <summary>The header's name, which the run's report tells with the leaderboard's id.</summary>
    public const string HeaderName = "leaderboard-header";

    /// <summary>
    /// The model key that holds the selected tab.
    /// </summary>
    protected override string TabKey => LeaderboardDetailsScreen.SelectedTabId.ToString();

    protected override string[] TabNames => Names;

    /// <summary>
    /// This and the widgets below are null until Build has run.
    /// </summary>
    public TextLabel? Header { get; private set; }

    public TextLabel? Summary { get; private set; }

    public WidgetButton? Next { get; private set; }

    public WidgetButton? Previous { get; private set; }

    public WidgetList? Members { get; private set; }

    public WidgetList? Steps { get; private set; }

    public WidgetList? Tasks { get; private set; }

    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_leaderboards_back", ScreenProperties.BackId.ToString(), Plain);
        EventButton(bar.Right("home"), "loc_leaderboards_home", ScreenProperties.HomeId.ToString(), Plain);
        // Starts empty; the first Watch below writes the name and the state.
        Header = Label(bar.Title(HeaderName), string.Empty, 28, Color.White);
        var told = Header.SceneObject.AddComponent<ToldText>();
        // Previous and next at the middle of the sides, refresh in the bottom-right corner.
        var style = LayoutStyle.Default;
        // One size for the previous, next and refresh buttons, taken from the top bar's measures.
        var side = new Vector2(style.TopBarButton, style.TopBarHeight);
        Previous = EventButton(Layout.At("previous", root, Anchor.Left, side, new Vector2(style.TopBarInset.X, 0)), "loc_leaderboards_previous",
            LeaderboardsNavigationPresenter.PreviousClickId.ToString(), Plain);
        Next = EventButton(Layout.At("next", root, Anchor.Right, side, new Vector2(style.TopBarInset.X, 0)), "loc_leaderboards_next", LeaderboardsNavigationPresenter.NextClickId.ToString(), Plain);
        var refresh = EventButton(Layout.At("refresh", root, Anchor.BottomRight, side, new Vector2(style.TopBarInset.X, style.RowHeight)), "loc_leaderboards_refresh",
            LeaderboardRefreshPresenter.RefreshId.ToString(), Plain);
        // The glyph is an extra: without the art the button keeps its caption alone.
        if (LeaderboardViews.Art("refresh") is { } glyph)
        {
            // The image sits on top of the button, so it is taken out of raycasts; otherwise it
            // could catch the tap meant for the button.
            var image = Layout.At("glyph", refresh.Rect, Anchor.Left, new Vector2(style.Icon, style.Icon), new Vector2(style.Padding + style.TightGap / 3, 0))
                .SceneObject.AddComponent<Image>();
            (image.Sprite, image.RaycastTarget, image.PreserveAspect) = (glyph, false, true);
        }

        // Under the top strip: the tabs, the summary, then the selected tab's page.
        var keys = new[] { "loc_leaderboards_tab_overview", "loc_leaderboards_tab_leaderboard", "loc_leaderboards_tab_milestones", "loc_leaderboards_tab_tasks" };
        // The captions are translated in the order of Names, so the caption at index 2 has to stay
        // the one for Milestones.
        TabRow(root, [.. keys.Select(Text)], style.Tab, bar.Bottom + style.Padding);
        // The offset adds up what lies above: the bar, a padding, the tab row's height and a tight
        // gap. A change to the tab row's offset needs the same change here.
        var body = Layout.Column(root, ListSize.X, bar.Bottom + style.Padding + style.Tab.Y + style.TightGap, style.TightGap);
        Summary = Label(body.Add("summary", style.RowHeight), string.Empty, 20, Color.White);
        var page = new Vector2(ListSize.X, 400);
        // All four pages share this top and size, so they lie over one another, one for each tab.
        var top = body.Next + style.Gap;
        var overview = PageAt(root, "Overview", top, page);
        var overviewBody = Layout.Column(overview, style.Gap, style.Margin);
        var overviewLine = Label(overviewBody.Add("line", 120), string.Empty, 20, Color.White);
        overviewBody.Skip(style.Margin);
        // Placed here, but shown only when the overview's Watch below finds a place reward to
        // collect.
        var collectPlace = EventButton(overviewBody.Add("collect", style.Button), "loc_leaderboards_collect", LeaderboardOverviewTabPresenter.CollectId.ToString(), Go);
        var leaderboard = PageAt(root, "Leaderboard", top, page);
        // The strip kept free under the member list for the player's own line and collect button:
        // a row's height with a padding below and above. A row of 40 and a padding of 10 keep 60.
        var foot = style.RowHeight + 2 * style.Padding;
        Members = List(Layout.Inset("rows leaderboard/items", leaderboard, style.Padding, style.Padding, style.Padding, foot), LeaderboardMemberPresenter.ItemsId.ToString(),
            ListRow.BuildRow<MemberRow>);
        var collectSize = style.BodyButton;
        var collectMine = EventButton(Layout.At("collect", leaderboard, Anchor.BottomRight, collectSize, new Vector2(style.Padding, style.Padding)),
            "loc_leaderboards_collect", LeaderboardMemberPresenter.MyOnCollectId.ToString(), Go);
        // The width leaves room for the button beside it and three paddings: left edge, gap and
        // right edge. On a page 600 wide with a padding of 10 and a button of 150 it is 420, so
        // the label ends at 430 and the button begins at 440.
        var me = Label(Layout.At("me", leaderboard, Anchor.BottomLeft, new Vector2(page.X - 3 * style.Padding - collectSize.X, style.RowHeight),
            new Vector2(style.Padding, style.Padding)), string.Empty, 20, Color.White);
        var milestones = PageAt(root, "Milestones", top, page);
        var milestonesLine = Label(Layout.Column(milestones, 0, style.Padding).Add("line", style.RowHeight), string.Empty, 20, Color.White);
        // The top inset clears the line above: with a padding of 10 and a row of 40 the line takes
        // 10 to 50 and the list starts at 60.
        Steps = List(Layout.Inset("rows milestones/steps", milestones, style.Padding, 2 * style.Padding + style.RowHeight, style.Padding, style.Padding),
            LeaderboardProgressionBasePresenter.StepsId.ToString(), ListRow.BuildRow<StepRow>);
        var tasks = PageAt(root, "Tasks", top, page);
        Tasks = List(Layout.Inset("rows tasks", tasks, style.Padding), LeaderboardTargetsPresenter.TasksId.ToString(), ListRow.BuildRow<TaskRow>);
        // Gives the Tasks page a line of text for an empty task collection.
        EmptyLine(tasks, LeaderboardTargetsPresenter.TasksId, "loc_leaderboards_tasks_empty");

        // Rewrites the header when the name, the completed flag or the timer changes. The timer is
        // read only while the board is not completed; after that the completed text takes the
        // countdown's place.
        Watch(Model, () =>
            {
                var id = LeaderboardRow.NameId(Model);
                var state = "  ·  " + (Bool(Model, LeaderboardPresentationExtensions.ItemKeys.IsCompleted)
                    ? Text("loc_leaderboards_completed")
                    : Format("loc_leaderboards_ends_in", Timer(Num(Model, LeaderboardPresentationExtensions.TimerId))));
                Header.Text = DisplayNames.Of(Localization, LocalizedEntityType.Leaderboard, id) + state;
                // The report tells the id alone: the countdown would write a line a second.
                told.Text = id;
            },
            (LeaderboardPresentationExtensions.ItemKeys.Id.ToString(), T.String), (LeaderboardPresentationExtensions.ItemKeys.UniqueId.ToString(), T.String),
            (LeaderboardPresentationExtensions.ItemKeys.IsCompleted.ToString(), T.Boolean), (LeaderboardPresentationExtensions.TimerId.ToString(), T.Float));
        // The standing comes from the selected board's item keys and the counts from the tab
        // notifications. All four keys are listed because a change in any one of them alters the
        // line.
        Watch(Model, () => Summary.Text = Standing(Int(Model, LeaderboardPresentationExtensions.ItemKeys.Place), Int(Model, LeaderboardPresentationExtensions.ItemKeys.Score))
                + ToCollect(Int(Model, LeaderboardTabNotificationsPresenter.LeaderboardCountId), Int(Model, LeaderboardTabNotificationsPresenter.MilestonesCountId)),
            (LeaderboardPresentationExtensions.ItemKeys.Place.ToString(), T.Integer), (LeaderboardPresentationExtensions.ItemKeys.Score.ToString(), T.Integer), (LeaderboardTabNotificationsPresenter.LeaderboardCountId.ToString(), T.Integer), (LeaderboardTabNotificationsPresenter.MilestonesCountId.ToString(), T.Integer));
        // At either end of the list the button that leads nowhere is hidden.
        Watch(Model, () =>
            {
                Next.SetActive(Bool(Model, LeaderboardsNavigationPresenter.HasNextId));
                Previous.SetActive(Bool(Model, LeaderboardsNavigationPresenter.HasPreviousId));
            },
            (LeaderboardsNavigationPresenter.HasNextId.ToString(), T.Boolean), (LeaderboardsNavigationPresenter.HasPreviousId.ToString(), T.Boolean));
        // Reads the overview's own set of keys, not the item keys used by the summary, so the two
        // lines can tell of different boards.
        Watch(Model, () =>
            {
                overviewLine.Text = Standing(Int(Model, LeaderboardPresentationExtensions.OverviewKeys.Place), Int(Model, LeaderboardPresentationExtensions.OverviewKeys.Score))
                    + "\n" + Str(Model, LeaderboardOverviewTabPresenter.PositionId);
                // Both flags are needed: the place reward is offered once the board is completed
                // and goes away when it has been collected.
                collectPlace.SetActive(Bool(Model, LeaderboardPresentationExtensions.OverviewKeys.IsCompleted) && !Bool(Model, LeaderboardOverviewTabPresenter.IsCollectedId));
            },
            (LeaderboardPresentationExtensions.OverviewKeys.Place.ToString(), T.Integer), (LeaderboardPresentationExtensions.OverviewKeys.Score.ToString(), T.Integer), (LeaderboardOverviewTabPresenter.PositionId.ToString(), T.String), (LeaderboardPresentationExtensions.OverviewKeys.IsCompleted.ToString(), T.Boolean),
            (LeaderboardOverviewTabPresenter.IsCollectedId.ToString(), T.Boolean));
        Watch(Model, () =>
            {
                // The player's own standing, named "You": a player not yet among the board's members has no name on it.
                var place = Int(Model, LeaderboardMemberPresenter.MyPlaceId);
                // Place 0 means not ranked, so the other wording leaves the place out and shows
                // the score alone.
                me.Text = place > 0 ? Format("loc_leaderboards_me", place, Int(Model, LeaderboardMemberPresenter.MyScoreId))
                    : Format("loc_leaderboards_me_unranked", Int(Model, LeaderboardMemberPresenter.MyScoreId));
                // Shown while there is something to collect and it has not been collected yet.
                collectMine.SetActive(Bool(Model, LeaderboardMemberPresenter.MyIsCollectId) && !Bool(Model, LeaderboardMemberPresenter.MyIsCollectedId));
            },
            (LeaderboardMemberPresenter.MyPlaceId.ToString(), T.Integer), (LeaderboardMemberPresenter.MyScoreId.ToString(), T.Integer),
            (LeaderboardMemberPresenter.MyIsCollectId.ToString(), T.Boolean), (LeaderboardMemberPresenter.MyIsCollectedId.ToString(), T.Boolean));
        // Shows the three numbers that RefreshNextReward writes. Past the last milestone the
        // current and next scores are equal there, so the line reads as full.
        Watch(Model, () => milestonesLine.Text = Format("loc_leaderboards_milestones_line", Int(Model, LeaderboardProgressionDetailedPresenter.CurrentId),
                Int(Model, LeaderboardProgressionDetailedPresenter.CurrentScoreId), Int(Model, LeaderboardProgressionDetailedPresenter.NextScoreId)),
            (LeaderboardProgressionDetailedPresenter.CurrentId.ToString(), T.Integer), (LeaderboardProgressionDetailedPresenter.CurrentScoreId.ToString(), T.Integer), (LeaderboardProgressionDetailedPresenter.NextScoreId.ToString(), T.Integer));
        // Comes last, when the tab row and the four pages it works on have been built.
        WatchTabs();
    }

    // A player not placed yet reads so, as the list's row says, rather than as place 0.
    private string Standing(int place, int score) => place > 0
        ? Format("loc_leaderboards_place_line", place, score)
        : Format("loc_leaderboards_place_line_unranked", score);

    // The rewards waiting, each count in its own number's words; nothing waiting adds nothing.
    private string ToCollect(int places, int milestones)
    {
        // At most two parts, places before milestones. Two places and no milestones give one part
        // and no comma; one of each gives both parts joined by a comma; none gives an empty
        // string, so the summary ends after the standing.
        var parts = new List<string>(2);
        if (places > 0)
        {
            parts.Add(DisplayNames.Count(Localization, "loc_leaderboards_to_collect_places", "{0} places", places));
        }

        if (milestones > 0)
        {
            parts.Add(DisplayNames.Count(Localization, "loc_leaderboards_to_collect_milestones", "{0} milestones", milestones));
        }

        return parts.Count == 0 ? string.Empty : " · " + Format("loc_leaderboards_to_collect", string.Join(", ", parts));
    }
}

/// <summary>A member of the leaderboard's group; the local player's row is marked.</summary>
public sealed class MemberRow : ListRow
{
    /// <summary>
    /// The member presenter's click key, bound on the row's own item.
    /// </summary>
    protected override string? ClickKey => LeaderboardMemberPresenter.OnClickId.ToString();

    protected override (string Key, T Type)[] Keys =>
        [(LeaderboardMemberPresenter.PlaceId.ToString(), T.Integer), (LeaderboardMemberPresenter.ScoreId.ToString(), T.Integer), (LeaderboardMemberPresenter.NicknameId.ToString(), T.String), (LeaderboardMemberPresenter.IsMeId.ToString(), T.Boolean), (LeaderboardMemberPresenter.IsFilledId.ToString(), T.Boolean)];

    /// <summary>
    /// A row without a member in it shows a dash and none of its other fields. The arrow is added
    /// only to the local player's row.
    /// </summary>
    protected override string Describe(IViewModel item) => !Bool(item, LeaderboardMemberPresenter.IsFilledId)
        ? "-"
        : Format("loc_leaderboards_member_row", Int(item, LeaderboardMemberPresenter.PlaceId), Str(item, LeaderboardMemberPresenter.NicknameId), Int(item, LeaderboardMemberPresenter.ScoreId))
            + (Bool(item, LeaderboardMemberPresenter.IsMeId) ? "  ◀" : string.Empty);

    /// <summary>
    /// The pattern binds before the &amp;&amp;, so place is tested only for a filled row. Places 1
    /// to 3 give "medal/1" to "medal/3"; place 0, place 4 and unfilled rows give null. The number
    /// is part of an art key, hence the invariant culture.
    /// </summary>
    protected override string? Mark(IViewModel item) => Bool(item, LeaderboardMemberPresenter.IsFilledId) && Int(item, LeaderboardMemberPresenter.PlaceId) is var place and >= 1 and <= 3
        ? "medal/" + place.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : null;
}

/// <summary>A milestone: its points, whether reached and collected; a tap on a reached one collects it.</summary>
public sealed class StepRow : ListRow
{
    /// <summary>
    /// The key that FillCustomFields subscribes for each step, so a tap runs the collect scenario
    /// built for that milestone.
    /// </summary>
    protected override string? ClickKey => LeaderboardProgressionDetailedPresenter.OnClickId.ToString();

    /// <summary>
    /// The first three fields come from the progression presenters, the rest from the loot item
    /// presenter, which writes the reward's first item onto the same row.
    /// </summary>
    protected override (string Key, T Type)[] Keys =>
        [(LeaderboardProgressionDetailedPresenter.RequiredPointsId.ToString(), T.Integer), (LeaderboardProgressionBasePresenter.IsAchievedId.ToString(), T.Boolean), (LeaderboardProgressionDetailedPresenter.IsCollectedId.ToString(), T.Boolean), (LootBoxItemPresenter.TypeKey.ToString(), T.String),
            (LootBoxItemPresenter.IdKey.ToString(), T.String), (LootBoxItemPresenter.AmountKey.ToString(), T.Integer)];

    protected override string Describe(IViewModel item)
    {
        // Collected is tested first, so a step that is both achieved and collected reads as
        // collected and no longer invites a tap. A step not yet reached gets an empty state.
        var state = Bool(item, LeaderboardProgressionDetailedPresenter.IsCollectedId) ? Text("loc_leaderboards_collected")
            : Bool(item, LeaderboardProgressionBasePresenter.IsAchievedId) ? Text("loc_leaderboards_collect")
            : string.Empty;
        return Format("loc_leaderboards_step_row", Int(item, LeaderboardProgressionDetailedPresenter.RequiredPointsId), DisplayNames.Thing(Localization, Str(item, LootBoxItemPresenter.IdKey)), Int(item, LootBoxItemPresenter.AmountKey), state);
    }

    /// <summary>
    /// Follows the same order as Describe: collected, then achieved, then the rest. An achieved
    /// step still to be collected carries no mark, which sets it apart from a locked one.
    /// </summary>
    protected override string? Mark(IViewModel item) =>
        Bool(item, LeaderboardProgressionDetailedPresenter.IsCollectedId) ? "mark/collected" : Bool(item, LeaderboardProgressionBasePresenter.IsAchievedId) ? null : "mark/locked";
}

/// <summary>A task that earns points: its target and what it gives.</summary>
public sealed class TaskRow : ListRow
{
    /// <summary>
    /// Null because a task row has nothing to tap.
    /// </summary>
    protected override string? ClickKey => null;

    /// <summary>
    /// The rows are filled through PresentLeaderboardTarget, while the keys are the quest ones,
    /// shared with the quest presentation.
    /// </summary>
    protected override (string Key, T Type)[] Keys =>
        [(QuestPresentationExtensions.TypeId.ToString(), T.String), (QuestPresentationExtensions.TargetId.ToString(), T.Integer), (QuestPresentationExtensions.ContentIdId.ToString(), T.String)];

    /// <summary>
    /// The type and the content id are turned into display names here; the target is passed to the
    /// format as a plain number.
    /// </summary>
    protected override string Describe(IViewModel item) => Format("loc_leaderboards_task_row",
        DisplayNames.Of(Localization, LocalizedEntityType.QuestType, Str(item, QuestPresentationExtensions.TypeId)), Int(item, QuestPresentationExtensions.TargetId),
        DisplayNames.Thing(Localization, Str(item, QuestPresentationExtensions.ContentIdId)));
}

/// <summary>The trophy road's leaderboard: the members around the player and a way back.</summary>
public sealed class SatchelLeaderboardView : CodeBuiltView
{
    /// <summary>
    /// Null until Build has run.
    /// </summary>
    public WidgetList? Rows { get; private set; }

    /// <summary>
    /// Laid out like the list of leaderboards, with the list right under the bar, but with no home
    /// button and no line for an empty list.
    /// </summary>
    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_leaderboards_back", ScreenProperties.BackId.ToString(), Plain);
        Label(bar.Title("title"), Text("loc_leaderboards_satchel_title"), 32, Color.White);
        var list = Layout.At("rows", root, Anchor.Top, ListSize, new Vector2(0, bar.Bottom));
        Backing(list, Panel);
        Rows = WidgetList.Column(list, Model, SatchelLeaderboardMembersPresenter.MembersId.ToString(), list.SizeDelta.X, buildRow: ListRow.BuildRow<SatchelMemberRow>);
    }
}

/// <summary>A member of the trophy road's leaderboard.</summary>
public sealed class SatchelMemberRow : ListRow
{
    /// <summary>
    /// Null because the members here cannot be tapped.
    /// </summary>
    protected override string? ClickKey => null;

    protected override (string Key, T Type)[] Keys =>
        [(SatchelLeaderboardMembersPresenter.PositionId.ToString(), T.Integer), (SatchelLeaderboardMembersPresenter.NameKey.ToString(), T.String), (SatchelLeaderboardMembersPresenter.ScoreId.ToString(), T.Integer), (SatchelLeaderboardMembersPresenter.IsMineId.ToString(), T.Boolean)];

    // A place nobody holds yet says so rather than show an empty name.
    protected override string Describe(IViewModel item) => Str(item, SatchelLeaderboardMembersPresenter.NameKey) is { Length: > 0 } name
        ? Format("loc_leaderboards_satchel_row", Int(item, SatchelLeaderboardMembersPresenter.PositionId), name, Int(item, SatchelLeaderboardMembersPresenter.ScoreId)) + (Bool(item, SatchelLeaderboardMembersPresenter.IsMineId) ? "  ◀" : string.Empty)
        : Format("loc_leaderboards_satchel_row_free", Int(item, SatchelLeaderboardMembersPresenter.PositionId));

    /// <summary>
    /// Goes by position alone, so a place that nobody holds yet gets the same icon as a held one.
    /// </summary>
    protected override Sprite? Icon(IViewModel item) => LeaderboardViews.Medal(Int(item, SatchelLeaderboardMembersPresenter.PositionId));
}
