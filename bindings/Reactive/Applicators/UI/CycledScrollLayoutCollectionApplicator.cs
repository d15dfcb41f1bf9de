using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;

namespace Reactive.Applicators.UI;

/// <summary>
/// A bound collection shown in the scroll view of its object as an endless strip along one axis: the items repeat
/// in both directions, and only the slots reaching into the viewport widened by one spacing at each end have item
/// views, taken from and given back to <see cref="View"/> as the content moves. Slots have virtual indexes, negative
/// ones included; the strip's negative half mirrors the positive one. The strip offset is one float
/// (<see cref="GetOffset()"/>, <see cref="SetOffset"/>), so a tween can drive it. Items whose size, or size plus the
/// spacing, is not above 0 are refused with "Size should be more than 0".
/// </summary>
public class CycledScrollLayoutCollectionApplicator : CollectionApplicator, IRectTransformDimensionsChangeHandler
{
    [JsonInclude, JsonPropertyName("view")] internal CollectionView? _view;
    [JsonInclude, JsonPropertyName("sizeProperty")] internal string? _sizeProperty;
    [JsonInclude, JsonPropertyName("defaultSize")] internal float _defaultSize = 480;
    [JsonInclude, JsonPropertyName("maxItems")] internal int _maxItems = 20;
    [JsonInclude, JsonPropertyName("minContentCornerX")] internal float _minContentCornerX = -5000;
    [JsonInclude, JsonPropertyName("layout")] internal Layout _layout;
    [JsonInclude, JsonPropertyName("overrideChildAnchor")] internal bool _overrideChildAnchor;
    [JsonInclude, JsonPropertyName("anchorMin")] internal Vector2 _anchorMin;
    [JsonInclude, JsonPropertyName("anchorMax")] internal Vector2 _anchorMax;
    [JsonInclude, JsonPropertyName("overrideChildPivot")] internal bool _overrideChildPivot;
    [JsonInclude, JsonPropertyName("pivot")] internal Vector2 _pivot;
    [JsonInclude, JsonPropertyName("reverseReleaseOrder")] internal bool _reverseReleaseOrder;

    private readonly List<ISubViewModel> _frameItems = [];
    private readonly List<float> _offsets = [];
    private readonly List<float> _sizes = [];
    private readonly Action<Vector2> _onScrollChanged;
    private string _logPrefix = string.Empty;
    private ScrollRect? _scrollRect;
    private ICollection? _collection;
    private int _frameStart;

    public CycledScrollLayoutCollectionApplicator() => _onScrollChanged = _ => UpdateFrame();

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>Number of items of the last collection applied.</summary>
    [JsonIgnore]
    public ReactiveInteger ScrollElementCount { get; } = new();

    [JsonIgnore]
    public CollectionView? View { get => _view; set => _view = value; }

    /// <summary>The name of the float property of each item that gives its extent along the axis.</summary>
    [JsonIgnore]
    public string? SizeProperty { get => _sizeProperty; set => _sizeProperty = value; }

    /// <summary>The extent of an item without the size property.</summary>
    [JsonIgnore]
    public float DefaultSize { get => _defaultSize; set => _defaultSize = value; }

    /// <summary>The most item views one initial fill makes.</summary>
    [JsonIgnore]
    public int MaxItems { get => _maxItems; set => _maxItems = value; }

    /// <summary>The lowest x corner offset the initial fill starts from.</summary>
    [JsonIgnore]
    public float MinContentCornerX { get => _minContentCornerX; set => _minContentCornerX = value; }

    [JsonIgnore]
    public Layout StripLayout { get => _layout; set => _layout = value; }

    /// <summary>Anchors given to every item view when <see cref="OverrideChildAnchor"/> is set.</summary>
    [JsonIgnore]
    public bool OverrideChildAnchor { get => _overrideChildAnchor; set => _overrideChildAnchor = value; }

    [JsonIgnore]
    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }

    [JsonIgnore]
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }

    [JsonIgnore]
    public bool OverrideChildPivot { get => _overrideChildPivot; set => _overrideChildPivot = value; }

    [JsonIgnore]
    public Vector2 ChildPivot { get => _pivot; set => _pivot = value; }

    /// <summary>Release the live views last first when a collection is applied.</summary>
    [JsonIgnore]
    public bool ReverseReleaseOrder { get => _reverseReleaseOrder; set => _reverseReleaseOrder = value; }

    /// <summary>The live item views, lowest virtual index first.</summary>
    [JsonIgnore]
    public IReadOnlyList<ISubViewModel> FrameItems => _frameItems;

    /// <summary>The virtual index of the first live item view.</summary>
    [JsonIgnore]
    public int FrameStart => _frameStart;

    /// <summary>The item count of the collection the strip was last laid out for.</summary>
    [JsonIgnore]
    public int ItemCount => _sizes.Count;

    [JsonIgnore]
    public ScrollRect? ScrollRect => _scrollRect;

    private Vector2 AxisVector => _layout.axis == Axis.Vertical ? new Vector2(0, 1) : new Vector2(1, 0);

    private float Spacing => _layout.spacing;

    public override void Apply(ICollection? collection)
    {
        _collection = collection;
        while (_frameItems.Count > 0)
        {
            Release(_reverseReleaseOrder ? _frameItems.Count - 1 : 0);
        }

        _offsets.Clear();
        _sizes.Clear();
        var length = collection?.Length ?? 0;
        if (length > 0)
        {
            var key = new PropertyKey(NameId.Intern(_sizeProperty), PropertyType.Float);
            var sum = 0f;
            for (var i = 0; i < length; i++)
            {
                var size = collection!.GetItem(i).LookupProperty(key) is IProperty<float> property ? property.Value : _defaultSize;

                // The frame loops step by size plus spacing: a step not above 0 would never end them.
                if (!(size > 0) || !(size + Spacing > 0) || !float.IsFinite(size))
                {
                    PlayhostLog.LogError(_logPrefix + "Size should be more than 0", this);
                    return;
                }

                _offsets.Add(sum);
                _sizes.Add(size);
                sum += size + Spacing;
            }

            FillCurrentFrame();
            if (_scrollRect is not null)
            {
                _scrollRect.NormalizedPosition = Vector2.Zero;
            }
        }

        UpdateFrame();
        ScrollElementCount.Value = length;
    }

    /// <summary>The strip offset: how far the content has scrolled forward along the axis.</summary>
    public float GetOffset() => -CornerOffset();

    /// <summary>Scrolls the content to the strip offset <paramref name="offset"/> along the axis; the other axis stays.</summary>
    public void SetOffset(float offset)
    {
        if (Content is not { } content)
        {
            return;
        }

        var delta = -offset - CornerOffset();
        if (delta != 0)
        {
            content.AnchoredPosition += AxisVector * delta;
        }
    }

    /// <summary>The strip offset that centres virtual index <paramref name="index"/> (for an item as wide as the first); 0 without items.</summary>
    public float CalculateRequiredOffsetForIndex(int index) =>
        _sizes.Count == 0 ? 0 : GetOffset(index) - ViewportExtent() / 2 + _sizes[0] / 2;

    /// <summary>The collection index a virtual index shows: it runs on in cycles both ways (−1 is the last item).</summary>
    public int GetIndex(int index)
    {
        var n = _sizes.Count;
        if (n == 0)
        {
            return 0;
        }

        var r = (int)(Math.Abs((long)index) % n);
        return index < 0 && r != 0 ? n - r : r;
    }

    /// <summary>The start of virtual index <paramref name="index"/> along the strip; negative indexes mirror positive ones.</summary>
    public float GetOffset(int index)
    {
        var n = _sizes.Count;
        if (n == 0)
        {
            return 0;
        }

        var magnitude = Math.Abs((long)index);
        var cycle = _offsets[n - 1] + _sizes[n - 1] + Spacing;
        var p = _offsets[(int)(magnitude % n)] + (magnitude / n) * (double)cycle;
        return (float)(index < 0 ? -p : p);
    }

    protected override void Awake()
    {
        _logPrefix = "[" + GetType().Name + "] ";
        FindScrollRect();
    }

    protected override void OnBound()
    {
        if (FindScrollRect() is { } scroll)
        {
            Lifetime.Retain(scroll.OnValueChanged.Subscribe(_onScrollChanged));
        }
    }

    /// <summary>A change of the component's rectangle size updates the frame at the end of that frame, once per change.</summary>
    public void OnRectTransformDimensionsChange()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StartCoroutine(UpdateAtEndOfFrame());
        }
    }

    private RectTransform? Content => FindScrollRect()?.Content;

    private System.Collections.IEnumerator UpdateAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        UpdateFrame();
    }

    private ScrollRect? FindScrollRect()
    {
        if (_scrollRect is null && SceneObject.GetComponent<ScrollRect>() is { } scroll)
        {
            _scrollRect = scroll;
            scroll.MovementType = ScrollMovementType.Unrestricted;
        }

        return _scrollRect;
    }

    private void FillCurrentFrame()
    {
        var horizontal = _layout.axis == Axis.Horizontal;
        var pos = horizontal ? Math.Max(Corner().X, _minContentCornerX) : Corner().Y;
        var n = _sizes.Count;
        var s = Spacing;
        var sum = 0f;
        var front = n;
        for (var i = 0; i < n; i++)
        {
            sum += _sizes[i] + s;
            if (_sizes[i] + sum > -pos)
            {
                front = i;
                break;
            }
        }

        _frameStart = front;
        var p = pos + sum;
        var viewport = ViewportExtent();
        var k = 0;
        while (p < viewport)
        {
            Retain(_frameStart + k, atEnd: true);
            p += SizeOf(_frameStart + k) + s;
            k++;
            if (k >= _maxItems)
            {
                PlayhostLog.LogError(_logPrefix + "Max items exceeded", this);
                break;
            }
        }

        var last = _frameStart + k;
        if (Content is { } content)
        {
            var cycle = _offsets[n - 1] + _sizes[n - 1];
            content.SetSizeWithCurrentAnchors(horizontal ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, cycle * (last / n + 1));
        }
    }

    /// <summary>Moves the window of live views to the slots that reach into the viewport widened by one spacing each side.</summary>
    private void UpdateFrame()
    {
        if (_frameItems.Count == 0 || _collection is null || _collection.Length == 0 || _sizes.Count == 0)
        {
            return;
        }

        var a = _frameStart;
        var c = _frameItems.Count;
        var pos = CornerOffset();
        var viewport = ViewportExtent();
        var s = Spacing;
        while (pos + GetOffset(a + c - 1) + SizeOf(a + c - 1) < viewport + s)
        {
            c++;
        }

        while (c > 1 && pos + GetOffset(a + c - 1) > viewport + s)
        {
            c--;
        }

        while (pos + GetOffset(a) > s)
        {
            a--;
            c++;
        }

        while (c > 1 && pos + GetOffset(a) + SizeOf(a) < -s)
        {
            a++;
            c--;
        }

        for (var v = _frameStart; v < a; v++)
        {
            if (_frameItems.Count > 0)
            {
                Release(0);
            }

            _frameStart++;
        }

        var end = a + c;
        while (_frameItems.Count > 0 && _frameStart + _frameItems.Count > end)
        {
            Release(_frameItems.Count - 1);
        }

        for (var v = Math.Min(end, _frameStart) - 1; v >= a; v--)
        {
            Retain(v, atEnd: false);
        }

        for (var v = Math.Max(a, _frameStart + _frameItems.Count); v < end; v++)
        {
            Retain(v, atEnd: true);
        }

        _frameStart = a;
    }

    private void Retain(int index, bool atEnd)
    {
        if (_view is null || _collection is null || _view.Retain(_collection, GetIndex(index)) is not { } item)
        {
            return;
        }

        if (item.Transform is RectTransform rect)
        {
            SetItemAnchorsAndPivot(rect);
            rect.AnchoredPosition = AxisVector * GetOffset(index);
        }

        if (atEnd)
        {
            _frameItems.Add(item);
        }
        else
        {
            _frameItems.Insert(0, item);
        }
    }

    private void Release(int position)
    {
        var item = _frameItems[position];
        _view?.Release(item);
        _frameItems.RemoveAt(position);
    }

    private void SetItemAnchorsAndPivot(RectTransform rect)
    {
        if (_overrideChildAnchor)
        {
            rect.AnchorMin = _anchorMin;
            rect.AnchorMax = _anchorMax;
        }

        if (_overrideChildPivot)
        {
            rect.Pivot = _pivot;
        }
    }

    private float SizeOf(int index) => _sizes[GetIndex(index)];

    // The content's lower-left corner offset from its lower-left anchor.
    private Vector2 Corner()
    {
        if (Content is not { } content)
        {
            return default;
        }

        var size = content.SizeDelta;
        var pivot = content.Pivot;
        return content.AnchoredPosition - new Vector2(size.X * pivot.X, size.Y * pivot.Y);
    }

    private float CornerOffset() => _layout.axis == Axis.Vertical ? Corner().Y : Corner().X;

    private float ViewportExtent()
    {
        if (_scrollRect?.ViewRect is not { } view)
        {
            return 0;
        }

        var size = view.Size;
        return _layout.axis == Axis.Vertical ? size.Y : size.X;
    }

    /// <summary>The strip's axis and the gap between consecutive items.</summary>
    public struct Layout
    {
        public Axis axis;
        public float spacing;
    }
}
