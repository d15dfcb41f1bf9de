using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Game;
using Vantor.UI;
using static Vantor.UI.Widgets;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>
/// A profile: name, public id, rating, division, avatar and statistics; rename, avatar and copy on the player's own,
/// the friendship's actions on another player's.
/// </summary>
public sealed class PlayerProfileView : CodeBuiltView
{
    public TextLabel? Header { get; private set; }

    public TextLabel? Statistics { get; private set; }

    public TextLabel? Friendship { get; private set; }

    internal FloatingLine? Floating { get; private set; }

    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_leaderboards_back", "screen/back", Plain);
        Header = Label(bar.Title("header"), string.Empty, 30, Color.White);
        // One column under the top strip: the id with its copy, the rating line, the statistics, then the player's own
        // buttons or the friendship line, then the friendship's buttons; the avatar stands left of the column's top.
        var style = LayoutStyle.Default;
        var top = bar.Bottom + style.Padding;
        var body = Layout.Column(root, BodyWidth, top, style.Gap);
        var idRow = Layout.Row(body.Add("id row", LineHeight), style.Gap);
        var id = Label(idRow.Add("player-id", BodyWidth - CopyWidth - style.Gap), string.Empty, 20, Color.White);
        EventButton(idRow.Add("copy-id", CopyWidth), "loc_friends_copy", "event/copy-id", Plain);
        var avatar = Label(body.Add("avatar", LineHeight), string.Empty, 20, Color.White);
        var aside = -(BodyWidth / 2) - style.Margin - (Ring / 2) - style.Gap - style.Padding;
        var ring = Picture(Layout.At("ring", root, Anchor.Top, new Vector2(Ring, Ring), new Vector2(aside, top)));
        var portrait = Picture(Layout.At("portrait", root, Anchor.Top, new Vector2(Ring - 16, Ring - 16), new Vector2(aside, top + 8)));
        ring.Sprite = SocialViews.Art("avatar/ring");
        ring.Color = ring.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
        var stats = body.Add("statistics", 180);
        Backing(stats, Panel);
        Statistics = Label(Stretched("lines", stats), string.Empty, 20, Color.White);
        var button = style.BodyButton;
        var own = body.Add("own", button.Y);
        var mine = Layout.Spread("own", own, 2, button, 2 * style.Padding + 20, Anchor.Centre);
        mine[0].SceneObject.Name = "rename";
        var rename = EventButton(mine[0], "loc_profile_rename", "rename/show", Plain);
        mine[1].SceneObject.Name = "change-avatar";
        var avatars = EventButton(mine[1], "loc_profile_avatar", "event/to-avatars", Plain);
        Friendship = Label(Layout.At("friendship", own, Anchor.Centre, new Vector2(BodyWidth, LineHeight)), string.Empty, 20, Color.White);
        var actions = Layout.Spread("friend", body.Add("friend actions", button.Y), 3, button, style.Gap + 8, Anchor.Centre);
        actions[0].SceneObject.Name = "add-friend";
        var add = EventButton(actions[0], "loc_profile_add", "event/friend/add", Go);
        actions[1].SceneObject.Name = "accept-request";
        var accept = EventButton(actions[1], "loc_friends_confirm", "event/friend/accept-request", Go);
        actions[2].SceneObject.Name = "delete-friend";
        var delete = EventButton(actions[2], "loc_friends_delete", "event/friend/delete-friend", Plain);
        Floating = FloatingLine.Build(root, Model, Text, Keep, ("floating/nickname-updated", "loc_profile_renamed"), ("floating/friend-deleted", "loc_friends_deleted"),
            ("floating/friend-request-sent", "loc_friends_added"), ("floating/friend-accepted-request", "loc_friends_accepted"),
            ("floating/list-is-full", "loc_friends_limit"), ("floating/player-not-found", "loc_friends_not_found"), ("floating/common-error", "loc_friends_error"));

        Watch(Model, () =>
            {
                var unavailable = Bool(Model, "player/profile-not-availible");
                Header.Text = unavailable ? Text("loc_profile_unavailable") : Str(Model, "player/nickname");
                id.Text = Format("loc_profile_id", Str(Model, "player/id"));
                avatar.Text = ProfileLine(Str(Model, "player/division"), Int(Model, "player/rating"));
                // An avatar without a portrait of its own shows the plain figure.
                portrait.Sprite = unavailable ? null : CollectionViews.Art(CollectionViews.AvatarArt + Str(Model, "avatar/id")) ?? SocialViews.Art("place/member");
                portrait.Color = portrait.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
            },
            ("player/profile-not-availible", T.Boolean), ("player/nickname", T.String), ("player/id", T.String), ("player/division", T.String),
            ("player/rating", T.Integer), ("avatar/id", T.String));
        Watch(Model, () => Statistics.Text = Format("loc_profile_statistics", Int(Model, "player/stats/eliminations"), Int(Model, "player/stats/max-damage"),
                Int(Model, "player/stats/solo/first"), Int(Model, "player/stats/solo/total"), Int(Model, "player/stats/duo/first"),
                Int(Model, "player/stats/duo/total"), Int(Model, "player/stats/group-victories")),
            ("player/stats/eliminations", T.Integer), ("player/stats/max-damage", T.Integer), ("player/stats/group-victories", T.Integer));
        Watch(Model, () =>
            {
                var self = Bool(Model, "is-self-profile");
                var friend = Bool(Model, "is-friend");
                var incoming = Bool(Model, "has-incoming-request");
                var outgoing = Bool(Model, "has-outgoing-request");
                rename.SetActive(self);
                avatars.SetActive(self);
                Friendship.SceneObject.IsActive = !self;
                Friendship.Text = self ? string.Empty : Text(friend ? "loc_profile_is_friend" : incoming ? "loc_profile_incoming" : outgoing ? "loc_profile_outgoing"
                    : "loc_profile_not_friend");
                add.SetActive(!self && !friend && !incoming && !outgoing);
                accept.SetActive(!self && !friend && incoming);
                delete.SetActive(!self && friend);
            },
            ("is-self-profile", T.Boolean), ("is-friend", T.Boolean), ("has-incoming-request", T.Boolean), ("has-outgoing-request", T.Boolean));
    }

    // The column's width, its lines' height, the copy button's width and the avatar's ring.
    private const float BodyWidth = 600;
    private const float LineHeight = 36;
    private const float CopyWidth = 110;
    private const float Ring = 112;

    private static Image Picture(RectTransform rect)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        (image.RaycastTarget, image.PreserveAspect) = (false, true);
        return image;
    }

    // The division and the rating; the portrait shows the avatar, and an empty division takes its separator with it.
    private string ProfileLine(string division, int rating)
    {
        var line = Format("loc_profile_rating", rating);
        return division.Length == 0 ? line : DisplayNames.Of(LocalizedEntityType.TavernFullName, division) + "  ·  " + line;
    }
}
