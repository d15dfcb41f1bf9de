/*
 * Checks small helpers that let an assignment, a cast or a test for a missing value sit inside a
 * larger expression. The assigning helpers hand their input back and also store it in an out
 * variable, while the TryGet helpers return whether a usable value was there.
 */
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class FluentExtensionsTests
{
    private enum Mode
    {
        Off,
        On,
    }

    [Fact]
    public void Assign_passes_the_input_through()
    {
        Assert.Equal(Mode.On, Mode.On.Assign(out var mode));
        Assert.Equal(Mode.On, mode);

        var text = new object();
        Assert.Same(text, text.Assign(out var output));
        Assert.Same(text, output);
    }

    [Fact]
    public void AssignAs_converts_by_reference_or_unboxes_exactly()
    {
        object text = "abc";
        Assert.Same(text, text.AssignAs(out string asString));
        Assert.Equal("abc", asString);

        // Unboxing works only to the exact type. The boxed int comes out as an int, but asking for
        // a long fails further down, although an int converts to a long elsewhere.
        object boxed = 42;
        boxed.AssignAs(out int number);
        Assert.Equal(42, number);

        object? none = null;
        none.AssignAs(out string? nothing);
        Assert.Null(nothing);

        Assert.Throws<InvalidCastException>(() => text.AssignAs(out Uri _));
        Assert.Throws<InvalidCastException>(() => boxed.AssignAs(out long _));
        // Null has no int to unbox. The test leaves the exception type open and asks only that
        // something is thrown.
        Assert.ThrowsAny<Exception>(() => none.AssignAs(out int _));
    }

    [Fact]
    public void Out_yields_its_second_argument()
    {
        var dictionary = new Dictionary<string, int>();
        // The receiver is evaluated for its effect and its result dropped, so the value of the
        // whole expression is the argument.
        Assert.True(dictionary.TryAdd("k", 1).Out(true));
        Assert.False(new object().Out(false));
    }

    [Fact]
    public void TryGetValue_of_an_optional_value()
    {
        // The value is false on purpose: the return value reports presence, not the content.
        bool? present = false;
        Assert.True(present.TryGetValue(out var value));
        Assert.False(value);

        bool? absent = null;
        Assert.False(absent.TryGetValue(out var missing));
        Assert.False(missing);

        (int, int)? pair = null;
        Assert.False(pair.TryGetValue(out var defaultPair));
        Assert.Equal(default, defaultPair);
    }

    [Fact]
    public void TryGetNonNullValue_and_TryGetNonEmptyString()
    {
        var instance = new object();
        Assert.True(instance.TryGetNonNullValue(out var same));
        Assert.Same(instance, same);
        Assert.False(((object?)null).TryGetNonNullValue(out var none));
        Assert.Null(none);

        Assert.True("a".TryGetNonEmptyString(out var text));
        Assert.Equal("a", text);
        Assert.False(string.Empty.TryGetNonEmptyString(out var empty));
        // The out variable still receives the input when the answer is false, so an empty string
        // and null remain distinguishable.
        Assert.Equal(string.Empty, empty);
        Assert.False(((string?)null).TryGetNonEmptyString(out var missing));
        Assert.Null(missing);
    }
}
