/*
 * Checks the equality, ordering, validation and printing rules of small domain values: date
 * ranges, currencies, prices, money and migration ids. Currencies run through most of it, because
 * they are lower-cased and looked up in a registry, and other values compare by their name. The
 * registry's bound is tested on a separate small cache, so the result does not depend on how many
 * currencies other tests have registered.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Migrations;

namespace Backend.Tests.Veltrix.Domain.Model;

public sealed class ValueTypeTests
{
    /// <summary>
    /// No kind is given, so it is Unspecified; the test of kinds below stamps its own onto it.
    /// </summary>
    private static readonly DateTime Noon = new(2024, 5, 1, 12, 0, 0);

    /// <summary>
    /// The range is half open. With 0 to 3600 seconds, 3599 is inside and 3600 is not. When start
    /// and end coincide the range is legal but empty, so it does not even hold its own start.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false)]
    [InlineData(0, 3600, 0, true)]
    [InlineData(0, 3600, 1800, true)]
    [InlineData(0, 3600, 3599, true)]
    [InlineData(0, 3600, 3600, false)]
    [InlineData(0, 3600, -1, false)]
    public void A_date_range_holds_its_start_but_not_its_end(int start, int end, int probe, bool contained)
    {
        var range = new DateRange(Noon.AddSeconds(start), Noon.AddSeconds(end));

        Assert.Equal(contained, range.Contains(Noon.AddSeconds(probe)));
    }

    [Fact]
    public void A_date_range_must_not_start_after_its_end_and_compares_points_in_time_without_their_kind()
    {
        // One tick is the smallest possible inversion, so even that must be refused.
        Assert.Throws<InvalidOperationException>(() => new DateRange(Noon.AddTicks(1), Noon));

        // Both starts have the same ticks and differ only in kind. DateTime equality ignores the
        // kind, and no conversion between local time and UTC may creep in.
        var local = new DateRange(DateTime.SpecifyKind(Noon, DateTimeKind.Local), Noon.AddHours(1));
        var utc = new DateRange(DateTime.SpecifyKind(Noon, DateTimeKind.Utc), Noon.AddHours(1));

        Assert.Equal(local, utc);
        Assert.Equal(local.GetHashCode(), utc.GetHashCode());
        Assert.NotEqual(local, new DateRange(Noon, Noon.AddHours(2)));
        Assert.Equal("DateRange: [20240501 12:00:00, 20240501 13:00:00)", local.ToString());
    }

    [Fact]
    public void Currencies_are_lower_cased_registered_per_name_and_equal_by_name()
    {
        var gold = Currency.ValueOf("Gold");

        Assert.Equal("gold", gold.Name);
        Assert.Equal("gold", gold.ToString());
        // Asking twice for the same spelling yields the same instance, while other spellings are
        // promised only to be equal.
        Assert.Same(gold, Currency.ValueOf("Gold"));
        Assert.True(gold == Currency.ValueOf("gold"));
        Assert.True(Currency.Equals(null, null));
        Assert.False(gold == null);
        Assert.False(gold.Equals((object)"gold"));
        Assert.Equal(Currency.ValueOf("gold").GetHashCode(), gold.GetHashCode());
        // A blank name and a null name fail with different exception types, and the blank one
        // names its parameter.
        var blank = Assert.Throws<ArgumentException>(() => Currency.ValueOf(" "));
        Assert.Equal("name", blank.ParamName);
        Assert.Throws<ArgumentNullException>(() => Currency.ValueOf(null!));
    }

    [Fact]
    public void Past_its_bound_the_currency_registry_makes_equal_currencies_without_registering_them()
    {
        // Two names fill this cache. A third is still served, but as a new object on each request,
        // so callers may not rely on reference equality.
        var registry = new BoundedCache<Currency>(bound: 2, capacity: 2);
        var gems = registry.Get("gems");
        registry.Get("gold");

        var past = registry.Get("Coins");

        Assert.Same(gems, registry.Get("gems"));
        Assert.Equal(2, registry.Count);
        Assert.NotSame(past, registry.Get("Coins"));
        // Names past the bound are still lower-cased: "Coins" equals the registered "coins".
        Assert.Equal(Currency.ValueOf("coins"), past);
    }

    /// <summary>
    /// A null limit means unlimited, and a start equal to the limit is allowed. The case of -1 with
    /// limit -5 breaks both rules and must report the negative start, which fixes the order of the
    /// checks.
    /// </summary>
    [Theory]
    [InlineData(0, null, null)]
    [InlineData(10, 10, null)]
    [InlineData(10, 9, "Limit should be greater than initialAmount")]
    [InlineData(-1, null, "Initial currency value should be non negative number.")]
    [InlineData(-1, -5, "Initial currency value should be non negative number.")]
    public void A_currency_description_needs_a_non_negative_start_within_its_limit(int initial, int? limit, string? error)
    {
        // Construction is wrapped in a delegate so that the failing cases throw inside the
        // assertion.
        var make = () => new CurrencyDescription(
            Currency.ValueOf("gold"),
            initial,
            Option.AsOption(limit),
            CurrencyType.Soft,
            ReadonlyBundle.Empty);

        if (error is null)
        {
            Assert.Equal(Option.AsOption(limit), make().Limit);
            return;
        }

        var failure = Assert.Throws<ArgumentException>(make);
        // ArgumentException appends the parameter name to its message, so only the beginning is
        // compared.
        Assert.StartsWith(error, failure.Message);
        Assert.Equal("initialAmount", failure.ParamName);
    }

    [Fact]
    public void Prices_and_money_are_equal_by_amount_and_currency_name()
    {
        var price = new Price(100, Currency.ValueOf("Gold"));
        var prices = new List<Price> { price, new(5, Currency.ValueOf("gems")) };
        var list = new Prices(prices);
        // Emptying the source list after construction shows that Prices keeps its own copy; both
        // entries are still expected below.
        prices.Clear();

        Assert.Equal("Price: 100 gold", price.ToString());
        Assert.Equal(new Price(100, Currency.ValueOf("gold")), price);
        Assert.Equal(new Price(100, Currency.ValueOf("gold")).GetHashCode(), price.GetHashCode());
        Assert.NotEqual(new Price(101, Currency.ValueOf("gold")), price);
        Assert.Equal([price, new Price(5, Currency.ValueOf("gems"))], list.Values);
        Assert.Empty(Prices.Empty.Values);
        Assert.Equal("prices", Assert.Throws<ArgumentNullException>(() => new Prices(null!)).ParamName);
        Assert.Equal(new Money(Currency.ValueOf("GOLD"), 3), new Money(Currency.ValueOf("gold"), 3));
        Assert.NotEqual(new Money(Currency.ValueOf("gold"), 3), new Money(Currency.ValueOf("gems"), 3));
        Assert.Equal(new Money(Currency.ValueOf("GOLD"), 3).GetHashCode(), new Money(Currency.ValueOf("gold"), 3).GetHashCode());
    }

    [Fact]
    public void Migrations_are_ordered_by_number()
    {
        var two = MigrationId.ValueOf(2);
        var ten = MigrationId.ValueOf(10);

        Assert.True(two < ten);
        Assert.False(ten < two);
        Assert.True(MigrationId.ValueOf(5) <= MigrationId.ValueOf(5));
        Assert.False(MigrationId.ValueOf(5) < MigrationId.ValueOf(5));
        Assert.True(MigrationId.ValueOf(-1) < two);
        // The order is numeric. Sorted as text, 10 would come before 2.
        Assert.Equal(["MigrationId(-1)", "MigrationId(2)", "MigrationId(10)"], new[] { ten, MigrationId.ValueOf(-1), two }.Order().Select(id => id.ToString()));
        Assert.Equal(two, MigrationId.ValueOf(2));
        // Unlike currencies, ids are not cached: each call makes a new, equal object.
        Assert.NotSame(two, MigrationId.ValueOf(2));
    }
}
