using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>Four edge widths in pixels, a layout group's padding.</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }

    public int Right { get; set; }

    public int Top { get; set; }

    public int Bottom { get; set; }

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;

    public override string ToString() => FormattableString.Invariant($"(left {Left}, right {Right}, top {Top}, bottom {Bottom})");
}

/// <summary>
/// Lines its active rectangle children up one after another inside its padding, <see cref="Spacing"/> apart: left to
/// right, or top to bottom. Children taken out of layout (<see cref="ILayoutIgnorer"/>) are neither placed nor
/// counted. Each child is anchored to the group's top-left corner and keeps its pivot. With child control on an axis
/// the group sizes the children on it from their layout elements (minimum, preferred, then a share of the room left
/// by flexible sizes; force expand makes every child flexible); without it children keep their size and stand in
/// their cell by <see cref="ChildAlignment"/>, as the whole row does in a group larger than it. The group is itself a
/// layout element that asks for its children's sizes plus its padding. It lays out in the frame's layout pass when
/// anything it depends on changed (<see cref="LayoutRebuilder"/>), and at once when its padding or spacing is
/// assigned. Defaults: no padding or spacing, upper left, neither controlling nor expanding.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    private readonly List<RectTransform> _children = [];
    private readonly List<ChildState> _laidOut = [];
    private RectOffset _padding = new();
    private (int Left, int Right, int Top, int Bottom) _laidOutPadding;
    private Vector2 _laidOutSize;
    private float _spacing;
    private TextAnchor _childAlignment;
    private bool _childControlWidth;
    private bool _childControlHeight;
    private bool _childForceExpandWidth;
    private bool _childForceExpandHeight;
    private bool _dirty = true;
    private Totals _horizontal;
    private Totals _vertical;

    /// <summary>Assigning a record lays the group out at once; a change to the fields of the one assigned is seen at the frame's layout pass.</summary>
    [JsonInclude]
    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            Layout();
        }
    }

    /// <summary>The gap between consecutive children; assigning it lays the group out at once.</summary>
    [JsonInclude]
    public float Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            Layout();
        }
    }

    [JsonInclude]
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    [JsonInclude]
    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    [JsonInclude]
    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    [JsonInclude]
    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => Set(ref _childForceExpandWidth, value);
    }

    [JsonInclude]
    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => Set(ref _childForceExpandHeight, value);
    }

    /// <summary>Layouts run so far.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The frame pass that last rebuilt the layout rooted here.</summary>
    internal int RebuildPass { get; set; }

    public float MinWidth => _horizontal.Min;

    public float PreferredWidth => _horizontal.Preferred;

    public float FlexibleWidth => _horizontal.Flexible;

    public float MinHeight => _vertical.Min;

    public float PreferredHeight => _vertical.Preferred;

    public float FlexibleHeight => _vertical.Flexible;

    public int LayoutPriority => 0;

    /// <summary>True for a column (top to bottom), false for a row (left to right).</summary>
    public abstract bool IsVertical { get; }

    /// <summary>The rectangle children this group lays out now, in sibling order.</summary>
    public IReadOnlyList<RectTransform> LaidOutChildren => _children;

    /// <summary>Places the children now (with this group as the root of the rebuild).</summary>
    public void Layout()
    {
        if (SceneObject.Transform is RectTransform rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    /// <summary>Marks the group for the frame's layout pass.</summary>
    public void SetDirty() => _dirty = true;

    public void CalculateLayoutInputHorizontal()
    {
        GatherChildren();
        _horizontal = CalculateAlong(RectTransform.Axis.Horizontal);
    }

    public void CalculateLayoutInputVertical() => _vertical = CalculateAlong(RectTransform.Axis.Vertical);

    protected internal override void OnEnable()
    {
        LayoutRebuilder.Register(this);
        _dirty = true;
        MarkParent();
        Layout();
    }

    protected internal override void OnDisable()
    {
        LayoutRebuilder.Unregister(this);
        MarkParent();
    }

    /// <summary>Whether the group must lay out again: marked, or its size, padding or any child changed since it last did.</summary>
    internal bool NeedsLayout()
    {
        if (_dirty || SceneObject.Transform is not RectTransform rect)
        {
            return true;
        }

        var p = _padding;
        if (rect.Size != _laidOutSize || (p.Left, p.Right, p.Top, p.Bottom) != _laidOutPadding)
        {
            return true;
        }

        var t = rect;
        var n = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform child || !child.SceneObject.IsActive)
            {
                continue;
            }

            if (n >= _laidOut.Count || !_laidOut[n].Matches(child))
            {
                return true;
            }

            n++;
        }

        return n != _laidOut.Count;
    }

    /// <summary>Places the children along one axis from the inputs calculated last.</summary>
    internal void SetLayout(RectTransform.Axis axis)
    {
        if (SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        var horizontal = axis == RectTransform.Axis.Horizontal;
        if (horizontal == IsVertical)
        {
            SetAcross(rect, axis);
        }
        else
        {
            SetAlong(rect, axis);
        }

        if (!horizontal)
        {
            Remember(rect);
        }
    }

    private void Remember(RectTransform rect)
    {
        LayoutCount++;
        _dirty = false;
        _laidOutSize = rect.Size;
        _laidOutPadding = (_padding.Left, _padding.Right, _padding.Top, _padding.Bottom);
        _laidOut.Clear();
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child && child.SceneObject.IsActive)
            {
                _laidOut.Add(new ChildState(child));
            }
        }
    }

    private void GatherChildren()
    {
        _children.Clear();
        if (SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child && child.SceneObject.IsActive && !LayoutUtility.IsIgnored(child))
            {
                _children.Add(child);
            }
        }
    }

    private Totals CalculateAlong(RectTransform.Axis axis)
    {
        var horizontal = axis == RectTransform.Axis.Horizontal;
        var padding = horizontal ? _padding.Horizontal : _padding.Vertical;
        var across = horizontal == IsVertical;
        var totals = new Totals(padding, padding, 0);
        foreach (var child in _children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            if (across)
            {
                totals = new Totals(Math.Max(min + padding, totals.Min), Math.Max(preferred + padding, totals.Preferred),
                    Math.Max(flexible, totals.Flexible));
            }
            else
            {
                totals = new Totals(totals.Min + min + _spacing, totals.Preferred + preferred + _spacing, totals.Flexible + flexible);
            }
        }

        if (!across && _children.Count > 0)
        {
            totals = new Totals(totals.Min - _spacing, totals.Preferred - _spacing, totals.Flexible);
        }

        return totals with { Preferred = Math.Max(totals.Min, totals.Preferred) };
    }

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, RectTransform.Axis axis)
    {
        var horizontal = axis == RectTransform.Axis.Horizontal;
        if (!(horizontal ? _childControlWidth : _childControlHeight))
        {
            var size = horizontal ? child.SizeDelta.X : child.SizeDelta.Y;
            return (size, size, 0);
        }

        var flexible = LayoutUtility.GetFlexibleSize(child, axis);
        if (horizontal ? _childForceExpandWidth : _childForceExpandHeight)
        {
            flexible = Math.Max(flexible, 1);
        }

        return (LayoutUtility.GetMinSize(child, axis), LayoutUtility.GetPreferredSize(child, axis), flexible);
    }

    // Across a row or a column: each child alone in the inner extent.
    private void SetAcross(RectTransform rect, RectTransform.Axis axis)
    {
        var horizontal = axis == RectTransform.Axis.Horizontal;
        var size = horizontal ? rect.Size.X : rect.Size.Y;
        var inner = size - (horizontal ? _padding.Horizontal : _padding.Vertical);
        var alignment = Alignment(axis);
        foreach (var child in _children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            var space = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
            var start = StartOffset(rect, axis, space);
            if (horizontal ? _childControlWidth : _childControlHeight)
            {
                Place(child, axis, start, space);
            }
            else
            {
                var own = horizontal ? child.SizeDelta.X : child.SizeDelta.Y;
                Place(child, axis, start + (space - own) * alignment, own);
            }
        }
    }

    // Along a row or a column: one after another, sharing what is left by their flexible sizes.
    private void SetAlong(RectTransform rect, RectTransform.Axis axis)
    {
        var horizontal = axis == RectTransform.Axis.Horizontal;
        var totals = horizontal ? _horizontal : _vertical;
        var size = horizontal ? rect.Size.X : rect.Size.Y;
        var padding = horizontal ? _padding.Horizontal : _padding.Vertical;
        var position = (float)(horizontal ? _padding.Left : _padding.Top);
        var alignment = Alignment(axis);
        var perFlexible = 0f;
        var surplus = size - totals.Preferred;
        if (surplus > 0)
        {
            if (totals.Flexible == 0)
            {
                position = StartOffset(rect, axis, totals.Preferred - padding);
            }
            else
            {
                perFlexible = surplus / totals.Flexible;
            }
        }

        // Between minimum and preferred sizes when the group is smaller than what they prefer.
        var share = totals.Min == totals.Preferred ? 0 : Math.Clamp((size - totals.Min) / (totals.Preferred - totals.Min), 0, 1);
        foreach (var child in _children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            var childSize = min + (preferred - min) * share + flexible * perFlexible;
            if (horizontal ? _childControlWidth : _childControlHeight)
            {
                Place(child, axis, position, childSize);
            }
            else
            {
                var own = horizontal ? child.SizeDelta.X : child.SizeDelta.Y;
                Place(child, axis, position + (childSize - own) * alignment, own);
            }

            position += childSize + _spacing;
        }
    }

    private float StartOffset(RectTransform rect, RectTransform.Axis axis, float requiredWithoutPadding)
    {
        var horizontal = axis == RectTransform.Axis.Horizontal;
        var required = requiredWithoutPadding + (horizontal ? _padding.Horizontal : _padding.Vertical);
        var available = horizontal ? rect.Size.X : rect.Size.Y;
        return (horizontal ? _padding.Left : _padding.Top) + (available - required) * Alignment(axis);
    }

    // Left, centre, right: 0, 0.5, 1 across; upper, middle, lower: 0, 0.5, 1 down.
    private float Alignment(RectTransform.Axis axis) =>
        axis == RectTransform.Axis.Horizontal ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    private static void Place(RectTransform child, RectTransform.Axis axis, float inset, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == RectTransform.Axis.Horizontal ? RectTransform.Edge.Left : RectTransform.Edge.Top, inset, size);

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }

    private void MarkParent()
    {
        if (!IsDestroyed && SceneObject.Transform is RectTransform rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    private readonly record struct Totals(float Min, float Preferred, float Flexible);

    // What a child looked like when the group last placed it; any difference means the group must place it again.
    private readonly struct ChildState(RectTransform rect)
    {
        private readonly RectTransform _rect = rect;
        private readonly Vector2 _anchorMin = rect.AnchorMin;
        private readonly Vector2 _anchorMax = rect.AnchorMax;
        private readonly Vector2 _pivot = rect.Pivot;
        private readonly Vector2 _position = rect.AnchoredPosition;
        private readonly Vector2 _sizeDelta = rect.SizeDelta;
        private readonly bool _ignored = LayoutUtility.IsIgnored(rect);

        public bool Matches(RectTransform rect) => ReferenceEquals(rect, _rect) && rect.AnchorMin == _anchorMin && rect.AnchorMax == _anchorMax
            && rect.Pivot == _pivot && rect.AnchoredPosition == _position && rect.SizeDelta == _sizeDelta && LayoutUtility.IsIgnored(rect) == _ignored;
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    public override bool IsVertical => true;
}
