/*
 * Checks the extension methods that sit on top of reactive values, lifetimes, view model
 * collections, engine events and property lookups. Tests on collections and lookups mostly load a
 * view model through TableFixture, whose "items" collection starts with the two entries A and B;
 * the others build their values directly. The subscription tests share one pattern: subscribe,
 * change the value, end the lifetime or subscription, change it again, and compare what was
 * recorded with the first change alone. Three nested types stand in for inputs that the ordinary
 * types don't give: a property over double, a list that reports its enumerator's disposal, and a
 * view model that answers with the wrong kind of property.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Exceptions;
using ReactiveBindings.Extensions;
using ReactiveBindings.Utils;

namespace Bindings.Tests.ReactiveBindings.Extensions;

public sealed class ExtensionsTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list starts empty every
    /// time and needs no reset.
    /// </summary>
    private readonly List<string> _journal = [];

    [Fact]
    public void Values_are_read_only_through_their_own_type()
    {
        var number = new ReactiveFloat { Value = 2.5f };
        // The type asked for is inferred from the default: -1 asks a float property for an int and
        // gets the default back, while 0f on the next line asks for a float and gets 2.5. A null
        // receiver gives the default too.
        Assert.Equal(-1, ((IReactive)number).GetValueOrDefault(-1));
        Assert.Equal(2.5f, ((IReactive)number).GetValueOrDefault(0f));
        Assert.Equal("x", ((IReactive?)null).GetValueOrDefault("x"));
        number.SetValue(3f);
        Assert.Equal(3f, number.Value);
    }

    [Fact]
    public void EqualsValue_follows_the_change_rules()
    {
        // The subtraction gives a float slightly off 0.1f, so an exact comparison would fail here.
        Assert.True(new ReactiveFloat { Value = 0.1f }.EqualsValue(0.3f - 0.2f));
        Assert.True(new ReactiveBoolean { Value = true }.EqualsValue(true));
        Assert.False(new ReactiveInteger { Value = 2 }.EqualsValue(3));
        Assert.True(new ReactiveString { Value = "a" }.EqualsValue("a"));
        Assert.False(new ReactiveString { Value = "a" }.EqualsValue("A"));
        // A null argument matches nothing, not even a string property that was never set.
        Assert.False(new ReactiveString().EqualsValue(null));
        // Both sides are zero, yet the result is false: the property holds a double and the
        // literal is an int.
        Assert.False(new ReactiveDouble().EqualsValue(0));
    }

    /// <summary>
    /// Built straight on the generic base without a comparer, to offer a value type beside float,
    /// bool, int and string.
    /// </summary>
    private sealed class ReactiveDouble() : ReactiveValue<double>(null);

    [Fact]
    public void Value_subscribers_get_the_value_at_notification_time_never_at_subscription()
    {
        var level = new ReactiveInteger { Value = 1 };
        var seen = new List<int>();
        var lifetime = new DisposableCollection();
        // Retain subscribes and hands the subscription to the lifetime. The starting 1 is not
        // replayed, 2 is reported, and 3 comes after Release, so only 2 is seen.
        lifetime.Retain(level, (int v) => seen.Add(v));
        Assert.Empty(seen);
        level.Value = 2;
        lifetime.Release();
        level.Value = 3;
        Assert.Equal([2], seen);
        // The casts choose the overload. The differing parameter names show that the untyped and
        // the typed Subscribe each check their own receiver at the call, before any notification.
        Assert.Equal("reactive", Assert.Throws<ArgumentNullException>(() => ((IReactive)null!).Subscribe(() => { })).ParamName);
        Assert.Equal("property", Assert.Throws<ArgumentNullException>(() => ((IProperty<int>)null!).Subscribe(_ => { })).ParamName);
    }

    [Fact]
    public void Lifetime_retains_skip_missing_parts_and_chain()
    {
        var lifetime = new DisposableCollection();
        var value = new ReactiveInteger();
        // A missing property, subscriber or action adds nothing but still returns the lifetime, so
        // a chain of calls goes on.
        Assert.Same(lifetime, lifetime.Retain(null, new AnonymousSubscriber(null)));
        Assert.Same(lifetime, lifetime.Retain(value, (ISubscriber?)null));
        Assert.Same(lifetime, lifetime.Retain(value, (Action?)null));
        Assert.Same(lifetime, lifetime.Retain<int>(null, _ => { }));
        Assert.Empty(lifetime);

        lifetime.Retain(value, new Recorder("sub", _journal)).Retain(value, () => _journal.Add("action"))
            .Retain(() => _journal.Add("released"));
        var disposable = DisposeAction.Create(() => _journal.Add("own")).DisposeWith(lifetime);
        Assert.NotNull(disposable);
        value.Value = 1;
        lifetime.Release();
        value.Value = 2;
        // Subscribers run in the order they were added. Release then goes last to first, so "own",
        // added after the "released" action, comes before it. The second write leaves no trace
        // because both subscriptions are gone.
        Assert.Equal(["sub", "action", "own", "released"], _journal);
    }

    [Fact]
    public void Append_and_map_fill_items_after_inserting_them_all()
    {
        var table = TableFixture.Load();
        var items = table.GetMutableCollection("items", true)!;
        var filled = new List<string>();
        void Fill(string label, IViewModel item)
        {
            // Records the length at the moment of the callback. With A and B present and three
            // labels appended, each callback sees 5, which proves that insertion was finished
            // before the first item was filled.
            filled.Add($"{label}@{items.Length}");
            item.GetString("label", true)!.Value = label;
        }

        items.Append(["c", "d", "e"], Fill);
        Assert.Equal(["A", "B", "c", "d", "e"], Labels(items));
        Assert.Equal(["c@5", "d@5", "e@5"], filled);

        // Map replaces the contents: five items become the three mapped ones, whereas the Append
        // calls add behind what is there.
        items.Map(new[] { "x", "y", "z" }, Fill);
        Assert.Equal(["x", "y", "z"], Labels(items));
        items.AppendReadonly(new HashSet<string> { "w" }, Fill);
        items.Append("v", Fill);
        Assert.Equal(["x", "y", "z", "w", "v"], Labels(items));
        // RemoveAt and Clear return the collection for chaining, and clearing an already empty
        // collection is accepted.
        items.RemoveAt(0).Clear().Clear();
        Assert.Equal(0, items.Length);
        items.Notify();
    }

    private sealed class TrackedList(List<string> journal) : IReadOnlyCollection<string>
    {
        public int Count => 2;

        public IEnumerator<string> GetEnumerator()
        {
            try
            {
                yield return "a";
                yield return "b";
            }
            finally
            {
                // An iterator's finally block runs when it is disposed while paused at a yield as
                // well as when it runs to its end, so an entry in the journal shows that the
                // enumeration was not abandoned.
                journal.Add("enumerator disposed");
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void AppendReadonly_disposes_its_enumerator_when_the_callback_fails()
    {
        var items = TableFixture.Load().GetMutableCollection("items", true)!;
        Assert.Throws<InvalidOperationException>(() =>
            items.AppendReadonly(new TrackedList(_journal), (_, _) => throw new InvalidOperationException()));
        Assert.Equal(["enumerator disposed"], _journal);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ClearWith_empties_the_collection_when_the_lifetime_ends(bool notify, int notifications)
    {
        var items = TableFixture.Load().GetMutableCollection("items", true)!;
        var count = 0;
        items.Subscribe(() => count++);
        var lifetime = new DisposableCollection();
        // Only registers the clearing; both items are still there until the lifetime is released.
        items.ClearWith(lifetime, notify);
        Assert.Equal(2, items.Length);
        using (new EngineLogCapture())
        {
            lifetime.Release();
        }

        // Two items are removed but at most one notification follows, and none when notify is
        // false.
        Assert.Equal((0, notifications), (items.Length, count));
    }

    [Fact]
    public void Engine_event_subscriptions_remove_their_listener_once()
    {
        var click = new PlayhostEvent();
        var slider = new PlayhostEvent<float>();
        var clicks = 0;
        var moves = new List<float>();
        // Adds 100 so that the sum tells the listeners apart: the first Invoke gives 101 and the
        // second only 100 more, 201 in all. Disposing the subscription twice must leave this
        // listener in place.
        void Other() => clicks += 100;
        click.AddListener(Other);
        var subscription = click.Subscribe(() => clicks++);
        var move = slider.Subscribe(moves.Add);
        click.Invoke();
        slider.Invoke(0.5f);
        subscription.Dispose();
        subscription.Dispose();
        move.Dispose();
        click.Invoke();
        slider.Invoke(1f);
        Assert.Equal((201, 1), (clicks, click.ListenerCount));
        Assert.Equal([0.5f], moves);
    }

    [Fact]
    public void Typed_lookups_fail_loudly_only_when_required()
    {
        var table = TableFixture.Load();
        Assert.Null(table.GetBoolean("missing/flag", false));
        var e = Assert.Throws<BindingNotFoundException>(() => table.GetBoolean("missing/flag", true));
        Assert.Equal("Property 'missing/flag' of type Boolean not found", e.Message);
        Assert.NotNull(table.GetMutableCollection("items", true));
    }

    /// <summary>
    /// Returns a string property for every key, whatever type the key asks for.
    /// </summary>
    private sealed class WrongKind : IViewModel
    {
        public IReactive? LookupProperty(PropertyKey key) => new ReactiveString();
    }

    [Fact]
    public void Lookup_of_another_kind_is_a_type_mismatch()
    {
        // Passing false excuses a missing property only; one of another type still throws.
        Assert.Throws<InvalidCastException>(() => new WrongKind().GetInteger("x", false));
    }

    /// <summary>
    /// Looks each label up as required, so an item without one throws instead of giving a null
    /// entry.
    /// </summary>
    private static List<string?> Labels(ICollection items) =>
        items.Enumerate().Select(i => i.GetString("label", true)!.Value).ToList();
}
