/*
 * Exercises a scroll strip that repeats its items endlessly in both directions and keeps views
 * only for the slots near the viewport, and the tween that spins it to an item. A slot is a
 * virtual index that may be negative or far beyond the item count; it maps to an item by wrapping
 * and to a position by whole cycles. The constructor wires model, scroll rect, view and strip on
 * an inactive viewport, and Enable triggers the first fill. After that, tests move the offset or
 * change the sizes, run a frame where the strip needs one, and compare the live views with
 * positions worked out by hand.
 */
using Playhost;
using Playhost.Tweening;
using Reactive.Applicators.Tween;
using Reactive.Applicators.UI;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Views;

namespace Bindings.Tests.Widgets;

/// <summary>
/// The endless strip over a viewport of 250 pixels: items of a float "size" (100 unless set), spacing 10, so one
/// cycle of five items is 550 long; a recording view tells which item each live view shows and where.
/// </summary>
public sealed class CycledStripTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The model's schema: an integer "spin" and a collection "cards" whose items each have a float
    /// "size". The ids and types must match the property keys used for the lookups below, or those
    /// return nothing to write to.
    /// </summary>
    private const string Table = """
        {
          "_root": {
            "_integers": [ { "_value": 0 } ],
            "_collections": [ { "_schemaIndex": 0, "_itemIndices": [] } ],
            "_properties": [ { "Id": "spin", "Type": 2 }, { "Id": "cards", "Type": 5 } ]
          },
          "_schemas": [ { "_floats": [ { "_value": 100 } ], "_properties": [ { "Id": "size", "Type": 3 } ] } ],
          "_data": []
        }
        """;

    private readonly ViewModel _model;
    private readonly RectTransform _viewport;
    private readonly RectTransform _content;
    private readonly StripView _view;
    private readonly CycledScrollLayoutCollectionApplicator _strip;

    public CycledStripTests()
    {
        _model = new SceneObject("model").AddComponent<ViewModel>();
        _model.Table = global::ReactiveBindings.Detail.Table.FromJson(Table);
        SetSizes(100, 100, 100, 100, 100);

        _viewport = RectTransform.Create("strip");
        // Kept inactive so that the strip does not fill before its view, size property, layout and
        // source are set.
        _viewport.SceneObject.IsActive = false;
        _viewport.SizeDelta = new Vector2(250, 100);
        var scroll = _viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        _content = RectTransform.Create("content", _viewport);
        // With anchors and pivot at zero, the content's anchored position is its corner measured
        // from the viewport's corner, which the offset checks build on.
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = Vector2.Zero;
        scroll.Content = _content;
        _view = _viewport.SceneObject.AddComponent<StripView>();
        _view.Parent = _content;
        _strip = _viewport.SceneObject.AddComponent<CycledScrollLayoutCollectionApplicator>();
        _strip.View = _view;
        _strip.SizeProperty = "size";
        _strip.StripLayout = new CycledScrollLayoutCollectionApplicator.Layout { spacing = 10 };
        _strip.Source = new CollectionBinding(_model, "cards");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Wrapping must give 0 to 4 for negative slots too: -1 is the last item, and -6 is the same
    /// item one cycle earlier. int.MinValue has no positive counterpart to negate into; its
    /// remainder by 5 is -3, and adding 5 gives item 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(-5, 0)]
    [InlineData(-6, 4)]
    [InlineData(7, 2)]
    [InlineData(0, 0)]
    [InlineData(int.MinValue, 2)]
    public void Virtual_indexes_cycle_both_ways_over_five_items(int index, int item)
    {
        Enable();
        Assert.Equal(item, _strip.GetIndex(index));
    }

    [Fact]
    public void Positions_mirror_the_positive_half_and_run_in_whole_cycles()
    {
        // One narrow item makes the positions uneven. Each slot starts after the previous size
        // plus 10, so slot 2 is at 110 + 50 = 160, and slot 5 opens the next cycle at 490.
        SetSizes(100, 40, 100, 100, 100);
        Enable();
        Assert.Equal([0f, 110, 160, 270, 380, 490 + 0], Enumerable.Range(0, 6).Select(i => _strip.GetOffset(i)));
        Assert.Equal(-110f, _strip.GetOffset(-1));
        // Slot 7 is one cycle plus slot 2, 490 + 160 = 650, so slot -7 must be at -650. The
        // negative half takes its distances from the positive half.
        Assert.Equal(-_strip.GetOffset(7), _strip.GetOffset(-7));

        // With a single item the cycle is 110 long and every slot shows item 0.
        SetSizes(100);
        Assert.Equal((330f, -110f), (_strip.GetOffset(3), _strip.GetOffset(-1)));
        Assert.All(_view.Live, v => Assert.Equal(0, v.Item));
    }

    [Fact]
    public void The_first_fill_shows_the_slots_that_reach_into_the_viewport_and_sizes_the_content_in_whole_cycles()
    {
        Enable();
        // Slot 2 starts at 220, inside the 250 of the viewport, while slot 3 would start at 330
        // and gets no view.
        Assert.Equal([(0, 0f), (1, 110f), (2, 220f)], _view.Shown);
        // One cycle of 550 without its trailing spacing of 10.
        Assert.Equal(540, _content.SizeDelta.X);
        Assert.Equal(5, _strip.ScrollElementCount.Value);
    }

    [Fact]
    public void One_cycle_scrolled_shows_the_same_items_at_the_same_places_in_the_viewport()
    {
        Enable();
        var before = _view.InViewport(_strip.GetOffset());
        _strip.SetOffset(550);
        Host.Current.RunFrame(0.02f);
        Assert.Equal(before, _view.InViewport(_strip.GetOffset()));
        // The offset is not wrapped back into the first cycle, so it still reads 550.
        Assert.Equal(550, _strip.GetOffset());

        // Back by a cycle and a half: a slot of the negative half comes into view.
        _strip.SetOffset(-275);
        Host.Current.RunFrame(0.02f);
        // Slots -3, -2 and -1 stand at -330, -220 and -110. Seen from an offset of -275 that is
        // -55, 55 and 165, and they wrap to items 2, 3 and 4. Slot 0 would appear at 275, past the
        // right edge.
        Assert.Equal([(2, -55f), (3, 55f), (4, 165f)], _view.InViewport(-275));
    }

    [Fact]
    public void A_jump_of_many_cycles_in_one_frame_gives_back_every_old_view_and_makes_only_the_new_window()
    {
        Enable();
        // A thousand cycles and half a slot. Slot 5000 is the first to reach into the viewport,
        // with its left edge 55 before it.
        _strip.SetOffset(550 * 1000 + 55);
        Host.Current.RunFrame(0.02f);

        Assert.Equal([(0, 550000f), (1, 550110f), (2, 550220f)], _view.Shown);
        // Three views were made by the first fill and three by the jump, so six retains show that
        // the slots in between were never given a view.
        Assert.Equal((5000, 3, 6), (_strip.FrameStart, _view.Released, _view.Retained));
    }

    [Fact]
    public void Reading_and_setting_the_offset_moves_the_content_corner_along_the_axis_only()
    {
        Enable();
        // The content moves left as the offset grows, so x of -37.5 reads as 37.5. The y of 12 has
        // to survive both writes.
        _content.AnchoredPosition = new Vector2(-37.5f, 12);
        Assert.Equal(37.5f, _strip.GetOffset());
        // Writing back the value just read must change nothing.
        _strip.SetOffset(_strip.GetOffset());
        Assert.Equal(new Vector2(-37.5f, 12), _content.AnchoredPosition);
        _strip.SetOffset(812.25f);
        Assert.Equal((812.25f, 12f), (_strip.GetOffset(), _content.AnchoredPosition.Y));
    }

    [Fact]
    public void An_empty_collection_releases_every_view_and_leaves_the_strip_empty()
    {
        Enable();
        SetSizes();
        Assert.Empty(_view.Live);
        Assert.Equal(0, _strip.ScrollElementCount.Value);
        // Scrolling with no items must stay harmless: there is no cycle length to work with, and
        // no view may appear.
        _strip.SetOffset(300);
        Host.Current.RunFrame(0.02f);
        Assert.Empty(_view.Live);
    }

    /// <summary>
    /// The size must be above 0 by itself and also together with the spacing: -4 + 10 is 6 yet
    /// refused, and 100 - 100 is 0. NaN fails every comparison, so a check for "0 or less" would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(-4f, 10f)]
    [InlineData(100f, -100f)]
    [InlineData(float.NaN, 10f)]
    public void An_item_whose_size_or_size_with_spacing_is_not_above_0_is_refused_and_the_count_kept(float third, float spacing)
    {
        Enable();
        using var log = new EngineLogCapture();
        _strip.StripLayout = new CycledScrollLayoutCollectionApplicator.Layout { spacing = spacing };
        SetSizes(100, 100, third, 100, 100, 100);

        Assert.Equal([(LogType.Error, "[CycledScrollLayoutCollectionApplicator] Size should be more than 0")], log.Entries.Select(l => (l.Type, l.Text)));
        Assert.Empty(_view.Live);
        // The refused list has six items, so 5 is the count of the last accepted one. The views
        // are gone nevertheless, and a later scroll does not bring them back.
        Assert.Equal(5, _strip.ScrollElementCount.Value);
        _strip.SetOffset(120);
        Host.Current.RunFrame(0.02f);
        Assert.Empty(_view.Live);
    }

    [Fact]
    public void A_first_item_as_wide_as_the_viewport_at_the_start_leaves_the_strip_empty()
    {
        // 240 plus the spacing of 10 is exactly the viewport's 250.
        SetSizes(240, 100);
        Enable();
        Assert.Empty(_view.Live);
    }

    [Fact]
    public void The_initial_fill_stops_at_the_item_limit_and_the_frame_update_goes_on_without_one()
    {
        using var log = new EngineLogCapture();
        // Each slot takes 20 + 10 = 30, so the starts from 0 to 240 make nine slots within 250.
        SetSizes(20, 20, 20, 20, 20);
        _strip.MaxItems = 3;
        Enable();
        Assert.Contains(log.Entries, l => l.Text.EndsWith("Max items exceeded", StringComparison.Ordinal));
        // The limit of 3 stops the first fill and is logged, yet all nine views are there once the
        // strip is enabled.
        Assert.Equal(9, _view.Live.Count);
    }

    [Fact]
    public void A_wider_viewport_fills_more_slots_at_the_end_of_the_frame()
    {
        Enable();
        _viewport.SizeDelta = new Vector2(500, 100);
        Host.Current.RunFrame(0.02f);
        // At 500 wide, slots 3 and 4 at 330 and 440 come into view as well, and slot 5 at 550 does
        // not.
        Assert.Equal([0, 1, 2, 3, 4], _view.Shown.Select(s => s.Item));
    }

    [Fact]
    public void The_spinning_tween_lands_the_bound_index_in_the_middle_of_the_viewport()
    {
        _strip.OverrideChildAnchor = _strip.OverrideChildPivot = true;
        _strip.AnchorMin = _strip.AnchorMax = _strip.ChildPivot = new Vector2(0, 0.5f);
        Enable();
        ((IMutableProperty<int>)_model.LookupProperty(new PropertyKey("spin", PropertyType.Integer))!).Value = 7;
        var controller = _viewport.SceneObject.AddComponent<AnimationSequenceController>();
        var spin = new CycledScrollRectSpinningTween { TargetIndex = new IntegerBinding(_model, "spin"), Duration = 1 };
        controller.Steps.Add(spin);
        controller.Play();
        // Sixty frames of 0.02 make 1.2 seconds, enough for the duration of 1 to run out.
        for (var i = 0; i < 60; i++)
        {
            Host.Current.RunFrame(0.02f);
        }

        Assert.False(controller.IsPlaying);
        // Slot 7 starts at 550 + 220 = 770. Taking off half the viewport (125) and adding half the
        // item (50) puts its middle in the middle, at offset 695.
        Assert.Equal(770 - 125 + 50, _strip.GetOffset(), 3);
        var landed = _view.Live.Single(v => v.Slot == 7);
        // The tween goes to slot 7 itself, not to the first slot showing that item, although both
        // show item 2.
        Assert.Equal(2, landed.Item);
        Assert.Equal(_viewport.ScreenRect.Center.X, landed.Rect.ScreenRect.Center.X, 2);

        controller.ResetToInitialState();
        Assert.Equal(0, _strip.GetOffset());
    }

    [Fact]
    public void Spinning_an_empty_strip_or_a_plain_object_logs_the_object_and_builds_no_tween()
    {
        using var log = new EngineLogCapture();
        SetSizes();
        Enable();
        var controller = _viewport.SceneObject.AddComponent<AnimationSequenceController>();
        // Without a target the step works on the controller's own object, which is why the first
        // message names "strip".
        controller.Steps.Add(new CycledScrollRectSpinningTween());
        controller.Steps.Add(new CycledScrollRectSpinningTween { Target = new SceneObject("plain") });
        controller.Play();

        // Both steps log and add nothing, so the sequence exists but is empty.
        Assert.Equal(0, controller.Sequence!.Count);
        Assert.Equal(["strip (SceneObject) has no items to spin to", "plain (SceneObject) has no cycled scroll to spin"],
            log.Entries.Select(l => l.Text));
    }

    private void Enable() => _viewport.SceneObject.IsActive = true;

    /// <summary>
    /// Replaces all items with one per given size, and called without arguments empties the
    /// collection. Sizes are written before the single Notify, so the strip never lays out
    /// half-filled data.
    /// </summary>
    private void SetSizes(params float[] sizes)
    {
        var cards = (IMutableCollection)_model.LookupProperty(new PropertyKey("cards", PropertyType.Collection))!;
        cards.Remove(0, cards.Length);
        cards.Insert(0, sizes.Length);
        for (var i = 0; i < sizes.Length; i++)
        {
            ((IMutableProperty<float>)cards.GetItem(i).LookupProperty(new PropertyKey("size", PropertyType.Float))!).Value = sizes[i];
        }

        cards.Notify();
    }

    /// <summary>Pooled item views that remember the collection index they show; the content holds them.</summary>
    private sealed class StripView : CollectionView
    {
        private readonly Stack<Card> _pool = new();

        public RectTransform? Parent { get; set; }

        public List<Card> Live { get; } = [];

        public int Retained { get; private set; }

        public int Released { get; private set; }

        /// <summary>(item, x in the content) of the live views, lowest slot first.</summary>
        public List<(int Item, float X)> Shown => [.. Live.OrderBy(c => c.Rect.AnchoredPosition.X).Select(c => (c.Item, c.Rect.AnchoredPosition.X))];

        public override ISubViewModel? Retain(ICollection collection, int index)
        {
            if (!_pool.TryPop(out var card))
            {
                card = new Card(RectTransform.Create("card", Parent));
            }

            // Counts reused cards as well as new ones, so it gives the number of requests and not
            // of cards created.
            Retained++;
            card.Item = index;
            card.Data = collection.GetItem(index);
            Live.Add(card);
            return card;
        }

        public override void Release(ISubViewModel item)
        {
            var card = (Card)item;
            // Fails the test when a card is given back twice or was not live.
            Assert.True(Live.Remove(card));
            Released++;
            card.Data = null;
            // The card keeps its old position and item in the pool. Retain sets the item and data
            // again, and placing the card is left to the strip.
            _pool.Push(card);
        }

        public override void UpdateIndex(ISubViewModel item, int index)
        {
        }

        /// <summary>(item, x on screen from the viewport's left) of the views reaching into the viewport.</summary>
        public List<(int Item, float X)> InViewport(float offset) =>
            [.. Shown.Where(s => s.X - offset + 100 > 0 && s.X - offset < 250).Select(s => (s.Item, s.X - offset))];
    }

    private sealed class Card(RectTransform rect) : ISubViewModel
    {
        public RectTransform Rect { get; } = rect;

        public int Item { get; set; }

        /// <summary>
        /// Turns the position back into a slot, for example 770 / 110 = 7. It holds only while
        /// every item is 100 wide with spacing 10, and rounding absorbs small float errors.
        /// </summary>
        public int Slot => (int)MathF.Round(Rect.AnchoredPosition.X / 110f);

        public IViewModel? Data { get; set; }

        public Transform Transform => Rect;

        public IReactive? LookupProperty(PropertyKey key) => Data?.LookupProperty(key);
    }
}
