using Deduz;
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using Vantor.Game;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Screens.Satchel;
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
    public const float LadderRowHeight = 96;
    public const string SeeAllButton = "see-all";

    /// <summary>The sprite map of the tavern badges and milestone marks, by tavern id and mark name.</summary>
    public const string BadgesMap = "Art/Maps/Taverns";

    // The ladder and the leaderboard beside it.
    private const float LadderWidth = 560;
    private const float LadderHeight = 440;
    private const float BlockWidth = 340;
    private const float SummaryHeight = 36;
    private static float BodyHeight => SummaryHeight + LayoutStyle.Default.TightGap + LadderHeight + LayoutStyle.Default.Gap + LayoutStyle.Default.SmallButton.Y;

    private bool _focusPending = true;

    public VerticalScrollLayoutCollectionApplicator? Ladder { get; private set; }

    public RectTransform? LadderViewport { get; private set; }

    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_trophy_road_back", ScreenProperties.BackId.ToString(), Plain);
        Label(bar.Title("title"), Text("loc_trophy_road_title"), 32, Color.White);
        // The ladder's column at the left with the summary over it and its button under it, the leaderboard's at the right.
        var style = LayoutStyle.Default;
        var body = Layout.At("body", root, Anchor.Top, new Vector2(LadderWidth + style.Gap + BlockWidth, BodyHeight), new Vector2(0, bar.Bottom - style.Gap / 2));
        var left = Layout.Column(Layout.At("ladder column", body, Anchor.TopLeft, new Vector2(LadderWidth, BodyHeight)), 0);
        var summary = Label(left.Add("summary", SummaryHeight), string.Empty, 20, new Color(0.85f, 0.88f, 0.95f, 1));
        Watch(Model, () => summary.Text = Format("loc_trophy_road_summary", Int(Model, ProgressionPresenter.LevelKey), Int(Model, ProgressionPresenter.RatingKey),
                Int(Model, ProgressionPresenter.MaxLevelKey), Int(Model, ProgressionPresenter.MaxRatingKey)),
            (ProgressionPresenter.LevelKey.ToString(), T.Integer), (ProgressionPresenter.RatingKey.ToString(), T.Integer), (ProgressionPresenter.MaxLevelKey.ToString(), T.Integer), (ProgressionPresenter.MaxRatingKey.ToString(), T.Integer));
        left.Skip(style.TightGap);
        BuildLadder(left.Add("ladder", LadderHeight));
        left.Skip(style.Gap);
        EventButton(left.Add("my-place", style.SmallButton with { X = 200 }), "loc_trophy_road_my_place", ProgressionPresenter.ForceSelectKey.ToString(), Plain);
        BuildLeaderboard(Layout.At("leaderboard", body, Anchor.TopRight, new Vector2(BlockWidth, LadderHeight), new Vector2(0, SummaryHeight + style.TightGap)));
        Floating = FloatingLine.Build(root, Model, key => Format(key, Int(Model, ProgressionPresenter.LockedLevelKey), Int(Model, ProgressionPresenter.LockedRatingKey)), Keep,
            (ProgressionPresenter.LockedTapKey.ToString(), "loc_trophy_road_locked_why"));
    }

    /// <summary>The line that says why a tapped level is locked.</summary>
    internal FloatingLine? Floating { get; private set; }

    // The first focus comes as the list binds, before its rows are laid out: it is made again once they stand.
    protected override void LateUpdate()
    {
        if (!_focusPending || Ladder is not { Items.Count: > 0 } ladder)
        {
            return;
        }

        _focusPending = false;
        ladder.FocusAtIndex(Int(Model, ProgressionPresenter.SelectedLevelKey), 0.5f);
    }

    private void BuildLadder(RectTransform viewport)
    {
        LadderViewport = viewport;
        Backing(viewport, Panel);
        var active = viewport.SceneObject.IsActive;
        viewport.SceneObject.IsActive = false;
        viewport.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = ScrollMovementType.Clamped;
        scroll.ScrollSensitivity = 14;
        var content = RectTransform.Create("items", viewport);
        content.AnchorMin = content.Pivot = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.SizeDelta = Vector2.Zero;
        content.SceneObject.AddComponent<VerticalLayoutGroup>();
        scroll.Content = content;

        // Pivot at the bottom: the list's focus counts an item's middle from there. The viewport stretches across its
        // column, so its own width reads 0 here: a row is as wide as the column.
        var template = Layout.At("template", content, Anchor.TopLeft, new Vector2(LadderWidth, LadderRowHeight));
        template.Pivot = Vector2.Zero;
        template.SceneObject.IsActive = false;
        var factory = template.SceneObject.AddComponent<SubViewModelFactory>();
        TrophyRoadRow.Build(template);
        var view = viewport.SceneObject.AddComponent<DefaultCollectionView>();
        view.Factory = factory;
        view.Parent = content;
        view.PreserveOrder = false;

        var taverns = Model.GetCollection(ProgressionPresenter.TavernsKey, required: false);
        void Fit() => content.SizeDelta = new Vector2(0, (taverns?.Length ?? 0) * LadderRowHeight);
        if (taverns?.Subscribe(Fit) is { } subscription)
        {
            Keep(subscription);
        }

        Fit();
        var ladder = Ladder = viewport.SceneObject.AddComponent<VerticalScrollLayoutCollectionApplicator>();
        ladder.View = view;
        ladder.ScrollView = scroll;
        ladder.Source = new CollectionBinding(Model, ProgressionPresenter.TavernsKey.ToString());
        var focus = viewport.SceneObject.AddComponent<ScrollCollectionFocusApplicator>();
        focus.FocusAlignment = 0.5f;
        focus.Source = new IntegerBinding(Model, ProgressionPresenter.SelectedLevelKey.ToString());
        viewport.SceneObject.IsActive = active;
    }

    private void BuildLeaderboard(RectTransform block)
    {
        Backing(block, Panel);
        var style = LayoutStyle.Default;
        var column = Layout.Column(block, style.TightGap, style.Padding);
        Label(column.Add("heading", 36), Text("loc_trophy_road_leaderboard"), 22, Color.White);
        var state = Label(column.Add("state", 30), string.Empty, 18, new Color(0.85f, 0.88f, 0.95f, 1));
        var button = style.SmallButton with { X = 200 };
        var list = column.Add("members", LadderHeight - 2 * style.Padding - 36 - 30 - button.Y - 3 * style.TightGap - style.Gap);
        WidgetList.Column(list, Model, SatchelLeaderboardMembersPresenter.MembersId.ToString(), BlockWidth - 2 * style.Padding, buildRow: ListRow.BuildRow<SatchelMemberRow>);
        column.Skip(style.Gap - style.TightGap);
        // See all opens the board's places on a screen of their own whenever the block lists them, open to the player or
        // not yet: the block already says when it opens, and a button that stands there answers its press.
        var seeAll = EventButton(column.Add(SeeAllButton, button), "loc_trophy_road_see_all", SatchelTrophyRoadScreen.SeeAllKey.ToString(), Plain);
        var members = Model.GetCollection(SatchelLeaderboardMembersPresenter.MembersId, required: false);
        void ShowSeeAll() => seeAll.SetActive(members is { Length: > 0 });
        if (members?.Subscribe(ShowSeeAll) is { } listed)
        {
            Keep(listed);
        }

        ShowSeeAll();
        Watch(Model, () =>
            {
                var open = Bool(Model, SatchelLeaderboardAvailabilityPresenter.IsActiveId);
                state.Text = open ? Format("loc_leaderboards_ends_in", Timer(Num(Model, SatchelLeaderboardAvailabilityPresenter.TimerValueId))) : Text("loc_trophy_road_leaderboard_closed");
            },
            (SatchelLeaderboardAvailabilityPresenter.IsActiveId.ToString(), T.Boolean), (SatchelLeaderboardAvailabilityPresenter.TimerValueId.ToString(), T.Float));
    }
}

/// <summary>One level of the ladder: its badge, level, tavern, rating and state, and the rewards it gives.</summary>
public sealed class TrophyRoadRow : ListRow
{
    // The badge at the row's start, the mark at its end, the text between.
    private const float BadgeSize = 72;
    private const float BadgeInset = 12;
    private const float MarkSize = 44;
    private const float MarkInset = 14;
    private const float TextStart = BadgeInset + BadgeSize + 16;

    private Image? _badge;
    private Image? _mark;

    // A collectable level's row collects; the others answer the tap with nothing to collect.
    protected override string? ClickKey => ProgressionItemPresenter.CollectKey.ToString();

    protected override (string Key, T Type)[] Keys =>
        [(ProgressionItemPresenter.IdKey.ToString(), T.String), (ProgressionItemPresenter.LevelKey.ToString(), T.Integer), (ProgressionItemPresenter.RatingUnlockKey.ToString(), T.Integer), (ProgressionItemPresenter.StateKey.ToString(), T.String),
            (ProgressionItemPresenter.IsLostKey.ToString(), T.Boolean), (ProgressionItemPresenter.IsReachedKey.ToString(), T.Boolean), (ProgressionItemPresenter.RatingProgressKey.ToString(), T.Float)];

    /// <summary>A plate with the tavern badge on its left and the milestone mark on its right.</summary>
    public static void Build(RectTransform row)
    {
        BuildRow<TrophyRoadRow>(row);
        row.SizeDelta = new Vector2(row.SizeDelta.X, TrophyRoadView.LadderRowHeight);
        var plate = (RectTransform)row.Find("plate")!;
        plate.SizeDelta = new Vector2(plate.SizeDelta.X, TrophyRoadView.LadderRowHeight - LayoutStyle.Default.TightGap);
        var line = (RectTransform)plate.Find("line")!;
        // The line between the badge and the mark.
        var badge = Layout.At("badge", plate, Anchor.Left, new Vector2(BadgeSize, BadgeSize), new Vector2(BadgeInset, 0));
        badge.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var mark = Layout.At("mark", plate, Anchor.Right, new Vector2(MarkSize, MarkSize), new Vector2(MarkInset, 0));
        mark.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var right = MarkInset + MarkSize + LayoutStyle.Default.TightGap;
        Layout.Indent(line, TextStart, right);
        // Two lines (the level, its rewards) between the badge and the mark: the small size keeps them inside.
        line.SceneObject.GetComponent<TextLabel>()!.FontSize = LayoutStyle.Default.SmallFont;
    }

    protected override string Describe(IViewModel item)
    {
        var tavern = Str(item, ProgressionItemPresenter.IdKey);
        ShowArt(tavern.Length > 0 ? tavern : "level", Str(item, ProgressionItemPresenter.StateKey), Bool(item, ProgressionItemPresenter.IsLostKey));
        var state = Bool(item, ProgressionItemPresenter.IsLostKey) ? Text("loc_trophy_road_lost") : Text("loc_trophy_road_state_" + Str(item, ProgressionItemPresenter.StateKey).ToLowerInvariant());
        var line = Format("loc_trophy_road_row", Int(item, ProgressionItemPresenter.LevelKey), tavern.Length > 0 ? " · " + DisplayNames.Of(LocalizedEntityType.TavernFullName, tavern) : string.Empty,
            Int(item, ProgressionItemPresenter.RatingUnlockKey), state);
        // Every good the level grants, in the words of a reward tile, as the offers' rows name theirs.
        var rewards = RewardEntriesView.Captions(item, ProgressionItemPresenter.RewardsKey);
        return line + (rewards.Length > 0 ? "\n  " + rewards : string.Empty);
    }

    // The badge and mark are drawn with the art; a game without it shows the row's text alone.
    private void ShowArt(string badge, string state, bool lost)
    {
        _badge ??= SceneObject.Transform.Find("plate")?.Find("badge")?.SceneObject.GetComponent<Image>();
        _mark ??= SceneObject.Transform.Find("plate")?.Find("mark")?.SceneObject.GetComponent<Image>();
        var sprites = Resources.Load<global::Utility.SpriteMapAsset>(TrophyRoadView.BadgesMap);
        if (_badge is { } image)
        {
            image.Sprite = sprites is not null && sprites.TryGetValue(badge, out var sprite) ? sprite : null;
            image.Color = image.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
        }

        if (_mark is { } mark)
        {
            var name = lost ? "mark/lost" : "mark/" + state.ToLowerInvariant();
            mark.Sprite = sprites is not null && sprites.TryGetValue(name, out var sprite) ? sprite : null;
            mark.Color = mark.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
        }
    }
}

/// <summary>The reward screen: the tavern reached, the characters, equipment and other goods won, and close.</summary>
public sealed class SatchelRewardView : CodeBuiltView
{
    public const string CloseButton = "close";

    // The column's width, the lists' headings and the other goods' list.
    private const float Width = 760;
    private const float Heading = 36;
    private const float GoodsHeight = 90;

    /// <summary>The list of the goods besides characters and items, where it stands.</summary>
    public RectTransform? Goods { get; private set; }

    protected override void Build(RectTransform root)
    {
        // One column: the title, the tavern and its badge, the characters' and the equipment's lists side by side, the
        // other goods; Close stands at the bottom.
        var style = LayoutStyle.Default;
        var close = style.Button;
        var body = Layout.Column(root, Width, style.TopBarInset.Y, style.TightGap);
        Label(body.Add("title", 56), Text("loc_satchel_reward_title"), 34, Color.White);
        var tavern = Label(body.Add("tavern", style.RowHeight), string.Empty, 24, new Color(0.95f, 0.85f, 0.4f, 1));
        var badge = body.Add("badge", new Vector2(style.Emblem, style.Emblem));
        var image = badge.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        Watch(Model, () =>
            {
                tavern.Text = Str(Model, SatchelRewardScreen.TavernIdKey).Length > 0
                    ? Format("loc_satchel_reward_tavern", DisplayNames.Of(LocalizedEntityType.TavernFullName, Str(Model, SatchelRewardScreen.TavernIdKey)), Str(Model, SatchelRewardScreen.TavernIndexKey))
                    : Format("loc_satchel_reward_level", Str(Model, SatchelRewardScreen.TavernIndexKey));
                var sprites = Resources.Load<global::Utility.SpriteMapAsset>(TrophyRoadView.BadgesMap);
                image.Sprite = sprites is not null && sprites.TryGetValue(Str(Model, SatchelRewardScreen.TavernIdKey), out var sprite) ? sprite : null;
                image.Color = image.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
            },
            (SatchelRewardScreen.TavernIdKey.ToString(), T.String), (SatchelRewardScreen.TavernIndexKey.ToString(), T.String));
        // What is left above Close goes to the two lists.
        var closeAt = new Vector2(0, 2 * style.Margin + style.TightGap * 3);
        var lists = style.Reference.Y - closeAt.Y - close.Y - style.Gap - body.Next - GoodsHeight - style.TightGap;
        var pair = body.Add("rewards", lists);
        var half = new Vector2((Width - (2 * style.Gap)) / 2, lists - Heading - style.TightGap);
        var charactersTitle = Label(Layout.At("characters title", pair, Anchor.TopLeft, half with { Y = Heading }), Text("loc_satchel_reward_characters"), 22, Color.White);
        var equipmentsTitle = Label(Layout.At("equipments title", pair, Anchor.TopRight, half with { Y = Heading }), Text("loc_satchel_reward_equipments"), 22, Color.White);
        var characters = Layout.At("characters", pair, Anchor.BottomLeft, half);
        Backing(characters, Panel);
        WidgetList.Column(characters, Model, SatchelRewardPresenter.CharactersKey.ToString(), characters.SizeDelta.X, buildRow: ListRow.BuildRow<RewardRow>);
        var equipments = Layout.At("equipments", pair, Anchor.BottomRight, half);
        Backing(equipments, Panel);
        WidgetList.Column(equipments, Model, SatchelRewardPresenter.EquipmentsKey.ToString(), equipments.SizeDelta.X, buildRow: ListRow.BuildRow<RewardRow>);
        var goods = body.Add("goods", GoodsHeight);
        WidgetList.Column(goods, Model, SatchelRewardPresenter.GoodsKey.ToString(), goods.SizeDelta.X, buildRow: ListRow.BuildRow<GoodRewardRow>);
        // A level that gives nothing but its tavern says so in the lists' place.
        var opened = Label(Layout.At("opened", pair, Anchor.Centre, new Vector2(Width, style.RowHeight)), string.Empty, 24, Color.White);

        // An empty list's panel and heading are not shown: only what the level gave stands on the screen, and the other
        // goods of a level that gave no character or item take the lists' place under the tavern, not the screen's foot.
        var characterRows = Model.GetCollection(SatchelRewardPresenter.CharactersKey, required: false);
        var equipmentRows = Model.GetCollection(SatchelRewardPresenter.EquipmentsKey, required: false);
        var goodRows = Model.GetCollection(SatchelRewardPresenter.GoodsKey, required: false);
        var (goodsBelow, goodsInstead) = (goods.AnchoredPosition, pair.AnchoredPosition);
        Goods = goods;
        void ShowPanels()
        {
            var hasCharacters = characterRows is { Length: > 0 };
            var hasEquipments = equipmentRows is { Length: > 0 };
            (characters.SceneObject.IsActive, charactersTitle.SceneObject.IsActive) = (hasCharacters, hasCharacters);
            (equipments.SceneObject.IsActive, equipmentsTitle.SceneObject.IsActive) = (hasEquipments, hasEquipments);
            goods.AnchoredPosition = hasCharacters || hasEquipments ? goodsBelow : goodsInstead;
            var nothing = !hasCharacters && !hasEquipments && goodRows is not { Length: > 0 };
            var tavernId = Str(Model, SatchelRewardScreen.TavernIdKey);
            opened.SceneObject.IsActive = nothing && tavernId.Length > 0;
            opened.Text = opened.SceneObject.IsActive ? Format("loc_satchel_reward_tavern_opened", DisplayNames.Of(LocalizedEntityType.TavernFullName, tavernId)) : string.Empty;
        }

        foreach (var rows in new[] { characterRows, equipmentRows, goodRows })
        {
            if (rows?.Subscribe(ShowPanels) is { } subscription)
            {
                Keep(subscription);
            }
        }

        Watch(Model, ShowPanels, (SatchelRewardScreen.TavernIdKey.ToString(), T.String));
        EventButton(Layout.At(CloseButton, root, Anchor.Bottom, close, closeAt), "loc_satchel_reward_close", SatchelRewardScreen.CloseKey.ToString(), Go);
    }
}

/// <summary>A good won besides characters and items: money, shards or a chest, with its amount.</summary>
public sealed class GoodRewardRow : ListRow
{
    protected override string? ClickKey => null;

    protected override (string Key, T Type)[] Keys =>
        [(LootBoxItemPresenter.TypeKey.ToString(), T.String), (LootBoxItemPresenter.IdKey.ToString(), T.String), (LootBoxItemPresenter.AmountKey.ToString(), T.Integer)];

    protected override string Describe(IViewModel item)
    {
        var amount = Int(item, LootBoxItemPresenter.AmountKey);
        // Named as the chest and shop screens' entries name it; money as the wallet names it, one coin or many.
        var name = Str(item, LootBoxItemPresenter.TypeKey) == nameof(RewardItemType.Currency)
            ? DisplayNames.CurrencyFor(null, Str(item, LootBoxItemPresenter.IdKey), amount)
            : RewardEntriesView.NameOf(item);
        return amount > 0 ? Format("loc_satchel_reward_currency_row", amount.ToString(System.Globalization.CultureInfo.CurrentCulture), name) : name;
    }
}

/// <summary>A character or item won: its name and rarity, in the language's words.</summary>
public sealed class RewardRow : ListRow
{
    protected override string? ClickKey => ProgressionRewardItemPresenter.OnClickKey.ToString();

    protected override (string Key, T Type)[] Keys => [(ProgressionRewardItemPresenter.IdKey.ToString(), T.String), (ProgressionRewardItemPresenter.RarityKey.ToString(), T.String)];

    protected override string Describe(IViewModel item) =>
        Format("loc_satchel_reward_row", DisplayNames.Thing(Str(item, ProgressionRewardItemPresenter.IdKey)),
            DisplayNames.Of(LocalizedEntityType.Rarity, Str(item, ProgressionRewardItemPresenter.RarityKey)));
}
