/*
 * Lays out one widget tree that serves both the player's own profile and another player's, then
 * leaves it to three Watch callbacks to fill and switch. Presenters write values to the view model
 * under shared ids, and each callback reads them back and sets texts, pictures and visibility.
 * Control runs the other way through the buttons: each raises an event id that a presenter
 * subscribes to. Outcomes come back as events too, which the floating line pairs with a text. The
 * widgets must exist before the callbacks that capture them, so building comes first and watching
 * last.
 */
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Game;
using Vantor.Presentation;
using Vantor.Presentation.PublicProfile;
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
    /// <summary>
    /// Null until Build has run. The first Watch writes it: the nickname, or the unavailable text
    /// for a profile that could not be read.
    /// </summary>
    public TextLabel? Header { get; private set; }

    /// <summary>
    /// Rewritten as one formatted text from five numbers whenever the second Watch runs.
    /// </summary>
    public TextLabel? Statistics { get; private set; }

    /// <summary>
    /// Shares its place with the own profile's buttons, so the third Watch hides and empties it
    /// there.
    /// </summary>
    public TextLabel? Friendship { get; private set; }

    internal FloatingLine? Floating { get; private set; }

    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_leaderboards_back", ScreenProperties.BackId.ToString(), Plain);
        Header = Label(bar.Title("header"), string.Empty, 30, Color.White);
        // One column under the top strip: the id with its copy, the rating line, the statistics, then the player's own
        // buttons or the friendship line, then the friendship's buttons; the avatar stands left of the column's top.
        var style = LayoutStyle.Default;
        // The column, the ring and the portrait all start from this height, which keeps the avatar
        // level with the first row.
        var top = bar.Bottom + style.Padding;
        var body = Layout.Column(root, BodyWidth, top, style.Gap);
        var idRow = Layout.Row(body.Add("id row", LineHeight), style.Gap);
        // The label takes what the copy button leaves of the row: 600 - 110 = 490, less one gap.
        var id = Label(idRow.Add("player-id", BodyWidth - CopyWidth - style.Gap), string.Empty, 20, Color.White);
        EventButton(idRow.Add("copy-id", CopyWidth), "loc_friends_copy", CommonInfoPresenter.CopyIdId.ToString(), Plain);
        // Despite its name this label holds the division and rating line; the pictures are the
        // ring and the portrait below.
        var avatar = Label(body.Add("avatar", LineHeight), string.Empty, 20, Color.White);
        // Offset from the middle of the root to the middle of the ring: half the column is 300 and
        // half the ring 56, so -356, moved further left by a margin, a gap and a padding. A change
        // to BodyWidth or Ring moves the avatar along with it.
        var aside = -(BodyWidth / 2) - style.Margin - (Ring / 2) - style.Gap - style.Padding;
        var ring = Picture(Layout.At("ring", root, Anchor.Top, new Vector2(Ring, Ring), new Vector2(aside, top)));
        // The portrait is 112 - 16 = 96 wide and starts 8 lower, half the difference, so it sits
        // centred in the ring with a rim of 8 on each side.
        var portrait = Picture(Layout.At("portrait", root, Anchor.Top, new Vector2(Ring - 16, Ring - 16), new Vector2(aside, top + 8)));
        ring.Sprite = SocialViews.Art("avatar/ring");
        // A missing sprite makes the picture fully transparent, so that no empty rectangle stands
        // in its place.
        ring.Color = ring.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
        var stats = body.Add("statistics", 180);
        Backing(stats, Panel);
        Statistics = Label(Stretched("lines", stats), string.Empty, 20, Color.White);
        var button = style.BodyButton;
        // One row holds both the own profile's two buttons and the friendship line, laid over each
        // other. The third Watch must keep them from showing together.
        var own = body.Add("own", button.Y);
        var mine = Layout.Spread("own", own, 2, button, 2 * style.Padding + 20, Anchor.Centre);
        mine[0].SceneObject.Name = "rename";
        var rename = EventButton(mine[0], "loc_profile_rename", PlayerChangeNamePresenter.RenameShowId.ToString(), Plain);
        mine[1].SceneObject.Name = "change-avatar";
        var avatars = EventButton(mine[1], "loc_profile_avatar", ChangeAvatarScenarioPresenter.ToAvatarsId.ToString(), Plain);
        Friendship = Label(Layout.At("friendship", own, Anchor.Centre, new Vector2(BodyWidth, LineHeight)), string.Empty, 20, Color.White);
        // The three buttons have fixed slots, so the one that shows keeps its place and the others
        // leave a blank.
        var actions = Layout.Spread("friend", body.Add("friend actions", button.Y), 3, button, style.Gap + 8, Anchor.Centre);
        actions[0].SceneObject.Name = "add-friend";
        var add = EventButton(actions[0], "loc_profile_add", FriendshipRequestsPresenter.AddId.ToString(), Go);
        actions[1].SceneObject.Name = "accept-request";
        var accept = EventButton(actions[1], "loc_friends_confirm", FriendshipRequestsPresenter.AcceptId.ToString(), Go);
        actions[2].SceneObject.Name = "delete-friend";
        var delete = EventButton(actions[2], "loc_friends_delete", FriendshipPresenter.DeleteId.ToString(), Plain);
        // Each pair ties an event raised by a presenter to the text shown for it. A new outcome
        // event in those presenters needs a pair here to be seen by the player.
        Floating = FloatingLine.Build(root, Model, Text, Keep, (CommonInfoPresenter.NicknameUpdatedId.ToString(), "loc_profile_renamed"), (CommonInfoPresenter.IdCopiedId.ToString(), "loc_profile_id_copied"),
            (FriendshipPresenter.DeletedId.ToString(), "loc_friends_deleted"),
            (FriendshipRequestsPresenter.SentId.ToString(), "loc_friends_added"), (FriendshipRequestsPresenter.AcceptedId.ToString(), "loc_friends_accepted"),
            (FriendshipRequestsPresenter.ListIsFullId.ToString(), "loc_friends_limit"), (FriendshipRequestsPresenter.NotFoundId.ToString(), "loc_friends_not_found"), (FriendshipRequestsPresenter.CommonErrorId.ToString(), "loc_friends_error"));

        // The six pairs after the callback match the six values it reads. A value added to the
        // callback needs its key and type in that list as well.
        Watch(Model, () =>
            {
                var unavailable = Bool(Model, CommonInfoPresenter.NotAvailableId);
                Header.Text = unavailable ? Text("loc_profile_unavailable") : Str(Model, CommonInfoPresenter.NicknameId);
                // An unreadable profile without a public id gives an empty string here, so only
                // the surrounding text is shown.
                id.Text = Format("loc_profile_id", Str(Model, CommonInfoPresenter.PlayerIdId));
                avatar.Text = ProfileLine(Str(Model, ProgressionInfoPresenter.DivisionId), Int(Model, ProgressionInfoPresenter.RatingId));
                // An avatar without a portrait of its own shows the plain figure.
                portrait.Sprite = unavailable ? null : CollectionViews.AvatarSprite(Str(Model, AvatarPresenter.AvatarIdId)) ?? SocialViews.Art("place/member");
                // Set on each run, because the sprite can come and go as the profile changes; a
                // colour set only once would leave a later portrait invisible.
                portrait.Color = portrait.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
            },
            (CommonInfoPresenter.NotAvailableId.ToString(), T.Boolean), (CommonInfoPresenter.NicknameId.ToString(), T.String), (CommonInfoPresenter.PlayerIdId.ToString(), T.String), (ProgressionInfoPresenter.DivisionId.ToString(), T.String),
            (ProgressionInfoPresenter.RatingId.ToString(), T.Integer), (AvatarPresenter.AvatarIdId.ToString(), T.String));
        // What the bag battles count: the most damage dealt in one, and the wins of the solo and the squad ones. No
        // battle of the game counts eliminations or the group modes' victories, so their figures are not shown.
        Watch(Model, () => Statistics.Text = Format("loc_profile_statistics", Int(Model, BattleStatisticsPresenter.MaxDamageId),
                Int(Model, BattleStatisticsPresenter.SoloFirstId), Int(Model, BattleStatisticsPresenter.SoloTotalId), Int(Model, BattleStatisticsPresenter.DuoFirstId),
                Int(Model, BattleStatisticsPresenter.DuoTotalId)),
            (BattleStatisticsPresenter.MaxDamageId.ToString(), T.Integer),
            (BattleStatisticsPresenter.SoloFirstId.ToString(), T.Integer), (BattleStatisticsPresenter.SoloTotalId.ToString(), T.Integer),
            (BattleStatisticsPresenter.DuoFirstId.ToString(), T.Integer), (BattleStatisticsPresenter.DuoTotalId.ToString(), T.Integer));
        // Turns four flags into one line and at most one friendship button. A friend outranks an
        // incoming request, which outranks an outgoing one: with both requests open the line reads
        // incoming and only accept shows. With an outgoing request alone no button shows.
        Watch(Model, () =>
            {
                // The screen creates no friendship presenters for the player's own profile, so the
                // other three flags carry no answer there. That is why each friendship button also
                // tests this one.
                var self = Bool(Model, CommonInfoPresenter.IsSelfId);
                var friend = Bool(Model, FriendshipPresenter.IsFriendId);
                var incoming = Bool(Model, FriendshipRequestsPresenter.HasIncomingId);
                var outgoing = Bool(Model, FriendshipRequestsPresenter.HasOutgoingId);
                rename.SetActive(self);
                avatars.SetActive(self);
                Friendship.SceneObject.IsActive = !self;
                Friendship.Text = self ? string.Empty : Text(friend ? "loc_profile_is_friend" : incoming ? "loc_profile_incoming" : outgoing ? "loc_profile_outgoing"
                    : "loc_profile_not_friend");
                // Adding needs all four flags false, which makes it exclude accepting and
                // deleting.
                add.SetActive(!self && !friend && !incoming && !outgoing);
                accept.SetActive(!self && !friend && incoming);
                delete.SetActive(!self && friend);
            },
            (CommonInfoPresenter.IsSelfId.ToString(), T.Boolean), (FriendshipPresenter.IsFriendId.ToString(), T.Boolean), (FriendshipRequestsPresenter.HasIncomingId.ToString(), T.Boolean), (FriendshipRequestsPresenter.HasOutgoingId.ToString(), T.Boolean));
    }

    // The column's width, its lines' height, the copy button's width and the avatar's ring.
    private const float BodyWidth = 600;
    private const float LineHeight = 36;
    private const float CopyWidth = 110;
    private const float Ring = 112;

    /// <summary>
    /// Adds an image that lets clicks through to what lies beneath and keeps the proportions of its
    /// sprite, whatever the size of the rect.
    /// </summary>
    private static Image Picture(RectTransform rect)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        (image.RaycastTarget, image.PreserveAspect) = (false, true);
        return image;
    }

    // The division and the rating; the portrait shows the avatar, and an empty division takes its separator with it.
    private string ProfileLine(string division, int rating)
    {
        // The division arrives as an id and is turned into its display name, while the rating goes
        // through a localized format. Both results end with this line, so it is made first.
        var line = Format("loc_profile_rating", rating);
        return division.Length == 0 ? line : DisplayNames.Of(LocalizedEntityType.TavernFullName, division) + "  ·  " + line;
    }
}
