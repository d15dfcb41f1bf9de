using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Utils;

namespace Reactive.Applicators;

/// <summary>
/// A component that reacts to every notification of a bound property or event, whatever its value: subscribed
/// while enabled when the binding resolves at enable; without one it stays silent until it is enabled again.
/// </summary>
public abstract class SourceSubscriber : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("sourceEvent")] internal Binding? _sourceEvent;

    private Subscription _subscription;

    [JsonIgnore]
    public Binding? SourceEvent
    {
        get => _sourceEvent;
        set => _sourceEvent = value;
    }

    public abstract void OnChanged();

    /// <summary>Whether it may subscribe at this enable, beside the source resolving.</summary>
    protected virtual bool CanSubscribe => true;

    /// <summary>Called after subscribing at an enable.</summary>
    protected virtual void Subscribed()
    {
    }

    protected override void OnEnable()
    {
        var source = _sourceEvent?.LookupProperty();
        if (source is null || !CanSubscribe)
        {
            return;
        }

        _subscription.Retain(source, this);
        Subscribed();
    }

    protected override void OnDisable() => _subscription.Release();
}
