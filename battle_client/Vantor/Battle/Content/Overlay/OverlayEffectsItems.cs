using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;
using Vantor.Battle.Views;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// One screen-space host per element of the overlay's item list, each with its own floating-number pool bound to
/// that element; hosts are made in code and recycled, so an item that comes and goes costs nothing once warm.
/// </summary>
public sealed class ItemNumberHosts : CollectionView
{
    public const float FontSize = 20;
    public const int WarmUpCount = 3;

    private readonly Queue<CollectionElementViewModel> _free = new();
    private readonly List<CollectionElementViewModel> _shown = [];

    public RectTransform? Parent { get; set; }

    /// <summary>How many hosts were made.</summary>
    public int Made { get; private set; }

    /// <summary>The hosts showing an item now.</summary>
    public IReadOnlyList<CollectionElementViewModel> Shown => _shown;

    public override ISubViewModel? Retain(ICollection collection, int index)
    {
        ArgumentNullException.ThrowIfNull(collection);
        if (!_free.TryDequeue(out var host))
        {
            host = Create();
        }

        host.Data = collection.GetItem(index);
        _shown.Add(host);
        return host;
    }

    public override void Release(ISubViewModel item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.Data = null;
        if (item is CollectionElementViewModel host && _shown.Remove(host))
        {
            _free.Enqueue(host);
        }
    }

    public override void UpdateIndex(ISubViewModel item, int index)
    {
        // Hosts are placed by their item's screen point, not by their order.
    }

    /// <summary>The host showing <paramref name="item"/>, or none.</summary>
    public CollectionElementViewModel? HostOf(IViewModel item)
    {
        foreach (var host in _shown)
        {
            if (ReferenceEquals(host.Data, item))
            {
                return host;
            }
        }

        return null;
    }

    private CollectionElementViewModel Create()
    {
        var rect = RectTransform.Create("item numbers host", Parent ?? SceneObject.Transform);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(FontSize * 4, FontSize * 2);
        rect.SceneObject.IsActive = false;
        var host = rect.SceneObject.AddComponent<CollectionElementViewModel>();
        var content = Stretched("content", rect);
        var follower = rect.SceneObject.AddComponent<ItemScreenFollower>();
        follower.viewModel = host;
        follower.content = content.SceneObject;
        var presenter = DamageNumberTemplates.AddTo(content, host, FontSize, WarmUpCount);
        // Close to the item's centre: neighbouring items stand a cell apart.
        presenter.xOffsetRandomRange = new Vector2(-FontSize * 0.75f, FontSize * 0.75f);
        presenter.yOffsetRandomRange = new Vector2(-FontSize * 0.25f, FontSize * 0.5f);
        Made++;
        return host;
    }
}

/// <summary>
/// Keeps its host over its item: the item's screen point ("equipment/pos-x", "equipment/pos-y", pixels from the
/// bottom left, as the item systems write it each pass), and shows the content only while the item is shown.
/// A layer that moves or scales after the item's last move is not followed until the item moves again.
/// </summary>
public sealed class ItemScreenFollower : Behaviour, ISubscriber
{
    private static readonly NameId PositionXKey = EquipmentViewModelReference.PositionXKey;
    private static readonly NameId PositionYKey = EquipmentViewModelReference.PositionYKey;
    private static readonly NameId IsVisibleKey = EquipmentViewModelReference.IsVisibleKey;

    public ViewModelBase? viewModel;
    public SceneObject? content;

    private readonly DisposableCollection _lifetime = new(3);
    private IProperty<float>? _x;
    private IProperty<float>? _y;
    private IProperty<bool>? _visible;

    protected override void OnEnable()
    {
        _lifetime.Release();
        _x = viewModel?.GetFloat(PositionXKey, required: false);
        _y = viewModel?.GetFloat(PositionYKey, required: false);
        _visible = viewModel?.GetBoolean(IsVisibleKey, required: false);
        _lifetime.Retain(_x, this).Retain(_y, this).Retain(_visible, this);
        OnChanged();
    }

    protected override void OnDisable() => _lifetime.Release();

    public void OnChanged()
    {
        if (SceneObject.Transform is RectTransform { Parent: RectTransform parent } rect)
        {
            // The layer may be scaled with the HUD; the item's point is in screen pixels.
            rect.AnchoredPosition = OverlayEffects.ToLocal(parent, new Vector2(_x?.Value ?? 0, _y?.Value ?? 0));
        }

        if (content is not null && IsAlive(content))
        {
            content.IsActive = _visible?.Value ?? true;
        }
    }
}
