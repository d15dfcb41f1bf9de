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
        E("animation/start"), E("animation/set-reward"), E("animation/skip"), E("screen/tap"), E("reward/show"), E("reward/hide"), E("rewards/next"),
        new("rewards/selected-index", PropertyType.Integer), new("rewards/complete", PropertyType.Boolean),
        new("show-summary-rewards", PropertyType.Boolean), new("animation/chest-view-id", PropertyType.String),
        new("animation/is-chest", PropertyType.Boolean),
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

    public static ReactiveBindings.Detail.Table UnpackingTable() => TableJson.BuildWithCollections([E(ScreenProperties.BackId.ToString())],
        (LootBoxContentPresenter.RewardsKey.ToString(), ChestPopupViews.RewardEntry), (BaseResourcePanelPresenter.ResourcesId.ToString(), Resource));

    public static ReactiveBindings.Detail.Table WheelTable() => TableJson.BuildWithCollections(
        [E(ScreenProperties.BackId.ToString()), E(LuckySpinAnimationPresenter.RotationDoneKey.ToString()),
            new(LuckySpinAnimationPresenter.IndexKey.ToString(), PropertyType.Integer),
            new(LuckySpinAnimationPresenter.SpinCountKey.ToString(), PropertyType.Integer, LuckyWheelView.SpinCount),
            new(LuckySpinAnimationPresenter.CompleteKey.ToString(), PropertyType.Boolean)],
        (LootBoxContentPresenter.RewardsKey.ToString(), ChestPopupViews.RewardEntry),
        (LuckyWheelRewardScreen.CollectionId.ToString(), ChestPopupViews.RewardEntry));

    private static SceneObject BuildUnpacking()
    {
        var canvas = Canvas.Create("loot box unpacking screen", 10);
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

    private static P E(string id) => new(id, PropertyType.Event);

    internal static string Text(string key) => ViewParts.Localized(key);

    /// <summary>An entry of a reward list: its icon in a frame of its rarity's colour, and its amount.</summary>
    internal static RectTransform Entry(string name, Transform parent, Vector2 position, Vector2 size, IViewModel item)
    {
        var rect = Widgets.Place(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var rarity = item.GetString(LootBoxItemPresenter.RarityKey, required: false)?.Value;
        Widgets.Backing(rect, Enum.TryParse<global::Vantor.Foundation.Rarity>(rarity, out var value) && value != global::Vantor.Foundation.Rarity.None
            ? Battle.ViewDefinitions.SatchelViewTemplates.RarityColor(value)
            : new Color(0.3f, 0.33f, 0.4f, 1));
        var inner = Widgets.Place("inner", rect, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(8, 8));
        Widgets.Backing(inner, new Color(0.12f, 0.13f, 0.18f, 1));
        var icon = Widgets.Place("icon", inner, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(size.X * 0.6f, size.X * 0.6f))
            .SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.Sprite = ShardIcon(item) ?? RewardEntriesView.Icon(item);
        var amount = item.GetInteger(LootBoxItemPresenter.AmountKey, required: false)?.Value ?? 0;
        var id = item.GetString(LootBoxItemPresenter.IdKey, required: false)?.Value ?? string.Empty;
        Widgets.Label("amount", inner, new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(size.X - 8, 26),
            amount > 0 ? "x" + amount.ToString(System.Globalization.CultureInfo.CurrentCulture) : id, 18, Color.White);
        return rect;
    }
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
    }

    private void Build(LootBoxUnpackingScreen screen)
    {
        var own = SceneObject.GetComponent<ViewModel>()!;
        var model = (IViewModel?)screen.viewModel ?? own;
        var root = SceneObject.Transform;
        var reveal = screen.Content?.SceneObject.GetComponent<LootBoxRevealView>();
        reveal?.Play(model, screen.ScreenData is LootBoxScreenData data ? data.ChestViewId : string.Empty);
        // Behind everything else: a tap shows the whole reward.
        var catcher = Widgets.Button("skip", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 4000), string.Empty, 10, new Color(0, 0, 0, 0),
            () => reveal?.Skip());
        catcher.Caption.SceneObject.IsActive = false;
        Widgets.Label("title", root, new Vector2(0, 1), new Vector2(240, -50), new Vector2(440, 56), LootBoxViews.Text("loc_unpacking_title"), 34, Color.White);
        Widgets.Label("hint", root, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(700, 28), LootBoxViews.Text("loc_unpacking_tap"), 18,
            new Color(0.8f, 0.82f, 0.9f, 1));
        var resources = model.GetCollection(BaseResourcePanelPresenter.ResourcesId, required: true)!;
        Balances = new TextLabel[resources.Length];
        for (var i = 0; i < resources.Length; i++)
        {
            var item = resources.GetItem(i);
            var name = item.GetString(BaseResourcePanelPresenter.ResourceNameId, required: true)!.Value ?? string.Empty;
            var slot = Widgets.Place("resource " + name, root, new Vector2(1, 1), new Vector2(-110 - i * 190, -50), new Vector2(180, 50));
            Widgets.Backing(slot, new Color(0.1f, 0.12f, 0.18f, 0.9f));
            var icon = Widgets.Place("icon", slot, new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(40, 40)).SceneObject.AddComponent<Image>();
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            icon.Sprite = Resources.Load<global::Utility.SpriteMapAsset>(ArtMaps.CurrenciesMap) is { } map && map.TryGetValue(name, out var sprite) ? sprite : null;
            var label = Balances[i] = Widgets.Label("amount", slot, new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(120, 40), string.Empty, 22, Color.White);
            var amount = item.GetInteger(BaseResourcePanelPresenter.ResourceAmountId, required: true)!;
            label.Text = amount.Value.ToString(System.Globalization.CultureInfo.CurrentCulture);
            if (amount.Subscribe(v => label.Text = v.ToString(System.Globalization.CultureInfo.CurrentCulture)) is { } subscription)
            {
                _subscriptions.Add(subscription);
            }
        }

        var back = model.GetEvent(ScreenProperties.BackId, required: true)!;
        Collect = Widgets.Button("collect", root, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(260, 64), LootBoxViews.Text("loc_unpacking_collect"), 26,
            new Color(0.2f, 0.55f, 0.25f, 1), back.Dispatch);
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
        var root = SceneObject.Transform;
        _glow = Widgets.Place("glow", root, new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(320, 160));
        var glow = _glow.SceneObject.AddComponent<Image>();
        glow.RaycastTarget = false;
        glow.Sprite = LootBoxArt.Glow();
        _glow.LocalScale = new Vector3(0.2f, 0.2f, 1);
        _tweens.Add(_glow.TweenLocalScale(Vector3.One, LidSeconds));
        _chest = Widgets.Place("chest", root, new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(160, 130));
        var body = _chest.SceneObject.AddComponent<Image>();
        body.RaycastTarget = false;
        body.PreserveAspect = true;
        body.Sprite = LootBoxArt.Body(_chestViewId);
        _lid = Widgets.Place("lid", _chest, new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(170, 50));
        var lid = _lid.SceneObject.AddComponent<Image>();
        lid.RaycastTarget = false;
        lid.Sprite = LootBoxArt.Lid();
        _tweens.Add(_lid.TweenAnchoredPosition(new Vector2(0, 50), LidSeconds));
        _list = Widgets.Place("entries", root, new Vector2(0.5f, 0.5f), new Vector2(0, -75), new Vector2(Columns * (EntrySize.X + 12), 2 * (EntrySize.Y + 12)));
        var rewards = _model.GetCollection(LootBoxContentPresenter.RewardsKey, required: true)!;
        var count = rewards.Length;
        for (var i = 0; i < count; i++)
        {
            var row = i / Columns;
            var inRow = Math.Min(Columns, count - row * Columns);
            var x = (i % Columns - (inRow - 1) / 2f) * (EntrySize.X + 12);
            var entry = LootBoxViews.Entry("reward " + i, _list, new Vector2(x, -row * (EntrySize.Y + 12) + (EntrySize.Y + 12) / 2), EntrySize, rewards.GetItem(i));
            entry.SceneObject.IsActive = false;
            _entries.Add(entry);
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
