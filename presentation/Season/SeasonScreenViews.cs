using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Game;
using Vantor.Presentation;
using Vantor.Presentation.BattleSeason;
using Vantor.UI;
using static Vantor.UI.Widgets;
using Q = Vantor.Presentation.QuestPresentationExtensions;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>
/// The battle season: its end, the bar of the level in progress, the level feed with both tracks, the pass card and
/// the next-level purchase on the rewards tab; the season quests on the quests tab.
/// </summary>
public sealed class BattleSeasonView : TabbedView
{
    private static readonly string[] Names = ["Rewards", "Quests"];

    public TextLabel? Header { get; private set; }

    public TextLabel? BarLine { get; private set; }

    public WidgetList? Levels { get; private set; }

    public WidgetList? Quests { get; private set; }

    /// <summary>The season quests' track, under their list.</summary>
    public WidgetList? Track { get; private set; }

    /// <summary>The quests page's line: when new season quests come, and the track's points.</summary>
    public TextLabel? QuestsLine { get; private set; }

    public WidgetButton? Card { get; private set; }

    // A page's line over its list, the quests page's list over its track, and the buttons along the rewards page's foot.
    private const float LineHeight = 36;
    private const float QuestsHeight = 200;
    private static readonly Vector2 FootButton = new(240, 44);

    protected override string TabKey => BattleSeasonScreen.SelectedTabId.ToString();

    protected override string[] TabNames => Names;

    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_leaderboards_back", ScreenProperties.BackId.ToString(), Plain);
        EventButton(bar.Right("home"), "loc_leaderboards_home", ScreenProperties.HomeId.ToString(), Plain);
        EventButton(bar.Right("rules"), "loc_season_rules", BattleSeasonScreen.InfoId.ToString(), Plain);
        Header = Label(bar.Title("header"), string.Empty, 28, Color.White);
        TabButtons(root, ["loc_season_tab_rewards", "loc_season_tab_quests"]);

        var rewards = Page(root, "Rewards");
        // The page's line, its levels under it and its three buttons in a row along its foot.
        var style = LayoutStyle.Default;
        BarLine = Label(Layout.Column(rewards, 0, style.Padding).Add("bar", LineHeight), string.Empty, 20, Color.White);
        var buttons = Layout.Spread("button", rewards, 3, FootButton, 2 * style.Padding, Anchor.Bottom, new Vector2(0, 3 * style.Padding));
        Levels = List(Layout.Inset("rows battle-pass/levels", rewards, style.Padding, 2 * style.Padding + LineHeight, style.Padding,
            4 * style.Padding + FootButton.Y), BattleSeasonRewardsFeedPresenter.LevelsId.ToString(), SeasonLevelRow.Build);
        buttons[0].SceneObject.Name = "buy-level";
        var buyLevel = EventButton(buttons[0], "loc_season_buy_level", BattleSeasonNextLevelPresenter.BuyLevelId.ToString(), Go);
        buttons[1].SceneObject.Name = "card";
        Card = Button(buttons[1], string.Empty, 20, Go, OnCard);
        buttons[2].SceneObject.Name = "to-last";
        EventButton(buttons[2], "loc_season_to_last", BattleSeasonLevelSelectionPresenter.ToCoolRewardId.ToString(), Plain);

        // The quests page: its line, the season quests and their track, one under the other, as on the quests screen.
        var quests = Page(root, "Quests");
        var column = Layout.Column(quests, style.TightGap, style.Padding);
        var next = QuestsLine = Label(column.Add("next", LineHeight), string.Empty, 20, Color.White);
        Quests = List(column.Add("rows battle-pass/quests", QuestsHeight), BattleSeasonScreen.QuestsId.ToString(), ListRow.BuildRow<QuestRow>);
        Track = List(column.Add("rows battle-pass/quests/progression", PageSize.Y - 2 * style.Padding - LineHeight - QuestsHeight - 2 * style.TightGap),
            BattleSeasonScreen.TrackId.ToString(), ListRow.BuildRow<ProgressionStepRow>);

        Watch(Model, () => Header.Text = Joined(DisplayNames.Of(LocalizedEntityType.BattleSeason, Str(Model, BattlePassScreenWidgetPresenter.IdId)),
                Format("loc_season_ends_in", Timer(Num(Model, BattleSeasonScreen.TimerId)))),
            (BattlePassScreenWidgetPresenter.IdId.ToString(), T.String), (BattleSeasonScreen.TimerId.ToString(), T.Float));
        Watch(Model, () => BarLine.Text = Bool(Model, BattleSeasonProgress.AllAchievedId)
                ? Text("loc_season_bar_done")
                : Format("loc_season_bar", Int(Model, BattleSeasonProgress.CurrentStepId) + 1, Int(Model, BattleSeasonProgress.CurrentValueId),
                    Int(Model, BattleSeasonProgress.TargetValueId)),
            (BattleSeasonProgress.CurrentStepId.ToString(), T.Integer), (BattleSeasonProgress.CurrentValueId.ToString(), T.Integer), (BattleSeasonProgress.TargetValueId.ToString(), T.Integer),
            (BattleSeasonProgress.AllAchievedId.ToString(), T.Boolean));
        Watch(Model, () =>
            {
                // The price with its currency's name ("10 Gems"), as the level's confirmation reads it.
                buyLevel.Caption.Text = Format("loc_season_buy_level", DisplayNames.Amount(Localization, Str(Model, BattleSeasonNextLevelPresenter.PriceCurrencyId),
                    Int(Model, BattleSeasonNextLevelPresenter.PriceValueId)));
                buyLevel.SetColor(Bool(Model, BattleSeasonNextLevelPresenter.HasEnoughMoneyId) ? Go : Plain);
                buyLevel.SetActive(!Bool(Model, BattleSeasonProgress.AllAchievedId));
            },
            (BattleSeasonNextLevelPresenter.PriceValueId.ToString(), T.Integer), (BattleSeasonNextLevelPresenter.PriceCurrencyId.ToString(), T.String),
            (BattleSeasonNextLevelPresenter.HasEnoughMoneyId.ToString(), T.Boolean), (BattleSeasonProgress.AllAchievedId.ToString(), T.Boolean));
        Watch(Model, () =>
            {
                var state = Str(Model, BattlePassScreenWidgetPresenter.StateId);
                Card.SetActive(state is "buy" or "hasrewards");
                Card.Caption.Text = Text(state == "buy" ? "loc_season_buy_pass" : "loc_season_collect_all");
            },
            (BattlePassScreenWidgetPresenter.StateId.ToString(), T.String));
        Watch(Model, () => next.Text = Joined(Bool(Model, BattleSeasonScreen.QuestsHasTimerId)
                    ? Format("loc_season_next_quests", Timer(Num(Model, BattleSeasonScreen.QuestsTimerId)))
                    : string.Empty,
                Model.GetCollection(BattleSeasonScreen.TrackId, required: false) is not { Length: > 0 } ? string.Empty
                    : Format("loc_quests_points", Int(Model, BattleSeasonScreen.TrackPointsId), Math.Round(Num(Model, BattleSeasonScreen.TrackFillId) * 100))),
            (BattleSeasonScreen.QuestsHasTimerId.ToString(), T.Boolean), (BattleSeasonScreen.QuestsTimerId.ToString(), T.Float),
            (BattleSeasonScreen.TrackId.ToString(), T.Collection), (BattleSeasonScreen.TrackPointsId.ToString(), T.Integer),
            (BattleSeasonScreen.TrackFillId.ToString(), T.Float));
        Watch(Model, ShowBadges, (BattleSeasonRewardsNotificationsPresenter.CountId.ToString(), T.Integer), (BattleSeasonQuestsNotificationsPresenter.CountId.ToString(), T.Integer));
        WatchTabs();
    }

    protected override void ShowBadges()
    {
        if (Tabs.TryGetValue("Rewards", out var rewards))
        {
            rewards.Caption.Text = Badge(Text("loc_season_tab_rewards"), Int(Model, BattleSeasonRewardsNotificationsPresenter.CountId));
        }

        if (Tabs.TryGetValue("Quests", out var quests))
        {
            quests.Caption.Text = Badge(Text("loc_season_tab_quests"), Int(Model, BattleSeasonQuestsNotificationsPresenter.CountId));
        }
    }

    // Two parts of a line; an empty one takes its separator with it.
    internal static string Joined(string first, string second) =>
        first.Length == 0 ? second : second.Length == 0 ? first : first + "  ·  " + second;

    internal static string Badge(string caption, int count) =>
        count > 0 ? caption + "  (" + count.ToString(System.Globalization.CultureInfo.CurrentCulture) + ")" : caption;

    private void OnCard()
    {
        var key = Str(Model, BattlePassScreenWidgetPresenter.StateId) == "buy" ? BattlePassScreenWidgetPresenter.BuyId : BattlePassScreenWidgetPresenter.CollectId;
        Model.GetEvent(key, required: false)?.Dispatch();
    }
}

/// <summary>
/// A season level, or a repetition of a repeated one: its regular reward on the row's line, its pass reward on the
/// row's side part, each with the trophy road's mark of its state at its end (a star to collect, a padlock while
/// locked, a tick once collected); a tap on either part collects the reward it shows. The run's report tells each
/// state by its name.
/// </summary>
public sealed class SeasonLevelRow : ListRow
{
    /// <summary>The side part's share of the row: the pass reward.</summary>
    public const float PassShare = 0.45f;

    public const string MarkName = "state mark";

    private Image? _lineMark;
    private Image? _sideMark;

    /// <summary>The marks standing now at the end of the row's own part and of its pass part, by their art keys; empty where none.</summary>
    public (string Line, string Side) ShownMarks { get; private set; } = (string.Empty, string.Empty);

    protected override string? ClickKey => BattleSeasonRewardsFeedPresenter.RewardOnClickPath(BattleSeasonRewardsFeedPresenter.RegularPrefix);

    protected override string? SideClickKey => BattleSeasonRewardsFeedPresenter.RewardOnClickPath(BattleSeasonRewardsFeedPresenter.PremiumPrefix);

    protected override (string Key, T Type)[] Keys =>
        [(BattleSeasonRewardsFeedPresenter.LevelIndexId.ToString(), T.Integer), (BattleSeasonRewardsFeedPresenter.RepetitionId.ToString(), T.Integer),
            (BattleSeasonRewardsFeedPresenter.IsAchievedId.ToString(), T.Boolean), .. Track(BattleSeasonRewardsFeedPresenter.RegularPrefix), .. Track(BattleSeasonRewardsFeedPresenter.PremiumPrefix)];

    /// <summary>A split row with a mark at the end of each part: the row's own left of its pass part, the pass part's at its right edge.</summary>
    public static void Build(RectTransform row)
    {
        BuildSplitRow<SeasonLevelRow>(row, PassShare);
        var plate = (RectTransform)row.Find("plate")!;
        var side = (RectTransform)plate.Find("side")!;
        var size = new Vector2(RowMarkSize, RowMarkSize);
        var gap = LayoutStyle.Default.TightGap;
        Layout.At(MarkName, plate, Anchor.Right, size, new Vector2(side.SizeDelta.X + gap, 0)).SceneObject.AddComponent<Image>().RaycastTarget = false;
        Layout.At(MarkName, side, Anchor.Right, size, new Vector2(gap, 0)).SceneObject.AddComponent<Image>().RaycastTarget = false;
    }

    protected override Sprite? Icon(IViewModel item) =>
        SeasonViews.Art(item.GetBoolean(BattleSeasonRewardsFeedPresenter.IsAchievedId, required: false)?.Value == true ? "season/rung-reached" : "season/rung");

    protected override string Describe(IViewModel item) =>
        Format(Int(item, BattleSeasonRewardsFeedPresenter.RepetitionId) > 0 ? "loc_season_level_again_row" : "loc_season_level_row",
            Int(item, BattleSeasonRewardsFeedPresenter.LevelIndexId) + 1, Reward(item, BattleSeasonRewardsFeedPresenter.RegularPrefix));

    // A level without a pass reward says so, rather than showing a dash.
    protected override string DescribeSide(IViewModel item) =>
        Reward(item, BattleSeasonRewardsFeedPresenter.PremiumPrefix) is { Length: > 0 } reward ? Format("loc_season_level_pass", reward) : Text("loc_season_level_pass_none");

    protected override void OnShown(IViewModel item)
    {
        var plate = SceneObject.Transform.Find("plate");
        _lineMark ??= plate?.Find(MarkName)?.SceneObject.GetComponent<Image>();
        _sideMark ??= plate?.Find("side")?.Find(MarkName)?.SceneObject.GetComponent<Image>();
        ShownMarks = (ShowMark(_lineMark, RewardState(item, BattleSeasonRewardsFeedPresenter.RegularPrefix)),
            ShowMark(_sideMark, RewardState(item, BattleSeasonRewardsFeedPresenter.PremiumPrefix)));
    }

    /// <summary>A track's reward state as the row tells it: collected, ready, locked or none.</summary>
    public static string State(IViewModel item, string prefix) =>
        item.GetBoolean(NameId.Intern(BattleSeasonRewardsFeedPresenter.RewardIsCollectedPath(prefix)), required: false)?.Value == true ? "collected"
        : item.GetBoolean(NameId.Intern(BattleSeasonRewardsFeedPresenter.RewardIsReadyToCollectPath(prefix)), required: false)?.Value == true ? "ready"
        : item.GetBoolean(NameId.Intern(BattleSeasonRewardsFeedPresenter.RewardIsLockedPath(prefix)), required: false)?.Value == true ? "locked"
        : string.Empty;

    // A part without a reward has no state to show: nothing there is locked or to collect.
    private static string RewardState(IViewModel item, string prefix) =>
        Str(item, BattleSeasonRewardsFeedPresenter.RewardIdPath(prefix)).Length == 0 ? string.Empty : State(item, prefix);

    /// <summary>The trophy road's mark of a state, by its key: a star to collect, a padlock, a tick; empty for none.</summary>
    public static string MarkOf(string state) => state switch
    {
        "ready" => "mark/collectable",
        "locked" => "mark/locked",
        "collected" => "mark/collected",
        _ => string.Empty,
    };

    private static (string, T)[] Track(string prefix) =>
        [(BattleSeasonRewardsFeedPresenter.RewardIdPath(prefix), T.String), (BattleSeasonRewardsFeedPresenter.RewardCountPath(prefix), T.Integer),
            (BattleSeasonRewardsFeedPresenter.RewardIsLockedPath(prefix), T.Boolean), (BattleSeasonRewardsFeedPresenter.RewardIsReadyToCollectPath(prefix), T.Boolean),
            (BattleSeasonRewardsFeedPresenter.RewardIsCollectedPath(prefix), T.Boolean)];

    // Drawn with the game's art; a game without it shows the rows' texts alone.
    private static string ShowMark(Image? image, string state)
    {
        var key = MarkOf(state);
        if (image is not null)
        {
            var sprites = key.Length == 0 ? null : Resources.Load<global::Utility.SpriteMapAsset>(TrophyRoadView.BadgesMap);
            image.Sprite = sprites is not null && sprites.TryGetValue(key, out var sprite) ? sprite : null;
            image.Color = image.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
        }

        return key;
    }

    // The reward by its name and count; the run's report adds its state's name, which the mark shows on the window.
    private string Reward(IViewModel item, string prefix)
    {
        var id = Str(item, BattleSeasonRewardsFeedPresenter.RewardIdPath(prefix));
        if (id.Length == 0)
        {
            return string.Empty;
        }

        var state = RewardState(item, prefix);
        return DisplayNames.Thing(Localization, id) + " ×" + Int(item, BattleSeasonRewardsFeedPresenter.RewardCountPath(prefix)).ToString(System.Globalization.CultureInfo.CurrentCulture)
            + (DisplayNames.TellsIds && state.Length > 0 ? " [" + state + "]" : string.Empty);
    }
}

/// <summary>A quest: what to do, how far it is and its state; a tap collects a completed one.</summary>
public sealed class QuestRow : ListRow
{
    // The keys of the element's presenters, as they write them.
    private static readonly string Type = Q.TypeId.ToString();
    private static readonly string ContentId = Q.ContentIdId.ToString();
    private static readonly string Current = Q.CurrentId.ToString();
    private static readonly string Target = Q.TargetId.ToString();
    private static readonly string State = Q.StateId.ToString();
    private static readonly string RewardId = Q.RewardIdId.ToString();

    protected override string? ClickKey => Vantor.Presentation.QuestsListPresenter.CollectId.ToString();

    protected override (string Key, T Type)[] Keys =>
        [(Type, T.String), (ContentId, T.String), (Current, T.Integer),
            (Target, T.Integer), (State, T.String)];

    // The quest's first reward is its picture.
    protected override Sprite? Icon(IViewModel item) =>
        item.GetCollection(Q.RewardsId, required: false) is { Length: > 0 } rewards
            ? ArtMaps.Thing(Str(rewards.GetItem(0), RewardId))
            : null;

    protected override float? Progress(IViewModel item)
    {
        var target = Int(item, Target);
        return target > 0 ? Int(item, Current) / (float)target : null;
    }

    // The quest's own type names it; "quest-type" is only its frame's style, which the state already carries.
    protected override string Describe(IViewModel item) => DisplayNames.TellsIds
        ? Format("loc_quests_row", Str(item, Type), Str(item, ContentId), Int(item, Current),
            Int(item, Target), Str(item, State))
        : Format("loc_quests_goal_row", Goal(item), DisplayNames.Thing(Str(item, ContentId)),
        Int(item, Current), Int(item, Target), QuestStateText(Str(item, State)));

    /// <summary>What the quest asks, from its type's title with the target put in ("Win 3 battles").</summary>
    internal string Goal(IViewModel item)
    {
        var type = Str(item, Type);
        var target = Int(item, Target);
        // A goal of one has its own words ("Play a battle") where the table gives them.
        var key = NameLocKeyAdapter.KeyFor(LocalizedEntityType.QuestType, type.ToLowerInvariant());
        var title = target == 1 && Localization is { } texts && texts.TryLocalize(key + "_one", out var one) ? one : DisplayNames.Of(LocalizedEntityType.QuestType, type);
        try
        {
            return string.Format(System.Globalization.CultureInfo.CurrentCulture, title, target,
                DisplayNames.Thing(Str(item, ContentId)));
        }
        catch (FormatException)
        {
            return title;
        }
    }

    // The states of quests and of their track's steps; the longer name first, so "InProgress" is not read as "Progress".
    private static readonly string[] StateNames = ["InProgress", "Ready", "Reached", "Collected", "Locked", "Cooldown"];

    /// <summary>A quest's state as a player reads it: the frame's style in front of it ("Common", "Season") plays no part.</summary>
    internal static string QuestStateText(string state)
    {
        if (DisplayNames.TellsIds)
        {
            return state;
        }

        foreach (var name in StateNames)
        {
            if (state.EndsWith(name, StringComparison.Ordinal))
            {
                return DisplayNames.Text(null, "loc_quests_state_" + name.ToLowerInvariant(), name);
            }
        }

        return string.Empty;
    }
}

/// <summary>A progression step: its points, its reward and its state; a tap collects a reached one.</summary>
public sealed class ProgressionStepRow : ListRow
{
    protected override string? ClickKey => QuestProgressionPresenter.OnClickId.ToString();

    protected override (string Key, T Type)[] Keys =>
        [(QuestProgressionPresenter.TargetId.ToString(), T.Integer), (QuestProgressionPresenter.RewardIdId.ToString(), T.String), (QuestProgressionPresenter.RewardAmountId.ToString(), T.Integer), (QuestProgressionPresenter.StateId.ToString(), T.String)];

    protected override Sprite? Icon(IViewModel item) =>
        SeasonViews.Art(Str(item, QuestProgressionPresenter.StateId) is "Reached" or "Collected" ? "season/rung-reached" : "season/rung");

    // Every good the step grants in the words of a reward tile, as the offers' rows name theirs.
    protected override string Describe(IViewModel item)
    {
        var goods = RewardEntriesView.Captions(item, QuestProgressionPresenter.RewardsId);
        if (goods.Length == 0)
        {
            goods = DisplayNames.Thing(Str(item, QuestProgressionPresenter.RewardIdId)) + " x"
                + Int(item, QuestProgressionPresenter.RewardAmountId).ToString(System.Globalization.CultureInfo.CurrentCulture);
        }

        return Format("loc_quests_step_row", Int(item, QuestProgressionPresenter.TargetId), goods, QuestRow.QuestStateText(Str(item, QuestProgressionPresenter.StateId)));
    }
}

/// <summary>The plain screen after the pass was bought: a line and the way back.</summary>
public sealed class BattlePassPurchasedView : CodeBuiltView
{
    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_leaderboards_back", ScreenProperties.BackId.ToString(), Plain);
        Label(bar.Title("title"), Text("loc_season_bought_title"), 32, Color.White);
        var style = LayoutStyle.Default;
        Label(Layout.At("line", root, Anchor.Centre, style.BodyLine), Text("loc_season_bought_line"), style.BodyFont, style.TextColor);
    }
}

/// <summary>The daily, weekly and event quests with their progression tracks, points and refresh timers.</summary>
public sealed class QuestsView : TabbedView
{
    private static readonly string[] Names = ["Daily", "Weekly", "Event"];
    private static readonly string[] Groups = [.. QuestsScreen.GroupNames];
    private static readonly NameId[] Timers = [QuestsScreen.DailyTimerId, QuestsScreen.WeeklyTimerId, QuestsScreen.EventTimerId];
    private static readonly Veltrix.Domain.Model.Currency[] Points =
        [Vantor.Meta.Model.Currencies.DailyQuestPoint, Vantor.Meta.Model.Currencies.WeeklyQuestPoint, Vantor.Meta.Model.Currencies.EventQuestPoint];
    // A tab's badge: the rewards ready on it.
    private static readonly NameId[] Badges =
        [QuestNotificationsPresenter.DailyRewardsId, QuestNotificationsPresenter.WeeklyRewardsId, QuestNotificationsPresenter.EventRewardsId];

    private readonly Dictionary<string, WidgetList> _lists = [];
    private readonly Dictionary<string, WidgetList> _tracks = [];

    public IReadOnlyDictionary<string, WidgetList> Lists => _lists;

    public IReadOnlyDictionary<string, WidgetList> Tracks => _tracks;

    protected override string TabKey => QuestTabsPresenter.SelectedTabId.ToString();

    protected override string[] TabNames => Names;

    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_leaderboards_back", ScreenProperties.BackId.ToString(), Plain);
        EventButton(bar.Right("home"), "loc_leaderboards_home", ScreenProperties.HomeId.ToString(), Plain);
        Label(bar.Title("title"), Text("loc_quests_title"), 32, Color.White);
        TabButtons(root, ["loc_quests_tab_daily", "loc_quests_tab_weekly", "loc_quests_tab_event"]);
        for (var i = 0; i < Names.Length; i++)
        {
            var page = Page(root, Names[i]);
            var group = Groups[i];
            var timer = Timers[i];
            // The page's line, its quests and its progression track, one under the other.
            var style = LayoutStyle.Default;
            var column = Layout.Column(page, style.TightGap, style.Padding);
            var line = Label(column.Add("line", 36), string.Empty, 20, Color.White);
            var (quests, track) = (QuestsScreen.QuestsKey(group).ToString(), QuestsScreen.TrackKey(group).ToString());
            _lists[Names[i]] = List(column.Add("rows " + quests, 200), quests, ListRow.BuildRow<QuestRow>);
            _tracks[Names[i]] = List(column.Add("rows " + track, PageSize.Y - 2 * style.Padding - 36 - 200 - 2 * style.TightGap),
                track, ListRow.BuildRow<ProgressionStepRow>);
            var (points, fill) = (QuestProgressionPointsPresenter.CountKey(Points[i]), QuestsScreen.FillKey(group));
            Watch(Model, () => line.Text = Format("loc_quests_refresh_in", Timer(Num(Model, timer))) + "   "
                    + Format("loc_quests_points", Int(Model, points), Math.Round(Num(Model, fill) * 100)),
                (timer.ToString(), T.Float), (points.ToString(), T.Integer), (fill.ToString(), T.Float));
        }

        Watch(Model, ShowBadges, [.. Badges.Select(static b => (b.ToString(), T.Integer)),
            (QuestTabsPresenter.EventIsActiveId.ToString(), T.Boolean)]);
        WatchTabs();
    }

    protected override void ShowBadges()
    {
        string[] keys = ["loc_quests_tab_daily", "loc_quests_tab_weekly", "loc_quests_tab_event"];
        for (var i = 0; i < Names.Length; i++)
        {
            if (Tabs.TryGetValue(Names[i], out var tab))
            {
                // The rewards ready on the tab, the figure the lobby's quests entry adds up.
                tab.Caption.Text = BattleSeasonView.Badge(Text(keys[i]), Int(Model, Badges[i]));
            }
        }

        if (Tabs.TryGetValue("Event", out var @event))
        {
            @event.SetActive(Bool(Model, QuestTabsPresenter.EventIsActiveId));
        }
    }
}
