/*
 * Builds the friends screen in code and keeps it in step with its view model. Build places the
 * controls first, then registers Watch callbacks that read properties by key and refresh the
 * public id, the add button, the tab captions and the shown page. The chosen tab is held in the
 * model's screen/tab property: Select writes it and ShowTab reads it back to switch pages and
 * colours. FriendRow and RequestRow supply the keys, actions, icon and text for rows of the two
 * lists.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.UI;
using static Vantor.UI.Widgets;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>The friends screen: the public id with share and copy, add friend, and the Friends and Requests tabs.</summary>
public sealed class FriendsView : CodeBuiltView
{
    /// <summary>
    /// These names serve as page and tab keys and as the values of screen/tab, and the first is the
    /// fallback. Build and Select also spell them out as literals, so rename them together.
    /// </summary>
    public static readonly string[] TabNames = ["Friends", "Requests"];

    private readonly Dictionary<string, RectTransform> _pages = [];
    private readonly Dictionary<string, WidgetButton> _tabs = [];

    public TextLabel? PublicId { get; private set; }

    public WidgetList? Friends { get; private set; }

    public WidgetList? Requests { get; private set; }

    internal FloatingLine? Floating { get; private set; }

    protected override void Build(RectTransform root)
    {
        Label("title", root, Top, new Vector2(0, -40), new Vector2(600, 50), Text("loc_friends_title"), 32, Color.White);
        EventButton("back", root, new Vector2(0, 1), new Vector2(90, -40), new Vector2(140, 50), "loc_leaderboards_back", "screen/back", Plain);
        EventButton("home", root, new Vector2(1, 1), new Vector2(-90, -40), new Vector2(140, 50), "loc_leaderboards_home", "screen/home", Plain);
        PublicId = Label("public-id", root, Top, new Vector2(-150, -100), new Vector2(420, 40), string.Empty, 22, Color.White);
        EventButton("share", root, Top, new Vector2(130, -100), new Vector2(110, 40), "loc_friends_share", "button/share", Plain);
        EventButton("copy", root, Top, new Vector2(250, -100), new Vector2(110, 40), "loc_friends_copy", "button/copy", Plain);
        var add = EventButton("add-friend", root, Top, new Vector2(0, -150), new Vector2(220, 44), "loc_friends_add", "button/add-friend", Go);
        for (var i = 0; i < TabNames.Length; i++)
        {
            var tab = TabNames[i];
            // The tab local is new on each pass, so each click handler keeps its own name; the
            // caption stays empty until the watch below fills it. The x offset is -100 for i = 0
            // and 100 for i = 1.
            _tabs[tab] = Button("tab/" + tab, root, Top, new Vector2(-100 + (i * 200), -205), new Vector2(190, 44), string.Empty, 20, Plain, () => Select(tab));
        }

        var page = new Vector2(760, 330);
        Friends = List(Page(root, "Friends", page), "friends/list", ActionRow.BuildActionRow<FriendRow>, 320);
        var requests = Page(root, "Requests", page);
        // The page is 330 high and these rows 270, which leaves 60. Raising them by 25 puts 55 of
        // that below the list, 30 + 25, as room for the two 40-high buttons.
        Requests = List(requests, "requests/list", ActionRow.BuildActionRow<RequestRow>, 270, 25);
        EventButton("confirm-all", requests, new Vector2(0.5f, 0), new Vector2(-110, 24), new Vector2(200, 40), "loc_friends_confirm_all", "requests/confirm-all", Go);
        EventButton("cancel-all", requests, new Vector2(0.5f, 0), new Vector2(110, 24), new Vector2(200, 40), "loc_friends_cancel_all", "requests/cancel-all", Plain);

        Floating = FloatingLine.Build(root, Model, Text, Keep, ("floating/add/success", "loc_friends_added"), ("floating/add/not-found", "loc_friends_not_found"),
            ("floating/add/limit-reached", "loc_friends_limit"), ("floating/add/common-error", "loc_friends_error"),
            ("floating/delete/success", "loc_friends_deleted"));
        Watch(Model, () => PublicId.Text = Format("loc_friends_public_id", Str(Model, "public-id")), ("public-id", T.String));
        Watch(Model, () => add.Interactable = !Bool(Model, "friends/limit-reached"), ("friends/limit-reached", T.Boolean));
        Watch(Model, () =>
            {
                _tabs["Friends"].Caption.Text = Format("loc_friends_tab_friends", Int(Model, "friends/current-amount"));
                var badge = Int(Model, "notification/count");
                // A count of 3 appends " (3)"; zero or less appends nothing.
                _tabs["Requests"].Caption.Text = Text("loc_friends_tab_requests") + (badge > 0 ? " (" + badge.ToString(System.Globalization.CultureInfo.CurrentCulture) + ")" : string.Empty);
            },
            ("friends/current-amount", T.Integer), ("notification/count", T.Integer));
        Watch(Model, ShowTab, ("screen/tab", T.String));
    }

    public string SelectedTab => Str(Model, "screen/tab");

    /// <summary>Switches the tab, as a click on its button does; the requests tab says it was shown.</summary>
    public void Select(string tab)
    {
        // Only the property is written here; the page switch follows from the screen/tab watch
        // that Build sets up. Without that property nothing is written, yet the event below can
        // still be sent.
        if (Model.GetString(NameId.Intern("screen/tab"), required: false) is { } selected)
        {
            selected.Value = tab;
        }

        if (tab == "Requests")
        {
            // Sent on each selection of this tab, even when it is already the chosen one.
            Model.GetEvent(NameId.Intern("requests/on-show"), required: false)?.Dispatch();
        }
    }

    private void ShowTab()
    {
        // An empty or unknown name falls back to the first tab, so one page is shown even before
        // screen/tab has a valid value. The match is case-sensitive: "requests" would show
        // Friends.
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
        var page = Place("page " + name, root, Middle, new Vector2(0, -100), size);
        Backing(page, Panel);
        // Registering the page here is what lets ShowTab hide and show it; a name missing from
        // TabNames would leave its page hidden once ShowTab runs.
        _pages[name] = page;
        return page;
    }

    private WidgetList List(RectTransform page, string key, Action<RectTransform> buildRow, float height, float up = 0)
    {
        // The 20 units taken off the width leave a margin, so a 760 page gets 740-wide rows.
        var viewport = Place("rows", page, Middle, new Vector2(0, up), new Vector2(page.SizeDelta.X - 20, height));
        return WidgetList.Column(viewport, Model, key, viewport.SizeDelta.X, buildRow: buildRow);
    }
}

/// <summary>A friend: name, division, rating and where the friend is; the row opens the profile.</summary>
public sealed class FriendRow : ActionRow
{
    protected override string? ClickKey => "friend/to-profile";

    protected override (string Key, T Type)[] Keys =>
        [("friend/name", T.String), ("friend/division", T.String), ("friend/rating", T.Integer), ("friend/status", T.String), ("friend/squad-status", T.String)];

    protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions =>
        [Fire("delete", "loc_friends_delete", "friend/delete"), Fire("to-squad", "loc_friends_invite", "friend/to-squad")];

    protected override Sprite? Icon(IViewModel item) => SocialViews.StatusDot(Str(item, "friend/status"));

    protected override string Describe(IViewModel item)
    {
        var squad = Str(item, "friend/squad-status");
        // The status value is part of the text key, so each status the model can send needs its
        // own loc_friends_status_ entry. A squad status is added after a dot only when it is not
        // empty.
        return Format("loc_friends_row", Str(item, "friend/name"), Str(item, "friend/division"), Int(item, "friend/rating"),
            Text("loc_friends_status_" + Str(item, "friend/status"))) + (squad.Length > 0 ? "  \u00b7  " + squad : string.Empty);
    }
}

/// <summary>A friend request: who asked, and confirm and reject while it is open.</summary>
public sealed class RequestRow : ActionRow
{
    protected override string? ClickKey => "friend/to-profile";

    protected override (string Key, T Type)[] Keys =>
        [("friend/name", T.String), ("friend/rating", T.Integer), ("friend/request/is-active", T.Boolean)];

    protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions =>
        [Fire("reject", "loc_friends_reject", "friend/request/reject"), Fire("confirm", "loc_friends_confirm", "friend/request/confirm")];

    protected override Sprite? Icon(IViewModel item) => CollectionViews.Art(CollectionViews.AvatarArt + Str(item, "friend/avatar/id"));

    /// <summary>
    /// An inactive request gets the accepted text added; an active one shows just name and rating.
    /// </summary>
    protected override string Describe(IViewModel item) =>
        Format("loc_friends_request_row", Str(item, "friend/name"), Int(item, "friend/rating"))
        + (Bool(item, "friend/request/is-active") ? string.Empty : "  \u00b7  " + Text("loc_friends_accepted"));
}
