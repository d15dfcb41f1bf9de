/*
 * Copies one bound boolean into another, negated on request, only when SetValue is called; nothing
 * here subscribes to the condition, so its later changes need another call.
 */
using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;

namespace Reactive.Applicators.UI;

/// <summary><see cref="SetValue"/> writes the condition's boolean (its fallback when unbound), XOR inverse, into the target.</summary>
public class ConditionalSetBoolCommand : Behaviour
{
    [JsonInclude, JsonPropertyName("target")] internal BooleanBinding? _target;
    [JsonInclude, JsonPropertyName("condition")] internal BooleanBinding? _condition;
    [JsonInclude, JsonPropertyName("inverse")] internal bool _inverse;

    [JsonIgnore]
    public BooleanBinding? Target
    {
        get => _target;
        set => _target = value;
    }

    [JsonIgnore]
    public BooleanBinding? Condition
    {
        get => _condition;
        set => _condition = value;
    }

    [JsonIgnore]
    public bool Inverse
    {
        get => _inverse;
        set => _inverse = value;
    }

    public void SetValue()
    {
        // A target that is null, unresolved or not a mutable boolean property fails this test, and
        // the call silently writes nothing.
        if (_target?.LookupProperty() is IMutableProperty<bool> target)
        {
            // Without a condition binding the left side is false, so an inverse of true writes
            // true.
            target.Value = (_condition?.GetValueOrDefault() ?? false) ^ _inverse;
        }
    }
}
