/*
 * Checks when a write to a reactive value notifies its subscribers. The Writes helper does the
 * counting for most tests: it subscribes, assigns a series of values and returns how many
 * notifications came. Whether a write counts as a change is decided by the value's comparer, which
 * differs for floats, texts and the other types.
 */
using ReactiveBindings;
using ReactiveBindings.Utils;

namespace Bindings.Tests.ReactiveBindings;

public sealed class ReactiveValueTests
{
    /// <summary>
    /// Subscribes before the first write, so the value the property already holds is what that
    /// write is compared with.
    /// </summary>
    private static int Writes<T>(ReactiveValue<T> value, params T[] writes)
    {
        var count = 0;
        value.Subscribe(new AnonymousSubscriber(() => count++));
        foreach (var write in writes)
        {
            value.Value = write;
        }

        return count;
    }

    /// <summary>
    /// The tolerance grows with the numbers: 1e7 and 1e7 + 1 count as equal, 1 and 1.00001 do not.
    /// Near zero the limit lies between 7 and 8 times float.Epsilon. NaN and infinity differ even
    /// from themselves, so writing them again notifies.
    /// </summary>
    public static TheoryData<float, float, bool> FloatCases => new()
    {
        { 1.0f, 1.0000005f, true },
        { 1.0f, 1.00001f, false },
        { 0.0f, -0.0f, true },
        { 1e7f, 1e7f + 1f, true },
        { 0f, 8 * float.Epsilon, false },
        { 0f, 7 * float.Epsilon, true },
        { float.NaN, float.NaN, false },
        { float.PositiveInfinity, float.PositiveInfinity, false },
        { 0.1f, 0.3f - 0.2f, true },
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void Float_equality_is_approximate(float a, float b, bool equal)
    {
        Assert.Equal(equal, Comparison.Float.Equals(a, b));
        var value = new ReactiveFloat { Value = a };
        Assert.Equal(equal ? 0 : 1, Writes(value, b));
    }

    /// <summary>
    /// The property starts as null. A first null is therefore silent and the empty string after it
    /// notifies once, while the reverse order notifies twice.
    /// </summary>
    [Theory]
    [InlineData("a", "A", 2)]
    [InlineData(null, "", 1)]
    [InlineData("", null, 2)]
    [InlineData(null, null, 0)]
    [InlineData("same", "same", 1)]
    public void Texts_compare_ordinally_and_none_differs_from_empty(string? first, string? second, int notifications)
    {
        Assert.Equal(notifications, Writes(new ReactiveString(), first, second));
    }

    [Fact]
    public void Integer_and_boolean_notify_only_on_change_and_subscribers_read_the_new_value()
    {
        var integer = new ReactiveInteger();
        var seen = new List<int>();
        integer.Subscribe(new AnonymousSubscriber(() => seen.Add(integer.Value)));
        integer.Value = 4;
        integer.Value = 4;
        integer.Value = 5;
        Assert.Equal([4, 5], seen);
        // The starting value is false, so of the three writes only the first true is a change.
        Assert.Equal(1, Writes(new ReactiveBoolean(), false, true, true));
    }

    [Fact]
    public void Without_a_comparer_every_write_notifies()
    {
        Assert.Equal(3, Writes(new ReactiveInteger(null), 0, 0, 0));
    }

    [Fact]
    public void Writing_from_a_subscriber_is_quiet_when_equal_and_busy_when_different()
    {
        var value = new ReactiveInteger();
        var next = 1;
        // Writes back from inside the notification. While next is 1 the inner write equals the
        // stored value and stays silent; with next at 2 it would start a second dispatch during
        // the first and throws.
        value.Subscribe(new AnonymousSubscriber(() => value.Value = next));
        value.Value = 1;
        next = 2;
        Assert.Equal("Dispatcher busy", Assert.Throws<InvalidOperationException>(() => value.Value = 3).Message);
        // The inner write stored its value before its dispatch was refused, so 2 remains instead
        // of the 3 written outside.
        Assert.Equal(2, value.Value);
    }
}
