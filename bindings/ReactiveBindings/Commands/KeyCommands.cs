using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Bindings;
using ReactiveBindings.Expressions;

namespace ReactiveBindings.Commands;

/// <summary>Dispatches an event property in the frame a key goes down (once per press, not while it is held).</summary>
public class KeyCodeCommand : Behaviour
{
    [JsonInclude, JsonPropertyName("keyCode")] internal KeyCode _keyCode = KeyCode.Escape;
    [JsonInclude, JsonPropertyName("target")] internal EventBinding? _target;

    [JsonIgnore]
    public KeyCode KeyCode
    {
        get => _keyCode;
        set => _keyCode = value;
    }

    [JsonIgnore]
    public EventBinding? Target
    {
        get => _target;
        set => _target = value;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(_keyCode))
        {
            _target?.BoundEvent?.Dispatch();
        }
    }
}

/// <summary>
/// Dispatches an event property in the frame a key goes down when a condition then holds; the condition is read
/// only on a press.
/// </summary>
public class KeyCodeConditionalCommand : Behaviour
{
    [JsonInclude, JsonPropertyName("keyCode")] internal KeyCode _keyCode = KeyCode.Escape;
    [JsonInclude, JsonPropertyName("condition")] internal ConditionExpression? _condition;
    [JsonInclude, JsonPropertyName("target")] internal EventBinding? _target;

    [JsonIgnore]
    public KeyCode KeyCode
    {
        get => _keyCode;
        set => _keyCode = value;
    }

    [JsonIgnore]
    public ConditionExpression? Condition
    {
        get => _condition;
        set => _condition = value;
    }

    [JsonIgnore]
    public EventBinding? Target
    {
        get => _target;
        set => _target = value;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(_keyCode) && _condition is { Value: true })
        {
            _target?.BoundEvent?.Dispatch();
        }
    }
}
