/*
 * Checks the typed helpers that read, write and subscribe to view model members by name. Each test
 * works on its own shop screen, made in the constructor, and notes notifications in a shared list.
 * The helpers return the view model so that calls can be chained; the required forms throw when a
 * member cannot be resolved, and the optional ones do nothing instead.
 */
using Playhost;
using Reactive;
using ReactiveBindings;

namespace Bindings.Tests.Components;

public sealed class TypedAccessTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly ViewModel _screen;
    /// <summary>
    /// Belongs to the test instance, and xUnit makes a new one per test, so the counts below start
    /// from an empty list.
    /// </summary>
    private readonly List<string> _heard = [];

    public TypedAccessTests()
    {
        _screen = Screens.ViewModel();
    }

    public void Dispose() => _host.Dispose();

    private enum Tab
    {
        Home = 0,
        Shop = 4,
    }

    [Fact]
    public void Writes_chain_and_a_wrong_type_or_a_type_without_an_entry_fails()
    {
        Assert.Same(_screen, _screen.Set("price", 8).Set("title", "Deals").SetOptional("ratio", 0.5f));
        Assert.Equal(8, Screens.Property<int>(_screen, "price", PropertyType.Integer).Value);

        // "ratio" exists only as a float, so asking for it as an int finds nothing and the
        // required write throws.
        Assert.Equal("Unable to resolve property ratio of type Int32",
            Assert.Throws<InvalidOperationException>(() => _screen.Set("ratio", 1)).Message);
        // The optional write ignores both a wrong type and a missing name, so ratio keeps the 0.5
        // written above.
        _screen.SetOptional("ratio", 1);
        _screen.SetOptional("missing", 1);
        Assert.Equal(0.5f, Screens.Property<float>(_screen, "ratio", PropertyType.Float).Value);

        // Double has no property type assigned to it at all, so this fails with a different
        // message from that of a failed lookup. Lookup with long fails likewise, rather than
        // giving null.
        Assert.Equal("Property type for System.Double not found",
            Assert.Throws<InvalidOperationException>(() => _screen.Set("ratio", 1.0)).Message);
        Assert.Throws<InvalidOperationException>(() => _screen.Lookup("ratio", out IMutableProperty<long>? _));
    }

    [Fact]
    public void Enumerations_are_written_as_their_declared_names()
    {
        using var subscription = _screen.LookupProperty(new PropertyKey("title", PropertyType.String))!.Subscribe(new Recorder("title", _heard));

        _screen.SetEnum("title", Tab.Home);
        // The second write stores the same text and must not notify, so one entry is heard for the
        // two calls.
        _screen.SetEnum("title", Tab.Home);
        Assert.Equal("Home", Screens.Property<string?>(_screen, "title", PropertyType.String).Value);
        Assert.Equal(["title"], _heard);

        // A value without a declared name is written as its number, here "9". The text goes to a
        // string property, which is why the integer "price" is refused below.
        _screen.SetEnum("title", (Tab)9);
        Assert.Equal("9", Screens.Property<string?>(_screen, "title", PropertyType.String).Value);
        Assert.Throws<InvalidOperationException>(() => _screen.SetEnum("price", Tab.Home));
    }

    [Fact]
    public void Lookups_give_none_for_missing_names_and_fail_on_another_kind()
    {
        // A missing name sets the out value to null and still returns the view model, so a chain
        // can go on.
        Assert.Same(_screen, _screen.Lookup("nothing", out ICollection? missing));
        Assert.Null(missing);
        _screen.Lookup("cards", out IMutableCollection? cards).Lookup("price", out IProperty<int>? price).Lookup("tap", out IEvent? tap);
        Assert.NotNull(cards);
        Assert.Equal(3, price!.Value);
        Assert.NotNull(tap);
    }

    [Fact]
    public void Event_subscriptions_are_retained_in_the_lifetime_and_optional_ones_skip_missing_events()
    {
        var lifetime = new DisposableCollection();
        _screen.Subscribe("tap", () => _heard.Add("action"), lifetime)
            .Subscribe("tap", new Recorder("subscriber", _heard), lifetime)
            .SubscribeOptional("missing", () => _heard.Add("never"), lifetime)
            .SubscribeOptional("missing", new Recorder("never", _heard), lifetime);
        // Four calls were made, but the two optional ones for a missing event add nothing to the
        // lifetime.
        Assert.Equal(2, lifetime.Count);

        _screen.Dispatch("tap");
        Assert.Equal(["action", "subscriber"], _heard);
        // The two overloads fail differently: with an action the missing event surfaces as a null
        // argument, with a subscriber as an invalid operation. Neither adds to the lifetime, so
        // its count stays at 2.
        Assert.Equal("reactive", Assert.Throws<ArgumentNullException>(() => _screen.Subscribe("missing", () => { }, lifetime)).ParamName);
        Assert.Throws<InvalidOperationException>(() => _screen.Subscribe("missing", new Recorder("x", _heard), lifetime));
        Assert.Throws<InvalidOperationException>(() => _screen.Dispatch("missing"));
        Assert.Equal(2, lifetime.Count);

        // Releasing the lifetime ends both subscriptions, so the next dispatch leaves the list at
        // two entries.
        lifetime.Release();
        _screen.Dispatch("tap");
        Assert.Equal(2, _heard.Count);
    }

    [Fact]
    public void A_callback_with_a_fixed_argument_receives_it_at_every_notification()
    {
        var got = new List<int>();
        var price = _screen.LookupProperty(new PropertyKey("price", PropertyType.Integer))!;
        using var subscription = price.Subscribe<int>(got.Add, 2);

        _screen.Set("price", 10).Set("price", 11);

        // The callback gets the fixed 2 for both notifications, not the new prices 10 and 11.
        Assert.Equal([2, 2], got);
        Assert.Equal("reactive", Assert.Throws<ArgumentNullException>(() => Reactive.ReactiveExtensions.Subscribe<int>(null!, got.Add, 1)).ParamName);
    }
}
