using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Emoji;
using Vantor.Battle.Views;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// The overlay's effects over its HUD: floating numbers on both player panels and over every item on screen, the
/// emoji picker and bubbles, floating notifications, the bad-connection mark and the gold and crystal pulses. Built
/// once per overlay, after its HUD, so the effects draw above it; the HUD's panels and figures are found by name,
/// and an own stand-in host takes the place of one that is missing.
/// </summary>
public sealed class OverlayEffects : Behaviour
{
    public const string LayerName = "overlay effects";

    /// <summary>Names of the HUD's rectangles the effects attach to.</summary>
    public const string ProtagonistPanelName = SatchelOverlayView.ProtagonistPanelName;
    public const string OpponentPanelName = SatchelOverlayView.AntagonistPanelName;
    public const string GoldName = SatchelOverlayView.GoldName;
    public const string CrystalsName = "crystals";

    /// <summary>The two panels' element views, item 0 and item 1 of the players collection.</summary>
    public CollectionElementViewModel[] Panels { get; private set; } = [];

    public DamageNumbersPresenter[] PanelNumbers { get; private set; } = [];

    public ItemNumberHosts? ItemHosts { get; private set; }

    public FloatingNotifications? Notifications { get; private set; }

    public ConnectionMark? ConnectionMark { get; private set; }

    public CurrencyPulse? GoldPulse { get; private set; }

    public CurrencyPulse? CrystalPulse { get; private set; }

    public EmojiOverlayView? Emoji { get; private set; }

    /// <summary>
    /// Builds every effect under <paramref name="root"/> (the HUD's root, whose scale the effects share), bound to
    /// <paramref name="overlay"/>.
    /// </summary>
    public static OverlayEffects AddTo(RectTransform root, ViewModelBase overlay)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(overlay);
        var layer = Stretched(LayerName, root);
        // Above the HUD's widgets, but under its full-screen versus and result screens (and what follows them), so
        // those cover the effects and take the presses.
        if (root.Find(SatchelOverlayView.VersusName) is { } screens && !ReferenceEquals(screens, layer))
        {
            layer.SetSiblingIndex(screens.GetSiblingIndex());
        }
        var effects = layer.SceneObject.AddComponent<OverlayEffects>();

        effects.ItemHosts = AddItemNumbers(layer, overlay);
        var protagonist = FindOrHost(root, layer, ProtagonistPanelName, new Vector2(0.16f, 0.8f));
        var opponent = FindOrHost(root, layer, OpponentPanelName, new Vector2(0.84f, 0.8f));
        effects.AddPanelNumbers(overlay, protagonist, opponent);
        effects.GoldPulse = CurrencyPulse.AddTo(layer, FindOrHost(root, layer, GoldName, new Vector2(0.08f, 0.94f)), overlay,
            OverlayKeys.BattlePlayerGoldIncreaseDelta, OverlayKeys.BattlePlayerGoldIncrease, OverlayKeys.BattlePlayerGoldDecrease, new Color(1f, 0.85f, 0.3f, 1));
        effects.CrystalPulse = CurrencyPulse.AddTo(layer, FindOrHost(root, layer, CrystalsName, new Vector2(0.2f, 0.94f)), overlay,
            OverlayKeys.BattlePlayerCrystalIncreaseDelta, OverlayKeys.BattlePlayerCrystalIncrease, OverlayKeys.BattlePlayerCrystalDecrease, new Color(0.45f, 0.85f, 1f, 1));
        effects.Emoji = EmojiOverlayView.AddTo(layer, overlay);
        PlaceBubble(effects.Emoji.protagonistBubble, protagonist, towardsRight: true);
        PlaceBubble(effects.Emoji.antagonistBubble, opponent, towardsRight: false);
        effects.Notifications = FloatingNotifications.AddTo(layer, overlay);
        effects.ConnectionMark = ConnectionMark.AddTo(layer, overlay);
        return effects;
    }

    /// <summary>A screen point in <paramref name="parent"/>'s own units, from its lower left corner, whatever its scale.</summary>
    public static Vector2 ToLocal(RectTransform parent, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var rect = parent.ScreenRect;
        var size = parent.Size;
        var scaleX = size.X > 0 ? rect.Width / size.X : 1;
        var scaleY = size.Y > 0 ? rect.Height / size.Y : 1;
        return new Vector2(scaleX > 0 ? (screen.X - rect.X) / scaleX : 0, scaleY > 0 ? (screen.Y - rect.Y) / scaleY : 0);
    }

    /// <summary>The first rectangle of that name at any depth under <paramref name="root"/>, or none.</summary>
    public static RectTransform? FindByName(Transform root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var child in root.Children)
        {
            if (child is RectTransform rect && string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                return rect;
            }

            if (FindByName(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static RectTransform FindOrHost(RectTransform root, RectTransform layer, string name, Vector2 anchor)
    {
        if (FindByName(root, name) is { } found && !found.IsChildOf(layer))
        {
            return found;
        }

        // No such widget in the HUD: the effects keep an empty rectangle of their own where it would stand.
        var host = RectTransform.Create(name, layer);
        host.AnchorMin = host.AnchorMax = anchor;
        host.SizeDelta = new Vector2(200, 80);
        return host;
    }

    // A bubble stands just outside its side's panel, towards the board, level with the name and lives rows it
    // must not hide, and goes with the panel.
    private static void PlaceBubble(TextLabel? text, RectTransform panel, bool towardsRight)
    {
        if (text?.SceneObject.Transform.Parent is not RectTransform bubble)
        {
            return;
        }

        bubble.SetParent(panel);
        bubble.AnchorMin = bubble.AnchorMax = new Vector2(towardsRight ? 1 : 0, 1);
        bubble.Pivot = new Vector2(towardsRight ? 0 : 1, 1);
        bubble.AnchoredPosition = new Vector2(towardsRight ? 4 : -4, -2);
    }

    private static ItemNumberHosts AddItemNumbers(RectTransform layer, ViewModelBase overlay)
    {
        var items = Stretched("item numbers", layer);
        items.SceneObject.IsActive = false;
        var hosts = items.SceneObject.AddComponent<ItemNumberHosts>();
        hosts.Parent = items;
        var applicator = items.SceneObject.AddComponent<CachedCollectionApplicator>();
        applicator.Source = new CollectionBinding(overlay, EquipmentViewModelReference.CollectionId);
        applicator.ItemKey = new PropertyKey(EquipmentViewModelReference.IndexId, PropertyType.Integer);
        applicator.View = hosts;
        items.SceneObject.IsActive = true;
        return hosts;
    }

    private void AddPanelNumbers(ViewModelBase overlay, RectTransform protagonist, RectTransform opponent)
    {
        Panels = [PanelElement(protagonist), PanelElement(opponent)];
        PanelNumbers = [PanelNumbersOf(protagonist, Panels[0]), PanelNumbersOf(opponent, Panels[1])];
        var feed = SceneObject.AddComponent<CollectionElementFeed>();
        feed.Bind(overlay, SatchelOverlayTable.PlayersKey, Panels);
    }

    // The numbers start in the panel's top band, over its name rather than its bars, and rise out of it.
    private static DamageNumbersPresenter PanelNumbersOf(RectTransform panel, CollectionElementViewModel element)
    {
        var presenter = DamageNumberTemplates.AddTo((RectTransform)element.SceneObject.Transform, element);
        var size = panel.Size;
        presenter.xOffsetRandomRange = new Vector2(-size.X * 0.3f, size.X * 0.3f);
        presenter.yOffsetRandomRange = new Vector2(size.Y * 0.5f - 26, size.Y * 0.5f - 16);
        return presenter;
    }

    private static CollectionElementViewModel PanelElement(RectTransform panel)
    {
        var rect = Stretched("damage number host", panel);
        rect.SceneObject.IsActive = false;
        return rect.SceneObject.AddComponent<CollectionElementViewModel>();
    }
}

/// <summary>
/// A view model standing for one item of a collection: lookups go to the item. Every change of the item passes
/// through an inactive object, so the bindings below subscribe again to the new one; no item leaves it inactive.
/// </summary>
public sealed class CollectionElementViewModel : ViewModelBase, ISubViewModel
{
    private IViewModel? _data;

    public IViewModel? Data
    {
        get => _data;
        set
        {
            if (ReferenceEquals(value, _data))
            {
                return;
            }

            SceneObject.IsActive = false;
            _data = value;
            if (value is not null)
            {
                SceneObject.IsActive = true;
            }
        }
    }

    public Transform Transform => SceneObject.Transform;

    public override ISchema? Schema => null;

    public override IReactive? LookupProperty(PropertyKey key) => _data?.LookupProperty(key);
}

/// <summary>Keeps each of its element views on the item of the same index of one collection (none past its end).</summary>
public sealed class CollectionElementFeed : Behaviour, ISubscriber
{
    private ViewModelBase? _owner;
    private NameId _key;
    private CollectionElementViewModel[] _elements = [];
    private IDisposable? _subscription;

    public void Bind(ViewModelBase owner, string collectionKey, CollectionElementViewModel[] elements)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(elements);
        OnDisable();
        _owner = owner;
        _key = NameId.Intern(collectionKey);
        _elements = elements;
        if (IsEnabled)
        {
            OnEnable();
        }
    }

    protected override void OnEnable()
    {
        _subscription?.Dispose();
        _subscription = (_owner?.GetCollection(_key, required: false))?.Subscribe(this);
        OnChanged();
    }

    protected override void OnDisable()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    public void OnChanged()
    {
        var collection = _owner?.GetCollection(_key, required: false);
        for (var i = 0; i < _elements.Length; i++)
        {
            if (IsAlive(_elements[i]))
            {
                _elements[i].Data = collection is not null && i < collection.Length ? collection.GetItem(i) : null;
            }
        }
    }
}
