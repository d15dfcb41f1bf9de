/*
 * Checks adapters that present a source collection in another form: reversed, windowed, filtered
 * or sorted. Make builds an adapter over the items of _hud and activates it once its settings are
 * in place; Ids then reads the view item by item, so an expected result is a plain list of ids.
 * Tests change the source through Hud.SetItems, or edit it in place and call Notify, and compare
 * the view or the number of notifications again.
 */
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Adapters;
using ReactiveBindings.Bindings;
using ReactiveBindings.Expressions;

namespace Bindings.Tests.Widgets;

public sealed class CollectionAdapterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly ViewModel _hud;

    public CollectionAdapterTests()
    {
        _hud = Hud.Make();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The adapter answers with the source's own schema object for its own key, and with null for a
    /// key it does not publish.
    /// </summary>
    [Fact]
    public void Inverse_shows_the_source_back_to_front_with_its_item_schema()
    {
        Hud.SetItems(_hud, "a", "b", "c");
        var inverse = Make<CollectionInverseAdapter>();
        Assert.Equal(["c", "b", "a"], Ids(inverse));
        Assert.Same(Hud.Items(_hud).Schema, inverse.GetNestedSchema(inverse.Key));
        Assert.Null(inverse.GetNestedSchema(new PropertyKey("Result", PropertyType.Integer)));
    }

    /// <summary>
    /// A window of 5 from offset 2 is cut to what exists: four items give two, two items give none
    /// and ten give "2" to "6". The three notes are the two SetItems calls after the subscription
    /// and the single Notify.
    /// </summary>
    [Fact]
    public void Range_shows_its_window_and_notifies_on_every_source_change()
    {
        Hud.SetItems(_hud, "0", "1", "2", "3");
        var range = Make<CollectionRangeAdapter>(a =>
        {
            a.Offset = 2;
            a.WindowLength = 5;
        });
        var notes = 0;
        using var _ = range.Subscribe(new Recorder("range", [], () => notes++));
        Assert.Equal(["2", "3"], Ids(range));

        Hud.SetItems(_hud, "0", "1");
        Assert.Equal(0, range.Length);

        var items = Hud.SetItems(_hud, "0", "1", "2", "3", "4", "5", "6", "7", "8", "9");
        Assert.Equal(["2", "3", "4", "5", "6"], Ids(range));

        // An item replaced inside the window keeps the length but must still show.
        items.Remove(3, 1);
        items.Insert(3, 1);
        Hud.Property<string?>(items.GetItem(3), "id", PropertyType.String).Value = "new";
        items.Notify();
        Assert.Equal(["2", "new", "4", "5", "6"], Ids(range));
        Assert.Equal(3, notes);
    }

    /// <summary>
    /// With nothing to test, "all" rules hold for every item and "any" holds for none, so the view
    /// has either the full 3 items or 0.
    /// </summary>
    [Theory]
    [InlineData(ConditionsRule.AllTrue, 3)]
    [InlineData(ConditionsRule.AnyTrue, 0)]
    [InlineData(ConditionsRule.AllFalse, 3)]
    public void A_filter_without_conditions_passes_by_its_rule(ConditionsRule rule, int passed)
    {
        Hud.SetItems(_hud, "a", "b", "c");
        Assert.Equal(passed, Make<CollectionFilter>(a => a.Rule = rule).Length);
    }

    /// <summary>
    /// The filter reads its list through a mapping, so the source can be taken away while the
    /// filter stays alive. Only items with n above 0 pass, which leaves out "a".
    /// </summary>
    [Fact]
    public void A_filter_keeps_matching_items_and_empties_once_when_its_source_stops_resolving()
    {
        Hud.SetItems(_hud, "a", "b", "c");
        var mapping = new SceneObject("mapping").AddComponent<MappingViewModel>();
        mapping.links = [new MappingViewModel.Link { id = "list", type = PropertyType.Collection, binding = new CollectionBinding(_hud, "items") }];
        var filter = Make<CollectionFilter>(a =>
        {
            a.Collection = new CollectionBinding(mapping, "list");
            a.Rule = ConditionsRule.AllTrue;
            a.Conditions = [new CollectionFilter.ItemCondition
            {
                _key = new PropertyKey("n", PropertyType.Integer),
                _condition = new Condition { condition = ConditionType.Greater, _int = 0 },
            }];
        });
        Assert.Equal(["b", "c"], Ids(filter));

        mapping.links[0].binding = null;
        // The first check sees the source vanish and reports the change; the second finds the view
        // already empty and must report nothing, or listeners would be notified again and again.
        Assert.True(filter.CheckChanges());
        Assert.Equal(0, filter.Length);
        Assert.False(filter.CheckChanges());
    }

    /// <summary>
    /// Indirection maps view positions to source indexes. Keys 3, 1, 2, 1 sort to 1, 3, 2, 0. The
    /// inverse is 0, 2, 1, 3 and not the plain reversal 0, 2, 3, 1, because equal keys keep their
    /// source order both ways.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1, 3, 2, 0 })]
    [InlineData(true, new[] { 0, 2, 1, 3 })]
    public void Integer_sort_is_stable_both_ways(bool inverse, int[] order)
    {
        var items = Hud.SetItems(_hud, "a", "b", "c", "d");
        int[] keys = [3, 1, 2, 1];
        for (var i = 0; i < keys.Length; i++)
        {
            Hud.Property<int>(items.GetItem(i), "n", PropertyType.Integer).Value = keys[i];
        }

        items.Notify();
        var sort = Make<CollectionIntegerSortAdapter>(a =>
        {
            a.SortingKey = "n";
            a.Inverse = inverse;
        });
        Assert.Equal(order, sort.Indirection);
        Assert.Equal(order.Select(i => "abcd"[i].ToString()), Ids(sort));
    }

    /// <summary>
    /// Ignoring case makes "b" and "B" equal, so they stay in source order after "a"; a plain
    /// ordinal comparison would put "B" first.
    /// </summary>
    [Fact]
    public void A_string_sort_follows_its_comparison_and_a_missing_key_gives_an_empty_view_that_never_notifies()
    {
        Hud.SetItems(_hud, "b", "B", "a");
        var sort = Make<CollectionStringSortAdapter>(a =>
        {
            a.SortingKey = "id";
            a.ComparisonRule = StringComparison.OrdinalIgnoreCase;
        });
        Assert.Equal(["a", "b", "B"], Ids(sort));

        // The items' id is a string, so a float key of that name does not exist. The view stays
        // empty and silent even when the source changes.
        var missing = Make<CollectionFloatSortAdapter>(a => a.SortingKey = "id");
        var notes = 0;
        using var _ = missing.Subscribe(new Recorder("sort", [], () => notes++));
        Hud.SetItems(_hud, "c");
        Assert.Equal((0, 0), (missing.Length, notes));
    }

    private T Make<T>(Action<T>? setup = null)
        where T : CollectionAdapterBase, new()
    {
        var o = new SceneObject(typeof(T).Name) { IsActive = false };
        var adapter = o.AddComponent<T>();
        adapter.Collection = new CollectionBinding(_hud, "items");
        // Runs after the default collection is assigned, so a test can replace it, and before
        // activation, so the first build of the view already uses the test's settings.
        setup?.Invoke(adapter);
        o.IsActive = true;
        return adapter;
    }

    private static List<string?> Ids(ICollection collection) =>
        [.. Enumerable.Range(0, collection.Length).Select(i => Hud.Property<string?>(collection.GetItem(i), "id", PropertyType.String).Value)];
}
