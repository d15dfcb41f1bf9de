/*
 * Lays out the friends screen and binds it to the view model by the ids the presenters define.
 * Build places the parts from the top down, each offset worked out from the part above, then adds
 * the watches that turn properties into captions and button states. Clicks go out as events
 * through the same ids, so the view holds no friend logic itself. FriendRow and RequestRow
 * describe one list item each: the properties they follow, their buttons, icon and text.
 */
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Game;
using Vantor.Presentation;
using Vantor.Presentation.Friends;
using Vantor.Presentation.Squad;
using Vantor.UI;
using static Vantor.UI.Widgets;
using F = Vantor.Presentation.Friends.FriendElementPresenter;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>The friends screen: the public id with share and copy, add friend, and the Friends and Requests tabs.</summary>
public sealed class FriendsView : TabbedView
{
    /// <summary>
    /// These words are keys as well as names: Build looks up Tabs by them, Select compares with
    /// "Requests", and FriendsScreen parses them into its Tabs enum. The visible captions are set
    /// in Build.
    /// </summary>
    public static readonly string[] Names = ["Friends", "Requests"];

    protected override string TabKey => FriendsScreen.TabId.ToString();

    protected override string[] TabNames => Names;

    /// <summary>
    /// Null until Build has run, as are the two lists and the floating line.
    /// </summary>
    public TextLabel? PublicId { get; private set; }

    public WidgetList? Friends { get; private set; }

    public WidgetList? Requests { get; private set; }

    internal FloatingLine? Floating { get; private set; }

    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_leaderboards_back", ScreenProperties.BackId.ToString(), Plain);
        EventButton(bar.Right("home"), "loc_leaderboards_home", ScreenProperties.HomeId.ToString(), Plain);
        var style = LayoutStyle.Default;
        Label(bar.Title("title"), Text("loc_friends_title"), style.TitleFont, style.TextColor);
        // Under the top strip: the public id (as wide as a field) with its share and copy, the add button, the two tabs, then the tab's page.
        var small = new Vector2(style.SmallButton.X, style.RowHeight);
        // The width is the field plus two buttons, each with its gap. With a field of 300, buttons
        // of 80 and a gap of 10 that is 300 + 2 * 90 = 480, which the three cells and two gaps
        // fill exactly.
        var idRow = Layout.Row(Layout.At("id row", root, Anchor.Top, new Vector2(style.Field.X + (2 * (small.X + style.Gap)), small.Y), new Vector2(0, bar.Bottom + style.Padding)),
            style.Gap);
        PublicId = Label(idRow.Add("public-id", style.Field.X), string.Empty, style.BodyFont, style.TextColor);
        EventButton(idRow.Add("share", small.X), "loc_friends_share", ShareIdPresenter.ShareId.ToString(), Plain);
        EventButton(idRow.Add("copy", small.X), "loc_friends_copy", ShareIdPresenter.CopyId.ToString(), Plain);
        // Adds up the bar, the id row and the padding on both sides of that row; a change of the
        // row's height moves everything below it.
        var addTop = bar.Bottom + style.Padding + small.Y + style.Padding;
        var add = EventButton(Layout.At("add-friend", root, Anchor.Top, style.BodyButton, new Vector2(0, addTop)), "loc_friends_add", AddFriendsPresenter.AddFriendId.ToString(), Go);
        var tabsTop = addTop + style.BodyButton.Y + style.Gap;
        // Starts with empty captions, since the watch further down writes them with their counts.
        TabRow(root, [string.Empty, string.Empty], style.Tab, tabsTop);

        // The page ends a line's room above the floating line along the screen's bottom.
        var top = tabsTop + style.Tab.Y + style.Gap;
        // The height is what remains below the tabs less three rows. With a reference height of
        // 1000, a top of 300 and rows of 40 the page is 1000 - 300 - 120 = 580 high.
        var page = new Vector2(ListSize.X, style.Reference.Y - top - (3 * style.RowHeight));
        var friends = PageAt(root, "Friends", top, page);
        Friends = List(Layout.Inset("rows", friends, style.Padding, style.RowSpacing, style.Padding, style.RowSpacing), FriendListPresenter.ListId.ToString(),
            ActionRow.BuildActionRow<FriendRow>);
        var requests = PageAt(root, "Requests", top, page);
        var foot = new Vector2(style.Button.X, style.RowHeight);
        // The room kept free under the request rows for the two buttons. With a padding of 10, a
        // row height of 40 and a tight gap of 4 it is 20 + 40 + 4 = 64, so the list ends above
        // them.
        var footTop = (2 * style.Padding) + foot.Y + style.TightGap;
        Requests = List(Layout.Inset("rows", requests, style.Padding, style.RowSpacing, style.Padding, footTop), RequestsTabPresenter.ListId.ToString(),
            ActionRow.BuildActionRow<RequestRow>);
        EmptyLine(friends, FriendListPresenter.ListId, "loc_friends_empty");
        // Half the foot is passed along, 32 in the example above, to allow for the space the
        // buttons take; the friends page has no buttons and passes nothing.
        EmptyLine(requests, RequestsTabPresenter.ListId, "loc_friends_requests_empty", footTop / 2);
        // Gives two cells side by side at the bottom of the requests page, the first for
        // confirm-all and the second for cancel-all.
        var both = Layout.Spread("all", requests, 2, foot, 2 * style.Padding, Anchor.Bottom, new Vector2(0, (2 * style.Padding) + style.RowSpacing));
        both[0].SceneObject.Name = "confirm-all";
        EventButton(both[0], "loc_friends_confirm_all", RequestsTabPresenter.ConfirmAllId.ToString(), Go);
        both[1].SceneObject.Name = "cancel-all";
        EventButton(both[1], "loc_friends_cancel_all", RequestsTabPresenter.CancelAllId.ToString(), Plain);

        // Pairs event ids with text keys, so a new message needs its event here as well as in its
        // presenter. The common error also covers a failed confirm, and the squad's invitation
        // notices are appended at the end.
        Floating = FloatingLine.Build(root, Model, Text, Keep, [(ShareIdPresenter.IdCopiedId.ToString(), "loc_profile_id_copied"),
            (AddFriendsPresenter.SuccessId.ToString(), "loc_friends_added"), (AddFriendsPresenter.NotFoundId.ToString(), "loc_friends_not_found"),
            (AddFriendsPresenter.LimitReachedFloatingId.ToString(), "loc_friends_limit"), (AddFriendsPresenter.CommonErrorId.ToString(), "loc_friends_error"),
            (AddFriendsPresenter.OwnIdId.ToString(), "loc_friends_own_id"), (AddFriendsPresenter.AlreadyAskedId.ToString(), "loc_friends_already_asked"),
            (AddFriendsPresenter.AlreadyFriendId.ToString(), "loc_friends_already_friend"),
            (FriendsTabPresenter.DeleteSuccessId.ToString(), "loc_friends_deleted"), .. SquadView.InvitationNotices]);
        // The pairs after the action name the properties it reads. A property read in the action
        // but left out of that list would not bring the text up to date.
        Watch(Model, () => PublicId.Text = Format("loc_friends_public_id", Str(Model, ShareIdPresenter.PublicIdId)), (ShareIdPresenter.PublicIdId.ToString(), T.String));
        Watch(Model, () => add.Interactable = !Bool(Model, AddFriendsPresenter.LimitReachedId), (AddFriendsPresenter.LimitReachedId.ToString(), T.Boolean));
        Watch(Model, () =>
            {
                Tabs["Friends"].Caption.Text = Format("loc_friends_tab_friends", Int(Model, FriendListPresenter.CurrentAmountId));
                var badge = Int(Model, RequestsNotificationPresenter.CountId);
                // A count of 3 adds " (3)" to the caption; zero adds nothing, so no empty brackets
                // appear.
                Tabs["Requests"].Caption.Text = Text("loc_friends_tab_requests") + (badge > 0 ? " (" + badge.ToString(System.Globalization.CultureInfo.CurrentCulture) + ")" : string.Empty);
            },
            (FriendListPresenter.CurrentAmountId.ToString(), T.Integer), (RequestsNotificationPresenter.CountId.ToString(), T.Integer));
        WatchTabs();
    }

    /// <summary>Switches the tab, as a click on its button does; the requests tab says it was shown.</summary>
    public override void Select(string tab)
    {
        base.Select(tab);
        if (tab == "Requests")
        {
            // Leads to SaveLastView in RequestsNotificationPresenter, which stores the view time
            // and refreshes the badge. The event is optional here, so a model without it just
            // switches the tab.
            Model.GetEvent(RequestsNotificationPresenter.OnShowId, required: false)?.Dispatch();
        }
    }
}

/// <summary>A friend: name, division, rating and where the friend is; the row opens the profile.</summary>
public sealed class FriendRow : ActionRow
{
    protected override string? ClickKey => F.ToProfileId.ToString();

    /// <summary>
    /// Covers the properties that Icon and Describe read, including the squad status, which comes
    /// from a different presenter than the rest. A property newly used in either belongs here too.
    /// </summary>
    protected override (string Key, T Type)[] Keys =>
        [(F.NameKeyId.ToString(), T.String), (F.DivisionId.ToString(), T.String), (F.RatingId.ToString(), T.Integer), (F.StatusId.ToString(), T.String), (FriendsSquadListPresenter.SquadStatusId.ToString(), T.String)];

    protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions =>
        [Fire("delete", "loc_friends_delete", F.DeleteId.ToString()), Fire("to-squad", "loc_friends_invite", F.ToSquadId.ToString())];

    protected override Sprite? Icon(IViewModel item) => SocialViews.StatusDot(Str(item, F.StatusId.ToString()));

    protected override string Describe(IViewModel item)
    {
        // Added after a dot when there is one; an empty status leaves the row's text without a
        // trailing separator.
        var squad = Str(item, FriendsSquadListPresenter.SquadStatusId);
        // The status is part of the text key, so a status "x" looks up "loc_friends_status_x", and
        // a new status value needs a text of its own. The division id is turned into its display
        // name first.
        return Format("loc_friends_row", Str(item, F.NameKeyId.ToString()), DisplayNames.Of(LocalizedEntityType.TavernFullName, Str(item, F.DivisionId.ToString())), Int(item, F.RatingId.ToString()),
            Text("loc_friends_status_" + Str(item, F.StatusId.ToString()))) + (squad.Length > 0 ? "  \u00b7  " + squad : string.Empty);
    }
}

/// <summary>An open friend request: who asked, with confirm and reject.</summary>
public sealed class RequestRow : ActionRow
{
    protected override string? ClickKey => F.ToProfileId.ToString();

    protected override (string Key, T Type)[] Keys =>
        [(F.NameKeyId.ToString(), T.String), (F.RatingId.ToString(), T.Integer)];

    /// <summary>
    /// RequestsTabPresenter subscribes to these two events on the list element itself, so a click
    /// reaches the handler holding that request's player id.
    /// </summary>
    protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions =>
        [Fire("reject", "loc_friends_reject", F.RejectId.ToString()), Fire("confirm", "loc_friends_confirm", F.ConfirmId.ToString())];

    protected override Sprite? Icon(IViewModel item) => CollectionViews.Art(CollectionViews.AvatarArt + Str(item, F.AvatarId.ToString()));

    protected override string Describe(IViewModel item) =>
        Format("loc_friends_request_row", Str(item, F.NameKeyId.ToString()), Int(item, F.RatingId.ToString()));
}
