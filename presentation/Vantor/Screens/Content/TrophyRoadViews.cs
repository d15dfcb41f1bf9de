/*
 * Builds the trophy road, a scrolling ladder of levels beside a leaderboard block, and a screen
 * for the rewards won. The ladder is wired while its viewport is inactive: a hidden template row
 * feeds the factory, the content is sized from the number of levels, and a focus applicator
 * follows the selected level. LateUpdate repeats the first focus once rows exist. TrophyRoadRow
 * extends the common row with a badge and a mark, drawn from the sprite map that the reward screen
 * uses too.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using Vantor.UI;
using static Vantor.UI.Widgets;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>
/// The trophy road: the ladder of levels, top level first at the top, eased to the selected level by the scroll
/// layout list; the leaderboard block of the top level beside it with its "see all"; back.
/// </summary>
public sealed class TrophyRoadView : CodeBuiltView
{
    /// <summary>
    /// The template, the row and the content height all use this value; if they differed, the rows
    /// would no longer fill the scroll area exactly.
    /// </summary>
    public const float LadderRowHeight = 96;
    public const string SeeAllButton = "see-all";

    /// <summary>The sprite map of the tavern badges and milestone marks, by tavern id and mark name.</summary>
    public const string BadgesMap = "Art/Maps/Taverns";

    /// <summary>
    /// True until LateUpdate has made its one focus call; later moves are left to the focus
    /// applicator.
    /// </summary>
    private bool _focusPending = true;

    /// <summary>
    /// Null until Build has run, which LateUpdate allows for.
    /// </summary>
    public VerticalScrollLayoutCollectionApplicator? Ladder { get; private set; }

    public RectTransform? LadderViewport { get; private set; }

    protected override void Build(RectTransform root)
    {
        Label("title", root, Top, new Vector2(0, -40), new Vector2(600, 50), Text("loc_trophy_road_title"), 32, Color.White);
        EventButton("back", root, new Vector2(0, 1), new Vector2(90, -40), new Vector2(140, 50), "loc_trophy_road_back", "screen/back", Plain);
        var summary = Label("summary", root, Top, new Vector2(-170, -90), new Vector2(560, 36), string.Empty, 20, new Color(0.85f, 0.88f, 0.95f, 1));
        Watch(Model, () => summary.Text = Format("loc_trophy_road_summary", Int(Model, "progression/level"), Int(Model, "progression/rating"),
                Int(Model, "progression/max-level"), Int(Model, "progression/max-rating")),
            ("progression/level", T.Integer), ("progression/rating", T.Integer), ("progression/max-level", T.Integer), ("progression/max-rating", T.Integer));
        BuildLadder(Place("ladder", root, new Vector2(0.5f, 0.5f), new Vector2(-170, -40), new Vector2(560, 440)));
        BuildLeaderboard(Place("leaderboard", root, new Vector2(0.5f, 0.5f), new Vector2(300, -40), new Vector2(340, 440)));
    }

    // The first focus comes as the list binds, before its rows are laid out: it is made again once they stand.
    protected override void LateUpdate()
    {
        // With no ladder or no items yet the focus stays pending and is tried again on the next
        // frame.
        if (!_focusPending || Ladder is not { Items.Count: > 0 } ladder)
        {
            return;
        }

        _focusPending = false;
        // Aligned at 0.5, the same as the focus applicator, so both bring the row to the same
        // spot.
        ladder.FocusAtIndex(Int(Model, "progression/selected-level"), 0.5f);
    }

    /// <summary>
    /// Wires the ladder by hand in a fixed order: scroll area, template and factory, view, content
    /// height, then the applicators that use them.
    /// </summary>
    private void BuildLadder(RectTransform viewport)
    {
        LadderViewport = viewport;
        Backing(viewport, Panel);
        // Components added to an active object come alive at once, before their fields are set.
        // The viewport is therefore switched off while it is wired, and its earlier state is
        // restored at the end.
        var active = viewport.SceneObject.IsActive;
        viewport.SceneObject.IsActive = false;
        // Fully transparent, yet still a graphic that can be hit, so a drag between the rows can
        // reach the scroll view.
        viewport.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = ScrollMovementType.Clamped;
        scroll.ScrollSensitivity = 14;
        var content = RectTransform.Create("items", viewport);
        // Anchored and pivoted at the top and stretched across the viewport, so the content grows
        // downwards and its SizeDelta only has to carry the height.
        content.AnchorMin = content.Pivot = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.SizeDelta = Vector2.Zero;
        content.SceneObject.AddComponent<VerticalLayoutGroup>();
        scroll.Content = content;

        // Pivot at the bottom: the list's focus counts an item's middle from there.
        var template = Place("template", content, new Vector2(0, 1), Vector2.Zero, new Vector2(viewport.SizeDelta.X, LadderRowHeight));
        template.Pivot = Vector2.Zero;
        // The template is there to be copied; inactive, it does not show up as a row of its own.
        template.SceneObject.IsActive = false;
        var factory = template.SceneObject.AddComponent<SubViewModelFactory>();
        TrophyRoadRow.Build(template);
        var view = viewport.SceneObject.AddComponent<DefaultCollectionView>();
        view.Factory = factory;
        view.Parent = content;
        view.PreserveOrder = false;

        var taverns = Model.GetCollection(NameId.Intern("progression/taverns"), required: false);
        // The content height is set from the count: 25 levels give 25 × 96 = 2400. A missing
        // collection gives 0.
        void Fit() => content.SizeDelta = new Vector2(0, (taverns?.Length ?? 0) * LadderRowHeight);
        // Refits whenever the collection reports a change. Keep takes the subscription so that it
        // is tied to this view; without a collection there is nothing to hold.
        if (taverns?.Subscribe(Fit) is { } subscription)
        {
            Keep(subscription);
        }

        // Sizes the content for levels that are already there, without waiting for a change.
        Fit();
        var ladder = Ladder = viewport.SceneObject.AddComponent<VerticalScrollLayoutCollectionApplicator>();
        ladder.View = view;
        ladder.ScrollView = scroll;
        ladder.Source = new CollectionBinding(Model, "progression/taverns");
        // Follows the selected level, so a later change of that key scrolls the ladder without
        // help from LateUpdate.
        var focus = viewport.SceneObject.AddComponent<ScrollCollectionFocusApplicator>();
        focus.FocusAlignment = 0.5f;
        focus.Source = new IntegerBinding(Model, "progression/selected-level");
        viewport.SceneObject.IsActive = active;
        // Parented beside the viewport, not inside it, so the mask does not clip it and it does
        // not scroll. The viewport ends at y -40 - 220 = -260, and the button's top is at -263.
        EventButton("my-place", viewport.Parent!, new Vector2(0.5f, 0.5f), new Vector2(-170, -285), new Vector2(200, 44), "loc_trophy_road_my_place",
            "progression/force-select", Plain);
    }

    private void BuildLeaderboard(RectTransform block)
    {
        Backing(block, Panel);
        Label("heading", block, Top, new Vector2(0, -24), new Vector2(320, 36), Text("loc_trophy_road_leaderboard"), 22, Color.White);
        var state = Label("state", block, Top, new Vector2(0, -58), new Vector2(320, 30), string.Empty, 18, new Color(0.85f, 0.88f, 0.95f, 1));
        var list = Place("members", block, Middle, new Vector2(0, -10), new Vector2(320, 300));
        WidgetList.Column(list, Model, "members", list.SizeDelta.X, buildRow: ListRow.BuildRow<SatchelMemberRow>);
        var seeAll = EventButton(SeeAllButton, block, new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(200, 48), "loc_trophy_road_see_all",
            "leaderboard/see-all", Plain);
        // While the leaderboard is closed the timer gives way to a fixed text, and "see all" stays
        // visible but cannot be pressed.
        Watch(Model, () =>
            {
                var open = Bool(Model, "leaderboard-is-active");
                state.Text = open ? Format("loc_leaderboards_ends_in", Timer(Num(Model, "timer-value"))) : Text("loc_trophy_road_leaderboard_closed");
                seeAll.Interactable = open;
            },
            ("leaderboard-is-active", T.Boolean), ("timer-value", T.Float));
    }
}

/// <summary>One level of the ladder: its badge, level, tavern, rating and state, and the rewards it gives.</summary>
public sealed class TrophyRoadRow : ListRow
{
    // Where the row's text starts, clear of the badge; the mark takes the right end.
    private const float TextStart = 100;

    /// <summary>
    /// Both images are looked up at the first ShowArt and then reused; they stay null where the
    /// plate has no such child.
    /// </summary>
    private Image? _badge;
    private Image? _mark;

    /// <summary>
    /// Null because a ladder row has no click event of its own.
    /// </summary>
    protected override string? ClickKey => null;

    protected override (string Key, T Type)[] Keys =>
        [("tavern/id", T.String), ("tavern/level", T.Integer), ("tavern/rating-unlock", T.Integer), ("tavern/state", T.String),
            ("tavern/is-lost", T.Boolean), ("tavern/is-reached", T.Boolean), ("tavern/rating-progress", T.Float)];

    /// <summary>A plate with the tavern badge on its left and the milestone mark on its right.</summary>
    public static void Build(RectTransform row)
    {
        // Must come first: it creates the "plate" and the "line" that are looked up below without
        // a null check.
        BuildRow<TrophyRoadRow>(row);
        row.SizeDelta = new Vector2(row.SizeDelta.X, TrophyRoadView.LadderRowHeight);
        var plate = (RectTransform)row.Find("plate")!;
        // Six less than the row, which leaves a gap between neighbouring plates: 96 - 6 = 90.
        plate.SizeDelta = new Vector2(plate.SizeDelta.X, TrophyRoadView.LadderRowHeight - 6);
        var line = (RectTransform)plate.Find("line")!;
        // Clear of the badge.
        line.SizeDelta = new Vector2(-TextStart - 56, 0);
        // The line is 156 narrower than the plate and moves right by (100 - 56) / 2 = 22. That
        // insets it by 78 + 22 = 100 on the left and 78 - 22 = 56 on the right.
        line.AnchoredPosition = new Vector2((TextStart - 56) / 2, 0);
        var badge = Place("badge", plate, new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(72, 72));
        // The art ignores the pointer, so drags that start on it go to what lies behind.
        badge.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var mark = Place("mark", plate, new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(44, 44));
        mark.SceneObject.AddComponent<Image>().RaycastTarget = false;
    }

    /// <summary>
    /// Besides returning the text this also updates the badge and the mark, so the art changes
    /// together with the words.
    /// </summary>
    protected override string Describe(IViewModel item)
    {
        var tavern = Str(item, "tavern/id");
        // A level without a tavern uses the common "level" badge.
        ShowArt(tavern.Length > 0 ? tavern : "level", Str(item, "tavern/state"), Bool(item, "tavern/is-lost"));
        // Lost takes precedence over the state. Otherwise the lower-cased state completes the text
        // key, so each state needs a loc_trophy_road_state_ entry.
        var state = Bool(item, "tavern/is-lost") ? Text("loc_trophy_road_lost") : Text("loc_trophy_road_state_" + Str(item, "tavern/state").ToLowerInvariant());
        var line = Format("loc_trophy_road_row", Int(item, "tavern/level"), tavern.Length > 0 ? " · " + tavern : string.Empty,
            Int(item, "tavern/rating-unlock"), state);
        // Each part ends in ", ", so they can simply be joined and trimmed once: "a, b, " and "c,
        // " become "a, b, c". With no rewards the second line is dropped.
        var rewards = Rewards(item, "tavern/characters") + Rewards(item, "tavern/equipments");
        return line + (rewards.Length > 0 ? "\n  " + rewards.TrimEnd(' ', ',') : string.Empty);
    }

    /// <summary>
    /// A missing or empty collection gives an empty string, so the caller needs no check of its
    /// own.
    /// </summary>
    private static string Rewards(IViewModel item, string key)
    {
        if (item.GetCollection(NameId.Intern(key), required: false) is not { Length: > 0 } list)
        {
            return string.Empty;
        }

        var text = string.Empty;
        for (var i = 0; i < list.Length; i++)
        {
            text += Str(list.GetItem(i), "reward/id") + ", ";
        }

        return text;
    }

    // The badge and mark are drawn with the art; a game without it shows the row's text alone.
    private void ShowArt(string badge, string state, bool lost)
    {
        _badge ??= SceneObject.Transform.Find("plate")?.Find("badge")?.SceneObject.GetComponent<Image>();
        _mark ??= SceneObject.Transform.Find("plate")?.Find("mark")?.SceneObject.GetComponent<Image>();
        var sprites = Resources.Load<global::Utility.SpriteMapAsset>(TrophyRoadView.BadgesMap);
        if (_badge is { } image)
        {
            // No map or no entry for the name gives a null sprite. An image without a sprite would
            // draw a plain white box, so it is made transparent instead.
            image.Sprite = sprites is not null && sprites.TryGetValue(badge, out var sprite) ? sprite : null;
            image.Color = image.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
        }

        if (_mark is { } mark)
        {
            // Mark names are lower-case in the map, hence the lower-cased state; a lost level gets
            // its own mark whatever its state.
            var name = lost ? "mark/lost" : "mark/" + state.ToLowerInvariant();
            mark.Sprite = sprites is not null && sprites.TryGetValue(name, out var sprite) ? sprite : null;
            mark.Color = mark.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
        }
    }
}

/// <summary>The reward screen: the tavern reached, the characters and equipment won, and close.</summary>
public sealed class SatchelRewardView : CodeBuiltView
{
    public const string CloseButton = "close";

    protected override void Build(RectTransform root)
    {
        Label("title", root, Top, new Vector2(0, -50), new Vector2(600, 56), Text("loc_satchel_reward_title"), 34, Color.White);
        var tavern = Label("tavern", root, Top, new Vector2(0, -110), new Vector2(600, 40), string.Empty, 24, new Color(0.95f, 0.85f, 0.4f, 1));
        var badge = Place("badge", root, Top, new Vector2(0, -190), new Vector2(96, 96));
        var image = badge.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        // Text and badge are refreshed together, so the picture cannot lag behind the tavern named
        // above it.
        Watch(Model, () =>
            {
                // An empty id means the level has no tavern, and the text then gives only the
                // number.
                tavern.Text = Str(Model, "tavern/id").Length > 0
                    ? Format("loc_satchel_reward_tavern", Str(Model, "tavern/id"), Str(Model, "tavern/index"))
                    : Format("loc_satchel_reward_level", Str(Model, "tavern/index"));
                var sprites = Resources.Load<global::Utility.SpriteMapAsset>(TrophyRoadView.BadgesMap);
                image.Sprite = sprites is not null && sprites.TryGetValue(Str(Model, "tavern/id"), out var sprite) ? sprite : null;
                image.Color = image.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
            },
            ("tavern/id", T.String), ("tavern/index", T.String));
        Label("characters title", root, Middle, new Vector2(-200, 10), new Vector2(360, 36), Text("loc_satchel_reward_characters"), 22, Color.White);
        Label("equipments title", root, Middle, new Vector2(200, 10), new Vector2(360, 36), Text("loc_satchel_reward_equipments"), 22, Color.White);
        var characters = Place("characters", root, Middle, new Vector2(-200, -130), new Vector2(360, 240));
        Backing(characters, Panel);
        // Characters and equipment use the same row type, so the items of both collections must
        // offer the reward/ keys that RewardRow reads.
        WidgetList.Column(characters, Model, "rewards/characters", characters.SizeDelta.X, buildRow: ListRow.BuildRow<RewardRow>);
        var equipments = Place("equipments", root, Middle, new Vector2(200, -130), new Vector2(360, 240));
        Backing(equipments, Panel);
        WidgetList.Column(equipments, Model, "rewards/equipments", equipments.SizeDelta.X, buildRow: ListRow.BuildRow<RewardRow>);
        EventButton(CloseButton, root, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(200, 56), "loc_satchel_reward_close", "screen/close", Go);
    }
}

/// <summary>A character or item won: its id and rarity.</summary>
public sealed class RewardRow : ListRow
{
    /// <summary>
    /// Fired on the item's own view model, unlike the close button, whose event belongs to the
    /// screen's.
    /// </summary>
    protected override string? ClickKey => "reward/on-click";

    protected override (string Key, T Type)[] Keys => [("reward/id", T.String), ("reward/rarity", T.String)];

    protected override string Describe(IViewModel item) => Format("loc_satchel_reward_row", Str(item, "reward/id"), Str(item, "reward/rarity"));
}
