using System.Globalization;
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Presentation;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Game;

/// <summary>
/// A wallet panel: one slot per entry of "resources" with the currency's icon and its amount. An entry's
/// "resource/update" counts its amount up from what was shown before the gain ("resource/granted-amount" below it)
/// to where it stands; any other change of the amount shows at once.
/// </summary>
public sealed class WalletPanelView : Behaviour
{
    public const float CountSeconds = 0.8f;
    // A slot's icon at its left, the amount right of it.
    private const float IconSize = 40;
    private const float IconInset = 26;

    public static readonly Vector2 SlotSize = new(180, 50);

    private static readonly NameId FromKey = NameId.Intern("count/from");
    private static readonly NameId ToKey = NameId.Intern("count/to");

    private readonly List<IDisposable> _subscriptions = [];
    private readonly List<Slot> _slots = [];

    /// <summary>The keys of one entry, as the resource panel presenters write them.</summary>
    public static readonly P[] Entry =
    [
        new(BaseResourcePanelPresenter.ResourceNameId.ToString(), PropertyType.String), new(BaseResourcePanelPresenter.ResourceAmountId.ToString(), PropertyType.Integer),
        new(BaseResourcePanelPresenter.ResourceInteractableId.ToString(), PropertyType.Boolean),
        new(BaseResourcePanelPresenter.ResourceOnClickId.ToString(), PropertyType.Event),
        new(BaseResourcePanelPresenter.ResourceGrantedAmountId.ToString(), PropertyType.Integer),
        new(BaseResourcePanelPresenter.ResourceUpdateId.ToString(), PropertyType.Event),
    ];

    /// <summary>Where the slots stand in their parent, from its top right corner.</summary>
    public Vector2 Corner { get; set; } = new(-110, -50);

    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>
    /// Shows <paramref name="model"/>'s "resources" from now on: call it before the panel's presenter fills them, so the
    /// slots stand when the presenter's first gain arrives.
    /// </summary>
    public void Watch(IViewModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var resources = model.GetCollection(BaseResourcePanelPresenter.ResourcesId, required: true)!;
        Keep(resources.Subscribe(() =>
        {
            if (resources.Length != _slots.Count)
            {
                Rebuild(resources);
            }
        }));
        Rebuild(resources);
    }

    protected override void Update()
    {
        foreach (var slot in _slots)
        {
            slot.ShowCount();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var slot in _slots)
        {
            slot.Dispose();
        }

        _slots.Clear();
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }

    private void Rebuild(ReactiveBindings.ICollection resources)
    {
        foreach (var slot in _slots)
        {
            slot.Dispose();
            Destroy(slot.Rect.SceneObject);
        }

        _slots.Clear();
        for (var i = 0; i < resources.Length; i++)
        {
            _slots.Add(new Slot(this, resources.GetItem(i), i));
        }
    }

    private void Keep(IDisposable? subscription)
    {
        if (subscription is not null)
        {
            _subscriptions.Add(subscription);
        }
    }

    /// <summary>One currency of the panel: its icon, its amount and the count that moves it.</summary>
    public sealed class Slot : IDisposable
    {
        private readonly List<IDisposable> _subscriptions = [];
        private readonly IMutableProperty<int> _from;
        private readonly IMutableProperty<int> _to;
        private int _shown;

        internal Slot(WalletPanelView panel, IViewModel item, int index)
        {
            Name = item.GetString(BaseResourcePanelPresenter.ResourceNameId, required: true)!.Value ?? string.Empty;
            var rect = Rect = Widgets.Place("resource " + Name, panel.SceneObject.Transform, new Vector2(1, 1),
                panel.Corner - new Vector2(index * (SlotSize.X + 10), 0), SlotSize);
            Widgets.Backing(rect, new Color(0.1f, 0.12f, 0.18f, 0.9f));
            var icon = Icon = Layout.At("icon", rect, Anchor.Left, new Vector2(IconSize, IconSize), new Vector2(IconInset, 0)).SceneObject.AddComponent<Image>();
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            icon.Sprite = Resources.Load<global::Utility.SpriteMapAsset>(ArtMaps.CurrenciesMap) is { } map && map.TryGetValue(Name, out var sprite) ? sprite : null;
            // The amount starts right of the icon.
            var label = Amount = Widgets.Label(Layout.Inset("amount", rect, IconInset + IconSize + LayoutStyle.Default.TightGap, 0, 0, 0), string.Empty, 22, Color.White);

            // The count's own pair of numbers, beside the label it writes.
            var counter = new SceneObject("count") { IsActive = false };
            counter.Transform.SetParent(rect);
            var model = counter.AddComponent<ViewModel>();
            model.Table = TableJson.Build(new P(FromKey.ToString(), PropertyType.Integer), new P(ToKey.ToString(), PropertyType.Integer));
            _from = model.GetInteger(FromKey, required: true)!;
            _to = model.GetInteger(ToKey, required: true)!;
            var count = Count = counter.AddComponent<IntCountingAdapter>();
            count.Time = CountSeconds;
            count.From = new IntegerBinding(model, FromKey);
            count.To = new IntegerBinding(model, ToKey);
            counter.IsActive = true;

            var amount = item.GetInteger(BaseResourcePanelPresenter.ResourceAmountId, required: true)!;
            var granted = item.GetInteger(BaseResourcePanelPresenter.ResourceGrantedAmountId, required: false);
            Show(amount.Value, amount.Value);
            _shown = amount.Value;
            label.Text = Text(_shown);
            // A plain change shows at once; the gain's update that follows it in the same frame starts the count instead.
            Keep(amount.Subscribe(v => Show(v, v)));
            Keep(item.GetEvent(BaseResourcePanelPresenter.ResourceUpdateId, required: true)!.Subscribe(() =>
            {
                Runs++;
                Show(amount.Value - Math.Max(0, granted?.Value ?? 0), amount.Value);
            }));
        }

        public string Name { get; }

        public RectTransform Rect { get; }

        public Image Icon { get; }

        public TextLabel Amount { get; }

        public IntCountingAdapter Count { get; }

        /// <summary>How many counts up the slot's updates started.</summary>
        public int Runs { get; private set; }

        public void Dispose()
        {
            foreach (var subscription in _subscriptions)
            {
                subscription.Dispose();
            }

            _subscriptions.Clear();
        }

        // The count's figure, written only when it moved; until the count has taken up its pair, the label keeps its figure.
        internal void ShowCount()
        {
            if (Count.Value != _shown && (Count.IsCounting || Count.Value == _to.Value))
            {
                _shown = Count.Value;
                Amount.Text = Text(_shown);
            }
        }

        private void Keep(IDisposable? subscription)
        {
            if (subscription is not null)
            {
                _subscriptions.Add(subscription);
            }
        }

        private void Show(int from, int to)
        {
            _from.Value = from;
            _to.Value = to;
        }

        private static string Text(int value) => value.ToString(CultureInfo.CurrentCulture);
    }
}
