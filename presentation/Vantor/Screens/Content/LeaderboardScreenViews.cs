/*
 * Builds three leaderboard screens in code: the list of leaderboards, one leaderboard with four
 * tabs, and the trophy road's members. Each Build places its controls and binds a WidgetList to a
 * collection key, and the ListRow classes turn an item's properties into a line of text and, for
 * some, a mark. In the details view, controls are placed before the Watch callbacks that fill
 * them. Its chosen tab is kept in the model's screen/tab/selected-tab property, which Select
 * writes and ShowTab reads, so the model decides which page is visible.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using Reactive;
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
        Label("title", root, Top, new Vector2(0, -40), new Vector2(600, 50), Text("loc_leaderboards_title"), 32, Color.White);
        EventButton("back", root, new Vector2(0, 1), new Vector2(90, -40), new Vector2(140, 50), "loc_leaderboards_back", "screen/back", Plain);
        EventButton("home", root, new Vector2(1, 1), new Vector2(-90, -40), new Vector2(140, 50), "loc_leaderboards_home", "screen/home", Plain);
        var list = Place("rows", root, Middle, new Vector2(0, -30), new Vector2(760, 480));
        Backing(list, Panel);
        Rows = WidgetList.Column(list, Model, "leaderboards", list.SizeDelta.X, buildRow: ListRow.BuildRow<LeaderboardRow>);
        var empty = Label("empty", root, Middle, Vector2.Zero, new Vector2(600, 40), Text("loc_leaderboards_empty"), 22, Color.White);
        var rows = Model.GetCollection(NameId.Intern("leaderboards"), required: false);
        // A missing collection counts as empty, so the label shows then as well as at length zero.
        void ShowEmpty() => empty.SceneObject.IsActive = rows is null || rows.Length == 0;
        if (rows?.Subscribe(ShowEmpty) is { } subscription)
        {
            Keep(subscription);
        }

        // Sets the label's first state directly; with no collection there is no subscription, and
        // this call is the only one.
        ShowEmpty();
    }
}

/// <summary>A leaderboard of the list: its name, place, score, what is left of it and its badge.</summary>
public sealed class LeaderboardRow : ListRow
{
    protected override string? ClickKey => "item/on-click";

    protected override (string Key, T Type)[] Keys =>
        [("item/id", T.String), ("item/place", T.Integer), ("item/score", T.Integer), ("item/is-completed", T.Boolean),
            ("item/notification/count", T.Integer), ("item/start-date/day", T.Integer), ("item/start-date/month", T.Integer),
            ("item/finish-date/day", T.Integer), ("item/finish-date/month", T.Integer), ("item/visual-style", T.String)];

    protected override string? Mark(IViewModel item)
    {
        // The style name is turned into an art key and tried first; if no art is found for it,
        // style/plain is used, so a style without art still yields a mark.
        var badge = "style/" + Str(item, "item/visual-style");
        return LeaderboardViews.Art(badge) is null ? "style/plain" : badge;
    }

    protected override string Describe(IViewModel item)
    {
        // A completed leaderboard shows a fixed text in place of its dates. Otherwise the four
        // numbers go in as start day, start month, finish day, finish month, an order the
        // localised format depends on.
        var state = Bool(item, "item/is-completed")
            ? Text("loc_leaderboards_completed")
            : Format("loc_leaderboards_dates", Int(item, "item/start-date/day"), Int(item, "item/start-date/month"), Int(item, "item/finish-date/day"),
                Int(item, "item/finish-date/month"));
        var badge = Int(item, "item/notification/count");
        return Format("loc_leaderboards_row", Str(item, "item/id"), Int(item, "item/place"), Int(item, "item/score"), state)
            + (badge > 0 ? "  (" + badge.ToString(System.Globalization.CultureInfo.CurrentCulture) + ")" : string.Empty);
    }
}

/// <summary>
/// One leaderboard with its Overview, Leaderboard, Milestones and Tasks tabs, the way to the next and previous ones,
/// the refresh, back and home.
/// </summary>
public sealed class LeaderboardDetailsView : CodeBuiltView
{
    /// <summary>
    /// The first name is the fallback in ShowTab, and the names double as page keys and as values
    /// of the selected-tab property.
    /// </summary>
    public static readonly string[] TabNames = ["Overview", "Leaderboard", "Milestones", "Tasks"];

    private readonly Dictionary<string, RectTransform> _pages = [];
    private readonly Dictionary<string, WidgetButton> _tabs = [];

    public TextLabel? Header { get; private set; }

    public TextLabel? Summary { get; private set; }

    public IReadOnlyDictionary<string, WidgetButton> Tabs => _tabs;

    public WidgetButton? Next { get; private set; }

    public WidgetButton? Previous { get; private set; }

    public WidgetList? Members { get; private set; }

    public WidgetList? Steps { get; private set; }

    public WidgetList? Tasks { get; private set; }

    protected override void Build(RectTransform root)
    {
        Header = Label("header", root, Top, new Vector2(0, -40), new Vector2(700, 50), string.Empty, 28, Color.White);
        EventButton("back", root, new Vector2(0, 1), new Vector2(90, -40), new Vector2(140, 50), "loc_leaderboards_back", "screen/back", Plain);
        EventButton("home", root, new Vector2(1, 1), new Vector2(-90, -40), new Vector2(140, 50), "loc_leaderboards_home", "screen/home", Plain);
        Previous = EventButton("previous", root, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(140, 50), "loc_leaderboards_previous",
            "screen/previous/on-click", Plain);
        Next = EventButton("next", root, new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(140, 50), "loc_leaderboards_next", "screen/next/on-click",
            Plain);
        var refresh = EventButton("refresh", root, new Vector2(1, 0), new Vector2(-90, 40), new Vector2(140, 50), "loc_leaderboards_refresh", "screen/refresh",
            Plain);
        // The glyph is an extra: without its art the button keeps only its caption. RaycastTarget
        // is off so that the image does not take the clicks meant for the button beneath it.
        if (LeaderboardViews.Art("refresh") is { } glyph)
        {
            var image = Place("glyph", refresh.Rect, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(24, 24)).SceneObject.AddComponent<Image>();
            (image.Sprite, image.RaycastTarget, image.PreserveAspect) = (glyph, false, true);
        }

        // Must stay in the order of TabNames and be at least as long, since the loop reads keys[i]
        // for TabNames[i]; a shorter array would throw IndexOutOfRangeException.
        var keys = new[] { "loc_leaderboards_tab_overview", "loc_leaderboards_tab_leaderboard", "loc_leaderboards_tab_milestones", "loc_leaderboards_tab_tasks" };
        for (var i = 0; i < TabNames.Length; i++)
        {
            var tab = TabNames[i];
            // With i from 0 to 3 the offsets are -270, -90, 90 and 270; 170-wide buttons 180 apart
            // leave gaps of 10. The handler captures tab, which is new on each pass, and not i,
            // which is shared by the whole loop.
            _tabs[tab] = Button("tab/" + tab, root, Top, new Vector2(-270 + (i * 180), -100), new Vector2(170, 44), Text(keys[i]), 20, Plain,
                () => Select(tab));
        }

        Summary = Label("summary", root, Top, new Vector2(0, -150), new Vector2(760, 40), string.Empty, 20, Color.White);
        var page = new Vector2(760, 400);
        var overview = Page(root, "Overview", page);
        var overviewLine = Label("line", overview, Middle, new Vector2(0, 40), new Vector2(720, 120), string.Empty, 20, Color.White);
        var collectPlace = EventButton("collect", overview, Middle, new Vector2(0, -80), new Vector2(200, 54), "loc_leaderboards_collect", "overview/place/collect", Go);
        // The Page call here adds the "Leaderboard" entry that the next two controls look up in
        // _pages; placing them earlier would throw KeyNotFoundException. Of the page's 400 height
        // the rows take 330, and the shift up by 30 leaves 65 below them for the player's own line
        // and collect button.
        Members = List(Page(root, "Leaderboard", page), "leaderboard/items", ListRow.BuildRow<MemberRow>, new Vector2(0, 30), 330);
        var me = Label("me", _pages["Leaderboard"], new Vector2(0.5f, 0), new Vector2(-100, 24), new Vector2(520, 40), string.Empty, 20, Color.White);
        var collectMine = EventButton("collect", _pages["Leaderboard"], new Vector2(1, 0), new Vector2(-110, 24), new Vector2(200, 44), "loc_leaderboards_collect",
            "leaderboard/me/on-collect", Go);
        var milestones = Page(root, "Milestones", page);
        var milestonesLine = Label("line", milestones, Top, new Vector2(0, -24), new Vector2(720, 40), string.Empty, 20, Color.White);
        // Shifted down where the member list goes up, because the text line sits at the top of
        // this page: 35 + 24 gives it 59 units.
        Steps = List(milestones, "milestones/steps", ListRow.BuildRow<StepRow>, new Vector2(0, -24), 330);
        Tasks = List(Page(root, "Tasks", page), "tasks", ListRow.BuildRow<TaskRow>, Vector2.Zero, 380);

        // The keys listed after each callback are the ones it reads, so a property added to a
        // callback belongs in its list too. Here the timer is formatted only while the leaderboard
        // is not completed.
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
                // This reuses the text of the summary line, whose last two arguments are
                // notification counts there; the overview passes 0 for both.
                overviewLine.Text = Format("loc_leaderboards_place_line", Int(Model, "overview/place"), Int(Model, "overview/score"), 0, 0)
                    + "\n" + Str(Model, "overview/place/position");
                // Shown only between completion and collection: not completed hides it, and so
                // does already collected.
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
        Watch(Model, ShowTab, ("screen/tab/selected-tab", T.String));
    }

    /// <summary>The tab on screen, as the screen names it.</summary>
    public string SelectedTab => Str(Model, "screen/tab/selected-tab");

    /// <summary>Switches the tab, as a click on its button does.</summary>
    public void Select(string tab)
    {
        // The write needs a mutable property; if it is absent or read-only the call does nothing.
        // ShowTab is not called from here, as the watch on the same key does the redraw.
        if (Model.GetString(NameId.Intern("screen/tab/selected-tab"), required: false) is IMutableProperty<string?> selected)
        {
            selected.Value = tab;
        }
    }

    private void ShowTab()
    {
        // Falls back to "Overview" for an empty or unknown name, so exactly one page is active
        // after this runs. The comparison is case-sensitive.
        var shown = Array.IndexOf(TabNames, SelectedTab) >= 0 ? SelectedTab : TabNames[0];
        foreach (var (name, page) in _pages)
        {
            page.SceneObject.IsActive = name == shown;
        }

        foreach (var (name, button) in _tabs)
        {
            button.SetColor(name == shown ? Chosen : Plain);
        }
    }

    private RectTransform Page(RectTransform root, string name, Vector2 size)
    {
        var page = Place("page " + name, root, Middle, new Vector2(0, -110), size);
        Backing(page, Panel);
        // Without this entry ShowTab could not hide the page, and it would stay active along with
        // the chosen one.
        _pages[name] = page;
        return page;
    }

    private WidgetList List(RectTransform page, string key, Action<RectTransform> buildRow, Vector2 offset, float height)
    {
        var viewport = Place("rows", page, Middle, offset, new Vector2(page.SizeDelta.X - 20, height));
        return WidgetList.Column(viewport, Model, key, viewport.SizeDelta.X, buildRow: buildRow);
    }
}

/// <summary>A member of the leaderboard's group; the local player's row is marked.</summary>
public sealed class MemberRow : ListRow
{
    protected override string? ClickKey => "item/on-click";

    protected override (string Key, T Type)[] Keys =>
        [("item/place", T.Integer), ("item/score", T.Integer), ("item/nickname", T.String), ("item/is-me", T.Boolean), ("item/is-filled", T.Boolean)];

    /// <summary>
    /// An unfilled place shows a bare dash and none of its other properties are read here; the
    /// marker for the local player therefore appears only on filled rows.
    /// </summary>
    protected override string Describe(IViewModel item) => !Bool(item, "item/is-filled")
        ? "-"
        : Format("loc_leaderboards_member_row", Int(item, "item/place"), Str(item, "item/nickname"), Int(item, "item/score"))
            + (Bool(item, "item/is-me") ? "  ◀" : string.Empty);

    /// <summary>
    /// Places 1 to 3 of filled rows get medal/1 to medal/3; place 4, place 0 and unfilled rows get
    /// none. The number is part of a key, hence the invariant culture.
    /// </summary>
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
        // Collected is tested before achieved, because a collected step may still be flagged as
        // achieved and would otherwise read as ready to collect.
        var state = Bool(item, "step/is-collected") ? Text("loc_leaderboards_collected")
            : Bool(item, "step/is-achieved") ? Text("loc_leaderboards_collect")
            : string.Empty;
        return Format("loc_leaderboards_step_row", Int(item, "step/required-points"), Str(item, "reward/id"), Int(item, "reward/amount"), state);
    }

    /// <summary>
    /// Same order of tests as the row text: collected gets its mark, achieved but uncollected gets
    /// none, and anything else is shown as locked.
    /// </summary>
    protected override string? Mark(IViewModel item) =>
        Bool(item, "step/is-collected") ? "mark/collected" : Bool(item, "step/is-achieved") ? null : "mark/locked";
}

/// <summary>A task that earns points: its target and what it gives.</summary>
public sealed class TaskRow : ListRow
{
    /// <summary>
    /// No click key is given, so these rows name no event to send, unlike the other rows of the
    /// details view.
    /// </summary>
    protected override string? ClickKey => null;

    protected override (string Key, T Type)[] Keys =>
        [("quest-element/type", T.String), ("quest-element/target", T.Integer), ("quest-element/content/id", T.String)];

    protected override string Describe(IViewModel item) => Format("loc_leaderboards_task_row", Str(item, "quest-element/type"),
        Int(item, "quest-element/target"), Str(item, "quest-element/content/id"));
}

/// <summary>The trophy road's leaderboard: the members around the player and a way back.</summary>
public sealed class SatchelLeaderboardView : CodeBuiltView
{
    public WidgetList? Rows { get; private set; }

    protected override void Build(RectTransform root)
    {
        Label("title", root, Top, new Vector2(0, -40), new Vector2(600, 50), Text("loc_leaderboards_satchel_title"), 32, Color.White);
        EventButton("back", root, new Vector2(0, 1), new Vector2(90, -40), new Vector2(140, 50), "loc_leaderboards_back", "screen/back", Plain);
        var list = Place("rows", root, Middle, new Vector2(0, -30), new Vector2(760, 480));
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

    /// <summary>
    /// The arrow is added after the formatted text, so the localised row string needs no variant
    /// for the player's own row.
    /// </summary>
    protected override string Describe(IViewModel item) =>
        Format("loc_leaderboards_satchel_row", Int(item, "member/position"), Str(item, "member/name"), Int(item, "member/score"))
        + (Bool(item, "member/is-mine") ? "  ◀" : string.Empty);
}
