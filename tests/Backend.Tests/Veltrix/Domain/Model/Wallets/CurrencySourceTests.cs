/*
 * Checks how currency sources are registered, compared and ranked for spending. Constructing a
 * source registers it by value in a process-wide registry, which is why the tests use values of
 * their own and why a static field or a test may create each value only once. A priority order
 * turns a list of sources into positions, and the rest fall behind the listed ones in order of
 * value.
 */
using Veltrix.Domain.Model.Wallets;

namespace Backend.Tests.Veltrix.Domain.Model.Wallets;

public sealed class CurrencySourceTests
{
    // The registry is process-wide and refuses a value twice, so each value here is used by this class only.
    private static readonly CurrencySource Seven = new(7, "seven");
    private static readonly CurrencySource Nine = new(9, "nine");

    [Fact]
    public void The_default_order_spends_paid_free_loot_box_farm_and_admin_money_then_the_rest_by_value()
    {
        // The input is deliberately mixed up, so the expected order can only come from the
        // comparer.
        var sources = new[] { Nine, CurrencySource.Farm, Seven, CurrencySource.Unknown, CurrencySource.AdminPanel, CurrencySource.LootBox, CurrencySource.Free, CurrencySource.Paid };

        var order = sources.Order(CurrencySourcePriority.Default).Select(source => source.ToString());

        // Loot box (4) comes before farm (3), so listed sources follow their place and not their
        // value. Unknown, seven and nine have no place and fall back to their values 0, 7 and 9.
        Assert.Equal(["paid(1)", "free(2)", "loot_box(4)", "farm(3)", "admin_panel(5)", "unknown(0)", "seven(7)", "nine(9)"], order);
        Assert.Equal(int.MaxValue, CurrencySourcePriority.Default.GetPriorityOf(Seven));
        // Places count from zero: paid 0, free 1, loot box 2.
        Assert.Equal(2, CurrencySourcePriority.Default.GetPriorityOf(CurrencySource.LootBox));
    }

    [Fact]
    public void An_order_puts_a_source_listed_twice_at_its_later_place_and_missing_sources_first()
    {
        // Free takes places 0 and 2, and the later one wins, so farm at place 1 ranks ahead of it.
        var order = CurrencySourcePriority.Create(CurrencySource.Free, CurrencySource.Farm, CurrencySource.Free);

        Assert.Equal(2, order.GetPriorityOf(CurrencySource.Free));
        Assert.True(order.Compare(CurrencySource.Farm, CurrencySource.Free) < 0);
        // A null source sorts before any real one, and two nulls tie.
        Assert.True(order.Compare(null, CurrencySource.Farm) < 0);
        Assert.True(order.Compare(CurrencySource.Farm, null) > 0);
        Assert.Equal(0, order.Compare(null, null));
        Assert.Equal(0, order.Compare(CurrencySource.Paid, CurrencySource.Paid));
    }

    [Fact]
    public void A_second_source_of_a_registered_value_is_refused_and_the_first_stays()
    {
        // The constructor itself registers the value, so the second construction below throws and
        // the lookup still finds this instance.
        var first = new CurrencySource(741, "event_reward");

        Assert.Throws<ArgumentException>(() => new CurrencySource(741, "other"));
        Assert.True(CurrencySource.TryGetValueOf(741, out var registered));
        Assert.Same(first, registered);
        Assert.True(CurrencySource.TryGetValueOf(1, out var paid));
        Assert.Same(CurrencySource.Paid, paid);
        Assert.False(CurrencySource.TryGetValueOf(742, out _));
    }

    [Fact]
    public void Sources_are_equal_by_value_and_print_name_and_value()
    {
        Assert.Equal("paid(1)", CurrencySource.Paid.ToString());
        Assert.False(CurrencySource.Paid == CurrencySource.Free);
        Assert.False(CurrencySource.Paid == null);
        Assert.True((CurrencySource?)null == null);
        Assert.False(CurrencySource.Paid.Equals((object)1));
        // The hash code is the value itself, in line with equality by value.
        Assert.Equal(1, CurrencySource.Paid.GetHashCode());
    }

    [Fact]
    public void A_source_with_a_negative_value_cannot_be_ranked()
    {
        // A negative value can be constructed and registered. Only listing it in an order throws;
        // asking an existing order about it gives the lowest rank, as for other unlisted sources.
        var negative = new CurrencySource(-743, "negative");

        Assert.Throws<ArgumentOutOfRangeException>(() => CurrencySourcePriority.Create(CurrencySource.Paid, negative));
        Assert.Equal(int.MaxValue, CurrencySourcePriority.Default.GetPriorityOf(negative));
    }
}
