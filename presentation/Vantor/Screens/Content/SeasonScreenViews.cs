/*
 * Draws the season, quest and pass-bought screens from view model keys, sending clicks back as
 * model events. The tabbed screens share one base: Build makes the tab buttons, then a page per
 * tab, and starts the tab watch last. A click on a tab only writes the selected-tab key; the watch
 * on that key then switches pages, colours and badges. Lists create a row per item, and each row
 * type turns its item's keys into one line of text and, for some, a sprite.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.UI;
using static Vantor.UI.Widgets;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>A screen's tabs: a button per tab over a page per tab; the selected-tab key says which page shows.</summary>
public abstract class TabbedView : CodeBuiltView
{
    /// <summary>
    /// Filled by Page and keyed by tab name. ShowTab compares these keys with the selected name, so
    /// a name given to Page must be spelled exactly as in TabNames.
    /// </summary>
    private readonly Dictionary<string, RectTransform> _pages = [];
    private readonly Dictionary<string, WidgetButton> _tabs = [];

    /// <summary>
    /// Model key of the string that holds the selected tab. SelectedTab reads it, Select writes it
    /// and WatchTabs follows it.
    /// </summary>
    protected abstract string TabKey { get; }

    /// <summary>
    /// Order matters: an entry's index picks its caption in TabButtons, and the first entry is the
    /// fallback in ShowTab, so the array must not be empty.
    /// </summary>
    protected abstract string[] TabNames { get; }

    public IReadOnlyDictionary<string, WidgetButton> Tabs => _tabs;

    /// <summary>The tab on screen, as the screen names it.</summary>
    public string SelectedTab => Str(Model, TabKey);

    /// <summary>Switches the tab, as a click on its button does.</summary>
    public void Select(string tab)
    {
        // Only the model is written here; the page changes through the watch on the key. If the
        // property is missing or read-only, the call does nothing.
        if (Model.GetString(NameId.Intern(TabKey), required: false) is IMutableProperty<string?> selected)
        {
            selected.Value = tab;
        }
    }

    /// <summary>
    /// Takes one text key per tab, in the order of TabNames; a shorter array would fail with an
    /// index out of range.
    /// </summary>
    protected void TabButtons(RectTransform root, string[] textKeys)
    {
        for (var i = 0; i < TabNames.Length; i++)
        {
            // A local per pass, so that each button's handler keeps its own tab name.
            var tab = TabNames[i];
            // Centres the row of buttons on the anchor, 190 apart: two tabs sit at x -95 and 95,
            // three at -190, 0 and 190. At 180 wide this leaves a gap of 10.
            _tabs[tab] = Button("tab/" + tab, root, Top, new Vector2((i - ((TabNames.Length - 1) / 2f)) * 190, -100), new Vector2(180, 44), Text(textKeys[i]),
                20, Plain, () => Select(tab));
        }
    }

    /// <summary>Shows the selected tab's page from now on; called once every page is built.</summary>
    protected void WatchTabs() => Watch(Model, ShowTab, (TabKey, T.String));

    /// <summary>
    /// Makes a page and registers it for ShowTab. Pages share one place and size, so they overlap
    /// until ShowTab leaves a single one active.
    /// </summary>
    protected RectTransform Page(RectTransform root, string name)
    {
        var page = Place("page " + name, root, Middle, new Vector2(0, -90), new Vector2(820, 420));
        Backing(page, Panel);
        _pages[name] = page;
        return page;
    }

    /// <summary>
    /// Takes its width from the page's SizeDelta, which for a page from Page gives 820 - 20 = 800.
    /// The rows are bound to the collection under the key and built by buildRow.
    /// </summary>
    protected WidgetList List(RectTransform page, string key, Action<RectTransform> buildRow, Vector2 offset, float height)
    {
        var viewport = Place("rows " + key, page, Middle, offset, new Vector2(page.SizeDelta.X - 20, height));
        return WidgetList.Column(viewport, Model, key, viewport.SizeDelta.X, buildRow: buildRow);
    }

    private void ShowTab()
    {
        // An empty or unknown tab name falls back to the first tab. The model is left as it is, so
        // SelectedTab still returns the unknown name.
        var shown = Array.IndexOf(TabNames, SelectedTab) >= 0 ? SelectedTab : TabNames[0];
        foreach (var (name, page) in _pages)
        {
            page.SceneObject.IsActive = name == shown;
        }

        foreach (var (name, button) in _tabs)
        {
            button.SetColor(name == shown ? Chosen : Plain);
        }

        // Badges are redrawn on a tab change as well, so an override must cope with being called
        // at any time after the buttons exist.
        ShowBadges();
    }

    /// <summary>The tab buttons' captions with their badges.</summary>
    protected virtual void ShowBadges()
    {
    }
}

/// <summary>
/// The battle season: its end, the bar of the level in progress, the level feed with both tracks, the pass card and
/// the next-level purchase on the rewards tab; the season quests on the quests tab.
/// </summary>
public sealed class BattleSeasonView : TabbedView
{
    /// <summary>
    /// These names serve as button keys, page keys and values of the selected-tab key, so a change
    /// here must also reach Build, ShowBadges and whoever writes that key.
    /// </summary>
    private static readonly string[] Names = ["Rewards", "Quests"];

    public TextLabel? Header { get; private set; }

    public TextLabel? BarLine { get; private set; }

    public WidgetList? Levels { get; private set; }

    public WidgetList? Quests { get; private set; }

    public WidgetButton? Card { get; private set; }

    protected override string TabKey => "battle-pass/tab/selected-tab";

    protected override string[] TabNames => Names;

    /// <summary>
    /// The labels, buttons and lists come first, because the watches below use them, and WatchTabs
    /// comes last, because it walks the finished tabs and pages.
    /// </summary>
    protected override void Build(RectTransform root)
    {
        Header = Label("header", root, Top, new Vector2(0, -40), new Vector2(700, 50), string.Empty, 28, Color.White);
        EventButton("back", root, new Vector2(0, 1), new Vector2(90, -40), new Vector2(140, 50), "loc_leaderboards_back", "screen/back", Plain);
        EventButton("home", root, new Vector2(1, 1), new Vector2(-90, -40), new Vector2(140, 50), "loc_leaderboards_home", "screen/home", Plain);
        EventButton("rules", root, new Vector2(1, 1), new Vector2(-240, -40), new Vector2(140, 50), "loc_season_rules", "screen/info", Plain);
        TabButtons(root, ["loc_season_tab_rewards", "loc_season_tab_quests"]);

        var rewards = Page(root, "Rewards");
        BarLine = Label("bar", rewards, Top, new Vector2(0, -22), new Vector2(780, 36), string.Empty, 20, Color.White);
        Levels = List(rewards, "battle-pass/levels", ListRow.BuildRow<SeasonLevelRow>, new Vector2(0, -10), 300);
        var buyLevel = EventButton("buy-level", rewards, new Vector2(0.5f, 0), new Vector2(-260, 30), new Vector2(240, 44), "loc_season_buy_level",
            "battle-pass/buy-level", Go);
        // A plain button rather than an EventButton, because the event to fire depends on the
        // card's state, which OnCard reads at the click. The caption stays empty until the card's
        // watch sets it.
        Card = Button("card", rewards, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(240, 44), string.Empty, 20, Go, OnCard);
        EventButton("to-last", rewards, new Vector2(0.5f, 0), new Vector2(260, 30), new Vector2(240, 44), "loc_season_to_last", "battle-pass/to-cool-reward",
            Plain);

        var quests = Page(root, "Quests");
        var next = Label("next", quests, Top, new Vector2(0, -22), new Vector2(780, 36), string.Empty, 20, Color.White);
        Quests = List(quests, "battle-pass/quests", ListRow.BuildRow<QuestRow>, new Vector2(0, -20), 360);

        // The pass id and the remaining time share one label, so a change of either key rebuilds
        // the whole line.
        Watch(Model, () => Header.Text = Str(Model, "battle-pass-card/id") + "  ·  " + Format("loc_season_ends_in", Timer(Num(Model, "screen/timer"))),
            ("battle-pass-card/id", T.String), ("screen/timer", T.Float));
        // The step counts from zero in the model and from one on screen: step 0 shows as 1. Once
        // all levels are achieved the numbers give way to a fixed text.
        Watch(Model, () => BarLine.Text = Bool(Model, "battle-pass-widget/all-achieved")
                ? Text("loc_season_bar_done")
                : Format("loc_season_bar", Int(Model, "battle-pass-widget/current-step") + 1, Int(Model, "battle-pass-widget/current-value"),
                    Int(Model, "battle-pass-widget/target-value")),
            ("battle-pass-widget/current-step", T.Integer), ("battle-pass-widget/current-value", T.Integer), ("battle-pass-widget/target-value", T.Integer),
            ("battle-pass-widget/all-achieved", T.Boolean));
        // Too little money only changes the button's colour, and it can still be clicked; it is
        // hidden only when no level is left to buy.
        Watch(Model, () =>
            {
                buyLevel.Caption.Text = Format("loc_season_buy_level", Int(Model, "battle-pass/curren-level/price-value"));
                buyLevel.SetColor(Bool(Model, "battle-pass/has-enough-money") ? Go : Plain);
                buyLevel.SetActive(!Bool(Model, "battle-pass-widget/all-achieved"));
            },
            ("battle-pass/curren-level/price-value", T.Integer), ("battle-pass/has-enough-money", T.Boolean), ("battle-pass-widget/all-achieved", T.Boolean));
        // The card shows only in the states "buy" and "hasrewards". Any other state hides it, so
        // the collect caption it then gets is not seen.
        Watch(Model, () =>
            {
                var state = Str(Model, "battle-pass-card/state");
                Card.SetActive(state is "buy" or "hasrewards");
                Card.Caption.Text = Text(state == "buy" ? "loc_season_buy_pass" : "loc_season_collect_all");
            },
            ("battle-pass-card/state", T.String));
        // Without a running timer the line is emptied, not hidden, so the layout of the page does
        // not depend on it.
        Watch(Model, () => next.Text = Bool(Model, "battle-pass/quests/has-timer")
                ? Format("loc_season_next_quests", Timer(Num(Model, "battle-pass/quests/timer")))
                : string.Empty,
            ("battle-pass/quests/has-timer", T.Boolean), ("battle-pass/quests/timer", T.Float));
        // Counts can change while the same tab stays open, so they need a watch of their own
        // beside the call in ShowTab.
        Watch(Model, ShowBadges, ("notification/rewards/count", T.Integer), ("notification/quests/count", T.Integer));
        WatchTabs();
    }

    protected override void ShowBadges()
    {
        // The lookup lets this run before the buttons exist; a missing tab is skipped.
        if (Tabs.TryGetValue("Rewards", out var rewards))
        {
            rewards.Caption.Text = Badge(Text("loc_season_tab_rewards"), Int(Model, "notification/rewards/count"));
        }

        if (Tabs.TryGetValue("Quests", out var quests))
        {
            quests.Caption.Text = Badge(Text("loc_season_tab_quests"), Int(Model, "notification/quests/count"));
        }
    }

    /// <summary>
    /// Shared with the quests screen. A count of 3 turns "Quests" into "Quests  (3)"; zero or less
    /// leaves the caption bare.
    /// </summary>
    internal static string Badge(string caption, int count) =>
        count > 0 ? caption + "  (" + count.ToString(System.Globalization.CultureInfo.CurrentCulture) + ")" : caption;

    /// <summary>
    /// Picks the event by the state at the moment of the click: "buy" buys, everything else
    /// collects. A model without that event ignores the click.
    /// </summary>
    private void OnCard()
    {
        var key = Str(Model, "battle-pass-card/state") == "buy" ? "battle-pass-card/buy" : "battle-pass-card/collect";
        Model.GetEvent(NameId.Intern(key), required: false)?.Dispatch();
    }
}

/// <summary>A season level: both tracks' rewards and states; a tap collects its ready regular reward, else its premium one.</summary>
public sealed class SeasonLevelRow : ListRow
{
    protected override string? ClickKey => "regular/reward/on-click";

    /// <summary>
    /// Two keys for the level and five for each track. The tracks differ only in their prefix, so
    /// Track, State and Reward serve both.
    /// </summary>
    protected override (string Key, T Type)[] Keys =>
        [("level/index", T.Integer), ("level/is-achieved", T.Boolean), .. Track("regular"), .. Track("premium")];

    /// <summary>
    /// A missing flag reads as null, which is not true, so the row gets the plain rung.
    /// </summary>
    protected override Sprite? Icon(IViewModel item) =>
        SeasonViews.Art(item.GetBoolean(NameId.Intern("level/is-achieved"), required: false)?.Value == true ? "season/rung-reached" : "season/rung");

    /// <summary>
    /// The level index counts from zero, so index 4 is shown as level 5.
    /// </summary>
    protected override string Describe(IViewModel item) => Format("loc_season_level_row", Int(item, "level/index") + 1, Reward(item, "regular"),
        Reward(item, "premium"));

    /// <summary>Whether the row's tap has something to collect on the regular track; the premium one is the pass card's.</summary>
    public static string State(IViewModel item, string prefix) =>
        item.GetBoolean(NameId.Intern(prefix + "/reward/is-collected"), required: false)?.Value == true ? "collected"
        : item.GetBoolean(NameId.Intern(prefix + "/reward/is-ready-to-collect"), required: false)?.Value == true ? "ready"
        : item.GetBoolean(NameId.Intern(prefix + "/reward/is-locked"), required: false)?.Value == true ? "locked"
        : string.Empty;

    /// <summary>
    /// Must list the keys that State and Reward read under the prefix; a new flag used there
    /// belongs here too.
    /// </summary>
    private static (string, T)[] Track(string prefix) =>
        [(prefix + "/reward/id", T.String), (prefix + "/reward/count", T.Integer), (prefix + "/reward/is-locked", T.Boolean),
            (prefix + "/reward/is-ready-to-collect", T.Boolean), (prefix + "/reward/is-collected", T.Boolean)];

    /// <summary>
    /// Gives one track's part of the row text. An empty id means no reward on this level and yields
    /// "-".
    /// </summary>
    private string Reward(IViewModel item, string prefix)
    {
        var id = Str(item, prefix + "/reward/id");
        if (id.Length == 0)
        {
            return "-";
        }

        // State tests collected, then ready, then locked, and the first hit wins: a reward flagged
        // both ready and collected reads as collected.
        var state = State(item, prefix);
        // For example, id "gold", count 50 and state "ready" give "gold ×50 [...]", with the text
        // of loc_season_ready in the brackets. With no flag set the brackets are left out.
        return id + " ×" + Int(item, prefix + "/reward/count").ToString(System.Globalization.CultureInfo.CurrentCulture)
            + (state.Length == 0 ? string.Empty : " [" + Text("loc_season_" + state) + "]");
    }
}

/// <summary>A quest: what to do, how far it is and its state; a tap collects a completed one.</summary>
public sealed class QuestRow : ListRow
{
    protected override string? ClickKey => "quest-element/collect";

    /// <summary>
    /// These are the five values that Describe puts into the row's text.
    /// </summary>
    protected override (string Key, T Type)[] Keys =>
        [("quest-element/type", T.String), ("quest-element/content/id", T.String), ("quest-element/current", T.Integer),
            ("quest-element/target", T.Integer), ("quest-element/state", T.String)];

    // The quest's own type names it; "quest-type" is only its frame's style, which the state already carries.
    protected override string Describe(IViewModel item) => Format("loc_quests_row", Str(item, "quest-element/type"),
        Str(item, "quest-element/content/id"), Int(item, "quest-element/current"), Int(item, "quest-element/target"), Str(item, "quest-element/state"));
}

/// <summary>A progression step: its points, its reward and its state; a tap collects a reached one.</summary>
public sealed class ProgressionStepRow : ListRow
{
    protected override string? ClickKey => "progression/on-click";

    protected override (string Key, T Type)[] Keys =>
        [("progression/target", T.Integer), ("progression/reward/id", T.String), ("progression/reward/amount", T.Integer), ("progression/state", T.String)];

    /// <summary>
    /// The comparison is case-sensitive: only "Reached" and "Collected" get the reached rung, and
    /// every other state, an empty one included, gets the plain one.
    /// </summary>
    protected override Sprite? Icon(IViewModel item) =>
        SeasonViews.Art(Str(item, "progression/state") is "Reached" or "Collected" ? "season/rung-reached" : "season/rung");

    protected override string Describe(IViewModel item) => Format("loc_quests_step_row", Int(item, "progression/target"), Str(item, "progression/reward/id"),
        Int(item, "progression/reward/amount"), Str(item, "progression/state"));
}

/// <summary>The plain screen after the pass was bought: a line and the way back.</summary>
public sealed class BattlePassPurchasedView : CodeBuiltView
{
    /// <summary>
    /// Both texts are set once and nothing is watched, as the screen shows no model values.
    /// </summary>
    protected override void Build(RectTransform root)
    {
        Label("title", root, Top, new Vector2(0, -60), new Vector2(700, 60), Text("loc_season_bought_title"), 32, Color.White);
        Label("line", root, Middle, Vector2.Zero, new Vector2(700, 60), Text("loc_season_bought_line"), 22, Color.White);
        EventButton("back", root, new Vector2(0, 1), new Vector2(90, -40), new Vector2(140, 50), "loc_leaderboards_back", "screen/back", Plain);
    }
}

/// <summary>The daily, weekly and event quests with their progression tracks, points and refresh timers.</summary>
public sealed class QuestsView : TabbedView
{
    /// <summary>
    /// Names, Groups and Timers are parallel arrays: one index stands for the same tab in all
    /// three. Index 2, for instance, gives "Event", "event" and "timer/event-ends-time". A new tab
    /// needs an entry in each, and a text key in both Build and ShowBadges.
    /// </summary>
    private static readonly string[] Names = ["Daily", "Weekly", "Event"];
    private static readonly string[] Groups = ["daily", "weekly", "event"];
    private static readonly string[] Timers = ["timer/daily-refresh-time", "timer/weekly-refresh-time", "timer/event-ends-time"];

    /// <summary>
    /// Both dictionaries are keyed by tab name such as "Daily", not by the lower-case group.
    /// </summary>
    private readonly Dictionary<string, WidgetList> _lists = [];
    private readonly Dictionary<string, WidgetList> _tracks = [];

    public IReadOnlyDictionary<string, WidgetList> Lists => _lists;

    public IReadOnlyDictionary<string, WidgetList> Tracks => _tracks;

    protected override string TabKey => "tab/selected-tab";

    protected override string[] TabNames => Names;

    protected override void Build(RectTransform root)
    {
        Label("title", root, Top, new Vector2(0, -40), new Vector2(600, 50), Text("loc_quests_title"), 32, Color.White);
        EventButton("back", root, new Vector2(0, 1), new Vector2(90, -40), new Vector2(140, 50), "loc_leaderboards_back", "screen/back", Plain);
        EventButton("home", root, new Vector2(1, 1), new Vector2(-90, -40), new Vector2(140, 50), "loc_leaderboards_home", "screen/home", Plain);
        TabButtons(root, ["loc_quests_tab_daily", "loc_quests_tab_weekly", "loc_quests_tab_event"]);
        for (var i = 0; i < Names.Length; i++)
        {
            var page = Page(root, Names[i]);
            // Group and timer are copied into locals because the watch below runs long after the
            // loop, when the loop variable has already moved past the last index.
            var group = Groups[i];
            var timer = Timers[i];
            var line = Label("line", page, Top, new Vector2(0, -22), new Vector2(780, 36), string.Empty, 20, Color.White);
            _lists[Names[i]] = List(page, "quests/" + group, ListRow.BuildRow<QuestRow>, new Vector2(0, 40), 200);
            // The quest list covers y -60 to 140 around its centre and this one -205 to -65, so
            // the two leave a gap of 5 and stay inside the 420-high page.
            _tracks[Names[i]] = List(page, "progression/" + group, ListRow.BuildRow<ProgressionStepRow>, new Vector2(0, -135), 140);
            var points = "progression/" + group + "_quest_point_count";
            // Progress is a fraction, shown as a whole percentage: 0.35 gives 35. Math.Round takes
            // halves to the even number, so 0.125 gives 12.
            Watch(Model, () => line.Text = Format("loc_quests_refresh_in", Timer(Num(Model, timer))) + "   "
                    + Format("loc_quests_points", Int(Model, points), Math.Round(Num(Model, "progress/" + group) * 100)),
                (timer, T.Float), (points, T.Integer), ("progress/" + group, T.Float));
        }

        // One watch covers the counts of all tabs and the event's activity, since ShowBadges
        // redraws everything together.
        Watch(Model, ShowBadges, ("tab/daily/notifications", T.Integer), ("tab/weekly/notifications", T.Integer), ("tab/event/notifications", T.Integer),
            ("tab/daily/rewards", T.Integer), ("tab/weekly/rewards", T.Integer), ("tab/event/rewards", T.Integer), ("tab/event-is-active", T.Boolean));
        WatchTabs();
    }

    protected override void ShowBadges()
    {
        string[] keys = ["loc_quests_tab_daily", "loc_quests_tab_weekly", "loc_quests_tab_event"];
        for (var i = 0; i < Names.Length; i++)
        {
            if (Tabs.TryGetValue(Names[i], out var tab))
            {
                // The badge adds up notifications and rewards: 2 and 1 show as (3).
                tab.Caption.Text = BattleSeasonView.Badge(Text(keys[i]), Int(Model, "tab/" + Groups[i] + "/notifications") + Int(Model, "tab/" + Groups[i] + "/rewards"));
            }
        }

        // Only the button is shown or hidden here; which page is on screen remains up to the
        // selected-tab key.
        if (Tabs.TryGetValue("Event", out var @event))
        {
            @event.SetActive(Bool(Model, "tab/event-is-active"));
        }
    }
}
