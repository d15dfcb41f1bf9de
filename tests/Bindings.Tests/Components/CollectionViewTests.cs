/*
 * Checks how collection views turn the items of a bound collection into scene objects, and how
 * they pool and order them. Template builds an inactive prototype with a LabelProbe child; a view
 * clones it on Retain, gives the clone its item as Data, and takes it back on Release.
 * TestApplicator drives a whole collection through a view, while other tests call Retain and
 * Release directly. The probe writes to a static journal when it is enabled or disabled, which
 * shows the order in which data and activation arrive.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Views;

namespace Bindings.Tests.Components;

public sealed class CollectionViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly ViewModel _screen;
    private readonly SceneObject _list;
    private readonly TestApplicator _applicator;

    public CollectionViewTests()
    {
        // The journal is static and outlives a test, so entries from an earlier one have to go
        // first.
        LabelProbe.Journal.Clear();
        _screen = Screens.ViewModel();
        _list = new SceneObject("list");
        _applicator = _list.AddComponent<TestApplicator>();
        _applicator.Source = new CollectionBinding(_screen, "cards");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_template_answers_with_the_item_schema_and_its_clones_bind_to_their_own_item()
    {
        var template = Template("card");
        var keys = new List<PropertyKey>();
        // The template has no Data yet, so it can describe an item's properties but has no
        // property to hand out.
        template.Schema!.GetProperties(keys);
        Assert.Equal(["label", "kind", "variant"], keys.Select(k => k.Id.ToString()));
        Assert.Null(template.LookupProperty(keys[0]));

        var view = _list.AddComponent<DefaultCollectionView>();
        view.Factory = template;
        var cards = Screens.Fill(_screen, ("A", 0, "a"), ("B", 0, "a"));
        _applicator.View = view;
        _applicator.Apply();

        // Placed beside the template; each probe reads through its own clone, not through the template.
        Assert.Equal(3, _list.Transform.ChildCount);
        // The probe reads its label at the moment it is enabled, so these entries prove that Data
        // was set before the clone became active.
        Assert.Equal(["enable:A", "enable:B"], LabelProbe.Journal);
        var first = (SubViewModelFactory)_applicator.Views[0]!;
        Assert.NotSame(template, first);
        Assert.Same(first, first.SceneObject.GetComponentInChildren<LabelProbe>()!.label!.ViewModel);
        Assert.Same(cards.GetItem(0), first.Data);
    }

    [Fact]
    public void Released_views_are_reused_first_in_first_out_and_order_follows_the_items_only_when_asked()
    {
        var view = _list.AddComponent<DefaultCollectionView>();
        view.Factory = Template("card");
        var cards = Screens.Fill(_screen, ("A", 0, "a"), ("B", 0, "a"), ("C", 0, "a"));

        var a = view.Retain(cards, 0)!;
        var b = view.Retain(cards, 1)!;
        // Views take the index of their item, which pushes the template, until now the first
        // child, behind them.
        Assert.Equal([a.Transform, b.Transform], _list.Transform.Children.Take(2));

        // A released view is switched off and loses its item but is not destroyed, so the next
        // Retain can return the same object.
        view.Release(a);
        Assert.False(((SubViewModelFactory)a).SceneObject.IsActive);
        Assert.Null(a.Data);
        var c = view.Retain(cards, 2)!;
        Assert.Same(a, c);
        Assert.True(((SubViewModelFactory)c).SceneObject.IsActive);
        Assert.Same(cards.GetItem(2), c.Data);
        Assert.Equal(2, c.Transform.GetSiblingIndex());

        view.UpdateIndex(c, 0);
        Assert.Equal(0, c.Transform.GetSiblingIndex());

        // From here the item index is ignored: the new view goes to the end, and UpdateIndex
        // leaves it there.
        view.PreserveOrder = false;
        var d = view.Retain(cards, 0)!;
        Assert.Equal(_list.Transform.ChildCount - 1, d.Transform.GetSiblingIndex());
        view.UpdateIndex(d, 0);
        Assert.Equal(_list.Transform.ChildCount - 1, d.Transform.GetSiblingIndex());
    }

    [Fact]
    public void A_data_change_passes_through_an_inactive_object_so_children_rebind()
    {
        var view = _list.AddComponent<DefaultCollectionView>();
        view.Factory = Template("card");
        var cards = Screens.Fill(_screen, ("A", 0, "a"), ("B", 0, "a"));
        var item = (SubViewModelFactory)view.Retain(cards, 0)!;
        // Drops the entry that Retain has just caused, so only the data changes below are
        // recorded.
        LabelProbe.Journal.Clear();

        item.Data = cards.GetItem(1);
        // Setting the same item again must do nothing; the journal holds no second disable and
        // enable pair for it.
        item.Data = cards.GetItem(1);
        item.Data = null;

        Assert.Equal(["disable", "enable:B", "disable"], LabelProbe.Journal);
        Assert.False(item.SceneObject.IsActive);
    }

    [Fact]
    public void Variant_views_come_from_the_matching_prototype_and_return_to_the_pool_they_were_made_from()
    {
        var variants = _list.AddComponent<VariantCollectionView>();
        variants.Key = new PropertyKey("variant", PropertyType.String);
        var prototypeA = Template("a");
        var prototypeB = Template("b");
        variants.Variants =
        [
            new VariantCollectionView.PrototypeVariant { Id = "a", Factory = prototypeA },
            new VariantCollectionView.PrototypeVariant { Id = "b", Factory = prototypeB },
        ];
        var cards = Screens.Fill(_screen, ("A", 0, "a"), ("B", 0, "b"), ("none", 0, "zzz"), ("empty", 0, ""), ("A2", 0, "a"));

        var a = (SubViewModelFactory)variants.Retain(cards, 0)!;
        var b = (SubViewModelFactory)variants.Retain(cards, 1)!;
        Assert.Equal("a", a.Name);
        Assert.Equal("b", b.Name);
        // Neither "zzz" nor the empty string is the Id of a variant, and such an item gets no view
        // rather than a default one.
        Assert.Null(variants.Retain(cards, 2));
        Assert.Null(variants.Retain(cards, 3));

        // The item now names variant b; its view still goes back to the a pool and shows a items again.
        Screens.Property<string?>(cards.GetItem(0), "variant", PropertyType.String).Value = "b";
        // Release has to go by the prototype the view was made from. Going by the item's current
        // key would put an a view into the b pool, and a later b item would show the wrong layout.
        variants.Release(a);
        var again = (SubViewModelFactory)variants.Retain(cards, 4)!;
        Assert.Same(a, again);
        Assert.Equal("a", again.Name);

        variants.Release(b);
        // Item 1 names variant b, so this Retain draws from the b pool, which holds the view just
        // released.
        Screens.Property<string?>(cards.GetItem(1), "variant", PropertyType.String).Value = "b";
        Assert.Same(b, variants.Retain(cards, 1));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    [InlineData(5, false)]
    public void An_integer_key_names_its_variant_in_decimal(int kind, bool found)
    {
        // The integer is turned into text and matched with the Ids: 2 finds "2", -1 finds "-1",
        // and 5 finds nothing and gives null.
        var variants = _list.AddComponent<VariantCollectionView>();
        variants.Key = new PropertyKey("kind", PropertyType.Integer);
        variants.Variants =
        [
            new VariantCollectionView.PrototypeVariant { Id = "2", Factory = Template("two") },
            new VariantCollectionView.PrototypeVariant { Id = "-1", Factory = Template("minus") },
        ];
        var cards = Screens.Fill(_screen, ("x", kind, "a"));

        Assert.Equal(found, variants.Retain(cards, 0) is not null);
        // A key that the item does not have is treated like an unknown variant: null, no
        // exception.
        variants.Key = new PropertyKey("missing", PropertyType.Integer);
        Assert.Null(variants.Retain(cards, 0));
    }

    /// <summary>
    /// The prototype is inactive before the probe is added, so the probe's OnEnable does not run on
    /// the template and the journal shows only clones. The label binds to the template's own
    /// factory; cloning has to redirect that reference to the clone's factory, or each card would
    /// read from the template.
    /// </summary>
    private SubViewModelFactory Template(string name)
    {
        var template = new SceneObject(name) { IsActive = false };
        template.Transform.SetParent(_list.Transform);
        var factory = template.AddComponent<SubViewModelFactory>();
        var label = new SceneObject("label");
        label.Transform.SetParent(template.Transform);
        label.AddComponent<LabelProbe>().label = new StringBinding(factory, "label");
        return factory;
    }

    /// <summary>Shows a collection by asking its view for every item again.</summary>
    public sealed class TestApplicator : CollectionApplicator
    {
        public CollectionView? View { get; set; }

        public List<ISubViewModel?> Views { get; } = [];

        /// <summary>
        /// Left empty, so views change only when a test calls the overload without parameters.
        /// </summary>
        public override void Apply(ICollection? collection)
        {
        }

        /// <summary>
        /// Releases the old views before asking for new ones, so that they can be reused. View must
        /// be set and the source bound. An item without a view is stored as null, which keeps
        /// positions in Views equal to item indexes.
        /// </summary>
        public void Apply()
        {
            foreach (var old in Views)
            {
                if (old is not null)
                {
                    View!.Release(old);
                }
            }

            Views.Clear();
            var collection = Source!.BoundCollection!;
            for (var i = 0; i < collection.Length; i++)
            {
                Views.Add(View!.Retain(collection, i));
            }
        }
    }

    public sealed class LabelProbe : Behaviour
    {
        public static List<string> Journal { get; } = [];

        public StringBinding? label;

        /// <summary>
        /// A bound label without a value is logged as "enable:?", and a probe with no binding as
        /// "enable:".
        /// </summary>
        protected override void OnEnable() => Journal.Add("enable:" + label?.GetValueOrDefault("?"));

        protected override void OnDisable() => Journal.Add("disable");
    }
}
