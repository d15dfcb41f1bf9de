/*
 * Drives the adapter components, which compute a value from bindings and publish it as a property,
 * on a headless host against a sample view model. Most tests build an adapter through Make, which
 * configures it before activation, then change the model and read Value. Recorders check how often
 * subscribers are notified, not just the final value. Many theories include an enum value cast
 * from a bare number, to pin the result when no named case matches.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Adapters;
using ReactiveBindings.Bindings;
using ReactiveBindings.Expressions;

namespace Bindings.Tests.Widgets;

public sealed class AdapterTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the view model
    /// is made; the test framework creates and disposes an instance of this class per test case.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Tests rely on its starting values: "count" is 3 and "on" is false.
    /// </summary>
    private readonly ViewModel _hud;

    public AdapterTests()
    {
        _hud = Hud.Make();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object stays inactive while the component is added and set up, so bindings are in place
    /// when activation enables the adapter. Adding it to an active object would enable it before
    /// setup had run.
    /// </summary>
    private static T Make<T>(Action<T> setup)
        where T : Adapter, new()
    {
        var o = new SceneObject(typeof(T).Name) { IsActive = false };
        var adapter = o.AddComponent<T>();
        setup(adapter);
        o.IsActive = true;
        return adapter;
    }

    /// <summary>
    /// A null or empty alias leaves the property under "Result"; a non-empty alias replaces that
    /// name instead of adding a second one. The type must match too, so asking this integer adapter
    /// for a float finds nothing.
    /// </summary>
    [Theory]
    [InlineData("", "Result", PropertyType.Integer, true)]
    [InlineData("", "Result", PropertyType.Float, false)]
    [InlineData(null, "Result", PropertyType.Integer, true)]
    [InlineData("total", "total", PropertyType.Integer, true)]
    [InlineData("total", "Result", PropertyType.Integer, false)]
    public void An_adapter_answers_only_its_alias_and_result_type(string? alias, string name, PropertyType type, bool found)
    {
        var adapter = Make<CollectionSizeAdapter>(a => a.Alias = alias);
        Assert.Equal(found, adapter.LookupProperty(new PropertyKey(name, type)) is not null);
        var keys = new List<PropertyKey>();
        adapter.Schema!.GetProperties(keys);
        Assert.Single(keys);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. The cast value 7 drops the
    /// fraction, so -1.9 gives -1, where Floor would give -2. NaN becomes 0, and 1e20 stops at
    /// int.MaxValue instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(RoundingMethod.Round, 2.5f, 2)]
    [InlineData(RoundingMethod.Round, 3.5f, 4)]
    [InlineData(RoundingMethod.Round, -2.5f, -2)]
    [InlineData(RoundingMethod.Round, 2.4f, 2)]
    [InlineData(RoundingMethod.Ceil, -1.5f, -1)]
    [InlineData(RoundingMethod.Floor, -1.5f, -2)]
    [InlineData((RoundingMethod)7, -1.9f, -1)]
    [InlineData(RoundingMethod.Round, float.NaN, 0)]
    [InlineData(RoundingMethod.Floor, 1e20f, int.MaxValue)]
    public void Integer_round_rounds_half_to_even_and_saturates(RoundingMethod method, float value, int expected)
    {
        Hud.Ratio(_hud).Value = value;
        var adapter = Make<IntegerRoundAdapter>(a =>
        {
            a.RoundingMethod = method;
            a.Source = new FloatBinding(_hud, "ratio");
        });
        Assert.Equal(expected, adapter.Value);
    }

    /// <summary>
    /// Order shows in subtraction: 10 - 3 - 2 is 5. An empty list gives 0 even for multiplication,
    /// not the neutral 1. Dividing by zero follows float rules and gives infinity, with no failure.
    /// </summary>
    [Theory]
    [InlineData(Operation.Subtraction, new[] { 10f, 3f, 2f }, 5f)]
    [InlineData(Operation.Division, new[] { 10f, 4f }, 2.5f)]
    [InlineData(Operation.Division, new[] { 1f, 0f }, float.PositiveInfinity)]
    [InlineData(Operation.Multiplication, new float[0], 0f)]
    [InlineData(Operation.Multiplication, new[] { 7f }, 7f)]
    [InlineData(Operation.Sum, new[] { 1f, 2f, 3.5f }, 6.5f)]
    [InlineData((Operation)9, new[] { 1f }, 0f)]
    public void Numeric_operation_folds_its_operands_left_to_right(Operation operation, float[] values, float expected)
    {
        var adapter = Make<NumericOperationAdapter>(a =>
        {
            a.Operation = operation;
            // A binding without a view model yields its fallback, which feeds constants in without
            // a property behind them.
            a.Operands = [.. values.Select(v => new NumericBinding(null, "none", PropertyType.Float) { fallback = v })];
        });
        Assert.Equal(expected, adapter.Value);
    }

    [Fact]
    public void A_failing_operation_warns_and_gives_zero()
    {
        // The capture opens before the adapter is activated, so a warning logged during activation
        // is caught too.
        using var log = new EngineLogCapture();
        // The null second operand makes the calculation fail; the 3 already available from "count"
        // must not leak out as a partial result.
        var adapter = Make<NumericOperationAdapter>(a => a.Operands = [new NumericBinding(_hud, "count", PropertyType.Integer), null]);
        Assert.Equal(0f, adapter.Value);
        Assert.Contains(log.Entries, l => l.Type == LogType.Warning && l.Text.StartsWith("Math operation exception ", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no conditions, AllTrue and AllFalse hold and AnyTrue does not, the usual reading of an
    /// empty set. The cast rule 5 gives false even though its condition is true.
    /// </summary>
    [Theory]
    [InlineData(ConditionsRule.AllTrue, new bool[0], true)]
    [InlineData(ConditionsRule.AnyTrue, new bool[0], false)]
    [InlineData(ConditionsRule.AllFalse, new bool[0], true)]
    [InlineData(ConditionsRule.AllTrue, new[] { true, false }, false)]
    [InlineData(ConditionsRule.AnyTrue, new[] { false, true }, true)]
    [InlineData(ConditionsRule.AllFalse, new[] { false, true }, false)]
    [InlineData((ConditionsRule)5, new[] { true }, false)]
    public void Multi_condition_combines_by_its_rule(ConditionsRule rule, bool[] conditions, bool expected)
    {
        var adapter = Make<MultiConditionAdapter>(a =>
        {
            a.Rule = rule;
            a.Conditions = [.. conditions.Select(c => new ConditionExpression
            {
                _source = new ValueBinding(_hud, "count", PropertyType.Integer),
                _condition = new Condition { condition = ConditionType.Equals, _int = c ? 3 : 4 },
            })];
        });
        Assert.Equal(expected, adapter.Value);
    }

    /// <summary>
    /// Equality allows a small tolerance, so 0.3000001 equals 0.3. Inversion comes after the
    /// comparison: 2 &lt; 1 is false and turns true. The cast value 3 gives false although inverse
    /// is set.
    /// </summary>
    [Theory]
    [InlineData(ConditionType.Equals, false, 0.3000001f, 0.3f, true)]
    [InlineData(ConditionType.Equals, true, 0.3000001f, 0.3f, false)]
    [InlineData(ConditionType.Greater, false, 2f, 1f, true)]
    [InlineData(ConditionType.Less, true, 2f, 1f, true)]
    [InlineData((ConditionType)3, true, 2f, 1f, false)]
    public void Numeric_comparison_compares_then_inverts(ConditionType condition, bool inverse, float left, float right, bool expected)
    {
        Hud.Ratio(_hud).Value = left;
        var adapter = Make<NumericComparisonAdapter>(a =>
        {
            a.Left = new NumericBinding(_hud, "ratio", PropertyType.Float);
            a.Right = new NumericBinding(null, "none", PropertyType.Float) { fallback = right };
            a.Operator = new ComparisonOperator { condition = condition, inverse = inverse };
        });
        Assert.Equal(expected, adapter.Value);
    }

    /// <summary>
    /// Text may carry outer spaces, a trailing sign and thousands separators, but an exponent makes
    /// "1e3" read as 0. Integers drop the fraction towards zero, so -12.9 gives -12. A float has 24
    /// significant bits, so 16777217 (2^24 + 1) becomes 16777216.
    /// </summary>
    [Theory]
    [InlineData(PropertyType.String, " -12.9 ", -12, -12.9f)]
    [InlineData(PropertyType.String, "12-", -12, -12f)]
    [InlineData(PropertyType.String, "1,234.5", 1234, 1234.5f)]
    [InlineData(PropertyType.String, "1e3", 0, 0f)]
    [InlineData(PropertyType.String, "abc", 0, 0f)]
    [InlineData(PropertyType.String, "", 0, 0f)]
    [InlineData(PropertyType.Boolean, true, 1, 1f)]
    [InlineData(PropertyType.Float, -7.99f, -7, -7.99f)]
    [InlineData(PropertyType.Integer, 16777217, 16777217, 16777216f)]
    public void To_number_adapters_read_by_declared_type_in_the_invariant_form(PropertyType type, object value, int integer, float single)
    {
        var name = Set(type, value);
        // German notation swaps the roles of comma and dot, so a culture-dependent parse of
        // "1,234.5" would not give 1234.5.
        using var _ = new GermanNumbers();
        var i = Make<ToIntegerAdapter>(a => a.Source = new ValueBinding(_hud, name, type));
        var f = Make<ToFloatAdapter>(a => a.Source = new ValueBinding(_hud, name, type));
        Assert.Equal((integer, single), (i.Value, f.Value));
    }

    [Fact]
    public void To_number_adapters_read_a_property_of_another_kind_and_a_missing_one_as_zero()
    {
        // The binding declares an integer while the property behind it is the float ratio; the
        // read must give 0, not throw.
        var mismatched = Make<ToIntegerAdapter>(a => a.Source = new ValueBinding(ApplicatorTests.AnyKey(Hud.Ratio(_hud)), "x", PropertyType.Integer));
        var missing = Make<ToFloatAdapter>(a => a.Source = new ValueBinding(_hud, "none", PropertyType.Float));
        Assert.Equal((0, 0f), (mismatched.Value, missing.Value));
    }

    [Fact]
    public void Boolean_by_trigger_follows_the_last_event_and_notifies_each_change_once()
    {
        var adapter = Make<BooleanByTriggerAdapter>(a =>
        {
            a.FalseEvent = new EventBinding(_hud, "other");
            a.TrueEvent = new EventBinding(_hud, "tap");
        });
        var seen = new List<bool>();
        // The callback reads Value during the notification, so the list shows what a subscriber
        // sees at that moment.
        using var _ = adapter.Subscribe(new Recorder("r", [], () => seen.Add(adapter.Value)));

        Hud.Event(_hud, "tap").Dispatch();
        // A repeated "tap" leaves the value true and must not notify, which is why seen holds two
        // entries after three events.
        Hud.Event(_hud, "tap").Dispatch();
        Hud.Event(_hud, "other").Dispatch();
        Assert.Equal([true, false], seen);

        // The state survives a disable.
        Hud.Event(_hud, "tap").Dispatch();
        adapter.Enabled = false;
        adapter.Enabled = true;
        Assert.True(adapter.Value);
    }

    [Fact]
    public void An_unchanged_result_notifies_once_at_enable_and_a_float_change_within_tolerance_not_at_all()
    {
        // Built by hand instead of through Make, because the recorders must subscribe before
        // activation to catch the first notifications.
        var o = new SceneObject("chain") { IsActive = false };
        var toFloat = o.AddComponent<ToFloatAdapter>();
        toFloat.Source = new ValueBinding(_hud, "ratio", PropertyType.Float);
        var select = o.AddComponent<SelectIntegerAdapter>();
        select.Condition = new BooleanBinding(_hud, "on");
        select.WhenTrue = new IntegerBinding(_hud, "count");
        select.WhenFalse = new IntegerBinding(null, "none") { fallback = 9 };
        var journal = new List<string>();
        using var a = toFloat.Subscribe(new Recorder("float", journal));
        using var b = select.Subscribe(new Recorder("select", journal));

        o.IsActive = true;
        Assert.Equal(["float", "select"], journal);
        Assert.Equal(9, select.Value);

        // This stays within tolerance of the starting ratio, so it adds no entry; 0.6 on the next
        // step adds "float".
        Hud.Ratio(_hud).Value = 0.5000001f;
        Hud.Ratio(_hud).Value = 0.6f;
        // With "on" still false the adapter keeps its fallback of 9, so the new count stays
        // unnoticed until "on" turns true and switches the result to 5.
        Hud.Count(_hud).Value = 5;
        Hud.On(_hud).Value = true;
        Assert.Equal(["float", "select", "float", "select"], journal);
        Assert.Equal(5, select.Value);
    }

    [Fact]
    public void Equality_and_condition_adapters_follow_their_inputs()
    {
        // A second model with the same starting "name" makes the two equal until one side changes.
        var other = Hud.Make(name: "other");
        var equal = Make<EqualityAdapter>(a =>
        {
            a.First = new ValueBinding(_hud, "name", PropertyType.String);
            a.Second = new ValueBinding(other, "name", PropertyType.String);
        });
        var condition = Make<ConditionAdapter>(a => a.Condition = new ConditionExpression
        {
            _source = new ValueBinding(_hud, "count", PropertyType.Integer),
            _condition = new Condition { condition = ConditionType.Greater, _int = 3 },
        });
        // Greater is strict, so a count of 3 fails against 3, and 4 passes below.
        Assert.Equal((true, false), (equal.Value, condition.Value));

        Hud.Name(_hud).Value = "Bo";
        Hud.Count(_hud).Value = 4;
        Assert.Equal((false, true), (equal.Value, condition.Value));
    }

    [Fact]
    public void Text_adapters_format_invariantly_and_an_adapter_chain_follows_its_source()
    {
        Hud.Ratio(_hud).Value = 10;
        using var _ = new GermanNumbers();
        var toString = Make<ToStringAdapter>(a => a.Binding = new ValueBinding(_hud, "ratio", PropertyType.Float));
        var format = Make<StringFormatAdapter>(a =>
        {
            a.Format = "{0}/{1}";
            // The second argument reads the other adapter through its "Result" property, so a
            // ratio change has to pass through two adapters to reach the text.
            a.Arguments = new ValueBindingArray { _values = [new ValueBinding(_hud, "count", PropertyType.Integer), new ValueBinding(toString, "Result", PropertyType.String)] };
        });
        Assert.Equal("3/10", format.Value);

        Hud.Ratio(_hud).Value = 2.5f;
        Assert.Equal("3/2.5", format.Value);
        // A binding to a property that does not exist gives an empty string, not null.
        Assert.Equal("", Make<ToStringAdapter>(a => a.Binding = new ValueBinding(_hud, "none", PropertyType.Integer)).Value);
    }

    [Fact]
    public void Collection_size_follows_the_collection_and_is_zero_unbound()
    {
        var size = Make<CollectionSizeAdapter>(a => a.Collection = new CollectionBinding(_hud, "items"));
        // The items are set after the adapter is enabled, so a size of 2 shows that it reacts to
        // changes.
        Hud.SetItems(_hud, "a", "b");
        Assert.Equal(2, size.Value);
        Assert.Equal(0, Make<CollectionSizeAdapter>(a => a.Collection = new CollectionBinding(_hud, "none")).Value);
    }

    [Fact]
    public void A_destroyed_adapter_hands_its_dispatcher_back()
    {
        var adapter = Make<ToFloatAdapter>(a => a.Source = new ValueBinding(_hud, "ratio", PropertyType.Float));
        // Counted once the adapter exists and holds its dispatcher, so destroying it must raise
        // the number by exactly one.
        var free = DispatchersPool.Shared.FreeCount;
        PlayhostObject.Destroy(adapter.SceneObject);
        Assert.Equal(free + 1, DispatchersPool.Shared.FreeCount);
    }

    /// <summary>
    /// Stores a theory value in the property of the matching type and returns that property's name
    /// for a binding. Unboxing needs the exact type, so a double passed for Float would throw;
    /// types without a case of their own are treated as integers.
    /// </summary>
    private string Set(PropertyType type, object value)
    {
        switch (type)
        {
            case PropertyType.String:
                Hud.Name(_hud).Value = (string)value;
                return "name";
            case PropertyType.Boolean:
                Hud.On(_hud).Value = (bool)value;
                return "on";
            case PropertyType.Float:
                Hud.Ratio(_hud).Value = (float)value;
                return "ratio";
            default:
                Hud.Count(_hud).Value = (int)value;
                return "count";
        }
    }
}
