using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;

namespace Reactive.Applicators;

/// <summary>The clip moves of the animation applicators: playing a clip always stops every other clip first.</summary>
internal static class ClipMoves
{
    public static void Restart(ClipAnimation? animation)
    {
        if (PlayhostObject.IsAlive(animation))
        {
            animation!.Stop();
            animation.Play(PlayMode.StopAll);
        }
    }

    public static void Restart(ClipAnimation? animation, string? clip)
    {
        if (PlayhostObject.IsAlive(animation) && !string.IsNullOrEmpty(clip))
        {
            animation!.Stop();
            animation.Play(clip, PlayMode.StopAll);
        }
    }

    /// <summary>Stops the animation and puts its object back in the default clip's first pose.</summary>
    public static void Rewind(ClipAnimation? animation)
    {
        if (!PlayhostObject.IsAlive(animation))
        {
            return;
        }

        // Stopping rewinds every clip to 0, so playing the default clip writes its first pose; stopping again leaves it there.
        animation!.Stop();
        if (animation.Play(PlayMode.StopAll))
        {
            animation.Stop();
        }
    }
}

/// <summary>Plays the default clip while a boolean is true; when it turns false, stops and returns to the clip's first pose.</summary>
public class AnimationActiveApplicator : SourceSubscriber
{
    public ClipAnimation? targetAnimation;

    public override void OnChanged()
    {
        if (Value)
        {
            ClipMoves.Restart(targetAnimation);
        }
        else
        {
            ClipMoves.Rewind(targetAnimation);
        }
    }

    protected override void Subscribed()
    {
        if (Value)
        {
            ClipMoves.Restart(targetAnimation);
        }
    }

    private bool Value => _sourceEvent?.LookupProperty() is IProperty<bool> { Value: true };
}

/// <summary>Restarts the default clip on every notification, also while it plays; with <c>playOnBound</c> plays it at enable.</summary>
public class AnimationPlayApplicator : SourceSubscriber
{
    public ClipAnimation? targetAnimation;
    public bool playOnBound;

    public override void OnChanged() => ClipMoves.Restart(targetAnimation);

    protected override void Subscribed()
    {
        if (playOnBound)
        {
            ClipMoves.Restart(targetAnimation);
        }
    }
}

/// <summary>On every notification restarts the clip <c>ifTrue</c> or <c>ifFalse</c> by the state's boolean.</summary>
public class AnimationTwoStatesPlayApplicator : SourceSubscriber
{
    public ClipAnimation? targetAnimation;
    [JsonInclude, JsonPropertyName("state")] internal BooleanBinding? _state;
    public string ifTrue = string.Empty;
    public string ifFalse = string.Empty;
    public bool playOnBound;

    [JsonIgnore]
    public BooleanBinding? State
    {
        get => _state;
        set => _state = value;
    }

    public override void OnChanged() => ClipMoves.Restart(targetAnimation, _state?.GetValueOrDefault() == true ? ifTrue : ifFalse);

    protected override bool CanSubscribe => _state is not null;

    protected override void Subscribed()
    {
        if (playOnBound)
        {
            OnChanged();
        }
    }
}

/// <summary>Plays the particle system on true and stops it with its stop mode on false, with its children when asked.</summary>
public class ParticleSystemPlayApplicator : BooleanApplicator
{
    public ParticleSystem? particleSystem;
    public bool withChildren = true;
    public ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting;

    public override void Apply(bool value)
    {
        if (!IsAlive(particleSystem))
        {
            return;
        }

        if (value)
        {
            particleSystem!.Play(withChildren);
        }
        else
        {
            particleSystem!.Stop(withChildren, stopBehavior);
        }
    }
}
