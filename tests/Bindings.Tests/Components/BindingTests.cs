/*
 * Checks how bindings find a view model's property, read it as a value, compare with each other
 * and send events. Each test gets a fresh host and a sample screen, whose properties include
 * price, title, ratio, open, cards and tap. Tests write a property through Screens or Write and
 * then read it back through a new binding, so the expected values are either the screen's starting
 * ones, such as price 3, or those just written.
 */
using System.Globalization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;

namespace Bindings.Tests.Components;

public sealed class BindingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly ViewModel _screen;

    public BindingTests()
    {
        _screen = Screens.ViewModel();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_binding_without_a_view_model_answers_nothing_and_reads_its_fallback()
    {
        var binding = new IntegerBinding { fallback = 42 };
        Assert.Null(binding.LookupProperty());
        Assert.Null(binding.Schema);
        Assert.Null(new ValueBinding(null, "price", PropertyType.Integer).BoxedValue);
        Assert.Equal(42, binding.GetValueOrDefault());
        Assert.Equal("ViewModel: , Name: price, Type: Integer", new Binding(null, "price", PropertyType.Integer).ToString());

        var bound = new IntegerBinding(_screen, "price") { fallback = 42 };
        Assert.Equal(3, bound.GetValueOrDefault());
        // The binding still refers to the destroyed component, but it must treat it as gone:
        // ViewModel reads null and the value drops from 3 to the fallback 42.
        PlayhostObject.Destroy(_screen.SceneObject);
        Assert.Equal(42, bound.GetValueOrDefault());
        Assert.Null(bound.ViewModel);
    }

    [Theory]
    [InlineData("3.5", 3.5f)]
    [InlineData(" -2.5e1 ", -25f)]
    [InlineData("1,234.5", 1234.5f)]
    [InlineData("abc", -1f)]
    [InlineData(null, -1f)]
    public void Numeric_reads_texts_in_the_invariant_form_whatever_the_device_culture(string? text, float expected)
    {
        // The culture is changed for the running thread, so it is restored in the finally block
        // even when the assertion fails.
        var previous = CultureInfo.CurrentCulture;
        // German number format; the build runs without culture data, so it is made by hand.
        var german = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With comma and dot swapped, a parse by the current culture would take the dot in "3.5"
        // as a group separator and give 35 instead of 3.5.
        german.NumberFormat.NumberDecimalSeparator = ",";
        german.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = german;
        try
        {
            Screens.Property<string?>(_screen, "title", PropertyType.String).Value = text;
            // The argument -1 is what comes back for "abc" and for null, so those rows show that
            // unreadable text gives the default and does not throw.
            Assert.Equal(expected, new NumericBinding(_screen, "title", PropertyType.String).GetValueOrDefault(-1f));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Numeric_reads_flags_integers_floats_and_collection_lengths()
    {
        // Four items, so the collection reads as 4 below.
        Screens.Fill(_screen, ("a", 0, "a"), ("b", 0, "a"), ("c", 0, "a"), ("d", 0, "a"));
        Assert.Equal(1f, new NumericBinding(_screen, "open", PropertyType.Boolean).GetValueOrDefault());
        Assert.Equal(3f, new NumericBinding(_screen, "price", PropertyType.Integer).GetValueOrDefault());
        Assert.Equal(2.5f, new NumericBinding(_screen, "ratio", PropertyType.Float).GetValueOrDefault());
        Assert.Equal(4f, new NumericBinding(_screen, "cards", PropertyType.Collection).GetValueOrDefault());
        // An event carries no number, so the binding's own fallback of 7 is returned.
        Assert.Equal(7f, new NumericBinding(_screen, "tap", PropertyType.Event) { fallback = 7 }.GetValueOrDefault());
        // The boxed value is the converted float as well, not the collection or an integer length.
        Assert.Equal(4f, new NumericBinding(_screen, "cards", PropertyType.Collection).BoxedValue);
    }

    /// <summary>
    /// Each row gives name, type and value for the left and the right side, then whether they are
    /// equal. Values of different types differ even when both are zero, floats have a small
    /// tolerance (1 and 1.0000001 match, 1 and 1.001 do not), strings are case-sensitive, and two
    /// events are never equal, even under the same name.
    /// </summary>
    public static TheoryData<string, PropertyType, object, string, PropertyType, object, bool> EqualityCases => new()
    {
        { "price", PropertyType.Integer, 0, "ratio", PropertyType.Float, 0f, false },
        { "ratio", PropertyType.Float, 1f, "ratio", PropertyType.Float, 1.0000001f, true },
        { "ratio", PropertyType.Float, 1f, "ratio", PropertyType.Float, 1.001f, false },
        { "price", PropertyType.Integer, 4, "price", PropertyType.Integer, 4, true },
        { "title", PropertyType.String, "Go", "title", PropertyType.String, "go", false },
        { "open", PropertyType.Boolean, true, "open", PropertyType.Boolean, true, true },
        { "tap", PropertyType.Event, 0, "tap", PropertyType.Event, 0, false },
    };

    [Theory]
    [MemberData(nameof(EqualityCases))]
    public void Value_bindings_compare_current_values_by_their_type(string leftName, PropertyType leftType, object leftValue,
        string rightName, PropertyType rightType, object rightValue, bool equal)
    {
        // A second view model makes the equal rows prove that values are compared, since the two
        // components differ.
        var other = Screens.ViewModel(name: "other");
        Write(_screen, leftName, leftType, leftValue);
        Write(other, rightName, rightType, rightValue);

        Assert.Equal(equal, new ValueBinding(_screen, leftName, leftType).Equals(new ValueBinding(other, rightName, rightType)));
    }

    [Fact]
    public void Plain_bindings_are_equal_for_the_same_component_name_and_type()
    {
        // Unlike value bindings, these compare what they point at and not the current value; two
        // bindings with no component are equal when name and type match.
        Assert.Equal(new Binding(_screen, "price", PropertyType.Integer), new Binding(_screen, "price", PropertyType.Integer));
        Assert.NotEqual(new Binding(_screen, "price", PropertyType.Integer), new Binding(_screen, "price", PropertyType.Float));
        Assert.Equal(new Binding(null, "price", PropertyType.Integer), new Binding(null, "price", PropertyType.Integer));
        Assert.False(new Binding(_screen, "price", PropertyType.Integer).Equals(null));
        Assert.Equal("ViewModel: screen (ViewModel), Name: price, Type: Integer", new Binding(_screen, "price", PropertyType.Integer).ToString());
    }

    [Fact]
    public void An_event_wrapper_notifies_even_for_an_unchanged_value_and_fails_without_a_target()
    {
        var heard = new List<string>();
        using var subscription = _screen.LookupProperty(new PropertyKey("price", PropertyType.Integer))!.Subscribe(new Recorder("price", heard));

        // The price is already 3, so a plain change check would stay silent; the dispatch must
        // notify all the same.
        new IntEvent { _source = new IntegerEventBinding(_screen, "price") }.Dispatch(3);
        Assert.Equal(["price"], heard);

        // Both kinds of missing target fail loudly: no source binding at all, and a source whose
        // property does not exist.
        Assert.Throws<InvalidOperationException>(() => new IntEvent().Dispatch(1));
        Assert.Throws<InvalidOperationException>(() => new IntEvent { _source = new IntegerEventBinding(_screen, "missing") }.Dispatch(1));

        var array = new ValueBindingArray { _values = [new IntegerBinding(_screen, "price"), new StringBinding(_screen, "title")] };
        Assert.Equal(2, array.Count);
        Assert.Equal("Shop", array[1].BoxedValue);
        Assert.Throws<IndexOutOfRangeException>(() => array[2]);
    }

    private static void Write(ViewModel viewModel, string name, PropertyType type, object value)
    {
        // The casts unbox, so a row's value must have exactly the property's type: 0 for a Float
        // row would throw, 0f works. An Event has nothing to store and passes through unwritten.
        switch (type)
        {
            case PropertyType.Integer:
                Screens.Property<int>(viewModel, name, type).Value = (int)value;
                break;
            case PropertyType.Float:
                Screens.Property<float>(viewModel, name, type).Value = (float)value;
                break;
            case PropertyType.String:
                Screens.Property<string?>(viewModel, name, type).Value = (string)value;
                break;
            case PropertyType.Boolean:
                Screens.Property<bool>(viewModel, name, type).Value = (bool)value;
                break;
        }
    }
}
