/*
 * Scrolls one shared list through several applicators and checks where its content comes to rest
 * and what is written back to the model. The constructor builds the scroll view on an inactive
 * viewport; a test then adds components through Horizontal, Light, ItemScroller or Snapping and
 * calls Enable, which fills the collection and switches the viewport on. That order matters, as
 * the components have to be configured before they first run. Positions are read as Offset, and
 * easing advances through Frames.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;

namespace Bindings.Tests.Widgets;

/// <summary>
/// The scroll layout applicators, the snapping scroller and the item scroller over a horizontal scroll view of 250
/// pixels whose content's group spaces items 100 wide by 10: ten items make 1090, so 840 is hidden.
/// </summary>
public sealed class ScrollLayoutApplicatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The ids and type numbers must match the keys that the bindings, Property, Count and Enable
    /// look up; a missing one leaves those helpers with a null property.
    /// </summary>
    private const string Table = """
        {
          "_root": {
            "_booleans": [ { "_value": false } ],
            "_integers": [ { "_value": 1 }, { "_value": 0 } ],
            "_collections": [ { "_schemaIndex": 0, "_itemIndices": [] } ],
            "_properties": [
              { "Id": "not-animated", "Type": 1 }, { "Id": "index", "Type": 2 }, { "Id": "target", "Type": 2 },
              { "Id": "update", "Type": 0 }, { "Id": "items", "Type": 5 }
            ]
          },
          "_schemas": [ { "_integers": [ { "_value": 0 } ], "_properties": [ { "Id": "id", "Type": 2 } ] } ],
          "_data": []
        }
        """;

    private readonly ViewModel _model;
    private readonly RectTransform _viewport;
    private readonly RectTransform _content;
    private readonly ScrollRect _scroll;
    private readonly HorizontalLayoutGroup _group;
    private readonly ItemViews _views;
    /// <summary>
    /// Holds the normalised positions the scroll view has announced, so a test can count the moves
    /// as well as read them.
    /// </summary>
    private readonly List<Vector2> _moves = [];

    public ScrollLayoutApplicatorTests()
    {
        _model = new SceneObject("model").AddComponent<ViewModel>();
        _model.Table = global::ReactiveBindings.Detail.Table.FromJson(Table);
        (_viewport, _scroll, _content, _views) = HorizontalScroll.Make(contentWidth: 1090);
        // Without inertia the content does not coast on after a drag, so later movement comes from
        // the applicators.
        _scroll.Inertia = false;
        _group = _content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        _group.Spacing = 10;
        _scroll.OnValueChanged.AddListener(_moves.Add);
        _views.Pivot = new Vector2(0, 0.5f);
        _views.Sizes = [.. Enumerable.Repeat(100f, 10)];
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The content moves left, to negative X, as the list scrolls on. The sign is turned so that
    /// the head is 0 and the far end 840.
    /// </summary>
    private float Offset => -_content.AnchoredPosition.X;

    /// <summary>
    /// With ten items, 10 is the first index past the end and -1 the first before the start. The 50
    /// frames give a wrongly started ease a second to show itself.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    public void A_focus_outside_the_items_does_nothing(int index)
    {
        var list = Horizontal();
        Enable(10);
        list.FocusAtIndex(index, 0);
        Frames(50);
        Assert.False(list.IsEasing);
        Assert.Equal(0, Offset);
    }

    /// <summary>
    /// Alignment 0 puts an item's middle at the left edge, so item 2 rests at 2 × 110 + 50 = 270.
    /// The second ease still runs after 36 frames (0.72 s) and is over after 38; one that shared
    /// the clock of the first, 19 frames in, would have ended much sooner.
    /// </summary>
    [Fact]
    public void A_second_animated_focus_eases_from_where_the_first_had_got_to_over_the_whole_duration()
    {
        var list = Horizontal();
        Enable(10);
        list.FocusAtIndex(5, 0);
        Frames(19);
        var halfway = Offset;
        Assert.InRange(halfway, 100, 500);

        list.FocusAtIndex(2, 0);
        Frames(36);
        Assert.True(list.IsEasing);
        Assert.InRange(Offset, 270, halfway);
        Frames(2);
        Assert.False(list.IsEasing);
        Assert.Equal(270, Offset, 3);
    }

    [Fact]
    public void Not_animated_the_content_jumps_and_the_move_is_told_once()
    {
        var list = Horizontal();
        Property<bool>("not-animated", PropertyType.Boolean).Value = true;
        Enable(10);
        // Enabling may announce moves of its own, so they are dropped before the one under test.
        _moves.Clear();
        list.FocusAtIndex(5, 0.5f);

        // Item 5 has its middle at 5 × 110 + 50 = 600, and half the viewport is 125, which leaves
        // 475.
        Assert.Equal(475, Offset, 3);
        Assert.Single(_moves);
        Assert.Equal(475 / 840f, _moves[0].X, 5);
    }

    [Fact]
    public void A_vertical_list_counts_its_offsets_from_the_top_where_the_normalised_position_is_1()
    {
        // The whole fixture is turned upright before Enable. Configure is used directly because
        // the other helpers add horizontal components. Content anchored to its top moves to
        // positive Y as it scrolls, so the offset needs no change of sign.
        _scroll.Horizontal = false;
        _scroll.Vertical = true;
        _viewport.SizeDelta = new Vector2(100, 250);
        _content.AnchorMin = _content.Pivot = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.SizeDelta = new Vector2(0, 1090);
        PlayhostObject.Destroy(_group);
        _content.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 10;
        _views.Pivot = new Vector2(0.5f, 0);
        var list = _viewport.SceneObject.AddComponent<VerticalScrollLayoutCollectionApplicator>();
        Configure(list);
        Property<bool>("not-animated", PropertyType.Boolean).Value = true;
        Enable(10);
        _scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(840, _content.AnchoredPosition.Y, 3);

        // Item 0's middle at the viewport's top edge.
        list.FocusAtIndex(0, 0);
        Assert.Equal(50, _content.AnchoredPosition.Y, 3);
        Assert.Equal(1 - 50 / 840f, _scroll.VerticalNormalizedPosition, 5);

        // Item 5 (550 to 650 from the top) centred: its middle 600 at 125 from the viewport's top.
        list.FocusAtIndex(5, 0.5f);
        Assert.Equal(475, _content.AnchoredPosition.Y, 3);

        // Item 0 centred would need the content above its top: the list stays at its head.
        list.FocusAtIndex(0, 0.5f);
        Assert.Equal(0, _content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// The target is (index - 1) × 110 + 50 - alignment × 250, so item 3 centred gives 220 + 50 -
    /// 125 = 145. TargetOffset keeps a value outside the range, such as -75, while the content
    /// itself stops within 0 to 840.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, -75)]
    [InlineData(3, 0.5f, 145)]
    [InlineData(4, 0f, 380)]
    public void The_light_list_counts_from_1_and_puts_the_middle_of_the_item_at_the_alignment(int index, float alignment, float target)
    {
        var list = Light();
        Enable(10);
        list.FocusAtIndex(index, alignment);
        Frames(80);

        Assert.Equal(target, list.TargetOffset, 3);
        Assert.False(list.IsEasing);
        Assert.InRange(Offset, Math.Clamp(target, 0, 840) - 1, Math.Clamp(target, 0, 840) + 1);
    }

    /// <summary>
    /// The drag is a share of the hidden 840 pixels: 0.03 is about 25, too short to change the
    /// item, so "update" fires instead. The same pull back leads from 5 to 2 but from 2 only to 1,
    /// the first item. At item 10 a pull onward changes nothing and fires nothing.
    /// </summary>
    [Theory]
    [InlineData(10, 0.06f, 10, 0)]
    [InlineData(5, 0.03f, 5, 1)]
    [InlineData(5, -0.2f, 2, 0)]
    [InlineData(2, -0.2f, 1, 0)]
    [InlineData(5, 0.12f, 7, 0)]
    public void The_item_scroller_steps_by_whole_items_within_the_list_and_a_short_drag_fires_update_once(int from, float moved, int to, int updates)
    {
        var scroller = ItemScroller();
        Property<int>("index", PropertyType.Integer).Value = from;
        Enable(10);
        // Subscribed after the index is set and the list enabled, so the lists hold what the drag
        // causes.
        var (fired, told) = (Count("update", PropertyType.Event), Count("index", PropertyType.Integer));
        _scroll.HorizontalNormalizedPosition = 0.4f;

        scroller.OnBeginDrag(new PointerEventData(0));
        _scroll.HorizontalNormalizedPosition = 0.4f + moved;
        scroller.OnEndDrag(new PointerEventData(0));

        Assert.Equal(to, Property<int>("index", PropertyType.Integer).Value);
        Assert.Equal(updates, fired.Count);
        Assert.Equal(to == from ? 0 : 1, told.Count);
    }

    /// <summary>
    /// Five elements leave 540 - 250 = 290 hidden. At 0.5 the focus point is at 145, inside element
    /// 1 (110 to 210). At 0.9995 it is near 290, inside element 2, yet the answer must be 4, since
    /// the last elements can never reach the left edge.
    /// </summary>
    [Theory]
    [InlineData(0.9995f, 4)]
    [InlineData(0.5f, 1)]
    [InlineData(0.01f, 0)]
    public void The_snapping_scroller_finds_the_element_at_its_focus_point_and_the_last_at_the_far_right(float x, int element)
    {
        var scroller = Snapping();
        Enable(0);
        Assert.Equal(element, scroller.FindIndex(x));
    }

    [Fact]
    public void The_snapping_scroller_eases_to_an_applied_index_and_tells_the_target_only_of_scrolls_outside_an_ease()
    {
        var scroller = Snapping();
        Enable(0);
        Frames(2);
        Property<int>("index", PropertyType.Integer).Value = 0;
        Assert.False(scroller.IsEasing);

        Property<int>("index", PropertyType.Integer).Value = 2;
        Assert.True(scroller.IsEasing);
        // A scroll during an ease must leave the target at 0, and the ease must still end at
        // element 2's left edge, 2 × 110 = 220.
        _scroll.HorizontalNormalizedPosition = 0.9f;
        Assert.Equal(0, Property<int>("target", PropertyType.Integer).Value);
        Frames(40);
        Assert.False(scroller.IsEasing);
        Assert.Equal(220, Offset, 3);

        // With the ease over, the same kind of scroll does reach the target.
        _scroll.HorizontalNormalizedPosition = 1;
        Assert.Equal(4, Property<int>("target", PropertyType.Integer).Value);
    }

    [Fact]
    public void Applying_the_shown_index_does_nothing_not_even_an_ease()
    {
        var scroller = Snapping();
        Enable(0);
        scroller.Apply(0);
        Assert.False(scroller.IsEasing);
        Assert.Equal(0, Offset);
    }

    /// <summary>
    /// A long drag changes the index, which the focus applicator follows. A short one leaves it as
    /// it was, so the "update" event is what makes the list return to item 4. Dragging by -80
    /// therefore ends one step of 110 further on, and by 20 at the starting offset.
    /// </summary>
    [Theory]
    [InlineData(20, 4)]
    [InlineData(-80, 5)]
    public void The_carousel_eases_back_after_a_short_drag_and_on_to_the_next_item_after_a_long_one(float dragged, int landed)
    {
        Property<int>("index", PropertyType.Integer).Value = 4;
        // The first focus jumps, so the drag starts from a list at rest; the flag is cleared
        // afterwards to let the return ease.
        Property<bool>("not-animated", PropertyType.Boolean).Value = true;
        var carousel = Light();
        var scroller = ItemScroller();
        var focus = _viewport.SceneObject.AddComponent<ScrollCollectionFocusForceUpdateApplicator>();
        focus.Source = new IntegerBinding(_model, "index");
        focus.FocusAlignment = 0.5f;
        focus.UpdateEvent = new EventBinding(_model, "update");
        Enable(10);
        Frames(2);
        Property<bool>("not-animated", PropertyType.Boolean).Value = false;
        var before = Offset;

        scroller.OnBeginDrag(new PointerEventData(0));
        // Moves the content as a pointer would, and the frame after it lets the scroll view take
        // in the new position before the drag ends.
        _content.AnchoredPosition += new Vector2(dragged, 0);
        Frames(1);
        scroller.OnEndDrag(new PointerEventData(0));
        Frames(90);

        Assert.Equal(landed, Property<int>("index", PropertyType.Integer).Value);
        Assert.False(carousel.IsEasing);
        Assert.InRange(Offset, before + (landed - 4) * 110 - 1, before + (landed - 4) * 110 + 1);
    }

    private HorizontalScrollLayoutCollectionApplicator Horizontal()
    {
        var list = _viewport.SceneObject.AddComponent<HorizontalScrollLayoutCollectionApplicator>();
        Configure(list);
        return list;
    }

    private void Configure(ScrollLayoutCollectionApplicatorBase list)
    {
        list.View = _views;
        list.ScrollView = _scroll;
        list.NotAnimated = new BooleanBinding(_model, "not-animated");
        list.Source = new CollectionBinding(_model, "items");
    }

    private LightHorizontalScrollLayoutCollectionApplicator Light()
    {
        var list = _viewport.SceneObject.AddComponent<LightHorizontalScrollLayoutCollectionApplicator>();
        list.View = _views;
        list.ScrollView = _scroll;
        list.Group = _group;
        // Given apart from the views' own sizes, so it has to agree with _views.Sizes; the same
        // holds for the size in ItemScroller.
        list.Size = 100;
        list.NotAnimated = new BooleanBinding(_model, "not-animated");
        list.Source = new CollectionBinding(_model, "items");
        return list;
    }

    private ScrollByItemApplicator ItemScroller()
    {
        var scroller = _viewport.SceneObject.AddComponent<ScrollByItemApplicator>();
        scroller.ScrollView = _scroll;
        scroller.Group = _group;
        scroller.Size = 100;
        scroller.Target = new IntegerBinding(_model, "index");
        scroller.Collection = new CollectionBinding(_model, "items");
        scroller.UpdateEvent = new EventBinding(_model, "update");
        return scroller;
    }

    // Five fixed elements of 100 in the content, the focus point at the viewport's left edge.
    private LightHorizontalScrollerApplicator Snapping()
    {
        // 5 × 100 + 4 × 10, replacing the width for ten items.
        _content.SizeDelta = new Vector2(540, 0);
        var elements = new RectTransform[5];
        for (var i = 0; i < 5; i++)
        {
            elements[i] = RectTransform.Create("element " + i, _content);
            elements[i].SizeDelta = new Vector2(100, 50);
        }

        var scroller = _viewport.SceneObject.AddComponent<LightHorizontalScrollerApplicator>();
        scroller.ScrollView = _scroll;
        scroller.Group = _group;
        scroller.Elements = elements;
        scroller.Source = new IntegerBinding(_model, "index");
        scroller.Target = new IntegerBinding(_model, "target");
        Property<int>("index", PropertyType.Integer).Value = 0;
        return scroller;
    }

    /// <summary>
    /// Call it once, after the components are added: a second call would insert the items again.
    /// The items are in before the viewport is switched on, and the forced rebuild lays them out at
    /// once, so positions can be read without running a frame.
    /// </summary>
    private void Enable(int items)
    {
        var list = (IMutableCollection)_model.LookupProperty(new PropertyKey("items", PropertyType.Collection))!;
        list.Insert(0, items);
        list.Notify();
        _viewport.SceneObject.IsActive = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
    }

    private IMutableProperty<T> Property<T>(string name, PropertyType type) => (IMutableProperty<T>)_model.LookupProperty(new PropertyKey(name, type))!;

    /// <summary>
    /// The returned list is live: it goes on filling as the property notifies, so read its count
    /// after the action.
    /// </summary>
    private List<string> Count(string name, PropertyType type)
    {
        var heard = new List<string>();
        _model.LookupProperty(new PropertyKey(name, type))!.Subscribe(new Recorder(name, heard));
        return heard;
    }

    /// <summary>
    /// Steps of 0.02 s, so 50 frames make a second of easing.
    /// </summary>
    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Current.RunFrame(0.02f);
        }
    }
}
