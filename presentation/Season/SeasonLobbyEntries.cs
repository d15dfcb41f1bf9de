using System.Globalization;
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Presentation.Friends;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.Screens.Satchel;
using Vantor.Services;
using Vantor.UI;
using static Vantor.Game.LobbyEntryParts;
using P = Vantor.Battle.Utility.TableJson.Property;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Game;

/// <summary>
/// The lobby's season and quests entries in their places on the bottom row. The season entry shows the level in
/// progress with its points and a bar, reads "locked" below the season's player level, carries the widget's badge and
/// opens the season screen; the quests entry carries the badge counting what the quests screen's tabs count (new
/// quests and ready rewards) and opens the quests screen on its daily tab. Both lines are reported by name, so window
/// tests read what the lobby shows.
/// </summary>
public sealed class SeasonLobbyEntries : Behaviour, ILobbyScreenPart
{
    public const string SeasonLineName = "season-widget";
    public const string SeasonUnlockName = "season-unlock";
    public const string SeasonBadgeName = "season/badge";
    public const string QuestsBadgeName = "quests/badge";

    /// <summary>The line a press on the entry shows while no season runs.</summary>
    public const string NoSeasonWhyKey = "loc_season_widget_none_why";

    private static readonly Color Bar = new(0.95f, 0.75f, 0.25f, 1);

    private static LayoutStyle Style => LayoutStyle.Default;

    // The entry's progress bar, thinner than a panel's.
    private static float Thin => Style.BarHeight / 2 - 1;

    /// <summary>The view model's keys of the two entries' presenters.</summary>
    public static P[] Properties =>
    [
        new(BattlePassWidgetPresenter.ShowBattlePassId.ToString(), T.Boolean), new(BattlePassWidgetPresenter.IsAvailableByLevelId.ToString(), T.Boolean),
        new(BattlePassWidgetPresenter.CurrentValueId.ToString(), T.Integer), new(BattlePassWidgetPresenter.TargetValueId.ToString(), T.Integer),
        new(BattlePassWidgetPresenter.ProgressionId.ToString(), T.Float), new(BattlePassWidgetPresenter.IsNewSeasonId.ToString(), T.Boolean),
        new(BattlePassWidgetPresenter.IsPremiumId.ToString(), T.Boolean), new(BattlePassWidgetPresenter.HasRewardsId.ToString(), T.Boolean),
        new(BattlePassWidgetPresenter.NotificationTypeId.ToString(), T.String), new(BattlePassWidgetPresenter.NotificationCountId.ToString(), T.Integer),
        new(BattlePassWidgetPresenter.ToBattlePassId.ToString(), T.Event),
        new(QuestsLobbyPresenter.IsAvailableId.ToString(), T.Boolean), new(QuestsLobbyPresenter.NewCountId.ToString(), T.Integer),
        new(QuestsLobbyPresenter.HasRewardId.ToString(), T.Boolean), new(QuestsLobbyPresenter.CountId.ToString(), T.Integer),
    ];

    public void Build(SatchelLobbyScreen screen, ViewModelBase model)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(model);
        var kernel = screen.Kernel;
        // A meta module without seasons and quests leaves both places empty.
        if (!kernel.TryResolveProperty<IBattleSeasonModel>(out var season) || !kernel.TryResolveProperty<IQuestsModel>(out var quests))
        {
            return;
        }

        var screens = kernel.Locate<IScreenService>();
        screen.Lifetime.Retain(new BattlePassWidgetPresenter(season, screens, quests, model));
        screen.Lifetime.Retain(new QuestsLobbyPresenter(model, quests));
        var entries = SceneObject.Transform.Find("later entries");
        if (entries?.Find("place/season") is { } seasonPlace)
        {
            BuildSeason(screen, model, season, seasonPlace);
        }

        if (entries?.Find("place/quests") is { } questsPlace)
        {
            var trace = Trace.ForType<SeasonLobbyEntries>();
            var button = Widgets.Button(Layout.At("quests", questsPlace, Anchor.Centre, ((RectTransform)questsPlace).SizeDelta), LeaderboardViews.Text("loc_quests_title"),
                Style.SmallFont, Plain, () => screens.ShowScreen(ScreenId.Quests, new QuestsScreenData(), CancellationToken.None, true).Forget(trace));
            var (badge, count) = BadgeOn(button.Rect, QuestsBadgeName);
            // The count the quests screen's tabs add up to, new quests and ready rewards alike.
            void ShowQuests()
            {
                var total = Int(model, QuestsLobbyPresenter.CountId);
                count.Text = total > 0 ? total.ToString(CultureInfo.InvariantCulture) : string.Empty;
                badge.SceneObject.IsActive = Bool(model, QuestsLobbyPresenter.IsAvailableId) && total > 0;
            }

            Watch(screen, model, ShowQuests, QuestsLobbyPresenter.IsAvailableId, QuestsLobbyPresenter.CountId);
        }
    }

    private static void BuildSeason(SatchelLobbyScreen screen, ViewModelBase model, IBattleSeasonModel season, Transform place)
    {
        var size = ((RectTransform)place).SizeDelta;
        TextLabel? unlock = null;
        Action<bool>? showWhy = null;
        var open = false;
        // Without a running season a press says so in the entry rather than opening nothing.
        var button = Widgets.Button(Layout.At("season", place, Anchor.Centre, size), string.Empty, Style.SmallFont, Plain, () =>
        {
            if (open)
            {
                model.GetEvent(BattlePassWidgetPresenter.ToBattlePassId, required: false)?.Dispatch();
            }
            else if (unlock is not null)
            {
                unlock.Text = LeaderboardViews.Text(NoSeasonWhyKey);
                unlock.SceneObject.IsActive = true;
                showWhy?.Invoke(true);
            }
        });
        // The why of a press without a season is wider than the entry: it stands on a strip of its own just above it,
        // clear of the neighbouring entries. Made first, so the line drawn over it stays on top.
        var whyPlate = Layout.At("season-why", button.Rect, Anchor.Top, new Vector2(WhyWidth(size), WhyHeight));
        (whyPlate.Pivot, whyPlate.AnchoredPosition) = (new Vector2(0.5f, 0), new Vector2(0, Style.TightGap));
        Widgets.Backing(whyPlate, new Color(0.1f, 0.12f, 0.18f, 0.92f));
        whyPlate.SceneObject.IsActive = false;
        // Four slots down the entry: the title, the level it opens from while locked, the progress line and its bar.
        var small = (size.Y - 2 * Thin) / 4;
        var column = Layout.Column(button.Rect, 0, Thin / 2);
        Widgets.Label(column.Add("title", small + small / 3), LeaderboardViews.Text("loc_season_title"), Style.SmallFont, Style.TextColor);
        // A locked entry takes no press; it says from which level it opens.
        var reason = Widgets.Label(column.Add(SeasonUnlockName, small), string.Empty, Style.SmallFont - 4, new Color(1f, 0.8f, 0.45f, 1));
        unlock = reason;
        var slot = (RectTransform)reason.SceneObject.Transform;
        var inSlot = (slot.AnchorMin, slot.AnchorMax, slot.Pivot, slot.AnchoredPosition, slot.SizeDelta, reason.FontSize);
        showWhy = why =>
        {
            whyPlate.SceneObject.IsActive = why;
            if (why)
            {
                (slot.AnchorMin, slot.AnchorMax, slot.Pivot) = (whyPlate.AnchorMin, whyPlate.AnchorMax, whyPlate.Pivot);
                (slot.AnchoredPosition, slot.SizeDelta, reason.FontSize) = (whyPlate.AnchoredPosition, whyPlate.SizeDelta, Style.SmallFont);
            }
            else
            {
                (slot.AnchorMin, slot.AnchorMax, slot.Pivot, slot.AnchoredPosition, slot.SizeDelta, reason.FontSize) = inSlot;
            }
        };
        var line = Widgets.Label(column.Add(SeasonLineName, small), string.Empty, Style.SmallFont - 3, Style.TextColor);
        var track = column.Add("bar", new Vector2(size.X - 2 * Style.TightGap, Thin), 0.5f);
        Widgets.Fill(track, new Color(0.1f, 0.12f, 0.18f, 1));
        var fill = Layout.At("fill", track, Anchor.Left, new Vector2(0, Thin));
        Widgets.Fill(fill, Bar);
        var (badge, count) = BadgeOn(button.Rect, SeasonBadgeName);
        void ShowSeason()
        {
            var shown = Bool(model, BattlePassWidgetPresenter.ShowBattlePassId);
            var unlocked = Bool(model, BattlePassWidgetPresenter.IsAvailableByLevelId);
            // The presenter keeps its last writes once the season locks or ends, so only an open season shows them.
            open = shown && unlocked && season.ActiveSeason is { Levels.Count: > 0 };
            // A locked entry says its level already; an open level without a season takes the press that says why.
            button.Interactable = unlocked;
            track.SceneObject.IsActive = open;
            showWhy(false);
            reason.SceneObject.IsActive = !unlocked;
            reason.Text = unlocked ? string.Empty
                : string.Format(CultureInfo.CurrentCulture, LeaderboardViews.Text("loc_season_widget_unlocks_at"), season.UnlockLevel);
            line.Text = !unlocked ? LeaderboardViews.Text("loc_season_widget_locked")
                : !shown ? LeaderboardViews.Text("loc_season_widget_none")
                : string.Format(CultureInfo.CurrentCulture, LeaderboardViews.Text("loc_season_widget_line"), Level(season),
                    Int(model, BattlePassWidgetPresenter.CurrentValueId), Int(model, BattlePassWidgetPresenter.TargetValueId));
            var progress = model.GetFloat(BattlePassWidgetPresenter.ProgressionId, required: false)?.Value ?? 0;
            fill.SizeDelta = new Vector2(track.SizeDelta.X * Math.Clamp(open ? progress : 0, 0, 1), Thin);
            var type = model.GetString(BattlePassWidgetPresenter.NotificationTypeId, required: false)?.Value;
            var number = Int(model, BattlePassWidgetPresenter.NotificationCountId);
            var badged = open && type is not (null or "" or nameof(NotificationType.None));
            count.Text = number > 0 ? number.ToString(CultureInfo.InvariantCulture) : "!";
            badge.SceneObject.IsActive = badged;
        }

        Watch(screen, model, ShowSeason, BattlePassWidgetPresenter.ShowBattlePassId, BattlePassWidgetPresenter.IsAvailableByLevelId,
            BattlePassWidgetPresenter.CurrentValueId, BattlePassWidgetPresenter.TargetValueId, BattlePassWidgetPresenter.ProgressionId,
            BattlePassWidgetPresenter.NotificationTypeId, BattlePassWidgetPresenter.NotificationCountId);
    }

    // The strip of the no-season why: three entries wide, one small line high.
    private static float WhyWidth(Vector2 entry) => 3 * entry.X + 2 * Style.TightGap;

    private static float WhyHeight => Style.SmallFont + 2 * Style.TightGap + 4;

    /// <summary>The number of the level in progress, as the season screen's bar counts it: the last one once every level is reached.</summary>
    public static int Level(IBattleSeasonModel season)
    {
        ArgumentNullException.ThrowIfNull(season);
        if (season.ActiveSeason is not { } active || active.Levels.Count == 0)
        {
            return 0;
        }

        return Math.Min(active.CurrentLevelIndex + 1, active.Levels.Count - 1) + 1;
    }

    // On the corner, clear of the caption.
    private static (RectTransform Badge, TextLabel Count) BadgeOn(RectTransform button, string name) =>
        LobbyEntryParts.BadgeOn(button, name);
}
