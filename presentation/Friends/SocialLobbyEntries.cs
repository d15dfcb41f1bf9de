/*
 * Wires the social part of the lobby in one pass through Build: presenters are created over the
 * shared view model first, then buttons and labels are added that read the same keys back. Data
 * flows from the kernel's models through the presenters into the view model, and from there
 * through watched keys into label text. Clicks go the other way, to the screen service, to a view
 * model event or to a scenario. The view model must carry the keys listed in Properties before
 * Build runs. What Build creates for later release is handed to the screen's lifetime, so the
 * class keeps no instance state of its own.
 */
using System.Globalization;
using Deduz;
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Presentation.Friends;
using Vantor.Presentation.Squad;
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
/// The lobby's social entries: the Friends entry's badge of new requests, the Squad entry with its members over the
/// places the selected mode gives the squad (the squad screen's "up to"), the current game event's widget that opens
/// the game mode screen, and the avatar that opens the player's own profile. Each label is reported by name, so window
/// tests read what the lobby shows.
/// </summary>
public sealed class SocialLobbyEntries : Behaviour, ILobbyScreenPart
{
    /// <summary>
    /// The badge, squad and widget names are given to the scene objects Build creates, so whoever
    /// looks up a label by name depends on these exact strings.
    /// </summary>
    public const string BadgeName = "friends/badge";
    public const string SquadLabelName = "squad-entry";
    public const string WidgetLabelName = "game-mode-widget";

    /// <summary>Where the current event's widget stands from the screen's centre: between the player line and Battle.</summary>
    public static readonly Vector2 WidgetPosition = new(0, (LayoutStyle.Default.Banner.Y / 2) + LayoutStyle.Default.Gap);

    /// <summary>The view model's keys of these entries' presenters.</summary>
    public static P[] Properties =>
    [
        new(FriendsLobbyPresenter.AvailableId.ToString(), T.Boolean), new(FriendsLobbyPresenter.LockedByLevelId.ToString(), T.Boolean),
        new(FriendsLobbyPresenter.UnlockExpId.ToString(), T.Integer), new(FriendsLobbyPresenter.NotificationsCountId.ToString(), T.Integer),
        new(SquadEntryPresenter.MembersCountId.ToString(), T.Integer), new(SquadEntryPresenter.MaxMembersCountId.ToString(), T.Integer),
        new(SquadEntryPresenter.OnlineCountId.ToString(), T.Integer),
        new(SquadMatchmakingPresenter.GameModeId.ToString(), T.String), new(SquadMatchmakingPresenter.GameEventId.ToString(), T.String),
        new(SquadMatchmakingPresenter.ReadyId.ToString(), T.Boolean), new(SquadMatchmakingPresenter.MaxTeamSizeId.ToString(), T.Integer),
        new(GameModeWidgetPresenter.GameEventId.ToString(), T.String), new(GameModeWidgetPresenter.GameModeId.ToString(), T.String),
        new(GameModeWidgetPresenter.GameModeOldId.ToString(), T.String), new(GameModeWidgetPresenter.IsRandomId.ToString(), T.Boolean),
        new(GameModeWidgetPresenter.TimerId.ToString(), T.Float), new(GameModeWidgetPresenter.IsShowTimerId.ToString(), T.Boolean),
        new(GameModeWidgetPresenter.IsShowNewId.ToString(), T.Boolean), new(GameModeWidgetPresenter.OnUpdateId.ToString(), T.Event),
        new(GameEventModeTimerPresenter.TimerId.ToString(), T.Float), new(GameEventModeTimerPresenter.OnlyOneModeId.ToString(), T.Boolean),
        new(GameEventModeTimerPresenter.IsEventId.ToString(), T.Boolean),
        new(ChangeGameEventPresenter.ShowModesId.ToString(), T.Event), new(ChangeGameEventPresenter.NotSquadLeaderId.ToString(), T.Event),
    ];

    /// <summary>
    /// Looks up its anchors by name under this object's transform. The friends, squad and avatar
    /// parts are each skipped when their anchor is absent, while the presenters and the event
    /// widget are built regardless.
    /// </summary>
    public void Build(SatchelLobbyScreen screen, ViewModelBase model)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(model);
        var kernel = screen.Kernel;
        var friends = kernel.RequireProperty<IFriendsModel>();
        var squads = kernel.Locate<ISquadService>();
        var screens = kernel.Locate<IScreenService>();
        var player = kernel.RequireProperty<IPlayerModel>();
        var gameEvents = kernel.RequireProperty<IGameEventsModel>();
        var time = kernel.Locate<ITimeService>();
        var trace = Trace.ForType<SocialLobbyEntries>();
        // Each presenter is retained by the screen's lifetime because Build keeps no reference to
        // it; its only visible trace here is the values it leaves in the model.
        screen.Lifetime.Retain(new FriendsLobbyPresenter(model, friends, kernel.RequireProperty<IFriendRequestsModel>()));
        screen.Lifetime.Retain(new SquadEntryPresenter(squads, friends, model));
        // The places the selected mode gives the squad, from the model the squad screen reads its "up to" from.
        var matchmaking = new Vantor.Model.Squad.SquadMatchmakingModel(player, gameEvents, squads);
        // This model is constructed here rather than located in the kernel, so the screen has to
        // own it as well as the presenter that reads it.
        screen.Lifetime.Retain(matchmaking);
        screen.Lifetime.Retain(new SquadMatchmakingPresenter(matchmaking, model));
        screen.Lifetime.Retain(new GameModeWidgetPresenter(player, gameEvents, time, kernel.Locate<NotificationService>(), model));
        screen.Lifetime.Retain(new GameEventModeTimerPresenter(gameEvents, time, model));
        screen.Lifetime.Retain(new ChangeGameEventPresenter(player, squads, screens, model));

        var style = LayoutStyle.Default;
        var root = SceneObject.Transform;
        var entries = root.Find("later entries");
        // The nested lookups stop at the first missing name, so a lobby without this entry gets no
        // badge and no error.
        if (entries?.Find("place/friends")?.Find("friends") is { } friendsButton)
        {
            var (badge, count) = BadgeOn((RectTransform)friendsButton, BadgeName, -style.TightGap);
            Watch(screen, model, () =>
            {
                // The text is written even when the badge is about to be hidden, so it is never
                // stale when shown again. A count of 3 gives "3" and an active badge; 0 gives "0"
                // and an inactive one.
                var shown = Int(model, FriendsLobbyPresenter.NotificationsCountId);
                count.Text = shown.ToString(CultureInfo.InvariantCulture);
                badge.SceneObject.IsActive = shown > 0;
            }, FriendsLobbyPresenter.NotificationsCountId);
        }

        if (entries?.Find("place/squad") is { } squadPlace)
        {
            // The button takes the size of its place, so the whole place reacts to a click and not
            // only the text.
            var size = ((RectTransform)squadPlace).SizeDelta;
            // The caption stays empty because the two labels added below carry the text. The
            // screen opens without being awaited, so the click handler returns at once.
            var button = Widgets.Button(Vantor.UI.Layout.At("squad", squadPlace, Vantor.UI.Anchor.Centre, size), string.Empty, style.SmallFont,
                Plain, () => screens.ShowScreen(ScreenId.Squad, StyleId.Default, null, CancellationToken.None, true).Forget(trace));
            // The title above, the counts below it, as the season entry beside it stands.
            var column = Vantor.UI.Layout.Column(button.Rect, style.TightGap, style.RowSpacing);
            Widgets.Label(column.Add("title", style.LabelFont), LeaderboardViews.Text("loc_squad_title"), style.SmallFont, style.TextColor);
            // Starts empty and is filled by ShowCounts; the column slot carries SquadLabelName,
            // which is how the label is found.
            var counts = Widgets.Label(column.Add(SquadLabelName, style.LabelFont), string.Empty, style.SmallFont, style.TextColor);
            // The second number comes from the matchmaking presenter's MaxTeamSizeId, not from the
            // squad entry's own MaxMembersCountId. Two members in a mode for three read "2/3".
            void ShowCounts() => counts.Text = Int(model, SquadEntryPresenter.MembersCountId).ToString(CultureInfo.InvariantCulture) + "/"
                + Int(model, SquadMatchmakingPresenter.MaxTeamSizeId).ToString(CultureInfo.InvariantCulture);
            // Both halves of the label are watched, since the squad can change while the mode
            // stays the same and the other way round.
            Watch(screen, model, ShowCounts, SquadEntryPresenter.MembersCountId, SquadMatchmakingPresenter.MaxTeamSizeId);
        }

        // WidgetPosition holds a positive Y of half the banner plus one gap, which is negated for
        // the layout call. With a banner 80 high and a gap of 10 the offset is 50, passed as -50,
        // so the widget's edge stays one gap away from the centre.
        var widget = Widgets.Button(Vantor.UI.Layout.At("game-mode-widget", root, Vantor.UI.Anchor.Centre, style.Banner, new Vector2(WidgetPosition.X, -WidgetPosition.Y)), string.Empty, style.ChipFont, Plain,
            () => model.GetEvent(ChangeGameEventPresenter.ShowModesId, required: false)?.Dispatch());
        var line = Widgets.Label(Widgets.Stretched(WidgetLabelName, widget.Rect), string.Empty, style.ChipFont, style.TextColor);
        // Carries the raw ids beside the visible line, which holds display names.
        var told = line.SceneObject.AddComponent<ToldText>();
        void ShowEvent()
        {
            // A missing timer property counts as zero seconds, which the next line treats as no
            // timer.
            var seconds = model.GetFloat(GameModeWidgetPresenter.TimerId, required: false)?.Value ?? 0;
            // Both conditions are needed: a set flag with 0 seconds left shows no timer, and 90
            // seconds without the flag shows none either.
            var timed = model.GetBoolean(GameModeWidgetPresenter.IsShowTimerId, required: false)?.Value == true && seconds > 0;
            line.Text = DisplayNames.Of(LocalizedEntityType.Competition, Str(model, GameModeWidgetPresenter.GameEventId)) + " \u00b7 "
                + DisplayNames.Of(LocalizedEntityType.GameMode, Str(model, GameModeWidgetPresenter.GameModeId))
                + (timed ? " \u00b7 " + LeaderboardViews.Timer(null, seconds) : string.Empty);
            // Built from ids alone, so neither the display names nor the running timer alter it:
            // ids "a" and "b" give "a · b" throughout the countdown.
            told.Text = Str(model, GameModeWidgetPresenter.GameEventId) + " \u00b7 " + Str(model, GameModeWidgetPresenter.GameModeId);
        }

        // The timer key is watched along with the ids so that the remaining time in the line
        // follows the model.
        Watch(screen, model, ShowEvent, GameModeWidgetPresenter.GameEventId, GameModeWidgetPresenter.GameModeId, GameModeWidgetPresenter.TimerId);

        // The header's avatar opens the player's own profile.
        if (root.Find("header")?.Find("avatar") is RectTransform avatar)
        {
            // The button is fully transparent and as large as the avatar it is placed on, so the
            // picture stays visible and only gains a click. The scenario service is located at the
            // click, not while the lobby is being built.
            Widgets.Button(Vantor.UI.Layout.At("avatar", avatar, Vantor.UI.Anchor.Centre, avatar.SizeDelta), string.Empty, 12, new Color(0, 0, 0, 0),
                () => kernel.Locate<IScenarioService>().RunAndForget(new Context.Model.Scenario.ShowProfileScenario
                {
                    ProfileType = Context.Definitions.Friends.PlayerProfileType.Mine,
                }));
        }
    }
}
