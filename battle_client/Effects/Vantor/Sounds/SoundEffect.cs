using Playhost;
using Playhost.Audio;
using Vantor.Battle.Effects;

namespace Vantor.Sounds;

/// <summary>The names of sound parameters the presentation drives.</summary>
public static class SoundIdConstants
{
    /// <summary>The music's parameter for the battle's stage.</summary>
    public const string MusicPropertyName = "Area";
}

/// <summary>
/// An effect that sounds an event of the audio engine and owns its instances. Its creation step only notes whether a
/// parameter is named: a sound effect looks up no customization.
/// </summary>
public abstract class SoundEffect : Effect
{
    public StopMode _stopMode = StopMode.AllowFadeout;
    public string paramName = string.Empty;
    public float paramValue;
    public float defaultValue;

    /// <summary>True when <see cref="paramName"/> names a parameter; set at creation.</summary>
    public bool UseParam { get; protected set; }

    public float ParamValue { get => paramValue; set => paramValue = value; }

    public StopMode StopMode => _stopMode;

    public static EventInstance CreateEventInstance(EventReference reference) => AudioEngine.Current.CreateInstance(reference);

    /// <summary>False for an invalid instance; otherwise true unless it has stopped (a fade-out still counts).</summary>
    public static bool IsPlayed(EventInstance? instance) => instance is { IsValid: true } && instance.PlaybackState != PlaybackState.Stopped;

    /// <summary>Makes the instance's 3D place follow the transform from now on.</summary>
    public static void BindEventInstance(EventInstance instance, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(instance);
        instance.AttachTo(null);
        instance.AttachTo(transform);
    }

    protected override void OnCreate() => UseParam = !string.IsNullOrEmpty(paramName);
}

/// <summary>A one-shot: each play starts a finished instance again or a new one, so overlapping plays all sound.</summary>
public class SingleSoundEffect : SoundEffect
{
    private readonly List<EventData> _eventInstances = [];

    /// <summary>The older event path; at run time only the key instances are recorded under.</summary>
    public string soundEvent = string.Empty;

    public EventReference soundReference;

    public override bool IsPlaying => !soundReference.IsNull && _eventInstances.Exists(static e => IsPlayed(e.EventInstance));

    /// <summary>Instances made so far, in creation order.</summary>
    public IReadOnlyList<EventData> EventInstances => _eventInstances;

    public override void Play()
    {
        if (soundReference.IsNull)
        {
            PlayhostLog.LogWarning("Sound effect has no event " + SceneObject.Name, this);
            return;
        }

        base.Play();
        EventInstance? instance = null;
        foreach (var recorded in _eventInstances)
        {
            if (!IsPlayed(recorded.EventInstance) && string.Equals(recorded.EventId, soundEvent, StringComparison.Ordinal))
            {
                instance = recorded.EventInstance;
                break;
            }
        }

        if (instance is null)
        {
            instance = CreateEventInstance(soundReference);
            _eventInstances.Add(new EventData(instance, soundEvent));
        }

        if (UseParam)
        {
            instance.SetParameter(paramName, paramValue);
        }

        instance.Start();
        BindEventInstance(instance, SceneObject.Transform);
    }

    /// <summary>One-shots play to their end.</summary>
    public override void Stop()
    {
    }

    protected override void OnDestroy()
    {
        foreach (var recorded in _eventInstances)
        {
            recorded.EventInstance.Release();
        }

        _eventInstances.Clear();
        base.OnDestroy();
    }

    public readonly record struct EventData(EventInstance EventInstance, string EventId);
}

/// <summary>
/// A loop with one instance for the effect's whole life. With <see cref="stopFadeOutWithParam"/> play and stop move
/// the parameter instead, and the event's own logic fades it.
/// </summary>
public class LoopSoundEffect : SoundEffect
{
    private EventInstance? _eventInstance;

    /// <summary>The older event path; not read at run time.</summary>
    public string soundEvent = string.Empty;

    public EventReference soundReference;
    public bool stopFadeOutWithParam;

    public override bool IsPlaying => IsPlayed(_eventInstance);

    public override void Play()
    {
        base.Play();
        if (_eventInstance is null)
        {
            return;
        }

        if (stopFadeOutWithParam)
        {
            _eventInstance.SetParameter(paramName, defaultValue);
        }

        _eventInstance.Start();
        BindEventInstance(_eventInstance, SceneObject.Transform);
    }

    public override void Stop()
    {
        if (_eventInstance is null)
        {
            return;
        }

        if (stopFadeOutWithParam)
        {
            _eventInstance.SetParameter(paramName, paramValue);
        }
        else
        {
            _eventInstance.Stop(_stopMode);
        }
    }

    public void SetEventParameter(float value) => _eventInstance?.SetParameter(paramName, value);

    // Replaces the sound effect's step: the parameter is only moved by play and stop here.
    protected override void OnCreate() => _eventInstance = CreateEventInstance(soundReference);

    protected override void OnDestroy()
    {
        _eventInstance?.Stop(StopMode.Immediate);
        _eventInstance?.Release();
        base.OnDestroy();
    }
}
