namespace Playhost.Audio;

/// <summary>
/// Plays voices on the frame clock without a device: each runs for its clip's real length at its pitch, so what
/// stops, loops and fades behaves as it would be heard. Hosts without sound and tests use it.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly List<Voice> _playing = [];

    /// <summary>The listener's place last set.</summary>
    public Vector3 ListenerPosition { get; private set; }

    public IAudioVoice CreateVoice(WavClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new Voice(this, clip.Duration, loop);
    }

    public void SetListener(Vector3 position, Vector3 forward, Vector3 up) => ListenerPosition = position;

    public void Update(float deltaTime)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            _playing[i].Advance(deltaTime);
        }
    }

    public void Dispose() => _playing.Clear();

    private sealed class Voice(HeadlessAudioBackend owner, double duration, bool loop) : IAudioVoice
    {
        private double _elapsed;
        private float _pitch = 1;

        public bool IsPlaying { get; private set; }

        public float Volume { get; set; }

        public float Pitch { set => _pitch = Math.Max(0, value); }

        public Vector3? Position { get; set; }

        public void Play()
        {
            _elapsed = 0;
            if (!IsPlaying)
            {
                IsPlaying = true;
                owner._playing.Add(this);
            }
        }

        public void Stop()
        {
            if (IsPlaying)
            {
                IsPlaying = false;
                owner._playing.Remove(this);
            }
        }

        public void Advance(float deltaTime)
        {
            _elapsed += deltaTime * _pitch;
            if (!loop && _elapsed >= duration)
            {
                Stop();
            }
        }

        public void Dispose() => Stop();
    }
}
