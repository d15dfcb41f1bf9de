/*
 * Checks how the simple and the cached collection applicator turn a bound list into retained
 * views, by comparing the exact calls that reach a recording view. Each test fills the hud's
 * "items" collection, builds its applicators through Make, which activates them only once they are
 * configured, and then changes the list, its binding or the enabled state. The recording view
 * journals retains, releases and moves in the order they arrive, so an expected list pins the
 * sequence as well as the content. Clearing the journal after the first fill leaves only the calls
 * of the step under test.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Views;

namespace Bindings.Tests.Widgets;

public sealed class CollectionApplicatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private static readonly PropertyKey Id = new("id", PropertyType.String);
    private readonly ViewModel _hud;

    public CollectionApplicatorTests()
    {
        _hud = Hud.Make();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Simple_applicator_releases_every_view_front_to_back_then_retains_one_per_item()
    {
        Hud.SetItems(_hud, "a", "b", "c");
        var (applicator, view) = Make<SimpleCollectionApplicator>(a => a.Source = new CollectionBinding(_hud, "items"));
        Assert.Equal(["+a@0", "+b@1", "+c@2"], view.Journal);

        view.Journal.Clear();
        // Refilling through SetItems is enough to make the applicator refresh, so no Notify
        // follows here.
        Hud.SetItems(_hud, "x", "y");
        Assert.Equal(["-a", "-b", "-c", "+x@0", "+y@1"], view.Journal);

        view.Journal.Clear();
        // Disabling gives the views back at once, without a frame being run. The cached applicator
        // differs in this and holds on to its views.
        applicator.Enabled = false;
        Assert.Equal(["-x", "-y"], view.Journal);
        Assert.Empty(applicator.Items);
    }

    [Fact]
    public void Cached_applicator_keeps_the_views_of_items_still_present_and_moves_them()
    {
        var items = Hud.SetItems(_hud, "a", "b", "c");
        var (applicator, view) = Cached(Id);
        var (a, b, c) = (items.GetItem(0), items.GetItem(1), items.GetItem(2));
        view.Journal.Clear();

        // [A, B, C] to [B, C, D]: the item objects move, A goes, D is new.
        items.Remove(0, 1);
        items.Insert(2, 1);
        // The id is written before Notify, so the new item already carries the label "d" when its
        // view is retained.
        Hud.Property<string?>(items.GetItem(2), "id", PropertyType.String).Value = "d";
        items.Notify();

        // The object that was second must now be first. The kept views rest on this, because a new
        // object under an old key gets a new view.
        Assert.Same(b, items.GetItem(0));
        // Old views are visited from last to first: c moves from 2 to 1, b from 1 to 0, and a has
        // left the list. Only after that is the missing item retained, at index 2.
        Assert.Equal(["~c@1", "~b@0", "-a", "+d@2"], view.Journal);
        // Sorted before comparing, so the order of Items itself is not pinned.
        Assert.Equal(["b", "c", "d"], applicator.Items.Select(Label).Order());
    }

    [Fact]
    public void Cached_applicator_replaces_the_view_of_a_new_object_under_an_old_key_and_gives_a_shared_key_one_view()
    {
        var items = Hud.SetItems(_hud, "a", "b");
        var (_, view) = Cached(Id);
        view.Journal.Clear();

        // Same keys, new objects: every view is released and made anew.
        Hud.SetItems(_hud, "a", "a", "b");
        // Key "a" is carried by the items at 0 and 1, and only the later one gets a view, hence
        // +a@1 and no +a@0.
        Assert.Equal(["-b", "-a", "+a@1", "+b@2"], view.Journal);
        // Three items but two views. The -1 makes the check fail if the collection fetched earlier
        // was not the one refilled to three entries.
        Assert.Equal(2, items.Length == 3 ? view.Shown.Count : -1);
    }

    [Fact]
    public void Items_without_the_key_property_are_keyed_by_their_object()
    {
        var items = Hud.SetItems(_hud, "a", "b");
        // No item has this property. If the absent key counted as one shared key, the two items
        // would collapse into a single view.
        var (applicator, view) = Cached(new PropertyKey("missing", PropertyType.Integer));
        Assert.Equal(2, applicator.Items.Count);
        view.Journal.Clear();

        items.Insert(0, 1);
        items.Notify();
        Assert.Equal(["~b@2", "~a@1", "+@0"], view.Journal);
    }

    [Fact]
    public void A_binding_that_stops_resolving_empties_both_applicators()
    {
        Hud.SetItems(_hud, "a", "b");
        // The mapping stands between the applicators and the hud, so the inner binding can be
        // taken away while both Sources stay set.
        var mapping = new SceneObject("mapping").AddComponent<MappingViewModel>();
        mapping.links = [new MappingViewModel.Link { id = "list", type = PropertyType.Collection, binding = new CollectionBinding(_hud, "items") }];
        var (simple, simpleView) = Make<SimpleCollectionApplicator>(a => a.Source = new CollectionBinding(mapping, "list"));
        var (cached, cachedView) = Make<CachedCollectionApplicator>(a =>
        {
            a.Source = new CollectionBinding(mapping, "list");
            a.ItemKey = Id;
        });

        mapping.links[0].binding = null;
        // Notifying the hud's collection after the link is cleared makes the applicators refresh
        // at a moment when "list" leads nowhere.
        Hud.Items(_hud).Notify();

        Assert.Empty(simple.Items);
        Assert.Empty(cached.Items);
        Assert.Empty(simpleView.Shown);
        Assert.Empty(cachedView.Shown);
    }

    [Fact]
    public void A_cached_applicator_keeps_its_views_through_a_disable_and_reconciles_at_the_next_enable()
    {
        var items = Hud.SetItems(_hud, "a", "b");
        var (applicator, view) = Cached(Id);
        applicator.Enabled = false;
        // The list changes while the applicator is disabled, so both views must still be out.
        // Enabling then settles the difference in one pass: b moves to 0 and a is released.
        items.Remove(0, 1);
        items.Notify();
        Assert.Equal(2, view.Shown.Count);

        view.Journal.Clear();
        applicator.Enabled = true;
        Assert.Equal(["~b@0", "-a"], view.Journal);
    }

    private (CachedCollectionApplicator, RecordingView) Cached(PropertyKey key) => Make<CachedCollectionApplicator>(a =>
    {
        a.Source = new CollectionBinding(_hud, "items");
        a.ItemKey = key;
    });

    /// <summary>
    /// Builds the object inactive, so source, key and view are in place before the applicator first
    /// runs. Activating it does the first fill, which is why the journal already has entries when
    /// this returns.
    /// </summary>
    private static (T, RecordingView) Make<T>(Action<T> setup)
        where T : CollectionApplicator, new()
    {
        var o = new SceneObject("list") { IsActive = false };
        var view = o.AddComponent<RecordingView>();
        var applicator = o.AddComponent<T>();
        setup(applicator);
        // The view is assigned through the concrete type. A further applicator type needs its own
        // case here, or it would be activated without a view.
        switch (applicator)
        {
            case SimpleCollectionApplicator s:
                s.View = view;
                break;
            case CachedCollectionApplicator c:
                c.View = view;
                break;
        }

        o.IsActive = true;
        return (applicator, view);
    }

    /// <summary>
    /// Reads the id through the item's data, so Data must still be set when this is called. A null
    /// id becomes an empty string.
    /// </summary>
    private static string Label(ISubViewModel item) => Hud.Property<string?>(item.Data!, "id", PropertyType.String).Value ?? "";

    /// <summary>Records every retain (+id@index), release (-id) and move (~id@index) it is asked for.</summary>
    public sealed class RecordingView : CollectionView
    {
        public List<string> Journal { get; } = [];

        /// <summary>
        /// Views retained and not yet released. Item defines no equality of its own, so two views
        /// with the same id stay two entries.
        /// </summary>
        public HashSet<ISubViewModel> Shown { get; } = [];

        public override ISubViewModel? Retain(ICollection collection, int index)
        {
            var item = new Item { Data = collection.GetItem(index) };
            Journal.Add("+" + Label(item) + "@" + index);
            Shown.Add(item);
            return item;
        }

        public override void Release(ISubViewModel item)
        {
            // The label has to be journalled before Data is cleared below, since it is read
            // through Data.
            Journal.Add("-" + Label(item));
            // Fails the test when a view is released twice or was never retained here.
            Assert.True(Shown.Remove(item));
            item.Data = null;
        }

        public override void UpdateIndex(ISubViewModel item, int index) => Journal.Add("~" + Label(item) + "@" + index);

        private sealed class Item : ISubViewModel
        {
            public IViewModel? Data { get; set; }

            /// <summary>
            /// Throws, so a test fails if an applicator touches the transform of a view.
            /// </summary>
            public Transform Transform => throw new NotSupportedException();

            public IReactive? LookupProperty(PropertyKey key) => Data?.LookupProperty(key);
        }
    }
}
