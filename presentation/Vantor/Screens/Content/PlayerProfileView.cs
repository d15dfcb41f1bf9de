/*
 * Lays out one set of controls that serves both the player's own profile and another player's,
 * then lets the model's flags decide which of them show. Build creates everything up front, and
 * three watches fill it: one for the identity lines and the portrait, one for the statistics, one
 * for the friendship state. Since a watch runs as soon as it is set, the view is complete when
 * Build returns, and the profile can change under it without a rebuild. The buttons change nothing
 * here themselves; they dispatch events on the view model.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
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
        EventButton("back", root, new Vector2(0, 1), new Vector2(90, -40), new Vector2(140, 50), "loc_leaderboards_back", "screen/back", Plain);
        Header = Label("header", root, Top, new Vector2(0, -50), new Vector2(600, 50), string.Empty, 30, Color.White);
        var id = Label("player-id", root, Top, new Vector2(-60, -100), new Vector2(420, 36), string.Empty, 20, Color.White);
        EventButton("copy-id", root, Top, new Vector2(220, -100), new Vector2(110, 36), "loc_friends_copy", "event/copy-id", Plain);
        var avatar = Label("avatar", root, Top, new Vector2(0, -145), new Vector2(600, 36), string.Empty, 20, Color.White);
        var portrait = Picture("portrait", root, new Vector2(-380, -95), 96);
        var ring = Picture("ring", root, new Vector2(-380, -95), 112);
        // The ring's art does not depend on the profile, so it is looked up once here and not in a
        // watch. Without that art the image turns fully transparent.
        ring.Sprite = SocialViews.Art("avatar/ring");
        ring.Color = ring.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
        var stats = Place("statistics", root, Middle, new Vector2(0, 10), new Vector2(600, 180));
        Backing(stats, Panel);
        Statistics = Label(Stretched("lines", stats), string.Empty, 20, Color.White);
        var rename = EventButton("rename", root, Middle, new Vector2(-120, -130), new Vector2(200, 44), "loc_profile_rename", "rename/show", Plain);
        var avatars = EventButton("change-avatar", root, Middle, new Vector2(120, -130), new Vector2(200, 44), "loc_profile_avatar", "event/to-avatars", Plain);
        Friendship = Label("friendship", root, Middle, new Vector2(0, -130), new Vector2(600, 36), string.Empty, 20, Color.White);
        var add = EventButton("add-friend", root, Middle, new Vector2(-220, -185), new Vector2(200, 44), "loc_profile_add", "event/friend/add", Go);
        var accept = EventButton("accept-request", root, Middle, new Vector2(0, -185), new Vector2(200, 44), "loc_friends_confirm", "event/friend/accept-request", Go);
        var delete = EventButton("delete-friend", root, Middle, new Vector2(220, -185), new Vector2(200, 44), "loc_friends_delete", "event/friend/delete-friend", Plain);
        // Text and Keep go in as delegates: the line gets its wording from this view's
        // localization, and a subscription handed to Keep ends with the view. Each pair joins a
        // key of the model to the text key for it.
        Floating = FloatingLine.Build(root, Model, Text, Keep, ("floating/nickname-updated", "loc_profile_renamed"), ("floating/friend-deleted", "loc_friends_deleted"),
            ("floating/friend-request-sent", "loc_friends_added"), ("floating/friend-accepted-request", "loc_friends_accepted"),
            ("floating/list-is-full", "loc_friends_limit"), ("floating/player-not-found", "loc_friends_not_found"), ("floating/common-error", "loc_friends_error"));

        Watch(Model, () =>
            {
                // An unavailable profile replaces the name in the header and drops the portrait
                // altogether; the fallback to the plain figure belongs to the other branch of the
                // condition. The id and avatar lines are still written from what the model holds,
                // with empty strings and 0 for missing values.
                var unavailable = Bool(Model, "player/profile-not-availible");
                Header.Text = unavailable ? Text("loc_profile_unavailable") : Str(Model, "player/nickname");
                id.Text = Format("loc_profile_id", Str(Model, "player/id"));
                avatar.Text = Format("loc_profile_line", Str(Model, "player/division"), Int(Model, "player/rating"), Str(Model, "avatar/id"));
                // An avatar without a portrait of its own shows the plain figure.
                portrait.Sprite = unavailable ? null : CollectionViews.Art(CollectionViews.AvatarArt + Str(Model, "avatar/id")) ?? SocialViews.Art("place/member");
                // The sprite is null for an unavailable profile, and also when neither the
                // avatar's own art nor the plain figure is found. The colour must be set on both
                // paths, because a portrait hidden for one profile has to come back for the next.
                portrait.Color = portrait.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
            },
            ("player/profile-not-availible", T.Boolean), ("player/nickname", T.String), ("player/id", T.String), ("player/division", T.String),
            ("player/rating", T.Integer), ("avatar/id", T.String));
        Watch(Model, () => Statistics.Text = Format("loc_profile_statistics", Int(Model, "player/stats/eliminations"), Int(Model, "player/stats/max-damage"),
                Int(Model, "player/stats/solo/first"), Int(Model, "player/stats/solo/total"), Int(Model, "player/stats/duo/first"),
                Int(Model, "player/stats/duo/total"), Int(Model, "player/stats/group-victories")),
            ("player/stats/eliminations", T.Integer), ("player/stats/max-damage", T.Integer), ("player/stats/group-victories", T.Integer));
        // All four flags feed one callback, so the label and the buttons are worked out together
        // from the same state whichever flag changed.
        Watch(Model, () =>
            {
                var self = Bool(Model, "is-self-profile");
                var friend = Bool(Model, "is-friend");
                var incoming = Bool(Model, "has-incoming-request");
                var outgoing = Bool(Model, "has-outgoing-request");
                // Rename and change-avatar stand at the same height as the friendship label and
                // overlap its 600 units of width, so the two groups must never show together; both
                // hang on the same flag.
                rename.SetActive(self);
                avatars.SetActive(self);
                Friendship.SceneObject.IsActive = !self;
                // The order of the tests sets the priority: friend, then incoming, then outgoing.
                // With incoming and outgoing both true and friend false, the label speaks of the
                // incoming request, accept is shown, and add and delete are hidden.
                Friendship.Text = self ? string.Empty : Text(friend ? "loc_profile_is_friend" : incoming ? "loc_profile_incoming" : outgoing ? "loc_profile_outgoing"
                    : "loc_profile_not_friend");
                // A request waiting in either direction hides add, so it is offered just when
                // there is no tie at all with the other player.
                add.SetActive(!self && !friend && !incoming && !outgoing);
                accept.SetActive(!self && !friend && incoming);
                delete.SetActive(!self && friend);
            },
            ("is-self-profile", T.Boolean), ("is-friend", T.Boolean), ("has-incoming-request", T.Boolean), ("has-outgoing-request", T.Boolean));
    }

    /// <summary>
    /// Makes an image that keeps its sprite's proportions and takes no pointer hits. It has no
    /// sprite yet: the caller must set one, and the colour with it.
    /// </summary>
    private static Image Picture(string name, RectTransform root, Vector2 position, float size)
    {
        var image = Place(name, root, Top, position, new Vector2(size, size)).SceneObject.AddComponent<Image>();
        (image.RaycastTarget, image.PreserveAspect) = (false, true);
        return image;
    }
}
