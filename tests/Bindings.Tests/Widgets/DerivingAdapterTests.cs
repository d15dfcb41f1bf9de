/*
 * Checks adapters that derive a value, an event or a reordered collection from view model
 * properties, together with a raycast test, a scroll visibility test and a keyboard listener. A
 * typical test fills the model through Rows and Property, builds one adapter with Make, and reads
 * its value, its items or the events a Recorder has noted. Make activates the scene object as its
 * last step, so bindings belong in its callbacks and not after it. Several tests then write the
 * model again to see which changes the adapter follows and which it ignores.
 */
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Adapters;
using ReactiveBindings.Bindings;
using ReactiveBindings.Exceptions;
using ReactiveBindings.Expressions;

namespace Bindings.Tests.Widgets;

/// <summary>
/// Collection, condition, string and screen-test adapters over a view model of "rows" (key text, score float, rank
/// integer), an "index", a "flag", a "text", a "case" text, a "bound" float and a "ping" event.
/// </summary>
public sealed class DerivingAdapterTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host is up when Hud.Make creates
    /// the first scene object.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The Type numbers pair with the PropertyType used in the lookups below: 0 event, 1 boolean, 2
    /// integer, 3 float, 4 string, 5 collection. "ping" has no value entry because an event stores
    /// nothing. Renaming an id here breaks the lookups by name, which the compiler can't notice.
    /// </summary>
    private const string Table = """
        {
          "_root": {
            "_booleans": [ { "_value": false } ],
            "_integers": [ { "_value": 0 } ],
            "_floats": [ { "_value": -1 } ],
            "_strings": [ { "_value": "" }, { "_value": "" } ],
            "_collections": [ { "_schemaIndex": 0, "_itemIndices": [] } ],
            "_properties": [
              { "Id": "flag", "Type": 1 }, { "Id": "index", "Type": 2 }, { "Id": "bound", "Type": 3 },
              { "Id": "text", "Type": 4 }, { "Id": "case", "Type": 4 }, { "Id": "ping", "Type": 0 }, { "Id": "rows", "Type": 5 }
            ]
          },
          "_schemas": [
            {
              "_integers": [ { "_value": 0 } ],
              "_floats": [ { "_value": 0 } ],
              "_strings": [ { "_value": "" } ],
              "_properties": [ { "Id": "key", "Type": 4 }, { "Id": "score", "Type": 3 }, { "Id": "rank", "Type": 2 } ]
            }
          ],
          "_data": []
        }
        """;

    private readonly ViewModel _vm;

    public DerivingAdapterTests()
    {
        _vm = Hud.Make(Table, "model");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first row has no collection binding at all and still expects true; the other two
    /// separate a bound collection with no items from one with two.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 0, true)]
    [InlineData(true, 2, false)]
    public void Emptiness_is_true_unbound_and_for_no_items(bool bound, int rows, bool empty)
    {
        Rows(Enumerable.Repeat(("x", 1f, 1), rows).ToArray());
        var adapter = Make<CollectionEmptyAdapter>(a => a.Collection = bound ? new CollectionBinding(_vm, "rows") : null);
        Assert.Equal(empty, adapter.Value);
    }

    [Theory]
    [InlineData("score", PropertyType.Float, 6.5f)]
    [InlineData("rank", PropertyType.Integer, 9f)]
    [InlineData("key", PropertyType.String, 0f)]
    public void A_sum_adds_floats_and_integers_and_nothing_for_other_keys(string key, PropertyType type, float sum)
    {
        // The scores give 1.5 + 5 = 6.5 and the ranks 2 + 7 = 9. The key texts are neither float
        // nor integer, so that row expects 0 and no error.
        Rows(("a", 1.5f, 2), ("b", 5f, 7));
        var adapter = Make<CollectionSumAdapter>(a =>
        {
            a.Collection = new CollectionBinding(_vm, "rows");
            a.ItemKey = new PropertyKey(key, type);
        });
        Assert.Equal(sum, adapter.Value);
    }

    [Fact]
    public void A_sum_over_items_without_its_property_fails_with_the_runtime_error()
    {
        Rows(("a", 1, 1));
        // The failure doesn't come out of Make as an exception but lands in the engine log, so the
        // capture must be open before the adapter is enabled.
        using var log = new EngineLogCapture();
        Make<CollectionSumAdapter>(a =>
        {
            a.Collection = new CollectionBinding(_vm, "rows");
            a.ItemKey = new PropertyKey("missing", PropertyType.Float);
        });
        // Builds the same exception from the same name and type and compares messages, so the test
        // holds no copy of the wording.
        Assert.Contains(log.Entries, l => l.Text == new BindingNotFoundException(NameId.Intern("missing"), PropertyType.Float).Message);
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(5, null)]
    [InlineData(2, "c")]
    public void The_item_at_the_index_is_one_item_or_none_outside(int index, string? key)
    {
        // Five rows make 0 to 4 the valid indices: -1 lies just below, 5 is one past the end, and
        // 2 picks "c".
        Rows(("a", 0, 0), ("b", 0, 0), ("c", 0, 0), ("d", 0, 0), ("e", 0, 0));
        Property<int>("index", PropertyType.Integer).Value = index;
        var adapter = Make<CollectionItemAtIndexAdapter>(a =>
        {
            a.Collection = new CollectionBinding(_vm, "rows");
            a.IndexSource = new IntegerBinding(_vm, "index");
        });

        Assert.Equal(key is null ? 0 : 1, adapter.Length);
        Assert.Equal(key, key is null ? null : Key(adapter.GetItem(0)));
        // The result holds at most one item, so position 1 is outside it in all three rows and
        // must give null instead of throwing.
        Assert.Null(adapter.GetItem(1));
    }

    /// <summary>
    /// Ordinal compares character codes, where 'B' (66) comes before 'a' (97). Ignoring case, a
    /// comes before b, and the source order a, B stands.
    /// </summary>
    [Theory]
    [InlineData(StringComparison.Ordinal, new[] { "B", "a" })]
    [InlineData(StringComparison.OrdinalIgnoreCase, new[] { "a", "B" })]
    public void A_text_sort_puts_capitals_first_by_default_and_not_ignoring_case(StringComparison rule, string[] order)
    {
        Rows(("a", 0, 0), ("B", 0, 0));
        var sort = Make<CollectionStringSortAdapter>(a =>
        {
            a.Collection = new CollectionBinding(_vm, "rows");
            a.SortingKey = "key";
            // The Ordinal row leaves ComparisonRule untouched, so it tests the adapter's default
            // and not an explicit setting.
            if (rule != StringComparison.Ordinal)
            {
                a.ComparisonRule = rule;
            }
        });
        Assert.Equal(order, Enumerable.Range(0, sort.Length).Select(i => Key(sort.GetItem(i))));
    }

    [Fact]
    public void A_float_sort_keeps_equal_keys_in_source_order()
    {
        // Two rows share the score 2 with another row between them. Sorting gives 0, 1, 2, 2, and
        // "first two" must stay ahead of "second two", which only a stable sort guarantees.
        Rows(("first two", 2, 0), ("one", 1, 0), ("second two", 2, 0), ("zero", 0, 0));
        var sort = Make<CollectionFloatSortAdapter>(a =>
        {
            a.Collection = new CollectionBinding(_vm, "rows");
            a.SortingKey = "score";
        });
        Assert.Equal(["zero", "one", "first two", "second two"], Enumerable.Range(0, sort.Length).Select(i => Key(sort.GetItem(i))));
    }

    [Fact]
    public void A_conditional_event_fires_at_enable_and_then_only_on_changes_while_the_condition_holds()
    {
        var fired = new List<string>();
        // The recorder is attached in beforeEnable, since an event raised during activation would
        // be gone by the time Make returns.
        var adapter = Make<ConditionalEventAdapter>(a => a.Condition = FlagIsTrue(), a => a.Subscribe(new Recorder("fired", fired)));
        // The flag is still false here, so the firing at enable doesn't depend on the condition.
        Assert.Single(fired);

        // Turning the flag on makes the condition hold and adds the second entry. Turning it off
        // is a change too, but the condition no longer holds, so the count stays at 2.
        Property<bool>("flag", PropertyType.Boolean).Value = true;
        Property<bool>("flag", PropertyType.Boolean).Value = false;
        Assert.Equal(2, fired.Count);
        Assert.IsAssignableFrom<IEvent>(adapter);
    }

    [Fact]
    public void A_redirect_passes_the_source_on_only_while_the_condition_holds_and_says_nothing_at_enable()
    {
        var fired = new List<string>();
        Make<ConditionalRedirectEventAdapter>(a =>
        {
            a.Condition = FlagIsTrue();
            a.Source = new EventBinding(_vm, "ping");
        }, a => a.Subscribe(new Recorder("fired", fired)));
        var ping = (IEvent)_vm.LookupProperty(new PropertyKey("ping", PropertyType.Event))!;
        Assert.Empty(fired);

        // Three steps: a ping while the flag is false is dropped, the flag turning true raises
        // nothing by itself and doesn't replay the dropped ping, and the next ping passes through
        // as the single entry.
        ping.Dispatch();
        Property<bool>("flag", PropertyType.Boolean).Value = true;
        Assert.Empty(fired);
        ping.Dispatch();
        Assert.Single(fired);
    }

    /// <summary>
    /// The text is "ABC" throughout. "abc" differs in case only and must not match, while in the
    /// "unbound" row the key does match but its case has no value binding, so the fallback is used
    /// there as well.
    /// </summary>
    [Theory]
    [InlineData("abc", "yes", "fallback")]
    [InlineData("ABC", "yes", "yes")]
    [InlineData("ABC", "unbound", "fallback")]
    [InlineData("other", "yes", "fallback")]
    public void A_string_switch_matches_keys_exactly_and_falls_back(string key, string caseValue, string result)
    {
        Property<string?>("text", PropertyType.String).Value = "ABC";
        Property<string?>("case", PropertyType.String).Value = "yes";
        var adapter = Make<SwitchStringAdapter>(a =>
        {
            a.Source = new StringBinding(_vm, "text");
            // The table has no property with this id, so the fallback binding finds nothing and
            // the adapter is expected to give an empty string. The word "fallback" in the test
            // data stands for that result.
            a.Fallback = new StringBinding(_vm, "fallback-text");
            a.Cases = [new SwitchStringAdapter.CaseEntry { key = key, value = caseValue == "unbound" ? null : new StringBinding(_vm, "case") }];
        });
        Assert.Equal(result == "fallback" ? string.Empty : result, adapter.Value);
    }

    [Fact]
    public void Texts_by_condition_by_event_and_emptiness_follow_only_what_they_watch()
    {
        var text = Property<string?>("text", PropertyType.String);
        var byCondition = Make<ConditionalStringAdapter>(a =>
        {
            a.Condition = FlagIsTrue();
            a.WhenTrue = new StringBinding(_vm, "text");
            a.WhenFalse = new StringBinding(_vm, "case");
        });
        var byEvent = Make<StringSwitchByEventAdapter>(a =>
        {
            a.SwitchingEvent = new EventBinding(_vm, "ping");
            a.Source = new StringBinding(_vm, "text");
        });
        var empty = Make<StringEmptyAdapter>(a => a.Source = new StringBinding(_vm, "text"));
        // Both texts change after the adapters are enabled. The condition adapter shows the new
        // "off" because the flag is false, and the emptiness test turns false with "on". The event
        // adapter still holds its empty text, since a change of its source alone doesn't move it.
        Property<string?>("case", PropertyType.String).Value = "off";
        text.Value = "on";

        Assert.Equal(("off", string.Empty, false), (byCondition.Value, byEvent.Value, empty.Value));
        // The flag moves the first adapter over to "text", and the ping makes the second read
        // "text" again, so both end at "on".
        Property<bool>("flag", PropertyType.Boolean).Value = true;
        ((IEvent)_vm.LookupProperty(new PropertyKey("ping", PropertyType.Event))!).Dispatch();
        Assert.Equal(("on", "on"), (byCondition.Value, byEvent.Value));
    }

    [Fact]
    public void A_random_pick_draws_among_the_texts_and_with_none_gives_no_text()
    {
        Property<string?>("text", PropertyType.String).Value = "a";
        Property<string?>("case", PropertyType.String).Value = "b";
        var pick = Make<SelectRandomStringAdapter>(a => a.Texts = [new StringBinding(_vm, "text"), new StringBinding(_vm, "case")]);
        var seen = new HashSet<string?>();
        // With even draws, the chance that 64 picks miss one of the two texts is 2 × (1/2)^64,
        // about 1 in 9 × 10^18, so the test is stable in practice without a fixed seed.
        for (var i = 0; i < 64; i++)
        {
            seen.Add(pick.Evaluate());
        }

        // A HashSet promises no order, so the texts are sorted before the comparison.
        Assert.Equal(["a", "b"], seen.Order());
        Assert.Null(Make<SelectRandomStringAdapter>(_ => { }).Value);
    }

    [Fact]
    public void A_graphic_is_on_top_where_nothing_covers_its_pivot()
    {
        Screen.SetSize(200, 200);
        var canvas = Canvas.Create("canvas");
        var below = Graphic(canvas, "below", new Vector2(50, 50));
        var raycast = Make<RaycastAdapter>(a => a.TargetObject = below);
        Assert.True(raycast.Value);

        // The same position and size as "below", but created later under the same canvas, so it
        // lies on top. The adapter isn't enabled again or given a frame in between, so the new
        // answer has to show when Value is read.
        var cover = Graphic(canvas, "cover", new Vector2(50, 50));
        Assert.False(raycast.Value);
        // A graphic that is no raycast target stops counting as a cover even though it is still
        // drawn there.
        cover.RaycastTarget = false;
        Assert.True(raycast.Value);
        Screen.SetSize(1280, 720);
    }

    /// <summary>
    /// The viewport is 250 wide, so a fifth adds 50 on either side and the band runs from -50 to
    /// 300. A left edge at 300 still touches it and 301 doesn't. The element is 100 wide, so at
    /// -145 its right edge is -45, inside, and at -160 it is -60, outside. With a bound of -1 the
    /// result is false although the element at 100 lies well within the viewport.
    /// </summary>
    [Theory]
    [InlineData(0f, 300f, true)]
    [InlineData(0f, 299f, true)]
    [InlineData(0f, 301f, false)]
    [InlineData(-1f, 100f, false)]
    [InlineData(0f, -145f, true)]
    [InlineData(0f, -160f, false)]
    public void Within_the_band_widened_by_a_fifth_of_the_viewport_an_element_counts_as_visible(float minBound, float left, bool visible)
    {
        var viewport = RectTransform.Create("viewport");
        // With anchors and pivot at the lower left corner, the anchored x of the element is
        // directly its left edge in viewport coordinates.
        viewport.AnchorMin = viewport.AnchorMax = viewport.Pivot = Vector2.Zero;
        viewport.SizeDelta = new Vector2(250, 100);
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        var element = RectTransform.Create("element", viewport);
        element.AnchorMin = element.AnchorMax = element.Pivot = Vector2.Zero;
        element.SizeDelta = new Vector2(100, 50);
        // Adding the adapter to an active object would enable it before ScrollView and MinBound
        // are set.
        element.SceneObject.IsActive = false;
        var adapter = element.SceneObject.AddComponent<ScrollRectIsInVisibleBoundsAdapter>();
        adapter.ScrollView = scroll;
        adapter.MinBound = new FloatBinding(_vm, "bound");
        element.SceneObject.IsActive = true;

        // Rectangles are taken at the first enable; the element moves afterwards.
        element.AnchoredPosition = new Vector2(left, 0);
        // The bound is written after the move so that the adapter evaluates again. The detour
        // makes the last write a real change even in the -1 row, where the table already starts at
        // -1: the values go -1, -0.5, -1.
        Property<float>("bound", PropertyType.Float).Value = minBound + 0.5f;
        Property<float>("bound", PropertyType.Float).Value = minBound;
        Assert.Equal(visible, adapter.Value);
    }

    [Fact]
    public void Opening_the_keyboard_moves_anchors_and_pivot_and_closing_it_restores_the_start_values()
    {
        var rect = RectTransform.Create("field");
        rect.AnchorMin = new Vector2(0.1f, 0.2f);
        rect.AnchorMax = new Vector2(0.9f, 0.3f);
        rect.Pivot = new Vector2(0.5f, 0);
        var keyboard = false;
        var listener = rect.SceneObject.AddComponent<TouchScreenKeyboardVisibleListener>();
        // The lambda reads the local variable at each call, so the test opens and closes the
        // keyboard just by assigning it.
        listener.IsKeyboardVisible = () => keyboard;
        // One frame with the keyboard closed comes first, so the listener has seen the start
        // layout before it is asked to move anything.
        Host.Current.RunFrame(0.02f);

        keyboard = true;
        Host.Current.RunFrame(0.02f);
        // Anchors and pivot all collapse to the one point (0.5, 0.8). The three start values
        // differ from it and from one another, so a mix-up on restoring would show below.
        Assert.Equal((new Vector2(0.5f, 0.8f), new Vector2(0.5f, 0.8f), new Vector2(0.5f, 0.8f)), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));

        keyboard = false;
        Host.Current.RunFrame(0.02f);
        Assert.Equal((new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.3f), new Vector2(0.5f, 0)), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));
        // The platform keyboard stayed closed throughout; the delegate alone drove the listener.
        Assert.False(TouchScreenKeyboard.Visible);
    }

    /// <summary>
    /// Anchors at zero make the position an offset from the canvas's lower left corner, and it
    /// places the pivot. Two graphics made with the same position therefore share their pivot
    /// point.
    /// </summary>
    private static Image Graphic(Canvas canvas, string name, Vector2 at)
    {
        var rect = RectTransform.Create(name, canvas.SceneObject.Transform);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = at;
        rect.SizeDelta = new Vector2(40, 40);
        return rect.SceneObject.AddComponent<Image>();
    }

    /// <summary>
    /// No operand is given to the comparison. That it holds for a flag of true shows in the
    /// redirect test, where ping passes only after the flag is set.
    /// </summary>
    private ConditionExpression FlagIsTrue() => new()
    {
        _source = new ValueBinding(_vm, "flag", PropertyType.Boolean),
        _condition = new Condition { condition = ConditionType.Equals },
    };

    /// <summary>
    /// Gives null for a missing item and also for an item without a string property "key", so a
    /// caller can't tell the two apart.
    /// </summary>
    private static string? Key(IViewModel? item) => item?.LookupProperty(new PropertyKey("key", PropertyType.String)) is IProperty<string?> p ? p.Value : null;

    private IMutableProperty<T> Property<T>(string name, PropertyType type) => Hud.Property<T>(_vm, name, type);

    /// <summary>
    /// Replaces the whole content: old rows go first, then blank items are inserted and filled by
    /// position. Notify comes last so that those told of the change find finished rows; tests that
    /// call this before Make rely on the adapter reading the collection when enabled.
    /// </summary>
    private void Rows(params (string Key, float Score, int Rank)[] rows)
    {
        var items = (IMutableCollection)_vm.LookupProperty(new PropertyKey("rows", PropertyType.Collection))!;
        items.Remove(0, items.Length);
        items.Insert(0, rows.Length);
        for (var i = 0; i < rows.Length; i++)
        {
            var item = items.GetItem(i);
            Hud.Property<string?>(item, "key", PropertyType.String).Value = rows[i].Key;
            Hud.Property<float>(item, "score", PropertyType.Float).Value = rows[i].Score;
            Hud.Property<int>(item, "rank", PropertyType.Integer).Value = rows[i].Rank;
        }

        items.Notify();
    }

    /// <summary>
    /// The object starts inactive so that adding the component doesn't enable it yet. The setup
    /// callback then sets the bindings, beforeEnable can subscribe to the finished adapter, and
    /// activation comes last. The adapter returned is already enabled and has done its first
    /// evaluation.
    /// </summary>
    private static T Make<T>(Action<T> setup, Action<T>? beforeEnable = null)
        where T : Adapter, new()
    {
        var o = new SceneObject(typeof(T).Name) { IsActive = false };
        var adapter = o.AddComponent<T>();
        setup(adapter);
        beforeEnable?.Invoke(adapter);
        o.IsActive = true;
        return adapter;
    }
}
