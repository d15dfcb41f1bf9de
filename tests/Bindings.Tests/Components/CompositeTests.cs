/*
 * Checks the parts that join or wrap view models: the composite view model, collection resizing,
 * the single-element view and the presenter's lifetime. A composite passes a lookup to its
 * includes in order and locks them together, so changes made under the lock are heard only when it
 * ends. Recorder subscriptions write a name into a list for each notification, which lets the
 * tests check both how many arrive and in what order.
 */
using Playhost;
using Reactive;
using Reactive.Extensions;
using Reactive.ViewModels;
using Reactive.Views;
using ReactiveBindings;
using ReactiveBindings.Views;

namespace Bindings.Tests.Components;

public sealed class CompositeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Lookups_ask_the_includes_in_order_under_their_prefixes()
    {
        var plain = Screens.ViewModel(name: "plain");
        var prefixed = Screens.ViewModel("""
            { "_root": { "_integers": [ { "_value": 7 } ], "_strings": [ { "_value": "from B" } ],
                         "_properties": [ { "Id": "P/price", "Type": 2 }, { "Id": "P/label", "Type": 4 } ] } }
            """, "prefixed");
        // Order matters: both includes offer a price, and the first one that answers wins.
        var composite = new SceneObject("c").AddComponent<CompositeViewModel>();
        composite.IncludeViewModel(plain);
        composite.includes.Add(new CompositeViewModel.IncludeEntry { viewModel = prefixed, prefix = "P/" });

        // The plain view model answers with 3, so the prefixed one and its 7 are not used. It has
        // no label, so the next lookup goes on to the second include as "P/label".
        Assert.Equal(3, ((IProperty<int>)composite.LookupProperty(new PropertyKey("price", PropertyType.Integer))!).Value);
        Assert.Equal("from B", ((IProperty<string?>)composite.LookupProperty(new PropertyKey("label", PropertyType.String))!).Value);
        // The type is part of the key: an integer price does not answer a request for a float.
        Assert.Null(composite.LookupProperty(new PropertyKey("price", PropertyType.Float)));

        var empty = new SceneObject("e").AddComponent<CompositeViewModel>();
        Assert.Null(empty.LookupProperty(new PropertyKey("price", PropertyType.Integer)));
        // A composite without includes can still be locked and released.
        using (empty.Lock())
        {
        }

        // A default entry has no view model. The lookup reaches it only because neither include
        // before it knows "nothing", and then it throws instead of skipping the entry.
        composite.includes.Add(default);
        Assert.Throws<InvalidOperationException>(() => composite.LookupProperty(new PropertyKey("nothing", PropertyType.Integer)));
    }

    [Fact]
    public void A_joint_lock_delivers_each_includes_changes_once_at_the_end()
    {
        var first = Screens.ViewModel(name: "first");
        var second = Screens.ViewModel(name: "second");
        var composite = new SceneObject("c").AddComponent<CompositeViewModel>();
        composite.IncludeViewModel(first);
        composite.IncludeViewModel(second);
        var heard = new List<string>();
        using var a = first.LookupProperty(new PropertyKey("price", PropertyType.Integer))!.Subscribe(new Recorder("first", heard));
        using var b = second.LookupProperty(new PropertyKey("price", PropertyType.Integer))!.Subscribe(new Recorder("second", heard));

        using (composite.Lock())
        {
            // Two writes to the same property under one lock lead to a single notification.
            first.Set("price", 5).Set("price", 6);
            second.Set("price", 9);
            Assert.Empty(heard);
        }

        // The includes are released in reverse order, so the one included last is heard first.
        Assert.Equal(["second", "first"], heard);

        // The same handle serves the next lock.
        using (composite.Lock())
        {
            first.Set("price", 1);
        }

        // Two entries from the first lock and one from the second; the view model that did not
        // change stays silent.
        Assert.Equal(3, heard.Count);
    }

    [Theory]
    [InlineData(3, 5, true, 5)]
    [InlineData(3, 1, true, 1)]
    [InlineData(3, 3, false, 3)]
    public void Resize_inserts_or_removes_at_the_end_without_notifying(int from, int to, bool changed, int length)
    {
        var screen = Screens.ViewModel();
        var cards = Screens.Fill(screen, [.. Enumerable.Range(0, from).Select(i => ($"c{i}", i, "a"))]);
        var heard = new List<string>();
        using var subscription = cards.Subscribe(new Recorder("cards", heard));
        // Keeping this item lets the test show that resizing works at the end: item 0 must be the
        // same object afterwards. Every row therefore needs a target length of at least 1.
        var firstItem = cards.GetItem(0);

        // The result tells whether the length changed, so 3 to 3 gives false. Subscribers hear
        // nothing, and telling them is left to the caller.
        Assert.Equal(changed, cards.Resize(to));

        Assert.Equal(length, cards.Length);
        Assert.Same(firstItem, cards.GetItem(0));
        Assert.Empty(heard);
    }

    [Fact]
    public void A_single_element_view_shows_every_item_through_its_prototype()
    {
        var screen = Screens.ViewModel();
        var cards = Screens.Fill(screen, ("A", 0, "a"), ("B", 0, "a"));
        var prototype = new SceneObject("proto").AddComponent<SubViewModelFactory>();
        var view = new SceneObject("v").AddComponent<SingleElementCollectionView>();
        view.prototype = prototype;

        // No clones are made: each Retain puts its item into the one prototype, so after two calls
        // only the second item is shown.
        Assert.Same(prototype, view.Retain(cards, 0));
        Assert.Same(prototype, view.Retain(cards, 1));
        Assert.Same(cards.GetItem(1), prototype.Data);
        // With a single element there is no order to keep, but the call must still be accepted.
        view.UpdateIndex(prototype, 0);
        view.Release(prototype);
        Assert.Null(prototype.Data);
    }

    [Fact]
    public void A_presenter_releases_its_lifetime_even_when_its_own_end_fails()
    {
        var released = new List<string>();
        var presenter = new FailingPresenter(released);

        // The exception from OnDisposed still reaches the caller, but only after everything held
        // by the lifetime has been released.
        Assert.Equal("own end failed", Assert.Throws<InvalidOperationException>(presenter.Dispose).Message);
        // Release runs in reverse order of Retain, so something retained later may still use what
        // was retained before it.
        Assert.Equal(["second", "first"], released);
    }

    private sealed class FailingPresenter : ReactivePresenter
    {
        public FailingPresenter(List<string> released)
        {
            Lifetime.Retain(new global::ReactiveBindings.Utils.DisposeAction(() => released.Add("first")));
            Lifetime.Retain(new global::ReactiveBindings.Utils.DisposeAction(() => released.Add("second")));
        }

        /// <summary>
        /// Throws in the presenter's own cleanup, the point at which the retained actions could
        /// otherwise be skipped.
        /// </summary>
        protected override void OnDisposed() => throw new InvalidOperationException("own end failed");
    }
}
