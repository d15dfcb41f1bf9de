using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Game;
using Vantor.Definitions.Squads;
using Vantor.Model.Squad;
using Vantor.Presentation;
using Vantor.Presentation.Friends;
using Vantor.Presentation.Squad;
using Vantor.UI;
using static Vantor.UI.Widgets;
using F = Vantor.Presentation.Friends.FriendElementPresenter;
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
        EventButton(bar.Left("back"), "loc_leaderboards_back", ScreenProperties.BackId.ToString(), Plain);
        var leave = EventButton(bar.Right("leave-squad"), "loc_squad_leave", SquadStatePresenter.LeaveId.ToString(), Plain);
        Label(bar.Title("title"), Text("loc_squad_title"), 32, Color.White);
        var body = Layout.Column(root, 760, bar.Bottom + LayoutStyle.Default.TightGap, LayoutStyle.Default.Gap);
        Summary = Label(body.Add("summary", 36), string.Empty, 20, Color.White);
        var slots = body.Add("slots", 200);
        Backing(slots, Panel);
        Slots = WidgetList.Column(Layout.Inset("rows", slots, Pad, Pad / 2, Pad, Pad / 2), Model, SquadMembersPresenter.MembersId.ToString(), 740,
            buildRow: ActionRow.BuildActionRow<SquadSlotRow>);
        Label(body.Add("friends", 30), Text("loc_squad_friends"), 20, Color.White);
        var friends = body.Add("friend rows", 190);
        Backing(friends, Panel);
        Friends = WidgetList.Column(Layout.Inset("rows", friends, Pad, Pad / 2, Pad, Pad / 2), Model, FriendListPresenter.ListId.ToString(), 740,
            buildRow: ActionRow.BuildActionRow<SquadFriendRow>);
        EmptyLine(friends, FriendListPresenter.ListId, "loc_squad_friends_empty");

        Floating = FloatingLine.Build(root, Model, Text, Keep, [(SquadMemberEventsPresenter.JoinedId.ToString(), "loc_squad_joined"),
            (SquadMemberEventsPresenter.RejectedId.ToString(), "loc_squad_rejected"), (SquadMemberEventsPresenter.LeftId.ToString(), "loc_squad_left"),
            (SquadMemberEventsPresenter.KickedOutId.ToString(), "loc_squad_kicked_out"), (Vantor.Screens.SquadScreen.JoinRefusedId.ToString(), "loc_squad_join_refused"),
            .. InvitationNotices]);
        // A notice names its player; the next one waits until this one has been on screen.
        if (Model.GetEvent(SquadMemberEventsPresenter.JoinedId, required: false) is not null)
        {
            Keep(new NextNotice(Model));
        }

        Watch(Model, () =>
            {
                Summary.Text = Format("loc_squad_summary", Int(Model, SquadStatePresenter.CurrentSizeId), DisplayNames.Of(LocalizedEntityType.Competition, Str(Model, SquadMatchmakingPresenter.GameEventId)),
                    DisplayNames.Of(LocalizedEntityType.GameMode, Str(Model, SquadMatchmakingPresenter.GameModeId)),
                    Int(Model, SquadMatchmakingPresenter.MaxTeamSizeId));
                leave.SetActive(Bool(Model, SquadStatePresenter.CreatedId));
            },
            (SquadStatePresenter.CurrentSizeId.ToString(), T.Integer), (SquadMatchmakingPresenter.GameEventId.ToString(), T.String), (SquadMatchmakingPresenter.GameModeId.ToString(), T.String), (SquadMatchmakingPresenter.MaxTeamSizeId.ToString(), T.Integer),
            (SquadStatePresenter.CreatedId.ToString(), T.Boolean));
    }

    /// <summary>
    /// What an invitation's answer says, by the event named after it: every answer says what happened, the refusals
    /// why. The friends screen's invitations answer with the same words.
    /// </summary>
    public static (string EventKey, string TextKey)[] InvitationNotices =>
        [.. Enum.GetValues<SquadInvitationResult>().Select(static r => (FriendsSquadListPresenter.ResultEventId(r).ToString(), InvitationText(r)))];

    public static string InvitationText(SquadInvitationResult result) => result switch
    {
        SquadInvitationResult.Success => "loc_squad_invited",
        SquadInvitationResult.SquadFull => "loc_squad_no_place",
        SquadInvitationResult.ModeLimit => "loc_squad_full",
        SquadInvitationResult.PlayedAlone => "loc_squad_played_alone",
        SquadInvitationResult.Cooldown => "loc_squad_cooldown",
        SquadInvitationResult.AlreadyInSquad => "loc_squad_refused_in_squad",
        SquadInvitationResult.PlayerNotFound => "loc_squad_refused_not_found",
        SquadInvitationResult.Forbidden => "loc_squad_refused_forbidden",
        _ => "loc_squad_refused_unknown",
    };

    // The notices' texts take the name from "floating/player-name"; the view asks for the next one at once.
    private sealed class NextNotice : IDisposable
    {
        private readonly List<IDisposable> _subscriptions = [];

        public NextNotice(IViewModel model)
        {
            foreach (var key in new[] { SquadMemberEventsPresenter.JoinedId, SquadMemberEventsPresenter.RejectedId, SquadMemberEventsPresenter.LeftId,
                SquadMemberEventsPresenter.KickedOutId })
            {
                if (model.GetEvent(key, required: false) is { } shown && shown.Subscribe(new Next(model)) is { } subscription)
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

                model.GetEvent(SquadMemberEventsPresenter.NextId, required: false)?.Dispatch();
            }
        }
    }
}

/// <summary>A place in the squad: who holds it, or that it is free or closed to the mode.</summary>
public sealed class SquadSlotRow : ActionRow
{
    protected override string? ClickKey => SquadMembersPresenter.ToProfileId.ToString();

    protected override (string Key, T Type)[] Keys =>
        [(SquadMembersPresenter.IdId.ToString(), T.String), (SquadMembersPresenter.NameKeyId.ToString(), T.String), (SquadMembersPresenter.StateId.ToString(), T.String), (SquadMembersPresenter.RatingId.ToString(), T.Integer), (SquadMembersPresenter.IndexId.ToString(), T.Integer),
            (SquadMatchMembersPresenter.StatusId.ToString(), T.String)];

    protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions =>
        [Fire("kick", "loc_squad_kick", SquadMembersPresenter.KickId.ToString()), Fire("recall", "loc_squad_recall", SquadMembersPresenter.RecallId.ToString())];

    protected override (string Key, T Type)[] ScreenKeys => [(SquadMembersPresenter.IsLeaderId.ToString(), T.Boolean), (SquadMembersPresenter.LeaderId.ToString(), T.String)];

    // Only the leader acts on places: a member can be kicked, an invitation recalled; a free or closed place has neither.
    protected override bool Offers(IViewModel item, string action)
    {
        var leads = ScreenModel?.GetBoolean(SquadMembersPresenter.IsLeaderId, required: false)?.Value ?? false;
        var state = Str(item, SquadMembersPresenter.StateId);
        return action switch
        {
            "kick" => leads && state == nameof(SquadMemberState.Member),
            "recall" => leads && state == nameof(SquadMemberState.Invited),
            _ => true,
        };
    }

    // The crown marks the squad's leader, whoever that is; the colour tells the player's own place from the others'.
    protected override Sprite? Icon(IViewModel item) =>
        SocialViews.Art("place/" + Str(item, SquadMembersPresenter.StateId).ToLowerInvariant() + (Leads(item) ? SocialViews.LeaderPlace : string.Empty));

    protected override string Describe(IViewModel item)
    {
        var state = Str(item, SquadMembersPresenter.StateId);
        var place = (Int(item, SquadMembersPresenter.IndexId) + 1).ToString(System.Globalization.CultureInfo.CurrentCulture);
        return state is "Empty" or "NotAvailable"
            ? place + ".  " + Text("loc_squad_slot_" + state.ToLowerInvariant())
            : Member(place, Str(item, SquadMembersPresenter.NameKeyId), Int(item, SquadMembersPresenter.RatingId), state, Leads(item));
    }

    // A member's or the player's own place whose id is the squad's leader's; invitations and free places lead nothing.
    private bool Leads(IViewModel item)
    {
        var id = Str(item, SquadMembersPresenter.IdId);
        return id.Length > 0 && Str(item, SquadMembersPresenter.StateId) is nameof(SquadMemberState.Self) or nameof(SquadMemberState.Member)
            && id == (ScreenModel?.GetString(SquadMembersPresenter.LeaderId, required: false)?.Value ?? string.Empty);
    }

    // The player's own place reads "You" whatever the name it carries; the others' state follows their name, and the
    // leader's says it leads.
    private string Member(string place, string name, int rating, string state, bool leads)
    {
        var self = state == "Self";
        var standing = leads ? Text("loc_squad_state_leader")
            : self ? string.Empty
            : DisplayNames.State("loc_squad_state_", Enum.TryParse<SquadMemberState>(state, out var known) ? known : SquadMemberState.Member);
        // Another member without a name is not "You": only the player's own place reads so.
        var line = Format("loc_squad_slot", place, self ? Text("loc_squad_you") : name.Length == 0 ? Text("loc_squad_unnamed") : name, rating, standing);
        return line.TrimEnd(' ', '·');
    }
}

/// <summary>A friend on the squad screen, with the squad's status for that friend.</summary>
public sealed class SquadFriendRow : ActionRow
{
    protected override string? ClickKey => F.ToProfileId.ToString();

    protected override (string Key, T Type)[] Keys =>
        [(F.NameKeyId.ToString(), T.String), (F.RatingId.ToString(), T.Integer), (F.StatusId.ToString(), T.String), (FriendsSquadListPresenter.SquadStatusId.ToString(), T.String)];

    protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions =>
        [Fire("to-squad", "loc_friends_invite", F.ToSquadId.ToString())];

    // Only a friend the squad may still ask is offered the invitation: not its members, not the invited.
    protected override bool Offers(IViewModel item, string action) =>
        action != "to-squad" || Str(item, FriendsSquadListPresenter.SquadStatusId) is nameof(SquadPlayerStatus.NotInvited) or "";

    protected override Sprite? Icon(IViewModel item) => SocialViews.StatusDot(Str(item, F.StatusId));

    // Where the friend is, then where the friend stands towards the squad, in words; one free to ask has the Invite button to say so.
    protected override string Describe(IViewModel item)
    {
        var status = Enum.TryParse<SquadPlayerStatus>(Str(item, FriendsSquadListPresenter.SquadStatusId), out var known) ? known : SquadPlayerStatus.NotInvited;
        var line = Format("loc_squad_friend_row", Str(item, F.NameKeyId), Int(item, F.RatingId), Text("loc_friends_status_" + Str(item, F.StatusId)),
            status == SquadPlayerStatus.NotInvited ? string.Empty : DisplayNames.State("loc_squad_friend_state_", status));
        return line.TrimEnd(' ', '\u00b7');
    }
}
