using Playhost.Audio;

namespace Playhost;

/// <summary>
/// Plays an event of the audio engine from its scene object, in 3D at its transform. Parameters are kept by name and
/// given to each new instance. An event the engine does not have counts as playing until stopped, so callers pair
/// their starts and stops the same with or without the bank.
/// </summary>
public sealed class AudioEventEmitter : Behaviour
{
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private EventInstance? _instance;
    private bool _requested;

    /// <summary>The event it plays.</summary>
    public string EventPath { get; set; } = string.Empty;

    /// <summary>The engine it plays on; <see cref="AudioEngine.Current"/> unless set.</summary>
    public AudioEngine? Engine { get; set; }

    public bool IsPlaying => _requested && (_instance is not { IsValid: true } i || i.PlaybackState != PlaybackState.Stopped);

    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }

        Free();
        _requested = true;
        _instance = (Engine ?? AudioEngine.Current).CreateInstance(EventPath);
        foreach (var (name, value) in _parameters)
        {
            _instance.SetParameter(name, value);
        }

        _instance.AttachTo(SceneObject.Transform);
        _instance.Start();
    }

    public void Stop()
    {
        if (!_requested)
        {
            return;
        }

        _requested = false;
        _instance?.Stop(StopMode.AllowFadeout);
        Free();
    }

    public void SetParameter(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parameters[name] = value;
        _instance?.SetParameter(name, value);
    }

    /// <summary>The parameter's last value, or 0 when it was never set.</summary>
    public float GetParameter(string name) => _parameters.GetValueOrDefault(name);

    protected internal override void OnDestroy() => Stop();

    private void Free()
    {
        // A released instance plays its fade to the end and is freed by the engine.
        _instance?.Release();
        _instance = null;
    }
}
