using Playhost;
using ReactiveBindings.Views;

namespace ReactiveBindings.Applicators;

/// <summary>
/// A virtualised list laid out by the horizontal or vertical layout group of its scroll view's content: the frame's
/// views follow a start filler, the first child of the content, that stands for every item before the frame (out of
/// layout and of size 0 while the frame starts at item 0), so the group puts the views where their items belong.
/// The axis, the spacing and the head and tail paddings (left and right, or top and bottom) are the group's, read
/// at the first enable; a vertical list runs from the top down. Scrolling moves only the frame's two ends; a
/// change of the component's rectangle size updates the frame at once; a jump past the whole frame fills it anew. A content without a horizontal or vertical
/// layout group fails at the first enable and leaves the component inert.
/// </summary>
public class ScrollCollectionApplicator : VirtualCollectionApplicator, IRectTransformDimensionsChangeHandler
{
    public const string StartFillerName = "StartFiller";

    private RectTransform.Axis _axis;
    private float _spacing;
    private float _headPadding;
    private float _tailPadding;
    private RectTransform? _startFiller;
    private LayoutElement? _fillerElement;

    public override RectTransform.Axis ScrollAxis => _axis;

    /// <summary>The placeholder before the frame's views; none until the component woke on a valid scroll view.</summary>
    public RectTransform? StartFiller => _startFiller;

    /// <summary>Whether the filler takes part in the content's layout (only while the frame starts after item 0).</summary>
    public bool IsFillerInLayout => _fillerElement is { IgnoreLayout: false };

    public void OnRectTransformDimensionsChange()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            UpdateFrame();
        }
    }

    public override void UpdateFrame()
    {
        if (FrameViews.Count == 0 || !IsReady || Collection is null)
        {
            return;
        }

        var p = ContentOffset(headAtTop: true);
        var v = ViewportExtent();
        var s = _spacing;
        var length = SizeList.Count;
        var offsets = OffsetList;
        var sizes = SizeList;

        // A jump past the whole frame starts a new one where the viewport is: growing towards it would make a view
        // for every item on the way.
        var last = FirstItem + FrameViews.Count - 1;
        if (p + offsets[last] + sizes[last] < -s || p + offsets[FirstItem] > v + s)
        {
            ReleaseAll();
            FillCurrentFrame();
        }

        // Grow at the tail.
        while (FirstItem + FrameViews.Count < length)
        {
            var j = FirstItem + FrameViews.Count - 1;
            if (!(p + offsets[j] + sizes[j] < v + s) || RetainView(j + 1) is not { } view)
            {
                break;
            }

            view.Transform.SetSiblingIndex(FrameViews[^1].Transform.GetSiblingIndex() + 1);
            FrameViews.Add(view);
        }

        // Shrink at the tail.
        while (FrameViews.Count > 1 && p + offsets[FirstItem + FrameViews.Count - 1] > v + s)
        {
            Release(FrameViews.Count - 1);
        }

        // Grow at the head.
        while (FirstItem > 0 && p + offsets[FirstItem] > s && RetainView(FirstItem - 1) is { } view)
        {
            FirstItem--;
            view.Transform.SetSiblingIndex(1);
            FrameViews.Insert(0, view);
            if (FirstItem > 0)
            {
                GrowFiller(-(s + sizes[FirstItem]));
            }
            else
            {
                SetFiller(0);
            }
        }

        // Shrink at the head.
        var d = 0f;
        while (FrameViews.Count > 1 && p + offsets[FirstItem] + sizes[FirstItem] < -d - s)
        {
            if (FirstItem == 0)
            {
                _fillerElement!.IgnoreLayout = false;
            }

            d += sizes[FirstItem] + (FirstItem > 0 ? s : 0);
            FirstItem++;
            Release(0);
        }

        if (Math.Abs(d) >= Math.Max(1e-6f * Math.Abs(d), 8 * float.Epsilon))
        {
            GrowFiller(d);
        }
    }

    protected override (float Head, float Spacing, float Tail) Spacing() => (_headPadding, _spacing, _tailPadding);

    protected override void Initialise()
    {
        base.Initialise();
        var content = ScrollRect?.Content;
        var group = content?.SceneObject.GetComponent<LayoutGroup>();
        if (content is null || group is not (HorizontalLayoutGroup or VerticalLayoutGroup))
        {
            throw new InvalidOperationException(LogPrefix + "A horizontal or vertical layout group was not found on the scroll view's content");
        }

        _axis = group.IsVertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal;
        _spacing = group.Spacing;
        _headPadding = group.IsVertical ? group.Padding.Top : group.Padding.Left;
        _tailPadding = group.IsVertical ? group.Padding.Bottom : group.Padding.Right;

        // The filler is the content's first child and stays so: frame views take the places after it.
        _startFiller = RectTransform.Create(StartFillerName, content);
        _startFiller.AnchoredPosition = Vector2.Zero;
        _startFiller.SizeDelta = Vector2.Zero;
        _startFiller.SetAsFirstSibling();
        _fillerElement = _startFiller.SceneObject.AddComponent<LayoutElement>();
        SetFiller(0);
    }

    protected override void ReleaseAll()
    {
        while (FrameViews.Count > 0)
        {
            Release(0);
        }
    }

    protected override void FillCurrentFrame()
    {
        var p = ContentOffset(headAtTop: true);
        FirstItem = Math.Min(FirstEndingAfter(p), SizeList.Count - 1);
        SetFiller(FirstItem);
        FillFrom(p + OffsetList[FirstItem]);
        SetContentExtent(TotalExtent());
    }

    protected override void FillFocusedFrame(int index, float alignment)
    {
        var v = ViewportExtent();
        var (first, room) = FocusStart(index, alignment, v);
        FirstItem = first;
        SetFiller(first);
        FillFrom(room);
        SetContentExtent(TotalExtent());
        if (ScrollRect?.Content is { } content)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        }

        if (FocusPosition(index, alignment, v) is { } t && ScrollRect is { } scroll)
        {
            // A vertical list's head is its top, where the scroll view's position is 1.
            scroll.NormalizedPosition = _axis == RectTransform.Axis.Vertical ? new Vector2(t, 1 - t) : new Vector2(t, t);
        }
    }

    protected override ISubViewModel? FrameView(int index) => RetainView(index);

    // Frame views take the places after the filler.
    protected override void Appended(ISubViewModel view) => view.Transform.SetSiblingIndex(FrameViews.Count);

    // The filler stands for the items before the frame start: out of layout and empty at 0.
    private void SetFiller(int start)
    {
        if (_fillerElement is null)
        {
            return;
        }

        _fillerElement.IgnoreLayout = start == 0;
        SetFillerExtent(start == 0 ? 0 : OffsetList[start] - _headPadding - _spacing);
    }

    private void GrowFiller(float amount)
    {
        var size = _startFiller!.Size;
        SetFillerExtent((_axis == RectTransform.Axis.Horizontal ? size.X : size.Y) + amount);
    }

    // Both its size and its preferred size: the group may or may not size its children.
    private void SetFillerExtent(float extent)
    {
        _startFiller!.SetSizeWithCurrentAnchors(_axis, extent);
        if (_axis == RectTransform.Axis.Horizontal)
        {
            _fillerElement!.PreferredWidth = extent;
        }
        else
        {
            _fillerElement!.PreferredHeight = extent;
        }
    }

    private void Release(int position)
    {
        var view = FrameViews[position];
        FrameViews.RemoveAt(position);
        ReleaseView(view);
        view.Transform.SetAsLastSibling();
    }
}
