namespace Playhost.Audio;

/// <summary>
/// One playing of an event. An instance of an event that is not loaded is invalid from the start, and every call on
/// it does nothing; a released instance becomes invalid once it has stopped.
/// </summary>
public sealed class EventInstance
{
    private readonly AudioEngine? _engine;
    private readonly IAudioVoice[] _voices;
    private readonly float[] _parameters;
    private float _envelope = 1;
    private bool _released;

    internal EventInstance(AudioEngine? engine, AudioEventDefinition? definition)
    {
        _engine = engine;
        Definition = definition;
        IsValid = definition is not null;
        _voices = definition is null ? [] : new IAudioVoice[definition.Clips.Count];
        _parameters = definition is null ? [] : definition.Parameters.Select(p => p.initial).ToArray();
    }

    public AudioEventDefinition? Definition { get; }

    public bool IsValid { get; private set; }

    public PlaybackState PlaybackState { get; private set; }

    /// <summary>The transform a 3D instance follows, or none.</summary>
    public Transform? AttachedTo { get; private set; }

    /// <summary>The place of a 3D instance not attached to a transform.</summary>
    public Vector3? Position { get; set; }

    /// <summary>The place last given to the voices, or null while heard the same everywhere.</summary>
    public Vector3? VoicePosition { get; private set; }

    public void Start()
    {
        if (!IsValid)
        {
            return;
        }

        var definition = Definition!;
        for (var i = 0; i < _voices.Length; i++)
        {
            _voices[i] ??= _engine!.Backend.CreateVoice(definition.Clips[i], definition.Loop);
        }

        _envelope = 1;
        PlaybackState = PlaybackState.Playing;
        Apply();
        foreach (var voice in _voices)
        {
            voice.Play();
        }

        _engine!.Track(this);
    }

    public void Stop(StopMode mode)
    {
        if (!IsValid || PlaybackState == PlaybackState.Stopped)
        {
            return;
        }

        if (mode == StopMode.AllowFadeout && Definition!.FadeOut > 0)
        {
            PlaybackState = PlaybackState.Stopping;
            return;
        }

        Halt();
    }

    /// <summary>Frees the instance once it has stopped, at once when it is not playing.</summary>
    public void Release()
    {
        if (!IsValid)
        {
            return;
        }

        _released = true;
        if (PlaybackState == PlaybackState.Stopped)
        {
            Free();
        }
    }

    public void SetParameter(string name, float value)
    {
        if (IsValid && Definition!.ParameterIndex(name) is >= 0 and var index)
        {
            _parameters[index] = value;
            Apply();
        }
    }

    /// <summary>The parameter's value, or 0 for a parameter the event does not have.</summary>
    public float GetParameter(string name) => IsValid && Definition!.ParameterIndex(name) is >= 0 and var index ? _parameters[index] : 0;

    public void AttachTo(Transform? transform)
    {
        AttachedTo = transform;
        Apply();
    }

    /// <summary>The gain each clip plays at now, the bus included.</summary>
    public float ClipGain(int clip)
    {
        if (!IsValid)
        {
            return 0;
        }

        var definition = Definition!;
        var gain = definition.Volume * _envelope * _engine!.GetBus(definition.Bus).Volume;
        var clips = _voices.Length;
        for (var i = 0; i < _parameters.Length; i++)
        {
            var value = _parameters[i];
            switch (definition.Parameters[i].mode)
            {
                case AudioParameterMode.Volume:
                    gain *= Math.Clamp(value, 0, 1);
                    break;
                case AudioParameterMode.Crossfade when clips > 1:
                    // The value walks from the first clip to the last, each clip loudest at its own point.
                    var at = Math.Clamp(value, 0, 1) * (clips - 1);
                    gain *= Math.Max(0, 1 - Math.Abs(at - clip));
                    break;
            }
        }

        return gain;
    }

    internal void Update(float deltaTime)
    {
        if (PlaybackState == PlaybackState.Stopping)
        {
            _envelope -= deltaTime / Definition!.FadeOut;
            if (_envelope <= 0)
            {
                Halt();
                return;
            }
        }

        if (PlaybackState != PlaybackState.Stopped && Array.TrueForAll(_voices, v => !v.IsPlaying))
        {
            Halt();
            return;
        }

        Apply();
    }

    private void Apply()
    {
        if (!IsValid || PlaybackState == PlaybackState.Stopped)
        {
            return;
        }

        var pitch = 1f;
        for (var i = 0; i < _parameters.Length; i++)
        {
            if (Definition!.Parameters[i].mode == AudioParameterMode.Pitch)
            {
                pitch *= Math.Clamp(_parameters[i], 0.25f, 4);
            }
        }

        Vector3? position = AttachedTo is { } t && !t.SceneObject.IsDestroyed ? t.Position : Position;
        VoicePosition = position;
        for (var i = 0; i < _voices.Length; i++)
        {
            var voice = _voices[i];
            if (voice is null)
            {
                continue;
            }

            voice.Volume = ClipGain(i);
            voice.Pitch = pitch;
            voice.Position = position;
        }
    }

    private void Halt()
    {
        PlaybackState = PlaybackState.Stopped;
        foreach (var voice in _voices)
        {
            voice?.Stop();
        }

        if (_released)
        {
            Free();
        }
        else
        {
            _engine?.Untrack(this);
        }
    }

    private void Free()
    {
        IsValid = false;
        PlaybackState = PlaybackState.Stopped;
        for (var i = 0; i < _voices.Length; i++)
        {
            _voices[i]?.Dispose();
            _voices[i] = null!;
        }

        _engine?.Untrack(this);
    }
}
