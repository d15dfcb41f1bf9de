using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using Reactive;
using Reactive.Adapters;
using Vantor.Game;
using Vantor.UI;
using static Vantor.UI.Widgets;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>The list of leaderboards: a row a leaderboard, back and home.</summary>
public sealed class LeaderboardsView : CodeBuiltView
{
    public WidgetList? Rows { get; private set; }

    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_leaderboards_back", "screen/back", Plain);
        EventButton(bar.Right("home"), "loc_leaderboards_home", "screen/home", Plain);
        Label(bar.Title("title"), Text("loc_leaderboards_title"), 32, Color.White);
        var list = Layout.At("rows", root, Anchor.Top, ListSize, new Vector2(0, bar.Bottom));
        Backing(list, Panel);
        Rows = WidgetList.Column(list, Model, "leaderboards", list.SizeDelta.X, buildRow: ListRow.BuildRow<LeaderboardRow>);
        // In the list's place while it is empty.
        var line = LayoutStyle.Default.RowHeight;
        var empty = Label(Layout.At("empty", root, Anchor.Top, new Vector2(600, line), new Vector2(0, bar.Bottom + ((ListSize.Y - line) / 2))),
            Text("loc_leaderboards_empty"), 22, Color.White);
        var rows = Model.GetCollection(NameId.Intern("leaderboards"), required: false);
        void ShowEmpty() => empty.SceneObject.IsActive = rows is null || rows.Length == 0;
        if (rows?.Subscribe(ShowEmpty) is { } subscription)
        {
            Keep(subscription);
        }

        ShowEmpty();
    }
}

/// <summary>A leaderboard of the list: its name, place, score, what is left of it and its badge.</summary>
public sealed class LeaderboardRow : ListRow
{
    protected override string? ClickKey => "item/on-click";

    protected override (string Key, T Type)[] Keys =>
        [("item/id", T.String), ("item/unique-id", T.String), ("item/place", T.Integer), ("item/score", T.Integer), ("item/is-completed", T.Boolean),
            ("item/notification/count", T.Integer), ("item/start-date/day", T.Integer), ("item/start-date/month", T.Integer),
            ("item/finish-date/day", T.Integer), ("item/finish-date/month", T.Integer), ("item/visual-style", T.String)];

    protected override string? Mark(IViewModel item)
    {
        var badge = "style/" + Str(item, "item/visual-style");
        return LeaderboardViews.Art(badge) is null ? "style/plain" : badge;
    }

    protected override Sprite? Icon(IViewModel item) => LeaderboardViews.Medal(Int(item, "item/place"));

    protected override string Describe(IViewModel item)
    {
        var state = Bool(item, "item/is-completed")
            ? Text("loc_leaderboards_completed")
            : Format("loc_leaderboards_dates", Int(item, "item/start-date/day"), Int(item, "item/start-date/month"), Int(item, "item/finish-date/day"),
                Int(item, "item/finish-date/month"));
        var badge = Int(item, "item/notification/count");
        // A board the catalog gives no look of its own is named by its id; a player not placed yet reads so.
        var look = Str(item, "item/id");
        var name = DisplayNames.Of(Localization, LocalizedEntityType.Leaderboard, look.Length > 0 ? look : Str(item, "item/unique-id"));
        var place = Int(item, "item/place");
        return (place > 0 ? Format("loc_leaderboards_row", name, place, Int(item, "item/score"), state)
                : Format("loc_leaderboards_row_unranked", name, Int(item, "item/score"), state))
            + (badge > 0 ? "  (" + badge.ToString(System.Globalization.CultureInfo.CurrentCulture) + ")" : string.Empty);
    }
}

/// <summary>
/// One leaderboard with its Overview, Leaderboard, Milestones and Tasks tabs, the way to the next and previous ones,
/// the refresh, back and home.
/// </summary>
public sealed class LeaderboardDetailsView : TabbedView
{
    public static readonly string[] Names = ["Overview", "Leaderboard", "Milestones", "Tasks"];

    protected override string TabKey => "screen/tab/selected-tab";

    protected override string[] TabNames => Names;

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
        EventButton(bar.Left("back"), "loc_leaderboards_back", "screen/back", Plain);
        EventButton(bar.Right("home"), "loc_leaderboards_home", "screen/home", Plain);
        Header = Label(bar.Title("header"), string.Empty, 28, Color.White);
        // Previous and next at the middle of the sides, refresh in the bottom-right corner.
        var style = LayoutStyle.Default;
        var side = new Vector2(style.TopBarButton, style.TopBarHeight);
        Previous = EventButton(Layout.At("previous", root, Anchor.Left, side, new Vector2(style.TopBarInset.X, 0)), "loc_leaderboards_previous",
            "screen/previous/on-click", Plain);
        Next = EventButton(Layout.At("next", root, Anchor.Right, side, new Vector2(style.TopBarInset.X, 0)), "loc_leaderboards_next", "screen/next/on-click", Plain);
        var refresh = EventButton(Layout.At("refresh", root, Anchor.BottomRight, side, new Vector2(style.TopBarInset.X, style.RowHeight)), "loc_leaderboards_refresh",
            "screen/refresh", Plain);
        if (LeaderboardViews.Art("refresh") is { } glyph)
        {
            var image = Layout.At("glyph", refresh.Rect, Anchor.Left, new Vector2(style.Icon, style.Icon), new Vector2(style.Padding + style.TightGap / 3, 0))
                .SceneObject.AddComponent<Image>();
            (image.Sprite, image.RaycastTarget, image.PreserveAspect) = (glyph, false, true);
        }

        // Under the top strip: the tabs, the summary, then the selected tab's page.
        var keys = new[] { "loc_leaderboards_tab_overview", "loc_leaderboards_tab_leaderboard", "loc_leaderboards_tab_milestones", "loc_leaderboards_tab_tasks" };
        TabRow(root, [.. keys.Select(Text)], style.Tab, bar.Bottom + style.Padding);
        var body = Layout.Column(root, ListSize.X, bar.Bottom + style.Padding + style.Tab.Y + style.TightGap, style.TightGap);
        Summary = Label(body.Add("summary", style.RowHeight), string.Empty, 20, Color.White);
        var page = new Vector2(ListSize.X, 400);
        var top = body.Next + style.Gap;
        var overview = PageAt(root, "Overview", top, page);
        var overviewBody = Layout.Column(overview, style.Gap, style.Margin);
        var overviewLine = Label(overviewBody.Add("line", 120), string.Empty, 20, Color.White);
        overviewBody.Skip(style.Margin);
        var collectPlace = EventButton(overviewBody.Add("collect", style.Button), "loc_leaderboards_collect", "overview/place/collect", Go);
        var leaderboard = PageAt(root, "Leaderboard", top, page);
        var foot = style.RowHeight + 2 * style.Padding;
        Members = List(Layout.Inset("rows leaderboard/items", leaderboard, style.Padding, style.Padding, style.Padding, foot), "leaderboard/items",
            ListRow.BuildRow<MemberRow>);
        var collectSize = style.BodyButton;
        var collectMine = EventButton(Layout.At("collect", leaderboard, Anchor.BottomRight, collectSize, new Vector2(style.Padding, style.Padding)),
            "loc_leaderboards_collect", "leaderboard/me/on-collect", Go);
        var me = Label(Layout.At("me", leaderboard, Anchor.BottomLeft, new Vector2(page.X - 3 * style.Padding - collectSize.X, style.RowHeight),
            new Vector2(style.Padding, style.Padding)), string.Empty, 20, Color.White);
        var milestones = PageAt(root, "Milestones", top, page);
        var milestonesLine = Label(Layout.Column(milestones, 0, style.Padding).Add("line", style.RowHeight), string.Empty, 20, Color.White);
        Steps = List(Layout.Inset("rows milestones/steps", milestones, style.Padding, 2 * style.Padding + style.RowHeight, style.Padding, style.Padding),
            "milestones/steps", ListRow.BuildRow<StepRow>);
        Tasks = List(Layout.Inset("rows tasks", PageAt(root, "Tasks", top, page), style.Padding), "tasks", ListRow.BuildRow<TaskRow>);

        Watch(Model, () => Header.Text = Str(Model, "item/id") + "  ·  " + (Bool(Model, "item/is-completed")
                ? Text("loc_leaderboards_completed")
                : Format("loc_leaderboards_ends_in", Timer(Num(Model, "leaderboard/timer")))),
            ("item/id", T.String), ("item/is-completed", T.Boolean), ("leaderboard/timer", T.Float));
        Watch(Model, () => Summary.Text = Format("loc_leaderboards_place_line", Int(Model, "item/place"), Int(Model, "item/score"),
                Int(Model, "notification/leaderboard/count"), Int(Model, "notification/milestones/count")),
            ("item/place", T.Integer), ("item/score", T.Integer), ("notification/leaderboard/count", T.Integer), ("notification/milestones/count", T.Integer));
        Watch(Model, () =>
            {
                Next.SetActive(Bool(Model, "screen/next/has-next"));
                Previous.SetActive(Bool(Model, "screen/previous/has-previous"));
            },
            ("screen/next/has-next", T.Boolean), ("screen/previous/has-previous", T.Boolean));
        Watch(Model, () =>
            {
                overviewLine.Text = Format("loc_leaderboards_place_line", Int(Model, "overview/place"), Int(Model, "overview/score"), 0, 0)
                    + "\n" + Str(Model, "overview/place/position");
                collectPlace.SetActive(Bool(Model, "overview/is-completed") && !Bool(Model, "overview/place/is-collected"));
            },
            ("overview/place", T.Integer), ("overview/score", T.Integer), ("overview/place/position", T.String), ("overview/is-completed", T.Boolean),
            ("overview/place/is-collected", T.Boolean));
        Watch(Model, () =>
            {
                me.Text = Format("loc_leaderboards_me", Str(Model, "leaderboard/me/nickname"), Int(Model, "leaderboard/me/place"),
                    Int(Model, "leaderboard/me/score"));
                collectMine.SetActive(Bool(Model, "leaderboard/me/is-collect") && !Bool(Model, "leaderboard/me/is-collected"));
            },
            ("leaderboard/me/nickname", T.String), ("leaderboard/me/place", T.Integer), ("leaderboard/me/score", T.Integer),
            ("leaderboard/me/is-collect", T.Boolean), ("leaderboard/me/is-collected", T.Boolean));
        Watch(Model, () => milestonesLine.Text = Format("loc_leaderboards_milestones_line", Int(Model, "milestones/current"),
                Int(Model, "milestones/current-score"), Int(Model, "milestones/next-score")),
            ("milestones/current", T.Integer), ("milestones/current-score", T.Integer), ("milestones/next-score", T.Integer));
        WatchTabs();
    }
}

/// <summary>A member of the leaderboard's group; the local player's row is marked.</summary>
public sealed class MemberRow : ListRow
{
    protected override string? ClickKey => "item/on-click";

    protected override (string Key, T Type)[] Keys =>
        [("item/place", T.Integer), ("item/score", T.Integer), ("item/nickname", T.String), ("item/is-me", T.Boolean), ("item/is-filled", T.Boolean)];

    protected override string Describe(IViewModel item) => !Bool(item, "item/is-filled")
        ? "-"
        : Format("loc_leaderboards_member_row", Int(item, "item/place"), Str(item, "item/nickname"), Int(item, "item/score"))
            + (Bool(item, "item/is-me") ? "  ◀" : string.Empty);

    protected override string? Mark(IViewModel item) => Bool(item, "item/is-filled") && Int(item, "item/place") is var place and >= 1 and <= 3
        ? "medal/" + place.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : null;
}

/// <summary>A milestone: its points, whether reached and collected; a tap on a reached one collects it.</summary>
public sealed class StepRow : ListRow
{
    protected override string? ClickKey => "reward/on-click";

    protected override (string Key, T Type)[] Keys =>
        [("step/required-points", T.Integer), ("step/is-achieved", T.Boolean), ("step/is-collected", T.Boolean), ("reward/type", T.String),
            ("reward/id", T.String), ("reward/amount", T.Integer)];

    protected override string Describe(IViewModel item)
    {
        var state = Bool(item, "step/is-collected") ? Text("loc_leaderboards_collected")
            : Bool(item, "step/is-achieved") ? Text("loc_leaderboards_collect")
            : string.Empty;
        return Format("loc_leaderboards_step_row", Int(item, "step/required-points"), DisplayNames.Thing(Localization, Str(item, "reward/id")), Int(item, "reward/amount"), state);
    }

    protected override string? Mark(IViewModel item) =>
        Bool(item, "step/is-collected") ? "mark/collected" : Bool(item, "step/is-achieved") ? null : "mark/locked";
}

/// <summary>A task that earns points: its target and what it gives.</summary>
public sealed class TaskRow : ListRow
{
    protected override string? ClickKey => null;

    protected override (string Key, T Type)[] Keys =>
        [("quest-element/type", T.String), ("quest-element/target", T.Integer), ("quest-element/content/id", T.String)];

    protected override string Describe(IViewModel item) => Format("loc_leaderboards_task_row",
        DisplayNames.Of(Localization, LocalizedEntityType.QuestType, Str(item, "quest-element/type")), Int(item, "quest-element/target"),
        DisplayNames.Thing(Localization, Str(item, "quest-element/content/id")));
}

/// <summary>The trophy road's leaderboard: the members around the player and a way back.</summary>
public sealed class SatchelLeaderboardView : CodeBuiltView
{
    public WidgetList? Rows { get; private set; }

    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_leaderboards_back", "screen/back", Plain);
        Label(bar.Title("title"), Text("loc_leaderboards_satchel_title"), 32, Color.White);
        var list = Layout.At("rows", root, Anchor.Top, ListSize, new Vector2(0, bar.Bottom));
        Backing(list, Panel);
        Rows = WidgetList.Column(list, Model, "members", list.SizeDelta.X, buildRow: ListRow.BuildRow<SatchelMemberRow>);
    }
}

/// <summary>A member of the trophy road's leaderboard.</summary>
public sealed class SatchelMemberRow : ListRow
{
    protected override string? ClickKey => null;

    protected override (string Key, T Type)[] Keys =>
        [("member/position", T.Integer), ("member/name", T.String), ("member/score", T.Integer), ("member/is-mine", T.Boolean)];

    // A place nobody holds yet says so rather than show an empty name.
    protected override string Describe(IViewModel item) => Str(item, "member/name") is { Length: > 0 } name
        ? Format("loc_leaderboards_satchel_row", Int(item, "member/position"), name, Int(item, "member/score")) + (Bool(item, "member/is-mine") ? "  ◀" : string.Empty)
        : Format("loc_leaderboards_satchel_row_free", Int(item, "member/position"));

    protected override Sprite? Icon(IViewModel item) => LeaderboardViews.Medal(Int(item, "member/position"));
}
