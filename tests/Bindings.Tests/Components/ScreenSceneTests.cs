/*
 * Runs one shop screen through a whole scene: a collection shown by variant views, a condition on
 * the price, a lock and an export at the end. Changes to the cards reach the views only through
 * Notify, which calls the nested applicator; it hands back its views and requests new ones. Shown
 * then reads the active children of the list, so each assertion compares what is displayed with
 * the data. The same screen object carries its state from step to step, which makes the order of
 * the steps part of the test.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Expressions;
using ReactiveBindings.Utils;
using ReactiveBindings.Views;

namespace Bindings.Tests.Components;

public sealed class ScreenSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_screen_stays_in_step_through_inserts_removals_variant_changes_and_a_lock()
    {
        var screen = Screens.ViewModel();
        // The templates sit under an inactive parent, outside the list, so Shown does not pick
        // them up.
        var templates = new SceneObject("templates") { IsActive = false };
        var list = new SceneObject("list");
        var view = list.AddComponent<VariantCollectionView>();
        view.Parent = list.Transform;
        // The view reads this string property of an item and uses the prototype whose Id equals
        // it, so an item with variant "b" is made from template "b".
        view.Key = new PropertyKey("variant", PropertyType.String);
        view.Variants = [Prototype("a", templates), Prototype("b", templates)];
        var applicator = list.AddComponent<SyncingApplicator>();
        applicator.Source = new CollectionBinding(screen, "cards");
        applicator.View = view;
        // Bind uses Source at once, and the first notification uses View, so both have to be set
        // before it.
        applicator.Bind();

        var expensive = new ConditionExpression
        {
            _source = new ValueBinding(screen, "price", PropertyType.Integer),
            _condition = new Condition { condition = ConditionType.Greater, _int = 3 },
        };
        var readings = new List<bool>();
        // The callback reads the expression at the moment of notification, so readings holds the
        // result each notified subscriber would see.
        using var watch = expensive.Subscribe(new Recorder("price", [], () => readings.Add(expensive.Value)));

        var cards = Screens.Fill(screen, ("one", 1, "a"), ("two", 2, "b"), ("three", 3, "a"));
        Assert.Equal(["a:one", "b:two", "a:three"], Shown(list));

        // Inserts one item at index 1, which pushes "two" and "three" back by one. The new item
        // starts with the schema defaults, so its kind is still 0 in the export below.
        cards.Insert(1, 1);
        Screens.Property<string?>(cards.GetItem(1), "label", PropertyType.String).Value = "new";
        Screens.Property<string?>(cards.GetItem(1), "variant", PropertyType.String).Value = "b";
        cards.Notify();
        Assert.Equal(["a:one", "b:new", "b:two", "a:three"], Shown(list));

        cards.Remove(0, 1);
        cards.Notify();
        Assert.Equal(["b:new", "b:two", "a:three"], Shown(list));

        // After the removal, index 1 is "two". Changing its variant has to swap the view for one
        // from template "a" while its place and label stay the same.
        Screens.Property<string?>(cards.GetItem(1), "variant", PropertyType.String).Value = "a";
        cards.Notify();
        Assert.Equal(["b:new", "a:two", "a:three"], Shown(list));

        using (screen.Lock())
        {
            screen.Set("price", 5).Set("price", 7).Set("title", "Deals");
            Assert.Empty(readings);
        }

        // Two price writes under the lock lead to one notification at the unlock, and it reads the
        // final price: 7 > 3 gives true.
        Assert.Equal([true], readings);

        Assert.Equal(
            "{\n  \"title\": \"Deals\",\n  \"price\": 7,\n  \"ratio\": 2.5,\n  \"open\": true,\n  \"cards\": [\n"
            + "    {\n      \"label\": \"new\",\n      \"kind\": 0,\n      \"variant\": \"b\"\n    },\n"
            + "    {\n      \"label\": \"two\",\n      \"kind\": 2,\n      \"variant\": \"a\"\n    },\n"
            + "    {\n      \"label\": \"three\",\n      \"kind\": 3,\n      \"variant\": \"a\"\n    }\n  ]\n}",
            ViewModelDataExporter.ExportData(screen, screen.Schema!));
    }

    /// <summary>
    /// Keeps the child order and joins object name and item label, such as "a:one". Inactive
    /// children are skipped, so views given back to the collection view must be inactive to stay
    /// out of the result.
    /// </summary>
    private static List<string> Shown(SceneObject list) =>
        [.. list.Transform.Children.Where(t => t.SceneObject.IsActive).Select(t =>
            t.Name + ":" + t.SceneObject.GetComponent<SubViewModelFactory>()!.Data!.LookupProperty(
                new PropertyKey("label", PropertyType.String)).GetValueOrDefault<string?>(null))];

    private static VariantCollectionView.PrototypeVariant Prototype(string id, SceneObject templates)
    {
        // The template is named after its variant id, and Shown relies on the views carrying that
        // name.
        var template = new SceneObject(id);
        template.Transform.SetParent(templates.Transform);
        return new VariantCollectionView.PrototypeVariant { Id = id, Factory = template.AddComponent<SubViewModelFactory>() };
    }

    /// <summary>On every change of the collection, gives back every view and asks for one per item again.</summary>
    private sealed class SyncingApplicator : CollectionApplicator
    {
        private readonly List<ISubViewModel> _views = [];

        public CollectionView? View { get; set; }

        public void Bind() => Source!.BoundCollection!.Subscribe(this);

        /// <summary>
        /// Empty because the OnChanged override does the whole synchronisation itself.
        /// </summary>
        public override void Apply(ICollection? collection)
        {
        }

        public override void OnChanged()
        {
            foreach (var old in _views)
            {
                View!.Release(old);
            }

            // Forgetting the released views keeps the next change from releasing them a second
            // time.
            _views.Clear();
            var collection = Source!.BoundCollection!;
            for (var i = 0; i < collection.Length; i++)
            {
                // Retain may give null for an item; such an item gets no view and nothing to
                // release later.
                if (View!.Retain(collection, i) is { } made)
                {
                    _views.Add(made);
                }
            }
        }
    }
}
