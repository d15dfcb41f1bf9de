using Microsoft.Xna.Framework.Audio;
using Playhost.Audio;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Playhost.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the sound device through MonoGame's sound effects; a voice with a place is heard in
/// 3D through an emitter against the listener. Each clip becomes one sound effect, shared by its voices.
/// </summary>
public sealed class DesktopAudioBackend : IAudioBackend
{
    private readonly Dictionary<WavClip, SoundEffect> _effects = [];
    private readonly AudioListener _listener = new();

    public IAudioVoice CreateVoice(WavClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_effects.TryGetValue(clip, out var effect))
        {
            var channels = clip.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo;
            _effects[clip] = effect = new SoundEffect(clip.Samples, clip.SampleRate, channels) { Name = clip.Name };
            PlayhostLog.Log("[audio] clip '" + clip.Name + "' " + clip.Duration.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }

        var instance = effect.CreateInstance();
        instance.IsLooped = loop;
        return new Voice(this, instance, clip.Channels == 1);
    }

    public void SetListener(Vector3 position, Vector3 forward, Vector3 up)
    {
        _listener.Position = Xna(position);
        _listener.Forward = Xna(forward);
        _listener.Up = Xna(up);
    }

    public void Update(float deltaTime)
    {
    }

    public void Dispose()
    {
        foreach (var effect in _effects.Values)
        {
            effect.Dispose();
        }

        _effects.Clear();
    }

    // Our space is left-handed with z ahead; MonoGame's is right-handed with z behind.
    private static XnaVector3 Xna(Vector3 v) => new(v.X, v.Y, -v.Z);

    private sealed class Voice(DesktopAudioBackend owner, SoundEffectInstance instance, bool mono) : IAudioVoice
    {
        private readonly AudioEmitter _emitter = new();
        private Vector3? _position;

        public bool IsPlaying => !instance.IsDisposed && instance.State != SoundState.Stopped;

        public float Volume { set => instance.Volume = Math.Clamp(value, 0, 1); }

        // MonoGame's pitch is in octaves, -1..1.
        public float Pitch { set => instance.Pitch = Math.Clamp(MathF.Log2(Math.Max(value, 0.01f)), -1, 1); }

        public Vector3? Position
        {
            set
            {
                _position = value;
                Place();
            }
        }

        public void Play()
        {
            Place();
            instance.Play();
        }

        public void Stop()
        {
            if (!instance.IsDisposed)
            {
                instance.Stop(true);
            }
        }

        public void Dispose() => instance.Dispose();

        private void Place()
        {
            // Only a mono source can be placed; a stereo clip is heard as it is.
            if (_position is { } at && mono && !instance.IsDisposed)
            {
                _emitter.Position = Xna(at);
                instance.Apply3D(owner._listener, _emitter);
            }
        }
    }
}
