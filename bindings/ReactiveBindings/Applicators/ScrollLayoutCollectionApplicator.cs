using System.Collections;
using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Views;

namespace ReactiveBindings.Applicators;

/// <summary>
/// A virtualised list that places its views itself, at each item's offset along the axis from the content's head
/// (its left edge, or its bottom edge upwards), with its own spacing and paddings and no layout group. It may give
/// the views its anchors and pivot, and release them last first when an apply clears the frame. A scroll works out
/// the wanted frame from the data alone, so a jump of any length takes one update: views that stay are untouched,
/// those that leave go first, the missing ones come after. A change of the component's rectangle size updates the
/// frame once at the end of that frame. The axis is fixed at the first enable.
/// </summary>
public class ScrollLayoutCollectionApplicator : VirtualCollectionApplicator, IRectTransformDimensionsChangeHandler
{
    [JsonInclude, JsonPropertyName("_layout")] internal Layout _layout;
    [JsonInclude, JsonPropertyName("_overrideChildAnchor")] internal bool _overrideChildAnchor;
    [JsonInclude, JsonPropertyName("_anchorMin")] internal Vector2 _anchorMin;
    [JsonInclude, JsonPropertyName("_anchorMax")] internal Vector2 _anchorMax;
    [JsonInclude, JsonPropertyName("_overrideChildPivot")] internal bool _overrideChildPivot;
    [JsonInclude, JsonPropertyName("_pivot")] internal Vector2 _pivot;
    [JsonInclude, JsonPropertyName("_reverseReleaseOrder")] internal bool _reverseReleaseOrder;

    private RectTransform.Axis _axis;
    private Vector2 _axisVector = new(1, 0);

    /// <summary>The layout settings; a new value takes effect at the next apply, but the axis stays the one of the first enable.</summary>
    [JsonIgnore]
    public Layout ScrollLayout { get => _layout; set => _layout = value; }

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

    [JsonIgnore]
    public bool ReverseReleaseOrder { get => _reverseReleaseOrder; set => _reverseReleaseOrder = value; }

    public override RectTransform.Axis ScrollAxis => _axis;

    public void OnRectTransformDimensionsChange()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StartCoroutine(UpdateAtEndOfFrame());
        }
    }

    public override void UpdateFrame()
    {
        if (FrameViews.Count == 0 || !IsReady || Collection is null)
        {
            return;
        }

        var p = ContentOffset(headAtTop: false);
        var v = ViewportExtent();
        var s = _layout.Spacing;
        var length = SizeList.Count;
        var n = FrameViews.Count;

        // The wanted frame, from the data alone.
        var m = n;
        while (FirstItem + m < length && p + End(FirstItem + m - 1) < v + s)
        {
            m++;
        }

        var b = FirstItem;
        while (b > 0 && p + OffsetList[b] > s)
        {
            b--;
            m++;
        }

        var k = m - 1;
        while (k > 0 && p + OffsetList[b + k] > v + s)
        {
            k--;
        }

        var j = 0;
        while (j < k && p + End(b + j) < -s)
        {
            j++;
        }

        var wantedStart = b + j;
        var wantedEnd = b + k + 1;

        // Leavers first, then the missing views at both ends.
        while (FirstItem < wantedStart && FrameViews.Count > 0)
        {
            Release(0);
            FirstItem++;
        }

        while (FrameViews.Count > 0 && FirstItem + FrameViews.Count > wantedEnd)
        {
            Release(FrameViews.Count - 1);
        }

        var tail = FirstItem + FrameViews.Count;
        for (var i = Math.Min(wantedEnd, FirstItem) - 1; i >= wantedStart; i--)
        {
            if (Place(i) is { } view)
            {
                FrameViews.Insert(0, view);
            }
        }

        for (var i = Math.Max(wantedStart, tail); i < wantedEnd; i++)
        {
            if (Place(i) is { } view)
            {
                FrameViews.Add(view);
            }
        }

        FirstItem = wantedStart;
    }

    protected override (float Head, float Spacing, float Tail) Spacing() => (_layout.HeadPadding, _layout.Spacing, _layout.TailPadding);

    protected override void Initialise()
    {
        base.Initialise();
        _axis = _layout.Axis;
        _axisVector = _axis == RectTransform.Axis.Horizontal ? new Vector2(1, 0) : new Vector2(0, 1);
    }

    protected override void ReleaseAll()
    {
        while (FrameViews.Count > 0)
        {
            Release(_reverseReleaseOrder ? FrameViews.Count - 1 : 0);
        }
    }

    protected override void FillEmpty()
    {
        if (ScrollRect?.Content is not null)
        {
            SetContentExtent(_layout.HeadPadding + _layout.TailPadding);
        }
    }

    protected override void FillCurrentFrame()
    {
        var p = ContentOffset(headAtTop: false);
        var first = FirstEndingAfter(p);
        var start = first < SizeList.Count ? OffsetList[first] : TotalExtent() - _layout.TailPadding + _layout.Spacing;
        FirstItem = Math.Min(first, SizeList.Count - 1);
        FillFrom(p + start);
        SetContentExtent(TotalExtent());
    }

    protected override void FillFocusedFrame(int index, float alignment)
    {
        var v = ViewportExtent();
        var (first, room) = FocusStart(index, alignment, v);
        FirstItem = first;
        FillFrom(room);
        SetContentExtent(TotalExtent());
        if (FocusPosition(index, alignment, v) is { } t && ScrollRect is { } scroll)
        {
            scroll.NormalizedPosition = new Vector2(t, t);
        }
    }

    private IEnumerator UpdateAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        UpdateFrame();
    }

    private float End(int index) => OffsetList[index] + SizeList[index];

    protected override ISubViewModel? FrameView(int index) => Place(index);

    // A view for the item at its offset; an item view must be a layout rectangle.
    private ISubViewModel? Place(int index)
    {
        if (RetainView(index) is not { } view)
        {
            return null;
        }

        if (view.Transform is not RectTransform rect)
        {
            ReleaseView(view);
            throw new InvalidCastException(LogPrefix + "An item view must be a layout rectangle to be placed");
        }

        if (_overrideChildAnchor)
        {
            rect.AnchorMin = _anchorMin;
            rect.AnchorMax = _anchorMax;
        }

        if (_overrideChildPivot)
        {
            rect.Pivot = _pivot;
        }

        rect.AnchoredPosition = _axisVector * OffsetList[index];
        return view;
    }

    private void Release(int position)
    {
        var view = FrameViews[position];
        FrameViews.RemoveAt(position);
        ReleaseView(view);
    }

    /// <summary>The list's axis, the gap between items and the room before the first and after the last.</summary>
    public struct Layout
    {
        public RectTransform.Axis Axis;
        public float Spacing;
        public float HeadPadding;
        public float TailPadding;
    }
}
