using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Game;
using Vantor.Model.Squad;
using Vantor.UI;
using static Vantor.UI.Widgets;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>The squad screen: its slots, its game mode and state, leave, the notices, and the friends to invite.</summary>
public sealed class SquadView : CodeBuiltView
{
    private static float Pad => LayoutStyle.Default.Padding;

    public WidgetList? Slots { get; private set; }

    public WidgetList? Friends { get; private set; }

    public TextLabel? Summary { get; private set; }

    internal FloatingLine? Floating { get; private set; }

    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_leaderboards_back", "screen/back", Plain);
        var leave = EventButton(bar.Right("leave-squad"), "loc_squad_leave", "squad/leave", Plain);
        Label(bar.Title("title"), Text("loc_squad_title"), 32, Color.White);
        var body = Layout.Column(root, 760, bar.Bottom + LayoutStyle.Default.TightGap, LayoutStyle.Default.Gap);
        Summary = Label(body.Add("summary", 36), string.Empty, 20, Color.White);
        var slots = body.Add("slots", 200);
        Backing(slots, Panel);
        Slots = WidgetList.Column(Layout.Inset("rows", slots, Pad, Pad / 2, Pad, Pad / 2), Model, "squad/members", 740,
            buildRow: ActionRow.BuildActionRow<SquadSlotRow>);
        Label(body.Add("friends", 30), Text("loc_squad_friends"), 20, Color.White);
        var friends = body.Add("friend rows", 190);
        Backing(friends, Panel);
        Friends = WidgetList.Column(Layout.Inset("rows", friends, Pad, Pad / 2, Pad, Pad / 2), Model, "friends/list", 740,
            buildRow: ActionRow.BuildActionRow<SquadFriendRow>);
        EmptyLine(friends, NameId.Intern("friends/list"), "loc_squad_friends_empty");

        Floating = FloatingLine.Build(root, Model, Text, Keep, ("floating/event/player-joined", "loc_squad_joined"),
            ("floating/event/player-rejected", "loc_squad_rejected"), ("floating/event/player-left", "loc_squad_left"),
            ("SquadInvitationResult.Success", "loc_squad_invited"), ("SquadInvitationResult.SquadFull", "loc_squad_full"),
            ("SquadInvitationResult.ModeLimit", "loc_squad_full"), ("SquadInvitationResult.Cooldown", "loc_squad_cooldown"));
        // A notice names its player; the next one waits until this one has been on screen.
        if (Model.GetEvent(NameId.Intern("floating/event/player-joined"), required: false) is not null)
        {
            Keep(new NextNotice(Model));
        }

        Watch(Model, () =>
            {
                Summary.Text = Format("loc_squad_summary", Int(Model, "squad/current-size"), DisplayNames.Of(LocalizedEntityType.Competition, Str(Model, "squad/game-event")),
                    DisplayNames.Of(LocalizedEntityType.GameMode, Str(Model, "squad/game-mode")),
                    Int(Model, "squad/max-team-size"));
                leave.SetActive(Bool(Model, "squad/created"));
            },
            ("squad/current-size", T.Integer), ("squad/game-event", T.String), ("squad/game-mode", T.String), ("squad/max-team-size", T.Integer),
            ("squad/created", T.Boolean));
    }

    // The notices' texts take the name from "floating/player-name"; the view asks for the next one at once.
    private sealed class NextNotice : IDisposable
    {
        private readonly List<IDisposable> _subscriptions = [];

        public NextNotice(IViewModel model)
        {
            foreach (var key in new[] { "floating/event/player-joined", "floating/event/player-rejected", "floating/event/player-left" })
            {
                if (model.GetEvent(NameId.Intern(key), required: false) is { } shown && shown.Subscribe(new Next(model)) is { } subscription)
                {
                    _subscriptions.Add(subscription);
                }
            }
        }

        public void Dispose()
        {
            foreach (var subscription in _subscriptions)
            {
                subscription.Dispose();
            }
        }

        private sealed class Next(IViewModel model) : ISubscriber
        {
            public void OnChanged() => _ = Later(model);

            private static async Task Later(IViewModel model)
            {
                for (var i = 0; i < 120; i++)
                {
                    await TQ.Common.Playhost.FrameSynchronizationContext.NextFrame();
                }

                model.GetEvent(NameId.Intern("floating/next"), required: false)?.Dispatch();
            }
        }
    }
}

/// <summary>A place in the squad: who holds it, or that it is free or closed to the mode.</summary>
public sealed class SquadSlotRow : ActionRow
{
    protected override string? ClickKey => "squad-member/to-profile";

    protected override (string Key, T Type)[] Keys =>
        [("squad-member/name", T.String), ("squad-member/state", T.String), ("squad-member/rating", T.Integer), ("squad-member/index", T.Integer),
            ("squad-member/matchmaking-status", T.String)];

    protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions =>
        [Fire("kick", "loc_squad_kick", "squad-member/kick"), Fire("recall", "loc_squad_recall", "squad-member/recall")];

    protected override (string Key, T Type)[] ScreenKeys => [("player/is-squad-leader", T.Boolean)];

    // Only the leader acts on places: a member can be kicked, an invitation recalled; a free or closed place has neither.
    protected override bool Offers(IViewModel item, string action)
    {
        var leads = ScreenModel?.GetBoolean(NameId.Intern("player/is-squad-leader"), required: false)?.Value ?? false;
        var state = Str(item, "squad-member/state");
        return action switch
        {
            "kick" => leads && state == nameof(SquadMemberState.Member),
            "recall" => leads && state == nameof(SquadMemberState.Invited),
            _ => true,
        };
    }

    protected override Sprite? Icon(IViewModel item) => SocialViews.Art("place/" + Str(item, "squad-member/state").ToLowerInvariant());

    protected override string Describe(IViewModel item)
    {
        var state = Str(item, "squad-member/state");
        var place = (Int(item, "squad-member/index") + 1).ToString(System.Globalization.CultureInfo.CurrentCulture);
        return state is "Empty" or "NotAvailable"
            ? place + ".  " + Text("loc_squad_slot_" + state.ToLowerInvariant())
            : Member(place, Str(item, "squad-member/name"), Int(item, "squad-member/rating"), state);
    }

    // The player's own place reads "You" whatever the name it carries; the others' state follows their name.
    private string Member(string place, string name, int rating, string state)
    {
        var self = state == "Self";
        var line = Format("loc_squad_slot", place, self || name.Length == 0 ? Text("loc_squad_you") : name, rating,
            self ? string.Empty : DisplayNames.State("loc_squad_state_", Enum.TryParse<SquadMemberState>(state, out var known) ? known : SquadMemberState.Member));
        return line.TrimEnd(' ', '·');
    }
}

/// <summary>A friend on the squad screen, with the squad's status for that friend.</summary>
public sealed class SquadFriendRow : ActionRow
{
    protected override string? ClickKey => "friend/to-profile";

    protected override (string Key, T Type)[] Keys =>
        [("friend/name", T.String), ("friend/rating", T.Integer), ("friend/status", T.String), ("friend/squad-status", T.String)];

    protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions =>
        [Fire("to-squad", "loc_friends_invite", "friend/to-squad")];

    protected override Sprite? Icon(IViewModel item) => SocialViews.StatusDot(Str(item, "friend/status"));

    protected override string Describe(IViewModel item) =>
        Format("loc_squad_friend_row", Str(item, "friend/name"), Int(item, "friend/rating"), Text("loc_friends_status_" + Str(item, "friend/status")),
            Str(item, "friend/squad-status"));
}
