using Microsoft.Xna.Framework.Audio;
using Playhost.Audio;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Playhost.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the sound device through MonoGame's sound effects; a voice with a place is heard in
/// 3D through an emitter against the listener. Each clip becomes one sound effect, shared by its voices. A device
/// that cannot start leaves the backend silent: one warning names the cause and every voice after plays on the frame
/// clock alone.
/// </summary>
public sealed class DesktopAudioBackend : IAudioBackend
{
    private readonly Dictionary<WavClip, SoundEffect> _effects = [];
    private readonly AudioListener _listener = new();
    private HeadlessAudioBackend? _silent;

    /// <summary>True once the sound device failed to start; the backend then plays nothing.</summary>
    public bool IsSilent => _silent is not null;

    public IAudioVoice CreateVoice(WavClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_silent is null && !_effects.ContainsKey(clip))
        {
            var channels = clip.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo;
            AlsaMessages.Silence();
            try
            {
                _effects[clip] = new SoundEffect(clip.Samples, clip.SampleRate, channels) { Name = clip.Name };
                PlayhostLog.Log("[audio] clip '" + clip.Name + "' " + clip.Duration.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
            }
            catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException)
            {
                // The device opens with the first effect; without one the game goes on silent rather than failing its callers.
                _silent = new HeadlessAudioBackend();
                PlayhostLog.LogWarning("[audio] the sound device did not start, the game plays without sound: " + Cause(e));
            }
        }

        if (_silent is not null)
        {
            return _silent.CreateVoice(clip, loop);
        }

        var effect = _effects[clip];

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

    public void Update(float deltaTime) => _silent?.Update(deltaTime);

    public void Dispose()
    {
        _silent?.Dispose();
        foreach (var effect in _effects.Values)
        {
            effect.Dispose();
        }

        _effects.Clear();
    }

    private static string Cause(Exception e) => e is TypeInitializationException { InnerException: { } inner } ? inner.Message : e.Message;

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
