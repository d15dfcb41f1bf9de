using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Utils;
using TQ.Common.Playhost;

namespace Vantor.Sounds;

/// <summary>Plays the emitter on true; stops it on false when <see cref="stopOnFalse"/> is set. Emitter failures are dropped.</summary>
public class HarmexEmitterBooleanPlaybackApplicator : BooleanApplicator
{
    public bool stopOnFalse = true;
    public AudioEventEmitter? emitter;

    public override void Apply(bool value)
    {
        try
        {
            if (value)
            {
                emitter!.Play();
            }
            else if (stopOnFalse)
            {
                emitter!.Stop();
            }
        }
        catch (Exception)
        {
            // A broken emitter must not break the binding that drives it.
        }
    }
}

/// <summary>Plays the emitter on every change of the bound property while enabled. Emitter failures are dropped.</summary>
public class HarmexEmitterEventPlaybackApplicator : Behaviour, ISubscriber
{
    public Binding? binding;
    public AudioEventEmitter? emitter;
    private Subscription _subscription;

    public void OnChanged()
    {
        try
        {
            emitter!.Play();
        }
        catch (Exception)
        {
            // A broken emitter must not break the binding that drives it.
        }
    }

    protected override void OnEnable()
    {
        if (binding?.LookupProperty() is { } property)
        {
            _subscription.Retain(property, this);
        }
    }

    protected override void OnDisable() => _subscription.Release();
}

/// <summary>Sets the parameter of the emitter on its own object to the bound float. Emitter failures are dropped.</summary>
public class HarmexEmitterParameterApplicator : FloatApplicator
{
    public string parameterName = string.Empty;
    private AudioEventEmitter? _emitter;

    public override void Apply(float value)
    {
        try
        {
            _emitter ??= SceneObject.GetComponent<AudioEventEmitter>();
            _emitter!.SetParameter(parameterName, value);
        }
        catch (Exception)
        {
            // A missing emitter or a parameter it does not take must not break the binding.
        }
    }
}

/// <summary>On disabling, plays the emitter when the bound flag is true (false with <see cref="invert"/>).</summary>
public class HarmexEmitterConditionalDisableActivator : Behaviour
{
    public BooleanBinding? binding;
    public AudioEventEmitter? emitter;
    public bool invert;

    protected override void OnDisable()
    {
        var value = binding?.GetValueOrDefault() ?? false;
        if (value != invert)
        {
            emitter?.Play();
        }
    }
}

/// <summary>On enabling, plays the emitter at the next frame's update.</summary>
public class HarmexEmitterEnableDelayActivator : Behaviour
{
    public AudioEventEmitter? emitter;

    protected override void OnEnable() => _ = PlayNextFrame();

    private async Task PlayNextFrame()
    {
        await FrameSynchronizationContext.NextFrame();
        emitter?.Play();
    }
}
