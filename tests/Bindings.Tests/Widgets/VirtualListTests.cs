/*
 * Checks which items of a long collection get a live view, where those views stand and in what
 * order they come and go. A test adds one of two lists to the viewport with GroupList or
 * LayoutList, fills the collection with SetSizes and activates the viewport with Enable; some swap
 * the last two to see what happens while no items exist. Scrolling is done by moving the content
 * or by asking for a focus, followed by a frame in which the list updates. The recording views
 * then give the live items, their positions and a journal of "+" and "-" entries. With sizes of
 * 100 and spacing 10, item i starts at i × 110.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Views;

namespace Bindings.Tests.Widgets;

/// <summary>
/// The two virtualised lists over a viewport of 250 pixels: items of a float "size" (100 unless set), spacing 10 and
/// no padding, so ten items make a content of 1090. A recording view tells which item each live view shows, where,
/// and in what order views came and went.
/// </summary>
public sealed class VirtualListTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The collection starts empty and its items follow the one schema, whose "size" is 100 until
    /// written. SetSizes looks up "items" and "size" by name and kind, so a change here has to
    /// match there.
    /// </summary>
    private const string Table = """
        {
          "_root": {
            "_collections": [ { "_schemaIndex": 0, "_itemIndices": [] } ],
            "_properties": [ { "Id": "items", "Type": 5 } ]
          },
          "_schemas": [ { "_floats": [ { "_value": 100 } ], "_properties": [ { "Id": "size", "Type": 3 } ] } ],
          "_data": []
        }
        """;

    private readonly ViewModel _model;
    private readonly RectTransform _viewport;
    private readonly RectTransform _content;
    private readonly ScrollRect _scroll;
    private readonly ItemViews _views;
    /// <summary>
    /// Collects the scroll notifications, so a test can show that a focus caused none.
    /// </summary>
    private readonly List<Vector2> _moves = [];

    public VirtualListTests()
    {
        _model = new SceneObject("model").AddComponent<ViewModel>();
        _model.Table = global::ReactiveBindings.Detail.Table.FromJson(Table);
        (_viewport, _scroll, _content, _views) = HorizontalScroll.Make();
        _scroll.OnValueChanged.AddListener(_moves.Add);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Items 0, 1 and 2 start at 0, 110 and 220, before the viewport's end at 250; item 3 starts at
    /// 330 and gets no view. The content is 10 × 100 + 9 × 10 = 1090. The views go in right behind
    /// the filler and so ahead of the inactive child that was there first.
    /// </summary>
    [Fact]
    public void Laid_out_by_the_group_at_the_head_the_frame_holds_the_items_reaching_into_the_viewport_and_the_filler_stays_out()
    {
        // A content that already holds a child: the filler still goes first.
        RectTransform.Create("template", _content).SceneObject.IsActive = false;
        var list = GroupList();
        SetSizes(Ten());
        Enable();

        Assert.Equal([0, 1, 2], _views.Items);
        Assert.False(list.IsFillerInLayout);
        Assert.Equal(0, list.StartFiller!.Size.X);
        Assert.Equal(1090, _content.Size.X);
        Assert.Equal(0, list.StartFiller.GetSiblingIndex());
        Assert.Equal([1, 2, 3], _views.Live.Select(v => v.Rect.GetSiblingIndex()));
        Assert.Equal([0f, 110, 220], _views.Lefts());
    }

    /// <summary>
    /// The viewport shows 500..750. Item 3 ends at 430 and is out, item 4 spans 440..540 and is in,
    /// and item 7 starts at 770. The filler is 4 × 110 - 10 = 430, because the group adds its own
    /// spacing of 10 before item 4 at 440.
    /// </summary>
    [Fact]
    public void Applied_at_minus_500_the_frame_starts_at_item_4_behind_a_filler_of_430_in_layout()
    {
        var list = GroupList();
        SetSizes(Ten());
        _content.AnchoredPosition = new Vector2(-500, 0);
        Enable();

        Assert.Equal([4, 5, 6], _views.Items);
        Assert.True(list.IsFillerInLayout);
        Assert.Equal(430, list.StartFiller!.Size.X);
        Assert.Equal([440f, 550, 660], _views.Lefts());
        Assert.Equal([1, 2, 3], _views.Live.Select(v => v.Rect.GetSiblingIndex()));
    }

    /// <summary>
    /// The scroll range is 1090 - 250 = 840. Item 5 at alignment 0.5 gives 550 - 0.5 × (250 - 100)
    /// = 475, and 475 / 840 = 0.5654762; item 4, ending at 540, is then the first in view. Index -3
    /// becomes 0 and 99 becomes 9, whose start of 990 is cut to 840. Alignment 1.7 becomes 1,
    /// giving 400 / 840.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f, 4, 0.5654762f)]
    [InlineData(-3, 0.5f, 0, 0f)]
    [InlineData(99, 0f, 7, 1f)]
    [InlineData(5, 1.7f, 3, 0.4761905f)]
    public void A_focus_clamps_index_and_alignment_pulls_in_the_items_before_and_scrolls_there(int index, float alignment, int first, float position)
    {
        GroupList();
        SetSizes(Ten());
        Enable();
        Focus(index, alignment);

        Assert.Equal(first, _views.Items[0]);
        Assert.Equal(position, _scroll.NormalizedPosition.X, 5);
        AssertFrameCovers(GroupListOffset(), 250);
    }

    [Fact]
    public void A_focus_on_a_content_that_fits_leaves_the_scroll_position_alone()
    {
        GroupList();
        // Two items take 100 + 10 + 100 = 210, less than the viewport's 250, so there is nothing
        // to scroll.
        SetSizes(100, 100);
        Enable();
        // Cleared after enabling, so that notifications from the first layout do not count against
        // the focus.
        _moves.Clear();
        Focus(1, 1);

        Assert.Empty(_moves);
        Assert.Equal(Vector2.Zero, _content.AnchoredPosition);
        Assert.Equal([0, 1], _views.Items);
    }

    [Fact]
    public void Scrolled_back_to_the_head_the_frame_reaches_item_0_and_the_filler_leaves_the_layout()
    {
        var list = GroupList();
        SetSizes(Ten());
        _content.AnchoredPosition = new Vector2(-500, 0);
        Enable();
        // Goes back from -450 to 0 in steps of 50, checking the frame at each stop. Dividing by
        // the scroll range of 840 turns the offset into a normalized position.
        for (var x = -450f; x <= 0; x += 50)
        {
            _scroll.NormalizedPosition = new Vector2(-x / 840, 0);
            Host.Current.RunFrame(0.02f);
            AssertFrameCovers(x, 250);
        }

        Assert.Equal(0, _views.Items[0]);
        Assert.False(list.IsFillerInLayout);
        Assert.Equal(0, list.StartFiller!.Size.X);
        Assert.Equal(_views.Items.Select(i => i * 110f), _views.Lefts());
    }

    [Fact]
    public void A_jump_far_past_the_frame_fills_a_new_frame_without_a_view_for_every_item_passed()
    {
        var list = GroupList();
        SetSizes([.. Enumerable.Repeat(100f, 200)]);
        Enable();
        // Cleared so that the count of "+" entries covers the jump alone.
        _views.Journal.Clear();

        _content.AnchoredPosition = new Vector2(-15000, 0);
        Host.Current.RunFrame(0.02f);

        // The viewport shows 15000..15250. Item 136 spans 14960..15060 and item 138 starts at
        // 15180, while item 139 starts at 15290 and is out. Three new views are enough, though
        // well over a hundred items were passed.
        Assert.Equal([136, 137, 138], _views.Items);
        Assert.Equal(3, _views.Journal.Count(j => j[0] == '+'));
        Assert.Equal(136 * 110 - 10, list.StartFiller!.Size.X);
        AssertFrameCovers(-15000, 250);
    }

    /// <summary>
    /// The failure reaches the log as an exception and does not stop the test. Items set afterwards
    /// must still produce no views.
    /// </summary>
    [Fact]
    public void A_content_laid_out_by_another_kind_of_group_fails_at_the_first_enable_and_the_list_stays_inert()
    {
        _content.SceneObject.AddComponent<GridLikeGroup>();
        var list = _viewport.SceneObject.AddComponent<ScrollCollectionApplicator>();
        Bind(list);
        SetSizes(Ten());
        using var log = new EngineLogCapture();
        Enable();

        Assert.Contains(log.Entries, l => l.Type == LogType.Exception && l.Text.Contains("horizontal or vertical layout group was not found", StringComparison.Ordinal));
        Assert.Empty(_views.Live);
        SetSizes(100, 100);
        Assert.Empty(_views.Live);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_focus_asked_for_before_any_item_waits_for_the_first_apply_of_items(bool layoutList)
    {
        VirtualCollectionApplicator list = layoutList ? LayoutList() : GroupList();
        Enable();
        // With no items there is no position to scroll to, so the request is kept and
        // IsFocusPending reports it.
        list.FocusAtIndex(6, 0);
        Assert.True(list.IsFocusPending);
        Assert.Empty(_views.Live);

        // Applying the items carries out the waiting focus without another frame. Item 6 starts at
        // 660, and 660 / 840 is the expected position; item 5 ends at 650 and is out of view.
        SetSizes(Ten());
        Assert.False(list.IsFocusPending);
        Assert.Equal(6, _views.Items[0]);
        Assert.Equal(660 / 840f, _scroll.NormalizedPosition.X, 5);
    }

    /// <summary>
    /// With the bad sizes taken as 0, the items start at 0, 110, 120, 130, 240 and 350, so 0 to 4
    /// begin before 250. Both applies contain bad sizes, yet one warning is expected in all.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Negative_and_not_finite_sizes_count_as_0_so_the_frame_keeps_to_the_visible_items_and_say_so_once(bool layoutList)
    {
        if (layoutList)
        {
            LayoutList();
        }
        else
        {
            GroupList();
        }

        using var log = new EngineLogCapture();
        Enable();
        SetSizes(100, -50, float.NaN, 100, 100, float.PositiveInfinity, 100, 100, 100, 100);
        SetSizes(100, -50, float.NaN, 100, 100, 100, 100, 100, 100, 100);

        Assert.Equal([0, 1, 2, 3, 4], _views.Items);
        Assert.Single(log.Entries, l => l.Type == LogType.Warning && l.Text.Contains("counts as 0", StringComparison.Ordinal));
    }

    /// <summary>
    /// No layout group is on the content here: the list sets the positions and the content's length
    /// of 1090 itself.
    /// </summary>
    [Fact]
    public void Placed_by_the_list_itself_items_stand_at_their_offsets_and_the_content_takes_their_length()
    {
        LayoutList();
        SetSizes(Ten());
        Enable();

        Assert.Equal([(0, new Vector2(0, 0)), (1, new Vector2(110, 0)), (2, new Vector2(220, 0))], _views.Placed());
        Assert.Equal(1090, _content.Size.X);
    }

    [Fact]
    public void A_jump_to_minus_500_releases_0_to_2_and_places_4_to_6_in_one_update()
    {
        var list = LayoutList();
        SetSizes(Ten());
        Enable();
        _views.Journal.Clear();

        _content.AnchoredPosition = new Vector2(-500, 0);
        Host.Current.RunFrame(0.02f);

        // The old views go before the new ones come, first to last, all within one frame. No view
        // is journalled for item 3, which the jump passes over.
        Assert.Equal(["-0", "-1", "-2", "+4", "+5", "+6"], _views.Journal);
        Assert.Equal([(4, new Vector2(440, 0)), (5, new Vector2(550, 0)), (6, new Vector2(660, 0))], _views.Placed());
        Assert.Equal(4, list.FrameStart);
    }

    [Fact]
    public void A_vertical_list_places_items_upwards_from_the_content_bottom()
    {
        // Turns the shared horizontal setup into a vertical one before the list is added; the
        // viewport's 250 now runs along y.
        _scroll.Horizontal = false;
        _scroll.Vertical = true;
        _viewport.SizeDelta = new Vector2(100, 250);
        _content.AnchorMax = new Vector2(1, 0);
        LayoutList(new ScrollLayoutCollectionApplicator.Layout { Axis = RectTransform.Axis.Vertical, Spacing = 10, HeadPadding = 5 });
        SetSizes(Ten());
        Enable();

        // The head padding shifts the starts to 5, 115 and 225, and the length to 5 + 1090 = 1095.
        Assert.Equal([(0, new Vector2(0, 5)), (1, new Vector2(0, 115)), (2, new Vector2(0, 225))], _views.Placed());
        Assert.Equal(1095, _content.Size.Y);
    }

    /// <summary>
    /// With no items there is no spacing to count, so 7 + 9 = 16 is left. The list is filled first,
    /// so the empty apply also has to remove the views it had.
    /// </summary>
    [Fact]
    public void An_empty_collection_leaves_no_views_and_a_content_of_the_two_paddings()
    {
        LayoutList(new ScrollLayoutCollectionApplicator.Layout { Spacing = 10, HeadPadding = 7, TailPadding = 9 });
        SetSizes(Ten());
        Enable();
        SetSizes();

        Assert.Empty(_views.Live);
        Assert.Equal(16, _content.Size.X);
    }

    /// <summary>
    /// Applying equal sizes again still releases the whole frame. The first three journal entries
    /// are those releases; what follows them is not checked here.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "-0", "-1", "-2" })]
    [InlineData(true, new[] { "-2", "-1", "-0" })]
    public void An_apply_releases_the_frame_first_to_last_or_last_to_first(bool reverse, string[] released)
    {
        var list = LayoutList();
        list.ReverseReleaseOrder = reverse;
        SetSizes(Ten());
        Enable();
        _views.Journal.Clear();
        SetSizes(Ten());

        Assert.Equal(released, _views.Journal.Take(3));
    }

    [Fact]
    public void A_larger_viewport_moved_back_gets_its_new_views_at_both_ends_in_one_update()
    {
        LayoutList();
        SetSizes(Ten());
        _content.AnchoredPosition = new Vector2(-500, 0);
        Enable();
        Assert.Equal([4, 5, 6], _views.Items);
        _views.Journal.Clear();

        // The viewport now shows 390..860. Item 3 ends at 430 and item 7 starts at 770, so both
        // come in, while item 8 at 880 stays out. Items 4 to 6 keep their views, which is why the
        // journal holds two additions and no release.
        _viewport.SizeDelta = new Vector2(470, 100);
        _content.AnchoredPosition = new Vector2(-390, 0);
        Host.Current.RunFrame(0.02f);

        Assert.Equal([3, 4, 5, 6, 7], _views.Items);
        Assert.Equal(["+3", "+7"], _views.Journal);
    }

    [Fact]
    public void A_new_layout_takes_effect_at_the_next_apply_and_the_axis_stays_the_first_one()
    {
        var list = LayoutList();
        SetSizes(Ten());
        Enable();
        list.ScrollLayout = new ScrollLayoutCollectionApplicator.Layout { Axis = RectTransform.Axis.Vertical, Spacing = 20 };
        // Setting the layout moves nothing by itself: the views still stand 110 apart.
        Assert.Equal([(0, new Vector2(0, 0)), (1, new Vector2(110, 0)), (2, new Vector2(220, 0))], _views.Placed());

        SetSizes(Ten());
        // The next apply takes the new spacing, so items stand 120 apart, but not the new axis:
        // the list stays horizontal.
        Assert.Equal(RectTransform.Axis.Horizontal, list.ScrollAxis);
        Assert.Equal([(0, new Vector2(0, 0)), (1, new Vector2(120, 0)), (2, new Vector2(240, 0))], _views.Placed());
    }

    /// <summary>
    /// Moves half an item step per frame. Three items reach into the viewport at each stop, so a
    /// count of 3 to 5 leaves room for two spare views and fails if passed views pile up.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scrolled_frame_by_frame_through_a_long_list_the_frame_keeps_a_handful_of_views_under_the_viewport(bool layoutList)
    {
        VirtualCollectionApplicator list = layoutList ? LayoutList() : GroupList();
        SetSizes([.. Enumerable.Repeat(100f, 200)]);
        Enable();
        for (var i = 0; i < 100; i++)
        {
            _content.AnchoredPosition -= new Vector2(55, 0);
            AssertFrameCovers(GroupListOffset(), 250);
            Assert.InRange(_views.Live.Count, 3, 5);
        }

        // After 100 steps the offset is 5500, where item 50 starts. The frame may begin up to two
        // items earlier.
        Assert.InRange(list.FrameStart, 48, 50);
    }

    private static float[] Ten() => [.. Enumerable.Repeat(100f, 10)];

    /// <summary>
    /// Read before AssertFrameCovers runs its frame, so the expected items come from the position
    /// the caller has just set.
    /// </summary>
    private float GroupListOffset() => _content.AnchoredPosition.X;

    // Every item reaching into the viewport has a view, and the views sit where their items start.
    private void AssertFrameCovers(float p, float viewport)
    {
        // The frame runs first so that the list can react to the latest move. The sums below
        // assume sizes of 100 and spacing 10. An item that merely touches an edge is not required,
        // and extra views outside the viewport are allowed as long as they stand at their items'
        // starts.
        Host.Current.RunFrame(0.02f);
        var items = _views.Items;
        for (var i = 0; i < _views.Sizes.Count; i++)
        {
            var start = p + i * 110;
            if (start < viewport && start + 100 > 0)
            {
                Assert.Contains(i, items);
            }
        }

        Assert.Equal(items.Select(i => i * 110f), _views.Lefts());
    }

    /// <summary>
    /// Puts the horizontal group on the content first, since the list looks for one when it is
    /// first enabled.
    /// </summary>
    private ScrollCollectionApplicator GroupList()
    {
        _content.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        var list = _viewport.SceneObject.AddComponent<ScrollCollectionApplicator>();
        Bind(list);
        return list;
    }

    private ScrollLayoutCollectionApplicator LayoutList(ScrollLayoutCollectionApplicator.Layout? layout = null)
    {
        var list = _viewport.SceneObject.AddComponent<ScrollLayoutCollectionApplicator>();
        list.ScrollLayout = layout ?? new ScrollLayoutCollectionApplicator.Layout { Spacing = 10 };
        // Anchors and pivot are all set to zero, so a view's position is its plain distance from
        // the content's lower left corner and can be compared directly with the item's offset.
        list.OverrideChildAnchor = list.OverrideChildPivot = true;
        list.AnchorMin = list.AnchorMax = list.ChildPivot = Vector2.Zero;
        Bind(list);
        return list;
    }

    /// <summary>
    /// Shared by both kinds of list. Called before Enable, so the first enabling finds the view,
    /// the size property and the source in place.
    /// </summary>
    private void Bind(VirtualCollectionApplicator list)
    {
        list.View = _views;
        list.SizeProperty = "size";
        list.Source = new CollectionBinding(_model, "items");
    }

    /// <summary>
    /// Finds the list through its interface, so either kind would do, and runs a frame for the
    /// scroll to take effect before the asserts.
    /// </summary>
    private void Focus(int index, float alignment)
    {
        _viewport.SceneObject.GetComponent<IFocusableCollectionApplicator>()!.FocusAtIndex(index, alignment);
        Host.Current.RunFrame(0.02f);
    }

    private void Enable() => _viewport.SceneObject.IsActive = true;

    /// <summary>
    /// Replaces the whole collection: old items are removed, new ones inserted and their sizes
    /// written, and Notify comes last, once the sizes are complete. The recording views get the
    /// same sizes beforehand, as views may be made during Notify. Called without arguments, it
    /// leaves the collection empty.
    /// </summary>
    private void SetSizes(params float[] sizes)
    {
        _views.Sizes = [.. sizes];
        var items = (IMutableCollection)_model.LookupProperty(new PropertyKey("items", PropertyType.Collection))!;
        items.Remove(0, items.Length);
        items.Insert(0, sizes.Length);
        for (var i = 0; i < sizes.Length; i++)
        {
            ((IMutableProperty<float>)items.GetItem(i).LookupProperty(new PropertyKey("size", PropertyType.Float))!).Value = sizes[i];
        }

        items.Notify();
    }

    /// <summary>A layout group of a kind the list cannot read.</summary>
    private sealed class GridLikeGroup : LayoutGroup
    {
        /// <summary>
        /// Answering false does not make this a horizontal group, so the list has to refuse it by
        /// its kind and not by this flag.
        /// </summary>
        public override bool IsVertical => false;
    }
}
