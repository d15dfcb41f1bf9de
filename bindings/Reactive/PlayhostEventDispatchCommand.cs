using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Utils;

namespace Reactive;

/// <summary>Invokes an editor-wired engine event on every dispatch of an event property, while enabled.</summary>
public class PlayhostEventDispatchCommand : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("sourceEvent")] internal EventBinding? _sourceEvent;

    private Subscription _subscription;

    [JsonIgnore]
    public EventBinding? SourceEvent
    {
        get => _sourceEvent;
        set => _sourceEvent = value;
    }

    /// <summary>The engine event whose listeners are set in the editor; none invokes nothing.</summary>
    [JsonIgnore]
    public PlayhostEvent? PlayhostEvent { get; set; } = new();

    public void OnChanged() => PlayhostEvent?.Invoke();

    protected override void OnEnable() => _subscription.Retain(_sourceEvent?.BoundEvent, this);

    protected override void OnDisable() => _subscription.Release();
}

/// <summary>Fires an event property each time the component is enabled.</summary>
public class EventDispatchApplicator : Behaviour
{
    [JsonInclude, JsonPropertyName("sourceEvent")] internal EventBinding? _sourceEvent;

    [JsonIgnore]
    public EventBinding? SourceEvent
    {
        get => _sourceEvent;
        set => _sourceEvent = value;
    }

    protected override void OnEnable() => _sourceEvent?.BoundEvent?.Dispatch();
}
