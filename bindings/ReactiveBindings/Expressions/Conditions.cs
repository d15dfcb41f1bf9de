/*
 * Evaluates authored tests on view-model values and exposes the outcome as a reactive boolean.
 * ConditionExpression looks up its source and passes it to Condition.Match on every read, so no
 * result is cached. Expression monitors its own dispatcher: the first subscriber triggers Bind,
 * source changes travel through OnChanged to the subscribers, and the last one leaving releases
 * the source subscriptions. ComparisonOperator applies the same three comparisons to two plain
 * floats.
 */
using System.Text.Json.Serialization;
using ReactiveBindings.Bindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using ReactiveBindings.Utils;

namespace ReactiveBindings.Expressions;

public enum ConditionType
{
    Equals = 0,
    Greater = 1,
    Less = 2,
}

/// <summary>How several conditions combine.</summary>
public enum ConditionsRule
{
    AllTrue = 0,
    AnyTrue = 1,
    AllFalse = 2,
}

/// <summary>A comparison of two numbers.</summary>
public struct ComparisonOperator
{
    public ConditionType condition;
    public bool inverse;

    /// <summary>
    /// The XOR turns Greater into "not greater": with inverse set, Compare(3, 5) is false ^ true =
    /// true, and so is Compare(5, 5). An undefined condition returns false before the flip.
    /// </summary>
    public readonly bool Compare(float left, float right)
    {
        bool result;
        switch (condition)
        {
            case ConditionType.Equals:
                result = Comparison.Float.Equals(left, right);
                break;
            case ConditionType.Greater:
                result = left > right;
                break;
            case ConditionType.Less:
                result = left < right;
                break;
            default:
                return false;
        }

        return result ^ inverse;
    }
}

/// <summary>An authored test of a value property against a constant of its type.</summary>
public sealed class Condition
{
    public bool inverse;
    public ConditionType condition;
    /// <summary>
    /// The property type given to Match decides which of the three constants is read; Boolean reads
    /// none.
    /// </summary>
    [JsonInclude, JsonPropertyName("_int")] public int _int;
    [JsonInclude, JsonPropertyName("_float")] public float _float;
    [JsonInclude, JsonPropertyName("_string")] public string? _string;

    /// <summary>
    /// Boolean ignores condition and takes the value itself as the result. A null reactive, or one
    /// of another value type, counts as unmatched and is still flipped by inverse, whereas Event
    /// and Collection return false whatever inverse says.
    /// </summary>
    public bool Match(IReactive? reactive, PropertyType type)
    {
        bool r;
        switch (type)
        {
            case PropertyType.Boolean:
                r = reactive.GetValueOrDefault(false);
                break;
            // Table values first: a test of their sealed class is far cheaper than the covariant interface test.
            case PropertyType.Integer:
                r = reactive is TableNode.IntegerValue ni ? MatchInteger(ni.Value) : reactive is IProperty<int> i && MatchInteger(i.Value);
                break;
            case PropertyType.Float:
                r = reactive is TableNode.FloatValue nf ? MatchFloat(nf.Value) : reactive is IProperty<float> f && MatchFloat(f.Value);
                break;
            case PropertyType.String:
                r = reactive is TableNode.StringValue ns ? MatchString(ns.Value) : reactive is IProperty<string?> s && MatchString(s.Value);
                break;
            default:
                return false;
        }

        return r ^ inverse;
    }

    private bool MatchInteger(int v) => condition switch
    {
        ConditionType.Equals => v == _int,
        ConditionType.Greater => v > _int,
        ConditionType.Less => v < _int,
        _ => false,
    };

    private bool MatchFloat(float v) => condition switch
    {
        ConditionType.Equals => Comparison.Float.Equals(v, _float),
        ConditionType.Greater => v > _float,
        ConditionType.Less => v < _float,
        _ => false,
    };

    /// <summary>
    /// Texts have no order here: Greater and Less give false, which Match turns into true under
    /// inverse.
    /// </summary>
    private bool MatchString(string? v) => condition == ConditionType.Equals && Comparison.String.Equals(v, _string);
}

/// <summary>
/// A derived reactive value: computed on every read, subscribed to its sources only while it has subscribers.
/// </summary>
public abstract class Expression : IReactive, ISubscriber, IDispatcherMonitor
{
    private readonly Dispatcher _dispatcher;
    private readonly DisposableCollection _lifetime = new(0);
    private bool _bound;

    protected Expression()
    {
        _dispatcher = new Dispatcher();
        _dispatcher.SetMonitor(this);
    }

    protected ILifetime Lifetime => _lifetime;

    public virtual IDisposable? Subscribe(ISubscriber subscriber) => _dispatcher.Subscribe(subscriber);

    public virtual void OnChanged() => _dispatcher.Dispatch();

    /// <summary>
    /// The dispatcher calls this after each change of its count. _bound makes a rise from 1 to 2 a
    /// no-op, so the sources are subscribed only once.
    /// </summary>
    public virtual void OnUpdated(int subscribersCount)
    {
        if (subscribersCount >= 1 && !_bound)
        {
            Bind();
            _bound = true;
        }
        else if (subscribersCount == 0 && _bound)
        {
            _bound = false;
            _lifetime.Release();
        }
    }

    /// <summary>
    /// Subscribes to the sources; handles must go into Lifetime, which is what gets released when
    /// the last subscriber leaves.
    /// </summary>
    protected abstract void Bind();
}

/// <summary>A reactive boolean: whether a bound value property meets an authored condition.</summary>
public sealed class ConditionExpression : ValueExpression<bool>
{
    [JsonInclude, JsonPropertyName("_source")] public ValueBinding? _source;
    [JsonInclude, JsonPropertyName("_condition")] public Condition? _condition;

    public override bool Value
    {
        get
        {
            var reactive = _source?.LookupProperty();
            // A missing source property reads as false even with inverse set, because Match is not
            // reached.
            return reactive is not null && (_condition?.Match(reactive, _source!.PropertyType) ?? false);
        }
    }

    /// <summary>
    /// If the lookup finds nothing, nothing is retained, yet the expression still counts as bound:
    /// the lookup is repeated only after all subscribers have left and one joins again.
    /// </summary>
    protected override void Bind() => Lifetime.Retain(_source?.LookupProperty(), (ISubscriber)this);
}
