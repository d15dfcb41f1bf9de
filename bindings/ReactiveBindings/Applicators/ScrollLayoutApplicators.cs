using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;

namespace ReactiveBindings.Applicators;

/// <summary>
/// Scroll offsets of a scroll view: how far its content has moved from its start, in content units. Setting one sets
/// the normalised position, which the scroll view announces as a move.
/// </summary>
internal static class ScrollOffsets
{
    public static float Horizontal(ScrollRect scroll) => -(scroll.Content?.AnchoredPosition.X ?? 0);

    /// <summary>Negative once scrolled down: the content moves up.</summary>
    public static float Vertical(ScrollRect scroll) => -(scroll.Content?.AnchoredPosition.Y ?? 0);

    /// <summary>The share of the hidden width the offset stands for, 0 to 1 (0 when nothing is hidden).</summary>
    public static void SetHorizontal(ScrollRect scroll, float offset)
    {
        var n = Share(offset, scroll.Content?.Size.X ?? 0, scroll.ViewRect?.Size.X ?? 0);
        scroll.NormalizedPosition = new Vector2(n, n);
    }

    /// <summary>
    /// A vertical list's head is its top, where the normalised position is 1. An offset above the head (positive, as for
    /// centring the first items) stops at the head rather than mirroring below it.
    /// </summary>
    public static void SetVertical(ScrollRect scroll, float offset)
    {
        var n = Share(-offset, scroll.Content?.Size.Y ?? 0, scroll.ViewRect?.Size.Y ?? 0);
        scroll.NormalizedPosition = new Vector2(0, 1 - n);
    }

    public static float ViewportWidth(ScrollRect scroll) => scroll.ViewRect?.Size.X ?? 0;

    public static void RebuildContent(ScrollRect scroll)
    {
        if (scroll.Content is { } content)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        }
    }

    private static float Share(float offset, float content, float viewport) =>
        content > viewport ? Math.Clamp(offset / (content - viewport), 0, 1) : 0;
}

/// <summary>
/// Fills a scroll view's content with one sub view per item of the bound collection, placed by the content's layout
/// group, and focuses an item by easing the scroll offset to it over <see cref="LerpDuration"/> seconds, or at once
/// while <see cref="NotAnimated"/> holds (its fallback when it does not resolve). A focus during an ease restarts it
/// towards the new target.
/// </summary>
public abstract class ScrollLayoutCollectionApplicatorBase : CollectionApplicator, IFocusableCollectionApplicator
{
    [JsonInclude, JsonPropertyName("view")] internal CollectionView? _view;
    [JsonInclude, JsonPropertyName("scrollRect")] internal ScrollRect? _scrollRect;
    [JsonInclude, JsonPropertyName("notAnimated")] internal BooleanBinding? _notAnimated;
    [JsonInclude, JsonPropertyName("lerpDuration")] internal float _lerpDuration = 0.75f;

    private readonly List<ISubViewModel> _items = [];
    private bool _lerpInProgress;
    private float _lerpStartPosition;
    private float _lerpTargetPosition;
    private float _lerpTime;

    [JsonIgnore]
    public CollectionView? View { get => _view; set => _view = value; }

    [JsonIgnore]
    public ScrollRect? ScrollView { get => _scrollRect; set => _scrollRect = value; }

    [JsonIgnore]
    public BooleanBinding? NotAnimated { get => _notAnimated; set => _notAnimated = value; }

    [JsonIgnore]
    public float LerpDuration { get => _lerpDuration; set => _lerpDuration = value; }

    /// <summary>The sub views, one per item, in item order.</summary>
    [JsonIgnore]
    public IReadOnlyList<ISubViewModel> Items => _items;

    [JsonIgnore]
    public bool IsEasing => _lerpInProgress;

    /// <summary>The scroll offset the last focus aims at.</summary>
    [JsonIgnore]
    public float TargetOffset => _lerpTargetPosition;

    public override void Apply(ICollection? collection) => Refill(_items, _view, collection);

    public void FocusAtIndex(int index, float alignment)
    {
        if (index < 0 || index >= _items.Count || _scrollRect is not { } scroll || _items[index].Transform is not RectTransform item)
        {
            return;
        }

        ScrollOffsets.RebuildContent(scroll);
        _lerpTargetPosition = Target(scroll, item, alignment);
        if (_notAnimated?.GetValueOrDefault() ?? false)
        {
            _lerpInProgress = false;
            SetOffset(scroll, _lerpTargetPosition);
            return;
        }

        _lerpStartPosition = Offset(scroll);
        _lerpTime = 0;
        _lerpInProgress = true;
    }

    /// <summary>The scroll offset that brings the item to the alignment.</summary>
    protected abstract float Target(ScrollRect scroll, RectTransform item, float alignment);

    protected abstract float Offset(ScrollRect scroll);

    protected abstract void SetOffset(ScrollRect scroll, float offset);

    protected override void Update()
    {
        if (!_lerpInProgress || _scrollRect is not { } scroll)
        {
            return;
        }

        _lerpTime += Time.DeltaTime;
        var t = _lerpDuration > 0 ? Math.Clamp(_lerpTime / _lerpDuration, 0, 1) : 1;
        SetOffset(scroll, _lerpStartPosition + (_lerpTargetPosition - _lerpStartPosition) * t);
        _lerpInProgress = _lerpTime < _lerpDuration;
    }
}

/// <summary>A row of sub views; item anchored x less the alignment's share of the viewport plus half the item's width is the target.</summary>
public class HorizontalScrollLayoutCollectionApplicator : ScrollLayoutCollectionApplicatorBase
{
    protected override float Target(ScrollRect scroll, RectTransform item, float alignment) =>
        item.AnchoredPosition.X - ScrollOffsets.ViewportWidth(scroll) * alignment + item.SizeDelta.X * 0.5f;

    protected override float Offset(ScrollRect scroll) => ScrollOffsets.Horizontal(scroll);

    protected override void SetOffset(ScrollRect scroll, float offset) => ScrollOffsets.SetHorizontal(scroll, offset);
}

/// <summary>A column of sub views, top down; the alignment's share of the viewport is added to the item's anchored y and half its height.</summary>
public class VerticalScrollLayoutCollectionApplicator : ScrollLayoutCollectionApplicatorBase
{
    protected override float Target(ScrollRect scroll, RectTransform item, float alignment) =>
        (scroll.ViewRect?.Size.Y ?? 0) * alignment + item.AnchoredPosition.Y + item.SizeDelta.Y * 0.5f;

    protected override float Offset(ScrollRect scroll) => ScrollOffsets.Vertical(scroll);

    protected override void SetOffset(ScrollRect scroll, float offset) => ScrollOffsets.SetVertical(scroll, offset);
}

/// <summary>
/// A row of sub views all <see cref="Size"/> wide, focused by a 1-based index (1 is the first item; the index is
/// not clamped). The offset approaches its target by the scroll view's deceleration rate each frame (a fixed share
/// of what is left) until it is within a pixel or a second of game time has passed; <see cref="NotAnimated"/> jumps
/// (false when it does not resolve).
/// </summary>
public class LightHorizontalScrollLayoutCollectionApplicator : CollectionApplicator, IFocusableCollectionApplicator
{
    [JsonInclude, JsonPropertyName("view")] internal CollectionView? _view;
    [JsonInclude, JsonPropertyName("scrollRect")] internal ScrollRect? _scrollRect;
    [JsonInclude, JsonPropertyName("group")] internal LayoutGroup? _group;
    [JsonInclude, JsonPropertyName("size")] internal float _size;
    [JsonInclude, JsonPropertyName("notAnimated")] internal BooleanBinding? _notAnimated;

    private readonly List<ISubViewModel> _items = [];
    private float _targetPosition;
    private bool _isLerping;
    private float _lerpStart;

    [JsonIgnore]
    public CollectionView? View { get => _view; set => _view = value; }

    [JsonIgnore]
    public ScrollRect? ScrollView { get => _scrollRect; set => _scrollRect = value; }

    /// <summary>Its spacing and left padding are read.</summary>
    [JsonIgnore]
    public LayoutGroup? Group { get => _group; set => _group = value; }

    /// <summary>The width of every item.</summary>
    [JsonIgnore]
    public float Size { get => _size; set => _size = value; }

    [JsonIgnore]
    public BooleanBinding? NotAnimated { get => _notAnimated; set => _notAnimated = value; }

    [JsonIgnore]
    public IReadOnlyList<ISubViewModel> Items => _items;

    [JsonIgnore]
    public bool IsEasing => _isLerping;

    [JsonIgnore]
    public float TargetOffset => _targetPosition;

    public override void Apply(ICollection? collection) => Refill(_items, _view, collection);

    public void FocusAtIndex(int index, float alignment)
    {
        if (_scrollRect is not { } scroll)
        {
            return;
        }

        ScrollOffsets.RebuildContent(scroll);
        var spacing = _group?.Spacing ?? 0;
        var left = _group?.Padding.Left ?? 0;
        _targetPosition = (_size + spacing) * (index - 1) + left + _size * 0.5f - ScrollOffsets.ViewportWidth(scroll) * alignment;
        if (_notAnimated?.BoundProperty?.Value ?? false)
        {
            _isLerping = false;
            ScrollOffsets.SetHorizontal(scroll, _targetPosition);
            return;
        }

        _isLerping = true;
        _lerpStart = Time.TimeSinceLevelLoad;
    }

    protected override void Update()
    {
        if (!_isLerping || _scrollRect is not { } scroll)
        {
            return;
        }

        var current = ScrollOffsets.Horizontal(scroll);
        var next = current + (_targetPosition - current) * Math.Clamp(scroll.DecelerationRate, 0, 1);
        ScrollOffsets.SetHorizontal(scroll, next);
        _isLerping = Math.Abs(next - _targetPosition) > 1 && Time.TimeSinceLevelLoad - _lerpStart < 1;
    }
}

/// <summary>
/// Snaps a row of fixed elements to the bound index: applying an index eases the content so that element's left
/// edge stands at <see cref="FocusAlignment"/> of the viewport; when the user scrolls, <see cref="Target"/> is told the
/// element now at that point (the last one at the far right). A click event re-applies the bound index. The position
/// table is made once, when the component first starts, and filled anew on every use, so a resize is never stale.
/// </summary>
public class LightHorizontalScrollerApplicator : IntegerApplicator
{
    public const float Epsilon = 0.001f;

    [JsonInclude, JsonPropertyName("scrollRect")] internal ScrollRect? _scrollRect;
    [JsonInclude, JsonPropertyName("group")] internal LayoutGroup? _group;
    [JsonInclude, JsonPropertyName("elements")] internal RectTransform[] _elements = [];
    [JsonInclude, JsonPropertyName("target")] internal IntegerBinding? _targetBinding;
    [JsonInclude, JsonPropertyName("onClick")] internal EventBinding? _onClick;
    [JsonInclude, JsonPropertyName("focusAlignment")] internal float _focusAlignment;
    [JsonInclude, JsonPropertyName("lerpDuration")] internal float _lerpDuration = 0.75f;

    private readonly DisposableCollection _lifetime = new(1);
    private readonly Action<Vector2> _valueChanged;
    private IMutableProperty<int>? _target;
    private float[] _positions = [];
    private bool _woken;
    private int _value;
    private bool _lerpInProgress;
    private float _lerpStart;
    private float _lerpTime;

    public LightHorizontalScrollerApplicator() => _valueChanged = ValueChanged;

    [JsonIgnore]
    public ScrollRect? ScrollView { get => _scrollRect; set => _scrollRect = value; }

    [JsonIgnore]
    public LayoutGroup? Group { get => _group; set => _group = value; }

    [JsonIgnore]
    public RectTransform[] Elements { get => _elements; set => _elements = value ?? []; }

    /// <summary>Told the index the user scrolled to.</summary>
    [JsonIgnore]
    public IntegerBinding? Target { get => _targetBinding; set => _targetBinding = value; }

    [JsonIgnore]
    public EventBinding? OnClick { get => _onClick; set => _onClick = value; }

    [JsonIgnore]
    public float FocusAlignment { get => _focusAlignment; set => _focusAlignment = value; }

    [JsonIgnore]
    public float LerpDuration { get => _lerpDuration; set => _lerpDuration = value; }

    /// <summary>The index shown (or being eased to).</summary>
    [JsonIgnore]
    public int ShownIndex => _value;

    [JsonIgnore]
    public bool IsEasing => _lerpInProgress;

    /// <summary>The scroll offset of each element's left edge at the alignment, for the viewport width it was last filled for.</summary>
    [JsonIgnore]
    public IReadOnlyList<float> Positions => _positions;

    public override void Apply(int value)
    {
        Wake();
        if (value == _value || _scrollRect is not { } scroll || _positions.Length == 0)
        {
            return;
        }

        ScrollOffsets.RebuildContent(scroll);
        FillPositions();
        _value = Math.Clamp(value, 0, _positions.Length - 1);
        _lerpTime = 0;
        _lerpStart = ScrollOffsets.Horizontal(scroll);
        _lerpInProgress = true;
        if (IsOnePage(scroll))
        {
            SetTarget(value);
        }
    }

    /// <summary>The element at the focus point for the scroll view's horizontal position.</summary>
    public int FindIndex(float normalizedX)
    {
        FillPositions();
        var n = _positions.Length;
        if (n == 0 || _scrollRect is not { } scroll)
        {
            return 0;
        }

        if (normalizedX + Epsilon >= 1)
        {
            return n - 1;
        }

        var viewport = ScrollOffsets.ViewportWidth(scroll);
        var content = scroll.Content?.Size.X ?? 0;
        var focus = viewport * _focusAlignment + normalizedX * (content - viewport);
        for (var i = 0; i < n; i++)
        {
            var end = i + 1 < n ? _positions[i + 1] : content;
            if (_positions[i] <= focus && focus < end)
            {
                return i;
            }
        }

        return 0;
    }

    protected override void OnEnable()
    {
        Wake();
        base.OnEnable();
    }

    protected override void Update()
    {
        if (!_lerpInProgress || _scrollRect is not { } scroll)
        {
            return;
        }

        FillPositions();
        _lerpTime += Time.DeltaTime;
        var t = _lerpDuration > 0 ? Math.Clamp(_lerpTime / _lerpDuration, 0, 1) : 1;
        ScrollOffsets.SetHorizontal(scroll, _lerpStart + (_positions[_value] - _lerpStart) * t);
        _lerpInProgress = _lerpTime < _lerpDuration;
    }

    protected override void OnDestroy()
    {
        // Only its own listener: others on the same scroll view keep theirs.
        _scrollRect?.OnValueChanged.RemoveListener(_valueChanged);
        _lifetime.Release();
    }

    // Once, at the first enable: in this host a component wakes before its settings are set.
    private void Wake()
    {
        if (_woken)
        {
            return;
        }

        _woken = true;
        _target = _targetBinding?.LookupProperty() as IMutableProperty<int>;
        if (_onClick?.BoundEvent is { } click)
        {
            _lifetime.Retain(click.Subscribe(() =>
            {
                if (Property is { } source)
                {
                    Apply(source.Value);
                }
            }));
        }

        _scrollRect?.OnValueChanged.AddListener(_valueChanged);
        _positions = new float[_elements.Length];
    }

    private void FillPositions()
    {
        if (_scrollRect is not { } scroll || _positions.Length == 0)
        {
            return;
        }

        var left = _group?.Padding.Left ?? 0;
        var spacing = _group?.Spacing ?? 0;
        var shift = ScrollOffsets.ViewportWidth(scroll) * _focusAlignment;
        var x = (float)left;
        _positions[0] = x - shift;
        for (var i = 0; i + 1 < _positions.Length; i++)
        {
            x += (_elements[i]?.Size.X ?? 0) + spacing;
            _positions[i + 1] = x - shift;
        }
    }

    private void ValueChanged(Vector2 position)
    {
        if (position.X < float.Epsilon || _lerpInProgress || _scrollRect is not { } scroll || IsOnePage(scroll))
        {
            return;
        }

        SetTarget(FindIndex(position.X));
    }

    private void SetTarget(int index)
    {
        if (_target is not null && _target.Value != index)
        {
            _target.Value = index;
        }
    }

    private static bool IsOnePage(ScrollRect scroll) => ScrollOffsets.ViewportWidth(scroll) >= (scroll.Content?.Size.X ?? 0);
}

/// <summary>
/// Turns a horizontal drag on its scroll view into steps of whole items on a 1-based index: at the drag's end a
/// move of at least half an item and a spacing (as a share of the content's width) steps by as many of those as it
/// spans, kept within 1 and the item count; a shorter one writes the index back unchanged and fires
/// <see cref="UpdateEvent"/>. Movement during the drag is left to the scroll view.
/// </summary>
public class ScrollByItemApplicator : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [JsonInclude, JsonPropertyName("scrollRect")] internal ScrollRect? _scrollRect;
    [JsonInclude, JsonPropertyName("group")] internal LayoutGroup? _group;
    [JsonInclude, JsonPropertyName("size")] internal int _size;
    [JsonInclude, JsonPropertyName("target")] internal IntegerBinding? _targetBinding;
    [JsonInclude, JsonPropertyName("collection")] internal CollectionBinding? _collectionBinding;
    [JsonInclude, JsonPropertyName("update")] internal EventBinding? _update;

    private Vector2 _startPosition;
    private IMutableProperty<int>? _target;
    private ICollection? _collection;

    [JsonIgnore]
    public ScrollRect? ScrollView { get => _scrollRect; set => _scrollRect = value; }

    [JsonIgnore]
    public LayoutGroup? Group { get => _group; set => _group = value; }

    /// <summary>The width of an item.</summary>
    [JsonIgnore]
    public int Size { get => _size; set => _size = value; }

    /// <summary>The current item, from 1.</summary>
    [JsonIgnore]
    public IntegerBinding? Target { get => _targetBinding; set => _targetBinding = value; }

    [JsonIgnore]
    public CollectionBinding? Collection { get => _collectionBinding; set => _collectionBinding = value; }

    [JsonIgnore]
    public EventBinding? UpdateEvent { get => _update; set => _update = value; }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_scrollRect is { } scroll)
        {
            _startPosition = scroll.NormalizedPosition;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_scrollRect is not { } scroll || scroll.Content is not { } content)
        {
            return;
        }

        var delta = scroll.NormalizedPosition.X - _startPosition.X;
        var width = content.Size.X;
        var threshold = width > 0 ? (_size * 0.5f + (_group?.Spacing ?? 0)) / width : float.PositiveInfinity;
        var target = _target;
        if (target is null)
        {
            return;
        }

        if (Math.Abs(delta) >= threshold)
        {
            var steps = (int)(Math.Abs(delta) / threshold);
            var index = Math.Max(target.Value + Math.Sign(delta) * steps, 1);
            target.Value = Math.Min(index, _collection?.Length ?? index);
            return;
        }

        target.Value = target.Value;
        _update?.BoundEvent?.Dispatch();
    }

    protected override void OnEnable()
    {
        _target = _targetBinding?.LookupProperty() as IMutableProperty<int>;
        _collection = _collectionBinding?.BoundCollection;
    }
}

/// <summary>Focuses the list on its object once more on the current index each time <see cref="UpdateEvent"/> fires.</summary>
public class ScrollCollectionFocusForceUpdateApplicator : ScrollCollectionFocusApplicator
{
    [JsonInclude, JsonPropertyName("update")] internal EventBinding? _update;

    private readonly DisposableCollection _lifetime = new(1);

    [JsonIgnore]
    public EventBinding? UpdateEvent { get => _update; set => _update = value; }

    protected override void Start()
    {
        if (_update?.BoundEvent is { } update)
        {
            _lifetime.Retain(update.Subscribe(() =>
            {
                if (Property is { } property)
                {
                    Apply(property.Value);
                }
            }));
        }
    }

    protected override void OnDestroy() => _lifetime.Release();
}
