using Playhost;
using Playhost.Tweening;
using Reactive.ViewModels;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Commands;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Screens;
using Vantor.Services;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Game;

/// <summary>
/// The reward screens as the game shows them: the unpacking screen with its scene piece, which plays the reveal by
/// itself, and the lucky-wheel screen. Their templates by address and their entries of the lobby's screen map.
/// </summary>
public static class LootBoxViews
{
    public const string UnpackingAddress = "Screens/LootBoxUnpacking";
    public const string ContentAddress = "UI/Screens/LootBoxUnpackingContent";
    public const string WheelAddress = "Screens/AdWheelReward";

    /// <summary>Every text key the views show.</summary>
    public static readonly string[] TextKeys = ["loc_unpacking_title", "loc_unpacking_collect", "loc_unpacking_tap", "loc_wheel_title", "loc_wheel_collect"];

    internal static readonly P[] Resource =
    [
        new(BaseResourcePanelPresenter.ResourceNameId.ToString(), PropertyType.String), new(BaseResourcePanelPresenter.ResourceAmountId.ToString(), PropertyType.Integer),
        new(BaseResourcePanelPresenter.ResourceInteractableId.ToString(), PropertyType.Boolean),
        new(BaseResourcePanelPresenter.ResourceOnClickId.ToString(), PropertyType.Event),
        new(BaseResourcePanelPresenter.ResourceGrantedAmountId.ToString(), PropertyType.Integer),
        new(BaseResourcePanelPresenter.ResourceUpdateId.ToString(), PropertyType.Event),
    ];

    // The reveal's own keys, which the content carries for a sequence driven from outside; its view needs none.
    private static readonly P[] Animation =
    [
        E(LootBoxAnimationContext.StartKey), E(LootBoxAnimationContext.ShowRewardKey), E(LootBoxAnimationContext.SkipKey), E(LootBoxAnimationContext.ScreenTapKey),
        E(LootBoxAnimationContext.ShowKey), E(LootBoxAnimationContext.HideKey), E(LootBoxAnimationContext.NextKey),
        new(LootBoxAnimationContext.IndexKey.ToString(), PropertyType.Integer), new(LootBoxAnimationContext.CompleteKey.ToString(), PropertyType.Boolean),
        new(LootBoxAnimationContext.ShowSummaryKey.ToString(), PropertyType.Boolean), new(ChestLootBoxAnimationPresenter.ChestViewIdKey.ToString(), PropertyType.String),
        new(ChestLootBoxAnimationPresenter.IsChestKey.ToString(), PropertyType.Boolean),
    ];

    public static ScreenMapAsset.Entry[] ScreenEntries =>
    [
        new ScreenMapAsset.Entry { key = ScreenId.LootBoxUnpacking, value = UnpackingAddress },
        new ScreenMapAsset.Entry { key = ScreenId.AdWheelReward, value = WheelAddress },
    ];

    public static void Register()
    {
        Templates.Register(UnpackingAddress, BuildUnpacking);
        Templates.Register(ContentAddress, BuildContent);
        Templates.Register(WheelAddress, BuildWheel);
    }

    public static void Unregister()
    {
        Templates.Unregister(UnpackingAddress);
        Templates.Unregister(ContentAddress);
        Templates.Unregister(WheelAddress);
    }

    public static ReactiveBindings.Detail.Table UnpackingTable() => TableJson.BuildWithCollections([E(ScreenProperties.BackId)],
        (LootBoxContentPresenter.RewardsKey.ToString(), ChestPopupViews.RewardEntry), (BaseResourcePanelPresenter.ResourcesId.ToString(), Resource));

    public static ReactiveBindings.Detail.Table WheelTable() => TableJson.BuildWithCollections(
        [E(ScreenProperties.BackId), E(LuckySpinAnimationPresenter.RotationDoneKey),
            new(LuckySpinAnimationPresenter.IndexKey.ToString(), PropertyType.Integer),
            new(LuckySpinAnimationPresenter.SpinCountKey.ToString(), PropertyType.Integer, LuckyWheelView.SpinCount),
            new(LuckySpinAnimationPresenter.CompleteKey.ToString(), PropertyType.Boolean)],
        (LootBoxContentPresenter.RewardsKey.ToString(), ChestPopupViews.RewardEntry),
        (LuckyWheelRewardScreen.CollectionId.ToString(), ChestPopupViews.RewardEntry));

    private static SceneObject BuildUnpacking()
    {
        var canvas = Canvas.Create("loot box unpacking screen", 10);
        // Laid out for 1280 x 720 and scaled with the window, as the screens are: at 1024 x 576 the balances stood on the title.
        canvas.SceneObject.AddComponent<StyleScaler>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var own = canvas.SceneObject.AddComponent<ViewModel>();
        own.Table = UnpackingTable();
        var composite = canvas.SceneObject.AddComponent<CompositeViewModel>();
        composite.IncludeViewModel(own);
        var screen = canvas.SceneObject.AddComponent<LootBoxUnpackingScreen>();
        screen.viewModel = composite;
        // The content's template rides inside the screen's, off; the screen puts a copy of it on the stage.
        var content = Templates.Instantiate(ContentAddress);
        content.SetActive(false);
        content.Transform.SetParent(canvas.SceneObject.Transform);
        screen.contentTemplate = content.GetComponent<LootBoxUnpackingContent>();
        screen.config = new LootBoxAssetPresenterConfig();
        canvas.SceneObject.AddComponent<LootBoxUnpackingView>();
        return canvas.SceneObject;
    }

    private static SceneObject BuildContent()
    {
        // Under the screen's canvas, over the stage.
        var canvas = Canvas.Create("loot box unpacking content", 5);
        canvas.SceneObject.AddComponent<StyleScaler>();
        var animation = canvas.SceneObject.AddComponent<ViewModel>();
        animation.Table = TableJson.Build(Animation);
        var content = canvas.SceneObject.AddComponent<LootBoxUnpackingContent>();
        content.animationViewModel = animation;
        content.backgroundCanvas = canvas;
        canvas.SceneObject.AddComponent<LootBoxRevealView>();
        return canvas.SceneObject;
    }

    private static SceneObject BuildWheel()
    {
        var canvas = Canvas.Create("lucky wheel reward screen", 10);
        canvas.SceneObject.AddComponent<StyleScaler>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();

        var model = canvas.SceneObject.AddComponent<ViewModel>();
        model.Table = WheelTable();
        canvas.SceneObject.AddComponent<LuckyWheelRewardScreen>().viewModel = model;
        canvas.SceneObject.AddComponent<LuckyWheelView>();
        return canvas.SceneObject;
    }

    // Shards of no one content yet show the shard picture, not the unknown item the rewards map falls back to.
    private static Sprite? ShardIcon(IViewModel item) =>
        item.GetString(LootBoxItemPresenter.TypeKey, required: false)?.Value == nameof(RewardItemType.UncertainShard)
        && Resources.Load<global::Utility.SpriteMapAsset>(ArtMaps.RewardsMap) is { } sprites
        && sprites.TryGetValue(nameof(RewardItemType.CharacterShard), out var sprite)
            ? sprite
            : null;

    private static P E(NameId id) => new(id.ToString(), PropertyType.Event);

    internal static string Text(string key) => ViewParts.Localized(key);

    /// <summary>An entry of a reward list: its icon in a frame of its rarity's colour, and its amount.</summary>
    internal static RectTransform Entry(string name, Transform parent, Vector2 position, Vector2 size, IViewModel item) =>
        Entry(Widgets.Place(name, parent, new Vector2(0.5f, 0.5f), position, size), item);

    /// <summary>An entry of a reward list in a rectangle the caller placed.</summary>
    internal static RectTransform Entry(RectTransform rect, IViewModel item)
    {
        var style = LayoutStyle.Default;
        var size = rect.SizeDelta;
        var rarity = item.GetString(LootBoxItemPresenter.RarityKey, required: false)?.Value;
        Widgets.Backing(rect, Enum.TryParse<global::Vantor.Foundation.Rarity>(rarity, out var value) && value != global::Vantor.Foundation.Rarity.None
            ? Battle.ViewDefinitions.SatchelViewTemplates.RarityColor(value)
            : new Color(0.3f, 0.33f, 0.4f, 1));
        var inner = Layout.Inset("inner", rect, FrameWidth);
        Widgets.Backing(inner, new Color(0.12f, 0.13f, 0.18f, 1));
        // The icon on top, what it gives and its amount under it, and where it went for a kind its name does not place.
        var where = RewardEntriesView.WhereOf(item);
        var lines = where.Length > 0 ? 3 : 2;
        var column = Layout.Column(inner, style.TightGap, style.TightGap);
        var side = Math.Min(size.X * 0.6f, size.Y - 2 * FrameWidth - (lines + 2) * style.TightGap - lines * SmallLine);
        var icon = column.Add("icon", new Vector2(side, side)).SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.Sprite = ShardIcon(item) ?? RewardEntriesView.Icon(item);
        var amount = item.GetInteger(LootBoxItemPresenter.AmountKey, required: false)?.Value ?? 0;
        Widgets.Label(column.Add(NameLine, SmallLine), RewardEntriesView.NameOf(item), style.SmallFont, Color.White);
        if (amount > 0)
        {
            Widgets.Label(column.Add("amount", SmallLine), "x" + amount.ToString(System.Globalization.CultureInfo.CurrentCulture), style.SmallFont, Color.White);
        }

        if (where.Length > 0)
        {
            Widgets.Label(column.Add("where", SmallLine), where, style.SmallFont, new Color(0.8f, 0.82f, 0.9f, 1));
        }

        return rect;
    }

    /// <summary>The name of an entry's line that says what it gives.</summary>
    public const string NameLine = "name";

    private const float SmallLine = 16;

    // The rarity's frame round an entry.
    private const float FrameWidth = 4;
}

/// <summary>
/// The unpacking screen's own look: the title, the currency panel, Collect (and Escape) back, and a tap anywhere to
/// see the whole reward at once. It hands the screen's view model to the reveal of the content on the stage.
/// </summary>
public sealed class LootBoxUnpackingView : Behaviour
{
    private readonly List<IDisposable> _subscriptions = [];

    public WidgetButton? Collect { get; private set; }

    public TextLabel[] Balances { get; private set; } = [];

    /// <summary>"Tap to see everything", shown while the reveal has more to show.</summary>
    public TextLabel? Hint { get; private set; }

    private RectTransform? _hint;
    private LootBoxRevealView? _reveal;
    private bool _built;

    // The screen may start its views before its attach fills it: the view is built once it is.
    protected override void Start() => Update();

    protected override void Update()
    {
        if (!_built && SceneObject.GetComponent<LootBoxUnpackingScreen>() is { IsFilled: true } screen)
        {
            _built = true;
            Build(screen);
        }

        // A tap has nothing more to show once every reward stands; a reveal played again brings the hint back.
        if (_hint is { } hint && _reveal is { } reveal && hint.SceneObject.IsActive == reveal.IsDone)
        {
            hint.SceneObject.IsActive = !reveal.IsDone;
        }
    }

    private void Build(LootBoxUnpackingScreen screen)
    {
        var own = SceneObject.GetComponent<ViewModel>()!;
        var model = (IViewModel?)screen.viewModel ?? own;
        var root = (RectTransform)SceneObject.Transform;
        var style = LayoutStyle.Default;
        var reveal = screen.Content?.SceneObject.GetComponent<LootBoxRevealView>();
        reveal?.Play(model, screen.ScreenData is LootBoxScreenData data ? data.ChestViewId : string.Empty);
        // Behind everything else: a tap shows the whole reward.
        var catcher = Widgets.Button(Layout.Inset("skip", root, 0), string.Empty, style.SmallFont, new Color(0, 0, 0, 0), () => reveal?.Skip());
        catcher.Caption.SceneObject.IsActive = false;
        // Collect along the bottom, the hint above it; the balances in from the top-right corner, the title in the room they leave.
        var collectInset = 2 * style.Margin;
        var hintInset = collectInset + style.LargeButton.Y + 2 * style.Gap;
        // On a plate of its own, as the balances stand, so it reads over the lit floor; it goes once all is shown.
        var hint = _hint = Layout.At("hint", root, Anchor.Bottom, new Vector2(style.Reference.X / 3, style.LineHeight + style.TightGap), new Vector2(0, hintInset));
        // Taps on it still reach the catcher under it.
        Widgets.Backing(hint, style.PanelColor).RaycastTarget = false;
        Hint = Widgets.Label(Widgets.Stretched("text", hint), LootBoxViews.Text("loc_unpacking_tap"), style.LabelFont, style.TextColor);
        _reveal = reveal;
        var bar = new TopBar(root, style);
        var resources = model.GetCollection(BaseResourcePanelPresenter.ResourcesId, required: true)!;
        Balances = new TextLabel[resources.Length];
        // The strip fills from its right corner: the last currency first, so they read left to right in the panel's
        // order, as the lobby's wallet reads them.
        for (var i = resources.Length - 1; i >= 0; i--)
        {
            var item = resources.GetItem(i);
            var name = item.GetString(BaseResourcePanelPresenter.ResourceNameId, required: true)!.Value ?? string.Empty;
            var slot = bar.Right("resource " + name, style.BalanceSlot);
            Widgets.Backing(slot, style.PanelColor);
            // The currency's icon, then its amount in the rest of the slot.
            var row = Layout.Row(slot, style.TightGap, style.TightGap);
            var icon = row.Add("icon", new Vector2(style.LargeIcon, style.LargeIcon)).SceneObject.AddComponent<Image>();
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            icon.Sprite = Resources.Load<global::Utility.SpriteMapAsset>(ArtMaps.CurrenciesMap) is { } map && map.TryGetValue(name, out var sprite) ? sprite : null;
            var label = Balances[i] = Widgets.Label(row.Add("amount", style.BalanceSlot - row.Next - style.TightGap), string.Empty, style.BodyFont, Color.White);
            var amount = item.GetInteger(BaseResourcePanelPresenter.ResourceAmountId, required: true)!;
            label.Text = amount.Value.ToString(System.Globalization.CultureInfo.CurrentCulture);
            if (amount.Subscribe(v => label.Text = v.ToString(System.Globalization.CultureInfo.CurrentCulture)) is { } subscription)
            {
                _subscriptions.Add(subscription);
            }
        }

        Widgets.Label(bar.Title("title"), LootBoxViews.Text("loc_unpacking_title"), style.TitleFont, Color.White);
        var back = model.GetEvent(ScreenProperties.BackId, required: true)!;
        Collect = Widgets.Button(Layout.At("collect", root, Anchor.Bottom, style.LargeButton, new Vector2(0, collectInset)), LootBoxViews.Text("loc_unpacking_collect"),
            style.HeadingFont, style.GoColor, back.Dispatch);
    }

    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }
}

/// <summary>
/// The chest on the stage opening, then the reward's entries popping in one after another; a skip shows them all.
/// <see cref="Restart"/> plays it again from a closed chest.
/// </summary>
public sealed class LootBoxRevealView : Behaviour
{
    public const float LidSeconds = 0.6f;
    public const float EntrySeconds = 0.35f;
    public static readonly Vector2 EntrySize = new(110, 120);
    public const int Columns = 5;

    // The chest's art and where it stands above the screen's middle; the entries' rows below the middle.
    private static readonly Vector2 ChestSize = new(160, 130);
    private static readonly Vector2 LidSize = new(170, 50);
    private static readonly Vector2 GlowSize = new(320, 160);
    private const float ChestRise = 130;
    private const float GlowRise = 190;
    private const float LidDrop = 18;
    private const float ListDrop = 75;

    private readonly List<RectTransform> _entries = [];
    private readonly List<Tween> _tweens = [];
    private IViewModel? _model;
    private string _chestViewId = string.Empty;
    private RectTransform? _glow;
    private RectTransform? _chest;
    private RectTransform? _lid;
    private RectTransform? _list;
    private float _time;

    /// <summary>How many entries show now.</summary>
    public int Shown { get; private set; }

    public int Count => _entries.Count;

    public bool IsDone => _model is not null && Shown == _entries.Count && _time >= LidSeconds;

    public void Play(IViewModel model, string chestViewId)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _chestViewId = chestViewId ?? string.Empty;
        Restart();
    }

    public void Restart()
    {
        if (_model is null)
        {
            return;
        }

        Clear();
        var root = (RectTransform)SceneObject.Transform;
        // The chest and its glow above the middle, the entries' rows below it.
        _glow = Layout.At("glow", root, Anchor.Centre, GlowSize, new Vector2(0, -GlowRise));
        var glow = _glow.SceneObject.AddComponent<Image>();
        glow.RaycastTarget = false;
        glow.Sprite = LootBoxArt.Glow();
        _glow.LocalScale = new Vector3(0.2f, 0.2f, 1);
        _tweens.Add(_glow.TweenLocalScale(Vector3.One, LidSeconds));
        _chest = Layout.At("chest", root, Anchor.Centre, ChestSize, new Vector2(0, -ChestRise));
        var body = _chest.SceneObject.AddComponent<Image>();
        body.RaycastTarget = false;
        body.PreserveAspect = true;
        body.Sprite = LootBoxArt.Body(_chestViewId);
        _lid = Layout.At("lid", _chest, Anchor.Top, LidSize, new Vector2(0, LidDrop));
        var lid = _lid.SceneObject.AddComponent<Image>();
        lid.RaycastTarget = false;
        lid.Sprite = LootBoxArt.Lid();
        _tweens.Add(_lid.TweenAnchoredPosition(new Vector2(0, 50), LidSeconds));
        var gap = LayoutStyle.Default.Gap;
        _list = Layout.At("entries", root, Anchor.Centre, new Vector2(Columns * (EntrySize.X + gap), 2 * (EntrySize.Y + gap)), new Vector2(0, ListDrop));
        var rewards = _model.GetCollection(LootBoxContentPresenter.RewardsKey, required: true)!;
        var count = rewards.Length;
        // Rows of up to Columns entries, each row centred, a short last row too.
        for (var first = 0; first < count; first += Columns)
        {
            var cells = Layout.Spread("reward", _list, Math.Min(Columns, count - first), EntrySize, gap, Anchor.Top,
                new Vector2(0, gap / 2 + first / Columns * (EntrySize.Y + gap)));
            for (var j = 0; j < cells.Length; j++)
            {
                cells[j].SceneObject.Name = "reward " + (first + j);
                var entry = LootBoxViews.Entry(cells[j], rewards.GetItem(first + j));
                entry.SceneObject.IsActive = false;
                _entries.Add(entry);
            }
        }
    }

    /// <summary>The chest open and every entry shown.</summary>
    public void Skip()
    {
        _time = Math.Max(_time, LidSeconds + EntrySeconds * _entries.Count);
        foreach (var tween in _tweens)
        {
            tween.Complete();
        }

        Reveal();
    }

    protected override void Update()
    {
        if (_model is null)
        {
            return;
        }

        _time += Time.UnscaledDeltaTime;
        Reveal();
    }

    private void Reveal()
    {
        var due = _time < LidSeconds ? 0 : Math.Min(_entries.Count, 1 + (int)((_time - LidSeconds) / EntrySeconds));
        for (; Shown < due; Shown++)
        {
            var entry = _entries[Shown];
            entry.SceneObject.IsActive = true;
            entry.LocalScale = new Vector3(0.6f, 0.6f, 1);
            _tweens.Add(entry.TweenLocalScale(Vector3.One, 0.2f));
        }
    }

    private void Clear()
    {
        foreach (var tween in _tweens)
        {
            tween.Kill();
        }

        _tweens.Clear();
        foreach (var entry in _entries)
        {
            Destroy(entry.SceneObject);
        }

        _entries.Clear();
        foreach (var part in new[] { _glow, _chest })
        {
            if (part is not null)
            {
                Destroy(part.SceneObject);
            }
        }

        if (_list is not null)
        {
            Destroy(_list.SceneObject);
        }

        _glow = _chest = _lid = _list = null;
        Shown = 0;
        _time = 0;
    }

    protected override void OnDestroy() => Clear();
}

/// <summary>
/// The wheel: the sectors of "possible-rewards" round it, turned by "reward/index" sector steps with an easing
/// stop, then "rotation-done"; the won reward under it and Collect back once it stopped.
/// </summary>
public sealed class LuckyWheelView : Behaviour
{
    public const int SpinCount = 3;
    public const float SpinSeconds = 3.5f;
    public const float Radius = 190;

    private readonly List<IDisposable> _subscriptions = [];
    private RectTransform? _wheel;
    private IEvent? _done;
    private float _from;
    private float _to;
    private float _elapsed = -1;

    public float Angle { get; private set; }

    public int Sectors { get; private set; }

    public WidgetButton? Collect { get; private set; }

    private bool _built;

    protected override void Start() => BuildWhenFilled();

    protected override void Update()
    {
        BuildWhenFilled();
        Spin();
    }

    // Built once the screen's attach filled the lists.
    private void BuildWhenFilled()
    {
        if (!_built && SceneObject.GetComponent<LuckyWheelRewardScreen>() is { IsFilled: true })
        {
            _built = true;
            Build();
        }
    }

    private void Build()
    {
        var model = SceneObject.GetComponent<ViewModel>()!;
        var root = SceneObject.Transform;
        Widgets.Label("title", root, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(700, 56), LootBoxViews.Text("loc_wheel_title"), 36, Color.White);
        _wheel = Widgets.Place("wheel", root, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(2 * Radius + 120, 2 * Radius + 120));
        Widgets.Backing(_wheel, new Color(0.16f, 0.18f, 0.26f, 1));
        var sectors = model.GetCollection(LuckyWheelRewardScreen.CollectionId, required: true)!;
        Sectors = sectors.Length;
        for (var i = 0; i < Sectors; i++)
        {
            var angle = i * 2 * MathF.PI / Sectors;
            LootBoxViews.Entry("sector " + i, _wheel, new Vector2(MathF.Sin(angle) * Radius, MathF.Cos(angle) * Radius), new Vector2(90, 100), sectors.GetItem(i));
        }

        var pointer = Widgets.Place("pointer", root, new Vector2(0.5f, 0.5f), new Vector2(0, 30 + Radius + 80), new Vector2(24, 40));
        Widgets.Backing(pointer, new Color(1, 0.85f, 0.2f, 1));
        var complete = model.GetBoolean(LuckySpinAnimationPresenter.CompleteKey, required: true)!;
        var back = model.GetEvent(ScreenProperties.BackId, required: true)!;
        Collect = Widgets.Button("collect", root, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(260, 64), LootBoxViews.Text("loc_wheel_collect"), 24,
            new Color(0.2f, 0.55f, 0.25f, 1), back.Dispatch);
        Collect.Rect.SceneObject.IsActive = complete.Value;
        Keep(complete.Subscribe(on => Collect.Rect.SceneObject.IsActive = on));
        _done = model.GetEvent(LuckySpinAnimationPresenter.RotationDoneKey, required: true);
        var index = model.GetInteger(LuckySpinAnimationPresenter.IndexKey, required: true)!;
        Keep(index.Subscribe(Turn));
        if (index.Value > 0)
        {
            Turn(index.Value);
        }
    }

    /// <summary>Clockwise by whole sector steps; the sector at the top ends under the pointer.</summary>
    private void Turn(int steps)
    {
        if (Sectors == 0)
        {
            _done?.Dispatch();
            return;
        }

        _from = Angle;
        _to = steps * 360f / Sectors;
        _elapsed = 0;
    }

    private void Spin()
    {
        if (_elapsed < 0 || _wheel is null)
        {
            return;
        }

        _elapsed += Time.UnscaledDeltaTime;
        var t = Math.Clamp(_elapsed / SpinSeconds, 0, 1);
        var eased = 1 - MathF.Pow(1 - t, 3);
        Angle = _from + (_to - _from) * eased;
        _wheel.LocalRotation = Quaternion.Euler(0, 0, Angle);
        if (t >= 1)
        {
            _elapsed = -1;
            _done?.Dispatch();
        }
    }

    private void Keep(IDisposable? subscription)
    {
        if (subscription is not null)
        {
            _subscriptions.Add(subscription);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }
}

/// <summary>The chest-opening frames by address, and the chest's own picture for its body when it has one.</summary>
public static class LootBoxArt
{
    /// <summary>The chest's picture by its view id; the open body drawn for the reveal when the chest has none.</summary>
    public static Sprite? Body(string chestViewId) =>
        chestViewId.Length > 0 && Resources.Load<global::Utility.SpriteMapAsset>(ArtMaps.ChestsMap) is { } chests && chests.TryGetValue(chestViewId, out var sprite)
            ? sprite
            : Resources.Load<Sprite>(ArtMaps.LootBoxBody);

    public static Sprite? Lid() => Resources.Load<Sprite>(ArtMaps.LootBoxLid);

    public static Sprite? Glow() => Resources.Load<Sprite>(ArtMaps.LootBoxGlow);
}
