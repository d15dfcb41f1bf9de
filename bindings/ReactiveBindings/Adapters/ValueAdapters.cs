/*
 * Derives single values (booleans, whole numbers, floats and texts) from bound properties, events,
 * conditions and collections. Each adapter splits its work in two: Bind subscribes to the sources,
 * and Evaluate computes the result afresh from what those sources hold at that moment, so a
 * notification carries no value. Every source that Evaluate reads must therefore also be
 * subscribed in Bind, or its changes go unnoticed. Numbers holds the conversions shared by the
 * numeric adapters. Only the event-driven boolean keeps a result between evaluations, and the text
 * formatter keeps a reusable argument array.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Bindings;
using ReactiveBindings.Expressions;
using ReactiveBindings.Extensions;
using ReactiveBindings.Utils;

namespace ReactiveBindings.Adapters;

/// <summary>
/// Round has the value 0, so a field that is never set, or is absent from the stored data, rounds
/// half to even.
/// </summary>
public enum RoundingMethod
{
    Round = 0,
    Ceil = 1,
    Floor = 2,
}

/// <summary>
/// Sum has the value 0 and is therefore what an unset field means. The order of operands matters
/// for Subtraction and Division, which work from left to right.
/// </summary>
public enum Operation
{
    Sum = 0,
    Multiplication = 1,
    Subtraction = 2,
    Division = 3,
}

/// <summary>Reading of bound values by declared type, without boxing; other kinds read as 0.</summary>
internal static class Numbers
{
    // Invariant text numbers: blanks, a sign at either end, a decimal point and group separators; no exponent.
    public const NumberStyles TextStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
        | NumberStyles.AllowLeadingSign | NumberStyles.AllowTrailingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowThousands;

    /// <summary>
    /// The declared type picks the branch and the pattern then checks the property really has that
    /// type, so a mismatch yields 0 instead of a cast exception. For example, true gives 1, the
    /// integer 7 gives 7 and the text "2.5" gives 2.5.
    /// </summary>
    public static float ToFloat(ValueBinding? binding)
    {
        // Null here covers both an absent binding and one whose property does not resolve. Past
        // the check, the binding itself is known to be present.
        var reactive = binding?.LookupProperty();
        if (reactive is null)
        {
            return 0;
        }

        return binding!.PropertyType switch
        {
            PropertyType.Boolean => reactive is IProperty<bool> b && b.Value ? 1 : 0,
            PropertyType.Integer => reactive is IProperty<int> i ? i.Value : 0,
            PropertyType.Float => reactive is IProperty<float> f ? f.Value : 0,
            PropertyType.String => reactive is IProperty<string?> s ? Parse(s.Value) : 0,
            _ => 0,
        };
    }

    /// <summary>
    /// Text that does not parse gives 0, the same as a real zero, so callers cannot tell them
    /// apart. With these styles "1,234.5-" reads as -1234.5, while "1e3" is refused and reads as 0.
    /// </summary>
    public static float Parse(string? text) =>
        !string.IsNullOrEmpty(text) && float.TryParse(text, TextStyle, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;

    /// <summary>
    /// NaN is tested first because it would pass through both the truncation and the clamp
    /// unchanged and has no integer value. The fraction is dropped toward zero, so 2.7 gives 2 and
    /// -2.7 gives -2.
    /// </summary>
    public static int Truncate(float value) => float.IsNaN(value) ? 0 : (int)Math.Clamp(MathF.Truncate(value), int.MinValue, int.MaxValue);
}

/// <summary>True after the true event, false after the false event; the state survives a disable.</summary>
public class BooleanByTriggerAdapter : BooleanPropertyAdapter
{
    /// <summary>
    /// The stored name is the string in the attribute, not the field's name, so changing that
    /// string breaks existing data. The public property over the field is ignored by the
    /// serializer, which keeps the value from being written twice.
    /// </summary>
    [JsonInclude, JsonPropertyName("_falseEvent")] internal EventBinding? _falseEvent;
    [JsonInclude, JsonPropertyName("_trueEvent")] internal EventBinding? _trueEvent;

    /// <summary>
    /// Starts false, so the adapter reads false until the true event first fires. Only the two
    /// event handlers write it.
    /// </summary>
    private bool _state;

    /// <summary>
    /// The setter only stores the binding. Subscriptions are made in Bind, so a binding assigned
    /// later is not listened to until Bind runs again.
    /// </summary>
    [JsonIgnore]
    public EventBinding? FalseEvent { get => _falseEvent; set => _falseEvent = value; }

    [JsonIgnore]
    public EventBinding? TrueEvent { get => _trueEvent; set => _trueEvent = value; }

    public override bool Evaluate() => _state;

    /// <summary>
    /// Each event gets two subscriptions, and their order matters: the first writes the state and
    /// the second makes the adapter re-evaluate. Swapped, the adapter would read the state from
    /// before the event. An event that does not resolve is skipped, leaving the other one working
    /// alone.
    /// </summary>
    protected override void Bind()
    {
        // The state is set before the adapter hears the same event and re-evaluates.
        if (_falseEvent?.LookupProperty() is { } off)
        {
            // The handle is given to Retain so that this subscription ends with the adapter's
            // binding, not with the adapter object.
            Retain(off.Subscribe(() => _state = false));
            SubscribeTo(off);
        }

        if (_trueEvent?.LookupProperty() is { } on)
        {
            Retain(on.Subscribe(() => _state = true));
            SubscribeTo(on);
        }
    }
}

/// <summary>
/// Exposes one condition expression as a boolean property. The expression itself is the subscribed
/// source, and an absent one reads as false.
/// </summary>
public class ConditionAdapter : BooleanPropertyAdapter
{
    [JsonInclude, JsonPropertyName("_condition")] internal ConditionExpression? _condition;

    [JsonIgnore]
    public ConditionExpression? Condition { get => _condition; set => _condition = value; }

    public override bool Evaluate() => _condition?.Value ?? false;

    protected override void Bind() => SubscribeTo(_condition);
}

/// <summary>Whether two bound values of one declared type are equal (floats approximately, texts ordinally).</summary>
public class EqualityAdapter : BooleanPropertyAdapter
{
    [JsonInclude, JsonPropertyName("_first")] internal ValueBinding? _first;
    [JsonInclude, JsonPropertyName("_second")] internal ValueBinding? _second;

    [JsonIgnore]
    public ValueBinding? First { get => _first; set => _first = value; }

    [JsonIgnore]
    public ValueBinding? Second { get => _second; set => _second = value; }

    /// <summary>
    /// An absent first binding gives false even when the second is absent too, so two empty slots
    /// do not count as equal.
    /// </summary>
    public override bool Evaluate() => _first is not null && _first.Equals(_second);

    protected override void Bind()
    {
        SubscribeTo(_first?.LookupProperty());
        SubscribeTo(_second?.LookupProperty());
    }
}

/// <summary>
/// Folds several conditions into one boolean by a rule. An empty list gives true for AllTrue and
/// AllFalse and false for AnyTrue.
/// </summary>
public class MultiConditionAdapter : BooleanPropertyAdapter
{
    [JsonInclude, JsonPropertyName("_rule")] internal ConditionsRule _rule;
    /// <summary>
    /// The setter turns null into an empty array, but deserialization writes the field directly and
    /// can leave null in it, hence the null checks where it is read.
    /// </summary>
    [JsonInclude, JsonPropertyName("_conditions")] internal ConditionExpression?[] _conditions = [];

    [JsonIgnore]
    public ConditionsRule Rule { get => _rule; set => _rule = value; }

    [JsonIgnore]
    public ConditionExpression?[] Conditions { get => _conditions; set => _conditions = value ?? []; }

    public override bool Evaluate()
    {
        var conditions = _conditions ?? [];
        switch (_rule)
        {
            case ConditionsRule.AllTrue:
                foreach (var c in conditions)
                {
                    // An empty slot counts as not true, so a single one makes AllTrue fail. Under
                    // the other two rules an empty slot has no effect.
                    if (c is null || !c.Value)
                    {
                        return false;
                    }
                }

                return true;
            case ConditionsRule.AnyTrue:
                foreach (var c in conditions)
                {
                    if (c is not null && c.Value)
                    {
                        return true;
                    }
                }

                return false;
            case ConditionsRule.AllFalse:
                foreach (var c in conditions)
                {
                    if (c is not null && c.Value)
                    {
                        return false;
                    }
                }

                return true;
            // A rule value outside the three known ones gives false, whatever the conditions hold.
            default:
                return false;
        }
    }

    protected override void Bind()
    {
        // Evaluate may stop at the first deciding condition, yet the whole list is subscribed,
        // because a later condition can decide the result once an earlier one changes.
        foreach (var c in _conditions ?? [])
        {
            SubscribeTo(c);
        }
    }
}

/// <summary>Compares two values read as numbers (approximately for Equals), then XOR inverse.</summary>
public class NumericComparisonAdapter : BooleanPropertyAdapter
{
    [JsonInclude, JsonPropertyName("left")] internal NumericBinding? _left;
    [JsonInclude, JsonPropertyName("right")] internal NumericBinding? _right;
    [JsonInclude, JsonPropertyName("operator")] internal ComparisonOperator _operator;

    [JsonIgnore]
    public NumericBinding? Left { get => _left; set => _left = value; }

    [JsonIgnore]
    public NumericBinding? Right { get => _right; set => _right = value; }

    [JsonIgnore]
    public ComparisonOperator Operator { get => _operator; set => _operator = value; }

    /// <summary>
    /// A missing side takes part as 0 and does not cancel the comparison: with no left binding and
    /// a right value of 5, the operator compares 0 with 5.
    /// </summary>
    public override bool Evaluate() => _operator.Compare(_left?.GetValueOrDefault() ?? 0, _right?.GetValueOrDefault() ?? 0);

    protected override void Bind()
    {
        SubscribeTo(_left?.LookupProperty());
        SubscribeTo(_right?.LookupProperty());
    }
}

/// <summary>A float made whole: rounded half to even, up, down, or (any other method) toward zero.</summary>
public class IntegerRoundAdapter : IntegerPropertyAdapter
{
    [JsonInclude, JsonPropertyName("_roundingMethod")] internal RoundingMethod _roundingMethod;
    [JsonInclude, JsonPropertyName("_source")] internal FloatBinding? _source;

    [JsonIgnore]
    public RoundingMethod RoundingMethod { get => _roundingMethod; set => _roundingMethod = value; }

    [JsonIgnore]
    public FloatBinding? Source { get => _source; set => _source = value; }

    /// <summary>
    /// Rounding happens on the float, and Truncate then only converts the whole result and handles
    /// NaN. For 2.5, Round gives 2, Ceil 3 and Floor 2; for -2.5 they give -2, -2 and -3. Round
    /// takes 3.5 to 4. A missing source counts as 0.
    /// </summary>
    public override int Evaluate()
    {
        var v = _source?.GetValueOrDefault() ?? 0;
        return Numbers.Truncate(_roundingMethod switch
        {
            RoundingMethod.Round => MathF.Round(v, MidpointRounding.ToEven),
            RoundingMethod.Ceil => MathF.Ceiling(v),
            RoundingMethod.Floor => MathF.Floor(v),
            _ => v,
        });
    }

    protected override void Bind() => SubscribeTo(_source?.LookupProperty());
}

/// <summary>
/// Publishes a collection's length, with 0 for a collection that is absent or does not resolve. It
/// subscribes to the collection itself, since the length is read from there.
/// </summary>
public class CollectionSizeAdapter : IntegerPropertyAdapter
{
    [JsonInclude, JsonPropertyName("_collection")] internal CollectionBinding? _collection;

    [JsonIgnore]
    public CollectionBinding? Collection { get => _collection; set => _collection = value; }

    public override int Evaluate() => _collection?.BoundCollection?.Length ?? 0;

    protected override void Bind() => SubscribeTo(_collection?.BoundCollection);
}

/// <summary>One of two bound values by a bound condition; every one of the three is subscribed.</summary>
public abstract class SelectAdapter<T, TBinding> : PropertyAdapter<T>
    where TBinding : ValueBinding<T>
{
    [JsonInclude, JsonPropertyName("condition")] internal BooleanBinding? _condition;
    [JsonInclude, JsonPropertyName("whenTrue")] internal TBinding? _whenTrue;
    [JsonInclude, JsonPropertyName("whenFalse")] internal TBinding? _whenFalse;

    protected SelectAdapter(PropertyType type, IEqualityComparer<T> comparer)
        : base(type, comparer)
    {
    }

    [JsonIgnore]
    public BooleanBinding? Condition { get => _condition; set => _condition = value; }

    [JsonIgnore]
    public TBinding? WhenTrue { get => _whenTrue; set => _whenTrue = value; }

    [JsonIgnore]
    public TBinding? WhenFalse { get => _whenFalse; set => _whenFalse = value; }

    /// <summary>
    /// A missing condition counts as false and selects the second value. If the selected binding is
    /// missing, the result is the default of the type (0 for numbers, null for text); the other
    /// binding is not used as a fallback.
    /// </summary>
    public override T Evaluate()
    {
        var chosen = _condition?.GetValueOrDefault() ?? false ? _whenTrue : _whenFalse;
        return chosen is null ? default! : chosen.GetValueOrDefault();
    }

    protected override void Bind()
    {
        SubscribeTo(_condition?.LookupProperty());
        SubscribeTo(_whenTrue?.LookupProperty());
        SubscribeTo(_whenFalse?.LookupProperty());
    }
}

/// <summary>
/// The concrete selectors add no logic: each fixes the value type, the matching binding type, the
/// declared property type and the comparer. These four must agree when another selector is added.
/// </summary>
public class SelectIntegerAdapter() : SelectAdapter<int, IntegerBinding>(PropertyType.Integer, EqualityComparer<int>.Default);

public class SelectFloatAdapter() : SelectAdapter<float, FloatBinding>(PropertyType.Float, Comparison.Float);

public class SelectStringAdapter() : SelectAdapter<string?, StringBinding>(PropertyType.String, Comparison.String);

/// <summary>Sum, product, difference or quotient of values read as numbers; a failure warns and gives 0.</summary>
public class NumericOperationAdapter : FloatPropertyAdapter
{
    [JsonInclude, JsonPropertyName("operation")] internal Operation _operation;
    [JsonInclude, JsonPropertyName("operands")] internal NumericBinding?[] _operands = [];

    [JsonIgnore]
    public Operation Operation { get => _operation; set => _operation = value; }

    [JsonIgnore]
    public NumericBinding?[] Operands { get => _operands; set => _operands = value ?? []; }

    /// <summary>
    /// Turns an exception from Compute into a logged warning and 0, so an empty operand slot voids
    /// the whole result: 1, an empty slot and 2 sum to 0, not 3.
    /// </summary>
    public override float Evaluate()
    {
        try
        {
            return Compute();
        }
        catch (Exception e)
        {
            PlayhostLog.LogWarning("Math operation exception " + e.Message, this);
            return 0;
        }
    }

    protected override void Bind()
    {
        foreach (var operand in _operands ?? [])
        {
            SubscribeTo(operand?.LookupProperty());
        }
    }

    private float Compute()
    {
        var operands = _operands ?? [];
        // No operands at all is a normal case and gives 0 without a warning. It must be checked
        // before the first operand is read.
        if (operands.Length == 0)
        {
            return 0;
        }

        // The first operand seeds the result and the loops start at 1, so a lone operand comes
        // back unchanged. Starting from 0 instead would spoil products, differences and quotients.
        // For example, 10, 3 and 2 subtract to 5.
        var result = Read(operands, 0);
        switch (_operation)
        {
            case Operation.Sum:
                for (var i = 1; i < operands.Length; i++)
                {
                    result += Read(operands, i);
                }

                return result;
            case Operation.Multiplication:
                for (var i = 1; i < operands.Length; i++)
                {
                    result *= Read(operands, i);
                }

                return result;
            case Operation.Subtraction:
                for (var i = 1; i < operands.Length; i++)
                {
                    result -= Read(operands, i);
                }

                return result;
            case Operation.Division:
                for (var i = 1; i < operands.Length; i++)
                {
                    // Float division by zero does not throw. It gives an infinity or NaN, which is
                    // returned as the result and does not reach the catch in Evaluate.
                    result /= Read(operands, i);
                }

                return result;
            default:
                return 0;
        }
    }

    /// <summary>
    /// Throws for an empty slot rather than reading it as 0, and the message gives the zero-based
    /// position. Evaluate catches it and logs that message.
    /// </summary>
    private static float Read(NumericBinding?[] operands, int i) =>
        (operands[i] ?? throw new InvalidOperationException($"Operand {i} is empty.")).GetValueOrDefault();
}

/// <summary>
/// Publishes a bound value of any declared type as a float by the rules of Numbers.ToFloat, so
/// unreadable text and unsupported types become 0.
/// </summary>
public class ToFloatAdapter : FloatPropertyAdapter
{
    [JsonInclude, JsonPropertyName("_source")] internal ValueBinding? _source;

    [JsonIgnore]
    public ValueBinding? Source { get => _source; set => _source = value; }

    public override float Evaluate() => Numbers.ToFloat(_source);

    protected override void Bind() => SubscribeTo(_source?.LookupProperty());
}

/// <summary>Like the float form, with floats and parsed texts truncated toward zero.</summary>
public class ToIntegerAdapter : IntegerPropertyAdapter
{
    [JsonInclude, JsonPropertyName("_source")] internal ValueBinding? _source;

    [JsonIgnore]
    public ValueBinding? Source { get => _source; set => _source = value; }

    /// <summary>
    /// Integers take a direct path and the remaining types go through the float conversion. The
    /// text "12.9" gives 12, and true gives 1.
    /// </summary>
    public override int Evaluate()
    {
        // Integers pass exactly: a float would round values beyond 2^24.
        if (_source is { PropertyType: PropertyType.Integer } && _source.LookupProperty() is IProperty<int> integer)
        {
            return integer.Value;
        }

        return Numbers.Truncate(Numbers.ToFloat(_source));
    }

    protected override void Bind() => SubscribeTo(_source?.LookupProperty());
}

/// <summary>The bound value's invariant text; the empty string for none.</summary>
public class ToStringAdapter : StringPropertyAdapter
{
    [JsonInclude, JsonPropertyName("_binding")] internal ValueBinding? _binding;

    [JsonIgnore]
    public ValueBinding? Binding { get => _binding; set => _binding = value; }

    /// <summary>
    /// The text form comes from the applicator's TextOf, so a change to the rules there also
    /// changes what this adapter publishes.
    /// </summary>
    public override string? Evaluate() => Applicators.AnyValueApplicator.TextOf(_binding?.BoxedValue);

    protected override void Bind() => SubscribeTo(_binding?.LookupProperty());
}

/// <summary>Composite formatting of bound values, in the invariant culture; the argument array is made once.</summary>
public class StringFormatAdapter : StringPropertyAdapter
{
    [JsonInclude, JsonPropertyName("_format")] internal string? _format;
    [JsonInclude, JsonPropertyName("_arguments")] internal ValueBindingArray? _arguments;

    /// <summary>
    /// Made by the first Evaluate and overwritten by each later one, so its contents are valid only
    /// during a call. Its length stays that of the argument list at the first evaluation.
    /// </summary>
    private object?[]? _cachedValues;

    [JsonIgnore]
    public string? Format { get => _format; set => _format = value; }

    [JsonIgnore]
    public ValueBindingArray? Arguments { get => _arguments; set => _arguments = value; }

    public override string? Evaluate()
    {
        var arguments = _arguments?._values ?? [];
        _cachedValues ??= new object?[arguments.Length];
        for (var i = 0; i < _cachedValues.Length; i++)
        {
            // Slots past the end of a list that has since become shorter are set to null, which
            // clears old values and formats as empty text.
            _cachedValues[i] = i < arguments.Length ? arguments[i]?.BoxedValue : null;
        }

        // The format "{0}/{1}" with 3 and 10 gives "3/10", and a missing format gives an empty
        // string. Each placeholder index must be below the array's length, since string.Format
        // throws a FormatException otherwise.
        return string.Format(CultureInfo.InvariantCulture, _format ?? string.Empty, _cachedValues);
    }

    protected override void Bind()
    {
        // Only the arguments are subscribed. The format is a plain string, so assigning a new one
        // does not by itself cause a re-evaluation.
        foreach (var argument in _arguments?._values ?? [])
        {
            SubscribeTo(argument?.LookupProperty());
        }
    }
}
