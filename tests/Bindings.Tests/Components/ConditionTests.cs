/*
 * Checks how a condition turns a property's value into true or false, how an expression offers
 * that result to subscribers, and how two floats are compared. The table-driven test writes one
 * value into the shop screen built by Screens and matches it against fixed operands. The
 * subscription test uses a stub view model instead, whose property counts how often it is
 * subscribed to and released. Those counters and the list of heard names show when the expression
 * attaches to its source and when it lets go.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Expressions;

namespace Bindings.Tests.Components;

public sealed class ConditionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a host lives for one case
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row holds the property type, stored value, comparison, inverse flag and expected
    /// result, against the operands 3, 1f and "Shop". A false boolean with inverse gives true even
    /// under Greater, so the comparison has no say there. Greater on an equal string gives false,
    /// and true once inverted. Event and Collection rows stay false although inverse is set. The
    /// float nearest above 1 still equals 1, while 1.00001 does not.
    /// </summary>
    public static TheoryData<PropertyType, object?, ConditionType, bool, bool> Cases => new()
    {
        { PropertyType.Boolean, false, ConditionType.Greater, true, true },
        { PropertyType.Boolean, true, ConditionType.Equals, true, false },
        { PropertyType.Integer, 3, ConditionType.Greater, false, false },
        { PropertyType.Integer, 4, ConditionType.Greater, false, true },
        { PropertyType.Integer, 3, ConditionType.Greater, true, true },
        { PropertyType.Integer, 2, ConditionType.Less, false, true },
        { PropertyType.Integer, 3, (ConditionType)7, false, false },
        { PropertyType.String, "Shop", ConditionType.Greater, false, false },
        { PropertyType.String, "Shop", ConditionType.Greater, true, true },
        { PropertyType.String, "Shop", ConditionType.Equals, false, true },
        { PropertyType.String, "shop", ConditionType.Equals, false, false },
        { PropertyType.String, null, ConditionType.Equals, false, false },
        { PropertyType.Float, 1.0000001f, ConditionType.Equals, false, true },
        { PropertyType.Float, 1.00001f, ConditionType.Equals, false, false },
        { PropertyType.Event, null, ConditionType.Equals, true, false },
        { PropertyType.Collection, null, ConditionType.Equals, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Conditions_match_by_the_property_type(PropertyType type, object? value, ConditionType kind, bool inverse, bool expected)
    {
        var screen = Screens.ViewModel();
        // Lookup goes by name and type together, so the name has to be one the shop table declares
        // with that type; the default arm serves Collection.
        var name = type switch
        {
            PropertyType.Boolean => "open",
            PropertyType.Integer => "price",
            PropertyType.Float => "ratio",
            PropertyType.String => "title",
            PropertyType.Event => "tap",
            _ => "cards",
        };
        // The runtime type of the boxed value picks the generic argument for the write. Event and
        // Collection rows carry null and match no case, so nothing is written for them.
        switch (value)
        {
            case bool b:
                Screens.Property<bool>(screen, name, type).Value = b;
                break;
            case int i:
                Screens.Property<int>(screen, name, type).Value = i;
                break;
            case float f:
                Screens.Property<float>(screen, name, type).Value = f;
                break;
            case string s:
                Screens.Property<string?>(screen, name, type).Value = s;
                break;
            // Without this write the title would keep its initial "Shop", which equals the
            // operand, and the row expecting false would fail.
            case null when type == PropertyType.String:
                Screens.Property<string?>(screen, name, type).Value = null;
                break;
        }

        var condition = new Condition { condition = kind, inverse = inverse, _int = 3, _float = 1f, _string = "Shop" };
        Assert.Equal(expected, condition.Match(screen.LookupProperty(new PropertyKey(name, type)), type));
    }

    [Fact]
    public void A_condition_over_a_missing_property_reads_false_even_inverted()
    {
        // The shop table declares no "nothing", so there is no value to compare. Inverting a plain
        // false would give true here; the expected false shows that inverse does not apply to a
        // missing property.
        var expression = new ConditionExpression
        {
            _source = new ValueBinding(Screens.ViewModel(), "nothing", PropertyType.Integer),
            _condition = new Condition { inverse = true },
        };
        Assert.False(expression.Value);
    }

    [Fact]
    public void An_expression_holds_one_source_subscription_while_it_has_subscribers_and_rebinds_after()
    {
        var source = new CountingProperty();
        var screen = new SceneObject("s").AddComponent<FixedViewModel>();
        screen.Property = source;
        var expression = new ConditionExpression
        {
            _source = new ValueBinding(screen, "price", PropertyType.Integer),
            _condition = new Condition { condition = ConditionType.Greater, _int = 3 },
        };
        var heard = new List<string>();

        var first = expression.Subscribe(new Recorder("one", heard))!;
        var second = expression.Subscribe(new Recorder("two", heard))!;
        // Two subscribers share a single subscription to the source, so one change of the source
        // reaches the expression once and is passed on to both.
        Assert.Equal(1, source.Subscribed);

        source.Value = 5;
        Assert.True(expression.Value);
        // The result is true for 5 and for 6, yet both subscribers hear the second write too: the
        // expression passes on source changes without checking whether its own result changed.
        source.Value = 6;
        Assert.Equal(["one", "two", "one", "two"], heard);

        first.Dispose();
        second.Dispose();
        // Once both subscribers are gone the source subscription is released, so writing 7 leaves
        // the list at four entries.
        Assert.Equal(1, source.Released);
        source.Value = 7;
        Assert.Equal(4, heard.Count);

        using var third = expression.Subscribe(new Recorder("three", heard));
        // Subscribed counts over the whole test, so 2 means that the expression attached to the
        // source a second time after its release.
        Assert.Equal(2, source.Subscribed);
        source.Value = 8;
        Assert.Equal("three", heard[^1]);
    }

    /// <summary>
    /// Less with inverse turns the false 2 &lt; 1 into true. The undefined operator 9 gives false
    /// in spite of inverse, so an unknown operator is not inverted.
    /// </summary>
    [Theory]
    [InlineData(ConditionType.Equals, false, 1f, 1.0000001f, true)]
    [InlineData(ConditionType.Greater, false, 2f, 1f, true)]
    [InlineData(ConditionType.Less, true, 2f, 1f, true)]
    [InlineData((ConditionType)9, true, 2f, 1f, false)]
    public void Comparison_operators(ConditionType condition, bool inverse, float left, float right, bool expected) =>
        Assert.Equal(expected, new ComparisonOperator { condition = condition, inverse = inverse }.Compare(left, right));

    private sealed class CountingProperty : IMutableProperty<int>
    {
        private readonly List<ISubscriber> _subscribers = [];
        private int _value;

        public int Subscribed { get; private set; }

        public int Released { get; private set; }

        public int Value
        {
            get => _value;
            set
            {
                _value = value;
                // Notifies on each write, even of an equal value. The loop runs over a copy,
                // because a subscriber that disposes itself while being notified changes the list.
                foreach (var s in _subscribers.ToArray())
                {
                    s.OnChanged();
                }
            }
        }

        public IDisposable? Subscribe(ISubscriber subscriber)
        {
            Subscribed++;
            _subscribers.Add(subscriber);
            // The global prefix is needed because, inside this namespace, ReactiveBindings would
            // resolve to the sibling test namespace Bindings.Tests.ReactiveBindings.
            return new global::ReactiveBindings.Utils.DisposeAction(() =>
            {
                Released++;
                _subscribers.Remove(subscriber);
            });
        }
    }

    private sealed class FixedViewModel : ViewModelBase
    {
        public IReactive? Property { get; set; }

        public override ISchema? Schema => null;

        /// <summary>
        /// Answers for the integer "price" alone; a different name or type gives null, as does a
        /// Property that was not set.
        /// </summary>
        public override IReactive? LookupProperty(PropertyKey key) =>
            key == new PropertyKey("price", PropertyType.Integer) ? Property : null;
    }
}
