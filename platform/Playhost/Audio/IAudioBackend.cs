namespace Playhost.Audio;

/// <summary>What plays the engine's voices: a sound device, or the frame clock alone.</summary>
public interface IAudioBackend : IDisposable
{
    IAudioVoice CreateVoice(WavClip clip, bool loop);

    /// <summary>Where the listener stands for 3D voices.</summary>
    void SetListener(Vector3 position, Vector3 forward, Vector3 up);

    /// <summary>Advances the backend by one frame of <paramref name="deltaTime"/> seconds.</summary>
    void Update(float deltaTime);
}

/// <summary>One clip being played.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();

    void Stop();

    /// <summary>False before play, after stop, and once a clip that does not loop has played to its end.</summary>
    bool IsPlaying { get; }

    /// <summary>Gain, 0..1.</summary>
    float Volume { set; }

    /// <summary>Playback rate as a ratio, 1 the clip's own.</summary>
    float Pitch { set; }

    /// <summary>The voice's place for 3D, or null for a voice heard the same everywhere.</summary>
    Vector3? Position { set; }
}
