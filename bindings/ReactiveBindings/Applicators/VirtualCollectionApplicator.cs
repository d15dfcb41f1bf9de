using System.Globalization;
using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;

namespace ReactiveBindings.Applicators;

/// <summary>A list that can scroll so that one item comes into view.</summary>
public interface IFocusableCollectionApplicator
{
    /// <summary>Scrolls item <paramref name="index"/> into view, <paramref name="alignment"/> (0 to 1) of the way from the head edge of the viewport to its tail.</summary>
    void FocusAtIndex(int index, float alignment);
}

/// <summary>Scrolls the focusable list on its object to every applied index, at its alignment.</summary>
public class ScrollCollectionFocusApplicator : IntegerApplicator
{
    [JsonInclude, JsonPropertyName("_focusAlignment")] internal float _focusAlignment;

    private IFocusableCollectionApplicator? _collectionApplicator;

    [JsonIgnore]
    public float FocusAlignment { get => _focusAlignment; set => _focusAlignment = value; }

    public override void Apply(int value)
    {
        // Found when it wakes; a list added after it is found at the first value.
        _collectionApplicator ??= SceneObject.GetComponent<IFocusableCollectionApplicator>();
        _collectionApplicator?.FocusAtIndex(value, _focusAlignment);
    }

    protected override void Awake() => _collectionApplicator = SceneObject.GetComponent<IFocusableCollectionApplicator>();
}

/// <summary>
/// The shared ground of the virtualised lists: a bound collection shown in the scroll view of its object, each
/// item's extent along the axis read from a float property of its view model, item positions computed from those
/// sizes alone, and views only for the items of the frame (the consecutive items at the viewport), retained from
/// and given back to <see cref="View"/>. An item without the size property counts as size 0, and so does one whose
/// size is negative or not finite (warned once per list). A focus request made while no items are shown waits for
/// the first apply of a non-empty collection.
/// </summary>
public abstract class VirtualCollectionApplicator : CollectionApplicator, IFocusableCollectionApplicator
{
    [JsonInclude, JsonPropertyName("_view")] internal CollectionView? _view;
    [JsonInclude, JsonPropertyName("_sizeProperty")] internal string? _sizeProperty;

    private readonly Action<Vector2> _onScrolled;
    private bool _initialised;
    private bool _warnedSize;
    private bool _focusChanged;
    private int _focusedIndex;
    private float _focusAlignment;

    protected VirtualCollectionApplicator() => _onScrolled = _ => UpdateFrame();

    [JsonIgnore]
    public CollectionView? View { get => _view; set => _view = value; }

    /// <summary>The float property of each item that gives its extent along the axis.</summary>
    [JsonIgnore]
    public string? SizeProperty { get => _sizeProperty; set => _sizeProperty = value; }

    /// <summary>The item views of the frame, in item order.</summary>
    [JsonIgnore]
    public IReadOnlyList<ISubViewModel> FrameItems => FrameViews;

    /// <summary>The index of the frame's first item.</summary>
    [JsonIgnore]
    public int FrameStart => FirstItem;

    /// <summary>Where each item starts along the axis, from the content's head edge.</summary>
    [JsonIgnore]
    public IReadOnlyList<float> Offsets => OffsetList;

    [JsonIgnore]
    public IReadOnlyList<float> Sizes => SizeList;

    /// <summary>Whether a focus request waits for the next apply.</summary>
    [JsonIgnore]
    public bool IsFocusPending => _focusChanged;

    [JsonIgnore]
    public ScrollRect? ScrollRect { get; private set; }

    /// <summary>The axis of the list.</summary>
    [JsonIgnore]
    public abstract RectTransform.Axis ScrollAxis { get; }

    /// <summary>The collection of the last apply, or none.</summary>
    protected ICollection? Collection { get; private set; }

    protected List<ISubViewModel> FrameViews { get; } = [];

    protected List<float> OffsetList { get; } = [];

    protected List<float> SizeList { get; } = [];

    protected int FirstItem { get; set; }

    protected string LogPrefix => "[" + GetType().Name + "] ";

    /// <summary>Set once the component found what it needs when it was first enabled; until then it does nothing.</summary>
    protected bool IsReady { get; private set; }

    /// <summary>The vertical value for a vertical list, the horizontal one otherwise.</summary>
    public T SelectAxisValue<T>(T horizontal, T vertical) => ScrollAxis == RectTransform.Axis.Vertical ? vertical : horizontal;

    public void FocusAtIndex(int index, float alignment)
    {
        _focusedIndex = index;
        _focusAlignment = alignment;
        _focusChanged = true;
        Apply(Collection);
    }

    public sealed override void Apply(ICollection? collection)
    {
        if (!IsReady)
        {
            return;
        }

        Collection = collection;
        ReleaseAll();
        OffsetList.Clear();
        SizeList.Clear();
        var length = collection?.Length ?? 0;
        if (length > 0)
        {
            MeasureItems(collection!);
        }

        if (length > 0 && _focusChanged)
        {
            _focusChanged = false;
            FillFocusedFrame(Math.Clamp(_focusedIndex, 0, length - 1), Math.Clamp(_focusAlignment, 0, 1));
        }
        else if (length > 0)
        {
            FillCurrentFrame();
        }
        else
        {
            FillEmpty();
        }

        UpdateFrame();
    }

    /// <summary>Brings the frame in line with the scroll position; nothing while the frame is empty.</summary>
    public abstract void UpdateFrame();

    /// <summary>Gives back every view of the frame, as an apply starts.</summary>
    protected abstract void ReleaseAll();

    protected abstract void FillCurrentFrame();

    protected abstract void FillFocusedFrame(int index, float alignment);

    /// <summary>What an apply of no items leaves behind.</summary>
    protected virtual void FillEmpty()
    {
    }

    /// <summary>The head padding, the spacing and the tail padding of the list, in that order.</summary>
    protected abstract (float Head, float Spacing, float Tail) Spacing();

    /// <summary>
    /// Finds the scroll view and reads the settings fixed for the component's life; runs once, at the first enable
    /// (in this host a component wakes before its settings are set). Throwing leaves the component inert.
    /// </summary>
    protected virtual void Initialise() => ScrollRect = SceneObject.GetComponent<ScrollRect>();

    protected override void OnEnable()
    {
        if (!_initialised)
        {
            _initialised = true;
            Initialise();
            IsReady = true;
        }

        base.OnEnable();
    }

    protected override void OnBound()
    {
        if (ScrollRect is { } scroll)
        {
            Lifetime.Retain(scroll.OnValueChanged.Subscribe(_onScrolled));
        }
    }

    /// <summary>
    /// p: how far the content's head edge stands past the viewport's head edge, in the content's units: its left edge
    /// from the viewport's left, or its bottom edge from the viewport's bottom (a list whose head is the top:
    /// the viewport's top edge from the content's top edge); negative once scrolled.
    /// </summary>
    protected float ContentOffset(bool headAtTop)
    {
        if (ScrollRect?.Content is not { } content || ScrollRect.ViewRect is not { } view)
        {
            return 0;
        }

        var c = content.ScreenRect;
        var v = view.ScreenRect;
        var scale = content.Parent is RectTransform parent ? parent.ScreenScale : Vector2.One;
        if (ScrollAxis == RectTransform.Axis.Horizontal)
        {
            return scale.X != 0 ? (c.X - v.X) / scale.X : 0;
        }

        return scale.Y == 0 ? 0 : headAtTop ? (v.YMax - c.YMax) / scale.Y : (c.Y - v.Y) / scale.Y;
    }

    /// <summary>V: the viewport's extent along the axis.</summary>
    protected float ViewportExtent()
    {
        if (ScrollRect?.ViewRect is not { } view)
        {
            return 0;
        }

        var size = view.Size;
        return ScrollAxis == RectTransform.Axis.Horizontal ? size.X : size.Y;
    }

    /// <summary>The content's extent for all items: the end of the last item and the tail padding.</summary>
    protected float TotalExtent()
    {
        var (_, _, tail) = Spacing();
        var last = SizeList.Count - 1;
        return last < 0 ? tail : OffsetList[last] + SizeList[last] + tail;
    }

    /// <summary>The first item that ends after the viewport's head edge, or the item count when none does.</summary>
    protected int FirstEndingAfter(float p)
    {
        for (var i = 0; i < SizeList.Count; i++)
        {
            if (OffsetList[i] + SizeList[i] > -p)
            {
                return i;
            }
        }

        return SizeList.Count;
    }

    /// <summary>
    /// The frame start for a focus on item <paramref name="index"/> and the room left before that start's item inside
    /// the viewport: the earlier items that show at least in part before the focused one are pulled in.
    /// </summary>
    protected (int First, float Room) FocusStart(int index, float alignment, float viewport)
    {
        var (_, spacing, _) = Spacing();
        var first = index;
        var room = alignment * (viewport - SizeList[index]);
        while (first > 0 && room > 0)
        {
            room -= spacing + SizeList[first - 1];
            first--;
        }

        return (first, room);
    }

    /// <summary>The normalised scroll position that puts item <paramref name="index"/> at the alignment; none when the content fits.</summary>
    protected float? FocusPosition(int index, float alignment, float viewport)
    {
        var total = TotalExtent();
        if (total <= viewport)
        {
            return null;
        }

        return (OffsetList[index] - alignment * (viewport - SizeList[index])) / (total - viewport);
    }

    /// <summary>Sets the content's extent along the axis, keeping its anchors.</summary>
    protected void SetContentExtent(float extent) => ScrollRect?.Content?.SetSizeWithCurrentAnchors(ScrollAxis, extent);

    /// <summary>A view for item <paramref name="index"/>, or none (logged) when the collection view has none for it.</summary>
    protected ISubViewModel? RetainView(int index)
    {
        if (_view is null || Collection is null)
        {
            return null;
        }

        var view = _view.Retain(Collection, index);
        if (view is null)
        {
            PlayhostLog.LogError(LogPrefix + string.Format(CultureInfo.InvariantCulture, "The collection view gave no view for item {0}", index), this);
        }

        return view;
    }

    protected void ReleaseView(ISubViewModel view) => _view?.Release(view);

    /// <summary>A view for item <paramref name="index"/> made ready for its place in the frame, or none.</summary>
    protected abstract ISubViewModel? FrameView(int index);

    /// <summary>Called after a view joined the end of the frame.</summary>
    protected virtual void Appended(ISubViewModel view)
    {
    }

    /// <summary>
    /// Appends views from the frame's first item on, <paramref name="start"/> being where that item starts in the
    /// viewport, up to the first one that ends past the viewport, or the last item.
    /// </summary>
    protected void FillFrom(float start)
    {
        var (_, spacing, _) = Spacing();
        var viewport = ViewportExtent();
        var c = start;
        for (var i = FirstItem; i < SizeList.Count; i++)
        {
            if (FrameView(i) is not { } view)
            {
                return;
            }

            FrameViews.Add(view);
            Appended(view);
            if (c + SizeList[i] > viewport)
            {
                return;
            }

            c += SizeList[i] + spacing;
        }
    }

    private void MeasureItems(ICollection collection)
    {
        var (head, spacing, _) = Spacing();
        var key = new PropertyKey(NameId.Intern(_sizeProperty), PropertyType.Float);
        var offset = head;
        for (var i = 0; i < collection.Length; i++)
        {
            var size = collection.GetItem(i).LookupProperty(key) is IProperty<float> property ? property.Value : 0;

            // A negative or non-finite size would break the frame's arithmetic (a NaN keeps every view alive).
            if (!(size >= 0) || float.IsInfinity(size))
            {
                if (!_warnedSize)
                {
                    _warnedSize = true;
                    PlayhostLog.LogWarning(LogPrefix + string.Format(CultureInfo.InvariantCulture,
                        "Item {0} has the size {1}; a size must be a finite 0 or more, so it counts as 0", i, size), this);
                }

                size = 0;
            }

            OffsetList.Add(offset);
            SizeList.Add(size);
            offset += size + spacing;
        }
    }
}
