/*
 * Lets a component raise a parameterized event through an authored binding, and holds lists of
 * value bindings. Each event struct resolves its source anew on every dispatch and passes the
 * result to EventDispatch.Fire, which throws if it is not an event of that value type.
 */
using System.Text.Json.Serialization;

namespace ReactiveBindings.Bindings;

public struct BoolEvent
{
    [JsonInclude, JsonPropertyName("_source")] public BooleanEventBinding? _source;

    /// <summary>
    /// An unset source reaches Fire as null and throws there; it is not skipped silently.
    /// </summary>
    public readonly void Dispatch(bool value) => EventDispatch.Fire(_source?.LookupProperty(), value);
}

public struct IntEvent
{
    [JsonInclude, JsonPropertyName("_source")] public IntegerEventBinding? _source;

    public readonly void Dispatch(int value) => EventDispatch.Fire(_source?.LookupProperty(), value);
}

public struct FloatEvent
{
    [JsonInclude, JsonPropertyName("_source")] public FloatEventBinding? _source;

    public readonly void Dispatch(float value) => EventDispatch.Fire(_source?.LookupProperty(), value);
}

public struct StringEvent
{
    [JsonInclude, JsonPropertyName("_source")] public StringEventBinding? _source;

    public readonly void Dispatch(string? value) => EventDispatch.Fire(_source?.LookupProperty(), value);
}

internal static class EventDispatch
{
    public static void Fire<T>(IReactive? reactive, T value)
    {
        // One test covers null and a wrong type; the message then tells them apart, naming the
        // runtime type, such as Int32.
        if (reactive is not IParameterizedEvent<T> target)
        {
            throw new InvalidOperationException(reactive is null
                ? "The event binding resolves no property."
                : $"The bound property is not an event of {typeof(T).Name}.");
        }

        target.Dispatch(value);
    }
}

/// <summary>A list of authored value bindings, such as the arguments of a text format.</summary>
public sealed class ValueBindingArray
{
    /// <summary>
    /// Starts empty, so Count is 0 before any bindings are assigned.
    /// </summary>
    [JsonInclude, JsonPropertyName("_values")] public ValueBinding[] _values = [];

    public int Count => _values.Length;

    public ValueBinding this[int index] => _values[index];
}
